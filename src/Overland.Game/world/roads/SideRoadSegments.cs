/*
 * Builds the side-road pieces and chain caps, drawing each road surface, its colliders, guide line
 * and scenery into a SegmentBuilder. The tables in SideRoadSegments pair a template name and
 * length with a build method, which makes a path along z, hands it to the helpers in SideRoad and
 * then adds its own scenery. Path points are Vector2 values whose Y is world z, and paths along
 * the piece start and end at x = 0 so that neighbouring pieces meet. Drawing and collision are
 * mostly separate calls (Ribbon and GroundRibbon, Flat and GroundFlat), so the same numbers often
 * appear twice and have to change together.
 */
namespace Overland;

/// <summary>
/// A two-lane side road: 3.5 m lanes, 1 m shoulders, a dashed centre line, verges and open
/// terrain to 300 m each side (a little lower than the highway's, where the two overlap).
/// </summary>
public static class SideRoad
{
    /// <summary>
    /// HalfWidth is one lane plus one shoulder, 3.5 + 1. TerrainY lies below the verge height of
    /// -0.04 and the asphalt at 0, so the terrain can run under the road without sharing a plane
    /// with it.
    /// </summary>
    public const float HalfWidth = 4.5f, TerrainY = -0.12f, TerrainEdge = 300f;

    /// <summary>A polyline through control points, resampled every few metres along a smooth curve.</summary>
    public static List<Vector2> Smooth(IReadOnlyList<Vector2> control, float step = 6f)
    {
        // The smoother works on Vector3, so the points are laid flat with Y moved into z and a
        // height of 0, then turned back afterwards.
        var pts = new Vector3[control.Count];
        for (int i = 0; i < control.Count; i++) pts[i] = new Vector3(control[i].X, 0, control[i].Y);
        var smooth = LineSmoother.SmoothLine(pts, step);
        var r = new List<Vector2>(smooth.Length);
        foreach (var p in smooth) r.Add(new Vector2(p.X, p.Z));
        return r;
    }

