using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>
/// The gift box on a fake wall clock: the wait check with its countdown and reminder, the order in
/// which gifts are used, the video gifts and their limit, the draws, and the main menu's reminder.
/// </summary>
public class GiftTests
{
    static readonly DateTime Start = new(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);

    /// <summary>The menu with its notice closed, the clock at <see cref="Start"/> following the host.</summary>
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

    static void Profile(double hoursAgo, int gifts, int videos, int earned = 0, bool canEarn = true, bool messageSent = false)
    {
        var p = Player.Instance;
        p.LastGiftTime = WallClock.Now.AddHours(-hoursAgo);
        p.GiftCount = gifts;
        p.GiftVideoCount = videos;
        p.EarnGiftCount = earned;
        p.IsEarnGift = canEarn;
        p.GiftMessageSend = messageSent;
        p.GiftWindow = false;
        Player.SavePlayer(p);
    }

    static void ShowGifts(GameHost g)
    {
        MenuScreens.Show(MenuScreens.Gifts);
        g.RunFor(0.7f);
    }

    /// <summary>The rewarded video that was asked for pays out (the advert's own call-back).</summary>
    static void VideoPaysOut()
    {
        var reward = HelperAdvert.ins!.rewardAction;
        Assert.NotNull(reward);
        HelperAdvert.ins.rewardAction = null;
        reward!();
    }

    /// <summary>
    /// Hours since the last daily gift, gifts and video gifts ready, reminder already posted →
    /// daily gifts ready after the wait check, the countdown's text (empty: none), reminders
    /// posted, whether videos may earn gifts again and the period's video count.
    /// </summary>
    [Theory]
    // a new profile: one gift ready, no countdown, no reminder
    [InlineData(0.0, 1, 0, false, 1, "", 0, true, 0)]
    // opened an hour ago: the countdown runs and one reminder goes out
    [InlineData(1.0, 0, 0, false, 0, "23:00:00", 1, true, 0)]
    // the reminder of this wait was posted already
    [InlineData(1.0, 0, 0, true, 0, "23:00:00", 0, true, 0)]
    // the wait is over: one gift, videos earn again, the two unopened video gifts count for the new period
    [InlineData(25.0, 0, 2, true, 1, "", 0, true, 2)]
    // at most one daily gift waits, however long the player stayed away
    [InlineData(100.0, 1, 0, false, 1, "", 0, true, 0)]
    public void The_wait_check_makes_a_gift_ready_or_counts_down_and_reminds_once(double hoursAgo, int gifts, int videos, bool messageSent,
        int giftsAfter, string countdown, int reminders, bool canEarn, int earnedAfter)
    {
        using var g = Menu();
        Profile(hoursAgo, gifts, videos, earned: 4, canEarn: false, messageSent: messageSent);
        xLib.MnOneSignal.Posted.Clear();
        ShowGifts(g);
        var p = Player.Instance;
        var box = Gifts.ins!;
        Assert.Equal(giftsAfter, p.GiftCount);
        var shown = box.txtTime!.Value;
        if (countdown.Length == 0) Assert.Equal("", shown);
        else
        {
            Assert.StartsWith(Localization.Get("DurationForRights") + ": ", shown);
            // the countdown runs with the frames shown since
            Assert.Matches(@"22:59:5\d|23:00:00", shown);
            Assert.True(p.GiftWindow);
            Assert.True(p.GiftMessageSend);
        }
        Assert.Equal(reminders, xLib.MnOneSignal.Posted.Count);
        if (reminders > 0)
        {
            // a whole wait and half a minute ahead, however much of the wait is left
            var at = DateTime.ParseExact((string)xLib.MnOneSignal.Posted[0]["send_after"], "U", System.Globalization.CultureInfo.CurrentCulture);
            Assert.Equal(WallClock.Now.ToUniversalTime().AddSeconds(86430), at, TimeSpan.FromSeconds(2));
        }
        // videos earn again only once the wait is over
        Assert.Equal(hoursAgo > 24 ? canEarn : false, p.IsEarnGift);
        Assert.Equal(hoursAgo > 24 ? earnedAfter : 4, p.EarnGiftCount);
        if (hoursAgo > 24) Assert.False(p.GiftMessageSend);
        Assert.Equal(Localization.Get("RemainingRight") + ": " + (giftsAfter + videos), box.txtGiftCount!.Value);
        Assert.Equal(giftsAfter + videos > 0, box.giftCollider!.Enabled);
        Assert.Equal(giftsAfter + videos > 0, box.handAnimationGift!.ActiveSelf);
        Assert.Equal(giftsAfter + videos == 0, box.handAnimationButton!.ActiveSelf);
    }

