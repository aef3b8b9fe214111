/*
 * Builds straight pieces of a divided highway into the SegmentBuilder it is handed: road mesh,
 * ground, collision, GPS lines, triggers and roadside scenery. A caller picks an entry of
 * HighwaySegments.All and runs its delegate; that method lays the road through Highway.Deck,
 * passes on the driving lines, mostly through Lines, and then adds its own scenery and gameplay
 * anchors. Highway holds the cross-section formulas, so decks, signs, lines and booths agree on
 * where a lane lies. Literal z values in the pieces count from the middle of the piece. The cache
 * of shared meshes is the one thing kept from one build to the next.
 */
namespace Overland;

/// <summary>
/// The highway's cross-section: a concrete median at x = 0, lanes of 3.6 m from x = 1 outward,
/// a 2.5 m shoulder, guard rails, verges and open terrain to 420 m each side. Traffic keeps right:
/// the lanes at x &gt; 0 run along +z.
/// </summary>
public static class Highway
{
    /// <summary>
    /// Widths add up outward from Inner. With 3 lanes the lane edge lies at 1 + 3 * 3.6 = 11.8 m,
    /// the shoulder ends at 14.3 m and the GPS line runs at 6.4 m; with 2 lanes these are 8.2, 10.7
    /// and 4.6. Many pieces place scenery at literal x values that do not follow these constants,
    /// so a change here means checking those numbers as well.
    /// </summary>
    public const float Lane = 3.6f, Inner = 1.0f, ShoulderWidth = 2.5f, TerrainEdge = 420f;
    /// <summary>
    /// Flat surfaces are stacked a few centimetres apart so that they do not flicker through each
    /// other: open ground at -0.06, paved ground over it at -0.04, verge at -0.02, asphalt at 0,
    /// forecourts at 0.01, road markings at 0.02, forecourt markings at 0.03. A new surface needs a
    /// height of its own between its neighbours.
    /// </summary>
    public const float TerrainY = -0.06f;

    /// <summary>
    /// The lane count is a float because a taper passes through fractions: 2.5 lanes put the edge
    /// at 1 + 3.6 * 2.5 = 10 m.
    /// </summary>
    public static float LaneEdge(float lanes) => Inner + Lane * lanes;
    public static float Outer(float lanes) => LaneEdge(lanes) + ShoulderWidth;
    /// <summary>The middle of the carriageway (the GPS line).</summary>
    public static float Middle(float lanes) => Inner + Lane * lanes * 0.5f;

    /// <summary>
    /// A piece masks out the parts it builds itself or has no room for, as the tunnel does with
    /// rails and lamps and the bridges with terrain and verge. Asphalt, shoulders, edge lines, lane
    /// dashes and the ground slab have no flag, so Deck lays them even for None.
    /// </summary>
    [Flags]
    public enum Parts { None = 0, RailRight = 1, RailLeft = 2, Median = 4, Verge = 8, Terrain = 16, Lamps = 32, All = RailRight | RailLeft | Median | Verge | Terrain | Lamps }

    /// <summary>Lane count along the piece for a taper from <paramref name="l0"/> to <paramref name="l1"/> (eased).</summary>
    public static float LanesAt(float l0, float l1, float t) => l0 + (l1 - l0) * Mathx.SmoothStep(0, 1, t);

    /// <summary>
    /// Both carriageways between z0 and z1 with markings, median, rails, verges and terrain. The right
    /// rail leaves gaps for ramps (pairs of z values).
    /// </summary>
    public static void Deck(SegmentBuilder b, float l0, float l1, Parts parts = Parts.All, float[]? railGapsRight = null, float[]? railGapsLeft = null, Color? terrain = null)
    {
        var g = b.G;
        float z0 = b.Z0, z1 = b.Z1;
        // Slices are at most 8 m long and fill the piece exactly: 250 m gives ceil(31.25) = 32
        // slices of 7.81 m. They let a taper's curve show as short straight steps. The length must
        // be above zero, since the positions below are divided by it.
        int slices = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / 8f));
        float dz = (z1 - z0) / slices;
        // Rails, terrain and ground take their place from the wider end, so they run straight
        // through a taper while the asphalt and shoulder narrow beside them.
        float maxOuter = Outer(MathF.Max(l0, l1));
        var mb = g.Builder;
        // Without a mesh builder this loop is skipped, but the calls after it still run, among
        // them those that lay the ground.
        for (int i = 0; i < slices && mb != null; i++)
        {
            float za = z0 + i * dz, zb = za + dz;
            float la = LanesAt(l0, l1, (za - z0) / (z1 - z0)), lb = LanesAt(l0, l1, (zb - z0) / (z1 - z0));
            for (int side = -1; side <= 1; side += 2)
            {
                // asphalt from the median to the lane edge, shoulder beyond it
                Strip(mb, side, 0.0f, 0.0f, LaneEdge(la), LaneEdge(lb), za, zb, 0f, RoadPalette.Asphalt);
                Strip(mb, side, LaneEdge(la), LaneEdge(lb), Outer(la), Outer(lb), za, zb, 0f, RoadPalette.Shoulder);
                // edge lines
                Strip(mb, side, LaneEdge(la) - 0.25f, LaneEdge(lb) - 0.25f, LaneEdge(la) - 0.1f, LaneEdge(lb) - 0.1f, za, zb, 0.02f, RoadPalette.Marking);
                Strip(mb, side, Inner + 0.05f, Inner + 0.05f, Inner + 0.2f, Inner + 0.2f, za, zb, 0.02f, RoadPalette.Marking);
                // The inner edge follows the shoulder and the outer edge stays fixed, so the verge
                // takes up the width a taper gives away. From 3 to 2 lanes it grows from
                // 14.3..21.3 m to 10.7..21.3 m.
                if ((parts & Parts.Verge) != 0)
                    Strip(mb, side, Outer(la), Outer(lb), maxOuter + 7f, maxOuter + 7f, za, zb, -0.02f, RoadPalette.Verge);
            }
        }
        // lane dividers: dashes of 6 m every 18 m
        int keep = (int)MathF.Floor(MathF.Min(l0, l1));
        // Dividers are drawn for whole lanes present at both ends, one fewer than the lanes. Three
        // lanes give lines at x = 4.6 and 8.2; a taper from 3 to 2 keeps just the one at 4.6,
        // because the other would run out onto the shoulder.
        for (int side = -1; side <= 1; side += 2)
            for (int k = 1; k < keep; k++)
            {
                float x = side * (Inner + Lane * k);
                // The last dash is cut at z1 so that it does not reach into the next piece. In 250
                // m the dashes start 3, 21, ... 237 m in.
                for (float z = z0 + 3f; z < z1; z += 18f) g.Flat(x - 0.075f, x + 0.075f, z, MathF.Min(z + 6f, z1), 0.02f, RoadPalette.Marking);
            }
        if ((parts & Parts.Median) != 0) g.MedianZ(z0, z1);
        if ((parts & Parts.RailRight) != 0) Rails(g, maxOuter + 0.5f, z0, z1, railGapsRight);
        if ((parts & Parts.RailLeft) != 0) Rails(g, -(maxOuter + 0.5f), z0, z1, railGapsLeft);
        if ((parts & Parts.Terrain) != 0)
        {
            // Terrain starts where the verge ends, at 21.3 m for 3 lanes. A piece that drops Verge
            // but keeps Terrain would show a strip of nothing between shoulder and ground.
            Terrain(b, maxOuter + 7f, TerrainEdge, z0, z1, terrain ?? RoadPalette.Grass);
            Terrain(b, -TerrainEdge, -(maxOuter + 7f), z0, z1, terrain ?? RoadPalette.Grass);
        }
        if ((parts & Parts.Lamps) != 0) b.LampRow(0f, z0 + 30f, z1 - 10f, 60f, doubleArm: true);
        // The slab reaches maxOuter + 1 to either side, which is where the verge's ground below
        // takes over; the two have to move together to leave no gap. It is centred on the origin,
        // so the piece must lie evenly about z = 0.
        b.Ground(Vector3.Zero, new Vector3(2f * maxOuter + 2f, 0.5f, z1 - z0));
        if ((parts & Parts.Verge) != 0)
        {
            g.GroundFlat(maxOuter + 1f, maxOuter + 7f, z0, z1, -0.02f);
            g.GroundFlat(-(maxOuter + 7f), -(maxOuter + 1f), z0, z1, -0.02f);
        }
    }

    /// <summary>A quad strip between two sideways offsets that change from za to zb (mirrored for the left side).</summary>
    public static void Strip(MeshBuilder mb, int side, float xa0, float xb0, float xa1, float xb1, float za, float zb, float y, Color c)
    {
        // The left side negates x and also swaps the inner and outer edge. Mirroring alone would
        // reverse the corner order and turn the quad's face downward; with the swap both sides
        // start at the smaller x and face the same way.
        if (side > 0)
            mb.Quad(new Vector3(xa0, y, za), new Vector3(xb0, y, zb), new Vector3(xb1, y, zb), new Vector3(xa1, y, za), c);
        else
            mb.Quad(new Vector3(-xa1, y, za), new Vector3(-xb1, y, zb), new Vector3(-xb0, y, zb), new Vector3(-xa0, y, za), c);
    }

    /// <summary>
    /// Walks along the road and lays a rail up to the start of each gap, then resumes at that gap's
    /// end. Gaps must be ascending and must not overlap. With z from -150 to 150 and gaps { -110,
    /// 110 } it lays -150..-110 and 110..150. A trailing value without a partner is ignored, and
    /// null means one unbroken rail.
    /// </summary>
    static void Rails(Geo g, float x, float z0, float z1, float[]? gaps)
    {
        if (gaps == null) { g.GuardRailZ(x, z0, z1); return; }
        float z = z0;
        for (int i = 0; i + 1 < gaps.Length; i += 2)
        {
            // A gap that starts at or before the current position gets no rail in front of it,
            // which avoids a rail of zero or negative length.
            if (gaps[i] > z) g.GuardRailZ(x, z, gaps[i]);
            z = gaps[i + 1];
        }
        if (z < z1) g.GuardRailZ(x, z, z1);
    }

    /// <summary>Open ground in cells of 25 m, each of a slightly different green.</summary>
    public static void Terrain(SegmentBuilder b, float x0, float x1, float z0, float z1, Color color, float y = TerrainY)
    {
        var g = b.G;
        // With an inactive Geo neither the ground surface nor the coloured cells are made.
        if (!g.Active) return;
        g.TerrainFlat(x0, x1, z0, z1, y);
        float cell = 25f;
        // The cell count is rounded up and the size then shrunk to fit, so the cells end exactly
        // at the borders. From x = 21.3 to 420 this gives ceil(398.7 / 25) = 16 cells of about
        // 24.9 m. The lower limit of 1 keeps a narrow strip from vanishing.
        int nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / cell)), nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / cell));
        float dx = (x1 - x0) / nx, dz = (z1 - z0) / nz;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
                g.Flat(x0 + i * dx, x0 + (i + 1) * dx, z0 + j * dz, z0 + (j + 1) * dz, y, g.Vary(color, 0.035f), cell);
    }

    /// <summary>Hills keep this far from the highway's middle, their foot clear of its carriageways and verges.</summary>
    public const float HillClearX = 30f;

    /// <summary>
    /// Hills or mountains far from the road on both sides. A hill stays within its piece's length
    /// (the roads of the pieces beside it stay clear), and one that would reach the highway (or,
    /// with <paramref name="clearZ"/>, a side road leaving along x) stands back from it.
    /// </summary>
    public static void Hills(SegmentBuilder b, int count, float minX, float maxX, float minR, float maxR, float minH, float maxH, Color color, bool snow = false, float clearZ = 0f)
    {
        var g = b.Decor;
        for (int i = 0; i < count; i++)
        {
            // Even indices go right and odd ones left, so an odd count puts one more hill on the
            // right. The minX and maxX arguments are therefore distances from the middle, not
            // signed positions.
            float side = i % 2 == 0 ? 1 : -1;
            var p = new Vector3(side * g.Range(minX, maxX), Highway.TerrainY, g.Range(b.Z0, b.Z1));
            float h = g.Range(minH, maxH);
            float r = g.Range(minR, maxR);
            if (b.Length > 0f)
            {
                // The radius is cut to half the length before the clamp, because Math.Clamp throws
                // when its lower bound exceeds the upper one. In a 250 m piece a radius of 150
                // becomes 125, which leaves the middle as the one possible position.
                r = MathF.Min(r, b.Length * 0.5f);
                p.Z = Math.Clamp(p.Z, b.Z0 + r, b.Z1 - r);
            }
            // This has to come after the radius is final, since the distance depends on it. A hill
            // drawn at x = 80 with a radius of 90 moves out to 30 + 90 = 120, so its foot ends 30
            // m from the middle. The random minX is thus a wish, and the clearance wins.
            p.X = side * MathF.Max(MathF.Abs(p.X), HillClearX + r);
            // Same push along z for a side road through z = 0. A hill at exactly zero counts as
            // positive, so that it has a direction to move in.
            if (clearZ > 0f) p.Z = (p.Z < 0f ? -1f : 1f) * MathF.Max(MathF.Abs(p.Z), clearZ + r);
            // Just the tallest share of the range gets a snow cap: with maxH = 130 a hill must be
            // higher than 91 m.
            g.Hill(p, r, h, color, snow && h > maxH * 0.7f ? RoadPalette.Snow : null);
        }
    }

    /// <summary>An overhead gantry across the highway with a sign over each carriageway.</summary>
    public static void Gantry(SegmentBuilder b, float z, float lanes = 3, string title = "")
    {
        var g = b.G;
        // The posts stand 1.2 m beyond the shoulder, at x = 15.5 for 3 lanes, and so behind the
        // guard rail at 14.8. The lanes value must match the piece's deck, or the posts land on
        // the road.
        float outer = Outer(lanes) + 1.2f;
        foreach (float x in new[] { -outer, outer })
        {
            g.SolidBox(new Vector3(x, 3.8f, z), new Vector3(0.5f, 7.6f, 0.5f), RoadPalette.SteelDark);
            g.SolidBox(new Vector3(x, 0.15f, z), new Vector3(1.2f, 0.3f, 1.2f), RoadPalette.Concrete);
        }
        g.Box(new Vector3(0, 7.6f, z), new Vector3(2 * outer + 0.5f, 0.35f, 0.35f), RoadPalette.Steel);
        g.Box(new Vector3(0, 8.4f, z), new Vector3(2 * outer + 0.5f, 0.2f, 0.2f), RoadPalette.Steel);
        float mid = Middle(lanes);
        // Either sign hangs on the face its own traffic sees first: the right carriageway runs
        // along +z and meets the low-z side, the left one comes from the other end and has its
        // sign turned round.
        b.Sign(new Vector3(mid, 6.1f, z - 0.3f), Lane * lanes + 0.8f, 3.6f, 3, false, title);
        b.Sign(new Vector3(-mid, 6.1f, z + 0.3f), Lane * lanes + 0.8f, 3.6f, 3, true, title);
    }

    /// <summary>A roadside sign on two posts beside the right carriageway.</summary>
    public static void SideSign(SegmentBuilder b, float z, int lines, string title, float lanes = 3, bool left = false)
    {
        var g = b.G;
        // For 3 lanes the sign is centred at x = 17.8 with posts at 15.6 and 20.0, so both stand
        // on the verge, between the rail at 14.8 and the open terrain from 21.3. Two-lane pieces
        // must pass lanes = 2 to keep that distance.
        float x = (left ? -1 : 1) * (Outer(lanes) + 3.5f);
        foreach (float dx in new[] { -2.2f, 2.2f })
            g.SolidBox(new Vector3(x + dx, 2.2f, z), new Vector3(0.22f, 4.4f, 0.22f), RoadPalette.SteelDark);
        b.Sign(new Vector3(x, 3.9f, z + (left ? 0.2f : -0.2f)), 5.6f, 2.8f, lines, left, title);
    }
}

