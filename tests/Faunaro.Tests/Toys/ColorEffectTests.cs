/*
 * Drives the colour toys in scenes built for one test each and reads back what they leave on
 * graphics, materials and the settings store. The pulse tests go through Blink, which steps a
 * flip-flop component and hands back one alpha per frame. The car tests go through Garage, where
 * two renderers start with the same material so that a change leaking from one to the other would
 * show. A colour's index is kept under the key CarRenk, and handing the same store to a second app
 * stands for a restart.
 */
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Settings;
using Faunaro.Engine.UI;
using Faunaro.Scenes;
using Faunaro.Toys;
using Xunit;

namespace Faunaro.Tests.Toys;

public class ColorEffectTests
{
    /// <summary>
    /// Entry i of the returned list is the alpha after frame i + 1, so a[24] belongs to frame 25.
    /// Red, green and blue are checked in here, after the last frame, so each caller gets that
    /// check without asking for it.
    /// </summary>
    private static List<float> Blink(bool text, float speed, int frames, Color? recolourAt10 = null)
    {
        using var app = TestApp.WithScene(s =>
        {
            var go = s.Create("Blinker", ui: true);
            if (text)
            {
                go.AddComponent<Text>().Color = new Color(0.2f, 0.3f, 0.4f);
                go.AddComponent<FlipFlopTwo>().yanipSonmeHizi = speed;
            }
            else
            {
                go.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.4f);
                go.AddComponent<FlipFlop>().yanipSonmeHizi = speed;
            }
        });
        // Asking for the base type finds the Text or the Image, whichever was added, so the rest
        // of the method serves both.
        var graphic = app.Find("Blinker").GetComponent<Graphic>()!;
        var alphas = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            // The new colour is set before the step of index 10, so a[9] is the last alpha before
            // the change and a[10] the first after it.
            if (i == 10 && recolourAt10 is { } c) graphic.Color = c;
            app.Step();
            alphas.Add(graphic.Color.A);
        }
        var rgb = graphic.Color;
        if (recolourAt10 is { } r) Assert.Equal((r.R, r.G, r.B), (rgb.R, rgb.G, rgb.B));
        else Assert.Equal((0.2f, 0.3f, 0.4f), (rgb.R, rgb.G, rgb.B));
        return alphas;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_0_04_the_alpha_climbs_25_frames_to_just_above_1_and_falls_25_to_just_below_0(bool text)
    {
        // 100 frames are two cycles: indexes 0 to 24 climb, 25 to 49 fall, and 50 to 99 repeat
        // them. The turn comes only once the alpha has reached or passed a limit, which is why the
        // peak may lie slightly above 1.
        var a = Blink(text, 0.04f, 100);
        Assert.True(a[23] < 1f);
        Assert.True(a[24] >= 1f && a[24] < 1.00001f);  // 1.0000001, not clamped
        Assert.True(a[48] > 0f);
        Assert.True(a[49] <= 0f && a[49] > -1e-6f);    // about -6e-8
        Assert.Equal(a[24], a[74]);                    // a cycle of 50 frames
        Assert.Equal(a[49], a[99]);
    }

    /// <summary>
    /// At speed 1 a single frame covers the whole range, so the alpha turns round each time: 0 + 1
    /// = 1, then 1 - 1 = 0. At speed 0 nothing is added and it never leaves 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, new[] { 1f, 0f, 1f, 0f })]
    [InlineData(true, 1f, new[] { 1f, 0f, 1f, 0f })]
    [InlineData(false, 0f, new[] { 0f, 0f, 0f, 0f })]
    [InlineData(true, 0f, new[] { 0f, 0f, 0f, 0f })]
    public void Speeds_1_and_0_switch_every_frame_or_stay_at_0(bool text, float speed, float[] expected) =>
        Assert.Equal(expected, Blink(text, speed, 4));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_colour_changed_elsewhere_keeps_its_red_green_and_blue_while_the_alpha_pulses(bool text)
    {
        var a = Blink(text, 0.04f, 30, recolourAt10: new Color(1f, 0f, 0f)); // the new colour's own alpha is 1
        // The pulse goes on from where it was: 0.04 a frame up to just above 1 in frame 25, then down.
        Assert.Equal(0.40f, a[9], 5);
        // Frame 11 gives 11 * 0.04 = 0.44. A pulse that read its alpha back from the graphic would
        // go on from the new colour's 1 and fail here.
        Assert.Equal(0.44f, a[10], 5);
        Assert.Equal(0.48f, a[11], 5);
        Assert.Equal(1f, a[24], 5);
        Assert.Equal(0.96f, a[25], 5);
        Assert.Equal(0.80f, a[29], 5);
    }

    /// <summary>
    /// The body and Twin are given the same Material object. The Twin is never painted, so its
    /// colour tells whether painting the body altered the shared material.
    /// </summary>
    private static void Garage(Engine.Scenes.Scene s)
    {
        var shared = new Material("Paint", Color.White);
        var body = s.Create("Govde");
        body.AddComponent<MeshRenderer>().SharedMaterial = shared;
        body.AddComponent<BaslangicSahne>();
        s.Create("Painter").AddComponent<ColorChange>().govde = body;
        s.Create("Twin").AddComponent<MeshRenderer>().SharedMaterial = shared;
    }

    [Fact]
    public void With_no_stored_colour_the_body_starts_black()
    {
        using var app = TestApp.WithScene(Garage);
        app.Step();
        Assert.Equal(new Color(0f, 0f, 0f, 1f), app.Find("Govde").GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor("_Color"));
    }

    [Fact]
    public void After_yellow_a_restart_shows_the_body_yellow_and_the_shared_material_is_untouched()
    {
        // This store is the only thing passed from the first app to the second. The first app is
        // disposed before the second starts.
        var store = new MemorySettingsStore();
        using (var first = TestApp.WithScene(Garage, store))
        {
            first.Step();
            first.Find("Painter").GetComponent<ColorChange>()!.RenkDegistirYellow();
            Assert.Equal(2, store.GetInt("CarRenk"));
            Assert.Equal(Color.White, first.Find("Twin").GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        }
        using var again = TestApp.WithScene(Garage, store);
        // No button is pressed in this run, so the yellow can only come from the stored index 2.
        again.Step();
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), again.Find("Govde").GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor("_Color"));
    }

    [Theory]
    [InlineData(0, 0f, 0f, 0f)]                        // black
    [InlineData(1, 0f, 1f, 0f)]                        // green
    [InlineData(2, 1f, 0.92156863f, 0.015686275f)]     // yellow: 235/255, 4/255
    [InlineData(3, 1f, 0f, 0f)]                        // red
    [InlineData(4, 1f, 0f, 1f)]                        // pink (magenta)
    [InlineData(5, 1f, 1f, 1f)]                        // white
    public void Each_colour_button_paints_its_table_colour_and_stores_its_index(int index, float r, float g, float b)
    {
        using var app = TestApp.WithScene(Garage);
        app.Step();
        var painter = app.Find("Painter").GetComponent<ColorChange>()!;
        // The order matters: each operation's position must equal the index it stores, because the
        // same number picks the operation and is compared with the store.
        Action[] ops = [painter.RenkDegistirBlack, painter.RenkDegistirGreen, painter.RenkDegistirYellow, painter.RenkDegistirRed, painter.RenkDegistirPink, painter.RenkDegistirWhite];
        ops[index]();
        Assert.Equal(new Color(r, g, b, 1f), app.Find("Govde").GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor("_Color"));
        Assert.Equal(index, app.Store.GetInt("CarRenk"));
    }

    [Fact]
    public void Buttons_paint_the_body_in_the_picture_colour_at_the_press_alpha_included_and_store_nothing()
    {
        using var app = TestApp.WithScene(s =>
        {
            var body = s.Create("Body2");
            // Handler is given no reference to the body, so the tag is the link this scene sets up
            // between them.
            body.Tag = "body";
            body.AddComponent<MeshRenderer>().SharedMaterial = new Material("Paint", Color.White);
            s.Create("Swatch", ui: true).AddComponent<Image>().Color = new Color(0.1f, 0.2f, 0.3f);
            s.Create("Handler").AddComponent<Buttons>();
        });
        app.Step();
        var swatch = app.Find("Swatch");
        swatch.GetComponent<Image>()!.Color = new Color(0.4f, 0.95f, 0.7f, 0.6f); // changed before the press
        app.Find("Handler").GetComponent<Buttons>()!.RenkDegistir(swatch);
        Assert.Equal(new Color(0.4f, 0.95f, 0.7f, 0.6f), app.Find("Body2").GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        // The key must be absent altogether, since a stored 0 would be the index of black.
        Assert.False(app.Store.HasKey("CarRenk"));
    }
}
