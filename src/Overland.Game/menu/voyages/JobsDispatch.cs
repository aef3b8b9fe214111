using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The voyage screen's second half: who drives (a hired driver with a bus, or the player), the
/// ticket sale against the wall clock with its competitors, the voyage's creation, the hand-off
/// to the drive, and the settlement of hired drivers whose voyages have ended.
/// </summary>
public partial class Jobs
{
    /// <summary>Seconds the settlement stays quiet after it ran, and at most while an advert after it is under way.</summary>
    public const float ReturnedDriverGuard = 2f, AdvertGuard = 5f;
    /// <summary>Seconds the push reminder comes after a hired voyage's end.</summary>
    public const int PushAfterEnd = 30;
    /// <summary>The sale's length in test mode, and a hired voyage's.</summary>
    public const int TestSaleSeconds = 5, TestVoyageSeconds = 10;
    /// <summary>Competitor rows per sale.</summary>
    public const int MaxCompanies = 5;

    // The driver panel "Works-SelectDriver"
    public GameObject? playerObject, driversObject, vehiclesObject;
    [NonSerialized] public Vector2 playerObjectPosition;
    public GameObject? btnNextDriver, btnPrevDriver, btnNextVehicle, btnPrevVehicle, btnSendToWork;
    public GameObject? remainingTime;
    public Text? txtRemainingTime;
    public Image? imgDriver;
    public Text? txtDriverName, txtVehicleName, txtVehicleConsumption;
    public GameObject? vehicleWorking;
    public Image? imgPlayerDriver;
    public Text? txtPlayerDriverName;

    // The working-driver panel "Works-DriverInfo"
    public Text? txtWorkingRemainingTime, txtWorkingDriverName;
    public Image? imgWorkingDriver;

    // The sale panel
    public GameObject? voyageStartingObj, countdownObj, startObj;
    public Text? txtStartingVoyage, txtStartingDuration, txtStartingDistance;
    public Text? txtStartingTicketSold, txtStartingRemainingTime, txtStartingTotalPrice;
    public Image? imgStartingTotalPrice;
    public GameObject? companyTemplate;
    public Transform? gridCompany;

    // Timers (added at creation)
    [NonSerialized] public Utility.Timer? timerRemainingTime, timerWorkingDriverInfo, timerStartingRemainingTime, timerNotification;

    // State
    [NonSerialized] public Player.Driver? selectedDriver;
    [NonSerialized] public Player.Vehicle? selectedVehicle;
    [NonSerialized] public int selectedDriverIndex, selectedVehicleIndex;
    [NonSerialized] public bool returnedDriverControl, showingAds;
    [NonSerialized] float returnedDriverControlAt, showingAdsAt;
    [NonSerialized] public int companyCount;
    [NonSerialized] public List<string> nameList = new();
    [NonSerialized] public readonly List<string> usedNameList = new();
    [NonSerialized] Routine? countdown;
    /// <summary>The voyage made at the end of the last sale (for the screens that follow it).</summary>
    [NonSerialized] public Player.Voyage? createdVoyage;

    void AddTimers()
    {
        timerRemainingTime = TimerOn(remainingTime);
        timerWorkingDriverInfo = TimerOn(txtWorkingRemainingTime?.GameObject);
        timerStartingRemainingTime = TimerOn(txtStartingRemainingTime?.GameObject);
        timerNotification = TimerOn(UIManager.ins?.globalTimers);
    }

    Utility.Timer? TimerOn(GameObject? owner) => owner == null ? null : owner.AddComponent<Utility.Timer>();

    static float Now => Time.RealtimeSinceStartup;

    // Who drives ---------------------------------------------------------------------------------

    /// <summary>The hired drivers by id.</summary>
    static List<Player.Driver> DriversById() => Player.Instance.Drivers.OrderBy(d => d.id).ToList();

    /// <summary>The owned buses by catalogue id (stable).</summary>
    static List<Player.Vehicle> VehiclesByAsset() => Player.Instance.Vehicles.OrderBy(v => v.assetId).ToList();

