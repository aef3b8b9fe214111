using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The drive HUD's lower control strip: speed and gear, lights, indicators and wipers, the
/// climate, multimedia and catering services, the doors and the luggage hold with the stop
/// procedures they drive (boarding, rest stop, alighting), and the periodic passenger remarks.
/// </summary>
public class UIBottomPanel : Behaviour
{
    /// <summary>Seconds a door or hold button stays locked after a press.</summary>
    public const float ButtonLock = 4f;
    public const float DisplayInterval = 0.5f;
    /// <summary>Above this speed (km/h, the controller's own) the bus is speeding.</summary>
    public const float FastSpeed = 105f;
    /// <summary>At or below this speed (km/h) the read-out shows 0 and the start/stop button shows.</summary>
    public const float StandingSpeed = 5f;
    public const float WaitingInterval = 15f, MultimediaInterval = 120f, CateringInterval = 180f, ComfortInterval = 90f, TicketInterval = 60f;
    public const float CateringTime = 60f, CateringHunger = 10f;
    /// <summary>Seconds from the door opening at the destination to the settlement.</summary>
    public const float SettleDelay = 5f;
    /// <summary>Seconds the rest lasts after the passengers have walked out.</summary>
    public const float RestTime = 5f;

    public Text? txtSpeed;
    public bool indicatorStartState;
    public float indicatorToggleTime = 0.35f;
    public GameObject? leftIndicator, rightIndicator, hazardIndicator;
    public GameObject? doorActive, serviceActive;
    public AudioClip? indicatorSound, climaSound;
    public AudioMixerGroup? climaMixerGroup;
    public float indicatorVolume = 0.5f;
    public GameObject? gear;
    public Image? wipers;
    public Text? lblFuel, lblGear;
    public Button? btnMultimedia, btnClima, btnCatering;
    public Button? btnVehicleDoor1, btnVehicleDoor2, btnVehicleBaggage;
    [NonSerialized] public bool wiperStarted;
    [NonSerialized] public float speedMultiplier = 1f;
    [NonSerialized] public AudioSource? indicatorSource, climaSource;
    [NonSerialized] public bool multimedia, clima, catering;
    [NonSerialized] public CarController? carController;
    [NonSerialized] public AssetVehicle? body;
    [NonSerialized] public Routine? passengerWaitingRoutine, ticketControlRoutine, comfortControlRoutine;
    [NonSerialized] Routine? multimediaControlRoutine, cateringControlRoutine, displayRoutine, cateringStop;

    IndicatorState shownIndicator;
    static readonly string[] numbers = BuildNumbers(500);
    static readonly string[] gears = { "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    static string[] BuildNumbers(int n)
    {
        var a = new string[n + 1];
        for (int i = 0; i <= n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>A whole number as text without allocating (cached up to 500).</summary>
    public static string Number(int value) => value >= 0 && value < numbers.Length ? numbers[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static GameManager? Drive => GameManager.ins;
    static UIGame? Hud => UIGame.ins;

    protected override void Start()
    {
        var gm = Drive;
        if (gm?.assetVehicle is { isFuel: false } && lblFuel != null) lblFuel.Value = Localization.Get("Charge");
        indicatorSource = GameObject.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = indicatorSound; a.Loop = false; a.Volume = indicatorVolume; });
        climaSource = GameObject.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = climaSound; a.Loop = true; a.OutputAudioMixerGroup = climaMixerGroup; });
        carController = gm?.carController;
        body = gm?.assetVehicle;
        if (txtSpeed != null) txtSpeed.Value = "0";
        displayRoutine = this.RunRepeating(LateDisplay, DisplayInterval);

        btnVehicleDoor1?.OnClick.AddListener(Door1);
        var doors = carController?.GetComponent<DoorAnimation>();
        if (doors == null || doors.DoorCount(DoorAnimation.DoorType.Door) < 2) btnVehicleDoor2?.GameObject.SetActive(false);
        else btnVehicleDoor2?.OnClick.AddListener(Door2);
        btnVehicleBaggage?.OnClick.AddListener(ToggleVehicleBaggage);
        btnCatering?.OnClick.AddListener(StartCatering);
        btnClima?.OnClick.AddListener(Clima);
        btnMultimedia?.OnClick.AddListener(Multimedia);

        // the keys switch the bus's lights and indicators themselves: the body and lamps follow
        if (carController != null)
        {
            carController.OnLightsChanged.AddListener(OnClickLights);
            carController.OnIndicatorChanged.AddListener(OnClickIndicator);
            carController.OnEngineStarted.AddListener(EngineStarted);
            carController.OnEngineStopped.AddListener(EngineStopped);
        }
        SetActive(btnCatering, false);
        SetActive(btnClima, false);
        SetActive(btnMultimedia, false);
    }

