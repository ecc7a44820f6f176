using Faunaro.Assets.Animals;
using Faunaro.Engine.Rendering;
using Xunit;

namespace Faunaro.Tests.Viewer;

/// <summary>
/// The viewer's animals keep one mesh object for parts whose meshes are equal, and every part still
/// draws exactly the mesh its animal's builder made for it, with its own pose.
/// </summary>
public class AnimalMeshSharingTests
{
    [Fact]
    public void Every_part_keeps_its_own_mesh_data_and_pose_while_equal_meshes_are_one_object()
    {
        var blueprints = SharedAnimals.Assets.Blueprints;
        var objects = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var parts = 0;
        for (var i = 0; i < blueprints.Length; i++)
        {
            var fresh = AnimalLibrary.Build(i);
            var kept = blueprints[i].Parts;
            Assert.Equal(fresh.Parts.Length, kept.Length);
            for (var j = 0; j < kept.Length; j++)
            {
                var (a, b) = (fresh.Parts[j], kept[j]);
                Assert.Equal((a.Name, a.Parent, a.Position, a.Rotation, a.Scale), (b.Name, b.Parent, b.Position, b.Rotation, b.Scale));
                Assert.Equal(a.Mesh.Vertices, b.Mesh.Vertices);
                Assert.Equal(a.Mesh.Normals, b.Mesh.Normals);
                Assert.Equal(a.Mesh.Colors, b.Mesh.Colors);
                Assert.Equal(a.Mesh.Triangles, b.Mesh.Triangles);
                objects.Add(b.Mesh);
                parts++;
            }
        }
        // Many parts repeat another part's mesh: clearly fewer mesh objects than parts.
        Assert.True(objects.Count < parts * 9 / 10, $"{objects.Count} mesh objects for {parts} parts");
    }
}
