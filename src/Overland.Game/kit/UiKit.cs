using Overland.Engine.UI;

namespace Overland;

/// <summary>Themed pieces the screens share on top of the widget factory: localised texts, headings, key hints, framed panels.</summary>
public static class UiKit
{
    /// <summary>Shows a localisation term in a text (again whenever the language changes).</summary>
    public static Localize Term(Text text, string term, params string[] parameters)
    {
        var loc = text.GetComponent<Localize>() ?? text.GameObject.AddComponent<Localize>(l => l.Target = text);
        loc.Target = text;
        loc.SetTerm(term, parameters);
        return loc;
    }

    /// <summary>A localised heading across the top of a panel.</summary>
    public static Text Heading(Transform parent, string term, float top = 24f, float size = UiTheme.HeadingSize)
    {
        var rt = UIFactory.Rect("Heading", parent, new Vector2(0, size * 1.4f));
        rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(1, 0); rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(-56, size * 1.4f); rt.AnchoredPosition = new Vector2(0, top);
        var t = UIFactory.AddText(rt, "", size, UiTheme.Yellow, TextAnchor.MiddleLeft);
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        Term(t, term);
        return t;
    }

    /// <summary>A localised label at a rectangle given from the parent's top-left corner.</summary>
    public static Text Label(Transform parent, string term, Vector2 position, Vector2 size, float fontSize = UiTheme.BodySize, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var rt = UIFactory.Rect("Label " + term, parent, size);
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        var t = UIFactory.AddText(rt, "", fontSize, color ?? UiTheme.OffWhite, align);
        Term(t, term);
        return t;
    }

    /// <summary>A button with a localised caption.</summary>
    public static Button Button(Transform parent, string term, Vector2 position, Vector2? size = null, Color? color = null)
    {
        var b = UIFactory.Button(parent, "Button " + term, "", size);
        var rt = (RectTransform)b.Transform;
        rt.Place(Vector2.Zero, Vector2.Zero, position, size ?? rt.SizeDelta);
        if (color is Color c) b.GetComponent<Image>()!.Color = c;
        Term(b.GetComponentInChildren<Text>()!, term);
        return b;
    }

    /// <summary>Binds a key to a button and shows it in a small badge at the button's right end (the key does what the button does).</summary>
    public static void KeyHint(Button button, Key key, string label)
    {
        button.Shortcut = key;
        KeyBadge(button, label);
    }

    /// <summary>The key names of the badges: the keys' own names, as printed on the keys.</summary>
    public const string EnterKey = "Enter", EscKey = "Esc";

    /// <summary>
    /// Gives a dialog its keys: Enter presses <paramref name="ok"/> and Esc presses
    /// <paramref name="close"/> while the dialog is on top (the same button for a dialog with one),
    /// each button showing its key.
    /// </summary>
    public static Modal DialogKeys(Modal dialog, Button ok, Button close)
    {
        dialog.SetKeys(ok, close);
        if (ok.Shortcut is Key.Enter or Key.Escape) ok.Shortcut = Key.None;
        if (close.Shortcut is Key.Enter or Key.Escape) close.Shortcut = Key.None;
        KeyBadge(ok, EnterKey);
        if (close != ok) KeyBadge(close, EscKey);
        return dialog;
    }

    /// <summary>A small badge with a key's name at a button's right end (the key itself is bound elsewhere).</summary>
    public static void KeyBadge(Button button, string label)
    {
        var rt = (RectTransform)button.Transform;
        var badge = UIFactory.Rect("KeyHint", rt, new Vector2(64, 36));
        badge.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(Math.Max(52, 18 + label.Length * 14), 36));
        badge.GameObject.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.3f); i.CornerRadius = 8; i.RaycastTarget = false; });
        UIFactory.AddText(UIFactory.Stretched("Key", badge), label, UiTheme.SmallSize * 0.85f, UiTheme.OffWhite).RaycastTarget = false;
        var caption = button.Transform.Find("Text") as RectTransform;
        if (caption != null) caption.Stretch(12, 4, 12 + badge.SizeDelta.X + 12, 4);
    }

    static readonly Dictionary<string, Sprite?> icons = new(StringComparer.Ordinal);
    static EngineCore? iconsCore;

    /// <summary>An icon of content/Textures/Icons as a sprite (cached for the running engine).</summary>
    public static Sprite? Icon(string name)
    {
        if (iconsCore != EngineCore.Current) { icons.Clear(); iconsCore = EngineCore.Current; }
        if (icons.TryGetValue(name, out var s) && (s == null || s)) return s;
        var tex = Resources.Load<Texture2D>("Textures/Icons/" + name);
        s = tex != null ? Sprite.Create(tex) : null;
        icons[name] = s;
        return s;
    }

    static Sprite? frame;
    static EngineCore? frameCore;

    /// <summary>A rounded frame with a light border, drawn in code, nine-sliced so it scales to any size.</summary>
    public static Sprite Frame
    {
        get
        {
            if (frame != null && frameCore == EngineCore.Current && frame) return frame;
            const int n = 48, r = 16;
            var tex = new Texture2D(n, n) { Name = "UiFrame", WrapMode = WrapMode.Clamp, MipMaps = false };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // distance outside a rounded square of radius r, inset by half a pixel
                    float dx = Math.Max(Math.Max(r - x - 0.5f, x + 0.5f - (n - r)), 0), dy = Math.Max(Math.Max(r - y - 0.5f, y + 0.5f - (n - r)), 0);
                    float d = MathF.Sqrt(dx * dx + dy * dy) - r;     // < 0 inside
                    float inside = Mathx.Clamp01(0.5f - d);
                    float border = Mathx.Clamp01(0.5f - MathF.Abs(d + 1.5f) + 1f);
                    var fill = new Color(0.08f, 0.13f, 0.2f, 0.9f * inside);
                    var edge = new Color(0.91f, 0.77f, 0.42f, inside);
                    tex.SetPixel(x, y, Color.Lerp(fill, edge, border * 0.85f));
                }
            tex.Apply();
            frame = new Sprite(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), new Vector4(r, r, r, r));
            frameCore = EngineCore.Current;
            return frame;
        }
    }
}
