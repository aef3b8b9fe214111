/*
 * Runs a bus and a main camera in a headless host and checks the pose, parent and culling mask
 * that CarCamera leaves behind. Make builds the scene and runs one step, so each test begins with
 * the camera already following the bus. A test then changes the view through the cycle key,
 * SetMode or a second camera component on the same object, steps the host where the change needs a
 * frame, and reads the result.
 */
using Overland.Engine.Vehicles;

namespace Overland.Tests;

public class CarCameraTests
{
    sealed class Rig
    {
        public CarController Car = null!;
        public CarCamera Cam = null!;
        public Transform Eye = null!;
        public readonly List<string> Events = new();
    }

    /// <summary>
    /// The listeners are attached before the first step, so an event raised while starting up would
    /// also land in Events and break the exact sequence the cycle test expects.
    /// </summary>
    static Rig Make(HeadlessHost host)
    {
        var r = new Rig();
        var bus = new GameObject("Bus");
        r.Car = bus.AddComponent<CarController>(c => c.CanControl = false);
        var eye = new GameObject("Cockpit Camera", bus.Transform);
        // Local to the bus: 2.3 up and 4.8 ahead of its origin, so the point travels and turns
        // with the bus.
        eye.Transform.LocalPosition = new Vector3(-0.5f, 2.3f, 4.8f);
        r.Eye = eye.Transform;
        bus.AddComponent<CarCameraConfig>(c => c.CockpitPoint = eye.Transform);
        var camGo = new GameObject("Main Camera");
        camGo.AddComponent<Camera>();
        r.Cam = camGo.AddComponent<CarCamera>(c => c.Target = r.Car);
        r.Cam.OnFirstPersonEnabled.AddListener(() => r.Events.Add("on"));
        r.Cam.OnFirstPersonDisabled.AddListener(() => r.Events.Add("off"));
        host.Step();
        return r;
    }

    [Fact]
    public void The_cycle_key_runs_through_the_four_views_with_first_person_events()
    {
        using var host = new HeadlessHost();
        var r = Make(host);
        var seen = new List<CarCameraMode> { r.Cam.Mode };
        for (int i = 0; i < 4; i++)
        {
            // The key needs a step down and a step up, otherwise the next round would look like
            // one long hold and not a new press.
            host.Input.SetKey(Key.C, true); host.Step();
            host.Input.SetKey(Key.C, false); host.Step();
            seen.Add(r.Cam.Mode);
        }
        Assert.Equal(new[] { CarCameraMode.Chase, CarCameraMode.FirstPerson, CarCameraMode.Top, CarCameraMode.Front, CarCameraMode.Chase }, seen);
        // One lap enters and leaves first person once. The changes among top, front and chase
        // raise neither event.
        Assert.Equal(new[] { "on", "off" }, r.Events);
        // chase: behind and above the bus
        host.Steps(30);
        var p = r.Cam.Transform.Position;
        // The bus stands at the origin facing +Z, so a negative Z is behind it.
        Assert.True(p.Z < -8f && p.Y > 2f, "chase camera at " + p);
    }

    [Fact]
    public void The_top_view_leaves_out_its_hidden_layers_and_gives_back_only_those_it_took()
    {
        using var host = new HeadlessHost();
        var r = Make(host);
        var cam = r.Cam.GetComponent<Camera>()!;
        const int roof = 1 << 13, map = 1 << 12;
        // The map layer is already off before the top view starts. It is also in
        // TopViewHiddenLayers, so putting back that whole mask on leaving would wrongly switch it
        // on; only the roof bit may return.
        cam.CullingMask = ~map;
        r.Cam.TopViewHiddenLayers = roof | map;
        r.Cam.SetMode(CarCameraMode.Top);
        host.Step();
        Assert.Equal(~(roof | map), cam.CullingMask);
        // the orbit view sees the roofs again while it holds the camera
        var orbit = r.Cam.GameObject.AddComponent<OrbitCamera>(o => o.Target = r.Car.Transform);
        host.Step();
        Assert.Equal(~map, cam.CullingMask);
        orbit.Enabled = false;
        host.Step();
        Assert.Equal(~(roof | map), cam.CullingMask);
        // leaving the top view: the roof layer back, the layer it never drew still left out
        r.Cam.SetMode(CarCameraMode.Chase);
        host.Step();
        Assert.Equal(~map, cam.CullingMask);
    }

