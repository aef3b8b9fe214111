using System.Numerics;

namespace Overland.Engine;

/// <summary>A flat ribbon through a list of points (GPS lines), facing up, with widths at both ends.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] positions = Array.Empty<Vector3>();
    int count;
    Mesh? mesh;
    bool dirty = true;
    float startWidth = 0.1f, endWidth = 0.1f;
    Color color = Color.White;

    /// <summary>Points in world space (true) or in the object's local space.</summary>
    public bool UseWorldSpace = true;

    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, value);
            count = value;
            dirty = true;
        }
    }

    // a value set again as it stands does not rebuild the ribbon
    public float StartWidth { get => startWidth; set { if (startWidth != value) { startWidth = value; dirty = true; } } }
    public float EndWidth { get => endWidth; set { if (endWidth != value) { endWidth = value; dirty = true; } } }
    public Color Color { get => color; set { if (color != value) { color = value; dirty = true; } } }

    public void SetPosition(int index, Vector3 p) { if (index >= 0 && index < count && positions[index] != p) { positions[index] = p; dirty = true; } }
    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        if (points.Count != count) PositionCount = points.Count;
        for (int i = 0; i < points.Count; i++)
            if (positions[i] != points[i]) { positions[i] = points[i]; dirty = true; }
    }

    public override Mesh? CurrentMesh
    {
        get
        {
            if (dirty) Rebuild();
            return count >= 2 ? mesh : null;
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var m = CurrentMesh;
            if (m == null) return new Bounds(Transform.Position, default);
            return UseWorldSpace ? m.Bounds : m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>Lines in world space draw without their object's pose.</summary>
    public bool DrawsInWorldSpace => UseWorldSpace;

    void Rebuild()
    {
        dirty = false;
        if (count < 2) return;
        // the mesh's arrays are reused while the point count stays the same
        mesh ??= new Mesh("Line");
        bool same = mesh.VertexCount == count * 2;
        var verts = same ? mesh.Vertices : new Vector3[count * 2];
        var norms = same ? mesh.Normals : new Vector3[count * 2];
        var uvs = same ? mesh.UV : new Vector2[count * 2];
        var cols = same ? mesh.Colors : new Color32[count * 2];
        float total = 0f;
        for (int i = 1; i < count; i++) total += Vector3.Distance(positions[i - 1], positions[i]);
        float along = 0f;
        for (int i = 0; i < count; i++)
        {
            var prev = positions[Math.Max(0, i - 1)];
            var next = positions[Math.Min(count - 1, i + 1)];
            var dir = new Vector3(next.X - prev.X, 0, next.Z - prev.Z).Normalized();
            if (dir == Vector3.Zero) dir = Vec.Forward;
            var side = Vector3.Cross(Vec.Up, dir);
            if (i > 0) along += Vector3.Distance(positions[i - 1], positions[i]);
            float t = total > 0 ? along / total : 0f;
            float w = (startWidth + (endWidth - startWidth) * t) * 0.5f;
            verts[i * 2] = positions[i] - side * w;
            verts[i * 2 + 1] = positions[i] + side * w;
            norms[i * 2] = norms[i * 2 + 1] = Vec.Up;
            uvs[i * 2] = new Vector2(0, t);
            uvs[i * 2 + 1] = new Vector2(1, t);
            cols[i * 2] = cols[i * 2 + 1] = color;
        }
        if (same)
        {
            mesh.MarkChanged();
            mesh.RecalculateBounds();
            return;
        }
        var tris = new int[(count - 1) * 6];
        for (int i = 0; i + 1 < count; i++)
        {
            int a = i * 2, b = i * 2 + 1, c = i * 2 + 2, d = i * 2 + 3;
            // clockwise seen from above: left, next-left, next-right, right
            tris[i * 6] = a; tris[i * 6 + 1] = c; tris[i * 6 + 2] = d;
            tris[i * 6 + 3] = a; tris[i * 6 + 4] = d; tris[i * 6 + 5] = b;
        }
        mesh.Vertices = verts; mesh.Normals = norms; mesh.UV = uvs; mesh.Colors = cols;
        mesh.SetTriangles(tris, 0);
        mesh.RecalculateBounds();
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        var l = (LineRenderer)target;
        l.UseWorldSpace = UseWorldSpace;
        l.startWidth = startWidth; l.endWidth = endWidth; l.color = color;
        l.positions = (Vector3[])positions.Clone();
        l.count = count;
        l.dirty = true;
    }
}

/// <summary>A sprite drawn as a quad in the object's xy plane, facing -z.</summary>
public sealed class SpriteRenderer : Renderer
{
    Sprite? sprite;
    Color color = Color.White;
    Mesh? mesh;
    Material? material;
    bool dirty = true;

    public float PixelsPerUnit = 100f;

    public Sprite? Sprite { get => sprite; set { sprite = value; dirty = true; } }
    public Color Color { get => color; set { color = value; dirty = true; } }

    public override Mesh? CurrentMesh
    {
        get
        {
            if (dirty) Rebuild();
            return sprite == null ? null : mesh;
        }
    }

    void Rebuild()
    {
        dirty = false;
        if (sprite == null) return;
        var tex = sprite.Texture;
        var r = sprite.Rect;
        float w = r.Width / PixelsPerUnit, h = r.Height / PixelsPerUnit;
        float x0 = -sprite.Pivot.X * w, y0 = -sprite.Pivot.Y * h;
        float u0 = r.X / tex.Width, u1 = r.XMax / tex.Width;
        float v0 = 1f - r.YMax / tex.Height, v1 = 1f - r.Y / tex.Height;
        var mb = new MeshBuilder();
        mb.Quad(new Vector3(x0, y0 + h, 0), new Vector3(x0 + w, y0 + h, 0), new Vector3(x0 + w, y0, 0), new Vector3(x0, y0, 0), color, new Vector2(u0, v0), new Vector2(u1, v1));
        mesh = mb.Build("Sprite");
        material ??= new Material("Sprite") { Unlit = true, Mode = RenderMode.Cutout, DoubleSided = true };
        material.MainTexture = tex;
        SharedMaterial = material;
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        var s = (SpriteRenderer)target;
        s.sprite = sprite; s.color = color; s.PixelsPerUnit = PixelsPerUnit; s.dirty = true;
    }
}

/// <summary>Text drawn in 3D (signs, number plates) in the object's xy plane, facing -z. The backend lays out the glyphs.</summary>
public sealed class TextMesh : Renderer
{
    string text = "";
    public Font? Font;
    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize = 1f;
    public Color Color = Color.White;
    /// <summary>Where the object's origin sits on the text: 0 left/top, 0.5 centre, 1 right/bottom.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>Grows when the text or its look changes; the backend rebuilds its glyph quads then.</summary>
    public int Version { get; private set; }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            FontGlyphs.Require(value);
            Version++;
        }
    }

    public void MarkChanged() => Version++;

    /// <summary>Set by the backend: the glyph mesh it built.</summary>
    public Mesh? GlyphMesh { get; set; }
    public int GlyphVersion { get; set; } = -1;
    /// <summary>Set by the backend: the font atlas the glyph mesh samples.</summary>
    public Texture2D? GlyphAtlas { get; set; }

    public override Mesh? CurrentMesh => GlyphMesh;

    public override Bounds WorldBounds
    {
        get
        {
            var m = GlyphMesh;
            if (m != null) return m.Bounds.Transformed(Transform.LocalToWorldMatrix);
            float w = text.Length * CharacterSize * 0.6f;
            return new Bounds(Transform.Position, new Vector3(w, CharacterSize, w));
        }
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        var t = (TextMesh)target;
        t.text = text; t.Font = Font; t.CharacterSize = CharacterSize; t.Color = Color; t.Anchor = Anchor;
        t.Version++;
    }
}
