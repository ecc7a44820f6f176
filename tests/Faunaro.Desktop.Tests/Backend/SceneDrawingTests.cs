/*
 * Draws the demo scene in a real window and checks three things: where its parts land on the
 * screen, that a grab from inside a frame agrees with a later read and with the saved file, and
 * that steady frames allocate no managed memory. The positions come from DemoScene's constants and
 * SceneKit's projection, so a changed scene layout moves the expected pixels too, apart from the
 * panel and corner coordinates written here as numbers.
 */
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Routines;
using Faunaro.Engine.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Desktop.Tests.Backend;

[Collection(RealWindowCollection.Name)]
public sealed class SceneDrawingTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Background_cube_and_interface_land_where_they_belong()
    {
        using var window = TestWindow.Open(output, DemoScene.Build);
        window.Step(3);
        var shot = window.Capture();
        output.WriteLine($"screenshot: {TestWindow.Save(shot, "demo-scene.png")}, font: {window.Renderer.FontSource}");

        Assert.Equal((TestWindow.Width, TestWindow.Height), (shot.Width, shot.Height));
        SceneKit.AssertColor(shot, 3, TestWindow.Height - 3, DemoScene.Teal, 3, "background, bottom-left corner");
        SceneKit.AssertColor(shot, TestWindow.Width - 3, 60, DemoScene.Teal, 3, "background, right edge");

        // The lit cube keeps its hue, darker than unlit and brighter than the ambient share alone.
        var cube = shot.GetPixel(TestWindow.Width / 2, TestWindow.Height / 2);
        // The bounds work out at 103 and 219: above 0.45 of the 0.9 red, and at least 10 below its
        // full 229. The next line checks green against red, which stays the same however strongly
        // the light falls.
        Assert.InRange(cube.R, (int)(0.45f * 0.9f * 255f), (int)(0.9f * 255f) - 10);
        Assert.InRange(cube.G / (float)cube.R, 0.22f, 0.34f);

        // Engine x is to the right: the marker must be on the right, its mirror image nowhere.
        var front = DemoScene.MarkerPosition - new System.Numerics.Vector3(0f, 0f, DemoScene.MarkerSize / 2f);
        var (mx, my) = SceneKit.Project(front, TestWindow.Width, TestWindow.Height);
        SceneKit.AssertColor(shot, mx, my, new Color32(0, 0, 255), 3, "unlit blue marker");
        SceneKit.AssertColor(shot, TestWindow.Width - mx, my, DemoScene.Teal, 3, "mirror place of the marker");

        SceneKit.AssertColor(shot, 60, TestWindow.Height - 40, DemoScene.PanelColor, 3, "panel");
        // The panel's corner is rounded off (radius 15 px): its very corner pixel shows the background.
        SceneKit.AssertColor(shot, 31, TestWindow.Height - 21, DemoScene.Teal, 3, "rounded-off panel corner");

        var darkOnPanel = Count(shot, 40, 320, TestWindow.Height - 133, TestWindow.Height - 80, c => c.R < 90 && c.G < 90);
        Assert.True(darkOnPanel > 300, $"the panel text drew only {darkOnPanel} dark pixels");

        // Turkish letters are in the font: they do not come out as the question marks beside them.
        var differing = 0;
        // Compares two equally large areas pixel by pixel, ink or no ink. Had the letters been
        // replaced by question marks, the two areas would be nearly alike and the count would stay
        // low.
        for (var row = DemoScene.TopTextTop; row < DemoScene.TopTextBottom; row++)
        for (var x = 0; x < DemoScene.TopTextWidth; x++)
        {
            var a = IsInk(shot.GetPixel(DemoScene.TurkishLeft + x, row));
            var b = IsInk(shot.GetPixel(DemoScene.QuestionLeft + x, row));
            if (a != b) differing++;
        }
        Assert.True(differing > 200, $"Turkish capitals and question marks differ in only {differing} pixels");
        window.AssertNoErrors();
    }

    [SkippableFact]
    public void End_of_frame_grab_and_a_later_read_show_the_same_frame_and_the_file_matches()
    {
        Texture2D? grabbed = null;
        using var window = TestWindow.Open(output, scene =>
        {
            DemoScene.Build(scene);
            scene.Create("Grabber").AddComponent<Grabber>().Done = t => grabbed = t;
        });
        window.Step(4);
        Assert.NotNull(grabbed);

        // After Present the back buffer is undefined; a read then draws the screen again.
        var later = window.Renderer.ReadPixels(null);
        var differing = 0;
        // Pixels holds bytes, so this counts colour channels rather than pixels. Differences of up
        // to 2 are ignored, and fewer than 50 larger ones are tolerated.
        for (var i = 0; i < later.Pixels.Length; i++)
            if (Math.Abs(later.Pixels[i] - grabbed!.Pixels[i]) > 2) differing++;
        Assert.True(differing < 50, $"{differing} bytes differ between the end-of-frame grab and a later read");

        // The fresh GUID gives a folder that does not exist yet, so the test also needs
        // SaveScreenshot to create the missing folders.
        var path = Path.Combine(AppContext.BaseDirectory, "backend-output", "nested", Guid.NewGuid().ToString("N"), "shot.png");
        window.Host.SaveScreenshot(path);
        var file = Texture2D.Decode(File.ReadAllBytes(path));
        Assert.Equal((TestWindow.Width, TestWindow.Height), (file.Width, file.Height));
        SceneKit.AssertColor(file, 3, TestWindow.Height - 3, DemoScene.Teal, 3, "saved background");
        SceneKit.AssertColor(file, 60, TestWindow.Height - 40, DemoScene.PanelColor, 3, "saved panel");
    }

    [SkippableFact]
    public void A_steady_frame_allocates_nothing()
    {
        using var window = TestWindow.Open(output, DemoScene.Build);
        // Warm-up: allocations that happen once, such as filled caches, must be over before
        // counting starts.
        window.Step(60);

        // This counter covers the calling thread alone and grows with each allocation, whether or
        // not a collection runs in between. The first loop measures drawing and presenting without
        // an engine frame; RunFrames below measures the whole frame.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            window.Renderer.RenderFrame(window.Runtime);
            window.Renderer.Present();
        }
        var renderer = GC.GetAllocatedBytesForCurrentThread() - before;

        // The buffer lives on the stack, so the measurement adds no heap bytes of its own.
        Span<double> seconds = stackalloc double[100];
        before = GC.GetAllocatedBytesForCurrentThread();
        var ran = window.Host.RunFrames(window.Runtime, seconds);
        var whole = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"100 steady frames: renderer {renderer} bytes, whole host frame (input, engine frame, draw, present) {whole} bytes");
        Assert.Equal(100, ran);
        Assert.True(renderer == 0, $"the renderer allocated {renderer} bytes in 100 steady frames");
        Assert.True(whole == 0, $"the whole host frame allocated {whole} bytes in 100 steady frames");
    }

    /// <summary>Reads the screen at the end of its second frame, as a photo would.</summary>
    private sealed class Grabber : Component
    {
        public Action<Texture2D>? Done;

        /// <summary>
        /// The routine waits one frame and then for the end of the next, so Done, assigned while
        /// the scene is built, is set by the time it is called.
        /// </summary>
        protected override void OnStart() => StartRoutine(Grab());

        private System.Collections.IEnumerator Grab()
        {
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            var texture = new Texture2D(Runtime.Screen.Width, Runtime.Screen.Height, hasAlpha: false);
            Runtime.Graphics.ReadPixels(texture, 0, 0, texture.Width, texture.Height, 0, 0);
            texture.Apply();
            Done?.Invoke(texture);
        }
    }

    /// <summary>
    /// Ink here means light pixels: all three channels must be bright, which leaves out the darker
    /// colours behind the letters.
    /// </summary>
    private static bool IsInk(Color32 c) => c.R > 160 && c.G > 180 && c.B > 180;

    /// <summary>
    /// The left and top bounds are included, the right and bottom ones are not.
    /// </summary>
    private static int Count(Texture2D shot, int x0, int x1, int row0, int row1, Func<Color32, bool> match)
    {
        var n = 0;
        for (var row = row0; row < row1; row++)
        for (var x = x0; x < x1; x++)
            if (match(shot.GetPixel(x, row))) n++;
        return n;
    }
}
