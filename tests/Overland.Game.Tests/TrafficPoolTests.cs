/*
 * Checks how traffic cars are handed out, taken back and used again. Pool.Spawn activates a car at
 * a point, and ReturnToPool hides it and must let go of what it occupied, so that the same object
 * can start a new life. Several tests first remove the other instances from poolInstances, which
 * leaves that one car as the candidate for reuse. The rest cover the pool's size limit, which
 * models suit which lane, the layout of spawn points, the blocking of waypoint items and the
 * memory use of steady frames.
 */
namespace Overland.Tests;

public class TrafficPoolTests
{
    /// <summary>What a car's last life may leave behind when it is sent back to the pool.</summary>
    public static IEnumerable<object[]> LastLives => new[]
    {
        new object[] { "halted by a collision" },
        new object[] { "held at a stop line" },
        new object[] { "stopping behind a car" },
        new object[] { "in a forced lane change" },
        new object[] { "following waypoints" },
        new object[] { "flashing a warning" },
    };

    /// <summary>
    /// Each row brings the car into one state that could hold it back, returns it in that state,
    /// then spawns the same object again and requires it to drive.
    /// </summary>
    [Theory]
    [MemberData(nameof(LastLives))]
    public void A_car_returned_to_the_pool_while_stuck_moves_off_in_its_next_life(string lastLife)
    {
        using var k = new TrafficTestKit();
        var car = k.Car("Saloon", 0f, lane: 2, kmh: 80f, laneChanges: false);
        // The label picks the setup and also appears in the failure message. "flashing a warning"
        // is handled by default, so a new label without its own case would silently run the
        // warning setup.
        switch (lastLife)
        {
            case "halted by a collision":
                // At 80 km/h, about 22 m/s, the car reaches a bus 8.3 m ahead in under half a
                // second.
                k.Bus(new Vector3(TrafficTestKit.LaneX(2), 0, 8.3f));
                Assert.True(k.RunUntil(() => car.carCollision, 3f));
                break;
            case "held at a stop line":
                k.StopLine(30f);
                Assert.True(k.RunUntil(() => car.stopSensor!.trafficStop, 5f));
                break;
            case "stopping behind a car":
                var ahead = k.Car("Van", 22f, lane: 2, kmh: 80f);
                ahead.MoveCar(false);
                // MoveCar(false) asks for a stop; zeroing the current speed as well makes the van
                // stand at once instead of rolling on.
                ahead.speedCurrent = 0f;
                Assert.True(k.RunUntil(() => car.isStopping, 5f));
                break;
            case "in a forced lane change":
                car.laneChangeEnabled = true;
                car.ForceDirection(3, 5);
                // No frame runs between this and the return, so the car goes back with the forced
                // change still pending.
                Assert.True(car._forceDirection);
                break;
            case "following waypoints":
                var wp = new GameObject("Far");
                wp.Transform.Position = new Vector3(0, 0, 150f);
                car.SteerDirection(wp.Transform);
                k.RunFor(0.5f);
                break;
            default:
                car.SetWarning();
                k.Steps(2);
                break;
        }
        car.SetRotationMultiplier(2.5f);
        // Read before the return because the rows differ: the forced change switched it on, while
        // the car was created with it off.
        bool laneSwitch = car.laneChangeEnabled;
        car.ReturnToPool();
        Assert.False(car.GameObject.ActiveSelf);
        Assert.Equal(0, car.OccupancyCount);
        // The returned car sits out eleven simulated seconds, so a shorter delay left from its
        // last life would run out before it is spawned again.
        k.RunFor(11f);

        // the next life, somewhere clear
        var at = new GameObject("Spawn");
        // Lane 1 at z 400 is far from the bus, stop line or van of the first life, which are still
        // in the scene.
        at.Transform.SetPositionAndRotation(new Vector3(TrafficTestKit.LaneX(1), 0, 400f), Quaternion.Identity);
        // With the other instances gone, Spawn has just this car to reuse, which the Same check
        // below relies on.
        k.Pool.poolInstances.RemoveAll(g => g != car.GameObject);
        var again = k.Pool.Spawn(1, at.Transform);
        Assert.Same(car, again);
        // These checks come before any further frame, so the state must already be clean when
        // Spawn returns, not after a first update.
        Assert.True(car.rigid!.IsKinematic);
        Assert.False(car.carCollision);
        Assert.False(car.isStopping);
        Assert.False(car.isSteering);
        Assert.False(car._forceDirection);
        Assert.False(car.stopSensor!.trafficStop);
        Assert.Equal(TrafficCar.SteerType.LaneChange, car.steerType);
        Assert.False(TrafficTestKit.Shown(car.signals[0]) || TrafficTestKit.Shown(car.signals[1]));
        // what a trigger left in the last life stays
        Assert.Equal(2.5f, car.rotationMultiplier);
        Assert.Equal(laneSwitch, car.laneChangeEnabled);
        float z = car.Transform.Position.Z;
        k.RunFor(3f);
        Assert.True(car.GameObject.ActiveSelf);
        // Twenty units in three seconds is an average of about 24 km/h, more than a car still held
        // back could creep.
        Assert.True(car.Transform.Position.Z > z + 20f, lastLife + ": moved " + (car.Transform.Position.Z - z));
    }

