namespace Overland.Tests;

/// <summary>A headless game with its scenes registered and a memory-only preference store.</summary>
public sealed class GameHost : IDisposable
{
    public HeadlessHost Host { get; }
    public EngineCore Engine => Host.Engine;

    public GameHost(string? dataFolder = "")
    {
        Host = new HeadlessHost(new HostOptions { DataFolder = dataFolder });
        GameScenes.Register(Host.Engine);
        // drives planned without a voyage screen leave at midday, whatever the hour the tests run at
        DefaultVoyage.StartHour = 12;
    }

    public void Load(string scene) => Engine.Scenes.LoadSceneImmediate(scene);
    public void Steps(int n) => Host.Steps(n);
    public void RunFor(float seconds) => Host.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f) => Host.RunUntil(condition, maxSeconds);
    public string ActiveScene => Engine.Scenes.ActiveScene.Name;
    public void Dispose() => Host.Dispose();
}
