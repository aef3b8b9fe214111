namespace Overland;

/// <summary>
/// The terminal maps "Maps/Map" + id: bus stations at the end of a city's side road. A map's
/// origin is where the side road arrives and the station lies along its +z. Buses circulate one
/// way: in on the right, along the platform islands (-x) with their door side to the island, out
/// on the left. Each terminal point
/// is a bay at an island with the bus's start pose behind it, its GPS lines in and out, the company
/// signs of the island's other bays with their parked coaches, and decoration shown when in use.
/// </summary>
public static class TerminalMaps
{
    public const string BusFolder = "Maps/Buses/";

    sealed class Layout
    {
        public string name = "";
        public int islands;
        public int bays;
        public float bayStep = 24f;
        public int[] pointIslands = Array.Empty<int>();
        public int[] pointBays = Array.Empty<int>();
        public int style;
        public Color canopy;
        public Color building;
    }

    static readonly Layout[] Layouts =
    {
        new() { name = "Map1", islands = 3, bays = 4, pointIslands = new[] { 0, 1, 2 }, pointBays = new[] { 1, 2, 1 }, style = 0, canopy = Color.Hex("#2A9D8F"), building = RoadPalette.Wall },
        new() { name = "Map2", islands = 2, bays = 5, pointIslands = new[] { 0, 1 }, pointBays = new[] { 2, 1 }, style = 1, canopy = Color.Hex("#E76F51"), building = RoadPalette.WallWarm },
        new() { name = "Map3", islands = 1, bays = 5, pointIslands = new[] { 0, 0 }, pointBays = new[] { 1, 3 }, style = 2, canopy = Color.Hex("#1F3A5F"), building = RoadPalette.WallBrick },
    };

    public static int Count => Layouts.Length;

    static readonly Color[] Liveries = { Color.Hex("#C8452F"), Color.Hex("#2A9D8F"), Color.Hex("#E9C46A"), Color.Hex("#1F3A5F"), Color.Hex("#6A4C93") };

    public static void Register()
    {
        for (int i = 0; i < Layouts.Length; i++)
        {
            var layout = Layouts[i];
            Resources.RegisterTemplate(MapTemplates.Folder + layout.name, () => Build(layout));
        }
        for (int i = 0; i < Liveries.Length; i++)
        {
            int k = i;
            Resources.RegisterTemplate(BusFolder + "Coach_" + k, () => Coach(k));
        }
    }

    const float EntryZ = 55f, LoopX = 78f, FirstLane = 88f, IslandStep = 34f;

    static float LaneZ(int island) => FirstLane + island * IslandStep;
    static float IslandZ(int island) => LaneZ(island) + 3f;
    static float BayX(Layout l, int bay) => -((l.bays - 1) * l.bayStep) * 0.5f + bay * l.bayStep;

    /// <summary>The bay lanes run -x: a bus standing in a bay has its right side, the door side, to its island.</summary>
    public const float BayYaw = -90f;
    /// <summary>An island's kerb on its bay lane's side (it rises <see cref="IslandTop"/> over the lane).</summary>
    static float KerbZ(int island) => IslandZ(island) - 0.5f;
    public const float IslandTop = 0.24f;
    /// <summary>The bay box's centre: its island-side line on the kerb, so the door opens onto the island.</summary>
    static float BayZ(int island) => KerbZ(island) - (AreaTemplates.Width + AreaTemplates.LineWidth) * 0.5f - 0.05f;
    /// <summary>The through lane beside the bays, where buses pull out to and in from.</summary>
    static float ThroughZ(int island) => LaneZ(island) - 5f;
    /// <summary>Where the passengers wait: on the island, a step in from its kerb.</summary>
    static float WaitZ(int island) => KerbZ(island) + 1.6f;
    static float IslandHalf(Layout l) => l.bays * l.bayStep * 0.5f + 4;

