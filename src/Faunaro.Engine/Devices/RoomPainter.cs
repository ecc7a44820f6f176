using System.Numerics;

namespace Faunaro.Engine.Devices;

/// <summary>
/// The colour a camera in the middle of a furnished room sees along one direction: a box room with
/// a plank floor and a rug, painted walls with a window, a door, a picture and a bookshelf, and a
/// ceiling lamp. Directions are in the gyroscope's frame (x east, y north, z up); the camera stands
/// <see cref="CameraHeight"/> above the floor, the height the viewer assumes for a hand-held phone.
/// Pure arithmetic, safe to call from several threads.
/// </summary>
internal static class RoomPainter
{
    public const float CameraHeight = 15f;

    private const float XMin = -38f, XMax = 46f, YMin = -34f, YMax = 44f;
    private const float ZFloor = -CameraHeight, ZCeiling = 13f;
    private const float RoomHeight = ZCeiling - ZFloor;

    /// <summary>Colour (0..1 per channel) seen along the direction <paramref name="d"/> (any length);
    /// <paramref name="pixelAngle"/> is the angle one picture pixel covers, for softening fine lines far away.</summary>
    public static Vector3 Shade(Vector3 d, float pixelAngle)
    {
        // With d not of unit length the hit points come out the same; only the pixel's footprint
        // needs the length, and |d|² serves without a square root: distance / cosine = t |d|² / |d·n|.
        pixelAngle *= d.LengthSquared();
        var tx = d.X > 1e-6f ? XMax / d.X : d.X < -1e-6f ? XMin / d.X : float.MaxValue;
        var ty = d.Y > 1e-6f ? YMax / d.Y : d.Y < -1e-6f ? YMin / d.Y : float.MaxValue;
        var tz = d.Z > 1e-6f ? ZCeiling / d.Z : d.Z < -1e-6f ? ZFloor / d.Z : float.MaxValue;
        if (tz <= tx && tz <= ty)
        {
            var p = d * tz;
            var footprint = tz * pixelAngle / MathF.Max(MathF.Abs(d.Z), 0.06f * d.Length());
            return d.Z < 0f ? Floor(p.X, p.Y, footprint) : Ceiling(p.X, p.Y);
        }
        if (tx <= ty)
        {
            var p = d * tx;
            var footprint = tx * pixelAngle / MathF.Max(MathF.Abs(d.X), 0.06f * d.Length());
            return d.X > 0f ? EastWall(p.Y, p.Z - ZFloor, footprint) : WestWall(p.Y, p.Z - ZFloor, footprint);
        }
        {
            var p = d * ty;
            var footprint = ty * pixelAngle / MathF.Max(MathF.Abs(d.Y), 0.06f * d.Length());
            return d.Y > 0f ? NorthWall(p.X, p.Z - ZFloor, footprint) : SouthWall(p.X, p.Z - ZFloor, footprint);
        }
    }

    // Floor ---------------------------------------------------------------------------------------

    private static Vector3 Floor(float x, float y, float footprint)
    {
        Vector3 c;
        var rug = Rug(x - 3f, y - 18f);
        if (rug.X >= 0f) c = rug;
        else
        {
            const float boardWidth = 2f, boardLength = 13f;
            var bi = MathF.Floor(x / boardWidth);
            var fx = x - bi * boardWidth;
            var along = y + Hash((int)bi) * boardLength;
            var bj = MathF.Floor(along / boardLength);
            var fy = along - bj * boardLength;
            var h = Hash((int)bi, (int)bj);
            c = new Vector3(0.67f, 0.47f, 0.30f) * (0.80f + 0.32f * h);
            c.X += 0.04f * (Hash((int)bj, (int)bi) - 0.5f);
            var grain = 0.16f * (Wave(along * 0.14f + h * 3f + 0.4f * Wave(fx * 0.35f + h)) - 0.25f) + 0.06f * (Wave(fx * 3.7f + h * 1.4f) - 0.25f);
            c *= 1f + grain * Fade(0.3f, footprint);
            var seam = MathF.Min(MathF.Min(fx, boardWidth - fx), MathF.Min(fy, boardLength - fy));
            c = Vector3.Lerp(c, c * 0.42f, Line(seam, 0.05f, footprint));
        }
        // Daylight from the window falls on the floor in front of it.
        var sun = 0f;
        if (y > 14f && x > -26f && x < 24f) sun = MathF.Exp(-((x + 1f) * (x + 1f) / 140f + (y - 34f) * (y - 34f) / 70f));
        c *= 0.92f + 0.3f * sun;
        var wall = MathF.Min(MathF.Min(x - XMin, XMax - x), MathF.Min(y - YMin, YMax - y));
        return wall > 12f ? c : c * (1f - 0.42f * MathF.Exp(-wall / 2.2f));
    }

