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
        var rest = body.wipers.Select(w => w.LocalRotation).ToList();
        body.WiperStart();
        body.WiperStart();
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
        Assert.False(doors.ToggleDoor(0, true)); // still opening: ignored
        Assert.True(door.opened);
        d.RunFor(1f);
        var open = door.animations[^1].transform!.LocalPosition;
        Assert.True(Vector3.Distance(open, door.doorTransform.LocalPosition) < 0.01f);
        Assert.False(doors.ToggleDoor(0, true)); // closes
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
        Assert.False(doors.ToggleBaggage(true));
        for (int i = 0; i < flaps; i++) Assert.False(doors.GetDoor(i, DoorAnimation.DoorType.Baggage)!.opened);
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
        Assert.InRange(cockpit.GlassAlpha, cockpit.fadeSpeed * 0.9f, cockpit.fadeSpeed * 1.1f);
        d.RunFor(2f);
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
        Assert.True(Vector3.Distance(point.Position, d.Cockpit.innerCam!.Position) < 1e-3f);
        var glow = d.Cockpit.cockpitEmissions[0];
        d.Body.SetFrontLight(true);
        Assert.Equal(glow.colorNight, glow.material!.EmissionColor);
        d.Body.SetFrontLight(false);
        Assert.Equal(glow.colorDay, glow.material.EmissionColor);
    }
}
