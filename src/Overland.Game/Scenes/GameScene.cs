using System.Globalization;
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The drive scene: the road world's managers, the route of the mission (or of a default pair of
/// cities when the scene is started directly), the navigation panel with the minimap, and the
/// selected bus at the start point, driven by the player (a developer fly-through can also move
/// it along the route).
/// </summary>
public static class GameScene
{
    /// <summary>The pair used when the scene starts without a mission (the "--route" option changes it).</summary>
    public const string DefaultStart = "Beijing", DefaultEnd = "Shanghai";
    public static string RouteStart = DefaultStart, RouteEnd = DefaultEnd;

    /// <summary>Start the fly-through at once (the "--fly" option), from so many metres along the route.</summary>
    public static bool FlyOnStart;
    public static float FlyFrom;

    public static void Build(Scene scene)
    {
        SceneKit.AddBootstrap();
        var sun = SceneKit.AddSun(42f, 35f, 1.0f);
        _ = sun;
        var world = RenderWorld.Current;
        world.SkyTopColor = Color.Hex("#4F86C6");
        world.SkyHorizonColor = Color.Hex("#D5E6F0");
        world.SkyGroundColor = Color.Hex("#9DAE8A");
        world.FogColor = Color.Hex("#D5E6F0");
        world.FogStartDistance = 180f;
        world.FogEndDistance = 880f;
        world.AmbientColor = new Color(0.46f, 0.48f, 0.52f);

        // the bus's cameras first: the drive controller hands the bus to them
        var cam = DriveCamera();
        new GameObject("ProjectType").AddComponent<ProjectType>();
        new GameObject("DayNight").AddComponent<DayNightEventManager>();

        var managers = new GameObject("RoadWorld");
        var game = managers.AddComponent<GameManager>(g => g.orbitCamera = cam.GetComponent<OrbitCamera>());
        var bend = managers.AddComponent<AutoWorldBend>(b => b.trigger = Resources.Load<GameObject>(RoadTemplates.BendTrigger));
        bend.Disable();

        var barrier = EngineObject.Instantiate(Resources.Load<GameObject>(RoadTemplates.StopBarrier)!);
        barrier.Tag = "FloatOrigin";
        var roads = new GameObject("RoadManager") { Tag = "FloatOrigin" };
        var manager = roads.AddComponent<RoadManager>(r =>
        {
            r.stopBarrier = barrier;
            r.texturesByCity = new[] { new RoadManager.TextureByCity { material = RoadMaterials.SignBoard } };
        });

        var hud = BuildHud(out var navigator);
        _ = hud;

        // the selected bus (tagged "Player"), carrying the floating origin and the developer fly-through
        var bus = game.carObject!;
        bus.AddComponent<FloatingOrigin>();
        bus.AddComponent<RouteFlyThrough>();
        manager.mainCamera = cam;
        navigator.player = bus;

        MiniMapRig(navigator);
        new GameObject("RouteSetup").AddComponent<RouteSetup>(s => { s.bus = bus; s.fly = FlyOnStart; s.flyFrom = FlyFrom; });
        new GameObject("DriveLink").AddComponent<BusDriveLink>();
        DrivePanel.Build();
        // the bus test scene's view switches work here too (screenshots of the cockpit on the route)
        new GameObject("BusViewDirector").AddComponent<BusTestDirector>(d => d.options = BusTestScene.Options.Parse(Environment.GetEnvironmentVariable("OVERLAND_BUSTEST")));
        new GameObject("SocialHelper").AddComponent<SocialHelper>();
        new GameObject("SceneShell").AddComponent<SceneShell>();
    }

    /// <summary>The main camera: the bus's chase, cockpit, top and front views, and the orbit view at stops.</summary>
    static GameObject DriveCamera()
    {
        var cam = SceneKit.AddCamera(new Vector3(0, 6, -16), Vector3.Zero, 60f);
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 900f;
        cam.CullingMask = RoadLayers.MainCameraMask & ~(1 << BusKit.OffscreenLayer);
        cam.GameObject.AddComponent<CarCamera>();
        cam.GameObject.AddComponent<OrbitCamera>(o => o.Enabled = false);
        return cam.GameObject;
    }

