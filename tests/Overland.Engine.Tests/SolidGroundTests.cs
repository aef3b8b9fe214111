using Overland.Engine.Vehicles;

namespace Overland.Tests;

/// <summary>Height fields, and a car that keeps to the ground, climbs kerbs and slopes and stops at walls, steps and steep ground.</summary>
public class SolidGroundTests
{
    const int Ground = 14;

    /// <summary>A grid of 2 m cells from (x0, z0) whose heights come from a function.</summary>
    static HeightGrid Grid(float x0, float z0, int nx, int nz, Func<float, float, float> h, float cell = 2f)
    {
        var heights = new float[nx * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++) heights[j * nx + i] = h(x0 + i * cell, z0 + j * cell);
        return new HeightGrid(x0, z0, cell, nx, nz, heights);
    }

    static HeightfieldCollider Field(HeightGrid grid, Vector3 at = default, float yaw = 0f)
    {
        var go = new GameObject("Terrain") { Layer = Ground };
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return go.AddComponent<HeightfieldCollider>(c => c.Grid = grid);
    }

    static GameObject Box(string name, Vector3 center, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        return go;
    }

    [Fact]
    public void A_height_field_answers_rays_from_above_with_the_surface_between_its_vertices()
    {
        using var host = new HeadlessHost();
        // a plane rising 0.5 m per metre along x, and a hole in one corner
        var grid = Grid(0, 0, 11, 11, (x, z) => x > 17f && z > 17f ? float.NaN : 0.5f * x);
        var field = Field(grid, new Vector3(100, 0, 0));
        Assert.True(Physics.Raycast(new Vector3(103, 20, 5), new Vector3(0, -1, 0), out var hit, 50f));
        Assert.Same(field, hit.Collider);
        Assert.Equal(1.5f, hit.Point.Y, 3);
        Assert.Equal(Vector3.Normalize(new Vector3(-0.5f, 1, 0)).X, hit.Normal.X, 3);
        Assert.Equal(1.5f, grid.HeightAt(3f, 5f), 3);
        // a slanted ray meets the same plane
        Assert.True(Physics.Raycast(new Vector3(100, 10, 10), Vector3.Normalize(new Vector3(1, -1, 0)), out hit, 50f));
        Assert.Equal(hit.Point.Y, 0.5f * (hit.Point.X - 100f), 2);
        // from below the surface, through the hole, and off the grid nothing is met
        Assert.False(Physics.Raycast(new Vector3(108, 1, 5), new Vector3(0, -1, 0), 50f));
        Assert.False(Physics.Raycast(new Vector3(119, 30, 19), new Vector3(0, -1, 0), 50f));
        Assert.True(float.IsNaN(grid.HeightAt(19f, 19f)));
        Assert.False(Physics.Raycast(new Vector3(95, 30, 5), new Vector3(0, -1, 0), 50f));
        // the layer mask leaves it out
        Assert.False(Physics.Raycast(new Vector3(103, 20, 5), new Vector3(0, -1, 0), 50f, ~(1 << Ground)));
        // a level field is met by short rays from just above it, wherever they fall on its cells
        var level = Field(Grid(0, 0, 6, 6, (x, z) => -0.12f, 5f), new Vector3(-100, 0, 0), 90.0001f);
        for (float x = -99.7f; x < -76f; x += 1.37f)
            for (float z = -0.3f; z > -24f; z -= 2.11f)
            for (float y = 0.05f; y < 1.3f; y += 0.0731f)
            {
                Assert.True(Physics.Raycast(new Vector3(x, y, z), new Vector3(0, -1, 0), out var low, 1.85f), "missed at " + x + ", " + y + ", " + z);
                Assert.Same(level, low.Collider);
                Assert.Equal(-0.12f, low.Point.Y, 4);
            }
    }

