/*
 * Checks how the menu sends out a voyage by calling the Works page's handlers and reading back its
 * widgets and the Player store. Planned boots the menu, gives terminals and perhaps drivers, and
 * picks a route; BtnCreateVoyage then opens the choice of driver, and OnClickPlay or
 * OnClickSendToWork starts the sale. The sale runs to its stored end or a gold skip, then through
 * a countdown to the start button or, for a hired driver, a stored voyage. The settlement tests
 * skip the page: they store voyages with RunningVoyage and call ControlReturnedDrivers. Works and
 * Player are static, so the order of calls matters.
 */
using System.Globalization;
using static Overland.Tests.VoyageTestKit;

namespace Overland.Tests;

/// <summary>The voyages page's dispatch: who drives, the ticket sale on the wall clock, the voyage made, the settlement.</summary>
public class VoyageDispatchTests
{
    /// <summary>
    /// Terminals and drivers are in place before the page opens, and two steps pass before the
    /// route is picked. With a pool size of 0 nobody is hired and the ids are ignored. The caller
    /// owns the returned host and has to dispose it.
    /// </summary>
    static GameHost Planned(int poolSize = 0, params int[] hired)
    {
        var g = Menu();
        Own("Tianjin", "Beijing", "Wuhan");
        if (poolSize > 0) Hire(poolSize, hired);
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        Plan("Tianjin", "Beijing");
        return g;
    }

    /// <summary>
    /// With an empty driver list the page hides the drivers' card and leaves selectedDriver null,
    /// so code behind the dialog has to cope with no driver at all.
    /// </summary>
    [Fact]
    public void Without_hired_drivers_only_the_own_drive_card_shows_centred()
    {
        using var g = Planned();
        var j = Works;
        j.BtnCreateVoyage();
        g.Steps(2);
        Assert.True(MenuTestKit.Shown(MenuScreens.WorksSelectDriver));
        Assert.False(j.driversObject!.ActiveSelf);
        // An X of 0 is the centre; the next test expects another X as soon as the drivers' card
        // stands beside this one.
        Assert.Equal(0f, ((RectTransform)j.playerObject!.Transform).AnchoredPosition.X);
        Assert.Null(j.selectedDriver);
    }

    /// <summary>
    /// Three drivers of a pool of four are hired in the order 3, 1, 2. The card still starts at id
    /// 1, which shows that it sorts by id and not by time of hiring.
    /// </summary>
    [Fact]
    public void The_driver_and_bus_cards_step_through_drivers_by_id_and_buses_by_model_within_their_ends()
    {
        using var g = Planned(4, 3, 1, 2);
        var j = Works;
        // A second bus of the same model gives the bus card something to step to; it gets id 2.
        Player.AddVehicle(Player.GetVehicle(1)!.assetId, 0, 0, 0, 0);
        j.BtnCreateVoyage();
        g.Steps(2);
        Assert.True(j.driversObject!.ActiveSelf);
        Assert.NotEqual(0f, ((RectTransform)j.playerObject!.Transform).AnchoredPosition.X);
        Assert.Equal(1, j.selectedDriver!.id);
        Assert.Equal("D1", j.txtDriverName!.Value);
        // A step back from the first driver is held there and does not wrap round to the last.
        j.OnClickNextDriver(-1);
        Assert.Equal(1, j.selectedDriver!.id);
        j.OnClickNextDriver(1);
        j.OnClickNextDriver(1);
        // Three steps from index 0 would reach 3, but with three drivers the index stops at 2,
        // which is driver 3.
        j.OnClickNextDriver(1);
        Assert.Equal(3, j.selectedDriver!.id);
        Assert.Equal(2, j.selectedDriverIndex);
        // Stepping through the drivers leaves the chosen bus alone.
        Assert.Equal(1, j.selectedVehicle!.id);
        j.OnClickNextVehicle(1);
        Assert.Equal(2, j.selectedVehicle!.id);
        Assert.StartsWith("2-", j.txtVehicleName!.Value);
        Assert.EndsWith(" LT PER KM", j.txtVehicleConsumption!.Value);
        Assert.True(j.btnSendToWork!.ActiveSelf);
    }

