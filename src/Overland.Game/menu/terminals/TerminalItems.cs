using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// A country of the terminal page's country list: its flag, name and unlock price; the unlock
/// button while a playable country is locked, the choose button once it is the company's, and a
/// "coming soon" sign for a country that cannot be played yet.
/// </summary>
public class ButtonCountry : Behaviour
{
    public Image? imgFlag;
    public Text? txtName, txtGold;
    public GameObject? btnUnlock, btnChoose, comingSoon;
    /// <summary>The price beside the unlock button (shown with it).</summary>
    public GameObject? goldPrice;
    public AssetCountry? asset;
    /// <summary>The unlock price; the template's value stands until the company owns a country.</summary>
    public int upgradeGold = 10;

    protected override void Awake()
    {
        btnUnlock?.GetComponent<Button>()?.OnClick.AddListener(OnUnlock);
        btnChoose?.GetComponent<Button>()?.OnClick.AddListener(OnChoose);
    }

    public void Setup(AssetCountry country)
    {
        asset = country;
        if (imgFlag != null)
        {
            imgFlag.Sprite = country.GetFlag() ?? RM.GetFlag("_Default");
            imgFlag.Enabled = imgFlag.Sprite != null;
        }
        if (txtName != null) txtName.Value = CountryNames.Of(country);
        var screen = Terminals.ins;
        if (screen != null) upgradeGold = screen.CountryGold(upgradeGold);
        if (txtGold != null) txtGold.Value = upgradeGold.ToString(CultureInfo.InvariantCulture);
        bool owned = Player.Instance.CountryIds.Contains(country.id);
        btnUnlock?.SetActive(country.active && !owned);
        goldPrice?.SetActive(country.active && !owned);
        btnChoose?.SetActive(country.active && owned);
        comingSoon?.SetActive(!country.active);
    }

    public void OnChoose()
    {
        var screen = Terminals.ins;
        if (asset == null || screen == null) return;
        AudioManager.ins?.Play("click");
        screen.SelectCountry(asset);
        screen.RefreshGrids();
        screen.EnableScreen(screen.screenNewTerminal);
    }

    public void OnUnlock()
    {
        var screen = Terminals.ins;
        // a country already unlocked (or one that cannot be played) is not sold
        if (asset == null || screen == null || !asset.active || Player.Instance.CountryIds.Contains(asset.id)) return;
        if (Player.Instance.Gold < upgradeGold)
        {
            AudioManager.ins?.Play("click");
            UIManager.ins?.ShowMessage(Localization.Get("NotEnoughCashForThis"));
            return;
        }
        AudioManager.ins?.Play("cash");
        Player.AddCountry(asset.id);
        Player.AddGold(-upgradeGold);
        screen.RefreshGrids();
    }
}

/// <summary>
/// A city of a list: on the terminal page a city where an office can be opened, with its price
/// (nothing while it is free) and a hire button; on the voyage page one of the company's own
/// offices, with only a choose button.
/// </summary>
public class ButtonCity : Behaviour
{
    public Image? imgCountry;
    public Text? txtName, txtPrice;
    public Image? imgPrice;
    public GameObject? btnHire, btnChoose;
    public AssetCity? asset;
    public bool isFree;

    protected override void Awake()
    {
        btnHire?.GetComponent<Button>()?.OnClick.AddListener(OnHire);
        btnChoose?.GetComponent<Button>()?.OnClick.AddListener(OnChoose);
    }

    public void Setup(AssetCity city, bool free, bool myTerminal)
    {
        asset = city;
        isFree = free;
        if (txtName != null) txtName.Value = CityNames.Of(city);
        imgCountry?.GameObject.SetActive(false);
        btnChoose?.SetActive(myTerminal);
        btnHire?.SetActive(!myTerminal);
        txtPrice?.GameObject.SetActive(!myTerminal);
        imgPrice?.GameObject.SetActive(!myTerminal);
        if (myTerminal) return;
        var cm = CurrencyManager.ins;
        if (txtPrice != null) txtPrice.Value = cm?.MoneyToString(free ? 0 : city.price, false) ?? "";
        if (imgPrice != null) imgPrice.Sprite = cm?.GetPlayerMoneyIcon();
    }

