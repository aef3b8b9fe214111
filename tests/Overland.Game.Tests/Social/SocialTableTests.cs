/*
 * Checks the social string table, the components that show its texts, and the helpers for
 * drop-downs, object lookup and flags. LocalizationManager keeps its table and language in static
 * state and reads the table once, so tests that depend on the language hold a Language object,
 * which sets the system language and resets the manager on entry and exit. Tests that build UI
 * objects or load resources also hold a GameHost. Malformed tables are tested through
 * LocalizationResource.Parse, which works on a string and needs neither.
 */
using Overland.Engine.UI;
using Vorn.SocialApi;

namespace Overland.Tests;

/// <summary>The social string table, its components and the library's small UI helpers.</summary>
public class SocialTableTests
{
    /// <summary>
    /// Reset is needed on both sides: without it, a table already read would make the next Read do
    /// nothing and keep the previous test's language.
    /// </summary>
    sealed class Language : IDisposable
    {
        readonly Func<string> saved = LocalizationManager.SystemLanguage;
        public Language(string system) { LocalizationManager.SystemLanguage = () => system; LocalizationManager.Reset(); }
        public void Dispose() { LocalizationManager.SystemLanguage = saved; LocalizationManager.Reset(); }
    }

    /// <summary>
    /// The name must match a table language exactly. "Spanish" has no column, an empty name matches
    /// nothing and "turkish" differs in case, so all three end up as English.
    /// </summary>
    [Theory]
    [InlineData("Turkish", "Turkish")]
    [InlineData("Korean", "Korean")]
    [InlineData("Arabic", "Arabic")]
    [InlineData("Spanish", "English")]
    [InlineData("", "English")]
    [InlineData("turkish", "English")]
    public void The_language_is_the_system_one_when_the_table_has_it(string system, string expected)
    {
        using var _ = new Language(system);
        LocalizationManager.Read(LocalizationManager.TablePath);
        Assert.Equal(expected, LocalizationManager.Language);
    }

    [Fact]
    public void The_table_is_read_once_and_every_text_of_every_language_is_authored()
    {
        using var _ = new Language("English");
        var table = LocalizationResource.Load(LocalizationManager.TablePath);
        Assert.NotNull(table);
        // Same names in the same order, which lets the loop below use one index for both a text
        // and its column name.
        Assert.Equal(LocalizationManager.languages, LocalizationResource.Columns);
        foreach (var row in table!.resources)
        {
            var texts = row.Texts;
            for (int i = 0; i < texts.Length; i++)
                Assert.False(string.IsNullOrWhiteSpace(texts[i]), row.key + " has no " + LocalizationResource.Columns[i] + " text");
            // a text with several lines has as many in every language (the Arabic ones are shaped line by line)
            int lines = texts[0].Split('\n').Length;
            for (int i = 1; i < texts.Length; i++)
                Assert.True(texts[i].Split('\n').Length == lines, row.key + " in " + LocalizationResource.Columns[i] + " has another number of lines");
            if (texts[0].Contains("{EMAIL}")) Assert.All(texts, t => Assert.Contains("{EMAIL}", t));
        }
        LocalizationManager.Read(LocalizationManager.TablePath);
        // German is set between the two reads as a marker: if the second one ran in full, it would
        // pick English again from the system language.
        LocalizationManager.Language = "German";
        // a second read changes nothing, not even the language
        LocalizationManager.Read(LocalizationManager.TablePath);
        Assert.Equal("German", LocalizationManager.Language);
        Assert.Equal("Schließen", LocalizationManager.Localize("SocialClose"));
    }

    /// <summary>
    /// Builds the real template and collects the unknown keys from labels and drop-downs, so that
    /// one failure lists them all.
    /// </summary>
    [Fact]
    public void Every_key_the_template_uses_is_in_the_table()
    {
        using var game = new GameHost();
        using var _ = new Language("English");
        var root = SocialTemplate.Build();
        var missing = new List<string>();
        foreach (var t in root.GetComponentsInChildren<LocalizedText>(true))
            if (!LocalizationManager.Has(t.LocalizationKey)) missing.Add(t.LocalizationKey);
        foreach (var d in root.GetComponentsInChildren<LocalizedDropdown>(true))
            foreach (var k in d.LocalizationKeys)
                if (!LocalizationManager.Has(k)) missing.Add(k);
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("key\tEnglish\tTurkish", "header")]
    [InlineData("key\tEnglish\tTurkish\tFrench\tGerman\tItalian\tPortuguese\tRussian\tArabic\tChinese\tJapanese\tKorean\nA\tonly two\tcells", "line 2")]
    public void A_table_that_is_not_whole_is_refused_with_where(string text, string where)
    {
        var (table, problem) = LocalizationResource.Parse(text);
        Assert.Null(table);
        Assert.Contains(where, problem);
    }

    [Fact]
    public void Escapes_in_a_cell_are_read_as_line_feeds_tabs_and_backslashes()
    {
        var header = "key\t" + string.Join('\t', LocalizationResource.Columns);
        // The cell holds a, \n, b, \t, c, two backslashes and n. The pair of backslashes must be
        // read as one unit, leaving a backslash and a plain n; replacing \n first would wrongly
        // make a line feed of the end.
        var row = "k\t" + string.Join('\t', Enumerable.Repeat("a\\nb\\tc\\\\n", 11));
        var (table, problem) = LocalizationResource.Parse(header + "\n" + row + "\n");
        Assert.Null(problem);
        Assert.Equal("a\nb\tc\\n", table!.resources[0].Turkish);
    }