    /// <summary>
    /// Driver and bus are checked separately: a working driver hides the bus card altogether, while
    /// a free driver facing a working bus keeps the card with a mark on it. The send button shows
    /// only when both are free.
    /// </summary>
    [Fact]
    public void A_working_driver_shows_the_time_left_or_no_internet_and_cannot_be_sent()
    {
        using var g = Planned(2, 1, 2);
        // Driver 1 takes bus 1 for 90 minutes, so driver 2 and the bus added next are the free
        // pair.
        RunningVoyage(1, 1, TimeSpan.FromMinutes(90));
        Player.AddVehicle(Player.GetVehicle(1)!.assetId, 0, 0, 0, 0);
        var j = Works;
        j.BtnCreateVoyage();
        g.Steps(3);
        Assert.True(j.remainingTime!.ActiveSelf);
        Assert.False(j.vehiclesObject!.ActiveSelf);
        Assert.False(j.btnSendToWork!.ActiveSelf);
        // Some steps have already run, so the time left has dropped just under 01:30:00; the
        // seconds stay open because they depend on the steps taken.
        Assert.StartsWith("01:29:", j.txtRemainingTime!.Value);
        // the next driver is free, but the first bus is on the road
        j.OnClickNextDriver(1);
        Assert.False(j.remainingTime.ActiveSelf);
        Assert.True(j.vehiclesObject.ActiveSelf);
        Assert.True(j.vehicleWorking!.ActiveSelf);
        Assert.False(j.btnSendToWork.ActiveSelf);
        j.OnClickNextVehicle(1);
        Assert.False(j.vehicleWorking.ActiveSelf);
        Assert.True(j.btnSendToWork.ActiveSelf);
        j.OnClickNextDriver(-1);
        App.InternetReachability = NetworkReachability.NotReachable;
        // Called directly to refresh the text at once instead of waiting for the page to do it.
        j.ControlWorking();
        Assert.Equal("NO INTERNET", j.txtRemainingTime.Value);
    }

    /// <summary>
    /// Both refusals come before a sale is stored, so VoyageStarting has to stay false after each.
    /// </summary>
    [Fact]
    public void Sending_a_driver_needs_the_network_and_driving_needs_a_free_bus()
    {
        using var g = Planned(1, 1);
        var j = Works;
        j.BtnCreateVoyage();
        App.InternetReachability = NetworkReachability.NotReachable;
        j.OnClickSendToWork();
        Assert.Equal(Localization.Get("NoInternet"), Message);
        Assert.False(Player.Instance.VoyageStarting);
        // The first message is closed so that the next check reads the one OnClickPlay raises.
        CloseMessage();
        App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        var bus = Player.GetVehicle(1)!;
        // This is the company's one bus, so marking it as working leaves no free bus for the
        // player's own drive.
        bus.isWorking = true;
        Player.UpdateVehicle(bus);
        j.OnClickPlay();
        Assert.Equal(Localization.Get("AllCarsWorking"), Message);
        Assert.False(Player.Instance.VoyageStarting);
    }