/// <summary>The highway piece templates under "Roads/RoadPrefabs/_Roads/".</summary>
public static class HighwaySegments
{
    /// <summary>
    /// An entry ties a piece's name to its length in metres and to the method that fills it.
    /// Initialising the table stores delegates and builds nothing. The length cannot be changed on
    /// its own, because the builders use fixed positions: the 260 m tube of Tunnel, for example,
    /// needs the open stretches left at either end of its 400 m.
    /// </summary>
    public static readonly (string name, float length, Action<SegmentBuilder> build)[] All =
    {
        ("Std3_Fields", 250, Fields),
        ("Std3_Forest", 250, Forest),
        ("Std3_Hills", 250, Hills),
        ("Std3_Village", 250, Village),
        ("Factory3", 300, Factory),
        ("Tunnel3", 400, Tunnel),
        ("Bridge3", 300, Bridge),
        ("Train3", 250, Train),
        ("Airport3", 400, Airport),
        ("Mountain3", 250, Mountain),
        ("Sky3", 300, Skyline),
        ("IstStadium3", 300, Stadium),
        ("IstSky3", 300, DomeSkyline),
        ("IstBridge3", 400, SuspensionBridge),
        ("Toll", 250, Toll),
        ("GasStation", 300, GasStation),
        ("Hotel", 250, Hotel),
        ("Restaurant", 250, Restaurant),
        ("PoliceControl", 250, PoliceControl),
        ("RestArea1", 250, RestArea1),
        ("RestArea2", 300, RestArea2),
        ("Std2_Fields", 250, b => TwoLane(b, false)),
        ("Std2_Forest", 250, b => TwoLane(b, true)),
        ("Std2_Construction", 250, Construction),
        ("Conn_3to2", 150, b => Taper(b, 3, 2)),
        ("Conn_2to3", 150, b => Taper(b, 2, 3)),
        ("Conn_2to1", 150, b => Taper(b, 2, 1)),
        ("Conn_1to2", 150, b => Taper(b, 1, 2)),
    };

    static float LanesOf(string name) => name.StartsWith("Std2", StringComparison.Ordinal) ? 2 : 3;

    /// <summary>The GPS lines of a straight piece: the carriageway's middle, and the other side's for the turned piece.</summary>
    static void Lines(SegmentBuilder b, float lanes0, float lanes1)
    {
        // Lines are lists of points in driving order. The forward one runs up the right side from
        // Z0 to Z1, the backward one down the left side from Z1 to Z0.
        var fwd = new List<Vector3>();
        // Points are at most 25 m apart: 250 m gives 10 steps and 11 points, a 150 m taper 6 steps
        // and 7 points. The length must be above zero, or t would become 0 / 0.
        int n = (int)MathF.Ceiling(b.Length / 25f);
        for (int i = 0; i <= n; i++)
        {
            float t = (float)i / n;
            fwd.Add(new Vector3(Highway.Middle(Highway.LanesAt(lanes0, lanes1, t)), 0, b.Z0 + b.Length * t));
        }
        var back = new List<Vector3>();
        for (int i = 0; i <= n; i++)
        {
            float t = (float)i / n;
            // The backward line starts at the far end, so the lane count is read at 1 - t to match
            // the road at that z. On a taper from 3 to 2 its first point lies at Z1, where there
            // are 2 lanes, so x = -4.6.
            back.Add(new Vector3(-Highway.Middle(Highway.LanesAt(lanes0, lanes1, 1 - t)), 0, b.Z1 - b.Length * t));
        }
        b.RoadLines(fwd, back);
    }

    /// <summary>
    /// The usual start of a three-lane piece. Pieces that need rail gaps or leave out parts call
    /// Deck and Lines themselves, and must give both the same lane counts so that the GPS line
    /// stays in the middle of the carriageway.
    /// </summary>
    static void Plain(SegmentBuilder b, float lanes = 3) { Highway.Deck(b, lanes, lanes); Lines(b, lanes, lanes); }

