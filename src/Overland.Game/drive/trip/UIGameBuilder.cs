/*
 * Builds the drive's whole HUD in code and connects it to the components that run it. Build makes
 * the canvas, then each BuildX method adds one screen and leaves the widgets others need in a
 * shared Refs object. Build then switches off the waiting screens, adds UIGameOver, UIGameSuccess
 * and UIGame to the canvas object, copies the references into their fields and hooks up the
 * buttons. The small piece methods place their parts from the top left corner with y growing
 * downwards. After building, TextBackdrop follows its text each frame, ShortInfoPopup answers the
 * pop-up clip's end event, and Faces draws and caches the mood sprites.
 */
using Overland.Engine.Animation;
using Overland.Engine.Tweening;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// Builds the drive's HUD canvas in the game's theme: the driving HUD "Game" (meters, remaining
/// time, info and remark lines, short-info pop-up, price pop-up, damage bar, look buttons, mirror
/// and pause buttons, passenger list), and the screens "Pause", "Buy", "Message", "GameSuccess",
/// "GameOver" and "Delivery" of the category "GamePlay". The top of the screen is the HUD's; the
/// bottom is left to the bus's controls and the minimap.
/// </summary>
public static class UIGameBuilder
{
    /// <summary>The layer of the result screen's effects (drawn by their own camera into the HUD).</summary>
    public const int FxLayer = 29;
    /// <summary>The meters stand in the top left corner; the right side below the look cross and the bottom are the navigation's and the control strip's.</summary>
    public const float MetersTop = 24f;
    /// <summary>The short info's width: right of the pause button on screens down to 5:4.</summary>
    public const float ShortInfoWidth = 480f;

    /// <summary>An icon of content/Textures/Icons as a sprite (cached for the running engine).</summary>
    public static Sprite? Icon(string name) => UiKit.Icon(name);

    /// <summary>The HUD with all its screens, on a canvas of its own; the "Game" screen shows, the others wait.</summary>
    public static UIGame Build()
    {
        var canvas = SceneKit.AddCanvas("TripHud", 10);
        var root = canvas.Transform;
        var hud = new Refs { canvas = canvas };

        // The order matters at the end: BuildFx writes its render texture into the picture that
        // BuildSuccess leaves in hud.fxView, so it has to run after it. BuildDelivery takes no
        // Refs because it hooks up its one button itself.
        BuildGame(root, hud);
        BuildDelivery(root);
        BuildBuy(root, hud);
        BuildPause(root, hud);
        BuildGameOver(root, hud);
        BuildSuccess(root, hud);
        BuildMessage(root, hud);
        BuildFx(hud);
        // The screens go off only now, when all of them are built. The list is static, so it is
        // emptied for the next Build; otherwise that one would also touch the screens of an
        // earlier canvas.
        foreach (var h in hidden) h.SetActive(false);
        hidden.Clear();

        var go = canvas.GameObject;
        // The result components sit on the canvas object, not on their own screens: those were
        // just switched off, while the canvas object stays active.
        var over = go.AddComponent<UIGameOver>(o => { o.buttonsGameOver = hud.gameOverButtons; o.txtReason = hud.gameOverReason; o.imgReason = hud.gameOverIcon; });
        var success = go.AddComponent<UIGameSuccess>(s =>
        {
            // The names differ from what they receive here: fxCamera gets the picture object on
            // the result screen, not the Camera, which goes to UIGame.uiCamera, and fxController
            // gets the star row. imgMoney takes the icons in the order they were built: income,
            // costs, fines, total, star bonus.
            s.success1 = hud.success1; s.success2 = hud.success2;
            s.txtTime = hud.txtTime; s.txtVoyage = hud.txtVoyage; s.txtIncoming = hud.txtIncoming; s.txtOutgoing = hud.txtOutgoing;
            s.txtPenalty = hud.txtPenalty; s.txtTotal = hud.txtTotal; s.imgMoney = hud.moneyIcons.ToArray();
            s.fxCamera = hud.fxView; s.fxController = hud.stars; s.txtFx = hud.txtFx; s.txtBonus = hud.txtBonus; s.btnWatch = hud.btnWatch;
            s.celebration = hud.celebration;
        });
        hud.btnClose1!.OnClick.AddListener(success.BtnClose1);
        hud.btnClose2!.OnClick.AddListener(success.BtnClose2);
        hud.btnMenu!.OnClick.AddListener(over.BtnMenu);
        hud.btnRetry!.OnClick.AddListener(over.BtnRetry);

        // UIGame comes after the two result components because its callback stores both of them,
        // and before the remaining listeners because those call its methods.
        var ui = go.AddComponent<UIGame>(u =>
        {
            u.remainingTime = hud.remainingTime; u.txtRemainingTime = hud.txtRemainingTime;
            u.txtHeader = hud.txtHeader; u.txtBuyMessage = hud.txtBuyMessage; u.txtPrice = hud.txtPrice; u.imgPrice = hud.imgPrice;
            u.fuelBar = hud.fuelBar; u.buyBar = hud.buyBar; u.warningObj = hud.warningObj; u.txtWarning = hud.txtWarning;
            u.txtHapiness = hud.txtHapiness; u.imgHapiness = hud.imgHapiness; u.txtEat = hud.txtEat;
            // The order is part of the contract: index 0 is the happy face, 1 the neutral one, 2
            // the sad one.
            u.hapinessList = new[] { Faces.Happy, Faces.Neutral, Faces.Sad };
            u.moneyObject = hud.moneyObject; u.txtMoney = hud.txtMoney; u.imgMoney = hud.imgMoney; u.damageBar = hud.damageBar;
            u.passengerList = hud.passengerList; u.txtTicketCount = hud.txtTicketCount; u.txtPassengerCount = hud.txtPassengerCount;
            u.txtMessageHeader = hud.txtMessageHeader; u.txtMessage = hud.txtMessage; u.txtInfo = hud.txtInfo; u.txtPassengers = hud.txtPassengers;
            u.shortInfo = hud.shortInfo; u.txtShortInfo = hud.txtShortInfo; u.imgShortInfo = hud.imgShortInfo;
            // ShowInfoShort picks index 0 for good news and 1 for bad news, so these two must not
            // be swapped.
            u.spritesShortInfo = new[] { Icon("happiness"), Icon("warning") };
            u.success = success; u.gameover = over;
            u.UIGameplay = hud.gameplay; u.UIPassengerList = hud.passengerPanel;
            u.canvas = canvas; u.uiCamera = hud.fxCamera;
            u.btnBuy = hud.btnBuy; u.btnBuyClose = hud.btnBuyClose; u.imgBuy = hud.imgBuy;
            // Finds the child that IconButton names "Icon". SetRightMirrorEnable and
            // SetRightMirrorDisable colour this image, not the button's round background.
            u.imgMirror = hud.btnMirror!.Transform.Find("Icon")!.GetComponent<Image>();
            // The pad is whatever holds the mirror button, so the button has to stay a direct
            // child of "Look". Moving it elsewhere would make ShowLookPad switch a different
            // object on and off.
            u.lookPad = hud.btnMirror.Transform.Parent!.GameObject;
        });
        // Pause and Resume share one method: PauseToggle looks at gamePaused and takes the
        // matching branch.
        hud.btnPause!.OnClick.AddListener(ui.PauseToggle);
        hud.btnResume!.OnClick.AddListener(ui.PauseToggle);
        hud.btnPauseMenu!.OnClick.AddListener(() => ui.ResumeLoadScene(GameScenes.Menu));
        hud.btnBuy!.OnClick.AddListener(ui.Buy);
        hud.btnBuyClose!.OnClick.AddListener(ui.BuyCancel);
        hud.btnMessageOk!.OnClick.AddListener(ui.BtnMessageOK);
        hud.btnListOk!.OnClick.AddListener(ui.BtnPassengerListOK);
        hud.btnMirror!.OnClick.AddListener(ui.ToggleRightMirror);
        // A press starts the turn and holds it; the release of any of the four goes to
        // BtnCameraNormal, which brings the camera back. HoldButton also reports a release when it
        // is disabled while held, so a pad that disappears under the finger still ends the look.
        hud.lookLeft!.OnPressed.AddListener(ui.BtnCameraLeft);
        hud.lookRight!.OnPressed.AddListener(ui.BtnCameraRight);
        hud.lookUp!.OnPressed.AddListener(() => ui.BtnCameraUpDown(true));
        hud.lookDown!.OnPressed.AddListener(() => ui.BtnCameraUpDown(false));
        foreach (var b in new[] { hud.lookLeft, hud.lookRight, hud.lookUp, hud.lookDown }) b!.OnReleased.AddListener(ui.BtnCameraNormal);
        // The clip's end event names a method of ShortInfoPopup, and that method looks for the
        // Animator beside it, so the component goes on the object that AddShortInfoAnimator gave
        // its Animator.
        hud.shortInfo!.GameObject.AddComponent<ShortInfoPopup>();
        return ui;
    }

