namespace Overland;

/// <summary>
/// The drive scene's traffic: the pool's spawner (a root that travels with the bus along the
/// highway, with its lane spawn points and destroyers) and the root of the cars, both moved with
/// the world when the origin shifts; the waypoint spawner that rides on the bus is a template.
/// </summary>
public static class TrafficRig
{
    public const string WPSpawnerPath = "Traffic/WPSpawner";
    /// <summary>Lanes of each carriageway of the highway; lane ids grow toward the median.</summary>
    public const int Lanes = 3;
    public const float InnerSphere = 45f, OuterSphere = 140f;

    public static void Register()
    {
        TrafficCarTemplates.Register();
        Resources.RegisterTemplate(WPSpawnerPath, () =>
        {
            var go = new GameObject("TrafficWPSpawner") { Layer = TrafficLayers.WaypointSpawner };
            go.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = InnerSphere; });
            go.AddComponent<TrafficWPSpawner>();
            var outer = new GameObject("Destroyer", go.Transform) { Layer = TrafficLayers.WaypointSpawner };
            outer.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = OuterSphere; });
            return go;
        });
    }

    /// <summary>The x of lane <paramref name="laneId"/> of a carriageway from the highway's centre line.</summary>
    public static float LaneX(int laneId, TrafficSpawnPoint.LanePosition side, int lanes = Lanes)
    {
        float x = Highway.Inner + Highway.Lane * (lanes - laneId + 0.5f);
        return side == TrafficSpawnPoint.LanePosition.Right ? x : -x;
    }

    /// <summary>Creates the spawner and the cars' root; call before the drive controller is created.</summary>
    public static TrafficSpawner Build(int maximumCar = 30)
    {
        var cars = new GameObject("TrafficCars") { Tag = "FloatOrigin" };
        var root = new GameObject("TrafficSpawner", null, false) { Tag = "FloatOrigin" };
        root.AddComponent<FollowPlayer>();
        root.AddComponent<TrafficAlign>();
        var left = new TrafficSpawnPoint[Lanes];
        var right = new TrafficSpawnPoint[Lanes];
        for (int i = 0; i < Lanes; i++)
        {
            left[i] = Point(root.Transform, "Left" + (i + 1), i + 1, TrafficSpawnPoint.LanePosition.Left);
            right[i] = Point(root.Transform, "Right" + (i + 1), i + 1, TrafficSpawnPoint.LanePosition.Right);
        }
        var front = Destroyer(root.Transform, "FrontDestroyer");
        var back = Destroyer(root.Transform, "BackDestroyer");
        var templates = new List<GameObject>();
        foreach (var m in TrafficCarTemplates.Models)
            if (Resources.Load<GameObject>(TrafficCarTemplates.Folder + m) is { } t) templates.Add(t);
        var spawner = root.AddComponent<TrafficSpawner>(s =>
        {
            s.carsRoot = cars.Transform;
            s.wpSpawner = Resources.Load<GameObject>(WPSpawnerPath);
            s.roadType = TrafficSpawner.RoadType.TwoWay;
            s.leftSpawnPoints = left;
            s.rightSpawnPoints = right;
            s.frontDestroyer = front;
            s.backDestroyer = back;
            s.poolTemplates = templates.ToArray();
            s.maximumCar = maximumCar;
            s.spawnMinTime = 0.6f;
            s.spawnMaxTime = 1.5f;
        });
        root.SetActive(true);
        return spawner;
    }

    static TrafficSpawnPoint Point(Transform parent, string name, int laneId, TrafficSpawnPoint.LanePosition side)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(LaneX(laneId, side), 0, 0);
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(3f, 3f, 16f); b.Center = new Vector3(0, 1.5f, 0); });
        return go.AddComponent<TrafficSpawnPoint>(p =>
        {
            p.laneId = laneId;
            p.lanePosition = side;
            // the fast inner lanes fill a little more often; the oncoming side a little less
            p.spawnChance = side == TrafficSpawnPoint.LanePosition.Right ? 0.8f : 0.6f;
            p.spawnBackChance = laneId == 1 ? 0.3f : 0.7f;
        });
    }

    static Transform Destroyer(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(2f * Highway.Outer(Lanes) + 4f, 6f, 6f); b.Center = new Vector3(0, 3f, 0); });
        go.AddComponent<CarDestroyer>();
        return go.Transform;
    }
}

/// <summary>Puts the spawner on the highway's centre line once the route is laid (its pieces run along z).</summary>
public class TrafficAlign : Behaviour
{
    public bool aligned;

    protected override void LateUpdate()
    {
        if (aligned) return;
        var roads = RoadManager.ins;
        if (roads == null || roads.pool.Count == 0) return;
        var piece = roads.sRoad != null ? roads.sRoad : roads.pool[0];
        if (piece == null) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(piece.Transform.Position.X, p.Y, p.Z);
        aligned = true;
        Enabled = false;
    }
}
