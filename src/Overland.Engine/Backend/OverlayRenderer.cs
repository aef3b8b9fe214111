using System.Numerics;
using System.Text;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Overland.Engine.Backend;

/// <summary>The 2D overlay: rectangles, images, text and clipping, in screen pixels.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    sealed class GpuFont : IDisposable
    {
        public int Version;
        public Raylib_cs.Font Font;
        public bool Loaded;
        public void Dispose() { if (Loaded) Raylib.UnloadFont(Font); Loaded = false; }
    }

    const int FontBaseSize = 48;
    readonly List<Rect> clipStack = new();
    byte[] textBuffer = new byte[1024];

    // Overlay ------------------------------------------------------------------------------------

    void DrawOverlay(OverlayList list)
    {
        clipStack.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            switch (c.Kind)
            {
                case OverlayCommandKind.Rect:
                    Raylib.DrawRectangleRec(ToRl(c.Dest), ToRl(c.Color));
                    break;
                case OverlayCommandKind.RoundedRect:
                {
                    float m = MathF.Min(c.Dest.Width, c.Dest.Height);
                    float roundness = m > 0 ? Math.Clamp(c.Param * 2f / m, 0f, 1f) : 0f;
                    Raylib.DrawRectangleRounded(ToRl(c.Dest), roundness, 8, ToRl(c.Color));
                    break;
                }
                case OverlayCommandKind.Line:
                    Raylib.DrawLineEx(c.From, c.To, c.Param, ToRl(c.Color));
                    break;
                case OverlayCommandKind.Image:
                    DrawImage(ref c);
                    break;
                case OverlayCommandKind.Text:
                    DrawText(ref c);
                    break;
                case OverlayCommandKind.PushClip:
                {
                    var r = clipStack.Count > 0 ? clipStack[^1].Intersect(c.Dest) : c.Dest;
                    clipStack.Add(r);
                    Rlgl.DrawRenderBatchActive();
                    Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
                    break;
                }
                case OverlayCommandKind.PopClip:
                    if (clipStack.Count > 0) clipStack.RemoveAt(clipStack.Count - 1);
                    Raylib.EndScissorMode();
                    if (clipStack.Count > 0)
                    {
                        var r = clipStack[^1];
                        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                    }
                    break;
            }
        }
        if (clipStack.Count > 0) Raylib.EndScissorMode();
    }

    void DrawImage(ref OverlayCommand c)
    {
        var tex = c.Texture!;
        RlTexture t;
        var src = c.Source;
        if (tex is RenderTexture rt)
        {
            t = RenderTarget(rt).Target.Texture;
            src = new Rect(src.X, src.Y + src.Height, src.Width, -src.Height); // render targets are stored upside down
        }
        else t = TextureOf(tex);
        if (t.Id == 0) return;
        var dest = c.Dest;
        if (c.Param != 0f)
        {
            var origin = new Vector2(dest.Width * 0.5f, dest.Height * 0.5f);
            var d = new Rectangle(dest.X + origin.X, dest.Y + origin.Y, dest.Width, dest.Height);
            Raylib.DrawTexturePro(t, ToRl(src), d, origin, c.Param, ToRl(c.Color));
        }
        else Raylib.DrawTexturePro(t, ToRl(src), ToRl(dest), Vector2.Zero, 0f, ToRl(c.Color));
    }

    void DrawText(ref OverlayCommand c)
    {
        var text = c.Text!;
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (textBuffer.Length < max) textBuffer = new byte[Math.Max(max, textBuffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, textBuffer, 0);
        textBuffer[n] = 0;
        var font = FontOf(c.Font);
        fixed (byte* p = textBuffer)
        {
            if (font.HasValue)
                Raylib.DrawTextEx(font.Value, (sbyte*)p, new Vector2(c.Dest.X, c.Dest.Y), c.FontSize, 0f, ToRl(c.Color));
            else
                Raylib.DrawTextEx(Raylib.GetFontDefault(), (sbyte*)p, new Vector2(c.Dest.X, c.Dest.Y), c.FontSize, c.FontSize / 10f, ToRl(c.Color));
        }
    }

    Raylib_cs.Font? FontOf(Font? f)
    {
        if (f == null || f.FilePath == null) return null;
        if (f.BackendData is not GpuFont gpu) { gpu = new GpuFont(); f.BackendData = gpu; owned.Add(gpu); }
        if (!gpu.Loaded || gpu.Version != FontGlyphs.Version)
        {
            gpu.Dispose();
            var cps = FontGlyphs.Snapshot();
            gpu.Font = Raylib.LoadFontEx(f.FilePath, FontBaseSize, cps, cps.Length);
            gpu.Loaded = gpu.Font.Texture.Id != 0;
            gpu.Version = FontGlyphs.Version;
            if (gpu.Loaded)
            {
                Raylib.GenTextureMipmaps(ref gpu.Font.Texture);
                Raylib.SetTextureFilter(gpu.Font.Texture, TextureFilter.Trilinear);
            }
        }
        return gpu.Loaded ? gpu.Font : null;
    }

    /// <summary>Measures text with the loaded font (for layout in the window host).</summary>
    public Vector2 Measure(Font? f, string text, float size)
    {
        var font = FontOf(f);
        return font.HasValue ? Raylib.MeasureTextEx(font.Value, text, size, 0f) : Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f);
    }

}
