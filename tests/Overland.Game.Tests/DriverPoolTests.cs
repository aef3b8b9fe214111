/*
 * Checks driver hiring by loading the menu scene in a game host of each test's own and comparing
 * the live pool, its stored text and the player's profile. The pool is made or read back while the
 * scene loads, so preferences, the random seed and the log handler have to be in place before the
 * load. The pool tests then read the drivers and the stored JSON. The page tests go from a list
 * item to the driver's card and its button, and check the money, both lists and the message shown.
 * Pool builds the well-formed stored text that the corrupt cases each spoil.
 */
using System.Text.Json;
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>
/// The driver pool and the drivers page: the pool made on a fresh install (ids, ages, speed
/// bonuses, salaries and fees, names, the stored form), a stored pool read back or made anew when
/// it is corrupt or short, hiring and dismissing through the page, and the returned-drivers panel.
/// </summary>
public class DriverPoolTests
{
    /// <summary>
    /// Keeps blank lines, so that a line's index still matches a driver's id, and trims each one so
    /// that a carriage return or stray space can't make a name differ.
    /// </summary>
    static List<string> NameLines(string path) => Resources.Load<TextAsset>(path)!.Text.Split('\n').Select(l => l.Trim()).ToList();

    /// <summary>
    /// The ages fit 25 + id / 8 rounded to even: id 4 gives 25.5 and becomes 26, while id 12 gives
    /// 26.5 and also becomes 26. Rows such as these would change if halves were rounded upwards.
    /// </summary>
    public static TheoryData<int, int, int> AgeAndSpeed => new()
    {
        // pool id, age, speed bonus (single precision, halves to even)
        { 1, 25, 5 },
        { 3, 25, 6 },
        { 4, 26, 6 },
        { 12, 26, 8 },
        { 20, 28, 10 },
        { 28, 28, 11 },
        { 100, 38, 28 },
        { 199, 50, 50 },
        { 200, 50, 50 },
    };

    [Theory]
    [MemberData(nameof(AgeAndSpeed))]
    public void A_fresh_pool_gives_ages_and_speed_bonuses_that_rise_with_the_id(int id, int age, int speed)
    {
        using var g = TerminalTests.Menu();
        var d = Drivers.ins!.GetDriver(id)!;
        Assert.Equal((age, speed), (d.age, d.speedBonus));
        // Experience is drawn at random, so only its range is fixed, both ends included: at age 25
        // it is 1 to 5 years.
        Assert.InRange(d.experience, age - 24, age - 20);
    }

    /// <summary>
    /// The two arrays are paired by index. For id 1 a salary of 2540 goes with a fee of 2760, and
    /// 2530 with 2710; 2540 with 2710 is a failure.
    /// </summary>
    public static TheoryData<int, int[], int[]> Pay => new()
    {
        // pool id, the salary up or down a tenth of a step, the fee up or down
        { 1, new[] { 2540, 2530 }, new[] { 2760, 2710 } },
        { 10, new[] { 2870, 2860 }, new[] { 4890, 4840 } },
        { 100, new[] { 6200, 6190 }, new[] { 26220, 26170 } },
        { 200, new[] { 9900, 9890 }, new[] { 49920, 49870 } },
    };

    [Theory]
    [MemberData(nameof(Pay))]
    public void Salaries_and_fees_rise_with_the_id_a_tenth_of_a_step_up_or_down(int id, int[] salaries, int[] fees)
    {
        using var g = TerminalTests.Menu();
        var d = Drivers.ins!.GetDriver(id)!;
        // The salary tells which way the draw went. IndexOf gives -1 when it is neither value, so
        // the next check must come before the fee is looked up by the same index.
        int way = Array.IndexOf(salaries, d.salary);
        Assert.True(way >= 0, "salary " + d.salary);
        // one draw a driver moves both the same way
        Assert.Equal(fees[way], d.comission);
    }

