using System.Numerics;
using Faunaro.Engine.Rendering;

namespace Faunaro.Assets.Animals;

/// <summary>
/// One rigid part of an animal: its mesh, drawn in the part's local space, and its rest pose relative to
/// <see cref="Parent"/>. Parents always come before their children in <see cref="AnimalBlueprint.Parts"/>.
/// </summary>
public sealed class PartTemplate
{
    public string Name { get; }
    /// <summary>Index of the parent part, or -1 for the root.</summary>
    public int Parent { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Vector3 Scale { get; }
    public Mesh Mesh { get; }

    public PartTemplate(string name, int parent, Vector3 position, Quaternion rotation, Vector3 scale, Mesh mesh)
    {
        Name = name;
        Parent = parent;
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Mesh = mesh;
    }

    public PartPose RestPose => new(Position, Rotation, Scale);
}
