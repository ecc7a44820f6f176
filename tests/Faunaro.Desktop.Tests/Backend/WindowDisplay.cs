using Faunaro.Engine.Desktop;
using Xunit;

namespace Faunaro.Desktop.Tests.Backend;

/// <summary>
/// The guard of every test that needs a real window. Without a display the test reports itself
/// skipped, never passed; where a display is promised (./test.sh and CI set
/// <see cref="RequiredVariable"/>=1, running under Xvfb) a missing one fails the test instead.
/// The tests using it are [SkippableFact] or [SkippableTheory], so the skip is reported as one.
/// </summary>
internal static class WindowDisplay
{
    public const string RequiredVariable = "FAUNARO_REQUIRE_DISPLAY";

    public static void Require()
    {
        if (DesktopHost.HasDisplay(out var reason)) return;
        if (Environment.GetEnvironmentVariable(RequiredVariable) == "1")
            Assert.Fail($"no window can open here ({reason}), but {RequiredVariable}=1 says this run has a display");
        throw new SkipException($"no window can open here ({reason}); ./test.sh runs this under Xvfb");
    }
}