    [Fact]
    public void Missing_keys_and_languages_fail_with_their_names()
    {
        using var _ = new Language("English");
        Assert.Equal("Translation not found: NoSuchKey", Assert.Throws<KeyNotFoundException>(() => LocalizationManager.Localize("NoSuchKey")).Message);
        // Setting an unknown language is accepted; the failure comes only when a text is asked
        // for.
        LocalizationManager.Language = "Klingon";
        Assert.Equal("Language not found: Klingon", Assert.Throws<KeyNotFoundException>(() => LocalizationManager.Localize("SocialClose")).Message);
    }

    /// <summary>
    /// The expected strings are made with the same shaper from the plain Arabic, so the test fixes
    /// when shaping happens and not the shaped letters themselves.
    /// </summary>
    [Fact]
    public void Arabic_texts_are_shaped_and_values_go_in_before_shaping()
    {
        using var _ = new Language("Arabic");
        LocalizationManager.Read(LocalizationManager.TablePath);
        var close = LocalizationManager.Localize("SocialClose");
        Assert.Equal(ArabicTextShaper.Fix("إغلاق", false, true), close);
        Assert.Equal(close, LocalizationManager.localized);
        // a filled placeholder: the value is there, in reading order, and no brace is left
        var filled = LocalizationManager.LocalizeReplacing("SocialVerifyInfo", new[] { ("{EMAIL}", "a@b.co") });
        Assert.Contains("a@b.co", filled);
        Assert.DoesNotContain("{", filled);
        Assert.Equal(2, filled.Split('\n').Length);
        // the first line of the table's text is the first line shown
        Assert.Equal(ArabicTextShaper.Fix("أرسلنا رمزًا إلى a@b.co.", false, true), filled.Split('\n')[0]);
    }

    [Fact]
    public void A_localised_text_shows_a_backslash_n_as_a_line_break_and_follows_the_language()
    {
        using var game = new GameHost();
        using var _ = new Language("English");
        var go = GameObject.CreateUI("label");
        var text = go.AddComponent<Text>();
        var loc = go.AddComponent<LocalizedText>(l => l.LocalizationKey = "SocialBanned");
        game.Steps(1);
        Assert.Equal(2, text.Value.Split('\n').Length);
        // No step follows the change, so the label must update from within the language setter.
        LocalizationManager.Language = "Turkish";
        Assert.StartsWith("Bu hesap", text.Value);
        EngineObject.Destroy(go);
        // Destruction takes effect with the step. The label's text object is still readable
        // afterwards, so Turkish staying in it shows that the listener is gone.
        game.Steps(1);
        // a destroyed text no longer listens
        LocalizationManager.Language = "English";
        Assert.StartsWith("Bu hesap", text.Value);
        Assert.Equal("SocialBanned", loc.LocalizationKey);
    }

    [Fact]
    public void Drop_down_helpers()
    {
        using var game = new GameHost();
        var years = UIFactory.Dropdown(GameObject.CreateUI("c").Transform, "years", Array.Empty<string>());
        Extensions.SetDropDownValues(years, 1930, 2021, true);
        // Both ends count: 2021 - 1930 + 1 = 92. The last argument turns the order round, so the
        // newest year comes first; the months run upwards and are padded to two digits.
        Assert.Equal(92, years.Options.Count);
        Assert.Equal(("2021", "1930"), (years.Options[0].Text, years.Options[^1].Text));
        var months = UIFactory.Dropdown(GameObject.CreateUI("c").Transform, "months", Array.Empty<string>());
        Extensions.SetDropDownValues(months, 1, 12, false);
        Assert.Equal(("01", "12"), (months.Options[0].Text, months.Options[^1].Text));

        var odd = UIFactory.Dropdown(GameObject.CreateUI("c").Transform, "odd", new[] { "", "a", "b", "a" });
        // An empty name gives -1 even though option 0 is empty, and of the two "a" entries the
        // first, index 1, wins. A null drop-down also gives -1 instead of throwing.
        Assert.Equal(-1, Extensions.GetIndexByName(odd, ""));
        Assert.Equal(1, Extensions.GetIndexByName(odd, "a"));
        Assert.Equal(-1, Extensions.GetIndexByName(odd, "z"));
        Assert.Equal(-1, Extensions.GetIndexByName(null, "a"));
        Assert.Equal("Cannot select a random item from an empty list", Assert.ThrowsAny<Exception>(() => Extensions.RandomItem(new List<int>())).Message);
    }

    /// <summary>
    /// The lookup begins with the root, goes down into inactive branches and compares names with
    /// case, so "X" finds nothing although two objects are called "x".
    /// </summary>
    [Fact]
    public void FindObject_finds_inactive_descendants_and_the_root_itself()
    {
        using var game = new GameHost();
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var deep = new GameObject("x", a.Transform);
        a.SetActive(false);
        new GameObject("x", root.Transform);
        Assert.Same(root, Extensions.FindObject(root, "root"));
        // depth first: the inactive branch's x comes before the later sibling
        Assert.Same(deep, Extensions.FindObject(root, "x"));
        Assert.Null(Extensions.FindObject(root, "X"));
    }

    /// <summary>
    /// A code with no flag, an empty one and one containing path parts all give the default
    /// picture. Assert.Same compares texture objects, so loading the same path twice must hand back
    /// the same instance.
    /// </summary>
    [Theory]
    [InlineData("TR", "TR")]
    [InlineData("XX", "_Default")]
    [InlineData("", "_Default")]
    [InlineData("../Icons/check", "_Default")]
    public void Flags_fall_back_to_the_default_and_never_leave_their_folder(string code, string expected)
    {
        using var game = new GameHost();
        var flag = SocialCanvas.GetFlagImage(code);
        Assert.NotNull(flag);
        Assert.Same(Resources.Load<Texture2D>("Textures/Flag/" + expected), flag!.Texture);
    }
}
