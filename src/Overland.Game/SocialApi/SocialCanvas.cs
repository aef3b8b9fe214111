using Overland;
using Overland.Engine.UI;

namespace Vorn.SocialApi;

/// <summary>
/// The social client's screen root, made by the facade under itself from "Prefab/SocialCanvas":
/// the loading overlay, the welcome banner, the message box and the banned notice. The account,
/// friends and notifications screens are not part of the game yet.
/// </summary>
public sealed class SocialCanvas : Singleton<SocialCanvas>
{
    public const string TemplatePath = "Prefab/SocialCanvas";
    public const string AvatarsPath = "Textures/Avatars";
    public const int SortingOrder = 950;

    public enum Canvas { Register, Login, RegisterLogin, Connecting, User, Profile, Friends, Notifications, Banned }

    public Sprite[] userPhotos = Array.Empty<Sprite>();
    public GameObject? canvas_MessageBox;
    public GameObject? canvas_Loading;
    public GameObject? canvas_Welcome;
    public Button? btn_MessageClose;
    public Text? txt_Message;
    public Text? txt_WelcomeUserName;

    public static GameObject? canvas_Banned;

    protected override void Awake()
    {
        userPhotos = LoadAvatars();
        canvas_MessageBox = Find("Canvas_Message");
        btn_MessageClose = Find("btn_MessageClose")?.GetComponent<Button>();
        btn_MessageClose?.OnClick.AddListener(() => CanvasStatus(canvas_MessageBox, false));
        txt_Message = Find("txt_Message")?.GetComponent<Text>();
        canvas_Welcome = Find("Canvas_Welcome");
        txt_WelcomeUserName = Find("txt_WelcomeUserName")?.GetComponent<Text>();
        canvas_Loading = Find("Canvas_Loading");
        canvas_Banned = Find("Canvas_Banned");
    }

    /// <summary>The pictures under the avatars folder and its sub-folders, in a stable order.</summary>
    static Sprite[] LoadAvatars()
    {
        var all = new List<Sprite>(Resources.LoadAll<Sprite>(AvatarsPath));
        foreach (var folder in Resources.ListFolders(AvatarsPath)) all.AddRange(Resources.LoadAll<Sprite>(AvatarsPath + "/" + folder));
        return all.ToArray();
    }

    GameObject? Find(string name) => Extensions.FindObject(GameObject, name);

    /// <summary>Shows or hides a screen's panel; the game has only the banned notice of them.</summary>
    public static void ShowCanvas(Canvas canvas, bool status)
    {
        if (canvas == Canvas.Banned) CanvasStatus(canvas_Banned, status);
    }

    public static void CanvasStatus(GameObject? canvas, bool status) => canvas?.SetActive(status);

    public void Loading(bool status) => CanvasStatus(canvas_Loading, status);

    public void MessageBox(bool status, string message)
    {
        if (txt_Message != null) txt_Message.Value = message ?? "";
        CanvasStatus(canvas_MessageBox, status);
    }

    /// <summary>The banner that greets the user by name at the top of the screen.</summary>
    public void Welcome(bool status, string userName)
    {
        if (status && txt_WelcomeUserName != null) UiKit.Term(txt_WelcomeUserName, "SocialWelcome", userName ?? "");
        CanvasStatus(canvas_Welcome, status);
    }

    /// <summary>The template: every panel hidden, the root active.</summary>
    internal static GameObject BuildTemplate()
    {
        var root = GameObject.CreateUI("SocialCanvas");
        root.AddComponent<Overland.Engine.UI.Canvas>(c => c.SortingOrder = SortingOrder);

        // welcome banner across the top
        var welcome = UIFactory.Rect("Canvas_Welcome", root.Transform, new Vector2(760, 76));
        welcome.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(760, 76));
        welcome.GameObject.AddComponent<Image>(i => { i.Color = new Color(UiTheme.Teal.R * 0.55f, UiTheme.Teal.G * 0.55f, UiTheme.Teal.B * 0.55f, 0.94f); i.CornerRadius = UiTheme.Radius; i.RaycastTarget = false; });
        var name = UIFactory.AddText(UIFactory.Stretched("txt_WelcomeUserName", welcome, 24, 8, 24, 8), "", UiTheme.BodySize, UiTheme.OffWhite);
        name.RaycastTarget = false;
        name.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        welcome.GameObject.SetActive(false);

        // loading overlay
        var loading = UIFactory.Stretched("Canvas_Loading", root.Transform);
        loading.GameObject.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.55f));
        UiKit.Term(UIFactory.AddText(UIFactory.Stretched("txt_Loading", loading), "", UiTheme.HeadingSize, UiTheme.OffWhite), "SocialLoading");
        loading.GameObject.AddComponent<Modal>();
        loading.GameObject.SetActive(false);

        // message box
        var message = UIFactory.Stretched("Canvas_Message", root.Transform);
        message.GameObject.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.5f));
        var box = UIFactory.Panel(message, "Panel", new Vector2(820, 360), UiTheme.PanelDark);
        var text = UIFactory.AddText(UIFactory.Stretched("txt_Message", (RectTransform)box.Transform, 40, 36, 40, 120), "", UiTheme.BodySize, UiTheme.OffWhite);
        var close = UIFactory.Button(box.Transform, "btn_MessageClose", "", new Vector2(240, 72));
        ((RectTransform)close.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(290, 260), new Vector2(240, 72));
        if (close.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } caption) UiKit.Term(caption, "SocialClose");
        UiKit.KeyBadge(close, UiKit.EscKey);
        // the topmost box takes the keys: Enter and Esc close it
        message.GameObject.AddComponent<Modal>().SetKeys(close, close);
        message.GameObject.SetActive(false);

        // banned notice: covers everything, nothing under it answers a click or a key
        var banned = UIFactory.Stretched("Canvas_Banned", root.Transform);
        banned.GameObject.AddComponent<Modal>();
        banned.GameObject.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.05f, 0.07f, 0.96f));
        var title = UIFactory.AddText(UIFactory.Stretched("txt_BannedTitle", banned, 120, 390, 120, 610), "", UiTheme.HeadingSize, UiTheme.Red);
        UiKit.Term(title, "SocialBannedTitle");
        var body = UIFactory.AddText(UIFactory.Stretched("txt_Banned", banned, 260, 480, 260, 480), "", UiTheme.BodySize, UiTheme.OffWhite);
        UiKit.Term(body, "SocialBanned");
        banned.GameObject.SetActive(false);
        return root;
    }
}
