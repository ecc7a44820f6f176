using Faunaro.Engine.Scenes;

namespace Faunaro.Engine.Tests;

/// <summary>Writes "Name.Hook" into a shared log for every hook; <see cref="Then"/> adds work after a hook.</summary>
internal sealed class Recorder(List<string> log) : Component
{
    /// <summary>Runs after a hook has been written down, with the hook's name.</summary>
    public Action<Recorder, string>? Then;

    /// <summary>Physics steps are written down only when asked (their count depends on the frame time).</summary>
    public bool RecordPhysics;

    public void Note(string what)
    {
        log.Add($"{Name}.{what}");
        Then?.Invoke(this, what);
    }

    protected override void OnCreate() => Note("OnCreate");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnStart() => Note("OnStart");
    protected override void OnFrame() => Note("OnFrame");
    protected override void OnLateFrame() => Note("OnLateFrame");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnPhysicsStep()
    {
        if (RecordPhysics) Note("OnPhysicsStep");
    }

    /// <summary>A target for delayed calls.</summary>
    private void Ping() => Note("Ping");

    private void Pong() => Note("Pong");

    public void Pang() => Note("Pang");

    private void Fail() => throw new InvalidOperationException("boom");
}
