/*
 * Checks how the desktop host refuses to open without an X display, and that the key map is free
 * of clashes. The display test changes process-wide environment variables, asks the host for its
 * reason, then expects the constructor to throw. The key test walks the whole engine key range
 * against one shared dictionary.
 */
using Faunaro.Engine.Desktop;
using Faunaro.Engine.Input;
using Raylib_cs;
using Xunit;

namespace Faunaro.Desktop.Tests.Backend;

[Collection(RealWindowCollection.Name)]
public sealed class DisplayCheckTests
{
    /// <summary>
    /// Each row holds DISPLAY, WAYLAND_DISPLAY and a part of the expected reason; a Wayland display
    /// alone does not count.
    /// </summary>
    public static TheoryData<string?, string?, string> MissingDisplays => new()
    {
        { null, null, "DISPLAY and WAYLAND_DISPLAY are not set" },
        { "", "wayland-0", "needs X11" },
        { ":4711", null, "cannot connect to the X server at DISPLAY ':4711'" },
    };

    [SkippableTheory]
    [MemberData(nameof(MissingDisplays))]
    public void Without_a_reachable_X_display_there_is_no_window_and_one_line_says_why(string? display, string? wayland, string says)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the X display check is Linux only");
        var (oldDisplay, oldWayland) = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        // The variables belong to the whole process, so they are put back even when an assertion
        // fails; otherwise later window tests would find no display.
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            Assert.False(DesktopHost.HasDisplay(out var reason));
            Assert.Contains(says, reason);
            Assert.DoesNotContain('\n', reason);
            Assert.Throws<InvalidOperationException>(() => new DesktopHost());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
    }

    [Fact]
    public void Every_engine_key_has_its_own_raylib_key()
    {
        // Main and alternate keys share this dictionary, so a clash shows whichever of the two was
        // stored first.
        var seen = new Dictionary<KeyboardKey, KeyCode>();
        for (var key = KeyCode.None + 1; key < KeyCode.Count; key++)
        {
            var mapped = KeyMap.ToRaylib(key);
            Assert.True(mapped != KeyboardKey.Null, $"{key} has no raylib key");
            Assert.False(seen.TryGetValue(mapped, out var other), $"{key} and {other} share {mapped}");
            seen[mapped] = key;
            var alternate = KeyMap.AlternateOf(key);
            // An alternate is optional, unlike the main key.
            if (alternate == KeyboardKey.Null) continue;
            Assert.False(seen.TryGetValue(alternate, out other), $"{key} and {other} share {alternate}");
            seen[alternate] = key;
        }
    }
}
