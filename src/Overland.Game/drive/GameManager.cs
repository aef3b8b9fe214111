using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The drive controller of the scene "Game": one drive of one planned voyage. It reads the
/// mission, has the road world build the route, places the bus at the start terminal with its
/// start and destination parking areas, and freezes the bus until boarding is done. It owns the
/// drive's shared state (the stop the bus stands in, seated passengers, crash damage, the
/// delivery countdown), starts navigation when boarding completes, turns incidents into
/// happiness losses and counters on the voyage, and settles a successful voyage into the profile.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    public GameObject? startAreaTemplate;
    public GameObject? parkAreaTemplate;
    public GameObject? startArea;
    public GameObject? endArea;
    public MapPoint? mapPointStart;
    public MapPoint? mapPointEnd;
    public GameSettings? settings;
    public TestMode? testMode;
    public CarSettings? vehicleSettingsAsset;
    public OrbitCamera? orbitCamera;
    public GameObject? touchArea;
    public CarDashboardButton? headlightBtn;
    public GameObject? safeModeObjects;
    public GameObject? weatherEffects;
    public Utility.Timer? timer;
    public float damage;
    public CarCamera? carCamera;
    public GameObject? carObject;
    public CarController? carController;
    public VehicleBody? vehicleBody;
    public Player.Vehicle? selectedVehicle;
    public AssetVehicle? assetVehicle;
    public RestArea? restArea;
    public AssetCity? cityStart, cityEnd;
    public bool InStartArea;
    public bool InEndArea;
    public bool InRestArea;
    public bool PassengersSat;
    public Player.Voyage? selectedVoyage;
    public bool fastSpeedControl;
    public bool speedMode;
    public float dTorque, dMaxSpeed;

    /// <summary>Where the bus starts in a scene without a road world (the bus test track).</summary>
    public Vector3 startPosition;
    public Quaternion startRotation = Quaternion.Identity;
    /// <summary>Freeze the bus at the start until boarding releases it (the drive scene does).</summary>
    public bool freezeAtStart;

    /// <summary>Raised when navigation has passed its last point.</summary>
    public EngineEvent onReachDestination = new();

    public const float CrashDamage = 0.05f;
    public const float SpeedModeTorque = 25000f, SpeedModeMaxSpeed = 300f;
    /// <summary>Seconds between two speeding penalties.</summary>
    public const float FastSpeedCooldown = 15f;
    /// <summary>Arrival happiness above this draws a happy remark, below <see cref="UnhappyArrival"/> an unhappy one.</summary>
    public const int HappyArrival = 80, UnhappyArrival = 30;

    /// <summary>The voyage has been settled (it is settled once per drive).</summary>
    [NonSerialized] public bool voyageSettled;
    /// <summary>The bus was wrecked (game over).</summary>
    [NonSerialized] public bool gameOver;
    [NonSerialized] Routine? fastSpeedReset;
    [NonSerialized] int crashes;

    public override void InitInstance()
    {
        base.InitInstance();
        if (ins != this) return;
        Prefs.SetInt("InGame", 1);
        selectedVehicle = Player.GetSelectedVehicle();
        selectedVoyage = MissionManager.ins?.mission?.voyage;
        if (selectedVoyage is { isActive: true }) StartCounters(selectedVoyage);
        settings ??= GameSettings.Load();
        TrafficSpawner.ins?.Init(false);
        AutoWorldBend.ins?.Disable();
        if (!IsTestMode()) InitGame();
        else TestModeStart();
        vehicleBody = carObject != null ? carObject.GetComponent<VehicleBody>() : null;
        if (vehicleBody != null)
        {
            carCamera ??= FindObjectOfType<CarCamera>();
            if (carCamera != null)
            {
                carCamera.Target = carController;
                carCamera.OnFirstPersonEnabled.AddListener(FpsOn);
                carCamera.OnFirstPersonDisabled.AddListener(FpsOff);
            }
        }
        carController?.OnCrashed.AddListener(OnCrashed);
        FloatingOrigin.Shifted += OriginShifted;
        if (freezeAtStart) DisableCar();
    }

    /// <summary>
    /// A drive counts its incidents from nothing: a voyage driven again after a game over (the
    /// same record) starts clean, with the catering it served given back.
    /// </summary>
    static void StartCounters(Player.Voyage v)
    {
        v.cateringCount += v.catering;
        v.catering = 0;
        v.accident = v.fastSpeed = v.trafficPenalty = v.passengerPenalty = v.rest = v.outOfFuel = 0;
        v.trafficPenaltyPrice = 0;
    }

    void FpsOn() => vehicleBody?.SetFpsCamera(true);
    void FpsOff() => vehicleBody?.SetFpsCamera(false);
    void OnCrashed(Collision _) => OnCrash();

    /// <summary>The chase camera follows the bus smoothly: after the world moved it starts again from its place.</summary>
    void OriginShifted(Vector3 offset)
    {
        if (carCamera != null && carCamera && carCamera.Transform.Parent == null) carCamera.Snap();
    }

    protected override void OnDestroy() => FloatingOrigin.Shifted -= OriginShifted;

    /// <summary>True only for an authored test record that is not switched off on this device or by a mission.</summary>
    public bool IsTestMode()
    {
        if (testMode == null) return false;
        bool player = App.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer or RuntimePlatform.LinuxPlayer;
        var mission = MissionManager.ins?.mission;
        if ((player && testMode.disableOnDevice) || mission?.cityStart != null)
        {
            testMode = null;
            return false;
        }
        return true;
    }

    void TestModeStart()
    {
        var t = testMode!;
        if (!t.spawnPlayer)
        {
            carController = FindObjectOfType<CarController>();
            carObject = carController?.GameObject;
            assetVehicle = RM.GetVehicle(1);
            selectedVehicle = Player.GetVehicle(1);
            if (t.safeMode) SafeMode();
        }
        else if (t.safeMode)
        {
            SafeMode();
            assetVehicle = RM.GetVehicle(t.testVehicle != null ? t.testVehicle.id : selectedVehicle?.assetId ?? Player.vehicleStartId);
            var template = t.sampleVehicle ? t.sampleVehicleTemplate : assetVehicle != null ? RM.GetVehicleTemplate(assetVehicle) : null;
            if (template != null)
            {
                carObject = Instantiate(template, Vector3.Zero, Quaternion.Identity);
                carController = carObject.GetComponent<CarController>();
            }
        }
        else InitGame();
        if (t.speedMode && carController != null) SpeedMode(carController);
    }

    void SafeMode()
    {
        safeModeObjects?.SetActive(true);
        TrafficSpawner.ins?.GameObject.SetActive(false);
        RoadManager.ins?.GameObject.SetActive(false);
    }

    // Building the drive ---------------------------------------------------------------------------

    /// <summary>The route between the two cities, the bus at the start point, the start and destination areas.</summary>
    public void InitGame()
    {
        var roads = RoadManager.ins;
        if (roads == null)
        {
            // a scene without a road world: its own bus, or the selected one at the start position
            if (carController == null) SpawnBus(startPosition, startRotation);
            else carObject ??= carController.GameObject;
            return;
        }
        var mission = MissionManager.ins?.mission;
        var t = testMode;
        cityStart = t?.cityStart ?? mission?.cityStart;
        cityEnd = t?.cityEnd ?? mission?.cityEnd;
        if (cityStart == null || cityEnd == null)
        {
            Log.Error("GameManager: the mission has no cities");
            return;
        }
        int startId = t != null && t.testMapAreaStartId >= 0 ? t.testMapAreaStartId : cityStart.mapAreaId;
        int endId = t != null && t.testMapAreaEndID >= 0 ? t.testMapAreaEndID : cityEnd.mapAreaId;
        roads.SetMap(cityStart, cityEnd, true);

        mapPointStart = roads.startMap?.GetMapPoint(startId);
        if (mapPointStart != null)
        {
            mapPointStart.EnableDynamicObjects();
            mapPointStart.companies?.Get(cityStart);
        }
        mapPointEnd = roads.endMap?.GetMapPoint(endId);
        if (mapPointEnd != null)
        {
            mapPointEnd.EnableDynamicObjects();
            mapPointEnd.companies?.Get(cityEnd);
        }

        var pose = mapPointStart?.startPoint?.Transform;
        SpawnBus(pose?.Position ?? Vector3.Zero, pose?.Rotation ?? Quaternion.Identity);
        if (carObject != null && carObject.GetComponent<FloatingOrigin>() == null) carObject.AddComponent<FloatingOrigin>();

        var doly = mapPointStart?.dolyPoint?.Transform;
        if (startAreaTemplate != null && doly != null)
        {
            startArea = Instantiate(startAreaTemplate, doly.Position, doly.Rotation, doly);
            startArea.Transform.GetChild(0).GetComponent<StartArea>()?.SetSize(assetVehicle?.areaSize ?? 0f);
        }
        var dest = mapPointEnd?.destination?.Transform;
        if (parkAreaTemplate != null && dest != null)
        {
            endArea = Instantiate(parkAreaTemplate, dest.Position, dest.Rotation, dest);
            endArea.Transform.GetChild(0).GetComponent<EndArea>()?.SetSize(assetVehicle?.areaSize ?? 0f);
        }

        // the stops' paths lead to the door of the bus parked in their boxes
        var door = PassengerStops.DoorLocal(this);
        float half = PassengerStops.HalfLength(this);
        int seats = vehicleBody?.passengerSeats?.seats.Count ?? 0;
        int count = Math.Min(selectedVoyage?.passengerCount ?? 0, seats > 0 ? seats : int.MaxValue);
        if (mapPointStart?.passengerManager != null && doly != null)
        {
            PassengerStops.Build(mapPointStart.passengerManager, doly, door, half, count, true);
            mapPointStart.passengerManager.SpawnPassengers();
        }
        if (mapPointEnd?.passengerManager != null && dest != null)
            PassengerStops.Build(mapPointEnd.passengerManager, dest, door, half, 0, false, 40f);
    }

    /// <summary>Creates the driven bus from its catalogue template.</summary>
    void SpawnBus(Vector3 position, Quaternion rotation)
    {
        var t = testMode;
        assetVehicle = RM.GetVehicle(t?.testVehicle?.id ?? selectedVehicle?.assetId ?? Player.vehicleStartId) ?? RM.GetVehicle(Player.vehicleStartId);
        var template = assetVehicle != null ? RM.GetVehicleTemplate(assetVehicle) : null;
        if (template == null)
        {
            Log.Error("GameManager: no template for the bus");
            return;
        }
        carObject = Instantiate(template, position, rotation);
        carObject.Name = "Bus";
        carController = carObject.GetComponent<CarController>();
        vehicleBody = carObject.GetComponent<VehicleBody>();
    }

    protected override void Start()
    {
        ApplyControlOptions();
        this.RunAfter(ApplyCameraOption, 0.1f);
        this.RunAfter(EnableVehicleLights, 1f);
    }

    /// <summary>Developer speed mode: a strong engine and a high limiter, or the bus's own values back.</summary>
    public bool SpeedMode(CarController controller)
    {
        speedMode = !speedMode;
        if (speedMode)
        {
            dTorque = controller.MaxEngineTorque;
            dMaxSpeed = controller.MaxSpeed;
            controller.MaxEngineTorque = SpeedModeTorque;
            controller.MaxSpeed = SpeedModeMaxSpeed;
        }
        else
        {
            controller.MaxEngineTorque = dTorque;
            controller.MaxSpeed = dMaxSpeed;
        }
        return speedMode;
    }

    /// <summary>Freezes the bus: no gas, brakes on, no player control.</summary>
    public void DisableCar()
    {
        var c = carController;
        if (c == null) return;
        c.PermanentGas = false;
        c.BrakeInput = 1f;
        c.HandbrakeInput = 1f;
        c.CanControl = false;
    }

    /// <summary>Releases the bus to the player.</summary>
    public void EnableCar()
    {
        var c = carController;
        if (c == null) return;
        c.PermanentGas = false;
        c.BrakeInput = 0f;
        c.HandbrakeInput = 0f;
        c.CanControl = true;
    }

    public void ApplyControlOptions()
    {
        var s = vehicleSettingsAsset;
        if (s == null)
        {
            s = vehicleSettingsAsset = new CarSettings();
            if (carController != null) carController.Settings = s;
        }
        s.ControlType = App.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer
            ? CarControlType.Mobile
            : (CarControlType)(int)(settings?.controllerType ?? GameSettings.ControllerType.Keyboard);
        s.UseAutomaticGear = settings?.useAutomaticGear ?? true;
        s.UseTiltSteering = false;
        s.UseSteeringWheel = false;
        int control = Player.Instance.SelectedControl;
        if (control == 1) s.UseTiltSteering = true;
        else if (control == 2) s.UseSteeringWheel = true;
    }

    public void ApplyCameraOption()
    {
        if (carCamera == null) return;
        switch (Player.Instance.SelectedCamera)
        {
            case 1: carCamera.SetMode(CarCameraMode.FirstPerson); break;
            case 2: carCamera.SetMode(CarCameraMode.Top); break;
            case 3: carCamera.SetMode(CarCameraMode.Front); break;
        }
    }

    /// <summary>Low beam on when the drive starts at night.</summary>
    public void EnableVehicleLights()
    {
        if (DayNightEventManager.ins is not { isNight: true } || carController == null) return;
        carController.SetLowBeam(true);
        UIGame.ins?.uiBottomPanel?.OnClickLights();
        headlightBtn?.Refresh();
    }

    public void DisableVehicleLights()
    {
        if (carController == null) return;
        carController.SetHighBeam(false);
        carController.SetLowBeam(false);
        headlightBtn?.Refresh();
    }

    // Navigation and the countdown -----------------------------------------------------------------

    /// <summary>
    /// Starts navigation and the delivery countdown (boarding, the road trigger, the console). A
    /// countdown runs once: a second call while it exists is ignored.
    /// </summary>
    public void StartGps()
    {
        if (testMode != null && !testMode.spawnPlayer) return;
        if (timer != null) return;
        var roads = RoadManager.ins;
        if (roads != null)
        {
            if (roads.startMap && mapPointStart != null) StartCoroutine(roads.startMap!.SetWaypoints(mapPointStart, false, 0f));
            if (roads.endMap && mapPointEnd != null) StartCoroutine(roads.endMap!.SetWaypoints(mapPointEnd, true, 1f));
            if (roads.startRoad) StartCoroutine(roads.startRoad!.SetWaypoints(false, 0.5f));
            if (roads.startRoad && roads.startRoad!.isEnterHighway)
            {
                if (roads.endRoad) StartCoroutine(roads.endRoad!.SetWaypoints(true, 0.5f));
                foreach (var r in roads.pool) if (r) r.SetWaypoints();
                foreach (var r in roads.RoadsAfterExit) if (r) r.WaypointsOff();
            }
            foreach (var r in roads.poolXStart) if (r) r.SetWaypoints();
            foreach (var r in roads.poolXEnd) if (r) r.SetWaypoints();
        }
        MiniMap.ins?.StartGps(3);
        startArea?.SetActive(false);
        timer = GameObject.AddComponent<Utility.Timer>();
        var hud = UIGame.ins;
        timer.StartTimer(MissionManager.ins?.mission?.deliveryTime ?? 0, hud?.txtRemainingTime, false, "", false);
        hud?.ShowTimer();
    }

    /// <summary>Navigation has passed its last point: the countdown stops, its text stays.</summary>
    public void ReachDestination()
    {
        AudioManager.ins?.Play("click");
        timer?.StopTimer(true);
        onReachDestination.Invoke();
    }

    /// <summary>The bus has parked at the destination: the countdown stops; an arrival remark.</summary>
    public void OnArrival()
    {
        if (timer != null && timer.GetStatus()) timer.StopTimer(true);
        var hud = UIGame.ins;
        if (hud == null) return;
        int h = hud.GetHapiness();
        if (h > HappyArrival) hud.ShowPassenger(PassengerSpeech.happyPassengers.RandomItem());
        else if (h < UnhappyArrival) hud.ShowPassenger(PassengerSpeech.unHappyPassengers.RandomItem());
    }

    /// <summary>
    /// Settles the voyage: closes it in the profile, pays its income, raises the driver level,
    /// shows the result and reports the company points. Once per drive, and only after
    /// navigation started.
    /// </summary>
    public void GameSuccess()
    {
        if (voyageSettled) return;
        if (timer == null)
        {
            Log.Info("Yuk alinmadi!!!");
            return;
        }
        var voyage = selectedVoyage;
        if (voyage == null)
        {
            Log.Error("GameManager: no voyage to settle");
            return;
        }
        voyageSettled = true;
        var sdk = SDKManager.instance;
        if (sdk != null && sdk.getPlatType() == PlatType.Oppo) sdk.ShowNativeAd(null, NativeType.death);
        int elapsed = timer.GetElapsedTime();
        Player.FinishVoyage(voyage, true, elapsed);
        if (selectedVehicle != null) Player.UpdateVehicle(selectedVehicle);
        Player.AddMoney(voyage.GetTotalIncome());
        DriverLevelControl();
        UIGame.ins?.success?.Show(voyage, elapsed);
        SocialHelper.ins?.ReportScore(Number.ToInt(Player.Instance.CompanyPoint));
    }

    /// <summary>The driver level of the last qualifying row of the table; it never goes down.</summary>
    public void DriverLevelControl()
    {
        var rows = settings?.driverLevels;
        if (rows == null) return;
        var p = Player.Instance;
        int level = -1;
        foreach (var row in rows)
            if (row != null && row.minValue <= p.VoyageCount && row.level > p.DriverLevel) level = row.level;
        if (level > p.DriverLevel) Player.SetDriverLevel(level);
    }

    // Incidents --------------------------------------------------------------------------------

    /// <summary>A crash: damage grows (the 20th wrecks the bus); seated passengers count an accident.</summary>
    public void OnCrash()
    {
        crashes++;
        damage = crashes * CrashDamage;
        var hud = UIGame.ins;
        if (damage >= 1f - 1e-4f && !gameOver)
        {
            gameOver = true;
            DisableCar();
            hud?.gameover?.Show();
        }
        hud?.ShowDamageBar();
        if (!PassengersSat) return;
        hud?.ShowPassenger(PassengerSpeech.crashed.RandomItem());
        hud?.AddHapiness(-Player.HapinessValue, PassengerSpeech.crashedInfo);
        if (selectedVoyage != null) selectedVoyage.accident++;
    }

    /// <summary>A red light run with passengers seated: the fine is shown and booked on the voyage.</summary>
    public void OnTrafficPenalty()
    {
        if (!PassengersSat) return;
        int price = settings?.trafficPenaltyPrice ?? 0;
        var hud = UIGame.ins;
        hud?.ShowPrice(price);
        hud?.ShowPassenger(PassengerSpeech.trafficPenalty.RandomItem());
        hud?.AddHapiness(-Player.HapinessValue, PassengerSpeech.trafficPenaltyInfo);
        if (selectedVoyage == null) return;
        selectedVoyage.trafficPenalty++;
        selectedVoyage.trafficPenaltyPrice += price;
    }

    public void OnPassengerPenalty()
    {
        if (selectedVoyage != null) selectedVoyage.passengerPenalty++;
    }

    /// <summary>Speeding with passengers seated: one penalty, then none for 15 s.</summary>
    public void OnDriveFastSpeed()
    {
        if (fastSpeedControl || !PassengersSat) return;
        fastSpeedControl = true;
        var hud = UIGame.ins;
        hud?.ShowPassenger(PassengerSpeech.fastSpeed.RandomItem());
        hud?.AddHapiness(-Player.HapinessValue, PassengerSpeech.fastSpeedInfo);
        fastSpeedReset = this.RunAfter(FastSpeedReset, FastSpeedCooldown);
        if (selectedVoyage != null) selectedVoyage.fastSpeed++;
    }

    void FastSpeedReset()
    {
        fastSpeedControl = false;
        fastSpeedReset = null;
    }

    // Cameras at stops -------------------------------------------------------------------------

    /// <summary>
    /// The stop view's pitch: low enough to look under a platform's canopy at the door side, where
    /// the passengers get in and out.
    /// </summary>
    public const float StopViewPitch = 8f;

    /// <summary>Aims the orbit camera at the bus standing in a stop, from the front of its door side.</summary>
    public void OrbitCamArea()
    {
        if (orbitCamera == null || carObject == null) return;
        orbitCamera.Yaw = carObject.Transform.EulerAngles.Y - 145f;
        orbitCamera.Pitch = StopViewPitch;
        float d = (carObject.GetComponent<CarCameraConfig>()?.OrbitDistance ?? 18f) - 2f;
        orbitCamera.MinDistance = d;
        orbitCamera.Distance = d;
    }

    public void OrbitCamera(bool active)
    {
        if (orbitCamera == null) return;
        var t = orbitCamera.Transform;
        if (active)
        {
            orbitCamera.Target = carObject?.Transform;
            t.LocalPosition = new Vector3(0, 3, -22);
            t.LocalEulerAngles = new Vector3(20, 0, 0);
            orbitCamera.Yaw = orbitCamera.Yaw > 0f ? orbitCamera.Yaw : carObject?.Transform.EulerAngles.Y ?? 0f;
            orbitCamera.Pitch = 25f;
            orbitCamera.Distance = 15f;
            orbitCamera.Enabled = true;
            touchArea?.SetActive(true);
        }
        else
        {
            orbitCamera.Target = null;
            orbitCamera.Enabled = false;
            touchArea?.SetActive(false);
            t.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
    }

    /// <summary>Skips the drive's end: the pause, the delivery screen hidden, then the settlement.</summary>
    public void AutoPark()
    {
        var hud = UIGame.ins;
        if (hud != null && !hud.gamePaused) hud.PauseToggle();
        Overland.Engine.UI.UIScreens.Hide("Delivery", UIGame.Category);
        GameSuccess();
    }

    public void SelectFrontPark() { }
    public void SelectParkType(int front) { }
}
