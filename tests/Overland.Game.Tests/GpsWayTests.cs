namespace Overland.Tests;

/// <summary>
/// The GPS ways authored in the terminal maps and the highway connections: every command point lies
/// on its line, names the manoeuvre the line makes there, and comes far enough after the one
/// before that its arrow shows well before its junction.
/// </summary>
public sealed class GpsWayTests : IDisposable
{
    readonly GameHost game = new();

    public GpsWayTests()
    {
        SceneKit.AddBootstrap();
        game.Steps(1);
    }

    public void Dispose() => game.Dispose();

    /// <summary>An arrow comes up at least this far along the line before the junction it names (as the bus enters the trigger of the point before).</summary>
    const float MinLead = 40f;
    /// <summary>A bus on the line passes a point this near at most, well inside its trigger.</summary>
    const float MaxOff = 8f;

    /// <summary>A way, its line and its commands; a turn's point stands <paramref name="lead"/> metres before its corner.</summary>
    sealed record Way(string name, List<Vector3> line, List<(Vector3 at, MiniMap.Commands command)> commands, float lead);

    static Way Read(string name, GameObject lineObject, float lead = 0f)
    {
        var frame = lineObject.Transform;
        var line = lineObject.GetComponentsInChildren<CurvedLinePoint>(true).Select(p => frame.InverseTransformPoint(p.Transform.Position)).ToList();
        var commands = lineObject.GetComponentsInChildren<MiniMapCommand>(true).Select(c => (frame.InverseTransformPoint(c.Transform.Position), c.command)).ToList();
        return new Way(name, line, commands, lead);
    }

    static IEnumerable<Way> TerminalWays()
    {
        for (int id = 1; id <= TerminalMaps.Count; id++)
        {
            var map = EngineObject.Instantiate(Resources.Load<GameObject>(MapTemplates.Path(id))!).GetComponent<Map>()!;
            foreach (var p in map.mapPoints)
            {
                yield return Read("Map" + id + "/" + p.id + " in", p.miniMapWaypointEnter!, TerminalMaps.TurnLead);
                yield return Read("Map" + id + "/" + p.id + " out", p.miniMapWaypointExit!, TerminalMaps.TurnLead);
            }
        }
    }

    static IEnumerable<Way> ConnectionWays()
    {
        foreach (var (name, _, _) in HighwayConnections.All)
        {
            var piece = EngineObject.Instantiate(Resources.Load<GameObject>(RM.HighwayConnectionPrefabs + name)!).GetComponent<RoadEnterExit>()!;
            foreach (var (kind, line) in new[] { ("in", piece.miniMapWaypointEnter), ("out", piece.miniMapWaypointExit), ("in turned", piece.miniMapWaypointEnterReverse), ("out turned", piece.miniMapWaypointExitReverse), ("across", piece.miniMapWaypointXRoad) })
                if (line != null) yield return Read(name + " " + kind, line);
        }
    }

