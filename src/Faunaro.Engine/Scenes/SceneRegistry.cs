namespace Faunaro.Engine.Scenes;

/// <summary>The scenes the program can load: a builder per name, numbered by build index in order of registration.</summary>
public sealed class SceneRegistry
{
    private readonly List<(string Name, Action<Scene> Build)> _scenes = new();

    public int Count => _scenes.Count;

    public SceneRegistry Add(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"scene '{name}' is registered twice");
        _scenes.Add((name, build));
        return this;
    }

    public int IndexOf(string name)
    {
        for (var i = 0; i < _scenes.Count; i++)
            if (_scenes[i].Name == name) return i;
        return -1;
    }

    public string NameOf(int buildIndex) => _scenes[buildIndex].Name;
    internal Action<Scene> BuilderOf(int buildIndex) => _scenes[buildIndex].Build;
}
