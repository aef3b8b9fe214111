/*
 * Checks how AutoQuality turns a device's figures into a level, keeps the player's choice and
 * drives the engine's quality level, and how the low-end components react to that level. The
 * hardware is faked through the static deviceOverride, which must be set before the component is
 * added, because score and level are ready as soon as AddComponent returns. Tests then call
 * SetValue for a player's choice, or OnChange to put a level in force as part of the setup. The
 * optimiser and the low-end components are added after that and get a game step or two before
 * their effect is checked. xUnit makes a new instance for each case, so each one has its own host.
 */
namespace Overland.Tests;

/// <summary>The device score and automatic level, the player's choice and its message, the engine level, and the low-end switches.</summary>
public sealed class QualityTests : IDisposable
{
    readonly GameHost game = new();

    /// <summary>
    /// deviceOverride is static and would carry the made-up device into the next test, so it is
    /// cleared after each case.
    /// </summary>
    public void Dispose()
    {
        AutoQuality.deviceOverride = null;
        game.Dispose();
    }

    /// <summary>
    /// Adds a manager that sees the given device. setUp runs before the score is computed, so it
    /// can change divisors and thresholds; it also runs after isDebug is turned off, so it could
    /// turn it on again.
    /// </summary>
    static AutoQuality Manager(AutoQuality.Device device, Action<AutoQuality>? setUp = null)
    {
        AutoQuality.deviceOverride = device;
        return new GameObject("AutoQuality").AddComponent<AutoQuality>(q => { q.isDebug = false; setUp?.Invoke(q); });
    }

    // processors, video memory, memory, shader level -> score; the levels need 0, 0.5, 1 ... 2.5
    [Theory]
    [InlineData(8, 2048, 4096, 50, 1.75f, 3)]   // 2, 2, 2 and 1
    [InlineData(1, 256, 512, 20, 0f, 0)]        // below every divisor
    [InlineData(4, 1024, 2048, 30, 1f, 2)]      // each exactly one
    [InlineData(7, 1500, 4000, 33, 1f, 2)]      // whole divisions only: 1, 1, 1, 1
    [InlineData(16, 8192, 32768, 45, 7.25f, 5)] // past every threshold: the last level, not the first
    [InlineData(2, 1024, 6144, 30, 1.25f, 2)]
    public void The_device_score_is_the_mean_of_four_whole_divisions_and_the_last_level_it_reaches_is_automatic(int cpu, int vram, int ram, int shader, float score, int level)
    {
        var q = Manager(new AutoQuality.Device(cpu, vram, ram, shader));
        // The row 7, 1500, 4000, 33 shows why the divisions are whole: each drops to 1, so the
        // mean is 1 and the level 2. With fractions kept the mean would be about 1.57 and reach
        // level 3.
        Assert.Equal(score, q.scoreSystem, 4);
        Assert.Equal(q.scoreHardware, q.scoreSystem);
        Assert.Equal(level, q.valueAuto);
        Assert.Equal(level, q.valueCurrent);
        // The automatic level comes into force without being stored; the key is written when a
        // different level is chosen.
        Assert.False(Prefs.HasKey("xQuality"));
    }

    [Fact]
    public void A_divisor_of_zero_scores_zero_and_the_debug_lines_name_each_figure()
    {
        // The handler is attached before the component is added, since the figures are logged
        // during that call, and removed in finally because the log event is static.
        var lines = new List<string>();
        void OnLog(string t, string s, LogLevel l) => lines.Add(t);
        Log.MessageReceived += OnLog;
        try
        {
            AutoQuality.deviceOverride = new AutoQuality.Device(8, 2048, 4096, 50, 1920, 1080);
            // Manager would turn isDebug off, so the component is added directly. A divisor of 0
            // gives 0 for that part, and (0 + 2 + 2 + 1) / 4 = 1.25 reaches level 2 at 1 but not
            // level 3 at 1.5. The pixel score of 1 stays out of the mean.
            var q = new GameObject("AutoQuality").AddComponent<AutoQuality>(a => a.CPU = 0);
            Assert.Equal(0f, q.scoreCPU);
            Assert.Equal(1f, q.scorePixel); // 2,073,600 / 1,250,000, a whole division
            foreach (var head in new[] { "CPU: 8", "VRAM: 2048", "RAM: 4096", "Shader: 50", "Pixel: 2073600", "scoreCPU: 0", "scoreSystem: 1.25", "valueAuto: 2" })
                Assert.Contains(head, lines);
        }
        finally { Log.MessageReceived -= OnLog; }
    }

