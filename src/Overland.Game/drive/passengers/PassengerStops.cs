namespace Overland;

/// <summary>
/// Lays out a stop object for a <see cref="PassengerManager"/>: the crowd's spawn points around the
/// waiting place, the path from there to the door of the bus parked in the stop's box (round the
/// front of the bus when the door faces away from the waiting place), a camera point, the place
/// where alighting passengers walk to (kept where the stop has one of its own) and the stop's
/// luggage pile. The walk's closing wait is
/// sized so that the last figure reaches the seats before the walk-completed event.
/// </summary>
public static class PassengerStops
{
    /// <summary>Spacing of the waiting crowd (metres).</summary>
    public const float Spacing = 0.85f;
    /// <summary>Fewest and most figures per row of the crowd, along the bus.</summary>
    public const int RowLength = 6, LongestRow = 14;
    /// <summary>The crowd stands in at most this many rows while its rows can grow (a platform is narrow).</summary>
    public const int Rows = 3;
    /// <summary>The walk's last points: this far out from the door, the door, this far in through it (metres).</summary>
    public const float DoorApproach = 3f, DoorInside = 1.8f;
    /// <summary>The end point's name: one already under the stop (authored) is kept where it is.</summary>
    public const string EndName = "PassengerEnd";

    /// <summary>Figures per row for a crowd of <paramref name="count"/>.</summary>
    public static int RowFor(int count) => Math.Clamp((count + Rows - 1) / Rows, RowLength, LongestRow);

    /// <summary>The bus's door (where figures get in and out) in the bus's own space.</summary>
    public static Vector3 DoorLocal(GameManager? gm)
    {
        var bus = gm?.carObject;
        var spawn = gm?.vehicleBody?.passengerSeats?.spawnPoint;
        if (bus != null && spawn != null)
        {
            var p = bus.Transform.InverseTransformPoint(spawn.Position);
            return new Vector3(p.X, 0f, p.Z);
        }
        return new Vector3(2.6f, 0f, 5.2f);
    }

    /// <summary>Half the bus's length (from its template's camera set-up, else 6 m).</summary>
    public static float HalfLength(GameManager? gm)
    {
        var size = gm?.assetVehicle?.areaSize ?? 0f;
        return size > 0f ? size * 0.5f : 6f;
    }

    /// <summary>
    /// Builds the stop's children and reads them into the manager. The park pose is where the bus
    /// stands in the stop (its box's centre, facing along the box).
    /// </summary>
    public static void Build(PassengerManager manager, Transform park, Vector3 doorLocal, float halfLength, int spawnCount, bool luggage, float endDistance = 24f)
        => Build(manager, park.Position, park.Rotation, doorLocal, halfLength, spawnCount, luggage, endDistance);

