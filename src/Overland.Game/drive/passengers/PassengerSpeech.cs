/*
 * Resolves localization keys into ready-made strings, so showing a passenger text during the drive
 * costs a field read instead of a lookup. The first access to a static member runs the static
 * constructor, which stores the language, then the speaker prefix, then the texts; Remarks builds
 * the numbered arrays from that prefix. UIBottomPanel and PassengerPenalty pass the single strings
 * to the info text or to happiness changes, and draw from the arrays with RandomItem for
 * ShowPassenger.
 */
namespace Overland;

/// <summary>
/// What the passengers say during a drive: short info lines and arrays of remarks, one drawn at
/// random per event. The texts are looked up once, at the first use, in the language current then,
/// and stay so for the rest of the run. Every remark starts with the word for passengers and ": ".
/// </summary>
public static class PassengerSpeech
{
    /// <summary>The language the table was built in (the one current at its first use).</summary>
    public static readonly string language;
    public static readonly string passengers;

    public static readonly string baggageOpen;
    /// <summary>
    /// Shown once the hold opens at the start or destination, where the front door is the next
    /// step.
    /// </summary>
    public static readonly string doorOpen;
    public static readonly string restArea;
    public static readonly string baggageOpenedInfo;
    public static readonly string doorOpenedInfo;
    public static readonly string baggageAndDoorOpenedInfo;
    public static readonly string crashedInfo;
    public static readonly string fastSpeedInfo;
    public static readonly string trafficPenaltyInfo;
    public static readonly string restInfo;
    /// <summary>
    /// The singular names are the info lines sent with a happiness change; the plural names below
    /// hold spoken remarks.
    /// </summary>
    public static readonly string happyPassenger;
    public static readonly string unHappyPassenger;

    /// <summary>
    /// readonly protects only the array reference: an element overwritten by a caller stays changed
    /// for all later draws.
    /// </summary>
    public static readonly string[] baggageOpened;
    public static readonly string[] baggageNotOpened;
    public static readonly string[] doorOpened;
    public static readonly string[] doorNotOpened;
    public static readonly string[] baggageAndDoorOpened;
    public static readonly string[] crashed;
    public static readonly string[] fastSpeed;
    public static readonly string[] trafficPenalty;
    public static readonly string[] earlyArrival;
    public static readonly string[] lateArrival;
    public static readonly string[] rest;
    public static readonly string[] multimedia;
    public static readonly string[] catering;
    public static readonly string[] outOfFuel;
    public static readonly string[] ticketPrice;
    /// <summary>
    /// ComfortControl draws from this array for a comfort below 3 and from comfortGood from 3 up.
    /// </summary>
    public static readonly string[] comfortNormal;
    public static readonly string[] comfortGood;
    public static readonly string[] happyPassengers;
    public static readonly string[] unHappyPassengers;

    /// <summary>
    /// An exception in here would surface as a TypeInitializationException on this and each later
    /// access to the class.
    /// </summary>
    static PassengerSpeech()
    {
        language = Localization.CurrentLanguage;
        // Must be set before the arrays: a null prefix concatenates as nothing, so the remarks
        // would lose their speaker without an error.
        passengers = Localization.Get("Passengers") + ": ";

        baggageOpen = Localization.Get("DoorInfo1");
        doorOpen = Localization.Get("DoorInfo2");
        restArea = Localization.Get("RestArea");
        baggageOpenedInfo = Localization.Get("InfoBaggageOpen");
        doorOpenedInfo = Localization.Get("InfoDoorOpen");
        baggageAndDoorOpenedInfo = Localization.Get("InfoBaggageAndDoorOpen");
        crashedInfo = Localization.Get("InfoCrash");
        fastSpeedInfo = Localization.Get("InfoFastSpeed");
        trafficPenaltyInfo = Localization.Get("InfoTrafficPenalty");
        restInfo = Localization.Get("InfoRest");
        happyPassenger = Localization.Get("InfoHappyPassengers");
        unHappyPassenger = Localization.Get("InfoUnHappyPassengers");

        // Each count has to match the numbered keys in the language data, since nothing here
        // checks it; a count too low leaves texts that are never drawn.
        baggageOpened = Remarks("SpeechBaggageOpened", 3);
        baggageNotOpened = Remarks("SpeechBaggageNotOpened", 4);
        doorOpened = Remarks("SpeechDoorOpened", 3);
        doorNotOpened = Remarks("SpeechDoorNotOpened", 4);
        // Written out because the first key carries no number, while Remarks would ask for one
        // ending in 1.
        baggageAndDoorOpened = new[]
        {
            passengers + Localization.Get("SpeechBaggageAndDoorOpened"),
            passengers + Localization.Get("SpeechBaggageAndDoorOpened2"),
        };
        crashed = Remarks("SpeechCrash", 7);
        fastSpeed = Remarks("SpeechFastSpeed", 8);
        trafficPenalty = Remarks("SpeechTrafficPenalty", 4);
        earlyArrival = Remarks("SpeechEarlyArrival", 2);
        lateArrival = Remarks("SpeechLateArrival", 2);
        rest = Remarks("SpeechRest", 4);
        multimedia = Remarks("SpeechMultimedia", 7);
        catering = Remarks("SpeechCatering", 7);
        outOfFuel = Remarks("SpeechOutOfFuel", 4);
        ticketPrice = Remarks("SpeechTicketPrice", 3);
        comfortNormal = Remarks("SpeechComfortNormal", 3);
        comfortGood = Remarks("SpeechComfortGood", 3);
        happyPassengers = Remarks("SpeechHappyPassengers", 5);
        unHappyPassengers = Remarks("SpeechUnHappyPassengers", 5);
    }

    /// <summary>The remarks stem + "1" ... stem + count, each after the speaker prefix.</summary>
    static string[] Remarks(string stem, int count)
    {
        var list = new string[count];
        // Keys count from 1 and the array from 0: SpeechRest with count 4 puts SpeechRest1 at
        // index 0 and SpeechRest4 at index 3.
        for (int i = 0; i < count; i++)
            list[i] = passengers + Localization.Get(stem + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return list;
    }
}
