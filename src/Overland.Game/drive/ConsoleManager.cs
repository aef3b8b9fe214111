namespace Overland;

/// <summary>The developer console.</summary>
public class ConsoleManager : Singleton<ConsoleManager>
{
}
