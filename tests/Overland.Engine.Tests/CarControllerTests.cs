/*
 * Drives a CarController in a headless host and checks its motion, gears, lamps, crashes and
 * dashboard buttons. Tests of the driving model switch CanControl off and write the throttle,
 * brake and steering inputs themselves, while the others leave it on and hold keys. Either way the
 * host has to be stepped before the inputs move the car, and the outcome is read from its
 * properties and transform. Speeds are in km/h, but collision velocities and positions use metres
 * and seconds. Many results are checked against ranges, so moderate tuning of the car does not
 * break them.
 */
using Overland.Engine.Vehicles;

namespace Overland.Tests;

public class CarControllerTests
{
    /// <summary>
    /// The car gets neither a collider nor a step here, so its motion comes from the controller
    /// alone and a test can still change settings before the first frame.
    /// </summary>
    static CarController MakeCar(HeadlessHost host)
    {
        var go = new GameObject("Bus");
        return go.AddComponent<CarController>();
    }

    /// <summary>
    /// Counts simulated seconds, one fixed step at a time. A condition that already holds gives 0.
    /// Running out of time does not throw but returns about max, so the caller has to check the
    /// result against a range that ends below max.
    /// </summary>
    static float SecondsUntil(HeadlessHost host, Func<bool> cond, float max)
    {
        float t = 0;
        while (!cond() && t < max) { host.Step(); t += host.Options.FixedStep; }
        return t;
    }