    protected override void OnDestroy()
    {
        if (carController == null || !carController) return;
        carController.OnLightsChanged.RemoveListener(OnClickLights);
        carController.OnIndicatorChanged.RemoveListener(OnClickIndicator);
        carController.OnEngineStarted.RemoveListener(EngineStarted);
        carController.OnEngineStopped.RemoveListener(EngineStopped);
    }

    /// <summary>The engine key: a frozen bus is released by it (as by the start/stop button) outside the stops.</summary>
    public Key engineKey = Key.I;

    public Key hornKey = Key.H;
    [NonSerialized] AudioSource? horn;

    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(hornKey)) Horn();
        // after the controller's own keys: a bus it did not take the key for (frozen) starts here
        if (!Input.GetKeyDown(engineKey)) return;
        var car = carController;
        if (car == null || !car || car.CanControl) return;
        ReleaseBus();
    }

    /// <summary>
    /// The start/stop button: a bus frozen at the scene's start is released with its engine
    /// running; otherwise the engine toggles. At a stop and after game over it does nothing.
    /// </summary>
    public void PressEngine()
    {
        var car = carController;
        if (car == null || !car) return;
        if (!car.CanControl) { ReleaseBus(); return; }
        car.ToggleEngine();
        Hud?.btnStartStop?.GetComponent<UIEngineStartStop>()?.OnClicked();
    }

    /// <summary>The bus's air horn.</summary>
    public void Horn()
    {
        var vb = Drive?.vehicleBody;
        if (vb?.soundAirHorn == null) return;
        horn ??= vb.GameObject.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = vb.soundAirHorn; a.SpatialBlend = 0.4f; });
        horn.Play();
    }

    void ReleaseBus()
    {
        var gm = Drive;
        var car = carController;
        if (gm == null || car == null || gm.gameOver || gm.InStartArea || gm.InEndArea || gm.InRestArea) return;
        if (!car.EngineRunning) car.StartEngine();
        Hud?.btnStartStop?.GetComponent<UIEngineStartStop>()?.OnClicked();
    }

    void Door1() => ToggleVehicleDoor(0);
    void Door2() => ToggleVehicleDoor(1);

    void EngineStarted()
    {
        Drive?.vehicleBody?.SetExhaust(true);
        Hud?.btnStartStop?.GetComponent<UIEngineStartStop>()?.StartEngine();
    }

    void EngineStopped()
    {
        Drive?.vehicleBody?.SetExhaust(false);
        Hud?.btnStartStop?.GetComponent<UIEngineStartStop>()?.KillEngine();
    }

    static void SetActive(Button? b, bool on) => b?.Transform.Find("active")?.GameObject.SetActive(on);

    // Read-outs --------------------------------------------------------------------------------

    /// <summary>Speed and gear every half second; shows the start/stop button while the bus stands; the speeding check.</summary>
    public void LateDisplay()
    {
        var car = carController;
        if (car == null || !car) return;
        if (car.EngineRunning)
        {
            speedMultiplier = body != null ? body.speedMeterMultiplier : 1f;
            if (txtSpeed != null) txtSpeed.Value = Number(Mathx.RoundToInt(car.Speed * speedMultiplier));
            if (lblGear != null)
            {
                if (car.NeutralGear || car.ChangingGear) lblGear.Value = "N";
                else if (car.Direction == 1) lblGear.Value = gears[Math.Clamp(car.CurrentGear, 0, gears.Length - 1)];
                else lblGear.Value = "R";
            }
        }
        var startStop = Hud?.btnStartStop;
        if (car.Speed > StandingSpeed && car.EngineRunning)
        {
            if (startStop != null && startStop.ActiveSelf) startStop.SetActive(false);
            if (car.Speed > FastSpeed) Drive?.OnDriveFastSpeed();
        }
        else
        {
            if (txtSpeed != null) txtSpeed.Value = "0";
            if (startStop != null && !startStop.ActiveSelf) startStop.SetActive(true);
        }
    }

    // Lights, indicators, wipers ---------------------------------------------------------------

    /// <summary>The body's lights and the dashboard lamp follow the controller's beam.</summary>
    public void OnClickLights()
    {
        var car = carController ?? Drive?.carController;
        if (car == null) return;
        bool on = car.LowBeamOn || car.HighBeamOn;
        Drive?.vehicleBody?.SetFrontLight(on);
        VehicleHud.ins?.SetLightIcon(on);
    }

    public void OnClickDoors() => doorActive?.SetActive(!(doorActive?.ActiveSelf ?? true));

    public void OnClickService() => serviceActive?.SetActive(!(serviceActive?.ActiveSelf ?? true));

    /// <summary>The icons, the dashboard lamps and the body's lights follow the controller's indicator state.</summary>
    public void OnClickIndicator()
    {
        var car = carController ?? Drive?.carController;
        if (car == null) return;
        var vb = Drive?.vehicleBody;
        var hud = VehicleHud.ins;
        CancelInvoke(nameof(InvokeIndicator));
        leftIndicator?.SetActive(false);
        rightIndicator?.SetActive(false);
        hazardIndicator?.SetActive(false);
        hud?.SetSignalIcon(0, false);
        hud?.SetSignalIcon(1, false);
        hud?.SetSignalIcon(2, false);
        vb?.SetSignalLeft(false);
        vb?.SetSignalRight(false);
        vb?.SetHazardLights(false);
        indicatorSource?.Stop();
        shownIndicator = car.Indicator;
        switch (shownIndicator)
        {
            case IndicatorState.Off: return;
            case IndicatorState.Left: leftIndicator?.SetActive(indicatorStartState); hud?.SetSignalIcon(0, indicatorStartState); break;
            case IndicatorState.Right: rightIndicator?.SetActive(indicatorStartState); hud?.SetSignalIcon(1, indicatorStartState); break;
            case IndicatorState.All: hazardIndicator?.SetActive(indicatorStartState); hud?.SetSignalIcon(2, indicatorStartState); break;
        }
        if (!IsInvoking(nameof(InvokeIndicator))) InvokeRepeating(nameof(InvokeIndicator), indicatorToggleTime, indicatorToggleTime);
        BodySignals(true);
        if (FirstPerson) indicatorSource?.Play();
    }

    bool FirstPerson => Drive?.carCamera is { IsFirstPerson: true };

    void BodySignals(bool on)
    {
        var vb = Drive?.vehicleBody;
        if (vb == null) return;
        switch (shownIndicator)
        {
            case IndicatorState.All: vb.SetHazardLights(on); break;
            case IndicatorState.Left: vb.SetSignalLeft(on); break;
            case IndicatorState.Right: vb.SetSignalRight(on); break;
        }
    }

    /// <summary>One blink of the indicator icon (and the body's lamps with it), with the tick in the cockpit.</summary>
    public void InvokeIndicator()
    {
        var hud = VehicleHud.ins;
        GameObject? icon = null;
        switch (shownIndicator)
        {
            case IndicatorState.Right: icon = rightIndicator; hud?.SetSignalIconToggle(1); break;
            case IndicatorState.All: icon = hazardIndicator; hud?.SetSignalIconToggle(2); break;
            case IndicatorState.Left: icon = leftIndicator; hud?.SetSignalIconToggle(0); break;
            default: return;
        }
        bool shown = icon != null ? !icon.ActiveSelf : true;
        icon?.SetActive(shown);
        BodySignals(shown);
        if (shown && FirstPerson) indicatorSource?.Play();
    }

    public void OnClickWipers()
    {
        wiperStarted = !wiperStarted;
        var vb = Drive?.vehicleBody;
        if (wiperStarted)
        {
            if (wipers != null) wipers.Color = new Color(1, 1, 1, 1);
            vb?.WiperStart();
            vb?.cockpitHelper?.WiperStart();
        }
        else
        {
            if (wipers != null) wipers.Color = new Color(1, 1, 1, 0);
            vb?.WiperStop();
            vb?.cockpitHelper?.WiperStop();
        }
        VehicleHud.ins?.SetWiperIcon(wiperStarted);
    }

    // Services ---------------------------------------------------------------------------------

    public void Clima()
    {
        clima = !clima;
        SetActive(btnClima, clima);
        if (clima) climaSource?.Play();
        else climaSource?.Stop();
    }

    public void Multimedia()
    {
        if (Drive?.selectedVehicle?.HasMultimedia() != true)
        {
            Hud?.ShowInfo(Localization.Get("MultimediaNot"));
            return;
        }
        multimedia = !multimedia;
        SetActive(btnMultimedia, multimedia);
    }

    /// <summary>Serves the bought catering: once per minute at most, while servings are left.</summary>
    public void StartCatering()
    {
        var gm = Drive;
        var hud = Hud;
        if (gm == null || gm.InRestArea) return;
        var voyage = gm.selectedVoyage;
        if (!gm.PassengersSat) { hud?.ShowInfo(Localization.Get("PassengerNotReceived")); return; }
        if (voyage == null || voyage.cateringPrice <= 0) { hud?.ShowInfo(Localization.Get("CateringNot")); return; }
        if (voyage.cateringCount <= 0f) { hud?.ShowInfo(Localization.Get("CateringOver")); return; }
        if (catering) return;
        catering = true;
        voyage.cateringCount -= 1f;
        voyage.catering += 1;
        hud?.AddHapiness(Player.HapinessValue, PassengerSpeech.happyPassenger);
        hud?.AddHungry(CateringHunger);
        UIAnnouncement.ins?.Play(UIAnnouncement.Announcement.Catering);
        SetActive(btnCatering, true);
        cateringStop = this.RunAfter(StopCatering, CateringTime);
    }

    public void StopCatering()
    {
        catering = false;
        cateringStop = null;
        SetActive(btnCatering, false);
    }

    // Doors and the luggage hold ---------------------------------------------------------------

    DoorAnimation? BusDoors => carController?.GetComponent<DoorAnimation>() ?? Drive?.carController?.GetComponent<DoorAnimation>();
    DoorAnimation? CockpitDoors => Drive?.vehicleBody?.cockpitHelper?.GetComponent<DoorAnimation>();

    /// <summary>
    /// The passenger doors. At a stop the front door waits for the open hold (start and
    /// destination) and cannot be closed once open; opening it there carries the stop on.
    /// </summary>
    public void ToggleVehicleDoor(int index)
    {
        var gm = Drive;
        var doors = BusDoors;
        var vb = gm?.vehicleBody;
        if (gm == null || doors == null || vb == null) return;
        if (index != 0)
        {
            bool open2 = doors.ToggleDoor(index, true);
            SetActive(btnVehicleDoor2, open2);
            DisableButton(btnVehicleDoor2);
            return;
        }
        bool atStop = gm.InStartArea || gm.InEndArea || gm.InRestArea;
        if (atStop && vb.doorOpened) return;
        if ((gm.InStartArea || gm.InEndArea) && !vb.baggageOpened) return;
        var door = doors.GetDoor(0, DoorAnimation.DoorType.Door);
        bool wasOpen = door?.opened ?? false;
        bool opening = doors.ToggleDoor(0, true);
        CockpitDoors?.ToggleDoor(0, false);
        bool nowOpen = door?.opened ?? opening;
        if (!wasOpen && nowOpen)
        {
            if (gm.InStartArea) PassengerEnter();
            else if (gm.InEndArea) PassengerExit();
            else if (gm.InRestArea) PassengerRest();
            vb.doorOpened = true;
            StopWaiting();
        }
        else if (wasOpen && !nowOpen) vb.doorOpened = false;
        SetActive(btnVehicleDoor1, nowOpen);
        DisableButton(btnVehicleDoor1);
    }

    /// <summary>The luggage hold: at the start and destination it cannot be closed once open.</summary>
    public void ToggleVehicleBaggage()
    {
        var gm = Drive;
        var doors = BusDoors;
        var vb = gm?.vehicleBody;
        if (gm == null || doors == null || vb == null) return;
        if ((gm.InStartArea || gm.InEndArea) && vb.baggageOpened) return;
        var flap = doors.GetDoor(0, DoorAnimation.DoorType.Baggage);
        bool wasOpen = flap?.opened ?? vb.baggageOpened;
        bool opening = doors.ToggleBaggage(true);
        bool nowOpen = flap?.opened ?? opening;
        if (!wasOpen && nowOpen)
        {
            if (gm.InStartArea) LuggageEnter();
            else if (gm.InEndArea) LuggageExit();
            vb.baggageOpened = true;
        }
        else if (wasOpen && !nowOpen) vb.baggageOpened = false;
        SetActive(btnVehicleBaggage, nowOpen);
        DisableButton(btnVehicleBaggage);
    }

    /// <summary>Locks a button for a few seconds after a press.</summary>
    public void DisableButton(Button? button)
    {
        if (button == null) return;
        button.Interactable = false;
        this.RunAfter(() => { if (button) button.Interactable = true; }, ButtonLock);
    }

    void LuggageEnter()
    {
        var gm = Drive;
        gm?.vehicleBody?.ShowLuggage(true);
        Info(PassengerSpeech.doorOpen);
        // the bags on the kerb go into the hold
        var pile = gm?.mapPointStart?.passengerManager?.luggages;
        if (pile != null) this.RunAfter(() => { if (pile) pile.SetActive(false); }, 3f);
    }

    void LuggageExit()
    {
        Drive?.vehicleBody?.ShowLuggage(false);
        Info(PassengerSpeech.doorOpen);
    }

    static void Info(string text)
    {
        var t = Hud?.txtInfo;
        if (t != null) t.Value = text;
    }

    // Stop procedures --------------------------------------------------------------------------

    /// <summary>Boarding: the start stop's passengers walk to the bus.</summary>
    public void PassengerEnter()
    {
        Info("");
        var m = Drive?.mapPointStart?.passengerManager;
        if (m == null) { ShowPassengerControl(); return; }
        m.OnPassengersWalkCompleted(ShowPassengerControl);
        m.WalkPassengers();
    }

    /// <summary>Everyone has boarded (door and hold open): the drive begins.</summary>
    public void ShowPassengerControl()
    {
        var gm = Drive;
        var vb = gm?.vehicleBody;
        if (gm == null || vb == null || !vb.doorOpened || !vb.baggageOpened) return;
        // the walk is timed: a figure still on its way when the bus is released gets its seat now
        SeatStragglers(gm.mapPointStart?.passengerManager, vb.passengerSeats);
        GamePlayActive();
        gm.InStartArea = false;
        Hud?.UIPassengerList?.SetActive(true);
        gm.StartGps();
        StopCoroutine(multimediaControlRoutine);
        StopCoroutine(cateringControlRoutine);
        StopCoroutine(comfortControlRoutine);
        StopCoroutine(ticketControlRoutine);
        multimediaControlRoutine = this.RunRepeating(MultimediaControl, MultimediaInterval);
        cateringControlRoutine = this.RunRepeating(CateringControl, CateringInterval);
        comfortControlRoutine = this.RunRepeating(ComfortControl, ComfortInterval);
        ticketControlRoutine = this.RunRepeating(TicketPriceControl, TicketInterval);
    }

    static void SeatStragglers(PassengerManager? group, PassengerSeats? seats)
    {
        if (group == null || seats == null) return;
        group.StopWalking();
        foreach (var p in group.passengers)
            if (p && !seats.passengers.Contains(p)) seats.Seat(p);
    }

    /// <summary>The passengers are seated: the chase view, the bus released, the driving controls shown.</summary>
    public void GamePlayActive()
    {
        var gm = Drive;
        if (gm == null) return;
        gm.PassengersSat = true;
        gm.OrbitCamera(false);
        var cam = gm.carCamera;
        if (cam != null)
        {
            cam.Enabled = true;
            cam.Target = gm.carController;
            cam.SetMode(CarCameraMode.Chase);
            cam.Snap();
        }
        gm.EnableCar();
        Info("");
        Hud?.UIGameplay?.SetActive(true);
    }

    /// <summary>Alighting at the destination; the voyage settles a few seconds after the door opened.</summary>
    public void PassengerExit()
    {
        Info("");
        Drive?.mapPointEnd?.passengerManager?.ExitPassengers();
        this.RunAfter(Settle, SettleDelay);
    }

    static void Settle() => Drive?.GameSuccess();

    /// <summary>A rest: the passengers walk out, rest, and walk back in.</summary>
    public void PassengerRest()
    {
        Info(PassengerSpeech.restArea);
        var m = Drive?.restArea?.passengerManager;
        if (m == null) { ShowRestArea(); return; }
        m.OnPassengersWalkCompleted(ShowRestArea);
        m.ExitPassengers();
    }

    public void ShowRestArea() => this.RunAfter(RestOver, RestTime);

    void RestOver()
    {
        var gm = Drive;
        if (gm == null) return;
        gm.InRestArea = false;
        var area = gm.restArea;
        area?.RestEnding();
        var m = area?.passengerManager;
        if (m == null) { GamePlayActive(); return; }
        var seats = gm.vehicleBody?.passengerSeats;
        m.SetLastTargetToPassengers(seats?.Transform);
        m.OnPassengersWalkCompleted(() => { SeatStragglers(m, seats); GamePlayActive(); });
        m.WalkPassengers();
    }

    // Passenger remarks --------------------------------------------------------------------------

    /// <summary>Every 15 s at the start and destination stops: a reminder to open the hold, then the door.</summary>
    public void PassengerWaiting()
    {
        StopCoroutine(passengerWaitingRoutine);
        passengerWaitingRoutine = this.RunRepeating(WaitingRemark, WaitingInterval);
    }

    void StopWaiting()
    {
        StopCoroutine(passengerWaitingRoutine);
        passengerWaitingRoutine = null;
    }

    void WaitingRemark()
    {
        var gm = Drive;
        var vb = gm?.vehicleBody;
        if (gm == null || vb == null || !(gm.InStartArea || gm.InEndArea)) return;
        if (!vb.baggageOpened) Hud?.ShowPassenger(PassengerSpeech.baggageNotOpened.RandomItem());
        else if (!vb.doorOpened) Hud?.ShowPassenger(PassengerSpeech.doorNotOpened.RandomItem());
    }

    public void MultimediaControl()
    {
        if (Drive?.PassengersSat != true || multimedia) return;
        Hud?.ShowPassenger(PassengerSpeech.multimedia.RandomItem());
    }

    public void CateringControl()
    {
        var gm = Drive;
        if (gm?.PassengersSat != true || gm.selectedVoyage == null || gm.selectedVoyage.catering != 0) return;
        Hud?.ShowPassenger(PassengerSpeech.catering.RandomItem());
    }

    /// <summary>Once after boarding: the bus's comfort pleases the passengers (retried while they are not seated).</summary>
    public void ComfortControl()
    {
        var gm = Drive;
        if (gm?.PassengersSat != true || gm.selectedVoyage == null) return;
        int comfort = gm.selectedVoyage.comfort;
        Hud?.AddHapiness(Player.HapinessValue * comfort, PassengerSpeech.happyPassenger);
        Hud?.ShowPassenger((comfort < 3 ? PassengerSpeech.comfortNormal : PassengerSpeech.comfortGood).RandomItem());
        StopCoroutine(comfortControlRoutine);
        comfortControlRoutine = null;
    }

    /// <summary>Once after boarding with an expensive ticket: the passengers complain.</summary>
    public void TicketPriceControl()
    {
        var gm = Drive;
        if (gm?.PassengersSat != true || gm.selectedVoyage == null || !gm.selectedVoyage.ticketExpensive) return;
        Hud?.AddHapiness(-Player.HapinessValue, PassengerSpeech.unHappyPassenger);
        Hud?.ShowPassenger(PassengerSpeech.ticketPrice.RandomItem());
        StopCoroutine(ticketControlRoutine);
        ticketControlRoutine = null;
    }
}
