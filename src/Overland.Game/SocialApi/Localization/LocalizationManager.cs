using System.Text;
using Overland;
using Overland.Engine.UI;

namespace Vorn.SocialApi;

/// <summary>
/// The social screens' own string table: eleven languages, read once from
/// "Localization/SocialLocalization", the language picked from the system's.
/// </summary>
public static class LocalizationManager
{
    public const string TablePath = "Localization/SocialLocalization";

    public static Dictionary<string, Dictionary<string, string>> Dictionary = new(StringComparer.Ordinal);
    static string _language = "English";
    public static List<string> languages = new() { "English", "Turkish", "French", "German", "Italian", "Portuguese", "Russian", "Arabic", "Chinese", "Japanese", "Korean" };
    public static string localized = "";
    static event Action? localizationChanged = delegate { };

    /// <summary>The device's language by English name (tests replace it).</summary>
    internal static Func<string> SystemLanguage = () => App.SystemLanguage;

    // a new engine is a new run: the table is read again
    static LocalizationManager() => EngineCore.Started += _ => Reset();

    internal static void Reset()
    {
        Dictionary = new(StringComparer.Ordinal);
        _language = "English";
        localized = "";
    }

    public static event Action LocalizationChanged
    {
        add => localizationChanged += value;
        remove => localizationChanged -= value;
    }

    public static string Language
    {
        get => _language;
        set
        {
            _language = value;
            localizationChanged?.Invoke();
        }
    }

    public static bool IsRightToLeft => _language == "Arabic";

    /// <summary>Fills the table once; the language is chosen then.</summary>
    public static void Read(string path)
    {
        if (Dictionary.Count > 0) return;
        var resource = LocalizationResource.Load(path);
        foreach (var language in languages)
            if (!Dictionary.ContainsKey(language)) Dictionary[language] = new Dictionary<string, string>(StringComparer.Ordinal);
        if (resource != null)
        {
            foreach (var row in resource.resources)
            {
                // a key twice stops the reading there; the rows before it stay
                if (Dictionary[LocalizationResource.Columns[0]].ContainsKey(row.key))
                {
                    Log.Error("Social localisation: " + path + " has the key " + row.key + " twice; the rows from its second one on are not read");
                    break;
                }
                var texts = row.Texts;
                for (int i = 0; i < LocalizationResource.Columns.Length; i++) Dictionary[LocalizationResource.Columns[i]][row.key] = texts[i];
            }
        }
        AutoLanguage();
    }

    public static void AutoLanguage()
    {
        var system = SystemLanguage();
        Language = languages.Contains(system) ? system : "English";
    }

    public static string Localize(string localizationKey)
    {
        var text = Raw(localizationKey);
        if (_language == "Arabic") text = ArabicTextShaper.Fix(text, false, true);
        localized = text;
        return text;
    }

    /// <summary>The text with its placeholders filled; the values go in before an Arabic text is shaped, so the placeholders survive.</summary>
    public static string Localize(string localizationKey, params object[] args)
    {
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Raw(localizationKey), args);
        if (_language == "Arabic") text = ArabicTextShaper.Fix(text, false, true);
        localized = text;
        return text;
    }

    /// <summary>The text with placeholders such as "{EMAIL}" replaced, before an Arabic text is shaped.</summary>
    public static string LocalizeReplacing(string localizationKey, IReadOnlyList<(string Placeholder, string Value)> values)
    {
        var text = Raw(localizationKey);
        foreach (var (placeholder, value) in values) text = text.Replace(placeholder, value ?? "");
        if (_language == "Arabic") text = ArabicTextShaper.Fix(text, false, true);
        localized = text;
        return text;
    }

    /// <summary>Whether the table holds the key in the current language (reading it first).</summary>
    public static bool Has(string localizationKey)
    {
        if (Dictionary.Count == 0) Read(TablePath);
        return Dictionary.TryGetValue(_language, out var map) && map.ContainsKey(localizationKey);
    }

    static string Raw(string localizationKey)
    {
        if (Dictionary.Count == 0) Read(TablePath);
        if (!Dictionary.TryGetValue(_language, out var map)) throw new KeyNotFoundException("Language not found: " + _language);
        if (!map.TryGetValue(localizationKey, out var text)) throw new KeyNotFoundException("Translation not found: " + localizationKey);
        return text;
    }
}

/// <summary>
/// The authored table: one row per key with a text per language. Stored as tab-separated lines
/// (a header "key" and the eleven language names, then the rows); in a text "\n" is a line feed,
/// "\t" a tab and "\\" a backslash, so a text with several lines is read with real line feeds.
/// </summary>
public sealed class LocalizationResource
{
    public static readonly string[] Columns = { "English", "Turkish", "French", "German", "Italian", "Portuguese", "Russian", "Arabic", "Chinese", "Japanese", "Korean" };
    static readonly string[] Extensions = { ".tsv" };

    public List<Resource> resources = new();

    public sealed class Resource
    {
        public string key = "";
        public string English = "", Turkish = "", French = "", German = "", Italian = "", Portuguese = "", Russian = "", Arabic = "", Chinese = "", Japanese = "", Korean = "";

        public string[] Texts => new[] { English, Turkish, French, German, Italian, Portuguese, Russian, Arabic, Chinese, Japanese, Korean };