    public void BtnCreateVoyage()
    {
        if (!routeCreated || selectedCityFrom == null || selectedCityTo == null) return;
        EnableScreen(null);
        var p = Player.Instance;
        ShowPlayerCard(p);
        var drivers = DriversById();
        var rt = playerObject?.Transform as RectTransform;
        if (drivers.Count > 0)
        {
            selectedDriverIndex = 0;
            selectedDriver = drivers[0];
            selectedVehicleIndex = 0;
            var buses = VehiclesByAsset();
            selectedVehicle = buses.Count > 0 ? buses[0] : null;
            driversObject?.SetActive(true);
            btnNextDriver?.SetActive(drivers.Count > 1);
            btnPrevDriver?.SetActive(drivers.Count > 1);
            btnNextVehicle?.SetActive(buses.Count > 1);
            btnPrevVehicle?.SetActive(buses.Count > 1);
            if (rt != null) rt.AnchoredPosition = playerObjectPosition;
            ShowDriver(selectedDriver);
            ShowVehicle(selectedVehicle);
        }
        else
        {
            selectedDriver = null;
            selectedVehicle = null;
            if (rt != null) rt.AnchoredPosition = new Vector2(0, playerObjectPosition.Y);
            driversObject?.SetActive(false);
        }
        MenuScreens.Show(MenuScreens.WorksSelectDriver);
    }

    void ShowPlayerCard(Player p)
    {
        if (imgPlayerDriver != null && !p.Facebook) imgPlayerDriver.Sprite = AvatarManager.ins?.GetAvatar(p.Avatar, p.AvatarGender);
        if (txtPlayerDriverName != null) txtPlayerDriverName.Value = p.Name;
    }

    public void ShowDriver(Player.Driver? driver)
    {
        var asset = driver != null ? Drivers.ins?.GetDriver(driver.id) : null;
        ShowData(txtDriverName, asset?.driverName ?? "");
        if (imgDriver != null) imgDriver.Sprite = asset != null ? Avatar(asset) : null;
        ControlWorking();
    }

    public void ShowVehicle(Player.Vehicle? bus)
    {
        var asset = bus != null ? RM.GetVehicle(bus.assetId) : null;
        ShowData(txtVehicleName, (selectedVehicleIndex + 1).ToString(CultureInfo.InvariantCulture) + "-" + (asset?.assetName ?? ""));
        ShowData(txtVehicleConsumption, (asset?.fuelLiterPerKM ?? 0f).ToString(CultureInfo.InvariantCulture) + " LT PER KM");
        ControlWorking();
    }

    public void OnClickNextDriver(int step)
    {
        var drivers = DriversById();
        if ((step > 0 && selectedDriverIndex >= drivers.Count - 1) || (step < 0 && selectedDriverIndex <= 0)) return;
        selectedDriverIndex = Math.Clamp(selectedDriverIndex + step, 0, drivers.Count - 1);
        selectedDriver = drivers[selectedDriverIndex];
        ShowDriver(selectedDriver);
    }

    public void OnClickNextVehicle(int step)
    {
        var buses = VehiclesByAsset();
        if ((step > 0 && selectedVehicleIndex >= buses.Count - 1) || (step < 0 && selectedVehicleIndex <= 0)) return;
        selectedVehicleIndex = Math.Clamp(selectedVehicleIndex + step, 0, buses.Count - 1);
        selectedVehicle = buses[selectedVehicleIndex];
        ShowVehicle(selectedVehicle);
    }

    /// <summary>The cards of a driver or bus that is working: no send button; a working driver's time left.</summary>
    public void ControlWorking()
    {
        bool driverWorking = selectedDriver?.isWorking ?? false;
        bool busWorking = selectedVehicle?.isWorking ?? false;
        if (!driverWorking && !busWorking)
        {
            remainingTime?.SetActive(false);
            vehicleWorking?.SetActive(false);
            vehiclesObject?.SetActive(true);
            btnSendToWork?.SetActive(true);
            return;
        }
        btnSendToWork?.SetActive(false);
        remainingTime?.SetActive(false);
        vehicleWorking?.SetActive(busWorking);
        if (busWorking) vehiclesObject?.SetActive(true);
        if (!driverWorking) return;
        remainingTime?.SetActive(true);
        vehiclesObject?.SetActive(false);
        var voyage = selectedDriver!.ActiveVoyage();
        int seconds = voyage == null ? 0 : Math.Max(0, Number.ToInt((voyage.timeEnd - WallClock.Now).TotalSeconds));
        if (Reachable) timerRemainingTime?.StartTimer(seconds, txtRemainingTime, true, "", true);
        else
        {
            timerRemainingTime?.StopTimer(true);
            ShowData(txtRemainingTime, "NO INTERNET");
        }
    }

