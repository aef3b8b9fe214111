/*
 * Drives ad provider components through load, show, close and reward against simulated networks
 * and checks the events they raise. A test opens a GameHost, adds providers to a GameObject
 * through Provider, and moves time on with Steps, RunFor or RunUntil. Journal subscribes to a
 * provider and returns a live list of event names, so the point where a test calls it decides
 * which events are seen. Instant gives the static networks predictable settings and has to run
 * before a test's own overrides. Shown adverts are reached through HouseAdvert.Current, which the
 * tests watch and close by hand.
 */
using xLib.libAdvert;
using xLib.libAdvert.xAdColony;
using xLib.libAdvert.xAppLovin;
using xLib.libAdvert.xAudienceNetwork;
using xLib.libAdvert.xChartboost;
using xLib.libAdvert.xEngineAds;
using xLib.libAdvert.xGoogleAds;
using xLib.libAdvert.xVungle;
using Overland.AdSdk.EngineAds;

namespace Overland.Tests;

/// <summary>Each network adapter's callbacks, over the desktop's simulated networks.</summary>
public class AdapterTests
{
    /// <summary>
    /// The key is assigned inside the AddComponent callback, not after it returns, and init runs
    /// after that, so init sees the key and may replace it.
    /// </summary>
    static T Provider<T>(GameObject go, string key, Action<T>? init = null) where T : AdvertBase, new()
        => go.AddComponent<T>(p => { p.key = key; init?.Invoke(p); });

    /// <summary>The events of a provider, in the order they came.</summary>
    static List<string> Journal(AdvertBase p)
    {
        // The listeners close over this list and keep appending after the method returns. Events
        // raised before the call are missed, so attach it ahead of the first event a test expects.
        var j = new List<string>();
        p.onLoad.eventClass.AddListener(() => j.Add("load"));
        p.onUnload.eventClass.AddListener(() => j.Add("unload"));
        p.onLoadFail.eventClass.AddListener(() => j.Add("fail"));
        p.onShow.eventClass.AddListener(() => j.Add("show"));
        p.onClose.eventClass.AddListener(() => j.Add("close"));
        p.onReward.eventClass.AddListener(() => j.Add("reward"));
        return j;
    }

    static void Instant()
    {
        // Full fill, no failure and no latency leave nothing to chance, and half a second of
        // watching fits well inside the five seconds the tests wait. These are the shared network
        // objects, so a test wanting other values must set them after this call.
        foreach (var n in SimulatedNetwork.All) { n.Latency = 0; n.Fill = 1; n.Failure = 0; n.WatchSeconds = 0.5f; }
    }

    [Fact]
    public void A_load_of_the_shared_rewarded_object_marks_every_google_rewarded_provider_and_pays_once()
    {
        using var g = new GameHost();
        Instant();
        var (placement, _) = (AdvertKit.Placement(0).placement, 0);
        var go = placement.GameObject;
        var a = Provider<GoogleAdsRewarded>(go, "A");
        var b = Provider<GoogleAdsRewarded>(go, "B");
        // The placement is unregistered before its adverts are swapped and registered again
        // afterwards, so that registration is made against the new array. The entries of
        // indexOrder are positions in that array: 0 is a and 1 is b.
        placement.Register(false);
        placement.advert = new AdvertBase[] { a, b };
        placement.indexOrder.Clear();
        placement.indexOrder.AddRange(new byte[] { 0, 1 });
        placement.Register(true);
        int rewards = 0;
        placement.onReward = () => rewards++;
        // Both providers must report loaded, yet only one advert is shown below, and the counter
        // must end at 1, not 2.
        Assert.True(g.RunUntil(() => a.isLoaded && b.isLoaded, 5));
        placement.TryShow();
        // Kept in a local because Current is null once the advert has closed, as the last
        // assertion checks.
        var ad = HouseAdvert.Current!;
        Assert.True(ad.rewarded);
        Assert.True(g.RunUntil(() => ad.watched, 5));
        ad.Close();
        Assert.Equal(1, rewards);
        Assert.Null(HouseAdvert.Current);
    }

