/*
 * Routes drawing through one static class so that a capture can watch it without callers knowing.
 * StartCapture sets `capture`, which resource calls such as loads, uploads and shader values
 * report to from then on. BeginDrawing decides once a frame whether that frame is recorded and
 * sets `frames`, which draw and mode calls report to; EndDrawing closes the frame and may save a
 * screenshot. StopCapture clears both references and finishes the file. Loads reach the library
 * first because the capture needs the resulting handle, while unloads reach the capture first,
 * while the handle is still valid.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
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
/// The graphics calls of the window backend, each forwarded to Raylib (or its low-level Rlgl) under
/// the same name and arguments. While a draw capture runs, each call is also handed to it: the
/// resources as they are made and changed, and the frame calls of the frames it records. With no
/// capture a call costs one test of a static field.
/// </summary>
internal static unsafe class Rl
{
    /// <summary>The running capture (resources are tracked from its start).</summary>
    static DrawCapture? capture;
    /// <summary>The capture while it records frames, else null: the only thing frame calls look at.</summary>
    static DrawCapture? frames;
    /// <summary>
    /// Null until the first BeginDrawing after StartCapture, which starts it; frame times are wall
    /// time from that moment, so loading done before the first frame does not count.
    /// </summary>
    static Stopwatch? clock;

    /// <summary>
    /// Stays set after the recorded window has closed, until StopCapture, so a non-null value does
    /// not mean that frames are being recorded now.
    /// </summary>
    public static DrawCapture? Capture => capture;

    /// <summary>Starts tracking resources for a capture of the frames that begin between <paramref name="from"/> and <paramref name="to"/> seconds after the first frame.</summary>
    public static void StartCapture(string path, float from, float to)
    {
        // The screen size and the ids of the default texture and default font texture are read
        // from the library here, so the window must already be open. Those two textures are made
        // by the library itself and never pass through the load methods below, so the capture has
        // to be given their ids.
        capture = new DrawCapture(path, from, to, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
            Rlgl.GetTextureIdDefault(), Raylib.GetFontDefault().Texture.Id);
        // Even with `from` at zero, no frame call is recorded until the next BeginDrawing sets
        // this, so a capture started in the middle of a frame does not hold half of it.
        frames = null;
        clock = null;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Draw capture: recording the frames from {from:0.##} s to {to:0.##} s into {path}"));
    }

    /// <summary>Ends the capture and waits for its file.</summary>
    public static void StopCapture()
    {
        // A second call finds null here and returns, so stopping twice or without a capture does
        // nothing.
        var c = capture;
        if (c == null) return;
        // Read before Finish, while it still tells whether the window was open. If it had already
        // closed, FrameStarting printed the report then, and printing here too would repeat it.
        bool wasRecording = c.Recording;
        // Both references are dropped before Finish, so calls made from here on go to the library
        // alone and cannot reach a capture that is being closed.
        capture = null;
        frames = null;
        bool any = c.Finish();
        if (wasRecording) Report(c);
        if (any) Log.Info("Draw capture written: " + c.Path);
        else if (c.Frames == 0) Log.Warning("Draw capture: the run ended before the recorded window began; nothing written to " + c.Path);
    }

    /// <summary>
    /// Runs once at the start of each frame while a capture exists, and moves `frames` in step with
    /// the capture's own Recording state. With a window of 2 s to 5 s, frames before 2 s leave
    /// `frames` null, those inside set it, and the first one after 5 s clears it and prints the
    /// report.
    /// </summary>
    static void FrameStarting(DrawCapture c)
    {
        // Only the first frame creates the clock, so that frame gets a time close to zero and
        // later ones are measured from it.
        clock ??= Stopwatch.StartNew();
        bool was = c.Recording;
        c.FrameStarting(clock.Elapsed.TotalSeconds);
        frames = c.Recording ? c : null;
        // True only on the frame where recording goes from on to off. A run that ends inside the
        // window never gets here, and StopCapture reports instead.
        if (was && !c.Recording) Report(c);
    }

    /// <summary>
    /// Prints one summary line to the console. The invariant culture keeps the decimal point the
    /// same on every system, and the bytes are divided by 1024 * 1024, so 3145728 bytes show as 3.0
    /// MB.
    /// </summary>
    static void Report(DrawCapture c)
    {
        var (median, p99) = c.GameTimes();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"draw capture: {c.Frames} frames, game median {median:F2} ms, p99 {p99:F2} ms, processor {c.Header.GameCpuMs:F2} ms a frame, {c.StreamBytes / 1048576.0:F1} MB of calls"));
    }

    // frames and modes ---------------------------------------------------------------------------

    public static void BeginDrawing()
    {
        // The decision comes before anything is recorded, so BeginDrawing is the first call of a
        // newly recorded frame. `frames` is not changed again by the drawing calls, so a frame is
        // recorded whole or not at all unless the capture is started or stopped inside it.
        var c = capture;
        if (c != null) FrameStarting(c);
        Raylib.BeginDrawing();
        frames?.Call(DrawOp.BeginDrawing);
    }

    public static void EndDrawing()
    {
        // Recorded before the library call, so it is the last call of the frame's stream; the
        // timestamp for FrameEnded is taken after the library has presented the frame, and so
        // includes any wait it does there.
        frames?.Call(DrawOp.EndDrawing);
        Raylib.EndDrawing();
        var c = capture;
        if (c != null && c.FrameEnded(Stopwatch.GetTimestamp()))
        {
            // FrameEnded asks for a screenshot by returning true. The processor time spent saving
            // it is measured on both sides and handed over, so the capture can tell that work from
            // the game's own.
            var before = DrawCapture.ProcessorTime();
            WindowHost.SaveScreenshot(c.ShotPath);
            c.ShotSaved(DrawCapture.ProcessorTime() - before);
        }
    }

    /// <summary>
    /// The usual shape of a frame call: record, then forward. When `frames` is null the `?.` also
    /// skips evaluating the arguments, so nothing is built for a recording that is not running.
    /// </summary>
    public static void ClearBackground(Color color) { frames?.Call(DrawOp.ClearBackground, color); Raylib.ClearBackground(color); }
    public static void BeginShaderMode(Shader shader) { frames?.BeginShaderMode(shader); Raylib.BeginShaderMode(shader); }
    public static void EndShaderMode() { frames?.Call(DrawOp.EndShaderMode); Raylib.EndShaderMode(); }
    /// <summary>
    /// The whole target is passed through a method of its own, unlike the modes that take plain
    /// numbers or nothing and go through Call.
    /// </summary>
    public static void BeginTextureMode(RenderTexture2D target) { frames?.BeginTextureMode(target); Raylib.BeginTextureMode(target); }
    public static void EndTextureMode() { frames?.Call(DrawOp.EndTextureMode); Raylib.EndTextureMode(); }
    public static void BeginScissorMode(int x, int y, int width, int height) { frames?.Call(DrawOp.BeginScissorMode, x, y, width, height); Raylib.BeginScissorMode(x, y, width, height); }
    public static void EndScissorMode() { frames?.Call(DrawOp.EndScissorMode); Raylib.EndScissorMode(); }
    public static void BeginBlendMode(BlendMode mode) { frames?.Call(DrawOp.BeginBlendMode, (int)mode); Raylib.BeginBlendMode(mode); }
    public static void EndBlendMode() { frames?.Call(DrawOp.EndBlendMode); Raylib.EndBlendMode(); }

    // shaders ------------------------------------------------------------------------------------

    public static Shader LoadShaderFromMemory(string vsCode, string fsCode)
    {
        // The capture gets both sources along with the loaded shader, so later calls that name the
        // shader by its handle can be tied back to its code.
        var shader = Raylib.LoadShaderFromMemory(vsCode, fsCode);
        capture?.ShaderLoaded(vsCode, fsCode, shader);
        return shader;
    }

    /// <summary>
    /// The lookup result is recorded too, which links the name to the location number that later
    /// SetShaderValue calls carry instead of it. The false marks a uniform; GetShaderLocationAttrib
    /// passes true for a vertex attribute.
    /// </summary>
    public static int GetShaderLocation(Shader shader, string uniformName)
    {
        int loc = Raylib.GetShaderLocation(shader, uniformName);
        capture?.ShaderLocation(shader, uniformName, false, loc);
        return loc;
    }

    public static int GetShaderLocationAttrib(Shader shader, string attribName)
    {
        int loc = Raylib.GetShaderLocationAttrib(shader, attribName);
        capture?.ShaderLocation(shader, attribName, true, loc);
        return loc;
    }

    /// <summary>
    /// The capture comes first because the library frees the shader's location array along with the
    /// program.
    /// </summary>
    public static void UnloadShader(Shader shader) { capture?.ShaderUnloaded(shader); Raylib.UnloadShader(shader); }

    /// <summary>
    /// Shader values go to `capture` and not `frames`: a uniform keeps its value between frames, so
    /// one set before the window opens still affects the recorded draws. `value` is a by-value
    /// parameter on the stack, so its address can be taken without pinning, and its size is that of
    /// T.
    /// </summary>
    public static void SetShaderValue<T>(Shader shader, int locIndex, T value, ShaderUniformDataType uniformType) where T : unmanaged
    {
        capture?.ShaderValue(shader, locIndex, uniformType, 1, &value, sizeof(T));
        Raylib.SetShaderValue(shader, locIndex, value, uniformType);
    }

    /// <summary>
    /// An untyped pointer carries no size, so the byte count comes from the uniform type; `value`
    /// must point to at least that many bytes.
    /// </summary>
    public static void SetShaderValue(Shader shader, int locIndex, void* value, ShaderUniformDataType uniformType)
    {
        capture?.ShaderValue(shader, locIndex, uniformType, 1, value, DrawCapture.UniformBytes(uniformType));
        Raylib.SetShaderValue(shader, locIndex, value, uniformType);
    }

    /// <summary>
    /// `count` is the number of array elements, not of floats: three Vec4 values are count 3 and,
    /// at 16 bytes each, 48 bytes. The capture reads that many bytes from `value`.
    /// </summary>
    public static void SetShaderValueV(Shader shader, int locIndex, void* value, ShaderUniformDataType uniformType, int count)
    {
        capture?.ShaderValue(shader, locIndex, uniformType, count, value, count * DrawCapture.UniformBytes(uniformType));
        Raylib.SetShaderValueV(shader, locIndex, value, uniformType, count);
    }

    /// <summary>
    /// The array holds the components of a single value, hence the count of 1: a Vec4 is passed as
    /// a float[4]. For an array uniform use SetShaderValueV with its element count.
    /// </summary>
    public static void SetShaderValue<T>(Shader shader, int locIndex, T[] values, ShaderUniformDataType uniformType) where T : unmanaged
        => SetShaderValueV(shader, locIndex, new Span<T>(values), uniformType, 1);

    public static void SetShaderValue<T>(Shader shader, int locIndex, Span<T> values, ShaderUniformDataType uniformType) where T : unmanaged
        => SetShaderValueV(shader, locIndex, values, uniformType, 1);

    public static void SetShaderValueV<T>(Shader shader, int locIndex, T[] values, ShaderUniformDataType uniformType, int count) where T : unmanaged
        => SetShaderValueV(shader, locIndex, new Span<T>(values), uniformType, count);

    /// <summary>
    /// The typed array and span overloads end here, and the pointer overload does the recording, so
    /// a value is recorded once. The span is pinned for the call only. Its length is not compared
    /// with `count`, so it must hold at least `count` elements of the uniform type.
    /// </summary>
    public static void SetShaderValueV<T>(Shader shader, int locIndex, Span<T> values, ShaderUniformDataType uniformType, int count) where T : unmanaged
    {
        fixed (T* p = values) SetShaderValueV(shader, locIndex, p, uniformType, count);
    }

    /// <summary>
    /// Only the texture's id is recorded; its contents are known from the calls that loaded and
    /// updated it.
    /// </summary>
    public static void SetShaderValueTexture(Shader shader, int locIndex, Texture2D texture)
    {
        capture?.ShaderTexture(shader, locIndex, texture.Id);
        Raylib.SetShaderValueTexture(shader, locIndex, texture);
    }

    public static void SetShaderValueMatrix(Shader shader, int locIndex, Matrix4x4 mat)
    {
        capture?.ShaderMatrix(shader, locIndex, mat);
        Raylib.SetShaderValueMatrix(shader, locIndex, mat);
    }

    // meshes and materials -----------------------------------------------------------------------

    public static Material LoadMaterialDefault() => Raylib.LoadMaterialDefault();

    /// <summary>
    /// The upload comes first because it writes the vertex array and buffer ids into `mesh`, and
    /// the capture needs them to recognise the mesh in later draws. The processor-side arrays must
    /// still be present here, so FreeProcessorCopy may only follow.
    /// </summary>
    public static void UploadMesh(ref Mesh mesh, CBool dynamic)
    {
        Raylib.UploadMesh(ref mesh, dynamic);
        capture?.MeshUploaded(mesh, dynamic);
    }

    public static void UpdateMeshBuffer(Mesh mesh, int index, void* data, int dataSize, int offset)
    {
        capture?.MeshUpdated(mesh, index, data, dataSize, offset);
        Raylib.UpdateMeshBuffer(mesh, index, data, dataSize, offset);
    }

    /// <summary>
    /// Turns the element count into bytes: 100 Vector3 values give 1200. `offset` is passed on
    /// unchanged and is already in bytes, not elements.
    /// </summary>
    public static void UpdateMeshBuffer<T>(Mesh mesh, int index, ReadOnlySpan<T> data, int offset) where T : unmanaged
    {
        fixed (T* p = data) UpdateMeshBuffer(mesh, index, p, data.Length * sizeof(T), offset);
    }

    /// <summary>
    /// Frees the library's processor copy of a mesh's vertex buffers once they are uploaded (drawing
    /// reads the uploaded ones; a capture copies them at the upload). The indices stay: the library
    /// draws a mesh without them as a plain triangle list. Not for meshes updated in place.
    /// </summary>
    public static void FreeProcessorCopy(ref Mesh mesh)
    {
        // Each pointer is cleared once freed, because UnloadMesh frees these arrays too and would
        // otherwise free them twice; freeing null does nothing. Mesh is a struct, so only the
        // caller's variable is updated: copies made earlier still hold the old pointers.
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        Raylib.MemFree(mesh.Colors); mesh.Colors = null;
    }

    public static void UnloadMesh(Mesh mesh) { capture?.MeshUnloaded(mesh); Raylib.UnloadMesh(mesh); }

    public static void DrawMesh(Mesh mesh, Material material, Matrix4x4 transform)
    {
        frames?.DrawMesh(mesh, material, transform);
        Raylib.DrawMesh(mesh, material, transform);
    }

    /// <summary>
    /// `instances` is taken as given here, so `transforms` must point to at least that many
    /// matrices.
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, Material material, Matrix4x4* transforms, int instances)
    {
        frames?.DrawMeshInstanced(mesh, material, transforms, instances);
        Raylib.DrawMeshInstanced(mesh, material, transforms, instances);
    }

    public static void DrawMeshInstanced(Mesh mesh, Material material, Matrix4x4[] transforms, int instances)
    {
        // The count is capped by the array length, so asking for 100 instances with 64 matrices
        // draws 64 and does not read past the end.
        fixed (Matrix4x4* p = transforms) DrawMeshInstanced(mesh, material, p, Math.Min(instances, transforms.Length));
    }

    // textures -----------------------------------------------------------------------------------

    public static Texture2D LoadTexture(string fileName)
    {
        var t = Raylib.LoadTexture(fileName);
        var c = capture;
        // The file is read a second time to give the capture its bytes as stored on disk. This is
        // skipped when the load failed (id 0) and when the capture is done, which saves the extra
        // read for textures loaded after the window.
        if (c != null && t.Id != 0 && c.State != DrawCapture.Phase.Done) c.TextureFileLoaded(fileName, File.ReadAllBytes(fileName), t);
        return t;
    }

    public static Texture2D LoadTextureFromImage(Image image)
    {
        var t = Raylib.LoadTextureFromImage(image);
        capture?.TextureLoaded(image, t);
        return t;
    }

    public static RenderTexture2D LoadRenderTexture(int width, int height)
    {
        var rt = Raylib.LoadRenderTexture(width, height);
        capture?.RenderTextureLoaded(rt);
        return rt;
    }

    /// <summary>
    /// `pixels` must cover the whole texture in its own format, since neither call is given a
    /// length. UpdateTextureRec needs only the pixels of its rectangle.
    /// </summary>
    public static void UpdateTexture(Texture2D texture, void* pixels) { capture?.TextureUpdated(texture, pixels); Raylib.UpdateTexture(texture, pixels); }

    public static void UpdateTextureRec(Texture2D texture, Rectangle rec, void* pixels) { capture?.TextureRectUpdated(texture, rec, pixels); Raylib.UpdateTextureRec(texture, rec, pixels); }

    public static Texture2D GetShapesTexture() => Raylib.GetShapesTexture();
    public static Rectangle GetShapesTextureRectangle() => Raylib.GetShapesTextureRectangle();
    public static Image LoadImage(string fileName) => Raylib.LoadImage(fileName);
    public static void ImageFormat(ref Image image, PixelFormat newFormat) => Raylib.ImageFormat(ref image, newFormat);

    /// <summary>
    /// Pins the array for the length of the call and leaves recording to the pointer overload; the
    /// array length is not checked against the texture's size.
    /// </summary>
    public static void UpdateTexture<T>(Texture2D texture, T[] pixels) where T : unmanaged
    {
        fixed (T* p = pixels) UpdateTexture(texture, p);
    }

    public static void UpdateTexture<T>(Texture2D texture, ReadOnlySpan<T> pixels) where T : unmanaged
    {
        fixed (T* p = pixels) UpdateTexture(texture, p);
    }

    /// <summary>
    /// Recorded after the library call, which writes the new mipmap count into `texture`.
    /// </summary>
    public static void GenTextureMipmaps(ref Texture2D texture) { Raylib.GenTextureMipmaps(ref texture); capture?.TextureMipmaps(texture); }
    /// <summary>
    /// Filter and wrap stay with the texture until changed, so they are tracked from the start of
    /// the capture and not only in recorded frames.
    /// </summary>
    public static void SetTextureFilter(Texture2D texture, TextureFilter filter) { capture?.TextureFilter(texture, filter); Raylib.SetTextureFilter(texture, filter); }
    public static void SetTextureWrap(Texture2D texture, TextureWrap wrap) { capture?.TextureWrap(texture, wrap); Raylib.SetTextureWrap(texture, wrap); }
    public static void UnloadTexture(Texture2D texture) { capture?.TextureUnloaded(texture); Raylib.UnloadTexture(texture); }
    public static void UnloadRenderTexture(RenderTexture2D target) { capture?.RenderTextureUnloaded(target); Raylib.UnloadRenderTexture(target); }

    // images, fonts and memory (nothing to record: what reaches the screen is recorded where it is drawn or uploaded)

    public static Image GenImageColor(int width, int height, Color color) => Raylib.GenImageColor(width, height, color);
    public static void UnloadImage(Image image) => Raylib.UnloadImage(image);
    public static void* MemAlloc(uint size) => Raylib.MemAlloc(size);
    public static void MemFree(void* ptr) => Raylib.MemFree(ptr);
    public static Font GetFontDefault() => Raylib.GetFontDefault();
    public static int GetGlyphIndex(Font font, int codepoint) => Raylib.GetGlyphIndex(font, codepoint);

    public static GlyphInfo* LoadFontData(byte* fileData, int dataSize, int fontSize, int* codepoints, int codepointCount, FontType type)
        => Raylib.LoadFontData(fileData, dataSize, fontSize, codepoints, codepointCount, type);

    public static void UnloadFont(Font font) { capture?.FontUnloaded(font); Raylib.UnloadFont(font); }

    // 2D -----------------------------------------------------------------------------------------

    public static void DrawRectangle(int posX, int posY, int width, int height, Color color)
    {
        // Shares its recording method with DrawRectangleGradientV; the operation tells them apart,
        // and the null stands for the second colour that a flat rectangle lacks.
        frames?.Rectangle(DrawOp.DrawRectangle, posX, posY, width, height, color, null);
        Raylib.DrawRectangle(posX, posY, width, height, color);
    }

    public static void DrawRectangleV(Vector2 position, Vector2 size, Color color) { frames?.RectangleV(position, size, color); Raylib.DrawRectangleV(position, size, color); }
    public static void DrawRectangleRec(Rectangle rec, Color color) { frames?.Rect(DrawOp.DrawRectangleRec, rec, color); Raylib.DrawRectangleRec(rec, color); }

    public static void DrawRectanglePro(Rectangle rec, Vector2 origin, float rotation, Color color)
    {
        frames?.RectanglePro(rec, origin, rotation, color);
        Raylib.DrawRectanglePro(rec, origin, rotation, color);
    }

    public static void DrawRectangleRounded(Rectangle rec, float roundness, int segments, Color color)
    {
        frames?.RectangleRounded(rec, roundness, segments, color);
        Raylib.DrawRectangleRounded(rec, roundness, segments, color);
    }

    public static void DrawRectangleLinesEx(Rectangle rec, float lineThick, Color color)
    {
        frames?.RectangleLines(rec, lineThick, color);
        Raylib.DrawRectangleLinesEx(rec, lineThick, color);
    }

    public static void DrawRectangleGradientV(int posX, int posY, int width, int height, Color top, Color bottom)
    {
        frames?.Rectangle(DrawOp.DrawRectangleGradientV, posX, posY, width, height, top, bottom);
        Raylib.DrawRectangleGradientV(posX, posY, width, height, top, bottom);
    }

    public static void DrawCircleGradient(int centerX, int centerY, float radius, Color inner, Color outer)
    {
        frames?.CircleGradient(centerX, centerY, radius, inner, outer);
        Raylib.DrawCircleGradient(centerX, centerY, radius, inner, outer);
    }

    public static void DrawCircleV(Vector2 center, float radius, Color color) { frames?.Circle(center, radius, color); Raylib.DrawCircleV(center, radius, color); }
    public static void DrawLineEx(Vector2 startPos, Vector2 endPos, float thick, Color color) { frames?.Line(startPos, endPos, thick, color); Raylib.DrawLineEx(startPos, endPos, thick, color); }
    public static void DrawTriangle(Vector2 v1, Vector2 v2, Vector2 v3, Color color) { frames?.Triangle(v1, v2, v3, color); Raylib.DrawTriangle(v1, v2, v3, color); }

    public static void DrawTexturePro(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        frames?.TexturePro(texture, source, dest, origin, rotation, tint);
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
    }

    public static void DrawTextEx(Font font, sbyte* text, Vector2 position, float fontSize, float spacing, Color tint)
    {
        frames?.TextEx(font, text, position, fontSize, spacing, tint);
        Raylib.DrawTextEx(font, text, position, fontSize, spacing, tint);
    }

    public static void DrawTextEx(Font font, string text, Vector2 position, float fontSize, float spacing, Color tint)
    {
        // The library expects UTF-8 ending in a zero byte, so the buffer is one byte longer than
        // the encoded text: "aé" encodes to 3 bytes and takes 4. Up to 1023 encoded bytes it lives
        // on the stack, which spares an allocation for short labels; longer text goes to the heap.
        int n = Encoding.UTF8.GetByteCount(text);
        Span<byte> utf8 = n < 1024 ? stackalloc byte[n + 1] : new byte[n + 1];
        Encoding.UTF8.GetBytes(text, utf8);
        // GetBytes writes no terminator, and without one the library would read on past the text.
        utf8[n] = 0;
        // Calls the pointer overload, which records and draws, so the text is not recorded twice.
        fixed (byte* p = utf8) DrawTextEx(font, (sbyte*)p, position, fontSize, spacing, tint);
    }

    public static void DrawTextCodepoint(Font font, int codepoint, Vector2 position, float fontSize, Color tint)
    {
        frames?.TextCodepoint(font, codepoint, position, fontSize, tint);
        Raylib.DrawTextCodepoint(font, codepoint, position, fontSize, tint);
    }

    // the low-level batch (Rlgl) -----------------------------------------------------------------

    public static void DrawRenderBatchActive() { frames?.Call(DrawOp.DrawRenderBatchActive); Rlgl.DrawRenderBatchActive(); }
    /// <summary>
    /// Goes to GlLibrary, which calls glFlush. That hands on only what OpenGL has already been
    /// given: vertices still waiting in Rlgl's batch need DrawRenderBatchActive first.
    /// </summary>
    public static void Flush() { frames?.Call(DrawOp.Flush); GlLibrary.Flush(); }
    /// <summary>
    /// The depth, culling and blend switches act on OpenGL at once, while vertices batched earlier
    /// are drawn later and take the state of that moment. Call DrawRenderBatchActive before a
    /// switch if they should keep the old state.
    /// </summary>
    public static void EnableDepthTest() { frames?.Call(DrawOp.EnableDepthTest); Rlgl.EnableDepthTest(); }
    public static void DisableDepthTest() { frames?.Call(DrawOp.DisableDepthTest); Rlgl.DisableDepthTest(); }
    public static void EnableDepthMask() { frames?.Call(DrawOp.EnableDepthMask); Rlgl.EnableDepthMask(); }
    public static void DisableDepthMask() { frames?.Call(DrawOp.DisableDepthMask); Rlgl.DisableDepthMask(); }
    public static void EnableBackfaceCulling() { frames?.Call(DrawOp.EnableBackfaceCulling); Rlgl.EnableBackfaceCulling(); }
    public static void DisableBackfaceCulling() { frames?.Call(DrawOp.DisableBackfaceCulling); Rlgl.DisableBackfaceCulling(); }
    public static void EnableColorBlend() { frames?.Call(DrawOp.EnableColorBlend); Rlgl.EnableColorBlend(); }
    public static void DisableColorBlend() { frames?.Call(DrawOp.DisableColorBlend); Rlgl.DisableColorBlend(); }
    public static void SetBlendMode(BlendMode mode) { frames?.Call(DrawOp.SetBlendMode, (int)mode); Rlgl.SetBlendMode(mode); }
    public static void ClearScreenBuffers() { frames?.Call(DrawOp.ClearScreenBuffers); Rlgl.ClearScreenBuffers(); }
    public static uint GetTextureIdDefault() => Rlgl.GetTextureIdDefault();
    /// <summary>Draws the batch when it has no room left: the replay's batch fills the same way, so there is nothing to record.</summary>
    public static CBool CheckRenderBatchLimit(int vCount) => Rlgl.CheckRenderBatchLimit(vCount);
    /// <summary>
    /// Vertices are sent one call at a time between Begin and End, and each is recorded separately.
    /// Colour, texture coordinate and normal apply to the vertices that follow, so they must be set
    /// before the vertex they belong to.
    /// </summary>
    public static void Begin(int mode) { frames?.Call(DrawOp.Begin, mode); Rlgl.Begin(mode); }
    public static void End() { frames?.Call(DrawOp.End); Rlgl.End(); }
    /// <summary>
    /// The id is a handle that means something only in this run, so it is recorded through Texture
    /// and not as a plain number through Call.
    /// </summary>
    public static void SetTexture(uint id) { frames?.Texture(DrawOp.SetTexture, id); Rlgl.SetTexture(id); }
    /// <summary>
    /// The separate bytes are packed into one Color, so this is recorded in the same form as
    /// ClearBackground.
    /// </summary>
    public static void Color4ub(byte r, byte g, byte b, byte a) { frames?.Call(DrawOp.Color4ub, new Color(r, g, b, a)); Rlgl.Color4ub(r, g, b, a); }
    public static void TexCoord2f(float x, float y) { frames?.Call(DrawOp.TexCoord2f, x, y); Rlgl.TexCoord2f(x, y); }
    public static void Vertex2f(float x, float y) { frames?.Call(DrawOp.Vertex2f, x, y); Rlgl.Vertex2f(x, y); }
    public static void Vertex3f(float x, float y, float z) { frames?.Call(DrawOp.Vertex3f, x, y, z); Rlgl.Vertex3f(x, y, z); }
    public static void Normal3f(float x, float y, float z) { frames?.Call(DrawOp.Normal3f, x, y, z); Rlgl.Normal3f(x, y, z); }
}
