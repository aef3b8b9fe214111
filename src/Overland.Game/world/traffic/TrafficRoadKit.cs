using xLib.OnEvent;
using xLib.xProject;

namespace Overland;

/// <summary>
/// What road pieces carry for the traffic: waypoint lanes with their selectors on side roads,
/// lane selectors where the highway narrows, widens or closes a lane, and the traffic lights of
/// a crossroads with their stop lines and red-light triggers.
/// </summary>
public static class TrafficRoadKit
{
    /// <summary>A side road's lanes lie this far either side of its middle.</summary>
    public const float SideLaneOffset = 1.75f;
    /// <summary>Every so many path samples a waypoint.</summary>
    const int PointEvery = 2;

    /// <summary>
    /// A spawnable waypoint lane each way along a side road's path, each with its selector at the
    /// piece's entry that hands arriving cars onto it.
    /// </summary>
    public static void SideRoadLanes(SegmentBuilder b, IReadOnlyList<Vector2> path)
    {
        if (path.Count < 2) return;
        var forward = new List<Vector3>();
        var backward = new List<Vector3>();
        for (int i = 0; i < path.Count; i += PointEvery) AddPoint(path, i, forward, backward);
        if ((path.Count - 1) % PointEvery != 0) AddPoint(path, path.Count - 1, forward, backward);
        backward.Reverse();
        Selector(b, "TrafficLanes", forward);
        Selector(b, "TrafficLanesReverse", backward);
    }

    /// <summary>A one-way ramp: one spawnable waypoint lane along its middle, with its selector where it begins.</summary>
    public static void RampLane(SegmentBuilder b, string name, IReadOnlyList<Vector2> path)
    {
        if (path.Count < 2) return;
        var points = new List<Vector3>();
        for (int i = 0; i < path.Count; i += PointEvery) points.Add(new Vector3(path[i].X, 0, path[i].Y));
        if ((path.Count - 1) % PointEvery != 0) points.Add(new Vector3(path[^1].X, 0, path[^1].Y));
        Selector(b, name, points);
    }

    static void AddPoint(IReadOnlyList<Vector2> path, int i, List<Vector3> forward, List<Vector3> backward)
    {
        var side = Geo.Side(path, i);
        var p = path[i];
        var r = p + side * SideLaneOffset;
        var l = p - side * SideLaneOffset;
        forward.Add(new Vector3(r.X, 0, r.Y));
        backward.Add(new Vector3(l.X, 0, l.Y));
    }

