/*
 * Builds a sample screen of four cards that drive the social client, and can open one chosen
 * screen by itself. Build first stores any account given in the environment, then touches
 * VornSocial.Instance, and only then lays out the cards. Each card method creates its widgets,
 * passes them to a panel component on the card, and connects the buttons to that component's
 * methods. The small helpers share one layout scheme, with positions measured from the parent's
 * corner and y growing downward. When a screen is named in the environment, SocialSceneLook waits
 * a moment after start and opens it through SocialCanvas.
 */
using Overland.Engine.UI;
using Vorn.SocialApi;

namespace Overland;

/// <summary>
/// The social client's sample scene: the entry, account, friends and notifications panels that
/// exercise the facade, and through them every social screen. OVERLAND_SOCIALTEST opens one
/// screen at start (for screenshots).
/// </summary>
public static class SocialScene
{
    public const string Name = "Social";
    public const string TestVariable = "OVERLAND_SOCIALTEST";
    public const string AccountVariable = "OVERLAND_SOCIALTEST_ACCOUNT";

    public static void Build(Scene scene)
    {
        var cam = SceneKit.AddCamera(new Vector3(0, 1, -10), Vector3.Zero);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = UiTheme.Dark;
        var canvas = SceneKit.AddCanvas("SocialSampleCanvas");
        var root = canvas.Transform;
        var bgTex = Resources.Load<Texture2D>("Textures/UI/loading_bg");
        // A missing texture just leaves the camera's dark colour showing. This image and the shade
        // only decorate, so neither takes pointer hits meant for the controls.
        if (bgTex != null) UIFactory.Stretched("Background", root).GameObject.AddComponent<Image>(i => { i.Sprite = Sprite.Create(bgTex); i.RaycastTarget = false; });
        UIFactory.Stretched("Shade", root).GameObject.AddComponent<Image>(i => { i.Color = new Color(0.03f, 0.06f, 0.1f, 0.6f); i.RaycastTarget = false; });
        Label(root, "txt_Title", "SocialSampleTitle", 40, 24, 1840, 80, UiTheme.TitleSize * 0.8f, UiTheme.Yellow, TextAnchor.MiddleCenter);

        // a stored account for the automatic login (use a throw-away --data)
        var account = Environment.GetEnvironmentVariable(AccountVariable);
        // Splits at the first colon, so a password may itself contain colons: "mail:a:b" gives
        // "mail" and "a:b". With no colon (-1) or nothing before it (0), the value is ignored and
        // the stored account stays as it was. This must come before VornSocial.Instance is first
        // used below, so that the automatic login finds the account.
        if (!string.IsNullOrEmpty(account) && account.IndexOf(':') is int colon and > 0)
        {
            VPlayerPrefs.SetString("vorn_mail", account[..colon]);
            VPlayerPrefs.SetString("vorn_pass", account[(colon + 1)..]);
        }

        // the facade and its screens exist from the start, whether or not a panel is used
        _ = VornSocial.Instance;

        // Three columns of 580 with gaps of 50 start at x = 40, 670 and 1300 and end at 1880, in
        // line with the title's right edge. The left column holds two cards, 420 and 460 high with
        // a gap of 30, so that it ends at 1040 like the 910 high cards beside it.
        Entry(Card(root, "Global", 40, 130, 580, 420));
        Account(Card(root, "Auth", 40, 580, 580, 460));
        Friends(Card(root, "Friendship", 670, 130, 580, 910));
        Notifications(Card(root, "Notifications", 1300, 130, 580, 910));

        // The component is added only when a screen is named, so a normal start opens nothing by
        // itself.
        var look = Environment.GetEnvironmentVariable(TestVariable);
        if (!string.IsNullOrEmpty(look)) canvas.GameObject.AddComponent<SocialSceneLook>(l => l.look = look);
    }

