/*
 * Runs the engine in a Raylib window and feeds it real time, devices and screen size. The
 * constructor builds only the engine; Run then opens the window, creates the renderer, sound and
 * click watch, and loops: read input, tick the engine, draw, then check for a screenshot or the
 * end of the run. RunOptions steers that loop from outside, and FrameStats gathers a row of
 * numbers per frame when asked. The renderer field tells the other members whether a window is
 * open, and teardown goes from engine to renderer to window. ShowStopMessage is a separate path
 * with its own small window and loop, which needs no engine.
 */
using System.Diagnostics;
using Overland.Engine.Backend;
using Raylib_cs;
using RlKey = Raylib_cs.KeyboardKey;

namespace Overland.Engine;

/// <summary>Options for an automated window run.</summary>
public sealed class RunOptions
{
    /// <summary>Save a PNG of the window after <see cref="ScreenshotAfter"/> seconds.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>
    /// Seconds on the loop's clock, which starts after the start-up callback, so loading done there
    /// is not counted. The first frame that begins at or after this time is the one saved.
    /// </summary>
    public float ScreenshotAfter { get; set; } = 5f;
    /// <summary>
    /// Seconds until the run ends, on the same clock as the screenshot. With null the run goes on
    /// until it is closed, except that a run with a screenshot path ends once the picture is saved.
    /// A picture due at 5 is not taken when this is 3; with equal times it is, because the
    /// screenshot is checked first.
    /// </summary>
    public float? QuitAfter { get; set; }
    /// <summary>
    /// Gathers time, draw calls, triangles and allocated bytes for each frame and prints their
    /// summary when the run ends.
    /// </summary>
    public bool FrameStats { get; set; }
    /// <summary>Draw as fast as the machine can, with no frame-rate cap (for measuring frame cost).</summary>
    public bool Uncapped { get; set; }
    /// <summary>Record the draw calls of the frames from <see cref="RecordFrom"/> to <see cref="RecordTo"/> seconds into this file (for a bare replay).</summary>
    public string? RecordDraws { get; set; }
    /// <summary>
    /// Start of the recorded span; this and the end are read only when a recording path is set.
    /// </summary>
    public float RecordFrom { get; set; } = 12f;
    public float RecordTo { get; set; } = 20f;
}

/// <summary>Frame times of a run: median and 99th percentile.</summary>
public sealed class FrameStats
{
    /// <summary>
    /// The four lists get one entry each per Add, so the same index means the same frame in all of
    /// them. 20000 entries, about 333 seconds at 60 frames a second, fit before a list has to grow.
    /// </summary>
    readonly List<float> frameMs = new(20000);
    readonly List<int> drawCalls = new(20000);
    readonly List<int> triangles = new(20000);
    readonly List<long> allocated = new(20000);

    /// <summary>
    /// In the window loop the time is the interval that ended when this frame began, while the
    /// counts and bytes belong to the frame itself.
    /// </summary>
    public void Add(float ms, int calls, int tris = 0, long bytes = 0) { frameMs.Add(ms); drawCalls.Add(calls); triangles.Add(tris); allocated.Add(bytes); }
    public int Count => frameMs.Count;

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, so the caller's list keeps its frame order. The
    /// result is a value that occurred, not an average of two: for 200 values p 99 gives rank 198,
    /// index 197; for 4 values p 50 gives index 1, the lower of the middle two. An empty list gives
    /// 0.
    /// </summary>
    public static float Percentile(List<float> values, float p)
    {
        if (values.Count == 0) return 0f;
        var sorted = values.OrderBy(v => v).ToList();
        int i = Math.Clamp((int)MathF.Ceiling(p / 100f * sorted.Count) - 1, 0, sorted.Count - 1);
        return sorted[i];
    }