    [Fact]
    public void A_turned_height_field_and_the_shapes_that_rest_on_it_or_sink_into_it()
    {
        using var host = new HeadlessHost();
        // a mound in the middle of flat ground, the whole field turned and moved
        var grid = Grid(-20, -20, 21, 21, (x, z) => MathF.Max(0f, 4f - 0.5f * MathF.Sqrt(x * x + z * z)));
        var field = Field(grid, new Vector3(50, 2, 50), 90f);
        Assert.True(Physics.Raycast(new Vector3(50, 30, 50), new Vector3(0, -1, 0), out var top, 40f));
        Assert.Equal(6f, top.Point.Y, 2);
        Assert.True(Physics.Raycast(new Vector3(65, 30, 50), new Vector3(0, -1, 0), out var flat, 40f));
        Assert.Equal(2f, flat.Point.Y, 3);
        // a box a little above the flat ground is clear of it; one sunk into the mound is not
        Assert.Empty(Physics.OverlapBox(new Vector3(65, 2.6f, 50), new Vector3(1, 0.5f, 1), Quaternion.Identity, 1 << Ground));
        Assert.Single(Physics.OverlapBox(new Vector3(51, 5f, 50), new Vector3(1, 0.5f, 1), Quaternion.Identity, 1 << Ground));
        Assert.True(Physics.CheckSphere(new Vector3(65, 2.3f, 50), 0.5f, 1 << Ground));
        Assert.False(Physics.CheckSphere(new Vector3(65, 3f, 50), 0.5f, 1 << Ground));
        // the closest point of a point above is the surface under it
        var p = field.ClosestPoint(new Vector3(65, 9, 50));
        Assert.Equal(2f, p.Y, 3);
        // a sphere dropped on it lands on the surface
        Assert.True(Physics.SphereCast(new Vector3(65, 10, 50), 0.5f, new Vector3(0, -1, 0), out var cast, 20f, 1 << Ground));
        Assert.Equal(7.5f, cast.Distance, 2);
    }

    // ---- the car on solid ground ------------------------------------------------------------

    sealed class Rig
    {
        public readonly CarController Car;
        public readonly List<float> Crashes = new();

