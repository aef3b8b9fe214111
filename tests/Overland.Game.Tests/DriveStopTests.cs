/*
 * Places the bus in and around the stop boxes and checks when a stop counts as reached, which
 * message shows, and what the door and hold keys then do. A box collects the bus's sensors in its
 * triggers, judges the direction by which end comes in first, and completes once the bus is wholly
 * inside and standing. Tests therefore place the bus partly in before moving it to the centre. The
 * later tests carry on from an arrival or from boarded passengers, through DriveInto or Board.
 */
namespace Overland.Tests;

/// <summary>The stop boxes (start, destination, rest), their messages, and the door and hold rules at the stops.</summary>
public class DriveStopTests
{
    /// <summary>
    /// The height is dropped before normalising, so a box on a slope still gives a level heading
    /// and the bus is placed without pitch.
    /// </summary>
    static Vector3 Fwd(Transform box) { var f = box.Forward; f.Y = 0; return Vector3.Normalize(f); }

    /// <summary>Puts the bus, standing, with its centre so far along a box (facing along it, or backwards).</summary>
    static void Place(DriveKit d, Transform box, float along, bool backwards = false)
    {
        var f = Fwd(box);
        // Only the heading turns when backwards is set; the position is still measured along the
        // box. At -9 the bus is on the entry side either way, with its front or its rear towards
        // the centre.
        d.Car.Teleport(box.Position + f * along, Rot.LookRotation(backwards ? -f : f));
        d.Steps(3);
    }

    static string Info(DriveKit d) => d.Hud.txtInfo!.Value;

    [Fact]
    public void A_bus_that_backed_in_never_completes_until_it_has_left_and_come_in_front_first()
    {
        using var d = new DriveKit();
        var box = d.StartBox;
        var area = box.GetComponent<StartArea>()!;
        d.DriveInto(box, reverse: true);
        // All four sensors are inside and the bus stands still, so the direction alone keeps the
        // stop from completing.
        Assert.Equal(4, area.triggers.Count);
        Assert.True(area.wrongWay);
        Assert.Equal(Localization.Get("WrongWay"), Info(d));
        d.RunFor(1f);
        Assert.False(d.Gm.InStartArea);

        // pulling forward until the front sensors are out, then backing in again: still the wrong way
        Place(d, box, -9f, backwards: true);
        // At least one sensor must stay inside here: the wrong-way mark is dropped only when the
        // box is empty, as the last part shows.
        Assert.InRange(area.triggers.Count, 1, 3);
        Place(d, box, 0f, backwards: true);
        d.RunFor(1f);
        Assert.Equal(4, area.triggers.Count);
        Assert.True(area.wrongWay);
        Assert.False(d.Gm.InStartArea);

        // out altogether, then in the right way
        Place(d, box, -30f);
        Assert.Empty(area.triggers);
        Assert.False(area.wrongWay);
        Assert.Equal("", Info(d));
        d.DriveInto(box);
        Assert.True(d.Gm.InStartArea);
        // The box switches itself off on completion, and the message moves on to opening the hold.
        Assert.False(area.Enabled);
        Assert.Equal(PassengerSpeech.baggageOpen, Info(d));
    }

    [Fact]
    public void The_box_waits_for_a_bus_that_stands_still()
    {
        using var d = new DriveKit();
        var box = d.StartBox;
        // The engine has to run beforehand, or the check that arrival switches it off would prove
        // nothing.
        d.StartEngine();
        Place(d, box, -9f);
        Assert.Equal(Localization.Get("ParkHerePerfectly"), Info(d));
        d.Car.Teleport(box.Position, Rot.LookRotation(Fwd(box)));
        for (int i = 0; i < 60; i++)
        {
            // The speed is set again before each step, so the bus keeps creeping at 0.12 instead
            // of coming to rest. It is fully in the box all the while, which leaves movement as
            // the only reason not to complete.
            d.Car.SetSpeed(0.12f);
            d.Steps(1);
        }
        Assert.False(d.Gm.InStartArea);
        d.Car.Stop();
        d.Steps(2);
        Assert.True(d.Gm.InStartArea);
        Assert.False(d.Car.EngineRunning);
        Assert.False(d.Car.CanControl);
    }

