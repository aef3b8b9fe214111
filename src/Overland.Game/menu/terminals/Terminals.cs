namespace Overland;

/// <summary>The terminal screen "Terminals" (the terminal network comes later).</summary>
public class Terminals : BaseScreen<Terminals>
{
}
