namespace Overland;

/// <summary>
/// The voyage screen "Works". Until voyage planning exists it holds the way into a drive
/// (<see cref="DriveVoyageEntry"/>) and settles nothing.
/// </summary>
public class Jobs : BaseScreen<Jobs>
{
    /// <summary>Settles the hired drivers whose voyages have ended (none yet).</summary>
    public void ControlReturnedDrivers()
    {
    }
}
