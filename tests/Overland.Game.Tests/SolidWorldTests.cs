using Overland.Engine.Vehicles;

namespace Overland.Tests;

/// <summary>
/// The drive's world is solid: the bus is stopped by platforms, parked coaches, buildings and steep
/// ground (a crash each, once), rides over kerbs, and drives the route, under canopies and through
/// the toll booths without meeting anything.
/// </summary>
public class SolidWorldTests
{
    internal sealed class Run : IDisposable
    {
        public readonly DriveKit D;
        public readonly List<Collision> Crashes = new();

        public Run(string? from = null, string? to = null)
        {
            D = new DriveKit(from, to);
            // what is measured is the world's own solids: no traffic car comes in the way
            D.StopTraffic();
            D.Car.OnCrashed.AddListener(c => Crashes.Add(new Collision { Collider = c.Collider, ContactPoint = c.ContactPoint, RelativeVelocity = c.RelativeVelocity }));
            // the bus released as after boarding, driven by its inputs rather than the keys
            D.Gm.EnableCar();
            D.Car.StartEngine();
            D.Car.CanControl = false;
        }

        public void Dispose() => D.Dispose();

        public CarController Car => D.Car;
        public Transform Bus => D.Car.Transform;
        public BoxCollider Body => D.Car.BodyCollider!;
        public float HalfLength => Body.Size.Z * 0.5f;

        /// <summary>Sets off at a speed along the bus's heading, holding it with the throttle, until it stands or the time is up.</summary>
        public void Drive(float kmh, float seconds = 12f)
        {
            Car.SetSpeed(kmh);
            for (int i = 0; i < (int)(seconds * 60f); i++)
            {
                Car.ThrottleInput = Car.Speed < kmh ? 0.6f : 0f;
                D.Steps(1);
                if (i > 30 && Car.Speed < 0.1f) break;
            }
            Car.ThrottleInput = 0f;
        }

        /// <summary>The bus's box overlaps a collider.</summary>
        public bool Inside(Collider c)
        {
            var b = Body;
            var half = b.Size * 0.5f - new Vector3(0.01f);
            foreach (var hit in Physics.OverlapBox(Bus.TransformPoint(b.Center), half, Bus.Rotation, ~0, QueryTriggerInteraction.Ignore))
                if (hit == c) return true;
            return false;
        }
    }

    static IEnumerable<T> Under<T>(Transform root) where T : Component => root.GameObject.GetComponentsInChildren<T>(true);

    /// <summary>The ground height under a point (the terrain or a road), or none.</summary>
    internal static float? GroundAt(Vector3 p)
    {
        if (Physics.Raycast(p + new Vector3(0, 30, 0), new Vector3(0, -1, 0), out var hit, 60f, RoadLayers.GroundMask, QueryTriggerInteraction.Ignore)) return hit.Point.Y;
        return null;
    }

    /// <summary>
    /// Where the bus can stand a run-up before a face of a box and drive straight at it: a free
    /// corridor on level ground, tried at points along each face. Null when no face is open.
    /// </summary>
    static (Vector3 at, Vector3 toward)? Approach(Run r, BoxCollider target, float runUp)
    {
        var t = target.Transform;
        var c = t.TransformPoint(target.Center);
        var s = target.Size * 0.5f * t.LossyScale.X;
        var faces = new[] { (t.Right, t.Forward, s.X, s.Z), (-t.Right, t.Forward, s.X, s.Z), (t.Forward, t.Right, s.Z, s.X), (-t.Forward, t.Right, s.Z, s.X) };
        foreach (var (axis, along, half, width) in faces)
            foreach (float f in new[] { 0f, -0.25f, 0.25f, -0.4f, 0.4f, -0.1f, 0.1f })
            {
                var n = axis; n.Y = 0;
                // aimed at the middle of the face, or off it but a good way inside its edge
                if (n.LengthSquared() < 0.5f || (f != 0f && width * 2f * MathF.Abs(f) > width - 1f)) continue;
                n = Vector3.Normalize(n);
                var face = c + n * half + along * (width * 2f * f);
                var at = face + n * (runUp + r.HalfLength + 0.5f);
                var g0 = GroundAt(at);
                if (g0 == null) continue;
                at.Y = g0.Value;
                // level ground all the way, and nothing else solid in the way
                bool level = true;
                for (float k = 0; k <= runUp + r.HalfLength * 2f; k += 2f)
                {
                    var g = GroundAt(face + n * (k + 0.5f));
                    if (g == null || MathF.Abs(g.Value - at.Y) > 0.2f) { level = false; break; }
                }
                if (!level) continue;
                var mid = (at + face) * 0.5f;
                // from just above the ground the bus stands on to its roof
                mid.Y = at.Y + 2.1f;
                var halfCorridor = new Vector3(1.8f, 1.7f, Vector3.Distance(at, face) * 0.5f + r.HalfLength);
                bool clear = true;
                foreach (var o in Physics.OverlapBox(mid, halfCorridor, Rot.LookRotation(-n), RoadLayers.ObstacleMask, QueryTriggerInteraction.Ignore))
                    if (o != target && !o.Transform.IsChildOf(r.Bus)) { clear = false; break; }
                if (clear) return (at, -n);
            }
        return null;
    }

