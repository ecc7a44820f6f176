/*
 * Checks who receives key presses while the network has something on screen: a full-screen ad and
 * the consent form keep keys from the scene behind, and both can be answered from the keyboard. A
 * probe component in the active scene counts the Escape presses that get through. Tap sends the
 * presses and uses up two frames each time, which adds to the waits around it.
 */
using Faunaro.AdNetwork;
using Faunaro.Engine.Input;
using Faunaro.Engine.Scenes;
using Xunit;

namespace Faunaro.Tests.Ads.Network;

public class NetworkModalKeysTests
{
    /// <summary>Counts the frames in which the scene behind saw Escape go down.</summary>
    private sealed class EscapeProbe : Component
    {
        public int Seen;
        protected override void OnFrame()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Seen++;
        }
    }

    [Fact]
    public void Keys_do_not_reach_the_scene_behind_a_full_screen_ad()
    {
        using var f = NetworkFixture.Start();
        f.ThroughOpening();
        var probe = f.App.Runtime.Scenes.ActiveScene.Create("EscapeProbe").AddComponent<EscapeProbe>();
        f.Admob.ShowInterstitial();
        f.Step(1);
        // This comes before the close control shows, so Escape neither closes the ad nor reaches
        // the probe.
        Tap(f);
        Assert.Equal(0, probe.Seen);

        f.Seconds(2f);
        f.Press(FullScreenAd.CloseButtonName);
        f.Step(1);
        Tap(f);
        // The same probe now counts the press, which shows that the zero above was due to the ad
        // and not to a probe that hears nothing.
        Assert.Equal(1, probe.Seen);
    }

    [Theory]
    [InlineData(KeyCode.Return, ConsentInformation.AllPurposes)]  // Consent [Enter]
    [InlineData(KeyCode.Escape, ConsentInformation.NoPurposes)]   // Do not consent [Esc]
    public void The_consent_form_answers_from_the_keyboard(KeyCode key, string purposes)
    {
        using var f = NetworkFixture.Start(StoredConsent.None);
        // One start-up frame, then two latencies of 0.5 s, after which the form is up because no
        // earlier answer is stored.
        f.Step(1).Seconds(1f);
        Assert.True(f.Sdk.IsFormShowing);
        var probe = f.App.Runtime.Scenes.ActiveScene.Create("EscapeProbe").AddComponent<EscapeProbe>();
        Tap(f, KeyCode.Space); // a key the form does not know: still asking
        Assert.True(f.Sdk.IsFormShowing);
        Tap(f, key);
        Assert.False(f.Sdk.IsFormShowing);
        // The stored purposes tell the two answers apart; a closed form alone would not.
        Assert.Equal(purposes, f.Runtime.Devices.AppPreferences.GetString(ConsentInformation.PurposeConsentsKey));
        Assert.Equal(0, probe.Seen); // the key answered the form and did not reach the scene
    }

    [Fact]
    public void Esc_closes_a_full_screen_ad_once_its_close_control_shows_never_before()
    {
        using var f = NetworkFixture.Start(settings: ("adNetworkCloseDelaySeconds", "2"));
        f.UntilOpeningAdShows();
        // Held here because the SDK's ShowingAd becomes null once the ad is closed.
        var ad = f.Sdk.ShowingAd!;
        Tap(f);
        Assert.Equal(FullScreenAdState.Showing, ad.State);
        Assert.False(f.Find(FullScreenAd.CloseButtonName).ActiveSelf);

        f.Seconds(2f);
        Assert.True(f.Find(FullScreenAd.CloseButtonName).ActiveSelf);
        Tap(f);
        Assert.NotEqual(FullScreenAdState.Showing, ad.State);
        Assert.Null(f.Sdk.ShowingAd);
    }

    /// <summary>
    /// Holds the key down for one frame and leaves it up for another, so that both changes are seen
    /// by a frame and a second tap counts as a new press.
    /// </summary>
    private static void Tap(NetworkFixture f, KeyCode key = KeyCode.Escape)
    {
        f.App.Host.Key(key, true);
        f.Step(1);
        f.App.Host.Key(key, false);
        f.Step(1);
    }
}
