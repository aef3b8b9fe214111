namespace Overland;

/// <summary>The road world's palette: one low-poly look for roads, verges, buildings and terrain.</summary>
public static class RoadPalette
{
    public static readonly Color Asphalt = Color.Hex("#43464C");
    public static readonly Color AsphaltDark = Color.Hex("#393C41");
    public static readonly Color Shoulder = Color.Hex("#4E5157");
    public static readonly Color Marking = Color.Hex("#EEEDE6");
    public static readonly Color MarkingYellow = Color.Hex("#E9C46A");
    public static readonly Color Kerb = Color.Hex("#C9C5BA");
    public static readonly Color Concrete = Color.Hex("#B9B4A8");
    public static readonly Color ConcreteDark = Color.Hex("#9C978C");
    public static readonly Color Steel = Color.Hex("#A3AAB1");
    public static readonly Color SteelDark = Color.Hex("#6F767E");
    public static readonly Color Grass = Color.Hex("#7FA65A");
    public static readonly Color GrassDark = Color.Hex("#6C944B");
    public static readonly Color GrassLight = Color.Hex("#93B668");
    public static readonly Color Verge = Color.Hex("#8AAE62");
    public static readonly Color Wheat = Color.Hex("#D6C07A");
    public static readonly Color FieldGreen = Color.Hex("#9CBF63");
    public static readonly Color Soil = Color.Hex("#A68A62");
    public static readonly Color Trunk = Color.Hex("#7A5230");
    public static readonly Color Leaf = Color.Hex("#4F7F3A");
    public static readonly Color LeafLight = Color.Hex("#6A9A45");
    public static readonly Color LeafDark = Color.Hex("#3E6B34");
    public static readonly Color Conifer = Color.Hex("#2F5E3A");
    public static readonly Color Rock = Color.Hex("#8E877C");
    public static readonly Color RockDark = Color.Hex("#746E65");
    public static readonly Color Mountain = Color.Hex("#7E8C69");
    public static readonly Color MountainFar = Color.Hex("#8F9FA8");
    public static readonly Color Snow = Color.Hex("#F1F3F4");
    public static readonly Color Water = Color.Hex("#3E7CB1");
    public static readonly Color WaterDeep = Color.Hex("#2F6A9E");
    public static readonly Color Sand = Color.Hex("#D9C9A0");
    public static readonly Color Wall = Color.Hex("#E8E1D0");
    public static readonly Color WallWarm = Color.Hex("#D9C6A5");
    public static readonly Color WallGrey = Color.Hex("#B8BCC2");
    public static readonly Color WallBrick = Color.Hex("#B7704F");
    public static readonly Color Glass = Color.Hex("#8FB3CC");
    public static readonly Color GlassDark = Color.Hex("#5E7F99");
    public static readonly Color Roof = Color.Hex("#A45A4A");
    public static readonly Color RoofGrey = Color.Hex("#6B6F76");
    public static readonly Color SignBlue = Color.Hex("#1E4E9A");
    public static readonly Color SignGreen = Color.Hex("#0F7A48");
    public static readonly Color LampGlow = Color.Hex("#FFE9A8");
    public static readonly Color Red = Color.Hex("#C8452F");
    public static readonly Color Orange = Color.Hex("#E98A2F");
    public static readonly Color White = Color.Hex("#F7F6F2");
    public static readonly Color Rail = Color.Hex("#5B4A3C");
}

/// <summary>Materials shared by every road piece and map of a run.</summary>
public static class RoadMaterials
{
    static Material? sign, gps, gpsRoute;

    public static Material VertexLit => SceneKit.VertexLit;

    static Material? nightGlow;

    /// <summary>Lit windows and lamp heads: vertex-coloured like the rest, with an emission the day/night manager switches.</summary>
    public static Material NightGlow => Alive(ref nightGlow, () => new Material("NightGlow") { EmissionEnabled = true, EmissionColor = Color.Black });

    /// <summary>The night colour of <see cref="NightGlow"/>.</summary>
    public static readonly Color NightGlowColor = new(0.78f, 0.62f, 0.34f);

    /// <summary>The sign boards: the destination country's sign texture is set on it when a route is built.</summary>
    public static Material SignBoard => Alive(ref sign, () => new Material("SignBoard") { Unlit = true, UseVertexColors = false, Color = Color.White, MainTexture = Resources.Load<Texture2D>("Textures/Tabela/DE") });

    /// <summary>GPS lines (drawn by the minimap camera only).</summary>
    public static Material GpsLine => Alive(ref gps, () => new Material("GpsLine") { Unlit = true, UseVertexColors = false, Color = Color.Hex("#2F80ED"), Bend = false, DoubleSided = true });

    /// <summary>The route on the minimap (the lines the navigator shows).</summary>
    public static Material GpsRoute => Alive(ref gpsRoute, () => new Material("GpsRoute") { Unlit = true, UseVertexColors = false, Color = Color.Hex("#FFB703"), Bend = false, DoubleSided = true });

    static Material Alive(ref Material? m, Func<Material> make)
    {
        if (m == null || m.IsDestroyed) m = make();
        return m;
    }
}

/// <summary>Layers of the road world.</summary>
public static class RoadLayers
{
    /// <summary>Drawn by the minimap camera only (GPS lines, map markers).</summary>
    public const int MiniMap = 12;
    /// <summary>Roofs and canopies: the top view and the minimap see through them.</summary>
    public const int Roof = 13;
    /// <summary>What the bus drives on: road surfaces, kerbs, decks and the terrain.</summary>
    public const int Ground = 14;
    /// <summary>Solid scenery the bus cannot pass: buildings, platforms, poles, rails, parked vehicles, trees.</summary>
    public const int Solid = 15;
    public const int MainCameraMask = ~(1 << MiniMap);
    public const int GroundMask = 1 << Ground;
    /// <summary>What stops the bus: every layer that ray casts see, but the ground and the minimap's.</summary>
    public const int ObstacleMask = Physics.DefaultRaycastLayers & ~(1 << Ground) & ~(1 << MiniMap);
}

