/*
 * Drives the physics world through a headless host and checks contact callbacks, spatial queries,
 * body motion, mouse picking and allocation. A test places colliders and bodies with Box and
 * Mover, attaches a ContactProbe to the objects it listens on, moves things, steps the host and
 * compares the recorded events. Callbacks arrive during a step, so a change to a transform, layer
 * or collider shows in the events after the next one. An overlap is reported as one enter, then a
 * stay per further step, then an exit. PhysicsScene builds the larger moving scene that the
 * allocation test runs.
 */
namespace Overland.Tests;

/// <summary>Records contact and pointer callbacks as "kind:other" lines.</summary>
public class ContactProbe : Behaviour
{
    /// <summary>
    /// Lines are kept in the order of arrival, so a test can compare whole sequences. The kinds
    /// enter, stay and exit come from triggers, center, cstay and cexit from collisions, and down
    /// and up, which have no name after them, from the pointer.
    /// </summary>
    public readonly List<string> Events = new();
    public Vector3 LastRelativeVelocity, LastNormal, LastPoint;
    /// <summary>
    /// When set, a trigger or collision callback throws after its line has been added, so the event
    /// can still be checked.
    /// </summary>
    public bool Throw;

    /// <summary>
    /// Matches the kind together with its colon, so the bare pointer lines "down" and "up" are not
    /// counted here.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));

    /// <summary>
    /// Records the name of the collider's own object, which for a child collider is the child and
    /// not the body above it.
    /// </summary>
    void Add(string kind, Collider other)
    {
        Events.Add(kind + ":" + other.Name);
        if (Throw) throw new InvalidOperationException("probe");
    }

    protected internal override void OnTriggerEnter(Collider other) => Add("enter", other);
    protected internal override void OnTriggerStay(Collider other) => Add("stay", other);
    protected internal override void OnTriggerExit(Collider other) => Add("exit", other);
    /// <summary>
    /// Keep runs before Add, so the contact values are stored even when Add throws. The exit
    /// callback stores nothing, so after an exit the values are those of the last enter or stay.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision c) { Keep(c); Add("center", c.Collider); }
    protected internal override void OnCollisionStay(Collision c) { Keep(c); Add("cstay", c.Collider); }
    protected internal override void OnCollisionExit(Collision c) => Add("cexit", c.Collider);
    protected internal override void OnPointerDown() => Events.Add("down");
    protected internal override void OnPointerUpAsButton() => Events.Add("up");

    void Keep(Collision c) { LastRelativeVelocity = c.RelativeVelocity; LastNormal = c.ContactNormal; LastPoint = c.ContactPoint; }
}

/// <summary>Moves its object at a constant velocity every frame.</summary>
public class Drift : Behaviour
{
    public Vector3 Velocity;
    protected override void Update() => Transform.Position += Velocity * Time.DeltaTime;
}

public class PhysicsTests
{
    const float Step = 0.02f; // one frame of this length runs exactly one physics step

    /// <summary>
    /// Has no Rigidbody, so the object counts as static: two of these never raise trigger events
    /// with each other, even when they overlap.
    /// </summary>
    static GameObject Box(string name, Vector3 pos, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return go;
    }

