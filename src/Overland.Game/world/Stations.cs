namespace Overland;

/// <summary>
/// A road trigger at a fuel station, a restaurant or a toll: the first time the bus drives in it
/// opens the buy panel (fuel, food) or charges the toll, then hides itself.
/// </summary>
public class TriggerStation : Behaviour
{
    /// <summary>What the station sells (also the buy panel's kind).</summary>
    public enum Station { fuel = 0, restaurant = 1, toll = 2 }

    public Station station;
    [NonSerialized] public bool triggered;
}