        internal void Set(int column, string text)
        {
            switch (column)
            {
                case 0: English = text; break;
                case 1: Turkish = text; break;
                case 2: French = text; break;
                case 3: German = text; break;
                case 4: Italian = text; break;
                case 5: Portuguese = text; break;
                case 6: Russian = text; break;
                case 7: Arabic = text; break;
                case 8: Chinese = text; break;
                case 9: Japanese = text; break;
                default: Korean = text; break;
            }
        }
    }

    /// <summary>The table at a resource path; null (with an error naming it) when it is missing or not a table.</summary>
    public static LocalizationResource? Load(string path)
    {
        var file = Resources.Resolve(path, Extensions);
        if (file == null) { Log.Error("Social localisation: no table at " + path); return null; }
        var (table, problem) = Parse(File.ReadAllText(file, Encoding.UTF8));
        if (problem != null) { Log.Error("Social localisation: " + path + " is not read: " + problem); return null; }
        return table;
    }

    /// <summary>Reads the tab-separated text; the first problem found, if any, instead of a table.</summary>
    public static (LocalizationResource? Table, string? Problem) Parse(string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0) return (null, "it is empty");
        var header = lines[0].TrimStart('\uFEFF').Split('\t');
        if (header.Length != Columns.Length + 1 || header[0] != "key") return (null, "its header is not key and the eleven languages");
        for (int i = 0; i < Columns.Length; i++)
            if (header[i + 1] != Columns[i]) return (null, "column " + (i + 2) + " is " + header[i + 1] + ", not " + Columns[i]);
        var table = new LocalizationResource();
        for (int n = 1; n < lines.Length; n++)
        {
            if (lines[n].Length == 0) continue;
            var cells = lines[n].Split('\t');
            if (cells.Length != Columns.Length + 1) return (null, "line " + (n + 1) + " has " + cells.Length + " cells, not " + (Columns.Length + 1));
            var row = new Resource { key = cells[0] };
            for (int i = 0; i < Columns.Length; i++) row.Set(i, Unescape(cells[i + 1]));
            table.resources.Add(row);
        }
        return (table, null);
    }

    static string Unescape(string cell)
    {
        if (cell.IndexOf('\\') < 0) return cell;
        var sb = new StringBuilder(cell.Length);
        for (int i = 0; i < cell.Length; i++)
        {
            char c = cell[i];
            if (c == '\\' && i + 1 < cell.Length)
            {
                char e = cell[i + 1];
                if (e is 'n' or 't' or '\\') { sb.Append(e == 'n' ? '\n' : e == 't' ? '\t' : '\\'); i++; continue; }
            }
            sb.Append(c);
        }
        return sb.ToString();
    }
}

/// <summary>Gives the text element beside it the table's text of its key, again whenever the language is set.</summary>
public sealed class LocalizedText : Behaviour
{
    public string LocalizationKey = "";
    /// <summary>Arabic letters stand smaller than Latin ones at the same size: Arabic texts are drawn this much larger.</summary>
    public const float ArabicScale = 1.25f;

    Text? text;
    TextAnchor? authored;
    float authoredSize;
    readonly List<(string, string)> values = new();

    /// <summary>Fills a placeholder of the text (kept for later refreshes).</summary>
    public void SetValue(string placeholder, string value)
    {
        values.RemoveAll(v => v.Item1 == placeholder);
        values.Add((placeholder, value));
        if (text == null) return;
        Refresh();
    }

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (text != null) { authored = text.Alignment; authoredSize = text.FontSize; }
        Refresh();
        LocalizationManager.LocalizationChanged += Refresh;
    }

    protected override void OnDestroy() => LocalizationManager.LocalizationChanged -= Refresh;

    public void Refresh()
    {
        if (text == null) return;
        string value;
        try { value = values.Count == 0 ? LocalizationManager.Localize(LocalizationKey) : LocalizationManager.LocalizeReplacing(LocalizationKey, values); }
        catch (KeyNotFoundException e) { Log.Error("Social localisation: " + e.Message); return; }
        text.Value = value.Replace("\\n", "\n");
        if (authored is TextAnchor a) text.Alignment = LocalizationManager.IsRightToLeft ? Mirrored(a) : a;
        text.FontSize = LocalizationManager.IsRightToLeft ? authoredSize * ArabicScale : authoredSize;
    }

    /// <summary>Left and right swapped (right-to-left text starts at the right).</summary>
    public static TextAnchor Mirrored(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.UpperRight => TextAnchor.UpperLeft,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        TextAnchor.LowerRight => TextAnchor.LowerLeft,
        _ => a,
    };
}

/// <summary>Gives the drop-down beside it the table's texts of its option keys, again whenever the language is set.</summary>
public sealed class LocalizedDropdown : Behaviour
{
    public string[] LocalizationKeys = Array.Empty<string>();
    Dropdown? drop;

    protected override void Start()
    {
        drop = GetComponent<Dropdown>();
        Refresh();
        LocalizationManager.LocalizationChanged += Refresh;
    }

    protected override void OnDestroy() => LocalizationManager.LocalizationChanged -= Refresh;

    public void Refresh()
    {
        if (drop == null) return;
        try
        {
            for (int i = 0; i < LocalizationKeys.Length && i < drop.Options.Count; i++)
                drop.Options[i].Text = LocalizationManager.Localize(LocalizationKeys[i]);
        }
        catch (KeyNotFoundException e) { Log.Error("Social localisation: " + e.Message); return; }
        if (drop.Value < LocalizationKeys.Length && drop.CaptionText != null && drop.Value < drop.Options.Count)
            drop.CaptionText.Value = drop.Options[drop.Value].Text;
    }
}
