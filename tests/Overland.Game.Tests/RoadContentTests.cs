/*
 * Checks the authored road data against what the game builds from it. Database rows are resolved
 * to templates and measured, highway pieces are inspected for their split and distant meshes, lane
 * counts are followed along each city's highway, and complete routes are built for all ordered
 * city pairs. The tests read through RM and Resources, while the route test also lays roads with a
 * manager from RoadTestKit and walks the result with RoutePath. A game host and a log recorder are
 * set up for each test and disposed after it.
 */
using static Overland.Tests.RoadTestKit;

namespace Overland.Tests;

/// <summary>The authored roads: every city pair builds a whole, connected route; the databases name existing templates.</summary>
public sealed class RoadContentTests : IDisposable
{
    readonly GameHost game = new();
    /// <summary>
    /// Created after the host and disposed before it. The test framework makes a new instance per
    /// test, so the lines recorded belong to one test only.
    /// </summary>
    readonly LogRecorder log = new();

    public void Dispose()
    {
        log.Dispose();
        game.Dispose();
    }

    [Fact]
    public void Every_database_row_names_templates_that_exist_with_a_length()
    {
        // Gathers full resource names from four databases first, so that one loop can check them
        // all and a failure message names the template.
        var names = new List<string>();
        foreach (var row in RM.GetRoadDB()!.db) names.AddRange(row.resourceNames.Select(n => RM.RoadPrefabs + n));
        foreach (var row in RM.GetRoadXDB()!.db) names.AddRange(row.resourceNames.Select(n => RM.RoadXPrefabs + n));
        foreach (var row in RM.GetConnectionPointDB()!.db) names.Add(RM.ConnectionPointPrefabs + row.resourceName);
        foreach (var row in RM.GetHighwayConnectionDB()!.db) names.Add(RM.HighwayConnectionPrefabs + row.resourceName);
        // One row per enum value: adding a road kind without a database row, or the reverse, fails
        // here.
        Assert.Equal(Enum.GetValues<DBRoad.Road>().Length, RM.GetRoadDB()!.db.Length);
        Assert.Equal(Enum.GetValues<DBRoadX.RoadX>().Length, RM.GetRoadXDB()!.db.Length);
        foreach (var n in names)
        {
            // A missing template and a template without a Road component both end as null, so the
            // next assertion covers the two cases.
            var road = Resources.Load<GameObject>(n)?.GetComponent<Road>();
            Assert.True(road != null, n);
            Assert.True(road!.lenght >= 80f, n);
        }
        // Goes by folder rather than by database, so templates that no row names are checked too.
        // The prefix loses its trailing slash to become a folder path.
        foreach (var c in Resources.LoadAll<GameObject>(RM.HighwayConnectionPrefabs.TrimEnd('/')))
        {
            var re = c.GetComponent<RoadEnterExit>()!;
            Assert.True(re.connectionPoint, c.Name);
            // The needed references depend on the direction: a piece entering the highway needs
            // two waypoints and two triggers, any other needs a second connection point and the
            // side road waypoint.
            Assert.True(re.isEnterHighway ? re.miniMapWaypointEnter && re.miniMapWaypointExit && re.highwayEnterTriger && re.highwayExitTriger : re.connectionPoint2 && re.miniMapWaypointXRoad, c.Name);
        }
    }

    [Fact]
    public void Highway_pieces_draw_in_stretches_with_lighter_copies_far_away_that_keep_their_ground_and_slots()
    {
        int pieces = 0, lighter = 0;
        foreach (var row in RM.GetRoadDB()!.db)
            foreach (var n in row.resourceNames)
            {
                var piece = Resources.Load<GameObject>(RM.RoadPrefabs + n)!;
                var road = piece.GetComponent<Road>()!;
                // Stretches are recognised by the "Mesh" name prefix, inactive ones included. With
                // a slab length of 64, a 320 m piece needs at least 320 / 64 - 1 = 4 of them.
                var slabs = piece.GetComponentsInChildren<MeshRenderer>(true).Where(m => m.GameObject.Name.StartsWith("Mesh", StringComparison.Ordinal)).ToList();
                pieces++;
                // stretches of about 64 m that together cover the piece's length
                Assert.True(slabs.Count >= road.lenght / SegmentBuilder.SlabLength - 1, n);
                // long ground triangles go with the stretch of their centre: stretches overlap a little, never the whole piece
                if (slabs.Count > 2) Assert.All(slabs, m => Assert.True(m.Mesh!.Bounds.Size.Z < road.lenght * 0.6f, n));
                foreach (var r in slabs)
                {
                    // a stretch with few small parts draws the same mesh everywhere
                    if (r.FarMesh == null) continue;
                    lighter++;
                    Assert.Equal(SegmentBuilder.FarDistance, r.FarDistance);
                    var full = r.Mesh!;
                    var far = r.FarMesh!;
                    // The distant copy must save more than a tenth of the triangles to be worth
                    // having.
                    Assert.True(far.TriangleCount < full.TriangleCount * 0.9f, n);
                    // Materials are matched to submeshes by index, so a copy with fewer submeshes
                    // would draw with the wrong materials from far away.
                    Assert.Equal(full.SubMeshCount, far.SubMeshCount);
                    Assert.Equal(full.SubMeshCount, r.SharedMaterials.Length);
                    // the ground and the road still span the whole stretch
                    Assert.InRange(far.Bounds.Size.Z, full.Bounds.Size.Z * 0.85f, full.Bounds.Size.Z);
                    Assert.InRange(far.Bounds.Size.X, full.Bounds.Size.X * 0.9f, full.Bounds.Size.X);
                }
            }
        // Requires more than one lighter stretch per piece on average, so the skip above cannot
        // let the test pass with hardly any copies.
        Assert.True(lighter > pieces, $"{lighter} lighter stretches in {pieces} pieces");
    }

