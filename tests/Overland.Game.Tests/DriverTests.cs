/*
 * Checks how the first-person driver's hands and steering wheel follow the bus, and how figures
 * take over hand points and animation controllers from their parents. The driving tests build a
 * BusDrive, most of them switch its camera to first person, and then step the simulation so that
 * FpsIKDriver can react to the car. Tests of a single angle call PlaceHands directly and read the
 * targets before any further step. The remaining tests need no bus and build bare objects in a
 * HeadlessHost.
 */
using Overland.Engine.Animation;
using Overland.Engine.Vehicles;

namespace Overland.Tests;

public class DriverTests
{
    /// <summary>
    /// Passing true lets the search reach inactive children too, so the driver is found whether or
    /// not the hands are showing.
    /// </summary>
    static FpsIKDriver Driver(BusDrive d) => d.Cockpit.GetComponentInChildren<FpsIKDriver>(true)!;

    [Fact]
    public void With_the_wheel_straight_both_hands_hold_their_grips_with_closed_hands()
    {
        using var d = new BusDrive();
        d.Cam.SetMode(CarCameraMode.FirstPerson);
        d.Steps(2);
        var ik = Driver(d);
        // Called directly so that the angle is exactly zero, whatever the two steps before it left
        // in the wheel.
        ik.PlaceHands(0f);
        Assert.Equal(ik.rightHandDefaultPos, ik.rightIkTarget!.LocalPosition);
        Assert.Equal(ik.leftHandDefaultPos, ik.leftIkTarget!.LocalPosition);
        Assert.False(ik.anim!.GetBool(FpsIKDriver.RightOpen));
        Assert.False(ik.anim.GetBool(FpsIKDriver.LeftOpen));
        // the arms reach the grips through the two-bone reach
        d.Car.CanControl = false;
        // The grips are only targets, and the arm bones need steps to get there. RightArm[2] is
        // the end of the two-bone chain and may miss its grip by less than 0.03.
        d.Steps(30);
        var hand = ik.anim.RightArm[2]!;
        Assert.True(Vector3.Distance(hand.Position, ik.rightIkTarget.Position) < 0.03f, "hand " + hand.Position + " grip " + ik.rightIkTarget.Position);
    }

    [Fact]
    public void At_75_degrees_the_right_hand_is_halfway_to_its_second_grip_and_open()
    {
        using var d = new BusDrive();
        d.Cam.SetMode(CarCameraMode.FirstPerson);
        d.Steps(1);
        var ik = Driver(d);
        ik.PlaceHands(0f);
        // Positions here are in world space, so no step may come between this reading and the next
        // call; the difference is then the hand's own motion.
        var start = ik.rightIkTarget!.Position;
        ik.PlaceHands(75f);
        var half = Vector3.Lerp(start, ik.rightIkTarget2!.Position, 0.5f);
        Assert.True(Vector3.Distance(half, ik.rightIkTarget.Position) < 1e-4f);
        Assert.True(ik.anim!.GetBool(FpsIKDriver.RightOpen));
        Assert.False(ik.anim.GetBool(FpsIKDriver.LeftOpen));
        // and the mirror image to the left
        ik.PlaceHands(-75f);
        Assert.True(ik.anim.GetBool(FpsIKDriver.LeftOpen));
        Assert.False(ik.anim.GetBool(FpsIKDriver.RightOpen));
        // Angles past the limit are clamped with their sign kept.
        ik.PlaceHands(900f);
        Assert.Equal(FpsIKDriver.MaxHandAngle, ik.steerangle);
        ik.PlaceHands(-900f);
        Assert.Equal(-FpsIKDriver.MaxHandAngle, ik.steerangle);
    }

    /// <summary>
    /// 162 and 200 km/h give the same lock, so the range has reached its end by 162 and does not
    /// run on past it.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(162f, true)]
    [InlineData(200f, true)]
    public void The_steering_range_runs_from_the_low_to_the_high_speed_lock(float kmh, bool high)
    {
        using var host = new HeadlessHost();
        var car = new GameObject("Bus").AddComponent<CarController>();
        float range = FpsIKDriver.SteeringRange(car, kmh, 45f);
        Assert.Equal(high ? car.HighSpeedSteerAngle : car.LowSpeedSteerAngle, range, 3);
    }

