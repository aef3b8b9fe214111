/*
 * Checks the passengers from spawning to sitting down: which models appear, how a figure is
 * skinned, how it walks its waypoints, and when the group's completion event fires. Most tests
 * build a small stop with Stop, call SpawnPassengers, hand the waypoints to a passenger and then
 * start Walk, since a walk needs its path first. The shared GameHost supplies the time steps. The
 * seating test runs a DriveKit instead, because it needs a bus with seats.
 */
namespace Overland.Tests;

/// <summary>The passenger figures and the stops' groups: models, paths, seats and the walk events.</summary>
public sealed class DrivePassengerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the host and its menu scene are fresh each
    /// time and Dispose ends them.
    /// </summary>
    readonly GameHost g = new();

    public DrivePassengerTests()
    {
        g.Load(GameScenes.Menu);
        g.Steps(1);
    }

    public void Dispose() => g.Dispose();

    /// <summary>A stop object laid out by hand: spawn points, waypoints along +z, a camera point and an end.</summary>
    static PassengerManager Stop(int spawns, int waypoints, Action<PassengerManager>? init = null)
    {
        // The stop is built inactive and switched on last, so the manager becomes active only when
        // its children and the init values are in place.
        var go = new GameObject("Stop", null, false);
        var s = new GameObject("Spawns", go.Transform).Transform;
        for (int i = 0; i < spawns; i++) new GameObject("S" + i, s).Transform.LocalPosition = new Vector3(i, 0, 0);
        var w = new GameObject("Waypoints", go.Transform).Transform;
        // Three waypoints stand at z = 6, 12 and 18. Seen from the first spawn point at the
        // origin, the nearest is therefore index 0.
        for (int i = 0; i < waypoints; i++) new GameObject("W" + i, w).Transform.LocalPosition = new Vector3(0, 0, 6 + i * 6);
        new GameObject("Camera", go.Transform);
        new GameObject("PassengerEnd", go.Transform).Transform.LocalPosition = new Vector3(0, 0, -20);
        var m = go.AddComponent<PassengerManager>(init);
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void Models_repeat_only_after_every_model_has_appeared()
    {
        // Four models for six passengers: the first four must all differ, while the fifth and
        // sixth start a second round and must differ only from each other.
        var models = PassengerFigures.Templates().Take(4).ToList();
        var m = Stop(6, 2, x => x.figureTemplates = models);
        m.SpawnPassengers();
        Assert.Equal(6, m.passengers.Count);
        var names = m.passengers.Select(p => p.Name).ToList();
        Assert.Equal(4, names.Take(4).Distinct().Count());
        Assert.NotEqual(names[4], names[5]);
        Assert.All(m.passengers, p =>
        {
            Assert.Equal("Passenger", p.GameObject.Tag);
            var c = p.GetComponent<CapsuleCollider>()!;
            Assert.True(c.IsTrigger);
            Assert.Equal((0.3f, 2f), (c.Radius, c.Height));
            Assert.True(p.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.Equal(Vector3.Zero, p.Transform.LocalPosition);
        });
    }

    [Fact]
    public void The_figures_differ_in_build_and_colour_and_each_draws_as_one_skinned_mesh()
    {
        var figures = PassengerFigures.Templates();
        Assert.Equal(PassengerFigures.Count, figures.Count);
        Assert.True(figures.Select(f => f.Transform.LocalScale.Y).Distinct().Count() > 8);
        Assert.True(figures.Select(f => PassengerFigures.Look.For(figures.IndexOf(f)).top).Distinct().Count() > 4);
        Assert.Contains(figures, f => f.GetComponent<Passenger>()!.gender == Passenger.Gender.Female);
        Assert.Contains(figures, f => f.GetComponent<Passenger>()!.gender == Passenger.Gender.Male);

        var m = Stop(1, 3);
        m.SpawnPassengers();
        var p = m.passengers[0];
        Assert.Single(p.GetComponentsInChildren<MeshRenderer>());
        var skin = p.GetComponent<FigureSkin>()!;
        g.Steps(2);
        var mesh = skin.SkinnedMesh!;
        // A copy is needed, because skinning may write into the same array and the mesh would then
        // be compared with itself.
        var standing = (Vector3[])mesh.Vertices.Clone();
        p.AddWaypoints(m.waypoints);
        p.Walk(true);
        g.Steps(20);
        Assert.True(p.animator!.IsInState("Walk"));
        Assert.True(p.animator.ApplyRootMotion);
        Assert.NotEqual(standing, mesh.Vertices);
        // seated, the pose holds: the mesh is not written again
        p.Sit(true);
        // The pose gets five steps to settle before the version is noted; a write during the
        // change to sitting would otherwise count against it.
        g.Steps(5);
        Assert.True(p.animator.IsInState("Sit"));
        int version = mesh.Version;
        g.Steps(30);
        Assert.Equal(version, mesh.Version);
        // carried along (the stop moves, as a seat moves with the bus), the pose still holds
        m.Transform.Position += new Vector3(4, 0, 2);
        g.Steps(5);
        Assert.Equal(version, mesh.Version);
        // a limb moved by something else is drawn where it went
        p.animator.Enabled = false;
        var sitting = (Vector3[])mesh.Vertices.Clone();
        // With the animator off the turned bone is not posed back, so the 60 degrees are still
        // there when the skin next looks at its bones.
        skin.bones[3].LocalRotation *= Rot.Euler(0, 0, 60);
        g.Steps(2);
        Assert.NotEqual(sitting, mesh.Vertices);
    }

    [Fact]
    public void A_walk_follows_the_path_from_the_waypoint_after_the_nearest_and_stops_at_its_end()
    {
        var m = Stop(1, 3);
        m.SpawnPassengers();
        var p = m.passengers[0];
        p.AddWaypoints(m.waypoints);
        p.Walk(true);
        Assert.Equal(1, p.wpPatrol);                 // nearest is 0
        Assert.True(g.RunUntil(() => p.wpCompleted, 30f));
        Assert.Equal(Passenger.Animation.Idle, p.animationState);
        // Index 2 is the last of the three waypoints. A figure counts as arrived within
        // ReachDistance, so it stops near the point and not on it; 0.2 is slack.
        Assert.True(Vector3.Distance(m.waypoints[2].Position, p.Transform.Position) < Passenger.ReachDistance + 0.2f);

        // a path of one point starts at that point
        var one = Stop(1, 1);
        one.SpawnPassengers();
        var q = one.passengers[0];
        q.AddWaypoints(one.waypoints);
        q.Walk(true);
        // The waypoint after the nearest would be index 1 here, past the end of the list, so the
        // walk has to stay on index 0.
        Assert.Equal(0, q.wpPatrol);
    }

    [Fact]
    public void A_patrol_walks_back_and_forth()
    {
        var m = Stop(1, 3);
        m.SpawnPassengers();
        var p = m.passengers[0];
        p.patrol = true;
        p.reversePatrol = true;
        p.AddWaypoints(m.waypoints);
        p.Walk(true);
        // The walk runs from index 1 to index 2. When the pause at the end begins, wpPatrol
        // already holds 1, the next point on the way back.
        Assert.True(g.RunUntil(() => p.wpCountdown, 30f));
        Assert.Equal(1, p.wpPatrol);
        Assert.True(g.RunUntil(() => !p.wpCountdown, 30f));
        // A patrol turns round at the end of its path, so it does not report completion there as a
        // single walk does.
        Assert.False(p.wpCompleted);
    }

    [Fact]
    public void The_walk_completed_event_fires_on_time_and_keeps_only_the_latest_action()
    {
        // Three passengers at 1.5 s each plus 5 s make 9.5 s. The checks fall at 9.2 s, before the
        // event, and at 9.7 s, after it.
        var m = Stop(3, 2, x => { x.waitSequence = 1.5f; x.waitAfterSequence = 5f; });
        m.SpawnPassengers();
        int first = 0, second = 0;
        m.OnPassengersWalkCompleted(() => first++);
        // The second call replaces the first action instead of adding to it, so the first counter
        // must still be 0 at the end.
        m.OnPassengersWalkCompleted(() => second++);
        m.WalkPassengers();
        g.RunFor(3 * 1.5f + 5f - 0.3f);
        Assert.Equal(0, second);
        g.RunFor(0.5f);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void Passengers_leaving_at_the_destination_are_not_seated_again()
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        var seats = d.Body.passengerSeats!;
        var start = gm.mapPointStart!.passengerManager!;
        var p = start.passengers[0];
        // Moving the figure onto the seats stands in for walking there; the steps that follow let
        // the seats notice it.
        p.Transform.Position = seats.Transform.Position;
        d.Steps(3);
        Assert.Single(seats.passengers);
        Assert.Same(seats.seats[0], p.Transform.Parent);
        Assert.False(p.GameObject.ActiveSelf);
        // A seated passenger is hidden at first and shown again after this delay. The count is
        // checked once more afterwards, as the reappearing figure is still among the seats and
        // must not be added twice.
        d.RunFor(PassengerSeats.ReappearDelay + 0.1f);
        Assert.True(p.GameObject.ActiveSelf);
        Assert.Equal(Passenger.Animation.Sitting, p.animationState);
        Assert.Single(seats.passengers);

        // The flag is the only thing that differs from the first passenger's case: the same move
        // onto the seats now leaves the second one unseated.
        gm.InEndArea = true;
        var q = start.passengers[1];
        q.Transform.Position = seats.Transform.Position;
        d.Steps(3);
        Assert.Single(seats.passengers);
        Assert.NotEqual(Passenger.Animation.Sitting, q.animationState);
    }
}
