/*
 * Checks how anchors, pivots and offsets in canvas units become rectangles in screen pixels, and
 * how screen points map back. These tests build a headless world with one canvas, lay out a
 * rectangle and compare corners or positions within a small tolerance. The expected numbers rest
 * on a 1080 by 1920 reference size, at which one canvas unit is one pixel. The last test stands
 * apart and follows the version counter of a Text.
 */
using System.Numerics;
using Faunaro.Engine.UI;
using Xunit;

namespace Faunaro.Engine.Tests.UI;

public class RectTransformTests
{
    private static readonly VectorComparer Near = new(1e-2f);

    private static void Lay(RectTransform canvas, string layout)
    {
        var rt = UiKit.Rect(canvas, "r");
        switch (layout)
        {
            case "centre":
                rt.Place(new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
                break;
            case "stretch":
                rt.Stretch(left: 10, bottom: 20, right: 30, top: 40);
                break;
            case "top-right":
                rt.Place(new(1, 1), new(1, 1), new(-10, -10), new(100, 50));
                break;
            case "bottom-left":
                rt.Place(Vector2.Zero, Vector2.Zero, new(5, 5), new(100, 100));
                break;
            case "nested": // a bar at the bottom of a panel with 100-unit margins
                var panel = UiKit.Rect(canvas, "panel");
                panel.Stretch(100, 100, 100, 100);
                // The move to the panel makes the anchors count from the panel and not from the
                // canvas: at 1080 by 1920 the panel's bottom edge is at y 100, so the bar, 20
                // above it and 50 high, spans 120 to 170.
                rt.Transform.SetParent(panel, keepWorldPose: false);
                rt.Place(new(0.5f, 0), new(0.5f, 0), new(0, 20), new(200, 50));
                break;
        }
    }

    /// <summary>
    /// The canvas scale behind these numbers is the square root of (width / 1080) * (height /
    /// 1920). At 2160 by 1920 that is about 1.4142, so the 10-unit margin puts the right edge at
    /// 2160 - 14.142 = 2145.858, and the 100-unit width puts the left edge at 2004.437.
    /// </summary>
    public static TheoryData<int, int, string, Vector2, Vector2> Layouts => new()
    {
        // screen, layout, bottom-left and top-right corners in screen pixels
        { 1080, 1920, "centre", new(440, 910), new(640, 1010) },
        { 1080, 1920, "stretch", new(10, 20), new(1050, 1880) },
        { 1080, 1920, "top-right", new(970, 1860), new(1070, 1910) },
        { 1080, 1920, "bottom-left", new(5, 5), new(105, 105) },
        { 1080, 1920, "nested", new(440, 120), new(640, 170) },
        { 540, 960, "centre", new(220, 455), new(320, 505) },   // half the reference: everything halves
        { 540, 960, "top-right", new(485, 930), new(535, 955) },
        { 540, 960, "nested", new(220, 60), new(320, 85) },
        { 1920, 1080, "stretch", new(10, 20), new(1890, 1040) }, // landscape: width and height scales cancel
        { 2160, 1920, "top-right", new(2004.437f, 1835.147f), new(2145.858f, 1905.858f) }, // scale sqrt 2
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rectangles_land_on_the_screen_as_anchored_and_scaled(int width, int height, string layout, Vector2 bottomLeft, Vector2 topRight)
    {
        var world = TestWorld.Empty(width, height);
        var canvas = UiKit.Canvas(world);
        Lay(canvas, layout);
        var rt = world.Object("r").RectTransform!;

        AssertCorners(bottomLeft, topRight, rt);

        // After a resize the next frame fits the canvas again.
        world.Runtime.Resize(width * 2, height * 2);
        world.Step();
        // Doubling both sides doubles the scale, so margins and sizes grow with the screen.
        AssertCorners(bottomLeft * 2, topRight * 2, rt);
    }

    public static TheoryData<Vector2> Pivots => new() { new(0.5f, 0.5f), Vector2.Zero, new(1f, 0.25f) };

    [Theory]
    [MemberData(nameof(Pivots))]
    public void Offsets_move_one_edge_each_whatever_the_pivot(Vector2 pivot)
    {
        var world = TestWorld.Empty();
        var rt = UiKit.Rect(UiKit.Canvas(world), "r");
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = pivot;
        rt.SizeDelta = Vector2.Zero;

        // The anchors span the whole canvas, so OffsetMin is the distance from the canvas's
        // bottom-left corner to the rectangle's; the opposite corner must stay put.
        rt.OffsetMin = new Vector2(10, 20);
        AssertCorners(new(10, 20), new(1080, 1920), rt);
        rt.OffsetMax = new Vector2(-30, -40);
        AssertCorners(new(10, 20), new(1050, 1880), rt);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin, Near);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax, Near);

        var point = UiKit.Rect(rt.Parent!, "point");
        point.Pivot = pivot;
        point.OffsetMax = new Vector2(200, 50);
        // The new rectangle starts as 100 by 100 units anchored at the canvas centre, so its
        // untouched corner lies at the centre minus 100 times the pivot: for pivot (1, 0.25) that
        // is (440, 935).
        AssertCorners(new Vector2(540, 960) - new Vector2(100, 100) * pivot, new(740, 1010), point);
    }

