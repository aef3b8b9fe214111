using System.Globalization;

namespace Overland;

/// <summary>
/// The drive's sky: a clock (hour, day length, date) with day and night flags at authored hours,
/// the five cloud and atmosphere values the weather fades, and from them the sky gradient, the
/// sun and the moon, the sunlight, the ambient light, the fog and a cloud layer above the camera.
/// </summary>
public class SkyDome : Singleton<SkyDome>
{
    /// <summary>The hour of the day, 0 to 24.</summary>
    public float hour = 12f;
    /// <summary>Real minutes for a whole day; 0 or less stops the clock.</summary>
    public float dayLength = 48f;
    /// <summary>The day the clock shows (its time of day is not read).</summary>
    public DateTime date = new(2026, 1, 1);
    public bool progressTime = true;

    /// <summary>The sky counts as day from this hour until <see cref="dayEndHour"/>.</summary>
    public float dayStartHour = 6f, dayEndHour = 18.5f;
    /// <summary>The sky counts as night from this hour until <see cref="nightEndHour"/> the next morning; between day and night is twilight (neither).</summary>
    public float nightStartHour = 19.5f, nightEndHour = 5f;

    // the weather's values
    public float cloudOpacity = 0.85f;
    public float cloudCoverage = 0.3f;
    public float cloudBrightness = 1f;
    public float atmosphereFogginess;
    public float atmosphereBrightness = 1f;

    /// <summary>Fog distances in clear air; fogginess draws them in.</summary>
    public float fogStart = 180f, fogEnd = 880f;
    /// <summary>Fog distances at full fogginess.</summary>
    public float foggyStart = 8f, foggyEnd = 160f;

    public Light? sun;
    public float sunYaw = 35f;
    public float sunMaxElevation = 62f;
    public float moonMaxElevation = 48f;

    /// <summary>Height of the cloud layer above the camera.</summary>
    public float cloudHeight = 160f;

    MeshRenderer? clouds;
    Material? cloudMaterial;
    Texture2D? cloudTexture;
    float[]? cloudNoise;
    float cloudCoverageDrawn = -1f;
    Vector2 cloudScroll;
    Transform? mainCamera;

    const int CloudSize = 128;

    /// <summary>The sky's date and time.</summary>
    public DateTime Now => date.Date.AddHours(Math.Clamp(hour, 0f, 23.9999f));

    /// <summary>The sky's own day and night flags (both false at twilight).</summary>
    public bool IsDay => hour >= dayStartHour && hour < dayEndHour;
    public bool IsNight => nightStartHour > nightEndHour ? hour >= nightStartHour || hour < nightEndHour : hour >= nightStartHour && hour < nightEndHour;

    /// <summary>The sky of the running scene, without a search when there is none (read every frame by the clocks).</summary>
    public static SkyDome? Current => current != null && !current.IsDestroyed ? current : null;
    static SkyDome? current;

    public override void InitInstance()
    {
        base.InitInstance();
        if (ins != this) return;
        current = this;
        var world = RenderWorld.Current;
        world.FogMode = FogMode.LinearAndDensity;
        world.FogDensity = 0f;
        BuildClouds();
        Apply();
    }

    /// <summary>Sets the clock (the console's "time", the shortcut keys); the hour is wrapped into the day.</summary>
    public void SetHour(float value)
    {
        hour = Mathx.Repeat(value, 24f);
        if (hour >= 24f) hour = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (!progressTime || dayLength <= 0f) return;
        hour += Time.DeltaTime * 24f / (dayLength * 60f);
        while (hour >= 24f) { hour -= 24f; date = date.AddDays(1); }
    }

    protected override void LateUpdate() => Apply();

    protected override void OnDestroy()
    {
        if (current == this) current = null;
        if (EngineCore.Current == null) return;
        var world = RenderWorld.Current;
        world.SkyDiscs[0].Color.A = 0f;
        world.SkyDiscs[1].Color.A = 0f;
    }

    // -- the look of the hour ------------------------------------------------------------------

    struct Key
    {
        public float hour;
        public Color top, horizon, ground, sunColor, ambient;
        public float sunIntensity;
        public Key(float h, string top, string horizon, string ground, string sun, float intensity, Color ambient)
        {
            hour = h; this.top = Color.Hex(top); this.horizon = Color.Hex(horizon); this.ground = Color.Hex(ground);
            sunColor = Color.Hex(sun); sunIntensity = intensity; this.ambient = ambient;
        }
    }

