/*
 * Builds each bus in code from a BusModel record, with the front toward +z, the right (door) side
 * toward +x and the ground at y 0. Register hands the resource system two factories per model, one
 * for the cockpit and one for the bus. Build makes one set of materials, lets the part builders
 * hang named children on the root or its Body, and then adds the driving, camera, sound, door and
 * sensor components. That order matters, because these components take the returned lists or find
 * children by name. TextMirror keeps the front plate's texts equal to the rear ones.
 */
using Overland.Engine.Vehicles;
using xLib.Asset;

namespace Overland;

/// <summary>The front of a bus.</summary>
public enum BusNose { Flat, Raked, Rounded }

/// <summary>The shape, livery and drive of one bus model.</summary>
public sealed class BusModel
{
    /// <summary>
    /// Serves as a key as well as a name: it ends both resource paths, picks the livery in
    /// BuildLivery, decides the logo colour and seeds the luggage. Renaming a model therefore
    /// changes its look and breaks paths that use the old name.
    /// </summary>
    public string Name = "";
    public string Badge = "";
    /// <summary>
    /// Width and Length are centred on the origin, while Height is measured from the ground, so a
    /// 12 long bus spans z -6 to 6.
    /// </summary>
    public float Length = 12f, Width = 2.55f, Height = 3.4f;
    /// <summary>Height of the waist line: the lower body runs up to it, the shell starts there.</summary>
    public float Waist = 1.2f;
    /// <summary>
    /// Heights above the ground. WindowTop also sets the height of the doors and door wells, so
    /// raising it makes the doors taller.
    /// </summary>
    public float WindowBottom = 1.55f, WindowTop = 2.85f;
    public bool DoubleDeck;
    /// <summary>
    /// These stay 0 on single-deckers. The shell and the logo read them when DoubleDeck is set, and
    /// the TitanDD livery reads them for its band between the decks.
    /// </summary>
    public float UpperWindowBottom, UpperWindowTop;
    public BusNose Nose;
    /// <summary>Axle positions along z, front first.</summary>
    public float[] Axles = { 3.7f, -2.6f };
    /// <summary>Door centres along z on the right side, front door first.</summary>
    public float[] Doors = { 5.25f };
    /// <summary>
    /// Must be at least 1, because the length of the hold is divided by it to size a flap.
    /// </summary>
    public int FlapsPerSide = 2;
    /// <summary>
    /// Must be at least 1, because the screen's width is shared out among the arms. Three or more
    /// arms also get a smaller sweep angle in Build.
    /// </summary>
    public int WiperArms = 2;
    /// <summary>
    /// Swaps the grille for a smooth mask, drops the rear louvres and the exhaust smoke, silences
    /// the idle clip and gives the controller a different rev range.
    /// </summary>
    public bool Electric;
    public bool RoofPods;
    /// <summary>
    /// Starting colour of the paint materials. The painted geometry has white vertices, so this
    /// colour shows unchanged until BusLook writes another one.
    /// </summary>
    public Color Paint = Color.White;
    public Color Accent = Color.Hex("#1F5FA8");
    public Color Accent2 = Color.Hex("#F2C230");
    /// <summary>
    /// Used by the default, AuroraE and TitanDD liveries. Stratos13 draws its keel line with
    /// Accent2 instead.
    /// </summary>
    public Color Skirt = Color.Hex("#3A3F47");
    // drive
    public float Mass = 12500f, Torque = 1150f, MaxSpeed = 110f;
    /// <summary>
    /// Ratios from the lowest gear to the highest. Build clones the array, so the static model
    /// keeps its own values.
    /// </summary>
    public float[] Gears = { 4.2f, 2.6f, 1.75f, 1.25f, 0.95f, 0.75f };
    /// <summary>
    /// Largest steering angle in degrees, handed to the controller as its low-speed angle.
    /// </summary>
    public float SteerLock = 38f;
    public float CamDistance = 15f, CamHeight = 4.6f;

    /// <summary>
    /// The origin lies midway along the bus, so Front is positive and Rear is the same distance
    /// negative. Part positions are written as offsets from these two, which lets one builder serve
    /// buses of different lengths.
    /// </summary>
    public float Front => Length * 0.5f;
    public float Rear => -Length * 0.5f;
    public float Half => Width * 0.5f;
    /// <summary>z where the roof starts behind the nose.</summary>
    public float RoofFront => Nose switch { BusNose.Raked => Front - 0.75f, BusNose.Rounded => Front - 0.85f, _ => Front - 0.25f };
}

/// <summary>
/// The bus templates under "Vehicles/VehiclePrefabs/" (one per catalogue model) and their cockpit
/// templates under "Vehicles/Cockpits/", built in code with every named part the drive and the
/// garage look up.
/// </summary>
public static class BusTemplates
{
    public const string CockpitFolder = "Vehicles/Cockpits/";

    public static readonly BusModel Nova12 = new()
    {
        Name = "Nova12", Badge = "NOVA 12", Length = 12f, Height = 3.35f, Nose = BusNose.Flat,
        Waist = 1.18f, WindowBottom = 1.5f, WindowTop = 2.8f,
        Axles = new[] { 3.55f, -2.55f }, Doors = new[] { 5.2f }, FlapsPerSide = 2, WiperArms = 2,
        Accent = Color.Hex("#1A9A94"), Accent2 = Color.Hex("#F2C230"),
        Mass = 12500f, Torque = 1150f, MaxSpeed = 110f, CamDistance = 14.5f, CamHeight = 4.4f,
    };

    public static readonly BusModel Stratos13 = new()
    {
        Name = "Stratos13", Badge = "STRATOS", Length = 13.2f, Height = 3.75f, Nose = BusNose.Raked,
        Waist = 1.3f, WindowBottom = 1.75f, WindowTop = 3.2f,
        Axles = new[] { 4.0f, -2.9f }, Doors = new[] { 5.75f, 0.6f }, FlapsPerSide = 3, WiperArms = 2,
        Accent = Color.Hex("#C8202A"), Accent2 = Color.Hex("#2B2D31"),
        Mass = 14200f, Torque = 1450f, MaxSpeed = 115f, CamDistance = 16f, CamHeight = 4.9f,
    };

    public static readonly BusModel AuroraE = new()
    {
        Name = "AuroraE", Badge = "AURORA e", Length = 12.5f, Height = 3.45f, Nose = BusNose.Rounded,
        Waist = 1.22f, WindowBottom = 1.55f, WindowTop = 2.95f,
        Axles = new[] { 3.75f, -2.7f }, Doors = new[] { 5.35f }, FlapsPerSide = 2, WiperArms = 2,
        Electric = true, RoofPods = true,
        Paint = Color.Hex("#F4F4F0"), Accent = Color.Hex("#2E9D5B"), Accent2 = Color.Hex("#7DD3C0"), Skirt = Color.Hex("#1F5E3A"),
        Mass = 13600f, Torque = 2400f, MaxSpeed = 100f, Gears = new[] { 3.1f, 1.7f, 1.0f }, CamDistance = 15f, CamHeight = 4.5f,
    };

    /// <summary>
    /// The model with three axles and two decks. Its third axle, at -4.1, lies only 1.3 behind the
    /// second, so their wheel arches overlap and BuildShell has to merge them. That axle neither
    /// steers nor drives.
    /// </summary>
    public static readonly BusModel TitanDD = new()
    {
        Name = "TitanDD", Badge = "TITAN", Length = 13.6f, Height = 4.0f, Nose = BusNose.Flat,
        Waist = 1.0f, WindowBottom = 1.25f, WindowTop = 2.15f, DoubleDeck = true, UpperWindowBottom = 2.65f, UpperWindowTop = 3.6f,
        Axles = new[] { 4.1f, -2.8f, -4.1f }, Doors = new[] { 5.85f, -0.4f }, FlapsPerSide = 1, WiperArms = 3,
        Paint = Color.Hex("#F1EFE8"), Accent = Color.Hex("#1E2733"), Accent2 = Color.Hex("#D9A441"), Skirt = Color.Hex("#1E2733"),
        Mass = 18500f, Torque = 2100f, MaxSpeed = 100f, SteerLock = 36f, CamDistance = 17f, CamHeight = 5.4f,
    };

    /// <summary>
    /// Register and Find both walk this array, so a new model must be listed here to be loadable.
    /// Without a case of its own in BuildLivery it gets the default bands.
    /// </summary>
    public static readonly BusModel[] All = { Nova12, Stratos13, AuroraE, TitanDD };

    /// <summary>Registers every bus and cockpit template (safe to call again).</summary>
    public static void Register()
    {
        foreach (var model in All)
        {
            // Both factories capture this one model, so the cockpit and the bus are built from the
            // same dimensions.
            var s = model;
            // The cockpit goes in before the bus because Build loads the cockpit template by this
            // same path.
            Resources.RegisterTemplate(CockpitFolder + s.Name, () => CockpitBuilder.Build(s));
            Resources.RegisterTemplate(RM.VehiclePrefabs + s.Name, () => Build(s));
        }
    }

    /// <summary>
    /// Matches the bare model name exactly, case included and without a folder prefix. Returns null
    /// for an unknown name, which callers must handle.
    /// </summary>
    public static BusModel? Find(string resourceName)
    {
        foreach (var s in All) if (s.Name == resourceName) return s;
        return null;
    }

    // Building ----------------------------------------------------------------------------------

