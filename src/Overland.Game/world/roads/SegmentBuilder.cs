namespace Overland;

/// <summary>
/// Assembles a road piece template: the root with its <see cref="Road"/> at the start of the piece,
/// the model child centred on the piece, one static mesh per material (built once per piece name
/// and kept for later runs), and the objects that live on the piece: lamps, signs, GPS lines,
/// triggers, colliders and named anchors. What its geometry records as solid (<see cref="SolidSet"/>)
/// becomes colliders under the model when the piece is first shown (<see cref="PieceSolids"/>).
/// </summary>
public sealed class SegmentBuilder
{
    static readonly Dictionary<string, (Mesh?[] meshes, SolidSet solids)> meshCache = new(StringComparer.Ordinal);

    /// <summary>A stretch of a piece's mesh with its lighter copy for far away (null when it has no small parts).</summary>
    readonly record struct Slab(Mesh Mesh, Mesh? Far);
    static readonly Dictionary<string, (Slab[]? ground, Slab[]? decor)> slabCache = new(StringComparer.Ordinal);

    public readonly string Name;
    public readonly float Length;
    public readonly GameObject Root;
    public readonly GameObject Model;
    public readonly Road Road;
    /// <summary>Opaque geometry (vertex colours).</summary>
    public readonly Geo G;
    /// <summary>Sign-board faces (the shared sign material).</summary>
    public readonly Geo Signs;
    /// <summary>Far scenery in its own object, hidden on low devices.</summary>
    public readonly Geo Decor;
    /// <summary>Roofs and canopies in their own object on the roof layer (left out by the top view).</summary>
    public readonly Geo Roofs;

    readonly Mesh?[]? cached;
    /// <summary>The piece's solid parts: recorded by its geometry now, or kept from an earlier build.</summary>
    public readonly SolidSet Solids;

    /// <summary>The far-scenery object once the template is finished (null without any).</summary>
    public GameObject? DecorObject { get; private set; }
    GameObject? lightPoints;

    /// <summary>A piece of the given length (the model is centred at half of it).</summary>
    public SegmentBuilder(string name, float length) : this(name, length, new Vector3(0, 0, length * 0.5f)) { }

    /// <summary>A template whose model sits at an own offset (maps).</summary>
    public SegmentBuilder(string name, float length, Vector3 modelOffset, bool withRoad = true)
    {
        Name = name;
        Length = length;
        Root = new GameObject(name);
        Road = withRoad ? Root.AddComponent<Road>(r => r.lenght = length) : null!;
        Model = new GameObject("Model", Root.Transform);
        Model.Transform.LocalPosition = modelOffset;
        if (meshCache.TryGetValue(name, out var kept)) { cached = kept.meshes; Solids = kept.solids; }
        else Solids = new SolidSet();
        int seed = StableHash(name);
        G = new Geo(cached == null ? new MeshBuilder() : null, seed, Solids);
        Signs = new Geo(cached == null ? new MeshBuilder() : null, seed + 1, Solids);
        Decor = new Geo(cached == null ? new MeshBuilder() : null, seed + 2, Solids);
        Roofs = new Geo(cached == null ? new MeshBuilder() : null, seed + 3, Solids);
    }

    public float Z0 => -Length * 0.5f;
    public float Z1 => Length * 0.5f;
    public Transform M => Model.Transform;

    /// <summary>Forgets the kept meshes (tests of the builders).</summary>
    public static void ClearCache() { meshCache.Clear(); slabCache.Clear(); }

    static int StableHash(string s)
    {
        unchecked
        {
            int h = 23;
            foreach (var c in s) h = h * 31 + c;
            return h;
        }
    }

    // Objects --------------------------------------------------------------------------------------

