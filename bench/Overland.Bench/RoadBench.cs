using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overland.Engine;

namespace Overland.Bench;

/// <summary>Building the longest authored route (templates already built once), with its teardown outside the measure.</summary>
[MemoryDiagnoser, MedianColumn]
public class RouteBuildBench
{
    HeadlessHost host = null!;
    AssetCity from = null!, to = null!;
    GameObject? built;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        SceneKit.AddBootstrap();
        new GameObject("Bend").AddComponent<AutoWorldBend>(b => b.trigger = Resources.Load<GameObject>(RoadTemplates.BendTrigger));
        // the longest route: the most pieces between any two cities
        int most = -1;
        var cities = RM.GetCities();
        foreach (var a in cities)
            foreach (var b in cities)
            {
                if (a == b) continue;
                var m = Build(a, b);
                int n = m.pool.Count + m.poolXStart.Count + m.poolXEnd.Count;
                if (n > most) { most = n; from = a; to = b; }
                EngineObject.DestroyImmediate(m.GameObject);
            }
        Console.WriteLine("longest route: " + from.assetName + " -> " + to.assetName + ", " + most + " pieces");
    }

    static RoadManager Build(AssetCity a, AssetCity b)
    {
        var m = new GameObject("RoadManager").AddComponent<RoadManager>();
        m.SetMap(a, b, true);
        return m;
    }

    [IterationCleanup]
    public void Teardown()
    {
        if (built != null) EngineObject.DestroyImmediate(built);
        built = null;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void SetMap() => built = Build(from, to).GameObject;
}

/// <summary>One frame of the drive scene with the bus on the highway at 90 km/h: streaming, bending, navigation, physics.</summary>
[MemoryDiagnoser, MedianColumn]
public class StreamingFrameBench
{
    HeadlessHost host = null!;
    RouteFlyThrough fly = null!;
    RoadManager roads = null!;
    float highwayFrom, highwayTo;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadSceneImmediate(GameScenes.Game);
        roads = RoadManager.ins!;
        fly = GameObject.Find("Bus")!.GetComponent<RouteFlyThrough>()!;
        // the highway part of the route: from the start connection piece to the end connection piece
        highwayFrom = Along(roads.sRoad!.Transform.Position) + 450f;
        highwayTo = Along(roads.eRoad!.Transform.Position) - 300f;
        fly.Skip(highwayFrom);
        fly.speed = 25f;
        fly.flying = true;
        host.Steps(600);
    }

    /// <summary>The distance along the route of the point nearest to a position.</summary>
    float Along(Vector3 world)
    {
        float best = float.MaxValue, at = 0f, s = 0f;
        var frame = roads.Transform;
        for (int i = 0; i < fly.path.Count; i++)
        {
            if (i > 0) s += Vector3.Distance(fly.path[i - 1], fly.path[i]);
            float d = Vector3.DistanceSquared(frame.TransformPoint(fly.path[i]), world);
            if (d < best) { best = d; at = s; }
        }
        return at;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame()
    {
        host.Step();
        // keep driving the highway: when its end comes near, the streaming starts over at its beginning
        if (fly.Travelled > highwayTo) Rewind();
    }

    void Rewind()
    {
        var m = roads;
        for (int i = 0; i < m.pool.Count; i++) m.pool[i].GameObject.SetActive(i < m.roadCount);
        foreach (var p in m.poolXEnd) p.GameObject.SetActive(false);
        m.roadIndex = 0;
        m.activatedRoadIndex = m.roadCount;
        m.roadLengthZ = m.pool[0].lenght;
        m.cameraFollowType = RoadManager.CameraFollowType.z;
        m.xtype = RoadManager.xType.start;
        m.active = true;
        fly.Place(highwayFrom);
    }
}