    /// <summary>What the builder hands from one screen to the wiring.</summary>
    sealed class Refs
    {
        public Canvas? canvas;
        /// <summary>
        /// passengerPanel is the stretched parent and passengerList the card inside it. The list is
        /// visible only while both are active: the parent starts switched off, and the list's OK
        /// switches off the card.
        /// </summary>
        public GameObject? remainingTime, warningObj, moneyObject, passengerList, passengerPanel, gameplay, success1, success2, fxView, gameOverButtons;
        public Text? txtRemainingTime, txtHeader, txtBuyMessage, txtPrice, txtWarning, txtHapiness, txtEat, txtMoney, txtTicketCount, txtPassengerCount,
            txtMessageHeader, txtMessage, txtInfo, txtPassengers, txtShortInfo, txtTime, txtVoyage, txtIncoming, txtOutgoing, txtPenalty, txtTotal,
            txtFx, txtBonus, gameOverReason;
        public Image? imgPrice, imgHapiness, imgMoney, imgShortInfo, imgBuy, gameOverIcon;
        public ProgressBar? fuelBar, buyBar, damageBar;
        public Transform? shortInfo;
        public Button? btnPause, btnResume, btnPauseMenu, btnBuy, btnBuyClose, btnMessageOk, btnListOk, btnMirror, btnClose1, btnClose2, btnWatch, btnMenu, btnRetry;
        public HoldButton? lookLeft, lookRight, lookUp, lookDown;
        public StarRating? stars;
        public Camera? fxCamera;
        public Celebration? celebration;
        /// <summary>
        /// Filled in build order, four icons by MoneyRow and the fifth for the star bonus. A new
        /// money row shifts the indexes that UIGameSuccess receives.
        /// </summary>
        public readonly List<Image?> moneyIcons = new();
    }

    // Pieces -----------------------------------------------------------------------------------

    /// <summary>Screens that wait hidden: switched off once built (widgets find their parts while active).</summary>
    static readonly List<GameObject> hidden = new();

    /// <summary>
    /// Makes a full-size screen and registers it under its name and the "GamePlay" category, the
    /// pair that UIGame passes to UIScreens.Show and Hide. A screen that is not shown stays active
    /// until the end of Build, which switches it off through the hidden list.
    /// </summary>
    static UIElement Element(Transform root, string name, bool shown, float fade = 0f)
    {
        var rt = UIFactory.Stretched(name, root);
        var e = rt.GameObject.AddComponent<UIElement>(x => { x.ElementName = name; x.Category = UIGame.Category; x.FadeDuration = fade; });
        if (!shown) hidden.Add(rt.GameObject);
        return e;
    }

    /// <summary>A modal screen: a dimmed cover and a framed panel in the middle.</summary>
    static RectTransform ModalScreen(Transform root, string name, Vector2 size, out UIElement element) => ModalScreen(root, name, size, out element, out _);

    /// <summary>
    /// Registers the dialog like Element does, but always as a waiting screen. It returns the panel
    /// for the contents and hands out the Modal so that the caller can assign its keys.
    /// </summary>
    static RectTransform ModalScreen(Transform root, string name, Vector2 size, out UIElement element, out Modal modal)
    {
        modal = UIFactory.Dialog(root, name, size, out var panel);
        // The fade lasts as long as UIGame.PauseDelay, the wait between the pause press and the
        // drop of the time scale. Raising only this value would carry the pause screen's fade past
        // that drop.
        element = modal.GameObject.AddComponent<UIElement>(x => { x.ElementName = name; x.Category = UIGame.Category; x.FadeDuration = 0.2f; });
        var frame = panel.GetComponent<Image>()!;
        // The dialog's own panel image is reused for the theme's frame. It is sliced so that the
        // border keeps its thickness at any panel size, and white so that the sprite shows in its
        // own colours.
        frame.Sprite = UiKit.Frame;
        frame.Type = ImageType.Sliced;
        frame.Color = Color.White;
        hidden.Add(modal.GameObject);
        return panel;
    }

