/*
 * Plays short traffic scenes frame by frame to check what roadside triggers and spawners do to the
 * vehicles that meet them. Each test builds a fresh DriveKit or TrafficTestKit, places its
 * objects, then steps the simulation and reads the state left behind. The Selector helper puts a
 * lane-change or waypoint trigger across lane 2, with its fields filled in before activation.
 * Outcomes that depend on chance are checked as ranges over many tries, not as exact values.
 */
using xLib.OnEvent;

namespace Overland.Tests;

public class TrafficLaneTests
{
    /// <summary>
    /// The light's own flag and the fine are separate results: triggered ends true in both rows,
    /// while the voyage counts one fine at full price with passengers seated and none without.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_red_light_fines_the_bus_once_and_only_with_seated_passengers(bool seated, int fines)
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        gm.PassengersSat = seated;
        int price = gm.settings!.trafficPenaltyPrice;
        var bus = d.Car.Transform;
        var light = new GameObject("RedLight");
        // Forty units ahead keeps the bus outside the trigger at first, so the teleport in the
        // loop is a real entry.
        light.Transform.Position = bus.Position + bus.Forward * 40f;
        light.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(6f, 4f, 3f); b.Center = new Vector3(0, 2f, 0); });
        var penalty = light.AddComponent<TrafficLightPenalty>();
        d.Steps(2);
        var back = bus.Position;
        var rot = bus.Rotation;
        // One pass could not tell "once" from "on every entry"; the second entry must leave the
        // count at 1.
        for (int pass = 0; pass < 2; pass++)
        {
            d.Car.Teleport(light.Transform.Position, rot);
            d.Steps(3);
            d.Car.Teleport(back, rot);
            d.Steps(3);
            // shown again with its phase: it has fired once in its life
            light.SetActive(true);
            d.Steps(2);
        }
        Assert.True(penalty.triggered);
        Assert.Equal(fines, d.Voyage.trafficPenalty);
        Assert.Equal(fines * price, d.Voyage.trafficPenaltyPrice);
    }

    /// <summary>
    /// Builds the trigger while its object is inactive, so lanes and setup values are in place when
    /// SetActive(true) runs. With lanes left at 0 there are no waypoints to follow.
    /// </summary>
    static TrafficLaneWPSelector Selector(TrafficTestKit k, float z, Action<TrafficLaneWPSelector> setup, int lanes = 0)
    {
        var go = new GameObject("Selector", null, false);
        go.Transform.Position = new Vector3(TrafficTestKit.LaneX(2), 1f, z);
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(3.4f, 2f, 3f); });
        for (int l = 1; l <= lanes; l++)
        {
            // The number in the child's name is where the lane id comes from: Lane1 and Lane2
            // yield ids 1 and 2.
            var lane = new GameObject("Lane" + l, go.Transform);
            var c = lane.AddComponent<TrafficLaneWPContainer>();
            for (int i = 0; i < 4; i++)
            {
                var p = new GameObject("Waypoint " + i, lane.Transform);
                // With z = 30 the points lie at z 50, 65, 80 and 95; lane 2 runs straight on and
                // lane 1 is shifted by -8 in X.
                p.Transform.Position = new Vector3(TrafficTestKit.LaneX(2) + (l - 2) * 8f, 0, z + 20f + i * 15f);
                c.waypoints.Add(p.Transform);
            }
        }
        var s = go.AddComponent(setup);
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void A_selector_forces_only_the_first_lane_change_for_a_lane_and_switches_that_side_s_spawn_points()
    {
        using var k = new TrafficTestKit();
        Selector(k, 30f, s =>
        {
            s.followWaypoints = false;
            // Both entries start from lane 2, so the order of the list decides: the car must go to
            // 1, not 3.
            s.laneChanges = new List<TrafficLaneChange> { new() { fromLaneId = 2, toLaneId = 1, waitTime = 0 }, new() { fromLaneId = 2, toLaneId = 3, waitTime = 0 } };
            s.disableLaneSpawn = new[] { 3 };
        });
        var car = k.Car("Saloon", 0f, lane: 2, kmh: 60f, laneChanges: false);
        Assert.True(k.RunUntil(() => car.isSteering, 5f));
        // The lane id already names the new lane while the car is still steering; the position is
        // checked only after steering ends.
        Assert.Equal(1, car.trafficCarSpawn!.currentLaneId);
        Assert.True(TrafficTestKit.Shown(car.signals[1]), "right indicator toward lane 1");
        Assert.All(k.Pool.allSpawnPoints.Where(p => p.lanePosition == TrafficSpawnPoint.LanePosition.Right && p.laneId == 3), p => Assert.False(p.active));
        Assert.All(k.Pool.allSpawnPoints.Where(p => p.lanePosition == TrafficSpawnPoint.LanePosition.Left), p => Assert.True(p.active));
        Assert.Equal(2, k.Pool.GetSpawnPoints(TrafficSpawnPoint.LanePosition.Right, true).Length);
        Assert.True(k.RunUntil(() => !car.isSteering, 10f));
        Assert.InRange(MathF.Abs(car.Transform.Position.X - TrafficTestKit.LaneX(1)), 0f, 1.05f);
    }

    [Fact]
    public void With_a_lane_closed_a_left_change_still_goes_left()
    {
        using var k = new TrafficTestKit();
        k.Pool.SetSpawnPointStatus(TrafficSpawnPoint.LanePosition.Right, 1, false);
        var car = k.Car("Saloon", 0f, lane: 2, kmh: 80f, laneChanges: false);
        // Faking one collider in the right sensor makes that side count as occupied without
        // placing a vehicle there.
        car.sideSensors.Find(s => s.direction == TrafficCar.Direction.Right)!.colliderCount = 1;
        car.laneChangeEnabled = true;
        Assert.True(car.ForceDirection(false));
        // Left means a higher lane number here: from 2 to 3.
        Assert.Equal(3, car.trafficCarSpawn!.currentLaneId);
    }

    [Fact]
    public void A_following_selector_puts_about_half_the_cars_on_its_lane_when_it_follows_at_random()
    {
        using var k = new TrafficTestKit();
        var sel = Selector(k, 30f, s => { s.followRandom = true; s.followRandomValue = 0.5f; }, lanes: 2);
        Assert.Equal(new[] { 1, 2 }, sel.trafficLanes.Select(l => l.laneId));
        int followed = 0;
        const int cars = 40;
        for (int i = 0; i < cars; i++)
        {
            // Cars start at z 20, short of the trigger that spans z 28.5 to 31.5, and are read
            // past z 33. Each goes back to the pool before the next starts, so they never queue.
            var car = k.Car("Hatchback", 20f, lane: 2, kmh: 40f, laneChanges: false);
            k.RunUntil(() => car.Transform.Position.Z > 33f, 3f);
            if (car.steerType == TrafficCar.SteerType.Waypoint && car.targets == sel.trafficLanes[1].container!.waypoints) followed++;
            car.ReturnToPool();
        }
        // At a chance of one half, 20 of 40 are expected; 10 to 30 are accepted.
        Assert.InRange(followed, cars / 4, cars * 3 / 4);
    }

    [Fact]
    public void A_selector_child_without_a_lane_number_stops_its_creation()
    {
        using var k = new TrafficTestKit();
        var go = new GameObject("Selector", null, false);
        new GameObject("LaneX", go.Transform).AddComponent<TrafficLaneWPContainer>();
        var s = go.AddComponent<TrafficLaneWPSelector>();
        go.SetActive(true);
        Assert.Empty(s.trafficLanes);
        // The failure surfaces as a logged exception naming the child, not as one thrown into the
        // test.
        Assert.Contains(k.Logs, l => l.level == LogLevel.Exception && l.text.Contains("LaneX", StringComparison.Ordinal));
    }

    [Fact]
    public void The_waypoint_spawner_never_picks_the_same_item_twice_in_a_row_unless_the_second_pick_lands_on_it()
    {
        using var k = new TrafficTestKit();
        var go = new GameObject("WPSpawner", null, false);
        var sp = go.AddComponent<TrafficWPSpawner>(w => { w.spawnStartCars = false; w.spawnTryTime = 0.05f; });
        go.SetActive(true);
        var a = new GameObject("A");
        var b = new GameObject("B");
        sp.wpItems.Add(a);
        sp.wpItems.Add(b);
        int repeats = 0, picks = 0;
        GameObject? last = null;
        for (int i = 0; i < 600; i++)
        {
            // one try every three frames
            k.Steps(3);
            var now = sp.lastSpawnPoint;
            // The first round has no earlier pick to compare with, so it cannot count as a repeat.
            if (last != null && now == last) repeats++;
            last = now;
            picks++;
        }
        // a repeat needs both draws on the last item: about a quarter of the tries with two items
        Assert.InRange((float)repeats / picks, 0.12f, 0.38f);
    }
}
