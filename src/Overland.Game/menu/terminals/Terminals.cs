using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The terminal page "Terminals": the company's network of offices, one per city, in the countries
/// it has unlocked. A country is unlocked for gold, an office bought in one of its cities for money
/// (the cheapest ones free while the company has fewer than two), and an office is upgraded for
/// gold (more parking and passengers, a WC, a cafe). A new company gets its starter offices here.
/// </summary>
public class Terminals : BaseScreen<Terminals>
{
    /// <summary>Offices free while the company owns fewer than this many.</summary>
    public const int FreeTerminalCount = 2;
    /// <summary>The highest upgrade level of an office.</summary>
    public const int MaxUpgradeLevel = 3;

    // developer switches, run when the screen is created
    public bool updateTerminals, writeTerminals;

    public GameObject? screenNewTerminal, screenNewTerminal2;
    public Text? txtSelectedCountry, txtSelectedCity, txtParkCapacity, txtPassengerCapacity, txtPrice;
    public Image? imgPrice;
    public Text? txtCityName2, txtParkCapacity2, txtPassengerCapacity2, txtPrice2;
    public Image? imgPrice2;

    /// <summary>The sign of a WC or cafe the office has.</summary>
    public Sprite? spriteActive, spritePassive;

    public bool testMode;
    public string testCountry = "TR";
    public string defaultCountry = "DE";

    public GameObject? screenCountries, screenCities, screenMyTerminals;
    public Transform? countriesGrid, citiesGrid, myTerminalsGrid;
    public GameObject? countryTemplate, cityTemplate, terminalTemplate;

    [NonSerialized] public AssetCountry? selectedCountry;
    [NonSerialized] public AssetCity? selectedCity;
    [NonSerialized] public bool freeCity;

    [NonSerialized] public AssetCountry[] countries = Array.Empty<AssetCountry>();
    [NonSerialized] public AssetCity[] cities = Array.Empty<AssetCity>();
    [NonSerialized] public GameSettings? settings;

    public override void InitInstance()
    {
        base.InitInstance();
        countries = RM.GetCountries();
        cities = RM.GetCities();
        settings = UIManager.ins?.settings ?? GameSettings.Load();
        if (updateTerminals) UpdateTerminals();
        if (writeTerminals) WriteTerminals(Path.Combine(App.PersistentDataPath, "Terminals.txt"));
    }

    GameSettings Settings => settings ??= GameSettings.Load() ?? new GameSettings();

    /// <summary>The region the starter country and the country list's first place come from.</summary>
    public string Region => testMode ? testCountry : DeviceRegion.GetRegion();

    // Starter terminals --------------------------------------------------------------------------

    /// <summary>
    /// A company without an office gets the two cheapest cities of its region's playable country
    /// (else of the default country), and that country unlocked; a company with a single office
    /// gets the two cheapest cities of that office's country (a city it owns stays single).
    /// </summary>
    public void FreeTerminalsControl()
    {
        var p = Player.Instance;
        AssetCountry? starter = null;
        if (p.Terminals.Count == 0)
        {
            string region = Region;
            foreach (var c in countries) if (c.code == region && c.active) { starter = c; break; }
            if (starter == null) foreach (var c in countries) if (c.code == defaultCountry) { starter = c; break; }
            if (starter == null)
            {
                Log.Warning("Terminals: no country for the region " + region + " nor the default " + defaultCountry + "; no starter offices");
                return;
            }
            Player.AddCountry(starter.id);
        }
        else if (p.Terminals.Count == 1)
        {
            starter = FindCountry(p.Terminals[0].countryId);
            if (starter == null) return;
        }
        if (starter == null) return;
        var list = CitiesOf(starter);
        for (int i = 0; i < list.Count && i < FreeTerminalCount; i++) Player.AddTerminal(NewTerminal(list[i]));
    }

    /// <summary>A level-0 office in a city, with the city's own country and capacities.</summary>
    public static Player.Terminal NewTerminal(AssetCity city) => new()
    {
        cityId = city.id,
        countryId = city.country?.id ?? 0,
        parkCapacity = city.parkCapacity,
        passengerCapacity = city.passengerCapacity,
        upgradeLevel = 0,
    };

    /// <summary>A country's cities, cheapest first (equal prices keep the catalogue's order).</summary>
    public List<AssetCity> CitiesOf(AssetCountry country)
    {
        var list = new List<AssetCity>();
        foreach (var c in cities) if (c.country == country) list.Add(c);
        return StableBy(list, c => c.price);
    }

