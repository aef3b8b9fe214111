/*
 * Drives the sky's clock to chosen hours and checks what follows: the day and night flags, the
 * events, the glowing materials, the switched objects, the light sets and a car's lights. SkyDome
 * holds the time; the day-night manager turns a change of its flags into one event, which the
 * object and lightmap switches follow. A new hour reaches the followers on the next engine step,
 * so tests call SetHour, then Steps(1), then check. The materials, the lightmap list and the
 * current culture are shared state, and the last is reset after each test.
 */
using System.Globalization;

namespace Overland.Tests;

/// <summary>The sky's clock and flags, the day and night edges with what follows them, the light sets and the trip screen's clock.</summary>
public sealed class SkyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets a fresh
    /// host.
    /// </summary>
    readonly GameHost game = new();

    public void Dispose()
    {
        // The trip clock test leaves Turkish formatting switched on, and without this reset later
        // code on the same thread could format numbers and dates with it.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        game.Dispose();
    }

    /// <summary>
    /// dayLength is the number of real minutes in a game day: 24 gives one game hour a minute, 6
    /// gives four. The default 0 is for tests that choose the hour themselves.
    /// </summary>
    static SkyDome Sky(float hour, float dayLength = 0f) =>
        new GameObject("Sky").AddComponent<SkyDome>(s => { s.hour = hour; s.dayLength = dayLength; });

    // the authored edges: day from 6:00 to 18:30, night from 19:30 to 5:00, twilight between
    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(4.99f, false, true)]
    [InlineData(5f, false, false)]
    [InlineData(5.99f, false, false)]
    [InlineData(6f, true, false)]
    [InlineData(12f, true, false)]
    [InlineData(18.49f, true, false)]
    [InlineData(18.5f, false, false)]
    [InlineData(19.49f, false, false)]
    [InlineData(19.5f, false, true)]
    [InlineData(23.9f, false, true)]
    public void The_sky_says_day_or_night_at_its_own_authored_hours_and_neither_at_twilight(float hour, bool day, bool night)
    {
        // Each range includes its start and excludes its end: 6 is day but 18.5 is not, 19.5 is
        // night but 5 is not. Night runs across midnight, so it is either at least 19.5 or below
        // 5.
        var sky = Sky(hour);
        Assert.Equal((day, night), (sky.IsDay, sky.IsNight));
    }

    [Fact]
    public void The_clock_runs_by_the_day_length_and_turns_the_date_at_midnight()
    {
        var sky = Sky(23.5f, dayLength: 24f); // an hour a real minute
        sky.date = new DateTime(2026, 3, 9);
        // Sixty seconds add one hour: 23.5 becomes 24.5, which is 0.5 on the next date. The range
        // of 0.05 either way leaves room for the sum of many frame steps.
        game.RunFor(60f);
        Assert.Equal(new DateTime(2026, 3, 10), sky.Now.Date);
        Assert.InRange(sky.hour, 0.45f, 0.55f);
        Assert.Equal(sky.Now, SkyClock.Now);
        // Hours outside the day wrap round instead of being clamped: -1 becomes 23.
        sky.SetHour(-1f);
        Assert.Equal(23f, sky.hour, 3);
    }

    [Fact]
    public void Crossing_the_evening_raises_night_once_switching_the_glow_before_the_event_and_morning_raises_day_before_the_glow()
    {
        var glow = new Material("Glow");
        var sky = Sky(18f, dayLength: 6f); // four game hours a real minute
        var dn = new GameObject("DayNight").AddComponent<DayNightEventManager>(d => d.emissionChanges = new[]
        {
            new Emission { colorNight = Color.Hex("#FFCC66"), colorDay = Color.Black, materials = { glow } },
        });
        // Each entry joins the event's name with the glow's red value at that moment, 1.0 for the
        // night colour #FFCC66 and 0.0 for black. The list therefore shows the order of event and
        // colour change as well as how often each event came.
        var seen = new List<string>();
        dn.onDay.AddListener(() => seen.Add("day:" + glow.EmissionColor.R.ToString("0.0", CultureInfo.InvariantCulture)));
        dn.onNight.AddListener(() => seen.Add("night:" + glow.EmissionColor.R.ToString("0.0", CultureInfo.InvariantCulture)));
        // 18:00 is still day, and the manager raises the event for the state it finds on its first
        // step, not just for later changes.
        game.Steps(1);
        Assert.Equal(new[] { "day:0.0" }, seen);
        // Half a minute at four hours a minute is two hours: 18:00 becomes 20:00, past the night
        // edge at 19:30.
        game.RunFor(30f); // 20:00
        Assert.True(dn.isNight);
        Assert.Equal(new[] { "day:0.0", "night:1.0" }, seen);
        game.RunFor(150f); // 6:00 the next morning
        Assert.True(dn.isDay);
        // the day event comes before the emissions turn back
        Assert.Equal(new[] { "day:0.0", "night:1.0", "day:1.0" }, seen);
        Assert.Equal(Color.Black, glow.EmissionColor);
        // leaving the scene leaves the shared materials in their day colours
        dn.SetEmissions(DayNightEventManager.changes.night);
        EngineObject.DestroyImmediate(dn.GameObject);
        Assert.Equal(Color.Black, glow.EmissionColor);
    }

    [Fact]
    public void With_the_switch_off_or_no_emission_assets_the_edges_change_no_material()
    {
        // A colour unlike any the manager would set, so that a write to the material shows.
        var glow = new Material("Glow") { EmissionColor = Color.Hex("#123456") };
        Sky(22f);
        var dn = new GameObject("DayNight").AddComponent<DayNightEventManager>(d =>
        {
            d.emissionChangeActive = false;
            d.emissionChanges = new[] { new Emission { materials = { glow } } };
        });
        game.Steps(1);
        Assert.True(dn.isNight);
        Assert.Equal(Color.Hex("#123456"), glow.EmissionColor);
        // This manager has no emission assets at all. There is no assertion, because the test
        // passes if the call does not throw.
        var bare = new GameObject("Bare").AddComponent<DayNightEventManager>();
        bare.SetEmissions(DayNightEventManager.changes.night);
    }

    [Fact]
    public void Day_and_night_objects_follow_the_edges_and_a_pc_build_lights_the_lamps_under_the_night_ones()
    {
        new GameObject("Project").AddComponent<ProjectType>();
        var sky = Sky(12f);
        new GameObject("DayNight").AddComponent<DayNightEventManager>();
        // Found through its tag, while the lamps are handed over by reference, so both ways of
        // listing objects are covered.
        var sunny = new GameObject("Sunny") { Tag = "Player" };
        var lamps = new GameObject("Lamps");
        var lamp = new GameObject("Lamp", lamps.Transform);
        // The lamp is inactive and its light disabled, so the switch has to search inactive
        // children to reach it.
        lamp.SetActive(false);
        var light = lamp.AddComponent<Light>(l => { l.Enabled = false; l.Intensity = 1f; l.Range = 3f; });
        new GameObject("Switch").AddComponent<DayNightObjects>(o => { o.enableAtDayObjectsTag = "Player"; o.enableAtNightObjects.Add(lamps); });
        // Checked before any step: adding the switch is enough to enable the light and raise
        // intensity from 1 to 5 and range from 3 to 40.
        Assert.Equal((true, 5f, 40f), (light.Enabled, light.Intensity, light.Range));
        game.Steps(1);
        Assert.True(sunny.ActiveSelf);
        Assert.False(lamps.ActiveSelf);
        sky.SetHour(21f);
        game.Steps(1);
        Assert.False(sunny.ActiveSelf);
        Assert.True(lamps.ActiveSelf);
    }

    [Fact]
    public void Each_edge_rebuilds_the_light_set_list_in_registration_order_and_skips_pieces_destroyed_since()
    {
        var sky = Sky(12f);
        new GameObject("DayNight").AddComponent<DayNightEventManager>();
        var sw = new GameObject("Switch").AddComponent<DayNightLightmapSwitch>();
        var pieces = new List<BakedLightmapData>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("Piece" + i);
            // The mesh goes in as a child before AddTo, because the checks read the piece's first
            // renderer from m_RendererInfo.
            SceneKit.AddMesh("Mesh", new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("Box"), null, go.Transform);
            var data = BakedLightmapData.AddTo(go);
            pieces.Add(data);
            sw.lightmapDataItems.Add(data);
        }
        Assert.Equal(3, LightmapSettings.Lightmaps.Length);
        Assert.Equal(new[] { 0, 1, 2 }, pieces.Select(p => p.m_RendererInfo[0].renderer.LightmapIndex));
        // The list is rebuilt at the next edge. The middle piece then drops out and the last one
        // moves from index 2 to 1; a renderer left at 2 would point past the end of a list of two.
        EngineObject.DestroyImmediate(pieces[1].GameObject);
        sky.SetHour(22f);
        game.Steps(1);
        var list = LightmapSettings.Lightmaps;
        Assert.Equal(2, list.Length);
        // Both entries are compared with the first piece's texture, so the pieces share the same
        // texture object and do not hold copies.
        Assert.All(list, l => Assert.Same(pieces[0].m_Lightmaps_night[0], l.lightmapColor));
        Assert.Equal(1, pieces[2].m_RendererInfo[0].renderer.LightmapIndex);
        sky.SetHour(10f);
        game.Steps(1);
        Assert.All(LightmapSettings.Lightmaps, l => Assert.Same(pieces[0].m_Lightmaps_day[0], l.lightmapColor));
    }

    [Fact]
    public void The_clock_on_the_trip_screen_shows_the_sky_in_turkish_and_what_is_stored_reads_back_the_same()
    {
        var sky = Sky(21.75f);
        sky.date = new DateTime(2026, 8, 3);
        var ui = SkyKit.Clock();
        game.Steps(2);
        Assert.Equal("tr-TR", CultureInfo.CurrentCulture.Name);
        Assert.Equal("3.08.2026 21:45", ui.txtTime!.Value);

        // the profile and the preferences written under the Turkish culture load unchanged
        var folder = Directory.CreateTempSubdirectory("overland-culture").FullName;
        try
        {
            // The writing host is closed before the reading one opens, so the values read below
            // come from the folder and not from memory.
            using (var g = new GameHost(folder))
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
                Player.AddMoney(1234);
                var v = Player.Instance.Vehicles[0];
                // Turkish writes this as 0,375, so text formatted by the current culture would be
                // misread later. 0.375 and 1.5 are exact in binary, which is why the checks can
                // ask for equality.
                v.fuel = 0.375f;
                Player.UpdateVehicle(v);
                Prefs.SetFloat("CultureCheck", 1.5f);
                Prefs.SetString("CultureName", "ISTANBUL ıi");
                Prefs.Save();
            }
            // Set before the host is created so that loading also runs under Turkish rules.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
            using (var g = new GameHost(folder))
            {
                Assert.Equal(0.375f, Player.Instance.Vehicles[0].fuel);
                // A lower bound, so the profile's starting money does not matter.
                Assert.True(Player.Instance.Money >= 1234);
                Assert.Equal(1.5f, Prefs.GetFloat("CultureCheck"));
                Assert.Equal("ISTANBUL ıi", Prefs.GetString("CultureName"));
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_drive_that_leaves_at_night_starts_with_the_night_lamps_glow_and_low_beam_and_the_morning_turns_the_lamps_off()
    {
        using var d = new DriveKit(plan: m => m.startHour = 22);
        var dn = DayNightEventManager.ins!;
        Assert.True(dn.isNight);
        Assert.Equal(RoadMaterials.NightGlowColor, RoadMaterials.NightGlow.EmissionColor);
        // a lamp-lit piece streamed in at night shows its lamps
        var road = RoadManager.ins!.pool.First(r => r.lightPoints != null);
        // Activating a pooled piece by hand takes the place of driving up to it. No edge is
        // crossed at this point, so the piece has to take the night state on when it is activated.
        road.GameObject.SetActive(true);
        Assert.True(road.lightPoints!.ActiveSelf);
        Assert.All(LightmapSettings.Lightmaps, l => Assert.Same(road.GetComponent<BakedLightmapData>()!.m_Lightmaps_night[0], l.lightmapColor));
        // The low beam is checked after a second and a half of driving, not at the start.
        d.RunFor(1.5f);
        Assert.True(d.Car.LowBeamOn);
        SkyDome.Current!.SetHour(9f);
        d.Steps(1);
        Assert.True(dn.isDay);
        Assert.False(road.lightPoints.ActiveSelf);
        Assert.Equal(Color.Black, RoadMaterials.NightGlow.EmissionColor);
    }

    [Fact]
    public void A_drive_at_midday_keeps_its_lights_off_and_the_lamps_dark()
    {
        using var d = new DriveKit(plan: m => m.startHour = 12);
        d.RunFor(1.5f);
        Assert.True(DayNightEventManager.ins!.isDay);
        Assert.False(d.Car.LowBeamOn);
        // Pieces without lamps have no lightPoints and are left out.
        Assert.All(RoadManager.ins!.pool.Where(r => r.lightPoints != null), r => Assert.False(r.lightPoints!.ActiveSelf));
    }

    [Fact]
    public void Lit_windows_and_lamp_heads_sit_in_a_glow_slot_of_the_pieces_that_have_buildings()
    {
        using var d = new DriveKit();
        var glowing = EngineObject.FindObjectsOfType<MeshRenderer>(true).Where(r => r.SharedMaterials.Contains(RoadMaterials.NightGlow)).ToList();
        // Assert.All passes on an empty list, so this guards the check below it.
        Assert.NotEmpty(glowing);
        // The glow material needs a submesh of its own: one for the ordinary surface and one for
        // the lit parts.
        Assert.All(glowing, r => Assert.Equal(2, r.Mesh!.SubMeshCount));
    }
}
