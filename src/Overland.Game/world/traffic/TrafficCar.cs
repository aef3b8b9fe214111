namespace Overland;

/// <summary>
/// Drives one pooled traffic car kinematically: a target speed the current speed approaches, a
/// forward move along the car's own axis and a yaw turned toward a goal at a rate that grows with
/// the speed. In lane-change mode it holds its heading and now and then swerves into a free
/// neighbouring lane; in waypoint mode it heads for a list of waypoints. Its sensors stop and
/// release it; it warns with horn and headlights, switches its lights with day and night, checks
/// after each spawn that it stands on a road and returns itself to the pool when its run ends.
/// Delays run on timers of the car itself, so a car returned to the pool carries none into its
/// next life and a steady frame allocates nothing.
/// </summary>
public partial class TrafficCar : Behaviour
{
    public enum SteerType { LaneChange = 0, Waypoint = 1 }
    public enum Direction { Left = 0, Right = 1 }
    public enum Signal { left = 0, right = 1 }

    /// <summary>Layers of the traffic's bodies and of its sensors (the side sensors count layers 9 to 11).</summary>
    public const int CarLayer = 10, ObstacleLayer = 11, SensorLayer = 16;
    /// <summary>What the ground check's ray sees: neither traffic nor sensors.</summary>
    public const int GroundRayMask = ~(1 << CarLayer | 1 << SensorLayer | 1 << BusKit.BusLayer | 1 << RoadLayers.MiniMap);

    public bool hasJoint;
    public bool setShadowPosition = true;
    public float speedMin = 10f, speedMax = 25f;
    public float speedLerp = 2f;
    public float speedStopLerp;
    public float _oldSpeedLerp;
    public float speedTarget;
    public float speedCurrent;
    public bool steerEnabled = true;
    public bool laneChangeEnabled = true;
    public float steerChance = 1f;
    public int maxSteerCount = 3;
    public float rotationMultiplier = 1f;
    public float steerDegree = 10f;
    public int nextWaypointPassRadius = 40;
    public AudioClip? warningSound;
    public float warningSoundVolume = 0.5f;
    public AudioSource? warningSource;
    public GameObject? frontLight, lightGround, backLight, brakeLight;
    public GameObject?[] signals = new GameObject?[2];
    public Transform? pivot;
    public GameObject? frontCollider;
    public Vector3 frontColliderSize = new(1f, 0.5f, 20f);
    public List<SideCollider> sideColliders = new();
    [NonSerialized] public List<TrafficCarSideSensor> sideSensors = new();
    public List<Transform> axes = new();
    public RandomTexture[] randomTexture = Array.Empty<RandomTexture>();
    public Transform? shadow;
    public Vector3 shadowFirstPosition;
    public TrafficCarSpawn? trafficCarSpawn;
    public bool isSteering;
    public bool isStopping;
    public Rigidbody? rigid;
    public Vector3 vectorAx;
    public Vector3 target;
    [NonSerialized] public List<Transform> targets = new();
    public int currentTarget;
    public float _steerTimer;
    public int _maxSteerCount;
    public Vector3 startRotation;
    // the heading of startRotation, worked out when it changes
    Vector3 startEuler = new(float.NaN);
    Quaternion startHeading;
    [NonSerialized] public TrafficCarFrontSensor? frontSensor;
    [NonSerialized] public TrafficCarFrontStopSensor? stopSensor;
    public bool _groundCheck;
    public float _oldSpeed;
    public float _oldRotationMultiplier;
    public bool _oldLaneChangeEnabled;
    public float _steerDegree;
    public bool _forceDirection;
    public bool _halfspeed;
    public Vector3 vectorSpeed;
    public Transform? container, containerPoint;
    public SteerType steerType;
    [NonSerialized] public TrafficSpawnPoint[] spawnPoints = Array.Empty<TrafficSpawnPoint>();
    public bool carCollision;

    /// <summary>Seconds a collision halts the car.</summary>
    public const float CollisionHalt = 10f;
    /// <summary>Seconds between two random lane-change rolls.</summary>
    public const float SteerRollInterval = 3f;
    /// <summary>An authored speed over this is the speed in units per second.</summary>
    public const float SpeedDivisor = 6f;

