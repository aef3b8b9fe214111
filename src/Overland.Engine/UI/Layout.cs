/*
 * Computes sizes for UI rectangles and places the children of layout groups in rows, columns or
 * grids. Changing a setting, or enabling or disabling a component, marks its transform through
 * UILayout; Arrange and Fit do the actual work later. Groups ask LayoutUtility for the sizes of
 * their children, and it asks any group on a child in turn, so sizes are gathered recursively
 * through nested groups. Each group refills its own children list whenever it measures or
 * arranges. Widths have to be known before heights, because wrapped text gets its height from its
 * width.
 */
using System.Numerics;

namespace Overland.Engine.UI;

/// <summary>Sizes a layout group gives a child in place of what the child would report (−1 leaves a value unset).</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Does nothing while the component has no object, so the properties can be set before it is
    /// attached.
    /// </summary>
    void Mark() { if (gameObject != null) UILayout.MarkChanged(gameObject.transform); }

    [SerializeField] bool _ignoreLayout;
    public bool IgnoreLayout { get => _ignoreLayout; set { if (_ignoreLayout == value) return; _ignoreLayout = value; Mark(); } }
    /// <summary>
    /// In these size fields a negative value means unset and lets LayoutUtility look further; 0 is
    /// a real value and stops the search.
    /// </summary>
    [SerializeField] float _minWidth = -1;
    public float MinWidth { get => _minWidth; set { if (_minWidth == value) return; _minWidth = value; Mark(); } }
    [SerializeField] float _minHeight = -1;
    public float MinHeight { get => _minHeight; set { if (_minHeight == value) return; _minHeight = value; Mark(); } }
    [SerializeField] float _preferredWidth = -1;
    public float PreferredWidth { get => _preferredWidth; set { if (_preferredWidth == value) return; _preferredWidth = value; Mark(); } }
    [SerializeField] float _preferredHeight = -1;
    public float PreferredHeight { get => _preferredHeight; set { if (_preferredHeight == value) return; _preferredHeight = value; Mark(); } }
    [SerializeField] float _flexibleWidth = -1;
    /// <summary>Share of the space left over (0 takes none).</summary>
    public float FlexibleWidth { get => _flexibleWidth; set { if (_flexibleWidth == value) return; _flexibleWidth = value; Mark(); } }
    [SerializeField] float _flexibleHeight = -1;
    public float FlexibleHeight { get => _flexibleHeight; set { if (_flexibleHeight == value) return; _flexibleHeight = value; Mark(); } }

    protected override void OnEnable() => Mark();
    protected override void OnDisable() => Mark();
}

/// <summary>Padding inside a layout group, in reference pixels.</summary>
[Serializable]
public struct Padding
{
    public float Left, Top, Right, Bottom;
    public Padding(float all) { Left = Top = Right = Bottom = all; }
    public Padding(float left, float top, float right, float bottom) { Left = left; Top = top; Right = right; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
    /// <summary>
    /// Structs have no == operator unless they define one; the Padding setter uses this to avoid
    /// marking the layout when nothing changed.
    /// </summary>
    public readonly bool Same(Padding o) => Left == o.Left && Top == o.Top && Right == o.Right && Bottom == o.Bottom;
}

/// <summary>Sizes of layout elements: minimum, preferred and flexible along an axis (0 horizontal, 1 vertical).</summary>
public static class LayoutUtility
{
    static bool Counts(Component c) => c is not Behaviour b || b.Enabled;

