/*
 * Builds one canvas through the widget factory and measures what it costs to keep it running.
 * Setup makes a headless host, fills the canvas and runs it for a while; both benchmarks then
 * change the counter texts through ChangeCounters and build the overlay draw list. They share the
 * host, the list of counters and the tick, which runs on from call to call. Setup has to come
 * first, as the benchmarks reach the scene through the engine's current UI system and render
 * world, and Cleanup disposes the host at the end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overland.Engine;
using Overland.Engine.UI;
using Overland.Engine.Tweening;

namespace Overland.Bench;

/// <summary>
/// A screen of 300 widgets (buttons, toggles, sliders, bars, gauges, labels in grids and a list
/// under a scroll view), 20 counters changing every frame and a few tweens, laid out and drawn
/// headless. <see cref="Frame"/> is a whole engine frame plus the draw list; <see cref="LayoutAndDraw"/>
/// only the layout pass and the draw list.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class UiBench
{
    HeadlessHost host = null!;
    readonly List<Text> counters = new();
    int tick;

    /// <summary>With the game's system font (its metrics and kerning) or the built-in estimate.</summary>
    [Params(false, true)]
    public bool SystemFont;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { DataFolder = "", Width = 1920, Height = 1080 });
        // The font and style are static state, so the other branch sets them explicitly too. They
        // are chosen before any widget is made.
        if (SystemFont) Overland.UiTheme.Apply();
        else { Font.Default = null; UIFactory.Style = new UIStyle(); }
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        int widgets = 0;
        RectTransform Column(string name, float x)
        {
            var rt = UIFactory.Rect(name, canvas.Transform, new Vector2(360, 1000));
            rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 20), new Vector2(360, 1040));
            rt.GameObject.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.3f));
            rt.GameObject.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(170, 44); g.Spacing = new Vector2(8, 6); g.Padding = new Padding(6); });
            return rt;
        }
        var cols = new[] { Column("A", 20), Column("B", 400), Column("C", 780), Column("D", 1160) };
        for (int i = 0; i < 60; i++) { UIFactory.Button(cols[i % 4], "b" + i, "Button " + i); widgets++; }
        for (int i = 0; i < 40; i++) { UIFactory.Toggle(cols[i % 4], "t" + i, "Switch " + i, i % 2 == 0); widgets++; }
        for (int i = 0; i < 30; i++) { UIFactory.Slider(cols[i % 4], "s" + i, 0, 1, i / 30f); widgets++; }
        for (int i = 0; i < 30; i++) { UIFactory.ProgressBar(cols[i % 4], "p" + i, i / 30f); widgets++; }
        for (int i = 0; i < 20; i++)
        {
            var img = UIFactory.Panel(cols[i % 4], "g" + i, new Vector2(44, 44));
            img.FillMethod = ImageFill.Radial360; img.FillAmount = 0.3f + i * 0.03f;
            img.Transform.LocalRotateTo(new Vector3(0, 0, 359), 3f, beyond360: true).SetLoops(-1, LoopType.Yoyo);
            widgets++;
        }
        for (int i = 0; i < 60; i++)
        {
            var t = UIFactory.Label(cols[i % 4], "l" + i, "Label " + i, 24);
            if (i < 20) counters.Add(t);
            widgets++;
        }
        var scroll = UIFactory.ScrollView(canvas.Transform, "List", out var content, new Vector2(360, 1000));
        ((RectTransform)scroll.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(1540, 20), new Vector2(360, 1040));
        widgets++;
        // The loops above make 240 widgets and the scroll view is number 241, so this adds 59
        // rows, "row241" to "row299".
        while (widgets < 300)
        {
            var row = UIFactory.Button(content, "row" + widgets, "Voyage " + widgets);
            row.GameObject.AddComponent<LayoutElement>(l => l.PreferredHeight = 56);
            widgets++;
        }
        // These 300 frames run before any measurement, which keeps the first layout of the new
        // widgets out of the figures.
        host.Steps(300);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    void ChangeCounters()
    {
        tick++;
        // The tick grows by one a call, so each counter shows a new number every time. The step of
        // 37 keeps them apart: at tick 1 the first three show 1, 38 and 75, and 999 is followed by
        // 0.
        for (int i = 0; i < counters.Count; i++) counters[i].SetText((tick + i * 37) % 1000);
    }

    [Benchmark]
    public int Frame()
    {
        ChangeCounters();
        host.Step();
        // Returning the count hands the result to BenchmarkDotNet, so the work cannot be dropped
        // as unused.
        return RenderWorld.Current.BuildOverlay(1920, 1080).Count;
    }

    [Benchmark]
    public int LayoutAndDraw()
    {
        ChangeCounters();
        // The host is not stepped here, so what differs from the call before is the text of the
        // counters.
        UISystem.Current.LayoutAll();
        return RenderWorld.Current.BuildOverlay(1920, 1080).Count;
    }
}
