namespace Overland;

/// <summary>The garage's item database (its tables come with the catalogue).</summary>
public class DBAsset : Singleton<DBAsset>
{
}
