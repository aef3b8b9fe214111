/*
 * Drives the dashboard's parts and checks what they show or do: cruise control, the start/stop
 * button, lamps, needles and the gear lever. Most tests open a BusDrive, add the component under
 * test to a new object, and step a frame so that it starts before it is used. Tests that need an
 * exact speed set it again in the AfterMove hook, because the movement of the frame would
 * otherwise change it before the dashboard reads it. The needle and lever tests need no bus and
 * run in a bare HeadlessHost.
 */
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland.Tests;

public class DashboardTests
{
    /// <summary>
    /// The limit itself still holds the throttle: at a set speed of 60 the bus gets gas at 60 but
    /// not at 60.1.
    /// </summary>
    [Theory]
    [InlineData(60f, 60f, true)]
    [InlineData(60f, 60.1f, false)]
    [InlineData(60f, 30f, true)]
    [InlineData(80f, 79.9f, true)]
    public void Cruise_control_holds_the_throttle_only_up_to_the_set_speed(float set, float speed, bool held)
    {
        using var d = new BusDrive();
        var cruise = new GameObject("Cruise").AddComponent<UICruiseControl>();
        d.Steps(1);
        cruise.OnClickCruiseOnOff();
        cruise.currentSpeed = set;
        d.Car.CanControl = false;
        d.Car.SetSpeed(speed);
        // the late update reads the speed of this frame; keep the speed for it
        d.Car.AfterMove = (c, _) => c.SetSpeed(speed);
        d.Steps(1);
        Assert.Equal(held, d.Car.PermanentGas);
    }

    [Fact]
    public void Cruise_control_holds_a_steady_speed_on_its_own()
    {
        using var d = new BusDrive();
        var cruise = new GameObject("Cruise").AddComponent<UICruiseControl>();
        d.Steps(1);
        cruise.OnClickCruiseOnOff();
        d.Car.CanControl = false;
        // Nobody sets a speed here, so the default of 60 is the target. The control only switches
        // the throttle on and off around it, hence a band instead of an exact value; after the
        // step of -20 the target is 40.
        d.RunFor(45f);
        Assert.InRange(d.Car.Speed, 57f, 62f);
        cruise.BtnAddSpeed(-20);
        d.RunFor(30f);
        Assert.InRange(d.Car.Speed, 36f, 44f);
        cruise.CruiseOff();
        Assert.False(cruise.isOn);
        // Switching off also forgets the chosen 40 and returns to 60. The throttle is let go by a
        // later update, which is why frames run before the last check.
        Assert.Equal(60f, cruise.currentSpeed);
        d.Steps(2);
        Assert.False(d.Car.PermanentGas);
    }

    /// <summary>
    /// A step that would leave the range is refused whole, not cut to the limit: 95 + 10 stays 95,
    /// while 90 + 10 reaches 100 exactly and is taken.
    /// </summary>
    [Theory]
    [InlineData(95f, 10, 95f)]
    [InlineData(90f, 10, 100f)]
    [InlineData(5f, -10, 5f)]
    [InlineData(10f, -10, 0f)]
    public void The_set_speed_stays_between_0_and_100(float start, int step, float expected)
    {
        using var d = new BusDrive();
        var text = GameObject.CreateUI("Speed").AddComponent<Text>();
        var cruise = new GameObject("Cruise").AddComponent<UICruiseControl>(c => c.txtSpeed = text);
        d.Steps(1);
        Assert.Equal("60", text.Value);
        cruise.currentSpeed = start;
        cruise.BtnAddSpeed(step);
        Assert.Equal(expected, cruise.currentSpeed);
    }

