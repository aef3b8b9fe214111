/*
 * Weather here is three chosen kinds (rain, clouds, atmosphere) that a fade turns into numbers.
 * The kinds come from a timed random roll, from SetWeather, or from a trigger writing the
 * manager's fields, and each of these ends in RainEffects, which switches the rain and snow
 * objects and raises the events at once. LateUpdate then maps the kinds to targets and moves the
 * sky's values, the fog density and the rain's emission part of the way there each frame. Start
 * has to read the sky's values first, because the targets are scaled from them.
 */
namespace Overland;

/// <summary>
/// The drive's weather: random rain, clouds and atmosphere every <see cref="ChangeTime"/> seconds
/// (or scripted by triggers and the console), faded into the sky's values, the fog density and
/// the rain's emission; raises the raining events through the day/night manager.
/// </summary>
public class WeatherManager : Singleton<WeatherManager>
{
    /// <summary>
    /// Values must run from 0 without gaps: the random roll casts a number to a kind and the
    /// summary table is indexed by it. A new kind also needs its count constant raised, or the roll
    /// will not reach it.
    /// </summary>
    public enum RainType { None = 0, Light = 1, Heavy = 2, Snow = 3 }
    public enum CloudType { None = 0, Few = 1, Scattered = 2, Broken = 3, Overcast = 4 }
    public enum AtmosphereType { Clear = 0, Storm = 1, Dust = 2, Fog = 3 }

    // the kinds are drawn uniformly over their values, all from the engine's one generator
    const int RainKinds = 4, CloudKinds = 5, AtmosphereKinds = 4;

    public ParticleSystem? RainParticleSystem;
    public GameObject? RainEffect;
    public GameObject? SnowEffect;
    public bool randomChange = true;
    public float FadeTime = 10f;
    public float ChangeTime = 30f;
    public float RainChance = 0.3f;
    public float FogChance = 0.4f;
    /// <summary>
    /// Seconds since the last change; it advances only while randomChange is true.
    /// </summary>
    public float _changeTime;
    public RainType Rain;
    public CloudType Clouds;
    public AtmosphereType Atmosphere;
    /// <summary>
    /// Ceilings taken once in Start. Scaling targets from these rather than from the faded values
    /// keeps repeated storms from darkening the sky further each time.
    /// </summary>
    public float cloudOpacityMax, cloudBrightnessMax, atmosphereBrightnessMax, rainEmissionMax;
    /// <summary>
    /// After Start these hold the targets of the fade; the values currently shown live in the sky
    /// and the particle system.
    /// </summary>
    public float cloudOpacity, cloudCoverage, cloudBrightness, atmosphereFog, atmosphereBrightness, rainEmission;
    /// <summary>
    /// Must be copied from Rain before Rain is overwritten, since RainEffects compares the two to
    /// tell whether rain has just stopped.
    /// </summary>
    public RainType previousRain;

    /// <summary>Keeps the rain and snow above the camera, a little ahead of it.</summary>
    public float effectHeight = 12f, effectAhead = 12f;

    Transform? mainCamera;
    bool snap;
    /// <summary>A named weather to take once the first random roll is made (screenshots, see <see cref="SetWeatherByName"/>).</summary>
    public string? pendingWeather;

    protected override void Start()
    {
        var sky = SkyDome.Current;
        if (sky != null)
        {
            cloudOpacity = sky.cloudOpacity;
            cloudCoverage = sky.cloudCoverage;
            cloudBrightness = sky.cloudBrightness;
            atmosphereFog = sky.atmosphereFogginess;
            atmosphereBrightness = sky.atmosphereBrightness;
        }
        // Read before the emission is zeroed below, because this authored multiplier becomes the
        // ceiling for heavy rain.
        rainEmission = GetRainEmission();
        cloudOpacityMax = cloudOpacity;
        cloudBrightnessMax = cloudBrightness;
        atmosphereBrightnessMax = atmosphereBrightness;
        rainEmissionMax = rainEmission;
        SetRainEmission(0f);
        // The roll comes before the pending name, so a named weather replaces it and also stops
        // the random timer.
        RandomWeather();
        if (!string.IsNullOrEmpty(pendingWeather))
        {
            if (SetWeatherByName(pendingWeather)) snap = true;
            else Log.Warning("Weather: unknown kind " + pendingWeather);
            pendingWeather = null;
        }
    }