    [Fact]
    public void A_fresh_pool_holds_every_id_once_names_from_the_lists_and_is_stored_in_its_format()
    {
        using var g = TerminalTests.Menu();
        var pool = Drivers.ins!.GetDrivers();
        // Compares the order as well as the ids, so the driver at index i has id i + 1. The
        // returned-drivers test relies on this when it takes drivers by index.
        Assert.Equal(Enumerable.Range(1, 200), pool.Select(d => d.id));
        Assert.All(pool, d => Assert.Equal(0, d.salary % 10));
        Assert.All(pool, d => Assert.Equal(0, d.comission % 10));
        var female = NameLines(Drivers.FemaleNamesPath);
        var male = NameLines(Drivers.MaleNamesPath);
        // Names are looked up by id up to 200 counting from zero, so each list needs at least 201
        // lines, whichever gender a driver draws.
        Assert.True(female.Count(n => n.Length > 0) > 200 && male.Count(n => n.Length > 0) > 200);
        // The id itself is the index, not id - 1: driver 1 takes the second line of the list for
        // their gender, and the first line goes unused.
        Assert.All(pool, d => Assert.Equal((d.gender == AssetDriver.Gender.Female ? female : male)[d.id], d.driverName));
        // one in three is a woman: far from none and far from all in 200 draws
        Assert.InRange(pool.Count(d => d.gender == AssetDriver.Gender.Female), 30, 110);
        Assert.True(pool.Select(d => d.education).Distinct().Count() == 2, "every driver got the same education");
        Assert.True(pool.Select(d => d.photoIndex).Distinct().Count() > 1);

        Assert.Equal(1, Prefs.GetInt(Drivers.CreatedKey));
        using var doc = JsonDocument.Parse(Prefs.GetString(Drivers.PoolKey));
        var first = doc.RootElement[0];
        // Properties are enumerated in the order they are written, so this fixes both the names
        // and their order in the stored text. Renaming or moving a stored field fails here.
        Assert.Equal(new[] { "id", "photoIndex", "driverName", "gender", "age", "comission", "salary", "experience", "education", "speedBonus" },
            first.EnumerateObject().Select(p => p.Name));
        // Gender and education are stored as the enums' numbers, not their names, so renumbering
        // either enum would change what stored pools mean.
        Assert.Equal(JsonValueKind.Number, first.GetProperty("gender").ValueKind);
        Assert.Equal(JsonValueKind.Number, first.GetProperty("education").ValueKind);
        Assert.Equal(200, doc.RootElement.GetArrayLength());
    }

    [Fact]
    public void The_pool_draws_from_the_games_one_random_source()
    {
        // Makes a pool in a host of its own and returns its stored text. Nothing marks a pool as
        // created there, so the load has to draw a new one.
        string Made(int seed)
        {
            using var g = new GameHost();
            // The seed must be set before the load, because the pool is already drawn and stored
            // when Load returns.
            Rng.Seed(seed);
            g.Load(GameScenes.Menu);
            return Prefs.GetString(Drivers.PoolKey);
        }
        var first = Made(42);
        Assert.Equal(first, Made(42));
        Assert.NotEqual(first, Made(43));
    }

    [Fact]
    public void A_stored_pool_is_read_back_as_it_was()
    {
        string stored;
        // The text is copied out before this host is disposed; the second host below has to be
        // given it again.
        using (var g = TerminalTests.Menu()) stored = Prefs.GetString(Drivers.PoolKey);
        // the same store in a new run: a memory store starts empty, so carry the two keys over
        using var again = new GameHost();
        // Both keys are needed: the pool's text is used only when the created mark is set beside
        // it.
        Prefs.SetInt(Drivers.CreatedKey, 1);
        Prefs.SetString(Drivers.PoolKey, stored);
        Prefs.SetInt(OptionsKit.MenuTour, 1);
        again.Load(GameScenes.Menu);
        // Writing the loaded pool out again and comparing the text covers each stored field, the
        // order of the drivers and the number format in one check.
        Assert.Equal(stored, Drivers.WritePool(Drivers.ins!.GetDrivers()));
    }

