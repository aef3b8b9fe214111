namespace Overland;

/// <summary>
/// The traffic pool and the lane spawning of the highway. It owns every traffic car (created once,
/// reused for each spawn, never destroyed during a drive), places spawn points across the lanes
/// ahead of the bus (and behind it for the bus's own direction) and tries a spawn every few
/// seconds while lane traffic is on. Its object travels with the bus along z.
/// </summary>
public class TrafficSpawner : Singleton<TrafficSpawner>
{
    public enum RoadType { OneWay = 0, TwoWay = 1 }

    public bool active = true;
    public bool onlyForPool;
    public Transform? carsRoot;
    public bool enableWpSpawner = true;
    public GameObject? wpSpawner;
    public RoadType roadType;
    public bool spawnFromBack = true;
    public float spawnFromBackSpeedMultiplier = 1.2f;
    public TrafficSpawnPoint[] leftSpawnPoints = Array.Empty<TrafficSpawnPoint>();
    public TrafficSpawnPoint[] rightSpawnPoints = Array.Empty<TrafficSpawnPoint>();
    public float frontSpawnDistance = 180f;
    public float backSpawnDistance = -60f;
    public Transform? frontDestroyer, backDestroyer;
    public bool timerEnabled = true;
    public float spawnMinTime = 3f, spawnMaxTime = 6f;
    public GameObject[] poolTemplates = Array.Empty<GameObject>();
    public int maximumCar = 30;
    public bool poolRandomSpawn;
    [NonSerialized] public List<GameObject> poolInstances = new();
    [NonSerialized] public List<TrafficCar> trafficCars = new();
    public int poolIndex;
    [NonSerialized] public List<TrafficSpawnPoint> backSpawnPoints = new();
    [NonSerialized] public List<TrafficSpawnPoint> frontSpawnPoints = new();
    [NonSerialized] public List<TrafficSpawnPoint> allSpawnPoints = new();
    public float _timer, _randomSpawnTime;
    [NonSerialized] public TrafficSpawnPoint? spawnLane;

    public const string PoolFullMessage = "No Spawning. Pool has maximum amount of car. Pool is resetting";

    [NonSerialized] bool pooled, parked, fullTold;
    /// <summary>Where the pool's cars wait through the scene's first frame.</summary>
    const float ParkDepth = -1000f;

    /// <summary>Puts the cars switched on while loading back into the pool, unless a spawn took them.</summary>
    void Unpark()
    {
        parked = false;
        foreach (var go in poolInstances)
        {
            var s = go.GetComponent<TrafficCarSpawn>();
            if (go.ActiveSelf && (s == null || !s.spawned)) go.SetActive(false);
        }
    }
    [NonSerialized] bool pointsPlaced;
    [NonSerialized] TrafficSpawnPoint[] activeLeft = Array.Empty<TrafficSpawnPoint>(), activeRight = Array.Empty<TrafficSpawnPoint>();
    [NonSerialized] int activeVersion = -1, activeLeftVersion = -2, activeRightVersion = -2;

    /// <summary>Builds the pool; lane spawning then runs when <paramref name="status"/> is set.</summary>
    public void Init(bool status)
    {
        TrafficLayers.Apply();
        // every car's sensors touch what is around it
        Physics.ReservePairs(1024 + maximumCar * 64);
        SetPool();
        active = status;
    }

    void SetPool()
    {
        if (pooled) return;
        pooled = true;
        // every car the drive may need is made now, so that no spawn during the drive instantiates;
        // each is switched on once while the scene loads, so that its creation step (sensors,
        // sound source) and the engine's lists for its parts are done before the drive
        // (and through the scene's first frame, for their first-frame step), far below the world
        for (int i = 0; i < maximumCar; i++) CreatePoolObject();
        for (int i = 0; i < poolInstances.Count; i++)
        {
            var go = poolInstances[i];
            go.Transform.Position = new Vector3(i * 25f, ParkDepth, 0f);
            go.SetActive(true);
        }
        parked = true;
        // trailers trail under the cars' root while they drive: its list of children grows now
        foreach (var car in trafficCars)
        {
            if (!car.hasJoint || car.container == null || car.containerPoint == null) continue;
            car.container.SetParent(carsRoot, true);
        }
        foreach (var car in trafficCars)
        {
            if (!car.hasJoint || car.container == null || car.containerPoint == null) continue;
            car.container.SetParent(car.containerPoint, false);
            car.container.LocalPosition = Vector3.Zero;
            car.container.LocalRotation = Quaternion.Identity;
        }
    }