    /// <summary>The children a layout group places: active, not ignoring layout, in order.</summary>
    internal static void Children(Transform t, List<RectTransform> into)
    {
        into.Clear();
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            // Tests the child's own active flag, not that of its ancestors, so a group below an
            // inactive parent can still be measured.
            if (kids[i] is not RectTransform rt || !rt.GameObject.ActiveSelf) continue;
            var le = rt.GameObject.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.IgnoreLayout) continue;
            into.Add(rt);
        }
    }

    /// <summary>
    /// An enabled LayoutElement with a value of 0 or more wins, then an enabled group on the
    /// object, then 0. Graphics are not asked, so a plain text has a minimum of 0 and needs a
    /// LayoutElement to get another.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis)
    {
        var go = rt.GameObject;
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.Enabled) { float v = axis == 0 ? le.MinWidth : le.MinHeight; if (v >= 0) return v; }
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) return group.MinSize(axis);
        return 0f;
    }

    /// <summary>The preferred size; <paramref name="width"/> is the width a wrapped text is measured at (for heights).</summary>
    public static float GetPreferredSize(RectTransform rt, int axis, float width = -1f)
    {
        var go = rt.GameObject;
        var le = go.GetComponent<LayoutElement>();
        float min = 0f;
        if (le != null && le.Enabled)
        {
            float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
            min = Math.Max(0f, axis == 0 ? le.MinWidth : le.MinHeight);
            // The minimum also holds against an explicit preferred size: preferred 50 with minimum
            // 80 gives 80. With no preferred size set, the minimum is carried on as the floor for
            // the group or graphic below.
            if (v >= 0) return Math.Max(v, min);
        }
        var group = go.GetComponent<LayoutGroup>();
        // A group takes precedence over a graphic on the same object, so a panel with a background
        // image is sized by its children and not by the image.
        if (group != null && group.Enabled) return Math.Max(min, group.PreferredSize(axis, width));
        var g = go.GetComponent<Graphic>();
        if (g != null && Counts(g))
        {
            // With no width given, the height of a text is measured at the width its rectangle has
            // at the moment, which dates from an earlier placement.
            if (g is Text text) return Math.Max(min, axis == 0 ? text.PreferredWidth : text.PreferredHeightFor(width >= 0 ? width : rt.layoutRect.Width));
            return Math.Max(min, axis == 0 ? g.PreferredWidth : g.PreferredHeight);
        }
        return min;
    }

    /// <summary>
    /// Unlike the other two sizes, this one is not passed on to a nested group: without a
    /// LayoutElement value the child takes no spare room of its own accord.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var le = rt.GameObject.GetComponent<LayoutElement>();
        if (le != null && le.Enabled) { float v = axis == 0 ? le.FlexibleWidth : le.FlexibleHeight; if (v >= 0) return v; }
        return 0f;
    }
}

/// <summary>Base of the layout groups: places the active children of its object at the layout pass.</summary>
public abstract class LayoutGroup : Behaviour
{
    void Mark() { if (gameObject != null) UILayout.MarkChanged(gameObject.transform); }

    [SerializeField] Padding _padding;
    public Padding Padding { get => _padding; set { if (_padding.Same(value)) return; _padding = value; Changed(); } }
    [SerializeField] TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>Where the children sit when they take less room than the group has.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set { if (_childAlignment == value) return; _childAlignment = value; Changed(); } }

    /// <summary>A setting changed: the group places its children again at the next layout.</summary>
    protected void Changed() => Mark();

    protected override void OnEnable() => Changed();
    protected override void OnDisable() => Changed();

    /// <summary>
    /// Scratch list, valid only until the next measuring or arranging call on this group. Nested
    /// groups fill their own lists, so measuring a child does not disturb a loop over this one.
    /// </summary>
    [NonSerialized] protected readonly List<RectTransform> children = new();

    /// <summary>Places the children inside the group's rectangle.</summary>
    internal abstract void Arrange(Rect rect);
    /// <summary>
    /// Both size methods take axis 0 for width and 1 for height, and their results include the
    /// padding.
    /// </summary>
    internal abstract float MinSize(int axis);
    internal abstract float PreferredSize(int axis, float width);

    /// <summary>
    /// Splits the anchor into a column (value % 3) and a row (value / 3) and moves by none, half or
    /// all of the room. Value 5 is column 2, row 1: a room of 40 gives 40 across and 20 down. A
    /// negative room gives a negative offset.
    /// </summary>
    protected static float AlignOffset(TextAnchor a, int axis, float room)
    {
        int k = axis == 0 ? (int)a % 3 : (int)a / 3;
        return room * k * 0.5f;
    }
}

/// <summary>Places children in a row (horizontal) or a column (vertical).</summary>
public abstract class LineLayoutGroup : LayoutGroup
{
    [SerializeField] float _spacing;
    public float Spacing { get => _spacing; set { if (_spacing == value) return; _spacing = value; Changed(); } }
    [SerializeField] bool _controlChildWidth = true;
    /// <summary>Set the children's width and height (to their preferred sizes, plus flexible room).</summary>
    public bool ControlChildWidth { get => _controlChildWidth; set { if (_controlChildWidth == value) return; _controlChildWidth = value; Changed(); } }
    [SerializeField] bool _controlChildHeight = true;
    public bool ControlChildHeight { get => _controlChildHeight; set { if (_controlChildHeight == value) return; _controlChildHeight = value; Changed(); } }
    [SerializeField] bool _forceExpandWidth;
    /// <summary>Stretch children to share all the room along (and fill across) the group.</summary>
    public bool ForceExpandWidth { get => _forceExpandWidth; set { if (_forceExpandWidth == value) return; _forceExpandWidth = value; Changed(); } }
    [SerializeField] bool _forceExpandHeight;
    public bool ForceExpandHeight { get => _forceExpandHeight; set { if (_forceExpandHeight == value) return; _forceExpandHeight = value; Changed(); } }
    [SerializeField] bool _reverseArrangement;
    public bool ReverseArrangement { get => _reverseArrangement; set { if (_reverseArrangement == value) return; _reverseArrangement = value; Changed(); } }

