namespace Overland;

/// <summary>The planned voyage handed from the menu to the drive.</summary>
[Serializable]
public class Mission
{
    public int startHour = 12;
    /// <summary>Seconds of the navigation countdown.</summary>
    public int deliveryTime = 600;
    public AssetCity? cityStart;
    public AssetCity? cityEnd;
    public Player.Voyage voyage = new();
}

/// <summary>Carries the planned voyage from the menu to the drive (its template survives scene loads).</summary>
public class MissionManager : Singleton<MissionManager>
{
    public Mission mission = new();

    /// <summary>Replaces the held mission (the jobs screen, before it loads the drive).</summary>
    public void SetMission(Mission mission) => this.mission = mission;
}
