using Faunaro.Engine.Core;

namespace Faunaro.Engine.Scenes;

/// <summary>
/// Loads scenes by name or build index. A load is a request: it replaces the active scene at the end
/// of the frame (after destructions), so the frame that asked finishes in the old scene. Objects kept
/// across loads live in the persistent scene, which scene-root look-ups of the active scene do not see.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private int _pendingLoad = -1;
    private readonly List<GameObject> _keptWhileBuilding = new();

    public SceneRegistry Registry { get; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene has been built and its objects have received OnCreate.</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneManager(GameRuntime runtime, SceneRegistry registry)
    {
        _runtime = runtime;
        Registry = registry;
        PersistentScene = new Scene(runtime, "(persistent)", -1);
        ActiveScene = new Scene(runtime, "(none)", -1);
    }

    public bool HasPendingLoad => _pendingLoad >= 0;

    public void LoadScene(string name)
    {
        var index = Registry.IndexOf(name);
        if (index < 0)
        {
            _runtime.Log.Error($"Scene '{name}' couldn't be loaded because it is not registered.");
            return;
        }
        _pendingLoad = index;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Registry.Count)
        {
            _runtime.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not registered.");
            return;
        }
        _pendingLoad = buildIndex;
    }

    /// <summary>
    /// Moves a root object (or the root of its hierarchy) into the persistent scene. Asked by a scene's
    /// builder, the move waits until the builder is done, so the object is created with its scene.
    /// </summary>
    public void KeepAcrossLoads(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent is not null) root = root.Parent;
        var obj = root.GameObject;
        if (obj.Scene == PersistentScene || obj.IsDestroyed) return;
        if (obj.Scene.IsBuilding)
        {
            if (!_keptWhileBuilding.Contains(go)) _keptWhileBuilding.Add(go);
            return;
        }
        obj.Scene.RemoveRoot(obj);
        obj.MoveToScene(PersistentScene);
        PersistentScene.AddRoot(obj);
    }

    /// <summary>Performs a requested load; called by the frame loop at the very end of a frame.</summary>
    internal void ApplyPendingLoad()
    {
        if (_pendingLoad < 0) return;
        var index = _pendingLoad;
        _pendingLoad = -1;
        LoadNow(index);
    }

    internal void LoadNow(int buildIndex)
    {
        var old = ActiveScene;
        _runtime.UnloadScene(old);
        var scene = new Scene(_runtime, Registry.NameOf(buildIndex), buildIndex) { IsBuilding = true };
        ActiveScene = scene;
        _keptWhileBuilding.Clear();
        try
        {
            Registry.BuilderOf(buildIndex)(scene);
        }
        finally
        {
            scene.IsBuilding = false;
        }
        // Awakened in the builder's order, objects kept across loads among them.
        var roots = new List<GameObject>(scene.RootCount);
        scene.GetRootObjects(roots);
        for (var i = 0; i < _keptWhileBuilding.Count; i++) KeepAcrossLoads(_keptWhileBuilding[i]);
        _keptWhileBuilding.Clear();
        _runtime.AwakenScene(roots);
        // Destructions asked for while the scene woke (a duplicate of a kept object removing itself)
        // take effect now: the load ends the frame, and such an object must never see one.
        _runtime.ApplyDestructions();
        SceneLoaded?.Invoke(scene);
    }
}
