/*
 * Selects what AspectRatioFitter.Apply changes; None matches no case, leaving the rectangle alone.
 */
namespace Faunaro.Engine.UI;

public enum AspectRatioMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }
