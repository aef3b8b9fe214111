/*
 * Builds a drivable test track from code and sets it up by the switches in an environment
 * variable. Build parses the switches once and uses those for light, weather, bus model and sign
 * data while it creates the objects. It passes the same options to BusTestDirector, whose
 * coroutine applies the camera, door, wiper and reverse switches later, through GameManager.ins
 * and the components it finds in the scene. The bus is selected before the GameManager is created.
 * Drawn meshes and colliders are separate objects, so their positions must be kept in step by
 * hand.
 */
using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// A developer scene for the player's bus: a flat test track with cones, a wall and a parking bay
/// with a back wall, the selected bus at the start, its cameras and a drive controller. The
/// variable OVERLAND_BUSTEST takes comma-separated switches for looking at the bus:
/// "night", "rain", "fps", "top", "front", "orbit", "doors", "reverse", "led" and "bus=NAME".
/// </summary>
public static class BusTestScene
{
    public const string Name = "BusTest";
    /// <summary>
    /// On the first straight, which runs from z -80 to 80 at x 0; the first cone stands 50 ahead,
    /// at z 10.
    /// </summary>
    public static readonly Vector3 StartPosition = new(0, 0, -40f);

    public static void Build(Scene scene)
    {
        // An unset variable gives null, which Parse turns into options with every switch off: a
        // dry day scene.
        var opts = Options.Parse(Environment.GetEnvironmentVariable("OVERLAND_BUSTEST"));
        SceneKit.AddBootstrap();
        var sun = SceneKit.AddSun(42f, -35f);
        var world = RenderWorld.Current;
        new GameObject("ProjectType").AddComponent<ProjectType>();
        var dayNight = new GameObject("DayNight").AddComponent<DayNightEventManager>();
        // Night is spread over several places: sun, sky and fog here, lamps in BuildTrack,
        // SetNight at the end of Build, and the low beam in the director.
        if (opts.Night)
        {
            sun.Intensity = 0.08f;
            sun.Color = Color.Hex("#8FA6D8");
            world.AmbientColor = new Color(0.1f, 0.12f, 0.18f);
            world.SkyTopColor = Color.Hex("#060A18");
            world.SkyHorizonColor = Color.Hex("#1B2740");
            world.SkyGroundColor = Color.Hex("#0E1410");
            world.FogColor = Color.Hex("#141C2C");
        }
        BuildTrack(opts.Night);
        if (opts.Rain) AddRain();

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = StartPosition + new Vector3(0, 5, -16);
        // The mask has every bit set but one, so this camera draws all layers except
        // BusKit.OffscreenLayer.
        camGo.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.NearClipPlane = 0.1f; c.FarClipPlane = 1500f; c.CullingMask = ~(1 << BusKit.OffscreenLayer); });
        var carCam = camGo.AddComponent<CarCamera>();
        // Starts disabled because it shares its object with CarCamera; the director switches to it
        // through GameManager.OrbitCamera.
        var orbit = camGo.AddComponent<OrbitCamera>(o => o.Enabled = false);
        camGo.AddComponent<AudioListener>();
        // the drive's look on the test track too
        CameraEffects.AddTo(camGo);

        SelectBus(opts.Bus);
        if (opts.Led)
        {
            var v = Player.GetSelectedVehicle();
            if (v != null)
            {
                v.customIDs = new List<int> { 1, 2, 3, 4 };
                v.plate = "B 3127";
                v.wheelID = 1;
                Player.UpdateVehicle(v);
            }
            // Without a MissionManager or a mission the voyage name is left out, and the rest of
            // the sign data still applies.
            var mission = MissionManager.ins?.mission;
            if (mission != null) mission.voyage.name = "Tianjin - Beijing";
        }

        var gm = new GameObject("GameManager").AddComponent<GameManager>(g =>
        {
            g.startPosition = StartPosition;
            g.orbitCamera = orbit;
            g.freezeAtStart = false;
        });
        new GameObject("DriveLink").AddComponent<BusDriveLink>();
        DrivePanel.Build();
        new GameObject("BusTestDirector").AddComponent<BusTestDirector>(d => d.options = opts);
        if (opts.Night) dayNight.SetNight(true);
        if (opts.Rain) dayNight.SetRaining(true);
        new GameObject("SceneShell").AddComponent<SceneShell>();
        _ = gm; _ = carCam;
    }

    /// <summary>The switches of the scene.</summary>
    /// <summary>Makes the player's selected bus the model of that name (for looking at one model; nothing for null or an unknown name).</summary>
    public static void SelectBus(string? name)
    {
        if (name == null) return;
        // The name must match exactly, case included, which is why Options.Parse keeps the case of
        // the text after "bus=".
        var asset = Array.Find(RM.GetAllVehicles(), v => v.resourceName == name);
        var v = Player.GetSelectedVehicle();
        // Asking for the model the player already has changes nothing and skips the update.
        if (asset != null && v != null && v.assetId != asset.id)
        {
            v.assetId = asset.id;
            Player.UpdateVehicle(v);
        }
    }

    public sealed class Options
    {
        /// <summary>
        /// Each flag is false unless its switch is named. Flags can be combined; where two
        /// conflict, the code that reads them decides.
        /// </summary>
        public bool Night, Rain, Fps, Top, Front, Orbit, Doors, Reverse, Led, NoFx, NoBloom;
        public string? Bus;
        /// <summary>"look=x;y;z;pitch;yaw": a fixed camera in the bus's space (for looking at details).</summary>
        public float[]? Look;

        public static Options Parse(string? text)
        {
            var o = new Options();
            // Callers get an object and never null, so they can read the flags without a check.
            if (string.IsNullOrWhiteSpace(text)) return o;
            // Blanks and empty parts drop out: "night,, fps" gives "night" and "fps".
            foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Matching uses the lower-case copy while values are cut from raw, so "BUS=Abc" is
                // recognised and still yields "Abc".
                var p = raw.ToLowerInvariant();
                // An unknown word matches no branch and is skipped. The numbers of "look=" are
                // split by semicolons, as commas already separate switches, and use a decimal
                // point in any locale. Their count is not checked here: the director uses the
                // array only when it holds five.
                if (p == "night") o.Night = true;
                else if (p == "rain") o.Rain = true;
                else if (p == "fps") o.Fps = true;
                else if (p == "top") o.Top = true;
                else if (p == "front") o.Front = true;
                else if (p == "orbit") o.Orbit = true;
                else if (p == "doors") o.Doors = true;
                else if (p == "reverse") o.Reverse = true;
                else if (p == "led") o.Led = true;
                else if (p == "nofx") o.NoFx = true;
                else if (p == "nobloom") o.NoBloom = true;
                else if (p.StartsWith("bus=", StringComparison.Ordinal)) o.Bus = raw[4..];
                else if (p.StartsWith("look=", StringComparison.Ordinal))
                    o.Look = Array.ConvertAll(raw[5..].Split(';'), x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture));
            }
            return o;
        }
    }

    static void BuildTrack(bool night)
    {
        var mb = new MeshBuilder();
        mb.Plane(Vector3.Zero, 900, 900, 30, 30, SceneKit.Grass);
        // an oval: two straights joined by half circles
        const float straight = 160f, radius = 45f, width = 12f;
        var line = new List<Vector3>();
        // Adds 17 points, z -80 to 80 in steps of 10. The height of 0.02 keeps the asphalt off the
        // grass at 0, where surfaces at one height would flicker.
        for (int i = 0; i <= 16; i++) line.Add(new Vector3(0, 0.02f, -straight * 0.5f + i * straight / 16f));
        // Starts at 1 because the straight already added the point at angle 0; a repeated point
        // would leave a segment with no direction for the edge lines. The bend runs from x 0
        // through (45, 125) to x 90, z 80.
        for (int i = 1; i <= 24; i++)
        {
            float a = i * MathF.PI / 24f;
            line.Add(new Vector3(radius - radius * MathF.Cos(a), 0.02f, straight * 0.5f + radius * MathF.Sin(a)));
        }
        for (int i = 1; i <= 16; i++) line.Add(new Vector3(2 * radius, 0.02f, straight * 0.5f - i * straight / 16f));
        // Mirrors the first bend: at i = 24 it reaches x 0, z -80, where the line began, and so
        // closes the oval.
        for (int i = 1; i <= 24; i++)
        {
            float a = i * MathF.PI / 24f;
            line.Add(new Vector3(radius + radius * MathF.Cos(a), 0.02f, -straight * 0.5f - radius * MathF.Sin(a)));
        }
        mb.Strip(line, width, SceneKit.Asphalt);
        mb.Strip(line, 0.18f, UiTheme.OffWhite, 0.01f);
        var edgeL = new List<Vector3>(); var edgeR = new List<Vector3>();
        for (int i = 0; i + 1 < line.Count; i++)
        {
            // Each edge point is offset at right angles to the segment that follows it. Half the
            // width less 0.4 is 5.6, so on the first straight the lines lie at x -5.6 and 5.6,
            // just inside the asphalt edge at 6.
            var d = (line[i + 1] - line[i]).Normalized();
            var side = Vector3.Cross(Vec.Up, d).Normalized() * (width * 0.5f - 0.4f);
            edgeL.Add(line[i] - side); edgeR.Add(line[i] + side);
        }
        mb.Strip(edgeL, 0.15f, UiTheme.OffWhite, 0.012f);
        mb.Strip(edgeR, 0.15f, UiTheme.OffWhite, 0.012f);
        // a concrete apron with a parking bay and its back wall, left of the start straight
        mb.Box(new Vector3(-22f, 0.03f, -30f), new Vector3(26f, 0.06f, 40f), SceneKit.Concrete);
        // Stripes at x -30, -25, -20 and -15 bound three bays. Centred at 0.07 and 0.02 thick,
        // they rest on the apron's top at 0.06.
        for (int i = 0; i < 4; i++) mb.Box(new Vector3(-30f + i * 5f, 0.07f, -30f), new Vector3(0.15f, 0.02f, 16f), UiTheme.OffWhite);
        // trees round the track
        for (int i = 0; i < 36; i++)
        {
            // One tree every 10 degrees on an ellipse about the oval's middle, x 45. Its half
            // axes, 150 and 190, keep the trees clear of the asphalt.
            float a = i * MathF.PI * 2f / 36f;
            var p = new Vector3(radius + MathF.Cos(a) * 150f, 0, MathF.Sin(a) * 190f);
            mb.Cylinder(p + new Vector3(0, 1.5f, 0), 0.3f, 3f, 6, Color.Hex("#7A5230"));
            // At places, turns and scales the unit box that follows; Reset must end the chain, or
            // later shapes would be built in this tree's space.
            mb.At(p + new Vector3(0, 4.2f, 0), Rot.Euler(0, i * 23f, 0), new Vector3(2.6f, 3.2f, 2.6f)).Box(Vector3.Zero, Vector3.One, Color.Hex("#4F7F3A")).Reset();
        }
        SceneKit.AddMesh("Track", mb.Build("Track"));
        // the flat ground the bus stands on
        var ground = new GameObject("Ground") { Layer = RoadLayers.Ground };
        // Half the box's thickness below zero, so its top face is level with the grass at y 0.
        ground.Transform.Position = new Vector3(0, -0.25f, 0);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(8000f, 0.5f, 8000f));
        // Switches off contact between the bus and the ground box. It works on layers, so it also
        // covers other objects on these two.
        Physics.IgnoreLayerCollision(BusKit.BusLayer, RoadLayers.Ground);

        // solid obstacles: a row of cones on the straight, a wall beside it, the bay's back wall
        var obstacles = new MeshBuilder();
        var cone = Color.Hex("#F06A1E");
        for (int i = 0; i < 6; i++)
        {
            // The cones alternate between x -2.5 and 2.5, 12 apart from z 10 to 70, which makes a
            // slalom within the lane.
            var p = new Vector3(-2.5f + (i % 2) * 5f, 0, 10f + i * 12f);
            obstacles.Box(p + new Vector3(0, 0.04f, 0), new Vector3(0.5f, 0.08f, 0.5f), BusKit.Rubber);
            obstacles.Cylinder(p + new Vector3(0, 0.4f, 0), 0.18f, 0.7f, 8, cone, UiTheme.OffWhite);
            Solid("Cone" + i, p + new Vector3(0, 0.4f, 0), new Vector3(0.45f, 0.8f, 0.45f));
        }
        // Spans x 8.4 to 9.6, beyond the asphalt edge at 6, so only a bus that leaves the road
        // meets it.
        var wallAt = new Vector3(9f, 1.0f, 25f);
        obstacles.Box(wallAt, new Vector3(1.2f, 2f, 14f), SceneKit.Concrete, Color.Hex("#A19B8E"), Color.Hex("#A19B8E"));
        Solid("Wall", wallAt, new Vector3(1.2f, 2f, 14f));
        // The director's reverse switch relies on this place: it puts the bus at the same x, in
        // front of this wall.
        var bayWall = new Vector3(-22.5f, 1.2f, -49.5f);
        obstacles.Box(bayWall, new Vector3(12f, 2.4f, 0.6f), Color.Hex("#C9C2B2"), Color.Hex("#B0A996"), Color.Hex("#B0A996"));
        Solid("BayWall", bayWall, new Vector3(12f, 2.4f, 0.6f));
        SceneKit.AddMesh("Obstacles", obstacles.Build("Obstacles"));

        // By day the method ends here, so anything added below exists only at night.
        if (!night) return;
        // lamps round the apron and along the start straight
        var poles = new MeshBuilder();
        for (int i = 0; i < 6; i++)
        {
            // The first three lamps stand at x -9, the others at 9, with z -50, -15 and 20 on both
            // sides. They get no colliders.
            var p = new Vector3(i < 3 ? -9f : 9f, 0, -50f + (i % 3) * 35f);
            poles.Box(p + new Vector3(0, 3.5f, 0), new Vector3(0.18f, 7f, 0.18f), BusKit.MidGrey);
            poles.Box(p + new Vector3(0, 7f, 0), new Vector3(0.6f, 0.15f, 0.35f), BusKit.LightGrey);
            var lamp = new GameObject("Lamp" + i);
            // Just under the lamp head, whose box reaches down to about 6.9, so the light does not
            // sit inside it.
            lamp.Transform.Position = p + new Vector3(0, 6.8f, 0);
            lamp.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = Color.Hex("#FFD9A0"); l.Intensity = 1.6f; l.Range = 18f; });
        }
        SceneKit.AddMesh("Poles", poles.Build("Poles"));
    }

    /// <summary>
    /// Adds collision only and draws nothing. The caller draws the matching shape itself, so a
    /// change of place or size has to be made in both calls.
    /// </summary>
    static void Solid(string name, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name) { Layer = RoadLayers.Solid };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c => c.Size = size);
    }

    static void AddRain()
    {
        var cam = Camera.Main;
        var rain = new GameObject("Rain");
        rain.Transform.Position = StartPosition + new Vector3(0, 14, 0);
        // Lays the 50 by 50 emitter box level, with the drops leaving downwards.
        rain.Transform.EulerAngles = new Vector3(90, 0, 0);
        rain.AddComponent<ParticleSystem>(p =>
        {
            // At 500 drops a second living at most 1 second, about 500 exist at once, below the
            // cap of 700. Raise the cap along with the rate or lifetime.
            p.Shape = ParticleShape.Box; p.BoxSize = new Vector3(50, 50, 1); p.EmissionRate = 500; p.MaxParticles = 700;
            p.StartSpeed = new Vector2(14, 18); p.StartLifetime = new Vector2(0.7f, 1.0f); p.StartSize = new Vector2(0.03f, 0.05f);
            p.VelocityStretch = 0.03f; p.StartColor = new Color(0.75f, 0.8f, 0.9f, 0.45f); p.EndColor = new Color(0.75f, 0.8f, 0.9f, 0.15f);
        });
        // The rain box is much smaller than the track, so it has to travel with the bus.
        rain.AddComponent<FollowTarget>();
        _ = cam;
    }
}

