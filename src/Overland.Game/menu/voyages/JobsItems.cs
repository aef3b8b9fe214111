using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>A departure time of the voyage screen's list.</summary>
public class ButtonTime : Behaviour
{
    public Button? button;
    public Text? txtTime;
    public DateTime time;

    protected override void Awake() => button?.OnClick.AddListener(OnChoose);

    public void Setup(DateTime t)
    {
        time = t;
        if (txtTime != null) txtTime.Value = t.ToString("HH:mm", CultureInfo.InvariantCulture);
    }

    public void OnChoose()
    {
        AudioManager.ins?.Play("click");
        Jobs.ins?.BtnSelectTime(time);
    }
}

/// <summary>A catering of the voyage screen's list: its picture, its unit price and a mark while it is picked.</summary>
public class ButtonCatering : Behaviour
{
    public Button? button;
    public Image? imgCatering;
    public Text? txtPrice;
    public GameObject? selected;
    public Jobs.Catering? catering;

    protected override void Awake() => button?.OnClick.AddListener(OnSelect);

    public void Setup(Jobs.Catering c)
    {
        catering = c;
        if (imgCatering != null) imgCatering.Sprite = c.sprite;
        if (txtPrice != null) txtPrice.Value = CurrencyManager.ins?.MoneyToStringWithIcon(c.price, true, true) ?? c.price.ToString(CultureInfo.InvariantCulture);
        ShowMark(false);
    }

    public void ShowMark(bool shown) => selected?.SetActive(shown);

    public void OnSelect()
    {
        AudioManager.ins?.Play("click");
        ShowMark(true);
        Jobs.ins?.BtnAddCatering(this);
    }
}

/// <summary>A city with one of the player's terminals, to choose as the voyage's start or destination.</summary>
public class JobsCityItem : Behaviour
{
    public Button? button;
    public Text? txtName;
    public Image? imgFlag;
    public AssetCity? city;

    protected override void Awake() => button?.OnClick.AddListener(OnChoose);

    public void Setup(AssetCity c)
    {
        city = c;
        if (txtName != null) txtName.Value = CityNames.Of(c);
        if (imgFlag != null) imgFlag.Sprite = c.country?.GetFlag();
    }

    public void OnChoose()
    {
        AudioManager.ins?.Play("click");
        if (city != null) Jobs.ins?.BtnSelectCity(city);
    }
}

/// <summary>A competitor selling tickets on a route of the same country while the player's sale runs.</summary>
public class ButtonCompany : Behaviour
{
    public Image? imgLogo;
    public Text? txtCompanyName, txtRoute, txtTicketPrice, txtPassengerCount;
    public GameObject?[] imgStars = Array.Empty<GameObject?>();
    public int passengerCount, maxPassengerCount;

    [NonSerialized] bool setUp;

    public void Setup(AssetCity startCity, AssetCity endCity, int ticketMin, int ticketMax)
    {
        passengerCount = Rng.Range(1, 10);
        maxPassengerCount = Rng.Range(30, 50);
        if (txtCompanyName != null) txtCompanyName.Value = Jobs.ins?.GetRandomCompanyName() ?? "";
        // star i shows while i stays below a number drawn anew for it from 3..5: 3, 4 or 5 stars
        bool shown = true;
        for (int i = 0; i < imgStars.Length; i++)
        {
            shown = shown && i < Rng.Range(3, 6);
            imgStars[i]?.SetActive(shown);
        }
        var logos = AvatarManager.ins?.logos;
        if (imgLogo != null && logos != null && logos.Length > 0) imgLogo.Sprite = logos[Rng.Range(0, logos.Length)];
        if (txtRoute != null) txtRoute.Value = CityNames.Of(startCity) + " - " + CityNames.Of(endCity);
        int price = Rng.Range(ticketMin, ticketMax);
        if (txtTicketPrice != null) txtTicketPrice.Value = CurrencyManager.ins?.MoneyToStringWithIcon(price, true, false) ?? price.ToString(CultureInfo.InvariantCulture);
        setUp = true;
        AddPassenger();
    }

    public void AddPassenger()
    {
        passengerCount += 1;
        txtPassengerCount?.SetText(passengerCount);
        if (passengerCount < maxPassengerCount) Invoke(nameof(AddPassenger), Rng.Range(1, 5));
    }

    // a row shown again after its screen was hidden goes on filling up
    protected override void OnEnable()
    {
        if (setUp && passengerCount < maxPassengerCount && !IsInvoking(nameof(AddPassenger))) Invoke(nameof(AddPassenger), Rng.Range(1, 5));
    }
}
