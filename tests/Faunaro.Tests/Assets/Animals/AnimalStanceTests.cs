using System.Numerics;
using Faunaro.Assets.Animals;
using Faunaro.Tests.Viewer;
using Xunit;

namespace Faunaro.Tests.Assets.Animals;

/// <summary>
/// Parts that must touch or stay inside others in the rest pose: a bird stands on its toes (nothing
/// of it, tail or wing tips, lower than its feet), and the hippo's teeth grow out of its jaw instead
/// of floating in front of its mouth. Measured on the built meshes, in the animal's own space.
/// </summary>
public class AnimalStanceTests
{
    public static TheoryData<int> Birds => new() { 19, 20, 26, 30 }; // eagle, macaw, penguin, rooster

    [Theory]
    [MemberData(nameof(Birds))]
    public void A_bird_stands_on_its_toes(int index)
    {
        var bp = SharedAnimals.Assets.Blueprints[index];
        var world = World(bp);
        var feet = float.MaxValue;
        var lowest = float.MaxValue;
        var lowestPart = "";
        for (var i = 0; i < bp.Parts.Length; i++)
        {
            foreach (var v in bp.Parts[i].Mesh.Vertices)
            {
                var y = Vector3.Transform(v, world[i]).Y;
                if (bp.Parts[i].Name.EndsWith("shin", StringComparison.Ordinal) || bp.Parts[i].Name.EndsWith("foot", StringComparison.Ordinal)) feet = MathF.Min(feet, y);
                if (y < lowest) (lowest, lowestPart) = (y, bp.Parts[i].Name);
            }
        }
        Assert.True(feet < 0.01f, $"{bp.DisplayName}: the toes are {feet:F3} above the ground (its lowest point is its {lowestPart})");
        Assert.True(lowest > -0.005f, $"{bp.DisplayName}: its {lowestPart} sinks {-lowest:F3} into the ground");
    }

    [Fact]
    public void The_hippos_teeth_grow_from_its_jaw_inside_the_snouts_reach()
    {
        var bp = SharedAnimals.Assets.Blueprints[7];
        var world = World(bp);
        int head = Index(bp, "head"), jaw = Index(bp, "jaw");
        Matrix4x4.Invert(world[head], out var toHead);
        float snoutTip = float.MinValue, jawTip = float.MinValue;
        foreach (var v in bp.Parts[head].Mesh.Vertices) snoutTip = MathF.Max(snoutTip, v.Z);
        foreach (var v in bp.Parts[jaw].Mesh.Vertices) jawTip = MathF.Max(jawTip, Vector3.Transform(Vector3.Transform(v, world[jaw]), toHead).Z);
        Assert.True(jawTip <= snoutTip + 0.005f, $"the jaw (with its teeth) reaches {jawTip:F3} forward, the snout only {snoutTip:F3}");
    }

    private static Matrix4x4[] World(AnimalBlueprint bp)
    {
        var world = new Matrix4x4[bp.Parts.Length];
        for (var i = 0; i < bp.Parts.Length; i++)
        {
            var local = bp.Parts[i].RestPose.ToMatrix();
            world[i] = bp.Parts[i].Parent < 0 ? local : local * world[bp.Parts[i].Parent];
        }
        return world;
    }

    private static int Index(AnimalBlueprint bp, string name)
    {
        for (var i = 0; i < bp.Parts.Length; i++)
            if (bp.Parts[i].Name == name) return i;
        throw new InvalidOperationException($"{bp.DisplayName} has no part '{name}'");
    }
}
