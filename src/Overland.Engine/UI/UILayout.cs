using System.Numerics;

namespace Overland.Engine.UI;

/// <summary>
/// Resolves rectangle transforms into rectangles. The layout pass walks each canvas top-down:
/// a size fitter sizes its rectangle, the anchors and offsets place it inside its parent's
/// rectangle, its local position moves it, its scale and rotation (about the pivot) turn it and
/// its subtree, a layout group places its children, and a scroll view keeps its content in bounds.
/// Only what changed is laid out again: a change marks its node (and the parents whose layout
/// groups place it, up the chain of groups) and flags the way up to the canvas; the pass goes
/// down the flagged ways, lays out the marked nodes, and their children when their rectangle moved.
/// </summary>
public static class UILayout
{
    /// <summary>Nodes laid out by the last pass on this thread (their rectangles worked out again).</summary>
    public static int LastLaidOut => lastLaidOut;

    // per thread, as each engine runs on one thread
    [ThreadStatic] static int laidOut, lastLaidOut;
    /// <summary>Set for a pass that lays out every node (the fonts that measure texts changed).</summary>
    [ThreadStatic] static bool everything;

    /// <summary>The layout inputs of a node changed: it is laid out at the next pass, with the parents whose layout groups place it.</summary>
    internal static void MarkChanged(Transform t)
    {
        t.uiDirty = true;
        var cur = t;
        while (cur.parent != null && PlacesChildren(cur.parent)) { cur = cur.parent; cur.uiDirty = true; }
        for (var p = cur.parent; p != null && !p.uiChildDirty; p = p.parent) p.uiChildDirty = true;
    }

    /// <summary>A child was added, removed or moved among its siblings.</summary>
    internal static void MarkChildrenChanged(Transform parent)
    {
        if (parent.isRect) MarkChanged(parent);
    }

    /// <summary>What a node measures changed (a text, a sprite): laid out again when a fitter or its parent's layout group measures it.</summary>
    internal static void MarkContentChanged(Transform t)
    {
        if (!t.isRect) return;
        var fitter = t.gameObject.GetComponent<ContentSizeFitter>();
        if ((fitter != null && fitter.Enabled) || (t.parent != null && PlacesChildren(t.parent))) MarkChanged(t);
    }

    static bool PlacesChildren(Transform t)
    {
        var g = t.gameObject.GetComponent<LayoutGroup>();
        return g != null && g.Enabled;
    }

    /// <summary>Lays out every node of every canvas at the next pass.</summary>
    public static void Invalidate() => everything = true;

    internal static void BeginPass(bool all) { laidOut = 0; everything |= all; }

    internal static void EndPass() { lastLaidOut = laidOut; everything = false; }
    /// <summary>The rectangle of a transform inside its parent's rectangle, in reference pixels (scale and rotation apart).</summary>
    public static Rect RectIn(RectTransform rt, Rect parent)
    {
        var aMin = rt.AnchorMin; var aMax = rt.AnchorMax;
        var oMin = rt.OffsetMin; var oMax = rt.OffsetMax;
        float x0 = parent.X + parent.Width * aMin.X + oMin.X;
        float y0 = parent.Y + parent.Height * aMin.Y + oMin.Y;
        float x1 = parent.X + parent.Width * aMax.X + oMax.X;
        float y1 = parent.Y + parent.Height * aMax.Y + oMax.Y;
        var lp = rt.LocalPosition;
        return new Rect(x0 + lp.X, y0 + lp.Y, x1 - x0, y1 - y0);
    }

    /// <summary>The rectangle of a transform in canvas reference pixels from the last layout (axis-aligned bounds when turned).</summary>
    public static Rect WorldRect(RectTransform rt)
    {
        if (rt.layoutFrame < 0) LayoutAround(rt);
        if (!rt.layoutTransformed) return rt.layoutRect;
        var r = rt.layoutRect;
        var m = rt.layoutMatrix;
        var p0 = Vector2.Transform(new Vector2(r.X, r.Y), m); var p1 = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var p2 = Vector2.Transform(new Vector2(r.X, r.YMax), m); var p3 = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The rectangle in screen pixels from the last layout.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        var r = WorldRect(rt);
        float s = CanvasOf(rt)?.ScaleFactor ?? 1f;
        return ToScreen(r, s);
    }

