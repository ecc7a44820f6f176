/*
 * Checks that a full-screen ad keeps Escape from the scene behind it, using a probe component in
 * that scene which counts key-down frames.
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
        Tap(f);
        Assert.Equal(0, probe.Seen);

        f.Seconds(2f);
        f.Press(FullScreenAd.CloseButtonName);
        f.Step(1);
        // The same tap must now count, which proves the probe works and that the earlier zero came
        // from the open ad.
        Tap(f);
        Assert.Equal(1, probe.Seen);
    }

    /// <summary>
    /// A frame runs after each change, so one tap gives one key-down frame and raises the probe's
    /// count by at most 1.
    /// </summary>
    private static void Tap(NetworkFixture f)
    {
        f.App.Host.Key(KeyCode.Escape, true);
        f.Step(1);
        f.App.Host.Key(KeyCode.Escape, false);
        f.Step(1);
    }
}
