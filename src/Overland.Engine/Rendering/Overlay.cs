using System.Numerics;

namespace Overland.Engine;

public enum OverlayCommandKind : byte { Rect, Image, Text, PushClip, PopClip, RoundedRect, Line, Glyphs, Polygon }

/// <summary>One 2D drawing command in screen pixels (origin top-left).</summary>
public struct OverlayCommand
{
    public OverlayCommandKind Kind;
    public Rect Dest;
    /// <summary>Source rectangle in texture pixels (images).</summary>
    public Rect Source;
    public Color Color;
    public Texture2D? Texture;
    public string? Text;
    public Font? Font;
    public float FontSize;
    /// <summary>Corner radius (rounded rectangles), line thickness (lines), clockwise rotation in degrees (rectangles and images), scale (glyphs).</summary>
    public float Param;
    public Vector2 From, To;
    /// <summary>The point a rectangle or image turns about, as a fraction of its destination (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot;
    /// <summary>Laid-out glyphs (<see cref="UI.GlyphRun"/>) or polygon vertices (<see cref="OverlayPolygon"/>).</summary>
    public object? Payload;
}

/// <summary>A convex polygon drawn as a fan from its first vertex, in screen pixels with texture coordinates in [0, 1].</summary>
public sealed class OverlayPolygon
{
    public Vector2[] Points = new Vector2[12];
    public Vector2[] Uvs = new Vector2[12];
    public int Count;

    public void Clear() => Count = 0;

    public void Add(Vector2 point, Vector2 uv)
    {
        if (Count == Points.Length) { Array.Resize(ref Points, Count * 2); Array.Resize(ref Uvs, Count * 2); }
        Points[Count] = point; Uvs[Count] = uv; Count++;
    }
}

/// <summary>The frame's 2D drawing, in order. Reused every frame: adding commands does not allocate once it has grown.</summary>
public sealed class OverlayList
{
    OverlayCommand[] items = new OverlayCommand[256];
    public int Count { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public ref OverlayCommand this[int i] => ref items[i];

    public void Begin(int width, int height) { Count = 0; ScreenWidth = width; ScreenHeight = height; }

    ref OverlayCommand Next()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        return ref c;
    }

    public void FillRect(Rect r, Color color)
    {
        if (color.A <= 0f || r.Width <= 0 || r.Height <= 0) return;
        ref var c = ref Next();
        c.Kind = OverlayCommandKind.Rect; c.Dest = r; c.Color = color;
    }

    /// <summary>A flat rectangle turned clockwise by degrees about a pivot (a fraction of the rectangle).</summary>
    public void FillRect(Rect r, Color color, float rotation, Vector2 pivot)
    {
        if (color.A <= 0f || r.Width <= 0 || r.Height <= 0) return;
        ref var c = ref Next();
        c.Kind = OverlayCommandKind.Rect; c.Dest = r; c.Color = color; c.Param = rotation; c.Pivot = pivot;
    }

    public void FillRoundedRect(Rect r, float radius, Color color)
    {
        if (color.A <= 0f || r.Width <= 0 || r.Height <= 0) return;
        ref var c = ref Next();
        c.Kind = OverlayCommandKind.RoundedRect; c.Dest = r; c.Color = color; c.Param = radius;
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (color.A <= 0f) return;
        ref var c = ref Next();
        c.Kind = OverlayCommandKind.Line; c.From = from; c.To = to; c.Param = thickness; c.Color = color;
    }

    /// <summary>Draws part of a texture into a rectangle, tinted, optionally turned clockwise about its centre.</summary>
    public void Image(Texture2D texture, Rect dest, Rect source, Color tint, float rotation = 0f)
        => Image(texture, dest, source, tint, rotation, new Vector2(0.5f, 0.5f));

    /// <summary>Draws part of a texture into a rectangle, tinted, turned clockwise by degrees about a pivot (a fraction of the rectangle).
    /// A negative source width or height mirrors the image.</summary>
    public void Image(Texture2D texture, Rect dest, Rect source, Color tint, float rotation, Vector2 pivot)
    {
        if (tint.A <= 0f || dest.Width <= 0 || dest.Height <= 0) return;
        ref var c = ref Next();
        c.Kind = OverlayCommandKind.Image; c.Texture = texture; c.Dest = dest; c.Source = source; c.Color = tint; c.Param = rotation; c.Pivot = pivot;
    }