    const int Paint = 0, Trim = 1, Glass = 2;

    /// <summary>The drive's materials of one bus model, shared by every copy (the garage recolours them).</summary>
    sealed class Mats
    {
        /// <summary>
        /// The null! values only quiet the compiler: the initializer in Build fills each field
        /// before a part builder sees the object. Paint, Glass and Low also go to VehicleBody,
        /// which is how BusLook reaches the two paint materials and how the night glow reaches the
        /// glass.
        /// </summary>
        public Material Paint = null!, Trim = null!, Glass = null!, Livery = null!, Low = null!;
        /// <summary>
        /// One material per kind of lamp, so front, tail, brake, indicator and reverse lenses each
        /// have their own lit colour. The roof markers share the indicators' amber one.
        /// </summary>
        public Material Head = null!, Tail = null!, Brake = null!, Amber = null!, Reverse = null!, Plate = null!;
    }

    /// <summary>
    /// Produces a complete bus root. The part builders run first and the components follow, since
    /// the controller needs the wheel list and the collider, the camera needs the cockpit point,
    /// and the sensors are looked up by child name. Moving a component above the builder it depends
    /// on would leave it with null references.
    /// </summary>
    public static GameObject Build(BusModel s)
    {
        var root = new GameObject(s.Name) { Tag = "Player", Layer = BusKit.BusLayer };
        var m = new Mats
        {
            Paint = new Material("Paint " + s.Name) { Color = s.Paint },
            Trim = BusKit.VertexLit("Trim " + s.Name),
            Glass = new Material("Glass " + s.Name) { EmissionEnabled = true, EmissionColor = Color.Black },
            Livery = BusKit.VertexLit("Livery " + s.Name),
            Low = new Material("PaintLow " + s.Name) { Color = s.Paint },
            Head = BusKit.Lamp("HeadLamp", BusKit.HeadOn),
            Tail = BusKit.Lamp("TailLamp", BusKit.TailOn),
            Brake = BusKit.Lamp("BrakeLamp", BusKit.BrakeOn),
            Amber = BusKit.Lamp("Indicator", BusKit.AmberOn),
            Reverse = BusKit.Lamp("ReverseLamp", Color.White),
            Plate = BusKit.VertexLit("Plate"),
        };
        var t = root.Transform;

        var body = BusKit.Child("Body", t, Vector3.Zero);
        BuildShell(s, m, body.Transform);
        BuildLivery(s, m, body.Transform);
        var lights = BuildLights(s, m, body.Transform);
        BuildWipers(s, m, body.Transform);
        // Placed at the same x as the Cockpit Camera point, left of centre, so the wheel seen from
        // outside is in front of the driver's position.
        var exteriorWheel = BusKit.MeshChild("SteeringWheel", body.Transform, new Vector3(-s.Half + 0.75f, s.Waist + 0.55f, s.Front - 1.1f), SmallWheel(), m.Trim);
        exteriorWheel.Transform.LocalEulerAngles = new Vector3(-55f, 0, 0);

        var wheels = BuildWheels(s, t);
        var doorAnim = BuildDoors(s, m, body.Transform, root);
        BuildLuggage(s, t);
        BuildMirrors(s, t);
        BuildMounts(s, t);
        BuildPlates(s, m, t);
        BuildLogos(s, t);
        BuildCockpitMount(s, t);
        BuildSensors(s, t, root);
        BuildExhaust(s, t);
        BuildShadow(s, t);

        // physics: the bus's own box, tagged "Player", moved by code
        root.AddComponent<BoxCollider>(c => { c.Size = new Vector3(s.Width, s.Height - 0.3f, s.Length); c.Center = new Vector3(0, (s.Height + 0.3f) * 0.5f, 0); });
        // Kinematic, so forces and collisions do not push the body about. The mass is given to the
        // controller too, which has its own use of it.
        root.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.Mass = s.Mass; });

        // the bus's sounds: outside groups, and the reversing beep's inside group for the cockpit view
        var mixer = AudioMixerGroup.Get("Vehicle");
        AudioMixerGroup.Get("EngineExt", mixer);
        AudioMixerGroup.Get(SensorPark.OutsideGroup, mixer);
        AudioMixerGroup.Get(SensorPark.InsideGroup, mixer);
        var car = root.AddComponent<CarController>(c =>
        {
            c.AudioMixer = mixer;
            // The ratios are cloned because the model is a shared static object. Handing over the
            // array itself would let a change made on one bus reach later ones.
            c.Mass = s.Mass; c.MaxEngineTorque = s.Torque; c.MaxSpeed = s.MaxSpeed; c.GearRatios = (float[])s.Gears.Clone();
            // Distance between the first two axles: 3.55 + 2.55 = 6.1 for Nova12. A third axle is
            // left out, so TitanDD gets 4.1 + 2.8 = 6.9.
            c.Wheelbase = s.Axles[0] - s.Axles[1]; c.LowSpeedSteerAngle = s.SteerLock;
            // Frontal area times 0.62. Nova12 gives 2.55 * 3.35 * 0.62, about 5.3.
            c.DragArea = s.Width * s.Height * 0.62f;
            c.BodyTransform = body.Transform;
            // Picks up the box added to the root just before, so that collider has to exist by
            // now.
            c.BodyCollider = root.GetComponent<BoxCollider>();
            c.ObstacleMask = RoadLayers.ObstacleMask;
            c.GroundMask = RoadLayers.GroundMask;
            c.Wheels = wheels;
            // Applied last and for electric models only; the others keep the controller's own
            // defaults. The low shift points belong with AuroraE's three ratios, so change the two
            // together.
            if (s.Electric) { c.MinEngineRPM = 0f; c.PeakTorqueRPM = 600f; c.UpshiftRPM = 2100f; c.DownshiftRPM = 700f; c.GearChangeTime = 0.25f; }
        });
        root.AddComponent<CarCameraConfig>(c =>
        {
            // Views scale with the bus so that longer models still fit the picture. For Nova12 the
            // orbit distance is 18, and the top and front views below come to 27.6 and 10.2.
            c.Distance = s.CamDistance; c.Height = s.CamHeight; c.OrbitDistance = s.Length + 6f; c.LookHeight = s.Height * 0.6f;
            // Looks up the child that BuildCockpitMount created. The name, with its space, must
            // stay the same in both places.
            c.CockpitPoint = t.Find("Cockpit Camera"); c.TopHeight = s.Length * 2.3f; c.FrontDistance = s.Length * 0.85f;
        });
        root.AddComponent<CarAudio>(a =>
        {
            a.IdleClip = Resources.Load<AudioClip>("Sounds/Vehicle/engine_idle");
            a.DriveClip = Resources.Load<AudioClip>("Sounds/Vehicle/engine_drive");
            a.CrashClip = Resources.Load<AudioClip>("Sounds/Vehicle/crash");
            a.BrakeClip = Resources.Load<AudioClip>("Sounds/Vehicle/brake_air");
            // Runs after the common clips are set and overrides them: no idle sound, a quieter
            // drive loop and a pitch limit of 2.4 at full revs.
            if (s.Electric) { a.IdleClip = null; a.PitchAtMaxRpm = 2.4f; a.DriveVolume = 0.35f; }
        });
        root.AddComponent<VehicleBody>(b =>
        {
            // Resolved through the resource path that Register set up, so a bus built without that
            // registration would have no such template to find.
            b.cockpitTemplate = Resources.Load<GameObject>(CockpitFolder + s.Name);
            b.material = m.Paint; b.materialGlass = m.Glass; b.materialLow = m.Low;
            // Remembers the paint texture before any skin is applied. BusLook.SetSkin falls back
            // to it when a skin has no texture.
            b.baseTexture = m.Paint.MainTexture;
            // The wipers turn about their local z axis. BuildWipers tilts each arm to the slope of
            // the screen, so this one axis suits flat and sloping noses.
            b.wiperRotationDirection = new Vector3(0, 0, 1);
            b.wipersOppositeDirection = true;
            b.wiperMaxRotation = s.WiperArms >= 3 ? 70f : 84f;
            // Holds the roof markers alone. The other lamp groups stay reachable by their child
            // names under Body.
            b.otherLights = lights;
            b.soundAirHorn = Resources.Load<AudioClip>("Sounds/Vehicle/air_horn");
            // Gives the glass a dim warm glow at night and none by day. This needs emission
            // switched on in the glass material, which is done where it is created.
            b.bodyEmissions = new List<EmissionChange>
            {
                new() { material = m.Glass, colorNight = Color.Hex("#33281A"), colorDay = Color.Black },
            };
        });
        root.AddComponent<SensorPark>(p =>
        {
            // The null-forgiving marks hide a missing child from the compiler, so renaming a
            // sensor in BuildSensors would put a null in these arrays instead of failing here.
            p.front = new[] { t.Find("SensorFrontLeft")!, t.Find("SensorFrontRight")! };
            p.back = new[] { t.Find("SensorBackLeft")!, t.Find("SensorBackRight")! };
            p.mask = RoadLayers.ObstacleMask;
            p.audioClip = Resources.Load<AudioClip>("Sounds/Vehicle/park_beep");
        });
        root.AddComponent<DoorAnimation>(d =>
        {
            d.openClip = Resources.Load<AudioClip>("Sounds/Vehicle/door_open");
            d.closeClip = Resources.Load<AudioClip>("Sounds/Vehicle/door_close");
            d.openBagageClip = Resources.Load<AudioClip>("Sounds/Vehicle/baggage_open");
            d.closeBagageClip = Resources.Load<AudioClip>("Sounds/Vehicle/baggage_close");
            d.doors = doorAnim;
        });
        // the whole bus on its own layer (the minimap leaves it out; its marker stands for it)
        SetLayer(root.Transform, BusKit.BusLayer);
        return root;
    }

    /// <summary>
    /// Walks the whole tree and overwrites layers set earlier. Objects on the off-screen layer keep
    /// it, because cameras such as the LED sign's draw that layer alone, but their children are
    /// still visited.
    /// </summary>
    static void SetLayer(Transform t, int layer)
    {
        if (t.GameObject.Layer != BusKit.OffscreenLayer) t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    // Shell ---------------------------------------------------------------------------------------

    static List<Vector2> Profile(BusModel s)
    {
        // Side outline as (z, height) points: along the waist from rear to front, up the nose,
        // back along the roof and down the rear. The order matters, since BuildShell takes the
        // first segment as the underside. Nova12 gives (-6, 1.18), (6, 1.18), (6, 3.13), (5.75,
        // 3.35), (-5.8, 3.35), (-6, 3.15).
        float f = s.Front, r = s.Rear, h = s.Height, w = s.Waist;
        var p = new List<Vector2> { new(r, w), new(f, w) };
        switch (s.Nose)
        {
            case BusNose.Raked:
                p.Add(new(f, w + 0.45f)); p.Add(new(f - 0.05f, s.WindowBottom - 0.05f));
                // This point ends the windscreen and has to stay within 0.7 of the front, or
                // BuildShell will paint that segment instead of glazing it.
                p.Add(new(f - 0.62f, h - 0.14f)); p.Add(new(s.RoofFront, h));
                break;
            case BusNose.Rounded:
                p.Add(new(f + 0.02f, w + 0.35f)); p.Add(new(f - 0.04f, s.WindowBottom - 0.1f));
                p.Add(new(f - 0.3f, h - 0.45f)); p.Add(new(f - 0.55f, h - 0.1f)); p.Add(new(s.RoofFront, h));
                break;
            default:
                p.Add(new(f, h - 0.22f)); p.Add(new(s.RoofFront, h));
                break;
        }
        // The roof stops 0.2 short of the rear and the next point lies 0.2 lower, which bevels the
        // rear edge. The outline is closed by the modulo in BuildShell, so the first point is not
        // repeated.
        p.Add(new(r + 0.2f, h));
        p.Add(new(r, h - 0.2f));
        return p;
    }

    /// <summary>
    /// Puts the whole fixed body into one mesh with three submeshes: paint, trim and glass. SubMesh
    /// switches where the following boxes and quads go, so each block must select its own before
    /// drawing, and moving a block can change its material.
    /// </summary>
    static void BuildShell(BusModel s, Mats m, Transform body)
    {
        var mb = new MeshBuilder();
        var white = Color.White;
        var prof = Profile(s);
        var subs = new List<int>();
        var cols = new List<Color>();
        for (int i = 0; i < prof.Count; i++)
        {
            var a = prof[i]; var b = prof[(i + 1) % prof.Count];
            // Segment 0 is the flat underside at the waist, from rear to front.
            bool bottom = i == 0;
            // the sloping windscreen of raked and rounded noses is glass
            bool screen = s.Nose != BusNose.Flat && a.X > s.Front - 0.7f && b.X > s.Front - 0.7f && b.Y > a.Y + 0.4f && a.Y >= s.WindowBottom - 0.2f;
            // On Stratos13 the segment from (6.55, 1.70) to (5.98, 3.61) is glass: both ends lie
            // ahead of 5.9, it rises more than 0.4 and it starts above 1.55. The panel below it
            // also rises by 0.45, but it starts at the waist, 1.3, so the last condition keeps it
            // painted.
            subs.Add(bottom ? Trim : screen ? Glass : Paint);
            cols.Add(bottom ? BusKit.DarkTrim : screen ? BusKit.Glass : white);
        }
        // Touches the submeshes in index order before any geometry. The indices must agree with
        // the order of materials given to the Shell child at the end.
        mb.SubMesh(0); mb.SubMesh(1); mb.SubMesh(2);
        BusKit.ExtrudeProfile(mb, s.Half, prof, subs, cols, Paint, white);

        // lower body between the wheel arches; the middle bay is the luggage hold behind the flaps
        float arch = 0.82f;
        // The lower body runs from 0.36 above the road up to the waist, where the extruded shell
        // begins.
        float y0 = 0.36f, y1 = s.Waist;
        var cuts = new List<(float z0, float z1)>();
        float prev = s.Rear;
        // Goes from the rearmost axle forward and collects the stretches between arches. For
        // Nova12, with arches 0.82 to each side, these are (-6, -3.37), (-1.73, 2.73) and, after
        // the loop, (4.37, 6).
        for (int i = s.Axles.Length - 1; i >= 0; i--)
        {
            float a0 = s.Axles[i] - arch, a1 = s.Axles[i] + arch;
            // Arches that overlap leave no body between them, so no stretch is added and the gap
            // simply grows. On TitanDD the third axle's arch ends at -3.28, ahead of the second's
            // start at -3.62, and the next stretch begins at -1.98.
            if (i < s.Axles.Length - 1 && s.Axles[i + 1] + arch > a0) { prev = a1; continue; }
            cuts.Add((prev, a0));
            prev = a1;
        }
        cuts.Add((prev, s.Front));
        var (bayStart, bayEnd) = HoldBay(s);
        mb.SubMesh(Paint);
        foreach (var (z0, z1) in cuts)
        {
            // Drops slivers too thin to be worth a box.
            if (z1 - z0 < 0.05f) continue;
            // Finds the stretch that contains the hold. The hold starts 0.95 from an axle and the
            // arch ends at 0.82, so the stretch is 0.13 longer at each end; the 0.01 allows for
            // rounding.
            if (z0 <= bayStart + 0.01f && z1 >= bayEnd - 0.01f)
            {
                // the hold: solid ends, a recessed dark bay in the middle
                if (bayStart - z0 > 0.02f) mb.Box(new Vector3(0, (y0 + y1) * 0.5f, (z0 + bayStart) * 0.5f), new Vector3(s.Width, y1 - y0, bayStart - z0), white);
                if (z1 - bayEnd > 0.02f) mb.Box(new Vector3(0, (y0 + y1) * 0.5f, (bayEnd + z1) * 0.5f), new Vector3(s.Width, y1 - y0, z1 - bayEnd), white);
                mb.SubMesh(Trim);
                // Narrower than the body by 0.5, which leaves a recess 0.25 deep on each side
                // behind the flaps.
                mb.Box(new Vector3(0, (y0 + y1) * 0.5f, (bayStart + bayEnd) * 0.5f), new Vector3(s.Width - 0.5f, y1 - y0, bayEnd - bayStart), BusKit.Interior);
                mb.Box(new Vector3(0, y0 + 0.02f, (bayStart + bayEnd) * 0.5f), new Vector3(s.Width - 0.02f, 0.04f, bayEnd - bayStart), BusKit.DarkTrim);
                // Back to paint, because the loop goes on to draw the next stretch.
                mb.SubMesh(Paint);
            }
            else mb.Box(new Vector3(0, (y0 + y1) * 0.5f, (z0 + z1) * 0.5f), new Vector3(s.Width, y1 - y0, z1 - z0), white);
        }
        // wheel houses: dark boxes behind the tyres
        mb.SubMesh(Trim);
        // Reaches from arch to arch at each axle, filling the gaps that the stretches above left
        // open.
        foreach (float az in s.Axles)
        {
            mb.Box(new Vector3(0, (y0 + y1) * 0.5f + 0.1f, az), new Vector3(s.Width - 0.75f, y1 - y0 - 0.2f, arch * 2f), BusKit.Rubber);
            mb.Box(new Vector3(0, y1 - 0.04f, az), new Vector3(s.Width + 0.02f, 0.08f, arch * 2f + 0.1f), BusKit.Rubber);
        }

        // front: bumper, grille, lamp housings, windscreen (flat nose)
        float f = s.Front;
        mb.Box(new Vector3(0, 0.55f, f + 0.04f), new Vector3(s.Width + 0.04f, 0.38f, 0.12f), BusKit.DarkTrim);
        // Details on the front are quads laid over one another at slightly different distances
        // from the nose, from 0.002 to 0.007. Keep those steps when adding one: two quads at the
        // same distance would flicker.
        if (s.Electric)
        {
            // no radiator: a smooth coloured mask with a light bar across it
            BusKit.EndQuad(mb, f + 0.002f, true, -s.Half + 0.55f, s.Half - 0.55f, 0.76f, 1.16f, s.Accent);
            BusKit.EndQuad(mb, f + 0.004f, true, -s.Half + 0.1f, s.Half - 0.1f, 1.18f, 1.24f, BusKit.LensOff);
            BusKit.EndQuad(mb, f + 0.004f, true, -0.12f, 0.12f, 0.9f, 1.04f, s.Accent2);
        }
        else
        {
            BusKit.EndQuad(mb, f + 0.002f, true, -s.Half + 0.55f, s.Half - 0.55f, 0.78f, 1.12f, s.Nose == BusNose.Raked ? BusKit.Chrome : BusKit.MidGrey);
            for (int i = 0; i < 4; i++) BusKit.EndQuad(mb, f + 0.004f, true, -s.Half + 0.6f, s.Half - 0.6f, 0.82f + i * 0.075f, 0.84f + i * 0.075f, BusKit.DarkTrim);
        }
        if (s.Nose == BusNose.Raked)
        {
            // a black mask round the foot of the screen and a red chin
            BusKit.EndQuad(mb, f + 0.003f, true, -s.Half + 0.02f, s.Half - 0.02f, s.Waist + 0.2f, s.WindowBottom - 0.04f, BusKit.Rubber);
            BusKit.EndQuad(mb, f + 0.003f, true, -s.Half + 0.02f, s.Half - 0.02f, 0.72f, 0.77f, s.Accent);
        }
        foreach (float sx in new[] { -1f, 1f })
        {
            // The two branches mirror the range and swap its ends, so the smaller x comes first on
            // both sides: 0.755 to 1.195 on the right and -1.195 to -0.755 on the left for the
            // standard width. The same pattern is used for the rear clusters and the lit lamps.
            BusKit.EndQuad(mb, f + 0.003f, true, sx > 0 ? s.Half - 0.52f : -s.Half + 0.08f, sx > 0 ? s.Half - 0.08f : -s.Half + 0.52f, 0.82f, 1.08f, BusKit.LensOff);
            BusKit.EndQuad(mb, f + 0.003f, true, sx > 0 ? s.Half - 0.2f : -s.Half + 0.06f, sx > 0 ? s.Half - 0.06f : -s.Half + 0.2f, 0.7f, 0.8f, BusKit.AmberOff);
        }
        if (s.Nose == BusNose.Flat)
        {
            mb.SubMesh(Glass);
            // Top of the windscreen. BuildMounts depends on this value: it puts the route sign in
            // the middle of the dark band that hangs 0.36 down from here. Nova12 has a top of
            // 2.90, a band from 2.54 and the sign at 2.72; TitanDD has 2.25, 1.89 and 2.07.
            float top = s.DoubleDeck ? s.WindowTop + 0.1f : s.Height - 0.45f;
            BusKit.EndQuad(mb, f + 0.005f, true, -s.Half + 0.1f, s.Half - 0.1f, s.Waist + 0.22f, top, BusKit.Glass);
            if (s.DoubleDeck) BusKit.EndQuad(mb, f + 0.005f, true, -s.Half + 0.1f, s.Half - 0.1f, s.UpperWindowBottom, s.UpperWindowTop, BusKit.Glass);
            mb.SubMesh(Trim);
            // a dark band across the top of the screen where the route sign sits
            BusKit.EndQuad(mb, f + 0.007f, true, -s.Half + 0.1f, s.Half - 0.1f, top - 0.36f, top, BusKit.Rubber);
        }
        // rear: lamp clusters, engine grille, rear window
        float r = s.Rear;
        mb.SubMesh(Trim);
        mb.Box(new Vector3(0, 0.55f, r - 0.04f), new Vector3(s.Width + 0.04f, 0.38f, 0.12f), BusKit.DarkTrim);
        // These louvres belong to a combustion engine, so electric models have a plain rear.
        if (!s.Electric)
            for (int i = 0; i < 5; i++) BusKit.EndQuad(mb, r - 0.004f, false, -s.Half + 0.5f, s.Half - 0.5f, 0.85f + i * 0.08f, 0.88f + i * 0.08f, BusKit.DarkTrim);
        foreach (float sx in new[] { -1f, 1f })
        {
            float x0 = sx > 0 ? s.Half - 0.3f : -s.Half + 0.04f, x1 = sx > 0 ? s.Half - 0.04f : -s.Half + 0.3f;
            BusKit.EndQuad(mb, r - 0.003f, false, x0, x1, 1.0f, 1.65f, BusKit.TailOff);
            BusKit.EndQuad(mb, r - 0.005f, false, x0, x1, 0.8f, 0.95f, BusKit.AmberOff);
        }
        mb.SubMesh(Glass);
        BusKit.EndQuad(mb, r - 0.004f, false, -s.Half + 0.25f, s.Half - 0.25f, s.WindowBottom + 0.2f, s.WindowTop, BusKit.Glass);
        if (s.DoubleDeck) BusKit.EndQuad(mb, r - 0.004f, false, -s.Half + 0.25f, s.Half - 0.25f, s.UpperWindowBottom, s.UpperWindowTop, BusKit.Glass);

        // side windows with pillars between them; the driver's window and the door leave gaps
        SideWindows(s, mb, s.WindowBottom, s.WindowTop, true);
        // The upper deck passes false, so its panes are not left out above the doors.
        if (s.DoubleDeck) SideWindows(s, mb, s.UpperWindowBottom, s.UpperWindowTop, false);

        // door wells: dark openings behind the door leaves
        mb.SubMesh(Trim);
        foreach (float dz in s.Doors)
            BusKit.SideQuad(mb, s.Half + 0.004f, dz - 0.55f, dz + 0.55f, 0.4f, s.WindowTop, BusKit.Rubber);

        // roof: air-conditioning unit, hatches, pods
        float roof = s.Height;
        mb.SubMesh(Trim);
        // The unit is placed from where the roof starts, not from the nose, so it stays clear of a
        // sloping screen. On Nova12 its centre is 5.75 - 3.2 = 2.55.
        float acZ = s.RoofFront - 3.2f;
        mb.Box(new Vector3(0, roof + 0.12f, acZ), new Vector3(s.Width * 0.7f, 0.24f, 2.6f), BusKit.LightGrey, BusKit.LightGrey, BusKit.MidGrey);
        for (int i = 0; i < 3; i++) mb.Box(new Vector3(0, roof + 0.25f, acZ - 0.8f + i * 0.8f), new Vector3(s.Width * 0.5f, 0.02f, 0.5f), BusKit.MidGrey);
        mb.Box(new Vector3(0, roof + 0.03f, s.Rear + 2.4f), new Vector3(0.8f, 0.06f, 0.8f), BusKit.MidGrey);
        if (s.RoofPods)
            for (int i = 0; i < 3; i++)
                mb.Box(new Vector3(0, roof + 0.16f, s.Rear + 1.2f + i * 1.9f), new Vector3(s.Width * 0.78f, 0.32f, 1.6f), Color.Hex("#E8ECEF"), Color.Hex("#CDD3D8"), BusKit.MidGrey);
        // roof edges chamfered a little
        mb.SubMesh(Paint);
        mb.Box(new Vector3(0, roof + 0.02f, (s.Rear + 0.2f + s.RoofFront) * 0.5f), new Vector3(s.Width - 0.3f, 0.04f, s.RoofFront - s.Rear - 0.25f), white);
        // exterior mirror arms and heads
        mb.SubMesh(Trim);
        // The arms and housings become part of the shell. The reflecting faces are separate
        // objects made by BuildMirrors from the same MirrorHead position.
        foreach (float sx in new[] { -1f, 1f }) MirrorArm(mb, s, sx, 0f);
        var shell = mb.Build(s.Name + " shell");
        // The shell is modelled in body space, so its offset is zero. Door leaves and flaps pass
        // their own position instead, which lets the skin run on across them.
        BusKit.ProjectSkinUV(shell, s, Vector3.Zero);
        // The materials follow the submesh indices: paint 0, trim 1, glass 2.
        BusKit.MeshChild("Shell", body, Vector3.Zero, shell, m.Paint, m.Trim, m.Glass);
    }

    /// <summary>The luggage hold between the first two axles, behind the front door.</summary>
    static (float start, float end) HoldBay(BusModel s)
    {
        // Shared by the shell, the flaps and the luggage, so the three stay lined up. Nova12 gives
        // -1.6 to 2.6. It needs at least two axles.
        float start = s.Axles[1] + 0.95f, end = s.Axles[0] - 0.95f;
        return (start, end);
    }

    /// <summary>
    /// Fills the side with equal panes at least 1.45 long where there is room for one, less a gap
    /// of 0.07 at each end that leaves a pillar. Nova12 spans -5.65 to 5.85, or 11.5: that makes 7
    /// divisions of about 1.64 and panes of about 1.50.
    /// </summary>
    static void SideWindows(BusModel s, MeshBuilder mb, float y0, float y1, bool lower)
    {
        mb.SubMesh(Glass);
        float start = s.Rear + 0.35f, end = s.RoofFront - 0.05f;
        // A flat nose has no slope to avoid, so its windows may reach almost to the front.
        if (s.Nose == BusNose.Flat) end = s.Front - 0.15f;
        float pitch = 1.45f;
        // The cast rounds down, which stretches the panes instead of squeezing in another. The
        // minimum of 1 keeps the division below valid on a very short side.
        int n = Math.Max(1, (int)((end - start) / pitch));
        float len = (end - start) / n;
        for (int i = 0; i < n; i++)
        {
            float z0 = start + i * len + 0.07f, z1 = start + (i + 1) * len - 0.07f;
            foreach (float sx in new[] { -1f, 1f })
            {
                // Doors are on the right side alone, so the left keeps its panes. A pane that
                // touches a door is left out whole, not shortened.
                if (lower && sx > 0 && OverlapsDoor(s, z0, z1)) continue;
                BusKit.SideQuad(mb, sx * (s.Half + 0.014f), z0, z1, y0, y1, BusKit.Glass);
            }
        }
    }

    /// <summary>
    /// Tests the pane against 0.62 to either side of the door centre, a little more than the well's
    /// 0.55. For Nova12's door at 5.2 that is 4.58 to 5.82, which removes the last pane, about 4.28
    /// to 5.78.
    /// </summary>
    static bool OverlapsDoor(BusModel s, float z0, float z1)
    {
        foreach (float d in s.Doors) if (z1 > d - 0.62f && z0 < d + 0.62f) return true;
        return false;
    }

    /// <summary>Coach mirrors hang forward of the screen's corners on arms from the roof.</summary>
    public static Vector3 MirrorHead(BusModel s, float side) => new(side * (s.Half - 0.2f), CockpitBuilder.Eye(s).Y + 0.05f, s.Front + 0.55f);

    /// <summary>
    /// Draws one arm and mirror housing. zOffset slides both along z, for a caller whose mesh has a
    /// different origin; the shell passes 0.
    /// </summary>
    public static void MirrorArm(MeshBuilder mb, BusModel s, float side, float zOffset)
    {
        var head = MirrorHead(s, side) + new Vector3(0, 0, zOffset);
        // The arm starts 0.9 above the head but never closer than 0.25 to the roof line, so it
        // stays attached on low buses.
        var root = new Vector3(side * (s.Half - 0.08f), MathF.Min(s.Height - 0.25f, head.Y + 0.9f), s.Front - 0.05f + zOffset);
        var top = head + new Vector3(0, 0.22f, 0);
        var mid = (root + top) * 0.5f;
        // A box centred between the two ends, with its long z axis turned to point from root to
        // top. The extra 0.04 in length makes it overlap its neighbours at both ends. Reset ends
        // the turned frame, so the housing below is drawn in plain body coordinates.
        mb.At(mid, Rot.FromToRotation(Vec.Forward, Vector3.Normalize(top - root))).Box(Vector3.Zero, new Vector3(0.04f, 0.04f, Vector3.Distance(root, top) + 0.04f), BusKit.DarkTrim).Reset();
        mb.Box(head + new Vector3(0, 0, 0.03f), new Vector3(0.22f, 0.4f, 0.07f), BusKit.DarkTrim);
    }

    // Livery: the side graphics, one decal per side ------------------------------------------

    static void BuildLivery(BusModel s, Mats m, Transform body)
    {
        var decals = BusKit.Child("Decals", body, Vector3.Zero);
        foreach (float sx in new[] { -1f, 1f })
        {
            var mb = new MeshBuilder();
            // under the side windows, which sit a little further out
            float x = sx * (s.Half + 0.007f);
            // Sloping and rounded noses fall away from the side plane, so their decals stop 0.1
            // short of the front instead of 0.02.
            float f = s.Nose == BusNose.Flat ? s.Front - 0.02f : s.Front - 0.1f, r = s.Rear + 0.02f;
            // Chosen by name and not by a field. The heights are taken mostly from the waist and
            // the windows, so changing those also moves the bands.
            switch (s.Name)
            {
                case "Stratos13":
                    // a red sweep rising toward the rear, with a dark keel line
                    Sweep(mb, x, sx, f, r, s.Waist + 0.05f, s.Waist + 0.3f, s.WindowBottom - 0.05f, s.WindowTop - 0.2f, s.Accent);
                    BusKit.SideQuad(mb, x, r, f, 0.4f, 0.55f, s.Accent2);
                    break;
                case "AuroraE":
                    // a green skirt and a leaf-like swash near the front
                    BusKit.SideQuad(mb, x, r, f, 0.38f, 0.75f, s.Skirt);
                    Sweep(mb, x, sx, s.Front - 0.3f, s.Front - 4.2f, 0.75f, 0.78f, s.WindowBottom - 0.1f, 0.8f, s.Accent);
                    BusKit.SideQuad(mb, x, r, f - 0.2f, s.WindowBottom - 0.14f, s.WindowBottom - 0.08f, s.Accent2);
                    break;
                case "TitanDD":
                    // a dark band between the decks with a gold line, a dark skirt
                    BusKit.SideQuad(mb, x, r, f, s.WindowTop + 0.05f, s.UpperWindowBottom - 0.05f, s.Accent);
                    BusKit.SideQuad(mb, x, r, f, s.UpperWindowBottom - 0.12f, s.UpperWindowBottom - 0.06f, s.Accent2);
                    BusKit.SideQuad(mb, x, r, f, 0.38f, 0.62f, s.Skirt);
                    break;
                default:
                    // a broad teal band under the windows and a yellow line
                    BusKit.SideQuad(mb, x, r, f, s.Waist + 0.02f, s.WindowBottom - 0.12f, s.Accent);
                    BusKit.SideQuad(mb, x, r, f, s.WindowBottom - 0.1f, s.WindowBottom - 0.05f, s.Accent2);
                    BusKit.SideQuad(mb, x, r, f, 0.38f, 0.5f, s.Skirt);
                    break;
            }
            var go = BusKit.MeshChild(sx < 0 ? "DecalLeft" : "DecalRight", decals.Transform, Vector3.Zero, mb.Build(s.Name + " livery"), m.Livery);
            go.GameObject.Layer = BusKit.BusLayer;
        }
    }

    /// <summary>A band that rises from front to rear: bottom y0f-y0r, top y1f-y1r (a parallelogram on the side).</summary>
    static void Sweep(MeshBuilder mb, float x, float side, float zf, float zr, float y0f, float y1f, float y0r, float y1r, Color c)
    {
        // The corners are the rear top, front top, front bottom and rear bottom. The winding is
        // reversed for the left side so that both bands face outward.
        var a = new Vector3(x, y1r, zr); var b = new Vector3(x, y1f, zf); var cc = new Vector3(x, y0f, zf); var d = new Vector3(x, y0r, zr);
        if (side > 0) mb.Quad(a, b, cc, d, c); else mb.Quad(b, a, d, cc, c);
    }

    // Lights -----------------------------------------------------------------------------------

    static List<GameObject> BuildLights(BusModel s, Mats m, Transform body)
    {
        // Lit lenses stand 0.012 off the body, in front of the dark lenses in the shell mesh,
        // which stand at most 0.005 off it. Activating a group therefore covers the unlit lens.
        // Move a lamp here and its dark partner in BuildShell together.
        float f = s.Front + 0.012f, r = s.Rear - 0.012f;
        // The lamp groups are created inactive, so a new bus is dark until something activates
        // them.
        var front = BusKit.Child("FrontLight", body, Vector3.Zero, active: false);
        var mb = new MeshBuilder();
        foreach (float sx in new[] { -1f, 1f })
            BusKit.EndQuad(mb, f, true, sx > 0 ? s.Half - 0.5f : -s.Half + 0.1f, sx > 0 ? s.Half - 0.1f : -s.Half + 0.5f, 0.84f, 1.06f, Color.White);
        BusKit.MeshChild("Lamps", front.Transform, Vector3.Zero, mb.Build("HeadLamps"), m.Head);
        foreach (float sx in new[] { -1f, 1f })
        {
            var spot = BusKit.Child(sx < 0 ? "SpotLeft" : "SpotRight", front.Transform, new Vector3(sx * (s.Half - 0.3f), 0.95f, s.Front + 0.3f), new Vector3(8f, sx * 4f, 0));
            spot.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Color = Color.Hex("#FFF1D0"); l.Intensity = 2.2f; l.Range = 45f; l.SpotAngle = 62f; });
        }

        var back = BusKit.Child("BackLight", body, Vector3.Zero, active: false);
        mb = new MeshBuilder();
        foreach (float sx in new[] { -1f, 1f })
            BusKit.EndQuad(mb, r, false, sx > 0 ? s.Half - 0.28f : -s.Half + 0.06f, sx > 0 ? s.Half - 0.06f : -s.Half + 0.28f, 1.35f, 1.62f, Color.White);
        BusKit.MeshChild("Lamps", back.Transform, Vector3.Zero, mb.Build("TailLamps"), m.Tail);

        var brake = BusKit.Child("BrakeLight", body, Vector3.Zero, active: false);
        // Shares the dark red lens with the tail lamp: the brake fills 1.05 to 1.32 and the tail
        // 1.35 to 1.62, inside a lens from 1.0 to 1.65. Both can be lit without overlapping.
        mb = new MeshBuilder();
        foreach (float sx in new[] { -1f, 1f })
            BusKit.EndQuad(mb, r - 0.002f, false, sx > 0 ? s.Half - 0.28f : -s.Half + 0.06f, sx > 0 ? s.Half - 0.06f : -s.Half + 0.28f, 1.05f, 1.32f, Color.White);
        BusKit.EndQuad(mb, r - 0.002f, false, -0.5f, 0.5f, s.Height - 0.18f, s.Height - 0.1f, Color.White);
        BusKit.MeshChild("Lamps", brake.Transform, Vector3.Zero, mb.Build("BrakeLamps"), m.Brake);

        var reverse = BusKit.Child("ReverseLight", body, Vector3.Zero, active: false);
        mb = new MeshBuilder();
        foreach (float sx in new[] { -1f, 1f })
            BusKit.EndQuad(mb, r - 0.002f, false, sx > 0 ? s.Half - 0.62f : -s.Half + 0.42f, sx > 0 ? s.Half - 0.42f : -s.Half + 0.62f, 0.82f, 0.94f, Color.White);
        BusKit.MeshChild("Lamps", reverse.Transform, Vector3.Zero, mb.Build("ReverseLamps"), m.Reverse);
        // Turned half round about y so that it points behind the bus. It is a child of the reverse
        // group and goes on and off with the lenses.
        var rl = BusKit.Child("ReverseSpot", reverse.Transform, new Vector3(0, 1.0f, s.Rear - 0.3f), new Vector3(20f, 180f, 0));
        rl.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Color = Color.White; l.Intensity = 1.2f; l.Range = 14f; l.SpotAngle = 80f; });

        foreach (float sx in new[] { -1f, 1f })
        {
            var sig = BusKit.Child(sx < 0 ? "SignalLeft" : "SignalRight", body, Vector3.Zero, active: false);
            mb = new MeshBuilder();
            // The front and rear clusters differ in width, hence two pairs of x ranges. One mesh
            // holds the front, rear and side lamps of a side, so they flash as one.
            float xo0 = sx > 0 ? s.Half - 0.2f : -s.Half + 0.06f, xo1 = sx > 0 ? s.Half - 0.06f : -s.Half + 0.2f;
            BusKit.EndQuad(mb, f, true, xo0, xo1, 0.71f, 0.79f, Color.White);
            float xr0 = sx > 0 ? s.Half - 0.28f : -s.Half + 0.06f, xr1 = sx > 0 ? s.Half - 0.06f : -s.Half + 0.28f;
            BusKit.EndQuad(mb, r - 0.002f, false, xr0, xr1, 0.81f, 0.94f, Color.White);
            // side repeater behind the front wheel
            BusKit.SideQuad(mb, sx * (s.Half + 0.016f), s.Axles[0] - 1.2f, s.Axles[0] - 1.0f, s.Waist - 0.2f, s.Waist - 0.1f, Color.White);
            BusKit.MeshChild("Lamps", sig.Transform, Vector3.Zero, mb.Build("SignalLamps"), m.Amber);
        }

        // marker lights along the roof edge, switched with the headlights
        var markers = BusKit.Child("MarkerLights", body, Vector3.Zero, active: false);
        mb = new MeshBuilder();
        for (int i = 0; i < 5; i++)
        {
            // Five markers per side, spread evenly from 0.6 ahead of the rear to 1.0 behind the
            // front. Nova12 has them at -5.4, -2.8, -0.2, 2.4 and 5.0.
            float z = s.Rear + 0.6f + i * (s.Length - 1.6f) / 4f;
            foreach (float sx in new[] { -1f, 1f })
                BusKit.SideQuad(mb, sx * (s.Half + 0.014f), z - 0.06f, z + 0.06f, s.Height - 0.14f, s.Height - 0.06f, Color.White);
        }
        BusKit.EndQuad(mb, f, true, -0.7f, -0.5f, s.Height - 0.12f, s.Height - 0.05f, Color.White);
        BusKit.EndQuad(mb, f, true, 0.5f, 0.7f, s.Height - 0.12f, s.Height - 0.05f, Color.White);
        BusKit.MeshChild("Lamps", markers.Transform, Vector3.Zero, mb.Build("MarkerLamps"), m.Amber);
        return new List<GameObject> { markers };
    }

    // Wipers ------------------------------------------------------------------------------------

    static void BuildWipers(BusModel s, Mats m, Transform body)
    {
        var wipers = BusKit.Child("Wipers", body, Vector3.Zero);
        // Tilt of the arms in degrees for each nose. It goes with the nose points in Profile, so a
        // changed screen angle needs a new value here.
        float slope = s.Nose switch { BusNose.Raked => -42f, BusNose.Rounded => -35f, _ => 0f };
        float baseY = s.Nose == BusNose.Flat ? s.Waist + 0.3f : s.WindowBottom + 0.05f;
        float baseZ = s.Nose == BusNose.Flat ? s.Front + 0.03f : s.Front - 0.02f;
        float span = s.Width - 0.4f;
        // Each arm gets an equal share of the screen less 8 per cent, so that resting arms do not
        // touch. With a span of 2.15 and two arms that is about 0.99.
        float armLen = span / s.WiperArms * 0.92f;
        var armMesh = new MeshBuilder();
        // The arm extends from x 0 to its full length, which puts the pivot at the origin.
        // Centring the box would make it spin about its middle.
        armMesh.Box(new Vector3(armLen * 0.5f, 0, 0.01f), new Vector3(armLen, 0.035f, 0.02f), BusKit.Rubber);
        armMesh.Box(new Vector3(0, 0, 0.01f), new Vector3(0.06f, 0.06f, 0.04f), BusKit.DarkTrim);
        var arm = armMesh.Build("WiperArm");
        for (int i = 0; i < s.WiperArms; i++)
        {
            float x = -span * 0.5f + i * span / s.WiperArms + 0.05f;
            // arms rest along the bottom of the screen pointing right and sweep up about their local z (the screen's normal)
            var a = BusKit.Child("Wiper" + i, wipers.Transform, new Vector3(x, baseY, baseZ), new Vector3(slope, 0, 0));
            BusKit.Render(a, arm, m.Trim);
        }
    }

    static Mesh SmallWheel()
    {
        var mb = new MeshBuilder();
        BusKit.Ring(mb, 0.24f, 0.035f, 12, BusKit.Rubber);
        mb.Box(Vector3.Zero, new Vector3(0.44f, 0.02f, 0.04f), BusKit.DarkTrim);
        return mb.Build("SmallWheel");
    }

    // Wheels -------------------------------------------------------------------------------------

    static List<CarWheel> BuildWheels(BusModel s, Transform root)
    {
        var list = new List<CarWheel>();
        // Sets the front tyre's outer face 0.04 inside the body side: 1.275 - 0.17 - 0.04 = 1.065
        // for the standard width.
        float x = s.Half - BusParts.TyreWidth * 0.5f - 0.04f;
        for (int a = 0; a < s.Axles.Length; a++)
        {
            foreach (float sx in new[] { -1f, 1f })
            {
                // The axle index gives the name: front, rear, then tag. A fourth axle would repeat
                // the tag names.
                string name = "Wheel" + (a == 0 ? "Front" : a == 1 ? "Rear" : "Tag") + (sx < 0 ? "Left" : "Right");
                // The second axle's tyres are 1.6 times as wide, so they sit 0.1 further in. Their
                // outer face is at 0.965 + 0.272 = 1.237, nearly level with the front's 1.235. The
                // wheel centre is one radius up, so the tyre just meets the ground.
                var model = BusKit.Child(name, root, new Vector3(sx * (a == 1 ? x - 0.1f : x), BusParts.WheelRadius, s.Axles[a]));
                var rim = BusKit.Child("Rim", model.Transform, Vector3.Zero);
                // With no wheel item the id is 0, which selects the steel rim. Axles behind the
                // first get the wide version.
                BusParts.DressWheel(rim, null, a > 0);
                // Rim meshes face +x, so the left ones are mirrored. This flips their triangles,
                // which still show because the rim material is double-sided.
                if (sx < 0) rim.Transform.LocalScale = new Vector3(-1, 1, 1);
                // The first axle steers and the second drives. The position in the list follows
                // the axles from the front, left before right.
                list.Add(new CarWheel { WheelModel = model.Transform, Radius = BusParts.WheelRadius, Steer = a == 0, Power = a == 1 });
            }
        }
        return list;
    }

    // Doors and luggage flaps ------------------------------------------------------------------

    static List<DoorAnimation.Door> BuildDoors(BusModel s, Mats m, Transform body, GameObject root)
    {
        var doors = new List<DoorAnimation.Door>();
        var leafMesh = new MeshBuilder();
        // The leaf is hung 0.4 above the ground, so subtracting 0.4 makes its top meet WindowTop.
        float h = s.WindowTop - 0.4f, w = 1.05f;
        leafMesh.SubMesh(0);
        leafMesh.Box(new Vector3(0, h * 0.5f, 0), new Vector3(0.05f, h, w), Color.White);
        // In this mesh submesh 1 is glass, unlike in the shell, so the leaf is given just the
        // paint and glass materials.
        leafMesh.SubMesh(1);
        BusKit.SideQuad(leafMesh, 0.027f, -w * 0.5f + 0.08f, -0.03f, 0.55f, h - 0.08f, BusKit.Glass);
        BusKit.SideQuad(leafMesh, 0.027f, 0.03f, w * 0.5f - 0.08f, 0.55f, h - 0.08f, BusKit.Glass);
        BusKit.SideQuad(leafMesh, 0.028f, -0.03f, 0.03f, 0.1f, h, BusKit.Rubber);
        var leaf = leafMesh.Build("DoorLeaf");
        // One leaf mesh serves all doors and is mapped at the front door's position. A middle door
        // therefore shows the same piece of the skin as the front one.
        BusKit.ProjectSkinUV(leaf, s, new Vector3(s.Half + 0.03f, 0.4f, s.Doors[0]));
        for (int i = 0; i < s.Doors.Length; i++)
        {
            float z = s.Doors[i];
            string name = i == 0 ? "FrontDoor" : "MiddleDoor";
            var door = BusKit.MeshChild(name, body, new Vector3(s.Half + 0.03f, 0.4f, z), leaf, m.Paint, m.Glass);
            // a plug door: out a little, then along the side toward the rear
            var p1 = BusKit.Child(name + "Pose1", body, new Vector3(s.Half + 0.16f, 0.4f, z));
            // The poses are empty children that mark where the door goes. The first moves it 0.13
            // outward and the second 0.98 toward the rear, in that list order; swapping them would
            // drag the leaf through the body side.
            var p2 = BusKit.Child(name + "Pose2", body, new Vector3(s.Half + 0.16f, 0.4f, z - 0.98f));
            doors.Add(new DoorAnimation.Door
            {
                doorTransform = door.Transform, doorType = DoorAnimation.DoorType.Door, waitForCloseSound = 0.6f,
                animations = { new() { transform = p1.Transform, time = 0.3f }, new() { transform = p2.Transform, time = 0.85f } },
            });
        }
        var (bayStart, bayEnd) = HoldBay(s);
        // Nova12's hold is 4.2 long, so each of its two flaps per side takes 2.1, with centres at
        // -0.55 and 1.55.
        float flapLen = (bayEnd - bayStart) / s.FlapsPerSide;
        float hinge = s.Waist - 0.03f, flapH = s.Waist - 0.42f;
        var flapMesh = new MeshBuilder();
        // The flap hangs down from its origin, so turning the object swings it about its top edge.
        // It is 0.04 shorter than its share, to leave a gap between neighbours.
        flapMesh.Box(new Vector3(0, -flapH * 0.5f, 0), new Vector3(0.04f, flapH, flapLen - 0.04f), Color.White);
        BusKit.SideQuad(flapMesh, 0.021f, -flapLen * 0.5f + 0.1f, -flapLen * 0.5f + 0.35f, -0.14f, -0.1f, BusKit.DarkTrim);
        var flap = flapMesh.Build("Flap");
        BusKit.ProjectSkinUV(flap, s, new Vector3(s.Half, s.Waist - 0.03f, HoldBay(s).start + flapLen * 0.5f));
        foreach (float sx in new[] { 1f, -1f })
            for (int i = 0; i < s.FlapsPerSide; i++)
            {
                float z = bayStart + flapLen * (i + 0.5f);
                string name = "Flap" + (sx > 0 ? "Right" : "Left") + i;
                var fl = BusKit.MeshChild(name, body, new Vector3(sx * (s.Half - 0.0f), hinge, z), flap, m.Paint);
                // The mesh has its handle on the +x face, so the left flaps are turned half round
                // to bring it outside.
                if (sx < 0) fl.Transform.LocalEulerAngles = new Vector3(0, 180f, 0);
                // The open pose keeps the same yaw and adds 78 degrees about z. Because of the
                // half turn, the same angle lifts flaps outward on both sides.
                var pose = BusKit.Child(name + "Open", body, new Vector3(sx * (s.Half + 0.02f), hinge, z), new Vector3(0, sx < 0 ? 180f : 0f, 78f));
                doors.Add(new DoorAnimation.Door
                {
                    doorTransform = fl.Transform, doorType = DoorAnimation.DoorType.Baggage, clipVolume = 0.9f,
                    animations = { new() { transform = pose.Transform, time = 1.1f } },
                });
            }
        _ = root;
        return doors;
    }

    static void BuildLuggage(BusModel s, Transform root)
    {
        var (bayStart, bayEnd) = HoldBay(s);
        var mb = new MeshBuilder();
        // The seed comes from the length of the name, so a model gets the same luggage each time
        // it is built: Nova12 uses 6 * 31 + 5 = 191.
        var rnd = new Random(s.Name.Length * 31 + 5);
        Color[] cols = { Color.Hex("#B23A48"), Color.Hex("#3D5A80"), Color.Hex("#E0A458"), Color.Hex("#2E2E2E"), Color.Hex("#6A994E"), Color.Hex("#8D6A9F") };
        foreach (float sx in new[] { -1f, 1f })
            for (float z = bayStart + 0.35f; z < bayEnd - 0.3f; z += 0.62f)
            {
                float hgt = 0.45f + (float)rnd.NextDouble() * 0.2f;
                var c = cols[rnd.Next(cols.Length)];
                mb.Box(new Vector3(sx * (s.Half - 0.55f), 0.42f + hgt * 0.5f, z), new Vector3(0.3f, hgt, 0.5f), c);
                mb.Box(new Vector3(sx * (s.Half - 0.55f), 0.44f + hgt + 0.03f, z), new Vector3(0.05f, 0.05f, 0.18f), BusKit.Rubber);
            }
        BusKit.MeshChild("Luggage", root, Vector3.Zero, mb.Build("Luggage"), BusKit.VertexLit("Luggage"));
    }

    // Mirrors, mounts, plates, logos -----------------------------------------------------------

    static void BuildMirrors(BusModel s, Transform root)
    {
        var group = BusKit.Child("Mirrors", root, Vector3.Zero);
        foreach (float sx in new[] { -1f, 1f })
        {
            var head = MirrorHead(s, sx);
            // Lies on the rear face of the housing, which is centred 0.03 ahead of the head and is
            // 0.07 deep: 0.03 - 0.035 = -0.005. The view is smaller than the housing, so a dark
            // rim remains around it.
            var mirror = BusKit.Child(sx < 0 ? "MirrorLeft" : "MirrorRight", group.Transform, head + new Vector3(0, 0, -0.005f), new Vector3(0, sx * 8f, 0));
            mirror.AddComponent<MirrorView>(v => { v.side = sx; v.size = new Vector2(0.18f, 0.34f); });
        }
    }

    static void BuildMounts(BusModel s, Transform root)
    {
        // Centres the sign in the dark band that BuildShell draws at the top of the screen; the
        // two formulas must change together.
        float topY = s.DoubleDeck ? s.WindowTop - 0.08f : s.Height - 0.63f;
        float topZ = s.Nose switch { BusNose.Raked => s.Front - 0.45f, BusNose.Rounded => s.Front - 0.2f, _ => s.Front + 0.02f };
        var top = BusKit.Child("LedScreenTop", root, new Vector3(0, topY, topZ));
        // BusParts.DressCustomization reads this size when a sign is fitted and otherwise falls
        // back to fixed sizes, so the sign follows the bus's width.
        top.AddComponent<LedMount>(l => l.size = new Vector2(s.Width - 0.6f, 0.26f));
        // Turned half round because a sign shows its display toward the mount's +z, which here has
        // to be the rear.
        var bottom = BusKit.Child("LedScreenBottom", root, new Vector3(0, s.WindowTop - 0.2f, s.Rear - 0.02f), new Vector3(0, 180f, 0));
        bottom.AddComponent<LedMount>(l => l.size = new Vector2(1.3f, 0.22f));

        var wifi = BusKit.Child("Wifi", root, new Vector3(0.4f, s.Height, s.RoofFront - 1.0f));
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.05f, 0), new Vector3(0.35f, 0.1f, 0.5f), Color.Hex("#F0F2F4"));
        mb.Box(new Vector3(0, 0.13f, 0.05f), new Vector3(0.2f, 0.06f, 0.3f), Color.Hex("#F0F2F4"));
        mb.Box(new Vector3(0.1f, 0.2f, -0.15f), new Vector3(0.02f, 0.14f, 0.02f), BusKit.DarkTrim);
        BusKit.Render(wifi, mb.Build("WifiDome"), BusKit.VertexLit("Wifi"));
        var tv = BusKit.Child("Multimedia", root, new Vector3(-0.5f, s.Height, s.RoofFront - 1.6f));
        mb = new MeshBuilder();
        BusKit.CylinderX(mb, new Vector3(0, 0.12f, 0), 0.28f, 0.05f, 12, BusKit.LightGrey, BusKit.Chrome);
        mb.Box(new Vector3(0, 0.05f, 0), new Vector3(0.12f, 0.1f, 0.12f), BusKit.MidGrey);
        var dish = BusKit.Render(tv, mb.Build("TvDish"), BusKit.VertexLit("Tv"));
        dish.Transform.LocalEulerAngles = new Vector3(0, 30f, 0);
    }

    static void BuildPlates(BusModel s, Mats m, Transform root)
    {
        var board = new MeshBuilder();
        board.Box(new Vector3(0, 0, 0.012f), new Vector3(0.52f, 0.15f, 0.02f), Color.Hex("#1E50A0"));
        BusKit.EndQuad(board, -0.0005f, false, -0.25f, -0.17f, -0.065f, 0.065f, Color.Hex("#12336A"));
        var boardMesh = board.Build("PlateBoard");
        var white = Color.Hex("#F4F6F8");
        // the rear plate holds the texts; the front one copies them
        var rear = BusKit.Child("Plate", root, new Vector3(0, 0.78f, s.Rear - 0.11f));
        BusKit.MeshChild("Board", rear.Transform, Vector3.Zero, boardMesh, m.Plate);
        var cc = BusKit.Child("CountryCode", rear.Transform, new Vector3(-0.21f, 0, -0.004f));
        var ccText = cc.AddComponent<TextMesh>(t => { t.CharacterSize = 0.055f; t.Color = white; t.Font = UiTheme.Font; });
        var pl = BusKit.Child("PlateText", rear.Transform, new Vector3(0.04f, -0.002f, -0.004f));
        var plText = pl.AddComponent<TextMesh>(t => { t.CharacterSize = 0.1f; t.Color = white; t.Font = UiTheme.Font; });
        // Only the rear plate gets the Plate component. Text written there reaches the front
        // through the two TextMirrors.
        rear.AddComponent<Plate>(p => { p.txtCountryCode = ccText; p.txtPlate = plText; });

        var front = BusKit.Child("PlateFront", root, new Vector3(0, 0.55f, s.Front + 0.105f));
        BusKit.MeshChild("Board", front.Transform, Vector3.Zero, boardMesh, m.Plate);
        // Board and texts are laid out to be read from -z, so the front plate is turned half round
        // to face forward.
        front.Transform.LocalEulerAngles = new Vector3(0, 180f, 0);
        var fcc = BusKit.Child("CountryCode", front.Transform, new Vector3(-0.21f, 0, -0.004f));
        fcc.AddComponent<TextMesh>(t => { t.CharacterSize = 0.055f; t.Color = white; t.Font = UiTheme.Font; });
        // Copies the text alone, so size and colour are set here to the same values as on the rear
        // plate.
        fcc.AddComponent<TextMirror>(x => x.source = ccText);
        var fpl = BusKit.Child("PlateText", front.Transform, new Vector3(0.04f, -0.002f, -0.004f));
        fpl.AddComponent<TextMesh>(t => { t.CharacterSize = 0.1f; t.Color = white; t.Font = UiTheme.Font; });
        fpl.AddComponent<TextMirror>(x => x.source = plText);
    }

    static void BuildLogos(BusModel s, Transform root)
    {
        var logo = BusKit.Child("Logo", root, Vector3.Zero);
        float y = s.DoubleDeck ? s.UpperWindowBottom - 0.3f : s.Waist + 0.0f;
        // Single-deckers carry the name above the side windows: 3.35 - 0.28 = 3.07 on Nova12,
        // whose windows end at 2.8.
        if (!s.DoubleDeck) y = s.Height - 0.28f;
        // TitanDD's name lies on the band between the decks, which is painted in Accent, so it
        // takes Accent2 to be readable.
        var textColor = s.Name == "TitanDD" ? s.Accent2 : s.Accent;
        foreach (float sx in new[] { -1f, 1f })
        {
            var side = BusKit.Child(sx < 0 ? "LogoLeft" : "LogoRight", logo.Transform, new Vector3(sx * (s.Half + 0.02f), y, -0.5f), new Vector3(0, sx < 0 ? 90f : -90f, 0));
            var text = BusKit.Child("CompanyName", side.Transform, Vector3.Zero);
            text.AddComponent<TextMesh>(t => { t.Text = s.Badge; t.CharacterSize = 0.42f; t.Color = textColor; t.Font = UiTheme.Font; });
            var icon = BusKit.Child("CompanyLogo", side.Transform, new Vector3(-2.6f, 0, 0));
            icon.AddComponent<SpriteRenderer>(r => r.PixelsPerUnit = 260f);
        }
        logo.AddComponent<VehicleLogo>();
    }

    static void BuildCockpitMount(BusModel s, Transform root)
    {
        var cockpit = BusKit.Child("Cockpit", root, Vector3.Zero);
        BusKit.Child("CockpitMount", cockpit.Transform, new Vector3(0, 0, s.Front));
        // The driver's eye point for the cockpit view, found by this name in Build. On Nova12 it
        // is at (-0.525, 2.43, 4.8).
        BusKit.Child("Cockpit Camera", root, new Vector3(-s.Half + 0.75f, s.Waist + 1.25f, s.Front - 1.2f));
    }

    static void BuildSensors(BusModel s, Transform root, GameObject bus)
    {
        foreach (float sx in new[] { -1f, 1f })
        {
            Trigger("parkTriggerFront", root, new Vector3(sx * (s.Half - 0.3f), 0.6f, s.Front - 0.35f));
            Trigger("parkTrigger", root, new Vector3(sx * (s.Half - 0.3f), 0.6f, s.Rear + 0.35f));
        }
        // Sensors stand 0.12 outside the body, just clear of the bumpers, which stick out 0.10.
        // The rear pair is turned half round to face away from the bus.
        BusKit.Child("SensorFrontLeft", root, new Vector3(-0.8f, 0.6f, s.Front + 0.12f));
        BusKit.Child("SensorFrontRight", root, new Vector3(0.8f, 0.6f, s.Front + 0.12f));
        BusKit.Child("SensorBackLeft", root, new Vector3(-0.8f, 0.6f, s.Rear - 0.12f), new Vector3(0, 180f, 0));
        BusKit.Child("SensorBackRight", root, new Vector3(0.8f, 0.6f, s.Rear - 0.12f), new Vector3(0, 180f, 0));

        // the passengers' seats: a trigger over the cabin, the door outside as child 0, rows of seats
        var seats = BusKit.Child("PassengerSeats", root, new Vector3(0, s.Waist + 0.8f, 0));
        seats.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(s.Width - 0.3f, 1.6f, s.Length - 2.5f); });
        // Must be created before the seats, because the spawn point is expected as child 0. Its y
        // undoes the height of the parent and brings it down to the ground, 1.3 outside the front
        // door.
        BusKit.Child("PassengerSpawn", seats.Transform, new Vector3(s.Half + 1.3f, -s.Waist - 0.8f, s.Doors[0]));
        var list = new List<Transform>();
        // Rounds down to whole rows of four. Stratos13 gives (13.2 - 3.5) / 0.85 = 11.4, so 11
        // rows and 44 seats, the last row at z -4.9.
        int rows = (int)((s.Length - 3.5f) / 0.85f);
        for (int r = 0; r < rows; r++)
            foreach (float x in new[] { -0.85f, -0.4f, 0.4f, 0.85f })
                list.Add(BusKit.Child("Seat" + (list.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), seats.Transform, new Vector3(x, 0, s.Front - 3.0f - r * 0.85f)).Transform);
        seats.AddComponent<PassengerSeats>(p => p.seats = list);
        _ = bus;
    }

    /// <summary>
    /// Adds a half-unit trigger cube. BuildSensors calls it twice for each name, left then right,
    /// so a lookup by name alone cannot tell the two apart.
    /// </summary>
    static void Trigger(string name, Transform root, Vector3 at)
    {
        var go = BusKit.Child(name, root, at);
        go.Layer = BusKit.BusLayer;
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(0.5f, 0.5f, 0.5f); });
    }

    static void BuildExhaust(BusModel s, Transform root)
    {
        var ex = BusKit.Child("Exhaust", root, new Vector3(s.Half - 0.45f, 0.34f, s.Rear + 0.25f), new Vector3(150f, 0, 0));
        // Electric models keep the empty Exhaust child, so the name can still be found, but it
        // emits nothing.
        if (s.Electric) return;
        ex.AddComponent<ParticleSystem>(p =>
        {
            p.ConeAngle = 12f; p.EmissionRate = 10f; p.MaxParticles = 80; p.StartSpeed = new Vector2(0.6f, 1.2f);
            p.StartLifetime = new Vector2(1.0f, 1.8f); p.StartSize = new Vector2(0.18f, 0.32f); p.GravityModifier = -0.03f;
            p.StartColor = new Color(0.42f, 0.43f, 0.45f, 0.35f); p.EndColor = new Color(0.55f, 0.56f, 0.58f, 0f);
            // Smoke is simulated in world space, so puffs stay where they were released as the bus
            // drives on.
            p.SimulationSpace = ParticleSpace.World;
        });
    }

    static void BuildShadow(BusModel s, Transform root)
    {
        var mb = new MeshBuilder();
        // A flat quad 0.2 larger than the bus all round. It is lifted 0.03 to avoid flickering
        // against the road, and shifted 0.45 to the side so that it shows beside the body.
        mb.Quad(new Vector3(-s.Half - 0.2f, 0, -s.Length * 0.5f - 0.2f), new Vector3(-s.Half - 0.2f, 0, s.Length * 0.5f + 0.2f),
                new Vector3(s.Half + 0.2f, 0, s.Length * 0.5f + 0.2f), new Vector3(s.Half + 0.2f, 0, -s.Length * 0.5f - 0.2f), Color.White);
        var shadow = BusKit.MeshChild("Shadow", root, new Vector3(0.45f, 0.03f, 0), mb.Build("BusShadow"),
            new Material("BusShadow") { Color = new Color(0, 0, 0, 0.35f), Mode = RenderMode.Transparent, Unlit = true, UseVertexColors = false });
        shadow.GameObject.AddComponent<ShadowRotConst>();
    }
}

/// <summary>Keeps a 3D text showing the same as another (the front plate copies the rear one).</summary>
public class TextMirror : Behaviour
{
    /// <summary>
    /// Text to copy. While it is null, LateUpdate does nothing.
    /// </summary>
    public TextMesh? source;
    TextMesh? own;
    /// <summary>
    /// Version of the source that was last copied; -1 stands for none yet.
    /// </summary>
    int seen = -1;

    /// <summary>
    /// Expects the TextMesh on the same object, so add that component first, as BuildPlates does.
    /// Without one nothing is copied.
    /// </summary>
    protected override void Awake() => own = GetComponent<TextMesh>();

    protected override void LateUpdate()
    {
        // Comparing version numbers means the text is assigned on a change and not on each frame.
        if (source == null || own == null || source.Version == seen) return;
        seen = source.Version;
        own.Text = source.Text;
    }
}