    [Fact]
    public void A_car_returned_while_stopping_keeps_its_fast_stop_rate_until_its_next_stop_and_restart()
    {
        using var k = new TrafficTestKit();
        var car = k.Car("Saloon", 0f, lane: 2, kmh: 80f);
        // Taken before the stop, because MoveCar(false) replaces speedLerp with speedStopLerp.
        float normal = car._oldSpeedLerp;
        car.MoveCar(false);
        Assert.Equal(car.speedStopLerp, car.speedLerp);
        car.ReturnToPool();
        k.Pool.poolInstances.RemoveAll(g => g != car.GameObject);
        Assert.Same(car, k.Pool.Spawn(1, car.Transform));
        k.Steps(1);
        // The faster rate outlives the return even though isStopping is cleared. Resetting
        // speedLerp on return or spawn would fail here.
        Assert.Equal(car.speedStopLerp, car.speedLerp);
        Assert.False(car.isStopping);
        // A whole stop and restart is what puts the normal rate back.
        car.MoveCar(false);
        car.MoveCar(true);
        Assert.Equal(normal, car.speedLerp);
    }

    [Fact]
    public void A_car_from_behind_keeps_its_extra_speed_after_its_first_activation()
    {
        using var k = new TrafficTestKit();
        var back = k.Pool.backSpawnPoints[0];
        var car = k.Pool.Spawn(back)!;
        Assert.NotNull(car);
        // The drawn speed is read before the first frame; the later target must be this value
        // times the back multiplier, applied once, while _oldSpeed keeps the plain value.
        float drawn = car._oldSpeed;
        k.Steps(3);
        Assert.Equal(drawn * k.Pool.spawnFromBackSpeedMultiplier, car.speedTarget, 3);
        Assert.Equal(drawn, car._oldSpeed, 3);
    }

    /// <summary>
    /// In both rows the blocker vanishes inside the sensor instead of driving out of it, so the
    /// waiting car must notice the disappearance itself or be told of it.
    /// </summary>
    [Theory]
    [InlineData("a car returned to the pool")]
    [InlineData("a stop line hidden with its light phase")]
    public void A_blocker_that_goes_away_inside_the_stop_box_releases_the_waiting_car(string blocker)
    {
        using var k = new TrafficTestKit();
        GameObject gone;
        TrafficCar? ahead = null;
        if (blocker.StartsWith("a car", StringComparison.Ordinal))
        {
            ahead = k.Car("Van", 24f, lane: 2, kmh: 80f);
            ahead.MoveCar(false);
            ahead.speedCurrent = 0f;
            // Keeps the van from steering out of the lane, which would free the car behind for
            // another reason.
            ahead.steerEnabled = false;
            gone = ahead.GameObject;
        }
        else gone = k.StopLine(26f);
        var car = k.Car("Saloon", 0f, lane: 2, kmh: 80f, laneChanges: false);
        // Stopping alone is not enough: the car must be nearly still, so that a speed above 2
        // later proves a restart and not leftover motion.
        Assert.True(k.RunUntil(() => car.isStopping && car.speedCurrent < 0.05f, 10f));
        k.RunFor(2f);
        if (ahead != null) ahead.ReturnToPool(); else gone.SetActive(false);
        Assert.True(k.RunUntil(() => car.speedCurrent > 2f, 4f), "moves off");
        Assert.False(car.isStopping);
    }