    /// <summary>The rug's colour at a point relative to its centre, or (-1, …) off the rug.</summary>
    private static Vector3 Rug(float lx, float ly)
    {
        const float hx = 12f, hy = 8.5f;
        var ax = MathF.Abs(lx);
        var ay = MathF.Abs(ly);
        if (ax > hx || ay > hy) return new Vector3(-1f, 0f, 0f);
        var edge = MathF.Min(hx - ax, hy - ay);
        var weave = 0.94f + 0.24f * (Wave(lx * 1.4f) - 0.25f) * (Wave(ly * 1.4f) - 0.25f) * 4f;
        Vector3 c;
        var cream = new Vector3(0.82f, 0.76f, 0.63f);
        if (edge < 0.5f) c = new Vector3(0.36f, 0.20f, 0.16f);
        else if (edge < 2.2f)
        {
            var zig = MathF.Abs(((ax + ay) * 0.9f) % 2f - 1f);
            c = zig < 0.35f ? new Vector3(0.55f, 0.28f, 0.22f) : cream;
        }
        else if (edge < 2.8f) c = new Vector3(0.40f, 0.20f, 0.17f);
        else
        {
            var medallion = ax / 7.5f + ay / 4.6f;
            if (medallion < 0.42f) c = cream;
            else if (medallion < 1f) c = new Vector3(0.25f, 0.30f, 0.42f);
            else if (medallion < 1.12f) c = cream;
            else c = new Vector3(0.62f, 0.33f, 0.26f);
        }
        return c * weave;
    }

    // Walls ---------------------------------------------------------------------------------------

    private static Vector3 NorthWall(float s, float h, float footprint)
    {
        // Curtains and rod either side of the window.
        if (h > 26.5f && h < 27f && s > -17.5f && s < 15.5f) return new Vector3(0.22f, 0.18f, 0.15f);
        if (h > 4f && h < 26.5f && (s > -16.5f && s < -12.3f || s > 10.3f && s < 14.5f))
        {
            var fold = 0.78f + 0.22f * MathF.Sin(s * 4.2f);
            return new Vector3(0.30f, 0.50f, 0.55f) * fold * Corners(s - XMin, XMax - s, h);
        }
        if (s > -12.3f && s < 10.3f && h > 7.3f && h < 24.4f)
        {
            if (h < 8f) return new Vector3(0.93f, 0.92f, 0.89f); // sill
            var inside = s > -11.4f && s < 9.4f && h > 8.8f && h < 23.5f;
            var mullion = MathF.Abs(s + 1f) < 0.3f || MathF.Abs(h - 16.2f) < 0.3f;
            if (!inside || mullion) return new Vector3(0.95f, 0.95f, 0.93f);
            if (h < 12f + 1.4f * MathF.Sin(s * 0.45f) + 0.6f * MathF.Sin(s * 1.3f + 1f))
                return new Vector3(0.42f, 0.60f, 0.36f) * (0.9f + 0.1f * MathF.Sin(s * 2.7f));
            var k = Math.Clamp((h - 12f) / 11.5f, 0f, 1f);
            return Vector3.Lerp(new Vector3(0.93f, 0.96f, 1f), new Vector3(0.58f, 0.76f, 0.95f), k);
        }
        return Wall(new Vector3(0.78f, 0.82f, 0.74f), s - XMin, XMax - s, h, footprint, 0.93f);
    }

