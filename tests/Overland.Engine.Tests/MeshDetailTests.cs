using System.Numerics;

namespace Overland.Tests;

public class MeshDetailTests
{
    // a ground slab with things standing on it (the slab is thin but wide both ways)
    static Mesh Scene(Action<MeshBuilder> add)
    {
        var mb = new MeshBuilder();
        mb.Plane(new Vector3(0, 0, 0), 40f, 40f, 5, 5, Color.White);
        add(mb);
        return mb.Build("Scene");
    }

    static int PlaneTriangles => 5 * 5 * 2;

    public static TheoryData<string, float, bool> Parts => new()
    {
        // what stands on the ground, the size under which parts go, whether it stays
        { "post", 0.5f, false },         // 0.12 x 0.8 x 0.12
        { "rail", 0.5f, false },         // 0.08 x 0.34 x 30: long, but thin both ways
        { "rail", 0.3f, true },
        { "dash", 0.5f, false },         // a flat 0.15 x 3 quad
        { "crown", 0.5f, true },         // a 3 m box
        { "slices", 0.5f, true },        // a 1 m wide box cut into slices that touch: one part
        { "trunk", 0.5f, false },        // a 0.44 m open tube
        { "trunk", 0.4f, true },
    };

    static void Add(MeshBuilder mb, string what)
    {
        // lifted off the ground so that nothing touches the plane
        var up = new Vector3(0, 0.05f, 0);
        switch (what)
        {
            case "post": mb.Box(new Vector3(3, 0.45f, 3) + up, new Vector3(0.12f, 0.8f, 0.12f), Color.Red); break;
            case "rail": mb.BoxAlongZ(new Vector3(-4, 0.7f, 0) + up, new Vector3(0.08f, 0.34f, 30f), 8f, Color.Red, Color.Red, Color.Red); break;
            case "dash": mb.Quad(new Vector3(0, 0.1f, 0), new Vector3(0, 0.1f, 3), new Vector3(0.15f, 0.1f, 3), new Vector3(0.15f, 0.1f, 0), Color.White); break;
            case "crown": mb.Box(new Vector3(6, 4, 6), new Vector3(3, 3, 3), Color.Green); break;
            case "slices": mb.BoxAlongZ(new Vector3(8, 0.6f, 0) + up, new Vector3(1f, 1f, 20f), 4f, Color.Red, Color.Red, Color.Red); break;
            case "trunk": mb.Cylinder(new Vector3(-6, 1.5f, -6) + up, 0.22f, 2.8f, 4, Color.Red, null, false); break;
        }
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_goes_when_it_is_thinner_than_the_size_both_ways(string what, float size, bool stays)
    {
        var full = Scene(mb => { Add(mb, what); Add(mb, "crown"); });
        var crownTris = 12;
        int partTris = full.TriangleCount - PlaneTriangles - crownTris;
        var far = MeshDetail.WithoutSmallParts(full, size, worthIt: 1.01f);
        Assert.NotNull(far);
        Assert.Equal(stays ? full.TriangleCount : full.TriangleCount - partTris, far!.TriangleCount);
        // what is kept is the same geometry: every kept triangle's corners are corners of the source
        var corners = full.Vertices.ToHashSet();
        Assert.All(far.Vertices, v => Assert.Contains(v, corners));
        Assert.Equal(far.Vertices.Length, far.Normals.Length);
        Assert.Equal(far.Vertices.Length, far.Colors.Length);
        Assert.True(far.Triangles.Max() < far.VertexCount);
    }

    [Fact]
    public void Sub_meshes_keep_their_slots_and_a_copy_that_keeps_nearly_everything_is_not_made()
    {
        var mb = new MeshBuilder();
        mb.Plane(Vector3.Zero, 40f, 40f, 4, 4, Color.White);
        for (int i = 0; i < 10; i++) mb.Box(new Vector3(i * 2f, 0.5f, 5f), new Vector3(0.1f, 0.8f, 0.1f), Color.Red);
        mb.SubMesh(1);
        mb.Box(new Vector3(0, 5, 0), new Vector3(2, 1, 2), Color.Yellow);           // a lamp's glow: stays
        mb.Box(new Vector3(4, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), Color.Yellow);  // a small one: goes
        var full = mb.Build("Lamps");
        var far = MeshDetail.WithoutSmallParts(full, 0.5f);
        Assert.NotNull(far);
        Assert.Equal(2, far!.SubMeshCount);
        Assert.Equal(4 * 4 * 2, far.GetTriangles(0).Length / 3);
        Assert.Equal(12, far.GetTriangles(1).Length / 3);
        Assert.True(far.Bounds.Size.X <= full.Bounds.Size.X);

        // only a few small things on a big ground: not worth a second mesh
        var ground = new MeshBuilder().Plane(Vector3.Zero, 40f, 40f, 20, 20, Color.White).Box(new Vector3(0, 0.5f, 0), new Vector3(0.1f, 0.5f, 0.1f), Color.Red).Build("Ground");
        Assert.Null(MeshDetail.WithoutSmallParts(ground, 0.5f));
        // nothing would be left
        var posts = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.1f, 1f, 0.1f), Color.Red).Build("Post");
        Assert.Null(MeshDetail.WithoutSmallParts(posts, 0.5f));
        Assert.Null(MeshDetail.WithoutSmallParts(new Mesh("Empty"), 0.5f));
    }

    [Theory]
    [InlineData(250f, 64f, 4)]
    [InlineData(250f, 100f, 2)]
    [InlineData(80f, 64f, 1)]
    [InlineData(250f, 0f, 1)]
    public void A_long_mesh_splits_into_stretches_that_hold_every_triangle_once(float length, float slab, int stretches)
    {
        var mb = new MeshBuilder();
        mb.Plane(new Vector3(0, 0, length / 2), 20f, length, 2, (int)(length / 8), Color.White);
        mb.SubMesh(1);
        for (float z = 5; z < length; z += 25) mb.Box(new Vector3(4, 3, z), Vector3.One, Color.Yellow);
        var full = mb.Build("Long");
        var parts = MeshDetail.SplitAlongZ(full, slab);
        Assert.Equal(stretches, parts.Length);
        if (stretches == 1) { Assert.Same(full, parts[0]); return; }
        Assert.Equal(full.TriangleCount, parts.Sum(p => p.TriangleCount));
        Assert.All(parts, p => Assert.Equal(2, p.SubMeshCount));
        Assert.Equal(full.GetTriangles(1).Length, parts.Sum(p => p.GetTriangles(1).Length));
        // in order along z, each shorter than the whole, and no vertex left unused
        for (int i = 1; i < parts.Length; i++) Assert.True(parts[i].Bounds.Center.Z > parts[i - 1].Bounds.Center.Z);
        Assert.All(parts, p => Assert.True(p.Bounds.Size.Z < length * 0.75f));
        Assert.All(parts, p => Assert.Equal(p.VertexCount, Enumerable.Range(0, p.SubMeshCount).SelectMany(p.GetTriangles).Distinct().Count()));
    }

    [Fact]
    public void Stretches_with_far_copies_judge_a_part_by_its_whole_size()
    {
        // a ground 200 m long with a thin rail along all of it and thick crowns here and there
        var mb = new MeshBuilder();
        mb.Plane(new Vector3(0, 0, 100), 20f, 200f, 2, 25, Color.White);
        mb.BoxAlongZ(new Vector3(-6, 0.7f, 100), new Vector3(0.08f, 0.34f, 200f), 8f, Color.Red, Color.Red, Color.Red);
        for (float z = 10; z < 200; z += 20) mb.Box(new Vector3(6, 4, z), new Vector3(3, 3, 3), Color.Green);
        var full = mb.Build("Piece");
        var slabs = MeshDetail.SplitAlongZWithFar(full, 64f, 0.5f);
        Assert.Equal(3, slabs.Length);
        Assert.Equal(full.TriangleCount, slabs.Sum(s => s.Mesh.TriangleCount));
        var whole = MeshDetail.WithoutSmallParts(full, 0.5f)!;
        Assert.All(slabs, s => Assert.NotNull(s.Far));
        // the far stretches together are the far copy of the whole: the rail goes everywhere, crowns and ground stay
        Assert.Equal(whole.TriangleCount, slabs.Sum(s => s.Far!.TriangleCount));
        Assert.All(slabs, s => Assert.DoesNotContain(s.Far!.Vertices, v => v.Y > 0.4f && MathF.Abs(v.X + 6f) < 0.1f));
        Assert.All(slabs, s => Assert.Contains(s.Far!.Vertices, v => v.Y > 2f));
        // a short mesh stays whole, with its far copy
        var shortOne = MeshDetail.SplitAlongZWithFar(full, 400f, 0.5f);
        Assert.Single(shortOne);
        Assert.Same(full, shortOne[0].Mesh);
        Assert.Equal(whole.TriangleCount, shortOne[0].Far!.TriangleCount);
    }

    [Fact]
    public void A_perspective_camera_beyond_the_distance_sees_the_far_mesh_and_clones_keep_it()
    {
        using var host = new HeadlessHost();
        var near = new MeshBuilder().Box(Vector3.Zero, new Vector3(10, 1, 10), Color.White).Build("Near");
        var far = new MeshBuilder().Box(Vector3.Zero, new Vector3(10, 1, 10), Color.Gray).Build("Far");
        var go = new GameObject("Piece");
        go.Transform.Position = new Vector3(0, 0, 100);
        var r = go.AddComponent<MeshRenderer>(m => { m.Mesh = near; m.FarMesh = far; m.FarDistance = 50f; });
        var box = r.WorldBounds;
        // the box's near edge is at z 95
        Assert.Same(near, r.MeshSeenFrom(new Vector3(0, 0, 50), false, false, box));
        Assert.Same(far, r.MeshSeenFrom(new Vector3(0, 0, 40), false, false, box));
        Assert.Same(near, r.MeshSeenFrom(new Vector3(0, 0, 40), true, false, box));
        // a low-detail view (a map) takes the far mesh even close by
        Assert.Same(far, r.MeshSeenFrom(new Vector3(0, 0, 90), true, true, box));
        var copy = EngineObject.Instantiate(go).GetComponent<MeshRenderer>()!;
        Assert.Same(far, copy.FarMesh);
        Assert.Equal(50f, copy.FarDistance);
        r.FarDistance = 0f;
        Assert.Same(near, r.MeshSeenFrom(new Vector3(0, 0, -1000), false, false, box));
        r.FarMesh = null;
        Assert.Same(near, r.MeshSeenFrom(new Vector3(0, 0, 90), true, true, box));
    }
}