    static bool Reachable => App.InternetReachability != NetworkReachability.NotReachable;

    // Dispatch -----------------------------------------------------------------------------------

    /// <summary>Sends the shown hired driver with the shown bus: the ticket sale starts.</summary>
    public void OnClickSendToWork()
    {
        if (!Reachable)
        {
            UIManager.ins?.ShowMessage(Localization.Get("NoInternet"));
            return;
        }
        if (selectedDriver == null || selectedVehicle == null) return;
        if (!CanSend(selectedDriver, selectedVehicle)) return;
        VoyageStarting();
    }

    /// <summary>The player drives: a free bus is needed; the ticket sale starts.</summary>
    public void OnClickPlay()
    {
        if (!ControlPlayerVehicle())
        {
            UIManager.ins?.ShowMessage(Localization.Get("AllCarsWorking"));
            return;
        }
        selectedDriver = null;
        selectedVehicle = null;
        VoyageStarting();
    }

    /// <summary>
    /// True while the driver with that pool id is picked for a ticket sale under way: the driver
    /// counts as on the road from the sale's start.
    /// </summary>
    public bool IsDriverOnTheRoad(int driverId)
    {
        if (Player.GetDriver(driverId) is { isWorking: true }) return true;
        return Player.Instance.VoyageStarting && selectedDriver != null && selectedDriver.id == driverId;
    }

    /// <summary>The driver and the bus are still the company's and free; otherwise the player is told why.</summary>
    bool CanSend(Player.Driver driver, Player.Vehicle bus)
    {
        var storedDriver = Player.GetDriver(driver.id);
        string? problem = null;
        if (storedDriver == null || Drivers.ins?.GetDriver(driver.id) == null) problem = "DriverGone";
        else if (storedDriver.isWorking) problem = "DriverBusy";
        else if (Player.GetVehicle(bus.id) is not Player.Vehicle storedBus) problem = "VehicleGone";
        else if (storedBus.isWorking) problem = "VehicleWorking";
        if (problem == null) return true;
        UIManager.ins?.ShowMessage(Localization.Get(problem));
        return false;
    }

    // The ticket sale ----------------------------------------------------------------------------

    public void VoyageStarting()
    {
        var wait = waitTimes?.Find(Player.TotalVoyageCount());
        bool test = UIManager.ins?.settings?.testMode ?? false;
        if (wait == null && !test)
        {
            Log.Error("Jobs: the wait table has no row for " + Player.TotalVoyageCount().ToString(CultureInfo.InvariantCulture) + " voyages");
            UIManager.ins?.ShowMessage(Localization.Get("NoSaleTime"));
            return;
        }
        MenuScreens.Hide(MenuScreens.WorksSelectDriver);
        EnableScreen(null);
        voyageObj?.SetActive(false);
        voyageStartingObj?.SetActive(true);
        countdownObj?.SetActive(true);
        startObj?.SetActive(false);
        ShowData(txtStartingVoyage, txtVoyage?.Value ?? "");
        ShowData(txtStartingDistance, txtVoyageDistance?.Value ?? "");
        ShowData(txtStartingDuration, txtVoyageDuration?.Value ?? "");
        ShowData(txtStartingTicketSold, "1");
        ShowData(txtStartingTotalPrice, MoneyPlain(selectedTicketPrice));
        if (imgStartingTotalPrice != null) imgStartingTotalPrice.Sprite = CurrencyManager.ins?.GetPlayerMoneyIcon();
        ticketSoldAnimation = 0;
        SellTicket();
        int seconds = test ? TestSaleSeconds : wait!.time;
        Player.StartingVoyage(true, WallClock.Now.AddSeconds(seconds));
        VoyageRemainingTime();
        companyCount = 0;
        Clear(gridCompany, companyTemplate);
        nameList = CompanyNames(selectedCityFrom?.country);
        CreateCompany();
    }