    /// <summary>
    /// Follows one sale from the first ticket to the start button, in three stages: the opening
    /// state, 100 seconds of sampling, then the end and the countdown.
    /// </summary>
    [Fact]
    public void The_sale_counts_tickets_every_one_to_three_seconds_adds_competitors_and_ends_on_the_wall_clock()
    {
        using var g = Planned();
        var j = Works;
        // a long sale: every competitor arrives
        UIManager.ins!.settings!.waitTimes!.times[0].time = 120;
        // Replaces the drawn number with a known target. The counter opens at 1, so 29 more sales
        // at no more than 3 s apart take at most 87 s and fit into the 100 s loop below.
        j.ticketSold = 30;
        j.BtnCreateVoyage();
        j.OnClickPlay();
        Assert.False(MenuTestKit.Shown(MenuScreens.WorksSelectDriver));
        Assert.True(j.voyageStartingObj!.ActiveSelf);
        Assert.False(j.voyageObj!.ActiveSelf);
        Assert.True(Player.Instance.VoyageStarting);
        Assert.Equal(WallClock.Now.AddSeconds(120), Player.Instance.VoyageStartingTime, TimeSpan.FromSeconds(0.1));
        Assert.Equal("1", j.txtStartingTicketSold!.Value);
        Assert.Single(Items<ButtonCompany>(j.gridCompany!, j.companyTemplate));

        // the tickets: one more every 1 to 3 s
        var seen = new List<(float at, int sold)> { (0f, 1) };
        float t = 0f;
        while (t < 100f)
        {
            // Six steps count as 0.1 s, so the sampling is ten times a second and a sale is
            // noticed up to 0.1 s late.
            g.Steps(6);
            t += 0.1f;
            int sold = int.Parse(j.txtStartingTicketSold.Value, CultureInfo.InvariantCulture);
            // Only changes are recorded, so two neighbouring entries are two successive sales.
            if (sold != seen[^1].sold) seen.Add((t, sold));
        }
        Assert.Equal(30, seen[^1].sold);
        for (int i = 1; i < seen.Count; i++)
        {
            // A jump of two between samples would mean that a sale was doubled.
            Assert.Equal(seen[i - 1].sold + 1, seen[i].sold);
            // The drawn gap is 1 to 3 s; the bounds are a little wider because both ends are
            // sampled in steps of 0.1 s.
            Assert.InRange(seen[i].at - seen[i - 1].at, 0.9f, 3.2f);
        }
        var rows = Items<ButtonCompany>(j.gridCompany!, j.companyTemplate);
        Assert.Equal(5, rows.Count);
        // Comparing the distinct names with the row count shows that no two rows share a name.
        Assert.Equal(5, rows.Select(r => r.txtCompanyName!.Value).Distinct().Count());
        foreach (var r in rows)
        {
            Assert.InRange(r.maxPassengerCount, 30, 49);
            // A row's passengers never pass the row's own maximum, which is itself between 30 and
            // 49.
            Assert.InRange(r.passengerCount, 2, r.maxPassengerCount);
            Assert.StartsWith(CityNames.Of(City("Tianjin")) + " - ", r.txtRoute!.Value);
        }

        // the end: "Starting", then 3 2 1 0 and the start button
        Assert.True(g.RunUntil(() => j.txtStartingRemainingTime!.Value == Localization.Get("Starting"), 25f));
        // The text changes when the stored end is reached, which ties the display to the wall
        // clock and not to a counter of its own.
        Assert.Equal(WallClock.Now, Player.Instance.VoyageStartingTime, TimeSpan.FromSeconds(0.2));
        Assert.True(g.RunUntil(() => j.txtStartingRemainingTime!.Value == "3", 2.2f));
        // From 3 to 0 is three seconds, with 0.2 s to spare.
        Assert.True(g.RunUntil(() => j.txtStartingRemainingTime!.Value == "0", 3.2f));
        Assert.False(j.countdownObj!.ActiveSelf);
        Assert.True(j.startObj!.ActiveSelf);
        Assert.Equal(5, Items<ButtonCompany>(j.gridCompany!, j.companyTemplate).Count);
    }

    /// <summary>
    /// The sale keeps its configured length here. At one ticket a second at the fastest, some 10 s
    /// could bring the counter to about 11, so a reading of 30 can only come from the jump at the
    /// end.
    /// </summary>
    [Fact]
    public void The_end_of_the_sale_jumps_to_the_drawn_tickets()
    {
        using var g = Planned();
        var j = Works;
        j.ticketSold = 30;
        j.BtnCreateVoyage();
        j.OnClickPlay();
        g.RunFor(10.2f);
        Assert.Equal("30", j.txtStartingTicketSold!.Value);
        Assert.Equal(CurrencyManager.ins!.MoneyToString(j.selectedTicketPrice * 30, false), j.txtStartingTotalPrice!.Value);
        // The repeating sale has to be cancelled with the jump, or the next tick would count past
        // the drawn number.
        Assert.False(j.IsInvoking(nameof(Jobs.SellTicket)));
    }

