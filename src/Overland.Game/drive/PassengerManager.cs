namespace Overland;

/// <summary>The passengers waiting at a terminal point (placed on every map point; the drive fills it).</summary>
public class PassengerManager : Behaviour
{
}