    public GameObject? CreatePoolObject()
    {
        if (poolTemplates.Length == 0) return null;
        int index = poolRandomSpawn ? Rng.Range(0, poolTemplates.Length) : poolIndex;
        var template = poolTemplates[index];
        if (template == null) return null;
        var go = Instantiate(template, Vector3.Zero, Quaternion.Identity, carsRoot);
        go.SetActive(false);
        go.Transform.SetParent(carsRoot, false);
        go.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        poolInstances.Add(go);
        var car = go.GetComponent<TrafficCar>();
        if (car != null) trafficCars.Add(car);
        if (!poolRandomSpawn) poolIndex = (poolIndex + 1) % poolTemplates.Length;
        return go;
    }

    static bool IsFree(GameObject go)
    {
        if (go.ActiveSelf) return go.Transform.Position.Y <= ParkDepth + 1f && go.GetComponent<TrafficCarSpawn>() is { spawned: false };
        var s = go.GetComponent<TrafficCarSpawn>();
        return s == null || !s.spawned;
    }

    static bool IsDriving(GameObject go)
    {
        if (!go.ActiveSelf) return false;
        var s = go.GetComponent<TrafficCarSpawn>();
        return s != null && s.spawned;
    }

    /// <summary>A free car (for the lane when asked), a new one while the pool may grow, or none.</summary>
    public GameObject? GetPoolObject(TrafficSpawnPoint? lane, bool getByLaneId)
    {
        int free = 0;
        for (int i = 0; i < poolInstances.Count; i++)
        {
            var go = poolInstances[i];
            if (IsFree(go) && Fits(go, lane, getByLaneId)) free++;
        }
        if (free == 0)
        {
            if (poolInstances.Count < maximumCar) return CreatePoolObject();
            return null;
        }
        int driving = 0;
        for (int i = 0; i < poolInstances.Count; i++) if (IsDriving(poolInstances[i])) driving++;
        if (driving >= maximumCar) return null;
        int pick = Rng.Range(0, free);
        for (int i = 0; i < poolInstances.Count; i++)
        {
            var go = poolInstances[i];
            if (!IsFree(go) || !Fits(go, lane, getByLaneId)) continue;
            if (pick-- > 0) continue;
            return go;
        }
        return null;
    }

    static bool Fits(GameObject go, TrafficSpawnPoint? lane, bool byLane)
    {
        if (!byLane || lane == null) return true;
        var s = go.GetComponent<TrafficCarSpawn>();
        return s != null && s.HasLane(lane.laneId);
    }

    /// <summary>Radius around a spawn place that must be clear of the bus and of other cars.</summary>
    public const float ClearRadius = 1.9f;
    const int ClearMask = 1 << BusKit.BusLayer | 1 << TrafficCar.CarLayer;

    /// <summary>True when there is ground under a place, as a car's ground check would find it.</summary>
    public static bool HasGround(Vector3 at) => Physics.Raycast(at + new Vector3(0, 0.1f, 0), Vec.Down, 1f, TrafficCar.GroundRayMask, QueryTriggerInteraction.Ignore);

