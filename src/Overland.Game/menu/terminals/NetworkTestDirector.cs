/*
 * Shows one chosen terminal or driver page shortly after start-up by calling the same methods the
 * page's buttons use. AddFromEnvironment creates the component only when a variable is set, and
 * its Start runs a coroutine that waits, closes the notice and goes to one of two switches.
 * Several cases first change the player's profile (offices, hired drivers, a voyage), so a run
 * does more than display. An unknown screen name logs a warning once the page is open.
 */
namespace Overland;

/// <summary>
/// Opens a screen of the terminal or drivers page when the menu starts, for looking at them
/// (screenshots); the menu's notice is closed first. OVERLAND_TERMINALSTEST = "countries",
/// "cities" (of the home country), "confirm" (an office chosen), "own" (the starter offices, one
/// upgraded twice). OVERLAND_DRIVERSTEST = "hire" (the page), "own" (three drivers hired), "card"
/// (a driver for hire), "mycard" (a hired driver), "working" (a hired driver on a voyage) or
/// "return" (the returned-drivers panel with two lines).
/// </summary>
public class NetworkTestDirector : Behaviour
{
    public const string TerminalsVariable = "OVERLAND_TERMINALSTEST", DriversVariable = "OVERLAND_DRIVERSTEST";

    /// <summary>
    /// Trimmed, lower-case screen names; empty means that page was not asked for. When both are
    /// set, terminals wins and drivers is ignored.
    /// </summary>
    public string terminals = "", drivers = "";

    public static void AddFromEnvironment()
    {
        var t = Environment.GetEnvironmentVariable(TerminalsVariable) ?? "";
        var d = Environment.GetEnvironmentVariable(DriversVariable) ?? "";
        if (t.Length == 0 && d.Length == 0) return;
        new GameObject("NetworkTest").AddComponent<NetworkTestDirector>(n => { n.terminals = t.Trim().ToLowerInvariant(); n.drivers = d.Trim().ToLowerInvariant(); });
    }

    protected override void Start() => StartCoroutine(Open());

    IEnumerator Open()
    {
        // The wait outlasts the notice's own opening delay by 0.2 s; closing it sooner would leave
        // it free to open over the screen.
        yield return new WaitForSeconds(UIVersionChanges.OpenDelay + 0.2f);
        UIVersionChanges.ins?.Close();
        if (terminals.Length > 0) OpenTerminals();
        else if (drivers.Length > 0) OpenDrivers();
    }

    void OpenTerminals()
    {
        var t = Terminals.ins;
        if (t == null) return;
        // Grants starter offices before the page opens, so a new company already has some to list.
        t.FreeTerminalsControl();
        MenuScreens.Open(MenuScreens.Terminals);
        AssetCountry? home = null;
        // Stays null when the region has no playable country, even if the starter offices came
        // from the default one; "cities" and "confirm" then open no further screen.
        foreach (var c in t.countries) if (c.code == t.Region && c.active) home = c;
        switch (terminals)
        {
            case "countries": t.BtnChooseCountry(); break;
            case "cities":
                if (home != null) t.SelectCountry(home);
                // SelectCountry only stores the choice, so the city list must be rebuilt from it
                // before it is shown.
                t.RefreshGrids();
                t.BtnChooseCity();
                break;
            case "confirm":
                if (home == null) break;
                t.SelectCountry(home);
                var offered = t.OfferedCities(home);
                if (offered.Count == 0) break;
                // The cheapest city not yet owned. BtnOpenOffice1 does nothing unless both country
                // and city are chosen.
                t.SelectCity(offered[0].city, offered[0].free);
                t.BtnOpenOffice1();
                break;
            case "own":
                var own = Player.Instance.Terminals;
                // Upgrade itself takes no gold. From level 0 two calls reach level 2, which earns
                // both the WC and cafe signs.
                if (own.Count > 0) { t.Upgrade(own[0]); t.Upgrade(own[0]); }
                t.RefreshGrids();
                break;
            default:
                Log.Warning(TerminalsVariable + ": no screen '" + terminals + "' (countries, cities, confirm, own)");
                break;
        }
    }

    void OpenDrivers()
    {
        var d = Drivers.ins;
        if (d == null) return;
        if (drivers is "own" or "mycard" or "working")
            foreach (var id in new[] { 2, 5, 9 }) Player.AddDriver(id);
        if (drivers == "working")
        {
            // Relies on driver 5 being among those hired just above.
            var hired = Player.GetDriver(5)!;
            hired.isWorking = true;
            Player.UpdateDriver(hired);
            var cities = RM.GetCities();
            Player.AddVoyage(new Player.Voyage
            {
                isDriver = true, driverId = 5, cityIdFrom = cities[0].id, cityIdTo = cities[1].id,
                timeStart = WallClock.Now, timeEnd = WallClock.Now.AddSeconds(5400),
            });
        }
        MenuScreens.Open(MenuScreens.Drivers);
        switch (drivers)
        {
            case "hire": case "own": break;
            case "card":
                d.hireDrivers?.SetActive(false);
                d.infoHireDrivers?.Show(d.drivers[3]);
                break;
            case "mycard":
            case "working":
                d.myDrivers?.SetActive(false);
                d.infoMyDrivers?.Show(d.GetDriver(5)!);
                break;
            case "return":
                var r = DriverReturn.ins;
                if (r == null) break;
                r.ClearList();
                r.AddReturnedDriver(d.drivers[0], 18250);
                r.AddReturnedDriver(d.drivers[6], 9400);
                r.Show();
                break;
            default:
                Log.Warning(DriversVariable + ": no screen '" + drivers + "' (hire, own, card, mycard, working, return)");
                break;
        }
    }
}
