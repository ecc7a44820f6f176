/*
 * Covers controls that stay locked behind a badge until a rewarded ad has been watched. Locks
 * builds a scene with three such controls whose actions write into a list, and a test network
 * records the ad calls and closes the rewarded ad on demand. A click on a locked control remembers
 * it and asks for an ad; the closing of the ad hides the control's first child, stores the unlock
 * under the MD5 of the control's name, and clicks the control again, which now runs its action.
 * The tests follow that path through a restart, a missing ad, a badge already off and a control
 * with one child too many.
 */
using Faunaro.Ads;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.Settings;
using Faunaro.Engine.UI;
using Faunaro.Scenes;
using Xunit;
using static Faunaro.Scenes.SceneKit;

namespace Faunaro.Tests.Ads;

public class RewardUnlockTests
{
    /// <summary>A scene with three lockable controls; their real actions write into <paramref name="actions"/>.</summary>
    private static Action<Scene> Locks(List<string> actions) => scene =>
    {
        var layout = StandardLayout.Create(scene, "Kilitler", back: false);
        var ads = layout.SceneObj.GetComponent<AdsManager>()!;
        var body = layout.Body;
        RewardLock.Lock(Button(body, "AslanButon", "Aslan", V(0.5f, 0.8f), V(0, 0), V(600, 150)), () => actions.Add("Aslan"));

        var kedi = Button(body, "KediButon", "Kedi", V(0.5f, 0.6f), V(0, 0), V(600, 150));
        RewardLock.Lock(kedi, () => actions.Add("Kedi"));
        // Index 0 is the badge because Lock leaves it as the button's only child.
        kedi.Transform.GetChild(0).GameObject.SetActive(false); // its badge is off in the scene

        // Built by hand like a scene would: a picture first, the badge last.
        var iki = Button(body, "IkiCocukButon", "", V(0.5f, 0.4f), V(0, 0), V(600, 150));
        // The button already has its label as child 0, so the badge becomes child 1. This is the
        // layout that the two-children test needs.
        var badge = At(iki.Transform, "Rozet", V(1f, 1f), V(0, 0), V(60, 60), V(1f, 1f));
        badge.Tag = Degiskenler.BadgeTag;
        Fill(badge, RewardLock.BadgeColor);
        iki.GameObject.AddComponent<Degiskenler>().myEvent.AddListener(() => actions.Add("Iki"));
        // The click goes to the ads manager and not to the action. The action hangs on myEvent, so
        // it runs only when the manager finds the control unlocked.
        iki.OnClick.AddListener(() => ads.OdulluIleKilitAc(iki.GameObject));
        layout.Finish();
    };

    /// <summary>
    /// Takes the last child, which is the badge in both layouts: index 0 of one child for the
    /// locked buttons, index 1 of two for IkiCocukButon. A button without children would give index
    /// -1.
    /// </summary>
    private static GameObject Badge(TestApp app, string button) => app.Find(button).Transform.GetChild(app.Find(button).Transform.ChildCount - 1).GameObject;

    [Fact]
    public void A_watched_ad_unlocks_the_control_for_good_across_a_restart()
    {
        // The store outlives the first app and is handed to the second, which is what makes the
        // second start a restart. The first app is disposed at the end of its block, before the
        // other one starts.
        var store = new MemorySettingsStore();
        var actions = new List<string>();
        using (var app = AdsKit.StartInMenu(store: store, scene: Locks(actions)))
        {
            var net = app.Network(rewarded: true);
            app.Click("AslanButon");
            // Asking for the ad changes nothing yet: the action has not run and the badge is still
            // up until the ad closes.
            Assert.Equal(["ShowRewardedAd"], net.Calls);
            Assert.Empty(actions);
            Assert.True(Badge(app, "AslanButon").ActiveSelf);

            net.CloseRewarded(app.Runtime);
            Assert.False(Badge(app, "AslanButon").ActiveSelf);
            Assert.Equal(["Aslan"], actions);
            // The key is derived from the control's name, so a renamed control would be looked up
            // under another key and users would find it locked again.
            Assert.Equal(1, store.GetInt(MD5Example.GetMD5Hash("AslanButon")));

            // A rewarded ad asked for by other means, closing later in this scene, runs the remembered action again.
            app.Get<AdsManager>("SceneObj").OdulluReklamGoster();
            net.CloseRewarded(app.Runtime);
            Assert.Equal(["Aslan", "Aslan"], actions);
        }

        // Emptied so that the single entry expected below can only come from the restarted app.
        actions.Clear();
        using var again = AdsKit.StartInMenu(store: store, scene: Locks(actions));
        var net2 = again.Network(rewarded: true);
        Assert.False(Badge(again, "AslanButon").ActiveSelf);
        again.Click("AslanButon");
        Assert.Equal(["Aslan"], actions);
        Assert.Empty(net2.Calls);
    }