    /// <summary>True when nothing solid of the traffic or the bus stands on a car's length at a place (the next lane may be busy).</summary>
    public static bool IsClear(Transform at)
    {
        var p = at.Position + new Vector3(0, 1.2f, 0);
        var f = at.Forward * 2.6f;
        return !Physics.CheckSphere(p, ClearRadius, ClearMask, QueryTriggerInteraction.Ignore)
            && !Physics.CheckSphere(p + f, ClearRadius, ClearMask, QueryTriggerInteraction.Ignore)
            && !Physics.CheckSphere(p - f, ClearRadius, ClearMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Hands out a free car at a transform's pose (waypoint items and fixed spawners); none where the place is taken.</summary>
    public TrafficCar? Spawn(int currentLaneId, Transform spawnPoint)
    {
        if (!IsClear(spawnPoint)) return null;
        var go = GetPoolObject(null, false);
        if (go == null) { PoolFull(); return null; }
        var car = go.GetComponent<TrafficCar>();
        go.Transform.SetPositionAndRotation(spawnPoint.Position, spawnPoint.Rotation);
        var s = go.GetComponent<TrafficCarSpawn>();
        if (s != null)
        {
            s.currentLaneId = currentLaneId;
            s.currentLanePosition = TrafficSpawnPoint.LanePosition.Right;
            s.spawned = true;
        }
        go.SetActive(true);
        fullTold = false;
        car?.Reset();
        return car;
    }

    /// <summary>Spawns at a lane spawn point; a car from behind is faster than its lane.</summary>
    public TrafficCar? Spawn(TrafficSpawnPoint lane)
    {
        // no car is put where the road has not been laid yet (its ground check would send it back)
        if (!HasGround(lane.Transform.Position)) return null;
        var go = GetPoolObject(lane, true);
        if (go == null) { PoolFull(); return null; }
        var car = go.GetComponent<TrafficCar>();
        var t = lane.Transform;
        go.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        var s = go.GetComponent<TrafficCarSpawn>();
        if (s != null)
        {
            s.currentLaneId = lane.laneId;
            s.currentLanePosition = lane.lanePosition;
            s.spawned = true;
        }
        go.SetActive(true);
        fullTold = false;
        if (car == null) return null;
        car.Reset();
        if (lane.isBack) car.speedTarget = car.speedCurrent = spawnFromBackSpeedMultiplier * car.speedCurrent;
        return car;
    }

    void PoolFull()
    {
        // told once each time the pool runs full, not at every attempt while it stays full
        if (!fullTold) Log.Info(PoolFullMessage);
        fullTold = true;
        for (int i = 0; i < poolInstances.Count; i++)
        {
            var go = poolInstances[i];
            if (go.ActiveSelf) continue;
            var s = go.GetComponent<TrafficCarSpawn>();
            if (s != null && s.spawned) s.spawned = false;
        }
        ResetSpawnPoints();
    }

    /// <summary>The lane spawn points of a side, only the active ones when asked (kept in a reused array).</summary>
    public TrafficSpawnPoint[] GetSpawnPoints(TrafficSpawnPoint.LanePosition side, bool onlyActives)
    {
        var all = side == TrafficSpawnPoint.LanePosition.Left ? leftSpawnPoints : rightSpawnPoints;
        if (!onlyActives) return all;
        if (side == TrafficSpawnPoint.LanePosition.Left)
        {
            if (activeLeftVersion != activeVersion) { activeLeft = Filter(all, activeLeft); activeLeftVersion = activeVersion; }
            return activeLeft;
        }
        if (activeRightVersion != activeVersion) { activeRight = Filter(all, activeRight); activeRightVersion = activeVersion; }
        return activeRight;
    }

    // one array per count and side, made once: lanes that close and open again allocate nothing
    [NonSerialized] TrafficSpawnPoint[][]? byCountLeft, byCountRight;

    static TrafficSpawnPoint[][] ByCount(int length)
    {
        var r = new TrafficSpawnPoint[length + 1][];
        for (int i = 0; i <= length; i++) r[i] = new TrafficSpawnPoint[i];
        return r;
    }

    TrafficSpawnPoint[] Filter(TrafficSpawnPoint[] all, TrafficSpawnPoint[] kept)
    {
        int n = 0;
        foreach (var p in all) if (p != null && p.active) n++;
        bool left = all == leftSpawnPoints;
        var table = left ? byCountLeft : byCountRight;
        if (table == null || table.Length != all.Length + 1)
        {
            table = ByCount(all.Length);
            if (left) byCountLeft = table; else byCountRight = table;
        }
        var r = table[n];
        int k = 0;
        foreach (var p in all) if (p != null && p.active) r[k++] = p;
        return r;
    }

    public void SetSpawnPointStatus(TrafficSpawnPoint.LanePosition side, int spawnPointId, bool status)
    {
        for (int i = 0; i < allSpawnPoints.Count; i++)
        {
            var p = allSpawnPoints[i];
            if (p.lanePosition == side && p.laneId == spawnPointId) p.active = status;
        }
        // the front points may not be placed yet (a selector met before the first frame)
        foreach (var p in side == TrafficSpawnPoint.LanePosition.Left ? leftSpawnPoints : rightSpawnPoints)
            if (p != null && p.laneId == spawnPointId) p.active = status;
        activeVersion++;
    }

    public void ResetSpawnPoints()
    {
        for (int i = 0; i < allSpawnPoints.Count; i++) allSpawnPoints[i].count = 0;
    }

    public void ReturnWaypointCarsToPool()
    {
        for (int i = 0; i < trafficCars.Count; i++)
        {
            var c = trafficCars[i];
            if (c.GameObject.ActiveSelf && c.steerType == TrafficCar.SteerType.Waypoint) c.ReturnToPool();
        }
    }

    public void ReturnLaneCarsToPool()
    {
        for (int i = 0; i < trafficCars.Count; i++)
        {
            var c = trafficCars[i];
            if (c.GameObject.ActiveSelf && c.steerType == TrafficCar.SteerType.LaneChange) c.ReturnToPool();
        }
    }

    /// <summary>Cars driving now.</summary>
    public int DrivingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < poolInstances.Count; i++) if (IsDriving(poolInstances[i])) n++;
            return n;
        }
    }

    // Start step and lane spawning -----------------------------------------------------------------

    protected override void Start()
    {
        if (onlyForPool) return;
        SetSpawnPoints();
        _timer = 0f;
        _randomSpawnTime = Rng.Range(spawnMinTime, spawnMaxTime);
        var gm = GameManager.ins;
        if (enableWpSpawner && gm != null && gm.carObject != null && wpSpawner != null)
        {
            var w = Instantiate(wpSpawner, gm.carObject.Transform);
            w.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
    }

    /// <summary>
    /// Places the destroyers and the spawn points ahead of and behind the spawner (which follows the
    /// bus), and makes a back point for each lane of the bus's side.
    /// </summary>
    public void SetSpawnPoints()
    {
        if (pointsPlaced) return;
        pointsPlaced = true;
        if (frontDestroyer != null) frontDestroyer.LocalPosition = frontDestroyer.LocalPosition.WithZ(frontSpawnDistance + 120f);
        if (backDestroyer != null) backDestroyer.LocalPosition = backDestroyer.LocalPosition.WithZ(backSpawnDistance - 30f);
        foreach (var p in leftSpawnPoints)
        {
            if (p == null) continue;
            p.Transform.LocalPosition = new Vector3(p.Transform.LocalPosition.X, 0f, frontSpawnDistance);
            if (roadType == RoadType.TwoWay) p.Transform.LocalRotation = Rot.Euler(0f, 180f, 0f);
            allSpawnPoints.Add(p);
            frontSpawnPoints.Add(p);
        }
        for (int i = 0; i < rightSpawnPoints.Length; i++)
        {
            var p = rightSpawnPoints[i];
            if (p == null) continue;
            p.Transform.LocalPosition = new Vector3(p.Transform.LocalPosition.X, 0f, frontSpawnDistance);
            allSpawnPoints.Add(p);
            frontSpawnPoints.Add(p);
            if (!spawnFromBack) continue;
            var go = new GameObject("back" + (i + 1), p.Transform.Parent);
            var box = p.GetComponent<BoxCollider>();
            go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = box?.Size ?? new Vector3(3f, 2f, 10f); b.Center = box?.Center ?? Vector3.Zero; });
            var back = go.AddComponent<TrafficSpawnPoint>(s =>
            {
                s.laneId = i + 1;
                s.spawnChance = s.spawnBackChance = p.spawnBackChance;
                s.isBack = true;
                s.lanePosition = p.lanePosition;
            });
            go.Transform.LocalPosition = new Vector3(p.Transform.LocalPosition.X, 0f, backSpawnDistance);
            backSpawnPoints.Add(back);
            allSpawnPoints.Add(back);
        }
        activeVersion++;
        GetSpawnPoints(TrafficSpawnPoint.LanePosition.Left, true);
        GetSpawnPoints(TrafficSpawnPoint.LanePosition.Right, true);
    }

    /// <summary>The most cars that drove at once in this drive (sampled twice a second).</summary>
    [NonSerialized] public int mostDriving;

    protected override void OnApplicationQuit() => Log.Info("Traffic: " + DrivingCount + " cars driving, at most " + mostDriving + ", pool " + poolInstances.Count);

    protected override void LateUpdate()
    {
        if (parked) Unpark();
        if (Time.FrameCount % 30 == 0) mostDriving = Math.Max(mostDriving, DrivingCount);
        if (!active) return;
        if (!timerEnabled) { TrySpawn(); return; }
        _timer += Time.DeltaTime;
        if (_timer < _randomSpawnTime) return;
        TrySpawn();
        _timer = 0f;
        _randomSpawnTime = Rng.Range(spawnMinTime, spawnMaxTime);
    }

    /// <summary>One spawn attempt at a random active lane point.</summary>
    public void TrySpawn()
    {
        int n = 0;
        for (int i = 0; i < allSpawnPoints.Count; i++) if (allSpawnPoints[i].active) n++;
        if (n == 0) return;
        int pick = Rng.Range(0, n);
        TrafficSpawnPoint? point = null;
        for (int i = 0; i < allSpawnPoints.Count; i++)
        {
            if (!allSpawnPoints[i].active) continue;
            if (pick-- == 0) { point = allSpawnPoints[i]; break; }
        }
        spawnLane = point;
        if (point == null || point.count > 0 || !Enabled) return;
        if (Rng.Value > 1f - point.spawnChance) Spawn(point);
    }
}