    private static Vector3 EastWall(float s, float h, float footprint)
    {
        if (s > 3.2f && s < 14.8f && h < 21.3f)
        {
            var inDoor = s > 4f && s < 14f && h < 20.5f;
            if (!inDoor) return new Vector3(0.93f, 0.92f, 0.89f);
            var knob = (s - 12.6f) * (s - 12.6f) + (h - 10f) * (h - 10f);
            if (knob < 0.25f) return new Vector3(0.82f, 0.66f, 0.30f);
            var wood = new Vector3(0.55f, 0.38f, 0.25f) * (0.93f + 0.07f * MathF.Sin(h * 1.7f + MathF.Sin(s * 3f)));
            var panel = Outline(s, h, 5.4f, 12.6f, 11f, 19f) + Outline(s, h, 5.4f, 12.6f, 1.8f, 9.5f);
            return Vector3.Lerp(wood, wood * 0.6f, Math.Clamp(panel, 0f, 1f) * Fade(0.25f, footprint));
        }
        return Wall(new Vector3(0.88f, 0.84f, 0.76f), s - YMin, YMax - s, h, footprint, 1f);
    }

    private static Vector3 WestWall(float s, float h, float footprint)
    {
        if (s > 6f && s < 22f && h > 11f && h < 20f)
        {
            var frame = MathF.Min(MathF.Min(s - 6f, 22f - s), MathF.Min(h - 11f, 20f - h));
            if (frame < 0.7f) return new Vector3(0.27f, 0.17f, 0.10f);
            if (frame < 1.2f) return new Vector3(0.94f, 0.93f, 0.90f);
            var sunDistance = (s - 18f) * (s - 18f) + (h - 17.6f) * (h - 17.6f);
            if (sunDistance < 1.1f) return new Vector3(0.99f, 0.86f, 0.40f);
            if (h < 13.2f + 0.8f * MathF.Sin(s * 0.9f)) return new Vector3(0.25f, 0.45f, 0.62f);
            if (h < 15f + 1.6f * MathF.Sin(s * 0.55f + 0.7f)) return new Vector3(0.38f, 0.58f, 0.30f);
            return Vector3.Lerp(new Vector3(0.80f, 0.88f, 0.95f), new Vector3(0.45f, 0.65f, 0.88f), (h - 14f) / 5f);
        }
        return Wall(new Vector3(0.88f, 0.84f, 0.76f), s - YMin, YMax - s, h, footprint, 0.86f);
    }

    private static Vector3 SouthWall(float s, float h, float footprint)
    {
        if (s > -10f && s < 8f && h < 18.5f)
        {
            var side = MathF.Min(s + 10f, 8f - s);
            var shelf = h % 4.5f;
            if (side < 0.6f || shelf < 0.5f || h > 18f) return new Vector3(0.48f, 0.33f, 0.21f);
            var slot = MathF.Floor((s + 10f) / 0.75f);
            var row = MathF.Floor(h / 4.5f);
            var pick = Hash((int)slot, (int)row + 17);
            var top = 0.5f + 2.6f + 1.2f * Hash((int)slot + 5, (int)row);
            if (shelf > top || pick < 0.12f) return new Vector3(0.20f, 0.14f, 0.10f);
            var book = BookColour((int)(pick * 7f));
            var spine = (s + 10f) / 0.75f - slot;
            return book * (spine < 0.08f || spine > 0.92f ? 0.7f : 1f);
        }
        return Wall(new Vector3(0.78f, 0.80f, 0.84f), s - XMin, XMax - s, h, footprint, 0.95f);
    }

    private static Vector3 Wall(Vector3 paint, float toLeft, float toRight, float h, float footprint, float light)
    {
        Vector3 c;
        if (h < 1.3f) c = new Vector3(0.93f, 0.91f, 0.87f);
        else if (h > RoomHeight - 0.6f) c = new Vector3(0.95f, 0.95f, 0.93f);
        else c = paint * (0.96f + 0.04f * h / RoomHeight);
        c = Vector3.Lerp(c, c * 0.55f, Line(MathF.Abs(h - 1.3f), 0.07f, footprint));
        return c * light * Corners(toLeft, toRight, h);
    }