    /// <summary>Names in the country's list (| separates lines), draws → the names drawn first (any order), then "#" for a numbered one.</summary>
    [Theory]
    [InlineData("A|B|C|D|E", 5, "A,B,C,D,E")]
    [InlineData("A||  |B", 2, "A,B")]              // blank lines are no names
    [InlineData("A", 3, "A,#,#")]                  // numbered once the list is used up
    [InlineData("A|B", 5, "A,B,#,#,#")]
    public void Competitor_names_come_from_the_unused_ones_then_numbered(string lines, int draws, string expected)
    {
        using var g = Planned();
        var j = Works;
        // Splitting, trimming and dropping blanks happen here, so the row with blank lines hands
        // the page just A and B.
        j.nameList = lines.Split('|').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        // Names drawn before this point would otherwise count as used and be skipped.
        j.usedNameList.Clear();
        var drawn = new List<string>();
        for (int i = 0; i < draws; i++) drawn.Add(j.GetRandomCompanyName());
        // Holds for numbered names as well: two draws of "A" with a number must not get the same
        // number.
        Assert.Equal(draws, drawn.Distinct().Count());
        var want = expected.Split(',');
        var named = want.Where(w => w != "#").ToList();
        // Both sides are sorted because the unused names come in random order; what counts is that
        // all of them come before a numbered one.
        Assert.Equal(named.OrderBy(x => x), drawn.Take(named.Count).OrderBy(x => x));
        // A numbered name is a name from the list, a space and digits. With A and B and five
        // draws, the last three have this form.
        foreach (var n in drawn.Skip(named.Count))
            Assert.Matches("^(" + string.Join("|", j.nameList) + ") [0-9]+$", n);
    }

    /// <summary>
    /// With no list to draw from, the localized word for a competitor becomes the start of the
    /// name, and the names still have to differ.
    /// </summary>
    [Fact]
    public void A_country_without_names_still_gets_distinct_competitors()
    {
        using var g = Planned();
        var j = Works;
        j.nameList = new List<string>();
        var drawn = Enumerable.Range(0, 5).Select(_ => j.GetRandomCompanyName()).ToList();
        Assert.Equal(5, drawn.Distinct().Count());
        Assert.All(drawn, n => Assert.StartsWith(Localization.Get("CompetitorCompany"), n));
    }

    [Fact]
    public void A_competitor_shows_three_four_or_five_stars_one_third_four_ninths_and_two_ninths_of_the_time()
    {
        using var g = Planned();
        var j = Works;
        j.nameList = new List<string> { "A" };
        // A single row is created and reused for all draws; it is set active by hand so that its
        // stars can be counted.
        var row = EngineObject.Instantiate(j.companyTemplate!, j.gridCompany!).GetComponent<ButtonCompany>()!;
        row.GameObject.SetActive(true);
        // Indexed by the number of lit stars, 0 to 5, hence six places.
        var counts = new int[6];
        const int n = 1800;
        for (int i = 0; i < n; i++)
        {
            row.Setup(City("Tianjin"), City("Beijing"), 10, 30);
            // Drops any calls Setup has scheduled on the row, so that repeated setups do not pile
            // them up.
            row.CancelInvoke();
            counts[row.imgStars.Count(s => s!.ActiveSelf)]++;
        }
        Assert.Equal(0, counts[0] + counts[1] + counts[2]);
        // Of 1800 draws 600, 800 and 400 are expected for three, four and five stars. The margin
        // of 90 is more than four standard deviations (about 21 at the widest), so chance alone
        // will hardly fail the test.
        Assert.InRange(counts[3], n / 3 - 90, n / 3 + 90);
        Assert.InRange(counts[4], n * 4 / 9 - 90, n * 4 / 9 + 90);
        Assert.InRange(counts[5], n * 2 / 9 - 90, n * 2 / 9 + 90);
    }

