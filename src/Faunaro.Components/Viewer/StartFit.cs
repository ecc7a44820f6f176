using Faunaro.Assets.Animals;

namespace Faunaro.Viewer;

/// <summary>
/// How large an animal may stand so that the whole of it shows between the top and the bottom
/// controls whatever it plays: the camera looks <c>lookDown</c> degrees below the horizon from
/// <c>height</c> above the ground (the placer's start values), the animal stands where that line of
/// sight meets the ground, turned to face the camera and then by <c>turn</c> degrees, and every point
/// of its rest pose, its idle and each of its clips (sampled through the clip) must project between
/// the two screen heights given (fractions of the screen from the bottom). Only the animal's own
/// scale is chosen here; the placement is untouched.
/// </summary>
public static class StartFit
{
    /// <summary>Clips are sampled this often (per second), and at least <see cref="MinSamples"/> times each.</summary>
    public const float SamplesPerSecond = 20f;

    public const int MinSamples = 12;

    /// <summary>
    /// The largest scale up to <paramref name="scale"/> at which every point of <paramref name="blueprint"/>
    /// fits in the rest pose and in every pose of its idle and its clips.
    /// </summary>
    public static float Scale(AnimalBlueprint blueprint, float scale, float lookDown, float height, float fieldOfView, float turn,
        float lowest, float highest)
    {
        var view = new View(lookDown, height, fieldOfView, turn, lowest, highest);
        var parts = blueprint.Parts;
        var points = new Vector3[parts.Length][];
        for (var i = 0; i < parts.Length; i++) points[i] = Corners(parts[i].Mesh);
        var poses = new PartPose[parts.Length];
        var world = new Matrix4x4[parts.Length];
        blueprint.WriteRestPoses(poses);
        scale = Limit(view, parts, points, poses, world, scale);
        scale = Limit(view, blueprint.Idle, parts, points, poses, world, scale);
        foreach (var clip in blueprint.Clips) scale = Limit(view, clip, parts, points, poses, world, scale);
        return scale;
    }

    /// <summary>
    /// The mesh's distinct vertex positions (flat-shaded faces repeat each corner). A limit is
    /// linear in the point, so it binds at a corner; repeats change nothing.
    /// </summary>
    private static Vector3[] Corners(Mesh mesh)
    {
        var seen = new HashSet<Vector3>(mesh.Vertices);
        var corners = new Vector3[seen.Count];
        seen.CopyTo(corners);
        return corners;
    }

    private static float Limit(in View view, AnimalClip clip, PartTemplate[] parts, Vector3[][] points, PartPose[] poses, Matrix4x4[] world, float scale)
    {
        var samples = Math.Max(MinSamples, (int)MathF.Ceiling(clip.Length * SamplesPerSecond));
        for (var k = 0; k <= samples; k++)
        {
            // A looping clip's end is its start again; a one-shot clip's last pose is held, so it counts.
            if (clip.Loop && k == samples) break;
            clip.Evaluate(clip.Length * k / samples, poses);
            scale = Limit(view, parts, points, poses, world, scale);
        }
        return scale;
    }

    private static float Limit(in View view, PartTemplate[] parts, Vector3[][] points, PartPose[] poses, Matrix4x4[] world, float scale)
    {
        for (var i = 0; i < parts.Length; i++)
        {
            var local = poses[i].ToMatrix();
            world[i] = parts[i].Parent < 0 ? local : local * world[parts[i].Parent];
            foreach (var v in points[i]) scale = view.Limit(Vector3.Transform(v, world[i]), scale);
        }
        return scale;
    }

    /// <summary>
    /// The largest scale up to <paramref name="scale"/> at which one point of the animal (in its own
    /// space, before scaling) lands between the two screen heights.
    /// </summary>
    public static float Scale(Vector3 point, float scale, float lookDown, float height, float fieldOfView, float turn, float lowest, float highest) =>
        new View(lookDown, height, fieldOfView, turn, lowest, highest).Limit(point, scale);

    private readonly struct View
    {
        private readonly Vector3 _forward, _up;
        private readonly float _cos, _sin, _gu, _gf, _kHigh, _kLow;

        public View(float lookDown, float height, float fieldOfView, float turn, float lowest, float highest)
        {
            var pitch = lookDown * MathF.PI / 180f;
            _forward = new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch));
            _up = new Vector3(0f, MathF.Cos(pitch), MathF.Sin(pitch));
            var ground = new Vector3(0f, -height, height / MathF.Tan(pitch));
            var yaw = (180f + turn) * MathF.PI / 180f;
            _cos = MathF.Cos(yaw);
            _sin = MathF.Sin(yaw);
            var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
            _gu = Vector3.Dot(ground, _up);
            _gf = Vector3.Dot(ground, _forward);
            _kHigh = (2f * highest - 1f) * tan;
            _kLow = (2f * lowest - 1f) * tan;
        }

        // A point's screen height is a ratio of two lines in the scale s:
        // h(s) = 0.5 + 0.5 (gu + s au) / ((gf + s af) tan), so h ≤ highest and h ≥ lowest each bound s by one division,
        // with k = (2 limit - 1) tan: (gu + s au) ≤ k (gf + s af), resp. ≥.
        public float Limit(Vector3 point, float scale)
        {
            var offset = new Vector3(point.X * _cos + point.Z * _sin, point.Y, -point.X * _sin + point.Z * _cos);
            float au = Vector3.Dot(offset, _up), af = Vector3.Dot(offset, _forward);
            var high = au - _kHigh * af;
            if (high > 0f) scale = MathF.Min(scale, (_kHigh * _gf - _gu) / high);
            var low = au - _kLow * af;
            if (low < 0f) scale = MathF.Min(scale, (_kLow * _gf - _gu) / low);
            if (af < 0f) scale = MathF.Min(scale, 0.9f * _gf / -af);   // stays in front of the camera
            return MathF.Max(0f, scale);
        }
    }
}
