using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The voyage screen "Works". This half plans a voyage: the route between two of the player's own
/// terminals, the departure time, the catering, the ticket price and the expected sale, and the
/// free-bus check. The other half (<c>JobsDispatch.cs</c>) picks who drives, runs the ticket sale,
/// creates the voyage and settles the hired drivers who came back.
/// </summary>
public partial class Jobs : BaseScreen<Jobs>
{
    public enum SelectCity { From = 0, To = 1 }

    /// <summary>A catering the player can buy for the passengers: its picture and its unit price.</summary>
    [Serializable]
    public class Catering
    {
        public Sprite? sprite;
        public float price = 0.1f;
    }

    /// <summary>Servings of one catering pick (its unit price is paid this many times).</summary>
    public const int CateringServings = 50;
    /// <summary>At most this many catering picks are kept (the oldest goes first).</summary>
    public const int MaxCaterings = 4;

    // Tuning and catalogue
    public int voyageAddMinute = 30;
    public int voyageMaxHour = 24;
    public Catering[] caterings = Array.Empty<Catering>();
    public bool debugLog;
    [NonSerialized] public AssetCity[] cities = Array.Empty<AssetCity>();
    [NonSerialized] public TicketPrices? ticketPrices;
    [NonSerialized] public WaitTimes? waitTimes;

    // Selection state
    [NonSerialized] public AssetCity? selectedCityFrom, selectedCityTo;
    [NonSerialized] public SelectCity selectCity;
    [NonSerialized] public DateTime? selectedDateTime;
    [NonSerialized] public TicketPrices.Interval? selectedPriceInterval;
    [NonSerialized] public int selectedTicketPrice, ticketSold, ticketSoldAnimation, minTicketSold, maxTicketSold;
    [NonSerialized] public AssetVehicle? playerVehicle;
    [NonSerialized] public bool routeCreated;
    [NonSerialized] public int routeDistance, routeDuration, routeFuelPrice;
    [NonSerialized] public string routeName = "";
    [NonSerialized] public readonly List<ButtonCatering> cateringSelections = new();

    // Scene parts: the planning panel
    public GameObject? voyageObj;
    public Text? txtVoyage, txtVoyageDuration, txtVoyageDistance, txtFuelPrice, txtVoyagePrice, txtVoyageCateringPrice;
    public GameObject? screenRoute, screenCities, screenTimes, screenCaterings;
    public Text? txtFrom, txtTo, txtDateTime;
    public GameObject? cityTemplate, timeTemplate, cateringTemplate;
    public Transform? cityGrid, timeGrid, cateringGrid;
    public Image? playerAvatar;
    public Text? playerName;
    /// <summary>The badge on the voyages tab: a sale ended while the screen was hidden.</summary>
    public GameObject? notification;

    public override void InitInstance()
    {
        base.InitInstance();
        if (ins != this) return;
        if (playerObject != null && playerObject.Transform is RectTransform rt) playerObjectPosition = rt.AnchoredPosition;
        AddTimers();
        cities = RM.GetCities();
        var settings = UIManager.ins?.settings ?? GameSettings.Load();
        ticketPrices = settings?.ticketPrices;
        waitTimes = settings?.waitTimes;
        // a drive left unfinished disappears at the next menu load
        var voyages = Player.Instance.Voyages;
        for (int i = voyages.Count - 1; i >= 0; i--)
            if (voyages[i].isActive && !voyages[i].isDriver) Player.RemoveVoyage(voyages[i].id);
    }