    /// <summary>
    /// Presses the skip in four situations: without gold, during the sale, at "Starting" and after
    /// the countdown. Only the second may cost anything.
    /// </summary>
    [Fact]
    public void The_gold_skip_takes_one_gold_only_while_the_sale_runs()
    {
        using var g = Planned();
        var j = Works;
        var p = Player.Instance;
        p.Gold = 0;
        Player.SavePlayer(p);
        j.BtnCreateVoyage();
        j.OnClickPlay();
        j.Btn_StartTimeNow();
        g.Steps(3);
        // Without gold the press changes nothing and the timer runs on.
        Assert.True(j.timerStartingRemainingTime!.GetStatus());

        Player.AddGold(3);
        j.Btn_StartTimeNow();
        Assert.Equal(2, Player.Instance.Gold);
        g.Steps(3);
        Assert.False(j.timerStartingRemainingTime.GetStatus());
        // The skip has to stop the notification timer together with the sale's, or it would still
        // report the end of a sale that is already over.
        Assert.False(j.timerNotification!.GetStatus());
        Assert.Equal(Localization.Get("Starting"), j.txtStartingRemainingTime!.Value);
        // the countdown: the wait is over, nothing more to pay for
        j.Btn_StartTimeNow();
        g.RunFor(6f);
        j.Btn_StartTimeNow();
        // Still 2 of the 3 gold added: one was paid for the skip, none for the two later presses.
        Assert.Equal(2, Player.Instance.Gold);
        Assert.True(j.startObj!.ActiveSelf);
    }

    /// <summary>
    /// The sale lasts about 10 s here. Three seconds on the page and four away leave about three,
    /// and the second absence of four seconds outlasts them.
    /// </summary>
    [Fact]
    public void A_sale_ending_while_the_page_is_hidden_lights_the_tab_badge_and_resumes_from_the_stored_end()
    {
        using var g = Planned();
        var j = Works;
        j.BtnCreateVoyage();
        j.OnClickPlay();
        g.RunFor(3f);
        MenuScreens.Open(MenuScreens.MainMenu);
        g.RunFor(4f);
        // back during the sale: the countdown goes on from the stored end
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        Assert.True(j.voyageStartingObj!.ActiveSelf);
        // A timer started afresh on reopening would show the full length; 2 to 3 s shows that it
        // was set from the stored end.
        Assert.InRange(j.timerStartingRemainingTime!.GetRemainingTime(), 2, 3);
        MenuScreens.Open(MenuScreens.MainMenu);
        // Checked right after leaving, so that the badge below can only come from the sale running
        // out.
        Assert.False(j.notification!.ActiveSelf);
        g.RunFor(4f);
        Assert.True(j.notification.ActiveSelf);
        MenuScreens.Open(MenuScreens.Works);
        g.RunFor(6f);
        Assert.True(j.startObj!.ActiveSelf);
    }

    /// <summary>
    /// Loading the menu scene again stands for the restart. The pending sale is in the Player store
    /// and would survive it, so the page has to clear it.
    /// </summary>
    [Fact]
    public void A_pending_sale_from_before_a_restart_is_cancelled_and_the_page_plans_afresh()
    {
        using var g = Planned();
        var j = Works;
        j.BtnCreateVoyage();
        j.OnClickPlay();
        Assert.True(Player.Instance.VoyageStarting);
        g.Load(GameScenes.Menu);
        g.Steps(2);
        MenuScreens.Open(MenuScreens.Works);
        g.Steps(2);
        // Works is read again from here on, because the load replaces the page and its widgets.
        Assert.False(Player.Instance.VoyageStarting);
        Assert.True(Works.voyageObj!.ActiveSelf);
        Assert.False(Works.voyageStartingObj!.ActiveSelf);
        Assert.Null(Works.selectedCityFrom);
    }

