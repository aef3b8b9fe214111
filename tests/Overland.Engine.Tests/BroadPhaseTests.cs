/*
 * Checks that the physics world finds each overlapping pair once, keeps it while it lasts and
 * drops it when it ends, and that rays and casts agree with the colliders they meet. Tests build
 * kinematic bodies and static colliders, change their transforms, layers or shapes, then call
 * host.Step and compare the listeners' events with PhysicsWorld.Current.ContactCount. Events are
 * strings: "enter:" and "exit:" for triggers, "center:" and "cexit:" for collisions, each followed
 * by the other collider's name. The object names given to Make are therefore part of what is
 * asserted.
 */
namespace Overland.Tests;

/// <summary>
/// The broad phase sorts colliders by whether they move with a body and by who hears them, and
/// looks for each pair from one side only: every kind of pair must still be found, once.
/// </summary>
public class BroadPhaseTests
{
    const float Step = 0.02f;

    /// <summary>
    /// Heard kinds carry a ContactProbe. QuietSolid carries CollisionOnly, which gets no trigger
    /// callbacks, and QuietTrigger has no listener.
    /// </summary>
    public enum Kind { HeardTrigger, QuietTrigger, HeardSolid, QuietSolid }

    /// <summary>Takes only collision callbacks: its object counts as solid, not as heard.</summary>
    public class CollisionOnly : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnCollisionEnter(Collision c) => Events.Add("center:" + c.Collider.Name);
        protected internal override void OnCollisionExit(Collision c) => Events.Add("cexit:" + c.Collider.Name);
    }

    /// <summary>
    /// Makes a unit cube of the given kind. A body is kinematic, so it stays where the test puts
    /// it, and without a body the collider is static. The position is set before the collider is
    /// added, so the collider does not first appear at the origin.
    /// </summary>
    static GameObject Make(string name, Vector3 pos, Kind kind, bool body)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        if (body) go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        bool trigger = kind is Kind.HeardTrigger or Kind.QuietTrigger;
        go.AddComponent<BoxCollider>(c => { c.Size = Vector3.One; c.IsTrigger = trigger; });
        if (kind is Kind.HeardTrigger or Kind.HeardSolid) go.AddComponent<ContactProbe>();
        else if (kind == Kind.QuietSolid) go.AddComponent<CollisionOnly>();
        return go;
    }

    static bool Heard(Kind k) => k is Kind.HeardTrigger or Kind.HeardSolid;
    static bool Trigger(Kind k) => k is Kind.HeardTrigger or Kind.QuietTrigger;

    /// <summary>
    /// Yields 4 * 4 kinds, with and without a body on the other side, in both creation orders: 64
    /// cases.
    /// </summary>
    public static IEnumerable<object[]> Pairs()
    {
        foreach (Kind a in Enum.GetValues<Kind>())
            foreach (Kind b in Enum.GetValues<Kind>())
                foreach (bool bBody in new[] { true, false })
                    foreach (bool moverFirst in new[] { true, false })
                        yield return new object[] { a, b, bBody, moverFirst };
    }

    /// <summary>Events a side's listener got from the other, by kind.</summary>
    static (int enter, int exit) Seen(GameObject go, string other)
    {
        // Adds trigger and collision events together for a ContactProbe, so a pair reported in
        // both ways would count as two and fail. An object without a listener gives (0, 0).
        var probe = go.GetComponent<ContactProbe>();
        if (probe != null) return (probe.Events.Count(e => e == "enter:" + other || e == "center:" + other), probe.Events.Count(e => e == "exit:" + other || e == "cexit:" + other));
        var solid = go.GetComponent<CollisionOnly>();
        if (solid != null) return (solid.Events.Count(e => e == "center:" + other), solid.Events.Count(e => e == "cexit:" + other));
        return (0, 0);
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_moving_body_passing_another_collider_meets_it_once_when_someone_hears_the_pair(Kind moverKind, Kind otherKind, bool otherIsBody, bool moverFirst)
    {
        using var host = new HeadlessHost();
        GameObject mover, other;
        // The pair is searched from one side only, so both creation orders are tried to show that
        // the result does not hang on which collider came first.
        if (moverFirst)
        {
            mover = Make("mover", new Vector3(-4, 0, 0), moverKind, body: true);
            other = Make("other", Vector3.Zero, otherKind, otherIsBody);
        }
        else
        {
            other = Make("other", Vector3.Zero, otherKind, otherIsBody);
            mover = Make("mover", new Vector3(-4, 0, 0), moverKind, body: true);
        }
        // One trigger is enough to make the whole pair a trigger pair.
        bool trigger = Trigger(moverKind) || Trigger(otherKind);
        // Solid pairs are tracked whoever listens, trigger pairs only when one side hears them.
        // QuietSolid with QuietTrigger is therefore not tracked: its listener takes collisions
        // only.
        bool tracked = !trigger || Heard(moverKind) || Heard(otherKind);
        int most = 0;
        // through the other one and out again, across cell edges of the grid
        for (int k = 0; k <= 40; k++)
        {
            // Goes from x = -4 to 4 in steps of 0.2. The unit cubes overlap while x is between -1
            // and 1, about k = 15 to 25, so the pair is found, kept for several steps and lost
            // again.
            mover.Transform.Position = new Vector3(-4 + 0.2f * k, 0, 0);
            host.Step(Step);
            // The highest count seen tells a pair found twice (2) from one found once (1) or
            // rightly left out (0).
            most = Math.Max(most, PhysicsWorld.Current.ContactCount);
        }
        Assert.Equal(tracked ? 1 : 0, most);
        Assert.Equal(0, PhysicsWorld.Current.ContactCount);
        // a side hears a trigger pair when it takes trigger callbacks, a collision when it takes those
        bool moverHears = trigger ? Heard(moverKind) : moverKind != Kind.QuietTrigger;
        bool otherHears = trigger ? Heard(otherKind) : otherKind != Kind.QuietTrigger;
        // Who hears is worked out for each side: a QuietSolid mover in a trigger pair gets nothing
        // even when the other side's probe makes the pair tracked.
        Assert.Equal(moverHears ? (1, 1) : (0, 0), Seen(mover, "other"));
        Assert.Equal(otherHears ? (1, 1) : (0, 0), Seen(other, "mover"));
    }

    [Fact]
    public void Many_quiet_riders_in_a_heard_zone_each_enter_once()
    {
        using var host = new HeadlessHost();
        // a bus of riders: each rider is a body of its own with a trigger nobody hears; the seats are heard
        var bus = new GameObject("bus");
        bus.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var seats = new GameObject("seats", bus.Transform);
        seats.AddComponent<BoxCollider>(c => { c.Size = new Vector3(3, 2, 12); c.IsTrigger = true; });
        var probe = seats.AddComponent<ContactProbe>();
        for (int i = 0; i < 30; i++)
        {
            var rider = new GameObject("rider" + i, bus.Transform);
            // Riders sit at x = -0.5 or 0.5 and z from -5 to 5.15, well inside the 3 by 12 m
            // seats. Those on one side are 0.7 m apart and 0.6 m wide, so they do not touch each
            // other and only the seats can pair with them.
            rider.Transform.LocalPosition = new Vector3(i % 2 - 0.5f, 0, i * 0.35f - 5f);
            rider.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            rider.AddComponent<CapsuleCollider>(c => { c.IsTrigger = true; c.Radius = 0.3f; c.Height = 1.7f; });
        }
        // the bus drives a long way, over many cells, with its riders
        for (int k = 0; k < 120; k++)
        {
            // Riders move only through their parent's transform. Relative to the seats nothing
            // changes, so no contact may end or start again on the way.
            bus.Transform.Position = new Vector3(k * 0.7f, 0, k * 0.3f);
            host.Step(Step);
        }
        for (int i = 0; i < 30; i++)
        {
            Assert.Equal(1, probe.Events.Count(e => e == "enter:rider" + i));
            Assert.DoesNotContain("exit:rider" + i, probe.Events);
        }
        // One contact for each rider: none lost, none held twice.
        Assert.Equal(30, PhysicsWorld.Current.ContactCount);
    }

    [Fact]
    public void A_collision_pair_switched_to_a_trigger_nobody_hears_ends_and_comes_back_when_switched_back()
    {
        using var host = new HeadlessHost();
        var a = Make("a", Vector3.Zero, Kind.QuietSolid, body: true);
        var b = Make("b", new Vector3(0.5f, 0, 0), Kind.QuietSolid, body: true);
        var listener = a.GetComponent<CollisionOnly>()!;
        host.Step(Step);
        Assert.Equal(new[] { "center:b" }, listener.Events);
        // The cubes still overlap, but neither listener takes trigger callbacks, so the pair has
        // to end with a collision exit although nothing moved.
        b.GetComponent<BoxCollider>()!.IsTrigger = true;
        host.Step(Step);
        // A second step shows that the exit is not sent again.
        host.Step(Step);
        Assert.Equal(new[] { "center:b", "cexit:b" }, listener.Events);
        Assert.Equal(0, PhysicsWorld.Current.ContactCount);
        b.GetComponent<BoxCollider>()!.IsTrigger = false;
        host.Step(Step);
        Assert.Equal(new[] { "center:b", "cexit:b", "center:b" }, listener.Events);
    }

    [Fact]
    public void A_trigger_heard_only_through_its_body_object_still_meets_a_quiet_one()
    {
        using var host = new HeadlessHost();
        // the listener sits on the body's object, the trigger on a child: the child counts as heard
        var car = new GameObject("car");
        car.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var probe = car.AddComponent<ContactProbe>();
        // The sensor has no body of its own, so it belongs to the car's body, whose object holds
        // the probe.
        var sensor = new GameObject("sensor", car.Transform);
        sensor.AddComponent<BoxCollider>(c => { c.Size = Vector3.One; c.IsTrigger = true; });
        var other = Make("other", new Vector3(5, 0, 0), Kind.QuietTrigger, body: true);
        host.Step(Step);
        // At 5 m apart nothing touches yet, so the enter below can only come from the move.
        Assert.Empty(probe.Events);
        other.Transform.Position = new Vector3(0.5f, 0, 0);
        host.Step(Step);
        Assert.Equal(new[] { "enter:other" }, probe.Events);
    }

    [Fact]
    public void Colliders_moved_between_layers_meet_and_part_as_the_layer_matrix_says()
    {
        using var host = new HeadlessHost();
        // The two layers are told to ignore each other before either object exists, so the first
        // step must already leave the pair out.
        Physics.IgnoreLayerCollision(12, 13);
        var zone = Make("zone", Vector3.Zero, Kind.HeardTrigger, body: false);
        // The cube is made on its default layer and moved to 13 before any step, so no contact is
        // seen in between.
        zone.Layer = 13;
        var car = Make("car", new Vector3(0.5f, 0, 0), Kind.QuietSolid, body: true);
        car.Layer = 12;
        var probe = zone.GetComponent<ContactProbe>()!;
        host.Step(Step);
        Assert.Equal(0, probe.Count("enter"));
        // the zone (what the car looks for) changes layer, then the car
        zone.Layer = 0;
        // The cubes stay put and overlap throughout this test; from here on only layer changes
        // make the pair begin or end.
        host.Step(Step);
        Assert.Equal(1, probe.Count("enter"));
        zone.Layer = 13;
        host.Step(Step);
        Assert.Equal(1, probe.Count("exit"));
        // Now the moving side changes layer while the zone stays on 13, so a change on either side
        // has to be noticed.
        car.Layer = 0;
        host.Step(Step);
        Assert.Equal(2, probe.Count("enter"));
        car.Layer = 12;
        host.Step(Step);
        Assert.Equal(2, probe.Count("exit"));
    }

    [Fact]
    public void A_body_resting_where_no_static_collider_was_meets_ones_that_come()
    {
        using var host = new HeadlessHost();
        Physics.IgnoreLayerCollision(12, 13);
        var rider = Make("rider", new Vector3(3, 0, 3), Kind.QuietTrigger, body: true);
        // These steps let the rider settle with no static collider near it. From here it does not
        // move, so each enter below has to come from noticing the other collider's change.
        for (int k = 0; k < 3; k++) host.Step(Step);

        // a static zone made on it
        var made = Make("made", new Vector3(3.2f, 0, 3), Kind.HeardTrigger, body: false);
        host.Step(Step);
        Assert.Equal(1, made.GetComponent<ContactProbe>()!.Count("enter"));

        // one moved onto it from far away
        var moved = Make("moved", new Vector3(80, 0, -40), Kind.HeardTrigger, body: false);
        // One step far away puts the zone in place there first, so the next line is a true move
        // and not a creation.
        host.Step(Step);
        moved.Transform.Position = new Vector3(3, 0, 3.2f);
        host.Step(Step);
        Assert.Equal(1, moved.GetComponent<ContactProbe>()!.Count("enter"));

        // one on a layer the rider's ignores, until the layers meet again
        var apart = Make("apart", new Vector3(2.8f, 0, 3), Kind.HeardTrigger, body: false);
        // Both layers are set before the step, so the pair is ignored from the start although the
        // cubes overlap.
        apart.Layer = 13;
        rider.Layer = 12;
        host.Step(Step);
        Assert.Equal(0, apart.GetComponent<ContactProbe>()!.Count("enter"));
        // Passing false lets the layers meet again. No collider moves or changes here, so the
        // matrix change alone must bring the pair in.
        Physics.IgnoreLayerCollision(12, 13, false);
        host.Step(Step);
        Assert.Equal(1, apart.GetComponent<ContactProbe>()!.Count("enter"));
        // The first zone is on neither layer of the ignored pair, so the rider's move to layer 12
        // must not have ended its contact.
        Assert.Equal(0, made.GetComponent<ContactProbe>()!.Count("exit"));
    }

    /// <summary>What happens to a static zone beside a resting rider, within the rider's cells or from far away.</summary>
    public static TheoryData<string, bool, int, int, int> ZoneChanges => new()
    {
        // change, a solid block (else a trigger zone), enters and exits seen by it, pairs in contact at the end
        { "slides onto the rider within its cells", false, 1, 0, 1 },
        { "slides off the rider within its cells", false, 1, 1, 0 },
        { "is taken away", false, 1, 0, 0 },
        { "is taken away", true, 1, 0, 0 },
        { "is switched off and on again", false, 2, 0, 1 },
        { "is switched off and on again", true, 2, 0, 1 },
        { "moves to far cells and back", false, 2, 1, 1 },
        { "stays while others move and come and go far away", false, 1, 0, 1 },
    };

    [Theory, MemberData(nameof(ZoneChanges))]
    public void A_resting_rider_follows_what_happens_to_the_static_zones_in_its_cells(string change, bool solid, int enters, int exits, int contacts)
    {
        using var host = new HeadlessHost();
        // The rider is of the same sort as the zone, so solid rows test a collision pair and the
        // others a trigger pair.
        Make("rider", new Vector3(3, 0, 3), solid ? Kind.QuietSolid : Kind.QuietTrigger, body: true);
        // At x = 3.3 the zone overlaps the rider at x = 3; at x = 6 it is clear of it.
        bool startsOn = change != "slides onto the rider within its cells";
        var zone = Make("zone", startsOn ? new Vector3(3.3f, 0, 3) : new Vector3(6, 0, 3), solid ? Kind.HeardSolid : Kind.HeardTrigger, body: false);
        var far = Make("far", new Vector3(200, 0, 200), Kind.HeardTrigger, body: false);
        // The rider is left at rest first, so the change below meets neighbours that have already
        // been gathered.
        for (int k = 0; k < 3; k++) host.Step(Step);
        var probe = zone.GetComponent<ContactProbe>()!;
        switch (change)
        {
            case "slides onto the rider within its cells":
                Assert.Equal(0, probe.Count("enter"));
                // The centres are now 0.6 m apart, less than the cubes' width of 1, so they
                // overlap.
                zone.Transform.Position = new Vector3(3.6f, 0, 3);
                break;
            case "slides off the rider within its cells":
                zone.Transform.Position = new Vector3(6, 0, 3);
                break;
            case "is taken away":
                // Destroying the collider drops the pair without an exit: the rows expect one
                // enter, no exit and no contact left.
                EngineObject.DestroyImmediate(zone.GetComponent<BoxCollider>()!);
                break;
            case "is switched off and on again":
                // Like destruction, switching off gives no exit, so the rows expect two enters and
                // none. The step in between is needed for the off state to be seen at all.
                zone.GetComponent<BoxCollider>()!.Enabled = false;
                host.Step(Step);
                zone.GetComponent<BoxCollider>()!.Enabled = true;
                break;
            case "moves to far cells and back":
                // Moving away does give an exit, unlike switching off, so this row expects two
                // enters and one exit.
                zone.Transform.Position = new Vector3(120, 0, 3);
                host.Step(Step);
                zone.Transform.Position = new Vector3(3.3f, 0, 3);
                break;
            case "stays while others move and come and go far away":
                // Twenty steps of changes elsewhere: one zone travels 220 m and twenty new ones
                // appear from x = -300 outward. The contact beside the rider must last through
                // them without a second enter.
                for (int k = 0; k < 20; k++)
                {
                    far.Transform.Position += new Vector3(11, 0, 0);
                    Make("more" + k, new Vector3(-300 - 12 * k, 0, 50), Kind.HeardTrigger, body: false);
                    host.Step(Step);
                }
                break;
        }
        for (int k = 0; k < 3; k++) host.Step(Step);
        // Solid zones report collisions and the others triggers, so each sum picks up whichever
        // sort the row produces.
        Assert.Equal((enters, exits), (probe.Count("enter") + probe.Count("center"), probe.Count("exit") + probe.Count("cexit")));
        Assert.Equal(contacts, PhysicsWorld.Current.ContactCount);
    }

    [Fact]
    public void Many_riders_crossing_a_field_of_zones_enter_and_leave_each_zone_they_cross_once()
    {
        using var host = new HeadlessHost();
        // riders on lanes 3 m apart walk past zones set every 4 m; each moves to new cells many
        // times, so the kept lists of static neighbours are gathered again and again (in a pool
        // small enough to fill up)
        PhysicsWorld.Current.UseNearPool(64);
        const int Lanes = 60, Zones = 50;
        var riders = new List<GameObject>();
        // Riders start at x = -10, clear of the first zones at x = 0.
        for (int i = 0; i < Lanes; i++) riders.Add(Make("r" + i, new Vector3(-10, 0, i * 3f), Kind.QuietTrigger, body: true));
        var probes = new List<ContactProbe>();
        // Only even lanes get zones, 30 * 50 = 1500 in all. Riders on odd lanes pass 3 m beside
        // them and must not be heard.
        for (int i = 0; i < Lanes; i += 2)
            for (int j = 0; j < Zones; j++)
                probes.Add(Make("z" + i + "_" + j, new Vector3(j * 4f, 0, i * 3f), Kind.HeardTrigger, body: false).GetComponent<ContactProbe>()!);
        // 450 steps of 0.5 m take the riders from x = -10 to 215, past the last zone at 196, so
        // every exit has been sent by the end. A step is also shorter than the 2 m over which two
        // cubes overlap, so no zone is jumped.
        for (int s = 0; s < 450; s++)
        {
            foreach (var r in riders) r.Transform.Position += new Vector3(0.5f, 0, 0);
            host.Step(Step);
        }
        Assert.All(probes, p => Assert.Equal((1, 1), (p.Count("enter"), p.Count("exit"))));
        Assert.All(probes, p => Assert.Single(p.Events.Where(e => e.StartsWith("enter:")).Distinct()));
        // Guards the test itself: if the pool had not filled up, the checks above would pass
        // without reaching the case they are meant for.
        Assert.True(PhysicsWorld.Current.NearPacks > 0, "the kept lists never filled their pool");
    }

    /// <summary>A rider in a zone, both on one bus: what happens to them, and the zone's enters and exits after.</summary>
    public static TheoryData<string, int, int> RiderChanges => new()
    {
        { "the bus drives and turns", 1, 0 },
        { "the rider steps out of the zone and back", 2, 1 },
        { "the rider's seat slides out of the zone", 1, 1 },
        { "the zone shrinks away from the rider", 1, 1 },
        // boxes scaled with the bus keep meeting (a box stays a box under any scale)
        { "the bus is scaled down", 1, 0 },
        { "the rider gets off and the bus drives on", 1, 1 },
        { "the pair is told to ignore itself", 1, 1 },
        { "the rider is switched off and on again", 2, 0 },
    };

    [Theory, MemberData(nameof(RiderChanges))]
    public void Riders_of_one_bus_keep_their_contacts_as_it_moves_and_change_them_when_they_move_on_it(string change, int enters, int exits)
    {
        using var host = new HeadlessHost();
        var bus = new GameObject("bus");
        bus.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var zoneObj = new GameObject("zone", bus.Transform);
        // On the bus the zone covers x -1 to 1, y 0 to 2 and z -1 to 5.
        zoneObj.Transform.LocalPosition = new Vector3(0, 1, 2);
        var zone = zoneObj.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 2, 6); c.IsTrigger = true; });
        var probe = zoneObj.AddComponent<ContactProbe>();
        var seat = new GameObject("seat", bus.Transform).Transform;
        seat.LocalPosition = new Vector3(0.5f, 1, 3);
        var rider = Make("rider", Vector3.Zero, Kind.QuietTrigger, body: true);
        // With false the rider keeps its local position of zero, so it lands exactly on the seat.
        // At half scale it covers x 0.25 to 0.75 and z 2.75 to 3.25 on the bus, inside the zone.
        rider.Transform.SetParent(seat, false);
        rider.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        for (int k = 0; k < 3; k++) host.Step(Step);
        Assert.Equal(1, probe.Count("enter"));
        // Moves the bus and steps once for each move, so a change made before the call is seen in
        // its first step.
        void Drive(int steps)
        {
            for (int k = 0; k < steps; k++)
            {
                bus.Transform.Position += new Vector3(0.7f, 0, 0.4f);
                // The turn is set, not added, and starts again from 0 in every call. After 40
                // steps the bus faces 117 degrees, and the next call swings it back at once, which
                // contacts on the bus must also survive.
                bus.Transform.Rotation = Rot.Euler(0, 3f * k, 0);
                host.Step(Step);
            }
        }
        Drive(40);
        switch (change)
        {
            case "the bus drives and turns": break;
            case "the rider steps out of the zone and back":
                // Puts the rider 6 m to the side on the bus. The three steps are needed for the
                // exit to be sent before it returns.
                rider.Transform.LocalPosition = new Vector3(6, 0, 0);
                Drive(3);
                rider.Transform.LocalPosition = Vector3.Zero;
                break;
            // The rider's own local position stays the same and only its parent moves: z = 9 is
            // past the zone's end at 5.
            case "the rider's seat slides out of the zone": seat.LocalPosition = new Vector3(0.5f, 1, 9); break;
            // Changes the collider and not its transform: it now covers x -0.9 to -0.7, while the
            // rider begins at 0.25.
            case "the zone shrinks away from the rider": zone.Size = new Vector3(0.2f, 2, 6); zone.Center = new Vector3(-0.8f, 0, 0); break;
            // Zone and rider shrink together, to x -0.1 to 0.1 and 0.025 to 0.075, so they still
            // overlap and nothing may be sent.
            case "the bus is scaled down": bus.Transform.LocalScale = new Vector3(0.1f, 1, 1); break;
            // With true the rider keeps its place in the world, so the drive below takes the zone
            // away from it.
            case "the rider gets off and the bus drives on": rider.Transform.SetParent(null, true); break;
            // The boxes still overlap, so ignoring the pair has to end a running contact and send
            // its exit.
            case "the pair is told to ignore itself": Physics.IgnoreCollision(zone, rider.GetComponent<BoxCollider>()!); break;
            case "the rider is switched off and on again":
                // As with a collider switched off, no exit is sent, and switching on again gives a
                // second enter.
                rider.SetActive(false);
                Drive(2);
                rider.SetActive(true);
                break;
        }
        // Steps after the change so its events are sent, and shows that the new state holds while
        // the bus drives.
        Drive(5);
        Assert.Equal((enters, exits), (probe.Count("enter"), probe.Count("exit")));
    }

    /// <summary>A body's trigger too big for the grid, and the static blocks about it: enters and exits of the block named "b".</summary>
    public static TheoryData<string, int, int> FarZoneChanges => new()
    {
        { "the zone drives up to a block far away", 1, 0 },
        { "the zone drives away from a block", 1, 1 },
        { "a block slides in from beyond what the zone keeps", 1, 0 },
        { "a block slides in, out and in again", 2, 1 },
        { "a block is made inside", 1, 0 },
        { "a block inside is taken away", 1, 0 },
    };

    [Theory, MemberData(nameof(FarZoneChanges))]
    public void A_trigger_too_big_for_the_grid_meets_the_static_blocks_that_come_into_it(string change, int enters, int exits)
    {
        using var host = new HeadlessHost();
        var zone = new GameObject("zone");
        zone.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        // A sphere of 100 m round the origin; the x positions below are inside up to about 100.
        zone.AddComponent<SphereCollider>(c => { c.Radius = 100f; c.IsTrigger = true; });
        var probe = zone.AddComponent<ContactProbe>();
        // 50 and 40 start inside the sphere, 300 and 140 outside it.
        Vector3 start = change switch
        {
            "the zone drives up to a block far away" => new Vector3(300, 0, 0),
            "the zone drives away from a block" => new Vector3(50, 0, 0),
            "a block inside is taken away" => new Vector3(40, 0, 0),
            _ => new Vector3(140, 0, 0),
        };
        // The row that makes its block later starts without one, so the name "b" is used once
        // there.
        GameObject? block = change == "a block is made inside" ? null : Make("b", start, Kind.QuietSolid, body: false);
        // This block is about 36 m from the centre and so inside from the start. It shows whether
        // a change to "b" disturbs a contact that should be left alone.
        Make("other", new Vector3(-30, 0, 20), Kind.QuietSolid, body: false);
        for (int k = 0; k < 3; k++) host.Step(Step);
        switch (change)
        {
            case "the zone drives up to a block far away":
            case "the zone drives away from a block":
                float dir = change == "the zone drives up to a block far away" ? 1f : -1f;
                // 60 steps of 5 m move the zone 300 m, either onto the block at x = 300 or to x =
                // -300, which leaves both blocks behind.
                for (int k = 0; k < 60; k++) { zone.Transform.Position += new Vector3(5f * dir, 0, 0); host.Step(Step); }
                break;
            case "a block slides in from beyond what the zone keeps":
                block!.Transform.Position = new Vector3(60, 0, 0);
                break;
            case "a block slides in, out and in again":
                block!.Transform.Position = new Vector3(60, 0, 0);
                // The step lets the enter be seen before the block goes out to 130, and the next
                // one lets the exit be seen before it returns to 90.
                host.Step(Step);
                block.Transform.Position = new Vector3(130, 0, 0);
                host.Step(Step);
                block.Transform.Position = new Vector3(90, 0, 0);
                break;
            case "a block is made inside": Make("b", new Vector3(20, 0, -20), Kind.QuietSolid, body: false); break;
            // As with small zones, destroying the block ends the contact without an exit.
            case "a block inside is taken away": EngineObject.DestroyImmediate(block!); break;
        }
        for (int k = 0; k < 3; k++) host.Step(Step);
        Assert.Equal((enters, exits), (probe.Events.Count(e => e == "enter:b"), probe.Events.Count(e => e == "exit:b")));
        Assert.Equal(1, probe.Events.Count(e => e == "enter:other"));
        // Two means "b" and "other" are both inside. Driving up to the far block leaves "other"
        // behind, a destroyed block leaves only "other", and driving away leaves none.
        int contacts = change switch
        {
            "the zone drives up to a block far away" or "a block inside is taken away" => 1,
            "the zone drives away from a block" => 0,
            _ => 2,
        };
        Assert.Equal(contacts, PhysicsWorld.Current.ContactCount);
    }

    [Theory]
    [InlineData("box", 0f)]
    [InlineData("capsule", 0f)]
    [InlineData("box", 0.3f)]
    [InlineData("capsule", 0.3f)]
    public void A_ray_or_cast_without_an_end_that_passes_beside_a_shape_misses_it(string kind, float radius)
    {
        using var host = new HeadlessHost();
        var go = new GameObject(kind);
        // Turned about two axes, so the shape's bounds are larger than the shape and no face lines
        // up with the ray.
        go.Transform.Rotation = Rot.Euler(20, 30, 0);
        if (kind == "box") go.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 2, 1));
        else go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2f; });
        host.Step(Step);
        // two metres beside it, along it and past it, with no length given
        var from = new Vector3(3, 0, -20);
        // No length is passed, so the cast has no end. At x = 3 it stays clear: the farthest point
        // of either shape is about 1.22 m from its centre, plus at most 0.3 m of cast radius.
        bool hit = radius > 0f ? Physics.SphereCast(from, radius, Vec.Forward, out _) : Physics.Raycast(from, Vec.Forward, out _);
        Assert.False(hit);
        // the same line through it hits
        from.X = 0f;
        hit = radius > 0f ? Physics.SphereCast(from, radius, Vec.Forward, out var h) : Physics.Raycast(from, Vec.Forward, out h);
        Assert.True(hit);
        // The centre is 20 m ahead and the surface at most 1.22 m nearer, or 1.52 m with the cast
        // radius, so a hit on the near side lies between 18.4 and 20.
        Assert.InRange(h.Distance, 18f, 20f);
    }

    /// <summary>Rays aimed at the edges, corners and ends of turned boxes, spheres and capsules, and grazing them.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_world_ray_hits_what_the_nearest_collider_alone_says_it_hits(int seed)
    {
        using var host = new HeadlessHost();
        // A fixed seed makes the shapes and rays the same in every run, so a failing ray can be
        // found again by its number.
        Rng.Seed(seed);
        var shapes = new List<Collider>();
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject("s" + i);
            go.Transform.Position = new Vector3(Rng.Range(-8f, 8f), Rng.Range(-1f, 3f), Rng.Range(-8f, 8f));
            go.Transform.Rotation = Rot.Euler(Rng.Range(0f, 360f), Rng.Range(0f, 360f), Rng.Range(0f, 360f));
            go.Transform.LocalScale = new Vector3(Rng.Range(0.5f, 2f), Rng.Range(0.5f, 2f), Rng.Range(0.5f, 2f));
            // i % 3 gives four shapes of each kind, and i % 2 gives the capsules Direction 0 and 1
            // in turn.
            shapes.Add((i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 2, 3)),
                1 => go.AddComponent<SphereCollider>(c => c.Radius = 0.8f),
                _ => go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 2.5f; c.Direction = i % 2; }),
            });
        }
        host.Step(Step);
        int hits = 0;
        for (int r = 0; r < 3000; r++)
        {
            // aimed at a point on or near a shape's bounds, from anywhere around
            var target = shapes[r % shapes.Count];
            var b = target.WorldBounds;
            // On each axis the aim has a 30 % chance to sit exactly on the lower or upper bound
            // and otherwise falls between them. Several axes on a bound at once aim at an edge or
            // corner of the bounds, where rounding matters most.
            var aim = new Vector3(
                Rng.Value < 0.3f ? (Rng.Value < 0.5f ? b.Min.X : b.Max.X) : Rng.Range(b.Min.X, b.Max.X),
                Rng.Value < 0.3f ? (Rng.Value < 0.5f ? b.Min.Y : b.Max.Y) : Rng.Range(b.Min.Y, b.Max.Y),
                Rng.Value < 0.3f ? (Rng.Value < 0.5f ? b.Min.Z : b.Max.Z) : Rng.Range(b.Min.Z, b.Max.Z));
            var from = aim + Rng.OnUnitSphere * Rng.Range(3f, 30f);
            // some along the world axes, which the bounds test takes apart
            if (r % 7 == 0) from = new Vector3(aim.X, aim.Y + 20f, aim.Z);
            // This comes after the vertical case and wins when both apply, as for r = 77.
            if (r % 11 == 0) from = new Vector3(aim.X - 25f, aim.Y, aim.Z);
            var dir = Vector3.Normalize(aim - from);
            // Every fifth ray ends exactly at the aimed point, which tests the length limit; the
            // others have no end.
            float reach = r % 5 == 0 ? Vector3.Distance(from, aim) : float.PositiveInfinity;
            float best = float.PositiveInfinity;
            Collider? nearest = null;
            // Asks each collider by itself and keeps the smallest distance. This plain search is
            // the answer the world query has to match.
            foreach (var c in shapes)
                if (c.Raycast(new Ray(from, dir), out var own, reach) && own.Distance < best) { best = own.Distance; nearest = c; }
            bool hit = Physics.Raycast(from, dir, out var h, reach);
            Assert.True((nearest != null) == hit, $"ray {r} from {from} dir {dir} reach {reach}: alone {nearest?.Name} at {best}, world {(hit ? h.Collider.Name + " at " + h.Distance : "none")}; bounds {nearest?.WorldBounds.Min} {nearest?.WorldBounds.Max}");
            if (!hit) continue;
            hits++;
            // Compared without tolerance: the world query must give the very distance the collider
            // gives alone, not one that is merely close.
            Assert.Equal(best, h.Distance);
            Assert.Equal(nearest, h.Collider);
        }
        // At least a third of the rays must hit, or the comparison would mostly be between two
        // misses.
        Assert.InRange(hits, 1000, 3000);
    }

    [Theory]
    [InlineData(false, QueryTriggerInteraction.Ignore, true)]
    [InlineData(false, QueryTriggerInteraction.Collide, true)]
    [InlineData(true, QueryTriggerInteraction.Ignore, false)]
    [InlineData(true, QueryTriggerInteraction.Collide, true)]
    public void A_query_right_after_a_move_sees_the_collider_where_it_went(bool trigger, QueryTriggerInteraction triggers, bool hits)
    {
        using var host = new HeadlessHost();
        var car = Make("car", Vector3.Zero, trigger ? Kind.QuietTrigger : Kind.QuietSolid, body: true);
        host.Step(Step);
        // No step follows, so the query itself has to take account of the move.
        car.Transform.Position = new Vector3(40, 0, 0);
        // the first query may leave what it does not look at for later; a later one that looks at everything sees it moved
        Assert.Equal(hits, Physics.Raycast(new Vector3(40, 5, 0), Vec.Down, out var hit, 10f, Physics.DefaultRaycastLayers, triggers));
        if (hits) Assert.Equal("car", hit.Collider.Name);
        // The old place must be empty as well, with triggers included so that a trigger left
        // behind would show.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vec.Down, out _, 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        // Matters most for the row where a trigger was skipped by the first query: its move must
        // still be known to this one.
        Assert.True(Physics.Raycast(new Vector3(40, 5, 0), Vec.Down, out _, 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void A_moved_trigger_turned_solid_is_seen_where_it_went_by_a_query_that_skips_triggers()
    {
        using var host = new HeadlessHost();
        var car = Make("car", Vector3.Zero, Kind.QuietTrigger, body: true);
        host.Step(Step);
        car.Transform.Position = new Vector3(40, 0, 0);
        var down = Vec.Down;
        // Misses because the car is still a trigger. A query like this may put off the trigger's
        // move, which sets up the case below.
        Assert.False(Physics.Raycast(new Vector3(40, 5, 0), down, out _, 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // From here the car counts for queries that skip triggers, so a move put off earlier must
        // be caught up before the next ray.
        car.GetComponent<BoxCollider>()!.IsTrigger = false;
        Assert.True(Physics.Raycast(new Vector3(40, 5, 0), down, out _, 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // The solid collider must not also be found at the place it left.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), down, out _, 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
    }
}
