/*
 * UiSystem calls this after a release over the pressed click handler, or through Click.
 */
namespace Faunaro.Engine.UI;

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
