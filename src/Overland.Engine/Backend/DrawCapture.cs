/*
 * Keeps one capture moving through three states, driven by FrameStarting and FrameEnded around
 * each frame. While Waiting, resource methods build events in a scratch buffer and keep them in
 * per-id tables, folding later changes in. Start freezes those tables; from then on resource
 * changes and draw calls go to the stream in call order. Stop or Finish seals the timings, and
 * Write puts the tables before the stream in the file. Resource and uniform methods check State
 * themselves, but the plain draw methods append without checking, so their callers must look at
 * Recording first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Overland.Engine.Backend;

// the engine has types of these names; here they are the graphics library's
using Color = Raylib_cs.Color;
using Font = Raylib_cs.Font;
using Image = Raylib_cs.Image;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;
using Shader = Raylib_cs.Shader;
using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// Records what the window backend hands the graphics library: the resources it creates and
/// changes, and, for the frames that begin between two times of the run, every call with its
/// arguments, so that a bare program can draw the same frames again. Resources are tracked from
/// the start (their latest contents are what the recording begins with); frame calls are appended
/// to a buffer made at the start, and the file is written on a worker once the last frame is in.
/// Nothing here calls the graphics library, so it runs without a window.
/// </summary>
internal sealed unsafe class DrawCapture
{
    /// <summary>
    /// A shader loaded and not unloaded before the recording; it is replayed as its load event,
    /// then its lookups, then its location table.
    /// </summary>
    sealed class LiveShader
    {
        /// <summary>
        /// The whole event as bytes: one op byte, a 4-byte length, then the payload, so the
        /// shader's id lies at offset 5.
        /// </summary>
        public required byte[] Load;
        public readonly List<byte[]> Lookups = new();
        /// <summary>
        /// The library's own table, not a copy: Start reads it late to pick up entries the game has
        /// changed since loading.
        /// </summary>
        public int* Locs;
        /// <summary>
        /// Taken from the counter that shaders, meshes and textures share; Write sorts by it,
        /// because a dictionary promises no enumeration order.
        /// </summary>
        public int Order;
    }

    /// <summary>
    /// A mesh uploaded before the recording, with the places of its buffers inside the upload event
    /// so that later updates can overwrite them there.
    /// </summary>
    sealed class LiveMesh
    {
        public required byte[] Event;
        /// <summary>
        /// Positions counted from the first byte of Event, usable as they are because the scratch
        /// buffer is reset before each upload is built.
        /// </summary>
        public readonly int[] Offset = new int[DrawCaptureFile.MeshBuffers];
        public readonly int[] Length = new int[DrawCaptureFile.MeshBuffers];
        public int Order;
    }

    /// <summary>
    /// A texture alive before the recording: its creating event, plus the changes that could not be
    /// written into that event.
    /// </summary>
    sealed class LiveTexture
    {
        public required byte[] Event;
        /// <summary>Where level 0's pixels lie in <see cref="Event"/> (-1: a file, updates are kept as events).</summary>
        public int PixelOffset = -1, PixelLength;
        /// <summary>
        /// Events replayed after Event in list order: filter, wrap, mipmaps, and the updates of
        /// textures whose pixels are not held in Event.
        /// </summary>
        public readonly List<byte[]> State = new();
        public int Order;
    }

    readonly string path;
    readonly DrawCaptureHeader header;
    readonly Dictionary<uint, LiveShader> shaders = new();
    readonly Dictionary<uint, LiveMesh> meshes = new();
    readonly Dictionary<uint, LiveTexture> textures = new();
    /// <summary>
    /// Maps a render target's id to its colour texture's id, under which the target is kept in
    /// textures; unloading the target looks it up here.
    /// </summary>
    readonly Dictionary<uint, uint> fboTextures = new();
    // each shader's location table when the recording began, and as last written to the stream
    readonly Dictionary<uint, int[]> startLocs = new();
    /// <summary>
    /// Compared with the live table before each shader use and changed in place, so it must not
    /// share its arrays with startLocs.
    /// </summary>
    readonly Dictionary<uint, int[]> shownLocs = new();
    /// <summary>
    /// A font has no id of its own, so its texture id and glyph pointer together identify it.
    /// Entries are made only when recorded text is drawn.
    /// </summary>
    readonly Dictionary<(uint texture, nint glyphs), int> fonts = new();
    // the last value of each uniform set before the recording (programs keep them from frame to frame)
    readonly Dictionary<(uint shader, int location), byte[]> uniforms = new();
    /// <summary>
    /// Shared by all events built while waiting: each must be copied out with ToArray before the
    /// next one resets the buffer.
    /// </summary>
    readonly DrawEventBuffer scratch = new(4096);
    readonly DrawEventBuffer stream;
    readonly List<float> gameMs = new(8192);
    readonly long limitBytes;
    /// <summary>
    /// Font numbers start at 1 because FontId gives 0 to the library's default font.
    /// </summary>
    int order, nextFont = 1, frames;
    /// <summary>
    /// Updated for frames that are not recorded too, so the first recorded frame normally has a
    /// previous end to measure from; 0 means no frame has ended yet.
    /// </summary>
    long lastEnd;
    /// <summary>
    /// shotDue carries the request from FrameStarting to the FrameEnded of the same frame; skipNext
    /// then lasts until the next recorded frame ends.
    /// </summary>
    bool skipNext, shotDue;
    /// <summary>
    /// Set only by Stop. It stays null when Finish does the writing itself or when nothing was
    /// recorded.
    /// </summary>
    Task? writer;

    /// <summary>A capture of the frames that begin from <paramref name="from"/> seconds (counted from the first frame) until <paramref name="to"/>.</summary>
    public DrawCapture(string path, float from, float to, int width, int height, uint defaultTexture, uint defaultFontTexture,
        int capacityBytes = 64 << 20, long limitBytes = 1L << 30)
    {
        this.path = path;
        this.limitBytes = limitBytes;
        header = new DrawCaptureHeader
        {
            Width = width, Height = height, DefaultTexture = defaultTexture, DefaultFontTexture = defaultFontTexture, From = from, To = to,
        };
        stream = new DrawEventBuffer(capacityBytes);
        // touch every page now, not during the recorded frames
        stream.Array.AsSpan().Clear();
    }

    /// <summary>
    /// Moves forward only, and a capture can go from Waiting straight to Done when Finish comes
    /// before the first recorded frame.
    /// </summary>
    public enum Phase { Waiting, Recording, Done }

    public Phase State { get; private set; }
    public bool Recording => State == Phase.Recording;
    public int Frames => frames;
    public string Path => path;
    /// <summary>Where the game's picture of the middle recorded frame goes.</summary>
    public string ShotPath => path + ".game.png";
    public DrawCaptureHeader Header => header;

    // frames -------------------------------------------------------------------------------------

    /// <summary>A frame begins <paramref name="seconds"/> after the first: the recording starts or ends here.</summary>
    public void FrameStarting(double seconds)
    {
        // The end time is exclusive. If one long frame jumps from before From to To or later, no
        // recording starts.
        if (State == Phase.Waiting && seconds >= header.From && seconds < header.To) Start();
        else if (State == Phase.Recording && (seconds >= header.To || stream.Length > limitBytes)) Stop();
        // Picks the first recorded frame at or after the midpoint: with From 10 and To 12, the
        // first to begin at 11 s or later. Once ShotFrame holds an index, this is not entered
        // again.
        if (State == Phase.Recording && header.ShotFrame < 0 && seconds >= (header.From + header.To) * 0.5f)
        {
            header.ShotFrame = frames;
            shotDue = true;
        }
    }

    /// <summary>The frame was shown at <paramref name="timestamp"/> (Stopwatch ticks). True when the caller should save the picture to <see cref="ShotPath"/> now.</summary>
    public bool FrameEnded(long timestamp)
    {
        if (State == Phase.Recording)
        {
            // Measures from the end of one frame to the end of the next, in ms; -1 marks a frame
            // without a usable time, which GameTimes leaves out.
            float ms = lastEnd == 0 ? -1f : (float)((timestamp - lastEnd) * 1000.0 / Stopwatch.Frequency);
            // the frame after the picture was saved carries the saving
            gameMs.Add(skipNext ? -1f : ms);
            skipNext = false;
            // Counted at the end of the frame, so during a frame this is its zero-based index,
            // which is what ShotFrame stores.
            frames++;
        }
        // Taken before the caller saves the picture, so the saving falls into the next interval,
        // the one that skipNext discards.
        lastEnd = timestamp;
        if (!shotDue) return false;
        shotDue = false;
        skipNext = true;
        return true;
    }

    /// <summary>
    /// Process time when the recording began, moved later by ShotSaved so that the difference taken
    /// in Seal leaves the saving out.
    /// </summary>
    TimeSpan cpuAtStart;

    /// <summary>The processor time of the whole process, every thread.</summary>
    public static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>Saving the picture took this much processor time: it is not the frames' cost.</summary>
    public void ShotSaved(TimeSpan processor) => cpuAtStart += processor;

    /// <summary>
    /// Runs inside FrameStarting, so the first recorded frame is captured from its beginning.
    /// </summary>
    void Start()
    {
        State = Phase.Recording;
        cpuAtStart = ProcessorTime();
        // the resources as they are now are what the replay starts from; from here on, changes go in the stream
        foreach (var (id, s) in shaders)
        {
            // Two separate reads on purpose: CheckLocs overwrites the shownLocs array during the
            // recording, while startLocs must still hold the starting values when Write runs.
            startLocs[id] = ReadLocs(s.Locs);
            shownLocs[id] = ReadLocs(s.Locs);
        }
    }

    void Stop()
    {
        // Set before the worker starts: resource and uniform methods now return early, so the
        // tables Write goes through are no longer changed by them.
        State = Phase.Done;
        // Done here rather than in the worker, so that the processor time does not include writing
        // the file.
        Seal();
        writer = Task.Run(Write);
    }

    /// <summary>Ends the capture (if it still runs) and waits until its file is written. False when nothing was
    /// recorded or the file could not be written (that is logged).</summary>
    public bool Finish()
    {
        try
        {
            if (State != Phase.Done)
            {
                // Remembered before State is overwritten, since it tells a running capture from
                // one that never started.
                bool any = State == Phase.Recording;
                State = Phase.Done;
                if (!any) return false;
                Seal();
                // Written on the calling thread, because the caller waits for the file anyway.
                Write();
                return true;
            }
            if (writer == null) return false;
            // A failure in the worker comes out of Wait wrapped in an AggregateException, which is
            // why the filter below also looks at the inner exception. Other kinds of exception
            // pass through to the caller.
            writer.Wait();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException
            || e is AggregateException { InnerException: IOException or UnauthorizedAccessException })
        {
            Log.Error("Draw capture: cannot write " + path + ": " + (e.InnerException ?? e).Message);
            return false;
        }
    }

    /// <summary>
    /// Moves the timings into the header, so it must come before Write and before GameTimes is
    /// asked for results.
    /// </summary>
    void Seal()
    {
        header.GameFrameMs = gameMs.ToArray();
        // Average processor time per recorded frame, over all threads; the zero case avoids a
        // division when the capture ends before its first frame has.
        header.GameCpuMs = frames == 0 ? 0f : (float)((ProcessorTime() - cpuAtStart).TotalMilliseconds / frames);
    }

    /// <summary>The game's median and 99th percentile over the recorded frames, in ms.</summary>
    public (float median, float p99) GameTimes()
    {
        // Collects the usable times from the header, which Seal fills, so the figures are there
        // only once the recording has ended.
        var counted = new List<float>();
        foreach (var ms in header.GameFrameMs) if (ms >= 0f) counted.Add(ms);
        counted.Sort();
        if (counted.Count == 0) return (0f, 0f);
        // The median is the lower middle one: of 4 times, index 1. The percentile is by nearest
        // rank: of 150 times, 148.5 rounds up to 149, so index 148, the second longest.
        return (counted[(counted.Count - 1) / 2], counted[Math.Clamp((int)MathF.Ceiling(0.99f * counted.Count) - 1, 0, counted.Count - 1)]);
    }

    /// <summary>
    /// Builds the starting resources from the tables and writes header, resources and stream, in
    /// that order. The tables have been left alone since Start, so they still describe the first
    /// recorded frame.
    /// </summary>
    void Write()
    {
        var resources = new DrawEventBuffer(1 << 20);
        foreach (var s in Ordered(shaders.Values, s => s.Order))
        {
            resources.PutBytes(s.Load);
            foreach (var l in s.Lookups) resources.PutBytes(l);
            // Skips the op byte and the 4-byte length to reach the id, the first payload field
            // that ShaderLoaded puts.
            uint id = BitConverter.ToUInt32(s.Load, 5);
            // Follows the load event, whose table dates from loading, so that entries the game
            // changed before the recording win.
            if (startLocs.TryGetValue(id, out var locs)) PutLocs(resources, id, locs);
        }
        foreach (var t in Ordered(textures.Values, t => t.Order))
        {
            resources.PutBytes(t.Event);
            foreach (var e in t.State) resources.PutBytes(e);
        }
        foreach (var m in Ordered(meshes.Values, m => m.Order)) resources.PutBytes(m.Event);
        // uniforms last: a sampler names a texture
        foreach (var value in uniforms.Values) resources.PutBytes(value);
        // Written under a temporary name and moved when complete, so a failure halfway leaves no
        // partial file at path and an earlier capture there survives until the move.
        var tmp = path + ".tmp";
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20))
        {
            DrawCaptureFile.WriteHeader(f, header, resources.Length, stream.Length);
            f.Write(resources.Written);
            f.Write(stream.Written);
        }
        File.Move(tmp, path, overwrite: true);
    }

    static IEnumerable<T> Ordered<T>(IEnumerable<T> items, Func<T, int> order) => items.OrderBy(order);

    /// <summary>Bytes written to the frame stream so far.</summary>
    public long StreamBytes => stream.Length;

    // resources ----------------------------------------------------------------------------------

    /// <summary>Where a resource event goes: the stream while recording, else a fresh copy for the table.</summary>
    DrawEventBuffer Sink => State == Phase.Recording ? stream : scratch.Reset();

    /// <summary>
    /// Null means the event already lies in the stream and no table may be touched; callers use
    /// this to tell the two states apart. The array is a copy, since the scratch buffer is reused.
    /// </summary>
    byte[]? Keep(DrawEventBuffer b) => State == Phase.Recording ? null : b.ToArray();

    public void ShaderLoaded(string vertex, string fragment, Shader shader)
    {
        if (State == Phase.Done || shader.Id == 0) return;
        // Read Sink once per event and hold on to it: while waiting, each read resets the scratch
        // buffer and would drop what was put so far.
        var b = Sink;
        b.Op(DrawOp.ShaderLoad);
        b.Put(shader.Id);
        // A snapshot of the table goes into the event, and while recording the same array becomes
        // the baseline for CheckLocs, so an unchanged table is not written again.
        var locs = ReadLocs(shader.Locs);
        foreach (var l in locs) b.Put(l);
        b.PutStr(vertex);
        b.PutStr(fragment);
        b.EndOp();
        if (Keep(b) is byte[] e) shaders[shader.Id] = new LiveShader { Load = e, Locs = shader.Locs, Order = order++ };
        else shownLocs[shader.Id] = locs;
    }

    public void ShaderLocation(Shader shader, string name, bool attribute, int location)
    {
        if (State == Phase.Done) return;
        var b = Sink;
        b.Op(DrawOp.ShaderLocation);
        b.Put(shader.Id);
        b.Put(attribute ? 1 : 0);
        b.Put(location);
        b.PutStr(name);
        b.EndOp();
        // A lookup for a shader that is not in the table is dropped, as there is no load event to
        // replay it after.
        if (Keep(b) is byte[] e && shaders.TryGetValue(shader.Id, out var s)) s.Lookups.Add(e);
    }

    public void ShaderUnloaded(Shader shader)
    {
        if (State == Phase.Done) return;
        if (State == Phase.Recording) Plain(DrawOp.ShaderUnload, shader.Id);
        else
        {
            shaders.Remove(shader.Id);
            // The kept uniforms go too; otherwise a later shader given the same id would inherit
            // them. The keys are listed first so the dictionary is not changed while it is
            // enumerated.
            foreach (var key in uniforms.Keys.Where(k => k.shader == shader.Id).ToList()) uniforms.Remove(key);
        }
        shownLocs.Remove(shader.Id);
    }

    public void MeshUploaded(in Mesh mesh, bool dynamic)
    {
        if (State == Phase.Done || mesh.VaoId == 0) return;
        var b = Sink;
        int vc = mesh.VertexCount, tc = mesh.TriangleCount;
        b.Op(DrawOp.MeshUpload);
        b.Put(mesh.VaoId);
        b.Put(vc);
        b.Put(tc);
        b.Put(dynamic ? 1 : 0);
        // Starts with an empty event because the offsets are noted while the bytes are being put;
        // the finished bytes are stored after EndOp.
        var live = State == Phase.Recording ? null : new LiveMesh { Event = Array.Empty<byte>(), Order = order++ };
        for (int i = 0; i < DrawCaptureFile.MeshBuffers; i++)
        {
            void* data = BufferOf(mesh, i, out int length);
            // A buffer the mesh lacks is still written as length 0, so the number of entries per
            // mesh stays fixed and their order alone tells which is which.
            if (data == null) length = 0;
            b.Put(length);
            if (live != null) { live.Offset[i] = b.Length; live.Length[i] = length; }
            b.PutBytes(data, length);
        }
        b.EndOp();
        if (live != null)
        {
            live.Event = b.ToArray();
            meshes[mesh.VaoId] = live;
        }
    }

    /// <summary>A mesh's CPU copy of one of its vertex buffers, as the library uploads it.</summary>
    static void* BufferOf(in Mesh m, int index, out int length)
    {
        // The multipliers are bytes per vertex, or per triangle for the indices (three 16-bit
        // values). A quad with 4 vertices and 2 triangles gives 48 bytes of positions, 32 of
        // texture coordinates and 12 of indices.
        switch (index)
        {
            case 0: length = m.VertexCount * 12; return m.Vertices;
            case 1: length = m.VertexCount * 8; return m.TexCoords;
            case 2: length = m.VertexCount * 12; return m.Normals;
            case 3: length = m.VertexCount * 4; return m.Colors;
            case 4: length = m.VertexCount * 16; return m.Tangents;
            case 5: length = m.VertexCount * 8; return m.TexCoords2;
            case 6: length = m.TriangleCount * 6; return m.Indices;
            default: length = 0; return null;
        }
    }

    public void MeshUpdated(in Mesh mesh, int index, void* data, int size, int offset)
    {
        if (State == Phase.Done || data == null || size <= 0) return;
        if (State == Phase.Recording)
        {
            stream.Op(DrawOp.MeshUpdate, 16 + size);
            stream.Put(mesh.VaoId);
            stream.Put(index);
            stream.Put(offset);
            stream.PutBytes(data, size);
            stream.EndOp();
            return;
        }
        // before the recording only the latest contents matter: written into the upload itself
        if (!meshes.TryGetValue(mesh.VaoId, out var live) || (uint)index >= DrawCaptureFile.MeshBuffers) return;
        // Limits the copy to the buffer as uploaded: with 48 bytes kept and an offset of 40, an
        // update of 16 bytes writes only 8. A buffer uploaded empty has no room and is skipped.
        int room = live.Length[index] - offset;
        if (offset < 0 || room <= 0) return;
        new ReadOnlySpan<byte>(data, Math.Min(size, room)).CopyTo(live.Event.AsSpan(live.Offset[index] + offset));
    }

    public void MeshUnloaded(in Mesh mesh)
    {
        if (State == Phase.Done) return;
        if (State == Phase.Recording) Plain(DrawOp.MeshUnload, mesh.VaoId);
        else meshes.Remove(mesh.VaoId);
    }

    public void TextureLoaded(in Image image, Texture2D texture)
    {
        if (State == Phase.Done || texture.Id == 0) return;
        int format = (int)image.Format;
        // Covers all mip levels, whereas PixelLength below covers level 0 only, the level that
        // later updates replace.
        int bytes = image.Data == null ? 0 : DrawCaptureFile.MipChainBytes(image.Width, image.Height, image.Mipmaps, format);
        var b = Sink;
        b.Op(DrawOp.TextureImage, 20 + bytes);
        b.Put(texture.Id);
        b.Put(image.Width); b.Put(image.Height); b.Put(image.Mipmaps); b.Put(format);
        // Meaningful only while waiting, when the event starts at 0 in the scratch buffer; during
        // the recording Keep returns null and this is not used.
        int pixelsAt = b.Length;
        b.PutBytes(image.Data, bytes);
        b.EndOp();
        if (Keep(b) is byte[] e)
            textures[texture.Id] = new LiveTexture { Event = e, PixelOffset = pixelsAt, PixelLength = DrawCaptureFile.PixelBytes(image.Width, image.Height, format), Order = order++ };
    }

    /// <summary>A texture the library read from a file: the file's bytes go in the capture.</summary>
    public void TextureFileLoaded(string file, ReadOnlySpan<byte> bytes, Texture2D texture)
    {
        if (State == Phase.Done || texture.Id == 0) return;
        var b = Sink;
        b.Op(DrawOp.TextureFile, 64 + bytes.Length);
        b.Put(texture.Id);
        b.Put(texture.Width); b.Put(texture.Height); b.Put(texture.Mipmaps); b.Put((int)texture.Format);
        // Of the file's name only the extension is recorded, in lower case, to tell which format
        // the bytes after it are in.
        b.PutStr(System.IO.Path.GetExtension(file).ToLowerInvariant());
        b.PutBytes(bytes);
        b.EndOp();
        // PixelOffset keeps its default of -1, because the encoded bytes cannot be overwritten
        // pixel by pixel; updates go to State instead.
        if (Keep(b) is byte[] e) textures[texture.Id] = new LiveTexture { Event = e, Order = order++ };
    }

    public void TextureUpdated(Texture2D texture, void* pixels)
    {
        if (State == Phase.Done || pixels == null) return;
        // The caller must supply a full level 0 in the texture's own format, since this many bytes
        // are read from the pointer.
        int bytes = DrawCaptureFile.PixelBytes(texture.Width, texture.Height, (int)texture.Format);
        if (State == Phase.Recording)
        {
            stream.Op(DrawOp.TextureUpdate, 4 + bytes);
            stream.Put(texture.Id);
            stream.PutBytes(pixels, bytes);
            stream.EndOp();
            return;
        }
        if (!textures.TryGetValue(texture.Id, out var live)) return;
        if (live.PixelOffset >= 0)
        {
            new ReadOnlySpan<byte>(pixels, Math.Min(bytes, live.PixelLength)).CopyTo(live.Event.AsSpan(live.PixelOffset));
            return;
        }
        // a file or a render target: the last update is what counts
        live.State.RemoveAll(e => e[0] == (byte)DrawOp.TextureUpdate);
        var b = scratch.Reset();
        b.Op(DrawOp.TextureUpdate, 4 + bytes);
        b.Put(texture.Id);
        b.PutBytes(pixels, bytes);
        b.EndOp();
        live.State.Add(b.ToArray());
    }

    /// <summary>Part of a texture's level 0 replaced (the overlay's icon atlas fills its cells so).</summary>
    public void TextureRectUpdated(Texture2D texture, Rectangle rec, void* pixels)
    {
        if (State == Phase.Done || pixels == null) return;
        int x = (int)rec.X, y = (int)rec.Y, w = (int)rec.Width, h = (int)rec.Height;
        // A rectangle that does not lie wholly inside the texture is dropped, not clipped. This
        // also keeps the row copy below from wrapping into a neighbouring row.
        if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height) return;
        int bytes = DrawCaptureFile.PixelBytes(w, h, (int)texture.Format);
        if (State == Phase.Recording)
        {
            stream.Op(DrawOp.TextureUpdateRect, 20 + bytes);
            PutRect(stream, texture.Id, x, y, w, h, pixels, bytes);
            return;
        }
        if (!textures.TryGetValue(texture.Id, out var live)) return;
        int bpp = DrawCaptureFile.PixelBytes(1, 1, (int)texture.Format);
        // The second test holds only for formats with a whole number of bytes per pixel; for
        // others rows cannot be addressed this way, and the part is kept as an event even though
        // the pixels are in Event.
        if (live.PixelOffset >= 0 && bpp * w * h == bytes)
        {
            // written into the kept pixels row by row
            var dst = live.Event.AsSpan(live.PixelOffset, live.PixelLength);
            var src = new ReadOnlySpan<byte>(pixels, bytes);
            int stride = texture.Width * bpp, row = w * bpp;
            for (int r = 0; r < h; r++)
            {
                // The source rows are packed, the target rows are a texture width apart. For a
                // texture 256 wide with 4 bytes per pixel, a rectangle at (8, 2) starts at 2 *
                // 1024 + 32 = 2080.
                int at = (y + r) * stride + x * bpp;
                if (at + row > dst.Length) break;
                src.Slice(r * row, row).CopyTo(dst.Slice(at));
            }
            return;
        }
        // a file or a render target: the parts are replayed in order after it
        var b = scratch.Reset();
        b.Op(DrawOp.TextureUpdateRect, 20 + bytes);
        PutRect(b, texture.Id, x, y, w, h, pixels, bytes);
        live.State.Add(b.ToArray());
    }

    /// <summary>
    /// Puts the payload and closes the event; the caller must already have opened it with Op on the
    /// same buffer.
    /// </summary>
    static void PutRect(DrawEventBuffer b, uint id, int x, int y, int w, int h, void* pixels, int bytes)
    {
        b.Put(id);
        b.Put(x); b.Put(y); b.Put(w); b.Put(h);
        b.PutBytes(pixels, bytes);
        b.EndOp();
    }

    public void TextureMipmaps(Texture2D texture) => TextureState(DrawOp.TextureMipmaps, texture.Id, null);
    public void TextureFilter(Texture2D texture, TextureFilter filter) => TextureState(DrawOp.TextureFilter, texture.Id, (int)filter);
    public void TextureWrap(Texture2D texture, TextureWrap wrap) => TextureState(DrawOp.TextureWrap, texture.Id, (int)wrap);

    /// <summary>
    /// Shared by the three setters above; a null value means the event carries the id alone, as for
    /// mipmaps.
    /// </summary>
    void TextureState(DrawOp op, uint id, int? value)
    {
        if (State == Phase.Done || id == 0) return;
        var b = Sink;
        b.Op(op, 8);
        b.Put(id);
        if (value is int v) b.Put(v);
        b.EndOp();
        // A change to a texture that is not in the table is dropped while waiting, but during the
        // recording it goes to the stream whatever the id.
        if (Keep(b) is byte[] e && textures.TryGetValue(id, out var live))
        {
            // only the last filter or wrap counts
            if (op != DrawOp.TextureMipmaps) live.State.RemoveAll(x => x[0] == (byte)op);
            live.State.Add(e);
        }
    }

    public void TextureUnloaded(Texture2D texture)
    {
        if (State == Phase.Done || texture.Id == 0) return;
        if (State == Phase.Recording) Plain(DrawOp.TextureUnload, texture.Id);
        else textures.Remove(texture.Id);
    }

    public void RenderTextureLoaded(RenderTexture2D target)
    {
        if (State == Phase.Done || target.Id == 0) return;
        var b = Sink;
        b.Op(DrawOp.RenderTextureLoad, 16);
        b.Put(target.Id);
        b.Put(target.Texture.Id);
        b.Put(target.Texture.Width);
        b.Put(target.Texture.Height);
        b.EndOp();
        if (Keep(b) is byte[] e)
        {
            // Kept under the colour texture's id, not the target's, so that filter, wrap and
            // updates, which name the texture, find it.
            textures[target.Texture.Id] = new LiveTexture { Event = e, Order = order++ };
            fboTextures[target.Id] = target.Texture.Id;
        }
    }

    public void RenderTextureUnloaded(RenderTexture2D target)
    {
        if (State == Phase.Done || target.Id == 0) return;
        // Removes both entries together, so a later texture that gets the same id does not meet
        // the old target's state.
        if (State == Phase.Recording) Plain(DrawOp.RenderTextureUnload, target.Id);
        else if (fboTextures.Remove(target.Id, out var tex)) textures.Remove(tex);
    }

    public void FontUnloaded(Font font)
    {
        if (State == Phase.Done) return;
        // The number is forgotten, so a new font that gets the same texture id and pointer is
        // defined afresh. Fonts that were not drawn with during the recording have no number and
        // write no FontUnload.
        if (fonts.Remove((font.Texture.Id, (nint)font.Glyphs), out int id) && State == Phase.Recording)
        {
            stream.Op(DrawOp.FontUnload, 4);
            stream.Put(id);
            stream.EndOp();
        }
        // the library unloads the font's texture with it
        TextureUnloaded(font.Texture);
    }

    /// <summary>The capture's number for a font, defined in the stream when first drawn with.</summary>
    int FontId(in Font font)
    {
        if (font.Texture.Id == header.DefaultFontTexture) return 0;
        var key = (font.Texture.Id, (nint)font.Glyphs);
        if (fonts.TryGetValue(key, out int id)) return id;
        id = nextFont++;
        fonts[key] = id;
        // With either array missing, the font is defined with no glyphs instead of reading through
        // a null pointer.
        int n = font.Glyphs == null || font.Recs == null ? 0 : font.GlyphCount;
        // Five 4-byte fields, then 32 bytes per glyph: a 16-byte rectangle and four integers. A
        // font of 95 glyphs takes 20 + 3040 = 3060 bytes. All rectangles come first, then all
        // glyph fields.
        stream.Op(DrawOp.FontDefine, 20 + n * 32);
        stream.Put(id);
        stream.Put(font.Texture.Id);
        stream.Put(font.BaseSize);
        stream.Put(n);
        stream.Put(font.GlyphPadding);
        for (int i = 0; i < n; i++) stream.Put(font.Recs[i]);
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            stream.Put(g.Value); stream.Put(g.OffsetX); stream.Put(g.OffsetY); stream.Put(g.AdvanceX);
        }
        stream.EndOp();
        return id;
    }

    /// <summary>
    /// Copies the table so later changes by the game do not reach it. The pointer must lead to at
    /// least ShaderLocs integers, as no length comes with it; a null table reads as -1 throughout,
    /// the library's value for a location not found.
    /// </summary>
    static int[] ReadLocs(int* locs)
    {
        var a = new int[DrawCaptureFile.ShaderLocs];
        if (locs == null) Array.Fill(a, -1);
        else for (int i = 0; i < a.Length; i++) a[i] = locs[i];
        return a;
    }

    static void PutLocs(DrawEventBuffer b, uint id, int[] locs)
    {
        b.Op(DrawOp.ShaderLocs, 4 + 4 * locs.Length);
        b.Put(id);
        foreach (var l in locs) b.Put(l);
        b.EndOp();
    }

    /// <summary>Writes the shader's location table when the game changed it since it was last written.</summary>
    void CheckLocs(in Shader shader)
    {
        // The game writes to this table directly, with no call to record, so it is compared
        // whenever a shader is about to be used. Shaders whose loading was not seen have no entry
        // and are passed over.
        if (shader.Locs == null || !shownLocs.TryGetValue(shader.Id, out var shown)) return;
        bool same = true;
        for (int i = 0; i < shown.Length; i++) if (shown[i] != shader.Locs[i]) { same = false; break; }
        if (same) return;
        // Updates the array held in shownLocs in place, so the next check compares with what has
        // just been written.
        for (int i = 0; i < shown.Length; i++) shown[i] = shader.Locs[i];
        PutLocs(stream, shader.Id, shown);
    }

    // frame calls (only while recording) -----------------------------------------------------------

    void Plain(DrawOp op, uint id)
    {
        stream.Op(op, 4);
        stream.Put(id);
        stream.EndOp();
    }

    public void Call(DrawOp op)
    {
        stream.Op(op);
        stream.EndOp();
    }

    public void Call(DrawOp op, int a)
    {
        stream.Op(op, 4);
        stream.Put(a);
        stream.EndOp();
    }

    public void Call(DrawOp op, float a, float b)
    {
        stream.Op(op, 8);
        stream.Put(a); stream.Put(b);
        stream.EndOp();
    }

    public void Call(DrawOp op, float a, float b, float c)
    {
        stream.Op(op, 12);
        stream.Put(a); stream.Put(b); stream.Put(c);
        stream.EndOp();
    }

    public void Call(DrawOp op, int x, int y, int w, int h)
    {
        stream.Op(op, 16);
        stream.Put(x); stream.Put(y); stream.Put(w); stream.Put(h);
        stream.EndOp();
    }

    public void Call(DrawOp op, Color color)
    {
        stream.Op(op, 4);
        stream.Put(color);
        stream.EndOp();
    }

    public void Texture(DrawOp op, uint id) => Plain(op, id);

    public void BeginShaderMode(in Shader shader)
    {
        // Must come before the BeginShaderMode event, so that the replay has the current locations
        // when the shader is switched on.
        CheckLocs(shader);
        Plain(DrawOp.BeginShaderMode, shader.Id);
    }

    public void BeginTextureMode(in RenderTexture2D target) => Plain(DrawOp.BeginTextureMode, target.Id);

    public void ShaderValue(in Shader shader, int location, ShaderUniformDataType type, int count, void* values, int bytes)
    {
        if (State == Phase.Waiting)
        {
            // The size is 5 bytes of op and length, 16 of fixed fields, then the values: one
            // three-float vector gives 33 bytes, with 28 in the length field. The layout must
            // match what the stream branch below puts.
            var e = Uniform(shader.Id, location, 21 + bytes);
            if (e == null) return;
            fixed (byte* p = e)
            {
                p[0] = (byte)DrawOp.SetShaderValue;
                *(int*)(p + 1) = 16 + bytes;
                *(uint*)(p + 5) = shader.Id;
                *(int*)(p + 9) = location;
                *(int*)(p + 13) = (int)type;
                *(int*)(p + 17) = count;
                Buffer.MemoryCopy(values, p + 21, bytes, bytes);
            }
            return;
        }
        if (State != Phase.Recording) return;
        stream.Op(DrawOp.SetShaderValue, 16 + bytes);
        stream.Put(shader.Id);
        stream.Put(location);
        stream.Put((int)type);
        stream.Put(count);
        stream.PutBytes(values, bytes);
        stream.EndOp();
    }

    public void ShaderTexture(in Shader shader, int location, uint texture)
    {
        if (State == Phase.Waiting)
        {
            // 5 bytes of op and length plus three 4-byte fields.
            var e = Uniform(shader.Id, location, 17);
            if (e == null) return;
            fixed (byte* p = e)
            {
                p[0] = (byte)DrawOp.SetShaderValueTexture;
                *(int*)(p + 1) = 12;
                *(uint*)(p + 5) = shader.Id;
                *(int*)(p + 9) = location;
                *(uint*)(p + 13) = texture;
            }
            return;
        }
        if (State != Phase.Recording) return;
        stream.Op(DrawOp.SetShaderValueTexture, 12);
        stream.Put(shader.Id);
        stream.Put(location);
        stream.Put(texture);
        stream.EndOp();
    }

    /// <summary>Bytes of one value of a uniform type.</summary>
    public static int UniformBytes(ShaderUniformDataType type) => type switch
    {
        ShaderUniformDataType.Float or ShaderUniformDataType.Int or ShaderUniformDataType.Sampler2D => 4,
        ShaderUniformDataType.Vec2 or ShaderUniformDataType.IVec2 => 8,
        ShaderUniformDataType.Vec3 or ShaderUniformDataType.IVec3 => 12,
        ShaderUniformDataType.Vec4 or ShaderUniformDataType.IVec4 => 16,
        _ => 4,
    };

    /// <summary>The kept event of a uniform set before the recording, made again only when its size changes (null: not kept).</summary>
    byte[]? Uniform(uint shader, int location, int size)
    {
        // Location -1 means the shader has no such uniform, and a shader that is not in the table
        // would not exist in the replay; neither is kept.
        if (location < 0 || !shaders.ContainsKey(shader)) return null;
        // The reference points into the dictionary, so assigning to it stores the array without a
        // second lookup. Nothing may be added to or removed from uniforms while it is in use.
        ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(uniforms, (shader, location), out _);
        // An array of the right size is reused with its old contents, which spares an allocation
        // per set. Callers must therefore fill every byte, the op included, as another kind of
        // value may have been there.
        if (e == null || e.Length != size) e = new byte[size];
        return e;
    }

    public void ShaderMatrix(in Shader shader, int location, in Matrix4x4 m)
    {
        if (State == Phase.Waiting)
        {
            // 5 bytes of op and length, 8 for shader and location, and 64 for the matrix.
            var e = Uniform(shader.Id, location, 77);
            if (e == null) return;
            fixed (byte* p = e)
            {
                p[0] = (byte)DrawOp.SetShaderValueMatrix;
                *(int*)(p + 1) = 72;
                *(uint*)(p + 5) = shader.Id;
                *(int*)(p + 9) = location;
                *(Matrix4x4*)(p + 13) = m;
            }
            return;
        }
        if (State != Phase.Recording) return;
        stream.Op(DrawOp.SetShaderValueMatrix, 72);
        stream.Put(shader.Id);
        stream.Put(location);
        stream.Put(m);
        stream.EndOp();
    }

    /// <summary>
    /// Puts the 16 bytes that both mesh events start with, between the caller's Op and EndOp. Of
    /// the material's maps only the albedo texture and colour are recorded; other maps do not reach
    /// the capture through here.
    /// </summary>
    void MaterialHead(in Mesh mesh, in Material material)
    {
        stream.Put(mesh.VaoId);
        stream.Put(material.Shader.Id);
        // Without maps, the default gives texture id 0 and a colour of all zeros.
        var map = material.Maps == null ? default : material.Maps[(int)MaterialMapIndex.Albedo];
        stream.Put(map.Texture.Id);
        stream.Put(map.Color);
    }

    public void DrawMesh(in Mesh mesh, in Material material, in Matrix4x4 transform)
    {
        // the location table is checked before the event starts: its own event must come first
        CheckLocs(material.Shader);
        stream.Op(DrawOp.DrawMesh, 80);
        MaterialHead(mesh, material);
        stream.Put(transform);
        stream.EndOp();
    }

    public void DrawMeshInstanced(in Mesh mesh, in Material material, Matrix4x4* transforms, int count)
    {
        CheckLocs(material.Shader);
        // A null pointer or a negative count becomes 0 instances; the event is still written, so
        // the call keeps its place in the frame.
        int n = transforms == null ? 0 : Math.Max(0, count);
        // 16 bytes of head, 4 for the count and 64 per matrix: 10 instances take 660 bytes.
        stream.Op(DrawOp.DrawMeshInstanced, 20 + n * 64);
        MaterialHead(mesh, material);
        stream.Put(n);
        stream.PutBytes(transforms, n * 64);
        stream.EndOp();
    }

    public void Rect(DrawOp op, Rectangle rec, Color color)
    {
        stream.Op(op, 20);
        stream.Put(rec); stream.Put(color);
        stream.EndOp();
    }

    public void RectangleLines(Rectangle rec, float thickness, Color color)
    {
        stream.Op(DrawOp.DrawRectangleLinesEx, 24);
        stream.Put(rec); stream.Put(thickness); stream.Put(color);
        stream.EndOp();
    }

    public void RectanglePro(Rectangle rec, Vector2 origin, float rotation, Color color)
    {
        stream.Op(DrawOp.DrawRectanglePro, 32);
        stream.Put(rec); stream.Put(origin); stream.Put(rotation); stream.Put(color);
        stream.EndOp();
    }

    public void RectangleRounded(Rectangle rec, float roundness, int segments, Color color)
    {
        stream.Op(DrawOp.DrawRectangleRounded, 28);
        stream.Put(rec); stream.Put(roundness); stream.Put(segments); stream.Put(color);
        stream.EndOp();
    }

    public void Rectangle(DrawOp op, int x, int y, int w, int h, Color a, Color? b)
    {
        stream.Op(op, 24);
        stream.Put(x); stream.Put(y); stream.Put(w); stream.Put(h); stream.Put(a);
        // The second colour is put only when given, so the payload is 24 or 20 bytes and the op
        // has to tell which to expect.
        if (b is Color c) stream.Put(c);
        stream.EndOp();
    }

    public void RectangleV(Vector2 position, Vector2 size, Color color)
    {
        stream.Op(DrawOp.DrawRectangleV, 20);
        stream.Put(position); stream.Put(size); stream.Put(color);
        stream.EndOp();
    }

    public void CircleGradient(int x, int y, float radius, Color inner, Color outer)
    {
        stream.Op(DrawOp.DrawCircleGradient, 20);
        stream.Put(x); stream.Put(y); stream.Put(radius); stream.Put(inner); stream.Put(outer);
        stream.EndOp();
    }

    public void Circle(Vector2 center, float radius, Color color)
    {
        stream.Op(DrawOp.DrawCircleV, 16);
        stream.Put(center); stream.Put(radius); stream.Put(color);
        stream.EndOp();
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        stream.Op(DrawOp.DrawLineEx, 24);
        stream.Put(from); stream.Put(to); stream.Put(thickness); stream.Put(color);
        stream.EndOp();
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        stream.Op(DrawOp.DrawTriangle, 28);
        stream.Put(a); stream.Put(b); stream.Put(c); stream.Put(color);
        stream.EndOp();
    }

    public void TexturePro(in Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        stream.Op(DrawOp.DrawTexturePro, 52);
        stream.Put(texture.Id); stream.Put(source); stream.Put(dest); stream.Put(origin); stream.Put(rotation); stream.Put(tint);
        stream.EndOp();
    }

    public void TextEx(in Font font, sbyte* text, Vector2 position, float size, float spacing, Color tint)
    {
        // Comes before Op because a font's first use writes its definition into the stream.
        int id = FontId(font);
        int n = 0;
        // Counts bytes up to the terminator, not characters, so UTF-8 text is copied whole; null
        // is treated as empty text.
        if (text != null) while (text[n] != 0) n++;
        // 24 bytes of fixed fields, the text and its terminator: "Go" makes 27.
        stream.Op(DrawOp.DrawTextEx, 25 + n);
        stream.Put(id); stream.Put(position); stream.Put(size); stream.Put(spacing); stream.Put(tint);
        stream.PutBytes(text, n);
        // with its terminator, so the replay hands the bytes over as they lie
        stream.Put((byte)0);
        stream.EndOp();
    }

    public void TextCodepoint(in Font font, int codepoint, Vector2 position, float size, Color tint)
    {
        // As in TextEx, the font must be numbered before the event is opened.
        int id = FontId(font);
        stream.Op(DrawOp.DrawTextCodepoint, 24);
        stream.Put(id); stream.Put(codepoint); stream.Put(position); stream.Put(size); stream.Put(tint);
        stream.EndOp();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"draw capture {path}: {frames} frames, {stream.Length} bytes");
}