    /// <summary>
    /// The corner radius is half the height, which makes the ends semicircles: a 76 high pill gets
    /// a radius of 38. It ignores the pointer, so it never takes a click meant for something behind
    /// it.
    /// </summary>
    static RectTransform Pill(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color? color = null)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(anchor, pivot, position, size);
        rt.GameObject.AddComponent<Image>(i => { i.Color = color ?? UiTheme.PanelDark; i.CornerRadius = size.Y * 0.5f; i.RaycastTarget = false; });
        return rt;
    }

    /// <summary>
    /// The anchor serves as the pivot too, so the position is the distance from that corner to the
    /// same corner of the icon. Without an anchor it is the top left. The aspect is preserved, so a
    /// picture that is not square fits inside the square instead of being stretched.
    /// </summary>
    static Image IconImage(Transform parent, string name, string icon, Vector2 position, float size, Color color, Vector2? anchor = null)
    {
        var rt = UIFactory.Rect(name, parent, new Vector2(size, size));
        var a = anchor ?? Vector2.Zero;
        rt.Place(a, a, position, new Vector2(size, size));
        return rt.GameObject.AddComponent<Image>(i => { i.Sprite = Icon(icon); i.Color = color; i.PreserveAspect = true; i.RaycastTarget = false; });
    }

    /// <summary>
    /// A line of text placed from the parent's top left corner. The text passed in is only what
    /// stands there until a component or a term writes the real one.
    /// </summary>
    static Text Value(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        var t = UIFactory.AddText(rt, text, fontSize, color, align);
        t.ShadowColor = new Color(0, 0, 0, 0.35f);
        return t;
    }

    static ProgressBar Bar(Transform parent, string name, Vector2 position, Vector2 size, Color fill)
    {
        var bar = UIFactory.ProgressBar(parent, name, 1f, size);
        ((RectTransform)bar.Transform).Place(Vector2.Zero, Vector2.Zero, position, size);
        // Relies on the child names "Fill Area" and "Fill" that UIFactory.ProgressBar gives its
        // parts; if they change, this line throws while the HUD is being built.
        bar.Transform.Find("Fill Area")!.Find("Fill")!.GetComponent<Image>()!.Color = fill;
        bar.AnimationDuration = 0.6f;
        return bar;
    }

    /// <summary>A round icon button with a small key badge under it.</summary>
    static Button IconButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 pivot, Vector2 position, float size, string? keyLabel)
    {
        // The button is made with an empty label and its "Text" child is switched off, since the
        // icon takes its place. The icon is inset by 24 % on each side and so fills 52 % of the
        // button: about 46 of the pause button's 88. Its name "Icon" is looked up again by Build
        // for the mirror switch.
        var b = UIFactory.Button(parent, name, "", new Vector2(size, size));
        var rt = (RectTransform)b.Transform;
        rt.Place(anchor, pivot, position, new Vector2(size, size));
        var img = b.GetComponent<Image>()!;
        img.Color = UiTheme.PanelDark;
        img.CornerRadius = size * 0.5f;
        b.Transform.Find("Text")!.GameObject.SetActive(false);
        UIFactory.Stretched("Icon", rt, size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f).GameObject
            .AddComponent<Image>(i => { i.Sprite = Icon(icon); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        if (keyLabel != null)
        {
            var badge = UIFactory.Rect("KeyHint", rt, new Vector2(64, 30));
            // The badge hangs 6 below the bottom edge, centred. Its width grows by 13 for each
            // character on a base of 18 and is at least 48: "Esc" gives 18 + 39 = 57, while one or
            // two characters would give less than 48 and get the minimum.
            badge.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(Math.Max(48, 18 + keyLabel.Length * 13), 30));
            badge.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.45f); i.CornerRadius = 8; i.RaycastTarget = false; });
            UIFactory.AddText(UIFactory.Stretched("Key", badge), keyLabel, UiTheme.SmallSize * 0.8f, UiTheme.OffWhite).RaycastTarget = false;
        }
        return b;
    }

    /// <summary>
    /// A HoldButton instead of a Button, because a look lasts as long as the press and needs the
    /// release as well.
    /// </summary>
    static HoldButton LookButton(Transform parent, string name, string icon, float angle, Vector2 position)
    {
        const float size = 84f;
        var rt = UIFactory.Rect(name, parent, new Vector2(size, size));
        rt.Place(Vector2.Zero, Vector2.Zero, position, new Vector2(size, size));
        var img = rt.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.PanelDark; i.CornerRadius = 20; });
        var glyph = UIFactory.Stretched("Icon", rt, 20, 20, 20, 20);
        glyph.GameObject.AddComponent<Image>(i => { i.Sprite = Icon(icon); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        // Only the glyph turns, not the button, so the hit area and the background stay as they
        // are. This is how "Look down" uses the up arrow, turned by 180 degrees.
        glyph.LocalEulerAngles = new Vector3(0, 0, angle);
        return rt.GameObject.AddComponent<HoldButton>(h => { h.TargetGraphic = img; h.Colors = UIFactory.Style.ButtonColors; });
    }

    /// <summary>
    /// Starts fully transparent and at its greatest width; TextBackdrop takes over both values once
    /// it is attached. The pivot is in the middle of the top edge, so the shade narrows evenly
    /// towards the centre.
    /// </summary>
    static void Backdrop(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), position, size);
        rt.GameObject.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.08f, 0.12f, 0f); i.CornerRadius = size.Y * 0.5f; i.RaycastTarget = false; });
    }

    static Text Term(Text text, string term) { UiKit.Term(text, term); return text; }

    // The driving HUD --------------------------------------------------------------------------

    static void BuildGame(Transform root, Refs r)
    {
        // This screen is not put in the hidden list, so it stays on after Build. Its parts that
        // must wait, such as the warning, damage, price and passenger list, are switched off one
        // by one below.
        var game = Element(root, UIGame.ScreenGame, true).Transform;

        // meters, top left
        var meters = UIFactory.Rect("Meters", game, new Vector2(600, 152));
        meters.Place(Vector2.Zero, Vector2.Zero, new Vector2(30, MetersTop), new Vector2(600, 152));
        meters.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; i.RaycastTarget = false; });
        r.imgHapiness = IconImage(meters, "Face", "happiness", new Vector2(22, 14), 60, UiTheme.Yellow);
        // Replaces the icon just set with the drawn face. The drawn faces are white, so the yellow
        // image colour tints them.
        r.imgHapiness.Sprite = Faces.Happy;
        r.txtHapiness = Value(meters, "Hapiness", "100", new Vector2(92, 14), new Vector2(110, 60), UiTheme.HeadingSize, Color.White);
        IconImage(meters, "FoodIcon", "food", new Vector2(224, 20), 48, UiTheme.Orange);
        r.txtEat = Value(meters, "Hunger", "100", new Vector2(282, 14), new Vector2(110, 60), UiTheme.HeadingSize, Color.White);
        var warn = UIFactory.Rect("Warning", meters, new Vector2(150, 56));
        warn.Place(Vector2.Zero, Vector2.Zero, new Vector2(422, 16), new Vector2(150, 56));
        warn.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Red; i.CornerRadius = 28; i.RaycastTarget = false; });
        IconImage(warn, "Icon", "warning", new Vector2(14, 8), 40, UiTheme.OffWhite);
        r.txtWarning = Value(warn, "Count", "0", new Vector2(62, 0), new Vector2(76, 56), UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.MiddleCenter);
        r.warningObj = warn.GameObject;
        warn.GameObject.SetActive(false);
        IconImage(meters, "FuelIcon", "fuel", new Vector2(26, 90), 44, UiTheme.Teal);
        r.fuelBar = Bar(meters, "Fuel", new Vector2(92, 100), new Vector2(376, 26), UiTheme.Teal);
        // what the bar measures: fuel, or the charge of an electric bus (the control strip sets it)
        var energy = Value(meters, "EnergyLabel", "", new Vector2(480, 90), new Vector2(100, 46), UiTheme.SmallSize * 0.9f, UiTheme.Muted, TextAnchor.MiddleLeft);
        // The label changes with the bus and the language but has only 100 units of width, so it
        // may shrink, down to size 14.
        energy.BestFit = true;
        energy.MinSize = 14;
        Term(energy, "Fuel");

        // damage, under the meters while a crash is fresh: the whole group is the bar
        var damage = UIFactory.Rect("Damage", game, new Vector2(600, 64));
        // The meters end at 24 + 152 = 176 and this group starts at 24 + 164 = 188, which leaves a
        // gap of 12. The 164 has to grow with the meters' height.
        damage.Place(Vector2.Zero, Vector2.Zero, new Vector2(30, MetersTop + 164), new Vector2(600, 64));
        damage.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.PanelDark; i.CornerRadius = 18; i.RaycastTarget = false; });
        IconImage(damage, "Icon", "damage", new Vector2(26, 10), 44, UiTheme.Red);
        var track = UIFactory.Rect("Track", damage, new Vector2(480, 26));
        track.Place(Vector2.Zero, Vector2.Zero, new Vector2(92, 19), new Vector2(480, 26));
        track.GameObject.AddComponent<Image>(i => { i.Color = UIFactory.Style.Track; i.CornerRadius = 13; i.RaycastTarget = false; });
        // The fill area is inset by 4 on each side of the 480 by 26 track, which leaves 472 by 18.
        // Hence the fill's corner radius of 9, half its height, as 13 is half of the track's.
        var fill = UIFactory.Stretched("Fill", UIFactory.Stretched("Fill Area", track, 4, 4, 4, 4));
        fill.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Red; i.CornerRadius = 9; i.RaycastTarget = false; });
        // The ProgressBar sits on the outer group, not on the track, so switching the bar's object
        // on or off takes the background and icon with it.
        r.damageBar = damage.GameObject.AddComponent<ProgressBar>(b => { b.FillRect = fill; b.AnimationDuration = 0.4f; });
        // The fill is stretched over its whole area when built, which would read as full damage,
        // so the bar is emptied before the group is switched off.
        r.damageBar.SetValue(0f, false);
        damage.GameObject.SetActive(false);

        // remaining time, top centre
        var time = Pill(game, "RemainingTime", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(300, 76));
        IconImage(time, "Icon", "time", new Vector2(22, 14), 48, UiTheme.Yellow);
        r.txtRemainingTime = Value(time, "Time", "00:00", new Vector2(80, 0), new Vector2(200, 76), UiTheme.HeadingSize, UiTheme.OffWhite, TextAnchor.MiddleCenter);
        r.remainingTime = time.GameObject;

        // price pop-up under the time, opaque: it covers the sky's date line while it shows
        var price = Pill(game, "Price", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(300, 70), new Color(0.46f, 0.12f, 0.08f, 1f));
        r.imgMoney = IconImage(price, "Icon", "money", new Vector2(24, 13), 44, UiTheme.Yellow);
        r.txtMoney = Value(price, "Amount", "-0", new Vector2(80, 0), new Vector2(200, 70), UiTheme.HeadingSize * 0.9f, UiTheme.OffWhite, TextAnchor.MiddleCenter);
        r.moneyObject = price.GameObject;
        price.GameObject.SetActive(false);

        // the info line, and the passengers' remarks lower down
        Backdrop(game, "InfoBack", new Vector2(0, 200), new Vector2(1300, 70));
        var info = UIFactory.Rect("Info", game, new Vector2(1300, 70));
        info.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(1300, 70));
        r.txtInfo = UIFactory.AddText(info, "", UiTheme.HeadingSize * 0.9f, UiTheme.OffWhite);
        r.txtInfo.ShadowColor = new Color(0, 0, 0, 0.7f);
        r.txtInfo.ShadowOffset = new Vector2(3, 3);
        r.txtInfo.HorizontalOverflow = HorizontalOverflow.Wrap;
        game.Find("InfoBack")!.GameObject.AddComponent<TextBackdrop>(b => b.text = r.txtInfo);
        // the remarks under the info line, over the road ahead, never over the bus in the middle
        Backdrop(game, "PassengersBack", new Vector2(0, 290), new Vector2(1300, 64));
        var remark = UIFactory.Rect("Passengers", game, new Vector2(1300, 64));
        remark.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(1300, 64));
        r.txtPassengers = UIFactory.AddText(remark, "", UiTheme.BodySize * 1.1f, UiTheme.Yellow);
        r.txtPassengers.ShadowColor = new Color(0, 0, 0, 0.75f);
        r.txtPassengers.ShadowOffset = new Vector2(3, 3);
        // Transparent from the start, as ShowPassenger fades the line in from 0. KeepInfoVisible
        // looks after the info line only, so a remark written straight into this text would stay
        // invisible.
        r.txtPassengers.Color = new Color(UiTheme.Yellow.R, UiTheme.Yellow.G, UiTheme.Yellow.B, 0f);
        game.Find("PassengersBack")!.GameObject.AddComponent<TextBackdrop>(b => b.text = r.txtPassengers);

        // the short info slides in at the top right, beside the pause button even on a 5:4 screen
        var shortRoot = UIFactory.Rect("ShortInfo", game, new Vector2(ShortInfoWidth, 84));
        // Anchored to the right edge with its left side 40 beyond it, so the pop-up rests outside
        // the screen until its clip moves it in.
        shortRoot.Place(new Vector2(1, 0), new Vector2(0, 0), new Vector2(40, MetersTop), new Vector2(ShortInfoWidth, 84));
        shortRoot.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.PanelDark; i.CornerRadius = 42; i.RaycastTarget = false; });
        r.imgShortInfo = IconImage(shortRoot, "Icon", "happiness", new Vector2(20, 14), 56, UiTheme.Yellow);
        // The text starts at 92, right of the icon, and is 480 - 112 = 368 wide, which leaves 20
        // free at the right end. A long message wraps and shrinks to fit, down to size 18.
        r.txtShortInfo = Value(shortRoot, "Text", "", new Vector2(92, 0), new Vector2(ShortInfoWidth - 112, 84), UiTheme.BodySize, UiTheme.OffWhite);
        r.txtShortInfo.HorizontalOverflow = HorizontalOverflow.Wrap;
        r.txtShortInfo.BestFit = true;
        r.txtShortInfo.MinSize = 18;
        AddShortInfoAnimator(shortRoot);
        r.shortInfo = shortRoot;

        // pause right of the remaining time, the mirror switch left of it
        r.btnPause = IconButton(game, "Pause", "pause", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(174, 18), 88, "Esc");
        r.btnPause.Shortcut = Key.Escape;

        // the gameplay controls the stops hide: look buttons and the mirror switch at the right
        var gameplay = UIFactory.Stretched("Gameplay", game);
        r.gameplay = gameplay.GameObject;
        // The cross is a grid of three by three cells of 84 with gaps and margins of 6: 3 * 84 + 4
        // * 6 = 276. The cells therefore start at 6, 96 and 186, and the mirror switch takes the
        // middle one at 96, 96.
        var look = UIFactory.Rect("Look", gameplay, new Vector2(276, 276));
        look.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 320), new Vector2(276, 276));
        look.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.18f); i.CornerRadius = 40; i.RaycastTarget = false; });
        r.lookUp = LookButton(look, "LookUp", "arrow_up", 0, new Vector2(96, 6));
        r.lookLeft = LookButton(look, "LookLeft", "arrow_left", 0, new Vector2(6, 96));
        r.lookRight = LookButton(look, "LookRight", "arrow_right", 0, new Vector2(186, 96));
        r.lookDown = LookButton(look, "LookDown", "arrow_up", 180, new Vector2(96, 186));
        // the right mirror switch in the middle of the cross
        r.btnMirror = IconButton(look, "Mirror", "mirror", Vector2.Zero, Vector2.Zero, new Vector2(96, 96), 84, null);

        // the passenger list after boarding
        var listPanel = UIFactory.Stretched("PassengerList", game);
        r.passengerPanel = listPanel.GameObject;
        var card = UIFactory.Rect("Card", listPanel, new Vector2(640, 330));
        card.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(640, 330));
        card.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        UiKit.Heading(card, "PassengerList", 20);
        IconImage(card, "TicketIcon", "passenger", new Vector2(36, 104), 48, UiTheme.Yellow);
        UiKit.Label(card, "TicketsSold", new Vector2(100, 100), new Vector2(360, 56));
        r.txtTicketCount = Value(card, "Tickets", "0", new Vector2(460, 100), new Vector2(140, 56), UiTheme.HeadingSize, UiTheme.OffWhite, TextAnchor.MiddleRight);
        IconImage(card, "SeatIcon", "bus", new Vector2(36, 170), 48, UiTheme.Teal);
        UiKit.Label(card, "PassengersOnBoard", new Vector2(100, 166), new Vector2(360, 56));
        r.txtPassengerCount = Value(card, "Passengers", "0", new Vector2(460, 166), new Vector2(140, 56), UiTheme.HeadingSize, UiTheme.OffWhite, TextAnchor.MiddleRight);
        r.btnListOk = UiKit.Button(card, "Ok", new Vector2(200, 240), new Vector2(240, 70));
        // a dialog: the drive waits for its OK (Enter or Esc)
        UiKit.DialogKeys(card.GameObject.AddComponent<Modal>(), r.btnListOk, r.btnListOk);
        // The card and not its parent, because BtnPassengerListOK looks for the Modal on this
        // object, disables it at once and switches the object off 2 s later.
        r.passengerList = card.GameObject;
        listPanel.GameObject.SetActive(false);
    }

    static void AddShortInfoAnimator(RectTransform pop)
    {
        // in from the right edge, a hold, and out again
        var clip = new AnimationClip { Name = UIGame.ShortInfoState, Length = 4f, Loop = false };
        // Moves the pop-up left by 480 + 40 + 24 = 544. From its resting place 40 outside the
        // right edge, its left side ends 504 inside and its right side 24 inside. It clears the
        // pause button, which ends 262 right of the centre, as long as the canvas is at least 2 *
        // (504 + 262) = 1532 wide.
        const float shown = -(ShortInfoWidth + 40 + 24);
        // In within 0.35 s, still until 3.6 s, and out again by 4 s, so the message can be read at
        // rest for 3.25 s. The last key has to match the clip's length and the time of its event.
        clip.Curve("", AnimatedProperty.LocalPosition)
            .Key(0f, Vector3.Zero).Key(0.35f, new Vector3(shown, 0, 0)).Key(3.6f, new Vector3(shown, 0, 0)).Key(4f, Vector3.Zero);
        // The event at the end returns the animator to "Idle". ShowInfoShort drops a message while
        // the animator is in the "Move" state, so without this return later messages could be
        // lost.
        clip.Events.Add((4f, nameof(ShortInfoPopup.ShortInfoDone)));
        pop.GameObject.AddComponent<Animator>(a =>
        {
            // A state without a clip: the pop-up stays where it was placed until ShowInfoShort
            // plays the other state.
            a.AddState("Idle", null);
            a.AddState(UIGame.ShortInfoState, clip);
            a.DefaultState = "Idle";
        });
    }

    static void BuildDelivery(Transform root)
    {
        // A bare element instead of a modal screen: one button near the top, with no dimmed cover,
        // so the road stays in view.
        var e = Element(root, UIGame.ScreenDelivery, false, 0.2f).Transform;
        var b = UiKit.Button(e, "Deliver", Vector2.Zero, new Vector2(420, 90), UiTheme.Orange);
        ((RectTransform)b.Transform).Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(420, 90));
        UiKit.KeyHint(b, Key.Enter, "Enter");
        // Looks up the manager at the moment of the click, so the button does not depend on one
        // existing when the HUD is built; without a manager the click does nothing.
        b.OnClick.AddListener(() => GameManager.ins?.AutoPark());
    }

    // The modal screens ------------------------------------------------------------------------

    static void BuildBuy(Transform root, Refs r)
    {
        // The panel keeps margins of 44, which leaves 820 - 88 = 732 for the message and the bar.
        // The two buttons fill the same width: 400 + 20 + 312. Header, message and amount stay
        // empty or 0 here because they depend on what is being sold.
        var p = ModalScreen(root, UIGame.ScreenBuy, new Vector2(820, 560), out _, out var modal);
        r.imgBuy = IconImage(p, "Icon", "fuel", new Vector2(40, 34), 84, UiTheme.Yellow);
        var header = Value(p, "Header", "", new Vector2(148, 36), new Vector2(620, 80), UiTheme.HeadingSize, UiTheme.Yellow);
        r.txtHeader = header;
        r.txtBuyMessage = Value(p, "Message", "", new Vector2(44, 140), new Vector2(732, 110), UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.UpperLeft);
        r.txtBuyMessage.HorizontalOverflow = HorizontalOverflow.Wrap;
        r.buyBar = Bar(p, "Progress", new Vector2(44, 270), new Vector2(732, 34), UiTheme.Yellow);
        var pct = UIFactory.AddText(UIFactory.Stretched("Percent", r.buyBar.Transform), "", UiTheme.SmallSize * 0.9f, UiTheme.OffWhite);
        pct.ShadowColor = new Color(0, 0, 0, 0.6f);
        r.buyBar.Label = pct;
        UiKit.Label(p, "Price", new Vector2(44, 330), new Vector2(300, 70), UiTheme.BodySize, UiTheme.Muted);
        r.imgPrice = IconImage(p, "Currency", "money", new Vector2(506, 341), 48, UiTheme.Yellow);
        r.txtPrice = Value(p, "Amount", "0", new Vector2(560, 330), new Vector2(216, 70), UiTheme.HeadingSize, UiTheme.OffWhite, TextAnchor.MiddleRight);
        r.btnBuy = UiKit.Button(p, "Buy", new Vector2(44, 440), new Vector2(400, 84), UiTheme.Teal);
        r.btnBuyClose = UiKit.Button(p, "Close", new Vector2(464, 440), new Vector2(312, 84), UiTheme.Red);
        // Enter buys and Esc closes: the first button given answers Enter, the second Esc.
        UiKit.DialogKeys(modal, r.btnBuy, r.btnBuyClose);
    }

    static void BuildPause(Transform root, Refs r)
    {
        // UIGame may show this screen twice for one pause: at the press, and again when the
        // delayed PauseNow lowers the time scale. The second call brings it back if the player
        // resumed within the delay.
        var p = ModalScreen(root, UIGame.ScreenPause, new Vector2(720, 460), out _, out var modal);
        IconImage(p, "Icon", "pause", new Vector2(40, 38), 72, UiTheme.Yellow);
        Value(p, "Title", "", new Vector2(132, 36), new Vector2(540, 80), UiTheme.TitleSize * 0.75f, UiTheme.Yellow).Let(t => Term(t, "Paused"));
        UiKit.Label(p, "PausedText", new Vector2(44, 136), new Vector2(632, 80), UiTheme.BodySize, UiTheme.Muted, TextAnchor.UpperLeft).HorizontalOverflow = HorizontalOverflow.Wrap;
        var resume = UiKit.Button(p, "Resume", new Vector2(44, 240), new Vector2(632, 84), UiTheme.Teal);
        // Esc resumes as it paused; the way out has a key no drive control uses
        modal.SetKeys(resume, resume);
        UiKit.KeyBadge(resume, UiKit.EscKey);
        var menu = UiKit.Button(p, "MainMenu", new Vector2(44, 340), new Vector2(632, 84), UiTheme.DeepBlue);
        UiKit.KeyHint(menu, Key.Backspace, "Backspace");
        r.btnResume = resume;
        r.btnPauseMenu = menu;
    }

    static void BuildMessage(Transform root, Refs r)
    {
        // ShowMessage fills both texts before it shows this screen, so they are built empty. With
        // only one way out, Enter and Esc both press OK.
        var p = ModalScreen(root, UIGame.ScreenMessage, new Vector2(760, 400), out _, out var modal);
        IconImage(p, "Icon", "warning", new Vector2(40, 40), 64, UiTheme.Orange);
        r.txtMessageHeader = Value(p, "Header", "", new Vector2(124, 36), new Vector2(600, 72), UiTheme.HeadingSize, UiTheme.Yellow);
        r.txtMessage = Value(p, "Text", "", new Vector2(44, 130), new Vector2(672, 130), UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.UpperLeft);
        r.txtMessage.HorizontalOverflow = HorizontalOverflow.Wrap;
        r.btnMessageOk = UiKit.Button(p, "Ok", new Vector2(236, 292), new Vector2(288, 80), UiTheme.Teal);
        UiKit.DialogKeys(modal, r.btnMessageOk, r.btnMessageOk);
    }

    static void BuildGameOver(Transform root, Refs r)
    {
        var p = ModalScreen(root, UIGame.ScreenGameOver, new Vector2(860, 480), out _, out var modal);
        r.gameOverIcon = IconImage(p, "Icon", "damage", new Vector2(44, 40), 88, UiTheme.Red);
        Value(p, "Title", "", new Vector2(156, 40), new Vector2(660, 90), UiTheme.TitleSize * 0.8f, UiTheme.Red).Let(t => Term(t, "GameOver"));
        r.gameOverReason = Value(p, "Reason", "", new Vector2(48, 160), new Vector2(764, 120), UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.UpperLeft);
        r.gameOverReason.HorizontalOverflow = HorizontalOverflow.Wrap;
        // Both buttons share one parent so that UIGameOver can handle them as a single object. The
        // row is 860 - 2 * 48 = 764 wide: two buttons of 372 with 20 between them.
        var buttons = UIFactory.Rect("Buttons", p, new Vector2(764, 90));
        buttons.Place(Vector2.Zero, Vector2.Zero, new Vector2(48, 350), new Vector2(764, 90));
        r.btnRetry = UiKit.Button(buttons, "TryAgain", Vector2.Zero, new Vector2(372, 86), UiTheme.Teal);
        r.btnMenu = UiKit.Button(buttons, "MainMenu", new Vector2(392, 0), new Vector2(372, 86), UiTheme.DeepBlue);
        // Enter drives the voyage again, Esc leaves for the menu
        UiKit.DialogKeys(modal, r.btnRetry, r.btnMenu);
        r.gameOverButtons = buttons.GameObject;
    }

    /// <summary>
    /// Builds one line of the result, with the label at 60, the icon at 610 and the amount at 660
    /// to 940, and returns the amount's text. It also appends the icon to moneyIcons, so the order
    /// of the calls decides the icon's index. The 10 added to y centres the 44 high icon in the 64
    /// high row.
    /// </summary>
    static Text MoneyRow(Transform page, Refs r, string term, string name, float y, string authored, Color color, float size)
    {
        UiKit.Label(page, term, new Vector2(60, y), new Vector2(520, 64), size, UiTheme.OffWhite);
        r.moneyIcons.Add(IconImage(page, name + "Icon", "money", new Vector2(610, y + 10), 44, UiTheme.Yellow));
        return Value(page, name, authored, new Vector2(660, y), new Vector2(280, 64), size, color, TextAnchor.MiddleRight);
    }

    static void BuildSuccess(Transform root, Refs r)
    {
        // Not made with ModalScreen, because this screen has two pages, each with its own Modal
        // and Continue button. Only the active page's dialog should answer the keys, so the Modals
        // sit on the pages and not on the screen.
        var e = Element(root, UIGame.ScreenSuccess, false, 0.3f).Transform;
        UIFactory.Stretched("Dim", e).GameObject.AddComponent<Image>(i => i.Color = new Color(0.02f, 0.04f, 0.07f, 0.55f));

        // first page: the voyage's figures
        var p1 = UIFactory.Rect("Page1", e, new Vector2(1000, 760));
        p1.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 760));
        p1.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        IconImage(p1, "Icon", "destination", new Vector2(48, 40), 80, UiTheme.Yellow);
        Value(p1, "Title", "", new Vector2(148, 36), new Vector2(800, 88), UiTheme.TitleSize * 0.75f, UiTheme.Yellow).Let(t => Term(t, "VoyageComplete"));
        r.txtVoyage = Value(p1, "Voyage", "", new Vector2(60, 138), new Vector2(620, 56), UiTheme.BodySize * 1.1f, UiTheme.OffWhite);
        r.txtVoyage.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        IconImage(p1, "TimeIcon", "time", new Vector2(720, 144), 44, UiTheme.Teal);
        r.txtTime = Value(p1, "Time", "00:00:00", new Vector2(772, 138), new Vector2(170, 56), UiTheme.BodySize * 1.1f, UiTheme.OffWhite, TextAnchor.MiddleRight);
        UIFactory.Rect("Line", p1, new Vector2(880, 3)).Let(l => { l.Place(Vector2.Zero, Vector2.Zero, new Vector2(60, 212), new Vector2(880, 3)); l.GameObject.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.15f)); });
        r.txtIncoming = MoneyRow(p1, r, "Income", "Incoming", 236, "+0", UiTheme.Teal, UiTheme.BodySize * 1.2f);
        r.txtOutgoing = MoneyRow(p1, r, "Costs", "Outgoing", 312, "-0", UiTheme.Orange, UiTheme.BodySize * 1.2f);
        r.txtPenalty = MoneyRow(p1, r, "Fines", "Penalty", 388, "-0", UiTheme.Red, UiTheme.BodySize * 1.2f);
        UIFactory.Rect("Line2", p1, new Vector2(880, 3)).Let(l => { l.Place(Vector2.Zero, Vector2.Zero, new Vector2(60, 470), new Vector2(880, 3)); l.GameObject.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.15f)); });
        r.txtTotal = MoneyRow(p1, r, "Total", "Total", 496, "+0", UiTheme.Yellow, UiTheme.HeadingSize * 1.1f);
        r.btnClose1 = UiKit.Button(p1, "ResultContinue", new Vector2(300, 640), new Vector2(400, 88), UiTheme.Teal);
        UiKit.DialogKeys(p1.GameObject.AddComponent<Modal>(), r.btnClose1, r.btnClose1);
        r.success1 = p1.GameObject;

        // second page: stars and the bonus
        var p2 = UIFactory.Rect("Page2", e, new Vector2(1000, 760));
        p2.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 760));
        p2.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        Value(p2, "Title", "", new Vector2(60, 36), new Vector2(880, 88), UiTheme.TitleSize * 0.75f, UiTheme.Yellow, TextAnchor.MiddleCenter).Let(t => Term(t, "PassengerRating"));
        var row = UIFactory.Rect("Stars", p2, new Vector2(800, 150));
        row.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(800, 150));
        var stars = new Image?[5];
        for (int i = 0; i < 5; i++)
        {
            // The row is symmetric: sizes 116, 132, 150, 132, 116, with centres at 80 + 160 * i,
            // so 80, 240, 400, 560 and 720 in a width of 800. The middle star is also raised by 8,
            // as y grows downwards.
            float size = i == 2 ? 150 : i is 1 or 3 ? 132 : 116;
            var s = UIFactory.Rect("Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), row, new Vector2(size, size));
            s.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(80 + i * 160, i == 2 ? -8 : 0), new Vector2(size, size));
            stars[i] = s.GameObject.AddComponent<Image>(im => { im.Sprite = Icon("star_empty"); im.Color = new Color(1, 1, 1, 0.35f); im.PreserveAspect = true; im.RaycastTarget = false; });
        }
        // The images are passed in order from left to right and start as faint outlines;
        // StarRating holds both sprites and can change them one by one.
        r.stars = row.GameObject.AddComponent<StarRating>(sr => { sr.stars = stars; sr.starFull = Icon("star"); sr.starEmpty = Icon("star_empty"); });
        r.txtFx = Value(p2, "Rating", "", new Vector2(60, 310), new Vector2(880, 70), UiTheme.HeadingSize, UiTheme.OffWhite, TextAnchor.MiddleCenter);
        UiKit.Label(p2, "StarBonus", new Vector2(120, 410), new Vector2(420, 80), UiTheme.HeadingSize * 0.85f, UiTheme.OffWhite);
        // The last of the five icons, added after the four rows of the first page, so it ends up
        // at index 4 of UIGameSuccess.imgMoney.
        r.moneyIcons.Add(IconImage(p2, "BonusIcon", "money", new Vector2(560, 424), 52, UiTheme.Yellow));
        r.txtBonus = Value(p2, "Bonus", "+0", new Vector2(620, 410), new Vector2(260, 80), UiTheme.HeadingSize * 1.1f, UiTheme.Yellow, TextAnchor.MiddleRight);
        r.btnWatch = UiKit.Button(p2, "WatchDouble", new Vector2(120, 530), new Vector2(760, 80), UiTheme.Orange);
        r.btnClose2 = UiKit.Button(p2, "ResultContinue", new Vector2(300, 640), new Vector2(400, 88), UiTheme.Teal);
        UiKit.DialogKeys(p2.GameObject.AddComponent<Modal>(), r.btnClose2, r.btnClose2);
        r.success2 = p2.GameObject;
        // Switched off directly and not through the hidden list: that list deals with whole
        // screens, and when the result screen comes on, the first page alone should be active.
        p2.GameObject.SetActive(false);

        // the effect camera's picture, over both pages
        var view = UIFactory.Stretched("FxView", e);
        r.fxView = view.GameObject;
        // Lies over both pages and therefore must ignore the pointer, or the Continue buttons
        // beneath could not be clicked. Until BuildFx gives it a sprite it is a plain white image,
        // one more reason to keep it switched off at first.
        view.GameObject.AddComponent<Image>(i => { i.RaycastTarget = false; i.Color = Color.White; });
        view.GameObject.SetActive(false);
    }

    /// <summary>The effect camera and the confetti and fireworks it draws (into the result screen's picture).</summary>
    static void BuildFx(Refs r)
    {
        // The rig stands outside the canvas. Its camera draws layer 29 alone, so an effect shows
        // up only if its objects are on FxLayer.
        var rig = new GameObject("TripFx") { Layer = FxLayer };
        var target = new RenderTexture(1280, 720) { Name = "TripFx" };
        var cam = rig.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f; c.NearClipPlane = 0.1f; c.FarClipPlane = 60f;
            // Clears to transparent black, so that only the effects cover the result pages and the
            // rest of the picture lets them through.
            c.ClearFlags = CameraClearFlags.SolidColor; c.BackgroundColor = new Color(0, 0, 0, 0);
            c.CullingMask = 1 << FxLayer; c.TargetTexture = target; c.Depth = 10; c.ApplyBend = false;
        });
        var view = r.fxView!.GetComponent<Image>()!;
        view.Sprite = Sprite.Create(target);
        r.celebration = rig.AddComponent<Celebration>(c => c.fxCamera = cam);
        r.fxCamera = cam;
        // Off until the effects are wanted, so the extra camera does not render during the drive.
        rig.SetActive(false);
    }
}

