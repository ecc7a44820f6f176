using Faunaro.Engine.Rendering;

namespace Faunaro.Engine.Devices;

/// <summary>A live camera picture as a texture, reporting its size, rotation and mirroring like a phone camera.</summary>
public interface ICameraFeed
{
    Texture2D Texture { get; }
    /// <summary>Width of the picture delivered so far; below 100 until the camera has started delivering.</summary>
    int Width { get; }
    int Height { get; }
    int VideoRotationAngle { get; }
    bool VideoVerticallyMirrored { get; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
    /// <summary>Called by the frame loop on the frame thread to take in a new picture, if one came.</summary>
    void Update();
}
