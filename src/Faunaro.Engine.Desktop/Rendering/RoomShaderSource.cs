/*
 * Builds the GLSL text that RoomShader compiles into three programs, which share one vertex stage.
 * Order matters when the pieces are joined: the version line must come first, and GLSL needs a
 * function declared before its call, so the hash precedes the room and look() precedes the view's
 * main. In the per-pixel program look() calls shade(), which finds the nearest room plane along
 * the direction and asks that surface for its colour. The cube-face program calls the same shade()
 * per texel. The cube view only reads the result, so vignette and view grain are applied per view
 * and stay out of the cube.
 */
namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>
/// GLSL of the generated room, drawn per screen pixel: the same arithmetic as the engine's CPU
/// painter of the room (box room, plank floor and rug, walls with window, door, picture and
/// bookshelf, ceiling lamp, then vignette and grain), so a picture drawn either way looks the same.
/// The quad carries the camera buffer's texture coordinates; the shader turns them back into the
/// upright picture's pixel and that into a viewing direction.
/// </summary>
internal static class RoomShaderSource
{
    /// <summary>
    /// RoomShader links this stage with each fragment text, so the two output names must match the
    /// inputs declared there. The attribute names and mvp are the ones raylib looks up by name when
    /// it loads a shader; renamed, they would no longer be filled by its batch drawing. The quad's
    /// colour passes through as a tint that the views multiply into their result, so a white quad
    /// leaves the room unchanged. The cube-face program ignores both outputs and takes its place
    /// from gl_FragCoord, which lets a 256-row strip know where it lies on the whole 1024-texel
    /// face.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Mixes two integers into a repeatable number from 0 up to but not including 1. The low 24
    /// bits are kept because a float holds them exactly: the largest result is 16777215 / 16777216,
    /// and hash(0, 0) gives 0. Negative inputs are fine, since uint() keeps their bits; a floor
    /// point at x = -37 lies on board -19. The arguments' order counts, and the floor uses both
    /// orders to get separate values for tint and red shift. Board offsets, book choice, picture
    /// grain and the cube's dither all draw on it, so changing a constant changes them together.
    /// </summary>
    private const string Hash = """
        float hash(int a, int b)
        {
            uint h = uint(a) * 0x27d4eb2du ^ uint(b) * 0x165667b1u;
            h ^= h >> 15u;
            h *= 0x85ebca6bu;
            h ^= h >> 13u;
            h *= 0xc2b2ae35u;
            h ^= h >> 16u;
            return float(h & 0xffffffu) / 16777216.0;
        }
        """;