    /// <summary>Planned driving seconds, speed bonus, test mode → the hired voyage's seconds and the reminder's delay.</summary>
    [Theory]
    [InlineData(9000, 50, false, 600, 630)]
    [InlineData(9000, 50, true, 10, 40)]
    [InlineData(9000, 5, false, 857, 887)]
    [InlineData(13140, 0, false, 1314, 1344)]
    public void A_hired_voyage_lasts_a_tenth_of_the_drive_shortened_by_the_speed_bonus(int routeSeconds, int bonus, bool testMode, int seconds, int push)
    {
        // A tenth of the drive is divided by 1 plus the bonus in percent: 9000 s gives 900, and
        // 900 / 1.5 = 600; with a bonus of 5, 900 / 1.05 = 857.1, cut to 857. Test mode replaces
        // the result with 10 s, so DriverDuration is not asked then.
        if (!testMode) Assert.Equal(seconds, Jobs.DriverDuration(routeSeconds, bonus));
        using var g = Planned(1, 1);
        var j = Works;
        Drivers.ins!.drivers[0].speedBonus = bonus;
        UIManager.ins!.settings!.testMode = testMode;
        // Overwrites the planned route's own duration; CreateVoyage reads this field and the two
        // selections below.
        j.routeDuration = routeSeconds;
        j.selectedDriver = Player.GetDriver(1);
        j.selectedVehicle = Player.GetVehicle(1);
        // The count before the call is also the index of the first request posted by it.
        int posted = xLib.MnOneSignal.Posted.Count;
        var v = j.CreateVoyage(true)!;
        Assert.Equal(seconds, (v.timeEnd - v.timeStart).TotalSeconds, 3);
        var request = xLib.MnOneSignal.Posted[posted];
        Assert.Equal(UIManager.ins.settings.oneSignalJobsId, request["template_id"]);
        // The "U" format writes universal time in whole seconds, so the comparison below is made
        // in UTC and allows 1.5 s. The reminder is due 30 s after the voyage ends, as 600 and 630
        // show.
        var at = DateTime.ParseExact((string)request["send_after"], "U", CultureInfo.CurrentCulture);
        Assert.Equal(WallClock.Now.ToUniversalTime().AddSeconds(push), at, TimeSpan.FromSeconds(1.5));
        Assert.True(Player.GetDriver(1)!.isWorking);
        Assert.True(Player.GetVehicle(1)!.isWorking);
        Assert.Equal(2600, v.driverSalary);
        Assert.True(v.isActive);
        // The store hands back the very object CreateVoyage returned, not a copy.
        Assert.Same(Player.GetVoyage(v.id), v);
    }

    /// <summary>Experience → the band every draw of the passengers' happiness falls in (both ends included).</summary>
    [Theory]
    [InlineData(0, 4.0f, 4.2f)]
    [InlineData(2, 4.0f, 4.2f)]
    [InlineData(3, 4.2f, 4.4f)]
    [InlineData(5, 4.2f, 4.4f)]
    [InlineData(6, 4.4f, 4.6f)]
    [InlineData(8, 4.4f, 4.6f)]
    [InlineData(9, 4.6f, 4.8f)]
    [InlineData(12, 4.6f, 4.8f)]
    [InlineData(13, 4.8f, 5.0f)]
    [InlineData(40, 4.8f, 5.0f)]
    public void A_hired_drivers_passengers_are_happier_with_more_experience(int experience, float min, float max)
    {
        // Collects the extremes of 500 draws. Each has to fall within 0.02 of its end of the band,
        // so a band that is too narrow fails as surely as one that is too wide. The bands change
        // at 3, 6, 9 and 13 years' worth of experience points.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 500; i++)
        {
            float h = Jobs.GetDriverVoyageHapiness(experience);
            lo = Math.Min(lo, h);
            hi = Math.Max(hi, h);
        }
        Assert.InRange(lo, min, min + 0.02f);
        Assert.InRange(hi, max - 0.02f, max);
    }

    /// <summary>What happened to the driver or the bus between the pick and the end of the sale → the message.</summary>
    [Theory]
    [InlineData("driver dismissed", "DriverGone")]
    [InlineData("driver working", "DriverBusy")]
    [InlineData("bus sold", "VehicleGone")]
    [InlineData("bus working", "VehicleWorking")]
    public void The_voyage_refuses_a_driver_or_bus_that_is_gone_or_working(string change, string term)
    {
        using var g = Planned(2, 1, 2);
        var j = Works;
        int asset = Player.GetVehicle(1)!.assetId;
        Player.AddVehicle(asset, 0, 0, 0, 0);
        j.BtnCreateVoyage();
        j.OnClickSendToWork();
        Assert.True(Player.Instance.VoyageStarting);
        // The picked driver counts as on the road from the start of the sale, before any voyage
        // exists.
        Assert.True(j.IsDriverOnTheRoad(1));
        Assert.False(j.IsDriverOnTheRoad(2));
        switch (change)
        {
            case "driver dismissed": Player.RemoveDriver(1); break;
            // Driver 1 leaves with bus 2, so the picked bus stays free and only the driver can be
            // the reason to refuse. The bus case below crosses them the other way.
            case "driver working": RunningVoyage(1, 2, TimeSpan.FromHours(1)); break;
            case "bus sold": Player.RemoveVehicle(1); break;
            case "bus working": RunningVoyage(2, 1, TimeSpan.FromHours(1)); break;
        }
        // Counted after the change, because RunningVoyage adds a voyage of its own.
        int voyages = Player.Instance.Voyages.Count;
        j.Btn_StartTimeNow();
        // Long enough for the countdown to finish, which is when the driver and the bus are
        // checked again.
        g.RunFor(6.5f);
        Assert.Equal(Localization.Get(term), Message);
        Assert.Equal(voyages, Player.Instance.Voyages.Count);
        // A refusal also ends the sale and returns to planning; otherwise the page would stay
        // stuck in a finished sale.
        Assert.False(Player.Instance.VoyageStarting);
        Assert.True(j.voyageObj!.ActiveSelf);
        Assert.False(MenuTestKit.Shown(MenuScreens.WorksDriverInfo));
    }

