/*
 * Plays a draw capture through Raylib and compares its frame times with those recorded by the
 * game. The constructor pins the file's bytes and Resolve rewrites them in place, so that Execute
 * and Do can later read each event straight from memory and use its numbers as list indexes. Run
 * opens the window, executes the resources section once and then the frames once per pass; the
 * first pass also creates what the frames load, and the later ones are timed. The pass field and
 * the transient flags decide through Makes whether a creation runs again. The object is built, run
 * and then disposed, and its byte buffer has to stay pinned until the end because fonts point into
 * it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Overland.Engine.Backend;
using Raylib_cs;

namespace Overland.Replay;

/// <summary>
/// Recreates a capture's resources and draws its frames again. The capture names resources by the
/// game's GL ids, which the driver hands out again after a delete; a first walk over the file
/// turns every id into the number of the resource it meant at that point, written over the id, so
/// the frames can be drawn any number of times.
/// </summary>
internal sealed unsafe class Replayer : IDisposable
{
    /// <summary>
    /// The values index the arrays of five lists below and the starting counts in Resolve, so a new
    /// kind or another order has to be carried through there too.
    /// </summary>
    enum Kind { Shader, Mesh, Texture, Target, Font }

    // fixed texture numbers: none (id 0), the library's white texture, its font's texture
    const int NoTexture = 0, DefaultTexture = 1, DefaultFontTexture = 2;
    /// <summary>
    /// Written in place of an id that matched no resource. Events naming it are skipped in Do;
    /// textures fall back to NoTexture instead, so that a draw with an unknown texture still runs.
    /// </summary>
    const uint Missing = uint.MaxValue;

    /// <summary>
    /// Uniform locations are given out by the driver and may differ between the game's program and
    /// this one. A slot keeps the shader together with the translation from one to the other.
    /// </summary>
    sealed class ShaderSlot
    {
        public Shader Shader;
        /// <summary>The game's uniform and attribute locations to this program's.</summary>
        public readonly Dictionary<int, int> Locations = new();
        /// <summary>
        /// Lookup table indexed by the game's location. Entries that were not learned hold their
        /// own index, so an unknown location passes through unchanged.
        /// </summary>
        public int[] Map = Array.Empty<int>();

        /// <summary>
        /// The casts to uint fold two checks into one: a negative location becomes a huge number,
        /// fails the test and is returned as it is.
        /// </summary>
        public int Loc(int recorded) => (uint)recorded < (uint)Map.Length ? Map[recorded] : recorded;

        /// <summary>Set when the same location of the game came out as two different ones here.</summary>
        public bool Conflict;

        /// <summary>
        /// Called on an empty slot with 5 and 3, this grows the map to six entries, fills 0 to 5
        /// with their own index and then sets entry 5 to 3. Afterwards Loc(5) gives 3, Loc(4) gives
        /// 4 and Loc(9) gives 9.
        /// </summary>
        public void Learn(int recorded, int mine)
        {
            if (recorded < 0) return;
            // The check goes by Locations and not by Map, because the filler entries of Map would
            // look like earlier answers.
            if (Locations.TryGetValue(recorded, out int had) && had != mine) Conflict = true;
            Locations[recorded] = mine;
            if (recorded >= Map.Length)
            {
                int old = Map.Length;
                Array.Resize(ref Map, Math.Max(recorded + 1, old * 2));
                for (int i = old; i < Map.Length; i++) Map[i] = i;
            }
            Map[recorded] = mine;
        }
    }

    readonly byte[] data;
    /// <summary>
    /// Keeps the array at one address while raw pointers into it are in use. The field is not
    /// readonly, because Free changes the handle itself, and on a readonly field it would change a
    /// copy.
    /// </summary>
    GCHandle pin;
    readonly byte* bytes;
    readonly DrawCaptureHeader header;
    readonly Range resources, stream;
    /// <summary>Each recorded frame: from the end of the one before to the end of its EndDrawing.</summary>
    readonly List<(int start, int end)> frames = new();

    /// <summary>
    /// These lists are indexed by the numbers that Resolve writes into the events. Numbers are not
    /// reused within a kind, so a slot stands for one resource of the recording.
    /// </summary>
    readonly List<ShaderSlot> shaders = new();
    readonly List<Mesh> meshes = new();
    readonly List<Texture2D> textures = new();
    readonly List<RenderTexture2D> targets = new();
    readonly List<Font> fonts = new();
    // resources made and deleted within the recorded frames are made and deleted again on every pass
    readonly List<bool>[] transient = { new(), new(), new(), new(), new() };
    /// <summary>
    /// Marks the resources created within the recorded frames, as against those of the resources
    /// section. Drop needs it to tell which ones are transient.
    /// </summary>
    readonly List<bool>[] inStream = { new(), new(), new(), new(), new() };
    readonly List<bool>[] alive = { new(), new(), new(), new(), new() };
    /// <summary>
    /// Glyph tables allocated here from native memory, held as nint because a pointer cannot be a
    /// type argument. Each is freed once, either when its font is defined again or in Dispose.
    /// </summary>
    readonly HashSet<nint> glyphTables = new();
    /// <summary>
    /// Counts uses and deletions of ids that no earlier event had created. The report prints it,
    /// and a value above zero means that parts of the picture may be missing.
    /// </summary>
    int unresolved;
    Material material;
    /// <summary>
    /// A field and not a local of Run, since Makes reads it. It is 0 while the resources section is
    /// executed, so everything there is created.
    /// </summary>
    int pass;

    public Replayer(byte[] file)
    {
        data = file;
        header = DrawCaptureFile.Read(data, out resources, out stream);
        // Pinning has to come before Resolve, which writes through the pointer taken here.
        pin = GCHandle.Alloc(data, GCHandleType.Pinned);
        bytes = (byte*)pin.AddrOfPinnedObject();
        Resolve();
    }

    // the first walk: ids to resource numbers ---------------------------------------------------------

    void Resolve()
    {
        // One table per kind from the game's id to the number it means at this point of the walk.
        // Shaders, textures and meshes have separate ids, so the same id may stand in several
        // tables.
        var ids = new Dictionary<uint, int>[5];
        for (int k = 0; k < ids.Length; k++) ids[k] = new Dictionary<uint, int>();
        // Remembers the game's texture id of each render target, because the event that unloads a
        // target names the target alone.
        var targetTexture = new Dictionary<int, uint>();
        // Numbering starts after the fixed entries: three textures and one font are already taken,
        // so the first recorded texture is number 3 and the first font number 1.
        int[] count = { 0, 0, 3, 0, 1 };
        for (int k = 0; k < 5; k++)
            for (int i = 0; i < count[k]; i++) { transient[k].Add(false); inStream[k].Add(false); alive[k].Add(false); }

        // An id that comes up again gets a new number. If the game makes texture 7, deletes it and
        // makes another texture 7, these become numbers 3 and 4, and the uses in between keep
        // pointing at the first.
        int New(Kind k, uint id, bool streamed)
        {
            int n = count[(int)k]++;
            ids[(int)k][id] = n;
            transient[(int)k].Add(false);
            inStream[(int)k].Add(streamed);
            alive[(int)k].Add(false);
            return n;
        }

        // Translates a use of an id. The fixed textures are recognised by the ids in the header,
        // and font id 0 is the library's own font.
        uint Ref(Kind k, uint id)
        {
            if (k == Kind.Texture)
            {
                if (id == 0) return NoTexture;
                if (id == header.DefaultTexture) return DefaultTexture;
                if (id == header.DefaultFontTexture) return DefaultFontTexture;
            }
            if (k == Kind.Font && id == 0) return 0;
            if (ids[(int)k].TryGetValue(id, out int n)) return (uint)n;
            unresolved++;
            return k == Kind.Texture ? NoTexture : Missing;
        }

        // Forgets the id, so that a later use of it is not taken for the deleted resource. The
        // resource is transient when it was both made and deleted in the frames; one that was
        // loaded before them stays, since the next pass draws it again.
        uint Drop(Kind k, uint id, bool streamed)
        {
            if (!ids[(int)k].Remove(id, out int n)) { unresolved++; return Missing; }
            if (streamed && inStream[(int)k][n]) transient[(int)k][n] = true;
            return (uint)n;
        }

        // The resources come first, because the frames refer to the ids defined there.
        foreach (var (section, streamed) in new[] { (resources, false), (stream, true) })
        {
            // The reader counts from the start of its section, so this offset is added to get a
            // position in the whole file.
            int baseAt = section.Start.Value;
            var reader = new DrawEventReader(data.AsSpan(section));
            int frameStart = baseAt;
            while (reader.Next(out var op, out var payload))
            {
                byte* p = bytes + baseAt + reader.PayloadOffset;
                // Events are packed without padding, so a number may start at any address and is
                // read and written unaligned.
                uint U(int off) => Unsafe.ReadUnaligned<uint>(p + off);
                void Set(int off, uint v) => Unsafe.WriteUnaligned(p + off, v);
                switch (op)
                {
                    case DrawOp.ShaderLoad: Set(0, (uint)New(Kind.Shader, U(0), streamed)); break;
                    case DrawOp.ShaderLocs:
                    case DrawOp.ShaderLocation:
                    case DrawOp.BeginShaderMode:
                    case DrawOp.SetShaderValue:
                    case DrawOp.SetShaderValueMatrix:
                        Set(0, Ref(Kind.Shader, U(0))); break;
                    case DrawOp.ShaderUnload: Set(0, Drop(Kind.Shader, U(0), streamed)); break;
                    case DrawOp.MeshUpload: Set(0, (uint)New(Kind.Mesh, U(0), streamed)); break;
                    case DrawOp.MeshUpdate: Set(0, Ref(Kind.Mesh, U(0))); break;
                    case DrawOp.MeshUnload: Set(0, Drop(Kind.Mesh, U(0), streamed)); break;
                    case DrawOp.TextureImage:
                    case DrawOp.TextureFile:
                        Set(0, (uint)New(Kind.Texture, U(0), streamed)); break;
                    case DrawOp.TextureUpdate:
                    case DrawOp.TextureUpdateRect:
                    case DrawOp.TextureMipmaps:
                    case DrawOp.TextureFilter:
                    case DrawOp.TextureWrap:
                    case DrawOp.DrawTexturePro:
                    case DrawOp.SetTexture:
                        Set(0, Ref(Kind.Texture, U(0))); break;
                    case DrawOp.TextureUnload: Set(0, Drop(Kind.Texture, U(0), streamed)); break;
                    case DrawOp.RenderTextureLoad:
                    {
                        int t = New(Kind.Target, U(0), streamed);
                        // The game's texture id has to be kept before the Set on offset 4 writes
                        // the new number over it.
                        targetTexture[t] = U(4);
                        Set(0, (uint)t);
                        Set(4, (uint)New(Kind.Texture, U(4), streamed));
                        break;
                    }
                    case DrawOp.RenderTextureUnload:
                    {
                        uint t = Drop(Kind.Target, U(0), streamed);
                        // The target's texture goes with it, so its id is dropped as well.
                        // Otherwise a later use of that id would still find the deleted texture.
                        if (t != Missing && targetTexture.Remove((int)t, out uint tex)) Drop(Kind.Texture, tex, streamed);
                        Set(0, t);
                        break;
                    }
                    case DrawOp.BeginTextureMode: Set(0, Ref(Kind.Target, U(0))); break;
                    case DrawOp.FontDefine:
                        Set(0, (uint)New(Kind.Font, U(0), streamed));
                        // A font's texture is a use and not a creation: the texture has its own
                        // event, which has to come before the font's.
                        Set(4, Ref(Kind.Texture, U(4)));
                        break;
                    case DrawOp.FontUnload: Set(0, Drop(Kind.Font, U(0), streamed)); break;
                    case DrawOp.DrawTextEx:
                    case DrawOp.DrawTextCodepoint:
                        Set(0, Ref(Kind.Font, U(0))); break;
                    case DrawOp.SetShaderValueTexture:
                        Set(0, Ref(Kind.Shader, U(0)));
                        Set(8, Ref(Kind.Texture, U(8)));
                        break;
                    case DrawOp.DrawMesh:
                    case DrawOp.DrawMeshInstanced:
                        Set(0, Ref(Kind.Mesh, U(0)));
                        Set(4, Ref(Kind.Shader, U(4)));
                        Set(8, Ref(Kind.Texture, U(8)));
                        break;
                    case DrawOp.EndDrawing:
                        // A frame runs up to the end of its EndDrawing and takes in all events
                        // since the one before, such as uploads made ahead of BeginDrawing. Events
                        // after the last EndDrawing belong to no frame and are not executed.
                        if (streamed)
                        {
                            int end = baseAt + reader.PayloadOffset + payload.Length;
                            frames.Add((frameStart, end));
                            frameStart = end;
                        }
                        break;
                }
            }
        }
    }

    // running ---------------------------------------------------------------------------------------

    public int Run(int passes, string shotPath)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (Environment.GetEnvironmentVariable("OVERLAND_MSAA") == "1") flags |= ConfigFlags.Msaa4xHint;
        // The flags are read when the window is created, so they have to be set before InitWindow.
        // The sample count in particular cannot be changed afterwards.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(header.Width, header.Height, "Overland replay");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("Overland.Replay: no window could be opened"); return 1; }
        // Zero turns the frame cap off, so the times show the cost of the calls and not a wait.
        Raylib.SetTargetFPS(0);
        try
        {
            // Loading anything needs the graphics context, which exists from InitWindow on.
            material = Raylib.LoadMaterialDefault();
            // The three textures are added in the order of their fixed numbers 0, 1 and 2, and the
            // font below becomes number 0. Nothing else may be added to these lists before them.
            textures.Add(default);
            textures.Add(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            textures.Add(Raylib.GetFontDefault().Texture);
            fonts.Add(Raylib.GetFontDefault());
            Execute(resources.Start.Value, resources.End.Value);
            if (frames.Count == 0) { Console.Error.WriteLine("Overland.Replay: the capture holds no frames"); return 1; }

            var times = new List<float>(frames.Count * passes);
            TimeSpan cpuStart = TimeSpan.Zero;
            int cpuFrames = 0;
            var passMedians = new List<float>();
            long last = Stopwatch.GetTimestamp();
            bool skip = true;
            for (pass = 0; pass < passes; pass++)
            {
                int passStart = times.Count;
                // The processor time is taken from the start of the second pass, so the creation
                // of resources in the first does not count. With a single pass it is not read at
                // all and the reported figure stays 0.
                if (pass == 1) cpuStart = ProcessorTime();
                for (int f = 0; f < frames.Count; f++)
                {
                    Execute(frames[f].start, frames[f].end);
                    long now = Stopwatch.GetTimestamp();
                    // the first pass makes the resources of the recorded frames: it warms up and is not counted
                    if (pass > 0 && !skip) times.Add((float)((now - last) * 1000.0 / Stopwatch.Frequency));
                    skip = false;
                    // the picture in the first pass, whose resources are exactly those the game had at that frame
                    if (pass == 0 && f == header.ShotFrame)
                    {
                        SaveShot(shotPath);
                        // Drops the time of the next frame. That matters when the picture was of
                        // the last frame of the first pass, as the next one is then the first that
                        // would be counted.
                        skip = true;
                        // Moves the start of the next frame past the reading and writing of the
                        // picture.
                        now = Stopwatch.GetTimestamp();
                    }
                    last = now;
                    // Setting pass to the limit ends the outer loop too, while the break leaves
                    // the inner one. The report then covers the frames drawn so far.
                    if (Raylib.WindowShouldClose()) { pass = passes; break; }
                }
                if (times.Count > passStart) passMedians.Add(Stats(times.GetRange(passStart, times.Count - passStart)).median);
                if (pass > 0) cpuFrames += frames.Count;
            }
            float cpuMs = cpuFrames == 0 ? 0f : (float)((ProcessorTime() - cpuStart).TotalMilliseconds / cpuFrames);
            Console.WriteLine("bare median of each counted pass: " + string.Join(", ", passMedians.Select(m => m.ToString("F2", CultureInfo.InvariantCulture))) + " ms");
            Report(times, passes, cpuMs);
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static TimeSpan ProcessorTime()
    {
        // A Process object keeps the figures it has read until it is refreshed, so a new one is
        // opened for each reading.
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    void Report(List<float> times, int passes, float cpuMs)
    {
        var game = new List<float>();
        // Negative entries are left out of the game's median and percentile.
        foreach (var ms in header.GameFrameMs) if (ms >= 0f) game.Add(ms);
        var (gm, g99) = Stats(game);
        var (bm, b99) = Stats(times);
        foreach (var sh in shaders)
            if (sh != null && sh.Conflict) Console.WriteLine("warning: a shader's locations differ from the game's in a way the replay cannot map; its uniforms may land elsewhere");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: {frames.Count} frames x {passes} passes at {header.Width}x{header.Height} ({(stream.End.Value - stream.Start.Value) / 1048576.0:F1} MB of calls, {unresolved} unresolved references)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game: median {gm:F2} ms, p99 {g99:F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare: median {bm:F2} ms, p99 {b99:F2} ms"));
        // The ratio is printed as 0 when there is no bare time to divide by, as after a run with
        // one pass.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio game/bare: {(bm > 0 ? gm / bm : 0):F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"processor a frame (every thread): game {header.GameCpuMs:F2} ms, bare {cpuMs:F2} ms, ratio {(cpuMs > 0 ? header.GameCpuMs / cpuMs : 0):F3}"));
    }

    static (float median, float p99) Stats(List<float> values)
    {
        if (values.Count == 0) return (0f, 0f);
        // Sorts a copy, as the caller's list is still needed in its own order. Of ten values the
        // median is entry 4, the lower of the two in the middle, and the 99th percentile is the
        // last: 9.9 rounds up to 10, less one gives entry 9.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return (sorted[(sorted.Length - 1) / 2], sorted[Math.Clamp((int)MathF.Ceiling(0.99f * sorted.Length) - 1, 0, sorted.Length - 1)]);
    }

    static void SaveShot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, full);
        // The image lies in the library's memory, which the garbage collector does not know of, so
        // it is released by hand.
        Raylib.UnloadImage(img);
        Console.WriteLine("picture saved: " + full);
    }

    /// <summary>
    /// Reads a value at a byte offset of the payload. The type has to have the size and layout that
    /// the recorder wrote, as nothing checks it.
    /// </summary>
    static T R<T>(byte* p, int off) where T : unmanaged => Unsafe.ReadUnaligned<T>(p + off);

    /// <summary>Whether a creation or deletion runs in this pass: always for resources that come and go within the frames, else once.</summary>
    bool Makes(Kind k, uint n) => n != Missing && (pass == 0 || transient[(int)k][(int)n]);

    /// <summary>
    /// Runs the events from one offset up to another, both of which have to lie between two events.
    /// An event takes 5 bytes and its payload: with a length of 8 the next one starts 13 bytes
    /// further on.
    /// </summary>
    void Execute(int from, int to)
    {
        int at = from;
        while (at < to)
        {
            var op = (DrawOp)bytes[at];
            int len = Unsafe.ReadUnaligned<int>(bytes + at + 1);
            byte* p = bytes + at + 5;
            at += 5 + len;
            Do(op, p, len);
        }
    }

    /// <summary>
    /// The offsets in each case are the layout of the recorded payload, and Resolve relies on the
    /// same ones for the resource numbers. A change to the format has to be made in the recorder,
    /// there and here. A kind without a case is passed over.
    /// </summary>
    void Do(DrawOp op, byte* p, int len)
    {
        switch (op)
        {
            // resources
            case DrawOp.ShaderLoad:
            {
                uint n = R<uint>(p, 0);
                if (!Makes(Kind.Shader, n)) break;
                // The two sources follow the resource number and the table of default locations,
                // so the reading starts behind both.
                int at = 4 + 4 * DrawCaptureFile.ShaderLocs;
                // The order matters: each call moves the position on, so the vertex source has to
                // be read before the fragment source.
                string? vs = Str(p, ref at), fs = Str(p, ref at);
                var slot = new ShaderSlot { Shader = LoadShader(vs, fs) };
                // the library fills the default locations itself: the game's values map to this program's
                for (int i = 0; i < DrawCaptureFile.ShaderLocs; i++)
                {
                    int recorded = R<int>(p, 4 + 4 * i);
                    if (recorded >= 0 && slot.Shader.Locs != null && slot.Shader.Locs[i] >= 0) slot.Learn(recorded, slot.Shader.Locs[i]);
                }
                Put(shaders, (int)n, slot);
                alive[(int)Kind.Shader][(int)n] = true;
                break;
            }
            case DrawOp.ShaderLocation:
            {
                uint n = R<uint>(p, 0);
                if (!Makes(Kind.Shader, n)) break;
                var slot = shaders[(int)n];
                int attrib = R<int>(p, 4), recorded = R<int>(p, 8);
                int at = 12;
                var name = Str(p, ref at) ?? "";
                // Asks this program for the name the game had asked for and learns the pair. A
                // name that is not found here gives -1, and OpenGL ignores a uniform set at -1.
                int mine = attrib != 0 ? Raylib.GetShaderLocationAttrib(slot.Shader, name) : Raylib.GetShaderLocation(slot.Shader, name);
                slot.Learn(recorded, mine);
                break;
            }
            case DrawOp.ShaderLocs:
            {
                uint n = R<uint>(p, 0);
                if (n == Missing) break;
                var slot = shaders[(int)n];
                if (slot.Shader.Locs == null) break;
                for (int i = 0; i < DrawCaptureFile.ShaderLocs; i++)
                {
                    int recorded = R<int>(p, 4 + 4 * i);
                    // Writes into the library's own table, which copies of the Shader struct share
                    // through a pointer, so the change also reaches the draws that follow. A
                    // negative entry is set to -1, and the others are translated like any uniform.
                    slot.Shader.Locs[i] = recorded < 0 ? -1 : slot.Loc(recorded);
                }
                break;
            }
            case DrawOp.ShaderUnload:
            {
                uint n = R<uint>(p, 0);
                // Only transient shaders are unloaded, in the first pass as in the others. One
                // from the resources section is still needed when the frames are drawn again.
                if (n != Missing && transient[(int)Kind.Shader][(int)n]) { Raylib.UnloadShader(shaders[(int)n].Shader); alive[(int)Kind.Shader][(int)n] = false; }
                break;
            }
            case DrawOp.MeshUpload:
            {
                uint n = R<uint>(p, 0);
                if (!Makes(Kind.Mesh, n)) break;
                var mesh = new Mesh(R<int>(p, 4), R<int>(p, 8));
                bool dynamic = R<int>(p, 12) != 0;
                int at = 16;
                for (int b = 0; b < DrawCaptureFile.MeshBuffers; b++)
                {
                    int size = R<int>(p, at);
                    at += 4;
                    // An empty buffer has a size and no bytes, so the position moves by 4 alone
                    // and the mesh's pointer stays null, which tells the library that the mesh has
                    // no such data.
                    if (size <= 0) continue;
                    // the library frees these with the mesh
                    void* copy = Raylib.MemAlloc((uint)size);
                    Buffer.MemoryCopy(p + at, copy, size, size);
                    at += size;
                    // The buffers have no name in the file; their position in the record says
                    // which one they are.
                    switch (b)
                    {
                        case 0: mesh.Vertices = (float*)copy; break;
                        case 1: mesh.TexCoords = (float*)copy; break;
                        case 2: mesh.Normals = (float*)copy; break;
                        case 3: mesh.Colors = (byte*)copy; break;
                        case 4: mesh.Tangents = (float*)copy; break;
                        case 5: mesh.TexCoords2 = (float*)copy; break;
                        case 6: mesh.Indices = (ushort*)copy; break;
                    }
                }
                // The upload writes the GL ids into the struct. The list stores a copy, so the
                // mesh can be put there only afterwards.
                Raylib.UploadMesh(ref mesh, dynamic);
                Put(meshes, (int)n, mesh);
                alive[(int)Kind.Mesh][(int)n] = true;
                break;
            }
            case DrawOp.MeshUpdate:
            {
                uint n = R<uint>(p, 0);
                if (n == Missing) break;
                // The payload holds the mesh, the buffer index and the byte offset, and the data
                // from byte 12 on, which is why the size is the length less 12. Updates run again
                // in every pass.
                Raylib.UpdateMeshBuffer(meshes[(int)n], R<int>(p, 4), p + 12, len - 12, R<int>(p, 8));
                break;
            }
            case DrawOp.MeshUnload:
            {
                uint n = R<uint>(p, 0);
                if (n != Missing && transient[(int)Kind.Mesh][(int)n]) { Raylib.UnloadMesh(meshes[(int)n]); alive[(int)Kind.Mesh][(int)n] = false; }
                break;
            }
            case DrawOp.TextureImage:
            {
                uint n = R<uint>(p, 0);
                if (!Makes(Kind.Texture, n)) break;
                // The pixels are used where they lie in the pinned file, so the image must not be
                // unloaded: the library would try to free memory it does not own. An event without
                // pixels leaves an empty texture with id 0 in the slot.
                var img = new Image { Width = R<int>(p, 4), Height = R<int>(p, 8), Mipmaps = R<int>(p, 12), Format = (PixelFormat)R<int>(p, 16), Data = len > 20 ? p + 20 : null };
                Put(textures, (int)n, img.Data == null ? default : Raylib.LoadTextureFromImage(img));
                alive[(int)Kind.Texture][(int)n] = true;
                break;
            }
            case DrawOp.TextureFile:
            {
                uint n = R<uint>(p, 0);
                if (!Makes(Kind.Texture, n)) break;
                int at = 20;
                var ext = Str(p, ref at) ?? ".png";
                var file = new ReadOnlySpan<byte>(p + at, len - at).ToArray();
                var img = Raylib.LoadImageFromMemory(ext, file);
                Put(textures, (int)n, Raylib.LoadTextureFromImage(img));
                // This image was decoded into memory of its own, so unlike the raw one above it is
                // released after the upload.
                Raylib.UnloadImage(img);
                alive[(int)Kind.Texture][(int)n] = true;
                break;
            }
            case DrawOp.TextureUpdate:
            {
                uint n = R<uint>(p, 0);
                // Numbers up to 2 are the empty texture and the library's two, which the replay
                // leaves as they are. An unresolved texture has number 0 and is skipped by the
                // same test.
                if (n > DefaultFontTexture) Raylib.UpdateTexture(textures[(int)n], p + 4);
                break;
            }
            case DrawOp.TextureUpdateRect:
            {
                uint n = R<uint>(p, 0);
                if (n > DefaultFontTexture)
                    Raylib.UpdateTextureRec(textures[(int)n], new Rectangle(R<int>(p, 4), R<int>(p, 8), R<int>(p, 12), R<int>(p, 16)), p + 20);
                break;
            }
            case DrawOp.TextureMipmaps:
            {
                uint n = R<uint>(p, 0);
                // Mipmaps belong to the making of a texture, so they are built once, or in each
                // pass for a transient one.
                if (n <= DefaultFontTexture || !Makes(Kind.Texture, n)) break;
                var t = textures[(int)n];
                Raylib.GenTextureMipmaps(ref t);
                // The call changes the mipmap count in the struct, and t is a copy, so it is
                // stored back.
                textures[(int)n] = t;
                break;
            }
            case DrawOp.TextureFilter:
            {
                uint n = R<uint>(p, 0);
                // Filter and wrap stay with the texture, so a texture that outlives the pass keeps
                // what the first pass set.
                if (n > DefaultFontTexture && Makes(Kind.Texture, n)) Raylib.SetTextureFilter(textures[(int)n], (TextureFilter)R<int>(p, 4));
                break;
            }
            case DrawOp.TextureWrap:
            {
                uint n = R<uint>(p, 0);
                if (n > DefaultFontTexture && Makes(Kind.Texture, n)) Raylib.SetTextureWrap(textures[(int)n], (TextureWrap)R<int>(p, 4));
                break;
            }
            case DrawOp.TextureUnload:
            {
                uint n = R<uint>(p, 0);
                if (n != Missing && n > DefaultFontTexture && transient[(int)Kind.Texture][(int)n]) { Raylib.UnloadTexture(textures[(int)n]); alive[(int)Kind.Texture][(int)n] = false; }
                break;
            }
            case DrawOp.RenderTextureLoad:
            {
                uint n = R<uint>(p, 0), tex = R<uint>(p, 4);
                if (!Makes(Kind.Target, n)) break;
                var rt = Raylib.LoadRenderTexture(R<int>(p, 8), R<int>(p, 12));
                Put(targets, (int)n, rt);
                // The target's texture is also stored under its own number, so that a later draw
                // can use the rendered picture like any other texture.
                Put(textures, (int)tex, rt.Texture);
                alive[(int)Kind.Target][(int)n] = true;
                break;
            }
            case DrawOp.RenderTextureUnload:
            {
                uint n = R<uint>(p, 0);
                // Unloading the target also frees its texture in the library, so the texture is
                // not unloaded separately here.
                if (n != Missing && transient[(int)Kind.Target][(int)n]) { Raylib.UnloadRenderTexture(targets[(int)n]); alive[(int)Kind.Target][(int)n] = false; }
                break;
            }
            case DrawOp.FontDefine:
            {
                uint n = R<uint>(p, 0);
                if (!Makes(Kind.Font, n)) break;
                int count = R<int>(p, 12);
                // The rectangles are used in place and point into the pinned file, while the
                // glyphs are copied, because GlyphInfo has more in it than the 16 bytes recorded
                // for each. The texture is taken from its slot now, so it has to exist already.
                var font = new Font
                {
                    Texture = textures[(int)R<uint>(p, 4)], BaseSize = R<int>(p, 8), GlyphCount = count, GlyphPadding = R<int>(p, 16),
                    Recs = (Rectangle*)(p + 20),
                    Glyphs = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)Math.Max(1, count), (nuint)sizeof(GlyphInfo)),
                };
                // The glyph records follow the rectangles, which take 16 bytes each: with 95
                // glyphs they start at byte 1540.
                byte* g = p + 20 + count * 16;
                for (int i = 0; i < count; i++)
                    font.Glyphs[i] = new GlyphInfo { Value = R<int>(g, i * 16), OffsetX = R<int>(g, i * 16 + 4), OffsetY = R<int>(g, i * 16 + 8), AdvanceX = R<int>(g, i * 16 + 12) };
                // A transient font is defined again in each pass, so the table of the pass before
                // is freed here and also taken off the list, or Dispose would free it a second
                // time. The library's own font is safe from this as number 0 is not given to a
                // recorded font.
                if ((int)n < fonts.Count && fonts[(int)n].Glyphs != null) { glyphTables.Remove((nint)fonts[(int)n].Glyphs); NativeMemory.Free(fonts[(int)n].Glyphs); }
                glyphTables.Add((nint)font.Glyphs);
                Put(fonts, (int)n, font);
                break;
            }
            case DrawOp.FontUnload:
                // the font's texture goes with its own event; the glyph table is kept for the next pass
                break;

            // frames and modes
            case DrawOp.BeginDrawing: Raylib.BeginDrawing(); break;
            case DrawOp.EndDrawing: Raylib.EndDrawing(); break;
            case DrawOp.ClearBackground: Raylib.ClearBackground(R<Color>(p, 0)); break;
            case DrawOp.BeginShaderMode: { uint n = R<uint>(p, 0); if (n != Missing) Raylib.BeginShaderMode(shaders[(int)n].Shader); break; }
            case DrawOp.EndShaderMode: Raylib.EndShaderMode(); break;
            case DrawOp.BeginTextureMode: { uint n = R<uint>(p, 0); if (n != Missing) Raylib.BeginTextureMode(targets[(int)n]); break; }
            case DrawOp.EndTextureMode: Raylib.EndTextureMode(); break;
            case DrawOp.BeginScissorMode: Raylib.BeginScissorMode(R<int>(p, 0), R<int>(p, 4), R<int>(p, 8), R<int>(p, 12)); break;
            case DrawOp.EndScissorMode: Raylib.EndScissorMode(); break;
            case DrawOp.BeginBlendMode: Raylib.BeginBlendMode((BlendMode)R<int>(p, 0)); break;
            case DrawOp.EndBlendMode: Raylib.EndBlendMode(); break;
            case DrawOp.SetShaderValue:
            {
                uint n = R<uint>(p, 0);
                if (n == Missing) break;
                var slot = shaders[(int)n];
                // The values start at byte 16 and are passed as a pointer into the file; the type
                // and the count say how much the library reads from there.
                Raylib.SetShaderValueV(slot.Shader, slot.Loc(R<int>(p, 4)), p + 16, (ShaderUniformDataType)R<int>(p, 8), R<int>(p, 12));
                break;
            }
            case DrawOp.SetShaderValueMatrix:
            {
                uint n = R<uint>(p, 0);
                if (n == Missing) break;
                var slot = shaders[(int)n];
                Raylib.SetShaderValueMatrix(slot.Shader, slot.Loc(R<int>(p, 4)), R<Matrix4x4>(p, 8));
                break;
            }
            case DrawOp.SetShaderValueTexture:
            {
                uint n = R<uint>(p, 0);
                if (n == Missing) break;
                var slot = shaders[(int)n];
                // An unresolved texture is number 0 here, so the index is valid and the call gets
                // an empty texture.
                Raylib.SetShaderValueTexture(slot.Shader, slot.Loc(R<int>(p, 4)), textures[(int)R<uint>(p, 8)]);
                break;
            }
            case DrawOp.DrawMesh:
            case DrawOp.DrawMeshInstanced:
            {
                uint m = R<uint>(p, 0), s = R<uint>(p, 4), t = R<uint>(p, 8);
                if (m == Missing || s == Missing) break;
                // One material serves all mesh draws, so each draw has to set the shader, the
                // texture and the colour, or it would take over those of the draw before.
                material.Shader = shaders[(int)s].Shader;
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures[(int)t];
                material.Maps[(int)MaterialMapIndex.Albedo].Color = R<Color>(p, 12);
                // The two kinds differ from byte 16 on: a single draw has its matrix there, an
                // instanced one the count, with the matrices following at byte 20.
                if (op == DrawOp.DrawMesh) Raylib.DrawMesh(meshes[(int)m], material, R<Matrix4x4>(p, 16));
                else Raylib.DrawMeshInstanced(meshes[(int)m], material, (Matrix4x4*)(p + 20), R<int>(p, 16));
                break;
            }
            case DrawOp.DrawRectangleRec: Raylib.DrawRectangleRec(R<Rectangle>(p, 0), R<Color>(p, 16)); break;
            // In these payloads a rectangle takes 16 bytes, a vector 8, and a number or a colour
            // 4. Here that puts the origin at 16, the rotation at 24 and the colour at 28.
            case DrawOp.DrawRectanglePro: Raylib.DrawRectanglePro(R<Rectangle>(p, 0), R<Vector2>(p, 16), R<float>(p, 24), R<Color>(p, 28)); break;
            case DrawOp.DrawRectangleRounded: Raylib.DrawRectangleRounded(R<Rectangle>(p, 0), R<float>(p, 16), R<int>(p, 20), R<Color>(p, 24)); break;
            case DrawOp.DrawRectangleLinesEx: Raylib.DrawRectangleLinesEx(R<Rectangle>(p, 0), R<float>(p, 16), R<Color>(p, 20)); break;
            case DrawOp.DrawRectangleGradientV: Raylib.DrawRectangleGradientV(R<int>(p, 0), R<int>(p, 4), R<int>(p, 8), R<int>(p, 12), R<Color>(p, 16), R<Color>(p, 20)); break;
            case DrawOp.DrawRectangle: Raylib.DrawRectangle(R<int>(p, 0), R<int>(p, 4), R<int>(p, 8), R<int>(p, 12), R<Color>(p, 16)); break;
            case DrawOp.DrawRectangleV: Raylib.DrawRectangleV(R<Vector2>(p, 0), R<Vector2>(p, 8), R<Color>(p, 16)); break;
            case DrawOp.DrawCircleGradient: Raylib.DrawCircleGradient(R<int>(p, 0), R<int>(p, 4), R<float>(p, 8), R<Color>(p, 12), R<Color>(p, 16)); break;
            case DrawOp.DrawCircleV: Raylib.DrawCircleV(R<Vector2>(p, 0), R<float>(p, 8), R<Color>(p, 12)); break;
            case DrawOp.DrawLineEx: Raylib.DrawLineEx(R<Vector2>(p, 0), R<Vector2>(p, 8), R<float>(p, 16), R<Color>(p, 20)); break;
            case DrawOp.DrawTriangle: Raylib.DrawTriangle(R<Vector2>(p, 0), R<Vector2>(p, 8), R<Vector2>(p, 16), R<Color>(p, 24)); break;
            case DrawOp.DrawTexturePro:
                Raylib.DrawTexturePro(textures[(int)R<uint>(p, 0)], R<Rectangle>(p, 4), R<Rectangle>(p, 20), R<Vector2>(p, 36), R<float>(p, 44), R<Color>(p, 48));
                break;
            case DrawOp.DrawTextEx:
            {
                uint n = R<uint>(p, 0);
                if (n == Missing) break;
                // The text is handed over as a pointer into the file and read up to its first zero
                // byte, so the recorded text has to end with one.
                Raylib.DrawTextEx(fonts[(int)n], (sbyte*)(p + 24), R<Vector2>(p, 4), R<float>(p, 12), R<float>(p, 16), R<Color>(p, 20));
                break;
            }
            case DrawOp.DrawTextCodepoint:
            {
                uint n = R<uint>(p, 0);
                if (n == Missing) break;
                Raylib.DrawTextCodepoint(fonts[(int)n], R<int>(p, 4), R<Vector2>(p, 8), R<float>(p, 16), R<Color>(p, 20));
                break;
            }

            // the low-level batch
            case DrawOp.DrawRenderBatchActive: Rlgl.DrawRenderBatchActive(); break;
            case DrawOp.Flush: GlFlush(); break;
            case DrawOp.EnableDepthTest: Rlgl.EnableDepthTest(); break;
            case DrawOp.DisableDepthTest: Rlgl.DisableDepthTest(); break;
            case DrawOp.EnableDepthMask: Rlgl.EnableDepthMask(); break;
            case DrawOp.DisableDepthMask: Rlgl.DisableDepthMask(); break;
            case DrawOp.EnableBackfaceCulling: Rlgl.EnableBackfaceCulling(); break;
            case DrawOp.DisableBackfaceCulling: Rlgl.DisableBackfaceCulling(); break;
            case DrawOp.EnableColorBlend: Rlgl.EnableColorBlend(); break;
            case DrawOp.DisableColorBlend: Rlgl.DisableColorBlend(); break;
            case DrawOp.SetBlendMode: Rlgl.SetBlendMode((BlendMode)R<int>(p, 0)); break;
            case DrawOp.ClearScreenBuffers: Rlgl.ClearScreenBuffers(); break;
            case DrawOp.Begin: Rlgl.Begin(R<int>(p, 0)); break;
            case DrawOp.End: Rlgl.End(); break;
            // The batch takes a GL id, so the number is turned into the id of this run's texture.
            // Number 0 gives id 0.
            case DrawOp.SetTexture: Rlgl.SetTexture(textures[(int)R<uint>(p, 0)].Id); break;
            case DrawOp.Color4ub: { var c = R<Color>(p, 0); Rlgl.Color4ub(c.R, c.G, c.B, c.A); break; }
            case DrawOp.TexCoord2f: Rlgl.TexCoord2f(R<float>(p, 0), R<float>(p, 4)); break;
            case DrawOp.Vertex2f: Rlgl.Vertex2f(R<float>(p, 0), R<float>(p, 4)); break;
            case DrawOp.Vertex3f: Rlgl.Vertex3f(R<float>(p, 0), R<float>(p, 4), R<float>(p, 8)); break;
            case DrawOp.Normal3f: Rlgl.Normal3f(R<float>(p, 0), R<float>(p, 4), R<float>(p, 8)); break;
        }
    }

    /// <summary>
    /// The address of the driver's function, looked up at the first Flush event and kept. It stays
    /// null when no library has it, and the event then does nothing.
    /// </summary>
    static delegate* unmanaged<void> glFlush;
    static bool flushLooked;

    static void GlFlush()
    {
        if (!flushLooked)
        {
            // Set before the search, so that a failed one is not repeated at each Flush event.
            flushLooked = true;
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll" })
                if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var lib)
                    && System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glFlush", out var f)) { glFlush = (delegate* unmanaged<void>)f; break; }
        }
        if (glFlush != null) glFlush();
    }

    /// <summary>A shader from its sources; a missing source is the library's default one, as in the game.</summary>
    static Shader LoadShader(string? vs, string? fs)
    {
        // The library reads C strings, so a zero byte is added to the text. A null array turns
        // into a null pointer in the fixed statement below, which asks for the default source.
        byte[]? v = vs == null ? null : Encoding.UTF8.GetBytes(vs + "\0");
        byte[]? f = fs == null ? null : Encoding.UTF8.GetBytes(fs + "\0");
        fixed (byte* pv = v)
        fixed (byte* pf = f)
            return Raylib.LoadShaderFromMemory((sbyte*)pv, (sbyte*)pf);
    }

    static string? Str(byte* p, ref int at)
    {
        // A text is stored as its length in bytes and then the bytes. A negative length stands for
        // null and zero for an empty text; a length of 3 moves the position on by 7 in all.
        int n = R<int>(p, at);
        at += 4;
        if (n < 0) return null;
        var s = Encoding.UTF8.GetString(p + at, n);
        at += n;
        return s;
    }

    static void Put<T>(List<T> list, int index, T value)
    {
        while (list.Count <= index) list.Add(default!);
        // The list is first filled with default values up to the index, so numbers may arrive with
        // gaps. A number that is already there is replaced, as happens to transient resources in
        // each pass.
        list[index] = value;
    }

    public void Dispose()
    {
        // Frees what was allocated outside the garbage collector. The list is cleared and the pin
        // tested, so a second call does nothing. The pin goes last, and no font may be drawn after
        // this, since its rectangles lie in the pinned file.
        foreach (var g in glyphTables) NativeMemory.Free((void*)g);
        glyphTables.Clear();
        if (pin.IsAllocated) pin.Free();
    }
}
