/*
 * Plays whole voyages through clicks on named buttons, so that the links between screens and
 * scenes are tested and not just the handlers. Both tests plan with PlanByClicks and let a sale
 * run out. One then loads the game scene, drives the bus with DriveKit and returns to the menu;
 * the other waits for the hired driver by moving the wall clock. Figures are noted before the step
 * that uses them up, since the page, the voyage and the money change along the way.
 */
using Overland.Engine.UI;
using static Overland.Tests.VoyageTestKit;

namespace Overland.Tests;

/// <summary>A voyage from the voyages page to its settlement, by clicks: driven by the player, and by a hired driver.</summary>
public class VoyageEndToEndTests
{
    /// <summary>Route, first departure time, the route taken: all by clicks on the page.</summary>
    static void PlanByClicks(GameHost g, string from, string to)
    {
        g.Click("BtnJobs");
        // The screen needs time to open before its buttons can be clicked; the shorter waits after
        // later clicks serve the same end.
        g.RunFor(0.5f);
        Assert.True(MenuTestKit.Shown(MenuScreens.Works));
        g.Click("BtnRoute");
        g.Click("BtnFrom");
        g.Click("City " + from);
        g.Click("BtnTo");
        g.Click("City " + to);
        g.Click("BtnTime");
        // The time buttons are copies of one template, so the first is taken from the grid and not
        // found by name.
        g.Click(Items<ButtonTime>(Works.timeGrid!, Works.timeTemplate)[0].button!);
        g.Click("BtnSelectRoute");
        Assert.True(Works.routeCreated);
    }

