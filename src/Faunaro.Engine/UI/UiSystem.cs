using System.Numerics;
using Faunaro.Engine.Core;
using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.UI;

// The interface layer: active canvases in drawing order, the aspect fitters, and pointer events.
// Pointer events follow the primary pointer (touch 0 / left mouse button) and go to the topmost
// raycast-target graphic under it (highest canvas sort order, then last in tree order), or to the
// nearest ancestor that handles the event: down and drag to the handler found at the press, up to
// that same handler, click only if the release is over the same click handler. Handled once per
// frame, before the components' OnFrame.
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<AspectRatioFitter> _fitters = new();
    private readonly List<Graphic> _hits = new();
    private readonly List<IPointerClickHandler> _clickHandlers = new();
    private readonly PointerEventData _event = new();
    private Component? _downTarget, _dragTarget, _clickTarget;
    private bool _canvasOrderDirty;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Active canvases sorted by sort order (stable). Do not modify.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>The object pressed by the primary pointer, while it is held.</summary>
    public GameObject? PressedObject => _event.PointerPress;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) { _canvases.Add(c); _canvasOrderDirty = true; } }
    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(AspectRatioFitter f) { if (!_fitters.Contains(f)) _fitters.Add(f); }
    internal void Unregister(AspectRatioFitter f) => _fitters.Remove(f);

    internal void UpdateCanvases()
    {
        for (var i = 0; i < _canvases.Count; i++) _canvases[i].UpdateLayout();
    }

    internal void ApplyFitters()
    {
        for (var i = 0; i < _fitters.Count; i++) _fitters[i].Apply();
    }

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            if (!_canvases[c].IsRoot) continue;
            _hits.Clear();
            Collect(_canvases[c].GameObject, screenPoint);
            if (_hits.Count > 0) return _hits[^1];
        }
        return null;
    }

    internal void ProcessPointer()
    {
        var input = _runtime.Input;
        var pos = input.MousePosition;
        _event.Delta = input.MouseDelta;
        _event.Position = pos;
        if (input.GetMouseButtonDown(0))
        {
            var hit = Raycast(pos)?.GameObject;
            _event.PointerEnter = hit;
            _event.PressPosition = pos;
            _event.PressEventCamera = null;
            _downTarget = FindHandler<IPointerDownHandler>(hit);
            _dragTarget = FindHandler<IDragHandler>(hit);
            _clickTarget = FindHandler<IPointerClickHandler>(hit);
            _event.PointerPress = (_downTarget ?? _clickTarget ?? _dragTarget)?.GameObject;
            if (_downTarget is IPointerDownHandler d && _downTarget.IsActiveAndEnabled)
            {
                try { d.OnPointerDown(_event); }
                catch (Exception e) { Failed(_downTarget, "OnPointerDown", e); }
            }
        }
        else if (input.GetMouseButton(0))
        {
            if (input.MouseDelta != Vector2.Zero && _dragTarget is IDragHandler drag && _dragTarget.IsActiveAndEnabled)
            {
                try { drag.OnDrag(_event); }
                catch (Exception e) { Failed(_dragTarget, "OnDrag", e); }
            }
        }
        else if (input.GetMouseButtonUp(0))
        {
            var upTarget = _downTarget is IPointerUpHandler && !_downTarget.IsDestroyed ? _downTarget
                : _dragTarget is IPointerUpHandler && !_dragTarget.IsDestroyed ? _dragTarget : null;
            if (upTarget is IPointerUpHandler up)
            {
                try { up.OnPointerUp(_event); }
                catch (Exception e) { Failed(upTarget, "OnPointerUp", e); }
            }
            if (_clickTarget is IPointerClickHandler && _clickTarget.IsActiveAndEnabled)
            {
                var over = FindHandler<IPointerClickHandler>(Raycast(pos)?.GameObject);
                if (over == _clickTarget) DeliverClick(_clickTarget.GameObject);
            }
            _downTarget = _dragTarget = _clickTarget = null;
            _event.PointerPress = null;
        }
    }

    /// <summary>
    /// Clicks <paramref name="go"/> as a pointer released over it would (a keyboard shortcut): every
    /// click handler on it hears the click, a button and a click reporter alike.
    /// </summary>
    public void Click(GameObject go)
    {
        // The event object is shared with the pointer: a press held elsewhere keeps its fields.
        var (press, enter) = (_event.PointerPress, _event.PointerEnter);
        _event.PointerPress = _event.PointerEnter = go;
        DeliverClick(go);
        (_event.PointerPress, _event.PointerEnter) = (press, enter);
    }

    // Every click handler of the object hears the click, in component order (a button and a click
    // reporter side by side). They are gathered first, so a handler that hides the object does not
    // keep the click from the others.
    private void DeliverClick(GameObject go)
    {
        _clickHandlers.Clear();
        for (var i = 0; i < go.ComponentCount; i++)
            if (go.GetComponentAt(i) is IPointerClickHandler h && go.GetComponentAt(i).IsActiveAndEnabled) _clickHandlers.Add(h);
        for (var i = 0; i < _clickHandlers.Count; i++)
        {
            // A failing listener is app code: it is logged, and the others and the frame go on.
            try { _clickHandlers[i].OnPointerClick(_event); }
            catch (Exception e) { Failed((Component)_clickHandlers[i], "OnPointerClick", e); }
        }
        _clickHandlers.Clear();
    }

    private void Failed(Component handler, string hook, Exception e) => _runtime.Log.Error($"{handler}.{hook} failed: {e}");

    private static Component? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            for (var i = 0; i < go.ComponentCount; i++)
            {
                var c = go.GetComponentAt(i);
                if (c is T && c.IsActiveAndEnabled) return c;
            }
        }
        return null;
    }

    private void Collect(GameObject go, Vector2 p)
    {
        if (!go.ActiveInHierarchy) return;
        for (var i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is Graphic g && g.Enabled && g.RaycastTarget && go.Transform is RectTransform rt && RectUtility.Contains(rt, p))
            {
                _hits.Add(g);
                break;
            }
        }
        for (var i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject, p);
    }

    private void SortCanvases()
    {
        if (!_canvasOrderDirty && IsSorted()) return;
        // Insertion sort: stable and allocation-free; canvases are few.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _canvasOrderDirty = false;
    }

    private bool IsSorted()
    {
        for (var i = 1; i < _canvases.Count; i++)
            if (_canvases[i - 1].SortOrder > _canvases[i].SortOrder) return false;
        return true;
    }
}
