namespace Overland;

/// <summary>
/// The sky's clock: the date and time the sky shows. Until the sky keeps a clock of its own it
/// follows the computer's local clock.
/// </summary>
public static class SkyClock
{
    /// <summary>The sky's current date and time.</summary>
    public static DateTime Now => WallClock.Now;

    /// <summary>The sky's current date.</summary>
    public static DateTime Date => Now.Date;
}
