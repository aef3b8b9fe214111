/*
 * Checks the terminal page against the real menu scene: which offices and countries a company is
 * given, what it pays for more of them, and what an upgrade changes. A test shapes the profile
 * through Menu, which saves it and then loads the scene, opens the page with OpenPage, clicks
 * through it, and compares Player.Instance and the visible buttons with the expected values. The
 * profile is a shared static, so it has to be filled inside the Menu callback, before the scene is
 * loaded. After a click the tests run a few steps, because the page reacts while the game is
 * running.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>
/// The terminal network in the menu scene: the starter offices a company gets, the country list
/// and its unlock prices, buying an office (free, paid, refused), and upgrading an office, driven
/// by clicks on the terminal page where the page shows it.
/// </summary>
public class TerminalTests
{
    /// <summary>The menu with its notice closed; <paramref name="profile"/> shapes the profile before the menu loads.</summary>
    internal static GameHost Menu(Action<Player>? profile = null)
    {
        var g = new GameHost();
        // Set before the scene loads, so that the menu already finds this preference when it
        // starts.
        Prefs.SetInt(OptionsKit.MenuTour, 1);
        if (profile != null)
        {
            var p = Player.Instance;
            profile(p);
            // the money these tests give is no reason for a level-up celebration
            p.CompanyLevel = 8;
            // The changes were made on the instance in memory; saving them before the load means
            // the stored profile holds them too.
            Player.SavePlayer(p);
        }
        g.Load(GameScenes.Menu);
        Assert.True(g.RunUntil(() => UIManager.ins != null && MenuTestKit.Shown(MenuScreens.MainMenu), 20f));
        // The version notice comes up after the main menu and covers it. It is closed with Enter
        // and checked to be gone, because the clicks of the tests have to reach the page beneath
        // it.
        Assert.True(g.RunUntil(() => MenuTestKit.Shown(MenuScreens.VersionChanges), 5f));
        g.RunFor(0.3f);
        g.Key(Key.Enter);
        g.RunFor(0.3f);
        Assert.False(MenuTestKit.Shown(MenuScreens.VersionChanges));
        return g;
    }

    /// <summary>
    /// Clicks the tab by its object name and runs half a second, so the page is open before the
    /// next click is aimed at it.
    /// </summary>
    internal static void OpenPage(GameHost g, string tab)
    {
        g.Click(tab);
        g.RunFor(0.5f);
    }

    /// <summary>The message box's text, when it is shown.</summary>
    internal static string? Message() => MenuTestKit.Shown(MenuScreens.Information) ? UIManager.ins!.txtInformation!.Value : null;

    /// <summary>
    /// Closes the box with Escape and fails at once if it stays open, rather than letting a later
    /// click hit the box.
    /// </summary>
    internal static void CloseMessage(GameHost g)
    {
        g.Key(Key.Escape);
        g.RunFor(0.3f);
        Assert.False(MenuTestKit.Shown(MenuScreens.Information));
    }

    /// <summary>
    /// Single makes a misspelt or duplicated name throw here, instead of letting a test go on with
    /// the wrong city.
    /// </summary>
    static AssetCity City(string name) => RM.GetCities().Single(c => c.assetName == name);
    static AssetCountry Country(string code) => RM.GetCountries().Single(c => c.code == code);

    /// <summary>
    /// Gives offices straight to the profile, with no price and no limit, and unlocks a country the
    /// first time one of its cities appears. The offices keep the order of the names, which tests
    /// use: after Own(p, "Tianjin", "Beijing"), Terminals[1] is Beijing.
    /// </summary>
    static void Own(Player p, params string[] cities)
    {
        foreach (var name in cities)
        {
            var c = City(name);
            p.Terminals.Add(Terminals.NewTerminal(c));
            if (!p.CountryIds.Contains(c.country!.id)) p.CountryIds.Add(c.country.id);
        }
    }

    /// <summary>
    /// Names come in the order of the profile's list, so comparing them with an array also checks
    /// the order in which offices were added.
    /// </summary>
    static string[] OwnCities() => Player.Instance.Terminals.Select(t => RM.GetCities().Single(c => c.id == t.cityId).assetName).ToArray();

    /// <summary>
    /// Exactly one live object may match. Two matching items, for example old ones left behind by a
    /// rebuilt list, make this throw. After a click that rebuilds a list the item has to be fetched
    /// again.
    /// </summary>
    static T Item<T>(Func<T, bool> which) where T : Behaviour => EngineObject.FindObjectsOfType<T>().Single(which);

    static Button ButtonOf(GameObject? go) => go!.GetComponent<Button>()!;

    // Starter offices ----------------------------------------------------------------------------

    public static TheoryData<string, string[], string, string[]> StarterCases => new()
    {
        // region, offices owned before, the country unlocked, the offices after
        { "CN", new string[0], "CN", new[] { "Tianjin", "Beijing" } },
        // a region without a playable country, or with one that cannot be played yet: the default country
        { "ZZ", new string[0], "DE", new[] { "Cologne", "Frankfurt" } },
        { "FR", new string[0], "DE", new[] { "Cologne", "Frankfurt" } },
        // one office: the two cheapest of its country, the one owned staying single
        { "CN", new[] { "Stuttgart" }, "DE", new[] { "Stuttgart", "Cologne", "Frankfurt" } },
        { "CN", new[] { "Cologne" }, "DE", new[] { "Cologne", "Frankfurt" } },
        // two offices: nothing is given
        { "CN", new[] { "Jinan", "Wuhan" }, "CN", new[] { "Jinan", "Wuhan" } },
    };

    /// <summary>
    /// Runs the starter rule on a profile with none, one or two offices. For example, a company in
    /// region CN that owns only Stuttgart gets Cologne and Frankfurt, because the owned office
    /// decides the country and not the region. With Cologne owned, only Frankfurt is added, since
    /// Cologne is already one of the two cheapest.
    /// </summary>
    [Theory]
    [MemberData(nameof(StarterCases))]
    public void A_company_gets_its_starter_offices_from_its_region_or_the_default_country(string region, string[] before, string unlocked, string[] after)
    {
        using var g = Menu(p => Own(p, before));
        var screen = Terminals.ins!;
        screen.testMode = true;
        // The region under test is handed to the page here; FreeTerminalsControl is then called
        // directly, without any click.
        screen.testCountry = region;
        screen.FreeTerminalsControl();
        Assert.Equal(after, OwnCities());
        Assert.Contains(Country(unlocked).id, Player.Instance.CountryIds);
        // Offices owned before and offices just given must look alike: the country is that of
        // their own city, the capacities are the city's base values, and the level is 0.
        foreach (var t in Player.Instance.Terminals)
        {
            var city = RM.GetCities().Single(c => c.id == t.cityId);
            Assert.Equal(city.country!.id, t.countryId);
            Assert.Equal((city.parkCapacity, city.passengerCapacity, 0), (t.parkCapacity, t.passengerCapacity, t.upgradeLevel));
        }
        // running it again gives nothing more
        screen.FreeTerminalsControl();
        Assert.Equal(after, OwnCities());
    }

    // Countries ----------------------------------------------------------------------------------

    [Fact]
    public void The_country_list_puts_the_region_first_playable_before_coming_soon_and_never_the_default_record()
    {
        using var g = Menu(p => Own(p, "Tianjin", "Beijing"));
        OpenPage(g, "BtnTerminal");
        g.Click("BtnChooseCountry");
        g.Steps(2);
        // Sorted by position on the screen, smallest Y first, so the check covers what the player
        // sees and not the order in which the items were created.
        var items = EngineObject.FindObjectsOfType<ButtonCountry>().OrderBy(c => UILayout.ScreenCenter((RectTransform)c.Transform).Y).ToArray();
        Assert.Equal(new[] { "CN", "DE", "FR", "IT", "ES" }, items.Select(c => c.asset!.code));
        Assert.DoesNotContain(items, c => c.asset!.id == 0);
        foreach (var c in items)
        {
            // The three conditions exclude each other, so an item shows exactly one of its
            // controls: CN is active and owned and can be chosen, DE is active but not owned and
            // can be unlocked, and a country that is not active shows only its coming soon mark.
            bool owned = c.asset!.code == "CN";
            Assert.Equal(c.asset.active && owned, c.btnChoose!.ActiveSelf);
            Assert.Equal(c.asset.active && !owned, c.btnUnlock!.ActiveSelf);
            Assert.Equal(!c.asset.active, c.comingSoon!.ActiveSelf);
        }
    }

    /// <summary>
    /// The price starts at 10 gold and rises by 5 for each country after the first: one owned gives
    /// 10, two give 10 + 5 = 15, three give 10 + 2 * 5 = 20. The refused rows are one gold short,
    /// which pins the comparison at its border.
    /// </summary>
    public static TheoryData<int[], int, int, bool> UnlockCases => new()
    {
        // countries owned, gold, the price asked, bought
        { new int[0], 10, 10, true },       // before any country: the item's own price
        { new[] { 1 }, 10, 10, true },
        { new[] { 1, 3 }, 15, 15, true },
        { new[] { 1, 3, 4 }, 30, 20, true },
        { new[] { 1 }, 9, 10, false },
        { new[] { 1, 3 }, 14, 15, false },
    };

    /// <summary>
    /// Reads the price from the item before clicking, then checks that the same amount leaves the
    /// profile. With three countries and 30 gold the item shows 20 and 10 gold remain; with 14 gold
    /// against a price of 15 nothing changes.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnlockCases))]
    public void Unlocking_a_country_costs_the_base_gold_plus_a_step_per_country_owned(int[] owned, int gold, int price, bool bought)
    {
        using var g = Menu(p => { p.CountryIds.AddRange(owned); p.Gold = gold; });
        OpenPage(g, "BtnTerminal");
        g.Click("BtnChooseCountry");
        g.Steps(2);
        var germany = Item<ButtonCountry>(c => c.asset!.code == "DE");
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), germany.txtGold!.Value);
        g.Click(ButtonOf(germany.btnUnlock));
        g.Steps(2);
        Assert.Equal(bought, Player.Instance.CountryIds.Contains(Country("DE").id));
        Assert.Equal(bought ? gold - price : gold, Player.Instance.Gold);
        // A refusal only shows the message. The checks after this return expect Germany as an
        // owned country, so they apply to a purchase alone.
        if (!bought) { Assert.Equal(Localization.Get("NotEnoughCashForThis"), Message()); return; }
        Assert.Null(Message());
        // the list is rebuilt: Germany can now be chosen
        germany = Item<ButtonCountry>(c => c.asset!.code == "DE");
        Assert.True(germany.btnChoose!.ActiveSelf);
        Assert.False(germany.btnUnlock!.ActiveSelf);
    }

    // Offices ------------------------------------------------------------------------------------

    /// <summary>Chooses a country and then a city of it on the page, by clicks, and opens the confirmation.</summary>
    static void ChooseOffice(GameHost g, string countryCode, string cityName)
    {
        // The clicks must come in this order, because the city list opens only after a country is
        // chosen and the confirmation only after a city is chosen. The steps between them let the
        // next list build its items before one is looked up.
        g.Click("BtnChooseCountry");
        g.Steps(2);
        g.Click(ButtonOf(Item<ButtonCountry>(c => c.asset!.code == countryCode).btnChoose));
        g.Steps(2);
        g.Click("BtnChooseCity");
        g.Steps(2);
        g.Click(ButtonOf(Item<ButtonCity>(c => c.asset!.assetName == cityName).btnHire));
        g.Steps(2);
        // The page shows the name in the current language, so it is compared through CityNames.Of
        // and not with the asset name.
        Assert.Equal(CityNames.Of(City(cityName)), Terminals.ins!.txtSelectedCity!.Value);
        g.Click("BtnOpenOffice");
        g.Steps(2);
        Assert.True(Terminals.ins!.screenNewTerminal2!.ActiveSelf);
    }

    /// <summary>
    /// Money of 7999 and 8000 stands on either side of Jinan's price. The rows with one office show
    /// that the free offer belongs to the cheapest city left and not to whichever city is picked:
    /// Tianjin costs 0, while Jinan still costs 8000.
    /// </summary>
    public static TheoryData<string[], int, string, int, bool> OfficeCases => new()
    {
        // offices owned, money, the city, what it costs, bought
        { new[] { "Tianjin", "Beijing" }, 50000, "Jinan", 8000, true },
        { new[] { "Tianjin", "Beijing" }, 7999, "Jinan", 8000, false },
        { new[] { "Tianjin", "Beijing" }, 8000, "Jinan", 8000, true },
        // with one office the cheapest city left is free, the next is not
        { new[] { "Beijing" }, 0, "Tianjin", 0, true },
        { new[] { "Beijing" }, 7999, "Jinan", 8000, false },
    };

    [Theory]
    [MemberData(nameof(OfficeCases))]
    public void An_office_is_bought_for_its_city_price_or_free_while_the_company_has_fewer_than_two(string[] owned, int money, string city, int price, bool bought)
    {
        using var g = Menu(p => { Own(p, owned); p.Money = money; });
        OpenPage(g, "BtnTerminal");
        ChooseOffice(g, "CN", city);
        g.Click("BtnBuyOffice");
        g.Steps(2);
        Assert.Equal(bought, OwnCities().Contains(city));
        // Holds for the free office as well: 0 money minus a price of 0 leaves 0, and the purchase
        // still goes through.
        Assert.Equal(bought ? money - price : money, Player.Instance.Money);
        if (!bought) { Assert.Equal(Localization.Get("NotEnoughCashForThis"), Message()); return; }
        var t = Player.GetTerminal(City(city).id)!;
        Assert.Equal((Country("CN").id, City(city).parkCapacity, City(city).passengerCapacity, 0), (t.countryId, t.parkCapacity, t.passengerCapacity, t.upgradeLevel));
        // the page starts over: nothing chosen, the bought city no longer offered
        Assert.True(Terminals.ins!.screenNewTerminal!.ActiveSelf);
        Assert.Null(Terminals.ins.selectedCity);
        Assert.DoesNotContain(Terminals.ins.OfferedCities(Country("CN")), o => o.city.assetName == city);
    }

    /// <summary>
    /// The chosen city outlives both the cancel and the switch to Germany, so the page ends up with
    /// a German country and a Chinese city. The new office must take its country from the city,
    /// otherwise Jinan would be stored as a German office.
    /// </summary>
    [Fact]
    public void An_office_chosen_before_another_country_belongs_to_its_own_city_country()
    {
        using var g = Menu(p => { Own(p, "Tianjin", "Beijing"); p.CountryIds.Add(Country("DE").id); p.Money = 50000; });
        OpenPage(g, "BtnTerminal");
        ChooseOffice(g, "CN", "Jinan");
        g.Click("BtnCancelOffice");
        g.Steps(2);
        g.Click("BtnChooseCountry");
        g.Steps(2);
        g.Click(ButtonOf(Item<ButtonCountry>(c => c.asset!.code == "DE").btnChoose));
        g.Steps(2);
        // No city is picked after the switch, so this opens the confirmation for Jinan, chosen
        // earlier.
        g.Click("BtnOpenOffice");
        g.Steps(2);
        g.Click("BtnBuyOffice");
        g.Steps(2);
        Assert.Equal(Country("CN").id, Player.GetTerminal(City("Jinan").id)!.countryId);
    }

    [Fact]
    public void An_office_the_profile_refuses_costs_nothing_and_a_buy_without_a_city_does_nothing()
    {
        using var g = Menu(p => { Own(p, "Tianjin", "Beijing"); p.Money = 50000; });
        OpenPage(g, "BtnTerminal");
        var screen = Terminals.ins!;
        // nothing chosen
        screen.BtnOpenOffice2();
        Assert.Equal(2, Player.Instance.Terminals.Count);
        Assert.Equal(50000, Player.Instance.Money);
        Assert.Null(Message());
        // a city the company already has (the lists never offer it; the choice went stale)
        screen.SelectCountry(Country("CN"));
        screen.SelectCity(City("Beijing"), false);
        screen.BtnOpenOffice2();
        // The refusal has to come before the payment: the count stays 2, the money stays 50000,
        // and the player is told why.
        Assert.Equal(2, Player.Instance.Terminals.Count);
        Assert.Equal(50000, Player.Instance.Money);
        Assert.Equal(Localization.Get("TerminalOwned"), Message());
        // The stale choice is dropped, so pressing the button again cannot try the same city.
        Assert.Null(screen.selectedCity);
    }

    /// <summary>
    /// With neither a country nor a city chosen, both clicks must be ignored: the page stays on its
    /// first screen and no city item is created.
    /// </summary>
    [Fact]
    public void The_city_list_and_the_confirmation_open_only_once_their_choices_are_made()
    {
        using var g = Menu(p => Own(p, "Tianjin", "Beijing"));
        OpenPage(g, "BtnTerminal");
        var screen = Terminals.ins!;
        g.Click("BtnChooseCity");
        g.Click("BtnOpenOffice");
        g.Steps(2);
        Assert.True(screen.screenNewTerminal!.ActiveSelf);
        Assert.False(screen.screenCities!.ActiveSelf || screen.screenNewTerminal2!.ActiveSelf);
        Assert.Empty(EngineObject.FindObjectsOfType<ButtonCity>());
    }

    [Fact]
    public void A_city_item_of_an_own_office_shows_only_its_choose_button()
    {
        using var g = Menu(p => Own(p, "Tianjin", "Beijing"));
        var screen = Terminals.ins!;
        // Builds a single item from the page's own template, because the lists leave out cities
        // the company owns and so would never show this state.
        var item = ListKit.Add<ButtonCity>(screen.cityTemplate!, screen.citiesGrid!, "Own")!;
        item.Setup(City("Beijing"), false, true);
        Assert.True(item.btnChoose!.ActiveSelf);
        Assert.False(item.btnHire!.ActiveSelf || item.txtPrice!.GameObject.ActiveSelf || item.imgPrice!.GameObject.ActiveSelf);
        Assert.Equal(CityNames.Of(City("Beijing")), item.txtName!.Value);
        // Sets up the same item a second time, so Setup has to bring back the button and the price
        // it hid before. Here the city is free and not owned, and the price reads as zero money
        // rather than being hidden.
        item.Setup(City("Jinan"), true, false);
        Assert.False(item.btnChoose.ActiveSelf);
        Assert.True(item.btnHire.ActiveSelf && item.txtPrice.GameObject.ActiveSelf);
        Assert.Equal(CurrencyManager.ins!.MoneyToString(0, false), item.txtPrice.Value);
    }

    /// <summary>
    /// Follows a new company through the whole page. The unlock takes all 10 gold, Tianjin and
    /// Beijing leave the money at 20000, and Jinan, the third office, brings it to 20000 - 8000 =
    /// 12000.
    /// </summary>
    [Fact]
    public void A_new_company_unlocks_its_country_opens_two_free_offices_and_then_pays_for_the_third()
    {
        using var g = Menu(p => { p.Gold = 10; p.Money = 20000; });
        OpenPage(g, "BtnTerminal");
        g.Click("BtnChooseCountry");
        g.Steps(2);
        g.Click(ButtonOf(Item<ButtonCountry>(c => c.asset!.code == "CN").btnUnlock));
        g.Steps(2);
        Assert.Equal(0, Player.Instance.Gold);
        // the list stays open after an unlock; its back button returns to the new office
        g.Click("BtnBackCountries");
        g.Steps(2);
        foreach (var (city, money) in new[] { ("Tianjin", 20000), ("Beijing", 20000), ("Jinan", 12000) })
        {
            // Starts again from the country button on each round, which works only if a purchase
            // has put the page back to its first screen.
            ChooseOffice(g, "CN", city);
            g.Click("BtnBuyOffice");
            g.Steps(2);
            Assert.Equal(money, Player.Instance.Money);
            Assert.Contains(city, OwnCities());
            Assert.True(Terminals.ins!.screenMyTerminals!.ActiveSelf);
        }
        // Sibling order is the order within the list, so this checks that new offices are added at
        // its end.
        Assert.Equal(new[] { "Tianjin", "Beijing", "Jinan" }, EngineObject.FindObjectsOfType<ButtonTerminal>().OrderBy(t => t.Transform.GetSiblingIndex()).Select(t => t.city!.assetName));
    }

    // Upgrades -----------------------------------------------------------------------------------

    public static TheoryData<int, int, int, bool> UpgradeCases => new()
    {
        // level, gold, the price asked, upgraded
        { 0, 10, 2, true },
        { 1, 10, 4, true },
        { 2, 10, 6, true },
        { 2, 5, 6, false },
    };

    /// <summary>
    /// The price is 2 gold times the next level: level 0 asks 2, level 1 asks 4, level 2 asks 6.
    /// The last row has 5 gold for a price of 6 and must change neither the office nor the gold.
    /// </summary>
    [Theory]
    [MemberData(nameof(UpgradeCases))]
    public void An_upgrade_costs_more_gold_each_level_and_adds_parking_and_passengers(int level, int gold, int price, bool upgraded)
    {
        using var g = Menu(p =>
        {
            Own(p, "Tianjin", "Beijing");
            // Sets only the level, while the capacities stay at the city's base values. That is
            // why one upgrade is expected to add a single step to the base even when it starts
            // from level 2.
            p.Terminals[1].upgradeLevel = level;
            p.Gold = gold;
        });
        OpenPage(g, "BtnTerminal");
        var item = Item<ButtonTerminal>(t => t.terminal!.cityId == City("Beijing").id);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), item.txtGold!.Value);
        g.Click(ButtonOf(item.btnUpgrade));
        g.Steps(2);
        var t = Player.GetTerminal(City("Beijing").id)!;
        var s = UIManager.ins!.settings!;
        int steps = upgraded ? 1 : 0;
        Assert.Equal((level + steps, City("Beijing").parkCapacity + steps * s.terminalParkCountMultiplier, City("Beijing").passengerCapacity + steps * s.terminalPassengerCapacityMultiplier),
            (t.upgradeLevel, t.parkCapacity, t.passengerCapacity));
        Assert.Equal(upgraded ? gold - price : gold, Player.Instance.Gold);
        if (!upgraded) Assert.Equal(Localization.Get("NotEnoughCashForThis"), Message());
        // the capacities were saved with the level
        var stored = Player.FromJson(Prefs.GetString(Player.PrefsKey))!.Terminals.Single(x => x.cityId == t.cityId);
        Assert.Equal((t.upgradeLevel, t.parkCapacity, t.passengerCapacity), (stored.upgradeLevel, stored.parkCapacity, stored.passengerCapacity));
        // The item is fetched again, so the checks below look at the one that is on the page after
        // the upgrade.
        item = Item<ButtonTerminal>(x => x.terminal!.cityId == t.cityId);
        // Level 3 is the last: the row that goes from 2 to 3 must lose its button, while the
        // refused one at level 2 keeps it. The two icons count as lit above 0.9 alpha, from level
        // 1 and from level 2.
        Assert.Equal(t.upgradeLevel < 3, item.btnUpgrade!.ActiveSelf);
        Assert.Equal(t.upgradeLevel >= 1, item.imgHasWC!.Color.A > 0.9f);
        Assert.Equal(t.upgradeLevel >= 2, item.imgHasCaffe!.Color.A > 0.9f);
    }

    /// <summary>
    /// The profile mixes the two countries on purpose. The page groups them and keeps the profile's
    /// order inside a group, so Tianjin comes before Beijing and Cologne before Frankfurt.
    /// </summary>
    [Fact]
    public void The_own_offices_are_listed_by_country_and_hidden_while_there_are_none()
    {
        using var g = Menu(p => Own(p, "Cologne", "Tianjin", "Frankfurt", "Beijing"));
        OpenPage(g, "BtnTerminal");
        var items = EngineObject.FindObjectsOfType<ButtonTerminal>().OrderBy(c => UILayout.ScreenCenter((RectTransform)c.Transform).Y);
        Assert.Equal(new[] { "Tianjin", "Beijing", "Cologne", "Frankfurt" }, items.Select(i => i.city!.assetName));
    }

    /// <summary>
    /// The country is unlocked but no office is owned, so two free offices are still open. The
    /// offer therefore marks its first two cities as free and asks a price from the third on.
    /// </summary>
    [Fact]
    public void A_company_without_offices_sees_no_own_list_and_its_first_two_cities_free()
    {
        using var g = Menu(p => p.CountryIds.Add(Country("CN").id));
        OpenPage(g, "BtnTerminal");
        Assert.False(Terminals.ins!.screenMyTerminals!.ActiveSelf);
        var offered = Terminals.ins.OfferedCities(Country("CN"));
        Assert.Equal(new[] { true, true, false }, offered.Take(3).Select(o => o.free));
        Assert.Equal(new[] { "Tianjin", "Beijing", "Jinan" }, offered.Take(3).Select(o => o.city.assetName));
    }
}