/// <summary>Keeps an object above the bus (the test scene's rain).</summary>
public class FollowTarget : Behaviour
{
    public Vector3 offset = new(0, 14, 0);

    protected override void LateUpdate()
    {
        // Copies only the position instead of parenting to the bus, so the rain keeps falling
        // straight down when the bus turns or tilts. Until there is a bus the object stays where
        // it was placed.
        var car = GameManager.ins?.carObject;
        if (car != null) Transform.Position = car.Transform.Position + offset;
    }
}

/// <summary>Sets the test scene up as its switches ask, a moment after it starts.</summary>
public class BusTestDirector : Behaviour
{
    public BusTestScene.Options options = new();

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        // Gives the scene's other objects time to start before their state is read and changed
        // below.
        yield return new WaitForSeconds(0.3f);
        // a drive stage parks and boards first, which moves the camera: the view follows it
        var stage = FindObjectOfType<DriveStageDirector>();
        // There is no time limit: no switch is applied until the stage reports Reached. Without a
        // stage the routine goes straight on.
        if (stage != null) yield return new WaitUntil(() => stage.Reached);
        var gm = GameManager.ins;
        var cam = gm?.carCamera;
        var o = options;
        if (cam != null)
        {
            // One mode at most is set, in this order of precedence: "top,fps" gives first person.
            if (o.Fps) cam.SetMode(CarCameraMode.FirstPerson);
            else if (o.Top) cam.SetMode(CarCameraMode.Top);
            else if (o.Front) cam.SetMode(CarCameraMode.Front);
        }
        if (o.Orbit && gm != null) { gm.OrbitCamera(true); gm.OrbitCamArea(); }
        // the camera effects off, as F and B turn them off
        var shortcuts = FindObjectOfType<KeyboardShortcuts>();
        // The switches can only turn effects off; an effect that is already off stays off. Without
        // KeyboardShortcuts the main camera's effect layer is changed directly.
        if (shortcuts != null) shortcuts.SetEffects(shortcuts.fx && !o.NoFx, shortcuts.bloom && !o.NoBloom);
        else if (Camera.Main?.GetComponent<PostProcessLayer>() is { } layer)
        {
            if (o.NoFx) layer.Enabled = false;
            if (o.NoBloom && layer.Profile != null) layer.Profile.Bloom.Enabled = false;
        }
        if (o.Night) gm?.carController?.SetLowBeam(true);
        var link = FindObjectOfType<BusDriveLink>();
        // These calls toggle rather than set, so the result depends on the state the wipers, door
        // and hold are in by now.
        if (o.Rain) link?.ToggleWipers();
        if (o.Doors) { link?.ToggleDoor(); link?.ToggleHold(); }
        if (o.Reverse && gm?.carController != null)
        {
            // Stands the bus in the bay, unrotated, about 11 in front of the back wall's near face
            // at z -49.2, so reversing leads towards the wall.
            gm.carController.Teleport(new Vector3(-22.5f, 0, -38f), Quaternion.Identity);
            gm.carController.SetDirection(-1);
        }
        // on the test track the hands show a turn; on the road the bus keeps its lane
        if (o.Fps && stage == null && gm?.carController != null) { gm.carController.SteerInput = 0.35f; gm.carController.CanControl = false; }
        // Runs last, so a fixed view replaces whichever mode was chosen above; any count but five
        // is ignored.
        if (o.Look is { Length: 5 } l && cam != null && gm?.carObject != null)
        {
            // Stops CarCamera from moving the camera away from the pose set below.
            cam.Enabled = false;
            var bus = gm.carObject.Transform;
            // With the bus as parent, the numbers are read in its space: "look=0;3;-8;10;0" puts
            // the camera 3 up and 8 behind, pitched by 10, and it moves along with the bus.
            cam.Transform.SetParent(bus, false);
            cam.Transform.LocalPosition = new Vector3(l[0], l[1], l[2]);
            cam.Transform.LocalEulerAngles = new Vector3(l[3], l[4], 0);
        }
    }
}