    // night, dawn, morning, noon, afternoon, dusk, night; the light at night is the moon's
    static readonly Key[] keys =
    {
        new(0f, "#060B1E", "#18223E", "#0C120E", "#8FA6D8", 0.16f, new Color(0.13f, 0.15f, 0.24f)),
        new(4.5f, "#0A1230", "#23305A", "#0E1511", "#8FA6D8", 0.14f, new Color(0.14f, 0.16f, 0.25f)),
        new(6f, "#3E5E98", "#F2A46B", "#5C6650", "#FFB27A", 0.55f, new Color(0.32f, 0.30f, 0.36f)),
        new(8f, "#4A7DC0", "#CFE0EE", "#8C9C7A", "#FFE8CC", 0.92f, new Color(0.42f, 0.44f, 0.49f)),
        new(12f, "#4F86C6", "#D5E6F0", "#9DAE8A", "#FFF4E0", 1.0f, new Color(0.46f, 0.48f, 0.52f)),
        new(16.5f, "#4C7EBE", "#D9E2E8", "#96A684", "#FFE6C4", 0.92f, new Color(0.44f, 0.45f, 0.49f)),
        new(18.5f, "#2F4278", "#F08A5A", "#54584A", "#FF9A5E", 0.5f, new Color(0.30f, 0.27f, 0.33f)),
        new(20f, "#0C1636", "#2B3460", "#10160F", "#8FA6D8", 0.15f, new Color(0.14f, 0.16f, 0.25f)),
        new(24f, "#060B1E", "#18223E", "#0C120E", "#8FA6D8", 0.16f, new Color(0.13f, 0.15f, 0.24f)),
    };

    static void Sample(float h, out Key k)
    {
        int i = 0;
        while (i < keys.Length - 2 && h >= keys[i + 1].hour) i++;
        ref readonly var a = ref keys[i];
        ref readonly var b = ref keys[i + 1];
        float t = Mathx.InverseLerp(a.hour, b.hour, h);
        k = default;
        k.top = Color.Lerp(a.top, b.top, t);
        k.horizon = Color.Lerp(a.horizon, b.horizon, t);
        k.ground = Color.Lerp(a.ground, b.ground, t);
        k.sunColor = Color.Lerp(a.sunColor, b.sunColor, t);
        k.ambient = Color.Lerp(a.ambient, b.ambient, t);
        k.sunIntensity = Mathx.Lerp(a.sunIntensity, b.sunIntensity, t);
    }

    /// <summary>The sun's height over the horizon in degrees (below zero at night).</summary>
    public float SunElevation => sunMaxElevation * MathF.Sin((hour - 6f) / 12f * MathF.PI);
    public float MoonElevation => moonMaxElevation * MathF.Sin((hour - 18f) / 12f * MathF.PI);

    static Color Scale(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>Writes the hour and the weather values into the renderer's sky, light and fog.</summary>
    public void Apply()
    {
        if (EngineCore.Current == null) return;
        var world = RenderWorld.Current;
        Sample(hour, out var k);
        float bright = Math.Clamp(atmosphereBrightness, 0f, 2f);
        float overcast = Math.Clamp(cloudCoverage * cloudOpacity, 0f, 1f);
        float fog = Math.Clamp(atmosphereFogginess, 0f, 1f);
        // clouds grey the sky and dim the sun; fog pulls the horizon colour over everything
        var grey = Color.Lerp(k.horizon, new Color(0.55f, 0.57f, 0.6f), 0.6f);
        var top = Color.Lerp(k.top, Scale(grey, 0.85f), overcast * 0.7f);
        var horizon = Color.Lerp(k.horizon, grey, overcast * 0.5f);
        top = Color.Lerp(top, horizon, fog * 0.8f);
        float night = 1f - Mathx.InverseLerp(-6f, 4f, SunElevation);
        world.SkyTopColor = Scale(top, bright);
        world.SkyHorizonColor = Scale(horizon, bright);
        world.SkyGroundColor = Scale(k.ground, bright);
        world.FogColor = Scale(horizon, bright);
        world.AmbientColor = Scale(k.ambient, 0.75f + 0.25f * bright);
        world.FogStartDistance = Mathx.Lerp(fogStart, foggyStart, fog);
        world.FogEndDistance = Mathx.Lerp(fogEnd, foggyEnd, fog);

        // the light follows the sun by day and the moon by night
        float sunUp = SunElevation, moonUp = MoonElevation;
        bool moonLight = sunUp < -2f;
        if (sun != null)
        {
            float elevation = moonLight ? Math.Max(moonUp, 12f) : Math.Max(sunUp, 4f);
            sun.Transform.EulerAngles = new Vector3(elevation, moonLight ? sunYaw + 150f : sunYaw, 0f);
            sun.Color = k.sunColor;
            sun.Intensity = k.sunIntensity * bright * (1f - 0.55f * overcast) * (1f - 0.5f * fog);
        }
        ref var sd = ref world.SkyDiscs[0];
        sd.Direction = -Vector3.Transform(Vec.Forward, Rot.Euler(sunUp, sunYaw, 0f));
        // low in the sky the disc takes the light's evening colour
        var disc = Color.Lerp(new Color(1f, 0.97f, 0.88f), k.sunColor, 1f - Mathx.InverseLerp(4f, 20f, sunUp));
        sd.Color = new Color(disc.R, disc.G, disc.B, Mathx.InverseLerp(-3f, 2f, sunUp) * (1f - overcast * 0.85f) * (1f - fog));
        sd.Radius = 2.2f;
        sd.Halo = 3.5f;
        ref var md = ref world.SkyDiscs[1];
        md.Direction = -Vector3.Transform(Vec.Forward, Rot.Euler(moonUp, sunYaw + 150f, 0f));
        md.Color = new Color(0.92f, 0.94f, 1f, Mathx.InverseLerp(-2f, 4f, moonUp) * night * (1f - overcast * 0.8f) * (1f - fog));
        md.Radius = 1.6f;
        md.Halo = 2.2f;
        ApplyClouds(k, bright, night);
    }

    // -- the cloud layer -----------------------------------------------------------------------

    void BuildClouds()
    {
        cloudNoise = new float[CloudSize * CloudSize];
        // a few octaves of value noise that tile
        for (int y = 0; y < CloudSize; y++)
            for (int x = 0; x < CloudSize; x++)
            {
                float v = 0f, amp = 0.5f;
                for (int o = 0; o < 4; o++)
                {
                    int cells = 4 << o;
                    v += amp * ValueNoise(x * cells / (float)CloudSize, y * cells / (float)CloudSize, cells, o);
                    amp *= 0.5f;
                }
                cloudNoise[y * CloudSize + x] = v / 0.9375f;
            }
        cloudTexture = new Texture2D(CloudSize, CloudSize) { Name = "Clouds", WrapMode = WrapMode.Repeat, FilterMode = FilterMode.Trilinear, MipMaps = true };
        cloudMaterial = new Material("Clouds")
        {
            Unlit = true, Bend = false, Mode = RenderMode.Transparent, DoubleSided = true, UseVertexColors = false,
            MainTexture = cloudTexture, MainTextureScale = new Vector2(1f, 1f), RenderQueue = 2500,
        };
        // on the roof layer: the minimap and the top view leave it out
        var go = new GameObject("CloudLayer", Transform) { Layer = RoadLayers.Roof };
        var mb = new MeshBuilder();
        mb.Plane(Vector3.Zero, 2400f, 2400f, 1, 1, Color.White);
        clouds = go.AddComponent<MeshRenderer>(r => { r.Mesh = mb.Build("CloudLayer"); r.SharedMaterial = cloudMaterial; });
        DrawCloudTexture();
    }

    static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int x1 = (x0 + 1) % period, y1 = (y0 + 1) % period;
        x0 %= period; y0 %= period;
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return Mathx.LerpUnclamped(Mathx.LerpUnclamped(a, b, fx), Mathx.LerpUnclamped(c, d, fx), fy);
    }

