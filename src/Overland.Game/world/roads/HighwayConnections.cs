namespace Overland;

/// <summary>
/// The highway connection templates under "Roads/RoadPrefabs/_HighwayConnections/": where a route
/// leaves its city's side road for the highway and where it leaves the highway again. Each is a
/// highway piece with a junction; the city's side-road chain hangs on its connection point, whose
/// own z axis points up so that the chain runs along the point's x axis.
/// </summary>
public static class HighwayConnections
{
    public static readonly (string name, float length, Action<SegmentBuilder> build)[] All =
    {
        ("HC_OneSide", 400, OneSide),
        ("HC_Bridge", 450, Bridge),
        ("HC_Crossing", 300, Crossing),
    };

    /// <summary>The connection point's rotation for a chain going out along +x (its z axis up).</summary>
    public static readonly Vector3 PointEuler = new(-90f, 0f, 0f);
    /// <summary>The same for a chain going out along -x.</summary>
    public static readonly Vector3 PointEulerBack = new(-90f, 180f, 0f);

    static GameObject Point(SegmentBuilder b, string name, Vector3 at, bool back = false)
    {
        var go = b.Anchor(name, at);
        go.Transform.LocalEulerAngles = back ? PointEulerBack : PointEuler;
        return go;
    }

    /// <summary>A line's points; those on the side road (z = 0) follow its rise over a bridge.</summary>
    static List<Vector3> Line(IReadOnlyList<Vector2> path, Func<float, float>? rise = null)
    {
        var r = new List<Vector3>(path.Count);
        foreach (var p in path) r.Add(new Vector3(p.X, rise != null && MathF.Abs(p.Y) < 0.5f ? rise(p.X) : 0f, p.Y));
        return r;
    }

    static List<Vector2> Concat(params IReadOnlyList<Vector2>[] parts)
    {
        var r = new List<Vector2>();
        foreach (var p in parts)
            foreach (var v in p)
                if (r.Count == 0 || Vector2.Distance(r[^1], v) > 0.5f) r.Add(v);
        return r;
    }

    /// <summary>A ramp between a lane of the right carriageway and a junction point.</summary>
    static List<Vector2> Ramp(Vector2 a, Vector2 b, Vector2 c, Vector2 d) => SideRoad.Smooth(new[] { a, b, c, d }, 6f);

    static void RampSurface(Geo g, IReadOnlyList<Vector2> ramp, bool rails = true)
    {
        g.Ribbon(ramp, 9f, -0.03f, RoadPalette.Verge);
        g.Ribbon(ramp, 5.5f, 0.008f, RoadPalette.Asphalt);
        g.GroundRibbon(ramp, 9f, 0.008f);
        g.Ribbon(SideRoad.OffsetPath(ramp, 2.4f), 0.15f, 0.03f, RoadPalette.Marking);
        g.Ribbon(SideRoad.OffsetPath(ramp, -2.4f), 0.15f, 0.03f, RoadPalette.Marking);
        if (rails) g.GuardRail(ramp, 3.6f);
    }

    static void Scenery(SegmentBuilder b, float clearFrom, float corridor)
    {
        var g = b.G;
        // keep the ramps and the side road's corridor clear
        g.Trees(clearFrom, 300, b.Z0, -corridor, 30);
        g.Trees(clearFrom, 300, corridor, b.Z1, 30);
        g.Trees(-300, -40, b.Z0, b.Z1, 50);
        Highway.Hills(b, 4, 330, 420, 80, 140, 30, 70, RoadPalette.Mountain, clearZ: corridor);
    }

