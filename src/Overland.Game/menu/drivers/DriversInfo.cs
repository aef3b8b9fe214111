using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// A driver's card on the drivers page, in place of the list it was opened from: photo, name,
/// age, fees, speed bonus, experience and education, with hire for a driver of the pool and
/// dismiss for one of the company's. A driver on a voyage shows the route and the time until the
/// return instead of the details.
/// </summary>
public class DriversInfo : Behaviour
{
    public Image? imgDriver;
    public Text? txtDriverName, txtDriverAge, txtComission, txtSalary, txtSpeed, txtExperience, txtEducation;
    public Image? imgComission, imgSalary;
    public GameObject? btnHire, btnDismiss;
    /// <summary>The details, the countdown of a voyage and the hiring fee.</summary>
    public GameObject? info, remainingTime, salary;
    public Text? txtRouteName, txtRemainingTime;
    /// <summary>The list the card stands in for (shown again when the card closes).</summary>
    public GameObject? list;
    public Button? btnClose;
    [NonSerialized] public AssetDriver? asset;
    [NonSerialized] public Utility.Timer? timer;

    protected override void Awake()
    {
        if (remainingTime != null) timer = remainingTime.GetComponent<Utility.Timer>() ?? remainingTime.AddComponent<Utility.Timer>();
        btnHire?.GetComponent<Button>()?.OnClick.AddListener(OnClickHire);
        btnDismiss?.GetComponent<Button>()?.OnClick.AddListener(OnClickDismiss);
        btnClose?.OnClick.AddListener(Close);
    }

    public void Show(AssetDriver driver)
    {
        asset = driver;
        GameObject.SetActive(true);
        if (imgDriver != null) imgDriver.Sprite = Drivers.Avatar(driver);
        Set(txtDriverName, driver.driverName);
        Set(txtDriverAge, driver.age.ToString(CultureInfo.InvariantCulture));
        var cm = CurrencyManager.ins;
        var icon = cm?.GetPlayerMoneyIcon();
        Set(txtComission, cm?.MoneyToString(driver.comission, false) ?? "");
        Set(txtSalary, cm?.MoneyToString(driver.salary, false) ?? "");
        if (imgComission != null) imgComission.Sprite = icon;
        if (imgSalary != null) imgSalary.Sprite = icon;
        Set(txtSpeed, Localization.Get("0Faster").Replace("{0}", driver.speedBonus.ToString(CultureInfo.InvariantCulture)));
        Set(txtExperience, driver.experience.ToString(CultureInfo.InvariantCulture) + " " + Localization.Get("Year"));
        Set(txtEducation, Localization.Get(driver.education.ToString()));

        info?.SetActive(true);
        salary?.SetActive(true);
        btnHire?.SetActive(true);
        btnDismiss?.SetActive(false);
        remainingTime?.SetActive(false);
        timer?.StopTimer(true);
        var hired = Player.GetDriver(driver.id);
        if (hired == null) return;
        salary?.SetActive(false);
        btnHire?.SetActive(false);
        btnDismiss?.SetActive(true);
        if (!hired.isWorking) return;
        remainingTime?.SetActive(true);
        btnDismiss?.SetActive(false);
        btnHire?.SetActive(false);
        info?.SetActive(false);
        var voyage = ActiveVoyage(hired.id);
        Set(txtRouteName, voyage == null ? "-" : RouteName(voyage));
        if (App.InternetReachability == NetworkReachability.NotReachable || voyage == null)
        {
            Set(txtRemainingTime, Localization.Get("NO INTERNET"));
            return;
        }
        int seconds = Math.Max(0, (int)Math.Ceiling((voyage.timeEnd - WallClock.Now).TotalSeconds));
        timer?.StartTimer(seconds, txtRemainingTime, true, "", true);
    }

    /// <summary>The active voyage of a hired driver (none when the record is missing).</summary>
    static Player.Voyage? ActiveVoyage(int driverId)
    {
        foreach (var v in Player.Instance.Voyages) if (v.isActive && v.driverId == driverId && v.isDriver) return v;
        return null;
    }

