/*
 * Turns a small table of shapes into complete traffic car objects. Register hands Resources one
 * builder for each shape, and a run of Build puts together a new object from body, wheels, lamps
 * and sensors, plus a trailer for the lorry, before it adds the TrafficCar component that takes
 * references to them. Meshes, materials and livery textures sit in static fields, are made on
 * first use and are shared between cars, so a change to one shows wherever it is used. Positions
 * are in metres from a point on the road under the car's middle, with +z ahead and +x to the
 * right. Object names, layers and the order of the two material slots must hold, as the sensors
 * and the livery go by them.
 */
namespace Overland;

/// <summary>
/// The traffic car models, built in code in the road world's low-poly style and registered under
/// "Traffic/Cars/": a saloon, a hatchback, a van, a lorry with its trailer and a coach. Each has its
/// painted panels in a material slot of their own (the livery drawn on every spawn), shared wheel
/// and lamp meshes, and the sensors, lights and colliders a traffic car drives with.
/// </summary>
public static class TrafficCarTemplates
{
    public const string Folder = "Traffic/Cars/";
    /// <summary>
    /// Kept by hand beside Shapes: a name has a template only if a shape carries the same name,
    /// because Register goes through Shapes and not this list.
    /// </summary>
    public static readonly string[] Models = { "Saloon", "Hatchback", "Van", "Lorry", "Coach" };

    /// <summary>A model's proportions and manners: sizes in metres, cruising speeds in km/h.</summary>
    sealed record CarShape(string Name, float Length, float Width, float Height, float KmhMin, float KmhMax, int[] Lanes, float SteerChance, int MaxSteers, float WheelRadius, float[] Axles);

    /// <summary>
    /// Axles are z offsets listed rear first, which sets the order of the wheels in Build. The name
    /// is also a key: Build tests it for "Lorry" and "Coach", and Body picks the mesh by it and
    /// caches under it.
    /// </summary>
    static readonly CarShape[] Shapes =
    {
        new("Saloon", 4.6f, 1.8f, 1.45f, 95, 125, new[] { 1, 2, 3 }, 0.6f, 3, 0.34f, new[] { -1.45f, 1.4f }),
        new("Hatchback", 3.9f, 1.74f, 1.5f, 85, 115, new[] { 1, 2, 3 }, 0.5f, 3, 0.32f, new[] { -1.2f, 1.2f }),
        new("Van", 5.2f, 2.0f, 2.35f, 80, 100, new[] { 1, 2 }, 0.35f, 2, 0.36f, new[] { -1.7f, 1.75f }),
        new("Lorry", 6.2f, 2.5f, 3.2f, 70, 85, new[] { 1 }, 0.1f, 1, 0.5f, new[] { -1.2f, 1.9f }),
        new("Coach", 12f, 2.55f, 3.45f, 85, 100, new[] { 1, 2 }, 0.2f, 1, 0.5f, new[] { -3.6f, 3.9f }),
    };

    /// <summary>km/h as the authored speed a car draws (units per second times six).</summary>
    public static float Authored(float kmh) => kmh / 3.6f * TrafficCar.SpeedDivisor;

    public static void Register()
    {
        // The loop variable is new in each pass, so each stored builder keeps its own shape.
        foreach (var s in Shapes) Resources.RegisterTemplate(Folder + s.Name, () => Build(s));
    }

    // Shared materials and meshes -----------------------------------------------------------------

    static Material? paint, headLamp, tailLamp, brakeLamp, indicator, shadowMat, groundLight;
    /// <summary>
    /// Two wheel meshes serve all models, and the lamp, shadow and pool meshes are unit sized, so
    /// each object gets its measurements from its own scale.
    /// </summary>
    static Mesh? wheelMesh, bigWheelMesh, lampMesh, shadowMesh, poolMesh;
    static Texture2D[]? liveries;

    /// <summary>
    /// Gives back the cached material, or makes one and stores it through the ref when the field is
    /// empty or its material has been destroyed. Read the properties below and not the fields,
    /// which may hold either.
    /// </summary>
    static Material Alive(ref Material? m, Func<Material> make) => m != null && !m.IsDestroyed ? m : m = make();

