namespace Overland.Tests;

/// <summary>
/// The earn offers on a fake wall clock: a link pays when the player stayed away long enough, a
/// video only from its own pay-out, each offer once, and the last one closes the offers for good.
/// </summary>
public class EarnTests
{
    static readonly DateTime Start = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);

    static GameHost Menu()
    {
        var g = new GameHost();
        Prefs.SetInt(OptionsKit.MenuTour, 1);
        g.Load(GameScenes.Menu);
        g.Steps(1);
        WallClock.FollowEngine(Start);
        Assert.True(g.RunUntil(() => MenuTestKit.Shown(MenuScreens.VersionChanges), 3f));
        UIVersionChanges.ins!.Close();
        g.RunFor(0.3f);
        return g;
    }

    static EarnPopup.Earn Offer(string name) => EarnPopup.ins!.earns.First(e => e.prefName == name);

    /// <summary>Taps an offer's row button, leaves the game for some seconds and comes back.</summary>
    static void TapAndComeBack(GameHost g, string name, double secondsAway, bool videoPays = false)
    {
        HelperAdvert.ins!.rewardAction = null;
        g.Click(Offer(name).btn!.btnEarn!);
        g.Host.SetFocus(false);
        WallClock.Advance(TimeSpan.FromSeconds(secondsAway));
        if (videoPays)
        {
            var reward = HelperAdvert.ins.rewardAction;
            Assert.NotNull(reward);
            reward!();
        }
        g.Host.SetFocus(true);
        g.Steps(2);
    }

    /// <summary>Offer, seconds away, whether a video paid out → money and gold paid.</summary>
    [Theory]
    [InlineData("earn_website", 6.0, false, 5000, 0)]
    // back within the five seconds: the tap is forfeit
    [InlineData("earn_website", 3.0, false, 0, 0)]
    [InlineData("earn_follow", 60.0, false, 0, 2)]
    // both kinds of reward are paid
    [InlineData("earn_rate", 10.0, false, 3000, 1)]
    // a video offer is never paid for staying away: only its video pays
    [InlineData("earn_video", 30.0, false, 0, 0)]
    [InlineData("earn_video", 1.0, true, 2500, 0)]
    public void An_offer_pays_once_its_condition_is_met(string name, double away, bool videoPays, int money, int gold)
    {
        using var g = Menu();
        MenuScreens.Show(EarnPopup.ScreenName);
        g.RunFor(0.3f);
        var p = Player.Instance;
        int money0 = p.Money, gold0 = p.Gold;
        TapAndComeBack(g, name, away, videoPays);
        Assert.Equal(money, p.Money - money0);
        Assert.Equal(gold, p.Gold - gold0);
        bool paid = money + gold > 0;
        Assert.Equal(paid, p.EarnedMoneys.Contains(name));
        // the tap is judged once: nothing waits any more
        Assert.Equal("", Prefs.GetString(EarnPopup.EarnTypeKey, ""));
        Assert.Equal(paid, MenuTestKit.Shown(MenuScreens.Information));
        if (paid) Assert.Equal(Localization.Get("MoneyAdded"), UIManager.ins!.txtInformation!.Value);
        // a paid offer's row is gone; an unpaid one can be tapped again
        Assert.Equal(!paid, Offer(name).btn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_paid_offer_tapped_again_pays_nothing_more()
    {
        using var g = Menu();
        MenuScreens.Show(EarnPopup.ScreenName);
        g.RunFor(0.3f);
        var p = Player.Instance;
        int money0 = p.Money;
        TapAndComeBack(g, "earn_website", 8);
        UIManager.ins!.CloseMessage();
        // the row is hidden, but a tap that still reaches the offer pays nothing
        EarnPopup.ins!.OfferTapped("earn_website", false, Offer("earn_website").url);
        g.Host.SetFocus(false);
        WallClock.Advance(TimeSpan.FromSeconds(8));
        g.Host.SetFocus(true);
        g.Steps(2);
        Assert.Equal(5000, p.Money - money0);
        Assert.Single(p.EarnedMoneys, "earn_website");
    }

    [Fact]
    public void The_last_offer_paid_sets_the_flag_closes_the_offers_and_moves_the_video_button_up()
    {
        using var g = Menu();
        var p = Player.Instance;
        foreach (var name in new[] { "earn_website", "earn_follow", "earn_video" }) p.EarnedMoneys.Add(name);
        Player.SavePlayer(p);
        Assert.True(MenuTestKit.Button("BtnEarn").GameObject.ActiveInHierarchy);
        g.Click("BtnEarn");
        g.RunFor(0.3f);
        Assert.True(MenuTestKit.Shown(EarnPopup.ScreenName));
        // only the unpaid offer's row is left
        Assert.Equal(new[] { "earn_rate" }, EarnPopup.ins!.earns.Where(e => e.btn!.GameObject.ActiveSelf).Select(e => e.prefName));
        TapAndComeBack(g, "earn_rate", 6);
        Assert.True(p.EarnPopup);
        Assert.False(MenuTestKit.Shown(EarnPopup.ScreenName));
        Assert.False(MenuTestKit.Button("VideoAd").Transform.Parent!.Find("BtnEarn")!.GameObject.ActiveSelf);
        // the next main menu puts the video button where the offers' entry stood
        UIManager.ins!.CloseMessage();
        MenuScreens.Open(MenuScreens.Works);
        g.RunFor(0.3f);
        MenuScreens.Open(MenuScreens.MainMenu);
        g.RunFor(0.3f);
        var video = (RectTransform)MenuTestKit.Button("VideoAd").Transform;
        Assert.Equal(EarnBuilder.MainMenuEarnY, video.AnchoredPosition.Y);
    }

    [Fact]
    public void An_offer_with_money_and_gold_shows_the_gold_and_a_money_offer_its_amount_with_the_currency()
    {
        using var g = Menu();
        MenuScreens.Show(EarnPopup.ScreenName);
        g.RunFor(0.3f);
        Assert.Equal(Localization.Get("Earn0").Replace("{0}", "1 " + Localization.Get("Gold")), Offer("earn_rate").btn!.txtEarn!.Value);
        var amount = CurrencyManager.ins!.MoneyToStringWithIcon(5000, true, false);
        Assert.Equal(Localization.Get("Earn0").Replace("{0}", amount), Offer("earn_website").btn!.txtEarn!.Value);
        Assert.Equal(Localization.Get("Earn.Website"), Offer("earn_website").btn!.txt!.Value);
        Assert.Equal(Localization.Get("Earn.BtnVisit"), Offer("earn_website").btn!.btnText!.Value);
    }
}
