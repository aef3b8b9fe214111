/*
 * Builds scenery meshes in code and attaches the behaviours that move or scatter them. Register
 * files one builder per forecourt prop under a resource path; Forecourt later loads those same
 * paths, so Register has to run first. Forecourt only prepares a RandomSpawner with child spots
 * and templates, and the spawner's own Awake places the props. Rotor and WaterSurface return
 * finished objects that Rotator and Water then animate. The rotor mesh, water material and ripple
 * texture are held in static fields and shared by later calls.
 */
namespace Overland;

/// <summary>
/// The moving and varying scenery put on road pieces and terminals: turning wind-turbine rotors,
/// scrolling water, and forecourt props drawn at random from a few templates at each terminal.
/// </summary>
public static class PropKit
{
    public const string Folder = "Props/";
    /// <summary>
    /// Each name is both the end of a resource path and a case in Prop. "Vending" has no case of
    /// its own and takes the default shape, as would any name added here without one.
    /// </summary>
    public static readonly string[] ForecourtProps = { "Kiosk", "Planter", "Bench", "Bins", "Vending" };

    static Mesh? rotor;
    static Material? waterMaterial;
    static Texture2D? ripples;

    public static void Register()
    {
        // The loop variable is new on each pass, so each lambda keeps its own name for when the
        // template is built.
        foreach (var name in ForecourtProps) Resources.RegisterTemplate(Folder + name, () => Prop(name));
    }