    [Fact]
    public void Hand_jitter_is_nothing_at_a_standstill_and_grows_with_speed()
    {
        using var d = new BusDrive();
        d.Cam.SetMode(CarCameraMode.FirstPerson);
        var ik = Driver(d);
        d.Car.CanControl = false;
        d.RunFor(3f);
        Assert.Equal(0f, ik.steerwheelOffset);
        // Setting the speed after each move holds the bus at 100 although nobody is driving it.
        d.Car.AfterMove = (c, _) => c.SetSpeed(100f);
        var offsets = new HashSet<float>();
        // 1200 steps are 20 s at 60 steps a second; with at most 2 s between draws that gives
        // about ten offsets, hence the count below.
        for (int i = 0; i < 60 * 20; i++)
        {
            d.Steps(1);
            Assert.InRange(ik.steerwheelOffset, -10.01f, 10.01f);
            // The lower bound leaves room for one step of 1/60 s, about 0.0167, below zero.
            Assert.InRange(ik.angleChangeTimer, -0.02f, 2f);
            offsets.Add(ik.steerwheelOffset);
        }
        Assert.True(offsets.Count >= 10, "drawn anew every 0.2 to 2 s: " + offsets.Count);
        Assert.Contains(offsets, o => MathF.Abs(o) > 2f);
    }

    [Fact]
    public void The_wheel_follows_the_steering_smoothly()
    {
        using var d = new BusDrive();
        d.Cam.SetMode(CarCameraMode.FirstPerson);
        var ik = Driver(d);
        d.Car.CanControl = false;
        d.Car.SteerInput = 0.5f;
        d.Steps(1);
        float first = ik.steerWheelAngle;
        d.RunFor(4f);
        // Ten degrees of wheel per degree of steering: a lock of 30 at half input would give 30 *
        // 0.5 * 10 = 150.
        float target = d.Car.LowSpeedSteerAngle * 0.5f * 10f;
        Assert.InRange(first, 0.1f, target * 0.1f);
        Assert.Equal(target, ik.steerWheelAngle, 0);
        // Taking out the rest rotation leaves only the turn about Y. The angle is folded into half
        // a turn either way, so the target must stay within 180 degrees.
        Assert.Equal(target, Mathx.NormalizeAngle(Rot.ToEuler(Quaternion.Inverse(ik.rot) * ik.steeringWheel!.LocalRotation).Y), 0);
    }

    [Fact]
    public void With_the_driver_hand_preference_off_the_cockpit_shows_no_hands()
    {
        // The preference must be set before the cockpit loads. The second drive sets none, so it
        // also shows that hands are on by default.
        using var d = new BusDrive(beforeLoad: () => Prefs.SetInt(HelperCockpit.DriverHandPref, 0));
        Assert.False(d.Cockpit.steerAnimation!.ActiveSelf);
        using var d2 = new BusDrive();
        Assert.True(d2.Cockpit.steerAnimation!.ActiveSelf);
    }

    [Fact]
    public void Figure_ik_pins_hands_and_feet_and_leaves_a_figure_without_an_animator_alone()
    {
        using var host = new HeadlessHost();
        var holder = new GameObject("Stop").AddComponent<HumanIKTargets>();
        var l = new GameObject("L").Transform; var r = new GameObject("R").Transform;
        holder.handPoints = new[] { l, r };
        var lone = new GameObject("Statue", holder.Transform).AddComponent<HumanIK>();
        host.Step();
        Assert.False(lone.Enabled);

        // Created inactive so that the Animator is already in place when activation starts
        // HumanIK, which otherwise switches itself off like the statue above.
        var figure = new GameObject("Figure", holder.Transform, false);
        var anim = figure.AddComponent<Animator>();
        var ik = figure.AddComponent<HumanIK>();
        figure.SetActive(true);
        Assert.Same(holder.handPoints, ik.handPoints);
        Assert.True(ik.Enabled);

        var controller = new AnimatorController("Walker");
        controller.AddState("Walk", new AnimationClip { Name = "Walk" });
        var parent = new GameObject("Passenger").AddComponent<AnimationChanger>(c => c.controller = controller);
        var child = new GameObject("Model", parent.Transform).AddComponent<Animator>();
        host.Step();
        Assert.Same(controller, child.Controller);
        Assert.True(child.IsInState("Walk"));
    }
}

public class ManualWheelTests
{
    [Fact]
    public void A_wheel_turned_by_something_else_is_read_in_minus_180_to_180()
    {
        using var host = new HeadlessHost();
        var wheel = new GameObject("Wheel");
        var r = new GameObject("R", wheel.Transform).Transform;
        var ik = new GameObject("hands").AddComponent<FpsIKDriver>(d => { d.manuelSteer = true; d.steeringWheel = wheel.Transform; d.rightIkTarget = r; });
        host.Step();
        // 300 degrees is the same turn as 300 - 360 = -60.
        wheel.Transform.LocalEulerAngles = new Vector3(0, 300f, 0);
        host.Step();
        Assert.Equal(-60f, ik.steerangle, 2);
    }
}
