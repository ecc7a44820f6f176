/*
 * Replays input scripts against the real program, then judges the PNG screenshots and the shared
 * photo by colour at points given as fractions of the picture, with y counted from the top. The
 * yardstick is Room, which renders the empty camera picture in the test process at the size of the
 * screenshot, so equal fractions land on equal spots. Similar compares small averaged squares with
 * it, ChangedShare counts the pixels that differ from it, and IsRing and IsButton look for one
 * control each. The run has to end before its files are loaded.
 */
using System.Numerics;
using Faunaro.Desktop.Tests.App;
using Faunaro.Desktop.Tests.Backend;
using Faunaro.Engine.Devices;
using Faunaro.Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Faunaro.Desktop.Tests.Viewer;

/// <summary>
/// The animal viewer in the real program and window, reached from the menu by a replay script, with
/// no ads of either kind (the consent form fails, the house-ad catalogue is unreachable) so nothing
/// covers it. The screenshots stay in window-shots/viewer/ beside the tests, with a contact sheet of
/// all forty animals.
/// </summary>
[Collection(RealWindowCollection.Name)]
public sealed class ViewerWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Has no step for the consent form, because Run makes that form fail. It only suits runs
    /// started that way; the banner test, which does get the form, spells out its own route.
    /// </summary>
    private const string ToViewer = """
        wait 4.5
        click StartButton
        wait 1.5
        click SampleSceneButton
        wait 3
        """;

    private static readonly Color32 StickRing = new(230, 230, 230);

    /// <summary>
    /// TMPDIR points at a folder of the caller's own, so a test can check afterwards what was
    /// written there. With the camera device set to none, the tests expect the generated room that
    /// Room also renders.
    /// </summary>
    private static ProgramProcess.Result Run(string script, string temp) => ProgramProcess.Run(script,
        new Dictionary<string, string?> { ["FAUNARO_AD_NETWORK_CONSENT_FAILURE"] = "form", ["TMPDIR"] = temp },
        "--house-ads-url", "http://127.0.0.1:9/none", "--camera-device", "none");


    [SkippableFact]
    public void The_viewer_shows_the_room_an_animal_in_front_and_the_sticks_and_its_photo_leaves_the_controls_out()
    {
        WindowDisplay.Require();
        var dir = ProgramProcess.OutputFolder("viewer");
        // A fresh folder for this run, so that the check below for a missing subfolder cannot be
        // upset by what another run left behind.
        var temp = Directory.CreateTempSubdirectory("faunaro-viewer-tmp").FullName;
        var shot = Path.Combine(dir, "viewer.png");
        var sheet = Path.Combine(dir, "share-sheet.png");
        // A raw string literal ends without a line break, so the "\n" is needed: without it "wait
        // 3" and "expect MoveStick" would run together into one script line.
        var result = Run(ToViewer + "\n" + $"""
            expect MoveStick
            screenshot {shot}
            key Space 0.1
            wait 1.5
            screenshot {sheet}
            click ShareCancel
            wait 0.3
            """, temp);
        output.WriteLine(result.StdErr.Length > 4000 ? result.StdErr[^4000..] : result.StdErr);
        Assert.Equal(0, result.ExitCode);

        var screen = ProgramProcess.Load(shot);
        // Rendered at the size of the screenshot, so the window may have any size and the
        // fractions still point to the same place in both.
        var room = Room(screen.Width, screen.Height);
        output.WriteLine($"window {screen.Width}x{screen.Height}, camera picture {room.Width}x{room.Height}");
        // The floor beside the animal, above the bottom rows, is the camera picture itself.
        Assert.True(Similar(screen, room, 0.85f, 0.62f), "the camera picture is behind the scene");
        // The animal stands in the middle, in front of the picture.
        Assert.False(Similar(screen, room, 0.5f, 0.42f), "an animal stands in front of the picture");
        // The ring and the button must be found on screen first. Otherwise their absence from the
        // photo further down would prove nothing, as the probe points might simply be off.
        Assert.True(IsRing(screen), $"the move stick's ring: {ProgramProcess.At(screen, StickRingX, StickRingY)}");
        Assert.True(IsButton(screen), $"the first button of the action row: {ProgramProcess.At(screen, ButtonX, ButtonY)}");

        // The photo to share is kept in the run's own data folder, never in a temporary folder other runs share.
        var photoPath = Path.Combine(result.DataDir, "cache", "shared img.png");
        Assert.False(Directory.Exists(Path.Combine(temp, "faunaro-" + Environment.UserName)), "nothing written to the shared temporary folder");
        Assert.True(File.Exists(photoPath), photoPath);
        var photo = ProgramProcess.Load(photoPath);
        // The photo covers the whole window, which also lets the same fractions and the same room
        // picture serve for it.
        Assert.Equal((screen.Width, screen.Height), (photo.Width, photo.Height));
        var bytes = File.ReadAllBytes(photoPath);
        // Offset 25 is the colour type in the PNG header: 8 bytes of signature, 4 of chunk length,
        // 4 of chunk type, 4 each of width and height and 1 of bit depth come before it. Type 2 is
        // colour without alpha.
        Assert.Equal(2, bytes[25]); // 8-bit RGB, no alpha
        // Copied before the picture checks, so that the photo can be looked at when one of them
        // fails.
        File.Copy(photoPath, Path.Combine(dir, "photo.png"), overwrite: true);
        Assert.False(IsRing(photo), "no stick in the photo");
        Assert.False(IsButton(photo), "no action button in the photo");
        Assert.True(Similar(photo, room, 0.5f, 0.78f), "the camera picture in the photo");
        Assert.False(Similar(photo, room, 0.5f, 0.42f), "the animal in the photo");

        // The share sheet came up over the viewer with the photo on it; cancelling is logged.
        var card = ProgramProcess.Load(sheet);
        Assert.True(ProgramProcess.Near(ProgramProcess.At(card, 0.5f, 0.9f), new Color32(245, 245, 242), 20), $"share card: {ProgramProcess.At(card, 0.5f, 0.9f)}");
        Assert.Contains("Share result: NotShared, selected app: ", result.StdErr);
    }

    [SkippableTheory]
    [InlineData(null, null)]
    [InlineData(720, 1280)]
    public void With_the_network_banner_up_the_photo_shows_the_room_where_the_banner_was_and_the_banner_comes_back(int? width, int? height)
    {
        WindowDisplay.Require();
        var dir = ProgramProcess.OutputFolder("viewer");
        // Keeps the pictures of the two cases apart in the shared folder, for example
        // viewer-banner-default.png and viewer-banner-720x1280.png.
        var tag = width is null ? "default" : $"{width}x{height}";
        string Shot(string name) => Path.Combine(dir, $"{name}-{tag}.png");
        // Width and height must be given together or both be null: only the width is tested, and
        // the height is then read without a check.
        string[] size = width is null ? [] : ["--window-width", width.Value.ToString(), "--window-height", height!.Value.ToString()];
        // Calls ProgramProcess.Run directly with no environment changes, because this test needs
        // the consent form to succeed: accepting it and closing the ad that follows leads to the
        // banner, which the script expects before the viewer and again inside it.
        var result = ProgramProcess.Run($"""
            wait 1.8
            click AdConsentAccept
            wait 3.5
            click AdCloseButton
            wait 3.5
            expect AdBanner
            click StartButton
            wait 1.5
            click SampleSceneButton
            wait 3
            expect AdBanner
            screenshot {Shot("viewer-banner")}
            key Space 0.1
            wait 0.6
            click ShareCancel
            wait 1
            screenshot {Shot("viewer-banner-after-photo")}
            """, null, [.. size, "--house-ads-url", "http://127.0.0.1:9/none", "--camera-device", "none"]);
        output.WriteLine(result.StdErr.Length > 4000 ? result.StdErr[^4000..] : result.StdErr);
        Assert.Equal(0, result.ExitCode);

        var screen = ProgramProcess.Load(Shot("viewer-banner"));
        var room = Room(screen.Width, screen.Height);
        // Shows that the banner really hides the room at this spot, which gives the same probe on
        // the photo its meaning.
        Assert.False(Similar(screen, room, 0.5f, 0.03f), "the banner is up across the top");
        var photoPath = Path.Combine(result.DataDir, "cache", "shared img.png");
        var photo = ProgramProcess.Load(photoPath);
        File.Copy(photoPath, Shot("photo-with-banner-up"), overwrite: true);
        // Probes five places across the banner's strip: 0.1, 0.3, 0.5, 0.7 and 0.9. The limit of
        // 0.95 leaves room for rounding in the repeated float addition.
        for (var x = 0.1f; x < 0.95f; x += 0.2f)
            Assert.True(Similar(photo, room, x, 0.03f), $"the photo shows the room, not the banner, at ({x:0.0}, 0.03): {ProgramProcess.At(photo, x, 0.03f)}");
        Assert.False(Similar(ProgramProcess.Load(Shot("viewer-banner-after-photo")), room, 0.5f, 0.03f), "the banner is back after the photo");
    }

    [SkippableFact]
    public void Each_of_the_forty_animals_stands_in_the_room_a_contact_sheet_of_all_forty()
    {
        WindowDisplay.Require();
        var dir = ProgramProcess.OutputFolder("viewer");
        var temp = Directory.CreateTempSubdirectory("faunaro-viewer-tmp").FullName;
        var script = new System.Text.StringBuilder(ToViewer).AppendLine();
        for (var i = 0; i < 40; i++)
        {
            // The first animal is already there when the viewer opens, so 39 presses serve forty
            // pictures. The wait lets the next animal appear before its screenshot.
            if (i > 0) script.AppendLine("key PageDown 0.05").AppendLine("wait 0.35");
            script.AppendLine($"screenshot {Path.Combine(dir, $"animal-{i:00}.png")}");
        }
        var result = Run(script.ToString(), temp);
        Assert.Equal(0, result.ExitCode);

        Texture2D? room = null;
        var cells = new Texture2D[40];
        for (var i = 0; i < 40; i++)
        {
            var shot = ProgramProcess.Load(Path.Combine(dir, $"animal-{i:00}.png"));
            // One room serves all the pictures, since they come from a single run and share the
            // size of the first.
            room ??= Room(shot.Width, shot.Height);
            // The block is sampled at roughly 50 by 62 points, about 3,100, so the 1 % limit asks
            // for some 31 changed points. That is low enough for a small or thin animal.
            var changed = ChangedShare(shot, room, 0.4f, 0.6f, 0.3f, 0.55f);
            output.WriteLine($"animal {i}: {changed:P1} of the middle differs from the empty room");
            Assert.True(changed > 0.01f, $"animal {i} is not in front of the room");
            cells[i] = Crop(shot, 0.25f, 0.735f, 0.1f, 0.6f, 240);
        }
        var sheet = Tile(cells, 8);
        File.WriteAllBytes(Path.Combine(dir, "contact-sheet.png"), sheet.EncodePng());
        output.WriteLine("contact sheet: " + Path.Combine(dir, "contact-sheet.png"));
    }

    // The move stick's ring, left edge: centre (190, 250) of 1080 x 1920, radius 0.93 x 150.
    private const float StickRingX = (190f - 139.5f) / 1080f;
    /// <summary>
    /// The layout counts y from the bottom and the pictures from the top, hence the subtraction:
    /// 250 of 1920 up becomes about 0.87 down.
    /// </summary>
    private const float StickRingY = 1f - 250f / 1920f;

    private static bool IsRing(Texture2D t)
    {
        // The ring's line is thin, and scaling to the window can shift it by a pixel or so. One
        // light pixel among five neighbours is enough.
        for (var dx = -2; dx <= 2; dx++)
        {
            var c = t.GetPixel((int)(StickRingX * t.Width) + dx, (int)(StickRingY * t.Height));
            if (c.R > 190 && c.G > 190 && c.B > 190) return true;
        }
        return false;
    }

    /// <summary>The empty room as the viewer's camera sees it at the start (phone at its starting pose).</summary>
    private static Texture2D Room(int width, int height)
    {
        // No frame loop runs here, so the feed is started and updated once by hand before its
        // texture is read.
        var feed = new GeneratedRoomCamera(new StillPhone()).Open(width, height);
        feed.Play();
        feed.Update();
        return feed.Texture;
    }

    /// <summary>
    /// Holds the attitude fixed at yaw 0 and the starting downward look, whatever Enabled says, so
    /// each call to Room sees the same view.
    /// </summary>
    private sealed class StillPhone : IGyroscope
    {
        public bool Enabled { get; set; }
        public Quaternion Attitude => SimulatedGyroscope.AttitudeFor(0f, SimulatedGyroscope.StartLookDown);
    }

    /// <summary>Whether a 5 % square around (fx, fy) has the same mean colour in both pictures.</summary>
    private static bool Similar(Texture2D a, Texture2D b, float fx, float fy) => Distance(Mean(a, fx, fy), Mean(b, fx, fy)) < 22f;

    private static Vector3 Mean(Texture2D t, float fx, float fy)
    {
        // Averaging evens out fine detail and edges. The samples are counted, not assumed, because
        // float steps may or may not reach the last row and column.
        var sum = Vector3.Zero;
        var n = 0;
        for (var y = fy - 0.025f; y <= fy + 0.025f; y += 0.005f)
            for (var x = fx - 0.025f; x <= fx + 0.025f; x += 0.005f)
            {
                var c = ProgramProcess.At(t, x, y);
                sum += new Vector3(c.R, c.G, c.B);
                n++;
            }
        return sum / n;
    }

    /// <summary>
    /// Distance in 0 to 255 colour units. A shift of 12 in each channel gives 20.8 and passes
    /// Similar's limit of 22; a shift of 13 gives 22.5 and does not.
    /// </summary>
    private static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    private static float ChangedShare(Texture2D shot, Texture2D room, float x0, float x1, float y0, float y1)
    {
        int changed = 0, all = 0;
        for (var fy = y0; fy < y1; fy += 0.004f)
            for (var fx = x0; fx < x1; fx += 0.004f)
            {
                var a = ProgramProcess.At(shot, fx, fy);
                var b = ProgramProcess.At(room, fx, fy);
                if (NotTheRoom(a, b)) changed++;
                all++;
            }
        return changed / (float)all;
    }

    /// <summary>A pixel that is not the room's own, nor the room darkened as much as the contact shadow darkens it.</summary>
    private static bool NotTheRoom(Color32 pixel, Color32 room)
    {
        var p = new Vector3(pixel.R, pixel.G, pixel.B);
        var r = new Vector3(room.R, room.G, room.B);
        // The brightness factor that brings the room's colour closest to the pixel. Room (200,
        // 180, 160) and pixel (120, 108, 96) give 0.6 with nothing left over: shadow, not animal.
        // Pixel (51, 140, 102) gives 0.53 but stays 73 away, so it counts as changed. The floor of
        // 1 avoids dividing by zero on a black room pixel, which then gets factor 0 and counts as
        // changed.
        var k = Vector3.Dot(p, r) / MathF.Max(1f, Vector3.Dot(r, r));
        return k > 1.12f || k < 0.5f || Vector3.Distance(p, r * k) > 35f;
    }

    // Inside the first button of the action row (the first sound), left of its label: (45, 538) of
    // 1080 x 1920 (the first cell spans 24 to 242, 500 to 576).
    private const float ButtonX = 45f / 1080f;
    /// <summary>
    /// The middle of the cell's 500 to 576, again turned from bottom-up to top-down: about 0.72.
    /// </summary>
    private const float ButtonY = 1f - 538f / 1920f;

    private static bool IsButton(Texture2D t) => ProgramProcess.Near(ProgramProcess.At(t, ButtonX, ButtonY), new Color32(51, 140, 102), 25);

    private static Texture2D Crop(Texture2D t, float x0, float x1, float y0, float y1, int width)
    {
        // Keeps the proportions of the cut-out region. For a 1080 x 1920 shot cropped as the
        // contact sheet does, 240 wide gives 439 high.
        var height = (int)(width * (y1 - y0) * t.Height / ((x1 - x0) * t.Width));
        var cell = new Texture2D(width, height, hasAlpha: false);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                cell.SetPixel(x, y, ProgramProcess.At(t, x0 + (x1 - x0) * x / width, y0 + (y1 - y0) * y / height));
        return cell;
    }

    private static Texture2D Tile(Texture2D[] cells, int columns)
    {
        var w = cells[0].Width;
        var h = cells[0].Height;
        // Division rounded up, so a last row that is only partly filled still gets its space: 40
        // cells in 8 columns make 5 rows, 41 would make 6.
        var rows = (cells.Length + columns - 1) / columns;
        // Cells are laid out row by row at the size of the first, so all must share it. Cell 13 of
        // 8 columns goes to column 5, row 1, both counted from 0.
        var sheet = new Texture2D(w * columns, h * rows, hasAlpha: false);
        for (var i = 0; i < cells.Length; i++)
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    sheet.SetPixel(i % columns * w + x, i / columns * h + y, cells[i].GetPixel(x, y));
        return sheet;
    }
}