    /// <summary>
    /// A half interchange on the right: an off-ramp before the junction, an on-ramp after it, and a
    /// stub of side road out to the connection point at x = 70.
    /// </summary>
    static void OneSide(SegmentBuilder b)
    {
        var g = b.G;
        float edge = Highway.Outer(3), lane = Highway.Middle(3), outLane = Highway.LaneEdge(3) - 1.8f;
        Highway.Deck(b, 3, 3, Highway.Parts.All, railGapsRight: new[] { -170f, 170f });
        float jx = 58f, cpx = 70f;
        var off = Ramp(new Vector2(outLane, -170), new Vector2(edge + 4, -115), new Vector2(jx - 20, -40), new Vector2(jx, -6));
        var on = Ramp(new Vector2(jx, 6), new Vector2(jx - 20, 40), new Vector2(edge + 4, 115), new Vector2(outLane, 170));
        RampSurface(g, off);
        RampSurface(g, on);
        var stub = SideRoad.Straight(jx - 6, cpx + 1, 0, 4);
        var stubPath = new List<Vector2>();
        foreach (var p in stub) stubPath.Add(new Vector2(p.Y, 0));
        SideRoad.Surface(g, stubPath, 9f, false);
        g.Flat(jx - 6, jx + 6, -9, 9, 0.006f, RoadPalette.Asphalt);
        g.GroundFlat(jx - 6, jx + 6, -9, 9, 0.006f);
        // a raised island: a kerb too high to drive over
        g.SolidBox(new Vector3(jx - 12, 0.15f, 0), new Vector3(6, 0.3f, 12), RoadPalette.Kerb, RoadPalette.GrassLight);
        var lineStub = new List<Vector2>();
        for (float x = jx; x <= cpx + 0.1f; x += 4) lineStub.Add(new Vector2(x, 0));
        Lines(b, off, on, lineStub, new Vector2(cpx, 0), null, null);
        b.Root.GetComponent<RoadEnterExit>()!.connectionPoint = Point(b, "ConnectionPoint", new Vector3(cpx, 0, 0));
        Triggers(b, off, on);
        Waypoints(b, off, on);
        Highway.SideSign(b, -185, 1, "EXIT");
        Highway.Terrain(b, edge + 7, Highway.TerrainEdge, b.Z0, b.Z1, RoadPalette.Grass);
        Highway.Terrain(b, -Highway.TerrainEdge, -(edge + 7), b.Z0, b.Z1, RoadPalette.Grass);
        Scenery(b, 100, 20);
        b.Ground(new Vector3(40, 0, 0), new Vector3(60, 0.5f, 380));
    }

