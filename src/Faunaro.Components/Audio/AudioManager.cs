using System.Collections;

namespace Faunaro.Audio;

// Sound switch of every screen: all sound off and on through the engine's global audio pause (which
// lives in the runtime, so it lasts across scene loads), the music restarted or stopped on the object
// tagged "musicobject", and the picture of the pause button tagged "pausebutton". Its operations are
// bound to buttons; nothing else calls them. It owns no sound: the music object and the pause are
// the engine's.
// NOTE: look-ups by tag see active objects only, so after StageMusicOff the music object cannot be
// found again by ReplayMusic in the same scene.
public sealed class AudioManager : Component
{
    public const string MusicTag = "musicobject";
    public const string PauseButtonTag = "pausebutton";

    public Sprite? PauseImage;
    public Sprite? PlayImage;
    public Button? pauseButton;
    public GameObject? MusicObject;
    public GameObject? PB;

    private readonly WaitForSeconds _halfSecond = new(0.5f);

    /// <summary>Pauses all sound half a second (game time) from now.</summary>
    public void AudioOff() => StartRoutine(PauseAfterWait());

    private IEnumerator PauseAfterWait()
    {
        yield return _halfSecond;
        Audio.Paused = true;
    }

    public void AudioOffNow() => Audio.Paused = true;

    public void AudioOn()
    {
        Audio.Paused = false;
        if (pauseButton is not null) SetPicture(pauseButton.GameObject, PauseImage);
    }

    public void SoundControl()
    {
        PB = Runtime.FindWithTag(PauseButtonTag);
        Sprite? picture;
        if (Audio.Paused)
        {
            Audio.Paused = false;
            picture = PauseImage;
        }
        else
        {
            Audio.Paused = true;
            picture = PlayImage;
        }
        if (PB is not null) SetPicture(PB, picture);
    }

    public void ReplayMusic()
    {
        PB = Runtime.FindWithTag(PauseButtonTag);
        MusicObject = Runtime.FindWithTag(MusicTag);
        if (MusicObject is not null)
        {
            // Off and on again: its sources that play when activated start from the beginning.
            MusicObject.SetActive(false);
            MusicObject.SetActive(true);
        }
        if (PB is not null) SetPicture(PB, PauseImage);
    }

    public void StageMusicOff()
    {
        MusicObject = Runtime.FindWithTag(MusicTag);
        MusicObject?.SetActive(false);
    }

    private static void SetPicture(GameObject button, Sprite? picture)
    {
        var image = button.GetComponent<Image>();
        if (image is not null) image.Sprite = picture;
    }
}