    /// <summary>
    /// Leaving and reopening the page twice must neither lose the countdown nor start a second one
    /// beside it, as each would end in a voyage.
    /// </summary>
    [Fact]
    public void Reopening_the_page_during_the_final_countdown_makes_one_voyage()
    {
        using var g = Planned(1, 1);
        var j = Works;
        j.BtnCreateVoyage();
        j.OnClickSendToWork();
        j.Btn_StartTimeNow();
        // Lands between the skip and the end of the countdown, where a reopened page has to pick
        // up again.
        g.RunFor(3.5f);
        MenuScreens.Open(MenuScreens.MainMenu);
        g.RunFor(0.5f);
        MenuScreens.Open(MenuScreens.Works);
        g.RunFor(0.5f);
        MenuScreens.Open(MenuScreens.MainMenu);
        MenuScreens.Open(MenuScreens.Works);
        g.RunFor(8f);
        Assert.Single(Player.Instance.Voyages, v => v.isDriver);
        Assert.True(MenuTestKit.Shown(MenuScreens.WorksDriverInfo));
        Assert.False(Player.Instance.VoyageStarting);
    }

    // Settlement ---------------------------------------------------------------------------------

    /// <summary>Seconds to the end, passengers, ticket, fuel, salary → settled, money paid.</summary>
    [Theory]
    [InlineData(-10, 20, 30, 100, 50, true, 450)]
    [InlineData(-1, 10, 10, 100, 50, true, 0)]         // a loss pays nothing
    [InlineData(10, 20, 30, 100, 50, false, 0)]        // still on the road
    public void A_hired_voyage_settles_after_its_end_and_pays_its_total_income(int endsIn, int passengers, int ticket, int fuel, int salary, bool settled, int paid)
    {
        // Income is passengers times ticket less fuel and salary: 20 × 30 - 100 - 50 = 450. In the
        // second row 10 × 10 - 150 = -50, which is paid as 0 and not taken from the money.
        using var g = Menu();
        Own("Tianjin", "Beijing");
        Hire(1, 1);
        // Set up before the settlement so that it can catch the lines handed to the return panel.
        var panel = ReturnPanel();
        var v = RunningVoyage(1, 1, TimeSpan.FromSeconds(endsIn), passengers, ticket, fuel, salary);
        var p = Player.Instance;
        int money = p.Money, count = p.VoyageCountDrivers;
        float points = p.CompanyPoint;
        Works.ControlReturnedDrivers();
        Assert.Equal(money + paid, Player.Instance.Money);
        Assert.Equal(!settled, Player.GetVoyage(v.id)!.isActive);
        Assert.Equal(!settled, Player.GetDriver(1)!.isWorking);
        Assert.Equal(!settled, Player.GetVehicle(1)!.isWorking);
        Assert.Equal(count + (settled ? 1 : 0), Player.Instance.VoyageCountDrivers);
        // The points and the drivers' voyage count depend on settling alone, so the loss in the
        // second row earns them too.
        Assert.Equal(points + (settled ? 4.5f : 0f), Player.Instance.CompanyPoint, 3);
        Assert.Equal(settled ? 1 : 0, panel.Lines.Count);
        if (settled) Assert.Equal(("D1", paid), (panel.Lines[0].driver.driverName, panel.Lines[0].money));
    }