    /// <summary>
    /// Like Box but with a body, kinematic unless asked otherwise, so code moves it through its
    /// transform and contacts do not push it.
    /// </summary>
    static GameObject Mover(string name, Vector3 pos, Vector3 size, bool trigger = false, bool kinematic = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<Rigidbody>(r => r.IsKinematic = kinematic);
        go.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return go;
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the whole vector and not of each
    /// component.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ---- triggers ---------------------------------------------------------------------------

    [Fact]
    public void A_kinematic_body_crossing_a_trigger_gets_enter_stays_exit_on_both_sides_in_order()
    {
        using var host = new HeadlessHost();
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zp = zone.AddComponent<ContactProbe>();
        var car = Mover("car", new Vector3(-5, 0, 0), Vector3.One);
        var cp = car.AddComponent<ContactProbe>();
        for (int k = 1; k <= 20; k++)
        {
            // Half a unit per step: k = 7 gives x = -1.5, k = 13 gives 1.5 and k = 14 gives 2,
            // which is the exit. Multiples of 0.5 are exact in a float, so the two touching
            // positions do not depend on rounding.
            car.Transform.Position = new Vector3(-5 + 0.5f * k, 0, 0);
            host.Step(Step);
        }
        // overlapping (touching counts) from x = -1.5 to x = 1.5: seven steps
        var expected = new[] { "enter:car" }.Concat(Enumerable.Repeat("stay:car", 6)).Append("exit:car");
        Assert.Equal(expected, zp.Events);
        // Both sides must hear the same sequence, each naming the other, so the zone's list with
        // the name swapped is the car's list.
        Assert.Equal(expected.Select(e => e.Replace("car", "zone")), cp.Events);
    }

    /// <summary>
    /// The bus has a body but no collider of its own; its child carries the sensor. The zone is
    /// told the sensor's name, while the sensor's object and the body's object are both told about
    /// the zone.
    /// </summary>
    [Fact]
    public void A_sensor_below_a_body_reports_to_its_own_object_and_to_the_body()
    {
        using var host = new HeadlessHost();
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zp = zone.AddComponent<ContactProbe>();
        var bus = new GameObject("bus");
        // Puts the sensor at z = -8, well short of the zone, which spans -1 to 1.
        bus.Transform.Position = new Vector3(0, 0, -10);
        bus.AddComponent<Rigidbody>();
        var bp = bus.AddComponent<ContactProbe>();
        var sensor = new GameObject("parkTrigger", bus.Transform);
        sensor.Transform.LocalPosition = new Vector3(0, 0, 2);
        sensor.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.5f, 0.5f, 0.5f); c.IsTrigger = true; });
        var sp = sensor.AddComponent<ContactProbe>();
        host.Step(Step);
        Assert.Empty(zp.Events);
        bus.Transform.Position = new Vector3(0, 0, -2); // the sensor now sits at the zone's centre
        host.Step(Step);
        Assert.Equal(new[] { "enter:parkTrigger" }, zp.Events);
        Assert.Equal(new[] { "enter:zone" }, sp.Events);
        Assert.Equal(new[] { "enter:zone" }, bp.Events);
        Assert.Same(bus.GetComponent<Rigidbody>(), sensor.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    /// <summary>
    /// Removing either side of a running contact drops the pair silently: neither an exit nor a
    /// further stay arrives. Game code that counts enters against exits has to reset its count
    /// itself when an object is switched off or destroyed.
    /// </summary>
    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    [InlineData("destroy")]
    [InlineData("disable trigger")]
    public void Leaving_the_world_while_inside_raises_no_exit(string how)
    {
        using var host = new HeadlessHost();
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zp = zone.AddComponent<ContactProbe>();
        var car = Mover("car", Vector3.Zero, Vector3.One);
        var cp = car.AddComponent<ContactProbe>();
        // Two steps give one enter and one stay, so the contact is established before a side is
        // taken out.
        host.Step(Step);
        host.Step(Step);
        Assert.Equal(new[] { "enter:car", "stay:car" }, zp.Events);
        switch (how)
        {
            case "deactivate": car.SetActive(false); break;
            case "disable collider": car.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "destroy": EngineObject.DestroyImmediate(car); break;
            default: zone.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        host.Step(Step);
        host.Step(Step);
        Assert.Equal(new[] { "enter:car", "stay:car" }, zp.Events);
        Assert.Equal(new[] { "enter:zone", "stay:zone" }, cp.Events);
        // A destroyed car cannot come back, so the return to the world is checked for the other
        // three ways.
        if (how == "destroy") return;
        // back in the world while still inside: a fresh enter
        car.SetActive(true);
        // Whichever of the three was switched off is switched on again; setting the others to the
        // value they already have changes nothing.
        car.GetComponent<BoxCollider>()!.Enabled = true;
        zone.GetComponent<BoxCollider>()!.Enabled = true;
        host.Step(Step);
        Assert.Equal("enter:car", zp.Events[^1]);
        Assert.Equal(2, zp.Count("enter"));
        // Two enters with no exit between them: the contact was forgotten on removal and not
        // ended.
        Assert.Equal(0, zp.Count("exit"));
    }

    /// <summary>
    /// The unit boxes stand 0.5 apart and overlap in every case, so the outcome depends on the
    /// flags alone. Two objects without a body stay silent whether or not they are triggers.
    /// </summary>
    [Theory]
    // a side with a body, b side trigger or not: pairs count when one side has a body
    [InlineData(true, true, true, true)]    // trigger body in a trigger area (park sensor in a stop)
    [InlineData(true, false, true, true)]   // trigger body against a plain collider
    [InlineData(false, true, true, false)]  // two static triggers
    [InlineData(false, true, false, false)] // a static trigger on a static collider
    [InlineData(true, true, false, true)]   // a plain body in a trigger
    public void Trigger_pairs_need_a_body_on_one_side(bool aHasBody, bool aTrigger, bool bTrigger, bool expectEvents)
    {
        using var host = new HeadlessHost();
        var a = aHasBody ? Mover("a", Vector3.Zero, Vector3.One, aTrigger) : Box("a", Vector3.Zero, Vector3.One, aTrigger);
        var b = Box("b", new Vector3(0.5f, 0, 0), Vector3.One, bTrigger);
        var ap = a.AddComponent<ContactProbe>();
        var bp = b.AddComponent<ContactProbe>();
        host.Step(Step);
        host.Step(Step);
        if (expectEvents)
        {
            Assert.Equal(new[] { "enter:b", "stay:b" }, ap.Events);
            Assert.Equal(new[] { "enter:a", "stay:a" }, bp.Events);
        }
        else
        {
            Assert.Empty(ap.Events);
            Assert.Empty(bp.Events);
        }
    }

    /// <summary>Takes only the enter callback.</summary>
    public class EnterOnly : Behaviour
    {
        public int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    /// <summary>
    /// ContactCount shows whether the world keeps a pair. With no listener the two overlapping
    /// triggers cost no entry, and the entry goes away again after the last listener is destroyed.
    /// </summary>
    [Fact]
    public void A_trigger_pair_nobody_hears_is_not_tracked_until_a_listener_comes()
    {
        using var host = new HeadlessHost();
        var a = Mover("a", Vector3.Zero, Vector3.One, trigger: true);
        var b = Mover("b", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true);
        host.Step(Step);
        host.Step(Step);
        Assert.Equal(0, PhysicsWorld.Current.ContactCount);
        // a listener added on either side hears the overlap from the next step
        var listener = b.AddComponent<EnterOnly>();
        // The boxes have overlapped since the first step, yet the new listener gets an enter and
        // not a stay, because tracking starts now.
        host.Step(Step);
        Assert.Equal(1, listener.Enters);
        Assert.Equal(1, PhysicsWorld.Current.ContactCount);
        host.Step(Step);
        Assert.Equal(1, listener.Enters);
        // Two steps are allowed before the count has to be back at zero.
        EngineObject.Destroy(listener);
        host.Step(Step);
        host.Step(Step);
        Assert.Equal(0, PhysicsWorld.Current.ContactCount);
    }

    /// <summary>
    /// Both objects have a body, so the pair could be found from either one. It must still give one
    /// event per side and step, not two.
    /// </summary>
    [Fact]
    public void Two_kinematic_bodies_see_each_other_once_per_step()
    {
        using var host = new HeadlessHost();
        var a = Mover("a", Vector3.Zero, Vector3.One, trigger: true);
        var b = Mover("b", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true);
        var ap = a.AddComponent<ContactProbe>();
        var bp = b.AddComponent<ContactProbe>();
        host.Step(Step);
        host.Step(Step);
        Assert.Equal(new[] { "enter:b", "stay:b" }, ap.Events);
        Assert.Equal(new[] { "enter:a", "stay:a" }, bp.Events);
    }

    /// <summary>
    /// The child's trigger encloses the car's own box, and the probe sits on the body, which also
    /// hears its child colliders. An empty list therefore means that the two were not paired.
    /// </summary>
    [Fact]
    public void Colliders_of_one_body_never_pair_with_each_other()
    {
        using var host = new HeadlessHost();
        var car = Mover("car", Vector3.Zero, Vector3.One);
        var probe = car.AddComponent<ContactProbe>();
        var side = new GameObject("side", car.Transform);
        side.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2, 2, 2); });
        host.Step(Step);
        Assert.Empty(probe.Events);
    }

    /// <summary>
    /// Walks one pair through a layer ban, a layer change, the ban lifted and a ban on the two
    /// colliders. While both colliders stay in the world, a filter that starts to apply ends the
    /// contact with an exit, unlike switching a collider off, which raises none.
    /// </summary>
    [Fact]
    public void The_layer_matrix_keeps_ignored_layers_apart()
    {
        using var host = new HeadlessHost();
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, layer: 10);
        var zp = zone.AddComponent<ContactProbe>();
        var car = Mover("car", Vector3.Zero, Vector3.One);
        car.Layer = 9;
        Physics.IgnoreLayerCollision(9, 10);
        // Set as (9, 10) and read as (10, 9): the order of the two layers does not matter.
        Assert.True(Physics.GetIgnoreLayerCollision(10, 9));
        host.Step(Step);
        Assert.Empty(zp.Events);
        car.Layer = 11;
        host.Step(Step);
        Assert.Equal(new[] { "enter:car" }, zp.Events);
        // The car has not moved, so the exit comes from the layer alone.
        car.Layer = 9;
        host.Step(Step);
        Assert.Equal(new[] { "enter:car", "exit:car" }, zp.Events);
        Physics.IgnoreLayerCollision(9, 10, false);
        host.Step(Step);
        Assert.Equal("enter:car", zp.Events[^1]);
        Physics.IgnoreCollision(zone.GetComponent<Collider>()!, car.GetComponent<Collider>()!);
        host.Step(Step);
        Assert.Equal("exit:car", zp.Events[^1]);
    }

    /// <summary>
    /// Four listeners share one contact and the first of them throws. The others must still be
    /// called, and the exception must reach the log once instead of leaving the step.
    /// </summary>
    [Fact]
    public void Callbacks_see_the_fixed_step_and_a_throwing_one_does_not_stop_the_others()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        void OnLog(string m, string s, LogLevel l) { if (l == LogLevel.Exception) errors.Add(m); }
        // The log event is static, so the handler has to be removed in the finally block, or it
        // would go on collecting messages after this test.
        Log.MessageReceived += OnLog;
        try
        {
            var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            var first = zone.AddComponent<ContactProbe>(p => p.Throw = true);
            var second = zone.AddComponent<ContactProbe>();
            var car = Mover("car", Vector3.Zero, Vector3.One);
            var cp = car.AddComponent<ContactProbe>();
            var timing = zone.AddComponent<StepClock>();
            host.Step(Step);
            Assert.Equal(new[] { "enter:car" }, first.Events);
            Assert.Equal(new[] { "enter:car" }, second.Events);
            Assert.Equal(new[] { "enter:zone" }, cp.Events);
            Assert.Single(errors);
            Assert.True(timing.SawFixedStep);
        }
        finally { Log.MessageReceived -= OnLog; }
    }

    /// <summary>
    /// Samples the clock inside the callback, since the time values seen there are those of the
    /// physics step and differ from what a test reads after the frame.
    /// </summary>
    public class StepClock : Behaviour
    {
        public bool SawFixedStep;
        protected internal override void OnTriggerEnter(Collider other) => SawFixedStep = Time.InFixedTimeStep && Time.DeltaTime == Time.FixedDeltaTime;
    }

    /// <summary>
    /// The three behaviours on the zone are called in the order they were added, and the test
    /// depends on it: quiet hears the enter, the second switches the collider off, and late, coming
    /// after it, hears nothing.
    /// </summary>
    [Fact]
    public void Disabled_behaviours_still_hear_contacts_and_a_callback_may_switch_colliders_off()
    {
        using var host = new HeadlessHost();
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var quiet = zone.AddComponent<ContactProbe>(p => p.Enabled = false);
        zone.AddComponent<SwitchOffOnEnter>();
        var late = zone.AddComponent<ContactProbe>();
        var car = Mover("car", Vector3.Zero, Vector3.One);
        var cp = car.AddComponent<ContactProbe>();
        host.Step(Step);
        Assert.Equal(new[] { "enter:car" }, quiet.Events);
        // the switch-off took the zone out during its own enter: no one else hears it, no exit follows
        Assert.Empty(late.Events);
        Assert.Empty(cp.Events);
        host.Step(Step);
        Assert.Empty(cp.Events);
    }

    /// <summary>
    /// Takes its own collider out of the world while the enter is still being handed round, which
    /// cuts off the listeners that have not been called yet.
    /// </summary>
    public class SwitchOffOnEnter : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => GetComponent<BoxCollider>()!.Enabled = false;
    }

    /// <summary>
    /// A collider's place and shape depend on its own fields and on its parents' transforms. The
    /// test changes both kinds, and contacts as well as queries have to follow without the collider
    /// being touched in any other way.
    /// </summary>
    [Fact]
    public void Moving_a_parent_or_resizing_a_collider_refreshes_its_shape()
    {
        using var host = new HeadlessHost();
        var road = new GameObject("road");
        var segment = Box("segment", new Vector3(0, 0, 100), new Vector3(4, 1, 4), trigger: true);
        segment.Transform.SetParent(road.Transform);
        var zp = segment.AddComponent<ContactProbe>();
        var car = Mover("car", Vector3.Zero, Vector3.One);
        host.Step(Step);
        Assert.Empty(zp.Events);
        // Brings the segment from z = 100 to 0, onto the car, by moving its parent.
        road.Transform.Position = new Vector3(0, 0, -100); // a floating-origin shift of the root
        host.Step(Step);
        Assert.Equal(new[] { "enter:car" }, zp.Events);
        // The box now spans x = 4.95 to 5.05, clear of the car, which ends at 0.5. The shrunken
        // shape must be gone from its old place and found at the new one.
        segment.GetComponent<BoxCollider>()!.Size = new Vector3(0.1f, 0.1f, 0.1f);
        segment.GetComponent<BoxCollider>()!.Center = new Vector3(5, 0, 0);
        host.Step(Step);
        Assert.Equal("exit:car", zp.Events[^1]);
        var shrunk = segment.GetComponent<Collider>()!;
        Assert.DoesNotContain(shrunk, Physics.OverlapBox(Vector3.Zero, new Vector3(0.4f)));
        Assert.Contains(shrunk, Physics.OverlapBox(new Vector3(5, 0, 0), new Vector3(0.2f)));
    }

    /// <summary>
    /// The luggage lies in the zone from the start but has no body, so nothing is reported. Once it
    /// hangs below the bus it belongs to the bus's body, and the same overlap becomes an enter for
    /// the zone and for the bus.
    /// </summary>
    [Fact]
    public void A_collider_added_under_a_body_later_or_reparented_moves_with_that_body()
    {
        using var host = new HeadlessHost();
        var zone = Box("zone", new Vector3(0, 0, 10), new Vector3(2, 2, 2), trigger: true);
        var zp = zone.AddComponent<ContactProbe>();
        var bus = Mover("bus", Vector3.Zero, Vector3.One);
        var bp = bus.AddComponent<ContactProbe>();
        var luggage = Box("luggage", new Vector3(0, 0, 10), new Vector3(0.5f, 0.5f, 0.5f));
        host.Step(Step);
        Assert.Empty(zp.Events); // two static colliders
        luggage.Transform.SetParent(bus.Transform);
        host.Step(Step);
        Assert.Equal(new[] { "enter:luggage" }, zp.Events);
        Assert.Equal(new[] { "enter:zone" }, bp.Events);
    }

    // ---- queries ----------------------------------------------------------------------------

    [Fact]
    public void Raycast_reports_point_normal_distance_and_collider_of_a_turned_box()
    {
        using var host = new HeadlessHost();
        var box = Box("box", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        box.Transform.EulerAngles = new Vector3(0, 45, 0);
        Assert.True(Physics.Raycast(new Vector3(0.3f, 0, 0), Vec.Forward, out var hit));
        // Turned by 45 degrees, the box points a corner at the ray, sqrt(2) in front of its
        // centre. The faces run back one unit in z per unit in x, so at x = 0.3 the surface lies
        // at 10 - 1.414 + 0.3 = 8.886.
        float z = 10f + 0.3f - MathF.Sqrt(2f);
        Assert.Equal(z, hit.Distance, 3);
        Near(new Vector3(0.3f, 0, z), hit.Point);
        // The ray meets the face on the +x side of the corner, so the normal leans toward +x and
        // back toward the ray.
        Near(Vector3.Normalize(new Vector3(1, 0, -1)), hit.Normal);
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(box.Transform, hit.Transform);
        // an axis-aligned box test would have hit at z = 9
        Assert.False(Physics.Raycast(new Vector3(0.3f, 0, 0), Vec.Forward, 8.8f));
        Assert.False(Physics.Raycast(new Vector3(1.5f, 0, 0), Vec.Forward, out _)); // outside the turned box, inside its bounds
    }

    /// <summary>
    /// The shape's centre is at z = 5, so a distance is 5 less the shape's extent along the ray: 5
    /// - 1 = 4 for the sphere, 5 - 0.5 = 4.5 for the capsule's side. The second ray at y = 1.2 is
    /// still below the cap, which starts at 1.5.
    /// </summary>
    [Theory]
    // shape, ray origin, direction, expected distance, expected normal
    [InlineData("sphere", 0, 0, 0, 0, 0, 1, 4f, 0, 0, -1)]
    [InlineData("capsule", 0, 1.2f, 0, 0, 0, 1, 4.5f, 0, 0, -1)]   // side of the cylinder
    [InlineData("capsule", 0, 9, 5, 0, -1, 0, 7f, 0, 1, 0)]       // top cap (height 4: top at y = 2)
    [InlineData("box", 0, 5, 5, 0, -1, 0, 4.5f, 0, 1, 0)]
    [InlineData("box", -5, 0, 5, 1, 0, 0, 4.5f, -1, 0, 0)]
    public void Raycast_meets_each_shape_at_its_surface(string shape, float ox, float oy, float oz, float dx, float dy, float dz, float distance, float nx, float ny, float nz)
    {
        using var host = new HeadlessHost();
        var go = new GameObject(shape);
        go.Transform.Position = new Vector3(0, 0, 5);
        switch (shape)
        {
            case "sphere": go.AddComponent<SphereCollider>(c => c.Radius = 1f); break;
            case "capsule": go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 4f; }); break;
            // Left at its default size, a unit cube: from y = 5 down to the top face at 0.5 is
            // 4.5.
            default: go.AddComponent<BoxCollider>(); break;
        }
        Assert.True(Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var hit));
        Assert.Equal(distance, hit.Distance, 3);
        Near(new Vector3(nx, ny, nz), hit.Normal);
        Assert.Equal(shape, hit.Collider.Name);
    }

    /// <summary>
    /// The stack along the y axis is the road with its top at 0, the car from 0 to 1.5 and the
    /// trigger area from 4.5 to 5.5. The rays run up or down this axis, so the filters decide which
    /// of them is hit.
    /// </summary>
    [Fact]
    public void Raycast_filters_by_mask_triggers_and_distance_and_ignores_shapes_it_starts_in()
    {
        using var host = new HeadlessHost();
        Box("road", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 0).Tag = "NotSpawn";
        Box("car", new Vector3(0, 0.75f, 0), new Vector3(2, 1.5f, 4), layer: 9);
        Box("area", new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true);

        // a ground check from 0.1 above the car's position starts inside the car and finds the road
        Assert.True(Physics.Raycast(new Vector3(0, 0.1f, 0), Vec.Down, out var ground, 1f));
        Assert.Equal("road", ground.Collider.Name);
        Assert.Equal(0.1f, ground.Distance, 4);
        Assert.True(ground.Transform.CompareTag("NotSpawn"));
        // Layer 0 leaves out the car 0.5 below the start, and the road is 2 below, beyond the
        // length of 1.
        Assert.False(Physics.Raycast(new Vector3(0, 2f, 0), Vec.Down, 1f, LayerMask.Of(0)));

        var up = new Ray(new Vector3(0, 2, 0), Vec.Up);
        Assert.True(Physics.Raycast(up, out var hit));
        Assert.Equal("area", hit.Collider.Name);
        Assert.False(Physics.Raycast(up, out _, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // Changes the default for queries that do not say how to treat triggers. An explicit
        // Collide or Ignore overrides it. It stays off for the rest of the test.
        Physics.QueriesHitTriggers = false;
        Assert.False(Physics.Raycast(up, out _));
        Assert.True(Physics.Raycast(up, out _, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));

        var down = new Ray(new Vector3(0, 10, 0), Vec.Down);
        Assert.True(Physics.Raycast(down, out hit, 100f, LayerMask.Of(0)));
        Assert.Equal("road", hit.Collider.Name);
        var all = Physics.RaycastAll(down, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        // Hits are ordered from near to far: distances 4.5, 8.5 and 10 from the start at y = 10.
        Assert.Equal(new[] { "area", "car", "road" }, all.Select(h => h.Collider.Name));
        var some = new RaycastHit[2];
        // A buffer that is too small keeps the nearest hits, still in order: area and car fit, the
        // road is dropped, and the return value is the number written.
        Assert.Equal(2, Physics.RaycastNonAlloc(down, some, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("car", some[1].Collider.Name);
        Box("ignored", new Vector3(0, 8, 0), Vector3.One, layer: Physics.IgnoreRaycastLayer);
        // Two things are passed on the way to the car: the new box, whose layer is not in the
        // default mask, and the area, because QueriesHitTriggers is still off.
        Assert.True(Physics.Raycast(down, out hit));
        Assert.Equal("car", hit.Collider.Name);
    }

    /// <summary>
    /// Covers what could go wrong in a grid of cells: a ray that crosses many cells, one with
    /// infinite length, one that starts far outside the scene and a collider too large for the
    /// cells.
    /// </summary>
    [Fact]
    public void Long_rays_cross_the_grid_and_find_far_colliders()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 50; i++) Box("post" + i, new Vector3(i * 20, 0, -40), Vector3.One);
        Box("far", new Vector3(600, 0, 300), new Vector3(10, 10, 10));
        Box("plate", new Vector3(0, -1, 0), new Vector3(5000, 1, 5000)); // too big for the cells
        var target = new Vector3(600, 0, 300);
        // The ray runs at y = 0, above the plate's top at -0.5, and away from the posts at z =
        // -40, so the far box is the first thing in its way.
        var dir = Vector3.Normalize(target - new Vector3(0, 0, 0));
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), dir, out var hit, float.PositiveInfinity, Physics.AllLayers));
        Assert.Equal("far", hit.Collider.Name);
        Assert.True(Physics.Raycast(new Vector3(-2000, 50, 100), Vec.Down, out hit));
        Assert.Equal("plate", hit.Collider.Name);
        Assert.True(Physics.Raycast(new Vector3(-9000, 0, 300), Vec.Right, out hit));
        Assert.Equal("far", hit.Collider.Name);
        // The far box's near face is at x = 600 - 5 = 595, and 595 + 9000 = 9595.
        Assert.Equal(9595f, hit.Distance, 1);
    }

    /// <summary>
    /// Distance is how far the sphere's centre travels, while the point lies on the box. At the
    /// face that is 9 - 0.5 = 8.5. At offset 1.3 the centre passes 0.3 beside the edge at x = 1, so
    /// it touches when it is sqrt(0.25 - 0.09) = 0.4 in front: 9 - 0.4 = 8.6, with the normal (0.3,
    /// 0, -0.4) / 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 8.5f, 0, 0, 9, 0, 0, -1)]         // face
    [InlineData(1.3f, 8.6f, 1, 0, 9, 0.6f, 0, -0.8f)] // grazes the vertical edge
    public void SphereCast_touches_faces_and_edges(float offset, float distance, float px, float py, float pz, float nx, float ny, float nz)
    {
        using var host = new HeadlessHost();
        Box("box", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        Assert.True(Physics.SphereCast(new Vector3(offset, 0, 0), 0.5f, Vec.Forward, out var hit, 100f));
        Assert.Equal(distance, hit.Distance, 3);
        Near(new Vector3(px, py, pz), hit.Point);
        Near(new Vector3(nx, ny, nz), hit.Normal);
    }

    [Fact]
    public void SphereCast_misses_what_it_passes_and_ignores_what_it_starts_in()
    {
        using var host = new HeadlessHost();
        Box("box", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        // The centre passes 0.6 from the box's side, more than the radius of 0.5.
        Assert.False(Physics.SphereCast(new Vector3(1.6f, 0, 0), 0.5f, Vec.Forward, out _, 100f));
        // At z = 8.8 the sphere already reaches 9.3, into the box, so the box is ignored.
        Assert.False(Physics.SphereCast(new Vector3(0, 0, 8.8f), 0.5f, Vec.Forward, out _, 100f));
        // Contact needs 8.5 of travel, so a limit of 8 ends just short.
        Assert.False(Physics.SphereCast(new Vector3(0, 0, 0), 0.5f, Vec.Forward, out _, 8f));
        Assert.True(Physics.SphereCast(new Ray(new Vector3(0, 0, 0), Vec.Forward), 0.5f, out _));
    }

    [Fact]
    public void Overlaps_test_the_real_shapes_not_their_bounds()
    {
        using var host = new HeadlessHost();
        var corner = Box("corner", new Vector3(2.2f, 0, 0), new Vector3(2, 2, 2));
        corner.Transform.EulerAngles = new Vector3(0, 45, 0);      // a corner pokes in to x = 0.786
        // The face toward the origin is sqrt(1.7^2 + 1.7^2) - 1 = 1.404 away, outside the query
        // sphere of radius 1, although the corner of the bounds at (0.286, 0.286) is inside it.
        var apart = Box("apart", new Vector3(1.7f, 0, 1.7f), new Vector3(2, 2, 2));
        apart.Transform.EulerAngles = new Vector3(0, 45, 0);       // bounds overlap, the box does not
        Box("sensor", new Vector3(0, 0, -0.5f), Vector3.One, trigger: true, layer: 10);
        var ball = new GameObject("ball") { Layer = 9 };
        ball.Transform.Position = new Vector3(-1.1f, 0, 0);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.2f);

        // Sorted by name, so that the order in which the query finds colliders plays no part in
        // the check.
        var names = Physics.OverlapSphere(Vector3.Zero, 1f).Select(c => c.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "ball", "corner", "sensor" }, names);
        Assert.Equal(new[] { "ball", "corner" }, Physics.OverlapSphere(Vector3.Zero, 1f, Physics.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.Name).OrderBy(n => n));
        Assert.Equal(new[] { "sensor" }, Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.Of(10)).Select(c => c.Name));
        var buffer = new Collider[1];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer, LayerMask.Of(9)));
        Assert.Equal("ball", buffer[0].Name);

        // a turned query box reaches x = 1.414 along its corner, but not (1.2, 0, 1.2)
        var turned = Rot.Euler(0, 45, 0);
        // OverlapBox and CheckBox take half extents. The turned box reaches x = -2.5 + 1.414 =
        // -1.086 and meets the ball, which begins at -1.3; unturned it would end at -1.5 and miss.
        Assert.True(Physics.CheckBox(new Vector3(-2.5f, 0, 0), Vector3.One, turned, LayerMask.Of(9)));
        Assert.Empty(Physics.OverlapBox(new Vector3(-2.9f, 0, 1.2f), Vector3.One, turned, LayerMask.Of(9)));
        Assert.Contains(Physics.OverlapBox(new Vector3(3.5f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), Quaternion.Identity), c => c.Name == "corner");
    }

    // ---- collisions and bodies --------------------------------------------------------------

    [Fact]
    public void Collision_enter_comes_once_per_contact_start_with_the_relative_speed()
    {
        using var host = new HeadlessHost();
        var wall = Box("wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        var wp = wall.AddComponent<ContactProbe>();
        var car = Mover("car", Vector3.Zero, Vector3.One);
        var cp = car.AddComponent<ContactProbe>();
        var drift = car.AddComponent<Drift>(d => d.Velocity = new Vector3(5, 0, 0));
        for (int i = 0; i < 20; i++) host.Step(Step); // reaches x = 2, touching from x = 2
        Assert.Equal(1, cp.Count("center"));
        Assert.Equal(1, wp.Count("center"));
        // The probe holds the values of the latest enter or stay, so they are checked here, at
        // first touch, before the pass through the wall overwrites them.
        Near(new Vector3(-5, 0, 0), cp.LastRelativeVelocity, 0.05f);   // the wall seen from the car
        Near(new Vector3(5, 0, 0), wp.LastRelativeVelocity, 0.05f);
        Near(new Vector3(-1, 0, 0), cp.LastNormal);                     // from the wall toward the car
        Assert.InRange(cp.LastPoint.X, 2.4f, 2.6f);
        // Takes the car to about x = 4.5, past the far end of the contact at x = 4, so exactly one
        // exit has come.
        for (int i = 0; i < 25; i++) host.Step(Step); // a kinematic body passes through
        Assert.Equal(1, cp.Count("center"));
        Assert.Equal(1, cp.Count("cexit"));
        Assert.True(cp.Count("cstay") > 5);
        drift.Velocity = new Vector3(-5, 0, 0);
        // Ten steps back lead from about 4.5 to 3.5, across the limit at 4.
        for (int i = 0; i < 10; i++) host.Step(Step);
        Assert.Equal(2, cp.Count("center"));
    }

    static Collider AddShape(GameObject go, string kind) => kind switch
    {
        "sphere" => go.AddComponent<SphereCollider>(c => c.Radius = 0.5f),
        // lying along x: reaches 1 from its centre along x, 0.5 across
        "capsule" => go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2f; c.Direction = 0; }),
        _ => go.AddComponent<BoxCollider>(),
    };

    /// <summary>
    /// Must match AddShape: half the shape's length along x, the axis on which the pair test moves
    /// the shapes together.
    /// </summary>
    static float Reach(string kind) => kind == "capsule" ? 1f : 0.5f;

    /// <summary>
    /// Both orders of a mixed pair are listed, because the moving shape and the still one have
    /// different roles in the contact test.
    /// </summary>
    [Theory]
    [InlineData("box", "box")]
    [InlineData("box", "sphere")]
    [InlineData("box", "capsule")]
    [InlineData("sphere", "box")]
    [InlineData("sphere", "sphere")]
    [InlineData("sphere", "capsule")]
    [InlineData("capsule", "box")]
    [InlineData("capsule", "sphere")]
    [InlineData("capsule", "capsule")]
    public void Every_shape_pair_touches_only_when_it_overlaps(string moving, string still)
    {
        using var host = new HeadlessHost();
        var zone = new GameObject("zone");
        AddShape(zone, still).IsTrigger = true;
        var zp = zone.AddComponent<ContactProbe>();
        var car = new GameObject("car");
        car.AddComponent<Rigidbody>();
        AddShape(car, moving);
        float reach = Reach(moving) + Reach(still);
        // Starts with a gap of 5 percent of the touching distance and then closes to an overlap of
        // 5 percent, so bounds or shapes that are slightly too large or small would show. The 0.2
        // in height keeps round shapes in touch: two spheres at 0.95 are then 0.97 apart, less
        // than 1.
        car.Transform.Position = new Vector3(reach * 1.05f, 0.2f, 0);
        host.Step(Step);
        Assert.Empty(zp.Events);
        car.Transform.Position = new Vector3(reach * 0.95f, 0.2f, 0);
        host.Step(Step);
        Assert.Equal(new[] { "enter:car" }, zp.Events);
        // Across x each shape reaches 0.5, so they part above a height of 1; reach * 1.5 is at
        // least 1.5.
        car.Transform.Position = new Vector3(0, reach * 1.5f, 0);
        host.Step(Step);
        Assert.Equal(new[] { "enter:car", "exit:car" }, zp.Events);
    }

    /// <summary>
    /// The floor's top is at 0 and each shape extends 0.5 downward, the capsule because it lies
    /// along x, so all three rest with their centre at 0.5.
    /// </summary>
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 0.5f)]
    public void A_dynamic_body_falls_and_comes_to_rest_on_the_floor(string kind, float restHeight)
    {
        using var host = new HeadlessHost();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(0, 3, 0);
        var body = crate.AddComponent<Rigidbody>(r => { r.IsKinematic = false; r.UseGravity = true; });
        AddShape(crate, kind);
        var probe = crate.AddComponent<ContactProbe>();
        host.RunFor(0.5f);
        Assert.True(crate.Transform.Position.Y < 2.2f); // about 1.2 fallen after half a second
        host.RunFor(2.5f);
        Assert.InRange(crate.Transform.Position.Y, restHeight - 0.01f, restHeight + 0.01f);
        Assert.True(body.Velocity.Length() < 0.01f);
        Assert.True(body.IsSleeping);
        // One enter and no exit: the crate does not bounce out of the contact, and falling asleep
        // does not end it.
        Assert.Equal(1, probe.Count("center"));
        Assert.Equal(0, probe.Count("cexit"));
        Near(Vec.Up, probe.LastNormal);
        Assert.True(probe.LastRelativeVelocity.Length() < 0.5f);

        // a resting body that code lifts (a pool hands it out again) falls again and lands again
        crate.Transform.Position = new Vector3(2, 2, 0);
        host.RunFor(2f);
        Assert.InRange(crate.Transform.Position.Y, restHeight - 0.01f, restHeight + 0.01f);
        Assert.Equal(2, probe.Count("center"));
    }

    /// <summary>
    /// Makes the same movement from whichever loop method Phase names and notes the body's velocity
    /// during the physics step, where contact code would read it.
    /// </summary>
    public class PhaseMover : Behaviour
    {
        public string Phase = "";
        public float Speed = 5f;
        public readonly List<float> Seen = new();
        void Move() => Transform.Position += new Vector3(0, 0, Speed * Time.DeltaTime);
        protected override void Update() { if (Phase == "Update") Move(); }
        protected override void FixedUpdate() { if (Phase == "FixedUpdate") Move(); }
        protected override void LateUpdate() { if (Phase == "LateUpdate") Move(); }
        protected internal override void OnTriggerStay(Collider other) => Seen.Add(GetComponent<Rigidbody>()!.Velocity.Z);
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("FixedUpdate")]
    [InlineData("LateUpdate")]
    public void A_kinematic_body_moved_by_code_reports_its_speed_in_every_step(string phase)
    {
        // 60 frames a second against 50 steps: some frames run no step, so frame and step times differ
        using var host = new HeadlessHost();
        // Spans z = -50 to 150 while the car goes from 0 to about 10, so the car stays inside and
        // a stay is raised in each step after the first.
        Box("road", new Vector3(0, 0, 50), new Vector3(10, 10, 200), trigger: true);
        var car = Mover("car", Vector3.Zero, Vector3.One);
        var mover = car.AddComponent<PhaseMover>(m => m.Phase = phase);
        host.RunFor(2f);
        Assert.True(mover.Seen.Count > 90);
        // A frame moves the car 5 / 60 = 0.083. Dividing by the 0.02 of a step would give 4.17
        // after one frame and 8.33 after two, so the range of 1 percent demands a speed free of
        // that jitter. The first three samples are left out as a running-in time.
        foreach (var v in mover.Seen.Skip(3)) Assert.InRange(v, 4.95f, 5.05f);
    }

    /// <summary>
    /// The kinematic bus is not slowed by the car, so it covers 4 * 2 = 8 units and has to carry
    /// the car in front of it. When the bus stops, the car must lose its speed to the floor within
    /// three seconds.
    /// </summary>
    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_which_then_slides_to_a_stop()
    {
        using var host = new HeadlessHost();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 10));
        var car = Mover("car", new Vector3(3, 0.5f, 0), Vector3.One, kinematic: false);
        car.GetComponent<Rigidbody>()!.UseGravity = true;
        // Its underside is at 0.6 - 0.5 = 0.1, clear of the floor, so it meets the car alone.
        var bus = Mover("bus", new Vector3(0, 0.6f, 0), new Vector3(1, 1, 2));
        var drift = bus.AddComponent<Drift>(d => d.Velocity = new Vector3(4, 0, 0));
        host.RunFor(2f);
        float carX = car.Transform.Position.X, busX = bus.Transform.Position.X;
        Assert.True(carX > 7f, "pushed to " + carX);
        // With half a unit on each side, the centres are 1 apart at touch; 0.95 allows 0.05 of
        // overlap while pushing.
        Assert.True(carX - busX >= 0.95f, $"car {carX} bus {busX}"); // never pushed into the bus
        Assert.InRange(car.Transform.Position.Y, 0.45f, 0.55f);
        drift.Velocity = Vector3.Zero;
        host.RunFor(3f);
        var v = car.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(v.Length() < 0.05f, "still sliding at " + v);
    }

    [Fact]
    public void Two_dynamic_bodies_share_the_push_and_kinematic_velocity_follows_MovePosition()
    {
        using var host = new HeadlessHost();
        // Without gravity the push that separates the boxes is the one thing that moves them.
        Physics.Gravity = Vector3.Zero;
        var a = Mover("a", Vector3.Zero, Vector3.One, kinematic: false);
        var b = Mover("b", new Vector3(0.8f, 0, 0), Vector3.One, kinematic: false);
        host.Step(Step);
        // The boxes start 0.2 into each other. Equal shares move each by 0.1 and leave the
        // midpoint at 0.4.
        Assert.True(b.Transform.Position.X - a.Transform.Position.X >= 0.99f);
        Assert.Equal(0.4f, (a.Transform.Position.X + b.Transform.Position.X) * 0.5f, 3); // equal masses move equally

        var k = Mover("k", new Vector3(0, 10, 0), Vector3.One).GetComponent<Rigidbody>()!;
        // A move of 0.1 within a step of 0.02 is a speed of 5. In the next step no move is
        // requested, so the velocity must fall back to zero and not keep its last value.
        k.MovePosition(new Vector3(0.1f, 10, 0));
        host.Step(Step);
        Near(new Vector3(5, 0, 0), k.Velocity);
        Near(new Vector3(0.1f, 10, 0), k.Position);
        host.Step(Step);
        Near(Vector3.Zero, k.Velocity);
    }

    /// <summary>
    /// The bus's front is at z = 6 and the wall's face at 29.5. At 40 km/h, or 11.1 m/s, the gap of
    /// 23.5 takes about 2.1 seconds, so the crash falls within the three seconds run.
    /// </summary>
    [Fact]
    public void A_car_controller_on_a_kinematic_body_crashes_once_into_a_wall_at_its_own_speed()
    {
        using var host = new HeadlessHost();
        var bus = new GameObject("Bus") { Tag = "Player" };
        var car = bus.AddComponent<Overland.Engine.Vehicles.CarController>(c => c.CanControl = false);
        bus.AddComponent<Rigidbody>();
        bus.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.5f, 3, 12); c.Center = new Vector3(0, 1.5f, 0); });
        Box("wall", new Vector3(0, 2, 30), new Vector3(10, 4, 1));
        var speeds = new List<float>();
        // Relative velocity is in metres per second; the factor 3.6 turns it into the km/h that
        // SetSpeed takes.
        car.OnCrashed.AddListener(c => speeds.Add(c.RelativeVelocity.Length() * 3.6f));
        host.Step();
        car.SetSpeed(40f);
        host.RunFor(3f);
        // The wall does not stop the kinematic bus, so the contact lasts for many steps, yet the
        // crash is reported once.
        Assert.Single(speeds);
        Assert.InRange(speeds[0], 38f, 41f);
    }

    // ---- picking ----------------------------------------------------------------------------

    [Fact]
    public void Clicking_a_collider_through_the_main_camera_calls_down_and_up_as_button()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var button = Box("button", Vector3.Zero, new Vector3(2, 2, 1));
        var probe = button.AddComponent<ContactProbe>();
        var center = new Vector2(host.ScreenWidth / 2f, host.ScreenHeight / 2f);

        // Press and release fall in separate frames, so that the picking sees the button both down
        // and up. The pointer moves together with the release, which lets a test let go somewhere
        // else.
        void Click(Vector2 at, Vector2 releaseAt)
        {
            host.Input.MousePosition = at;
            host.Input.SetMouseButton(0, true);
            host.Step();
            host.Input.MousePosition = releaseAt;
            host.Input.SetMouseButton(0, false);
            host.Step();
        }

        Click(center, center);
        Assert.Equal(new[] { "down", "up" }, probe.Events);
        Assert.Same(button.GetComponent<Collider>(), PointerInput.Current.Hovered);
        probe.Events.Clear();
        // The up callback needs press and release on the same collider, so either half alone gives
        // no click; a press on the button is still reported at once.
        Click(center, new Vector2(5, 5)); // released elsewhere: no click
        Assert.Equal(new[] { "down" }, probe.Events);
        probe.Events.Clear();
        Click(new Vector2(5, 5), center); // pressed elsewhere
        Assert.Empty(probe.Events);
        try
        {
            PointerInput.PointerBlocker = p => p.X > 100; // a UI panel covers the middle
            Click(center, center);
            Assert.Empty(probe.Events);
        }
        finally { PointerInput.PointerBlocker = null; }
        // Picking leaves this layer out, so the button can no longer be pressed although it is
        // still in view.
        button.Layer = Physics.IgnoreRaycastLayer;
        Click(center, center);
        Assert.Empty(probe.Events);
    }

    // ---- allocation -------------------------------------------------------------------------

    [Fact]
    public void A_steady_physics_step_allocates_nothing()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Build(staticCount: 500, movers: 60, crates: 5);
        host.Input.MousePosition = new Vector2(640, 300);
        // Lets buffers grow to their working size, code get compiled and the crates come to rest
        // before the measurement starts.
        host.Steps(300);
        Physics.Raycast(Vector3.Zero, Vec.Down, out _); // warm the query paths too
        // This counter covers the calling thread alone, so allocations by other threads do not
        // show in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Steps(10_000);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Shows that the measured scene was at work, with contacts tracked and the pointer's ray
        // finding a collider, and did not reach zero bytes by doing nothing.
        Assert.True(PhysicsWorld.Current.ContactCount > 60);
        Assert.NotNull(PointerInput.Current.Hovered);
    }
}