    /// <summary>The minimap: a camera above the bus turned with its heading, drawing into a texture the HUD shows.</summary>
    static void MiniMapRig(MiniMap navigator)
    {
        var rig = new GameObject("MiniMapRig") { Tag = "FloatOrigin" };
        rig.AddComponent<MiniMapFollow>();
        var camGo = new GameObject("MiniMapCamera", rig.Transform) { Tag = "MiniMapCamera" };
        camGo.Transform.LocalPosition = new Vector3(0, 320f, 40f);
        camGo.Transform.LocalEulerAngles = new Vector3(90f, 0, 0);
        camGo.AddComponent<Camera>(c =>
        {
            c.ApplyBend = false;
            c.TargetTexture = MiniMapTexture;
            c.RenderEvery = 3;
            c.Orthographic = true;
            c.OrthographicSize = 170f;
            c.NearClipPlane = 10f;
            c.FarClipPlane = 600f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = Color.Hex("#9DAE8A");
            c.CullingMask = ~(1 << BusKit.BusLayer); // the marker stands for the bus
        });
        // the bus marker, seen by the minimap only
        var marker = new GameObject("BusMarker", rig.Transform) { Layer = RoadLayers.MiniMap };
        marker.Transform.LocalPosition = new Vector3(0, 30f, 0);
        var mb = new MeshBuilder();
        mb.Triangle(new Vector3(-7, 0, -8), new Vector3(0, 0, 12), new Vector3(7, 0, -8), UiTheme.Red);
        mb.Triangle(new Vector3(-4, 0.1f, -5), new Vector3(0, 0.1f, 8), new Vector3(4, 0.1f, -5), UiTheme.OffWhite);
        SceneKit.AddMesh("Arrow", mb.Build("BusMarker"), new Material("Marker") { Unlit = true, Bend = false, DoubleSided = true }, marker.Transform).Layer = RoadLayers.MiniMap;
        _ = navigator;
    }

    static RenderTexture? miniMapTexture;
    static RenderTexture MiniMapTexture => miniMapTexture != null && !miniMapTexture.IsDestroyed ? miniMapTexture : miniMapTexture = new RenderTexture(420, 420);

    static Canvas BuildHud(out MiniMap navigator)
    {
        var canvas = SceneKit.AddCanvas("GameCanvas");
        var root = canvas.Transform;
        // the route: cities and the developer keys
        var info = SceneKit.AddRect("RouteInfo", root, new Vector2(0, 0), new Vector2(0, 0), new Vector2(30, 24), new Vector2(760, 96));
        SceneKit.AddImage(info, UiTheme.PanelDark, null, 16);
        var route = SceneKit.AddText(SceneKit.AddRect("Route", info, 24, 8, 16, 44), "", 38, UiTheme.OffWhite, TextAnchor.MiddleLeft);
        UiKit.Term(SceneKit.AddText(SceneKit.AddRect("Keys", info, 24, 54, 16, 6), "", 24, UiTheme.Yellow, TextAnchor.MiddleLeft), "FlyKeys");
        // the navigation panel: the manoeuvre arrow, the distance to it and to the destination
        var nav = SceneKit.AddRect("Navigation", root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 24), new Vector2(420, 150));
        SceneKit.AddImage(nav, UiTheme.PanelDark, null, 16);
        var arrowRect = SceneKit.AddRect("Direction", nav, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(112, 112));
        var arrow = SceneKit.AddImage(arrowRect, UiTheme.Yellow, Icon("arrow_up"));
        arrow.PreserveAspect = true;
        var next = SceneKit.AddText(SceneKit.AddRect("NextTarget", nav, 150, 14, 18, 76), "", 46, UiTheme.OffWhite, TextAnchor.MiddleLeft);
        var dest = SceneKit.AddText(SceneKit.AddRect("Destination", nav, 150, 80, 18, 14), "", 34, UiTheme.Yellow, TextAnchor.MiddleLeft);
        var done = SceneKit.AddRect("Completed", root, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 24), new Vector2(420, 150));
        SceneKit.AddImage(done, UiTheme.Teal, null, 16);
        UiKit.Term(SceneKit.AddText(SceneKit.AddRect("Text", done), "", 40, UiTheme.OffWhite), "GpsArrived");
        done.GameObject.SetActive(false);
        // the minimap view
        var frame = SceneKit.AddRect("MiniMap", root, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -30), new Vector2(380, 380));
        SceneKit.AddImage(frame, UiTheme.PanelDark, null, 18);
        var view = SceneKit.AddRect("View", frame, 10, 10, 10, 10);
        SceneKit.AddImage(view, Color.White, Sprite.Create(MiniMapTexture));

        var navGo = new GameObject("MiniMap");
        navigator = navGo.AddComponent<MiniMap>(m =>
        {
            m.target = nav.GameObject;
            m.txtNextTarget = next;
            m.txtDestination = dest;
            m.completed = done.GameObject;
            m.direction = arrow;
            m.spriteRight = Icon("arrow_right");
            m.spriteLeft = Icon("arrow_left");
            m.spriteExitRight = Icon("arrow_exit_right");
            m.spriteExitLeft = Icon("arrow_exit_left");
            m.spriteStraight = Icon("arrow_up");
            m.spriteStraightCircle = Icon("arrow_up");
        });
        canvas.GameObject.AddComponent<RouteLabel>(l => l.text = route);
        return canvas;
    }

    static Sprite? Icon(string name) => Resources.Load<Sprite>("Textures/Icons/" + name);
}

