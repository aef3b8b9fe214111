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
        public int Version = -1;
        public Raylib_cs.Mesh[][] Parts = Array.Empty<Raylib_cs.Mesh[]>();
        public void Dispose()
        {
            foreach (var sub in Parts) foreach (var m in sub) Rl.UnloadMesh(m);
            Parts = Array.Empty<Raylib_cs.Mesh[]>();
        }
    }

    sealed class GpuTexture : IDisposable
    {
        public int Version = -1;
        public RlTexture Texture;
        public bool IsRender;
        public RenderTexture2D Target;
        public void Dispose()
        {
            if (IsRender) Rl.UnloadRenderTexture(Target);
            else if (Texture.Id != 0) Rl.UnloadTexture(Texture);
        }
    }


    /// <summary>One compiled variant of the lit shader with its uniform locations.</summary>
    sealed class LitProgram
    {
        public Raylib_cs.Shader Shader;
        public int ViewProj, CamPos, CamForward, Bend, Uv, Emission, SunDir, SunColor, AmbSky, AmbGround,
            Fog, FogColor, Unlit, VertexColor, Cutoff, LightCount, LightPos, LightColor, LightDir, BendPivot;
        public ulong LightMask = ulong.MaxValue;

        public LitProgram(string fragment, bool instanced = false)
        {
            var sh = Rl.LoadShaderFromMemory(instanced ? Shaders.InstancedVertex : Shaders.LitVertex, fragment);
            // an instanced draw takes each instance's model matrix from a vertex attribute
            sh.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? Rl.GetShaderLocationAttrib(sh, "instanceTransform") : Rl.GetShaderLocation(sh, "matModel");
            sh.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Rl.GetShaderLocation(sh, "colDiffuse");
            sh.Locs[(int)ShaderLocationIndex.MapAlbedo] = Rl.GetShaderLocation(sh, "texture0");
            Shader = sh;
            ViewProj = Loc("matViewProj"); CamPos = Loc("camPos"); CamForward = Loc("camForward");
            Bend = Loc("bend"); BendPivot = Loc("bendPivot"); Uv = Loc("uvTransform"); Emission = Loc("emission");
            SunDir = Loc("sunDir"); SunColor = Loc("sunColor"); AmbSky = Loc("ambientSky"); AmbGround = Loc("ambientGround");
            Fog = Loc("fog"); FogColor = Loc("fogColor"); Unlit = Loc("unlit"); VertexColor = Loc("useVertexColor");
            Cutoff = Loc("alphaCutoff"); LightCount = Loc("lightCount"); LightPos = Loc("lightPos");
            LightColor = Loc("lightColor"); LightDir = Loc("lightDir");
        }

        int Loc(string name) => Rl.GetShaderLocation(Shader, name);
    }

    // opaque surfaces never discard pixels, so the rasteriser can reject hidden ones early
    LitProgram opaque = null!, cutout = null!, instanced = null!, cur = null!;
    LitProgram[] Programs => programs ??= new[] { opaque, cutout, instanced };
    readonly InstanceBatcher batcher = new();
    LitProgram[]? programs;
    Raylib_cs.Material material;
    readonly List<Camera> cameras = new();
    readonly List<(Renderer r, float dist, int queue)> transparent = new();
    readonly Vector4[] lightPos = new Vector4[Shaders.MaxLights];
    readonly Vector4[] lightColor = new Vector4[Shaders.MaxLights];
    readonly Vector4[] lightDir = new Vector4[Shaders.MaxLights];
    int drawCalls, triangles;
    readonly List<IDisposable> owned = new();

    public RaylibRenderer()
    {
        opaque = new LitProgram(Shaders.OpaqueFragment);
        cutout = new LitProgram(Shaders.LitFragment);
        instanced = new LitProgram(Shaders.OpaqueFragment, instanced: true);
        cur = opaque;
        material = Rl.LoadMaterialDefault();
        material.Shader = opaque.Shader;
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
                if (m?.MainTexture != null) TextureOf(m.MainTexture);
        }
    }

    static readonly bool profile = Environment.GetEnvironmentVariable("OVERLAND_PROFILE") == "1";
    readonly System.Diagnostics.Stopwatch phase = new();
    readonly double[] phaseMs = new double[4];
    int profiledFrames;

    /// <summary>Average milliseconds per frame of the 3D passes, the overlay build, the overlay draw and the frame end (OVERLAND_PROFILE=1).</summary>
    public string ProfileSummary() => profiledFrames == 0 ? "" : FormattableString.Invariant(
        $"3D {phaseMs[0] / profiledFrames:F2} ms, overlay build {phaseMs[1] / profiledFrames:F2} ms, overlay draw {phaseMs[2] / profiledFrames:F2} ms, end/swap {phaseMs[3] / profiledFrames:F2} ms");

    void Mark(int i) { if (!profile) return; phaseMs[i] += phase.Elapsed.TotalMilliseconds; phase.Restart(); }

    long frameIndex;

    public void Draw(RenderWorld world, int screenW, int screenH)
    {
        frameIndex++;
        if (profile) { phase.Restart(); profiledFrames++; }
        if (prewarm) Prewarm();
        drawCalls = 0;
        triangles = 0;
        world.SortedCameras(cameras);
        Rl.BeginDrawing();
        Rl.ClearBackground(ToRl(world.SkyHorizonColor));
        foreach (var cam in cameras)
        {
            // render-texture cameras may skip frames and keep their last picture
            if (cam.TargetTexture != null && cam.RenderEvery > 1 && cam.TargetTexture.DrawCount > 0 && (frameIndex + cam.InstanceId) % cam.RenderEvery != 0) continue;
            try { DrawCamera(world, cam, screenW, screenH); }
            catch (Exception e) { Log.Exception(e); }
        }
        Rl.DrawRenderBatchActive();
        Mark(0);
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

    static Vector3 F(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The sun and the moon on the sky, before the world: each disc at its direction, with a soft halo.</summary>
    static void DrawSkyDiscs(RenderWorld world, Vector3 eye, Matrix4x4 viewProj, float focal, int w, int h)
    {
        bool any = false;
        foreach (var d in world.SkyDiscs)
        {
            if (d.Color.A <= 0f || d.Radius <= 0f) continue;
            var p = Vector4.Transform(new Vector4(eye + F(Vector3.Normalize(d.Direction)) * 100f, 1f), viewProj);
            if (p.W <= 0.001f) continue;
            float x = (p.X / p.W * 0.5f + 0.5f) * w, y = (0.5f - p.Y / p.W * 0.5f) * h;
            float r = MathF.Tan(d.Radius * Mathx.Deg2Rad) * focal * h * 0.5f;
            float halo = r * MathF.Max(d.Halo, 1f);
            if (x < -halo || y < -halo || x > w + halo || y > h + halo) continue;
            var c = d.Color;
            if (d.Halo > 1f)
                Rl.DrawCircleGradient((int)x, (int)y, halo, ToRl(new Color(c.R, c.G, c.B, c.A * 0.35f)), ToRl(new Color(c.R, c.G, c.B, 0f)));
            Rl.DrawCircleV(new Vector2(x, y), r, ToRl(c));
            any = true;
        }
        if (any) Rl.DrawRenderBatchActive();
    }

    void DrawCamera(RenderWorld world, Camera cam, int screenW, int screenH)
    {
        var rt = cam.TargetTexture;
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
            int hy = (int)Math.Clamp(horizonY, -1, h + 1);
            if (hy > 0) Rl.DrawRectangleGradientV(0, 0, w, hy, ToRl(world.SkyTopColor), ToRl(world.SkyHorizonColor));
            int band = Math.Max(2, h / 40);
            Rl.DrawRectangleGradientV(0, hy, w, band, ToRl(world.SkyHorizonColor), ToRl(world.SkyGroundColor));
        }
        else if (cam.ClearFlags == CameraClearFlags.SolidColor) Rl.ClearBackground(ToRl(cam.BackgroundColor));
        Rl.DrawRenderBatchActive();
        if (cam.ClearFlags == CameraClearFlags.Depth) Rl.ClearScreenBuffers();

        float aspect = h > 0 ? (float)w / h : 1f;
        var eye = F(pos);
        var view = Matrix4x4.CreateLookAt(eye, eye + F(fwd), F(up));
        Matrix4x4 proj;
        if (cam.Orthographic)
        {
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

        PickLights(world, pos);
        foreach (var prog in Programs)
        {
            cur = prog;
            Rl.BeginShaderMode(cur.Shader);
                    Rl.SetShaderValueMatrix(cur.Shader, cur.ViewProj, Matrix4x4.Transpose(viewProj));
            SetVec3(cur.CamPos, eye);
            SetVec3(cur.CamForward, F(fwd));
            var sun = world.ActiveSun;
            if (sun != null)
            {
                SetVec3(cur.SunDir, F(sun.Transform.Forward));
                SetVec3(cur.SunColor, new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity);
            }
            else { SetVec3(cur.SunDir, new Vector3(0, -1, 0)); SetVec3(cur.SunColor, Vector3.Zero); }
            var amb = world.AmbientColor;
            SetVec3(cur.AmbSky, new Vector3(amb.R, amb.G, amb.B) * 1.15f);
            SetVec3(cur.AmbGround, new Vector3(amb.R, amb.G, amb.B) * 0.7f);
            var fogMode = !world.Fog ? 0 : world.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, FogMode.ExponentialSquared => 3, _ => 4 };
            SetVec4(cur.Fog, new Vector4(world.FogStartDistance, world.FogEndDistance, world.FogDensity, fogMode));
            SetVec3(cur.FogColor, new Vector3(world.FogColor.R, world.FogColor.G, world.FogColor.B));
            var pivot = cam.ApplyBend ? new Vector2(world.GetGlobalFloat(BendPivotX), world.GetGlobalFloat(BendPivotY)) : Vector2.Zero;
            Rl.SetShaderValue(cur.Shader, cur.BendPivot, pivot, ShaderUniformDataType.Vec2);

            Rl.EndShaderMode();
        }
        Rl.EnableDepthTest();
        Rl.EnableDepthMask();
        Rl.EnableBackfaceCulling();

        var bendVec = cam.ApplyBend ? new Vector4(world.GetGlobalFloat(BendX), world.GetGlobalFloat(BendY), world.GetGlobalFloat(BendStart), 0) : Vector4.Zero;
        transparent.Clear();
        var frustum = new Frustum(cam, aspect);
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
            r.IsVisible = true;
            var mats = r.SharedMaterials;
            bool anyTransparent = false;
            int queue = int.MinValue;
            foreach (var m in mats)
                if (m != null && m.Mode == RenderMode.Transparent) { anyTransparent = true; if (m.RenderQueue > queue) queue = m.RenderQueue; }
            if (anyTransparent) { transparent.Add((r, Vector3.DistanceSquared(wb.Center, pos), queue)); continue; }
            batcher.Add(r, mesh, ModelOf(r));
        }
        batcher.Finish();
        var singles = batcher.Singles;
        for (int i = 0; i < singles.Count; i++) DrawRenderer(singles[i], singles[i].CurrentMesh!, bendVec, false);
        var batches = batcher.Batches;
        for (int i = 0; i < batches.Count; i++) DrawBatch(batches[i], bendVec);
        if (transparent.Count > 0)
        {
            // by queue, then far to near
            transparent.Sort(static (a, b) => a.queue != b.queue ? a.queue.CompareTo(b.queue) : b.dist.CompareTo(a.dist));
            Rl.DisableDepthMask();
            foreach (var (r, _, _) in transparent) DrawRenderer(r, r.CurrentMesh!, bendVec, true);
            Rl.EnableDepthMask();
        }
        Rl.DrawRenderBatchActive();
        Rl.DisableDepthTest();
        if (target != null)
        {
            Rl.EndTextureMode();
            rt!.DrawCount++;
        }
    }

    static float HorizonY(Camera cam, Vector3 pos, Vector3 fwd, int h)
    {
        // the screen row where a far point level with the camera lands
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) return fwd.Y < 0 ? -1 : h + 1;
        var far = pos + Vector3.Normalize(flat) * 10000f;
        var local = Vector3.Transform(far - pos, Quaternion.Inverse(cam.Transform.Rotation));
        if (local.Z <= 0) return fwd.Y < 0 ? -1 : h + 1;
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad);
        float ny = local.Y / (local.Z * tan);
        return (1f - ny) * 0.5f * h;
    }

    const int MaxCandidateLights = 32;
    readonly Light[] candidates = new Light[MaxCandidateLights];
    readonly float[] candidateDist = new float[MaxCandidateLights];
    int candidateCount;

    /// <summary>Collects the point and spot lights nearest to the camera; each draw then uses those that reach it.</summary>
    void PickLights(RenderWorld world, Vector3 camPos)
    {
        candidateCount = 0;
        foreach (var l in world.lights)
        {
            if (!l.IsActiveAndEnabled || l.Type == LightType.Directional || l.Intensity <= 0f) continue;
            float d = Vector3.DistanceSquared(l.Transform.Position, camPos);
            // keep the nearest ones, sorted by distance
            int at = candidateCount;
            while (at > 0 && candidateDist[at - 1] > d) at--;
            if (at >= MaxCandidateLights) continue;
            int last = Math.Min(candidateCount, MaxCandidateLights - 1);
            for (int k = last; k > at; k--) { candidates[k] = candidates[k - 1]; candidateDist[k] = candidateDist[k - 1]; }
            candidates[at] = l;
            candidateDist[at] = d;
            if (candidateCount < MaxCandidateLights) candidateCount++;
        }
        opaque.LightMask = ulong.MaxValue;
        cutout.LightMask = ulong.MaxValue;
        instanced.LightMask = ulong.MaxValue;
    }

    /// <summary>Uploads the lights that reach a box (at most eight), when they differ from the last upload.</summary>
    void ApplyLightsFor(in Bounds b)
    {
        ulong mask = 0;
        int n = 0;
        var min = b.Min; var max = b.Max;
        for (int i = 0; i < candidateCount && n < Shaders.MaxLights; i++)
        {
            var l = candidates[i];
            var p = l.Transform.Position;
            var q = Vector3.Clamp(p, min, max);
            if (Vector3.DistanceSquared(p, q) > l.Range * l.Range) continue;
            mask |= 1UL << i;
            n++;
        }
        if (mask == cur.LightMask) return;
        cur.LightMask = mask;
        int j = 0;
        for (int i = 0; i < candidateCount && j < n; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            var l = candidates[i];
            lightPos[j] = new Vector4(F(l.Transform.Position), l.Range);
            float cosHalf = l.Type == LightType.Spot ? MathF.Cos(l.SpotAngle * 0.5f * Mathx.Deg2Rad) : -2f;
            lightColor[j] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, cosHalf);
            lightDir[j] = new Vector4(F(l.Transform.Forward), 0);
            j++;
        }
        Rl.SetShaderValue(cur.Shader, cur.LightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            fixed (Vector4* p = lightPos) Rl.SetShaderValueV(cur.Shader, cur.LightPos, p, ShaderUniformDataType.Vec4, n);
            fixed (Vector4* p = lightColor) Rl.SetShaderValueV(cur.Shader, cur.LightColor, p, ShaderUniformDataType.Vec4, n);
            fixed (Vector4* p = lightDir) Rl.SetShaderValueV(cur.Shader, cur.LightDir, p, ShaderUniformDataType.Vec4, n);
        }
    }

    /// <summary>The renderer's model matrix in the right-handed drawing frame, as Raylib takes it.</summary>
    static Matrix4x4 ModelOf(Renderer r)
    {
        var m = r is LineRenderer { DrawsInWorldSpace: true } || r is ParticleSystem { DrawsInWorldSpace: true } ? Matrix4x4.Identity : r.Transform.LocalToWorldMatrix;
        // conjugate by the z flip
        m.M13 = -m.M13; m.M23 = -m.M23; m.M31 = -m.M31; m.M32 = -m.M32; m.M43 = -m.M43; m.M34 = -m.M34;
        return Matrix4x4.Transpose(m);
    }

    Matrix4x4[] instanceBuffer = new Matrix4x4[256];

    /// <summary>One instanced call per material slot (and per 16-bit part) for a batch of renderers that share mesh and materials.</summary>
    void DrawBatch(InstanceBatcher.Batch batch, Vector4 bend)
    {
        var gpu = Upload(batch.Mesh);
        int n = batch.Transforms.Count;
        if (instanceBuffer.Length < n) instanceBuffer = new Matrix4x4[Math.Max(n, instanceBuffer.Length * 2)];
        batch.Transforms.CopyTo(instanceBuffer);
        var mats = batch.First.SharedMaterials;
        cur = instanced;
        material.Shader = cur.Shader;
        ApplyLightsFor(batch.Bounds);
        for (int s = 0; s < gpu.Parts.Length; s++)
        {
            var mat = s < mats.Length ? mats[s] : mats.Length > 0 ? mats[^1] : null;
            if (mat == null) continue;
            ApplyMaterial(mat, bend);
            foreach (var part in gpu.Parts[s])
            {
                fixed (Matrix4x4* p = instanceBuffer) Rl.DrawMeshInstanced(part, material, p, n);
                drawCalls++;
                triangles += part.TriangleCount * n;
            }
        }
    }

    void DrawRenderer(Renderer r, Mesh mesh, Vector4 bend, bool transparentPass)
    {
        var gpu = Upload(mesh);
        var bounds = r.WorldBounds;
        var model = ModelOf(r);
        var mats = r.SharedMaterials;
        for (int s = 0; s < gpu.Parts.Length; s++)
        {
            var mat = s < mats.Length ? mats[s] : mats.Length > 0 ? mats[^1] : null;
            if (mat == null) continue;
            if (transparentPass != (mat.Mode == RenderMode.Transparent)) continue;
            cur = mat.Mode == RenderMode.Opaque ? opaque : cutout;
            material.Shader = cur.Shader;
            ApplyLightsFor(bounds);
            ApplyMaterial(mat, bend);
            if (r is TextMesh { GlyphAtlas: FontAtlasTexture atlas }) material.Maps[(int)MaterialMapIndex.Albedo].Texture = atlas.Atlas;
            if (!mat.DepthTest) { Rl.DrawRenderBatchActive(); Rl.DisableDepthTest(); }
            foreach (var part in gpu.Parts[s])
            {
                Rl.DrawMesh(part, material, model);
                drawCalls++;
                triangles += part.TriangleCount;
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
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex.Id != 0 ? tex : new RlTexture { Id = Rl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var e = mat.EmissionEnabled ? mat.EmissionColor : Color.Black;
        SetVec4(cur.Emission, new Vector4(e.R, e.G, e.B, 0));
        var sc = mat.MainTextureScale; var of = mat.MainTextureOffset;
        SetVec4(cur.Uv, new Vector4(sc.X, sc.Y, of.X, of.Y));
        bend.W = mat.Bend && (bend.X != 0f || bend.Y != 0f) ? 1f : 0f;
        SetVec4(cur.Bend, bend);
        int unlit = mat.Unlit ? 1 : 0, vc = mat.UseVertexColors ? 1 : 0;
        Rl.SetShaderValue(cur.Shader, cur.Unlit, unlit, ShaderUniformDataType.Int);
        Rl.SetShaderValue(cur.Shader, cur.VertexColor, vc, ShaderUniformDataType.Int);
        float cutoff = mat.Mode == RenderMode.Cutout ? 0.5f : 0.002f;
        Rl.SetShaderValue(cur.Shader, cur.Cutoff, cutoff, ShaderUniformDataType.Float);
        if (mat.DoubleSided) Rl.DisableBackfaceCulling(); else Rl.EnableBackfaceCulling();
    }

    void SetVec3(int loc, Vector3 v) => Rl.SetShaderValue(cur.Shader, loc, v, ShaderUniformDataType.Vec3);
    void SetVec4(int loc, Vector4 v) => Rl.SetShaderValue(cur.Shader, loc, v, ShaderUniformDataType.Vec4);

    // Uploads ------------------------------------------------------------------------------------

    GpuMesh Upload(Mesh mesh)
    {
        if (mesh.BackendData is not GpuMesh gpu) { gpu = new GpuMesh(); mesh.BackendData = gpu; owned.Add(gpu); }
        if (gpu.Version == mesh.Version) return gpu;
        if (mesh.IsDynamic && gpu.Parts.Length == 1 && gpu.Parts[0].Length == 1 && gpu.Parts[0][0].VertexCount == mesh.VertexCount)
        {
            UpdateDynamic(gpu, mesh);
            return gpu;
        }
        gpu.Dispose();
        gpu.Version = mesh.Version;
        int subs = mesh.SubMeshCount;
        gpu.Parts = new Raylib_cs.Mesh[subs][];
        var verts = mesh.Vertices; var norms = mesh.Normals; var uvs = mesh.UV; var cols = mesh.Colors;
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
                while (end + 2 < tris.Length)
                {
                    int need = 0;
                    for (int k = 0; k < 3; k++) if (!remap.ContainsKey(tris[end + k])) need++;
                    if (remap.Count + need > 65000) break;
                    for (int k = 0; k < 3; k++) if (!remap.ContainsKey(tris[end + k])) remap[tris[end + k]] = remap.Count;
                    end += 3;
                }
                if (end == start) break;
                var rm = new Raylib_cs.Mesh(remap.Count, (end - start) / 3);
                rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocColors(); rm.AllocIndices();
                var pv = rm.VerticesAs<Vector3>(); var pn = rm.NormalsAs<Vector3>(); var pt = rm.TexCoordsAs<Vector2>(); var pc = rm.ColorsAs<Color32>(); var pi = rm.IndicesAs<ushort>();
                foreach (var kv in remap)
                {
                    int src = kv.Key, dst = kv.Value;
                    pv[dst] = F(verts[src]);
                    pn[dst] = src < norms.Length ? F(norms[src]) : Vector3.UnitY;
                    var uv = src < uvs.Length ? uvs[src] : Vector2.Zero;
                    pt[dst] = new Vector2(uv.X, 1f - uv.Y);
                    pc[dst] = src < cols.Length ? cols[src] : new Color32(255, 255, 255, 255);
                }
                // the image is the same as a left-handed renderer's, where front faces wind clockwise;
                // GL culls clockwise faces, so every triangle is reversed
                for (int i = start, j = 0; i < end; i += 3, j += 3)
                {
                    pi[j] = (ushort)remap[tris[i]];
                    pi[j + 1] = (ushort)remap[tris[i + 2]];
                    pi[j + 2] = (ushort)remap[tris[i + 1]];
                }
                Rl.UploadMesh(ref rm, false);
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
        var rm = gpu.Parts[0][0];
        var pv = rm.VerticesAs<Vector3>(); var pn = rm.NormalsAs<Vector3>(); var pc = rm.ColorsAs<Color32>();
        var verts = mesh.Vertices; var norms = mesh.Normals; var cols = mesh.Colors;
        for (int i = 0; i < verts.Length; i++)
        {
            pv[i] = F(verts[i]);
            pn[i] = i < norms.Length ? F(norms[i]) : Vector3.UnitY;
            pc[i] = i < cols.Length ? cols[i] : new Color32(255, 255, 255, 255);
        }
        Rl.UpdateMeshBuffer(rm, 0, rm.Vertices, rm.VertexCount * 3 * sizeof(float), 0);
        Rl.UpdateMeshBuffer(rm, 2, rm.Normals, rm.VertexCount * 3 * sizeof(float), 0);
        Rl.UpdateMeshBuffer(rm, 3, rm.Colors, rm.VertexCount * 4, 0);
    }

    RlTexture TextureOf(Texture2D tex)
    {
        if (tex is RenderTexture rtex) return RenderTarget(rtex).Target.Texture;
        if (tex is FontAtlasTexture fat) return fat.Atlas;
        if (tex.BackendData is not GpuTexture gpu) { gpu = new GpuTexture(); tex.BackendData = gpu; owned.Add(gpu); }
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
            if (gpu.Texture.Id == 0 || gpu.Texture.Width != tex.Width || gpu.Texture.Height != tex.Height)
            {
                if (gpu.Texture.Id != 0) Rl.UnloadTexture(gpu.Texture);
                var img = Rl.GenImageColor(tex.Width, tex.Height, new RlColor(0, 0, 0, 0));
                gpu.Texture = Rl.LoadTextureFromImage(img);
                Rl.UnloadImage(img);
                Rl.SetTextureFilter(gpu.Texture, tex.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                Rl.SetTextureWrap(gpu.Texture, tex.WrapMode == WrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            }
            fixed (Color32* p = px) Rl.UpdateTexture(gpu.Texture, p);
        }
        gpu.Version = tex.Version;
        return gpu.Texture;
    }

    GpuTexture RenderTarget(RenderTexture rt)
    {
        if (rt.BackendData is not GpuTexture gpu) { gpu = new GpuTexture { IsRender = true }; rt.BackendData = gpu; owned.Add(gpu); }
        if (gpu.Target.Id == 0 || gpu.Target.Texture.Width != rt.Width || gpu.Target.Texture.Height != rt.Height)
        {
            if (gpu.Target.Id != 0) Rl.UnloadRenderTexture(gpu.Target);
            gpu.Target = Rl.LoadRenderTexture(rt.Width, rt.Height);
            Rl.SetTextureFilter(gpu.Target.Texture, TextureFilter.Bilinear);
        }
        return gpu;
    }

    static RlColor ToRl(Color c) => new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));
    static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        foreach (var o in owned) o.Dispose();
        owned.Clear();
        Rl.UnloadShader(opaque.Shader);
        Rl.UnloadShader(cutout.Shader);
    }

    /// <summary>A conservative test of boxes against the view pyramid.</summary>
    readonly struct Frustum
    {
        readonly Vector3 pos, fwd, right, up;
        readonly float tanY, tanX, near, far;
        readonly bool ortho;
        readonly float oh, ow;

        public Frustum(Camera cam, float aspect)
        {
            var t = cam.Transform;
            pos = t.Position; fwd = t.Forward; right = t.Right; up = t.Up;
            tanY = MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad);
            tanX = tanY * aspect;
            near = cam.NearClipPlane; far = cam.FarClipPlane;
            ortho = cam.Orthographic; oh = cam.OrthographicSize; ow = oh * aspect;
        }

        public bool Visible(Bounds b)
        {
            var d = b.Center - pos;
            float radius = b.Extents.Length();
            float z = Vector3.Dot(d, fwd);
            if (z < near - radius || z > far + radius) return false;
            float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
            if (ortho) return MathF.Abs(x) <= ow + radius && MathF.Abs(y) <= oh + radius;
            // distance from the side planes, with the radius scaled for the plane's slope
            float zx = MathF.Max(z, 0f) * tanX, zy = MathF.Max(z, 0f) * tanY;
            float kx = MathF.Sqrt(1f + tanX * tanX), ky = MathF.Sqrt(1f + tanY * tanY);
            return MathF.Abs(x) - zx <= radius * kx && MathF.Abs(y) - zy <= radius * ky;
        }
    }
}
