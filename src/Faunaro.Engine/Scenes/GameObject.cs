using Faunaro.Engine.Core;
using Faunaro.Engine.UI;

namespace Faunaro.Engine.Scenes;

/// <summary>
/// A named, tagged node of a scene: its own active flag, a transform (parent and ordered children)
/// and components. Active in the hierarchy = its own flag and every ancestor's.
/// Create objects through <see cref="Scene.Create"/> (scene builders) or
/// <see cref="Component.CreateObject"/> (run time); remove them with <see cref="GameRuntime.Destroy(GameObject)"/>,
/// which takes effect at the end of the frame.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public RectTransform? RectTransform => Transform as RectTransform;
    public Scene Scene { get; private set; }
    public GameRuntime Runtime => Scene.Runtime;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyRequested { get; set; }

    internal GameObject(Scene scene, string name, Transform? parent, bool ui, bool startInactive = false)
    {
        if (startInactive) _activeSelf = false;
        Scene = scene;
        Name = name;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        _constructing = true;
        if (parent is null) scene.AddRoot(this);
        else Transform.SetParent(parent, keepWorldPose: false);
        _constructing = false;
        ActiveInHierarchy = ComputeActiveInHierarchy();
    }

    public int ComponentCount => _components.Count;
    public Component GetComponentAt(int index) => _components[index];

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.GameObject is not null) throw new InvalidOperationException("component already belongs to an object");
        component.Attach(this);
        _components.Add(component);
        Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>Depth-first search of this object and its descendants, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first descendant with this name, depth first, inactive ones included; destroyed ones skipped.</summary>
    public GameObject? FindDescendant(string name)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child.IsDestroyed) continue;
            if (child.Name == name) return child;
            var found = child.FindDescendant(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This object or the nearest ancestor that carries a <typeparamref name="T"/>.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Switches the object's own active flag; hooks run at once for the whole subtree.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Adds a copied component without running any hook (the copy is still inactive).</summary>
    internal void AttachQuietly(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    /// <summary>Sets the own active flag of a copy under construction; no hook runs.</summary>
    internal void SetActiveQuietly(bool value)
    {
        _activeSelf = value;
        RefreshQuietly();
    }

    // A copy is built bottom-up, so its children were placed under a still inactive root: their
    // active-in-hierarchy state is settled again from the top once the root's own flag is set.
    private void RefreshQuietly()
    {
        ActiveInHierarchy = ComputeActiveInHierarchy();
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshQuietly();
    }

    internal void OnParentChanged()
    {
        if (!_constructing) RefreshActiveInHierarchy();
    }

    private bool _constructing;

    internal void MoveToScene(Scene target)
    {
        Scene = target;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.MoveToScene(target);
    }

    private bool ComputeActiveInHierarchy() =>
        _activeSelf && !IsDestroyed && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    internal void RefreshActiveInHierarchy()
    {
        var now = ComputeActiveInHierarchy();
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        if (now) Runtime.OnObjectActivated(this);
        else Runtime.OnObjectDeactivated(this);
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActiveInHierarchy();
    }

    public override string ToString() => Name;
}
