using System.Numerics;

namespace Overland.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the 3D view. Rectangles are laid out in reference pixels of
/// a 1920x1080 screen and scaled to the window (by default matching width and height half each).
/// A canvas under another canvas is part of that canvas's tree.
/// </summary>
public sealed class Canvas : Behaviour, IOverlayDrawer
{
    public Vector2 ReferenceResolution = new(1920, 1080);
    /// <summary>Draw order among canvases: higher draws on top and is hit first.</summary>
    public int SortingOrder;
    /// <summary>0 scales with the window's width, 1 with its height; between them by the logarithm.</summary>
    public float MatchWidthOrHeight = 0.5f;

    bool registered;
    /// <summary>The root rectangle of the last layout (a new size lays out the canvas again).</summary>
    internal Rect laidRoot = new(float.NaN, float.NaN, 0, 0);

    public int OverlayOrder => SortingOrder;

    /// <summary>
    /// A texture the canvas draws into instead of the screen (a screen seen in the scene, shown by
    /// a mesh whose material has the texture). Its size stands for the screen's; it takes no
    /// clicks and is drawn again only when what it shows changed (<see cref="WorldCanvases"/>).
    /// Set it before the canvas is first enabled.
    /// </summary>
    public RenderTexture? TargetTexture;

    bool inWorld;

    float PixelWidth => Math.Max(1, TargetTexture?.Width ?? Screen.Width);
    float PixelHeight => Math.Max(1, TargetTexture?.Height ?? Screen.Height);

    /// <summary>Reference pixels to screen (or target texture) pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = PixelWidth, h = PixelHeight;
            float sw = w / ReferenceResolution.X, sh = h / ReferenceResolution.Y;
            float m = Mathx.Clamp01(MatchWidthOrHeight);
            return MathF.Exp(MathF.Log(sw) * (1f - m) + MathF.Log(sh) * m);
        }
    }

    /// <summary>The canvas rectangle in reference pixels.</summary>
    public Rect RootRect
    {
        get
        {
            float s = ScaleFactor;
            return new Rect(0, 0, PixelWidth / s, PixelHeight / s);
        }
    }

    /// <summary>True for a canvas inside another canvas's tree (drawn and hit with it).</summary>
    public bool IsNested { get; private set; }

    protected override void OnEnable()
    {
        IsNested = Transform.Parent != null && Transform.Parent.GameObject.GetComponentInParent<Canvas>() != null;
        if (IsNested) return;
        if (TargetTexture != null)
        {
            inWorld = true;
            WorldCanvases.Current.Register(this);
            return;
        }
        registered = true;
        UISystem.Current.Register(this);
        RenderWorld.Current.AddOverlayDrawer(this);
    }

    protected override void OnDisable()
    {
        if (inWorld)
        {
            inWorld = false;
            if (EngineCore.Current != null) WorldCanvases.Existing?.Unregister(this);
            return;
        }
        if (!registered) return;
        registered = false;
        if (EngineCore.Current == null) return;
        UISystem.Existing?.Unregister(this);
        RenderWorld.Current.RemoveOverlayDrawer(this);
    }

    /// <summary>Lays the canvas out now (the engine does it at the end of every frame).</summary>
    public void UpdateLayout()
    {
        UILayout.BeginPass(false);
        UILayout.LayoutCanvas(this, UISystem.Current.LayoutStamp);
        UILayout.EndPass();
    }

    public void DrawOverlay(OverlayList list)
    {
        if (Transform is not RectTransform root || root.layoutFrame < 0) UpdateLayout();
        UIRenderer.DrawCanvas(this, list);
    }
}

/// <summary>Multiplies the alpha of everything under it; can make its subtree non-interactable or let clicks through.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>Ignore the groups above this one (for interactable and blocking).</summary>
    public bool IgnoreParentGroups;
}