    /// <summary>"From - To" in the language shown.</summary>
    public static string RouteName(Player.Voyage voyage)
    {
        AssetCity? from = null, to = null;
        foreach (var c in RM.GetCities())
        {
            if (c.id == voyage.cityIdFrom) from = c;
            if (c.id == voyage.cityIdTo) to = c;
        }
        return CityNames.Of(from) + " - " + CityNames.Of(to);
    }

    /// <summary>Hires the driver shown for the one-time fee.</summary>
    public void OnClickHire()
    {
        var d = asset;
        if (d == null) return;
        var audio = AudioManager.ins;
        if (Player.Instance.Money < d.comission)
        {
            audio?.Play("click");
            UIManager.ins?.ShowMessage(Localization.Get("NotEnoughCashForThis"));
            return;
        }
        if (!Player.AddDriver(d.id)) return;
        audio?.Play("cash");
        Player.AddMoney(-d.comission);
        var screen = Drivers.ins;
        screen?.RefreshGrids();
        GameObject.SetActive(false);
        screen?.hireDrivers?.SetActive(true);
    }

    /// <summary>Lets the driver shown go (no refund); a driver on the road stays.</summary>
    public void OnClickDismiss()
    {
        var d = asset;
        if (d == null) return;
        AudioManager.ins?.Play("click");
        var screen = Drivers.ins;
        var hired = Player.GetDriver(d.id);
        if (hired != null && (screen?.IsOnTheRoad(hired) ?? hired.isWorking))
        {
            UIManager.ins?.ShowMessage(Localization.Get("DriverOnTheRoad"));
            return;
        }
        Player.RemoveDriver(d.id);
        screen?.RefreshGrids();
        GameObject.SetActive(false);
        screen?.myDrivers?.SetActive(true);
    }

    /// <summary>Back to the list the card was opened from.</summary>
    public void Close()
    {
        timer?.StopTimer(true);
        GameObject.SetActive(false);
        list?.SetActive(true);
    }

    static void Set(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }
}

/// <summary>A driver of a list: photo, number and name, the fee (or the salary of a hired one), and hire or details.</summary>
public class ButtonDriver : Behaviour
{
    public Image? image;
    public Text? txtName, txtSalary;
    public Image? imgSalary;
    public GameObject? btnHire, btnShow;
    /// <summary>Shown on a hired driver who is on the road.</summary>
    public GameObject? onTheRoad;
    [NonSerialized] public AssetDriver? asset;

    protected override void Awake()
    {
        btnHire?.GetComponent<Button>()?.OnClick.AddListener(OnHire);
        btnShow?.GetComponent<Button>()?.OnClick.AddListener(OnShow);
    }

    public void Setup(AssetDriver driver, int index)
    {
        asset = driver;
        if (image != null) image.Sprite = Drivers.Avatar(driver);
        if (txtName != null) txtName.Value = index.ToString(CultureInfo.InvariantCulture) + " - " + driver.driverName;
        var hired = Player.GetDriver(driver.id);
        var cm = CurrencyManager.ins;
        if (txtSalary != null) txtSalary.Value = cm?.MoneyToString(hired != null ? driver.salary : driver.comission, false) ?? "";
        if (imgSalary != null) imgSalary.Sprite = cm?.GetPlayerMoneyIcon();
        btnHire?.SetActive(hired == null);
        btnShow?.SetActive(hired != null);
        onTheRoad?.SetActive(hired != null && (Drivers.ins?.IsOnTheRoad(hired) ?? hired.isWorking));
    }

    public void OnHire()
    {
        var screen = Drivers.ins;
        if (asset == null || screen == null) return;
        AudioManager.ins?.Play("click");
        screen.hireDrivers?.SetActive(false);
        screen.infoHireDrivers?.Show(asset);
    }

    public void OnShow()
    {
        var screen = Drivers.ins;
        if (asset == null || screen == null) return;
        AudioManager.ins?.Play("click");
        screen.myDrivers?.SetActive(false);
        screen.infoMyDrivers?.Show(asset);
    }
}
