namespace Overland;

/// <summary>The sky's clock: the drive's sky when there is one, else the computer's local clock.</summary>
public static class SkyClock
{
    /// <summary>The sky's current date and time.</summary>
    public static DateTime Now => SkyDome.Current is { } sky ? sky.Now : WallClock.Now;

    /// <summary>The sky's current date.</summary>
    public static DateTime Date => Now.Date;
}