    /// <summary>The country's competitor names, blank lines left out.</summary>
    static List<string> CompanyNames(AssetCountry? country)
    {
        var list = new List<string>();
        if (country?.companyNames == null) return list;
        foreach (var line in StringExtensions.ReadFromText(country.companyNames))
        {
            var name = line.Trim();
            if (name.Length > 0) list.Add(name);
        }
        return list;
    }

    /// <summary>Shown again during a sale: the countdown from the stored end, and what was still to come.</summary>
    void ResumeSale()
    {
        voyageObj?.SetActive(false);
        voyageStartingObj?.SetActive(true);
        VoyageRemainingTime();
        bool ended = Player.Instance.VoyageStartingTime <= WallClock.Now;
        if (ended || !(countdownObj?.ActiveSelf ?? true)) return;
        if (ticketSoldAnimation < ticketSold && !IsInvoking(nameof(SellTicket))) Invoke(nameof(SellTicket), Rng.Range(1, 4));
        if (companyCount < MaxCompanies && !IsInvoking(nameof(CreateCompany))) Invoke(nameof(CreateCompany), Rng.Range(10, 25));
    }

    public void SellTicket()
    {
        ticketSoldAnimation += 1;
        if (ticketSoldAnimation > ticketSold)
        {
            ticketSoldAnimation = ticketSold;
            return;
        }
        ShowData(txtStartingTicketSold, ticketSoldAnimation.ToString(CultureInfo.InvariantCulture));
        ShowData(txtStartingTotalPrice, MoneyPlain(selectedTicketPrice * ticketSoldAnimation));
        Invoke(nameof(SellTicket), Rng.Range(1, 4));
    }

    public void VoyageRemainingTime()
    {
        int seconds = Number.ToInt((Player.Instance.VoyageStartingTime - WallClock.Now).TotalSeconds);
        if (seconds < 0) seconds = 0;
        if (timerStartingRemainingTime != null)
        {
            timerStartingRemainingTime.OnFinished.RemoveAllListeners();
            timerStartingRemainingTime.OnFinished.AddListener(VoyageStarted);
            timerStartingRemainingTime.StartTimer(seconds, txtStartingRemainingTime, true, "", true);
        }
        if (timerNotification != null)
        {
            timerNotification.OnFinished.RemoveAllListeners();
            timerNotification.OnFinished.AddListener(VoyageNotification);
            timerNotification.StartTimer(seconds, null, true, "", true);
        }
    }

    public void CreateCompany()
    {
        if (gridCompany != null && companyTemplate != null && selectedCityFrom != null && selectedPriceInterval != null)
        {
            var go = Instantiate(companyTemplate, gridCompany);
            go.Name = "Company " + companyCount.ToString(CultureInfo.InvariantCulture);
            go.SetActive(true);
            var end = RandomCityOf(selectedCityFrom.country) ?? selectedCityFrom;
            go.GetComponent<ButtonCompany>()?.Setup(selectedCityFrom, end, selectedPriceInterval.minPrice, selectedPriceInterval.maxPrice);
        }
        companyCount += 1;
        if (companyCount < MaxCompanies) Invoke(nameof(CreateCompany), Rng.Range(10, 25));
    }

    AssetCity? RandomCityOf(AssetCountry? country)
    {
        if (country == null) return null;
        var list = new List<AssetCity>();
        foreach (var c in cities) if (c.country == country) list.Add(c);
        return list.Count == 0 ? null : list.RandomItem();
    }

    /// <summary>
    /// A competitor's name: an unused one of the country's list; when every name is taken, one of
    /// them with a number; without a list, a numbered "company".
    /// </summary>
    public string GetRandomCompanyName()
    {
        var free = new List<string>();
        foreach (var n in nameList) if (!usedNameList.Contains(n) && !free.Contains(n)) free.Add(n);
        string name;
        if (free.Count > 0) name = free.RandomItem();
        else
        {
            var stem = nameList.Count > 0 ? nameList.RandomItem() : Localization.Get("CompetitorCompany");
            int k = 2;
            name = stem + " " + k.ToString(CultureInfo.InvariantCulture);
            while (usedNameList.Contains(name)) { k++; name = stem + " " + k.ToString(CultureInfo.InvariantCulture); }
        }
        usedNameList.Add(name);
        return name;
    }

