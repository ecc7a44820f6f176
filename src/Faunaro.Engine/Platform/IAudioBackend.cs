using Faunaro.Engine.Audio;

namespace Faunaro.Engine.Platform;

/// <summary>Mirrors the audio model into real playback once per frame. Without a sound device it keeps silent.</summary>
public interface IAudioBackend
{
    void Sync(AudioSystem audio);
}
