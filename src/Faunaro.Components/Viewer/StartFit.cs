using Faunaro.Assets.Animals;

namespace Faunaro.Viewer;

/// <summary>
/// How large an animal may stand at the start pose so that the whole of it shows between the top and
/// the bottom controls: the camera looks <c>lookDown</c> degrees below the horizon from
/// <c>height</c> above the ground (the placer's start values), the animal stands where that line of
/// sight meets the ground, turned to face the camera and then by <c>turn</c> degrees, and every
/// point of its rest pose must project between the two screen heights given (fractions of the
/// screen from the bottom). Only the animal's own scale is chosen here; the placement is untouched.
/// </summary>
public static class StartFit
{
    /// <summary>The largest scale up to <paramref name="scale"/> at which every rest-pose point of <paramref name="blueprint"/> fits.</summary>
    public static float Scale(AnimalBlueprint blueprint, float scale, float lookDown, float height, float fieldOfView, float turn,
        float lowest, float highest)
    {
        var view = new View(lookDown, height, fieldOfView, turn, lowest, highest);
        var parts = blueprint.Parts;
        var world = new Matrix4x4[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var local = parts[i].RestPose.ToMatrix();
            world[i] = parts[i].Parent < 0 ? local : local * world[parts[i].Parent];
            foreach (var v in parts[i].Mesh.Vertices) scale = view.Limit(Vector3.Transform(v, world[i]), scale);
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
