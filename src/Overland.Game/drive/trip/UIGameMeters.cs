using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The HUD's meters (happiness, fuel, hunger, damage), the price pop-up and the buy panel.
/// Happiness runs from 0 to 100 points and a voyage happiness unit (0.25) counts 20 points per
/// unit of value, 5 points per unit; hunger runs from 100 down to 0; the fuel is the tank fraction.
/// </summary>
public partial class UIGame
{
    /// <summary>Points of the HUD's happiness per unit of voyage happiness.</summary>
    public const float HapinessPoints = 20f;
    /// <summary>A standing or crawling bus (controller speed up to this) uses neither fuel nor food.</summary>
    public const float MeterSpeed = 5f;
    /// <summary>Seconds a purchase takes before it is charged and the panel closes.</summary>
    public const float PurchaseSeconds = 13f;
    public const float DamageBarSeconds = 4f, PriceSeconds = 3f, RefuelCheckSeconds = 3f, HungerRemarkSeconds = 60f;

    [NonSerialized] GameSettings? gameSettings;
    [NonSerialized] Routine? damageRoutine, priceRoutine, purchaseRoutine;
    [NonSerialized] int shownEat = int.MinValue, shownHapiness = int.MinValue;

    /// <summary>A purchase pressed and not yet settled: its price and where it was bought.</summary>
    [NonSerialized] public bool purchasePending;
    [NonSerialized] int pendingPrice;
    [NonSerialized] TriggerStation.Station pendingStation;
    [NonSerialized] bool pendingFromStation;

    GameSettings Settings => gameSettings ??= Manager?.settings ?? GameSettings.Load() ?? new GameSettings();

    void StartMeters()
    {
        _fuelTick = Settings.fuelDecreaseTime;
        _hungryTick = Settings.eatDecreaseTime;
        remainingTime?.SetActive(false);
        ShowHunger();
        ShowHapiness();
        FuelControl();
        PassengerList();
    }

    /// <summary>The fuel and hunger steps, after every frame update, while the bus drives faster than 5.</summary>
    void MetersStep()
    {
        var gm = Manager;
        if (gm == null) return;
        var car = gm.carController;
        if (car == null || !car || car.Speed <= MeterSpeed) return;
        if (gm.testMode != null && gm.testMode.safeMode) return;
        FuelStep(gm);
        HungerStep();
    }

    void FuelStep(GameManager gm)
    {
        _fuelTick -= Time.DeltaTime;
        var vehicle = gm.selectedVehicle;
        if (_fuelTick > 0f || vehicle == null || vehicle.fuel <= 0f) return;
        _fuelTick = Settings.fuelDecreaseTime;
        vehicle.fuel -= (gm.assetVehicle?.fuelLiterPerKM ?? 0f) * 0.1f;
        FuelControl();
    }

    void HungerStep()
    {
        _hungryTick -= Time.DeltaTime;
        if (_hungryTick > 0f || hungry <= 0f) return;
        _hungryTick = Settings.eatDecreaseTime;
        hungry -= Settings.eatDecreaseAmount;
        if (hungry <= 0f)
        {
            Sound("warning");
            hungry = 0f;
            SetWarning(warning + 1);
            warningObj?.SetActive(true);
            if (hungerRoutine != null) StopCoroutine(hungerRoutine);
            hungerRoutine = this.RunAfter(() => { hungerRoutine = null; ShowPassenger(PassengerSpeech.rest.RandomItem()); }, HungerRemarkSeconds);
            ShowInfoShort(PassengerSpeech.restInfo, false);
        }
        ShowHunger();
    }

    /// <summary>The warning count and its text; it never goes below 0.</summary>
    void SetWarning(int value)
    {
        warning = Math.Max(0, value);
        txtWarning?.SetText(warning);
    }

    static Color Tint(float points)
    {
        float c = (255f - 2.5f * (100f - points)) / 255f;
        return new Color(1f, c, c, 1f);
    }

    void ShowHunger()
    {
        if (txtEat == null) return;
        int whole = (int)MathF.Round(hungry);
        if (whole == shownEat) return;
        shownEat = whole;
        txtEat.SetText(whole);
        var c = Tint(hungry);
        c.A = txtEat.Color.A;
        txtEat.Color = c;
    }

    void ShowHapiness()
    {
        if (imgHapiness != null && hapinessList.Length >= 3)
            imgHapiness.Sprite = hapiness >= 60f ? hapinessList[0] : hapiness >= 30f ? hapinessList[1] : hapinessList[2];
        _hapiness = MathF.Min(hapiness, 100f);
        if (txtHapiness == null) return;
        int whole = (int)MathF.Round(_hapiness);
        if (whole != shownHapiness) { shownHapiness = whole; txtHapiness.SetText(whole); }
        var c = Tint(_hapiness);
        c.A = txtHapiness.Color.A;
        txtHapiness.Color = c;
    }