    /// <summary>A fixed weather by name (clear, light, rain, snow, fog, dust, storm, overcast); false for an unknown name.</summary>
    public bool SetWeatherByName(string name)
    {
        // Names match exactly and in lower case. Each known name passes randomChange as false, so
        // the weather stays until something else changes it.
        switch (name)
        {
            case "clear": SetWeather(AtmosphereType.Clear, CloudType.Few, RainType.None, false); return true;
            case "overcast": SetWeather(AtmosphereType.Clear, CloudType.Overcast, RainType.None, false); return true;
            case "light": SetWeather(AtmosphereType.Storm, CloudType.Broken, RainType.Light, false); return true;
            case "rain": SetWeather(AtmosphereType.Storm, CloudType.Overcast, RainType.Heavy, false); return true;
            case "snow": SetWeather(AtmosphereType.Storm, CloudType.Scattered, RainType.Snow, false); return true;
            case "fog": SetWeather(AtmosphereType.Fog, CloudType.Broken, RainType.None, false); return true;
            case "dust": SetWeather(AtmosphereType.Dust, CloudType.Scattered, RainType.None, false); return true;
            case "storm": SetWeather(AtmosphereType.Storm, CloudType.Broken, RainType.None, false); return true;
            default: return false;
        }
    }

    /// <summary>The next frame reaches the targets at once instead of fading.</summary>
    public void Snap() => snap = true;

    /// <summary>Draws new weather: rain at <see cref="RainChance"/> (never snow), any clouds, a non-clear atmosphere at <see cref="FogChance"/>.</summary>
    public string RandomWeather()
    {
        previousRain = Rain;
        Rain = RainType.None;
        if (Rng.Value <= RainChance)
        {
            // None and Snow both end as None, so only two of the four draws give rain: a
            // RainChance of 0.3 means rain in about 0.15 of the rolls.
            Rain = (RainType)Rng.Range(0, RainKinds);
            if (Rain == RainType.Snow) Rain = RainType.None;
        }
        Clouds = (CloudType)Rng.Range(0, CloudKinds);
        // Clear is among the four draws too, so a FogChance of 0.4 gives a non-clear atmosphere in
        // about 0.3 of the rolls.
        Atmosphere = Rng.Value <= FogChance ? (AtmosphereType)Rng.Range(0, AtmosphereKinds) : AtmosphereType.Clear;
        RainEffects();
        return Summary(Rain, Clouds, Atmosphere);
    }

    /// <summary>The rich-text summary of a weather (made once for every combination, so a change of weather makes no new text).</summary>
    public static string Summary(RainType rain, CloudType clouds, AtmosphereType atmosphere) => summaries[(int)rain, (int)clouds, (int)atmosphere];

    static readonly string[,,] summaries = MakeSummaries();

    static string[,,] MakeSummaries()
    {
        var rains = Enum.GetValues<RainType>();
        var cloudKinds = Enum.GetValues<CloudType>();
        var atmospheres = Enum.GetValues<AtmosphereType>();
        var table = new string[rains.Length, cloudKinds.Length, atmospheres.Length];
        foreach (var r in rains)
            foreach (var c in cloudKinds)
                foreach (var a in atmospheres)
                    table[(int)r, (int)c, (int)a] = "<b>Rain Type:</b> <color=white>" + r + " </color><b>Cloud Type:</b> <color=white>" + c + " </color><b>Atmosphere:</b> <color=white>" + a + "</color>";
        return table;
    }

    /// <summary>Scripted weather; with randomChange false the timer waits until a later change sets it again.</summary>
    public void SetWeather(AtmosphereType atmosphere, CloudType cloud, RainType rain, bool randomChange)
    {
        // Restarting the timer gives scripted weather a full ChangeTime before the next roll when
        // randomChange is true.
        _changeTime = 0f;
        previousRain = Rain;
        Rain = rain;
        Clouds = cloud;
        Atmosphere = atmosphere;
        this.randomChange = randomChange;
        // Runs last because it reads both rain fields and, for snow, replaces the clouds and
        // atmosphere set above.
        RainEffects();
    }

