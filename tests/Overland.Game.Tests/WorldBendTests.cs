/*
 * Tests the world bending and the road pieces in a headless game host. The bending tests drive a
 * bus at a held speed, force a known bend through Set, run simulated seconds, and read the
 * controller's values and the shader globals. The road tests lay prefabs and check which GPS
 * lines, traffic waypoints, lamps and scenery are switched on. Part of the bending state is
 * static, so a bending test that relies on a particular bend must call Set before running time.
 */
using Overland.Engine.Vehicles;
using static Overland.Tests.RoadTestKit;

namespace Overland.Tests;

/// <summary>The world bending's ramps, draws and fades, and what road pieces prepare when they are laid.</summary>
public sealed class WorldBendTests : IDisposable
{
    readonly GameHost game = new();
    readonly GameObject bus;
    readonly CarController car;
    readonly AutoWorldBend bend;
    readonly Cruise cruise;

    /// <summary>Holds the bus at a speed every frame.</summary>
    sealed class Cruise : Behaviour
    {
        public CarController? car;
        public float kmh;
        protected override void Update() => car?.SetSpeed(kmh);
    }

    public WorldBendTests()
    {
        bus = Bus(Vector3.Zero);
        car = bus.GetComponent<CarController>()!;
        cruise = bus.AddComponent<Cruise>(c => c.car = car);
        // The bend component isn't handed the car. The game manager, created before it, holds the
        // reference.
        new GameObject("Game").AddComponent<GameManager>(g => g.carController = car);
        bend = new GameObject("Bend").AddComponent<AutoWorldBend>();
        game.Steps(1);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Puts the bending at the start of a chosen bend. The current bend and the three timers are
    /// static and outlive a test's host, so they must be overwritten here. Recording the kind as
    /// the previous one makes the next draw pick a different kind, which lets tests recognise that
    /// a bend has ended.
    /// </summary>
    void Set(AutoWorldBend.Bend kind, float x, float y, float effectTime = 10f)
    {
        AutoWorldBend.currentBendBias = new AutoWorldBend.BendBias { bend = kind, bendX = x, bendY = y, effectTime = effectTime };
        AutoWorldBend.tx = AutoWorldBend.ty = AutoWorldBend.tStraight = 0f;
        bend.ResetValues();
        bend.previousBend = kind;
    }

    /// <summary>
    /// Reads what the shaders receive, which is the controller's bend multiplied by its bendScale.
    /// </summary>
    static float ShaderX => Shader.GetGlobalFloat(CurvedWorldController.BendXName);

    /// <summary>
    /// With a target of 2 the bend is about 1 after 5 s, has peaked by 10.1 s, is about 1 again on
    /// the way down at 15 s, and is finished by 20.2 s. The odd tenths push each run just past the
    /// turning point, so that the change has happened when it is checked.
    /// </summary>
    [Fact]
    public void At_100_a_ramp_takes_ten_seconds_up_and_ten_back_then_the_next_bend_is_drawn()
    {
        cruise.kmh = 100;
        Set(AutoWorldBend.Bend.X, 2f, 0f);
        game.RunFor(5f);
        Assert.Equal(1f, bend.controller.BendX, 1);
        Assert.Equal(1f * bend.controller.bendScale, ShaderX, 4);
        game.RunFor(5.1f);
        Assert.Equal(1f, bend.bendCountX);
        Assert.Equal(2f, bend.startBendX);
        game.RunFor(4.9f);
        Assert.Equal(1f, bend.controller.BendX, 1);
        game.RunFor(5.2f);
        // back to flat, and a different bend has been drawn
        Assert.NotEqual(AutoWorldBend.Bend.X, AutoWorldBend.currentBendBias!.bend);
        Assert.Equal(0f, bend.bendCountX);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(4f)]
    [InlineData(-30f)]
    public void A_stopped_slow_or_reversing_bus_freezes_the_bending(float kmh)
    {
        cruise.kmh = 100;
        Set(AutoWorldBend.Bend.XY, 2f, -3f);
        // Three seconds at 100 bring both axes away from zero first. Freezing a flat world would
        // prove nothing.
        game.RunFor(3f);
        float x = bend.controller.BendX, y = bend.controller.BendY;
        cruise.kmh = kmh;
        game.RunFor(5f);
        // The comparison is exact, so even a slight drift during the five seconds fails.
        Assert.Equal((x, y), (bend.controller.BendX, bend.controller.BendY));
    }

    [Fact]
    public void Consecutive_bends_differ_and_every_second_draw_is_negated()
    {
        Rng.Seed(7);
        // Both ranges are positive, so a negative result can only come from the negation.
        bend.minBendX = 1f; bend.maxBendX = 2f; bend.minBendY = 1f; bend.maxBendY = 2f;
        // The axes start with opposite last directions to show that each keeps its own
        // alternation: draw 0 gives x negative and y positive, draw 1 gives x positive and y
        // negative.
        bend.previousDirectionX = 0;
        bend.previousDirectionY = 1;
        var prev = bend.previousBend;
        for (int i = 0; i < 200; i++)
        {
            bend.GetRandomBendBias();
            var b = AutoWorldBend.currentBendBias!;
            Assert.NotEqual(prev, b.bend);
            prev = b.bend;
            Assert.InRange(b.effectTime, bend.minStraightTime, bend.maxStraightTime);
            // x starts negated (its last direction was 0), y starts plain (its last direction was 1)
            Assert.Equal(i % 2 == 0 ? -1 : 1, MathF.Sign(b.bendX));
            Assert.Equal(i % 2 == 0 ? 1 : -1, MathF.Sign(b.bendY));
        }
    }

    [Fact]
    public void A_disabler_flattens_the_world_by_the_end_of_the_bend_and_keeps_it_flat()
    {
        bend.effectSpeedMultiplier = 3f; // 30 s ramps at 100
        cruise.kmh = 100;
        Set(AutoWorldBend.Bend.Y, 0f, 3f);
        // Six seconds into a 30 s ramp the bend is still rising, so the disabler meets it half
        // done.
        game.RunFor(6f);
        var trigger = EngineObject.Instantiate(Resources.Load<GameObject>(RoadTemplates.BendTrigger)!);
        trigger.GetComponent<WorldBendTrigger>()!.trigger = WorldBendTrigger.Trigger.Disabler;
        // The trigger is moved onto the bus after its kind is set, and the frames that follow let
        // the overlap be noticed.
        trigger.Transform.Position = bus.Transform.Position;
        game.Steps(3);
        Assert.True(trigger.GetComponent<WorldBendTrigger>()!.triggered);
        Assert.True(bend.fadeDisable);
        // Starting the fade replaces the multiplier 3 with 5, which shortens the ramps from 30 s
        // to 10 s.
        Assert.Equal(5f, bend.effectSpeedMultiplier);
        // the fast ramps end the bend within two of them (10 s each)
        game.RunFor(20.5f);
        Assert.False(bend.active);
        Assert.Equal((0f, 0f), (bend.controller.BendX, bend.controller.BendY));
        // The extra 30 s are longer than a whole fast bend, so a newly drawn bend would have shown
        // by now.
        game.RunFor(30f);
        Assert.Equal((0f, 0f), (bend.controller.BendX, bend.controller.BendY));
        Assert.Equal(0f, Shader.GetGlobalFloat(CurvedWorldController.BendYName));
    }

    /// <summary>
    /// The bad multiplier must not reach the ramp's division. For 6, 9, NaN and infinity alike, the
    /// divisor ends up at MinRampDivisor, so the bend stays finite and keeps moving towards its
    /// target.
    /// </summary>
    [Theory]
    [InlineData(6f)]
    [InlineData(9f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_multiplier_that_would_stop_or_reverse_the_ramps_gives_the_fastest_ramp_instead(float multiplier)
    {
        cruise.kmh = 100;
        Set(AutoWorldBend.Bend.X, 2f, 0f);
        bend.EffectMultiplier(multiplier);
        game.RunFor(0.5f);
        Assert.Equal(AutoWorldBend.MinRampDivisor, bend._effectSpeedMultiplier);
        Assert.True(float.IsFinite(bend.controller.BendX));
        Assert.True(float.IsFinite(ShaderX));
        // The lower bound shows that the ramp really moves within half a second, and the upper
        // bound that it doesn't shoot past the target of 2.
        Assert.InRange(bend.controller.BendX, 0.1f, 2f);
    }

    [Fact]
    public void After_a_completed_fade_out_an_enabler_leaves_the_bending_off()
    {
        cruise.kmh = 100;
        Set(AutoWorldBend.Bend.X, 2f, 0f);
        game.RunFor(1f);
        bend.DisableFade();
        // A full bend at this speed takes two ramps of 10 s, so 25 s are enough for the fade to
        // finish and turn the bending off.
        game.RunFor(25f);
        Assert.False(bend.active);
        // The enabler only cancels a fade still in progress. Once the fade has completed, this
        // call must leave the bending inactive, unlike the case in the next test.
        bend.EnableFade();
        game.RunFor(10f);
        Assert.False(bend.active);
        Assert.Equal((0f, 0f), (bend.controller.BendX, bend.controller.BendY));
    }

    [Fact]
    public void An_enabler_before_the_fade_ends_cancels_it_and_starts_a_new_bend()
    {
        // The slow setting leaves the bend unfinished when the enabler comes after 5 s, and gives
        // a value other than the fade's 5 to look for when the multiplier is restored.
        bend.effectSpeedMultiplier = 3f;
        cruise.kmh = 100;
        Set(AutoWorldBend.Bend.X, 3f, 0f);
        game.RunFor(2f);
        bend.DisableFade();
        game.RunFor(3f);
        var before = AutoWorldBend.currentBendBias;
        bend.EnableFade();
        Assert.False(bend.fadeDisable);
        Assert.Equal(3f, bend.effectSpeedMultiplier);
        // Compares references, not contents: the enabler must install a new bend object rather
        // than resume the faded one.
        Assert.NotSame(before, AutoWorldBend.currentBendBias);
        Assert.True(bend.active);
        // 40 s would be ample for a fade left running to switch the bending off.
        game.RunFor(40f);
        Assert.True(bend.active);
    }

    [Fact]
    public void A_straight_stretch_keeps_the_world_flat_for_its_time()
    {
        cruise.kmh = 80;
        Set(AutoWorldBend.Bend.Straight, 2f, 2f, effectTime: 4f);
        // A bend is planted by hand, so the zero read below shows that the straight stretch
        // actively flattens the world.
        bend.controller.BendX = 1f;
        game.RunFor(1f);
        Assert.Equal(0f, bend.controller.BendX);
        // The total is 4.2 s for a stretch of 4 s. At a speed of 80 a time scaled against 100
        // would need 5 s, so the straight time must run unscaled.
        game.RunFor(3.2f);
        Assert.NotEqual(AutoWorldBend.Bend.Straight, AutoWorldBend.currentBendBias!.bend);
        Assert.Equal(0f, AutoWorldBend.tStraight, 1);
    }

    [Fact]
    public void Disabling_resets_the_four_values_and_stops_the_bending()
    {
        cruise.kmh = 100;
        Set(AutoWorldBend.Bend.XY, 2f, 2f);
        // The bias is given a value first, so that its return to zero can be seen.
        bend.controller.BiasX = 30f;
        game.RunFor(3f);
        // This takes effect at once, with no frames run before the checks, whereas DisableFade
        // lets the current bend play out.
        bend.Disable();
        Assert.False(bend.active);
        Assert.Equal((0f, 0f, 0f, 0f), (bend.controller.BendX, bend.controller.BendY, bend.controller.BiasX, bend.controller.BiasY));
        Assert.Equal(0f, Shader.GetGlobalFloat(CurvedWorldController.PivotXName));
        var sliders = new GameObject("Sliders").AddComponent<WorldBendSliders>();
        sliders.BendX(1.5f);
        sliders.BiasY(12f);
        // The bend is scaled on its way to the shader, while the bias below arrives unchanged as
        // the pivot.
        Assert.Equal(1.5f * sliders.controller.bendScale, ShaderX, 6);
        Assert.Equal(12f, Shader.GetGlobalFloat(CurvedWorldController.PivotYName));
    }
}

/// <summary>What a road piece prepares when created, and its GPS lines and traffic waypoints.</summary>
public sealed class RoadSegmentTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Lays a piece the way the tests need it: loads the prefab from folder plus name, instantiates
    /// it and returns its Road. What a piece prepares on creation therefore depends on the state
    /// set up before this call.
    /// </summary>
    static Road Lay(string folder, string name) => EngineObject.Instantiate(Resources.Load<GameObject>(folder + name)!).GetComponent<Road>()!;

    [Fact]
    public void A_piece_without_gps_lines_ignores_them_and_one_with_lines_shows_the_driven_one()
    {
        var m = Manager();
        // A road built in code has no GPS lines, so both calls must pass quietly and add nothing
        // to the manager's list.
        var bare = new GameObject("Bare").AddComponent<Road>(r => r.lenght = 10);
        bare.SetWaypoints();
        bare.WaypointsOff();
        Assert.Empty(m.lineRenderers);

        var piece = Lay(RM.RoadPrefabs, "Std3_Fields");
        Assert.All(piece.miniMapWaypoints, w => Assert.False(w.ActiveSelf));
        piece.SetWaypoints();
        // Index 0 is the line for the normal direction and index 1 the one for a reversed piece.
        Assert.True(piece.miniMapWaypoints[0].ActiveSelf);
        Assert.False(piece.miniMapWaypoints[1].ActiveSelf);
        Assert.Single(m.lineRenderers);
        piece.ReverseTransform(true);
        piece.SetWaypoints();
        Assert.False(piece.miniMapWaypoints[0].ActiveSelf);
        Assert.True(piece.miniMapWaypoints[1].ActiveSelf);
        // the reverse line lies on the driven side once the model is turned
        game.Steps(1);
        var line = piece.miniMapWaypoints[1].GetComponent<CurvedLineRenderer>()!;
        // An X between 0 and 12 is the driven side, so a line left unturned on the negative side
        // would fail.
        Assert.All(line.linePositions, p => Assert.InRange(p.X, 0f, 12f));
        piece.WaypointsOff();
        Assert.All(piece.miniMapWaypoints, w => Assert.False(w.ActiveSelf));
    }

    [Theory]
    [InlineData(true, false, "GPS_Enter", new[] { MiniMap.Commands.ExitRight, MiniMap.Commands.TurnRight })]
    [InlineData(false, false, "GPS_Exit", new[] { MiniMap.Commands.TurnRight, MiniMap.Commands.Straight })]
    // the turned piece's ways cross the near junction on the bridge's side road: straight on there
    [InlineData(true, true, "GPS_EnterReverse", new[] { MiniMap.Commands.ExitRight, MiniMap.Commands.TurnLeft, MiniMap.Commands.Straight })]
    [InlineData(false, true, "GPS_ExitReverse", new[] { MiniMap.Commands.Straight, MiniMap.Commands.TurnLeft, MiniMap.Commands.Straight })]
    public void A_connection_shows_its_ramps_waypoints_and_line_and_queues_the_lines_commands(bool isEnter, bool reversed, string line, MiniMap.Commands[] commands)
    {
        var m = Manager();
        var nav = new GameObject("Nav").AddComponent<MiniMap>();
        var road = Lay(RM.HighwayConnectionPrefabs, "HC_Bridge");
        if (reversed) road.ReverseTransform(true);
        var re = road.GetComponent<RoadEnterExit>()!;
        Assert.False(re.miniMapWaypointEnter!.ActiveSelf);
        // The coroutine waits 0.5 s before acting: at 0.3 s no command may be queued, and at 0.6 s
        // all of them are.
        re.StartCoroutine(re.SetWaypoints(isEnter, 0.5f));
        game.RunFor(0.3f);
        Assert.Empty(nav.commands);
        game.RunFor(0.3f);
        // The entry waypoints are on only for an entry, but the exit waypoints are on in both
        // cases.
        Assert.Equal(isEnter, re.trafficWaypointEnter!.ActiveSelf);
        Assert.True(re.trafficWaypointExit!.ActiveSelf);
        var shown = new[] { re.miniMapWaypointEnter, re.miniMapWaypointExit, re.miniMapWaypointEnterReverse!, re.miniMapWaypointExitReverse! }.Where(l => l!.ActiveSelf).Select(l => l!.Name);
        // Comparing the whole filtered list also proves that the other three lines stay hidden.
        Assert.Equal(new[] { line }, shown);
        Assert.Equal(commands, nav.commands.Select(c => c.command));
        Assert.Single(m.lineRenderers);
    }

    [Fact]
    public void A_pc_build_lights_the_lamps_and_day_and_night_switch_them()
    {
        // The build type must exist before the piece is laid, since the lamps are set up from it
        // at that point.
        new GameObject("Project").AddComponent<ProjectType>(p => p.Type = ProjectType.Build.PC);
        var dayNight = new GameObject("DayNight").AddComponent<DayNightEventManager>();
        var piece = Lay(RM.RoadPrefabs, "Std3_Fields");
        var lights = piece.lightPoints!.GetComponentsInChildren<Light>(true);
        Assert.NotEmpty(lights);
        Assert.All(lights, l => Assert.Equal((true, 5f, 40f), (l.Enabled, l.Intensity, l.Range)));
        dayNight.onDay.Invoke();
        Assert.False(piece.lightPoints.ActiveSelf);
        dayNight.onNight.Invoke();
        Assert.True(piece.lightPoints.ActiveSelf);
        EngineObject.DestroyImmediate(piece.GameObject);
        // Raised after the piece is destroyed, to show that the event no longer trips over it.
        dayNight.onDay.Invoke();
        // a mobile build leaves the authored lamps off
        EngineObject.DestroyImmediate(GameObject.Find("Project"));
        var other = Lay(RM.RoadPrefabs, "Std3_Fields");
        Assert.All(other.lightPoints!.GetComponentsInChildren<Light>(true), l => Assert.False(l.Enabled));
    }

    [Fact]
    public void The_lowest_quality_hides_the_far_scenery_and_unspawnable_ground_is_tagged()
    {
        SceneKit.AddBootstrap();
        game.Steps(1);
        // The quality is lowered before laying the piece, because the far scenery is hidden when
        // the piece is created.
        AutoQuality.ins!.valueCurrent = 0;
        var piece = Lay(RM.RoadPrefabs, "Std3_Forest");
        // Assert.All passes on an empty list, so this check keeps the next one meaningful.
        Assert.NotEmpty(piece.disableOnLowDevices);
        Assert.All(piece.disableOnLowDevices, o => Assert.False(o.ActiveSelf));
        // The flag is changed after creation and the tag is read a frame later, so the tagging
        // must happen in that frame and not while the prefab is being instantiated.
        piece.isSpawnable = false;
        game.Steps(1);
        Assert.Equal("NotSpawn", piece.groundCollider!.Tag);
    }
}
