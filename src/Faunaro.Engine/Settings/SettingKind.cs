/*
 * Tells which field of a SettingValue holds the stored data.
 */
namespace Faunaro.Engine.Settings;

internal enum SettingKind : byte
{
    Int,
    Float,
    String,
}
