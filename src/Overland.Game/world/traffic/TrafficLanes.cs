/*
 * Steers pooled traffic cars by means of trigger colliders placed along the road. A selector's
 * Awake turns its child objects into lanes and, when it is spawnable, the points of each lane into
 * items whose TrySpawn can put a new car there. Arriving cars are handed a list of points or are
 * made to change lanes, and the connection, target, signal, speed and reset triggers alter them
 * further along. The handlers recognise a car by its TrafficCar object or by its WPSensor, then
 * find the TrafficCar component through the collider's parents and act on that.
 */
using System.Globalization;

namespace Overland;

/// <summary>A waypoint lane's points in driving order.</summary>
public class TrafficLaneWPContainer : Behaviour
{
    public bool drawGizmos = true;
    public List<Transform> waypoints = new();
}

/// <summary>A lane of a selector: its id and its points, which can be made spawnable.</summary>
public class TrafficLaneWP : Behaviour
{
    public int laneId = 1;
    public TrafficLaneWPContainer? container;
    /// <summary>
    /// Filled by SpawnableWaypoints in driving order. Items reach the points ahead of them by
    /// position in this list, so its order must not change.
    /// </summary>
    public List<TrafficLaneWPItem> waypoints = new();

    public const float ItemRadius = 2f;

    /// <summary>Makes every point of the lane a waypoint item that the waypoint spawner can try.</summary>
    public void SpawnableWaypoints(float spawnChance, bool isHalfSpeed, float rotationMultiplier)
    {
        // Without a container the item list stays empty, and TrySpawn has nothing to work from.
        if (container == null) return;
        for (int i = 0; i < container.waypoints.Count; i++)
        {
            var point = container.waypoints[i];
            if (point == null) continue;
            var go = point.GameObject;
            // A point that already has a sphere collider keeps it, but its trigger flag and radius
            // are overwritten here.
            var sphere = go.GetComponent<SphereCollider>() ?? go.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
            sphere.Radius = ItemRadius;
            go.Tag = "WP";
            go.Layer = TrafficLayers.Waypoint;
            var item = go.AddComponent<TrafficLaneWPItem>(it =>
            {
                it.index = i;
                it.wp = this;
                it.spawnChance = spawnChance;
                it.isHalfSpeed = isHalfSpeed;
                it.rotationMultiplier = rotationMultiplier;
            });
            waypoints.Add(item);
        }
    }
}

/// <summary>One spawnable point of a waypoint lane; a car on it blocks spawning just ahead of it.</summary>
public class TrafficLaneWPItem : Behaviour, TrafficCar.IOccupancyHolder
{
    public int index;
    public TrafficLaneWP? wp;
    public float spawnChance;
    public bool isHalfSpeed;
    public bool isSpawnableNow = true;
    public float rotationMultiplier;
    /// <summary>
    /// How many points ahead of this one must be free for a spawn, and how many a car entering here
    /// marks as blocked.
    /// </summary>
    public int notSpawnableCount = 3;

    /// <summary>
    /// Counts the lane's items, not the container's points; 0 while the item has no lane.
    /// </summary>
    int Count => wp?.waypoints.Count ?? 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != "TrafficCar" || wp == null) return;
        isSpawnableNow = false;
        // Blocks the points ahead only when all of them exist. With 10 items and a count of 3,
        // index 6 blocks 7, 8 and 9, while index 7 blocks just itself.
        if (index + notSpawnableCount < Count)
            for (int k = 1; k <= notSpawnableCount; k++) wp.waypoints[index + k].isSpawnableNow = false;
        TrafficOccupancy.Note(this, other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name != "TrafficCar") return;
        // Frees this item alone. The points that were blocked ahead are freed by their own exit or
        // Vacated calls, as the car passes over them.
        isSpawnableNow = true;
        TrafficOccupancy.Left(this, other);
    }

    /// <summary>A car returned while on the item frees it, as its leaving would.</summary>
    public void Vacated(Collider collider) => isSpawnableNow = true;

    /// <summary>One spawn attempt here; true when a car was sent along the lane.</summary>
    public bool TrySpawn()
    {
        var lane = wp;
        if (lane == null || lane.container == null) return false;
        int count = Count;
        // Applies the same bounds test as OnTriggerEnter, so near the lane's end only the item's
        // own flag counts.
        if (notSpawnableCount > 0 && index + notSpawnableCount < count)
            for (int k = 1; k <= notSpawnableCount; k++)
                if (!lane.waypoints[index + k].isSpawnableNow) return false;
        if (!isSpawnableNow) return false;
        // A spawnChance of 0.25 needs a roll above 0.75. The roll comes after the occupancy
        // checks, so a blocked point uses up no random number.
        if (!(Rng.Value > 1f - spawnChance)) return false;
        // The last point has no next point to drive to: in a lane of 5 items, index 4 never
        // spawns.
        if (index >= count - 1) return false;
        var car = TrafficSpawner.ins?.Spawn(1, Transform);
        if (car == null) return false;
        car.SetRotationMultiplier(rotationMultiplier);
        car.LaneChangeDisabled();
        car.targets = lane.container.waypoints;
        // The car starts on this point, so its first target is the one after it.
        car.currentTarget = index + 1;
        car.steerType = TrafficCar.SteerType.Waypoint;
        car.isSteering = true;
        if (isHalfSpeed) car.SpeedHalf();
        return true;
    }
}

