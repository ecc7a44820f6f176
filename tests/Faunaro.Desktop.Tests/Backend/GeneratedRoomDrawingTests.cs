using System.Numerics;
using Faunaro.Engine.Desktop.Rendering;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.UI;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Desktop.Tests.Backend;

/// <summary>
/// The generated room drawn by the window backend from the feed's view, against the same feed's
/// pixels painted on the CPU and uploaded, on the same full-screen raw image turned as the camera
/// background turns it for each rotation angle; and a turning phone uploads no texture.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class GeneratedRoomDrawingTests(ITestOutputHelper output)
{
    private sealed class Pose : IGyroscope
    {
        public bool Enabled { get; set; }
        public Quaternion Attitude { get; set; } = SimulatedGyroscope.AttitudeFor(20f, SimulatedGyroscope.StartLookDown);
    }

    // The cube's faces are packed (DXT1) unless said otherwise; the driver under test reads DXT1.
    public static TheoryData<int, float, float, bool> Angles => new()
    {
        { 180, 30f, SimulatedGyroscope.StartLookDown, true }, // the desktop's default: floor, rug and a wall
        { 90, 200f, 10f, true },                               // a quarter-turned buffer, the window wall and the bookshelf side
        { 0, 110f, -40f, true },                               // a half-turned buffer, looking up at a wall and the ceiling
        { 270, 300f, 5f, true },
        { 90, 200f, 10f, false },                              // the 16-bit cube of drivers that do not read DXT1
    };

    [SkippableTheory]
    [MemberData(nameof(Angles))]
    public void The_room_drawn_on_the_gpu_looks_as_the_cpu_paints_it(int angle, float yaw, float lookDown, bool packed)
    {
        var pose = new Pose { Attitude = SimulatedGyroscope.AttitudeFor(yaw, lookDown) };
        var feed = new GeneratedRoomCamera(pose, 60f, angle).Open(TestWindow.Width, TestWindow.Height);
        feed.Play();
        feed.Update();
        var view = feed.Texture.Generated;
        Assert.IsType<RoomView>(view);
        RawImage? raw = null;
        using var window = TestWindow.Open(output, scene =>
        {
            var canvas = SceneKit.AddCanvas(scene, "Canvas", 0, new Vector2(TestWindow.Width, TestWindow.Height));
            var go = SceneKit.AddChild(scene, "Picture", canvas);
            var turned = angle is 90 or 270;
            var size = turned ? new Vector2(TestWindow.Height, TestWindow.Width) : new Vector2(TestWindow.Width, TestWindow.Height);
            go.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            go.RectTransform.LocalEulerAngles = new Vector3(-180f, 180f, angle);
            raw = go.AddComponent<RawImage>();
            raw.Texture = feed.Texture;
        });
        // The first frames work the room out per pixel while its cube is made, a strip a frame (and its
        // faces packed on a worker where the driver reads DXT1); then the cube is read.
        window.Renderer.PackRoomCube = packed;
        var first = window.Capture();
        Assert.Null(window.Renderer.RoomCube);
        window.Step(RoomShader.FramesBeforeCube + 6 * RoomShader.StripsPerFace + 1);
        for (var wait = 0; wait < 500 && window.Renderer.RoomCube is null; wait++) window.Step();
        Assert.Equal(packed ? Raylib_cs.PixelFormat.CompressedDxt1Rgb : Raylib_cs.PixelFormat.UncompressedR5G6B5, window.Renderer.RoomCube);
        window.Step();
        var cube = window.Capture();
        feed.Texture.Generated = null; // the painted pixels, uploaded
        var cpu = window.Capture();
        var named = packed ? $"{angle}" : $"{angle}-16-bit";
        TestWindow.Save(first, $"room-gpu-first-{named}.png");
        TestWindow.Save(cube, $"room-gpu-cube-{named}.png");
        TestWindow.Save(cpu, $"room-cpu-{named}.png");
        // Per pixel the room is the CPU's almost exactly; read from the cube it is a little softer.
        AssertLooksAlike(first, cpu, $"angle {angle}, per pixel", meanLimit: 1.0, farShare: 0.002);
        AssertLooksAlike(cube, cpu, $"angle {angle}, from the cube", meanLimit: 4.0, farShare: 0.03);
        window.AssertNoErrors();
    }

    private void AssertLooksAlike(Texture2D gpu, Texture2D cpu, string what, double meanLimit, double farShare)
    {
        long sum = 0, light = 0;
        var far = 0;
        for (var y = 0; y < gpu.Height; y++)
            for (var x = 0; x < gpu.Width; x++)
            {
                var a = gpu.GetPixel(x, y);
                var b = cpu.GetPixel(x, y);
                var d = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                sum += d;
                light += a.R + a.G + a.B;
                if (d > 45) far++;
            }
        var pixels = gpu.Width * gpu.Height;
        var mean = sum / (3.0 * pixels);
        output.WriteLine($"{what}: mean difference {mean:F2} per channel, {far} of {pixels} pixels far apart");
        Assert.True(mean < meanLimit, $"{what}: the GPU room differs from the CPU room by {mean:F2} per channel on average");
        Assert.True(far <= pixels * farShare, $"{what}: {far} of {pixels} pixels differ by more than 15 per channel");
        // Not a black or empty picture.
        Assert.True(light / (3.0 * pixels) > 80, $"{what}: the room is lit: mean {light / (3.0 * pixels):F0}");
    }

    [SkippableFact]
    public void A_turning_phone_moves_the_room_without_uploading_a_texture()
    {
        var pose = new Pose();
        var feed = new GeneratedRoomCamera(pose, 60f, 180, paintPixels: false).Open(TestWindow.Width, TestWindow.Height);
        feed.Play();
        using var window = TestWindow.Open(output, scene =>
        {
            var canvas = SceneKit.AddCanvas(scene, "Canvas", 0, new Vector2(TestWindow.Width, TestWindow.Height));
            var go = SceneKit.AddChild(scene, "Picture", canvas);
            go.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TestWindow.Width, TestWindow.Height));
            go.RectTransform.LocalEulerAngles = new Vector3(-180f, 180f, 180f);
            go.AddComponent<RawImage>().Texture = feed.Texture;
        });
        feed.Update();
        window.Step(2);
        var before = window.Capture();
        var uploads = window.Renderer.Stats.TextureUploads;
        for (var i = 0; i < 10; i++)
        {
            pose.Attitude = SimulatedGyroscope.AttitudeFor(20f + 4f * i, SimulatedGyroscope.StartLookDown);
            feed.Update();
            window.Step();
        }
        var after = window.Capture();
        Assert.Equal(uploads, window.Renderer.Stats.TextureUploads);
        var changed = 0;
        for (var y = 0; y < before.Height; y += 4)
            for (var x = 0; x < before.Width; x += 4)
                if (!SceneKit.Close(before.GetPixel(x, y), after.GetPixel(x, y), 10)) changed++;
        Assert.True(changed > before.Width * before.Height / 16 / 4, $"the room turned with the phone: {changed} sampled pixels changed");
        window.AssertNoErrors();
    }
}
