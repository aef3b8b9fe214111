namespace Overland.Tests;

/// <summary>
/// At every stop the bus's door side faces the stop's platform: the passengers wait, walk in and
/// walk out on the platform side and never step onto the bus lane (only across the door's step).
/// </summary>
public class StopSideTests
{
    /// <summary>Where a figure stands in a box's frame: across it (toward the door side positive) and along it.</summary>
    static (float across, float along) InBox(Transform box, Vector3 p)
    {
        var f = box.Forward; f.Y = 0; f = Vector3.Normalize(f);
        var r = new Vector3(f.Z, 0, -f.X);
        var d = p - box.Position;
        return (Vector3.Dot(d, r), Vector3.Dot(d, f));
    }

    sealed class Watch
    {
        public readonly List<string> Steps = new();
        public int Seen;
        public float Farthest;
    }

    /// <summary>
    /// Checks the figures of a stop: none on the box's lane side or inside the box, except at the
    /// door's step; at a terminal none past the island's far edge either.
    /// </summary>
    static void Check(DriveKit d, Transform box, PassengerManager stop, Watch w, float? platformDepth)
    {
        var door = PassengerStops.DoorLocal(d.Gm);
        float busHalf = 1.275f, edge = AreaTemplates.Width * 0.5f;
        var bus = InBox(box, d.Gm.carObject!.Transform.Position);
        foreach (var p in stop.passengers)
        {
            if (p == null || !p.GameObject.ActiveInHierarchy || p.animationState == Passenger.Animation.Sitting) continue;
            w.Seen++;
            var (across, along) = InBox(box, p.Transform.Position);
            // stepping from the kerb into the door
            bool atDoor = MathF.Abs(along - bus.along - door.Z) < 1f && across > busHalf - 0.5f;
            if (across < edge - 0.05f && !atDoor && w.Steps.Count < 5) w.Steps.Add(p.Name + " on the lane at " + across.ToString("0.0") + " across, " + along.ToString("0.0") + " along");
            if (platformDepth is { } depth && across > edge + depth && w.Steps.Count < 5) w.Steps.Add(p.Name + " off the platform at " + across.ToString("0.0"));
            if (across > w.Farthest) w.Farthest = across;
        }
    }

    [Fact]
    public void At_the_terminals_the_passengers_wait_board_and_alight_on_the_platform()
    {
        using var d = new DriveKit();
        var start = d.Gm.mapPointStart!.passengerManager!;
        var box = d.StartBox;
        Assert.True(PassengerStops.DoorLocal(d.Gm).X > 0f, "the door is on the bus's right");
        var w = new Watch();
        // waiting on the island: the crowd stands within it
        d.DriveInto(box);
        Check(d, box, start, w, IslandDepth);
        Assert.True(w.Seen > 0);
        d.OpenHoldAndDoor();
        Assert.True(d.RunUntil(() => { Check(d, box, start, w, IslandDepth); return d.Gm.PassengersSat; }, 120f), "boarded");
        Assert.Empty(w.Steps);

        // the destination: out of the door, along the island
        d.CloseDoorAndHold();
        d.TravelTo(d.Fly.Length - 70f);
        var end = d.EndBox;
        d.DriveInto(end);
        Assert.True(d.Gm.InEndArea);
        var dest = d.Gm.mapPointEnd!.passengerManager!;
        var a = new Watch();
        d.OpenHoldAndDoor();
        d.RunUntil(() => { Check(d, end, dest, a, IslandDepth); return false; }, 40f);
        Assert.True(a.Seen > 0, "alighted");
        Assert.Empty(a.Steps);
        Assert.Empty(d.Problems);
    }

    /// <summary>The island beside a terminal box, from the box's door-side line to the island's far edge.</summary>
    const float IslandDepth = 5.4f;

    [Fact]
    public void At_a_rest_stop_the_passengers_get_out_and_back_in_on_the_door_side()
    {
        using var d = new DriveKit();
        d.Board();
        d.CloseDoorAndHold();
        var piece = RoadManager.ins!.pool.Find(r => r.Name.StartsWith("RestArea", StringComparison.Ordinal))!;
        d.TravelTo(d.Along(piece.Transform.Position));
        var area = piece.GetComponentInChildren<RestArea>()!;
        d.DriveInto(area.Transform);
        Assert.True(d.Gm.InRestArea);
        var w = new Watch();
        d.RunUntil(() => d.Panel.btnVehicleDoor1!.Interactable, 6f);
        d.Tap(Key.N);
        Assert.True(d.RunUntil(() => { Check(d, area.Transform, area.passengerManager!, w, null); return d.Gm.PassengersSat; }, 150f), "back in");
        Assert.True(w.Seen > 0);
        Assert.True(w.Farthest > 6f, "they walked away to rest");
        Assert.Empty(w.Steps);
    }
}
