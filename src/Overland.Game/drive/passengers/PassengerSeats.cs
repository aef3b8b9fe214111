namespace Overland;

/// <summary>
/// The bus's seat trigger: a passenger figure that walks in takes the next free seat (out of
/// sight in the cabin); figures passing it while the bus stands at the destination or in a rest
/// stop are leaving and are not seated again. Child 0 is where alighting figures appear.
/// </summary>
public class PassengerSeats : Behaviour
{
    /// <summary>A seated figure is switched off this long, then on again in its sitting pose.</summary>
    public const float ReappearDelay = 0.5f;

    public List<Transform> seats = new();
    public Transform? spawnPoint;
    public List<Passenger> passengers = new();
    public int seat;

    protected override void Awake()
    {
        if (spawnPoint == null && Transform.ChildCount > 0) spawnPoint = Transform.GetChild(0);
    }

    public List<Passenger> GetPassengers() => passengers;

    public void ClearPassengers()
    {
        passengers.Clear();
        seat = 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Passenger")) return;
        var gm = GameManager.ins;
        if (gm != null && (gm.InEndArea || gm.InRestArea)) return;
        var p = other.GetComponentInParent<Passenger>();
        // a seated figure switched on again enters once more: it keeps its seat
        if (p == null || passengers.Contains(p)) return;
        Seat(p);
    }

    /// <summary>Takes the next seat: the figure sits out of sight, then shows again in its sitting pose.</summary>
    public void Seat(Passenger p)
    {
        if (passengers.Contains(p)) return;
        p.Sit(true);
        passengers.Add(p);
        if (seats.Count > 0)
        {
            var s = seats[Math.Min(seat, seats.Count - 1)];
            p.Transform.SetParent(s, false);
            p.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        seat++;
        var go = p.GameObject;
        go.SetActive(false);
        this.RunAfter(() => { if (go) go.SetActive(true); }, ReappearDelay);
    }
}
