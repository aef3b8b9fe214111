using Overland.Engine.UI;
using Overland.Engine.Vehicles;
using Vorn.SocialApi;
using xLib.libAdvert.xGoogleAds;

namespace Overland;

/// <summary>
/// The menu scene's controller: its start steps (the social login, the default player name, the
/// store game service's sign-in and rank, the money and gold texts), the message box
/// "Information", the orbit camera and its presets, the menu banner and scene loading. When the
/// app regains focus the hired drivers who came back are settled.
/// </summary>
public class UIManager : Singleton<UIManager>
{
    /// <summary>Seconds after the first frame before the game service signs in.</summary>
    public const float GameLoginDelay = 8f;
    /// <summary>Seconds between two refreshes of the money and gold texts.</summary>
    public const float MoneyRefresh = 0.5f;
    /// <summary>The name of a new profile, replaced by "QX" and six digits.</summary>
    public const string DefaultPlayerName = "Player";
    public const string FirstRunLowDevice = "uimanager";

    public Text? txtMoney;
    public Image? imgMoney;
    public Text? txtGold;
    public Text? textUserOrder;
    public Button? BtnScores;
    public Text?[] textUserNames = Array.Empty<Text?>();
    public Image?[] avatarImages = Array.Empty<Image?>();
    public Text? txtInformationHeader, txtInformation;
    public GameObject? btnInformationClose, btnInformationExit, btnInformationReset;
    /// <summary>Always show the low-device message at start (for trying it out).</summary>
    public bool testYourDeviceLow;
    public GameSettings? settings;
    public GoogleAdsBanner? googleBanner;
    public OrbitCamera? cameraOrbit;
    public GameObject? orbitTouchArea;
    public Vector3 startCameraOffset;
    public bool startCameraRotate;
    /// <summary>An always-active object for the timers of hidden screens.</summary>
    public GameObject? globalTimers;
    public Canvas? canvasMenu;
    public Camera? uiCamera;
    public GameObject? tutorialManager;

    /// <summary>The money and gold last written, so the texts are only rebuilt when they change.</summary>
    [NonSerialized] int shownMoney = int.MinValue, shownGold = int.MinValue;
    [NonSerialized] AssetCurrency? shownCurrency;

    public override void InitInstance()
    {
        base.InitInstance();
        if (App.Platform == RuntimePlatform.IPhonePlayer) App.TargetFrameRate = 60;
        VornLogin();
        if (cameraOrbit != null)
        {
            startCameraOffset = cameraOrbit.Offset;
            startCameraRotate = cameraOrbit.AutoRotate;
            var point = Garage.ins?.garagePoint;
            if (point != null) cameraOrbit.Target = point;
        }
        SetCameraStart();
        LoadingScreen.ins?.FadeOut();
        InvokeRepeating(nameof(GetMoney), 0f, MoneyRefresh);
    }

    protected override void Start()
    {
        App.CursorVisible = true;
        if (Player.Instance.Name == DefaultPlayerName) Player.SetPlayerName("QX" + Number.GetRandomNumber(6));
        StartCoroutine(GameLogin(GameLoginDelay));
        var quality = AutoQuality.ins;
        if ((quality != null && quality.valueCurrent == 0 && Player.IsFirstRun(FirstRunLowDevice)) || testYourDeviceLow)
            ShowMessage(Localization.Get("YourDeviceLow") + " " + Localization.Get("YouMayPlayLow"));
    }

    /// <summary>The money, its currency icon and the gold (rebuilt only when they changed).</summary>
    public void GetMoney()
    {
        var cm = CurrencyManager.ins;
        var p = Player.Instance;
        if (cm != null && (p.Money != shownMoney || !ReferenceEquals(cm.playerCurrency, shownCurrency)))
        {
            shownMoney = p.Money;
            shownCurrency = cm.playerCurrency;
            if (imgMoney != null) imgMoney.Sprite = cm.GetPlayerMoneyIcon();
            if (txtMoney != null) txtMoney.Value = cm.GetPlayerMoney();
        }
        if (p.Gold != shownGold)
        {
            shownGold = p.Gold;
            txtGold?.SetText(p.Gold);
        }
    }

    // Message box ------------------------------------------------------------------------------

    /// <summary>The message box with the default header and only its close button.</summary>
    public void ShowMessage(string message) => ShowMessage(message, "", true, false, false);

    public void ShowMessage(string message, string? header, bool closeEnabled, bool exitEnabled, bool resetEnabled)
    {
        btnInformationClose?.SetActive(closeEnabled);
        btnInformationExit?.SetActive(exitEnabled);
        btnInformationReset?.SetActive(resetEnabled);
        if (string.IsNullOrEmpty(header)) header = Localization.Get("Warning");
        if (txtInformationHeader != null) txtInformationHeader.Value = header;
        if (txtInformation != null) txtInformation.Value = message;
        MenuScreens.Show(MenuScreens.Information);
    }

