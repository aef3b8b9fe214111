/*
 * Builds ready-to-use widgets as trees of game objects, coloured and sized from one shared style.
 * Builders start from Rect (fixed size) or Stretched (anchored to the whole parent) and hang
 * images and texts on the result. Interactive widgets get their controlling component after the
 * children exist, so its setup callback can be handed references to them. From then on the
 * component drives those children: a Slider, Scrollbar or ProgressBar rewrites its handle's or
 * fill's anchors through SlideAxis.SetSpan. Layout y points down, so anchor y 0 is the top edge
 * and 1 the bottom.
 */
using System.Numerics;

namespace Overland.Engine.UI;

/// <summary>The look the factory builds widgets with (a game sets its theme here).</summary>
public sealed class UIStyle
{
    /// <summary>
    /// May stay null: a Text without a font falls back to Font.Default through EffectiveFont.
    /// </summary>
    public Font? Font;
    public float FontSize = 30f;
    public float SmallFontSize = 24f;
    /// <summary>
    /// Base corner radius; smaller or larger parts scale it, such as 0.6 for a toggle's box (7.2 at
    /// the default 12) and 1.5 for a dialog's panel (18).
    /// </summary>
    public float Radius = 12f;
    public Color Text = Color.White;
    public Color Panel = new(0.1f, 0.12f, 0.16f, 0.92f);
    public Color Button = new(0.18f, 0.5f, 0.55f);
    public Color ButtonText = Color.White;
    public Color Field = new(0.07f, 0.09f, 0.12f, 0.95f);
    public Color Placeholder = new(1f, 1f, 1f, 0.45f);
    public Color Track = new(0f, 0f, 0f, 0.45f);
    public Color Fill = new(0.91f, 0.77f, 0.42f);
    public Color Handle = Color.White;
    public Color Check = new(0.91f, 0.77f, 0.42f);
    public Color Dim = new(0f, 0f, 0f, 0.55f);
    public Color ItemHighlight = new(1f, 1f, 1f, 0.12f);
    /// <summary>
    /// Given to button captions only. Text multiplies its alpha by the caption's own alpha, and an
    /// alpha of 0 turns the shadow off.
    /// </summary>
    public Color TextShadow = new(0f, 0f, 0f, 0.35f);
    /// <summary>
    /// State colours shared by buttons, toggles, sliders, scroll bars, drop-downs and input fields,
    /// so a change here reaches far beyond buttons. The rows of a drop-down list use their own
    /// block instead.
    /// </summary>
    public ColorBlock ButtonColors = new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.15f, 1.15f, 1.15f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Selected = Color.White,
        Disabled = new Color(0.55f, 0.55f, 0.55f, 0.6f),
        ColorMultiplier = 1f,
        FadeDuration = 0.08f,
    };
    /// <summary>Whether the widgets made play the UI click sound.</summary>
    public bool ClickSound;
    /// <summary>Optional sprites: a check mark and an arrow pointing up (drop-downs turn it down).</summary>
    public Sprite? CheckSprite, ArrowSprite;
}

/// <summary>
/// Builds the standard structure of each widget (the children and references it needs) in a style.
/// Each returns its widget with a default size; the caller places it.
/// </summary>
public static class UIFactory
{
    /// <summary>
    /// Read while a widget is being built, so set it before building: colours and sizes already
    /// handed to a widget do not follow later changes. It must not be null, since the builders read
    /// its members directly.
    /// </summary>
    public static UIStyle Style { get; set; } = new();

    /// <summary>
    /// Callers that pass a zero size set the anchors and SizeDelta themselves afterwards, because
    /// along a stretched axis SizeDelta is added to the anchored span instead of being the size.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A child stretched over its parent with insets.</summary>
    public static RectTransform Stretched(string name, Transform parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        // Insets run left, top, right, bottom. With all four at zero the child covers exactly its
        // anchor span, which the fills and the scroll bar handle rely on when SetSpan later
        // narrows their anchors.
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.Stretch(left, top, right, bottom);
        return rt;
    }

    /// <summary>
    /// Only null picks the style's value: a radius of 0 is kept and gives square corners.
    /// </summary>
    public static Image Panel(Transform parent, string name, Vector2 size, Color? color = null, float? radius = null)
    {
        var rt = Rect(name, parent, size);
        return rt.GameObject.AddComponent<Image>(i => { i.Color = color ?? Style.Panel; i.CornerRadius = radius ?? Style.Radius; });
    }

