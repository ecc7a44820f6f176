/*
 * Builds the cameras, cubes, canvases and textures that the window tests share, and checks pixels
 * against expected colours. AddCamera and Project use the same position and field of view, so a
 * test can work out where a world point should appear without asking the engine. Project holds
 * only for a camera left as AddCamera made it.
 */
using System.Numerics;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Desktop.Tests.Backend;

/// <summary>Small builders for scenes made in code, and pixel checks.</summary>
internal static class SceneKit
{
    public static readonly Vector3 CameraPosition = new(0f, 0f, -5f);
    public const float FieldOfView = 60f;

    /// <summary>A camera at <see cref="CameraPosition"/> looking along +z.</summary>
    public static Camera AddCamera(Scene scene, bool clear = false, RenderTexture? target = null)
    {
        var camera = scene.Create("Camera").AddComponent<Camera>();
        camera.Transform.Position = CameraPosition;
        camera.FieldOfView = FieldOfView;
        camera.ClearToColor = clear;
        camera.BackgroundColor = new Color(0f, 1f, 0f);
        camera.TargetTexture = target;
        return camera;
    }

    public static MeshRenderer AddCube(Scene scene, string name, Vector3 position, float size, Color color, bool unlit)
    {
        var go = scene.Create(name);
        go.Transform.Position = position;
        var renderer = go.AddComponent<MeshRenderer>();
        // The vertices are white so that the material's colour shows unchanged.
        renderer.Mesh = Cube(name, size, new Color32(255, 255, 255));
        renderer.SharedMaterial = new Material(name, color) { Unlit = unlit };
        return renderer;
    }

    /// <summary>A cube centred on its origin, one colour, flat face normals.</summary>
    public static Mesh Cube(string name, float size, Color32 color)
    {
        var h = size * 0.5f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var vertices = new List<Vector3>();
        var faceNormals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var n in normals)
        {
            // The first edge direction must not be parallel to the normal, or the cross product
            // would be zero: x serves the top and bottom faces, y the other four.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Each face gets its own four vertices, because a shared corner could hold only one
            // normal. That makes 24 vertices and 36 indices, and start shifts the indices to the
            // current face.
            var start = vertices.Count;
            vertices.Add((n - u - v) * h);
            vertices.Add((n + u - v) * h);
            vertices.Add((n + u + v) * h);
            vertices.Add((n - u + v) * h);
            for (var i = 0; i < 4; i++) faceNormals.Add(n);
            // Both triangles run the same way round. For the face towards the camera, n = (0, 0,
            // -1), u is up and v is right: bottom left, top left, top right, which is clockwise on
            // screen.
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var colors = new Color32[vertices.Count];
        Array.Fill(colors, color);
        return new Mesh(name, vertices.ToArray(), faceNormals.ToArray(), colors, triangles.ToArray());
    }

    public static Canvas AddCanvas(Scene scene, string name, int sortOrder, Vector2? reference = null)
    {
        var canvas = scene.Create(name, ui: true).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        // Without a reference the canvas keeps the resolution it was created with.
        if (reference is { } r) canvas.ReferenceResolution = r;
        return canvas;
    }

    public static GameObject AddChild(Scene scene, string name, Component parent) => scene.Create(name, parent.Transform, ui: true);

    public static Texture2D Solid(int width, int height, Color32 color)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(color);
        return texture;
    }

    /// <summary>
    /// Row (from the top) and column of a world point for a camera at <see cref="CameraPosition"/>
    /// looking along +z on a <paramref name="width"/> x <paramref name="height"/> picture.
    /// </summary>
    public static (int X, int Row) Project(Vector3 world, int width, int height)
    {
        // The point must lie in front of the camera, since p.Z is divided by below; the result is
        // not clamped to the picture.
        var p = world - CameraPosition;
        // Dividing by 360 instead of 180 halves the angle as it turns degrees into radians: tan
        // 30° is about 0.577.
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var ndcY = p.Y / (p.Z * t);
        // The field of view is vertical, so only x is scaled by the aspect ratio. On 360 x 640 the
        // point (1, 0, 0) gives about 0.616, which is column 291 in row 320.
        var ndcX = p.X / (p.Z * t * width / height);
        return ((int)MathF.Round((ndcX + 1f) * 0.5f * width), (int)MathF.Round((1f - ndcY) * 0.5f * height));
    }

    public static void AssertColor(Texture2D shot, int x, int row, Color32 expected, int tolerance, string what)
    {
        // Alpha is not compared; each of the three colour channels may differ by the tolerance.
        var actual = shot.GetPixel(x, row);
        var ok = Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance &&
                 Math.Abs(actual.B - expected.B) <= tolerance;
        Assert.True(ok, $"{what} at ({x}, {row}): expected about {expected}, found {actual}");
    }

    public static bool Close(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
