/*
 * Checks the incremental layout pass through two signals: UILayout.LastLaidOut, the count of nodes
 * handled in the latest frame, and layoutFrame, a stamp on a RectTransform that rises when the
 * node is laid out. Build makes and settles a screen, Apply makes one named change to it, and
 * Snapshot captures rectangles to compare with those after UILayout.Invalidate. Order matters:
 * stamps are taken before the change, the count is read right after the step it belongs to, and a
 * zero count is expected only once the screen has settled.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>
/// The layout pass lays out only what changed. Each case builds the same screen (a header, a list
/// whose rows are sized by a vertical group and a fitter, a deep chain of nested panels), makes one
/// change, and checks that the pass laid out the changed branch, left the rest alone, and gave the
/// same rectangles as laying out every node.
/// </summary>
public class UiDirtyLayoutTests
{
    /// <summary>
    /// Holds the nodes that Apply changes or reports on. Deep is the innermost of the nested panels
    /// and DeepLeaf sits inside it. Rows keeps the order of creation, so an index stays tied to its
    /// row even when siblings are reordered.
    /// </summary>
    sealed class Screen
    {
        public required UiHarness Ui;
        public required Canvas Canvas;
        public required RectTransform Header, List, Deep, DeepLeaf, Other;
        public required Text RowText;
        public required VerticalLayoutGroup Group;
        public required List<RectTransform> Rows;
        public required LayoutElement RowElement;
    }

    static Screen Build()
    {
        var ui = new UiHarness(1280, 720);
        var canvas = ui.Canvas();
        var header = UIFactory.Stretched("Header", canvas.Transform);
        header.AnchorMin = new Vector2(0, 0); header.AnchorMax = new Vector2(1, 0); header.Pivot = new Vector2(0.5f, 0);
        header.SizeDelta = new Vector2(-40, 90); header.AnchoredPosition = new Vector2(0, 10);
        UIFactory.Label(header, "Title", "Overland", 40);

        var list = UIFactory.Rect("List", canvas.Transform, new Vector2(500, 0));
        list.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 120), new Vector2(500, 0));
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 6; g.Padding = new Padding(8); g.ControlChildHeight = true; g.ForceExpandWidth = true; });
        list.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var rows = new List<RectTransform>();
        Text? rowText = null;
        LayoutElement? element = null;
        for (int i = 0; i < 5; i++)
        {
            var row = UIFactory.Rect("Row" + i, list, Vector2.Zero);
            // Row 1 takes its height from a LayoutElement and the other rows from their text, so
            // both ways of sizing a row can be changed; row 2 is the text that Apply edits.
            if (i == 1) element = row.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 50);
            else
            {
                var t = row.GameObject.AddComponent<Text>(t => { t.Value = "Row " + i; t.FontSize = 30; });
                if (i == 2) rowText = t;
            }
            rows.Add(row);
        }

        // five panels each inside the last, with a leaf at the bottom
        Transform at = canvas.Transform;
        RectTransform deep = null!;
        for (int d = 0; d < 5; d++)
        {
            deep = UIFactory.Stretched("Deep" + d, at, 10, 10, 10, 10);
            // The outermost panel alone gets fractional anchors, so its size follows the window;
            // the four inside it are inset by 10 from their parent and depend on it in turn.
            if (d == 0) { deep.AnchorMin = new Vector2(0.6f, 0.2f); deep.AnchorMax = new Vector2(0.95f, 0.9f); }
            at = deep;
        }
        var leaf = UIFactory.Rect("Leaf", deep, new Vector2(40, 40));
        var other = UIFactory.Rect("Other", canvas.Transform, new Vector2(100, 100));
        other.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(100, 100));
        // Lets the first layouts finish, so that later counts show only the effect of a change.
        ui.Step(4);
        return new Screen
        {
            Ui = ui, Canvas = canvas, Header = header, List = list, Deep = deep, DeepLeaf = leaf, Other = other,
            RowText = rowText!, Group = group, Rows = rows, RowElement = element!,
        };
    }

    static List<RectTransform> AllRects(Canvas c)
    {
        var all = new List<RectTransform>();
        void Walk(Transform t)
        {
            // A hidden node drops out with its whole subtree, which keeps this count comparable
            // with the number of nodes the layout pass handles.
            if (!t.GameObject.ActiveSelf) return;
            if (t is RectTransform r) all.Add(r);
            foreach (var k in t.Children) Walk(k);
        }
        Walk(c.Transform);
        return all;
    }

    static List<(string, Rect, Rect)> Snapshot(Canvas c)
        => AllRects(c).Select(r => (r.Name, UILayout.WorldRect(r), r.Rect)).ToList();

    [Fact]
    public void Nothing_is_laid_out_in_a_frame_where_nothing_changed()
    {
        var s = Build();
        using var _ = s.Ui;
        for (int i = 0; i < 10; i++)
        {
            s.Ui.Step();
            Assert.Equal(0, UILayout.LastLaidOut);
        }
    }

    /// <summary>
    /// A name here needs a case in Apply, which throws on one it doesn't know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "deep size", "deep leaf moved", "deep scaled", "row text", "row text longer font", "row element height",
        "group spacing", "group padding", "row hidden", "row shown again", "row moved first", "row removed",
        "row added", "row reparented", "fitter off", "window resized",
    };

    /// <summary>Makes one change; returns the nodes that must be laid out again and one that must not.</summary>
    static (RectTransform[] must, RectTransform? untouched) Apply(Screen s, string change)
    {
        switch (change)
        {
            case "deep size": s.Deep.SizeDelta += new Vector2(-30, -12); return (new[] { s.Deep, s.DeepLeaf }, s.Rows[0]);
            // Moving a child leaves its parent's rectangle as it was, so Deep must keep its old
            // stamp.
            case "deep leaf moved": s.DeepLeaf.AnchoredPosition = new Vector2(15, -7); return (new[] { s.DeepLeaf }, s.Deep);
            case "deep scaled": s.Deep.LocalScale = new Vector3(0.5f, 0.5f, 1f); return (new[] { s.Deep, s.DeepLeaf }, s.Header);
            // The second line makes row 2 taller: the fitted list grows and the rows after it
            // shift down, hence row 4.
            case "row text": s.RowText.Value = "Row two\nwith a second line"; return (new[] { s.List, s.Rows[2], s.Rows[4] }, s.DeepLeaf);
            case "row text longer font": s.RowText.FontSize = 44; return (new[] { s.List, s.Rows[3] }, s.Other);
            case "row element height": s.RowElement.PreferredHeight = 90; return (new[] { s.List, s.Rows[1], s.Rows[2] }, s.Deep);
            case "group spacing": s.Group.Spacing = 20; return (new[] { s.List, s.Rows[4] }, s.Header);
            case "group padding": s.Group.Padding = new Padding(20, 4, 20, 4); return (new[] { s.List, s.Rows[0] }, s.Other);
            case "row hidden": s.Rows[1].GameObject.SetActive(false); return (new[] { s.List, s.Rows[2] }, s.Deep);
            case "row shown again":
                // The frames in between let the layout settle without the row, so showing it is a
                // change of its own and not one undone within the same frame.
                s.Rows[1].GameObject.SetActive(false); s.Ui.Step(3);
                s.Rows[1].GameObject.SetActive(true); return (new[] { s.List, s.Rows[1], s.Rows[2] }, s.Deep);
            case "row moved first": s.Rows[3].SetAsFirstSibling(); return (new[] { s.List, s.Rows[3], s.Rows[0] }, s.Header);
            // After RemoveAt, Rows[0] is the former Row1, which has to move up into the gap.
            case "row removed": EngineObject.Destroy(s.Rows[0].GameObject); s.Rows.RemoveAt(0); return (new[] { s.List, s.Rows[0] }, s.Deep);
            case "row added":
            {
                var row = UIFactory.Rect("Row5", s.List, Vector2.Zero);
                row.GameObject.AddComponent<Text>(t => { t.Value = "A new row"; t.FontSize = 30; });
                return (new[] { s.List, row }, s.DeepLeaf);
            }
            case "row reparented": s.Rows[4].SetParent(s.Deep, false); return (new[] { s.List, s.Rows[4] }, s.Header);
            case "fitter off": s.List.GameObject.GetComponent<ContentSizeFitter>()!.Enabled = false; return (new[] { s.List }, s.Deep);
            // All three depend on the window through their anchors. No untouched node is named,
            // but the caller's upper bound still requires that at least one is skipped.
            case "window resized": s.Ui.Resize(1000, 760); return (new[] { s.Header, s.Deep, s.Other }, null);
        }
        throw new ArgumentException(change);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_out_its_branch_and_gives_what_a_whole_layout_gives(string change)
    {
        var s = Build();
        using var _ = s.Ui;
        var stamps = AllRects(s.Canvas).ToDictionary(r => r, r => r.layoutFrame);
        var (must, untouched) = Apply(s, change);
        s.Ui.Step();
        int laid = UILayout.LastLaidOut;
        Assert.InRange(laid, 1, AllRects(s.Canvas).Count - 1);
        // A row added by the change has no earlier stamp, so -1 stands in for it and any frame
        // number from 0 up passes.
        foreach (var r in must) Assert.True(r.layoutFrame > stamps.GetValueOrDefault(r, -1), r.Name + " was not laid out again after: " + change);
        if (untouched != null) Assert.Equal(stamps[untouched], untouched.layoutFrame);

        // settled, the rectangles are those of a pass over every node
        s.Ui.Step(3);
        Assert.Equal(0, UILayout.LastLaidOut);
        var incremental = Snapshot(s.Canvas);
        // Makes the next step lay out the whole tree, which gives the reference that the
        // incremental result must equal exactly, with no tolerance.
        UILayout.Invalidate();
        s.Ui.Step();
        Assert.Equal(AllRects(s.Canvas).Count, UILayout.LastLaidOut);
        Assert.Equal(incremental, Snapshot(s.Canvas));
    }

    [Fact]
    public void A_counter_that_nothing_measures_does_not_lay_out_anything()
    {
        var s = Build();
        using var _ = s.Ui;
        var label = UIFactory.Label(s.Other, "Speed", "0", 30);
        // Absorbs the layout caused by adding the label itself.
        s.Ui.Step(2);
        for (int i = 1; i <= 5; i++)
        {
            // The text runs from 11 to 55, but Other has no layout group or fitter to read the
            // label's preferred size.
            label.SetText(i * 11);
            s.Ui.Step();
            Assert.Equal(0, UILayout.LastLaidOut);
        }
    }

    [Fact]
    public void A_change_under_a_hidden_panel_is_laid_out_when_the_panel_shows()
    {
        var s = Build();
        using var _ = s.Ui;
        // Deep is the fifth panel, so two levels up is the third, and the changed leaf lies well
        // below the node that gets hidden.
        var panel = s.Deep.Parent!.Parent!.GameObject;
        panel.SetActive(false);
        s.Ui.Step();
        s.DeepLeaf.SizeDelta = new Vector2(70, 30);
        s.Ui.Step(2);
        // The leaf's change costs nothing while hidden, yet it must be remembered: one step after
        // showing, the width has to be 70.
        Assert.Equal(0, UILayout.LastLaidOut);
        panel.SetActive(true);
        s.Ui.Step();
        Assert.Equal(70, UILayout.WorldRect(s.DeepLeaf).Width, 3);
        var incremental = Snapshot(s.Canvas);
        UILayout.Invalidate();
        s.Ui.Step();
        Assert.Equal(incremental, Snapshot(s.Canvas));
    }
}