    /// <summary>Happiness change by voyage units (one unit of 0.25 is 5 points); a message shows as short info.</summary>
    public void AddHapiness(float value, string message)
    {
        hapiness += value * HapinessPoints;
        if (!string.IsNullOrEmpty(message)) ShowInfoShort(message, value > 0f);
        if (hapiness <= 0f && warning <= 1)
        {
            Sound("warning");
            hapiness = 0f;
            SetWarning(warning + 1);
            warningObj?.SetActive(true);
        }
        if (hapiness > 0f && warning > 0) SetWarning(warning - 1);
        ShowHapiness();
    }

    /// <summary>Happiness in whole points, rounded half to even.</summary>
    public int GetHapiness() => (int)MathF.Round(hapiness);

    public void AddHungry(float value)
    {
        hungry = Math.Clamp(hungry + value, 0f, 100f);
        ShowHunger();
    }

    public void HungryFull()
    {
        if (hungry <= 0f) SetWarning(warning - 1);
        hungry = 100f;
        ShowHunger();
        if (txtEat != null) txtEat.Color = new Color(1f, 1f, 1f, txtEat.Color.A);
        if (hungerRoutine != null) StopCoroutine(hungerRoutine);
        hungerRoutine = null;
    }

    public void ShowDamageBar()
    {
        if (damageBar == null) return;
        damageBar.GameObject.SetActive(true);
        damageBar.SetValue(Mathx.Clamp01(Manager?.damage ?? 0f), true);
        if (damageRoutine != null) StopCoroutine(damageRoutine);
        damageRoutine = this.RunAfter(() => { damageRoutine = null; damageBar?.GameObject.SetActive(false); }, DamageBarSeconds);
    }

    static Sprite? MoneyIcon() => CurrencyManager.ins?.GetPlayerMoneyIcon() ?? UIGameBuilder.Icon("money");

    static string Money(int amount) => CurrencyManager.ins?.MoneyToString(amount, false) ?? amount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The price pop-up; no money moves.</summary>
    public void ShowPrice(int price)
    {
        if (imgMoney != null) imgMoney.Sprite = MoneyIcon();
        if (txtMoney != null) txtMoney.Value = "-" + Money(price);
        moneyObject?.SetActive(true);
        Sound("cash");
        if (priceRoutine != null) StopCoroutine(priceRoutine);
        priceRoutine = this.RunAfter(() => { priceRoutine = null; moneyObject?.SetActive(false); }, PriceSeconds);
    }

    int Price(TriggerStation.Station station, bool fromStation) => station switch
    {
        TriggerStation.Station.restaurant => Settings.restaurantPrice,
        TriggerStation.Station.fuel => FuelPriceCalculate(fromStation),
        _ => 0,
    };

    public void BuyPanel(TriggerStation.Station station, bool fromStation)
    {
        var gm = Manager;
        cruiseControl?.CruiseOff();
        gm?.DisableCar();
        var car = gm?.carController;
        if (car != null && car && car.EngineRunning)
        {
            car.KillEngine();
            if (btnStartStop != null)
            {
                btnStartStop.SetActive(true);
                btnStartStop.GetComponent<UIEngineStartStop>()?.OnClicked();
            }
        }
        Sound("click");
        selectedStation = station;
        _fromStation = fromStation;
        int price = Price(station, fromStation);
        txtPrice?.GameObject.SetActive(false);
        txtBuyMessage?.GameObject.SetActive(false);
        if (txtPrice != null) txtPrice.Value = Money(price);
        if (imgPrice != null) imgPrice.Sprite = MoneyIcon();
        if (station == TriggerStation.Station.restaurant)
        {
            txtPrice?.GameObject.SetActive(true);
            buyBar?.SetValue(0f, false);
            if (txtHeader != null) txtHeader.Value = Localization.Get("BuyFood");
            // what the meal does, so the panel is not a bar without words
            if (txtBuyMessage != null)
            {
                txtBuyMessage.GameObject.SetActive(true);
                txtBuyMessage.Value = Localization.Get("FoodBuy");
            }
        }
        else if (station == TriggerStation.Station.fuel)
        {
            txtPrice?.GameObject.SetActive(true);
            if (txtBuyMessage != null)
            {
                txtBuyMessage.GameObject.SetActive(true);
                txtBuyMessage.Value = fromStation ? Localization.Get("FuelBuy1") : Localization.Get("FuelBuy2");
            }
            bool fuelBus = gm?.assetVehicle?.isFuel ?? true;
            if (txtHeader != null) txtHeader.Value = fuelBus ? Localization.Get("BuyFuel") : Localization.Get("Charge");
            buyBar?.SetValue(Mathx.Clamp01(gm?.selectedVehicle?.fuel ?? 0f), false);
        }
        if (imgBuy != null) imgBuy.Sprite = UIGameBuilder.Icon(station == TriggerStation.Station.restaurant ? "food" : (gm?.assetVehicle?.isFuel ?? true) ? "fuel" : "engine");
        LockBuyButtons(purchasePending);
        UIScreens.Hide(ScreenGame, Category);
        UIScreens.Show(ScreenBuy, Category);
    }