    [Fact]
    public void A_car_returned_while_inside_a_spawn_point_frees_it()
    {
        using var k = new TrafficTestKit(laneSpawning: true);
        k.Pool.active = false;
        var point = k.Pool.rightSpawnPoints[1];
        k.Pool.active = true;
        var car = k.Pool.Spawn(point)!;
        // Standing still keeps the car inside the point, so the count can drop to 0 only through
        // the return and not by driving out.
        car.MoveCar(false);
        car.speedCurrent = 0f;
        k.Steps(2);
        Assert.Equal(1, point.count);
        car.ReturnToPool();
        Assert.Equal(0, point.count);
    }

    [Fact]
    public void A_car_returned_while_on_a_waypoint_item_frees_it()
    {
        using var k = new TrafficTestKit();
        var lane = LaneOf(k, 10, 0f);
        // Items are 10 m apart from z 0, so z 30 puts the car on item 3, which blocks items 3 to
        // 6.
        var car = k.Car("Saloon", 30f, lane: 2, kmh: 30f, laneChanges: false);
        k.Steps(2);
        var item = lane.waypoints[3];
        Assert.False(item.isSpawnableNow);
        Assert.False(lane.waypoints[6].isSpawnableNow);
        car.ReturnToPool();
        Assert.True(item.isSpawnableNow);
    }

    /// <summary>A spawnable lane of points 10 m apart along the lane-2 line, from z0.</summary>
    static TrafficLaneWP LaneOf(TrafficTestKit k, int points, float z0)
    {
        var sel = new GameObject("Selector", null, false);
        // The digit in the name gives the lane its id, so it must stay in step with the LaneX(2)
        // positions below.
        var laneGo = new GameObject("Lane2", sel.Transform);
        var c = laneGo.AddComponent<TrafficLaneWPContainer>();
        for (int i = 0; i < points; i++)
        {
            var p = new GameObject("Waypoint " + i, laneGo.Transform);
            p.Transform.Position = new Vector3(TrafficTestKit.LaneX(2), 0, z0 + i * 10f);
            c.waypoints.Add(p.Transform);
        }
        // Added after the waypoints and before activation, so the lane is complete when the
        // selector wakes. A spawnChance of 1 takes chance out of the result.
        var s = sel.AddComponent<TrafficLaneWPSelector>(x => { x.isSpawnable = true; x.spawnChance = 1f; });
        sel.SetActive(true);
        k.Steps(1);
        return s.trafficLanes[0];
    }

    [Fact]
    public void A_car_on_a_waypoint_item_blocks_it_and_the_next_three_and_only_the_item_frees_itself()
    {
        using var k = new TrafficTestKit();
        var lane = LaneOf(k, 20, 0f);
        // the car stands on item 5 (z 50)
        var car = k.Car("Saloon", 50f, lane: 2, kmh: 60f, laneChanges: false);
        car.MoveCar(false);
        car.speedCurrent = 0f;
        k.Steps(2);
        // Item 5 and the three after it are blocked, and item 9 is the first free one beyond.
        for (int i = 5; i <= 8; i++) Assert.False(lane.waypoints[i].isSpawnableNow, "item " + i);
        Assert.True(lane.waypoints[9].isSpawnableNow);
        // Item 4 lies one spacing behind the car and still refuses to spawn.
        Assert.False(lane.waypoints[4].TrySpawn());
        // Moving to z 55 leaves item 5 without reaching item 6. Item 5 opens again, but item 6
        // stays blocked because leaving does not undo the block on the items ahead.
        car.Transform.Position += new Vector3(0, 0, 5f);
        k.Steps(2);
        Assert.True(lane.waypoints[5].isSpawnableNow);
        Assert.False(lane.waypoints[6].isSpawnableNow);
    }

