using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overland.Engine;

namespace Overland.Bench;

/// <summary>
/// One physics step of a road: 500 static road segments (every fifth a trigger) and 60 kinematic cars,
/// each with its body box, a long front sensor and a side sensor (triggers), driving along it.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsBench
{
    HeadlessHost host = null!;
    PhysicsWorld world = null!;
    readonly List<Transform> cars = new();
    readonly List<float> speeds = new();
    float t;
    readonly RaycastHit[] hits = new RaycastHit[4];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = new GameObject("road");
        for (int i = 0; i < 500; i++)
        {
            bool sensor = i % 5 == 0;
            var go = new GameObject(sensor ? "sensor" : "segment", root.Transform) { Layer = sensor ? 10 : 0 };
            go.Transform.Position = new Vector3((i % 10) * 4f - 20f, sensor ? 0.5f : -0.5f, (i / 10) * 4f);
            go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(4, 1, 4); c.IsTrigger = sensor; });
        }
        for (int i = 0; i < 60; i++)
        {
            var car = new GameObject("TrafficCar") { Layer = 9 };
            car.Transform.Position = new Vector3((i % 10) * 4f - 20f, 0.75f, 3f * i);
            car.AddComponent<Rigidbody>();
            car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.5f, 4f));
            var front = new GameObject("front", car.Transform);
            front.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1, 0.5f, 20); c.Center = new Vector3(0, 0, 10); });
            var side = new GameObject("side", car.Transform);
            side.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2, 0.5f, 8); c.Center = new Vector3(2, 0, 0); });
            cars.Add(car.Transform);
            speeds.Add(4f + i % 7);
        }
        world = PhysicsWorld.Current;
        for (int i = 0; i < 200; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    void Move()
    {
        t += 0.02f;
        for (int i = 0; i < cars.Count; i++)
        {
            var p = cars[i].Position;
            p.Z = Mathx.PingPong(t * speeds[i] + i * 3f, 190f);
            cars[i].Position = p;
        }
    }

    /// <summary>The cars move, then one step: contacts, enter/stay/exit callbacks.</summary>
    [Benchmark]
    public void Step()
    {
        Move();
        world.Step(0.02f);
    }

    /// <summary>What traffic asks each step: a ground ray and a forward ray per car.</summary>
    [Benchmark]
    public int Rays()
    {
        int n = 0;
        for (int i = 0; i < cars.Count; i++)
        {
            var p = cars[i].Position;
            if (Physics.Raycast(p + new Vector3(0, 0.1f, 0), new Vector3(0, -1, 0), out _, 1f)) n++;
            n += Physics.RaycastNonAlloc(new Ray(p, new Vector3(0, 0, 1)), hits, 20f);
        }
        return n;
    }
}