/// <summary>A road of static segments and sensors with kinematic cars driving up and down it (tests and benchmarks).</summary>
public static class PhysicsScene
{
    /// <summary>
    /// Adds the load of game code to the scene: each step it moves its car, looks for the ground
    /// and casts a ray ahead.
    /// </summary>
    public sealed class Shuttle : Behaviour
    {
        public float Speed = 8f, Length = 200f;
        public int Hits;
        float t;
        /// <summary>
        /// Kept for the life of the object and reused in each step, so that the ray ahead needs no
        /// new array.
        /// </summary>
        readonly RaycastHit[] hits = new RaycastHit[4];
        protected override void FixedUpdate()
        {
            t += Time.DeltaTime;
            var p = Transform.Position;
            // The position comes from the total time and not from adding up moves. With speed 4
            // and length 190 the car is at the far end after 47.5 s and then drives back.
            p.Z = Mathx.PingPong(t * Speed, Length);
            Transform.Position = p;
            // The ray starts inside the car's own box, which is ignored for that reason, and ends
            // 0.15 below the road's top at 0.
            if (Physics.Raycast(p + new Vector3(0, 0.1f, 0), Vec.Down, out _, 1f)) Hits++;
            Physics.RaycastNonAlloc(new Ray(p, Vec.Forward), hits, 20f);
        }
        protected internal override void OnTriggerStay(Collider other) { if (other.GameObject.Layer == 10) Hits++; }
    }

