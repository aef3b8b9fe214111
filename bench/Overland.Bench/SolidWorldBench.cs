using BenchmarkDotNet.Attributes;
using Overland.Engine;
using Overland.Engine.Vehicles;

namespace Overland.Bench;

/// <summary>
/// The physics of the drive with the world solid: the default voyage's route laid with every
/// piece's colliders, the bus cruising on the highway at 80 km/h. One step of the bus (its body
/// against the obstacles, its wheels and nose against the ground) and one step of the physics
/// world, with the colliders of the pieces streamed in.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class SolidWorldBench
{
    HeadlessHost host = null!;
    CarController car = null!;
    RouteFlyThrough fly = null!;
    PhysicsWorld world = null!;
    float from;
    int steps;
    const float Dt = 1f / 60f;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadSceneImmediate(GameScenes.Menu);
        host.Step();
        DefaultVoyage.Create();
        host.Engine.Scenes.LoadSceneImmediate(GameScenes.Game);
        host.Steps(3);
        var gm = GameManager.ins!;
        car = gm.carController!;
        fly = gm.carObject!.GetComponent<RouteFlyThrough>()!;
        world = PhysicsWorld.Current;
        gm.EnableCar();
        car.StartEngine();
        car.CanControl = false;
        from = fly.Length * 0.35f;
        fly.Skip(from);
        car.AfterMove = (c, _) => c.SetSpeed(80f);
        host.Steps(120);
        int all = 0, solid = 0, ground = 0, fields = 0;
        foreach (var c in EngineObject.FindObjectsOfType<Collider>(true))
        {
            all++;
            if (c is HeightfieldCollider) fields++;
            if (c.GameObject.Layer == RoadLayers.Solid) solid++;
            else if (c.GameObject.Layer == RoadLayers.Ground) ground++;
        }
        Console.WriteLine("// route colliders: " + all + " (" + solid + " solid, " + ground + " ground of which " + fields + " height fields); in the physics world now: " + world.ColliderCount);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Back to the same stretch of highway now and then, so every measured step sees the same world.</summary>
    void Keep()
    {
        if (++steps < 600) return;
        steps = 0;
        fly.Place(from);
    }

    /// <summary>The bus's own step: the drive, its box against the obstacles, its rays against the ground.</summary>
    [Benchmark]
    public void BusStep()
    {
        Keep();
        car.Step(Dt);
    }

    /// <summary>A whole physics step: the bus, then the world (contacts, triggers, callbacks).</summary>
    [Benchmark]
    public void PhysicsStep()
    {
        Keep();
        car.Step(Dt);
        world.Step(Dt);
    }
}
