/*
 * Selects how SettingDefinition.Assign parses a setting's text; kinds without their own case stay
 * strings.
 */
namespace Faunaro.Platform;

public enum SettingType { Text, Url, OptionalUrl, Int, Float, Bool, HexKey32, TextList }