    public void OnHire()
    {
        var screen = Terminals.ins;
        if (asset == null || screen == null) return;
        AudioManager.ins?.Play("click");
        screen.SelectCity(asset, isFree);
        screen.EnableScreen(screen.screenNewTerminal);
    }

    /// <summary>The voyage page's choice of one of the company's offices.</summary>
    public void OnChoose()
    {
        if (asset == null) return;
        AudioManager.ins?.Play("click");
        Jobs.ins?.BtnSelectCity(asset);
    }
}

/// <summary>
/// One of the company's offices: city and country, parking and passenger capacity, the WC and cafe
/// signs it has earned, and the upgrade with its gold price (gone at the top level).
/// </summary>
public class ButtonTerminal : Behaviour
{
    public Image? imgFlag;
    public Text? txtCityName, txtCountryName, txtGold, txtParkCapacity, txtPassengerCapacity;
    public Image? imgHasWC, imgHasCaffe;
    public GameObject? btnUpgrade;
    public int upgradeGold;
    [NonSerialized] public Player.Terminal? terminal;
    [NonSerialized] public AssetCity? city;

    protected override void Awake() => btnUpgrade?.GetComponent<Button>()?.OnClick.AddListener(OnUpgrade);

    public void Setup(Player.Terminal terminal, AssetCity city, AssetCountry? country)
    {
        this.terminal = terminal;
        this.city = city;
        var screen = Terminals.ins;
        if (imgFlag != null)
        {
            imgFlag.Sprite = country?.GetFlag() ?? RM.GetFlag("_Default");
            imgFlag.Enabled = imgFlag.Sprite != null;
        }
        if (txtCityName != null) txtCityName.Value = CityNames.Of(city);
        if (txtCountryName != null) txtCountryName.Value = CountryNames.Of(country);
        upgradeGold = screen?.UpgradeGold(terminal) ?? 0;
        if (txtGold != null) txtGold.Value = upgradeGold.ToString(CultureInfo.InvariantCulture);
        if (txtParkCapacity != null) txtParkCapacity.Value = terminal.parkCapacity.ToString(CultureInfo.InvariantCulture);
        if (txtPassengerCapacity != null) txtPassengerCapacity.Value = terminal.passengerCapacity.ToString(CultureInfo.InvariantCulture);
        Mark(imgHasWC, terminal.upgradeLevel >= 1, screen);
        Mark(imgHasCaffe, terminal.upgradeLevel >= 2, screen);
        btnUpgrade?.SetActive(terminal.upgradeLevel < Terminals.MaxUpgradeLevel);
    }

    static void Mark(Image? sign, bool has, Terminals? screen)
    {
        if (sign == null) return;
        if (has && screen?.spriteActive != null) sign.Sprite = screen.spriteActive;
        else if (!has && screen?.spritePassive != null) sign.Sprite = screen.spritePassive;
        // a sign the office has not earned yet stays faint
        var c = sign.Color;
        sign.Color = new Color(c.R, c.G, c.B, has ? 1f : 0.22f);
    }

    public void OnUpgrade()
    {
        var screen = Terminals.ins;
        if (terminal == null || screen == null || terminal.upgradeLevel >= Terminals.MaxUpgradeLevel) return;
        if (Player.Instance.Gold < upgradeGold)
        {
            AudioManager.ins?.Play("click");
            UIManager.ins?.ShowMessage(Localization.Get("NotEnoughCashForThis"));
            return;
        }
        AudioManager.ins?.Play("cash");
        screen.Upgrade(terminal);
        Player.AddGold(-upgradeGold);
        screen.RefreshGrids();
    }
}
