namespace Overland.Engine.UI;

/// <summary>
/// The UI of the running engine: its root canvases, the layout pass and the event system. At the
/// start of a frame (after input) the event system routes the mouse and keyboard against the
/// rectangles that were drawn; at the end of the frame every canvas is laid out for drawing.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    internal readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();
    int sortedFrame = -1, sortedCount = -1;

    public UISystem()
    {
        Events = new EventSystem(this);
        // clicks on the UI do not reach the 3D objects under it
        PointerInput.PointerBlocker = EventSystem.IsPointerOverUIAt;
    }

    public static UISystem Current => EngineCore.Require().Service<UISystem>();

    /// <summary>The UI system when one runs (no canvas was ever made otherwise).</summary>
    public static UISystem? Existing => EngineCore.Current != null && EngineCore.Current.TryGetService<UISystem>(out var s) ? s : null;

    public EventSystem Events { get; }

    /// <summary>Grows every time the layout pass runs.</summary>
    public int LayoutStamp { get; private set; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); sortedCount = -1; }
    internal void Unregister(Canvas c) { canvases.Remove(c); sortedCount = -1; Events.Forget(c); }

    void IEngineSystem.BeginFrame() => Events.Process();

    void IEngineSystem.EndFrame() => LayoutAll();

    /// <summary>Lays out every canvas now (the engine does it at the end of each frame).</summary>
    public void LayoutAll()
    {
        LayoutStamp++;
        // texts measure with the default font and its fallbacks: another font lays everything out again
        var font = Font.Default;
        int fallbacks = font?.Fallbacks.Count ?? 0;
        bool fontChanged = !ReferenceEquals(font, laidFont) || fallbacks != laidFallbacks;
        laidFont = font; laidFallbacks = fallbacks;
        UILayout.BeginPass(fontChanged);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled) UILayout.LayoutCanvas(c, LayoutStamp);
        }
        UILayout.EndPass();
    }

    Font? laidFont;
    int laidFallbacks = -1;

    /// <summary>Root canvases from the back to the front (draw order).</summary>
    internal List<Canvas> SortedCanvases()
    {
        int frame = EngineCore.Current?.TimeState.frameCount ?? 0;
        if (frame == sortedFrame && sortedCount == canvases.Count) return sorted;
        sortedFrame = frame; sortedCount = canvases.Count;
        sorted.Clear();
        sorted.AddRange(canvases);
        // insertion sort: stable, so canvases of one order keep the order they were enabled in
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].SortingOrder > c.SortingOrder) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = c;
        }
        return sorted;
    }
}
