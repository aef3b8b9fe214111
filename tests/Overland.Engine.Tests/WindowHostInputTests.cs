namespace Overland.Tests;

/// <summary>The window host's finder of clicks the polled button state missed (no display needed).</summary>
public class MissedClickTests
{
    /// <summary>
    /// Runs frames written as a string: per frame the polled state ('_' up, '#' down) followed by
    /// the device's new presses ('p') and releases ('r') since the last frame, frames split by
    /// spaces; returns how many clicks were handed over.
    /// </summary>
    static int Run(string frames, int quietFramesAfter = 0)
    {
        var finder = new MissedClicks();
        int presses = 0, releases = 0, given = 0;
        var list = frames.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        for (int i = 0; i < quietFramesAfter; i++) list.Add("_");
        foreach (var f in list)
        {
            presses += f.Count(c => c == 'p');
            releases += f.Count(c => c == 'r');
            if (finder.Frame(0, f[0] == '#', presses, releases, out bool reset)) given++;
            if (reset) presses = releases = 0;
        }
        return given;
    }

    [Theory]
    [InlineData("_ _pr _ _", 1)]                 // pressed and released between two polls
    [InlineData("_ _p #r #r _ _", 0)]             // a click the poll saw (the device a frame early)
    [InlineData("_p # # _r _", 0)]                // a slow click: the poll saw it all
    [InlineData("_p _r _", 1)]                    // between two polls, the device's events split over two frames
    [InlineData("_ _prpr _ _ _", 2)]              // two quick taps at once: handed over one a frame
    [InlineData("_pr #p # _r", 1)]                // a missed tap, then a click the poll saw
    public void A_click_is_handed_over_only_when_the_poll_missed_it(string frames, int expected)
        => Assert.Equal(expected, Run(frames));

    [Fact]
    public void A_lost_release_does_not_turn_a_later_click_into_two()
    {
        // the device saw a press whose release went elsewhere; after a quiet spell the counts
        // start again, so the next click the poll sees is not doubled by the old press
        var quiet = string.Join(' ', Enumerable.Repeat("_", MissedClicks.QuietFrames + 2));
        Assert.Equal(0, Run("_p " + quiet + " #p # _r _r _"));
        // a stray release is forgotten too: a later tap is one click
        Assert.Equal(1, Run("_r " + quiet + " _pr _"));
    }
}

/// <summary>The window host without a display to open its window on.</summary>
public class WindowHostDisplayTests
{
    [Fact]
    public void Without_a_display_the_window_host_says_so_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            using var host = new WindowHost(new HostOptions { DataFolder = "" });
            bool started = false;
            var e = Assert.Throws<DisplayUnavailableException>(() => host.Run(() => started = true, new RunOptions()));
            Assert.False(started);
            Assert.Contains("neither DISPLAY nor WAYLAND_DISPLAY is set", e.Message);
            Assert.Contains("--headless", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
