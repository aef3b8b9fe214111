using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// Shows the start hint when the drive begins. For looking at the drive, the variable
/// OVERLAND_DRIVESTAGE jumps to one stage at start: "approach" (the bus standing half in the
/// start box, engine running, in the driving view), "parked" (in the start box), "boarding"
/// (hold and door open, the passengers walking in), "highway", "toll", "gas", "rest" (parked in a
/// rest box, the passengers walking out), "arrival" (at the destination, walking out), "result" or
/// "crash" (the bus set off from its bay at the coach in the next one, stopped against it).
/// </summary>
public class DriveStageDirector : Behaviour
{
    public string stage = "";
    public float hintDelay = 1.2f;

    /// <summary>True once the stage has been reached (at once without one), so that view switches can follow it.</summary>
    public bool Reached { get; private set; }

    protected override void Start()
    {
        this.RunAfter(Hint, hintDelay);
        if (stage.Length > 0) StartCoroutine(Reach(stage.ToLowerInvariant()));
        else Reached = true;
    }

    IEnumerator Reach(string s)
    {
        yield return Run(s);
        Reached = true;
    }

    static void Hint()
    {
        var gm = GameManager.ins;
        if (gm != null && !gm.InStartArea && !gm.PassengersSat) UIGame.ins?.ShowInfo(Localization.Get("StartEngineHint"));
    }

    static GameManager Gm => GameManager.ins!;
    static CarController Car => Gm.carController!;
    static UIBottomPanel Panel => UIGame.ins!.uiBottomPanel!;
    static readonly WaitForSeconds tick = new(0.05f);

    IEnumerator Run(string s)
    {
        yield return new WaitForSeconds(0.3f);
        if (GameManager.ins?.carController == null) yield break;
        if (s == "crash") { IntoCoach(); yield break; }
        if (s == "approach")
        {
            yield return Approach(Gm.startArea!.Transform.GetChild(0));
            yield break;
        }
        yield return Park(Gm.startArea!.Transform.GetChild(0));
        if (s == "parked") yield break;
        Panel.ToggleVehicleBaggage();
        yield return new WaitForSeconds(0.4f);
        Panel.ToggleVehicleDoor(0);
        if (s == "boarding") yield break;
        yield return SeatEveryone();
        yield return new WaitForSeconds(1.5f);
        Panel.ToggleVehicleDoor(0);
        yield return new WaitForSeconds(0.2f);
        Panel.ToggleVehicleBaggage();
        Car.StartEngine();
        var fly = Gm.carObject!.GetComponent<RouteFlyThrough>()!;
        var roads = RoadManager.ins!;
        switch (s)
        {
            case "highway":
                fly.Skip(fly.Length * 0.35f);
                Cruise(78f);
                break;
            case "toll":
            case "gas":
            {
                var piece = Find(roads, s == "toll" ? "Toll" : "GasStation");
                // the toll's booths stand in the middle of its piece, the station beside it
                if (piece != null) fly.Skip(Along(fly, roads, piece.Transform.Position) + (s == "toll" ? 70f : 90f));
                Cruise(s == "toll" ? 30f : 60f);
                break;
            }
            case "rest":
            {
                var area = Find(roads, "RestArea1") ?? Find(roads, "RestArea2");
                if (area == null) break;
                fly.Skip(Along(fly, roads, area.Transform.Position) - 30f);
                var box = area.GetComponentInChildren<RestArea>(true);
                if (box == null) break;
                yield return new WaitForSeconds(0.3f);
                yield return Park(box.Transform);
                yield return new WaitForSeconds(0.3f);
                Panel.ToggleVehicleDoor(0);
                break;
            }
            case "arrival":
            case "result":
                fly.Skip(fly.Length - 60f);
                yield return new WaitForSeconds(0.3f);
                yield return Park(Gm.endArea!.Transform.GetChild(0));
                // the box closes what is open first
                yield return new WaitForSeconds(1.5f);
                Panel.ToggleVehicleBaggage();
                yield return new WaitForSeconds(0.4f);
                Panel.ToggleVehicleDoor(0);
                if (s == "result")
                {
                    yield return new WaitForSeconds(0.2f);
                    Gm.GameSuccess();
                }
                break;
        }
    }

    /// <summary>The bus set off from its own bay at the coach parked in the next bay along the lane: it stops against it.</summary>
    static void IntoCoach()
    {
        var companies = Gm.mapPointStart?.companies;
        var box = Gm.startArea?.Transform.GetChild(0);
        if (companies == null || box == null) return;
        var fwd = box.Forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        Transform? nearest = null;
        float best = float.MaxValue;
        foreach (var slot in companies.companies)
        {
            var at = slot.vehiclePosition?.Transform;
            if (at == null || at.ChildCount == 0) continue;
            float d = Vector3.Dot(at.Position - box.Position, fwd);
            if (MathF.Abs(d) < MathF.Abs(best)) { best = d; nearest = at; }
        }
        if (nearest == null) return;
        var toward = best >= 0f ? fwd : -fwd;
        Car.Teleport(box.Position, Rot.LookRotation(toward));
        Gm.EnableCar();
        Car.StartEngine();
        Car.SetSpeed(25f);
    }

    static void Cruise(float kmh)
    {
        Gm.EnableCar();
        Car.SetSpeed(kmh);
        Car.PermanentGas = true;
        var cruise = UIGame.ins?.cruiseControl;
        if (cruise != null) { cruise.currentSpeed = kmh; cruise.isOn = true; }
    }

    /// <summary>Puts the bus in the middle of a box, facing along it, standing (its front sensors in first, as driving in).</summary>
    static IEnumerator Park(Transform box)
    {
        var fwd = box.Forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        var rot = Rot.LookRotation(fwd);
        Car.Teleport(box.Position - fwd * 9f, rot);
        for (int i = 0; i < 3; i++) yield return tick;
        Car.Teleport(box.Position, rot);
        for (int i = 0; i < 8; i++) yield return tick;
    }

    /// <summary>The bus standing with its front half in a box, the engine running and the player driving.</summary>
    static IEnumerator Approach(Transform box)
    {
        var fwd = box.Forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        Car.Teleport(box.Position - fwd * 4f, Rot.LookRotation(fwd));
        Car.StartEngine();
        Gm.EnableCar();
        for (int i = 0; i < 3; i++) yield return tick;
    }

    /// <summary>Boarding ends at once: everyone takes a seat.</summary>
    static IEnumerator SeatEveryone()
    {
        yield return tick;
        Panel.ShowPassengerControl();
        UIGame.ins?.UIPassengerList?.SetActive(false);
    }

    static Road? Find(RoadManager roads, string name)
    {
        foreach (var r in roads.pool) if (r && r.Name.StartsWith(name, StringComparison.Ordinal)) return r;
        return null;
    }

    static float Along(RouteFlyThrough fly, RoadManager roads, Vector3 world)
    {
        var frame = roads.Transform;
        float best = float.MaxValue, at = 0f, s = 0f;
        for (int i = 0; i < fly.path.Count; i++)
        {
            if (i > 0) s += Vector3.Distance(fly.path[i - 1], fly.path[i]);
            float d = Vector3.DistanceSquared(frame.TransformPoint(fly.path[i]), world);
            if (d < best) { best = d; at = s; }
        }
        return at;
    }
}
