using Overland.Engine;

namespace Vorn.SocialApi;

/// <summary>
/// The social client's entry point. It creates itself on first use and lives for the rest of the
/// run. The client of the web service is not there yet: the login and the download of the cloud
/// copy answer "not connected" one frame later, and the hand-off of each profile save is kept
/// (the last values and a count).
/// </summary>
public sealed class VornSocial : Behaviour
{
    /// <summary>The developer message of a request that no client could send.</summary>
    public const string NotConnected = "Not connected: the social service client is not available";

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

    /// <summary>A login succeeded and no logout followed.</summary>
    public bool isAuthenticated;
    /// <summary>The last login started was a guest login.</summary>
    public bool isGuest;
    /// <summary>The current user (an empty record until a login fills it).</summary>
    public AuthResponse.User user = new();

    public int LastLevel { get; private set; }
    public int LastBalance { get; private set; }
    public string LastData { get; private set; } = "";
    public int SaveCalls { get; private set; }
    /// <summary>Requests started (logins and downloads), for looking at what the game asks for.</summary>
    public int LoginCalls { get; private set; }
    public int GameStatusCalls { get; private set; }

    /// <summary>The automatic login: at once with success when signed in, else the request's answer later.</summary>
    public void Login(Auth.Callback? callback)
    {
        if (isAuthenticated)
        {
            callback?.Invoke(new AuthResponse { status = new StatusResponse { isSuccess = true }, user = user });
            return;
        }
        LoginCalls++;
        // with a stored account an account login, else a guest login (marked as such at once)
        bool account = VPlayerPrefs.GetString("vorn_mail", "").Length > 0 && VPlayerPrefs.GetString("vorn_pass", "").Length > 0;
        if (!account) isGuest = true;
        StartCoroutine(Answer(() => callback?.Invoke(new AuthResponse { status = StatusResponse.Failure(NotConnected) })));
    }

    /// <summary>The download of the cloud copy; its answer comes later.</summary>
    public void GetGameStatus(GameStatus.Callback callback)
    {
        GameStatusCalls++;
        StartCoroutine(Answer(() => callback(new GameStatusResponse { status = StatusResponse.Failure(NotConnected) })));
    }

    /// <summary>Hands a saved profile to the cloud copy; returns at once.</summary>
    public void SaveGameStatus(int level, int balance, string saveJsonData, GameStatus.Callback? callback = null)
    {
        LastLevel = level;
        LastBalance = balance;
        LastData = saveJsonData;
        SaveCalls++;
    }

    static IEnumerator Answer(Action answer)
    {
        yield return null;
        answer();
    }
}
