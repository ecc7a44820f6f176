using Faunaro.Assets.Sounds;
using Faunaro.Scenes;
using static Faunaro.Scenes.SceneKit;

namespace Faunaro.Audio;

/// <summary>
/// Scene data for sound on a screen: the looping music on an object tagged "musicobject" and, at the
/// top right, the pause button tagged "pausebutton" (key P) bound to <see cref="AudioManager.SoundControl"/>.
/// Its picture starts as the one that matches the global pause, which may have been set on an earlier screen.
/// </summary>
public static class MusicControls
{
    public const string MusicObjectName = "MusicObject";
    public const string PauseButtonName = "PauseButton";

    public static AudioSource Add(StandardLayout layout, float volume = 0.6f)
    {
        var scene = layout.SceneObj.Scene;
        var music = scene.Create(MusicObjectName);
        music.Tag = AudioManager.MusicTag;
        var source = music.AddComponent<AudioSource>();
        source.Clip = SoundBank.Music();
        source.Loop = true;
        source.PlayOnEnable = true;
        source.Volume = volume;

        var back = At(layout.Body, "PauseButtonBack", V(1f, 1f), V(-24, -24), V(110, 110));
        Fill(back, ButtonColor, cornerRadius: 28f).RaycastTarget = false;
        var go = Stretched(back.Transform, PauseButtonName, 15, 15, 15, 15);
        go.Tag = AudioManager.PauseButtonTag;
        var image = go.AddComponent<Image>();
        image.Color = TextColor;
        go.AddComponent<Faunaro.Stats.ButtonClickSunucuyaGonder>();
        var button = go.AddComponent<Button>();
        button.Shortcut = KeyCode.P;
        var manager = go.AddComponent<AudioManager>();
        manager.PauseImage = PauseSprites.Pause();
        manager.PlayImage = PauseSprites.Play();
        manager.pauseButton = button;
        image.Sprite = scene.Runtime.Audio.Paused ? manager.PlayImage : manager.PauseImage;
        button.OnClick.AddListener(manager.SoundControl);
        // The key under the icon, as every other button shows its key.
        Label(layout.Body, "PauseKeyText", "[P]", V(1f, 1f), V(-24, -136), V(110, 44), 30f).RaycastTarget = false;
        return source;
    }
}