    /// <summary>
    /// Builds a valid pool of 200 and serializes whatever the edit returns, so an edit may change
    /// entries in place or hand back a different list. The "Stored n" names show later whether a
    /// loaded pool came from this text or was made anew. Entries are indexed from zero: l[4] is the
    /// driver with id 5.
    /// </summary>
    static string Pool(Func<List<Dictionary<string, object>>, List<Dictionary<string, object>>> edit)
    {
        var list = new List<Dictionary<string, object>>();
        for (int i = 1; i <= 200; i++)
            list.Add(new Dictionary<string, object>
            {
                ["id"] = i, ["photoIndex"] = 0, ["driverName"] = "Stored " + i, ["gender"] = 0, ["age"] = 30,
                ["comission"] = 3000, ["salary"] = 2600, ["experience"] = 8, ["education"] = 1, ["speedBonus"] = 9,
            });
        return JsonSerializer.Serialize(edit(list));
    }

    /// <summary>
    /// Each case spoils a pool that would otherwise be accepted, or replaces it outright. "Ids out
    /// of place" gives the fifth entry id 7, so id 5 is missing and 7 appears twice. The last case
    /// puts a bare number before the first driver, which also makes 201 entries.
    /// </summary>
    public static TheoryData<string, string> CorruptPools => new()
    {
        { "not JSON", "[{\"id\":1," },
        { "empty", "" },
        { "not a list", "{\"id\":1}" },
        { "short", Pool(l => l.Take(199).ToList()) },
        { "too long", Pool(l => { l.Add(new Dictionary<string, object>(l[0]) { ["id"] = 201 }); return l; }) },
        { "ids out of place", Pool(l => { l[4]["id"] = 7; return l; }) },
        { "unknown gender", Pool(l => { l[10]["gender"] = 7; return l; }) },
        { "unknown education", Pool(l => { l[10]["education"] = -1; return l; }) },
        { "a text for a number", Pool(l => { l[3]["salary"] = "2600"; return l; }) },
        { "no name", Pool(l => { l[3].Remove("driverName"); return l; }) },
        { "blank name", Pool(l => { l[3]["driverName"] = " "; return l; }) },
        { "negative fee", Pool(l => { l[3]["comission"] = -5; return l; }) },
        { "an entry that is not a driver", Pool(l => l).Replace("[{", "[7,{") },
    };

    [Theory]
    [MemberData(nameof(CorruptPools))]
    public void A_corrupt_or_short_stored_pool_is_made_anew_and_logged(string what, string stored)
    {
        var errors = new List<string>();
        // Counts only errors that begin with the pool's own prefix, so other messages logged while
        // the scene loads don't upset the count of one below.
        void OnLog(string text, string stack, LogLevel level) { if (level >= LogLevel.Error && text.StartsWith("Drivers:", StringComparison.Ordinal)) errors.Add(text); }
        // Subscribed before the load, when the error is raised, and removed in the finally block
        // so that the handler doesn't go on listening during later tests.
        Log.MessageReceived += OnLog;
        try
        {
            using var g = new GameHost();
            Prefs.SetInt(Drivers.CreatedKey, 1);
            Prefs.SetString(Drivers.PoolKey, stored);
            Prefs.SetInt(OptionsKit.MenuTour, 1);
            g.Load(GameScenes.Menu);
            var pool = Drivers.ins!.GetDrivers();
            Assert.Equal(Enumerable.Range(1, 200), pool.Select(d => d.id));
            Assert.DoesNotContain(pool, d => d.driverName.StartsWith("Stored", StringComparison.Ordinal));
            // Exactly one error is expected: none would mean the bad pool was replaced silently,
            // more that it was reported repeatedly. The case's name is used only in this message.
            Assert.True(errors.Count == 1, what + ": " + string.Join(" | ", errors));
            Assert.Contains("a new pool is made", errors[0]);
            // stored again in the same format, readable whole
            Assert.NotNull(Drivers.ReadPool(Prefs.GetString(Drivers.PoolKey), 200, out _));
        }
        finally { Log.MessageReceived -= OnLog; }
    }