    /// <summary>
    /// The GPS lines of a junction: out of the side road onto the highway (the start piece) and off the
    /// highway into the side road (the end piece), with their command points.
    /// </summary>
    static void Lines(SegmentBuilder b, List<Vector2> off, List<Vector2> on, List<Vector2> stub, Vector2 cp, (List<Vector2> off, List<Vector2> on, List<Vector2> stub, Vector2 cp, MiniMap.Commands turnIn, MiniMap.Commands turnOut, Vector2? crossed)? reverse, Func<float, float>? rise)
    {
        var re = b.Root.GetComponent<RoadEnterExit>()!;
        float lane = Highway.Middle(3);
        var laneBefore = new List<Vector2> { new(lane, b.Z0), new(lane, MathF.Max(b.Z0 + 1, off[0].Y - 15)) };
        var laneAfter = new List<Vector2> { new(lane, MathF.Min(b.Z1 - 1, on[^1].Y + 15)), new(lane, b.Z1) };
        var stubIn = new List<Vector2>(stub); // toward the point
        var stubOut = new List<Vector2>(stub); stubOut.Reverse();

        // leaving the side road: from the point along the stub, right onto the on-ramp, merge
        var exit = Concat(new[] { cp }, stubOut, on, laneAfter);
        re.miniMapWaypointExit = b.GpsLine("GPS_Exit", Line(exit, rise), new (Vector3, MiniMap.Commands)[]
        {
            (new Vector3(on[0].X, 0, on[0].Y), MiniMap.Commands.TurnRight),
            (new Vector3(on[^1].X, 0, on[^1].Y), MiniMap.Commands.Straight),
        });
        // entering the side road: off-ramp, right at the junction, out to the point
        var enter = Concat(laneBefore, off, stubIn, new[] { cp });
        re.miniMapWaypointEnter = b.GpsLine("GPS_Enter", Line(enter, rise), new (Vector3, MiniMap.Commands)[]
        {
            (new Vector3(off[0].X, 0, off[0].Y), MiniMap.Commands.ExitRight),
            (new Vector3(off[^1].X, 0, off[^1].Y), MiniMap.Commands.TurnRight),
        });
        if (reverse is { } r)
        {
            // the turned piece: its right-hand ramps are the model's left ones, the point lies across the bridge
            var laneBeforeR = new List<Vector2> { new(-lane, b.Z1), new(-lane, MathF.Min(b.Z1 - 1, r.off[0].Y + 15)) };
            var laneAfterR = new List<Vector2> { new(-lane, MathF.Max(b.Z0 + 1, r.on[^1].Y - 15)), new(-lane, b.Z0) };
            // a junction the way crosses on the side road gets its own "straight on", so the turn's
            // arrow is never shown at the junction before it
            var exitR = Concat(new[] { r.cp }, r.stub, r.on, laneAfterR);
            var exitCommands = new List<(Vector3, MiniMap.Commands)>();
            if (r.crossed is { } x) exitCommands.Add((new Vector3(x.X, rise?.Invoke(x.X) ?? 0f, x.Y), MiniMap.Commands.Straight));
            exitCommands.Add((new Vector3(r.on[0].X, 0, r.on[0].Y), r.turnOut));
            exitCommands.Add((new Vector3(r.on[^1].X, 0, r.on[^1].Y), MiniMap.Commands.Straight));
            re.miniMapWaypointExitReverse = b.GpsLine("GPS_ExitReverse", Line(exitR, rise), exitCommands);
            var stubBack = new List<Vector2>(r.stub); stubBack.Reverse();
            var enterR = Concat(laneBeforeR, r.off, stubBack, new[] { r.cp });
            var enterCommands = new List<(Vector3, MiniMap.Commands)>
            {
                (new Vector3(r.off[0].X, 0, r.off[0].Y), MiniMap.Commands.ExitRight),
                (new Vector3(r.off[^1].X, 0, r.off[^1].Y), r.turnIn),
            };
            if (r.crossed is { } y) enterCommands.Add((new Vector3(y.X, rise?.Invoke(y.X) ?? 0f, y.Y), MiniMap.Commands.Straight));
            re.miniMapWaypointEnterReverse = b.GpsLine("GPS_EnterReverse", Line(enterR, rise), enterCommands);
        }
        // the piece's own lines for the highway stretch (used when it is just driven through)
        b.RoadLines(b.StraightZ(lane, b.Z0, b.Z1));
    }

    /// <summary>
    /// The highway switches on the ramps. A piece that may be laid turned about gets a second box on the
    /// ramps it then uses, on the same trigger object, so the piece's switches work either way round.
    /// </summary>
    static void Triggers(SegmentBuilder b, List<Vector2> off, List<Vector2> on, List<Vector2>? offTurned = null, List<Vector2>? onTurned = null)
    {
        var re = b.Root.GetComponent<RoadEnterExit>()!;
        re.highwayEnterTriger = Switch<HighwayEnterTriger>(b, "HighwayEnterTrigger", on[on.Count / 2], onTurned?[onTurned.Count / 2]);
        re.highwayExitTriger = Switch<HighwayExitTriger>(b, "HighwayExitTrigger", off[off.Count / 2], offTurned?[offTurned.Count / 2]);
        Switch<HighwayEnterTriger2>(b, "HighwayEnterTrigger2", on[^3], onTurned?[^3]);
    }