/// <summary>Shows the route's cities in the HUD.</summary>
public class RouteLabel : Behaviour
{
    public Text? text;

    protected override void Start()
    {
        var game = GameManager.ins;
        if (text != null && game?.cityStart != null && game.cityEnd != null)
            text.Value = game.cityStart.assetName + "  –  " + game.cityEnd.assetName;
    }
}

/// <summary>
/// Builds the route of the mission when the scene starts and sets up its two terminal points; the
/// bus stands at the start point's pose. Navigation starts as the drive does after boarding.
/// </summary>
public class RouteSetup : Behaviour
{
    public GameObject? bus;
    public bool fly;
    public float flyFrom;
    public float navigationDelay = 0.5f;
    public MapPoint? startPoint, endPoint;

    protected override void Awake()
    {
        var (start, end) = Cities();
        var game = GameManager.ins;
        if (game != null) { game.cityStart = start; game.cityEnd = end; }
        var manager = RoadManager.ins;
        if (start == null || end == null || manager == null)
        {
            Log.Error("Game: no cities for the route");
            return;
        }
        manager.SetMap(start, end, true);
        startPoint = manager.startMap?.GetMapPoint(start.mapAreaId);
        endPoint = manager.endMap?.GetMapPoint(end.mapAreaId);
        if (startPoint != null)
        {
            startPoint.EnableDynamicObjects();
            startPoint.companies?.Get(start);
        }
        if (endPoint != null)
        {
            endPoint.EnableDynamicObjects();
            endPoint.companies?.Get(end);
        }
        manager.fastTravelPoints = FastTravelPoints(manager);
        // the bus's place: the start point's pose
        var pose = startPoint?.startPoint;
        if (bus != null && pose != null)
        {
            var car = bus.GetComponent<CarController>();
            if (car != null) car.Teleport(pose.Transform.Position, pose.Transform.Rotation);
            else bus.Transform.SetPositionAndRotation(pose.Transform.Position, pose.Transform.Rotation);
        }
        var flyThrough = bus?.GetComponent<RouteFlyThrough>();
        if (flyThrough != null)
        {
            flyThrough.Prepare(startPoint, endPoint, fly);
            if (flyFrom > 0f) flyThrough.Skip(flyFrom);
        }
    }

    /// <summary>Teleport targets along the highway for the developer console: its start, thirds and end.</summary>
    static GameObject[] FastTravelPoints(RoadManager m)
    {
        var points = new List<GameObject>();
        if (m.sRoad == null || m.pool.Count == 0) return points.ToArray();
        int first = m.pool.IndexOf(m.sRoad), last = m.eRoad != null ? m.pool.IndexOf(m.eRoad) : m.pool.Count - 1;
        foreach (float t in new[] { 0f, 1f / 3f, 2f / 3f, 1f })
        {
            var piece = m.pool[first + (int)MathF.Round((last - first) * t)];
            var go = new GameObject("FastTravel" + points.Count, m.Transform);
            go.Transform.Position = piece.Transform.Position + new Vector3(Highway.Middle(3), 0, piece.lenght * 0.5f);
            points.Add(go);
        }
        return points.ToArray();
    }

    /// <summary>The mission's cities, or the default pair (with the voyage's distance) when there is none.</summary>
    static (AssetCity? start, AssetCity? end) Cities()
    {
        var mission = MissionManager.ins?.mission;
        if (mission?.cityStart != null && mission.cityEnd != null) return (mission.cityStart, mission.cityEnd);
        AssetCity? a = null, b = null;
        foreach (var c in RM.GetCities())
        {
            if (c.assetName == GameScene.RouteStart) a = c;
            if (c.assetName == GameScene.RouteEnd) b = c;
        }
        if (mission != null && a != null && b != null)
        {
            mission.cityStart = a;
            mission.cityEnd = b;
            if (mission.voyage.distance <= 0)
                mission.voyage.distance = (int)Math.Round(Distance.HaversineDistance(new LatLng(a.latitude, a.longtitude), new LatLng(b.latitude, b.longtitude), Distance.DistanceUnit.Kilometers));
        }
        return (a, b);
    }

