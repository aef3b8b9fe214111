using System.Numerics;

namespace Overland.Engine.UI;

/// <summary>How an image is filled part way: along an axis or around its centre (gauges).</summary>
public enum ImageFill { None, Horizontal, Vertical, Radial90, Radial180, Radial360 }

public enum ImageType { Simple, Sliced }

/// <summary>
/// A sprite or a flat colour (optionally with rounded corners), drawn whole, nine-sliced by the
/// sprite's borders, or filled part way. It turns with its rectangle about the pivot.
/// Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90 from a corner
/// (0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right); radial 180 and 360 from a side
/// (0 bottom, 1 left, 2 top, 3 right).
/// </summary>
public sealed class Image : Graphic
{
    [SerializeField] Sprite? _sprite;
    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; MeasureChanged(); } }
    public ImageType Type = ImageType.Simple;
    public ImageFill FillMethod = ImageFill.None;
    public float FillAmount = 1f;
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool PreserveAspect;
    /// <summary>Corner radius in reference pixels for a flat colour.</summary>
    public float CornerRadius;
    /// <summary>Scale of the nine-slice borders (1 draws them at their pixel size in reference pixels).</summary>
    public float BorderScale = 1f;

    /// <summary>A sprite shown instead of <see cref="Sprite"/> (a button's pressed look); not copied.</summary>
    [NonSerialized] Sprite? overrideSprite;
    public Sprite? OverrideSprite { get => overrideSprite; set { if (ReferenceEquals(overrideSprite, value)) return; overrideSprite = value; MeasureChanged(); } }

    [NonSerialized] readonly OverlayPolygon polygon = new();

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public override float PreferredWidth => ActiveSprite?.Rect.Width ?? 0f;
    public override float PreferredHeight => ActiveSprite?.Rect.Height ?? 0f;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s != null) RectTransform.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height);
    }

    protected internal override void Draw(OverlayList list, in UIDrawContext ctx)
    {
        var color = DrawColor(ctx.Alpha);
        if (color.A <= 0f) return;
        var r = ctx.Rect;
        var sprite = ActiveSprite;
        if (sprite != null && PreserveAspect && sprite.Rect.Height > 0 && r.Height > 0)
        {
            float a = sprite.Rect.Width / sprite.Rect.Height, ra = r.Width / r.Height;
            if (ra > a) { float w = r.Height * a; r.X += (r.Width - w) * 0.5f; r.Width = w; }
            else { float h = r.Width / a; r.Y += (r.Height - h) * 0.5f; r.Height = h; }
        }
        float fill = Mathx.Clamp01(FillAmount);
        if (FillMethod is ImageFill.Radial90 or ImageFill.Radial180 or ImageFill.Radial360)
        {
            if (fill <= 0f) return;
            DrawRadial(list, ctx, r, sprite, color, fill);
            return;
        }
        var src = sprite?.Rect ?? default;
        if (FillMethod == ImageFill.Horizontal)
        {
            float w = r.Width * fill, sw = src.Width * fill;
            if (FillOrigin == 1) { r.X += r.Width - w; src.X += src.Width - sw; }
            r.Width = w; src.Width = sw;
        }
        else if (FillMethod == ImageFill.Vertical)
        {
            float h = r.Height * fill, sh = src.Height * fill;
            if (FillOrigin == 0) { r.Y += r.Height - h; src.Y += src.Height - sh; }
            r.Height = h; src.Height = sh;
        }
        if (r.Width <= 0 || r.Height <= 0) return;
        if (sprite == null)
        {
            if (CornerRadius > 0 && !ctx.Rotated)
            {
                var b = ctx.ScreenBounds(r);
                list.FillRoundedRect(b, MathF.Min(CornerRadius * ctx.Scale * ctx.UniformScale, MathF.Min(b.Width, b.Height) * 0.5f), color);
            }
            else ctx.Quad(list, r, null, default, color);
            return;
        }
        var border = sprite.Border;
        if (Type == ImageType.Sliced && border != Vector4.Zero && FillMethod == ImageFill.None) { DrawSliced(list, ctx, r, sprite, color); return; }
        ctx.Quad(list, r, sprite.Texture, src, color);
    }

    void DrawSliced(OverlayList list, in UIDrawContext ctx, Rect r, Sprite sprite, Color color)
    {
        var s = sprite.Rect;
        // borders: left, bottom, right, top (in sprite pixels); y down in both
        float bl = sprite.Border.X, bb = sprite.Border.Y, br = sprite.Border.Z, bt = sprite.Border.W;
        float k = BorderScale;
        float dl = bl * k, dr = br * k, dt = bt * k, db = bb * k;
        // borders larger than the rectangle shrink together
        float fx = dl + dr > r.Width && dl + dr > 0 ? r.Width / (dl + dr) : 1f;
        float fy = dt + db > r.Height && dt + db > 0 ? r.Height / (dt + db) : 1f;
        dl *= fx; dr *= fx; dt *= fy; db *= fy;
        Span<float> dx = stackalloc float[] { r.X, r.X + dl, r.XMax - dr, r.XMax };
        Span<float> dy = stackalloc float[] { r.Y, r.Y + dt, r.YMax - db, r.YMax };
        Span<float> sx = stackalloc float[] { s.X, s.X + bl, s.XMax - br, s.XMax };
        Span<float> sy = stackalloc float[] { s.Y, s.Y + bt, s.YMax - bb, s.YMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var part = new Rect(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (part.Width <= 0.001f || part.Height <= 0.001f) continue;
                var src = new Rect(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                ctx.Quad(list, part, sprite.Texture, src, color);
            }
    }

    void DrawRadial(OverlayList list, in UIDrawContext ctx, Rect r, Sprite? sprite, Color color, float fill)
    {
        polygon.Clear();
        RadialFan(polygon, FillMethod, FillOrigin, FillClockwise, fill);
        // unit square to layout space, then to the screen
        for (int i = 0; i < polygon.Count; i++)
        {
            var u = polygon.Points[i];
            polygon.Uvs[i] = u;
            polygon.Points[i] = ctx.ToScreen(new Vector2(r.X + u.X * r.Width, r.Y + u.Y * r.Height));
        }
        list.Polygon(polygon, sprite?.Texture, sprite?.Rect ?? default, color);
    }

    /// <summary>
    /// The filled part of a unit square (y down) as a fan from its centre point: the sweep starts
    /// at the origin side or corner and turns clockwise or counter-clockwise on screen.
    /// </summary>
    internal static void RadialFan(OverlayPolygon poly, ImageFill method, int origin, bool clockwise, float fill)
    {
        origin &= 3;
        Vector2 c; float start, total;
        switch (method)
        {
            case ImageFill.Radial90:
                // corners: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; sweep from one edge to the other
                c = origin switch { 0 => new Vector2(0, 1), 1 => new Vector2(0, 0), 2 => new Vector2(1, 0), _ => new Vector2(1, 1) };
                start = origin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                if (!clockwise) start += 90f;
                total = 90f;
                break;
            case ImageFill.Radial180:
                c = origin switch { 0 => new Vector2(0.5f, 1), 1 => new Vector2(0, 0.5f), 2 => new Vector2(0.5f, 0), _ => new Vector2(1, 0.5f) };
                start = origin switch { 0 => 180f, 1 => 270f, 2 => 0f, _ => 90f };
                if (!clockwise) start += 180f;
                total = 180f;
                break;
            default:
                c = new Vector2(0.5f, 0.5f);
                // the sweep starts pointing at the origin side
                start = origin switch { 0 => 90f, 1 => 180f, 2 => 270f, _ => 0f };
                total = 360f;
                break;
        }
        float sweep = total * fill;
        float dir = clockwise ? 1f : -1f;
        poly.Add(c, c);
        poly.Add(Edge(c, start), default);
        // corners inside the sweep, in sweep order
        Span<float> offs = stackalloc float[4];
        Span<int> idx = stackalloc int[4];
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector2(k == 1 || k == 2 ? 1 : 0, k >= 2 ? 1 : 0);
            var d = corner - c;
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            float off = Mathx.Repeat((a - start) * dir, 360f);
            if (off <= 0.0001f || off >= sweep - 0.0001f) continue;
            int j = n++;
            while (j > 0 && offs[j - 1] > off) { offs[j] = offs[j - 1]; idx[j] = idx[j - 1]; j--; }
            offs[j] = off; idx[j] = k;
        }
        for (int i = 0; i < n; i++)
        {
            int k = idx[i];
            poly.Add(new Vector2(k == 1 || k == 2 ? 1 : 0, k >= 2 ? 1 : 0), default);
        }
        poly.Add(Edge(c, start + sweep * dir), default);
    }

    /// <summary>Where a ray from a point inside the unit square at a screen angle (degrees, 0 = right, 90 = down) leaves it.</summary>
    static Vector2 Edge(Vector2 c, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - c.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - c.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, -c.Y / d.Y);
        if (t == float.MaxValue) t = 0;
        var p = c + d * t;
        return new Vector2(Mathx.Clamp01(p.X), Mathx.Clamp01(p.Y));
    }
}
