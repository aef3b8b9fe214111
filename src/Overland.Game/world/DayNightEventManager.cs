namespace Overland;

/// <summary>A material whose emission colour switches between day and night.</summary>
[Serializable]
public class EmissionChange
{
    public Material? material;
    public Color colorNight = Color.White;
    public Color colorDay = Color.Black;

    public void Apply(bool night)
    {
        if (material != null) material.SetColor("_EmissionColor", night ? colorNight : colorDay);
    }
}

/// <summary>
/// The drive's day, night and rain state with its events. Until the sky drives it, the scene
/// (or the console) sets the state through <see cref="SetNight"/> and <see cref="SetRaining"/>.
/// </summary>
public class DayNightEventManager : Singleton<DayNightEventManager>
{
    public EngineEvent onDay = new();
    public EngineEvent onNight = new();
    public EngineEvent onRaining = new();
    public EngineEvent onStopRaining = new();
    public bool isDay;
    public bool isNight;
    public bool isRaining;

    public void SetNight(bool night)
    {
        if (night && !isNight) { isDay = false; isNight = true; onNight.Invoke(); }
        else if (!night && !isDay) { isDay = true; isNight = false; onDay.Invoke(); }
    }

    public void SetRaining(bool raining)
    {
        if (raining == isRaining) return;
        isRaining = raining;
        if (raining) onRaining.Invoke(); else onStopRaining.Invoke();
    }
}