    static RectTransform Card(Transform root, string name, float x, float y, float w, float h)
    {
        var rt = UIFactory.Rect(name, root, new Vector2(w, h));
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        rt.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; i.BorderScale = 1f; });
        return rt;
    }

    /// <summary>
    /// The text starts empty and is filled through LocalizedText when a key is given. An empty key
    /// means that code will write the text, as for user details, names and counts, so no
    /// localisation component is attached to compete with it. Text too long for the given width
    /// ends in an ellipsis.
    /// </summary>
    static Text Label(Transform parent, string name, string key, float x, float y, float w, float h, float size = UiTheme.SmallSize, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var rt = UIFactory.Rect(name, parent, new Vector2(w, h));
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        var t = UIFactory.AddText(rt, "", size, color ?? UiTheme.OffWhite, align);
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        if (key.Length > 0) t.GameObject.AddComponent<LocalizedText>(l => l.LocalizationKey = key);
        return t;
    }

    /// <summary>
    /// Creates a button of fixed height 64. The factory gets an empty caption, and the localised
    /// one is attached to the child found by the name "Text"; if that child were missing, the
    /// button would stay blank without an error. A null colour keeps the factory's own.
    /// </summary>
    static Button Btn(Transform parent, string name, string key, float x, float y, float w, Action onClick, Color? color = null)
    {
        var b = UIFactory.Button(parent, name, "", new Vector2(w, 64));
        ((RectTransform)b.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, 64));
        if (color is Color c && b.TargetGraphic is Image img) img.Color = c;
        if (b.Transform.Find("Text") is { } caption) caption.GameObject.AddComponent<LocalizedText>(l => l.LocalizationKey = key);
        b.OnClick.AddListener(onClick);
        return b;
    }

    static InputField Field(Transform parent, string name, string key, float x, float y, float w, ContentType type = ContentType.Standard)
    {
        var f = UIFactory.InputField(parent, name, "", new Vector2(w, 60));
        ((RectTransform)f.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, 60));
        f.ContentType = type;
        // The key translates the placeholder only; the field's value starts empty.
        if (f.Placeholder != null) f.Placeholder.GameObject.AddComponent<LocalizedText>(l => l.LocalizationKey = key);
        return f;
    }

    static void Entry(RectTransform card)
    {
        Label(card, "txt_Head", "SocialAccountTitle", 30, 20, 520, 56, UiTheme.HeadingSize * 0.8f, UiTheme.Yellow);
        Label(card, "txt_DeviceId", "SocialDeviceId", 30, 86, 520, 36, UiTheme.SmallSize, UiTheme.Muted);
        var device = Field(card, "deviceId", "SocialDeviceId", 30, 124, 520);
        device.ReadOnly = true;
        // The component has to exist before the buttons below, because their handlers are methods
        // bound to this instance.
        var global = card.GameObject.AddComponent<SocialGlobal>(g => g.deviceId = device);
        Btn(card, "BtnRegisterLogin", "SocialMyAccount", 30, 210, 520, global.BtnRegisterLogin);
        Btn(card, "BtnFriends", "SocialFriends", 30, 286, 250, global.BtnFriends, UiTheme.DeepBlue);
        Btn(card, "BtnNotifications", "SocialNotifications", 300, 286, 250, global.BtnNotifications, UiTheme.DeepBlue);
    }

    static void Account(RectTransform card)
    {
        Label(card, "txt_Head", "SocialLoginTitle", 30, 20, 520, 50, UiTheme.BodySize, UiTheme.Yellow);
        var mail = Field(card, "inputLoginEmail", "SocialEmail", 30, 80, 520, ContentType.EmailAddress);
        var pass = Field(card, "inputLoginPass", "SocialPassword", 30, 150, 520, ContentType.Password);
        var texts = new Text[8];
        // The order is shared with the two tuple assignments below: keys[i] captions the value in
        // texts[i], so texts[5], captioned "SocialBirthYear", becomes txtLoginBirthday. Reordering
        // one side alone would put values under the wrong captions.
        string[] keys = { "SocialUserId", "SocialEmail", "SocialUserName", "SocialCountry", "SocialName", "SocialBirthYear", "SocialGender", "SocialStatus" };
        for (int i = 0; i < 8; i++)
        {
            // Fills two columns row by row. For i = 5 that is column 1, row 2: the caption goes to
            // x = 300 and its value to x = 410, both at y = 372.
            int col = i % 2, row = i / 2;
            Label(card, "lbl_" + keys[i], keys[i], 30 + col * 270, 300 + row * 36, 110, 34, UiTheme.SmallSize * 0.8f, UiTheme.Muted);
            texts[i] = Label(card, "txt_" + i, "", 140 + col * 270, 300 + row * 36, 150, 34, UiTheme.SmallSize * 0.8f);
        }
        var auth = card.GameObject.AddComponent<SocialApiAuth>(a =>
        {
            a.inputLoginEmail = mail; a.inputLoginPass = pass;
            (a.txtLoginId, a.txtLoginEmail, a.txtLoginUserName, a.txtLoginCountry) = (texts[0], texts[1], texts[2], texts[3]);
            (a.txtLoginName, a.txtLoginBirthday, a.txtLoginGender, a.txtLoginStatus) = (texts[4], texts[5], texts[6], texts[7]);
        });
        Btn(card, "BtnLogin", "SocialLogin", 30, 222, 250, auth.BtnLogin);
        Btn(card, "BtnLogOut", "SocialLogout", 300, 222, 250, auth.BtnLogOut, UiTheme.Red);
    }

    /// <summary>
    /// Makes a scrolling list and a "loading" label covering the same rectangle. It returns the
    /// scroll view's content object, not the view, since rows have to be parented to the content
    /// for the layout to stack them. The label is a sibling of the view, so it is not one of the
    /// list's rows.
    /// </summary>
    static GameObject List(RectTransform card, string name, float y, float h, out GameObject loading)
    {
        var view = UIFactory.ScrollView(card, name + "View", out var content, new Vector2(520, h), spacing: 4);
        ((RectTransform)view.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(30, y), new Vector2(520, h));
        content.GameObject.Name = name;
        loading = Label(card, "loading" + name, "SocialLoading", 30, y, 520, h, UiTheme.SmallSize, UiTheme.Muted, TextAnchor.MiddleCenter).GameObject;
        return content.GameObject;
    }

    /// <summary>
    /// Each section is a caption with its list 40 below it, and the last list ends at 660 + 220 =
    /// 880, inside the 910 high card. The panel component is added last because it needs the field,
    /// the row template, the lists and their loading labels.
    /// </summary>
    static void Friends(RectTransform card)
    {
        Label(card, "txt_Head", "SocialFriends", 30, 20, 520, 50, UiTheme.BodySize, UiTheme.Yellow);
        var id = Field(card, "inputUserId", "SocialUserId", 30, 80, 250, ContentType.IntegerNumber);
        Label(card, "txt_Requests", "SocialRequests", 30, 160, 520, 36, UiTheme.SmallSize, UiTheme.Muted);
        var requests = List(card, "requests", 200, 200, out var loadingRequests);
        Label(card, "txt_Ignored", "SocialIgnored", 30, 410, 520, 36, UiTheme.SmallSize, UiTheme.Muted);
        var ignored = List(card, "ignoredRequests", 450, 160, out var loadingIgnored);
        Label(card, "txt_Friends", "SocialFriends", 30, 620, 520, 36, UiTheme.SmallSize, UiTheme.Muted);
        var friends = List(card, "myFriends", 660, 220, out var loadingFriends);

        // the row template, outside every list
        var row = UIFactory.Rect("friendItem", card, new Vector2(480, 64));
        row.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 64);
        var name = Label(row, "txtUserName", "", 12, 0, 220, 64, UiTheme.SmallSize);
        // Btn requires a handler, so the template's two buttons get empty ones. FriendItem keeps
        // references to the buttons themselves.
        var accept = Btn(row, "btnAccept", "SocialAccept", 236, 6, 116, () => { });
        var cancel = Btn(row, "btnCancel", "SocialIgnore", 358, 6, 116, () => { }, UiTheme.Red);
        var item = row.GameObject.AddComponent<FriendItem>(f => { f.txtUserName = name; f.btnAccept = accept; f.btnCancel = cancel; });
        // The template stays inactive so that it does not show on the card. A copy of an inactive
        // object starts inactive too, and has to be switched on to be seen.
        row.GameObject.SetActive(false);

        var panel = card.GameObject.AddComponent<SocialApiFriendship>(p =>
        {
            p.inputUserId = id; p.friendItem = item;
            (p.requests, p.ignoredRequests, p.myFriends) = (requests, ignored, friends);
            (p.loadingRequests, p.loadingignoredRequests, p.loadingmyFriends) = (loadingRequests, loadingIgnored, loadingFriends);
        });
        Btn(card, "BtnSendRequest", "SocialSendRequest", 300, 78, 250, panel.BtnSendRequest);
    }

    static void Notifications(RectTransform card)
    {
        Label(card, "txt_Head", "SocialNotifications", 30, 20, 380, 50, UiTheme.BodySize, UiTheme.Yellow);
        var count = Label(card, "txtNotificationCount", "", 420, 20, 130, 50, UiTheme.BodySize, UiTheme.Yellow, TextAnchor.MiddleRight);
        // Groups the list and its loading label under one object, so that the panel can address
        // both through notificationsObject. It starts at x = 0 and is as wide as the card, which
        // keeps List's own offset of 30 in line with the heading.
        var holder = UIFactory.Rect("notificationsObject", card, new Vector2(580, 720));
        holder.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 170), new Vector2(580, 720));
        var list = List(holder, "notifications", 0, 700, out var loading);
        var row = UIFactory.Rect("notificationItem", card, new Vector2(480, 60));
        row.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 60);
        var text = Label(row, "txtMessage", "", 12, 0, 460, 60, UiTheme.SmallSize * 0.85f);
        var item = row.GameObject.AddComponent<NotificationItem>(n => n.txtMessage = text);
        // Kept inactive and outside the holder, so the template is neither visible nor part of the
        // list.
        row.GameObject.SetActive(false);
        var panel = card.GameObject.AddComponent<SocialApiNotifications>(p =>
        {
            p.notificationItem = item; p.txtNotificationCount = count; p.notifications = list;
            p.loadingNotifications = loading; p.notificationsObject = holder.GameObject;
        });
        // The buttons call the panel's methods directly, so they can be created only after the
        // component.
        Btn(card, "BtnGetNotifications", "SocialNew", 30, 86, 250, panel.GetNotifications);
        Btn(card, "BtnMarkAll", "SocialMarkSeen", 300, 86, 250, panel.MarkAllNotificatins, UiTheme.DeepBlue);
    }
}