    /// <summary>The centre of a rectangle in screen pixels (where a test would click it).</summary>
    public static Vector2 ScreenCenter(RectTransform rt) => ScreenRect(rt).Center;

    public static Rect ToScreen(Rect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    /// <summary>The canvas a rectangle was laid out in (its root canvas).</summary>
    public static Canvas? CanvasOf(RectTransform rt)
    {
        if (rt.layoutCanvas is Canvas c) return c;
        for (Transform? t = rt; t != null; t = t.Parent)
        {
            var cv = t.GameObject.GetComponent<Canvas>();
            if (cv != null && !cv.IsNested && (t.Parent == null || t.Parent.GameObject.GetComponentInParent<Canvas>() == null)) return cv;
        }
        return null;
    }

    /// <summary>A screen point in the layout space of a rectangle (the space its <see cref="RectTransform.Rect"/> lies in, offset to the canvas).</summary>
    public static bool ScreenToLayout(RectTransform rt, Vector2 screen, out Vector2 point)
    {
        var canvas = CanvasOf(rt);
        float s = canvas?.ScaleFactor ?? 1f;
        point = screen / s;
        if (!rt.layoutTransformed) return true;
        if (!Matrix3x2.Invert(rt.layoutMatrix, out var inv)) return false;
        point = Vector2.Transform(point, inv);
        return true;
    }

    /// <summary>A screen point relative to a rectangle's top-left corner, in reference pixels.</summary>
    public static bool ScreenToLocal(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        bool ok = ScreenToLayout(rt, screen, out var p);
        local = p - new Vector2(rt.layoutRect.X, rt.layoutRect.Y);
        return ok;
    }

    /// <summary>Whether a screen point lies inside a rectangle as last laid out.</summary>
    public static bool Contains(RectTransform rt, Vector2 screen)
        => ScreenToLayout(rt, screen, out var p) && rt.layoutRect.Contains(p);

    /// <summary>Lays out the canvas that holds a rectangle (for code that asks before the first frame ends).</summary>
    static void LayoutAround(RectTransform rt)
    {
        var c = CanvasOf(rt);
        if (c != null && c.IsActiveAndEnabled) c.UpdateLayout();
    }

    // The pass -----------------------------------------------------------------------------------

    internal static void LayoutCanvas(Canvas canvas, int stamp)
    {
        var root = canvas.RootRect;
        var t = canvas.Transform;
        var rt = t as RectTransform;
        bool redo = everything || t.uiDirty || root != canvas.laidRoot || rt == null || rt.layoutFrame < 0;
        if (!redo && !t.uiChildDirty) return;
        t.uiDirty = false; t.uiChildDirty = false;
        bool kidsRedo = false;
        if (redo)
        {
            laidOut++;
            kidsRedo = root != canvas.laidRoot || rt == null || rt.layoutFrame < 0 || everything;
            canvas.laidRoot = root;
            if (rt != null)
            {
                if (rt.layoutRect != root) kidsRedo = true;
                rt.layoutRect = root;
                rt.layoutMatrix = Matrix3x2.Identity;
                rt.layoutTransformed = false;
                rt.layoutFrame = stamp;
                rt.layoutCanvas = canvas;
                rt.parentLayoutSize = root.Size;
            }
            var group = t.GameObject.GetComponent<LayoutGroup>();
            if (group != null && group.IsActiveAndEnabled) group.Arrange(root);
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) LayoutNode(kids[i], root, Matrix3x2.Identity, false, stamp, canvas, kidsRedo);
    }

    /// <param name="redo">The parent's rectangle moved: this node is laid out whether or not it was marked.</param>
    static void LayoutNode(Transform t, Rect parentRect, in Matrix3x2 parentMatrix, bool parentTransformed, int stamp, Canvas canvas, bool redo)
    {
        var go = t.GameObject;
        // a hidden node keeps its marks for when it shows again
        if (!go.ActiveSelf) return;
        if (t is not RectTransform rt)
        {
            bool pass = redo || everything || t.uiDirty;
            if (!pass && !t.uiChildDirty) return;
            t.uiDirty = false; t.uiChildDirty = false;
            var k = t.children;
            for (int i = 0; i < k.Count; i++) LayoutNode(k[i], parentRect, parentMatrix, parentTransformed, stamp, canvas, pass);
            return;
        }
        redo |= everything || rt.uiDirty || rt.layoutFrame < 0 || !ReferenceEquals(rt.layoutCanvas, canvas);
        if (!redo && !rt.uiChildDirty) return;
        // cleared first: what the pass itself changes here is laid out again next frame, as it always was
        rt.uiDirty = false; rt.uiChildDirty = false;
        bool kidsRedo = false;
        if (redo)
        {
            laidOut++;
            rt.parentLayoutSize = parentRect.Size;
            var fitter = go.GetComponent<ContentSizeFitter>();
            if (fitter != null && fitter.IsActiveAndEnabled) fitter.Fit(rt, parentRect);
            var rect = RectIn(rt, parentRect);
            if (rt.scrollOwner is ScrollRect sr && sr.IsActiveAndEnabled && sr.Content == rt && rt.Parent is RectTransform viewport)
            {
                if (sr.KeepInBounds(rt, ref rect, viewport.layoutRect)) rect = RectIn(rt, parentRect);
            }
            rt.layoutAnchoredPosition = rt.AnchoredPosition;

            // scale and rotation about the pivot point
            var m = parentMatrix;
            bool transformed = parentTransformed;
            var scale = rt.LocalScale;
            var q = rt.LocalRotation;
            bool turns = q.X != 0f || q.Y != 0f || q.Z != 0f;
            if (scale.X != 1f || scale.Y != 1f || turns)
            {
                var local = LocalMatrix(rect, rt.Pivot, scale, q, turns);
                m = transformed ? local * parentMatrix : local;
                transformed = true;
            }
            kidsRedo = rt.layoutFrame < 0 || rect != rt.layoutRect || m != rt.layoutMatrix || transformed != rt.layoutTransformed;
            rt.layoutRect = rect;
            rt.layoutMatrix = m;
            rt.layoutTransformed = transformed;
            rt.layoutFrame = stamp;
            rt.layoutCanvas = canvas;

            var group = go.GetComponent<LayoutGroup>();
            if (group != null && group.IsActiveAndEnabled) group.Arrange(rect);
        }
        var kids = t.children;
        var mm = rt.layoutMatrix;
        for (int i = 0; i < kids.Count; i++) LayoutNode(kids[i], rt.layoutRect, mm, rt.layoutTransformed, stamp, canvas, kidsRedo);
    }

    /// <summary>Scale, then rotation, about the pivot point; y points down.</summary>
    static Matrix3x2 LocalMatrix(Rect rect, Vector2 pivot, Vector3 scale, Quaternion q, bool turns)
    {
        Vector2 rx = new(1, 0), ry = new(0, 1);
        if (turns)
        {
            // the rotation acts in the y-up frame of transforms; UI space has y down
            var ux = Vector3.Transform(Vector3.UnitX, q);
            var uy = Vector3.Transform(Vector3.UnitY, q);
            rx = new Vector2(ux.X, -ux.Y);
            ry = new Vector2(-uy.X, uy.Y);
        }
        rx *= scale.X; ry *= scale.Y;
        var p = new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y);
        var t = p - (p.X * rx + p.Y * ry);
        return new Matrix3x2(rx.X, rx.Y, ry.X, ry.Y, t.X, t.Y);
    }

    // Placing children (layout groups) -----------------------------------------------------------------

    /// <summary>Puts a child at a rectangle given from its parent's top-left corner: anchors at that corner, position by its pivot.</summary>
    public static void Place(RectTransform child, float x, float y, float w, float h)
    {
        if (child.AnchorMin != Vector2.Zero) child.AnchorMin = Vector2.Zero;
        if (child.AnchorMax != Vector2.Zero) child.AnchorMax = Vector2.Zero;
        var size = new Vector2(w, h);
        if (child.SizeDelta != size) child.SizeDelta = size;
        var pos = new Vector2(x + w * child.Pivot.X, y + h * child.Pivot.Y);
        if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
    }

    /// <summary>The size of a child as it stands (its own size, or stretched within the given parent size).</summary>
    internal static Vector2 CurrentSize(RectTransform rt, Vector2 parentSize)
        => new(parentSize.X * (rt.AnchorMax.X - rt.AnchorMin.X) + rt.SizeDelta.X, parentSize.Y * (rt.AnchorMax.Y - rt.AnchorMin.Y) + rt.SizeDelta.Y);
}
