/*
 * Checks where the UI layout puts rectangles, by building small trees on a canvas and comparing
 * the results with hand-worked numbers. A test makes its own UiHarness with a chosen window size,
 * places rectangles or adds layout components, and calls Step before it reads any rectangle, since
 * layout happens as a frame runs. UILayout.ScreenRect answers in window pixels and
 * UILayout.WorldRect in canvas units; the two differ by the canvas's ScaleFactor, which is 1 at
 * 1920x1080. Y grows downwards, so anchor (0, 0) is the top-left corner.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// Both ends of the range count as a pass. The default tolerance of half a unit is far below
    /// the smallest gap tested here, 5 units, so a lost gap still fails.
    /// </summary>
    static void Near(float expected, float actual, float tol = 0.5f) => Assert.InRange(actual, expected - tol, expected + tol);

    /// <summary>
    /// The last two sizes are not 16:9, so a scale taken from the width or the height alone would
    /// fail on them.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Anchors_keep_corners_and_stretches_at_every_window_size(int w, int h)
    {
        using var ui = new UiHarness(w, h);
        var canvas = ui.Canvas();
        // a 200x100 box 20 px in from the top-right corner, and a bar stretched along the bottom
        var box = UIFactory.Rect("Box", canvas.Transform, new Vector2(200, 100));
        box.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 100));
        var bar = UIFactory.Stretched("Bar", canvas.Transform);
        bar.AnchorMin = new Vector2(0, 1); bar.AnchorMax = new Vector2(1, 1); bar.Pivot = new Vector2(0.5f, 1);
        // The anchors span the full width, so SizeDelta.X is added to the parent's width: -40 with
        // a centred pivot leaves 20 at either end. Vertically the anchors coincide, so 80 is the
        // plain height, and the bottom pivot at -10 leaves a gap of 10 below.
        bar.SizeDelta = new Vector2(-40, 80); bar.AnchoredPosition = new Vector2(0, -10);
        ui.Step();

        float s = canvas.ScaleFactor;
        // The scale is the geometric mean of the two window-to-reference ratios. For 1024x768 that
        // is sqrt(0.533 * 0.711), about 0.616, so the box's 200 units cover about 123 pixels.
        Near(MathF.Sqrt(w / 1920f * (h / 1080f)), s, 0.001f);
        var b = UILayout.ScreenRect(box);
        Near(w - 20 * s, b.XMax, 1); Near(20 * s, b.Y, 1);
        Near(200 * s, b.Width, 1); Near(100 * s, b.Height, 1);
        var r = UILayout.ScreenRect(bar);
        Near(20 * s, r.X, 1); Near(w - 20 * s, r.XMax, 1);
        Near(h - 10 * s, r.YMax, 1); Near(80 * s, r.Height, 1);
    }

    [Fact]
    public void A_resized_window_lays_out_again_on_the_next_frame()
    {
        using var ui = new UiHarness(1280, 720);
        var canvas = ui.Canvas();
        var full = UIFactory.Stretched("Full", canvas.Transform, 10, 10, 10, 10);
        ui.Step();
        // The window is 1280 pixels wide but the scale is 2/3, so the canvas measures 1920 units
        // and the two insets of 10 leave 1900.
        Near(1920 - 20, UILayout.WorldRect(full).Width);
        ui.Resize(1080, 1080);
        ui.Step();
        // At 1080x1080 the scale becomes sqrt(0.5625 * 1) = 0.75, which makes the root 1440 units
        // square and the stretched rectangle 1420 wide.
        var root = canvas.RootRect;
        Near(root.Width - 20, UILayout.WorldRect(full).Width);
        Near(1080 / canvas.ScaleFactor, root.Height, 0.5f);
    }

    [Fact]
    public void Scale_and_rotation_turn_a_rectangle_and_its_children_about_the_pivot()
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = ui.Canvas();
        // a needle 20 wide and 200 long, pivot at its bottom centre, standing on the centre of the screen
        var needle = UIFactory.Rect("Needle", canvas.Transform, new Vector2(20, 200));
        needle.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(20, 200));
        var tip = UIFactory.Rect("Tip", needle, new Vector2(20, 20));
        tip.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(20, 20));
        // The raycasts below need a graphic to hit, and this is the only one the test adds; the
        // tip is a bare rectangle.
        needle.GameObject.AddComponent<Image>();
        needle.LocalEulerAngles = new Vector3(0, 0, -90); // a quarter turn clockwise on screen
        ui.Step();
        var n = UILayout.WorldRect(needle);
        // The pivot stays at (960, 540) while the length of 200 swings to the right, giving x 960
        // to 1160; the old width of 20 now runs from y 530 to 550.
        Near(960, n.X, 0.6f); Near(1160, n.XMax, 0.6f); Near(530, n.Y, 0.6f); Near(550, n.YMax, 0.6f);
        var t = UILayout.WorldRect(tip);
        Near(1140, t.X, 0.6f); Near(1160, t.XMax, 0.6f);
        // hit testing follows the turned shape
        Assert.NotNull(EventSystem.Current.Raycast(new Vector2(1100, 540), out _));
        // This point lies inside the upright needle, which covers y 340 to 540, but outside the
        // turned one, so a hit test that ignored rotation would fail here.
        Assert.Null(EventSystem.Current.Raycast(new Vector2(960, 450), out _));

        // The turn is undone first so that the scale acts alone: the width doubles to 40 around x
        // 960, and the height halves to 100, measured upwards from the pivot at y 540.
        needle.LocalRotation = Quaternion.Identity;
        needle.LocalScale = new Vector3(2, 0.5f, 1);
        ui.Step();
        n = UILayout.WorldRect(needle);
        Near(940, n.X, 0.6f); Near(980, n.XMax, 0.6f); Near(440, n.Y, 0.6f); Near(540, n.YMax, 0.6f);
    }

    [Fact]
    public void A_vertical_group_stacks_children_and_a_fitter_sizes_the_content()
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = ui.Canvas();
        var list = UIFactory.Rect("List", canvas.Transform, new Vector2(400, 0));
        list.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 0));
        list.GameObject.AddComponent<VerticalLayoutGroup>(v => { v.Padding = new Padding(10); v.Spacing = 5; v.ForceExpandWidth = true; });
        list.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var items = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var it = UIFactory.Rect("Item" + i, list, Vector2.Zero);
            // The lambda reads the loop variable itself, not a copy, so the heights 40, 50 and 60
            // depend on AddComponent running it before i moves on.
            it.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 40 + i * 10);
            items.Add(it);
        }
        var hidden = UIFactory.Rect("Hidden", list, Vector2.Zero);
        hidden.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 500);
        // An inactive child must take no room: if counted, it would add 500 and one more gap to
        // the expected height of 180.
        hidden.GameObject.SetActive(false);
        ui.Step();

        Near(10 + 40 + 5 + 50 + 5 + 60 + 10, UILayout.WorldRect(list).Height);
        // The first item starts at the list's top, 100, plus 10 of padding; the others follow at
        // 155 and 210, one item height plus 5 of spacing further down.
        float y = 110;
        for (int i = 0; i < 3; i++)
        {
            var r = UILayout.WorldRect(items[i]);
            Near(110, r.X); Near(380, r.Width); Near(y, r.Y); Near(40 + i * 10, r.Height);
            y += 40 + i * 10 + 5;
        }
    }

    [Fact]
    public void A_horizontal_group_shares_the_room_left_by_flexibility()
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = ui.Canvas();
        var row = UIFactory.Rect("Row", canvas.Transform, new Vector2(1000, 80));
        row.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1000, 80));
        row.GameObject.AddComponent<HorizontalLayoutGroup>(h => { h.Spacing = 20; h.ForceExpandHeight = true; });
        var a = UIFactory.Rect("A", row, Vector2.Zero); a.GameObject.AddComponent<LayoutElement>(l => l.PreferredWidth = 200);
        var b = UIFactory.Rect("B", row, Vector2.Zero); b.GameObject.AddComponent<LayoutElement>(l => { l.PreferredWidth = 100; l.FlexibleWidth = 1; });
        var c = UIFactory.Rect("C", row, Vector2.Zero); c.GameObject.AddComponent<LayoutElement>(l => { l.PreferredWidth = 100; l.FlexibleWidth = 3; });
        ui.Step();
        // 1000 - 40 spacing - 400 preferred = 560 left: B gets a quarter, C three quarters
        Near(200, UILayout.WorldRect(a).Width);
        // The flexible share comes on top of the preferred width: 100 + 140 for B and 100 + 420
        // for C. A has no flexibility and stays at 200, so C ends exactly on the row's right edge.
        Near(240, UILayout.WorldRect(b).Width);
        Near(520, UILayout.WorldRect(c).Width);
        Near(1000, UILayout.WorldRect(c).XMax);
        Near(80, UILayout.WorldRect(c).Height);
    }

    /// <summary>
    /// Flexible takes as many columns as fit in 470: four need 430 with their gaps, five would need
    /// 540. Two fixed rows give five columns for the ten cells, even though those overrun the
    /// grid's width.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 4, 3)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 2, 5)]
    [InlineData(GridConstraint.FixedRowCount, 2, 5, 2)]
    public void A_grid_fills_rows_of_cells(GridConstraint constraint, int count, int columns, int rows)
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = ui.Canvas();
        var grid = UIFactory.Rect("Grid", canvas.Transform, new Vector2(470, 0));
        grid.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(470, 0));
        grid.GameObject.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(100, 50); g.Spacing = new Vector2(10, 10); g.Constraint = constraint; g.ConstraintCount = count; });
        grid.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var cells = new List<RectTransform>();
        for (int i = 0; i < 10; i++) cells.Add(UIFactory.Rect("Cell" + i, grid, Vector2.Zero));
        ui.Step();
        Near(rows * 50 + (rows - 1) * 10, UILayout.WorldRect(grid).Height);
        var last = UILayout.WorldRect(cells[columns]); // first cell of the second row
        Near(0, last.X); Near(60, last.Y);
        Near((columns - 1) * 110, UILayout.WorldRect(cells[columns - 1]).X);
    }

    [Fact]
    public void List_items_cloned_from_a_template_keep_their_widgets_and_references()
    {
        using var ui = new UiHarness(1920, 1080);
        var canvas = ui.Canvas();
        var scroll = UIFactory.ScrollView(canvas.Transform, "List", out var content);
        var template = UIFactory.Button(content, "Template", "Row");
        template.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 60);
        // The template stays inactive, so the search for buttons below finds just the five copies,
        // and a copy has to be switched on by itself.
        template.GameObject.SetActive(false);
        int clicked = -1;
        for (int i = 0; i < 5; i++)
        {
            var row = EngineObject.Instantiate(template.GameObject, content);
            row.SetActive(true);
            row.GetComponentInChildren<Text>()!.Value = "Row " + i;
            // The listener runs after the loop has ended, so it needs its own copy of i; capturing
            // i itself would report 5 for whichever row is clicked.
            int k = i;
            row.GetComponent<Button>()!.OnClick.AddListener(() => clicked = k);
        }
        ui.Step();
        var rows = content.GetComponentsInChildren<Button>();
        Assert.Equal(5, rows.Length);
        Assert.Equal("Row 3", rows[3].GetComponentInChildren<Text>()!.Value);
        // the copy's target graphic is its own image, not the template's
        Assert.Same(rows[3].GetComponent<Image>(), rows[3].TargetGraphic);
        ui.Click(rows[2]);
        Assert.Equal(2, clicked);
        Assert.True(UILayout.WorldRect((RectTransform)rows[1].Transform).Y > UILayout.WorldRect((RectTransform)rows[0].Transform).Y);
    }
}
