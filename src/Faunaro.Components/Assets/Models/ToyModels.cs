namespace Faunaro.Assets.Models;

// The generated models of the toys and the helicopter demo, built once and shared (meshes are never
// changed after they are made). Parts meant to be painted through their material's colour ("_Color")
// are white in their vertex colours, so the material colour shows as it is.
// Axes: y up, z forward; the helicopter's nose points +z, the bubble gun's muzzle -z.
public static class ToyModels
{
    private static readonly Color32 White = new(255, 255, 255);
    private static readonly Color32 Dark = new(40, 42, 48);
    private static readonly Color32 Steel = new(150, 155, 165);
    private static readonly Color32 Glass = new(120, 190, 235);
    private static readonly Color32 Olive = new(92, 120, 64);
    private static readonly Color32 OliveDark = new(62, 84, 44);
    private static readonly Color32 Orange = new(245, 150, 30);

    private static readonly Lazy<Mesh> BubbleMesh = new(() => new MeshKit().Sphere(Vector3.Zero, new Vector3(0.5f), new Color32(255, 255, 255), 12, 18).Build("bubble"));

    /// <summary>A ball of diameter 1, white: the shared bubble material gives it its colour.</summary>
    public static Mesh Bubble() => BubbleMesh.Value;

    // A soap film seen face on: nearly clear in the middle, denser towards the rim, a thin bright
    // edge, then a soft fall to nothing (no hard outline). White: the bubble material tints it.
    private static readonly Lazy<Mesh> FilmMesh = new(() => new MeshKit()
        .Annulus(Vector3.Zero, 0f, 0.3f, new Color32(255, 255, 255, 40), new Color32(255, 255, 255, 55), segments: 40)
        .Annulus(Vector3.Zero, 0.3f, 0.44f, new Color32(255, 255, 255, 55), new Color32(255, 255, 255, 120), segments: 40)
        .Annulus(Vector3.Zero, 0.44f, 0.485f, new Color32(255, 255, 255, 120), new Color32(255, 255, 255, 235), segments: 40)
        .Annulus(Vector3.Zero, 0.485f, 0.5f, new Color32(255, 255, 255, 235), new Color32(255, 255, 255, 0), segments: 40)
        .Build("bubble film"));

    /// <summary>A bubble's body as a disc of diameter 1 facing z, to be turned to the camera; the bubble material tints it.</summary>
    public static Mesh BubbleFilm() => FilmMesh.Value;

