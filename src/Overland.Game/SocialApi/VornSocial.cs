using Overland.Engine;

namespace Vorn.SocialApi;

/// <summary>
/// The social client's entry point. For now it only takes the profile hand-off and remembers the
/// last values; it creates itself on first use and lives for the rest of the run.
/// </summary>
public sealed class VornSocial : Behaviour
{
    static VornSocial? instance;

    static VornSocial() => EngineCore.Started += _ => instance = null;

    /// <summary>The single instance, made on first use; none while the application shuts down.</summary>
    public static VornSocial? Instance
    {
        get
        {
            if (App.IsQuitting || EngineCore.Current == null) return null;
            if (instance is null || instance.IsDestroyed)
            {
                instance = FindObjectOfType<VornSocial>();
                if (instance is null)
                {
                    var go = new GameObject(typeof(VornSocial).FullName!);
                    instance = go.AddComponent<VornSocial>();
                    DontDestroyOnLoad(go);
                }
            }
            return instance;
        }
    }

    public int LastLevel { get; private set; }
    public int LastBalance { get; private set; }
    public string LastData { get; private set; } = "";
    public int SaveCalls { get; private set; }

    /// <summary>Hands a saved profile to the cloud copy; returns at once.</summary>
    public void SaveGameStatus(int level, int balance, string saveJsonData)
    {
        LastLevel = level;
        LastBalance = balance;
        LastData = saveJsonData;
        SaveCalls++;
    }
}