    /// <summary>The purchase: bought at once, charged when it is settled 13 s later. A second press meanwhile does nothing.</summary>
    public void Buy()
    {
        if (purchasePending) return;
        var gm = Manager;
        int price = Price(selectedStation, _fromStation);
        if (Player.Instance.Money < price)
        {
            // stranded with an empty tank and too little money: the drive ends there
            if (selectedStation == TriggerStation.Station.fuel && !_fromStation) { OutOfFuelGameOver(); return; }
            ShowMessage(Localization.Get("NotEnoughCashForThis"), Localization.Get("NotEnoughCash"));
            return;
        }
        purchasePending = true;
        pendingPrice = price;
        pendingStation = selectedStation;
        pendingFromStation = _fromStation;
        LockBuyButtons(true);
        if (selectedStation == TriggerStation.Station.restaurant)
        {
            Sound("eat");
            HungryFull();
        }
        else if (selectedStation == TriggerStation.Station.fuel)
        {
            Sound("fuel");
            var vehicle = gm?.selectedVehicle;
            if (vehicle != null)
            {
                vehicle.fuel = 1f;
                Player.UpdateVehicle(vehicle);
            }
            FuelControl();
        }
        if (warning == 0) warningObj?.SetActive(false);
        if (buyBar != null)
        {
            buyBar.AnimationDuration = PurchaseSeconds - 1f;
            buyBar.SetValue(1f, true);
        }
        purchaseRoutine = this.RunAfter(() => { purchaseRoutine = null; SettlePurchase(false); }, PurchaseSeconds);
    }

    /// <summary>
    /// Charges a pending purchase and closes the panel. Runs when the 13 s are over, and at once when
    /// the drive is left before that, so a purchase is always charged once.
    /// </summary>
    void SettlePurchase(bool leaving)
    {
        if (!purchasePending) return;
        purchasePending = false;
        if (purchaseRoutine != null && !leaving) StopCoroutine(purchaseRoutine);
        purchaseRoutine = null;
        var gm = Manager;
        if (!leaving) gm?.EnableCar();
        Sound("cash");
        Player.AddMoney(-pendingPrice);
        LockBuyButtons(false);
        if (!leaving) BuyCancel();
        if (pendingStation == TriggerStation.Station.fuel && !pendingFromStation)
        {
            if (gm?.selectedVoyage != null) gm.selectedVoyage.outOfFuel++;
            if (leaving) hapiness += -Player.HapinessValue * HapinessPoints;
            else
            {
                AddHapiness(-Player.HapinessValue, PassengerSpeech.unHappyPassenger);
                ShowPassenger(PassengerSpeech.outOfFuel.RandomItem());
            }
        }
    }

    void LockBuyButtons(bool locked)
    {
        if (btnBuy != null) btnBuy.Interactable = !locked;
        if (btnBuyClose != null) btnBuyClose.Interactable = !locked;
    }

    public void BuyCancel()
    {
        if (purchasePending) return;
        Manager?.EnableCar();
        UIScreens.Show(ScreenGame, Category);
        UIScreens.Hide(ScreenBuy, Category);
        this.RunAfter(FuelControl, RefuelCheckSeconds);
    }

    /// <summary>The fuel bar; an empty tank opens the road buy panel, or ends the drive when the money cannot pay for it.</summary>
    public void FuelControl()
    {
        var gm = Manager;
        float fuel = gm?.selectedVehicle?.fuel ?? 1f;
        fuelBar?.SetValue(Mathx.Clamp01(fuel), false);
        if (fuel > 0f) return;
        if (purchasePending || UIScreens.IsShown(ScreenBuy, Category) || (gameover != null && gameover._gameOver)) return;
        Log.Info("Out Of Fuel!");
        selectedStation = TriggerStation.Station.fuel;
        if (Player.Instance.Money < FuelPriceCalculate(false)) { OutOfFuelGameOver(); return; }
        BuyPanel(TriggerStation.Station.fuel, false);
    }

    /// <summary>An empty tank on the road that the money cannot fill: the bus stays where it is and the drive is over.</summary>
    void OutOfFuelGameOver()
    {
        Manager?.DisableCar();
        UIScreens.Hide(ScreenBuy, Category);
        gameover?.Show(UIGameOver.ReasonFuel);
    }

    public int FuelPriceCalculate(bool fromStation)
    {
        float fuel = Manager?.selectedVehicle?.fuel ?? 1f;
        float rate = fromStation ? Settings.fuelPriceStation : Settings.fuelPriceRoad;
        return (int)Math.Round((1.0 - fuel) * rate, MidpointRounding.ToEven);
    }
}
