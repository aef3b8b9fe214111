/*
 * Plays the backend's part by hand: it reports resources and draw calls to a DrawCapture, then
 * reads the file back and compares each event as a line of text. Resource and uniform calls may
 * come at any time, while draw calls are made only when Recording is true. Each frame runs from
 * FrameStarting to FrameEnded, and Finish must be called before the file is read. No graphics
 * library call is made, so ids are plain numbers and the structs point at native memory that the
 * test object frees in Dispose.
 */
using System.Runtime.InteropServices;
using Overland.Engine.Backend;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Overland.Tests;

/// <summary>
/// The draw capture's round trip without a window: what the backend hands the graphics library is
/// written and read back with the same resources, calls and arguments.
/// </summary>
public unsafe class DrawCaptureTests : IDisposable
{
    /// <summary>
    /// Blocks handed out by Alloc. The graphics structs keep raw pointers into them, so they are
    /// freed only when the test is over.
    /// </summary>
    readonly List<nint> native = new();
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one writes into a folder of its own.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("overland-capture").FullName;

    /// <summary>
    /// The memory is zeroed, so fields and array entries that a test leaves unset read as zero or
    /// null.
    /// </summary>
    T* Alloc<T>(int count) where T : unmanaged
    {
        var p = (T*)NativeMemory.AllocZeroed((nuint)count, (nuint)sizeof(T));
        native.Add((nint)p);
        return p;
    }

