/*
 * Checks that a camera with a render texture is left out of the normal frame, draws when Render is
 * called, and reads back with row 0 at the top. A second cube above the middle makes a picture
 * that is upside down fail.
 */
using System.Numerics;
using Faunaro.Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Desktop.Tests.Backend;

[Collection(RealWindowCollection.Name)]
public sealed class RenderTargetTests(ITestOutputHelper output)
{
    private const int W = 64, H = 48;

    [SkippableFact]
    public void A_camera_with_a_target_draws_only_when_asked_and_reads_back_top_row_first()
    {
        var target = new RenderTexture(W, H);
        Camera? camera = null;
        using var window = TestWindow.Open(output, scene =>
        {
            camera = SceneKit.AddCamera(scene, clear: true, target: target);
            SceneKit.AddCube(scene, "Cube", Vector3.Zero, 1f, Color.Red, unlit: true);
            SceneKit.AddCube(scene, "Top", new Vector3(0f, 1.6f, 0f), 0.5f, Color.Blue, unlit: true);
        });
        window.Step(2);

        // The screen draws no camera with a target: it stays black.
        var screen = window.Capture();
        SceneKit.AssertColor(screen, TestWindow.Width / 2, TestWindow.Height / 2, new Color32(0, 0, 0), 2, "screen");

        camera!.Render();
        var picture = new Texture2D(W, H);
        // ReadPixels takes its source from ActiveTarget, so the target is set just for this read
        // and then put back to null, the screen.
        window.Runtime.Graphics.ActiveTarget = target;
        window.Runtime.Graphics.ReadPixels(picture, 0, 0, W, H, 0, 0);
        window.Runtime.Graphics.ActiveTarget = null;
        TestWindow.Save(picture, "render-target.png");

        SceneKit.AssertColor(picture, W / 2, H / 2, new Color32(255, 0, 0), 2, "cube");
        SceneKit.AssertColor(picture, 2, 2, new Color32(0, 255, 0), 2, "camera background");
        // The point is the middle of the upper cube's near face, z = -0.5 / 2. On 64 x 48 it lands
        // at column 32, row 10; the mirror row is 47 - 10 = 37, where only background may show.
        var (x, row) = SceneKit.Project(new Vector3(0f, 1.6f, -0.25f), W, H);
        Assert.True(row < H / 2, $"the upper cube projects to row {row}");
        SceneKit.AssertColor(picture, x, row, new Color32(0, 0, 255), 2, "upper cube, near the top rows");
        SceneKit.AssertColor(picture, x, H - 1 - row, new Color32(0, 255, 0), 2, "its mirror place near the bottom");
    }
}
