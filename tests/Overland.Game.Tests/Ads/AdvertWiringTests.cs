/*
 * Runs the game's screens and advert components and checks what they ask of the publisher, the
 * facade, the simulated networks and the analytics tracker. The channel tests add an SDKManager
 * for one platform, drive a trip and compare its list of calls. The voyage tests start a sale,
 * skip its wait with a rewarded video, and close that video after or before it counts as watched.
 * The banner, native and tracker tests build their components on a bare GameHost. Network latency
 * and watch time are set per test, so that loading and watching fit the waits.
 */
using xLib.libAdvert;
using xLib.libAdvert.xAudienceNetwork;
using xLib.libAdvert.xGoogleAds;
using static Overland.Tests.VoyageTestKit;

namespace Overland.Tests;

/// <summary>Where the game asks for adverts: the drive by channel, the voyage sale's video skip, the banners, the analytics.</summary>
public class AdvertWiringTests
{
    /// <summary>
    /// Puts a publisher manager for the given channel into the running game. It has to exist before
    /// the screens act, because its calls list is the record the tests compare.
    /// </summary>
    static SDKManager Channel(PlatType channel)
        => new GameObject("SDKManager").AddComponent<SDKManager>(m => m.platType = channel);

    /// <summary>Channel → what the pause, the resume and leaving for the menu ask of the publisher.</summary>
    [Theory]
    [InlineData(PlatType.Vivo, "ShowNativeAd:death ShowBanner ShowBanner")]
    [InlineData(PlatType.Oppo, "ShowNativeAd:death ShowBanner ShowBanner")]
    [InlineData(PlatType.Huawei, "ShowNativeAd:death ShowBanner")]
    [InlineData(PlatType.Xiaomi, "ShowNativeAd:death ShowBanner ShowBanner")]
    [InlineData(PlatType.JV, "ShowNativeAd:death ShowBanner")]
    public void The_drives_pause_resume_and_leaving_ask_the_publisher_by_channel(PlatType channel, string expected)
    {
        using var r = new TripRig();
        var sdk = Channel(channel);
        var hud = r.Hud;
        hud.PauseToggle();
        r.RunFor(0.3f);
        hud.PauseToggle();
        // Closes a house advert the pause may have left open, before the drive is left for the
        // menu.
        HouseAdvert.Current?.Close();
        hud.ResumeLoadScene(GameScenes.Menu);
        // Joining the list checks order and number together: a second ShowBanner on Huawei or JV
        // fails just as a missing one on Vivo does.
        Assert.Equal(expected, string.Join(" ", sdk.calls));
        Assert.True(r.G.RunUntil(() => r.G.ActiveScene == GameScenes.Menu, 20f));
    }

    /// <summary>Channel → what a completed trip asks of the publisher.</summary>
    [Theory]
    [InlineData(PlatType.Oppo, "ShowNativeAd:death")]
    [InlineData(PlatType.Vivo, "")]
    [InlineData(PlatType.Huawei, "")]
    [InlineData(PlatType.Test, "")]
    public void A_completed_trip_asks_for_an_interstitial_only_on_Oppo(PlatType channel, string expected)
    {
        using var d = new DriveKit();
        var sdk = Channel(channel);
        d.Gm.StartGps();
        d.Gm.GameSuccess();
        // The whole list is compared, so a banner or any other request on completion would fail
        // the row as well.
        Assert.Equal(expected, string.Join(" ", sdk.calls));
        // Current is static, and may be null on channels that open nothing, hence the conditional
        // call.
        HouseAdvert.Current?.Close();
    }

    [Fact]
    public void Closing_the_trip_results_first_page_asks_the_facade_for_its_logged_interstitial()
    {
        using var r = new TripRig(money: 0);
        Assert.NotNull(HelperAdvert.ins);
        var success = r.Hud.success!;
        success.Show(new Player.Voyage { passengerCount = 20, ticketPrice = 75 }, 60);
        // Capture starts after the page is shown, so the count covers what closing it writes.
        using var log = new LogCapture();
        success.BtnClose1();
        Assert.Equal(1, log.Count("=======TryShowInterstitial========"));
        // The request ends at its log line; no house advert opens over the results.
        Assert.Null(HouseAdvert.Current);
    }

    [Fact]
    public void A_watched_video_ends_the_voyage_sales_wait_at_no_cost()
    {
        using var g = Menu();
        Own("Tianjin", "Beijing", "Wuhan");
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        Plan("Tianjin", "Beijing");
        // With no latency the video loads at once, and one second of watching fits well inside the
        // five allowed below.
        foreach (var n in SimulatedNetwork.All) { n.Latency = 0; n.WatchSeconds = 1f; }
        var j = Works;
        j.BtnCreateVoyage();
        j.OnClickPlay();
        g.Steps(3);
        // The wait must be running here, or finding it stopped at the end would prove nothing.
        Assert.True(j.timerStartingRemainingTime!.GetStatus());
        // Read after the voyage has started, so anything the start itself cost is left out of the
        // comparison.
        int gold = Player.Instance.Gold;
        // A placement shows a provider only once it is loaded, so a click before this point could
        // open no video.
        Assert.True(g.RunUntil(() => MnAdvert.ins!.rewarded!.advert[0].isLoaded, 10));
        MenuTestKit.Button("BtnSkipVideo").Click();
        var ad = HouseAdvert.Current!;
        Assert.True(ad.rewarded);
        Assert.True(j.timerStartingRemainingTime.GetStatus()); // not until watched
        Assert.True(g.RunUntil(() => ad.watched, 5));
        // Closed after watched is set. The next test closes before that moment and the wait goes
        // on.
        ad.Close();
        g.Steps(3);
        Assert.False(j.timerStartingRemainingTime.GetStatus());
        Assert.Equal(gold, Player.Instance.Gold);
    }

