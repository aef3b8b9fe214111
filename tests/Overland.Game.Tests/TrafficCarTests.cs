/*
 * Drives traffic cars on a test road and checks how they choose a speed, follow, overtake, change
 * lanes, stop, collide and return to their pool. TrafficTestKit supplies the road, the cars, the
 * buses and the stop lines; a test places them, runs simulated time, and reads the car's public
 * state and lights. Random lane changes are switched off or forced, since they would make the
 * outcome vary. Most behaviour rests on timers inside the car, so the time limits in the tests
 * leave room around those delays.
 */
using xLib.xProject;

namespace Overland.Tests;

public class TrafficCarTests
{
    /// <summary>
    /// Takes one unit as one metre, so units per second times 3.6 gives km/h.
    /// </summary>
    static float Kmh(float unitsPerSecond) => unitsPerSecond * 3.6f;

    [Theory]
    [InlineData("Saloon", 95, 125)]
    [InlineData("Hatchback", 85, 115)]
    [InlineData("Van", 80, 100)]
    [InlineData("Lorry", 70, 85)]
    [InlineData("Coach", 85, 100)]
    public void Models_cruise_at_highway_speeds(string model, float minKmh, float maxKmh)
    {
        using var k = new TrafficTestKit();
        var template = Resources.Load<GameObject>(TrafficCarTemplates.Folder + model)!.GetComponent<TrafficCar>()!;
        // The speed is random, so twenty draws are checked against the range. The 0.01 allows for
        // rounding in the conversion.
        for (int i = 0; i < 20; i++)
        {
            float v = Kmh(template.GetRandomSpeed());
            Assert.InRange(v, minKmh - 0.01f, maxKmh + 0.01f);
        }
    }

    /// <summary>
    /// The car is made without a scene object, so its field defaults apply: 10 / 6 = 1.67 to 25 / 6
    /// = 4.17 units per second.
    /// </summary>
    [Fact]
    public void Default_speed_range_is_a_sixth_of_the_authored_values()
    {
        var car = new TrafficCar();
        for (int i = 0; i < 50; i++) Assert.InRange(car.GetRandomSpeed(), 10f / 6f - 1e-4f, 25f / 6f + 1e-4f);
    }

    /// <summary>
    /// For a car cruising at 100 km/h the expected targets are 66.7 for half, 20 for slow, 100
    /// after a reset, and 50 when it restarts from a stop that began at half speed. The restart
    /// therefore does not return to the 66.7 it had before.
    /// </summary>
    public static IEnumerable<object[]> SpeedCommands => new[]
    {
        new object[] { "half", 1f / 1.5f },
        new object[] { "slow", 1f / 5f },
        new object[] { "reset", 1f },
        new object[] { "restart after a stop while half", 0.5f },
    };

    [Theory]
    [MemberData(nameof(SpeedCommands))]
    public void Speed_commands_are_fractions_of_the_cruising_speed(string command, float fraction)
    {
        using var k = new TrafficTestKit();
        var car = k.Car("Saloon", 20f, kmh: 100f, laneChanges: false);
        k.RunFor(0.5f);
        // Read after half a second of driving. The commands take their fractions from this
        // cruising speed, not from the speed of the moment.
        float cruise = car._oldSpeed;
        switch (command)
        {
            case "half": car.SpeedHalf(); break;
            case "slow": car.SpeedSlow(); break;
            case "reset": car.SpeedHalf(); car.SpeedReset(); break;
            default:
                car.SpeedHalf();
                car.MoveCar(false);
                k.RunFor(1f);
                Assert.True(TrafficTestKit.Shown(car.brakeLight), "brake light while stopped");
                car.MoveCar(true);
                // A restart is delayed by 1 to 1.8 s. At 0.95 s the target must still be 0 with
                // the brake light on; the next 0.9 s brings the total to 1.85 s, when the car has
                // surely set off.
                k.RunFor(0.95f);
                Assert.Equal(0f, car.speedTarget);
                Assert.True(TrafficTestKit.Shown(car.brakeLight), "brake light until it moves off");
                k.RunFor(0.9f);
                Assert.False(TrafficTestKit.Shown(car.brakeLight));
                break;
        }
        Assert.Equal(cruise * fraction, car.speedTarget, 3);
        // The target changes at once, while the actual speed only approaches it, hence the long
        // run and the looser comparison.
        k.RunFor(8f);
        Assert.Equal(cruise * fraction, car.speedCurrent, 1);
    }

