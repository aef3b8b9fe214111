using System.Numerics;

namespace Overland.Engine;

/// <summary>
/// The broad phase: a uniform grid over the ground plane (x and z), hashed into a fixed table of
/// buckets. Colliders are sorted into a few slots (kinds the physics tells apart); each bucket
/// keeps one list per slot, side by side, so a query walks the cells once and reads only the slots
/// it wants. A collider sits in every cell its bounds cover; one that would cover too many cells
/// (a large ground plate) goes to its slot's short list that every query of the slot looks at.
/// Bucket entries are nodes of one pooled array, so moving colliders never allocate once the pool
/// is big enough.
/// </summary>
internal sealed class SpatialGrid
{
    const int BucketCount = 4096;
    const int MaxCellsPerCollider = 64;
    const int CellLimit = 1 << 20;

    struct Node
    {
        public Collider Collider;
        public int Next;
    }

    readonly int slots;
    readonly int[] heads;
    // grows with every entry added to or taken from a bucket's slot list, and a slot's oversized list
    readonly int[] headStamps;
    readonly int[] oversizedStamps;
    Node[] nodes;
    int nodeCount, freeNode = -1;
    readonly List<Collider>[] oversized;
    readonly int[] layerCounts;
    readonly uint[] layers;
    readonly int[] changes;
    float cellSize, inv;
    int stamp;

    // the cells ever used, so that rays of unbounded length know where to stop
    int minCx = int.MaxValue, minCz = int.MaxValue, maxCx = int.MinValue, maxCz = int.MinValue;

    public SpatialGrid(float cellSize, int slots = 1, int capacity = 8192)
    {
        this.slots = Math.Clamp(slots, 1, 32);
        heads = new int[BucketCount * this.slots];
        headStamps = new int[BucketCount * this.slots];
        oversizedStamps = new int[this.slots];
        nodes = new Node[Math.Max(16, capacity)];
        oversized = new List<Collider>[this.slots];
        for (int i = 0; i < this.slots; i++) oversized[i] = new List<Collider>();
        layerCounts = new int[32 * this.slots];
        layers = new uint[this.slots];
        changes = new int[this.slots];
        CellSize = cellSize;
        Array.Fill(heads, -1);
    }

    public int SlotCount => slots;

    /// <summary>The layers of the colliders in a slot, one bit each.</summary>
    public uint Layers(int slot) => layers[slot];

    /// <summary>Counts the changes of where a slot's colliders sit (insertions, removals, moves to other cells).</summary>
    public int Changes(int slot) => changes[slot];

    /// <summary>The oversized colliders of a slot.</summary>
    internal List<Collider> Oversized(int slot) => oversized[slot];

    void Add(int head, Collider c)
    {
        int i;
        if (freeNode >= 0) { i = freeNode; freeNode = nodes[i].Next; }
        else
        {
            if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
            i = nodeCount++;
        }
        nodes[i].Collider = c;
        nodes[i].Next = heads[head];
        heads[head] = i;
        headStamps[head]++;
    }

    void RemoveFrom(int head, Collider c)
    {
        int prev = -1;
        for (int i = heads[head]; i >= 0; prev = i, i = nodes[i].Next)
        {
            if (nodes[i].Collider != c) continue;
            if (prev < 0) heads[head] = nodes[i].Next; else nodes[prev].Next = nodes[i].Next;
            nodes[i].Collider = null!;
            nodes[i].Next = freeNode;
            freeNode = i;
            headStamps[head]++;
            return;
        }
    }

    public float CellSize
    {
        get => cellSize;
        set { cellSize = MathF.Max(0.5f, value); inv = 1f / cellSize; }
    }

    /// <summary>A fresh mark for de-duplicating the colliders one query meets.</summary>
    public int NextStamp() => ++stamp;

    /// <summary>Whether a query box covers so many cells that looking at every collider is cheaper.</summary>
    public bool IsLarge(Vector3 min, Vector3 max)
    {
        CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        return cells > MaxCellsPerCollider * 4 || cells <= 0;
    }

    /// <summary>Cells beyond which a query is large (see <see cref="IsLarge"/>).</summary>
    public const int LargeQueryCells = MaxCellsPerCollider * 4;

