using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Overland.Engine.Backend;

// This file is compiled into the engine and, as a linked source, into the bare replay program, so
// it uses nothing but the base library.

/// <summary>
/// What one event of a draw capture is. Every event is written as its code (one byte), the length
/// of what follows (four bytes) and its fields, little-endian: ids are the game's GL names (u32),
/// colours four bytes RGBA, rectangles four floats, matrices sixteen floats as the call took them.
/// </summary>
internal enum DrawOp : byte
{
    // resources ------------------------------------------------------------------------------
    /// <summary>u32 shader, i32 locs[32] just after loading, str vertex, str fragment.</summary>
    ShaderLoad = 1,
    /// <summary>u32 shader, i32 locs[32]: the shader's location table as the game changed it.</summary>
    ShaderLocs = 2,
    /// <summary>u32 shader, i32 attrib (0 uniform, 1 attribute), i32 result, str name.</summary>
    ShaderLocation = 3,
    /// <summary>u32 shader.</summary>
    ShaderUnload = 4,
    /// <summary>u32 vao, i32 vertexCount, i32 triangleCount, i32 dynamic, then for each of the
    /// <see cref="DrawCaptureFile.MeshBuffers"/> buffers i32 length and its bytes (0: absent).</summary>
    MeshUpload = 5,
    /// <summary>u32 vao, i32 buffer, i32 offset, the bytes.</summary>
    MeshUpdate = 6,
    /// <summary>u32 vao.</summary>
    MeshUnload = 7,
    /// <summary>u32 texture, i32 width, height, mipmaps, format, the pixels (every mip level).</summary>
    TextureImage = 8,
    /// <summary>u32 texture, i32 width, height, mipmaps, format, str extension (".png"), the file's bytes.</summary>
    TextureFile = 9,
    /// <summary>u32 texture, the pixels of level 0.</summary>
    TextureUpdate = 10,
    /// <summary>u32 texture, i32 x, y, width, height, the pixels of that part of level 0.</summary>
    TextureUpdateRect = 19,
    /// <summary>u32 texture.</summary>
    TextureMipmaps = 11,
    /// <summary>u32 texture, i32 filter.</summary>
    TextureFilter = 12,
    /// <summary>u32 texture, i32 wrap.</summary>
    TextureWrap = 13,
    /// <summary>u32 texture.</summary>
    TextureUnload = 14,
    /// <summary>u32 framebuffer, u32 colour texture, i32 width, i32 height.</summary>
    RenderTextureLoad = 15,
    /// <summary>u32 framebuffer.</summary>
    RenderTextureUnload = 16,
    /// <summary>i32 font, u32 texture, i32 baseSize, glyphCount, padding, then glyphCount rectangles
    /// and glyphCount glyphs (i32 value, offsetX, offsetY, advanceX). Font 0 is the library's own.</summary>
    FontDefine = 17,
    /// <summary>i32 font.</summary>
    FontUnload = 18,

    // frame calls --------------------------------------------------------------------------------
    BeginDrawing = 32,
    EndDrawing = 33,
    /// <summary>colour.</summary>
    ClearBackground = 34,
    /// <summary>u32 shader.</summary>
    BeginShaderMode = 35,
    EndShaderMode = 36,
    /// <summary>u32 framebuffer.</summary>
    BeginTextureMode = 37,
    EndTextureMode = 38,
    /// <summary>i32 x, y, width, height.</summary>
    BeginScissorMode = 39,
    EndScissorMode = 40,
    /// <summary>u32 shader, i32 loc, i32 type, i32 count, the values.</summary>
    SetShaderValue = 41,
    /// <summary>u32 shader, i32 loc, matrix.</summary>
    SetShaderValueMatrix = 42,
    /// <summary>u32 vao, u32 shader, u32 texture, colour, matrix.</summary>
    DrawMesh = 43,
    /// <summary>u32 shader, i32 loc, u32 texture.</summary>
    SetShaderValueTexture = 61,
    /// <summary>u32 vao, u32 shader, u32 texture, colour, i32 count, count matrices.</summary>
    DrawMeshInstanced = 44,
    /// <summary>rectangle, colour.</summary>
    DrawRectangleRec = 45,
    /// <summary>rectangle, vec2 origin, f32 rotation, colour.</summary>
    DrawRectanglePro = 46,
    /// <summary>rectangle, f32 roundness, i32 segments, colour.</summary>
    DrawRectangleRounded = 47,
    /// <summary>i32 x, y, width, height, colour top, colour bottom.</summary>
    DrawRectangleGradientV = 48,
    /// <summary>i32 x, y, f32 radius, colour inner, colour outer.</summary>
    DrawCircleGradient = 49,
    /// <summary>vec2 centre, f32 radius, colour.</summary>
    DrawCircleV = 50,
    /// <summary>vec2 from, vec2 to, f32 thickness, colour.</summary>
    DrawLineEx = 51,
    /// <summary>u32 texture, rectangle source, rectangle dest, vec2 origin, f32 rotation, colour.</summary>
    DrawTexturePro = 52,
    /// <summary>i32 font, vec2 position, f32 size, f32 spacing, colour, the UTF-8 text and a 0 byte.</summary>
    DrawTextEx = 53,
    /// <summary>i32 font, i32 codepoint, vec2 position, f32 size, colour.</summary>
    DrawTextCodepoint = 54,
    /// <summary>i32 x, y, width, height, colour.</summary>
    DrawRectangle = 55,
    /// <summary>vec2 position, vec2 size, colour.</summary>
    DrawRectangleV = 56,
    /// <summary>vec2 a, b, c, colour.</summary>
    DrawTriangle = 57,
    /// <summary>i32 mode.</summary>
    BeginBlendMode = 58,
    EndBlendMode = 59,
    /// <summary>rectangle, f32 thickness, colour.</summary>
    DrawRectangleLinesEx = 60,

