using System.Text.Json;
using System.Text.RegularExpressions;
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>
/// The term tables: Turkish and Chinese have every term of English, each translated (not a copy of
/// the English), with the same parameters and colour tags; the cities have their names in each
/// language; and in Chinese the drive shows no English words besides the fixed ones.
/// </summary>
public partial class TermTableTests
{
    static Dictionary<string, string> Table(string code)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources.ContentRoot, Localization.Folder, code + ".json")));
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.GetProperty("terms").EnumerateObject()) terms[p.Name] = p.Value.GetString()!;
        return terms;
    }

    [GeneratedRegex(@"\{\d+\}")] private static partial Regex Parameter();
    [GeneratedRegex(@"<color=#[0-9A-Fa-f]{6}>")] private static partial Regex ColourTag();
    [GeneratedRegex(@"[A-Za-z]{3,}")] private static partial Regex LatinWord();
    [GeneratedRegex(@"[\u4e00-\u9fff]")] private static partial Regex Han();
    [GeneratedRegex(@"[A-Za-z]{2,}")] private static partial Regex ShownWord();

    /// <summary>Terms that read the same in every language (a name, a sample of scripts, a bare layout).</summary>
    static readonly HashSet<string> SameEverywhere = new(StringComparer.Ordinal) { "GameTitle", "UITest.Letters", "RouteBetween", "Bus.Minus", "Bus.Plus" };

    [Theory]
    [InlineData("tr")]
    [InlineData("zh")]
    public void Every_term_of_English_is_translated_with_its_parameters_and_tags(string code)
    {
        var en = Table("en");
        var other = Table(code);
        var missing = en.Keys.Where(k => !other.ContainsKey(k) || other[k].Trim().Length == 0).ToList();
        Assert.True(missing.Count == 0, code + " lacks " + missing.Count + " terms: " + string.Join(", ", missing));
        foreach (var (key, english) in en)
        {
            var text = other[key];
            Assert.True(Parameter().Matches(english).Select(m => m.Value).Order().SequenceEqual(Parameter().Matches(text).Select(m => m.Value).Order()),
                code + " " + key + " has other parameters than English");
            Assert.True(ColourTag().Count(english) == ColourTag().Count(text), code + " " + key + " has other colour tags than English");
            if (SameEverywhere.Contains(key) || key.StartsWith(CityNames.TermPrefix, StringComparison.Ordinal) || key.StartsWith(VehicleNames.TermPrefix, StringComparison.Ordinal)) continue;
            // a sentence copied from English is not a translation
            if (english.Contains(' ') && LatinWord().IsMatch(english)) Assert.True(text != english, code + " " + key + " is the English text");
            if (code == "zh" && LatinWord().IsMatch(english)) Assert.True(Han().IsMatch(text), "zh " + key + " has no Chinese in it: " + text);
        }
    }

    [Fact]
    public void Every_city_has_its_name_in_each_language_and_Chinese_cities_in_Chinese_characters()
    {
        using var g = new GameHost();
        var tables = new[] { "en", "tr", "zh" }.ToDictionary(c => c, Table);
        foreach (var city in RM.GetCities())
        {
            var key = CityNames.TermPrefix + city.assetName;
            foreach (var (code, table) in tables) Assert.True(table.ContainsKey(key), code + " has no name for " + city.assetName);
            Assert.Equal(city.assetName, tables["en"][key]);
            Assert.True(Han().IsMatch(tables["zh"][key]), "zh " + city.assetName);
            // Turkish writes them in Latin letters
            Assert.DoesNotMatch(Han(), tables["tr"][key]);
        }
        try
        {
            Localization.SetLanguage("zh");
            Assert.Equal("北京", CityNames.Of("Beijing"));
            Assert.Equal("Atlantis", CityNames.Of("Atlantis"));     // a city without a term keeps its catalogue name
            Localization.SetLanguage("tr");
            Assert.Equal("Münih", CityNames.Of("Munich"));
        }
        finally { Localization.SetLanguage("en"); }
    }

    [Fact]
    public void A_planned_voyage_shows_its_cities_in_the_language_and_a_named_one_keeps_its_name()
    {
        using var g = new GameHost();
        var cities = RM.GetCities();
        var jinan = cities.First(c => c.assetName == "Jinan");
        var beijing = cities.First(c => c.assetName == "Beijing");
        var planned = new Player.Voyage { name = "Jinan - Beijing", cityIdFrom = jinan.id, cityIdTo = beijing.id };
        var named = new Player.Voyage { name = "Night express", cityIdFrom = jinan.id, cityIdTo = beijing.id };
        try
        {
            Localization.SetLanguage("zh");
            Assert.Equal("济南 - 北京", CityNames.Voyage(planned));
            Assert.Equal("Night express", CityNames.Voyage(named));
        }
        finally { Localization.SetLanguage("en"); }
        Assert.Equal("Jinan - Beijing", CityNames.Voyage(planned));
    }

    /// <summary>Texts the game shows as they stand in every language: key names and figures, and the fixed texts of the drive.</summary>
    static bool Fixed(Text t, string value)
    {
        // the player's and the company's own names are data, not terms
        if (Array.IndexOf(NameTexts, t.Name) >= 0) return true;
        for (var p = t.Transform; p != null; p = p.Parent)
            if (p.Name == "KeyHint") return true;   // a key's own name, as printed on the key
        // colour tags are not shown
        value = Regex.Replace(value, "<color=#[0-9A-Fa-f]{6,8}>|</color>", "");
        var rest = Regex.Replace(value, @"\d|KM To|KM|Searching\.\.\.|NO INTERNET|No Internet|LT PER KM|LT / KM|\(1LT=|OVERLAND", "");
        return !ShownWord().IsMatch(rest);
    }

    /// <summary>The texts on the canvases now that hold an English word; counts the Chinese ones.</summary>
    static List<string> English(out int chinese)
    {
        chinese = 0;
        var wrong = new List<string>();
        foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>())
            foreach (var t in canvas.GetComponentsInChildren<Text>(true))
            {
                var value = t.Span.ToString();
                if (Han().IsMatch(value)) chinese++;
                if (value.Length > 0 && !Fixed(t, value)) wrong.Add(t.Transform.Parent?.Name + "/" + t.Name + ": " + value);
            }
        return wrong;
    }

    [Fact]
    public void In_Chinese_every_text_of_the_drive_and_its_screens_comes_from_the_tables()
    {
        try
        {
            Localization.SetLanguage("zh");
            using var d = new DriveKit();
            d.RunFor(1f);
            var hud = d.Hud;
            // every screen of the drive, shown in turn, with their texts filled in
            hud.ShowMessage(Localization.Get("NotEnoughCashForThis"), "");
            hud.BuyPanel(TriggerStation.Station.restaurant, true);
            hud.gameover!.Show();
            hud.success!.Show(d.Voyage, 600);
            d.RunFor(6f);
            Assert.Equal("zh", Localization.CurrentLanguageCode);
            var wrong = English(out int chinese);
            Assert.True(wrong.Count == 0, "English in the Chinese drive:\n" + string.Join("\n", wrong));
            Assert.True(chinese > 40, "only " + chinese + " Chinese texts");
        }
        finally { Localization.SetLanguage("en"); }
    }

    [Theory]
    [InlineData(GameScenes.Menu)]
    [InlineData(BusTestScene.Name)]
    public void In_Chinese_the_menu_and_the_bus_test_show_no_English_either(string scene)
    {
        try
        {
            Localization.SetLanguage("zh");
            using var g = new GameHost();
            g.Load(scene);
            g.RunFor(1f);
            var wrong = English(out int chinese);
            Assert.True(wrong.Count == 0, "English in the Chinese " + scene + ":\n" + string.Join("\n", wrong));
            Assert.True(chinese > 1);
        }
        finally { Localization.SetLanguage("en"); }
    }
}
