using System.Globalization;
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The drive scene: the road world's managers, the drive controller with the mission's route and
/// the player's bus (a default voyage is planned when the scene is started directly), the camera
/// rig (chase, cockpit and orbit views), the trip HUD with the control strip, the navigation panel
/// with the minimap, and a road trigger that punishes leaving the terminal with an opening open.
/// </summary>
public static class GameScene
{
    /// <summary>The pair driven when the scene starts without a mission (the "--route" option changes it).</summary>
    public const string DefaultStart = DefaultVoyage.Start, DefaultEnd = DefaultVoyage.End;
    public static string RouteStart = DefaultStart, RouteEnd = DefaultEnd;

    /// <summary>Start the developer fly-through at once (the "--fly" option), from so many metres along the route.</summary>
    public static bool FlyOnStart;
    public static float FlyFrom;

    public static void Build(Scene scene)
    {
        SceneKit.AddBootstrap();
        var view = BusTestScene.Options.Parse(Environment.GetEnvironmentVariable("OVERLAND_BUSTEST"));
        new GameObject("ProjectType").AddComponent<ProjectType>();
        // the bus finds its ground by rays; its box need not be tested against the ground's colliders
        Physics.IgnoreLayerCollision(BusKit.BusLayer, RoadLayers.Ground);

        // the bus test's choice of model works here too (screenshots of each cockpit on the route)
        BusTestScene.SelectBus(view.Bus);
        // started on its own, the scene drives a voyage planned as the menu would
        if (MissionManager.ins?.mission?.cityStart == null) DefaultVoyage.Create(RouteStart, RouteEnd);
        // the sky's clock starts at the voyage's departure hour
        SkyKit.Build(MissionManager.ins?.mission?.startHour ?? 12, WallClock.Now);
        SkyKit.ApplyOverride(Environment.GetEnvironmentVariable("OVERLAND_SKY"));
        // the bus test's night switch works here too: the sky at 22:00
        if (view.Night) SkyKit.ApplyOverride("22");

        var bendHolder = new GameObject("RoadWorld");
        bendHolder.AddComponent<AutoWorldBend>(b => b.trigger = Resources.Load<GameObject>(RoadTemplates.BendTrigger)).Disable();
        var barrier = EngineObject.Instantiate(Resources.Load<GameObject>(RoadTemplates.StopBarrier)!);
        barrier.Tag = "FloatOrigin";
        var roads = new GameObject("RoadManager") { Tag = "FloatOrigin" };
        var manager = roads.AddComponent<RoadManager>(r =>
        {
            r.stopBarrier = barrier;
            r.texturesByCity = new[] { new RoadManager.TextureByCity { material = RoadMaterials.SignBoard } };
        });

        // the camera rig: the chase and cockpit views, and the orbit view at the stops
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = camGo.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.NearClipPlane = 0.1f; c.FarClipPlane = 900f; c.CullingMask = RoadLayers.MainCameraMask & ~(1 << BusKit.OffscreenLayer); });
        var carCamera = camGo.AddComponent<CarCamera>(c => c.TopViewHiddenLayers = 1 << RoadLayers.Roof);
        var orbit = camGo.AddComponent<OrbitCamera>(o => o.Enabled = false);
        camGo.AddComponent<AudioListener>();
        var effects = CameraEffects.AddTo(camGo);
        manager.mainCamera = camGo;
        // the low-end treatment: a shorter view on low and medium devices
        new GameObject("Optimizer").AddComponent<QualityOptimizer>(o =>
        {
            o.optimizeOnStart = true;
            o.cameraSetting.lowCameraDistance = 520f;
            o.cameraSetting.mediumCameraDistance = 700f;
        });

        var hud = UIGameBuilder.Build();
        SkyKit.Clock();
        new GameObject("Announcement").AddComponent<UIAnnouncement>(a =>
        {
            a.mixerGroupExt = AudioMixerGroup.Get("CabinOutside");
            a.mixerGroupExt.Volume = 0.7f;
            a.mixerGroupInt = AudioMixerGroup.Get("CabinInside");
        });
        var navigator = BuildNavigation();

        TrafficRig.Build();

        // the drive controller builds the route, the stops and the bus when it is created
        var gmGo = new GameObject("GameManager", null, false);
        var gm = gmGo.AddComponent<GameManager>(g =>
        {
            g.startAreaTemplate = Resources.Load<GameObject>(AreaTemplates.StartAreaPath);
            g.parkAreaTemplate = Resources.Load<GameObject>(AreaTemplates.ParkAreaPath);
            g.orbitCamera = orbit;
            g.carCamera = carCamera;
            g.freezeAtStart = true;
        });
        gmGo.SetActive(true);
        var bus = gm.carObject;
        if (bus != null)
        {
            bus.Name = "Bus";
            navigator.player = bus;
            camGo.Transform.Position = bus.Transform.Position - bus.Transform.Forward * 16f + Vec.Up * 5f;
            camGo.Transform.LookAt(bus.Transform.Position);
            var fly = bus.AddComponent<RouteFlyThrough>();
            fly.Prepare(gm.mapPointStart, gm.mapPointEnd, FlyOnStart);
            if (FlyFrom > 0f) fly.Skip(FlyFrom);
        }
        manager.fastTravelPoints = FastTravelPoints(manager);
        UIBottomPanelBuilder.Build(hud, gm.carController);
        hud.uiRadio = UIRadioBuilder.Build(hud);
        new GameObject("KeyboardShortcuts").AddComponent<KeyboardShortcuts>(k => k.fxCamera = effects);
        MiniMapRig();
        AddExitTriggers(gm.mapPointStart);
        new GameObject("DriveHint").AddComponent<DriveStageDirector>(d => d.stage = Environment.GetEnvironmentVariable("OVERLAND_DRIVESTAGE") ?? "");
        _ = camera;
        // the bus test scene's view switches work here too (screenshots of the cockpit on the route)
        new GameObject("BusViewDirector").AddComponent<BusTestDirector>(d => d.options = view);
        new GameObject("SocialHelper").AddComponent<SocialHelper>();
        new GameObject("SceneShell").AddComponent<SceneShell>();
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
            var go = new GameObject("FastTravel" + points.Count.ToString(CultureInfo.InvariantCulture), m.Transform);
            go.Transform.Position = piece.Transform.Position + new Vector3(Highway.Middle(3), 0, piece.lenght * 0.5f);
            points.Add(go);
        }
        return points.ToArray();
    }

    /// <summary>
    /// On the terminal's way out: a penalty trigger that fines a bus leaving with the hold or the
    /// door open, and a trigger that starts navigation if boarding has not.
    /// </summary>
    static void AddExitTriggers(MapPoint? point)
    {
        var line = point?.miniMapWaypointExit?.Transform;
        if (line == null || line.Parent == null) return;
        Transform? at = null;
        int found = 0;
        for (int i = 0; i < line.ChildCount && at == null; i++)
            if (line.GetChild(i).GameObject.GetComponent<CurvedLinePoint>() != null && ++found == 3) at = line.GetChild(i);
        if (at == null) return;
        var go = new GameObject("PassengerPenalty", line.Parent);
        go.Transform.Position = at.Position - new Vector3(0, SegmentBuilder.GpsLift, 0);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(12f, 4f, 12f); c.Center = new Vector3(0, 2f, 0); });
        go.AddComponent<PassengerPenalty>();
        var gps = new GameObject("StartGps", line.Parent);
        gps.Transform.Position = go.Transform.Position;
        gps.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(12f, 4f, 12f); c.Center = new Vector3(0, 2f, 0); });
        gps.AddComponent<StartGps>();
    }

    /// <summary>The minimap: a camera above the bus turned with its heading, drawing into a texture the HUD shows.</summary>
    static void MiniMapRig()
    {
        var rig = new GameObject("MiniMapRig") { Tag = "FloatOrigin" };
        rig.AddComponent<MiniMapFollow>();
        var camGo = new GameObject("MiniMapCamera", rig.Transform) { Tag = "MiniMapCamera" };
        camGo.Transform.LocalPosition = new Vector3(0, 320f, 40f);
        camGo.Transform.LocalEulerAngles = new Vector3(90f, 0, 0);
        camGo.AddComponent<Camera>(c =>
        {
            c.ApplyBend = false;
            // the map looks down from 320 m: the drive's fog would paint it over
            c.ApplyFog = false;
            // at about 1.5 m a pixel the pieces' posts, trunks and painted dashes are not seen
            c.LowDetail = true;
            c.TargetTexture = MiniMapTexture;
            // a new picture when the bus moved or turned about a pixel of the map (2 m, the map is 340 m
            // across in 190 to 280 pixels), at most 20 a second, and 5 a second for the traffic when it stands
            c.RedrawDistance = 2f;
            c.RedrawAngle = 0.6f;
            c.MinRedrawInterval = 1f / 20f;
            c.MaxRedrawInterval = 0.2f;
            c.Orthographic = true;
            c.OrthographicSize = 170f;
            c.NearClipPlane = 10f;
            c.FarClipPlane = 600f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = Color.Hex("#9DAE8A");
            c.CullingMask = ~(1 << BusKit.BusLayer | 1 << RoadLayers.Roof); // the marker stands for the bus; the route shows under canopies
        });
        // the bus marker, seen by the minimap only
        var marker = new GameObject("BusMarker", rig.Transform) { Layer = RoadLayers.MiniMap };
        marker.Transform.LocalPosition = new Vector3(0, 30f, 0);
        var mb = new MeshBuilder();
        mb.Triangle(new Vector3(-7, 0, -8), new Vector3(0, 0, 12), new Vector3(7, 0, -8), UiTheme.Red);
        mb.Triangle(new Vector3(-4, 0.1f, -5), new Vector3(0, 0.1f, 8), new Vector3(4, 0.1f, -5), UiTheme.OffWhite);
        SceneKit.AddMesh("Arrow", mb.Build("BusMarker"), new Material("Marker") { Unlit = true, Bend = false, DoubleSided = true }, marker.Transform).Layer = RoadLayers.MiniMap;
    }

    static RenderTexture? miniMapTexture;
    static RenderTexture MiniMapTexture => miniMapTexture != null && !miniMapTexture.IsDestroyed ? miniMapTexture : miniMapTexture = new RenderTexture(360, 360);

    /// <summary>The navigation panel over the minimap at the bottom right: the manoeuvre arrow, the distances, the arrival.</summary>
    static MiniMap BuildNavigation()
    {
        var canvas = SceneKit.AddCanvas("NavigationCanvas", 5);
        var root = canvas.Transform;
        const float side = 300f, margin = 24f;
        var frame = SceneKit.AddRect("MiniMap", root, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-margin, -margin), new Vector2(side, side));
        frame.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; i.RaycastTarget = false; });
        var view = SceneKit.AddRect("View", frame, 10, 10, 10, 10);
        SceneKit.AddImage(view, Color.White, Sprite.Create(MiniMapTexture), 10).RaycastTarget = false;

        var nav = SceneKit.AddRect("Navigation", root, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-margin, -margin - side - 12), new Vector2(side, 120));
        nav.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; i.RaycastTarget = false; });
        var arrowRect = SceneKit.AddRect("Direction", nav, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(88, 88));
        var arrow = SceneKit.AddImage(arrowRect, UiTheme.Yellow, Icon("arrow_up"));
        arrow.PreserveAspect = true;
        arrow.RaycastTarget = false;
        var next = SceneKit.AddText(SceneKit.AddRect("NextTarget", nav, 116, 10, 14, 56), "", UiTheme.HeadingSize * 0.85f, UiTheme.OffWhite, TextAnchor.MiddleLeft);
        var dest = SceneKit.AddText(SceneKit.AddRect("Destination", nav, 116, 66, 14, 12), "", UiTheme.BodySize * 0.9f, UiTheme.Yellow, TextAnchor.MiddleLeft);
        nav.GameObject.SetActive(false);
        var done = SceneKit.AddRect("Completed", root, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-margin, -margin - side - 12), new Vector2(side, 120));
        SceneKit.AddImage(done, UiTheme.Teal, null, 18);
        UiKit.Term(SceneKit.AddText(SceneKit.AddRect("Text", done), "", UiTheme.HeadingSize * 0.8f, UiTheme.OffWhite), "GpsArrived");
        done.GameObject.SetActive(false);

        var navGo = new GameObject("MiniMap");
        return navGo.AddComponent<MiniMap>(m =>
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
    }

    static Sprite? Icon(string name) => Resources.Load<Sprite>("Textures/Icons/" + name);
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
            CameraAlong(manager);
            manager?.RoadSpawn();
            GetComponent<FloatingOrigin>()?.Recentre();
        }
        Place(target);
        CameraAlong(manager);
        manager?.RoadSpawn();
        var follow = manager?.mainCamera?.GetComponent<CarCamera>();
        follow?.Snap();
        // the highway entry trigger was jumped over: bending runs on the highway
        var bend = AutoWorldBend.ins;
        if (bend != null && manager != null && manager.cameraFollowType == RoadManager.CameraFollowType.z) bend.active = true;
        // and so was the highway's switch from ramp traffic to lane traffic
        if (manager != null && manager.cameraFollowType == RoadManager.CameraFollowType.z && TrafficSpawner.ins is { } traffic)
        {
            traffic.active = true;
            traffic.ResetSpawnPoints();
            TrafficWPSpawner.ins?.Disable();
        }
    }

    /// <summary>The streaming follows the camera: a camera of its own (not carried by the bus) jumps with it.</summary>
    void CameraAlong(RoadManager? manager)
    {
        var cam = manager?.mainCamera;
        if (cam == null || !cam || cam.Transform.IsChildOf(Transform)) return;
        cam.Transform.Position = Transform.Position - Transform.Forward * 14f + Vec.Up * 4.5f;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(toggleKey)) flying = !flying;
        if (Input.GetKeyDown(Key.PageUp)) speed = MathF.Min(speed * 1.5f, 400f);
        if (Input.GetKeyDown(Key.PageDown)) speed = MathF.Max(speed / 1.5f, 2f);
        // the bus drives itself while it is not flying
        bool moving = flying && !Finished;
        if (car != null && (moving || wasFlying)) car.SetSpeed(moving ? speed * 3.6f : 0f);
        wasFlying = moving;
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
        var pos = frame.TransformPoint(local - new Vector3(0, SegmentBuilder.GpsLift, 0));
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