    protected override void Start()
    {
        if (!debugLog) return;
        foreach (var v in Player.Instance.Voyages)
            if (v.isActive)
                Log.Info(GetCityName(v.cityIdFrom) + "-" + GetCityName(v.cityIdTo) + "-" + v.isDriver + "-" + v.timeEnd.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The screen is shown: settle, resume a pending sale, or start a fresh plan.</summary>
    public override void Enable()
    {
        base.Enable();
        Terminals.ins?.FreeTerminalsControl();
        var p = Player.Instance;
        if (p.Terminals.Count == 0)
        {
            voyageObj?.SetActive(false);
            voyageStartingObj?.SetActive(false);
            EnableScreen(null);
            UIManager.ins?.ShowMessage(Localization.Get("TerminalBuyFirst"), 1f);
            return;
        }
        if (!p.Facebook && playerAvatar != null) playerAvatar.Sprite = AvatarManager.ins?.GetAvatar(p.Avatar, p.AvatarGender);
        if (playerName != null) playerName.Value = p.Name;
        var selected = Player.GetSelectedVehicle();
        playerVehicle = selected != null ? RM.GetVehicle(selected.assetId) : null;
        ControlPassed();
        if (p.VoyageStarting)
        {
            if (selectedCityFrom != null && selectedCityTo != null)
            {
                ResumeSale();
                return;
            }
            // the sale's selections are gone (the app started again): the sale is off
            Player.StartingVoyage(false, WallClock.Now);
            Enable();
            return;
        }
        CreateTimes();
        CreateCaterings();
        ResetScreens();
    }

    // Screens ------------------------------------------------------------------------------------

    public void ResetScreens()
    {
        voyageObj?.SetActive(true);
        voyageStartingObj?.SetActive(false);
        ResetRouteScreen();
        ResetCateringScreen();
        EnableScreen(null);
    }

    public void ResetRouteScreen()
    {
        selectedDriver = null;
        selectedVehicle = null;
        routeCreated = false;
        selectedCityFrom = selectedCityTo = null;
        selectedDateTime = null;
        ShowData(txtFuelPrice, Money(0, true, false));
        ShowData(txtVoyageDistance, "0 KM  ");
        ShowData(txtVoyageDuration, "00:00  ");
        ShowData(txtVoyagePrice, Money(0, false, false));
        ShowData(txtVoyageCateringPrice, Money(0, false, false));
        ShowTerm(txtVoyage, "NotChoose");
        ShowTerm(txtFrom, "NotChoose");
        ShowTerm(txtTo, "NotChoose");
        ShowTerm(txtDateTime, "NotChoose");
        usedNameList.Clear();
        notification?.SetActive(false);
    }

    public void ResetCateringScreen()
    {
        foreach (var item in cateringSelections) item.ShowMark(false);
        cateringSelections.Clear();
        ShowData(txtVoyageCateringPrice, Money(0, false, false));
    }

    /// <summary>Hides the four sub-screens, then shows the one given (none: all stay hidden).</summary>
    public void EnableScreen(GameObject? screen)
    {
        screenRoute?.SetActive(false);
        screenCaterings?.SetActive(false);
        screenCities?.SetActive(false);
        screenTimes?.SetActive(false);
        screen?.SetActive(true);
    }

    /// <summary>The route sub-screen (its button on the planning panel).</summary>
    public void BtnShowRoute() => EnableScreen(screenRoute);

    public void BtnShowTimes() => EnableScreen(screenTimes);

    public void BtnShowCaterings() => EnableScreen(screenCaterings);

    // Departure times ----------------------------------------------------------------------------

    public void CreateTimes()
    {
        Clear(timeGrid, timeTemplate);
        if (timeGrid == null || timeTemplate == null) return;
        var now = WallClock.Now.AddHours(1);
        var start = new DateTime(now.Year, now.Month, now.Day, now.Hour, 0, 0, now.Kind);
        var end = start.AddHours(voyageMaxHour);
        int step = Math.Max(1, voyageAddMinute);
        for (var t = start; t < end; t = t.AddMinutes(step))
        {
            var go = Instantiate(timeTemplate, timeGrid);
            go.Name = "Time " + t.ToString("HH:mm", CultureInfo.InvariantCulture);
            go.SetActive(true);
            go.GetComponent<ButtonTime>()?.Setup(t);
        }
    }

    public void BtnSelectTime(DateTime time)
    {
        selectedDateTime = time;
        ShowData(txtDateTime, time.ToString("HH:mm", CultureInfo.InvariantCulture));
        EnableScreen(screenRoute);
    }

    // Caterings ----------------------------------------------------------------------------------

    public void CreateCaterings()
    {
        cateringSelections.Clear();
        Clear(cateringGrid, cateringTemplate);
        if (cateringGrid == null || cateringTemplate == null) return;
        var sorted = new List<Catering>(caterings);
        sorted.RemoveAll(c => c == null);
        // stable: equal prices keep their authored order
        var ordered = sorted.OrderBy(c => c.price).ToList();
        for (int i = 0; i < ordered.Count; i++)
        {
            var go = Instantiate(cateringTemplate, cateringGrid);
            go.Name = "Catering " + i.ToString(CultureInfo.InvariantCulture);
            go.SetActive(true);
            go.GetComponent<ButtonCatering>()?.Setup(ordered[i]);
        }
    }

    public void BtnAddCatering(ButtonCatering item)
    {
        cateringSelections.Add(item);
        if (cateringSelections.Count > MaxCaterings)
        {
            var oldest = cateringSelections[0];
            cateringSelections.RemoveAt(0);
            // the same item picked again keeps its mark while it is still in the list
            if (!cateringSelections.Contains(oldest)) oldest.ShowMark(false);
        }
        ShowData(txtVoyageCateringPrice, Money(CalculateCateringPrice(), false, false));
    }

    /// <summary>The catering bill: each pick's unit price times the servings, rounded to the nearest (halves to even).</summary>
    public int CalculateCateringPrice()
    {
        float sum = 0f;
        foreach (var item in cateringSelections)
            if (item.catering != null) sum += item.catering.price * CateringServings;
        return Number.ToInt(sum);
    }

    // Cities -------------------------------------------------------------------------------------

    /// <summary>The own terminals to choose from: all of them for the start, the reachable ones for the destination.</summary>
    public List<AssetCity> CityChoices(AssetCity? selectedCity)
    {
        var result = new List<AssetCity>();
        var terminals = Player.Instance.Terminals.OrderBy(t => t.countryId).ToList();
        foreach (var t in terminals)
        {
            var city = FindCity(t.cityId);
            if (city == null) continue;
            if (selectedCity != null)
            {
                if (t.cityId == selectedCity.id) continue;
                if (!CountryReachable(selectedCity.country, t.countryId)) continue;
            }
            if (!result.Contains(city)) result.Add(city);
        }
        return result;
    }

    static bool CountryReachable(AssetCountry? from, int countryId)
    {
        if (from == null) return false;
        if (from.id == countryId) return true;
        foreach (var c in from.allowedCountries)
            if (c != null && c.id == countryId) return true;
        return false;
    }

    public void CreateCities(AssetCity? selectedCity)
    {
        Clear(cityGrid, cityTemplate);
        if (cityGrid == null || cityTemplate == null) return;
        foreach (var city in CityChoices(selectedCity))
        {
            var go = Instantiate(cityTemplate, cityGrid);
            go.Name = "City " + city.assetName;
            go.SetActive(true);
            go.GetComponent<JobsCityItem>()?.Setup(city);
        }
    }

    public void BtnChooseCityFrom()
    {
        selectCity = SelectCity.From;
        CreateCities(null);
        EnableScreen(screenCities);
    }

    public void BtnChooseCityTo()
    {
        if (selectedCityFrom == null) return;
        selectCity = SelectCity.To;
        CreateCities(selectedCityFrom);
        EnableScreen(screenCities);
    }

    public void BtnSelectCity(AssetCity city)
    {
        if (selectCity == SelectCity.To) SelectCityTo(city);
        else SelectCityFrom(city);
        EnableScreen(screenRoute);
    }

    public void SelectCityFrom(AssetCity city)
    {
        int countryId = city.country?.id ?? -1;
        int inCountry = 0;
        foreach (var t in Player.Instance.Terminals) if (t.countryId == countryId) inCountry++;
        if (inCountry < 2)
        {
            UIManager.ins?.ShowMessage(Localization.Get("TerminalBuyControl"));
            return;
        }
        int onTheRoad = 0;
        foreach (var v in Player.Instance.Voyages) if (v.isActive && v.cityIdFrom == city.id) onTheRoad++;
        var terminal = Player.GetTerminal(city.id);
        if (terminal == null || onTheRoad >= terminal.parkCapacity)
        {
            UIManager.ins?.ShowMessage(Localization.Get("NoParkingSpace"));
            return;
        }
        selectedCityFrom = city;
        ShowData(txtFrom, CityNames.Of(city));
        selectedCityTo = null;
        ShowTerm(txtTo, "NotChoose");
    }

    public void SelectCityTo(AssetCity city)
    {
        selectedCityTo = city;
        ShowData(txtTo, CityNames.Of(city));
    }

    // The route ----------------------------------------------------------------------------------

    public void BtnSelectRoute()
    {
        if (selectedCityFrom == null || selectedCityTo == null || selectedDateTime == null) return;
        var from = selectedCityFrom;
        var to = selectedCityTo;
        int distance = Number.ToInt(Distance.HaversineDistance(new LatLng(from.latitude, from.longtitude), new LatLng(to.latitude, to.longtitude), Distance.DistanceUnit.Kilometers));
        var band = ticketPrices?.Find(distance);
        if (band == null)
        {
            // the table has no band for this distance: the route cannot be sold
            Log.Error("Jobs: no ticket price band for " + distance.ToString(CultureInfo.InvariantCulture) + " km (" + from.assetName + " - " + to.assetName + ")");
            UIManager.ins?.ShowMessage(Localization.Get("NoTicketPrice"));
            return;
        }
        routeCreated = true;
        EnableScreen(null);
        routeName = from.assetName + " - " + to.assetName;
        routeDistance = distance;
        int minutes = UIManager.ins?.settings?.MinuteEquals100Km ?? new GameSettings().MinuteEquals100Km;
        routeDuration = RouteDuration(routeDistance, minutes);
        ControlPlayerVehicle();
        float litre = from.country?.fuelLiterPrice ?? 0f;
        float perKm = playerVehicle?.fuelLiterPerKM ?? 0f;
        routeFuelPrice = Number.ToInt(routeDistance * perKm * litre);
        int seats = playerVehicle?.passengerCapacity ?? 0;
        minTicketSold = seats / 2;
        maxTicketSold = seats;
        ShowData(txtVoyage, CityNames.Of(from) + " - " + CityNames.Of(to));
        ShowData(txtVoyageDistance, routeDistance.ToString(CultureInfo.InvariantCulture) + " KM  ");
        ShowData(txtVoyageDuration, StringExtensions.ConvertTimeToHour(routeDuration) + "  ");
        ShowData(txtFuelPrice, Money(routeFuelPrice, true, false) + " (1LT=" + Money(litre, true, true) + ")");
        selectedPriceInterval = band;
        selectedTicketPrice = (band.minPrice + band.maxPrice) / 2;
        ShowData(txtVoyagePrice, Money(selectedTicketPrice, false, false));
        ticketSoldAnimation = 0;
        ticketSold = CalculateTicketSold();
    }

    /// <summary>Seconds of driving for a distance: the product first, the division truncating.</summary>
    public static int RouteDuration(int km, int minutesPer100Km) => km * minutesPer100Km / 100 * 60;

    bool PriceReady => selectedCityFrom != null && selectedCityTo != null && selectedDateTime != null && routeCreated && selectedPriceInterval != null;

    public void BtnTicketPriceAdd()
    {
        if (!PriceReady) return;
        var band = selectedPriceInterval!;
        selectedTicketPrice = Math.Min(selectedTicketPrice + 1, band.maxPrice);
        if (band.minPrice <= selectedTicketPrice && selectedTicketPrice <= band.maxPrice) ShowData(txtVoyagePrice, Money(selectedTicketPrice, false, false));
        ticketSold = CalculateTicketSold();
    }

    public void BtnTicketPriceSub()
    {
        if (!PriceReady) return;
        var band = selectedPriceInterval!;
        selectedTicketPrice = Math.Max(selectedTicketPrice - 1, band.minPrice);
        if (band.minPrice <= selectedTicketPrice && selectedTicketPrice <= band.maxPrice) ShowData(txtVoyagePrice, Money(selectedTicketPrice, false, false));
        ticketSold = CalculateTicketSold();
    }

    /// <summary>The price is expensive above the midpoint between the middle price and the top price.</summary>
    public bool IsTicketExpensive()
    {
        var band = selectedPriceInterval;
        if (band == null) return false;
        int threshold = (band.maxPrice + (band.minPrice + band.maxPrice) / 2) / 2;
        return selectedTicketPrice > threshold;
    }

    /// <summary>The tickets the sale will reach: the lower half of the seats for an expensive ticket, else the upper half (never a full bus).</summary>
    public int CalculateTicketSold()
    {
        int mid = (maxTicketSold + minTicketSold) / 2;
        return IsTicketExpensive() ? Rng.Range(minTicketSold, mid) : Rng.Range(mid, maxTicketSold);
    }

    /// <summary>
    /// True when a bus is free. A working selected bus is swapped for the free bus with the
    /// highest id (and the player told); the selected bus then gets a full tank.
    /// </summary>
    public bool ControlPlayerVehicle()
    {
        var p = Player.Instance;
        Player.Vehicle? free = null;
        foreach (var v in p.Vehicles)
            if (!v.isWorking && (free == null || v.id > free.id)) free = v;
        if (free == null) return false;
        var selected = Player.GetSelectedVehicle();
        if (selected == null || selected.isWorking)
        {
            Player.SelectVehicle(free.id);
            // the display bus and the shared body materials show the bus now selected
            Garage.ins?.ShowSelectedVehicle();
            selected = free;
            playerVehicle = RM.GetVehicle(free.assetId);
            UIManager.ins?.ShowMessage(Localization.Get("AssignVehicle") + " " + Localization.Get("AssignedVehicle") + ": " + (playerVehicle?.assetName ?? ""));
        }
        else playerVehicle = RM.GetVehicle(selected.assetId);
        selected.fuel = 1f;
        Player.UpdateVehicle(selected);
        return true;
    }

    /// <summary>The shown name of the city with that id ("" when there is none).</summary>
    public string GetCityName(int cityId) => FindCity(cityId) is AssetCity c ? CityNames.Of(c) : "";

    AssetCity? FindCity(int id)
    {
        if (cities.Length == 0) cities = RM.GetCities();
        foreach (var c in cities) if (c.id == id) return c;
        return null;
    }

    // Texts --------------------------------------------------------------------------------------

    static string Money(float value, bool space, bool decimals)
        => CurrencyManager.ins?.MoneyToStringWithIcon(value, space, decimals) ?? value.ToString(CultureInfo.InvariantCulture);

    static string MoneyPlain(float value)
        => CurrencyManager.ins?.MoneyToString(value, false) ?? value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A term in a text (again when the language changes).</summary>
    internal static void ShowTerm(Text? t, string term)
    {
        if (t != null) UiKit.Term(t, term);
    }

    /// <summary>Data in a text that may have shown a term before.</summary>
    internal static void ShowData(Text? t, string value)
    {
        if (t == null) return;
        var loc = t.GetComponent<Localize>();
        if (loc != null) loc.Term = "";
        t.Value = value;
    }

    /// <summary>Destroys the items of a list, leaving its template.</summary>
    static void Clear(Transform? grid, GameObject? template)
    {
        if (grid == null) return;
        for (int i = grid.ChildCount - 1; i >= 0; i--)
        {
            var child = grid.GetChild(i).GameObject;
            if (child == template) continue;
            child.SetActive(false);
            child.Transform.SetParent(null);
            Destroy(child);
        }
    }
}