    /// <summary>
    /// Returns evenly spaced points with both ends included and a spacing no greater than step.
    /// From -75 to 75 with step 8, 18.75 rounds up to 19 intervals, giving 20 points about 7.9 m
    /// apart. Math.Max keeps at least one interval, so a very short stretch still gets two points
    /// and the division by n stays valid.
    /// </summary>
    public static List<Vector2> Straight(float z0, float z1, float x = 0f, float step = 8f)
    {
        var r = new List<Vector2>();
        int n = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / step));
        for (int i = 0; i <= n; i++) r.Add(new Vector2(x, z0 + (z1 - z0) * i / n));
        return r;
    }

    /// <summary>The road surface, markings and verges along a path.</summary>
    public static void Surface(Geo g, IReadOnlyList<Vector2> path, float half = HalfWidth, bool centreLine = true, bool rails = false)
    {
        g.Ribbon(path, half + 3.5f, -0.04f, RoadPalette.Verge);
        g.Ribbon(path, half * 2f, 0f, RoadPalette.Asphalt);
        g.GroundRibbon(path, (half + 3.5f) * 2f, -0.04f);
        // The heights form a stack: asphalt at 0, markings at 0.02. Equal heights would make the
        // surfaces flicker through each other.
        g.GroundRibbon(path, half * 2f, 0f);
        // With the default half width of 4.5 the edge lines lie 3.6 m from the centre, inside the
        // shoulder and just outside the 3.5 m lane.
        g.Ribbon(OffsetPath(path, half - 0.9f), 0.15f, 0.02f, RoadPalette.Marking);
        g.Ribbon(OffsetPath(path, -(half - 0.9f)), 0.15f, 0.02f, RoadPalette.Marking);
        if (centreLine) g.Dashes(path, 0f, 0.02f, 0.14f, 3f, 6f, RoadPalette.Marking);
        if (rails)
        {
            g.GuardRail(path, half + 0.6f);
            g.GuardRail(path, -(half + 0.6f));
        }
    }

    /// <summary>
    /// Moves each point along its own sideways direction: positive offsets go to the right of
    /// travel, negative to the left. The result has the same count and order as the input, but on a
    /// bend the spacing between points changes.
    /// </summary>
    public static List<Vector2> OffsetPath(IReadOnlyList<Vector2> path, float offset)
    {
        var r = new List<Vector2>(path.Count);
        for (int i = 0; i < path.Count; i++) r.Add(path[i] + Geo.Side(path, i) * offset);
        return r;
    }

    /// <summary>
    /// Thins a path to every third point by default, then makes sure the end survives. With 21
    /// points it takes indices 0 to 18 and adds 20; with 22 points index 21 is already taken and is
    /// not added twice. The path needs at least one point, and every must be positive or the loop
    /// would not advance.
    /// </summary>
    public static List<Vector3> ToLine(IReadOnlyList<Vector2> path, int every = 3)
    {
        var r = new List<Vector3>();
        for (int i = 0; i < path.Count; i += every) r.Add(new Vector3(path[i].X, 0, path[i].Y));
        var last = path[^1];
        if (r.Count == 0 || r[^1] != new Vector3(last.X, 0, last.Y)) r.Add(new Vector3(last.X, 0, last.Y));
        return r;
    }

    /// <summary>Road, lines, ground collider and terrain of a piece along a path from z0 to z1.</summary>
    public static void Piece(SegmentBuilder b, IReadOnlyList<Vector2> path, bool rails = false, Color? terrain = null, bool terrainOn = true)
    {
        Surface(b.G, path, HalfWidth, true, rails);
        if (terrainOn) Highway.Terrain(b, -TerrainEdge, TerrainEdge, b.Z0, b.Z1, terrain ?? RoadPalette.Grass, TerrainY);
        b.RoadLines(ToLine(path));
        // The box is 11 m wide, straight and centred on x = 0. Where a path bends away from the
        // middle, as in Curve, it is the ground ribbons laid by Surface that follow the road.
        b.Ground(Vector3.Zero, new Vector3(2 * HalfWidth + 2, 0.5f, b.Length));
        TrafficRoadKit.SideRoadLanes(b, path);
    }

    /// <summary>Lamp posts on the right of a path every so many points.</summary>
    public static void Lamps(SegmentBuilder b, IReadOnlyList<Vector2> path, int every, float offset = HalfWidth + 1.2f)
    {
        // Starting at half the interval keeps the first lamp away from the piece's end, so lamps
        // do not double up at a joint. With 21 points and every = 5 the lamps stand at 2, 7, 12
        // and 17. The interval must be positive.
        for (int i = every / 2; i < path.Count; i += every)
        {
            var p = path[i] + Geo.Side(path, i) * offset;
            // The third argument flips with the side the post stands on: -1 when it is at a larger
            // x than the road, 1 otherwise, so it points back towards the road. The returned head
            // position is what the builder registers as a lamp.
            var head = b.G.LampPost(new Vector3(p.X, 0, p.Y), p.X > path[i].X ? -1 : 1, false, 8f);
            b.Lamp(head);
        }
    }

    /// <summary>Houses on both sides of a straight road, clear of it.</summary>
    public static void Houses(Geo g, float z0, float z1, float near, float far, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Even indices go right and odd ones left, so a count of 8 gives four houses a side.
            // The 8 m taken off both ends along z keeps house centres away from the neighbouring
            // pieces.
            float side = i % 2 == 0 ? 1 : -1;
            g.House(new Vector3(side * g.Range(near, far), TerrainY, g.Range(z0 + 8, z1 - 8)), side > 0 ? -90 : 90, g.Range(7, 10), g.Range(6, 8), g.Range(5, 7));
        }
    }

    /// <summary>City blocks along both sides of a street, with a pavement.</summary>
    public static void Street(SegmentBuilder b, float height, Color[] walls, bool bothSides = true)
    {
        var g = b.G;
        foreach (int side in new[] { -1, 1 })
        {
            // With bothSides off, the left side gets a band of trees and skips the pavement, kerb
            // and buildings, which leaves room for the caller's own scenery.
            if (!bothSides && side < 0) { g.Trees(-80, -12, b.Z0, b.Z1, 16); continue; }
            // The conditionals keep the smaller x first on either side: 4.5 to 8.5 on the right,
            // -8.5 to -4.5 on the left.
            g.Flat(side > 0 ? HalfWidth : -HalfWidth - 4, side > 0 ? HalfWidth + 4 : -HalfWidth, b.Z0, b.Z1, 0.12f, RoadPalette.Concrete);
            g.BoxZ(new Vector3(side * (HalfWidth + 0.1f), 0.08f, 0), new Vector3(0.25f, 0.16f, b.Length), RoadPalette.Kerb, RoadPalette.Kerb);
            // the pavement behind its kerb: low enough to drive over
            g.GroundFlat(side > 0 ? HalfWidth : -HalfWidth - 4, side > 0 ? HalfWidth + 4 : -HalfWidth, b.Z0, b.Z1, 0.12f);
            // The collider is taller than the drawn kerb but ends at the same top: -0.09 + 0.25 =
            // 0.16, as 0.08 + 0.08 = 0.16. The extra depth lies below the road.
            g.Ground(new Vector3(side * (HalfWidth + 0.1f), -0.09f, 0), new Vector3(0.25f, 0.5f, b.Length));
            for (float z = b.Z0 + 2; z < b.Z1 - 8; z += g.Range(16, 24))
            {
                float w = g.Range(12, 18), d = g.Range(14, 20);
                // Adding half the depth to the centre puts every front wall 9.5 m from the road's
                // middle, 1 m behind the pavement, whatever depth was drawn. In the same way z + w
                // / 2 makes the block start at z.
                g.Block(new Vector3(side * (HalfWidth + 5 + d * 0.5f), TerrainY, z + w * 0.5f), 0, d, w, g.Range(height * 0.5f, height), g.Pick(walls), RoadPalette.GlassDark);
            }
        }
    }
}