/// <summary>
/// The solid parts of a piece, recorded while its meshes are built (and kept with them, so a piece
/// built again from the kept meshes is as solid): boxes and pillars the bus cannot pass, ground
/// boxes it drives on, and the terrain as flat patches and sloped triangles, sampled into one
/// height field. <see cref="AddColliders"/> gives a piece's model the colliders.
/// </summary>
public sealed class SolidSet
{
    public readonly record struct Box(Vector3 Center, Vector3 Size, Vector3 Euler);
    public readonly record struct Pillar(Vector3 Foot, float Radius, float Height);
    public readonly record struct Flat(float X0, float X1, float Z0, float Z1, float Y);
    public readonly record struct Slope(Vector3 A, Vector3 B, Vector3 C);

    public readonly List<Box> Obstacles = new();
    public readonly List<Pillar> Pillars = new();
    public readonly List<Box> Grounds = new();
    public readonly List<Flat> Flats = new();
    public readonly List<Slope> Slopes = new();

    /// <summary>An obstacle lower than this reaches up to it, so that the bus's body (which rides above the wheels) meets it.</summary>
    public const float LowestTop = 1.0f;
    /// <summary>The terrain's height samples lie this far apart.</summary>
    public const float TerrainCell = 5f;
    const int MaxTerrainSamples = 420;

    HeightGrid? terrain;
    bool terrainMade;

    public int ColliderCount => Obstacles.Count + Pillars.Count + Grounds.Count + (Flats.Count + Slopes.Count > 0 ? 1 : 0);

    public void AddObstacle(Vector3 center, Vector3 size, Vector3 euler)
    {
        size = Vector3.Abs(size);
        float bottom = center.Y - size.Y * 0.5f, top = center.Y + size.Y * 0.5f;
        if (top < LowestTop && bottom < LowestTop - 0.1f && euler.X == 0f && euler.Z == 0f)
        {
            top = LowestTop;
            center.Y = (bottom + top) * 0.5f;
            size.Y = top - bottom;
        }
        Obstacles.Add(new Box(center, size, euler));
    }

    /// <summary>The terrain as a height field (null without terrain), sampled once.</summary>
    public HeightGrid? Terrain
    {
        get
        {
            if (!terrainMade) { terrain = MakeTerrain(); terrainMade = true; }
            return terrain;
        }
    }

    HeightGrid? MakeTerrain()
    {
        if (Flats.Count == 0 && Slopes.Count == 0) return null;
        const float cell = TerrainCell;
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var f in Flats) { x0 = MathF.Min(x0, f.X0 - cell); x1 = MathF.Max(x1, f.X1 + cell); z0 = MathF.Min(z0, f.Z0 - cell); z1 = MathF.Max(z1, f.Z1 + cell); }
        foreach (var t in Slopes)
        {
            x0 = MathF.Min(x0, MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X))); x1 = MathF.Max(x1, MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X)));
            z0 = MathF.Min(z0, MathF.Min(t.A.Z, MathF.Min(t.B.Z, t.C.Z))); z1 = MathF.Max(z1, MathF.Max(t.A.Z, MathF.Max(t.B.Z, t.C.Z)));
        }
        int nx = Math.Clamp((int)MathF.Ceiling((x1 - x0) / cell) + 1, 2, MaxTerrainSamples);
        int nz = Math.Clamp((int)MathF.Ceiling((z1 - z0) / cell) + 1, 2, MaxTerrainSamples);
        var h = new float[nx * nz];
        Array.Fill(h, float.NaN);
        void Raise(int i, int j, float y)
        {
            ref float v = ref h[j * nx + i];
            if (float.IsNaN(v) || y > v) v = y;
        }
        int I(float x) => (int)MathF.Floor((x - x0) / cell);
        int J(float z) => (int)MathF.Floor((z - z0) / cell);
        // a patch covers the samples up to a cell beyond its edges, so that no gap opens between patches and roads
        foreach (var f in Flats)
            for (int j = Math.Max(0, J(f.Z0 - cell) + 1); j <= Math.Min(nz - 1, J(f.Z1 + cell)); j++)
                for (int i = Math.Max(0, I(f.X0 - cell) + 1); i <= Math.Min(nx - 1, I(f.X1 + cell)); i++) Raise(i, j, f.Y);
        foreach (var t in Slopes)
        {
            float tx0 = MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X)), tx1 = MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X));
            float tz0 = MathF.Min(t.A.Z, MathF.Min(t.B.Z, t.C.Z)), tz1 = MathF.Max(t.A.Z, MathF.Max(t.B.Z, t.C.Z));
            for (int j = Math.Max(0, J(tz0)); j <= Math.Min(nz - 1, J(tz1) + 1); j++)
                for (int i = Math.Max(0, I(tx0)); i <= Math.Min(nx - 1, I(tx1) + 1); i++)
                    if (Inside(t, x0 + i * cell, z0 + j * cell, out float y)) Raise(i, j, y);
        }
        return new HeightGrid(x0, z0, cell, nx, nz, h);
    }

    /// <summary>Whether (x, z) lies under the triangle, and its height there.</summary>
    static bool Inside(Slope t, float x, float z, out float y)
    {
        y = 0f;
        float d = (t.B.Z - t.C.Z) * (t.A.X - t.C.X) + (t.C.X - t.B.X) * (t.A.Z - t.C.Z);
        if (MathF.Abs(d) < 1e-6f) return false;
        float u = ((t.B.Z - t.C.Z) * (x - t.C.X) + (t.C.X - t.B.X) * (z - t.C.Z)) / d;
        float v = ((t.C.Z - t.A.Z) * (x - t.C.X) + (t.A.X - t.C.X) * (z - t.C.Z)) / d;
        float w = 1f - u - v;
        const float eps = -1e-4f;
        if (u < eps || v < eps || w < eps) return false;
        y = u * t.A.Y + v * t.B.Y + w * t.C.Y;
        return true;
    }

    /// <summary>Colliders share an object up to this many (fewer components to look through when each joins the physics world).</summary>
    const int PerObject = 16;

    /// <summary>
    /// The colliders under a model: boxes on <see cref="RoadLayers.Solid"/> on a few objects per
    /// turn, pillars as upright capsules, ground boxes and the terrain on <see cref="RoadLayers.Ground"/>.
    /// </summary>
    public void AddColliders(Transform model)
    {
        if (ColliderCount == 0) return;
        var solid = new Holders(model, "Solids", RoadLayers.Solid);
        foreach (var b in Obstacles) solid.Add(b, true);
        foreach (var p in Pillars)
        {
            // the straight part covers the whole height a bus may meet, however low the pillar is
            float height = MathF.Max(p.Height, 4f);
            var c = solid.Next(default).AddComponent<CapsuleCollider>();
            c.Direction = 1;
            c.Radius = p.Radius;
            c.Height = height + 2f * p.Radius;
            c.Center = p.Foot + new Vector3(0, height * 0.5f, 0);
        }
        if (Grounds.Count > 0)
        {
            var ground = new Holders(model, "GroundSolids", RoadLayers.Ground);
            foreach (var b in Grounds) ground.Add(b, false);
        }
        var grid = Terrain;
        if (grid != null)
        {
            var go = new GameObject("TerrainCollider", model) { Layer = RoadLayers.Ground };
            go.AddComponent<HeightfieldCollider>().Grid = grid;
        }
    }

    /// <summary>The objects that carry one kind of collider: one turned object per turn, each filled up to <see cref="PerObject"/>.</summary>
    sealed class Holders
    {
        readonly Transform root;
        readonly int layer;
        readonly Dictionary<(int, int, int), (GameObject go, int count)> open = new();

        public Holders(Transform model, string name, int layer)
        {
            root = new GameObject(name, model) { Layer = layer }.Transform;
            this.layer = layer;
        }

        /// <summary>An object of the given turn with room for one more collider.</summary>
        public GameObject Next((int, int, int) key)
        {
            if (open.TryGetValue(key, out var slot) && slot.count < PerObject)
            {
                open[key] = (slot.go, slot.count + 1);
                return slot.go;
            }
            var go = new GameObject("Part", root) { Layer = layer };
            go.Transform.LocalEulerAngles = new Vector3(key.Item1, key.Item2, key.Item3) * KeyStep;
            open[key] = (go, 1);
            return go;
        }

        public void Add(Box b, bool obstacle)
        {
            var go = Next(Key(b.Euler, b.Size, obstacle));
            var c = go.AddComponent<BoxCollider>();
            c.Size = b.Size;
            c.Center = Vector3.Transform(b.Center, Quaternion.Inverse(go.Transform.LocalRotation));
        }
    }

    const float KeyStep = 0.5f;

    /// <summary>Turns are shared in steps: half a degree for long boxes, ten for small things (a box looks the same turned half about).</summary>
    static (int, int, int) Key(Vector3 e, Vector3 size, bool obstacle)
    {
        if (e.X == 0f && e.Z == 0f)
        {
            float step = obstacle && MathF.Max(size.X, size.Z) < 6f ? 10f : KeyStep;
            float yaw = ((e.Y % 180f) + 180f) % 180f;
            int k = (int)MathF.Round(yaw / step) * (int)MathF.Round(step / KeyStep);
            if (k * KeyStep >= 180f) k = 0;
            return (0, k, 0);
        }
        return ((int)MathF.Round(e.X / KeyStep), (int)MathF.Round(e.Y / KeyStep), (int)MathF.Round(e.Z / KeyStep));
    }
}