    /// <summary>Test mode → the devices the Google request names.</summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void A_google_request_names_the_test_devices_only_in_test_mode(bool testMode, int devices)
    {
        using var g = new GameHost();
        // The manager with its test mode exists before the providers do, and the two steps below
        // come before their requests are read.
        new GameObject("MnAdvert").AddComponent<MnAdvert>(m => m.isTestMode = testMode);
        var go = new GameObject("Ads");
        var i = Provider<GoogleAdsInterstitial>(go, "I");
        var r = Provider<GoogleAdsRewarded>(go, "R");
        g.Steps(2);
        foreach (var request in new[] { i.request!, r.request! })
        {
            Assert.Equal(devices, request.TestDevices.Count);
            // The comparison is ordered: the simulator entry comes first, then this device's
            // identifier in upper case.
            if (testMode) Assert.Equal(new[] { "SIMULATOR", SystemInfo.DeviceUniqueIdentifier.ToUpperInvariant() }, request.TestDevices);
        }
    }

    /// <summary>Adapter kind, rewarded video watched to the end → the provider's events.</summary>
    [Theory]
    [InlineData("google-interstitial", true, "load show close")]
    [InlineData("google-rewarded", true, "load show reward close")]
    [InlineData("google-rewarded", false, "load show close")]
    [InlineData("audience-interstitial", true, "load show close")]
    [InlineData("audience-rewarded", true, "load show reward close")]
    [InlineData("audience-rewarded", false, "load show close")]
    public void A_simulated_network_fills_shows_its_house_advert_and_reports_back(string kind, bool watch, string expected)
    {
        using var g = new GameHost();
        Instant();
        var go = new GameObject("Ads");
        AdvertBase p = kind switch
        {
            "google-interstitial" => Provider<GoogleAdsInterstitial>(go, "K"),
            "google-rewarded" => Provider<GoogleAdsRewarded>(go, "K"),
            "audience-interstitial" => Provider<AudienceNetworkInterstitial>(go, "K"),
            _ => Provider<AudienceNetworkRewarded>(go, "K"),
        };
        // Attached before the host takes a step, so the first load is in the journal.
        var journal = Journal(p);
        Assert.True(g.RunUntil(() => p.isLoaded, 5));
        p.ShowBase();
        var ad = HouseAdvert.Current!;
        // Interstitial rows skip the wait because their advert is not rewarded, whatever watch
        // says. A rewarded row with watch false closes at once and so must give no reward.
        if (watch && ad.rewarded) Assert.True(g.RunUntil(() => ad.watched, 5));
        ad.Close();
        g.Steps(1);
        // the closed provider asks for its next advert, which fills again
        Assert.True(g.RunUntil(() => p.isLoaded, 5));
        // The added load is the refill after closing. For google-rewarded watched to the end, the
        // journal without its unloads reads load, show, reward, close, load.
        Assert.Equal(expected + " load", string.Join(" ", journal.Where(e => e != "unload")));
    }

    /// <summary>Fill, failure → whether a load ends loaded or failed.</summary>
    [Theory]
    [InlineData(0f, 0f, "fail")]
    [InlineData(1f, 1f, "fail")]
    [InlineData(1f, 0f, "load")]
    public void A_load_fills_or_fails_as_the_network_is_set(float fill, float failure, string expected)
    {
        using var g = new GameHost();
        Instant();
        // Set after Instant, which would otherwise put fill back to 1 and failure to 0. The row
        // with both at 1 shows that failure wins over fill.
        SimulatedNetwork.AudienceNetwork.Fill = fill;
        SimulatedNetwork.AudienceNetwork.Failure = failure;
        var p = Provider<AudienceNetworkInterstitial>(new GameObject("Ads"), "K");
        var journal = Journal(p);
        g.Steps(3);
        // Single throws unless there is exactly one event, so a load that reported both outcomes
        // would not pass.
        Assert.Equal(expected, journal.Single());
        // a failed load is not retried by itself
        g.Steps(10);
        Assert.Single(journal);
    }

    [Theory]
    [InlineData("OFFLINE;fill=0.5;latency=2;fail=0.25;watch=3;colour=red;fill=x")]
    public void The_networks_read_their_settings_and_skip_what_they_do_not_know(string text)
    {
        // Four pieces are usable: fill, latency, fail and watch. The other three, OFFLINE,
        // colour=red and the later fill=x, account for the three warnings, and the unreadable fill
        // leaves the earlier 0.5 in place.
        var n = new SimulatedNetwork("N", true);
        using var log = new LogCapture();
        n.Apply(text);
        Assert.Equal((0.5f, 2f, 0.25f, 3f), (n.Fill, n.Latency, n.Failure, n.WatchSeconds));
        Assert.Equal(3, log.Lines.Count(l => l.level == LogLevel.Warning));
    }

