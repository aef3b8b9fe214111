/*
 * Checks SDKManager, the game's way to the publisher, by creating it on a chosen PlatType and
 * comparing what arrives in PublisherBridge.Current.Calls. Requests go from the manager to the
 * bridge; answers come back through JVSDK.OnPublisherMessage or from the simulated advert held in
 * HouseAdvert.Current. A GameHost must be live before the manager is created, and the tests that
 * read m.sdk run one step first. The last two tests carry this into the trip result screen, where
 * a watched video doubles the payout on a store channel and is not offered on Test.
 */
namespace Overland.Tests;

/// <summary>The publisher bridge: the channel, what each call reaches on the publisher's side, and its messages.</summary>
public class PublisherTests
{
    static SDKManager Manager(PlatType channel)
        => new GameObject("SDKManager").AddComponent<SDKManager>(m => m.platType = channel);

    /// <summary>
    /// Letter case and surrounding spaces are ignored, and null, empty or unknown names fall back
    /// to Test. The row "3" matters because Enum.TryParse also accepts digits, so parsing alone
    /// would not turn a bare number away.
    /// </summary>
    [Theory]
    [InlineData(null, PlatType.Test)]
    [InlineData("", PlatType.Test)]
    [InlineData("oppo", PlatType.Oppo)]
    [InlineData(" Xiaomi ", PlatType.Xiaomi)]
    [InlineData("JV", PlatType.JV)]
    [InlineData("Nokia", PlatType.Test)]
    [InlineData("3", PlatType.Test)]
    public void The_channel_comes_from_its_setting_and_is_Test_otherwise(string? setting, PlatType channel)
        => Assert.Equal(channel, SDKManager.ChannelFromSetting(setting));