    /// <summary>
    /// The GPS way from the map's road end to a bay: up the entry road, right along the forecourt,
    /// left up the east lane (straight on past the lanes before the bay's), left into the bay's
    /// through lane, into the bay. A command at every junction passed, naming what to do there.
    /// </summary>
    static (List<Vector3> line, List<(Vector3, MiniMap.Commands)> commands) WayIn(int island, float bx)
    {
        float t = ThroughZ(island);
        var corners = new List<Vector3> { new(0, 0, 0), new(0, 0, EntryZ), new(LoopX, 0, EntryZ), new(LoopX, 0, t), new(bx + 16, 0, t), new(bx, 0, BayZ(island)) };
        var commands = new List<(Vector3, MiniMap.Commands)>
        {
            (Before(corners[1], corners[0]), MiniMap.Commands.TurnRight),
            (Before(corners[2], corners[1]), MiniMap.Commands.TurnLeft),
        };
        for (int k = 0; k < island; k++) commands.Add((new Vector3(LoopX, 0, ThroughZ(k)), MiniMap.Commands.Straight));
        commands.Add((Before(corners[3], corners[2]), MiniMap.Commands.TurnLeft));
        commands.Add((new Vector3(bx, 0, BayZ(island)), MiniMap.Commands.Finish));
        return (Rounded(corners), commands);
    }

    /// <summary>
    /// The GPS way out of a bay: out into the through lane, left down the west lane (straight on past
    /// the lanes below), left along the forecourt, right down the entry road to the map's road end.
    /// </summary>
    static (List<Vector3> line, List<(Vector3, MiniMap.Commands)> commands) WayOut(int island, float bx)
    {
        float t = ThroughZ(island);
        var corners = new List<Vector3> { new(bx, 0, BayZ(island)), new(bx - 16, 0, t), new(-LoopX, 0, t), new(-LoopX, 0, EntryZ), new(0, 0, EntryZ), new(0, 0, 0) };
        var commands = new List<(Vector3, MiniMap.Commands)> { (Before(corners[2], corners[1]), MiniMap.Commands.TurnLeft) };
        for (int k = island - 1; k >= 0; k--) commands.Add((new Vector3(-LoopX, 0, ThroughZ(k)), MiniMap.Commands.Straight));
        commands.Add((Before(corners[3], corners[2]), MiniMap.Commands.TurnLeft));
        commands.Add((Before(corners[4], corners[3]), MiniMap.Commands.TurnRight));
        commands.Add((new Vector3(0, 0, ExitStraightZ), MiniMap.Commands.Straight));
        return (Rounded(corners), commands);
    }

    /// <summary>
    /// A turn's command point stands this far before its corner, on the way in to it: the turn is
    /// spoken in good time, and the arrow of the junction after it comes up before the turn is
    /// made (the terminal's corners lie only some 30 m apart).
    /// </summary>
    public const float TurnLead = 8f;

    static Vector3 Before(Vector3 corner, Vector3 from) => corner - Vector3.Normalize(corner - from) * TurnLead;

    /// <summary>Where the way out names the road out of the terminal.</summary>
    const float ExitStraightZ = 10f;

    /// <summary>A line through corners, each right-angle corner cut 10 m before and after (a bus's turn).</summary>
    static List<Vector3> Rounded(List<Vector3> corners)
    {
        var r = new List<Vector3> { corners[0] };
        for (int i = 1; i + 1 < corners.Count; i++)
        {
            var a = corners[i] - corners[i - 1];
            var c = corners[i + 1] - corners[i];
            float la = a.Length(), lc = c.Length();
            a /= la; c /= lc;
            if (Vector3.Dot(a, c) > 0.9f) { r.Add(corners[i]); continue; }
            float cut = MathF.Min(10f, MathF.Min(la, lc) * 0.4f);
            r.Add(corners[i] - a * cut);
            r.Add(corners[i] + c * cut);
        }
        r.Add(corners[^1]);
        return r;
    }