        public Rig(HeadlessHost host, Vector3 at, float yaw = 0f)
        {
            var go = new GameObject("Bus") { Tag = "Player", Layer = 9 };
            go.Transform.Position = at;
            go.Transform.EulerAngles = new Vector3(0, yaw, 0);
            var box = go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.5f, 3.2f, 12f); c.Center = new Vector3(0, 1.9f, 0); });
            go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            Car = go.AddComponent<CarController>(c =>
            {
                c.CanControl = false;
                c.BodyCollider = box;
                c.GroundMask = 1 << Ground;
                c.ObstacleMask = Physics.DefaultRaycastLayers & ~(1 << Ground);
            });
            foreach (var (x, z) in new[] { (-1.1f, 3.6f), (1.1f, 3.6f), (-1.1f, -2.6f), (1.1f, -2.6f) })
            {
                var w = new GameObject("Wheel", go.Transform);
                w.Transform.LocalPosition = new Vector3(x, 0.5f, z);
                Car.Wheels.Add(new CarWheel { WheelModel = w.Transform, Radius = 0.5f });
            }
            Car.OnCrashed.AddListener(c => Crashes.Add(c.RelativeVelocity.Length() * 3.6f));
            Physics.IgnoreLayerCollision(9, Ground);
        }

        public Vector3 Position => Car.Transform.Position;
        public float Pitch => Mathx.DeltaAngle(0f, Car.Transform.EulerAngles.X);
    }

    static GameObject Floor(float y = 0f) => Box("Floor", new Vector3(0, y - 0.25f, 0), new Vector3(400, 0.5f, 400), Ground);

    [Theory]
    // what stands ahead of a bus driving at 30 km/h, whether it gets past, and how many crashes
    [InlineData("kerb", true, 0)]
    [InlineData("step", false, 1)]
    [InlineData("wall", false, 1)]
    [InlineData("gentle", true, 0)]
    [InlineData("steep", false, 1)]
    public void The_bus_climbs_kerbs_and_gentle_slopes_and_is_stopped_once_by_steps_walls_and_steep_ground(string ahead, bool passes, int crashes)
    {
        using var host = new HeadlessHost();
        Floor();
        switch (ahead)
        {
            case "kerb": Box("Kerb", new Vector3(0, 0.08f, 30), new Vector3(20, 0.16f, 4), Ground); break;
            case "step": Box("Step", new Vector3(0, 0.25f, 34), new Vector3(20, 0.5f, 8), Ground); break;
            case "wall": Box("Wall", new Vector3(0, 1.5f, 30.5f), new Vector3(20, 3f, 1f)); break;
            case "gentle": Field(Grid(-20, 20, 21, 21, (x, z) => MathF.Max(0f, (z - 30f) * MathF.Tan(10f * Mathx.Deg2Rad)))); break;
            case "steep": Field(Grid(-20, 20, 21, 21, (x, z) => MathF.Max(0f, (z - 30f) * MathF.Tan(50f * Mathx.Deg2Rad)))); break;
        }
        var rig = new Rig(host, Vector3.Zero);
        host.Step();
        rig.Car.SetSpeed(30f);
        rig.Car.ThrottleInput = 0.6f;
        float maxPitch = 0f;
        bool met = false;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step();
            maxPitch = MathF.Min(maxPitch, rig.Pitch);
            met |= rig.Car.LastObstacle != null;
            if (rig.Position.Z > 60f) break;
        }
        Assert.Equal(crashes, rig.Crashes.Count);
        if (passes)
        {
            Assert.True(rig.Position.Z > 40f, ahead + ": got past to " + rig.Position);
            if (ahead == "gentle") Assert.InRange(-maxPitch, 8f, 11f);
            return;
        }
        // stopped where its front meets the obstacle (z = 30), not beyond it
        Assert.InRange(rig.Position.Z, 22f, 24.5f);
        Assert.True(rig.Car.Speed < 3f, ahead + ": still moving " + rig.Car.Speed);
        Assert.InRange(rig.Crashes[0], 20f, 40f);
        Assert.True(met);
    }

    [Fact]
    public void Over_a_kerb_the_bus_rises_by_its_height_and_stays_on_the_ground_beyond()
    {
        using var host = new HeadlessHost();
        Floor();
        Box("Pavement", new Vector3(0, 0.08f, 40), new Vector3(20, 0.16f, 20), Ground);
        var rig = new Rig(host, new Vector3(0, 0.8f, 0));
        host.RunFor(0.1f);
        Assert.Equal(0f, rig.Position.Y, 3);
        Assert.True(rig.Car.Grounded);
        rig.Car.SetSpeed(15f);
        rig.Car.ThrottleInput = 0.3f;
        Assert.True(SecondsUntil(host, () => rig.Position.Z > 40f, 20f) < 20f);
        Assert.Equal(0.16f, rig.Position.Y, 2);
        Assert.Equal(0f, rig.Pitch, 1);
        // half on it: tilted by the kerb across the axles
        Assert.True(SecondsUntil(host, () => rig.Position.Z > 50.5f, 20f) < 20f);
        rig.Car.Stop();
        rig.Car.ThrottleInput = 0f;
        rig.Car.BrakeInput = 1f;
        host.Step();
        Assert.InRange(rig.Pitch, 0.3f, 2f);
        Assert.Empty(rig.Crashes);
    }

    [Fact]
    public void A_bus_meeting_a_wall_at_a_shallow_angle_slides_along_it_with_one_crash()
    {
        using var host = new HeadlessHost();
        Floor();
        // a long rail along z at x = 4; the bus heads 8 degrees toward it
        Box("Rail", new Vector3(4.15f, 0.5f, 100), new Vector3(0.3f, 1f, 200));
        var rig = new Rig(host, new Vector3(0, 0, 10), 8f);
        host.Step();
        rig.Car.SetSpeed(80f);
        rig.Car.ThrottleInput = 1f;
        host.RunFor(4f);
        Assert.True(rig.Position.Z > 60f, "slid along: " + rig.Position);
        Assert.True(rig.Car.Speed > 45f, "kept its speed: " + rig.Car.Speed);
        // never through the rail: the box's right side stays at its face
        Assert.True(rig.Position.X < 4f - 1.25f + 0.3f, "beside the rail: " + rig.Position);
        Assert.Single(rig.Crashes);
    }

    [Fact]
    public void A_bus_put_inside_an_obstacle_is_pushed_out_of_it_without_a_crash()
    {
        using var host = new HeadlessHost();
        Floor();
        Box("Parked", new Vector3(3f, 1.6f, 0), new Vector3(2.5f, 3.2f, 12f));
        var rig = new Rig(host, Vector3.Zero);
        host.Step();
        Assert.True(rig.Position.X < 3f - 2.5f + 0.05f, "pushed clear: " + rig.Position);
        Assert.Empty(rig.Crashes);
    }

    [Fact]
    public void Without_ground_under_it_the_bus_keeps_its_height_and_at_an_edge_it_stops()
    {
        using var host = new HeadlessHost();
        var rig = new Rig(host, new Vector3(0, 5f, 0));
        host.Step();
        rig.Car.SetSpeed(20f);
        host.RunFor(1f);
        Assert.Equal(5f, rig.Position.Y, 3);
        Assert.False(rig.Car.Grounded);
        // a platform ending at z = 40, with nothing beyond
        Box("Deck", new Vector3(0, -0.25f, 0), new Vector3(20, 0.5f, 80), Ground);
        rig.Car.Teleport(new Vector3(0, 0, 10), Quaternion.Identity);
        host.Step();
        rig.Car.SetSpeed(30f);
        host.RunFor(4f);
        Assert.InRange(rig.Position.Z, 35f, 36.7f);
        Assert.True(rig.Car.Grounded);
        Assert.Empty(rig.Crashes);
    }

    static float SecondsUntil(HeadlessHost host, Func<bool> cond, float max)
    {
        float t = 0;
        while (!cond() && t < max) { host.Step(); t += host.Options.FixedStep; }
        return t;
    }
}
