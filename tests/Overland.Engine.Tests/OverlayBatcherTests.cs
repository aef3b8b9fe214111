using Overland.Engine.Backend;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Overland.Tests;

/// <summary>
/// The overlay's batches: an item joins the last batch of its texture only when it overlaps
/// nothing drawn between, so the picture is the one the commands draw in order.
/// </summary>
public class OverlayBatcherTests
{
    sealed class Recorder : OverlayBatcher.ISink
    {
        public readonly List<(uint texture, Vector2 corner)> Drawn = new();
        public void Quads(uint texture, ReadOnlySpan<OverlayBatcher.Quad> quads)
        {
            foreach (var q in quads) Drawn.Add((texture, q.P0));
        }
    }

    static readonly RlColor White = new(255, 255, 255, 255);

    /// <summary>Draws each (texture, rectangle) as one item; returns the batch count and the order drawn.</summary>
    static (int batches, string order) Run(params (uint tex, Rect r)[] items)
    {
        var rec = new Recorder();
        var b = new OverlayBatcher { Sink = rec };
        b.Begin();
        var names = new Dictionary<Vector2, string>();
        for (int i = 0; i < items.Length; i++)
        {
            b.Open(items[i].tex);
            b.Rectangle(items[i].r, Vector2.Zero, 0f, White);
            b.Close();
            names[new Vector2(items[i].r.X, items[i].r.Y)] = ((char)('a' + i)).ToString();
        }
        int n = b.Flush();
        return (n, string.Concat(rec.Drawn.Select(d => names[d.corner])));
    }

