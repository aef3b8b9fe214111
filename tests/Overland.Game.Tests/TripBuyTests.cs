/*
 * Checks what buying fuel or food does to the tank, hunger, money and screens of a drive. A test
 * builds its own TripRig with the prices and money it needs, opens the buy panel with BuyPanel or
 * lets an empty tank open it, presses buy and then lets time run. The goods arrive at the press,
 * but the money goes when the purchase settles 13 s later, or sooner if the scene is left. The
 * asserts therefore depend on where they stand between the RunFor calls. A road purchase the
 * player cannot pay ends the drive, while at a station it brings up a message.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>The buy panel: prices, the money check, the 13-s purchase, charging once, leaving the drive, the empty tank.</summary>
public class TripBuyTests
{
    /// <summary>
    /// Station and road rates differ by default, so a price taken from the wrong one shows up. The
    /// fuel step of 15 s is what lets a test run a nearly dry tank empty within 16 s.
    /// </summary>
    static GameSettings Prices(int station = 120, int road = 180, int food = 10) => new()
    {
        fuelDecreaseTime = 15f, eatDecreaseTime = 5f, eatDecreaseAmount = 0.9f,
        fuelPriceStation = station, fuelPriceRoad = road, restaurantPrice = food,
    };

    /// <summary>
    /// The price is (1 - tank) * rate. The tanks in eighths land on exact halves to pin the
    /// rounding: 0.875 * 100 = 87.5 gives 88, but 0.625 * 100 = 62.5 gives 62, where rounding
    /// halves up would give 63. A tank below empty is not clamped: 1.1 * 180 = 198.
    /// </summary>
    [Theory]
    // tank, at a station, rate (station and road alike) -> price, rounded half to even
    [InlineData(0.5f, true, 120, 60)]
    [InlineData(0.5f, false, 180, 90)]
    [InlineData(0f, false, 180, 180)]
    [InlineData(1f, true, 120, 0)]
    [InlineData(0.125f, true, 100, 88)]
    [InlineData(0.375f, false, 100, 62)]
    [InlineData(0.625f, true, 100, 38)]
    [InlineData(-0.1f, false, 180, 198)]
    public void The_fuel_price_is_the_empty_part_of_the_tank_at_the_station_or_road_rate(float fuel, bool atStation, int rate, int price)
    {
        // The row's rate goes to the side under test and the other side keeps its default. With
        // half a tank at a station, the road rate would give 90 instead of 60.
        using var r = new TripRig(atStation ? Prices(station: rate) : Prices(road: rate));
        r.Fuel = fuel;
        Assert.Equal(price, r.Hud.FuelPriceCalculate(atStation));
    }

    [Theory]
    [InlineData(TriggerStation.Station.fuel, true, "BuyFuel", "FuelBuy1")]
    [InlineData(TriggerStation.Station.fuel, false, "BuyFuel", "FuelBuy2")]
    [InlineData(TriggerStation.Station.restaurant, true, "BuyFood", "FoodBuy")]
    public void The_panel_freezes_the_bus_and_shows_what_is_sold_and_its_price(TriggerStation.Station station, bool atStation, string header, string? message)
    {
        using var r = new TripRig(Prices());
        var hud = r.Hud;
        r.Fuel = 0.25f;
        // Control is handed over first, so that the check after BuyPanel sees the panel take it
        // away rather than a bus that never had it.
        r.Gm.EnableCar();
        hud.BuyPanel(station, atStation);
        Assert.False(r.Car.CanControl);
        Assert.True(TripRig.Shown(UIGame.ScreenBuy));
        Assert.False(TripRig.Shown(UIGame.ScreenGame));
        Assert.Equal(Localization.Get(header), hud.txtHeader!.Value);
        // A quarter tank leaves 0.75 to fill: 90 at the station, 135 on the road. Food has a flat
        // price of 10, whatever the hunger.
        int price = station == TriggerStation.Station.restaurant ? 10 : (int)Math.Round(0.75 * (atStation ? 120 : 180), MidpointRounding.ToEven);
        Assert.Equal(CurrencyManager.ins!.MoneyToString(price, false), hud.txtPrice!.Value);
        Assert.True(hud.txtPrice.GameObject.ActiveSelf);
        Assert.Equal(message != null, hud.txtBuyMessage!.GameObject.ActiveSelf);
        if (message != null) Assert.Equal(Localization.Get(message), hud.txtBuyMessage.Value);
        // For fuel the bar starts at the tank's level; for food it starts at zero, although the
        // passengers' hunger value starts at 100.
        Assert.Equal(station == TriggerStation.Station.restaurant ? 0f : 0.25f, hud.buyBar!.Value, 4);
        Assert.True(hud.btnBuy!.Interactable);
    }

    [Fact]
    public void One_press_charges_once_when_the_purchase_is_settled_13_s_later()
    {
        using var r = new TripRig(Prices(), money: 1000);
        var hud = r.Hud;
        r.Fuel = 0.5f;
        hud.BuyPanel(TriggerStation.Station.fuel, true);
        hud.btnBuy!.Click();
        Assert.Equal(1f, r.Fuel);                     // filled at once
        // The fill must also reach the player's selected vehicle, not just the rig's running tank.
        Assert.Equal(1f, Player.GetSelectedVehicle()!.fuel);
        Assert.Equal(1000, Player.Instance.Money);    // charged at the end
        Assert.False(hud.btnBuy.Interactable);
        Assert.False(hud.btnBuyClose!.Interactable);
        // pressing again, by button, key or call, does nothing more
        hud.btnBuy.Click();
        // A direct call goes past the disabled button, so Buy itself has to refuse a second
        // purchase while one is pending.
        hud.Buy();
        r.G.Host.Input.SetKey(Key.Enter, true); r.Steps(1); r.G.Host.Input.SetKey(Key.Enter, false);
        // Together with the single step above this stops just short of 13 s; the 0.6 s further
        // down carries it past.
        r.RunFor(12.5f);
        Assert.Equal(1000, Player.Instance.Money);
        Assert.True(TripRig.Shown(UIGame.ScreenBuy));
        Assert.False(r.Car.CanControl);
        r.RunFor(0.6f);
        Assert.Equal(1000 - 60, Player.Instance.Money);
        Assert.False(TripRig.Shown(UIGame.ScreenBuy));
        Assert.True(TripRig.Shown(UIGame.ScreenGame));
        Assert.True(r.Car.CanControl);
        Assert.True(hud.btnBuy.Interactable);
        // Long enough for a second charge, had one of the repeated presses queued it, to come due.
        r.RunFor(20f);
        Assert.Equal(1000 - 60, Player.Instance.Money);
        Assert.Equal(0, r.Gm.selectedVoyage!.outOfFuel);
    }

    [Fact]
    public void Leaving_the_drive_during_the_13_s_charges_the_purchase_first_and_once()
    {
        using var r = new TripRig(Prices(), money: 1000);
        var hud = r.Hud;
        r.Fuel = 0f;
        hud.BuyPanel(TriggerStation.Station.fuel, false);
        hud.Buy();
        r.RunFor(5f);
        // Pausing 5 s into the purchase slows game time to a crawl, so the 13 s cannot run out by
        // themselves. The charge checked below has to come from ResumeLoadScene, before the menu
        // loads.
        hud.PauseToggle();
        r.RunFor(0.3f);
        hud.ResumeLoadScene(GameScenes.Menu);
        Assert.Equal(1000 - 180, Player.Instance.Money);
        Assert.Equal(1, r.Gm.selectedVoyage!.outOfFuel);
        // The voyage is kept in a local so that its count can still be read once the menu has
        // replaced the drive.
        var voyage = r.Gm.selectedVoyage;
        Assert.True(r.G.RunUntil(() => r.G.ActiveScene == GameScenes.Menu, 20f));
        // Outlasts the 8 s or so that were left of the purchase, so a late second charge would
        // show.
        r.RunFor(15f);
        Assert.Equal(1000 - 180, Player.Instance.Money);
        Assert.Equal(1, voyage.outOfFuel);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_scene_change_by_any_other_way_settles_it_too()
    {
        using var r = new TripRig(Prices(food: 25), money: 1000);
        r.Hud.BuyPanel(TriggerStation.Station.restaurant, true);
        r.Hud.Buy();
        r.RunFor(2f);
        // Loading directly skips the HUD's own way out. With 2 s of the 13 gone, the charge has to
        // come from the drive being unloaded.
        r.G.Load(GameScenes.Menu);
        r.Steps(2);
        Assert.Equal(1000 - 25, Player.Instance.Money);
    }

    /// <summary>
    /// Half a tank at the station costs 60 against 50 in hand. The buy panel stays open under the
    /// message, and the player can still close it and drive on.
    /// </summary>
    [Fact]
    public void Without_the_money_a_station_purchase_shows_the_message_and_buys_nothing()
    {
        using var r = new TripRig(Prices(), money: 50);
        var hud = r.Hud;
        r.Fuel = 0.5f;
        hud.BuyPanel(TriggerStation.Station.fuel, true);
        hud.Buy();
        Assert.True(TripRig.Shown(UIGame.ScreenMessage));
        Assert.Equal(Localization.Get("NotEnoughCash"), hud.txtMessageHeader!.Value);
        Assert.Equal(Localization.Get("NotEnoughCashForThis"), hud.txtMessage!.Value);
        Assert.True(TripRig.Shown(UIGame.ScreenBuy));
        Assert.Equal(0.5f, r.Fuel);
        // Runs past the 13 s to show that the refused purchase left no charge waiting.
        r.RunFor(15f);
        Assert.Equal(50, Player.Instance.Money);
        hud.BtnMessageOK();
        hud.btnBuyClose!.Click();
        Assert.True(TripRig.Shown(UIGame.ScreenGame));
        Assert.True(r.Car.CanControl);
    }

    [Fact]
    public void Food_fills_the_passengers_and_never_counts_as_running_dry()
    {
        using var r = new TripRig(Prices(food: 30), money: 1000);
        var hud = r.Hud;
        hud.hungry = 0f;
        hud.AddHungry(0f);
        hud.BuyPanel(TriggerStation.Station.restaurant, true);
        hud.Buy();
        Assert.Equal(100f, hud.hungry);
        r.RunFor(13.2f);
        Assert.Equal(970, Player.Instance.Money);
        Assert.Equal(0, r.Gm.selectedVoyage!.outOfFuel);
        Assert.Equal(100f, hud.hapiness);
    }

    [Fact]
    public void Running_dry_on_the_road_opens_the_road_panel_and_costs_a_happiness_unit()
    {
        using var r = new TripRig(Prices(), money: 1000);
        var hud = r.Hud;
        r.Fuel = 0.01f;
        r.Drive(60f);
        // The fuel step comes after 15 s of driving and takes more than the 0.01 left in the tank.
        r.RunFor(16f);                         // one fuel step empties the tank
        Assert.True(r.Fuel <= 0f);
        Assert.True(TripRig.Shown(UIGame.ScreenBuy));
        Assert.False(hud._fromStation);
        Assert.Equal(TriggerStation.Station.fuel, hud.selectedStation);
        r.Drive(0f);
        // closing it with an empty tank opens it again 3 s later
        hud.BuyCancel();
        Assert.True(TripRig.Shown(UIGame.ScreenGame));
        r.RunFor(3.2f);
        Assert.True(TripRig.Shown(UIGame.ScreenBuy));
        // The price is asked for rather than written as 180, because the last fuel step can take
        // the tank below zero and the missing part is then charged too.
        int price = hud.FuelPriceCalculate(false);
        hud.Buy();
        r.RunFor(13.2f);
        Assert.Equal(1000 - price, Player.Instance.Money);
        // The panel opened twice, but the purchase counts once as running dry; happiness falls
        // from 100 to 95.
        Assert.Equal(1, r.Gm.selectedVoyage!.outOfFuel);
        Assert.Equal(95f, hud.hapiness);
        Assert.Contains(hud.txtPassengers!.Value, PassengerSpeech.outOfFuel);
        Assert.Equal(PassengerSpeech.unHappyPassenger, hud.txtShortInfo!.Value);
    }

    /// <summary>
    /// An empty tank costs 180 on the road, so 179 is the closest miss; zero and a debt must end
    /// the drive in the same way.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(179)]
    [InlineData(-40)]
    public void An_empty_tank_on_the_road_without_the_money_ends_the_drive(int money)
    {
        using var r = new TripRig(Prices(), money: money);
        var hud = r.Hud;
        r.Fuel = 0f;
        hud.FuelControl();
        Assert.True(TripRig.Shown(UIGame.ScreenGameOver));
        Assert.False(TripRig.Shown(UIGame.ScreenBuy));
        Assert.Equal(Localization.Get(UIGameOver.ReasonFuel), hud.gameover!.txtReason!.Value);
        Assert.False(r.Car.CanControl);
        r.RunFor(1.6f);
        Assert.True(hud.gameover.buttonsGameOver!.ActiveSelf);
        Assert.Equal(money, Player.Instance.Money);
        // no buy panel comes back
        r.RunFor(10f);
        Assert.False(TripRig.Shown(UIGame.ScreenBuy));
        hud.gameover.BtnMenu();
        Assert.True(r.G.RunUntil(() => r.G.ActiveScene == GameScenes.Menu, 20f));
    }

    [Fact]
    public void Money_that_ran_short_while_the_road_panel_was_open_ends_the_drive_at_the_press()
    {
        using var r = new TripRig(Prices(), money: 1000);
        r.Fuel = 0f;
        r.Hud.FuelControl();
        Assert.True(TripRig.Shown(UIGame.ScreenBuy));
        // The panel opened because 1000 covered the 180; now 100 is left. Buy has to check the
        // money again at the press, and on the road a shortfall means game over instead of a
        // message.
        Player.AddMoney(-900);
        r.Hud.Buy();
        Assert.True(TripRig.Shown(UIGame.ScreenGameOver));
        Assert.Equal(100, Player.Instance.Money);
    }
}