    /// <summary>The one-argument message box after a delay (on this always-active controller).</summary>
    public void ShowMessage(string message, float seconds) => this.RunAfter(() => ShowMessage(message), seconds);

    public void CloseMessage() => MenuScreens.Hide(MenuScreens.Information);

    // Camera -----------------------------------------------------------------------------------

    public void SetCamera(Vector3 offset, float horizontal, float vertical)
    {
        if (cameraOrbit == null) return;
        cameraOrbit.Offset = offset;
        cameraOrbit.Yaw = horizontal;
        cameraOrbit.Pitch = vertical;
    }

    public void SetCamera(float horizontal, float vertical) => SetCamera(startCameraOffset, horizontal, vertical);

    public void SetCameraStart()
    {
        if (cameraOrbit != null) cameraOrbit.AutoRotate = startCameraRotate;
        SetCamera(startCameraOffset, 90f, 0f);
    }

    public void LoadScene(string sceneName)
    {
        var loading = LoadingScreen.ins;
        if (loading != null) loading.LoadScene(sceneName);
        else EngineCore.Require().Scenes.LoadScene(sceneName);
    }

    // Buttons ----------------------------------------------------------------------------------

    public void ShowBanner() => googleBanner?.Show();

    public void HideBanner()
    {
        if (googleBanner == null) return;
        googleBanner.Hide();
        googleBanner.Load();
    }

    public void Url(string url) => App.OpenUrl(url);
    public void OpenUrl(string url) => App.OpenUrl(url);
    public void openMoreGame() => SDKManager.instance?.showMoreGame();

    /// <summary>Leaves the game: through the publisher's exit where there is one, else through the engine.</summary>
    public void ExitApp()
    {
        Log.Error("=======ExitAPP========");
        var sdk = SDKManager.instance;
        sdk?.QuitGame();
        if (sdk == null || sdk.sdk == null) App.Quit();
    }

    /// <summary>Deletes the profile (keeping neither gifts nor money) and opens the menu anew.</summary>
    public void ResetAllData() => Player.ResetPlayer(false, false);

    // Store game service -----------------------------------------------------------------------

    public IEnumerator GameLogin(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (StoreGameService.Current.IsAuthenticated) GetScore();
        else Auth(() => { Log.Info("-------> Auth Succeded"); GetScore(); });
    }

    public void Auth(Action action)
    {
        var service = StoreGameService.Current;
        service.Authenticate(ok =>
        {
            if (!ok) return;
            if (!Player.Instance.Facebook)
                foreach (var t in textUserNames) if (t != null) t.Value = service.UserName;
            action();
        });
    }

    public void GetScore()
    {
        var service = StoreGameService.Current;
        if (!service.IsAuthenticated) return;
        service.LoadScores(LeaderboardId, rows =>
        {
            Log.Info("GetScore: " + (rows.Length > 0));
            if (rows.Length == 0) return;
            var r = rows[0];
            Log.Info("Leaderboard " + r.LeaderboardId + " score " + r.FormattedValue + " user " + r.UserId + " rank " + r.Rank);
            textUserOrder?.SetText(r.Rank);
        });
    }

    public void ShowLeaderBoard()
    {
        Log.Info("ShowLeaderBoard~~~~");
        SDKManager.instance?.ShowPrivacy();
        var service = StoreGameService.Current;
        if (service.IsAuthenticated) service.ShowLeaderboardUI();
        else Auth(service.ShowLeaderboardUI);
    }

    public void ShowAchievements()
    {
        var service = StoreGameService.Current;
        if (service.IsAuthenticated) service.ShowAchievementsUI();
        else Auth(service.ShowAchievementsUI);
    }

    /// <summary>The company leaderboard's id on the game service.</summary>
    public static string LeaderboardId => xLib.MnIdPlatform.GetIdPlatform(SocialHelper.LeaderboardKey) ?? "";

    // Social service ---------------------------------------------------------------------------

    /// <summary>The automatic login; on success the cloud copy is fetched (its result is not used).</summary>
    public void VornLogin()
    {
        var social = VornSocial.Instance;
        if (social == null) return;
        social.Login(response =>
        {
            if (!response.status.isSuccess) Log.Info(response.status.messageDeveloper);
            else VornSocial.Instance?.GetGameStatus(_ => { });
        });
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) Jobs.ins?.ControlReturnedDrivers();
    }
}
