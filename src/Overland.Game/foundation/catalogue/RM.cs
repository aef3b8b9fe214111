/*
 * Turns ids, names, country codes and languages into resource paths, and loads the typed asset
 * found at each. The static methods join a constant prefix to the caller's value and pass the
 * result to Resources, so a lookup depends on the prefix and the stored asset name matching
 * exactly. Data asset registration has to come before loading: the catalogue does it in its static
 * constructor, while the loader behaviour at the end, which goes round the catalogue, does it
 * itself before walking its folders. Single lookups have nullable results, so callers must handle
 * null.
 */
using System.Globalization;

namespace Overland;

/// <summary>
/// The resource catalogue: every path of the game's content. Nothing is kept here; each call
/// asks the resource loader again (which shares what it has loaded).
/// </summary>
public static class RM
{
    public const string Vehicles = "Vehicles/Vehicle";
    /// <summary>
    /// The trailing slash matters here and in the other folder prefixes, because names are appended
    /// directly with no separator added.
    /// </summary>
    public const string VehiclePrefabs = "Vehicles/VehiclePrefabs/";
    public const string VehicleSkinTextures = "Vehicles/VehicleSkinTextures/";
    public const string Cities = "Cities";
    public const string Countries = "Countries";
    public const string Currencies = "Currencies";
    public const string RoadDB = "Roads/RoadDBs/RoadDB";
    public const string RoadXDB = "Roads/RoadDBs/RoadXDB";
    public const string ConnectionPointDB = "Roads/RoadDBs/ConnectionPointDB";
    public const string HighwayConnectionDB = "Roads/RoadDBs/HighwayConnectionDB";
    public const string RoadPrefabs = "Roads/RoadPrefabs/_Roads/";
    public const string RoadXPrefabs = "Roads/RoadPrefabs/_xRoads/";
    public const string ConnectionPointPrefabs = "Roads/RoadPrefabs/_ConnectionPoints/";
    public const string HighwayConnectionPrefabs = "Roads/RoadPrefabs/_HighwayConnections/";
    public const string Flags = "Textures/Flag/";
    public const string SoundInfoPrefix = "Sounds/Info-";
    public const string SoundMiniMapPrefix = "Sounds/MiniMap-";

    /// <summary>
    /// Runs once, before the first method call on this class, so no load here precedes
    /// registration. Reading one of the constants does not trigger it, since constants are compiled
    /// into the caller.
    /// </summary>
    static RM() => DataAssets.Register();

    /// <summary>Every bus model, ordered by id (equal ids keep their load order).</summary>
    public static AssetVehicle[] GetAllVehicles()
        => Resources.LoadAll<AssetVehicle>(Vehicles).OrderBy(v => v.id).ToArray();

    /// <summary>
    /// Scans the id-ordered list from GetAllVehicles, so among equal ids the first loaded wins, and
    /// an unknown id gives null. Each call requests and sorts the whole set again, so keep the
    /// result rather than calling this in a loop.
    /// </summary>
    public static AssetVehicle? GetVehicle(int assetId)
    {
        foreach (var v in GetAllVehicles())
            if (v.id == assetId) return v;
        return null;
    }

    public static GameObject? GetVehicleTemplate(AssetVehicle asset) => Resources.Load<GameObject>(VehiclePrefabs + asset.resourceName);

    public static AssetCity[] GetCities() => Resources.LoadAll<AssetCity>(Cities);
    public static AssetCountry[] GetCountries() => Resources.LoadAll<AssetCountry>(Countries);
    public static AssetCurrency[] GetCurrencies() => Resources.LoadAll<AssetCurrency>(Currencies);

    public static DBRoad? GetRoadDB() => Resources.Load<DBRoad>(RoadDB);
    public static DBRoadX? GetRoadXDB() => Resources.Load<DBRoadX>(RoadXDB);
    public static DBConnectionPoint? GetConnectionPointDB() => Resources.Load<DBConnectionPoint>(ConnectionPointDB);
    public static DBHighwayConnection? GetHighwayConnectionDB() => Resources.Load<DBHighwayConnection>(HighwayConnectionDB);

    public static GameObject? GetRoadTemplate(string name) => Resources.Load<GameObject>(RoadPrefabs + name);
    public static GameObject? GetRoadXTemplate(string name) => Resources.Load<GameObject>(RoadXPrefabs + name);
    public static GameObject? GetConnectionPointTemplate(string name) => Resources.Load<GameObject>(ConnectionPointPrefabs + name);
    public static GameObject? GetHighwayConnectionTemplate(string name) => Resources.Load<GameObject>(HighwayConnectionPrefabs + name);

    /// <summary>The skin texture F/F + id of a bus (no separator between the folder name and the id).</summary>
    public static Texture2D? GetSkinTexture(string folderName, int id)
        => Resources.Load<Texture2D>(SkinTexturePath(folderName, id));

    /// <summary>
    /// For example, folder "Bus" and id 3 give "Vehicles/VehicleSkinTextures/Bus/Bus3". The
    /// invariant culture keeps the number's text the same whatever the device's language.
    /// </summary>
    public static string SkinTexturePath(string folderName, int id)
        => VehicleSkinTextures + folderName + "/" + folderName + id.ToString(CultureInfo.InvariantCulture);

    public static Sprite? GetFlag(string countryCode) => Resources.Load<Sprite>(Flags + countryCode);

    /// <summary>
    /// The path comes second in the arguments but first in the result, and must bring its own
    /// trailing slash or prefix: "de" with "Textures/Flag/" gives "Textures/Flag/de".
    /// </summary>
    public static Texture2D? GetTexture(string countryCode, string resourcePath) => Resources.Load<Texture2D>(resourcePath + countryCode);

    /// <summary>
    /// The language completes the file name, not a folder: "en" gives "Sounds/Info-en".
    /// </summary>
    public static SoundInfo? GetSoundInfo(string language) => Resources.Load<SoundInfo>(SoundInfoPrefix + language);
    public static SoundMiniMap? GetSoundMiniMap(string language) => Resources.Load<SoundMiniMap>(SoundMiniMapPrefix + language);
}

/// <summary>The cabin announcements of one language, a clip per announcement, named by path.</summary>
public class SoundInfo : DataAsset
{
    public AudioClip? niceJourney, journeyStarting, journeyEnding, journeyResting, journeyRestEnding, cateringStarting, seatBell, captainInfo;
}

/// <summary>The navigation voice of one language: a clip per manoeuvre, named by path.</summary>
public class SoundMiniMap : DataAsset
{
    public AudioClip? clipRight, clipLeft, clipStraight, clipExitRight, clipExitLeft, clipStart, clipDestination, clipWarning;
}

/// <summary>Loads the configured resource folders when it is created.</summary>
public class ResourcesLoader : Behaviour
{
    /// <summary>
    /// Empty by default, in which case Awake only registers the data assets.
    /// </summary>
    public string[] paths = Array.Empty<string>();

    protected override void Awake()
    {
        DataAssets.Register();
        foreach (var folder in paths)
        {
            // Only the count is kept, for the log; the arrays are dropped, so any benefit to later
            // loads comes from the resource loader sharing what it has loaded. Assets of types
            // other than these three are neither requested nor counted.
            int count = Resources.LoadAll<TextAsset>(folder).Length
                + Resources.LoadAll<Texture2D>(folder).Length
                + Resources.LoadAll<GameObject>(folder).Length;
            Log.Info("Resources " + folder + ": " + count.ToString(CultureInfo.InvariantCulture));
        }
    }
}
