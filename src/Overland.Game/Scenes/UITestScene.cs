/*
 * Builds the widget test screen in code and then keeps it moving. Build runs BuildScreen, which
 * makes the camera, canvas and backdrop, attaches a UITestController to the canvas and lets one
 * method per area lay out its widgets. Those methods hand the widgets that change later to the
 * controller's public fields and send clicks to its Clicked method. The controller's Start then
 * sets the fuel bar going and may open one widget, and Update moves the gauges each frame.
 * Positions are fixed numbers with y growing downward, so moving or resizing a widget means
 * checking its neighbours.
 */
using Overland.Engine.Tweening;
using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// A developer scene that shows every widget in the game's theme: buttons with hover, pressed,
/// disabled looks and a key hint, switches, a slider, bars, scroll bars, a drop-down that changes
/// the language, a text field, a scroll view of list items cloned from a template, a grid of
/// icons, gauges with a needle turning about its pivot, rich and wrapped text, a nine-sliced
/// frame and a modal dialog. OVERLAND_UITEST=dialog or =dropdown opens one of them at start.
/// </summary>
public static class UITestScene
{
    public const string Name = "UITest";
    /// <summary>
    /// UIScreens finds the dialog by name and category together. The controller's Start spells this
    /// value out as "Menu", so the two must change together.
    /// </summary>
    const string Category = "Menu";

    /// <summary>
    /// The list has 16 rows and takes its cities modulo this array's length, so entries can be
    /// added or removed freely as long as one remains.
    /// </summary>
    static readonly string[] Cities = { "Beijing → Tianjin", "Shanghai → Hangzhou", "Guangzhou → Shenzhen", "Chengdu → Chongqing", "Xi'an → Luoyang", "Nanjing → Suzhou", "Wuhan → Changsha", "Qingdao → Jinan" };
    static readonly string[] Icons = { "bus", "fuel", "money", "gold", "passenger", "driver", "map", "road", "terminal", "gift", "star", "settings" };

    public static void Build(Scene scene)
    {
        // this screen's widgets click audibly; the game's own handlers mostly play their sounds themselves
        var sound = UIFactory.Style.ClickSound;
        // The style is shared by the whole UI, so the old value is kept and put back in a finally
        // block. Without that, an exception while building would leave click sounds on for every
        // screen built afterwards.
        UIFactory.Style.ClickSound = true;
        try { BuildScreen(); }
        finally { UIFactory.Style.ClickSound = sound; }
    }

    static void BuildScreen()
    {
        var cam = SceneKit.AddCamera(new Vector3(0, 1, -10), Vector3.Zero);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = UiTheme.Dark;
        var canvas = SceneKit.AddCanvas("UITestCanvas");
        var root = canvas.Transform;
        var bgTex = Resources.Load<Texture2D>("Textures/UI/loading_bg");
        // The picture is optional: when it fails to load, the camera's solid colour shows through
        // the shade instead. Neither layer is a raycast target, so they do not catch clicks.
        if (bgTex != null) UIFactory.Stretched("Background", root).GameObject.AddComponent<Image>(i => { i.Sprite = Sprite.Create(bgTex); i.RaycastTarget = false; });
        UIFactory.Stretched("Shade", root).GameObject.AddComponent<Image>(i => { i.Color = new Color(0.03f, 0.06f, 0.1f, 0.55f); i.RaycastTarget = false; });

        // The controller comes before the widgets because the builders below write to its fields
        // and capture it in their click handlers.
        var controller = canvas.GameObject.AddComponent<UITestController>();
        TopBar(root, controller);
        // Three cards of 580 with gaps of 50: 40 to 620, 670 to 1250 and 1300 to 1880. Their top
        // at 140 leaves 20 below the top bar, which spans 24 to 120.
        var left = Card(root, "Left", 40, 140, 580, 900);
        var middle = Card(root, "Middle", 670, 140, 580, 900);
        var right = Card(root, "Right", 1300, 140, 580, 900);
        ButtonsAndSwitches(left, controller);
        FieldAndList(middle, controller);
        GaugesAndText(right, controller);
        // Built last, which makes the dialog the last child of the root, after the bar and the
        // cards it has to cover.
        Dialog(root, controller);
    }

