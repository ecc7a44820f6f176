using Faunaro.Engine.Audio;

namespace Faunaro.Engine.Platform;

/// <summary>Plays nothing: the audio model still runs, so sources report playing as they would.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void Sync(AudioSystem audio) => audio.StoppedSinceLastSync.Clear();
}