    [Fact]
    public void A_whole_stored_pool_is_kept_and_a_pool_not_marked_created_is_made_anew()
    {
        var stored = Pool(l => l);
        using (var g = new GameHost())
        {
            Prefs.SetInt(Drivers.CreatedKey, 1);
            Prefs.SetString(Drivers.PoolKey, stored);
            g.Load(GameScenes.Menu);
            Assert.Equal("Stored 17", Drivers.ins!.GetDriver(17)!.driverName);
            // An id beyond the pool gives null rather than an exception.
            Assert.Null(Drivers.ins.GetDriver(201));
        }
        using (var g = new GameHost())
        {
            // The same valid text as above but without the created mark, so it has to be ignored
            // and replaced.
            Prefs.SetString(Drivers.PoolKey, stored);
            g.Load(GameScenes.Menu);
            Assert.NotEqual("Stored 17", Drivers.ins!.GetDriver(17)!.driverName);
        }
    }

    // The page -----------------------------------------------------------------------------------

    static ButtonDriver ListItem(Transform? grid, int id)
        => EngineObject.FindObjectsOfType<ButtonDriver>().Single(b => b.asset!.id == id && b.Transform.IsChildOf(grid!));

    /// <summary>
    /// Gives the ids in the order shown, by sibling index. The hire list and the player's own list
    /// use the same item type, so the parent grid is what tells them apart.
    /// </summary>
    static int[] Listed(Transform? grid)
        => EngineObject.FindObjectsOfType<ButtonDriver>().Where(b => b.Transform.IsChildOf(grid!))
            .OrderBy(b => b.Transform.GetSiblingIndex()).Select(b => b.asset!.id).ToArray();

    [Fact]
    public void Hiring_a_driver_charges_the_fee_once_and_moves_the_driver_to_the_own_list()
    {
        using var g = TerminalTests.Menu(p => p.Money = 40000);
        TerminalTests.OpenPage(g, "BtnDrivers");
        var screen = Drivers.ins!;
        Assert.Equal(Enumerable.Range(1, 30), Listed(screen.hireDriversGrid));
        Assert.Equal("3 - " + screen.GetDriver(3)!.driverName, ListItem(screen.hireDriversGrid, 3).txtName!.Value);

        // The list's button only opens the driver's card; nothing is charged until the card's own
        // hire button is clicked.
        g.Click(ButtonOf(ListItem(screen.hireDriversGrid, 3).btnHire));
        g.Steps(2);
        Assert.False(screen.hireDrivers!.ActiveSelf);
        var card = screen.infoHireDrivers!;
        Assert.True(card.GameObject.ActiveSelf);
        Assert.Equal(screen.GetDriver(3)!.driverName, card.txtDriverName!.Value);
        Assert.True(card.btnHire!.ActiveSelf && !card.btnDismiss!.ActiveSelf);
        int fee = screen.GetDriver(3)!.comission;
        g.Click("BtnHireDriver");
        g.Steps(2);
        Assert.Equal(40000 - fee, Player.Instance.Money);
        Assert.NotNull(Player.GetDriver(3));
        Assert.True(screen.hireDrivers.ActiveSelf);
        Assert.False(card.GameObject.ActiveSelf);
        // The list is filled up to 30 again: 1 and 2, then 4 to 31, so driver 31 moves in when
        // driver 3 leaves.
        Assert.Equal(new[] { 1, 2 }.Concat(Enumerable.Range(4, 28)), Listed(screen.hireDriversGrid));
        // The number before the name is the place in the list, not the id: driver 4 now stands
        // third, and driver 3 comes first in the own list.
        Assert.Equal("3 - " + screen.GetDriver(4)!.driverName, ListItem(screen.hireDriversGrid, 4).txtName!.Value);
        Assert.Equal(new[] { 3 }, Listed(screen.myDriversGrid));
        Assert.Equal("1 - " + screen.GetDriver(3)!.driverName, ListItem(screen.myDriversGrid, 3).txtName!.Value);
        Assert.Equal(Localization.Get("Total") + ": 1", screen.txtMyDriversCount!.Value);

        // the same driver again: refused without a charge
        card.Show(screen.GetDriver(3)!);
        // Driver 3 has left the hire list, so the card is opened and its handler called directly
        // to reach the refusal.
        card.OnClickHire();
        Assert.Equal(40000 - fee, Player.Instance.Money);
        Assert.Single(Player.Instance.Drivers);
    }

