using Overland.Engine.UI;

namespace Overland;

/// <summary>The game's palette, type scale, fonts and widget style, shared by every screen.</summary>
public static class UiTheme
{
    public static readonly Color DeepBlue = Color.Hex("#1F3A5F");
    public static readonly Color Teal = Color.Hex("#2A9D8F");
    public static readonly Color Yellow = Color.Hex("#E9C46A");
    public static readonly Color Orange = Color.Hex("#F4A261");
    public static readonly Color Red = Color.Hex("#E76F51");
    public static readonly Color OffWhite = Color.Hex("#F7F4EA");
    public static readonly Color Dark = Color.Hex("#264653");
    public static readonly Color PanelDark = new(0.08f, 0.13f, 0.2f, 0.86f);
    public static readonly Color Field = new(0.05f, 0.09f, 0.14f, 0.9f);
    public static readonly Color Muted = new(0.97f, 0.96f, 0.92f, 0.55f);

    public const float TitleSize = 72f;
    public const float HeadingSize = 44f;
    public const float BodySize = 30f;
    public const float SmallSize = 24f;
    public const float Radius = 14f;

    static Font? font;
    static bool searched;

    static void PlayClick() => AudioManager.ins?.Play("click");

    /// <summary>The system font found for the UI, with fallbacks for Chinese and symbols (null falls back to the backend's own).</summary>
    public static Font? Font
    {
        get
        {
            if (searched) return font;
            searched = true;
            var (path, fallbacks) = SystemFonts.Chosen();
            if (path == null) return null;
            font = new Font("UI", path);
            foreach (var extra in fallbacks)
                if (extra != path) font.Fallbacks.Add(new Font(Path.GetFileNameWithoutExtension(extra), extra));
            return font;
        }
    }

    /// <summary>Makes the theme the style of every widget the factory builds, and its font the default.</summary>
    public static void Apply()
    {
        Engine.Font.Default = Font;
        // the UI's clicks sound through the sound manager (which obeys the effects switch)
        UIScreens.ClickSound += PlayClick;
        var check = Resources.Load<Texture2D>("Textures/Icons/check");
        var arrow = Resources.Load<Texture2D>("Textures/Icons/arrow_up");
        UIFactory.Style = new UIStyle
        {
            Font = Font,
            FontSize = BodySize,
            SmallFontSize = SmallSize,
            Radius = Radius,
            Text = OffWhite,
            Panel = PanelDark,
            Button = Teal,
            ButtonText = OffWhite,
            Field = Field,
            Placeholder = Muted,
            Track = new Color(0, 0, 0, 0.4f),
            Fill = Yellow,
            Handle = OffWhite,
            Check = Yellow,
            Dim = new Color(0.02f, 0.04f, 0.07f, 0.62f),
            ItemHighlight = new Color(1, 1, 1, 0.1f),
            TextShadow = new Color(0, 0, 0, 0.3f),
            CheckSprite = check != null ? Sprite.Create(check) : null,
            ArrowSprite = arrow != null ? Sprite.Create(arrow) : null,
            ButtonColors = new ColorBlock
            {
                Normal = Color.White,
                Highlighted = new Color(1.18f, 1.18f, 1.12f),
                Pressed = new Color(0.78f, 0.8f, 0.8f),
                Selected = Color.White,
                Disabled = new Color(0.5f, 0.52f, 0.55f, 0.55f),
                ColorMultiplier = 1f,
                FadeDuration = 0.08f,
            },
        };
    }
}

/// <summary>Finds TrueType fonts on the system through fontconfig.</summary>
public static class SystemFonts
{
    const string CacheFile = "fonts.txt";
    static Task<(string? main, List<string> fallbacks)>? choosing;
    static readonly object gate = new();

    /// <summary>Starts choosing the UI's fonts on a worker (the game does it while the window opens).</summary>
    public static void Warm()
    {
        lock (gate) choosing ??= Task.Run(ChooseNow);
    }

    /// <summary>
    /// The UI font and its fallbacks: the choice of the last run when its files are unchanged and
    /// the font variables are the same, else found again (and kept for the next run).
    /// </summary>
    public static (string? main, List<string> fallbacks) Chosen()
    {
        Warm();
        return choosing!.GetAwaiter().GetResult();
    }

    static (string?, List<string>) ChooseNow()
    {
        var key = Environment.GetEnvironmentVariable("OVERLAND_FONT") + "|" + Environment.GetEnvironmentVariable("OVERLAND_CJK_FONT");
        var cacheFile = Path.Combine(EnginePaths.Cache, CacheFile);
        var kept = ReadChoice(cacheFile, key);
        if (kept != null) return kept.Value;
        var main = Find();
        var fallbacks = main == null ? new List<string>() : FindFallbacks();
        WriteChoice(cacheFile, key, main, fallbacks);
        return (main, fallbacks);
    }