    /// <summary>Call → the publisher's methods it reaches on the channel Test and on a store channel.</summary>
    public static TheoryData<string, string[], string[]> Calls => new()
    {
        { "ShowBanner", new string[0], new[] { "ShowBanner" } },
        { "DisPlayBanner", new string[0], new[] { "DisplayBanner" } },
        { "HideBanner", new string[0], new[] { "HidBanner" } },
        { "Login", new string[0], new[] { "Login" } },
        { "openAgeHint", new string[0], new[] { "openAgeHint" } },
        { "banner", new string[0], new[] { "Banner" } },
        { "death", new string[0], new[] { "Insert" } },
        { "shop", new string[0], new string[0] },
        { "ShowVideoAd", new string[0], new[] { "Video" } },
        { "AddDesk", new string[0], new[] { "showMoreGame" } },
        { "ShowPrivacy", new[] { "showPrivacy" }, new[] { "showPrivacy" } },
        { "showMoreGame", new[] { "showMoreGame" }, new[] { "showMoreGame" } },
        { "CloseBanner", new string[0], new string[0] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void On_Test_only_the_privacy_and_more_games_pages_reach_the_publisher(string call, string[] onTest, string[] onStore)
    {
        // Each channel gets its own host, disposed at the end of the pass, and the two store
        // channels share one expected list.
        foreach (var channel in new[] { PlatType.Test, PlatType.Vivo, PlatType.JV })
        {
            using var g = new GameHost();
            var m = Manager(channel);
            g.Steps(1);
            // On Test the sdk is not a JVSDK, so the two page calls that still reach the publisher
            // there cannot depend on having one.
            Assert.Equal(channel != PlatType.Test, m.sdk is JVSDK);
            var publisher = PublisherBridge.Current;
            using var log = new LogCapture();
            // The label is the row's key, not the name the publisher sees: "death" arrives as
            // "Insert" and "HideBanner" as "HidBanner". A new row needs its own case here, because
            // a key without one calls nothing and would still match an empty expected list.
            switch (call)
            {
                case "ShowBanner": m.ShowBanner(); break;
                case "DisPlayBanner": m.DisPlayBanner(); break;
                case "HideBanner": m.HideBanner(); break;
                case "Login": m.Login(); break;
                case "openAgeHint": m.openAgeHint(); break;
                case "banner": m.ShowNativeAd(null, NativeType.banner); break;
                case "death": m.ShowNativeAd(null, NativeType.death); break;
                case "shop": m.ShowNativeAd(null, NativeType.shop); break;
                case "ShowVideoAd": m.ShowVideoAd(_ => { }); break;
                case "AddDesk": m.AddDesk(); break;
                case "ShowPrivacy": m.ShowPrivacy(); break;
                case "showMoreGame": m.showMoreGame(); break;
                case "CloseBanner": m.CloseBanner(); break;
            }
            // The whole list is compared, so an extra or repeated call fails just as a missing one
            // does.
            Assert.Equal(channel == PlatType.Test ? onTest : onStore, publisher.Calls);
            // The request is logged once on Test as well, where nothing reaches the publisher.
            if (call == "ShowVideoAd") Assert.Equal(1, log.Count("ShowVideoAd!!!!!!"));
            // A video request can leave a simulated advert open, so it is closed before the host
            // goes; the other calls may have none.
            HouseAdvert.Current?.Close();
        }
    }

    [Fact]
    public void Leaving_through_the_publisher_on_a_store_channel_and_not_at_all_on_Test()
    {
        using (var g = new GameHost())
        {
            // No step runs between creating the manager and quitting, so the channel must already
            // count as soon as the component is added.
            Manager(PlatType.Test).QuitGame();
            Assert.Empty(PublisherBridge.Current.Calls);
            Assert.False(App.IsQuitting);
        }
        using (var g = new GameHost())
        {
            Manager(PlatType.Huawei).QuitGame();
            Assert.Equal(new[] { "onExit" }, PublisherBridge.Current.Calls);
        }
    }

    /// <summary>Messages after one video request (or none) → what the callback received.</summary>
    [Theory]
    [InlineData(true, new[] { "VideoSeccse", "VideoSeccse" }, "True True")]
    [InlineData(true, new[] { "VideoFiled" }, "False")]
    [InlineData(false, new[] { "VideoFiled", "VideoSeccse" }, "")]
    [InlineData(true, new[] { "LoginCallback", "videoseccse", "Quit", "VideoSeccse" }, "True")]
    public void The_bridge_calls_back_only_for_its_named_messages(bool requested, string[] messages, string expected)
    {
        using var g = new GameHost();
        var m = Manager(PlatType.Oppo);
        g.Steps(1);
        var answers = new List<bool>();
        // Without a request no callback is handed over, which is why the third row expects an
        // empty result even though it sends both video messages.
        if (requested) m.ShowVideoAd(answers.Add);
        HouseAdvert.Current?.Close(); // the simulated publisher's own answer comes first: drop it
        answers.Clear();
        var bridge = (JVSDK)m.sdk!;
        // Names are matched exactly: "videoseccse" in lower case is ignored, as are
        // "LoginCallback" and "Quit". The callback is kept after it answers, so two "VideoSeccse"
        // messages give "True True".
        foreach (var msg in messages) bridge.OnPublisherMessage(msg);
        Assert.Equal(expected, string.Join(" ", answers));
    }

    /// <summary>Watched to the end → the simulated publisher's answer.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_simulated_publishers_video_answers_success_only_when_watched(bool watch, bool answer)
    {
        using var g = new GameHost();
        var m = Manager(PlatType.JV);
        g.Steps(1);
        // An advert counts as watched after one second here, so closing after 0.5 s in the other
        // row is too early.
        PublisherBridge.Current.WatchSeconds = 1f;
        var answers = new List<bool>();
        m.ShowVideoAd(answers.Add);
        var ad = HouseAdvert.Current!;
        Assert.Equal("Publisher", ad.network);
        if (watch) Assert.True(g.RunUntil(() => ad.watched, 5));
        else g.RunFor(0.5f);
        // Reaching the watched state does not answer by itself; the callback runs when the advert
        // is closed, and then exactly once.
        Assert.Empty(answers);
        ad.Close();
        Assert.Equal(new[] { answer }, answers);
    }

    [Fact]
    public void A_repeated_success_for_one_video_doubles_the_trip_bonus_once()
    {
        using var r = new TripRig(money: 0);
        // This is static state, so it is cleared before the manager is created to keep a value
        // from an earlier test out of this one.
        UIGameSuccess.RewardedVideo = null;
        var m = Manager(PlatType.Vivo);
        r.G.Steps(1);
        PublisherBridge.Current.WatchSeconds = 1f;
        var voyage = new Player.Voyage { passengerCount = 20, ticketPrice = 75, fuelPrice = 300, driverSalary = 200 };   // total 1000, 5 stars
        var success = r.Hud.success!;
        success.Show(voyage, 60);
        success.BtnClose1();
        r.RunFor(1.2f);
        // Money started at 0, so this is the full payout. Tickets bring 20 × 75 = 1500, less 300
        // and 200 leaves the total of 1000, and a further 1500 is paid on top.
        Assert.Equal(2500, Player.Instance.Money);
        Assert.True(success.btnWatch!.GameObject.ActiveSelf);
        success.btnWatch.Click();
        var ad = HouseAdvert.Current!;
        Assert.True(r.G.RunUntil(() => ad.watched, 5));
        ad.Close();
        // The watched video pays the same 2500 once more.
        Assert.Equal(5000, Player.Instance.Money);
        Assert.False(success.btnWatch.GameObject.ActiveSelf);
        ((JVSDK)m.sdk!).OnPublisherMessage("VideoSeccse");
        // The bridge passes on each success message, so it is the receiving side that must ignore
        // the second one.
        Assert.Equal(5000, Player.Instance.Money);
    }

    [Fact]
    public void On_Test_the_trip_result_offers_no_video()
    {
        using var r = new TripRig(money: 0);
        UIGameSuccess.RewardedVideo = null;
        Manager(PlatType.Test);
        var success = r.Hud.success!;
        success.Show(new Player.Voyage { passengerCount = 20, ticketPrice = 75 }, 60);
        success.BtnClose1();
        // The same wait as in the test above, where the button is showing by then, so a hidden
        // button here is not just a late one.
        r.RunFor(1.2f);
        Assert.False(success.btnWatch!.GameObject.ActiveSelf);
    }
}
