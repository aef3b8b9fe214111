using Overland.Engine.Tweening;
using System.Globalization;
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The cockpit dashboard: needles for speed, engine speed and fuel, a digital speed refreshed
/// once an interval, and warning and status lamps coloured active, passive or warning. The
/// dashboard is part of the 3D cockpit, so its lamps are sprites in the cockpit.
/// </summary>
public class VehicleHud : Singleton<VehicleHud>
{
    public AnalogPivot? AnalogSpeedPivot, AnalogRpmPivot, AnalogFuelPivot;
    public TextMesh? digitalSpeed;
    public string lblDigitalSpeed = "KM";
    public Color activeColor = new(2 / 255f, 1f, 2 / 255f, 1f);
    public Color passiveColor = new(183 / 255f, 175 / 255f, 138 / 255f, 1f);
    public Color warningColor = new(203 / 255f, 0f, 0f, 1f);
    /// <summary>0 left, 1 right, 2 hazard.</summary>
    public SpriteRenderer[] iconSignals = Array.Empty<SpriteRenderer>();
    public SpriteRenderer? iconLight, iconFuel, iconPark, iconWiper;
    public float speedMultiplier = 1f;
    /// <summary>Seconds between refreshes of the digital speed.</summary>
    public int interval = 1;
    public float nextTime;

    /// <summary>The fuel level below which the fuel lamp warns.</summary>
    public const float FuelWarning = 0.3f;

    readonly Dictionary<int, string> speedTexts = new();

    public override void InitInstance()
    {
        base.InitInstance();
        if (Enabled) ResetAll();
    }

    public void ResetAll()
    {
        SetSpeed(0f);
        AnalogRpmPivot?.SetValueSmooth(0f);
        SetFuel(1f);
        SetSignalIcon(0, false);
        SetSignalIcon(1, false);
        SetLightIcon(false);
        SetParkIcon(true);
    }

    public void SetSpeed(float value)
    {
        AnalogSpeedPivot?.SetValueSmooth(value);
        if (digitalSpeed == null || Time.GameTime < nextTime) return;
        var gm = GameManager.ins;
        speedMultiplier = gm != null && gm.assetVehicle != null ? gm.assetVehicle.speedMeterMultiplier : 1f;
        digitalSpeed.Text = SpeedText(Mathx.RoundToInt(speedMultiplier * value));
        nextTime += interval;
    }

    /// <summary>"80 KM": cached per number, so the refresh makes no new text.</summary>
    string SpeedText(int kmh)
    {
        if (!speedTexts.TryGetValue(kmh, out var s))
        {
            s = kmh.ToString(CultureInfo.InvariantCulture) + " " + lblDigitalSpeed;
            speedTexts[kmh] = s;
        }
        return s;
    }

    public void SetRPM(float value) => AnalogRpmPivot?.SetValueSmooth(value);

    /// <summary>The fuel needle (0..1, not smoothed) and the fuel lamp.</summary>
    public void SetFuel(float value)
    {
        AnalogFuelPivot?.SetValue(value);
        SetFuelIcon(value < FuelWarning);
    }

    public void SetSignalIcon(byte id, bool value)
    {
        if (iconSignals == null || id >= iconSignals.Length || iconSignals[id] == null) return;
        iconSignals[id].Color = value ? activeColor : passiveColor;
    }

    public void SetSignalIconToggle(byte id)
    {
        if (iconSignals == null || id >= iconSignals.Length || iconSignals[id] == null) return;
        var icon = iconSignals[id];
        icon.Color = icon.Color == activeColor ? passiveColor : activeColor;
    }

    public void SetLightIcon(bool value) { if (iconLight != null) iconLight.Color = value ? activeColor : passiveColor; }
    public void SetParkIcon(bool value) { if (iconPark != null) iconPark.Color = value ? activeColor : passiveColor; }
    public void SetWiperIcon(bool value) { if (iconWiper != null) iconWiper.Color = value ? activeColor : passiveColor; }
    public void SetFuelIcon(bool value) { if (iconFuel != null) iconFuel.Color = value ? warningColor : passiveColor; }
}

/// <summary>Feeds the dashboard every frame from the bus and its profile record.</summary>
public class VehicleHudHelper : Behaviour
{
    public VehicleHud? vehicleHud;
    public CarController? vehicleController;
    public Player.Vehicle? selectedTruck;

    protected override void Start()
    {
        vehicleHud = GetComponent<VehicleHud>();
        vehicleController = GetComponentInParent<CarController>(true);
        selectedTruck = GameManager.ins?.selectedVehicle;
    }

