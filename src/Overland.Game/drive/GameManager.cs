using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The drive controller, as far as the road world needs it: the bus and its camera, the voyage's
/// cities, and the navigator's arrival call. The drive builds on this.
/// </summary>
public class GameManager : Singleton<GameManager>
{
    public CarController? carController;
    public CarCamera? carCamera;
    public GameObject? carObject;
    public AssetCity? cityStart, cityEnd;

    /// <summary>Raised when navigation has passed its last point.</summary>
    public EngineEvent onReachDestination = new();

    public void ReachDestination()
    {
        Log.Info("Destination reached");
        onReachDestination.Invoke();
    }
}