    private static float Corners(float toLeft, float toRight, float h)
    {
        var corner = MathF.Min(toLeft, toRight);
        var shade = 1f;
        if (corner < 12f) shade -= 0.33f * MathF.Exp(-corner / 2.5f);
        if (h < 9f) shade -= 0.28f * MathF.Exp(-h / 1.8f);
        if (RoomHeight - h < 10f) shade -= 0.18f * MathF.Exp(-(RoomHeight - h) / 2f);
        return shade;
    }

    private static Vector3 Ceiling(float x, float y)
    {
        var lamp = MathF.Sqrt((x - 4f) * (x - 4f) + (y - 8f) * (y - 8f));
        if (lamp < 2.6f) return new Vector3(1f, 0.98f, 0.90f);
        if (lamp < 3f) return new Vector3(0.70f, 0.70f, 0.68f);
        var wall = MathF.Min(MathF.Min(x - XMin, XMax - x), MathF.Min(y - YMin, YMax - y));
        var glow = 0.08f * MathF.Exp(-(lamp - 3f) / 6f);
        return new Vector3(0.90f, 0.90f, 0.87f) * (1f + glow - 0.3f * MathF.Exp(-wall / 2.5f));
    }

    // Helpers -------------------------------------------------------------------------------------

    private static Vector3 BookColour(int i) => i switch
    {
        0 => new Vector3(0.62f, 0.16f, 0.14f),
        1 => new Vector3(0.16f, 0.32f, 0.55f),
        2 => new Vector3(0.85f, 0.70f, 0.25f),
        3 => new Vector3(0.22f, 0.46f, 0.30f),
        4 => new Vector3(0.90f, 0.88f, 0.80f),
        5 => new Vector3(0.45f, 0.25f, 0.45f),
        _ => new Vector3(0.30f, 0.30f, 0.32f),
    };

    /// <summary>How much of a pixel a line of half-width <paramref name="halfWidth"/> at distance
    /// <paramref name="distance"/> covers, thinned out where a pixel is wider than the line.</summary>
    private static float Line(float distance, float halfWidth, float footprint)
    {
        var reach = MathF.Max(halfWidth, footprint * 0.5f);
        if (distance >= reach) return 0f;
        return Math.Clamp(halfWidth * 2f / MathF.Max(footprint, halfWidth * 2f), 0f, 1f);
    }

    /// <summary>1 where a pattern of size <paramref name="size"/> is larger than a pixel, fading to 0 where it is not.</summary>
    private static float Fade(float size, float footprint) => Math.Clamp(size / MathF.Max(footprint, 1e-4f) - 0.5f, 0f, 1f);

    private static float Outline(float s, float h, float s0, float s1, float h0, float h1)
    {
        const float w = 0.2f;
        var insideS = s > s0 - w && s < s1 + w;
        var insideH = h > h0 - w && h < h1 + w;
        if (!insideS || !insideH) return 0f;
        var d = MathF.Min(MathF.Min(MathF.Abs(s - s0), MathF.Abs(s - s1)), MathF.Min(MathF.Abs(h - h0), MathF.Abs(h - h1)));
        return d < w ? 1f : 0f;
    }

    /// <summary>A triangle wave of period 1 between 0 and 0.5: a cheap stand-in for a sine in patterns.</summary>
    private static float Wave(float x) => MathF.Abs(x - MathF.Floor(x) - 0.5f);

    internal static float Hash(int a, int b = 0)
    {
        unchecked
        {
            var h = (uint)a * 0x27d4eb2du ^ (uint)b * 0x165667b1u;
            h ^= h >> 15;
            h *= 0x85ebca6bu;
            h ^= h >> 13;
            h *= 0xc2b2ae35u;
            h ^= h >> 16;
            return (h & 0xffffff) / 16777216f;
        }
    }
}