    /// <summary>
    /// Coordinates run from the root's top-left corner. Widgets placed inside a card count from the
    /// card's own corner, so a card can move without touching its contents.
    /// </summary>
    static RectTransform Card(Transform root, string name, float x, float y, float w, float h)
    {
        var rt = UIFactory.Rect(name, root, new Vector2(w, h));
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        rt.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; i.BorderScale = 1f; });
        return rt;
    }

    static void TopBar(Transform root, UITestController c)
    {
        var bar = UIFactory.Rect("TopBar", root, new Vector2(1840, 96));
        bar.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1840, 96));
        bar.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.PanelDark; i.CornerRadius = UiTheme.Radius; });
        var back = UiKit.Button(bar, "Back", new Vector2(16, 12), new Vector2(220, 72), UiTheme.Red);
        UiKit.KeyHint(back, Key.Escape, "Esc");
        back.OnClick.AddListener(() => c.Clicked("Back"));
        var title = UiKit.Label(bar, "UITest.Title", new Vector2(260, 0), new Vector2(900, 96), UiTheme.HeadingSize);
        title.ShadowColor = new Color(0, 0, 0, 0.35f);
        // The label ends at 1390 and the drop-down runs from 1404 to 1824, which leaves 16 to the
        // right end of the 1840 wide bar.
        UiKit.Label(bar, "UITest.Language", new Vector2(1190, 0), new Vector2(200, 96), UiTheme.BodySize, UiTheme.Muted, TextAnchor.MiddleRight);
        var names = new List<string>();
        // The names are added in the order of LanguageCodes, because the listener below uses the
        // chosen index to look the code up again. A code without a name here is shown as it is.
        foreach (var code in Localization.LanguageCodes) names.Add(code switch { "en" => "English", "tr" => "Türkçe", "zh" => "中文", _ => code });
        var dd = UIFactory.Dropdown(bar, "Languages", names, new Vector2(420, 64));
        ((RectTransform)dd.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(1404, 16), new Vector2(420, 64));
        // A current language missing from the list gives -1, which Max turns into the first entry.
        // Setting the value without notifying keeps this initial choice from counting as a
        // language change.
        dd.SetValueWithoutNotify(Math.Max(0, IndexOf(Localization.LanguageCodes, Localization.CurrentLanguageCode)));
        dd.OnValueChanged.AddListener(i => Localization.SetLanguage(Localization.LanguageCodes[i]));
        c.languages = dd;
    }

    /// <summary>
    /// Exact, case-sensitive search that returns the first match, or -1 when there is none; the
    /// caller has to handle the -1.
    /// </summary>
    static int IndexOf(IReadOnlyList<string> list, string v)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == v) return i;
        return -1;
    }

    static void ButtonsAndSwitches(RectTransform card, UITestController c)
    {
        UiKit.Heading(card, "UITest.Buttons");
        var start = UiKit.Button(card, "UITest.Start", new Vector2(28, 96), new Vector2(300, 80));
        // The text is looked up inside the handler, at the moment of the click, so the report uses
        // the language chosen by then and not the one in force while building.
        start.OnClick.AddListener(() => c.Clicked(Localization.Get("UITest.Start")));
        var locked = UiKit.Button(card, "UITest.Disabled", new Vector2(344, 96), new Vector2(208, 80));
        locked.Interactable = false;
        var open = UiKit.Button(card, "UITest.OpenDialog", new Vector2(28, 192), new Vector2(524, 80), UiTheme.DeepBlue);
        UiKit.KeyHint(open, Key.D, "D");
        open.OnClick.AddListener(() => UIScreens.Show("UITestDialog", Category));
        c.clicked = UiKit.Label(card, "UITest.Clicked", new Vector2(28, 280), new Vector2(524, 40), UiTheme.SmallSize, UiTheme.Muted);
        // The term takes one argument, the source of the last click. The dash fills it until
        // Clicked puts in a real one.
        UiKit.Term(c.clicked, "UITest.Clicked", "–");

        UiKit.Heading(card, "UITest.Toggles", 336);
        string[] toggles = { "UITest.Music", "UITest.Sound", "UITest.GpsVoice" };
        for (int i = 0; i < toggles.Length; i++)
        {
            // Switches 0 and 2 start on and switch 1 starts off, so both looks are visible at
            // once. With a step of 62 and a height of 56 they sit at 410, 472 and 534. The label
            // is created empty because its text comes from the term set below.
            var t = UIFactory.Toggle(card, toggles[i], "", i != 1);
            ((RectTransform)t.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(28, 410 + i * 62), new Vector2(524, 56));
            UiKit.Term(t.Transform.Find("Label")!.GetComponent<Text>()!, toggles[i]);
        }

        UiKit.Heading(card, "UITest.Sliders", 610);
        var volume = UiKit.Label(card, "UITest.Volume", new Vector2(28, 684), new Vector2(220, 44), UiTheme.SmallSize);
        var slider = UIFactory.Slider(card, "Volume", 0, 100, 70);
        slider.WholeNumbers = true;
        ((RectTransform)slider.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(230, 684), new Vector2(322, 44));
        var volLoc = volume.GetComponent<Localize>()!;
        // The argument must match the slider's starting value of 70, since the listener below runs
        // only when the value changes.
        volLoc.SetTerm("UITest.Volume", "70");
        // WholeNumbers keeps v integral, so the cast to int loses nothing.
        slider.OnValueChanged.AddListener(v => volLoc.SetTerm("UITest.Volume", ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture)));

        UiKit.Label(card, "UITest.Fuel", new Vector2(28, 748), new Vector2(200, 40), UiTheme.SmallSize);
        // Starts at 0.2 so that the controller's first animation, up to 0.85, is plainly visible.
        var fuel = UIFactory.ProgressBar(card, "Fuel", 0.2f, new Vector2(322, 28));
        ((RectTransform)fuel.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(230, 754), new Vector2(322, 28));
        var pctRt = UIFactory.Rect("FuelPercent", card, new Vector2(322, 30));
        pctRt.Place(Vector2.Zero, Vector2.Zero, new Vector2(230, 786), new Vector2(322, 30));
        fuel.Label = UIFactory.AddText(pctRt, "", UiTheme.SmallSize * 0.9f, UiTheme.Muted, TextAnchor.MiddleRight);
        // Each animated SetValue takes 2.5 seconds. The controller waits for one run to end before
        // starting the next, so this also sets the rhythm of the bar's back and forth.
        fuel.AnimationDuration = 2.5f;
        fuel.AnimationEase = Ease.InOutSine;
        c.fuel = fuel;

        var hbar = UIFactory.Scrollbar(card, "Scrollbar", SlideDirection.LeftToRight, new Vector2(524, 24));
        ((RectTransform)hbar.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(28, 840), new Vector2(524, 24));
        hbar.Size = 0.25f;
        hbar.Value = 0.35f;
    }

    static void FieldAndList(RectTransform card, UITestController c)
    {
        UiKit.Heading(card, "UITest.Name");
        var field = UIFactory.InputField(card, "CompanyName", "");
        ((RectTransform)field.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(28, 96), new Vector2(524, 72));
        UiKit.Term((Text)field.Placeholder!, "UITest.NamePlaceholder");
        field.CharacterLimit = 24;
        // The sample text has 14 characters and so fits the limit of 24 set above.
        field.SetTextWithoutNotify("Overland Lines");
        c.field = field;

        UiKit.Heading(card, "UITest.List", 196);
        var scroll = UIFactory.ScrollView(card, "Voyages", out var content, new Vector2(524, 620));
        ((RectTransform)scroll.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(28, 260), new Vector2(524, 620));
        // one template row, cloned per item
        var template = UIFactory.Button(content, "RowTemplate", "");
        template.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.06f);
        // Sixteen rows of 76 need at least 1216 in height against a view of 620, so the list
        // really has to scroll.
        template.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 76);
        var iconRt = UIFactory.Rect("Icon", template.Transform, new Vector2(52, 52));
        iconRt.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(52, 52));
        var busTex = Resources.Load<Texture2D>("Textures/Icons/bus");
        iconRt.GameObject.AddComponent<Image>(i => { i.Sprite = busTex != null ? Sprite.Create(busTex) : null; i.Color = UiTheme.Yellow; i.PreserveAspect = true; i.RaycastTarget = false; });
        var label = template.Transform.Find("Text")!.GetComponent<Text>()!;
        ((RectTransform)label.Transform).Stretch(80, 0, 16, 0);
        label.Alignment = TextAnchor.MiddleLeft;
        label.FontSize = UiTheme.SmallSize;
        // The template stays in the content as a hidden child. It is switched off before cloning,
        // which is why each row has to be activated by itself below.
        template.GameObject.SetActive(false);
        for (int i = 0; i < 16; i++)
        {
            var row = EngineObject.Instantiate(template.GameObject, content);
            row.Name = "Row " + i;
            row.SetActive(true);
            // Row numbers start at 1 and the cities repeat after eight: i = 8 gives number 9 and
            // again the first pair.
            UiKit.Term(row.GetComponentInChildren<Text>()!, "UITest.Voyage", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Cities[i % Cities.Length]);
            // The handler needs its own copy, because a for loop has a single i shared by all
            // closures. Using i + 1 inside the handler would make every row report #17, the value
            // after the loop has ended.
            int n = i + 1;
            row.GetComponent<Button>()!.OnClick.AddListener(() => c.Clicked("#" + n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    static void GaugesAndText(RectTransform card, UITestController c)
    {
        UiKit.Heading(card, "UITest.Gauges");
        // a round gauge filled part way
        var ring = UIFactory.Rect("Ring", card, new Vector2(200, 200));
        ring.Place(Vector2.Zero, Vector2.Zero, new Vector2(28, 96), new Vector2(200, 200));
        // One white disc serves every round part here; each Image tints it and sets its own size.
        var disc = DiscSprite();
        ring.GameObject.AddComponent<Image>(i => { i.Sprite = disc; i.Color = new Color(0, 0, 0, 0.35f); });
        var fill = UIFactory.Stretched("Fill", ring, 10, 10, 10, 10).GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = disc; i.Color = UiTheme.Teal; i.FillMethod = ImageFill.Radial360; i.FillOrigin = 2; i.FillClockwise = true; i.FillAmount = 0.68f;
        });
        // The rings are stacked discs. The fill is 200 - 20 = 180 across and this hole 200 - 72 =
        // 128, which leaves a visible band 26 wide. The hole must come after the fill to cover its
        // middle.
        UIFactory.Stretched("Hole", ring, 36, 36, 36, 36).GameObject.AddComponent<Image>(i => { i.Sprite = disc; i.Color = UiTheme.PanelDark; });
        var pct = UIFactory.AddText(UIFactory.Stretched("Percent", ring), "68%", UiTheme.HeadingSize, UiTheme.OffWhite);
        // The 68% and 0.68 above are starting looks; the controller's first Update replaces both
        // with a value near 50%.
        c.ring = fill; c.ringText = pct;

        // a speedometer: an arc filled from the left, a needle turning about its foot, a digital read-out
        var dial = UIFactory.Rect("Dial", card, new Vector2(300, 300));
        dial.Place(Vector2.Zero, Vector2.Zero, new Vector2(252, 96), new Vector2(300, 300));
        dial.GameObject.AddComponent<Image>(i => { i.Sprite = disc; i.Color = new Color(0, 0, 0, 0.35f); });
        var arc = UIFactory.Stretched("Arc", dial, 14, 14, 14, 14).GameObject.AddComponent<Image>(i =>
        {
            i.Sprite = disc; i.Color = UiTheme.Orange; i.FillMethod = ImageFill.Radial360; i.FillOrigin = 0; i.FillClockwise = true; i.FillAmount = 0.125f;
        });
        c.arc = arc;
        // Same stacking as the ring: the arc is 272 across and this cover 240, so a band 16 wide
        // remains.
        UIFactory.Stretched("Inner", dial, 30, 30, 30, 30).GameObject.AddComponent<Image>(i => { i.Sprite = disc; i.Color = UiTheme.PanelDark; });
        var needle = UIFactory.Rect("Needle", dial, new Vector2(10, 120));
        // The pivot lies at 0.92 of the needle's 120 and is pinned to the centre of the dial.
        // About 110 reach out towards the arc and about 10 hang behind the centre, where the hub
        // hides them. Rotation turns about this pivot, so changing it shifts the whole sweep.
        needle.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.92f), Vector2.Zero, new Vector2(10, 120));
        needle.GameObject.AddComponent<Image>(i => { i.Color = UiTheme.Red; i.RaycastTarget = false; });
        var hub = UIFactory.Rect("Hub", dial, new Vector2(28, 28));
        hub.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28, 28));
        hub.GameObject.AddComponent<Image>(i => { i.Sprite = disc; i.Color = UiTheme.OffWhite; });
        var speed = UIFactory.Rect("Speed", dial, new Vector2(200, 60));
        speed.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(200, 60));
        c.speed = UIFactory.AddText(speed, "0", UiTheme.HeadingSize, UiTheme.OffWhite);
        UiKit.Label(dial, "UITest.Speed", new Vector2(50, 250), new Vector2(200, 30), UiTheme.SmallSize * 0.8f, UiTheme.Muted, TextAnchor.MiddleCenter);
        c.needle = needle;

        UiKit.Heading(card, "UITest.Grid", 414);
        var grid = UIFactory.Rect("Grid", card, new Vector2(524, 160));
        grid.Place(Vector2.Zero, Vector2.Zero, new Vector2(28, 480), new Vector2(524, 160));
        // Six cells fit in a row: 6 × 72 + 5 × 18 = 522 of 524. The twelve icons make two rows, 2
        // × 72 + 14 = 158 of 160. A thirteenth would start a third row and run into the text that
        // begins at 650.
        grid.GameObject.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(72, 72); g.Spacing = new Vector2(18, 14); g.ChildAlignment = TextAnchor.UpperCenter; });
        foreach (var name in Icons)
        {
            var tex = Resources.Load<Texture2D>("Textures/Icons/" + name);
            var cell = UIFactory.Rect(name, grid, new Vector2(72, 72));
            cell.GameObject.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.06f); i.CornerRadius = 12; });
            UIFactory.Stretched("Icon", cell, 12, 12, 12, 12).GameObject.AddComponent<Image>(i => { i.Sprite = tex != null ? Sprite.Create(tex) : null; i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        }

        var rich = UiKit.Label(card, "UITest.Rich", new Vector2(28, 650), new Vector2(524, 40), UiTheme.SmallSize);
        // The three labels below show different answers to text that is too long: an ellipsis,
        // wrapping with the rest cut off, and a font size that may shrink but not under 16.
        rich.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var wrap = UiKit.Label(card, "UITest.Wrap", new Vector2(28, 700), new Vector2(524, 96), UiTheme.SmallSize, UiTheme.Muted, TextAnchor.UpperLeft);
        wrap.VerticalOverflow = VerticalOverflow.Truncate;
        var letters = UiKit.Label(card, "UITest.Letters", new Vector2(28, 806), new Vector2(524, 70), UiTheme.SmallSize, UiTheme.OffWhite, TextAnchor.MiddleLeft);
        letters.BestFit = true;
        letters.MinSize = 16;
    }

    /// <summary>
    /// Builds the dialog hidden. It is shown and hidden through UIScreens under its name and
    /// Category, by the open button, by its own buttons and by the controller's Start.
    /// </summary>
    static void Dialog(Transform root, UITestController c)
    {
        var modal = UIFactory.Dialog(root, "UITestDialog", new Vector2(880, 420), out var panel);
        modal.GameObject.AddComponent<UIElement>(e => { e.Category = Category; e.FadeDuration = 0.2f; });
        var frame = panel.GetComponent<Image>()!;
        frame.Sprite = UiKit.Frame;
        frame.Type = ImageType.Sliced;
        frame.Color = Color.White;
        UiKit.Heading(panel, "UITest.DialogTitle", 36);
        var text = UiKit.Label(panel, "UITest.DialogText", new Vector2(40, 120), new Vector2(800, 140), UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.UpperLeft);
        text.HorizontalOverflow = HorizontalOverflow.Wrap;
        var yes = UiKit.Button(panel, "Yes", new Vector2(440, 300), new Vector2(200, 80), UiTheme.Red);
        var no = UiKit.Button(panel, "No", new Vector2(656, 300), new Vector2(184, 80));
        // Yes reports itself before closing, while No and a click outside just close.
        yes.OnClick.AddListener(() => { c.Clicked(Localization.Get("Yes")); UIScreens.Hide("UITestDialog", Category); });
        no.OnClick.AddListener(() => UIScreens.Hide("UITestDialog", Category));
        modal.OnClickOutside.AddListener(() => UIScreens.Hide("UITestDialog", Category));
        UiKit.DialogKeys(modal, yes, no);
        modal.GameObject.SetActive(false);
    }

    /// <summary>
    /// The disc is cached together with the engine instance it was made under, so that a sprite
    /// from an earlier instance is not reused after the engine has been replaced.
    /// </summary>
    static Sprite? disc;
    static EngineCore? discCore;

    /// <summary>A filled circle, drawn in code (gauges and their rings).</summary>
    static Sprite DiscSprite()
    {
        // Besides the null check and the engine check, the sprite itself must convert to true; if
        // any of the three fails, it is drawn again.
        if (disc != null && discCore == EngineCore.Current && disc) return disc;
        const int n = 128;
        var tex = new Texture2D(n, n) { Name = "UiDisc", WrapMode = WrapMode.Clamp, MipMaps = false };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n * 0.5f, dy = y + 0.5f - n * 0.5f;
                // Opacity is 64 minus the distance of the pixel's centre from the middle, clamped
                // to 0..1, which gives a soft edge one pixel wide. At x = 0, y = 64 the distance
                // is about 63.5 and the opacity about 0.5; up to 63 it is 1, from 64 on 0. The
                // colour stays white so that a tint comes out unchanged.
                float a = Mathx.Clamp01(n * 0.5f - MathF.Sqrt(dx * dx + dy * dy));
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        tex.Apply();
        disc = Sprite.Create(tex);
        discCore = EngineCore.Current;
        return disc;
    }
}

