using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// The drive HUD's lower control strip: speed and gear, lights, indicators and wipers, the
/// climate, multimedia and catering services, the doors and the luggage hold with the stop
/// procedures they drive (boarding, rest stop, alighting), and the periodic passenger remarks.
/// </summary>
public class UIBottomPanel : Behaviour
{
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
    [NonSerialized] public Routine? passengerWaitingRoutine, ticketControlRoutine, comfortControlRoutine;

    public void OnClickLights() { }
    public void OnClickDoors() { }
    public void OnClickService() { }
    public void OnClickIndicator() { }
    public void OnClickWipers() { }
    public void Clima() { }
    public void Multimedia() { }
    public void StartCatering() { }
    public void ToggleVehicleDoor(int index) { }
    public void ToggleVehicleBaggage() { }
    public void PassengerWaiting() { }
}
