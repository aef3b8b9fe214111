/*
 * Builds highway routes from a start and an end city and checks the pieces, side-road chains, maps
 * and signs that come out. Route tests go through Build, which puts a bend object in the scene,
 * makes a RoadManager and calls SetMap; they then read the manager's pool, poolXStart, poolXEnd
 * and map fields. The three-group route from Road is shared by several tests, so a change to it
 * shifts their expected lists together. The remaining tests call the sign, texture and reversal
 * code directly, without laying a route.
 */
using static Overland.Tests.RoadTestKit;
using Conn = Overland.DBHighwayConnection.HighwayConnection;
using Kind = Overland.DBRoad.Road;
using Trig = Overland.WorldBendTrigger.Trigger;

namespace Overland.Tests;

/// <summary>Route building: piece sequences from a city pair, reversals, positions, chains and maps.</summary>
public sealed class RouteBuildingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no route or scene object
    /// carries over from one to the next.
    /// </summary>
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>A reversed multi-piece group, a one-piece group, and a group with a bend trigger.</summary>
    static AssetRoad Road() => Highway(Conn.OneSide, Conn.Bridge,
        G(Kind.Standart_3x3, reverse: true), G(Kind.Factory_3x3), G(Kind.Mountain_3x3, trigger: Trig.Disabler));

    /// <summary>
    /// With roadsX true the drive begins on the start city's side road and the highway stays
    /// hidden; with false there is no start chain and the highway shows at once.
    /// </summary>
    RoadManager Build(AssetCity start, AssetCity end, bool roadsX = true)
    {
        new GameObject("Bend").AddComponent<AutoWorldBend>(b => b.trigger = Resources.Load<GameObject>(RoadTemplates.BendTrigger));
        var m = Manager();
        m.SetMap(start, end, roadsX);
        return m;
    }

    [Fact]
    public void The_destinations_road_gives_the_piece_sequence_with_its_reversals_and_positions()
    {
        // Only B is given a road here, so the route comes from the destination.
        var m = Build(City("A"), City("B", Road()));

        // Index 0 is the entry, 1 to 3 the reversed standard group, 4 the factory, 5 to 7 the
        // mountain group, 8 the exit and 9 to 11 the group after the exit. The later index checks
        // rely on this layout.
        Assert.Equal("HC_OneSide,Std3_Hills,Std3_Forest,Std3_Fields,Factory3,Mountain3,Std3_Hills,Std3_Forest,HC_Bridge,Std3_Fields,Std3_Forest,Std3_Hills", Names(m.pool));
        Assert.Equal(new[] { false, true, true, true, false, false, false, false, false, false, false, false }, m.pool.Select(p => p.isReverseRoad));
        // The yaw follows the flag here because no piece is turned more than once; the next test
        // shows where the two part.
        Assert.Equal(new[] { 0f, 180f, 180f, 180f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f }, m.pool.Select(ModelYaw));
        // laid end to end along z from the origin
        float z = 0;
        foreach (var p in m.pool)
        {
            // A piece's position is the sum of the lengths before it, and a reversed piece takes
            // its place in that sum like the others, so turning must not move its origin.
            AssertNear(new Vector3(0, 0, z), p.Transform.Position);
            z += p.lenght;
        }
        Assert.Equal("Std3_Fields,Std3_Forest,Std3_Hills", Names(m.RoadsAfterExit));
        Assert.Same(m.pool[0], m.sRoad);
        Assert.Same(m.pool[8], m.eRoad);
        // only the first piece of a group gets the group's bend trigger
        Assert.Equal(new[] { false, false, false, false, false, true, false, false, false, false, false, false }, m.pool.Select(HasBendTrigger));
        // The search includes inactive objects, because the highway pieces are still hidden while
        // the drive is on the side road.
        Assert.Equal(Trig.Disabler, m.pool[5].GetComponentInChildren<WorldBendTrigger>(true)!.trigger);
        // the start piece keeps only its entry trigger, the end piece only its exit trigger
        game.Steps(1);
        // The unused triggers are checked only after a step has run. Assert.False reads them
        // through the object's conversion to bool, not by comparing the reference with null.
        Assert.NotNull(m.startRoad!.highwayEnterTriger);
        Assert.False(m.startRoad.highwayExitTriger);
        Assert.False(m.endRoad!.highwayEnterTriger);
        Assert.NotNull(m.endRoad.highwayExitTriger);
    }

    [Fact]
    public void An_overriding_start_city_drives_its_own_road_backwards_with_every_piece_turned()
    {
        // B gets no road of its own, and overrideRoad makes A's road the one that is laid.
        var m = Build(City("A", Road(), overrideRoad: true), City("B"));

        // groups and pieces in reverse, connections first and last; the reversed group comes back in row order
        Assert.Equal("HC_OneSide,Std3_Forest,Std3_Hills,Mountain3,Factory3,Std3_Fields,Std3_Forest,Std3_Hills,HC_Bridge,Std3_Hills,Std3_Forest,Std3_Fields", Names(m.pool));
        // The flag means that a piece was turned at least once, not which way it now faces: pieces
        // 5 to 7 are flagged although their yaw below is 0. The connections at 0 and 8 are not
        // turned.
        Assert.Equal(new[] { false, true, true, true, true, true, true, true, false, true, true, true }, m.pool.Select(p => p.isReverseRoad));
        // the reversed group turned twice is back round; the others carry the extra half turn
        Assert.Equal(new[] { 0f, 180f, 180f, 180f, 180f, 0f, 0f, 0f, 0f, 180f, 180f, 180f }, m.pool.Select(ModelYaw));
        // The mountain group now starts with Std3_Forest at index 1, and that piece carries the
        // trigger rather than Mountain3 at index 3. The trigger belongs to whichever piece is met
        // first.
        Assert.Equal(new[] { false, true, false, false, false, false, false, false, false, false, false, false }, m.pool.Select(HasBendTrigger));
    }

    [Fact]
    public void Side_road_chains_run_along_the_connection_points_x_axis_with_the_maps_at_their_ends()
    {
        // Both cities share this side road, so the two chains hold the same six pieces and differ
        // only in the order of their lists.
        var side = Side(DBConnectionPoint.ConnectionPoint.Transition_1Side, DBConnectionPoint.ConnectionPoint.Circle,
            DBRoadX.RoadX.R1_Curve, DBRoadX.RoadX.R6_Intersection, DBRoadX.RoadX.R5_Train, DBRoadX.RoadX.R4_Bridge);
        var m = Build(City("A", side: side), City("B", Road(), side));

        // laid from the connection point outward; index 0 is the piece next to the start map
        Assert.Equal("CP_Circle,X_Bridge,X_Train,X_Intersection,X_Curve,CP_Transition1", Names(m.poolXStart));
        // The end chain is listed from the highway outward, the opposite of the start chain, so
        // its map hangs on the last entry and not on index 0.
        Assert.Equal("CP_Transition1,X_Curve,X_Intersection,X_Train,X_Bridge,CP_Circle", Names(m.poolXEnd));
        // only the four groups nearest the start map are shown; the end chain and the highway wait
        Assert.Equal(new[] { true, true, true, true, false, false }, m.poolXStart.Select(p => p.GameObject.ActiveSelf));
        Assert.All(m.poolXEnd, p => Assert.False(p.GameObject.ActiveSelf));
        Assert.All(m.pool, p => Assert.False(p.GameObject.ActiveSelf));
        Assert.Equal((RoadManager.CameraFollowType.x, 4, 0), (m.cameraFollowType, m.activatedRoadIndex, m.roadIndex));
        // At the start the current side-road length is that of the piece next to the start map,
        // where the drive begins.
        Assert.Equal(m.poolXStart[0].lenght, m.roadLengthX);

        // the connection point's z axis points up: a chain piece comes out y up, its z along world +x
        var cp = m.startRoad!.connectionPoint!.Transform;
        AssertNear(Vector3.UnitY, cp.Forward);
        float x = cp.Position.X;
        // The loop counts down because the last entry sits at the connection point. Adding each
        // length moves x outward, so after the loop x is the far end of the chain, where the map
        // is expected.
        for (int i = m.poolXStart.Count - 1; i >= 0; i--)
        {
            var t = m.poolXStart[i].Transform;
            AssertNear(new Vector3(x, 0, cp.Position.Z), t.Position);
            AssertNear(Vector3.UnitX, t.Forward);
            AssertNear(Vector3.UnitY, t.Up);
            x += m.poolXStart[i].lenght;
        }
        // the start map at the chain's far end, under its nearest piece, facing on along the chain
        var map = m.startMap!.Transform;
        AssertNear(new Vector3(x, 0, cp.Position.Z), map.Position);
        AssertNear(Vector3.UnitX, map.Forward);
        // As a child of the nearest piece, the map is shown and hidden together with it.
        Assert.Same(m.poolXStart[0].Transform, map.Parent);
        Assert.Same(m.poolXEnd[^1].Transform, m.endMap!.Transform.Parent);
        // the chains no longer hang on the connection pieces that streaming hides
        Assert.All(m.poolXStart, p => Assert.Same(m.RoadXStartRoads!.Transform, p.Transform.Parent));
        Assert.All(m.poolXEnd, p => Assert.Same(m.RoadXEndRoads!.Transform, p.Transform.Parent));
    }

    [Fact]
    public void A_reversed_exit_lays_the_end_chain_out_on_the_other_side()
    {
        var road = Highway(Conn.OneSide, Conn.Bridge, G(Kind.Factory_3x3));
        road.highwayExitReverse = true;
        var m = Build(City("A"), City("B", road));
        Assert.True(m.eRoad!.isReverseRoad);
        var cp = m.endRoad!.connectionPoint!.Transform;
        // The half turn carries the exit's connection point over to negative x, and the chain then
        // runs along -x. The map lying over 300 units further out shows that the chain's length
        // was added in that direction too.
        Assert.True(cp.Position.X < -50f);
        AssertNear(-Vector3.UnitX, m.poolXEnd[0].Transform.Forward);
        Assert.True(m.endMap!.Transform.Position.X < cp.Position.X - 300f);
    }

    [Fact]
    public void A_start_piece_that_is_no_highway_entry_leaves_one_piece_and_joins_both_chains_to_it()
    {
        // Bridge_TwoSide as the start connection gives the single piece HC_Crossing; the
        // factory-free group and the second connection passed here are not laid.
        var m = Build(City("A"), City("B", Highway(Conn.Bridge_TwoSide, Conn.OneSide, G(Kind.Standart_3x3))));
        game.Steps(1);
        Assert.Equal("HC_Crossing", Names(m.pool));
        Assert.Empty(m.RoadsAfterExit);
        Assert.False(m.isEnterHighway);
        Assert.Null(m.endRoad);
        // With no exit piece, the end chain starts from the second connection point of the start
        // piece and runs the opposite way to a start chain.
        var cp2 = m.startRoad!.connectionPoint2!.Transform;
        AssertNear(cp2.Position, m.poolXEnd[0].Transform.Position);
        AssertNear(-Vector3.UnitX, m.poolXEnd[0].Transform.Forward);
        // Inactive objects are counted too, so no hidden second connection piece may be left in
        // the scene.
        Assert.Equal(1, EngineObject.FindObjectsOfType<RoadEnterExit>(true).Length);
    }

    [Fact]
    public void Highway_only_mode_places_the_maps_on_the_connection_points_and_shows_the_first_groups()
    {
        var m = Build(City("A"), City("B", Road()), roadsX: false);
        Assert.Equal(RoadManager.CameraFollowType.z, m.cameraFollowType);
        // Entry, three groups, exit and after-exit make six groups, just enough to fill the window
        // of six, so the manager stays enabled.
        Assert.Equal(6, m.activatedRoadIndex);
        Assert.Empty(m.poolXStart);
        // groups 0 to 5 (entry, three groups, exit, after-exit) are shown: every piece here
        Assert.All(m.pool, p => Assert.True(p.GameObject.ActiveSelf));
        Assert.Same(m.startRoad!.connectionPoint!.Transform, m.startMap!.Transform.Parent);
        AssertNear(new Vector3(0, 90, 0), m.startMap.Transform.LocalEulerAngles);
        Assert.True(m.Enabled);
    }

    [Fact]
    public void Highway_only_mode_with_fewer_groups_than_the_window_reports_it_and_stops_streaming()
    {
        using var log = new LogRecorder();
        // One factory group gives only four groups: entry, factory, exit and after-exit. That is
        // below the window of six.
        var m = Build(City("A"), City("B", Highway(Conn.OneSide, Conn.OneSide, G(Kind.Factory_3x3))), roadsX: false);
        Assert.True(log.Has("Olusturulacak Yol Sayisi, Yol Prefablarından fazla olamaz", LogLevel.Error));
        Assert.False(m.Enabled);
        // The whole route is still laid, 1 + 1 + 1 + 3 pieces; only the streaming stops.
        Assert.Equal(6, m.pool.Count);
    }

    [Fact]
    public void The_sign_list_is_the_destination_and_four_other_cities_of_its_country_without_names_inside_others()
    {
        var other = new AssetCountry { code = "CN" };
        var end = City("Hamburg");
        // The list holds the destination itself, a second city of the same name, and two names
        // contained in "Hamburg". That leaves five usable cities for four places, so the choice
        // varies.
        var catalogue = new[]
        {
            end, City("Ham"), City("burg"), City("Hamburg"), City("Berlin"), City("Bonn"), City("Kiel"), City("Köln"), City("Bern"),
            City("Xian", country: other), City("Wuhan", country: other),
        };
        // The pick is random, so many seeds are tried; a fixed seed per round makes a failure
        // repeatable.
        for (int seed = 0; seed < 40; seed++)
        {
            Rng.Seed(seed);
            var names = RoadManager.SignCities(end, catalogue).Split(',');
            Assert.Equal(5, names.Length);
            Assert.Equal("Hamburg", names[0]);
            Assert.Equal(5, names.Distinct().Count());
            Assert.DoesNotContain("Ham", names);
            Assert.DoesNotContain("burg", names);
            Assert.DoesNotContain("Xian", names);
            // "Bern" is skipped once "Berlin" is listed only if contained; here it is not, so either may appear
            Assert.All(names.Skip(1), n => Assert.Contains(n, new[] { "Berlin", "Bonn", "Kiel", "Köln", "Bern" }));
        }
    }

    [Fact]
    public void Too_few_cities_for_the_signs_give_a_shorter_list_and_a_warning_instead_of_a_hang()
    {
        using var log = new LogRecorder();
        var end = City("Hamburg");
        // Only Kiel qualifies: the destination is already listed and "Ham" is part of its name.
        // The list must end there, and the warning gives the count of 1.
        var list = RoadManager.SignCities(end, new[] { end, City("Kiel"), City("Ham") });
        Assert.Equal("Hamburg,Kiel", list);
        Assert.True(log.Any("Road signs: only 1 other cities for Hamburg"));
    }

    [Fact]
    public void Signs_are_written_when_a_piece_is_created_and_keep_their_texts_with_fewer_than_two_names()
    {
        var m = Manager();
        var template = Resources.Load<GameObject>(RM.RoadPrefabs + "Std3_Fields")!;
        // The names must be set before the piece is created, since that is when its signs are
        // written. A sign has three lines and takes the first three of the five names.
        m.cities = "Berlin,Kiel,Bonn,Köln,Bern";
        var piece = EngineObject.Instantiate(template).GetComponent<Road>()!;
        Assert.NotEmpty(piece.roadSigns);
        Assert.All(piece.roadSigns, s => Assert.Equal(new[] { "Berlin", "Kiel", "Bonn" }, s.cityNames.Select(t => t.Text)));
        m.cities = "Berlin";
        var other = EngineObject.Instantiate(template).GetComponent<Road>()!;
        Assert.All(other.roadSigns, s => Assert.Equal(new[] { "CENTRE", "NORTH", "EAST" }, s.cityNames.Select(t => t.Text)));
        m.cities = "Berlin,Kiel";
        // Two names are set this time, but the manager is switched off, and the new piece keeps
        // its template text.
        m.active = false;
        var inactive = EngineObject.Instantiate(template).GetComponent<Road>()!;
        Assert.Equal("CENTRE", inactive.roadSigns[0].cityNames[0].Text);
    }

    [Theory]
    [InlineData("CN", "CN")]
    [InlineData("DE", "DE")]
    [InlineData("XX", "DE")]
    public void The_sign_texture_follows_the_destination_country_with_DE_as_fallback(string code, string shown)
    {
        var material = new Material("Sign");
        var m = Manager(r => r.texturesByCity = new[] { new RoadManager.TextureByCity { material = material } });
        m.SetTextureByCity(new AssetCountry { code = code });
        Assert.Equal(shown, material.MainTexture!.Name);
        // The emission map must be the same texture as the main one, or a lit sign would glow with
        // a different image.
        Assert.Same(material.MainTexture, material.GetTexture("_EmissionMap"));
    }

    [Fact]
    public void Reversing_a_piece_twice_turns_its_model_full_circle_and_keeps_the_flag()
    {
        var piece = EngineObject.Instantiate(Resources.Load<GameObject>(RM.RoadPrefabs + "Factory3")!).GetComponent<Road>()!;
        var model = piece.Transform.GetChild(0);
        // The model sits at half the piece's length, so a half turn about its own centre leaves it
        // covering the same stretch of road.
        AssertNear(new Vector3(0, 0, piece.lenght * 0.5f), model.LocalPosition);
        piece.ReverseTransform(true);
        Assert.Equal(180f, ModelYaw(piece));
        AssertNear(new Vector3(0, 0, piece.lenght * 0.5f), model.LocalPosition);
        piece.ReverseTransform(true);
        Assert.Equal(0f, ModelYaw(piece));
        // Two half turns bring the yaw back to 0, yet the flag stays true: ReverseTransform sets
        // it and does not toggle it.
        Assert.True(piece.isReverseRoad);
    }
}
