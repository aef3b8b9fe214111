using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// What the menu's screen builders share while the menu is built: its canvases, the controller
/// to wire, the scene behind the UI, the tab bar's and the top bar's entries, and the screens that
/// wait hidden (they are made active so their creation steps run, and switched off at the end).
/// </summary>
public sealed class MenuBuild
{
    /// <summary>The canvas of the pages and the chrome (money bar, tab bar).</summary>
    public Canvas Canvas = null!;
    /// <summary>Where the pages go: the area between the top bar and the tab bar.</summary>
    public RectTransform Pages = null!;
    /// <summary>The canvas of the pop-ups, over the pages.</summary>
    public Canvas Popups = null!;
    public UIManager Manager = null!;
    public MenuScenery Scenery = null!;

    public readonly List<GameObject> Hidden = new();
    public readonly List<MenuTab> Tabs = new();
    public readonly List<MenuTopButton> TopButtons = new();
    /// <summary>Steps run once the chrome is built (for pieces that sit on a tab or the top bar).</summary>
    public readonly List<Action> AfterBuild = new();

    /// <summary>A tab of the bottom bar that opens a page (lower orders stand further left).</summary>
    public void AddTab(string name, string term, string icon, string page, int order)
        => Tabs.Add(new MenuTab(name, term, icon, page, order, null));

    /// <summary>A tab that runs an action instead of opening a page (its caption stays passive after a tap).</summary>
    public void AddTab(string name, string term, string icon, Action onClick, int order)
        => Tabs.Add(new MenuTab(name, term, icon, null, order, onClick));

    /// <summary>A round icon button in the top bar, right of the gold (lower orders stand further left).</summary>
    public void AddTopButton(string name, string icon, Action onClick, int order, Key shortcut = Key.None, string? keyLabel = null)
        => TopButtons.Add(new MenuTopButton(name, icon, onClick, order, shortcut, keyLabel));
}

public sealed record MenuTab(string Name, string Term, string Icon, string? Page, int Order, Action? OnClick);

public sealed record MenuTopButton(string Name, string Icon, Action OnClick, int Order, Key Shortcut, string? KeyLabel);

/// <summary>Pieces of the menu's screens in the game's theme: pages with a back button, pop-ups, icon buttons.</summary>
public static class MenuKit
{
    /// <summary>The top bar's height and the tab bar's, in reference pixels (1920x1080).</summary>
    public const float TopBarHeight = 116f, TabBarHeight = 128f;

    /// <summary>
    /// A page: a named element over the page area. With a heading term it gets a back button at
    /// the top left (Esc) that opens the main menu and its heading beside it. Returns the content
    /// area under the heading.
    /// </summary>
    public static RectTransform Page(MenuBuild b, string name, string? headingTerm, out UIElement element, bool shown = false)
    {
        var rt = UIFactory.Stretched(name, b.Pages);
        element = rt.GameObject.AddComponent<UIElement>(e => { e.ElementName = name; e.Category = MenuScreens.Category; e.FadeDuration = 0.15f; });
        MenuScreens.RegisterPage(name);
        if (!shown) b.Hidden.Add(rt.GameObject);
        if (headingTerm == null) return rt;
        var back = IconButton(rt, "BtnBack", "back", "Back", new Vector2(0, 0), new Vector2(0, 0), new Vector2(28, 20), new Vector2(230, 76));
        KeyHint(back, Key.Escape, UiKit.EscKey);
        back.OnClick.AddListener(() => MenuScreens.Open(MenuScreens.MainMenu));
        var heading = UIFactory.Rect("Heading", rt, new Vector2(1200, 76));
        heading.Place(Vector2.Zero, Vector2.Zero, new Vector2(286, 20), new Vector2(1200, 76));
        var t = UIFactory.AddText(heading, "", UiTheme.HeadingSize, UiTheme.Yellow, TextAnchor.MiddleLeft);
        t.ShadowColor = new Color(0, 0, 0, 0.45f);
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        UiKit.Term(t, headingTerm);
        return UIFactory.Stretched("Content", rt, 28, 116, 28, 16);
    }