    [Fact]
    public void Clicking_the_box_opens_the_daily_gift_starts_a_day_long_wait_and_reopening_posts_no_second_reminder()
    {
        using var g = Menu();
        xLib.MnOneSignal.Posted.Clear();
        var p = Player.Instance;
        Assert.Equal(1, p.GiftCount);
        int money = p.Money, gold = p.Gold;
        ShowGifts(g);
        var view = EngineObject.FindObjectOfType<GiftStageView>()!;
        Assert.True(Gifts.ins!.present!.ActiveInHierarchy);
        // a click beside the box opens nothing
        var r = UILayout.ScreenRect((RectTransform)view.Transform);
        g.ClickAt(new Vector2(r.X + 8, r.Y + 8));
        Assert.Equal(1, p.GiftCount);
        g.ClickAt(view.BoxOnScreen());
        Assert.Equal(0, p.GiftCount);
        // either one gold or money under 5000, never both
        Assert.True((p.Gold - gold == 1 && p.Money == money) || (p.Gold == gold && p.Money - money is >= 0 and < 5000), (p.Money - money) + " money, " + (p.Gold - gold) + " gold");
        Assert.Equal(WallClock.Now, p.LastGiftTime, TimeSpan.FromSeconds(1));
        Assert.True(Gifts.ins.giftMoney!.ActiveSelf);
        Assert.Equal(Gifts.PresentOpen, Gifts.ins.presentAnimator!.CurrentState!.Name);
        Assert.False(Gifts.ins.giftCollider!.Enabled);
        g.RunFor(0.2f);
        Assert.Matches("(24:00:00|23:59:5\\d)$", Gifts.ins.txtTime!.Value);
        var reminder = Assert.Single(xLib.MnOneSignal.Posted);
        var at = DateTime.ParseExact((string)reminder["send_after"], "U", System.Globalization.CultureInfo.CurrentCulture);
        Assert.Equal(WallClock.Now.ToUniversalTime().AddSeconds(86430), at, TimeSpan.FromSeconds(2));
        // the box takes no more taps, the open button neither
        g.ClickAt(view.BoxOnScreen());
        Assert.Equal(0, p.GiftCount);
        Assert.False(MenuTestKit.Button("BtnOpenGift").Interactable);

        MenuScreens.Hide(MenuScreens.Gifts);
        g.RunFor(0.3f);
        WallClock.Advance(TimeSpan.FromHours(3));
        ShowGifts(g);
        Assert.Single(xLib.MnOneSignal.Posted);
        Assert.Matches("2[01]:\\d\\d:\\d\\d$", Gifts.ins.txtTime!.Value);
        // the wait over, the next showing has the gift ready again
        MenuScreens.Hide(MenuScreens.Gifts);
        WallClock.Advance(TimeSpan.FromHours(21));
        ShowGifts(g);
        Assert.Equal(1, p.GiftCount);
        Assert.Equal("", Gifts.ins.txtTime!.Value);
    }

    /// <summary>Daily gifts and video gifts ready → those left after one opening, and whether it started a new wait.</summary>
    [Theory]
    [InlineData(1, 2, 0, 2, true)]
    [InlineData(0, 2, 0, 1, false)]
    [InlineData(1, 0, 0, 0, true)]
    // nothing ready: nothing happens at all
    [InlineData(0, 0, 0, 0, false)]
    public void The_daily_gift_is_used_before_video_gifts_and_nothing_ready_opens_nothing(int gifts, int videos, int giftsAfter, int videosAfter, bool newWait)
    {
        using var g = Menu();
        Profile(2, gifts, videos);
        var before = Player.Instance.LastGiftTime;
        int money = Player.Instance.Money, gold = Player.Instance.Gold;
        ShowGifts(g);
        WallClock.Advance(TimeSpan.FromMinutes(5));
        Gifts.ins!.BtnGiftOnClick();
        var p = Player.Instance;
        Assert.Equal(giftsAfter, p.GiftCount);
        Assert.Equal(videosAfter, p.GiftVideoCount);
        Assert.Equal(newWait, p.LastGiftTime != before);
        if (gifts + videos == 0)
        {
            Assert.Equal(money, p.Money);
            Assert.Equal(gold, p.Gold);
            Assert.False(Gifts.ins.giftMoney!.ActiveSelf);
        }
        else Assert.True(Gifts.ins.giftMoney!.ActiveSelf);
    }

