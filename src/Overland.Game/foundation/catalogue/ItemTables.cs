using Overland;

namespace xLib.Asset;

/// <summary>An item of a keyed table: a one-byte id and a name.</summary>
public interface iAssetBase
{
    byte ID { get; }
    string AssetName { get; }
}

/// <summary>A plain item record.</summary>
[Serializable]
public class AssetBase : iAssetBase
{
    public byte id;
    public string assetName = "";
    public byte ID => id;
    public string AssetName => assetName;
}

/// <summary>A plain item record.</summary>
[Serializable]
public class AssetMain : iAssetBase
{
    public byte id;
    public string assetName = "";
    public byte ID => id;
    public string AssetName => assetName;
}

/// <summary>An item that is a component on an item template.</summary>
public class AssetBaseM : Behaviour, iAssetBase
{
    public byte id;
    public string assetName = "";
    public byte ID => id;
    public string AssetName => assetName;
}

/// <summary>An item that is an authored record of its own.</summary>
public class AssetBaseS : DataAsset, iAssetBase
{
    public byte id;
    public string assetName = "";
    public byte ID => id;
    public string AssetName => assetName;
}

/// <summary>An item that is an authored record of its own.</summary>
public class AssetMainS : DataAsset, iAssetBase
{
    public byte id;
    public string assetName = "";
    public byte ID => id;
    public string AssetName => assetName;
}

/// <summary>A garage shop item: its price and icon.</summary>
public class AssetMainM : AssetBaseM
{
    public int price;
    public Sprite? sprite;
}

/// <summary>A paint colour.</summary>
public class AssetColor : AssetMainM
{
    public Color spriteTint = Color.White;
    public Color color = Color.White;
}

/// <summary>A decal set: the body colour under it and its materials.</summary>
public class AssetDecal : AssetMainM
{
    public Color bodyColor = Color.White;
    public Material[] decals = Array.Empty<Material>();
}

/// <summary>A skin; its texture is found by id in the bus's skin folder.</summary>
public class AssetSkin : AssetMainM
{
}

/// <summary>A wheel; the template itself is the front wheel.</summary>
public class AssetWheel : AssetMainM
{
    public GameObject? backWheel;
}

/// <summary>An accessory fitted to the bus.</summary>
public class AssetCustomization : AssetMainM
{
    public enum Type { LedScreen_Bottom = 0, LedScreen_Top = 1, Tv = 2, WiFi = 3, Plate = 4 }

    public Type type;
}

/// <summary>
/// A table of items with a wrapping cursor. Every look-up moves the cursor to the item it
/// returns; an id or name that no item has gives the first item, 255 or "" the last one.
/// </summary>
public abstract class ItemTable<T> : DataAsset where T : class, iAssetBase, new()
{
    public string key = "";
    public int indexCurrent;
    public T[] asset = Array.Empty<T>();

    public T GetByIndex(int value)
    {
        int n = asset == null ? 0 : asset.Length;
        if (n == 0) { indexCurrent = 0; return new T(); }
        // floored modulo in single precision: -1 is the last item, n the first
        float v = value, len = n;
        float wrapped = Math.Clamp(v - MathF.Floor(v / len) * len, 0f, len);
        int index = (int)wrapped;
        if (index >= n) { indexCurrent = 0; return new T(); }
        indexCurrent = index;
        return asset![index];
    }

    public T GetByOrder(int value) => GetByIndex(indexCurrent + value);

    public T GetRandom() => GetByIndex(Rng.Range(0, asset == null ? 0 : asset.Length));

    protected T FindById(int value)
    {
        if (value == 255) return GetByIndex(-1);
        if (asset == null || asset.Length == 0) return GetByIndex(0);
        try
        {
            for (int i = 0; i < asset.Length; i++)
                if (asset[i].ID == value) return GetByIndex(i);
        }
        catch (Exception e) { Log.Info(e.Message); }
        return GetByIndex(0);
    }

    public T GetByName(string value)
    {
        if (string.IsNullOrEmpty(value)) return GetByIndex(-1);
        if (asset == null || asset.Length == 0) return GetByIndex(0);
        try
        {
            for (int i = 0; i < asset.Length; i++)
                if (string.Equals(asset[i].AssetName, value, StringComparison.Ordinal)) return GetByIndex(i);
        }
        catch (Exception e) { Log.Info(e.Message); }
        return GetByIndex(0);
    }
}

/// <summary>A table of tables, selected by position or by key.</summary>
public abstract class TableOfTables<TTable, T> : DataAsset
    where TTable : ItemTable<T>
    where T : class, iAssetBase, new()
{
    public string key = "";
    public TTable[] db = Array.Empty<TTable>();

    public TTable GetDB(byte value) => db[value];

    public TTable? GetDB(string value)
    {
        if (db == null) return null;
        foreach (var t in db)
            if (t != null && string.Equals(t.key, value, StringComparison.Ordinal)) return t;
        return null;
    }

    public T GetByIndex(byte dbValue, byte value) => GetDB(dbValue).GetByIndex(value);
    public T GetByIndex(string dbValue, byte value) => Require(dbValue).GetByIndex(value);
    public T GetByOrder(byte dbValue, int value) => GetDB(dbValue).GetByOrder(value);
    public T GetByOrder(string dbValue, int value) => Require(dbValue).GetByOrder(value);
    public T GetByName(byte dbValue, string value) => GetDB(dbValue).GetByName(value);
    public T GetByName(string dbValue, string value) => Require(dbValue).GetByName(value);

    protected TTable Require(string key) => GetDB(key) ?? throw new KeyNotFoundException("No table '" + key + "' in " + Name);
}

/// <summary>A table of template items (components).</summary>
public class DBM0 : ItemTable<AssetBaseM>
{
    /// <summary>The item with the id; a value above 255 never matches and gives the first item.</summary>
    public AssetBaseM GetByID(int value) => FindById(value);
}

/// <summary>A table of plain items.</summary>
public class DB0 : ItemTable<AssetBase>
{
    public AssetBase GetByID(byte value) => FindById(value);
}

/// <summary>A table of record items.</summary>
public class DBS0 : ItemTable<AssetBaseS>
{
    public AssetBaseS GetByID(byte value) => FindById(value);
}

public class DBM1 : TableOfTables<DBM0, AssetBaseM>
{
    public AssetBaseM GetByID(byte dbValue, byte value) => GetDB(dbValue).GetByID(value);
    public AssetBaseM GetByID(string dbValue, byte value) => Require(dbValue).GetByID(value);
}

public class DB1 : TableOfTables<DB0, AssetBase>
{
    public AssetBase GetByID(byte dbValue, byte value) => GetDB(dbValue).GetByID(value);
    public AssetBase GetByID(string dbValue, byte value) => Require(dbValue).GetByID(value);
}

public class DBS1 : TableOfTables<DBS0, AssetBaseS>
{
    public AssetBaseS GetByID(byte dbValue, byte value) => GetDB(dbValue).GetByID(value);
    public AssetBaseS GetByID(string dbValue, byte value) => Require(dbValue).GetByID(value);
}
