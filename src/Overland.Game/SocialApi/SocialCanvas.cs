using Overland;
using Overland.Engine.UI;

namespace Vorn.SocialApi;

/// <summary>
/// The social client's screen root, made by the facade under itself from "Prefab/SocialCanvas":
/// it finds every panel by name, gives each a fader, attaches the screen components and shows
/// and hides panels with a fade; it also holds the shared message, confirmation, loading and
/// welcome panels.
/// </summary>
public sealed class SocialCanvas : Singleton<SocialCanvas>
{
    public const string TemplatePath = "Prefab/SocialCanvas";
    public const string AvatarsPath = "Textures/Avatars";
    public const string FlagPath = "Textures/Flag/";
    public const int SortingOrder = 950;

    public enum Canvas { Register, Login, RegisterLogin, Connecting, User, Profile, Friends, Notifications, Banned }

    public Sprite[] userPhotos = Array.Empty<Sprite>();
    public GameObject? canvas_MessageBox;
    public GameObject? canvas_Confirmation;
    public GameObject? canvas_Loading;
    public GameObject? canvas_Connecting;
    public GameObject? canvas_Welcome;
    public Button? btn_MessageClose;
    public Text? txt_Message;
    public Text? txt_WelcomeUserName;
    public Button? btn_Confirmation_Cancel;
    public Button? btn_Confirmation_Yes;

    public static GameObject? canvas_RegisterLogin;
    public static GameObject? canvas_Login;
    public static GameObject? canvas_Register;
    public static GameObject? canvas_User;
    public static GameObject? canvas_Profile;
    public static GameObject? canvas_Friends;
    public static GameObject? canvas_Notifications;
    public static GameObject? canvas_Banned;

    protected override void Awake()
    {
        userPhotos = LoadAvatars();
        canvas_MessageBox = Faded("Canvas_Message");
        btn_MessageClose = Find("btn_MessageClose")?.GetComponent<Button>();
        btn_MessageClose?.OnClick.AddListener(() => CanvasStatus(canvas_MessageBox, false));
        txt_Message = Find("txt_Message")?.GetComponent<Text>();
        canvas_Confirmation = Faded("Canvas_Confirmation");
        btn_Confirmation_Cancel = Find("btn_Confirmation_Cancel")?.GetComponent<Button>();
        btn_Confirmation_Cancel?.OnClick.AddListener(() => CanvasStatus(canvas_Confirmation, false));
        btn_Confirmation_Yes = Find("btn_Confirmation_Yes")?.GetComponent<Button>();
        canvas_Welcome = Faded("Canvas_Welcome");
        canvas_Welcome?.AddComponent<CanvasSlider>();
        txt_WelcomeUserName = Find("txt_WelcomeUserName")?.GetComponent<Text>();
        canvas_Loading = Faded("Canvas_Loading");
        canvas_Connecting = Faded("Canvas_Connecting");

        canvas_RegisterLogin = Screen<CanvasRegisterLogin>("Canvas_RegisterLogin");
        canvas_Login = Screen<CanvasLogin>("Canvas_Login");
        canvas_Register = Screen<CanvasRegister>("Canvas_Register");
        canvas_User = Screen<CanvasUser>("Canvas_User");
        canvas_Profile = Screen<CanvasProfile>("Canvas_Profile");
        canvas_Friends = Screen<CanvasFriends>("Canvas_Friends");
        canvas_Notifications = Screen<CanvasNotifications>("Canvas_Notifications");
        canvas_Banned = Screen<CanvasBanned>("Canvas_Banned");
    }

    GameObject? Faded(string name)
    {
        var go = Find(name);
        go?.AddComponent<CanvasFaderScript>();
        return go;
    }

    GameObject? Screen<T>(string name) where T : SocialScreen, new()
    {
        var go = Faded(name);
        go?.AddComponent<T>().Init();
        return go;
    }

    /// <summary>The pictures under the avatars folder and its sub-folders, in a stable order.</summary>
    static Sprite[] LoadAvatars()
    {
        var all = new List<Sprite>(Resources.LoadAll<Sprite>(AvatarsPath));
        foreach (var folder in Resources.ListFolders(AvatarsPath)) all.AddRange(Resources.LoadAll<Sprite>(AvatarsPath + "/" + folder));
        return all.ToArray();
    }

    GameObject? Find(string name) => Extensions.FindObject(GameObject, name);

