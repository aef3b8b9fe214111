using System.Text.Json;

namespace Overland.Engine;

/// <summary>
/// Texts shown to the player, by key, in the current language. Term tables are JSON files under
/// content/Localization: a language name ("ENGLISH"), its code ("en"), a place in the list and its
/// terms. A term missing from the current language falls back to English; a term missing from
/// English too shows its key. Either logs one warning per key. "{0}", "{1}"... are replaced by
/// parameters.
/// </summary>
public static class Localization
{
    public const string FallbackLanguage = "ENGLISH";
    public const string Folder = "Localization";

    sealed class Table
    {
        public string Name = "", Code = "";
        public int Order;
        public readonly Dictionary<string, string> Terms = new(StringComparer.Ordinal);
    }

    static readonly object gate = new();
    static List<Table>? tables;
    static Table? current;
    static readonly HashSet<string> warned = new(StringComparer.Ordinal);
    static string[] names = Array.Empty<string>(), codes = Array.Empty<string>();

    /// <summary>Raised after the language changed.</summary>
    public static event Action? LanguageChanged;

    static Localization()
    {
        EngineCore.Started += _ => { lock (gate) warned.Clear(); };
    }

    /// <summary>The current language's name, as the term table names it ("ENGLISH", "TURKISH", "CHINESE").</summary>
    public static string CurrentLanguage { get { Ensure(); return current?.Name ?? FallbackLanguage; } }

    /// <summary>The current language's code ("en", "tr", "zh").</summary>
    public static string CurrentLanguageCode { get { Ensure(); return current?.Code ?? "en"; } }

    /// <summary>The names of the languages with a term table, in their order.</summary>
    public static IReadOnlyList<string> Languages { get { Ensure(); return names; } }
    public static IReadOnlyList<string> LanguageCodes { get { Ensure(); return codes; } }

    /// <summary>Chooses a language by name or code (case does not matter); false when there is no such table.</summary>
    public static bool SetLanguage(string nameOrCode)
    {
        Ensure();
        Table? found = null;
        lock (gate)
        {
            foreach (var t in tables!)
                if (string.Equals(t.Name, nameOrCode, StringComparison.OrdinalIgnoreCase) || string.Equals(t.Code, nameOrCode, StringComparison.OrdinalIgnoreCase)) { found = t; break; }
            if (found == null) return false;
            if (found == current) return true;
            current = found;
            Prime(found);
        }
        LanguageChanged?.Invoke();
        return true;
    }

    /// <summary>The text of a term in the current language; the English text or the key when it is missing.</summary>
    public static string Get(string key)
    {
        if (TryGet(key, out var text)) return text;
        return Missing(key);
    }

    /// <summary>A term with "{0}" replaced.</summary>
    public static string Get(string key, string p0) => Format(Get(key), p0);
    public static string Get(string key, string p0, string p1) => Format(Format(Get(key), p0), "{1}", p1);

    /// <summary>The text of a term in the current language only.</summary>
    public static bool TryGet(string key, out string text)
    {
        Ensure();
        text = "";
        if (string.IsNullOrEmpty(key)) return false;
        lock (gate)
        {
            if (current != null && current.Terms.TryGetValue(key, out var t)) { text = t; return true; }
        }
        return false;
    }

    public static bool Has(string key) => TryGet(key, out _);

    static string Missing(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        string? english = null;
        string language;
        lock (gate)
        {
            language = current?.Name ?? FallbackLanguage;
            foreach (var t in tables!)
                if (t.Name == FallbackLanguage && t != current && t.Terms.TryGetValue(key, out var e)) { english = e; break; }
            if (!warned.Add(language + "\n" + key)) return english ?? key;
        }
        Log.Warning(english != null
            ? "Localization: term \"" + key + "\" is missing in " + language + "; English is shown"
            : "Localization: term \"" + key + "\" is missing in " + language);
        return english ?? key;
    }

    /// <summary>Replaces every "{0}" of a text.</summary>
    public static string Format(string text, string p0) => Format(text, "{0}", p0);

    static string Format(string text, string token, string value) => text.Contains(token, StringComparison.Ordinal) ? text.Replace(token, value ?? "", StringComparison.Ordinal) : text;

    /// <summary>Replaces "{0}", "{1}"... by the parameters.</summary>
    public static string Format(string text, IReadOnlyList<string>? parameters)
    {
        if (parameters == null || parameters.Count == 0 || text.IndexOf('{') < 0) return text;
        for (int i = 0; i < parameters.Count; i++) text = Format(text, "{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", parameters[i]);
        return text;
    }

    // Tables -----------------------------------------------------------------------------------

    static void Ensure()
    {
        if (tables != null) return;
        lock (gate)
        {
            if (tables != null) return;
            var list = new List<Table>();
            foreach (var asset in Resources.LoadAll<TextAsset>(Folder))
            {
                var t = Parse(asset.Name, asset.Text);
                if (t == null) continue;
                var same = list.Find(o => string.Equals(o.Name, t.Name, StringComparison.OrdinalIgnoreCase) || (t.Code.Length > 0 && string.Equals(o.Code, t.Code, StringComparison.OrdinalIgnoreCase)));
                if (same != null) { Log.Error("Localization: " + asset.Name + " is skipped: " + t.Name + " (" + t.Code + ") has a table already"); continue; }
                list.Add(t);
            }
            Install(list);
        }
    }