    /// <summary>
    /// A pop-up: a named modal element with a dimmed cover and a framed panel in the middle, and a
    /// close button (Esc) at its top right when <paramref name="closable"/>. Returns the panel.
    /// </summary>
    public static RectTransform Popup(MenuBuild b, string name, Vector2 size, out UIElement element, out Modal modal, out Button? close, bool closable = true)
    {
        modal = UIFactory.Dialog(b.Popups.Transform, name, size, out var panel);
        element = modal.GameObject.AddComponent<UIElement>(x => { x.ElementName = name; x.Category = MenuScreens.Category; x.FadeDuration = 0.15f; });
        var frame = panel.GetComponent<Image>()!;
        frame.Sprite = UiKit.Frame;
        frame.Type = ImageType.Sliced;
        frame.Color = Color.White;
        b.Hidden.Add(modal.GameObject);
        close = null;
        if (closable)
        {
            var n = name;
            close = RoundIcon(panel, "BtnClose", "close", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-18, 18), 64);
            close.OnClick.AddListener(() => MenuScreens.Hide(n));
            // Esc does what the cross does: its badge beside it
            var badge = UIFactory.Rect("KeyHint", panel, new Vector2(64, 36));
            badge.Place(new Vector2(1, 0), new Vector2(1, 0.5f), new Vector2(-94, 50), new Vector2(64, 36));
            badge.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.3f); i.CornerRadius = 8; i.RaycastTarget = false; });
            UIFactory.AddText(UIFactory.Stretched("Key", badge), UiKit.EscKey, UiTheme.SmallSize * 0.85f, UiTheme.OffWhite).RaycastTarget = false;
            modal.SetKeys(null, close);
            modal.OnClickOutside.AddListener(close.Click);
        }
        return panel;
    }

    /// <summary>A heading across the top of a pop-up's panel.</summary>
    public static Text PopupHeading(RectTransform panel, string? term, float right = 100f)
    {
        var rt = UIFactory.Rect("Header", panel, new Vector2(100, 70));
        rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(1, 0); rt.Pivot = new Vector2(0.5f, 0);
        rt.OffsetMin = new Vector2(40, 22); rt.OffsetMax = new Vector2(-right, 92);
        var t = UIFactory.AddText(rt, "", UiTheme.HeadingSize, UiTheme.Yellow, TextAnchor.MiddleLeft);
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        if (term != null) UiKit.Term(t, term);
        return t;
    }

    /// <summary>A wrapped body text filling a pop-up's panel between its heading and its buttons.</summary>
    public static Text PopupBody(RectTransform panel, float bottom = 130f)
    {
        var rt = UIFactory.Stretched("Message", panel, 40, 110, 40, bottom);
        var t = UIFactory.AddText(rt, "", UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.UpperLeft);
        t.LineSpacing = 1.15f;
        return t;
    }

    /// <summary>A button with an icon and a localised caption, placed from an anchor of its parent.</summary>
    public static Button IconButton(Transform parent, string name, string icon, string term, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color? color = null)
    {
        var b = UIFactory.Button(parent, name, "", size);
        var rt = (RectTransform)b.Transform;
        rt.Place(anchor, pivot, position, size);
        b.GetComponent<Image>()!.Color = color ?? UiTheme.PanelDark;
        b.ClickSound = true;
        float s = size.Y * 0.5f;
        var ic = UIFactory.Rect("Icon", rt, new Vector2(s, s));
        ic.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(size.Y * 0.28f, 0), new Vector2(s, s));
        ic.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon(icon); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        var caption = (RectTransform)b.Transform.Find("Text")!;
        caption.Stretch(size.Y * 0.28f + s + 10, 4, 12, 4);
        var text = caption.GetComponent<Text>()!;
        text.Alignment = TextAnchor.MiddleLeft;
        UiKit.Term(text, term);
        return b;
    }

    /// <summary>Binds a key to an icon button and shows its badge, keeping the caption right of the icon.</summary>
    public static void KeyHint(Button button, Key key, string label)
    {
        var caption = (RectTransform)button.Transform.Find("Text")!;
        float left = caption.OffsetMin.X;
        UiKit.KeyHint(button, key, label);
        caption.OffsetMin = new Vector2(left, caption.OffsetMin.Y);
    }

    /// <summary>A round button with only an icon.</summary>
    public static Button RoundIcon(Transform parent, string name, string icon, Vector2 anchor, Vector2 pivot, Vector2 position, float size, Color? color = null)
    {
        var b = UIFactory.Button(parent, name, "", new Vector2(size, size));
        var rt = (RectTransform)b.Transform;
        rt.Place(anchor, pivot, position, new Vector2(size, size));
        var img = b.GetComponent<Image>()!;
        img.Color = color ?? UiTheme.PanelDark;
        img.CornerRadius = size * 0.5f;
        b.ClickSound = true;
        b.Transform.Find("Text")!.GameObject.SetActive(false);
        UIFactory.Stretched("Icon", rt, size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f).GameObject
            .AddComponent<Image>(i => { i.Sprite = UiKit.Icon(icon); i.Color = UiTheme.OffWhite; i.PreserveAspect = true; i.RaycastTarget = false; });
        return b;
    }

    /// <summary>Shows and hides a screen's element run its screen's show and hide steps.</summary>
    public static void Bind(UIElement element, Action enable, Action disable)
    {
        element.OnShow.AddListener(enable);
        element.OnHide.AddListener(disable);
    }

    /// <summary>A placeholder line for what a later part of the menu will hold: framed on a page, plain in a pop-up.</summary>
    public static Text Note(RectTransform content, string term, bool framed = true)
    {
        var rt = UIFactory.Rect("Note", content, new Vector2(100, 200));
        // on a page at the bottom, clear of the bus; in a pop-up across its middle
        if (framed) rt.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(1100, 140));
        else { rt.AnchorMin = new Vector2(0, 0.45f); rt.AnchorMax = new Vector2(1, 0.45f); rt.Pivot = new Vector2(0.5f, 0.5f); rt.SizeDelta = new Vector2(-80, 200); }
        if (framed) rt.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; i.RaycastTarget = false; });
        var t = UIFactory.AddText(UIFactory.Stretched("Text", rt, 40, 20, 40, 20), "", UiTheme.BodySize, UiTheme.OffWhite);
        UiKit.Term(t, term);
        return t;
    }
}
