/*
 * Checks the passengers' remarks against the localization terms, and the road trigger that
 * punishes driving with the hold or door open. The remark table keeps the language of its first
 * use, which depends on the test that ran first, so comparisons go through InTableLanguage. The
 * trigger tests use Road, which adds a trigger and a moving bus body to a TripRig; Pass drives
 * through it, and the tests then read the remark, the penalty count, the happiness and whether the
 * trigger is still armed.
 */
namespace Overland.Tests;

/// <summary>The passengers' remark table and the penalty trigger on the road.</summary>
public class TripSpeechTests
{
    static string Term(string key) => Localization.Get(key);

    /// <summary>The table is built once, in the language of its first use: compare in that language.</summary>
    static void InTableLanguage(Action check)
    {
        // Reading a field forces the table to be built now, in the language that is current,
        // before the language is switched below.
        _ = PassengerSpeech.passengers;
        string before = Localization.CurrentLanguage;
        Localization.SetLanguage(PassengerSpeech.language);
        try { check(); }
        finally { Localization.SetLanguage(before); }
    }

    /// <summary>
    /// Each row holds a field name, the stem of its term keys and the number of remarks. The stem
    /// is written out because it does not follow from the field: crashed uses SpeechCrash. nameof
    /// is resolved at compile time, so listing the cases does not build the table.
    /// </summary>
    public static TheoryData<string, string, int> Arrays => new()
    {
        { nameof(PassengerSpeech.baggageOpened), "SpeechBaggageOpened", 3 },
        { nameof(PassengerSpeech.baggageNotOpened), "SpeechBaggageNotOpened", 4 },
        { nameof(PassengerSpeech.doorOpened), "SpeechDoorOpened", 3 },
        { nameof(PassengerSpeech.doorNotOpened), "SpeechDoorNotOpened", 4 },
        { nameof(PassengerSpeech.crashed), "SpeechCrash", 7 },
        { nameof(PassengerSpeech.fastSpeed), "SpeechFastSpeed", 8 },
        { nameof(PassengerSpeech.trafficPenalty), "SpeechTrafficPenalty", 4 },
        { nameof(PassengerSpeech.earlyArrival), "SpeechEarlyArrival", 2 },
        { nameof(PassengerSpeech.lateArrival), "SpeechLateArrival", 2 },
        { nameof(PassengerSpeech.rest), "SpeechRest", 4 },
        { nameof(PassengerSpeech.multimedia), "SpeechMultimedia", 7 },
        { nameof(PassengerSpeech.catering), "SpeechCatering", 7 },
        { nameof(PassengerSpeech.outOfFuel), "SpeechOutOfFuel", 4 },
        { nameof(PassengerSpeech.ticketPrice), "SpeechTicketPrice", 3 },
        { nameof(PassengerSpeech.comfortNormal), "SpeechComfortNormal", 3 },
        { nameof(PassengerSpeech.comfortGood), "SpeechComfortGood", 3 },
        { nameof(PassengerSpeech.happyPassengers), "SpeechHappyPassengers", 5 },
        { nameof(PassengerSpeech.unHappyPassengers), "SpeechUnHappyPassengers", 5 },
    };