    static T Switch<T>(SegmentBuilder b, string name, Vector2 at, Vector2? turned) where T : Behaviour, new()
    {
        var go = b.Anchor(name, Vector3.Zero);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(12, 4, 12); c.Center = new Vector3(at.X, 2, at.Y); });
        if (turned is { } t) go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(12, 4, 12); c.Center = new Vector3(t.X, 2, t.Y); });
        return go.AddComponent<T>();
    }

    static void Waypoints(SegmentBuilder b, List<Vector2> off, List<Vector2> on)
    {
        var re = b.Root.GetComponent<RoadEnterExit>()!;
        re.trafficWaypointEnter = WaypointChain(b, "TrafficWaypointsEnter", off);
        re.trafficWaypointExit = WaypointChain(b, "TrafficWaypointsExit", on);
        TrafficRoadKit.RampLane(b, "RampOffLane", off);
        TrafficRoadKit.RampLane(b, "RampOnLane", on);
    }

    /// <summary>Waypoints along a ramp for the ramp traffic.</summary>
    static GameObject WaypointChain(SegmentBuilder b, string name, List<Vector2> path)
    {
        var root = b.Anchor(name, Vector3.Zero);
        for (int i = 0; i < path.Count; i += 4)
        {
            var p = b.Anchor("WP" + i, new Vector3(path[i].X, 0, path[i].Y), 0, root.Transform);
            p.Tag = "WP";
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// A diamond interchange: the side road crosses the highway on a bridge, with ramps on both sides.
    /// Laid turned about, its connection point lies on the other side and the route crosses the bridge.
    /// </summary>
    static void Bridge(SegmentBuilder b)
    {
        var g = b.G;
        float edge = Highway.Outer(3), outLane = Highway.LaneEdge(3) - 1.8f;
        Highway.Deck(b, 3, 3, Highway.Parts.All & ~Highway.Parts.Lamps, railGapsRight: new[] { -195f, 195f }, railGapsLeft: new[] { -195f, 195f });
        b.LampRow(0, -200, -60, 60, true);
        b.LampRow(0, 60, 200, 60, true);
        float jx = 88f, cpx = 110f;
        // right side (the +z carriageway) and its mirror for the -z carriageway
        var offR = Ramp(new Vector2(outLane, -195), new Vector2(edge + 4, -135), new Vector2(jx - 22, -45), new Vector2(jx, -7));
        var onR = Ramp(new Vector2(jx, 7), new Vector2(jx - 22, 45), new Vector2(edge + 4, 135), new Vector2(outLane, 195));
        var offL = Mirror(offR); var onL = Mirror(onR);
        foreach (var r in new[] { offR, onR, offL, onL }) RampSurface(g, r);
        // the side road: ground level out to the junctions, up over the highway on a bridge
        var road = new List<Vector2>();
        for (float x = -cpx - 1; x <= cpx + 1; x += 4) road.Add(new Vector2(x, 0));
        float deck = 7.5f;
        float Rise(float x) { float ax = MathF.Abs(x); return ax < 24 ? deck : ax > 72 ? 0 : deck * (1 - Mathx.SmoothStep(0, 1, (ax - 24) / 48)); }
        var mb = g.Builder;
        if (mb != null)
            for (int i = 0; i + 1 < road.Count; i++)
            {
                float xa = road[i].X, xb = road[i + 1].X, ya = Rise(xa), yb = Rise(xb);
                mb.Quad(new Vector3(xa, ya, 4.5f), new Vector3(xb, yb, 4.5f), new Vector3(xb, yb, -4.5f), new Vector3(xa, ya, -4.5f), RoadPalette.Asphalt);
                mb.Quad(new Vector3(xa, ya + 0.02f, 0.07f), new Vector3(xb, yb + 0.02f, 0.07f), new Vector3(xb, yb + 0.02f, -0.07f), new Vector3(xa, ya + 0.02f, -0.07f), RoadPalette.Marking);
                // the ramps join the side road at ground level: parapets only where it is raised
                bool raised = ya > 0.05f || yb > 0.05f;
                RiseSolids(g, xa, ya, xb, yb, raised);
                foreach (int s in new[] { -1, 1 })
                {
                    if (!raised) continue;
                    // parapets and the embankment's sides
                    var c = new Vector3((xa + xb) * 0.5f, (ya + yb) * 0.5f, s * 4.9f);
                    float yaw = 90, pitch = -MathF.Atan2(yb - ya, xb - xa) * Mathx.Rad2Deg;
                    mb.At(c + new Vector3(0, 0.5f, 0), Rot.Euler(pitch, yaw, 0)).Box(Vector3.Zero, new Vector3(0.4f, 1f, xb - xa + 0.2f), RoadPalette.Kerb, RoadPalette.Concrete, RoadPalette.Concrete).Reset();
                    if (MathF.Abs(xa) > 22 && ya > 0.05f)
                        mb.Quad(new Vector3(xa, ya, s * 5.1f), new Vector3(xb, yb, s * 5.1f), new Vector3(xb, 0, s * (5.1f + yb * 1.6f)), new Vector3(xa, 0, s * (5.1f + ya * 1.6f)), RoadPalette.GrassDark);
                }
            }
        // the bridge's deck edge, abutments and a middle pier on the median
        g.Box(new Vector3(0, deck - 0.8f, 0), new Vector3(50, 1.4f, 10), RoadPalette.ConcreteDark, RoadPalette.Concrete);
        g.SolidBox(new Vector3(0, (deck - 1.5f) * 0.5f, 0), new Vector3(1.2f, deck - 1.5f, 6), RoadPalette.Concrete);
        foreach (int s in new[] { -1, 1 }) g.SolidBox(new Vector3(s * (edge + 3), (deck - 1.5f) * 0.5f, 0), new Vector3(2, deck - 1.5f, 10), RoadPalette.Concrete);
        g.Flat(jx - 8, jx + 8, -9, 9, 0.006f, RoadPalette.Asphalt);
        g.Flat(-jx - 8, -jx + 8, -9, 9, 0.006f, RoadPalette.Asphalt);
        g.GroundFlat(jx - 8, jx + 8, -9, 9, 0.006f);
        g.GroundFlat(-jx - 8, -jx + 8, -9, 9, 0.006f);
        var stubR = new List<Vector2>(); for (float x = jx; x <= cpx + 0.1f; x += 4) stubR.Add(new Vector2(x, 0));
        var stubL = new List<Vector2>(); for (float x = cpx; x >= -jx - 0.1f; x -= 4) stubL.Add(new Vector2(x, 0));
        // the turned piece runs from the point over the bridge to the far junction
        var over = new List<Vector2>();
        foreach (var p in stubL) over.Add(p);
        Lines(b, offR, onR, stubR, new Vector2(cpx, 0), (offL, onL, over, new Vector2(cpx, 0), MiniMap.Commands.TurnLeft, MiniMap.Commands.TurnLeft, new Vector2(jx, 0)), Rise);
        b.Root.GetComponent<RoadEnterExit>()!.connectionPoint = Point(b, "ConnectionPoint", new Vector3(cpx, 0, 0));
        Triggers(b, offR, onR, offL, onL);
        Waypoints(b, offR, onR);
        Highway.SideSign(b, -260, 1, "EXIT");
        Highway.SideSign(b, 260, 1, "EXIT", 3, left: true);
        Highway.Terrain(b, edge + 7, Highway.TerrainEdge, b.Z0, b.Z1, RoadPalette.Grass);
        Highway.Terrain(b, -Highway.TerrainEdge, -(edge + 7), b.Z0, b.Z1, RoadPalette.Grass);
        g.Trees(130, 300, b.Z0, -25, 26);
        g.Trees(130, 300, 25, b.Z1, 26);
        g.Trees(-300, -130, b.Z0, -25, 26);
        g.Trees(-300, -130, 25, b.Z1, 26);
        Highway.Hills(b, 4, 330, 420, 80, 140, 30, 70, RoadPalette.Mountain, clearZ: 25f);
        b.Ground(Vector3.Zero, new Vector3(2 * edge + 120, 0.5f, 430));
    }

    /// <summary>
    /// One stretch of a side road that rises over the highway, from (xa, ya) to (xb, yb) along x: its
    /// ground slab following the slope, and the parapets on both edges (when it has them).
    /// </summary>
    static void RiseSolids(Geo g, float xa, float ya, float xb, float yb, bool parapets = true)
    {
        float len = MathF.Sqrt((xb - xa) * (xb - xa) + (yb - ya) * (yb - ya));
        float roll = MathF.Atan2(yb - ya, xb - xa) * Mathx.Rad2Deg;
        var mid = new Vector3((xa + xb) * 0.5f, (ya + yb) * 0.5f, 0);
        // the slab's top face is the road: its centre sits half its thickness below, square to the slope
        var down = Vector3.Transform(new Vector3(0, -0.25f, 0), Rot.Euler(0, 0, roll));
        g.Ground(mid + down, new Vector3(len + 0.3f, 0.5f, 10f), new Vector3(0, 0, roll));
        if (!parapets) return;
        foreach (int s in new[] { -1, 1 })
            g.Solid(mid + new Vector3(0, 0.5f, s * 4.9f), new Vector3(len + 0.2f, 1f, 0.4f), new Vector3(0, 0, roll));
    }

    static List<Vector2> Mirror(List<Vector2> path)
    {
        var r = new List<Vector2>(path.Count);
        foreach (var p in path) r.Add(new Vector2(-p.X, -p.Y));
        return r;
    }

    /// <summary>
    /// A side road that crosses over the highway on a bridge without joining it: the two chains of a
    /// route without highway meet here, one on each connection point.
    /// </summary>
    static void Crossing(SegmentBuilder b)
    {
        var g = b.G;
        var re = b.Root.GetComponent<RoadEnterExit>()!;
        re.isEnterHighway = false;
        float edge = Highway.Outer(3), cpx = 90f, deck = 7.5f;
        Highway.Deck(b, 3, 3);
        b.RoadLines(b.StraightZ(Highway.Middle(3), b.Z0, b.Z1));
        float Rise(float x) { float ax = MathF.Abs(x); return ax < 24 ? deck : ax > 72 ? 0 : deck * (1 - Mathx.SmoothStep(0, 1, (ax - 24) / 48)); }
        var mb = g.Builder;
        if (mb != null)
            for (float x = -cpx - 1; x < cpx + 1; x += 4)
            {
                float xb = x + 4, ya = Rise(x), yb = Rise(xb);
                mb.Quad(new Vector3(x, ya, 4.5f), new Vector3(xb, yb, 4.5f), new Vector3(xb, yb, -4.5f), new Vector3(x, ya, -4.5f), RoadPalette.Asphalt);
                RiseSolids(g, x, ya, xb, yb);
                foreach (int s in new[] { -1, 1 })
                    mb.At(new Vector3(x + 2, (ya + yb) * 0.5f + 0.5f, s * 4.9f), Rot.Euler(-MathF.Atan2(yb - ya, 4) * Mathx.Rad2Deg, 90, 0)).Box(Vector3.Zero, new Vector3(0.4f, 1f, 4.2f), RoadPalette.Kerb, RoadPalette.Concrete, RoadPalette.Concrete).Reset();
            }
        g.Box(new Vector3(0, deck - 0.8f, 0), new Vector3(50, 1.4f, 10), RoadPalette.ConcreteDark, RoadPalette.Concrete);
        foreach (int s in new[] { -1, 1 }) g.SolidBox(new Vector3(s * (edge + 3), (deck - 1.5f) * 0.5f, 0), new Vector3(2, deck - 1.5f, 10), RoadPalette.Concrete);
        var over = new List<Vector3>();
        for (float x = cpx; x >= -cpx - 0.1f; x -= 6) over.Add(new Vector3(x, Rise(x), 0));
        re.miniMapWaypointXRoad = b.GpsLine("GPS_XRoad", over, new (Vector3, MiniMap.Commands)[] { (new Vector3(0, deck, 0), MiniMap.Commands.Straight) });
        re.connectionPoint = Point(b, "ConnectionPoint", new Vector3(cpx, 0, 0));
        re.connectionPoint2 = Point(b, "ConnectionPoint2", new Vector3(-cpx, 0, 0), back: true);
        Scenery(b, 110, 20);
    }
}