    /// <summary>Video gifts earned this period, videos allowed, an advert that pays → video gifts after, the refusal shown.</summary>
    [Theory]
    [InlineData(0, true, true, 1, false)]
    [InlineData(4, true, true, 1, false)]
    // the sixth video of a period is refused with the notice, and the window closes
    [InlineData(5, true, true, 0, true)]
    [InlineData(0, false, true, 0, true)]
    // no advert to show: nothing is granted and nothing refused
    [InlineData(0, true, false, 0, false)]
    public void Video_gifts_come_from_the_video_s_pay_out_up_to_five_a_period(int earned, bool canEarn, bool advertPays, int videosAfter, bool refused)
    {
        using var g = Menu();
        Profile(2, 0, 0, earned, canEarn);
        ShowGifts(g);
        HelperAdvert.ins!.rewardAction = null;
        g.Click("BtnWatchVideo");
        if (advertPays && !refused) VideoPaysOut();
        g.RunFor(0.3f);
        var p = Player.Instance;
        Assert.Equal(videosAfter, p.GiftVideoCount);
        Assert.Equal(refused, MenuTestKit.Shown(MenuScreens.Information));
        Assert.Equal(!refused, MenuTestKit.Shown(MenuScreens.Gifts));
        if (refused)
        {
            Assert.Equal(Localization.Get("GiftFull"), UIManager.ins!.txtInformation!.Value);
            Assert.False(p.IsEarnGift);
            Assert.Null(HelperAdvert.ins.rewardAction);
        }
        if (videosAfter > 0)
        {
            Assert.Equal(earned + 1, p.EarnGiftCount);
            Assert.True(Gifts.ins!.giftCollider!.Enabled);
            Assert.True(Gifts.ins.handAnimationGift!.ActiveSelf);
            Assert.False(Gifts.ins.handAnimationButton!.ActiveSelf);
        }
    }

    [Fact]
    public void The_gold_draw_gives_one_gold_and_the_money_draw_stays_under_five_thousand()
    {
        using var g = Menu();
        var box = Gifts.ins!;
        int top = 0;
        for (int i = 0; i < 20000; i++)
        {
            Assert.Equal(1, box.RandomGold());
            int m = box.RandomMoney();
            Assert.InRange(m, 0, 4999);
            top = Math.Max(top, m);
        }
        Assert.True(top > 4900);
    }

    /// <summary>Terminals owned, wait over, window asked for → the hand shown, still managed, the window opened.</summary>
    [Theory]
    [InlineData(2, false, false, true, true, false)]
    [InlineData(2, true, true, true, true, true)]
    // a beginner with at most one terminal: the hand goes and is not managed again
    [InlineData(1, true, true, false, false, true)]
    [InlineData(2, true, false, true, true, false)]
    public void The_main_menu_points_at_ready_gifts_and_opens_the_window_once_the_wait_is_over(int terminals, bool waitOver, bool windowAsked,
        bool hand, bool managed, bool opened)
    {
        using var g = Menu();
        var p = Player.Instance;
        p.Terminals.Clear();
        for (int i = 0; i < terminals; i++) p.Terminals.Add(new Player.Terminal { cityId = i + 1 });
        Profile(waitOver ? 30 : 2, 1, 0);
        p.GiftWindow = windowAsked;
        Player.SavePlayer(p);
        var box = Gifts.ins!;
        // the menu's first showing settled this for the new profile's empty network: a fresh scene
        box.handMenuControl = true;
        box.ControlGifts();
        Assert.Equal(hand, box.handMenuAnimation!.ActiveSelf);
        Assert.Equal(managed, box.handMenuControl);
        Assert.Equal(opened, MenuTestKit.Shown(MenuScreens.Gifts));
        Assert.Equal(windowAsked && !opened, p.GiftWindow);
    }
}

/// <summary>The gift box in the depot and the gift entry of the main menu.</summary>
public class MenuGiftBoxTests
{
    [Fact]
    public void A_click_on_the_depot_s_gift_box_opens_the_gift_window_and_a_drag_over_it_does_not()
    {
        using var g = MenuTestKit.BootToMenu();
        var box = EngineObject.FindObjectOfType<MenuGiftBox>()!;
        var orbit = UIManager.ins!.cameraOrbit!;
        orbit.AutoRotate = false;
        // turn the camera until the box is in sight and nothing of the UI covers it
        bool found = false;
        for (int yaw = 0; yaw < 360 && !found; yaw += 15)
        {
            orbit.Yaw = yaw;
            orbit.Snap();
            g.Steps(2);
            var at = box.OnScreen();
            found = at.X > 0 && at.Y > 0 && at.X < Screen.Width && at.Y < Screen.Height && box.Hits(at);
        }
        Assert.True(found, "the gift box never came into sight");
        var point = box.OnScreen();
        // a drag that starts on the box turns the camera and opens nothing
        var input = g.Host.Input;
        input.MousePosition = point;
        g.Steps(1);
        input.SetMouseButton(0, true);
        g.Steps(1);
        input.MousePosition = point + new Vector2(60, 0);
        g.Steps(1);
        input.SetMouseButton(0, false);
        g.Steps(2);
        Assert.False(MenuTestKit.Shown(MenuScreens.Gifts));
        orbit.Snap();
        g.Steps(2);
        g.ClickAt(box.OnScreen());
        g.RunFor(0.3f);
        Assert.True(MenuTestKit.Shown(MenuScreens.Gifts));
    }
}
