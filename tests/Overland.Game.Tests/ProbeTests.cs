/*
 * Measures how heavy the prefabs in the road, connection and map folders are. For each one it sums
 * mesh vertices and triangles, counts the objects and prints a line, then the vertex total. It
 * asserts nothing, so it fails only on an exception.
 */
namespace Overland.Tests;

public sealed class ProbeTests
{
    [Fact]
    public void Probe()
    {
        using var g = new GameHost();
        int total = 0;
        foreach (var folder in new[] { RM.RoadPrefabs, RM.RoadXPrefabs, RM.ConnectionPointPrefabs, RM.HighwayConnectionPrefabs, "Maps/" })
            foreach (var t in Resources.LoadAll<GameObject>(folder.TrimEnd('/')))
            {
                int v = 0, tris = 0, objs = 0;
                foreach (var r in t.GetComponentsInChildren<MeshRenderer>(true)) { v += r.Mesh!.VertexCount; tris += r.Mesh.TriangleCount; }
                objs = t.GetComponentsInChildren<Transform>(true).Length;
                total += v;
                System.Console.WriteLine($"{t.Name,-22} verts {v,7} tris {tris,7} objects {objs,4}");
            }
        System.Console.WriteLine("total " + total);
    }
}
