/*
 * Exercises the navigator by moving a bus straight from point to point in a hosted scene, and
 * checks the lines, maps, signs and distance formula that go with it. The constructor builds the
 * bus, the game manager and the navigator with its texts and sprites anew for each test. Point
 * queues commands in driving order, StartGps begins a timed search, and DriveTo then moves the bus
 * onto the points. Passing a point counts only after the search has ended, so the tests run the
 * clock past it before they drive.
 */
using Overland.Engine.UI;
using static Overland.Tests.RoadTestKit;

namespace Overland.Tests;

/// <summary>The GPS navigator, its lines, the city maps and their company signs, and the great-circle distance.</summary>
public sealed class NavigationTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the host exists before the constructor body makes its
    /// first game object.
    /// </summary>
    readonly GameHost game = new();
    readonly GameObject bus;
    readonly MiniMap nav;
    readonly Text next, dest;
    /// <summary>
    /// Counts onReachDestination calls, so a test can tell one arrival from none or from two.
    /// </summary>
    int arrived;

    /// <summary>
    /// The order matters: the bootstrap objects get one frame before MissionManager.ins is read,
    /// and the bus exists before the GameManager that takes its car controller. The voyage distance
    /// of 100 is the kilometre figure that the navigator spreads over the whole route.
    /// </summary>
    public NavigationTests()
    {
        SceneKit.AddBootstrap();
        game.Steps(1);
        MissionManager.ins!.mission.voyage.distance = 100;
        bus = Bus(Vector3.Zero);
        var gm = new GameObject("Game").AddComponent<GameManager>(g => g.carController = bus.GetComponent<Engine.Vehicles.CarController>());
        gm.onReachDestination.AddListener(() => arrived++);
        var canvas = SceneKit.AddCanvas("Hud");
        var panel = SceneKit.AddRect("Panel", canvas.Transform);
        next = SceneKit.AddText(SceneKit.AddRect("Next", panel), "", 30, Color.White);
        dest = SceneKit.AddText(SceneKit.AddRect("Dest", panel), "", 30, Color.White);
        var done = SceneKit.AddRect("Done", canvas.Transform);
        var arrow = SceneKit.AddImage(SceneKit.AddRect("Arrow", panel), Color.White);
        nav = new GameObject("MiniMap").AddComponent<MiniMap>(m =>
        {
            m.target = panel.GameObject; m.txtNextTarget = next; m.txtDestination = dest; m.completed = done.GameObject; m.direction = arrow;
            // The textures are named because the tests recognise an arrow by its sprite's name.
            m.spriteRight = Sprite.Create(new Texture2D(2, 2) { Name = "right" });
            m.spriteLeft = Sprite.Create(new Texture2D(2, 2) { Name = "left" });
            m.spriteStraight = Sprite.Create(new Texture2D(2, 2) { Name = "straight" });
        });
        // Hidden from the start, so that finding it active later shows that the navigator switched
        // it on at the finish.
        done.GameObject.SetActive(false);
    }

    /// <summary>
    /// xUnit makes a new instance of the class per test case, so the host ends with its test and no
    /// scene objects carry over.
    /// </summary>
    public void Dispose() => game.Dispose();

    /// <summary>
    /// Places the object before it gets its command component and joins the queue. The order of the
    /// calls is the order of the route, since the legs are measured from one queued point to the
    /// next.
    /// </summary>
    MiniMapCommand Point(Vector3 at, MiniMap.Commands c)
    {
        var go = new GameObject("Cmd_" + c);
        go.Transform.Position = at;
        var p = go.AddComponent<MiniMapCommand>(x => x.command = c);
        nav.AddCommand(p);
        return p;
    }

    /// <summary>
    /// Sets the bus down at the place without crossing the ground between, then runs four frames so
    /// that contact with a point there is noticed. Points on the way are not touched, so a test has
    /// to visit them one by one.
    /// </summary>
    void DriveTo(Vector3 at)
    {
        bus.Transform.Position = at;
        game.Steps(4);
    }

    [Fact]
    public void Distances_scale_to_the_voyage_and_count_down_as_the_bus_passes_the_points()
    {
        Point(new Vector3(0, 0, 300), MiniMap.Commands.TurnRight);
        Point(new Vector3(400, 0, 300), MiniMap.Commands.TurnLeft);
        Point(new Vector3(400, 0, 1000), MiniMap.Commands.Finish);
        game.Steps(2);
        // The search lasts three seconds. One frame in, the text says it is searching and the
        // warning has been spoken; the legs are checked once 3.1 seconds have passed.
        nav.StartGps(3);
        game.Steps(1);
        Assert.Equal(MiniMap.Searching, dest.Value);
        Assert.Equal(MiniMap.Commands.Warning, nav.LastSpoken);
        game.RunFor(3.1f);
        Assert.True(nav.started);
        // legs 300, 400 and 700: 1400 units for 100 km
        Assert.Equal(new[] { 300f, 400f, 700f }, nav.distances);
        // The multiplier is the voyage's kilometres divided by the length of the route in units:
        // 100 / 1400 = 0.0714.
        Assert.Equal(100f / 1400f, nav.kmMultiplier, 5);
        Assert.Equal("right", nav.direction!.Sprite!.Name);
        game.RunFor(1.1f);
        Assert.Equal("21 KM To", next.Value);      // 300 x 0.0714 = 21.4
        Assert.Equal("100 KM", dest.Value);        // 21 + 1100 x 0.0714 = 99.6
        DriveTo(new Vector3(0, 0, 150));
        game.RunFor(1f);
        Assert.Equal("11 KM To", next.Value);      // 10.7
        // The total adds the already rounded next figure. Unrounded, 10.7 + 78.6 = 89.3 would show
        // 89, while 11 + 78.6 = 89.6 shows 90, so the order of rounding is part of what is
        // checked.
        Assert.Equal("90 KM", dest.Value);        // 11 + 78.6
        // passing a point speaks its manoeuvre and points at the next
        DriveTo(new Vector3(0, 0, 295));
        // The bus stops 5 units short of the point at z 300 and still counts as having reached it.
        // The voice gives the command of the point just reached, while the arrow already shows the
        // next one.
        Assert.Equal(MiniMap.Commands.TurnRight, nav.LastSpoken);
        Assert.Equal("left", nav.direction.Sprite!.Name);
        Assert.Equal(2, nav.targetCount);
        DriveTo(new Vector3(400, 0, 300));
        DriveTo(new Vector3(400, 0, 1000));
        // Reaching the Finish point raises the arrival event once, ends the guidance and swaps the
        // target panel for the completed one, which goes away again within 4.1 seconds.
        Assert.Equal(1, arrived);
        Assert.False(nav.started);
        Assert.Equal(MiniMap.Commands.Stop, nav.LastSpoken);
        Assert.True(nav.completed!.ActiveSelf);
        Assert.False(nav.target!.ActiveSelf);
        game.RunFor(4.1f);
        Assert.False(nav.completed.ActiveSelf);
    }

    [Fact]
    public void A_point_entered_before_the_search_ends_does_nothing_and_can_be_entered_again_later()
    {
        var first = Point(new Vector3(0, 0, 0), MiniMap.Commands.TurnRight);
        Point(new Vector3(0, 0, 500), MiniMap.Commands.Finish);
        // The bus starts 100 units off, so that moving to the first point is a real entry, made
        // here only four frames into a three second search.
        bus.Transform.Position = new Vector3(0, 0, -100);
        game.Steps(2);
        nav.StartGps(3);
        DriveTo(Vector3.Zero);
        Assert.False(first.entered);
        Assert.Equal(0, nav.targetCount);
        game.RunFor(3.1f);
        // When the search ends the navigator turns to the first point but does not count the bus
        // already standing on it. The bus has to leave and come back before the point is entered
        // and the count goes to 2.
        Assert.Equal(1, nav.targetCount);
        DriveTo(new Vector3(0, 0, -100));
        DriveTo(Vector3.Zero);
        Assert.True(first.entered);
        Assert.Equal(2, nav.targetCount);
    }

    [Fact]
    public void With_the_voice_switched_off_nothing_is_spoken_while_arrows_still_change()
    {
        // The stored 0 is in place before the start, so the warning that otherwise opens the
        // search is left out as well, and LastSpoken stays null to the end.
        Prefs.SetInt(MiniMap.GpsSoundKey, 0);
        Point(new Vector3(0, 0, 100), MiniMap.Commands.Straight);
        Point(new Vector3(0, 0, 300), MiniMap.Commands.TurnLeft);
        game.Steps(2);
        nav.StartGps(0);
        game.Steps(2);
        Assert.Equal("straight", nav.direction!.Sprite!.Name);
        DriveTo(new Vector3(0, 0, 100));
        Assert.Equal("left", nav.direction.Sprite!.Name);
        Assert.Null(nav.LastSpoken);
        // The voice set is loaded even with the voice off; only the speaking is held back.
        Assert.Same(RM.GetSoundMiniMap("ENGLISH"), nav.sounds);
        Assert.NotNull(nav.sounds!.clipLeft);
    }

    [Fact]
    public void A_language_without_a_voice_set_falls_back_to_english_unless_it_is_a_test_language()
    {
        try
        {
            // Turkish has no voice set here, so the English one is taken. Naming that same
            // language as testLanguage turns the fallback off and leaves the set null.
            Assert.True(Localization.SetLanguage("tr"));
            nav.GetSounds();
            Assert.Same(RM.GetSoundMiniMap("ENGLISH"), nav.sounds);
            nav.testLanguage = Localization.CurrentLanguage;
            nav.GetSounds();
            Assert.Null(nav.sounds);
        }
        finally { Localization.SetLanguage("en"); }
    }

    [Fact]
    public void No_points_or_coinciding_points_neither_divide_by_zero_nor_arrive()
    {
        using var log = new LogRecorder();
        game.Steps(2);
        nav.StartGps(1);
        game.RunFor(2f);
        Assert.True(log.Has("GPS: the route has no command points", LogLevel.Warning));
        // An empty route ends in a warning and an unstarted navigator, and the multiplier stays 0.
        Assert.False(nav.started);
        Assert.Equal(0, arrived);
        Assert.Equal(0f, nav.kmMultiplier);

        nav.commands.Clear();
        var at = new Vector3(50, 0, 50);
        bus.Transform.Position = at;
        // Without colliders the points cannot be entered by the bus that stands on them, so the
        // navigator moves only when the test calls it.
        nav.AddCommand(new GameObject("A").AddComponent<MiniMapCommand>(c => c.addCollider = false));
        nav.commands[0].Transform.Position = at;
        nav.AddCommand(new GameObject("B").AddComponent<MiniMapCommand>(c => c.addCollider = false));
        nav.commands[1].Transform.Position = at;
        // Positions are read at this call, which is why the points may be placed after they were
        // queued. Both legs are 0 long, and the multiplier has to come out as 0 where 100 / 0
        // would give infinity.
        nav.CalculateDistances();
        Assert.Equal(0f, nav.totalDistance);
        Assert.Equal(0f, nav.kmMultiplier);
        nav.NextTarget();
        nav.UIShow();
        Assert.Equal("0 KM To", next.Value);
        Assert.Equal("0 KM", dest.Value);
    }

    [Fact]
    public void A_second_start_neither_doubles_the_legs_nor_restarts_the_search()
    {
        Point(new Vector3(0, 0, 100), MiniMap.Commands.Straight);
        Point(new Vector3(0, 0, 300), MiniMap.Commands.Finish);
        game.Steps(2);
        nav.StartGps(1);
        game.RunFor(1.5f);
        // The first search is over by now. The second call must leave the legs at 100 and 200,
        // total 300, and the target at the first point.
        nav.StartGps(1);
        game.RunFor(1.5f);
        Assert.Equal(2, nav.distances.Count);
        Assert.Equal(300f, nav.totalDistance);
        Assert.Equal(1, nav.targetCount);
        // Measuring again starts from nothing: adding to the old sum would give 600.
        nav.CalculateDistances();
        Assert.Equal(300f, nav.totalDistance);
    }

    [Fact]
    public void A_gps_line_draws_its_points_smoothed_and_redraws_after_a_move()
    {
        var line = new GameObject("Line");
        var lr = line.AddComponent<LineRenderer>();
        var curved = line.AddComponent<CurvedLineRenderer>(c => { c.lineSegmentSize = 2.5f; c.lineWidthStart = 4; c.lineWidthEnd = 6; });
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10) };
        foreach (var p in pts) new GameObject("P", line.Transform).AddComponent<CurvedLinePoint>().Transform.Position = p;
        // An inactive point is left out, which is why three points are found below and not four.
        new GameObject("Hidden", line.Transform).AddComponent<CurvedLinePoint>().GameObject.SetActive(false);
        game.Steps(1);
        // each 10-unit leg gets 3 points between its ends (10 / 2.5 = 4 parts)
        Assert.Equal(3, curved.linePoints.Length);
        // Three given points and three added on each of two legs make 9 positions, so the given
        // ones sit at indices 0, 4 and 8, the ones read below.
        Assert.Equal(9, lr.PositionCount);
        // drawn in the line's own frame
        Assert.False(lr.UseWorldSpace);
        Assert.Equal(pts[0], lr.Transform.TransformPoint(lr.GetPosition(0)));
        Assert.Equal(pts[1], lr.Transform.TransformPoint(lr.GetPosition(4)));
        Assert.Equal(pts[2], lr.Transform.TransformPoint(lr.GetPosition(8)));
        Assert.Equal((4f, 6f), (lr.StartWidth, lr.EndWidth));
        // Moving the parent carries its points along; Set then has to keep the drawn line and the
        // points together.
        line.Transform.Position = new Vector3(0, 0, 100);
        curved.Set();
        Assert.Equal(new Vector3(0, 0, 100), lr.Transform.TransformPoint(lr.GetPosition(0)));
        // a point moved on its own (not with the line) is drawn where it went, however little it moved
        foreach (var (p, by) in new[] { (curved.linePoints[2], new Vector3(0, 0, 1)), (curved.linePoints[2], new Vector3(0.01f, 0, 0)) })
        {
            // Taken from where the point stands now, so the second move builds on the first. That
            // move is 0.01 units against a tolerance of 0.0001, so a redraw skipped for being too
            // small would fail.
            var to = p.Transform.Position + by;
            p.Transform.Position = to;
            curved.Set();
            Assert.True(Vector3.Distance(to, lr.Transform.TransformPoint(lr.GetPosition(lr.PositionCount - 1))) < 1e-4f, "end drawn at " + to);
        }
        // a short leg adds nothing
        Assert.Equal(2, LineSmoother.SmoothLine(new[] { Vector3.Zero, new Vector3(0, 0, 1) }, 0.6f).Length);
    }

    [Fact]
    public void Haversine_gives_zero_for_one_place_and_the_road_distance_for_a_degree()
    {
        var a = new LatLng(0, 0);
        Assert.Equal(0.0, Distance.HaversineDistance(a, a, Distance.DistanceUnit.Kilometers));
        // One degree on a sphere of radius 6371 km is 6371 x pi / 180 = 111.19 km, and the road
        // factor of 1.3 makes it 144.55. In miles the radius is 3960, which gives about 89.85.
        double km = Distance.HaversineDistance(a, new LatLng(0, 1), Distance.DistanceUnit.Kilometers);
        Assert.InRange(km, 144.54, 144.56);
        double miles = Distance.HaversineDistance(a, new LatLng(0, 1), Distance.DistanceUnit.Miles);
        Assert.Equal(3960 * Math.PI / 180 * 1.3, miles, 6);
        // antipodes: the square root is capped at 1
        Assert.Equal(6371 * Math.PI * 1.3, Distance.HaversineDistance(a, new LatLng(0, 180), Distance.DistanceUnit.Kilometers), 6);
    }

    [Fact]
    public void A_map_finds_its_points_by_id_and_hides_low_device_objects_when_only_the_optimiser_tests_low()
    {
        var template = Resources.Load<GameObject>(MapTemplates.Path(1))!;
        var map = EngineObject.Instantiate(template).GetComponent<Map>()!;
        Assert.Null(map.GetMapPoint(42));
        Assert.Equal(1, map.GetMapPoint(1)!.id);
        // Two points now share id 1, and the lookup has to return the first in the list.
        map.mapPoints[1].id = 1;
        Assert.Same(map.mapPoints[0], map.GetMapPoint(1));
        Assert.All(map.mapPoints, p => Assert.False(p.dynamicObjects!.ActiveSelf));
        Assert.All(map.disableOnLowDevices, o => Assert.True(o.ActiveSelf));

        // The low state comes from the optimiser's flag alone, as the quality level is set to 2.
        // Both are in place before the second map is made, because its objects are checked
        // straight after Instantiate, with no frame in between.
        AutoQuality.ins!.valueCurrent = 2;
        new GameObject("Optimizer").AddComponent<QualityOptimizer>(q => q.lowDeviceTest = true);
        var low = EngineObject.Instantiate(template).GetComponent<Map>()!;
        Assert.NotEmpty(low.disableOnLowDevices);
        Assert.All(low.disableOnLowDevices, o => Assert.False(o.ActiveSelf));
        low.mapPoints[0].EnableDynamicObjects();
        Assert.True(low.mapPoints[0].dynamicObjects!.ActiveSelf);
    }

    [Fact]
    public void Map_waypoints_show_one_line_and_queue_its_commands_in_order()
    {
        var m = Manager();
        var map = EngineObject.Instantiate(Resources.Load<GameObject>(MapTemplates.Path(2))!).GetComponent<Map>()!;
        var point = map.GetMapPoint(2)!;
        game.Steps(1);
        // The true argument picks the entering line and 1f is the delay in seconds: nothing shows
        // after 0.5 seconds, and after 1.1 the entering line is active while the exit line stays
        // hidden.
        map.StartCoroutine(map.SetWaypoints(point, true, 1f));
        game.RunFor(0.5f);
        Assert.False(point.miniMapWaypointEnter!.ActiveSelf);
        game.RunFor(0.6f);
        Assert.True(point.miniMapWaypointEnter.ActiveSelf);
        Assert.False(point.miniMapWaypointExit!.ActiveSelf);
        // The line also has to be registered with the road manager, in its list of line renderers.
        Assert.Contains(point.miniMapWaypointEnter.GetComponent<CurvedLineRenderer>()!, m.lineRenderers);
        // point 2 stands at the second island: straight on past the first island's lane
        Assert.Equal(new[] { MiniMap.Commands.TurnRight, MiniMap.Commands.TurnLeft, MiniMap.Commands.Straight, MiniMap.Commands.TurnLeft, MiniMap.Commands.Finish }, nav.commands.Select(c => c.command));
    }

    [Fact]
    public void Company_signs_get_distinct_names_and_logos_and_parked_coaches_carry_them()
    {
        var map = EngineObject.Instantiate(Resources.Load<GameObject>(MapTemplates.Path(1))!).GetComponent<Map>()!;
        var city = RM.GetCities().First(c => c.assetName == "Berlin");
        var names = new List<string>();
        foreach (var p in map.mapPoints)
        {
            p.companies!.Get(city);
            foreach (var slot in p.companies.companies)
            {
                names.Add(slot.companyNameText!.Text);
                Assert.NotNull(slot.spriteCompanyLogo!.Sprite);
                // The coach is a child of the slot's parking position at local zero, so it stands
                // exactly where the slot puts it and carries the slot's name and logo.
                var coach = slot.vehiclePosition!.Transform.GetChild(0);
                AssertNear(Vector3.Zero, coach.LocalPosition);
                Assert.All(coach.GameObject.GetComponentsInChildren<TextMesh>(), t => Assert.Equal(slot.companyNameText.Text, t.Text));
                Assert.All(coach.GameObject.GetComponentsInChildren<SpriteRenderer>(), s => Assert.Same(slot.spriteCompanyLogo.Sprite, s.Sprite));
            }
            Assert.Equal(Player.Instance.CompanyName.ToUpper(), p.companies.myCompany!.Text);
        }
        // names are distinct within one component; the coaches repeat only after all have been used
        foreach (var p in map.mapPoints)
        {
            var own = p.companies!.companies.Select(c => c.companyNameText!.Text).ToList();
            Assert.Equal(own.Count, own.Distinct().Count());
            var coaches = p.companies.companies.Select(c => c.vehiclePosition!.Transform.GetChild(0).Name).ToList();
            Assert.Equal(coaches.Count, coaches.Distinct().Count());
        }
        // Names are collected over all the map's points and checked for capitals only, since two
        // points may show the same company.
        Assert.All(names, n => Assert.Equal(n.ToUpper(), n));
    }

    [Fact]
    public void Too_few_company_names_repeat_one_with_a_warning_instead_of_hanging()
    {
        using var log = new LogRecorder();
        var go = new GameObject("Companies");
        var companies = go.AddComponent<MapCompanies>();
        companies.nameList.AddRange(new[] { "Alpha", "Beta" });
        var drawn = new[] { companies.GetRandomCompanyName(), companies.GetRandomCompanyName(), companies.GetRandomCompanyName() };
        // The draw is random, so the first two are sorted before comparing: together they must use
        // up both names. The third finds none unused and has to repeat one rather than search on.
        Assert.Equal(new[] { "Alpha", "Beta" }, drawn.Take(2).OrderBy(n => n));
        Assert.Contains(drawn[2], new[] { "Alpha", "Beta" });
        Assert.True(log.Any("Company signs: no unused company name left"));
    }
}
