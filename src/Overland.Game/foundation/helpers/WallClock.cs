namespace Overland;

/// <summary>
/// The device's local wall clock, the one every rule of the company game reads: ticket sales and
/// hired drivers' returns, gifts, the profile's stamps, the calendar. Tests make it start at a
/// moment of their choosing and move with the headless host's clock, so a minute of frames is a
/// minute of wall time.
/// </summary>
public static class WallClock
{
    static Func<DateTime> source = Local;

    static DateTime Local() => DateTime.Now;

    /// <summary>The local date and time now.</summary>
    public static DateTime Now => source();

    /// <summary>Tests: the clock reads what <paramref name="clock"/> gives (null: the computer's clock again).</summary>
    internal static void Use(Func<DateTime>? clock) => source = clock ?? Local;

    /// <summary>
    /// Tests: the clock starts at <paramref name="start"/> now and runs with the engine's host clock
    /// (real time in a window, the fixed steps in the headless host); <see cref="Advance"/> jumps it.
    /// </summary>
    internal static void FollowEngine(DateTime start)
    {
        var core = EngineCore.Require();
        double origin = Time.RealtimeSinceStartup;
        jump = TimeSpan.Zero;
        source = () =>
        {
            if (EngineCore.Current == core && !core.IsDisposed)
                return start + jump + TimeSpan.FromSeconds(Time.RealtimeSinceStartup - origin);
            // the engine it followed is gone (the test ended): the computer's clock again
            Reset();
            return Local();
        };
    }

    static TimeSpan jump;

    /// <summary>Tests: moves a clock that follows the engine forward (a player who comes back later).</summary>
    internal static void Advance(TimeSpan by) => jump += by;

    /// <summary>The computer's clock again.</summary>
    internal static void Reset() { source = Local; jump = TimeSpan.Zero; }
}