    [Fact]
    public void A_car_follows_a_slower_car_at_its_speed_without_running_into_it()
    {
        using var k = new TrafficTestKit();
        // no overtaking
        var slow = k.Car("Lorry", 60f, lane: 1, kmh: 70f, laneChanges: false);
        var fast = k.Car("Saloon", 20f, lane: 1, kmh: 120f, laneChanges: false);
        k.RunFor(8f);
        // The follower takes over the target speed of the lorry, rather than braking and speeding
        // up in turn.
        Assert.Equal(slow.speedTarget, fast.speedTarget, 3);
        Assert.False(fast.carCollision);
        Assert.False(slow.carCollision);
        // The trailer reaches far behind the lorry's own position, so the gap is measured from the
        // rear face of its collider to the nose of the follower, half of 4.6 ahead of that car's
        // position.
        float trailerRear = slow.container!.FindChild("TrafficContainer")!.GetComponent<BoxCollider>()!.WorldBounds.Min.Z;
        float gap = trailerRear - (fast.Transform.Position.Z + 4.6f / 2);
        Assert.True(gap > 1.0f, "gap " + gap);
        Assert.True(fast.Transform.Position.Z < slow.Transform.Position.Z);
    }

    [Fact]
    public void A_car_overtakes_a_slower_car_when_a_side_is_free()
    {
        using var k = new TrafficTestKit();
        var slow = k.Car("Lorry", 60f, lane: 2, kmh: 70f, laneChanges: false);
        var fast = k.Car("Saloon", 25f, lane: 2, kmh: 120f);
        // Allows no random lane changes, so the swerve seen below can only come from overtaking,
        // which this count does not limit.
        fast.maxSteerCount = 0;
        Assert.True(k.RunUntil(() => fast.isSteering, 10f), "the overtaking lane change starts");
        Assert.True(TrafficTestKit.Shown(fast.signals[0]) || TrafficTestKit.Shown(fast.signals[1]), "indicator on");
        // Ten units beyond the lorry's position, so the car has truly gone past and is not merely
        // beside it.
        Assert.True(k.RunUntil(() => fast.Transform.Position.Z > slow.Transform.Position.Z + 10f, 30f), "passed the lorry");
        Assert.NotEqual(2, fast.trafficCarSpawn!.currentLaneId);
        Assert.False(fast.carCollision);
    }

    [Fact]
    public void A_random_lane_change_shows_its_indicator_then_ends_on_the_next_lane()
    {
        using var k = new TrafficTestKit();
        var car = k.Car("Saloon", 0f, lane: 2, kmh: 100f);
        // A chance of 1 makes the roll succeed, so only the side is left to luck. The test reads
        // the side from the indicator.
        car.steerChance = 1f;
        float x0 = car.Transform.Position.X;
        // the roll comes every 3 s; the swerve starts 2 s after its indicator
        Assert.True(k.RunUntil(() => TrafficTestKit.Shown(car.signals[0]) || TrafficTestKit.Shown(car.signals[1]), 4f), "indicator");
        bool left = TrafficTestKit.Shown(car.signals[0]);
        // The indicator must come first: while it already shows, the car still keeps its lane.
        Assert.False(car.isSteering);
        Assert.True(k.RunUntil(() => car.isSteering, 2.5f), "swerve after the wait");
        int lane = car.trafficCarSpawn!.currentLaneId;
        // Lane numbers grow to the left, so from lane 2 a left change gives 3 and a right change
        // gives 1. The number changes when the swerve begins, not when it ends.
        Assert.Equal(left ? 3 : 1, lane);
        Assert.True(k.RunUntil(() => !car.isSteering, 15f), "lane change ends");
        Assert.False(TrafficTestKit.Shown(car.signals[0]) || TrafficTestKit.Shown(car.signals[1]), "indicators off after the change");
        Assert.InRange(MathF.Abs(car.Transform.Position.X - TrafficTestKit.LaneX(lane)), 0f, 1.0f);
        Assert.NotEqual(x0, car.Transform.Position.X);
        // A heading slightly left of straight reads as just under 360 degrees, so both ends of the
        // range count as straight.
        Assert.True(k.RunUntil(() => car.Transform.EulerAngles.Y is < 0.5f or > 359.5f, 10f), "swings back to its heading");
    }

