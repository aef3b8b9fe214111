namespace Overland;

/// <summary>The bus joins the highway: bending, lane traffic and streaming on; ramp traffic off.</summary>
public class HighwayEnterTriger : Behaviour
{
    public bool playerEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        if (playerEnter || !other.CompareTag("Player")) return;
        playerEnter = true;
        var bend = AutoWorldBend.ins;
        if (bend != null) bend.active = true;
        var traffic = TrafficSpawner.ins;
        if (traffic != null)
        {
            traffic.active = true;
            traffic.ResetSpawnPoints();
        }
        var roads = RoadManager.ins;
        if (roads != null) roads.active = true;
        TrafficWPSpawner.ins?.Disable();
    }
}

/// <summary>Sends the ramp's waypoint cars back to the pool once the bus is on the highway.</summary>
public class HighwayEnterTriger2 : Behaviour
{
    public bool playerEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        if (playerEnter || !other.CompareTag("Player")) return;
        playerEnter = true;
        TrafficSpawner.ins?.ReturnWaypointCarsToPool();
    }
}

/// <summary>The bus leaves the highway: bending and lane traffic off, ramp traffic on.</summary>
public class HighwayExitTriger : Behaviour
{
    public bool playerEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        if (playerEnter || !other.CompareTag("Player")) return;
        playerEnter = true;
        AutoWorldBend.ins?.Disable();
        var traffic = TrafficSpawner.ins;
        if (traffic != null) traffic.active = false;
        var roads = RoadManager.ins;
        if (roads != null && !roads.isRoadX) roads.active = false;
        var wp = TrafficWPSpawner.ins;
        if (wp != null)
        {
            wp.Enable();
            traffic?.ReturnLaneCarsToPool();
        }
    }
}

/// <summary>
/// Moves the world back toward the origin whenever its carrier has gone more than
/// <see cref="threshold"/> from it in x and z, so positions stay precise on a long route. Roots
/// tagged "FloatOrigin" and "Player" are moved by translation only: nothing under them is hidden,
/// so their routines, triggers and tweens keep running.
/// </summary>
public class FloatingOrigin : Behaviour
{
    public float threshold = 100f;
    public float physicsThreshold = 1000f;
    public float defaultSleepThreshold = 0.14f;
    public Particle[] parts = Array.Empty<Particle>();
    public Transform? myTransform;
    public float sqrThreshold;

    /// <summary>Raised after each shift with the offset the world moved by.</summary>
    public static event Action<Vector3>? Shifted;

    readonly List<ParticleSystem> particleScratch = new();
    readonly List<Rigidbody> bodyScratch = new();

    protected override void Start()
    {
        myTransform = Transform;
        sqrThreshold = threshold * threshold;
    }

    protected override void LateUpdate() => Recentre();

    /// <summary>Shifts the world when the carrier is beyond the threshold; true when it did.</summary>
    public bool Recentre()
    {
        if (sqrThreshold <= 0f) sqrThreshold = threshold * threshold;
        var t = myTransform ?? Transform;
        var p = t.Position;
        p.Y = 0f;
        if (p.LengthSquared() <= sqrThreshold) return false;
        Shift(-p);
        return true;
    }

    /// <summary>Moves the tagged roots by an offset and redraws what keeps world positions.</summary>
    public void Shift(Vector3 offset)
    {
        var roots = GameObject.Scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.CompareTag("FloatOrigin") || r.CompareTag("Player")) r.Transform.Position += offset;
        }
        var manager = RoadManager.ins;
        if (manager != null)
            foreach (var line in manager.lineRenderers)
                if (line) line.Set();
        Physics.OriginShifted(offset);
        ShiftParticles(offset);
        if (physicsThreshold > 0f)
        {
            float limit = physicsThreshold * physicsThreshold;
            Physics.GetBodies(GameObject.Scene, bodyScratch);
            foreach (var body in bodyScratch)
                body.SleepThreshold = body.Transform.Position.LengthSquared() > limit ? float.MaxValue : defaultSleepThreshold;
            bodyScratch.Clear();
        }
        Shifted?.Invoke(offset);
    }

    void ShiftParticles(Vector3 offset)
    {
        ParticleSystem.GetActive(GameObject.Scene, particleScratch);
        foreach (var ps in particleScratch) ShiftParticles(ps, offset);
        particleScratch.Clear();
    }

    /// <summary>Moves the live particles of a world-space system with the world.</summary>
    void ShiftParticles(ParticleSystem ps, Vector3 offset)
    {
        if (ps.SimulationSpace != ParticleSpace.World || ps.MaxParticles < 1) return;
        bool wasPlaying = ps.IsPlaying;
        if (!ps.IsPaused) ps.Pause();
        if (parts.Length < ps.MaxParticles) parts = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(parts);
        for (int i = 0; i < n; i++) parts[i].Position += offset;
        ps.SetParticles(parts, n);
        if (wasPlaying) ps.Play();
    }
}
