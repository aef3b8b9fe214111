using System.Buffers.Binary;
using System.Numerics;

namespace Overland.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum WrapMode { Repeat, Clamp }

/// <summary>
/// An image: either a file under the content folder (decoded by the drawing backend) or pixels
/// made in code (row 0 is the top row). Width and height are known without a backend.
/// </summary>
public class Texture2D : EngineObject
{
    Color32[]? pixels;

    public Texture2D(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        pixels = new Color32[Width * Height];
    }

    Texture2D(string name, string file, int width, int height)
    {
        Name = name;
        FilePath = file;
        Width = width;
        Height = height;
    }

    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public string? FilePath { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Repeat;
    public bool MipMaps { get; set; } = true;
    public int Version { get; private set; }
    public object? BackendData { get; set; }

    /// <summary>True for textures whose pixels are kept in memory.</summary>
    public bool IsReadable => pixels != null;

    public Color32[] GetPixels32() => pixels ?? throw new InvalidOperationException("Texture '" + Name + "' is not readable");

    public void SetPixels32(Color32[] data)
    {
        if (data.Length != Width * Height) throw new ArgumentException("Pixel count does not match the size");
        pixels = data;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (pixels == null || x < 0 || y < 0 || x >= Width || y >= Height) return;
        pixels[y * Width + x] = c;
    }

    public Color GetPixel(int x, int y)
    {
        if (pixels == null) return Color.White;
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        return pixels[y * Width + x];
    }

    public void Fill(Color c)
    {
        if (pixels == null) return;
        Array.Fill(pixels, (Color32)c);
    }

    /// <summary>Sends changed pixels to the backend.</summary>
    public void Apply() => Version++;

    /// <summary>Loads a PNG from the content folder.</summary>
    public static Texture2D? FromFile(string file, string name)
    {
        if (!TryReadPngSize(file, out int w, out int h)) return null;
        return new Texture2D(name, file, w, h);
    }

    static bool TryReadPngSize(string file, out int width, out int height)
    {
        width = height = 0;
        Span<byte> head = stackalloc byte[24];
        using var fs = File.OpenRead(file);
        if (fs.Read(head) < 24) return false;
        // signature, then the IHDR chunk: length, "IHDR", width, height (big-endian)
        if (head[0] != 0x89 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G') return false;
        width = (int)BinaryPrimitives.ReadUInt32BigEndian(head[16..]);
        height = (int)BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        return width > 0 && height > 0;
    }

    protected override void OnAssetDestroyed() { (BackendData as IDisposable)?.Dispose(); BackendData = null; }
}

/// <summary>A texture the cameras can draw into (minimap, mirrors).</summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height) : base(1, 1)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        SetPixels32(new Color32[Width * Height]);
    }

    /// <summary>Set by the backend each time a camera drew into it.</summary>
    public int DrawCount { get; set; }
}

/// <summary>A rectangle of a texture used as an image, with a pivot and nine-slice borders.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        Name = texture.Name;
    }

    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot) => new(texture, rect, pivot);

    public Texture2D Texture { get; }
    /// <summary>The area in texture pixels (y down).</summary>
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    /// <summary>Nine-slice insets in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }
}
