using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The drive controller of the scene "Game". This holds what the player's bus and the road world
/// need of it: the bus and its camera, the voyage's cities, freezing and releasing the bus, crash
/// damage, the developer speed mode, the control and camera options, the orbit view at stops and
/// the navigator's arrival call. The bus is created at <see cref="startPosition"/> (the scene
/// moves it to the route's start) and can be driven at once until boarding exists.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    public GameObject? startAreaTemplate;
    public GameObject? parkAreaTemplate;
    public GameObject? startArea;
    public GameObject? endArea;
    public GameSettings? settings;
    public TestMode? testMode;
    public CarSettings? vehicleSettingsAsset;
    public OrbitCamera? orbitCamera;
    public GameObject? touchArea;
    public CarDashboardButton? headlightBtn;
    public GameObject? safeModeObjects;
    public GameObject? weatherEffects;
    public float damage;
    public CarCamera? carCamera;
    public GameObject? carObject;
    public CarController? carController;
    public VehicleBody? vehicleBody;
    public Player.Vehicle? selectedVehicle;
    public AssetVehicle? assetVehicle;
    public AssetCity? cityStart, cityEnd;
    public bool InStartArea;
    public bool InEndArea;
    public bool InRestArea;
    public bool PassengersSat;
    public Player.Voyage? selectedVoyage;
    public bool fastSpeedControl;
    public bool speedMode;
    public float dTorque, dMaxSpeed;

    /// <summary>Where the bus starts while the route does not place it.</summary>
    public Vector3 startPosition;
    public Quaternion startRotation = Quaternion.Identity;
    /// <summary>Freeze the bus at the start until boarding releases it.</summary>
    public bool freezeAtStart;

    /// <summary>Raised when navigation has passed its last point.</summary>
    public EngineEvent onReachDestination = new();

    public const float CrashDamage = 0.05f;
    public const float SpeedModeTorque = 25000f, SpeedModeMaxSpeed = 300f;

    public override void InitInstance()
    {
        base.InitInstance();
        if (ins != this) return;
        Prefs.SetInt("InGame", 1);
        selectedVehicle = Player.GetSelectedVehicle();
        selectedVoyage = MissionManager.ins?.mission?.voyage;
        settings ??= GameSettings.Load();
        // a scene (or a test) that brings its own bus keeps it
        if (carObject == null && carController == null) SpawnBus();
        else
        {
            carObject ??= carController!.GameObject;
            carController ??= carObject.GetComponent<CarController>();
            assetVehicle ??= RM.GetVehicle(selectedVehicle?.assetId ?? Player.vehicleStartId);
        }
        vehicleBody = carObject != null ? carObject.GetComponent<VehicleBody>() : null;
        if (vehicleBody != null)
        {
            carCamera = FindObjectOfType<CarCamera>();
            if (carCamera != null)
            {
                carCamera.Target = carController;
                var body = vehicleBody;
                carCamera.OnFirstPersonEnabled.AddListener(() => body.SetFpsCamera(true));
                carCamera.OnFirstPersonDisabled.AddListener(() => body.SetFpsCamera(false));
            }
        }
        carController?.OnCrashed.AddListener(_ => OnCrash());
        if (freezeAtStart) DisableCar();
    }

    /// <summary>Creates the selected bus from its catalogue template at the start pose.</summary>
    void SpawnBus()
    {
        assetVehicle = RM.GetVehicle(selectedVehicle?.assetId ?? Player.vehicleStartId) ?? RM.GetVehicle(Player.vehicleStartId);
        if (assetVehicle == null) { Log.Error("GameManager: no vehicle in the catalogue"); return; }
        var template = RM.GetVehicleTemplate(assetVehicle);
        if (template == null) { Log.Error("GameManager: no template for " + assetVehicle.resourceName); return; }
        carObject = Instantiate(template, startPosition, startRotation);
        carObject.Name = "Bus";
        carController = carObject.GetComponent<CarController>();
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
        headlightBtn?.Refresh();
    }

    public void DisableVehicleLights()
    {
        if (carController == null) return;
        carController.SetHighBeam(false);
        carController.SetLowBeam(false);
        headlightBtn?.Refresh();
    }

    public void ReachDestination()
    {
        Log.Info("Destination reached");
        AudioManager.ins?.Play("click");
        onReachDestination.Invoke();
    }

    /// <summary>The bus crashed: damage grows; seated passengers count an accident.</summary>
    public void OnCrash()
    {
        damage += CrashDamage;
        if (damage >= 1f) Log.Info("GameManager: the bus is wrecked");
        if (PassengersSat && selectedVoyage != null) selectedVoyage.accident++;
    }

    /// <summary>Aims the orbit camera at the bus standing in a stop.</summary>
    public void OrbitCamArea()
    {
        if (orbitCamera == null || carObject == null) return;
        orbitCamera.Yaw = carObject.Transform.EulerAngles.Y - 145f;
        orbitCamera.Pitch = 15f;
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
}
