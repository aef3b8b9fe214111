using System.Numerics;

namespace Overland.Engine;

public enum OverlayCommandKind : byte { Rect, Image, Text, PushClip, PopClip, RoundedRect, Line }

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
    /// <summary>Corner radius (rounded rectangles), line thickness (lines), rotation in degrees (images).</summary>
    public float Param;
    public Vector2 From, To;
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

    /// <summary>Draws part of a texture into a rectangle, tinted, optionally rotated about its centre.</summary>
    public void Image(Texture2D texture, Rect dest, Rect source, Color tint, float rotation = 0f)
    {
        if (tint.A <= 0f || dest.Width <= 0 || dest.Height <= 0) return;
        ref var c = ref Next();
        c.Kind = OverlayCommandKind.Image; c.Texture = texture; c.Dest = dest; c.Source = source; c.Color = tint; c.Param = rotation;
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

/// <summary>A TrueType font file; the backend loads its glyphs. Metrics come from the font itself so layout is the same headless.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, string? filePath) { Name = name; FilePath = filePath; }

    /// <summary>Null for the backend's built-in font.</summary>
    public string? FilePath { get; }
    public object? BackendData { get; set; }

    /// <summary>Measures text for layout; installed by the UI toolkit or backend. The default is a fixed estimate.</summary>
    public Func<Font?, string, float, Vector2>? Measurer { get; set; }

    public static Func<Font?, string, float, Vector2> DefaultMeasurer { get; set; } =
        static (_, text, size) => new Vector2(text.Length * size * 0.5f, size);

    public static Vector2 Measure(Font? font, string text, float size)
        => (font?.Measurer ?? DefaultMeasurer)(font, text, size);
}
