using System.Numerics;

namespace Faunaro.Engine.Rendering;

/// <summary>
/// Triangle mesh in the engine's left-handed space (y up, z forward). Vertices, normals and colours
/// are parallel arrays; <see cref="Triangles"/> holds three vertex indices per triangle. Winding is
/// not relied on: the backend draws both faces.
/// NOTE: after changing the arrays in place call <see cref="MarkChanged"/> so the backend re-uploads.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; }
    public Vector3[] Vertices { get; set; }
    public Vector3[] Normals { get; set; }
    public Color32[] Colors { get; set; }
    public int[] Triangles { get; set; }

    /// <summary>Grows on every change; the backend compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Color32[] colors, int[] triangles)
    {
        if (normals.Length != vertices.Length || colors.Length != vertices.Length)
            throw new ArgumentException($"mesh '{name}': vertices, normals and colours must have the same length");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"mesh '{name}': triangle index count {triangles.Length} is not a multiple of 3");
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"mesh '{name}': triangle index {i} is out of range");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Colors = colors;
        Triangles = triangles;
    }

    public int TriangleCount => Triangles.Length / 3;

    public void MarkChanged() => Version++;

    /// <summary>Axis-aligned bounds of the vertices (local space).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = Vertices[0], max = Vertices[0];
        for (var i = 1; i < Vertices.Length; i++)
        {
            min = Vector3.Min(min, Vertices[i]);
            max = Vector3.Max(max, Vertices[i]);
        }
        return (min, max);
    }
}
