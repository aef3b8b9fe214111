using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Overland;
using Overland.Engine;

namespace Overland.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window to FILE, then quit (unless --quit-after is given)", HelpName = "FILE" };
        var after = new Option<float>("--after") { Description = "Seconds before the screenshot is taken", DefaultValueFactory = _ => 5f, HelpName = "SECONDS" };
        var quitAfter = new Option<float?>("--quit-after") { Description = "End the run after this many seconds", HelpName = "SECONDS" };
        var headless = new Option<bool>("--headless") { Description = "Run the same game loop without a window (fixed 60 Hz steps)" };
        var data = new Option<string?>("--data") { Description = "Folder of the preference store (default: the user's data folder)", HelpName = "DIR" };
        var scene = new Option<string?>("--scene") { Description = "Start this scene directly (Boot, LoadingScreen, Menu, Game)", HelpName = "NAME" };
        var frameStats = new Option<bool>("--frame-stats") { Description = "Print the median and 99th-percentile frame times and draw calls at exit" };
        var fly = new Option<bool>("--fly") { Description = "In the Game scene, fly the camera along the route from the start" };
        var flyFrom = new Option<float?>("--fly-from") { Description = "In the Game scene, fly along the route from this many metres on", HelpName = "METRES" };
        var route = new Option<string?>("--route") { Description = "In the Game scene without a mission, drive between these two cities", HelpName = "FROM,TO" };
        var window = new Option<string?>("--window") { Description = "Size of the window at start (default 1280x720)", HelpName = "WIDTHxHEIGHT" };

        var root = new RootCommand("Overland: run a bus company and drive its voyages.")
        {
            screenshot, after, quitAfter, headless, data, scene, frameStats, window, fly, flyFrom, route,
        };
        root.SetAction(parse => Run(new Settings
        {
            Screenshot = parse.GetValue(screenshot),
            After = parse.GetValue(after),
            QuitAfter = parse.GetValue(quitAfter),
            Headless = parse.GetValue(headless),
            Data = parse.GetValue(data),
            Scene = parse.GetValue(scene),
            FrameStats = parse.GetValue(frameStats),
            Fly = parse.GetValue(fly),
            FlyFrom = parse.GetValue(flyFrom),
            Route = parse.GetValue(route),
            Window = parse.GetValue(window),
        }));
        return root.Parse(args).Invoke();
    }

    sealed class Settings
    {
        public string? Screenshot;
        public float After;
        public float? QuitAfter;
        public bool Headless;
        public string? Data;
        public string? Scene;
        public bool FrameStats;
        public bool Fly;
        public float? FlyFrom;
        public string? Route;
        public string? Window;
    }

    static int Run(Settings s)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        if (s.Data != null) EnginePaths.SetDataFolder(s.Data);
        GameScene.FlyOnStart = s.Fly || s.FlyFrom != null;
        GameScene.FlyFrom = s.FlyFrom ?? 0f;
        if (s.Route?.Split(',') is [var from, var to]) (GameScene.RouteStart, GameScene.RouteEnd) = (from.Trim(), to.Trim());
        Log.OpenFile(Path.Combine(EnginePaths.State, "overland.log"));
        Log.Info("Overland " + App.Version + " starting; data in " + EnginePaths.Data);
        var options = new HostOptions { DataFolder = EnginePaths.Data };
        if (s.Window != null)
        {
            var parts = s.Window.Split('x', 'X');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 320 || h < 240 || w > 16384 || h > 16384)
            {
                Console.Error.WriteLine("--window takes a size like 1920x1080");
                return 2;
            }
            options.Width = w;
            options.Height = h;
        }
        var start = s.Scene ?? GameScenes.Boot;
        int code = 0;
        try
        {
            if (s.Headless) code = RunHeadless(options, s, start);
            else
            {
                using var host = new WindowHost(options);
                GameScenes.Register(host.Engine);
                if (!host.Engine.Scenes.Exists(start)) { Console.Error.WriteLine("Unknown scene: " + start); return 2; }
                host.Run(() => host.Engine.Scenes.LoadSceneImmediate(start), new RunOptions
                {
                    ScreenshotPath = s.Screenshot,
                    ScreenshotAfter = s.After,
                    QuitAfter = s.QuitAfter,
                    FrameStats = s.FrameStats,
                });
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            code = 1;
        }
        Log.Info("Overland stopped");
        Log.OpenFile(null);
        return code;
    }

    static int RunHeadless(HostOptions options, Settings s, string start)
    {
        if (s.Screenshot != null) Log.Warning("--screenshot needs a window; ignored with --headless");
        using var host = new HeadlessHost(options);
        GameScenes.Register(host.Engine);
        if (!host.Engine.Scenes.Exists(start)) { Console.Error.WriteLine("Unknown scene: " + start); return 2; }
        host.Engine.Scenes.LoadSceneImmediate(start);
        float limit = s.QuitAfter ?? 10f;
        var stats = new FrameStats();
        var sw = new Stopwatch();
        int frames = (int)MathF.Ceiling(limit * 60f);
        for (int i = 0; i < frames && !host.QuitRequested; i++)
        {
            sw.Restart();
            host.Step();
            if (s.FrameStats) stats.Add((float)sw.Elapsed.TotalMilliseconds, 0);
        }
        host.Engine.SendQuit();
        if (s.FrameStats) Console.WriteLine("frame stats (headless work per frame): " + stats.Summary());
        Console.WriteLine("Headless run ended in scene " + host.Engine.Scenes.ActiveScene.Name + " after " + frames + " frames");
        return 0;
    }
}