    static void Selector(SegmentBuilder b, string name, List<Vector3> points)
    {
        var first = points[0];
        var dir = Vector3.Normalize(points[1] - points[0]);
        var go = new GameObject(name, b.M);
        go.Transform.LocalPosition = first + dir * 1f + new Vector3(0, 1f, 0);
        go.Transform.LocalRotation = Rot.LookRotation(dir);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(3.4f, 2f, 3f); });
        var lane = new GameObject("Lane1", go.Transform);
        var container = lane.AddComponent<TrafficLaneWPContainer>();
        for (int i = 0; i < points.Count; i++)
        {
            var p = new GameObject("Waypoint " + i, lane.Transform);
            p.Transform.Position = b.M.TransformPoint(points[i]);
            if (i + 1 < points.Count) p.Transform.Rotation = b.M.Rotation * Rot.LookRotation(points[i + 1] - points[i]);
            else p.Transform.Rotation = b.M.Rotation * Rot.LookRotation(points[i] - points[i - 1]);
            container.waypoints.Add(p.Transform);
        }
        go.AddComponent<TrafficLaneWPSelector>(s =>
        {
            s.isSpawnable = true;
            s.spawnChance = 0.5f;
            s.followWaypoints = true;
            s.isLaneChangeEnabled = false;
        });
    }

    /// <summary>
    /// A lane selector across the bus's carriageway of a highway piece (and one for the oncoming
    /// side at the other end): cars on the closed lanes move over, spawn points follow the lanes.
    /// </summary>
    public static void HighwayLanes(SegmentBuilder b, TrafficLaneChange[] changes, int[] enable, int[] disable, float at = 0f)
    {
        foreach (int side in new[] { 1, -1 })
        {
            var go = new GameObject(side > 0 ? "LaneSelector" : "LaneSelectorReverse", b.M);
            float z = side > 0 ? b.Z0 + 8f + at : b.Z1 - 8f - at;
            go.Transform.LocalPosition = new Vector3(side * Highway.Middle(3), 1f, z);
            go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(Highway.Lane * 3, 2f, 3f); });
            go.AddComponent<TrafficLaneWPSelector>(s =>
            {
                s.followWaypoints = false;
                s.isLaneChangeEnabled = true;
                s.laneChanges = new List<TrafficLaneChange>(changes);
                s.enableLaneSpawn = enable;
                s.disableLaneSpawn = disable;
            });
        }
    }

    static Material? red, amber, green;
    static Mesh? lensMesh, lampMesh;

    static Material Lamp(ref Material? m, string name, string hex)
        => m != null && !m.IsDestroyed ? m : m = new Material(name) { Unlit = true, UseVertexColors = false, Color = Color.Hex(hex) };

    /// <summary>
    /// The lights of a crossroads on a road along z: a head over each approach, a phase for go
    /// (green) and one for stop (red, with a stop line on each approach lane and a trigger past it
    /// that fines the bus for running the light), switched by a scene timer.
    /// </summary>
    public static void CrossroadsLights(SegmentBuilder b, float halfWidth, float stopLineZ)
    {
        var rig = new GameObject("TrafficLights", b.M);
        var go = new GameObject("Green", rig.Transform);
        var stop = new GameObject("Red", rig.Transform);
        var amberPhase = new GameObject("Amber", rig.Transform);
        lensMesh ??= new MeshBuilder()
            .Box(new Vector3(0, 0.4f, 0), new Vector3(0.3f, 0.3f, 0.05f), Color.Hex("#15171A"))
            .Box(new Vector3(0, 0, 0), new Vector3(0.3f, 0.3f, 0.05f), Color.Hex("#15171A"))
            .Box(new Vector3(0, -0.4f, 0), new Vector3(0.3f, 0.3f, 0.05f), Color.Hex("#15171A")).Build("TrafficLightLenses");
        lampMesh ??= new MeshBuilder().Box(Vector3.Zero, new Vector3(0.28f, 0.28f, 0.06f), Color.White).Build("TrafficLightLamp");
        foreach (int side in new[] { 1, -1 })
        {
            // the heads hang over the approach's kerb, facing the traffic that comes toward them
            var head = new Vector3(side * (halfWidth + 1.4f), 4.4f, -side * (halfWidth + 2.5f) + side * 0.2f - side * 0.2f);
            var face = Rot.Euler(0, side > 0 ? 0 : 180, 0);
            var lenses = SceneKit.AddMesh("Lenses", lensMesh, RoadMaterials.VertexLit, rig.Transform);
            lenses.Transform.SetLocalPositionAndRotation(head, face);
            AddLamp(go.Transform, head, face, -0.4f, Lamp(ref green, "LightGreen", "#3DDC84"));
            AddLamp(stop.Transform, head, face, 0.4f, Lamp(ref red, "LightRed", "#FF3B30"));
            AddLamp(amberPhase.Transform, head, face, 0f, Lamp(ref amber, "LightAmber", "#FFB020"));

            // the approach lane: +x for traffic along +z, -x for the other way
            float laneX = side * halfWidth * 0.5f;
            float lineZ = -side * stopLineZ;
            var line = new GameObject("StopLine", stop.Transform) { Tag = "TrafficStop" };
            line.Transform.LocalPosition = new Vector3(laneX, 1f, lineZ - side * 1.5f);
            line.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(halfWidth - 0.4f, 2f, 2.5f); });
            line.AddComponent<TrafficBlocker>();
            var fine = new GameObject("RedLight", stop.Transform);
            fine.Transform.LocalPosition = new Vector3(laneX, 1.5f, lineZ + side * 3f);
            fine.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(halfWidth - 0.2f, 3f, 3f); });
            fine.AddComponent<TrafficLightPenalty>();
        }
        var group = rig.AddComponent<TrafficLightGroup>(g => { g.refs = new GameObject?[] { go, stop }; g.valueCurrent = 0; });
        rig.AddComponent<TrafficLightTimer>(t => { t.group = group; t.amber = amberPhase; t.phaseSeconds = new[] { 16f, 12f }; });
    }

    static void AddLamp(Transform parent, Vector3 head, Quaternion face, float y, Material m)
    {
        var lamp = SceneKit.AddMesh("Lamp", lampMesh!, m, parent);
        lamp.Transform.SetLocalPositionAndRotation(head + Vector3.Transform(new Vector3(0, y, -0.05f), face), face);
    }
}