/// <summary>
/// Gives a piece's model its colliders when the piece is made: the template stays light, and every
/// copy fits them from the shared <see cref="SolidSet"/> (a route's pieces are laid when the drive
/// starts, so streaming one in later costs nothing).
/// </summary>
public sealed class PieceSolids : Behaviour
{
    SolidSet? set;
    bool built;

    /// <summary>The solid parts to fit (shared by every copy of the piece).</summary>
    public SolidSet? Set { get => set; set => this.set = value; }

    /// <summary>The colliders have been made.</summary>
    public bool Built => built;

    protected override void Awake() => Build();

    /// <summary>Makes the colliders now (once).</summary>
    public void Build()
    {
        if (built || set == null) return;
        built = true;
        set.AddColliders(Transform);
    }

    protected override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        ((PieceSolids)target).set = set;
    }
}

/// <summary>
/// Builds the static geometry of a piece in its model's frame (centred, +z along the road) with a
/// seeded random source, so the same piece always looks the same. When the piece's meshes are
/// cached every call returns at once.
/// </summary>
public sealed class Geo
{
    readonly MeshBuilder? mb;
    readonly SolidSet? solids;
    public readonly Random Rnd;

    public Geo(MeshBuilder? builder, int seed, SolidSet? solids = null)
    {
        mb = builder;
        Rnd = new Random(seed);
        this.solids = builder != null ? solids : null;
    }

    public bool Active => mb != null;
    public MeshBuilder? Builder => mb;

    // Solid parts (recorded only while the meshes are built) -----------------------------------

    /// <summary>A box the bus cannot pass (nothing drawn), turned by a yaw.</summary>
    public void Solid(Vector3 center, Vector3 size, float yaw = 0f) => solids?.AddObstacle(center, size, new Vector3(0, yaw, 0));

    /// <summary>A turned box the bus cannot pass (nothing drawn).</summary>
    public void Solid(Vector3 center, Vector3 size, Vector3 euler) => solids?.AddObstacle(center, size, euler);

    /// <summary>An upright round post or tank standing on a foot point (nothing drawn).</summary>
    public void Pillar(Vector3 foot, float radius, float height) => solids?.Pillars.Add(new SolidSet.Pillar(foot, radius, height));

    /// <summary>A drawn box that is solid.</summary>
    public void SolidBox(Vector3 center, Vector3 size, Color top, Color sides) { Box(center, size, top, sides); Solid(center, size); }

    public void SolidBox(Vector3 center, Vector3 size, Color color) { Box(center, size, color); Solid(center, size); }

    /// <summary>A drawn turned box that is solid.</summary>
    public void SolidBoxRot(Vector3 center, float yaw, Vector3 size, Color top, Color sides) { BoxRot(center, yaw, size, top, sides); Solid(center, size, yaw); }

    /// <summary>A drawn long box along z that is solid.</summary>
    public void SolidBoxZ(Vector3 center, Vector3 size, Color top, Color sides, float slice = 8f) { BoxZ(center, size, top, sides, slice); Solid(center, size); }

