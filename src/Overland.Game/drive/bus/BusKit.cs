namespace Overland;

/// <summary>Shared looks of the buses: palette, materials and the mesh shapes they are built from.</summary>
public static class BusKit
{
    // palette
    public static readonly Color Rubber = Color.Hex("#1E1F22");
    public static readonly Color DarkTrim = Color.Hex("#2A2D33");
    public static readonly Color MidGrey = Color.Hex("#5E646C");
    public static readonly Color LightGrey = Color.Hex("#A9AFB6");
    public static readonly Color Chrome = Color.Hex("#D9DEE3");
    public static readonly Color Glass = Color.Hex("#22384A");
    public static readonly Color LensOff = Color.Hex("#9AA3AB");
    public static readonly Color TailOff = Color.Hex("#6E1C1C");
    public static readonly Color AmberOff = Color.Hex("#8A5A16");
    public static readonly Color HeadOn = Color.Hex("#FFF6DA");
    public static readonly Color TailOn = Color.Hex("#C81E1E");
    public static readonly Color BrakeOn = Color.Hex("#FF2A2A");
    public static readonly Color AmberOn = Color.Hex("#FFA114");
    public static readonly Color Interior = Color.Hex("#3B3F46");
    public static readonly Color InteriorLight = Color.Hex("#676D75");
    public static readonly Color Seat = Color.Hex("#2D4A6E");
    public static readonly Color Skin = Color.Hex("#E0AC84");
    public static readonly Color Sleeve = Color.Hex("#2F5D8A");

    /// <summary>Layer of what only off-screen cameras see (the LED signs' texts).</summary>
    public const int OffscreenLayer = 30;
    /// <summary>Physics layer of the player's bus.</summary>
    public const int BusLayer = 9;

    /// <summary>Lit, coloured by the mesh's vertex colours (one per engine run).</summary>
    public static Material VertexLit(string name = "BusVertexLit") => new(name);

    /// <summary>A material that glows in its own colour (lamps, screens).</summary>
    public static Material Lamp(string name, Color color) => new(name) { Unlit = true, Color = color, UseVertexColors = false };