    /// <summary>Shows the rain or the snow for the current kind and raises the raining events.</summary>
    public void RainEffects()
    {
        var dayNight = DayNightEventManager.ins;
        switch (Rain)
        {
            case RainType.Snow:
                // Snow overrides the caller's choice: the name "snow" passes Scattered clouds but
                // ends with None.
                Clouds = CloudType.None;
                Atmosphere = AtmosphereType.Storm;
                if (RainEffect) RainEffect!.SetActive(false);
                if (SnowEffect) SnowEffect!.SetActive(true);
                Raining(dayNight, true);
                break;
            case RainType.None:
                // The object disappears at once, while the emission multiplier goes on fading
                // towards 0 in LateUpdate.
                if (RainEffect) RainEffect!.SetActive(false);
                if (SnowEffect) SnowEffect!.SetActive(false);
                if (dayNight != null)
                {
                    dayNight.isRaining = false;
                    // Raised only on a change from rain or snow to none: Heavy to None raises it,
                    // None to None does not.
                    if (previousRain != RainType.None) dayNight.onStopRaining.Invoke();
                }
                break;
            default:
                if (SnowEffect) SnowEffect!.SetActive(false);
                if (RainEffect) RainEffect!.SetActive(true);
                Raining(dayNight, true);
                break;
        }
    }

    static void Raining(DayNightEventManager? dayNight, bool on)
    {
        if (dayNight == null) return;
        // The flag is set before the event so that listeners already see the new state. The event
        // is raised on each call, also when Light turns to Heavy.
        dayNight.isRaining = on;
        dayNight.onRaining.Invoke();
    }

    public float GetRainEmission() => RainParticleSystem != null ? RainParticleSystem.RateMultiplier : 0f;

    public void SetRainEmission(float value)
    {
        if (RainParticleSystem != null) RainParticleSystem.RateMultiplier = value;
    }

    protected override void LateUpdate()
    {
        if (randomChange)
        {
            _changeTime += Time.DeltaTime;
            if (_changeTime >= ChangeTime)
            {
                _changeTime = 0f;
                RandomWeather();
            }
        }
        // With a ceiling of 4, heavy rain aims at 4 and light rain at 2. Snow keeps the previous
        // target, as the rain object is hidden then.
        rainEmission = Rain switch
        {
            RainType.Heavy => rainEmissionMax,
            RainType.Light => rainEmissionMax * 0.5f,
            RainType.None => 0f,
            _ => rainEmission,
        };
        float coverage = Clouds switch
        {
            CloudType.None => 0f,
            CloudType.Few => 0.1f,
            CloudType.Scattered => 0.3f,
            CloudType.Broken => 0.6f,
            _ => 1f,
        };
        cloudOpacity = Clouds == CloudType.None ? 0f : cloudOpacityMax;
        cloudCoverage = coverage;
        switch (Atmosphere)
        {
            case AtmosphereType.Clear: cloudBrightness = cloudBrightnessMax; atmosphereBrightness = atmosphereBrightnessMax; atmosphereFog = 0f; break;
            case AtmosphereType.Storm: cloudBrightness = 0.3f * cloudBrightnessMax; atmosphereBrightness = 0.5f * atmosphereBrightnessMax; atmosphereFog = 0.3f; break;
            case AtmosphereType.Dust: cloudBrightness = cloudBrightnessMax; atmosphereBrightness = atmosphereBrightnessMax; atmosphereFog = 0.5f; break;
            default: cloudBrightness = cloudBrightnessMax; atmosphereBrightness = atmosphereBrightnessMax; atmosphereFog = 1f; break;
        }

        // The share of the remaining gap closed this frame, so the fade slows as it nears its
        // target. With FadeTime 10 and frames of 0.02 s it is 0.002, which leaves about 37% of the
        // gap after 10 seconds. A snap, or a FadeTime of 0 or less, gives 1 and lands on the
        // target.
        float t = FadeTime > 0f && !snap ? Math.Clamp(Time.DeltaTime / FadeTime, 0f, 1f) : 1f;
        // Cleared after one use, so later changes fade again.
        snap = false;
        var sky = SkyDome.Current;
        if (sky != null)
        {
            sky.cloudOpacity = Mathx.LerpUnclamped(sky.cloudOpacity, cloudOpacity, t);
            sky.cloudCoverage = Mathx.LerpUnclamped(sky.cloudCoverage, cloudCoverage, t);
            sky.cloudBrightness = Mathx.LerpUnclamped(sky.cloudBrightness, cloudBrightness, t);
            sky.atmosphereFogginess = Mathx.LerpUnclamped(sky.atmosphereFogginess, atmosphereFog, t);
            sky.atmosphereBrightness = Mathx.LerpUnclamped(sky.atmosphereBrightness, atmosphereBrightness, t);
        }
        // Full fog aims at a density of 0.01, a storm at 0.003.
        if (EngineCore.Current != null)
            RenderSettings.FogDensity = Mathx.LerpUnclamped(RenderSettings.FogDensity, 0.01f * atmosphereFog, t);
        SetRainEmission(Mathx.LerpUnclamped(GetRainEmission(), rainEmission, t));
        FollowCamera();
    }