    [Fact]
    public void A_settlement_pays_once_and_tolerates_a_missing_driver_or_bus()
    {
        using var g = Menu();
        Own("Tianjin", "Beijing");
        Hire(2, 1, 2);
        var panel = ReturnPanel();
        int asset = Player.GetVehicle(1)!.assetId;
        Player.AddVehicle(asset, 0, 0, 0, 0);
        var a = RunningVoyage(1, 1, TimeSpan.FromSeconds(-5));
        var b = RunningVoyage(2, 2, TimeSpan.FromSeconds(-5));
        // Removed only after both voyages are stored: the first then lacks its driver and the
        // second its bus, while the other half of each pair still has to be freed.
        Player.RemoveDriver(1);
        Player.RemoveVehicle(2);
        int money = Player.Instance.Money;
        Works.ControlReturnedDrivers();
        Assert.Equal(money + a.GetTotalIncome() + b.GetTotalIncome(), Player.Instance.Money);
        Assert.False(Player.GetVoyage(a.id)!.isActive);
        Assert.False(Player.GetVoyage(b.id)!.isActive);
        Assert.False(Player.GetVehicle(1)!.isWorking);
        Assert.False(Player.GetDriver(2)!.isWorking);
        Assert.Equal(2, panel.Lines.Count);
        // later settlements find nothing more to pay
        g.RunFor(6f);
        Works.ControlReturnedDrivers();
        g.RunFor(6f);
        Works.ControlReturnedDrivers();
        Assert.Equal(money + a.GetTotalIncome() + b.GetTotalIncome(), Player.Instance.Money);
        // The panel holds the lines of the latest settlement only, so the two from before are
        // gone.
        Assert.Empty(panel.Lines);
    }

    /// <summary>
    /// Timeline: settled at 0 s, refused at once for the second voyage, advert from 2 s, refused
    /// again at 2.5 s, and allowed at 7.5 s because the advert's guard of 5 s ran out at about 7 s.
    /// </summary>
    [Fact]
    public void The_settlement_waits_two_seconds_after_it_ran_and_five_for_its_advert_even_without_a_close()
    {
        using var g = Menu();
        Own("Tianjin", "Beijing");
        Hire(2, 1, 2);
        Player.AddVehicle(Player.GetVehicle(1)!.assetId, 0, 0, 0, 0);
        var j = Works;
        var first = RunningVoyage(1, 1, TimeSpan.FromSeconds(-1));
        j.ControlReturnedDrivers();
        Assert.False(Player.GetVoyage(first.id)!.isActive);
        var second = RunningVoyage(2, 2, TimeSpan.FromSeconds(-1));
        // within 2 s: nothing
        j.ControlReturnedDrivers();
        Assert.True(Player.GetVoyage(second.id)!.isActive);
        // the advert after a settlement starts at 2 s and never reports a close here
        g.RunFor(2.5f);
        Assert.True(j.showingAds);
        j.ControlReturnedDrivers();
        Assert.True(Player.GetVoyage(second.id)!.isActive);
        g.RunFor(5f);
        j.ControlReturnedDrivers();
        Assert.False(Player.GetVoyage(second.id)!.isActive);
        // with the screen hidden the guard ends all the same
        Assert.False(j.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_open_version_notice_holds_the_settlement_until_it_is_closed_on_the_main_menu()
    {
        using var g = MenuTestKit.BootToMenu(closeNotice: false);
        WallClock.FollowEngine(Morning);
        Own("Tianjin", "Beijing");
        Hire(1, 1);
        var panel = ReturnPanel();
        var v = RunningVoyage(1, 1, TimeSpan.FromSeconds(-30));
        Assert.True(g.RunUntil(() => MenuTestKit.Shown(MenuScreens.VersionChanges), 5f));
        // Gives the menu time to settle on its own, so that the voyage still being active is due
        // to the open notice.
        g.RunFor(2.5f);
        Works.ControlReturnedDrivers();
        Assert.True(Player.GetVoyage(v.id)!.isActive);
        g.Key(Key.Enter);
        g.Steps(2);
        // Nothing calls ControlReturnedDrivers after the key press: closing the notice sets off
        // the settlement by itself.
        Assert.False(Player.GetVoyage(v.id)!.isActive);
        Assert.Single(panel.Lines);
    }
}