    public static void ShowCanvas(Canvas canvas, bool status)
    {
        var panel = canvas switch
        {
            Canvas.Register => canvas_Register,
            Canvas.Login => canvas_Login,
            Canvas.RegisterLogin => canvas_RegisterLogin,
            Canvas.User => canvas_User,
            Canvas.Profile => canvas_Profile,
            Canvas.Friends => canvas_Friends,
            Canvas.Notifications => canvas_Notifications,
            Canvas.Banned => canvas_Banned,
            _ => null,
        };
        if (canvas != Canvas.Connecting) CanvasStatus(panel, status);
    }

    /// <summary>
    /// Fades a panel in (activating it first) or out (deactivating it when the fade ends). Each call
    /// replaces the fader's completion event, so a show during a fade out cancels the deactivation.
    /// </summary>
    public static void CanvasStatus(GameObject? canvas, bool status)
    {
        if (canvas == null) return;
        var fader = canvas.GetComponent<CanvasFaderScript>();
        if (fader == null) { canvas.SetActive(status); return; }
        if (status)
        {
            canvas.SetActive(true);
            fader.onCompleteEvent = new EngineEvent();
            fader.StartFading(CanvasFaderScript.eFadeType.fade_in);
        }
        else
        {
            if (!canvas.ActiveSelf) return;
            var ev = new EngineEvent();
            ev.AddListener(() => canvas.SetActive(false));
            fader.onCompleteEvent = ev;
            fader.StartFading(CanvasFaderScript.eFadeType.fade_out);
        }
    }

    /// <summary>Whether a panel is up: active and not fading out.</summary>
    public static bool IsShown(GameObject? canvas)
    {
        if (canvas == null || !canvas.ActiveSelf) return false;
        var fader = canvas.GetComponent<CanvasFaderScript>();
        return fader == null || !(fader._isFading && fader.fadeType == CanvasFaderScript.eFadeType.fade_out);
    }

    public void Loading(bool status) => CanvasStatus(canvas_Loading, status);

    public void Connecting(bool status) => CanvasStatus(canvas_Connecting, status);

    public void MessageBox(bool status, string message)
    {
        if (txt_Message != null) txt_Message.Value = message ?? "";
        CanvasStatus(canvas_MessageBox, status);
    }

    /// <summary>Shows the confirmation box; Yes runs the action, then closes the box.</summary>
    public void Confirmation(Action onYes)
    {
        if (btn_Confirmation_Yes != null)
        {
            btn_Confirmation_Yes.OnClick.RemoveAllListeners();
            btn_Confirmation_Yes.OnClick.AddListener(() => { onYes(); CanvasStatus(canvas_Confirmation, false); });
        }
        CanvasStatus(canvas_Confirmation, true);
    }

    /// <summary>The banner that greets the user by name, sliding in from the top.</summary>
    public void Welcome(bool status, string userName)
    {
        if (!status) { CanvasStatus(canvas_Welcome, false); return; }
        if (txt_WelcomeUserName != null) txt_WelcomeUserName.Value = userName ?? "";
        CanvasStatus(canvas_Welcome, true);
        canvas_Welcome?.GetComponent<CanvasSlider>()?.Animate(CanvasSlider.SlideFrom.Top);
    }

    public void User(AuthResponse.User user)
    {
        canvas_User?.GetComponent<CanvasUser>()?.SetUserInfo(user);
        ShowCanvas(Canvas.User, true);
    }

    public void Profile(string name, string userName, string gender, string countryCode, Sprite? userPhoto)
    {
        canvas_Profile?.GetComponent<CanvasProfile>()?.SetProfile(name, userName, gender, countryCode, userPhoto);
        ShowCanvas(Canvas.Profile, true);
    }

    /// <summary>The country's flag, or the default flag when there is none.</summary>
    public static Sprite? GetFlagImage(string countryCode)
    {
        Sprite? flag = null;
        if (!string.IsNullOrEmpty(countryCode) && Resources.IsSafePath(countryCode) && countryCode.IndexOf('/') < 0) flag = Resources.Load<Sprite>(FlagPath + countryCode);
        return flag ?? Resources.Load<Sprite>(FlagPath + "_Default");
    }

    /// <summary>The template: every panel hidden, the root active.</summary>
    internal static GameObject BuildTemplate() => SocialTemplate.Build();
}
