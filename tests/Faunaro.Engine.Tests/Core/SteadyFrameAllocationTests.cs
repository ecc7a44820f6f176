/*
 * Guards the frame loop against garbage: once warmed up, 200 frames of a small scene must allocate
 * no managed memory. The scene combines movement, input, physics steps, routines, repeating calls
 * and UI text so that their per-frame paths all count. The helper components are part of the
 * measurement, so they must not allocate while running either.
 */
using System.Collections;
using System.Numerics;
using Faunaro.Engine.Input;
using Faunaro.Engine.Routines;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Engine.Tests.Core;

public class SteadyFrameAllocationTests
{
    [Fact]
    public void A_steady_frame_of_a_small_scene_allocates_nothing()
    {
        var world = TestWorld.Start((_, s) =>
        {
            s.Create("spinner").AddComponent<Spinner>();
            s.Create("walker").AddComponent<Walker>();
            s.Create("ticker").AddComponent<Ticker>();
            var canvas = s.Create("canvas", ui: true);
            canvas.AddComponent<Canvas>();
            for (var i = 0; i < 3; i++)
            {
                var label = s.Create($"label{i}", canvas.Transform, ui: true);
                label.AddComponent<Text>().Value = "Merhaba";
                label.AddComponent<Counter>();
            }
            var button = s.Create("button", canvas.Transform, ui: true);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
        });
        // Held for the whole run, so Walker keeps reading a non-zero horizontal axis.
        world.Host.Key(KeyCode.D, true);
        world.Host.Raw.MousePosition = new Vector2(300, 300);
        world.Step(120); // warm-up: every path taken at least once

        // The counter covers the calling thread alone, so work done on another thread would go
        // unnoticed.
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Proves that the routine and the repeating call were really running; an idle scene would
        // pass the zero check for the wrong reason.
        Assert.True(world.Object("ticker").GetComponent<Ticker>()!.Ticks > 5);
    }

    private sealed class Spinner : Component
    {
        protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, 90f * Time.DeltaTime);
        protected override void OnPhysicsStep() => Transform.LocalPosition += Vector3.UnitX * Time.DeltaTime;
    }

    private sealed class Walker : Component
    {
        protected override void OnFrame() =>
            Transform.LocalPosition += new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical")) * Time.DeltaTime;

        protected override void OnLateFrame() => Transform.LookAt(Vector3.Zero);
    }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// One wait object is reused for each yield, since a new one per loop would show up in the
        /// count.
        /// </summary>
        private readonly WaitForSeconds _wait = new(0.1f);
        public int Ticks;

        protected override void OnStart()
        {
            StartRoutine(Tick());
            InvokeRepeating(nameof(Beat), 0.05f, 0.05f);
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                yield return _wait;
                Ticks++;
            }
        }

        private void Beat() => Ticks++;
    }

    /// <summary>Shows one of a few fixed strings, changing now and then.</summary>
    private sealed class Counter : Component
    {
        private static readonly string[] Words = ["bir", "iki", "üç"];
        private Text _text = null!;
        private int _frames;

        protected override void OnStart() => _text = GetComponent<Text>()!;

        /// <summary>
        /// The word changes each 30 frames: 1 to 29 give index 0, 30 to 59 index 1, 60 to 89 index
        /// 2, and 90 wraps to 0. The 120 warm-up frames therefore show all three words before
        /// measuring starts.
        /// </summary>
        protected override void OnFrame() => _text.Value = Words[++_frames / 30 % Words.Length];
    }
}