/// <summary>Drives the test screen: the needle, the gauges and the fuel bar move; clicks show their source.</summary>
public class UITestController : Behaviour
{
    /// <summary>
    /// Filled by the scene's builder methods after the component is attached. Each use checks for
    /// null, so a screen lacking some of these widgets still runs.
    /// </summary>
    public Text? clicked, speed, ringText;
    public Image? ring, arc;
    public RectTransform? needle;
    public ProgressBar? fuel;
    public Dropdown? languages;
    public InputField? field;
    float t;
    /// <summary>
    /// The numbers last written to the labels. Neither gauge can reach -1, so the first Update
    /// writes both texts.
    /// </summary>
    int shownSpeed = -1, shownRing = -1;

    protected override void Start()
    {
        // Starts the first animated run; Update takes over once it ends.
        fuel?.SetValue(0.85f, true);
        // Besides dialog and dropdown, the value field puts the cursor in the text field. If the
        // variable is unset or has another value, nothing opens.
        var open = Environment.GetEnvironmentVariable("OVERLAND_UITEST");
        if (open == "dialog") UIScreens.Show("UITestDialog", "Menu");
        else if (open == "dropdown") languages?.Show();
        else if (open == "field") field?.ActivateInputField();
    }

    /// <summary>
    /// Puts the source of a click into the label's localized term instead of its plain text, so the
    /// sentence around it stays translatable. Does nothing when the label or its Localize is
    /// missing.
    /// </summary>
    public void Clicked(string what)
    {
        var loc = clicked?.GetComponent<Localize>();
        if (loc != null) loc.SetTerm("UITest.Clicked", what);
    }