    static void Fields(SegmentBuilder b)
    {
        Plain(b);
        var g = b.G;
        // Crops begin at 30 m, which leaves the strip beyond the verge's end at 21.3 m free for
        // the tree row at 28 m.
        g.Fields(30, 260, b.Z0, b.Z1, Highway.TerrainY);
        g.Fields(-260, -30, b.Z0, b.Z1, Highway.TerrainY);
        g.TreeRow(28, b.Z0 + 5, b.Z1 - 5, 14);
        g.Trees(-60, -25, b.Z0, b.Z1, 10);
        g.House(new Vector3(140, Highway.TerrainY, 20), 90);
        g.House(new Vector3(152, Highway.TerrainY, 36), 0, 10, 8, 6);
        g.SolidBox(new Vector3(160, 3, 10), new Vector3(14, 6, 10), RoadPalette.WallBrick, RoadPalette.Roof);
        g.Trees(120, 180, -20, 60, 8);
        Highway.Hills(b, 6, 300, 420, 60, 140, 25, 60, RoadPalette.Mountain);
        Highway.Gantry(b, 40);
    }

    static void Forest(SegmentBuilder b)
    {
        Plain(b);
        var g = b.G;
        g.Trees(24, 160, b.Z0, b.Z1, 90, pines: true);
        g.Trees(-160, -24, b.Z0, b.Z1, 90, pines: true);
        g.Trees(160, 300, b.Z0, b.Z1, 30, pines: true, scale: 1.4f);
        g.Trees(-300, -160, b.Z0, b.Z1, 30, pines: true, scale: 1.4f);
        Highway.Hills(b, 4, 320, 420, 80, 150, 40, 80, RoadPalette.Mountain);
        Highway.SideSign(b, -60, 2, "");
    }

    static void Hills(SegmentBuilder b)
    {
        Plain(b);
        var g = b.G;
        Highway.Hills(b, 8, 80, 260, 40, 90, 10, 28, RoadPalette.GrassDark);
        Highway.Hills(b, 4, 300, 420, 90, 160, 40, 90, RoadPalette.Mountain);
        g.Trees(25, 70, b.Z0, b.Z1, 16);
        g.Trees(-70, -25, b.Z0, b.Z1, 16);
        // wind turbines on the ridge
        for (int i = 0; i < 3; i++)
        {
            // The turbines stand 40, 120 and 200 m into the piece, with x left to chance. The
            // tower's centre is at half its 44 m height, so its foot rests on the ground and the
            // housing and rotor sit at the top.
            var p = new Vector3(g.Range(140, 240), Highway.TerrainY, b.Z0 + 40 + i * 80);
            g.SolidCylinder(p + new Vector3(0, 22, 0), 0.9f, 44, 8, RoadPalette.White);
            g.Box(p + new Vector3(0, 44, -1), new Vector3(1.6f, 1.6f, 3.2f), RoadPalette.White);
            // A random starting angle keeps the three rotors from standing in step; the value
            // passed to each also differs, 38, 45 and 52.
            float a = g.Range(0, 120);
            // the blades turn on their own object
            PropKit.Rotor(b, p + new Vector3(0, 44, -2.7f), 38f + 7f * i).Transform.Rotate(0f, a, 0f);
        }
        Highway.Gantry(b, -80);
    }

    static void Village(SegmentBuilder b)
    {
        Plain(b);
        var g = b.G;
        for (int i = 0; i < 14; i++)
            g.House(new Vector3(g.Range(60, 200), Highway.TerrainY, g.Range(b.Z0 + 10, b.Z1 - 10)), g.RangeInt(0, 4) * 90 + g.Range(-10, 10));
        // a church with a tower
        g.SolidBox(new Vector3(130, 5, -40), new Vector3(12, 10, 24), RoadPalette.Wall, RoadPalette.Wall);
        // A cone with four sides is a pyramid, and the 45 degree turn lines its edges up with the
        // walls below. Its base is at 10 m, the top of the nave, whose box is centred at 5; the
        // tower's roof sits at 24 m in the same way.
        g.Cone(new Vector3(130, 10, -40), 9, 5, 4, RoadPalette.Roof, 45);
        g.SolidBox(new Vector3(130, 12, -55), new Vector3(5, 24, 5), RoadPalette.Wall, RoadPalette.Wall);
        g.Cone(new Vector3(130, 24, -55), 3.6f, 10, 4, RoadPalette.RoofGrey, 45);
        g.Trees(40, 220, b.Z0, b.Z1, 25);
        g.Fields(-260, -30, b.Z0, b.Z1, Highway.TerrainY);
        g.TreeRow(-28, b.Z0 + 5, b.Z1 - 5, 16);
        Highway.Hills(b, 5, 300, 420, 70, 140, 30, 70, RoadPalette.Mountain);
        Highway.SideSign(b, 60, 2, "");
    }

    static void Factory(SegmentBuilder b)
    {
        Plain(b);
        var g = b.G;
        g.Factory(new Vector3(90, Highway.TerrainY, -60), 0, 40, 70);
        g.Factory(new Vector3(150, Highway.TerrainY, 60), 90, 30, 60);
        g.Factory(new Vector3(-110, Highway.TerrainY, 20), 0, 50, 80);
        for (int i = 0; i < 6; i++) g.SolidBox(new Vector3(-60, 4, b.Z0 + 30 + i * 45), new Vector3(20, 8, 30), RoadPalette.WallGrey, RoadPalette.Concrete);
        // storage tanks and a fence
        for (int i = 0; i < 4; i++) g.SolidCylinder(new Vector3(200 + (i % 2) * 22, 8, -100 + i * 20), 9, 16, 12, RoadPalette.White, RoadPalette.Steel);
        // The fence is drawn 0.1 m thick, while the solid on the next line is 0.3 m thick over the
        // same length. The two are separate calls and must be moved together.
        g.BoxZ(new Vector3(40, 1.2f, 0), new Vector3(0.1f, 2.4f, b.Length - 20), RoadPalette.Steel, RoadPalette.SteelDark, 10);
        g.Solid(new Vector3(40, 1.2f, 0), new Vector3(0.3f, 2.4f, b.Length - 20));
        g.ParkedCars(50, -120, -40, 90, 0.6f);
        g.Trees(-200, -150, b.Z0, b.Z1, 14);
        // Paving laid 2 cm above the grass that Deck has already put down, and still 2 cm below
        // the verge. It starts at 30 m, clear of the verge.
        Highway.Terrain(b, 30, 260, b.Z0, b.Z1, RoadPalette.ConcreteDark, Highway.TerrainY + 0.02f);
        Highway.Gantry(b, 100);
    }

    static void Tunnel(SegmentBuilder b)
    {
        // Lamps are left out because the deck's row stands on the median, where the tube has its
        // middle wall. The rails are left out because the walls replace them inside; the open ends
        // get their own further down.
        Highway.Deck(b, 3, 3, Highway.Parts.All & ~Highway.Parts.Lamps & ~Highway.Parts.RailLeft & ~Highway.Parts.RailRight);
        Lines(b, 3, 3);
        var g = b.G;
        // The tube is 260 m long about z = 0. Its parts share faces through outer = 15.3: the
        // walls fill 15.3..16.3, and the roof, one flat slab of 2 * outer + 2, ends at 16.3 too.
        // The walls are 7 m high, and the slab's underside is at 7.4 - 0.4 = 7 m.
        float outer = Highway.Outer(3) + 1f, len = 260f;
        // the tube: walls and a vaulted roof in slices, and the mountain over it
        g.BoxZ(new Vector3(outer + 0.5f, 3.5f, 0), new Vector3(1f, 7f, len), RoadPalette.Concrete, RoadPalette.Kerb);
        g.BoxZ(new Vector3(-outer - 0.5f, 3.5f, 0), new Vector3(1f, 7f, len), RoadPalette.Concrete, RoadPalette.Kerb);
        g.BoxZ(new Vector3(0, 7.4f, 0), new Vector3(2 * outer + 2f, 0.8f, len), RoadPalette.ConcreteDark, RoadPalette.ConcreteDark);
        g.SolidBoxZ(new Vector3(0, 3.2f, 0), new Vector3(0.6f, 6.4f, len), RoadPalette.Kerb, RoadPalette.Concrete);
        // portals
        foreach (float z in new[] { -len * 0.5f, len * 0.5f })
        {
            // The lintel begins at 7 m, level with the roof's underside, so it leaves the opening
            // free. The side blocks start at 16.3, the walls' outer face.
            g.Box(new Vector3(0, 9.5f, z), new Vector3(2 * outer + 8f, 5f, 1.6f), RoadPalette.Concrete, RoadPalette.Kerb);
            g.SolidBox(new Vector3(outer + 3f, 6f, z), new Vector3(4f, 12f, 1.6f), RoadPalette.Concrete, RoadPalette.Kerb);
            g.SolidBox(new Vector3(-outer - 3f, 6f, z), new Vector3(4f, 12f, 1.6f), RoadPalette.Concrete, RoadPalette.Kerb);
        }
        // the mountain the tunnel runs through
        for (int i = 0; i < 5; i++)
        {
            // The centres fall at z = -100, -50, 0, 50 and 100. With a radius of up to 100 m the
            // outermost hills just reach the ends of the 400 m piece.
            float z = -len * 0.5f + 30 + i * 50;
            // Hill is called directly here, because Highway.Hills would push each one at least 30
            // m plus its radius off the road, and these have to cover the tube.
            g.Hill(new Vector3(g.Range(-20, 20), 6, z), g.Range(70, 100), g.Range(40, 70), RoadPalette.Mountain);
        }
        Highway.Hills(b, 6, 150, 380, 80, 150, 60, 130, RoadPalette.Mountain, snow: true);
        for (float z = -len * 0.5f + 10; z < len * 0.5f; z += 20)
        {
            g.Box(new Vector3(outer - 0.2f, 6.2f, z), new Vector3(0.3f, 0.3f, 3f), RoadPalette.LampGlow);
            g.Box(new Vector3(-outer + 0.2f, 6.2f, z), new Vector3(0.3f, 0.3f, 3f), RoadPalette.LampGlow);
        }
        // Real lamps are far fewer than the glowing boxes above: four per side, at z = -110, -50,
        // 10 and 70, against thirteen boxes.
        for (float z = -len * 0.5f + 20; z < len * 0.5f; z += 60) { b.Lamp(new Vector3(outer - 1, 6f, z)); b.Lamp(new Vector3(-outer + 1, 6f, z)); }
        // The rails run from the ends of the piece to the portals, at the same x as Deck's own
        // rails, so they meet those of the neighbouring pieces.
        g.GuardRailZ(Highway.Outer(3) + 0.5f, b.Z0, -len * 0.5f);
        g.GuardRailZ(Highway.Outer(3) + 0.5f, len * 0.5f, b.Z1);
        g.GuardRailZ(-Highway.Outer(3) - 0.5f, b.Z0, -len * 0.5f);
        g.GuardRailZ(-Highway.Outer(3) - 0.5f, len * 0.5f, b.Z1);
        // The walls were drawn with plain BoxZ, so these bodies of the same position and size are
        // what stops a vehicle. Change both whenever the tube changes.
        b.Solid("WallRight", new Vector3(outer + 0.5f, 3.5f, 0), new Vector3(1f, 7f, len));
        b.Solid("WallLeft", new Vector3(-outer - 0.5f, 3.5f, 0), new Vector3(1f, 7f, len));
        g.Trees(30, 120, b.Z0, -len * 0.5f, 12, pines: true);
        g.Trees(30, 120, len * 0.5f, b.Z1, 12, pines: true);
        Highway.SideSign(b, b.Z0 + 30, 1, "TUNNEL");
    }

