namespace Overland;

/// <summary>
/// A city's name as the player reads it: the term "City." + its catalogue name in the language
/// shown (Chinese cities in Chinese characters, for example), else the catalogue name itself.
/// </summary>
public static class CityNames
{
    public const string TermPrefix = "City.";

    public static string Of(AssetCity? city) => city == null ? "" : Of(city.assetName);

    public static string Of(string assetName)
        => Localization.TryGet(TermPrefix + assetName, out var text) && text.Length > 0 ? text : assetName;

    /// <summary>
    /// A voyage's name to show: a name planned from its two cities ("From - To") in the shown
    /// language, any other name as it stands.
    /// </summary>
    public static string Voyage(Player.Voyage? voyage)
    {
        if (voyage == null) return "";
        var name = voyage.name ?? "";
        AssetCity? from = null, to = null;
        foreach (var c in RM.GetCities())
        {
            if (c.id == voyage.cityIdFrom) from = c;
            if (c.id == voyage.cityIdTo) to = c;
        }
        if (from == null || to == null || name != from.assetName + " - " + to.assetName) return name;
        return Of(from) + " - " + Of(to);
    }
}
