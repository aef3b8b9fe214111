/*
 * Runs the program from the command line to the exit code. Main prints the parser's text and ends,
 * or hands the options to Run, which copies them into the engine's static settings, opens the log
 * and checks the content. Only then does it load the start scene, in a WindowHost or a
 * HeadlessHost. The order matters: the data folder is set before the paths are read, and scenes
 * are registered before the start scene is looked up. The exit code is 0 for a normal end, 1 for a
 * caught exception, and otherwise that of a usage or content problem.
 */
using System.Diagnostics;
using System.Globalization;
using Overland;
using Overland.Engine;

namespace Overland.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupWarmup.Start();
        var parsed = LaunchArguments.Parse(args);
        // Help and version text goes to standard output, a refusal to standard error. A newline is
        // added only when the text lacks one.
        if (parsed.Options == null)
        {
            (parsed.ExitCode == 0 ? Console.Out : Console.Error).Write(parsed.Message.EndsWith('\n') ? parsed.Message : parsed.Message + Environment.NewLine);
            return parsed.ExitCode;
        }
        return Run(parsed.Options);
    }

    static int Run(LaunchOptions s)
    {
        // Makes threads that set no culture of their own format and parse numbers alike on every
        // machine.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        // Has to precede the reads of EnginePaths.Data below, which go into the log and the host
        // options.
        if (s.Data != null) EnginePaths.SetDataFolder(s.Data);
        // A start distance implies flying, so --fly-from works without --fly. These statics are
        // set before any scene is loaded.
        GameScene.FlyOnStart = s.Fly || s.FlyFrom != null;
        GameScene.FlyFrom = s.FlyFrom ?? 0f;
        if (s.Route is var (from, to)) (GameScene.RouteStart, GameScene.RouteEnd) = (from, to);
        Log.OpenFile(Path.Combine(EnginePaths.State, "overland.log"));
        Log.Info("Overland " + App.Version + " starting; data in " + EnginePaths.Data);
        var options = new HostOptions { DataFolder = EnginePaths.Data, Width = s.Width, Height = s.Height };
        var contentProblem = ContentCheck.Problem();
        if (contentProblem != null) return StopWithoutContent(contentProblem, s);
        Log.Info("content in " + Resources.ContentRoot);
        var start = s.Scene ?? GameScenes.Boot;
        int code = 0;
        try
        {
            if (s.Headless) code = RunHeadless(options, s, start);
            else
            {
                // Disposed on leaving this block, so the host is gone before the closing log line
                // is written.
                using var host = new WindowHost(options);
                GameScenes.Register(host.Engine);
                ReportMenuReady(host.Engine);
                if (!host.Engine.Scenes.Exists(start)) { Console.Error.WriteLine("Unknown scene: " + start); return LaunchArguments.UsageError; }
                // Loading the scene is passed to the host as a callback, not done before Run is
                // called.
                host.Run(() => host.Engine.Scenes.LoadSceneImmediate(start), new RunOptions
                {
                    ScreenshotPath = s.Screenshot,
                    ScreenshotAfter = s.After,
                    QuitAfter = s.QuitAfter,
                    FrameStats = s.FrameStats,
                    Uncapped = s.Uncapped,
                    RecordDraws = s.RecordDraws,
                    RecordFrom = s.RecordFrom,
                    RecordTo = s.RecordTo,
                });
            }
        }
        catch (DisplayUnavailableException e)
        {
            // no window can open here: say so and what to do (the log writes it to the console too), not a stack
            Log.Error(e.Message);
            code = 1;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            code = 1;
        }
        // Logged before OpenFile(null), while the log file opened above is still in use.
        Log.Info("Overland stopped");
        Log.OpenFile(null);
        return code;
    }

    /// <summary>Says once, on the console and in the window, that the game has no content, and ends.</summary>
    static int StopWithoutContent(string message, LaunchOptions s)
    {
        Log.Error(message);
        // A headless run gets the log line alone. With a window, the screenshot and quit times
        // apply to the message as they would to the game.
        if (!s.Headless)
            WindowHost.ShowStopMessage("Overland cannot start", message, s.Width, s.Height,
                new RunOptions { ScreenshotPath = s.Screenshot, ScreenshotAfter = s.After, QuitAfter = s.QuitAfter });
        Log.Info("Overland stopped");
        Log.OpenFile(null);
        return ContentCheck.ExitCode;
    }

    /// <summary>Logs once how long after the process started the menu came up taking input (its first frame follows at once).</summary>
    static void ReportMenuReady(EngineCore engine)
    {
        // Declared before it is assigned so that the handler can name itself when it unsubscribes.
        Action<Scene>? onLoaded = null;
        onLoaded = scene =>
        {
            // Other scenes leave the handler subscribed, so the wait goes on until the menu loads.
            if (scene.Name != GameScenes.Menu) return;
            engine.Scenes.SceneLoaded -= onLoaded;
            // Counted from the start of the process, so the time spent before Main is included.
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Info("menu ready for input " + since.TotalSeconds.ToString("F2", CultureInfo.InvariantCulture) + " s after start");
        };
        engine.Scenes.SceneLoaded += onLoaded;
    }

    static int RunHeadless(HostOptions options, LaunchOptions s, string start)
    {
        if (s.Screenshot != null) Log.Warning("--screenshot needs a window; ignored with --headless");
        using var host = new HeadlessHost(options);
        GameScenes.Register(host.Engine);
        ReportMenuReady(host.Engine);
        if (!host.Engine.Scenes.Exists(start)) { Console.Error.WriteLine("Unknown scene: " + start); return LaunchArguments.UsageError; }
        host.Engine.Scenes.LoadSceneImmediate(start);
        float limit = s.QuitAfter ?? 10f;
        var stats = new FrameStats();
        var sw = new Stopwatch();
        // One step is a sixtieth of a second: the 10 second default gives 600 steps, 0.01 seconds
        // rounds up to 1, and 0 gives none. The longest wait allowed gives 60 million, which fits
        // an int.
        int frames = (int)MathF.Ceiling(limit * 60f);
        for (int i = 0; i < frames && !host.QuitRequested; i++)
        {
            // Restarted for each frame, so the time covers Step alone.
            sw.Restart();
            host.Step();
            if (s.FrameStats) stats.Add((float)sw.Elapsed.TotalMilliseconds, 0);
        }
        // Sent whether the loop ran to its limit or the game asked to quit.
        host.Engine.SendQuit();
        if (s.FrameStats) Console.WriteLine("frame stats (headless work per frame): " + stats.Summary());
        Console.WriteLine("Headless run ended in scene " + host.Engine.Scenes.ActiveScene.Name + " after " + frames + " frames");
        return 0;
    }
}
