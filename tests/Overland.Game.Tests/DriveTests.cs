/*
 * Drives a bus with simulated keys and checks its movement, freezing, damage, cameras, settings,
 * lights and memory use. Most tests go through BusDrive, which sets up the bus, its camera and the
 * GameManager; options a player has stored are written in its beforeLoad step, because they are
 * read while the scene starts. Keys stay down until they are released, so a test holds one, runs
 * for some time and then reads the result. The last class repeats the start in the full game
 * scene.
 */
using Overland.Engine.Vehicles;

namespace Overland.Tests;

public class DriveTests
{
    [Fact]
    public void The_selected_bus_starts_at_the_start_pose_and_drives_on_the_keys()
    {
        using var d = new BusDrive("Stratos13");
        Assert.Equal("Stratos13", d.Gm.assetVehicle!.resourceName);
        Assert.Equal(BusTestScene.StartPosition, d.Car.Transform.Position);
        Assert.Same(d.Car, d.Cam.Target);
        Assert.True(d.Car.CanControl);
        // The key counts as held through the whole run, until SetKey is called with false.
        d.G.Host.Input.SetKey(Key.W, true);
        d.RunFor(6f);
        Assert.InRange(d.Car.Speed, 15f, 45f);
        d.G.Host.Input.SetKey(Key.W, false);
        d.G.Host.Input.SetKey(Key.D, true);
        var yaw = d.Car.Transform.EulerAngles.Y;
        d.RunFor(1.5f);
        // DeltaAngle gives the shortest signed turn, so a yaw that passes 360 still reads as a
        // small positive angle to the right.
        Assert.True(Mathx.DeltaAngle(yaw, d.Car.Transform.EulerAngles.Y) > 3f);
        d.G.Host.Input.SetKey(Key.D, false);
        d.G.Host.Input.SetKey(Key.Space, true);
        d.RunFor(6f);
        Assert.Equal(0f, d.Car.Speed);
    }

    [Fact]
    public void Freezing_and_releasing_the_bus_and_the_developer_speed_mode()
    {
        using var d = new BusDrive();
        var gm = d.Gm;
        gm.DisableCar();
        Assert.False(d.Car.CanControl);
        Assert.Equal((1f, 1f, false), (d.Car.BrakeInput, d.Car.HandbrakeInput, d.Car.PermanentGas));
        // W stays down from here on. The frozen bus must ignore it, and after EnableCar the same
        // held key must move the bus without a new press.
        d.G.Host.Input.SetKey(Key.W, true);
        d.RunFor(2f);
        Assert.Equal(0f, d.Car.Speed);
        gm.EnableCar();
        Assert.True(d.Car.CanControl);
        Assert.Equal((0f, 0f), (d.Car.BrakeInput, d.Car.HandbrakeInput));
        d.RunFor(2f);
        Assert.True(d.Car.Speed > 3f);

        float torque = d.Car.MaxEngineTorque, top = d.Car.MaxSpeed;
        // SpeedMode is a switch that returns its new state: the first call puts the developer
        // figures in, the second brings the bus's own back. They are noted above, before the first
        // call.
        Assert.True(gm.SpeedMode(d.Car));
        Assert.Equal((GameManager.SpeedModeTorque, GameManager.SpeedModeMaxSpeed), (d.Car.MaxEngineTorque, d.Car.MaxSpeed));
        Assert.False(gm.SpeedMode(d.Car));
        Assert.Equal((torque, top), (d.Car.MaxEngineTorque, d.Car.MaxSpeed));
    }

    [Fact]
    public void Crashing_into_the_wall_costs_damage_once_per_impact_and_an_accident_only_with_passengers()
    {
        using var d = new BusDrive();
        var gm = d.Gm;
        var voyage = gm.selectedVoyage!;
        int accidents = voyage.accident;
        // the wall beside the start straight; drive the bus at it sideways
        d.Car.Teleport(new Vector3(3f, 0, 25f), Rot.Euler(0, 90f, 0));
        d.Car.CanControl = false;
        d.Car.SetSpeed(30f);
        // The throttle keeps pushing the bus against the wall for the rest of the three seconds,
        // so damage charged per step of contact, and not per impact, would show up here.
        d.Car.ThrottleInput = 0.5f;
        d.RunFor(3f);
        Assert.Equal(GameManager.CrashDamage, gm.damage, 4);
        Assert.Equal(accidents, voyage.accident);
        // The bus drives along +x, and its centre must stay below 9 - 0.6 - 1.2 = 7.2, which shows
        // that the wall held it.
        Assert.True(d.Car.Transform.Position.X < 9f - 0.6f - 1.2f, "stopped at the wall: " + d.Car.Transform.Position);
        // The same impact again, now with passengers: damage grows by one more share, and only
        // this time does the accident count rise.
        gm.PassengersSat = true;
        d.Car.Teleport(new Vector3(-9f, 0, 25f), Rot.Euler(0, 90f, 0));
        d.Car.SetSpeed(40f);
        d.RunFor(4f);
        Assert.Equal(2 * GameManager.CrashDamage, gm.damage, 4);
        Assert.Equal(accidents + 1, voyage.accident);
        // the twentieth crash wrecks the bus
        for (int i = 0; i < 18; i++) gm.OnCrash();
        // Two real impacts and 18 direct calls make twenty. The small tolerance absorbs the
        // rounding from adding the share up twenty times.
        Assert.True(gm.damage >= 1f - 1e-4f);
    }

