namespace Faunaro.Viewer;

/// <summary>An animal's sounds: <see cref="sesCal"/> plays one of them once, over whatever already sounds.</summary>
public sealed class HayvanSesCal : Component
{
    public AudioClip[] hayvanSesler = [];
    public AudioSource? audioSource;

    protected override void OnCreate() => audioSource = GetComponent<AudioSource>();

    /// <summary>Plays sound <paramref name="index"/> once at full volume; an index with no sound plays nothing.</summary>
    public void sesCal(int index)
    {
        if ((uint)index >= (uint)hayvanSesler.Length || audioSource is null) return;
        audioSource.PlayOneShot(hayvanSesler[index], 1f);
    }
}
