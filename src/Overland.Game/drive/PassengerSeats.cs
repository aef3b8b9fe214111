namespace Overland;

/// <summary>A passenger figure (its walk and animation come with the passengers of the stops).</summary>
public class Passenger : Behaviour
{
    public bool sitting;

    public void Sit(bool value) => sitting = value;
}

/// <summary>The bus's seat trigger: seat points, where alighting figures appear, and who sits.</summary>
public class PassengerSeats : Behaviour
{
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
}