    /// <summary>Drives the bus at a box from its open side: it stops at the face with one crash.</summary>
    static void RunsInto(Run r, BoxCollider target, string what, float runUp = 12f)
    {
        var way = Approach(r, target, runUp);
        Assert.True(way != null, what + ": no open side to drive at");
        var (at, toward) = way!.Value;
        r.Car.Teleport(at, Rot.LookRotation(toward));
        r.D.Steps(2);
        Assert.Empty(r.Crashes);
        r.Drive(30f);
        Assert.True(r.Car.Speed < 1f, what + ": still moving at " + r.Car.Speed);
        Assert.Single(r.Crashes);
        Assert.True(target == r.Crashes[0].Collider, what + ": met " + r.Crashes[0].Collider.Name + " at " + r.Crashes[0].ContactPoint);
        Assert.InRange(r.Crashes[0].RelativeVelocity.Length() * 3.6f, 20f, 40f);
        Assert.Equal(GameManager.CrashDamage, r.D.Gm.damage, 4);
        // its front rests at the face: not inside, not short of it
        Assert.False(r.Inside(target), what + ": the bus is inside it");
        var front = r.Bus.Position + toward * r.HalfLength;
        var closest = target.ClosestPoint(front + new Vector3(0, 1.5f, 0));
        closest.Y = front.Y;
        Assert.True(Vector3.Distance(front, closest) < 0.6f, what + ": stopped " + Vector3.Distance(front, closest) + " m short");
        // pushing on does not get it through, nor count again
        r.Car.ThrottleInput = 1f;
        r.D.RunFor(2f);
        Assert.Single(r.Crashes);
        Assert.False(r.Inside(target));
    }

    static Transform StartMap(Run r) => RoadManager.ins!.startMap!.Transform;

    /// <summary>Solid boxes under the start terminal.</summary>
    static IEnumerable<BoxCollider> MapSolids(Run r) => Under<BoxCollider>(StartMap(r)).Where(b => b.GameObject.Layer == RoadLayers.Solid && !b.IsTrigger);

    [Fact]
    public void A_platform_stops_the_bus_at_its_edge_with_one_crash()
    {
        using var r = new Run();
        // the islands: long, a platform's depth, reaching up to the bus's body
        var platform = MapSolids(r).First(b => b.Size.X > 60f && MathF.Abs(b.Size.Z - 5f) < 0.01f && b.Size.Y <= SolidSet.LowestTop + 0.01f);
        RunsInto(r, platform, "platform");
    }