    /// <summary>
    /// Follows the same voyage object from the page through the game scene and back, and compares
    /// price, passengers, catering and money at both ends.
    /// </summary>
    [Fact]
    public void Planned_sold_and_driven_by_the_player_the_voyage_comes_back_to_the_menu_closed_and_paid()
    {
        using var g = Menu();
        Own("Jinan", "Beijing");
        PlanByClicks(g, "Jinan", "Beijing");
        var j = Works;
        g.Click("BtnCaterings");
        var caterings = Items<ButtonCatering>(j.cateringGrid!, j.cateringTemplate);
        g.Click(caterings[0].button!);
        g.Click(caterings[2].button!);
        g.Click("BtnCateringsDone");
        g.Click("BtnPriceAdd");
        // Noted now, because the page is gone once the game scene has loaded.
        int price = j.selectedTicketPrice, sold = j.ticketSold, duration = j.routeDuration, catering = j.CalculateCateringPrice();
        // The price starts in the middle of the band, and one press on the plus button adds 1.
        Assert.Equal((j.selectedPriceInterval!.minPrice + j.selectedPriceInterval.maxPrice) / 2 + 1, price);
        g.Click("BtnCreateVoyage");
        g.RunFor(0.4f);
        Assert.True(MenuTestKit.Shown(MenuScreens.WorksSelectDriver));
        g.Click("BtnPlay");
        g.RunFor(0.4f);
        Assert.True(j.voyageStartingObj!.ActiveSelf);
        Assert.True(g.RunUntil(() => j.startObj!.ActiveInHierarchy, 20f));
        Assert.Equal(sold.ToString(System.Globalization.CultureInfo.InvariantCulture), j.txtStartingTicketSold!.Value);
        // Taken just before the start, so that the difference at the end is what this voyage alone
        // brought in.
        int money = Player.Instance.Money, driven = Player.Instance.VoyageCount;
        g.Click("BtnStartVoyage");

        // The scene loads over several frames; the manager has to exist as well before the mission
        // can be read.
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Game && GameManager.ins != null, 20f));
        g.Steps(3);
        Assert.False(Player.Instance.VoyageStarting);
        var mission = MissionManager.ins!.mission;
        Assert.Equal(("Jinan", "Beijing"), (mission.cityStart!.assetName, mission.cityEnd!.assetName));
        // The player gets a tenth of the planned driving time, the same scale as a hired voyage
        // without a bonus.
        Assert.Equal(Number.ToInt(duration * 0.1f), mission.deliveryTime);
        Assert.Equal(FirstTimeHour, mission.startHour);
        var voyage = mission.voyage;
        Assert.Same(Player.GetVoyage(voyage.id), voyage);
        // The catering count is 2 because the first and the third catering were clicked.
        Assert.Equal((false, price, sold, catering, 2f), (voyage.isDriver, voyage.ticketPrice, voyage.passengerCount, voyage.cateringPrice, voyage.cateringCount));

        using var d = new DriveKit(g);
        var gm = d.Gm;
        Assert.Same(voyage, gm.selectedVoyage);
        d.DriveInto(d.StartBox);
        d.OpenHoldAndDoor();
        // The passengers board only with the hold and door open, and the engine starts after both
        // are shut again.
        Assert.True(d.RunUntil(() => gm.PassengersSat, 180f));
        d.CloseDoorAndHold();
        d.StartEngine();
        // Stops 70 short of the end so that the last stretch into the end box is driven.
        d.TravelTo(d.Fly.Length - 70f);
        d.DriveInto(d.EndBox);
        d.OpenHoldAndDoor();
        Assert.True(d.RunUntil(() => gm.voyageSettled, 8f));
        int total = voyage.GetTotalIncome();
        var success = d.Hud.success!;
        success.BtnClose1();
        d.RunFor(1.2f);
        // Read between the two closes: the first brings up the bonus, and the second leaves the
        // scene that holds the window.
        int bonus = success.bonusMoney;
        success.BtnClose2();
        Assert.True(d.RunUntil(() => g.ActiveScene == GameScenes.Menu && UIManager.ins != null, 20f));
        g.RunFor(2f);

        // back in the menu: the voyage is closed, paid once, and not taken for an abandoned drive
        var stored = Player.GetVoyage(voyage.id);
        // A menu load removes drives left unfinished, so the voyage still being stored shows that
        // it was closed in time.
        Assert.NotNull(stored);
        Assert.False(stored!.isActive);
        Assert.Equal(driven + 1, Player.Instance.VoyageCount);
        // Income and bonus are both in the money exactly once, also after the menu has had two
        // seconds to settle anything.
        Assert.Equal(money + total + bonus, Player.Instance.Money);
        Assert.False(Player.Instance.VoyageStarting);
        Assert.True(MenuTestKit.Shown(MenuScreens.MainMenu));
        Assert.Empty(d.Problems);
    }

    /// <summary>
    /// The first departure offered is the next whole hour; Morning lies in the hour of 9, so this
    /// gives 10.
    /// </summary>
    static int FirstTimeHour => Morning.Hour + 1;

    /// <summary>
    /// The voyage is settled by returning to the main menu and not by time passing, so the test
    /// visits that menu once before the driver's return and once after it.
    /// </summary>
    [Fact]
    public void Planned_sold_and_sent_with_a_hired_driver_the_voyage_is_settled_on_the_main_menu_after_its_end()
    {
        using var g = Menu();
        Own("Tianjin", "Beijing");
        Hire(1, 1);
        var panel = ReturnPanel();
        PlanByClicks(g, "Tianjin", "Beijing");
        var j = Works;
        int routeSeconds = j.routeDuration;
        g.Click("BtnCreateVoyage");
        g.RunFor(0.4f);
        Assert.Equal("D1", j.txtDriverName!.Value);
        int pushes = xLib.MnOneSignal.Posted.Count;
        g.Click("BtnSendToWork");
        g.RunFor(0.4f);
        Assert.True(Player.Instance.VoyageStarting);
        Assert.True(j.IsDriverOnTheRoad(1));
        Assert.True(g.RunUntil(() => MenuTestKit.Shown(MenuScreens.WorksDriverInfo), 20f));

        var voyage = Assert.Single(Player.Instance.Voyages, v => v.isActive && v.isDriver);
        Assert.False(Player.Instance.VoyageStarting);
        Assert.True(Player.GetDriver(1)!.isWorking);
        Assert.True(Player.GetVehicle(voyage.vehicleId)!.isWorking);
        // The driver's speed bonus is 10 percent: a drive of 9000 s would take 900 / 1.1, about
        // 818 s.
        int seconds = Jobs.DriverDuration(routeSeconds, 10);
        Assert.Equal(seconds, (voyage.timeEnd - voyage.timeStart).TotalSeconds, 3);
        Assert.InRange(voyage.hapiness, 4.2f, 4.4f);
        Assert.Equal(pushes + 1, xLib.MnOneSignal.Posted.Count);
        Assert.Equal("D1", j.txtWorkingDriverName!.Value);
        // One second has already begun to run, and only the first five characters are compared so
        // that the last digits may move on.
        Assert.StartsWith(StringExtensions.ConvertTimeToStringMSS(seconds - 1, true, false)[..5], j.txtWorkingRemainingTime!.Value);
        g.Click("BtnDriverInfoOk");
        g.RunFor(0.4f);
        Assert.True(j.voyageObj!.ActiveSelf);

        // not yet back: the main menu settles nothing
        int money = Player.Instance.Money;
        g.Click("BtnBack");
        // Long enough for a settlement to have happened, had the voyage been due.
        g.RunFor(2.5f);
        Assert.True(voyage.isActive);
        Assert.Equal(money, Player.Instance.Money);

        // the player comes back to the main menu after the driver's return
        g.Click("BtnTerminal");
        g.RunFor(0.5f);
        // The distance to the voyage's end plus three minutes puts the clock three minutes past
        // the end, whatever time has gone by so far.
        WallClock.Advance(voyage.timeEnd - WallClock.Now + TimeSpan.FromMinutes(3));
        g.Click("BtnBack");
        g.RunFor(0.5f);
        Assert.True(MenuTestKit.Shown(MenuScreens.MainMenu));
        Assert.False(Player.GetVoyage(voyage.id)!.isActive);
        Assert.Equal(money + voyage.GetTotalIncome(), Player.Instance.Money);
        Assert.False(Player.GetDriver(1)!.isWorking);
        Assert.False(Player.GetVehicle(voyage.vehicleId)!.isWorking);
        var line = Assert.Single(panel.Lines);
        Assert.Equal((1, voyage.GetTotalIncome()), (line.driver.id, line.money));
        // The return screen is checked only where the menu has one; the line caught above proves
        // the settlement either way.
        if (MenuScreens.Find(MenuScreens.DriverReturn) != null) Assert.True(MenuTestKit.Shown(MenuScreens.DriverReturn));
    }
}
