namespace Overland;

public partial class TrafficCar
{
    /// <summary>One side sensor of a car: the side it watches and the object with its box.</summary>
    [Serializable]
    public class SideCollider
    {
        public Direction direction;
        public GameObject? collider;
        public Vector3 colliderSize = new(2f, 0.5f, 8f);
    }

    /// <summary>Seconds of stays that lift a stop which is not a stop line, and the warning period of a bus in the way.</summary>
    public const float StopTimeout = 10f;

    /// <summary>Builds the waypoint probe, the front and stop sensors and the side sensors.</summary>
    void BuildSensors()
    {
        var holder = frontCollider;
        if (holder == null) throw new InvalidOperationException(Name + ": a traffic car needs its front sensor holder");
        var probe = new GameObject("WPSensor", holder.Transform) { Tag = "WPSensor", Layer = SensorLayer };
        probe.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(0.5f, 0.5f, 0.5f); b.Center = new Vector3(0, 0, 0.25f); });

        var front = holder.GetComponent<BoxCollider>() ?? holder.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        front.IsTrigger = true;
        front.Size = frontColliderSize;
        front.Center = new Vector3(0, 0, frontColliderSize.Z * 0.5f);
        frontSensor = holder.AddComponent<TrafficCarFrontSensor>(s => s.carController = this);

        var stop = new GameObject("ColFStop", holder.Transform) { Layer = holder.Layer };
        float quarter = frontColliderSize.Z * 0.25f;
        stop.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(frontColliderSize.X * 0.5f, frontColliderSize.Y, quarter); b.Center = new Vector3(0, 0, quarter * 0.5f); });
        stop.Transform.LocalPosition = new Vector3(0, 0, -0.25f);
        stopSensor = stop.AddComponent<TrafficCarFrontStopSensor>(s => s.carController = this);

        sideSensors.Clear();
        foreach (var def in sideColliders)
        {
            if (def.collider == null) continue;
            var box = def.collider.GetComponent<BoxCollider>() ?? def.collider.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = def.colliderSize;
            box.Center = new Vector3(def.direction == Direction.Right ? def.colliderSize.X * 0.5f : -def.colliderSize.X * 0.5f, 0, 0);
            var sensor = def.collider.AddComponent<TrafficCarSideSensor>(s => { s.carController = this; s.direction = def.direction; });
            sideSensors.Add(sensor);
        }
    }

    /// <summary>The car a collider belongs to, a trailer's too (it drives outside its car's hierarchy).</summary>
    public static TrafficCar? Of(Collider c)
    {
        var car = c.GetComponentInParent<TrafficCar>();
        if (car != null) return car;
        return c.GetComponentInParent<TrafficTrailer>()?.car;
    }

    static bool IsCarCollider(GameObject go) => go.Name == "TrafficCar" || go.Name == "TrafficContainer";

    static bool IsBlocker(Collider c) => c.CompareTag("Player") || c.CompareTag("TrafficStop") || IsCarCollider(c.GameObject);

    /// <summary>The long front sensor: follow a slower car, overtake, or slow behind the bus.</summary>
    public class TrafficCarFrontSensor : Behaviour
    {
        public TrafficCar? carController;

        /// <summary>True when the other transform faces within 60 degrees of this car's heading.</summary>
        public bool IsSameDirection(Transform other)
        {
            var car = carController;
            if (car == null) return false;
            return Vec.Angle(car.Transform.Forward, other.Forward) < 60f;
        }

        protected override void OnTriggerEnter(Collider other)
        {
            var car = carController;
            if (car == null) return;
            if (other.CompareTag("TrafficStop")) { car.LaneChangeDisabled(); return; }
            if (other.CompareTag("Player"))
            {
                if (!car.ForceDirection(false)) car.SpeedHalf();
                return;
            }
            if (!IsCarCollider(other.GameObject)) return;
            var ahead = Of(other);
            if (ahead == null || ahead == car || !IsSameDirection(other.Transform)) return;
            if (ahead.speedTarget != car.speedTarget && ahead.speedTarget > 0f) car.speedTarget = ahead.speedTarget;
            if (car.ForceDirection(ahead.isSteering)) car.SpeedReset();
        }
    }

    /// <summary>
    /// The short stop box ahead of the car: the bus, another car or a stop line in it stops the car;
    /// a bus that stays is warned every 20 s. A blocker that goes away without leaving (a car back
    /// in the pool, a stop line hidden with its light phase) releases the car as if it had left.
    /// </summary>
    public class TrafficCarFrontStopSensor : Behaviour, IOccupancyHolder
    {
        public TrafficCar? carController;
        public string triggerName = "";
        public string triggerTag = "";
        public float _triggerTimer;
        public bool trafficStop;
        /// <summary>When a blocker last stood in the box (game seconds).</summary>
        [NonSerialized] public float lastBlockerTime = float.NegativeInfinity;

        public void Reset()
        {
            _triggerTimer = 0f;
            triggerName = "";
            triggerTag = "";
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (IsBlocker(other)) TrafficOccupancy.Note(this, other);
        }

        protected override void OnTriggerStay(Collider other)
        {
            var car = carController;
            if (car == null) return;
            triggerName = other.GameObject.Name;
            triggerTag = other.GameObject.Tag;
            if (IsBlocker(other))
            {
                lastBlockerTime = Time.GameTime;
                car.MoveCar(false);
                if (other.CompareTag("TrafficStop")) trafficStop = true;
                if (other.CompareTag("Player"))
                {
                    _triggerTimer += Time.DeltaTime;
                    if (_triggerTimer >= StopTimeout)
                    {
                        _triggerTimer = -StopTimeout;
                        car.SetWarning();
                    }
                }
                return;
            }
            if (trafficStop) return;
            _triggerTimer += Time.DeltaTime;
            if (_triggerTimer >= StopTimeout)
            {
                _triggerTimer = 0f;
                car.MoveCar(true);
            }
        }

        protected override void OnTriggerExit(Collider other)
        {
            if (!IsBlocker(other)) return;
            TrafficOccupancy.Left(this, other);
            Released(other);
        }

        public void Vacated(Collider collider)
        {
            if (carController == null || !carController.GameObject.ActiveInHierarchy) return;
            Released(collider);
        }

        void Released(Collider other)
        {
            if (!other.CompareTag("TrafficStop") && trafficStop) return;
            Reset();
            carController?.MoveCar(true);
            trafficStop = false;
        }
    }

    /// <summary>Counts what occupies the neighbouring lane on one side (layers 9 to 11).</summary>
    public class TrafficCarSideSensor : Behaviour, IOccupancyHolder
    {
        public TrafficCar? carController;
        public Direction direction;
        public int colliderCount;

        public void Reset() => colliderCount = 0;

        static bool Counted(Collider c) => c.GameObject.Layer is BusKit.BusLayer or CarLayer or ObstacleLayer;

        protected override void OnTriggerEnter(Collider other)
        {
            if (!Counted(other)) return;
            colliderCount++;
            TrafficOccupancy.Note(this, other);
        }

        protected override void OnTriggerExit(Collider other)
        {
            if (!Counted(other)) return;
            colliderCount--;
            TrafficOccupancy.Left(this, other);
        }

        public void Vacated(Collider collider)
        {
            if (colliderCount > 0) colliderCount--;
        }
    }
}

