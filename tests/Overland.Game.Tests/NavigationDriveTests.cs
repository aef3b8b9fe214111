namespace Overland.Tests;

/// <summary>
/// A new player's first drive out of the terminal: after boarding, the bus is driven by the keys and
/// the steering stick with nothing but the navigator to go by: the route it draws, and a goal never
/// further than a little past its next point. Only a navigator that moves on point by point, in
/// driving order, lets the bus reach the highway.
/// </summary>
public class NavigationDriveTests
{
    /// <summary>How far past the navigator's next point the driver goes before waiting for it to move on.</summary>
    const float PastNext = 20f;
    /// <summary>An arrow comes up at least this far (along the route, from where the bus is then) before the junction it names.</summary>
    const float MinLead = 30f;

    [Theory]
    [InlineData("Jinan", "Tianjin")]
    [InlineData("Tianjin", "Jinan")]
    public void The_navigator_leads_from_the_start_box_to_the_highway(string from, string to)
    {
        using var d = new DriveKit(from, to);
        // the scripted driver keeps to the GPS line in the middle of the road, where oncoming
        // ramp traffic passes too close; what is measured here is the navigator's arrows
        d.StopTraffic();
        d.Board();
        d.CloseDoorAndHold();
        var nav = MiniMap.ins!;
        var roads = RoadManager.ins!;
        var start = roads.startRoad!;
        Assert.True(start.isEnterHighway);
        // the highway joining point: the last command of the connection's way out
        int joining = nav.commands.FindLastIndex(c => c.Transform.IsChildOf(start.Transform));
        Assert.True(joining > 0, "the connection's commands are queued");
        Assert.Equal(MiniMap.Commands.Straight, nav.commands[joining].command);

        var frame = roads.Transform;
        var route = d.Fly.path;
        MiniMapCommand? next = null;
        float nextAt = 0f, driven = 0f;
        var last = d.Gm.carObject!.Transform.Position;
        // for each arrow: how far along the route its point still was when it came up
        var leads = new List<(MiniMap.Commands command, float metres)>();
        int crashes = 0;
        d.Car.OnCrashed.AddListener(_ => crashes++);
        float Goal()
        {
            if (nav.NextCommand != next)
            {
                next = nav.NextCommand;
                nextAt = next != null ? d.Along(next.Transform.Position) : float.MaxValue;
                if (next != null && driven > 0f)
                {
                    // a terminal turn's point stands a little before its corner
                    bool terminalTurn = next.command is MiniMap.Commands.TurnLeft or MiniMap.Commands.TurnRight && next.Transform.IsChildOf(roads.startMap!.Transform);
                    leads.Add((next.command, nextAt + (terminalTurn ? TerminalMaps.TurnLead : 0f) - d.Along(d.Gm.carObject!.Transform.Position)));
                }
            }
            return nextAt + PastNext;
        }
        void Count()
        {
            var p = d.Gm.carObject!.Transform.Position;
            float step = Vector3.Distance(p, last);
            if (step < 20f) driven += step; // an origin shift moves the world, not the bus
            last = p;
        }
        bool reached = d.Follow(route, kmh: 32f, seconds: 240f, goal: Goal, everyFrame: Count, frame: frame, until: () => nav.commands[joining].entered);
        Assert.True(reached, "reached the highway; the navigator waits at point " + nav.targetCount + " of " + nav.commands.Count + " (" + nav.NextCommand?.command + ") after " + driven.ToString("0") + " m");
        Assert.All(nav.commands.Take(joining + 1), c => Assert.True(c.entered, c.command + " was passed"));
        Assert.Equal(0, crashes);
        // every arrow came up well before its junction
        Assert.NotEmpty(leads);
        Assert.All(leads, s => Assert.True(s.metres >= MinLead, s.command + " came up only " + s.metres.ToString("0") + " m before its point"));
        Assert.Empty(d.Problems);
    }
}