    [Fact]
    public void A_device_under_every_threshold_runs_at_the_lowest_level()
    {
        var q = Manager(new AutoQuality.Device(1, 1, 1, 1), a =>
        {
            // The device scores 0 and the lowest threshold is now 1, so no level is reached at all
            // and the result has to fall back to level 0.
            foreach (var i in a.infoQuality) i.scoreQuality.scoreDefault += 1f;
        });
        Assert.Equal(0, q.valueAuto);
        Assert.Equal(0, q.valueCurrent);
    }

    // automatic level 2: a choice is kept unless it is the automatic one; above it the player is warned
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    [InlineData(3, true, true)]
    [InlineData(5, true, true)]
    public void A_choice_is_kept_unless_automatic_and_one_above_the_automatic_level_is_warned_about(int choice, bool stored, bool warned)
    {
        // The menu scene brings its own manager, along with the Information screen on which the
        // warning appears.
        game.Load(GameScenes.Menu);
        game.Steps(2);
        var q = AutoQuality.ins!;
        q.valueAuto = 2;
        // SetValue ignores the level already in force, so the starting level must differ from the
        // choice. For the rows here it is 4.
        q.OnChange(choice == 4 ? 3 : 4);
        // Hidden first, so that a message seen later comes from SetValue.
        MenuScreens.Hide(MenuScreens.Information);
        int refreshed = 0;
        AutoQuality.onRefresh += () => refreshed++;
        q.SetValue(choice);
        game.Steps(1);
        Assert.Equal(choice, q.valueCurrent);
        Assert.Equal(1, refreshed);
        Assert.Equal(stored, Prefs.HasKey("xQuality"));
        if (stored) Assert.Equal(choice, Prefs.GetInt("xQuality"));
        Assert.Equal(warned, MenuScreens.IsShown(MenuScreens.Information));
        if (warned) Assert.Equal(Localization.Get("YouMayPlayLow"), UIManager.ins!.txtInformation!.Value);
        // choosing the level in force again does nothing
        q.SetValue(choice);
        Assert.Equal(1, refreshed);
    }

    [Theory]
    [InlineData(9, 5)]
    [InlineData(-4, 0)]
    [InlineData(1, 1)]
    public void A_stored_level_out_of_range_is_taken_as_the_nearest_one(int stored, int level)
    {
        // Stored before the manager is added, because the preference is read during that call.
        // Levels run from 0 to 5, so 9 becomes 5 and -4 becomes 0; the row with 1 shows a valid
        // choice winning over this device's automatic level 3.
        Prefs.SetInt("xQuality", stored);
        var q = Manager(new AutoQuality.Device(8, 2048, 4096, 50));
        Assert.Equal(level, q.valueCurrent);
    }

