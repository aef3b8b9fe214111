namespace Overland;

/// <summary>The day and night events that street lights follow (the sky drives them).</summary>
public class DayNightEventManager : Singleton<DayNightEventManager>
{
    public EngineEvent onDay = new();
    public EngineEvent onNight = new();
    public EngineEvent onRaining = new();
    public EngineEvent onStopRaining = new();
    public bool isDay, isNight, isRaining;
}