/// <summary>The side-road piece templates under "Roads/RoadPrefabs/_xRoads/" and the chain caps under "_ConnectionPoints/".</summary>
public static class SideRoadSegments
{
    /// <summary>
    /// Several names share a builder and differ only in its flags, so a change to Slope, for
    /// instance, reaches four templates. Builders mix offsets from Z0 and Z1 with fixed positions
    /// around z = 0, so check them before changing a length: in Curve, a 200 m piece puts control
    /// points at -70 and -20, and these would meet at 100 m.
    /// </summary>
    public static readonly (string name, float length, Action<SegmentBuilder> build)[] Roads =
    {
        ("X_Curve", 200, Curve),
        ("X_Cliff", 200, Cliff),
        ("X_YachtPort", 200, YachtPort),
        ("X_Bridge", 160, b => RiverBridge(b, false)),
        ("X_Bridge2", 160, b => RiverBridge(b, true)),
        ("X_Train", 120, LevelCrossing),
        ("X_Intersection", 100, b => Crossroads(b, "X")),
        ("X_UphillHouses", 160, b => Slope(b, true, true)),
        ("X_UphillField", 160, b => Slope(b, true, false)),
        ("X_Downhill", 160, b => Slope(b, false, false)),
        ("X_DownhillHouses", 160, b => Slope(b, false, true)),
        ("X_GasStation", 150, b => Station(b, false)),
        ("X_GasStationField", 150, b => Station(b, true)),
        ("X_CityMetro", 160, Metro),
        ("X_CityTwoSide", 160, b => { SideRoad.Piece(b, SideRoad.Straight(b.Z0, b.Z1)); SideRoad.Street(b, 22, new[] { RoadPalette.Wall, RoadPalette.WallWarm, RoadPalette.WallBrick, RoadPalette.WallGrey }); SideRoad.Lamps(b, SideRoad.Straight(b.Z0, b.Z1), 5); }),
        ("X_CityMosque", 160, Mosque),
        ("X_Transition1", 90, b => Transition(b, false)),
        ("X_Transition2", 90, b => Transition(b, true)),
        ("X_Forest", 160, Forest),
    };

    /// <summary>
    /// Transition, Forest and Crossroads also serve the Roads table, so edits to them change both
    /// sets. Forest is built at 140 m here and 160 m there, so it has to work at both lengths.
    /// </summary>
    public static readonly (string name, float length, Action<SegmentBuilder> build)[] Caps =
    {
        ("CP_Circle", 110, Roundabout),
        ("CP_Transition1", 90, b => Transition(b, false)),
        ("CP_Transition2", 90, b => Transition(b, true)),
        ("CP_Forest", 140, Forest),
        ("CP_Intersection", 100, b => Crossroads(b, "CP")),
    };

    /// <summary>
    /// Lays fields on both sides from near out to 220 m. Callers raise near when something wider
    /// than the road stands there, such as the 40 passed by Station.
    /// </summary>
    static void Fields(SegmentBuilder b, float near = 14f)
    {
        var g = b.G;
        g.Fields(near, 220, b.Z0, b.Z1, SideRoad.TerrainY);
        g.Fields(-220, -near, b.Z0, b.Z1, SideRoad.TerrainY);
    }

    static void Curve(SegmentBuilder b)
    {
        var g = b.G;
        // The two control points at each end share x = 0, so the road leaves and enters the piece
        // heading straight along z, while the middle swings 22 m to the right.
        var path = SideRoad.Smooth(new[] { new Vector2(0, b.Z0), new Vector2(0, b.Z0 + 30), new Vector2(22, -20), new Vector2(22, 20), new Vector2(0, b.Z1 - 30), new Vector2(0, b.Z1) });
        SideRoad.Piece(b, path, rails: true);
        g.Trees(-120, -20, b.Z0, b.Z1, 30);
        g.Trees(45, 140, b.Z0, b.Z1, 24);
        g.Hill(new Vector3(70, SideRoad.TerrainY, 0), 40, 18, RoadPalette.GrassDark);
        Highway.Hills(b, 4, 180, 300, 60, 120, 30, 70, RoadPalette.Mountain);
    }

    static void Cliff(SegmentBuilder b)
    {
        var g = b.G;
        var path = SideRoad.Straight(b.Z0, b.Z1);
        // Piece would by default lay terrain on both sides and cover the sea, so the road, guide
        // line and ground box are laid singly and the terrain only on the right. The guard rail
        // likewise stands only on the seaward side.
        SideRoad.Surface(g, path, SideRoad.HalfWidth, true, false);
        g.GuardRail(path, -(SideRoad.HalfWidth + 0.6f));
        b.RoadLines(SideRoad.ToLine(path));
        b.Ground(Vector3.Zero, new Vector3(11, 0.5f, b.Length));
        // a rock wall on the right, a drop to the sea on the left
        for (float z = b.Z0; z < b.Z1; z += 20)
            g.SolidBoxRot(new Vector3(16, 9, z + 10), g.Range(-4, 4), new Vector3(14, g.Range(14, 22), 22), RoadPalette.GrassDark, g.Vary(RoadPalette.Rock));
        // The high ground starts at x = 20, inside the rock boxes that reach from about 9 to 23.
        // Their tops are 16 to 20 m up, so the terrain's edge at 11.88 m stays hidden behind them.
        Highway.Terrain(b, 20, SideRoad.TerrainEdge, b.Z0, b.Z1, RoadPalette.GrassDark, SideRoad.TerrainY + 12);
        g.Flat(-10, -6, b.Z0, b.Z1, -0.04f, RoadPalette.Verge);
        // The cliff face runs from height 0 down to -16, where it meets the water, and its outer
        // side at x = -10 is where the water begins.
        g.BoxZ(new Vector3(-8, -8, 0), new Vector3(4, 16, b.Length), RoadPalette.Verge, RoadPalette.RockDark);
        g.Flat(-SideRoad.TerrainEdge, -10, b.Z0, b.Z1, -16, RoadPalette.Water, 25);
        // Centres at -15 with heights of 3 to 6 m put the tops between -13.5 and -12, so each rock
        // is rooted under the water at -16 and stands out of it.
        for (int i = 0; i < 6; i++) g.BoxRot(new Vector3(-g.Range(14, 40), -15, g.Range(b.Z0, b.Z1)), g.Range(0, 90), new Vector3(g.Range(3, 8), g.Range(3, 6), g.Range(3, 8)), RoadPalette.Rock, RoadPalette.RockDark);
    }

