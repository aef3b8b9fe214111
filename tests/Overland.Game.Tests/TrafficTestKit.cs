namespace Overland.Tests;

/// <summary>
/// A small traffic world in the headless host: flat ground along z, the pool's spawner at the
/// origin (three lanes each way) and cars placed where a test wants them, with a box standing in
/// for the bus.
/// </summary>
sealed class TrafficTestKit : IDisposable
{
    public readonly GameHost G = new();
    public readonly TrafficSpawner Pool;
    public readonly List<(string text, LogLevel level)> Logs = new();
    readonly Action<string, string, LogLevel> onLog;

    public TrafficTestKit(int maximumCar = 30, bool laneSpawning = false)
    {
        onLog = (text, _, level) => Logs.Add((text, level));
        Log.MessageReceived += onLog;
        var ground = new GameObject("Ground") { Layer = RoadLayers.Ground };
        ground.AddComponent<BoxCollider>(b => { b.Size = new Vector3(400f, 0.5f, 4000f); b.Center = new Vector3(0, -0.25f, 0); });
        Pool = TrafficRig.Build(maximumCar);
        // no bus and no laid road to follow here
        Pool.GetComponent<FollowPlayer>()!.Enabled = false;
        Pool.GetComponent<TrafficAlign>()!.Enabled = false;
        new GameObject("DayNight").AddComponent<DayNightEventManager>().SetNight(false);
        Pool.Init(laneSpawning);
        G.Steps(1);
    }

    public void Dispose()
    {
        Log.MessageReceived -= onLog;
        G.Dispose();
    }

    public void Steps(int n) => G.Steps(n);
    public void RunFor(float seconds) => G.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, float seconds = 30f) => G.RunUntil(condition, seconds);

    /// <summary>The world x of a lane of the bus's carriageway (lane ids grow toward the median).</summary>
    public static float LaneX(int lane, TrafficSpawnPoint.LanePosition side = TrafficSpawnPoint.LanePosition.Right) => TrafficRig.LaneX(lane, side);

    /// <summary>A car of a model placed on a lane at z, handed out by the pool as a spawn would be.</summary>
    public TrafficCar Car(string model, float z, int lane = 2, float kmh = 90f, TrafficSpawnPoint.LanePosition side = TrafficSpawnPoint.LanePosition.Right, bool laneChanges = true, float height = 0f)
    {
        var at = new GameObject("At");
        bool right = side == TrafficSpawnPoint.LanePosition.Right;
        at.Transform.SetPositionAndRotation(new Vector3(LaneX(lane, side), height, z), Rot.Euler(0, right ? 0 : 180, 0));
        var templates = Pool.poolTemplates;
        Pool.poolTemplates = new[] { Resources.Load<GameObject>(TrafficCarTemplates.Folder + model)! };
        Pool.poolIndex = 0;
        var go = Pool.CreatePoolObject()!;
        Pool.poolTemplates = templates;
        var car = go.GetComponent<TrafficCar>()!;
        car.speedMin = car.speedMax = TrafficCarTemplates.Authored(kmh);
        go.Transform.SetPositionAndRotation(at.Transform.Position, at.Transform.Rotation);
        var s = go.GetComponent<TrafficCarSpawn>()!;
        s.currentLaneId = lane;
        s.currentLanePosition = side;
        s.spawned = true;
        go.SetActive(true);
        car.Reset();
        car.laneChangeEnabled = car._oldLaneChangeEnabled = laneChanges;
        EngineObject.Destroy(at);
        // its first frame (the move-off of a first activation) is behind it
        G.Steps(1);
        return car;
    }

    /// <summary>A standing box tagged as the bus, on the bus's layer.</summary>
    public GameObject Bus(Vector3 at, Vector3? size = null)
    {
        var bus = new GameObject("Bus") { Tag = "Player", Layer = BusKit.BusLayer };
        bus.Transform.Position = at;
        var sz = size ?? new Vector3(2.5f, 3f, 12f);
        bus.AddComponent<BoxCollider>(b => { b.Size = sz; b.Center = new Vector3(0, sz.Y * 0.5f, 0); });
        return bus;
    }

    /// <summary>A stop line (a hold point) across a lane at z.</summary>
    public GameObject StopLine(float z, int lane = 2)
    {
        var line = new GameObject("StopLine") { Tag = "TrafficStop" };
        line.Transform.Position = new Vector3(LaneX(lane), 1f, z);
        line.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(3f, 2f, 2.5f); });
        line.AddComponent<TrafficBlocker>();
        return line;
    }

    public static bool Shown(GameObject? go) => go != null && go.ActiveSelf;

    public int Count(string text) => Logs.Count(l => l.text.Contains(text, StringComparison.Ordinal));
}