    /// <summary>
    /// Looks up a public static field by name; a name that matches none fails here with a null
    /// reference.
    /// </summary>
    static string[] Field(string name) => (string[])typeof(PassengerSpeech).GetField(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Arrays))]
    public void Every_remark_is_the_word_for_passengers_a_colon_a_space_and_its_English_term(string field, string stem, int count)
    {
        using var g = new GameHost();
        var english = Localization.EnglishKeys.ToHashSet();
        var list = Field(field);
        Assert.Equal(count, list.Length);
        InTableLanguage(() =>
        {
            for (int i = 0; i < count; i++)
            {
                // Keys count from 1 and the array from 0, so list[0] belongs to the key ending in
                // 1.
                string key = stem + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The next comparison looks up the same terms on its expected side, so a missing
                // term could go unnoticed there. Requiring the key among the English ones closes
                // that gap.
                Assert.Contains(key, english);
                Assert.Equal(Term("Passengers") + ": " + Term(key), list[i]);
                Assert.StartsWith(PassengerSpeech.passengers, list[i]);
            }
        });
    }

    [Fact]
    public void The_info_lines_and_the_two_odd_remarks_have_their_terms()
    {
        using var g = new GameHost();
        var english = Localization.EnglishKeys.ToHashSet();
        var info = new (string value, string key)[]
        {
            (PassengerSpeech.baggageOpen, "DoorInfo1"), (PassengerSpeech.doorOpen, "DoorInfo2"), (PassengerSpeech.restArea, "RestArea"),
            (PassengerSpeech.baggageOpenedInfo, "InfoBaggageOpen"), (PassengerSpeech.doorOpenedInfo, "InfoDoorOpen"),
            (PassengerSpeech.baggageAndDoorOpenedInfo, "InfoBaggageAndDoorOpen"), (PassengerSpeech.crashedInfo, "InfoCrash"),
            (PassengerSpeech.fastSpeedInfo, "InfoFastSpeed"), (PassengerSpeech.trafficPenaltyInfo, "InfoTrafficPenalty"),
            (PassengerSpeech.restInfo, "InfoRest"), (PassengerSpeech.happyPassenger, "InfoHappyPassengers"),
            (PassengerSpeech.unHappyPassenger, "InfoUnHappyPassengers"),
        };
        InTableLanguage(() =>
        {
            foreach (var (value, key) in info)
            {
                Assert.Contains(key, english);
                Assert.Equal(Term(key), value);
                // A value equal to its own key would mean that the key was shown in place of a
                // text.
                Assert.NotEqual(key, value);
            }
            Assert.Equal(Term("Passengers") + ": ", PassengerSpeech.passengers);
            // This pair stays out of the table of arrays because its first key has no number and
            // only the second ends in 2.
            Assert.Equal(new[] { PassengerSpeech.passengers + Term("SpeechBaggageAndDoorOpened"), PassengerSpeech.passengers + Term("SpeechBaggageAndDoorOpened2") }, PassengerSpeech.baggageAndDoorOpened);
            Assert.Equal(PassengerSpeech.passengers + Term("SpeechCrash6"), PassengerSpeech.crashed[5]);
            Assert.Equal(PassengerSpeech.passengers + Term("SpeechCatering1"), PassengerSpeech.catering[0]);
        });
        Assert.Contains("SpeechBaggageAndDoorOpened", english);
        // The literal English text can be compared only when the table happened to be built in the
        // fallback language.
        if (PassengerSpeech.language == Localization.FallbackLanguage) Assert.Equal("Passengers: ", PassengerSpeech.passengers);
    }

    [Fact]
    public void A_remark_is_drawn_uniformly_from_its_array()
    {
        using var g = new GameHost();
        var counts = new int[PassengerSpeech.fastSpeed.Length];
        // IndexOf finds the first equal text, so two identical remarks would pile up on one index
        // and leave the other at 0, failing the range below.
        for (int i = 0; i < 8000; i++) counts[Array.IndexOf(PassengerSpeech.fastSpeed, PassengerSpeech.fastSpeed.RandomItem())]++;
        // Eight remarks over 8000 draws give 1000 each on average. The spread is about 30, so a
        // margin of 200 practically never fails by chance.
        foreach (var c in counts) Assert.InRange(c, 800, 1200);
    }

    /// <summary>A penalty trigger on the road and the bus moving through it.</summary>
    sealed class Road : IDisposable
    {
        public readonly TripRig Rig;
        public readonly PassengerPenalty Penalty;
        readonly GameObject bus;

        public Road(bool seated, bool hold, bool door)
        {
            Rig = new TripRig();
            var gm = Rig.Gm;
            gm.PassengersSat = seated;
            // Uses the vehicle body of the rig if there is one and otherwise adds one with its
            // automatic search switched off. The two open flags set below are the state the
            // penalty depends on.
            var body = gm.vehicleBody ?? Rig.Car.GameObject.AddComponent<VehicleBody>(v => v.autoFindRefferences = false);
            gm.vehicleBody = body;
            body.baggageOpened = hold;
            body.doorOpened = door;
            var trigger = new GameObject("PassengerPenalty");
            trigger.Transform.Position = new Vector3(0, 1, 30);
            trigger.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(12, 4, 2); });
            Penalty = trigger.AddComponent<PassengerPenalty>();
            // This is a separate body and not the rig's bus. It carries the Player tag too, and it
            // is kinematic, so only Pass moves it.
            bus = new GameObject("BusBody") { Tag = "Player" };
            bus.Transform.Position = new Vector3(0, 1, 0);
            bus.AddComponent<BoxCollider>(b => b.Size = new Vector3(2.5f, 3, 12));
            bus.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            Rig.Steps(2);
        }

        /// <summary>Drives the bus body through the trigger and back behind it.</summary>
        public void Pass()
        {
            // The body is 12 long and the trigger 2 deep at z = 30, so they overlap while z is
            // within 7 of 30. With moves of 2 that is seven stops, 24 to 36, each held for two
            // steps, so the trigger cannot be jumped over.
            for (int z = 0; z <= 60; z += 2) { bus.Transform.Position = new Vector3(0, 1, z); Rig.Steps(2); }
            // Goes back in one jump, with no stop inside the trigger, so one Pass is one crossing.
            bus.Transform.Position = new Vector3(0, 1, 0);
            Rig.Steps(2);
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// With both open, one combined remark and info line replace the two single ones, and the cost
    /// is still one penalty.
    /// </summary>
    [Theory]
    [InlineData(true, true, nameof(PassengerSpeech.baggageAndDoorOpened), nameof(PassengerSpeech.baggageAndDoorOpenedInfo))]
    [InlineData(true, false, nameof(PassengerSpeech.baggageOpened), nameof(PassengerSpeech.baggageOpenedInfo))]
    [InlineData(false, true, nameof(PassengerSpeech.doorOpened), nameof(PassengerSpeech.doorOpenedInfo))]
    public void Driving_on_with_the_hold_or_door_open_costs_one_unit_once(bool hold, bool door, string remarks, string info)
    {
        using var road = new Road(seated: true, hold, door);
        var hud = road.Rig.Hud;
        road.Pass();
        Assert.Contains(hud.txtPassengers!.Value, Field(remarks));
        Assert.Equal((string)typeof(PassengerSpeech).GetField(info)!.GetValue(null)!, hud.txtShortInfo!.Value);
        Assert.Equal(1, road.Rig.Gm.selectedVoyage!.passengerPenalty);
        // One penalty takes a quarter unit, 5 of the 100 points.
        Assert.Equal(95f, hud.hapiness);
        Assert.True(road.Penalty.triggered);
        Assert.False(road.Penalty.GameObject.ActiveSelf);
        // The trigger switched itself off after firing. Switching it on by hand shows that the
        // triggered flag alone also prevents a second penalty.
        road.Penalty.GameObject.SetActive(true);
        road.Pass();
        Assert.Equal(1, road.Rig.Gm.selectedVoyage!.passengerPenalty);
    }

    [Fact]
    public void Passing_with_both_closed_costs_nothing_and_disarms_it()
    {
        using var road = new Road(seated: true, hold: false, door: false);
        road.Pass();
        // A crossing with passengers seated uses the trigger up even when there is nothing to
        // punish.
        Assert.False(road.Penalty.GameObject.ActiveSelf);
        Assert.Equal(0, road.Rig.Gm.selectedVoyage!.passengerPenalty);
        Assert.Equal(100f, road.Rig.Hud.hapiness);
    }

    [Fact]
    public void Before_boarding_it_stays_armed_and_fires_when_passed_with_passengers_seated()
    {
        using var road = new Road(seated: false, hold: true, door: false);
        road.Pass();
        // With nobody seated the crossing is ignored, although the hold is open: the trigger stays
        // active and unfired for a later pass.
        Assert.True(road.Penalty.GameObject.ActiveSelf);
        Assert.False(road.Penalty.triggered);
        Assert.Equal(0, road.Rig.Gm.selectedVoyage!.passengerPenalty);
        // Only the seating changes between the two passes, so the single penalty counted below
        // comes from the second one.
        road.Rig.Gm.PassengersSat = true;
        road.Pass();
        Assert.Equal(1, road.Rig.Gm.selectedVoyage!.passengerPenalty);
        Assert.False(road.Penalty.GameObject.ActiveSelf);
    }
}
