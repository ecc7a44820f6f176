using Faunaro.Desktop.Tests.App;
using Faunaro.Desktop.Tests.Backend;
using Faunaro.Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Desktop.Tests.Toys;

/// <summary>The toy screens in the real window: the helicopter flown through its first ring, bubbles blown, the car painted and repainted after a restart.</summary>
[Collection(RealWindowCollection.Name)]
public sealed class ToyWindowTests(ITestOutputHelper output)
{
    private static bool Yellow(Color32 c) => c.R > 150 && c.G > 130 && c.B < 70 && c.R - c.B > 110;
    private static bool Purple(Color32 c) => c.B > 120 && c.R > 60 && c.G < 90 && c.B - c.G > 60;
    private static bool Sky(Color32 c) => c.B > 150 && c.G > 120 && c.R < 140 && c.B - c.R > 60;
    private static bool Orange(Color32 c) => c.R > 220 && c.G is > 120 and < 200 && c.B < 110;
    private static bool ArrowOrange(Color32 c) => c.R > 220 && c.G is > 50 and < 130 && c.B < 70;
    private static bool Pink(Color32 c) => c.R > 150 && c.B > 110 && c.G < c.R - 50 && c.G < c.B - 10;


    [SkippableFact]
    public void The_helicopter_takes_off_and_flies_through_the_first_ring()
    {
        WindowDisplay.Require();
        var dir = ProgramProcess.OutputFolder("helicopter");
        var (info, ground, flying) = (Path.Combine(dir, "info.png"), Path.Combine(dir, "ground.png"), Path.Combine(dir, "after-ring.png"));
        var (code, log) = ToyProgram.Run(Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N")), $"""
            {ToyProgram.ConsentThenMenu}
            scene Main
            wait 1.5
            screenshot {info}
            click HideInfoButton
            wait 0.3
            screenshot {ground}
            key Space 2.6
            wait 0.4
            key W 2
            wait 3.5
            screenshot {flying}
            quit
            """);
        output.WriteLine(log);
        Assert.Equal(0, code);
        Assert.Contains("Activate", log); // the first checkpoint's trigger, through the physics world

        var i = ProgramProcess.Load(info);
        // The banner band pushes the content down by its height: look for the button in a wider band.
        Assert.True(ToyProgram.Count(i, 0.72f, 0.9f, Orange) > 3000, "the start button of the info panel");
        var g = ProgramProcess.Load(ground);
        var f = ProgramProcess.Load(flying);
        // On the ground the first ring hangs ahead over the field and the engine text is hidden; in
        // the air the camera has climbed with the helicopter (more sky) and the arrow shows the way.
        output.WriteLine($"ring pixels {ToyProgram.Count(g, 0.15f, 0.7f, Yellow)}; sky {ToyProgram.Count(g, 0.1f, 0.9f, Sky)} -> {ToyProgram.Count(f, 0.1f, 0.9f, Sky)}");
        Assert.True(ToyProgram.Count(g, 0.15f, 0.7f, Yellow) > 500, "the first ring is in view before take-off");
        Assert.True(ToyProgram.Count(f, 0.1f, 0.9f, Sky) > ToyProgram.Count(g, 0.1f, 0.9f, Sky) * 5 / 4, "higher up: more sky");
        Assert.True(ToyProgram.Count(f, 0.3f, 0.6f, ArrowOrange) > 300, "the arrow over the helicopter");
    }

    [SkippableFact]
    public void Holding_the_blow_key_fills_the_air_with_bubbles_of_the_chosen_colour()
    {
        WindowDisplay.Require();
        var dir = ProgramProcess.OutputFolder("bubbles");
        var (before, during) = (Path.Combine(dir, "before.png"), Path.Combine(dir, "blowing.png"));
        var (code, log) = ToyProgram.Run(Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N")), $"""
            {ToyProgram.ConsentThenMenu}
            scene Baloncuk
            wait 1.5
            screenshot {before}
            click ColorButton1
            key Space 1.3
            screenshot {during}
            quit
            """);
        output.WriteLine(log);
        Assert.Equal(0, code);
        var b = ToyProgram.Count(ProgramProcess.Load(before), 0.3f, 0.6f, Pink);
        var d = ToyProgram.Count(ProgramProcess.Load(during), 0.3f, 0.6f, Pink);
        output.WriteLine($"pink pixels above the floor: {b} -> {d}");
        Assert.True(b < 50, "no bubbles before blowing");
        // See-through films: only their tinted rims and glints count as pink, a few hundred pixels for a handful of bubbles.
        Assert.True(d > 400, "pink bubbles in the air while blowing");
    }

    [SkippableFact]
    public void The_first_car_keeps_its_paint_after_a_restart_and_the_second_does_not()
    {
        WindowDisplay.Require();
        var dir = ProgramProcess.OutputFolder("garage");
        var data = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N"));
        var (painted, restarted) = (Path.Combine(dir, "painted.png"), Path.Combine(dir, "restarted.png"));
        var first = ToyProgram.Run(data, $"""
            {ToyProgram.ConsentThenMenu}
            scene Garaj
            wait 1.5
            click YellowButton
            click PurplePaint
            wait 1.5
            screenshot {painted}
            quit
            """);
        output.WriteLine(first.StdErr);
        Assert.Equal(0, first.ExitCode);
        var second = ToyProgram.Run(data, $"""
            wait 3
            scene Garaj
            wait 1.5
            screenshot {restarted}
            quit
            """);
        output.WriteLine(second.StdErr);
        Assert.Equal(0, second.ExitCode);

        var p = ProgramProcess.Load(painted);
        var r = ProgramProcess.Load(restarted);
        // The cars stand between 40 % and 62 % of the height; the colour buttons are below that.
        var (py, pp, ry, rp) = (ToyProgram.Count(p, 0.4f, 0.62f, Yellow), ToyProgram.Count(p, 0.4f, 0.62f, Purple),
            ToyProgram.Count(r, 0.4f, 0.62f, Yellow), ToyProgram.Count(r, 0.4f, 0.62f, Purple));
        output.WriteLine($"painted: yellow {py} purple {pp}; restarted: yellow {ry} purple {rp}");
        Assert.True(py > 2000 && pp > 2000, "both cars painted");
        Assert.True(ry > py / 2, "the first car is still yellow after the restart");
        Assert.True(rp < pp / 10, "the second car is back to its own colour");
    }
}