    /// <summary>The room's colour along a direction: shared by the shaders below.</summary>
    private const string Room = """
        const float CameraHeight = 15.0;
        const float XMin = -38.0, XMax = 46.0, YMin = -34.0, YMax = 44.0;
        const float ZFloor = -CameraHeight, ZCeiling = 13.0;
        const float RoomHeight = ZCeiling - ZFloor;

        float wave(float x) { return abs(x - floor(x) - 0.5); }
        float cmod(float a, float b) { return a - b * trunc(a / b); }

        float lineCover(float distance, float halfWidth, float footprint)
        {
            float reach = max(halfWidth, footprint * 0.5);
            if (distance >= reach) return 0.0;
            return clamp(halfWidth * 2.0 / max(footprint, halfWidth * 2.0), 0.0, 1.0);
        }

        float fade(float size, float footprint) { return clamp(size / max(footprint, 1e-4) - 0.5, 0.0, 1.0); }

        float outline(float s, float h, float s0, float s1, float h0, float h1)
        {
            const float w = 0.2;
            if (!(s > s0 - w && s < s1 + w) || !(h > h0 - w && h < h1 + w)) return 0.0;
            float d = min(min(abs(s - s0), abs(s - s1)), min(abs(h - h0), abs(h - h1)));
            return d < w ? 1.0 : 0.0;
        }

        vec3 bookColour(int i)
        {
            if (i == 0) return vec3(0.62, 0.16, 0.14);
            if (i == 1) return vec3(0.16, 0.32, 0.55);
            if (i == 2) return vec3(0.85, 0.70, 0.25);
            if (i == 3) return vec3(0.22, 0.46, 0.30);
            if (i == 4) return vec3(0.90, 0.88, 0.80);
            if (i == 5) return vec3(0.45, 0.25, 0.45);
            return vec3(0.30, 0.30, 0.32);
        }

        float corners(float toLeft, float toRight, float h)
        {
            float corner = min(toLeft, toRight);
            float shade = 1.0;
            if (corner < 12.0) shade -= 0.33 * exp(-corner / 2.5);
            if (h < 9.0) shade -= 0.28 * exp(-h / 1.8);
            if (RoomHeight - h < 10.0) shade -= 0.18 * exp(-(RoomHeight - h) / 2.0);
            return shade;
        }

        vec3 wall(vec3 paint, float toLeft, float toRight, float h, float footprint, float light)
        {
            vec3 c;
            if (h < 1.3) c = vec3(0.93, 0.91, 0.87);
            else if (h > RoomHeight - 0.6) c = vec3(0.95, 0.95, 0.93);
            else c = paint * (0.96 + 0.04 * h / RoomHeight);
            c = mix(c, c * 0.55, lineCover(abs(h - 1.3), 0.07, footprint));
            return c * light * corners(toLeft, toRight, h);
        }

        // The rug's colour at a point relative to its centre; x below 0 off the rug.
        vec3 rug(float lx, float ly)
        {
            const float hx = 12.0, hy = 8.5;
            float ax = abs(lx), ay = abs(ly);
            if (ax > hx || ay > hy) return vec3(-1.0, 0.0, 0.0);
            float edge = min(hx - ax, hy - ay);
            float weave = 0.94 + 0.24 * (wave(lx * 1.4) - 0.25) * (wave(ly * 1.4) - 0.25) * 4.0;
            vec3 cream = vec3(0.82, 0.76, 0.63);
            vec3 c;
            if (edge < 0.5) c = vec3(0.36, 0.20, 0.16);
            else if (edge < 2.2)
            {
                float zig = abs(cmod((ax + ay) * 0.9, 2.0) - 1.0);
                c = zig < 0.35 ? vec3(0.55, 0.28, 0.22) : cream;
            }
            else if (edge < 2.8) c = vec3(0.40, 0.20, 0.17);
            else
            {
                float medallion = ax / 7.5 + ay / 4.6;
                if (medallion < 0.42) c = cream;
                else if (medallion < 1.0) c = vec3(0.25, 0.30, 0.42);
                else if (medallion < 1.12) c = cream;
                else c = vec3(0.62, 0.33, 0.26);
            }
            return c * weave;
        }

        vec3 floorColour(float x, float y, float footprint)
        {
            vec3 c;
            vec3 r = rug(x - 3.0, y - 18.0);
            if (r.x >= 0.0) c = r;
            else
            {
                const float boardWidth = 2.0, boardLength = 13.0;
                float bi = floor(x / boardWidth);
                float fx = x - bi * boardWidth;
                float along = y + hash(int(bi), 0) * boardLength;
                float bj = floor(along / boardLength);
                float fy = along - bj * boardLength;
                float h = hash(int(bi), int(bj));
                c = vec3(0.67, 0.47, 0.30) * (0.80 + 0.32 * h);
                c.x += 0.04 * (hash(int(bj), int(bi)) - 0.5);
                float grain = 0.16 * (wave(along * 0.14 + h * 3.0 + 0.4 * wave(fx * 0.35 + h)) - 0.25) + 0.06 * (wave(fx * 3.7 + h * 1.4) - 0.25);
                c *= 1.0 + grain * fade(0.3, footprint);
                float seam = min(min(fx, boardWidth - fx), min(fy, boardLength - fy));
                c = mix(c, c * 0.42, lineCover(seam, 0.05, footprint));
            }
            float sun = 0.0;
            if (y > 14.0 && x > -26.0 && x < 24.0) sun = exp(-((x + 1.0) * (x + 1.0) / 140.0 + (y - 34.0) * (y - 34.0) / 70.0));
            c *= 0.92 + 0.3 * sun;
            float w = min(min(x - XMin, XMax - x), min(y - YMin, YMax - y));
            return w > 12.0 ? c : c * (1.0 - 0.42 * exp(-w / 2.2));
        }

        vec3 ceilingColour(float x, float y)
        {
            float lamp = sqrt((x - 4.0) * (x - 4.0) + (y - 8.0) * (y - 8.0));
            if (lamp < 2.6) return vec3(1.0, 0.98, 0.90);
            if (lamp < 3.0) return vec3(0.70, 0.70, 0.68);
            float w = min(min(x - XMin, XMax - x), min(y - YMin, YMax - y));
            float glow = 0.08 * exp(-(lamp - 3.0) / 6.0);
            return vec3(0.90, 0.90, 0.87) * (1.0 + glow - 0.3 * exp(-w / 2.5));
        }

        vec3 northWall(float s, float h, float footprint)
        {
            if (h > 26.5 && h < 27.0 && s > -17.5 && s < 15.5) return vec3(0.22, 0.18, 0.15);
            if (h > 4.0 && h < 26.5 && (s > -16.5 && s < -12.3 || s > 10.3 && s < 14.5))
            {
                float fold = 0.78 + 0.22 * sin(s * 4.2);
                return vec3(0.30, 0.50, 0.55) * fold * corners(s - XMin, XMax - s, h);
            }
            if (s > -12.3 && s < 10.3 && h > 7.3 && h < 24.4)
            {
                if (h < 8.0) return vec3(0.93, 0.92, 0.89);
                bool inside = s > -11.4 && s < 9.4 && h > 8.8 && h < 23.5;
                bool mullion = abs(s + 1.0) < 0.3 || abs(h - 16.2) < 0.3;
                if (!inside || mullion) return vec3(0.95, 0.95, 0.93);
                if (h < 12.0 + 1.4 * sin(s * 0.45) + 0.6 * sin(s * 1.3 + 1.0))
                    return vec3(0.42, 0.60, 0.36) * (0.9 + 0.1 * sin(s * 2.7));
                float k = clamp((h - 12.0) / 11.5, 0.0, 1.0);
                return mix(vec3(0.93, 0.96, 1.0), vec3(0.58, 0.76, 0.95), k);
            }
            return wall(vec3(0.78, 0.82, 0.74), s - XMin, XMax - s, h, footprint, 0.93);
        }

        vec3 eastWall(float s, float h, float footprint)
        {
            if (s > 3.2 && s < 14.8 && h < 21.3)
            {
                bool inDoor = s > 4.0 && s < 14.0 && h < 20.5;
                if (!inDoor) return vec3(0.93, 0.92, 0.89);
                float knob = (s - 12.6) * (s - 12.6) + (h - 10.0) * (h - 10.0);
                if (knob < 0.25) return vec3(0.82, 0.66, 0.30);
                vec3 wood = vec3(0.55, 0.38, 0.25) * (0.93 + 0.07 * sin(h * 1.7 + sin(s * 3.0)));
                float panel = outline(s, h, 5.4, 12.6, 11.0, 19.0) + outline(s, h, 5.4, 12.6, 1.8, 9.5);
                return mix(wood, wood * 0.6, clamp(panel, 0.0, 1.0) * fade(0.25, footprint));
            }
            return wall(vec3(0.88, 0.84, 0.76), s - YMin, YMax - s, h, footprint, 1.0);
        }

        vec3 westWall(float s, float h, float footprint)
        {
            if (s > 6.0 && s < 22.0 && h > 11.0 && h < 20.0)
            {
                float frame = min(min(s - 6.0, 22.0 - s), min(h - 11.0, 20.0 - h));
                if (frame < 0.7) return vec3(0.27, 0.17, 0.10);
                if (frame < 1.2) return vec3(0.94, 0.93, 0.90);
                float sunDistance = (s - 18.0) * (s - 18.0) + (h - 17.6) * (h - 17.6);
                if (sunDistance < 1.1) return vec3(0.99, 0.86, 0.40);
                if (h < 13.2 + 0.8 * sin(s * 0.9)) return vec3(0.25, 0.45, 0.62);
                if (h < 15.0 + 1.6 * sin(s * 0.55 + 0.7)) return vec3(0.38, 0.58, 0.30);
                return mix(vec3(0.80, 0.88, 0.95), vec3(0.45, 0.65, 0.88), (h - 14.0) / 5.0);
            }
            return wall(vec3(0.88, 0.84, 0.76), s - YMin, YMax - s, h, footprint, 0.86);
        }

        vec3 southWall(float s, float h, float footprint)
        {
            if (s > -10.0 && s < 8.0 && h < 18.5)
            {
                float side = min(s + 10.0, 8.0 - s);
                float shelf = cmod(h, 4.5);
                if (side < 0.6 || shelf < 0.5 || h > 18.0) return vec3(0.48, 0.33, 0.21);
                float slot = floor((s + 10.0) / 0.75);
                float row = floor(h / 4.5);
                float pick = hash(int(slot), int(row) + 17);
                float top = 0.5 + 2.6 + 1.2 * hash(int(slot) + 5, int(row));
                if (shelf > top || pick < 0.12) return vec3(0.20, 0.14, 0.10);
                vec3 book = bookColour(int(pick * 7.0));
                float spine = (s + 10.0) / 0.75 - slot;
                return book * (spine < 0.08 || spine > 0.92 ? 0.7 : 1.0);
            }
            return wall(vec3(0.78, 0.80, 0.84), s - XMin, XMax - s, h, footprint, 0.95);
        }

        vec3 shade(vec3 d, float angle)
        {
            angle *= dot(d, d);
            const float big = 3.402823e38;
            float tx = d.x > 1e-6 ? XMax / d.x : d.x < -1e-6 ? XMin / d.x : big;
            float ty = d.y > 1e-6 ? YMax / d.y : d.y < -1e-6 ? YMin / d.y : big;
            float tz = d.z > 1e-6 ? ZCeiling / d.z : d.z < -1e-6 ? ZFloor / d.z : big;
            float len = length(d);
            if (tz <= tx && tz <= ty)
            {
                vec3 p = d * tz;
                float footprint = tz * angle / max(abs(d.z), 0.06 * len);
                return d.z < 0.0 ? floorColour(p.x, p.y, footprint) : ceilingColour(p.x, p.y);
            }
            if (tx <= ty)
            {
                vec3 p = d * tx;
                float footprint = tx * angle / max(abs(d.x), 0.06 * len);
                return d.x > 0.0 ? eastWall(p.y, p.z - ZFloor, footprint) : westWall(p.y, p.z - ZFloor, footprint);
            }
            vec3 p = d * ty;
            float footprint = ty * angle / max(abs(d.y), 0.06 * len);
            return d.y > 0.0 ? northWall(p.x, p.z - ZFloor, footprint) : southWall(p.x, p.z - ZFloor, footprint);
        }

        """;

