using System.Numerics;
using Faunaro.Engine.Rendering;

namespace Faunaro.Assets.Animals;

/// <summary>
/// Low-poly primitive meshes with vertex colours and smooth normals, in the engine's left-handed
/// space (y up, z forward). Useful on their own for props; the animals combine the same shapes.
/// </summary>
public static class Primitives
{
    public static Mesh Box(Vector3 size, Color32 color) =>
        new MeshBuilder().Box(Vector3.Zero, size, Quaternion.Identity, color).ToMesh("box");

    /// <summary>An ellipsoid centred at the origin with its poles on z.</summary>
    public static Mesh Ellipsoid(Vector3 radii, Color32 color, int rings = 8, int segments = 12) =>
        new MeshBuilder().Ellipsoid(Vector3.Zero, radii, Quaternion.Identity, color, rings, segments).ToMesh("ellipsoid");

    public static Mesh Sphere(float radius, Color32 color, int rings = 8, int segments = 12) =>
        Ellipsoid(new Vector3(radius), color, rings, segments);

    /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/> (the rounded caps reach past both ends).</summary>
    public static Mesh Capsule(Vector3 a, Vector3 b, float radius, Color32 color, int sides = 8) =>
        new MeshBuilder().Capsule(a, b, radius, color, sides).ToMesh("capsule");

    public static Mesh Cylinder(Vector3 a, Vector3 b, float radius, Color32 color, int sides = 8) =>
        new MeshBuilder().Cylinder(a, b, radius, color, sides).ToMesh("cylinder");

    public static Mesh Cone(Vector3 baseCenter, Vector3 tip, float radius, Color32 color, int sides = 8) =>
        new MeshBuilder().Cone(baseCenter, tip, radius, color, sides).ToMesh("cone");

    /// <summary>A limb tapering from <paramref name="radiusA"/> at a to <paramref name="radiusB"/> at b, with rounded ends.</summary>
    public static Mesh TaperedLimb(Vector3 a, Vector3 b, float radiusA, float radiusB, Color32 color, int sides = 8) =>
        new MeshBuilder().Limb(a, b, radiusA, radiusB, color, sides).ToMesh("limb");
}
