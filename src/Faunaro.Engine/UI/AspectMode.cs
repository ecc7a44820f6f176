/*
 * Lists aspect-sizing choices; None is zero, so an unset field holds it.
 */
namespace Faunaro.Engine.UI;

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }
