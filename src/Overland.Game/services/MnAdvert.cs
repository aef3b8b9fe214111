namespace xLib.libAdvert;

/// <summary>The ad manager.</summary>
public class MnAdvert : Overland.Singleton<MnAdvert>
{
}