    /// <summary>
    /// Gives the lane count at the start and end of a kind. Unlisted kinds count as three lanes at
    /// both ends, so a new narrower kind has to be added here.
    /// </summary>
    static (float start, float end) Lanes(DBRoad.Road kind) => kind switch
    {
        DBRoad.Road.Standart_2x2 or DBRoad.Road.Standart_2x2_Construction => (2, 2),
        DBRoad.Road.Connection_3to2 => (3, 2),
        DBRoad.Road.Connection_2to3 => (2, 3),
        DBRoad.Road.Connection_2to1 => (2, 1),
        DBRoad.Road.Connection_1to2 => (1, 2),
        _ => (3, 3),
    };

    [Fact]
    public void Every_citys_highway_keeps_its_lanes_continuous_from_connection_to_connection()
    {
        foreach (var city in RM.GetCities())
        {
            // Both ends of the highway have three lanes. A valid run is 3to2, 2x2, 2to3, which
            // carries 3, 2, 2, 3.
            float lanes = 3;
            foreach (var g in city.road!.roads)
            {
                var (a, b) = Lanes(g.road);
                // A reversed piece is driven from its other end: Connection_3to2 then counts as
                // (2, 3).
                if (g.reverse) (a, b) = (b, a);
                Assert.True(a == lanes, city.assetName + ": " + g.road + " starts with " + a + " lanes after " + lanes);
                lanes = b;
            }
            Assert.Equal(3, lanes);
        }
    }

    [Fact]
    public void Every_authored_city_pair_builds_a_whole_route_from_terminal_to_terminal()
    {
        var cities = RM.GetCities();
        Assert.Equal(18, cities.Length);
        int pairs = 0;
        float shortest = float.MaxValue, longest = 0;
        foreach (var from in cities)
            foreach (var to in cities)
            {
                // Skipping equal cities leaves 18 * 17 = 306 ordered pairs; both directions are
                // built, since each lays its own route.
                if (from == to) continue;
                var m = Manager();
                m.SetMap(from, to, true);
                string pair = from.assetName + " -> " + to.assetName;
                Assert.True(m.startRoad != null && m.endRoad != null && m.startMap && m.endMap, pair);
                Assert.True(m.poolXStart.Count is >= 4 and <= 8 && m.poolXEnd.Count is >= 4 and <= 8, pair);
                var a = m.startMap!.GetMapPoint(from.mapAreaId);
                var b = m.endMap!.GetMapPoint(to.mapAreaId);
                Assert.True(a != null && b != null, pair + ": map point");
                var path = RoutePath.Build(m, a, b);
                // Gaps are distances between neighbouring path points, so a missing or misplaced
                // piece shows up as a jump of 90 m or more.
                Assert.True(RoutePath.LargestGap(path) < 90f, pair + ": the route breaks (" + RoutePath.LargestGap(path) + " m)");
                float length = RoutePath.Length(path);
                shortest = MathF.Min(shortest, length);
                longest = MathF.Max(longest, length);
                // the route leaves the start bay and ends in the destination bay
                AssertNear(a!.miniMapWaypointExit!.Transform.GetChild(0).Position, path[0], 0.1f);
                Assert.True(Vector3.Distance(b!.destination!.Transform.Position, path[^1]) < 3f, pair + ": ends away from the bay");
                Assert.Equal(5, m.cities.Split(',').Length);
                // Removes the manager before the next pair, so that 306 of them do not pile up in
                // one scene.
                EngineObject.DestroyImmediate(m.GameObject);
                pairs++;
            }
        Assert.Equal(18 * 17, pairs);
        // Shortest and longest both lie between 8 and 13 km, so every route in between does too.
        Assert.InRange(shortest, 8000f, 13000f);
        Assert.InRange(longest, 8000f, 13000f);
        // Looks at the log of all the builds together: one warning from any pair fails the test.
        Assert.DoesNotContain(log.Lines, l => l.level >= LogLevel.Warning);
    }
}
