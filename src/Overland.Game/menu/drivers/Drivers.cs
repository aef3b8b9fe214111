namespace Overland;

/// <summary>The drivers screen "Drivers": the pool of drivers to hire and the company's own.</summary>
public class Drivers : BaseScreen<Drivers>
{
    /// <summary>The pool (generated once, stored in the plain preference "Drivers").</summary>
    public List<AssetDriver> drivers = new();

    /// <summary>The pool record with that id.</summary>
    public AssetDriver? GetDriver(int id)
    {
        foreach (var d in drivers) if (d.id == id) return d;
        return null;
    }

    public List<AssetDriver> GetDrivers() => drivers;
}
