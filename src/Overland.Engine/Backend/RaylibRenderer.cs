/*
 * Draws a frame for each call of Draw: the cameras, each through its effects, then the overlay.
 * DrawCamera culls the renderers and draws opaque singles, instanced batches and sorted
 * transparent ones. For each draw PickFor or DrawBatch sets the lights, Use selects a shader
 * variant, and UploadLights and ApplyMaterial fill its uniforms; Use must come first, because the
 * others write to the current program. Meshes, textures and render targets get a GPU copy on first
 * use, kept in the asset's BackendData and listed in owned for Dispose. World data is left-handed,
 * and F and ModelOf flip z for the right-handed drawing frame.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Overland.Engine.Backend;

/// <summary>Draws the render world through Raylib: cameras with the lit shader, then the 2D overlay.</summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    sealed class GpuMesh : IDisposable
    {
        /// <summary>
        /// The mesh version last uploaded; -1 stands for none yet.
        /// </summary>
        public int Version = -1;
        /// <summary>
        /// Indexed by submesh, then by chunk, since a submesh with too many vertices for 16-bit
        /// indices is split into several Raylib meshes.
        /// </summary>
        public Raylib_cs.Mesh[][] Parts = Array.Empty<Raylib_cs.Mesh[]>();
        public void Dispose()
        {
            foreach (var sub in Parts) foreach (var m in sub) Rl.UnloadMesh(m);
            // Emptied so that the object can be filled again: Upload disposes the old parts before
            // rebuilding, and the final Dispose must not unload them a second time.
            Parts = Array.Empty<Raylib_cs.Mesh[]>();
        }
    }

    sealed class GpuTexture : IDisposable
    {
        public int Version = -1;
        public RlTexture Texture;
        /// <summary>
        /// Decides which field is live: Target for a render texture, Texture for the rest.
        /// </summary>
        public bool IsRender;
        public RenderTexture2D Target;
        public void Dispose()
        {
            if (IsRender) Rl.UnloadRenderTexture(Target);
            else if (Texture.Id != 0) Rl.UnloadTexture(Texture);
        }
    }


    /// <summary>Uniforms a program keeps from draw to draw, each set only when its value changes.</summary>
    enum Slot { CamPos, CamForward, SunDir, SunColor, AmbSky, AmbGround, Fog, FogColor, BendPivot, Emission, Uv, Bend, VertexColor, Cutoff, Count }

    /// <summary>One compiled variant of the lit shader with its uniform locations.</summary>
    sealed class LitProgram
    {
        public readonly ShaderVariant Variant;
        public Raylib_cs.Shader Shader;
        public int ViewProj, CamPos, CamForward, Bend, Uv, Emission, SunDir, SunColor, AmbSky, AmbGround,
            Fog, FogColor, VertexColor, Cutoff, LightPos, LightColor, LightDir, BendPivot;
        /// <summary>
        /// The light mask last uploaded to this program. PickFor sets only bits below
        /// MaxCandidateLights, so a value with all 64 bits set matches no real mask and forces the
        /// next upload.
        /// </summary>
        public ulong LightMask = ulong.MaxValue;
        /// <summary>The camera pass whose view values the program holds.</summary>
        public long Pass = -1;
        /// <summary>
        /// GL keeps uniform values per program, so each program needs its own record of what was
        /// last set.
        /// </summary>
        public readonly UniformCache Cache = new((int)Slot.Count);

        public LitProgram(ShaderVariant variant)
        {
            Variant = variant;
            bool instanced = variant.Has(LitFeatures.Instanced);
            var sh = Rl.LoadShaderFromMemory(instanced ? Shaders.InstancedVertex : Shaders.LitVertex, Shaders.FragmentFor(variant));
            // an instanced draw takes each instance's model matrix from a vertex attribute
            sh.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? Rl.GetShaderLocationAttrib(sh, "instanceTransform") : Rl.GetShaderLocation(sh, "matModel");
            // Locs is the table Raylib reads for the values it sets itself while drawing a mesh.
            // The locations gathered below are set by this class.
            sh.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Rl.GetShaderLocation(sh, "colDiffuse");
            sh.Locs[(int)ShaderLocationIndex.MapAlbedo] = Rl.GetShaderLocation(sh, "texture0");
            Shader = sh;
            ViewProj = Loc("matViewProj"); CamPos = Loc("camPos"); CamForward = Loc("camForward");
            Bend = Loc("bend"); BendPivot = Loc("bendPivot"); Uv = Loc("uvTransform"); Emission = Loc("emission");
            SunDir = Loc("sunDir"); SunColor = Loc("sunColor"); AmbSky = Loc("ambientSky"); AmbGround = Loc("ambientGround");
            Fog = Loc("fog"); FogColor = Loc("fogColor"); VertexColor = Loc("useVertexColor");
            Cutoff = Loc("alphaCutoff"); LightPos = Loc("lightPos");
            LightColor = Loc("lightColor"); LightDir = Loc("lightDir");
        }

        /// <summary>
        /// Gives -1 for a uniform the compiled variant does not have, which the Set methods below
        /// take as a reason to do nothing.
        /// </summary>
        int Loc(string name) => Rl.GetShaderLocation(Shader, name);
    }

    // variants compiled on first use; opaque surfaces never discard pixels, so the rasteriser can reject hidden ones early
    readonly LitProgram?[] programs = new LitProgram?[ShaderVariant.Count];
    /// <summary>
    /// Set by Use, and read by UploadLights, ApplyMaterial and the uniform setters, which all act
    /// on whatever program is current.
    /// </summary>
    LitProgram cur = null!;
    readonly InstanceBatcher batcher = new();
    /// <summary>
    /// One Raylib material serves all mesh draws; its shader, colour and texture are rewritten
    /// before each of them.
    /// </summary>
    Raylib_cs.Material material;
    readonly List<Camera> cameras = new();
    readonly List<(Renderer r, float dist, int queue)> transparent = new();
    /// <summary>
    /// Upload buffers for the light slots. The spare w components carry the inverse range in
    /// lightPos and the cosine of half the cone angle in lightColor.
    /// </summary>
    readonly Vector4[] lightPos = new Vector4[Shaders.MaxLights];
    readonly Vector4[] lightColor = new Vector4[Shaders.MaxLights];
    readonly Vector4[] lightDir = new Vector4[Shaders.MaxLights];
    int drawCalls, triangles;
    readonly List<IDisposable> owned = new();

    public RaylibRenderer()
    {
        // Compiles the plainest variant at once, so that cur and the material have a shader before
        // the first draw. This needs a window with its GL context already open.
        cur = ProgramFor(new ShaderVariant(LitFeatures.None, 0));
        material = Rl.LoadMaterialDefault();
        material.Shader = cur.Shader;
    }

    LitProgram ProgramFor(ShaderVariant v)
    {
        // The index is the variant's place in the array, so it must be unique and below
        // ShaderVariant.Count. The first request compiles the program, which can stall a frame
        // unless Prewarm has done it.
        int i = v.Index;
        return programs[i] ??= new LitProgram(v);
    }

    /// <summary>Global names of the world-bending values.</summary>
    public static string BendX = "_CurveX", BendY = "_CurveY", BendStart = "_CurveStart", BendPivotX = "_CurvePivotX", BendPivotY = "_CurvePivotY";

    public int DrawCalls => drawCalls;

    bool prewarm;

    /// <summary>Uploads every mesh and texture of the loaded scenes (hidden ones too) before the next frame, so streaming does not stall on first sight.</summary>
    public void RequestPrewarm() => prewarm = true;

    void Prewarm()
    {
        prewarm = false;
        foreach (var r in EngineObject.FindObjectsOfType<Renderer>(true))
        {
            if (r is MeshRenderer mr && mr.Mesh != null && mr.Mesh.VertexCount > 0) Upload(mr.Mesh);
            foreach (var m in r.SharedMaterials)
            {
                if (m == null) continue;
                if (m.MainTexture != null) TextureOf(m.MainTexture);
                // Has to agree with the flag DrawRenderer passes later, or the wrong variant is
                // compiled. Text samples a glyph atlas, so it counts as textured without a main
                // texture.
                bool tex = m.MainTexture != null || r is TextMesh;
                // Goes through the light counts 0, 2, 4 and on by doubling up to MaxLights, so the
                // variants for those counts exist before lights come into reach.
                for (int n = 0; n <= Shaders.MaxLights; n = n == 0 ? 2 : n * 2)
                {
                    ProgramFor(ShaderVariant.For(m, tex, n, false));
                    if (m.Mode == RenderMode.Opaque && r is MeshRenderer) ProgramFor(ShaderVariant.For(m, tex, n, true));
                }
            }
        }
    }

    static readonly bool profile = Environment.GetEnvironmentVariable("OVERLAND_PROFILE") == "1";
    readonly System.Diagnostics.Stopwatch phase = new();
    /// <summary>
    /// Summed milliseconds: 0 the 3D submission, 1 the overlay build, 2 the overlay draw, 3 the
    /// frame end, 4 the wait for the rasteriser. Slot 4 is measured between 0 and 1, so the numbers
    /// do not follow the frame's order.
    /// </summary>
    readonly double[] phaseMs = new double[5];
    int profiledFrames;

    /// <summary>
    /// Average milliseconds per frame of the 3D passes (their submission, then the wait for the
    /// rasteriser to finish them), the overlay build, the overlay draw and the frame end (OVERLAND_PROFILE=1).
    /// </summary>
    public string ProfileSummary() => profiledFrames == 0 ? "" : CameraSummary() + FormattableString.Invariant(
        $"3D {(phaseMs[0] + phaseMs[4]) / profiledFrames:F2} ms (submit {phaseMs[0] / profiledFrames:F2}, raster wait {phaseMs[4] / profiledFrames:F2}), overlay build {phaseMs[1] / profiledFrames:F2} ms, overlay draw {phaseMs[2] / profiledFrames:F2} ms, end/swap {phaseMs[3] / profiledFrames:F2} ms");

    /// <summary>
    /// Keyed by the camera object's name, so cameras of the same name share one entry. Skipped
    /// frames add no pass, which keeps the averages per pass true.
    /// </summary>
    readonly Dictionary<string, (double ms, long draws, long tris, long passes)> cameraProfile = new();

    // the process's processor time (every thread: the rasteriser's too) from a warm frame on
    const int CpuFromFrame = 300;
    /// <summary>
    /// Processor time read at frame CpuFromFrame, so that loading and the first shader compiles
    /// stay out of the average.
    /// </summary>
    TimeSpan cpuAtWarm;

    string CameraSummary()
    {
        var sb = new StringBuilder();
        // Strictly greater, so the divisor is at least 1: at frame 301 the average covers one
        // frame.
        if (frameIndex > CpuFromFrame)
            sb.Append(FormattableString.Invariant($"processor time {(System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpuAtWarm).TotalMilliseconds / (frameIndex - CpuFromFrame):F1} ms a frame over {frameIndex - CpuFromFrame} frames (all threads)\n"));
        foreach (var kv in cameraProfile)
            sb.Append(FormattableString.Invariant($"camera {kv.Key}: {kv.Value.passes / (double)profiledFrames:F2} passes a frame, submit {kv.Value.ms / kv.Value.passes:F2} ms, {kv.Value.draws / kv.Value.passes} draws, {kv.Value.tris / kv.Value.passes} triangles a pass\n"));
        return sb.ToString();
    }

    /// <summary>
    /// Closes one phase and opens the next: the time since the last restart goes to slot i. Moving
    /// a call in Draw therefore moves cost from one slot to another.
    /// </summary>
    void Mark(int i) { if (!profile) return; phaseMs[i] += phase.Elapsed.TotalMilliseconds; phase.Restart(); }

    // the profile waits for the rasteriser after the 3D passes, so that their own cost is counted there
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    static void FinishForProfile()
    {
        if (profile && OperatingSystem.IsLinux()) GlFinish();
    }

    long frameIndex;

    public void Draw(RenderWorld world, int screenW, int screenH)
    {
        frameIndex++;
        if (profile) { phase.Restart(); profiledFrames++; if (frameIndex == CpuFromFrame) cpuAtWarm = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime; }
        if (prewarm) Prewarm();
        drawCalls = 0;
        triangles = 0;
        world.SortedCameras(cameras);
        Rl.BeginDrawing();
        Rl.ClearBackground(ToRl(world.SkyHorizonColor));
        DrawWorldCanvases();
        // Only a target that has been drawn before may be skipped, since it has a picture to keep.
        // Adding the instance id spreads cameras of the same interval over the frames: with
        // RenderEvery 3, id 4 draws on frame 2 and id 5 on frame 1.
        foreach (var cam in cameras)
        {
            // render-texture cameras may skip frames and keep their last picture
            if (cam.TargetTexture != null && cam.RenderEvery > 1 && cam.TargetTexture.DrawCount > 0 && (frameIndex + cam.InstanceId) % cam.RenderEvery != 0) continue;
            long t0 = profile ? System.Diagnostics.Stopwatch.GetTimestamp() : 0; int d0 = drawCalls, tr0 = triangles;
            // A camera that throws is logged, and the remaining cameras and the overlay are still
            // drawn.
            try { DrawCameraWithEffects(world, cam, screenW, screenH); }
            catch (Exception e) { Log.Exception(e); }
            if (profile)
            {
                var key = cam.GameObject.Name;
                cameraProfile.TryGetValue(key, out var v);
                cameraProfile[key] = (v.ms + System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds, v.draws + drawCalls - d0, v.tris + triangles - tr0, v.passes + 1);
            }
        }
        Rl.DrawRenderBatchActive();
        Mark(0);
        FinishForProfile();
        Mark(4);
        var overlay = world.BuildOverlay(screenW, screenH);
        Mark(1);
        DrawOverlay(overlay);
        Rl.DrawRenderBatchActive();
        Mark(2);
        world.LastDrawCalls = drawCalls;
        world.LastTriangles = triangles;
        Rl.EndDrawing();
        Mark(3);
    }

    /// <summary>
    /// Turns a left-handed point or direction into the right-handed drawing frame. Applying it
    /// twice gives the first vector back.
    /// </summary>
    static Vector3 F(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The sun and the moon on the sky, before the world: each disc at its direction, with a soft halo.</summary>
    static void DrawSkyDiscs(RenderWorld world, Vector3 eye, Matrix4x4 viewProj, float focal, int w, int h)
    {
        bool any = false;
        foreach (var d in world.SkyDiscs)
        {
            if (d.Color.A <= 0f || d.Radius <= 0f) continue;
            // The point is taken relative to the eye, so moving the camera does not shift the
            // disc; only its direction counts. A w near zero or below means it lies beside or
            // behind the camera.
            var p = Vector4.Transform(new Vector4(eye + F(Vector3.Normalize(d.Direction)) * 100f, 1f), viewProj);
            if (p.W <= 0.001f) continue;
            // From clip space to pixels, with y turned over because rows count downwards: a disc
            // straight ahead lands at w/2, h/2.
            float x = (p.X / p.W * 0.5f + 0.5f) * w, y = (0.5f - p.Y / p.W * 0.5f) * h;
            // Radius is an angle in degrees, and focal is 1 over the tangent of half the vertical
            // view angle. At 90 degrees focal is 1, so a radius of 1 degree on 720 rows gives
            // about 6.3 pixels.
            float r = MathF.Tan(d.Radius * Mathx.Deg2Rad) * focal * h * 0.5f;
            // The halo is a multiple of the radius. A factor below 1 counts as 1, so the
            // off-screen test below still covers the disc itself.
            float halo = r * MathF.Max(d.Halo, 1f);
            if (x < -halo || y < -halo || x > w + halo || y > h + halo) continue;
            var c = d.Color;
            if (d.Halo > 1f)
                Rl.DrawCircleGradient((int)x, (int)y, halo, ToRl(new Color(c.R, c.G, c.B, c.A * 0.35f)), ToRl(new Color(c.R, c.G, c.B, 0f)));
            Rl.DrawCircleV(new Vector2(x, y), r, ToRl(c));
            any = true;
        }
        // The discs wait in Raylib's batch and must be drawn now, before depth testing is turned
        // on for the world.
        if (any) Rl.DrawRenderBatchActive();
    }

    void DrawCamera(RenderWorld world, Camera cam, int screenW, int screenH)
    {
        var rt = cam.TargetTexture;
        // Without a target of its own the camera draws into whatever is bound, at the size given:
        // the screen, or the scene texture when DrawCameraWithEffects has bound it.
        int w = rt?.Width ?? screenW, h = rt?.Height ?? screenH;
        GpuTexture? target = null;
        if (rt != null)
        {
            target = RenderTarget(rt);
            Rl.BeginTextureMode(target.Target);
        }
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var up = t.Up;

        // sky: a gradient from the top colour to the horizon, the ground colour below it
        if (cam.ClearFlags == CameraClearFlags.Skybox)
        {
            float horizonY = HorizonY(cam, pos, fwd, h);
            Rl.ClearBackground(ToRl(world.SkyGroundColor));
            // A horizon far outside the picture is held one row beyond its edge. At -1 no sky
            // gradient is drawn; at h + 1 it covers the full height.
            int hy = (int)Math.Clamp(horizonY, -1, h + 1);
            if (hy > 0) Rl.DrawRectangleGradientV(0, 0, w, hy, ToRl(world.SkyTopColor), ToRl(world.SkyHorizonColor));
            // Height of the fade from horizon to ground: a fortieth of the picture, 27 rows of
            // 1080, and at least 2.
            int band = Math.Max(2, h / 40);
            Rl.DrawRectangleGradientV(0, hy, w, band, ToRl(world.SkyHorizonColor), ToRl(world.SkyGroundColor));
        }
        else if (cam.ClearFlags == CameraClearFlags.SolidColor) Rl.ClearBackground(ToRl(cam.BackgroundColor));
        Rl.DrawRenderBatchActive();
        if (cam.ClearFlags == CameraClearFlags.Depth) Rl.ClearScreenBuffers();

        float aspect = h > 0 ? (float)w / h : 1f;
        var eye = F(pos);
        var view = Matrix4x4.CreateLookAt(eye, eye + F(fwd), F(up));
        // GL expects clip depth from -1 at the near plane to 1 at the far plane, while the
        // projection helpers of System.Numerics give 0 to 1, so both forms are written out here.
        // Vectors multiply from the left, which puts the offsets in the last row.
        Matrix4x4 proj;
        if (cam.Orthographic)
        {
            // OrthographicSize is half the visible height: size 5 at aspect 2 shows 10 units by
            // 20.
            float oh = cam.OrthographicSize, ow = oh * aspect, n = cam.NearClipPlane, fa = cam.FarClipPlane;
            proj = new Matrix4x4(1f / ow, 0, 0, 0, 0, 1f / oh, 0, 0, 0, 0, -2f / (fa - n), 0, 0, 0, -(fa + n) / (fa - n), 1);
        }
        else
        {
            float f = 1f / MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad), n = cam.NearClipPlane, fa = cam.FarClipPlane;
            proj = new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (fa + n) / (n - fa), -1, 0, 0, 2f * fa * n / (n - fa), 0);
        }
        var viewProj = view * proj;
        if (cam.ClearFlags == CameraClearFlags.Skybox && !cam.Orthographic) DrawSkyDiscs(world, eye, viewProj, proj.M22, w, h);

        // Must come before the draws, because PickFor reads the candidates and the camera position
        // stored here.
        PickLights(world, pos);
        passOrtho = cam.Orthographic;
        // the view values of this pass; each program takes them at its first draw in the pass
        pass++;
        passEye = eye;
        // System.Numerics multiplies row vectors and the uniform takes the column form, so the
        // matrix is transposed, as in ModelOf.
        passViewProj = Matrix4x4.Transpose(viewProj);
        passFwd = F(fwd);
        var sun = world.ActiveSun;
        // Without a sun the direction still has length 1, and the black colour next to it makes
        // the light add nothing.
        passSunDir = sun != null ? F(sun.Transform.Forward) : new Vector3(0, -1, 0);
        passSunColor = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : Vector3.Zero;
        var amb = world.AmbientColor;
        // One ambient colour becomes two, stronger from above than from below: a grey of 0.4 gives
        // 0.46 and 0.28.
        passAmbSky = new Vector3(amb.R, amb.G, amb.B) * 1.15f;
        passAmbGround = new Vector3(amb.R, amb.G, amb.B) * 0.7f;
        passFog = ShaderVariant.FogTerms(world.Fog && cam.ApplyFog, world.FogMode, world.FogStartDistance, world.FogEndDistance, world.FogDensity);
        passFogColor = new Vector3(world.FogColor.R, world.FogColor.G, world.FogColor.B);
        passPivot = cam.ApplyBend ? new Vector2(world.GetGlobalFloat(BendPivotX), world.GetGlobalFloat(BendPivotY)) : Vector2.Zero;
        Rl.EnableDepthTest();
        Rl.EnableDepthMask();
        Rl.EnableBackfaceCulling();

        var bendVec = cam.ApplyBend ? new Vector4(world.GetGlobalFloat(BendX), world.GetGlobalFloat(BendY), world.GetGlobalFloat(BendStart), 0) : Vector4.Zero;
        transparent.Clear();
        var frustum = new ViewFrustum(cam, aspect);
        // Culling has to allow for the bend the draws are given, or things bent into view would be
        // dropped. A start distance without a bend in x or y changes nothing.
        if (bendVec.X != 0f || bendVec.Y != 0f) frustum = frustum.Bent(bendVec.X, bendVec.Y, bendVec.Z, passPivot);
        var list = world.renderers;
        batcher.Begin();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if ((cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            if (r is TextMesh tm) BuildTextMesh(tm);
            var mesh = r.CurrentMesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var wb = r.WorldBounds;
            if (!frustum.Visible(wb)) continue;
            if (r is MeshRenderer { FarMesh: not null } mr) mesh = mr.MeshSeenFrom(pos, passOrtho, cam.LowDetail, wb)!;
            // Singles and transparent renderers are drawn later in the pass and must use the mesh
            // chosen here, since another camera may choose a different level.
            r.drawnMesh = mesh;
            r.IsVisible = true;
            var mats = r.SharedMaterials;
            bool anyTransparent = false;
            // A renderer is sorted as a whole, by the highest queue among its transparent
            // materials.
            int queue = int.MinValue;
            foreach (var m in mats)
                if (m != null && m.Mode == RenderMode.Transparent) { anyTransparent = true; if (m.RenderQueue > queue) queue = m.RenderQueue; }
            if (anyTransparent) { transparent.Add((r, Vector3.DistanceSquared(wb.Center, pos), queue)); continue; }
            batcher.Add(r, mesh, ModelOf(r));
        }
        batcher.Finish();
        var singles = OpaqueNearFirst(batcher.Singles, pos);
        for (int i = 0; i < singles.Count; i++) DrawRenderer(singles[i], singles[i].drawnMesh!, bendVec, false);
        var batches = batcher.Batches;
        for (int i = 0; i < batches.Count; i++) DrawBatch(batches[i], bendVec);
        if (transparent.Count > 0)
        {
            // by queue, then far to near
            transparent.Sort(static (a, b) => a.queue != b.queue ? a.queue.CompareTo(b.queue) : b.dist.CompareTo(a.dist));
            // Transparent surfaces are still hidden by the opaque ones drawn before them, but do
            // not write depth, so they cannot hide each other.
            Rl.DisableDepthMask();
            foreach (var (r, _, _) in transparent) DrawRenderer(r, r.drawnMesh!, bendVec, true);
            Rl.EnableDepthMask();
        }
        Rl.DrawRenderBatchActive();
        Rl.DisableDepthTest();
        // Hands over what is left of the pass; a pass that has just flushed is not flushed again.
        if (FlushTriangles > 0 && sinceFlush > 0) { sinceFlush = 0; Rl.Flush(); }
        if (target != null)
        {
            Rl.EndTextureMode();
            // Counted only when the pass got this far. A count above zero is what lets Draw skip
            // frames for this target.
            rt!.DrawCount++;
        }
    }

    readonly List<Renderer> nearFirst = new(256);
    float[] nearKeys = new float[256];

    /// <summary>
    /// The opaque renderers in bands of distance from the camera, nearest band first, so that the
    /// depth test rejects hidden pixels before they are shaded; within a band the order stays as it
    /// was, so coplanar surfaces (marks on a road) keep drawing over each other the same way.
    /// </summary>
    List<Renderer> OpaqueNearFirst(IReadOnlyList<Renderer> list, Vector3 eye)
    {
        nearFirst.Clear();
        // Grows by at least doubling, so a slowly growing scene does not allocate a new array each
        // frame.
        if (nearKeys.Length < list.Count) nearKeys = new float[Math.Max(list.Count, nearKeys.Length * 2)];
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var b = r.WorldBounds;
            // Measured to the nearest point of the box, so a box that contains the camera has
            // distance 0 and a long road is not judged by its far centre.
            float d = Vector3.Distance(Vector3.Clamp(eye, b.Min, b.Max), eye);
            float key = RenderOrder.DistanceBand(d);
            // a stable insertion by band
            int at = nearFirst.Count;
            while (at > 0 && nearKeys[at - 1] > key) at--;
            nearFirst.Insert(at, r);
            // Shifts the keys as the insert has shifted the renderers. Count already includes the
            // new one, hence the -1: inserting at 1 among three gives Count 4 and moves two keys.
            Array.Copy(nearKeys, at, nearKeys, at + 1, nearFirst.Count - 1 - at);
            nearKeys[at] = key;
        }
        return nearFirst;
    }

    static float HorizonY(Camera cam, Vector3 pos, Vector3 fwd, int h)
    {
        // the screen row where a far point level with the camera lands
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        // Looking straight up or down there is no level direction to follow. Down gives a row
        // above the picture (all ground), up one below it (all sky).
        if (flat.LengthSquared() < 1e-6f) return fwd.Y < 0 ? -1 : h + 1;
        var far = pos + Vector3.Normalize(flat) * 10000f;
        // Only the rotation matters here: the camera's position is added and then taken off again.
        var local = Vector3.Transform(far - pos, Quaternion.Inverse(cam.Transform.Rotation));
        if (local.Z <= 0) return fwd.Y < 0 ? -1 : h + 1;
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad);
        // The height at which the horizon lies, from 1 at the top edge to -1 at the bottom. A
        // camera tilted down 10 degrees with a 60 degree view gets about 0.31, which is row 375 of
        // 1080.
        float ny = local.Y / (local.Z * tan);
        return (1f - ny) * 0.5f * h;
    }

    /// <summary>
    /// Grows by one for each camera pass. A program whose Pass differs still holds the view values
    /// of an earlier one.
    /// </summary>
    long pass;
    /// <summary>
    /// DrawCamera fills these values before the first draw of a pass, and Use copies them into a
    /// program at its first use in that pass.
    /// </summary>
    Matrix4x4 passViewProj;
    Vector3 passEye, passFwd, passSunDir, passSunColor, passAmbSky, passAmbGround, passFogColor;
    Vector4 passFog;
    Vector2 passPivot;

    /// <summary>Makes a program current for the next draws, giving it this pass's view values first.</summary>
    void Use(ShaderVariant v)
    {
        cur = ProgramFor(v);
        material.Shader = cur.Shader;
        if (cur.Pass == pass) return;
        cur.Pass = pass;
        // Mask bits are positions in candidates, which PickLights refills for each pass. The same
        // mask may mean other lights now, so the old one must not match.
        cur.LightMask = ulong.MaxValue;
        Rl.SetShaderValueMatrix(cur.Shader, cur.ViewProj, passViewProj);
        SetVec3(Slot.CamPos, cur.CamPos, passEye);
        SetVec3(Slot.CamForward, cur.CamForward, passFwd);
        SetVec3(Slot.SunDir, cur.SunDir, passSunDir);
        SetVec3(Slot.SunColor, cur.SunColor, passSunColor);
        SetVec3(Slot.AmbSky, cur.AmbSky, passAmbSky);
        SetVec3(Slot.AmbGround, cur.AmbGround, passAmbGround);
        SetVec4(Slot.Fog, cur.Fog, passFog);
        SetVec3(Slot.FogColor, cur.FogColor, passFogColor);
        SetVec4(Slot.BendPivot, cur.BendPivot, new Vector4(passPivot, 0f, 0f));
    }

    /// <summary>
    /// A candidate's position is also its bit in a 64-bit mask, so this has to stay below 64: with
    /// 64 a full mask would equal the marker ulong.MaxValue.
    /// </summary>
    const int MaxCandidateLights = 32;
    /// <summary>
    /// Sorted by distance from the camera, in step with candidateDist. Only the first
    /// candidateCount entries belong to the current pass.
    /// </summary>
    readonly Light[] candidates = new Light[MaxCandidateLights];
    readonly float[] candidateDist = new float[MaxCandidateLights];
    int candidateCount;
    Vector3 passCamPos;
    bool passOrtho;

    /// <summary>Collects the point and spot lights nearest to the camera; each draw then uses those that reach it.</summary>
    void PickLights(RenderWorld world, Vector3 camPos)
    {
        passCamPos = camPos;
        candidateCount = 0;
        foreach (var l in world.lights)
        {
            if (!l.IsActiveAndEnabled || l.Type == LightType.Directional || l.Intensity <= 0f) continue;
            float d = Vector3.DistanceSquared(l.Transform.Position, camPos);
            // keep the nearest ones, sorted by distance
            int at = candidateCount;
            while (at > 0 && candidateDist[at - 1] > d) at--;
            // The list is full and this light is farther than all it holds.
            if (at >= MaxCandidateLights) continue;
            // With room left the entries from the insert position move up by one. In a full list
            // the last one is overwritten, so the farthest light drops out.
            int last = Math.Min(candidateCount, MaxCandidateLights - 1);
            for (int k = last; k > at; k--) { candidates[k] = candidates[k - 1]; candidateDist[k] = candidateDist[k - 1]; }
            candidates[at] = l;
            candidateDist[at] = d;
            if (candidateCount < MaxCandidateLights) candidateCount++;
        }
    }

    /// <summary>Beyond this distance from the camera a draw takes at most <see cref="FarLights"/> lights.</summary>
    const float FarLightDistance = 160f;
    const int FarLights = 2;

    /// <summary>
    /// The mask and its number of set bits belong together. PickFor sets both for one box,
    /// DrawBatch sets both for a group, and UploadLights reads them.
    /// </summary>
    ulong pickMask;
    int pickCount;
    /// <summary>How strongly a point or spot light adds to the sun and the ambient.</summary>
    const float LightScale = 0.45f;

    /// <summary>Chooses the point and spot lights that reach a box (at most eight; fewer far away) into <see cref="pickMask"/>.</summary>
    void PickFor(in Bounds b)
    {
        ulong mask = 0;
        int n = 0;
        // Distance is taken to the nearest point of the box, so a large object that reaches close
        // to the camera still gets the full number of lights.
        var near = Vector3.Clamp(passCamPos, b.Min, b.Max);
        // an orthographic view (the minimap) shows far boxes no smaller
        int limit = !passOrtho && Vector3.DistanceSquared(near, passCamPos) > FarLightDistance * FarLightDistance ? FarLights : Shaders.MaxLights;
        // Candidates are in order of distance from the camera, so when more lights reach the box
        // than the limit allows, those nearest to the camera are taken.
        for (int i = 0; i < candidateCount && n < limit; i++)
        {
            if (!LightReach.Reaches(candidates[i], b)) continue;
            mask |= 1UL << i;
            n++;
        }
        pickMask = mask;
        pickCount = n;
    }

    /// <summary>Uploads the picked lights to the current program, when they differ from its last ones; empty slots add nothing.</summary>
    void UploadLights()
    {
        int slots = cur.Variant.LightSlots;
        // A variant without light slots has nothing to set, and an unchanged mask means the
        // program still holds these lights from an earlier draw of the pass.
        if (slots == 0 || pickMask == cur.LightMask) return;
        cur.LightMask = pickMask;
        int j = 0;
        for (int i = 0; i < candidateCount && j < pickCount; i++)
        {
            if ((pickMask & (1UL << i)) == 0) continue;
            var l = candidates[i];
            // The inverse range goes along in w; the floor of 0.001 keeps a range of zero from
            // dividing by zero.
            lightPos[j] = new Vector4(F(l.Transform.Position), 1f / MathF.Max(l.Range, 0.001f));
            // A spot of 60 degrees gives the cosine of 30, about 0.87. A point light gets -2,
            // which is below any cosine, so no direction can fall outside its cone.
            float cosHalf = l.Type == LightType.Spot ? MathF.Cos(l.SpotAngle * 0.5f * Mathx.Deg2Rad) : -2f;
            float k = l.Intensity * LightScale;
            lightColor[j] = new Vector4(l.Color.R * k, l.Color.G * k, l.Color.B * k, cosHalf);
            var dir = F(l.Transform.Forward);
            lightDir[j] = new Vector4(dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.UnitZ, 0);
            j++;
        }
        // A variant may have more slots than lights were picked, and those would still hold the
        // lights of an earlier draw, so they are overwritten.
        for (; j < slots; j++)
        {
            // far below the scene, with no reach and no colour
            lightPos[j] = new Vector4(0f, -1e6f, 0f, 1e6f);
            lightColor[j] = new Vector4(0f, 0f, 0f, -2f);
            lightDir[j] = new Vector4(0f, 0f, 1f, 0f);
        }
        fixed (Vector4* p = lightPos) Rl.SetShaderValueV(cur.Shader, cur.LightPos, p, ShaderUniformDataType.Vec4, slots);
        fixed (Vector4* p = lightColor) Rl.SetShaderValueV(cur.Shader, cur.LightColor, p, ShaderUniformDataType.Vec4, slots);
        fixed (Vector4* p = lightDir) Rl.SetShaderValueV(cur.Shader, cur.LightDir, p, ShaderUniformDataType.Vec4, slots);
    }

    /// <summary>The renderer's model matrix in the right-handed drawing frame, as Raylib takes it.</summary>
    static Matrix4x4 ModelOf(Renderer r)
    {
        // Lines and particles in world space already hold world positions, so their transform must
        // not be applied again. For the rest, vertices were flipped at upload, so the matrix must
        // take and give flipped points: entries with one index of 3 change sign, and M33, flipped
        // twice, stays. A z offset of 5 in M43 becomes -5.
        var m = r is LineRenderer { DrawsInWorldSpace: true } || r is ParticleSystem { DrawsInWorldSpace: true } ? Matrix4x4.Identity : r.Transform.LocalToWorldMatrix;
        // conjugate by the z flip
        m.M13 = -m.M13; m.M23 = -m.M23; m.M31 = -m.M31; m.M32 = -m.M32; m.M43 = -m.M43; m.M34 = -m.M34;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>
    /// The four arrays grow together. instanceMask and instanceCount are indexed by place in the
    /// batch, instanceOrder holds those places in sorted order, and instanceBuffer holds the
    /// matrices in that sorted order.
    /// </summary>
    Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    ulong[] instanceMask = new ulong[256];
    int[] instanceCount = new int[256];
    int[] instanceOrder = new int[256];

    /// <summary>
    /// Instanced calls for a batch of renderers that share mesh and materials: the instances are
    /// grouped by the lights that reach them, and each group is one call per material slot (and
    /// per 16-bit part).
    /// </summary>
    void DrawBatch(InstanceBatcher.Batch batch, Vector4 bend)
    {
        var gpu = Upload(batch.Mesh);
        int n = batch.Transforms.Count;
        if (instanceBuffer.Length < n)
        {
            int size = Math.Max(n, instanceBuffer.Length * 2);
            instanceBuffer = new Matrix4x4[size];
            instanceMask = new ulong[size];
            instanceCount = new int[size];
            instanceOrder = new int[size];
        }
        var renderers = batch.Renderers;
        for (int i = 0; i < n; i++)
        {
            PickFor(renderers[i].WorldBounds);
            instanceMask[i] = pickMask;
            instanceCount[i] = pickCount;
            instanceOrder[i] = i;
        }
        // a stable order by light set: insertion sort, the groups are few
        for (int i = 1; i < n; i++)
        {
            // Equal masks do not pass each other, so their order stays. Masks 3, 1, 3, 1 give the
            // order 1, 3, 0, 2, which is two groups of two.
            int o = instanceOrder[i], k = i;
            while (k > 0 && instanceMask[instanceOrder[k - 1]] > instanceMask[o]) { instanceOrder[k] = instanceOrder[k - 1]; k--; }
            instanceOrder[k] = o;
        }
        var transforms = batch.Transforms;
        // Copied in sorted order, so that each light group lies in one unbroken run that a single
        // call can take.
        for (int i = 0; i < n; i++) instanceBuffer[i] = transforms[instanceOrder[i]];
        var mats = batch.First.SharedMaterials;
        for (int start = 0; start < n;)
        {
            int first = instanceOrder[start];
            ulong mask = instanceMask[first];
            int end = start + 1;
            while (end < n && instanceMask[instanceOrder[end]] == mask) end++;
            // The fields still hold the last instance's pick from the loop above, so the group's
            // own values are put back before UploadLights and the variant choice read them.
            pickMask = mask;
            pickCount = instanceCount[first];
            for (int s = 0; s < gpu.Parts.Length; s++)
            {
                // A submesh past the end of the material list takes the last material. An empty
                // list or a null entry leaves the submesh undrawn.
                var mat = s < mats.Length ? mats[s] : mats.Length > 0 ? mats[^1] : null;
                if (mat == null) continue;
                Use(ShaderVariant.For(mat, mat.MainTexture != null, pickCount, instanced: true));
                UploadLights();
                ApplyMaterial(mat, bend);
                foreach (var part in gpu.Parts[s])
                {
                    fixed (Matrix4x4* p = &instanceBuffer[start]) Rl.DrawMeshInstanced(part, material, p, end - start);
                    drawCalls++;
                    // Counts every copy: a part of 12 triangles drawn for 50 instances adds 600.
                    Drawn(part.TriangleCount * (end - start));
                }
            }
            start = end;
        }
    }

    /// <summary>Triangles a software rasteriser is handed at a time; see <see cref="FlushTriangles"/>.</summary>
    public const int SoftwareFlushTriangles = 10000;

    /// <summary>
    /// After this many triangles of a 3D pass, and at its end, the draws so far are flushed to the
    /// rasteriser (0: never): a software rasteriser then draws them on its threads while the next
    /// ones are prepared, instead of all of them after the frame.
    /// </summary>
    public int FlushTriangles;
    int sinceFlush;

    /// <summary>
    /// Checked after each call, so one large draw is not split, and the excess is not carried over:
    /// with a limit of 10000, draws of 6000 and 7000 flush once at 13000 and counting starts again
    /// from 0.
    /// </summary>
    void Drawn(int count)
    {
        triangles += count;
        if (FlushTriangles <= 0) return;
        sinceFlush += count;
        if (sinceFlush < FlushTriangles) return;
        sinceFlush = 0;
        Rl.Flush();
    }

    void DrawRenderer(Renderer r, Mesh mesh, Vector4 bend, bool transparentPass)
    {
        var gpu = Upload(mesh);
        var model = ModelOf(r);
        var mats = r.SharedMaterials;
        PickFor(r.WorldBounds);
        // Text with a font atlas needs the textured variant even when its material has no texture.
        bool atlas = r is TextMesh { GlyphAtlas: FontAtlasTexture };
        for (int s = 0; s < gpu.Parts.Length; s++)
        {
            var mat = s < mats.Length ? mats[s] : mats.Length > 0 ? mats[^1] : null;
            if (mat == null) continue;
            if (transparentPass != (mat.Mode == RenderMode.Transparent)) continue;
            Use(ShaderVariant.For(mat, atlas || mat.MainTexture != null, pickCount, instanced: false));
            UploadLights();
            ApplyMaterial(mat, bend);
            // Must follow ApplyMaterial, which has just put the material's own texture or the
            // white default in this place.
            if (r is TextMesh { GlyphAtlas: FontAtlasTexture fa }) material.Maps[(int)MaterialMapIndex.Albedo].Texture = fa.Atlas;
            // Depth testing is global GL state that changes at once, while Raylib's batch may
            // still hold earlier draws, so they are sent first. The state is put back after the
            // parts, before the next slot.
            if (!mat.DepthTest) { Rl.DrawRenderBatchActive(); Rl.DisableDepthTest(); }
            foreach (var part in gpu.Parts[s])
            {
                Rl.DrawMesh(part, material, model);
                drawCalls++;
                Drawn(part.TriangleCount);
            }
            if (!mat.DepthTest) { Rl.DrawRenderBatchActive(); Rl.EnableDepthTest(); }
        }
    }

    void ApplyMaterial(Material mat, Vector4 bend)
    {
        var c = mat.Color;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
        RlTexture tex = default;
        if (mat.MainTexture != null) tex = TextureOf(mat.MainTexture);
        // Without a texture, Raylib's own one-pixel white texture is bound, so the material's
        // colour comes through unchanged.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex.Id != 0 ? tex : new RlTexture { Id = Rl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var e = mat.EmissionEnabled ? mat.EmissionColor : Color.Black;
        SetVec4(Slot.Emission, cur.Emission, new Vector4(e.R, e.G, e.B, 0));
        var sc = mat.MainTextureScale; var of = mat.MainTextureOffset;
        SetVec4(Slot.Uv, cur.Uv, new Vector4(sc.X, sc.Y, of.X, of.Y));
        // The vector was passed by value, so w switches the bend on or off for this material only
        // and the caller's copy stays as it was.
        bend.W = mat.Bend && (bend.X != 0f || bend.Y != 0f) ? 1f : 0f;
        SetVec4(Slot.Bend, cur.Bend, bend);
        SetFloat(Slot.VertexColor, cur.VertexColor, mat.UseVertexColors ? 1f : 0f);
        // Cutout materials get a limit of half alpha, the others one just above zero.
        SetFloat(Slot.Cutoff, cur.Cutoff, mat.Mode == RenderMode.Cutout ? 0.5f : 0.002f);
        // Culling stays as the last material left it, so it is set either way each time.
        if (mat.DoubleSided) Rl.DisableBackfaceCulling(); else Rl.EnableBackfaceCulling();
    }

    // uniforms of the current program, set only when the value changed since its last draw
    void SetFloat(Slot s, int loc, float v)
    {
        // The location is tested first, so a uniform the variant lacks never touches the cache.
        // Values are widened to a Vector4 because the cache compares that one type.
        if (loc >= 0 && cur.Cache.Changed((int)s, new Vector4(v, 0f, 0f, 0f))) Rl.SetShaderValue(cur.Shader, loc, v, ShaderUniformDataType.Float);
    }

    void SetVec3(Slot s, int loc, Vector3 v)
    {
        if (loc >= 0 && cur.Cache.Changed((int)s, new Vector4(v, 0f))) Rl.SetShaderValue(cur.Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    void SetVec4(Slot s, int loc, Vector4 v)
    {
        if (loc < 0 || !cur.Cache.Changed((int)s, v)) return;
        // The pivot is a two-component uniform, and GL refuses a value of another size, so the
        // widened value is cut back to x and y.
        if (s == Slot.BendPivot) Rl.SetShaderValue(cur.Shader, loc, new Vector2(v.X, v.Y), ShaderUniformDataType.Vec2);
        else Rl.SetShaderValue(cur.Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    // Uploads ------------------------------------------------------------------------------------

    GpuMesh Upload(Mesh mesh)
    {
        if (mesh.BackendData is not GpuMesh gpu) { gpu = new GpuMesh(); mesh.BackendData = gpu; owned.Add(gpu); }
        if (gpu.Version == mesh.Version) return gpu;
        // Rewriting in place needs one part, the same vertex count and a processor copy that was
        // kept. Indices and texture coordinates are not rewritten, so a dynamic mesh must keep
        // those as they were at the full upload.
        if (mesh.IsDynamic && gpu.Parts.Length == 1 && gpu.Parts[0].Length == 1 && gpu.Parts[0][0].VertexCount == mesh.VertexCount && gpu.Parts[0][0].Vertices != null)
        {
            UpdateDynamic(gpu, mesh);
            return gpu;
        }
        gpu.Dispose();
        gpu.Version = mesh.Version;
        int subs = mesh.SubMeshCount;
        gpu.Parts = new Raylib_cs.Mesh[subs][];
        var verts = mesh.Vertices; var norms = mesh.Normals; var uvs = mesh.UV; var cols = mesh.Colors;
        // From the mesh's vertex index to the index inside the current chunk; refilled for each
        // chunk, so a vertex used by two chunks is stored in both.
        var remap = new Dictionary<int, int>();
        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.GetTriangles(s);
            var parts = new List<Raylib_cs.Mesh>();
            int start = 0;
            while (start < tris.Length)
            {
                // gather triangles until the chunk would pass the 16-bit index limit
                remap.Clear();
                int end = start;
                // One or two indices left over at the end of the list make no triangle and are
                // ignored.
                while (end + 2 < tris.Length)
                {
                    // Counts the vertices this triangle would add: after 0, 1, 2 the triangle 2,
                    // 1, 3 adds one. Checking before adding keeps a triangle whole within a chunk.
                    int need = 0;
                    for (int k = 0; k < 3; k++) if (!remap.ContainsKey(tris[end + k])) need++;
                    if (remap.Count + need > 65000) break;
                    // The count is read before the entry is added, so the new indices run 0, 1, 2
                    // and on in order of first use.
                    for (int k = 0; k < 3; k++) if (!remap.ContainsKey(tris[end + k])) remap[tris[end + k]] = remap.Count;
                    end += 3;
                }
                // Fewer than three indices are left. Without this exit the loop would build empty
                // meshes and never advance.
                if (end == start) break;
                var rm = new Raylib_cs.Mesh(remap.Count, (end - start) / 3);
                rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocColors(); rm.AllocIndices();
                var pv = rm.VerticesAs<Vector3>(); var pn = rm.NormalsAs<Vector3>(); var pt = rm.TexCoordsAs<Vector2>(); var pc = rm.ColorsAs<Color32>(); var pi = rm.IndicesAs<ushort>();
                foreach (var kv in remap)
                {
                    int src = kv.Key, dst = kv.Value;
                    pv[dst] = F(verts[src]);
                    // A mesh with no normal for a vertex gets one pointing up, so that lighting
                    // has a direction to work with.
                    pn[dst] = src < norms.Length ? F(norms[src]) : Vector3.UnitY;
                    var uv = src < uvs.Length ? uvs[src] : Vector2.Zero;
                    // Image rows are uploaded from the top, which GL places at v = 0, while the
                    // mesh counts v from the bottom, so v is turned over: 0.25 becomes 0.75.
                    pt[dst] = new Vector2(uv.X, 1f - uv.Y);
                    pc[dst] = src < cols.Length ? cols[src] : new Color32(255, 255, 255, 255);
                }
                // the image is the same as a left-handed renderer's, where front faces wind clockwise;
                // GL culls clockwise faces, so every triangle is reversed
                for (int i = start, j = 0; i < end; i += 3, j += 3)
                {
                    pi[j] = (ushort)remap[tris[i]];
                    // The last two corners change places: 0, 1, 2 is stored as 0, 2, 1.
                    pi[j + 1] = (ushort)remap[tris[i + 2]];
                    pi[j + 2] = (ushort)remap[tris[i + 1]];
                }
                Rl.UploadMesh(ref rm, false);
                // only meshes rewritten in place need the processor copy again
                if (!mesh.IsDynamic) Rl.FreeProcessorCopy(ref rm);
                parts.Add(rm);
                start = end;
            }
            gpu.Parts[s] = parts.ToArray();
        }
        return gpu;
    }

    /// <summary>Rewrites positions, normals and colours of a one-part mesh in place (particles).</summary>
    static void UpdateDynamic(GpuMesh gpu, Mesh mesh)
    {
        gpu.Version = mesh.Version;
        // The struct is a copy, but its pointers lead to the same processor memory, so the writes
        // below change the mesh's kept data.
        var rm = gpu.Parts[0][0];
        var pv = rm.VerticesAs<Vector3>(); var pn = rm.NormalsAs<Vector3>(); var pc = rm.ColorsAs<Color32>();
        var verts = mesh.Vertices; var norms = mesh.Normals; var cols = mesh.Colors;
        for (int i = 0; i < verts.Length; i++)
        {
            // Vertex i is written to slot i, while the full upload numbers vertices by first use.
            // The two agree only when the triangles first use the vertices in the order 0, 1, 2
            // and on, as in quads 0, 1, 2, 0, 2, 3.
            pv[i] = F(verts[i]);
            pn[i] = i < norms.Length ? F(norms[i]) : Vector3.UnitY;
            pc[i] = i < cols.Length ? cols[i] : new Color32(255, 255, 255, 255);
        }
        // Buffers 0, 2 and 3 are positions, normals and colours in Raylib's order. A position or
        // normal takes three floats, 12 bytes, and a colour 4 bytes.
        Rl.UpdateMeshBuffer(rm, 0, rm.Vertices, rm.VertexCount * 3 * sizeof(float), 0);
        Rl.UpdateMeshBuffer(rm, 2, rm.Normals, rm.VertexCount * 3 * sizeof(float), 0);
        Rl.UpdateMeshBuffer(rm, 3, rm.Colors, rm.VertexCount * 4, 0);
    }

    RlTexture TextureOf(Texture2D tex)
    {
        if (tex is RenderTexture rtex) return RenderTarget(rtex).Target.Texture;
        if (tex is FontAtlasTexture fat) return fat.Atlas;
        if (tex.BackendData is not GpuTexture gpu) { gpu = new GpuTexture(); tex.BackendData = gpu; owned.Add(gpu); }
        // The version tells whether the pixels changed since the last upload. The id is tested
        // too, because a texture that was never made must be created whatever its version.
        if (gpu.Version == tex.Version && gpu.Texture.Id != 0) return gpu.Texture;
        if (tex.FilePath != null)
        {
            if (gpu.Texture.Id == 0)
            {
                gpu.Texture = Rl.LoadTexture(tex.FilePath);
                if (tex.MipMaps) { Rl.GenTextureMipmaps(ref gpu.Texture); Rl.SetTextureFilter(gpu.Texture, TextureFilter.Trilinear); }
                else Rl.SetTextureFilter(gpu.Texture, tex.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                Rl.SetTextureWrap(gpu.Texture, tex.WrapMode == WrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            }
        }
        else
        {
            var px = tex.GetPixels32();
            // A new texture is made only when there is none or the size changed; otherwise the
            // pixels are replaced and the id stays the same.
            if (gpu.Texture.Id == 0 || gpu.Texture.Width != tex.Width || gpu.Texture.Height != tex.Height)
            {
                if (gpu.Texture.Id != 0) Rl.UnloadTexture(gpu.Texture);
                // A blank image gives storage in the four-byte format that UpdateTexture needs for
                // Color32 pixels.
                var img = Rl.GenImageColor(tex.Width, tex.Height, new RlColor(0, 0, 0, 0));
                gpu.Texture = Rl.LoadTextureFromImage(img);
                Rl.UnloadImage(img);
                Rl.SetTextureFilter(gpu.Texture, tex.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                Rl.SetTextureWrap(gpu.Texture, tex.WrapMode == WrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            }
            fixed (Color32* p = px) Rl.UpdateTexture(gpu.Texture, p);
            // a drawn texture seen from afar (the clouds) shimmers without its smaller levels
            if (tex.MipMaps) { Rl.GenTextureMipmaps(ref gpu.Texture); Rl.SetTextureFilter(gpu.Texture, TextureFilter.Trilinear); }
        }
        gpu.Version = tex.Version;
        return gpu.Texture;
    }

    GpuTexture RenderTarget(RenderTexture rt)
    {
        if (rt.BackendData is not GpuTexture gpu) { gpu = new GpuTexture { IsRender = true }; rt.BackendData = gpu; owned.Add(gpu); }
        // A changed size needs a new target, and the old picture goes with the old one.
        if (gpu.Target.Id == 0 || gpu.Target.Texture.Width != rt.Width || gpu.Target.Texture.Height != rt.Height)
        {
            if (gpu.Target.Id != 0) Rl.UnloadRenderTexture(gpu.Target);
            gpu.Target = Rl.LoadRenderTexture(rt.Width, rt.Height);
            Rl.SetTextureFilter(gpu.Target.Texture, TextureFilter.Bilinear);
        }
        return gpu;
    }

    /// <summary>
    /// Adding a half rounds to the nearest step, so 0.5 becomes 128, and values outside 0 to 1 are
    /// held at 0 or 255.
    /// </summary>
    static RlColor ToRl(Color c) => new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));
    static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Has to run while the GL context still exists. Programs are not in owned, so their shaders
    /// are unloaded separately, and only for the variants that were compiled.
    /// </summary>
    public void Dispose()
    {
        foreach (var o in owned) o.Dispose();
        owned.Clear();
        foreach (var p in programs) if (p != null) Rl.UnloadShader(p.Shader);
    }
}
