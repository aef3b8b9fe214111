/*
 * Builds the widget tree behind the social screens and returns its root. Build makes the root and
 * calls one method per panel; those methods make a card with Screen (or their own rect) and fill
 * it through the small helpers for labels, buttons, fields, drop-downs and lists. Nothing is
 * remembered between calls: the tree is the only result, and object names are the contract with
 * SocialCanvas, which finds panels and widgets by name and skips what it can't find, so a renamed
 * object fails silently. Click handlers are not attached here, only the Enter and Esc buttons of
 * the modals.
 */
using Overland;
using Overland.Engine.UI;

namespace Vorn.SocialApi;

/// <summary>
/// The social screen template, built in code on the game's theme: every panel and child under the
/// names the screen components look for, each faded panel with its opacity group, every text
/// localised through the social table. The root is active, its panels hidden.
/// </summary>
internal static class SocialTemplate
{
    /// <summary>
    /// Used as both anchor and pivot, so x and y measure from the parent's top-left corner with y
    /// growing downwards: in the 560-high register/login card the title sits at y 28 and the close
    /// button at y 440.
    /// </summary>
    static readonly Vector2 TL = Vector2.Zero;
    /// <summary>
    /// Shared by the registration and account-edit drop-downs, so an option index means the same in
    /// both: 0 is the "select" prompt, 1 and 2 are the choices. Reordering the keys shifts the
    /// indexes in both places.
    /// </summary>
    static readonly string[] GenderKeys = { "SocialGenderSelect", "SocialGenderMale", "SocialGenderFemale" };

    /// <summary>
    /// Makes a fresh tree on each call; SocialCanvas.BuildTemplate hands it on as the template.
    /// </summary>
    public static GameObject Build()
    {
        var root = GameObject.CreateUI("SocialCanvas");
        root.AddComponent<Overland.Engine.UI.Canvas>(c => c.SortingOrder = SocialCanvas.SortingOrder);

        // These calls fix the order of the panels under the root: the screens come first, then the
        // boxes, banner and covers that can appear while a screen is open. Keep a new panel in the
        // group it belongs to.
        RegisterLogin(root.Transform);
        Login(root.Transform);
        Register(root.Transform);
        User(root.Transform);
        Profile(root.Transform);
        Friends(root.Transform);
        Notifications(root.Transform);
        Banned(root.Transform);
        Confirmation(root.Transform);
        Message(root.Transform);
        Welcome(root.Transform);
        Cover(root.Transform, "Canvas_Connecting", "SocialConnecting");
        Cover(root.Transform, "Canvas_Loading", "SocialLoading");
        return root;
    }

    // pieces ----------------------------------------------------------------------------------