    /// <summary>The cloud shapes for the coverage: noise above a threshold that falls as the coverage grows.</summary>
    void DrawCloudTexture()
    {
        if (cloudTexture == null || cloudNoise == null) return;
        float coverage = Math.Clamp(cloudCoverage, 0f, 1f);
        cloudCoverageDrawn = coverage;
        float threshold = 0.72f - 0.62f * coverage;
        var px = cloudTexture.GetPixels32();
        for (int i = 0; i < px.Length; i++)
        {
            float a = Mathx.InverseLerp(threshold, threshold + 0.2f, cloudNoise[i]);
            px[i] = new Color32(255, 255, 255, (byte)(a * 255f));
        }
        cloudTexture.Apply();
    }

    void ApplyClouds(in Key k, float bright, float night)
    {
        if (clouds == null || cloudMaterial == null) return;
        if (MathF.Abs(cloudCoverage - cloudCoverageDrawn) > 0.04f) DrawCloudTexture();
        if (mainCamera == null || !mainCamera) mainCamera = Camera.Main?.Transform;
        if (mainCamera != null) clouds.Transform.Position = mainCamera.Position + new Vector3(0f, cloudHeight, 0f);
        cloudScroll += new Vector2(0.0007f, 0.0004f) * Time.DeltaTime;
        if (cloudScroll.X > 1f) cloudScroll.X -= 1f;
        if (cloudScroll.Y > 1f) cloudScroll.Y -= 1f;
        cloudMaterial.MainTextureOffset = cloudScroll;
        var lit = Color.Lerp(Color.Lerp(k.horizon, Color.White, 0.55f), new Color(0.16f, 0.18f, 0.26f), night);
        float b = Math.Clamp(cloudBrightness, 0f, 1.5f) * bright;
        cloudMaterial.Color = new Color(lit.R * b, lit.G * b, lit.B * b, Math.Clamp(cloudOpacity, 0f, 1f) * (cloudCoverage > 0.01f ? 1f : 0f));
        // a clear sky moves the layer out of sight rather than switching it off (switching it makes garbage)
        if (cloudOpacity <= 0.01f || cloudCoverage <= 0.01f) clouds.Transform.Position += new Vector3(0f, -100000f, 0f);
    }

    /// <summary>The clock as "hh:mm" for logs and tests (invariant digits).</summary>
    public string ClockText => Now.ToString("HH:mm", CultureInfo.InvariantCulture);
}