    /// <summary>The sale's time is up: the last tickets, then "Starting" 3 2 1 0.</summary>
    public void VoyageStarted()
    {
        CancelInvoke(nameof(SellTicket));
        CancelInvoke(nameof(CreateCompany));
        ticketSoldAnimation = ticketSold;
        ShowData(txtStartingTicketSold, ticketSold.ToString(CultureInfo.InvariantCulture));
        ShowData(txtStartingTotalPrice, MoneyPlain(selectedTicketPrice * ticketSold));
        StopCoroutine(countdown);
        countdown = GameObject.ActiveInHierarchy ? StartCoroutine(Countdown()) : null;
    }

    IEnumerator Countdown()
    {
        ShowTerm(txtStartingRemainingTime, "Starting");
        yield return new WaitForSeconds(2f);
        ShowData(txtStartingRemainingTime, "3");
        yield return new WaitForSeconds(1f);
        ShowData(txtStartingRemainingTime, "2");
        yield return new WaitForSeconds(1f);
        ShowData(txtStartingRemainingTime, "1");
        yield return new WaitForSeconds(1f);
        ShowData(txtStartingRemainingTime, "0");
        countdown = null;
        // the sale may have been closed meanwhile (a voyage is made once per sale)
        if (!Player.Instance.VoyageStarting) yield break;
        if (selectedDriver != null)
        {
            var driverId = selectedDriver.id;
            var voyage = CreateVoyage(true);
            Player.StartingVoyage(false, WallClock.Now);
            NewPlan();
            if (voyage != null) WorkingDriverInfo(driverId);
        }
        else
        {
            countdownObj?.SetActive(false);
            startObj?.SetActive(true);
        }
    }

    /// <summary>The planning panel again with fresh lists (after a hired driver left, or a refused voyage).</summary>
    void NewPlan()
    {
        CreateTimes();
        CreateCaterings();
        ResetScreens();
    }

    public void VoyageNotification()
    {
        if (GameObject.ActiveInHierarchy) return;
        AudioManager.ins?.Play("warning");
        notification?.SetActive(true);
    }

    /// <summary>Ends the sale's wait at once for one gold (only while it runs).</summary>
    public void Btn_StartTimeNow()
    {
        if (timerStartingRemainingTime == null || !timerStartingRemainingTime.GetStatus()) return;
        if (Player.Instance.Gold < 1) return;
        Player.AddGold(-1);
        AudioManager.ins?.Play("cash");
        FinishSaleTimers();
    }

    /// <summary>A rewarded video ended the wait (no cost).</summary>
    public void VideoSucess()
    {
        if (timerStartingRemainingTime == null || !timerStartingRemainingTime.GetStatus()) return;
        FinishSaleTimers();
    }

    void FinishSaleTimers()
    {
        // the wait is over for good: shown again, the page must not count it down once more
        Player.StartingVoyage(true, WallClock.Now);
        timerStartingRemainingTime?.SpeedFull();
        timerNotification?.SpeedFull();
    }

    // The voyage ---------------------------------------------------------------------------------

    /// <summary>
    /// Stores the planned voyage and returns it; for a hired driver the driver and the bus go to
    /// work and the voyage ends at a wall-clock time. A driver or bus that is gone or already
    /// working is refused (the player is told) and nothing is stored.
    /// </summary>
    public Player.Voyage? CreateVoyage(bool isDriver)
    {
        var now = WallClock.Now;
        var voyage = new Player.Voyage
        {
            name = routeName,
            isDriver = isDriver,
            cityIdFrom = selectedCityFrom?.id ?? 0,
            cityIdTo = selectedCityTo?.id ?? 0,
            timeStart = now,
            cateringPrice = CalculateCateringPrice(),
            cateringCount = cateringSelections.Count,
            fuelPrice = routeFuelPrice,
            ticketPrice = selectedTicketPrice,
            passengerCount = ticketSold,
            distance = routeDistance,
            duration = routeDuration,
            comfort = playerVehicle?.comfort ?? 0,
            ticketExpensive = IsTicketExpensive(),
        };
        if (isDriver)
        {
            if (selectedDriver == null || selectedVehicle == null) return null;
            if (!CanSend(selectedDriver, selectedVehicle)) return null;
            var driver = Player.GetDriver(selectedDriver.id)!;
            var bus = Player.GetVehicle(selectedVehicle.id)!;
            var asset = Drivers.ins!.GetDriver(driver.id)!;
            int d = DriverDuration(routeDuration, asset.speedBonus);
            if (UIManager.ins?.settings?.testMode ?? false) d = TestVoyageSeconds;
            voyage.driverId = driver.id;
            voyage.driverSalary = asset.salary;
            voyage.vehicleId = bus.id;
            voyage.timeEnd = now.AddSeconds(d);
            voyage.hapiness = GetDriverVoyageHapiness(asset.experience);
            xLib.MnOneSignal.Ensure().PushNotificationTemplate(UIManager.ins?.settings?.oneSignalJobsId ?? "", d + PushAfterEnd);
            driver.isWorking = true;
            Player.UpdateDriver(driver);
            bus.isWorking = true;
            Player.UpdateVehicle(bus);
        }
        else voyage.vehicleId = Player.GetSelectedVehicleID();
        int id = Player.AddVoyage(voyage);
        createdVoyage = Player.GetVoyage(id);
        return createdVoyage;
    }

