namespace Overland;

/// <summary>
/// The passengers of one stop (a terminal point, a rest area): it spawns the waiting group at its
/// spawn points, walks it along the stop's path to the bus door and on to the seats, or takes the
/// bus's seated passengers over and walks them out to the stop's end point. The walk-completed
/// event fires on time (each figure starts <see cref="waitSequence"/> after the one before, then
/// <see cref="waitAfterSequence"/>), not on arrival.
/// Stop object: child 0 holds the spawn points, child 1 the waypoints (from the waiting place to
/// the door), child 2 a camera point; below it "PassengerEnd" and, optionally, "Luggages".
/// </summary>
public class PassengerManager : Behaviour
{
    public bool spawnPassengersOnStart;
    public bool walkPassengersOnStart;
    public List<GameObject> figureTemplates = new();
    public float waitSequence = 1.5f;
    public float waitAfterSequence = 5f;
    public bool showPassengers = true, drawGizmos, enableEditWaypoint, enableEditPassengers;
    public List<Transform> waypoints = new();
    public List<Transform> spawnPoints = new();
    public EngineEvent onPassengersWalkCompleted = new();
    public List<Passenger> passengers = new();
    public Transform? cameraTransform;
    public Transform? passengerEndPoint;
    public GameObject? luggages;

    [NonSerialized] Routine? walkRoutine;
    readonly List<GameObject> usedTemplates = new();
    readonly List<GameObject> freeTemplates = new();
    readonly List<Renderer> luggageRenderers = new();

    /// <summary>The walk sequence is running.</summary>
    public bool Walking => walkRoutine is { IsRunning: true };

    protected override void Awake()
    {
        passengers.Clear();
        FindParts();
        if (spawnPassengersOnStart) SpawnPassengers();
        if (walkPassengersOnStart) WalkPassengers();
    }

    /// <summary>Reads the stop's parts from its children (again after a layout has been built).</summary>
    public void FindParts()
    {
        var t = Transform;
        spawnPoints.Clear();
        waypoints.Clear();
        if (t.ChildCount > 0) for (int i = 0; i < t.GetChild(0).ChildCount; i++) spawnPoints.Add(t.GetChild(0).GetChild(i));
        if (t.ChildCount > 1) for (int i = 0; i < t.GetChild(1).ChildCount; i++) waypoints.Add(t.GetChild(1).GetChild(i));
        cameraTransform = t.ChildCount > 2 ? t.GetChild(2) : null;
        passengerEndPoint = GameObject.FindChild("PassengerEnd")?.Transform;
        luggages = GameObject.FindChild("Luggages");
        luggages?.SetActive(false);
    }

    /// <summary>One figure at each spawn point; models repeat only after every model has appeared.</summary>
    public void SpawnPassengers()
    {
        luggages?.SetActive(true);
        if (figureTemplates.Count == 0) figureTemplates.AddRange(PassengerFigures.Templates());
        if (figureTemplates.Count == 0) { Log.Error("PassengerManager: no figure templates"); return; }
        foreach (var point in spawnPoints)
        {
            if (point == null) continue;
            var template = NextTemplate();
            var figure = Instantiate(template);
            figure.Tag = "Passenger";
            figure.Transform.SetParent(point, false);
            figure.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            figure.AddComponent<CapsuleCollider>(c => { c.IsTrigger = true; c.Radius = 0.3f; c.Height = 2f; c.Center = new Vector3(0, 1f, 0); });
            figure.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
            var p = figure.GetComponent<Passenger>() ?? figure.AddComponent<Passenger>();
            passengers.Add(p);
        }
    }

    GameObject NextTemplate()
    {
        if (usedTemplates.Count >= figureTemplates.Count) usedTemplates.Clear();
        freeTemplates.Clear();
        foreach (var t in figureTemplates) if (!usedTemplates.Contains(t)) freeTemplates.Add(t);
        var pick = freeTemplates[Rng.Range(0, freeTemplates.Count)];
        usedTemplates.Add(pick);
        return pick;
    }

    /// <summary>Walks the group to the bus (boarding, and the return from a rest).</summary>
    public void WalkPassengers()
    {
        StopCoroutine(walkRoutine);
        walkRoutine = StartCoroutine(WalkSequence(false));
    }

    /// <summary>Takes the bus's seated passengers over and, 2 s later, walks them out.</summary>
    public void ExitPassengers()
    {
        var seats = GameManager.ins?.vehicleBody?.passengerSeats;
        passengers.Clear();
        if (seats != null)
        {
            passengers.AddRange(seats.passengers);
            seats.ClearPassengers();
        }
        StopCoroutine(walkRoutine);
        walkRoutine = this.RunAfter(() => walkRoutine = StartCoroutine(WalkSequence(true)), 2f);
    }

    IEnumerator WalkSequence(bool exit)
    {
        bool low = AutoQuality.IsLowDevice();
        if (low) foreach (var p in passengers) if (p) p.GameObject.SetActive(true);
        var wait = new WaitForSeconds(waitSequence);
        var seats = GameManager.ins?.vehicleBody?.passengerSeats;
        // figures still walking about (back from a rest, with the seats already their last target)
        // stand until their turn, so that each walks the path to the door and none heads for its
        // seat straight across the bus's lane
        if (!exit)
            foreach (var p in passengers)
                if (p && p.animationState == Passenger.Animation.Walking && (seats == null || !seats.passengers.Contains(p))) p.Walk(false);
        for (int i = 0; i < passengers.Count; i++)
        {
            var p = passengers[i];
            if (!p) continue;
            p.AddWaypoints(waypoints);
            yield return wait;
            // a figure already seated (the bus left with it) stays in its seat
            if (!p || (!exit && seats != null && seats.passengers.Contains(p))) continue;
            if (exit)
            {
                p.ReverseWaypoints();
                p.Transform.SetParent(Transform, true);
                p.lastTarget = passengerEndPoint;
                var door = seats?.spawnPoint;
                if (door != null) p.Transform.SetPositionAndRotation(door.Position, door.Rotation);
                p.GameObject.SetActive(true);
            }
            p.Walk(true);
            yield return null;
        }
        yield return new WaitForSeconds(waitAfterSequence);
        walkRoutine = null;
        // boarding is over on time: whoever is still on the way to the door gets in now
        if (!exit && seats != null && !(GameManager.ins is { InEndArea: true } or { InRestArea: true }))
            foreach (var p in passengers)
                if (p && !seats.passengers.Contains(p)) seats.Seat(p);
        onPassengersWalkCompleted.Invoke();
        if (low) foreach (var p in passengers) if (p) p.GameObject.SetActive(false);
    }

    /// <summary>Ends a walk sequence that is still starting figures (the walk-completed event does not fire).</summary>
    public void StopWalking()
    {
        StopCoroutine(walkRoutine);
        walkRoutine = null;
    }

    /// <summary>The action becomes the only listener of the walk-completed event.</summary>
    public void OnPassengersWalkCompleted(Action action)
    {
        onPassengersWalkCompleted.RemoveAllListeners();
        onPassengersWalkCompleted.AddListener(action);
    }

    public void SetLastTargetToPassengers(Transform? target)
    {
        foreach (var p in passengers) if (p) p.lastTarget = target;
    }

    /// <summary>The renderers of the stop's luggage pile.</summary>
    public List<Renderer> GetLuggages()
    {
        luggageRenderers.Clear();
        luggages?.GetComponentsInChildren(luggageRenderers, true);
        return luggageRenderers;
    }
}