    public static void Build(PassengerManager manager, Vector3 parkPosition, Quaternion parkRotation, Vector3 doorLocal, float halfLength, int spawnCount, bool luggage, float endDistance = 24f)
    {
        var root = manager.Transform;
        var authoredEnd = root.GameObject.FindChild(EndName)?.Transform.Position;
        for (int i = root.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(root.GetChild(i).GameObject);
        var spawnHolder = new GameObject("SpawnPoints", root).Transform;
        var pathHolder = new GameObject("Waypoints", root).Transform;
        var cam = new GameObject("Camera", root).Transform;

        var busPos = parkPosition;
        var fwd = Flat(Vector3.Transform(Vec.Forward, parkRotation));
        var right = Flat(Vector3.Transform(Vec.Right, parkRotation));
        var door = busPos + Vector3.Transform(doorLocal, parkRotation);
        door.Y = busPos.Y;
        var wait = root.Position;
        float doorSide = MathF.Sign(Vector3.Dot(door - busPos, right));
        if (doorSide == 0f) doorSide = 1f;
        float waitSide = MathF.Sign(Vector3.Dot(wait - busPos, right));
        if (waitSide == 0f) waitSide = doorSide;
        float halfWidth = MathF.Abs(Vector3.Dot(door - busPos, right)) - 1f;
        if (halfWidth < 1f) halfWidth = 1.3f;

        // the path: the waiting place, round the front when the door faces the other way, the door
        var path = new List<Vector3> { new(wait.X, busPos.Y, wait.Z) };
        if (waitSide != doorSide)
        {
            var front = busPos + fwd * (halfLength + 2.2f);
            path.Add(front + right * (waitSide * (halfWidth + 1.4f)));
            path.Add(front + right * (doorSide * (halfWidth + 1.4f)));
        }
        // straight at the door and in through it: each point further apart than a figure's reach,
        // so no figure cuts along the bus's side to its seat
        path.Add(door + right * (doorSide * DoorApproach));
        path.Add(door);
        path.Add(door - right * (doorSide * DoorInside));
        for (int i = 0; i < path.Count; i++)
        {
            var w = new GameObject("WP" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), pathHolder).Transform;
            w.Position = path[i];
        }

        // the crowd: rows along the bus, away from it behind the waiting place, facing the bus
        var away = right * waitSide;
        var face = Rot.LookRotation(-away);
        var rng = new Random(unchecked((int)(wait.X * 131 + wait.Z * 17)));
        int rowLength = RowFor(spawnCount);
        for (int i = 0; i < spawnCount; i++)
        {
            int row = i / rowLength, col = i % rowLength;
            float along = (col - (rowLength - 1) * 0.5f) * Spacing + (float)(rng.NextDouble() - 0.5) * 0.25f;
            float back = row * Spacing + (float)(rng.NextDouble() - 0.5) * 0.2f;
            var s = new GameObject("Spawn" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), spawnHolder).Transform;
            s.Position = wait + fwd * along + away * back;
            s.Rotation = face * Rot.Euler(0, (float)(rng.NextDouble() - 0.5) * 50f, 0);
        }

        cam.Position = wait + away * 6f + Vec.Up * 3f;
        cam.LookAt(busPos + Vec.Up * 1.5f);
        var end = new GameObject(EndName, root).Transform;
        end.Position = authoredEnd ?? wait + away * endDistance;

        if (luggage) LuggagePile(root, wait + fwd * ((rowLength * 0.5f + 0.8f) * Spacing));

        // the group keeps its timing (n x waitSequence + waitAfterSequence): figures still on the
        // way when it is up take their seats at once (the manager's walk sequence)
        manager.FindParts();
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vec.Forward;
    }

    static Mesh? pileMesh;

    /// <summary>Suitcases and bags piled by the waiting place.</summary>
    static void LuggagePile(Transform root, Vector3 at)
    {
        var go = new GameObject("Luggages", root);
        go.Transform.Position = at;
        go.Transform.Rotation = root.Rotation;
        if (pileMesh == null || pileMesh.IsDestroyed)
        {
            var mb = new MeshBuilder();
            var colours = new[] { Color.Hex("#2F2F33"), Color.Hex("#8E3B2E"), Color.Hex("#3F6E8C"), Color.Hex("#C9A227"), Color.Hex("#4E6B3A") };
            var rng = new Random(11);
            for (int i = 0; i < 9; i++)
            {
                var size = new Vector3(0.45f + (float)rng.NextDouble() * 0.25f, 0.55f + (float)rng.NextDouble() * 0.2f, 0.22f + (float)rng.NextDouble() * 0.08f);
                var p = new Vector3((i % 3) * 0.62f - 0.62f, size.Y * 0.5f + (i / 6) * 0.6f, (i / 3 % 2) * 0.5f);
                var c = colours[rng.Next(colours.Length)];
                mb.At(p, Rot.Euler(0, (float)(rng.NextDouble() - 0.5) * 30f, 0)).Box(Vector3.Zero, size, c);
                mb.Box(new Vector3(0, size.Y * 0.5f + 0.04f, 0), new Vector3(0.16f, 0.05f, 0.04f), Color.Hex("#1A1A1A")).Reset();
            }
            pileMesh = mb.Build("LuggagePile");
        }
        SceneKit.AddMesh("Pile", pileMesh, SceneKit.VertexLit, go.Transform);
    }
}