    static GameObject Build(Layout l)
    {
        var b = new SegmentBuilder("Map_" + l.name, 0, Vector3.Zero, withRoad: false);
        var map = b.Root.AddComponent<Map>();
        var g = b.G;
        float lastLane = LaneZ(l.islands - 1);
        float back = lastLane + 40f;

        // the entry road from the side road, the forecourt and the one-way loop
        var entry = SideRoad.Straight(0, EntryZ + 6);
        SideRoad.Surface(g, entry);
        g.Flat(-LoopX - 6, LoopX + 6, EntryZ - 5, back, 0.004f, RoadPalette.Asphalt, 10);
        g.Flat(-LoopX - 9, LoopX + 9, EntryZ - 8, back + 3, -0.03f, RoadPalette.Concrete, 10);
        g.GroundFlat(-LoopX - 9, LoopX + 9, EntryZ - 8, back + 3, 0.004f);
        for (float x = -LoopX; x < LoopX; x += 12) g.Flat(x, x + 5, EntryZ, EntryZ + 0.15f, 0.02f, RoadPalette.Marking);
        // platform islands with canopies, bay markings and lamps
        for (int i = 0; i < l.islands; i++)
        {
            float iz = IslandZ(i), half = (l.bays * l.bayStep) * 0.5f + 4;
            g.Box(new Vector3(0, 0.12f, iz + 2f), new Vector3(half * 2, 0.24f, 5f), RoadPalette.Kerb, RoadPalette.Concrete);
            // the platform is no kerb to drive onto: its edge stops the bus (the canopy's roof is above the bay lane, its poles on the platform)
            g.Solid(new Vector3(0, 0.12f, iz + 2f), new Vector3(half * 2, 0.24f, 5f));
            b.Roofs.Box(new Vector3(0, 4.6f, iz), new Vector3(half * 2 - 4, 0.4f, 10f), l.canopy, RoadPalette.White);
            g.Dashes(new[] { new Vector2(-LoopX + 8, LaneZ(i) - 2.6f), new Vector2(LoopX - 8, LaneZ(i) - 2.6f) }, 0, 0.025f, 0.15f, 3, 3, RoadPalette.Marking);
            for (float x = -half + 4; x <= half - 4; x += 12) g.SolidBox(new Vector3(x, 2.3f, iz + 3.4f), new Vector3(0.3f, 4.6f, 0.3f), RoadPalette.SteelDark);
            for (int k = 0; k < l.bays; k++)
            {
                float x = BayX(l, k);
                g.Flat(x - l.bayStep * 0.5f + 1, x - l.bayStep * 0.5f + 1.15f, LaneZ(i) - 2, LaneZ(i) + 2, 0.025f, RoadPalette.Marking);
                g.Flat(x - 6.5f, x + 6.5f, LaneZ(i) + 1.9f, LaneZ(i) + 2.05f, 0.025f, RoadPalette.MarkingYellow);
                g.SolidBox(new Vector3(x + 6, 3.6f, iz + 0.1f), new Vector3(0.15f, 1.6f, 0.15f), RoadPalette.SteelDark);
            }
            b.Lamp(new Vector3(-half + 6, 4.2f, iz + 2));
            b.Lamp(new Vector3(half - 6, 4.2f, iz + 2));
        }
        // the terminal hall behind the islands
        float hallZ = back + 18;
        if (l.style == 0)
        {
            g.Block(new Vector3(0, 0, hallZ), 0, 130, 24, 16, l.building, RoadPalette.Glass, 5.3f);
            g.Box(new Vector3(0, 17.5f, hallZ - 6), new Vector3(60, 3, 2), l.canopy, l.canopy);
        }
        else if (l.style == 1)
        {
            g.Block(new Vector3(-20, 0, hallZ), 0, 80, 20, 9, l.building, RoadPalette.Glass, 4.5f);
            g.SolidBox(new Vector3(45, 4, hallZ), new Vector3(30, 8, 18), RoadPalette.Wall, RoadPalette.WallGrey);
        }
        else
        {
            g.SolidBox(new Vector3(0, 4, hallZ), new Vector3(60, 8, 16), l.building, l.building);
            g.Cone(new Vector3(0, 8, hallZ), 34, 6, 4, RoadPalette.Roof, 45);
            g.Box(new Vector3(0, 12, hallZ - 8), new Vector3(6, 8, 4), l.building, l.building);
        }
        // the forecourt before the hall: props drawn at random, so no two terminals look alike
        PropKit.Forecourt(b, new Vector3(-LoopX + 14f, IslandTop, back + 4f), new Vector3(11f, 0, 0), 6);
        var title = SegmentBuilder.Text3D(b.M, "StationName", "BUS TERMINAL", new Vector3(0, l.style == 0 ? 19 : 11, hallZ - 12.5f), 2.4f, RoadPalette.White);
        _ = title;
        b.Ground(new Vector3(0, 0, back * 0.5f), new Vector3(2 * LoopX + 20, 0.5f, back + 20));

        // the city around the station
        Highway.Terrain(b, -400, 400, -20, 620, RoadPalette.Grass, SideRoad.TerrainY + 0.02f);
        Surroundings(b, l, hallZ);

        // the terminal points
        var points = new List<MapPoint>();
        for (int p = 0; p < l.pointIslands.Length; p++) points.Add(Point(b, l, p + 1, l.pointIslands[p], l.pointBays[p]));
        map.mapPoints = points.ToArray();
        var root = b.Finish();
        if (b.DecorObject != null) map.disableOnLowDevices.Add(b.DecorObject);
        return root;
    }

