namespace Overland;

/// <summary>
/// The company's building at each level, low-poly and built in code in the world's style: a small
/// office by a bus stop at level 1, then a two-storey office with a garage, a depot, a terminal,
/// a regional office, a headquarters on a podium, a high-rise and at level 8 a glass tower with a
/// spire. Each model stands on its plot centred on its origin with its front toward -z; its
/// <see cref="CompanyModel"/> tells the stage how big it is and carries the boards that show the
/// company's logo.
/// </summary>
public static class CompanyModels
{
    /// <summary>How many levels have a model (levels 1 to this).</summary>
    public const int Count = 8;

    static readonly Color Plot = Color.Hex("#B9B4A8"), PlotEdge = Color.Hex("#9C978C"), Apron = Color.Hex("#55595F");
    static readonly Color Wall = Color.Hex("#E8E1D0"), WallWarm = Color.Hex("#D9C6A5"), WallGrey = Color.Hex("#B8BCC2"), Brick = Color.Hex("#B7704F");
    static readonly Color Glass = Color.Hex("#8FB3CC"), GlassDark = Color.Hex("#5E7F99"), GlassBlue = Color.Hex("#6F9FC4");
    static readonly Color Steel = Color.Hex("#A3AAB1"), SteelDark = Color.Hex("#6F767E"), RoofGrey = Color.Hex("#6B6F76");
    static readonly Color Door = Color.Hex("#2B3A4A"), Shutter = Color.Hex("#9AA5B1"), Marking = Color.Hex("#EEEDE6");
    static readonly Color Trunk = Color.Hex("#7A5230"), Leaf = Color.Hex("#4F7F3A"), LeafLight = Color.Hex("#6A9A45");
    static readonly Color Teal = UiTheme.Teal, Yellow = UiTheme.Yellow, Red = UiTheme.Red, Orange = UiTheme.Orange, Blue = UiTheme.DeepBlue;