    static void YachtPort(SegmentBuilder b)
    {
        var g = b.G;
        var path = SideRoad.Straight(b.Z0, b.Z1);
        SideRoad.Surface(g, path);
        b.RoadLines(SideRoad.ToLine(path));
        b.Ground(Vector3.Zero, new Vector3(11, 0.5f, b.Length));
        // the quay on the left, the marina with boats, houses on the right
        g.Flat(-22, -5.5f, b.Z0, b.Z1, 0.1f, RoadPalette.Concrete);
        g.GroundFlat(-22.5f, -5.5f, b.Z0, b.Z1, 0.1f);
        // The quay wall's top is level with the quay, -1.5 + 1.6 = 0.1, and its foot at -3.1 is
        // below the water at -2.5. Its outer face at x = -23 is where the water starts, so no gap
        // shows.
        g.BoxZ(new Vector3(-22.5f, -1.5f, 0), new Vector3(1, 3.2f, b.Length), RoadPalette.Kerb, RoadPalette.ConcreteDark);
        g.Flat(-SideRoad.TerrainEdge, -23, b.Z0, b.Z1, -2.5f, RoadPalette.Water, 25);
        for (float z = b.Z0 + 15; z < b.Z1 - 10; z += 30)
        {
            g.Flat(-70, -23, z - 1, z + 1, -0.9f, RoadPalette.Trunk);
            for (int k = 0; k < 4; k++)
            {
                // The hulls are 9 m long and centred 7 m past the jetty, so they begin 1.5 m clear
                // of its edge. Their undersides at -2.8 sit 0.3 m in the water.
                var p = new Vector3(-30 - k * 11, -2.2f, z + 7);
                g.Box(p, new Vector3(3.4f, 1.2f, 9), RoadPalette.White, g.Pick(new[] { RoadPalette.SignBlue, RoadPalette.Red, RoadPalette.White }));
                g.Box(p + new Vector3(0, 1.1f, -1), new Vector3(2.2f, 1, 3), RoadPalette.White, RoadPalette.GlassDark);
                g.Cylinder(p + new Vector3(0, 6, 1), 0.1f, 10, 4, RoadPalette.White);
            }
        }
        SideRoad.Houses(g, b.Z0, b.Z1, 14, 40, 8);
        Highway.Terrain(b, 6, SideRoad.TerrainEdge, b.Z0, b.Z1, RoadPalette.Grass, SideRoad.TerrainY);
        SideRoad.Lamps(b, path, 6, -(SideRoad.HalfWidth + 1.2f));
    }

    static void RiverBridge(SegmentBuilder b, bool arch)
    {
        var g = b.G;
        var path = SideRoad.Straight(b.Z0, b.Z1);
        SideRoad.Surface(g, path, SideRoad.HalfWidth, true, false);
        b.RoadLines(SideRoad.ToLine(path));
        b.Ground(Vector3.Zero, new Vector3(11, 0.5f, b.Length));
        // The banks stop at z = -45 and 45 and the water fills the space between. The piece has to
        // be longer than this span, or the two terrain strips would have no length.
        float span = 90;
        Highway.Terrain(b, -SideRoad.TerrainEdge, SideRoad.TerrainEdge, b.Z0, -span * 0.5f, RoadPalette.Grass, SideRoad.TerrainY);
        Highway.Terrain(b, -SideRoad.TerrainEdge, SideRoad.TerrainEdge, span * 0.5f, b.Z1, RoadPalette.Grass, SideRoad.TerrainY);
        g.Flat(-SideRoad.TerrainEdge, SideRoad.TerrainEdge, -span * 0.5f, span * 0.5f, -6, RoadPalette.Water, 25);
        // The deck's top is at -0.1, under the asphalt, and it is 10 m longer than the span so
        // that it rests 5 m on each bank.
        g.BoxZ(new Vector3(0, -0.9f, 0), new Vector3(11, 1.6f, span + 10), RoadPalette.ConcreteDark, RoadPalette.Concrete);
        foreach (int side in new[] { -1, 1 })
        {
            g.BoxZ(new Vector3(side * 5.3f, 0.55f, 0), new Vector3(0.4f, 1.1f, span + 10), RoadPalette.Kerb, RoadPalette.Concrete);
            // The parapet above is only drawn; this collider repeats its position and size and
            // must be changed with it.
            b.Solid("Parapet", new Vector3(side * 5.3f, 0.55f, 0), new Vector3(0.4f, 1.1f, span + 10));
            if (arch)
                for (int i = 0; i <= 12; i++)
                {
                    // A parabola that is 0 at both ends and 14 m high in the middle: t = 0 gives
                    // 0, t = 0.25 gives 10.5 and t = 0.5 gives 14. The hanger below is centred at
                    // y / 2 with height y, so it reaches from road level to the arch and vanishes
                    // at the ends.
                    float t = i / 12f, z = -span * 0.5f + span * t, y = 14 * (1 - (2 * t - 1) * (2 * t - 1));
                    g.Box(new Vector3(side * 5.6f, y, z), new Vector3(0.7f, 0.7f, span / 12 + 0.7f), RoadPalette.Red);
                    g.Box(new Vector3(side * 5.6f, y * 0.5f, z), new Vector3(0.15f, y, 0.15f), RoadPalette.SteelDark);
                }
        }
        // Piers stand at z = -23, -1, 21 and 43. They rise from the water at -6 to -1, which is
        // inside the deck, whose underside is at -1.7.
        if (!arch) for (float z = -span * 0.5f + 22; z < span * 0.5f; z += 22) g.Box(new Vector3(0, -3.5f, z), new Vector3(6, 5, 3), RoadPalette.Concrete);
        g.Trees(12, 120, b.Z0, -span * 0.5f - 4, 14);
        g.Trees(-120, -12, span * 0.5f + 4, b.Z1, 14);
    }

