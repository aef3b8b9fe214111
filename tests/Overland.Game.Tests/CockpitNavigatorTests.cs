/*
 * Follows the navigator from the minimap to the dashboard screen, and checks how the drive
 * camera's effects are switched on. MiniMap writes its texts and arrow into the cockpit's widgets,
 * their canvas is drawn to a texture on the dashboard, and a surface counts the redraws asked for.
 * One drive is followed from boarding to arrival; others measure allocation and the screen's place
 * in each bus. The effects tests set a quality level or a renderer name before the drive starts,
 * because both decide its first state.
 */
using System.Text.RegularExpressions;
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland.Tests;

/// <summary>The navigator's screen on the dashboard and the drive camera's effects.</summary>
public class CockpitNavigatorTests
{
    /// <summary>
    /// Asks for hidden screens too, since outside the first-person view the cockpit is switched
    /// off. Single throws if there is not exactly one.
    /// </summary>
    static CockpitNavigator NavigatorScreen() => EngineObject.FindObjectsOfType<CockpitNavigator>(true).Single();

    [Fact]
    public void The_dashboard_screen_shows_the_navigator_through_a_drive_and_redraws_only_when_it_changes()
    {
        using var d = new DriveKit();
        d.StopTraffic();
        var nav = MiniMap.ins!;
        var screen = NavigatorScreen();
        var w = screen.widgets!;
        // the navigator took the cockpit's widgets when the bus was built
        Assert.Same(w.cockpitNextTarget, nav.cockpitNextTarget);
        Assert.Same(w.cockpitTxtNextTarget, nav.cockpitTxtNextTarget);
        Assert.Same(w.cockpitDestination, nav.cockpitDestination);
        Assert.Same(w.cockpitTxtDestination, nav.cockpitTxtDestination);
        Assert.Same(w.cockpitCompleted, nav.cockpitCompleted);
        Assert.Same(w.cockpitDirection, nav.cockpitDirection);
        Assert.False(w.cockpitNextTarget!.ActiveSelf);
        Assert.False(w.cockpitCompleted!.ActiveSelf);

        // seen from the driver's seat the screen is a canvas in its texture (the stops' orbit view hides the cockpit)
        WorldCanvases.Surface Shown()
        {
            // The canvas is active only while the cockpit is shown, and its surface can be looked
            // up only then, so the view is switched first and given two frames.
            if (!screen.canvas!.IsActiveAndEnabled)
            {
                d.Gm.carCamera!.SetMode(CarCameraMode.FirstPerson);
                d.Steps(2);
            }
            Assert.True(screen.canvas.IsActiveAndEnabled, "the cockpit is shown");
            return WorldCanvases.Current.Find(screen.canvas)!;
        }
        Shown();
        Assert.Same(screen.texture, screen.display!.SharedMaterial!.MainTexture);

        d.DriveInto(d.StartBox);
        d.OpenHoldAndDoor();
        Assert.True(d.RunUntil(() => w.cockpitNextTarget.ActiveSelf, 130f), "navigation starts after boarding");
        // The panel appears before guidance does: for up to 4 s it shows the searching text while
        // started is still false.
        Assert.False(nav.started);
        Assert.Equal(MiniMap.Searching, w.cockpitTxtDestination!.Value);
        Assert.True(d.RunUntil(() => nav.started, 4f));
        // One refresh interval and a little more, so that the distances have replaced the
        // searching text.
        d.RunFor(nav.refreshTime + 0.1f);
        var hud = nav;
        Assert.Matches(new Regex(@"^\d+ KM To$"), w.cockpitTxtNextTarget!.Value);
        Assert.Matches(new Regex(@"^\d+ KM$"), w.cockpitTxtDestination.Value);
        Assert.Equal(hud.txtNextTarget!.Value, w.cockpitTxtNextTarget.Value);
        Assert.Equal(hud.txtDestination!.Value, w.cockpitTxtDestination.Value);
        Assert.NotNull(w.cockpitDirection!.Sprite);
        Assert.Same(hud.direction!.Sprite, w.cockpitDirection.Sprite);

        // standing in the box the distances stay: the refresh every second sets the same texts, nothing is redrawn
        var surface = Shown();
        // Two frames let redraws already asked for pass before the count is taken as the base.
        d.Steps(2);
        int requests = surface.RedrawRequests;
        d.RunFor(5f);
        // The counter belongs to the surface, so the two counts can be compared only if it is
        // still the same one.
        Assert.Same(surface, Shown());
        Assert.Equal(requests, surface.RedrawRequests);

        // on the way the figures fall, and each change asks for a redraw
        d.CloseDoorAndHold();
        // The old text is kept so that a figure that does not move is caught, even if both screens
        // agree with each other.
        var before = w.cockpitTxtDestination.Value;
        surface = Shown();
        requests = surface.RedrawRequests;
        d.TravelTo(d.Fly.Length * 0.3f);
        d.RunFor(nav.refreshTime + 0.1f);
        Assert.Same(surface, Shown());
        Assert.NotEqual(before, w.cockpitTxtDestination.Value);
        Assert.Equal(hud.txtDestination.Value, w.cockpitTxtDestination.Value);
        Assert.Same(hud.direction.Sprite, w.cockpitDirection.Sprite);
        Assert.True(surface.RedrawRequests > requests);
        Assert.True(surface.RedrawRequests < requests + 200, "redrawn on changes, not every frame");

        // arrival: the arrived panel for 4 s instead of the distances
        d.TravelTo(d.Fly.Length);
        Assert.True(d.RunUntil(() => !nav.started, 5f), "arrived");
        Assert.True(w.cockpitCompleted.ActiveSelf);
        Assert.False(w.cockpitNextTarget.ActiveSelf);
        Assert.False(w.cockpitDestination!.ActiveSelf);
        Assert.Equal(Localization.Get("GpsArrived"), w.cockpitCompleted.GetComponentInChildren<Text>()!.Value);
        // 3.8 s and then 0.4 s more bracket the 4 s: the panel is still there at 3.8 s and gone by
        // 4.2 s.
        d.RunFor(3.8f);
        Assert.True(w.cockpitCompleted.ActiveSelf);
        d.RunFor(0.4f);
        Assert.False(w.cockpitCompleted.ActiveSelf);
        Assert.Empty(d.Problems);
    }

