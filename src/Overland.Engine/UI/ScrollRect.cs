using System.Numerics;

namespace Overland.Engine.UI;

/// <summary>Clips its subtree to its rectangle (drawing and hit testing).</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Draw the graphic on the mask's own object (a viewport background).</summary>
    public bool ShowGraphic = true;
}

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: its content moves inside the viewport by mouse drag and wheel, with inertia
/// after a drag. Clamped content never leaves the viewport's bounds; elastic content may be
/// dragged past them and springs back. Normalised positions run from 0 (left, top) to 1
/// (right, bottom). Linked scroll bars follow the content and move it.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SerializeField] RectTransform? content;
    /// <summary>The clipping rectangle (the scroll view itself when unset).</summary>
    public RectTransform? Viewport;
    public bool Horizontal;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Clamped;
    /// <summary>Seconds an elastic spring takes to bring the content back.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>The fraction of the speed left after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Reference pixels per wheel notch.</summary>
    public float ScrollSensitivity = 60f;
    [SerializeField] Scrollbar? horizontalScrollbar;
    [SerializeField] Scrollbar? verticalScrollbar;
    public EngineEvent<Vector2> OnValueChanged = new();

    [NonSerialized] Vector2 velocity;
    [NonSerialized] bool dragging;
    [NonSerialized] Vector2 dragStartPointer, dragStartContent;
    [NonSerialized] Vector2 lastNormalized = new(-1, -1);
    [NonSerialized] Action<float>? onHorizontalBar, onVerticalBar;
    [NonSerialized] bool settingBars;
    [NonSerialized] Vector2 overshoot;

    public RectTransform? Content
    {
        get => content;
        set
        {
            if (content != null && content.scrollOwner == this) { content.scrollOwner = null; UILayout.MarkChanged(content); }
            content = value;
            if (content != null) { content.scrollOwner = this; UILayout.MarkChanged(content); }
        }
    }

    public Scrollbar? HorizontalScrollbar { get => horizontalScrollbar; set { Unlink(); horizontalScrollbar = value; Link(); } }
    public Scrollbar? VerticalScrollbar { get => verticalScrollbar; set { Unlink(); verticalScrollbar = value; Link(); } }

    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    protected override void OnEnable()
    {
        if (content != null) { content.scrollOwner = this; UILayout.MarkChanged(content); }
        Link();
    }

    protected override void OnDisable()
    {
        if (content != null) UILayout.MarkChanged(content);
        Unlink();
        dragging = false;
        velocity = Vector2.Zero;
    }

    void Link()
    {
        if (!IsActiveAndEnabled) return;
        if (horizontalScrollbar != null) horizontalScrollbar.OnValueChanged.AddListener(onHorizontalBar ??= v => SetNormalized(0, v));
        if (verticalScrollbar != null) verticalScrollbar.OnValueChanged.AddListener(onVerticalBar ??= v => SetNormalized(1, v));
    }

    void Unlink()
    {
        if (onHorizontalBar != null) horizontalScrollbar?.OnValueChanged.RemoveListener(onHorizontalBar);
        if (onVerticalBar != null) verticalScrollbar?.OnValueChanged.RemoveListener(onVerticalBar);
    }

    // Bounds -----------------------------------------------------------------------------------

    /// <summary>Content and viewport rectangles in layout space, with the content moved by what changed since the last layout.</summary>
    bool Bounds(out Rect c, out Rect v)
    {
        c = v = default;
        if (content == null || content.layoutFrame < 0) return false;
        v = ViewRect.layoutRect;
        c = content.layoutRect;
        var moved = content.AnchoredPosition - content.layoutAnchoredPosition;
        c.X += moved.X; c.Y += moved.Y;
        return true;
    }

    /// <summary>How far content must move to lie within the viewport (zero when it does).</summary>
    static Vector2 Offset(Rect c, Rect v, bool horizontal, bool vertical)
    {
        var d = Vector2.Zero;
        if (horizontal)
        {
            if (c.Width <= v.Width) d.X = v.X - c.X;
            else if (c.X > v.X) d.X = v.X - c.X;
            else if (c.XMax < v.XMax) d.X = v.XMax - c.XMax;
        }
        if (vertical)
        {
            if (c.Height <= v.Height) d.Y = v.Y - c.Y;
            else if (c.Y > v.Y) d.Y = v.Y - c.Y;
            else if (c.YMax < v.YMax) d.Y = v.YMax - c.YMax;
        }
        return d;
    }

    /// <summary>Called by the layout pass with the content's new rectangle: clamps it and updates the bars. True when it moved the content.</summary>
    internal bool KeepInBounds(RectTransform rt, ref Rect c, Rect viewport)
    {
        var v = Viewport != null ? Viewport.layoutRect : viewport;
        bool moved = false;
        if (MovementType == MovementType.Clamped)
        {
            var d = Offset(c, v, Horizontal, Vertical);
            if (d != Vector2.Zero)
            {
                rt.AnchoredPosition += d;
                c.X += d.X; c.Y += d.Y;
                moved = true;
                if (d.X != 0) velocity.X = 0;
                if (d.Y != 0) velocity.Y = 0;
            }
        }
        overshoot = Offset(c, v, Horizontal, Vertical);
        UpdateBars(c, v);
        return moved;
    }

    void UpdateBars(Rect c, Rect v)
    {
        var n = Normalized(c, v);
        settingBars = true;
        if (horizontalScrollbar != null)
        {
            if (horizontalScrollbar.AutoSize) horizontalScrollbar.Size = c.Width > 0 ? Mathx.Clamp01(v.Width / c.Width) : 1f;
            horizontalScrollbar.SetValueWithoutNotify(n.X);
        }
        if (verticalScrollbar != null)
        {
            if (verticalScrollbar.AutoSize) verticalScrollbar.Size = c.Height > 0 ? Mathx.Clamp01(v.Height / c.Height) : 1f;
            verticalScrollbar.SetValueWithoutNotify(n.Y);
        }
        settingBars = false;
        if (n != lastNormalized)
        {
            bool first = lastNormalized.X < 0;
            lastNormalized = n;
            if (!first) OnValueChanged.Invoke(n);
        }
    }

    static Vector2 Normalized(Rect c, Rect v)
    {
        float rx = c.Width - v.Width, ry = c.Height - v.Height;
        return new Vector2(rx > 0 ? Mathx.Clamp01((v.X - c.X) / rx) : 0f, ry > 0 ? Mathx.Clamp01((v.Y - c.Y) / ry) : 0f);
    }

    /// <summary>0 at the left or top, 1 at the right or bottom.</summary>
    public Vector2 NormalizedPosition
    {
        get => Bounds(out var c, out var v) ? Normalized(c, v) : Vector2.Zero;
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => SetNormalized(1, value); }

    void SetNormalized(int axis, float t)
    {
        if (settingBars || content == null || !Bounds(out var c, out var v)) return;
        t = Mathx.Clamp01(t);
        var p = content.AnchoredPosition;
        if (axis == 0) { float room = c.Width - v.Width; if (room <= 0) return; p.X += (v.X - room * t) - c.X; }
        else { float room = c.Height - v.Height; if (room <= 0) return; p.Y += (v.Y - room * t) - c.Y; }
        content.AnchoredPosition = p;
        velocity = Vector2.Zero;
    }

    // Input ------------------------------------------------------------------------------------

    static float CanvasScale(PointerEventData e) => e.Canvas?.ScaleFactor ?? 1f;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null || e.Button != 0) return;
        dragging = true;
        velocity = Vector2.Zero;
        dragStartPointer = e.Position;
        dragStartContent = content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null) return;
        var delta = (e.Position - dragStartPointer) / CanvasScale(e);
        var target = dragStartContent + new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);
        if (MovementType == MovementType.Elastic && Bounds(out var c, out var v))
        {
            // past the bounds the content follows the pointer less and less
            var moved = target - content.AnchoredPosition;
            c.X += moved.X; c.Y += moved.Y;
            var off = Offset(c, v, Horizontal, Vertical);
            if (off.X != 0) target.X += off.X - RubberBand(off.X, v.Width);
            if (off.Y != 0) target.Y += off.Y - RubberBand(off.Y, v.Height);
        }
        float dt = Math.Max(1e-4f, Time.UnscaledDeltaTime);
        var step = target - content.AnchoredPosition;
        velocity = Vector2.Lerp(velocity, step / dt, Math.Min(1f, dt * 10f));
        content.AnchoredPosition = target;
    }

    static float RubberBand(float overStretch, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretch) * 0.55f / Math.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretch);

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        float amount = e.ScrollDelta * ScrollSensitivity;
        var p = content.AnchoredPosition;
        // the wheel scrolls vertically; a view that only scrolls sideways takes it sideways
        if (Vertical) p.Y += amount;
        else if (Horizontal) p.X += amount;
        content.AnchoredPosition = p;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content == null || dragging) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var p = content.AnchoredPosition;
        if (MovementType == MovementType.Elastic && overshoot != Vector2.Zero && Bounds(out var c, out var v))
        {
            var off = Offset(c, v, Horizontal, Vertical);
            // a critically damped spring back into bounds
            float k = Math.Min(1f, dt / Math.Max(0.01f, Elasticity));
            p += off * k;
            velocity = Vector2.Zero;
            content.AnchoredPosition = p;
            return;
        }
        if (!Inertia || velocity.LengthSquared() < 1f) { velocity = Vector2.Zero; return; }
        velocity *= MathF.Pow(DecelerationRate, dt);
        p += new Vector2(Horizontal ? velocity.X : 0f, Vertical ? velocity.Y : 0f) * dt;
        content.AnchoredPosition = p;
    }

    /// <summary>Scrolls so that a child of the content is in view.</summary>
    public void ScrollTo(RectTransform child)
    {
        if (content == null || !Bounds(out var c, out var v) || child.layoutFrame < 0) return;
        var r = child.layoutRect;
        var moved = content.AnchoredPosition - content.layoutAnchoredPosition;
        r.X += moved.X; r.Y += moved.Y;
        var p = content.AnchoredPosition;
        if (Vertical)
        {
            if (r.Y < v.Y) p.Y += v.Y - r.Y;
            else if (r.YMax > v.YMax) p.Y -= r.YMax - v.YMax;
        }
        if (Horizontal)
        {
            if (r.X < v.X) p.X += v.X - r.X;
            else if (r.XMax > v.XMax) p.X -= r.XMax - v.XMax;
        }
        content.AnchoredPosition = p;
        velocity = Vector2.Zero;
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        var s = (ScrollRect)target;
        if (s.content != null) s.content.scrollOwner = s;
    }
}