    void FollowCamera()
    {
        if (mainCamera == null || !mainCamera) mainCamera = Camera.Main?.Transform;
        if (mainCamera == null) return;
        var f = mainCamera.Forward;
        f.Y = 0f;
        // Only the level part of the view direction counts, so tilting the camera does not shift
        // the effects up or down. Looking almost straight up or down leaves too short a vector to
        // normalize, and the effects then sit directly above the camera.
        var ahead = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) * effectAhead : Vector3.Zero;
        var at = mainCamera.Position + ahead + new Vector3(0f, effectHeight, 0f);
        if (RainEffect) RainEffect!.Transform.Position = at;
        if (SnowEffect) SnowEffect!.Transform.Position = at;
    }
}

/// <summary>On the bus's first entry: scripted weather.</summary>
public class WeatherSetTrigger : Behaviour
{
    public bool randomChange;
    public WeatherManager.AtmosphereType atmosphere;
    public WeatherManager.CloudType cloud;
    public WeatherManager.RainType rain;
    public bool triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered || !other.CompareTag("Player")) return;
        // Set before the manager is looked up, so the single use is spent even if there is no
        // manager.
        triggered = true;
        WeatherManager.ins?.SetWeather(atmosphere, cloud, rain, randomChange);
    }
}

/// <summary>On the bus's first entry: the same change as scripted weather, made step by step here.</summary>
public class TriggerWeatherChanger : Behaviour
{
    public bool playerEnter;
    public bool randomChange;
    public WeatherManager.AtmosphereType atmosphere;
    public WeatherManager.CloudType cloud;
    public WeatherManager.RainType rain;

    protected override void OnTriggerEnter(Collider other)
    {
        if (playerEnter || !other.CompareTag("Player")) return;
        playerEnter = true;
        var w = WeatherManager.ins;
        if (w == null) return;
        w._changeTime = 0f;
        // The same order as in SetWeather: old rain saved first, new kinds next, RainEffects last.
        w.previousRain = w.Rain;
        w.Rain = rain;
        w.Clouds = cloud;
        w.Atmosphere = atmosphere;
        w.randomChange = randomChange;
        w.RainEffects();
    }
}

/// <summary>On the bus's first entry: shows or hides the drive's weather effects.</summary>
public class TriggerWeatherEffect : Behaviour
{
    public bool effectStatus = true;
    public bool triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered || !other.CompareTag("Player")) return;
        triggered = true;
        var fx = GameManager.ins?.weatherEffects;
        // Only the object's visibility changes; the weather kinds and their timer are not touched
        // here.
        if (fx) fx!.SetActive(effectStatus);
    }
}
