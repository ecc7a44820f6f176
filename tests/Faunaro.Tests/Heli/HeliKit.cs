/*
 * Builds a helicopter out of engine objects inside a test scene, with the display it reports to,
 * so that flight can be tested without loading a real scene. Build creates and wires everything;
 * Controller later finds the helicopter again by its object name, so Build must have run in that
 * app's scene first.
 */
using System.Numerics;
using Faunaro.Engine.Audio;
using Faunaro.Engine.Physics;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Faunaro.Heli;

namespace Faunaro.Tests.Heli;

/// <summary>A helicopter fixture: body, two rotors, engine sound and the display, optionally a control panel; no ground.</summary>
internal static class HeliKit
{
    /// <summary>
    /// Steps of 0.02 s make 50 to the second.
    /// </summary>
    public const float Step = 0.02f;

    public static void Build(Scene s, Vector3 at, bool gravity = false, bool panel = false)
    {
        var heli = s.Create("Heli");
        heli.Transform.Position = at;
        var rb = heli.AddComponent<RigidBody>();
        rb.Mass = 10f;
        rb.UseGravity = gravity;
        // Without angular drag the body's spin is not damped, so a change in it comes from the
        // forces a test causes.
        rb.AngularDrag = 0f;
        heli.AddComponent<BoxCollider>();
        var main = s.Create("MainRotor", heli.Transform).AddComponent<HeliRotorController2>();
        main.RotateAxis = Axis.Y;
        var tail = s.Create("TailRotor", heli.Transform).AddComponent<HeliRotorController2>();
        tail.RotateAxis = Axis.X;
        var c = heli.AddComponent<HelicopterController2>();
        c.HelicopterModel = rb;
        c.MainRotorController = main;
        c.SubRotorController = tail;
        c.HelicopterSound = heli.AddComponent<AudioSource>();
        c.IsOnGround = false;
        if (panel)
        {
            // The clip is 44100 zero samples, so it is silent, and half volume leaves room to see
            // the volume move either way.
            var music = s.Create("Music").AddComponent<AudioSource>();
            music.Clip = new AudioClip("m", new float[44100], 44100);
            music.Volume = 0.5f;
            var p = s.Create("Panel").AddComponent<ControlPanel2>();
            p.MusicSound = music;
            c.ControlPanel = p;
        }

        var ui = s.Create("UI").AddComponent<UIGameController2>();
        ui.EngineForceView = s.Create("EngineText", ui: true).AddComponent<Text>();
        ui.RestartButton = s.Create("Restart", ui: true);
        ui.InfoButton = s.Create("Info", ui: true);
        ui.InfoPanel = s.Create("InfoPanel", ui: true);
    }

    public static HelicopterController Controller(TestApp app) => app.Find("Heli").GetComponent<HelicopterController>()!;
}