/// <summary>Small helpers for the builder's chains.</summary>
static class BuilderExtensions
{
    /// <summary>
    /// Runs the action on the value and returns the value, so something just created can be styled
    /// or given its term without a local variable.
    /// </summary>
    public static T Let<T>(this T value, Action<T> action) { action(value); return value; }
}

/// <summary>
/// A rounded shade behind a line of text: as wide as the text, as opaque as the text is (so it
/// fades with it), hidden while the text is empty.
/// </summary>
public class TextBackdrop : Behaviour
{
    public Text? text;
    public float opacity = 0.55f;
    /// <summary>
    /// The total added to the text's width: 28 on each side of a centred line.
    /// </summary>
    public float padding = 56f;
    [NonSerialized] int version = -1;
    /// <summary>
    /// The -1 marks both as not yet set. No real width or alpha is negative, so the first update
    /// reads the width and writes the alpha.
    /// </summary>
    [NonSerialized] float maxWidth = -1f, alpha = -1f;
    [NonSerialized] Image? image;

    /// <summary>
    /// Runs in LateUpdate so that text and colour changes made in the frame's Update are picked up
    /// in the same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        var t = text;
        if (t == null) return;
        image ??= GetComponent<Image>();
        var rt = (RectTransform)Transform;
        // Remembers the built width, 1300 for both HUD lines, before the code below changes it for
        // the first time. Read any later, it would be an already narrowed width, and longer texts
        // could not widen the shade again.
        if (maxWidth < 0f) maxWidth = rt.SizeDelta.X;
        bool empty = t.Span.Length == 0;
        // Measures only when the text has changed. A text 400 wide gets a shade of 456; one 1400
        // wide is capped at 1300; an empty one gets 0.
        if (t.TextVersion != version)
        {
            version = t.TextVersion;
            float w = empty ? 0f : MathF.Min(maxWidth, t.PreferredWidth + padding);
            rt.SizeDelta = new Vector2(w, rt.SizeDelta.Y);
        }
        // The alpha is checked every frame, since a fade changes the colour but not the text. A
        // full text gives 0.55, a half faded one 0.275. An empty text counts as 0 even when its
        // colour is opaque, as the info line's is before its first message.
        float a = empty ? 0f : t.Color.A * opacity;
        // Skips the write while nothing has changed, so a still line does not set the image's
        // colour every frame.
        if (image == null || a == alpha) return;
        alpha = a;
        var c = image.Color;
        c.A = a;
        image.Color = c;
    }
}

