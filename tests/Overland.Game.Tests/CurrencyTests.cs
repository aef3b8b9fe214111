/*
 * Checks how amounts become short texts, how they convert to and from the player's currency, and
 * which country's currency gets picked. Most tests load the Menu scene in a fresh GameHost and
 * then read the static CurrencyManager.ins; those that need known numbers swap in a made-up
 * currency through With. The last test instead builds its own manager on an inactive object, so
 * that its settings are in place before it starts.
 */
using System.Globalization;

namespace Overland.Tests;

public class CurrencyTests
{
    static CurrencyManager With(GameHost g, float multiplier, string symbol = "S")
    {
        // The load comes first because the manager is read from a static straight after it.
        // Setting playerCurrency afterwards replaces whatever the region had picked.
        g.Load(GameScenes.Menu);
        var m = CurrencyManager.ins!;
        m.playerCurrency = new AssetCurrency { currency = "TST", symbol = symbol, multiplier = multiplier };
        return m;
    }

    public static readonly TheoryData<string, float, float, string> Cases = Build();

    static TheoryData<string, float, float, string> Build()
    {
        // Digits are cut, not rounded: 999,999 gives 999.99K. The minus sign counts toward the
        // length, so -999 already turns into -0.99K while -99 stays whole. The multiplier applies
        // first: 7.5 × 200 = 1500 gives 1.50K.
        var rows = new (float multiplier, float value, string text)[]
        {
            (1f, 0f, "0"), (1f, 999f, "999"), (1f, 1000f, "1.00K"), (1f, 1234f, "1.23K"), (1f, 1500f, "1.50K"),
            (1f, 5000f, "5.00K"), (1f, 999_999f, "999.99K"), (1f, 1_000_000f, "1.00M"), (1f, 1_234_567f, "1.23M"),
            (1f, 1_500_000f, "1.50M"), (1f, 2_500_000f, "2.50M"), (1f, 2_000_000_000f, "2.00B"),
            (1f, -1500f, "-1.50K"), (1f, -999f, "-0.99K"), (1f, -99f, "-99"),
            (1f, 998.5f, "998"), (1f, 999.5f, "0.99K"),           // rounded to even before the length test
            (7.5f, 200f, "1.50K"), (7.5f, 3f, "22"),
            (2.5f, 2_000_000_000f, "5.00B"),                       // past the range of an int
        };
        var data = new TheoryData<string, float, float, string>();
        // Turkish writes a decimal comma, so these rows fail if the formatting follows the current
        // culture.
        foreach (var culture in new[] { "", "tr-TR" })
            foreach (var r in rows) data.Add(culture, r.multiplier, r.value, r.text);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Money_texts_abbreviate_with_K_M_and_B_in_any_culture(string culture, float multiplier, float value, string text)
    {
        using var g = new GameHost();
        var m = With(g, multiplier);
        // The culture outlives the test on its thread, so the finally block puts it back even when
        // an assertion throws.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture);
        try
        {
            Assert.Equal(text, m.MoneyToString(value, false));
            Assert.Equal(text, m.MoneyToString(value, true));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void The_symbol_follows_the_text_with_or_without_a_blank()
    {
        using var g = new GameHost();
        var m = With(g, 1f, "S");
        Assert.Equal("1.50K S", m.MoneyToStringWithIcon(1500, true, true));
        Assert.Equal("1.50KS", m.MoneyToStringWithIcon(1500, false, false));
    }

    /// <summary>
    /// One value goes both ways: ConvertMoney multiplies and ConvertMoneyToEuro divides. With 7.5,
    /// 3 becomes 22.5 and 3 / 7.5 = 0.4 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 3, 22, 0)]    // 22.5 goes to the even 22
    [InlineData(7.5f, 5, 38, 1)]    // 37.5 goes to 38
    [InlineData(2f, 3, 6, 2)]       // 1.5 goes to 2
    [InlineData(2f, 5, 10, 2)]      // 2.5 goes to 2
    public void Conversions_round_half_to_even(float multiplier, int value, int converted, int back)
    {
        using var g = new GameHost();
        var m = With(g, multiplier);
        Assert.Equal(converted, m.ConvertMoney(value));
        Assert.Equal(back, m.ConvertMoneyToEuro(value));
    }

    [Fact]
    public void The_region_picks_its_country_currency_and_others_fall_back_to_default()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        var m = CurrencyManager.ins!;
        Assert.Equal("CN", DeviceRegion.GetRegion());
        var countries = RM.GetCountries();
        var cn = countries.First(c => c.code == "CN").currency!;
        var fallback = countries.First(c => c.code == "DEFAULT").currency!;
        Assert.Same(cn, m.playerCurrency);

        // An unknown code replaces the current currency with the DEFAULT one instead of keeping
        // the last choice.
        m.SetCurreny("ZZ");
        Assert.Same(fallback, m.playerCurrency);
        m.SetCurreny("cn"); // codes compare exactly
        Assert.Same(fallback, m.playerCurrency);
        m.SetCurreny("CN");
        Assert.Same(cn, m.playerCurrency);

        Assert.Equal(m.MoneyToString(Player.Instance.Money, false), m.GetPlayerMoney());
        Assert.Same(cn.icon, m.GetPlayerMoneyIcon());
    }

    [Fact]
    public void Test_mode_uses_the_test_country()
    {
        using var g = new GameHost();
        var go = new GameObject("currency", null, false);
        var m = go.AddComponent<CurrencyManager>(c => { c.testMode = true; c.testCountry = "DE"; });
        go.SetActive(true);
        Assert.Same(RM.GetCountries().First(c => c.code == "DE").currency, m.playerCurrency);
    }
}