    static int Hash(int cx, int cz) => (int)(((uint)cx * 73856093u ^ (uint)cz * 19349663u) & (BucketCount - 1));

    int Cell(float v)
    {
        float c = MathF.Floor(v * inv);
        if (!(c > -CellLimit)) return -CellLimit;
        if (c > CellLimit) return CellLimit;
        return (int)c;
    }

    public void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(min.X); z0 = Cell(min.Z);
        x1 = Cell(max.X); z1 = Cell(max.Z);
    }

    /// <summary>Adds a collider to its slot (<see cref="Collider.gridSlot"/>) under its layer.</summary>
    public void Insert(Collider c)
    {
        int slot = c.gridSlot;
        int layer = c.gameObject.Layer & 31;
        c.gridLayer = layer;
        if (layerCounts[slot * 32 + layer]++ == 0) layers[slot] |= 1u << layer;
        changes[slot]++;
        Place(c);
    }

    void Place(Collider c)
    {
        ref readonly var s = ref c.shape;
        CellRange(s.Min, s.Max, out int x0, out int z0, out int x1, out int z1);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerCollider || !float.IsFinite(s.Min.X + s.Max.X + s.Min.Z + s.Max.Z))
        {
            c.gridOversized = true;
            c.gridX0 = 1; c.gridX1 = 0;
            oversized[c.gridSlot].Add(c);
            oversizedStamps[c.gridSlot]++;
            return;
        }
        c.gridOversized = false;
        c.gridX0 = x0; c.gridZ0 = z0; c.gridX1 = x1; c.gridZ1 = z1;
        int slot = c.gridSlot;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++) Add(Hash(x, z) * slots + slot, c);
        if (x0 < minCx) minCx = x0;
        if (z0 < minCz) minCz = z0;
        if (x1 > maxCx) maxCx = x1;
        if (z1 > maxCz) maxCz = z1;
    }

    /// <summary>Takes a collider out of the slot it was inserted in (its slot must not have changed since).</summary>
    public void Remove(Collider c)
    {
        int slot = c.gridSlot;
        if (--layerCounts[slot * 32 + c.gridLayer] == 0) layers[slot] &= ~(1u << c.gridLayer);
        changes[slot]++;
        Unplace(c);
    }

    void Unplace(Collider c)
    {
        if (c.gridOversized)
        {
            oversized[c.gridSlot].Remove(c);
            oversizedStamps[c.gridSlot]++;
            c.gridOversized = false;
            return;
        }
        int slot = c.gridSlot;
        for (int x = c.gridX0; x <= c.gridX1; x++)
            for (int z = c.gridZ0; z <= c.gridZ1; z++)
                RemoveFrom(Hash(x, z) * slots + slot, c);
        c.gridX0 = 1; c.gridX1 = 0;
    }

    /// <summary>Moves a collider to the cells of its current bounds (nothing when they are the same).</summary>
    public void Update(Collider c)
    {
        ref readonly var s = ref c.shape;
        if (!c.gridOversized)
        {
            CellRange(s.Min, s.Max, out int x0, out int z0, out int x1, out int z1);
            if (x0 == c.gridX0 && z0 == c.gridZ0 && x1 == c.gridX1 && z1 == c.gridZ1) return;
        }
        changes[c.gridSlot]++;
        Unplace(c);
        Place(c);
    }

    /// <summary>
    /// A count that changes whenever a collider of the slots joins or leaves the cells (or any
    /// slot's oversized list): while it stays, <see cref="Gather"/> over the cells finds the same.
    /// Cells that hash alike share a count, so it may change for a neighbour far away too.
    /// </summary>
    public int Stamp(int x0, int z0, int x1, int z1, uint slotMask)
    {
        int sum = 0;
        for (int slot = 0; slot < slots; slot++)
            if ((slotMask & (1u << slot)) != 0) sum += oversizedStamps[slot];
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int b = Hash(x, z) * slots;
                for (int slot = 0; slot < slots; slot++)
                    if ((slotMask & (1u << slot)) != 0) sum += headStamps[b + slot];
            }
        return sum;
    }

    /// <summary>
    /// Adds to results, each once and in the order <see cref="Query"/> meets them, every collider of
    /// the slots and layers that sits in the cells (or in every cell), bounds unchecked: what a query
    /// of a box within these cells can find, for as long as the slots do not change.
    /// </summary>
    public void Gather(int x0, int z0, int x1, int z1, uint slotMask, uint layerMask, ColliderBuffer results)
    {
        int mark = NextStamp();
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int b = Hash(x, z) * slots;
                for (int slot = 0; slot < slots; slot++)
                {
                    if ((slotMask & (1u << slot)) == 0) continue;
                    for (int i = heads[b + slot]; i >= 0; i = nodes[i].Next)
                    {
                        var c = nodes[i].Collider;
                        if (c.queryMark == mark) continue;
                        // the bucket also holds other cells that hash alike: those lie outside the box
                        if ((layerMask & (1u << c.gridLayer)) == 0 || c.gridX0 > x1 || c.gridX1 < x0 || c.gridZ0 > z1 || c.gridZ1 < z0) continue;
                        c.queryMark = mark;
                        results.Add(c);
                    }
                }
            }
        for (int slot = 0; slot < slots; slot++)
        {
            if ((slotMask & (1u << slot)) == 0 || (layers[slot] & layerMask) == 0) continue;
            var over = oversized[slot];
            for (int i = 0; i < over.Count; i++)
            {
                var c = over[i];
                if (c.queryMark == mark || (layerMask & (1u << c.gridLayer)) == 0) continue;
                c.queryMark = mark;
                results.Add(c);
            }
        }
    }

    /// <summary>Adds to results every collider of the slots whose bounds meet the box, each once (the box is not large).</summary>
    public void Query(Vector3 min, Vector3 max, ColliderBuffer results, uint slotMask)
    {
        int mark = NextStamp();
        CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int b = Hash(x, z) * slots;
                for (int slot = 0; slot < slots; slot++)
                {
                    if ((slotMask & (1u << slot)) == 0) continue;
                    for (int i = heads[b + slot]; i >= 0; i = nodes[i].Next)
                    {
                        var c = nodes[i].Collider;
                        if (c.queryMark == mark) continue;
                        c.queryMark = mark;
                        if (c.shape.BoundsOverlap(min, max)) results.Add(c);
                    }
                }
            }
        for (int slot = 0; slot < slots; slot++)
        {
            if ((slotMask & (1u << slot)) == 0) continue;
            var over = oversized[slot];
            for (int i = 0; i < over.Count; i++)
            {
                var c = over[i];
                if (c.queryMark == mark) continue;
                c.queryMark = mark;
                if (c.shape.BoundsOverlap(min, max)) results.Add(c);
            }
        }
    }

    /// <summary>
    /// Walks the cells a ray crosses, nearest first, and hands each cell's new colliders of the
    /// slots to the visitor; the visitor returns the distance beyond which nothing more is wanted.
    /// </summary>
    public void Ray<TVisitor>(Vector3 o, Vector3 d, float maxDistance, ref TVisitor visitor, uint slotMask) where TVisitor : struct, IRayVisitor
    {
        int mark = NextStamp();
        float limit = maxDistance;
        for (int slot = 0; slot < slots; slot++)
        {
            if ((slotMask & (1u << slot)) == 0) continue;
            var over = oversized[slot];
            for (int i = 0; i < over.Count; i++)
            {
                var c = over[i];
                c.queryMark = mark;
                limit = MathF.Min(limit, visitor.Visit(c));
            }
        }
        if (minCx > maxCx) return;

        int cx = Cell(o.X), cz = Cell(o.Z);
        // rays that start outside the used cells jump to where they enter them
        float tStart = 0f;
        if (cx < minCx || cx > maxCx || cz < minCz || cz > maxCz)
        {
            var bmin = new Vector3(minCx * cellSize, float.NegativeInfinity, minCz * cellSize);
            var bmax = new Vector3((maxCx + 1) * cellSize, float.PositiveInfinity, (maxCz + 1) * cellSize);
            if (!EnterBox(o, d, bmin, bmax, out tStart) || tStart > limit) return;
            var p = o + d * tStart;
            cx = Math.Clamp(Cell(p.X), minCx, maxCx);
            cz = Math.Clamp(Cell(p.Z), minCz, maxCz);
        }
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float tDeltaX = stepX != 0 ? cellSize / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? cellSize / MathF.Abs(d.Z) : float.PositiveInfinity;
        float tMaxX = stepX != 0 ? ((stepX > 0 ? (cx + 1) * cellSize : cx * cellSize) - o.X) / d.X : float.PositiveInfinity;
        float tMaxZ = stepZ != 0 ? ((stepZ > 0 ? (cz + 1) * cellSize : cz * cellSize) - o.Z) / d.Z : float.PositiveInfinity;
        float tEnter = tStart;
        int guard = 0;
        while (guard++ < 1_000_000)
        {
            if (tEnter > limit) return;
            int b = Hash(cx, cz) * slots;
            for (int slot = 0; slot < slots; slot++)
            {
                if ((slotMask & (1u << slot)) == 0) continue;
                for (int i = heads[b + slot]; i >= 0; i = nodes[i].Next)
                {
                    var c = nodes[i].Collider;
                    if (c.queryMark == mark) continue;
                    c.queryMark = mark;
                    limit = MathF.Min(limit, visitor.Visit(c));
                }
            }
            if (tMaxX < tMaxZ) { tEnter = tMaxX; tMaxX += tDeltaX; cx += stepX; if (cx < minCx || cx > maxCx) return; }
            else if (stepZ != 0) { tEnter = tMaxZ; tMaxZ += tDeltaZ; cz += stepZ; if (cz < minCz || cz > maxCz) return; }
            else return; // a vertical ray stays in its cell
        }
    }

    static bool EnterBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        float tmin = 0f, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i += 2)
        {
            float oi = i == 0 ? o.X : o.Z, di = i == 0 ? d.X : d.Z;
            float lo = i == 0 ? min.X : min.Z, hi = i == 0 ? max.X : max.Z;
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) { t = 0f; return false; } continue; }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { t = 0f; return false; }
        }
        t = tmin;
        return true;
    }

    /// <summary>Empties every slot (the colliders' own grid fields are left for the next insertion).</summary>
    public void Clear()
    {
        Array.Fill(heads, -1);
        Array.Clear(nodes);
        nodeCount = 0;
        freeNode = -1;
        foreach (var o in oversized) o.Clear();
        Array.Clear(layerCounts);
        Array.Clear(layers);
        minCx = minCz = int.MaxValue; maxCx = maxCz = int.MinValue;
    }
}