    /// <summary>
    /// Reads one term table; null (with an error naming the file) when any part of it is not what a
    /// table holds, so one bad file never stops the others from loading.
    /// </summary>
    static Table? Parse(string file, string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Log.Error("Localization: " + file + " is not a term table: " + e.Message);
            return null;
        }
        using (doc)
        {
            var problem = Read(doc.RootElement, file, out var table);
            if (problem == null) return table;
            Log.Error("Localization: " + file + " is skipped: " + problem);
            return null;
        }
    }

    /// <summary>Fills a table from its JSON root; the first fault found, or null when the table is whole.</summary>
    static string? Read(JsonElement root, string file, out Table table)
    {
        table = new Table { Name = file, Order = 100 };
        if (root.ValueKind != JsonValueKind.Object) return "its root is " + Kind(root) + ", not an object";
        if (!root.TryGetProperty("terms", out _)) return "it has no \"terms\"";
        foreach (var p in root.EnumerateObject())
        {
            switch (p.NameEquals("language") ? 1 : p.NameEquals("code") ? 2 : p.NameEquals("order") ? 3 : p.NameEquals("terms") ? 4 : 0)
            {
                case 1:
                    if (!TryText(p.Value, out var name) || name.Length == 0) return "\"language\" is not a name";
                    table.Name = name;
                    break;
                case 2:
                    if (!TryText(p.Value, out var code)) return "\"code\" is not a text";
                    table.Code = code;
                    break;
                case 3:
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int order)) return "\"order\" is not a whole number";
                    table.Order = order;
                    break;
                case 4:
                    if (p.Value.ValueKind != JsonValueKind.Object) return "\"terms\" is " + Kind(p.Value) + ", not an object";
                    foreach (var term in p.Value.EnumerateObject())
                    {
                        if (!TryName(term, out var key)) return "a term's key is not valid text";
                        if (!TryText(term.Value, out var text)) return "the term \"" + key + "\" is " + (term.Value.ValueKind == JsonValueKind.String ? "not valid text" : Kind(term.Value) + ", not a text");
                        table.Terms[key] = text;
                    }
                    break;
            }
        }
        return null;
    }

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    // A JSON escape can name half a surrogate pair, which no .NET string can be read from.
    static bool TryText(JsonElement e, out string text)
    {
        text = "";
        if (e.ValueKind != JsonValueKind.String) return false;
        try { text = e.GetString() ?? ""; return true; }
        catch (InvalidOperationException) { return false; }
    }

    static bool TryName(JsonProperty p, out string name)
    {
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }

    static void Install(List<Table> list)
    {
        list.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Name, b.Name));
        tables = list;
        names = list.Select(t => t.Name).ToArray();
        codes = list.Select(t => t.Code).ToArray();
        current = Pick(list, App.SystemLanguage) ?? list.FirstOrDefault(t => t.Name == FallbackLanguage) ?? list.FirstOrDefault();
        if (current != null) Prime(current);
    }

    /// <summary>The table of the system language ("English", "Turkish", "zh"...), when there is one.</summary>
    static Table? Pick(List<Table> list, string system)
    {
        foreach (var t in list)
            if (string.Equals(t.Name, system, StringComparison.OrdinalIgnoreCase) || string.Equals(t.Code, system, StringComparison.OrdinalIgnoreCase)) return t;
        return null;
    }

    /// <summary>Makes the fonts hold every character of a language's texts before they are shown.</summary>
    static void Prime(Table t)
    {
        foreach (var v in t.Terms.Values) FontGlyphs.Require(v);
    }

    /// <summary>Replaces the tables (tests); each entry is a language name, its code and its terms. Null reads content again.</summary>
    public static void UseTables(IEnumerable<(string name, string code, IReadOnlyDictionary<string, string> terms)>? list)
    {
        lock (gate)
        {
            warned.Clear();
            if (list == null) { tables = null; current = null; }
            else
            {
                var l = new List<Table>();
                int order = 0;
                foreach (var (name, code, terms) in list)
                {
                    var t = new Table { Name = name, Code = code, Order = order++ };
                    foreach (var kv in terms) t.Terms[kv.Key] = kv.Value;
                    l.Add(t);
                }
                Install(l);
            }
        }
        LanguageChanged?.Invoke();
    }

    /// <summary>Every key of the English table.</summary>
    public static IReadOnlyCollection<string> EnglishKeys => Keys(FallbackLanguage);

    /// <summary>Every key of a language's table (none for an unknown language).</summary>
    public static IReadOnlyCollection<string> Keys(string language)
    {
        Ensure();
        lock (gate) return tables!.FirstOrDefault(t => t.Name == language)?.Terms.Keys.ToArray() ?? Array.Empty<string>();
    }
}