    [Fact]
    public void A_car_never_changes_toward_an_occupied_side_and_makes_at_most_its_count()
    {
        using var k = new TrafficTestKit();
        var car = k.Car("Saloon", 0f, lane: 2, kmh: 30f);
        car.steerChance = 1f;
        car.maxSteerCount = 1;
        // a neighbour on each side that drives along with it
        var l = k.Car("Saloon", car.Transform.Position.Z, lane: 3, kmh: 30f, laneChanges: false);
        var r = k.Car("Saloon", car.Transform.Position.Z, lane: 1, kmh: 30f, laneChanges: false);
        // Nine seconds cover about three rolls, all with chance 1. With both sides taken none may
        // lead to a change, and none may use up the count.
        k.RunFor(9f);
        Assert.Equal(2, car.trafficCarSpawn!.currentLaneId);
        Assert.Equal(0, car._maxSteerCount);
        Assert.All(car.sideSensors, s => Assert.True(s.colliderCount > 0));
        l.ReturnToPool();
        r.ReturnToPool();
        // A neighbour that goes back to the pool vanishes without driving out of the sensor. The
        // count must still fall to 0, or the side would stay blocked for good.
        Assert.All(car.sideSensors, s => Assert.Equal(0, s.colliderCount));
        k.RunFor(10f);
        // Several rolls fit into these ten seconds, but the count of 1 ends the changes after the
        // first.
        Assert.Equal(1, car._maxSteerCount);
    }

    /// <summary>
    /// Lane 3 has no lane to its left. A roll to the left still runs as a lane change and uses the
    /// count, but its goal is the car's own lane, so the car must end where it began and not off
    /// the road.
    /// </summary>
    [Fact]
    public void A_car_on_the_inner_lane_rolling_left_aims_at_its_own_lane()
    {
        using var k = new TrafficTestKit();
        var car = k.Car("Saloon", 0f, lane: 3, kmh: 100f);
        // only the left side looks free
        car.sideSensors.Find(s => s.direction == TrafficCar.Direction.Right)!.colliderCount = 1;
        car.steerChance = 1f;
        // the rolls pick a side at random every 3 s: the pool's far edge must not take the car back
        // before a roll picks the left (it did after about 10 s when the first rolls picked the right)
        foreach (var edge in EngineObject.FindObjectsOfType<CarDestroyer>()) edge.GameObject.SetActive(false);
        // Waits for a finished change: counted, no longer steering, indicator off. The limit is
        // long because each roll picks its side at random and the right side is blocked.
        bool ok = k.RunUntil(() => car._maxSteerCount > 0 && !car.isSteering && !TrafficTestKit.Shown(car.signals[0]), 180f);
        Assert.True(ok, "no finished lane change: steer count " + car._maxSteerCount + " steering " + car.isSteering + " sig " + TrafficTestKit.Shown(car.signals[0]) + " x " + car.Transform.Position.X + " lane " + car.trafficCarSpawn!.currentLaneId + " speed " + car.speedCurrent + " right " + car.sideSensors.Find(s => s.direction == TrafficCar.Direction.Right)!.colliderCount + " left " + car.sideSensors.Find(s => s.direction == TrafficCar.Direction.Left)!.colliderCount);
        Assert.Equal(3, car.trafficCarSpawn!.currentLaneId);
        Assert.InRange(MathF.Abs(car.Transform.Position.X - TrafficTestKit.LaneX(3)), 0f, 1.05f);
    }

