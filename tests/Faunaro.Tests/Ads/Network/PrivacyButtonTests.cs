using Faunaro.AdNetwork;
using Faunaro.Engine.Logging;
using Xunit;

namespace Faunaro.Tests.Ads.Network;

/// <summary>The settings panel's privacy button, pressed as a user does, with the real ad network behind it.</summary>
public class PrivacyButtonTests
{
    // The lines of the privacy-options path and of the direct form, in the order they may appear.
    private static readonly string[] PathLines =
    [
        "Showing privacy options form.",
        "Privacy form opened successfully.",
        "Loading the app open ad.",
        "Creating banner view",
        "Loading the interstitial ad.",
        "Loading the rewarded ad.",
    ];

    private const string ClickReport = "AyarlarPanel>PrivacySettingsButton";

    [Fact]
    public void An_answered_form_reports_the_consent_then_forgets_the_interstitial_and_loads_all_four_in_order()
    {
        using var f = NetworkFixture.Start();
        f.ThroughOpening();
        var held = f.Admob.HeldInterstitial!;
        var linesBefore = f.App.Log.Count;
        f.Press("AyarlarButton");
        f.Mark();
        f.Press("PrivacySettingsButton");
        Assert.True(f.Sdk.IsFormShowing);
        f.Press(AdNetworkSdk.PrivacyRejectButton);

        Assert.Equal(PathLines[1..], InfoLines(f, linesBefore));
        Assert.Equal([ClickReport, "Consent info update > " + ConsentInformation.NoPurposes, "Admob banner initialize", "Admob Banner Destroy Edildi"],
            f.EventsSinceMark());
        Assert.Equal(FullScreenAdState.Ready, held.State); // forgotten, not destroyed
        Assert.NotSame(held, f.Admob.HeldInterstitial);
    }

    [Fact]
    public void A_failing_form_logs_one_error_and_reloads_nothing()
    {
        using var f = NetworkFixture.Start(settings: ("adNetworkConsentFailure", "form"));
        f.ThroughOpening();
        var banner = f.Admob.bannerAd;
        var linesBefore = f.App.Log.Count;
        f.Press("AyarlarButton");
        f.Mark();
        f.Press("PrivacySettingsButton");
        f.Step(2);

        Assert.Empty(InfoLines(f, linesBefore));
        // (The configuration fetch may time out on a busy machine and log its own error meanwhile.)
        var errors = f.App.Log.Lines.Skip(linesBefore).Where(l => l.Level == LogLevel.Error && l.Line.Contains("privacy", StringComparison.OrdinalIgnoreCase))
            .Select(l => l.Line).ToList();
        Assert.Equal(["Failed to show consent privacy form with error: The privacy options form could not be loaded (test failure)."], errors);
        Assert.Equal([ClickReport], f.EventsSinceMark());
        Assert.Same(banner, f.Admob.bannerAd);
    }

    private static List<string> InfoLines(NetworkFixture f, int from) =>
        f.App.Log.Lines.Skip(from).Where(l => l.Level == LogLevel.Info && PathLines.Contains(l.Line)).Select(l => l.Line).ToList();
}
