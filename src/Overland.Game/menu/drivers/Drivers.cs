namespace Overland;

/// <summary>The drivers screen "Drivers" (the driver pool comes later).</summary>
public class Drivers : BaseScreen<Drivers>
{
}