    /// <summary>A file's identity for the cache: its path, length and last write time.</summary>
    static string Stamp(string path)
    {
        var info = new FileInfo(path);
        return path + "|" + info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + info.LastWriteTimeUtc.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    static (string?, List<string>)? ReadChoice(string file, string key)
    {
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // "key", then "main" or "-", then one line per fallback; a file that changed since is looked for again
        if (lines.Length < 2 || lines.Length > 10 || lines[0] != "key=" + key) return null;
        var paths = new List<string>();
        for (int i = 1; i < lines.Length; i++)
        {
            if (i == 1 && lines[i] == "-") return (null, new List<string>());
            var path = lines[i].Split('|')[0];
            if (!File.Exists(path) || Stamp(path) != lines[i]) return null;
            paths.Add(path);
        }
        return (paths[0], paths.GetRange(1, paths.Count - 1));
    }

    static void WriteChoice(string file, string key, string? main, List<string> fallbacks)
    {
        var lines = new List<string> { "key=" + key, main == null ? "-" : Stamp(main) };
        foreach (var f in fallbacks) lines.Add(Stamp(f));
        var temp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllLines(temp, lines);
            File.Move(temp, file, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Fonts: the choice is not kept for the next run: " + e.Message);
        }
    }

    /// <summary>The path of a font covering Latin with Turkish letters, or null. A file that does not read gives way to the next candidate.</summary>
    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable("OVERLAND_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env) && Loads(env)) return env;
        foreach (var pattern in new[] { "Noto Sans:style=Bold", "DejaVu Sans:style=Bold", "sans-serif:style=Bold" })
        {
            var p = Match(pattern);
            if (p != null && Readable(p) && Loads(p)) return p;
        }
        return null;
    }

    /// <summary>Fonts for characters the main one lacks: Arabic, Chinese, Hangul, and the rarer symbols (the Turkish lira sign).</summary>
    public static List<string> FindFallbacks()
    {
        var list = new List<string>();
        var arabic = FindWith(0xFEFB, ":lang=ar", "Noto Sans Arabic:style=Bold", "Noto Sans Arabic", "DejaVu Sans:style=Bold");
        if (arabic != null) list.Add(arabic);
        var hangul = FindWith(0xD55C, ":lang=ko", "NanumGothic:style=Bold", "NanumGothic", "Noto Sans KR:style=Bold");
        if (hangul != null && !list.Contains(hangul)) list.Add(hangul);
        var cjk = FindChinese();
        if (cjk != null && !list.Contains(cjk)) list.Add(cjk);
        var symbols = Match("DejaVu Sans:style=Bold");
        if (symbols != null && Readable(symbols) && !list.Contains(symbols) && Loads(symbols)) list.Add(symbols);
        return list;
    }

    /// <summary>A single-font file with Chinese characters (collections are not read by the glyph loader).</summary>
    public static string? FindChinese()
    {
        var env = Environment.GetEnvironmentVariable("OVERLAND_CJK_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env) && HasChinese(env)) return env;
        foreach (var pattern in new[] { "Droid Sans Fallback", "Noto Sans SC:style=Bold", "Noto Sans CJK SC:style=Bold", "WenQuanYi Micro Hei" })
        {
            var p = Match(pattern);
            if (p != null && Readable(p) && HasChinese(p)) return p;
        }
        foreach (var p in List(":lang=zh"))
            if (Readable(p) && HasChinese(p)) return p;
        return null;
    }

    /// <summary>A single-font file with the character: the named patterns first, then any font of the language.</summary>
    static string? FindWith(int codePoint, string language, params string[] patterns)
    {
        foreach (var pattern in patterns)
        {
            var p = Match(pattern);
            if (p != null && Readable(p) && (FontFace.Load(p)?.HasGlyph(codePoint) ?? false)) return p;
        }
        foreach (var p in List(language))
            if (Readable(p) && (FontFace.Load(p)?.HasGlyph(codePoint) ?? false)) return p;
        return null;
    }

    static bool Readable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    // the reader keeps each file's result, so these checks read a file once for the whole run
    static bool Loads(string path) => FontFace.Load(path) != null;

    static bool HasChinese(string path) => FontFace.Load(path)?.HasGlyph(0x4E2D) ?? false;

    static string? Match(string pattern)
    {
        var output = Run("fc-match", "-f", "%{file}", pattern);
        return output != null && output.Length > 0 && File.Exists(output) ? output : null;
    }

    static IEnumerable<string> List(string pattern)
    {
        var output = Run("fc-list", pattern, "file");
        if (output == null) yield break;
        foreach (var line in output.Split('\n'))
        {
            var p = line.Trim().TrimEnd(':').Trim();
            if (p.Length > 0 && File.Exists(p)) yield return p;
        }
    }

    static string? Run(string program, params string[] args)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
