using System.Numerics;

namespace Overland.Engine;

/// <summary>
/// A transform for UI elements: a rectangle placed relative to its parent's rectangle by anchors
/// (fractions of the parent), a pivot (fraction of itself) and offsets in reference pixels.
/// UI coordinates have x to the right and y down.
/// </summary>
public class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100, 100);

    public RectTransform() { isRect = true; }

    /// <summary>Grows with every change of the rectangle's own layout values.</summary>
    public int LayoutVersion { get; private set; }

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Changed(); } }

    /// <summary>Offset of the rectangle's min corner (left, top) from its min anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            Changed();
        }
    }

    /// <summary>Offset of the rectangle's max corner (right, bottom) from its max anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            Changed();
        }
    }

    /// <summary>Places the rectangle with all four sides fixed at the given insets from the parent's sides.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        Changed();
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size and offset.</summary>
    public void Place(Vector2 anchor, Vector2 pivotPoint, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint;
        anchoredPosition = position;
        sizeDelta = size;
        Changed();
    }

    /// <summary>The rectangle's size from the last layout, with its origin at the pivot (x right, y down).</summary>
    public Rect Rect => new(-pivot.X * layoutRect.Width, -pivot.Y * layoutRect.Height, layoutRect.Width, layoutRect.Height);

    /// <summary>Sets the size along an axis (0 horizontal, 1 vertical) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        float parentSize = axis == 0 ? parentLayoutSize.X : parentLayoutSize.Y;
        var sd = sizeDelta;
        if (axis == 0) sd.X = size - parentSize * (anchorMax.X - anchorMin.X);
        else sd.Y = size - parentSize * (anchorMax.Y - anchorMin.Y);
        SizeDelta = sd;
    }

    void Changed() { LayoutVersion++; MarkDirty(); }

    // Written by the UI layout pass ----------------------------------------------------------------

    /// <summary>The rectangle in canvas reference pixels, before the rotations and scales of itself and its parents.</summary>
    internal Rect layoutRect;
    /// <summary>From that space to canvas reference pixels (identity unless something in the chain turns or scales).</summary>
    internal System.Numerics.Matrix3x2 layoutMatrix = System.Numerics.Matrix3x2.Identity;
    internal bool layoutTransformed;
    internal int layoutFrame = -1;
    internal object? layoutCanvas;
    internal Vector2 parentLayoutSize;

    // what the pointer's hit test reads of the object's components, as of a version of its list
    internal int hitRolesVersion = -1;
    internal UI.CanvasGroup? hitGroup;
    internal bool hitGroups;
    internal UI.Graphic? hitGraphic;
    internal UI.Mask? hitMask;
    internal UI.Modal? hitModal;
    internal Vector2 layoutAnchoredPosition;
    /// <summary>The scroll view that positions this rectangle as its content.</summary>
    internal object? scrollOwner;

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        var r = (RectTransform)target;
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.pivot = pivot;
        r.anchoredPosition = anchoredPosition; r.sizeDelta = sizeDelta;
        r.LayoutVersion++;
    }
}
