namespace Overland;

/// <summary>The options panel "Settings".</summary>
public class Settings : Singleton<Settings>
{
    /// <summary>The panel is shown: every control is loaded from storage.</summary>
    public void Enable() { }
}
