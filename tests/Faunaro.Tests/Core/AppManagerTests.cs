/*
 * Runs the application object in a test app and checks the facts it stores, the record it reports
 * and its reaction to background and foreground. State that outlives a launch sits in a
 * MemorySettingsStore, which tests fill beforehand or hand to a second app. Frames are stepped by
 * hand, so timings are exact. The background tests use small scenes holding little beyond
 * AppManager and VeriGonderme, and read the outcome from the log, the pending invocations and the
 * sent events.
 */
using Faunaro.AdNetwork;
using Faunaro.Ads.Network;
using Faunaro.Core;
using Faunaro.Engine.Settings;
using Faunaro.Stats;
using Xunit;

namespace Faunaro.Tests.Core;

public class AppManagerTests
{
    [Fact]
    public void First_launch_then_second_launch_facts()
    {
        var store = new MemorySettingsStore();
        // The first app is disposed at the end of this block, before the second starts, so that
        // the store alone carries facts from one launch to the next.
        using (var first = TestApp.Start(store))
        {
            first.Step(2);
            var app = first.Get<AppManager>("AppObject");
            Assert.Equal("1", store.GetString("ilkGiris"));
            Assert.Equal("1.0.0", store.GetString("ilkVersiyon"));
            // The record holds the number of launches before this one, while the store already
            // counts this one: 0 against 1 here, 1 against 2 in the second launch.
            Assert.Equal("0", app.kullaniciVeri.oturum);
            Assert.Equal("1", app.kullaniciVeri.ilk_giris);
            Assert.Equal(1, store.GetInt("oturum"));
            Assert.Equal("test-device-1", store.GetString("cihazKimligi"));
            Assert.True(first.Log.Contains("Cihaz Kimligitest-device-1"));
            Assert.True(first.Log.Contains("Phone Name: Test Phone"));
            Assert.Equal("Turkish", app.kullaniciVeri.dil);
            Assert.Equal("com.faunaro.app", app.kullaniciVeri.paket_adi);
            Assert.Equal("0", app.kullaniciVeri.unity_editor);
            Assert.Equal("1080", app.kullaniciVeri.screen_width);
            Assert.Equal("1920", app.kullaniciVeri.screen_height);
        }
        // The engine's identifier changes: what is reported stays the one stored at the first launch.
        using var second = TestApp.Start(store, facts: new Engine.Devices.DeviceFacts { UniqueIdentifier = "another-id", Version = "2.0.0" });
        second.Step(2);
        var app2 = second.Get<AppManager>("AppObject");
        // The first-launch mark is "1" at the first launch and an empty string, not "0",
        // afterwards.
        Assert.Equal("", app2.kullaniciVeri.ilk_giris);
        Assert.Equal("1", app2.kullaniciVeri.oturum);
        Assert.Equal("test-device-1", app2.kullaniciVeri.cihaz_kimligi);
        // The second launch runs as version 2.0.0, yet the first version stays the one written at
        // the first launch.
        Assert.Equal("1.0.0", app2.kullaniciVeri.ilk_versiyon);
        Assert.Equal(2, store.GetInt("oturum"));
    }

    [Fact]
    public void The_launch_count_stops_at_its_largest_value_instead_of_turning_negative()
    {
        var store = new MemorySettingsStore();
        // Adding one to int.MaxValue would wrap to -2147483648. The count has to stay at
        // 2147483647 both in the record and in the store.
        store.SetInt("oturum", int.MaxValue);
        using var app = TestApp.Start(store);
        app.Step(2);
        Assert.Equal("2147483647", app.Get<AppManager>("AppObject").kullaniciVeri.oturum);
        Assert.Equal(int.MaxValue, store.GetInt("oturum"));
    }

    [Fact]
    public void The_record_starts_with_the_scene_values_of_the_ad_settings()
    {
        using var app = TestApp.Start();
        // No frame is stepped before the checks, so the ad values must be in the record as soon as
        // the app has started.
        var m = app.Get<AppManager>("AppObject");
        Assert.Equal("2", m.kullaniciVeri.reklam_yuzdesi);
        Assert.Equal("30", m.kullaniciVeri.reklam_suresi);
        Assert.Equal(m.ReklamFirmalariStr(), m.kullaniciVeri.reklam_firmalari);
        Assert.Equal("Banner=(admob,ost),Gecis=(admob,ost),Odullu=(admob)", m.kullaniciVeri.reklam_firmalari);
    }