    static void LevelCrossing(SegmentBuilder b)
    {
        var g = b.G;
        var path = SideRoad.Straight(b.Z0, b.Z1);
        SideRoad.Piece(b, path);
        // tracks across the road, crossing barriers on both sides
        g.Flat(-SideRoad.TerrainEdge, SideRoad.TerrainEdge, -3, 3, SideRoad.TerrainY + 0.05f, RoadPalette.RockDark, 25);
        for (float x = -SideRoad.TerrainEdge + 1; x < SideRoad.TerrainEdge; x += 1.5f) g.Box(new Vector3(x, 0.05f, 0), new Vector3(0.3f, 0.1f, 2.6f), RoadPalette.Rail);
        // The rails span 0.07 to 0.17 in height, so they are bedded into the sleepers, whose tops
        // are at 0.1.
        g.BoxX(new Vector3(0, 0.12f, -0.72f), new Vector3(2 * SideRoad.TerrainEdge, 0.1f, 0.1f), RoadPalette.Steel, RoadPalette.SteelDark, 10);
        g.BoxX(new Vector3(0, 0.12f, 0.72f), new Vector3(2 * SideRoad.TerrainEdge, 0.1f, 0.1f), RoadPalette.Steel, RoadPalette.SteelDark, 10);
        foreach (int side in new[] { -1, 1 })
        {
            // Each barrier guards one direction: side 1 stands at x = 5.5, z = -8, on the right of
            // traffic heading along +z, and side -1 mirrors it for the opposite lane.
            var post = new Vector3(side * (SideRoad.HalfWidth + 1), 0, -side * 8);
            g.SolidBox(post + new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f), RoadPalette.White, RoadPalette.Red);
            var barrier = b.Anchor("Barrier", post + new Vector3(0, 1.1f, 0), 0);
            var arm = b.Anchor("Arm", Vector3.Zero, 0, barrier.Transform);
            var mb = new MeshBuilder();
            // The mesh is shifted by half its length from the arm's origin, so turning the arm
            // swings it about the post. It reaches from x = 5.5 to 0.7 and so closes one lane
            // only. The collider in the next step uses the same shift and length.
            mb.Box(new Vector3(-side * 2.4f, 0, 0), new Vector3(4.8f, 0.16f, 0.16f), RoadPalette.Red, RoadPalette.White, RoadPalette.White);
            SceneKit.AddMesh("ArmMesh", mb.Build("CrossingArm"), RoadMaterials.VertexLit, arm.Transform);
            arm.AddComponent<BoxCollider>(c => { c.Size = new Vector3(4.8f, 0.3f, 0.3f); c.Center = new Vector3(-side * 2.4f, 0, 0); });
            // A taller block over the same lane as the arm. It is created switched off, so it
            // stops nothing until it is activated.
            var other = b.Solid("OtherCollider", post + new Vector3(-side * 2.4f, 0.6f, 0), new Vector3(4.8f, 1.2f, 0.3f));
            other.SetActive(false);
            b.Trigger("BarrierTrigger", post + new Vector3(-side * 2.4f, 1, -side * 6), new Vector3(5, 2, 10), barrier.Transform);
        }
        Fields(b);
    }

    static void Crossroads(SegmentBuilder b, string kind)
    {
        var g = b.G;
        var path = SideRoad.Straight(b.Z0, b.Z1);
        SideRoad.Piece(b, path);
        var cross = SideRoad.Smooth(new[] { new Vector2(-120, 0), new Vector2(120, 0) }, 8);
        g.Ribbon(cross, 9, 0.005f, RoadPalette.Asphalt);
        g.GroundRibbon(cross, 9, 0.005f);
        g.Dashes(cross, 0, 0.025f, 0.14f, 3, 6, RoadPalette.Marking);
        // The patch lies above both roads, at 0.01 against 0 and 0.005, so the two overlapping
        // asphalt strips do not flicker where they cross.
        g.Flat(-SideRoad.HalfWidth, SideRoad.HalfWidth, -5, 5, 0.01f, RoadPalette.Asphalt);
        // stop lines and zebra crossings, traffic lights at the corners
        foreach (int side in new[] { -1, 1 })
        {
            g.Flat(0, side * SideRoad.HalfWidth, -side * 6.5f - 0.3f, -side * 6.5f + 0.3f, 0.03f, RoadPalette.Marking);
            for (float x = -SideRoad.HalfWidth + 0.4f; x < SideRoad.HalfWidth; x += 1.2f) g.Flat(x, x + 0.6f, side * 7.5f, side * 10.5f, 0.025f, RoadPalette.Marking);
            var pole = new Vector3(side * (SideRoad.HalfWidth + 1.4f), 0, -side * (SideRoad.HalfWidth + 2.5f));
            g.SolidBox(pole + new Vector3(0, 2.4f, 0), new Vector3(0.2f, 4.8f, 0.2f), RoadPalette.SteelDark);
            g.Box(pole + new Vector3(0, 4.4f, side * 0.2f), new Vector3(0.45f, 1.3f, 0.35f), RoadPalette.SteelDark);
            b.Anchor("TrafficLight", pole + new Vector3(0, 4.4f, 0), side > 0 ? 0 : 180);
        }
        // The 6.5 repeats the distance of the stop lines drawn above, so move both together.
        TrafficRoadKit.CrossroadsLights(b, SideRoad.HalfWidth, 6.5f);
        // Only "CP" gets houses; any other value gives fields.
        if (kind == "CP") SideRoad.Houses(g, b.Z0, b.Z1, 16, 60, 8);
        else Fields(b, 16);
        g.Trees(-200, -70, b.Z0, b.Z1, 16);
        // A 100 m path has 14 points, so an interval of 8 picks indices 4 and 12, about z = -19
        // and 42. Both are clear of the crossing road.
        SideRoad.Lamps(b, path, 8);
    }

    static void Slope(SegmentBuilder b, bool up, bool houses)
    {
        var g = b.G;
        // The road bends sideways but stays level; the sense of a slope comes from the land beside
        // it. The flag up mirrors the piece: the road swings left and the hills stand on the
        // right, or the reverse.
        var path = SideRoad.Smooth(new[] { new Vector2(0, b.Z0), new Vector2(0, b.Z0 + 20), new Vector2(up ? -8 : 8, 0), new Vector2(0, b.Z1 - 20), new Vector2(0, b.Z1) });
        SideRoad.Piece(b, path, rails: !houses);
        // the land climbs away on one side and falls away on the other
        float s = up ? 1 : -1;
        // Hills grow with distance: centres at 40, 75, 110 and 145 m from the middle, with the
        // last argument before the colour rising from 10 to 28.
        for (int i = 0; i < 4; i++)
            g.Hill(new Vector3(s * (40 + i * 35), SideRoad.TerrainY, g.Range(b.Z0 + 20, b.Z1 - 20)), 32 + i * 8, 10 + i * 6, RoadPalette.GrassDark);
        g.Flat(-s * 30, -s * 200, b.Z0, b.Z1, -3.5f, RoadPalette.GrassLight, 25);
        if (houses)
            for (int i = 0; i < 9; i++)
                g.House(new Vector3(s * g.Range(18, 70), g.Range(0, 4), g.Range(b.Z0 + 10, b.Z1 - 10)), s > 0 ? -90 : 90);
        else g.Fields(-s * 200, -s * 40, b.Z0, b.Z1, -3.45f);
        g.Trees(s * 20, s * 120, b.Z0, b.Z1, 20);
    }

    static void Station(SegmentBuilder b, bool field)
    {
        var g = b.G;
        var path = SideRoad.Straight(b.Z0, b.Z1);
        SideRoad.Piece(b, path);
        // Middle of the forecourt, from which the canopy, pumps, shop and trigger are placed. The
        // paving runs from the road's edge at 4.5 to 36, just past the shop, which ends at 35.
        float cx = 22;
        g.Flat(SideRoad.HalfWidth, cx + 14, -30, 30, 0.01f, RoadPalette.Concrete);
        g.GroundFlat(SideRoad.HalfWidth, cx + 14, -30, 30, 0.01f);
        // the canopy's roof is over the bus; its columns, the pumps and the shop are solid
        b.Roofs.Box(new Vector3(cx, 5.4f, 0), new Vector3(14, 0.8f, 22), RoadPalette.White, RoadPalette.SignGreen);
        for (int i = 0; i < 2; i++)
        {
            g.SolidBox(new Vector3(cx - 3 + i * 6, 2.7f, 0), new Vector3(0.4f, 5.4f, 0.4f), RoadPalette.White);
            g.SolidBox(new Vector3(cx - 3 + i * 6, 1, 4), new Vector3(0.8f, 1.6f, 0.6f), RoadPalette.SignGreen, RoadPalette.White);
        }
        g.SolidBox(new Vector3(cx + 10, 2.6f, 0), new Vector3(6, 5.2f, 14), RoadPalette.Wall, RoadPalette.WallWarm);
        var station = b.Anchor("FuelStation", new Vector3(cx, 0, 0));
        b.Anchor("Fuel", Vector3.Zero, 0, station.Transform);
        // Both anchors hang under the station, but Charge starts inactive, so only Fuel is active
        // at first.
        b.Anchor("Charge", Vector3.Zero, 0, station.Transform).SetActive(false);
        b.Trigger("StationFuel", new Vector3(cx, 1.5f, 0), new Vector3(14, 3, 20));
        // The scenery starts at 40 m because the forecourt reaches out to 36.
        if (field) Fields(b, 40);
        else SideRoad.Houses(g, b.Z0, b.Z1, 40, 90, 8);
        g.Trees(-100, -12, b.Z0, b.Z1, 18);
    }

    static void Metro(SegmentBuilder b)
    {
        var g = b.G;
        var path = SideRoad.Straight(b.Z0, b.Z1);
        SideRoad.Piece(b, path);
        SideRoad.Street(b, 26, new[] { RoadPalette.WallGrey, RoadPalette.Wall, RoadPalette.WallWarm });
        // an elevated metro over the street on pillars, a train on it
        g.BoxZ(new Vector3(0, 9, 0), new Vector3(7, 1.2f, b.Length), RoadPalette.ConcreteDark, RoadPalette.Concrete);
        // The pillars span 5.9 to 7.1 m from the middle, on the pavement and clear of the
        // carriageway. The beams' undersides are at 7.8 m, which is the headroom over the street.
        for (float z = b.Z0 + 15; z < b.Z1; z += 30)
        {
            g.Box(new Vector3(-6.5f, 4.5f, z), new Vector3(1.2f, 9, 1.2f), RoadPalette.Concrete);
            g.Box(new Vector3(6.5f, 4.5f, z), new Vector3(1.2f, 9, 1.2f), RoadPalette.Concrete);
            g.Box(new Vector3(0, 8.2f, z), new Vector3(14, 0.8f, 1.2f), RoadPalette.Concrete);
        }
        // The train's floor is at 9.7, just over the deck's top at 9.6. The window band below is 5
        // cm wider than the body so that it shows on both flanks.
        g.BoxZ(new Vector3(0, 11.2f, 10), new Vector3(3, 3, 60), RoadPalette.White, RoadPalette.SignBlue, 8);
        g.BoxZ(new Vector3(0, 11.6f, 10), new Vector3(3.05f, 1, 56), RoadPalette.GlassDark, RoadPalette.GlassDark, 8);
        // The pillars above are only drawn, so this loop has to step through the same z values to
        // put the colliders on them.
        for (float z = b.Z0 + 15; z < b.Z1; z += 30) { b.Solid("Pillar", new Vector3(-6.5f, 4.5f, z), new Vector3(1.2f, 9, 1.2f)); b.Solid("Pillar", new Vector3(6.5f, 4.5f, z), new Vector3(1.2f, 9, 1.2f)); }
        SideRoad.Lamps(b, path, 5);
    }

    static void Mosque(SegmentBuilder b)
    {
        var g = b.G;
        var path = SideRoad.Straight(b.Z0, b.Z1);
        SideRoad.Piece(b, path);
        SideRoad.Street(b, 16, new[] { RoadPalette.Wall, RoadPalette.WallWarm }, bothSides: false);
        // The base is at terrain height, below the paving at 0.05, so the walls sink into the
        // plaza and leave no gap.
        var c = new Vector3(-40, SideRoad.TerrainY, 0);
        g.Flat(-70, -10, -40, 40, 0.05f, RoadPalette.Concrete);
        g.GroundFlat(-70, -10, -40, 40, 0.05f);
        g.SolidBox(c + new Vector3(0, 6, 0), new Vector3(28, 12, 28), RoadPalette.Wall, RoadPalette.WallWarm);
        g.Cone(c + new Vector3(0, 12, 0), 13, 11, 10, RoadPalette.RoofGrey);
        // Two towers on opposite corners, 18 m out on each axis, clear of the hall's walls at 14
        // m. Each shaft is 30 m tall and centred at 15, so the cone placed at 30 sits on its top.
        foreach (var d in new[] { new Vector3(-18, 0, -18), new Vector3(18, 0, 18) })
        {
            g.SolidCylinder(c + d + new Vector3(0, 15, 0), 1.2f, 30, 8, RoadPalette.Wall);
            g.Cone(c + d + new Vector3(0, 30, 0), 1.4f, 5, 8, RoadPalette.RoofGrey);
        }
        SideRoad.Lamps(b, path, 5);
    }

    /// <summary>A road that narrows from four lanes to two: on one side, or on both.</summary>
    static void Transition(SegmentBuilder b, bool twoSide)
    {
        var g = b.G;
        var path = SideRoad.Straight(b.Z0, b.Z1);
        SideRoad.Piece(b, path);
        float wide = twoSide ? 3.5f : 0f;
        // This is the outer edge of the added lane; it moves from 4.5 to 8 over the first 25 m, so
        // along +z the road widens. The strip's centre line is half a lane inside it: it begins
        // overlapping the road, at about 1 to 4.5, and ends beside it, at 4.5 to 8.
        var taperR = new List<Vector2> { new(SideRoad.HalfWidth, b.Z0), new(SideRoad.HalfWidth + 3.5f, b.Z0 + 25), new(SideRoad.HalfWidth + 3.5f, b.Z1) };
        g.Ribbon(SideRoad.OffsetPath(taperR, -1.75f), 3.5f, 0.005f, RoadPalette.Asphalt);
        g.GroundRibbon(SideRoad.OffsetPath(taperR, -1.75f), 3.5f, 0.005f);
        if (twoSide)
        {
            // This edge runs in the same z direction as the right one, so the offset towards the
            // road's middle has the opposite sign.
            var taperL = new List<Vector2> { new(-SideRoad.HalfWidth, b.Z0), new(-SideRoad.HalfWidth - 3.5f, b.Z0 + 25), new(-SideRoad.HalfWidth - 3.5f, b.Z1) };
            g.Ribbon(SideRoad.OffsetPath(taperL, 1.75f), 3.5f, 0.005f, RoadPalette.Asphalt);
            g.GroundRibbon(SideRoad.OffsetPath(taperL, 1.75f), 3.5f, 0.005f);
        }
        g.Flat(-0.3f, 0.3f, b.Z0 + 30, b.Z1, 0.03f, RoadPalette.Kerb);
        Fields(b, 16 + wide);
        g.TreeRow(13 + wide, b.Z0 + 5, b.Z1 - 5, 12);
        g.TreeRow(-13 - wide, b.Z0 + 5, b.Z1 - 5, 12);
        Highway.SideSign(b, b.Z1 - 20, 1, "HIGHWAY", 0.6f);
    }

    static void Forest(SegmentBuilder b)
    {
        var g = b.G;
        // The road bends 6 m to the left, which is why the trees start at -16 on that side but at
        // 12 on the other.
        var path = SideRoad.Smooth(new[] { new Vector2(0, b.Z0), new Vector2(0, b.Z0 + 25), new Vector2(-6, 0), new Vector2(0, b.Z1 - 25), new Vector2(0, b.Z1) });
        SideRoad.Piece(b, path, terrain: RoadPalette.GrassDark);
        g.Trees(12, 150, b.Z0, b.Z1, 70, pines: true);
        g.Trees(-150, -16, b.Z0, b.Z1, 70, pines: true);
        Highway.Hills(b, 4, 170, 300, 60, 110, 30, 70, RoadPalette.Mountain);
    }

    static void Roundabout(SegmentBuilder b)
    {
        var g = b.G;
        float r = 17f;
        // The approaches end 19 m from the centre while the ring's outer edge is at 21.5, so the
        // asphalt overlaps and no gap is left at the curve.
        var approach0 = SideRoad.Straight(b.Z0, -r - 2);
        var approach1 = SideRoad.Straight(r + 2, b.Z1);
        SideRoad.Surface(g, approach0);
        SideRoad.Surface(g, approach1);
        // the ring, its island and two more arms
        var ring = new List<Vector2>();
        // Points every 10 degrees, clockwise from above. The loop includes 36, which repeats the
        // first point and closes the ring.
        for (int i = 0; i <= 36; i++) { float a = i * 10f * Mathx.Deg2Rad; ring.Add(new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r)); }
        g.Ribbon(ring, 9f, 0.004f, RoadPalette.Asphalt);
        g.GroundRibbon(ring, 9f, 0.004f);
        g.Ribbon(SideRoad.OffsetPath(ring, 3.8f), 0.15f, 0.025f, RoadPalette.Marking);
        // The island's radius of 12.5 is the ring's inner edge, 17 - 4.5. It is solid, so it has
        // to follow the ring's width.
        g.SolidCylinder(new Vector3(0, 0.2f, 0), r - 4.5f, 0.4f, 24, RoadPalette.GrassLight, RoadPalette.Kerb);
        g.Cylinder(new Vector3(0, 0.45f, 0), r - 6f, 0.2f, 24, RoadPalette.GrassLight);
        g.Tree(new Vector3(0, 0.4f, 0), 1.6f);
        for (int i = 0; i < 6; i++) g.Bush(new Vector3(MathF.Sin(i) * 7, 0.4f, MathF.Cos(i) * 7));
        foreach (int side in new[] { -1, 1 })
        {
            var arm = SideRoad.Smooth(new[] { new Vector2(side * (r + 2), 0), new Vector2(side * 120, 0) }, 8);
            SideRoad.Surface(g, arm);
        }
        Highway.Terrain(b, -SideRoad.TerrainEdge, SideRoad.TerrainEdge, b.Z0, b.Z1, RoadPalette.Grass, SideRoad.TerrainY);
        // the GPS line goes round on the right, joining and leaving the ring at a slant a bus can follow past the island
        var line = new List<Vector3> { new(0, 0, b.Z0), new(0, 0, -r - 6) };
        // Takes 150, 120, 90, 60 and 30 degrees, passing through (17, 0) on the right. The points
        // at 180 and 0 degrees are left out, so the line slants straight from z = -23 to about
        // (8.5, -14.7). It stays over 16 m from the centre, well outside the 12.5 m island.
        for (int i = 15; i >= 3; i -= 3) { float a = i * 10f * Mathx.Deg2Rad; line.Add(new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r)); }
        line.Add(new Vector3(0, 0, r + 6));
        line.Add(new Vector3(0, 0, b.Z1));
        b.RoadLines(line);
        // The box is 46 m wide, enough to take in the ring's 43 m outer diameter. Beyond it the
        // side arms rely on the ground ribbons from Surface.
        b.Ground(Vector3.Zero, new Vector3(2 * r + 12, 0.5f, b.Length));
        SideRoad.Houses(g, b.Z0, b.Z1, 30, 90, 10);
        SideRoad.Lamps(b, approach0, 6);
    }
}