    static GameObject Prop(string name)
    {
        var go = new GameObject(name);
        var mb = new MeshBuilder();
        switch (name)
        {
            case "Kiosk":
                // Boxes are given by centre and size: 2.6 high centred at 1.3 stands on y = 0, and
                // the roof below starts exactly at 2.6.
                mb.Box(new Vector3(0, 1.3f, 0), new Vector3(2.6f, 2.6f, 2f), RoadPalette.WallWarm);
                mb.Box(new Vector3(0, 2.75f, 0), new Vector3(3.2f, 0.3f, 2.6f), RoadPalette.Red);
                mb.Box(new Vector3(0, 1.5f, -1.02f), new Vector3(1.8f, 1f, 0.05f), RoadPalette.GlassDark);
                break;
            case "Planter":
                mb.Box(new Vector3(0, 0.4f, 0), new Vector3(1.6f, 0.8f, 1.6f), RoadPalette.ConcreteDark);
                mb.Cylinder(new Vector3(0, 1.4f, 0), 0.12f, 1.4f, 5, RoadPalette.Trunk);
                mb.Box(new Vector3(0, 2.6f, 0), new Vector3(1.7f, 1.5f, 1.7f), RoadPalette.Leaf);
                break;
            case "Bench":
                mb.Box(new Vector3(0, 0.45f, 0), new Vector3(2.2f, 0.1f, 0.6f), RoadPalette.Trunk);
                mb.Box(new Vector3(0, 0.8f, 0.28f), new Vector3(2.2f, 0.5f, 0.08f), RoadPalette.Trunk);
                mb.Box(new Vector3(-0.9f, 0.22f, 0), new Vector3(0.1f, 0.45f, 0.5f), RoadPalette.SteelDark);
                mb.Box(new Vector3(0.9f, 0.22f, 0), new Vector3(0.1f, 0.45f, 0.5f), RoadPalette.SteelDark);
                break;
            case "Bins":
                mb.Cylinder(new Vector3(-0.4f, 0.5f, 0), 0.35f, 1f, 8, RoadPalette.SignGreen);
                mb.Cylinder(new Vector3(0.4f, 0.5f, 0), 0.35f, 1f, 8, RoadPalette.SignBlue);
                break;
            default:
                mb.Box(new Vector3(0, 1f, 0), new Vector3(1f, 2f, 0.8f), RoadPalette.Orange);
                mb.Box(new Vector3(0, 1.3f, -0.41f), new Vector3(0.7f, 0.8f, 0.03f), RoadPalette.GlassDark);
                break;
        }
        SceneKit.AddMesh("Mesh", mb.Build("Prop" + name), RoadMaterials.VertexLit, go.Transform);
        // One collider size serves every prop, spanning y 0 to 2 whatever the mesh measures.
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2f, 2f, 1.6f); c.Center = new Vector3(0, 1f, 0); });
        return go;
    }

    /// <summary>A row of forecourt spots, each taking a random prop; a prop repeats only when all have stood.</summary>
    public static RandomSpawner Forecourt(SegmentBuilder b, Vector3 from, Vector3 step, int count)
    {
        var root = b.Anchor("ForecourtProps", from);
        // The spots must be children of the root, because the spawner falls back to its active
        // children when spawnPoints is empty. Spot 0 sits on the root itself; with a step of (4,
        // 0, 0), spot 2 is at (8, 0, 0).
        for (int i = 0; i < count; i++) b.Anchor("Spot" + i, step * i, 180f, root.Transform);
        var spawner = root.AddComponent<RandomSpawner>();
        foreach (var name in ForecourtProps)
        {
            // Awake places nothing if the list holds no usable template, so the list must be
            // filled before it runs.
            var t = Resources.Load<GameObject>(Folder + name);
            if (t != null) spawner.list.Add(t);
        }
        return spawner;
    }

    /// <summary>A wind turbine's three blades on their own object, turning about the hub.</summary>
    public static GameObject Rotor(SegmentBuilder b, Vector3 hub, float degreesPerSecond)
    {
        if (rotor == null)
        {
            // Each blade is centred 9 out and 18 long, so it reaches from the hub to 18, at 0, 120
            // and 240 degrees.
            var mb = new MeshBuilder();
            // built in the object's x-z plane: the object's up is the hub's axis
            for (int k = 0; k < 3; k++)
                mb.At(Vector3.Zero, Rot.Euler(0, k * 120f, 0)).Box(new Vector3(0, 0, 9f), new Vector3(1.1f, 0.25f, 18f), RoadPalette.White).Reset();
            rotor = mb.Build("TurbineRotor");
        }
        var go = new GameObject("Rotor", b.M);
        go.Transform.LocalPosition = hub;
        // Tips the object's up axis to horizontal, so the blades stand upright and Rotator's turn
        // about that axis spins them round the hub.
        go.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = rotor; r.SharedMaterial = RoadMaterials.VertexLit; });
        go.AddComponent<Rotator>(r => r.rotationSpeed = degreesPerSecond);
        return go;
    }

    /// <summary>A water surface over a flat: two layers of drifting ripples.</summary>
    public static Water WaterSurface(SegmentBuilder b, float x0, float x1, float z0, float z1, float y)
    {
        var mb = new MeshBuilder();
        mb.Plane(Vector3.Zero, x1 - x0, z1 - z0, 1, 1, Color.White);
        var mesh = mb.Build("WaterSurface");
        var bottom = new GameObject("Water", b.M);
        // The plane is built around its own origin, so the object goes to the middle of the
        // rectangle: x0 = 10 and x1 = 50 give a width of 40 centred at 30.
        bottom.Transform.LocalPosition = new Vector3((x0 + x1) * 0.5f, y + 0.05f, (z0 + z1) * 0.5f);
        bottom.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = WaterMaterial; });
        // Water takes child 0 as its top layer, so this must stay the first child. The small
        // height gap keeps the two layers from lying in one plane.
        var top = new GameObject("Top", bottom.Transform);
        top.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        top.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = WaterMaterial; });
        // One tile per 30 units of z, but at least one. The x tiling is scaled by the side ratio
        // to keep tiles square: 120 by 60 gives tiling (4, 2). z1 must be greater than z0, as that
        // ratio divides by their difference.
        float tiles = MathF.Max(1f, (z1 - z0) / 30f);
        return bottom.AddComponent<Water>(w =>
        {
            w.colorTopLayer = new Color(0.75f, 0.88f, 1f, 0.35f);
            w.colortBottomLayer = new Color(0.45f, 0.66f, 0.85f, 0.55f);
            w.tilingTop = new Vector2(tiles * (x1 - x0) / (z1 - z0), tiles);
            // Coarser tiling makes the lower ripples 1.25 times as large, so the two patterns
            // don't coincide.
            w.tilingBottom = w.tilingTop * 0.8f;
        });
    }

    static Material WaterMaterial
    {
        get
        {
            // A static reference can outlive the engine object behind it, so a destroyed material
            // or texture is built anew.
            if (waterMaterial != null && !waterMaterial.IsDestroyed) return waterMaterial;
            if (ripples == null || ripples.IsDestroyed)
            {
                const int n = 64;
                ripples = new Texture2D(n, n) { Name = "Ripples", WrapMode = WrapMode.Repeat };
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        // Two whole waves across x, bent by one whole wave along y, so opposite
                        // edges meet when the texture repeats and Water can wrap its offset at 1
                        // without a jump.
                        float v = MathF.Sin(x / (float)n * MathF.PI * 4f + MathF.Sin(y / (float)n * MathF.PI * 2f) * 1.5f) * 0.5f + 0.5f;
                        // The sixth power leaves only narrow bright crests: v = 0.5 gives an alpha
                        // of about 0.16, v = 1 gives 1.
                        float a = MathF.Pow(v, 6f);
                        ripples.SetPixel(x, y, new Color(1f, 1f, 1f, 0.15f + 0.85f * a));
                    }
                ripples.Apply();
            }
            return waterMaterial = new Material("Water")
            {
                Mode = RenderMode.Transparent, UseVertexColors = false, MainTexture = ripples, RenderQueue = 2400,
            };
        }
    }
}
