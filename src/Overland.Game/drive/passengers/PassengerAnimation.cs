namespace Overland;

/// <summary>
/// A decorative group of figures: the first figure below it takes a start pose shortly after the
/// scene starts, and figures that walk into its trigger take that pose and are placed on its
/// points one after another.
/// </summary>
public class PassengerAnimation : Behaviour
{
    public Passenger.Animation startAnimation;
    public bool onTrigger;
    public List<Transform> points = new();
    public List<GameObject> passengers = new();
    public int pCount;

    protected override void Start() => Invoke(nameof(SetAnimation), 0.5f);

    public void SetAnimation()
    {
        var p = GetComponentInChildren<Passenger>();
        p?.SetAnimation(startAnimation);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!onTrigger || !other.CompareTag("Passenger")) return;
        var p = other.GetComponentInParent<Passenger>();
        if (p == null) return;
        p.SetAnimation(startAnimation);
        if (p.waypoints.Count > 0 && p.waypoints[0] != null)
        {
            var at = p.waypoints[0].Position;
            at.Y = p.Transform.Position.Y;
            p.Transform.LookAt(at);
        }
        // more arrivals than points: the last ones stay where they stopped
        if (points.Count == 0 || passengers.Contains(p.GameObject) || pCount >= points.Count) return;
        passengers.Add(p.GameObject);
        p.Transform.Position = points[pCount].Position;
        pCount++;
    }
}