    /// <summary>
    /// 0 lines the children up in a row, 1 in a column; the cross axis is 1 - MainAxis.
    /// </summary>
    protected abstract int MainAxis { get; }

    bool Control(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    bool Expand(int axis) => axis == 0 ? ForceExpandWidth : ForceExpandHeight;

    /// <summary>
    /// Where the group does not control an axis, the child keeps its SizeDelta and reports no
    /// minimum and no flexibility, so it neither grows nor adds to the group's minimum. Where it
    /// does, the result is the preferred size, never below the minimum, and expanding raises the
    /// flexible share to at least 1.
    /// </summary>
    float ChildSize(RectTransform c, int axis, float width, out float min, out float flex)
    {
        if (!Control(axis))
        {
            var s = c.SizeDelta;
            min = 0; flex = 0;
            return axis == 0 ? s.X : s.Y;
        }
        min = LayoutUtility.GetMinSize(c, axis);
        flex = LayoutUtility.GetFlexibleSize(c, axis);
        if (Expand(axis)) flex = Math.Max(flex, 1f);
        return Math.Max(min, LayoutUtility.GetPreferredSize(c, axis, width));
    }

    internal override float MinSize(int axis)
    {
        LayoutUtility.Children(Transform, children);
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            ChildSize(children[i], axis, -1, out float min, out _);
            // Sizes add up along the line, while across it the largest child decides. Spacing goes
            // only between children, so three children have two gaps.
            if (axis == MainAxis) total += min; else total = Math.Max(total, min);
        }
        if (axis == MainAxis && children.Count > 1) total += Spacing * (children.Count - 1);
        return total + pad;
    }

