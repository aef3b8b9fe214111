using System.Globalization;

namespace Overland;

/// <summary>
/// Opens a screen of the voyage page when the menu starts, for looking at it (screenshots):
/// OVERLAND_WORKSTEST = "plan" (the page), "route", "cities", "times", "caterings" (a sub-screen),
/// "planned" (a route chosen with caterings), "select" (who drives), "sale" (a ticket sale under
/// way), "start" (the sale over, the start button), "driverinfo" (a hired driver on the way) or
/// "badge" (the main menu with the voyages tab's badge). It gives the profile two terminals in
/// each country and two hired drivers when it has none (so use it with a throw-away --data
/// folder), closes the menu's notice and opens the screen.
/// </summary>
public class WorksTestDirector : Behaviour
{
    public const string Variable = "OVERLAND_WORKSTEST";

    public string open = "";

    protected override void Start()
    {
        if (open.Length > 0) StartCoroutine(Open());
    }

    IEnumerator Open()
    {
        yield return new WaitForSeconds(UIVersionChanges.OpenDelay + 0.2f);
        UIVersionChanges.ins?.Close();
        var jobs = Jobs.ins;
        if (jobs == null) yield break;
        Stock();
        MenuScreens.Open(MenuScreens.Works);
        yield return null;
        switch (open)
        {
            case "plan":
                break;
            case "route":
                jobs.BtnShowRoute();
                break;
            case "cities":
                jobs.BtnChooseCityFrom();
                break;
            case "times":
                jobs.BtnShowTimes();
                break;
            case "caterings":
                Plan(jobs, false);
                jobs.BtnShowCaterings();
                break;
            case "planned":
                Plan(jobs, true);
                break;
            case "select":
                Plan(jobs, true);
                jobs.BtnCreateVoyage();
                break;
            case "sale":
            case "start":
            case "badge":
                Plan(jobs, true);
                jobs.BtnCreateVoyage();
                jobs.OnClickPlay();
                // a few competitors at once instead of every 10 to 24 s
                for (int i = 0; i < 3; i++) { jobs.CancelInvoke(nameof(Jobs.CreateCompany)); jobs.CreateCompany(); }
                for (int i = 0; i < 6; i++) { jobs.CancelInvoke(nameof(Jobs.SellTicket)); jobs.SellTicket(); }
                if (open == "start") jobs.Btn_StartTimeNow();
                if (open == "badge") MenuScreens.Open(MenuScreens.MainMenu);
                break;
            case "driverinfo":
                Plan(jobs, true);
                jobs.BtnCreateVoyage();
                jobs.OnClickSendToWork();
                jobs.Btn_StartTimeNow();
                break;
            default:
                Log.Warning(Variable + ": no voyage screen '" + open + "' (plan, route, cities, times, caterings, planned, select, sale, start, driverinfo, badge)");
                break;
        }
    }

    /// <summary>The first two own terminals of a country as the route, the first time, and caterings when asked.</summary>
    static void Plan(Jobs jobs, bool caterings)
    {
        var choices = jobs.CityChoices(null);
        if (choices.Count < 2) return;
        jobs.BtnChooseCityFrom();
        jobs.BtnSelectCity(choices[0]);
        jobs.BtnChooseCityTo();
        var to = jobs.CityChoices(choices[0]);
        if (to.Count == 0) return;
        jobs.BtnSelectCity(to[0]);
        var times = jobs.timeGrid?.GetComponentsInChildren<ButtonTime>(true);
        if (times != null && times.Length > 1) jobs.BtnSelectTime(times[1].time);
        jobs.BtnSelectRoute();
        if (!caterings) return;
        var items = jobs.cateringGrid?.GetComponentsInChildren<ButtonCatering>(true) ?? Array.Empty<ButtonCatering>();
        int picked = 0;
        foreach (var item in items)
            if (item.GameObject != jobs.cateringTemplate && picked++ < 3) item.OnSelect();
    }

    /// <summary>Two terminals in each country and two hired drivers, when the profile has none.</summary>
    static void Stock()
    {
        var p = Player.Instance;
        if (p.Terminals.Count == 0)
        {
            var byCountry = new Dictionary<int, int>();
            foreach (var c in RM.GetCities().OrderBy(c => c.price))
            {
                if (c.country == null) continue;
                byCountry.TryGetValue(c.country.id, out int n);
                if (n >= 2) continue;
                byCountry[c.country.id] = n + 1;
                Player.AddCountry(c.country.id);
                Player.AddTerminal(new Player.Terminal { cityId = c.id, countryId = c.country.id, parkCapacity = c.parkCapacity, passengerCapacity = c.passengerCapacity });
            }
        }
        var pool = Drivers.ins;
        if (pool == null) return;
        if (pool.drivers.Count == 0)
            for (int i = 1; i <= 3; i++)
                pool.drivers.Add(new AssetDriver
                {
                    id = i, photoIndex = i - 1, driverName = Localization.Get("HiredDriver") + " " + i.ToString(CultureInfo.InvariantCulture),
                    gender = i == 2 ? AssetDriver.Gender.Female : AssetDriver.Gender.Male,
                    age = 30 + i, comission = 3000 * i, salary = 2500 + 100 * i, experience = 3 * i, speedBonus = 10 * i,
                });
        if (p.Drivers.Count == 0)
        {
            Player.AddDriver(pool.drivers[0].id);
            if (pool.drivers.Count > 1) Player.AddDriver(pool.drivers[1].id);
        }
    }
}
