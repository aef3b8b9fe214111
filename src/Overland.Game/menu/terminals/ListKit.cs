using Overland.Engine.UI;

namespace Overland;

/// <summary>
/// Pieces of the company's list pages (terminals, drivers): framed cards, captions and values,
/// scrolling lists with a hidden item template, small buttons and icons. Positions are from a
/// parent's top-left corner in reference pixels.
/// </summary>
public static class ListKit
{
    /// <summary>A framed card anchored at a corner of its parent.</summary>
    public static RectTransform Card(RectTransform parent, string name, Vector2 anchor, Vector2 size)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(anchor, anchor, Vector2.Zero, size);
        rt.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Frame; i.Type = ImageType.Sliced; });
        return rt;
    }

    /// <summary>A card's heading at its top.</summary>
    public static Text Heading(RectTransform card, string term, float left = 32f, float right = 32f)
    {
        var rt = UIFactory.Rect("Heading", card, new Vector2(100, 64));
        rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(1, 0); rt.Pivot = new Vector2(0.5f, 0);
        rt.OffsetMin = new Vector2(left, 20); rt.OffsetMax = new Vector2(-right, 84);
        var t = UIFactory.AddText(rt, "", UiTheme.HeadingSize * 0.85f, UiTheme.Yellow, TextAnchor.MiddleLeft);
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        t.ShadowColor = new Color(0, 0, 0, 0.35f);
        UiKit.Term(t, term);
        return t;
    }

    public static Text Caption(Transform parent, string term, Vector2 position, Vector2 size, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = UiKit.Label(parent, term, position, size, UiTheme.SmallSize, UiTheme.Muted, align);
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        return t;
    }

    public static Text Value(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        var t = UIFactory.AddText(rt, "", fontSize, color, align);
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        return t;
    }

    public static Image Icon(Transform parent, string name, string icon, Vector2 position, float size, Color color)
    {
        var rt = UIFactory.Rect(name, parent, new Vector2(size, size));
        rt.Place(Vector2.Zero, Vector2.Zero, position, new Vector2(size, size));
        return rt.GameObject.AddComponent<Image>(i => { i.Sprite = UiKit.Icon(icon); i.Color = color; i.PreserveAspect = true; i.RaycastTarget = false; });
    }

    /// <summary>An empty picture (a flag, an avatar, a currency sign) to be filled when shown.</summary>
    public static Image Picture(Transform parent, string name, Vector2 position, Vector2 size, float radius = 0f)
    {
        var rt = UIFactory.Rect(name, parent, size);
        rt.Place(Vector2.Zero, Vector2.Zero, position, size);
        return rt.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; i.CornerRadius = radius; });
    }

    /// <summary>A button with a localised caption at a rectangle from the parent's top-left.</summary>
    public static Button Button(Transform parent, string name, string term, Vector2 position, Vector2 size, Color color, bool clickSound = true)
    {
        var b = UiKit.Button(parent, term, position, size, color);
        b.Name = name;
        b.ClickSound = clickSound;
        var text = b.GetComponentInChildren<Text>();
        if (text != null) { text.HorizontalOverflow = HorizontalOverflow.Ellipsis; text.FontSize = Math.Min(text.FontSize, UiTheme.BodySize); }
        return b;
    }

    /// <summary>A button anchored at the right edge of its parent, centred on the parent's height.</summary>
    public static Button RightButton(Transform parent, string name, string term, float right, Vector2 size, Color color, bool clickSound = false)
    {
        var b = Button(parent, name, term, Vector2.Zero, size, color, clickSound);
        ((RectTransform)b.Transform).Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-right, 0), size);
        return b;
    }

    /// <summary>A scrolling list filling a card below its heading; items go under the returned content.</summary>
    public static RectTransform List(RectTransform card, string name, float top, float bottom = 24f)
    {
        var scroll = UIFactory.ScrollView(card, name, out var content, new Vector2(100, 100), spacing: 10f);
        ((RectTransform)scroll.Transform).Stretch(24, top, 24, bottom);
        scroll.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.18f);
        return content;
    }

    /// <summary>A hidden template for the items of a list: a row of the given height with a faint back.</summary>
    public static RectTransform ItemTemplate(Transform holder, string name, float height)
    {
        var rt = UIFactory.Rect(name, holder, new Vector2(600, height));
        rt.GameObject.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.06f); i.CornerRadius = 14; });
        rt.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = height);
        return rt;
    }

    /// <summary>A holder for item templates that never shows (switched off when the menu is built).</summary>
    public static Transform Templates(MenuBuild b, Transform parent)
    {
        var go = new GameObject("Templates", parent);
        b.Hidden.Add(go);
        return go.Transform;
    }

    /// <summary>A small amount with its icon at the left (gold, money).</summary>
    public static Text Amount(Transform parent, string name, Vector2 position, float width, out Image icon, string? iconName = null)
    {
        var rt = UIFactory.Rect(name, parent, new Vector2(width, 48));
        rt.Place(Vector2.Zero, Vector2.Zero, position, new Vector2(width, 48));
        var irt = UIFactory.Rect("Icon", rt, new Vector2(40, 40));
        irt.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(40, 40));
        icon = irt.GameObject.AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        if (iconName != null) { icon.Sprite = UiKit.Icon(iconName); icon.Color = UiTheme.Yellow; }
        var trt = UIFactory.Stretched("Text", rt, 50, 0, 0, 0);
        var t = UIFactory.AddText(trt, "", UiTheme.BodySize, UiTheme.OffWhite, TextAnchor.MiddleLeft);
        t.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        return t;
    }

    /// <summary>Empties a list: its items are hidden at once and destroyed at the end of the frame.</summary>
    public static void Clear(Transform? grid)
    {
        if (grid == null) return;
        for (int i = grid.ChildCount - 1; i >= 0; i--)
        {
            var go = grid.GetChild(i).GameObject;
            go.SetActive(false);
            EngineObject.Destroy(go);
        }
    }

    /// <summary>A new item of a list from its template.</summary>
    public static T? Add<T>(GameObject template, Transform grid, string name) where T : Component
    {
        var go = EngineObject.Instantiate(template, grid);
        go.Name = name;
        go.SetActive(true);
        return go.GetComponent<T>();
    }
}