/// <summary>Opens one social screen a moment after start, for looking at it.</summary>
public sealed class SocialSceneLook : Behaviour
{
    public string look = "";

    /// <summary>
    /// Open runs once, by name, after 2.5 seconds; it depends on SocialCanvas having been created
    /// by then.
    /// </summary>
    protected override void Start() => Invoke(nameof(Open), 2.5f);

    void Open()
    {
        var c = SocialCanvas.Instance;
        // Without the canvas there is nothing to open, and the request is dropped without a
        // message.
        if (c == null) return;
        // With nobody signed in, an empty user stands in, so the user, edit and welcome screens
        // can still be shown.
        var user = VornSocial.Instance?.user ?? new AuthResponse.User();
        // Names must match exactly, including case: "Login" would reach the default branch and
        // only log a warning.
        switch (look)
        {
            case "chooser": SocialCanvas.ShowCanvas(SocialCanvas.Canvas.RegisterLogin, true); break;
            case "login": SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Login, true); break;
            case "register": SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Register, true); break;
            case "register2": RegisterStep(2); break;
            case "verify": RegisterStep(3); break;
            case "done": RegisterStep(4); break;
            case "user": c.User(user); break;
            // Two steps: the screen is shown first, and its button is pressed 0.1 seconds later,
            // which gives the screen time to set itself up. The requests, code and all cases work
            // the same way.
            case "edit": c.User(user); Invoke(nameof(Edit), 0.1f); break;
            case "friends": SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Friends, true); break;
            case "requests": SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Friends, true); Invoke(nameof(Requests), 0.1f); break;
            case "code": SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Friends, true); Invoke(nameof(Code), 0.1f); break;
            case "profile": c.Profile("Ayla Demir", "ayla", "female", "TR", c.userPhotos.Length > 0 ? c.userPhotos[0] : null); break;
            case "notifications": SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Notifications, true); break;
            case "all": SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Notifications, true); Invoke(nameof(All), 0.1f); break;
            case "confirm": c.Confirmation(() => { }); break;
            case "message": c.MessageBox(true, "Wrong e-mail or password"); break;
            case "banned": SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Banned, true); break;
            case "welcome": c.Welcome(true, user.user_name.Length > 0 ? user.user_name : "ayla"); break;
            case "loading": c.Loading(true); break;
            default: Log.Warning("OVERLAND_SOCIALTEST: no screen named " + look); break;
        }
    }

    /// <summary>
    /// Shows the register screen at a later step without going through the earlier ones. Only step
    /// 1 is hidden here, which relies on the other steps being inactive when the screen opens. A
    /// step other than 2 or 3 gives step 4.
    /// </summary>
    static void RegisterStep(int step)
    {
        SocialCanvas.ShowCanvas(SocialCanvas.Canvas.Register, true);
        var r = SocialCanvas.canvas_Register?.GetComponent<CanvasRegister>();
        if (r == null) return;
        r.register_Step1?.SetActive(false);
        (step == 2 ? r.register_Step2 : step == 3 ? r.register_Step3 : r.register_Step4)?.SetActive(true);
        // No registration has taken place, so the verification text gets a sample address in place
        // of its {EMAIL} mark.
        if (step == 3) r.txt_Register_VerifyInfo?.GetComponent<LocalizedText>()?.SetValue("{EMAIL}", "ayla@example.com");
    }

    /// <summary>
    /// These four press a button through its OnClick, so the screen reacts with its own handlers as
    /// it would to a real click. The null checks turn a missing canvas, component or button into no
    /// action. They are called by name through Invoke, so they take no arguments.
    /// </summary>
    void Edit() => SocialCanvas.canvas_User?.GetComponent<CanvasUser>()?.btn_User_Edit?.OnClick.Invoke();
    void Requests() => SocialCanvas.canvas_Friends?.GetComponent<CanvasFriends>()?.btn_Friends_Requests?.OnClick.Invoke();
    void Code() => SocialCanvas.canvas_Friends?.GetComponent<CanvasFriends>()?.btn_Friends_RequestCode?.OnClick.Invoke();
    void All() => SocialCanvas.canvas_Notifications?.GetComponent<CanvasNotifications>()?.btn_Notifications_All?.OnClick.Invoke();
}