/// <summary>
/// A growing list of colliders for the physics world's scratch work and queues: entries are structs, so adding
/// one stores no reference into an array of a base type (no type check per store).
/// </summary>
internal sealed class ColliderBuffer
{
    struct Entry { public Collider C; }

    Entry[] items;

    public ColliderBuffer(int capacity) { items = new Entry[Math.Max(4, capacity)]; }

    public int Count { get; private set; }

    public Collider this[int i] => items[i].C;

    public void Add(Collider c)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++].C = c;
    }

    public void Set(int i, Collider c) => items[i].C = c;

    public int Capacity => items.Length;

    /// <summary>Makes room for at least so many entries (the kept ones stay).</summary>
    public void Reserve(int capacity)
    {
        if (capacity > items.Length) Array.Resize(ref items, Math.Max(capacity, items.Length * 2));
    }

    /// <summary>Appends n entries of another buffer from a start index.</summary>
    public void AddRange(ColliderBuffer from, int start, int n)
    {
        Reserve(Count + n);
        Array.Copy(from.items, start, items, Count, n);
        Count += n;
    }

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    /// <summary>Keeps the first n entries.</summary>
    public void Truncate(int n)
    {
        if (n >= Count) return;
        Array.Clear(items, n, Count - n);
        Count = n;
    }
}

/// <summary>Receives the colliders a ray walk meets; returns the distance that still matters.</summary>
internal interface IRayVisitor
{
    float Visit(Collider c);
}
