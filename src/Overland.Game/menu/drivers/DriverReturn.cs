namespace Overland;

/// <summary>The returned-drivers panel "Driver-Return": one line per settled hired voyage.</summary>
public class DriverReturn : Singleton<DriverReturn>
{
    readonly List<(AssetDriver driver, int money)> _lines = new();

    public IReadOnlyList<(AssetDriver driver, int money)> Lines => _lines;

    public void ClearList() => _lines.Clear();

    public void AddReturnedDriver(AssetDriver asset, int totalMoney) => _lines.Add((asset, totalMoney));
}
