/*
 * Polls the bus's controller once a frame and passes on what changed to the body, the dashboard
 * icons and the start/stop button. Bind looks up the objects; Update calls it again while the car
 * or body is missing, then compares the controller's state with the last shown copies kept in
 * fields. Keys are read after that, and the three public toggles act directly on the body and the
 * door animations.
 */
using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// Joins the bus's controller to its body and dashboard while the trip's control panel is not
/// there: headlights (low and high beam) and indicators (blinking) on the body and the dashboard lamps, the park lamp
/// with the engine, exhaust smoke with the throttle, and keys for the wipers (R), the front door
/// (N), the luggage hold (M) and the horn (H).
/// </summary>
public class BusDriveLink : Behaviour
{
    public Key WiperKey = Key.R, DoorKey = Key.N, HoldKey = Key.M, HornKey = Key.H;

    GameManager? gm;
    CarController? car;
    VehicleBody? body;
    DoorAnimation? doors;
    ParticleSystem? smoke;
    AudioSource? horn;
    UIEngineStartStop? startStop;
    /// <summary>
    /// The last states pushed out; firstFrame forces one full push, since a bus that starts with
    /// all off would otherwise match these defaults and leave the lamps as they were.
    /// </summary>
    bool lightsShown, highShown, engineShown, firstFrame = true;
    Light[] beams = Array.Empty<Light>();
    float lowRange, lowIntensity, lowAngle;
    IndicatorState signalsShown;
    bool litShown;

    protected override void Start() => Bind();

    /// <summary>
    /// Returns early until both car and body exist, so the horn source is added only once both are
    /// found.
    /// </summary>
    void Bind()
    {
        gm = GameManager.ins;
        car = gm?.carController;
        body = gm?.vehicleBody;
        if (car == null || body == null) return;
        doors = car.GetComponent<DoorAnimation>();
        smoke = body.exhaust?.GetComponent<ParticleSystem>();
        var clip = body.soundAirHorn;
        horn = car.GameObject.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = clip; a.SpatialBlend = 0.4f; });
        startStop = FindObjectOfType<UIEngineStartStop>();
        beams = body.frontLight != null ? body.frontLight.GetComponentsInChildren<Light>(true) : Array.Empty<Light>();
        // The first light's values serve as the low-beam base for the whole set; with no lights
        // they stay 0 and go unused.
        if (beams.Length > 0) { lowRange = beams[0].Range; lowIntensity = beams[0].Intensity; lowAngle = beams[0].SpotAngle; }
    }

    DoorAnimation? CockpitDoors => body?.cockpitHelper?.GetComponent<DoorAnimation>();

    protected override void Update()
    {
        // A frame spent binding ends here, so syncing and key presses wait for the next one.
        if (car == null || !car || body == null) { Bind(); return; }
        var hud = VehicleHud.ins;
        if (firstFrame || car.LowBeamOn != lightsShown)
        {
            lightsShown = car.LowBeamOn;
            body.SetFrontLight(lightsShown);
            hud?.SetLightIcon(lightsShown);
        }
        if (firstFrame || car.HighBeamOn != highShown)
        {
            // the high beam reaches twice as far in a narrower cone
            highShown = car.HighBeamOn;
            foreach (var l in beams)
            {
                l.Range = highShown ? lowRange * 2f : lowRange;
                l.Intensity = highShown ? lowIntensity * 1.4f : lowIntensity;
                l.SpotAngle = highShown ? lowAngle * 0.7f : lowAngle;
            }
        }
        if (firstFrame || car.EngineRunning != engineShown)
        {
            bool changed = !firstFrame;
            engineShown = car.EngineRunning;
            hud?.SetParkIcon(!engineShown);
            // a key or the buy panel switched the engine: the start/stop button shows it too
            if (changed && startStop != null) { if (engineShown) startStop.StartEngine(); else startStop.KillEngine(); }
            body.SetExhaust(engineShown);
        }
        bool lit = car.IndicatorLit;
        // The blink phase is compared too, so lamps are rewritten at each flash and not only when
        // the signal changes.
        if (firstFrame || car.Indicator != signalsShown || lit != litShown)
        {
            signalsShown = car.Indicator;
            litShown = lit;
            bool left = lit && (signalsShown == IndicatorState.Left || signalsShown == IndicatorState.All);
            bool right = lit && (signalsShown == IndicatorState.Right || signalsShown == IndicatorState.All);
            body.SetSignalLeft(left);
            body.SetSignalRight(right);
            // With All lit, both body sides glow but icons 0 and 1 stay off and only icon 2 shows.
            hud?.SetSignalIcon(0, left && signalsShown == IndicatorState.Left);
            hud?.SetSignalIcon(1, right && signalsShown == IndicatorState.Right);
            hud?.SetSignalIcon(2, lit && signalsShown == IndicatorState.All);
        }
        firstFrame = false;
        // Throttle 0 gives 6, 0.5 gives 26 and 1 gives 46; permanent gas counts as full throttle.
        if (smoke != null) smoke.EmissionRate = 6f + 40f * (car.PermanentGas ? 1f : car.ThrottleInput);

        if (Input.GetKeyDown(WiperKey)) ToggleWipers();
        if (Input.GetKeyDown(DoorKey)) ToggleDoor();
        if (Input.GetKeyDown(HoldKey)) ToggleHold();
        if (Input.GetKeyDown(HornKey) && horn != null && horn.Clip != null) horn.Play();
    }

    public void ToggleWipers()
    {
        if (body == null) return;
        // The body's wipers alone decide the direction, and the cockpit's follow.
        bool on = !body.IsWiperRunning();
        if (on) { body.WiperStart(); body.cockpitHelper?.WiperStart(); }
        else { body.WiperStop(); body.cockpitHelper?.WiperStop(); }
        VehicleHud.ins?.SetWiperIcon(on);
    }

    public void ToggleDoor()
    {
        if (body == null || doors == null) return;
        bool wasOpen = body.doorOpened;
        bool opening = doors.ToggleDoor(0, true);
        CockpitDoors?.ToggleDoor(0, false);
        // Opening sets the flag at once; otherwise it clears only if the door itself reports
        // closed, so a refused toggle leaves it set.
        if (opening) body.doorOpened = true;
        else if (wasOpen && doors.GetDoor(0, DoorAnimation.DoorType.Door) is { opened: false }) body.doorOpened = false;
    }

    public void ToggleHold()
    {
        if (body == null || doors == null) return;
        bool opening = doors.ToggleBaggage(true);
        // The luggage is shown and hidden together with the flag.
        if (opening) { body.baggageOpened = true; body.ShowLuggage(true); }
        else if (doors.GetDoor(0, DoorAnimation.DoorType.Baggage) is { opened: false }) { body.baggageOpened = false; body.ShowLuggage(false); }
    }
}