    /// <summary>A drawn upright cylinder that is solid.</summary>
    public void SolidCylinder(Vector3 center, float radius, float height, int segments, Color side, Color? caps = null)
    {
        Cylinder(center, radius, height, segments, side, caps);
        Pillar(center - new Vector3(0, height * 0.5f, 0), radius, height);
    }

    /// <summary>Ground the bus drives on: a slab whose top face is the given box's, turned by Euler angles.</summary>
    public void Ground(Vector3 center, Vector3 size, Vector3 euler = default) => solids?.Grounds.Add(new SolidSet.Box(center, Vector3.Abs(size), euler));

    /// <summary>Flat ground between x and z limits, its top at y.</summary>
    public void GroundFlat(float x0, float x1, float z0, float z1, float y)
        => Ground(new Vector3((x0 + x1) * 0.5f, y - 0.25f, (z0 + z1) * 0.5f), new Vector3(MathF.Abs(x1 - x0), 0.5f, MathF.Abs(z1 - z0)));

    /// <summary>Ground along a polyline (x, z) with its top at y; straight runs make one slab.</summary>
    public void GroundRibbon(IReadOnlyList<Vector2> path, float width, float y)
    {
        if (solids == null || path.Count < 2) return;
        int i = 0;
        while (i + 1 < path.Count)
        {
            var a = path[i];
            var dir = path[i + 1] - a;
            if (dir.LengthSquared() < 1e-6f) { i++; continue; }
            dir = Vector2.Normalize(dir);
            int k = i + 1;
            // the run goes on while the path keeps its direction
            while (k + 1 < path.Count)
            {
                var next = path[k + 1] - path[k];
                if (next.LengthSquared() < 1e-6f || Vector2.Dot(Vector2.Normalize(next), dir) < 0.99995f) break;
                k++;
            }
            var b = path[k];
            float len = Vector2.Distance(a, b);
            var mid = (a + b) * 0.5f;
            float yaw = MathF.Atan2(dir.X, dir.Y) * Mathx.Rad2Deg;
            // a little longer than the run, so that the slabs of a bend overlap
            Ground(new Vector3(mid.X, y - 0.25f, mid.Y), new Vector3(width, 0.5f, len + width * 0.25f), new Vector3(0, yaw, 0));
            i = k;
        }
    }

    /// <summary>Terrain: a flat patch between x and z limits at height y.</summary>
    public void TerrainFlat(float x0, float x1, float z0, float z1, float y)
        => solids?.Flats.Add(new SolidSet.Flat(MathF.Min(x0, x1), MathF.Max(x0, x1), MathF.Min(z0, z1), MathF.Max(z0, z1), y));

    /// <summary>Terrain: a sloped triangle (hills).</summary>
    public void TerrainTriangle(Vector3 a, Vector3 b, Vector3 c) => solids?.Slopes.Add(new SolidSet.Slope(a, b, c));

    public float Range(float a, float b) => a + (float)Rnd.NextDouble() * (b - a);
    public int RangeInt(int a, int b) => Rnd.Next(a, b);
    public bool Chance(float p) => Rnd.NextDouble() < p;
    public T Pick<T>(IReadOnlyList<T> items) => items[Rnd.Next(items.Count)];

