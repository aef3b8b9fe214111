using System.Numerics;

namespace Overland.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (mass counts).</summary>
    Force,
    /// <summary>Units per second squared over the next step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant push in newton-seconds (mass counts).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// A body that the colliders on its object and below it move with. A kinematic body is moved by
/// code (through its transform or <see cref="MovePosition"/>); it pushes dynamic bodies and is
/// never pushed. A dynamic body moves by its velocity and gravity and is pushed out of static and
/// kinematic colliders and of other dynamic bodies. Any body makes its colliders report triggers
/// and collisions.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    bool isKinematic = true;
    Vector3 velocity;
    float mass = 1f;

    public bool UseGravity;
    /// <summary>Linear damping per second.</summary>
    public float Drag;
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag = 0.05f;
    /// <summary>Angular velocity in radians per second around world axes (dynamic bodies only; contacts do not turn bodies).</summary>
    public Vector3 AngularVelocity;
    public bool FreezeRotation;
    /// <summary>Kinetic energy per unit of mass under which a dynamic body falls asleep after half a second.</summary>
    public float SleepThreshold = 0.005f;

    // world state
    internal PhysicsWorld? world;
    internal int bodyIndex = -1;
    internal readonly List<Collider> colliders = new(4);
    internal Vector3 kinematicVelocity;
    internal Vector3 lastPosition;
    internal int lastVersion = -1;
    internal double lastSampleTime;
    internal int lastSampleFrame = -1;
    internal bool hasMove, hasRotate;
    internal Vector3 movePosition;
    internal Quaternion moveRotation;
    internal Vector3 force;
    internal bool sleeping;
    internal float sleepTimer;
    // whether code moved the body inside fixed steps, in frame updates, or both, since the last sample
    internal bool movedInFixed, movedInFrame;

    internal void NoteMove()
    {
        var core = EngineCore.Current;
        if (core != null && core.TimeState.inFixedStep) movedInFixed = true; else movedInFrame = true;
    }

    public float Mass { get => mass; set => mass = MathF.Max(1e-4f, value); }

    /// <summary>Kinematic bodies follow code; dynamic ones follow physics. A body switched to dynamic starts at rest.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (!value) { velocity = Vector3.Zero; WakeUp(); }
            // the next sample starts afresh instead of reading the whole time as one move
            lastVersion = -1;
            kinematicVelocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// A dynamic body's velocity; for a kinematic body, the velocity measured from how code moved
    /// it (setting it then has no effect on its motion).
    /// </summary>
    public Vector3 Velocity
    {
        get => isKinematic ? kinematicVelocity : velocity;
        set { velocity = value; if (value != Vector3.Zero) WakeUp(); }
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public bool IsSleeping => sleeping;

    public void Sleep() { sleeping = true; sleepTimer = 0f; velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; }
    public void WakeUp() { sleeping = false; sleepTimer = 0f; }

    /// <summary>Moves the body to a position at the next physics step; its velocity follows from the move.</summary>
    public void MovePosition(Vector3 position) { movePosition = position; hasMove = true; WakeUp(); }

    /// <summary>Turns the body to a rotation at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation) { moveRotation = Quaternion.Normalize(rotation); hasRotate = true; WakeUp(); }

    /// <summary>Pushes a dynamic body (kinematic bodies ignore forces).</summary>
    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: force += f * mass; break;
            case ForceMode.Impulse: velocity += f / mass; break;
            default: velocity += f; break;
        }
        WakeUp();
    }

    internal void SetVelocityInternal(Vector3 v) => velocity = v;
    internal Vector3 DynamicVelocity => velocity;

    List<Rigidbody>? kept;

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        kept = EngineCore.Current?.allBodies;
        kept?.Add(this);
    }

    internal override void CallOnDestroy()
    {
        base.CallOnDestroy();
        kept?.Remove(this);
        kept = null;
    }

    protected override void OnEnable() => PhysicsWorld.Current.RegisterBody(this);
    protected override void OnDisable() => world?.UnregisterBody(this);

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        var r = (Rigidbody)target;
        r.mass = mass; r.isKinematic = isKinematic; r.UseGravity = UseGravity;
        r.Drag = Drag; r.AngularDrag = AngularDrag; r.FreezeRotation = FreezeRotation;
        r.SleepThreshold = SleepThreshold;
    }
}
