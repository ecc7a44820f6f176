namespace Faunaro.Assets.Animals;

/// <summary>
/// A procedural animation of one animal. <see cref="Evaluate"/> is meant for the frame loop: it writes
/// every part's local pose for a time and allocates nothing.
/// </summary>
public sealed class AnimalClip
{
    private readonly Rig _rig;
    private readonly Motion _motion;

    internal AnimalClip(string name, float length, bool loop, Rig rig, Motion motion)
    {
        Name = name;
        Length = length;
        Loop = loop;
        _rig = rig;
        _motion = motion;
    }

    public string Name { get; }
    /// <summary>Duration in seconds; a looping clip repeats seamlessly after it.</summary>
    public float Length { get; }
    public bool Loop { get; }

    internal Motion Motion => _motion;

    /// <summary>
    /// Writes the pose of every part at <paramref name="time"/> seconds into <paramref name="poses"/>
    /// (one entry per part, in part order). A looping clip wraps the time; a one-shot clip holds its
    /// first and last pose outside 0..Length.
    /// </summary>
    public void Evaluate(float time, Span<PartPose> poses)
    {
        if (poses.Length < _rig.Rest.Length)
            throw new ArgumentException($"clip '{Name}' needs {_rig.Rest.Length} poses, got {poses.Length}", nameof(poses));
        float t;
        if (float.IsNaN(time) || float.IsInfinity(time)) t = 0f;
        else if (Loop)
        {
            t = time % Length;
            if (t < 0f) t += Length;
        }
        else t = Math.Clamp(time, 0f, Length);
        _rig.Rest.AsSpan().CopyTo(poses);
        MotionPlayer.Apply(_motion, _rig, t / Length, Length, poses);
    }
}
