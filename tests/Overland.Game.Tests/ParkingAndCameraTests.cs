/*
 * Tests the cockpit camera sliders and the parking sensors in a headless game that moves on only
 * by explicit steps. The camera tests set a slider, call the matching Changed method by hand, then
 * read the camera transform and the stored vehicle. The bus sensor tests place a wall behind a
 * BusDrive, put it in reverse and compare text, meter and beeps with the distance. The last test
 * needs no bus and drives a ParkSensor on a bare HeadlessHost.
 */
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland.Tests;

public class ParkingAndCameraTests
{
    /// <summary>
    /// The sliders are assigned in the AddComponent callback, and one step then gives the new
    /// component a frame before a test uses it.
    /// </summary>
    static (UICameraSetting ui, Slider zoom, Slider height, Slider rot) Settings(BusDrive d)
    {
        Slider S(string n) => GameObject.CreateUI(n).AddComponent<Slider>(s => { s.MinValue = -3f; s.MaxValue = 3f; });
        var z = S("Zoom"); var h = S("Height"); var r = S("Rotation");
        var ui = new GameObject("CameraSetting").AddComponent<UICameraSetting>(u => { u.sliderCamZoom = z; u.sliderCamHeight = h; u.sliderCamRotation = r; });
        d.Steps(1);
        return (ui, z, h, r);
    }

    [Fact]
    public void A_zoom_of_one_and_a_half_moves_the_cockpit_camera_half_a_unit_forward_and_is_kept_for_this_bus()
    {
        int vehicleId;
        using (var d = new BusDrive())
        {
            var (ui, zoom, _, _) = Settings(d);
            d.Cam.SetMode(CarCameraMode.FirstPerson);
            zoom.Value = 1.5f;
            ui.ZoomChanged();
            // The offset is a third of the slider value: 1.5 / 3 = 0.5.
            Assert.Equal(0.5f, d.Cam.Transform.LocalPosition.Z, 4);
            vehicleId = ui.selectedVehicle!.id;
            Assert.Equal(1.5f, Player.GetVehicle(vehicleId)!.CameraCockpitZoom);
            Assert.Contains("\"CameraCockpitZoom\":1.5", Prefs.GetString(Player.PrefsKey));
            // back to first person: applied again
            d.Cam.SetMode(CarCameraMode.Chase);
            // ZoomChanged is not called again, so the mode change itself has to bring the offset
            // back.
            d.Cam.SetMode(CarCameraMode.FirstPerson);
            Assert.Equal(0.5f, d.Cam.Transform.LocalPosition.Z, 4);
            Assert.Equal(1.5f, zoom.Value);
        }
    }

    [Fact]
    public void Resetting_the_position_keeps_the_tilt_and_resetting_the_tilt_keeps_the_position()
    {
        using var d = new BusDrive();
        var (ui, zoom, height, rot) = Settings(d);
        d.Cam.SetMode(CarCameraMode.FirstPerson);
        // Zoom 0.9 / 3 gives 0.3 forward and height 0.6 / 3 gives 0.2 up, while rotation 0.5 gives
        // 10 degrees, or 20 per unit.
        zoom.Value = 0.9f; ui.ZoomChanged();
        height.Value = 0.6f; ui.HeightChanged();
        rot.Value = 0.5f; ui.RotationChanged();
        var t = d.Cam.Transform;
        Assert.True(Vector3.Distance(new Vector3(0, 0.2f, 0.3f), t.LocalPosition) < 1e-5f);
        Assert.Equal(10f, t.LocalEulerAngles.X, 3);
        ui.Default1();
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(10f, t.LocalEulerAngles.X, 3);
        Assert.Equal(0f, zoom.Value);
        Assert.Equal(0.5f, rot.Value);
        zoom.Value = 0.9f; ui.ZoomChanged();
        ui.Default2();
        // A tilt of zero can read back as an angle close to 360, so it is normalised before the
        // comparison.
        Assert.Equal(0f, Mathx.NormalizeAngle(t.LocalEulerAngles.X), 3);
        Assert.Equal(0.3f, t.LocalPosition.Z, 4);
        var v = Player.GetSelectedVehicle()!;
        // Height is 0 because Default1 cleared it; zoom was set again afterwards.
        Assert.Equal((0.9f, 0f, 0f), (v.CameraCockpitZoom, v.CameraCockpitHeight, v.CameraCockpitRotation));
    }

    /// <summary>
    /// The locals m and tx are needed because a lambda cannot capture out parameters.
    /// </summary>
    static SensorUI SensorScreen(BusDrive d, out Image meter, out Text text)
    {
        var m = GameObject.CreateUI("Meter").AddComponent<Image>();
        var tx = GameObject.CreateUI("MeterText").AddComponent<Text>();
        var main = new GameObject("Sensor");
        var ui = new GameObject("SensorUI").AddComponent<SensorUI>(s => { s.mainObject = main; s.meterImages = new[] { m }; s.meterText = tx; });
        meter = m; text = tx;
        return ui;
    }

    /// <summary>A wall behind the bus with its nearest face at a distance behind the back sensors.</summary>
    static void WallBehind(BusDrive d, float distance)
    {
        var sensor = d.Car.GetComponent<SensorPark>()!;
        var origin = sensor.back[0].Position;
        var wall = new GameObject("WallBehind");
        // The box is 1 deep, so its centre lies half a unit beyond the wanted face: for 2 m it
        // sits 2.5 behind the sensor. This holds while the bus faces +Z.
        wall.Transform.Position = new Vector3(d.Car.Transform.Position.X, 1f, origin.Z - distance - 0.5f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(8f, 2f, 1f));
    }