    internal override float PreferredSize(int axis, float width)
    {
        LayoutUtility.Children(Transform, children);
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // The given width is that of the whole group, so the padding comes off first: 200 with 10
        // on each side leaves 180 for a column's children. The value -1 stands for not known.
        float inner = width >= 0 ? width - Padding.Horizontal : -1f;
        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            // In a column each child can use the full inner width, so wrapped text is measured
            // there. In a row the width of a child is not settled here, so none is passed.
            float w = MainAxis == 1 ? inner : -1f;
            float p = ChildSize(children[i], axis, w, out _, out _);
            if (axis == MainAxis) total += p; else total = Math.Max(total, p);
        }
        if (axis == MainAxis && children.Count > 1) total += Spacing * (children.Count - 1);
        return total + pad;
    }

    /// <summary>
    /// Works in two passes: the first collects sizes and flexible shares and hands out the spare
    /// room, the second places the children one after another. Sizes have to be final before the
    /// first child is placed, since the alignment offset depends on their sum.
    /// </summary>
    internal override void Arrange(Rect rect)
    {
        LayoutUtility.Children(Transform, children);
        int n = children.Count;
        if (n == 0) return;
        int main = MainAxis, cross = 1 - main;
        float innerW = rect.Width - Padding.Horizontal, innerH = rect.Height - Padding.Vertical;
        float innerMain = main == 0 ? innerW : innerH, innerCross = main == 0 ? innerH : innerW;

        // sizes along the main axis: preferred, then the room left shared by flexibility
        Span<float> sizes = n <= 128 ? stackalloc float[n] : new float[n];
        // Up to 128 children the buffers live on the stack and cost no allocation; longer lists
        // use the heap to keep stack use bounded.
        Span<float> flexes = n <= 128 ? stackalloc float[n] : new float[n];
        float used = Spacing * (n - 1), flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            // A column settles each child's width first, because the height of wrapped text
            // depends on it.
            float w = main == 1 ? CrossSize(children[i], innerW) : -1f;
            sizes[i] = ChildSize(children[i], main, w, out _, out float flex);
            flexes[i] = flex;
            used += sizes[i];
            flexTotal += flex;
        }
        float room = innerMain - used;
        // Spare room is shared in proportion to flexibility. With 300 inside, spacing 10, sizes 50
        // and 90 and shares 1 and 2, used is 150 and the spare 150 splits into 50 and 100, giving
        // 100 and 190. When there is too little room nothing shrinks, and the children run past
        // the end.
        if (room > 0 && flexTotal > 0 && Control(main))
            for (int i = 0; i < n; i++) sizes[i] += room * flexes[i] / flexTotal;
        // Measured again after sharing: if flexible children took the spare room, about 0 is left
        // and the alignment has no visible effect along the line. The clamp to 0 makes an overfull
        // line start at the padding.
        room = innerMain - SumPlusSpacing(sizes);
        float pos = AlignOffset(ChildAlignment, main, Math.Max(0, room)) + (main == 0 ? Padding.Left : Padding.Top);
        for (int k = 0; k < n; k++)
        {
            // Reversing changes the order of placement only; sizes stays indexed by child, so each
            // child keeps its own size.
            int i = ReverseArrangement ? n - 1 - k : k;
            var c = children[i];
            float crossSize = CrossSize(c, innerCross);
            // The room can be negative when an uncontrolled child is larger than the group: 120 in
            // 100, centred, gives -10, so it sticks out equally on both sides.
            float crossPos = (main == 0 ? Padding.Top : Padding.Left) + AlignOffset(ChildAlignment, cross, innerCross - crossSize);
            if (main == 0) UILayout.Place(c, pos, crossPos, sizes[i], crossSize);
            else UILayout.Place(c, crossPos, pos, crossSize, sizes[i]);
            pos += sizes[i] + Spacing;
        }
    }

    float SumPlusSpacing(Span<float> sizes)
    {
        float s = Spacing * (sizes.Length - 1);
        for (int i = 0; i < sizes.Length; i++) s += sizes[i];
        return s;
    }

    /// <summary>The child's size across the line: the whole room when expanding, else its preferred size or its own.</summary>
    float CrossSize(RectTransform c, float innerCross)
    {
        int cross = 1 - MainAxis;
        if (!Control(cross)) return cross == 0 ? c.SizeDelta.X : c.SizeDelta.Y;
        float flex = LayoutUtility.GetFlexibleSize(c, cross);
        if (Expand(cross) || flex > 0) return innerCross;
        float pref = LayoutUtility.GetPreferredSize(c, cross);
        // The group's inner room is the upper limit, even over the child's minimum: a preferred
        // 140 in a room of 100 gives 100.
        return Math.Min(innerCross, Math.Max(LayoutUtility.GetMinSize(c, cross), pref));
    }
}