    protected override void Update()
    {
        // The elapsed time feeds two waves of different length. The needle's k goes from 0 to 1
        // and back in 2π / 0.6, about 10.5 seconds; the ring's wave takes about 15.7, so the two
        // drift apart.
        t += Time.DeltaTime;
        // the needle sweeps between 0 and 180 km/h: 135 degrees either side of straight up
        float k = 0.5f - 0.5f * MathF.Cos(t * 0.6f);
        // k = 0 gives 135 degrees, k = 0.5 gives 0, straight up, and k = 1 gives -135. The arc
        // below uses the same k and so keeps to the needle: it fills 45, 180 and 315 degrees, or
        // 0.125, 0.5 and 0.875 of the circle.
        if (needle != null) needle.LocalEulerAngles = new Vector3(0, 0, 135f - 270f * k);
        // the arc runs from the bottom, clockwise, up to the needle
        if (arc != null) arc.FillAmount = (45f + 270f * k) / 360f;
        int kmh = (int)MathF.Round(k * 180f);
        // The text is set only when the rounded speed changes, not on every frame.
        if (speed != null && kmh != shownSpeed) { shownSpeed = kmh; speed.SetText(kmh); }
        // Swings between 0.05 and 0.95, so the ring is never quite empty or full.
        float r = 0.5f + 0.45f * MathF.Sin(t * 0.4f);
        if (ring != null) ring.FillAmount = r;
        int pct = (int)MathF.Round(r * 100f);
        if (ringText != null && pct != shownRing)
        {
            shownRing = pct;
            // Formats on the stack, so no string is created for each change. The longest text is
            // "95%", well within the 8 characters; n counts the digits and then the percent sign
            // too.
            Span<char> buf = stackalloc char[8];
            pct.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            buf[n++] = '%';
            ringText.SetText(buf[..n]);
        }
        // Without the IsAnimating test the run would restart every frame. After the opening run to
        // 0.85 the bar goes to 0.15, then 0.9, then 0.15 again, since each end lies on the other
        // side of 0.5.
        if (fuel != null && !fuel.IsAnimating) fuel.SetValue(fuel.Value > 0.5f ? 0.15f : 0.9f, true);
    }
}