    [Fact]
    public void The_first_person_view_sits_at_the_cockpit_point_and_keeps_local_offsets_while_driving()
    {
        using var host = new HeadlessHost();
        var r = Make(host);
        r.Cam.SetMode(CarCameraMode.FirstPerson);
        // Read without a step in between: SetMode attaches the camera to the cockpit point at
        // once, and leaving the mode detaches it just as directly.
        Assert.Same(r.Eye, r.Cam.Transform.Parent);
        // an offset written once (the cockpit camera settings) stays as the bus moves and turns
        r.Cam.Transform.LocalPosition = new Vector3(0, 0.2f, 0.5f);
        r.Cam.Transform.LocalEulerAngles = new Vector3(20f, 0, 0);
        // Speed and half steering make the bus both move and turn for two seconds, so a camera
        // that rewrote its local pose each frame would lose the offset.
        r.Car.SetSpeed(40f);
        r.Car.SteerInput = 0.5f;
        host.RunFor(2f);
        Assert.Equal(new Vector3(0, 0.2f, 0.5f), r.Cam.Transform.LocalPosition);
        Assert.Equal(20f, r.Cam.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(r.Eye.TransformPoint(new Vector3(0, 0.2f, 0.5f)), r.Cam.Transform.Position);
        r.Cam.SetMode(CarCameraMode.Chase);
        Assert.Null(r.Cam.Transform.Parent);
    }

    [Fact]
    public void An_enabled_orbit_camera_takes_over_and_clamps_its_distance_and_pitch()
    {
        using var host = new HeadlessHost();
        var r = Make(host);
        // Distance and pitch are set beyond their limits. The clamped values are expected in the
        // properties themselves, not just in the resulting position.
        var orbit = r.Cam.GameObject.AddComponent<OrbitCamera>(o => { o.Target = r.Car.Transform; o.Distance = 100f; o.Pitch = 120f; o.Yaw = 30f; });
        host.Step();
        Assert.Equal(orbit.MaxDistance, orbit.Distance);
        Assert.Equal(orbit.MaxPitch, orbit.Pitch);
        var focus = r.Car.Transform.Position + Vec.Up * orbit.TargetHeight;
        Assert.Equal(orbit.MaxDistance, Vector3.Distance(focus, r.Cam.Transform.Position), 2);
        // dragging with the mouse turns it
        host.Input.MousePosition = new Vector2(100, 100); host.Step();
        // The pointer was placed at 100 one step before the button goes down, so the drag measures
        // 140 - 100 = 40 pixels and not a jump from an older position.
        host.Input.SetMouseButton(0, true);
        host.Input.MousePosition = new Vector2(140, 100); host.Step();
        Assert.Equal(30f + 40f * orbit.DragSpeed, orbit.Yaw, 2);
    }

    [Fact]
    public void The_chase_view_snaps_to_a_car_that_jumps_instead_of_flying_after_it()
    {
        using var host = new HeadlessHost();
        var r = Make(host);
        host.Steps(30);
        // The offset from the car is compared, not the world position, since the car itself moves.
        // Thirty steps let the chase view settle first.
        var before = r.Cam.Transform.Position - r.Car.Transform.Position;
        // the world's origin moves back by 100 units: everything moves with it
        r.Car.Transform.Position += new Vector3(0, 0, -100f);
        host.Step();
        var after = r.Cam.Transform.Position - r.Car.Transform.Position;
        // One step after a 100 unit jump, a view that merely eased towards the car would still be
        // many units away.
        Assert.True(Vector3.Distance(before, after) < 0.5f, "camera left behind: " + after);
    }
}
