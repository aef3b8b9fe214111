/*
 * Checks canvases with a TargetTexture, for which WorldCanvases keeps a Surface holding the draw
 * commands and a count of redraw requests. xUnit makes a new instance for each test case, so the
 * constructor builds the same small screen afresh, a panel with a text and an arrow, and steps it
 * until one request has been counted. The tests then change something or nothing, step the
 * harness, and compare the count or search the commands. Dispose shuts the harness down after the
 * case.
 */
using Overland.Engine.UI;

namespace Overland.Tests;

/// <summary>Canvases drawn into textures: laid out at the texture's size, never hit by the mouse, and redrawn only when what they show changed.</summary>
public sealed class WorldCanvasTests : IDisposable
{
    readonly UiHarness ui = new();
    readonly RenderTexture texture = new(320, 192);
    readonly Canvas canvas;
    readonly Text text;
    readonly Image panel, arrow;

    public WorldCanvasTests()
    {
        // 320x192 against a reference of 400x240 gives a scale of 0.8 both ways, so layout units
        // and texture pixels differ and a mix-up shows: the text at x 10 must be drawn at pixel 8.
        canvas = GameObject.CreateUI("Screen").AddComponent<Canvas>(c => { c.TargetTexture = texture; c.ReferenceResolution = new Vector2(400, 240); });
        panel = UIFactory.Stretched("Panel", canvas.Transform).GameObject.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.1f, 0.2f));
        var t = GameObject.CreateUI("Text", panel.Transform);
        ((RectTransform)t.Transform).Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 10), new Vector2(300, 80));
        text = t.AddComponent<Text>(x => { x.Value = "12 KM To"; x.FontSize = 40; });
        var a = GameObject.CreateUI("Arrow", panel.Transform);
        ((RectTransform)a.Transform).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10), new Vector2(80, 80));
        arrow = a.AddComponent<Image>(x => x.Sprite = Sprite.Create(new Texture2D(4, 4) { Name = "straight" }));
        ui.Step(2);
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Looked up again at each use, because Find returns null while the canvas is hidden and a
    /// stored surface could be out of date once it is shown again.
    /// </summary>
    WorldCanvases.Surface Surface => WorldCanvases.Current.Find(canvas)!;

    [Fact]
    public void It_lays_out_at_the_textures_size_and_is_neither_an_overlay_nor_hit_by_the_mouse()
    {
        Assert.Equal(0.8f, canvas.ScaleFactor, 4);
        Assert.Equal(new Rect(0, 0, 400, 240), canvas.RootRect);
        Assert.DoesNotContain(canvas, UISystem.Current.Canvases);
        Assert.DoesNotContain(canvas, RenderWorld.Current.OverlayDrawers.OfType<Canvas>());
        Assert.Equal(320, Surface.Commands.ScreenWidth);
        // the text's glyphs are placed in texture pixels
        Assert.Contains(Enumerable.Range(0, Surface.Commands.Count).Select(i => Surface.Commands[i]), c => c.Kind == OverlayCommandKind.Glyphs && c.Dest.X == 8f && c.Param == 0.8f);
        // a click where the panel lies on the screen reaches nothing
        Assert.False(EventSystem.IsPointerOverUIAt(new Vector2(100, 60)));
    }

    [Fact]
    public void Nothing_changed_asks_for_no_redraw_however_many_frames_pass()
    {
        int before = Surface.RedrawRequests;
        Assert.Equal(1, before);
        ui.Step(120);
        // the same text set again each frame (a refresh with an unchanged distance) is no change
        for (int i = 0; i < 60; i++) { text.Value = "12 KM To"; text.SetText("12 KM To"); ui.Step(); }
        Assert.Equal(before, Surface.RedrawRequests);
        Assert.True(Surface.Pending, "headless: the one request waits, nothing draws it");
    }

    /// <summary>
    /// A name here needs an arm in the switch below, or its case throws ArgumentException. "same
    /// length text" catches a comparison by length alone, and "texture pixels" keeps the same
    /// sprite and texture objects and alters only their content.
    /// </summary>
    public static TheoryData<string> Changes => new() { "text", "same length text", "sprite", "colour", "hidden", "moved", "alpha", "texture pixels" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_of_what_it_shows_asks_for_one_redraw(string change)
    {
        int before = Surface.RedrawRequests;
        Action act = change switch
        {
            "text" => () => text.Value = "9 KM To",
            "same length text" => () => text.Value = "13 KM To",
            "sprite" => () => arrow.Sprite = Sprite.Create(new Texture2D(4, 4) { Name = "right" }),
            "colour" => () => text.Color = Color.Hex("#E9C46A"),
            "hidden" => () => arrow.GameObject.SetActive(false),
            "moved" => () => ((RectTransform)arrow.Transform).AnchoredPosition += new Vector2(3, 0),
            "alpha" => () => panel.GameObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f),
            "texture pixels" => () => { arrow.Sprite!.Texture.SetPixel(0, 0, Color.Red); arrow.Sprite.Texture.Apply(); },
            _ => throw new ArgumentException(change),
        };
        act();
        // Five frames instead of one, so that a change which kept asking on later frames would
        // push the count past before + 1.
        ui.Step(5);
        Assert.Equal(before + 1, Surface.RedrawRequests);
    }

    [Fact]
    public void A_hidden_canvas_is_not_built_and_shown_again_it_is_drawn_afresh()
    {
        canvas.GameObject.SetActive(false);
        Assert.Null(WorldCanvases.Current.Find(canvas));
        // The text changes while no surface exists, so the first glyph can be '3' only if showing
        // the canvas builds its commands from the current state.
        text.Value = "3 KM To";
        ui.Step(3);
        canvas.GameObject.SetActive(true);
        ui.Step(1);
        Assert.Equal(1, Surface.RedrawRequests);
        Assert.Contains(Enumerable.Range(0, Surface.Commands.Count).Select(i => Surface.Commands[i]), c => c.Kind == OverlayCommandKind.Glyphs && ((GlyphRun)c.Payload!).Glyphs[0].Codepoint == '3');
    }

    [Fact]
    public void A_steady_screen_allocates_nothing_per_frame()
    {
        // Warm-up frames let one-time allocations happen before measuring. The counter covers this
        // thread only, and as the difference must be exactly 0, a single small object in the 2000
        // frames fails the test.
        ui.Step(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.Step(2000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