    /// <summary>The distance along a line of the point nearest to a position, and how far off the line that position is.</summary>
    static (float along, float off) Project(List<Vector3> line, Vector3 p)
    {
        float best = float.MaxValue, at = 0f, s = 0f;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i]; var b = line[i + 1];
            var ab = b - a; float len = ab.Length();
            float t = len > 1e-4f ? Math.Clamp(Vector3.Dot(p - a, ab) / (len * len), 0f, 1f) : 0f;
            float d = Vector3.Distance(a + ab * t, p);
            if (d < best) { best = d; at = s + t * len; }
            s += len;
        }
        return (at, best);
    }

    static Vector3 PointAt(List<Vector3> line, float along)
    {
        float s = 0f;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            float len = Vector3.Distance(line[i], line[i + 1]);
            if (along <= s + len || i + 2 == line.Count) return Vector3.Lerp(line[i], line[i + 1], len > 1e-4f ? Math.Clamp((along - s) / len, 0f, 1f) : 0f);
            s += len;
        }
        return line[^1];
    }

    static float Length(List<Vector3> line) { float s = 0; for (int i = 0; i + 1 < line.Count; i++) s += Vector3.Distance(line[i], line[i + 1]); return s; }

    static float Yaw(Vector3 a, Vector3 b) => MathF.Atan2(b.X - a.X, b.Z - a.Z) * Mathx.Rad2Deg;

    /// <summary>
    /// The line's change of heading through a command point (degrees, right positive): 8-18 m before
    /// the point against 8-18 m past the manoeuvre (for a turn, its corner lies <paramref name="lead"/> on).
    /// </summary>
    static float Turn(List<Vector3> line, float along, float lead)
    {
        float len = Length(line);
        float a0 = Math.Clamp(along - 18f, 0f, len), a1 = Math.Clamp(along - 8f, 0f, len), b0 = Math.Clamp(along + lead + 8f, 0f, len), b1 = Math.Clamp(along + lead + 18f, 0f, len);
        if (a1 - a0 < 1f) { a0 = 0f; a1 = Math.Min(len, 2f); }
        if (b1 - b0 < 1f) return 0f;
        float d = Yaw(PointAt(line, b0), PointAt(line, b1)) - Yaw(PointAt(line, a0), PointAt(line, a1));
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        return d;
    }

    /// <summary>How far to the right of the heading 20-30 m before a point the line lies 60 m on (an exit's ramp leaves to its side).</summary>
    static float Side(List<Vector3> line, float along)
    {
        var a = PointAt(line, MathF.Max(0f, along - 30f));
        var b = PointAt(line, MathF.Max(1f, along - 20f));
        var h = Vector3.Normalize(b - a);
        var v = PointAt(line, along + 60f) - b;
        return h.Z * v.X - h.X * v.Z;
    }

    static string Check(Way w)
    {
        var problems = new List<string>();
        float last = float.NegativeInfinity;
        Vector3? before = null;
        foreach (var (at, command) in w.commands)
        {
            var (along, off) = Project(w.line, at);
            string where = w.name + " " + command + " at " + along.ToString("0") + " m";
            // a corner's point stands where the lanes cross, inside the cut of the line's turn
            if (off > MaxOff) problems.Add(where + ": " + off.ToString("0.0") + " m off the line");
            bool isTurn = command is MiniMap.Commands.TurnLeft or MiniMap.Commands.TurnRight;
            if (along <= last) problems.Add(where + ": not after the point before along the line");
            // the arrow naming this junction comes up as the bus enters the point before's trigger
            float junction = along + (isTurn ? w.lead : 0f);
            if (before != null && junction - (last - MiniMapCommand.Radius) < MinLead) problems.Add(where + ": its arrow comes up only " + (junction - last + MiniMapCommand.Radius).ToString("0") + " m before its junction");
            last = along;
            before = at;
            float turn = Turn(w.line, along, isTurn ? w.lead : 0f);
            bool named = command switch
            {
                MiniMap.Commands.TurnLeft => turn < -45f,
                MiniMap.Commands.TurnRight => turn > 45f,
                MiniMap.Commands.ExitRight => Side(w.line, along) > 3f,
                MiniMap.Commands.ExitLeft => Side(w.line, along) < -3f,
                MiniMap.Commands.Straight or MiniMap.Commands.Finish or MiniMap.Commands.StraightCircle => MathF.Abs(turn) < 20f,
                _ => true,
            };
            if (!named) problems.Add(where + ": the line turns " + turn.ToString("0") + "°, leaves " + Side(w.line, along).ToString("0") + " m to the right");
        }
        return string.Join("\n", problems);
    }

    [Fact]
    public void Every_command_of_the_terminal_ways_lies_on_its_line_names_its_manoeuvre_and_comes_well_after_the_one_before()
    {
        var ways = TerminalWays().ToList();
        Assert.Equal(14, ways.Count);
        Assert.All(ways, w => Assert.True(w.commands.Count >= 4, w.name));
        Assert.Equal("", string.Join("\n", ways.Select(Check).Where(p => p.Length > 0)));
    }

    [Fact]
    public void Every_command_of_the_connection_ways_lies_on_its_line_names_its_manoeuvre_and_comes_well_after_the_one_before()
    {
        var ways = ConnectionWays().ToList();
        Assert.Equal(7, ways.Count);
        Assert.Equal("", string.Join("\n", ways.Select(Check).Where(p => p.Length > 0)));
    }

    /// <summary>A way that passes a junction to turn at the next one names the first one "straight".</summary>
    [Fact]
    public void A_way_to_a_far_island_and_over_a_bridge_says_straight_at_the_junction_it_passes()
    {
        var map = EngineObject.Instantiate(Resources.Load<GameObject>(MapTemplates.Path(1))!).GetComponent<Map>()!;
        var third = Read("in", map.GetMapPoint(3)!.miniMapWaypointEnter!);
        Assert.Equal(new[] { MiniMap.Commands.TurnRight, MiniMap.Commands.TurnLeft, MiniMap.Commands.Straight, MiniMap.Commands.Straight, MiniMap.Commands.TurnLeft, MiniMap.Commands.Finish }, third.commands.Select(c => c.command));
        var bridge = EngineObject.Instantiate(Resources.Load<GameObject>(RM.HighwayConnectionPrefabs + "HC_Bridge")!).GetComponent<RoadEnterExit>()!;
        Assert.Equal(new[] { MiniMap.Commands.Straight, MiniMap.Commands.TurnLeft, MiniMap.Commands.Straight }, Read("out", bridge.miniMapWaypointExitReverse!).commands.Select(c => c.command));
        Assert.Equal(new[] { MiniMap.Commands.ExitRight, MiniMap.Commands.TurnLeft, MiniMap.Commands.Straight }, Read("in", bridge.miniMapWaypointEnterReverse!).commands.Select(c => c.command));
    }
}