    [Fact]
    public void Counters_advance_by_the_scaled_frame_time_and_total_use_is_saved_once_a_second()
    {
        var store = new MemorySettingsStore();
        // A starting total of 100 shows that new use is added to the stored time rather than
        // replacing it.
        store.SetFloat("toplamOynamaSuresi", 100f);
        using var app = TestApp.Start(store);
        var m = app.Get<AppManager>("AppObject");
        var saves = store.SaveCount;
        // Three frames of 0.25 s make 0.75 s, still short of a second, so the store keeps 100. The
        // fourth frame completes the second and 101 is written.
        app.Step(3, dt: 0.25f);
        Assert.Equal(0.75f, m.uygulamasaniyesi, 5);
        Assert.Equal(0.75f, m.currentreklamsuresi, 5);
        Assert.Equal(100f, store.GetFloat("toplamOynamaSuresi"));
        app.Step(1, dt: 0.25f);
        Assert.Equal(101f, store.GetFloat("toplamOynamaSuresi"), 4);
        Assert.True(store.SaveCount > saves);
        // At time scale 0 the ten frames have no scaled length, so both counters must stay where
        // the fourth frame left them, at 1 and 101.
        app.Runtime.Time.TimeScale = 0f;
        app.Step(10, dt: 0.25f);
        Assert.Equal(1f, m.uygulamasaniyesi, 5);
        Assert.Equal(101f, m.ToplamOynamaSuresi, 4);
    }

    [Theory]
    [InlineData(0.5f, "0")]     // under a second of use reports 0
    [InlineData(1.5f, "1")]     // cut, not rounded either way
    [InlineData(59.9f, "59")]
    [InlineData(3600.75f, "3600")]
    public void The_total_use_time_goes_into_the_report_cut_to_whole_seconds(float stored, string reported)
    {
        var store = new MemorySettingsStore();
        store.SetFloat("toplamOynamaSuresi", stored);
        using var app = TestApp.Start(store);
        app.Runtime.Time.TimeScale = 0f; // frames add nothing to the total
        app.Step(2);
        var m = app.Get<AppManager>("AppObject");
        // Exact equality is possible because the frames added nothing. The fraction is still there
        // in the manager and is lost only in the report, as 59.9 becoming "59" shows.
        Assert.Equal(stored, m.ToplamOynamaSuresi);
        m.SunucuyaVeriGonder("Toplam");
        app.Settle();
        // Filtering by event name leaves out reports sent by the start itself, and Single also
        // fails if the event was sent twice.
        Assert.Equal(reported, Assert.Single(app.Reports(), r => r["olay"] == "Toplam")["toplam_oynama_suresi"]);
    }

    [Fact]
    public void A_second_application_object_advances_the_session_count_and_removes_itself()
    {
        var store = new MemorySettingsStore();
        using var app = TestApp.Start(store);
        app.Step(3);
        var first = app.Get<AppManager>("AppObject");
        // A mark on the surviving record: if the second object replaced or refilled it, "kept"
        // would be gone.
        first.kullaniciVeri.olay = "kept";
        // Loading scene 0 again creates a second application object beside the first, which
        // outlives the scene change. The newcomer raises the count from 1 to 2 before it goes.
        app.Runtime.Scenes.LoadScene(0);
        app.Step(2);
        Assert.Equal(2, store.GetInt("oturum"));
        Assert.Equal(1, app.Runtime.CountWithTag("appObj"));
        Assert.Same(first, app.Runtime.FindWithTag("appObj")!.GetComponent<AppManager>());
        Assert.Equal("kept", first.kullaniciVeri.olay);
        Assert.True(app.Log.Contains("Acilis Destroy Oldu"));
    }

    /// <summary>An application object alone, with an adapter whose flags the test sets (no ad network behaviour).</summary>
    private static TestApp AppObjectOnly(out AppManager manager, out AdmobManager adapter)
    {
        var app = TestApp.WithScene(scene =>
        {
            var go = scene.Create("AppObject");
            go.Tag = "appObj";
            go.AddComponent<AppManager>();
            go.AddComponent<VeriGonderme>().Configure(TestApp.StatsUrl, TestApp.Key);
        });
        manager = app.Get<AppManager>("AppObject");
        app.Step(2);
        // The scene has no AdmobManager, so null is handed out and callers must not use it; the
        // tests below discard it.
        adapter = null!;
        return app;
    }