    private static void AssertCorners(Vector2 bottomLeft, Vector2 topRight, RectTransform rt)
    {
        var (bl, tr) = UiKit.Corners(rt);
        Assert.Equal(bottomLeft, bl, Near);
        Assert.Equal(topRight, tr, Near);
    }

    [Fact]
    public void World_position_is_in_screen_pixels_and_setting_it_moves_the_anchored_position()
    {
        var world = TestWorld.Empty(540, 960);
        var rt = UiKit.Rect(UiKit.Canvas(world), "r");
        // At 540 by 960 the scale is 0.5: anchored position (100, 100) shows as pixel (50, 50),
        // and setting pixel (300, 400) must give (600, 800).
        rt.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(50, 50));
        Assert.Equal(new Vector3(50, 50, 0), rt.Position, Near);

        rt.Position = new Vector3(300, 400, 0);

        Assert.Equal(new Vector2(600, 800), rt.AnchoredPosition, Near);
        Assert.Equal(new Vector3(300, 400, 0), rt.Position, Near);
        Assert.Equal(new Vector2(300, 400), RectUtility.ScreenCenter(rt), Near);
    }

    public static TheoryData<int, float, Vector2, Vector2, bool> ScreenPoints => new()
    {
        // screen width (height is 16:9 of it), turn of the rectangle in degrees, screen point, local point, inside
        { 1080, 0, new(590, 985), new(50, 25), true },
        { 540, 0, new(295, 492.5f), new(50, 25), true },     // local units are canvas units
        { 1080, 0, new(650, 960), new(110, 0), false },
        { 1080, 90, new(540, 1010), new(50, 0), true },      // turned: local x points up the screen
        { 1080, 90, new(580, 960), new(0, -40), true },
        { 1080, 90, new(640, 960), new(0, -100), false },   // inside the unturned rectangle, outside the turned one
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void A_screen_point_maps_into_the_rectangles_own_space(int width, float turn, Vector2 screen, Vector2 local, bool inside)
    {
        var world = TestWorld.Empty(width, width * 16 / 9);
        // With the pivot in the middle, local points count from the centre. On the 540-wide screen
        // that is pixel (270, 480), so (295, 492.5) gives (25, 12.5) / 0.5 = (50, 25).
        var rt = UiKit.Centred(UiKit.Canvas(world), "r", Vector2.Zero, new Vector2(200, 100));
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);

        // The mapping succeeds for points outside the rectangle as well; Contains is what tells
        // inside from outside.
        Assert.True(RectUtility.ScreenPointToLocalPoint(rt, screen, out var p));
        Assert.Equal(local, p, Near);
        Assert.Equal(inside, RectUtility.Contains(rt, screen));
    }

    [Fact]
    public void Text_version_moves_only_when_the_value_changes()
    {
        var text = TestWorld.Empty().Runtime.Scenes.ActiveScene.Create("t", ui: true).AddComponent<Text>();
        // The fourth value is a separate string instance with the same text, so the comparison
        // must go by content. Null is kept as empty text, which is why the step from null to ""
        // leaves the version at 3.
        string?[] values = ["", "Kedi", "Kedi", new string("Kedi".AsSpan()), "Köpek", null, ""];
        int[] versions = [0, 1, 1, 1, 2, 3, 3];
        for (var i = 0; i < values.Length; i++)
        {
            text.Value = values[i]!;
            Assert.Equal(versions[i], text.Version);
        }
        Assert.Equal("", text.Value);
    }
}
