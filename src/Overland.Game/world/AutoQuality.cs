namespace Overland;

/// <summary>The device quality level in force.</summary>
public class AutoQuality : Singleton<AutoQuality>
{
}