/// <summary>A forced lane change a selector applies to cars arriving on a lane.</summary>
[Serializable]
public class TrafficLaneChange
{
    public int fromLaneId = 1;
    public int toLaneId = 1;
    public int waitTime = 1;
}

/// <summary>
/// At a road piece's entry: puts arriving cars onto the waypoint lane of their lane id, or forces
/// lane changes and switches lane spawn points on and off.
/// </summary>
public class TrafficLaneWPSelector : Behaviour
{
    public bool isSpawnable;
    public float spawnChance = 0.5f;
    public bool followWaypoints = true;
    public bool followRandom;
    /// <summary>
    /// Read only when followRandom is set: a roll above this value leaves the car off the lane, so
    /// a higher value sends more cars along it.
    /// </summary>
    public float followRandomValue = 0.5f;
    public List<TrafficLaneWP> trafficLanes = new();
    /// <summary>
    /// Only false has an effect on arriving cars; true does not switch lane changing back on.
    /// </summary>
    public bool isLaneChangeEnabled = true;
    public bool isHalfSpeed;
    public int rotationMultiplier = 1;
    public List<TrafficLaneChange> laneChanges = new();
    public int[] enableLaneSpawn = Array.Empty<int>();
    public int[] disableLaneSpawn = Array.Empty<int>();

    protected override void Awake()
    {
        // Lane-change selectors need no child lanes, so their children are not examined and may
        // have any name.
        if (!followWaypoints) return;
        trafficLanes.Clear();
        // The lanes and their containers must exist before this runs; TrafficRoadKit builds them
        // first and adds the selector last.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            // The lane id comes from the child's name: "Lane3" leaves "3" and gives id 3. A child
            // whose remainder is not an integer stops the set-up with an exception.
            var digits = child.Name.Replace("Lane", "", StringComparison.Ordinal);
            if (!int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                throw new FormatException(Name + ": the lane '" + child.Name + "' has no number");
            // The container is assigned before SpawnableWaypoints is called, since that returns at
            // once without one.
            var lane = child.GameObject.AddComponent<TrafficLaneWP>(l => { l.laneId = id; l.container = child.GameObject.GetComponent<TrafficLaneWPContainer>(); });
            if (isSpawnable) lane.SpawnableWaypoints(spawnChance, isHalfSpeed, rotationMultiplier);
            trafficLanes.Add(lane);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("WPSensor")) return;
        var car = other.GetComponentInParent<TrafficCar>();
        if (car == null) return;
        car.DisableSignals();
        car.SetRotationMultiplier(rotationMultiplier);
        if (isHalfSpeed) car.SpeedHalf(); else car.SpeedReset();
        if (!isLaneChangeEnabled) car.LaneChangeDisabled();
        var spawn = car.trafficCarSpawn;
        // A car with no spawn point record is treated as being on lane 1.
        int laneId = spawn?.currentLaneId ?? 1;
        if (followWaypoints)
        {
            TrafficLaneWP? lane = null;
            // The first lane with a matching id wins. If none matches, the car is not steered,
            // though the signal, speed and turning changes above still apply.
            for (int i = 0; i < trafficLanes.Count && lane == null; i++) if (trafficLanes[i].laneId == laneId) lane = trafficLanes[i];
            bool follow = !(followRandom && Rng.Value > followRandomValue);
            if (follow && lane?.container != null) car.SteerDirection(lane.container.waypoints, 0);
            // A waypoint selector ends here, so laneChanges and the two spawn lists matter only
            // when followWaypoints is false.
            return;
        }
        // Compares against the lane id read on arrival. With changes 1 to 2 and 2 to 3, a car from
        // lane 1 gets only the first.
        foreach (var change in laneChanges)
            if (change.fromLaneId == laneId) car.ForceDirection(change.toLaneId, change.waitTime);
        var pool = TrafficSpawner.ins;
        if (pool == null || spawn == null) return;
        // Switches points only on the arriving car's own carriageway. Enabling goes first, so an
        // id in both lists ends up disabled.
        foreach (int id in enableLaneSpawn) pool.SetSpawnPointStatus(spawn.currentLanePosition, id, true);
        foreach (int id in disableLaneSpawn) pool.SetSpawnPointStatus(spawn.currentLanePosition, id, false);
    }
}