    static void Bridge(SegmentBuilder b)
    {
        var g = b.G;
        float span = 180f;
        // Terrain and verge would cover the river, since Deck lays them along the whole piece. The
        // banks are put back by hand below, just outside the 180 m span.
        Highway.Deck(b, 3, 3, Highway.Parts.All & ~Highway.Parts.Terrain & ~Highway.Parts.Verge);
        Lines(b, 3, 3);
        // The banks start at outer + 1 = 15.3 m instead of 21.3 m, because they also fill the
        // place of the missing verge and must meet the edge of the ground slab.
        float outer = Highway.Outer(3);
        // banks, the river below, the deck's edge beams and piers
        Highway.Terrain(b, outer + 1, Highway.TerrainEdge, b.Z0, -span * 0.5f, RoadPalette.Grass);
        Highway.Terrain(b, -Highway.TerrainEdge, -outer - 1, b.Z0, -span * 0.5f, RoadPalette.Grass);
        Highway.Terrain(b, outer + 1, Highway.TerrainEdge, span * 0.5f, b.Z1, RoadPalette.Grass);
        Highway.Terrain(b, -Highway.TerrainEdge, -outer - 1, span * 0.5f, b.Z1, RoadPalette.Grass);
        g.Flat(-Highway.TerrainEdge, Highway.TerrainEdge, -span * 0.5f, span * 0.5f, -9f, RoadPalette.Water, 25f);
        PropKit.WaterSurface(b, -Highway.TerrainEdge, Highway.TerrainEdge, -span * 0.5f, span * 0.5f, -9f);
        g.Flat(-Highway.TerrainEdge, Highway.TerrainEdge, -span * 0.5f - 12f, -span * 0.5f, -4f, RoadPalette.Sand, 25f);
        g.Flat(-Highway.TerrainEdge, Highway.TerrainEdge, span * 0.5f, span * 0.5f + 12f, -4f, RoadPalette.Sand, 25f);
        // The beam lies from -2.3 to -0.1 m, just under the road surface, and is 20 m longer than
        // the span so that it reaches 10 m beneath either bank.
        g.BoxZ(new Vector3(0, -1.2f, 0), new Vector3(2 * outer + 2, 2.2f, span + 20), RoadPalette.ConcreteDark, RoadPalette.Concrete);
        // Piers stand at z = -60, -20, 20 and 60. They reach from -10 to -1 m, so the feet are
        // below the water at -9 and the heads are inside the beam, which leaves no visible joint.
        for (float z = -span * 0.5f + 30; z < span * 0.5f; z += 40)
        {
            g.Box(new Vector3(outer - 3, -5.5f, z), new Vector3(3, 9, 4), RoadPalette.Concrete, RoadPalette.ConcreteDark);
            g.Box(new Vector3(-outer + 3, -5.5f, z), new Vector3(3, 9, 4), RoadPalette.Concrete, RoadPalette.ConcreteDark);
        }
        // boats on the river
        g.Box(new Vector3(80, -8.4f, 20), new Vector3(5, 1.4f, 16), RoadPalette.White, RoadPalette.Red);
        g.Box(new Vector3(-150, -8.4f, -30), new Vector3(4, 1.2f, 12), RoadPalette.White, RoadPalette.SignBlue);
        g.Trees(30, 200, b.Z0, -span * 0.5f - 14, 20);
        g.Trees(-200, -30, span * 0.5f + 14, b.Z1, 20);
        Highway.Hills(b, 6, 280, 420, 80, 140, 30, 70, RoadPalette.Mountain);
    }

    static void Train(SegmentBuilder b)
    {
        Plain(b);
        var g = b.G;
        // The centre of the track; the rest of the railway is placed from it. At 48 m the ballast
        // lies well beyond the verge and short of the crops, which start at 60 m.
        float x = 48f;
        // ballast, sleepers, rails and catenary
        g.Flat(x - 3, x + 3, b.Z0, b.Z1, Highway.TerrainY + 0.1f, RoadPalette.RockDark);
        for (float z = b.Z0 + 1; z < b.Z1; z += 1.5f) g.Box(new Vector3(x, 0.12f, z), new Vector3(2.6f, 0.12f, 0.3f), RoadPalette.Rail);
        g.BoxZ(new Vector3(x - 0.72f, 0.26f, 0), new Vector3(0.1f, 0.14f, b.Length), RoadPalette.Steel, RoadPalette.SteelDark);
        g.BoxZ(new Vector3(x + 0.72f, 0.26f, 0), new Vector3(0.1f, 0.14f, b.Length), RoadPalette.Steel, RoadPalette.SteelDark);
        for (float z = b.Z0 + 10; z < b.Z1; z += 50)
        {
            g.SolidBox(new Vector3(x + 3.2f, 3.5f, z), new Vector3(0.3f, 7, 0.3f), RoadPalette.SteelDark);
            // The arm reaches from the mast at x + 3.2 to just past x, above the contact wire that
            // hangs over the middle of the track at 6.4 m.
            g.Box(new Vector3(x + 1.6f, 6.8f, z), new Vector3(3.4f, 0.2f, 0.2f), RoadPalette.SteelDark);
        }
        g.BoxZ(new Vector3(x, 6.4f, 0), new Vector3(0.05f, 0.05f, b.Length), RoadPalette.SteelDark, RoadPalette.SteelDark, 10);
        // a train: locomotive and coaches
        float tz = -60;
        g.SolidBox(new Vector3(x, 2.3f, tz), new Vector3(3, 3.6f, 18), RoadPalette.Red, RoadPalette.Red);
        g.Box(new Vector3(x, 3.2f, tz + 8.6f), new Vector3(2.8f, 1.2f, 0.8f), RoadPalette.GlassDark);
        for (int i = 1; i <= 5; i++)
        {
            float z = tz - i * 26f;
            // The coaches line up backward from the locomotive, so once one would stick out of the
            // piece the later ones would as well, and the loop can end. With Z0 = -125 the coaches
            // at -86 and -112 fit, and the third, at -138, does not.
            if (z < b.Z0 + 12) break;
            g.SolidBox(new Vector3(x, 2.2f, z), new Vector3(2.9f, 3.2f, 25), RoadPalette.White, RoadPalette.White);
            // The window band and the red stripe are 2.95 m wide against the coach's 2.9 m. They
            // stand out 2.5 cm on either side, which keeps them visible over the body.
            g.BoxZ(new Vector3(x, 2.7f, z), new Vector3(2.95f, 0.9f, 22), RoadPalette.GlassDark, RoadPalette.GlassDark, 8);
            g.BoxZ(new Vector3(x, 1.3f, z), new Vector3(2.95f, 0.3f, 25), RoadPalette.Red, RoadPalette.Red, 8);
        }
        g.Fields(60, 260, b.Z0, b.Z1, Highway.TerrainY);
        g.Trees(-120, -25, b.Z0, b.Z1, 30);
        Highway.Hills(b, 5, 300, 420, 70, 140, 30, 70, RoadPalette.Mountain);
    }

