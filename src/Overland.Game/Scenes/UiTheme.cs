namespace Overland;

/// <summary>The game's palette and type scale, shared by every screen.</summary>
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

    public const float TitleSize = 72f;
    public const float HeadingSize = 44f;
    public const float BodySize = 30f;
    public const float SmallSize = 24f;

    static Font? font;
    static bool searched;

    /// <summary>The system font found for the UI (null falls back to the backend's own).</summary>
    public static Font? Font
    {
        get
        {
            if (searched) return font;
            searched = true;
            var path = SystemFonts.Find();
            font = path != null ? new Font("UI", path) : null;
            return font;
        }
    }
}

/// <summary>Finds a TrueType font on the system through fontconfig.</summary>
public static class SystemFonts
{
    /// <summary>The path of a font covering Latin with Turkish letters (and Chinese where one is installed), or null.</summary>
    public static string? Find()
    {
        var env = Environment.GetEnvironmentVariable("OVERLAND_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        // font collections (.ttc) are not read by the glyph loader, so only single fonts qualify
        foreach (var pattern in new[] { "Noto Sans:style=Bold", "DejaVu Sans:style=Bold", "sans-serif:style=Bold" })
        {
            var p = Match(pattern);
            if (p != null && (p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))) return p;
        }
        return null;
    }

    static string? Match(string pattern)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
