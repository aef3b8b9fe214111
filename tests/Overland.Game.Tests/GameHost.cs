namespace Overland.Tests;

/// <summary>
/// A headless game with its scenes registered and a memory-only preference store. The menu's
/// first-run tour counts as seen unless <c>menuTour</c> is asked for (it would stand over the main
/// menu two seconds after it opens).
/// </summary>
public sealed class GameHost : IDisposable
{
    public HeadlessHost Host { get; }
    public EngineCore Engine => Host.Engine;

    public GameHost(string? dataFolder = "", bool menuTour = false)
    {
        Host = new HeadlessHost(new HostOptions { DataFolder = dataFolder });
        GameScenes.Register(Host.Engine);
        if (!menuTour && !Host.Engine.Prefs.HasKey(MenuTourFlag)) Host.Engine.Prefs.SetInt(MenuTourFlag, 1);
    }

    /// <summary>The first-run flag of the menu's tour.</summary>
    public const string MenuTourFlag = "MenuTour";

    public void Load(string scene) => Engine.Scenes.LoadSceneImmediate(scene);
    public void Steps(int n) => Host.Steps(n);
    public void RunFor(float seconds) => Host.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f) => Host.RunUntil(condition, maxSeconds);
    public string ActiveScene => Engine.Scenes.ActiveScene.Name;
    public void Dispose() => Host.Dispose();
}