    public Color Vary(Color c, float amount = 0.06f)
    {
        float k = 1f + Range(-amount, amount);
        return new Color(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
    }

    // Primitives ---------------------------------------------------------------------------------

    public void Box(Vector3 center, Vector3 size, Color color) => mb?.Box(center, size, color);
    public void Box(Vector3 center, Vector3 size, Color top, Color sides) => mb?.Box(center, size, top, sides, sides);

    public void BoxRot(Vector3 center, float yaw, Vector3 size, Color top, Color sides)
    {
        if (mb == null) return;
        mb.At(center, Rot.Euler(0, yaw, 0)).Box(Vector3.Zero, size, top, sides, sides).Reset();
    }

    /// <summary>A box sliced every few metres along z (long parts that must bend).</summary>
    public void BoxZ(Vector3 center, Vector3 size, Color top, Color sides, float slice = 8f) => mb?.BoxAlongZ(center, size, slice, top, sides, sides);

    /// <summary>A box sliced along x.</summary>
    public void BoxX(Vector3 center, Vector3 size, Color top, Color sides, float slice = 8f)
    {
        if (mb == null) return;
        mb.At(center, Rot.Euler(0, 90, 0)).BoxAlongZ(Vector3.Zero, new Vector3(size.Z, size.Y, size.X), slice, top, sides, sides).Reset();
    }

    /// <summary>A flat rectangle facing up, split into cells of at most <paramref name="cell"/> metres.</summary>
    public void Flat(float x0, float x1, float z0, float z1, float y, Color color, float cell = 8f)
    {
        if (mb == null) return;
        int cx = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(x1 - x0) / cell));
        int cz = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(z1 - z0) / cell));
        mb.Plane(new Vector3((x0 + x1) * 0.5f, y, (z0 + z1) * 0.5f), MathF.Abs(x1 - x0), MathF.Abs(z1 - z0), cx, cz, color);
    }

    /// <summary>A flat ribbon along a polyline (x, z), lifted to a height, its corners mitred.</summary>
    public void Ribbon(IReadOnlyList<Vector2> path, float width, float y, Color color)
        => Ribbon(path, width * 0.5f, width * 0.5f, y, color);

    /// <summary>A ribbon with its own half-widths to the left and right of the path.</summary>
    public void Ribbon(IReadOnlyList<Vector2> path, float left, float right, float y, Color color)
    {
        if (mb == null || path.Count < 2) return;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i]; var b = path[i + 1];
            var na = Side(path, i); var nb = Side(path, i + 1);
            var al = a - na * left; var ar = a + na * right;
            var bl = b - nb * left; var br = b + nb * right;
            mb.Quad(new Vector3(al.X, y, al.Y), new Vector3(bl.X, y, bl.Y), new Vector3(br.X, y, br.Y), new Vector3(ar.X, y, ar.Y), color);
        }
    }

    /// <summary>A wall along a polyline (guard rails, kerbs, barriers).</summary>
    public void Wall(IReadOnlyList<Vector2> path, float offset, float y0, float height, float thickness, Color top, Color sides)
    {
        if (mb == null || path.Count < 2) return;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i] + Side(path, i) * offset;
            var b = path[i + 1] + Side(path, i + 1) * offset;
            var mid = (a + b) * 0.5f;
            var d = b - a;
            float len = d.Length();
            if (len < 1e-3f) continue;
            float yaw = MathF.Atan2(d.X, d.Y) * Mathx.Rad2Deg;
            mb.At(new Vector3(mid.X, y0 + height * 0.5f, mid.Y), Rot.Euler(0, yaw, 0)).Box(Vector3.Zero, new Vector3(thickness, height, len + thickness * 0.5f), top, sides, sides).Reset();
        }
    }

    /// <summary>A solid wall from the ground along a polyline at a sideways offset (nothing drawn).</summary>
    public void SolidWall(IReadOnlyList<Vector2> path, float offset, float height, float thickness)
    {
        if (solids == null || path.Count < 2) return;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i] + Side(path, i) * offset;
            var b = path[i + 1] + Side(path, i + 1) * offset;
            var d = b - a;
            float len = d.Length();
            if (len < 1e-3f) continue;
            var mid = (a + b) * 0.5f;
            Solid(new Vector3(mid.X, height * 0.5f, mid.Y), new Vector3(thickness, height, len + thickness), MathF.Atan2(d.X, d.Y) * Mathx.Rad2Deg);
        }
    }

    /// <summary>Dashes along a polyline at a sideways offset.</summary>
    public void Dashes(IReadOnlyList<Vector2> path, float offset, float y, float width, float dash, float gap, Color color)
    {
        if (mb == null || path.Count < 2) return;
        float carry = 0f;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i] + Side(path, i) * offset;
            var b = path[i + 1] + Side(path, i + 1) * offset;
            float len = Vector2.Distance(a, b);
            if (len < 1e-3f) continue;
            var dir = (b - a) / len;
            var n = new Vector2(dir.Y, -dir.X) * (width * 0.5f);
            float s = carry;
            while (s < len)
            {
                float e = MathF.Min(len, s + dash);
                var p0 = a + dir * s; var p1 = a + dir * e;
                mb.Quad(new Vector3(p0.X - n.X, y, p0.Y - n.Y), new Vector3(p1.X - n.X, y, p1.Y - n.Y), new Vector3(p1.X + n.X, y, p1.Y + n.Y), new Vector3(p0.X + n.X, y, p0.Y + n.Y), color);
                s += dash + gap;
            }
            carry = s - len;
        }
    }

    /// <summary>The sideways unit vector (to the right when looking along the path) at a point of a polyline.</summary>
    public static Vector2 Side(IReadOnlyList<Vector2> path, int i)
    {
        Vector2 d;
        if (i == 0) d = path[1] - path[0];
        else if (i == path.Count - 1) d = path[i] - path[i - 1];
        else d = Vector2.Normalize(path[i] - path[i - 1]) + Vector2.Normalize(path[i + 1] - path[i]);
        if (d.LengthSquared() < 1e-8f) d = new Vector2(0, 1);
        d = Vector2.Normalize(d);
        // right of (dx, dz) in a left-handed, y-up frame seen from above is (dz, -dx)
        return new Vector2(d.Y, -d.X);
    }

    public void Cylinder(Vector3 center, float radius, float height, int segments, Color side, Color? caps = null) => mb?.Cylinder(center, radius, height, segments, side, caps);

    /// <summary>A pyramid or cone of few sides (hills, roofs, conifers).</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int sides, Color color, float yaw = 0f)
    {
        if (mb == null) return;
        var top = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = (i * 360f / sides + yaw) * Mathx.Deg2Rad, a1 = ((i + 1) * 360f / sides + yaw) * Mathx.Deg2Rad;
            var p0 = baseCenter + new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = baseCenter + new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            mb.Triangle(top, p0, p1, color);
        }
    }

    /// <summary>A rounded hill: a low cone with a shoulder ring, optionally snow-capped.</summary>
    public void Hill(Vector3 baseCenter, float radius, float height, Color color, Color? cap = null)
    {
        if (mb == null) return;
        int sides = 7;
        float yaw = Range(0, 60);
        float r2 = radius * 0.55f, h2 = height * 0.62f;
        var top = baseCenter + new Vector3(Range(-radius, radius) * 0.1f, height, Range(-radius, radius) * 0.1f);
        var tint = Vary(color, 0.05f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = (i * 360f / sides + yaw) * Mathx.Deg2Rad, a1 = ((i + 1) * 360f / sides + yaw) * Mathx.Deg2Rad;
            var b0 = baseCenter + new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var b1 = baseCenter + new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            var m0 = baseCenter + new Vector3(MathF.Sin(a0) * r2, h2, MathF.Cos(a0) * r2);
            var m1 = baseCenter + new Vector3(MathF.Sin(a1) * r2, h2, MathF.Cos(a1) * r2);
            mb.Quad(b1, m1, m0, b0, tint);
            mb.Triangle(top, m0, m1, cap ?? Vary(tint, 0.04f));
            TerrainTriangle(b0, b1, m1);
            TerrainTriangle(b0, m1, m0);
            TerrainTriangle(top, m0, m1);
        }
    }

    // Nature ---------------------------------------------------------------------------------------

    static readonly Color[] Leaves = { RoadPalette.Leaf, RoadPalette.LeafLight, RoadPalette.LeafDark };

    public void Tree(Vector3 at, float scale = 1f)
    {
        if (mb == null) return;
        float h = Range(2.2f, 3.2f) * scale;
        // trunks are open tubes: their ends hide in the ground and the crown
        mb.Cylinder(at + new Vector3(0, h * 0.5f, 0), 0.22f * scale, h, 4, RoadPalette.Trunk, null, false);
        var leaf = Vary(Pick(Leaves));
        float s = Range(2.6f, 3.6f) * scale;
        mb.At(at + new Vector3(0, h + s * 0.35f, 0), Rot.Euler(Range(-8, 8), Range(0, 90), Range(-8, 8)), new Vector3(s, s * 0.9f, s)).Box(Vector3.Zero, Vector3.One, leaf, Vary(leaf, 0.1f), leaf).Reset();
        if (Chance(0.5f))
            mb.At(at + new Vector3(Range(-0.5f, 0.5f), h + s * 0.9f, Range(-0.5f, 0.5f)), Rot.Euler(0, Range(0, 90), 0), new Vector3(s * 0.6f, s * 0.5f, s * 0.6f)).Box(Vector3.Zero, Vector3.One, Vary(leaf, 0.08f)).Reset();
        // the trunk and the crown above it: a bus meets the crown with its upper body first
        float top = h + s * 0.8f;
        Solid(at + new Vector3(0, top * 0.5f, 0), new Vector3(s * 0.75f, top, s * 0.75f));
    }

    public void Pine(Vector3 at, float scale = 1f)
    {
        if (mb == null) return;
        float h = Range(7f, 11f) * scale;
        mb.Cylinder(at + new Vector3(0, 0.9f * scale, 0), 0.25f * scale, 1.8f * scale, 4, RoadPalette.Trunk, null, false);
        var c = Vary(RoadPalette.Conifer, 0.08f);
        float yaw = Range(0, 60);
        Cone(at + new Vector3(0, 1.4f * scale, 0), 2.4f * scale, h * 0.55f, 6, c, yaw);
        Cone(at + new Vector3(0, 1.4f * scale + h * 0.35f, 0), 1.8f * scale, h * 0.55f, 6, Vary(c, 0.06f), yaw + 30);
        // the lower branches as wide as a bus meets them
        Pillar(at, 1.5f * scale, 1.4f * scale + h * 0.9f);
    }

    public void Bush(Vector3 at)
    {
        if (mb == null) return;
        float s = Range(1.0f, 1.8f);
        mb.At(at + new Vector3(0, s * 0.4f, 0), Rot.Euler(0, Range(0, 90), 0), new Vector3(s * 1.3f, s * 0.8f, s)).Box(Vector3.Zero, Vector3.One, Vary(RoadPalette.LeafLight, 0.1f)).Reset();
    }

    /// <summary>Trees scattered over a band beside the road.</summary>
    public void Trees(float xMin, float xMax, float z0, float z1, int count, bool pines = false, float scale = 1f)
    {
        if (mb == null) return;
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(Range(xMin, xMax), 0, Range(z0, z1));
            float s = scale * Range(0.8f, 1.25f);
            if (pines || Chance(0.15f)) Pine(p, s);
            else Tree(p, s);
        }
    }

    /// <summary>A row of trees along z (windbreaks, avenues).</summary>
    public void TreeRow(float x, float z0, float z1, float spacing, bool pines = false)
    {
        for (float z = z0; z <= z1; z += spacing)
        {
            var p = new Vector3(x + Range(-1f, 1f), 0, z + Range(-1.5f, 1.5f));
            if (pines) Pine(p, Range(0.9f, 1.1f)); else Tree(p, Range(0.9f, 1.2f));
        }
    }

    /// <summary>Fields in coloured strips between two x limits.</summary>
    public void Fields(float xMin, float xMax, float z0, float z1, float y)
    {
        if (mb == null) return;
        Color[] crops = { RoadPalette.Wheat, RoadPalette.FieldGreen, RoadPalette.GrassLight, RoadPalette.Soil, RoadPalette.Wheat };
        float z = z0;
        while (z < z1)
        {
            float len = MathF.Min(Range(40, 90), z1 - z);
            float x = xMin;
            while (x < xMax)
            {
                float w = MathF.Min(Range(50, 110), xMax - x);
                Flat(x + 1, x + w - 1, z + 1, z + len - 1, y + 0.02f, Vary(Pick(crops), 0.05f), 20f);
                x += w;
            }
            z += len;
        }
    }

    // Buildings ------------------------------------------------------------------------------------

    static readonly Color[] Walls = { RoadPalette.Wall, RoadPalette.WallWarm, RoadPalette.WallGrey, RoadPalette.WallBrick };

    /// <summary>A house with a pitched roof, its front along local +x, turned by yaw.</summary>
    public void House(Vector3 at, float yaw, float w = 8f, float d = 7f, float h = 5.5f)
    {
        if (mb == null) return;
        var wall = Vary(Pick(Walls), 0.05f);
        var roof = Vary(Chance(0.7f) ? RoadPalette.Roof : RoadPalette.RoofGrey, 0.06f);
        var q = Rot.Euler(0, yaw, 0);
        Solid(at + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), yaw);
        mb.At(at, q);
        mb.Box(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall, wall, wall);
        // roof: two slopes and two gables
        float rh = d * 0.38f;
        var a = new Vector3(-w * 0.55f, h, -d * 0.55f); var b = new Vector3(w * 0.55f, h, -d * 0.55f);
        var c = new Vector3(w * 0.55f, h, d * 0.55f); var e = new Vector3(-w * 0.55f, h, d * 0.55f);
        var r0 = new Vector3(-w * 0.55f, h + rh, 0); var r1 = new Vector3(w * 0.55f, h + rh, 0);
        mb.Quad(a, r0, r1, b, roof);
        mb.Quad(c, r1, r0, e, Vary(roof, 0.05f));
        mb.Triangle(new Vector3(-w * 0.5f, h, -d * 0.5f), new Vector3(-w * 0.5f, h, d * 0.5f), new Vector3(-w * 0.5f, h + rh * 0.9f, 0), wall);
        mb.Triangle(new Vector3(w * 0.5f, h, d * 0.5f), new Vector3(w * 0.5f, h, -d * 0.5f), new Vector3(w * 0.5f, h + rh * 0.9f, 0), wall);
        // windows on both long sides
        for (float x = -w * 0.5f + 1.6f; x < w * 0.5f - 1f; x += 2.4f)
        {
            Window(at, new Vector3(x, h * 0.6f, -d * 0.5f - 0.03f), new Vector3(1.1f, 1.2f, 0.06f), RoadPalette.GlassDark);
            Window(at, new Vector3(x, h * 0.6f, d * 0.5f + 0.03f), new Vector3(1.1f, 1.2f, 0.06f), RoadPalette.GlassDark);
        }
        mb.Reset();
    }

    /// <summary>The share of windows lit at night.</summary>
    public const float LitWindowShare = 0.55f;

    /// <summary>
    /// A window pane: about half of them go to the glow slot (sub-mesh 1), which lights up at night.
    /// Which ones follows from the place, so the piece's random layout is not disturbed.
    /// </summary>
    void Window(Vector3 building, Vector3 center, Vector3 size, Color glass)
    {
        if (mb == null) return;
        float h = PlaceHash(building + center);
        if (h < LitWindowShare) Glow(center, size, glass);
        else mb.Box(center, size, glass);
    }

    /// <summary>A part in the glow slot: drawn with the material that glows at night.</summary>
    public void Glow(Vector3 center, Vector3 size, Color color)
    {
        if (mb == null) return;
        mb.SubMesh(1).Box(center, size, color);
        mb.SubMesh(0);
    }

    static float PlaceHash(Vector3 p)
    {
        unchecked
        {
            uint h = (uint)((int)MathF.Round(p.X * 4f) * 73856093 ^ (int)MathF.Round(p.Y * 4f) * 19349663 ^ (int)MathF.Round(p.Z * 4f) * 83492791);
            h = (h ^ (h >> 15)) * 2246822519u;
            h ^= h >> 13;
            return (h & 0xFFFF) / 65536f;
        }
    }

    /// <summary>A block with rows of windows and a flat roof (offices, flats, towers).</summary>
    public void Block(Vector3 at, float yaw, float w, float d, float h, Color wall, Color? glass = null, float floor = 3.4f)
    {
        if (mb == null) return;
        var g = glass ?? RoadPalette.GlassDark;
        Solid(at + new Vector3(0, h * 0.5f, 0), new Vector3(w + 0.4f, h, d + 0.4f), yaw);
        mb.At(at, Rot.Euler(0, yaw, 0));
        mb.Box(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), Vary(wall, 0.03f), wall, wall);
        mb.Box(new Vector3(0, h + 0.4f, 0), new Vector3(w + 0.4f, 0.8f, d + 0.4f), RoadPalette.ConcreteDark);
        // window bands on the four sides
        for (float y = floor * 0.6f; y < h - 1f; y += floor)
        {
            Window(at, new Vector3(0, y, -d * 0.5f - 0.04f), new Vector3(w * 0.86f, floor * 0.45f, 0.08f), g);
            Window(at, new Vector3(0, y, d * 0.5f + 0.04f), new Vector3(w * 0.86f, floor * 0.45f, 0.08f), g);
            Window(at, new Vector3(-w * 0.5f - 0.04f, y, 0), new Vector3(0.08f, floor * 0.45f, d * 0.86f), g);
            Window(at, new Vector3(w * 0.5f + 0.04f, y, 0), new Vector3(0.08f, floor * 0.45f, d * 0.86f), g);
        }
        mb.Reset();
    }

    /// <summary>A glass tower with a crown.</summary>
    public void Tower(Vector3 at, float w, float h, Color glass)
    {
        if (mb == null) return;
        Solid(at + new Vector3(0, h * 0.5f, 0), new Vector3(w + 0.3f, h, w + 0.3f));
        mb.Box(at + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, w), Vary(glass, 0.04f), glass, glass);
        for (float y = 4f; y < h; y += 12f) mb.Box(at + new Vector3(0, y, 0), new Vector3(w + 0.3f, 0.5f, w + 0.3f), RoadPalette.Steel);
        mb.Box(at + new Vector3(0, h + 3f, 0), new Vector3(w * 0.6f, 6f, w * 0.6f), RoadPalette.Steel);
        if (Chance(0.5f)) mb.Cylinder(at + new Vector3(0, h + 10f, 0), 0.3f, 8f, 5, RoadPalette.SteelDark);
    }

    /// <summary>A factory hall with a saw-tooth roof and a chimney.</summary>
    public void Factory(Vector3 at, float yaw, float w, float d)
    {
        if (mb == null) return;
        Solid(at + new Vector3(0, 5f, 0), new Vector3(w + 0.2f, 10f, d), yaw);
        mb.At(at, Rot.Euler(0, yaw, 0));
        var wall = Vary(RoadPalette.WallGrey, 0.05f);
        mb.Box(new Vector3(0, 5f, 0), new Vector3(w, 10f, d), wall, wall, wall);
        for (float z = -d * 0.5f + 4f; z < d * 0.5f; z += 8f)
        {
            mb.Quad(new Vector3(-w * 0.5f, 10f, z - 4f), new Vector3(-w * 0.5f, 13f, z), new Vector3(w * 0.5f, 13f, z), new Vector3(w * 0.5f, 10f, z - 4f), RoadPalette.RoofGrey);
            mb.Box(new Vector3(0, 11.5f, z + 0.05f), new Vector3(w, 3f, 0.1f), RoadPalette.Glass);
        }
        mb.Box(new Vector3(w * 0.5f + 0.05f, 3f, 0), new Vector3(0.1f, 5f, d * 0.4f), RoadPalette.SteelDark);
        mb.Cylinder(new Vector3(-w * 0.3f, 16f, d * 0.3f), 1.4f, 32f, 8, RoadPalette.WallBrick);
        mb.Cylinder(new Vector3(-w * 0.3f, 31f, d * 0.3f), 1.5f, 1.2f, 8, RoadPalette.White);
        mb.Reset();
    }

    // Road furniture -------------------------------------------------------------------------------

    /// <summary>A lamp post at a point with its arm reaching toward the road (sideways sign -1 or +1); the head's world position is returned.</summary>
    public Vector3 LampPost(Vector3 foot, int reach, bool doubleArm = false, float height = 10f)
    {
        var head = foot + new Vector3(reach * 2.2f, height, 0);
        if (mb == null) return head;
        Pillar(foot, 0.15f, height);
        mb.Cylinder(foot + new Vector3(0, height * 0.5f, 0), 0.14f, height, 6, RoadPalette.SteelDark);
        mb.Box(foot + new Vector3(reach * 1.1f, height, 0), new Vector3(2.4f, 0.14f, 0.14f), RoadPalette.SteelDark);
        mb.Box(head + new Vector3(0, -0.12f, 0), new Vector3(0.9f, 0.22f, 0.42f), RoadPalette.SteelDark, RoadPalette.LampGlow, RoadPalette.LampGlow);
        Glow(head + new Vector3(0, -0.245f, 0), new Vector3(0.74f, 0.02f, 0.32f), RoadPalette.LampGlow);
        if (doubleArm)
        {
            var other = foot + new Vector3(-reach * 2.2f, height, 0);
            mb.Box(foot + new Vector3(-reach * 1.1f, height, 0), new Vector3(2.4f, 0.14f, 0.14f), RoadPalette.SteelDark);
            mb.Box(other + new Vector3(0, -0.12f, 0), new Vector3(0.9f, 0.22f, 0.42f), RoadPalette.SteelDark, RoadPalette.LampGlow, RoadPalette.LampGlow);
            Glow(other + new Vector3(0, -0.245f, 0), new Vector3(0.74f, 0.02f, 0.32f), RoadPalette.LampGlow);
        }
        return head;
    }

    /// <summary>A steel guard rail along z at x, with posts every 4 m.</summary>
    public void GuardRailZ(float x, float z0, float z1)
    {
        if (mb == null || z1 <= z0) return;
        Solid(new Vector3(x + MathF.Sign(x) * 0.05f, 0.5f, (z0 + z1) * 0.5f), new Vector3(0.3f, 1f, z1 - z0));
        BoxZ(new Vector3(x, 0.62f, (z0 + z1) * 0.5f), new Vector3(0.08f, 0.34f, z1 - z0), RoadPalette.Steel, RoadPalette.Steel, 8f);
        for (float z = z0 + 1f; z < z1; z += 4f) mb.Box(new Vector3(x + MathF.Sign(x) * 0.12f, 0.4f, z), new Vector3(0.12f, 0.8f, 0.12f), RoadPalette.SteelDark);
    }

    /// <summary>A guard rail following a polyline.</summary>
    public void GuardRail(IReadOnlyList<Vector2> path, float offset)
    {
        if (mb == null) return;
        Wall(path, offset, 0.45f, 0.34f, 0.08f, RoadPalette.Steel, RoadPalette.Steel);
        SolidWall(path, offset, 1f, 0.3f);
        for (int i = 0; i < path.Count; i += 1)
        {
            var p = path[i] + Side(path, i) * offset;
            mb.Box(new Vector3(p.X, 0.4f, p.Y), new Vector3(0.12f, 0.8f, 0.12f), RoadPalette.SteelDark);
        }
    }

    /// <summary>A concrete median barrier (jersey profile) along z.</summary>
    public void MedianZ(float z0, float z1)
    {
        if (mb == null) return;
        Solid(new Vector3(0, 0.5f, (z0 + z1) * 0.5f), new Vector3(0.8f, 1f, z1 - z0));
        BoxZ(new Vector3(0, 0.2f, (z0 + z1) * 0.5f), new Vector3(0.8f, 0.4f, z1 - z0), RoadPalette.Kerb, RoadPalette.Concrete);
        BoxZ(new Vector3(0, 0.65f, (z0 + z1) * 0.5f), new Vector3(0.32f, 0.5f, z1 - z0), RoadPalette.Kerb, RoadPalette.Concrete);
    }

    /// <summary>A traffic cone.</summary>
    public void TrafficCone(Vector3 at)
    {
        if (mb == null) return;
        Cone(at, 0.25f, 0.75f, 6, RoadPalette.Orange);
        mb.Box(at + new Vector3(0, 0.03f, 0), new Vector3(0.5f, 0.06f, 0.5f), RoadPalette.SteelDark);
        mb.Box(at + new Vector3(0, 0.42f, 0), new Vector3(0.3f, 0.1f, 0.3f), RoadPalette.White);
    }

    /// <summary>A low-poly bus of another company (parked at terminals, on trains' flat cars and the like).</summary>
    public void Bus(Vector3 at, float yaw, Color livery)
    {
        if (mb == null) return;
        Solid(at + new Vector3(0, 1.65f, 0), new Vector3(2.55f, 3.3f, 12.05f), yaw);
        mb.At(at, Rot.Euler(0, yaw, 0));
        BusBody(livery);
        mb.Reset();
    }

    void BusBody(Color livery)
    {
        var body = RoadPalette.White;
        mb!.Box(new Vector3(0, 1.9f, 0), new Vector3(2.5f, 2.8f, 12), body, body, RoadPalette.SteelDark);
        mb.Box(new Vector3(0, 1.2f, 0), new Vector3(2.52f, 0.6f, 12.02f), livery);
        mb.Box(new Vector3(0, 2.5f, 0.2f), new Vector3(2.54f, 0.9f, 10.5f), RoadPalette.GlassDark);
        mb.Box(new Vector3(0, 2.2f, 6.0f), new Vector3(2.3f, 1.4f, 0.05f), RoadPalette.GlassDark);
        var tyre = Color.Hex("#222222");
        for (int i = 0; i < 4; i++)
            mb.Box(new Vector3(i % 2 == 0 ? -1.12f : 1.12f, 0.5f, i < 2 ? -4f : 3.8f), new Vector3(0.36f, 1.0f, 1.0f), tyre);
    }

    /// <summary>A car (traffic-free scenery: car parks, lay-bys).</summary>
    public void Car(Vector3 at, float yaw, Color paint)
    {
        if (mb == null) return;
        Solid(at + new Vector3(0, 0.75f, 0), new Vector3(1.8f, 1.5f, 4.2f), yaw);
        mb.At(at, Rot.Euler(0, yaw, 0));
        mb.Box(new Vector3(0, 0.6f, 0), new Vector3(1.8f, 0.7f, 4.2f), paint);
        mb.Box(new Vector3(0, 1.2f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f), RoadPalette.GlassDark, Vary(paint, 0.05f), paint);
        mb.Reset();
    }

    static readonly Color[] CarPaints = { Color.Hex("#C8452F"), Color.Hex("#2A9D8F"), Color.Hex("#E9C46A"), Color.Hex("#F7F6F2"), Color.Hex("#264653"), Color.Hex("#8D99AE"), Color.Hex("#1F3A5F") };

    public Color CarPaint() => Pick(CarPaints);

    /// <summary>Parked cars in a row of bays along z.</summary>
    public void ParkedCars(float x, float z0, float z1, float yaw, float fill = 0.7f)
    {
        for (float z = z0; z < z1; z += 3f)
            if (Chance(fill)) Car(new Vector3(x, 0, z), yaw, CarPaint());
    }
}
