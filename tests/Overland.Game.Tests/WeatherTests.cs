/*
 * Drives the weather manager inside a headless game host and checks what it leaves in the sky, the
 * render settings, the rain particles and the day-night events. The constructor builds the sky
 * first, because the singletons the tests use are read from it. A test then sets chances, fade
 * time or weather, lets simulated frames pass and reads the results. xUnit makes a new instance
 * per test, so the host and the two event counters start fresh, and Dispose ends the host.
 */
using static Overland.WeatherManager;

namespace Overland.Tests;

/// <summary>The weather: its random roll and summary, scripted changes and their raining events, the fades, the fog and the triggers.</summary>
public sealed class WeatherTests : IDisposable
{
    readonly GameHost game = new();
    readonly SkyDome sky;
    readonly DayNightEventManager dn;
    readonly WeatherManager w;
    int raining, stopped;

    public WeatherTests()
    {
        SkyKit.Build(12f, new DateTime(2026, 5, 1));
        sky = SkyDome.Current!;
        sky.dayLength = 0f;
        dn = DayNightEventManager.ins!;
        w = WeatherManager.ins!;
        // The two counters let tests see how often an event fired, which the isRaining flag alone
        // can't show.
        dn.onRaining.AddListener(() => raining++);
        dn.onStopRaining.AddListener(() => stopped++);
        game.Steps(1);
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_rolls_never_bring_snow_and_draw_clouds_and_atmosphere_independently()
    {
        // A fixed seed makes the 4000 rolls repeatable, so the exact sets expected below can't
        // fail by chance.
        Rng.Seed(19);
        // Even with a chance of 1 the dry kind is still expected among the results, so the chance
        // opens the draw to rain but doesn't force it.
        w.RainChance = 1f;
        w.FogChance = 1f;
        var pairs = new HashSet<(CloudType, AtmosphereType)>();
        var rains = new HashSet<RainType>();
        for (int i = 0; i < 4000; i++)
        {
            w.RandomWeather();
            pairs.Add((w.Clouds, w.Atmosphere));
            rains.Add(w.Rain);
        }
        Assert.DoesNotContain(RainType.Snow, rains);
        Assert.Equal(new[] { RainType.None, RainType.Light, RainType.Heavy }, rains.OrderBy(r => r));
        // every cloud kind with every atmosphere: the kinds do not move together
        Assert.Equal(5 * 4, pairs.Count);
    }

    /// <summary>
    /// Each check applies only when its own chance is zero. The row (0, 1) tests that rain stays
    /// off while fog is allowed, (1, 0) tests the reverse, and (0, 0) tests both.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void With_no_chance_of_rain_or_fog_the_rolls_stay_dry_or_clear(float rainChance, float fogChance)
    {
        w.RainChance = rainChance;
        w.FogChance = fogChance;
        for (int i = 0; i < 300; i++)
        {
            w.RandomWeather();
            if (rainChance == 0f) Assert.Equal(RainType.None, w.Rain);
            if (fogChance == 0f) Assert.Equal(AtmosphereType.Clear, w.Atmosphere);
        }
    }

    [Fact]
    public void The_summary_names_the_three_kinds_in_rich_text()
    {
        // The space after the first two values sits inside the colour tag, and the last value has
        // none. The comparison is exact, so any change in spacing fails here.
        Assert.Equal("<b>Rain Type:</b> <color=white>Heavy </color><b>Cloud Type:</b> <color=white>Overcast </color><b>Atmosphere:</b> <color=white>Fog</color>",
            Summary(RainType.Heavy, CloudType.Overcast, AtmosphereType.Fog));
        // The roll returns the summary of the weather it has just set, so the text must match one
        // built from the manager's current kinds.
        var text = w.RandomWeather();
        Assert.Equal(Summary(w.Rain, w.Clouds, w.Atmosphere), text);
    }

    [Fact]
    public void Stopping_scripted_rain_tells_it_once_and_setting_none_while_dry_tells_nothing()
    {
        w.SetWeather(AtmosphereType.Clear, CloudType.Few, RainType.None, false);
        // The counters are cleared after the first call, so whatever that call raised while
        // reaching a known dry state isn't counted.
        raining = stopped = 0;
        w.SetWeather(AtmosphereType.Clear, CloudType.Few, RainType.None, false);
        Assert.Equal((0, 0), (raining, stopped));
        w.SetWeather(AtmosphereType.Storm, CloudType.Broken, RainType.Heavy, false);
        Assert.True(dn.isRaining);
        Assert.True(w.RainEffect!.ActiveSelf);
        w.SetWeather(AtmosphereType.Clear, CloudType.Few, RainType.None, false);
        // The second dry call is the point of the test: rain has already stopped, so the stop
        // count must stay at 1 rather than reach 2.
        w.SetWeather(AtmosphereType.Clear, CloudType.Few, RainType.None, false);
        Assert.Equal((1, 1), (raining, stopped));
        Assert.False(dn.isRaining);
        Assert.False(w.RainEffect.ActiveSelf);
    }

    [Fact]
    public void Snow_clears_the_clouds_makes_a_storm_shows_the_snow_and_counts_as_rain()
    {
        // Fog and overcast are asked for on purpose, since snow must override both: the result is
        // no clouds and a storm.
        w.SetWeather(AtmosphereType.Fog, CloudType.Overcast, RainType.Snow, false);
        Assert.Equal((CloudType.None, AtmosphereType.Storm), (w.Clouds, w.Atmosphere));
        Assert.True(w.SnowEffect!.ActiveSelf);
        Assert.False(w.RainEffect!.ActiveSelf);
        Assert.True(dn.isRaining);
    }

    [Fact]
    public void The_authored_maxima_are_above_zero_so_clouds_and_rain_can_show()
    {
        Assert.True(w.cloudOpacityMax > 0f);
        Assert.True(w.cloudBrightnessMax > 0f);
        Assert.True(w.atmosphereBrightnessMax > 0f);
        Assert.Equal(SkyKit.RainEmissionMax, w.rainEmissionMax);
    }

    // cloud kind -> (opacity, coverage); atmosphere -> (cloud brightness share, atmosphere brightness share, fog)
    [Theory]
    [InlineData(CloudType.None, AtmosphereType.Clear, 0f, 0f, 1f, 1f, 0f)]
    [InlineData(CloudType.Few, AtmosphereType.Storm, 1f, 0.1f, 0.3f, 0.5f, 0.3f)]
    [InlineData(CloudType.Scattered, AtmosphereType.Dust, 1f, 0.3f, 1f, 1f, 0.5f)]
    [InlineData(CloudType.Broken, AtmosphereType.Fog, 1f, 0.6f, 1f, 1f, 1f)]
    [InlineData(CloudType.Overcast, AtmosphereType.Clear, 1f, 1f, 1f, 1f, 0f)]
    public void With_no_fade_time_the_sky_reaches_the_targets_in_one_frame(CloudType cloud, AtmosphereType atmosphere, float opacity, float coverage, float cloudBright, float airBright, float fog)
    {
        // With zero fade time one frame is enough. For Few with Storm, opacity is the full
        // maximum, coverage 0.1, cloud brightness 0.3 and air brightness 0.5 of their maxima, fog
        // 0.3, and the engine's fog density 0.01 × 0.3 = 0.003.
        w.FadeTime = 0f;
        w.SetWeather(atmosphere, cloud, RainType.Heavy, false);
        game.Steps(1);
        Assert.Equal(opacity * w.cloudOpacityMax, sky.cloudOpacity, 4);
        Assert.Equal(coverage, sky.cloudCoverage, 4);
        Assert.Equal(cloudBright * w.cloudBrightnessMax, sky.cloudBrightness, 4);
        Assert.Equal(airBright * w.atmosphereBrightnessMax, sky.atmosphereBrightness, 4);
        Assert.Equal(fog, sky.atmosphereFogginess, 4);
        // the engine's fog density is a hundredth of the fog, added to the sky's linear fog
        Assert.Equal(0.01f * fog, RenderSettings.FogDensity, 5);
        Assert.Equal(FogMode.LinearAndDensity, RenderWorld.Current.FogMode);
        Assert.Equal(w.rainEmissionMax, w.RainParticleSystem!.RateMultiplier, 4);
    }

    [Fact]
    public void The_values_fade_by_the_fade_time_and_light_rain_falls_at_half_the_heaviest()
    {
        w.FadeTime = 10f;
        w.SetWeather(AtmosphereType.Fog, CloudType.Overcast, RainType.Light, false);
        game.Steps(1);
        // After a single frame the fog must have started but barely moved, which tells a fade from
        // a jump.
        Assert.InRange(sky.atmosphereFogginess, 0.0001f, 0.01f);
        // 120 s is twelve fade times, enough for the values to settle within the two decimals
        // checked.
        game.RunFor(120f);
        Assert.Equal(1f, sky.atmosphereFogginess, 2);
        Assert.Equal(w.rainEmissionMax * 0.5f, w.RainParticleSystem!.RateMultiplier, 2);
        // fog pulls the far end of the linear fog in
        Assert.True(RenderSettings.FogEndDistance < 200f);
    }

    /// <summary>
    /// The timer counts up from zero: at 4.9 s it is still above 4.8, and at 5.1 s it has passed
    /// the change time and started again. Scripted weather with random change off must also set it
    /// back to zero and hold it there, so 12 s, more than two change times, bring no new roll.
    /// </summary>
    [Fact]
    public void The_timer_rolls_new_weather_every_change_time_unless_scripted_weather_stopped_it()
    {
        w.ChangeTime = 5f;
        w.randomChange = true;
        w._changeTime = 0f;
        game.RunFor(4.9f);
        Assert.True(w._changeTime > 4.8f);
        game.RunFor(0.2f);
        Assert.True(w._changeTime < 0.2f);
        w.SetWeather(AtmosphereType.Clear, CloudType.Few, RainType.None, false);
        game.RunFor(12f);
        Assert.Equal(0f, w._changeTime);
        Assert.Equal(CloudType.Few, w.Clouds);
    }

    static GameObject PlayerBox()
    {
        var go = new GameObject("Bus") { Tag = "Player" };
        go.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        return go;
    }

    /// <summary>
    /// The box reaches 2 units each way from its centre. With triggers 10 units apart and a bus box
    /// of 1, the bus touches one trigger at a time, and none at z = 0.
    /// </summary>
    static GameObject TriggerAt(Vector3 at, Action<GameObject> add)
    {
        var go = new GameObject("Trigger");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(4, 4, 4); });
        add(go);
        return go;
    }

    [Fact]
    public void The_three_weather_triggers_act_on_the_bus_s_first_entry_only()
    {
        var setter = TriggerAt(new Vector3(0, 0, 10), g => g.AddComponent<WeatherSetTrigger>(t => { t.rain = RainType.Heavy; t.cloud = CloudType.Overcast; t.atmosphere = AtmosphereType.Storm; }));
        var changer = TriggerAt(new Vector3(0, 0, 20), g => g.AddComponent<TriggerWeatherChanger>(t => { t.rain = RainType.None; t.cloud = CloudType.Few; t.atmosphere = AtmosphereType.Dust; t.randomChange = true; }));
        var fx = new GameObject("Effects");
        // The effect trigger is given no reference to the effects object. The game manager holds
        // it.
        new GameObject("GameManager").AddComponent<GameManager>(g => g.weatherEffects = fx);
        var effect = TriggerAt(new Vector3(0, 0, 30), g => g.AddComponent<TriggerWeatherEffect>(t => t.effectStatus = false));
        var other = new GameObject("Car") { Tag = "TrafficCar" };
        other.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        other.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        // The traffic car stands inside the first trigger for three frames, so the check that
        // follows proves that an overlap alone isn't enough.
        other.Transform.Position = new Vector3(0, 0, 10);
        game.Steps(3);
        Assert.False(setter.GetComponent<WeatherSetTrigger>()!.triggered);

        var bus = PlayerBox();
        // Frames must run after each move so that the overlap is noticed before the result is
        // read.
        void At(float z) { bus.Transform.Position = new Vector3(0, 0, z); game.Steps(3); }
        At(10);
        Assert.Equal((RainType.Heavy, false), (w.Rain, w.randomChange));
        // The bus leaves, the weather is made dry by hand, and the bus enters again. Heavy rain
        // would return if the trigger could act twice.
        At(0); w.SetWeather(AtmosphereType.Clear, CloudType.None, RainType.None, false); At(10);
        Assert.Equal(RainType.None, w.Rain); // once only
        At(20);
        Assert.Equal((AtmosphereType.Dust, CloudType.Few, true), (w.Atmosphere, w.Clouds, w.randomChange));
        At(30);
        Assert.False(fx.ActiveSelf);
        // The effects are switched back on by hand, so a second action of the trigger would show
        // as them going off again.
        fx.SetActive(true);
        At(0); At(30);
        Assert.True(fx.ActiveSelf);
        _ = changer; _ = effect;
    }

    [Fact]
    public void Steady_frames_with_rain_falling_fog_fading_and_the_clock_running_allocate_nothing()
    {
        sky.dayLength = 48f;
        // Random change stays off because a roll builds its summary string, which would count as
        // an allocation.
        w.randomChange = false;
        SkyKit.Clock();
        w.SetWeather(AtmosphereType.Fog, CloudType.Broken, RainType.Heavy, false);
        // These warm-up frames come before the baseline is read, so that one-time allocations of
        // first use aren't charged to the steady frames.
        game.Steps(300);
        // The counter covers the current thread only, so allocations made on other threads don't
        // show here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Steps(5000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_named_weather_for_screenshots_is_reached_at_once()
    {
        Assert.True(w.SetWeatherByName("fog"));
        // Snap skips the fade, so the fog is full after one frame without the fade time being
        // changed.
        w.Snap();
        game.Steps(1);
        Assert.Equal(1f, sky.atmosphereFogginess, 4);
        // An unknown name is reported by the return value, not by an exception.
        Assert.False(w.SetWeatherByName("hail"));
    }
}