    static void Airport(SegmentBuilder b)
    {
        Plain(b);
        var g = b.G;
        float rx = 150;
        // The runway lies 3 cm above the grass and its markings 5 cm above it, so the order of
        // heights is ground, asphalt, paint. It stops 10 m short of both ends of the piece.
        g.Flat(rx - 25, rx + 25, b.Z0 + 10, b.Z1 - 10, Highway.TerrainY + 0.03f, RoadPalette.AsphaltDark, 25);
        for (float z = b.Z0 + 20; z < b.Z1 - 20; z += 30) g.Flat(rx - 0.5f, rx + 0.5f, z, z + 15, Highway.TerrainY + 0.05f, RoadPalette.Marking);
        g.Flat(rx - 24, rx - 23, b.Z0 + 10, b.Z1 - 10, Highway.TerrainY + 0.05f, RoadPalette.Marking, 25);
        g.Flat(rx + 23, rx + 24, b.Z0 + 10, b.Z1 - 10, Highway.TerrainY + 0.05f, RoadPalette.Marking, 25);
        // terminal, hangars and the tower
        g.Block(new Vector3(260, Highway.TerrainY, 0), 0, 40, 200, 14, RoadPalette.WallGrey, RoadPalette.Glass, 7);
        g.SolidBox(new Vector3(215, 0.4f, -140), new Vector3(30, 0.8f, 40), RoadPalette.Concrete);
        for (int i = 0; i < 2; i++)
        {
            var p = new Vector3(230, Highway.TerrainY, -150 + i * 45);
            g.SolidBox(p + new Vector3(0, 7, 0), new Vector3(36, 14, 38), RoadPalette.Steel, RoadPalette.WallGrey);
        }
        g.SolidCylinder(new Vector3(205, 15, 120), 3, 30, 8, RoadPalette.Wall);
        g.Box(new Vector3(205, 32, 120), new Vector3(10, 4, 10), RoadPalette.GlassDark, RoadPalette.Glass);
        // a parked plane
        var pl = new Vector3(200, 0, 30);
        g.Cylinder(pl + new Vector3(0, 4, 0), 2.4f, 1, 1, RoadPalette.White);
        g.SolidBoxZ(pl + new Vector3(0, 4, 0), new Vector3(4.6f, 4.6f, 38), RoadPalette.White, RoadPalette.White, 8);
        g.Box(pl + new Vector3(0, 3.6f, 2), new Vector3(36, 0.5f, 6), RoadPalette.White, RoadPalette.WallGrey);
        // the wings hang at a bus's roof height
        g.Solid(pl + new Vector3(0, 2.4f, 2), new Vector3(36, 2.9f, 6));
        g.Box(pl + new Vector3(0, 8, -17), new Vector3(0.5f, 7, 5), RoadPalette.SignBlue, RoadPalette.SignBlue);
        g.Box(pl + new Vector3(0, 4.6f, -17), new Vector3(12, 0.4f, 3.5f), RoadPalette.White);
        g.Trees(-100, -25, b.Z0, b.Z1, 20);
        g.Fields(-260, -110, b.Z0, b.Z1, Highway.TerrainY);
        Highway.SideSign(b, -120, 1, "AIRPORT");
    }

    static void Mountain(SegmentBuilder b)
    {
        Plain(b);
        var g = b.G;
        // Unlike in most pieces this includes 8 m beyond the shoulder, so outer = 22.3 is already
        // past the verge, and the offsets below count from there.
        float outer = Highway.Outer(3) + 8;
        // rock cuttings close to the road, then mountains
        for (float z = b.Z0; z < b.Z1; z += 25)
        {
            // The blocks are 26 m long but follow each other every 25 m, so they overlap and hide
            // the joints that the random turn would open. Their near face lies at about 25.3 m; a
            // full 6 degree turn brings a corner to about 24.0 m, still clear of the verge at
            // 21.3.
            g.SolidBoxRot(new Vector3(outer + 12, 6, z + 12), g.Range(-6, 6), new Vector3(18, g.Range(10, 18), 26), RoadPalette.GrassDark, g.Vary(RoadPalette.Rock));
            g.SolidBoxRot(new Vector3(-outer - 12, 6, z + 12), g.Range(-6, 6), new Vector3(18, g.Range(10, 18), 26), RoadPalette.GrassDark, g.Vary(RoadPalette.Rock));
        }
        g.Trees(outer + 4, outer + 30, b.Z0, b.Z1, 20, pines: true);
        g.Trees(-outer - 30, -outer - 4, b.Z0, b.Z1, 20, pines: true);
        // Two rings of mountains: nearer ones, then higher ones in a distant shade behind them.
        // Highway.Hills keeps both clear of the road, though not of the rock cuttings.
        Highway.Hills(b, 8, 80, 260, 60, 120, 60, 130, RoadPalette.Mountain, snow: true);
        Highway.Hills(b, 4, 300, 420, 100, 160, 100, 170, RoadPalette.MountainFar, snow: true);
    }

    static void Skyline(SegmentBuilder b)
    {
        Plain(b);
        var g = b.G;
        Color[] glass = { RoadPalette.Glass, RoadPalette.GlassDark, Color.Hex("#7FA3B8"), Color.Hex("#A8C3D1") };
        for (int i = 0; i < 16; i++)
        {
            // Sides alternate so that chance cannot leave one side of the road without towers. The
            // blocks further down do the same, closer to the road.
            float side = i % 2 == 0 ? 1 : -1;
            var p = new Vector3(side * g.Range(70, 320), Highway.TerrainY, g.Range(b.Z0, b.Z1));
            g.Tower(p, g.Range(16, 30), g.Range(50, 150), g.Pick(glass));
        }
        for (int i = 0; i < 10; i++)
        {
            float side = i % 2 == 0 ? 1 : -1;
            g.Block(new Vector3(side * g.Range(40, 70), Highway.TerrainY, g.Range(b.Z0 + 15, b.Z1 - 15)), 0, g.Range(14, 22), g.Range(14, 24), g.Range(12, 30), g.Pick(new[] { RoadPalette.Wall, RoadPalette.WallGrey, RoadPalette.WallWarm }));
        }
        Highway.Terrain(b, 30, 340, b.Z0, b.Z1, RoadPalette.ConcreteDark, Highway.TerrainY + 0.02f);
        Highway.Terrain(b, -340, -30, b.Z0, b.Z1, RoadPalette.ConcreteDark, Highway.TerrainY + 0.02f);
        Highway.Gantry(b, -40, 3, "CITY");
    }

    static void Stadium(SegmentBuilder b)
    {
        Plain(b);
        var g = b.G;
        var c = new Vector3(150, Highway.TerrainY, 0);
        // the bowl as a ring of stands, a pitch and floodlights
        for (int i = 0; i < 20; i++)
        {
            // Twenty stands, 18 degrees apart, form an oval with half axes of 70 m across and 95 m
            // along the road. Each is turned by its own angle so that its long side roughly
            // follows the ring. Neighbours are about 26 m apart and 34 m long, so they overlap and
            // close the bowl.
            float a = i * 18f;
            var dir = new Vector3(MathF.Sin(a * Mathx.Deg2Rad) * 70, 0, MathF.Cos(a * Mathx.Deg2Rad) * 95);
            g.SolidBoxRot(c + dir + new Vector3(0, 11, 0), a, new Vector3(34, 22, 14), RoadPalette.White, i % 2 == 0 ? RoadPalette.Red : RoadPalette.WallGrey);
        }
        // The pitch, 90 by 140 m, fits inside the ring: at the axes the stands' inner faces are 63
        // and 88 m from the centre, the pitch's edges 45 and 70.
        g.Flat(c.X - 45, c.X + 45, -70, 70, Highway.TerrainY + 0.05f, RoadPalette.FieldGreen, 25);
        foreach (var d in new[] { new Vector3(-80, 0, -110), new Vector3(80, 0, -110), new Vector3(-80, 0, 110), new Vector3(80, 0, 110) })
        {
            g.SolidCylinder(c + d + new Vector3(0, 20, 0), 0.8f, 40, 6, RoadPalette.SteelDark);
            g.Box(c + d + new Vector3(0, 41, 0), new Vector3(8, 4, 1), RoadPalette.LampGlow, RoadPalette.SteelDark);
        }
        for (int i = 0; i < 8; i++) g.Tower(new Vector3(-g.Range(60, 300), Highway.TerrainY, g.Range(b.Z0, b.Z1)), g.Range(16, 26), g.Range(40, 110), RoadPalette.Glass);
        Highway.Terrain(b, 30, 260, b.Z0, b.Z1, RoadPalette.ConcreteDark, Highway.TerrainY + 0.02f);
        Highway.SideSign(b, -100, 1, "STADIUM");
    }

    static void DomeSkyline(SegmentBuilder b)
    {
        Plain(b);
        var g = b.G;
        // a domed hall with four minarets, then towers
        var c = new Vector3(-130, Highway.TerrainY, 20);
        g.SolidBox(c + new Vector3(0, 8, 0), new Vector3(44, 16, 44), RoadPalette.Wall, RoadPalette.WallWarm);
        g.Cone(c + new Vector3(0, 16, 0), 20, 16, 10, RoadPalette.RoofGrey);
        foreach (var d in new[] { new Vector3(-28, 0, -28), new Vector3(28, 0, -28), new Vector3(-28, 0, 28), new Vector3(28, 0, 28) })
        {
            g.SolidCylinder(c + d + new Vector3(0, 20, 0), 1.6f, 40, 8, RoadPalette.Wall);
            g.Cone(c + d + new Vector3(0, 40, 0), 1.8f, 7, 8, RoadPalette.RoofGrey);
        }
        for (int i = 0; i < 12; i++)
        {
            // One tower in three goes left, four against eight on the right, because the domed
            // hall already fills part of the left side.
            float side = i % 3 == 0 ? -1 : 1;
            g.Tower(new Vector3(side * g.Range(70, 320), Highway.TerrainY, g.Range(b.Z0, b.Z1)), g.Range(16, 28), g.Range(50, 140), g.Pick(new[] { RoadPalette.Glass, RoadPalette.GlassDark }));
        }
        Highway.Terrain(b, 30, 340, b.Z0, b.Z1, RoadPalette.ConcreteDark, Highway.TerrainY + 0.02f);
        Highway.Gantry(b, 60);
    }

