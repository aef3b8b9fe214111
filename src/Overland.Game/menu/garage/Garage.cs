using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The garage (the shops and the gallery come later): it owns the one bus on display at
/// <see cref="garagePoint"/>, the orbit camera's target in the menu, and shows the player's
/// selected bus there when it is created.
/// </summary>
public class Garage : Singleton<Garage>
{
    /// <summary>Where the player's bus stands; the orbit camera's target.</summary>
    public Transform? garagePoint;
    public OrbitCamera? cameraOrbit;
    public GameObject? orbitTouchArea;
    [NonSerialized] public GameObject? spawnedCarObject;
    [NonSerialized] public AssetVehicle? spawnedVehicleAsset;
    [NonSerialized] public Player.Vehicle? selectedVehicleForPlayer;

    public override void InitInstance()
    {
        base.InitInstance();
        var ui = UIManager.ins;
        cameraOrbit = ui?.cameraOrbit;
        orbitTouchArea = ui?.orbitTouchArea;
        selectedVehicleForPlayer = Player.GetSelectedVehicle();
        if (selectedVehicleForPlayer != null) CarSpawnForGarage(selectedVehicleForPlayer.assetId);
    }

    /// <summary>The garage screen is shown: the camera stops turning and looks at the bus from the side.</summary>
    public void Enable()
    {
        orbitTouchArea?.SetActive(false);
        if (cameraOrbit != null) cameraOrbit.AutoRotate = false;
        UIManager.ins?.SetCamera(90f, 0f);
    }

    /// <summary>The garage screen is hidden: the start pose again, around the player's bus.</summary>
    public void Disable()
    {
        orbitTouchArea?.SetActive(true);
        UIManager.ins?.SetCameraStart();
        if (cameraOrbit != null && garagePoint != null) cameraOrbit.Target = garagePoint;
    }

    /// <summary>Shows a bus of the catalogue at the garage point, standing with its lights on (the one before goes).</summary>
    public void CarSpawnForGarage(int assetId)
    {
        var asset = RM.GetVehicle(assetId);
        var template = asset != null ? RM.GetVehicleTemplate(asset) : null;
        if (template == null || garagePoint == null) return;
        if (spawnedCarObject != null) Destroy(spawnedCarObject);
        spawnedVehicleAsset = asset;
        spawnedCarObject = InstantiateVehicle(template, garagePoint.Position, garagePoint.Rotation);
    }

    /// <summary>A display bus: no player control, headlights on, without its camera settings, mirrors, cockpit, sensors and seat trigger.</summary>
    GameObject InstantiateVehicle(GameObject template, Vector3 position, Quaternion rotation)
    {
        var car = Instantiate(template, position, rotation);
        car.Name = "DisplayBus";
        // on display, not the bus being driven: nothing that waits for the player's bus reacts to it
        car.Tag = "Untagged";
        var controller = car.GetComponent<CarController>();
        if (controller != null)
        {
            controller.CanControl = false;
            controller.HandbrakeInput = 1f;
        }
        var body = car.GetComponent<VehicleBody>();
        body?.SetFrontLight(true);
        var config = car.GetComponent<CarCameraConfig>();
        if (config != null && cameraOrbit != null)
        {
            cameraOrbit.MinDistance = Math.Min(cameraOrbit.MinDistance, config.OrbitDistance);
            Destroy(config);
        }
        var sensor = car.GetComponent<SensorPark>();
        if (sensor != null) Destroy(sensor);
        if (body?.mirrors != null) Destroy(body.mirrors);
        if (body?.cockpit != null) Destroy(body.cockpit);
        // nobody boards a bus on display
        var seats = car.GetComponentInChildren<PassengerSeats>(true);
        if (seats != null) foreach (var c in seats.GetComponents<Collider>()) Destroy(c);
        return car;
    }

    /// <summary>Opens or closes the displayed bus's passenger door (without a sound).</summary>
    public void ToggleVehicleDoor() => spawnedCarObject?.GetComponent<DoorAnimation>()?.ToggleDoor(0, false);
}
