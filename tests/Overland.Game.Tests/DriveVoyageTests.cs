using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>Whole voyages in the drive scene: boarding, the route, arrival, alighting, settlement and the result.</summary>
public class DriveVoyageTests
{
    [Fact]
    public void A_voyage_driven_by_the_keys_boards_travels_arrives_alights_and_pays_its_income_stars_and_bonus()
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        var voyage = d.Voyage;
        var start = gm.mapPointStart!.passengerManager!;
        Assert.Equal(voyage.passengerCount, start.passengers.Count);
        Assert.False(d.Car.CanControl);
        int money = Player.Instance.Money, voyages = Player.Instance.VoyageCount;

        // boarding: into the start box, hold and door by their keys, the passengers walk in
        d.DriveInto(d.StartBox);
        Assert.True(gm.InStartArea);
        Assert.Equal(PassengerSpeech.baggageOpen, d.Hud.txtInfo!.Value);
        Assert.False(d.Car.EngineRunning);
        Assert.True(gm.orbitCamera!.Enabled);
        d.OpenHoldAndDoor();
        Assert.True(d.RunUntil(() => start.passengers.Exists(p => p.animationState == Passenger.Animation.Walking), 3f));
        Assert.True(d.RunUntil(() => gm.PassengersSat, 90f));
        var seats = d.Body.passengerSeats!;
        Assert.Equal(voyage.passengerCount, seats.passengers.Count);
        Assert.All(seats.passengers, p => Assert.Equal(Passenger.Animation.Sitting, p.animationState));
        Assert.False(gm.InStartArea);
        Assert.NotNull(gm.timer);
        Assert.False(gm.orbitCamera.Enabled);
        Assert.True(d.Car.CanControl);

        // on the road: doors shut, engine on, along the route's points to the destination
        d.CloseDoorAndHold();
        d.StartEngine();
        d.TravelTo(d.Fly.Length - 70f);
        Assert.Equal(0, voyage.passengerPenalty);
        d.DriveInto(d.EndBox);
        Assert.True(gm.InEndArea);
        Assert.False(gm.PassengersSat);
        Assert.False(gm.timer!.GetStatus());

        // alighting settles the voyage 5 s after the door opened
        d.OpenHoldAndDoor();
        Assert.True(d.RunUntil(() => gm.voyageSettled, 8f));
        var end = gm.mapPointEnd!.passengerManager!;
        Assert.Equal(voyage.passengerCount, end.passengers.Count);
        Assert.Empty(seats.passengers);
        Assert.True(UIScreens.IsShown(UIGame.ScreenSuccess, UIGame.Category));
        Assert.False(Player.GetVoyage(voyage.id)!.isActive);
        Assert.Equal(voyages + 1, Player.Instance.VoyageCount);
        int total = voyage.GetTotalIncome();
        Assert.True(total > 0);
        Assert.Equal(money + total, Player.Instance.Money);

        // the second page: the stars of the voyage's happiness and their bonus
        var success = d.Hud.success!;
        success.BtnClose1();
        d.RunFor(1.2f);
        int level = (int)MathF.Round(voyage.GetHapiness(), MidpointRounding.ToEven);
        Assert.Equal(level, success.fxController!.currentLevel);
        Assert.Equal(UIGameSuccess.Bonus(level, total), success.bonusMoney);
        Assert.Equal(money + total + success.bonusMoney, Player.Instance.Money);

