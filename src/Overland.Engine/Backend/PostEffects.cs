using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Overland.Engine.Backend;

/// <summary>
/// A camera's post-processing (<see cref="PostProcessLayer"/>): the camera draws into a texture
/// of the screen's size; its bright parts go into a texture of a quarter of the size (four
/// bilinear taps, so every pixel counts), are blurred there in passes across and down, and one
/// full-screen pass puts the picture on the screen with the glow blended in and the colour
/// finishing applied. Only that last pass works at full size, which keeps it cheap on a
/// software renderer.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    const int BloomDivisor = 4;

    sealed class PostTargets : IDisposable
    {
        public RenderTexture2D Scene, BloomA, BloomB;
        public int Width, Height;
        public Raylib_cs.Shader Bright, Blur, Composite;
        public int BrightTexel, BrightCurve, BrightThreshold, BlurDirection, CompositeBloomTex, CompositeBloom, CompositeFinish, CompositeFinishOn;
        public bool Compiled;

        public void Compile()
        {
            Bright = Rl.LoadShaderFromMemory(PostShaders.Vertex, PostShaders.Bright);
            Blur = Rl.LoadShaderFromMemory(PostShaders.Vertex, PostShaders.Blur);
            Composite = Rl.LoadShaderFromMemory(PostShaders.Vertex, PostShaders.Composite);
            BrightTexel = Rl.GetShaderLocation(Bright, "texel");
            BrightCurve = Rl.GetShaderLocation(Bright, "curve");
            BrightThreshold = Rl.GetShaderLocation(Bright, "threshold");
            BlurDirection = Rl.GetShaderLocation(Blur, "direction");
            CompositeBloomTex = Rl.GetShaderLocation(Composite, "bloomTex");
            CompositeBloom = Rl.GetShaderLocation(Composite, "bloom");
            CompositeFinish = Rl.GetShaderLocation(Composite, "finish");
            CompositeFinishOn = Rl.GetShaderLocation(Composite, "finishOn");
            Compiled = true;
        }

        public void Fit(int w, int h)
        {
            if (Scene.Id != 0 && Width == w && Height == h) return;
            Release();
            Width = w; Height = h;
            Scene = Rl.LoadRenderTexture(w, h);
            int bw = Math.Max(1, w / BloomDivisor), bh = Math.Max(1, h / BloomDivisor);
            BloomA = Rl.LoadRenderTexture(bw, bh);
            BloomB = Rl.LoadRenderTexture(bw, bh);
            foreach (var t in new[] { Scene.Texture, BloomA.Texture, BloomB.Texture })
            {
                Rl.SetTextureFilter(t, TextureFilter.Bilinear);
                Rl.SetTextureWrap(t, TextureWrap.Clamp);
            }
        }

        void Release()
        {
            if (Scene.Id != 0) Rl.UnloadRenderTexture(Scene);
            if (BloomA.Id != 0) Rl.UnloadRenderTexture(BloomA);
            if (BloomB.Id != 0) Rl.UnloadRenderTexture(BloomB);
            Scene = BloomA = BloomB = default;
        }

        public void Dispose()
        {
            Release();
            if (!Compiled) return;
            Rl.UnloadShader(Bright);
            Rl.UnloadShader(Blur);
            Rl.UnloadShader(Composite);
            Compiled = false;
        }
    }

    PostTargets? post;

    /// <summary>Draws a camera, through its post-processing when it has one that is on (screen cameras only).</summary>
    void DrawCameraWithEffects(RenderWorld world, Camera cam, int screenW, int screenH)
    {
        var layer = cam.TargetTexture == null ? cam.GameObject.GetComponent<PostProcessLayer>() : null;
        if (layer == null || !layer.Active || screenW <= 0 || screenH <= 0)
        {
            DrawCamera(world, cam, screenW, screenH);
            return;
        }
        if (post == null) { post = new PostTargets(); owned.Add(post); }
        if (!post.Compiled) post.Compile();
        post.Fit(screenW, screenH);
        Rl.BeginTextureMode(post.Scene);
        try { DrawCamera(world, cam, screenW, screenH); }
        finally
        {
            Rl.DrawRenderBatchActive();
            Rl.EndTextureMode();
        }
        if (profile && OperatingSystem.IsLinux())
        {
            // the passes alone: the scene finished first, the passes finished after
            PostNative.Finish();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            ApplyEffects(layer.Profile!, screenW, screenH);
            Rl.DrawRenderBatchActive();
            PostNative.Finish();
            postMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            postFrames++;
        }
        else ApplyEffects(layer.Profile!, screenW, screenH);
    }

    double postMs;
    int postFrames;

    /// <summary>Average milliseconds of the post-processing passes per frame that had them (OVERLAND_PROFILE=1 on Linux).</summary>
    public string PostProfileSummary() => postFrames == 0 ? "" : FormattableString.Invariant($"post effects {postMs / postFrames:F2} ms a frame over {postFrames} frames");

    void ApplyEffects(PostProcessProfile profile, int screenW, int screenH)
    {
        var p = post!;
        var bloom = profile.Bloom;
        bool glow = bloom.Enabled && bloom.Intensity > 0f;
        var white = new RlColor(255, 255, 255, 255);
        int bw = p.BloomA.Texture.Width, bh = p.BloomA.Texture.Height;
        if (glow)
        {
            // bright parts at a quarter size
            Rl.BeginTextureMode(p.BloomA);
            Rl.BeginShaderMode(p.Bright);
            float knee = MathF.Max(bloom.Threshold * bloom.SoftKnee, 1e-4f);
            Rl.SetShaderValue(p.Bright, p.BrightTexel, new Vector2(1f / p.Width, 1f / p.Height), ShaderUniformDataType.Vec2);
            Rl.SetShaderValue(p.Bright, p.BrightCurve, new Vector3(bloom.Threshold - knee, knee * 2f, 0.25f / knee), ShaderUniformDataType.Vec3);
            Rl.SetShaderValue(p.Bright, p.BrightThreshold, bloom.Threshold, ShaderUniformDataType.Float);
            Rl.DrawTexturePro(p.Scene.Texture, new Rectangle(0, 0, p.Width, -p.Height), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0f, white);
            Rl.EndShaderMode();
            Rl.EndTextureMode();
            // blurred across into B and down back into A
            int passes = Math.Clamp(bloom.Iterations, 1, 4);
            for (int i = 0; i < passes; i++)
            {
                BlurPass(p, p.BloomA, p.BloomB, new Vector2(1f / bw, 0f), bw, bh);
                BlurPass(p, p.BloomB, p.BloomA, new Vector2(0f, 1f / bh), bw, bh);
            }
        }
        var finish = profile.ColorFinish;
        Rl.BeginShaderMode(p.Composite);
        var tint = bloom.Tint;
        float k = glow ? bloom.Intensity : 0f;
        Rl.SetShaderValue(p.Composite, p.CompositeBloom, new Vector4(tint.R * k, tint.G * k, tint.B * k, glow ? 1f : 0f), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(p.Composite, p.CompositeFinish, new Vector4(finish.Contrast, finish.Saturation, finish.Warmth, finish.Vignette), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(p.Composite, p.CompositeFinishOn, finish.Enabled ? 1f : 0f, ShaderUniformDataType.Float);
        Rl.SetShaderValueTexture(p.Composite, p.CompositeBloomTex, p.BloomA.Texture);
        Rl.DrawTexturePro(p.Scene.Texture, new Rectangle(0, 0, p.Width, -p.Height), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, white);
        Rl.EndShaderMode();
    }

    static void BlurPass(PostTargets p, RenderTexture2D from, RenderTexture2D into, Vector2 direction, int w, int h)
    {
        Rl.BeginTextureMode(into);
        Rl.BeginShaderMode(p.Blur);
        Rl.SetShaderValue(p.Blur, p.BlurDirection, direction, ShaderUniformDataType.Vec2);
        Rl.DrawTexturePro(from.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Rl.EndShaderMode();
        Rl.EndTextureMode();
    }
}

/// <summary>Waits for the GL to finish its work (for timing the passes alone).</summary>
internal static class PostNative
{
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    public static extern void Finish();
}

/// <summary>GLSL programs of the post-processing passes.</summary>
internal static class PostShaders
{
    public const string Vertex = """
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    /// <summary>Four bilinear taps (the sixteen source pixels under each target pixel), then a soft threshold on the brightest channel.</summary>
    public const string Bright = """
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texel;
uniform vec3 curve;      // threshold - knee, 2 knee, 0.25 / knee
uniform float threshold;
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0)).rgb
           + texture(texture0, fragTexCoord + texel * vec2(1.0, -1.0)).rgb
           + texture(texture0, fragTexCoord + texel * vec2(-1.0, 1.0)).rgb
           + texture(texture0, fragTexCoord + texel * vec2(1.0, 1.0)).rgb;
    c *= 0.25;
    float bright = max(c.r, max(c.g, c.b));
    float soft = clamp(bright - curve.x, 0.0, curve.y);
    soft = curve.z * soft * soft;
    float keep = max(soft, bright - threshold) / max(bright, 0.0001);
    finalColor = vec4(c * keep, 1.0);
}
""";

    /// <summary>A nine-pixel Gaussian in five bilinear taps along one direction.</summary>
    public const string Blur = """
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 direction;
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
    vec2 d1 = direction * 1.3846153846, d2 = direction * 3.2307692308;
    c += (texture(texture0, fragTexCoord + d1).rgb + texture(texture0, fragTexCoord - d1).rgb) * 0.3162162162;
    c += (texture(texture0, fragTexCoord + d2).rgb + texture(texture0, fragTexCoord - d2).rgb) * 0.0702702703;
    finalColor = vec4(c, 1.0);
}
""";

    /// <summary>The picture with the glow blended in as a screen (no clipping to white), then contrast, saturation, warmth and vignette.</summary>
    public const string Composite = """
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D bloomTex;
uniform vec4 bloom;      // rgb: tint times intensity, w: 1 when on
uniform vec4 finish;     // contrast, saturation, warmth, vignette
uniform float finishOn;
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    if (bloom.w > 0.5)
    {
        vec3 g = clamp(texture(bloomTex, fragTexCoord).rgb * bloom.rgb, 0.0, 1.0);
        c = 1.0 - (1.0 - c) * (1.0 - g);
    }
    if (finishOn > 0.5)
    {
        c = (c - 0.5) * finish.x + 0.5;
        float l = dot(c, vec3(0.299, 0.587, 0.114));
        c = mix(vec3(l), c, finish.y);
        c *= vec3(1.0 + finish.z, 1.0 + finish.z * 0.25, 1.0 - finish.z);
        vec2 d = fragTexCoord - 0.5;
        c *= 1.0 - finish.w * smoothstep(0.25, 0.75, length(d));
    }
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
""";
}
