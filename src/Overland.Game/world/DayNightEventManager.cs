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
/// (or the console) says whether it is night (<see cref="night"/>, <see cref="SetNight"/>) and
/// whether it rains (<see cref="SetRaining"/>); the first frame raises the matching edge, as the
/// sky's first report would.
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
    /// <summary>Night or day as the sky would report it.</summary>
    public bool night;

    public void SetNight(bool value)
    {
        night = value;
        if (value && !isNight) { isDay = false; isNight = true; onNight.Invoke(); }
        else if (!value && !isDay) { isDay = true; isNight = false; onDay.Invoke(); }
    }

    protected override void LateUpdate()
    {
        if (night ? !isNight : !isDay) SetNight(night);
    }

    public void SetRaining(bool raining)
    {
        if (raining == isRaining) return;
        isRaining = raining;
        if (raining) onRaining.Invoke(); else onStopRaining.Invoke();
    }
}