    [Fact]
    public void A_bus_in_the_stop_box_stops_the_car_which_warns_at_10_30_and_50_seconds()
    {
        using var k = new TrafficTestKit();
        var car = k.Car("Saloon", 0f, lane: 2, kmh: 60f, laneChanges: false);
        k.Bus(new Vector3(TrafficTestKit.LaneX(2), 0, 24f));
        Assert.True(k.RunUntil(() => car.isStopping, 20f), "stops behind the bus");
        Assert.True(k.RunUntil(() => car.speedCurrent < 0.05f, 10f));
        float stoppedAt = Time.GameTime;
        var seen = new List<float>();
        int last = car.warnings;
        while (Time.GameTime < stoppedAt + 55f)
        {
            // Advances one step at a time to catch the moment at which the warning count changes.
            k.Steps(1);
            if (car.warnings != last) { seen.Add(Time.GameTime); last = car.warnings; }
        }
        Assert.Equal(3, seen.Count);
        // the bus entered the box a moment before the car stood
        Assert.InRange(seen[1] - seen[0], 19.8f, 20.2f);
        Assert.InRange(seen[2] - seen[1], 19.8f, 20.2f);
        // Takes 6 off the bus position for half the bus and 2.3 for half the car, then allows 0.5:
        // the car must stand before 24 - 6 - 2.3 + 0.5 = 16.2.
        Assert.True(car.Transform.Position.Z < 24f - 6f - 2.3f + 0.5f, "stands clear of the bus");
    }

    [Fact]
    public void With_both_sides_taken_a_car_drops_to_two_thirds_behind_the_bus()
    {
        using var k = new TrafficTestKit();
        var car = k.Car("Saloon", 0f, lane: 2, kmh: 100f);
        // Marks both sides as taken without placing any cars, so overtaking is ruled out and
        // slowing down is the only choice left.
        foreach (var s in car.sideSensors) s.colliderCount = 1;
        car.maxSteerCount = 0;
        k.Bus(new Vector3(TrafficTestKit.LaneX(2), 0, 60f));
        Assert.True(k.RunUntil(() => car._halfspeed, 5f));
        Assert.Equal(car._oldSpeed / 1.5f, car.speedTarget, 3);
        Assert.False(car.isSteering);
    }

    [Fact]
    public void A_collision_halts_the_car_ten_seconds_with_hazard_lights_and_a_second_one_changes_nothing()
    {
        using var k = new TrafficTestKit();
        var car = k.Car("Van", 0f, lane: 2, kmh: 60f, laneChanges: false);
        // the stop box sees the bus too late: it lands on the car's nose
        var bus = k.Bus(new Vector3(TrafficTestKit.LaneX(2), 0, 8.5f));
        Assert.True(k.RunUntil(() => car.carCollision, 3f), "halted");
        float t0 = Time.GameTime;
        Assert.True(TrafficTestKit.Shown(car.signals[0]) && TrafficTestKit.Shown(car.signals[1]), "hazard lights");
        Assert.Equal(1, car.warnings);
        // Moves the bus out of the way, so that only the halt itself keeps the car standing.
        bus.Transform.Position += new Vector3(0, 0, 30f);
        k.RunFor(2f);
        // Puts a second bus against the halted car. It must neither add a warning nor start the
        // ten seconds again.
        var bus2 = k.Bus(car.Transform.Position + new Vector3(0, 0, 3.2f));
        k.RunFor(1f);
        Assert.Equal(1, car.warnings);
        EngineObject.Destroy(bus2);
        Assert.True(k.RunUntil(() => !car.carCollision, 12f));
        // Measured from the first collision: a restarted halt would end about two seconds later
        // and fall outside this range.
        Assert.InRange(Time.GameTime - t0, 9.9f, 10.2f);
        Assert.False(TrafficTestKit.Shown(car.signals[0]) || TrafficTestKit.Shown(car.signals[1]));
        float z = car.Transform.Position.Z;
        k.RunFor(4f);
        Assert.True(car.Transform.Position.Z > z + 5f, "drives on");
    }