    static void Surroundings(SegmentBuilder b, Layout l, float hallZ)
    {
        var g = b.G;
        var d = b.Decor;
        // a street of trees along the forecourt, car parks and the town or city beyond
        g.TreeRow(-LoopX - 14, EntryZ, hallZ, 12);
        g.TreeRow(LoopX + 14, EntryZ, hallZ, 12);
        g.Flat(LoopX + 22, LoopX + 70, EntryZ, EntryZ + 80, 0.0f, RoadPalette.Asphalt, 10);
        g.GroundFlat(LoopX + 22, LoopX + 70, EntryZ, EntryZ + 80, 0.0f);
        g.ParkedCars(LoopX + 32, EntryZ + 4, EntryZ + 76, 90, 0.7f);
        g.ParkedCars(LoopX + 52, EntryZ + 4, EntryZ + 76, -90, 0.6f);
        if (l.style == 0)
        {
            for (int i = 0; i < 18; i++)
            {
                float side = i % 2 == 0 ? 1 : -1;
                d.Tower(new Vector3(side * d.Range(120, 380), SideRoad.TerrainY, d.Range(hallZ + 30, 600)), d.Range(18, 30), d.Range(40, 140), d.Pick(new[] { RoadPalette.Glass, RoadPalette.GlassDark }));
            }
            for (int i = 0; i < 12; i++)
                g.Block(new Vector3((i % 2 == 0 ? 1 : -1) * g.Range(120, 260), SideRoad.TerrainY, g.Range(20, hallZ)), 0, g.Range(18, 28), g.Range(18, 30), g.Range(14, 30), g.Pick(new[] { RoadPalette.Wall, RoadPalette.WallGrey, RoadPalette.WallWarm }));
        }
        else
        {
            for (int i = 0; i < 26; i++)
            {
                float side = i % 2 == 0 ? 1 : -1;
                g.House(new Vector3(side * g.Range(110, 260), SideRoad.TerrainY, g.Range(0, 420)), g.RangeInt(0, 4) * 90);
            }
            if (l.style == 1)
                for (int i = 0; i < 6; i++) g.Block(new Vector3(g.Range(-200, 200), SideRoad.TerrainY, g.Range(hallZ + 40, 480)), 0, 22, 18, g.Range(18, 36), RoadPalette.WallGrey);
            d.Trees(-380, 380, hallZ + 60, 600, 60);
            Highway.Hills(b, 6, 250, 400, 80, 150, 30, 80, RoadPalette.Mountain);
        }
        d.Trees(-380, -110, -20, 300, 30);
        d.Trees(110, 380, -20, 300, 30);
    }

