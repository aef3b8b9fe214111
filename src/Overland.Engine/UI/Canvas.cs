using System.Numerics;

namespace Overland.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the 3D view. Rectangles are laid out in reference pixels of
/// a 1920x1080 screen and scaled to the window (matching width and height half each).
/// </summary>
public sealed class Canvas : Behaviour, IOverlayDrawer
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    /// <summary>Draw order among canvases: higher draws on top and is hit first.</summary>
    public int SortingOrder;

    public int OverlayOrder => SortingOrder;

    /// <summary>Reference pixels to screen pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            float sw = Screen.Width / ReferenceResolution.X, sh = Screen.Height / ReferenceResolution.Y;
            return MathF.Exp((MathF.Log(sw) + MathF.Log(sh)) * 0.5f);
        }
    }

    /// <summary>The canvas rectangle in reference pixels.</summary>
    public Rect RootRect
    {
        get
        {
            float s = ScaleFactor;
            return new Rect(0, 0, Screen.Width / s, Screen.Height / s);
        }
    }

    protected override void OnEnable() => RenderWorld.Current.AddOverlayDrawer(this);
    protected override void OnDisable() { if (EngineCore.Current != null) RenderWorld.Current.RemoveOverlayDrawer(this); }

    public void DrawOverlay(OverlayList list)
    {
        float s = ScaleFactor;
        var root = RootRect;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) DrawNode(kids[i], root, 1f, s, list);
    }

    static void DrawNode(Transform t, Rect parentRect, float alpha, float scale, OverlayList list)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var rect = t is RectTransform rt ? UILayout.RectIn(rt, parentRect) : parentRect;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        var g = go.GetComponent<Graphic>();
        if (g != null && g.Enabled) g.Draw(list, UILayout.ToScreen(rect, scale), alpha, scale);
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) DrawNode(kids[i], rect, alpha, scale, list);
    }
}

/// <summary>Resolves rectangle transforms into rectangles.</summary>
public static class UILayout
{
    /// <summary>The rectangle of a transform inside its parent's rectangle, in reference pixels.</summary>
    public static Rect RectIn(RectTransform rt, Rect parent)
    {
        var aMin = rt.AnchorMin; var aMax = rt.AnchorMax;
        var oMin = rt.OffsetMin; var oMax = rt.OffsetMax;
        float x0 = parent.X + parent.Width * aMin.X + oMin.X;
        float y0 = parent.Y + parent.Height * aMin.Y + oMin.Y;
        float x1 = parent.X + parent.Width * aMax.X + oMax.X;
        float y1 = parent.Y + parent.Height * aMax.Y + oMax.Y;
        var s = rt.LocalScale;
        if (s.X != 1f || s.Y != 1f)
        {
            // scale about the pivot
            float px = x0 + (x1 - x0) * rt.Pivot.X, py = y0 + (y1 - y0) * rt.Pivot.Y;
            x0 = px + (x0 - px) * s.X; x1 = px + (x1 - px) * s.X;
            y0 = py + (y0 - py) * s.Y; y1 = py + (y1 - py) * s.Y;
        }
        var lp = rt.LocalPosition;
        return new Rect(x0 + lp.X, y0 + lp.Y, x1 - x0, y1 - y0);
    }

    /// <summary>The rectangle of a transform in reference pixels of its canvas.</summary>
    public static Rect WorldRect(RectTransform rt)
    {
        var chain = new List<RectTransform>();
        Canvas? canvas = null;
        for (Transform? t = rt; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) { canvas = c; break; }
            if (t is RectTransform r) chain.Add(r);
        }
        var rect = canvas?.RootRect ?? new Rect(0, 0, Screen.Width, Screen.Height);
        for (int i = chain.Count - 1; i >= 0; i--) rect = RectIn(chain[i], rect);
        return rect;
    }

    public static Rect ToScreen(Rect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
}

/// <summary>Multiplies the alpha of everything under it.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>Something drawn in a UI rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>Draws into a rectangle in screen pixels.</summary>
    public abstract void Draw(OverlayList list, Rect screenRect, float alpha, float scale);

    public RectTransform RectTransform => (RectTransform)Transform;
}

public enum ImageFill { None, Horizontal, Vertical, Radial360 }

/// <summary>A sprite or a flat colour, optionally filled part way.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageFill FillMethod = ImageFill.None;
    public float FillAmount = 1f;
    public bool PreserveAspect;
    /// <summary>Corner radius in reference pixels for a flat colour.</summary>
    public float CornerRadius;

    public override void Draw(OverlayList list, Rect r, float alpha, float scale)
    {
        var c = Color; c.A *= alpha;
        if (FillMethod == ImageFill.Horizontal) r.Width *= Mathx.Clamp01(FillAmount);
        else if (FillMethod == ImageFill.Vertical) { float h = r.Height * Mathx.Clamp01(FillAmount); r.Y += r.Height - h; r.Height = h; }
        if (Sprite == null)
        {
            if (CornerRadius > 0) list.FillRoundedRect(r, CornerRadius * scale, c);
            else list.FillRect(r, c);
            return;
        }
        var src = Sprite.Rect;
        if (PreserveAspect && src.Height > 0 && r.Height > 0)
        {
            float a = src.Width / src.Height, ra = r.Width / r.Height;
            if (ra > a) { float w = r.Height * a; r.X += (r.Width - w) * 0.5f; r.Width = w; }
            else { float h = r.Width / a; r.Y += (r.Height - h) * 0.5f; r.Height = h; }
        }
        list.Image(Sprite.Texture, r, src, c);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line of text (wrapping and rich text come with the full toolkit).</summary>
public sealed class Text : Graphic
{
    string value = "";
    public Font? Font;
    public float FontSize = 32f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;

    public string Value { get => value; set { this.value = value ?? ""; FontGlyphs.Require(this.value); } }

    public override void Draw(OverlayList list, Rect r, float alpha, float scale)
    {
        if (value.Length == 0) return;
        var c = Color; c.A *= alpha;
        float size = FontSize * scale;
        var m = Font.Measure(Font, value, size);
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - m.X) * 0.5f : r.XMax - m.X;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - m.Y) * 0.5f : r.YMax - m.Y;
        list.Text(value, new Vector2(MathF.Round(x), MathF.Round(y)), size, c, Font);
    }
}
