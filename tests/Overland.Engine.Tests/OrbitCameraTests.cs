/*
 * Checks where an orbiting camera ends up when its settings, the clock or the mouse change, by
 * stepping a headless host and reading the camera's pose or yaw. Make builds the scene and runs
 * one frame, so a test begins with the camera already placed. The test then changes a setting or
 * the input, steps again and compares; a change shows in the camera once a frame has run.
 */
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland.Tests;

/// <summary>The orbit camera's menu side: the offset, turning by itself, the drag area and the glide.</summary>
public class OrbitCameraTests
{
    /// <summary>
    /// The defaults are set before init runs, so a test's own settings win over them.
    /// </summary>
    static (HeadlessHost host, OrbitCamera orbit, Transform target) Make(Action<OrbitCamera>? init = null)
    {
        var host = new HeadlessHost(new HostOptions { DataFolder = "" });
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(5, 0, 5);
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        var orbit = cam.AddComponent<OrbitCamera>(o => { o.Target = target; o.Yaw = 90; o.Pitch = 10; o.Distance = 10; o.TargetHeight = 1; init?.Invoke(o); });
        host.Step();
        return (host, orbit, target);
    }

    /// <summary>
    /// Walks Distance along the view direction from where the camera stands, so the point comes
    /// from the real pose and not from the target.
    /// </summary>
    static Vector3 Focus(OrbitCamera o) => o.Transform.Position + Vector3.Transform(Vec.Forward, o.Transform.Rotation) * o.Distance;

    [Fact]
    public void The_offset_moves_the_point_looked_at_and_the_distance_stays()
    {
        var (host, orbit, target) = Make(o => o.Offset = new Vector3(0, 2, -1));
        using var _ = host;
        var focus = Focus(orbit);
        // TargetHeight 1 and the offset's 2 add up to 3 in height. The offset's z stays -1
        // although the yaw is 90, so the camera's turn does not turn the offset.
        Assert.True(Vector3.Distance(target.Position + new Vector3(0, 3, -1), focus) < 0.01f, "focus " + focus);
        Assert.Equal(10f, Vector3.Distance(orbit.Transform.Position, focus), 2);
    }

    [Fact]
    public void With_auto_rotation_the_yaw_turns_at_its_speed_and_a_drag_takes_over()
    {
        var (host, orbit, _) = Make(o => { o.AutoRotate = true; o.AutoRotateSpeed = 6f; });
        using var _h = host;
        host.RunFor(2f);
        Assert.Equal(90f + 12f, orbit.Yaw, 0);
        // while the mouse drags, only the drag turns it
        host.Input.MousePosition = new Vector2(100, 100); host.Step();
        // Read after the mouse has reached its start point and before the press, so what follows
        // is measured from the last turn made by auto-rotation.
        float before = orbit.Yaw;
        host.Input.SetMouseButton(0, true); host.Step();
        for (int i = 0; i < 30; i++) host.Step();
        Assert.Equal(before, orbit.Yaw, 2);
        host.Input.MousePosition = new Vector2(140, 100); host.Step();
        Assert.Equal(before + 40f * orbit.DragSpeed, orbit.Yaw, 2);
        host.Input.SetMouseButton(0, false); host.Step();
        host.RunFor(1f);
        // One second at 6 degrees per second adds about 6, so more than 5 shows that the turning
        // resumed after the release.
        Assert.True(orbit.Yaw > before + 40f * orbit.DragSpeed + 5f);
    }

    [Fact]
    public void With_a_drag_area_only_a_drag_that_starts_on_it_turns_the_camera()
    {
        var (host, orbit, _) = Make();
        using var _h = host;
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var area = UIFactory.Stretched("Area", canvas.Transform, 0, 0, 640, 0);
        area.GameObject.AddComponent<Image>(i => i.Color = Color.Clear);
        orbit.DragArea = area.GameObject;
        host.Step();
        // a drag from the right half (off the area) does nothing
        Drag(host, new Vector2(900, 300), new Vector2(1000, 300));
        Assert.Equal(90f, orbit.Yaw, 2);
        // from the left half it turns
        Drag(host, new Vector2(200, 300), new Vector2(300, 300));
        Assert.Equal(90f + 100f * orbit.DragSpeed, orbit.Yaw, 1);
        // a hidden area turns nothing, and the wheel does not zoom off it
        area.GameObject.SetActive(false);
        Drag(host, new Vector2(200, 300), new Vector2(300, 300));
        Assert.Equal(90f + 100f * orbit.DragSpeed, orbit.Yaw, 1);
        host.Input.MouseWheel = 2f; host.Step(); host.Input.MouseWheel = 0f;
        Assert.Equal(10f, orbit.Distance);
    }

    /// <summary>
    /// Gives each change its own frame. The pointer must be at the start point before the button
    /// goes down, because the place of the press decides whether the drag counts.
    /// </summary>
    static void Drag(HeadlessHost host, Vector2 from, Vector2 to)
    {
        host.Input.MousePosition = from; host.Step();
        host.Input.SetMouseButton(0, true); host.Step();
        host.Input.MousePosition = to; host.Step();
        host.Input.SetMouseButton(0, false); host.Step();
    }

    [Fact]
    public void With_smoothing_a_new_preset_glides_there_and_without_it_jumps()
    {
        var (host, orbit, target) = Make(o => o.Smoothing = 3f);
        using var _h = host;
        var start = orbit.Transform.Position;
        // Half a turn puts the goal on the far side of the target, about 19.7 away (2 * 10 * cos
        // 10), so a jump would far exceed the 2 allowed for one frame.
        orbit.Yaw = 270f;
        orbit.Offset = new Vector3(0, 1, 0);
        host.Step();
        Assert.True(Vector3.Distance(start, orbit.Transform.Position) < 2f, "jumped");
        host.RunFor(4f);
        var want = target.Position + new Vector3(0, 2, 0) - Vector3.Transform(Vec.Forward, Rot.Euler(10, 270, 0)) * 10f;
        Assert.True(Vector3.Distance(want, orbit.Transform.Position) < 0.05f, "at " + orbit.Transform.Position);
        orbit.Smoothing = 0f;
        orbit.Yaw = 90f;
        host.Step();
        want = target.Position + new Vector3(0, 2, 0) - Vector3.Transform(Vec.Forward, Rot.Euler(10, 90, 0)) * 10f;
        Assert.True(Vector3.Distance(want, orbit.Transform.Position) < 0.01f);
    }
}