    static MapPoint Point(SegmentBuilder b, Layout l, int id, int island, int bay)
    {
        var holder = b.Anchor("Point" + id, Vector3.Zero);
        float lane = LaneZ(island), bx = BayX(l, bay);
        var point = new MapPoint { id = id };
        // the bus stands in the bay facing -x with its door side (its right) to the island
        point.dolyPoint = b.Anchor("DolyPoint", new Vector3(bx, 0, BayZ(island)), BayYaw, holder.Transform);
        point.destination = b.Anchor("Destination", new Vector3(bx, 0, BayZ(island)), BayYaw, holder.Transform);
        point.startPoint = b.Anchor("StartPoint", new Vector3(bx + 40, 0, ThroughZ(island)), BayYaw, holder.Transform);
        var passengers = b.Anchor("Passengers", new Vector3(bx, IslandTop, WaitZ(island)), 0, holder.Transform);
        point.passengerManager = passengers.AddComponent<PassengerManager>();
        // alighting passengers walk along the island to its far end, never across a bus lane
        b.Anchor(PassengerStops.EndName, new Vector3(-IslandHalf(l) + 4f - bx, 0, IslandZ(island) + 2f - WaitZ(island)), 0, passengers.Transform);

        var (enter, enterCommands) = WayIn(island, bx);
        point.miniMapWaypointEnter = b.GpsLine("GPS_Enter", enter, enterCommands, holder.Transform);
        var (exit, exitCommands) = WayOut(island, bx);
        point.miniMapWaypointExit = b.GpsLine("GPS_Exit", exit, exitCommands, holder.Transform);

        // decoration of the point in use: a bay sign, benches, a timetable board
        var dyn = b.Anchor("DynamicObjects", Vector3.Zero, 0, holder.Transform);
        var mb = new MeshBuilder();
        float iz = IslandZ(island);
        mb.Box(new Vector3(bx - 4, 0.7f, iz + 2), new Vector3(3, 0.2f, 0.8f), RoadPalette.Trunk);
        mb.Box(new Vector3(bx + 3, 0.7f, iz + 2), new Vector3(3, 0.2f, 0.8f), RoadPalette.Trunk);
        mb.Box(new Vector3(bx, 1.4f, iz + 3.6f), new Vector3(2.2f, 1.6f, 0.15f), RoadPalette.SignBlue, RoadPalette.SteelDark, RoadPalette.SteelDark);
        mb.Cylinder(new Vector3(bx - 7, 1.7f, iz + 0.6f), 0.08f, 3.4f, 5, RoadPalette.SteelDark);
        mb.Box(new Vector3(bx - 7, 3.3f, iz + 0.6f), new Vector3(0.9f, 0.9f, 0.08f), RoadPalette.MarkingYellow, RoadPalette.SteelDark, RoadPalette.SteelDark);
        SceneKit.AddMesh("Furniture", mb.Build("BayFurniture"), RoadMaterials.VertexLit, dyn.Transform);
        point.dynamicObjects = dyn;

        // the island's company signs: the player's over this bay, competitors' over the others
        var companiesGo = b.Anchor("Companies", Vector3.Zero, 0, dyn.Transform);
        var companies = companiesGo.AddComponent<MapCompanies>();
        var slots = new List<MapCompanies.Company>();
        for (int k = 0; k < l.bays; k++)
        {
            float x = BayX(l, k);
            var sign = CompanySign(companiesGo.Transform, "Sign" + k, new Vector3(x, 5.4f, iz - 1.4f));
            if (k == bay)
            {
                companies.myCompany = sign.text;
                companies.spriteMyCompany = sign.logo;
                continue;
            }
            var vehicle = b.Anchor("Vehicle" + k, new Vector3(x, 0, BayZ(island)), BayYaw, companiesGo.Transform);
            slots.Add(new MapCompanies.Company { companyNameText = sign.text, spriteCompanyLogo = sign.logo, vehiclePosition = vehicle });
        }
        companies.companies = slots.ToArray();
        point.companies = companies;
        var coaches = new List<GameObject>();
        for (int i = 0; i < Liveries.Length; i++)
        {
            var t = Resources.Load<GameObject>(BusFolder + "Coach_" + i);
            if (t != null) coaches.Add(t);
        }
        companies.vehicles = coaches.ToArray();
        return point;
    }

