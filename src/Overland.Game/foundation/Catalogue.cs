namespace Overland;

/// <summary>A catalogue record: an id unique within its kind and a name.</summary>
public class AssetBase : DataAsset
{
    public int id;
    public string assetName = "";
}

/// <summary>A catalogue record with a template under its resource folder.</summary>
public class AssetResource : AssetBase
{
    public string resourceName = "";
}

/// <summary>A bus model.</summary>
public class AssetVehicle : AssetResource
{
    public string skinFolderName = "";
    public int price;
    public Sprite? sprite;
    public int passengerCapacity = 32;
    public int comfort;
    public bool isFuel = true;
    public bool isCustomizable = true;
    public float fuelLiterPerKM = 0.25f;
    public float speedMeterMultiplier = 1f;
    public float areaSize;
    public int wheelID;
    public int colorID;
    public int decalID;
    public int skinID;
}

/// <summary>A city with its terminal figures, position and roads.</summary>
public class AssetCity : AssetBase
{
    public AssetCountry? country;
    public int price;
    public double latitude;
    public double longtitude;
    public int parkCapacity;
    public int passengerCapacity;
    public int mapId = 1;
    public int mapAreaId = 1;
    public bool overrideDestinationRoad;
    public AssetRoad? road;
    public AssetRoadX? sideRoad;
}

/// <summary>A country: its code (also the flag's name), currency, fuel price and company names.</summary>
public class AssetCountry : AssetBase
{
    public string code = "";
    public bool active;
    public float fuelLiterPrice;
    public AssetCurrency? currency;
    public TextAsset? companyNames;
    public List<AssetCountry> allowedCountries = new();

    public Sprite? GetFlag() => RM.GetFlag(code);
}

/// <summary>A currency: code, symbol and display units per base money unit.</summary>
public class AssetCurrency : AssetBase
{
    public string currency = "";
    public string symbol = "";
    public float multiplier = 1f;
    public Sprite? icon;
}

/// <summary>A city's highway description (the road world fills in its pieces).</summary>
public class AssetRoad : DataAsset
{
}

/// <summary>A city's side-road description (the road world fills in its pieces).</summary>
public class AssetRoadX : DataAsset
{
}
