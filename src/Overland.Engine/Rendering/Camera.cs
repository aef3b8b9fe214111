using System.Numerics;

namespace Overland.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A perspective (or orthographic) view of the scene, onto the screen or a render texture.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = Color.Hex("#314D79");
    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask = -1;
    public float Depth;
    public RenderTexture? TargetTexture;
    /// <summary>The part of the screen drawn into, in fractions (x, y from the top-left, width, height).</summary>
    public Rect ViewportRect = new(0, 0, 1, 1);
    public bool Orthographic;
    public float OrthographicSize = 5f;
    /// <summary>Whether the world bending applies to what this camera draws (off for maps and mirrors).</summary>
    public bool ApplyBend = true;
    /// <summary>Whether the scene's fog applies to what this camera draws (off for a map seen from far above).</summary>
    public bool ApplyFog = true;
    /// <summary>Draws the renderers' far meshes at any distance (a map whose pixels are wider than their small parts).</summary>
    public bool LowDetail;
    /// <summary>A render-texture camera draws every this many frames (a minimap or mirror keeps its last picture in between).</summary>
    public int RenderEvery = 1;

    /// <summary>
    /// A render-texture camera keeps its picture while its view stands still when this is above 0: it
    /// draws again once it moved more than this far or turned more than <see cref="RedrawAngle"/>
    /// degrees since its last picture, never sooner than <see cref="MinRedrawInterval"/> and at the
    /// latest after <see cref="MaxRedrawInterval"/> seconds (what it looks at moves too).
    /// </summary>
    public float RedrawDistance;
    public float RedrawAngle = 0.5f;
    public float MinRedrawInterval;
    public float MaxRedrawInterval = 0.1f;

    Vector3 picturePosition;
    Quaternion pictureRotation = Quaternion.Identity;
    double pictureTime = double.NegativeInfinity;

    /// <summary>Whether a render-texture camera draws a new picture at this moment (real seconds); a true answer counts as the picture taken.</summary>
    internal bool PictureDue(double now)
    {
        if (TargetTexture == null || RedrawDistance <= 0f) return true;
        double age = now - pictureTime;
        if (TargetTexture.DrawCount > 0 && age >= 0)
        {
            if (age < MinRedrawInterval) return false;
            if (age < MaxRedrawInterval)
            {
                var t = Transform;
                bool moved = Vector3.DistanceSquared(t.Position, picturePosition) > RedrawDistance * RedrawDistance;
                if (!moved && TurnDegrees(t.Rotation, pictureRotation) <= RedrawAngle) return false;
            }
        }
        picturePosition = Transform.Position;
        pictureRotation = Transform.Rotation;
        pictureTime = now;
        return true;
    }

    static float TurnDegrees(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(d) * (180f / MathF.PI);
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            var core = EngineCore.Current;
            if (core == null) return null;
            foreach (var c in core.Service<RenderWorld>().cameras)
                if (c.IsActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current.Cameras;

    protected override void OnEnable() => RenderWorld.Current.cameras.Add(this);
    protected override void OnDisable() { if (EngineCore.Current != null) RenderWorld.Current.cameras.Remove(this); }

    /// <summary>Pixel size of what this camera draws into.</summary>
    public Vector2 PixelSize
    {
        get
        {
            if (TargetTexture != null) return new Vector2(TargetTexture.Width, TargetTexture.Height);
            return new Vector2(Screen.Width * ViewportRect.Width, Screen.Height * ViewportRect.Height);
        }
    }

    public float Aspect { get { var s = PixelSize; return s.Y > 0 ? s.X / s.Y : 1f; } }

    /// <summary>World to camera space: the camera looks along +z, y up (left-handed, row vectors).</summary>
    public Matrix4x4 WorldToCameraMatrix => Transform.WorldToLocalMatrixNoScale();

    /// <summary>A ray from the camera through a screen point in pixels (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        var vp = new Vector2(Screen.Width * ViewportRect.X, Screen.Height * ViewportRect.Y);
        if (TargetTexture != null) vp = Vector2.Zero;
        float nx = (screen.X - vp.X) / size.X * 2f - 1f;
        float ny = 1f - (screen.Y - vp.Y) / size.Y * 2f;
        var t = Transform;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            var origin = t.Position + t.Right * (nx * w) + t.Up * (ny * h);
            return new Ray(origin, t.Forward);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
        var dirLocal = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        return new Ray(t.Position, t.TransformDirection(dirLocal));
    }

    /// <summary>Screen pixels (origin top-left) and the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        var size = PixelSize;
        var vp = TargetTexture != null ? Vector2.Zero : new Vector2(Screen.Width * ViewportRect.X, Screen.Height * ViewportRect.Y);
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            float tan = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * tan * Aspect);
            ny = local.Y / (z * tan);
        }
        return new Vector3(vp.X + (nx + 1f) * 0.5f * size.X, vp.Y + (1f - ny) * 0.5f * size.Y, local.Z);
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        var c = (Camera)target;
        c.FieldOfView = FieldOfView; c.NearClipPlane = NearClipPlane; c.FarClipPlane = FarClipPlane;
        c.ClearFlags = ClearFlags; c.BackgroundColor = BackgroundColor; c.CullingMask = CullingMask;
        c.Depth = Depth; c.TargetTexture = TargetTexture; c.ViewportRect = ViewportRect;
        c.Orthographic = Orthographic; c.OrthographicSize = OrthographicSize; c.ApplyBend = ApplyBend; c.RenderEvery = RenderEvery;
        c.RedrawDistance = RedrawDistance; c.RedrawAngle = RedrawAngle; c.MinRedrawInterval = MinRedrawInterval; c.MaxRedrawInterval = MaxRedrawInterval;
    }
}

public static class TransformMatrixExtensions
{
    /// <summary>The inverse of the world pose ignoring scale (the view matrix of a camera).</summary>
    public static Matrix4x4 WorldToLocalMatrixNoScale(this Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        var p = t.Position;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        Matrix4x4.Invert(m, out var inv);
        return inv;
    }
}
