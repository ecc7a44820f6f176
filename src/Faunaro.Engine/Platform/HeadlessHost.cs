using Faunaro.Engine.Core;
using Faunaro.Engine.Input;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;

namespace Faunaro.Engine.Platform;

/// <summary>
/// Drives a runtime without a window: a manual clock, scripted input and a captured log. Tests and
/// the program's --headless mode use it. <c>host.Step(frames: 3)</c> runs three frames of <see cref="Dt"/>.
/// </summary>
public sealed class HeadlessHost
{
    public GameRuntime Runtime { get; }
    public MemoryLogSink LogLines { get; } = new();
    public float Dt { get; set; } = 1f / 60f;

    public HeadlessHost(RuntimeOptions options)
    {
        Runtime = new GameRuntime(options);
        Runtime.Log.Attach(LogLines);
    }

    public RawInput Raw => Runtime.Input.Raw;

    public HeadlessHost Step(int frames = 1, float? dt = null)
    {
        for (var i = 0; i < frames; i++) Runtime.Frame(dt ?? Dt);
        return this;
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public HeadlessHost StepSeconds(float seconds, float? dt = null)
    {
        var step = dt ?? Dt;
        var frames = (int)MathF.Ceiling(seconds / step - 1e-4f);
        return Step(frames, step);
    }

    /// <summary>Presses and releases the primary pointer at the centre of the named interface object (two frames).</summary>
    public HeadlessHost Click(string objectName)
    {
        var go = Runtime.Find(objectName) ?? throw new InvalidOperationException($"no active object named '{objectName}'");
        if (go.Transform is not RectTransform rt) throw new InvalidOperationException($"'{objectName}' is not an interface object");
        Raw.MousePosition = RectUtility.ScreenCenter(rt);
        Raw.LeftButton = true;
        Step();
        Raw.LeftButton = false;
        Step();
        return this;
    }

    public HeadlessHost Key(KeyCode key, bool down)
    {
        Raw.SetKey(key, down);
        return this;
    }

    public HeadlessHost Background(bool inBackground)
    {
        Runtime.SetBackground(inBackground);
        return this;
    }

    public GameObject Find(string name) => Runtime.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object named '{name}'");
}
