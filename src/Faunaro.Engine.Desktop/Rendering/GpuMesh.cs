using Faunaro.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Faunaro.Engine.Desktop.Rendering;

/// <summary>
/// One engine mesh on the GPU, in the engine's own (left-handed) coordinates: the mirror into
/// raylib's space is in the matrices, not in the vertices. Meshes of more than 65535 vertices do
/// not fit raylib's 16-bit indices and are uploaded unindexed.
/// A mesh is taken for static until a second version arrives: after its first upload its vertex arrays
/// are freed (the GPU keeps the only copy beside the engine's own); one that changes keeps them from then
/// on, so its updates go into the buffers in place. The index array always stays: raylib draws a mesh
/// indexed only while it has one.
/// </summary>
internal sealed unsafe class GpuMesh : CachedResource<Mesh>
{
    private const int MaxIndexedVertices = ushort.MaxValue;

    public Rl.Mesh Native;
    public bool Loaded;
    public int Version = int.MinValue;
    public int TriangleCount;
    /// <summary>Why the current version cannot be drawn (arrays changed to unequal lengths, a bad index), or null.</summary>
    public string? Problem;
    private bool _indexed, _synced, _changes;

    /// <summary>Brings the GPU copy up to <paramref name="mesh"/>'s version; true when anything was uploaded.</summary>
    public bool Sync(Mesh mesh)
    {
        // An empty or broken version is looked at once, not every frame.
        if (_synced && Version == mesh.Version) return false;
        _synced = true;
        Version = mesh.Version;
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var indexed = vertices.Length <= MaxIndexedVertices;
        var vertexCount = indexed ? vertices.Length : triangles.Length;
        var triangleCount = triangles.Length / 3;

        Problem = Validate(mesh);
        if (Problem is not null || vertexCount == 0 || triangleCount == 0)
        {
            Unload();
            return false;
        }

        if (Loaded) _changes = true;
        var sameLayout = Loaded && _indexed == indexed && Native.VertexCount == vertexCount && Native.TriangleCount == triangleCount
            && Native.Vertices != null;
        if (!sameLayout)
        {
            Unload();
            Native = new Rl.Mesh(vertexCount, triangleCount);
            Native.AllocVertices();
            Native.AllocNormals();
            Native.AllocColors();
            if (indexed) Native.AllocIndices();
        }
        Fill(mesh, indexed);
        if (sameLayout)
        {
            UpdateMeshBuffer(Native, 0, Native.Vertices, vertexCount * 3 * sizeof(float), 0);
            UpdateMeshBuffer(Native, 2, Native.Normals, vertexCount * 3 * sizeof(float), 0);
            UpdateMeshBuffer(Native, 3, Native.Colors, vertexCount * 4, 0);
            if (indexed) UpdateMeshBuffer(Native, 6, Native.Indices, triangleCount * 3 * sizeof(ushort), 0);
        }
        else
        {
            UploadMesh(ref Native, false);
            Loaded = true;
            if (!_changes) FreeVertexArrays();
        }
        _indexed = indexed;
        TriangleCount = triangleCount;
        return true;
    }

    private void FreeVertexArrays()
    {
        MemFree(Native.Vertices);
        MemFree(Native.Normals);
        MemFree(Native.Colors);
        Native.Vertices = null;
        Native.Normals = null;
        Native.Colors = null;
    }

    private static string? Validate(Mesh mesh)
    {
        var n = mesh.Vertices.Length;
        if (mesh.Normals.Length != n || mesh.Colors.Length != n)
            return $"mesh '{mesh.Name}': {n} vertices but {mesh.Normals.Length} normals and {mesh.Colors.Length} colours";
        if (mesh.Triangles.Length % 3 != 0) return $"mesh '{mesh.Name}': {mesh.Triangles.Length} triangle indices is not a multiple of 3";
        var triangles = mesh.Triangles;
        for (var i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)n) return $"mesh '{mesh.Name}': triangle index {triangles[i]} is out of range";
        return null;
    }

    private void Fill(Mesh mesh, bool indexed)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var triangles = mesh.Triangles;
        float* v = Native.Vertices, n = Native.Normals;
        byte* c = Native.Colors;
        if (indexed)
        {
            for (var i = 0; i < vertices.Length; i++) Put(v, n, c, i, vertices[i], normals[i], colors[i]);
            var idx = Native.Indices;
            for (var i = 0; i < triangles.Length; i++) idx[i] = (ushort)triangles[i];
        }
        else
        {
            for (var i = 0; i < triangles.Length; i++)
            {
                var s = triangles[i];
                Put(v, n, c, i, vertices[s], normals[s], colors[s]);
            }
        }
    }

    private static void Put(float* v, float* n, byte* c, int i, System.Numerics.Vector3 p, System.Numerics.Vector3 normal, Color32 color)
    {
        v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
        n[i * 3] = normal.X; n[i * 3 + 1] = normal.Y; n[i * 3 + 2] = normal.Z;
        c[i * 4] = color.R; c[i * 4 + 1] = color.G; c[i * 4 + 2] = color.B; c[i * 4 + 3] = color.A;
    }

    public override void Unload()
    {
        if (!Loaded) return;
        // Frees the vertex arrays (raylib's allocator) and the GPU buffers together.
        UnloadMesh(Native);
        Native = default;
        Loaded = false;
    }
}