public sealed class HorizontalLayoutGroup : LineLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : LineLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField] Vector2 _cellSize = new(100, 100);
    public Vector2 CellSize { get => _cellSize; set { if (_cellSize == value) return; _cellSize = value; Changed(); } }
    [SerializeField] Vector2 _spacing;
    public Vector2 Spacing { get => _spacing; set { if (_spacing == value) return; _spacing = value; Changed(); } }
    [SerializeField] bool _startAxisHorizontal = true;
    /// <summary>Fill rows first (horizontal) or columns first.</summary>
    public bool StartAxisHorizontal { get => _startAxisHorizontal; set { if (_startAxisHorizontal == value) return; _startAxisHorizontal = value; Changed(); } }
    [SerializeField] GridConstraint _constraint;
    public GridConstraint Constraint { get => _constraint; set { if (_constraint == value) return; _constraint = value; Changed(); } }
    [SerializeField] int _constraintCount = 2;
    public int ConstraintCount { get => _constraintCount; set { if (_constraintCount == value) return; _constraintCount = value; Changed(); } }

    /// <summary>
    /// Finds one count from the constraint or the available room and the other by rounding up: 7
    /// children in 3 columns need (7 + 2) / 3 = 3 rows. The known count is kept at 1 or more, so
    /// the division cannot be by zero and a group narrower than one cell still gets a column.
    /// </summary>
    void Grid(float innerW, float innerH, int n, out int cols, out int rows)
    {
        if (Constraint == GridConstraint.FixedColumnCount) { cols = Math.Max(1, ConstraintCount); rows = (n + cols - 1) / cols; return; }
        if (Constraint == GridConstraint.FixedRowCount) { rows = Math.Max(1, ConstraintCount); cols = (n + rows - 1) / rows; return; }
        if (StartAxisHorizontal)
        {
            // A line of k cells has k - 1 gaps, so one spacing is added to the room before
            // dividing: 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001
            // keeps a rounding error from losing a cell that fits exactly.
            cols = Math.Max(1, (int)MathF.Floor((innerW + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = (n + cols - 1) / cols;
        }
        else
        {
            rows = Math.Max(1, (int)MathF.Floor((innerH + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
            cols = (n + rows - 1) / rows;
        }
    }

    /// <summary>
    /// Cells have a fixed size and cannot shrink, so the minimum equals the preferred size at the
    /// group's present width.
    /// </summary>
    internal override float MinSize(int axis) => PreferredSize(axis, -1f);

    internal override float PreferredSize(int axis, float width)
    {
        LayoutUtility.Children(Transform, children);
        int n = children.Count;
        var own = Transform is RectTransform rt ? rt.layoutRect : default;
        // Without a given width the present rectangle decides how many columns fit, so in flexible
        // mode the result follows the last layout.
        float innerW = (width >= 0 ? width : own.Width) - Padding.Horizontal;
        Grid(innerW, own.Height - Padding.Vertical, n, out int cols, out int rows);
        // Grid reports at least one column or row even for no children; zeroing both leaves an
        // empty group with just its padding.
        if (n == 0) { cols = rows = 0; }
        if (axis == 0) return Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void Arrange(Rect rect)
    {
        LayoutUtility.Children(Transform, children);
        int n = children.Count;
        if (n == 0) return;
        float innerW = rect.Width - Padding.Horizontal, innerH = rect.Height - Padding.Vertical;
        Grid(innerW, innerH, n, out int cols, out int rows);
        // When filling rows first, fewer children than columns are aligned as a shorter block: 2
        // children in 4 columns are centred as 2 cells, not as 4. Filling columns first does the
        // same with rows.
        int usedCols = StartAxisHorizontal ? Math.Min(cols, n) : cols;
        int usedRows = StartAxisHorizontal ? rows : Math.Min(rows, n);
        float gridW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X, gridH = usedRows * CellSize.Y + (usedRows - 1) * Spacing.Y;
        float x0 = Padding.Left + AlignOffset(ChildAlignment, 0, innerW - gridW);
        float y0 = Padding.Top + AlignOffset(ChildAlignment, 1, innerH - gridH);
        for (int i = 0; i < n; i++)
        {
            // Child 5 with 3 columns goes to column 2, row 1 when rows fill first; with 3 rows and
            // columns filling first it goes to column 1, row 2.
            int col = StartAxisHorizontal ? i % cols : i / rows;
            int row = StartAxisHorizontal ? i / cols : i % rows;
            UILayout.Place(children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its content (a list under a scroll view, a label that grows with its text).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    void Mark() { if (gameObject != null) UILayout.MarkChanged(gameObject.transform); }

    [SerializeField] FitMode _horizontalFit;
    public FitMode HorizontalFit { get => _horizontalFit; set { if (_horizontalFit == value) return; _horizontalFit = value; Mark(); } }
    [SerializeField] FitMode _verticalFit = FitMode.PreferredSize;
    public FitMode VerticalFit { get => _verticalFit; set { if (_verticalFit == value) return; _verticalFit = value; Mark(); } }

    protected override void OnEnable() => Mark();
    protected override void OnDisable() => Mark();

    /// <summary>
    /// Width comes first, since the preferred height of wrapped text is measured at it. An
    /// unconstrained axis keeps its SizeDelta, and its width is worked out from the anchors and
    /// that delta.
    /// </summary>
    internal void Fit(RectTransform rt, Rect parent)
    {
        var sd = rt.SizeDelta;
        float width = parent.Width * (rt.AnchorMax.X - rt.AnchorMin.X) + sd.X;
        if (HorizontalFit != FitMode.Unconstrained)
        {
            width = HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 0) : LayoutUtility.GetPreferredSize(rt, 0);
            // SizeDelta is the size beyond the span of the anchors, so that span is taken off. In
            // a parent 400 wide, anchors from 0 to 1 and content of 250 give -150; with both
            // anchors at the same point the delta is the width itself.
            sd.X = width - parent.Width * (rt.AnchorMax.X - rt.AnchorMin.X);
        }
        if (VerticalFit != FitMode.Unconstrained)
        {
            float h = VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 1) : LayoutUtility.GetPreferredSize(rt, 1, width);
            sd.Y = h - parent.Height * (rt.AnchorMax.Y - rt.AnchorMin.Y);
        }
        // Written only when it differs, so a fit that changes nothing leaves the rectangle alone.
        if (sd != rt.SizeDelta) rt.SizeDelta = sd;
    }
}
