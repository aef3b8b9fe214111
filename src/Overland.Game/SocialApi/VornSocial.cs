namespace Vorn.SocialApi;

/// <summary>
/// The social client's entry point. It makes itself on first use and lives for the rest of the
/// run; it holds the sign-in state, runs every request routine on itself and owns the social
/// screen root. The game uses the automatic login, the download of the cloud copy and the
/// upload after every profile save.
/// </summary>
public sealed class VornSocial : Singleton<VornSocial>
{
    /// <summary>An upload within this many seconds of the last upload's start is dropped.</summary>
    public const double SaveInterval = 3.0;

    /// <summary>A login succeeded and no logout followed.</summary>
    public bool isAuthenticated;
    /// <summary>The last login started was a guest login.</summary>
    public bool isGuest;
    /// <summary>The current user (an empty record until a login fills it).</summary>
    public AuthResponse.User user = new();
    public Sprite? userPhoto;
    /// <summary>When the last upload started, in seconds of the engine's clock; none before the first.</summary>
    public double? lastSave;

    /// <summary>Uploads started and dropped by the throttle (for looking at what the game asks for).</summary>
    public int UploadsStarted { get; private set; }
    public int UploadsDropped { get; private set; }

    /// <summary>The engine's monotonic clock: real seconds since start, as the host advances them.</summary>
    static double Clock => Time.RealtimeSinceStartupAsDouble;

    protected override void Awake()
    {
        LocalizationManager.Read(LocalizationManager.TablePath);
        if (!Resources.HasTemplate(SocialCanvas.TemplatePath)) Resources.RegisterTemplate(SocialCanvas.TemplatePath, SocialCanvas.BuildTemplate);
        var template = Resources.Load<GameObject>(SocialCanvas.TemplatePath);
        if (template == null) { Log.Error("Social: no screen template at " + SocialCanvas.TemplatePath); return; }
        var root = Instantiate(template, Transform);
        var canvas = root.AddComponent<SocialCanvas>();
        if (canvas.userPhotos.Length == 0) Log.Error("Cannot select a random item from an empty list");
        else userPhoto = canvas.userPhotos[Rng.Range(0, canvas.userPhotos.Length)];
    }

    /// <summary>The automatic login: at once when signed in, else with the stored account or as a guest.</summary>
    public void Login(Auth.Callback? callback)
    {
        if (isAuthenticated)
        {
            callback?.Invoke(new AuthResponse { status = new StatusResponse { isSuccess = true }, user = user });
            return;
        }
        var mail = VPlayerPrefs.GetString("vorn_mail", "");
        var pass = VPlayerPrefs.GetString("vorn_pass", "");
        if (mail.Length > 0 && pass.Length > 0) StartCoroutine(Auth.Login(false, mail, pass, callback));
        else StartCoroutine(Auth.Login(true, "", "", callback));
    }

    /// <summary>An account login; while signed in nothing happens and nothing calls back.</summary>
    public void Login(string email, string password, Auth.Callback? callback)
    {
        if (isAuthenticated) return;
        StartCoroutine(Auth.Login(false, email, password, callback));
    }

    public void Register(Items.User user, Auth.Callback? callback) => StartCoroutine(Auth.Register(user, callback));
    public void Edit(Items.User user, Auth.Callback? callback) => StartCoroutine(Auth.Edit(user, callback));
    public void VerifyEmail(string code, Auth.Callback2 callback) => StartCoroutine(Auth.VerifyEmail(code, callback));
    public void CheckRegister(string value, bool isUserName, Auth.Callback2 callback) => StartCoroutine(Auth.CheckRegister(value, isUserName, callback));

    public void LogOut()
    {
        if (!isAuthenticated) return;
        Auth.LogOut();
        isAuthenticated = false;
        isGuest = false;
    }

    public void GetGameStatus(GameStatus.Callback callback) => StartCoroutine(GameStatus.GetGameStatus(callback));

    /// <summary>Uploads a saved profile unless an upload started less than three seconds ago (then it is dropped).</summary>
    public void SaveGameStatus(int level, int balance, string saveJsonData, GameStatus.Callback? callback = null)
    {
        double now = Clock;
        if (lastSave is double last && now < last + SaveInterval) { UploadsDropped++; return; }
        lastSave = now;
        UploadsStarted++;
        StartCoroutine(GameStatus.SaveGameStatus(level, balance, saveJsonData, callback));
    }

    public void SendFriendshipRequest(Friendship.RequestType requestType, int userId, Friendship.Callback callback)
        => StartCoroutine(Friendship.FriendshipRequest(requestType, userId, callback));

    public void GetFriendshipRequests(Friendship.FriendshipType friendshipType, bool ignoredRequests, Friendship.Callback2 callback)
        => StartCoroutine(Friendship.FriendshipRequests(friendshipType, ignoredRequests, callback));

    public void GetMyFriends(string userID, string userName, Friendship.OrderBy orderBy, Friendship.Callback3 callback)
        => StartCoroutine(Friendship.MyFriends(userID, userName, orderBy, callback));

    public void GetNotifications(bool allNotifications, Notifications.Callback callback)
        => StartCoroutine(Notifications.GetNotifications(allNotifications, callback));

    public void MarkNotifications(Notifications.Callback2? callback) => StartCoroutine(Notifications.MarkNotifications(callback));

    /// <summary>Signed out: the login-or-register chooser; signed in: the own account.</summary>
    public void ShowRegisterLogin()
    {
        if (isAuthenticated) SocialCanvas.Instance?.User(user);
        else SocialCanvas.ShowCanvas(SocialCanvas.Canvas.RegisterLogin, true);
    }

    public void ShowFriends() => SocialCanvas.ShowCanvas(isAuthenticated ? SocialCanvas.Canvas.Friends : SocialCanvas.Canvas.Login, true);

    public void ShowNotifications() => SocialCanvas.ShowCanvas(isAuthenticated ? SocialCanvas.Canvas.Notifications : SocialCanvas.Canvas.Login, true);

    public void ShowMessage(string message) => SocialCanvas.Instance?.MessageBox(true, message);
}
