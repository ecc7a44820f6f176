using System.Numerics;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using Image = Faunaro.Engine.UI.Image;
using Texture2D = Faunaro.Engine.Rendering.Texture2D;

namespace Faunaro.Engine.Desktop.Rendering;

// The interface part: each root canvas's tree, depth-first, parents before children. Every picture
// is a quad through its rectangle's four world corners, so any rotation or mirroring of the
// rectangle turns or mirrors the picture with it. World corners are screen pixels with the origin
// at the bottom-left; raylib's screen has it at the top-left.
public sealed unsafe partial class RaylibRenderer
{
    private const float PressedShade = 0.78f;

    private void DrawCanvas(Canvas canvas, int screenHeight)
    {
        // A nested canvas is drawn as part of its root's tree, not a second time on its own.
        if (!canvas.IsRoot || !canvas.IsActiveAndEnabled) return;
        DrawNode(canvas.GameObject, canvas, screenHeight);
    }

    private void DrawNode(GameObject go, Canvas canvas, int screenHeight)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.Transform is RectTransform rect)
        {
            for (var i = 0; i < go.ComponentCount; i++)
            {
                switch (go.GetComponentAt(i))
                {
                    case Image { Enabled: true } image: DrawImage(image, rect, screenHeight); break;
                    case RawImage { Enabled: true } raw: DrawRawImage(raw, rect, screenHeight); break;
                    case Text { Enabled: true } text: DrawText(text, rect, canvas, screenHeight); break;
                }
            }
        }
        var transform = go.Transform;
        for (var i = 0; i < transform.ChildCount; i++) DrawNode(transform.GetChild(i).GameObject, canvas, screenHeight);
    }

    private void DrawImage(Image image, RectTransform rect, int screenHeight)
    {
        var color = Tint(image);
        if (color.A <= 0f) return;
        var quad = Corners(rect, screenHeight);
        var texture = image.Sprite?.Texture;
        float u0 = 0f, u1 = 1f, v0 = 0f, v1 = 1f;
        if (image.PreserveAspect && texture is not null) FitAspect(quad, texture, ref u0, ref u1, ref v0, ref v1);
        var fill = image.Type == ImageType.Filled ? image.FillAmount : 1f;
        if (fill <= 0f) return;
        u1 = u0 + (u1 - u0) * fill;

        if (texture is null && image.CornerRadius > 0f && quad.IsAxisAligned)
        {
            var r = rect.Rect;
            var pixelsPerUnit = r.Width > 1e-4f ? quad.Width / r.Width : 1f;
            DrawRounded(quad, u0, u1, v0, v1, image.CornerRadius * pixelsPerUnit, ToRaylib(color));
        }
        else
        {
            DrawQuad(texture is null ? _whiteTexture : TextureId(texture), quad, u0, u1, v0, v1, fill, ToRaylib(color));
        }
        _graphicsDrawn++;
    }

    private void DrawRawImage(RawImage raw, RectTransform rect, int screenHeight)
    {
        var color = Tint(raw);
        if (color.A <= 0f) return;
        var texture = raw.Texture;
        if (texture?.Generated is RoomView room) DrawRoom(room, Corners(rect, screenHeight), ToRaylib(color));
        else DrawQuad(texture is null ? _whiteTexture : TextureId(texture), Corners(rect, screenHeight), 0f, 1f, 0f, 1f, 1f, ToRaylib(color));
        _graphicsDrawn++;
    }

    private static Color Tint(Graphic graphic)
    {
        var color = graphic.Color;
        var button = graphic.GameObject.GetComponent<Button>();
        if (button is { IsPressed: true }) color = new Color(color.R * PressedShade, color.G * PressedShade, color.B * PressedShade, color.A);
        return color;
    }

    /// <summary>Shrinks the drawn part of the rectangle (as fractions) to the picture's aspect, centred.</summary>
    private static void FitAspect(in ScreenQuad quad, Texture2D texture, ref float u0, ref float u1, ref float v0, ref float v1)
    {
        var width = quad.Width;
        var height = quad.Height;
        if (width < 1e-4f || height < 1e-4f) return;
        var aspect = texture.Width / (float)texture.Height;
        if (width / height > aspect)
        {
            var margin = (1f - height * aspect / width) * 0.5f;
            u0 = margin; u1 = 1f - margin;
        }
        else
        {
            var margin = (1f - width / aspect / height) * 0.5f;
            v0 = margin; v1 = 1f - margin;
        }
    }

    private static ScreenQuad Corners(RectTransform rect, int screenHeight)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return new ScreenQuad(
            new Vector2(c[0].X, screenHeight - c[0].Y),
            new Vector2(c[1].X, screenHeight - c[1].Y),
            new Vector2(c[2].X, screenHeight - c[2].Y),
            new Vector2(c[3].X, screenHeight - c[3].Y));
    }

    /// <summary>
    /// The part [u0,u1] x [v0,v1] of the rectangle (fractions, v up) with the picture's [0,texU] x [0,1]
    /// on it; texture row 0 is the picture's top, at the rectangle's top edge.
    /// </summary>
    private static void DrawQuad(uint textureId, in ScreenQuad quad, float u0, float u1, float v0, float v1, float texU, Rl.Color color)
    {
        var topLeft = quad.At(u0, v1);
        var bottomLeft = quad.At(u0, v0);
        var bottomRight = quad.At(u1, v0);
        var topRight = quad.At(u1, v1);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(Rl.DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(texU, 1f); Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(texU, 0f); Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The generated room over the quad, drawn by its shader; the quad's texture coordinates are the camera buffer's.</summary>
    private void DrawRoom(RoomView room, in ScreenQuad quad, Rl.Color color)
    {
        _room ??= new RoomShader(PackRoomCube);
        Rlgl.DrawRenderBatchActive();
        // A strip of the room's cube a frame, so no frame waits for all of it.
        if (!_room.CubeReady && _room.MakeNextStrip() && _inCanvas) BeginCanvas();
        var shader = _room.Begin(room);
        BeginShaderMode(shader);
        DrawQuad(_whiteTexture, quad, 0f, 1f, 0f, 1f, 1f, color);
        EndShaderMode();
        _room.End();
    }

    private static void DrawRounded(in ScreenQuad quad, float u0, float u1, float v0, float v1, float radius, Rl.Color color)
    {
        var a = quad.At(u0, v0);
        var b = quad.At(u1, v1);
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        var w = MathF.Abs(b.X - a.X);
        var h = MathF.Abs(b.Y - a.Y);
        var shorter = MathF.Min(w, h);
        if (shorter < 1e-3f) return;
        // raylib's roundness is the corner radius as a share of half the shorter side.
        var roundness = Math.Clamp(2f * radius / shorter, 0f, 1f);
        DrawRectangleRounded(new Rl.Rectangle(x, y, w, h), roundness, 0, color);
    }

    private uint TextureId(Texture2D texture)
    {
        if (!_textures.TryGet(texture, out var gpu))
        {
            gpu = new GpuTexture();
            _textures.Add(texture, gpu);
        }
        if (gpu.Sync(texture, ref _scratch)) _textureUploads++;
        return gpu.Loaded ? gpu.Native.Id : _whiteTexture;
    }
}