    protected override void Start() => this.RunAfter(StartNavigation, navigationDelay);

    /// <summary>Shows the route's GPS lines in driving order and starts the navigator.</summary>
    public void StartNavigation()
    {
        var manager = RoadManager.ins;
        if (manager == null) return;
        if (manager.startMap && startPoint != null) StartCoroutine(manager.startMap!.SetWaypoints(startPoint, false, 0f));
        if (manager.endMap && endPoint != null) StartCoroutine(manager.endMap!.SetWaypoints(endPoint, true, 1f));
        if (manager.startRoad) StartCoroutine(manager.startRoad!.SetWaypoints(false, 0.5f));
        if (manager.startRoad && manager.startRoad!.isEnterHighway)
        {
            if (manager.endRoad) StartCoroutine(manager.endRoad!.SetWaypoints(true, 0.5f));
            foreach (var r in manager.pool) if (r) r.SetWaypoints();
            foreach (var r in manager.RoadsAfterExit) if (r) r.WaypointsOff();
        }
        foreach (var r in manager.poolXStart) if (r) r.SetWaypoints();
        foreach (var r in manager.poolXEnd) if (r) r.SetWaypoints();
        MiniMap.ins?.StartGps(3);
    }
}

/// <summary>
/// A developer fly-through: moves the bus stand-in along the route's GPS lines in driving order
/// (J toggles it, PageUp/PageDown change the speed), so streaming can be watched.
/// </summary>
public class RouteFlyThrough : Behaviour
{
    public float speed = 25f;
    public bool flying;
    public Key toggleKey = Key.J;

    /// <summary>The route in the road manager's frame (it moves with the world when the origin shifts).</summary>
    public readonly List<Vector3> path = new();
    readonly List<float> along = new();
    float distance;
    int segment;
    Transform? frame;
    CarController? car;
    bool wasFlying;

    public float Length => along.Count > 0 ? along[^1] : 0f;
    public float Travelled => distance;
    public bool Finished => along.Count > 0 && distance >= Length;

    public void Prepare(MapPoint? start, MapPoint? end, bool flyNow)
    {
        var manager = RoadManager.ins;
        if (manager == null) return;
        frame = manager.Transform;
        path.Clear();
        foreach (var p in RoutePath.Build(manager, start, end)) path.Add(frame.InverseTransformPoint(p));
        along.Clear();
        float s = 0f;
        for (int i = 0; i < path.Count; i++)
        {
            if (i > 0) s += Vector3.Distance(path[i - 1], path[i]);
            along.Add(s);
        }
        distance = 0f;
        segment = 0;
        flying = flyNow;
    }

    protected override void Awake() => car = GetComponent<CarController>();

    /// <summary>Jumps ahead along the route, streaming every piece on the way as if driven there.</summary>
    public void Skip(float metres)
    {
        var manager = RoadManager.ins;
        float target = Math.Clamp(metres, 0f, Length);
        // small steps, so that the side-road checks (which need the camera near their target) are met
        for (float at = distance; at < target; at = MathF.Min(target, at + 10f))
        {
            Place(at);
            manager?.RoadSpawn();
            GetComponent<FloatingOrigin>()?.Recentre();
        }
        Place(target);
        manager?.RoadSpawn();
        // the highway entry trigger was jumped over: bending runs on the highway
        var bend = AutoWorldBend.ins;
        if (bend != null && manager != null && manager.cameraFollowType == RoadManager.CameraFollowType.z) bend.active = true;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(toggleKey)) flying = !flying;
        if (Input.GetKeyDown(Key.PageUp)) speed = MathF.Min(speed * 1.5f, 400f);
        if (Input.GetKeyDown(Key.PageDown)) speed = MathF.Max(speed / 1.5f, 2f);
        // while flying the bus shows the fly's speed; when the fly stops, the bus stands and is the driver's again
        if (car != null && (flying || wasFlying)) car.SetSpeed(flying && !Finished ? speed * 3.6f : 0f);
        wasFlying = flying && !Finished;
    }

    protected override void LateUpdate()
    {
        if (!flying || path.Count < 2 || frame == null) return;
        distance = MathF.Min(distance + speed * Time.DeltaTime, Length);
        Place(distance);
    }

    /// <summary>Puts the bus at a distance along the route, facing along it.</summary>
    public void Place(float at)
    {
        if (path.Count < 2 || frame == null) return;
        distance = Math.Clamp(at, 0f, Length);
        while (segment > 0 && along[segment] > distance) segment--;
        while (segment < path.Count - 2 && along[segment + 1] < distance) segment++;
        float len = along[segment + 1] - along[segment];
        float t = len > 1e-4f ? (distance - along[segment]) / len : 0f;
        var local = Vector3.Lerp(path[segment], path[segment + 1], t);
        // look a little ahead so corners turn smoothly
        var ahead = PointAt(distance + 12f);
        var dir = ahead - local;
        dir.Y = 0;
        var pos = frame.TransformPoint(local - new Vector3(0, PieceBuilder.GpsLift, 0));
        var rot = dir.LengthSquared() > 1e-4f ? Rot.LookRotation(dir) : Transform.Rotation;
        Transform.SetPositionAndRotation(pos, rot);
    }

    Vector3 PointAt(float at)
    {
        at = Math.Clamp(at, 0f, Length);
        int i = segment;
        while (i < path.Count - 2 && along[i + 1] < at) i++;
        float len = along[i + 1] - along[i];
        float t = len > 1e-4f ? (at - along[i]) / len : 0f;
        return Vector3.Lerp(path[i], path[i + 1], t);
    }
}