/// <summary>A lane spawn point: a trigger volume on one lane that counts the cars standing on it.</summary>
public class TrafficSpawnPoint : Behaviour, TrafficCar.IOccupancyHolder
{
    public enum LanePosition { Left = 0, Right = 1 }

    public bool active = true;
    public int laneId;
    public LanePosition lanePosition = LanePosition.Right;
    public float spawnChance = 1f;
    public float spawnBackChance = 1f;
    public bool isBack;
    public int count;

    static bool Counts => TrafficSpawner.ins is { active: true };

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts || other.GameObject.Name != "TrafficCar") return;
        count++;
        TrafficOccupancy.Note(this, other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Counts || other.GameObject.Name != "TrafficCar") return;
        count = 0;
        TrafficOccupancy.Left(this, other);
    }

    /// <summary>A car returned while on the point frees it, as its leaving would.</summary>
    public void Vacated(Collider collider) => count = 0;
}

/// <summary>
/// The waypoint traffic around the bus: waypoint items that come into a ring around it are
/// candidates, one is tried every few seconds, and the surroundings get their start cars once.
/// </summary>
public class TrafficWPSpawner : Singleton<TrafficWPSpawner>
{
    public float spawnTryTime = 3f;
    public bool spawnStartCars = true;
    public int startCarsCount = 10;
    [NonSerialized] public List<GameObject> wpItems = new();
    [NonSerialized] public List<GameObject> startCarsWpItems = new();
    [NonSerialized] public GameObject? lastSpawnPoint;
    public float _time;
    public bool startCarsSpawned;
    public bool active = true;
    public SphereCollider? spawnerCollider;
    public SphereCollider? destroyerCollider;

