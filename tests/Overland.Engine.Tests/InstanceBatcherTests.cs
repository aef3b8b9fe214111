/*
 * Checks how InstanceBatcher sorts renderers into Batches, which share draw calls, and Singles,
 * which are drawn one by one. A frame is Begin, then an Add for each renderer with its mesh and
 * matrix, then Finish; the two lists are read after that. The tests cover grouping by mesh and
 * materials, the kinds of renderer that stay out of a batch, and reuse of the lists without new
 * allocations.
 */
using System.Numerics;

namespace Overland.Tests;

public class InstanceBatcherTests
{
    static Mesh Cube(string name) => new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build(name);

    static MeshRenderer Renderer(Mesh mesh, params Material[] mats)
    {
        var go = new GameObject("R");
        return go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterials = mats; });
    }

    [Fact]
    public void Renderers_sharing_a_small_mesh_and_their_materials_draw_as_one_batch_per_pair()
    {
        using var host = new HeadlessHost();
        var wheel = Cube("Wheel");
        var body = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).SubMesh(1).Box(Vector3.One, Vector3.One, Color.White).Build("Body");
        var lit = new Material("Lit");
        var red = new Material("Red");
        var blue = new Material("Blue");
        var b = new InstanceBatcher();
        b.Begin();
        for (int i = 0; i < 30; i++)
        {
            var w = Renderer(wheel, lit);
            b.Add(w, wheel, Matrix4x4.Identity);
            // Of 30 cars, i % 3 == 0 picks red for 10 and blue for 20. The mesh is the same, but
            // the second slot differs, so the cars make two batches beside the one for the wheels.
            var car = Renderer(body, lit, i % 3 == 0 ? red : blue);
            b.Add(car, body, Matrix4x4.Identity);
        }
        b.Finish();
        Assert.Equal(3, b.Batches.Count);
        Assert.Empty(b.Singles);
        Assert.Equal(30, b.Batches.Single(x => x.Mesh == wheel).Count);
        Assert.Equal(new[] { 10, 20 }, b.Batches.Where(x => x.Mesh == body).Select(x => x.Count).OrderBy(n => n));
        // a wheel batch is one call; a two-slot body batch is one call per slot
        Assert.Equal(1 + 2 + 2, b.DrawCallsFor(_ => 1));
    }

    public static IEnumerable<object[]> DrawnAlone => new[]
    {
        new object[] { "a transparent material" },
        new object[] { "a material drawn over everything" },
        new object[] { "a large mesh" },
        new object[] { "a dynamic mesh" },
        new object[] { "a renderer of its own kind" },
        new object[] { "three material slots" },
    };

    [Theory]
    [MemberData(nameof(DrawnAlone))]
    public void What_cannot_share_a_call_is_drawn_alone(string what)
    {
        using var host = new HeadlessHost();
        var mesh = Cube("M");
        var mat = new Material("Lit");
        var b = new InstanceBatcher();
        b.Begin();
        // Four of a kind are added, so a lone renderer's lack of partners is not what sends them
        // to Singles.
        for (int i = 0; i < 4; i++)
        {
            Renderer r;
            switch (what)
            {
                case "a transparent material": r = Renderer(mesh, new Material("Glass") { Mode = RenderMode.Transparent }); break;
                case "a material drawn over everything": r = Renderer(mesh, new Material("Top") { DepthTest = false }); break;
                case "a large mesh":
                    var big = new MeshBuilder().Plane(Vector3.Zero, 100, 100, 60, 60, Color.White).Build("Big");
                    r = Renderer(big, mat);
                    break;
                case "a dynamic mesh":
                    var dyn = Cube("D");
                    dyn.IsDynamic = true;
                    r = Renderer(dyn, mat);
                    break;
                case "a renderer of its own kind": r = new GameObject("T").AddComponent<TextMesh>(t => t.Text = "A"); break;
                // The cube and its material are ones that batch elsewhere; only the slot count
                // differs. Two slots still batch in the test above, three do not.
                default: r = Renderer(mesh, mat, mat, mat); break;
            }
            // A TextMesh has no mesh to offer here, so the cube is passed with it, and the batcher
            // has to go by the renderer's kind.
            b.Add(r, (r as MeshRenderer)?.Mesh ?? mesh, Matrix4x4.Identity);
        }
        b.Finish();
        Assert.Empty(b.Batches);
        Assert.Equal(4, b.Singles.Count);
    }

    [Fact]
    public void A_group_of_one_is_drawn_alone_and_the_lists_are_reused_from_frame_to_frame()
    {
        using var host = new HeadlessHost();
        var mesh = Cube("M");
        var mat = new Material("Lit");
        var rs = Enumerable.Range(0, 20).Select(_ => Renderer(mesh, mat)).ToList();
        var single = Renderer(Cube("Other"), mat);
        var b = new InstanceBatcher();
        void Frame()
        {
            b.Begin();
            foreach (var r in rs) b.Add(r, mesh, Matrix4x4.Identity);
            b.Add(single, single.Mesh!, Matrix4x4.Identity);
            b.Finish();
        }
        Frame();
        Assert.Single(b.Batches);
        Assert.Equal(new Renderer[] { single }, b.Singles);
        // A second frame runs before the count starts, so that lists which grow on first use have
        // reached their size. The count covers this thread only, so tests running beside it do not
        // disturb it.
        Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // After 102 frames the batch still holds 20, so Begin drops the entries of the frame
        // before.
        Assert.Equal(20, b.Batches[0].Count);
    }
}