    [Fact]
    public void A_video_closed_early_leaves_the_sales_wait()
    {
        using var g = Menu();
        Own("Tianjin", "Beijing", "Wuhan");
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        Plan("Tianjin", "Beijing");
        // Thirty seconds to watch against one second of running: the video is certain to be
        // unwatched when it is closed.
        foreach (var n in SimulatedNetwork.All) { n.Latency = 0; n.WatchSeconds = 30f; }
        var j = Works;
        j.BtnCreateVoyage();
        j.OnClickPlay();
        Assert.True(g.RunUntil(() => MnAdvert.ins!.rewarded!.advert[0].isLoaded, 10));
        MenuTestKit.Button("BtnSkipVideo").Click();
        g.RunFor(1f);
        HouseAdvert.Current!.Close();
        g.Steps(3);
        Assert.True(j.timerStartingRemainingTime!.GetStatus());
    }

    [Fact]
    public void The_google_banner_does_nothing_here()
    {
        using var g = new GameHost();
        var b = new GameObject("Banner").AddComponent<GoogleAdsBanner>(x => x.key = "Admob-Banner");
        int events = 0;
        // One counter listens to all five events, so a single zero shows that none was raised.
        foreach (var e in new[] { b.onLoad, b.onLoadFail, b.onShow, b.onClose, b.onClick }) e.AddListener(() => events++);
        using var log = new LogCapture();
        b.Show();
        b.Hide();
        b.Load();
        g.Steps(2);
        Assert.Empty(log.Lines);
        Assert.Equal(0, events);
    }

    [Fact]
    public void The_audience_banner_asks_once_when_made_and_once_again_after_a_hide()
    {
        using var g = new GameHost();
        foreach (var n in SimulatedNetwork.All) n.Latency = 0;
        var b = new GameObject("Banner").AddComponent<AudienceNetworkBanner>();
        // Keeps hold of the first advert, because Hide drops the banner's own reference and the
        // last line compares against it.
        var first = b.advert!;
        // No Load was called: adding the component already sends the first request.
        Assert.Equal(1, first.Requests);
        b.Show();
        Assert.False(first.Shown); // not loaded yet
        g.Steps(2);
        Assert.True(b.isLoaded);
        b.Show();
        Assert.True(first.Shown);
        Assert.False(b.isLoaded); // seen: must load again
        b.Show();
        b.Load();
        // The three Shows and the Load since creation add one request between them, from 1 to 2.
        Assert.Equal(2, first.Requests);
        b.Hide();
        Assert.Null(b.advert);
        b.Load();
        // The count starts again at 1 because Load after Hide makes a new advert object instead of
        // reusing the first.
        Assert.Equal(1, b.advert!.Requests);
        Assert.NotSame(first, b.advert);
    }

    [Fact]
    public void The_native_advert_never_loads_here()
    {
        using var g = new GameHost();
        var shown = new GameObject("Native", null, false);
        var n = new GameObject("N").AddComponent<AudienceNetworkNative>(x => x.refAd = shown);
        // The target object begins inactive and must still be so after both calls, with no load
        // reported.
        n.Load();
        n.Show();
        Assert.False(shown.ActiveSelf);
        Assert.False(n.isLoaded);
    }

    /// <summary>Registry entries → the tracker's codes and its bundle version.</summary>
    [Theory]
    [InlineData("<r><InfoIdPlatform><key>Google-idAnalytics</key><idAndroid>UA-1</idAndroid></InfoIdPlatform><InfoIdPlatform><key>AppBundleId</key><idAndroid>com.x</idAndroid></InfoIdPlatform></r>", "UA-1", "com.x")]
    [InlineData("<r></r>", "", "")]
    public void The_tracker_takes_its_identity_before_it_starts(string registry, string code, string bundle)
    {
        using var g = new GameHost();
        // The registry has to be filled before the analytics component is added, since the tracker
        // receives its codes during that call.
        xLib.MnIdPlatform.Load(registry);
        var go = new GameObject("Analytics");
        // The tracker's object is created inactive, and no frame is stepped before Started is
        // checked, so the start comes from adding the analytics component.
        var trackerGo = new GameObject("Tracker", null, false);
        var tracker = trackerGo.AddComponent<LocalTracker>();
        var m = go.AddComponent<xLib.Analytics.MnGoogleAnalytics>(a => a.target = tracker);
        Assert.True(tracker.Started);
        Assert.Equal((code, code, code), (tracker.IOSTrackingCode, tracker.AndroidTrackingCode, tracker.OtherTrackingCode));
        Assert.Equal(bundle + " - " + App.Version + " - " + App.Platform, tracker.bundleVersion);
        Assert.Equal(App.ProductName, tracker.productName);
        // The tracker is not handed to this new component, yet the screen name arrives there.
        new GameObject("A").AddComponent<xLib.MnAnalytics>().LogScreen("Menu");
        Assert.Equal(new[] { "Menu" }, tracker.Screens);
    }

    [Fact]
    public void The_bundle_version_joins_id_version_and_platform()
        => Assert.Equal("com.x.y - 1.2 - Android", xLib.Analytics.MnGoogleAnalytics.BundleVersion("com.x.y", "1.2", "Android"));
}
