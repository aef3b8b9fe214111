using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// A developer scene for the drive's screens without the drive: a bus on a stretch of road under
/// the trip HUD, with keys that open each screen. OVERLAND_TRIPTEST opens one at start: "hud",
/// "pause", "fuel", "food", "message", "success", "stars", "gameover" or "nofuel";
/// OVERLAND_TRIPTEST_WORLD=road puts the HUD over the drive scene's road world instead.
/// </summary>
public static class TripTestScene
{
    public const string Name = "TripTest";

    public static void Build(Scene scene)
    {
        UIGame hud;
        // the drive scene builds its HUD itself
        if (Environment.GetEnvironmentVariable("OVERLAND_TRIPTEST_WORLD") == "road") { GameScene.Build(scene); hud = UIGame.ins!; }
        else { Shell(); hud = UIGameBuilder.Build(); }
        hud.GameObject.AddComponent<TripTestDirector>(d => d.open = Environment.GetEnvironmentVariable("OVERLAND_TRIPTEST") ?? "");
    }

    static void Shell()
    {
        SceneKit.AddBootstrap();
        SceneKit.AddSun(38f, 25f);
        SceneKit.AddCamera(new Vector3(1.2f, 4.6f, -14f), new Vector3(0, 2.4f, 14f), 60f);
        SceneKit.AddGround(1200, SceneKit.Grass);
        ShellScenery.AddRoad();
        var mb = new MeshBuilder();
        ShellScenery.AddBus(mb, new Vector3(0, 0, 0), UiTheme.Red);
        SceneKit.AddMesh("Bus", mb.Build("Bus"));
        new GameObject("SceneShell").AddComponent<SceneShell>();
    }
}

/// <summary>
/// Opens the trip screens by key: 1 info line, 2 remark, 3 short info, 4 price, 5 damage, 6 fuel
/// panel, 7 food panel, 8 message, 9 success, 0 game over; Esc pauses as in the drive.
/// </summary>
public class TripTestDirector : Behaviour
{
    public string open = "";
    UIGame? hud;
    int remark;

    protected override void Start()
    {
        hud = GetComponent<UIGame>();
        if (hud == null) return;
        // a voyage to show: the mission holder's, filled in as if the menu had planned it
        var mission = MissionManager.ins?.mission;
        if (mission != null)
        {
            var v = mission.voyage;
            v.name = "Beijing - Tianjin";
            var (from, to) = DefaultVoyage.Cities("Beijing", "Tianjin");
            if (from != null && to != null) { v.cityIdFrom = from.id; v.cityIdTo = to.id; }
            v.passengerCount = 34; v.ticketPrice = 85; v.fuelPrice = 620; v.driverSalary = 400; v.cateringPrice = 150;
            v.comfort = 3; v.catering = 2; v.rest = 1; v.accident = 1; v.trafficPenalty = 1; v.trafficPenaltyPrice = 10;
        }
        hud.PassengerList();
        if (hud.txtRemainingTime != null) hud.txtRemainingTime.Value = "14:32";
        hud.ShowTimer();
        // a tank part empty (in the drive scene the bus's own record, not saved unless fuel is bought)
        var vehicle = GameManager.ins?.selectedVehicle;
        if (vehicle != null) { vehicle.fuel = 0.38f; hud.FuelControl(); }
        else hud.fuelBar?.SetValue(0.62f, false);
        hud.AddHapiness(-1.5f, "");
        hud.hungry = 71f;
        hud.AddHungry(0f);
        this.RunAfter(() => Open(open), 0.3f);
    }

    void Open(string what)
    {
        if (hud == null) return;
        switch (what)
        {
            case "hud":
                hud.ShowInfo(Localization.Get("DoorInfo2"));
                hud.ShowPassenger(PassengerSpeech.comfortGood[0]);
                hud.ShowInfoShort(PassengerSpeech.happyPassenger, true);
                hud.ShowPrice(10);
                hud.warningObj?.SetActive(true);
                hud.txtWarning?.SetText(1);
                break;
            case "list": hud.UIPassengerList?.SetActive(true); break;
            case "pause": hud.PauseToggle(); break;
            case "fuel": hud.BuyPanel(TriggerStation.Station.fuel, true); break;
            case "food": hud.BuyPanel(TriggerStation.Station.restaurant, true); break;
            case "message": hud.ShowMessage(Localization.Get("NotEnoughCashForThis"), Localization.Get("NotEnoughCash")); break;
            case "success": ShowSuccess(false); break;
            case "stars": ShowSuccess(true); break;
            case "gameover": hud.gameover?.Show(); break;
            case "nofuel": hud.gameover?.Show(UIGameOver.ReasonFuel); break;
        }
    }

    void ShowSuccess(bool secondPage)
    {
        var v = MissionManager.ins?.mission?.voyage ?? new Player.Voyage();
        hud!.success?.Show(v, 2 * 3600 + 14 * 60 + 37);
        if (secondPage) hud.success?.BtnClose1();
    }

    protected override void Update()
    {
        if (hud == null) return;
        if (Input.GetKeyDown(Key.Alpha1)) hud.ShowInfo(Localization.Get("InfoRest"));
        if (Input.GetKeyDown(Key.Alpha2)) hud.ShowPassenger(PassengerSpeech.crashed[remark++ % PassengerSpeech.crashed.Length]);
        if (Input.GetKeyDown(Key.Alpha3)) hud.AddHapiness(-Player.HapinessValue, PassengerSpeech.crashedInfo);
        if (Input.GetKeyDown(Key.Alpha4)) hud.ShowPrice(50);
        if (Input.GetKeyDown(Key.Alpha5)) hud.ShowDamageBar();
        if (Input.GetKeyDown(Key.Alpha6)) Open("fuel");
        if (Input.GetKeyDown(Key.Alpha7)) Open("food");
        if (Input.GetKeyDown(Key.Alpha8)) Open("message");
        if (Input.GetKeyDown(Key.Alpha9)) Open("success");
        if (Input.GetKeyDown(Key.Alpha0)) Open("gameover");
        if (Input.GetKeyDown(Key.P)) Open("list");
    }
}
