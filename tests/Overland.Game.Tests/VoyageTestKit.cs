using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>
/// The voyages page in the headless menu: the wall clock on a fixed morning that runs with the
/// frames, own terminals and hired drivers put into the profile, a small driver pool, and the
/// message box's text.
/// </summary>
static class VoyageTestKit
{
    public static readonly DateTime Morning = new(2026, 5, 4, 9, 20, 0);

    /// <summary>The menu with its notice closed, the settlement's first guard over, the clock at <see cref="Morning"/>.</summary>
    public static GameHost Menu()
    {
        var g = MenuTestKit.BootToMenu();
        WallClock.FollowEngine(Morning);
        g.RunFor(Jobs.ReturnedDriverGuard + 0.1f);
        return g;
    }

    public static Jobs Works => Jobs.ins!;

    public static AssetCity City(string name)
    {
        foreach (var c in RM.GetCities()) if (c.assetName == name) return c;
        throw new InvalidOperationException("no city " + name);
    }

    /// <summary>Terminals in these cities (their countries unlocked), with the city's capacities or the park capacity given.</summary>
    public static void Own(int parkCapacity, params string[] cities)
    {
        foreach (var name in cities)
        {
            var c = City(name);
            Player.AddCountry(c.country!.id);
            Player.AddTerminal(new Player.Terminal { cityId = c.id, countryId = c.country.id, parkCapacity = parkCapacity > 0 ? parkCapacity : c.parkCapacity, passengerCapacity = c.passengerCapacity });
        }
    }

    public static void Own(params string[] cities) => Own(0, cities);

    /// <summary>Pool drivers 1..n (speed bonus 10 × id, experience 3 × id, salary 2500 + 100 × id) and the ids hired.</summary>
    public static void Hire(int poolSize, params int[] hired)
    {
        var pool = Drivers.ins!;
        pool.drivers.Clear();
        for (int i = 1; i <= poolSize; i++)
            pool.drivers.Add(new AssetDriver
            {
                id = i, photoIndex = 0, driverName = "D" + i, gender = AssetDriver.Gender.Male, age = 30 + i,
                comission = 3000, salary = 2500 + 100 * i, experience = 3 * i, speedBonus = 10 * i,
            });
        foreach (var id in hired) Player.AddDriver(id);
    }

    /// <summary>The returned-drivers panel's lines (the panel is made when the menu has none yet).</summary>
    public static DriverReturn ReturnPanel() => DriverReturn.ins ?? new GameObject("DriverReturn").AddComponent<DriverReturn>();

    /// <summary>Plans a route by the screen's own steps: from, to, the first departure time, the route.</summary>
    public static void Plan(string from, string to)
    {
        var j = Works;
        j.BtnChooseCityFrom();
        j.BtnSelectCity(City(from));
        j.BtnChooseCityTo();
        j.BtnSelectCity(City(to));
        j.BtnSelectTime(FirstTime());
        j.BtnSelectRoute();
        Assert.True(j.routeCreated, "route " + from + " - " + to);
    }

    public static DateTime FirstTime()
    {
        foreach (var t in Works.timeGrid!.GetComponentsInChildren<ButtonTime>(true))
            if (t.GameObject != Works.timeTemplate) return t.time;
        throw new InvalidOperationException("no departure times");
    }

    public static string Message => MenuScreens.IsShown(MenuScreens.Information) ? UIManager.ins!.txtInformation!.Value : "";

    public static void CloseMessage() => UIManager.ins!.CloseMessage();

    /// <summary>The items of a list (its template left out).</summary>
    public static List<T> Items<T>(Transform grid, GameObject? template) where T : Component
    {
        var list = new List<T>();
        foreach (var c in grid.GetComponentsInChildren<T>(true)) if (c.GameObject != template) list.Add(c);
        return list;
    }

    /// <summary>A hired driver's voyage stored as if it ran: active, with the driver and the bus at work.</summary>
    public static Player.Voyage RunningVoyage(int driverId, int vehicleId, TimeSpan endsIn, int passengers = 20, int ticket = 30, int fuel = 100, int salary = 50)
    {
        var v = new Player.Voyage
        {
            name = "Tianjin - Beijing", isDriver = true, driverId = driverId, vehicleId = vehicleId,
            cityIdFrom = City("Tianjin").id, cityIdTo = City("Beijing").id, timeStart = WallClock.Now, timeEnd = WallClock.Now + endsIn,
            passengerCount = passengers, ticketPrice = ticket, fuelPrice = fuel, driverSalary = salary, hapiness = 4.5f,
        };
        Player.AddVoyage(v);
        if (Player.GetDriver(driverId) is Player.Driver d) { d.isWorking = true; Player.UpdateDriver(d); }
        if (Player.GetVehicle(vehicleId) is Player.Vehicle b) { b.isWorking = true; Player.UpdateVehicle(b); }
        return v;
    }
}