    [Fact]
    public void Networks_nothing_starts_never_fill_and_the_game_fills_only_from_google_and_audience_network()
    {
        using var g = MenuTestKit.BootToMenu();
        g.RunFor(5f);
        var m = MnAdvert.ins!;
        // Reduced to a set of types, so neither the order of the adverts nor several providers of
        // one type affects the comparison.
        var loaded = m.interstitial!.advert.Concat(m.rewarded!.advert).Where(a => a.isLoaded).Select(a => a.GetType()).ToHashSet();
        Assert.Equal(new HashSet<Type> { typeof(GoogleAdsInterstitial), typeof(AudienceNetworkInterstitial), typeof(GoogleAdsRewarded), typeof(AudienceNetworkRewarded) }, loaded);
        // Stricter than not being loaded: no request may even be waiting.
        Assert.Equal(0, SimulatedNetwork.AppLovin.PendingLoads);
        Assert.False(MnAdColony.isSupported);
        Assert.All(m.GetComponents<AdvertBase>().OfType<ChartboostInterstitial>(), c => Assert.False(c.isRegistered));
    }

    /// <summary>
    /// Messages arrive as plain text through SendMessage, and tags are found inside the text, as
    /// the leading x in the second message shows. That one message adds close and then reward,
    /// while the interstitial's failure reaches only its own journal.
    /// </summary>
    [Fact]
    public void An_applovin_message_with_two_tags_closes_first_then_rewards()
    {
        using var g = new GameHost();
        var go = new GameObject("MnAppLovin");
        var mn = go.AddComponent<MnAppLovin>();
        var p = Provider<AppLovinRewarded>(go, "R");
        var i = Provider<AppLovinInterstitial>(go, "I");
        g.Steps(1);
        var journal = Journal(p);
        var inter = Journal(i);
        go.SendMessage("onAppLovinEventReceived", "LOADEDREWARDED");
        go.SendMessage("onAppLovinEventReceived", "x HIDDENREWARDED REWARDAPPROVEDINFO");
        go.SendMessage("onAppLovinEventReceived", "LOADINTERFAILED");
        Assert.Equal(new[] { "load", "close", "reward" }, journal);
        Assert.Equal(new[] { "fail" }, inter);
        // gone providers no longer hear the messages
        EngineObject.DestroyImmediate(p);
        mn.onAppLovinEventReceived("LOADEDREWARDED");
        Assert.Equal(3, journal.Count);
    }

    /// <summary>Event, zone of the event, success → what the AdColony provider of zone "z1" reports.</summary>
    [Theory]
    [InlineData("delivered", "z1", true, "load")]
    [InlineData("delivered", "z2", true, "")]
    [InlineData("failed", "z1", true, "fail")]
    [InlineData("reward", "z1", true, "reward")]
    [InlineData("reward", "z1", false, "")]
    [InlineData("reward", "z2", true, "")]
    [InlineData("closed", "z1", true, "close")]
    public void An_adcolony_event_reaches_only_the_provider_of_its_zone(string kind, string zone, bool success, string expected)
    {
        using var g = new GameHost();
        // Maps the provider's key, Zone, to the platform id z1, which is what the zone of a raised
        // event is matched against.
        xLib.MnIdPlatform.Load("<r><InfoIdPlatform><key>Zone</key><idAndroid>z1</idAndroid></InfoIdPlatform></r>");
        // A static flag, set before the provider is added and put back at the end, because the
        // desktop test expects it to be false.
        MnAdColony.isSupported = true; // as on a phone
        var p = Provider<AdColonyInterstitial>(new GameObject("Ads"), "Zone");
        g.Steps(1);
        var journal = Journal(p);
        Overland.AdSdk.AdColony.AdColonyAds.Raise(kind, zone, success);
        Assert.Equal(expected, string.Join(" ", journal));
        EngineObject.DestroyImmediate(p.GameObject);
        MnAdColony.isSupported = false;
    }

    [Fact]
    public void On_the_desktop_adcolony_stays_detached()
    {
        using var g = new GameHost();
        var go = new GameObject("Ads");
        go.AddComponent<MnAdColony>();
        var p = Provider<AdColonyInterstitial>(go, "Adcolony-zone-Interstitial");
        g.Steps(1);
        Assert.False(MnAdColony.isSupported);
        Assert.True(p.isRegistered);
        var journal = Journal(p);
        // Raised with the provider's own id, so a zone mismatch cannot be why the journal stays
        // empty.
        Overland.AdSdk.AdColony.AdColonyAds.Raise("delivered", p.idPlatform);
        Assert.Empty(journal);
        EngineObject.DestroyImmediate(go);
    }