    // the low-level batch ------------------------------------------------------------------------
    DrawRenderBatchActive = 64,
    EnableDepthTest = 65,
    DisableDepthTest = 66,
    EnableDepthMask = 67,
    DisableDepthMask = 68,
    EnableBackfaceCulling = 69,
    DisableBackfaceCulling = 70,
    ClearScreenBuffers = 71,
    /// <summary>i32 mode.</summary>
    Begin = 72,
    End = 73,
    /// <summary>u32 texture.</summary>
    SetTexture = 74,
    /// <summary>colour.</summary>
    Color4ub = 75,
    /// <summary>f32 u, v.</summary>
    TexCoord2f = 76,
    /// <summary>f32 x, y.</summary>
    Vertex2f = 77,
    /// <summary>f32 x, y, z.</summary>
    Vertex3f = 78,
    /// <summary>f32 x, y, z.</summary>
    Normal3f = 79,
    /// <summary>i32 mode.</summary>
    SetBlendMode = 80,
    EnableColorBlend = 81,
    DisableColorBlend = 82,
    /// <summary>glFlush: hands what was drawn so far to the rasteriser.</summary>
    Flush = 83,
}

/// <summary>The head of a capture file: the window, the library's own resources, the recorded frames' timing.</summary>
internal sealed class DrawCaptureHeader
{
    public int Width, Height;
    /// <summary>GL names of the library's white texture and of its own font's texture in the game.</summary>
    public uint DefaultTexture, DefaultFontTexture;
    /// <summary>Seconds from the first frame at which the recording began and was to end.</summary>
    public float From, To;
    /// <summary>The recorded frame after which the game saved its picture (-1: none).</summary>
    public int ShotFrame = -1;
    /// <summary>The game's time for each recorded frame, end of frame to end of frame, in ms (negative: not counted).</summary>
    public float[] GameFrameMs = Array.Empty<float>();
    /// <summary>The game process's processor time over the recorded frames (every thread, the renderer's too), in ms a frame:
    /// on a shared machine it moves less with the load than the frame times do.</summary>
    public float GameCpuMs;
}

/// <summary>
/// Layout of a capture file: a header, then the resources alive when the recording began (as
/// events), then the recorded frames with the resource changes made during them, in call order.
/// </summary>
internal static class DrawCaptureFile
{
    public static ReadOnlySpan<byte> Magic => "OVDRAWS1"u8;
    public const int Version = 1;
    /// <summary>Entries of a shader's location table that a capture keeps.</summary>
    public const int ShaderLocs = 32;
    /// <summary>Vertex buffers of a mesh: positions, texture coordinates, normals, colours, tangents, second coordinates, indices.</summary>
    public const int MeshBuffers = 7;
    /// <summary>The buffer of a mesh's 16-bit indices.</summary>
    public const int IndexBuffer = 6;