    static void SuspensionBridge(SegmentBuilder b)
    {
        var g = b.G;
        // The pylons stand 40 m in from the ends of this span, at z = -120 and 120, so the main
        // cables cover 240 m.
        float span = 320f;
        Highway.Deck(b, 3, 3, Highway.Parts.All & ~Highway.Parts.Terrain & ~Highway.Parts.Verge & ~Highway.Parts.Lamps);
        Lines(b, 3, 3);
        float outer = Highway.Outer(3) + 1;
        // The water runs under the whole piece, with no banks, so the terrain and verge left out
        // above are not replaced.
        g.Flat(-Highway.TerrainEdge, Highway.TerrainEdge, b.Z0, b.Z1, -20f, RoadPalette.WaterDeep, 25f);
        g.BoxZ(new Vector3(0, -1.5f, 0), new Vector3(2 * outer + 2, 2.6f, b.Length), RoadPalette.ConcreteDark, RoadPalette.SignBlue);
        foreach (float tz in new[] { -span * 0.5f + 40, span * 0.5f - 40 })
        {
            foreach (float x in new[] { -outer - 1, outer + 1 })
            {
                // The pylon reaches from -10 to 50 m, and its footing from -20, the water's level,
                // to -4, so the two overlap and the legs appear to stand on it.
                g.SolidBox(new Vector3(x, 20, tz), new Vector3(2.4f, 60, 3), RoadPalette.Red, RoadPalette.Red);
                g.Box(new Vector3(x, -12, tz), new Vector3(5, 16, 6), RoadPalette.Concrete);
            }
            g.Box(new Vector3(0, 46, tz), new Vector3(2 * outer + 4, 2.4f, 2.4f), RoadPalette.Red);
            g.Box(new Vector3(0, 30, tz), new Vector3(2 * outer + 4, 2, 2), RoadPalette.Red);
        }
        // main cables as sagging polylines, hangers to the deck
        foreach (float x in new[] { -outer - 1, outer + 1 })
        {
            float za = -span * 0.5f + 40, zb = span * 0.5f - 40;
            for (int i = 0; i <= 16; i++)
            {
                float t = i / 16f;
                float z = za + (zb - za) * t;
                // A parabola through the pylons: t = 0 and 1 give 48 m, just below their tops at
                // 50, t = 0.25 gives 15 m and t = 0.5 the lowest point, 4 m above the road.
                float y = 4 + 44 * (2 * t - 1) * (2 * t - 1);
                // The cable pieces are level boxes, one for each point. Points are 15 m apart and
                // the boxes 15.6 m long, so neighbours overlap.
                g.Box(new Vector3(x, y, z), new Vector3(0.6f, 0.6f, (zb - za) / 16 + 0.6f), RoadPalette.Red);
                // The centre and height are chosen so that a hanger runs from 1 m above the road
                // up to y. At mid-span, where y = 4, it is centred at 2.5 and 3 m tall.
                g.Box(new Vector3(x, (y + 1) * 0.5f, z), new Vector3(0.12f, y - 1, 0.12f), RoadPalette.SteelDark);
            }
        }
        Highway.Hills(b, 6, 250, 420, 80, 160, 40, 90, RoadPalette.Mountain);
        for (int i = 0; i < 10; i++) g.Tower(new Vector3(-g.Range(250, 400), -20, g.Range(b.Z0, b.Z1)), g.Range(16, 24), g.Range(60, 110), RoadPalette.Glass);
    }

    static void Toll(SegmentBuilder b)
    {
        Plain(b);
        var g = b.G;
        float outer = Highway.Outer(3) + 0.5f;
        // a canopy over both carriageways, booths between the lanes
        g.Box(new Vector3(0, 7.5f, 0), new Vector3(2 * outer + 6, 0.8f, 18), RoadPalette.White, RoadPalette.SignGreen);
        g.Box(new Vector3(0, 8.2f, 0), new Vector3(2 * outer + 6, 0.6f, 16), RoadPalette.SignGreen, RoadPalette.SignGreen);
        var gates = b.Anchor("TollGates", Vector3.Zero);
        // Four booths per side stand on the lines around three lanes, at 1, 4.6, 8.2 and 11.8 m
        // from the middle. This count and the k == 3 test below belong to a three-lane deck.
        for (int k = 0; k <= 3; k++)
            foreach (int side in new[] { -1, 1 })
            {
                float x = side * (Highway.Inner + Highway.Lane * k);
                // slim booths on the lane lines leave each lane wide enough for a coach
                g.SolidBox(new Vector3(x, 1.4f, 0), new Vector3(BoothWidth, 2.8f, 4), RoadPalette.White, RoadPalette.Wall);
                g.Box(new Vector3(x, 2.2f, -2.05f), new Vector3(BoothWidth - 0.1f, 0.8f, 0.1f), RoadPalette.GlassDark);
                g.Box(new Vector3(x, 4.9f, 0), new Vector3(0.3f, 5f, 0.3f), RoadPalette.SteelDark);
                // The outermost booth has no lane beyond it, so it gets no gate: four booths,
                // three gates per side.
                if (k == 3) continue;
                // a gate arm per lane: the arm, the lights and the stop collider the gate uses
                float gx = x + side * (BoothWidth * 0.5f + 0.06f);
                // The gate's origin is the hinge, 6 cm clear of the booth's side and 20 cm past
                // its end in the direction of travel: z = 2.2 on the right, -2.2 on the left. What
                // follows is placed relative to it, so the same numbers serve all six gates,
                // mirrored by side.
                var gate = b.Anchor("TollGate", new Vector3(gx, 1.1f, side > 0 ? 2.2f : -2.2f), 0, gates.Transform);
                // The arm sits on its own object at the hinge, and its mesh starts there and
                // reaches 3.2 m across the lane. Turning the object therefore swings the bar about
                // its end, not its middle.
                var arm = b.Anchor("Arm", Vector3.Zero, 0, gate.Transform);
                var armMesh = new MeshBuilder();
                armMesh.Box(new Vector3(side * 1.6f, 0, 0), new Vector3(3.2f, 0.14f, 0.14f), RoadPalette.Red, RoadPalette.White, RoadPalette.White);
                // The bar's shape depends on the side alone, so the key carries the side and the
                // three gates of a carriageway share one mesh.
                SceneKit.AddMesh("ArmMesh", Shared("TollArm" + side, armMesh), RoadMaterials.VertexLit, arm.Transform);
                b.Anchor("LightClosed", new Vector3(0, 1.6f, 0), 0, gate.Transform);
                b.Anchor("LightOpen", new Vector3(0, 1.9f, 0), 0, gate.Transform);
                var stop = b.Solid("StopCollider", new Vector3(side * 1.8f, 0.5f, 0), new Vector3(3.4f, 1f, 0.4f), gate.Transform);
                // The blocking body is built but starts switched off, so a freshly built gate does
                // not stop a vehicle until something activates it.
                stop.SetActive(false);
                // The trigger covers the 10 m approach. On the right its centre is at 2.2 - 6 =
                // -3.8, so it reaches from -8.8 to 1.2, and traffic along +z enters it before the
                // arm. The left side is the mirror image.
                b.Trigger("GateTrigger", new Vector3(side * 1.8f, 1f, side > 0 ? -6f : 6f), new Vector3(3.4f, 2f, 10f), gate.Transform);
            }
        // the station trigger that charges the toll
        b.Trigger("StationToll", new Vector3(Highway.Middle(3), 1.5f, -20f), new Vector3(Highway.Lane * 3, 3f, 6f));
        // Traffic on the left side comes from +z, so its trigger lies at 20. Either way a vehicle
        // passes the station trigger first and the gate's trigger some 8 m later.
        b.Trigger("StationTollReverse", new Vector3(-Highway.Middle(3), 1.5f, 20f), new Vector3(Highway.Lane * 3, 3f, 6f));
        g.SolidBox(new Vector3(outer + 14, 3, 0), new Vector3(12, 6, 20), RoadPalette.Wall, RoadPalette.WallWarm);
        g.Fields(40, 260, b.Z0, b.Z1, Highway.TerrainY);
        g.Trees(-120, -30, b.Z0, b.Z1, 20);
        Highway.SideSign(b, -110, 1, "TOLL");
    }

    /// <summary>A toll booth's width across the road.</summary>
    public const float BoothWidth = 0.45f;

    /// <summary>
    /// Returns the mesh stored under the key and builds it on the first request. Later builders for
    /// the same key are ignored, so a key must name everything that changes the shape; two
    /// different shapes under one key would both show the first.
    /// </summary>
    static Mesh Shared(string key, MeshBuilder mb)
    {
        if (!sharedMeshes.TryGetValue(key, out var m)) sharedMeshes[key] = m = mb.Build(key);
        return m;
    }

    /// <summary>
    /// Outlives the single build, so every copy of a piece uses the same mesh objects. Altering one
    /// in place would change it wherever it is shown.
    /// </summary>
    static readonly Dictionary<string, Mesh> sharedMeshes = new(StringComparer.Ordinal);

    /// <summary>A service area beside the right carriageway: a slip lane off and back on, and a forecourt between.</summary>
    static (float zOff, float zOn) ServiceLanes(SegmentBuilder b, float x0, float zOff, float zOn, float courtX)
    {
        var g = b.G;
        float edge = Highway.Outer(3);
        // The points follow the direction of travel: from inside the shoulder, across the verge
        // and onto the forecourt. With courtX = 56.3 and zOff = -75 they are (13.3, -115), (17.3,
        // -85), (23.3, -60) and (50.3, -40). The other list mirrors this for the way back.
        var off = new List<Vector2> { new(edge - 1, zOff - 40), new(edge + 3, zOff - 10), new(edge + 9, zOff + 15), new(courtX - 6, zOff + 35) };
        var on = new List<Vector2> { new(courtX - 6, zOn - 35), new(edge + 9, zOn - 15), new(edge + 3, zOn + 10), new(edge - 1, zOn + 40) };
        // The lanes end at zOff + 35 and begin again at zOn - 35. Callers must make their
        // forecourt longer than that; with the present numbers it reaches 5 m past both points, so
        // the surfaces join.
        g.Ribbon(off, 5.5f, 0.01f, RoadPalette.Asphalt);
        g.Ribbon(on, 5.5f, 0.01f, RoadPalette.Asphalt);
        // The drivable ground repeats the drawn ribbons with the same points, width and height.
        // Without it a bus leaving the deck would have no surface under the visible lane.
        g.GroundRibbon(off, 5.5f, 0.01f);
        g.GroundRibbon(on, 5.5f, 0.01f);
        g.Ribbon(off, 0.15f, 0.03f, RoadPalette.Marking);
        g.Ribbon(on, 0.15f, 0.03f, RoadPalette.Marking);
        _ = x0;
        return (zOff - 10, zOn + 10);
    }

