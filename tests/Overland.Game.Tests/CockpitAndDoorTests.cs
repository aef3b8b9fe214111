/*
 * Drives the moving parts of a bus in simulated time: wipers, doors, luggage flaps, the wet
 * windscreen, the dashboard glow, the fake shadow and the light builder. The first class uses
 * BusDrive, a complete bus with its body, cockpit and camera, while the second builds single
 * components on bare objects in a HeadlessHost. Most tests record a rest pose or state, trigger a
 * change, run the clock for long enough, and compare. The order matters, since a component has to
 * start before its parts are moved.
 */
using Overland.Engine.Vehicles;

namespace Overland.Tests;

public class CockpitAndDoorTests
{
    [Theory]
    [InlineData("Nova12", 2)]
    [InlineData("TitanDD", 3)]
    public void Every_wiper_arm_sweeps_and_a_second_start_adds_no_tweens(string bus, int arms)
    {
        using var d = new BusDrive(bus);
        var body = d.Body;
        Assert.Equal(arms, body.wipers.Count);
        // Taken before the first start, so the same values serve both to prove the sweep and to
        // prove the return.
        var rest = body.wipers.Select(w => w.LocalRotation).ToList();
        body.WiperStart();
        body.WiperStart();
        // One tween per arm after two starts; a second set would turn the same arms twice.
        Assert.Equal(arms, body.tweeners.Count);
        Assert.True(body.IsWiperRunning());
        d.RunFor(0.4f);
        // each arm, the last one too, has turned about the screen's normal
        for (int i = 0; i < arms; i++)
            Assert.True(Rot.Angle(rest[i], body.wipers[i].LocalRotation) > 30f, "arm " + i + " did not move");
        d.Cam.SetMode(CarCameraMode.FirstPerson); // the interior sound plays while the cockpit is shown
        d.Cockpit.WiperStart();
        Assert.Equal(arms, d.Cockpit.tweeners.Count);
        Assert.True(d.Cockpit.wiperEffect!.IsPlaying);
        body.WiperStop();
        d.Cockpit.WiperStop();
        // The list is empty at once, though no time has passed since the arms stood over 30
        // degrees out; the 1.2 s below lets them travel back.
        Assert.Empty(body.tweeners);
        Assert.False(d.Cockpit.wiperEffect.IsPlaying);
        d.RunFor(1.2f);
        for (int i = 0; i < arms; i++) Assert.True(Rot.Angle(rest[i], body.wipers[i].LocalRotation) < 0.5f, "arm " + i + " back at rest");
    }

    [Fact]
    public void A_door_cannot_be_reversed_while_it_moves_and_closes_after_it_opened()
    {
        using var d = new BusDrive();
        var doors = d.Car.GetComponent<DoorAnimation>()!;
        var door = doors.GetDoor(0, DoorAnimation.DoorType.Door)!;
        var closed = door.doorTransform!.LocalPosition;
        Assert.True(doors.ToggleDoor(0, true));
        d.RunFor(0.5f);
        // False alone does not tell an ignored press from a closing one, since both return it, so
        // the opened flag is checked as well.
        Assert.False(doors.ToggleDoor(0, true)); // still opening: ignored
        Assert.True(door.opened);
        d.RunFor(1f);
        // The transform of the last animation serves as the pose of the fully open door, reached
        // after 0.5 s + 1 s.
        var open = door.animations[^1].transform!.LocalPosition;
        Assert.True(Vector3.Distance(open, door.doorTransform.LocalPosition) < 0.01f);
        Assert.False(doors.ToggleDoor(0, true)); // closes
        // The flag turns when the movement begins, not when it ends, so it is already false while
        // the door still stands open.
        Assert.False(door.opened);
        Assert.False(doors.ToggleDoor(0, true)); // closing: ignored
        d.RunFor(1.3f);
        Assert.True(Vector3.Distance(closed, door.doorTransform.LocalPosition) < 0.01f);
        Assert.True(doors.ToggleDoor(0, true)); // and opens again
        d.Steps(1);
        Assert.Same(doors.openClip, doors.source!.Clip);
        Assert.True(doors.source.IsPlaying);
    }

