using System.Numerics;
using Overland.Engine.Tweening;

namespace Overland.Engine.UI;

/// <summary>The direction a slider, scroll bar or progress bar grows in (y points down on screen).</summary>
public enum SlideDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

internal static class SlideAxis
{
    public static int Axis(SlideDirection d) => d is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;

    /// <summary>Whether the value grows against the axis of layout space (right to left, bottom to top).</summary>
    public static bool Reversed(SlideDirection d) => d is SlideDirection.RightToLeft or SlideDirection.BottomToTop;

    /// <summary>Sets a rectangle's anchors along an axis to span [from, to] of the direction's value range.</summary>
    public static void SetSpan(RectTransform rt, SlideDirection d, float from, float to)
    {
        int axis = Axis(d);
        if (Reversed(d)) (from, to) = (1f - to, 1f - from);
        var min = rt.AnchorMin; var max = rt.AnchorMax;
        if (axis == 0) { min.X = from; max.X = to; } else { min.Y = from; max.Y = to; }
        if (rt.AnchorMin != min) rt.AnchorMin = min;
        if (rt.AnchorMax != max) rt.AnchorMax = max;
    }

    /// <summary>The value fraction of a screen point inside a rectangle.</summary>
    public static float Fraction(RectTransform area, SlideDirection d, Vector2 screen)
    {
        if (!UILayout.ScreenToLocal(area, screen, out var local)) return 0f;
        var r = area.layoutRect;
        float t = Axis(d) == 0 ? (r.Width > 0 ? local.X / r.Width : 0f) : (r.Height > 0 ? local.Y / r.Height : 0f);
        t = Mathx.Clamp01(t);
        return Reversed(d) ? 1f - t : t;
    }
}

/// <summary>A value between a minimum and a maximum, set by dragging its handle or pressing its track.</summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SlideDirection Direction = SlideDirection.LeftToRight;
    [SerializeField] float minValue;
    [SerializeField] float maxValue = 1f;
    [SerializeField] bool wholeNumbers;
    [SerializeField] float value;
    public EngineEvent<float> OnValueChanged = new();

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }
    public float Value { get => value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => Mathx.Approximately(minValue, maxValue) ? 0f : Mathx.InverseLerp(minValue, maxValue, value);
        set => Value = Mathx.LerpUnclamped(minValue, maxValue, Mathx.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    void Set(float v, bool notify)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Mathx.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect != null) SlideAxis.SetSpan(FillRect, Direction, 0f, t);
        if (HandleRect != null) SlideAxis.SetSpan(HandleRect, Direction, t, t);
    }

    /// <summary>The rectangle the handle moves in (its parent), else the fill's parent, else the slider itself.</summary>
    RectTransform Area => (HandleRect?.Parent as RectTransform) ?? (FillRect?.Parent as RectTransform) ?? (RectTransform)Transform;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        NormalizedValue = SlideAxis.Fraction(Area, Direction, e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        NormalizedValue = SlideAxis.Fraction(Area, Direction, e.Position);
    }
}

