namespace Overland;

/// <summary>
/// A bus model's name as the player reads it: the term "Vehicle." + its resource name in the
/// language shown, else the catalogue name itself.
/// </summary>
public static class VehicleNames
{
    public const string TermPrefix = "Vehicle.";

    public static string Of(AssetVehicle? asset)
    {
        if (asset == null) return "";
        return Localization.TryGet(TermPrefix + asset.resourceName, out var text) && text.Length > 0 ? text : asset.assetName;
    }
}
