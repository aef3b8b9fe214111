namespace Overland.Engine.Vehicles;

public enum CarDashboardButtonType { EngineStartStop, LowBeam, HighBeam, IndicatorLeft, IndicatorRight, Hazard, Handbrake }

/// <summary>
/// A dashboard switch of a car: pressing it acts on the car (engine start and stop, lights,
/// indicators, handbrake) and its lit look follows the car's state. The state is read again
/// every late frame and whenever <see cref="Refresh"/> is called, so a change made elsewhere
/// (a key, code) shows at once on the button too.
/// </summary>
public sealed class CarDashboardButton : Behaviour
{
    public CarController? Car;
    public CarDashboardButtonType Type;
    /// <summary>Shown while the switch is on (optional).</summary>
    public GameObject? ActiveLook;
    /// <summary>Raised with the new state when it changes.</summary>
    public EngineEvent<bool> OnStateChanged = new();

    bool state, known;

    public bool State => state;

    /// <summary>The button was pressed: act on the car.</summary>
    public void Press()
    {
        var car = Car;
        if (car == null || !car) return;
        switch (Type)
        {
            case CarDashboardButtonType.EngineStartStop: car.ToggleEngine(); break;
            case CarDashboardButtonType.LowBeam: car.SetLowBeam(!car.LowBeamOn); break;
            case CarDashboardButtonType.HighBeam: car.SetHighBeam(!car.HighBeamOn); break;
            case CarDashboardButtonType.IndicatorLeft: car.ToggleIndicator(IndicatorState.Left); break;
            case CarDashboardButtonType.IndicatorRight: car.ToggleIndicator(IndicatorState.Right); break;
            case CarDashboardButtonType.Hazard: car.ToggleIndicator(IndicatorState.All); break;
            case CarDashboardButtonType.Handbrake: car.HandbrakeLocked = !car.HandbrakeLocked; break;
        }
        Refresh();
    }

    /// <summary>Reads the car's state again and updates the look.</summary>
    public void Refresh()
    {
        var car = Car;
        bool now = car != null && car && Read(car);
        if (known && now == state) return;
        known = true;
        state = now;
        if (ActiveLook != null) ActiveLook.SetActive(now);
        OnStateChanged.Invoke(now);
    }

    bool Read(CarController car) => Type switch
    {
        CarDashboardButtonType.EngineStartStop => car.EngineRunning,
        CarDashboardButtonType.LowBeam => car.LowBeamOn,
        CarDashboardButtonType.HighBeam => car.HighBeamOn,
        CarDashboardButtonType.IndicatorLeft => car.Indicator == IndicatorState.Left,
        CarDashboardButtonType.IndicatorRight => car.Indicator == IndicatorState.Right,
        CarDashboardButtonType.Hazard => car.Indicator == IndicatorState.All,
        CarDashboardButtonType.Handbrake => car.HandbrakeLocked,
        _ => false,
    };

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    protected internal override void OnPointerUpAsButton() => Press();
}
