namespace Overland;

/// <summary>A road trigger that starts navigation the first time the bus drives through it.</summary>
public class StartGps : Behaviour
{
    [NonSerialized] public bool trigerred;

    protected override void OnTriggerEnter(Collider other)
    {
        if (trigerred || !other.CompareTag("Player")) return;
        trigerred = true;
        GameManager.ins?.StartGps();
    }
}
