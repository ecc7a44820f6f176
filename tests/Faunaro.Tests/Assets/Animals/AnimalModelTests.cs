/*
 * Checks the shape of each animal in its rest pose: where it stands, its size, its triangle count
 * and its part hierarchy. Other tests build on these rules, since Posed.World needs parents listed
 * before children and the clip tests take the top of the mesh as the height.
 */
using Xunit;
using System.Numerics;

namespace Faunaro.Tests.Assets.Animals;

public class AnimalModelTests
{
    public static TheoryData<int> Indices => Posed.AllIndices();

    [Theory]
    [MemberData(nameof(Indices))]
    public void Stands_on_the_ground_facing_forward_at_a_viewable_size(int index)
    {
        var bp = Posed.Animal(index);
        var (min, max) = Posed.Bounds(bp, Posed.Rest(bp));
        Assert.InRange(min.Y, -0.002f, 0.002f);
        Assert.InRange(max.Y, 0.08f, 2.6f);
        Assert.InRange(MathF.Max(max.X - min.X, max.Z - min.Z), 0.2f, 2.6f);
        // The head is at the front (+z) of the body.
        var head = Array.FindIndex(bp.Parts, p => p.Name == "head");
        // FindIndex gives -1 for a missing head, which is reported here before it is used as an
        // index.
        Assert.True(head >= 0, "every animal has a head part");
        var world = Posed.World(bp, Posed.Rest(bp));
        // The head's origin is compared with the middle of the bounds: from z -0.6 to 1.0, it must
        // lie beyond 0.2.
        Assert.True(world[head].Translation.Z > (min.Z + max.Z) / 2f, $"{bp.Species}: head in the back half");
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Parts_are_low_poly_well_formed_and_parent_first(int index)
    {
        var bp = Posed.Animal(index);
        Assert.InRange(bp.TriangleCount, 300, 4000);
        Assert.Equal(-1, bp.Parts[0].Parent);
        for (var i = 0; i < bp.Parts.Length; i++)
        {
            var part = bp.Parts[i];
            // Part 3 may hang from part 0, 1 or 2, so one forward pass can place them all.
            if (i > 0) Assert.InRange(part.Parent, 0, i - 1);
            Assert.True(part.Mesh.TriangleCount > 0, $"{bp.Species}/{part.Name} is empty");
            Assert.True(Math.Abs(part.Rotation.Length() - 1f) < 1e-4f, $"{bp.Species}/{part.Name}: rotation not normalised");
            foreach (var n in part.Mesh.Normals)
                Assert.True(MathF.Abs(n.Length() - 1f) < 1e-3f, $"{bp.Species}/{part.Name}: normal {n}");
            foreach (var v in part.Mesh.Vertices)
                Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        }
        // Parts are looked up by name and the first match wins, so a duplicate would hide the
        // later part.
        Assert.Equal(bp.Parts.Length, bp.Parts.Select(p => p.Name).Distinct().Count());
    }

    [Fact]
    public void Sizes_keep_their_real_order_though_compressed()
    {
        float Height(int i) => Posed.Bounds(Posed.Animal(i), Posed.Rest(Posed.Animal(i))).Max.Y;
        Assert.True(Height(28) > Height(0), "giraffe over elephant");
        Assert.True(Height(0) > Height(2), "elephant over dog");
        Assert.True(Height(2) > Height(18), "dog over cat");
        Assert.True(Height(18) > Height(13), "cat over mouse");
    }
}