    [Fact]
    public void A_car_held_by_a_stop_line_waits_for_the_line_not_for_the_car_ahead()
    {
        using var k = new TrafficTestKit();
        var line = k.StopLine(30f);
        var car = k.Car("Saloon", 0f, lane: 2, kmh: 60f, laneChanges: false);
        Assert.True(k.RunUntil(() => car.stopSensor!.trafficStop, 10f));
        // Longer than the 10 s after which a car would stop waiting, which shows that the timeout
        // does not apply to a stop line.
        k.RunFor(15f);
        Assert.True(car.speedCurrent < 0.05f, "still waiting after the 10 s timeout");
        line.SetActive(false);
        Assert.True(k.RunUntil(() => car.speedTarget > 0f, 2f), "moves off 1 to 1.8 s after the line goes");
        Assert.False(car.stopSensor!.trafficStop);
    }

    [Fact]
    public void A_light_phase_hides_its_stop_line_and_releases_the_waiting_car()
    {
        using var k = new TrafficTestKit();
        var green = new GameObject("Green");
        var red = new GameObject("Red");
        var line = k.StopLine(30f);
        // The line becomes a child of the red phase, so switching red off hides it as well. The
        // car must notice this although the line never moves out of its sensor.
        line.Transform.SetParent(red.Transform, true);
        green.SetActive(false);
        var group = new GameObject("Lights").AddComponent<TrafficLightGroup>(g => { g.refs = new GameObject?[] { green, red }; g.valueCurrent = 1; });
        var car = k.Car("Hatchback", 0f, lane: 2, kmh: 60f, laneChanges: false);
        Assert.True(k.RunUntil(() => car.isStopping && car.speedCurrent < 0.05f, 20f));
        // The group starts at phase 1 of two, so the next phase wraps round to 0, the green one.
        // Red goes dark at once; green follows after the dark pause.
        group.AllowNext();
        Assert.False(red.ActiveSelf);
        Assert.True(k.RunUntil(() => car.speedTarget > 0f, 2f), "the hidden stop line lets the car go");
        k.RunFor(1f);
        Assert.True(green.ActiveSelf);
        Assert.Equal(0, group.valueCurrent);
    }