    public static void WriteHeader(Stream s, DrawCaptureHeader h, long resourceBytes, long frameBytes)
    {
        var w = new BinaryWriter(s, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write(h.Width); w.Write(h.Height);
        w.Write(h.DefaultTexture); w.Write(h.DefaultFontTexture);
        w.Write(h.From); w.Write(h.To);
        w.Write(h.ShotFrame);
        w.Write(h.GameCpuMs);
        w.Write(h.GameFrameMs.Length);
        foreach (var ms in h.GameFrameMs) w.Write(ms);
        w.Write(resourceBytes);
        w.Write(frameBytes);
        w.Flush();
    }

    /// <summary>Reads a whole capture: its header and where its resource and frame events lie in <paramref name="data"/>.</summary>
    public static DrawCaptureHeader Read(ReadOnlySpan<byte> data, out Range resources, out Range frames)
    {
        if (data.Length < Magic.Length + 4 || !data[..Magic.Length].SequenceEqual(Magic))
            throw new InvalidDataException("not a draw capture");
        int at = Magic.Length;
        int version = I32(data, ref at);
        if (version != Version) throw new InvalidDataException("draw capture version " + version + ", this program reads " + Version);
        var h = new DrawCaptureHeader
        {
            Width = I32(data, ref at), Height = I32(data, ref at),
            DefaultTexture = (uint)I32(data, ref at), DefaultFontTexture = (uint)I32(data, ref at),
            From = F32(data, ref at), To = F32(data, ref at),
            ShotFrame = I32(data, ref at),
            GameCpuMs = F32(data, ref at),
        };
        int n = I32(data, ref at);
        if (n < 0 || (long)n * 4 > data.Length - at) throw new InvalidDataException("draw capture: bad frame count");
        h.GameFrameMs = new float[n];
        for (int i = 0; i < n; i++) h.GameFrameMs[i] = F32(data, ref at);
        long rb = I64(data, ref at), fb = I64(data, ref at);
        if (rb < 0 || fb < 0 || rb + fb != data.Length - at) throw new InvalidDataException("draw capture: truncated");
        resources = new Range(at, at + (int)rb);
        frames = new Range(at + (int)rb, data.Length);
        return h;
    }

    static int I32(ReadOnlySpan<byte> d, ref int at)
    {
        if (at + 4 > d.Length) throw new InvalidDataException("draw capture: truncated header");
        int v = BinaryPrimitives.ReadInt32LittleEndian(d[at..]); at += 4; return v;
    }
    static long I64(ReadOnlySpan<byte> d, ref int at)
    {
        if (at + 8 > d.Length) throw new InvalidDataException("draw capture: truncated header");
        long v = BinaryPrimitives.ReadInt64LittleEndian(d[at..]); at += 8; return v;
    }
    static float F32(ReadOnlySpan<byte> d, ref int at) => BitConverter.Int32BitsToSingle(I32(d, ref at));

    /// <summary>Bytes of pixels of one level of a texture in a Raylib pixel format (0 for an unknown format).</summary>
    public static int PixelBytes(int width, int height, int format)
    {
        if (width <= 0 || height <= 0) return 0;
        int bpp = format switch
        {
            1 => 8, 2 => 16, 3 => 16, 4 => 24, 5 => 16, 6 => 16, 7 => 32, 8 => 32, 9 => 96, 10 => 128,
            11 => 16, 12 => 48, 13 => 64,
            14 or 15 or 16 or 19 or 20 or 21 => 4, // DXT1, ETC1, ETC2, PVRT
            17 or 18 or 22 or 23 => 8,            // DXT3, DXT5, ETC2 EAC, ASTC 4x4
            24 => 2,                              // ASTC 8x8
            _ => 0,
        };
        long size = (long)width * height * bpp / 8;
        if (width < 4 && height < 4 && format >= 14)
        {
            // compressed blocks hold at least 4x4 pixels
            if (format < 17) size = 8;
            else if (format < 24) size = 16;
        }
        return size > int.MaxValue ? 0 : (int)size;
    }

    /// <summary>Bytes of pixels of a texture with its mip levels.</summary>
    public static int MipChainBytes(int width, int height, int mipmaps, int format)
    {
        long total = 0;
        for (int i = 0; i < Math.Max(1, mipmaps); i++)
        {
            total += PixelBytes(width, height, format);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total > int.MaxValue ? 0 : (int)total;
    }
}

/// <summary>Walks the events of a capture's section.</summary>
internal ref struct DrawEventReader
{
    readonly ReadOnlySpan<byte> data;
    int at;

    public DrawEventReader(ReadOnlySpan<byte> section) { data = section; at = 0; }

    /// <summary>Where the last event's fields start within the section.</summary>
    public int PayloadOffset { get; private set; }

    public bool Next(out DrawOp op, out ReadOnlySpan<byte> payload)
    {
        op = 0; payload = default;
        if (at >= data.Length) return false;
        if (at + 5 > data.Length) throw new InvalidDataException("draw capture: event cut short");
        op = (DrawOp)data[at];
        int len = BinaryPrimitives.ReadInt32LittleEndian(data[(at + 1)..]);
        if (len < 0 || len > data.Length - at - 5) throw new InvalidDataException("draw capture: event " + op + " longer than the file");
        PayloadOffset = at + 5;
        payload = data.Slice(at + 5, len);
        at += 5 + len;
        return true;
    }
}

/// <summary>Reads the fields of one event in order.</summary>
internal ref struct DrawFields
{
    readonly ReadOnlySpan<byte> p;
    int at;

    public DrawFields(ReadOnlySpan<byte> payload) { p = payload; at = 0; }

    public int Offset => at;
    public int Left => p.Length - at;

    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || at + n > p.Length) throw new InvalidDataException("draw capture: event fields cut short");
        var s = p.Slice(at, n); at += n; return s;
    }

    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public float F32() => BitConverter.Int32BitsToSingle(I32());
    public uint Color() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);
    public ReadOnlySpan<byte> Rest() => Take(p.Length - at);
    public string? StrOrNull() { int n = I32(); return n < 0 ? null : Encoding.UTF8.GetString(Take(n)); }
    public string Str() => StrOrNull() ?? "";

    /// <summary>A readable line for one event (for a dump of a capture and for tests).</summary>
    public static string Describe(DrawOp op, ReadOnlySpan<byte> payload)
    {
        var f = new DrawFields(payload);
        var sb = new StringBuilder(op.ToString());
        void Add(string name, string value) => sb.Append(' ').Append(name).Append('=').Append(value);
        string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        string C(uint c) => c.ToString("x8", CultureInfo.InvariantCulture);
        string Floats(ref DrawFields fl, int n)
        {
            var parts = new string[n];
            for (int i = 0; i < n; i++) parts[i] = N(fl.F32());
            return string.Join(",", parts);
        }
        string Blob(ReadOnlySpan<byte> b)
        {
            // a short checksum keeps lines short and still tells two buffers apart
            uint h = 2166136261;
            foreach (var x in b) h = (h ^ x) * 16777619;
            return b.Length.ToString(CultureInfo.InvariantCulture) + "#" + h.ToString("x8", CultureInfo.InvariantCulture);
        }
        switch (op)
        {
            case DrawOp.ShaderLoad:
            {
                Add("id", f.U32().ToString(CultureInfo.InvariantCulture));
                var locs = new string[DrawCaptureFile.ShaderLocs];
                for (int i = 0; i < locs.Length; i++) locs[i] = f.I32().ToString(CultureInfo.InvariantCulture);
                Add("locs", string.Join(",", locs));
                Add("vs", f.Str().Length.ToString(CultureInfo.InvariantCulture));
                Add("fs", f.Str().Length.ToString(CultureInfo.InvariantCulture));
                break;
            }
            case DrawOp.ShaderLocs:
            {
                Add("id", f.U32().ToString(CultureInfo.InvariantCulture));
                var locs = new string[DrawCaptureFile.ShaderLocs];
                for (int i = 0; i < locs.Length; i++) locs[i] = f.I32().ToString(CultureInfo.InvariantCulture);
                Add("locs", string.Join(",", locs));
                break;
            }
            case DrawOp.ShaderLocation:
                Add("id", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("attrib", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("loc", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("name", f.Str());
                break;
            case DrawOp.MeshUpload:
            {
                Add("vao", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("vertices", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("triangles", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("dynamic", f.I32().ToString(CultureInfo.InvariantCulture));
                for (int i = 0; i < DrawCaptureFile.MeshBuffers; i++)
                {
                    int n = f.I32();
                    if (n > 0) Add("b" + i, Blob(f.Bytes(n)));
                }
                break;
            }
            case DrawOp.MeshUpdate:
                Add("vao", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("buffer", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("offset", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("data", Blob(f.Rest()));
                break;
            case DrawOp.TextureImage:
            case DrawOp.TextureFile:
                Add("id", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("size", f.I32() + "x" + f.I32());
                Add("mipmaps", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("format", f.I32().ToString(CultureInfo.InvariantCulture));
                if (op == DrawOp.TextureFile) Add("ext", f.Str());
                Add("data", Blob(f.Rest()));
                break;
            case DrawOp.TextureUpdate:
                Add("id", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("data", Blob(f.Rest()));
                break;
            case DrawOp.TextureUpdateRect:
                Add("id", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("at", f.I32() + "," + f.I32());
                Add("size", f.I32() + "x" + f.I32());
                Add("data", Blob(f.Rest()));
                break;
            case DrawOp.TextureFilter:
            case DrawOp.TextureWrap:
                Add("id", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("mode", f.I32().ToString(CultureInfo.InvariantCulture));
                break;
            case DrawOp.RenderTextureLoad:
                Add("fbo", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("texture", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("size", f.I32() + "x" + f.I32());
                break;
            case DrawOp.FontDefine:
            {
                Add("font", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("texture", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("base", f.I32().ToString(CultureInfo.InvariantCulture));
                int n = f.I32();
                Add("glyphs", n.ToString(CultureInfo.InvariantCulture));
                Add("padding", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("data", Blob(f.Rest()));
                break;
            }
            case DrawOp.SetShaderValue:
                Add("shader", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("loc", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("type", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("count", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("values", Floats(ref f, f.Left / 4));
                break;
            case DrawOp.SetShaderValueMatrix:
                Add("shader", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("loc", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("m", Floats(ref f, 16));
                break;
            case DrawOp.DrawMesh:
            case DrawOp.DrawMeshInstanced:
            {
                Add("vao", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("shader", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("texture", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("color", C(f.Color()));
                int n = op == DrawOp.DrawMesh ? 1 : f.I32();
                if (op == DrawOp.DrawMeshInstanced) Add("count", n.ToString(CultureInfo.InvariantCulture));
                Add("m", Floats(ref f, 16 * n));
                break;
            }
            case DrawOp.DrawTextEx:
                Add("font", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("at", Floats(ref f, 4));
                Add("color", C(f.Color()));
                Add("text", Encoding.UTF8.GetString(f.Rest()).TrimEnd('\0'));
                break;
            case DrawOp.DrawTextCodepoint:
                Add("font", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("cp", f.I32().ToString(CultureInfo.InvariantCulture));
                Add("at", Floats(ref f, 3));
                Add("color", C(f.Color()));
                break;
            case DrawOp.DrawTexturePro:
                Add("texture", f.U32().ToString(CultureInfo.InvariantCulture));
                Add("rects", Floats(ref f, 11));
                Add("color", C(f.Color()));
                break;
            case DrawOp.ClearBackground:
            case DrawOp.Color4ub:
                Add("color", C(f.Color()));
                break;
            default:
                // integer ids and plain numbers: shown as they were written
                if (payload.Length > 0) Add("raw", Convert.ToHexString(payload));
                break;
        }
        return sb.ToString();
    }
}

/// <summary>A growable byte buffer that events are appended to.</summary>
internal sealed class DrawEventBuffer
{
    byte[] buf;
    int pos, lenAt = -1;

    public DrawEventBuffer(int capacity) { buf = GC.AllocateUninitializedArray<byte>(Math.Max(64, capacity)); }

    public int Length => pos;
    public ReadOnlySpan<byte> Written => buf.AsSpan(0, pos);
    public byte[] Array => buf;
    public DrawEventBuffer Reset() { pos = 0; lenAt = -1; return this; }
    public byte[] ToArray() => buf.AsSpan(0, pos).ToArray();

    void Ensure(int more)
    {
        if (pos + more <= buf.Length) return;
        long want = Math.Max((long)buf.Length * 2, (long)pos + more);
        if (want > int.MaxValue - 64) throw new InvalidOperationException("draw capture: more than 2 GB in one section");
        var bigger = GC.AllocateUninitializedArray<byte>((int)want);
        buf.AsSpan(0, pos).CopyTo(bigger);
        buf = bigger;
    }

    /// <summary>Starts an event with room for <paramref name="size"/> bytes of fields; <see cref="EndOp"/> writes its length.</summary>
    public void Op(DrawOp op, int size = 0)
    {
        Ensure(5 + size);
        buf[pos] = (byte)op;
        lenAt = pos + 1;
        pos += 5;
    }

    public void EndOp()
    {
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(lenAt), pos - lenAt - 4);
        lenAt = -1;
    }

    public void Put<T>(T value) where T : unmanaged
    {
        int n = Unsafe.SizeOf<T>();
        Ensure(n);
        MemoryMarshal.Write(buf.AsSpan(pos), in value);
        pos += n;
    }

    public void PutBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buf.AsSpan(pos));
        pos += bytes.Length;
    }

    public unsafe void PutBytes(void* data, int length)
    {
        if (length <= 0) return;
        PutBytes(new ReadOnlySpan<byte>(data, length));
    }

    /// <summary>A length and UTF-8 bytes; null is written as length -1.</summary>
    public void PutStr(string? s)
    {
        if (s == null) { Put(-1); return; }
        int n = Encoding.UTF8.GetByteCount(s);
        Put(n);
        Ensure(n);
        Encoding.UTF8.GetBytes(s, buf.AsSpan(pos));
        pos += n;
    }
}