    // the car's own timers in place of timed routines and delayed calls (negative: not running)
    [NonSerialized] float laneWait = -1f;
    [NonSerialized] Direction laneDirection;
    [NonSerialized] int laneForcedId = -1;
    [NonSerialized] float forceCancelIn = -1f;
    [NonSerialized] float collisionCancelIn = -1f;
    [NonSerialized] float moveOffIn = -1f;
    [NonSerialized] float brakeLightIn = -1f;
    [NonSerialized] int warnToggles;
    [NonSerialized] float warnIn = -1f;
    [NonSerialized] bool warnEndFrame;
    [NonSerialized] bool resetThisLife;
    [NonSerialized] bool created;
    [NonSerialized] readonly List<Occupancy> occupied = new(8);
    [NonSerialized] TrailerFollow? trailer;
    static readonly RaycastHit[] groundHits = new RaycastHit[4];
    [NonSerialized] string? passedEndText, notGroundedText, notSpawnableText;

    /// <summary>Something that counts this car while one of its colliders is inside (spawn points, waypoint items, sensors).</summary>
    public interface IOccupancyHolder
    {
        /// <summary>The collider left without an exit event (its car was returned to the pool).</summary>
        void Vacated(Collider collider);
    }

    readonly struct Occupancy
    {
        public readonly IOccupancyHolder Holder;
        public readonly Collider Collider;
        public Occupancy(IOccupancyHolder h, Collider c) { Holder = h; Collider = c; }
    }

