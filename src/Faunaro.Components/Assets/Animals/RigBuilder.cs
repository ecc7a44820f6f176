using System.Numerics;

namespace Faunaro.Assets.Animals;

/// <summary>
/// Collects an animal's parts (parent first) with their mesh builders and roles, then finishes the
/// blueprint: bakes meshes, sets the model on the ground, solves the held poses, builds the clips.
/// </summary>
internal sealed class RigBuilder
{
    private readonly List<(string Name, int Parent, Vector3 Position, Quaternion Rotation, MeshBuilder Mesh)> _parts = new();

    public Rig Rig { get; } = new();

    public int Count => _parts.Count;

    public int Add(string name, int parent, Vector3 position, MeshBuilder mesh) =>
        Add(name, parent, position, Quaternion.Identity, mesh);

    public int Add(string name, int parent, Vector3 position, Quaternion rotation, MeshBuilder mesh)
    {
        if (parent >= _parts.Count || (parent < 0 && _parts.Count > 0))
            throw new ArgumentException($"part '{name}': parent {parent} must be an earlier part (only the first part is the root)");
        _parts.Add((name, parent, position, rotation, mesh));
        return _parts.Count - 1;
    }

    public MeshBuilder MeshOf(int part) => _parts[part].Mesh;

    public Vector3 PositionOf(int part) => _parts[part].Position;

    public AnimalBlueprint Finish(int index, string species, string displayName, AnimalCall[] calls)
    {
        var n = _parts.Count;
        var r = Rig;
        r.Meshes = new Engine.Rendering.Mesh[n];
        r.Parents = new int[n];
        r.Rest = new PartPose[n];
        var key = species.ToLowerInvariant().Replace(' ', '-');
        for (var i = 0; i < n; i++)
        {
            var part = _parts[i];
            r.Meshes[i] = part.Mesh.ToMesh(key + "/" + part.Name);
            r.Parents[i] = part.Parent;
            r.Rest[i] = new PartPose(part.Position, part.Rotation, Vector3.One);
        }
        // Stand on y = 0 whatever the proportions: drop or lift the root by the lowest point.
        var minY = Kinematics.MinY(r, r.Rest);
        r.Rest[0].Position.Y -= minY;

        RigSolver.Solve(r);

        var parts = new PartTemplate[n];
        for (var i = 0; i < n; i++)
            parts[i] = new PartTemplate(_parts[i].Name, r.Parents[i], r.Rest[i].Position, r.Rest[i].Rotation, r.Rest[i].Scale, r.Meshes[i]);
        var names = AnimalLibrary.AnimationNames(index);
        var clips = new AnimalClip[names.Count];
        for (var i = 0; i < clips.Length; i++) clips[i] = ClipFactory.Create(names[i], r);
        return new AnimalBlueprint(index, species, displayName, parts, clips, ClipFactory.CreateIdle(r), DistinctNames(calls));
    }

    /// <summary>Two variants of one recipe ("moo", "moo") become "moo" and "moo 2".</summary>
    private static AnimalCall[] DistinctNames(AnimalCall[] calls)
    {
        var result = new AnimalCall[calls.Length];
        for (var i = 0; i < calls.Length; i++)
        {
            var seen = 1;
            for (var j = 0; j < i; j++)
                if (calls[j].Name == calls[i].Name) seen++;
            result[i] = seen == 1 ? calls[i] : calls[i].Renamed(calls[i].Name + " " + seen);
        }
        return result;
    }
}
