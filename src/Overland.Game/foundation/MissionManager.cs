namespace Overland;

/// <summary>Carries the planned voyage from the menu to the drive.</summary>
public class MissionManager : Singleton<MissionManager>
{
}
