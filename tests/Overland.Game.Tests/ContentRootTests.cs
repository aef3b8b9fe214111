/*
 * Checks how the game finds its content folder and what it says when there is none. The first
 * tests build small folder trees in the temp directory and pass them to Resources.SearchContent,
 * which returns the chosen path, the places looked at and whether content was found;
 * ContentCheck.Problem turns such a result into a message, or null when all is well. The last test
 * starts the built program as a separate process through RunProgram and checks its exit code and
 * output.
 */
using System.Diagnostics;
using Overland;
using Overland.Engine;
using Xunit;

namespace Overland.Game.Tests;

public class ContentRootTests
{
    /// <summary>
    /// The random name keeps tests that run side by side apart. The caller owns the folder and must
    /// delete it.
    /// </summary>
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "overland-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void The_search_prefers_the_variable_then_a_released_copy_then_the_repository()
    {
        var top = TempDir();
        try
        {
            // a repository: solution and content at the top, the program three folders down
            File.WriteAllText(Path.Combine(top, "Overland.sln"), "");
            Directory.CreateDirectory(Path.Combine(top, "content"));
            var program = Path.Combine(top, "src", "bin", "Debug");
            Directory.CreateDirectory(program);

            // Null means the variable is not set. The search starts in src/bin/Debug, which has no
            // content yet, and must climb to the folder holding the solution.
            var (path, _, found) = Resources.SearchContent(null, program);
            Assert.True(found);
            Assert.Equal(Path.Combine(top, "content"), path);

            // an unmarked content folder beside the program is a stale copy: the repository's wins
            Directory.CreateDirectory(Path.Combine(program, "content"));
            (path, _, _) = Resources.SearchContent(null, program);
            Assert.Equal(Path.Combine(top, "content"), path);

            // a released copy carries its marker and wins
            File.WriteAllText(Path.Combine(program, "content", ".content-root"), "");
            (path, _, found) = Resources.SearchContent(null, program);
            Assert.True(found);
            Assert.Equal(Path.Combine(program, "content"), path);

            // the variable wins over both, and a missing folder it names is not replaced by another
            var (envPath, looked, envFound) = Resources.SearchContent(Path.Combine(top, "missing"), program);
            // Not found, yet the path is still the one the variable named, so an error can quote
            // it. The list of places holds that one entry, which shows the search stopped there.
            Assert.False(envFound);
            Assert.Equal(Path.Combine(top, "missing"), envPath);
            Assert.Single(looked);
            Assert.Contains("OVERLAND_CONTENT", looked[0]);
        }
        finally { Directory.Delete(top, true); }
    }

    [Fact]
    public void With_nothing_to_find_the_search_says_where_it_looked()
    {
        var program = TempDir();
        try
        {
            var (_, looked, found) = Resources.SearchContent(null, program);
            Assert.False(found);
            // With no variable and no repository above, the folder beside the program is the first
            // place listed, and one more follows it.
            Assert.Equal(Path.Combine(program, "content"), looked[0]);
            Assert.Equal(2, looked.Count);
            var message = ContentCheck.Problem(Path.Combine(program, "content"), found, looked);
            Assert.NotNull(message);
            Assert.Contains("No game content was found", message);
            Assert.Contains(Path.Combine(program, "content"), message);
            Assert.Contains("OVERLAND_CONTENT", message);
        }
        finally { Directory.Delete(program, true); }
    }

    [Fact]
    public void The_repository_content_passes_the_check()
    {
        // Called without arguments, the check judges the content this test run itself uses.
        Assert.Null(ContentCheck.Problem());
    }

    /// <summary>Runs the built program headless with OVERLAND_CONTENT set; its exit code and stderr.</summary>
    static (int code, string err, string output) RunProgram(string content)
    {
        // The program is expected in the test's own output folder, so it must be built along with
        // the tests.
        var dll = Path.Combine(AppContext.BaseDirectory, "Overland.dll");
        var data = TempDir();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in new[] { dll, "--headless", "--quit-after", "1", "--data", data }) psi.ArgumentList.Add(a);
        // Set only in the child's environment, so other tests in this process do not see it.
        psi.Environment["OVERLAND_CONTENT"] = content;
        psi.Environment["XDG_STATE_HOME"] = data;
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read here. Reading one
        // after the other could hang: a child blocked on a full error pipe never closes its
        // output.
        var errTask = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        var err = errTask.Result;
        Directory.Delete(data, true);
        return (p.ExitCode, err, output);
    }

    /// <summary>
    /// The first row names a folder that does not exist, the second an empty one that does. Each
    /// must be told apart by its own message.
    /// </summary>
    [Theory]
    [InlineData(false, "No game content was found")]
    [InlineData(true, "has no item catalogue")]
    public void A_start_without_content_stops_with_one_clear_message(bool exists, string says)
    {
        var root = Path.Combine(Path.GetTempPath(), "overland-nocontent-" + Guid.NewGuid().ToString("N"));
        if (exists) Directory.CreateDirectory(root);
        try
        {
            var (code, err, output) = RunProgram(root);
            Assert.Equal(ContentCheck.ExitCode, code);
            Assert.Contains(says, err);
            // The message must name the folder and the variable, so the reader knows what to
            // correct.
            Assert.Contains(root, err);
            Assert.Contains("OVERLAND_CONTENT", err);
            // one error, and nothing of the game started
            Assert.Single(err.Split('\n'), l => l.StartsWith("[Error]"));
            Assert.DoesNotContain("Headless run ended", output);
        }
        finally { if (exists) Directory.Delete(root, true); }
    }
}