    /// <summary>An empty named object under the model (or another parent) at a pose.</summary>
    public GameObject Anchor(string name, Vector3 position, float yaw = 0f, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? M);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return go;
    }

    /// <summary>A street light at a lamp head, off until a PC build or the night switches it on.</summary>
    public Light Lamp(Vector3 head)
    {
        if (lightPoints == null)
        {
            lightPoints = new GameObject("LightPoints", M);
            if (Road != null) Road.lightPoints = lightPoints;
        }
        var go = new GameObject("Light", lightPoints.Transform);
        go.Transform.LocalPosition = head + new Vector3(0, -0.4f, 0);
        var l = go.AddComponent<Light>(x => { x.Type = LightType.Point; x.Color = RoadPalette.LampGlow; x.Intensity = 2f; x.Range = 30f; });
        l.Enabled = false;
        return l;
    }

    /// <summary>Lamp posts along z at a sideways position, arms reaching toward the road.</summary>
    public void LampRow(float x, float z0, float z1, float spacing, bool doubleArm = false)
    {
        int reach = x > 0 ? -1 : 1;
        for (float z = z0; z <= z1 + 0.01f; z += spacing)
        {
            var head = G.LampPost(new Vector3(x, 0, z), reach, doubleArm);
            Lamp(head);
            if (doubleArm) Lamp(head + new Vector3(-reach * 4.4f, 0, 0));
        }
    }

    /// <summary>
    /// A sign board facing the traffic that drives along +z (or -z when <paramref name="back"/>), with
    /// lines of text that the route fills with its sign cities, the destination first.
    /// </summary>
    public Road.RoadSign Sign(Vector3 center, float width, float height, int lines, bool back = false, string title = "")
    {
        // the board face: a quad facing the oncoming driver
        float f = back ? 1f : -1f;
        var hw = width * 0.5f; var hh = height * 0.5f;
        var c = center + new Vector3(0, 0, f * 0.06f);
        if (Signs.Active)
        {
            var mb = Signs.Builder!;
            if (!back) mb.Quad(c + new Vector3(-hw, hh, 0), c + new Vector3(hw, hh, 0), c + new Vector3(hw, -hh, 0), c + new Vector3(-hw, -hh, 0), Color.White);
            else mb.Quad(c + new Vector3(hw, hh, 0), c + new Vector3(-hw, hh, 0), c + new Vector3(-hw, -hh, 0), c + new Vector3(hw, -hh, 0), Color.White);
        }
        G.Box(center, new Vector3(width + 0.2f, height + 0.2f, 0.1f), RoadPalette.SteelDark);
        var sign = new Road.RoadSign();
        var holder = new GameObject("Sign", M);
        holder.Transform.LocalPosition = center + new Vector3(0, 0, f * 0.1f);
        holder.Transform.LocalEulerAngles = new Vector3(0, back ? 180 : 0, 0);
        float lineH = height / (lines + (title.Length > 0 ? 1.4f : 0.6f));
        float top = hh - lineH * 0.8f;
        if (title.Length > 0)
        {
            Text3D(holder.Transform, "Title", title, new Vector3(0, top, 0), lineH * 0.75f, RoadPalette.MarkingYellow);
            top -= lineH * 1.1f;
        }
        for (int i = 0; i < lines; i++)
        {
            var t = Text3D(holder.Transform, "City" + i, AuthoredNames[i % AuthoredNames.Length], new Vector3(-hw + 0.6f, top - i * lineH, 0), lineH * 0.72f, Color.White, new Vector2(0f, 0.5f));
            sign.cityNames.Add(t);
            // an arrow after each name: ahead for the first, to the right for the others
            Arrow(center + new Vector3(back ? -(hw - 0.7f) : hw - 0.7f, top - i * lineH, f * 0.12f), lineH * 0.75f, i == 0 ? 90f : (back ? 180f : 0f));
        }
        Road.roadSigns.Add(sign);
        return sign;
    }

    /// <summary>GPS line points float this high over the road.</summary>
    public const float GpsLift = 1.5f;

    /// <summary>A white arrow on a sign, pointing at an angle in the sign's plane (0 right, 90 up).</summary>
    void Arrow(Vector3 at, float size, float angle)
    {
        var mb = G.Builder;
        if (mb == null) return;
        var q = Rot.Euler(0, 0, angle);
        var dir = Vector3.Transform(Vec.Right, q);
        mb.At(at - dir * size * 0.15f, q).Box(Vector3.Zero, new Vector3(size * 0.6f, size * 0.16f, 0.05f), RoadPalette.White).Reset();
        mb.At(at + dir * size * 0.2f, q * Rot.Euler(0, 0, 45)).Box(Vector3.Zero, new Vector3(size * 0.36f, size * 0.36f, 0.05f), RoadPalette.White).Reset();
    }

    /// <summary>What a sign shows until the route writes its cities.</summary>
    static readonly string[] AuthoredNames = { "CENTRE", "NORTH", "EAST", "SOUTH", "WEST" };

    /// <summary>A 3D text under a parent, facing -z.</summary>
    public static TextMesh Text3D(Transform parent, string name, string text, Vector3 at, float size, Color color, Vector2? anchor = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        return go.AddComponent<TextMesh>(t =>
        {
            t.Text = text;
            t.CharacterSize = size;
            t.Color = color;
            t.Font = UiTheme.Font;
            t.Anchor = anchor ?? new Vector2(0.5f, 0.5f);
        });
    }

    /// <summary>
    /// A GPS line through points (model frame), hidden until navigation shows it, with command
    /// points at chosen positions in driving order.
    /// </summary>
    public GameObject GpsLine(string name, IReadOnlyList<Vector3> points, IReadOnlyList<(Vector3 at, MiniMap.Commands command)>? commands = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? M, false) { Layer = RoadLayers.MiniMap };
        go.AddComponent<LineRenderer>(l => { l.SharedMaterial = RoadMaterials.GpsRoute; l.StartWidth = 7f; l.EndWidth = 7f; });
        go.AddComponent<CurvedLineRenderer>(c => { c.lineSegmentSize = 3f; c.lineWidthStart = 7f; c.lineWidthEnd = 7f; });
        for (int i = 0; i < points.Count; i++)
        {
            var p = new GameObject("P" + i, go.Transform) { Layer = RoadLayers.MiniMap };
            p.Transform.LocalPosition = points[i] + new Vector3(0, GpsLift, 0);
            p.AddComponent<CurvedLinePoint>();
        }
        if (commands != null)
            for (int i = 0; i < commands.Count; i++)
            {
                var (at, command) = commands[i];
                var p = new GameObject("Cmd" + i + "_" + command, go.Transform) { Layer = RoadLayers.MiniMap };
                p.Transform.LocalPosition = at + new Vector3(0, GpsLift, 0);
                p.AddComponent<MiniMapCommand>(m => m.command = command);
            }
        return go;
    }

    /// <summary>The two GPS lines of a piece (along the laying direction, and for the reversed piece).</summary>
    public void RoadLines(IReadOnlyList<Vector3> forward, IReadOnlyList<Vector3>? reversed = null)
    {
        var a = GpsLine("GPS", forward);
        var back = reversed ?? Mirror(forward);
        var b = GpsLine("GPS_Reverse", back);
        Road.miniMapWaypoints = new[] { a, b };
    }

    /// <summary>A path turned half about the model's centre and run backwards (what the reversed piece drives).</summary>
    public static List<Vector3> Mirror(IReadOnlyList<Vector3> path)
    {
        var r = new List<Vector3>(path.Count);
        for (int i = path.Count - 1; i >= 0; i--) r.Add(new Vector3(-path[i].X, path[i].Y, -path[i].Z));
        return r;
    }

    /// <summary>A straight line along z at x through the piece, a point every 25 m.</summary>
    public List<Vector3> StraightZ(float x, float z0, float z1, float step = 25f)
    {
        var l = new List<Vector3>();
        int n = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / step));
        for (int i = 0; i <= n; i++) l.Add(new Vector3(x, 0, z0 + (z1 - z0) * i / n));
        return l;
    }

    /// <summary>A trigger box under the model.</summary>
    public GameObject Trigger(string name, Vector3 center, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? M);
        go.Transform.LocalPosition = center;
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = size; });
        return go;
    }

    /// <summary>The road surface collider (its top at the centre's height).</summary>
    public void Ground(Vector3 center, Vector3 size)
    {
        var go = new GameObject("Ground", M) { Layer = RoadLayers.Ground };
        go.Transform.LocalPosition = center + new Vector3(0, -0.25f, 0);
        go.AddComponent<BoxCollider>(b => b.Size = new Vector3(size.X, 0.5f, size.Z));
        if (Road != null) Road.groundCollider = go;
    }

    /// <summary>A solid box (rails, barriers, walls) as an object of its own, for parts that are switched on and off.</summary>
    public GameObject Solid(string name, Vector3 center, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(name, parent ?? M) { Layer = RoadLayers.Solid };
        go.Transform.LocalPosition = center;
        go.AddComponent<BoxCollider>(b => b.Size = size);
        return go;
    }

    /// <summary>Attaches the meshes (built now, or kept from an earlier run) and returns the template.</summary>
    public GameObject Finish()
    {
        var meshes = cached;
        (Slab[]? ground, Slab[]? decor) slabs;
        if (meshes == null)
        {
            meshes = new[] { Build(G, Name), Build(Signs, Name + "_Signs"), Build(Decor, Name + "_Decor"), Build(Roofs, Name + "_Roofs") };
            slabCache[Name] = slabs = (Slabs(meshes[0]), Slabs(meshes[2]));
            // the stretches replace the whole meshes, which are not kept
            meshes[0] = meshes[2] = null;
            meshCache[Name] = (meshes, Solids);
        }
        else slabs = slabCache[Name];
        if (Solids.ColliderCount > 0) M.GameObject.AddComponent<PieceSolids>(p => p.Set = Solids);
        if (slabs.ground != null) AddSlabs("Mesh", slabs.ground);
        if (meshes[1] != null) SceneKit.AddMesh("SignBoards", meshes[1]!, RoadMaterials.SignBoard, M);
        if (slabs.decor != null)
        {
            var decor = AddSlabs("Decoration", slabs.decor);
            DecorObject = decor;
            if (Road != null) Road.disableOnLowDevices.Add(decor);
        }
        if (meshes.Length > 3 && meshes[3] != null) SceneKit.AddMesh("Roofs", meshes[3]!, RoadMaterials.VertexLit, M).Layer = RoadLayers.Roof;
        return Root;
    }

    /// <summary>
    /// Beyond this distance a piece draws without the parts thinner than <see cref="FarDetail"/>
    /// both ways (posts, trunks, painted dashes): at 60 degrees over 720 rows they are under a pixel there.
    /// </summary>
    public const float FarDistance = 300f;
    public const float FarDetail = 0.5f;

    /// <summary>
    /// Pieces are drawn in stretches about this long: the stretches behind the camera are left out,
    /// and each takes only the lamps that reach it and its own level of detail.
    /// </summary>
    public const float SlabLength = 64f;

    static Slab[]? Slabs(Mesh? m)
    {
        if (m == null) return null;
        var parts = MeshDetail.SplitAlongZWithFar(m, SlabLength, FarDetail);
        var slabs = new Slab[parts.Length];
        for (int i = 0; i < parts.Length; i++) slabs[i] = new Slab(parts[i].Mesh, parts[i].Far);
        return slabs;
    }

    /// <summary>The first stretch on an object of the given name under the model, the others on its children.</summary>
    GameObject AddSlabs(string name, Slab[] slabs)
    {
        GameObject? first = null;
        for (int i = 0; i < slabs.Length; i++)
        {
            var go = Glowing(SceneKit.AddMesh(i == 0 ? name : name + i, slabs[i].Mesh, RoadMaterials.VertexLit, first?.Transform ?? M));
            first ??= go;
            if (slabs[i].Far == null) continue;
            var r = go.GetComponent<MeshRenderer>()!;
            r.FarMesh = slabs[i].Far;
            r.FarDistance = FarDistance;
        }
        return first!;
    }

    /// <summary>A mesh with a glow slot draws it with the night-glow material (lit windows, lamp heads).</summary>
    static GameObject Glowing(GameObject go)
    {
        var r = go.GetComponent<MeshRenderer>();
        if (r?.Mesh != null && r.Mesh.SubMeshCount > 1) r.SharedMaterials = new[] { RoadMaterials.VertexLit, RoadMaterials.NightGlow };
        return go;
    }

    static Mesh? Build(Geo g, string name)
    {
        var mb = g.Builder;
        if (mb == null || mb.VertexCount == 0) return null;
        var m = mb.Build(name);
        m.IsStatic = false;
        return m;
    }
}
