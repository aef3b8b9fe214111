/*
 * Checks what the result screens show, what they pay and how they lead out of the trip. A success
 * runs in a fixed order: Show counts up the figures on the first page, BtnClose1 brings the second
 * page and credits the star bonus, and BtnClose2 returns to the menu. The trip's own total is not
 * paid here, so the tests compare the player's money before and after each stage. RewardedVideo
 * and the log event are static and outlive a rig, so the tests that set them put them back in a
 * finally block.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>The result screens: the counted-up figures, stars and bonus against a table of voyages, the doubling, game over.</summary>
public class TripResultTests
{
    /// <summary>
    /// The base is the total times 2, 1.5, 1, 0.5 or a third for five stars down to one, and it is
    /// rounded half to even as well. For 4 stars and 1001 the base is 1501.5, so 1502, and its
    /// quarter 375.5 becomes 376: 1878 together. For 2 stars and 1001 it is 500.5, so 500, plus
    /// 125.
    /// </summary>
    [Theory]
    // stars, total income -> bonus (the base by stars, plus a quarter of it rounded half to even)
    [InlineData(5, 1000, 2500)]
    [InlineData(4, 1000, 1875)]
    [InlineData(3, 1000, 1250)]
    [InlineData(2, 1000, 625)]
    [InlineData(1, 1000, 416)]
    [InlineData(4, 1001, 1878)]
    [InlineData(2, 1001, 625)]
    [InlineData(3, 2, 2)]
    [InlineData(3, 6, 8)]
    [InlineData(5, 0, 0)]
    [InlineData(1, 0, 0)]
    public void The_star_bonus_follows_the_rating(int stars, int total, int bonus)
    {
        Assert.Equal(bonus, UIGameSuccess.Bonus(stars, total));
    }

    /// <summary>A voyage of the table: its figures and its happiness events.</summary>
    public sealed record VoyageCase(string Name, int Passengers, int Ticket, int Fuel, int Salary, int Catering, int RedLights, int Fines,
        bool Expensive, int Comfort, int Served, int Rests, int Accidents, int Speeding, int Penalties, int OutOfFuel, int Stars);

    /// <summary>
    /// Each event is worth a quarter star: comfort, meals served and rests add, while red lights,
    /// accidents, speeding, penalties, running dry and an expensive ticket take away. The last
    /// voyage has 29 quarters against it, 5 - 7.25 = -2.25, and still gets one star.
    /// </summary>
    public static TheoryData<VoyageCase> Voyages => new()
    {
        // 5 + 3 + 2 + 1 events = 5 (capped): five stars
        new VoyageCase("Beijing - Tianjin", 34, 85, 620, 400, 150, 0, 0, false, 3, 2, 1, 0, 0, 0, 0, 5),
        // 5 - 0.25 - 0.25 = 4.5: four stars (half to even)
        new VoyageCase("Shanghai - Hangzhou", 40, 60, 500, 300, 0, 1, 10, false, 0, 0, 0, 1, 0, 0, 0, 4),
        // 4.75 - 0.5 - 0.5 - 0.25 = 3.5: four stars (half to even)
        new VoyageCase("Wuhan - Xian", 20, 120, 900, 350, 100, 1, 10, true, 0, 0, 0, 2, 2, 0, 0, 4),
        // 5 - 2 + 0.25 = 3.25: three stars
        new VoyageCase("Chengdu - Xian", 30, 50, 400, 300, 0, 0, 0, false, 1, 0, 0, 4, 2, 1, 1, 3),
        // costs above income: the total is 0 and pays no bonus; 5 - 3.5 = 1.5: two stars (half to even)
        new VoyageCase("Jinan - Nanjing", 5, 40, 800, 300, 50, 3, 30, false, 0, 0, 0, 6, 4, 1, 0, 2),
        // far below: one star
        new VoyageCase("Berlin - Munich", 45, 70, 700, 500, 0, 5, 50, true, 0, 0, 0, 10, 8, 2, 3, 1),
    };

    /// <summary>
    /// Counts and money have similar names: Catering is the cost and Served the number of meals
    /// events, RedLights is the number of offences and Fines what they cost. Swapping a pair would
    /// change both the total and the stars.
    /// </summary>
    static Player.Voyage Make(VoyageCase c) => new()
    {
        name = c.Name, passengerCount = c.Passengers, ticketPrice = c.Ticket, fuelPrice = c.Fuel, driverSalary = c.Salary,
        cateringPrice = c.Catering, trafficPenalty = c.RedLights, trafficPenaltyPrice = c.Fines, ticketExpensive = c.Expensive,
        comfort = c.Comfort, catering = c.Served, rest = c.Rests, accident = c.Accidents, fastSpeed = c.Speeding,
        passengerPenalty = c.Penalties, outOfFuel = c.OutOfFuel,
    };

    /// <summary>
    /// Builds the expected text from base units: converted to the player's currency first, then
    /// grouped with dots, as the screen shows it.
    /// </summary>
    static string Amount(string sign, int baseUnits) => sign + ComponentExtensions.AddSeparatorInInt(CurrencyManager.ins!.ConvertMoney(baseUnits), ".");

    [Theory]
    [MemberData(nameof(Voyages))]
    public void The_result_counts_up_the_voyage_and_pays_its_star_bonus_once(VoyageCase c)
    {
        using var r = new TripRig(money: 1000);
        var voyage = Make(c);
        MissionManager.ins!.mission.voyage = voyage;
        var success = r.Hud.success!;
        // Without a provider the second page must not offer the video button, which is checked
        // further down.
        UIGameSuccess.RewardedVideo = null;
        success.Show(voyage, 3 * 3600 + 5 * 60 + 9);
        Assert.True(TripRig.Shown(UIGame.ScreenSuccess));
        Assert.False(TripRig.Shown(UIGame.ScreenGame));
        Assert.Equal("03:05:09", success.txtTime!.Value);
        Assert.Equal(StringExtensions.ConvertTurkishChars(c.Name), success.txtVoyage!.Value);
        Assert.True(r.Hud.uiCamera!.GameObject.ActiveSelf);

        // The first voyage gives 34 * 85 = 2890 income, 1170 costs and a total of 1720. The one
        // from Jinan earns 200 against 1180 and is held at 0.
        int income = c.Passengers * c.Ticket, costs = c.Fuel + c.Salary + c.Catering, total = Math.Max(0, income - costs - c.Fines);
        // a figure a second, each counted up in half a second
        r.RunFor(0.9f);
        Assert.Equal("+0", success.txtIncoming!.Value);
        // The clock now stands at 1.6 s: the income started at 1 s and finished at 1.5 s, and the
        // costs, due at 2 s, still show their starting text.
        r.RunFor(0.7f);
        Assert.Equal(Amount("+", income), success.txtIncoming!.Value);
        Assert.Equal("-0", success.txtOutgoing!.Value);
        // At 6 s the four figures have all finished, the last of them at about 4.5 s.
        r.RunFor(4.4f);
        Assert.Equal(income, voyage.GetIncome());
        Assert.Equal(total, voyage.GetTotalIncome());
        Assert.Equal(Amount("+", income), success.txtIncoming!.Value);
        Assert.Equal(Amount("-", costs), success.txtOutgoing!.Value);
        Assert.Equal(c.RedLights > 0 ? Amount("-", c.Fines) : "-0", success.txtPenalty!.Value);
        Assert.Equal(Amount("+", total), success.txtTotal!.Value);
        Assert.Equal(1000, Player.Instance.Money);          // the settlement paid the total before

        // The first page goes at once, the second comes about a second later.
        success.BtnClose1();
        Assert.False(success.success1!.ActiveSelf);
        r.RunFor(1.1f);
        Assert.True(success.success2!.ActiveSelf);
        int bonus = UIGameSuccess.Bonus(c.Stars, total);
        Assert.Equal(c.Stars, UIGameSuccess.StarLevel(voyage));
        Assert.Equal(bonus, success.bonusMoney);
        // The whole bonus is already credited here, although its figure on the screen is still to
        // count up.
        Assert.Equal(1000 + bonus, Player.Instance.Money);
        // The texts are numbered the other way round from the stars: five stars read Success1, one
        // star Success5.
        Assert.Equal(Localization.Get("Success" + (6 - c.Stars).ToString(System.Globalization.CultureInfo.InvariantCulture)), success.txtFx!.Value);
        r.RunFor(3f);
        Assert.Equal(c.Stars, success.fxController!.LitCount());
        Assert.Equal(Amount("+", bonus), success.txtBonus!.Value);
        Assert.True(success.celebration!.LiveParticles() > 0);
        Assert.False(success.btnWatch!.GameObject.ActiveSelf);   // no video provider: not offered

        success.BtnClose2();
        Assert.True(r.G.RunUntil(() => r.G.ActiveScene == GameScenes.Menu, 20f));
        // Read again after the scene change, to show that leaving the screen does not pay the
        // bonus a second time.
        Assert.Equal(1000 + bonus, Player.Instance.Money);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_watched_video_pays_the_bonus_a_second_time_once(bool watched)
    {
        using var r = new TripRig(money: 0);
        var voyage = new Player.Voyage { passengerCount = 20, ticketPrice = 75, fuelPrice = 300, driverSalary = 200 };   // total 1000, 5 stars
        var success = r.Hud.success!;
        int asked = 0;
        // Stands in for a video provider: it counts the requests and answers at once with the
        // outcome of the case.
        UIGameSuccess.RewardedVideo = done => { asked++; done(watched); };
        try
        {
            success.Show(voyage, 60);
            success.BtnClose1();
            r.RunFor(1.2f);
            Assert.Equal(2500, Player.Instance.Money);
            Assert.True(success.btnWatch!.GameObject.ActiveSelf);
            success.btnWatch.Click();
            Assert.Equal(1, asked);
            Assert.Equal(watched ? 5000 : 2500, Player.Instance.Money);
            Assert.Equal(!watched, success.btnWatch.GameObject.ActiveSelf);
            // Calls the handler directly, past the hidden button. After a watched video the money
            // must stay at 5000; after an unwatched one it stays at 2500.
            success.BtnWatchAdsX2();
            Assert.Equal(watched ? 5000 : 2500, Player.Instance.Money);
            r.RunFor(1f);
            if (watched) Assert.Equal(Amount("+", 5000), success.txtBonus!.Value);
        }
        finally { UIGameSuccess.RewardedVideo = null; }
    }

    [Fact]
    public void A_result_shown_from_the_pause_runs_in_normal_time_and_reaches_the_menu()
    {
        using var r = new TripRig(money: 0);
        var hud = r.Hud;
        var voyage = new Player.Voyage { passengerCount = 20, ticketPrice = 75, fuelPrice = 300, driverSalary = 200 };
        hud.PauseToggle();                       // the auto-park pauses, then settles at once
        hud.success!.Show(voyage, 60);
        Assert.False(hud.gamePaused);
        Assert.False(TripRig.Shown(UIGame.ScreenPause));
        r.RunFor(0.5f);
        Assert.Equal((1f, 1f), (Time.TimeScale, AudioListener.Volume));   // the pause on its way was called off
        // Completes the 6 s that the count-up needs. A time scale left at 0 by the pause would
        // leave the total unfinished.
        r.RunFor(5.5f);
        Assert.Equal(Amount("+", 1000), hud.success.txtTotal!.Value);
        hud.success.BtnClose1();
        r.RunFor(1.2f);
        Assert.Equal(2500, Player.Instance.Money);
        hud.success.BtnClose2();
        Assert.True(r.G.RunUntil(() => r.G.ActiveScene == GameScenes.Menu, 20f));
    }

    [Fact]
    public void Game_over_shows_once_pays_nothing_and_offers_its_buttons_after_1_5_s()
    {
        using var r = new TripRig(money: 700);
        var lines = new List<string>();
        void Listen(string text, string stack, LogLevel level) { if (text.StartsWith("=====UIGameOver", StringComparison.Ordinal)) lines.Add(text); }
        Log.MessageReceived += Listen;
        try
        {
            var over = r.Hud.gameover!;
            // Puts the remaining time on the screen first, so that the check for it being hidden
            // has something to prove.
            r.Hud.ShowTimer();
            over.Show();
            Assert.True(TripRig.Shown(UIGame.ScreenGameOver));
            Assert.False(TripRig.Shown(UIGame.ScreenGame));
            Assert.False(r.Hud.remainingTime!.ActiveSelf);
            // Show was called without a reason, and the crash text is what appears.
            Assert.Equal(Localization.Get(UIGameOver.ReasonCrash), over.txtReason!.Value);
            Assert.False(over.buttonsGameOver!.ActiveSelf);
            r.RunFor(1.4f);
            Assert.False(over.buttonsGameOver.ActiveSelf);
            r.RunFor(0.2f);
            Assert.True(over.buttonsGameOver.ActiveSelf);
            // A repeated call adds only the line ending in 1 to the log, not the one ending in 2,
            // which shows that it stops early.
            over.Show();
            Assert.Equal(new[] { "=====UIGameOver====1", "=====UIGameOver====2", "=====UIGameOver====1" }, lines);
            Assert.Equal(700, Player.Instance.Money);
            over.BtnRetry();
            Assert.True(r.G.RunUntil(() => r.G.ActiveScene == GameScenes.Game, 20f));
        }
        finally { Log.MessageReceived -= Listen; }
    }
}