    /// <summary>
    /// A negative wallAt means no wall. The other rows follow a 5 m range: at 2 m the interval is 2
    /// / 5 = 0.4 s and the fill 1 - 0.4 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(-1f, "", 0f, 1f)]
    [InlineData(2f, "2m", 0.6f, 0.4f)]
    [InlineData(0.5f, "0m", 0.9f, 0.1f)]
    [InlineData(2.5f, "2m", 0.5f, 0.5f)]
    public void The_sensor_reports_the_distance_behind_and_fills_its_meters(float wallAt, string textShown, float fill, float beepEvery)
    {
        using var d = new BusDrive();
        if (wallAt > 0) WallBehind(d, wallAt);
        var ui = SensorScreen(d, out var meter, out var text);
        var sensor = d.Car.GetComponent<SensorPark>()!;
        d.Car.CanControl = false;
        d.Steps(2);
        Assert.False(ui.mainObject!.ActiveSelf);
        Assert.False(sensor.Enabled);
        Assert.True(d.Car.SetDirection(-1));
        d.Steps(3); // the screen reads the sensor a frame after it wakes it
        Assert.True(ui.mainObject.ActiveSelf);
        Assert.Equal(textShown, text.Value);
        Assert.Equal(fill, meter.FillAmount, 2);
        // The interval has a lower bound, so a row below minWaitTime expects minWaitTime instead.
        Assert.Equal(beepEvery <= sensor.minWaitTime ? sensor.minWaitTime : beepEvery, sensor.waitTime, 2);
        // a beep comes in the first frame past the interval
        float dt = d.G.Host.Options.FixedStep;
        // With a step of 0.02 s, an interval of 0.4 s would give floor(20.001) + 1 = 21 frames, or
        // 0.42 s. The 1e-3 keeps a quotient just under a whole number from losing a frame.
        float every = (MathF.Floor(sensor.waitTime / dt + 1e-3f) + 1f) * dt;
        int before = sensor.BeepCount;
        d.RunFor(3f);
        Assert.InRange(sensor.BeepCount - before, (int)(3f / every) - 1, (int)(3f / every) + 1);
    }

    [Fact]
    public void Reversing_with_the_engine_off_stays_silent_and_forward_hides_the_sensor()
    {
        using var d = new BusDrive();
        WallBehind(d, 1f);
        var ui = SensorScreen(d, out var meter, out _);
        var sensor = d.Car.GetComponent<SensorPark>()!;
        d.Car.CanControl = false;
        d.Car.SetDirection(-1);
        d.Car.KillEngine();
        d.RunFor(2f);
        Assert.Equal(0, sensor.BeepCount);
        Assert.False(sensor.audioSource!.IsPlaying);
        d.Car.StartEngine();
        d.RunFor(1f);
        // Starting the engine is enough, without choosing reverse again; a wall at 1 m beeps about
        // every 0.2 s.
        Assert.True(sensor.BeepCount > 3);
        d.Car.SetDirection(1);
        d.Steps(2);
        Assert.False(ui.mainObject!.ActiveSelf);
        Assert.Equal(0f, meter.FillAmount);
    }

    [Fact]
    public void In_first_person_view_the_beeps_come_through_the_inside_mixer_group()
    {
        using var d = new BusDrive();
        var sensor = d.Car.GetComponent<SensorPark>()!;
        Assert.Equal(SensorPark.OutsideGroup, sensor.audioSource!.OutputAudioMixerGroup!.Name);
        d.Cam.SetMode(CarCameraMode.FirstPerson);
        // No step runs in between, so the group must change within SetMode.
        Assert.Equal(SensorPark.InsideGroup, sensor.audioSource.OutputAudioMixerGroup!.Name);
        d.Cam.SetMode(CarCameraMode.Chase);
        Assert.Equal(SensorPark.OutsideGroup, sensor.audioSource.OutputAudioMixerGroup!.Name);
    }

    [Fact]
    public void The_simple_park_sensor_raises_its_pitch_inside_the_alarm_distance()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Car");
        var point = new GameObject("Back", go.Transform).Transform;
        // Turned round so that the point's forward direction looks along -Z, towards the wall.
        point.LocalEulerAngles = new Vector3(0, 180f, 0);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, -4f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4, 2, 1));
        var source = go.AddComponent<AudioSource>();
        var sensor = go.AddComponent<ParkSensor>(p => { p.back = new[] { point }; p.parkSensor = source; });
        host.Steps(2);
        // The wall's near face is at -4 + 0.5 = -3.5.
        Assert.Equal(3.5f, sensor.distanceBack, 3);
        Assert.Equal(1f, source.Pitch);
        Assert.Equal((3.5f - 2.5f) / 2.5f, sensor.ratioBack, 3);
        // The face is now 2 away, inside the 2.5 used above, so the ratio stops at 0 instead of
        // going negative.
        wall.Transform.Position = new Vector3(0, 0, -2.5f);
        host.Steps(2);
        Assert.Equal(1.2f, source.Pitch, 3);
        Assert.Equal(0f, sensor.ratioBack);
    }
}