/// <summary>The route in driving order, joined from the GPS lines of its maps and pieces.</summary>
public static class RoutePath
{
    public static List<Vector3> Build(RoadManager m, MapPoint? start, MapPoint? end)
    {
        var path = new List<Vector3>();
        Add(path, start?.miniMapWaypointExit);
        foreach (var r in m.poolXStart) Add(path, RoadLine(r));
        var s = m.startRoad;
        if (s != null)
        {
            bool rev = m.sRoad != null && m.sRoad.isReverseRoad;
            if (!s.isEnterHighway) Add(path, s.miniMapWaypointXRoad);
            else
            {
                Add(path, rev && s.miniMapWaypointExitReverse ? s.miniMapWaypointExitReverse : s.miniMapWaypointExit);
                int from = m.pool.IndexOf(m.sRoad!) + 1, to = m.eRoad != null ? m.pool.IndexOf(m.eRoad) : m.pool.Count;
                for (int i = from; i < to; i++) Add(path, RoadLine(m.pool[i]));
                var e = m.endRoad;
                if (e != null)
                {
                    bool erev = m.eRoad != null && m.eRoad.isReverseRoad;
                    Add(path, erev && e.miniMapWaypointEnterReverse ? e.miniMapWaypointEnterReverse : e.miniMapWaypointEnter);
                }
            }
        }
        foreach (var r in m.poolXEnd) Add(path, RoadLine(r));
        Add(path, end?.miniMapWaypointEnter);
        return path;
    }

    static GameObject? RoadLine(Road r)
    {
        if (!r || r.miniMapWaypoints.Length == 0) return null;
        return r.miniMapWaypoints[r.isReverseRoad && r.miniMapWaypoints.Length > 1 ? 1 : 0];
    }

    /// <summary>Appends a line's points, turned to continue from the path's end.</summary>
    static void Add(List<Vector3> path, GameObject? line)
    {
        if (!line) return;
        var pts = new List<Vector3>();
        var t = line!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.GetComponent<CurvedLinePoint>() != null) pts.Add(c.Position);
        }
        if (pts.Count == 0) return;
        if (path.Count > 0 && Vector3.Distance(path[^1], pts[^1]) < Vector3.Distance(path[^1], pts[0])) pts.Reverse();
        foreach (var p in pts)
            if (path.Count == 0 || Vector3.Distance(path[^1], p) > 0.5f) path.Add(p);
    }

    /// <summary>The largest gap between consecutive points (a broken route shows as a long jump).</summary>
    public static float LargestGap(IReadOnlyList<Vector3> path)
    {
        float g = 0f;
        for (int i = 1; i < path.Count; i++) g = MathF.Max(g, Vector3.Distance(path[i - 1], path[i]));
        return g;
    }

    public static float Length(IReadOnlyList<Vector3> path)
    {
        float s = 0f;
        for (int i = 1; i < path.Count; i++) s += Vector3.Distance(path[i - 1], path[i]);
        return s;
    }

    public static string Describe(IReadOnlyList<Vector3> path) => path.Count.ToString(CultureInfo.InvariantCulture) + " points, " + Length(path).ToString("F0", CultureInfo.InvariantCulture) + " m";
}
