/*
 * Checks that a mission stored in the menu is still held once the game scene runs, and pins the
 * values that new settings, vehicle, city and country records start with. The first test needs a
 * running host and goes through the loading screen; the second only constructs records and reads
 * them.
 */
namespace Overland.Tests;

public class MissionTests
{
    [Fact]
    public void The_mission_set_in_the_menu_reaches_the_drive()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        g.Steps(1);
        var holder = MissionManager.ins!;
        Assert.Equal(12, holder.mission.startHour);
        Assert.Equal(600, holder.mission.deliveryTime);
        Assert.Null(holder.mission.cityStart);
        Assert.Equal("ROUTE NAME", holder.mission.voyage.name);

        var cities = RM.GetCities();
        var voyage = new Player.Voyage { distance = 147 };
        Player.AddVoyage(voyage);
        // Hour 8 and time 882 differ from the 12 and 600 checked above, so a mission rebuilt with
        // its defaults on the way to the game would fail the last assertion.
        holder.SetMission(new Mission { cityStart = cities[0], cityEnd = cities[1], voyage = voyage, startHour = 8, deliveryTime = 882 });
        LoadingScreen.ins!.LoadScene(GameScenes.Game);
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Game, 10f));
        g.Steps(2);

        // The comparison is by reference: the manager itself has to outlive the scene change, not
        // just its values.
        Assert.Same(holder, MissionManager.ins);
        var m = MissionManager.ins!.mission;
        Assert.Same(cities[0], m.cityStart);
        // Player looks the voyage up by its id, which works only because it was added to Player
        // before the mission was set.
        Assert.Same(Player.GetVoyage(voyage.id), m.voyage);
        Assert.Equal((8, 882), (m.startHour, m.deliveryTime));
    }

    [Fact]
    public void A_new_settings_record_has_the_defaults()
    {
        // Tuples compare element by element and exactly, floats included, so a changed default has
        // to be changed here in the same position.
        var s = new GameSettings();
        Assert.Equal((false, true, GameSettings.ControllerType.Mobile), (s.testMode, s.useAutomaticGear, s.controllerType));
        Assert.Equal((10, 10, 50, 10), (s.restaurantPrice, s.tollPrice, s.policePrice, s.trafficPenaltyPrice));
        Assert.Equal((10, 5), (s.countryUpgradeGold, s.countryUpgradeMultiplier));
        Assert.Equal((2, 6, 4, 20, 36, 20, 2, 2), (s.terminalMinParkCount, s.terminalMaxParkCount, s.terminalParkCountMultiplier,
            s.terminalMinPassengerCapacity, s.terminalMaxPassengerCapacity, s.terminalPassengerCapacityMultiplier, s.terminalUpgradeGold, s.terminalUpgradeGoldMultiplier));
        Assert.Equal((60, 15f, 5f, 0.9f), (s.MinuteEquals100Km, s.fuelDecreaseTime, s.eatDecreaseTime, s.eatDecreaseAmount));
        Assert.Equal((1, 5000), (new GameSettings.Level().level, new GameSettings.Level().minValue));
        var t = new TestMode();
        Assert.Equal((true, true, -1, -1), (t.disableOnDevice, t.spawnPlayer, t.testMapAreaStartId, t.testMapAreaEndID));
        var bus = new AssetVehicle();
        Assert.Equal((32, true, true, 0.25f, 1f), (bus.passengerCapacity, bus.isFuel, bus.isCustomizable, bus.fuelLiterPerKM, bus.speedMeterMultiplier));
        var city = new AssetCity();
        Assert.Equal((1, 1), (city.mapId, city.mapAreaId));
        Assert.Empty(new AssetCountry().allowedCountries);
    }
}