/// <summary>Ends the short-info pop-up's move (an event at the end of its clip).</summary>
public class ShortInfoPopup : Behaviour
{
    /// <summary>
    /// Reached by its name through the event in AddShortInfoAnimator, and the state name must match
    /// the one added there.
    /// </summary>
    public void ShortInfoDone() => GetComponent<Animator>()?.Play("Idle");
}

/// <summary>
/// The face sprites of the happiness meter, drawn in code: a smile, a straight mouth and a frown
/// in a round outline (white, so the image colour tints them).
/// </summary>
public static class Faces
{
    static Sprite? happy, neutral, sad;
    /// <summary>
    /// The engine instance the sprites were drawn for. They belong to that instance, so a new one
    /// needs its own set.
    /// </summary>
    static EngineCore? core;

    public static Sprite Happy { get { Ensure(); return happy!; } }
    public static Sprite Neutral { get { Ensure(); return neutral!; } }
    public static Sprite Sad { get { Ensure(); return sad!; } }

    static void Ensure()
    {
        // Draws again when the engine has changed or the happy sprite is missing or destroyed.
        // Checking one sprite stands for all three, because they are only ever drawn together.
        if (core == EngineCore.Current && happy != null && happy) return;
        core = EngineCore.Current;
        happy = Draw("FaceHappy", 1f);
        neutral = Draw("FaceNeutral", 0f);
        sad = Draw("FaceSad", -1f);
    }

