namespace Overland;

/// <summary>The HUD's meters (happiness, fuel, hunger, damage), the price pop-up and the buy panel.</summary>
public partial class UIGame
{
    /// <summary>Happiness change by voyage units (one unit of 0.25 is 5 points); a message shows as short info.</summary>
    public void AddHapiness(float value, string message) { }

    /// <summary>Happiness in whole points, rounded half to even.</summary>
    public int GetHapiness() => 0;

    public void AddHungry(float value) { }

    public void HungryFull() { }

    public void ShowDamageBar() { }

    /// <summary>The price pop-up; no money moves.</summary>
    public void ShowPrice(int price) { }

    public void BuyPanel(TriggerStation.Station station, bool fromStation) { }

    public void Buy() { }

    public void BuyCancel() { }

    public void FuelControl() { }

    public int FuelPriceCalculate(bool fromStation) => 0;
}
