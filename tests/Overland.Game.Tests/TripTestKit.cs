using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland.Tests;

/// <summary>
/// A headless drive scene for the trip screens: the managers, a camera, a bus controller standing
/// or rolling at a set speed, the drive controller in its developer mode (it takes the bus that is
/// there) and the trip HUD with all its screens.
/// </summary>
public sealed class TripRig : IDisposable
{
    public const string SceneName = "TripRig";
    public GameHost G { get; }
    public UIGame Hud => UIGame.ins!;
    public GameManager Gm => GameManager.ins!;
    public CarController Car { get; private set; } = null!;
    public GameSettings Settings { get; }

    static GameSettings? pending;

    public TripRig(GameSettings? settings = null, int money = 100_000)
    {
        G = new GameHost();
        Settings = settings ?? GameSettings.Load()!;
        pending = Settings;
        G.Engine.Scenes.Register(SceneName, 60, Build);
        G.Load(SceneName);
        Car = EngineObject.FindObjectOfType<CarController>()!;
        var gm = Gm;
        // the drive controller found the bus itself; these hold for the stand-alone HUD too
        gm.carController ??= Car;
        gm.carObject ??= Car.GameObject;
        gm.settings = Settings;
        gm.selectedVehicle ??= Player.GetSelectedVehicle();
        gm.assetVehicle ??= RM.GetVehicle(gm.selectedVehicle!.assetId);
        gm.selectedVoyage ??= MissionManager.ins!.mission.voyage;
        Player.AddMoney(money - Player.Instance.Money);
        G.Steps(2);
    }

    static void Build(Scene scene)
    {
        SceneKit.AddBootstrap();
        SceneKit.AddCamera(new Vector3(0, 3, -12), new Vector3(0, 1, 0));
        var bus = new GameObject("Bus") { Tag = "Player" };
        var car = bus.AddComponent<CarController>(c => { c.StartEngineOnCreate = true; c.Enabled = false; });
        bus.AddComponent<RollAt>();
        new GameObject("GameManager").AddComponent<GameManager>(g =>
        {
            // the developer mode that drives the bus already in the scene
            g.testMode = new TestMode { disableOnDevice = false, spawnPlayer = false, safeMode = false };
            g.settings = pending;
            g.carController = car;
            g.carObject = bus;
        });
        UIGameBuilder.Build();
    }

    /// <summary>The bus's controller speed (km/h) from now on.</summary>
    public void Drive(float kmh) => Car.GetComponent<RollAt>()!.kmh = kmh;

    public float Fuel { get => Gm.selectedVehicle!.fuel; set => Gm.selectedVehicle!.fuel = value; }

    public static bool Shown(string screen) => UIScreens.IsShown(screen, UIGame.Category);

    public void Steps(int n) => G.Steps(n);
    public void RunFor(float seconds) => G.RunFor(seconds);

    public void Dispose()
    {
        Time.TimeScale = 1f;
        G.Dispose();
    }
}

/// <summary>Holds a controller at a speed (its own physics is off in the rig), before the HUD reads it.</summary>
public class RollAt : Behaviour
{
    public float kmh;

    protected override void Update()
    {
        var c = GetComponent<CarController>();
        c?.SetSpeed(kmh);
    }
}