    /// <summary>A hired driver's time on the road: a tenth of the planned driving time, shortened by the speed bonus (seconds).</summary>
    public static int DriverDuration(int routeDuration, int speedBonus)
        => Number.ToInt(routeDuration * 0.1f * (100f / (speedBonus + 100f)));

    /// <summary>The passengers' happiness with a hired driver: higher bands for more experience.</summary>
    public static float GetDriverVoyageHapiness(int experience)
    {
        var (min, max) = HapinessBand(experience);
        return Rng.Range(min, max);
    }

    public static (float min, float max) HapinessBand(int experience) => experience switch
    {
        <= 2 => (4f, 4.2f),
        <= 5 => (4.2f, 4.4f),
        <= 8 => (4.4f, 4.6f),
        <= 12 => (4.6f, 4.8f),
        _ => (4.8f, 5f),
    };

    public void WorkingDriverInfo(int driverId)
    {
        var driver = Player.GetDriver(driverId);
        var voyage = driver?.ActiveVoyage();
        int seconds = voyage == null ? 0 : Math.Max(0, Number.ToInt((voyage.timeEnd - WallClock.Now).TotalSeconds));
        if (Reachable) timerWorkingDriverInfo?.StartTimer(seconds, txtWorkingRemainingTime, true, "", true);
        else
        {
            timerWorkingDriverInfo?.StopTimer(true);
            ShowData(txtWorkingRemainingTime, "No Internet");
        }
        var asset = Drivers.ins?.GetDriver(driverId);
        ShowData(txtWorkingDriverName, asset?.driverName ?? "");
        if (imgWorkingDriver != null) imgWorkingDriver.Sprite = asset != null ? Avatar(asset) : null;
        MenuScreens.Show(MenuScreens.WorksDriverInfo);
    }

    /// <summary>The player drives the sold voyage: it is stored, handed to the drive and the drive scene loads.</summary>
    public void OnClickStartVoyage()
    {
        if (!Player.Instance.VoyageStarting || !(startObj?.ActiveInHierarchy ?? false)) return;
        var sdk = SDKManager.instance;
        if (sdk != null && sdk.getPlatType() is PlatType.Xiaomi or PlatType.Vivo or PlatType.Huawei)
        {
            Log.Info("OnClickStartVoyage~~~~");
            sdk.ShowBanner();
        }
        CancelInvoke(nameof(SellTicket));
        CancelInvoke(nameof(CreateCompany));
        AudioManager.ins?.StopBackgroundMusic();
        var voyage = CreateVoyage(selectedDriver != null);
        Player.StartingVoyage(false, WallClock.Now);
        if (voyage == null) { NewPlan(); return; }
        MenuScreens.Hide(MenuScreens.WorksSelectDriver);
        MenuScreens.Hide(MenuScreens.Works);
        var mission = new Mission
        {
            startHour = selectedDateTime?.Hour ?? WallClock.Now.Hour,
            deliveryTime = Number.ToInt(routeDuration * 0.1f),
            cityStart = selectedCityFrom,
            cityEnd = selectedCityTo,
            voyage = voyage,
        };
        MissionManager.ins?.SetMission(mission);
        FindObjectOfType<LogoTransition>()?.PlayDisable();
        var ui = UIManager.ins;
        if (ui != null) ui.LoadScene(GameScenes.Game);
        else EngineCore.Require().Scenes.LoadScene(GameScenes.Game);
    }