    /// <summary>Start-car attempts per candidate before the fill gives up.</summary>
    public const int StartCarAttemptsPerCandidate = 3;

    protected override void Start()
    {
        if (Transform.ChildCount > 0)
        {
            var child = Transform.GetChild(0).GameObject;
            child.AddComponent<Helper>(h => h.spawner = this);
        }
        spawnerCollider = GetComponent<SphereCollider>();
        if (spawnStartCars) this.RunAfter(SpawnStartCars, 0.5f);
    }

    /// <summary>The outer sphere: waypoint items in the ring become candidates.</summary>
    public class Helper : Behaviour
    {
        public TrafficWPSpawner? spawner;

        protected override void Start()
        {
            if (spawner != null) spawner.destroyerCollider = GetComponent<SphereCollider>();
        }

        protected override void OnTriggerEnter(Collider other)
        {
            var s = spawner;
            if (s == null || !s.active || !other.CompareTag("WP")) return;
            if (!s.wpItems.Contains(other.GameObject)) s.wpItems.Add(other.GameObject);
        }

        protected override void OnTriggerExit(Collider other)
        {
            var s = spawner;
            if (s == null || !s.active || !other.CompareTag("WP")) return;
            s.wpItems.Remove(other.GameObject);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!active || !other.CompareTag("WP")) return;
        wpItems.Remove(other.GameObject);
        if (!startCarsSpawned && !startCarsWpItems.Contains(other.GameObject)) startCarsWpItems.Add(other.GameObject);
    }

    protected override void Update()
    {
        if (!active) return;
        _time += Time.DeltaTime;
        if (_time < spawnTryTime) return;
        _time = 0f;
        if (wpItems.Count == 0) return;
        var item = wpItems[Rng.Range(0, wpItems.Count)];
        if (item == lastSpawnPoint) item = wpItems[Rng.Range(0, wpItems.Count)];
        lastSpawnPoint = item;
        // an item of a piece that was hidden meanwhile is no candidate
        if (item == null || !item.ActiveInHierarchy) { wpItems.Remove(item!); return; }
        item.GetComponent<TrafficLaneWPItem>()?.TrySpawn();
    }

