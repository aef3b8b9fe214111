/*
 * Fills the Resources template registry with the road world's objects, keyed by path. Register
 * walks the segment tables and hands each entry to Piece, which wraps its build delegate in a
 * factory around a SegmentBuilder. Props and terminal maps register themselves, while the bend
 * trigger and stop barrier are assembled inline.
 */
namespace Overland;

/// <summary>Registers the road world's templates: pieces, connections, maps, coaches and triggers.</summary>
public static class RoadTemplates
{
    public const string BendTrigger = "Roads/BendTrigger";
    public const string StopBarrier = "Roads/StopBarrier";

    public static void Register()
    {
        foreach (var (name, length, build) in HighwaySegments.All) Piece(RM.RoadPrefabs, name, length, build, false);
        foreach (var (name, length, build) in SideRoadSegments.Roads) Piece(RM.RoadXPrefabs, name, length, build, false);
        foreach (var (name, length, build) in SideRoadSegments.Caps) Piece(RM.ConnectionPointPrefabs, name, length, build, false);
        foreach (var (name, length, build) in HighwayConnections.All) Piece(RM.HighwayConnectionPrefabs, name, length, build, true);
        PropKit.Register();
        TerminalMaps.Register();
        Resources.RegisterTemplate(BendTrigger, () =>
        {
            var go = new GameObject("BendTrigger");
            // Centred at half its height, so the box spans y 0 to 6 above the object's origin.
            go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(34f, 6f, 4f); b.Center = new Vector3(0, 3f, 0); });
            go.AddComponent<WorldBendTrigger>();
            return go;
        });
        Resources.RegisterTemplate(StopBarrier, () =>
        {
            var go = new GameObject("StopBarrier");
            var mb = new MeshBuilder();
            // Blocks are 2 wide on a 2.2 step, leaving 0.2 gaps; the single collider below bridges
            // them.
            for (float x = -14f; x <= 14f; x += 2.2f)
            {
                if (MathF.Abs(x) < 0.6f) continue;
                mb.Box(new Vector3(x, 0.25f, 0), new Vector3(2f, 0.5f, 0.7f), RoadPalette.Kerb, RoadPalette.Red, RoadPalette.Concrete);
                mb.Box(new Vector3(x, 0.7f, 0), new Vector3(2f, 0.4f, 0.35f), RoadPalette.White, RoadPalette.Red, RoadPalette.Concrete);
            }
            SceneKit.AddMesh("Barrier", mb.Build("StopBarrier"), RoadMaterials.VertexLit, go.Transform);
            go.AddComponent<BoxCollider>(b => { b.Size = new Vector3(30f, 1.2f, 0.8f); b.Center = new Vector3(0, 0.6f, 0); });
            return go;
        });
    }

    /// <summary>
    /// The key is plain concatenation, so folder must bring its own separator.
    /// </summary>
    static void Piece(string folder, string name, float length, Action<SegmentBuilder> build, bool connection)
    {
        Resources.RegisterTemplate(folder + name, () =>
        {
            // SegmentBuilder caches meshes by name alone, without the folder, so two pieces
            // sharing a name would share geometry.
            var b = new SegmentBuilder(name, length);
            if (connection) b.Root.AddComponent<RoadEnterExit>();
            build(b);
            // Must precede Finish, which turns the collected geometry into meshes.
            RoadStations.Fit(b.Root);
            return b.Finish();
        });
    }
}