    /// <summary>
    /// Laid-out glyphs: their positions scaled by <paramref name="scale"/> and offset by <paramref name="origin"/> (screen pixels).
    /// Glyphs with a colour of their own keep it (times the colour's alpha) unless <paramref name="uniformColor"/> (shadows).
    /// </summary>
    public void Glyphs(UI.GlyphRun run, Vector2 origin, float scale, Color color, bool uniformColor = false)
    {
        if (run.Count == 0 || color.A <= 0f || scale <= 0f) return;
        ref var c = ref Next();
        c.Kind = OverlayCommandKind.Glyphs; c.Payload = run; c.Dest = new Rect(origin.X, origin.Y, 0, run.Size * scale);
        c.FontSize = run.Size * scale; c.Param = scale; c.Color = color; c.From = new Vector2(uniformColor ? 1f : 0f, 0f);
    }

    /// <summary>A convex polygon, flat or textured (texture coordinates as fractions of the source rectangle).</summary>
    public void Polygon(OverlayPolygon polygon, Texture2D? texture, Rect source, Color tint)
    {
        if (polygon.Count < 3 || tint.A <= 0f) return;
        ref var c = ref Next();
        c.Kind = OverlayCommandKind.Polygon; c.Payload = polygon; c.Texture = texture; c.Source = source; c.Color = tint;
    }

    public void Image(Texture2D texture, Rect dest, Color tint) => Image(texture, dest, new Rect(0, 0, texture.Width, texture.Height), tint);

    /// <summary>One line of text with its top-left corner at the position.</summary>
    public void Text(string text, Vector2 position, float size, Color color, Font? font = null)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f) return;
        ref var c = ref Next();
        c.Kind = OverlayCommandKind.Text; c.Text = text; c.Dest = new Rect(position.X, position.Y, 0, size); c.FontSize = size; c.Color = color; c.Font = font;
    }

    public void PushClip(Rect r) { ref var c = ref Next(); c.Kind = OverlayCommandKind.PushClip; c.Dest = r; }
    public void PopClip() { ref var c = ref Next(); c.Kind = OverlayCommandKind.PopClip; }
}

/// <summary>
/// A TrueType font file; the backend loads its glyphs. Metrics come from the font file itself
/// (<see cref="UI.FontFace"/>), so layout is the same headless and in the window. Characters the
/// font lacks are taken from its fallbacks, in order.
/// </summary>
public sealed class Font : EngineObject
{
    UI.FontFace? face;

    public Font(string name, string? filePath) { Name = name; FilePath = filePath; }

    /// <summary>Null for the backend's built-in font.</summary>
    public string? FilePath { get; }
    public object? BackendData { get; set; }

    /// <summary>Fonts asked for characters this one does not have (a CJK font, for example).</summary>
    public List<Font> Fallbacks { get; } = new();

    /// <summary>The metrics read from the file (a fixed estimate for the built-in font or an unreadable file).</summary>
    public UI.FontFace Face => face ??= (FilePath != null ? UI.FontFace.Load(FilePath) : null) ?? UI.FontFace.Estimate;

    /// <summary>True when the font names a file that could not be read (it is never handed to the rasteriser).</summary>
    public bool Failed => FilePath != null && !Face.IsReal;

    /// <summary>
    /// The font that draws for this one: itself, or when its file could not be read the first of
    /// its fallbacks that could (itself again when none could, and the backend's own font draws).
    /// </summary>
    public Font Lead
    {
        get
        {
            if (!Failed) return this;
            for (int i = 0; i < Fallbacks.Count; i++) if (!Fallbacks[i].Failed) return Fallbacks[i];
            return this;
        }
    }

    /// <summary>The font of texts that name none (set by the game's theme); null draws with the backend's built-in font.</summary>
    public static Font? Default { get; set; }

    /// <summary>Overrides the measuring of one font (tests); normally the font's own metrics measure.</summary>
    public Func<Font?, string, float, Vector2>? Measurer { get; set; }

    /// <summary>Width and height of one line of text at a size in pixels.</summary>
    public static Vector2 Measure(Font? font, string text, float size)
    {
        if (font?.Measurer != null) return font.Measurer(font, text, size);
        var s = new UI.TextSettings { Font = font ?? Default, Size = size, LineSpacing = 1f, Horizontal = UI.HorizontalOverflow.Overflow };
        return UI.TextLayout.Measure(text, s);
    }
}