    [Fact]
    public void A_driver_whose_fee_is_more_than_the_money_is_not_hired()
    {
        // Driver 1's fee is 2710 or 2760, so 100 is too little whichever way the draw went.
        using var g = TerminalTests.Menu(p => p.Money = 100);
        TerminalTests.OpenPage(g, "BtnDrivers");
        var screen = Drivers.ins!;
        g.Click(ButtonOf(ListItem(screen.hireDriversGrid, 1).btnHire));
        g.Steps(2);
        g.Click("BtnHireDriver");
        g.Steps(2);
        Assert.Empty(Player.Instance.Drivers);
        Assert.Equal(100, Player.Instance.Money);
        Assert.Equal(Localization.Get("NotEnoughCashForThis"), TerminalTests.Message());
    }

    /// <summary>
    /// The setup below compares these texts to choose the profile and the sale, so a reworded state
    /// has to be changed there too. Being picked for a sale blocks the dismissal only while that
    /// sale is running.
    /// </summary>
    public static TheoryData<string, bool> DismissCases => new()
    {
        // the driver's state, dismissed
        { "idle", true },
        { "on a voyage", false },
        { "picked for the sale running", false },
        { "picked for a sale that ended", true },
    };

    [Theory]
    [MemberData(nameof(DismissCases))]
    public void A_driver_on_the_road_cannot_be_dismissed(string state, bool dismissed)
    {
        using var g = TerminalTests.Menu(p =>
        {
            p.Drivers.Add(new Player.Driver { id = 7, isWorking = state == "on a voyage" });
            p.Money = 5000;
            if (state == "on a voyage")
                p.Voyages.Add(new Player.Voyage { id = 1, isActive = true, isDriver = true, driverId = 7, cityIdFrom = 1, cityIdTo = 2, timeStart = WallClock.Now, timeEnd = WallClock.Now.AddHours(1) });
            p.VoyageStarting = state == "picked for the sale running";
        });
        var screen = Drivers.ins!;
        if (state.StartsWith("picked", StringComparison.Ordinal)) screen.saleDriverId = 7;
        TerminalTests.OpenPage(g, "BtnDrivers");
        g.Click(ButtonOf(ListItem(screen.myDriversGrid, 7).btnShow));
        g.Steps(2);
        var card = screen.infoMyDrivers!;
        Assert.True(card.GameObject.ActiveSelf && !screen.myDrivers!.ActiveSelf);
        if (state == "on a voyage")
        {
            // the card shows the route and the countdown in place of the details and the dismiss
            Assert.True(card.remainingTime!.ActiveSelf);
            Assert.False(card.info!.ActiveSelf || card.btnDismiss!.ActiveSelf || card.btnHire!.ActiveSelf);
            Assert.Equal(CityNames.Of(RM.GetCities().Single(c => c.id == 1)) + " - " + CityNames.Of(RM.GetCities().Single(c => c.id == 2)), card.txtRouteName!.Value);
            Assert.True(card.timer!.active);
            // Dividing by 1000 turns milliseconds into seconds. The voyage lasts an hour, and up
            // to ten seconds may pass between the setup and this check.
            Assert.InRange(card.timer.missionTargetTime / 1000, 3590, 3600);
            // The dismiss button is hidden for a working driver, so the handler is called directly
            // to show that it refuses by itself.
            card.OnClickDismiss();
        }
        else g.Click("BtnDismissDriver");
        g.Steps(2);
        Assert.Equal(!dismissed, Player.GetDriver(7) != null);
        // Dismissing gives no part of the fee back and costs nothing, and a refusal leaves the
        // money alone too.
        Assert.Equal(5000, Player.Instance.Money);
        if (!dismissed) { Assert.Equal(Localization.Get("DriverOnTheRoad"), TerminalTests.Message()); return; }
        Assert.True(screen.myDrivers!.ActiveSelf);
        Assert.Empty(Listed(screen.myDriversGrid));
        Assert.Contains(7, Listed(screen.hireDriversGrid));
    }