    /// <summary>
    /// Covers the whole parent, so two labels under one parent overlap until the caller moves one.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, float? size = null, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var rt = Stretched(name, parent);
        return AddText(rt, text, size ?? Style.FontSize, color ?? Style.Text, align);
    }

    /// <summary>
    /// Adds the Text to the given rectangle itself, not to a new child. Text turns its
    /// RaycastTarget off when constructed, so captions made here leave presses to the graphics
    /// around them.
    /// </summary>
    public static Text AddText(RectTransform rt, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
        => rt.GameObject.AddComponent<Text>(t => { t.Value = text; t.FontSize = size; t.Color = color; t.Alignment = align; t.Font = Style.Font; });

    public static Button Button(Transform parent, string name, string label, Vector2? size = null)
    {
        var rt = Rect(name, parent, size ?? new Vector2(320, 80));
        var img = rt.GameObject.AddComponent<Image>(i => { i.Color = Style.Button; i.CornerRadius = Style.Radius; });
        var text = AddText(Stretched("Text", rt, 12, 4, 12, 4), label, Style.FontSize, Style.ButtonText);
        // The default mode is Wrap, which would break a long caption over several lines; an
        // ellipsis keeps it to the button's width.
        text.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        text.ShadowColor = Style.TextShadow;
        return rt.GameObject.AddComponent<Button>(b => { b.TargetGraphic = img; b.Colors = Style.ButtonColors; b.ClickSound = Style.ClickSound; });
    }

    public static Toggle Toggle(Transform parent, string name, string label, bool on = false, Vector2? size = null)
    {
        var rt = Rect(name, parent, size ?? new Vector2(380, 56));
        rt.GameObject.AddComponent<Image>(i => i.Color = Color.Clear); // the whole row takes the click
        var box = Rect("Background", rt, new Vector2(48, 48));
        box.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(48, 48));
        var boxImg = box.GameObject.AddComponent<Image>(i => { i.Color = Style.Field; i.CornerRadius = Style.Radius * 0.6f; });
        // Insets of 9 in the 48 unit box leave a mark 30 units across.
        var check = Stretched("Checkmark", box, 9, 9, 9, 9);
        var checkImg = check.GameObject.AddComponent<Image>(i => { i.Color = Style.Check; i.Sprite = Style.CheckSprite; i.CornerRadius = Style.Radius * 0.4f; i.PreserveAspect = true; });
        // The left inset of 64 is the 48 unit box plus a gap of 16.
        var text = AddText(Stretched("Label", rt, 64, 0, 0, 0), label, Style.FontSize, Style.Text, TextAnchor.MiddleLeft);
        text.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        // The state is applied last, once the check mark graphic is assigned, and without raising
        // a change event for the initial value.
        return rt.GameObject.AddComponent<Toggle>(t => { t.TargetGraphic = boxImg; t.Graphic = checkImg; t.Colors = Style.ButtonColors; t.ClickSound = Style.ClickSound; t.SetIsOnWithoutNotify(on); });
    }

    public static Slider Slider(Transform parent, string name, float min = 0, float max = 1, float value = 0, Vector2? size = null)
    {
        var rt = Rect(name, parent, size ?? new Vector2(420, 44));
        // An invisible image over the full widget, as in Toggle, gives presses beside the thin
        // track something to hit. Slider then measures the position against the handle's parent
        // and clamps it, so a press left of the track selects the minimum.
        rt.GameObject.AddComponent<Image>(i => i.Color = Color.Clear);
        var track = Rect("Background", rt, Vector2.Zero);
        track.AnchorMin = new Vector2(0, 0.5f); track.AnchorMax = new Vector2(1, 0.5f);
        // Takes 22 units off each end, so the 40 unit handle, centred on the track's end at the
        // extremes, stays inside the widget. At the default width of 420 the track is 376 long,
        // and the handle at the minimum covers 2 to 42.
        track.SizeDelta = new Vector2(-44, 12);
        track.GameObject.AddComponent<Image>(i => { i.Color = Style.Track; i.CornerRadius = 6; });
        var fillArea = Stretched("Fill Area", track);
        // Slider moves the fill's right anchor to the normalized value: at 0.25 on a 376 unit
        // track the fill is 94 units wide.
        var fill = Stretched("Fill", fillArea);
        fill.GameObject.AddComponent<Image>(i => { i.Color = Style.Fill; i.CornerRadius = 6; });
        // The handle's parent is the area Slider converts pointer positions in, so it must match
        // the track's extent or the handle would drift from the pointer.
        var handleArea = Stretched("Handle Slide Area", track);
        var handle = Rect("Handle", handleArea, new Vector2(40, 40));
        // Both anchors share one point, so SizeDelta is the handle's full size. Slider moves only
        // the x anchors, as a pair, and y stays centred at 0.5.
        handle.AnchorMin = handle.AnchorMax = new Vector2(0, 0.5f);
        handle.SizeDelta = new Vector2(40, 40);
        var hImg = handle.GameObject.AddComponent<Image>(i => { i.Color = Style.Handle; i.CornerRadius = 20; });
        return rt.GameObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill; s.HandleRect = handle; s.TargetGraphic = hImg; s.Colors = Style.ButtonColors;
            // The range goes in before the value because each set clamps to the current range. For
            // 10 to 20 with value 15, setting the value first would clamp it to the default
            // maximum of 1; in this order it passes through 1 and 10 and ends at 15.
            s.MinValue = min; s.MaxValue = max; s.SetValueWithoutNotify(value);
        });
    }

    public static ProgressBar ProgressBar(Transform parent, string name, float value = 0, Vector2? size = null)
    {
        var rt = Rect(name, parent, size ?? new Vector2(420, 28));
        // Repeats the default size of the line above, so the two must be changed together or the
        // rounding no longer fits the height.
        var h = (size ?? new Vector2(420, 28)).Y;
        rt.GameObject.AddComponent<Image>(i => { i.Color = Style.Track; i.CornerRadius = h * 0.5f; });
        // the fill's rectangle spans the value, inside the frame
        var fillArea = Stretched("Fill Area", rt, 4, 4, 4, 4);
        var fill = Stretched("Fill", fillArea);
        // The fill is inset by 4, so its radius is 4 less than the frame's to keep the curves
        // parallel: a height of 28 gives 14 outside and 10 inside. The lower bound of 0 covers
        // bars less than 8 high.
        fill.GameObject.AddComponent<Image>(i => { i.Color = Style.Fill; i.CornerRadius = Math.Max(0, h * 0.5f - 4); });
        // The rectangle is assigned before SetValue so that the call can size it. The value is
        // clamped to 0 to 1 and shown at once, without a tween.
        return rt.GameObject.AddComponent<ProgressBar>(p => { p.FillRect = fill; p.SetValue(value, false); });
    }

    public static Scrollbar Scrollbar(Transform parent, string name, SlideDirection direction = SlideDirection.TopToBottom, Vector2? size = null)
    {
        // Only selects the default size; a size passed in should already be long along the chosen
        // direction.
        bool vertical = direction is SlideDirection.TopToBottom or SlideDirection.BottomToTop;
        var rt = Rect(name, parent, size ?? (vertical ? new Vector2(20, 300) : new Vector2(300, 20)));
        rt.GameObject.AddComponent<Image>(i => { i.Color = Style.Track; i.CornerRadius = 10; });
        var area = Stretched("Sliding Area", rt, 3, 3, 3, 3);
        // Scrollbar rewrites the anchors along its direction and leaves the cross axis stretched.
        // With size 0.2 and value 0.5 the handle starts at 0.5 * 0.8 = 0.4 and ends at 0.6 of the
        // area.
        var handle = Stretched("Handle", area);
        var img = handle.GameObject.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.6f); i.CornerRadius = 7; });
        return rt.GameObject.AddComponent<Scrollbar>(s => { s.HandleRect = handle; s.Direction = direction; s.TargetGraphic = img; s.Colors = Style.ButtonColors; });
    }

    /// <summary>A scroll view with a vertical list: items go under <paramref name="content"/>.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, out RectTransform content, Vector2? size = null, bool horizontal = false, bool vertical = true, float spacing = 8f)
    {
        var rt = Rect(name, parent, size ?? new Vector2(600, 500));
        rt.GameObject.AddComponent<Image>(i => { i.Color = Style.Panel; i.CornerRadius = Style.Radius; });
        // A side with a scroll bar needs 36: the bar's margin of 8, its thickness of 20 and a gap
        // of 8. The bar placements below depend on the same numbers.
        var viewport = Stretched("Viewport", rt, 8, 8, vertical ? 36 : 8, horizontal ? 36 : 8);
        viewport.GameObject.AddComponent<Mask>();
        content = Rect("Content", viewport, Vector2.Zero);
        content.AnchorMin = Vector2.Zero;
        // A vertical list is pinned to the viewport's top edge and takes its width; a purely
        // horizontal one is pinned to the left edge and takes its height. The free axis has no
        // anchor span, so its length comes from the size fitter.
        content.AnchorMax = horizontal && !vertical ? new Vector2(0, 1) : new Vector2(1, 0);
        // With the pivot at the top left, content that grows extends down or right while its first
        // item stays in place.
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        // Also taken when both axes or neither are on: items then stack in a column and only the
        // height is fitted, while the width keeps following the viewport.
        if (vertical || !horizontal)
        {
            content.GameObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = spacing; v.ControlChildWidth = true; v.ControlChildHeight = true; v.ForceExpandWidth = true; });
            content.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        }
        else
        {
            content.GameObject.AddComponent<HorizontalLayoutGroup>(v => { v.Spacing = spacing; v.ControlChildWidth = true; v.ControlChildHeight = true; v.ForceExpandHeight = true; });
            content.GameObject.AddComponent<ContentSizeFitter>(f => { f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.Unconstrained; });
        }
        Scrollbar? vbar = null, hbar = null;
        if (vertical)
        {
            vbar = Scrollbar(rt, "Scrollbar Vertical", SlideDirection.TopToBottom);
            var vr = (RectTransform)vbar.Transform;
            vr.AnchorMin = new Vector2(1, 0); vr.AnchorMax = new Vector2(1, 1); vr.Pivot = new Vector2(1, 0.5f);
            // Leaves 8 free at each end, plus 28 for a horizontal bar and its margin. Moving the
            // centre up by 14, half of that, keeps the top end fixed: in a 500 unit view the bar
            // runs from 8 to 464, and the horizontal one starts at 472.
            vr.SizeDelta = new Vector2(20, -16 - (horizontal ? 28 : 0)); vr.AnchoredPosition = new Vector2(-8, horizontal ? -14 : 0);
        }
        if (horizontal)
        {
            hbar = Scrollbar(rt, "Scrollbar Horizontal", SlideDirection.LeftToRight);
            var hr = (RectTransform)hbar.Transform;
            hr.AnchorMin = new Vector2(0, 1); hr.AnchorMax = new Vector2(1, 1); hr.Pivot = new Vector2(0.5f, 1);
            // The same sums turned to the x axis: 28 shorter and 14 to the left when a vertical
            // bar takes the right edge.
            hr.SizeDelta = new Vector2(-16 - (vertical ? 28 : 0), 20); hr.AnchoredPosition = new Vector2(vertical ? -14 : 0, -8);
        }
        // A lambda cannot capture an out parameter, so the callback below uses this local copy.
        var c = content;
        return rt.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Content = c; s.Viewport = viewport; s.Horizontal = horizontal; s.Vertical = vertical;
            s.VerticalScrollbar = vbar; s.HorizontalScrollbar = hbar;
        });
    }

    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, Vector2? size = null, float listHeight = 320f)
    {
        var sz = size ?? new Vector2(420, 64);
        var rt = Rect(name, parent, sz);
        var img = rt.GameObject.AddComponent<Image>(i => { i.Color = Style.Field; i.CornerRadius = Style.Radius; });
        // The right inset of 64 keeps the caption clear of the arrow, which covers 18 to 46 units
        // in from the right edge.
        var caption = AddText(Stretched("Label", rt, 20, 0, 64, 0), "", Style.FontSize, Style.Text, TextAnchor.MiddleLeft);
        caption.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var arrow = Rect("Arrow", rt, new Vector2(28, 28));
        // The pivot is in the centre, so the half turn below rotates the arrow on the spot.
        arrow.Place(new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-32, 0), new Vector2(28, 28));
        // the style's arrow points up: turned half round it points down at the list
        if (Style.ArrowSprite != null) { arrow.GameObject.AddComponent<Image>(i => { i.Sprite = Style.ArrowSprite; i.Color = Style.Text; i.PreserveAspect = true; }); arrow.LocalEulerAngles = new Vector3(0, 0, 180); }
        else AddText(arrow, "v", Style.FontSize, Style.Text);

        // the list template: a panel, a clipped viewport, a column of items
        var template = Rect("Template", rt, Vector2.Zero);
        // Anchors on the widget's bottom edge and a pivot on the template's top edge make the list
        // hang directly below the widget, at the widget's width.
        template.AnchorMin = new Vector2(0, 1); template.AnchorMax = new Vector2(1, 1); template.Pivot = new Vector2(0.5f, 0);
        template.SizeDelta = new Vector2(0, listHeight);
        template.GameObject.AddComponent<Image>(i => { i.Color = Style.Panel; i.CornerRadius = Style.Radius; });
        var viewport = Stretched("Viewport", template, 6, 6, 6, 6);
        viewport.GameObject.AddComponent<Mask>();
        var content = Rect("Content", viewport, Vector2.Zero);
        content.AnchorMin = Vector2.Zero; content.AnchorMax = new Vector2(1, 0); content.Pivot = Vector2.Zero; content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 2; v.ControlChildWidth = true; v.ControlChildHeight = true; v.ForceExpandWidth = true; });
        content.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var item = Rect("Item", content, new Vector2(0, 56));
        // The column controls its children's heights, so a row's height comes from this preferred
        // height; keep it equal to the size given to the item.
        item.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 56);
        var itemBg = Stretched("Item Background", item).GameObject.AddComponent<Image>(i => { i.Color = Style.ItemHighlight; i.CornerRadius = Style.Radius * 0.6f; });
        var mark = Rect("Item Checkmark", item, new Vector2(6, 32));
        mark.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(6, 32));
        var markImg = mark.GameObject.AddComponent<Image>(i => { i.Color = Style.Check; i.CornerRadius = 3; });
        var itemText = AddText(Stretched("Item Label", item, 26, 0, 12, 0), "Option", Style.FontSize, Style.Text, TextAnchor.MiddleLeft);
        itemText.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        item.GameObject.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = itemBg; t.Graphic = markImg;
            t.Colors = new ColorBlock { Normal = new Color(1, 1, 1, 0.35f), Highlighted = new Color(1, 1, 1, 1.6f), Pressed = new Color(1, 1, 1, 2f), Selected = new Color(1, 1, 1, 0.35f), Disabled = new Color(1, 1, 1, 0.2f), ColorMultiplier = 1, FadeDuration = 0.05f };
        });
        template.GameObject.AddComponent<ScrollRect>(s => { s.Content = content; s.Viewport = viewport; s.Vertical = true; s.Horizontal = false; });
        // The template is only a pattern for the list, so it is left inactive and does not show
        // under the closed widget.
        template.GameObject.SetActive(false);

        var dd = rt.GameObject.AddComponent<Dropdown>(d =>
        {
            d.Template = template; d.CaptionText = caption; d.ItemText = itemText; d.TargetGraphic = img; d.Colors = Style.ButtonColors; d.ClickSound = Style.ClickSound;
        });
        dd.AddOptions(options);
        return dd;
    }

    public static InputField InputField(Transform parent, string name, string placeholder = "", Vector2? size = null)
    {
        var rt = Rect(name, parent, size ?? new Vector2(480, 72));
        var img = rt.GameObject.AddComponent<Image>(i => { i.Color = Style.Field; i.CornerRadius = Style.Radius; });
        var area = Stretched("Text Area", rt, 18, 6, 18, 6);
        // Clips the typed text, which is set to overflow below: a long entry stays on one line and
        // is cut at the field's edges instead of wrapping.
        area.GameObject.AddComponent<Mask>();
        var ph = AddText(Stretched("Placeholder", area), placeholder, Style.FontSize, Style.Placeholder, TextAnchor.MiddleLeft);
        ph.HorizontalOverflow = HorizontalOverflow.Ellipsis;
        var text = AddText(Stretched("Text", area), "", Style.FontSize, Style.Text, TextAnchor.MiddleLeft);
        text.HorizontalOverflow = HorizontalOverflow.Overflow;
        return rt.GameObject.AddComponent<InputField>(f => { f.TextComponent = text; f.Placeholder = ph; f.TargetGraphic = img; f.Colors = Style.ButtonColors; f.CaretColor = Style.Text; });
    }

    /// <summary>A modal dialog: a dimmed cover over everything under it and a centred panel (its content goes under the returned panel).</summary>
    public static Modal Dialog(Transform parent, string name, Vector2 panelSize, out RectTransform panel)
    {
        var root = Stretched(name, parent);
        root.GameObject.AddComponent<Image>(i => i.Color = Style.Dim);
        var modal = root.GameObject.AddComponent<Modal>();
        // A child of the cover, so it is drawn over the dimming and is removed or hidden along
        // with the returned modal's object.
        panel = Rect("Panel", root, panelSize);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, panelSize);
        panel.GameObject.AddComponent<Image>(i => { i.Color = Style.Panel; i.CornerRadius = Style.Radius * 1.5f; });
        return modal;
    }
}
