using Overland.Engine.Vehicles;

namespace Overland.Tests;

public class CarControllerTests
{
    static CarController MakeCar(HeadlessHost host)
    {
        var go = new GameObject("Bus");
        return go.AddComponent<CarController>();
    }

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
        float to50 = SecondsUntil(host, () => car.Speed >= 50f, 60f);
        Assert.InRange(to50, 8f, 25f);
        int maxGear = 0;
        bool sawChange = false;
        for (int i = 0; i < 60 * 90; i++)
        {
            host.Step();
            maxGear = Math.Max(maxGear, car.CurrentGear);
            sawChange |= car.ChangingGear;
            Assert.True(car.Speed <= car.MaxSpeed + 1f, "over the limiter: " + car.Speed);
        }
        Assert.True(car.Speed > car.MaxSpeed - 8f, "top speed " + car.Speed);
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
        Assert.InRange(dist, 30f, 70f);
        Assert.InRange(t, 3f, 9f);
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
        car.ThrottleInput = 0.3f;
        var yaw0 = car.Transform.EulerAngles.Y;
        host.RunFor(1f);
        float turned = Mathx.DeltaAngle(yaw0, car.Transform.EulerAngles.Y);
        Assert.True(turned > 5f, "right steer turns clockwise seen from above: " + turned);
        Assert.True(car.Transform.Position.X > 0.1f);
    }

    [Fact]
    public void Player_control_off_ignores_keys_but_written_brakes_act()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        car.SetSpeed(30f);
        car.CanControl = false;
        host.Input.SetKey(Key.W, true);
        car.ThrottleInput = 0f;
        car.BrakeInput = 1f;
        host.RunFor(5f);
        Assert.Equal(0f, car.Speed);
        Assert.Equal(0f, car.ThrottleInput);
        car.CanControl = true;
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
        host.Input.SetKey(Key.S, true);
        host.RunFor(3f);
        Assert.Equal(-1, car.Direction);
        Assert.True(car.Transform.Position.Z < -0.5f);
        host.Input.SetKey(Key.S, false);
        host.Input.SetKey(Key.W, true);
        host.RunFor(4f);
        Assert.Equal(1, car.Direction);
    }

    [Fact]
    public void Engine_off_gives_no_drive()
    {
        using var host = new HeadlessHost();
        var car = MakeCar(host);
        car.CanControl = false;
        car.KillEngine();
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
        var hit = new Collision { Collider = wall, RelativeVelocity = new Vector3(0, 0, 10), ContactPoint = new Vector3(0, 1, 6) };
        for (int i = 0; i < 10; i++) { car.SendCollisionEnter(hit); host.Step(); }
        Assert.Equal(1, crashes);
        host.RunFor(1f);
        car.SendCollisionEnter(hit);
        Assert.Equal(2, crashes);
        var soft = new Collision { Collider = wall, RelativeVelocity = new Vector3(0, 0, 1), ContactPoint = new Vector3(5, 1, 6) };
        host.RunFor(1f);
        car.SendCollisionEnter(soft);
        Assert.Equal(2, crashes);
    }
}