    [Fact]
    public void A_working_driver_without_network_shows_no_countdown()
    {
        using var g = TerminalTests.Menu(p =>
        {
            p.Drivers.Add(new Player.Driver { id = 2, isWorking = true });
            p.Voyages.Add(new Player.Voyage { id = 1, isActive = true, isDriver = true, driverId = 2, cityIdFrom = 1, cityIdTo = 2, timeStart = WallClock.Now, timeEnd = WallClock.Now.AddHours(1) });
        });
        // Set before the card is opened, which is when the countdown would start; the voyage
        // itself is still active and has an hour to run.
        App.InternetReachability = NetworkReachability.NotReachable;
        var screen = Drivers.ins!;
        TerminalTests.OpenPage(g, "BtnDrivers");
        g.Click(ButtonOf(ListItem(screen.myDriversGrid, 2).btnShow));
        g.Steps(2);
        Assert.Equal(Localization.Get("NO INTERNET"), screen.infoMyDrivers!.txtRemainingTime!.Value);
        Assert.False(screen.infoMyDrivers.timer!.active);
    }

    [Fact]
    public void The_returned_drivers_panel_lists_each_voyage_and_closes_with_its_ok()
    {
        using var g = TerminalTests.Menu();
        var panel = DriverReturn.ins!;
        var pool = Drivers.ins!.GetDrivers();
        panel.ClearList();
        panel.AddReturnedDriver(pool[0], 12000);
        panel.AddReturnedDriver(pool[4], 800);
        panel.Show();
        g.RunFor(0.3f);
        Assert.True(MenuTestKit.Shown(MenuScreens.DriverReturn));
        var lines = EngineObject.FindObjectsOfType<DriverReturnLine>();
        Assert.Equal(new[] { pool[0].driverName, pool[4].driverName }, lines.OrderBy(l => l.Transform.GetSiblingIndex()).Select(l => l.txtDriverName!.Value));
        var cm = CurrencyManager.ins!;
        // The total is the sum of both voyages, 12000 + 800 = 12800, formatted by the same
        // currency manager so that the check holds for any currency setting.
        Assert.Equal(cm.MoneyToString(12800, false), panel.txtTotal!.Value);
        Assert.Equal(2, panel.Lines.Count);
        g.Click("BtnDriverReturnOk");
        g.RunFor(0.3f);
        Assert.False(MenuTestKit.Shown(MenuScreens.DriverReturn));
        // a new settlement starts from an empty panel
        panel.ClearList();
        g.Steps(1);
        // The panel is closed by now, so the search includes inactive objects and looks at each
        // line's own active flag. A line left switched on fails even though its panel is hidden.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<DriverReturnLine>(true), l => l.GameObject.ActiveSelf && l.Transform.IsChildOf(panel.returnedDrivers!));
        Assert.Empty(panel.Lines);
    }

    static Button ButtonOf(GameObject? go) => go!.GetComponent<Button>()!;
}
