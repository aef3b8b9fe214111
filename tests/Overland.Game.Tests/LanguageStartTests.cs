/*
 * Boots the game to its menu with one damaged language table and checks that the right language is
 * still shown. The constructor builds a temporary content root that links to the real content but
 * holds copies of the term tables, and starts collecting error logs. Each case then overwrites one
 * copy, selects a language through the environment, points Resources at the temporary root and
 * runs the boot scene. Dispose undoes these process-wide settings before it deletes the folder.
 */
using System.Text.Json;
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>The game boots to the menu in every language while one term table is bad.</summary>
public sealed class LanguageStartTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "overland-languages-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read as the test object is created, before a case redirects ContentRoot, so Dispose can put
    /// it back.
    /// </summary>
    readonly string realRoot = Resources.ContentRoot;
    /// <summary>
    /// Null when the variable was not set; writing null back in Dispose removes it again.
    /// </summary>
    readonly string? oldLanguage = Environment.GetEnvironmentVariable("OVERLAND_LANGUAGE");
    readonly List<(string text, LogLevel level)> logged = new();
    readonly Action<string, string, LogLevel> onLog;

    public LanguageStartTests()
    {
        // the real content, with a folder of term tables of our own
        Directory.CreateDirectory(root);
        foreach (var dir in Directory.GetDirectories(realRoot))
            if (Path.GetFileName(dir) != Localization.Folder) Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(dir)), dir);
        foreach (var file in Directory.GetFiles(realRoot)) File.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(file)), file);
        Directory.CreateDirectory(Path.Combine(root, Localization.Folder));
        // Copied, not linked: the test overwrites a table here, and writing through a link would
        // change the real one.
        foreach (var file in Directory.GetFiles(Path.Combine(realRoot, Localization.Folder)))
            File.Copy(file, Path.Combine(root, Localization.Folder, Path.GetFileName(file)));
        // Kept in a field so that Dispose removes the same delegate it added.
        onLog = (m, _, l) => { if (l >= LogLevel.Error) logged.Add((m, l)); };
        Log.MessageReceived += onLog;
    }

    public void Dispose()
    {
        Log.MessageReceived -= onLog;
        Environment.SetEnvironmentVariable("OVERLAND_LANGUAGE", oldLanguage);
        Resources.ContentRoot = realRoot;
        Localization.UseTables(null);
        // Comes last, once ContentRoot no longer points here. The recursive delete removes the
        // links themselves and leaves their targets alone.
        Directory.Delete(root, true);
    }

    static string Term(string code, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources.ContentRoot, Localization.Folder, code + ".json")));
        return doc.RootElement.GetProperty("terms").GetProperty(key).GetString()!;
    }

    /// <summary>
    /// The damage is in content or shape, not JSON syntax: half a surrogate pair, a number as a
    /// term, an array for the terms, or a root that is no object. In the last row the asked table
    /// itself is bad, so tr falls back to en.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // language asked for, the bad table, what is wrong with it, the language shown
        { "en", "tr", "{\"language\":\"TURKISH\",\"code\":\"tr\",\"terms\":{\"MenuTitle\":\"\\ud800\"}}", "en" },
        { "en", "zh", "[\"CHINESE\"]", "en" },
        { "tr", "zh", "{\"language\":\"CHINESE\",\"code\":\"zh\",\"terms\":{\"MenuTitle\":7}}", "tr" },
        { "tr", "en", "{\"language\":\"ENGLISH\",\"code\":\"en\",\"terms\":{\"MenuTitle\":\"\\udc00\"}}", "tr" },
        { "zh", "en", "\"ENGLISH\"", "zh" },
        { "zh", "tr", "{\"language\":\"TURKISH\",\"code\":\"tr\",\"terms\":[]}", "zh" },
        // the asked language's own table is bad: English is shown
        { "tr", "tr", "{\"language\":\"TURKISH\",\"code\":\"tr\",\"terms\":{\"Loading\":\"Y\\ud800\"}}", "en" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Boots_to_the_menu(string language, string bad, string text, string shown)
    {
        // Read while ContentRoot is still the real one, so the expected text comes from an
        // undamaged table.
        var expected = Term(shown, "TabWorks");
        File.WriteAllText(Path.Combine(root, Localization.Folder, bad + ".json"), text);
        Environment.SetEnvironmentVariable("OVERLAND_LANGUAGE", language);
        Resources.ContentRoot = root;
        Localization.UseTables(null);

        using var g = new GameHost();
        g.Load(GameScenes.Boot);
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Menu, 10f));
        g.Steps(2);

        Assert.Equal(shown, Localization.CurrentLanguageCode);
        Assert.Contains(EngineObject.FindObjectsOfType<Text>(), t => t.Value == expected);
        Assert.DoesNotContain(logged, e => e.level >= LogLevel.Exception);
        // Shows that the bad table was noticed and reported even when another language was asked
        // for, while the check before it rules out entries at exception level.
        Assert.Contains(logged, e => e.text.StartsWith("Localization: " + bad + " ", StringComparison.Ordinal));
    }
}
