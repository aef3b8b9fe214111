namespace Overland;

/// <summary>The region's currency and money texts.</summary>
public class CurrencyManager : Singleton<CurrencyManager>
{
}
