namespace Overland;

/// <summary>The caterings the voyage screen offers (authored: a picture and a unit price each).</summary>
public class Caterings : DataAsset
{
    public const string ResourcePathDefault = "Settings/Caterings";

    public List<Jobs.Catering> caterings = new();

    /// <summary>The authored list (empty, with an error in the log, when the file is missing).</summary>
    public static Jobs.Catering[] Load()
    {
        DataAssets.Register();
        var asset = Resources.Load<Caterings>(ResourcePathDefault);
        if (asset == null)
        {
            Log.Error("Caterings: the resource " + ResourcePathDefault + " is missing");
            return Array.Empty<Jobs.Catering>();
        }
        return asset.caterings.ToArray();
    }
}
