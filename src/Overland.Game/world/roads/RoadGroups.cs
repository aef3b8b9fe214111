namespace Overland;

/// <summary>A group of highway pieces of one kind, laid one after the other.</summary>
[Serializable]
public class RoadGroup
{
    public bool reverse;
    public WorldBendTrigger.Trigger curvedTrigger;
    public DBRoad.Road road;
    /// <summary>The piece templates in laying order (filled from the road database).</summary>
    public List<GameObject> pieceTemplates = new();
}

/// <summary>A group of side-road pieces of one kind.</summary>
[Serializable]
public class RoadGroupX
{
    public bool reverse;
    public DBRoadX.RoadX road;
    public List<GameObject> pieceTemplates = new();
}

/// <summary>Look-ups in the four road databases: the first row of a kind names the templates.</summary>
public static class RoadDatabase
{
    public static GameObject? HighwayConnection(DBHighwayConnection? db, DBHighwayConnection.HighwayConnection kind)
    {
        if (db != null)
            foreach (var row in db.db)
                if (row.value == kind) return Template(RM.HighwayConnectionPrefabs, row.resourceName);
        Log.Error("Road: no highway connection of kind " + kind);
        return null;
    }

    public static GameObject? ConnectionPoint(DBConnectionPoint? db, DBConnectionPoint.ConnectionPoint kind)
    {
        if (db != null)
            foreach (var row in db.db)
                if (row.value == kind) return Template(RM.ConnectionPointPrefabs, row.resourceName);
        Log.Error("Road: no connection point of kind " + kind);
        return null;
    }

    public static void FillRoads(DBRoad db, DBRoad.Road kind, List<GameObject> into)
    {
        foreach (var row in db.db)
            if (row.value == kind) { FillRow(row.resourceNames, RM.RoadPrefabs, into); return; }
        Log.Error("Road: no highway pieces of kind " + kind);
    }

    public static void FillRoadsX(DBRoadX db, DBRoadX.RoadX kind, List<GameObject> into)
    {
        foreach (var row in db.db)
            if (row.value == kind) { FillRow(row.resourceNames, RM.RoadXPrefabs, into); return; }
        Log.Error("Road: no side-road pieces of kind " + kind);
    }

    public static void FillRow(string[] names, string folder, List<GameObject> into)
    {
        foreach (var name in names)
        {
            var t = Template(folder, name);
            if (t != null) into.Add(t);
        }
    }

    static GameObject? Template(string folder, string name)
    {
        var t = Resources.Load<GameObject>(folder + name);
        if (t == null) Log.Error("Road: template '" + folder + name + "' not found");
        return t;
    }
}