    [Fact]
    public void Cruise_control_is_removed_for_a_bus_that_does_not_start_its_engine_itself()
    {
        using var d = new BusDrive();
        // Must be set before the first step, in which the component looks at the bus and switches
        // its own object off.
        d.Car.StartEngineOnCreate = false;
        var cruise = new GameObject("Cruise").AddComponent<UICruiseControl>();
        d.Steps(1);
        Assert.False(cruise.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_start_stop_button_shows_the_engines_state_a_moment_after_a_press()
    {
        using var d = new BusDrive();
        var look = new GameObject("Running");
        var stops = 0;
        var button = new GameObject("StartStop").AddComponent<UIEngineStartStop>(b => { b.activeImage = look; b.onStop.AddListener(() => stops++); });
        // Two separate parts act together here: this switch changes the engine, while the UI
        // button only shows the state and raises onStop. Each press below therefore calls both.
        var engineSwitch = new GameObject("Switch").AddComponent<CarDashboardButton>(b => { b.Car = d.Car; b.Type = CarDashboardButtonType.EngineStartStop; });
        d.Steps(1);
        Assert.True(look.ActiveSelf);
        d.Car.CanControl = false;
        engineSwitch.Press();
        button.OnClicked();
        // Control comes back at once, but the look follows later: it is unchanged 0.5 s after the
        // press and has changed by 0.65 s.
        Assert.True(d.Car.CanControl);
        d.RunFor(0.5f);
        Assert.True(look.ActiveSelf);
        d.RunFor(0.15f);
        Assert.False(look.ActiveSelf);
        Assert.Equal(1, stops);
        Assert.Equal(VehicleHud.ins!.activeColor, VehicleHud.ins.iconPark!.Color);
        engineSwitch.Press();
        button.OnClicked();
        d.RunFor(0.65f);
        Assert.True(look.ActiveSelf);
        Assert.Equal(VehicleHud.ins.passiveColor, VehicleHud.ins.iconPark.Color);
    }

    [Theory]
    [InlineData(0.29f, true)]
    [InlineData(0.3f, false)]
    public void The_fuel_lamp_warns_below_three_tenths(float fuel, bool warn)
    {
        using var d = new BusDrive();
        var hud = VehicleHud.ins!;
        d.Cam.SetMode(CarCameraMode.FirstPerson); // the dashboard runs while the cockpit is shown
        d.Gm.selectedVehicle!.fuel = fuel;
        d.Steps(2);
        Assert.Equal(warn ? hud.warningColor : hud.passiveColor, hud.iconFuel!.Color);
        // Fuel is a fraction from 0 to 1 and places the needle linearly between the two ends of
        // minMax.
        Assert.Equal(Mathx.Lerp(hud.AnalogFuelPivot!.minMax.X, hud.AnalogFuelPivot.minMax.Y, fuel), hud.AnalogFuelPivot.curValue, 3);
    }

    [Fact]
    public void The_digital_speed_uses_the_buss_meter_multiplier_while_the_needle_shows_the_raw_speed()
    {
        using var d = new BusDrive();
        // The multiplier sits on the vehicle's asset, which may be used again by later tests, so
        // the finally block sets it to 1.
        d.Gm.assetVehicle!.speedMeterMultiplier = 1.6f;
        try
        {
            d.Cam.SetMode(CarCameraMode.FirstPerson);
            d.Car.CanControl = false;
            d.Car.AfterMove = (c, _) => c.SetSpeed(50f);
            d.RunFor(2.5f);
            var hud = VehicleHud.ins!;
            // 50 × 1.6 = 80. The needle is checked against the plain 50, and by its smoothed
            // value, which needs the seconds run above to arrive.
            Assert.Equal("80 KM", hud.digitalSpeed!.Text);
            var needle = hud.AnalogSpeedPivot!;
            Assert.Equal(Mathx.Lerp(needle.minMax.X, needle.minMax.Y, 50f / needle.maxValue), needle.smoothValue, 1);
        }
        finally { d.Gm.assetVehicle!.speedMeterMultiplier = 1f; }
    }

    [Fact]
    public void Signal_lamps_flip_between_active_and_passive_and_missing_lamps_are_ignored()
    {
        using var d = new BusDrive();
        var hud = VehicleHud.ins!;
        hud.SetSignalIcon(0, true);
        Assert.Equal(hud.activeColor, hud.iconSignals[0].Color);
        hud.SetSignalIconToggle(0);
        Assert.Equal(hud.passiveColor, hud.iconSignals[0].Color);
        hud.SetSignalIconToggle(0);
        Assert.Equal(hud.activeColor, hud.iconSignals[0].Color);
        // Index 9 has no lamp. These calls, like those on the bare HUD below, have no assertion of
        // their own: the test passes if they don't throw.
        hud.SetSignalIcon(9, true);
        hud.SetSignalIconToggle(9);
        hud.SetWiperIcon(true);
        Assert.Equal(hud.activeColor, hud.iconWiper!.Color);
        var bare = new GameObject("bare").AddComponent<VehicleHud>();
        bare.SetLightIcon(true);
        bare.SetFuel(0.1f);
        bare.SetSpeed(30f);
    }

    [Fact]
    public void Needles_follow_their_value_within_their_limits()
    {
        using var host = new HeadlessHost();
        // The scale runs backwards, 0 at 120 degrees and 100 at -120, so 50 lands on 0. A value of
        // 250 is held at the end of the scale, -120.
        var p = new GameObject("needle").AddComponent<AnalogPivot>(a => { a.maxValue = 100f; a.minMax = new Vector2(120f, -120f); });
        p.SetValue(50f);
        Assert.Equal(0f, p.curValue, 3);
        Assert.Equal(0f, Mathx.NormalizeAngle(p.Transform.LocalEulerAngles.Z), 2);
        p.SetValue(250f);
        Assert.Equal(-120f, p.curValue, 3);
        // Smoothing moves a part of the way per call and goes by frame time, so the host is
        // stepped before each one.
        for (int i = 0; i < 120; i++) { host.Step(); p.SetValueSmooth(0f); }
        Assert.Equal(120f, p.smoothValue, 1);
    }

    /// <summary>
    /// Reverse and drive need exactly 1 and 0; a lever not quite at its end, such as 0.999, counts
    /// as park.
    /// </summary>
    [Theory]
    [InlineData(1f, "R")]
    [InlineData(0f, "D")]
    [InlineData(0.5f, "P")]
    [InlineData(0.999f, "P")]
    public void The_gear_lever_shows_reverse_drive_or_park(float value, string shown)
    {
        using var host = new HeadlessHost();
        var r = new GameObject("R"); var dr = new GameObject("D"); var p = new GameObject("P");
        var lever = new GameObject("Lever").AddComponent<UIGearChange>(g => { g.reverseGear = r; g.frontGear = dr; g.parkGear = p; });
        lever.GearChange(value);
        Assert.Equal(shown == "R", r.ActiveSelf);
        Assert.Equal(shown == "D", dr.ActiveSelf);
        Assert.Equal(shown == "P", p.ActiveSelf);
    }
}