    /// <summary>
    /// Each list is trimmed by the same rule, and since they have equal length they stay aligned:
    /// 120 frames are all kept, 121 leave 61. Empty lists and a zero median give zeros rather than
    /// an exception or a division by zero. The text uses the invariant culture, so decimals have a
    /// point on every machine.
    /// </summary>
    public string Summary()
    {
        // the first second is start-up; leave it out when there is more
        var times = frameMs.Count > 120 ? frameMs.Skip(60).ToList() : frameMs;
        var calls = drawCalls.Count > 120 ? drawCalls.Skip(60).ToList() : drawCalls;
        float median = Percentile(times, 50f), p99 = Percentile(times, 99f);
        double avgCalls = calls.Count == 0 ? 0 : calls.Average();
        int maxCalls = calls.Count == 0 ? 0 : calls.Max();
        var tris = triangles.Count > 120 ? triangles.Skip(60).ToList() : triangles;
        double avgTris = tris.Count == 0 ? 0 : tris.Average();
        var bytes = allocated.Count > 120 ? allocated.Skip(60).ToList() : allocated;
        double avgBytes = bytes.Count == 0 ? 0 : bytes.Average();
        int allocating = bytes.Count(b => b > 0);
        return FormattableString.Invariant($"frames {times.Count}: median {median:F2} ms ({(median > 0 ? 1000f / median : 0):F1} fps), p99 {p99:F2} ms, draw calls avg {avgCalls:F0} max {maxCalls}, triangles avg {avgTris:F0}, main-thread allocation avg {avgBytes:F0} bytes a frame ({allocating} frames allocated)");
    }
}

/// <summary>The window could not be opened (no display to open it on); the message says what to do.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message) : base(message) { }
}

/// <summary>Runs the engine in a native window through Raylib: 60 frames a second, every camera, then the overlay.</summary>
public sealed class WindowHost : IHostServices, IDisposable
{
    static readonly (Key key, RlKey rl)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// The position here is the button number used for the engine's input state, the click watch
    /// and the missed-click counts alike: 0 left, 1 right, 2 middle. Reordering it would mix up the
    /// buttons between them.
    /// </summary>
    static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    readonly HostOptions options;
    /// <summary>
    /// Set only while Run has its window open; null before and afterwards.
    /// </summary>
    RaylibRenderer? renderer;
    /// <summary>
    /// The quit flag is tested at the head of the loop, so the frame that sets it is still drawn;
    /// set in the start-up callback, it prevents the first frame.
    /// </summary>
    bool quit, focused = true, fullScreen;
    /// <summary>
    /// Window size saved on entering full screen, to be restored on leaving it.
    /// </summary>
    int windowedW, windowedH;
    // keys pressed since the last frame by raylib's key code (a tap that is already up again shows only here)
    readonly bool[] tapped = new bool[512];
    X11ClickWatch? clickWatch;
    readonly MissedClicks missedClicks = new();

    /// <summary>
    /// Opens no window yet. Unlike the headless host, missing options leave DataFolder null here,
    /// so preferences go to the data folder instead of staying in memory.
    /// </summary>
    public WindowHost(HostOptions? options = null)
    {
        this.options = options ?? new HostOptions();
        PrefsStore prefs = this.options.DataFolder switch
        {
            "" => new PrefsStore(),
            null => PrefsStore.InFolder(EnginePaths.Data),
            var f => PrefsStore.InFolder(f),
        };
        Engine = new EngineCore(prefs) { Host = this };
    }

    public EngineCore Engine { get; }
    public bool IsHeadless => false;
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool IsFocused => focused;
    public FrameStats Stats { get; } = new();

