namespace Overland.Tests;

/// <summary>
/// Parking in the stop boxes driven by the keys and the steering stick: coming in front first,
/// correcting inside the box by backing up or pulling forward, and backing in from outside.
/// </summary>
public class ParkingManoeuvreTests
{
    /// <summary>One leg of a manoeuvre: from and to (metres along the box), backing or not.</summary>
    public record Leg(float From, float To, float Side = 0f, float? SideTo = null);

    public static TheoryData<string, Leg[], bool, bool> StartBox => new()
    {
        // name, legs (a leg whose To is below its From is driven backing), wrong way seen, parked
        { "forward in", new[] { new Leg(-26, 0) }, false, true },
        { "forward in off to the side, straightened inside", new[] { new Leg(-26, -3, 0.8f), new Leg(-3, -12, 0.8f), new Leg(-12, 0) }, false, true },
        { "forward past the front line, backed up inside", new[] { new Leg(-26, 5), new Leg(5, 0) }, false, true },
        { "forward far past, the front out, backed up", new[] { new Leg(-26, 11), new Leg(11, 0) }, false, true },
        { "forward past at a slant, the front and a rear out, backed up straight and in", new[] { new Leg(-26, 9, 0f, -1.7f), new Leg(9, -5, -1.7f, 0f), new Leg(-5, 0) }, false, true },
        { "drove past the box and backed in from its front", new[] { new Leg(-26, 24), new Leg(24, 0) }, true, false },
    };

    static Vector3 Fwd(Transform box) { var f = box.Forward; f.Y = 0; return Vector3.Normalize(f); }

    /// <summary>Drives the legs (facing the box's way, or away from it) and tells whether the area ever saw the wrong way.</summary>
    static bool Drive(DriveKit d, Transform box, Leg[] legs, bool facingBack, Func<bool> wrong)
    {
        // the legs run the length of the bays beside the box: their coaches would stand in the way
        d.EmptyBays();
        var f = Fwd(box);
        var face = Rot.LookRotation(facingBack ? -f : f);
        var first = DriveKit.Through(box, legs[0].From, legs[0].To, legs[0].Side, legs[0].SideTo);
        d.Car.Teleport(first[0], face);
        d.Steps(2);
        bool seen = false;
        foreach (var leg in legs)
        {
            bool backing = (leg.To < leg.From) != facingBack;
            d.Follow(DriveKit.Through(box, leg.From, leg.To, leg.Side, leg.SideTo), reverse: backing, kmh: 10f, seconds: 40f, everyFrame: () => seen |= wrong());
        }
        d.RunFor(1f);
        return seen;
    }

    [Theory]
    [MemberData(nameof(StartBox))]
    public void Parking_in_the_start_box(string name, Leg[] legs, bool wrongWay, bool parked)
    {
        using var d = new DriveKit();
        var box = d.StartBox;
        var area = box.GetComponent<StartArea>()!;
        bool seen = Drive(d, box, legs, false, () => area.wrongWay);
        Assert.True(wrongWay == seen, name + ": wrong way " + (seen ? "shown" : "not shown"));
        Assert.True(parked == d.Gm.InStartArea, name + ": " + (d.Gm.InStartArea ? "parked" : "not parked") + ", sensors in " + area.triggers.Count);
        Assert.Empty(d.Problems);
    }

    [Fact]
    public void Backing_into_the_start_box_from_outside_is_the_wrong_way_until_the_bus_has_left_it()
    {
        using var d = new DriveKit();
        var box = d.StartBox;
        var area = box.GetComponent<StartArea>()!;
        // facing away from the box's way, backing in along it, then pulling forward a little and backing again
        bool seen = Drive(d, box, new[] { new Leg(-26, 0), new Leg(0, -4), new Leg(-4, 0) }, true, () => area.wrongWay);
        Assert.True(seen);
        Assert.True(area.wrongWay);
        Assert.False(d.Gm.InStartArea);
        Assert.Equal(Localization.Get("WrongWay"), d.Hud.txtInfo!.Value);
    }

    /// <summary>A destination box for backing in: backing in and correcting forward parks, driving in front first is the wrong way.</summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    public void A_box_for_backing_in_wants_the_rear_first(bool frontFirst, bool wrongWay, bool parked)
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        d.TravelTo(d.Fly.Length - 70f);
        var box = d.EndBox;
        var area = box.GetComponent<EndArea>()!;
        area.SetParkType(EndArea.ParkType.Back);
        gm.PassengersSat = true;
        var legs = frontFirst ? new[] { new Leg(-26, 0) } : new[] { new Leg(-26, 4), new Leg(4, 0) };
        bool seen = Drive(d, box, legs, !frontFirst, () => area.wrongWay);
        Assert.Equal(wrongWay, seen);
        Assert.Equal(parked, gm.InEndArea);
    }
}