/// <summary>
/// A scroll bar: a handle of <see cref="Size"/> (a fraction of the track) at <see cref="Value"/>.
/// Dragging the handle moves it; pressing the track outside it pages toward the pointer.
/// A scroll view resizes the handle to its visible fraction unless <see cref="AutoSize"/> is off.
/// </summary>
public class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    public RectTransform? HandleRect;
    public SlideDirection Direction = SlideDirection.TopToBottom;
    [SerializeField] float value;
    [SerializeField] float size = 0.2f;
    /// <summary>Steps the value snaps to (0 or 1 for none).</summary>
    public int NumberOfSteps;
    /// <summary>Whether a scroll view may set the handle size.</summary>
    public bool AutoSize = true;
    public EngineEvent<float> OnValueChanged = new();

    [NonSerialized] float grabOffset;

    public float Value { get => value; set => Set(value, true); }
    public float Size { get => size; set { size = Mathx.Clamp01(value); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    void Set(float v, bool notify)
    {
        v = Mathx.Clamp01(v);
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        if (HandleRect == null) return;
        float start = value * (1f - size);
        SlideAxis.SetSpan(HandleRect, Direction, start, start + size);
    }

    RectTransform Area => (HandleRect?.Parent as RectTransform) ?? (RectTransform)Transform;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        float t = SlideAxis.Fraction(Area, Direction, e.Position);
        float start = value * (1f - size);
        if (HandleRect != null && t >= start && t <= start + size) { grabOffset = t - start; return; }
        // a press on the track pages one handle size toward the pointer
        grabOffset = size * 0.5f;
        float step = size <= 0f ? 0.1f : size;
        Value = t < start ? value - step : value + step;
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        float t = SlideAxis.Fraction(Area, Direction, e.Position);
        float room = 1f - size;
        Value = room <= 0f ? 0f : (t - grabOffset) / room;
    }
}

/// <summary>
/// A bar filled to a fraction: an image filled part way (<see cref="FillImage"/>) or a rectangle
/// stretched along the direction (<see cref="FillRect"/>). The fill can move there at once or animate.
/// </summary>
public class ProgressBar : Behaviour
{
    public Image? FillImage;
    public RectTransform? FillRect;
    public SlideDirection Direction = SlideDirection.LeftToRight;
    /// <summary>An optional label that shows the value as a whole percentage.</summary>
    public Text? Label;
    public float AnimationDuration = 0.5f;
    public Ease AnimationEase = Ease.OutQuad;
    /// <summary>Animations run on real time (loading screens) instead of game time.</summary>
    public bool UnscaledTime;
    [SerializeField] float value;

    [NonSerialized] float shown = -1f;
    [NonSerialized] Tween? animation;
    [NonSerialized] int shownPercent = -1;

    /// <summary>The value the bar goes to (0 to 1).</summary>
    public float Value { get => value; set => SetValue(value, false); }

    /// <summary>The fraction drawn now (behind <see cref="Value"/> while animating).</summary>
    public float ShownValue => shown < 0f ? value : shown;

    public bool IsAnimating => animation != null && animation.IsPlaying;

    /// <summary>Sets the value, at once or animated over <see cref="AnimationDuration"/>.</summary>
    public void SetValue(float v, bool animate)
    {
        v = Mathx.Clamp01(v);
        value = v;
        animation?.Kill();
        animation = null;
        if (!animate || AnimationDuration <= 0f || EngineCore.Current == null) { Show(v); return; }
        animation = Tweens.To(() => ShownValue, Show, v, AnimationDuration).SetEase(AnimationEase).SetUpdate(UnscaledTime).SetTarget(this);
    }

    protected override void OnEnable() => Show(shown < 0f ? value : shown);

    void Show(float v)
    {
        shown = v;
        if (FillImage != null)
        {
            FillImage.FillAmount = v;
            if (FillImage.FillMethod == ImageFill.None) FillImage.FillMethod = SlideAxis.Axis(Direction) == 0 ? ImageFill.Horizontal : ImageFill.Vertical;
            if (FillImage.FillMethod == ImageFill.Horizontal) FillImage.FillOrigin = Direction == SlideDirection.RightToLeft ? 1 : 0;
            else if (FillImage.FillMethod == ImageFill.Vertical) FillImage.FillOrigin = Direction == SlideDirection.TopToBottom ? 1 : 0;
        }
        if (FillRect != null) SlideAxis.SetSpan(FillRect, Direction, 0f, v);
        if (Label != null)
        {
            int pct = (int)MathF.Round(v * 100f);
            if (pct != shownPercent)
            {
                shownPercent = pct;
                Span<char> buf = stackalloc char[8];
                pct.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
                buf[n++] = '%';
                Label.SetText(buf[..n]);
            }
        }
    }
}