    [Fact]
    public void A_light_group_cycles_its_phases_with_two_seconds_of_darkness()
    {
        using var g = new GameHost();
        var phases = new[] { new GameObject("P0"), new GameObject("P1"), new GameObject("P2") };
        phases[1].SetActive(false);
        phases[2].SetActive(false);
        var group = new GameObject("Lights").AddComponent<TrafficLightGroup>(x => x.refs = phases);
        var order = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            group.AllowNext();
            Assert.All(phases, p => Assert.False(p.ActiveSelf));
            // At 1.9 s the phases are still dark, and at 2.1 s the next one is lit, which puts the
            // pause at two seconds. Three rounds from phase 0 give 1, 2 and back to 0.
            g.RunFor(1.9f);
            Assert.All(phases, p => Assert.False(p.ActiveSelf));
            g.RunFor(0.2f);
            order.Add(group.valueCurrent);
            Assert.True(phases[group.valueCurrent].ActiveSelf);
        }
        Assert.Equal(new[] { 1, 2, 0 }, order);
    }

    /// <summary>
    /// Places a car 5 units above the road, or on a patch tagged NotSpawn. Either way a single step
    /// must hide it, clear its spawned flag and log the reason exactly once.
    /// </summary>
    [Theory]
    [InlineData("not grounded", " is not grounded!")]
    [InlineData("not spawnable", " on the not spawnable road!")]
    public void A_car_spawned_off_the_road_goes_back_to_the_pool_in_its_first_frame(string where, string line)
    {
        using var k = new TrafficTestKit();
        if (where == "not spawnable")
        {
            var patch = new GameObject("Closed") { Tag = "NotSpawn", Layer = RoadLayers.Ground };
            // The box is 0.1 high around y = -0.02, so its top lies at 0.03, slightly above the
            // height 0 at which the car is placed.
            patch.Transform.Position = new Vector3(TrafficTestKit.LaneX(2), -0.02f, 40f);
            patch.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 0.1f, 8f));
            // a trigger and another car's box over the patch are not the ground
            var trigger = new GameObject("Trigger");
            trigger.Transform.Position = patch.Transform.Position + new Vector3(0, 0.1f, 0);
            trigger.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4f, 0.3f, 8f); });
        }
        var car = k.Car("Saloon", 40f, lane: 2, height: where == "not grounded" ? 5f : 0f);
        k.Steps(1);
        Assert.False(car.GameObject.ActiveSelf);
        Assert.False(car.trafficCarSpawn!.spawned);
        Assert.Equal(1, k.Count("Saloon" + line));
    }

    /// <summary>
    /// The trigger carries the tag that forbids spawning. A ray that stopped at it would send the
    /// car back to the pool, so a car still active after three steps shows that the ray went
    /// through.
    /// </summary>
    [Fact]
    public void The_ground_ray_passes_through_triggers_and_other_cars()
    {
        using var k = new TrafficTestKit();
        var trigger = new GameObject("Trigger") { Tag = "NotSpawn" };
        trigger.Transform.Position = new Vector3(TrafficTestKit.LaneX(2), 0.05f, 40f);
        trigger.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4f, 0.3f, 8f); });
        var car = k.Car("Saloon", 40f, lane: 2);
        k.Steps(3);
        Assert.True(car.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_single_target_run_ends_in_the_pool_near_the_target_and_passing_it_ends_there_too()
    {
        using var k = new TrafficTestKit();
        var near = new GameObject("Target");
        near.Transform.Position = new Vector3(TrafficTestKit.LaneX(2), 0, 40f);
        var car = k.Car("Saloon", 0f, lane: 2, kmh: 40f, laneChanges: false);
        car.SteerDirection(near.Transform);
        Assert.True(k.RunUntil(() => !car.GameObject.ActiveSelf, 20f));

        var aside = new GameObject("Aside");
        aside.Transform.Position = new Vector3(TrafficTestKit.LaneX(2) + 3f, 0, 90f);
        var other = k.Car("Hatchback", 60f, lane: 2, kmh: 110f, laneChanges: false);
        // Without any turning the car cannot aim at the target 3 units to its side, so it drives
        // past. That must also end in the pool, with one log line and no error.
        other.rotationMultiplier = 0f;
        other.SteerDirection(aside.Transform);
        Assert.True(k.RunUntil(() => !other.GameObject.ActiveSelf, 20f));
        Assert.Equal(0, k.Logs.Count(l => l.level >= LogLevel.Error));
        Assert.Equal(1, k.Count("passed the end of its waypoints"));
    }

    [Fact]
    public void A_shift_of_the_world_during_a_lane_change_moves_its_goal_with_it()
    {
        using var k = new TrafficTestKit();
        var car = k.Car("Saloon", 0f, lane: 2, kmh: 100f);
        // Only the forced change below may move the car; no random one can interfere.
        car.maxSteerCount = 0;
        Assert.True(car.ForceDirection(false));
        Assert.True(car.isSteering);
        float goal = car.target.X;
        var origin = new GameObject("Carrier").AddComponent<FloatingOrigin>();
        origin.Shift(new Vector3(-37f, 0, -500f));
        // The goal is a world position, so it has to move by the same -37 as the car. Left behind,
        // it would lie 37 units to the side and the car would steer off the road toward it.
        Assert.Equal(goal - 37f, car.target.X, 3);
        Assert.True(k.RunUntil(() => !car.isSteering, 10f));
        Assert.InRange(MathF.Abs(car.Transform.Position.X - car.target.X), 0f, 1.05f);
    }
}
