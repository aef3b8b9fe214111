/*
 * Checks that LineRenderer rebuilds its ribbon mesh only when its data has changed, and without
 * allocating when the number of points stays the same. Line makes a renderer with known widths and
 * points, and the tests change it, read CurrentMesh and compare the mesh's Version or the bytes
 * allocated.
 */
namespace Overland.Tests;

public class LineRendererTests
{
    static readonly Vector3[] Points = { new(0, 0, 0), new(0, 0, 5), new(2, 0, 9), new(5, 0, 12) };

    static (LineRenderer line, Mesh mesh) Line()
    {
        var line = new GameObject("gps").AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = 0.4f;
        line.EndWidth = 0.2f;
        line.SetPositions(Points);
        return (line, line.CurrentMesh!);
    }

    /// <summary>Each change, and whether the ribbon is built again for it.</summary>
    public static TheoryData<string, Action<LineRenderer>, bool> Changes => new()
    {
        { "the same widths", l => { l.StartWidth = 0.4f; l.EndWidth = 0.2f; }, false },
        { "the same colour", l => l.Color = l.Color, false },
        { "the same points", l => l.SetPositions(Points), false },
        { "one point set as it stands", l => l.SetPosition(2, Points[2]), false },
        { "a wider start", l => l.StartWidth = 0.5f, true },
        { "another colour", l => l.Color = Color.Red, true },
        { "one point moved", l => l.SetPosition(2, new Vector3(3, 0, 9)), true },
        { "a point fewer", l => l.SetPositions(Points[..3]), true },
    };

    [Theory, MemberData(nameof(Changes))]
    public void The_ribbon_is_built_again_only_when_its_data_changed(string change, Action<LineRenderer> apply, bool rebuilds)
    {
        using var host = new HeadlessHost();
        var (line, mesh) = Line();
        int version = mesh.Version;
        apply(line);
        // CurrentMesh is read before the versions are compared, so a rebuild done on that read is
        // counted too.
        Assert.Same(mesh, line.CurrentMesh);
        Assert.True(rebuilds == (mesh.Version != version), change);
    }

    [Fact]
    public void A_ribbon_rebuilt_with_as_many_points_reuses_its_arrays()
    {
        using var host = new HeadlessHost();
        var (line, mesh) = Line();
        // A clone, because the loops write into it and the other test needs Points unchanged.
        var moved = (Vector3[])Points.Clone();
        for (int i = 0; i < 50; i++)
        {
            moved[1].X = i; line.SetPositions(moved); _ = line.CurrentMesh;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            moved[1].X = -i; line.SetPositions(moved); _ = line.CurrentMesh;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each point gives two vertices, one at either edge, so vertices 2 and 3 belong to point 1
        // and their middle is its X, last set to -99.
        Assert.Equal(-99f, (mesh.Vertices[2].X + mesh.Vertices[3].X) / 2f, 3);
    }
}