    // Settlement ---------------------------------------------------------------------------------

    /// <summary>Settles the hired drivers whose voyages have ended (main menu, drivers screen, focus regained).</summary>
    public void ControlReturnedDrivers() => ControlPassed();

    public void ControlPassed()
    {
        float now = Now;
        // the guards end by their time even when the call that clears them never comes
        if (returnedDriverControl && now - returnedDriverControlAt < ReturnedDriverGuard) return;
        if (showingAds && now - showingAdsAt < AdvertGuard) return;
        if (UIVersionChanges.ins?.IsChanged() ?? false) return;
        returnedDriverControl = false;
        showingAds = false;
        DriverReturn.ins?.ClearList();
        var wall = WallClock.Now;
        int settled = 0;
        var voyages = Player.Instance.Voyages;
        for (int i = 0; i < voyages.Count; i++)
        {
            var v = voyages[i];
            if (v.isActive && v.isDriver && (v.timeEnd - wall).TotalSeconds < 0)
            {
                AddReturnedDriver(v);
                settled++;
            }
        }
        returnedDriverControl = true;
        returnedDriverControlAt = now;
        UIManager.ins?.RunAfter(ReturnedDriverControlReset, ReturnedDriverGuard);
        if (settled > 0)
        {
            Log.Error("===AddReturnedDriver==");
            MenuScreens.Show(MenuScreens.DriverReturn);
            SocialHelper.ins?.ReportScore(Number.ToInt(Player.Instance.CompanyPoint));
            AudioManager.ins?.Play("cash");
            UIManager.ins?.RunAfter(ShowAd, 2f);
        }
        else Gifts.ins?.ControlGifts();
    }

    public void ReturnedDriverControlReset() => returnedDriverControl = false;

    /// <summary>
    /// Settles one voyage: it is closed first, so whatever fails afterwards it is never paid again;
    /// then the money, the driver and the bus free again (either may be gone), and a line on the
    /// return panel.
    /// </summary>
    public void AddReturnedDriver(Player.Voyage voyage)
    {
        Log.Error("===AddReturnedDriver==");
        int money = voyage.GetTotalIncome();
        Player.FinishVoyage(voyage, false, 0);
        Player.AddMoney(money);
        var bus = Player.GetVehicle(voyage.vehicleId);
        if (bus != null)
        {
            bus.isWorking = false;
            Player.UpdateVehicle(bus);
        }
        else Log.Warning("Jobs: the bus " + voyage.vehicleId.ToString(CultureInfo.InvariantCulture) + " of voyage " + voyage.id.ToString(CultureInfo.InvariantCulture) + " is gone");
        var driver = Player.GetDriver(voyage.driverId);
        if (driver != null)
        {
            driver.isWorking = false;
            Player.UpdateDriver(driver);
        }
        else Log.Warning("Jobs: the driver " + voyage.driverId.ToString(CultureInfo.InvariantCulture) + " of voyage " + voyage.id.ToString(CultureInfo.InvariantCulture) + " is gone");
        var asset = Drivers.ins?.GetDriver(voyage.driverId);
        if (asset != null) DriverReturn.ins?.AddReturnedDriver(asset, money);
    }

    public void ShowAd()
    {
        showingAds = true;
        showingAdsAt = Now;
        var ads = HelperAdvert.ins;
        if (ads == null) return;
        ads.onClose.RemoveAllListeners();
        ads.onClose.AddListener(() => UIManager.ins?.RunAfter(DisableShowingAds, AdvertGuard));
        ads.TryShowInterstitial();
    }

    public void DisableShowingAds() => showingAds = false;

    static Sprite? Avatar(AssetDriver asset)
    {
        var m = AvatarManager.ins;
        if (m == null) return null;
        var list = asset.gender == AssetDriver.Gender.Female ? m.avatarsFemale : m.avatarsMale;
        return asset.photoIndex >= 0 && asset.photoIndex < list.Count ? m.GetAvatarByIndex(asset.photoIndex, (int)asset.gender) : null;
    }
}
