/*
 * Turns a BusModel's measurements into the interior seen by the driver, as meshes and components
 * hung under one root object. The layout hangs on one point: Eye comes from the waist height,
 * DashTop from Eye and the windscreen opening from DashTop, so raising the eye also raises the
 * dashboard, the wheel, the arms and the bottom of the glass. Build runs the part builders, then
 * gives HelperCockpit the glass, rain, wipers and dial material. The wheel must exist before the
 * driver, because the hand grips are its children. Lengths are in metres with +z forward, so the
 * cab lies at negative z.
 */
using Overland.Engine.Animation;

namespace Overland;

/// <summary>
/// Builds the interior cockpit of a bus model: the cab seen from the driver's seat, the
/// dashboard with its needles, digital speed and lamps, the steering wheel with the grips of the
/// driver's hands, the driver's arms, the interior wipers, the wet glass and rain of the
/// windscreen, the front door seen from inside and the mirror housings. Its origin is the
/// bus's front face at the centre, on the ground, facing forward.
/// </summary>
public static class CockpitBuilder
{
    public static GameObject Build(BusModel s)
    {
        var root = new GameObject(s.Name + "Cockpit");
        var t = root.Transform;
        float floor = DriverFloor(s);
        var eye = Eye(s);
        var shellMat = BusKit.VertexLit("Cockpit " + s.Name);
        // One instance serves two places: BuildDashboard puts it on the dial ticks and
        // HelperCockpit gets it in cockpitEmissions. A copy in either place would cut the ticks
        // off from the day and night colours. It starts black, the same as colorDay.
        var dialMat = new Material("DashGlow") { EmissionEnabled = true, EmissionColor = Color.Black };
        var paint = new Material("CockpitPaint") { Color = s.Paint };

        BuildCab(s, t, floor, shellMat, paint);
        var hud = BuildDashboard(s, t, eye, floor, shellMat, dialMat);
        // Must come before BuildDriver, which parents the grips to this transform.
        var wheel = BuildSteeringWheel(s, t, eye, shellMat);
        var hands = BuildDriver(s, t, eye, wheel, shellMat);
        var wipers = BuildInteriorWipers(s, t, shellMat);
        var (glass, rain) = BuildWetGlass(s, t);
        BuildInteriorDoor(s, t, root, shellMat, paint);

        // An empty object at the eye, pitched 12 degrees downward; HelperCockpit receives its
        // transform as innerCam.
        var innerCam = BusKit.Child("InnerCam", t, eye, new Vector3(12f, 0, 0));
        var wiperSound = root.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Loop = true; a.Clip = Resources.Load<AudioClip>("Sounds/Vehicle/wiper"); a.Volume = 0.5f; });
        root.AddComponent<HelperCockpit>(h =>
        {
            h.innerCam = innerCam.Transform;
            h.weatherEffect = rain;
            h.wiperEffect = wiperSound;
            h.wipers = wipers;
            h.wiperRotationDirection = new Vector3(0, 0, 1);
            h.wipersOppositeDirection = true;
            // The arms lie along +x at rest and this is the angle for the turn about z. With three
            // or more arms each is shorter, since BuildInteriorWipers divides the width among
            // them, and the limit is 70 degrees instead of 84.
            h.wiperMaxRotation = s.WiperArms >= 3 ? 70f : 84f;
            h.glasses = new[] { glass };
            h.fadeEffect = true;
            h.fadeSpeed = 0.5f;
            h.cockpitEmissions = new[] { new EmissionChange { material = dialMat, colorNight = Color.Hex("#9FF0D8"), colorDay = Color.Black } };
        });
        root.AddComponent<CockpitMarker>();
        _ = hud; _ = hands;
        return root;
    }

    /// <summary>The driver sits lower than the passengers, at the front.</summary>
    public static float DriverFloor(BusModel s) => s.Waist - 0.15f;

    /// <summary>The driver's eye in cockpit space.</summary>
    public static Vector3 Eye(BusModel s) => new(-s.Half + 0.75f, DriverFloor(s) + 1.22f, -1.25f);

    /// <summary>Top of the dashboard: the windscreen opening starts there.</summary>
    static float DashTop(BusModel s) => Eye(s).Y - 0.47f;

    /// <summary>The windscreen opening (y at its bottom and top, how far the top leans back) in cockpit space.</summary>
    static (float bottom, float top, float rake) Screen(BusModel s) => s.Nose switch
    {
        BusNose.Raked => (DashTop(s), s.Height - 0.18f, 0.62f),
        BusNose.Rounded => (DashTop(s), s.Height - 0.45f, 0.3f),
        _ => (DashTop(s), s.DoubleDeck ? s.WindowTop + 0.1f : s.Height - 0.45f, 0f),
    };

    /// <summary>
    /// Builds the shell from boxes given as centre and size. A wall piece between two heights
    /// therefore takes their mean as its centre and their difference as its size, which needs the
    /// upper height to be the larger one.
    /// </summary>
    static void BuildCab(BusModel s, Transform t, float floor, Material shell, Material paint)
    {
        var mb = new MeshBuilder();
        float depth = 3.6f, w = s.Width - 0.1f, hw = w * 0.5f;
        var (sb, st, rake) = Screen(s);
        float roof = s.DoubleDeck ? s.WindowTop + 0.3f : s.Height - 0.12f;
        var wall = BusKit.InteriorLight;
        var dark = BusKit.Interior;
        // floor and a step well by the door
        mb.Box(new Vector3(0, floor - 0.03f, -depth * 0.5f), new Vector3(w, 0.06f, depth), Color.Hex("#30343A"));
        // ceiling
        mb.Box(new Vector3(0, roof, -depth * 0.5f - 0.2f), new Vector3(w, 0.06f, depth), Color.Hex("#D8D6CF"));
        // left wall: below and above the driver's window, and the pillars
        float wb = s.WindowBottom, wt = s.WindowTop;
        // The window is the gap left between this piece, which ends at WindowBottom, and the next,
        // which starts at WindowTop.
        mb.Box(new Vector3(-hw, (floor + wb) * 0.5f, -depth * 0.5f), new Vector3(0.06f, wb - floor, depth), wall);
        mb.Box(new Vector3(-hw, (wt + roof) * 0.5f, -depth * 0.5f), new Vector3(0.06f, roof - wt, depth), wall);
        mb.Box(new Vector3(-hw, (wb + wt) * 0.5f, -2.3f), new Vector3(0.08f, wt - wb, 0.16f), dark);
        // right wall: the door opening at the front
        float d0 = s.Doors[0] - s.Front - 0.6f, d1 = s.Doors[0] - s.Front + 0.6f;
        // Stops at d0, the rear edge of a 1.2 wide door opening, so nothing blocks the doorway.
        // With the door centre 1.0 behind the front, d0 is -1.6 and the wall runs from -3.6 to
        // -1.6: centre -2.6, length 2.0. The door centre has to be less than 3.0 behind the front
        // for the length to stay positive.
        mb.Box(new Vector3(hw, (floor + wb) * 0.5f, (-depth + d0) * 0.5f), new Vector3(0.06f, wb - floor, d0 + depth), wall);
        mb.Box(new Vector3(hw, (wt + roof) * 0.5f, -depth * 0.5f), new Vector3(0.06f, roof - wt, depth), wall);
        mb.Box(new Vector3(hw, (wb + wt) * 0.5f, d0 - 0.05f), new Vector3(0.08f, wt - wb, 0.12f), dark);
        // The front door post reaches down to 0.4, the height at which BuildInteriorDoor sets the
        // foot of the door leaf. The rear post can start at the window's bottom because the wall
        // below carries on from there.
        mb.Box(new Vector3(hw, (0.4f + wt) * 0.5f, d1 + 0.05f), new Vector3(0.08f, wt - 0.4f, 0.12f), dark);
        // steps in the door well
        mb.Box(new Vector3(hw - 0.35f, floor - 0.35f, (d0 + d1) * 0.5f), new Vector3(0.7f, 0.06f, d1 - d0), Color.Hex("#30343A"));
        // the front: under the screen, the header above it, the A-pillars
        mb.Box(new Vector3(0, (floor + sb) * 0.5f, -0.05f - rake * 0.1f), new Vector3(w, sb - floor, 0.1f), dark);
        // The extra 0.06 of height and the 0.02 lift make the header run from 0.01 below the
        // opening's top to 0.05 above the roof height, so it overlaps both the glass edge and the
        // ceiling and leaves no slit.
        mb.Box(new Vector3(0, (st + roof) * 0.5f + 0.02f, -rake - 0.08f), new Vector3(w, roof - st + 0.06f, 0.16f), dark);
        foreach (float sx in new[] { -1f, 1f })
        {
            var bottom = new Vector3(sx * (hw - 0.05f), sb, -0.08f);
            var top = new Vector3(sx * (hw - 0.05f), st, -rake - 0.08f);
            var mid = (bottom + top) * 0.5f;
            // The pillar is an upright box turned from the y axis onto the slope of the glass.
            // With the raked nose's lean of 0.62 and an opening 1.5 high, the slant is about 1.62
            // and the box 1.67 long; with no lean the direction is straight up and nothing turns.
            var dir = Vector3.Normalize(top - bottom);
            mb.At(mid, Rot.FromToRotation(Vec.Up, dir)).Box(Vector3.Zero, new Vector3(0.09f, Vector3.Distance(top, bottom) + 0.05f, 0.08f), dark).Reset();
        }
        // the partition behind the driver and the first row of seats behind the door
        mb.Box(new Vector3(-hw + 0.55f, (floor + roof) * 0.5f, -depth + 0.05f), new Vector3(1.1f, roof - floor, 0.06f), dark);
        mb.Box(new Vector3(0.5f, floor + 0.45f, -depth + 0.2f), new Vector3(1.1f, 0.1f, 0.5f), BusKit.Seat);
        mb.Box(new Vector3(0.5f, floor + 0.95f, -depth + 0.02f), new Vector3(1.1f, 0.9f, 0.1f), BusKit.Seat);
        // the driver's seat
        var seatAt = new Vector3(-s.Half + 0.75f, floor, -1.55f);
        // The seat repeats the eye's x of -s.Half + 0.75 as its own number, so a sideways change
        // to Eye has to be made here too. Its centre is 0.3 behind the eye.
        mb.Box(seatAt + new Vector3(0, 0.45f, 0), new Vector3(0.55f, 0.12f, 0.5f), BusKit.Rubber);
        mb.Box(seatAt + new Vector3(0, 0.95f, -0.28f), new Vector3(0.55f, 0.9f, 0.1f), BusKit.Rubber);
        // mirror housings outside the screen
        foreach (float sx in new[] { -1f, 1f }) BusTemplates.MirrorArm(mb, s, sx, -s.Front);
        BusKit.MeshChild("Cab", t, Vector3.Zero, mb.Build(s.Name + " cab"), shell);
        // the body colour seen round the screen: the outer frame of the nose
        var frame = new MeshBuilder();
        // A mesh of its own because it takes the paint material while the cab takes the shell. It
        // starts at z 0 and reaches 0.04 ahead of the front face, and its top edge stays 0.02
        // below the windscreen opening.
        frame.Box(new Vector3(0, sb - 0.12f, 0.02f), new Vector3(s.Width, 0.2f, 0.04f), Color.White);
        BusKit.MeshChild("NoseFrame", t, Vector3.Zero, frame.Build("NoseFrame"), paint);
    }

    /// <summary>
    /// Builds the dashboard body first, then the instrument cluster on the tilted binnacle, and
    /// last the VehicleHud that is wired to the needles, text and lamps made on the way.
    /// </summary>
    static VehicleHud BuildDashboard(BusModel s, Transform t, Vector3 eye, float floor, Material shell, Material dial)
    {
        var (sb, _, rake) = Screen(s);
        var mb = new MeshBuilder();
        float w = s.Width - 0.2f, dashTop = DashTop(s);
        // a broad dashboard under the screen, and the binnacle in front of the driver
        float dz0 = eye.Z + 0.72f, dz1 = -0.06f - rake * 0.1f;
        // The slab is 0.12 thick and centred 0.06 down, so its upper face is exactly DashTop. For
        // the raked nose it runs from z -0.53 to -0.122, following the leaning screen.
        mb.Box(new Vector3(0, dashTop - 0.06f, (dz0 + dz1) * 0.5f), new Vector3(w, 0.12f, dz1 - dz0), Color.Hex("#2C3036"));
        // Fills the space from the floor to the underside of the slab. DashTop is 0.75 above the
        // floor, so this panel is 0.63 high.
        mb.Box(new Vector3(0, (floor + dashTop) * 0.5f - 0.06f, dz1 - 0.05f), new Vector3(w, dashTop - floor - 0.12f, 0.12f), Color.Hex("#262A2F"));
        var binnacle = new Vector3(eye.X, dashTop + 0.07f, eye.Z + 0.86f);
        mb.At(binnacle, Rot.Euler(35f, 0, 0)).Box(Vector3.Zero, new Vector3(0.95f, 0.34f, 0.16f), Color.Hex("#23262B")).Reset();
        // a side console with switches toward the door
        var console = new Vector3(eye.X + 0.78f, dashTop + 0.02f, eye.Z + 0.72f);
        mb.At(console, Rot.Euler(-30f, 0, 0)).Box(Vector3.Zero, new Vector3(0.5f, 0.2f, 0.36f), Color.Hex("#2C3036")).Reset();
        // Two rows of three switches: i % 3 picks the column and i / 3 the row, so i = 4 is the
        // middle of the second row, at offset (0, 0.01, -0.05). The offsets are in cockpit axes,
        // not in the console's tilted ones, so the second row moves forward as it drops to follow
        // the slope.
        for (int i = 0; i < 6; i++)
            mb.At(console + new Vector3(-0.15f + (i % 3) * 0.15f, 0.07f - (i / 3) * 0.06f, -0.1f + (i / 3) * 0.05f), Rot.Euler(-30f, 0, 0))
              .Box(Vector3.Zero, new Vector3(0.09f, 0.05f, 0.03f), i == 0 ? Color.Hex("#C8202A") : BusKit.MidGrey).Reset();
        BusKit.MeshChild("Dashboard", t, Vector3.Zero, mb.Build(s.Name + " dash"), shell);
        BuildNavigator(t, eye, dashTop, shell);

        // the cluster: a plane tilted toward the driver; its -z faces the eye
        var cluster = BusKit.Child("Cluster", t, binnacle + Rot.Euler(35f, 0, 0).Rotate(new Vector3(0, 0, -0.085f)), new Vector3(35f, 0, 0));
        var faces = new MeshBuilder();
        // The spacing is tight: a large and a small dial have their centres about 0.226 apart,
        // while their bezel radii of 0.142 and 0.082 add up to 0.224.
        Dial(faces, new Vector3(-0.22f, 0, 0), 0.13f);
        Dial(faces, new Vector3(0.22f, 0, 0), 0.13f);
        Dial(faces, new Vector3(0, -0.05f, 0), 0.07f);
        // faces and bezels lit as the cab; the scales glow at night
        BusKit.MeshChild("Dials", cluster.Transform, Vector3.Zero, faces.Build("Dials"), shell, dial);

        var needleMat = BusKit.Lamp("Needle", Color.Hex("#FF5A36"));
        // The limits of 135 and -135 degrees are the first and last tick angles drawn by Dial, so
        // needle and scale have to be changed together. At z -0.012 the needle's back is level
        // with the front of the ticks.
        var speed = Needle("SpeedNeedle", cluster.Transform, new Vector3(-0.22f, 0, -0.012f), 0.11f, needleMat, 140f, new Vector2(135f, -135f));
        var rpm = Needle("RpmNeedle", cluster.Transform, new Vector3(0.22f, 0, -0.012f), 0.11f, needleMat, 2600f, new Vector2(135f, -135f));
        var fuel = Needle("FuelNeedle", cluster.Transform, new Vector3(0, -0.05f, -0.012f), 0.055f, needleMat, 1f, new Vector2(60f, -60f));
        var digital = BusKit.Child("DigitalSpeed", cluster.Transform, new Vector3(0, 0.075f, -0.012f));
        var digitalText = digital.AddComponent<TextMesh>(m => { m.Text = "0 KM"; m.CharacterSize = 0.035f; m.Color = Color.Hex("#7FE0C0"); m.Font = UiTheme.Font; });

        // lamps along the top of the cluster
        string[] icons = { "indicator_left", "indicator_right", "hazard", "light_low", "fuel", "handbrake", "wiper" };
        // Slots follow the order of the icons array, and the VehicleHud fields below pick lamps by
        // index, so a new or moved icon means renumbering those too.
        var lamps = new SpriteRenderer[icons.Length];
        for (int i = 0; i < icons.Length; i++)
        {
            var go = BusKit.Child("Lamp_" + icons[i], cluster.Transform, new Vector3(-0.3f + i * 0.1f, 0.135f, -0.014f));
            var tex = Resources.Load<Texture2D>("Textures/Icons/" + icons[i]);
            // Dividing the texture's width by 0.05 makes an icon 0.05 wide at whatever resolution:
            // 64 pixels give 1280 per unit. When the texture is missing, the lamp still exists
            // with no sprite, so the indexes stay in step.
            lamps[i] = go.AddComponent<SpriteRenderer>(r => { r.Sprite = tex != null ? Sprite.Create(tex) : null; r.PixelsPerUnit = tex != null ? tex.Width / 0.05f : 100f; });
        }
        var dash = BusKit.Child("VehicleHud", t, Vector3.Zero);
        var hud = dash.AddComponent<VehicleHud>(h =>
        {
            h.AnalogSpeedPivot = speed; h.AnalogRpmPivot = rpm; h.AnalogFuelPivot = fuel; h.digitalSpeed = digitalText;
            h.iconSignals = new[] { lamps[0], lamps[1], lamps[2] };
            h.iconLight = lamps[3]; h.iconFuel = lamps[4]; h.iconPark = lamps[5]; h.iconWiper = lamps[6];
        });
        dash.AddComponent<VehicleHudHelper>();
        return hud;
    }

    /// <summary>Where the navigator's screen sits in cockpit space: on top of the binnacle at its right end, clear of the dials.</summary>
    public static Vector3 NavigatorAt(Vector3 eye, float dashTop) => new(eye.X + 0.33f, dashTop + 0.33f, eye.Z + 0.95f);

    /// <summary>The navigator's screen on a short stalk, turned to face the driver's eye.</summary>
    static void BuildNavigator(Transform t, Vector3 eye, float dashTop, Material shell)
    {
        var at = NavigatorAt(eye, dashTop);
        var go = BusKit.Child("Navigator", t, at);
        // Forward points from the eye to the screen, so the -z side, where CockpitNavigator builds
        // its display, looks back at the driver. The offset from the eye is (0.33, -0.14, 0.95).
        go.Transform.LocalRotation = Rot.LookRotation(at - eye);
        // The case and the display share this size. Its 5:3 shape gives the navigator a texture of
        // 320 by 192 at its default resolution.
        var size = new Vector2(0.22f, 0.132f);
        var mb = new MeshBuilder();
        // the case round the display and its stalk down into the dash
        mb.Box(new Vector3(0, 0, 0.018f), new Vector3(size.X + 0.028f, size.Y + 0.028f, 0.036f), BusKit.Rubber);
        mb.Box(new Vector3(0, -size.Y * 0.5f - 0.07f, 0.02f), new Vector3(0.06f, 0.16f, 0.03f), BusKit.DarkTrim);
        mb.Box(new Vector3(0, -size.Y * 0.5f - 0.15f, 0.03f), new Vector3(0.12f, 0.025f, 0.09f), BusKit.DarkTrim);
        BusKit.MeshChild("Case", go.Transform, Vector3.Zero, mb.Build("NavigatorCase"), shell);
        // The size is set in the callback because CockpitNavigator's Awake shapes its texture,
        // canvas and display from it; a later change would not rebuild them.
        go.AddComponent<CockpitNavigator>(n => n.size = size);
    }

    /// <summary>
    /// Adds one dial to a shared mesh. The sub-mesh numbers follow the order of the materials in
    /// the caller: 0 takes the cab's shell, 1 the glowing dial material.
    /// </summary>
    static void Dial(MeshBuilder mb, Vector3 at, float r)
    {
        // a face toward -z with a bezel (sub-mesh 0) and ticks (sub-mesh 1)
        mb.SubMesh(0);
        // The bezel is a wider disc set 0.005 further from the driver, so the dark face drawn next
        // covers its middle and leaves a chrome ring.
        BusKit.CylinderZ(mb, at + new Vector3(0, 0, 0.005f), r + 0.012f, 0.012f, 20, BusKit.Chrome, BusKit.Chrome);
        BusKit.CylinderZ(mb, at, r, 0.012f, 20, Color.Hex("#15171A"), Color.Hex("#15171A"));
        mb.SubMesh(1);
        for (int i = 0; i <= 10; i++)
        {
            // A positive angle turns left from the top as the driver sees it. Tick 0 is at 135
            // degrees, lower left, tick 5 at 0, the top, and tick 10 at -135, lower right.
            float a = 135f - i * 27f;
            var dir = Rot.Euler(0, 0, a).Rotate(new Vector3(0, 1, 0));
            mb.At(at + dir * (r * 0.85f) + new Vector3(0, 0, -0.008f), Rot.Euler(0, 0, a)).Box(Vector3.Zero, new Vector3(0.006f, r * 0.16f, 0.004f), Color.Hex("#E8E8E8")).Reset();
        }
        mb.SubMesh(0);
    }

    /// <summary>
    /// The object's origin is the hub, so turning it about z swings the needle round the dial's
    /// centre.
    /// </summary>
    static AnalogPivot Needle(string name, Transform parent, Vector3 at, float length, Material mat, float max, Vector2 minMax)
    {
        var go = BusKit.Child(name, parent, at);
        var mb = new MeshBuilder();
        // Centred at 0.4 of its length, the needle has a tail of a tenth behind the hub and a tip
        // at nine tenths. The speed needle's tip is at 0.099, just short of the ticks, which begin
        // at about 0.100.
        mb.Box(new Vector3(0, length * 0.4f, 0), new Vector3(0.008f, length, 0.004f), Color.White);
        mb.Box(Vector3.Zero, new Vector3(0.02f, 0.02f, 0.006f), Color.White);
        BusKit.Render(go, mb.Build(name), mat);
        return go.AddComponent<AnalogPivot>(p => { p.maxValue = max; p.minMax = minMax; p.rotateAxis = new Vector3(0, 0, 1); });
    }

    /// <summary>The steering wheel: its local y axis runs down the column, away from the driver.</summary>
    static Transform BuildSteeringWheel(BusModel s, Transform t, Vector3 eye, Material shell)
    {
        var at = new Vector3(eye.X, eye.Y - 0.56f, eye.Z + 0.5f);
        // Turning 145 degrees about x sends local y down and forward along the column. Local -z
        // then points up the wheel's face to the top of the rim, which is why Grip measures its
        // clock angle from -z.
        var wheel = BusKit.Child("SteeringWheel", t, at, new Vector3(145f, 0, 0));
        var mb = new MeshBuilder();
        BusKit.Ring(mb, 0.24f, 0.042f, 18, Color.Hex("#3A3D43"));
        mb.Box(new Vector3(0, 0.02f, 0), new Vector3(0.46f, 0.025f, 0.05f), Color.Hex("#2E3136"));
        mb.Box(new Vector3(0, 0.02f, 0.12f), new Vector3(0.05f, 0.025f, 0.24f), Color.Hex("#2E3136"));
        mb.At(new Vector3(0, 0.03f, 0), null).Cylinder(Vector3.Zero, 0.06f, 0.05f, 10, Color.Hex("#2E3136"), BusKit.Chrome).Reset();
        mb.At(new Vector3(0, 0.3f, 0), null).Cylinder(Vector3.Zero, 0.035f, 0.5f, 8, BusKit.DarkTrim, BusKit.DarkTrim).Reset();
        BusKit.Render(wheel, mb.Build("SteeringWheel"), shell);
        return wheel.Transform;
    }

    /// <summary>A grip on the rim: a clock angle seen by the driver (0 at the top, clockwise), lifted toward the driver.</summary>
    static Transform Grip(string name, Transform wheel, float clock, float lift)
    {
        // The radius repeats the 0.24 passed to BusKit.Ring; a different rim size needs both
        // changed or the hands leave the wheel.
        float r = 0.24f, a = clock * Mathx.Deg2Rad;
        // A clock of -60 gives x -0.208 and z -0.12, the upper left of the rim. The lift is
        // negated because +y runs away from the driver.
        var p = new Vector3(r * MathF.Sin(a), -lift, -r * MathF.Cos(a));
        return BusKit.Child(name, wheel, p, new Vector3(0, clock, 0)).Transform;
    }

    /// <summary>
    /// Places the body relative to the eye and leaves the arms in a neutral pose; FpsIKDriver is
    /// given the wheel, the grips and the elbow hints.
    /// </summary>
    static GameObject BuildDriver(BusModel s, Transform t, Vector3 eye, Transform wheel, Material shell)
    {
        var hands = BusKit.Child("hands", t, Vector3.Zero);
        // torso and lap, below the eye
        var body = new MeshBuilder();
        body.Box(eye + new Vector3(0, -0.55f, -0.12f), new Vector3(0.42f, 0.6f, 0.22f), BusKit.Sleeve);
        body.Box(eye + new Vector3(0, -0.95f, 0.12f), new Vector3(0.38f, 0.16f, 0.5f), Color.Hex("#2B2E38"));
        BusKit.MeshChild("Torso", hands.Transform, Vector3.Zero, body.Build("DriverTorso"), shell);

        // Makes one arm as a chain of shoulder, forearm and hand, each a child of the one before,
        // with its length along local +z. Each joint sits at or just past the end of the previous
        // box, at 0.31 and 0.29, so a longer box needs its child moved as well. The returned order
        // is the one the Animator's arm arrays receive. sx is -1 for left and 1 for right.
        Transform[] Arm(string side, float sx)
        {
            // The upper arm points 50 degrees down and the forearm turns back by 40, so the
            // forearm starts only 10 degrees below level.
            var shoulder = BusKit.Child("UpperArm" + side, hands.Transform, eye + new Vector3(sx * 0.2f, -0.3f, 0.05f), new Vector3(50f, 0, 0));
            var upper = new MeshBuilder();
            upper.Box(new Vector3(0, 0, 0.15f), new Vector3(0.09f, 0.09f, 0.32f), BusKit.Sleeve);
            BusKit.Render(shoulder, upper.Build("UpperArm"), shell);
            var fore = BusKit.Child("ForeArm" + side, shoulder.Transform, new Vector3(0, 0, 0.31f), new Vector3(-40f, 0, 0));
            var fm = new MeshBuilder();
            fm.Box(new Vector3(0, 0, 0.14f), new Vector3(0.075f, 0.075f, 0.29f), BusKit.Sleeve);
            fm.Box(new Vector3(0, 0, 0.285f), new Vector3(0.08f, 0.08f, 0.03f), Color.White);
            BusKit.Render(fore, fm.Build("ForeArm"), shell);
            var hand = BusKit.Child("Hand" + side, fore.Transform, new Vector3(0, 0, 0.29f));
            var hm = new MeshBuilder();
            hm.Box(new Vector3(0, 0, 0.05f), new Vector3(0.08f, 0.04f, 0.1f), BusKit.Skin);
            // The thumb goes on the inner side, so its offset has the opposite sign to the arm's
            // side.
            hm.Box(new Vector3(sx * -0.03f, 0.01f, 0.03f), new Vector3(0.025f, 0.025f, 0.06f), BusKit.Skin);
            BusKit.Render(hand, hm.Build("Hand"), shell);
            return new[] { shoulder.Transform, fore.Transform, hand.Transform };
        }
        var left = Arm("L", -1f);
        var right = Arm("R", 1f);

        var anim = hands.AddComponent<Animator>(a =>
        {
            a.LeftArm = left;
            a.RightArm = right;
            a.AddState("Drive", null);
        });
        // The hints sit 0.35 outside and 0.4 below the shoulders. They belong to the hands object
        // and not to the wheel, so they stay put while the wheel turns.
        var hintL = BusKit.Child("HintLeft", hands.Transform, eye + new Vector3(-0.55f, -0.7f, 0.1f));
        var hintR = BusKit.Child("HintRight", hands.Transform, eye + new Vector3(0.55f, -0.7f, 0.1f));
        hands.AddComponent<FpsIKDriver>(d =>
        {
            d.anim = anim;
            d.steeringWheel = wheel;
            // Grips are children of the wheel and turn with it. The right hand's clock angles
            // mirror the left's, and the second and fourth grips are lifted 0.14 off the rim
            // toward the driver, so an angle changed on one side needs its mirror on the other.
            d.leftIkTarget = Grip("LeftGrip", wheel, -60f, 0f);
            d.rightIkTarget = Grip("RightGrip", wheel, 60f, 0f);
            d.rightIkTarget2 = Grip("RightGrip2", wheel, -80f, 0.14f);
            d.rightIkTarget3 = Grip("RightGrip3", wheel, -130f, 0f);
            d.rightIkTarget4 = Grip("RightGrip4", wheel, 150f, 0.14f);
            d.rightIkTarget5 = Grip("RightGrip5", wheel, -125f, 0f);
            d.leftIkTarget2 = Grip("LeftGrip2", wheel, 80f, 0.14f);
            d.leftIkTarget3 = Grip("LeftGrip3", wheel, 130f, 0f);
            d.leftIkTarget4 = Grip("LeftGrip4", wheel, -150f, 0.14f);
            d.leftIkTarget5 = Grip("LeftGrip5", wheel, 125f, 0f);
            d.hintLeft = hintL.Transform;
            d.hintRight = hintR.Transform;
        });
        return hands;
    }

    static Transform[] BuildInteriorWipers(BusModel s, Transform t, Material shell)
    {
        var group = BusKit.Child("Wipers", t, Vector3.Zero);
        var (sb, _, rake) = Screen(s);
        // Negative angles lean the arms back with the glass. They are fixed for each nose shape
        // and not worked out from the rake, so a new rake in Screen calls for a new slope here.
        float slope = s.Nose switch { BusNose.Raked => -42f, BusNose.Rounded => -35f, _ => 0f };
        // Each arm fills 92 percent of its share of the width. On a 2.5 wide bus with two arms the
        // span is 2.1, each share 1.05 and each arm about 0.97, which keeps neighbours apart at
        // rest.
        float span = s.Width - 0.4f, armLen = span / s.WiperArms * 0.92f;
        var mb = new MeshBuilder();
        // The blade starts at x 0 instead of being centred on it, so the arm turns about its end.
        mb.Box(new Vector3(armLen * 0.5f, 0, 0.01f), new Vector3(armLen, 0.035f, 0.02f), BusKit.Rubber);
        mb.Box(new Vector3(armLen * 0.55f, 0.01f, 0.025f), new Vector3(armLen * 0.8f, 0.02f, 0.012f), BusKit.DarkTrim);
        var arm = mb.Build("InteriorWiper");
        var list = new Transform[s.WiperArms];
        for (int i = 0; i < s.WiperArms; i++)
        {
            // Pivots run from left to right, one share apart. In the same 2.5 wide example they
            // stand at -1.0 and 0.05.
            float x = -span * 0.5f + i * span / s.WiperArms + 0.05f;
            var a = BusKit.Child("Wiper" + i, group.Transform, new Vector3(x, sb + 0.05f, 0.05f - rake * 0.05f), new Vector3(slope, 0, 0));
            BusKit.Render(a, arm, shell);
            list[i] = a.Transform;
        }
        return list;
    }

    /// <summary>
    /// Makes the wet pane, with its top edge moved back by the rake to follow the opening, and the
    /// falling drops. Both go back to Build, which hands them to HelperCockpit.
    /// </summary>
    static (GameObject glass, GameObject rain) BuildWetGlass(BusModel s, Transform t)
    {
        var (sb, st, rake) = Screen(s);
        float hw = s.Half - 0.12f;
        var mb = new MeshBuilder();
        var bl = new Vector3(-hw, sb, 0.02f); var br = new Vector3(hw, sb, 0.02f);
        var tl = new Vector3(-hw, st, 0.02f - rake); var tr = new Vector3(hw, st, 0.02f - rake);
        // seen from inside (looking +z): clockwise from the top-left
        mb.Quad(tl, tr, br, bl, Color.White, Vector2.Zero, new Vector2(3.5f, 1.6f));
        var mat = new Material("WetGlass") { Unlit = true, MainTexture = BusKit.RainDrops(), Mode = RenderMode.Transparent, UseVertexColors = false, DoubleSided = true, RenderQueue = 3000 };
        var glass = BusKit.MeshChild("WetGlass", t, Vector3.Zero, mb.Build("WetGlass"), mat).GameObject;

        // Turned 90 degrees about x so that local +z points down, and placed just above and ahead
        // of the glass's leaning top edge.
        var rain = BusKit.Child("ScreenRain", t, new Vector3(0, st + 0.05f, 0.15f - rake), new Vector3(90f, 0, 0));
        rain.AddComponent<ParticleSystem>(p =>
        {
            p.Shape = ParticleShape.Box; p.BoxSize = new Vector3(s.Width - 0.3f, 0.05f, 0.05f);
            // At 22 drops a second living at most 1.4 seconds, about 31 exist at once, so the cap
            // of 60 is not reached. A higher rate or longer life may need a higher cap.
            p.EmissionRate = 22f; p.MaxParticles = 60; p.StartSpeed = new Vector2(0.6f, 1.2f); p.StartLifetime = new Vector2(0.8f, 1.4f);
            p.StartSize = new Vector2(0.008f, 0.014f); p.VelocityStretch = 0.02f;
            p.StartColor = new Color(0.8f, 0.87f, 0.95f, 0.35f); p.EndColor = new Color(0.8f, 0.87f, 0.95f, 0.05f);
            p.SimulationSpace = ParticleSpace.Local;
        });
        return (glass, rain);
    }

    /// <summary>
    /// Makes the door leaf and the two poses it opens through. DoorAnimation copies a pose's local
    /// position and angles onto the door, so the poses must share the door's parent.
    /// </summary>
    static void BuildInteriorDoor(BusModel s, Transform t, GameObject root, Material shell, Material paint)
    {
        // The leaf stands from 0.4 up to WindowTop, like the front door post in BuildCab, and is
        // 1.05 wide in an opening of 1.2.
        float z = s.Doors[0] - s.Front, h = s.WindowTop - 0.4f, w = 1.05f;
        var mb = new MeshBuilder();
        mb.SubMesh(0);
        mb.Box(new Vector3(0, h * 0.5f, 0), new Vector3(0.05f, h, w), Color.White);
        mb.SubMesh(1);
        // The leaf is 0.05 thick, so its inner face is at -0.025; the glass sits 0.002 inside that
        // to avoid flickering against it.
        BusKit.SideQuad(mb, -0.027f, -w * 0.5f + 0.08f, w * 0.5f - 0.08f, 0.55f, h - 0.08f, BusKit.Glass);
        var door = BusKit.MeshChild("FrontDoor", t, new Vector3(s.Half + 0.03f, 0.4f, z), mb.Build("CockpitDoor"), paint, new Material("CockpitDoorGlass") { Color = new Color(0.55f, 0.7f, 0.8f, 0.35f), Mode = RenderMode.Transparent });
        // The first pose pushes the leaf 0.13 outward and the second slides it 0.98 toward the
        // rear. The order matters: sliding first would drag the door through the side wall.
        var p1 = BusKit.Child("FrontDoorPose1", t, new Vector3(s.Half + 0.16f, 0.4f, z));
        var p2 = BusKit.Child("FrontDoorPose2", t, new Vector3(s.Half + 0.16f, 0.4f, z - 0.98f));
        root.AddComponent<DoorAnimation>(d =>
        {
            // In cockpit mode DoorAnimation's Awake creates no AudioSource and Toggle queues no
            // sound.
            d.isCockpit = true;
            d.doors = new List<DoorAnimation.Door>
            {
                new()
                {
                    // The steps play one after the other, 0.3 and then 0.85 seconds, so opening
                    // takes 1.15 seconds. Closing rewinds the same sequence, so no closing poses
                    // are needed.
                    doorTransform = door.Transform, doorType = DoorAnimation.DoorType.Door,
                    animations = { new() { transform = p1.Transform, time = 0.3f }, new() { transform = p2.Transform, time = 0.85f } },
                },
            };
        });
        _ = shell;
    }
}