        // and back to the menu through the loading screen
        success.BtnClose2();
        Assert.True(d.RunUntil(() => d.G.ActiveScene == GameScenes.Menu, 20f));
        Assert.Empty(d.Problems);
    }

    [Fact]
    public void A_steady_frame_on_the_road_with_the_passengers_aboard_allocates_nothing()
    {
        using var d = new DriveKit();
        d.Board();
        d.CloseDoorAndHold();
        d.StartEngine();
        d.TravelTo(d.Fly.Length * 0.3f);
        // the scripted bus holds 60 km/h whatever is ahead: a car it runs into is an incident, not a
        // steady frame (the traffic's own steady frames are measured in the traffic's tests)
        d.StopTraffic();
        d.Car.AfterMove = (c, _) => c.SetSpeed(60f);
        // a change of weather is an event (the cockpit's rain starts for the first time), not a steady frame
        if (WeatherManager.ins != null) WeatherManager.ins.randomChange = false;
        foreach (var f in EngineObject.FindObjectsOfType<FpsCounter>(true)) f.Enabled = false;
        d.Steps(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.Steps(2400);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_steady_window_frame_on_the_road_allocates_nothing_and_uploads_only_what_moves()
    {
        using var d = new DriveKit();
        d.Board();
        d.CloseDoorAndHold();
        d.StartEngine();
        d.TravelTo(d.Fly.Length * 0.3f);
        // held on the highway with the engine running, the wipers and an indicator going: the HUD,
        // the GPS lines, the seated passengers and the dashboard all live, no new road coming in
        d.Car.AfterMove = (c, _) => c.SetSpeed(0f);
        // a car running into the held bus and a change of weather are events, not steady frames
        d.StopTraffic();
        if (WeatherManager.ins != null) WeatherManager.ins.randomChange = false;
        d.Body.WiperStart();
        d.Car.SetIndicator(Overland.Engine.Vehicles.IndicatorState.Left);
        foreach (var f in EngineObject.FindObjectsOfType<FpsCounter>(true)) f.Enabled = false;
        var recorder = new DrawRecorder();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                d.G.Host.Step();
                recorder.Frame(d.G.Engine);
            }
        }
        Frames(300);
        int uploads = recorder.Uploads, meshes = recorder.Meshes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(1200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(recorder.OverlayCommands > 0);
        // what the backend holds is uploaded again only when it moves (the exhaust's particles),
        // not every mesh every frame
        float drawn = (recorder.Meshes - meshes) / 1200f, uploaded = (recorder.Uploads - uploads) / 1200f;
        Assert.True(drawn > 20f && uploaded <= 2f, uploaded + " uploads a frame of " + drawn + " meshes");
    }

    [Fact]
    public void A_voyage_planned_on_the_menu_is_handed_to_the_drive_and_one_left_from_the_pause_screen_is_gone_at_the_menu()
    {
        using var g = VoyageTestKit.Menu();
        VoyageTestKit.Own(DefaultVoyage.Start, DefaultVoyage.End);
        int voyages = Player.Instance.Voyages.Count;
        g.Click("BtnJobs");
        g.RunFor(0.5f);
        Assert.True(MenuTestKit.Shown(MenuScreens.Works));
        VoyageTestKit.Plan(DefaultVoyage.Start, DefaultVoyage.End);
        var works = Jobs.ins!;
        works.BtnCreateVoyage();
        works.OnClickPlay();
        works.Btn_StartTimeNow();
        Assert.True(g.RunUntil(() => works.startObj!.ActiveInHierarchy, 10f));
        g.Click("BtnStartVoyage");
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Game && GameManager.ins != null, 20f));
        g.Steps(5);
        var mission = MissionManager.ins!.mission;
        Assert.Equal((DefaultVoyage.Start, DefaultVoyage.End), (mission.cityStart!.assetName, mission.cityEnd!.assetName));
        Assert.Equal(voyages + 1, Player.Instance.Voyages.Count);
        Assert.Same(Player.Instance.Voyages[^1], GameManager.ins!.selectedVoyage);
        Assert.True(mission.voyage.isActive);
        Assert.Equal(Number.ToInt(mission.voyage.duration * 0.1f), mission.deliveryTime);
        // leaving from the pause screen returns to the menu, where the unfinished drive is dropped
        UIGame.ins!.ResumeLoadScene(GameScenes.Menu);
        Assert.True(g.RunUntil(() => g.ActiveScene == GameScenes.Menu, 20f));
        g.Steps(2);
        Assert.Equal(voyages, Player.Instance.Voyages.Count);
        Assert.Null(Player.GetVoyage(mission.voyage.id));
    }

    [Fact]
    public void The_scene_started_on_its_own_drives_a_default_voyage_stored_in_the_profile()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Game);
        g.Steps(2);
        var gm = GameManager.ins!;
        Assert.Equal(DefaultVoyage.Start, gm.cityStart!.assetName);
        Assert.Equal(DefaultVoyage.End, gm.cityEnd!.assetName);
        Assert.Same(Player.GetVoyage(gm.selectedVoyage!.id), gm.selectedVoyage);
        Assert.True(Vector3.Distance(gm.mapPointStart!.startPoint!.Transform.Position, gm.carObject!.Transform.Position) < 0.01f);
        Assert.NotNull(gm.startArea);
        Assert.NotNull(gm.endArea);
        Assert.Equal(gm.assetVehicle!.areaSize, gm.startArea!.Transform.GetChild(0).LocalScale.Z);
        Assert.Equal(1, Prefs.GetInt("InGame", 0));
    }

    [Fact]
    public void The_voyage_settles_once_and_never_before_navigation_started()
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        var logs = new List<string>();
        void OnLog(string t, string s, LogLevel l) => logs.Add(t);
        Log.MessageReceived += OnLog;
        try
        {
            int money = Player.Instance.Money;
            gm.GameSuccess();
            Assert.Contains("Yuk alinmadi!!!", logs);
            Assert.False(gm.voyageSettled);
            Assert.True(d.Voyage.isActive);
            Assert.Equal(money, Player.Instance.Money);

            gm.StartGps();
            var timer = gm.timer;
            gm.StartGps();
            Assert.Same(timer, gm.timer);
            Assert.Single(gm.GetComponents<Utility.Timer>());
            d.RunFor(2f);
            gm.GameSuccess();
            int paid = Player.Instance.Money - money;
            Assert.Equal(d.Voyage.GetTotalIncome(), paid);
            int count = Player.Instance.VoyageCount;
            // the console, the auto-park and a late alighting call change nothing more
            gm.GameSuccess();
            gm.AutoPark();
            Assert.Equal(money + paid, Player.Instance.Money);
            Assert.Equal(count, Player.Instance.VoyageCount);
        }
        finally { Log.MessageReceived -= OnLog; }
    }

    /// <summary>Settlement figures: passengers, ticket, fuel, salary, catering, fines → income, costs, total paid.</summary>
    [Theory]
    [InlineData(16, 30, 120, 0, 30, 0, 480, 150, 330)]
    [InlineData(40, 25, 300, 100, 0, 20, 1000, 400, 580)]
    [InlineData(10, 10, 90, 0, 30, 0, 100, 120, 0)]     // a loss pays nothing
    [InlineData(20, 50, 0, 0, 0, 1200, 1000, 0, 0)]     // fines beyond the income
    public void Settlement_pays_the_total_income(int passengers, int ticket, int fuel, int salary, int catering, int fines, int income, int costs, int total)
    {
        using var d = new DriveKit(plan: m =>
        {
            var v = m.voyage;
            v.passengerCount = passengers; v.ticketPrice = ticket; v.fuelPrice = fuel; v.driverSalary = salary; v.cateringPrice = catering;
        });
        var gm = d.Gm;
        gm.StartGps();
        d.Voyage.trafficPenaltyPrice = fines;
        int money = Player.Instance.Money;
        gm.GameSuccess();
        Assert.Equal((income, costs, total), (d.Voyage.GetIncome(), d.Voyage.GetOutgoing(), d.Voyage.GetTotalIncome()));
        Assert.Equal(money + total, Player.Instance.Money);
    }

    /// <summary>Driver levels: rows (level at voyages), the level before, the voyages before → the level after.</summary>
    [Theory]
    [InlineData("2@1,3@1,4@5", 1, 0, 3)]      // two rows qualify: the last one in table order
    [InlineData("2@1,3@1,4@5", 3, 0, 3)]      // nothing higher qualifies
    [InlineData("2@1,3@1,4@5", 4, 0, 4)]      // never down
    [InlineData("4@1,2@1", 1, 0, 2)]          // table order, not the highest
    [InlineData("2@3", 1, 1, 1)]              // the second voyage is not yet the third
    [InlineData("2@3", 1, 2, 2)]
    public void The_driver_level_rises_to_the_last_qualifying_row(string rows, int before, int voyagesBefore, int after)
    {
        using var d = new DriveKit();
        var gm = d.Gm;
        gm.settings = new GameSettings();
        gm.settings.driverLevels = Array.ConvertAll(rows.Split(','), r =>
        {
            var parts = r.Split('@');
            return new GameSettings.Level { level = int.Parse(parts[0]), minValue = int.Parse(parts[1]) };
        });
        Player.SetDriverLevel(before);
        var p = Player.Instance;
        p.VoyageCount = voyagesBefore;
        Player.SavePlayer(p);
        gm.StartGps();
        gm.GameSuccess();
        Assert.Equal(after, Player.Instance.DriverLevel);
    }
}