    /// <summary>
    /// The paint for slot 1 of the bodies. It starts with the first livery, so reading it also
    /// creates the livery textures; the white colour leaves the texture's own colour untinted.
    /// </summary>
    public static Material Paint => Alive(ref paint, () => new Material("CarPaint") { Color = Color.White, MainTexture = Liveries[0] });
    public static Material HeadLamp => Alive(ref headLamp, () => new Material("HeadLamp") { Unlit = true, UseVertexColors = false, Color = Color.Hex("#FFF6D8") });
    public static Material TailLamp => Alive(ref tailLamp, () => new Material("TailLamp") { Unlit = true, UseVertexColors = false, Color = Color.Hex("#B0141C") });
    public static Material BrakeLamp => Alive(ref brakeLamp, () => new Material("BrakeLamp") { Unlit = true, UseVertexColors = false, Color = Color.Hex("#FF2A2A") });
    public static Material Indicator => Alive(ref indicator, () => new Material("Indicator") { Unlit = true, UseVertexColors = false, Color = Color.Hex("#FFA51F") });
    /// <summary>
    /// Black at 0.42 opacity leaves 58% of the road's brightness. The queue is lower than the
    /// headlight pool's 2950, so with queues drawn in rising order the light falls over the shadow.
    /// </summary>
    public static Material ShadowMaterial => Alive(ref shadowMat, () => new Material("CarShadow") { Unlit = true, UseVertexColors = false, Color = new Color(0f, 0f, 0f, 0.42f), Mode = RenderMode.Transparent, RenderQueue = 2900 });
    public static Material GroundLight => Alive(ref groundLight, () => new Material("HeadlightPool") { Unlit = true, UseVertexColors = false, Color = new Color(1f, 0.93f, 0.7f, 0.22f), Mode = RenderMode.Transparent, RenderQueue = 2950 });

    /// <summary>The livery colours, as small textures the painted panels take.</summary>
    public static Texture2D[] Liveries => liveries ??= MakeLiveries();

    /// <summary>
    /// Makes one texture of a single colour per entry. Sizes follow the list and Build passes on
    /// the whole array, so a new colour only needs a new entry here.
    /// </summary>
    static Texture2D[] MakeLiveries()
    {
        string[] hex = { "#C8452F", "#2A9D8F", "#E9C46A", "#F7F6F2", "#264653", "#8D99AE", "#1F3A5F", "#3A3D42", "#7A1E2C", "#D9D4C7" };
        var r = new Texture2D[hex.Length];
        for (int i = 0; i < hex.Length; i++)
        {
            var t = new Texture2D(4, 4) { Name = "Livery" + i, FilterMode = FilterMode.Point, MipMaps = false };
            t.Fill(Color.Hex(hex[i]));
            t.Apply();
            r[i] = t;
        }
        return r;
    }

    /// <summary>
    /// The radius picks one of two cached meshes, and the first request on each side of 0.45 sets
    /// that mesh's size. Lorry, coach and trailer wheels are all 0.5 and take the big one; the
    /// other three models share the small one.
    /// </summary>
    static Mesh Wheel(float radius) => radius > 0.45f
        ? bigWheelMesh ??= WheelMesh(radius, "TrafficWheelBig")
        : wheelMesh ??= WheelMesh(radius, "TrafficWheel");

    static Mesh WheelMesh(float radius, string name)
    {
        // a cylinder along x: the tyre, and the hub a little proud of it
        var mb = new MeshBuilder();
        // A quarter turn about z lays the cylinder's axis along x, the direction of the axle.
        mb.At(Vector3.Zero, Rot.Euler(0, 0, 90));
        mb.Cylinder(Vector3.Zero, radius, 0.26f, 10, Color.Hex("#1E1F22"), Color.Hex("#2B2D31"));
        mb.Cylinder(Vector3.Zero, radius * 0.55f, 0.3f, 8, Color.Hex("#A7ADB5"), Color.Hex("#C9CED4"));
        mb.Reset();
        return mb.Build(name);
    }

    /// <summary>
    /// A cube with sides of 1, so a lamp's local scale is its size in metres. The lamp materials
    /// ignore vertex colours, so the white here doesn't show.
    /// </summary>
    static Mesh Lamp => lampMesh ??= new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("TrafficLamp");

    static Mesh ShadowQuad => shadowMesh ??= Flat("TrafficShadow", 1f, 1f);
    static Mesh Pool => poolMesh ??= Flat("HeadlightPool", 1f, 1f);