    public void Dispose()
    {
        foreach (var p in native) NativeMemory.Free((void*)p);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Builds a shader with a table of 32 locations, where -1 means the shader has no such input.
    /// The table stays writable through Locs, which the tests use to change it without telling the
    /// capture.
    /// </summary>
    RlShader Shader(uint id)
    {
        var locs = Alloc<int>(32);
        for (int i = 0; i < 32; i++) locs[i] = -1;
        locs[0] = 0; // the position attribute, as the library finds it
        return new RlShader { Id = id, Locs = locs };
    }

    /// <summary>
    /// The nine floats run upward from x, so meshes made with different x have different contents.
    /// The vao is the number by which events name the mesh.
    /// </summary>
    RlMesh Triangle(uint vao, float x)
    {
        var m = new RlMesh { VertexCount = 3, TriangleCount = 1, VaoId = vao };
        m.Vertices = Alloc<float>(9);
        for (int i = 0; i < 9; i++) m.Vertices[i] = x + i;
        m.Indices = Alloc<ushort>(3);
        m.Indices[0] = 0; m.Indices[1] = 2; m.Indices[2] = 1;
        return m;
    }

    /// <summary>
    /// Only map 0 is filled. Its colour is dumped as one hex number with alpha first and red last:
    /// (10, 20, 30, 255) becomes ff1e140a.
    /// </summary>
    RlMaterial Material(RlShader shader, uint texture)
    {
        var maps = Alloc<MaterialMap>(12);
        maps[0].Texture = new RlTexture { Id = texture, Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        maps[0].Color = new RlColor(10, 20, 30, 255);
        return new RlMaterial { Shader = shader, Maps = maps };
    }

    /// <summary>
    /// Lists either the frame events or the resources that precede them in time. The span runs from
    /// the chosen offset to the end of the file, so where the list stops is decided by the reader's
    /// Next.
    /// </summary>
    static List<string> Events(byte[] file, bool frames)
    {
        DrawCaptureFile.Read(file, out var resources, out var stream);
        var list = new List<string>();
        var r = new DrawEventReader(file.AsSpan(frames ? stream : resources));
        while (r.Next(out var op, out var payload)) list.Add(DrawFields.Describe(op, payload));
        return list;
    }

    static string Op(string line) => line.Split(' ')[0];

    /// <summary>
    /// Takes the index-th line of the given op and returns what follows "field=" up to the next
    /// space. A missing line or field throws, which fails the test.
    /// </summary>
    static string Field(IEnumerable<string> lines, string op, string field, int index = 0)
        => lines.Where(l => Op(l) == op).ElementAt(index).Split(' ').First(f => f.StartsWith(field + "=", StringComparison.Ordinal))[(field.Length + 1)..];

    [Fact]
    public void A_capture_read_back_starts_from_the_resources_as_they_were_when_the_recording_began_and_holds_every_recorded_call()
    {
        var path = Path.Combine(folder, "drive.cap");
        // Texture 2 is named as the default font's texture; the codepoint drawn further down uses
        // it and is therefore recorded with font 0.
        var c = new DrawCapture(path, from: 1f, to: 2f, 1280, 720, defaultTexture: 1, defaultFontTexture: 2, capacityBytes: 1 << 16);

        // before the recording: made, changed, some made and dropped again
        var shader = Shader(3);
        c.ShaderLoaded("vs", "fs", shader);
        c.ShaderLocation(shader, "matViewProj", false, 7);
        shader.Locs[9] = 12; // the backend points a default slot at an attribute of its own
        var v = new Vector4(1, 2, 3, 4);
        c.ShaderValue(shader, 7, ShaderUniformDataType.Vec4, 1, &v, 16);
        // The same uniform is set twice, and only this second value may appear among the
        // resources.
        v = new Vector4(5, 6, 7, 8);
        c.ShaderValue(shader, 7, ShaderUniformDataType.Vec4, 1, &v, 16);
        var mesh = Triangle(5, 0f);
        c.MeshUploaded(mesh, dynamic: true);
        var moved = stackalloc float[9];
        for (int i = 0; i < 9; i++) moved[i] = 100 + i;
        // 36 bytes are nine floats of four bytes, replacing the whole of buffer 0. The capture
        // must fold this into the mesh's upload.
        c.MeshUpdated(mesh, 0, moved, 36, 0);
        // Uploaded and unloaded before the recording, so vao 6 must leave no event behind.
        var gone = Triangle(6, 50f);
        c.MeshUploaded(gone, false);
        c.MeshUnloaded(gone);
        var pixels = Alloc<byte>(16);
        var tex = new RlTexture { Id = 9, Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        c.TextureLoaded(new RlImage { Data = pixels, Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, tex);
        var newer = Alloc<byte>(16);
        for (int i = 0; i < 16; i++) newer[i] = (byte)(200 + i);
        // The image was loaded as 16 zero bytes and now holds 200 to 215, so the check can tell
        // the latest contents from the first.
        c.TextureUpdated(tex, newer);
        c.TextureFilter(tex, TextureFilter.Bilinear);
        c.TextureFilter(tex, TextureFilter.Point);
        c.RenderTextureLoaded(new RenderTexture2D { Id = 4, Texture = new RlTexture { Id = 10, Width = 64, Height = 32 } });

        // a frame before the window is not recorded
        c.FrameStarting(0.5);
        Assert.False(c.Recording);
        c.FrameEnded(1000);

        c.FrameStarting(1.0);
        Assert.True(c.Recording);
        var material = Material(shader, 9);
        c.Call(DrawOp.BeginDrawing);
        c.BeginShaderMode(shader);
        // The value equals the one already known from before the window, yet the call is expected
        // in the frame's events.
        c.ShaderValue(shader, 7, ShaderUniformDataType.Vec4, 1, &v, 16);
        var model = Matrix4x4.CreateTranslation(1, 2, 3);
        c.DrawMesh(mesh, material, model);
        c.Call(DrawOp.EndShaderMode);
        var glyphs = Alloc<GlyphInfo>(1);
        glyphs[0] = new GlyphInfo { Value = 'H', OffsetX = 1, OffsetY = 2, AdvanceX = 9 };
        var recs = Alloc<Rectangle>(1);
        recs[0] = new Rectangle(4, 4, 8, 12);
        // A font whose texture is not the default one, so the capture has to define it, with its
        // glyphs, before its first text.
        var font = new RlFont { BaseSize = 16, GlyphCount = 1, GlyphPadding = 4, Texture = new RlTexture { Id = 11 }, Glyphs = glyphs, Recs = recs };
        var text = stackalloc sbyte[] { (sbyte)'H', (sbyte)'i', 0 };
        c.TextEx(font, text, new Vector2(5, 6), 16f, 0f, new RlColor(1, 2, 3, 4));
        c.TextEx(font, text, new Vector2(5, 30), 16f, 0f, new RlColor(1, 2, 3, 4));
        c.TextCodepoint(new RlFont { Texture = new RlTexture { Id = 2 } }, 'A', new Vector2(0, 0), 10f, new RlColor(0, 0, 0, 255));
        c.Call(DrawOp.EndDrawing);
        c.FrameEnded(2000);

        c.FrameStarting(1.6);
        c.Call(DrawOp.BeginDrawing);
        // No call reports this write. The capture has to notice it by comparing the table when the
        // shader is next drawn with.
        shader.Locs[9] = 13;
        var transforms = stackalloc Matrix4x4[2] { Matrix4x4.Identity, model };
        c.DrawMeshInstanced(mesh, material, transforms, 2);
        c.MeshUpdated(mesh, 2, moved, 36, 0);
        // The unload belongs to the second frame. The texture must still be among the resources,
        // because it existed when the recording began.
        c.TextureUnloaded(tex);
        c.Call(DrawOp.EndDrawing);
        // The window's middle is 1.5, and 1.6 is the first frame to start after it. Counting from
        // 0 this is frame 1, the ShotFrame checked below.
        Assert.True(c.FrameEnded(3000)); // the middle of the window: the game saves its picture of this frame

        c.FrameStarting(1.7);
        c.Call(DrawOp.BeginDrawing);
        c.Call(DrawOp.EndDrawing);
        c.FrameEnded(3500);

        // The end of the window is exclusive: a frame that starts exactly at 2.0 is not recorded,
        // while one at exactly 1.0 was.
        c.FrameStarting(2.0);
        Assert.False(c.Recording);
        Assert.True(c.Finish());

        var file = File.ReadAllBytes(path);
        var header = DrawCaptureFile.Read(file, out _, out _);
        Assert.Equal((1280, 720, 1u, 2u, 1f, 2f), (header.Width, header.Height, header.DefaultTexture, header.DefaultFontTexture, header.From, header.To));
        Assert.Equal(1, header.ShotFrame);
        // three frames, the one after the picture not counted
        Assert.Equal(3, header.GameFrameMs.Length);
        Assert.True(header.GameFrameMs[0] > 0f && header.GameFrameMs[1] > 0f);
        Assert.Equal(-1f, header.GameFrameMs[2]);

        var res = Events(file, frames: false);
        // Grouped by kind and not in call order: the mesh was uploaded before the texture but
        // comes after it, and uniform values come last.
        Assert.Equal(new[] { "ShaderLoad", "ShaderLocation", "ShaderLocs", "TextureImage", "TextureFilter", "RenderTextureLoad", "MeshUpload", "SetShaderValue" }, res.Select(Op));
        // the locations as the backend left them, the uniform's last value, the last filter, the latest contents
        Assert.Equal("0,-1,-1,-1,-1,-1,-1,-1,-1,12", string.Join(",", Field(res, "ShaderLocs", "locs").Split(',').Take(10)));
        Assert.Equal("5,6,7,8", Field(res, "SetShaderValue", "values"));
        Assert.Equal(((int)TextureFilter.Point).ToString(), Field(res, "TextureFilter", "mode"));
        Assert.Equal(Blob(new ReadOnlySpan<byte>(newer, 16)), Field(res, "TextureImage", "data"));
        // The upload carries the updated positions, so replaying needs no separate update for
        // changes made before the window.
        Assert.Equal(Blob(new ReadOnlySpan<byte>(moved, 36)), Field(res, "MeshUpload", "b0"));
        Assert.Equal("5", Field(res, "MeshUpload", "vao"));
        Assert.Equal("1", Field(res, "MeshUpload", "dynamic"));

        var frames = Events(file, frames: true);
        Assert.Equal(new[]
        {
            "BeginDrawing", "BeginShaderMode", "SetShaderValue", "DrawMesh", "EndShaderMode", "FontDefine", "DrawTextEx", "DrawTextEx", "DrawTextCodepoint", "EndDrawing",
            // the changed location table is written before the draw that uses it
            "BeginDrawing", "ShaderLocs", "DrawMeshInstanced", "MeshUpdate", "TextureUnload", "EndDrawing",
            "BeginDrawing", "EndDrawing",
        }, frames.Select(Op));
        Assert.Equal("DrawMesh vao=5 shader=3 texture=9 color=ff1e140a m=" + Floats(Matrix4x4.CreateTranslation(1, 2, 3)), frames[3]);
        // Both matrices sit in one event, in the order they were passed, with count giving their
        // number.
        Assert.Equal("DrawMeshInstanced vao=5 shader=3 texture=9 color=ff1e140a count=2 m=" + Floats(Matrix4x4.Identity) + "," + Floats(model), frames[12]);
        Assert.Equal("13", Field(frames, "ShaderLocs", "locs").Split(',')[9]);
        // a font is defined once, where it is first drawn with; the library's own font is number 0
        Assert.Equal("1", Field(frames, "FontDefine", "font"));
        // The four numbers of at are x, y, size and spacing, and the colour (1, 2, 3, 4) reads
        // 04030201.
        Assert.Equal("DrawTextEx font=1 at=5,30,16,0 color=04030201 text=Hi", frames[7]);
        Assert.Equal("0", Field(frames, "DrawTextCodepoint", "font"));
        Assert.Equal("MeshUpdate vao=5 buffer=2 offset=0 data=" + Blob(new ReadOnlySpan<byte>(moved, 36)), frames[13]);
    }

    /// <summary>
    /// Prints the 16 floats in memory order, so a translation by (1, 2, 3) ends in 1,2,3,1. The
    /// fixed culture keeps the decimal point the same on every machine.
    /// </summary>
    static string Floats(Matrix4x4 m)
    {
        var f = new ReadOnlySpan<float>(&m, 16);
        return string.Join(",", f.ToArray().Select(x => x.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>The short form a dump gives of a buffer.</summary>
    static string Blob(ReadOnlySpan<byte> bytes)
    {
        // The expected text is made by the dump code itself, from a texture update with four zero
        // bytes ahead of the data, and cut after "data=". So these checks compare contents without
        // repeating the short form's rules.
        var payload = new byte[4 + bytes.Length];
        bytes.CopyTo(payload.AsSpan(4));
        var line = DrawFields.Describe(DrawOp.TextureUpdate, payload);
        return line[(line.IndexOf("data=", StringComparison.Ordinal) + 5)..];
    }

    /// <summary>
    /// In the second case 1.0, 1.5 and 1.99 lie in the window and 2.0 does not, which makes three
    /// frames. A run that records nothing must make Finish return false and leave no file.
    /// </summary>
    [Theory]
    // frame start times, the window, frames recorded (-1: no file)
    [InlineData(new[] { 0.0, 0.5 }, 1f, 2f, -1)]          // the run ended before the window
    [InlineData(new[] { 0.0, 1.0, 1.5, 1.99, 2.0, 2.5 }, 1f, 2f, 3)]
    [InlineData(new[] { 0.0, 1.2, 1.4 }, 1f, 2f, 2)]      // the run ended inside the window: what was recorded is written
    [InlineData(new[] { 0.0, 0.5, 3.0 }, 1f, 2f, -1)]     // a frame gap that jumps the whole window
    public void Only_frames_that_begin_inside_the_window_are_recorded(double[] starts, float from, float to, int frames)
    {
        var path = Path.Combine(folder, "w.cap");
        var c = new DrawCapture(path, from, to, 640, 360, 1, 2, capacityBytes: 4096);
        long t = 1;
        foreach (var s in starts)
        {
            c.FrameStarting(s);
            if (c.Recording) { c.Call(DrawOp.BeginDrawing); c.Call(DrawOp.EndDrawing); }
            c.FrameEnded(t += 1000);
        }
        // Some cases never reach the window's end, so Finish itself has to close the recording and
        // write it.
        bool written = c.Finish();
        Assert.Equal(frames >= 0, written);
        Assert.Equal(frames >= 0, File.Exists(path));
        if (frames < 0) return;
        var file = File.ReadAllBytes(path);
        // The frame count is checked twice, by the times in the header and by the EndDrawing
        // events, so the two parts of the file must agree.
        Assert.Equal(frames, DrawCaptureFile.Read(file, out _, out _).GameFrameMs.Length);
        Assert.Equal(frames, Events(file, frames: true).Count(l => l == "EndDrawing"));
    }

    [Fact]
    public void A_capture_that_cannot_be_written_says_so_and_does_not_stop_the_game()
    {
        // A regular file stands where a folder is needed, so the capture file cannot be created
        // beneath it.
        var blocker = Path.Combine(folder, "a-file");
        File.WriteAllText(blocker, "");
        var c = new DrawCapture(Path.Combine(blocker, "d.cap"), 0f, 1f, 640, 360, 1, 2, capacityBytes: 4096);
        var errors = new List<string>();
        void Listen(string text, string stack, LogLevel level) { if (level == LogLevel.Error) errors.Add(text); }
        Log.MessageReceived += Listen;
        try
        {
            c.FrameStarting(0.5);
            c.Call(DrawOp.BeginDrawing);
            c.Call(DrawOp.EndDrawing);
            c.FrameEnded(100);
            c.FrameStarting(1.5); // the window ends: the file is written on a worker
            // The worker's failure comes back as false and not as an exception. The error must be
            // logged by the time this returns, as the handler is removed next.
            Assert.False(c.Finish());
        }
        finally { Log.MessageReceived -= Listen; }
        Assert.Contains(errors, e => e.StartsWith("Draw capture: cannot write " + Path.Combine(blocker, "d.cap"), StringComparison.Ordinal));
    }

    [Fact]
    public void A_recording_that_passes_its_size_limit_ends_early_with_the_frames_it_has()
    {
        var path = Path.Combine(folder, "big.cap");
        // The window lasts 100 seconds and the loop stops before 5, so only the limit of 2000
        // bytes can end the recording.
        var c = new DrawCapture(path, 0f, 100f, 640, 360, 1, 2, capacityBytes: 4096, limitBytes: 2000);
        var shader = Shader(3);
        var m = Matrix4x4.Identity;
        int recorded = 0;
        for (int f = 0; f < 50; f++)
        {
            c.FrameStarting(f * 0.1);
            if (!c.Recording) break;
            c.Call(DrawOp.BeginDrawing);
            // Four matrices of 64 bytes make 256 bytes a frame before any overhead, so 2000 bytes
            // are passed by the eighth frame. The range checked below leaves some room around
            // that.
            for (int i = 0; i < 4; i++) c.ShaderMatrix(shader, 1, m);
            c.Call(DrawOp.EndDrawing);
            c.FrameEnded(1000 + f);
            recorded++;
        }
        Assert.InRange(recorded, 2, 10);
        Assert.True(c.Finish());
        // The frames seen by the loop and those in the file must match, so hitting the limit may
        // not drop a frame that was counted.
        Assert.Equal(recorded, DrawCaptureFile.Read(File.ReadAllBytes(path), out _, out _).GameFrameMs.Length);
    }

    [Fact]
    public void Recording_steady_frames_and_following_uniforms_before_the_window_allocate_nothing()
    {
        // 64 << 20 is 67,108,864 bytes, far more than these few hundred frames write, so the
        // buffer has no need to grow while allocations are counted.
        var c = new DrawCapture(Path.Combine(folder, "a.cap"), 1f, 1000f, 1280, 720, 1, 2, capacityBytes: 64 << 20);
        var shader = Shader(3);
        c.ShaderLoaded("vs", "fs", shader);
        var mesh = Triangle(5, 0f);
        c.MeshUploaded(mesh, true);
        var material = Material(shader, 1);
        var moved = stackalloc float[9];
        var transforms = stackalloc Matrix4x4[4];
        var text = stackalloc sbyte[] { (sbyte)'4', (sbyte)'2', 0 };
        var font = new RlFont { Texture = new RlTexture { Id = 2 } };
        long t = 1;
        // Called directly and never made into a delegate, so the variables it captures need no
        // closure on the heap, which would disturb the count.
        void Frame(double at)
        {
            var v = new Vector4((float)at, 0, 0, 1);
            c.FrameStarting(at);
            // before the window only resources and uniforms are followed; the frame calls come while recording
            c.ShaderValue(shader, 7, ShaderUniformDataType.Vec4, 1, &v, 16);
            c.ShaderMatrix(shader, 8, Matrix4x4.Identity);
            c.MeshUpdated(mesh, 0, moved, 36, 0);
            if (c.Recording)
            {
                c.Call(DrawOp.BeginDrawing);
                c.BeginShaderMode(shader);
                for (int i = 0; i < 50; i++) c.DrawMesh(mesh, material, Matrix4x4.Identity);
                c.DrawMeshInstanced(mesh, material, transforms, 4);
                c.Call(DrawOp.EndShaderMode);
                c.Rect(DrawOp.DrawRectangleRec, new Rectangle(0, 0, 10, 10), new RlColor(1, 2, 3, 4));
                c.TextEx(font, text, Vector2.Zero, 20f, 0f, new RlColor(255, 255, 255, 255));
                c.Call(DrawOp.EndDrawing);
            }
            c.FrameEnded(t += 16_000);
        }
        // Two frames run first, so that whatever is allocated on first use is in place before
        // counting starts.
        Frame(0.0);
        Frame(0.05);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Runs from 0.1 to 0.299, well before the window opens at 1, so this measures only the
        // following of uniforms and mesh updates.
        for (int f = 0; f < 200; f++) Frame(0.1 + f * 0.001);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // the recording begins (its start takes a snapshot), then runs steady
        Frame(1.0);
        Frame(1.05);
        before = GC.GetAllocatedBytesForCurrentThread();
        // Runs from 1.1 to 1.299, inside the window, so the draw calls are now part of what is
        // measured.
        for (int f = 0; f < 200; f++) Frame(1.1 + f * 0.001);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured frames really were recorded; a recording that had ended early
        // would pass the zero check without doing the work.
        Assert.True(c.Recording);
    }
}