    // Creation -------------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (hasJoint)
        {
            container = Transform.FindChild("Container");
            containerPoint = Transform.FindChild("ContainerPoint");
            if (container == null || containerPoint == null) throw new InvalidOperationException(Name + ": a car with a trailer needs \"Container\" and \"ContainerPoint\"");
        }
        steerType = SteerType.LaneChange;
        rigid = GetComponent<Rigidbody>();
        shadow = Transform.FindChild("QuadShadow");
        pivot = Transform.FindChild("pivot");
        if (shadow == null || pivot == null) throw new InvalidOperationException(Name + ": a traffic car needs \"QuadShadow\" and \"pivot\"");
        speedStopLerp = speedLerp * 2f;
        _oldSpeedLerp = speedLerp;
        _oldRotationMultiplier = rotationMultiplier;
        trafficCarSpawn = GetComponent<TrafficCarSpawn>();
        warningSource = GameObject.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Volume = warningSoundVolume; a.Clip = warningSound; a.SpatialBlend = 1f; });
        BuildSensors();
        shadowFirstPosition = shadow.LocalPosition;
        // the flat shadow stands in for real shadows: hidden only where the renderer draws those
        if (ProjectType.RealShadowsReplaceFakes) shadow.GameObject.SetActive(false);
        var dayNight = DayNightEventManager.ins;
        if (dayNight != null)
        {
            dayNight.onDay.AddListener(OnDay);
            dayNight.onNight.AddListener(OnNight);
        }
        if (hasJoint)
        {
            trailer = new TrailerFollow(container!, containerPoint!);
            var mark = container!.GetComponent<TrafficTrailer>() ?? container.GameObject.AddComponent<TrafficTrailer>();
            mark.car = this;
            // the trailer rides beside its own sensors when it leaves the car's body on the road
            var own = container!.GetComponentsInChildren<Collider>(true);
            var sensors = GetComponentsInChildren<Collider>(true);
            foreach (var a in own)
                foreach (var b in sensors)
                    if (b.IsTrigger && !a.Transform.IsChildOf(b.Transform)) Physics.IgnoreCollision(a, b);
        }
        created = true;
        FloatingOrigin.Shifted += OriginShifted;
    }

    protected override void OnDestroy()
    {
        FloatingOrigin.Shifted -= OriginShifted;
        var dayNight = DayNightEventManager.ins;
        if (dayNight != null)
        {
            dayNight.onDay.RemoveListener(OnDay);
            dayNight.onNight.RemoveListener(OnNight);
        }
    }

    void OnDay() { SetActive(lightGround, false); SetActive(frontLight, false); SetActive(backLight, false); }
    void OnNight() { SetActive(lightGround, true); SetActive(frontLight, true); SetActive(backLight, true); }

    /// <summary>The world moved: a lane change's goal is a world position and moves with it.</summary>
    void OriginShifted(Vector3 offset) => target += offset;

    protected override void Start()
    {
        // a car the pool has already prepared keeps what the pool gave it (a back spawn's extra speed)
        if (!resetThisLife) StartSettings();
        MoveCar(true);
    }

    static bool IsNight => DayNightEventManager.ins is { } d && d.isNight;

    public void StartSettings()
    {
        DisableSignals();
        SetActive(brakeLight, false);
        LightStatus(IsNight);
        float v = GetRandomSpeed();
        speedTarget = speedCurrent = _oldSpeed = v;
        _oldLaneChangeEnabled = laneChangeEnabled;
        startRotation = Transform.EulerAngles;
        if (shadow != null)
        {
            if (setShadowPosition) shadow.LocalPosition = shadowFirstPosition;
            if (Transform.EulerAngles.Y > 90f)
            {
                var p = shadow.LocalPosition;
                shadow.LocalPosition = new Vector3(-p.X, p.Y, -p.Z);
            }
        }
    }

    // Life in the pool -----------------------------------------------------------------------------

    /// <summary>Prepares a pooled car for a new spawn; the pool has placed it already.</summary>
    public void Reset()
    {
        _halfspeed = false;
        _forceDirection = false;
        _groundCheck = true;
        currentTarget = 0;
        StopTimers();
        // what a last life may have left: a halt after a collision, a hold at a stop line, a loose body
        carCollision = false;
        if (rigid != null) rigid.IsKinematic = true;
        StartSettings();
        stopSensor?.Reset();
        if (stopSensor != null) stopSensor.trafficStop = false;
        foreach (var s in sideSensors) s.Reset();
        _steerTimer = 0f;
        isStopping = false;
        isSteering = false;
        _maxSteerCount = 0;
        steerType = SteerType.LaneChange;
        laneChangeEnabled = _oldLaneChangeEnabled;
        foreach (var r in randomTexture) r?.Work();
        if (hasJoint && container != null && TrafficSpawner.ins?.carsRoot is { } root)
        {
            container.SetParent(root, true);
            trailer?.Place();
        }
        resetThisLife = true;
    }

    /// <summary>Ends the car's life: back into the pool, inactive.</summary>
    public void ReturnToPool()
    {
        if (hasJoint && container != null && containerPoint != null)
        {
            container.SetParent(containerPoint, false);
            container.LocalPosition = Vector3.Zero;
            container.LocalRotation = Quaternion.Identity;
        }
        StopTimers();
        StopAllCoroutines();
        if (trafficCarSpawn != null) trafficCarSpawn.spawned = false;
        resetThisLife = false;
        ReleaseOccupancy();
        GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        // deactivated by anything else (a hidden root): what counted it must not go on counting it
        ReleaseOccupancy();
    }

    void StopTimers()
    {
        laneWait = forceCancelIn = collisionCancelIn = moveOffIn = brakeLightIn = warnIn = -1f;
        warnToggles = 0;
        warnEndFrame = false;
    }

    /// <summary>A holder counts one of this car's colliders: it is told when the car leaves without an exit.</summary>
    public void NoteInside(IOccupancyHolder holder, Collider collider)
    {
        for (int i = 0; i < occupied.Count; i++)
            if (occupied[i].Holder == holder && occupied[i].Collider == collider) return;
        occupied.Add(new Occupancy(holder, collider));
    }

    public void NoteLeft(IOccupancyHolder holder, Collider collider)
    {
        for (int i = occupied.Count - 1; i >= 0; i--)
            if (occupied[i].Holder == holder && occupied[i].Collider == collider) occupied.RemoveAt(i);
    }

    void ReleaseOccupancy()
    {
        // holders may call back into NoteLeft while being told
        while (occupied.Count > 0)
        {
            var o = occupied[^1];
            occupied.RemoveAt(occupied.Count - 1);
            o.Holder.Vacated(o.Collider);
        }
    }

    /// <summary>How many holders count this car now (tests).</summary>
    public int OccupancyCount => occupied.Count;

    // Frame steps ----------------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (hasJoint) Drive(Time.DeltaTime);
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        RunTimers(dt);
        if (!GameObject.ActiveSelf) return;
        if (!hasJoint) Drive(dt);
        Steer(dt);
        if (!GameObject.ActiveSelf) return;
        trailer?.Follow(dt);
        if (_groundCheck && trafficCarSpawn != null) GroundCheck();
    }

    void Drive(float dt)
    {
        speedCurrent = Mathx.LerpUnclamped(speedCurrent, speedTarget, Mathx.Clamp01(dt * speedLerp));
        vectorSpeed.Z = speedCurrent * dt;
        if (carCollision) return;
        if (vectorSpeed.Z != 0f) Transform.Translate(vectorSpeed, Space.Self);
        vectorAx.X = vectorSpeed.Z * 125f;
        // the same turn for every wheel: worked out once, as each wheel's Rotate would
        if (axes.Count == 0) return;
        var spin = Rot.Euler(vectorAx);
        for (int i = 0; i < axes.Count; i++)
        {
            var a = axes[i];
            if (a is not null) a.LocalRotation = a.LocalRotation * spin;
        }
    }

    void Steer(float dt)
    {
        if (!steerEnabled) return;
        var t = Transform;
        if (!isSteering)
        {
            if (startRotation != startEuler) { startEuler = startRotation; startHeading = Rot.Euler(startRotation); }
            t.Rotation = Rot.RotateTowards(t.Rotation, startHeading, speedCurrent * rotationMultiplier * dt);
            if (laneChangeEnabled && _maxSteerCount < maxSteerCount && !_forceDirection)
            {
                _steerTimer += dt;
                if (_steerTimer >= SteerRollInterval)
                {
                    _steerTimer = 0f;
                    var dir = EnumExtensions.RandomEnumValue<Direction>();
                    var side = SideSensor(dir);
                    if (side != null && side.colliderCount == 0 && Rng.Value > 1f - steerChance)
                    {
                        _maxSteerCount++;
                        BeginLaneChange(dir, 2f, -1);
                    }
                }
            }
            return;
        }
        if (speedCurrent <= 1f) return;
        if (steerType == SteerType.LaneChange)
        {
            t.Rotation = Rot.RotateTowards(t.Rotation, Rot.Euler(0f, _steerDegree, 0f), speedCurrent * dt);
            if (MathF.Abs(t.Position.X - target.X) <= steerDegree / 10f)
            {
                isSteering = false;
                DisableSignals();
            }
            return;
        }
        SteerWaypoints(dt);
    }

    void SteerWaypoints(float dt)
    {
        var t = Transform;
        if (currentTarget >= targets.Count)
        {
            // the last waypoint was passed without coming close: the run is over all the same
            Log.Info(passedEndText ??= Name + " passed the end of its waypoints");
            ReturnToPool();
            return;
        }
        var wp = targets[currentTarget];
        if (wp == null || wp.IsDestroyed)
        {
            Log.Error("Exception: " + Name + " - waypoint " + currentTarget + " is missing");
            ReturnToPool();
            return;
        }
        var p = wp.Position;
        var to = p - t.Position;
        if (to.LengthSquared() > 1e-6f)
            t.Rotation = Rot.RotateTowards(t.Rotation, Rot.LookRotation(to), speedCurrent * rotationMultiplier * dt);
        float d2 = to.LengthSquared();
        if (t.InverseTransformPoint(p).Z < 0f) currentTarget++;
        if (d2 < nextWaypointPassRadius)
        {
            int count = targets.Count;
            if (currentTarget == count - 2 && currentTarget >= 0 && targets[currentTarget] is { } second && second.GetComponent<TrafficLaneConnection>() != null)
            {
                _halfspeed = true;
                speedTarget = _oldSpeed / 5f;
            }
            else if (currentTarget >= count - 1)
            {
                if (d2 <= 1f)
                {
                    currentTarget = 0;
                    isSteering = false;
                    DisableSignals();
                    MoveCar(false);
                    ReturnToPool();
                }
            }
            else currentTarget++;
        }
    }

    void GroundCheck()
    {
        _groundCheck = false;
        var origin = Transform.Position + new Vector3(0, 0.1f, 0);
        int n = Physics.RaycastNonAlloc(new Ray(origin, Vec.Down), groundHits, 1f, GroundRayMask, QueryTriggerInteraction.Ignore);
        if (n == 0)
        {
            Log.Info(notGroundedText ??= Name + " is not grounded!");
            ReturnToPool();
            return;
        }
        int nearest = 0;
        for (int i = 1; i < n; i++) if (groundHits[i].Distance < groundHits[nearest].Distance) nearest = i;
        if (groundHits[nearest].Collider.CompareTag("NotSpawn"))
        {
            Log.Info(notSpawnableText ??= Name + " on the not spawnable road!");
            ReturnToPool();
        }
    }

    void RunTimers(float dt)
    {
        if (laneWait >= 0f && (laneWait -= dt) < 0f) FinishLaneChange();
        if (forceCancelIn >= 0f && (forceCancelIn -= dt) < 0f) ForceDirectionCancel();
        if (collisionCancelIn >= 0f && (collisionCancelIn -= dt) < 0f) CancelCollision();
        if (moveOffIn >= 0f && (moveOffIn -= dt) < 0f)
        {
            speedTarget = _halfspeed ? _oldSpeed * 0.5f : GetRandomSpeed();
            SetActive(brakeLight, false);
        }
        if (brakeLightIn >= 0f && (brakeLightIn -= dt) < 0f) SetActive(brakeLight, false);
        if (warnEndFrame)
        {
            warnEndFrame = false;
        }
        if (warnIn >= 0f && (warnIn -= dt) < 0f)
        {
            if (warnToggles > 0)
            {
                Toggle(frontLight);
                Toggle(lightGround);
                warnToggles--;
                warnIn = 0.25f;
            }
            else
            {
                SetActive(frontLight, IsNight);
                SetActive(lightGround, IsNight);
                warnIn = -1f;
                warnEndFrame = true;
            }
        }
    }

    // Lane changes ---------------------------------------------------------------------------------

    TrafficCarSideSensor? SideSensor(Direction d)
    {
        for (int i = 0; i < sideSensors.Count; i++) if (sideSensors[i].direction == d) return sideSensors[i];
        return null;
    }

    void BeginLaneChange(Direction dir, float wait, int forcedLane)
    {
        steerType = SteerType.LaneChange;
        SetSignal((Signal)(int)dir, true);
        laneDirection = dir;
        laneForcedId = forcedLane;
        laneWait = MathF.Max(0f, wait);
        if (wait <= 0f) { laneWait = -1f; FinishLaneChange(); }
    }

    void FinishLaneChange()
    {
        laneWait = -1f;
        // the side may have filled while the indicator was on: then the car stays in its lane
        if (SideSensor(laneDirection) is { colliderCount: > 0 })
        {
            SetSignal((Signal)(int)laneDirection, false);
            return;
        }
        var pool = TrafficSpawner.ins;
        var spawn = trafficCarSpawn;
        if (pool == null || spawn == null) { SetSignal((Signal)(int)laneDirection, false); return; }
        if (laneForcedId >= 0)
        {
            spawnPoints = spawn.currentLanePosition == TrafficSpawnPoint.LanePosition.Left ? pool.leftSpawnPoints : pool.rightSpawnPoints;
            _steerDegree = laneDirection == Direction.Left ? -steerDegree : steerDegree;
            var point = FindLane(spawnPoints, laneForcedId, false);
            if (point == null) { SetSignal((Signal)(int)laneDirection, false); return; }
            spawn.currentLaneId = laneForcedId;
            target = point.Transform.Position;
        }
        else
        {
            spawnPoints = pool.GetSpawnPoints(spawn.currentLanePosition, true);
            _steerDegree = steerDegree;
            // the lanes open now: where a lane is closed the ids need not start at 1
            int lowest = int.MaxValue, highest = int.MinValue;
            foreach (var p in spawnPoints)
            {
                if (p == null) continue;
                lowest = Math.Min(lowest, p.laneId);
                highest = Math.Max(highest, p.laneId);
            }
            if (lowest > highest) { SetSignal((Signal)(int)laneDirection, false); return; }
            int lane = laneDirection == Direction.Left ? spawn.currentLaneId + 1 : spawn.currentLaneId - 1;
            lane = Math.Clamp(lane, lowest, highest);
            var point = FindLane(spawnPoints, lane, false);
            if (point == null) { SetSignal((Signal)(int)laneDirection, false); return; }
            target = point.Transform.Position;
            spawn.currentLaneId = lane;
            if (laneDirection == Direction.Left) _steerDegree = -steerDegree;
        }
        _steerDegree += startRotation.Y;
        isSteering = true;
    }

    static TrafficSpawnPoint? FindLane(TrafficSpawnPoint[] points, int laneId, bool onlyActive)
    {
        for (int i = 0; i < points.Length; i++)
            if (points[i] != null && points[i].laneId == laneId && (!onlyActive || points[i].active)) return points[i];
        return null;
    }

    /// <summary>The overtaking attempt of the front sensor: a lane change into the first free side.</summary>
    public bool ForceDirection(bool frontCarIsSteering)
    {
        if (frontCarIsSteering) return false;
        if (!_forceDirection && laneChangeEnabled && !isSteering)
        {
            for (int i = 0; i < sideSensors.Count; i++)
            {
                if (sideSensors[i].colliderCount != 0) continue;
                _forceDirection = true;
                BeginLaneChange(sideSensors[i].direction, 0f, -1);
                forceCancelIn = 3f;
                break;
            }
        }
        return _forceDirection;
    }

    /// <summary>A forced lane change into a lane after a wait (lane selectors).</summary>
    public void ForceDirection(int laneId, int wait)
    {
        if (_forceDirection) return;
        _forceDirection = true;
        int current = trafficCarSpawn?.currentLaneId ?? 1;
        BeginLaneChange(current >= laneId ? Direction.Right : Direction.Left, wait, laneId);
        forceCancelIn = wait + 3f;
    }

    public void ForceDirectionCancel() { _forceDirection = false; forceCancelIn = -1f; }

    public void SteerDirection(List<Transform> list, int index)
    {
        targets = list;
        currentTarget = index;
        steerType = SteerType.Waypoint;
        isSteering = true;
    }

    // the car's own one-target list, reused so a steer to one point allocates nothing
    readonly List<Transform> singleTarget = new(1);

    public void SteerDirection(Transform single)
    {
        singleTarget.Clear();
        singleTarget.Add(single);
        targets = singleTarget;
        currentTarget = 0;
        steerType = SteerType.Waypoint;
        isSteering = true;
    }

    // Speed ----------------------------------------------------------------------------------------

    public void SpeedHalf() { _halfspeed = true; speedTarget = _oldSpeed / 1.5f; }
    public void SpeedSlow() { _halfspeed = true; speedTarget = _oldSpeed / 5f; }
    public void SpeedReset() { _halfspeed = false; speedTarget = _oldSpeed; }
    public void SetSpeed(float speed) => speedTarget = speed;
    public void SetStartSpeed(float speedMultiplier) { speedCurrent *= speedMultiplier; speedTarget = speedCurrent; }
    public float GetRandomSpeed() => Rng.Range(speedMin, speedMax) / SpeedDivisor;

    public void LaneChangeDisabled() { _oldLaneChangeEnabled = laneChangeEnabled; laneChangeEnabled = false; }
    public void LaneChangeReset() { steerType = SteerType.LaneChange; laneChangeEnabled = _oldLaneChangeEnabled; }
    public void SetRotationMultiplier(float value) { _oldRotationMultiplier = rotationMultiplier; rotationMultiplier = value; }
    public void RotationMultiplierReset() => rotationMultiplier = _oldRotationMultiplier;
    public void SteeringDisabled() => isSteering = false;
    public SteerType GetSteerType() => steerType;
    public void SetStartRotation(Vector3 value) => startRotation = value;

    /// <summary>false stops the car (it can then be pushed); true moves it off again 1 to 1.8 s later.</summary>
    public void MoveCar(bool status)
    {
        if (!status)
        {
            if (rigid != null) rigid.IsKinematic = false;
            isStopping = true;
            speedLerp = speedStopLerp;
            speedTarget = 0f;
            SetActive(brakeLight, true);
            moveOffIn = -1f;
            return;
        }
        if (rigid != null)
        {
            rigid.IsKinematic = true;
            rigid.Velocity = Vector3.Zero;
        }
        if (!isStopping) return;
        isStopping = false;
        speedLerp = _oldSpeedLerp;
        if (GameObject.ActiveInHierarchy) moveOffIn = Rng.Range(1f, 1.8f);
    }

    // Lights and warnings --------------------------------------------------------------------------

    public void SetSignal(Signal s, bool status)
    {
        int i = (int)s;
        if (i >= 0 && i < signals.Length) SetActive(signals[i], status);
    }

    public void DisableSignals() { SetSignal(Signal.left, false); SetSignal(Signal.right, false); }

    public void LightStatus(bool status)
    {
        SetActive(frontLight, status);
        SetActive(backLight, status);
        SetActive(lightGround, status);
    }

    /// <summary>Horn once, then five toggles of the headlights 0.25 s apart.</summary>
    public void SetWarning()
    {
        warnings++;
        if (warningSource != null && warningSource.Clip != null) warningSource.Play();
        warnToggles = 5;
        warnIn = 0f;
        Toggle(frontLight);
        Toggle(lightGround);
        warnToggles--;
        warnIn = 0.25f;
    }

    /// <summary>Warnings given since the car was created (horn and flashes).</summary>
    [NonSerialized] public int warnings;

    /// <summary>True while the headlights flash.</summary>
    public bool IsWarning => warnIn >= 0f;

    public void BrakeLight()
    {
        SetActive(brakeLight, true);
        brakeLightIn = 2f;
    }

    static void SetActive(GameObject? go, bool on) { if (go != null && go.ActiveSelf != on) go.SetActive(on); }
    static void Toggle(GameObject? go) { if (go != null) go.SetActive(!go.ActiveSelf); }

    // Collisions -----------------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (!(other.CompareTag("Player") || other.Name == "TrafficCar")) return;
        if (carCollision) return;
        MoveCar(false);
        SetWarning();
        carCollision = true;
        SetSignal(Signal.left, true);
        SetSignal(Signal.right, true);
        collisionCancelIn = CollisionHalt;
    }

    public void CancelCollision()
    {
        collisionCancelIn = -1f;
        MoveCar(true);
        carCollision = false;
        DisableSignals();
    }

    /// <summary>True once the creation step has run.</summary>
    public bool IsCreated => created;
}