    /// <summary>
    /// A level quad centred on its origin. The corners run in the same order as the top face in
    /// Hull, which makes it face upwards.
    /// </summary>
    static Mesh Flat(string name, float w, float l)
    {
        var mb = new MeshBuilder();
        mb.Quad(new Vector3(-w / 2, 0, -l / 2), new Vector3(-w / 2, 0, l / 2), new Vector3(w / 2, 0, l / 2), new Vector3(w / 2, 0, -l / 2), Color.White);
        return mb.Build(name);
    }

    /// <summary>
    /// One body mesh per shape name, shared by the cars of that model. Measurements are read only
    /// when the mesh is first built.
    /// </summary>
    static readonly Dictionary<string, Mesh> bodies = new(StringComparer.Ordinal);

    // Building ------------------------------------------------------------------------------------

    static GameObject Build(CarShape s)
    {
        var root = new GameObject(s.Name);
        // Kinematic, so the car's pose is set by code and not by forces or gravity.
        root.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; b.FreezeRotation = true; b.Drag = 4f; b.Mass = 1200f; });
        var spawn = root.AddComponent<TrafficCarSpawn>(t => t.laneIds = s.Lanes);
        _ = spawn;
        new GameObject("pivot", root.Transform).Transform.LocalPosition = new Vector3(0, s.Height * 0.5f, 0);

        bool lorry = s.Name == "Lorry";
        var body = Body(s, root.Transform);
        // The name and the layer both matter: the front and stop sensors recognise a car by the
        // name "TrafficCar", and the side sensors count colliders on CarLayer.
        var solid = new GameObject("TrafficCar", root.Transform) { Layer = TrafficCar.CarLayer };
        // The box runs from 0.1 above the road to 0.1 below the roof: for the saloon, 1.25 high
        // and centred at 0.725, so from 0.1 to 1.35.
        solid.AddComponent<BoxCollider>(b => { b.Size = new Vector3(s.Width, s.Height - 0.2f, s.Length); b.Center = new Vector3(0, 0.1f + (s.Height - 0.2f) * 0.5f, 0); });

        var axes = new List<Transform>();
        // The wheels are added rear left, rear right, front left, front right. Each hub sits one
        // radius above the road, so that the tyre meets it at y = 0.
        foreach (float z in s.Axles)
            foreach (int side in new[] { -1, 1 })
                axes.Add(WheelAt(root.Transform, new Vector3(side * (s.Width * 0.5f - 0.12f), s.WheelRadius, z), s.WheelRadius));

        var shadow = SceneKit.AddMesh("QuadShadow", ShadowQuad, ShadowMaterial, root.Transform);
        // Just above the road and below the light pool at 0.05, so the flat quads don't share a
        // plane and flicker.
        shadow.Transform.LocalPosition = new Vector3(0.15f, 0.035f, -0.2f);
        shadow.Transform.LocalScale = new Vector3(s.Width + 0.5f, 1f, s.Length + 0.5f);

        // lights: headlamps and their pool on the road, tail, brake and the two indicators
        float front = s.Length * 0.5f, back = -s.Length * 0.5f, lampY = lorry || s.Name == "Coach" ? 0.75f : 0.68f;
        // The sideways distance of a lamp's centre, 0.28 in from the flank: 0.62 for the saloon.
        // LampPair mirrors it to the other side.
        float lx = s.Width * 0.5f - 0.28f;
        var frontLight = LampPair("FrontLight", root.Transform, HeadLamp, new Vector3(lx, lampY, front + 0.02f), new Vector3(0.36f, 0.16f, 0.06f));
        var pool = SceneKit.AddMesh("LightGround", Pool, GroundLight, root.Transform);
        // With a length of 11 and its centre 7 ahead of the bumper, the pool covers the road from
        // 1.5 to 12.5 in front of the car.
        pool.Transform.LocalPosition = new Vector3(0, 0.05f, front + 7f);
        pool.Transform.LocalScale = new Vector3(s.Width + 1.6f, 1f, 11f);
        float tailZ = lorry ? back - 0.02f : back - 0.02f;
        var backLight = LampPair("BackLight", root.Transform, TailLamp, new Vector3(lx, lampY + 0.12f, tailZ), new Vector3(0.34f, 0.14f, 0.06f));
        // Slightly larger than the tail lamp and 0.02 further back, so a lit brake lamp hides the
        // tail lamp behind it.
        var brake = LampPair("BrakeLight", root.Transform, BrakeLamp, new Vector3(lx, lampY + 0.12f, tailZ - 0.02f), new Vector3(0.36f, 0.17f, 0.06f));
        var left = Indicators("SignalLeft", root.Transform, -1, s, lampY);
        var right = Indicators("SignalRight", root.Transform, 1, s, lampY);
        // The template starts with its lights off; TrafficCar gets the references below. The
        // lenses in the body mesh stay visible.
        foreach (var go in new[] { frontLight, pool, backLight, brake, left, right }) go.SetActive(false);

        // the sensors: a front holder at the bumper, side watchers at the flanks
        var holder = new GameObject("FrontSensor", root.Transform) { Layer = TrafficCar.SensorLayer };
        // BuildSensors makes the front box start at this point and reach forward, so moving the
        // holder moves both the front box and the stop box, which hangs from it.
        holder.Transform.LocalPosition = new Vector3(0, 0.6f, front + 0.1f);
        // Left without a size, as BuildSensors finds this collider and gives it frontColliderSize.
        holder.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        var sides = new List<TrafficCar.SideCollider>();
        foreach (var (dir, sx) in new[] { (TrafficCar.Direction.Left, -1), (TrafficCar.Direction.Right, 1) })
        {
            var so = new GameObject(dir == TrafficCar.Direction.Left ? "SideLeft" : "SideRight", root.Transform) { Layer = TrafficCar.SensorLayer };
            // the watch reaches well behind the car: nobody cuts in just before a vehicle coming up that lane
            so.Transform.LocalPosition = new Vector3(sx * (s.Width * 0.5f + 0.5f), 0.7f, -4f);
            so.AddComponent<BoxCollider>(b => b.IsTrigger = true);
            // With the holder 4 behind the car's middle, the box reaches 11 behind the tail and 3
            // ahead of the nose on every model. For the saloon it is 18.6 long, from z = -13.3 to
            // 5.3. BuildSensors shifts it outwards by half its width, so it starts 0.5 from the
            // flank and covers the next 2.6.
            sides.Add(new TrafficCar.SideCollider { direction = dir, collider = so, colliderSize = new Vector3(2.6f, 1f, s.Length + 14f) });
        }

        if (lorry) Trailer(root.Transform, s);

        // Index 1 must stay the painted slot: it matches SubMesh(1) in the body builders and the
        // second material in Body.
        var livery = body.AddComponent<RandomTexture>(r => { r.rend = body.GetComponent<MeshRenderer>(); r.materialIndex = 1; r.array = Liveries; });
        var horn = Resources.Load<AudioClip>("Sounds/Vehicle/car_horn");
        // Comes last because the setup takes the lamps, sensors, wheels and livery made above.
        root.AddComponent<TrafficCar>(c =>
        {
            c.hasJoint = lorry;
            // For the saloon, 95 km/h is about 26.4 m/s, and times six gives about 158; its
            // maximum of 125 km/h gives about 208.
            c.speedMin = Authored(s.KmhMin);
            c.speedMax = Authored(s.KmhMax);
            c.speedLerp = 1.5f;
            c.steerChance = s.SteerChance;
            c.maxSteerCount = s.MaxSteers;
            c.steerDegree = 6f;
            c.nextWaypointPassRadius = 40;
            c.warningSound = horn;
            c.frontLight = frontLight;
            c.lightGround = pool;
            c.backLight = backLight;
            c.brakeLight = brake;
            // Left first, then right, so the index decides the side.
            c.signals = new GameObject?[] { left, right };
            // Must be set: BuildSensors throws when the front holder is null.
            c.frontCollider = holder;
            // The watch grows with the car: 44.6 deep for the saloon, 52 for the coach.
            // BuildSensors makes the stop box a quarter of that, 11.15 and 13, so this number also
            // sets how early a car stops.
            c.frontColliderSize = new Vector3(1.2f, 0.8f, 40f + s.Length);
            c.sideColliders = sides;
            c.axes = axes;
            c.randomTexture = new[] { livery };
        });
        return root;
    }

    static Transform WheelAt(Transform parent, Vector3 at, float radius)
    {
        var w = SceneKit.AddMesh("Wheel", Wheel(radius), RoadMaterials.VertexLit, parent);
        w.Transform.LocalPosition = at;
        return w.Transform;
    }

    /// <summary>
    /// The position is that of the right lamp, and the left one is its mirror image in x. Both hang
    /// from one parent, so a single SetActive switches the pair.
    /// </summary>
    static GameObject LampPair(string name, Transform parent, Material m, Vector3 right, Vector3 size)
    {
        var go = new GameObject(name, parent);
        foreach (int side in new[] { -1, 1 })
        {
            var l = SceneKit.AddMesh("Lamp", Lamp, m, go.Transform);
            l.Transform.LocalPosition = new Vector3(side * right.X, right.Y, right.Z);
            l.Transform.LocalScale = size;
        }
        return go;
    }

    /// <summary>
    /// One lamp at the nose and one at the tail on the same side, under one parent so that they
    /// switch together.
    /// </summary>
    static GameObject Indicators(string name, Transform parent, int side, CarShape s, float y)
    {
        var go = new GameObject(name, parent);
        foreach (float z in new[] { s.Length * 0.5f + 0.03f, -s.Length * 0.5f - 0.03f })
        {
            var l = SceneKit.AddMesh("Lamp", Lamp, Indicator, go.Transform);
            // Half the lamp's 0.16 width is taken off the half width, so its outer edge is flush
            // with the flank.
            l.Transform.LocalPosition = new Vector3(side * (s.Width * 0.5f - 0.08f), y, z);
            l.Transform.LocalScale = new Vector3(0.16f, 0.14f, 0.08f);
        }
        return go;
    }

    /// <summary>The model's body: fixed parts in vertex colours (slot 0), painted panels (slot 1).</summary>
    static GameObject Body(CarShape s, Transform parent)
    {
        if (!bodies.TryGetValue(s.Name, out var mesh))
        {
            var mb = new MeshBuilder();
            switch (s.Name)
            {
                case "Saloon": Saloon(mb, s, 1.0f, 0.55f); break;
                case "Hatchback": Saloon(mb, s, 1.35f, 0.15f); break;
                case "Van": Van(mb, s); break;
                case "Lorry": Cab(mb, s); break;
                // Any name without a case of its own gets the coach body.
                default: Coach(mb, s); break;
            }
            mesh = mb.Build("Traffic" + s.Name);
            bodies[s.Name] = mesh;
        }
        var go = SceneKit.AddMesh("Body", mesh, RoadMaterials.VertexLit, parent);
        // Replaces the single material given to AddMesh. The order must follow the submeshes:
        // vertex colours for 0, paint for 1.
        go.GetComponent<MeshRenderer>()!.SharedMaterials = new[] { RoadMaterials.VertexLit, Paint };
        return go;
    }

    static readonly Color Glass = Color.Hex("#2C3A47"), Trim = Color.Hex("#2B2D31"), Chrome = Color.Hex("#B8BEC6"), Lens = Color.Hex("#E8E6DA"), Under = Color.Hex("#1B1C1F");

    /// <summary>
    /// A box with a narrower, shorter top: the cabins and bonnets. Corners run from the bottom
    /// (z0..z1, half width wb) to the top (t0..t1, half width wt).
    /// </summary>
    static void Hull(MeshBuilder mb, float y0, float y1, float z0, float z1, float t0, float t1, float wb, float wt, Color top, Color sides)
    {
        // B and T give a bottom and a top corner from signs: x is -1 for left and 1 for right, z
        // is -1 for the rear and 1 for the front.
        Vector3 B(int x, int z) => new(x * wb, y0, z < 0 ? z0 : z1);
        Vector3 T(int x, int z) => new(x * wt, y1, z < 0 ? t0 : t1);
        // The six faces are top, bottom, rear, front, left and right. Each lists its corners
        // clockwise as seen from outside; reversing one would turn that face inwards.
        mb.Quad(T(-1, -1), T(-1, 1), T(1, 1), T(1, -1), top);
        mb.Quad(B(-1, 1), B(-1, -1), B(1, -1), B(1, 1), sides);
        mb.Quad(T(-1, -1), T(1, -1), B(1, -1), B(-1, -1), sides);
        mb.Quad(T(1, 1), T(-1, 1), B(-1, 1), B(1, 1), sides);
        mb.Quad(T(-1, 1), T(-1, -1), B(-1, -1), B(-1, 1), sides);
        mb.Quad(T(1, -1), T(1, 1), B(1, 1), B(1, -1), sides);
    }

    /// <summary>
    /// A larger cabinFrontGain moves the foot of the windscreen back, and a larger bootLength moves
    /// the rear window forward. With the saloon's 1.0 and 0.55 the cabin's base runs from z = -1.4
    /// to 0.85.
    /// </summary>
    static void Saloon(MeshBuilder mb, CarShape s, float cabinFrontGain, float bootLength)
    {
        float hl = s.Length * 0.5f, hw = s.Width * 0.5f;
        // Parts go to the submesh chosen last, so whatever comes before SubMesh(1) keeps its fixed
        // colour and whatever follows takes the livery.
        mb.SubMesh(0);
        mb.Box(new Vector3(0, 0.3f, 0), new Vector3(s.Width - 0.1f, 0.24f, s.Length - 0.3f), Under);
        mb.Box(new Vector3(0, 0.42f, hl - 0.08f), new Vector3(s.Width, 0.22f, 0.2f), Trim);
        mb.Box(new Vector3(0, 0.42f, -hl + 0.08f), new Vector3(s.Width, 0.22f, 0.2f), Trim);
        mb.Box(new Vector3(0, 0.62f, hl - 0.01f), new Vector3(0.7f, 0.14f, 0.04f), Chrome);
        // The lit headlamp from Build sits at the same x and height, slightly further forward, and
        // so covers this lens when it is on.
        mb.Box(new Vector3(hw - 0.28f, 0.68f, hl - 0.005f), new Vector3(0.38f, 0.16f, 0.02f), Lens);
        mb.Box(new Vector3(-hw + 0.28f, 0.68f, hl - 0.005f), new Vector3(0.38f, 0.16f, 0.02f), Lens);
        // glasshouse: a sloped hull of glass with the painted roof above it
        float cz0 = -hl + bootLength + 0.35f, cz1 = hl - 1.45f * cabinFrontGain;
        // The top is 0.45 shorter at the rear and 0.6 at the front, which slopes the windows: for
        // the saloon it runs from -0.95 to 0.25.
        Hull(mb, 0.98f, s.Height - 0.06f, cz0, cz1, cz0 + 0.45f, cz1 - 0.6f, hw - 0.06f, hw - 0.2f, Glass, Glass);
        mb.SubMesh(1);
        // The painted lower body ends at 0.98, where the glass starts; change both heights
        // together or a gap or overlap appears.
        Hull(mb, 0.36f, 0.98f, -hl + 0.05f, hl - 0.05f, -hl + 0.15f, hl - 0.2f, hw, hw - 0.03f, Color.White, Color.White);
        mb.Box(new Vector3(0, s.Height - 0.04f, (cz0 + 0.45f + cz1 - 0.6f) * 0.5f), new Vector3(s.Width - 0.42f, 0.06f, cz1 - 0.6f - cz0 - 0.45f - 0.1f), Color.White);
        // door pillars of paint between the windows
        mb.Box(new Vector3(0, (0.98f + s.Height) * 0.5f, (cz0 + cz1) * 0.5f), new Vector3(s.Width - 0.18f, s.Height - 1.0f, 0.1f), Color.White);
    }

    static void Van(MeshBuilder mb, CarShape s)
    {
        float hl = s.Length * 0.5f, hw = s.Width * 0.5f;
        mb.SubMesh(0);
        mb.Box(new Vector3(0, 0.32f, 0), new Vector3(s.Width - 0.1f, 0.26f, s.Length - 0.3f), Under);
        mb.Box(new Vector3(0, 0.45f, hl - 0.06f), new Vector3(s.Width, 0.26f, 0.16f), Trim);
        mb.Box(new Vector3(0, 0.45f, -hl + 0.06f), new Vector3(s.Width, 0.26f, 0.16f), Trim);
        mb.Box(new Vector3(hw - 0.28f, 0.72f, hl - 0.02f), new Vector3(0.38f, 0.18f, 0.03f), Lens);
        mb.Box(new Vector3(-hw + 0.28f, 0.72f, hl - 0.02f), new Vector3(0.38f, 0.18f, 0.03f), Lens);
        Hull(mb, 1.15f, 1.95f, hl - 1.3f, hl - 0.35f, hl - 1.1f, hl - 0.95f, hw + 0.01f, hw - 0.05f, Glass, Glass);
        // The pane's outer face lies 0.015 outside the flank, so the painted side doesn't cover
        // it.
        mb.Box(new Vector3(hw + 0.005f, 1.55f, hl - 1.75f), new Vector3(0.02f, 0.6f, 0.9f), Glass);
        mb.Box(new Vector3(-hw - 0.005f, 1.55f, hl - 1.75f), new Vector3(0.02f, 0.6f, 0.9f), Glass);
        mb.SubMesh(1);
        // The load box stops 1.0 short of the nose, at z = 1.6, and the bonnet and windscreen
        // hulls start inside it, which hides their rear faces.
        mb.Box(new Vector3(0, 1.3f, -0.45f), new Vector3(s.Width, 1.95f, s.Length - 1.1f), Color.White);
        Hull(mb, 0.36f, 1.15f, hl - 1.6f, hl - 0.05f, hl - 1.6f, hl - 0.5f, hw, hw - 0.04f, Color.White, Color.White);
        mb.Box(new Vector3(0, s.Height - 0.1f, hl - 1.25f), new Vector3(s.Width - 0.1f, 0.2f, 0.6f), Color.White);
    }

    static void Cab(MeshBuilder mb, CarShape s)
    {
        float hl = s.Length * 0.5f, hw = s.Width * 0.5f;
        mb.SubMesh(0);
        // the chassis runs back under the trailer's nose, with the fifth wheel on it
        mb.Box(new Vector3(0, 0.62f, -0.4f), new Vector3(1.1f, 0.3f, s.Length - 0.4f), Under);
        // Centred 1.0 ahead of the cab's rear end, the same z as hitchZ in Trailer, so the two
        // must move together. Its top at 0.88 stays just under the trailer's floor at 0.9.
        mb.Box(new Vector3(0, 0.82f, -hl + 1.0f), new Vector3(1.2f, 0.12f, 1.2f), Trim);
        mb.Box(new Vector3(0, 0.55f, hl - 0.1f), new Vector3(s.Width, 0.35f, 0.22f), Trim);
        mb.Box(new Vector3(0, 1.25f, hl + 0.005f), new Vector3(1.4f, 0.5f, 0.02f), Chrome);
        mb.Box(new Vector3(hw - 0.3f, 0.75f, hl - 0.005f), new Vector3(0.4f, 0.18f, 0.02f), Lens);
        mb.Box(new Vector3(-hw + 0.3f, 0.75f, hl - 0.005f), new Vector3(0.4f, 0.18f, 0.02f), Lens);
        mb.Box(new Vector3(0, 2.25f, hl + 0.01f), new Vector3(s.Width - 0.2f, 0.75f, 0.02f), Glass);
        mb.Box(new Vector3(hw + 0.005f, 2.2f, hl - 0.6f), new Vector3(0.02f, 0.6f, 0.7f), Glass);
        mb.Box(new Vector3(-hw - 0.005f, 2.2f, hl - 0.6f), new Vector3(0.02f, 0.6f, 0.7f), Glass);
        mb.SubMesh(1);
        mb.Box(new Vector3(0, 1.85f, hl - 1.05f), new Vector3(s.Width, 2.5f, 2.1f), Color.White);
        mb.Box(new Vector3(0, s.Height - 0.1f, hl - 1.25f), new Vector3(s.Width - 0.3f, 0.25f, 1.6f), Color.White);
    }

    static void Coach(MeshBuilder mb, CarShape s)
    {
        float hl = s.Length * 0.5f, hw = s.Width * 0.5f;
        var white = Color.Hex("#F2F1EC");
        mb.SubMesh(0);
        // The coach's walls are a fixed white in slot 0; only the band and the roof line below
        // change with the livery.
        mb.Box(new Vector3(0, 1.85f, 0), new Vector3(s.Width, 2.9f, s.Length), white, white, Under);
        mb.Box(new Vector3(0, 2.45f, 0.4f), new Vector3(s.Width + 0.02f, 1.0f, s.Length - 2.4f), Glass);
        mb.Box(new Vector3(0, 2.1f, hl + 0.01f), new Vector3(s.Width - 0.2f, 1.7f, 0.02f), Glass);
        mb.Box(new Vector3(0, 2.5f, -hl - 0.01f), new Vector3(s.Width - 0.4f, 0.8f, 0.02f), Glass);
        mb.Box(new Vector3(0, 0.6f, hl - 0.05f), new Vector3(s.Width, 0.3f, 0.14f), Trim);
        mb.Box(new Vector3(hw - 0.3f, 0.75f, hl + 0.01f), new Vector3(0.4f, 0.18f, 0.02f), Lens);
        mb.Box(new Vector3(-hw + 0.3f, 0.75f, hl + 0.01f), new Vector3(0.4f, 0.18f, 0.02f), Lens);
        mb.SubMesh(1);
        // the livery band under the windows and the roof line
        mb.Box(new Vector3(0, 1.45f, 0), new Vector3(s.Width + 0.03f, 0.5f, s.Length + 0.02f), Color.White);
        mb.Box(new Vector3(0, s.Height - 0.08f, 0), new Vector3(s.Width - 0.3f, 0.16f, s.Length - 1.0f), Color.White);
    }

    /// <summary>The lorry's trailer: a body of its own on the hitch, with its collider and wheels.</summary>
    static void Trailer(Transform root, CarShape s)
    {
        const float length = 12.5f, width = 2.5f;
        // For the 6.2 long lorry this is z = -2.1, over the fifth wheel.
        float hitchZ = -s.Length * 0.5f + 1.0f;
        var point = new GameObject("ContainerPoint", root);
        point.Transform.LocalPosition = new Vector3(0, 0, hitchZ);
        // A child of the hitch point with no offset, so the trailer's own origin is the hitch and
        // turning it swings the body about that point.
        var trailer = new GameObject("Container", point.Transform);
        var mb = new MeshBuilder();
        // The body reaches 1.2 ahead of the hitch and 11.3 behind it. Its nose is then at z = -0.9
        // on the lorry, 1.9 behind the cab's painted rear wall, which leaves room to swing.
        float z0 = 1.2f - length, z1 = 1.2f;
        mb.Box(new Vector3(0, 2.35f, (z0 + z1) * 0.5f), new Vector3(width, 2.9f, length), Color.Hex("#E7E4DC"), Color.Hex("#D6D2C6"), Under);
        mb.Box(new Vector3(0, 0.75f, (z0 + z1) * 0.5f - 1f), new Vector3(1.2f, 0.3f, length - 3f), Under);
        mb.Box(new Vector3(0, 1.3f, z0 + 0.5f), new Vector3(width + 0.02f, 0.3f, 0.8f), Trim);
        // Six ribs, 2 apart, from z = -10.3 to -0.3, lying on the roof at 3.8.
        for (int i = 0; i < 6; i++) mb.Box(new Vector3(0, 3.81f, z0 + 1 + i * 2), new Vector3(width - 0.1f, 0.02f, 0.08f), Color.Hex("#C4C0B4"));
        SceneKit.AddMesh("TrailerBody", trailerMesh ??= mb.Build("TrafficTrailer"), RoadMaterials.VertexLit, trailer.Transform);
        // These wheels aren't added to the axes list that TrafficCar receives, which holds the
        // cab's four.
        foreach (float z in new[] { z0 + 1.2f, z0 + 2.5f })
            foreach (int side in new[] { -1, 1 })
                WheelAt(trailer.Transform, new Vector3(side * (width * 0.5f - 0.15f), 0.5f, z), 0.5f);
        // Not among the lamps that Build switches off, so the trailer's tail lamps start lit.
        var tail = LampPair("TrailerTail", trailer.Transform, TailLamp, new Vector3(width * 0.5f - 0.3f, 1.1f, z0 - 0.02f), new Vector3(0.3f, 0.14f, 0.05f));
        _ = tail;
        new GameObject("Tow", trailer.Transform).Transform.LocalPosition = new Vector3(0, 0, z0 + 1.8f);
        // The front and stop sensors know a trailer by this name. TrafficCar.Of finds its car
        // through the parents, or through a TrafficTrailer once it is outside the car's hierarchy.
        var col = new GameObject("TrafficContainer", trailer.Transform) { Layer = TrafficCar.CarLayer };
        col.AddComponent<BoxCollider>(b => { b.Size = new Vector3(width, 3.0f, length); b.Center = new Vector3(0, 2.2f, (z0 + z1) * 0.5f); });
        var shadow = SceneKit.AddMesh("TrailerShadow", ShadowQuad, ShadowMaterial, trailer.Transform);
        // At 0.03 it lies 0.005 below the cab's shadow, so the two don't share a plane where they
        // overlap.
        shadow.Transform.LocalPosition = new Vector3(0.15f, 0.03f, (z0 + z1) * 0.5f - 0.2f);
        shadow.Transform.LocalScale = new Vector3(width + 0.5f, 1f, length + 0.4f);
    }

    static Mesh? trailerMesh;
}