    [Fact]
    public void The_last_point_of_a_lane_never_spawns_and_an_item_sends_its_car_to_the_next_point()
    {
        using var k = new TrafficTestKit();
        var lane = LaneOf(k, 6, 500f);
        // Six points have indices 0 to 5. Index 5 has no following point to send a car to, while
        // index 1 sends its car to target 2.
        Assert.False(lane.waypoints[5].TrySpawn());
        Assert.True(lane.waypoints[1].TrySpawn());
        // Takes the first active car, so the scene must hold no other driving car at this point.
        var car = k.Pool.trafficCars.Find(c => c.GameObject.ActiveSelf)!;
        Assert.Equal(TrafficCar.SteerType.Waypoint, car.steerType);
        Assert.Equal(2, car.currentTarget);
        Assert.False(car.laneChangeEnabled);
        Assert.Equal(lane.container!.waypoints, car.targets);
    }

    [Fact]
    public void The_pool_never_grows_past_its_limit_and_reuses_returned_cars()
    {
        using var k = new TrafficTestKit(maximumCar: 3);
        var at = new GameObject("At");
        var cars = new List<TrafficCar>();
        for (int i = 0; i < 3; i++)
        {
            // Gives lane 1 at z 0, lane 2 at z 40 and lane 3 at z 80, so no car stands in
            // another's place.
            at.Transform.Position = new Vector3(TrafficTestKit.LaneX(1 + i % 3), 0, 40f * i);
            cars.Add(k.Pool.Spawn(1, at.Transform)!);
        }
        Assert.All(cars, Assert.NotNull);
        // A spot clear of the three cars, so the refusal comes from the limit; the same spot works
        // once a car has been returned.
        at.Transform.Position = new Vector3(0, 0, 200f);
        Assert.Null(k.Pool.Spawn(1, at.Transform));
        Assert.Equal(1, k.Count(TrafficSpawner.PoolFullMessage));
        Assert.Equal(3, k.Pool.poolInstances.Count);
        cars[1].ReturnToPool();
        var reused = k.Pool.Spawn(1, at.Transform);
        Assert.Same(cars[1], reused);
        Assert.Equal(3, k.Pool.poolInstances.Count);
    }

    [Fact]
    public void A_full_pool_releases_cars_left_marked_as_spawned()
    {
        using var k = new TrafficTestKit(maximumCar: 2);
        var at = new GameObject("At");
        at.Transform.Position = new Vector3(TrafficTestKit.LaneX(1), 0, 0f);
        var a = k.Pool.Spawn(1, at.Transform)!;
        at.Transform.Position = new Vector3(TrafficTestKit.LaneX(2), 0, 0f);
        var b = k.Pool.Spawn(1, at.Transform)!;
        // hidden without the pool's knowing: still marked as handed out
        a.GameObject.SetActive(false);
        at.Transform.Position = new Vector3(TrafficTestKit.LaneX(3), 0, 0f);
        // The order matters: this call finds nothing free and returns null, but clears the mark on
        // the hidden car, so only the next call can hand it out. The other car is still active and
        // must not be taken.
        Assert.Null(k.Pool.Spawn(1, at.Transform));
        Assert.False(a.trafficCarSpawn!.spawned);
        Assert.Same(a, k.Pool.Spawn(1, at.Transform));
        _ = b;
    }