    [Fact]
    public void The_destination_wants_seated_passengers_and_the_right_end_first()
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        d.TravelTo(d.Fly.Length - 70f);
        var box = d.EndBox;
        var area = box.GetComponent<EndArea>()!;
        // Going through -9 first lets one end of the bus enter before the other, so the box can
        // tell the direction.
        Place(d, box, -9f);
        Place(d, box, 0f);
        Assert.Equal(Localization.Get("NoPassengers"), Info(d));
        d.RunFor(1f);
        Assert.False(gm.InEndArea);

        // a box for backing in: front first is the wrong way, rear first completes
        Place(d, box, -40f);
        area.SetParkType(EndArea.ParkType.Back);
        Assert.True(area.backPark!.ActiveSelf);
        Assert.False(area.frontPark!.ActiveSelf);
        // Sets by hand what boarding would have done, so that only the direction can now stop the
        // arrival.
        gm.PassengersSat = true;
        gm.StartGps();
        Place(d, box, -9f);
        Assert.True(area.wrongWay);
        Place(d, box, 0f);
        d.RunFor(0.5f);
        Assert.False(gm.InEndArea);
        // Leaving the box altogether clears the wrong-way mark before the rear-first attempt.
        Place(d, box, -40f);
        Place(d, box, -9f, backwards: true);
        Assert.False(area.wrongWay);
        Place(d, box, 0f, backwards: true);
        Assert.True(gm.InEndArea);
        // Arrival also takes back the seated flag, since the passengers are about to leave.
        Assert.False(gm.PassengersSat);
    }

    /// <summary>Seconds of the countdown left at arrival → an early remark, none, or a late one.</summary>
    [Theory]
    [InlineData(121, "early")]
    [InlineData(120, "")]
    [InlineData(0, "")]
    [InlineData(-5, "late")]
    public void Arriving_early_or_late_draws_a_remark(int left, string remark)
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        d.TravelTo(d.Fly.Length - 70f);
        gm.PassengersSat = true;
        gm.StartGps();
        d.Hud.AddHapiness(-2.5f, "");   // 50: no happy or unhappy arrival remark
        var timer = gm.timer!;
        // Times are in milliseconds. For 121 this leaves 121.5 s, and the half second keeps the
        // countdown in the same whole second during the few steps until arrival. So 121 is early,
        // while 120 is just not.
        timer.elapsedTime = timer.missionTargetTime - left * 1000 - 500;
        d.Steps(1);
        // Clears what was said so far, so that any text found after the arrival comes from the
        // arrival.
        d.Hud.txtPassengers!.Value = "";
        Place(d, d.EndBox, -9f);
        Place(d, d.EndBox, 0f);
        Assert.True(gm.InEndArea);
        var said = d.Hud.txtPassengers.Value;
        var lines = remark == "early" ? PassengerSpeech.earlyArrival : remark == "late" ? PassengerSpeech.lateArrival : Array.Empty<string>();
        if (lines.Length == 0) Assert.Equal("", said);
        else Assert.Contains(said, lines);
        Assert.False(timer.GetStatus());
    }

    /// <summary>Happiness at arrival → a happy remark above 80, an unhappy one below 30, none at 80 or 30.</summary>
    [Theory]
    [InlineData(-1.0f, "happy")]     // 80: none
    [InlineData(-0.75f, "happy!")]   // 85
    [InlineData(-3.5f, "")]          // 30: none
    [InlineData(-3.75f, "unhappy")]  // 25
    public void Arrival_happiness_draws_a_remark_beyond_its_bounds(float change, string remark)
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        gm.StartGps();
        // One unit of change is worth 20 points, counted from 100: -0.75 gives 85 and -3.75 gives
        // 25.
        d.Hud.AddHapiness(change, "");
        d.Hud.txtPassengers!.Value = "";
        gm.OnArrival();
        var said = d.Hud.txtPassengers.Value;
        // The row marked "happy" is matched by neither test and falls to the last branch with the
        // empty one: 80 lies on the bound and draws no remark.
        if (remark == "happy!") Assert.Contains(said, PassengerSpeech.happyPassengers);
        else if (remark == "unhappy") Assert.Contains(said, PassengerSpeech.unHappyPassengers);
        else Assert.Equal("", said);
    }

    [Fact]
    public void At_the_start_stop_the_door_waits_for_the_hold_and_neither_closes_again()
    {
        using var d = new DriveKit();
        d.DriveInto(d.StartBox);
        var body = d.Body;
        d.Tap(Key.N);
        Assert.False(body.doorOpened);
        // A refused press does not lock the button, so the door can be tried again as soon as the
        // hold is open.
        Assert.True(d.Panel.btnVehicleDoor1!.Interactable);
        d.Tap(Key.M);
        Assert.True(body.baggageOpened);
        Assert.Equal(PassengerSpeech.doorOpen, Info(d));
        Assert.False(d.Panel.btnVehicleBaggage!.Interactable);
        // Waits out the lock that follows a press. Without this the second press would be ignored
        // because of the lock, and the rule that the hold stays open would not be tested.
        d.RunFor(UIBottomPanel.ButtonLock + 0.2f);
        d.Tap(Key.M);
        Assert.True(body.baggageOpened);
        d.Tap(Key.N);
        Assert.True(body.doorOpened);
        d.RunFor(UIBottomPanel.ButtonLock + 0.2f);
        d.Tap(Key.N);
        Assert.True(body.doorOpened);
    }

    [Fact]
    public void On_the_road_the_door_locks_for_a_moment_after_a_press()
    {
        using var d = new DriveKit();
        d.Board();
        d.CloseDoorAndHold();
        d.RunFor(UIBottomPanel.ButtonLock + 0.2f);
        d.Tap(Key.N);
        Assert.True(d.Body.doorOpened);
        // One second is still within the lock, so the next press does nothing; a further
        // ButtonLock takes the third press beyond it.
        d.RunFor(1f);
        d.Tap(Key.N);
        Assert.True(d.Body.doorOpened);
        d.RunFor(UIBottomPanel.ButtonLock);
        d.Tap(Key.N);
        Assert.False(d.Body.doorOpened);
    }

    [Fact]
    public void A_rest_stop_lets_the_passengers_out_to_rest_and_back_in()
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        d.Board();
        d.CloseDoorAndHold();
        var piece = RoadManager.ins!.pool.Find(r => r.Name.StartsWith("RestArea", StringComparison.Ordinal))!;
        d.TravelTo(d.Along(piece.Transform.Position));
        var area = piece.GetComponentInChildren<RestArea>()!;
        var seats = d.Body.passengerSeats!;
        // The head count and the happiness are noted before the stop, because arriving changes
        // them. Hunger is set to 40 so that the rise to 100 is visible.
        int seated = seats.passengers.Count;
        d.Hud.hungry = 40f;
        float hap = d.Hud.hapiness;

        d.DriveInto(area.Transform);
        Assert.True(gm.InRestArea);
        Assert.False(gm.PassengersSat);
        Assert.Same(area, gm.restArea);
        Assert.Equal(1, d.Voyage.rest);
        Assert.Equal(100f, d.Hud.hungry);
        Assert.Equal(hap + 5f, d.Hud.hapiness);
        Assert.Equal(PassengerSpeech.doorOpen, Info(d));

        d.RunUntil(() => d.Panel.btnVehicleDoor1!.Interactable, 6f);
        d.Tap(Key.N);
        Assert.True(d.Body.doorOpened);
        Assert.Equal(PassengerSpeech.restArea, Info(d));
        d.RunFor(2.5f);
        Assert.Empty(seats.passengers);
        // The group is handed over whole: the seats are empty and the rest area's manager holds
        // the same number.
        Assert.Equal(seated, area.passengerManager!.passengers.Count);
        // The rest ends first, and only then do the passengers walk back and sit down, so the two
        // waits must stay in this order.
        Assert.True(d.RunUntil(() => !gm.InRestArea, 90f));
        Assert.False(area.Enabled);
        Assert.True(d.RunUntil(() => gm.PassengersSat, 90f));
        Assert.Equal(seated, seats.passengers.Count);
        Assert.Empty(d.Problems);
    }
}
