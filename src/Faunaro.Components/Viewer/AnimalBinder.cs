using Faunaro.Assets.Animals;
using Faunaro.Engine.Animation;

namespace Faunaro.Viewer;

// Turns an animal blueprint into scene objects: the animal object (animation controller on an
// Animator, sound player, the part list), one object with a mesh renderer per part, parented as
// the parts say and posed at rest, and a soft contact shadow on the ground under it.
// The animal object's origin is the point on the ground between its feet; its +z is where it looks.
// NOTE: the animal object is scaled by `scale`; its parent (the placer) keeps scale 1, because the
// placer's own scale also multiplies how far the move stick walks it.
public static class AnimalBinder
{
    /// <summary>Makes animal <paramref name="index"/> of <paramref name="assets"/> under <paramref name="parent"/>.</summary>
    public static GameObject Create(Scene scene, Transform parent, AnimalAssets assets, int index, float scale)
    {
        var blueprint = assets.Blueprints[index];
        var calls = assets.Calls[index];
        var animal = scene.Create(blueprint.DisplayName, parent);
        animal.Transform.LocalScale = new Vector3(scale, scale, scale);
        var material = assets.BodyMaterial;

        var templates = blueprint.Parts;
        var parts = new Transform[templates.Length];
        for (var i = 0; i < templates.Length; i++)
        {
            var template = templates[i];
            if (template.Parent >= i) throw new InvalidOperationException($"{blueprint.DisplayName}: part {i} '{template.Name}' comes before its parent {template.Parent}");
            var part = scene.Create(template.Name, template.Parent < 0 ? animal.Transform : parts[template.Parent]);
            part.Transform.LocalPosition = template.Position;
            part.Transform.LocalRotation = template.Rotation;
            part.Transform.LocalScale = template.Scale;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = template.Mesh;
            renderer.SharedMaterial = material;
            parts[i] = part.Transform;
        }

        var model = animal.AddComponent<AnimalModel>();
        model.Blueprint = blueprint;
        model.Parts = parts;
        var controller = new AnimalAnimationController(model);
        animal.AddComponent<Animator>().Controller = controller;
        animal.AddComponent<AudioSource>();
        var voice = animal.AddComponent<HayvanSesCal>();
        voice.hayvanSesler = calls;
        // Barks and roars say something: the clip's start plays the animal's first call.
        controller.ClipStarted = clip =>
        {
            if (clip.Name is "Bark" or "Roar") voice.sesCal(0);
        };
        AddShadow(scene, animal.Transform, blueprint, assets);
        return animal;
    }

    /// <summary>The rest-pose bounds of the whole animal in its own space (before its scale).</summary>
    public static (Vector3 Min, Vector3 Max) RestBounds(AnimalBlueprint blueprint)
    {
        var templates = blueprint.Parts;
        var world = new Matrix4x4[templates.Length];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < templates.Length; i++)
        {
            var local = templates[i].RestPose.ToMatrix();
            world[i] = templates[i].Parent < 0 ? local : local * world[templates[i].Parent];
            var (bmin, bmax) = templates[i].Mesh.Bounds();
            for (var c = 0; c < 8; c++)
            {
                corners[c] = new Vector3((c & 1) == 0 ? bmin.X : bmax.X, (c & 2) == 0 ? bmin.Y : bmax.Y, (c & 4) == 0 ? bmin.Z : bmax.Z);
                var p = Vector3.Transform(corners[c], world[i]);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    private static void AddShadow(Scene scene, Transform animal, AnimalBlueprint blueprint, AnimalAssets assets)
    {
        var (min, max) = RestBounds(blueprint);
        var shadow = scene.Create("Shadow", animal);
        var centre = (min + max) * 0.5f;
        shadow.Transform.LocalPosition = new Vector3(centre.X, 0.004f, centre.Z);
        shadow.Transform.LocalScale = new Vector3(MathF.Max(0.05f, (max.X - min.X) * 0.62f), 1f, MathF.Max(0.05f, (max.Z - min.Z) * 0.58f));
        var renderer = shadow.AddComponent<MeshRenderer>();
        renderer.Mesh = assets.ShadowMesh;
        renderer.SharedMaterial = assets.ShadowMaterial;
        renderer.CastShadows = false;
    }

    /// <summary>A flat disc of radius 1 in the x-z plane, dark in the middle and clear at the rim.</summary>
    internal static Mesh ShadowDisc()
    {
        const int segments = 32, rings = 4;
        var vertices = new List<Vector3> { Vector3.Zero };
        var colors = new List<Color32> { new(0, 0, 0, 120) };
        for (var r = 1; r <= rings; r++)
        {
            var radius = r / (float)rings;
            var alpha = (byte)(120 * (1f - radius) * (1f - radius * 0.3f));
            for (var s = 0; s < segments; s++)
            {
                var a = s * MathF.Tau / segments;
                vertices.Add(new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius));
                colors.Add(new Color32(0, 0, 0, alpha));
            }
        }
        var triangles = new List<int>();
        for (var s = 0; s < segments; s++) triangles.AddRange([0, 1 + s, 1 + (s + 1) % segments]);
        for (var r = 1; r < rings; r++)
        {
            var inner = 1 + (r - 1) * segments;
            var outer = 1 + r * segments;
            for (var s = 0; s < segments; s++)
            {
                var n = (s + 1) % segments;
                triangles.AddRange([inner + s, outer + s, outer + n, inner + s, outer + n, inner + n]);
            }
        }
        var normals = new Vector3[vertices.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh("Shadow", vertices.ToArray(), normals, colors.ToArray(), triangles.ToArray());
    }
}
