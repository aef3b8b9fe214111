/*
 * Gives command lines to LaunchArguments.Parse and checks the Options, ExitCode and Message of
 * what it returns. A refused line gives null options, code 2 and a message, help gives null
 * options with code 0, and an accepted line gives code 0 with a LaunchOptions. Tests whose
 * messages list choices pass a fixed scene list and a delegate that returns the cities, so the
 * expected text does not depend on the game's data; the others pass the arguments alone. Args
 * turns a theory's single string into the array Parse takes.
 */
using Overland.Desktop;

namespace Overland.Tests;

/// <summary>The command line is read and checked before anything starts.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Splits at every space and knows no quoting. The empty line needs its own branch, because
    /// "".Split(' ') gives one empty argument where the tests mean no arguments.
    /// </summary>
    static string[] Args(string line) => line.Length == 0 ? Array.Empty<string>() : line.Split(' ');

    /// <summary>
    /// Each message is a fragment looked for in the full text, so a case can pin only the option's
    /// name. Some values sit on an edge: 1e39 is above the largest float (about 3.4e38), 16385 is
    /// one more than the widest window accepted below, and 99999999999 does not fit an int. A
    /// --record-from of 25 with no --record-to is still refused by the order rule.
    /// </summary>
    [Theory]
    [InlineData("--data", "--data")]
    [InlineData("--data \"\"", "--data needs a folder")]
    [InlineData("--data   ", "--data needs a folder")]
    [InlineData("--data \0", "--data needs a folder")]
    [InlineData("--quit-after -1", "--quit-after takes a number of seconds")]
    [InlineData("--quit-after NaN", "--quit-after takes a number of seconds")]
    [InlineData("--quit-after Infinity", "--quit-after takes a number of seconds")]
    [InlineData("--quit-after 1e39", "--quit-after takes a number of seconds")]
    [InlineData("--quit-after 2000000", "--quit-after takes a number of seconds")]
    [InlineData("--quit-after soon", "--quit-after takes a number of seconds from 0 to 1000000, not 'soon'")]
    [InlineData("--quit-after", "--quit-after")]
    [InlineData("--after -0.5", "--after takes a number of seconds")]
    [InlineData("--after -Infinity", "--after takes a number of seconds")]
    [InlineData("--after NaN", "--after takes a number of seconds")]
    [InlineData("--fly-from -10", "--fly-from takes a distance")]
    [InlineData("--fly-from NaN", "--fly-from takes a distance")]
    [InlineData("--window 0x0", "--window takes a size like 1920x1080")]
    [InlineData("--window 1280x0", "--window takes a size like 1920x1080")]
    [InlineData("--window -1280x720", "--window")]
    [InlineData("--window 1280x-720", "--window takes a size like 1920x1080")]
    [InlineData("--window 1280", "--window takes a size like 1920x1080")]
    [InlineData("--window wide", "--window takes a size like 1920x1080")]
    [InlineData("--window 1280x720x2", "--window takes a size like 1920x1080")]
    [InlineData("--window 16385x720", "--window takes a size like 1920x1080")]
    [InlineData("--window 1280x99999999999", "--window takes a size like 1920x1080")]
    [InlineData("--window 100x100", "--window takes a size like 1920x1080")]
    [InlineData("--window +1280x720", "--window takes a size like 1920x1080")]
    [InlineData("--route Jinan", "--route takes two cities")]
    [InlineData("--route Jinan,", "--route takes two cities")]
    [InlineData("--route a,b,c", "--route takes two cities")]
    [InlineData("--screenshot \"\"", "--screenshot needs a file name")]
    [InlineData("--record-draws \"\"", "--record-draws needs a file name")]
    [InlineData("--record-draws /tmp", "--record-draws needs a file name")]
    [InlineData("--record-draws /tmp/d.bin --headless", "cannot be used with --headless")]
    [InlineData("--record-from -1", "--record-from takes a number of seconds")]
    [InlineData("--record-to NaN", "--record-to takes a number of seconds")]
    [InlineData("--record-from 20 --record-to 12", "--record-to must come after --record-from")]
    [InlineData("--record-from 25", "--record-to must come after --record-from")]
    [InlineData("--no-such-option", "--no-such-option")]
    [InlineData("@\0", "@")] // not read as a response file
    public void A_bad_command_line_is_refused_with_a_message_and_code_2(string line, string message)
    {
        // Stand-alone marks in the split line become values that a split cannot give: two quotes
        // become an empty string and a lone NUL becomes a NUL between two letters. "@\0" equals
        // neither mark, so it goes through unchanged.
        var args = Args(line).Select(a => a == "\"\"" ? "" : a == "\0" ? "a\0b" : a).ToArray();
        // Splitting would turn the three trailing spaces into three empty arguments, so the array
        // is built by hand to give --data one value made only of spaces.
        if (line.EndsWith("   ", StringComparison.Ordinal)) args = new[] { "--data", "   " };
        var r = LaunchArguments.Parse(args);
        Assert.Null(r.Options);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Message);
    }

    [Fact]
    public void Data_that_names_a_file_is_refused()
    {
        // GetTempFileName also creates the file, so the path exists and is not a folder; the
        // finally block removes it even when a check fails.
        var file = Path.GetTempFileName();
        try
        {
            var r = LaunchArguments.Parse(new[] { "--data", file });
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("is a file", r.Message);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The sizes include the upper limit of 16384 on both sides and a small window of 320 by 240,
    /// written with a capital X to show that either case separates the numbers.
    /// </summary>
    [Theory]
    [InlineData("", 1280, 720)]
    [InlineData("--headless", 1280, 720)]
    [InlineData("--window 1920x1080", 1920, 1080)]
    [InlineData("--window 320X240", 320, 240)]
    [InlineData("--window 16384x16384", 16384, 16384)]
    public void Good_command_lines_give_their_options_and_the_window_defaults_to_1280x720(string line, int width, int height)
    {
        var r = LaunchArguments.Parse(Args(line));
        Assert.Equal(0, r.ExitCode);
        var o = Assert.IsType<LaunchOptions>(r.Options);
        Assert.Equal((width, height), (o.Width, o.Height));
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Two lines are parsed, because --record-draws is refused together with --headless. The 0
        // given to --after differs from the default of 5 checked at the end, so it shows that a
        // zero is read and not taken as absent.
        var o = LaunchArguments.Parse(Args("--scene Menu --data /tmp/x --screenshot /tmp/x.png --after 0 --quit-after 7.5 --headless --frame-stats --fly-from 250 --route Jinan,Beijing")).Options!;
        var rec = LaunchArguments.Parse(Args("--record-draws /tmp/d.bin --record-from 3 --record-to 4.5 --uncapped")).Options!;
        Assert.Equal(("/tmp/d.bin", 3f, 4.5f, true), (rec.RecordDraws, rec.RecordFrom, rec.RecordTo, rec.Uncapped));
        Assert.Equal(("Menu", "/tmp/x", "/tmp/x.png"), (o.Scene, o.Data, o.Screenshot));
        // The casts give both tuples the same type: After is a plain float, while QuitAfter and
        // FlyFrom can be null.
        Assert.Equal((0f, (float?)7.5f, (float?)250f), (o.After, o.QuitAfter, o.FlyFrom));
        // Fly stays false although --fly-from was given, so the distance alone does not set it.
        Assert.True(o.Headless && o.FrameStats && !o.Fly);
        Assert.Equal(("Jinan", "Beijing"), o.Route);
        Assert.Equal(5f, LaunchArguments.Parse(Array.Empty<string>()).Options!.After);
    }

    [Fact]
    public void Help_prints_the_options_and_ends_with_0()
    {
        // Options is null here as it is for a refused line, so a caller must look at the exit code
        // to tell help from an error.
        var r = LaunchArguments.Parse(new[] { "--help" });
        Assert.Null(r.Options);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--window", r.Message);
        Assert.Contains("--quit-after", r.Message);
    }

    /// <summary>
    /// The order counts, since the messages list the names as they stand here: "Boot, Game, Menu".
    /// </summary>
    static readonly string[] SomeScenes = { "Boot", "Game", "Menu" };
    static readonly string[] SomeCities = { "Jinan", "Beijing", "Xi'an" };

    /// <summary>
    /// "jinan,JINAN" is refused as the same city twice and the message says "Jinan", so names are
    /// matched without regard to case and reported in the catalogue's spelling.
    /// </summary>
    [Theory]
    [InlineData("--route Atlantis,Beijing", "--route: there is no city 'Atlantis'.")]
    [InlineData("--route Jinan,Atlantis", "--route: there is no city 'Atlantis'.")]
    [InlineData("--route Jinan", "--route takes two cities")]
    [InlineData("--route Jinan,Jinan", "--route needs two different cities, not Jinan twice.")]
    [InlineData("--route jinan,JINAN", "--route needs two different cities, not Jinan twice.")]
    [InlineData("--scene Nowhere", "--scene: there is no scene 'Nowhere'. The scenes are: Boot, Game, Menu.")]
    [InlineData("--scene", "--scene")]
    public void A_route_or_a_scene_the_game_lacks_is_refused_with_the_choices_and_code_2(string line, string message)
    {
        var r = LaunchArguments.Parse(Args(line), SomeScenes, () => SomeCities);
        Assert.Null(r.Options);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Message);
        if (line.StartsWith("--route", StringComparison.Ordinal)) Assert.Contains("The cities are: Jinan, Beijing, Xi'an.", r.Message);
    }

    [Fact]
    public void Cities_and_scenes_written_in_another_case_are_read_as_the_game_names_them()
    {
        var o = LaunchArguments.Parse(Args("--route xi'an,BEIJING --scene game"), SomeScenes, () => SomeCities).Options!;
        Assert.Equal(("Xi'an", "Beijing"), o.Route);
        Assert.Equal("Game", o.Scene);
    }

    [Fact]
    public void The_catalogue_is_read_only_for_a_route()
    {
        // The local function counts its calls. The count is still 0 after a line without a route
        // and 1 after a route with two cities, so both cities are checked against a single read.
        int reads = 0;
        IReadOnlyList<string> Cities() { reads++; return SomeCities; }
        Assert.Equal(0, LaunchArguments.Parse(Args("--scene Menu --headless"), SomeScenes, Cities).ExitCode);
        Assert.Equal(0, reads);
        Assert.Equal(0, LaunchArguments.Parse(Args("--route Jinan,Beijing"), SomeScenes, Cities).ExitCode);
        Assert.Equal(1, reads);
    }

    [Fact]
    public void The_real_catalogue_and_scenes_are_the_ones_offered()
    {
        // An unknown city is used on purpose, because the refusal lists the catalogue and so lets
        // the test see which cities are on offer.
        var r = LaunchArguments.Parse(Args("--route Jinan,Nowhere"));
        Assert.Equal(2, r.ExitCode);
        foreach (var city in new[] { "Beijing", "Jinan", "Xi'an", "Munich" }) Assert.Contains(city, r.Message);
        // every scene offered by name is one the game registers
        using var g = new GameHost();
        foreach (var name in GameScenes.Names) Assert.True(g.Engine.Scenes.Exists(name), name);
        Assert.Equal(("Jinan", "Beijing"), LaunchArguments.Parse(Args("--route jinan,beijing")).Options!.Route);
    }

    [Fact]
    public void Help_names_every_scene_and_points_at_the_README_for_the_environment()
    {
        var r = LaunchArguments.Parse(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        foreach (var name in GameScenes.Names) Assert.Contains(name, r.Message);
        Assert.Contains("README.md", r.Message);
        Assert.Contains("OVERLAND_LANGUAGE", r.Message);
    }
}