    /// <summary>
    /// Extrudes a convex outline in the z-y plane across x (from -half to +half): the outline's
    /// edges become the loop faces, each in its own sub-mesh and colour, and the two ends are its
    /// side faces.
    /// </summary>
    public static void ExtrudeProfile(MeshBuilder mb, float halfWidth, IReadOnlyList<Vector2> zy, IReadOnlyList<int> edgeSub, IReadOnlyList<Color> edgeColor, int sideSub, Color sideColor)
    {
        int n = zy.Count;
        Vector3 L(int i) => new(-halfWidth, zy[i].Y, zy[i].X);
        Vector3 R(int i) => new(halfWidth, zy[i].Y, zy[i].X);
        // the outline runs counterclockwise seen from +x: rear-bottom, front-bottom, up the front, back over the roof
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            mb.SubMesh(edgeSub[i]);
            mb.Quad(R(i), R(j), L(j), L(i), edgeColor[i]);
        }
        mb.SubMesh(sideSub);
        for (int i = 1; i + 1 < n; i++)
        {
            mb.Triangle(R(0), R(i + 1), R(i), sideColor);
            mb.Triangle(L(0), L(i), L(i + 1), sideColor);
        }
    }

    /// <summary>
    /// Maps a body mesh's texture coordinates over the whole bus, seen from the side (and from
    /// above and the ends), so a skin texture lies across the body as one picture: u runs from
    /// the rear to the front, v from the ground to the roof. The offset places the mesh in the bus.
    /// </summary>
    public static void ProjectSkinUV(Mesh mesh, BusModel s, Vector3 offset)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i] + offset;
            var d = i < n.Length ? n[i] : Vector3.UnitX;
            float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
            float along = (p.Z - s.Rear) / s.Length;
            float up = p.Y / s.Height;
            float across = (p.X + s.Half) / s.Length;
            if (ax >= ay && ax >= az) uv[i] = new Vector2(d.X > 0 ? along : 1f - along, up);
            else if (az >= ay) uv[i] = new Vector2(across, up);
            else uv[i] = new Vector2(along, (p.X + s.Half) / s.Height);
        }
        mesh.UV = uv;
    }

    /// <summary>A quad on a side of the bus (x = ±x), from z0 to z1 and y0 to y1, facing outward.</summary>
    public static void SideQuad(MeshBuilder mb, float x, float z0, float z1, float y0, float y1, Color c)
    {
        if (x > 0) mb.Quad(new Vector3(x, y1, z0), new Vector3(x, y1, z1), new Vector3(x, y0, z1), new Vector3(x, y0, z0), c);
        else mb.Quad(new Vector3(x, y1, z1), new Vector3(x, y1, z0), new Vector3(x, y0, z0), new Vector3(x, y0, z1), c);
    }

    /// <summary>A quad facing +z (front) or -z (rear) at z, from x0 to x1 and y0 to y1.</summary>
    public static void EndQuad(MeshBuilder mb, float z, bool front, float x0, float x1, float y0, float y1, Color c)
    {
        if (front) mb.Quad(new Vector3(x1, y1, z), new Vector3(x0, y1, z), new Vector3(x0, y0, z), new Vector3(x1, y0, z), c);
        else mb.Quad(new Vector3(x0, y1, z), new Vector3(x1, y1, z), new Vector3(x1, y0, z), new Vector3(x0, y0, z), c);
    }

    /// <summary>A cylinder along x (wheels, lamps, hubs).</summary>
    public static void CylinderX(MeshBuilder mb, Vector3 center, float radius, float width, int segments, Color side, Color caps)
    {
        mb.At(center, Rot.Euler(0, 0, 90)).Cylinder(Vector3.Zero, radius, width, segments, side, caps).Reset();
    }

    /// <summary>A cylinder along z.</summary>
    public static void CylinderZ(MeshBuilder mb, Vector3 center, float radius, float length, int segments, Color side, Color caps)
    {
        mb.At(center, Rot.Euler(90, 0, 0)).Cylinder(Vector3.Zero, radius, length, segments, side, caps).Reset();
    }

    /// <summary>A ring of boxes (a steering-wheel rim, a tyre tread) in the local x-z plane.</summary>
    public static void Ring(MeshBuilder mb, float radius, float thickness, int segments, Color c)
    {
        float seg = 2f * MathF.PI * radius / segments * 1.08f;
        for (int i = 0; i < segments; i++)
        {
            float a = i * 360f / segments;
            var p = Rot.Euler(0, a, 0).Rotate(new Vector3(0, 0, radius));
            mb.At(p, Rot.Euler(0, a, 0)).Box(Vector3.Zero, new Vector3(seg, thickness, thickness), c).Reset();
        }
    }

    public static GameObject Child(string name, Transform parent, Vector3 localPosition, Vector3? euler = null, bool active = true)
    {
        var go = new GameObject(name, parent, active);
        go.Transform.LocalPosition = localPosition;
        if (euler is Vector3 e) go.Transform.LocalEulerAngles = e;
        return go;
    }

    public static MeshRenderer Render(GameObject go, Mesh mesh, params Material[] materials)
        => go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterials = materials; });

    public static MeshRenderer MeshChild(string name, Transform parent, Vector3 localPosition, Mesh mesh, params Material[] materials)
        => Render(Child(name, parent, localPosition), mesh, materials);

    /// <summary>A procedural texture of water drops on glass.</summary>
    public static Texture2D RainDrops(int size = 128, int seed = 7)
    {
        var tex = new Texture2D(size, size) { Name = "RainDrops", WrapMode = WrapMode.Repeat };
        var px = new Color32[size * size];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(200, 215, 230, 0);
        var rnd = new Random(seed);
        for (int d = 0; d < 110; d++)
        {
            int cx = rnd.Next(size), cy = rnd.Next(size);
            float r = 1f + (float)rnd.NextDouble() * 2.6f;
            int trail = rnd.Next(6) == 0 ? rnd.Next(5, 12) : 0;
            for (int y = -4; y <= 4 + trail; y++)
                for (int x = -4; x <= 4; x++)
                {
                    float dy = y > 0 && trail > 0 ? MathF.Max(0, y - trail) : y;
                    float w = y > 0 && trail > 0 && y <= trail ? r * 0.45f : r;
                    float dist = MathF.Sqrt(x * x + dy * dy);
                    if (dist > w) continue;
                    int px0 = ((cx + x) % size + size) % size, py0 = ((cy + y) % size + size) % size;
                    byte a = (byte)Math.Clamp((int)(110 * (1f - dist / (w + 0.5f))) + 25, 0, 150);
                    ref var p = ref px[py0 * size + px0];
                    if (a > p.A) p = new Color32((byte)(210 + (dist < w * 0.4f ? 40 : 0)), 225, 240, a);
                }
        }
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }
}
