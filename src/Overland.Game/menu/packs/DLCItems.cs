using System.Text.RegularExpressions;

namespace Overland;

/// <summary>A pack of the list.</summary>
public class DLCItem
{
    public int id;
    public string name = "";
    /// <summary>The pack's address with the build target filled in.</summary>
    public string url = "";
    public Texture2D? photo;
    /// <summary>The descriptions in document order (the Turkish one expected first, the English one second).</summary>
    public List<string> descs = new();

    /// <summary>The cache file's name: the address's last path segment.</summary>
    public string FileName => DLCLoader.FileNameOf(url) ?? "";
}

/// <summary>A texture found in a cached pack.</summary>
public partial class DLCAssetItem
{
    public int assetID;
    public int carID;
    public int dlcID;
    public string name = "";
    public string dlcName = "";
    /// <summary>The full asset name inside the pack.</summary>
    public string url = "";
    public Texture2D? photo;
    public Texture2D? dlcPhoto;
    public Texture2D? texture;

    /// <summary>
    /// Reads an asset name "assetID_carID_name" (extension dropped) into its three parts; false
    /// for a name that does not follow the pattern (the asset is skipped, the scan goes on).
    /// </summary>
    public static bool TryParseName(string assetName, out int assetId, out int carId, out string name)
    {
        assetId = carId = 0;
        name = "";
        var bare = Path.GetFileNameWithoutExtension(assetName);
        var parts = bare.Split('_');
        if (parts.Length < 3 || parts[2].Length == 0) return false;
        if (!IsNumber(parts[0]) || !IsNumber(parts[1])) return false;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out assetId)) return false;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out carId)) return false;
        name = parts[2];
        return true;
    }

    static bool IsNumber(string s) => s.Length is > 0 and <= 9 && Digits().IsMatch(s);

    [GeneratedRegex("^[0-9]+$")] private static partial Regex Digits();
}

/// <summary>Where the pack list and the font bundle are fetched from (settings; no address is built in).</summary>
public class PackSettings : DataAsset
{
    public const string ResourcePathDefault = "Settings/Packs";
    /// <summary>The variables that set the addresses in place of the settings file.</summary>
    public const string ListVariable = "OVERLAND_PACKS_URL", FontVariable = "OVERLAND_PACKS_FONT_URL";

    public string dlcListUrl = "";
    public string fontDownloadUrl = "";

    public static PackSettings Load()
    {
        DataAssets.Register();
        var s = Resources.Load<PackSettings>(ResourcePathDefault) ?? new PackSettings();
        var copy = new PackSettings { dlcListUrl = s.dlcListUrl, fontDownloadUrl = s.fontDownloadUrl };
        var list = Environment.GetEnvironmentVariable(ListVariable);
        if (!string.IsNullOrWhiteSpace(list)) copy.dlcListUrl = list.Trim();
        var font = Environment.GetEnvironmentVariable(FontVariable);
        if (!string.IsNullOrWhiteSpace(font)) copy.fontDownloadUrl = font.Trim();
        return copy;
    }
}