    static void GasStation(SegmentBuilder b)
    {
        var g = b.G;
        float edge = Highway.Outer(3);
        // The right rail is left open from -110 to 110 so that both slip lanes and the forecourt
        // between them can be reached. In this 300 m piece 40 m of rail remains at either end.
        Highway.Deck(b, 3, 3, Highway.Parts.All, railGapsRight: new[] { -110f, 110f });
        Lines(b, 3, 3);
        float cx = edge + 40;
        ServiceLanes(b, cx, -90, 90, cx);
        g.Flat(cx - 22, cx + 22, -60, 60, 0.01f, RoadPalette.Concrete, 8);
        g.GroundFlat(cx - 22, cx + 22, -60, 60, 0.01f);
        // canopy on columns (the bus drives under the roof), pumps and the shop
        b.Roofs.Box(new Vector3(cx, 6.2f, 0), new Vector3(26, 0.9f, 34), RoadPalette.White, RoadPalette.Red);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
            {
                // Two rows of three columns, at cx - 8, cx and cx + 8 and 10 m before and after
                // the middle. Each has a kerb and a pump 2.2 m beside it.
                var p = new Vector3(cx - 8 + i * 8, 0, -10 + j * 20);
                g.SolidBox(p + new Vector3(0, 3, 0), new Vector3(0.5f, 6, 0.5f), RoadPalette.White);
                g.SolidBox(p + new Vector3(2.2f, 0.15f, 0), new Vector3(1.4f, 0.3f, 6), RoadPalette.Kerb);
                g.Box(p + new Vector3(2.2f, 1.1f, 0), new Vector3(0.9f, 1.6f, 0.6f), RoadPalette.Red, RoadPalette.White);
            }
        g.SolidBox(new Vector3(cx + 16, 3, 0), new Vector3(10, 6, 24), RoadPalette.Wall, RoadPalette.WallWarm);
        g.Box(new Vector3(cx + 10.95f, 2.2f, 0), new Vector3(0.1f, 2.6f, 18), RoadPalette.Glass);
        g.SolidBox(new Vector3(cx - 20, 9, -50), new Vector3(0.6f, 18, 0.6f), RoadPalette.SteelDark);
        g.Box(new Vector3(cx - 20, 16, -50), new Vector3(5, 5, 0.5f), RoadPalette.Red, RoadPalette.White);
        g.ParkedCars(cx + 30, -40, 40, 90, 0.5f);
        // the station's trigger and its pump/charger variants
        var station = b.Anchor("FuelStation", new Vector3(cx, 0, 0));
        var pump = b.Anchor("Fuel", Vector3.Zero, 0, station.Transform);
        var charger = b.Anchor("Charge", Vector3.Zero, 0, station.Transform);
        // Coordinates in this mesh are relative to the station's anchor, not to the piece, because
        // it hangs below it through the charger object.
        var chargerMesh = new MeshBuilder();
        chargerMesh.Box(new Vector3(-8, 1.1f, 25), new Vector3(0.8f, 2.2f, 0.8f), RoadPalette.SignGreen, RoadPalette.White, RoadPalette.White);
        SceneKit.AddMesh("Chargers", Shared("Chargers", chargerMesh), RoadMaterials.VertexLit, charger.Transform);
        // The charger variant starts hidden and the pump variant visible. Both hang under the
        // station, so whatever switches between them can find them there.
        charger.SetActive(false);
        _ = pump;
        // Covers cx - 10 to cx + 10 and 10 m either way along z, the area beneath the canopy, and
        // reaches from the ground to 3 m.
        b.Trigger("StationFuel", new Vector3(cx, 1.5f, 0), new Vector3(20, 3, 20));
        Highway.SideSign(b, -140, 1, "FUEL");
        g.Trees(cx + 30, 200, b.Z0, b.Z1, 20);
        g.Trees(-160, -30, b.Z0, b.Z1, 30);
    }

    static void Hotel(SegmentBuilder b)
    {
        var g = b.G;
        float edge = Highway.Outer(3);
        Highway.Deck(b, 3, 3, Highway.Parts.All, railGapsRight: new[] { -95f, 95f });
        Lines(b, 3, 3);
        float cx = edge + 42;
        ServiceLanes(b, cx, -75, 75, cx);
        g.Flat(cx - 22, cx + 22, -45, 45, 0.01f, RoadPalette.Asphalt, 8);
        g.GroundFlat(cx - 22, cx + 22, -45, 45, 0.01f);
        for (float z = -40; z < 40; z += 3.2f) g.Flat(cx - 12, cx - 11.85f, z, z + 0.15f, 0.03f, RoadPalette.Marking);
        g.ParkedCars(cx - 16, -38, 38, 90, 0.6f);
        g.Block(new Vector3(cx + 38, 0, 0), 0, 22, 70, 24, RoadPalette.WallWarm, RoadPalette.Glass, 3.2f);
        // A flat roof over the entrance, from cx + 23 to cx + 27. It bridges the space between the
        // forecourt's edge at cx + 22 and the hotel's front at cx + 27.
        g.Box(new Vector3(cx + 25, 3.5f, 0), new Vector3(4, 0.4f, 16), RoadPalette.SignBlue);
        var rest = b.Anchor("HotelParking", new Vector3(cx, 0, 0));
        _ = rest;
        Highway.SideSign(b, -130, 1, "HOTEL");
        g.Trees(cx + 55, 220, b.Z0, b.Z1, 20);
        g.Trees(-160, -30, b.Z0, b.Z1, 30);
    }

    static void Restaurant(SegmentBuilder b)
    {
        var g = b.G;
        float edge = Highway.Outer(3);
        Highway.Deck(b, 3, 3, Highway.Parts.All, railGapsRight: new[] { -95f, 95f });
        Lines(b, 3, 3);
        float cx = edge + 40;
        ServiceLanes(b, cx, -75, 75, cx);
        g.Flat(cx - 22, cx + 22, -45, 45, 0.01f, RoadPalette.Asphalt, 8);
        g.GroundFlat(cx - 22, cx + 22, -45, 45, 0.01f);
        g.ParkedCars(cx - 16, -38, 38, 90, 0.5f);
        g.SolidBox(new Vector3(cx + 14, 3.2f, 0), new Vector3(14, 6.4f, 30), RoadPalette.WallBrick, RoadPalette.Wall);
        g.Cone(new Vector3(cx + 14, 6.4f, 0), 17, 4, 4, RoadPalette.Roof, 45);
        // The restaurant's front wall lies at cx + 14 - 7 = cx + 7. The pane's centre is placed
        // slightly before it, so the glass stands out and is not hidden in the wall; the fuel shop
        // and the control booth do the same.
        g.Box(new Vector3(cx + 6.9f, 2.2f, 0), new Vector3(0.1f, 2.4f, 24), RoadPalette.Glass);
        for (int i = 0; i < 4; i++) g.SolidBox(new Vector3(cx + 2, 0.5f, -12 + i * 8), new Vector3(2, 1, 2), RoadPalette.Trunk);
        b.Trigger("StationRestaurant", new Vector3(cx, 1.5f, 0), new Vector3(20, 3, 30));
        Highway.SideSign(b, -130, 1, "RESTAURANT");
        g.Trees(cx + 30, 220, b.Z0, b.Z1, 24);
        g.Fields(-260, -30, b.Z0, b.Z1, Highway.TerrainY);
    }