    /// <summary>
    /// The runtime's counter only grows and covers the calling thread alone, so the difference is
    /// what these frames allocated on it, whether or not a collection ran in between.
    /// </summary>
    static long Allocated(DriveKit d, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.Steps(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Driving_with_the_dashboard_screen_in_view_allocates_no_more_than_from_behind_the_bus()
    {
        using var d = new DriveKit();
        d.StopTraffic();
        d.Board();
        d.CloseDoorAndHold();
        d.TravelTo(d.Fly.Length * 0.3f);
        var nav = MiniMap.ins!;
        // The route is flown at a fixed 25 m/s, which is 90 km/h; 600 frames are ten seconds, so
        // each measurement covers about 250 m.
        d.Fly.speed = 25f;
        d.Fly.flying = true;
        // These frames are run before measuring so that the allocations of setting off, and below
        // those of changing the view, are not counted.
        d.Steps(300);
        long chase = Allocated(d, 600);
        d.Gm.carCamera!.SetMode(CarCameraMode.FirstPerson);
        d.Steps(300);
        // Looked up after the view change, because the canvas has to be shown for its surface to
        // be found.
        var surface = WorldCanvases.Current.Find(NavigatorScreen().canvas!)!;
        int requests = surface.RedrawRequests;
        var text = nav.cockpitTxtDestination!.Value;
        long cockpit = Allocated(d, 600);
        // ten seconds at 90 km/h: the figures moved on, and the screen was redrawn for them
        Assert.NotEqual(text, nav.cockpitTxtDestination.Value);
        // At least one redraw proves that the screen is live; the ceiling of 30 over 600 frames
        // rules out a redraw per frame.
        Assert.InRange(surface.RedrawRequests - requests, 1, 30);
        // The view from behind is the yardstick, as the drive itself may allocate; the test asks
        // only that the dashboard screen adds nothing to it.
        Assert.True(cockpit <= chase, "behind the bus " + chase + " B, in the cockpit " + cockpit + " B over 600 frames");
    }

    [Theory]
    [MemberData(nameof(BusBodyTests.Buses), MemberType = typeof(BusBodyTests))]
    public void In_every_bus_the_screen_is_in_the_drivers_view_and_faces_him(string bus)
    {
        using var d = new BusDrive(bus);
        d.Cam.SetMode(CarCameraMode.FirstPerson);
        d.Steps(3);
        var screen = NavigatorScreen();
        var cam = Camera.Main!;
        var t = screen.Transform;
        // The corners are given in the screen's own space around its centre, so half the size on
        // each side reaches the edges.
        float hx = screen.size.X * 0.5f, hy = screen.size.Y * 0.5f;
        foreach (var corner in new[] { new Vector3(-hx, hy, 0), new Vector3(hx, hy, 0), new Vector3(hx, -hy, 0), new Vector3(-hx, -hy, 0) })
        {
            var p = cam.WorldToScreenPoint(t.TransformPoint(corner));
            // Z is the distance ahead of the camera. It is checked first because X and Y say
            // nothing useful about a point behind the eye.
            Assert.True(p.Z > 0.3f, bus + ": the screen is in front of the driver");
            // inside the view, and left of the minimap panel at the bottom right
            Assert.InRange(p.X, 0.05f * Overland.Engine.Screen.Width, 0.8f * Overland.Engine.Screen.Width);
            Assert.InRange(p.Y, 0.05f * Overland.Engine.Screen.Height, 0.95f * Overland.Engine.Screen.Height);
        }
        // its display side (-z) turned to the eye
        var toEye = Vector3.Normalize(cam.Transform.Position - t.Position);
        // Both vectors have length 1, so a dot product above 0.9 means that the screen is turned
        // less than about 26 degrees away from the eye.
        Assert.True(Vector3.Dot(-t.Forward, toEye) > 0.9f, bus + ": faces the driver");
    }

    /// <summary>The quality level in force → whether the drive starts with the effects and with their bloom.</summary>
    [Theory]
    [InlineData(5, true, true)]
    [InlineData(3, true, true)]
    [InlineData(2, true, false)]
    [InlineData(1, false, false)]
    [InlineData(0, false, false)]
    public void The_quality_level_decides_how_the_effects_start_and_F_and_B_switch_them(int quality, bool fx, bool bloom)
    {
        // The level is set in the plan callback, so it is in force before the drive reads it;
        // changing it later would not test the starting state.
        using var d = new DriveKit(plan: _ => AutoQuality.ins!.OnChange(quality));
        Assert.Equal(quality, AutoQuality.ins!.valueCurrent);
        var s = EngineObject.FindObjectOfType<KeyboardShortcuts>()!;
        var layer = Camera.Main!.GetComponent<PostProcessLayer>()!;
        var glow = layer.Profile!.Bloom;
        Assert.Same(layer, s.fxCamera);
        Assert.Equal((fx, bloom), (s.fx, s.bloom));
        Assert.Equal((fx, bloom), (layer.Enabled, glow.Enabled));
        // from there each key flips its own switch only
        foreach (var key in new[] { Key.F, Key.B, Key.F, Key.B, Key.B, Key.F })
        {
            if (key == Key.F) fx = !fx; else bloom = !bloom;
            d.Tap(key);
            Assert.Equal((fx, bloom), (s.fx, s.bloom));
            Assert.Equal((fx, bloom), (layer.Enabled, glow.Enabled));
            // Whether the layer is active follows F alone; bloom may stay switched on in the
            // profile while the layer is off.
            Assert.Equal(fx, layer.Active);
        }
    }

    /// <summary>A renderer that draws on the processor starts a drive without the effects at any level; F and B still switch them.</summary>
    [Fact]
    public void A_software_renderer_starts_the_drive_without_the_effects()
    {
        // The device name is static and other tests read it, so the finally block puts it back
        // even when an assertion fails.
        var was = SystemInfo.GraphicsDeviceName;
        try
        {
            SystemInfo.GraphicsDeviceName = "llvmpipe (LLVM 19.1.7, 256 bits)";
            // Level 5 would start with both effects on, so finding them off can only come from the
            // renderer's name.
            using var d = new DriveKit(plan: _ => AutoQuality.ins!.OnChange(5));
            var s = EngineObject.FindObjectOfType<KeyboardShortcuts>()!;
            var layer = Camera.Main!.GetComponent<PostProcessLayer>()!;
            Assert.Equal((false, false), (s.fx, s.bloom));
            Assert.False(layer.Enabled);
            d.Tap(Key.F);
            d.Tap(Key.B);
            // The renderer decides only the start: one tap of each key must turn both on, with no
            // lock left behind.
            Assert.True(layer.Enabled && layer.Profile!.Bloom.Enabled);
        }
        finally { SystemInfo.GraphicsDeviceName = was; }
    }

    /// <summary>
    /// One of the hardware rows also contains "LLVM", so that word alone must not mark a software
    /// renderer, while "llvmpipe" must. The names also carry versions and other details, so the
    /// match has to work on a part of the text.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("None", false)]
    public void Software_renderers_are_known_by_their_driver_name(string name, bool software)
    {
        var was = SystemInfo.GraphicsDeviceName;
        try { SystemInfo.GraphicsDeviceName = name; Assert.Equal(software, SystemInfo.SoftwareRenderer); }
        finally { SystemInfo.GraphicsDeviceName = was; }
    }
}
