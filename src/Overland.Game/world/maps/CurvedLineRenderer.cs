namespace Overland;

/// <summary>
/// A GPS line: draws a smoothed ribbon through its active <see cref="CurvedLinePoint"/> children
/// with the engine's line renderer beside it. Drawn when first shown and again on <see cref="Set"/>
/// (after the world has moved).
/// </summary>
public class CurvedLineRenderer : Behaviour
{
    public float lineSegmentSize = 0.15f;
    public float lineWidthStart = 0.1f;
    public float lineWidthEnd = 0.1f;
    public bool showGizmos = true;
    public float gizmoSize = 0.1f;
    public Color gizmoColor = new(1f, 0f, 0f, 0.5f);
    public CurvedLinePoint[] linePoints = Array.Empty<CurvedLinePoint>();
    public Vector3[] linePositions = Array.Empty<Vector3>();
    public Vector3[] linePositionsOld = Array.Empty<Vector3>();

    static readonly List<CurvedLinePoint> pointScratch = new();

    protected override void Start() => Set();

    /// <summary>Reads the points and redraws the line.</summary>
    public void Set()
    {
        GetPoints();
        if (linePositionsOld.Length != linePositions.Length) linePositionsOld = new Vector3[linePositions.Length];
        bool moved = false;
        for (int i = 0; i < linePositions.Length; i++)
            if (linePositions[i] != linePositionsOld[i]) { moved = true; break; }
        if (moved) Draw();
    }

    void GetPoints()
    {
        pointScratch.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf) continue;
            var p = c.GameObject.GetComponent<CurvedLinePoint>();
            if (p != null) pointScratch.Add(p);
        }
        if (linePoints.Length != pointScratch.Count) linePoints = new CurvedLinePoint[pointScratch.Count];
        if (linePositions.Length != pointScratch.Count) linePositions = new Vector3[pointScratch.Count];
        for (int i = 0; i < pointScratch.Count; i++)
        {
            linePoints[i] = pointScratch[i];
            linePositions[i] = pointScratch[i].Transform.Position;
        }
        pointScratch.Clear();
    }

    readonly List<Vector3> smooth = new();
    readonly List<Vector3> drawn = new();
    Vector3[] localScratch = Array.Empty<Vector3>();

    /// <summary>
    /// Draws the smoothed points in the line's own frame, so that moving the world moves the line
    /// with it; a redraw that would give the same ribbon keeps the one already built.
    /// </summary>
    void Draw()
    {
        var line = GetComponent<LineRenderer>();
        if (line == null) return;
        if (localScratch.Length != linePositions.Length) localScratch = new Vector3[linePositions.Length];
        var toLocal = Transform.WorldToLocalMatrix;
        for (int i = 0; i < linePositions.Length; i++) localScratch[i] = Vector3.Transform(linePositions[i], toLocal);
        // the world moved with the line: its points sit where the ribbon was drawn from (but for
        // rounding), and a smoother moves no point further than its inputs moved, so it would keep it
        if (drawn.Count > 0 && line.PositionCount == drawn.Count && Near(localScratch, drawnFrom))
        {
            line.UseWorldSpace = false;
            line.StartWidth = lineWidthStart;
            line.EndWidth = lineWidthEnd;
            return;
        }
        LineSmoother.SmoothLine(localScratch, lineSegmentSize, smooth);
        line.UseWorldSpace = false;
        line.StartWidth = lineWidthStart;
        line.EndWidth = lineWidthEnd;
        if (Same(smooth, drawn) && line.PositionCount == drawn.Count) return;
        line.SetPositions(smooth);
        drawn.Clear();
        drawn.AddRange(smooth);
        if (drawnFrom.Length != localScratch.Length) drawnFrom = new Vector3[localScratch.Length];
        Array.Copy(localScratch, drawnFrom, localScratch.Length);
    }

    Vector3[] drawnFrom = Array.Empty<Vector3>();

    /// <summary>Every point within a hundredth of a millimetre of the other's (a shift's rounding).</summary>
    static bool Near(Vector3[] a, Vector3[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (Vector3.DistanceSquared(a[i], b[i]) > 1e-10f) return false;
        return true;
    }

    static bool Same(List<Vector3> a, List<Vector3> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (Vector3.DistanceSquared(a[i], b[i]) > 1e-6f) return false;
        return true;
    }
}

/// <summary>A control point of a GPS line (a child of the line).</summary>
public class CurvedLinePoint : Behaviour
{
    public bool showGizmo = true;
    public float gizmoSize = 0.1f;
    public Color gizmoColor = new(1f, 0f, 0f, 0.5f);
}

/// <summary>Smooths a polyline: a curve per coordinate through the points with averaged tangents, sampled every segment length.</summary>
public static class LineSmoother
{
    public static Vector3[] SmoothLine(Vector3[] points, float segmentSize)
    {
        var result = new List<Vector3>(points.Length * 4);
        SmoothLine(points, segmentSize, result);
        return result.ToArray();
    }

    /// <summary>The same into a list that is reused.</summary>
    public static void SmoothLine(Vector3[] points, float segmentSize, List<Vector3> result)
    {
        result.Clear();
        int n = points.Length;
        if (n < 2) { result.AddRange(points); return; }
        float size = segmentSize > 1e-4f ? segmentSize : 1e-4f;
        for (int i = 0; i < n; i++)
        {
            result.Add(points[i]);
            if (i + 1 >= n) break;
            int k = (int)(Vector3.Distance(points[i], points[i + 1]) / size);
            if (k < 2) continue;
            var m0 = Tangent(points, i);
            var m1 = Tangent(points, i + 1);
            for (int j = 1; j < k; j++) result.Add(Hermite(points[i], m0, points[i + 1], m1, (float)j / k));
        }
    }

    /// <summary>The slope at a key: the mean of the slopes on both sides (one side at the ends).</summary>
    static Vector3 Tangent(Vector3[] p, int i)
    {
        int n = p.Length;
        if (i == 0) return p[1] - p[0];
        if (i == n - 1) return p[n - 1] - p[n - 2];
        return ((p[i] - p[i - 1]) + (p[i + 1] - p[i])) * 0.5f;
    }

    static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * p0 + (t3 - 2f * t2 + t) * m0 + (-2f * t3 + 3f * t2) * p1 + (t3 - t2) * m1;
    }
}
