/*
 * Rebuilds one moment of the running program as raylib data and draws it again and again, to give
 * a lower bound for the cost of a frame. The constructor does all the reading: it copies meshes,
 * camera, light, background picture, texts and images out of the runtime and lays the texts out
 * into finished lines. Run and SaveFrame then go through the same Draw, which touches only those
 * copies, in the order background, meshes, interface. Later changes in the scene therefore do not
 * show. The copies live on the graphics card, so construction, drawing and Dispose all need the
 * open window, and Dispose comes last.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Faunaro.Engine.Core;
using Faunaro.Engine.Desktop.Rendering;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using Mesh = Faunaro.Engine.Rendering.Mesh;

namespace Faunaro.Bench.Window;

/// <summary>
/// A still of the engine's screen drawn with raylib alone: the camera picture, every active mesh at
/// the world matrix it had when the still was taken, and the interface texts, all copied once. It is
/// what the window could cost with no engine in between. The interface images (panels, buttons,
/// stick rings) are drawn only when asked: the plain loop has the meshes, the picture and the texts.
/// Needs the window the engine drew in, still open.
/// </summary>
internal sealed unsafe class BareScene : IDisposable
{
    // Engine space is left-handed, raylib's right-handed: z is mirrored, as the renderer does.
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    /// <summary>
    /// Distance from one line to the next as a multiple of the font size: at 20 pixels the lines
    /// are 23 pixels apart.
    /// </summary>
    private const float LineAdvance = 1.15f;

    // The renderer's own lighting, so both sides do the same work per pixel.
    private const string VertexSource = LitShaderSource.Vertex;
    private const string FragmentSource = LitShaderSource.Fragment;

    /// <summary>
    /// One entry per distinct mesh. _meshes may hold the same native copy many times, once per
    /// renderer, so unloading has to go through this list or a shared mesh would be freed twice.
    /// </summary>
    private readonly List<Rl.Mesh> _ownedMeshes = new();
    private readonly BareMesh[] _meshes;
    private readonly BareTextLine[] _lines;
    private readonly BareImage[] _images;
    // The 2D layer in the interface's tree order: index into _lines, or ~index into _images.
    private readonly int[] _overlay;
    /// <summary>
    /// Keyed by the engine's texture, so images that share a picture share one copy. The background
    /// has its own copy and is not in here.
    /// </summary>
    private readonly Dictionary<Texture2D, Rl.Texture2D> _pictures = new();
    private readonly Rl.Camera3D _camera;
    private readonly Rl.Shader _shader;
    private Rl.Material _lit, _unlit;
    private readonly Rl.Font _regular, _bold;
    private readonly bool _boldOwned;
    private readonly Rl.Texture2D _background;
    private readonly bool _hasBackground;
    private readonly Rl.Rectangle _backgroundSource, _backgroundDest;
    private readonly float _backgroundRotation;
    private readonly Rl.Color _backgroundTint;
    // The generated room is drawn by its shader, as the renderer draws it.
    private readonly RoomShader? _room;
    private readonly Faunaro.Engine.Devices.RoomView? _roomView;
    private bool _disposed;

    public int MeshCount => _meshes.Length;
    /// <summary>
    /// Counts triangles per draw, not per mesh: a mesh of 12 triangles shown by three renderers
    /// adds 36.
    /// </summary>
    public int TriangleCount { get; }
    public int TextLineCount => _lines.Length;
    /// <summary>
    /// Number of text components collected; one component can yield several lines in TextLineCount,
    /// or none when it is too small to draw.
    /// </summary>
    public int TextCount { get; }
    public int ImageCount => _images.Length;
    public bool HasBackground => _hasBackground;

    /// <summary>Copies what <paramref name="runtime"/> shows now; <paramref name="lightDirection"/> and <paramref name="ambient"/> are the renderer's light.</summary>
    public BareScene(GameRuntime runtime, Vector3 lightDirection, float ambient)
    {
        var camera = runtime.Rendering.Main ?? throw new InvalidOperationException("the scene has no camera to draw the bare loop from");
        var screenHeight = GetScreenHeight();

        // Meshes: one raylib copy per engine mesh, as the renderer keeps them.
        var copies = new Dictionary<Mesh, Rl.Mesh>();
        var meshes = new List<BareMesh>();
        var renderers = runtime.Rendering.Renderers;
        var triangles = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var mesh = renderer.Mesh;
            if (mesh is null || !renderer.IsActiveAndEnabled || !renderer.GameObject.ActiveInHierarchy) continue;
            if (!copies.TryGetValue(mesh, out var native))
            {
                native = NativeCopies.Mesh(mesh);
                copies.Add(mesh, native);
                _ownedMeshes.Add(native);
            }
            var material = renderer.SharedMaterial;
            // System.Numerics multiplies row vectors from the left, so Mirror on the right acts
            // after the world matrix and flips world z: an object at z = 5 lands at z = -5. The
            // transpose turns the result into raylib's column form. A renderer without a material
            // is drawn white and lit.
            meshes.Add(new BareMesh(native, ToRaylib(material?.Color ?? Color.White), material?.Unlit ?? false,
                Matrix4x4.Transpose(renderer.Transform.LocalToWorld * Mirror)));
            triangles += native.TriangleCount;
        }
        _meshes = meshes.ToArray();
        TriangleCount = triangles;

        // The camera: raylib looks along its target, engine cameras along +z of their rotation.
        var t = camera.Transform;
        var position = MirrorZ(t.Position);
        // The target is a point, so the mirrored forward direction is added to the position. A
        // camera at (0, 1, -5) looking along +z becomes one at (0, 1, 5) looking at (0, 1, 4).
        _camera = new Rl.Camera3D(position, position + MirrorZ(t.Forward), MirrorZ(t.Up), camera.FieldOfView, Rl.CameraProjection.Perspective);

        _shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("the bare loop's light shader did not compile");
        // Normalising a zero vector would give NaN and spoil the lighting, so a direction shorter
        // than about 1e-6 is replaced by light from straight above.
        var light = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        SetShaderValue(_shader, GetShaderLocation(_shader, "lightDirection"), MirrorZ(light), Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, GetShaderLocation(_shader, "viewPosition"), position, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, GetShaderLocation(_shader, "ambient"), Math.Clamp(ambient, 0f, 1f), Rl.ShaderUniformDataType.Float);
        _lit = LoadMaterialDefault();
        _lit.Shader = _shader;
        _unlit = LoadMaterialDefault();

        // The camera picture and the texts, from the canvases the renderer would draw.
        var texts = new List<(Text Text, Canvas Canvas)>();
        // Holds texts and images mixed, in drawing order, while texts holds just the texts in that
        // same relative order. The loop further down relies on this to pair them with a running
        // index.
        var order = new List<Graphic>();
        RawImage? picture = null;
        var canvases = runtime.Ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsRoot || !canvas.IsActiveAndEnabled) continue;
            // Only canvases with a negative sort order may supply the background, and the first
            // visible RawImage found wins. The others pass null, which makes Collect ignore their
            // RawImages.
            Collect(canvas.GameObject, canvas, texts, order, canvas.SortOrder < 0 ? p => picture ??= p : null);
        }

        if (picture?.Texture is { } texture)
        {
            _background = NativeCopies.Texture(texture);
            _hasBackground = true;
            _backgroundTint = ToRaylib(picture.Color);
            if (texture.Generated is Faunaro.Engine.Devices.RoomView view)
            {
                _roomView = view;
                _room = new RoomShader();
                _room.MakeCube();
            }
            PlacePicture(Corners(picture.RectTransform, screenHeight), texture.Width, texture.Height,
                out _backgroundSource, out _backgroundDest, out _backgroundRotation);
        }

        // The order matters: the glyph set must be known before the fonts are loaded, and the
        // fonts must be loaded before Lay can measure a line.
        var codepoints = CodePoints(texts);
        (_regular, _) = LoadFont("DejaVuSans.ttf", codepoints);
        (_bold, _boldOwned) = LoadFont("DejaVuSans-Bold.ttf", codepoints);
        if (!_boldOwned) _bold = _regular;
        var lines = new List<BareTextLine>();
        var bareImages = new List<BareImage>();
        var overlay = new List<int>();
        var textIndex = 0;
        foreach (var graphic in order)
        {
            // Collect puts nothing but Text and Image into the list, which is what makes the cast
            // in the other branch valid.
            if (graphic is Text)
            {
                var first = lines.Count;
                Lay(texts[textIndex].Text, texts[textIndex].Canvas, screenHeight, lines);
                // Advances even when Lay added no line, otherwise every later text would be paired
                // with the wrong entry.
                textIndex++;
                for (var i = first; i < lines.Count; i++) overlay.Add(i);
            }
            else if (Place((Image)graphic, screenHeight) is { } image)
            {
                // The complement keeps index 0 distinguishable: image 0 is stored as -1 and image
                // 3 as -4, so any negative entry is an image.
                overlay.Add(~bareImages.Count);
                bareImages.Add(image);
            }
        }
        _lines = lines.ToArray();
        _images = bareImages.ToArray();
        _overlay = overlay.ToArray();
        TextCount = texts.Count;
    }

    /// <summary>
    /// Runs up to <paramref name="frameSeconds"/>.Length frames and writes each one's wall time (draw
    /// and present); returns how many ran. <paramref name="withImages"/> adds the interface images.
    /// </summary>
    public int Run(Span<double> frameSeconds, bool withImages)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (var i = 0; i < frameSeconds.Length; i++)
        {
            // Checked before the frame starts, so the returned number counts finished frames and
            // the rest of the span stays untouched.
            if (WindowShouldClose()) return i;
            var start = Stopwatch.GetTimestamp();
            Draw(withImages);
            // Inside the timed stretch, since raylib submits its last batch and swaps the buffers
            // here. It also polls the window events that WindowShouldClose reports.
            EndDrawing();
            frameSeconds[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        return frameSeconds.Length;
    }

    /// <summary>Draws one frame and writes it to <paramref name="path"/> (PNG) before showing it.</summary>
    public void SaveFrame(string path, bool withImages)
    {
        Draw(withImages);
        // raylib queues 2D quads and sends them late. Without this flush the last texts and images
        // could be missing from the pixels read back, and the read has to happen before EndDrawing
        // swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        ExportImage(image, path);
        UnloadImage(image);
        EndDrawing();
    }

    /// <summary>
    /// Opens the frame but does not close it: the caller must call EndDrawing, which lets Run time
    /// the present and SaveFrame read the pixels first.
    /// </summary>
    private void Draw(bool withImages)
    {
        BeginDrawing();
        // The engine draws meshes two-sided and interface quads possibly mirrored.
        Rlgl.DisableBackfaceCulling();
        ClearBackground(Rl.Color.Black);
        if (_hasBackground)
        {
            if (_room is not null) BeginShaderMode(_room.Begin(_roomView!));
            DrawTexturePro(_background, _backgroundSource, _backgroundDest, Vector2.Zero, _backgroundRotation, _backgroundTint);
            if (_room is not null)
            {
                // Ending the shader mode makes raylib draw the queued picture while the room
                // shader is still in use, so _room.End may only follow after it.
                EndShaderMode();
                _room.End();
            }
        }

        // Switches raylib to the perspective camera and turns depth testing on. The background was
        // drawn without it, so it lies behind all the meshes whatever their distance.
        BeginMode3D(_camera);
        var meshes = _meshes;
        for (var i = 0; i < meshes.Length; i++)
        {
            ref readonly var m = ref meshes[i];
            var material = m.Unlit ? _unlit : _lit;
            // Maps is a pointer, so although material is a copy of the struct, this writes into
            // the map shared by all the draws of that kind. The colour must therefore be set
            // before each mesh.
            material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = m.Color;
            DrawMesh(m.Mesh, material, m.Transform);
        }
        EndMode3D();

        var lines = _lines;
        var images = _images;
        var overlay = _overlay;
        for (var k = 0; k < overlay.Length; k++)
        {
            var i = overlay[k];
            if (i < 0)
            {
                // Skipping here rather than building a second list keeps the texts in the same
                // order with and without images.
                if (!withImages) continue;
                ref readonly var image = ref images[~i];
                // A texture id of 0 marks a plain rectangle. raylib's rounded rectangle takes no
                // rotation, which is why Place gives a roundness only to upright panels.
                if (image.Texture.Id != 0) DrawTexturePro(image.Texture, image.Source, image.Dest, Vector2.Zero, image.Rotation, image.Tint);
                else if (image.Roundness > 0f) DrawRectangleRounded(image.Dest, image.Roundness, 0, image.Tint);
                else DrawRectanglePro(image.Dest, Vector2.Zero, image.Rotation, image.Tint);
                continue;
            }
            ref readonly var line = ref lines[i];
            var font = line.Bold ? _bold : _regular;
            // The bytes already end in a zero, so raylib can read them in place and no string is
            // converted while frames are being timed.
            fixed (byte* utf8 = line.Utf8)
            {
                if (line.Rotation == 0f) DrawTextEx(font, (sbyte*)utf8, line.Position, line.Size, 0f, line.Tint);
                else DrawTextPro(font, (sbyte*)utf8, line.Position, line.Origin, line.Rotation, line.Size, 0f, line.Tint);
            }
        }
    }

    /// <summary>
    /// Walks the tree depth first, parents before children and siblings in order, so later entries
    /// are painted over earlier ones. An inactive object cuts off its whole subtree; an object
    /// without a RectTransform adds nothing itself, but its children are still visited. The canvas
    /// handed down stays the root one.
    /// </summary>
    private static void Collect(GameObject go, Canvas canvas, List<(Text, Canvas)> texts, List<Graphic> order, Action<RawImage>? picture)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Transform is RectTransform)
        {
            for (var i = 0; i < go.ComponentCount; i++)
            {
                switch (go.GetComponentAt(i))
                {
                    // Empty or fully transparent texts are left out, as are images below with no
                    // alpha or a fill of zero, so they cost nothing in the loop.
                    case Text { Enabled: true } text when text.Value.Length > 0 && text.Color.A > 0f:
                        texts.Add((text, canvas));
                        order.Add(text);
                        break;
                    case Image { Enabled: true } image when image.Color.A > 0f && !(image.Type == ImageType.Filled && image.FillAmount <= 0f):
                        order.Add(image);
                        break;
                    case RawImage { Enabled: true } raw when picture is not null && raw.Color.A > 0f: picture(raw); break;
                }
            }
        }
        var transform = go.Transform;
        for (var i = 0; i < transform.ChildCount; i++) Collect(transform.GetChild(i).GameObject, canvas, texts, order, picture);
    }

    /// <summary>The rectangle's corners in raylib pixels (y down): bottom-left, top-left, top-right, bottom-right.</summary>
    private static (Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight) Corners(RectTransform rect, int screenHeight)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        // World corners are taken as pixels with y up. Subtracting from the screen height turns
        // them over: on a 960 pixel screen, y = 0 becomes 960.
        rect.GetWorldCorners(c);
        return (new(c[0].X, screenHeight - c[0].Y), new(c[1].X, screenHeight - c[1].Y), new(c[2].X, screenHeight - c[2].Y), new(c[3].X, screenHeight - c[3].Y));
    }

    /// <summary>
    /// The picture's top-left texel goes to the rectangle's top-left corner, as the renderer maps it:
    /// a turned rectangle becomes a rotation about that corner, a mirrored one a mirrored source.
    /// </summary>
    private static void PlacePicture((Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight) q, int textureWidth, int textureHeight,
        out Rl.Rectangle source, out Rl.Rectangle dest, out float rotation)
    {
        var across = q.TopRight - q.TopLeft;
        var down = q.BottomLeft - q.TopLeft;
        // The sign of the cross product tells the winding. With y down, across (100, 0) and down
        // (0, 50) give 5000, a normal rectangle; flipped left to right, across is (-100, 0) and
        // the result is -5000.
        var mirrored = across.X * down.Y - across.Y * down.X < 0f;
        var origin = q.TopLeft;
        if (mirrored)
        {
            // Start from the other top corner and read the picture right to left.
            origin = q.TopRight;
            across = -across;
            down = q.BottomRight - q.TopRight;
        }
        // raylib reads a negative source width as a request to flip the picture horizontally, so
        // the destination size can stay positive.
        source = new Rl.Rectangle(0f, 0f, mirrored ? -textureWidth : textureWidth, textureHeight);
        dest = new Rl.Rectangle(origin.X, origin.Y, across.Length(), down.Length());
        // Degrees, as raylib expects. The angle is that of the top edge, turning about the corner
        // chosen as origin.
        rotation = MathF.Atan2(across.Y, across.X) * (180f / MathF.PI);
    }

    /// <summary>An interface image as the renderer draws it: the filled share of its width, rounded corners on plain panels.</summary>
    private BareImage? Place(Image image, int screenHeight)
    {
        var q = Corners(image.RectTransform, screenHeight);
        var fill = image.Type == ImageType.Filled ? image.FillAmount : 1f;
        var tint = ToRaylib(image.Color);
        var texture = image.Sprite?.Texture;
        if (texture is null)
        {
            // A partial fill shortens the top edge and keeps its left end: a 200 pixel bar at 0.25
            // is drawn 50 pixels wide.
            var across = (q.TopRight - q.TopLeft) * fill;
            var down = q.BottomLeft - q.TopLeft;
            var axisAligned = MathF.Abs(q.BottomLeft.Y - q.BottomRight.Y) < 0.01f && MathF.Abs(q.BottomLeft.X - q.TopLeft.X) < 0.01f;
            if (image.CornerRadius > 0f && axisAligned)
            {
                // A mirrored rectangle has its corners swapped, so the smaller coordinate and the
                // absolute size are taken to get a proper upright box.
                var x = MathF.Min(q.TopLeft.X, q.TopLeft.X + across.X);
                var y = MathF.Min(q.TopLeft.Y, q.BottomLeft.Y);
                var w = MathF.Abs(across.X);
                var h = MathF.Abs(down.Y);
                var shorter = MathF.Min(w, h);
                // Avoids a division by almost zero below. The null keeps the image out of both the
                // image list and the overlay.
                if (shorter < 1e-3f) return null;
                var r = image.RectTransform.Rect;
                // Uses the full width, not the filled share, so the corner radius keeps its size
                // while a bar fills up.
                var pixelsPerUnit = r.Width > 1e-4f ? Vector2.Distance(q.BottomLeft, q.BottomRight) / r.Width : 1f;
                // raylib's roundness is the radius as a share of half the shorter side. A radius
                // of 10 units at 2 pixels per unit on an 80 pixel side gives 2 * 20 / 80 = 0.5.
                var roundness = Math.Clamp(2f * image.CornerRadius * pixelsPerUnit / shorter, 0f, 1f);
                return new BareImage(default, default, new Rl.Rectangle(x, y, w, h), 0f, roundness, tint);
            }
            return new BareImage(default, default, new Rl.Rectangle(q.TopLeft.X, q.TopLeft.Y, across.Length(), down.Length()),
                MathF.Atan2(across.Y, across.X) * (180f / MathF.PI), 0f, tint);
        }
        if (!_pictures.TryGetValue(texture, out var native))
        {
            native = NativeCopies.Texture(texture);
            _pictures.Add(texture, native);
        }
        // Moves the two right corners inwards and, in the next step, reads the same share of the
        // texture, so a partial fill crops the picture instead of squeezing it: half of a 256
        // texel picture uses 128 texels.
        var filled = (q.BottomLeft, q.TopLeft, q.TopLeft + (q.TopRight - q.TopLeft) * fill, q.BottomLeft + (q.BottomRight - q.BottomLeft) * fill);
        PlacePicture(filled, (int)MathF.Round(texture.Width * fill), texture.Height, out var source, out var dest, out var rotation);
        return new BareImage(native, source, dest, rotation, 0f, tint);
    }

    /// <summary>Lays the text out as the renderer does: lines at '\n' and at the last space before the edge, aligned in the rectangle.</summary>
    private void Lay(Text text, Canvas canvas, int screenHeight, List<BareTextLine> output)
    {
        var quad = Corners(text.RectTransform, screenHeight);
        var width = Vector2.Distance(quad.BottomLeft, quad.BottomRight);
        var height = Vector2.Distance(quad.BottomLeft, quad.TopLeft);
        var r = text.RectTransform.Rect;
        // Pixels per interface unit, taken from the height, from the width if the rectangle is
        // flat, and from the canvas if it has neither. A 50 unit high rectangle covering 100
        // pixels gives 2, so font size 18 becomes 36.
        var scale = r.Height > 1e-3f ? height / r.Height : r.Width > 1e-3f ? width / r.Width : canvas.ScaleFactor;
        var size = text.FontSize * scale;
        // Text smaller than one pixel produces no lines at all.
        if (size < 1f) return;
        var font = text.Bold ? _bold : _regular;

        var lines = new List<string>();
        foreach (var paragraph in text.Value.Replace("\r", "").Split('\n'))
        {
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // A line is closed only when it already has a word, so a single word wider than
                // the rectangle stays whole on its own line and sticks out. An empty paragraph
                // still yields an empty line and keeps its height.
                if (current.Length > 0 && MeasureTextEx(font, candidate, size, 0f).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }

        var xAxis = width > 1e-4f ? (quad.BottomRight - quad.BottomLeft) / width : Vector2.UnitX;
        // A quarter turn of the x axis: (1, 0) gives (0, 1), which is down on the screen. Because
        // it is derived from xAxis and not from the side edges, the text can be turned but never
        // mirrored.
        var yDown = new Vector2(-xAxis.Y, xAxis.X);
        var center = (quad.BottomLeft + quad.TopRight) * 0.5f;
        var topLeft = center - xAxis * (width * 0.5f) - yDown * (height * 0.5f);
        var rotation = MathF.Atan2(xAxis.Y, xAxis.X) * (180f / MathF.PI);
        var upright = MathF.Abs(rotation) < 0.01f;
        // The last line counts with its plain size, without the extra spacing: three lines at 20
        // pixels take 20 + 2 * 23 = 66.
        var total = size + (lines.Count - 1) * size * LineAdvance;
        // Offset of the first line from the top edge. It turns negative when middle or lower text
        // is taller than its rectangle: 66 pixels in a height of 40, centred, start at -13 and
        // overflow evenly.
        var top = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => height - total,
            _ => (height - total) * 0.5f,
        };
        var tint = ToRaylib(text.Color);
        for (var i = 0; i < lines.Count; i++)
        {
            var lineWidth = MeasureTextEx(font, lines[i], size, 0f).X;
            var left = text.Alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => width - lineWidth,
                _ => (width - lineWidth) * 0.5f,
            };
            var y = top + i * size * LineAdvance;
            var bytes = Encoding.UTF8.GetByteCount(lines[i]);
            // One byte more than the text needs; new arrays are zeroed, so that byte is the
            // terminator raylib looks for. The size counts UTF-8 bytes, not characters: 'é' takes
            // two.
            var utf8 = GC.AllocateArray<byte>(bytes + 1, pinned: true);
            Encoding.UTF8.GetBytes(lines[i], utf8);
            // Upright lines are rounded to whole pixels. Turned lines share topLeft as pivot, and
            // since raylib subtracts the origin before rotating, the negative origin shifts each
            // line by (left, y) along the turned axes.
            output.Add(upright
                ? new BareTextLine(utf8, text.Bold, new Vector2(MathF.Round(topLeft.X + left), MathF.Round(topLeft.Y + y)), Vector2.Zero, 0f, size, tint)
                : new BareTextLine(utf8, text.Bold, topLeft, new Vector2(-left, -y), rotation, size, tint));
        }
    }

    /// <summary>ASCII, Latin-1 and Latin Extended-A, and whatever else the texts on screen use.</summary>
    private static int[] CodePoints(List<(Text Text, Canvas)> texts)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) set.Add(c);
        // Goes by runes, so a character stored as a surrogate pair is one code point. Control
        // characters are dropped, and the set removes duplicates.
        foreach (var (text, _) in texts)
            foreach (var rune in text.Value.EnumerateRunes())
                if (rune.Value >= 0x20) set.Add(rune.Value);
        return set.ToArray();
    }

    /// <summary>
    /// Tries the program's own folder first, then the system's. A file that is missing or does not
    /// load moves on to the next place, and only when both fail does it throw.
    /// </summary>
    private static (Rl.Font Font, bool Owned) LoadFont(string file, int[] codepoints)
    {
        string[] places = [Path.Combine(AppContext.BaseDirectory, "fonts", file), Path.Combine("/usr/share/fonts/truetype/dejavu", file)];
        foreach (var path in places)
        {
            if (!File.Exists(path)) continue;
            var font = LoadFontEx(path, 64, codepoints, codepoints.Length);
            if (!IsFontValid(font) || font.BaseSize == 0) continue;
            // Glyphs are rasterised once at 64 pixels and scaled to each text's size. Trilinear
            // filtering blends between mipmaps, so they have to be generated before the filter is
            // set.
            GenTextureMipmaps(ref font.Texture);
            SetTextureFilter(font.Texture, Rl.TextureFilter.Trilinear);
            return (font, true);
        }
        throw new FileNotFoundException($"the bare loop needs the interface font {file} (beside the program in fonts/ or in the system's DejaVu folder)");
    }

    /// <summary>
    /// Serves positions and directions alike, and applying it twice gives the input back.
    /// </summary>
    private static Vector3 MirrorZ(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Rl.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Clamps first, because a value above 1 would not fit into a byte: 1.2 becomes 255 and 0.5
    /// becomes 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Unloads every copy. Call while the window is still open.</summary>
    public void Dispose()
    {
        // A second call does nothing, so no handle is unloaded twice.
        if (_disposed) return;
        _disposed = true;
        for (var i = 0; i < _ownedMeshes.Count; i++) UnloadMesh(_ownedMeshes[i]);
        if (_hasBackground) UnloadTexture(_background);
        _room?.Unload();
        foreach (var picture in _pictures.Values) UnloadTexture(picture);
        UnloadFont(_regular);
        if (_boldOwned) UnloadFont(_bold);
        UnloadMaterial(_lit); // also unloads the shader
        // This one kept raylib's default shader, which UnloadMaterial leaves alone.
        UnloadMaterial(_unlit);
    }
}