    public static TheoryData<string, (uint, Rect)[], int, string> Cases => new()
    {
        // panels and labels side by side: each texture drawn once
        { "apart", new[] { (1u, new Rect(0, 0, 10, 10)), (2u, new Rect(20, 0, 10, 10)), (1u, new Rect(40, 0, 10, 10)), (2u, new Rect(60, 0, 10, 10)) }, 2, "acbd" },
        // a label on its panel, then another panel over the label: nothing may move
        { "stacked", new[] { (1u, new Rect(0, 0, 50, 50)), (2u, new Rect(10, 10, 10, 10)), (1u, new Rect(15, 15, 10, 10)) }, 3, "abc" },
        // the third item overlaps the first, of its own texture, but not the second: it joins the first
        { "over its own kind", new[] { (1u, new Rect(0, 0, 20, 20)), (2u, new Rect(40, 0, 10, 10)), (1u, new Rect(10, 10, 20, 20)) }, 2, "acb" },
        // edges that touch count as overlapping
        { "touching", new[] { (1u, new Rect(0, 0, 10, 10)), (2u, new Rect(10, 0, 10, 10)), (1u, new Rect(20, 0, 10, 10)) }, 3, "abc" },
        // an item passes several batches it does not overlap, and stops at one it does
        { "passes two, stops at one", new[] { (1u, new Rect(0, 0, 10, 10)), (2u, new Rect(0, 20, 10, 10)), (3u, new Rect(20, 20, 10, 10)), (4u, new Rect(38, 38, 10, 10)), (1u, new Rect(40, 40, 5, 5)) }, 5, "abcde" },
        { "one texture", new[] { (7u, new Rect(0, 0, 10, 10)), (7u, new Rect(5, 5, 10, 10)), (7u, new Rect(1, 1, 30, 30)) }, 1, "abc" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Items_join_a_batch_of_their_texture_only_past_what_they_do_not_overlap(string name, (uint, Rect)[] items, int batches, string order)
    {
        var (n, drawn) = Run(items);
        Assert.True(n == batches && drawn == order, $"{name}: {n} batches drawing {drawn}, expected {batches} drawing {order}");
    }

    [Fact]
    public void An_item_does_not_look_further_back_than_the_limit()
    {
        var items = new List<(uint, Rect)> { (1u, new Rect(0, 0, 5, 5)) };
        for (int i = 0; i < OverlayBatcher.LookBack; i++) items.Add((100u + (uint)i, new Rect(10 + i * 10, 0, 5, 5)));
        items.Add((1u, new Rect(0, 20, 5, 5)));
        var (n, _) = Run(items.ToArray());
        Assert.Equal(OverlayBatcher.LookBack + 2, n);
    }

    [Fact]
    public void An_empty_item_adds_no_batch()
    {
        var rec = new Recorder();
        var b = new OverlayBatcher { Sink = rec };
        b.Begin();
        b.Open(3); b.Close();
        b.Open(4); b.Rectangle(new Rect(0, 0, 4, 4), Vector2.Zero, 0f, White); b.Close();
        Assert.Equal(1, b.Flush());
        Assert.All(rec.Drawn, d => Assert.Equal(4u, d.texture));
    }

    static OverlayBatcher.Quad One(Action<OverlayBatcher> add)
    {
        OverlayBatcher.Quad? got = null;
        var sink = new Single(q => got = q);
        var b = new OverlayBatcher { Sink = sink };
        b.Begin(); b.Open(9); add(b); b.Close(); b.Flush();
        return got!.Value;
    }

    sealed class Single : OverlayBatcher.ISink
    {
        readonly Action<OverlayBatcher.Quad> take;
        public Single(Action<OverlayBatcher.Quad> take) { this.take = take; }
        public void Quads(uint texture, ReadOnlySpan<OverlayBatcher.Quad> quads) => take(quads[0]);
    }

    [Theory]
    // source rectangle (x, y, w, h) of a 100x50 texture, expected u and v at the top-left and bottom-right corners
    [InlineData(0, 0, 100, 50, 0, 0, 1, 1)]
    [InlineData(25, 10, 50, 20, 0.25, 0.2, 0.75, 0.6)]
    [InlineData(0, 0, -100, 50, 1, 0, 0, 1)]     // mirrored across
    [InlineData(0, 0, 100, -50, 0, 1, 1, 0)]     // upside down (render targets)
    public void Texture_coordinates_follow_the_source_and_its_mirroring(float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        var tex = new RlTexture { Id = 5, Width = 100, Height = 50 };
        var q = One(b => b.Texture(tex, new Rect(x, y, w, h), new Rect(10, 20, 30, 40), Vector2.Zero, 0f, White));
        Assert.Equal(new Vector2(10, 20), q.P0);
        Assert.Equal(new Vector2(40, 60), q.P2);
        Assert.Equal(u0, q.T0.X, 4); Assert.Equal(v0, q.T0.Y, 4);
        Assert.Equal(u1, q.T2.X, 4); Assert.Equal(v1, q.T2.Y, 4);
    }

    [Fact]
    public void A_turned_rectangle_turns_about_its_origin()
    {
        // 90 degrees clockwise (y down) about the point 10 px right of the corner
        var q = One(b => b.Rectangle(new Rect(100, 100, 20, 10), new Vector2(10, 0), 90f, White));
        Assert.Equal(100, q.P0.X, 3); Assert.Equal(90, q.P0.Y, 3);      // top-left
        Assert.Equal(90, q.P1.X, 3); Assert.Equal(90, q.P1.Y, 3);       // bottom-left
        Assert.Equal(90, q.P2.X, 3); Assert.Equal(110, q.P2.Y, 3);      // bottom-right
    }

    [Theory]
    [InlineData(100, 40, 8)]
    [InlineData(60, 60, 30)]     // a circle
    [InlineData(80, 20, 50)]     // the radius is capped at half the shorter side
    [InlineData(50, 30, 0)]      // square corners
    public void A_rounded_rectangle_stays_inside_its_rectangle_and_covers_its_middle(float w, float h, float radius)
    {
        var rec = new Recorder();
        var b = new OverlayBatcher { Sink = rec };
        var quads = new List<OverlayBatcher.Quad>();
        var sink = new Collect(quads);
        b.Sink = sink;
        b.Begin(); b.Open(1);
        b.RoundedRectangle(new Rect(10, 10, w, h), radius, White);
        b.Close(); b.Flush();
        var pts = quads.SelectMany(q => new[] { q.P0, q.P1, q.P2, q.P3 }).ToList();
        Assert.InRange(pts.Min(p => p.X), 10 - 1e-3, 10 + 1e-3);
        Assert.InRange(pts.Max(p => p.X), 10 + w - 1e-3, 10 + w + 1e-3);
        Assert.InRange(pts.Min(p => p.Y), 10 - 1e-3, 10 + 1e-3);
        Assert.InRange(pts.Max(p => p.Y), 10 + h - 1e-3, 10 + h + 1e-3);
        // the centre is covered by some quad's triangles
        var c = new Vector2(10 + w / 2, 10 + h / 2);
        Assert.Contains(quads, q => InTriangle(c, q.P0, q.P1, q.P2) || InTriangle(c, q.P0, q.P2, q.P3));
    }

    sealed class Collect : OverlayBatcher.ISink
    {
        readonly List<OverlayBatcher.Quad> into;
        public Collect(List<OverlayBatcher.Quad> into) { this.into = into; }
        public void Quads(uint texture, ReadOnlySpan<OverlayBatcher.Quad> quads) { foreach (var q in quads) into.Add(q); }
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
