using System.Numerics;

namespace Overland.Engine;

/// <summary>
/// A shape on an object that takes part in triggers, collisions and ray casts. It joins the
/// physics world while it is enabled on an active object; switching it off (or deactivating or
/// destroying its object) takes it out without exit events.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger;
    Vector3 center;
    float friction = 0.6f, bounciness;

    // world state, kept by the physics world
    internal PhysicsWorld? world;
    internal int registryIndex = -1;
    internal int bodyListIndex = -1;
    internal Rigidbody? body;
    internal WorldShape shape;
    internal int seenTransformVersion = -1;
    internal bool shapeDirty = true;
    internal int queryMark;
    internal int pairCount;
    internal bool queuedForSync;
    internal bool gridOversized;
    internal int gridSlot = -1, gridLayer;
    // pairs with this collider kept apart by IgnoreCollision
    internal int ignoredPairs;
    internal int gridX0 = 1, gridZ0, gridX1, gridZ1;
    // grows when the shape's settings or the trigger flag change
    internal int shapeEdits;
    // where it rode at the last step: the root of its hierarchy, that root's scale, and the sum of
    // the edits of its own settings and of the local poses between it and the root
    internal Transform? rigidRoot;
    internal Vector3 rigidRootScale;
    internal int rigidKey, rigidSeenStep = -1, rigidSteadyStep = -1;
    // an oversized body collider's static colliders that may meet it: those in a box around it
    internal ColliderBuffer? farStatics;
    internal Vector3 farMin, farMax;
    internal int farVersion = -1;

    private protected Collider() { }

    /// <summary>A trigger reports overlaps and never pushes or is pushed.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            shapeEdits++;
            if (world != null)
            {
                // a queued trigger that turns solid must be synced by the next query that skips triggers
                if (queuedForSync && !value) world.solidsQueued++;
                world.Reclassify(this);
            }
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    /// <summary>How much sliding along this collider is slowed (0 ice .. 1 rubber), averaged with the other side.</summary>
    public float Friction { get => friction; set => friction = Mathx.Clamp01(value); }

    /// <summary>How much of the approach speed comes back after a hit (0..1); the larger side counts.</summary>
    public float Bounciness { get => bounciness; set => bounciness = Mathx.Clamp01(value); }

    /// <summary>The enabled body this collider moves with (on its own object or the nearest parent), if any.</summary>
    public Rigidbody? AttachedRigidbody => world != null ? body : PhysicsWorld.FindBody(Transform);

    /// <summary>True while the collider takes part in the physics world.</summary>
    public bool IsInWorld => world != null;

    /// <summary>The world-space box around the shape.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var s = CurrentShape();
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>The point of the collider nearest to a world position (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var s = CurrentShape();
        return Shapes.ClosestPoint(s, position);
    }

    /// <summary>A ray against this collider alone (triggers included); rays from inside miss.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var s = CurrentShape();
        if (Shapes.Ray(s, ray.Origin, ray.Direction, maxDistance, out float t, out var n))
        {
            hit = new RaycastHit(this, ray.Origin + ray.Direction * t, n, t);
            return true;
        }
        hit = default;
        return false;
    }

    private protected void ShapeChanged()
    {
        shapeDirty = true;
        shapeEdits++;
        world?.QueueSync(this);
    }

    internal WorldShape CurrentShape()
    {
        if (world != null)
        {
            world.Sync(this);
            return shape;
        }
        var s = default(WorldShape);
        BuildShape(ref s);
        return s;
    }

    /// <summary>Writes the shape in world space from the current transform (every field of it).</summary>
    internal abstract void BuildShape(ref WorldShape s);

    protected sealed override void OnEnable() => PhysicsWorld.Current.Register(this);

    protected sealed override void OnDisable() => world?.Unregister(this);

    /// <summary>The centre in world space, the world lengths of the object's local unit axes and their directions.</summary>
    private protected void Axes(out Vector3 worldCenter, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 scale)
    {
        var t = Transform;
        ref readonly var m = ref t.WorldMatrix;
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(rx.Length(), ry.Length(), rz.Length());
        worldCenter = Vector3.Transform(center, m);
        if (scale.X > 1e-9f && scale.Y > 1e-9f && scale.Z > 1e-9f)
        {
            ax = rx / scale.X; ay = ry / scale.Y; az = rz / scale.Z;
            return;
        }
        // a flattened axis keeps the direction of the turn alone
        var rot = t.Rotation;
        ax = scale.X > 1e-9f ? rx / scale.X : Vector3.Transform(Vector3.UnitX, rot);
        ay = scale.Y > 1e-9f ? ry / scale.Y : Vector3.Transform(Vector3.UnitY, rot);
        az = scale.Z > 1e-9f ? rz / scale.Z : Vector3.Transform(Vector3.UnitZ, rot);
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        var c = (Collider)target;
        c.isTrigger = isTrigger;
        c.center = center;
        c.friction = friction;
        c.bounciness = bounciness;
    }
}

/// <summary>A box, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    /// <summary>Edge lengths in the object's local space.</summary>
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }

    internal override void BuildShape(ref WorldShape s)
    {
        Axes(out var c, out var ax, out var ay, out var az, out var scale);
        s = default;
        s.Kind = ShapeKind.Box;
        s.Center = c;
        s.AxisX = ax; s.AxisY = ay; s.AxisZ = az;
        s.Half = Vector3.Abs(size) * 0.5f * scale;
        s.ComputeBounds();
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        ((BoxCollider)target).size = size;
    }
}

/// <summary>A sphere; its radius grows with the largest scale of its object.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    internal override void BuildShape(ref WorldShape s)
    {
        Axes(out var c, out _, out _, out _, out var scale);
        float r = MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        s = default;
        s.SetSphere(c, r);
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        ((SphereCollider)target).radius = radius;
    }
}

/// <summary>A capsule along one local axis: a segment swept by a sphere.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    int direction = 1;

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    /// <summary>Full length including both round ends.</summary>
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    public int Direction { get => direction; set { direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override void BuildShape(ref WorldShape s)
    {
        Axes(out var c, out var ax, out var ay, out var az, out var scale);
        Vector3 axis; float along, across;
        if (direction == 0) { axis = ax; along = scale.X; across = MathF.Max(scale.Y, scale.Z); }
        else if (direction == 1) { axis = ay; along = scale.Y; across = MathF.Max(scale.X, scale.Z); }
        else { axis = az; along = scale.Z; across = MathF.Max(scale.X, scale.Y); }
        float r = MathF.Abs(radius) * across;
        float half = MathF.Max(MathF.Abs(height) * along * 0.5f - r, 0f);
        s = default;
        s.SetCapsule(c - axis * half, c + axis * half, r);
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        var c = (CapsuleCollider)target;
        c.radius = radius; c.height = height; c.direction = direction;
    }
}

/// <summary>
/// What a collision callback receives. The engine fills one instance per callback and reuses it:
/// read what you need inside the callback, do not keep it (tests and scripted impacts may build
/// their own).
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other side's body, if any.</summary>
    public Rigidbody? Rigidbody { get; set; }
    /// <summary>The other side's velocity minus this side's (captured before the contact is resolved).</summary>
    public Vector3 RelativeVelocity { get; set; }
    /// <summary>A point in the contact region, in world space.</summary>
    public Vector3 ContactPoint { get; set; }
    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 ContactNormal { get; set; }
    /// <summary>How far the shapes overlapped when the contact was found (0 or a little below when just touching).</summary>
    public float Penetration { get; set; }
}