    static void PoliceControl(SegmentBuilder b)
    {
        var g = b.G;
        float edge = Highway.Outer(3);
        Highway.Deck(b, 3, 3, Highway.Parts.All, railGapsRight: new[] { -95f, 95f });
        Lines(b, 3, 3);
        // Closer to the road than the other service areas, at x = 36.3, because the forecourt is a
        // single 12 m strip instead of a 44 m court.
        float cx = edge + 22;
        ServiceLanes(b, cx, -75, 75, cx);
        g.Flat(cx - 6, cx + 6, -45, 45, 0.01f, RoadPalette.Asphalt, 8);
        g.GroundFlat(cx - 6, cx + 6, -45, 45, 0.01f);
        // the weigh bridge plate, the booth, the sign
        g.Flat(cx - 3, cx + 3, -9, 9, 0.04f, RoadPalette.Steel);
        // The plate has ground of its own at the drawn height, 3 cm above the asphalt.
        g.GroundFlat(cx - 3, cx + 3, -9, 9, 0.04f);
        g.SolidBox(new Vector3(cx + 9, 1.6f, 0), new Vector3(4, 3.2f, 6), RoadPalette.White, RoadPalette.SignBlue);
        g.Box(new Vector3(cx + 6.95f, 2, 0), new Vector3(0.1f, 1.2f, 4), RoadPalette.Glass);
        var bridge = b.Anchor("WeighBridge", new Vector3(cx, 0, 0));
        // The trigger has the plate's outline, 6 by 18 m. Its centre is raised to 2 m so that the
        // 4 m high box starts at the ground; resize the plate and the trigger together.
        bridge.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(6, 4, 18); c.Center = new Vector3(0, 2, 0); });
        g.SolidBox(new Vector3(cx - 5, 2.5f, -12), new Vector3(0.2f, 5, 0.2f), RoadPalette.SteelDark);
        g.Box(new Vector3(cx - 5, 4.6f, -12), new Vector3(3.4f, 1.4f, 0.2f), RoadPalette.SteelDark);
        // The text hangs under the weigh bridge, so its position is relative to cx. The board
        // behind it is centred at z = -12 and 0.2 m thick, which puts the letters 0.1 m in front
        // of the side that arriving traffic sees.
        var txt = SegmentBuilder.Text3D(bridge.Transform, "Sign", "STOP!", new Vector3(-5, 4.6f, -12.2f), 0.9f, RoadPalette.Red);
        _ = txt;
        b.Anchor("Officer", new Vector3(cx + 5, 0, -4), -90, bridge.Transform);
        Highway.SideSign(b, -130, 1, "CONTROL");
        g.Fields(cx + 20, 260, b.Z0, b.Z1, Highway.TerrainY);
        g.Trees(-160, -30, b.Z0, b.Z1, 30);
    }

    static void RestArea(SegmentBuilder b, bool big)
    {
        var g = b.G;
        float edge = Highway.Outer(3);
        // Half the length of the rail gap. The slip lanes are set 20 m inside it, at 75 or 100 m,
        // and the forecourt below is 45 or 70 m to either side, which lets it reach 5 m past the
        // ends of those lanes in both sizes.
        float reach = big ? 120 : 95;
        Highway.Deck(b, 3, 3, Highway.Parts.All, railGapsRight: new[] { -reach, reach });
        Lines(b, 3, 3);
        float cx = edge + 30;
        ServiceLanes(b, cx, -(reach - 20), reach - 20, cx);
        float half = big ? 70 : 45;
        g.Flat(cx - 10, cx + 10, -half, half, 0.01f, RoadPalette.Asphalt, 8);
        g.GroundFlat(cx - 10, cx + 10, -half, half, 0.01f);
        // bus bays with their park box, a toilet block, benches and trees
        for (int i = 0; i < (big ? 5 : 3); i++)
        {
            // Bays follow every 24 m from 18 m inside the forecourt's edge. The small area has
            // them at z = -27, -3 and 21, the big one at -52, -28, -4, 20 and 44. Each line is 16
            // m long, so the last one still ends on the asphalt.
            float z = -half + 18 + i * 24;
            g.Flat(cx + 4, cx + 4.15f, z - 8, z + 8, 0.03f, RoadPalette.Marking);
            g.Flat(cx + 4, cx + 10, z + 8, z + 8.15f, 0.03f, RoadPalette.Marking);
        }
        var area = b.Anchor("RestArea", new Vector3(cx + 7, 0, -half + 30));
        // This anchor and the next two are children of the rest area, so their positions count
        // from its point in the middle of the bay strip, at cx + 7.
        b.Anchor("ParkingArea", Vector3.Zero, 0, area.Transform);
        b.Anchor("Arrow", new Vector3(0, 0.1f, -14), 0, area.Transform);
        b.Anchor("Passengers", new Vector3(6, 0, 0), 0, area.Transform);
        g.SolidBox(new Vector3(cx + 22, 2, 0), new Vector3(8, 4, 12), RoadPalette.Wall, RoadPalette.WallBrick);
        for (int i = 0; i < 4; i++) g.SolidBox(new Vector3(cx + 15, 0.45f, -20 + i * 12), new Vector3(0.6f, 0.9f, 2.2f), RoadPalette.Trunk);
        g.Trees(cx + 14, cx + 60, -half, half, big ? 40 : 25);
        if (big) g.ParkedCars(cx - 6, -half + 5, half - 5, 90, 0.4f);
        Highway.SideSign(b, -(reach + 30), 1, "REST AREA");
        g.Trees(cx + 60, 220, b.Z0, b.Z1, 20);
        g.Trees(-160, -30, b.Z0, b.Z1, 30);
    }

    static void RestArea1(SegmentBuilder b) => RestArea(b, false);
    static void RestArea2(SegmentBuilder b) => RestArea(b, true);

    static void TwoLane(SegmentBuilder b, bool forest)
    {
        Highway.Deck(b, 2, 2, Highway.Parts.All & ~Highway.Parts.Lamps);
        Lines(b, 2, 2);
        // Lane ids keep the three-lane numbering from the outside, so a two-lane road has 2 and 3
        // and lacks 1. Vehicles still on lane 1 are told to change to 2.
        TrafficRoadKit.HighwayLanes(b, new[] { new TrafficLaneChange { fromLaneId = 1, toLaneId = 2, waitTime = 0 } }, Array.Empty<int>(), new[] { 1 });
        var g = b.G;
        if (forest)
        {
            g.Trees(20, 160, b.Z0, b.Z1, 80, pines: true);
            g.Trees(-160, -20, b.Z0, b.Z1, 80, pines: true);
        }
        else
        {
            g.Fields(26, 260, b.Z0, b.Z1, Highway.TerrainY);
            g.Fields(-260, -26, b.Z0, b.Z1, Highway.TerrainY);
            g.TreeRow(22, b.Z0 + 6, b.Z1 - 6, 18);
            g.TreeRow(-22, b.Z0 + 6, b.Z1 - 6, 18);
            Highway.SideSign(b, 20, 2, "", 2);
        }
        Highway.Hills(b, 6, 280, 420, 80, 150, 30, 80, RoadPalette.Mountain);
    }

    static void Construction(SegmentBuilder b)
    {
        Highway.Deck(b, 2, 2, Highway.Parts.All & ~Highway.Parts.Lamps);
        // the line keeps to the outer lane while the inner one is closed
        float open = Highway.Inner + Highway.Lane * 1.5f, middle = Highway.Middle(2);
        // The line begins and ends in the middle of the carriageway, x = 4.6, to meet the
        // neighbouring pieces, and between the works runs at 1 + 3.6 * 1.5 = 6.4, the centre of
        // the outer lane. The shift takes the 16 m from Z0 + 10 to Z0 + 26, and the same at the
        // far end.
        var line = new List<Vector3> { new(middle, 0, b.Z0), new(middle, 0, b.Z0 + 10f) };
        // Nine points, in a 250 m piece 198 / 8 = 24.75 m apart. The extra 0.01 keeps the last one
        // from being lost when the repeated additions end slightly above the limit.
        for (float z = b.Z0 + 26f; z <= b.Z1 - 26f + 0.01f; z += (b.Length - 52f) / 8f) line.Add(new Vector3(open, 0, z));
        line.Add(new Vector3(middle, 0, b.Z1 - 10f));
        line.Add(new Vector3(middle, 0, b.Z1));
        b.RoadLines(line);
        // traffic leaves the closed inner lane before the works and may take it again after them
        TrafficRoadKit.HighwayLanes(b, new[] { new TrafficLaneChange { fromLaneId = 3, toLaneId = 2, waitTime = 0 }, new TrafficLaneChange { fromLaneId = 1, toLaneId = 2, waitTime = 0 } }, Array.Empty<int>(), new[] { 1, 3 });
        // A second call gives lane 3 back: it names no lane change, lists 3 in the argument that
        // TrafficTaper uses for lanes that open, and passes b.Length - 40, here 210. The call
        // before it sends both lanes 1 and 3 to lane 2.
        TrafficRoadKit.HighwayLanes(b, Array.Empty<TrafficLaneChange>(), new[] { 3 }, Array.Empty<int>(), b.Length - 40f);
        var g = b.G;
        // the inner lane of each side closed by cones, barriers and a digger
        foreach (int side in new[] { -1, 1 })
        {
            // Cones stand on the line between the two lanes, at x = 4.6, every 8 m, which gives 24
            // per side in a 250 m piece.
            for (float z = b.Z0 + 30; z < b.Z1 - 30; z += 8)
                g.TrafficCone(new Vector3(side * (Highway.Inner + Highway.Lane), 0, z));
            g.SolidBox(new Vector3(side * 2.8f, 0.5f, b.Z0 + 28), new Vector3(3.2f, 1, 0.3f), RoadPalette.Red, RoadPalette.White);
            g.SolidBox(new Vector3(side * 2.8f, 0.5f, b.Z1 - 28), new Vector3(3.2f, 1, 0.3f), RoadPalette.Red, RoadPalette.White);
        }
        g.Box(new Vector3(2.8f, 1.2f, 0), new Vector3(2.6f, 1.6f, 5), RoadPalette.MarkingYellow, RoadPalette.Orange);
        g.Box(new Vector3(2.8f, 2.6f, -1), new Vector3(2, 1.4f, 2), RoadPalette.GlassDark, RoadPalette.Orange);
        g.Box(new Vector3(-2.8f, 0.6f, 30), new Vector3(3, 1.2f, 10), RoadPalette.Soil, RoadPalette.Soil);
        // One long body per side closes the whole inner lane, so the digger and the soil heap can
        // be drawn without bodies of their own. It is 3.2 m wide about x = 2.8 and so ends at 4.4,
        // short of the cones and the open lane.
        b.Solid("WorksRight", new Vector3(2.8f, 0.5f, 0), new Vector3(3.2f, 1, b.Length - 60));
        b.Solid("WorksLeft", new Vector3(-2.8f, 0.5f, 0), new Vector3(3.2f, 1, b.Length - 60));
        g.Fields(26, 260, b.Z0, b.Z1, Highway.TerrainY);
        g.Trees(-160, -26, b.Z0, b.Z1, 40);
        Highway.SideSign(b, b.Z0 + 10, 1, "ROADWORKS", 2);
    }

    /// <summary>Lanes are counted from the outside (1) toward the median: a taper closes or opens the outer ones.</summary>
    static void TrafficTaper(SegmentBuilder b, int from, int to)
    {
        // Handles a change of one lane at a time: just one lane id is closed or opened, so a step
        // from 3 to 1 takes two pieces in a row.
        if (to < from)
        {
            // The outermost lane present has the id 3 - from + 1. From 3 to 2 closes lane 1 and
            // sends it to 2; from 2 to 1 closes 2 and sends it to 3. When the road widens, the
            // same formula with the new count names the lane that opens: 1 to 2 opens lane 2.
            int closed = 3 - from + 1, into = 3 - to + 1;
            TrafficRoadKit.HighwayLanes(b, new[] { new TrafficLaneChange { fromLaneId = closed, toLaneId = into, waitTime = 0 } }, Array.Empty<int>(), new[] { closed });
        }
        else TrafficRoadKit.HighwayLanes(b, Array.Empty<TrafficLaneChange>(), new[] { 3 - to + 1 }, Array.Empty<int>());
    }

    /// <summary>
    /// Deck, Lines and the traffic lanes receive the same pair in the same order, where from is the
    /// count at Z0. Swapping it in one of them would part the GPS line or the traffic from the
    /// asphalt. The counts must be whole numbers, since the traffic lanes take them cut to int.
    /// </summary>
    static void Taper(SegmentBuilder b, float from, float to)
    {
        Highway.Deck(b, from, to, Highway.Parts.All & ~Highway.Parts.Lamps);
        Lines(b, from, to);
        TrafficTaper(b, (int)from, (int)to);
        var g = b.G;
        g.Trees(30, 160, b.Z0, b.Z1, 30);
        g.Trees(-160, -30, b.Z0, b.Z1, 30);
        Highway.Hills(b, 4, 280, 420, 80, 150, 30, 80, RoadPalette.Mountain);
    }
}