/// <summary>At a lane's end: sends an arriving car left, straight on or to one of several exits.</summary>
public class TrafficLaneConnection : Behaviour
{
    /// <summary>
    /// The handler tests for Straight and treats any other value as left, so a new member would
    /// turn left until given its own branch.
    /// </summary>
    public enum Direction { Left = 0, Straight = 1 }

    public Transform? leftConnection, straightConnection;
    public bool multipleConnection;
    public List<Transform> connections = new();

    protected override void Awake()
    {
        // A sphere collider already on the object is kept with its own radius and trigger flag.
        if (GetComponent<SphereCollider>() == null) GameObject.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1f; });
    }

    protected override void Start()
    {
        // An empty list is only logged here; it becomes an exception when the first car arrives.
        if (multipleConnection && connections.Count == 0) Log.Error("Add Connection Points!");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != "WPSensor") return;
        var car = other.GetComponentInParent<TrafficCar>();
        if (car == null) return;
        if (multipleConnection)
        {
            if (connections.Count == 0) throw new InvalidOperationException(Name + ": Add Connection Points!");
            var chosen = connections[Rng.Range(0, connections.Count)];
            car.SetRotationMultiplier(4f);
            car.SteerDirection(chosen);
            return;
        }
        if (EnumExtensions.RandomEnumValue<Direction>() == Direction.Straight)
        {
            // The draw does not look at which exits exist. If the drawn one is not set, the car
            // carries on unchanged.
            if (straightConnection != null) car.SteerDirection(straightConnection);
        }
        else if (leftConnection != null)
        {
            car.SetRotationMultiplier(4f);
            car.SteerDirection(leftConnection);
            car.SetSignal(TrafficCar.Signal.left, true);
        }
    }
}

/// <summary>Hands an arriving car back to lane-change mode with this trigger's heading.</summary>
public class TrafficLaneWPReset : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != "TrafficCar") return;
        var car = other.GetComponentInParent<TrafficCar>();
        if (car == null) return;
        // The car takes its heading from this object, so the trigger must be rotated to face along
        // the lane.
        car.startRotation = Transform.EulerAngles;
        car._halfspeed = false;
        car.SetRotationMultiplier(1f);
        // Speed and lane-change permission come back from the values kept on the car, not from
        // fixed defaults.
        car.speedTarget = car._oldSpeed;
        car.steerType = TrafficCar.SteerType.LaneChange;
        car.laneChangeEnabled = car._oldLaneChangeEnabled;
    }
}

/// <summary>Sends an arriving car toward one target.</summary>
public class TrafficCarTarget : Behaviour
{
    public Transform? target;
    public int rotationMultiplier = 3;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != "WPSensor" || target == null) return;
        var car = other.GetComponentInParent<TrafficCar>();
        if (car == null) return;
        car.SteerDirection(target);
        car.SetRotationMultiplier(rotationMultiplier);
    }
}

/// <summary>Sets a passing car's indicator (and its turning rate with it).</summary>
public class SignalChanger : Behaviour
{
    public TrafficCar.Signal signal;
    public bool status;

    protected override void Awake()
    {
        if (GetComponent<SphereCollider>() == null) GameObject.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 2f; });
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != "TrafficCar") return;
        var car = other.GetComponentInParent<TrafficCar>();
        if (car == null) return;
        car.SetSignal(signal, status);
        // Switching a signal on also raises the turning rate, so a second trigger with status
        // false is needed after the bend to undo both.
        if (status) car.SetRotationMultiplier(5f); else car.RotationMultiplierReset();
    }
}

/// <summary>Slows a passing car to two thirds of its cruising speed, or gives it back.</summary>
public class SpeedChanger : Behaviour
{
    public bool isHalfSpeed;
    public SphereCollider? myCollider;

    protected override void Awake()
    {
        // Unlike SignalChanger, this one reuses an existing sphere but forces it to be a trigger
        // of radius 2.
        myCollider = GetComponent<SphereCollider>() ?? GameObject.AddComponent<SphereCollider>();
        myCollider.IsTrigger = true;
        myCollider.Radius = 2f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != "TrafficCar") return;
        var car = other.GetComponentInParent<TrafficCar>();
        if (car == null) return;
        if (isHalfSpeed) car.SpeedHalf(); else car.SpeedReset();
    }
}

/// <summary>Returns the cars that enter (or leave) it to the pool.</summary>
public class CarDestroyer : Behaviour
{
    /// <summary>
    /// The two flags are independent. The defaults take cars as they enter, which is how
    /// TrafficRig's front and back destroyers work.
    /// </summary>
    public bool onEnter = true;
    public bool onExit;

    protected override void OnTriggerEnter(Collider other)
    {
        if (onEnter && other.GameObject.Name == "TrafficCar") other.GetComponentInParent<TrafficCar>()?.ReturnToPool();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (onExit && other.GameObject.Name == "TrafficCar") other.GetComponentInParent<TrafficCar>()?.ReturnToPool();
    }
}
