namespace Faunaro.Assets.Sounds;

// The app's synthesised sounds: made by code the first time each is asked for, then shared (clips are
// immutable). Mono, 22 050 Hz. What plays them, and the global pause that silences them, is the
// engine's; without a sound device the engine goes on silently.
// NOTE: the first call of each factory computes its samples (tens of milliseconds for the music):
// call them while a scene is built, not in a frame.
public static class SoundBank
{
    public const int Rate = 22050;

    private static readonly Lazy<AudioClip> MusicClip = new(() => new AudioClip("music", Synth.MusicLoop(Rate), Rate));
    private static readonly Lazy<AudioClip> BubblesClip = new(() => new AudioClip("bubbles", Synth.Bubbles(Rate), Rate));
    private static readonly Lazy<AudioClip> EngineClip = new(() => new AudioClip("engine", Synth.Engine(Rate), Rate));
    private static readonly Lazy<AudioClip> ShutterClip = new(() => new AudioClip("shutter", Synth.Shutter(Rate), Rate));

    /// <summary>A cheerful loop of eight bars for the menu and the scenes (loop it).</summary>
    public static AudioClip Music() => MusicClip.Value;

    /// <summary>A second of bubbling pops, to loop while bubbles are blown; pitch varies it.</summary>
    public static AudioClip Bubbles() => BubblesClip.Value;

    /// <summary>A one-second loop of rotor beat and turbine hum; its pitch follows the engine.</summary>
    public static AudioClip Engine() => EngineClip.Value;

    /// <summary>A camera shutter: a sharp click and a short rattle.</summary>
    public static AudioClip Shutter() => ShutterClip.Value;
}
