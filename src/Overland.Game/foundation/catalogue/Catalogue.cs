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

/// <summary>
/// A city's highway description: the connection pieces where the route enters and leaves the
/// highway and the groups of highway pieces between them, in the order driven toward the city.
/// </summary>
public class AssetRoad : DataAsset
{
    public bool highwayEnterReverse;
    public DBHighwayConnection.HighwayConnection highwayEnter;
    public bool highwayExitReverse;
    public DBHighwayConnection.HighwayConnection highwayExit;
    public List<RoadGroup> roads = new();

    /// <summary>
    /// The groups of the route with their piece templates: the entry piece, the authored groups
    /// (in reverse when driving away from the city), the exit piece, and the pieces laid after the exit.
    /// </summary>
    public List<RoadGroup> GetRoads(bool reverse)
    {
        var result = new List<RoadGroup>();
        var connections = RM.GetHighwayConnectionDB();
        var enter = RoadDatabase.HighwayConnection(connections, highwayEnter);
        var exit = RoadDatabase.HighwayConnection(connections, highwayExit);

        var db = RM.GetRoadDB();
        if (db != null)
        {
            foreach (var authored in roads)
            {
                var group = new RoadGroup { road = authored.road, reverse = authored.reverse, curvedTrigger = authored.curvedTrigger };
                RoadDatabase.FillRoads(db, authored.road, group.pieceTemplates);
                if (group.reverse) group.pieceTemplates.Reverse();
                result.Add(group);
            }
            if (reverse)
            {
                result.Reverse();
                foreach (var g in result) g.pieceTemplates.Reverse();
            }
        }

        var first = new RoadGroup { reverse = highwayEnterReverse };
        if (enter != null) first.pieceTemplates.Add(enter);
        result.Insert(0, first);
        var last = new RoadGroup { reverse = highwayExitReverse };
        if (exit != null) last.pieceTemplates.Add(exit);
        result.Add(last);

        var after = new RoadGroup();
        if (db != null && db.db.Length > 0)
        {
            RoadDatabase.FillRow(db.db[0].resourceNames, RM.RoadPrefabs, after.pieceTemplates);
            if (reverse) after.pieceTemplates.Reverse();
        }
        result.Add(after);
        return result;
    }
}

/// <summary>
/// A city's side-road description: the chain of side-road pieces between the highway connection
/// and the city's terminal map, with the pieces that cap it at both ends.
/// </summary>
public class AssetRoadX : DataAsset
{
    public bool connectionEnterReverse;
    public DBConnectionPoint.ConnectionPoint connectionEnter;
    public bool connectionExitReverse;
    public DBConnectionPoint.ConnectionPoint connectionExit;
    public RoadGroupX[] roads = Array.Empty<RoadGroupX>();

    /// <summary>The chain's groups from the highway side to the map: entry cap, authored groups, exit cap.</summary>
    public List<RoadGroupX> GetRoads()
    {
        var result = new List<RoadGroupX>();
        var points = RM.GetConnectionPointDB();
        var enter = new RoadGroupX { reverse = connectionEnterReverse };
        var enterTemplate = RoadDatabase.ConnectionPoint(points, connectionEnter);
        if (enterTemplate != null) enter.pieceTemplates.Add(enterTemplate);
        result.Add(enter);

        var db = RM.GetRoadXDB();
        if (db != null)
        {
            foreach (var authored in roads)
            {
                var group = new RoadGroupX { road = authored.road, reverse = authored.reverse };
                RoadDatabase.FillRoadsX(db, authored.road, group.pieceTemplates);
                if (group.reverse) group.pieceTemplates.Reverse();
                result.Add(group);
            }
        }

        var exit = new RoadGroupX { reverse = connectionExitReverse };
        var exitTemplate = RoadDatabase.ConnectionPoint(points, connectionExit);
        if (exitTemplate != null) exit.pieceTemplates.Add(exitTemplate);
        result.Add(exit);
        return result;
    }
}