    [Fact]
    public void Steady_frames_of_cars_cruising_and_changing_lanes_allocate_nothing()
    {
        using var k = new TrafficTestKit();
        // Both destroyers are off so that no car is sent back during the long run.
        k.Pool.frontDestroyer!.GameObject.SetActive(false);
        k.Pool.backDestroyer!.GameObject.SetActive(false);
        var cars = new List<TrafficCar>();
        string[] models = { "Saloon", "Hatchback", "Van", "Lorry", "Coach" };
        for (int i = 0; i < 12; i++)
        {
            var side = i % 2 == 0 ? TrafficSpawnPoint.LanePosition.Right : TrafficSpawnPoint.LanePosition.Left;
            // Integer division pairs the cars: i = 4 gives z 120 on the right and i = 5 gives z
            // -120 on the left. Within one side they are 60 apart.
            var car = k.Car(models[i % models.Length], (i / 2) * 60f * (side == TrafficSpawnPoint.LanePosition.Right ? 1 : -1), lane: 1 + i % 3, kmh: 90f, side: side);
            car.steerChance = 0.5f;
            cars.Add(car);
        }
        // Warm-up frames let first-use costs, such as compiling methods and growing lists, fall
        // outside the measurement.
        k.Steps(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        k.Steps(10_000);
        // The counter covers this thread alone, and the limit is exactly zero: a single boxed
        // value or closure in any of the 10,000 frames fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // These two checks keep the zero from being hollow: the cars must still be driving, and at
        // least one must have counted a steer.
        Assert.All(cars, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.Contains(cars, c => c._maxSteerCount > 0);
    }

    [Fact]
    public void Three_right_lanes_make_three_back_points_at_minus_sixty()
    {
        using var k = new TrafficTestKit();
        var back = k.Pool.backSpawnPoints;
        Assert.Equal(new[] { "back1", "back2", "back3" }, back.Select(p => p.Name));
        Assert.Equal(new[] { 1, 2, 3 }, back.Select(p => p.laneId));
        Assert.All(back, p => Assert.Equal(-60f, p.Transform.Position.Z, 3));
        Assert.All(back, p => Assert.True(p.isBack));
        Assert.All(k.Pool.leftSpawnPoints, p => Assert.Equal(180f, p.Transform.EulerAngles.Y, 1));
        Assert.Equal(300f, k.Pool.frontDestroyer!.Position.Z, 3);
        // The back destroyer lies 30 behind the back spawn points, so a car spawned at -60 does
        // not start on it.
        Assert.Equal(-90f, k.Pool.backDestroyer!.Position.Z, 3);
    }

    [Fact]
    public void A_model_is_only_drawn_for_the_lanes_it_may_drive()
    {
        using var k = new TrafficTestKit();
        // only the lorries are free
        foreach (var c in k.Pool.trafficCars) c.trafficCarSpawn!.spawned = c.Name != "Lorry";
        var lane3 = k.Pool.rightSpawnPoints.First(p => p.laneId == 3);
        var lane1 = k.Pool.rightSpawnPoints.First(p => p.laneId == 1);
        // A precondition for the null below: the pool is already at its limit, so a missing model
        // cannot be made up for with a new instance.
        Assert.Equal(k.Pool.maximumCar, k.Pool.poolInstances.Count);
        Assert.Equal("Lorry", k.Pool.GetPoolObject(lane1, true)!.Name);
        // no free model may drive the inner lane; a full pool has none for it
        Assert.Null(k.Pool.GetPoolObject(lane3, true));
        // with room to grow, a new instance is made for it, whatever its model
        k.Pool.maximumCar++;
        Assert.NotNull(k.Pool.GetPoolObject(lane3, true));
        // The count rose by exactly the one place that was added.
        Assert.Equal(k.Pool.maximumCar, k.Pool.poolInstances.Count);
    }

    [Fact]
    public void Lane_spawning_fills_the_highway_but_never_past_the_limit()
    {
        using var k = new TrafficTestKit(maximumCar: 8, laneSpawning: true);
        k.Pool.timerEnabled = false;
        // the cars stand where they are spawned, so the pool runs full
        for (int i = 0; i < 600 && k.Pool.DrivingCount < 8; i++)
        {
            // Spawning happens within the frame, so the new car is pinned right after it. The
            // range is zeroed along with the speeds, which leaves no other speed to return to.
            k.Steps(1);
            foreach (var c in k.Pool.trafficCars) if (c.GameObject.ActiveSelf) { c.speedCurrent = c.speedTarget = 0f; c.speedMin = c.speedMax = 0f; }
        }
        // A lower bound is enough here, since standing cars may keep spawn points occupied; the
        // strict rule is the upper limit on instances.
        Assert.True(k.Pool.DrivingCount > 3, "spawned " + k.Pool.DrivingCount);
        Assert.True(k.Pool.poolInstances.Count <= 8);
    }
}
