namespace Overland;

/// <summary>
/// The gift box "Gifts" (the daily gift comes later): the element is shown and hidden by name,
/// and <see cref="present"/> is the gift box model at its spot in the menu scene.
/// </summary>
public class Gifts : Singleton<Gifts>
{
    public GameObject? present;

    /// <summary>The gift window is shown.</summary>
    public void Enable() { }

    /// <summary>The gift window is hidden.</summary>
    public void Disable() { }

    /// <summary>The main menu's reminder of gifts that are ready (none yet).</summary>
    public void ControlGifts() { }
}