    /// <summary>A sign board under a canopy: the company's name and logo, facing the bay lane (-z).</summary>
    static (TextMesh text, SpriteRenderer logo) CompanySign(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0, 0.05f), new Vector3(11, 1.5f, 0.1f), RoadPalette.White, RoadPalette.SteelDark, RoadPalette.SteelDark);
        mb.Box(new Vector3(0, 0, 0.12f), new Vector3(11.3f, 1.8f, 0.05f), RoadPalette.SteelDark);
        SceneKit.AddMesh("Board", Board(mb), RoadMaterials.VertexLit, go.Transform);
        var text = SegmentBuilder.Text3D(go.Transform, "Name", "COMPANY", new Vector3(0.8f, 0, -0.02f), 0.9f, RoadPalette.SignBlue);
        var logoGo = new GameObject("Logo", go.Transform);
        logoGo.Transform.LocalPosition = new Vector3(-4.6f, 0, -0.03f);
        var logo = logoGo.AddComponent<SpriteRenderer>(s => s.PixelsPerUnit = 200f);
        return (text, logo);
    }

    static Mesh? board;
    static Mesh Board(MeshBuilder mb) => board ??= mb.Build("CompanyBoard");

    /// <summary>A coach of another company: its name and logo on both sides (filled by the company signs).</summary>
    static GameObject Coach(int livery)
    {
        var go = new GameObject("Coach_" + livery);
        var mb = new MeshBuilder();
        var c = Liveries[livery];
        var body = RoadPalette.White;
        mb.Box(new Vector3(0, 1.95f, 0), new Vector3(2.55f, 3.1f, 12.2f), body, body, RoadPalette.SteelDark);
        mb.Box(new Vector3(0, 1.05f, 0), new Vector3(2.57f, 0.7f, 12.22f), c);
        mb.Box(new Vector3(0, 2.65f, 0.3f), new Vector3(2.59f, 1.0f, 10.6f), RoadPalette.GlassDark);
        mb.Box(new Vector3(0, 2.3f, 6.08f), new Vector3(2.35f, 1.6f, 0.05f), RoadPalette.GlassDark);
        mb.Box(new Vector3(0, 3.55f, 0), new Vector3(2.2f, 0.25f, 9), c);
        for (int i = 0; i < 4; i++) mb.Box(new Vector3(i % 2 == 0 ? -1.15f : 1.15f, 0.5f, i < 2 ? -4.2f : 4f), new Vector3(0.4f, 1f, 1f), Color.Hex("#222222"));
        SceneKit.AddMesh("Body", Shared("CoachBody" + livery, mb), RoadMaterials.VertexLit, go.Transform);
        go.Layer = RoadLayers.Solid;
        go.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2.6f, 3.6f, 12.25f); b.Center = new Vector3(0, 1.8f, 0); });
        foreach (int side in new[] { -1, 1 })
        {
            var holder = new GameObject(side > 0 ? "Right" : "Left", go.Transform);
            holder.Transform.LocalPosition = new Vector3(side * 1.31f, 1.7f, -0.5f);
            holder.Transform.LocalEulerAngles = new Vector3(0, side > 0 ? -90 : 90, 0);
            SegmentBuilder.Text3D(holder.Transform, "Name", "COMPANY", new Vector3(0.6f, 0, 0), 0.55f, c);
            var logoGo = new GameObject("Logo", holder.Transform);
            logoGo.Transform.LocalPosition = new Vector3(side > 0 ? -3.4f : 3.4f, 0.1f, 0);
            logoGo.AddComponent<SpriteRenderer>(s => s.PixelsPerUnit = 220f);
        }
        return go;
    }

    static readonly Dictionary<string, Mesh> shared = new(StringComparer.Ordinal);

    static Mesh Shared(string key, MeshBuilder mb)
    {
        if (!shared.TryGetValue(key, out var m)) shared[key] = m = mb.Build(key);
        return m;
    }
}
