/*
 * Loads localization tables from JSON files and checks which survive and what the lookups then
 * return. The constructor points the static Resources.ContentRoot at a fresh temporary folder and
 * starts collecting error messages from the static log event. Each test writes its files first and
 * then calls Localization.UseTables(null), after which the languages and terms come from those
 * files. Dispose undoes the static changes and deletes the folder.
 */
namespace Overland.Tests;

/// <summary>Term tables read from a content folder of their own: one bad file is skipped, the others load.</summary>
public sealed class TermTableFileTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "overland-terms-" + Guid.NewGuid().ToString("N"));
    readonly string oldRoot = Resources.ContentRoot;
    readonly List<string> errors = new();
    readonly Action<string, string, LogLevel> onLog;

    /// <summary>
    /// The Yes entry has no counterpart in the Chinese table of the theory, which makes it the
    /// probe for a missing term.
    /// </summary>
    const string English = "{\"language\":\"ENGLISH\",\"code\":\"en\",\"order\":0,\"terms\":{\"Warning\":\"Warning\",\"Yes\":\"Yes\"}}";

    public TermTableFileTests()
    {
        Directory.CreateDirectory(Path.Combine(root, Localization.Folder));
        Resources.ContentRoot = root;
        // Messages below Error are dropped, so the tests that count errors are not upset by a
        // warning.
        onLog = (m, _, l) => { if (l >= LogLevel.Error) errors.Add(m); };
        Log.MessageReceived += onLog;
    }

    public void Dispose()
    {
        Log.MessageReceived -= onLog;
        // The old root goes back before the tables are reset, so a later read looks there and not
        // in the folder deleted below.
        Resources.ContentRoot = oldRoot;
        Localization.UseTables(null);
        Directory.Delete(root, true);
    }

    void Write(string file, string text) => File.WriteAllText(Path.Combine(root, Localization.Folder, file), text);

    public static TheoryData<string, string> BadTables => new()
    {
        { "lone high surrogate in a term", "{\"language\":\"TURKISH\",\"code\":\"tr\",\"terms\":{\"Warning\":\"Uyar\\ud800\"}}" },
        { "lone low surrogate in a term", "{\"language\":\"TURKISH\",\"code\":\"tr\",\"terms\":{\"Warning\":\"\\udc00\"}}" },
        { "pair in the wrong order", "{\"language\":\"TURKISH\",\"code\":\"tr\",\"terms\":{\"Warning\":\"\\ude00\\ud83d\"}}" },
        { "lone surrogate in a key", "{\"language\":\"TURKISH\",\"code\":\"tr\",\"terms\":{\"W\\ud800\":\"Uyarı\"}}" },
        { "lone surrogate in the name", "{\"language\":\"T\\ud800\",\"code\":\"tr\",\"terms\":{}}" },
        { "term is a number", "{\"language\":\"TURKISH\",\"code\":\"tr\",\"terms\":{\"Warning\":5}}" },
        { "term is an object", "{\"language\":\"TURKISH\",\"code\":\"tr\",\"terms\":{\"Warning\":{\"text\":\"Uyarı\"}}}" },
        { "term is null", "{\"language\":\"TURKISH\",\"code\":\"tr\",\"terms\":{\"Warning\":null}}" },
        { "name is a number", "{\"language\":7,\"code\":\"tr\",\"terms\":{}}" },
        { "code is a list", "{\"language\":\"TURKISH\",\"code\":[\"tr\"],\"terms\":{}}" },
        { "order is a text", "{\"language\":\"TURKISH\",\"code\":\"tr\",\"order\":\"1\",\"terms\":{}}" },
        { "terms is a list", "{\"language\":\"TURKISH\",\"code\":\"tr\",\"terms\":[\"Uyarı\"]}" },
        { "no terms", "{\"language\":\"TURKISH\",\"code\":\"tr\"}" },
        { "root is a list", "[{\"language\":\"TURKISH\",\"code\":\"tr\",\"terms\":{}}]" },
        { "root is a text", "\"TURKISH\"" },
        { "root is null", "null" },
        { "not JSON", "{\"language\":\"TURKISH\"," },
        { "empty file", "" },
        { "a second English", "{\"language\":\"english\",\"code\":\"tr\",\"terms\":{\"Warning\":\"Uyarı\"}}" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_is_skipped_with_an_error_naming_its_file(string why, string text)
    {
        Write("en.json", English);
        Write("tr.json", text);
        Write("zh.json", "{\"language\":\"CHINESE\",\"code\":\"zh\",\"order\":2,\"terms\":{\"Warning\":\"警告\"}}");
        Localization.UseTables(null);

        Assert.Equal(new[] { "ENGLISH", "CHINESE" }, Localization.Languages);
        // One bad file must give exactly one error, which names the file without its extension.
        var error = Assert.Single(errors);
        Assert.True(error.StartsWith("Localization: tr ", StringComparison.Ordinal), why + ": " + error);
        Assert.True(Localization.SetLanguage("zh"), why);
        Assert.Equal("警告", Localization.Get("Warning"));
        // The Chinese table lacks this key, so the lookup must get past the current language; the
        // expected text is both the English term and the key.
        Assert.Equal("Yes", Localization.Get("Yes"));
        Assert.False(Localization.SetLanguage("tr"), why);
    }

    [Fact]
    public void With_every_table_bad_terms_show_their_keys()
    {
        // This is the only file, so rejecting it leaves no language at all, yet the current
        // language still reads ENGLISH.
        Write("en.json", "{\"language\":\"ENGLISH\",\"terms\":{\"Warning\":\"\\ud800\"}}");
        Localization.UseTables(null);
        Assert.Empty(Localization.Languages);
        Assert.Equal("Warning", Localization.Get("Warning"));
        Assert.Equal("ENGLISH", Localization.CurrentLanguage);
        Assert.Single(errors);
    }

    [Fact]
    public void A_whole_surrogate_pair_is_read()
    {
        // The two escapes join as 0x10000 + 0x3D * 0x400 + 0x28C = 0x1F68C. The file also has no
        // code or order, and loads without an error.
        Write("en.json", "{\"language\":\"ENGLISH\",\"terms\":{\"Bus\":\"\\ud83d\\ude8c\"}}");
        Localization.UseTables(null);
        Assert.Equal("\U0001F68C", Localization.Get("Bus"));
        Assert.Empty(errors);
    }
}
