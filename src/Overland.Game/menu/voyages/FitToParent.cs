namespace Overland;

/// <summary>
/// Scales a block laid out at a fixed size down until it fits its parent (a narrow or low
/// window), never up; the block keeps its pivot where it is anchored.
/// </summary>
public class FitToParent : Behaviour
{
    public Vector2 size = new(1864, 704);

    [NonSerialized] float shown = -1f;

    protected override void LateUpdate()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        var r = parent.Rect;
        if (r.Width <= 0 || r.Height <= 0 || size.X <= 0 || size.Y <= 0) return;
        float s = MathF.Min(1f, MathF.Min(r.Width / size.X, r.Height / size.Y));
        if (MathF.Abs(s - shown) < 1e-4f) return;
        shown = s;
        rt.LocalScale = new Vector3(s, s, 1f);
    }
}
