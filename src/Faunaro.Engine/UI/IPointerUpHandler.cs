/*
 * UiSystem calls this at release on the press's down or drag target, even if disabled meanwhile.
 */
namespace Faunaro.Engine.UI;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