    /// <summary>Show result → the engine video's events.</summary>
    [Theory]
    [InlineData(ShowResult.Failed, "close")]
    [InlineData(ShowResult.Skipped, "close")]
    [InlineData(ShowResult.Finished, "close reward")]
    public void An_engine_video_closes_and_rewards_only_when_finished(ShowResult result, string expected)
    {
        using var g = new GameHost();
        var p = Provider<EngineAdsVideo>(new GameObject("Ads"), "V");
        g.Steps(1);
        var journal = Journal(p);
        // The result is handed over directly, with no advert shown, so the journal holds only what
        // the handler raises. Finished gives close before reward.
        p.HandleShowResult(result);
        Assert.Equal(expected, string.Join(" ", journal));
    }

    [Fact]
    public void An_unloaded_engine_video_unloads_every_other_and_a_destroyed_one_is_left_out()
    {
        using var g = new GameHost();
        var go = new GameObject("Ads");
        var a = Provider<EngineAdsVideo>(go, "A");
        var b = Provider<EngineAdsVideo>(go, "B");
        // Placed on its own object so that it can be destroyed without taking a and b with it.
        var c = Provider<EngineAdsVideo>(new GameObject("Other"), "C");
        g.Steps(1);
        foreach (var p in new[] { a, b, c }) p.SetLoadedBase(true);
        // A loaded video disables its component, which stops its polling until it is unloaded.
        Assert.All(new[] { a, b, c }, p => Assert.False(p.Enabled));
        EngineObject.DestroyImmediate(c.GameObject);
        a.SetLoadedBase(false);
        Assert.False(b.isLoaded);
        // Still true because the destroyed provider was not reached when a unloaded the others; b,
        // still alive, was.
        Assert.True(c.isLoaded);
        // unloaded ones poll again
        Assert.True(a.Enabled && b.Enabled);
    }

    [Fact]
    public void An_engine_video_becomes_ready_once_its_network_is_started()
    {
        using var g = new GameHost();
        Instant();
        xLib.MnIdPlatform.Load("<r><InfoIdPlatform><key>V</key><idAndroid>rewardedVideo</idAndroid></InfoIdPlatform></r>");
        var go = new GameObject("Ads");
        var p = Provider<EngineAdsVideo>(go, "V");
        // Latency is zero here, so two seconds without a load can only mean that the network has
        // not been started.
        g.RunFor(2f);
        Assert.False(p.isLoaded); // nothing started the network
        go.AddComponent<MnEngineAds>(m => m.key = "EngineAds-idGame").Init();
        Assert.True(g.RunUntil(() => p.isLoaded, 5));
        // Attached after the first load, so the journal begins with the unload caused by showing.
        var journal = Journal(p);
        p.ShowBase();
        var ad = HouseAdvert.Current!;
        Assert.True(g.RunUntil(() => ad.watched, 5));
        ad.Close();
        // unloaded by its show, it polls again and the next video is ready while this one plays
        Assert.Equal(new[] { "unload", "show", "load", "close", "reward" }, journal);
    }

    /// <summary>Provider kind → its warning, once, and it never loads.</summary>
    [Theory]
    [InlineData(typeof(ChartboostInterstitial), "!Chartboost")]
    [InlineData(typeof(ChartboostRewarded), "!Chartboost")]
    [InlineData(typeof(ChartboostInPlay), "!Chartboost")]
    [InlineData(typeof(VungleVideo), "!Vungle")]
    public void Chartboost_and_vungle_providers_warn_once_and_stay_unloaded(Type kind, string warning)
    {
        using var g = new GameHost();
        // Capture starts before the component is added, so a warning given on creation is counted
        // too. Over three seconds of frames the count must stay at one.
        using var log = new LogCapture();
        var p = (AdvertBase)new GameObject("Ads").AddComponent(kind);
        g.RunFor(3f);
        Assert.Equal(1, log.Count(warning));
        Assert.False(p.isRegistered);
        Assert.False(p.isLoaded);
        Assert.Equal("", p.idPlatform);
    }

    /// <summary>
    /// The row with the bare value 7 expects the same 320 by 50 as Banner.
    /// </summary>
    [Theory]
    [InlineData(BannerSize.Banner, 320, 50)]
    [InlineData(BannerSize.MediumRectangle, 300, 250)]
    [InlineData(BannerSize.Leaderboard, 728, 90)]
    [InlineData((BannerSize)7, 320, 50)]
    public void A_banner_size_value_gives_the_networks_size(BannerSize size, int width, int height)
        => Assert.Equal((width, height), GoogleAdsHelper.GetSize(size));
}
