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

    void Draw()
    {
        var line = GetComponent<LineRenderer>();
        if (line == null) return;
        var smooth = LineSmoother.SmoothLine(linePositions, lineSegmentSize);
        line.UseWorldSpace = true;
        line.SetPositions(smooth);
        line.StartWidth = lineWidthStart;
        line.EndWidth = lineWidthEnd;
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
        int n = points.Length;
        if (n < 2) return (Vector3[])points.Clone();
        var result = new List<Vector3>(n * 4);
        var tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // the slope at a key is the mean of the slopes on both sides (one side at the ends)
            if (i == 0) tangents[i] = points[1] - points[0];
            else if (i == n - 1) tangents[i] = points[n - 1] - points[n - 2];
            else tangents[i] = ((points[i] - points[i - 1]) + (points[i + 1] - points[i])) * 0.5f;
        }
        float size = segmentSize > 1e-4f ? segmentSize : 1e-4f;
        for (int i = 0; i < n; i++)
        {
            result.Add(points[i]);
            if (i + 1 >= n) break;
            int k = (int)(Vector3.Distance(points[i], points[i + 1]) / size);
            if (k < 2) continue;
            for (int j = 1; j < k; j++) result.Add(Hermite(points[i], tangents[i], points[i + 1], tangents[i + 1], (float)j / k));
        }
        return result.ToArray();
    }

    static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * p0 + (t3 - 2f * t2 + t) * m0 + (-2f * t3 + 3f * t2) * p1 + (t3 - t2) * m1;
    }
}