    public bool FullScreen
    {
        get => fullScreen;
        set
        {
            // Without an open window there is nothing to switch, so the request is dropped and not
            // remembered for later.
            if (value == fullScreen || renderer == null) return;
            fullScreen = value;
            if (value)
            {
                // The size has to be read before the window grows to the monitor's size, or the
                // way back would restore the large one.
                windowedW = Raylib.GetScreenWidth(); windowedH = Raylib.GetScreenHeight();
                int mon = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon));
                Raylib.ToggleFullscreen();
            }
            else
            {
                // The reverse order of entering: leave full screen first, then give the window its
                // old size.
                Raylib.ToggleFullscreen();
                Raylib.SetWindowSize(windowedW, windowedH);
            }
        }
    }

    public void Quit() => quit = true;

    /// <summary>Opens the window and runs frames until it closes or the run's time is up.</summary>
    /// <summary>The GL version the window got, for the device score.</summary>
    static void DeviceGraphics()
    {
        // The level is major version times ten plus minor, so 3.3 becomes 33; an unlisted version
        // gets 0.
        var (text, level) = (int)Rlgl.GetVersion() switch
        {
            1 => ("OpenGL 1.1", 11),
            2 => ("OpenGL 2.1", 21),
            3 => ("OpenGL 3.3", 33),
            4 => ("OpenGL 4.3", 43),
            5 => ("OpenGL ES 2.0", 20),
            6 => ("OpenGL ES 3.0", 30),
            _ => ("Unknown", 0),
        };
        SystemInfo.GraphicsDeviceVersion = text;
        SystemInfo.DetectedShaderLevel = level;
        SystemInfo.GraphicsDeviceName = GlLibrary.RendererName() ?? "Unknown";
        Log.Info("graphics: " + text + ", " + SystemInfo.GraphicsDeviceName + (SystemInfo.SoftwareRenderer ? " (drawn by the processor)" : ""));
    }

    /// <summary>
    /// How many triangles of a 3D pass a software rasteriser is handed at a time (0: the whole
    /// frame at its end); OVERLAND_FLUSH sets another count (0 turns it off).
    /// </summary>
    static int FlushTriangles()
    {
        var set = Environment.GetEnvironmentVariable("OVERLAND_FLUSH");
        // NumberStyles.None accepts digits only, so an unset variable, a sign, spaces, separators
        // or a number too large for an int fall through to the default below. A plain 0 parses and
        // is returned as it is.
        if (int.TryParse(set, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return n;
        return SystemInfo.SoftwareRenderer ? RaylibRenderer.SoftwareFlushTriangles : 0;
    }

    /// <summary>
    /// Opens the window and blocks until it is closed, Quit is called or the run's time is up. The
    /// engine is disposed on the way out, so a host serves for one run. Throws
    /// DisplayUnavailableException when there is no display or the window does not open.
    /// </summary>
    public void Run(Action? onStarted, RunOptions run)
    {
        // without a display the window library would crash the process instead of failing
        var noDisplay = X11ClickWatch.DisplayProblem();
        if (noDisplay != null) throw new DisplayUnavailableException(NoDisplayMessage(noDisplay));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // multisampling quadruples the work of a software renderer; it is asked for with OVERLAND_MSAA=1
        var flags = ConfigFlags.ResizableWindow;
        if (Environment.GetEnvironmentVariable("OVERLAND_MSAA") == "1") flags |= ConfigFlags.Msaa4xHint;
        // Raylib applies these flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new DisplayUnavailableException(NoDisplayMessage("the window could not be opened"));
        Raylib.SetWindowMinSize(640, 360);
        // Raylib closes the window on Esc by default; without an exit key Esc reaches the game as
        // an ordinary key.
        Raylib.SetExitKey(RlKey.Null);
        Raylib.SetTargetFPS(run.Uncapped ? 0 : options.TargetFps);
        if (run.RecordDraws != null) Rl.StartCapture(run.RecordDraws, run.RecordFrom, run.RecordTo);
        // Needs the graphics context that InitWindow made, so it cannot move up.
        renderer = new RaylibRenderer();
        DeviceGraphics();
        renderer.FlushTriangles = FlushTriangles();
        clickWatch = X11ClickWatch.Open();
        // Subscribed before the start-up callback, so scenes loaded there are prewarmed too. The
        // handler reads the field each time and does nothing once teardown has cleared it.
        Engine.Scenes.SceneLoaded += _ => renderer?.RequestPrewarm();
        // sound when the machine has a device; the engine disposes it with its audio system
        var audio = RaylibAudio.Open();
        if (audio != null) Engine.Service<AudioSystem>().Device = audio;
        ScreenWidth = Raylib.GetScreenWidth();
        ScreenHeight = Raylib.GetScreenHeight();
        var world = Engine.Service<RenderWorld>();
        // At this point window, renderer, sound and screen size are ready for the callback to use.
        onStarted?.Invoke();

        var clock = Stopwatch.StartNew();
        bool shotTaken = false, cursorShown = true;
        double last = 0;
        try
        {
            while (!quit && !Raylib.WindowShouldClose())
            {
                long allocatedBefore = run.FrameStats ? GC.GetAllocatedBytesForCurrentThread() : 0;
                double now = clock.Elapsed.TotalSeconds;
                float dt = (float)(now - last);
                last = now;
                // The measured interval of the first frame is close to zero, as the clock has only
                // just started, so a nominal step is used: 1/60 second at a target of 60.
                if (Engine.TimeState.frameCount == 0) dt = 1f / options.TargetFps;
                // Comes before the tick so that the engine works with this frame's input. It still
                // sees the focus state of the frame before, which is updated just below.
                ReadInput();
                ScreenWidth = Raylib.GetScreenWidth();
                ScreenHeight = Raylib.GetScreenHeight();
                bool f = Raylib.IsWindowFocused();
                if (f != focused) { focused = f; Engine.SendFocus(f); }
                if (Raylib.IsKeyPressed(RlKey.F11)) FullScreen = !FullScreen;

                Engine.Tick(dt);
                // The window is told only about a change; cursorShown remembers what it was told
                // last.
                if (App.CursorVisible != cursorShown)
                {
                    cursorShown = App.CursorVisible;
                    if (cursorShown) Raylib.ShowCursor(); else Raylib.HideCursor();
                }
                renderer.Draw(world, ScreenWidth, ScreenHeight);
                // The byte difference covers input, tick and drawing of this frame, on this thread
                // only.
                if (run.FrameStats) Stats.Add(dt * 1000f, world.LastDrawCalls, world.LastTriangles, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);

                // Placed after drawing, so the picture shows the current frame.
                if (!shotTaken && run.ScreenshotPath != null && now >= run.ScreenshotAfter)
                {
                    SaveScreenshot(run.ScreenshotPath);
                    shotTaken = true;
                    if (run.QuitAfter == null) quit = true;
                }
                if (run.QuitAfter is float qa && now >= qa) quit = true;
            }
        }
        finally
        {
            // Runs after an exception in the loop too. The engine hears of the quit while the
            // window still exists, the summaries are read before the renderer is disposed, and the
            // window closes last because the renderer's graphics resources depend on its context.
            Engine.SendQuit();
            if (run.FrameStats) Console.WriteLine("frame stats: " + Stats.Summary());
            Rl.StopCapture();
            var post = renderer.PostProfileSummary();
            if (post.Length > 0) Console.WriteLine("render profile: " + post);
            var prof = renderer.ProfileSummary();
            if (prof.Length > 0) Console.WriteLine("render profile: " + prof);
            var overlay = renderer.OverlaySummary();
            if (overlay.Length > 0) Console.WriteLine("overlay profile: " + overlay);
            Engine.Dispose();
            renderer.Dispose();
            renderer = null;
            clickWatch?.Dispose();
            clickWatch = null;
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Shows a message that stops the game in a window of its own (drawn with the window library's
    /// built-in font, since the game's fonts may be missing) until it is closed, Esc or Enter is
    /// pressed, or the run's time is up. False when no window can open.
    /// </summary>
    public static bool ShowStopMessage(string title, string text, int width, int height, RunOptions run)
    {
        if (X11ClickWatch.DisplayProblem() != null) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetTargetFPS(30);
        var lines = text.Split('\n');
        var clock = Stopwatch.StartNew();
        bool shot = false;
        try
        {
            // The exit key is left at Raylib's default here, so this test covers Esc as well as
            // the close button.
            while (!Raylib.WindowShouldClose())
            {
                double now = clock.Elapsed.TotalSeconds;
                if (Raylib.IsKeyPressed(RlKey.Enter) || Raylib.IsKeyPressed(RlKey.KpEnter)) break;
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                // The text size follows the window's width within limits: 640 pixels give 10, 800
                // give 12, and 1280 or more give 20. Margins, title bar and line spacing are
                // multiples of it.
                int size = Math.Clamp(w / 64, 10, 20);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(28, 32, 40, 255));
                Raylib.DrawRectangle(0, 0, w, size * 3, new Raylib_cs.Color(170, 50, 40, 255));
                DrawPlainText(title, size, size, size, Raylib_cs.Color.White);
                int y = size * 4;
                foreach (var line in lines)
                {
                    // long lines wrap at spaces to the window's width
                    int start = 0;
                    while (start < line.Length)
                    {
                        int end = line.Length;
                        // Shortens the piece until it fits between margins of one text size on
                        // either side.
                        while (end > start && Raylib.MeasureTextEx(Raylib.GetFontDefault(), line[start..end], size, size / 10f).X > w - 2 * size)
                        {
                            // Searches backwards from the last character of the piece to its
                            // start. "the quick fox" is cut at index 9 to "the quick", and if that
                            // is still too wide, at 3 to "the". Without a usable space one
                            // character is dropped at a time, which splits a long word.
                            int space = line.LastIndexOf(' ', end - 1, end - start);
                            end = space > start ? space : end - 1;
                        }
                        // In a window too narrow for even one character the piece would be empty
                        // and the loop would never advance, so one character is taken anyway.
                        if (end == start) end = start + 1;
                        DrawPlainText(line[start..end], size, y, size, new Raylib_cs.Color(230, 232, 236, 255));
                        y += size * 3 / 2;
                        start = end;
                        while (start < line.Length && line[start] == ' ' && end != line.Length) start++;
                    }
                }
                DrawPlainText("Esc or Enter closes this window.", size, h - size * 2, size, new Raylib_cs.Color(150, 156, 166, 255));
                Raylib.EndDrawing();
                if (!shot && run.ScreenshotPath != null && now >= run.ScreenshotAfter)
                {
                    SaveScreenshot(run.ScreenshotPath);
                    shot = true;
                    if (run.QuitAfter == null) break;
                }
                if (run.QuitAfter is float qa && now >= qa) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return true;
    }

    /// <summary>
    /// Draws code point by code point, advancing by each glyph's own width plus a gap of a tenth of
    /// the size. Going by runes keeps a surrogate pair together as one character.
    /// </summary>
    static void DrawPlainText(string text, int x, int y, int size, Raylib_cs.Color color)
    {
        var font = Raylib.GetFontDefault();
        float px = x, scale = size / 10f;
        foreach (var rune in text.EnumerateRunes())
        {
            Raylib.DrawTextCodepoint(font, rune.Value, new System.Numerics.Vector2(px, y), size, color);
            px += Raylib.MeasureTextEx(font, rune.ToString(), size, 0).X + scale;
        }
    }

    /// <summary>Why the window did not open, and what to do instead.</summary>
    static string NoDisplayMessage(string why)
        => "No display to open the game's window on: " + why
            + ". Start the game from a desktop session, under a virtual screen (xvfb-run), or with --headless.";

    /// <summary>Saves the last drawn frame as PNG (the folder is created).</summary>
    public static void SaveScreenshot(string path)
    {
        // The full path gives a bare file name such as shot.png a folder as well, the current
        // directory.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, full);
        // The image's pixels are in native memory that the garbage collector does not free.
        Raylib.UnloadImage(img);
        Log.Info("Screenshot saved: " + full);
    }

    /// <summary>
    /// Copies the state of keyboard, mouse and first gamepad into the engine's input state, once
    /// per frame before the tick. Polling alone misses a key or button that went down and up
    /// between two frames, so keys are checked against Raylib's press queue and buttons against the
    /// X11 click watch.
    /// </summary>
    void ReadInput()
    {
        var s = Engine.InputState;
        // Empties Raylib's queue of pressed keys, which returns 0 at its end; codes outside the
        // array are ignored.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k > 0 && k < tapped.Length) tapped[k] = true;
        foreach (var (key, rl) in KeyMap)
        {
            bool down = Raylib.IsKeyDown(rl);
            // pressed and released again between two frames: a press and a release in this one
            if (!down && tapped[(int)rl] && !s.GetKey(key)) s.SetKey(key, true);
            // Cleared whether used or not, so a tap counts for this frame only.
            tapped[(int)rl] = false;
            s.SetKey(key, down);
        }
        s.MousePosition = Raylib.GetMousePosition();
        var watch = clickWatch;
        // Called even when the pointer is elsewhere, to empty the event queue: raw events come
        // from the whole screen, and clicks meant for other windows are read but not counted.
        watch?.Drain(focused && Raylib.IsCursorOnScreen());
        for (int b = 0; b < Buttons.Length; b++)
        {
            bool down = Raylib.IsMouseButtonDown(Buttons[b]);
            if (watch != null)
            {
                // True only while the poll shows the button up, so the call below with down false
                // completes the click. With one press and one release from the device and none
                // polled, min(1, 1) - 0 given = 1 click is missing. Two missed clicks take two
                // frames.
                if (missedClicks.Frame(b, down, watch.Presses(b), watch.Releases(b), out bool reset)) s.SetMouseButton(b, true);
                // The polled counts were just set to zero, so the device's must follow, or old
                // clicks would look like missed ones.
                if (reset) watch.Reset(b);
            }
            s.SetMouseButton(b, down);
        }
        s.MouseWheel = Raylib.GetMouseWheelMove();
        // Typed text arrives as code points, separate from the keys; those below 32 are control
        // characters and are left out. Beyond U+FFFF the conversion gives a surrogate pair.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) s.Type(char.ConvertFromUtf32(c));
        bool pad = Raylib.IsGamepadAvailable(0);
        s.GamepadConnected = pad;
        if (pad)
        {
            s.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            s.SetPadAxis(PadAxis.LeftY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            s.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
            s.SetPadAxis(PadAxis.RightY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Raylib reports triggers from -1 (released) to 1 (fully pressed); this maps them to 0
            // to 1, so halfway, 0, becomes 0.5.
            s.SetPadAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            s.SetPadAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f);
            // The face buttons are matched by position, not by the label printed on them.
            s.SetPadButton(PadButton.South, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
            s.SetPadButton(PadButton.East, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight));
            s.SetPadButton(PadButton.West, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceLeft));
            s.SetPadButton(PadButton.North, Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceUp));
            // Raylib's Trigger1 is the shoulder button; the analog trigger is read as an axis
            // above.
            s.SetPadButton(PadButton.LeftBumper, Raylib.IsGamepadButtonDown(0, GamepadButton.LeftTrigger1));
            s.SetPadButton(PadButton.RightBumper, Raylib.IsGamepadButtonDown(0, GamepadButton.RightTrigger1));
            s.SetPadButton(PadButton.Back, Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleLeft));
            s.SetPadButton(PadButton.Start, Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
            s.SetPadButton(PadButton.DPadUp, Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp));
            s.SetPadButton(PadButton.DPadDown, Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown));
            s.SetPadButton(PadButton.DPadLeft, Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft));
            s.SetPadButton(PadButton.DPadRight, Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight));
        }
    }

    /// <summary>
    /// Pairs each engine key with its Raylib key; a key missing here does not reach the engine. A
    /// Raylib key may appear only once, because ReadInput clears its tap after the first pair.
    /// </summary>
    static (Key, RlKey)[] BuildKeyMap()
    {
        var list = new List<(Key, RlKey)>();
        // These loops count through both enums in step, so each range must be consecutive and in
        // the same order in both: Key.A + 25 has to be Z on either side.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, RlKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, RlKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, RlKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, RlKey.Kp0 + i));
        list.AddRange(new (Key, RlKey)[]
        {
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape), (Key.Backspace, RlKey.Backspace),
            (Key.Tab, RlKey.Tab), (Key.Delete, RlKey.Delete), (Key.Insert, RlKey.Insert), (Key.Home, RlKey.Home), (Key.End, RlKey.End),
            (Key.PageUp, RlKey.PageUp), (Key.PageDown, RlKey.PageDown), (Key.Left, RlKey.Left), (Key.Right, RlKey.Right),
            (Key.Up, RlKey.Up), (Key.Down, RlKey.Down), (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift),
            (Key.LeftControl, RlKey.LeftControl), (Key.RightControl, RlKey.RightControl), (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt),
            (Key.Minus, RlKey.Minus), (Key.Equals, RlKey.Equal), (Key.LeftBracket, RlKey.LeftBracket), (Key.RightBracket, RlKey.RightBracket),
            (Key.Semicolon, RlKey.Semicolon), (Key.Apostrophe, RlKey.Apostrophe), (Key.Comma, RlKey.Comma), (Key.Period, RlKey.Period),
            (Key.Slash, RlKey.Slash), (Key.Backslash, RlKey.Backslash), (Key.BackQuote, RlKey.Grave),
            (Key.KeypadPlus, RlKey.KpAdd), (Key.KeypadMinus, RlKey.KpSubtract), (Key.KeypadEnter, RlKey.KpEnter),
        });
        return list.ToArray();
    }

    /// <summary>
    /// Run has already disposed the engine when it returns, hence the check; this covers a host
    /// that never ran.
    /// </summary>
    public void Dispose() { if (!Engine.IsDisposed) Engine.Dispose(); }
}
