/*
 * Checks which devices ViewerDevices.Install puts on the runtime for given build settings. Tests
 * go through the Install helper, which overlays their settings on the defaults, sets the cache
 * path and then installs. They look at the installed types afterwards, or expect a SettingsError
 * when a camera setting is bad. Picture files are written to fresh temporary folders first,
 * because the path has to exist when Install reads the setting.
 */
using Faunaro.Cameras;
using Faunaro.Engine.Devices;
using Faunaro.Platform;
using Xunit;

namespace Faunaro.Tests.Cameras;

public class ViewerDevicesTests
{
    private static TestApp Install(params (string Key, string Value)[] settings)
    {
        var app = TestApp.Start(start: false);
        var s = BuildSettings.Defaults(("cipherKey", TestApp.Key)).With(settings);
        var devices = app.Runtime.Devices;
        // The temporary directory is created but its "cache" subfolder is not, so the folder check
        // in the first test proves that a later step creates it.
        devices.TemporaryCachePath = Path.Combine(Directory.CreateTempSubdirectory("faunaro-install").FullName, "cache");
        ViewerDevices.Install(app.Runtime, s, desktop: null);
        return app;
    }

    [Fact]
    public void By_default_the_viewer_gets_a_simulated_gyroscope_a_generated_room_and_the_window_share_sheet()
    {
        using var app = Install();
        var devices = app.Runtime.Devices;
        Assert.IsType<SimulatedGyroscope>(devices.Gyroscope);
        Assert.IsType<GeneratedRoomCamera>(devices.Cameras);
        Assert.IsType<WindowShareSheet>(devices.ShareSheet);
        Assert.True(Directory.Exists(devices.TemporaryCachePath), "the cache folder exists, as on a phone");
        Assert.NotNull(app.Runtime.FindIncludingInactive("ShareSheet"));
    }

    [Fact]
    public void The_gyroscope_setting_turns_the_gyroscope_off_and_the_room_holds_still()
    {
        using var app = Install(("gyroscope", "false"));
        Assert.Null(app.Runtime.Devices.Gyroscope);
        Assert.False(app.Runtime.Devices.SupportsGyroscope);
        // Opening a feed shows that the generated room still serves as the camera when there is no
        // gyroscope to turn it.
        var feed = app.Runtime.Devices.Cameras!.Open(100, 100);
        Assert.IsType<GeneratedRoomFeed>(feed);
    }

    [Theory]
    [InlineData("cameraRotation", "45", "setting 'cameraRotation' must be 0, 90, 180 or 270, not 45")]
    [InlineData("cameraPicture", "/nowhere/room.png", "setting 'cameraPicture': picture '/nowhere/room.png' does not exist")]
    public void A_bad_camera_setting_stops_the_start_naming_the_setting(string key, string value, string message)
    {
        // The error has to come out of Install itself, before an app is returned.
        var e = Assert.Throws<SettingsError>(() => Install((key, value)));
        Assert.StartsWith(message, e.Message);
    }

    // Pictures over the limits of the settings of the build: refused before they are decoded, as a
    // bad setting (one line naming it).
    public static TheoryData<string, (string, string)[], string> OversizedPictures => new()
    {
        { "huge.png", [], "picture 'huge.png' is 16384 x 16384; at most 4096 on a side is accepted" },
        { "wide.png", [("pictureMaxSide", "100")], "picture 'wide.png' is 16384 x 16384; at most 100 on a side is accepted" },
        { "long.png", [("pictureMaxBytes", "100")], "is larger than 100 bytes" },
    };

    [Theory]
    [MemberData(nameof(OversizedPictures))]
    public void A_camera_picture_over_the_limits_stops_the_start_before_it_is_decoded(string file, (string, string)[] limits, string message)
    {
        // The file keeps the name from the test data because the size messages quote the bare file
        // name, without its folder.
        var path = Path.Combine(Directory.CreateTempSubdirectory("faunaro-picture").FullName, file);
        File.WriteAllBytes(path, Faunaro.Engine.Tests.Web.HugePng.Declaring(16384, 16384));
        // This counter grows with allocations and does not drop when memory is collected, so a
        // decoded buffer would show even if already freed. At 4 bytes a pixel, 16384 x 16384 takes
        // 1 GiB, far over the 64 MiB allowed below.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var e = Assert.Throws<SettingsError>(() => Install([("cameraPicture", path), .. limits]));
        Assert.StartsWith("setting 'cameraPicture': ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64L * 1024 * 1024, "the picture was decoded");
    }

    [Fact]
    public void A_camera_picture_within_the_limits_is_the_camera()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("faunaro-picture").FullName, "room.png");
        File.WriteAllBytes(path, new Faunaro.Engine.Rendering.Texture2D(8, 6).EncodePng());
        // The picture is 8 wide and the limit is 8, so a side equal to the limit is accepted.
        using var app = Install(("cameraPicture", path), ("pictureMaxSide", "8"));
        Assert.IsType<StillPictureCamera>(app.Runtime.Devices.Cameras);
    }
}
