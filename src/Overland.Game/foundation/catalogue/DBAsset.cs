/*
 * Loads the item database when the singleton is initialised, unless one is already set, and hands
 * out its tables by fixed string keys.
 */
using xLib.Asset;

namespace Overland;

/// <summary>The garage's item database: one table of tables with the item tables by key.</summary>
public class DBAsset : Singleton<DBAsset>
{
    /// <summary>
    /// Has no extension because ContentCheck appends ".json" to it when looking for the catalogue
    /// file.
    /// </summary>
    public const string DatabasePath = "Items/ItemDatabase";

    public DBM1? database;

    public override void InitInstance()
    {
        base.InitInstance();
        if (database == null)
        {
            // Must come before the load, which needs the JSON record loader; repeated calls return
            // at once.
            DataAssets.Register();
            database = Resources.Load<DBM1>(DatabasePath);
            if (database == null) Log.Error("DBAsset: no item database at " + DatabasePath);
        }
    }

    /// <summary>
    /// Like the getters below, gives null while no database is loaded.
    /// </summary>
    public DBM0? GetLights() => database?.GetDB("Light");
    public DBM0? GetColors() => database?.GetDB("Color");
    public DBM0? GetWheels() => database?.GetDB("Wheel");
    public DBM0? GetSkins() => database?.GetDB("Skin");
    public DBM0? GetDecals() => database?.GetDB("Decal");
    public DBM0? GetMaps() => database?.GetDB("Map");
    public DBM0? GetAccessory() => database?.GetDB("Accessory");
    public DBM0? GetCustomization() => database?.GetDB("Customization");
}
