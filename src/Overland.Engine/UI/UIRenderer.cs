/*
 * Walks a canvas's transforms depth first, each node before its children, and appends their
 * drawing to an OverlayList. It reads the rectangles and matrices UILayout stored, so layout must
 * run first; alpha and clipping pass down the recursion.
 */
namespace Overland.Engine.UI;

/// <summary>Turns a laid-out canvas into overlay commands, in hierarchy order, with group alpha and mask clipping.</summary>
internal static class UIRenderer
{
    public static void DrawCanvas(Canvas canvas, OverlayList list)
    {
        float scale = canvas.ScaleFactor;
        DrawNode(canvas.Transform, 1f, scale, list);
    }

    static void DrawNode(Transform t, float alpha, float scale, OverlayList list)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var rt = t as RectTransform;
        if (rt != null && rt.layoutFrame < 0) return; // not laid out yet: it appeared after the last layout
        var comps = go.components;
        Graphic? graphic = null;
        Mask? mask = null;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            // Groups multiply down the tree: 0.5 inside 0.5 gives 0.25, while one that ignores its
            // parents restarts at its own 0.5.
            if (c is CanvasGroup g) { if (g.Enabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha; }
            else if (graphic == null && c is Graphic gr) graphic = gr;
            else if (mask == null && c is Mask m) mask = m;
        }
        // Ends the whole subtree, even descendants whose group would ignore this alpha.
        if (alpha <= 0.001f) return;
        UIDrawContext ctx = default;
        if (rt != null)
        {
            ctx = new UIDrawContext(rt.layoutRect, rt.layoutMatrix, rt.layoutTransformed, scale, alpha, rt.Pivot);
            if (graphic != null && graphic.Enabled && (mask == null || mask.ShowGraphic))
            {
                // Caught per graphic, so one failure still lets children and siblings draw.
                try { graphic.Draw(list, ctx); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        bool clip = mask != null && mask.Enabled && rt != null;
        // Pushed after the node's own graphic, so it clips only the children; the pop below must
        // match.
        if (clip) list.PushClip(ctx.ScreenBounds(rt!.layoutRect));
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) DrawNode(kids[i], alpha, scale, list);
        if (clip) list.PopClip();
    }
}