/// <summary>
/// Tells holders (spawn points, waypoint items, sensors) when what they count goes away without
/// an exit: deactivating a collider raises none.
/// </summary>
public static class TrafficOccupancy
{
    public static void Note(TrafficCar.IOccupancyHolder holder, Collider other)
    {
        var car = TrafficCar.Of(other);
        if (car != null) { car.NoteInside(holder, other); return; }
        other.GetComponent<TrafficBlocker>()?.NoteInside(holder, other);
    }

    public static void Left(TrafficCar.IOccupancyHolder holder, Collider other)
    {
        var car = TrafficCar.Of(other);
        if (car != null) { car.NoteLeft(holder, other); return; }
        other.GetComponent<TrafficBlocker>()?.NoteLeft(holder, other);
    }
}

/// <summary>A stop line or another hold point that may be hidden while something waits at it.</summary>
public class TrafficBlocker : Behaviour
{
    [NonSerialized] readonly List<(TrafficCar.IOccupancyHolder holder, Collider collider)> inside = new(4);

    public void NoteInside(TrafficCar.IOccupancyHolder holder, Collider collider)
    {
        foreach (var e in inside) if (e.holder == holder && e.collider == collider) return;
        inside.Add((holder, collider));
    }

    public void NoteLeft(TrafficCar.IOccupancyHolder holder, Collider collider)
    {
        for (int i = inside.Count - 1; i >= 0; i--)
            if (inside[i].holder == holder && inside[i].collider == collider) inside.RemoveAt(i);
    }

    protected override void OnDisable()
    {
        while (inside.Count > 0)
        {
            var e = inside[^1];
            inside.RemoveAt(inside.Count - 1);
            e.holder.Vacated(e.collider);
        }
    }
}

/// <summary>Marks a trailer body with its car while it trails on the road outside the car's hierarchy.</summary>
public class TrafficTrailer : Behaviour
{
    public TrafficCar? car;
}