    /// <summary>
    /// Opens both view programs; a look(d) and then the shared main must follow. Because
    /// viewForward carries the focal length, main can add viewRight and viewUp times plain pixel
    /// offsets from the centre, and the direction is left unnormalised; shade() makes up for its
    /// length by scaling the angle by dot(d, d). With an odd quarterTurns the buffer is h wide and
    /// w high: for a 480 x 640 picture turned once, buffer corner (0, 0) becomes (0, 640), clamped
    /// to 639.999, the bottom left pixel. The cube view never reads pixelAngle, so its location can
    /// be -1, which View.Set checks before writing.
    /// </summary>
    private const string ViewHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;

        uniform vec3 viewRight;     // the picture's right, in the room's frame (x east, y north, z up)
        uniform vec3 viewUp;        // the picture's top
        uniform vec3 viewForward;   // where the camera looks, times the focal length in picture pixels
        uniform vec2 pictureSize;   // the upright picture, in pixels
        uniform int quarterTurns;   // clockwise quarter turns from the upright picture to the buffer
        uniform float pixelAngle;   // the angle one picture pixel covers

        """;

    /// <summary>The view's buffer pixel back to the upright picture's and that to a direction; then <c>look(d)</c> and the picture's vignette and grain.</summary>
    private const string ViewMain = """
        void main()
        {
            float w = pictureSize.x, h = pictureSize.y;
            // The buffer's pixel (row 0 at the top) back to the upright picture's.
            vec2 b = fragTexCoord * (quarterTurns % 2 == 1 ? vec2(h, w) : vec2(w, h));
            vec2 p;
            if (quarterTurns == 0) p = b;
            else if (quarterTurns == 1) p = vec2(b.y, h - b.x);
            else if (quarterTurns == 2) p = vec2(w - b.x, h - b.y);
            else p = vec2(w - b.y, b.x);
            p = clamp(p, vec2(0.0), vec2(w, h) - 0.001);
            vec2 pixel = floor(p);
            float cx = w * 0.5, cy = h * 0.5;
            // Continuous, so a picture shown larger than its pixels stays sharp; at one screen pixel
            // per picture pixel this is the pixel's centre, as the CPU painter takes it.
            float u = p.x - cx;
            float v = cy - p.y;
            vec3 d = viewForward + viewRight * u + viewUp * v;
            vec3 c = look(d);
            float nx = u / cx, ny = v / cy;
            float vignette = 1.0 - 0.22 * (nx * nx * 0.6 + ny * ny * 0.4);
            float grain = 0.985 + 0.03 * hash(int(pixel.x), int(pixel.y));
            c = clamp(c * vignette * grain, 0.0, 1.0);
            finalColor = vec4(c, 1.0) * fragColor;
        }
        """;

    /// <summary>The room worked out for every screen pixel.</summary>
    public const string Fragment = ViewHead + "\n" + Hash + "\n" + Room + "\n" + """
        vec3 look(vec3 d) { return shade(d, pixelAngle); }
        """ + "\n" + ViewMain;

    /// <summary>The room looked up in its cube (<see cref="CubeFace"/>): one texture read per screen pixel.</summary>
    public const string CubeView = ViewHead + "\n" + Hash + "\n" + """
        uniform samplerCube roomCube;
        vec3 look(vec3 d) { return texture(roomCube, d).rgb; }
        """ + "\n" + ViewMain;

    /// <summary>
    /// One face of the room's cube: the room along the direction of each texel, as a cube look-up
    /// finds it (the face's s and t are the fragment's position on it).
    /// </summary>
    public const string CubeFace = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform int face;
        uniform float faceSize;
        """ + "\n" + Hash + "\n" + Room + "\n" + """
        void main()
        {
            vec2 st = gl_FragCoord.xy / faceSize;
            float sc = st.x * 2.0 - 1.0, tc = st.y * 2.0 - 1.0;
            vec3 d;
            if (face == 0) d = vec3(1.0, -tc, -sc);
            else if (face == 1) d = vec3(-1.0, -tc, sc);
            else if (face == 2) d = vec3(sc, 1.0, tc);
            else if (face == 3) d = vec3(sc, -1.0, -tc);
            else if (face == 4) d = vec3(sc, -tc, 1.0);
            else d = vec3(-sc, -tc, -1.0);
            // A texel at the face's middle spans 2 / size of the unit distance to the face.
            vec3 c = shade(d, 2.0 / faceSize);
            // The cube keeps 5, 6 and 5 bits of red, green and blue (half the memory of 8 bits each): an offset
            // of under a step, its own for every texel, turns the bands a smooth wall would show into fine grain.
            float n = hash(int(gl_FragCoord.x) + face * 4099, int(gl_FragCoord.y)) - 0.5;
            finalColor = vec4(c + n * vec3(1.0 / 31.0, 1.0 / 63.0, 1.0 / 31.0), 1.0);
        }
        """;
}
