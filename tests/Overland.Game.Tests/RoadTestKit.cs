namespace Overland.Tests;

/// <summary>Small fixtures of the road world: cities with road descriptions made in code, a route manager, a bus.</summary>
static class RoadTestKit
{
    public static RoadGroup G(DBRoad.Road road, bool reverse = false, WorldBendTrigger.Trigger trigger = WorldBendTrigger.Trigger.None)
        => new() { road = road, reverse = reverse, curvedTrigger = trigger };

    public static AssetRoad Highway(DBHighwayConnection.HighwayConnection enter, DBHighwayConnection.HighwayConnection exit, params RoadGroup[] groups)
        => new() { highwayEnter = enter, highwayExit = exit, roads = groups.ToList() };

    public static AssetRoadX Side(DBConnectionPoint.ConnectionPoint enter, DBConnectionPoint.ConnectionPoint exit, params DBRoadX.RoadX[] roads)
        => new() { connectionEnter = enter, connectionExit = exit, roads = roads.Select(r => new RoadGroupX { road = r }).ToArray() };

    public static readonly AssetCountry Country = new() { code = "DE", assetName = "Testland" };

    public static AssetCity City(string name, AssetRoad? road = null, AssetRoadX? side = null, bool overrideRoad = false, AssetCountry? country = null)
        => new()
        {
            assetName = name,
            country = country ?? Country,
            road = road ?? Highway(DBHighwayConnection.HighwayConnection.OneSide, DBHighwayConnection.HighwayConnection.OneSide, G(DBRoad.Road.Standart_3x3)),
            sideRoad = side ?? Side(DBConnectionPoint.ConnectionPoint.Transition_1Side, DBConnectionPoint.ConnectionPoint.Circle, DBRoadX.RoadX.R1_Curve, DBRoadX.RoadX.R6_Intersection),
            overrideDestinationRoad = overrideRoad,
            mapId = 1,
            mapAreaId = 1,
        };

    /// <summary>A route manager in the current scene (the managers it talks to are created by the caller when needed).</summary>
    public static RoadManager Manager(Action<RoadManager>? init = null)
    {
        var go = new GameObject("RoadManager") { Tag = "FloatOrigin" };
        return go.AddComponent<RoadManager>(init);
    }

    /// <summary>A camera the streaming follows.</summary>
    public static Transform Camera(RoadManager m)
    {
        var cam = new GameObject("Camera");
        m.mainCamera = cam;
        return cam.Transform;
    }

    /// <summary>A bus: tagged "Player", a kinematic body with a box, and a car controller for its speed.</summary>
    public static GameObject Bus(Vector3 at)
    {
        var bus = new GameObject("Bus") { Tag = "Player" };
        bus.Transform.Position = at;
        bus.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        bus.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.5f, 3f, 12f); c.Center = new Vector3(0, 1.7f, 0); });
        bus.AddComponent<Engine.Vehicles.CarController>(c => { c.StartEngineOnCreate = false; c.CanControl = false; });
        return bus;
    }

    public static string Names(IEnumerable<Road> pieces) => string.Join(",", pieces.Select(p => p.Name));

    /// <summary>The model's yaw of a piece (0 or 180 for laid pieces).</summary>
    public static float ModelYaw(Road r) => MathF.Round(r.Transform.GetChild(0).LocalEulerAngles.Y) % 360f;

    public static bool HasBendTrigger(Road r) => r.Transform.GetChild(0).GetComponentsInChildren<WorldBendTrigger>(true).Length > 0;

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + " but was " + actual);
}