    [Fact]
    public void A_coach_parked_in_a_bay_stops_the_bus_with_one_crash()
    {
        using var r = new Run();
        var coaches = Under<BoxCollider>(StartMap(r)).Where(b => b.GameObject.Name.StartsWith("Coach_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(coaches);
        // one with room behind it: the bus's own empty bay, say
        var coach = coaches.First(c => Approach(r, c, 12f) != null);
        RunsInto(r, coach, "coach");
    }

    [Fact]
    public void A_building_stops_the_bus_with_one_crash()
    {
        using var r = new Run();
        var buildings = MapSolids(r).Where(b => b.Size.Y >= 8f && MathF.Min(b.Size.X, b.Size.Z) >= 10f).ToList();
        Assert.NotEmpty(buildings);
        var building = buildings.First(b => Approach(r, b, 12f) != null);
        RunsInto(r, building, "building");
    }

    /// <summary>
    /// A run across the terrain that ends at a slope between two angles: a level stretch of at
    /// least <paramref name="runUp"/> metres along one of the grid's axes, free of obstacles, and
    /// the slope's foot. Searched in the terrains the physics world holds now.
    /// </summary>
    internal static (Vector3 at, Vector3 toward, HeightfieldCollider field)? SlopeAhead(Run r, float minDeg, float maxDeg, float runUp, float climb)
    {
        float cosMin = MathF.Cos(minDeg * Mathx.Deg2Rad), cosMax = MathF.Cos(maxDeg * Mathx.Deg2Rad), level = MathF.Cos(3f * Mathx.Deg2Rad);
        foreach (var field in EngineObject.FindObjectsOfType<HeightfieldCollider>())
        {
            var g = field.Grid!;
            var t = field.Transform;
            int need = (int)MathF.Ceiling((runUp + 2f * r.HalfLength) / g.Cell) + 1;
            for (int dir = 0; dir < 4; dir++)
            {
                var step = dir switch { 0 => new Vector2(1, 0), 1 => new Vector2(-1, 0), 2 => new Vector2(0, 1), _ => new Vector2(0, -1) };
                for (int a = 2; a < (dir < 2 ? g.CountZ : g.CountX) - 2; a += 3)
                {
                    int flat = 0, run = 0, since = 0;
                    for (int b = 0; b < (dir < 2 ? g.CountX : g.CountZ) - 1; b++)
                    {
                        int k = step.X + step.Y > 0 ? b : (dir < 2 ? g.CountX : g.CountZ) - 2 - b;
                        float x = g.X0 + (dir < 2 ? k + 0.5f : a + 0.5f) * g.Cell, z = g.Z0 + (dir < 2 ? a + 0.5f : k + 0.5f) * g.Cell;
                        if (!g.NormalAt(x, z, out var n)) { flat = run = 0; continue; }
                        if (n.Y > level) { flat++; since = 0; run = flat; continue; }
                        // the slope must rise the way the bus drives; a cell or two may lead into it
                        bool rising = Vector2.Dot(new Vector2(n.X, n.Z), step) < 0f;
                        flat = 0;
                        since++;
                        if (!rising || since > 3) { run = 0; continue; }
                        if (run < need || n.Y > cosMin || n.Y < cosMax) continue;
                        // the foot: where the level run ended
                        float fx = x - step.X * g.Cell * (since - 0.5f), fz = z - step.Y * g.Cell * (since - 0.5f);
                        var foot = new Vector3(fx, g.HeightAt(fx - step.X * 0.5f, fz - step.Y * 0.5f), fz);
                        var toward = Vector3.Normalize(t.TransformDirection(new Vector3(step.X, 0, step.Y)));
                        var footWorld = t.TransformPoint(foot);
                        var at = footWorld - toward * (runUp + r.HalfLength);
                        var ground = GroundAt(at);
                        run = 0;
                        if (ground == null || MathF.Abs(ground.Value - at.Y) > 0.3f) continue;
                        at.Y = ground.Value;
                        var mid = (at + footWorld) * 0.5f + new Vector3(0, 2.1f, 0);
                        var half = new Vector3(1.8f, 1.7f, Vector3.Distance(at, footWorld) * 0.5f + r.HalfLength + 6f);
                        if (Physics.CheckBox(mid, half, Rot.LookRotation(toward), RoadLayers.ObstacleMask, QueryTriggerInteraction.Ignore)) continue;
                        // the slope as the bus meets it: its rise every two metres stays in the range
                        if (!Rises(footWorld, toward, climb, MathF.Tan(minDeg * Mathx.Deg2Rad), MathF.Tan(maxDeg * Mathx.Deg2Rad))) continue;
                        return (at, toward, field);
                    }
                }
            }
        }
        return null;
    }

    static bool Rises(Vector3 foot, Vector3 toward, float climb, float tanMin, float tanMax)
    {
        // from where the ground starts to rise
        float start = 0f;
        for (; start < 10f; start += 0.5f)
        {
            var g = GroundAt(foot + toward * start);
            if (g == null) return false;
            if (g.Value > foot.Y + 0.05f) break;
        }
        // past the first metre, where the ground bends from level into the slope
        for (float k = start + 1f; k < start + 1f + climb; k += 2f)
        {
            var a = GroundAt(foot + toward * k);
            var b = GroundAt(foot + toward * (k + 2f));
            if (a == null || b == null) return false;
            float rise = (b.Value - a.Value) / 2f;
            if (rise < tanMin || rise > tanMax) return false;
        }
        return true;
    }

    /// <summary>Streams the route in up to a piece of the highway and stands the bus there.</summary>
    internal static Road ToPiece(Run r, string name)
    {
        var piece = RoadManager.ins!.pool.First(p => p.Name.StartsWith(name, StringComparison.Ordinal));
        r.D.Fly.Skip(r.D.Along(piece.Transform.Position + piece.Transform.Forward * piece.lenght * 0.5f));
        r.Car.Stop();
        r.D.Steps(2);
        Assert.True(piece.GameObject.ActiveInHierarchy, name + " streamed in");
        return piece;
    }

    [Fact]
    public void Steep_ground_stops_the_bus_like_a_wall_with_one_crash()
    {
        using var r = new Run();
        // the mountains beside the highway
        ToPiece(r, "Mountain3");
        var way = SlopeAhead(r, 40f, 85f, 14f, 4f);
        Assert.True(way != null, "no steep slope with a clear run-up");
        var (at, toward, field) = way!.Value;
        r.Car.Teleport(at, Rot.LookRotation(toward));
        r.D.Steps(2);
        float y0 = r.Bus.Position.Y;
        r.Drive(30f);
        Assert.True(r.Car.Speed < 1f, "still moving at " + r.Car.Speed);
        Assert.Single(r.Crashes);
        Assert.Same(field, r.Crashes[0].Collider);
        Assert.Equal(GameManager.CrashDamage, r.D.Gm.damage, 4);
        // it stands at the foot, on the gentler ground leading to the slope, its nose not in the hill
        Assert.InRange(r.Bus.Position.Y - y0, -0.1f, 3f);
        var nose = r.Bus.Position + toward * r.HalfLength;
        Assert.True(GroundAt(nose)!.Value < nose.Y + 0.6f, "the nose is in the ground");
        r.Car.ThrottleInput = 1f;
        r.D.RunFor(2f);
        Assert.Single(r.Crashes);
    }

    [Fact]
    public void A_gentle_slope_is_climbed_the_bus_following_the_ground()
    {
        using var r = new Run();
        var way = SlopeAhead(r, 8f, 21f, 10f, 16f);
        Assert.True(way != null, "no gentle slope with a clear run-up");
        var (at, toward, _) = way!.Value;
        r.Car.Teleport(at, Rot.LookRotation(toward));
        r.D.Steps(2);
        float y0 = r.Bus.Position.Y, highest = y0, steepest = 0f;
        r.Car.SetSpeed(25f);
        for (int i = 0; i < 60 * 4; i++)
        {
            r.Car.ThrottleInput = r.Car.Speed < 25f ? 1f : 0f;
            r.D.Steps(1);
            highest = MathF.Max(highest, r.Bus.Position.Y);
            steepest = MathF.Max(steepest, -Mathx.DeltaAngle(0f, r.Bus.EulerAngles.X));
            // the wheels stay on the ground: the bus sits where the ground under its middle is
            var under = GroundAt(r.Bus.Position)!.Value;
            Assert.InRange(r.Bus.Position.Y - under, -0.5f, 0.5f);
        }
        Assert.True(r.Crashes.Count == 0, "crashed into " + (r.Crashes.Count > 0 ? r.Crashes[0].Collider.Name + " " + r.Crashes[0].ContactPoint + " bus " + r.Bus.Position : ""));
        Assert.True(highest > y0 + 2f, "climbed only to " + (highest - y0));
        Assert.InRange(steepest, 5f, 25f);
    }

    /// <summary>Puts the bus on a piece at a point of its model's frame, heading along a direction of that frame.</summary>
    static void Place(Run r, Road piece, Vector3 local, Vector3 localDir)
    {
        var m = piece.Transform.GetChild(0);
        var at = m.TransformPoint(local);
        at.Y = GroundAt(at) ?? at.Y;
        var dir = m.TransformDirection(localDir);
        dir.Y = 0;
        r.Car.Teleport(at, Rot.LookRotation(Vector3.Normalize(dir)));
        r.D.Steps(2);
    }

    static Vector3 LocalOf(Road piece, Vector3 world) => piece.Transform.GetChild(0).InverseTransformPoint(world);

    [Fact]
    public void The_bus_rides_up_a_kerb_onto_the_pavement_without_a_crash()
    {
        using var r = new Run();
        var m = RoadManager.ins!;
        var street = m.poolXStart.Concat(m.poolXEnd).First(p => p.Name.StartsWith("X_CityTwoSide", StringComparison.Ordinal));
        r.D.Fly.Skip(r.D.Along(street.Transform.Position));
        r.D.Steps(2);
        // on the road, turned a little toward the kerb on its right, between two lamp posts
        Place(r, street, new Vector3(2f, 0, -22f), new Vector3(MathF.Sin(12f * Mathx.Deg2Rad), 0, MathF.Cos(12f * Mathx.Deg2Rad)));
        float road = r.Bus.Position.Y, lastY = road, biggestStep = 0f;
        r.Car.SetSpeed(12f);
        for (int i = 0; i < 60 * 10 && LocalOf(street, r.Bus.Position).X < 6.3f; i++)
        {
            r.Car.ThrottleInput = r.Car.Speed < 12f ? 0.5f : 0f;
            r.D.Steps(1);
            biggestStep = MathF.Max(biggestStep, r.Bus.Position.Y - lastY);
            lastY = r.Bus.Position.Y;
        }
        Assert.True(LocalOf(street, r.Bus.Position).X >= 6.3f, "never got onto the pavement: " + LocalOf(street, r.Bus.Position));
        r.Car.ThrottleInput = 0f;
        r.Car.BrakeInput = 1f;
        r.D.RunFor(1.5f);
        Assert.Empty(r.Crashes);
        Assert.True(r.Car.Grounded);
        // up by the pavement's height, level on it, and never more than the kerb in one step
        Assert.InRange(r.Bus.Position.Y - road, 0.1f, 0.14f);
        Assert.InRange(Mathx.DeltaAngle(0f, r.Bus.EulerAngles.X), -1f, 1f);
        Assert.InRange(Mathx.DeltaAngle(0f, r.Bus.EulerAngles.Z), -1f, 1f);
        Assert.InRange(biggestStep, 0.01f, 0.17f);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("Shanghai", "Chengdu")]
    [InlineData("Wuhan", "Shenzhen")]
    [InlineData("Nanjing", "Jinan")]       // past roadworks that close a lane
    public void The_route_driven_along_its_line_meets_nothing_solid_and_keeps_to_the_ground(string? from, string? to)
    {
        using var r = new Run(from, to);
        var fly = r.D.Fly;
        int off = 0;
        float worst = 0f;
        // up to the destination's bay lane (the line's last turn into the bay is the driver's to straighten)
        for (float at = 0f; at < fly.Length - 30f; at += 12f)
        {
            fly.Place(at);
            var placed = r.Bus.Position;
            r.Car.SetSpeed(60f);
            r.D.Steps(2);
            Assert.True(r.Car.Grounded, "no ground " + at + " m along the route at " + r.Bus.Position);
            if (r.Car.LastObstacle != null) off++;
            // where the line runs, the bus stands on the road: its height is the line's, give or take a kerb
            worst = MathF.Max(worst, MathF.Abs(r.Bus.Position.Y - placed.Y));
        }
        Assert.Empty(r.Crashes);
        Assert.Equal(0, off);
        Assert.Equal(0f, r.D.Gm.damage);
        Assert.True(worst < 0.3f, "the bus left the line's height by " + worst + " m");
    }

    [Theory]
    // a piece, the lane along its model's z (x in the model's frame), from and to z
    [InlineData("GasStation", 51.4f, -45f, 45f)]   // under the canopy, between the pump islands and the columns
    [InlineData("Toll", 6.4f, -60f, 60f)]          // between the booths, under the toll's canopy
    public void The_bus_drives_under_canopies_and_between_booths_without_a_crash(string name, float x, float z0, float z1)
    {
        using var r = new Run();
        var piece = ToPiece(r, name);
        // the station's triggers stay quiet (no buy panel stopping the bus)
        foreach (var t in piece.GameObject.GetComponentsInChildren<TriggerStation>(true)) t.triggered = true;
        Place(r, piece, new Vector3(x, 0, z0), Vec.Forward);
        r.Car.SetSpeed(20f);
        for (int i = 0; i < 60 * 30 && LocalOf(piece, r.Bus.Position).Z < z1; i++)
        {
            r.Car.ThrottleInput = r.Car.Speed < 20f ? 0.5f : 0f;
            r.D.Steps(1);
            Assert.Null(r.Car.LastObstacle);
        }
        Assert.True(LocalOf(piece, r.Bus.Position).Z >= z1, name + ": stopped at " + LocalOf(piece, r.Bus.Position));
        Assert.Empty(r.Crashes);
    }
}