/// <summary>Where and how a graphic draws this frame.</summary>
public readonly struct UIDrawContext
{
    /// <summary>The rectangle in layout space (canvas reference pixels before rotations and scales).</summary>
    public readonly Rect Rect;
    public readonly Matrix3x2 Matrix;
    public readonly bool Transformed;
    /// <summary>Canvas reference pixels to screen pixels.</summary>
    public readonly float Scale;
    public readonly float Alpha;
    /// <summary>The pivot as a fraction of the rectangle.</summary>
    public readonly Vector2 Pivot;

    public UIDrawContext(Rect rect, Matrix3x2 matrix, bool transformed, float scale, float alpha, Vector2 pivot)
    {
        Rect = rect; Matrix = matrix; Transformed = transformed; Scale = scale; Alpha = alpha; Pivot = pivot;
    }

    /// <summary>A point of layout space in screen pixels.</summary>
    public Vector2 ToScreen(Vector2 p) => (Transformed ? Vector2.Transform(p, Matrix) : p) * Scale;

    /// <summary>The uniform size factor of the transforms (1 without scaling).</summary>
    public float UniformScale => Transformed ? MathF.Sqrt(MathF.Abs(Matrix.M11 * Matrix.M22 - Matrix.M12 * Matrix.M21)) : 1f;

    /// <summary>True when the rectangle is turned (not only moved or scaled).</summary>
    public bool Rotated => Transformed && (MathF.Abs(Matrix.M12) > 1e-5f || MathF.Abs(Matrix.M21) > 1e-5f);

    /// <summary>Clockwise screen angle in degrees of the transforms.</summary>
    public float Angle => MathF.Atan2(Matrix.M12, Matrix.M11) * (180f / MathF.PI);

    /// <summary>
    /// Draws a part of layout space as a rectangle: axis-aligned when nothing turns it, otherwise
    /// turned about the node's pivot point. Mirrored scales flip the source rectangle.
    /// </summary>
    public void Quad(OverlayList list, Rect part, Texture2D? texture, Rect source, Color color)
    {
        if (!Rotated)
        {
            var a = ToScreen(new Vector2(part.X, part.Y));
            var b = ToScreen(new Vector2(part.XMax, part.YMax));
            if (b.X < a.X) { (a.X, b.X) = (b.X, a.X); source.X += source.Width; source.Width = -source.Width; }
            if (b.Y < a.Y) { (a.Y, b.Y) = (b.Y, a.Y); source.Y += source.Height; source.Height = -source.Height; }
            var dest = new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
            if (texture == null) list.FillRect(dest, color);
            else list.Image(texture, dest, source, color, 0f, Vector2.Zero);
            return;
        }
        float sx = new Vector2(Matrix.M11, Matrix.M12).Length();
        float sy = new Vector2(Matrix.M21, Matrix.M22).Length();
        if (Matrix.M11 * Matrix.M22 - Matrix.M12 * Matrix.M21 < 0) { source.Y += source.Height; source.Height = -source.Height; }
        // the node's pivot point stays where the transforms put it
        var pivotPoint = new Vector2(Rect.X + Rect.Width * Pivot.X, Rect.Y + Rect.Height * Pivot.Y);
        var screenPivot = ToScreen(pivotPoint);
        float w = part.Width * sx * Scale, h = part.Height * sy * Scale;
        var frac = new Vector2(part.Width != 0 ? (pivotPoint.X - part.X) / part.Width : 0f, part.Height != 0 ? (pivotPoint.Y - part.Y) / part.Height : 0f);
        var d = new Rect(screenPivot.X - frac.X * w, screenPivot.Y - frac.Y * h, w, h);
        if (texture == null) list.FillRect(d, color, Angle, frac);
        else list.Image(texture, d, source, color, Angle, frac);
    }

    /// <summary>The axis-aligned screen rectangle around a part of layout space.</summary>
    public Rect ScreenBounds(Rect part)
    {
        if (!Transformed) return new Rect(part.X * Scale, part.Y * Scale, part.Width * Scale, part.Height * Scale);
        var p0 = ToScreen(new Vector2(part.X, part.Y)); var p1 = ToScreen(new Vector2(part.XMax, part.Y));
        var p2 = ToScreen(new Vector2(part.X, part.YMax)); var p3 = ToScreen(new Vector2(part.XMax, part.YMax));
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

/// <summary>Something drawn in a UI rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    /// <summary>Takes part in hit testing (and so blocks what lies under it).</summary>
    public bool RaycastTarget = true;

    /// <summary>The look of a selectable's state, multiplied with the colour.</summary>
    internal Color tint = Color.White;
    /// <summary>Extra alpha (a toggle's check mark fades with it).</summary>
    internal float fadeAlpha = 1f;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>What the graphic measures (its preferred size) changed.</summary>
    protected void MeasureChanged() { if (gameObject != null) UILayout.MarkContentChanged(gameObject.transform); }

    protected override void OnEnable() => MeasureChanged();
    protected override void OnDisable() => MeasureChanged();

    /// <summary>The colour drawn: colour, state tint and the alpha of the groups above.</summary>
    protected Color DrawColor(float alpha)
    {
        var c = Color * tint;
        c.A *= alpha * fadeAlpha;
        return c;
    }

    /// <summary>Adds the drawing commands of the graphic.</summary>
    protected internal abstract void Draw(OverlayList list, in UIDrawContext ctx);

    /// <summary>Whether a point (layout space) inside the rectangle counts as a hit.</summary>
    public virtual bool IsRaycastHit(Vector2 point, Rect rect) => true;

    /// <summary>Preferred size for layout groups (0 when it has none).</summary>
    public virtual float PreferredWidth => 0f;
    public virtual float PreferredHeight => 0f;
}
