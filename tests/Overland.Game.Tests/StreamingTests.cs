/*
 * Checks how road pieces are shown and hidden as the camera advances, and how the world is moved
 * back when the bus strays too far. The streaming rules are tested on small hand-built pools: a
 * test sets the manager's indices and lengths itself, places the camera and calls RoadSpawn
 * directly, so thresholds can be hit to a fraction of a unit. The whole route and the allocation
 * check load the real drive scene instead and step it frame by frame. The trigger and origin tests
 * build a few objects, teleport the bus and let the host's frames deliver the events.
 */
using static Overland.Tests.RoadTestKit;

namespace Overland.Tests;

/// <summary>Streaming along the highway and the side-road chains, the highway switches and the floating origin.</summary>
public sealed class StreamingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with its own
    /// host, and Dispose ends it before the next begins.
    /// </summary>
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The position is the piece's starting end, not its middle, so a row is laid by adding
    /// lengths: a piece of 400 at z 0 is followed by one at z 400.
    /// </summary>
    static Road Piece(string name, float length, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        new GameObject("Model", go.Transform);
        return go.AddComponent<Road>(r => r.lenght = length);
    }

    [Fact]
    public void A_highway_piece_counts_as_passed_two_lengths_on_or_one_and_a_quarter_for_long_pieces()
    {
        // With a window of 2, A and B are shown and C and D hidden. That is why the shown pieces
        // and both indices below have to be set to match by hand.
        var m = Manager(r => r.roadCount = 2);
        var cam = Camera(m);
        var barrier = new GameObject("Barrier");
        m.stopBarrier = barrier;
        barrier.SetActive(false);
        m.pool.AddRange(new[] { Piece("A", 400, new(0, 0, 0)), Piece("B", 1200, new(0, 0, 400)), Piece("C", 400, new(0, 0, 1600)), Piece("D", 400, new(0, 0, 2000)) });
        foreach (var p in m.pool.Skip(2)) p.GameObject.SetActive(false);
        m.cameraFollowType = RoadManager.CameraFollowType.z;
        // This is the index of the next piece to show: the first step shows pool[2] and leaves 3
        // here.
        m.activatedRoadIndex = 2;
        // The length of the piece at roadIndex, from which the threshold is worked out. A is 400
        // long, so it is passed at 0 + 2 * 400 = 800; after the step the field holds B's 1200.
        m.roadLengthZ = 400;

        cam.Position = new Vector3(0, 0, 799.9f);
        m.RoadSpawn();
        Assert.Equal(0, m.roadIndex);
        cam.Position = new Vector3(0, 0, 800f);
        m.RoadSpawn();
        Assert.Equal((1, 3, 1200f), (m.roadIndex, m.activatedRoadIndex, m.roadLengthZ));
        Assert.False(m.pool[0].GameObject.ActiveSelf);
        Assert.True(m.pool[2].GameObject.ActiveSelf);
        Assert.True(barrier.ActiveSelf);
        // The barrier moves to the start of B, the new current piece, so it stands where the
        // hidden A ended.
        AssertNear(new Vector3(0, 0, 400), barrier.Transform.Position);

        // B is 1200 long and counts as a long piece: 1.25 * 1200 = 1500 from its start at 400, so
        // the step comes at z 1900 and not at 400 + 2400.
        cam.Position = new Vector3(0, 0, 400 + 1499.9f);
        m.RoadSpawn();
        Assert.Equal(1, m.roadIndex);
        cam.Position = new Vector3(0, 0, 400 + 1500f);
        m.RoadSpawn();
        // the last piece is shown: the highway is done and the end chain (empty here) ends streaming
        Assert.True(m.pool[3].GameObject.ActiveSelf);
        Assert.Equal((RoadManager.CameraFollowType.x, RoadManager.xType.end, 0), (m.cameraFollowType, m.xtype, m.roadIndex));
        Assert.False(m.active);
    }

    /// <summary>
    /// The targets are measured from X0 at x 1000 with a piece length of 100: 1000 - 100 = 900 and
    /// 1000 + 100 = 1100 for the start chain, 1000 + 200 = 1200 and 1000 - 200 = 800 for the end
    /// chain.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 900f)]  // start chain: one piece length toward the highway
    [InlineData(false, true, false, 1100f)]  // start chain of a turned start piece runs the other way
    [InlineData(true, false, false, 1200f)]  // end chain: two piece lengths on
    [InlineData(true, false, true, 800f)]    // end chain of a turned end piece
    public void The_side_road_target_lies_one_length_on_for_the_start_chain_and_two_for_the_end_chain(bool end, bool startReversed, bool endReversed, float target)
    {
        var m = Manager(r => { r.roadCountX = 1; r.roadCount = 1; });
        var cam = Camera(m);
        m.sRoad = Piece("S", 300, Vector3.Zero);
        m.sRoad.isReverseRoad = startReversed;
        m.eRoad = Piece("E", 300, Vector3.Zero);
        m.eRoad.isReverseRoad = endReversed;
        m.isEnterHighway = true;
        var chain = end ? m.poolXEnd : m.poolXStart;
        chain.Add(Piece("X0", 100, new Vector3(1000, 0, 0)));
        chain.Add(Piece("X1", 100, new Vector3(1100, 0, 0)));
        chain.Add(Piece("X2", 100, new Vector3(1200, 0, 0)));
        m.xtype = end ? RoadManager.xType.end : RoadManager.xType.start;
        m.cameraFollowType = RoadManager.CameraFollowType.x;
        m.activatedRoadIndex = 1;
        m.roadLengthX = 100;

        // the camera must come within about 31.6 of the target in x
        cam.Position = new Vector3(target + 31.7f, 0, 0);
        m.RoadSpawn();
        Assert.Equal(0, m.roadIndex);
        // 31.7 squared is about 1004.9 and 31.5 squared about 992.3, so the two positions lie on
        // either side of a squared distance of 1000. The z of 500 shows that only the distance
        // along x counts.
        cam.Position = new Vector3(target + 31.5f, 0, 500f);
        m.RoadSpawn();
        Assert.Equal(1, m.roadIndex);
        Assert.False(chain[0].GameObject.ActiveSelf);
        // The index has already moved on to X1, but the recorded target is still the one that was
        // reached, worked out from X0.
        Assert.Equal(target, m.LastTargetX.X, 3);
    }

    [Fact]
    public void Lists_shorter_than_their_windows_are_walked_to_the_end_without_running_past_it()
    {
        // Both windows are larger than their lists, 6 for three highway pieces and 4 for two
        // side-road pieces, so an index taken from the window size alone would run past the end.
        var m = Manager(r => { r.roadCount = 6; r.roadCountX = 4; });
        var cam = Camera(m);
        m.pool.AddRange(new[] { Piece("H0", 100, new(0, 0, 0)), Piece("H1", 100, new(0, 0, 100)), Piece("H2", 100, new(0, 0, 200)) });
        m.poolXEnd.AddRange(new[] { Piece("E0", 100, new(50, 0, 300)), Piece("E1", 100, new(150, 0, 300)) });
        m.sRoad = m.pool[0];
        m.eRoad = m.pool[2];
        m.isEnterHighway = true;
        m.cameraFollowType = RoadManager.CameraFollowType.z;
        m.activatedRoadIndex = 6;
        m.roadLengthZ = 100;
        // Hidden on purpose, so that finding it shown after the switch proves that streaming
        // showed it.
        m.poolXEnd[1].GameObject.SetActive(false);

        for (float z = 0; z <= 500; z += 5)
        {
            cam.Position = new Vector3(0, 0, z);
            m.RoadSpawn();
            // roadIndex is shared by the highway and the side chains and starts again at 0 on the
            // switch. The range of the longer list therefore holds on both sides of it.
            Assert.InRange(m.roadIndex, 0, 2);
        }
        Assert.Equal((RoadManager.CameraFollowType.x, RoadManager.xType.end), (m.cameraFollowType, m.xtype));
        // the whole short end chain is shown at the switch, its last piece included
        Assert.True(m.poolXEnd[1].GameObject.ActiveSelf);
        for (float x = 0; x <= 600; x += 5)
        {
            cam.Position = new Vector3(x, 0, 300);
            m.RoadSpawn();
            Assert.InRange(m.roadIndex, 0, 1);
        }
        Assert.False(m.active);
    }

    [Fact]
    public void Driving_the_whole_route_streams_every_piece_in_view_fires_the_switches_and_arrives()
    {
        // A static setting, so it has to be made before the scene loads. The bus then waits until
        // the test has its listeners in place and starts the flight itself.
        GameScene.FlyOnStart = false;
        game.Load(GameScenes.Game);
        game.Steps(2);
        var m = RoadManager.ins!;
        var bus = GameObject.Find("Bus")!;
        var fly = bus.GetComponent<RouteFlyThrough>()!;
        var arrived = 0;
        GameManager.ins!.onReachDestination.AddListener(() => arrived++);
        GameManager.ins.StartGps(); // as boarding would
        Assert.True(fly.Length > 8000f, "route " + fly.Length);
        Assert.True(RoutePath.LargestGap(fly.path) < 90f);
        game.RunFor(4f); // navigation starts after 3 s of searching
        Assert.True(MiniMap.ins!.started, "commands " + MiniMap.ins.commands.Count + " target " + MiniMap.ins.targetCount + " time " + Time.GameTime);

        fly.speed = 90f;
        fly.flying = true;
        int shifts = 0;
        // The event is static and would keep the handler beyond this test, hence the removal in
        // the finally block even when an assertion fails on the way.
        FloatingOrigin.Shifted += OnShift;
        void OnShift(Vector3 _) => shifts++;
        var all = m.pool.Concat(m.poolXStart).Concat(m.poolXEnd).ToList();
        int maxShown = 0;
        try
        {
            // The frame limit turns a flight that gets stuck into a failed assertion on
            // fly.Finished instead of an endless loop.
            for (int frame = 0; frame < 20000 && !fly.Finished; frame++)
            {
                game.Steps(1);
                int shown = all.Count(p => p && p.GameObject.ActiveInHierarchy);
                maxShown = Math.Max(maxShown, shown);
                // the piece under the bus is always shown
                var under = all.FirstOrDefault(p => p && Under(p, bus.Transform.Position));
                // No piece is found within 5 units of a seam, and such frames are passed over.
                if (under != null) Assert.True(under.GameObject.ActiveInHierarchy, "frame " + frame + ": " + under.Name + " is hidden under the bus");
            }
        }
        finally { FloatingOrigin.Shifted -= OnShift; }
        game.RunFor(2f);

        Assert.True(fly.Finished);
        Assert.True(shifts > 50, "shifts " + shifts);
        // The upper limit is both windows together with 4 pieces to spare; more would mean that
        // passed pieces are not being hidden.
        Assert.InRange(maxShown, 4, m.roadCount + m.roadCountX + 4);
        Assert.Equal((RoadManager.xType.end, false), (m.xtype, m.active));
        Assert.True(m.endMap!.GameObject.ActiveInHierarchy);
        Assert.False(m.startMap!.GameObject.ActiveInHierarchy);
        Assert.True(m.startRoad!.highwayEnterTriger!.playerEnter);
        Assert.True(m.endRoad!.highwayExitTriger!.playerEnter);
        Assert.False(AutoWorldBend.ins!.active);
        // every command point was passed in order and the navigator arrived once
        Assert.Equal(1, arrived);
        Assert.False(MiniMap.ins.started);
        // targetCount is the index of the command being driven to, so once the last one is passed
        // it equals the number of commands.
        Assert.Equal(MiniMap.ins.commands.Count, MiniMap.ins.targetCount);
        Assert.All(MiniMap.ins.commands, c => Assert.True(c.entered, c.Name));
    }

    [Fact]
    public void A_steady_frame_of_the_drive_scene_allocates_nothing()
    {
        GameScene.FlyOnStart = false;
        game.Load(GameScenes.Game);
        game.Steps(2);
        GameManager.ins!.StartGps(); // as boarding would
        game.RunFor(5f);
        Assert.True(MiniMap.ins!.started);
        // the frame-rate counter formats its text every frame (it is not part of the drive)
        foreach (var f in EngineObject.FindObjectsOfType<Overland.Engine.UI.FpsCounter>(true)) f.Enabled = false;
        // a change of weather is an event (the cockpit's rain starts for the first time), not a steady frame
        WeatherManager.ins!.randomChange = false;
        // These frames let first-use allocations, such as buffers made on demand, happen before
        // the count starts.
        game.Steps(300);
        // frame by frame, so a failure says when the first allocation came and what was logged
        int me = Environment.CurrentManagedThreadId;
        var logged = new List<string>();
        // The byte counter covers this thread only, so messages from other threads could not
        // explain a failure and are left out.
        Action<string, string, LogLevel> record = (t, _, _) => { if (Environment.CurrentManagedThreadId == me) logged.Add(t); };
        // Read after the list and the delegate are made, so that neither is counted.
        long before = GC.GetAllocatedBytesForCurrentThread(), total = 0;
        int first = -1;
        Log.MessageReceived += record;
        for (int i = 0; i < 10000; i++)
        {
            game.Steps(1);
            long now = GC.GetAllocatedBytesForCurrentThread() - before;
            // total is still the previous frame's sum here, so the first difference marks the
            // first frame that allocated.
            if (now != total && first < 0) first = i;
            total = now;
        }
        Log.MessageReceived -= record;
        Assert.True(total == 0, total + " bytes, the first at frame " + first + "; logged: " + string.Join(" | ", logged));
    }

    /// <summary>Whether a point lies on a piece (within its length, and near its axis or a connection's ramps).</summary>
    static bool Under(Road r, Vector3 p)
    {
        // In the piece's own frame the test also works for turned pieces. On a piece 400 long,
        // local z 200 is on it but 397 is not: 5 units at each end belong to no piece, which
        // leaves the hand-over at a seam unchecked.
        var local = r.Transform.InverseTransformPoint(p);
        float half = r.GetComponent<RoadEnterExit>() != null ? 40f : 12f;
        return local.Z > 5f && local.Z < r.lenght - 5f && MathF.Abs(local.X) < half;
    }

    [Fact]
    public void Entering_the_highway_trigger_twice_does_nothing_more_and_leaving_keeps_streaming_in_side_road_mode()
    {
        var bend = new GameObject("Bend").AddComponent<AutoWorldBend>();
        bend.Disable();
        var m = Manager();
        m.isRoadX = true;
        var enter = new GameObject("Enter").AddComponent<HighwayEnterTriger>();
        enter.GameObject.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(10, 4, 10); });
        var exit = new GameObject("Exit").AddComponent<HighwayExitTriger>();
        exit.GameObject.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(10, 4, 10); });
        exit.Transform.Position = new Vector3(0, 0, 100);
        var bus = Bus(new Vector3(0, 0, -30));
        // The bus is first seen outside the box, which reaches from z -5 to 5, so the jump to the
        // origin is a real entry. Each later jump gets its own frames for the same reason.
        game.Steps(3);
        bus.Transform.Position = Vector3.Zero;
        game.Steps(3);
        Assert.True(enter.playerEnter);
        Assert.True(bend.active);
        // once: switching bending off again and re-entering leaves it off
        bend.active = false;
        bus.Transform.Position = new Vector3(0, 0, -30);
        game.Steps(3);
        bus.Transform.Position = Vector3.Zero;
        game.Steps(3);
        Assert.False(bend.active);
        // leaving the highway: bending off, streaming goes on into the end chain
        bend.active = true;
        bus.Transform.Position = new Vector3(0, 0, 100);
        game.Steps(3);
        Assert.True(exit.playerEnter);
        Assert.False(bend.active);
        Assert.True(m.active);
        // in highway-only mode leaving the highway stops streaming
        m.isRoadX = false;
        // With the flag cleared and the bus back at z 60, outside the box from 95 to 105, the next
        // jump is a fresh entry and only isRoadX differs from the pass above.
        exit.playerEnter = false;
        bus.Transform.Position = new Vector3(0, 0, 60);
        game.Steps(3);
        bus.Transform.Position = new Vector3(0, 0, 100);
        game.Steps(3);
        Assert.False(m.active);
    }

    /// <summary>Counts frames while its routine runs.</summary>
    sealed class Ticker : Behaviour
    {
        public int ticks;
        protected override void Start() => StartCoroutine(Run());
        /// <summary>
        /// The routine has no end of its own, so ticks stops rising only if the routine is lost,
        /// for instance by its object being switched off during a shift.
        /// </summary>
        System.Collections.IEnumerator Run() { while (true) { ticks++; yield return null; } }
    }

    sealed class TriggerProbe : Behaviour
    {
        public int entered;
        protected internal override void OnTriggerEnter(Collider other) { if (other.CompareTag("Player")) entered++; }
    }

    [Fact]
    public void The_floating_origin_moves_the_world_by_translation_keeping_routines_triggers_lines_and_particles()
    {
        var m = Manager();
        var world = new GameObject("World") { Tag = "FloatOrigin" };
        var ticker = new GameObject("Routine", world.Transform).AddComponent<Ticker>();
        var probe = new GameObject("Trigger", world.Transform).AddComponent<TriggerProbe>();
        probe.Transform.Position = new Vector3(150, 0, 40);
        probe.GameObject.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(6, 4, 6); });
        var line = new GameObject("Line", world.Transform);
        line.AddComponent<LineRenderer>();
        var curved = line.AddComponent<CurvedLineRenderer>(c => c.lineSegmentSize = 100f);
        for (int i = 0; i < 3; i++) new GameObject("P" + i, line.Transform).AddComponent<CurvedLinePoint>().Transform.Position = new Vector3(100 + i * 10, 1, 0);
        m.lineRenderers.Add(curved);
        // Particles simulated in world space do not follow their transform, so they must be moved
        // separately. No speed, no further emission and a life of 50 seconds keep them still, so a
        // change in position can only come from the shift.
        var smoke = new GameObject("Smoke", world.Transform).AddComponent<ParticleSystem>(p => { p.SimulationSpace = ParticleSpace.World; p.EmissionRate = 0; p.Burst = 5; p.StartSpeed = Vector2.Zero; p.StartLifetime = new Vector2(50, 50); });
        var stay = new GameObject("NotMoved");
        stay.Transform.Position = new Vector3(5, 0, 5);
        var bus = Bus(new Vector3(90, 0, 0));
        var origin = bus.AddComponent<FloatingOrigin>();
        game.Steps(5);
        int ticksBefore = ticker.ticks;
        var particleBefore = ParticleAt(smoke);
        var lr = line.GetComponent<LineRenderer>()!;
        // The line is still where it was built: a bus at x 90 has not caused a shift. At (120, 0,
        // 10), about 120.4 from the origin, it does.
        Assert.Equal(new Vector3(100, 1, 0), lr.Transform.TransformPoint(lr.GetPosition(0)));

        bus.Transform.Position = new Vector3(120, 0, 10);
        game.Steps(1);
        // the bus is back near the origin and everything tagged moved with it
        AssertNear(new Vector3(0, 0, 0), new Vector3(bus.Transform.Position.X, 0, bus.Transform.Position.Z));
        // The shift takes the bus's (120, 0, 10) from each tagged object: (150, 0, 40) becomes
        // (30, 0, 30).
        AssertNear(new Vector3(30, 0, 30), probe.Transform.Position);
        AssertNear(new Vector3(5, 0, 5), stay.Transform.Position);
        Assert.True(world.ActiveSelf && ticker.IsActiveAndEnabled);
        AssertNear(new Vector3(-20, 1, -10), lr.Transform.TransformPoint(lr.GetPosition(0)));
        AssertNear(particleBefore - new Vector3(120, 0, 10), ParticleAt(smoke));
        game.Steps(3);
        // Four frames have run since ticksBefore was read, so one may be missed but the routine
        // must have gone on.
        Assert.True(ticker.ticks >= ticksBefore + 3);
        // the trigger still works where it went
        bus.Transform.Position = new Vector3(30, 0, 30);
        game.Steps(3);
        // (30, 0, 30) is only about 42 from the origin, so no second shift moves the probe away. A
        // count of exactly 1 also shows that the shift itself fired no entry.
        Assert.Equal(1, probe.entered);
        _ = origin;
    }

    static Vector3 ParticleAt(ParticleSystem ps)
    {
        var buf = new Particle[10];
        Assert.True(ps.GetParticles(buf) > 0);
        // One particle stands for the burst. Comparing two calls needs the same particle to come
        // first both times, so none may be born or die in between.
        return buf[0].Position;
    }
}