    public void SpawnStartCars()
    {
        var pool = TrafficSpawner.ins;
        if (pool != null && pool.maximumCar >= startCarsCount && startCarsWpItems.Count >= startCarsCount)
        {
            int placed = 0, attempts = 0, bound = startCarsWpItems.Count * StartCarAttemptsPerCandidate;
            while (placed < startCarsCount && startCarsWpItems.Count > 0 && attempts < bound)
            {
                attempts++;
                int i = Rng.Range(0, startCarsWpItems.Count);
                var item = startCarsWpItems[i];
                var wp = item != null && item.ActiveInHierarchy ? item.GetComponent<TrafficLaneWPItem>() : null;
                if (wp == null) { startCarsWpItems.RemoveAt(i); continue; }
                if (!wp.TrySpawn()) continue;
                placed++;
                startCarsWpItems.RemoveAt(i);
            }
        }
        startCarsSpawned = true;
        startCarsWpItems.Clear();
    }

    public void Enable()
    {
        active = true;
        if (spawnerCollider != null) spawnerCollider.Enabled = true;
        if (destroyerCollider != null) destroyerCollider.Enabled = true;
    }

    public void Disable()
    {
        active = false;
        if (spawnerCollider != null) spawnerCollider.Enabled = false;
        if (destroyerCollider != null) destroyerCollider.Enabled = false;
        wpItems.Clear();
        _time = 0f;
    }
}

/// <summary>A fixed spawner: sends cars along one waypoint lane every few seconds while its volume is free.</summary>
public class TrafficSpawnerRandom : Behaviour
{
    public bool spawnStartCars;
    public TrafficLaneWPContainer? followWaypoints;
    public List<Transform> spawnWaypoints = new();
    public int startCarsRotationMultiplier = 4;
    public float spawnMinTime = 3f, spawnMaxTime = 10f;
    public float _timer, _randomSpawnTime;
    public bool isSpawnableNow = true;

    protected override void Start()
    {
        if (TrafficSpawner.ins == null)
        {
            Enabled = false;
            GameObject.SetActive(false);
            return;
        }
        SpawnOne();
        _timer = 0f;
        _randomSpawnTime = Rng.Range(spawnMinTime, spawnMaxTime);
        if (spawnStartCars) this.RunAfter(StartCars, 0.5f);
    }

    void SpawnOne()
    {
        var car = TrafficSpawner.ins?.Spawn(1, Transform);
        if (car != null && followWaypoints != null) car.SteerDirection(followWaypoints.waypoints, 0);
    }

    protected override void LateUpdate()
    {
        if (!isSpawnableNow) return;
        _timer += Time.DeltaTime;
        if (_timer < _randomSpawnTime) return;
        SpawnOne();
        _timer = 0f;
        _randomSpawnTime = Rng.Range(spawnMinTime, spawnMaxTime);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Name is "TrafficCar" or "TrafficContainer") isSpawnableNow = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name is "TrafficCar" or "TrafficContainer") isSpawnableNow = true;
    }

    void StartCars()
    {
        var pool = TrafficSpawner.ins;
        if (pool == null || followWaypoints == null) return;
        foreach (var at in spawnWaypoints)
        {
            if (at == null || !at.Name.StartsWith("Waypoint ", StringComparison.Ordinal)) continue;
            if (!int.TryParse(at.Name.AsSpan("Waypoint ".Length), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)) continue;
            var car = pool.Spawn(1, at);
            if (car == null) continue;
            car._oldRotationMultiplier = car.rotationMultiplier;
            car.rotationMultiplier = startCarsRotationMultiplier;
            car.LaneChangeDisabled();
            car.SteerDirection(followWaypoints.waypoints, n + 1);
        }
    }
}

/// <summary>The physics layers of the traffic and which of them meet.</summary>
public static class TrafficLayers
{
    /// <summary>Waypoint items and the waypoint spawner's spheres meet each other and the cars only.</summary>
    public const int Waypoint = 17, WaypointSpawner = 18;

    public static void Apply()
    {
        const int sensor = TrafficCar.SensorLayer;
        Physics.IgnoreLayerCollision(sensor, sensor);
        Physics.IgnoreLayerCollision(sensor, RoadLayers.Ground);
        Physics.IgnoreLayerCollision(sensor, RoadLayers.Solid);
        Physics.IgnoreLayerCollision(TrafficCar.CarLayer, RoadLayers.Ground);
        for (int l = 0; l < 32; l++)
        {
            Physics.IgnoreLayerCollision(Waypoint, l, l != TrafficCar.CarLayer && l != WaypointSpawner);
            Physics.IgnoreLayerCollision(WaypointSpawner, l, l != Waypoint);
        }
    }
}