    [Fact]
    public void A_heavy_bus_gathers_speed_gradually_and_keeps_to_its_limit()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        car.CanControl = false;
        car.ThrottleInput = 1f;
        // The cap of 60 lies well above the accepted 25, so a bus that never reaches 50 fails the
        // range check.
        float to50 = SecondsUntil(host, () => car.Speed >= 50f, 60f);
        Assert.InRange(to50, 8f, 25f);
        int maxGear = 0;
        bool sawChange = false;
        for (int i = 0; i < 60 * 90; i++)
        {
            host.Step();
            maxGear = Math.Max(maxGear, car.CurrentGear);
            sawChange |= car.ChangingGear;
            // Checked on each of the 5400 steps, so even a brief overshoot during a gear change
            // fails. One km/h of slack is allowed.
            Assert.True(car.Speed <= car.MaxSpeed + 1f, "over the limiter: " + car.Speed);
        }
        Assert.True(car.Speed > car.MaxSpeed - 8f, "top speed " + car.Speed);
        // Gears count from 0, so 4 is the fifth gear.
        Assert.True(maxGear >= 4);
        Assert.True(sawChange);
        Assert.InRange(car.EngineRPM, car.MinEngineRPM, car.MaxEngineRPM * 1.06f);
    }

    [Fact]
    public void Braking_from_80_stops_in_a_bus_like_distance()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        car.CanControl = false;
        car.SetSpeed(80f);
        var start = car.Transform.Position;
        car.BrakeInput = 1f;
        float t = SecondsUntil(host, () => car.Speed < 0.01f, 30f);
        float dist = Vector3.Distance(start, car.Transform.Position);
        // 80 km/h is 22.2 m/s. Stopping within 30 to 70 m means a mean deceleration of about 8.2
        // down to 3.5 m/s², from v² / (2 * distance).
        Assert.InRange(dist, 30f, 70f);
        Assert.InRange(t, 3f, 9f);
        // The brake stays applied for another 60 steps after the stop. With player control off
        // this must hold the bus at exactly 0, unlike the held brake key, which goes on to
        // reverse.
        host.Steps(60);
        Assert.Equal(0f, car.Speed); // brakes never push it backwards
    }

    [Fact]
    public void Steering_lock_narrows_with_speed()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        car.CanControl = false;
        Assert.Equal(car.LowSpeedSteerAngle, car.SteerAngleLimit);
        car.SetSpeed(100f);
        Assert.Equal(car.HighSpeedSteerAngle, car.SteerAngleLimit, 3);
        car.SetSpeed(20f);
        car.SteerInput = 1f;
        // A little throttle keeps the bus rolling, since steering is judged by how far it turns
        // over one second.
        car.ThrottleInput = 0.3f;
        var yaw0 = car.Transform.EulerAngles.Y;
        host.RunFor(1f);
        float turned = Mathx.DeltaAngle(yaw0, car.Transform.EulerAngles.Y);
        Assert.True(turned > 5f, "right steer turns clockwise seen from above: " + turned);
        // The bus starts out facing +Z, so a right turn must also carry it towards +X. This
        // catches a heading and a path that disagree.
        Assert.True(car.Transform.Position.X > 0.1f);
    }

    [Fact]
    public void Player_control_off_ignores_keys_but_written_brakes_act()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        car.SetSpeed(30f);
        car.CanControl = false;
        // W stays down for the whole test. The same held key must do nothing in the first half and
        // give full throttle once CanControl is back on.
        host.Input.SetKey(Key.W, true);
        car.ThrottleInput = 0f;
        car.BrakeInput = 1f;
        host.RunFor(5f);
        Assert.Equal(0f, car.Speed);
        Assert.Equal(0f, car.ThrottleInput);
        car.CanControl = true;
        // The written brake is cleared by hand before the keys take over, so the second half
        // starts without braking.
        car.BrakeInput = 0f;
        host.RunFor(3f);
        Assert.True(car.Speed > 5f);
        Assert.Equal(1f, car.ThrottleInput);
    }

    [Fact]
    public void Permanent_gas_accelerates_without_the_pedal()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        car.CanControl = false;
        car.PermanentGas = true;
        host.RunFor(5f);
        Assert.True(car.Speed > 10f);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_reverses()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        // CanControl keeps its default here, because it is the key that brings about reversing.
        host.Input.SetKey(Key.S, true);
        host.RunFor(3f);
        Assert.Equal(-1, car.Direction);
        Assert.True(car.Transform.Position.Z < -0.5f);
        host.Input.SetKey(Key.S, false);
        host.Input.SetKey(Key.W, true);
        host.RunFor(4f);
        // Four seconds have to cover losing the backward speed as well as the change of direction.
        Assert.Equal(1, car.Direction);
    }

    [Fact]
    public void Engine_off_gives_no_drive()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        car.CanControl = false;
        car.KillEngine();
        // No step lies between the call and these checks: KillEngine stops the engine and selects
        // neutral at once.
        Assert.False(car.EngineRunning);
        Assert.True(car.NeutralGear);
        car.ThrottleInput = 1f;
        host.RunFor(3f);
        Assert.Equal(0f, car.Speed);
    }

    [Fact]
    public void One_crash_per_impact_not_per_contact_frame()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        int crashes = 0;
        car.OnCrashed.AddListener(_ => crashes++);
        var wall = new GameObject("wall").AddComponent<BoxCollider>();
        // The contact is handed to the car directly, without physics. The wall serves only as the
        // other collider, and 10 m/s is hard enough to count as a crash.
        var hit = new Collision { Collider = wall, RelativeVelocity = new Vector3(0, 0, 10), ContactPoint = new Vector3(0, 1, 6) };
        for (int i = 0; i < 10; i++) { car.SendCollisionEnter(hit); host.Step(); }
        Assert.Equal(1, crashes);
        // A second without contact ends the impact, so the same hit counts again.
        host.RunFor(1f);
        car.SendCollisionEnter(hit);
        Assert.Equal(2, crashes);
        // Sent after the same pause as the hit that counted, so the missing crash comes from this
        // contact being gentle and not from the earlier impact still going on.
        var soft = new Collision { Collider = wall, RelativeVelocity = new Vector3(0, 0, 1), ContactPoint = new Vector3(5, 1, 6) };
        host.RunFor(1f);
        car.SendCollisionEnter(soft);
        Assert.Equal(2, crashes);
    }

    [Fact]
    public void Indicator_keys_switch_left_right_and_hazard_and_the_lamps_blink()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        // The released step matters: without it, pressing E twice in a row would be one long hold
        // and the second press would not switch the indicator off.
        void Press(Key k) { host.Input.SetKey(k, true); host.Step(); host.Input.SetKey(k, false); host.Step(); }
        Press(Key.Q);
        Assert.Equal(IndicatorState.Left, car.Indicator);
        Press(Key.E);
        Assert.Equal(IndicatorState.Right, car.Indicator);
        Press(Key.E);
        Assert.Equal(IndicatorState.Off, car.Indicator);
        Assert.False(car.IndicatorLit);
        Press(Key.X);
        Assert.Equal(IndicatorState.All, car.Indicator);
        // lit and dark in turn, one blink time each
        int changes = 0;
        bool last = car.IndicatorLit;
        // 4 to 6 changes in 120 steps put one lit or dark phase at roughly 20 to 30 steps. The
        // spread leaves room for where in a phase the counting begins.
        for (int i = 0; i < 120; i++) { host.Step(); if (car.IndicatorLit != last) { changes++; last = car.IndicatorLit; } }
        Assert.InRange(changes, 4, 6);
        Press(Key.X);
        Assert.Equal(IndicatorState.Off, car.Indicator);
    }

    [Fact]
    public void Torque_and_top_speed_changed_while_driving_take_effect_at_once()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        car.CanControl = false;
        car.ThrottleInput = 1f;
        host.RunFor(8f);
        float weak = car.Speed;
        // Puts the bus back where it started, so both 8 second runs can be compared. ThrottleInput
        // is not written again and has to survive the reset.
        car.Stop();
        car.Teleport(Vector3.Zero, Quaternion.Identity);
        car.MaxEngineTorque *= 3f;
        host.RunFor(8f);
        Assert.True(car.Speed > weak * 1.5f, "more torque, more speed: " + weak + " -> " + car.Speed);
        car.MaxSpeed = 30f;
        host.RunFor(20f);
        // The upper bound checks the new limit, the lower one that the bus still drives close to
        // it and has not been cut off.
        Assert.InRange(car.Speed, 24f, 31f);
    }

    [Fact]
    public void A_manual_gearbox_changes_gear_only_on_the_shift_keys()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        // Must be in place before the first step, or the automatic gearbox could change gear
        // during the run.
        car.Settings = new CarSettings { UseAutomaticGear = false };
        host.Input.SetKey(Key.W, true);
        host.RunFor(6f);
        Assert.Equal(0, car.CurrentGear);
        float rpmInFirst = car.EngineRPM;
        host.Input.SetKey(Key.LeftShift, true);
        host.Step();
        host.Input.SetKey(Key.LeftShift, false);
        Assert.Equal(1, car.CurrentGear);
        Assert.True(car.ChangingGear);
        // Lets the gear change finish before the engine speed is compared. W is still held, so the
        // lower revs come from the gear and not from a lifted pedal.
        host.RunFor(1f);
        Assert.True(car.EngineRPM < rpmInFirst, "a higher gear turns the engine slower");
    }

    [Fact]
    public void The_parking_brake_holds_the_car_against_full_throttle_until_released()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        var button = new GameObject("park").AddComponent<CarDashboardButton>(b => { b.Car = car; b.Type = CarDashboardButtonType.Handbrake; });
        // Gives the button a frame to start before it is pressed.
        host.Step();
        button.Press();
        Assert.True(car.HandbrakeLocked);
        // W is held through both halves, so the lock is the one thing that differs between
        // standing and driving. The second Press releases it.
        host.Input.SetKey(Key.W, true);
        host.RunFor(4f);
        Assert.True(car.Speed < 1f);
        button.Press();
        host.RunFor(4f);
        Assert.True(car.Speed > 5f);
    }

    [Fact]
    public void Dashboard_buttons_act_on_the_car_and_follow_changes_made_elsewhere()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        var look = new GameObject("lit");
        var engine = new GameObject("engine").AddComponent<CarDashboardButton>(b => { b.Car = car; b.Type = CarDashboardButtonType.EngineStartStop; b.ActiveLook = look; });
        var lights = new GameObject("lights").AddComponent<CarDashboardButton>(b => { b.Car = car; b.Type = CarDashboardButtonType.LowBeam; });
        var states = new List<bool>();
        // Attached before the first step so that the initial state is recorded too. The expected
        // list is off at the start, on after the L key, and off again at Refresh.
        lights.OnStateChanged.AddListener(states.Add);
        host.Step();
        Assert.True(engine.State);
        Assert.True(look.ActiveSelf);
        engine.Press();
        // Press acts on the car and updates the button's look straight away, without a step.
        Assert.False(car.EngineRunning);
        Assert.False(look.ActiveSelf);
        host.Input.SetKey(Key.L, true);
        host.Step();
        Assert.True(car.LowBeamOn);
        Assert.True(lights.State);
        car.SetHighBeam(true);
        // Turning the low beam off takes the high beam with it.
        car.SetLowBeam(false);
        Assert.False(car.HighBeamOn);
        // Brings the button up to date with the change made on the car without waiting for a
        // frame.
        lights.Refresh();
        Assert.Equal(new[] { false, true, false }, states);
    }

    [Fact]
    public void A_wall_stops_the_bus_at_its_face_and_counts_one_crash_at_the_impact_speed()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Bus") { Tag = "Player" };
        // 12 long and centred on the bus, so the front face is 6 ahead of its position.
        var box = go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.5f, 3f, 12f); c.Center = new Vector3(0, 1.8f, 0); });
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        // BodyCollider is the shape that is held against obstacles, so the box must exist before
        // the car is added.
        var car = go.AddComponent<CarController>(c => { c.CanControl = false; c.BodyCollider = box; });
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 30f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(10f, 3f, 1f));
        var crashes = new List<float>();
        // Turns m/s into km/h, so the crash can be compared with the 36 the bus was given. The
        // accepted range leaves room for speed gained on the way.
        car.OnCrashed.AddListener(c => crashes.Add(c.RelativeVelocity.Length() * 3.6f));
        host.Step();
        car.SetSpeed(36f);
        // Full throttle keeps the bus pressed against the wall after the impact, which would add
        // more crashes if each contact counted.
        car.ThrottleInput = 1f;
        host.RunFor(6f);
        // the front (z = 6) rests at the wall's face (z = 29.5)
        Assert.InRange(car.Transform.Position.Z, 23.0f, 23.55f);
        Assert.True(car.Speed < 3f, "pushing against the wall it barely moves: " + car.Speed);
        Assert.Single(crashes);
        Assert.InRange(crashes[0], 30f, 45f);
        // a trigger is no obstacle
        var trigger = new GameObject("Gate");
        trigger.Transform.Position = new Vector3(0, 1.5f, 10f);
        trigger.AddComponent<BoxCollider>(c => { c.Size = new Vector3(10f, 3f, 1f); c.IsTrigger = true; });
        car.Teleport(Vector3.Zero, Quaternion.Identity);
        car.SetSpeed(20f);
        host.RunFor(1.5f);
        // The gate begins at z = 9.5, which the front reaches when the bus is at 3.5. Beyond 8 the
        // front is past 14, clear through the gate.
        Assert.True(car.Transform.Position.Z > 8f);
    }
}
