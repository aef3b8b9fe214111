/*
 * Checks that a wall clock tied to the headless host advances with simulated frames whatever the
 * time scale, accepts a manual jump, and returns to real time once the host is disposed.
 */
namespace Overland.Tests;

public class WallClockTests
{
    [Fact]
    public void A_clock_that_follows_the_headless_host_moves_with_its_frames_and_lets_go_when_the_engine_ends()
    {
        var start = new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Local);
        using (var g = new GameHost())
        {
            WallClock.FollowEngine(start);
            Assert.Equal(start, WallClock.Now);
            g.RunFor(90f);
            Assert.Equal(90, (WallClock.Now - start).TotalSeconds, 1);
            // the drive's pause slows game time, not the wall clock
            Time.TimeScale = 0.0001f;
            g.RunFor(30f);
            Assert.Equal(120, (WallClock.Now - start).TotalSeconds, 1);
            WallClock.Advance(TimeSpan.FromHours(2));
            // The 120 is the two runs so far, 90 s plus 30 s, so the total is 7320 s.
            Assert.Equal(2 * 3600 + 120, (WallClock.Now - start).TotalSeconds, 1);
            Assert.Equal(WallClock.Now, Player.Clock());
        }
        Assert.True(Math.Abs((WallClock.Now - DateTime.Now).TotalSeconds) < 5);
    }
}