    [Fact]
    public void The_unlock_is_in_the_settings_file_before_the_next_frame()
    {
        var folder = Directory.CreateTempSubdirectory("faunaro-unlock").FullName;
        try
        {
            var actions = new List<string>();
            using var app = AdsKit.StartInMenu(store: new FileSettingsStore(folder, new EngineLog()), scene: Locks(actions));
            var net = app.Network(rewarded: true);
            app.Click("AslanButon");
            net.CloseRewarded(app.Runtime);
            Assert.Equal(["Aslan"], actions);
            // No frame has run since: a crash now must not cost the user the ad they watched.
            var reopened = new FileSettingsStore(folder, new EngineLog());
            // The reopened store is a new object over the same folder, so it can read 1 only if
            // the first store wrote the file while the ad was closing.
            Assert.Equal(1, reopened.GetInt(MD5Example.GetMD5Hash("AslanButon")));
        }
        finally
        {
            // The app is declared inside the try block and is therefore disposed before this runs,
            // so the folder is removed only after the app has finished with it.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_a_ready_ad_nothing_unlocks_but_the_next_closing_ad_unlocks_that_control()
    {
        var actions = new List<string>();
        using var app = AdsKit.StartInMenu(scene: Locks(actions));
        var net = app.Network();
        app.Click("AslanButon");
        Assert.Equal(["ShowAdNotReadyMessage", "LoadRewardedAd"], net.Calls);
        Assert.True(Badge(app, "AslanButon").ActiveSelf);
        Assert.Empty(actions);
        // The control was remembered by the click even though no ad could be shown, so the next
        // rewarded ad to close counts for it, whoever asked for that ad.
        net.CloseRewarded(app.Runtime);
        Assert.Equal(["Aslan"], actions);
    }

    [Fact]
    public void A_control_whose_badge_is_off_in_the_scene_acts_without_an_ad()
    {
        var actions = new List<string>();
        using var app = AdsKit.StartInMenu(scene: Locks(actions));
        var net = app.Network(rewarded: true);
        app.Click("KediButon");
        Assert.Equal(["Kedi"], actions);
        Assert.Empty(net.Calls);
    }

    /// <summary>
    /// The completion hides child 0 without looking for the badge. Here child 0 is the label, so
    /// the trace is: click, first ad, close, label hidden, control clicked again, badge still up,
    /// second ad. The action is never reached, and one more click makes a third request. A lock
    /// that should open must therefore keep its badge as the first child.
    /// </summary>
    [Fact]
    public void With_two_children_the_first_is_hidden_and_the_badge_keeps_asking_for_ads()
    {
        var actions = new List<string>();
        using var app = AdsKit.StartInMenu(scene: Locks(actions));
        var net = app.Network(rewarded: true);
        app.Click("IkiCocukButon");
        net.CloseRewarded(app.Runtime);
        // The completion clicks the control again; its badge is still up, so it asks for another ad.
        Assert.False(app.Find("IkiCocukButonText").ActiveSelf);
        Assert.True(app.Find("Rozet").ActiveSelf);
        Assert.Equal(["ShowRewardedAd", "ShowRewardedAd"], net.Calls);
        Assert.Empty(actions);
        app.Click("IkiCocukButon");
        Assert.Equal(3, net.Calls.Count(c => c == "ShowRewardedAd"));
    }

    [Fact]
    public void A_rewarded_ad_closing_with_no_control_remembered_changes_nothing()
    {
        var actions = new List<string>();
        using var app = AdsKit.StartInMenu(scene: Locks(actions));
        var net = app.Network(rewarded: true);
        // No control was clicked first, so there is nothing to unlock and the locked button keeps
        // its badge.
        net.CloseRewarded(app.Runtime);
        Assert.Empty(actions);
        Assert.True(Badge(app, "AslanButon").ActiveSelf);
    }

    [Fact]
    public void The_lock_keeps_the_badge_as_the_only_child_and_lays_the_label_over_the_button()
    {
        var actions = new List<string>();
        using var app = AdsKit.StartInMenu(scene: Locks(actions));
        var button = app.Find("AslanButon");
        // One child is a condition of unlocking, since the completion hides child 0. That is why
        // the label lives on a separate face object instead of under the button.
        Assert.Equal(1, button.Transform.ChildCount);
        Assert.Equal(Degiskenler.BadgeTag, button.Transform.GetChild(0).GameObject.Tag);
        var face = app.Find("AslanButonFace");
        // The face is the very next sibling, with the same size and position, so it is drawn
        // directly over its button.
        Assert.Equal(button.Transform.SiblingIndex + 1, face.Transform.SiblingIndex);
        Assert.Equal(button.RectTransform!.SizeDelta, face.RectTransform!.SizeDelta);
        Assert.Equal(button.RectTransform.AnchoredPosition, face.RectTransform.AnchoredPosition);
        Assert.Equal("Aslan", app.Find("AslanButonText").GetComponent<Text>()!.Value);
        Assert.Same(face.Transform, app.Find("AslanButonText").Transform.Parent);
    }

    public static TheoryData<string, string> Md5Vectors => new()
    {
        { "", "d41d8cd98f00b204e9800998ecf8427e" },
        { "abc", "900150983cd24fb0d6963f7d28e17f72" },
        { "message digest", "f96b697d7cb7938d525a2f31aaf161d0" },
        { "ğüşıöç", "a85d0af1b4e6f496544091f74389b2ad" }, // UTF-8 bytes of the Turkish letters
    };

    /// <summary>
    /// Stored unlocks are found again only if the hash stays exactly the same. The row with Turkish
    /// letters pins the encoding, because other bytes for the same name would give another key and
    /// lose the unlock.
    /// </summary>
    [Theory]
    [MemberData(nameof(Md5Vectors))]
    public void Unlock_keys_are_lowercase_md5_of_the_utf8_name(string name, string key) => Assert.Equal(key, MD5Example.GetMD5Hash(name));
}
