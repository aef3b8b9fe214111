using System.Globalization;

namespace Overland;

/// <summary>The device's region code.</summary>
public static class DeviceRegion
{
    public static string GetRegion() => "CN";
}

/// <summary>
/// The currency of the player's region (from the country catalogue) and the short money texts:
/// base amounts times the currency's multiplier, with K, M and B above a thousand. Texts use "."
/// as the decimal point whatever the process culture.
/// </summary>
public class CurrencyManager : Singleton<CurrencyManager>
{
    public bool testMode;
    public string testCountry = "CN";
    public AssetCurrency? playerCurrency;

    public override void InitInstance()
    {
        base.InitInstance();
        SetCurreny(testMode ? testCountry : DeviceRegion.GetRegion());
    }

    /// <summary>Selects the currency of the region's country, or of the "DEFAULT" country when the region has none.</summary>
    public void SetCurreny(string region)
    {
        var countries = RM.GetCountries();
        AssetCountry? pick = null;
        foreach (var c in countries) if (c.code == region) { pick = c; break; }
        if (pick == null) foreach (var c in countries) if (c.code == "DEFAULT") { pick = c; break; }
        if (pick == null) { Log.Error("CurrencyManager: no country for '" + region + "' and no DEFAULT country"); return; }
        playerCurrency = pick.currency;
    }

    float Multiplier => playerCurrency?.multiplier ?? 1f;

    /// <summary>The display text of a base amount; the second argument does not change it.</summary>
    public string MoneyToString(float value, bool decimalDigits) => Format(Multiplier * value);

    /// <summary>The text of an amount already in display units.</summary>
    internal static string Format(float v)
    {
        // wider than int: amounts past two billion get their "B" instead of failing
        long n = ToLong(v);
        var plain = n.ToString(CultureInfo.InvariantCulture);
        int digits = plain.Length;
        if (digits <= 3) return plain;
        float unit; string suffix;
        if (digits <= 6) { unit = 1000f; suffix = "K"; }
        else if (digits <= 9) { unit = 1_000_000f; suffix = "M"; }
        else { unit = 1_000_000_000f; suffix = "B"; }
        float x = v / unit;
        if (v % unit == 0f) return x.ToString("F2", CultureInfo.InvariantCulture) + suffix;
        var six = x.ToString("F6", CultureInfo.InvariantCulture);
        int point = six.IndexOf('.');
        return (point < 0 ? six : six[..Math.Min(six.Length, point + 3)]) + suffix;
    }

    public string MoneyToStringWithIcon(float value, bool space, bool decimalDigits)
        => MoneyToString(value, false) + (space ? " " : "") + (playerCurrency?.symbol ?? "");

    public string GetPlayerMoney() => MoneyToString(Player.Instance.Money, false);

    public Sprite? GetPlayerMoneyIcon() => playerCurrency?.icon;

    /// <summary>Base units to display units, rounded to the nearest (ties to even).</summary>
    public int ConvertMoney(int value) => ToInt(value * Multiplier);

    /// <summary>Display units to base units, rounded the same way.</summary>
    public int ConvertMoneyToEuro(int value) => ToInt(value / Multiplier);

    static long ToLong(float v)
    {
        if (float.IsNaN(v)) return 0;
        double r = Math.Round((double)v, MidpointRounding.ToEven);
        return r >= long.MaxValue ? long.MaxValue : r <= long.MinValue ? long.MinValue : (long)r;
    }

    static int ToInt(float v) => (int)Math.Clamp(ToLong(v), int.MinValue, int.MaxValue);
}