    /// <summary>
    /// The model of a level as an object under <paramref name="parent"/> on <paramref name="layer"/>,
    /// or null for a level without one.
    /// </summary>
    public static GameObject? Build(int level, Transform? parent, int layer)
    {
        if (level < 1 || level > Count) return null;
        var m = new Model();
        switch (level)
        {
            case 1: Office(m); break;
            case 2: OfficeAndGarage(m); break;
            case 3: Depot(m); break;
            case 4: Terminal(m); break;
            case 5: Regional(m); break;
            case 6: Headquarters(m); break;
            case 7: HighRise(m); break;
            default: Tower(m); break;
        }
        var name = "Company" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var go = new GameObject(name, parent) { Layer = layer };
        var mesh = m.mb.Build(name);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = SceneKit.VertexLit; });
        var boards = new MeshRenderer[m.logos.Count];
        for (int i = 0; i < boards.Length; i++) boards[i] = LogoBoard(go.Transform, m.logos[i], layer, i);
        go.AddComponent<CompanyModel>(c =>
        {
            c.level = level;
            c.height = m.height;
            c.radius = m.radius;
            c.logoBoards = boards;
        });
        return go;
    }

    /// <summary>A square that shows the logo, facing -z (its material is set when the logo is known).</summary>
    static MeshRenderer LogoBoard(Transform parent, (Vector3 center, float size) logo, int layer, int index)
    {
        var mb = new MeshBuilder();
        float h = logo.size * 0.5f;
        mb.Quad(new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0), new Vector3(-h, -h, 0), Color.White);
        var go = new GameObject("Logo" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), parent) { Layer = layer };
        go.Transform.LocalPosition = logo.center;
        var r = go.AddComponent<MeshRenderer>(x => { x.Mesh = mb.Build("CompanyLogoBoard"); x.SharedMaterial = SceneKit.VertexLit; });
        r.Enabled = false;
        return r;
    }

    /// <summary>What one model is made of while it is built.</summary>
    sealed class Model
    {
        public readonly MeshBuilder mb = new();
        public readonly List<(Vector3 center, float size)> logos = new();
        public float height, radius;

        /// <summary>The plot: a paved square with a kerb, and its size for the stage.</summary>
        public void Plot(float w, float d)
        {
            mb.Box(new Vector3(0, 0.1f, 0), new Vector3(w, 0.2f, d), CompanyModels.Plot, PlotEdge, PlotEdge);
            mb.Box(new Vector3(0, 0.12f, -d * 0.5f + 0.2f), new Vector3(w, 0.24f, 0.4f), PlotEdge);
            radius = MathF.Sqrt(w * w + d * d) * 0.5f;
        }

        public void Top(float h) => height = MathF.Max(height, h);

        /// <summary>A board on a front face (at z, facing -z) that will show the logo, on a white backing.</summary>
        public void Logo(Vector3 center, float size)
        {
            mb.Box(center + new Vector3(0, 0, 0.08f), new Vector3(size * 1.16f, size * 1.16f, 0.12f), UiTheme.OffWhite);
            logos.Add((center + new Vector3(0, 0, -0.03f), size));
        }

        /// <summary>
        /// A block of floors on the ground: walls, window bands on all four sides, a parapet on the
        /// roof. Its front face is at center.z - d/2.
        /// </summary>
        public void Block(Vector3 foot, float w, float d, float h, Color wall, Color glass, float floor = 3.4f, float inset = 0f)
        {
            mb.Box(foot + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall, wall, wall);
            mb.Box(foot + new Vector3(0, h + 0.3f, 0), new Vector3(w + 0.3f, 0.6f, d + 0.3f), PlotEdge);
            for (float y = floor * 0.55f + inset; y < h - 0.8f; y += floor)
            {
                float wh = floor * 0.46f;
                mb.Box(foot + new Vector3(0, y, -d * 0.5f - 0.04f), new Vector3(w * 0.84f, wh, 0.08f), glass);
                mb.Box(foot + new Vector3(0, y, d * 0.5f + 0.04f), new Vector3(w * 0.84f, wh, 0.08f), glass);
                mb.Box(foot + new Vector3(-w * 0.5f - 0.04f, y, 0), new Vector3(0.08f, wh, d * 0.84f), glass);
                mb.Box(foot + new Vector3(w * 0.5f + 0.04f, y, 0), new Vector3(0.08f, wh, d * 0.84f), glass);
                // mullions on the front
                for (float x = -w * 0.42f + 2.2f; x < w * 0.42f - 0.5f; x += 2.2f)
                    mb.Box(foot + new Vector3(x, y, -d * 0.5f - 0.09f), new Vector3(0.14f, wh, 0.06f), wall);
            }
            Top(foot.Y + h + 0.6f);
        }

        /// <summary>A glass shaft with thin floor bands (towers).</summary>
        public void GlassShaft(Vector3 foot, float w, float d, float h, Color glass, float band = 4f)
        {
            mb.Box(foot + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), glass, glass, glass);
            for (float y = band; y < h - 0.5f; y += band)
                mb.Box(foot + new Vector3(0, y, 0), new Vector3(w + 0.12f, 0.35f, d + 0.12f), Steel);
            // corner piers
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sz in new[] { -1f, 1f })
                    mb.Box(foot + new Vector3(sx * (w * 0.5f - 0.2f), h * 0.5f, sz * (d * 0.5f - 0.2f)), new Vector3(0.55f, h, 0.55f), SteelDark);
            Top(foot.Y + h);
        }

        /// <summary>A garage hall with roller doors on its front, <paramref name="open"/> of them open (dark).</summary>
        public void Hall(Vector3 foot, float w, float d, float h, int bays, int open, Color wall, Color trim)
        {
            mb.Box(foot + new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall, wall, wall);
            mb.Box(foot + new Vector3(0, h + 0.25f, 0), new Vector3(w + 0.4f, 0.5f, d + 0.4f), trim);
            float bay = w / bays;
            for (int i = 0; i < bays; i++)
            {
                float x = -w * 0.5f + bay * (i + 0.5f);
                float dw = MathF.Min(bay - 1.2f, 4.2f), dh = MathF.Min(h - 1.2f, 4.6f);
                bool isOpen = i < open;
                mb.Box(foot + new Vector3(x, dh * 0.5f, -d * 0.5f - 0.05f), new Vector3(dw, dh, 0.1f), isOpen ? Door : Shutter);
                if (!isOpen)
                    for (float y = 0.5f; y < dh; y += 0.7f)
                        mb.Box(foot + new Vector3(x, y, -d * 0.5f - 0.11f), new Vector3(dw, 0.05f, 0.04f), SteelDark);
                mb.Box(foot + new Vector3(x, dh + 0.25f, -d * 0.5f - 0.08f), new Vector3(dw + 0.5f, 0.3f, 0.14f), Yellow);
            }
            Top(foot.Y + h + 0.5f);
        }

        /// <summary>A canopy on posts (bus platforms, stops), with a kerb under it.</summary>
        public void Canopy(Vector3 foot, float w, float d, float h, Color roof, int postsAlong = 2)
        {
            mb.Box(foot + new Vector3(0, h, 0), new Vector3(w, 0.35f, d), roof, roof, SteelDark);
            mb.Box(foot + new Vector3(0, h + 0.3f, -d * 0.5f + 0.1f), new Vector3(w, 0.3f, 0.2f), Yellow);
            for (int i = 0; i < postsAlong; i++)
            {
                float x = postsAlong == 1 ? 0f : -w * 0.5f + 0.4f + i * (w - 0.8f) / (postsAlong - 1);
                mb.Box(foot + new Vector3(x, h * 0.5f, d * 0.5f - 0.4f), new Vector3(0.22f, h, 0.22f), SteelDark);
                mb.Box(foot + new Vector3(x, h * 0.5f, -d * 0.5f + 0.4f), new Vector3(0.22f, h, 0.22f), SteelDark);
            }
            Top(foot.Y + h + 0.5f);
        }

        /// <summary>A coach 12 m long, turned by a yaw about its centre (0 points it along +z).</summary>
        public void Coach(Vector3 at, float yaw, Color livery)
        {
            var q = Rot.Euler(0, yaw, 0);
            var body = Color.Hex("#F1EFE8");
            mb.At(at, q);
            mb.Box(new Vector3(0, 1.9f, 0), new Vector3(2.5f, 2.8f, 12f), body, body, Color.Hex("#555555"));
            mb.Box(new Vector3(0, 1.2f, 0), new Vector3(2.52f, 0.6f, 12.02f), livery);
            mb.Box(new Vector3(0, 2.5f, 0.2f), new Vector3(2.54f, 0.9f, 10.5f), Door);
            mb.Box(new Vector3(0, 2.2f, 6.0f), new Vector3(2.3f, 1.4f, 0.05f), Door);
            mb.Box(new Vector3(0, 3.34f, 0), new Vector3(2.2f, 0.1f, 11f), livery);
            mb.Reset();
            foreach (float z in new[] { -4f, 3.8f })
                foreach (float x in new[] { -1.15f, 1.15f })
                    mb.At(at + Vector3.Transform(new Vector3(x, 0.5f, z), q), q * Rot.Euler(0, 0, 90))
                      .Cylinder(Vector3.Zero, 0.5f, 0.35f, 10, Color.Hex("#222222"), Color.Hex("#888888")).Reset();
        }

        /// <summary>A round tree of the world's kind.</summary>
        public void Tree(Vector3 at, float s = 1f, int variant = 0)
        {
            float h = 2.4f * s;
            mb.Cylinder(at + new Vector3(0, h * 0.5f, 0), 0.22f * s, h, 5, Trunk, null, false);
            var leaf = variant % 2 == 0 ? Leaf : LeafLight;
            mb.At(at + new Vector3(0, h + 1.1f * s, 0), Rot.Euler(0, 20f + variant * 31f, 0), new Vector3(2.8f * s, 2.6f * s, 2.8f * s))
              .Box(Vector3.Zero, Vector3.One, leaf).Reset();
        }

        /// <summary>Trees along the back and sides of a plot.</summary>
        public void TreeLine(float w, float d, int perSide)
        {
            for (int i = 0; i < perSide; i++)
            {
                float t = (i + 0.5f) / perSide;
                Tree(new Vector3(-w * 0.5f + 1.2f, 0.2f, -d * 0.5f + t * d), 0.9f + (i % 3) * 0.1f, i);
                Tree(new Vector3(w * 0.5f - 1.2f, 0.2f, -d * 0.5f + t * d), 0.9f + ((i + 1) % 3) * 0.1f, i + 1);
            }
        }

        /// <summary>Parking lines on the apron, along z.</summary>
        public void Bays(float x0, float z, int count, float spacing, float length)
        {
            for (int i = 0; i <= count; i++)
                mb.Box(new Vector3(x0 + i * spacing, 0.21f, z), new Vector3(0.15f, 0.02f, length), Marking);
        }

        /// <summary>A flag pole with a flag in the company's colours.</summary>
        public void Flag(Vector3 foot, Color color)
        {
            mb.Cylinder(foot + new Vector3(0, 4f, 0), 0.08f, 8f, 6, Steel);
            mb.Box(foot + new Vector3(0.8f, 7.2f, 0), new Vector3(1.5f, 0.9f, 0.05f), color);
        }
    }

    // The eight buildings ------------------------------------------------------------------------------

    /// <summary>Level 1: a one-room office with an awning, a bus stop and one coach.</summary>
    static void Office(Model m)
    {
        var mb = m.mb;
        m.Plot(24, 18);
        var o = new Vector3(-5.5f, 0.2f, 1.5f);
        mb.Box(o + new Vector3(0, 1.8f, 0), new Vector3(8f, 3.6f, 6f), WallWarm, WallWarm, WallWarm);
        mb.Box(o + new Vector3(0, 3.75f, 0), new Vector3(8.4f, 0.3f, 6.4f), RoofGrey);
        mb.Box(o + new Vector3(-1.6f, 1.15f, -3.04f), new Vector3(1.3f, 2.3f, 0.08f), Door);
        mb.Box(o + new Vector3(1.6f, 1.8f, -3.04f), new Vector3(3f, 1.4f, 0.08f), GlassDark);
        mb.Box(o + new Vector3(4.04f, 1.8f, 0), new Vector3(0.08f, 1.4f, 3f), GlassDark);
        mb.Box(o + new Vector3(-4.04f, 1.8f, 0), new Vector3(0.08f, 1.4f, 3f), GlassDark);
        mb.At(o + new Vector3(-1.6f, 2.75f, -3.55f), Rot.Euler(-18, 0, 0)).Box(Vector3.Zero, new Vector3(2.4f, 0.12f, 1.2f), Teal).Reset();
        // the sign on the roof with the logo
        mb.Box(o + new Vector3(0, 4.7f, -2.4f), new Vector3(5.2f, 1.5f, 0.2f), Blue);
        mb.Box(o + new Vector3(0, 4.0f, -2.4f), new Vector3(0.2f, 0.6f, 0.2f), SteelDark);
        m.Logo(o + new Vector3(-1.7f, 4.7f, -2.55f), 1.1f);
        mb.Box(o + new Vector3(0.8f, 4.7f, -2.52f), new Vector3(2.8f, 0.35f, 0.05f), Yellow);
        m.Top(6f);
        // the stop with its bench and a coach waiting
        m.Canopy(new Vector3(4f, 0.2f, -6f), 4f, 1.8f, 2.6f, Teal, 2);
        mb.Box(new Vector3(4f, 0.65f, -5.6f), new Vector3(2.8f, 0.4f, 0.6f), Trunk);
        mb.Box(new Vector3(7.5f, 0.21f, 1f), new Vector3(3.6f, 0.02f, 13f), Apron);
        m.Coach(new Vector3(7.5f, 0.2f, 1f), 0, Red);
        m.Tree(new Vector3(-10.5f, 0.2f, -7f), 0.9f, 1);
        m.Tree(new Vector3(-10.5f, 0.2f, 7.5f), 1f, 0);
        m.Tree(new Vector3(1.5f, 0.2f, 7.5f), 0.8f, 1);
    }

    /// <summary>Level 2: a two-storey office with a garage bay and two coaches.</summary>
    static void OfficeAndGarage(Model m)
    {
        var mb = m.mb;
        m.Plot(30, 22);
        var o = new Vector3(-7.5f, 0.2f, 2f);
        m.Block(o, 11f, 8f, 6.8f, Wall, GlassDark);
        mb.Box(o + new Vector3(-2.5f, 1.2f, -4.06f), new Vector3(1.6f, 2.4f, 0.1f), Door);
        mb.Box(o + new Vector3(-2.5f, 2.6f, -4.6f), new Vector3(2.8f, 0.15f, 1.2f), Teal);
        mb.Box(o + new Vector3(0, 8.1f, -3.2f), new Vector3(7f, 1.6f, 0.25f), Blue);
        m.Logo(o + new Vector3(-2.4f, 8.1f, -3.38f), 1.2f);
        mb.Box(o + new Vector3(1.1f, 8.1f, -3.36f), new Vector3(3.6f, 0.4f, 0.05f), Yellow);
        m.Top(9f);
        m.Hall(new Vector3(8.5f, 0.2f, 4f), 7f, 12f, 5.2f, 1, 1, WallGrey, Teal);
        mb.Box(new Vector3(8.5f, 0.21f, -5f), new Vector3(4f, 0.02f, 8f), Apron);
        m.Coach(new Vector3(8.5f, 0.2f, -1.5f), 0, Orange);
        m.Coach(new Vector3(1.2f, 0.2f, -3f), 0, Red);
        m.Bays(-0.6f, -3f, 1, 3.6f, 12.5f);
        m.Tree(new Vector3(-13.5f, 0.2f, -8.5f), 1f, 0);
        m.Tree(new Vector3(-13.5f, 0.2f, 9f), 1.1f, 1);
        m.Tree(new Vector3(13.5f, 0.2f, -9f), 0.9f, 0);
    }

    /// <summary>Level 3: a depot: a three-storey office, a two-bay hall with coaches and a fence.</summary>
    static void Depot(Model m)
    {
        var mb = m.mb;
        m.Plot(40, 28);
        var o = new Vector3(-11f, 0.2f, 5f);
        m.Block(o, 12f, 9f, 10.2f, WallWarm, GlassDark);
        mb.Box(o + new Vector3(0, 1.3f, -4.56f), new Vector3(2f, 2.6f, 0.1f), Door);
        mb.Box(o + new Vector3(0, 2.9f, -5.2f), new Vector3(3.6f, 0.18f, 1.4f), Teal);
        m.Logo(o + new Vector3(0, 9.2f, -4.62f), 1.6f);
        var hall = new Vector3(7f, 0.2f, 6f);
        m.Hall(hall, 18f, 14f, 6.6f, 2, 2, Wall, Blue);
        mb.Box(hall + new Vector3(0, 6.1f, -7.06f), new Vector3(7f, 0.9f, 0.1f), Teal);
        mb.Box(new Vector3(7f, 0.21f, -6f), new Vector3(17f, 0.02f, 12f), Apron);
        m.Coach(new Vector3(2.5f, 0.2f, -3f), 0, Red);
        m.Coach(new Vector3(11.5f, 0.2f, -2f), 0, Teal);
        m.Coach(new Vector3(-5f, 0.2f, -8.5f), 90, Orange);
        // the fence on the sides
        foreach (float x in new[] { -19.6f, 19.6f })
        {
            mb.Box(new Vector3(x, 0.9f, 0), new Vector3(0.1f, 0.1f, 27f), SteelDark);
            mb.Box(new Vector3(x, 1.5f, 0), new Vector3(0.1f, 0.1f, 27f), SteelDark);
            for (float z = -13f; z <= 13f; z += 3.25f) mb.Box(new Vector3(x, 0.9f, z), new Vector3(0.14f, 1.4f, 0.14f), Steel);
        }
        m.TreeLine(40, 28, 1);
    }

    /// <summary>Level 4: a terminal: a four-storey office, a platform canopy with coaches and a garage.</summary>
    static void Terminal(Model m)
    {
        var mb = m.mb;
        m.Plot(46, 34);
        var o = new Vector3(-13.5f, 0.2f, 6f);
        m.Block(o, 14f, 10f, 13.8f, Wall, GlassBlue);
        mb.Box(o + new Vector3(0, 1.4f, -5.06f), new Vector3(3f, 2.8f, 0.1f), Door);
        mb.Box(o + new Vector3(0, 3.1f, -5.8f), new Vector3(5f, 0.2f, 1.6f), Teal);
        mb.Box(o + new Vector3(0, 15.6f, -3.6f), new Vector3(8f, 2f, 0.3f), Blue);
        m.Logo(o + new Vector3(-2.6f, 15.6f, -3.8f), 1.6f);
        mb.Box(o + new Vector3(1.2f, 15.6f, -3.78f), new Vector3(4f, 0.5f, 0.05f), Yellow);
        m.Top(17f);
        // the platforms
        mb.Box(new Vector3(6.5f, 0.35f, -4f), new Vector3(20f, 0.3f, 2.4f), PlotEdge);
        m.Canopy(new Vector3(6.5f, 0.5f, -4f), 21f, 4f, 4.4f, Teal, 4);
        for (int i = 0; i < 3; i++) m.Coach(new Vector3(0.5f + i * 6f, 0.2f, 4f), 0, i == 1 ? Orange : Red);
        m.Bays(-2.5f, 4f, 3, 6f, 13f);
        m.Hall(new Vector3(16f, 0.2f, 12.5f), 12f, 8f, 5.5f, 2, 1, WallGrey, Blue);
        m.Flag(new Vector3(-21f, 0.2f, -14f), Teal);
        m.Flag(new Vector3(-18.5f, 0.2f, -14f), Yellow);
        m.TreeLine(46, 34, 2);
    }

    /// <summary>Level 5: a regional office of six floors with a glass front, a hall and a terminal.</summary>
    static void Regional(Model m)
    {
        var mb = m.mb;
        m.Plot(52, 38);
        var o = new Vector3(-13f, 0.2f, 6f);
        m.Block(o, 18f, 12f, 20.4f, WallGrey, GlassBlue);
        // the glass entrance hall in front
        mb.Box(o + new Vector3(0, 2.2f, -7.5f), new Vector3(8f, 4.4f, 3f), Glass, Glass, Glass);
        mb.Box(o + new Vector3(0, 4.5f, -7.5f), new Vector3(8.4f, 0.3f, 3.4f), Steel);
        mb.Box(o + new Vector3(0, 1.3f, -9.02f), new Vector3(2.4f, 2.6f, 0.05f), Door);
        mb.Box(o + new Vector3(0, 22.4f, -4.6f), new Vector3(10f, 2.4f, 0.3f), Blue);
        m.Logo(o + new Vector3(-3.3f, 22.4f, -4.8f), 2f);
        mb.Box(o + new Vector3(1.4f, 22.4f, -4.78f), new Vector3(5f, 0.6f, 0.05f), Yellow);
        m.Top(24f);
        m.Hall(new Vector3(13f, 0.2f, 10f), 22f, 14f, 7f, 3, 2, Wall, Teal);
        mb.Box(new Vector3(10f, 0.35f, -9f), new Vector3(26f, 0.3f, 2.4f), PlotEdge);
        m.Canopy(new Vector3(10f, 0.5f, -9f), 27f, 4f, 4.6f, Teal, 5);
        for (int i = 0; i < 4; i++) m.Coach(new Vector3(1f + i * 6.2f, 0.2f, -1f), 0, i % 2 == 0 ? Red : Orange);
        m.Flag(new Vector3(-24f, 0.2f, -16f), Teal);
        m.Flag(new Vector3(-21.5f, 0.2f, -16f), Yellow);
        m.Flag(new Vector3(-19f, 0.2f, -16f), Red);
        m.TreeLine(52, 38, 2);
    }

    /// <summary>Level 6: headquarters: a ten-floor glass building on a podium, with the terminal beside.</summary>
    static void Headquarters(Model m)
    {
        var mb = m.mb;
        m.Plot(58, 42);
        var o = new Vector3(-9f, 0.2f, 6f);
        m.Block(o, 32f, 22f, 6.8f, Wall, GlassDark);
        mb.Box(o + new Vector3(0, 1.5f, -11.06f), new Vector3(4f, 3f, 0.1f), Door);
        mb.Box(o + new Vector3(0, 3.6f, -12f), new Vector3(8f, 0.25f, 2f), Teal);
        m.GlassShaft(o + new Vector3(-2f, 7.4f, 1f), 16f, 14f, 32f, GlassBlue, 3.6f);
        mb.Box(o + new Vector3(-2f, 40.2f, 1f), new Vector3(10f, 2.4f, 8f), SteelDark);
        mb.Box(o + new Vector3(-2f, 37.4f, -6.2f), new Vector3(9f, 3f, 0.4f), Blue);
        m.Logo(o + new Vector3(-5f, 37.4f, -6.45f), 2.4f);
        mb.Box(o + new Vector3(0.2f, 37.4f, -6.43f), new Vector3(4.6f, 0.7f, 0.05f), Yellow);
        m.Top(41.5f);
        mb.Box(new Vector3(17f, 0.35f, -10f), new Vector3(20f, 0.3f, 2.4f), PlotEdge);
        m.Canopy(new Vector3(17f, 0.5f, -10f), 21f, 4f, 4.6f, Teal, 4);
        for (int i = 0; i < 3; i++) m.Coach(new Vector3(11f + i * 6.2f, 0.2f, -2f), 0, i == 1 ? Teal : Red);
        m.Coach(new Vector3(-9f, 0.2f, -16.5f), 90, Orange);
        m.Flag(new Vector3(-27f, 0.2f, -18f), Teal);
        m.Flag(new Vector3(-24.5f, 0.2f, -18f), Yellow);
        m.TreeLine(58, 42, 3);
    }

    /// <summary>Level 7: a high-rise of sixteen floors with a lower wing and a crown, and a larger terminal.</summary>
    static void HighRise(Model m)
    {
        var mb = m.mb;
        m.Plot(62, 46);
        var o = new Vector3(-8f, 0.2f, 7f);
        m.Block(o, 36f, 24f, 7.6f, WallGrey, GlassDark, 3.8f);
        mb.Box(o + new Vector3(0, 1.6f, -12.06f), new Vector3(5f, 3.2f, 0.1f), Door);
        mb.Box(o + new Vector3(0, 3.8f, -13f), new Vector3(9f, 0.25f, 2f), Teal);
        m.GlassShaft(o + new Vector3(-4f, 8.2f, 1f), 18f, 16f, 52f, GlassBlue, 3.5f);
        m.GlassShaft(o + new Vector3(10f, 8.2f, 3f), 10f, 12f, 20f, Glass, 3.5f);
        // the crown
        mb.Box(o + new Vector3(-4f, 61.2f, 1f), new Vector3(14f, 2f, 12f), SteelDark);
        mb.Box(o + new Vector3(-4f, 63.6f, 1f), new Vector3(9f, 2.8f, 8f), Steel);
        mb.Box(o + new Vector3(-4f, 57.6f, -7.2f), new Vector3(10f, 3.4f, 0.4f), Blue);
        m.Logo(o + new Vector3(-7.4f, 57.6f, -7.45f), 2.8f);
        mb.Box(o + new Vector3(-1.3f, 57.6f, -7.43f), new Vector3(5.4f, 0.8f, 0.05f), Yellow);
        m.Top(65f);
        mb.Box(new Vector3(18f, 0.35f, -12f), new Vector3(22f, 0.3f, 2.4f), PlotEdge);
        m.Canopy(new Vector3(18f, 0.5f, -12f), 23f, 4f, 4.8f, Teal, 5);
        for (int i = 0; i < 4; i++) m.Coach(new Vector3(10f + i * 5.6f, 0.2f, -4f), 0, i % 2 == 0 ? Red : Orange);
        m.Coach(new Vector3(-12f, 0.2f, -18.5f), 90, Teal);
        m.Flag(new Vector3(-29f, 0.2f, -20f), Teal);
        m.Flag(new Vector3(-26.5f, 0.2f, -20f), Yellow);
        m.Flag(new Vector3(-24f, 0.2f, -20f), Red);
        m.TreeLine(62, 46, 3);
    }

    /// <summary>Level 8: a glass tower of three setbacks with a crown, a spire and a helipad, over the company's own terminal.</summary>
    static void Tower(Model m)
    {
        var mb = m.mb;
        m.Plot(66, 50);
        var o = new Vector3(-8f, 0.2f, 8f);
        m.Block(o, 38f, 26f, 8.4f, Wall, GlassDark, 4.2f);
        mb.Box(o + new Vector3(0, 1.8f, -13.06f), new Vector3(6f, 3.6f, 0.1f), Door);
        mb.Box(o + new Vector3(0, 4.2f, -14.2f), new Vector3(12f, 0.3f, 2.6f), Teal);
        float y = 9f;
        m.GlassShaft(o + new Vector3(-2f, y, 1f), 22f, 20f, 44f, GlassBlue, 3.6f);
        y += 44f;
        mb.Box(o + new Vector3(-2f, y + 0.3f, 1f), new Vector3(22.6f, 0.6f, 20.6f), Steel);
        m.GlassShaft(o + new Vector3(-2f, y + 0.6f, 1f), 17f, 15f, 26f, GlassBlue, 3.6f);
        y += 26.6f;
        mb.Box(o + new Vector3(-2f, y + 0.3f, 1f), new Vector3(17.6f, 0.6f, 15.6f), Steel);
        m.GlassShaft(o + new Vector3(-2f, y + 0.6f, 1f), 12f, 11f, 16f, Glass, 3.6f);
        y += 16.6f;
        // crown, helipad and spire
        mb.Box(o + new Vector3(-2f, y + 1.2f, 1f), new Vector3(13f, 2.4f, 12f), SteelDark);
        mb.Cylinder(o + new Vector3(-2f, y + 2.55f, 1f), 4.6f, 0.3f, 16, Blue, Blue);
        mb.Box(o + new Vector3(-2f, y + 2.75f, 1f), new Vector3(3.4f, 0.06f, 0.5f), Yellow);
        mb.Box(o + new Vector3(-3.45f, y + 2.75f, 1f), new Vector3(0.5f, 0.06f, 2.8f), Yellow);
        mb.Box(o + new Vector3(-0.55f, y + 2.75f, 1f), new Vector3(0.5f, 0.06f, 2.8f), Yellow);
        mb.Cylinder(o + new Vector3(3.2f, y + 9f, 5.2f), 0.25f, 13f, 6, Steel);
        mb.Box(o + new Vector3(3.2f, y + 15.6f, 5.2f), new Vector3(0.5f, 0.5f, 0.5f), Red);
        mb.Box(o + new Vector3(-2f, y - 3.4f, -4.6f), new Vector3(10f, 4f, 0.4f), Blue);
        m.Logo(o + new Vector3(-5.6f, y - 3.4f, -4.85f), 3.2f);
        mb.Box(o + new Vector3(0.6f, y - 3.4f, -4.83f), new Vector3(5.4f, 0.9f, 0.05f), Yellow);
        m.Top(y + 16f);
        mb.Box(new Vector3(19f, 0.35f, -14f), new Vector3(24f, 0.3f, 2.4f), PlotEdge);
        m.Canopy(new Vector3(19f, 0.5f, -14f), 25f, 4f, 5f, Teal, 5);
        for (int i = 0; i < 4; i++) m.Coach(new Vector3(10.5f + i * 5.8f, 0.2f, -6f), 0, i % 2 == 0 ? Red : Teal);
        m.Coach(new Vector3(-14f, 0.2f, -20.5f), 90, Orange);
        m.Coach(new Vector3(1f, 0.2f, -20.5f), 90, Red);
        m.Flag(new Vector3(-31f, 0.2f, -22f), Teal);
        m.Flag(new Vector3(-28.5f, 0.2f, -22f), Yellow);
        m.Flag(new Vector3(-26f, 0.2f, -22f), Red);
        m.TreeLine(66, 50, 4);
    }
}

/// <summary>A company building: its level, its size for the stage's camera, and the boards that show the logo.</summary>
public class CompanyModel : Behaviour
{
    public int level;
    /// <summary>The top of the building above its plot, in metres.</summary>
    public float height;
    /// <summary>The half diagonal of the plot, in metres.</summary>
    public float radius;
    public MeshRenderer?[] logoBoards = Array.Empty<MeshRenderer?>();

    /// <summary>Shows a logo on the boards (nothing on them without one).</summary>
    public void SetLogo(Material? logo)
    {
        foreach (var b in logoBoards)
        {
            if (b == null) continue;
            if (logo != null) b.SharedMaterial = logo;
            b.Enabled = logo != null;
        }
    }
}
