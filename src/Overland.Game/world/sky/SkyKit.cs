using System.Globalization;
using Overland.Engine.UI;

namespace Overland;

/// <summary>Puts the sky, the day/night manager with its emissions, the lightmap switch and the weather with its rain and snow into a scene.</summary>
public static class SkyKit
{
    /// <summary>The rain's authored emission multiplier: the most the weather lets fall (with the rate below, drops a second).</summary>
    public const float RainEmissionMax = 4f;
    public const float RainRate = 130f;

    public static SkyDome Build(float startHour, DateTime date)
    {
        var sun = SceneKit.AddSun(42f, 35f, 1.0f);
        var sky = new GameObject("Sky").AddComponent<SkyDome>(s =>
        {
            s.sun = sun;
            s.date = date.Date;
            s.hour = Mathx.Repeat(startHour, 24f);
        });
        new GameObject("DayNight").AddComponent<DayNightEventManager>(d => d.emissionChanges = new[]
        {
            new Emission { colorNight = RoadMaterials.NightGlowColor, colorDay = Color.Black, materials = { RoadMaterials.NightGlow } },
        });
        new GameObject("LightmapSwitch").AddComponent<DayNightLightmapSwitch>();

        var root = new GameObject("Weather");
        var rain = new GameObject("RainEffect", root.Transform);
        var drops = new GameObject("Drops", rain.Transform);
        drops.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var particles = drops.AddComponent<ParticleSystem>(p =>
        {
            p.Shape = ParticleShape.Box; p.BoxSize = new Vector3(36f, 36f, 1f);
            p.EmissionRate = RainRate; p.RateMultiplier = RainEmissionMax; p.MaxParticles = 700;
            p.StartSpeed = new Vector2(17f, 21f); p.StartLifetime = new Vector2(0.85f, 1.05f);
            p.StartSize = new Vector2(0.022f, 0.034f); p.VelocityStretch = 0.05f;
            p.StartColor = new Color(0.72f, 0.78f, 0.86f, 0.5f); p.EndColor = new Color(0.72f, 0.78f, 0.86f, 0.35f);
            p.SimulationSpace = ParticleSpace.World;
        });
        var snow = new GameObject("SnowEffect", root.Transform);
        var flakes = new GameObject("Flakes", snow.Transform);
        flakes.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        flakes.AddComponent<ParticleSystem>(p =>
        {
            p.Shape = ParticleShape.Box; p.BoxSize = new Vector3(40f, 40f, 1f);
            p.EmissionRate = 300f; p.MaxParticles = 1600;
            p.StartSpeed = new Vector2(2.4f, 3.4f); p.StartLifetime = new Vector2(4.2f, 5.2f);
            p.StartSize = new Vector2(0.12f, 0.2f);
            p.StartColor = new Color(1f, 1f, 1f, 0.95f); p.EndColor = new Color(1f, 1f, 1f, 0.7f);
            // slow flakes travel with the viewer, or a bus at speed would leave them all behind
            p.SimulationSpace = ParticleSpace.Local;
        });
        rain.SetActive(false);
        snow.SetActive(false);
        root.AddComponent<WeatherManager>(w => { w.RainParticleSystem = particles; w.RainEffect = rain; w.SnowEffect = snow; });
        return sky;
    }

    /// <summary>The sky's clock at the top of the trip screen.</summary>
    public static SkyTimeUI Clock()
    {
        var canvas = SceneKit.AddCanvas("SkyTimeCanvas", 4);
        var rect = SceneKit.AddRect("SkyTime", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 108f), new Vector2(260f, 32f));
        var text = SceneKit.AddText(rect, "", UiTheme.BodySize * 0.9f, UiTheme.OffWhite);
        return canvas.GameObject.AddComponent<SkyTimeUI>(s => s.txtTime = text);
    }

    /// <summary>
    /// "HOUR" or "HOUR,WEATHER" (clear, light, rain, snow, fog, dust, storm, overcast): a fixed sky
    /// for screenshots, reached at once.
    /// </summary>
    public static void ApplyOverride(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 0 && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float h))
            SkyDome.Current?.SetHour(h);
        var w = WeatherManager.ins;
        if (w == null || parts.Length < 2) return;
        w.pendingWeather = parts[1].ToLowerInvariant();
    }
}