    // The light on a bubble: a curved highlight along the upper left of the rim and a small glint.
    private static readonly Lazy<Mesh> ShineMesh = new(() => new MeshKit()
        .Annulus(Vector3.Zero, 0.36f, 0.44f, new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 210), MathF.PI * 0.55f, MathF.PI * 1.1f, 20, fadeEnds: true)
        .Annulus(Vector3.Zero, 0.38f, 0.43f, new Color32(255, 255, 255, 150), new Color32(255, 255, 255, 0), MathF.PI * 1.6f, MathF.PI * 1.9f, 12, fadeEnds: true)
        .Annulus(new Vector3(-0.17f, 0.2f, 0f), 0f, 0.075f, new Color32(255, 255, 255, 240), new Color32(255, 255, 255, 0), segments: 16)
        .Build("bubble shine"));

    /// <summary>White highlights over <see cref="BubbleFilm"/> (same size and facing), drawn with their own white material.</summary>
    public static Mesh BubbleShine() => ShineMesh.Value;

    private static readonly Color32 ToyBlue = new(70, 110, 230);
    private static readonly Color32 ToyYellow = new(255, 205, 40);
    private static readonly Color32 ToyRed = new(235, 70, 50);
    private static readonly Color32 Liquid = new(150, 220, 250);

    /// <summary>The centre of the bubble gun's nozzle ring, in the gun's own space: bubbles leave from here along -z.</summary>
    public static readonly Vector3 BubbleGunNozzle = new(0f, 0.06f, -0.6f);

    /// <summary>The radius of the nozzle ring (to the middle of its tube).</summary>
    public const float BubbleGunNozzleRadius = 0.2f;

    // A toy bubble pistol: a round blue barrel flaring into a funnel, the red wand ring at its mouth
    // with a dark grille and yellow spokes behind it, a yellow grip and a red trigger, and a bottle
    // of soap liquid with a white cap hanging under the barrel. Nothing of it lies ahead of the ring.
    private static readonly Lazy<Mesh> GunMesh = new(() =>
    {
        var alongMinusZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);   // a cylinder's +y to -z
        var n = BubbleGunNozzle;
        var kit = new MeshKit()
            .Sphere(new Vector3(0f, n.Y, 0.05f), new Vector3(0.19f, 0.19f, 0.4f), ToyBlue, 8, 16)
            .Cylinder(new Vector3(0f, n.Y, -0.42f), 0.12f, 0.3f, ToyBlue, alongMinusZ, 16, topRadius: 0.19f)
            .Cylinder(new Vector3(0f, n.Y, n.Z + 0.04f), 0.19f, 0.03f, Dark, alongMinusZ, 16)
            .Torus(n, BubbleGunNozzleRadius, 0.045f, ToyRed, segments: 28, sides: 8)
            .Sphere(new Vector3(0f, n.Y, 0.43f), new Vector3(0.12f, 0.12f, 0.06f), ToyYellow, 6, 12)
            .Box(new Vector3(0f, -0.24f, 0.27f), new Vector3(0.13f, 0.42f, 0.19f), ToyYellow, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.32f))
            .Box(new Vector3(0f, -0.15f, 0.08f), new Vector3(0.05f, 0.13f, 0.06f), ToyRed, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f))
            .Cylinder(new Vector3(0f, -0.26f, -0.22f), 0.1f, 0.3f, Liquid, null, 14)
            .Cylinder(new Vector3(0f, -0.08f, -0.22f), 0.065f, 0.07f, White, null, 12);
        for (var i = 0; i < 4; i++)
        {
            var spoke = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 4);
            kit.Box(new Vector3(0f, n.Y, n.Z + 0.025f), new Vector3(0.34f, 0.025f, 0.015f), ToyYellow, spoke);
        }
        return kit.Build("bubble gun");
    });

    /// <summary>The toy bubble gun: its nozzle ring (at <see cref="BubbleGunNozzle"/>) points along -z.</summary>
    public static Mesh BubbleGun() => GunMesh.Value;

    private static readonly Lazy<Mesh> HeliBodyMesh = new(() => new MeshKit()
        .Sphere(new Vector3(0, 0.1f, 0.3f), new Vector3(0.8f, 0.75f, 1.3f), Olive)
        .Sphere(new Vector3(0, 0.25f, 0.95f), new Vector3(0.6f, 0.5f, 0.6f), Glass)
        .Cylinder(new Vector3(0, 0.25f, -1.6f), 0.25f, 2.4f, Olive, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), 12, 0.12f)
        .Box(new Vector3(0, 0.75f, -2.75f), new Vector3(0.08f, 0.8f, 0.5f), OliveDark)
        .Box(new Vector3(0, 0.3f, -2.7f), new Vector3(1.0f, 0.06f, 0.35f), OliveDark)
        .Cylinder(new Vector3(0, 0.95f, 0.2f), 0.1f, 0.35f, Steel)
        .Box(new Vector3(0.55f, -0.75f, 0.2f), new Vector3(0.08f, 0.08f, 2.2f), Dark)
        .Box(new Vector3(-0.55f, -0.75f, 0.2f), new Vector3(0.08f, 0.08f, 2.2f), Dark)
        .Box(new Vector3(0.45f, -0.5f, 0.7f), new Vector3(0.06f, 0.5f, 0.06f), Dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f))
        .Box(new Vector3(-0.45f, -0.5f, 0.7f), new Vector3(0.06f, 0.5f, 0.06f), Dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f))
        .Box(new Vector3(0.45f, -0.5f, -0.3f), new Vector3(0.06f, 0.5f, 0.06f), Dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f))
        .Box(new Vector3(-0.45f, -0.5f, -0.3f), new Vector3(0.06f, 0.5f, 0.06f), Dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f))
        .Build("helicopter body"));

    /// <summary>The helicopter without its rotors, about 4 long, skids 0.8 below its origin, nose +z.</summary>
    public static Mesh HelicopterBody() => HeliBodyMesh.Value;

    private static readonly Lazy<Mesh> MainRotorMesh = new(() => new MeshKit()
        .Cylinder(Vector3.Zero, 0.14f, 0.12f, Dark)
        .Box(new Vector3(1.7f, 0, 0), new Vector3(3.2f, 0.03f, 0.22f), Dark)
        .Box(new Vector3(-1.7f, 0, 0), new Vector3(3.2f, 0.03f, 0.22f), Dark)
        .Box(new Vector3(0, 0, 1.7f), new Vector3(0.22f, 0.03f, 3.2f), Dark)
        .Box(new Vector3(0, 0, -1.7f), new Vector3(0.22f, 0.03f, 3.2f), Dark)
        .Build("main rotor"));

    /// <summary>Four blades turning about the local y axis.</summary>
    public static Mesh MainRotor() => MainRotorMesh.Value;

    private static readonly Lazy<Mesh> TailRotorMesh = new(() => new MeshKit()
        .Cylinder(Vector3.Zero, 0.06f, 0.12f, Dark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2))
        .Box(new Vector3(0, 0.3f, 0), new Vector3(0.02f, 0.6f, 0.09f), Steel)
        .Box(new Vector3(0, -0.3f, 0), new Vector3(0.02f, 0.6f, 0.09f), Steel)
        .Build("tail rotor"));

    /// <summary>Two blades in the local y-z plane, turning about the local x axis.</summary>
    public static Mesh TailRotor() => TailRotorMesh.Value;

    private static readonly Lazy<Mesh> CarBodyMesh = new(() => new MeshKit()
        .Box(new Vector3(0, 0.45f, 0), new Vector3(1.6f, 0.5f, 3.6f), White)
        .Box(new Vector3(0, 0.9f, -0.2f), new Vector3(1.4f, 0.45f, 1.8f), White)
        .Box(new Vector3(0, 0.45f, 1.82f), new Vector3(1.5f, 0.3f, 0.06f), White)
        .Build("car body"));

    /// <summary>The painted body of the toy car (white: its material colour is the paint), nose +z.</summary>
    public static Mesh CarBody() => CarBodyMesh.Value;

    private static readonly Lazy<Mesh> CarTrimMesh = new(() =>
    {
        var kit = new MeshKit();
        var wheelTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        foreach (var x in new[] { -0.8f, 0.8f })
        foreach (var z in new[] { -1.15f, 1.15f })
        {
            kit.Cylinder(new Vector3(x, 0.32f, z), 0.32f, 0.25f, Dark, wheelTurn, 18);
            kit.Cylinder(new Vector3(x * 1.02f, 0.32f, z), 0.16f, 0.26f, Steel, wheelTurn, 12);
        }
        kit.Box(new Vector3(0, 0.92f, 0.71f), new Vector3(1.3f, 0.36f, 0.02f), Glass, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
        kit.Box(new Vector3(0, 0.92f, -1.11f), new Vector3(1.3f, 0.36f, 0.02f), Glass, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
        kit.Box(new Vector3(0.71f, 0.92f, -0.2f), new Vector3(0.02f, 0.32f, 1.5f), Glass);
        kit.Box(new Vector3(-0.71f, 0.92f, -0.2f), new Vector3(0.02f, 0.32f, 1.5f), Glass);
        kit.Box(new Vector3(0.55f, 0.5f, 1.81f), new Vector3(0.3f, 0.14f, 0.04f), new Color32(255, 250, 210));
        kit.Box(new Vector3(-0.55f, 0.5f, 1.81f), new Vector3(0.3f, 0.14f, 0.04f), new Color32(255, 250, 210));
        kit.Box(new Vector3(0, 0.3f, -1.82f), new Vector3(1.5f, 0.16f, 0.06f), Dark);
        return kit.Build("car trim");
    });

    /// <summary>Wheels, windows and lights of the toy car (keeps its own colours).</summary>
    public static Mesh CarTrim() => CarTrimMesh.Value;

    private static readonly Lazy<Mesh> RingMesh = new(() => new MeshKit().Torus(Vector3.Zero, 3f, 0.25f, White, segments: 40).Build("checkpoint ring"));

    /// <summary>A ring of radius 3 facing z: the gate of a checkpoint (colour from its material).</summary>
    public static Mesh CheckpointRing() => RingMesh.Value;

    private static readonly Lazy<Mesh> ArrowMesh = new(() => new MeshKit()
        .Cylinder(new Vector3(0, 0, -0.25f), 0.12f, 0.9f, White, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), 12)
        .Cone(new Vector3(0, 0, 0.45f), 0.32f, 0.5f, White, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), 16)
        .Build("arrow"));

    /// <summary>An arrow 1.2 long pointing along +z (colour from its material).</summary>
    public static Mesh Arrow() => ArrowMesh.Value;

    private static readonly Color32 ArrowEdge = new(60, 20, 5);

    // A flat arrow in the x-y plane pointing +y, a dark edge around a bright face (the face sits a
    // little in front, towards -z, where the camera looks from once it is turned to face it).
    private static readonly Lazy<Mesh> FlatArrowMesh = new(() =>
    {
        var kit = new MeshKit();
        AddArrowShape(kit, 0.02f, 0.14f, ArrowEdge);
        AddArrowShape(kit, -0.02f, 0f, White);
        return kit.Build("flat arrow");
    });

    private static void AddArrowShape(MeshKit kit, float z, float grow, Color32 color)
    {
        // Shaft 0.36 wide from y -0.8 to 0.1, head 1.1 wide from y 0.1 to 0.8.
        var g = grow;
        kit.Box(new Vector3(0f, -0.35f - g * 0.5f, z), new Vector3(0.36f + 2 * g, 0.9f + g, 0.01f), color);
        kit.Triangle(new Vector3(-0.55f - 1.6f * g, 0.1f - g * 0.6f, z), new Vector3(0.55f + 1.6f * g, 0.1f - g * 0.6f, z), new Vector3(0f, 0.8f + 1.4f * g, z), color);
    }

    /// <summary>A flat arrow 1.6 long pointing along +y with a dark edge, facing -z (colour from its material on the white face).</summary>
    public static Mesh FlatArrow() => FlatArrowMesh.Value;

    private static readonly Lazy<Mesh> PadMesh = new(() => new MeshKit()
        .Cylinder(new Vector3(0, 0.02f, 0), 3.5f, 0.04f, new Color32(70, 72, 80), segments: 32)
        .Torus(new Vector3(0, 0.05f, 0), 2.8f, 0.08f, new Color32(240, 240, 240), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), 40, 6)
        .Box(new Vector3(-0.6f, 0.05f, 0), new Vector3(0.25f, 0.02f, 2f), new Color32(240, 240, 240))
        .Box(new Vector3(0.6f, 0.05f, 0), new Vector3(0.25f, 0.02f, 2f), new Color32(240, 240, 240))
        .Box(new Vector3(0, 0.05f, 0), new Vector3(1.2f, 0.02f, 0.25f), new Color32(240, 240, 240))
        .Build("helipad"));

    /// <summary>A landing pad with an H, radius 3.5, lying on y = 0.</summary>
    public static Mesh Helipad() => PadMesh.Value;

    private static readonly Lazy<Mesh> GroundMesh = new(() => Ground(30, 8f, new Color32(96, 150, 80), new Color32(86, 138, 72)));

    /// <summary>A wide checkered field on y = 0, 240 across.</summary>
    public static Mesh Field() => GroundMesh.Value;

    private static readonly Lazy<Mesh> FloorMesh = new(() => Ground(12, 1f, new Color32(210, 200, 185), new Color32(190, 178, 160)));

    /// <summary>A tiled floor on y = 0, 12 across.</summary>
    public static Mesh Floor() => FloorMesh.Value;

    private static Mesh Ground(int tiles, float tile, Color32 a, Color32 b)
    {
        var kit = new MeshKit();
        var half = tiles * tile * 0.5f;
        for (var i = 0; i < tiles; i++)
        for (var j = 0; j < tiles; j++)
            kit.Box(new Vector3(-half + (i + 0.5f) * tile, -0.05f, -half + (j + 0.5f) * tile), new Vector3(tile, 0.1f, tile), (i + j) % 2 == 0 ? a : b);
        return kit.Build("ground");
    }
}
