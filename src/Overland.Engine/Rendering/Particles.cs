/*
 * Simulates a pool of short-lived particles on the CPU and turns the live ones into a mesh of
 * camera-facing quads. Awake allocates the pool, and until then its length is zero, so Emit adds
 * nothing. Play starts the clock and Update then emits, ages, moves and recolours, while reading
 * CurrentMesh rebuilds the quads from whatever is alive at that moment. Emission, simulation,
 * bounds and drawing share one array and its live count. Positions and velocities are held in the
 * space chosen by SimulationSpace, so code that reads them must convert or draw accordingly.
 */
using System.Numerics;

namespace Overland.Engine;

public enum ParticleSpace { Local, World }
public enum ParticleShape { Cone, Box, Sphere }

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Life;
    public float MaxLife;
}

/// <summary>
/// Particles (rain, snow, smoke, confetti) emitted from a shape, moved by speed and gravity, fading
/// from a start colour to an end colour, drawn as quads facing the main camera in one draw call.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public float Duration = 5f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    /// <summary>
    /// Lifetime, speed and size are ranges: X is the lower end and Y the upper, drawn separately
    /// for each particle.
    /// </summary>
    public Vector2 StartLifetime = new(1.5f, 2.5f);
    public Vector2 StartSpeed = new(2f, 4f);
    public Vector2 StartSize = new(0.1f, 0.2f);
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    public float GravityModifier;
    public float EmissionRate = 20f;
    /// <summary>Scales the emission rate (weather fades rain in and out with it).</summary>
    public float RateMultiplier = 1f;
    /// <summary>
    /// Read when Awake allocates the pool; a later change does not resize it.
    /// </summary>
    public int MaxParticles = 500;
    public ParticleSpace SimulationSpace = ParticleSpace.World;
    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>
    /// Largest angle in degrees between a particle's direction and the cone's axis, so the full
    /// opening is twice this.
    /// </summary>
    public float ConeAngle = 20f;
    public Vector3 BoxSize = Vector3.One;
    public float SphereRadius = 1f;
    /// <summary>Stretch along the velocity (rain streaks): length per speed.</summary>
    public float VelocityStretch;
    /// <summary>Particles emitted at once when played.</summary>
    public int Burst;

    /// <summary>
    /// Only the first count entries are alive, packed without gaps; entries past that hold stale
    /// data.
    /// </summary>
    Particle[] particles = Array.Empty<Particle>();
    int count;
    /// <summary>
    /// emitCarry keeps the fraction of a particle still owed between frames; time is the seconds
    /// played since Play, compared with Duration.
    /// </summary>
    float emitCarry, time;
    bool playing, paused;
    Mesh? mesh;
    Vector3[]? verts; Vector3[]? norms; Vector2[]? uvs; Color32[]? cols;

    static Texture2D? softDot;

    /// <summary>A round, soft-edged spot: the default look of a particle.</summary>
    public static Texture2D SoftDot
    {
        get
        {
            // One texture is shared by the systems that use the default look, and is built again
            // if it has been destroyed.
            if (softDot != null && !softDot.IsDestroyed) return softDot;
            const int n = 32;
            var t = new Texture2D(n, n) { Name = "SoftDot", MipMaps = false, WrapMode = WrapMode.Clamp };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Pixel centres are mapped to -1..1 about the middle: x = 0 gives -0.96875 and
                    // x = 15 gives -0.03125.
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    float a = Mathx.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                    // Smoothstep eases the alpha at both the rim and the centre: a = 0.25 becomes
                    // 0.15625, and 0.5 stays 0.5.
                    t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3f - 2f * a)));
                }
            t.Apply();
            return softDot = t;
        }
    }

    public int ParticleCount => count;
    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;

    List<ParticleSystem>? kept;

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        // The joined list is remembered so that destruction removes the system from that same
        // list, even if the current engine has changed since.
        kept = EngineCore.Current?.allParticleSystems;
        kept?.Add(this);
    }

    internal override void CallOnDestroy()
    {
        base.CallOnDestroy();
        kept?.Remove(this);
        kept = null;
    }

    /// <summary>Every particle system on an active object of the scene (enabled or not), in no set order.</summary>
    public static void GetActive(Scene scene, List<ParticleSystem> results)
    {
        var core = EngineCore.Current;
        // Clearing keeps a reused list from showing results of an earlier call.
        if (core == null) { results.Clear(); return; }
        EngineCore.Gather(core.allParticleSystems, scene, true, results);
    }

    protected override void Awake()
    {
        particles = new Particle[Math.Max(1, MaxParticles)];
        if (SharedMaterial == null) SharedMaterial = new Material("Particles") { Unlit = true, Mode = RenderMode.Transparent, DoubleSided = true, UseVertexColors = true, MainTexture = SoftDot };
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        // Resuming from a pause keeps the clock and fires no new burst; calling Play while already
        // playing restarts the clock and bursts again.
        if (paused) { paused = false; return; }
        playing = true;
        time = 0f;
        if (Burst > 0) Emit(Burst);
    }

    public void Pause() { if (playing) paused = true; }
    public void Stop(bool clear = false) { playing = false; paused = false; if (clear) Clear(); }
    public void Clear() => count = 0;

    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, count);
        Array.Copy(particles, into, n);
        return n;
    }

    /// <summary>
    /// Replaces the whole live set; entries beyond the pool's length are dropped, and the source
    /// must hold at least the number copied.
    /// </summary>
    public void SetParticles(Particle[] from, int n)
    {
        n = Math.Min(n, particles.Length);
        Array.Copy(from, particles, n);
        count = n;
    }

    public void Emit(int n)
    {
        var t = Transform;
        // A full pool ends the loop early, so surplus particles are dropped, not queued.
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            Vector3 local, dir;
            switch (Shape)
            {
                case ParticleShape.Box:
                    local = new Vector3(Rng.Range(-0.5f, 0.5f) * BoxSize.X, Rng.Range(-0.5f, 0.5f) * BoxSize.Y, Rng.Range(-0.5f, 0.5f) * BoxSize.Z);
                    dir = Vec.Forward;
                    break;
                case ParticleShape.Sphere:
                    dir = Rng.OnUnitSphere;
                    local = dir * (SphereRadius * Rng.Value);
                    break;
                default:
                {
                    // The square root spreads directions roughly evenly over the cone's
                    // cross-section instead of crowding the axis: a random value of 0.25 gives
                    // half of ConeAngle, 10 degrees for 20.
                    float a = ConeAngle * Mathx.Deg2Rad * MathF.Sqrt(Rng.Value), phi = Rng.Range(0f, MathF.PI * 2f);
                    dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(a) * MathF.Sin(phi), MathF.Cos(a));
                    local = Vector3.Zero;
                    break;
                }
            }
            float speed = Rng.Range(StartSpeed.X, StartSpeed.Y);
            ref var p = ref particles[count++];
            // World particles are placed once at birth and stay behind when the object moves;
            // local ones keep following it.
            p.Position = SimulationSpace == ParticleSpace.World ? t.TransformPoint(local) : local;
            p.Velocity = SimulationSpace == ParticleSpace.World ? t.TransformDirection(dir) * speed : dir * speed;
            p.Size = Rng.Range(StartSize.X, StartSize.Y);
            p.MaxLife = Rng.Range(StartLifetime.X, StartLifetime.Y);
            p.Life = p.MaxLife;
            p.Color = StartColor;
        }
    }

    protected override void Update()
    {
        if (!playing || paused) return;
        float dt = Time.DeltaTime;
        time += dt;
        if (time <= Duration || Loop)
        {
            // At 20 per second and 0.016 s frames, 0.32 is added per frame; the fourth reaches
            // 1.28, emits one and carries 0.28 on.
            emitCarry += EmissionRate * RateMultiplier * dt;
            int n = (int)emitCarry;
            emitCarry -= n;
            if (n > 0) Emit(n);
        }
        else if (count == 0) playing = false;
        // Gravity acts along the Y axis of the simulation space, so for local particles it tilts
        // with the object.
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Life -= dt;
            // The last live particle fills the gap, and stepping i back makes sure it is updated
            // this frame too. Order is therefore not kept.
            if (p.Life <= 0f) { particles[i] = particles[--count]; i--; continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            // The life fraction runs from 1 to 0, so the arguments go end colour first: 0.5 s left
            // of 2 s gives a quarter of StartColor. This overwrites any colour set through
            // SetParticles.
            p.Color = Color.Lerp(EndColor, StartColor, p.Life / p.MaxLife);
        }
    }

    public override Mesh? CurrentMesh
    {
        get
        {
            // BuildMesh reads particle 0, so it must not run with none alive. Each read with live
            // particles repeats the full rebuild.
            if (count == 0) return null;
            BuildMesh();
            return mesh;
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, default);
            var b = new Bounds(SimulationSpace == ParticleSpace.World ? particles[0].Position : Transform.TransformPoint(particles[0].Position), Vector3.One);
            for (int i = 1; i < count; i++) b.Encapsulate(SimulationSpace == ParticleSpace.World ? particles[i].Position : Transform.TransformPoint(particles[i].Position));
            return b;
        }
    }

    /// <summary>World-space particles draw without their object's pose.</summary>
    public bool DrawsInWorldSpace => SimulationSpace == ParticleSpace.World;

    void BuildMesh()
    {
        int cap = particles.Length;
        // Buffers are sized for the whole pool and remade only when its length changes; indices
        // and texture coordinates depend on the slot alone, so they are written just here.
        if (mesh == null || verts == null || verts.Length != cap * 4)
        {
            verts = new Vector3[cap * 4]; norms = new Vector3[cap * 4]; uvs = new Vector2[cap * 4]; cols = new Color32[cap * 4];
            var tris = new int[cap * 6];
            for (int i = 0; i < cap; i++)
            {
                int v = i * 4, k = i * 6;
                // Two triangles share the diagonal from corner 0 to corner 2. Slot 2, for example,
                // uses vertices 8-11 and indices 12-17. The corner order must match the positions
                // written below.
                tris[k] = v; tris[k + 1] = v + 1; tris[k + 2] = v + 2; tris[k + 3] = v; tris[k + 4] = v + 2; tris[k + 5] = v + 3;
                uvs[v] = new Vector2(0, 1); uvs[v + 1] = new Vector2(1, 1); uvs[v + 2] = new Vector2(1, 0); uvs[v + 3] = new Vector2(0, 0);
            }
            mesh = new Mesh("Particles") { IsDynamic = true, Vertices = verts, Normals = norms, UV = uvs, Colors = cols };
            mesh.SetTriangles(tris, 0);
        }
        var cam = Camera.Main;
        var right = cam != null ? cam.Transform.Right : Vec.Right;
        var up = cam != null ? cam.Transform.Up : Vec.Up;
        var back = cam != null ? -cam.Transform.Forward : Vec.Back;
        bool local = SimulationSpace == ParticleSpace.Local;
        // Local particles are drawn with the object's pose, so the camera axes are first turned by
        // the inverse rotation; otherwise the object's rotation would turn the quads away from the
        // camera.
        var inv = local ? Quaternion.Inverse(Transform.Rotation) : Quaternion.Identity;
        if (local) { right = Vector3.Transform(right, inv); up = Vector3.Transform(up, inv); back = Vector3.Transform(back, inv); }
        for (int i = 0; i < cap; i++)
        {
            int v = i * 4;
            // Unused slots collapse to a single point and cover no pixels, which lets the index
            // list stay unchanged as the count varies.
            if (i >= count) { verts![v] = verts[v + 1] = verts[v + 2] = verts[v + 3] = Vector3.Zero; continue; }
            ref var p = ref particles[i];
            float h = p.Size * 0.5f;
            var r = right * h;
            var u = up * h;
            // The velocity replaces the up axis, while the width still follows the camera's right.
            // Size 0.1, speed 4 and stretch 0.05 give a half-length of 0.05 + 0.2 = 0.25. Speeds
            // up to 0.1 are left unstretched, which also avoids normalising a zero vector.
            if (VelocityStretch > 0f && p.Velocity.LengthSquared() > 0.01f)
                u = p.Velocity.Normalized() * (h + p.Velocity.Length() * VelocityStretch);
            verts![v] = p.Position - r + u; verts[v + 1] = p.Position + r + u; verts[v + 2] = p.Position + r - u; verts[v + 3] = p.Position - r - u;
            norms![v] = norms[v + 1] = norms[v + 2] = norms[v + 3] = back;
            Color32 c = p.Color;
            cols![v] = cols[v + 1] = cols[v + 2] = cols[v + 3] = c;
        }
        mesh!.MarkChanged();
        // Only live particles count, so the collapsed slots at zero do not widen the box. It is in
        // simulation space, unlike WorldBounds, with one unit of margin on each side for the
        // quads' extent.
        var min = particles[0].Position; var max = min;
        for (int i = 1; i < count; i++) { min = Vector3.Min(min, particles[i].Position); max = Vector3.Max(max, particles[i].Position); }
        mesh.Bounds = Bounds.FromMinMax(min - Vector3.One, max + Vector3.One);
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        Cloner.CopyFields(this, target, map);
    }
}