    [Fact]
    public void One_press_opens_every_luggage_flap_and_returns_the_last_ones_result()
    {
        using var d = new BusDrive();
        var doors = d.Car.GetComponent<DoorAnimation>()!;
        int flaps = doors.DoorCount(DoorAnimation.DoorType.Baggage);
        Assert.True(flaps >= 2);
        Assert.Equal(1, doors.DoorCount(DoorAnimation.DoorType.Door));
        Assert.True(doors.ToggleBaggage(true));
        for (int i = 0; i < flaps; i++) Assert.True(doors.GetDoor(i, DoorAnimation.DoorType.Baggage)!.opened);
        d.RunFor(1.5f);
        // False here means that the flaps began to close, which the loop below confirms for each
        // of them.
        Assert.False(doors.ToggleBaggage(true));
        for (int i = 0; i < flaps; i++) Assert.False(doors.GetDoor(i, DoorAnimation.DoorType.Baggage)!.opened);
        // An index past the last door returns false and does not throw.
        Assert.False(doors.Toggle(9, DoorAnimation.DoorType.Door, true)); // no such door
    }

    [Fact]
    public void The_cockpits_own_door_moves_silently()
    {
        using var d = new BusDrive();
        var inside = d.Cockpit.GetComponent<DoorAnimation>()!;
        Assert.True(inside.isCockpit);
        Assert.Null(inside.source);
        Assert.Null(inside.GameObject.GetComponents<AudioSource>().FirstOrDefault(a => a.Clip == null));
        // Without a source the door still has to move and report its state, so the sound must stay
        // optional in the toggle.
        Assert.True(inside.ToggleDoor(0, true));
        d.RunFor(1.5f);
        Assert.True(inside.GetDoor(0, DoorAnimation.DoorType.Door)!.opened);
    }

    [Fact]
    public void Rain_wets_the_windscreen_gradually_and_the_view_change_shows_the_weather_as_it_is()
    {
        using var d = new BusDrive();
        var cockpit = d.Cockpit;
        var weather = DayNightEventManager.ins!;
        d.Cam.SetMode(CarCameraMode.FirstPerson);
        Assert.Equal(0f, cockpit.GlassAlpha);
        Assert.False(cockpit.weatherEffect!.ActiveSelf);
        weather.SetRaining(true);
        Assert.True(cockpit.weatherEffect.ActiveSelf);
        d.RunFor(1f);
        // The glass gains fadeSpeed per second, so after 1 s alpha is about fadeSpeed; the 10
        // percent either way allows for whole frames.
        Assert.InRange(cockpit.GlassAlpha, cockpit.fadeSpeed * 0.9f, cockpit.fadeSpeed * 1.1f);
        d.RunFor(2f);
        // Compared exactly, because the fade stops at 1 and does not run past it; the same holds
        // for 0 on the way back.
        Assert.Equal(1f, cockpit.GlassAlpha);
        weather.SetRaining(false);
        d.RunFor(3f);
        Assert.Equal(0f, cockpit.GlassAlpha);
        Assert.False(cockpit.weatherEffect.ActiveSelf);
        // rain starting while the cockpit is hidden shows at once when the view comes back
        d.Cam.SetMode(CarCameraMode.Chase);
        weather.SetRaining(true);
        d.Cam.SetMode(CarCameraMode.FirstPerson);
        Assert.True(cockpit.weatherEffect.ActiveSelf);
        Assert.Equal(1f, cockpit.GlassAlpha);
    }

    [Fact]
    public void The_cockpit_puts_the_first_person_point_at_its_eye_and_glows_with_the_headlights()
    {
        using var d = new BusDrive();
        var point = d.Body.cockpitCamera!.Transform;
        // The body owns the camera point and the cockpit owns the eye, so moving the eye in a
        // cockpit moves the first-person view with it.
        Assert.True(Vector3.Distance(point.Position, d.Cockpit.innerCam!.Position) < 1e-3f);
        var glow = d.Cockpit.cockpitEmissions[0];
        // Called on the body, yet read from the cockpit's material: the headlight switch has to
        // reach both objects.
        d.Body.SetFrontLight(true);
        Assert.Equal(glow.colorNight, glow.material!.EmissionColor);
        d.Body.SetFrontLight(false);
        Assert.Equal(glow.colorDay, glow.material.EmissionColor);
    }
}

