namespace Overland.Engine;

/// <summary>Options shared by the hosts.</summary>
public sealed class HostOptions
{
    /// <summary>Folder of the preference store; null uses the data folder, "" keeps the store in memory.</summary>
    public string? DataFolder { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Overland";
    public int TargetFps { get; set; } = 60;
    /// <summary>Seconds per frame of the headless host.</summary>
    public float FixedStep { get; set; } = 1f / 60f;
}

/// <summary>
/// Runs the engine without a window or any native call: every frame advances a fixed time step.
/// Tests drive whole scenes with it, frame by frame.
/// </summary>
public sealed class HeadlessHost : IHostServices, IDisposable
{
    bool quit;

    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions { DataFolder = "" };
        PrefsStore prefs = Options.DataFolder switch
        {
            "" => new PrefsStore(),
            null => PrefsStore.InFolder(EnginePaths.Data),
            var f => PrefsStore.InFolder(f),
        };
        Engine = new EngineCore(prefs) { Host = this };
        ScreenWidth = Options.Width;
        ScreenHeight = Options.Height;
    }

    public HostOptions Options { get; }
    public EngineCore Engine { get; }
    public InputState Input => Engine.InputState;
    public bool IsHeadless => true;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool IsFocused { get; private set; } = true;
    public bool FullScreen { get; set; }
    public bool QuitRequested => quit;
    public void Quit() => quit = true;

    /// <summary>Runs one frame of the fixed step (or of the given seconds).</summary>
    public void Step(float? seconds = null) => Engine.Tick(seconds ?? Options.FixedStep);

    public void Steps(int frames)
    {
        for (int i = 0; i < frames && !quit; i++) Engine.Tick(Options.FixedStep);
    }

    /// <summary>Runs frames until the given seconds of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Options.FixedStep - 1e-4f);
        Steps(frames);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Options.FixedStep);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Engine.Tick(Options.FixedStep);
        }
        return condition();
    }

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Engine.SendFocus(focused);
    }

    public void Dispose() => Engine.Dispose();
}
