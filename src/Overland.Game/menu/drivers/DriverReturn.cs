using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The returned-drivers panel "Driver-Return": one line per settled hired voyage, with the
/// driver's photo and name and what the voyage paid in. The settlement clears it, adds its lines
/// and shows it.
/// </summary>
public class DriverReturn : Singleton<DriverReturn>
{
    public GameObject? lineTemplate;
    public Transform? returnedDrivers;
    /// <summary>The sum of the lines.</summary>
    public Text? txtTotal;
    public Image? imgTotal;

    readonly List<(AssetDriver driver, int money)> _lines = new();

    public IReadOnlyList<(AssetDriver driver, int money)> Lines => _lines;

    public void ClearList()
    {
        _lines.Clear();
        ListKit.Clear(returnedDrivers);
        ShowTotal();
    }

    public void AddReturnedDriver(AssetDriver asset, int totalMoney)
    {
        _lines.Add((asset, totalMoney));
        if (lineTemplate != null && returnedDrivers != null)
            ListKit.Add<DriverReturnLine>(lineTemplate, returnedDrivers, "Returned " + asset.id.ToString(System.Globalization.CultureInfo.InvariantCulture))?.Setup(asset, totalMoney);
        ShowTotal();
    }

    void ShowTotal()
    {
        long sum = 0;
        foreach (var (_, money) in _lines) sum += money;
        var cm = CurrencyManager.ins;
        if (txtTotal != null) txtTotal.Value = cm?.MoneyToString(sum, false) ?? sum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (imgTotal != null) imgTotal.Sprite = cm?.GetPlayerMoneyIcon();
    }

    public void Show() => MenuScreens.Show(MenuScreens.DriverReturn);

    public void Close() => MenuScreens.Hide(MenuScreens.DriverReturn);
}

/// <summary>A line of the returned-drivers panel.</summary>
public class DriverReturnLine : Behaviour
{
    public Image? imgDriver;
    public Text? txtDriverName, txtTotalMoney;
    public Image? imgMoney;

    public void Setup(AssetDriver driver, int totalMoney)
    {
        if (imgDriver != null) imgDriver.Sprite = Drivers.Avatar(driver);
        if (txtDriverName != null) txtDriverName.Value = driver.driverName;
        var cm = CurrencyManager.ins;
        if (txtTotalMoney != null) txtTotalMoney.Value = cm?.MoneyToString(totalMoney, false) ?? "";
        if (imgMoney != null) imgMoney.Sprite = cm?.GetPlayerMoneyIcon();
    }
}