public class BusExtrasTests
{
    [Theory]
    [InlineData(false, 30f)]
    [InlineData(true, -30f)]
    public void A_wiper_blade_turns_with_its_arm_about_the_bodys_wiper_axis(bool opposite, float expected)
    {
        using var host = new HeadlessHost();
        var bus = new GameObject("Bus");
        // The bare bus has no parts to find, so the search is switched off and only the axis that
        // the blade reads from its body is set.
        bus.AddComponent<VehicleBody>(b => { b.autoFindRefferences = false; b.wiperRotationDirection = new Vector3(0, 1, 0); });
        var arm = new GameObject("Arm", bus.Transform);
        var blade = new GameObject("Blade", bus.Transform).AddComponent<WiperFreeze>(w => { w.wiper = arm.Transform; w.oppositeDirection = opposite; });
        // The first step starts the blade while the arm is at 0, so the 30 degrees set afterwards
        // count as a turn from rest.
        host.Step();
        arm.Transform.LocalEulerAngles = new Vector3(0, 30f, 0);
        host.Step();
        // A turn of -30 may read back as 330; DeltaAngle from 0 brings both to -30.
        Assert.Equal(expected, Mathx.DeltaAngle(0f, blade.Transform.LocalEulerAngles.Y), 2);
        // The angle stays 30 in both cases: the opposite direction changes only the sign of the
        // rotation applied, not the angle kept.
        Assert.Equal(30f, blade.angle, 2);
    }

    [Fact]
    public void The_fake_shadow_stays_on_a_pc_build_whose_renderer_casts_no_shadows_and_moves_over_when_the_bus_turns_round()
    {
        using var host = new HeadlessHost();
        var pt = new GameObject("ProjectType").AddComponent<ProjectType>();
        Assert.True(ProjectType.IsPC);
        var bus = new GameObject("Bus");
        var shadow = new GameObject("Shadow", bus.Transform);
        shadow.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        shadow.AddComponent<ShadowRotConst>();
        host.Step();
        // real shadows would replace it; ours draws none, so a desktop player keeps the fake one
        Assert.False(QualitySettings.RealShadows);
        Assert.True(shadow.ActiveSelf);

        pt.Type = ProjectType.Build.Mobile;
        var shadow2 = new GameObject("Shadow2", bus.Transform);
        shadow2.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var s2 = shadow2.AddComponent<ShadowRotConst>();
        host.Step();
        Assert.True(shadow2.ActiveSelf);
        // The mirrored side is worked out from the starting place, so 0.5 gives -0.5.
        Assert.Equal(-0.5f, s2.backShadowX);
        bus.Transform.EulerAngles = new Vector3(0, 180f, 0);
        host.RunFor(8f);
        // With the bus turned by 180 degrees, a local -0.5 lies at +0.5 in the world, so the
        // shadow keeps to the same side. It slides there over time, hence the 8 s.
        Assert.Equal(-0.5f, shadow2.Transform.LocalPosition.X, 2);
        bus.Transform.EulerAngles = Vector3.Zero;
        host.RunFor(8f);
        Assert.Equal(0.5f, shadow2.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void The_light_builder_puts_a_copy_of_the_item_under_every_point()
    {
        using var host = new HeadlessHost();
        var item = new GameObject("Lamp").AddComponent<xLib.Asset.AssetBaseM>();
        var builder = new GameObject("Builder").AddComponent<BuilderLight>();
        builder.points = new[] { new GameObject("P1", builder.Transform).Transform, new GameObject("P2", builder.Transform).Transform };
        // Only the second point is moved, so a copy left at the origin instead of under its point
        // would show.
        builder.points[1].LocalPosition = new Vector3(3, 0, 0);
        builder.Build(item);
        Assert.All(builder.points, p => Assert.Equal("Lamp", p.GetChild(0).Name));
        Assert.Equal(new Vector3(3, 0, 0), builder.points[1].GetChild(0).Position);
        // The item is the pattern for the copies and must come out unchanged and still active.
        Assert.True(item.GameObject.ActiveSelf);
    }
}