    /// <summary>A hidden full-screen panel (dimmed, modal, with its opacity group) and its centred card.</summary>
    static RectTransform Screen(Transform root, string name, Vector2 card, out GameObject panel)
    {
        var cover = UIFactory.Stretched(name, root);
        cover.GameObject.AddComponent<Image>(i => i.Color = UIFactory.Style.Dim);
        // The opacity group goes on the cover, not the card, because SocialCanvas adds its fader
        // to the object that carries the panel's name, and dimming and card have to fade together.
        cover.GameObject.AddComponent<CanvasGroup>();
        cover.GameObject.AddComponent<Modal>();
        // The card must stay a direct child of the cover: EscCloses climbs exactly one parent from
        // it to reach the Modal.
        var rt = UIFactory.Rect("Panel", cover, card);
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, card);
        rt.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.07f, 0.11f, 0.17f, 0.98f); i.CornerRadius = UiTheme.Radius * 1.5f; });
        // The frame is decoration stretched over the whole card, so it is kept out of pointer
        // hits.
        UIFactory.Stretched("Frame", rt).GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; i.BorderScale = 1f; i.RaycastTarget = false; });
        // Panels start inactive; SocialCanvas.CanvasStatus activates one before fading it in and
        // ignores a request to hide one that is already inactive.
        cover.GameObject.SetActive(false);
        panel = cover.GameObject;
        return rt;
    }

    /// <summary>Esc (and the key badge) on a panel's way out.</summary>
    static void EscCloses(RectTransform card, Button close, Button? enter = null)
    {
        UiKit.KeyBadge(close, UiKit.EscKey);
        if (enter != null) UiKit.KeyBadge(enter, UiKit.EnterKey);
        // Needs the very card that Screen returned, even when the button sits deeper, as on the
        // account panel; with any other rect the parent has no Modal and the call fails on null.
        // SetKeys takes the Enter button first and the Esc button second, and a null first
        // argument means no button is given for Enter.
        card.Transform.Parent!.GameObject.GetComponent<Modal>()!.SetKeys(enter, close);
    }

    /// <summary>
    /// Positions add up through nested groups: a field at y 20 inside a registration step, itself
    /// at y 170, lands at y 190 in the card.
    /// </summary>
    static RectTransform Group(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = UIFactory.Rect(name, parent, new Vector2(w, h));
        rt.Place(TL, TL, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    /// <summary>
    /// An empty key means the text is filled in at run time, such as a user name or a total. It
    /// then gets no LocalizedText, which would tie the same text to a table entry.
    /// </summary>
    static Text Label(Transform parent, string name, string key, float x, float y, float w, float h, float size = UiTheme.BodySize, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var text = UIFactory.AddText(Group(parent, name, x, y, w, h), "", size, color ?? UiTheme.OffWhite, align);
        if (key.Length > 0) Localize(text.GameObject, key);
        return text;
    }

    /// <summary>
    /// Leaves 40 units on either side, so a 900-wide card gets an 820-wide title at x 40. The name
    /// "txt_Title" repeats from card to card, so a search for it has to start inside the right
    /// panel.
    /// </summary>
    static Text Title(Transform card, string key, float width) =>
        Label(card, "txt_Title", key, 40, 28, width - 80, 64, UiTheme.HeadingSize, UiTheme.Yellow, TextAnchor.MiddleCenter);

    /// <summary>
    /// Carries only the key; callers create the text empty, and the component supplies the wording.
    /// </summary>
    static void Localize(GameObject go, string key) => go.AddComponent<LocalizedText>(l => l.LocalizationKey = key);

    static Button Btn(Transform parent, string name, string key, float x, float y, float w = 300, float h = 72, Color? color = null)
    {
        // The factory gets an empty caption because the wording comes from the key below; the size
        // is given again to Place, which also sets the top-left position.
        var b = UIFactory.Button(parent, name, "", new Vector2(w, h));
        ((RectTransform)b.Transform).Place(TL, TL, new Vector2(x, y), new Vector2(w, h));
        // Without a colour the button keeps the look the factory gave it.
        if (color is Color c && b.TargetGraphic is Image img) img.Color = c;
        // The factory's caption is looked up as the child "Text"; if that name changed, the button
        // would stay blank without any error.
        if (b.Transform.Find("Text") is { } caption) Localize(caption.GameObject, key);
        return b;
    }

    /// <summary>A text field with its placeholder localised and, when checked, its "Pass" and "Fail" marks (both off).</summary>
    static InputField Field(Transform parent, string name, string placeholderKey, float x, float y, float w, bool marks, ContentType type = ContentType.Standard)
    {
        var f = UIFactory.InputField(parent, name, "", new Vector2(w, 68));
        ((RectTransform)f.Transform).Place(TL, TL, new Vector2(x, y), new Vector2(w, 68));
        f.ContentType = type;
        // One limit for all fields made here, including e-mail, password and verification code: 64
        // characters.
        f.CharacterLimit = 64;
        if (f.Placeholder != null) Localize(f.Placeholder.GameObject, placeholderKey);
        if (marks)
        {
            // Both marks occupy the same spot, so the code that validates the field should show
            // one at a time. Fields made with marks off have no such children at all.
            Mark(f.Transform, "Pass", "✓", UiTheme.Teal, w);
            Mark(f.Transform, "Fail", "✗", UiTheme.Red, w);
        }
        return f;
    }

    /// <summary>
    /// Sits outside the field, 10 units past its right edge, and is centred on its height: (68 -
    /// 56) / 2 = 6. For a 640-wide field at x 200 the mark spans x 850 to 906, so the card needs
    /// that room. A radius of 28, half the size, makes it a circle.
    /// </summary>
    static void Mark(Transform field, string name, string glyph, Color color, float w)
    {
        var rt = UIFactory.Rect(name, field, new Vector2(56, 56));
        rt.Place(TL, TL, new Vector2(w + 10, 6), new Vector2(56, 56));
        rt.GameObject.AddComponent<Image>(i => { i.Color = color; i.CornerRadius = 28; i.RaycastTarget = false; });
        UIFactory.AddText(UIFactory.Stretched("Glyph", rt), glyph, UiTheme.BodySize, UiTheme.OffWhite);
        rt.GameObject.SetActive(false);
    }

    /// <summary>
    /// With keys, one blank option is made per key, so each key has an option to fill: the three
    /// gender keys give three blanks. With null, as for the birth years, the list starts empty and
    /// the options must be added at run time.
    /// </summary>
    static Dropdown Drop(Transform parent, string name, float x, float y, float w, string[]? keys)
    {
        // keyed options get their texts from the table when the drop-down first shows
        var d = UIFactory.Dropdown(parent, name, keys == null ? Array.Empty<string>() : Enumerable.Repeat("", keys.Length), new Vector2(w, 68), 300);
        ((RectTransform)d.Transform).Place(TL, TL, new Vector2(x, y), new Vector2(w, 68));
        if (d.ItemText != null) d.ItemText.Value = "";
        if (keys != null) d.GameObject.AddComponent<LocalizedDropdown>(l => l.LocalizationKeys = keys);
        return d;
    }

    /// <summary>
    /// Starts without a sprite. PreserveAspect keeps a picture that isn't square from being
    /// stretched into the square box.
    /// </summary>
    static Image Picture(Transform parent, string name, float x, float y, float size)
    {
        var rt = Group(parent, name, x, y, size, size);
        return rt.GameObject.AddComponent<Image>(i => { i.Color = Color.White; i.PreserveAspect = true; i.CornerRadius = UiTheme.Radius; i.RaycastTarget = false; });
    }

    /// <summary>A tab button with its "Active" child (the selected look: a bar under it).</summary>
    static Button Tab(Transform parent, string name, string key, float x, float y, float w)
    {
        var b = Btn(parent, name, key, x, y, w, 68, UiTheme.DeepBlue);
        var active = UIFactory.Rect("Active", b.Transform, new Vector2(w - 24, 8));
        // Anchored to the button's bottom-left corner and raised by 10: on a 68-high tab the bar
        // spans y 58 to 66. A 300-wide tab gets a 276-wide bar, inset by 12 on both sides.
        active.Place(new Vector2(0, 1), TL, new Vector2(12, -10), new Vector2(w - 24, 8));
        active.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Yellow; i.CornerRadius = 4; i.RaycastTarget = false; });
        // No tab starts selected, and the tab bodies start hidden too, so the screen's component
        // has to pick the first one.
        active.GameObject.SetActive(false);
        return b;
    }

    /// <summary>A tab's list: the row container "Content" in a scroll view, its loading mark and, beside the view, the row template.</summary>
    static RectTransform ListTab(Transform card, string name, float x, float y, float w, float h, string itemName, string loadingName, Action<RectTransform> row, float rowHeight)
    {
        var tab = Group(card, name, x, y, w, h);
        var view = UIFactory.ScrollView(tab, "List", out var content, new Vector2(w, h), spacing: 4);
        ((RectTransform)view.Transform).Place(TL, TL, Vector2.Zero, new Vector2(w, h));
        // Covers the same area as the list, so its centred text appears in the middle of the view
        // while rows are being fetched.
        var loading = Label(tab, loadingName, "SocialLoading", 0, 0, w, h, UiTheme.BodySize, UiTheme.Muted, TextAnchor.MiddleCenter);
        loading.GameObject.SetActive(false);
        // The template is a sibling of the scroll view, not a child of its content, so it never
        // counts as a row. With the usual 1120-wide tab it is 1072 wide.
        var item = UIFactory.Rect(itemName, tab, new Vector2(w - 48, rowHeight));
        // States the row height to the layout that stacks the rows, so copies keep it inside the
        // scroll content.
        item.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = rowHeight);
        var bg = UIFactory.Stretched("background", item);
        bg.GameObject.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.08f); i.CornerRadius = UiTheme.Radius * 0.6f; i.RaycastTarget = false; });
        // Runs after the row has its size, because the callbacks read SizeDelta.X to place their
        // widgets, and after the background, so their widgets follow it in child order.
        row(item);
        // The template stays inactive, so a copy made from it has to be activated before it shows.
        item.GameObject.SetActive(false);
        tab.GameObject.SetActive(false);
        _ = content;
        return tab;
    }

    // panels ----------------------------------------------------------------------------------

    static void RegisterLogin(Transform root)
    {
        var card = Screen(root, "Canvas_RegisterLogin", new Vector2(900, 560), out _);
        Title(card, "SocialAccountTitle", 900);
        Label(card, "txt_Info", "SocialRegisterLoginInfo", 70, 120, 760, 150, align: TextAnchor.MiddleCenter);
        Btn(card, "btn_RegisterLogin_Login", "SocialLogin", 120, 310, 310, 80);
        Btn(card, "btn_RegisterLogin_Register", "SocialRegister", 470, 310, 310, 80, UiTheme.Orange);
        // No Enter button is passed, since login and registration are equal choices here; Esc
        // presses Close.
        EscCloses(card, Btn(card, "btn_RegisterLogin_Close", "SocialClose", 300, 440, 300, 72, UiTheme.DeepBlue));
    }

    static void Login(Transform root)
    {
        var card = Screen(root, "Canvas_Login", new Vector2(900, 620), out _);
        Title(card, "SocialLoginTitle", 900);
        Label(card, "txt_Email", "SocialEmail", 120, 110, 660, 40, UiTheme.SmallSize, UiTheme.Muted);
        Field(card, "input_Login_Email", "SocialEmail", 120, 150, 660, false, ContentType.EmailAddress);
        Label(card, "txt_Password", "SocialPassword", 120, 236, 660, 40, UiTheme.SmallSize, UiTheme.Muted);
        Field(card, "input_Login_Password", "SocialPassword", 120, 276, 660, false, ContentType.Password);
        // The background is fully transparent, so only the caption shows and the button reads as a
        // link. Its right edge, x 780, lines up with the fields above.
        Btn(card, "btn_Login_Forget", "SocialForgot", 480, 356, 300, 52, new Color(0, 0, 0, 0));
        var login = Btn(card, "btn_Login_Login", "SocialLogin", 480, 470, 300, 76);
        // Enter submits the login and Esc goes back, each through its button, so keys and clicks
        // share the same handlers.
        EscCloses(card, Btn(card, "btn_Login_Back", "SocialBack", 120, 470, 300, 76, UiTheme.DeepBlue), login);
    }

    static void Register(Transform root)
    {
        var card = Screen(root, "Canvas_Register", new Vector2(1120, 820), out _);
        Title(card, "SocialRegisterTitle", 1120);
        string[] steps = { "SocialStep1", "SocialStep2", "SocialStep3", "SocialStep4" };
        // The headings count from 1 while i counts from 0: they start at x 80, 330, 580 and 830,
        // and the last ends at 1060 in the 1120-wide card.
        for (int i = 0; i < 4; i++)
            Label(card, "txt_status_Register_" + (i + 1), steps[i], 80 + i * 250, 100, 230, 48, UiTheme.BodySize, UiTheme.Yellow, TextAnchor.MiddleCenter);

        // The four steps share one rectangle below the headings (170 + 650 = 820, the card's
        // height). Only this one is left active; moving on means hiding one step and showing the
        // next, or they overlap.
        var s1 = Group(card, "Register_Step1", 0, 170, 1120, 650);
        Field(s1, "input_Register_Email", "SocialEmail", 200, 20, 640, true, ContentType.EmailAddress);
        Field(s1, "input_Register_UserName", "SocialUserName", 200, 110, 640, true);
        Field(s1, "input_Register_Password", "SocialPassword", 200, 200, 640, true, ContentType.Password);
        Label(s1, "txt_Hint", "SocialStep1Hint", 120, 290, 880, 110, UiTheme.SmallSize, UiTheme.Muted, TextAnchor.MiddleCenter);
        Btn(s1, "btn_Register1_Back", "SocialBack", 200, 470, 300, 76, UiTheme.DeepBlue);
        Btn(s1, "btn_Register_Continue1", "SocialContinue", 620, 470, 300, 76);

        var s2 = Group(card, "Register_Step2", 0, 170, 1120, 650);
        Field(s2, "input_Register_FirstName", "SocialFirstName", 200, 20, 640, true, ContentType.Name);
        Field(s2, "input_Register_LastName", "SocialLastName", 200, 110, 640, true, ContentType.Name);
        Label(s2, "txt_Gender", "SocialGender", 200, 200, 300, 40, UiTheme.SmallSize, UiTheme.Muted);
        Drop(s2, "drop_Register_Gender", 200, 240, 300, GenderKeys);
        Label(s2, "txt_Birthday", "SocialBirthYear", 540, 200, 300, 40, UiTheme.SmallSize, UiTheme.Muted);
        // Gender and birth year together span x 200 to 840, the same width as the fields above
        // them.
        Drop(s2, "drop_Register_Birthday", 540, 240, 300, null);
        Btn(s2, "btn_Register2_Back", "SocialBack", 200, 470, 300, 76, UiTheme.DeepBlue);
        Btn(s2, "btn_Register_Continue2", "SocialContinue", 620, 470, 300, 76);
        s2.GameObject.SetActive(false);

        var s3 = Group(card, "Register_Step3", 0, 170, 1120, 650);
        Label(s3, "txt_Register_VerifyInfo", "SocialVerifyInfo", 100, 10, 920, 150, UiTheme.BodySize, null, TextAnchor.MiddleCenter);
        // Made without marks, so code that looks for "Pass" or "Fail" under this field finds
        // nothing.
        Field(s3, "input_Register_VerifyCode", "SocialVerifyCode", 330, 200, 460, false, ContentType.Alphanumeric);
        Btn(s3, "btn_Register_VerifyLater", "SocialVerifyLater", 200, 470, 300, 76, UiTheme.DeepBlue);
        Btn(s3, "btn_Register_Continue3", "SocialVerify", 620, 470, 300, 76);
        s3.GameObject.SetActive(false);

        var s4 = Group(card, "Register_Step4", 0, 170, 1120, 650);
        Label(s4, "txt_Done", "SocialDoneTitle", 100, 40, 920, 80, UiTheme.HeadingSize, UiTheme.Yellow, TextAnchor.MiddleCenter);
        Label(s4, "txt_DoneInfo", "SocialDoneInfo", 100, 140, 920, 120, UiTheme.BodySize, null, TextAnchor.MiddleCenter);
        Btn(s4, "btn_Register_Continue4", "SocialOk", 410, 470, 300, 76);
        s4.GameObject.SetActive(false);
    }

    static void User(Transform root)
    {
        var card = Screen(root, "Canvas_User", new Vector2(1160, 800), out _);
        Title(card, "SocialMyAccount", 1160);
        // Viewing and editing are two groups over the same area of the card; this one starts
        // visible and "User_Edit" hidden, and they have to be switched together.
        var info = Group(card, "User_Info", 0, 100, 1160, 700);
        Picture(info, "img_User_User", 80, 20, 220);
        Label(info, "txt_User_UserName", "", 80, 250, 220, 50, UiTheme.BodySize, UiTheme.Yellow, TextAnchor.MiddleCenter);
        string[] labels = { "SocialEmail", "SocialName", "SocialBirthYear", "SocialGender", "SocialCountry", "SocialScore", "SocialFriends" };
        string[] fields = { "txt_User_Email", "txt_User_Name", "txt_User_Birthday", "txt_User_Gender", "txt_User_Country", "txt_User_Score", "txt_User_Friends" };
        // The two arrays pair up by index, so a new row needs an entry in both at the same place.
        // Rows are 62 apart and 56 high; the caption's object is named after its value, for
        // example "lbl_txt_User_Email".
        for (int i = 0; i < labels.Length; i++)
        {
            Label(info, "lbl_" + fields[i], labels[i], 360, 20 + i * 62, 260, 56, UiTheme.SmallSize, UiTheme.Muted);
            Label(info, fields[i], "", 630, 20 + i * 62, 460, 56).HorizontalOverflow = HorizontalOverflow.Ellipsis;
        }
        // The 4 is the index of the country row in the arrays above and must follow if rows move.
        // That row starts at y 268, and the extra 8 centres the 40-high flag in its 56-high line:
        // y 276 to 316.
        var flag = Group(info, "img_User_Country", 1010, 20 + 4 * 62 + 8, 60, 40).GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        _ = flag;
        Btn(info, "btn_User_Logout", "SocialLogout", 80, 560, 300, 76, UiTheme.Red);
        Btn(info, "btn_User_Edit", "SocialEdit", 430, 560, 300, 76, UiTheme.Orange);
        EscCloses(card, Btn(info, "btn_User_Close", "SocialClose", 780, 560, 300, 76, UiTheme.DeepBlue));

        var edit = Group(card, "User_Edit", 0, 100, 1160, 700);
        Label(edit, "txt_EditTitle", "SocialEditTitle", 0, 0, 1160, 50, UiTheme.BodySize, UiTheme.Muted, TextAnchor.MiddleCenter);
        Field(edit, "input_User_UserName", "SocialUserName", 260, 70, 640, true);
        Field(edit, "input_User_FirstName", "SocialFirstName", 260, 160, 640, false, ContentType.Name);
        Field(edit, "input_User_LastName", "SocialLastName", 260, 250, 640, false, ContentType.Name);
        Label(edit, "txt_Gender", "SocialGender", 260, 340, 300, 40, UiTheme.SmallSize, UiTheme.Muted);
        Drop(edit, "drop_User_Gender", 260, 380, 300, GenderKeys);
        Label(edit, "txt_Birthday", "SocialBirthYear", 600, 340, 300, 40, UiTheme.SmallSize, UiTheme.Muted);
        Drop(edit, "drop_User_Birthday", 600, 380, 300, null);
        Btn(edit, "btn_User_Back", "SocialBack", 260, 560, 300, 76, UiTheme.DeepBlue);
        Btn(edit, "btn_User_EditAction", "SocialSave", 600, 560, 300, 76);
        edit.GameObject.SetActive(false);
    }

    static void Profile(Transform root)
    {
        var card = Screen(root, "Canvas_Profile", new Vector2(900, 600), out _);
        Title(card, "SocialProfileTitle", 900);
        Picture(card, "img_Profile_User", 70, 120, 240);
        // Names vary in length, so they are cut with an ellipsis instead of running out of the
        // card.
        Label(card, "txt_Profile_UserName", "", 350, 120, 480, 60, UiTheme.HeadingSize, UiTheme.Yellow).HorizontalOverflow = HorizontalOverflow.Ellipsis;
        Label(card, "txt_Profile_Name", "", 350, 190, 480, 56).HorizontalOverflow = HorizontalOverflow.Ellipsis;
        Label(card, "lbl_Gender", "SocialGender", 350, 256, 200, 56, UiTheme.SmallSize, UiTheme.Muted);
        Label(card, "txt_Profile_Gender", "", 560, 256, 270, 56);
        Label(card, "lbl_Country", "SocialCountry", 350, 322, 200, 56, UiTheme.SmallSize, UiTheme.Muted);
        Label(card, "txt_Profile_Country", "", 560, 322, 200, 56);
        // A clear colour keeps the box invisible while it has no flag; setting a sprite isn't
        // enough to show it, the colour must be set as well.
        Group(card, "img_Profile_Country", 760, 330, 60, 40).GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.Color = Color.Clear; i.RaycastTarget = false; });
        EscCloses(card, Btn(card, "btn_Profile_Close", "SocialClose", 300, 470, 300, 76, UiTheme.DeepBlue));
    }

    static void Friends(Transform root)
    {
        var card = Screen(root, "Canvas_Friends", new Vector2(1240, 860), out _);
        Title(card, "SocialFriends", 1240);
        Tab(card, "btn_Friends_Friends", "SocialFriends", 60, 110, 300);
        Tab(card, "btn_Friends_Requests", "SocialRequests", 380, 110, 300);
        Tab(card, "btn_Friends_RequestCode", "SocialRequestCode", 700, 110, 300);
        Label(card, "lbl_Total", "SocialTotal", 1020, 110, 110, 68, UiTheme.SmallSize, UiTheme.Muted, TextAnchor.MiddleRight);
        Label(card, "txt_Friends_TotalFriend", "", 1140, 110, 60, 68, UiTheme.BodySize, UiTheme.Yellow);
        // The two list tabs reuse the names "item_Friends" and "loading_Friends", so a lookup has
        // to start from the tab, not from the panel. They differ only in the Accept button of the
        // second.
        ListTab(card, "tab_Friends_1", 60, 200, 1120, 520, "item_Friends", "loading_Friends", r => FriendRow(r, false), 96);
        ListTab(card, "tab_Friends_2", 60, 200, 1120, 520, "item_Friends", "loading_Friends", r => FriendRow(r, true), 96);
        // Holds a text instead of rows, so it is a plain group, given the same rectangle and
        // hidden start as the list tabs to take part in the same switching.
        var code = Group(card, "tab_Friends_3", 60, 200, 1120, 520);
        Label(code, "txt_RequestCodeInfo", "SocialRequestCodeInfo", 80, 80, 960, 260, UiTheme.BodySize, null, TextAnchor.MiddleCenter);
        code.GameObject.SetActive(false);
        EscCloses(card, Btn(card, "btn_Friends_Close", "SocialClose", 470, 750, 300, 76, UiTheme.DeepBlue));
    }

    /// <summary>
    /// Buttons are laid from the right edge, 200 wide with gaps of 20. In a 1072-wide row Delete is
    /// at x 862; a request then has Accept at 642 and Profile at 422, a friend has Profile at 642.
    /// The name gets what is left, 302 or 522 wide, ending 10 units before Profile. Another button
    /// needs the 660 or 440 raised by 220.
    /// </summary>
    static void FriendRow(RectTransform row, bool request)
    {
        float w = row.SizeDelta.X;
        Picture(row, "imgUserPhoto", 12, 8, 80);
        Label(row, "txtUserName", "", 110, 0, w - 110 - (request ? 660 : 440), 96).HorizontalOverflow = HorizontalOverflow.Ellipsis;
        float x = w - 210;
        Btn(row, "BtnDelete", "SocialDelete", x, 14, 200, 68, UiTheme.Red);
        if (request) { x -= 220; Btn(row, "BtnAccept", "SocialAccept", x, 14, 200, 68); }
        x -= 220;
        Btn(row, "BtnProfile", "SocialProfile", x, 14, 200, 68, UiTheme.DeepBlue);
    }

    static void Notifications(Transform root)
    {
        var card = Screen(root, "Canvas_Notifications", new Vector2(1240, 860), out _);
        Title(card, "SocialNotifications", 1240);
        Tab(card, "btn_Notifications_New", "SocialNew", 60, 110, 300);
        Tab(card, "btn_Notifications_All", "SocialAll", 380, 110, 300);
        Label(card, "lbl_Total", "SocialTotal", 900, 110, 230, 68, UiTheme.SmallSize, UiTheme.Muted, TextAnchor.MiddleRight);
        Label(card, "txt_Notifications_Total", "", 1140, 110, 60, 68, UiTheme.BodySize, UiTheme.Yellow);
        // Both tabs have the same structure and inner names, differing only in the number at the
        // end of the tab's name; the row text is inset by 24 on both sides.
        for (int t = 1; t <= 2; t++)
            ListTab(card, "tab_Notifications_" + t, 60, 200, 1120, 520, "item_Notification", "loading_Notification",
                r => Label(r, "txtNotification", "", 24, 0, r.SizeDelta.X - 48, 80).HorizontalOverflow = HorizontalOverflow.Ellipsis, 80);
        EscCloses(card, Btn(card, "btn_Notifications_Close", "SocialClose", 470, 750, 300, 76, UiTheme.DeepBlue));
    }

    static void Banned(Transform root)
    {
        // covers everything; nothing under it answers a click or a key
        var banned = UIFactory.Stretched("Canvas_Banned", root);
        banned.GameObject.AddComponent<Image>(i => i.Color = new Color(0.05f, 0.05f, 0.07f, 0.96f));
        banned.GameObject.AddComponent<CanvasGroup>();
        banned.GameObject.AddComponent<Modal>();
        // With no card, positions are measured on the full-screen panel. They centre on a width of
        // 1920: 260 + 1400 + 260, and 810 + 300 + 810 for the button.
        Label(banned, "txt_BannedTitle", "SocialBannedTitle", 260, 330, 1400, 80, UiTheme.HeadingSize, UiTheme.Red, TextAnchor.MiddleCenter);
        Label(banned, "txt_Banned", "SocialBanned", 260, 430, 1400, 160, UiTheme.BodySize, null, TextAnchor.MiddleCenter);
        Btn(banned, "btn_Banned_Ok", "SocialOk", 810, 660, 300, 76);
        banned.GameObject.SetActive(false);
    }

    static void Confirmation(Transform root)
    {
        var card = Screen(root, "Canvas_Confirmation", new Vector2(820, 400), out var panel);
        Title(card, "SocialConfirmTitle", 820);
        Label(card, "txt_Confirmation", "SocialConfirmInfo", 60, 110, 700, 120, UiTheme.BodySize, null, TextAnchor.MiddleCenter);
        var no = Btn(card, "btn_Confirmation_Cancel", "SocialNo", 80, 280, 300, 76, UiTheme.DeepBlue);
        var yes = Btn(card, "btn_Confirmation_Yes", "SocialYes", 440, 280, 300, 76, UiTheme.Orange);
        UiKit.KeyBadge(no, UiKit.EscKey);
        // Set directly instead of through EscCloses, which would also put an Enter badge on Yes.
        // The keys point to the buttons, not to an action, so they need no change when
        // SocialCanvas.Confirmation replaces the listener on Yes.
        panel.GetComponent<Modal>()!.SetKeys(yes, no);
    }

    static void Message(Transform root)
    {
        var card = Screen(root, "Canvas_Message", new Vector2(820, 400), out var panel);
        // Has no localisation key, because SocialCanvas.MessageBox writes the wording just before
        // the box is shown.
        UIFactory.AddText(Group(card, "txt_Message", 40, 36, 740, 220), "", UiTheme.BodySize, UiTheme.OffWhite);
        var close = Btn(card, "btn_MessageClose", "SocialOk", 260, 290, 300, 76);
        UiKit.KeyBadge(close, UiKit.EscKey);
        // the topmost box takes the keys: Enter and Esc close it
        panel.GetComponent<Modal>()!.SetKeys(close, close);
    }

    static void Welcome(Transform root)
    {
        var welcome = UIFactory.Rect("Canvas_Welcome", root, new Vector2(760, 76));
        // Anchored to the middle of the top edge, 14 units below it. Unlike the other panels it
        // has no Modal, so the screen beneath stays usable.
        welcome.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(760, 76));
        // Darkens the theme's teal to 55 percent per channel and sets the opacity separately, so
        // the banner follows a change of theme colour.
        welcome.GameObject.AddComponent<Image>(i => { i.Color = new Color(UiTheme.Teal.R * 0.55f, UiTheme.Teal.G * 0.55f, UiTheme.Teal.B * 0.55f, 0.94f); i.CornerRadius = UiTheme.Radius; i.RaycastTarget = false; });
        // Lets pointer input pass through the banner and its texts to whatever lies beneath.
        welcome.GameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        Label(welcome, "txt_WelcomeTitle", "SocialWelcome", 24, 8, 250, 60, UiTheme.BodySize, UiTheme.Yellow, TextAnchor.MiddleRight);
        // The greeting is right-aligned and ends at x 274, so the name starting at 290 reads on
        // from it; the name's box ends at 736, leaving 24 before the edge.
        var name = Label(welcome, "txt_WelcomeUserName", "", 290, 8, 446, 60);
        name.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        welcome.GameObject.SetActive(false);
    }

    /// <summary>
    /// Has no button and sets no keys, so code must take it down, as SocialCanvas.Loading(false)
    /// and Connecting(false) do. The text is centred for a 1920 by 1080 area: 460 + 1000 + 460
    /// across and 480 + 120 + 480 down.
    /// </summary>
    static void Cover(Transform root, string name, string key)
    {
        var cover = UIFactory.Stretched(name, root);
        cover.GameObject.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.55f));
        cover.GameObject.AddComponent<CanvasGroup>();
        cover.GameObject.AddComponent<Modal>();
        Label(cover, "txt_" + name, key, 460, 480, 1000, 120, UiTheme.HeadingSize, UiTheme.OffWhite, TextAnchor.MiddleCenter);
        cover.GameObject.SetActive(false);
    }
}