    protected override void Update()
    {
        var c = vehicleController;
        if (c == null || !c || vehicleHud == null) return;
        vehicleHud.SetSpeed(c.Speed);
        vehicleHud.AnalogRpmPivot?.SetValueSmooth(c.EngineRPM);
        if (selectedTruck != null) vehicleHud.SetFuel(selectedTruck.fuel);
    }
}

/// <summary>A needle: its angle follows a value between two limits, at once or smoothly.</summary>
public class AnalogPivot : Behaviour
{
    /// <summary>The value that gives full deflection.</summary>
    public float maxValue = 1f;
    /// <summary>Angle at zero and at full value.</summary>
    public Vector2 minMax;
    public float lerpSpeed = 10f;
    public float curValue;
    public float smoothValue;
    public Vector3 rotateAxis = new(0, 0, 1);

    void Target(float value) => curValue = Mathx.Lerp(minMax.X, minMax.Y, maxValue == 0f ? 0f : value / maxValue);

    public void SetValue(float value)
    {
        Target(value);
        Transform.LocalEulerAngles = rotateAxis * curValue;
    }

    /// <summary>Eases the needle toward the value; meant to be called every frame.</summary>
    public void SetValueSmooth(float value)
    {
        Target(value);
        smoothValue = Mathx.Lerp(smoothValue, curValue, Time.DeltaTime * lerpSpeed);
        Transform.LocalEulerAngles = rotateAxis * smoothValue;
    }
}

/// <summary>Cruise control: holds the throttle while the bus is slower than the set speed.</summary>
public class UICruiseControl : Behaviour
{
    public GameObject? panel;
    public Tween? panelAnimation;
    public GameObject? imgOn, btnOn;
    public Text? txtSpeed;
    public int startSpeed = 60;
    public bool isOn;
    public float currentSpeed;

    public const int MaxSetSpeed = 100;
    const float SpeedTolerance = 0.001f;

    CarController? car;

    protected override void Start()
    {
        currentSpeed = startSpeed;
        ShowSpeed();
        car = GameManager.ins?.carController;
        if (car != null && !car.StartEngineOnCreate) GameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (car == null || !car) { car = GameManager.ins?.carController; if (car == null) return; }
        // the speed is measured in m/s: a hair over the set speed from rounding still counts as at it
        car.PermanentGas = isOn && car.Speed <= currentSpeed + SpeedTolerance;
    }

    public void OnClickOnOff()
    {
        if (panel == null) return;
        bool show = !panel.ActiveSelf;
        panel.SetActive(show);
        if (show) panelAnimation?.Restart();
    }

    public void OnClickCruiseOnOff()
    {
        isOn = !isOn;
        if (isOn) { btnOn?.SetActive(true); imgOn?.SetActive(true); }
        else CruiseOff();
    }

    public void CruiseOff()
    {
        isOn = false;
        currentSpeed = startSpeed;
        ShowSpeed();
        btnOn?.SetActive(false);
        imgOn?.SetActive(false);
    }

    public void BtnAddSpeed(int value)
    {
        float next = currentSpeed + value;
        if (next > MaxSetSpeed || next < 0) return;
        currentSpeed = next;
        ShowSpeed();
    }

    void ShowSpeed()
    {
        if (txtSpeed != null) txtSpeed.Value = ((int)currentSpeed).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Mirrors the engine's running state on the start/stop button and the dashboard's park lamp.</summary>
public class UIEngineStartStop : Behaviour
{
    public GameObject? activeImage;
    public EngineEvent onStart = new();
    public EngineEvent onStop = new();

    /// <summary>Seconds after a press before the engine's state is read.</summary>
    public const float CheckDelay = 0.6f;

    readonly WaitForSeconds wait = new(CheckDelay);

    protected override void Start()
    {
        var car = GameManager.ins?.carController;
        if (car != null && car.StartEngineOnCreate) activeImage?.SetActive(true);
    }

    public void OnClicked()
    {
        var car = GameManager.ins?.carController;
        if (car == null) return;
        car.CanControl = true;
        StartCoroutine(Check(car));
    }

    IEnumerator Check(CarController car)
    {
        yield return wait;
        if (car && car.EngineRunning) StartEngine(); else KillEngine();
    }

    public void StartEngine()
    {
        activeImage?.SetActive(true);
        VehicleHud.ins?.SetParkIcon(false);
        onStart.Invoke();
    }

    public void KillEngine()
    {
        activeImage?.SetActive(false);
        VehicleHud.ins?.SetParkIcon(true);
        onStop.Invoke();
    }
}