/// <summary>The lane record of a traffic car: the lanes it may spawn in and the one it drives.</summary>
public class TrafficCarSpawn : Behaviour
{
    public int[] laneIds = Array.Empty<int>();
    public int currentLaneId = 1;
    public TrafficSpawnPoint.LanePosition currentLanePosition = TrafficSpawnPoint.LanePosition.Right;
    public bool spawned;

    public bool HasLane(int id)
    {
        for (int i = 0; i < laneIds.Length; i++) if (laneIds[i] == id) return true;
        return false;
    }
}

/// <summary>A trailer towed behind its hitch: it swings toward the hitch as it is pulled along.</summary>
sealed class TrailerFollow
{
    readonly Transform body, hitch;
    readonly float length;

    public TrailerFollow(Transform body, Transform hitch)
    {
        this.body = body;
        this.hitch = hitch;
        length = MathF.Max(1f, body.FindChild("Tow")?.LocalPosition.Z is float z ? -z : 6f);
    }

    /// <summary>Straight behind the hitch.</summary>
    public void Place() => body.SetPositionAndRotation(hitch.Position, hitch.Rotation);

    public void Follow(float dt)
    {
        if (body.Parent == hitch) return;
        var h = hitch.Position;
        // the trailer's rear axle trails the hitch at a fixed distance
        var axle = body.Position - body.Forward * length;
        var dir = h - axle;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-6f) return;
        var rot = Rot.LookRotation(dir);
        body.SetPositionAndRotation(h, rot);
    }
}
