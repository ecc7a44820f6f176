using System.Numerics;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;
using Xunit;
using Xunit.Abstractions;
using Image = Faunaro.Engine.UI.Image;

namespace Faunaro.Desktop.Tests.Backend;

/// <summary>
/// Pictures on interface rectangles, on a canvas whose units are screen pixels: a 200 x 200 rectangle
/// in the middle of the screen, its quadrant centres 50 pixels from the middle.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class InterfacePictureTests(ITestOutputHelper output)
{
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), White = new(255, 255, 255);
    private const int Cx = TestWindow.Width / 2, Cy = TestWindow.Height / 2;

    // A 2 x 2 picture: red top-left, green top-right, blue bottom-left, white bottom-right.
    private static Texture2D Quadrants()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Red);
        t.SetPixel(1, 0, Green);
        t.SetPixel(0, 1, Blue);
        t.SetPixel(1, 1, White);
        t.Apply();
        return t;
    }

    /// <summary>Local Euler angles of the rectangle, then what its top-left, top-right, bottom-left and bottom-right quarters show.</summary>
    public static TheoryData<Vector3, string> Turns => new()
    {
        { Vector3.Zero, "red green blue white" },
        { new Vector3(0f, 0f, 90f), "green white red blue" },      // a quarter turn counter-clockwise
        { new Vector3(180f, 0f, 0f), "blue white red green" },     // flipped upside down: mirrored top to bottom
        { new Vector3(0f, 180f, 0f), "green red white blue" },     // flipped about the vertical: mirrored left to right
        { new Vector3(-180f, 180f, 0f), "white blue green red" },  // both flips: half a turn (the camera picture's default)
    };

    [SkippableTheory]
    [MemberData(nameof(Turns))]
    public void A_turned_or_flipped_raw_image_turns_or_mirrors_its_picture(Vector3 euler, string expected)
    {
        using var window = TestWindow.Open(output, scene =>
        {
            var go = PixelCanvasChild(scene, "Picture");
            go.RectTransform!.LocalEulerAngles = euler;
            go.AddComponent<RawImage>().Texture = Quadrants();
        });
        window.Step(2);
        var shot = window.Capture();
        var names = expected.Split(' ');
        var at = new[] { (Cx - 50, Cy - 50), (Cx + 50, Cy - 50), (Cx - 50, Cy + 50), (Cx + 50, Cy + 50) };
        for (var i = 0; i < 4; i++)
            SceneKit.AssertColor(shot, at[i].Item1, at[i].Item2, ColorNamed(names[i]), 6, $"quarter {i} after turning by {euler}");
    }

    [SkippableFact]
    public void Filled_image_shows_its_left_part_and_a_pressed_button_is_darker()
    {
        Button? button = null;
        using var window = TestWindow.Open(output, scene =>
        {
            var go = PixelCanvasChild(scene, "Gauge");
            var image = go.AddComponent<Image>();
            image.Color = new Color(1f, 1f, 1f);
            image.Type = ImageType.Filled;
            image.FillAmount = 0.5f;
            button = go.AddComponent<Button>();
        });
        window.Step(2);
        var shot = window.Capture();
        SceneKit.AssertColor(shot, Cx - 50, Cy, White, 3, "filled half");
        SceneKit.AssertColor(shot, Cx + 50, Cy, new Color32(0, 0, 0), 3, "unfilled half");

        // Hold the pointer down on the image: the button is pressed and the image shaded.
        window.Host.BeforeFrame = () =>
        {
            window.Runtime.Input.Raw.MousePosition = new Vector2(Cx - 50, TestWindow.Height - Cy);
            window.Runtime.Input.Raw.LeftButton = true;
        };
        var pressed = window.Capture();
        window.Host.BeforeFrame = null;
        Assert.True(button!.IsPressed);
        var shade = pressed.GetPixel(Cx - 50, Cy);
        Assert.InRange((int)shade.R, 150, 230);
        Assert.Equal(shade.R, shade.B);
    }

    private static GameObject PixelCanvasChild(Scene scene, string name)
    {
        var canvas = SceneKit.AddCanvas(scene, "Canvas", 0, new Vector2(TestWindow.Width, TestWindow.Height));
        var go = SceneKit.AddChild(scene, name, canvas);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));
        return go;
    }

    private static Color32 ColorNamed(string name) => name switch
    {
        "red" => Red,
        "green" => Green,
        "blue" => Blue,
        _ => White,
    };
}
