using System.Numerics;

namespace Overland.Engine;

/// <summary>
/// The view volume of a camera, tested against boxes plane by plane (a wide flat road piece behind
/// the camera is out, though its bounding sphere would reach into the view). The world bending
/// moves far geometry sideways and up or down, so a box is first grown by the most its far end can move.
/// </summary>
public readonly struct ViewFrustum
{
    readonly Vector3 pos, fwd, right, up;
    readonly float tanX, tanY, kx, ky, near, far, ow, oh;
    readonly bool ortho;
    readonly float bendX, bendY, bendStart, pivotX, pivotY;

    public ViewFrustum(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float fieldOfView, float aspect,
        float near, float far, bool orthographic = false, float orthographicSize = 0f)
    {
        pos = position; fwd = forward; this.right = right; this.up = up;
        tanY = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        tanX = tanY * aspect;
        kx = MathF.Sqrt(1f + tanX * tanX); ky = MathF.Sqrt(1f + tanY * tanY);
        this.near = near; this.far = far;
        ortho = orthographic; oh = orthographicSize; ow = oh * aspect;
        bendX = bendY = bendStart = pivotX = pivotY = 0f;
    }

    public ViewFrustum(Camera cam, float aspect)
        : this(cam.Transform.Position, cam.Transform.Forward, cam.Transform.Right, cam.Transform.Up, cam.FieldOfView, aspect,
            cam.NearClipPlane, cam.FarClipPlane, cam.Orthographic, cam.OrthographicSize) { }

    ViewFrustum(in ViewFrustum f, float bx, float by, float start, float px, float py)
    {
        this = f;
        bendX = MathF.Abs(bx); bendY = MathF.Abs(by); bendStart = start; pivotX = px; pivotY = py;
    }

    /// <summary>The same volume for a world bent by these values (as the lit vertex program bends it).</summary>
    public ViewFrustum Bent(float curveX, float curveY, float start, Vector2 pivot) => new(this, curveX, curveY, start, pivot.X, pivot.Y);

    /// <summary>False only when the box lies wholly outside one plane of the view.</summary>
    public bool Visible(in Bounds b)
    {
        var e = b.Extents;
        var d = b.Center - pos;
        float z = Vector3.Dot(d, fwd);
        if (bendX != 0f || bendY != 0f)
        {
            // how far ahead the box's far end is, and so the most the bending moves it
            float ahead = z + Project(fwd, e) - bendStart;
            float ax = MathF.Max(0f, ahead - pivotX), ay = MathF.Max(0f, ahead - pivotY);
            e += new Vector3(bendX * ax * ax, bendY * ay * ay, 0f);
        }
        float rf = Project(fwd, e);
        if (z + rf < near || z - rf > far) return false;
        float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
        if (ortho) return MathF.Abs(x) <= ow + Project(right, e) && MathF.Abs(y) <= oh + Project(up, e);
        // each side plane passes through the eye; its normal points out of the view
        if ((x - z * tanX) / kx > Project((right - fwd * tanX) / kx, e)) return false;
        if ((-x - z * tanX) / kx > Project((-right - fwd * tanX) / kx, e)) return false;
        if ((y - z * tanY) / ky > Project((up - fwd * tanY) / ky, e)) return false;
        if ((-y - z * tanY) / ky > Project((-up - fwd * tanY) / ky, e)) return false;
        return true;
    }

    /// <summary>Half the width of a box of these extents measured along a unit direction.</summary>
    static float Project(Vector3 n, Vector3 e) => MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
}