    /// <summary>
    /// Lays the static boxes out as ten lanes, with ten boxes to a row. 500 of them give 50 rows, z
    /// = 0 to 196, so cars with a length of 190 stay over the road. It uses no random numbers, so
    /// equal arguments build the same scene.
    /// </summary>
    public static void Build(int staticCount, int movers, int crates)
    {
        var root = new GameObject("road");
        for (int i = 0; i < staticCount; i++)
        {
            var go = new GameObject(i % 5 == 0 ? "sensor" : "segment", root.Transform) { Layer = i % 5 == 0 ? 10 : 0 };
            int lane = i % 10;
            // Sensors stand on the ground, from 0 to 1, where cars pass through them; segments lie
            // below it with their top at 0. As i % 5 picks the sensors, they fill lanes 0 and 5
            // completely.
            go.Transform.Position = new Vector3(lane * 4f - 20f, i % 5 == 0 ? 0.5f : -0.5f, (i / 10) * 4f);
            go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(4, 1, 4); c.IsTrigger = i % 5 == 0; });
        }
        for (int i = 0; i < movers; i++)
        {
            var car = new GameObject("TrafficCar") { Layer = 9 };
            car.Transform.Position = new Vector3((i % 10) * 4f - 20f, 0.75f, 0);
            car.AddComponent<Rigidbody>();
            car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.5f, 4f));
            // Cars ten apart share a lane, and i % 7 gives the six cars of a lane different speeds
            // when there are 60, so they overtake and their contacts keep starting and ending.
            car.AddComponent<Shuttle>(s => { s.Speed = 4f + i % 7; s.Length = 190f; });
            var front = new GameObject("front", car.Transform);
            // Reaches from the car's centre to 20 ahead. As a child of the car it belongs to the
            // car's body, so it meets other cars and the road's boxes but not its own car.
            front.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1, 0.5f, 20); c.Center = new Vector3(0, 0, 10); });
            var side = new GameObject("side", car.Transform);
            side.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2, 0.5f, 8); c.Center = new Vector3(2, 0, 0); });
        }
        for (int i = 0; i < crates; i++)
        {
            var crate = new GameObject("crate");
            // The crates stand 3 apart, so they do not touch each other, and fall from y = 2 onto
            // the floor below them.
            crate.Transform.Position = new Vector3(30 + i * 3f, 2, 10);
            crate.AddComponent<Rigidbody>(r => { r.IsKinematic = false; r.UseGravity = true; });
            crate.AddComponent<BoxCollider>();
        }
        var floor = new GameObject("floor");
        // Spans x = 20 to 50, beside the road, which ends at 18, so the crates lie out of the
        // cars' way.
        floor.Transform.Position = new Vector3(35, -0.5f, 10);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(30, 1, 30));
        // a camera over the road, so that picking casts its ray every frame
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 30, -20);
        cam.Transform.LookAt(new Vector3(0, 0, 60));
        cam.AddComponent<Camera>();
    }
}
