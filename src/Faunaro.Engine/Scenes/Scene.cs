using Faunaro.Engine.Core;

namespace Faunaro.Engine.Scenes;

/// <summary>
/// One loaded scene: its root objects in order. Scene builders fill a scene through
/// <see cref="Create"/>; hooks of the created components run only when the builder is done.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public GameRuntime Runtime { get; }

    /// <summary>True while the scene's builder runs: objects exist but no hook has been called.</summary>
    public bool IsBuilding { get; internal set; }

    internal Scene(GameRuntime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public int RootCount => _roots.Count;
    public GameObject GetRoot(int index) => _roots[index];

    /// <summary>Copies the root objects into <paramref name="results"/>, in order.</summary>
    public void GetRootObjects(List<GameObject> results) => results.AddRange(_roots);

    /// <summary>Creates an object in this scene, under <paramref name="parent"/> when given.</summary>
    public GameObject Create(string name, Transform? parent = null, bool ui = false)
    {
        return new GameObject(this, name, parent, ui);
    }

    /// <summary>The first object with this name, depth first in tree order, inactive ones included; destroyed ones skipped.</summary>
    public GameObject? FindByName(string name)
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.IsDestroyed) continue;
            if (root.Name == name) return root;
            var found = root.FindDescendant(name);
            if (found is not null) return found;
        }
        return null;
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);
    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