    /// <summary>A face whose mouth bends by <paramref name="smile"/> (1 up at the ends, -1 down).</summary>
    static Sprite Draw(string name, float smile)
    {
        const int n = 128;
        var tex = new Texture2D(n, n) { Name = name, WrapMode = WrapMode.Clamp, MipMaps = false };
        // The centre is at 64 and the outline's middle at radius 58. With a stroke of 7 it covers
        // 54.5 to 61.5, so it stays inside the texture with its soft edge.
        const float c = n * 0.5f, ring = n * 0.5f - 6f, stroke = 7f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Takes the pixel's middle and turns the rows over, so that py grows upwards: row
                // 0 gives 127.5. The eyes and the mouth below are placed in this upward direction.
                float px = x + 0.5f, py = n - y - 0.5f;
                float dx = px - c, dy = py - c;
                // The distance to the edge of the stroke, negative inside it. At radius 58 it is
                // -3.5 and the alpha is clamped to 1; at 61.5 it is 0 and gives 0.5; from 62 on
                // the alpha is 0. This makes an edge one pixel soft.
                float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - ring) - stroke * 0.5f;
                float a = Mathx.Clamp01(0.5f - d);
                // eyes
                for (int e = -1; e <= 1; e += 2)
                {
                    // The eyes are discs of radius 8.5, centred at x 42 and 86 and y 82, in the
                    // upper half. Taking the larger alpha joins the shapes, so where they meet
                    // neither one erases the other.
                    float ex = px - (c + e * 22f), ey = py - (c + 18f);
                    a = MathF.Max(a, Mathx.Clamp01(0.5f - (MathF.Sqrt(ex * ex + ey * ey) - 8.5f)));
                }
                // mouth: a parabola across the lower half
                float mx = (px - c) / 34f;
                // The mouth spans 34 to each side of the centre, x from 30 to 98; beyond that the
                // parabola is not drawn.
                if (MathF.Abs(mx) <= 1f)
                {
                    // The middle height is 42. With a smile of 1 the ends rise to 49 and the
                    // centre sinks to 35, with -1 it is the reverse, and 0 gives a straight line.
                    // Subtracting 0.5 spreads the bend evenly above and below 42, so all three
                    // mouths sit at the same height.
                    float my = c - 22f + smile * 14f * (mx * mx - 0.5f);
                    // Measures the distance straight up and down, not across the curve, so the
                    // stroke looks a little thinner towards the steeper ends.
                    a = MathF.Max(a, Mathx.Clamp01(0.5f - (MathF.Abs(py - my) - stroke * 0.5f)));
                }
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        // The pixels set above reach the texture that is drawn only with this call, so it has to
        // follow the loops.
        tex.Apply();
        return Sprite.Create(tex);
    }
}