    [Fact]
    public void On_a_desktop_the_engine_runs_at_the_pc_level_from_the_start_even_when_the_stored_level_is_the_one_in_force()
    {
        // Engine and stored level both start at 1, so a manager that touched the engine only on a
        // change of level would leave it at 1 and fail here.
        QualitySettings.SetQualityLevel(1);
        Prefs.SetInt("xQuality", 1);
        var q = Manager(new AutoQuality.Device(8, 2048, 4096, 50));
        Assert.Equal(1, q.valueCurrent);
        Assert.Equal(q.maxQualityForPcs, QualitySettings.GetQualityLevel());
        // On a desktop a choice moves valueCurrent alone; the engine stays at maxQualityForPcs,
        // which is 5.
        q.SetValue(0);
        Assert.Equal(0, q.valueCurrent);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void On_a_phone_the_engine_runs_at_the_chosen_level()
    {
        // The override has to be in place before the manager is added, as the engine level is set
        // during that call: the score 1.75 gives level 3. Later choices reach the engine too, and
        // applyExpensive is passed on with them.
        App.PlatformOverride = RuntimePlatform.Android;
        var q = Manager(new AutoQuality.Device(8, 2048, 4096, 50), a => a.applyExpensive = true);
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        q.SetValue(1);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.True(QualitySettings.LastApplyExpensive);
    }

    [Fact]
    public void A_level_by_name_picks_that_level_and_an_unknown_name_the_automatic_one()
    {
        // This device's automatic level is 3, which differs from the 1 picked by name and the 4
        // stored below, so no check can pass on a value left over from the step before.
        var q = Manager(new AutoQuality.Device(8, 2048, 4096, 50));
        q.SetValue(QualitySettings.Names[1]);
        Assert.Equal(1, q.valueCurrent);
        q.SetValue("Nonesuch");
        Assert.Equal(q.valueAuto, q.valueCurrent);
        // Written straight to the preferences, so the level changes only when GetValuePref reads
        // the key again.
        Prefs.SetInt("xQuality", 4);
        q.GetValuePref();
        Assert.Equal(4, q.valueCurrent);
    }

    /// <summary>
    /// With optimizeOnStart on, the tests need no call to start the work, just a game step before
    /// they look at the scene.
    /// </summary>
    static QualityOptimizer Optimizer(Action<QualityOptimizer> setUp) =>
        new GameObject("Optimizer").AddComponent<QualityOptimizer>(o => { o.optimizeOnStart = true; setUp(o); });

    [Theory]
    [InlineData(0, 300f, true, false, 10)]
    [InlineData(1, 600f, false, true, null)]
    [InlineData(3, 900f, false, false, null)]
    public void The_scene_optimiser_shortens_the_view_removes_and_swaps_by_level_and_caps_the_traffic_when_low(int level, float far, bool lowDone, bool mediumDone, int? cap)
    {
        var q = Manager(new AutoQuality.Device(8, 2048, 4096, 50));
        // The row's level must be in force before the optimiser is added. Level 0 applies the low
        // settings and level 1 the medium ones; level 3 leaves the camera at 900 and both objects
        // alive.
        q.OnChange(level);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>(c => c.FarClipPlane = 900f);
        new GameObject("Traffic").AddComponent<TrafficSpawner>();
        var lowObject = new GameObject("LowOnly");
        var mediumObject = new GameObject("MediumOnly");
        var swapped = new GameObject("Swapped");
        var rend = swapped.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Rich"));
        var cheap = new Material("Cheap");
        var o = Optimizer(o =>
        {
            o.cameraSetting.lowCameraDistance = 300f;
            o.cameraSetting.mediumCameraDistance = 600f;
            // The two lists do not add up: level 0 destroys lowObject and spares mediumObject,
            // level 1 does the reverse. The material swap belongs to the low settings.
            o.objectSetting.lowDisableObjectsOnCreate.Add(lowObject);
            o.objectSetting.mediumDisableObjectsOnCreate.Add(mediumObject);
            o.materialSetting.lowMaterialChange.Add(new QualityOptimizer.MaterialChangeObject { changeObject = swapped, material = cheap });
        });
        game.Steps(1);
        Assert.Equal(far, cam.FarClipPlane);
        Assert.Equal(lowDone, lowObject.IsDestroyed);
        Assert.Equal(mediumDone, mediumObject.IsDestroyed);
        Assert.Equal(lowDone, rend.SharedMaterial == cheap);
        // The test does not set the cap of 10; it is what the optimiser arrives at for level 0.
        // Levels 1 and 3 leave TrafficLimit null.
        Assert.Equal(cap, o.TrafficLimit);
    }

    [Fact]
    public void On_a_phone_the_optimiser_ignores_its_test_switches()
    {
        App.PlatformOverride = RuntimePlatform.Android;
        // The callback turns both switches on and they are cleared before AddComponent returns, so
        // no game step is needed. Without the phone override the same switch survives.
        var o = Optimizer(o => { o.lowDeviceTest = true; o.mediumDeviceTest = true; });
        Assert.False(o.lowDeviceTest || o.mediumDeviceTest);
        App.PlatformOverride = null;
        Assert.True(Optimizer(o => o.lowDeviceTest = true) is { lowDeviceTest: true });
    }

    [Fact]
    public void Low_end_components_remove_their_object_and_swap_their_material_only_on_a_low_device()
    {
        var q = Manager(new AutoQuality.Device(8, 2048, 4096, 50));
        var cheap = new Material("Cheap");
        var kept = new GameObject("Kept");
        kept.AddComponent<LowQualityDisabler>();
        var rich = new GameObject("Rich");
        rich.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Rich"));
        rich.AddComponent<MaterialChangeLowQuality>(m => m.lowMaterial = cheap);
        game.Steps(2);
        Assert.False(kept.IsDestroyed);
        Assert.NotSame(cheap, rich.GetComponent<MeshRenderer>()!.SharedMaterial);
        q.OnChange(0);
        // New objects are made after the drop to level 0, so these components meet the low level
        // from their start.
        var gone = new GameObject("Gone");
        gone.AddComponent<LowQualityDisabler>();
        var poor = new GameObject("Poor");
        poor.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Rich"));
        poor.AddComponent<MaterialChangeLowQuality>(m => m.lowMaterial = cheap);
        game.Steps(2);
        Assert.True(gone.IsDestroyed);
        Assert.Same(cheap, poor.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void On_a_low_device_the_bus_takes_the_low_paint_rim_and_glass()
    {
        var q = Manager(new AutoQuality.Device(8, 2048, 4096, 50));
        q.OnChange(0);
        var paint = new Material("Paint") { Color = Color.Hex("#C03030") };
        var rim = new Material("Paint jant");
        var glass = new Material("Glass") { EmissionEnabled = true };
        var low = new Material("Low");
        var lowGlass = new Material("LowGlass");
        var lowWheels = new Material("LowWheels");
        // The glass and wheel replacements come from the GameManager's settings, the paint
        // replacement from the body's materialLow. Both objects are therefore set up before
        // MaterialLowQuality is added.
        var settings = new GameSettings { materialLowGlass = lowGlass, materialLowWheels = lowWheels };
        new GameObject("GameManager").AddComponent<GameManager>(g => g.settings = settings);
        var bus = new GameObject("Bus");
        bus.AddComponent<VehicleBody>(b => { b.autoFindRefferences = false; b.material = paint; b.materialGlass = glass; b.materialLow = low; });
        // Paint and glass are the same materials the body was given, while the rim material was
        // not handed to it. The fourth slot matches none of them and must keep its own. The order
        // of the slots has to stay, as the mesh uses them by position.
        var mesh = new GameObject("Body", bus.Transform).AddComponent<MeshRenderer>(r => r.SharedMaterials = new[] { paint, rim, glass, new Material("Other") { Mode = RenderMode.Cutout } });
        bus.AddComponent<MaterialLowQuality>();
        game.Steps(2);
        Assert.Equal(new[] { "Low", "LowWheels", "LowGlass", "Other" }, mesh.SharedMaterials.Select(m => m.Name));
        // The paint's colour is copied onto the low material, so the bus stays red.
        Assert.Equal(paint.Color, low.Color);
    }

    [Fact]
    public void Running_short_of_memory_is_logged_and_the_quality_list_follows_the_manager()
    {
        var lines = new List<(string, LogLevel)>();
        void OnLog(string t, string s, LogLevel l) => lines.Add((t, l));
        Log.MessageReceived += OnLog;
        try
        {
            new GameObject("Memory").AddComponent<LowMemoryTrigger>();
            // One step lets the trigger start before the low-memory signal is raised.
            game.Steps(1);
            App.RaiseLowMemory();
            Assert.Contains(("Out Of Memory!!!", LogLevel.Error), lines);
        }
        finally { Log.MessageReceived -= OnLog; }

        var q = Manager(new AutoQuality.Device(8, 2048, 4096, 50));
        // The link works both ways: the list takes the manager's level after a step and follows
        // OnChange at once, and a pick in the list sets the manager's level. The options are added
        // before DropdownQuality, so each level has an entry to select.
        var listGo = new GameObject("List");
        var drop = listGo.AddComponent<Overland.Engine.UI.Dropdown>();
        drop.AddOptions(QualitySettings.Names.ToList());
        listGo.AddComponent<DropdownQuality>();
        game.Steps(1);
        Assert.Equal(q.valueCurrent, drop.Value);
        q.OnChange(1);
        Assert.Equal(1, drop.Value);
        drop.Value = 4;
        Assert.Equal(4, q.valueCurrent);
    }
}
