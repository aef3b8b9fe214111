namespace Overland;

/// <summary>The lane traffic pool, as far as the highway switches use it.</summary>
public class TrafficSpawner : Singleton<TrafficSpawner>
{
    public bool active;

    public virtual void ResetSpawnPoints() { }
    public virtual void ReturnWaypointCarsToPool() { }
    public virtual void ReturnLaneCarsToPool() { }
}

/// <summary>The waypoint traffic of ramps and side roads, as far as the highway switches use it.</summary>
public class TrafficWPSpawner : Singleton<TrafficWPSpawner>
{
    public virtual void Enable() { }
    public virtual void Disable() { }
}
