using System.Numerics;

namespace Overland.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or sweep found.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public Collider Collider { get; }
    /// <summary>Where the ray met the surface (for a sphere cast, where the sphere touched it).</summary>
    public Vector3 Point { get; }
    /// <summary>Surface normal at the point, facing the ray.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance along the ray from its origin.</summary>
    public float Distance { get; }
    /// <summary>The body the collider moves with, if any.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The body's transform when the collider has one, else the collider's own.</summary>
    public Transform Transform => Rigidbody is { } rb ? rb.Transform : Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>Bit masks of physics layers (GameObject.Layer 0-31).</summary>
public static class LayerMask
{
    public static int Of(int layer) => 1 << (layer & 31);
    public static int Of(int a, int b) => Of(a) | Of(b);
    public static int Of(int a, int b, int c) => Of(a) | Of(b) | Of(c);
    public static int Of(params int[] layers) { int m = 0; foreach (var l in layers) m |= Of(l); return m; }
    public static bool Contains(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;
}

/// <summary>
/// Queries and settings of the physics world of the running engine: rays, sphere casts and
/// overlaps with layer masks, gravity, and which layers collide with which.
/// </summary>
public static class Physics
{
    /// <summary>Layer 2 is left out of ray casts by default (and of mouse picking).</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = -1;

    static PhysicsWorld? World => PhysicsWorld.CurrentOrNull;

    public static Vector3 Gravity
    {
        get => World?.Gravity ?? new Vector3(0, -9.81f, 0);
        set { var w = World; if (w != null) w.Gravity = value; }
    }

    /// <summary>Whether queries report triggers when they do not say (true by default).</summary>
    public static bool QueriesHitTriggers
    {
        get => World?.QueriesHitTriggers ?? true;
        set { var w = World; if (w != null) w.QueriesHitTriggers = value; }
    }

    /// <summary>Whether queries first bring colliders up to date with transforms moved since the last step (true by default).</summary>
    public static bool AutoSyncTransforms
    {
        get => World?.AutoSyncTransforms ?? true;
        set { var w = World; if (w != null) w.AutoSyncTransforms = value; }
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World?.IgnoreLayerCollision(layer1, layer2, ignore);
    /// <summary>Room for so many touching pairs at once (a scene that will be busy reserves it while it loads).</summary>
    public static void ReservePairs(int count) => World?.ReservePairs(count);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World?.GetIgnoreLayerCollision(layer1, layer2) ?? false;
    /// <summary>Keeps two colliders from touching each other (triggers and collisions); undone with false.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World?.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => World?.GetIgnoreCollision(a, b) ?? false;

    /// <summary>Every body on an object of the scene, active or not, enabled or not, in no set order.</summary>
    public static void GetBodies(Scene scene, List<Rigidbody> results)
    {
        var core = EngineCore.Current;
        if (core == null) { results.Clear(); return; }
        EngineCore.Gather(core.allBodies, scene, false, results);
    }

    /// <summary>Brings every collider up to date with its transform now.</summary>
    public static void SyncTransforms() => World?.SyncAll();

    /// <summary>
    /// Tells the world that everything was moved by an offset (a floating origin), so kinematic
    /// bodies do not read the jump as speed.
    /// </summary>
    public static void OriginShifted(Vector3 offset) => World?.OriginShifted(offset);

    // ---- rays ------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null) { hit = default; return false; }
        return w.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray crosses, nearest first (allocates; see <see cref="RaycastNonAlloc(Ray, RaycastHit[], float, int, QueryTriggerInteraction)"/>).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers) ?? Array.Empty<RaycastHit>();

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.RaycastAll(origin, direction, maxDistance, layerMask, triggers) ?? Array.Empty<RaycastHit>();

    /// <summary>Fills the array with the nearest hits, nearest first; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, triggers) ?? 0;

    // ---- sweeps ----------------------------------------------------------------------------

    /// <summary>Sweeps a sphere along a ray; colliders it overlaps at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = World;
        if (w == null) { hit = default; return false; }
        return w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    // ---- overlaps --------------------------------------------------------------------------

    /// <summary>Colliders touching or inside the sphere (allocates; see the NonAlloc form).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.Overlap(WorldShape.Sphere(center, radius), layerMask, triggers) ?? Array.Empty<Collider>();

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.OverlapNonAlloc(WorldShape.Sphere(center, radius), results, layerMask, triggers) ?? 0;

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.Check(WorldShape.Sphere(center, radius), layerMask, triggers) ?? false;

    /// <summary>Colliders touching or inside the turned box (half extents in world units).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.Overlap(WorldShape.Box(center, halfExtents, orientation), layerMask, triggers) ?? Array.Empty<Collider>();

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents)
        => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.OverlapNonAlloc(WorldShape.Box(center, halfExtents, orientation), results, layerMask, triggers) ?? 0;

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World?.Check(WorldShape.Box(center, halfExtents, orientation), layerMask, triggers) ?? false;
}
