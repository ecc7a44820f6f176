/*
 * Runs the desktop host against a real window and checks its loop and its input path. A component
 * that logs each engine frame shares one list with the host's hooks, so the list shows the order
 * in which they ran. The background override then makes the runtime stand still and wake again.
 * The input test injects raylib events after one frame and reads the engine's input state after
 * the next.
 */
using System.Numerics;
using Faunaro.Engine.Desktop;
using Faunaro.Engine.Input;
using Faunaro.Engine.Scenes;
using Raylib_cs;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Desktop.Tests.Backend;

[Collection(RealWindowCollection.Name)]
public sealed class HostLoopTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Run_stops_when_told_calls_the_hooks_in_order_and_stands_still_in_the_background()
    {
        var calls = new List<string>();
        FrameCounter? counter = null;
        using var window = TestWindow.Open(output, scene => counter = scene.Create("Counter").AddComponent<FrameCounter>());
        // The list is handed over only once the window is open; until then Calls is null and
        // OnFrame records nothing.
        counter!.Calls = calls;
        window.Host.AfterFrame = () => calls.Add("after");

        window.Host.Run(window.Runtime, stopWhen: () => window.Host.Frames >= 3, beforeFrame: () => calls.Add("before"));
        Assert.Equal(["before", "frame", "after", "before", "frame", "after", "before", "frame", "after"], calls);
        Assert.Equal(3, window.Host.Frames);

        // Forced into the background: the frame that reports it runs, then nothing runs or is drawn.
        calls.Clear();
        window.Host.BackgroundOverride = () => true;
        var drawn = window.Renderer.Stats.Frames;
        window.Step(4);
        Assert.True(calls.Count(c => c == "frame") <= 1, string.Join(",", calls));
        Assert.True(window.Renderer.Stats.Frames - drawn <= 1);
        Assert.True(window.Runtime.InBackground);

        calls.Clear();
        window.Host.BackgroundOverride = () => false;
        // Both frames must count here: leaving the background takes effect in the very first
        // frame, with no frame lost.
        window.Step(2);
        Assert.Equal(2, calls.Count(c => c == "frame"));
        Assert.False(window.Runtime.InBackground);
    }

    [SkippableFact]
    public unsafe void Window_input_reaches_the_engine_with_the_origin_at_the_bottom_left()
    {
        using var window = TestWindow.Open(output, _ => { });
        window.Step();
        // raylib's own input injection, after the frame is drawn: the next frame reads it.
        window.Host.AfterFrame = () =>
        {
            Play(7, 30, 50);                              // mouse at (30, 50) from the top-left
            Play(2, (int)KeyboardKey.W);                  // W down
            Play(2, (int)KeyboardKey.KpAdd);              // keypad plus down
            Play(6, (int)MouseButton.Left);               // left button down
        };
        window.Step();
        // The hook is cleared so that the events are injected once; the next step is the frame
        // that reads them.
        window.Host.AfterFrame = null;
        window.Step();
        var input = window.Runtime.Input;
        // The engine measures y upwards: 50 pixels from the top of a 640 pixel window is y = 590.
        Assert.Equal(new Vector2(30f, TestWindow.Height - 50f), input.MousePosition);
        Assert.True(input.GetKey(KeyCode.W));
        Assert.True(input.GetKey(KeyCode.Plus));
        Assert.False(input.GetKey(KeyCode.S));
        Assert.True(input.GetMouseButton(0));
        Assert.Equal(1f, input.GetAxis("Vertical"));
    }

    /// <summary>
    /// Writes straight into the event's parameter buffer, hence unsafe. Key and button events use
    /// one value, so b stays 0 for them.
    /// </summary>
    private static unsafe void Play(uint type, int a, int b = 0)
    {
        var e = new AutomationEvent { Type = type };
        e.Params[0] = a;
        e.Params[1] = b;
        Raylib.PlayAutomationEvent(e);
    }

    private sealed class FrameCounter : Component
    {
        public List<string>? Calls;

        protected override void OnFrame() => Calls?.Add("frame");
    }
}
