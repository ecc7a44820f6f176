/*
 * Image.Type starts as Simple, the zero value; FillAmount is meant for Filled.
 */
namespace Faunaro.Engine.UI;

public enum ImageType { Simple, Filled }
