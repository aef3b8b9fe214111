using System.Numerics;

namespace Overland.Engine;

/// <summary>
/// The physics world of one engine, stepped at the fixed time step after the behaviours' fixed
/// updates. A step: pending moves, dynamic bodies integrated, colliders brought up to date with
/// their transforms (only those whose transform or shape changed), contacts found through the
/// grid broad phase, dynamic bodies pushed out, then the trigger and collision callbacks.
/// The broad phase keeps a grid slot per kind of collider (static or on a body; heard, solid or a
/// quiet trigger) and knows the layers in each: a body's collider looks only into the slots
/// where a pair can come from, and a pair of two bodies is looked for from one side.
///
/// Pairs: a pair of colliders counts when at least one side has an enabled body, the two layers
/// collide and the pair is not ignored; it is a trigger pair when either side is a trigger, else a
/// collision pair. Callbacks go to every behaviour (enabled or not) of each collider's object and
/// of its body's object when that is another one: exits first, then enters, then stays. Enter
/// comes in the first step of a contact, stay in each later step, exit in the step it ends.
/// A collider that is switched off, deactivated or destroyed leaves its pairs without exits. A
/// trigger pair where no behaviour on either side overrides a trigger callback is not tracked.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    enum EventKind : byte { TriggerExit, CollisionExit, TriggerEnter, CollisionEnter, TriggerStay, CollisionStay }

    sealed class Pair
    {
        public Collider A = null!, B = null!;
        public long Key;
        public bool Trigger, IsNew, Dead;
        public int Stamp;
        /// <summary>Whether a behaviour on either side takes stays, as of the components and bodies counted here.</summary>
        public bool StayHeard;
        public int StayEpoch = -1, StayBodies = -1;
        /// <summary>From A toward B.</summary>
        public Vector3 Normal, Point, RelativeVelocity;
        public float Depth;
    }

    readonly struct PendingEvent
    {
        public PendingEvent(Pair pair, EventKind kind) { Pair = pair; Kind = kind; }
        public readonly Pair Pair;
        public readonly EventKind Kind;
    }

    public Vector3 Gravity = new(0, -9.81f, 0);
    public bool QueriesHitTriggers = true;
    public bool AutoSyncTransforms = true;
    /// <summary>Shapes closer than this count as touching for collisions, so resting contacts hold.</summary>
    public float ContactMargin = 0.01f;
    /// <summary>Penetration left alone when pushing dynamic bodies out (keeps resting contacts steady).</summary>
    public float PenetrationSlop = 0.002f;
    public int SolverIterations = 4;

    readonly List<Collider> colliders = new(1024);
    /// <summary>
    /// Each registered collider's bounds and whether it is static, side by side in the order of
    /// <see cref="colliders"/>: the passes that look at every collider read these, not the colliders.
    /// </summary>
    struct Extent
    {
        public Vector3 Min, Max;
        public bool Static;
    }
    Extent[] extents = new Extent[1024];
    readonly List<Collider> bodyColliders = new(256);
    readonly List<Rigidbody> bodies = new(128);
    // the broad phase: one grid per kind of collider, by whether it moves with a body and by who
    // hears it (see Slot), so a step looks only where a pair can come from
    readonly SpatialGrid grid = new(10f, SlotCount);
    const int SlotCount = 6, BodySlots = 3;
    const int HeardClass = 0, SolidClass = 1, QuietClass = 2;
    int seenComponentEpoch, layerMatrixChanges;
    readonly uint[] layerCollides = new uint[32];
    readonly HashSet<long> ignoredPairs = new();
    readonly Dictionary<long, Pair> pairs = new(1024);
    readonly List<Pair> pairList = new(1024);
    readonly Stack<Pair> pairPool = new(PrewarmedPairs);
    readonly List<PendingEvent> events = new(1024);
    readonly List<Pair> dynamicContacts = new(64);
    readonly List<Rigidbody> movedBodies = new(32);
    readonly ColliderBuffer syncQueue = new(256);
    readonly ColliderBuffer detectCandidates = new(256);
    readonly ColliderBuffer queryCandidates = new(256);
    readonly List<RaycastHit> queryHits = new(16);
    readonly List<Collider> overlapResults = new(16);
    readonly Collision collision = new();
    const int PrewarmedPairs = 768;
    int stepStamp;
    int deadPairs;
    bool bodiesDirty;
    int seenHierarchyVersion = -1;

    static PhysicsWorld? cached;
    static EngineCore? cachedCore;

    public PhysicsWorld()
    {
        for (int i = 0; i < 32; i++) layerCollides[i] = uint.MaxValue;
        seenComponentEpoch = GameObject.ComponentEpoch;
        // contacts come and go in the hundreds: keep their records ready so steps do not allocate
        for (int i = 0; i < PrewarmedPairs; i++) pairPool.Push(new Pair());
        // picking rides on the colliders: it exists wherever they do
        EngineCore.Current?.Service<PointerInput>();
    }

    /// <summary>The physics world of the running engine (made on first use).</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var core = EngineCore.Require();
            if (cachedCore != core || cached == null) { cached = core.Service<PhysicsWorld>(); cachedCore = core; }
            return cached;
        }
    }

    internal static PhysicsWorld? CurrentOrNull => EngineCore.Current == null ? null : Current;

    public int ColliderCount => colliders.Count;
    public int BodyCount => bodies.Count;
    /// <summary>Pairs in contact after the last step.</summary>
    public int ContactCount => pairs.Count;
    public int StepCount { get; private set; }

    /// <summary>Edge of a broad-phase cell in world units (10 by default).</summary>
    public float CellSize
    {
        get => grid.CellSize;
        set
        {
            grid.Clear();
            grid.CellSize = value;
            for (int i = 0; i < colliders.Count; i++) grid.Insert(colliders[i]);
        }
    }

    // ---- registration -----------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        c.registryIndex = colliders.Count;
        colliders.Add(c);
        if (extents.Length < colliders.Count) Array.Resize(ref extents, extents.Length * 2);
        extents[c.registryIndex] = default;
        (c.Transform.colliders ??= new List<Collider>(2)).Add(c);
        AttachToBody(c, FindBody(c.Transform));
        extents[c.registryIndex].Static = c.body == null;
        c.seenTransformVersion = c.Transform.Version;
        c.BuildShape(ref c.shape);
        WriteExtent(c);
        c.shapeDirty = false;
        c.gridSlot = Slot(c);
        grid.Insert(c);
        staticSetVersion++;
        if (c.body != null) bodyListVersion++;
    }

    /// <summary>
    /// The grid slot a collider belongs in: static or moving with a body, times heard (a behaviour on
    /// its object or its body's object takes trigger callbacks), solid, or a trigger nobody hears.
    /// A trigger pair where neither side is heard is never tracked, so a quiet collider only
    /// looks for heard ones, a solid one for heard and solid ones.
    /// </summary>
    static int Slot(Collider c)
        => (c.body != null ? BodySlots : 0) + (Heard(c) ? HeardClass : c.IsTrigger ? QuietClass : SolidClass);

    /// <summary>Moves a collider to the slot of its kind, after its body, trigger flag or listeners changed.</summary>
    internal void Reclassify(Collider c)
    {
        if (c.world != this || c.gridSlot < 0) return;
        int slot = Slot(c);
        if (slot == c.gridSlot) return;
        if (c.body != null) bodyListVersion++;
        grid.Remove(c);
        c.gridSlot = slot;
        grid.Insert(c);
    }

    /// <summary>The collider's object went to another layer: the grid counts it under the new one.</summary>
    internal void LayerChanged(Collider c)
    {
        if (c.world != this || c.gridSlot < 0) return;
        if (c.body != null) bodyListVersion++;
        grid.Remove(c);
        grid.Insert(c);
    }

    void ReclassifyAll()
    {
        seenComponentEpoch = GameObject.ComponentEpoch;
        for (int i = 0; i < colliders.Count; i++) Reclassify(colliders[i]);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        grid.Remove(c);
        c.gridSlot = -1;
        c.Transform.colliders?.Remove(c);
        int i = c.registryIndex;
        var last = colliders[^1];
        colliders[i] = last;
        extents[i] = extents[colliders.Count - 1];
        last.registryIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.registryIndex = -1;
        AttachToBody(c, null);
        c.world = null;
        staticSetVersion++;
        if (c.farStatics != null) farRiders.Remove(c);
        if (c.pairCount > 0) ForgetPairs(c);
    }

    internal void RegisterBody(Rigidbody b)
    {
        if (b.world != null) return;
        b.world = this;
        b.bodyIndex = bodies.Count;
        bodies.Add(b);
        b.lastVersion = -1;
        b.kinematicVelocity = Vector3.Zero;
        b.WakeUp();
        b.Transform.body = b;
        b.gameObject.bodiesInWorld++;
        bodiesDirty = true;
    }

    internal void UnregisterBody(Rigidbody b)
    {
        if (b.world != this) return;
        int i = b.bodyIndex;
        var last = bodies[^1];
        bodies[i] = last;
        last.bodyIndex = i;
        bodies.RemoveAt(bodies.Count - 1);
        b.bodyIndex = -1;
        if (b.Transform.body == b) b.Transform.body = null;
        b.gameObject.bodiesInWorld--;
        for (int k = b.colliders.Count - 1; k >= 0; k--) AttachToBody(b.colliders[k], null);
        b.world = null;
        b.hasMove = b.hasRotate = false;
        bodiesDirty = true;
    }

    void AttachToBody(Collider c, Rigidbody? body)
    {
        if (c.body == body) return;
        if (c.body != null)
        {
            c.body.colliders.Remove(c);
            int i = c.bodyListIndex;
            var last = bodyColliders[^1];
            bodyColliders[i] = last;
            last.bodyListIndex = i;
            bodyColliders.RemoveAt(bodyColliders.Count - 1);
            c.bodyListIndex = -1;
        }
        bodyListVersion++;
        staticSetVersion++;
        c.body = body;
        if (c.registryIndex >= 0) extents[c.registryIndex].Static = body == null;
        if (body != null)
        {
            body.colliders.Add(c);
            c.bodyListIndex = bodyColliders.Count;
            bodyColliders.Add(c);
        }
        Reclassify(c);
    }

    /// <summary>The nearest enabled body on the transform's object or above it.</summary>
    internal static Rigidbody? FindBody(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
        {
            // most objects on the way up hold no body
            if (x.gameObject.bodiesInWorld == 0) continue;
            var comps = x.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.world != null) return rb;
        }
        return null;
    }

    void RefreshBodies()
    {
        bodiesDirty = false;
        seenHierarchyVersion = Transform.HierarchyVersion;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            AttachToBody(c, FindBody(c.Transform));
        }
    }

    // ---- layers and ignored pairs -----------------------------------------------------------

    /// <summary>Makes room for so many touching pairs at once, so that a busy scene does not allocate while it plays.</summary>
    public void ReservePairs(int count)
    {
        int have = pairPool.Count + pairList.Count;
        for (int i = have; i < count; i++) pairPool.Push(new Pair());
        pairs.EnsureCapacity(count);
        pairList.Capacity = Math.Max(pairList.Capacity, count);
        events.Capacity = Math.Max(events.Capacity, count * 2);
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) { Log.Error("IgnoreLayerCollision: layers run from 0 to 31"); return; }
        layerMatrixChanges++;
        bodyListVersion++;
        if (ignore)
        {
            layerCollides[layer1] &= ~(1u << layer2);
            layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollides[layer1] |= 1u << layer2;
            layerCollides[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && (layerCollides[layer1] & (1u << layer2)) == 0;

    bool LayersCollide(int a, int b) => (layerCollides[a & 31] & (1u << (b & 31))) != 0;

    static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (!a || !b) return;
        if (ignore)
        {
            if (ignoredPairs.Add(PairKey(a, b))) { a.ignoredPairs++; b.ignoredPairs++; ignoreEdits++; }
        }
        else if (ignoredPairs.Remove(PairKey(a, b))) { a.ignoredPairs--; b.ignoredPairs--; ignoreEdits++; }
    }

    int ignoreEdits;

    public bool GetIgnoreCollision(Collider a, Collider b) => a && b && ignoredPairs.Contains(PairKey(a, b));

    // ---- the step ---------------------------------------------------------------------------

    void IEngineSystem.FixedStep(float dt) => Step(dt);

    /// <summary>Runs one physics step (the engine calls it at every fixed step).</summary>
    public void Step(float dt)
    {
        StepCount++;
        stepStamp++;
        if (deadPairs > 0) CompactPairs();
        if (bodiesDirty || seenHierarchyVersion != Transform.HierarchyVersion) RefreshBodies();
        if (seenComponentEpoch != GameObject.ComponentEpoch) ReclassifyAll();
        MoveAndIntegrate(dt);
        SyncAll();
        SampleKinematic(dt);
        Detect();
        Resolve(dt);
        BuildEvents();
        Dispatch();
        if (deadPairs > 0) CompactPairs();
    }

    void MoveAndIntegrate(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var t = b.Transform;
            if (b.hasMove || b.hasRotate)
            {
                if (b.hasMove)
                {
                    var from = t.Position;
                    if (b.IsKinematic)
                    {
                        b.kinematicVelocity = (b.movePosition - from) / dt;
                        b.lastPosition = b.movePosition;
                    }
                    t.Position = b.movePosition;
                }
                if (b.hasRotate) t.Rotation = b.moveRotation;
                b.hasMove = b.hasRotate = false;
                if (b.IsKinematic)
                {
                    b.lastVersion = t.Version;
                    b.lastSampleTime = CurrentFrameTime();
                    b.lastSampleFrame = CurrentFrame();
                    b.movedInFixed = b.movedInFrame = false;
                }
            }
            if (b.IsKinematic) continue;
            // a resting body that code put somewhere else has to look around again
            if (b.sleeping && t.Version != b.lastVersion) b.WakeUp();
            if (b.sleeping) { b.force = Vector3.Zero; continue; }
            var v = b.DynamicVelocity;
            if (b.UseGravity) v += g * dt;
            if (b.force != Vector3.Zero) { v += b.force / b.Mass * dt; b.force = Vector3.Zero; }
            if (b.Drag > 0f) v *= 1f / (1f + b.Drag * dt);
            b.SetVelocityInternal(v);
            if (v != Vector3.Zero) t.Position += v * dt;
            if (b.FreezeRotation) b.AngularVelocity = Vector3.Zero;
            var w = b.AngularVelocity;
            if (w != Vector3.Zero)
            {
                if (b.AngularDrag > 0f) b.AngularVelocity = w *= 1f / (1f + b.AngularDrag * dt);
                float speed = w.Length();
                if (speed > 1e-6f) t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * dt) * t.Rotation);
            }
        }
    }

    static double CurrentFrameTime() => EngineCore.Current?.TimeState.gameTime ?? 0d;
    static int CurrentFrame() => EngineCore.Current?.TimeState.frameCount ?? 0;

    /// <summary>Kinematic bodies moved by code get the velocity of that move.</summary>
    void SampleKinematic(float dt)
    {
        double now = CurrentFrameTime();
        int frame = CurrentFrame();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsKinematic) continue;
            var t = b.Transform;
            int v = t.Version;
            if (v != b.lastVersion)
            {
                var p = t.Position;
                if (b.lastVersion < 0) b.kinematicVelocity = Vector3.Zero;
                else
                {
                    // moved by fixed updates: one step's worth; by frame updates: the frames since the last sample
                    float step = dt;
                    if (b.movedInFrame)
                    {
                        double span = now - b.lastSampleTime;
                        if (span >= dt * 0.5) step = (float)span;
                    }
                    b.kinematicVelocity = (p - b.lastPosition) / step;
                }
                b.movedInFixed = b.movedInFrame = false;
                b.lastPosition = p;
                b.lastVersion = v;
                b.lastSampleTime = now;
                b.lastSampleFrame = frame;
            }
            else if (frame != b.lastSampleFrame) b.kinematicVelocity = Vector3.Zero;
        }
    }

    void WriteExtent(Collider c)
    {
        ref var x = ref extents[c.registryIndex];
        x.Min = c.shape.Min;
        x.Max = c.shape.Max;
    }

    /// <summary>Whether kept bounds meet a box (as <see cref="WorldShape.BoundsOverlap(Vector3, Vector3)"/> tests a shape's).</summary>
    static bool Meets(in Extent x, Vector3 min, Vector3 max)
        => x.Min.X <= max.X && x.Max.X >= min.X && x.Min.Y <= max.Y && x.Max.Y >= min.Y && x.Min.Z <= max.Z && x.Max.Z >= min.Z;

    /// <summary>Brings one collider up to date with its transform and shape settings.</summary>
    internal void Sync(Collider c)
    {
        int v = c.Transform.Version;
        if (v == c.seenTransformVersion && !c.shapeDirty) return;
        c.seenTransformVersion = v;
        c.shapeDirty = false;
        c.BuildShape(ref c.shape);
        var before = extents[c.registryIndex];
        WriteExtent(c);
        grid.Update(c);
        if (c.body != null) WriteEntry(c);
        else if (farRiders.Count > 0) StaticMoved(c, before);
    }

    /// <summary>A transform with colliders changed its pose: queue them for the next sync.</summary>
    internal static void TransformMoved(List<Collider> cs)
    {
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            c.world?.QueueSync(c);
        }
    }

    internal void QueueSync(Collider c)
    {
        if (c.queuedForSync) return;
        c.queuedForSync = true;
        syncQueue.Add(c);
        if (!c.IsTrigger) solidsQueued++;
    }

    /// <summary>Queued colliders that are not triggers, at most (queries that ignore triggers sync only those).</summary>
    internal int solidsQueued;

    /// <summary>Brings every collider whose transform or shape changed up to date.</summary>
    internal void SyncAll()
    {
        for (int i = 0; i < syncQueue.Count; i++)
        {
            var c = syncQueue[i];
            c.queuedForSync = false;
            if (c.world == this) Sync(c);
        }
        syncQueue.Clear();
        solidsQueued = 0;
    }

    static Vector3 VelocityOf(Rigidbody? b) => b == null ? Vector3.Zero : b.Velocity;

    /// <summary>Changes of the static slots and of the layer matrix: the colliders' kept static neighbours are out of date when it moved.</summary>
    int staticVersion;

    void Detect()
    {
        dynamicContacts.Clear();
        staticVersion = grid.Changes(0) + grid.Changes(1) + grid.Changes(2) + layerMatrixChanges;
        float margin = ContactMargin;
        var pad = new Vector3(margin);
        var cands = detectCandidates;
        RefreshEntries();
        KeepRigidPairs();
        bool onZ = sweepOnZ;
        // body colliders against static ones, and oversized body colliders against everything
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            ref var e = ref entries[i];
            if (!e.Skip)
            {
                // looked for only when the cells around hold some of the kinds and layers it
                // meets (known again when it moves to other cells or they change)
                var min = onZ ? new Vector3(e.Lo2, e.LoY, e.Lo) : new Vector3(e.Lo, e.LoY, e.Lo2);
                var max = onZ ? new Vector3(e.Hi2, e.HiY, e.Hi) : new Vector3(e.Hi, e.HiY, e.Hi2);
                min -= pad; max += pad;
                grid.CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
                long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
                if (cells <= LargeQueryCells && cells > 0)
                {
                    if (x0 != e.NearX0 || z0 != e.NearZ0 || x1 != e.NearX1 || z1 != e.NearZ1 || e.NearVersion < 0) GatherNear(ref e, x0, z0, x1, z1);
                    else if (e.NearVersion != staticVersion)
                    {
                        // the static slots changed somewhere: gathered again only when it was in these cells
                        if (NearStamp(x0, z0, x1, z1) != e.NearStamp) GatherNear(ref e, x0, z0, x1, z1);
                        else e.NearVersion = staticVersion;
                    }
                    if (e.NearCount == 0) continue;
                    // the static colliders kept for these cells, in the order a grid query meets them
                    var near = nearPool;
                    var c = e.C;
                    for (int k = e.NearStart, end = e.NearStart + e.NearCount; k < end; k++)
                    {
                        var b = near[k];
                        if (b.shape.BoundsOverlap(min, max)) Consider(c, b, margin);
                    }
                    continue;
                }
                else
                {
                    cands.Clear();
                    var ex = extents;
                    for (int k = 0; k < colliders.Count; k++)
                        if (ex[k].Static && Meets(ex[k], min, max)) cands.Add(colliders[k]);
                }
                var a = e.C;
                for (int k = 0; k < cands.Count; k++) Consider(a, cands[k], margin);
            }
            else
            {
                var a = e.C;
                cands.Clear();
                FarCandidates(a, a.shape.Min - pad, a.shape.Max + pad, cands);
                for (int k = 0; k < cands.Count; k++)
                {
                    var b = cands[k];
                    // pairs of two bodies come from the sweep below, except with an oversized one:
                    // that one looks at everything (two oversized ones: the one listed first)
                    if (b.body != null && (b.body == a.body || (b.gridOversized && b.bodyListIndex < a.bodyListIndex))) continue;
                    Consider(a, b, margin);
                }
            }
        }
        cands.Clear();
        SweepBodies(margin);
    }

    /// <summary>
    /// The static colliders that a body's collider can meet in its cells, one run of the pool per
    /// entry: gathered again when the collider moves to other cells or the static slots or the
    /// layer matrix change (a run that no longer fits goes to the pool's end; a full pool is packed).
    /// </summary>
    ColliderBuffer nearPool = new(4096), nearSpare = new(4096);

    const uint StaticSlotMask = (1u << BodySlots) - 1;

    int NearStamp(int x0, int z0, int x1, int z1) => grid.Stamp(x0, z0, x1, z1, StaticSlotMask) + layerMatrixChanges;

    void GatherNear(ref BodyEntry e, int x0, int z0, int x1, int z1)
    {
        e.NearVersion = staticVersion;
        e.NearStamp = NearStamp(x0, z0, x1, z1);
        e.NearX0 = x0; e.NearZ0 = z0; e.NearX1 = x1; e.NearZ1 = z1;
        var found = detectCandidates;
        found.Clear();
        grid.Gather(x0, z0, x1, z1, StaticSlots(e.Class, e.Meets), e.Meets, found);
        int n = found.Count;
        if (n <= e.NearCapacity)
        {
            // the run it had still holds it
            for (int k = 0; k < n; k++) nearPool.Set(e.NearStart + k, found[k]);
            e.NearCount = n;
        }
        else
        {
            if (nearPool.Count + n > nearPool.Capacity) PackNear(n);
            e.NearStart = nearPool.Count;
            e.NearCount = e.NearCapacity = n;
            nearPool.AddRange(found, 0, n);
        }
        found.Clear();
    }

    /// <summary>How many times the pool of static neighbours was packed.</summary>
    internal int NearPacks { get; private set; }

    /// <summary>Starts the pool of static neighbours afresh with so much room (tests use a small one to see it packed).</summary>
    internal void UseNearPool(int capacity)
    {
        nearPool = new ColliderBuffer(capacity);
        nearSpare = new ColliderBuffer(capacity);
        bodyListVersion++;
    }

    /// <summary>Moves the entries' runs to the front of the pool, leaving room for more.</summary>
    void PackNear(int more)
    {
        NearPacks++;
        var spare = nearSpare;
        spare.Clear();
        int n = bodyColliders.Count;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref entries[i];
            int start = spare.Count;
            spare.AddRange(nearPool, e.NearStart, e.NearCount);
            e.NearStart = start;
            e.NearCapacity = e.NearCount;
        }
        spare.Reserve(spare.Count + more);
        nearSpare = nearPool;
        nearPool = spare;
        nearSpare.Clear();
    }

    // ---- oversized body colliders ----------------------------------------------------------

    /// <summary>Grows when a collider joins or leaves the world or a body (the kept static lists of oversized colliders are made again).</summary>
    int staticSetVersion;
    /// <summary>Oversized body colliders that keep a list of static colliders around them.</summary>
    readonly List<Collider> farRiders = new(8);
    /// <summary>How far around an oversized collider its list of static colliders reaches, so that it holds while the collider moves a little.</summary>
    const float FarReach = 10f;

    /// <summary>
    /// What an oversized body collider may meet, static colliders first (from the list kept for a
    /// box around it), then body colliders: every one whose bounds meet the box given.
    /// </summary>
    void FarCandidates(Collider a, Vector3 min, Vector3 max, ColliderBuffer into)
    {
        var ex = extents;
        if (a.farStatics == null || a.farVersion != staticSetVersion || !Inside(min, max, a.farMin, a.farMax))
        {
            if (a.farStatics == null) { a.farStatics = new ColliderBuffer(256 + colliders.Count * 2); farRiders.Add(a); }
            var list = a.farStatics;
            list.Clear();
            var reach = new Vector3(FarReach);
            a.farMin = min - reach; a.farMax = max + reach;
            a.farVersion = staticSetVersion;
            for (int k = 0; k < colliders.Count; k++)
                if (ex[k].Static && Meets(ex[k], a.farMin, a.farMax)) list.Add(colliders[k]);
        }
        var kept = a.farStatics;
        int mark = grid.NextStamp();
        for (int k = 0; k < kept.Count; k++)
        {
            var b = kept[k];
            // one moved in and out and in again is listed twice
            if (b.queryMark == mark) continue;
            b.queryMark = mark;
            if (b.world == this && b.body == null && Meets(ex[b.registryIndex], min, max)) into.Add(b);
        }
        for (int k = 0; k < bodyColliders.Count; k++)
        {
            var b = bodyColliders[k];
            if (Meets(ex[b.registryIndex], min, max)) into.Add(b);
        }
    }

    static bool Inside(Vector3 min, Vector3 max, Vector3 outerMin, Vector3 outerMax)
        => min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;

    /// <summary>A static collider moved: the oversized colliders whose box it entered list it.</summary>
    void StaticMoved(Collider c, in Extent before)
    {
        ref readonly var now = ref extents[c.registryIndex];
        for (int i = 0; i < farRiders.Count; i++)
        {
            var r = farRiders[i];
            if (r.farVersion != staticSetVersion) continue;
            if (Meets(now, r.farMin, r.farMax) && !Meets(before, r.farMin, r.farMax)) r.farStatics!.Add(c);
        }
    }

    // what the last step's rigid riders were worked out under
    int rigidHierarchy = -1, rigidBodies = -1, rigidIgnores = -1, rigidComponents = -1;

    /// <summary>
    /// Body colliders that rode along with the root of their hierarchy since the last step (their
    /// own settings and every local pose between them and the root unchanged) keep their places
    /// relative to each other: a trigger pair of two of them under one root touches now exactly
    /// when it touched then. Such pairs are kept without a test, and not looked for again.
    /// </summary>
    void KeepRigidPairs()
    {
        bool valid = rigidHierarchy == Transform.HierarchyVersion && rigidBodies == bodyListVersion
            && rigidIgnores == ignoreEdits && rigidComponents == GameObject.ComponentEpoch;
        rigidHierarchy = Transform.HierarchyVersion;
        rigidBodies = bodyListVersion;
        rigidIgnores = ignoreEdits;
        rigidComponents = GameObject.ComponentEpoch;
        int step = stepStamp;
        for (int i = 0; i < bodyColliders.Count; i++)
        {
            var c = bodyColliders[i];
            var t = c.Transform;
            int key = c.shapeEdits;
            while (t.parent != null) { key += t.ownEdits; t = t.parent; }
            var scale = t.LocalScale;
            if (valid && c.rigidSeenStep == step - 1 && c.rigidRoot == t && c.rigidKey == key && c.rigidRootScale == scale) c.rigidSteadyStep = step;
            c.rigidRoot = t;
            c.rigidKey = key;
            c.rigidRootScale = scale;
            c.rigidSeenStep = step;
        }
        if (!valid) return;
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (!p.Dead && p.Trigger && Rigid(p.A, p.B)) p.Stamp = step;
        }
    }

    bool Rigid(Collider a, Collider b)
        => a.rigidSteadyStep == stepStamp && b.rigidSteadyStep == stepStamp && a.rigidRoot == b.rigidRoot;

    /// <summary>Tests a candidate pair and keeps it when it touches.</summary>
    void Consider(Collider a, Collider b, float margin)
    {
        // two riders of one root, one a trigger: kept (or left apart) as at the last step
        if ((a.IsTrigger || b.IsTrigger) && Rigid(a, b)) return;
        // the grid keeps each collider's layer and whether it is heard (as of this step)
        if (!LayersCollide(a.gridLayer, b.gridLayer)) return;
        long key = PairKey(a, b);
        if (a.ignoredPairs > 0 && b.ignoredPairs > 0 && ignoredPairs.Contains(key)) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        if (trigger)
        {
            // a trigger pair that no behaviour on either side hears is not tested
            if (a.gridSlot % BodySlots != HeardClass && b.gridSlot % BodySlots != HeardClass) return;
            if (!Shapes.Overlap(a.shape, b.shape)) return;
            Touch(a, b, key, true, default, 0f, default);
        }
        else
        {
            if (!Shapes.Contact(a.shape, b.shape, margin, out var n, out float depth, out var point)) return;
            var pair = Touch(a, b, key, false, n, depth, point);
            if (IsDynamic(a.body) || IsDynamic(b.body)) dynamicContacts.Add(pair);
        }
    }

    // ---- the sweep of body colliders --------------------------------------------------------

    /// <summary>
    /// What the step reads of a body's collider, side by side with the others' (by its place in
    /// the list of body colliders): its box along the sweep axis, across it and in height, written
    /// when its shape changes; its kind and layers; and whether static colliders of its kinds and
    /// layers sit in the cells around it.
    /// </summary>
    struct BodyEntry
    {
        public float Lo, Hi, Lo2, Hi2, LoY, HiY;
        public Collider C;
        public Rigidbody Body;
        public uint Bit, Meets;
        public int Class;
        public bool Skip, Heard, Solid;
        public int NearX0, NearZ0, NearX1, NearZ1, NearVersion;
        /// <summary>Its static neighbours: a run of the near pool, and the room that run has.</summary>
        public int NearStart, NearCount, NearCapacity;
        /// <summary>The grid's count for its cells when they were gathered (see <see cref="SpatialGrid.Stamp"/>).</summary>
        public int NearStamp;
    }

    const int LargeQueryCells = SpatialGrid.LargeQueryCells;
    BodyEntry[] entries = new BodyEntry[256];
    int[] sweepOrder = new int[256];
    int entriesVersion = -1, bodyListVersion;
    bool sweepOnZ, entriesOnZ;

    /// <summary>Fills every entry again when the list of body colliders, their kinds or layers, or the sweep axis changed.</summary>
    void RefreshEntries()
    {
        int n = bodyColliders.Count;
        if (entriesVersion == bodyListVersion && entriesOnZ == sweepOnZ && entries.Length >= n) return;
        if (entries.Length < n)
        {
            int size = Math.Max(n, entries.Length * 2);
            entries = new BodyEntry[size];
            sweepOrder = new int[size];
        }
        entriesVersion = bodyListVersion;
        entriesOnZ = sweepOnZ;
        Array.Clear(entries);
        nearPool.Clear();
        for (int k = 0; k < n; k++)
        {
            var c = bodyColliders[k];
            ref var e = ref entries[k];
            e.C = c;
            e.Body = c.body!;
            e.Class = c.gridSlot % BodySlots;
            e.Heard = e.Class == HeardClass;
            e.Solid = e.Class == SolidClass;
            int layer = c.gameObject.Layer & 31;
            e.Bit = 1u << layer;
            e.Meets = layerCollides[layer];
            e.NearVersion = -1;
            WriteBox(ref e, c);
            sweepOrder[k] = k;
        }
    }

    /// <summary>A body's collider has a new shape: its entry follows.</summary>
    void WriteEntry(Collider c)
    {
        int i = c.bodyListIndex;
        if (entriesVersion != bodyListVersion || (uint)i >= (uint)entries.Length) return;
        WriteBox(ref entries[i], c);
    }

    void WriteBox(ref BodyEntry e, Collider c)
    {
        ref readonly var s = ref c.shape;
        if (entriesOnZ) { e.Lo = s.Min.Z; e.Hi = s.Max.Z; e.Lo2 = s.Min.X; e.Hi2 = s.Max.X; }
        else { e.Lo = s.Min.X; e.Hi = s.Max.X; e.Lo2 = s.Min.Z; e.Hi2 = s.Max.Z; }
        e.LoY = s.Min.Y; e.HiY = s.Max.Y;
        e.Skip = c.gridOversized;
    }

    /// <summary>
    /// Pairs of two bodies' colliders: sort and sweep along the ground axis the colliders spread
    /// over most, in the order of the last step (nearly sorted already). Oversized ones are left to
    /// the pass above; quiet pairs (a trigger nobody hears with a collider that is not heard) are
    /// not tested.
    /// </summary>
    void SweepBodies(float margin)
    {
        int n = bodyColliders.Count;
        var order = sweepOrder;
        var en = entries;
        // insertion sort by the low end: few moves when the order of the last step holds
        for (int k = 1; k < n; k++)
        {
            int x = order[k];
            float lo = en[x].Lo;
            if (en[order[k - 1]].Lo <= lo) continue;
            int j = k - 1;
            while (j >= 0 && en[order[j]].Lo > lo) { order[j + 1] = order[j]; j--; }
            order[j + 1] = x;
        }
        float sx = 0f, sxx = 0f, sz = 0f, szz = 0f;
        int counted = 0;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref en[order[i]];
            if (e.Skip) continue;
            float cx = (e.Lo + e.Hi) * 0.5f, cz = (e.Lo2 + e.Hi2) * 0.5f;
            sx += cx; sxx += cx * cx; sz += cz; szz += cz * cz;
            counted++;
            float hi = e.Hi + margin;
            for (int j = i + 1; j < n; j++)
            {
                ref var f = ref en[order[j]];
                if (f.Lo > hi) break;
                if (f.Skip || f.Body == e.Body) continue;
                if (f.LoY > e.HiY + margin || f.HiY < e.LoY - margin || f.Lo2 > e.Hi2 + margin || f.Hi2 < e.Lo2 - margin) continue;
                if ((e.Meets & f.Bit) == 0) continue;
                if (!e.Heard && !f.Heard && !(e.Solid && f.Solid)) continue;
                Consider(e.C, f.C, margin);
            }
        }
        // the next step sweeps along the axis of the larger spread (with some hold, so it does not flip to and fro)
        if (counted > 1)
        {
            float along = sxx / counted - (sx / counted) * (sx / counted), across = szz / counted - (sz / counted) * (sz / counted);
            if (across > along * 2f) sweepOnZ = !sweepOnZ;
        }
    }

    /// <summary>
    /// Whether a body's collider of the given kind looks into a slot for pairs. Static slots: a heard
    /// one meets every kind, a solid one heard and solid ones, a quiet one heard ones. Among bodies
    /// each pair is looked for from one side: heard ones look at every kind, solid ones at solid
    /// ones, quiet ones at none (their heard partners find them).
    /// </summary>
    /// <summary>The static slots a body's collider of the kind and layers looks into, as bits.</summary>
    uint StaticSlots(int cls, uint meets)
    {
        uint mask = 0;
        for (int s = 0; s < BodySlots; s++)
            if ((grid.Layers(s) & meets) != 0 && Looks(cls, s)) mask |= 1u << s;
        return mask;
    }

    static bool Looks(int cls, int slot)
    {
        int other = slot % BodySlots;
        if (slot < BodySlots) return cls == HeardClass || other == HeardClass || (cls == SolidClass && other == SolidClass);
        return cls == HeardClass || (cls == SolidClass && other == SolidClass);
    }

    /// <summary>Whether a callback would reach a behaviour: on the collider's object or on its body's.</summary>
    static bool Takes(Collider c, ContactHandlers h)
        => (c.gameObject.Handlers & h) != 0 || (c.body != null && c.body.gameObject != c.gameObject && (c.body.gameObject.Handlers & h) != 0);

    static bool Heard(Collider c) => c.gameObject.TakesTriggers || (c.body != null && c.body.gameObject != c.gameObject && c.body.gameObject.TakesTriggers);

    static bool IsDynamic(Rigidbody? b) => b != null && !b.IsKinematic;

    Pair Touch(Collider a, Collider b, long key, bool trigger, Vector3 normal, float depth, Vector3 point)
    {
        if (a.InstanceId > b.InstanceId) { (a, b) = (b, a); normal = -normal; }
        if (pairs.TryGetValue(key, out var p))
        {
            if (p.Trigger != trigger)
            {
                // the pair changed kind (a trigger flag was switched): the old one ends, a new one starts
                pairs.Remove(key);
                p = NewPair(a, b, key, trigger);
            }
        }
        else p = NewPair(a, b, key, trigger);
        p.Stamp = stepStamp;
        if (!trigger)
        {
            p.Normal = normal;
            p.Depth = depth;
            p.Point = point;
            p.RelativeVelocity = VelocityOf(b.body) - VelocityOf(a.body);
        }
        return p;
    }

    Pair NewPair(Collider a, Collider b, long key, bool trigger)
    {
        var p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
        p.A = a; p.B = b; p.Key = key; p.Trigger = trigger;
        p.StayEpoch = -1;
        p.IsNew = true; p.Dead = false;
        a.pairCount++; b.pairCount++;
        pairs[key] = p;
        pairList.Add(p);
        return p;
    }

    void Kill(Pair p)
    {
        if (p.Dead) return;
        p.Dead = true;
        p.A.pairCount--; p.B.pairCount--;
        if (pairs.TryGetValue(p.Key, out var cur) && cur == p) pairs.Remove(p.Key);
        deadPairs++;
    }

    void ForgetPairs(Collider c)
    {
        for (int i = 0; i < pairList.Count && c.pairCount > 0; i++)
        {
            var p = pairList[i];
            if (!p.Dead && (p.A == c || p.B == c)) Kill(p);
        }
    }

    void CompactPairs()
    {
        int w = 0;
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (p.Dead)
            {
                p.A = null!; p.B = null!;
                pairPool.Push(p);
                continue;
            }
            pairList[w++] = p;
        }
        pairList.RemoveRange(w, pairList.Count - w);
        deadPairs = 0;
    }

    // ---- pushing dynamic bodies out ---------------------------------------------------------

    static bool IsMoving(Rigidbody? b)
        => b != null && (b.IsKinematic ? b.kinematicVelocity.LengthSquared() > 1e-8f : !b.sleeping);

    void Resolve(float dt)
    {
        if (dynamicContacts.Count > 0)
        {
            float slop = PenetrationSlop, margin = ContactMargin;
            for (int iter = 0; iter < SolverIterations; iter++)
            {
                for (int i = 0; i < dynamicContacts.Count; i++)
                {
                    var p = dynamicContacts[i];
                    var a = p.A; var b = p.B;
                    var ba = a.body; var bb = b.body;
                    bool dynA = IsDynamic(ba), dynB = IsDynamic(bb);
                    if (dynA && ba!.sleeping && IsMoving(bb) && p.Depth > slop) ba.WakeUp();
                    if (dynB && bb!.sleeping && IsMoving(ba) && p.Depth > slop) bb.WakeUp();
                    float invA = dynA && !ba!.sleeping ? 1f / ba.Mass : 0f;
                    float invB = dynB && !bb!.sleeping ? 1f / bb.Mass : 0f;
                    float sum = invA + invB;
                    if (sum <= 0f) continue;

                    Vector3 n; float depth;
                    if (iter == 0) { n = p.Normal; depth = p.Depth; }
                    else if (!Shapes.Contact(a.shape, b.shape, margin, out n, out depth, out _)) continue;
                    if (depth <= slop) continue;

                    float corr = (depth - slop) / sum;
                    if (invA > 0f) MoveBody(ba!, -n * (corr * invA));
                    if (invB > 0f) MoveBody(bb!, n * (corr * invB));

                    var va = VelocityOf(ba); var vb = VelocityOf(bb);
                    var rel = vb - va;
                    float vn = Vector3.Dot(rel, n);
                    if (vn >= 0f) continue;
                    float e = MathF.Max(a.Bounciness, b.Bounciness);
                    float j = -(1f + e) * vn / sum;
                    var tangent = rel - n * vn;
                    float tl = tangent.Length();
                    float jt = 0f;
                    if (tl > 1e-6f)
                    {
                        float mu = (a.Friction + b.Friction) * 0.5f;
                        jt = MathF.Min(tl / sum, mu * j);
                        tangent /= tl;
                    }
                    if (invA > 0f) ba!.SetVelocityInternal(va - n * (j * invA) + tangent * (jt * invA));
                    if (invB > 0f) bb!.SetVelocityInternal(vb + n * (j * invB) - tangent * (jt * invB));
                }
            }
            for (int i = 0; i < movedBodies.Count; i++)
            {
                var cs = movedBodies[i].colliders;
                for (int k = 0; k < cs.Count; k++)
                {
                    grid.Update(cs[k]);
                    WriteEntry(cs[k]);
                }
            }
            movedBodies.Clear();
        }

        // sleep: a dynamic body that barely moves for half a second rests until something wakes it
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic) continue;
            b.lastVersion = b.Transform.Version;
            if (b.sleeping) continue;
            var v = b.DynamicVelocity;
            if (0.5f * (v.LengthSquared() + b.AngularVelocity.LengthSquared()) < b.SleepThreshold)
            {
                b.sleepTimer += dt;
                if (b.sleepTimer >= 0.5f) b.Sleep();
            }
            else b.sleepTimer = 0f;
        }
    }

    void MoveBody(Rigidbody b, Vector3 delta)
    {
        var t = b.Transform;
        t.Position += delta;
        var cs = b.colliders;
        for (int k = 0; k < cs.Count; k++)
        {
            var c = cs[k];
            c.seenTransformVersion = c.Transform.Version;
            c.BuildShape(ref c.shape);
            WriteExtent(c);
        }
        if (!movedBodies.Contains(b)) movedBodies.Add(b);
    }

    // ---- callbacks --------------------------------------------------------------------------

    void BuildEvents()
    {
        events.Clear();
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (p.Dead || p.Stamp == stepStamp) continue;
            events.Add(new PendingEvent(p, p.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit));
            Kill(p);
            if (!p.Trigger)
            {
                // what rested on it may have to fall now
                if (IsDynamic(p.A.body)) p.A.body!.WakeUp();
                if (IsDynamic(p.B.body)) p.B.body!.WakeUp();
            }
        }
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (!p.Dead && p.IsNew) events.Add(new PendingEvent(p, p.Trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter));
        }
        for (int i = 0; i < pairList.Count; i++)
        {
            var p = pairList[i];
            if (p.Dead) continue;
            if (p.IsNew) { p.IsNew = false; continue; }
            // a stay that no behaviour anywhere takes is not queued for every pair every step
            if (p.Trigger ? !BehaviourTypeInfo.AnyTriggerStay : !BehaviourTypeInfo.AnyCollisionStay) continue;
            // nor one that no behaviour on either side takes
            int epoch = GameObject.ComponentEpoch;
            if (p.StayEpoch != epoch || p.StayBodies != bodyListVersion)
            {
                var stay = p.Trigger ? ContactHandlers.TriggerStay : ContactHandlers.CollisionStay;
                p.StayHeard = Takes(p.A, stay) || Takes(p.B, stay);
                p.StayEpoch = epoch;
                p.StayBodies = bodyListVersion;
            }
            if (!p.StayHeard) continue;
            events.Add(new PendingEvent(p, p.Trigger ? EventKind.TriggerStay : EventKind.CollisionStay));
        }
    }

    void Dispatch()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var p = e.Pair;
            bool exit = e.Kind == EventKind.TriggerExit || e.Kind == EventKind.CollisionExit;
            // a callback may have taken a collider out: its pairs end without further callbacks
            if (!exit && p.Dead) continue;
            var a = p.A; var b = p.B;
            if (a.world != this || b.world != this) continue;
            Send(a, b, e.Kind, p, true);
            if (a.world != this || b.world != this || (!exit && p.Dead)) continue;
            Send(b, a, e.Kind, p, false);
        }
        events.Clear();
    }

    void Send(Collider self, Collider other, EventKind kind, Pair p, bool sideA)
    {
        SendTo(self.gameObject, self, other, kind, p, sideA);
        var body = self.body;
        if (body != null && body.gameObject != self.gameObject && self.world == this && other.world == this)
            SendTo(body.gameObject, self, other, kind, p, sideA);
    }

    void SendTo(GameObject go, Collider self, Collider other, EventKind kind, Pair p, bool sideA)
    {
        // no behaviour here takes this callback (most objects on one side of a pair take none)
        if ((go.Handlers & HandlerOf(kind)) == 0) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour beh || beh.destroyed || !Handles(beh.typeInfo, kind)) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: beh.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: beh.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: beh.OnTriggerExit(other); break;
                    default:
                        Fill(other, p, sideA);
                        if (kind == EventKind.CollisionEnter) beh.OnCollisionEnter(collision);
                        else if (kind == EventKind.CollisionStay) beh.OnCollisionStay(collision);
                        else beh.OnCollisionExit(collision);
                        break;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
            if (self.world != this || other.world != this || !go.activeInHierarchy) return;
        }
    }

    static ContactHandlers HandlerOf(EventKind kind) => kind switch
    {
        EventKind.TriggerEnter => ContactHandlers.TriggerEnter,
        EventKind.TriggerStay => ContactHandlers.TriggerStay,
        EventKind.TriggerExit => ContactHandlers.TriggerExit,
        EventKind.CollisionEnter => ContactHandlers.CollisionEnter,
        EventKind.CollisionStay => ContactHandlers.CollisionStay,
        _ => ContactHandlers.CollisionExit,
    };

    /// <summary>Whether the behaviour's type overrides the callback (most behaviours on a collider's object take none).</summary>
    static bool Handles(BehaviourTypeInfo t, EventKind kind) => kind switch
    {
        EventKind.TriggerEnter => t.HasTriggerEnter,
        EventKind.TriggerStay => t.HasTriggerStay,
        EventKind.TriggerExit => t.HasTriggerExit,
        EventKind.CollisionEnter => t.HasCollisionEnter,
        EventKind.CollisionStay => t.HasCollisionStay,
        _ => t.HasCollisionExit,
    };

    void Fill(Collider other, Pair p, bool sideA)
    {
        var c = collision;
        c.Collider = other;
        c.Rigidbody = other.body;
        c.RelativeVelocity = sideA ? p.RelativeVelocity : -p.RelativeVelocity;
        c.ContactNormal = sideA ? -p.Normal : p.Normal;
        c.ContactPoint = p.Point;
        c.Penetration = p.Depth;
    }

    // ---- queries ----------------------------------------------------------------------------

    bool HitTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    // the grid keeps each collider's layer (as its object's layer stands: a change re-files it)
    static bool Accept(Collider c, int layerMask, bool triggers)
        => (layerMask & (1 << c.gridLayer)) != 0 && (triggers || !c.IsTrigger);

    /// <summary>
    /// Whether a ray can meet kept bounds (grown a little) before a distance: a cheap look before the
    /// shape's own test, which decides.
    /// </summary>
    static bool RayNear(in Extent x, Vector3 o, Vector3 d, float max)
    {
        const float Grow = 1e-3f;
        float t0 = 0f, t1 = max;
        if (!Slab(x.Min.X - Grow, x.Max.X + Grow, o.X, d.X, ref t0, ref t1)) return false;
        if (!Slab(x.Min.Y - Grow, x.Max.Y + Grow, o.Y, d.Y, ref t0, ref t1)) return false;
        return Slab(x.Min.Z - Grow, x.Max.Z + Grow, o.Z, d.Z, ref t0, ref t1);
    }

    static bool Slab(float lo, float hi, float o, float d, ref float t0, ref float t1)
    {
        if (d == 0f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        // a hair of slack, so that rounding never drops a ray that grazes the bounds
        return t0 <= t1 + 1e-4f * (1f + MathF.Abs(t1));
    }

    struct ClosestRay : IRayVisitor
    {
        public Vector3 O, D;
        public int Mask;
        public bool Triggers;
        public float Best;
        public Collider? Hit;
        public Vector3 Normal;
        public Extent[] Bounds;

        public float Visit(Collider c)
        {
            if (!Accept(c, Mask, Triggers)) return Best;
            if (!RayNear(Bounds[c.registryIndex], O, D, Best)) return Best;
            if (!Shapes.Ray(c.shape, O, D, Best, out float t, out var n)) return Best;
            if (t < Best || Hit == null || (t == Best && c.registryIndex < Hit.registryIndex)) { Best = t; Hit = c; Normal = n; }
            return Best;
        }
    }

    struct AllRay : IRayVisitor
    {
        public Vector3 O, D;
        public int Mask;
        public bool Triggers;
        public float Max;
        public List<RaycastHit> Hits;
        public Extent[] Bounds;

        public float Visit(Collider c)
        {
            if (Accept(c, Mask, Triggers) && RayNear(Bounds[c.registryIndex], O, D, Max) && Shapes.Ray(c.shape, O, D, Max, out float t, out var n))
                Hits.Add(new RaycastHit(c, O + D * t, n, t));
            return Max;
        }
    }

    /// <summary>
    /// Brings colliders up to date before a query. A query that ignores triggers leaves moved
    /// triggers for later (riders and sensors move with every car; the step syncs them).
    /// </summary>
    void BeforeQuery(bool withTriggers)
    {
        if (!AutoSyncTransforms) return;
        if (withTriggers) { SyncAll(); return; }
        if (solidsQueued == 0) return;
        solidsQueued = 0;
        int w = 0;
        for (int i = 0; i < syncQueue.Count; i++)
        {
            var c = syncQueue[i];
            if (c.world == this && c.IsTrigger) { syncQueue.Set(w++, c); continue; }
            c.queuedForSync = false;
            if (c.world == this) Sync(c);
        }
        syncQueue.Truncate(w);
    }

    /// <summary>Whether a query looks into a grid: one of its layers is asked for, and it holds more than quiet triggers when those are not.</summary>
    uint Searched(int layerMask, bool withTriggers)
    {
        uint mask = 0;
        for (int s = 0; s < SlotCount; s++)
            if ((grid.Layers(s) & (uint)layerMask) != 0 && (withTriggers || s % BodySlots != QuietClass)) mask |= 1u << s;
        return mask;
    }

    /// <summary>Every collider whose bounds meet the box, each once (of the slots the query looks into).</summary>
    void Query(Vector3 min, Vector3 max, ColliderBuffer results, int layerMask, bool withTriggers)
    {
        if (grid.IsLarge(min, max))
        {
            // a large query: looking at everything is cheaper than walking the cells
            var ex = extents;
            for (int i = 0; i < colliders.Count; i++)
                if (Meets(ex[i], min, max)) results.Add(colliders[i]);
            return;
        }
        grid.Query(min, max, results, Searched(layerMask, withTriggers));
    }

    static bool Direction(ref Vector3 d)
    {
        float len = d.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        d /= len;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!Direction(ref direction) || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        bool withTriggers = HitTriggers(triggers);
        BeforeQuery(withTriggers);
        var v = new ClosestRay { O = origin, D = direction, Mask = layerMask, Triggers = withTriggers, Best = maxDistance, Bounds = extents };
        grid.Ray(origin, direction, maxDistance, ref v, Searched(layerMask, withTriggers));
        if (v.Hit == null) return false;
        hit = new RaycastHit(v.Hit, origin + direction * v.Best, v.Normal, v.Best);
        return true;
    }

    void CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        queryHits.Clear();
        if (!Direction(ref direction) || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return;
        bool withTriggers = HitTriggers(triggers);
        BeforeQuery(withTriggers);
        var v = new AllRay { O = origin, D = direction, Mask = layerMask, Triggers = withTriggers, Max = maxDistance, Hits = queryHits, Bounds = extents };
        grid.Ray(origin, direction, maxDistance, ref v, Searched(layerMask, withTriggers));
        // nearest first (insertion sort: few hits, no allocation)
        for (int i = 1; i < queryHits.Count; i++)
        {
            var h = queryHits[i];
            int j = i - 1;
            while (j >= 0 && queryHits[j].Distance > h.Distance) { queryHits[j + 1] = queryHits[j]; j--; }
            queryHits[j + 1] = h;
        }
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectRay(origin, direction, maxDistance, layerMask, triggers);
        var r = queryHits.Count == 0 ? Array.Empty<RaycastHit>() : queryHits.ToArray();
        queryHits.Clear();
        return r;
    }

    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectRay(origin, direction, maxDistance, layerMask, triggers);
        int n = Math.Min(results.Length, queryHits.Count);
        for (int i = 0; i < n; i++) results[i] = queryHits[i];
        queryHits.Clear();
        return n;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!Direction(ref direction) || !(maxDistance >= 0f) || !(radius >= 0f)) return false;
        bool withTriggers = HitTriggers(triggers);
        BeforeQuery(withTriggers);
        var cands = queryCandidates;
        cands.Clear();
        float reach = MathF.Min(maxDistance, 1e5f);
        var end = origin + direction * reach;
        var pad = new Vector3(radius);
        if (float.IsFinite(maxDistance)) Query(Vector3.Min(origin, end) - pad, Vector3.Max(origin, end) + pad, cands, layerMask, withTriggers);
        else for (int i = 0; i < colliders.Count; i++) cands.Add(colliders[i]);
        float best = maxDistance;
        Collider? found = null;
        Vector3 point = default, normal = default;
        for (int i = 0; i < cands.Count; i++)
        {
            var c = cands[i];
            if (!Accept(c, layerMask, withTriggers)) continue;
            if (!Shapes.SphereSweep(c.shape, origin, radius, direction, best, out float t, out var pt, out var n)) continue;
            if (found == null || t < best || (t == best && c.registryIndex < found.registryIndex)) { best = t; found = c; point = pt; normal = n; }
        }
        cands.Clear();
        if (found == null) return false;
        hit = new RaycastHit(found, point, normal, best);
        return true;
    }

    void CollectOverlap(in WorldShape shape, int layerMask, QueryTriggerInteraction triggers, List<Collider> into)
    {
        into.Clear();
        bool withTriggers = HitTriggers(triggers);
        BeforeQuery(withTriggers);
        var cands = queryCandidates;
        cands.Clear();
        Query(shape.Min, shape.Max, cands, layerMask, withTriggers);
        for (int i = 0; i < cands.Count; i++)
        {
            var c = cands[i];
            if (Accept(c, layerMask, withTriggers) && Shapes.Overlap(shape, c.shape)) into.Add(c);
        }
        cands.Clear();
    }

    internal Collider[] Overlap(in WorldShape shape, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectOverlap(shape, layerMask, triggers, overlapResults);
        var r = overlapResults.Count == 0 ? Array.Empty<Collider>() : overlapResults.ToArray();
        overlapResults.Clear();
        return r;
    }

    internal int OverlapNonAlloc(in WorldShape shape, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectOverlap(shape, layerMask, triggers, overlapResults);
        int n = Math.Min(results.Length, overlapResults.Count);
        for (int i = 0; i < n; i++) results[i] = overlapResults[i];
        overlapResults.Clear();
        return n;
    }

    internal bool Check(in WorldShape shape, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectOverlap(shape, layerMask, triggers, overlapResults);
        bool any = overlapResults.Count > 0;
        overlapResults.Clear();
        return any;
    }

    /// <summary>The world moved by an offset: kinematic bodies keep their measured speed.</summary>
    public void OriginShifted(Vector3 offset)
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].lastPosition += offset;
    }
}