    [Fact]
    public void Background_and_foreground_are_logged_and_reported_in_their_two_orders()
    {
        using var app = AppObjectOnly(out var m, out _);
        app.Host.Background(true).Step(1);
        app.Host.Background(false).Step(1);
        Assert.True(app.Log.Contains("xxx OnAppStateChanged - state=Background"));
        Assert.True(app.Log.Contains("Uygulama Background oldu."));
        Assert.True(app.Log.Contains("xxx OnAppStateChanged - state=Foreground"));
        Assert.True(app.Log.Contains("Uygulama Foreground oldu."));
        Assert.True(app.Log.Contains("xxx Foreground"));
        // Returning to the foreground does not show the opening ad at once but leaves a delayed
        // call, still pending after one frame and gone 0.25 s later.
        Assert.True(m.IsInvoking(nameof(AppManager.AcilisReklamGoster)));
        app.StepSeconds(0.25f);
        Assert.False(m.IsInvoking(nameof(AppManager.AcilisReklamGoster)));
        app.Settle();
        Assert.Equal(["Background", "Foreground"], app.Events());
    }

    [Fact]
    public void No_frame_runs_in_the_background()
    {
        using var app = AppObjectOnly(out var m, out _);
        var before = m.uygulamasaniyesi;
        // Five frames are asked for, but the counter may grow by 0.25 s and not by 1.25 s.
        app.Host.Background(true).Step(5, dt: 0.25f);
        Assert.Equal(before + 0.25f, m.uygulamasaniyesi, 5); // only the frame that reported it
    }

    /// <summary>
    /// Each case trips one condition alone: the first has no ad open, the second has the opening
    /// finished. Either one is therefore enough to hold back the events and the delayed ad.
    /// </summary>
    [Theory]
    [InlineData(false, false)] // opening sequence not over
    [InlineData(true, true)]   // a full-screen network ad is open
    public void Before_the_opening_is_over_or_while_an_ad_is_open_only_the_log_lines_remain(bool openingOver, bool adOpen)
    {
        using var app = TestApp.WithScene(scene =>
        {
            var go = scene.Create("AppObject");
            go.Tag = "appObj";
            var adapter = go.AddComponent<AdmobManager>();
            // With the component disabled, the flags keep the values the test gives them below.
            adapter.Enabled = false; // only its two flags matter here
            go.AddComponent<AppManager>();
            go.AddComponent<VeriGonderme>().Configure(TestApp.StatsUrl, TestApp.Key);
        });
        app.Step(2);
        var adapter = app.Get<AdmobManager>("AppObject");
        adapter.ilkAcilisBittiMi = openingOver;
        adapter.reklamAcikMi = adOpen;
        // Requests from the start are dropped, so the event list read below covers just the switch
        // to the background and back.
        app.WebHandler.ClearRequests();
        app.Host.Background(true).Step(1);
        app.Host.Background(false).Step(1);
        // Half a second is longer than the 0.25 s after which the delayed ad call has run in the
        // test above, and Settle comes before the events are read, so a late event would be seen.
        app.StepSeconds(0.5f).Settle();
        Assert.True(app.Log.Contains("Uygulama Background oldu."));
        Assert.True(app.Log.Contains("Uygulama Foreground oldu."));
        Assert.False(app.Log.Contains("xxx Foreground"));
        Assert.DoesNotContain("Foreground", app.Events());
        Assert.DoesNotContain("Background", app.Events());
        Assert.False(app.Get<AppManager>("AppObject").IsInvoking(nameof(AppManager.AcilisReklamGoster)));
    }

    [Fact]
    public void The_app_state_notification_only_queues_work_for_the_frame_thread()
    {
        using var app = AppObjectOnly(out var m, out _);
        var sdk = app.Runtime.Services.Get<AdNetworkSdk>();
        m.OnAppStateChanged(AppState.Foreground); // delivered outside a frame, as a phone may
        // The missing log line shows that the handler did no work on the calling side; the next
        // frame picks it up.
        Assert.False(app.Log.Contains("Uygulama Foreground oldu."));
        app.Step(1);
        Assert.True(app.Log.Contains("Uygulama Foreground oldu."));
        Assert.NotNull(sdk);
    }
}