    static List<T> StableBy<T>(List<T> list, Func<T, int> key)
    {
        var sorted = new List<T>(list.Count);
        var keyed = new List<(int key, int index, T item)>(list.Count);
        for (int i = 0; i < list.Count; i++) keyed.Add((key(list[i]), i, list[i]));
        keyed.Sort((a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.index.CompareTo(b.index));
        foreach (var k in keyed) sorted.Add(k.item);
        return sorted;
    }

    public AssetCountry? FindCountry(int id)
    {
        foreach (var c in countries) if (c.id == id) return c;
        return null;
    }

    public AssetCity? FindCity(int id)
    {
        foreach (var c in cities) if (c.id == id) return c;
        return null;
    }

    // Showing ------------------------------------------------------------------------------------

    public override void Enable()
    {
        base.Enable();
        selectedCountry = null;
        selectedCity = null;
        freeCity = false;
        SetText(txtSelectedCountry, Localization.Get("NotChoose"));
        SetText(txtSelectedCity, Localization.Get("NotChoose"));
        var cm = CurrencyManager.ins;
        SetText(txtPrice, cm?.MoneyToString(0, false) ?? "0");
        if (imgPrice != null) imgPrice.Sprite = cm?.GetPlayerMoneyIcon();
        SetText(txtParkCapacity, "0");
        SetText(txtPassengerCapacity, "0");
        screenMyTerminals?.SetActive(Player.Instance.Terminals.Count > 0);
        EnableScreen(screenNewTerminal);
        RefreshGrids();
    }

    /// <summary>Shows one of the left-hand screens (new office, confirmation, countries, cities) in place of the others.</summary>
    public void EnableScreen(GameObject? screen)
    {
        screenNewTerminal?.SetActive(false);
        screenNewTerminal2?.SetActive(false);
        screenCities?.SetActive(false);
        screenCountries?.SetActive(false);
        screen?.SetActive(true);
    }

    public void RefreshGrids()
    {
        CreateCountries();
        CreateCities();
        CreateMyTerminals();
        screenMyTerminals?.SetActive(Player.Instance.Terminals.Count > 0);
    }

    // Controls -----------------------------------------------------------------------------------

    public void BtnChooseCountry() => EnableScreen(screenCountries);

    public void BtnChooseCity()
    {
        if (selectedCountry == null) return;
        EnableScreen(screenCities);
    }

    public void BtnOpenOffice1()
    {
        if (selectedCountry == null || selectedCity == null) return;
        EnableScreen(screenNewTerminal2);
    }

    /// <summary>
    /// Buys the chosen office: free or for the city's price. Nothing happens without a chosen city;
    /// an office the profile refuses (the city is already one) costs nothing.
    /// </summary>
    public void BtnOpenOffice2()
    {
        var city = selectedCity;
        if (city == null) return;
        int price = freeCity ? 0 : city.price;
        var audio = AudioManager.ins;
        if (Player.Instance.Money < price)
        {
            audio?.Play("click");
            UIManager.ins?.ShowMessage(Localization.Get("NotEnoughCashForThis"));
            return;
        }
        if (!Player.AddTerminal(NewTerminal(city)))
        {
            audio?.Play("click");
            UIManager.ins?.ShowMessage(Localization.Get("TerminalOwned"));
            Enable();
            return;
        }
        audio?.Play("cash");
        if (price != 0) Player.AddMoney(-price);
        Enable();
    }

    /// <summary>The chosen country (from the country list).</summary>
    public void SelectCountry(AssetCountry country)
    {
        selectedCountry = country;
        SetText(txtSelectedCountry, CountryNames.Of(country));
    }

    /// <summary>The chosen city (from the city list), shown on both the new-office and the confirmation screens.</summary>
    public void SelectCity(AssetCity city, bool isFree)
    {
        selectedCity = city;
        freeCity = isFree;
        var name = CityNames.Of(city);
        var park = city.parkCapacity.ToString(CultureInfo.InvariantCulture);
        var passengers = city.passengerCapacity.ToString(CultureInfo.InvariantCulture);
        var cm = CurrencyManager.ins;
        var price = cm?.MoneyToString(isFree ? 0 : city.price, false) ?? "";
        var icon = cm?.GetPlayerMoneyIcon();
        SetText(txtSelectedCity, name);
        SetText(txtParkCapacity, park);
        SetText(txtPassengerCapacity, passengers);
        SetText(txtCityName2, name);
        SetText(txtParkCapacity2, park);
        SetText(txtPassengerCapacity2, passengers);
        SetText(txtPrice, price);
        SetText(txtPrice2, price);
        if (imgPrice != null) imgPrice.Sprite = icon;
        if (imgPrice2 != null) imgPrice2.Sprite = icon;
    }

    // Lists --------------------------------------------------------------------------------------

    /// <summary>The countries: playable first, then by name; a playable one of the region first of all. The record with id 0 is not a country.</summary>
    public List<AssetCountry> OrderedCountries()
    {
        var list = new List<AssetCountry>(countries);
        var keyed = new List<(AssetCountry c, int index)>();
        for (int i = 0; i < list.Count; i++) keyed.Add((list[i], i));
        keyed.Sort((a, b) =>
        {
            if (a.c.active != b.c.active) return a.c.active ? -1 : 1;
            int n = string.CompareOrdinal(a.c.assetName, b.c.assetName);
            return n != 0 ? n : a.index.CompareTo(b.index);
        });
        list.Clear();
        foreach (var k in keyed) list.Add(k.c);
        string region = Region;
        int home = list.FindIndex(c => c.active && c.code == region);
        if (home > 0) { var c = list[home]; list.RemoveAt(home); list.Insert(0, c); }
        list.RemoveAll(c => c.id == 0);
        return list;
    }

    void CreateCountries()
    {
        ListKit.Clear(countriesGrid);
        if (countriesGrid == null || countryTemplate == null) return;
        foreach (var c in OrderedCountries())
        {
            var item = ListKit.Add<ButtonCountry>(countryTemplate, countriesGrid, "Country " + c.code);
            item?.Setup(c);
        }
    }

    /// <summary>The cities of a country the company can open an office in, cheapest first, each with whether it is free.</summary>
    public List<(AssetCity city, bool free)> OfferedCities(AssetCountry? country)
    {
        var result = new List<(AssetCity, bool)>();
        if (country == null) return result;
        int owned = Player.Instance.Terminals.Count;
        int i = 0;
        foreach (var c in CitiesOf(country))
        {
            if (Player.GetTerminal(c.id) != null) continue;
            result.Add((c, i < FreeTerminalCount - owned));
            i++;
        }
        return result;
    }

    void CreateCities()
    {
        ListKit.Clear(citiesGrid);
        if (citiesGrid == null || cityTemplate == null) return;
        foreach (var (city, free) in OfferedCities(selectedCountry))
        {
            var item = ListKit.Add<ButtonCity>(cityTemplate, citiesGrid, "City " + city.assetName);
            item?.Setup(city, free, false);
        }
    }

    /// <summary>The company's offices by country id (the profile's order within a country).</summary>
    public List<Player.Terminal> OrderedTerminals()
    {
        var own = Player.Instance.Terminals;
        var list = new List<Player.Terminal>(own);
        return StableBy(list, t => t.countryId);
    }

    void CreateMyTerminals()
    {
        ListKit.Clear(myTerminalsGrid);
        if (myTerminalsGrid == null || terminalTemplate == null) return;
        foreach (var t in OrderedTerminals())
        {
            var city = FindCity(t.cityId);
            if (city == null) { Log.Warning("Terminals: the office in city " + t.cityId.ToString(CultureInfo.InvariantCulture) + " has no city record"); continue; }
            var item = ListKit.Add<ButtonTerminal>(terminalTemplate, myTerminalsGrid, "Terminal " + city.assetName);
            item?.Setup(t, city, FindCountry(t.countryId));
        }
    }

    /// <summary>The gold an office's next upgrade costs.</summary>
    public int UpgradeGold(Player.Terminal terminal) => Settings.terminalUpgradeGold + Settings.terminalUpgradeGoldMultiplier * terminal.upgradeLevel;

    /// <summary>The gold the next country costs, once the company owns one (before that, <paramref name="first"/>).</summary>
    public int CountryGold(int first)
    {
        int owned = Player.Instance.CountryIds.Count;
        return owned >= 1 ? Settings.countryUpgradeGold + Settings.countryUpgradeMultiplier * (owned - 1) : first;
    }

    /// <summary>Raises an office one level: more parking and passengers, then saves.</summary>
    public void Upgrade(Player.Terminal terminal)
    {
        // the profile's own record, so the capacities are saved with the level
        var stored = Player.GetTerminal(terminal.cityId) ?? terminal;
        stored.upgradeLevel += 1;
        stored.parkCapacity += Settings.terminalParkCountMultiplier;
        stored.passengerCapacity += Settings.terminalPassengerCapacityMultiplier;
        if (!ReferenceEquals(stored, terminal))
        {
            terminal.upgradeLevel = stored.upgradeLevel;
            terminal.parkCapacity = stored.parkCapacity;
            terminal.passengerCapacity = stored.passengerCapacity;
        }
        Player.UpdateTerminal(stored);
    }

    // Developer tools ----------------------------------------------------------------------------

    /// <summary>Spreads each country's park and passenger capacities over its cities from the cheapest to the dearest (in the loaded records).</summary>
    public void UpdateTerminals()
    {
        var s = Settings;
        foreach (var country in countries)
        {
            var list = CitiesOf(country);
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                list[i].parkCapacity = Number.ToInt(i * (s.terminalMaxParkCount - s.terminalMinParkCount) / (float)n + s.terminalMinParkCount);
                list[i].passengerCapacity = Number.ToInt(i * (s.terminalMaxPassengerCapacity - s.terminalMinPassengerCapacity) / (float)n + s.terminalMinPassengerCapacity);
            }
        }
    }

    /// <summary>Appends one line per city to a text file: country, city and price, each country's cities cheapest first.</summary>
    public void WriteTerminals(string path)
    {
        using var w = new StreamWriter(path, append: true);
        foreach (var country in countries)
            foreach (var city in CitiesOf(country))
                w.WriteLine(country.assetName + " --> " + city.assetName + " ---> " + city.price.ToString(CultureInfo.InvariantCulture));
    }

    // Pieces -------------------------------------------------------------------------------------

    static void SetText(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }
}

/// <summary>A country's name as the player reads it: the term "Country." + its catalogue name, else that name.</summary>
public static class CountryNames
{
    public const string TermPrefix = "Country.";

    public static string Of(AssetCountry? country)
    {
        if (country == null) return "";
        return Localization.TryGet(TermPrefix + country.assetName, out var text) && text.Length > 0 ? text : country.assetName;
    }
}