    /// <summary>
    /// Choices 0 to 3 each have a view; 7 has none and falls back to Chase.
    /// </summary>
    [Theory]
    [InlineData(0, CarCameraMode.Chase)]
    [InlineData(1, CarCameraMode.FirstPerson)]
    [InlineData(2, CarCameraMode.Top)]
    [InlineData(3, CarCameraMode.Front)]
    [InlineData(7, CarCameraMode.Chase)]
    public void The_players_camera_choice_is_applied_a_moment_after_the_start(int choice, CarCameraMode mode)
    {
        using var d = new BusDrive(beforeLoad: () => Player.SetSelectedCamera(choice));
        d.RunFor(0.2f);
        Assert.Equal(mode, d.Cam.Mode);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    public void The_control_options_reach_the_buss_settings(int control, bool tilt, bool wheel)
    {
        using var d = new BusDrive(beforeLoad: () => Player.SetSelectedControl(control));
        var s = d.Car.Settings!;
        // The bus must hold the very settings object the GameManager keeps, not an equal copy, or
        // later changes to the options would not reach it.
        Assert.Same(d.Gm.vehicleSettingsAsset, s);
        Assert.Equal((tilt, wheel), (s.UseTiltSteering, s.UseSteeringWheel));
        Assert.Equal(d.Gm.settings!.useAutomaticGear, s.UseAutomaticGear);
    }

    [Fact]
    public void At_night_the_low_beam_comes_on_a_second_after_the_start()
    {
        using var d = new BusDrive(beforeLoad: () => { });
        // Night is set right after loading, before the first second is over, so the delayed check
        // at the start already finds it dark.
        DayNightEventManager.ins!.SetNight(true);
        d.RunFor(1.2f);
        Assert.True(d.Car.LowBeamOn);
        Assert.True(d.Body.frontLight!.ActiveSelf);
        d.Gm.DisableVehicleLights();
        d.Steps(2);
        Assert.False(d.Car.LowBeamOn);
        Assert.False(d.Body.frontLight.ActiveSelf);
        // The dashboard button has to follow the lights, or it would still show them as on.
        Assert.False(d.Gm.headlightBtn!.State);
    }

    [Fact]
    public void The_orbit_view_at_a_stop_circles_the_bus_and_gives_the_view_back()
    {
        using var d = new BusDrive();
        var gm = d.Gm;
        d.Car.Teleport(d.Car.Transform.Position, Rot.Euler(0, 200f, 0));
        // The orbit camera is switched on first, then OrbitCamArea sets its view from the bus's
        // heading: 200 - 145 gives a yaw of 55.
        gm.OrbitCamera(true);
        gm.OrbitCamArea();
        var orbit = gm.orbitCamera!;
        Assert.True(orbit.Enabled);
        Assert.Equal(200f - 145f, orbit.Yaw, 3);
        Assert.Equal(GameManager.StopViewPitch, orbit.Pitch);
        // The stop view is 2 closer than the bus's own orbit distance, and that figure is the
        // nearest allowed distance as well as the current one.
        float d0 = d.Car.GetComponent<CarCameraConfig>()!.OrbitDistance - 2f;
        Assert.Equal((d0, d0), (orbit.MinDistance, orbit.Distance));
        d.Steps(2);
        // The distance is measured from a point TargetHeight above the bus, which the camera
        // circles, and not from the bus's origin.
        Assert.Equal(d0, Vector3.Distance(d.Car.Transform.Position + Vec.Up * orbit.TargetHeight, orbit.Transform.Position), 1);
        gm.OrbitCamera(false);
        Assert.False(orbit.Enabled);
        Assert.Null(orbit.Target);
        d.Steps(30);
        Assert.True(d.Cam.Transform.Position.Y > 2f);
    }

    [Fact]
    public void A_linux_desktop_player_is_a_pc_build()
    {
        using var g = new GameHost();
        g.Load(GameScenes.Menu);
        var p = new GameObject("ProjectType").AddComponent<ProjectType>();
        Assert.True(App.IsDesktop);
        Assert.Equal(ProjectType.Build.PC, p.Type);
        Assert.True(ProjectType.IsPC);
    }

    [Fact]
    public void The_indicators_blink_the_lamps_and_the_dashboard_and_the_hazard_lights_both_sides()
    {
        using var d = new BusDrive();
        d.Cam.SetMode(CarCameraMode.FirstPerson);
        var body = d.Body;
        var hud = VehicleHud.ins!;
        d.Car.SetIndicator(IndicatorState.Left);
        // Over 96 frames the lamp should be lit for about half, 48 give or take 6. That allows for
        // a blink cut off at either end of the count.
        int litFrames = 0, frames = 0;
        for (int i = 0; i < 96; i++)
        {
            d.Steps(1);
            frames++;
            Assert.False(body.signalRight!.ActiveSelf);
            // The lamp and the dashboard icon are compared within the same frame, so they may not
            // drift apart by even one step.
            if (body.signalLeft!.ActiveSelf) { litFrames++; Assert.Equal(hud.activeColor, hud.iconSignals[0].Color); }
        }
        Assert.InRange(litFrames, frames / 2 - 6, frames / 2 + 6);
        d.Car.SetIndicator(IndicatorState.All);
        d.Steps(1);
        Assert.True(body.signalLeft!.ActiveSelf && body.signalRight!.ActiveSelf);
        Assert.Equal(hud.activeColor, hud.iconSignals[2].Color);
        d.Car.SetIndicator(IndicatorState.Off);
        d.Steps(1);
        Assert.False(body.signalLeft.ActiveSelf || body.signalRight.ActiveSelf);
    }

    [Fact]
    public void A_steady_drive_frame_with_the_cockpit_dashboard_and_the_panel_allocates_nothing()
    {
        using var d = new BusDrive();
        d.Cam.SetMode(CarCameraMode.FirstPerson);
        d.Car.SetIndicator(IndicatorState.Left);
        // A held steering key and a running indicator and wiper keep these parts at work, so that
        // the measured frames are not idle ones.
        d.G.Host.Input.SetKey(Key.A, true);
        d.Body.WiperStart();
        // a steady 50 km/h: the speed figures are made once each, then reused
        d.Car.AfterMove = (c, _) => c.SetSpeed(50f);
        // the frame-rate counter formats its figure twice a second even when hidden; it is not the bus's
        foreach (var f in EngineObject.FindObjectsOfType<Overland.Engine.UI.FpsCounter>()) f.Enabled = false;
        // Warm-up: whatever is made once and then reused, such as the speed figures, must exist
        // before counting starts.
        d.Steps(300);
        // This counter covers the current thread only, so allocations on other threads do not show
        // in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.Steps(3000);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Exactly zero over 3000 steps: a single small object in just one frame would fail the
        // test.
        Assert.Equal(0, after - before);
    }
}

/// <summary>
/// Checks the start in the full game scene, where the bus's place comes from the route's start
/// point and the engine key must be pressed before the bus will move.
/// </summary>
public class GameSceneBusTests
{
    [Fact]
    public void In_the_drive_scene_the_selected_bus_stands_at_the_routes_start_and_drives_off_on_the_keys()
    {
        using var g = new GameHost();
        // Must be set before the scene loads, and as a static value it stays set after this test.
        GameScene.FlyOnStart = false;
        g.Load(GameScenes.Game);
        g.Steps(3);
        var gm = GameManager.ins!;
        var pose = gm.mapPointStart!.startPoint!.Transform;
        var bus = gm.carObject!;
        Assert.Equal("Player", bus.Tag);
        Assert.NotNull(bus.GetComponent<VehicleBody>());
        Assert.True(Vector3.Distance(pose.Position, bus.Transform.Position) < 0.5f, "bus at " + bus.Transform.Position + " start " + pose.Position);
        Assert.Same(gm.carController, gm.carCamera!.Target);
        var start = bus.Transform.Position;
        // the bus waits, frozen, until the engine key releases it
        g.Host.Input.SetKey(Key.I, true);
        // One step with the key down lets the press be seen before it is released; W follows only
        // afterwards.
        g.Steps(1);
        g.Host.Input.SetKey(Key.I, false);
        g.Host.Input.SetKey(Key.W, true);
        g.RunFor(5f);
        Assert.True(gm.carController!.Speed > 10f, "speed " + gm.carController.Speed);
        // Speed alone could come from spinning or sliding on the spot, so the distance covered is
        // checked too.
        Assert.True(Vector3.Distance(start, bus.Transform.Position) > 10f);
        g.Host.Input.SetKey(Key.W, false);
        g.Host.Input.SetKey(Key.Space, true);
        g.RunFor(5f);
        Assert.True(gm.carController.Speed < 0.1f);
    }
}
