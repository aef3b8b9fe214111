using BenchmarkDotNet.Attributes;
using Overland.Engine;
using Overland.Engine.Vehicles;

namespace Overland.Bench;

/// <summary>
/// The player's bus in the bus test scene, seen from the cockpit with its dashboard, driving with
/// an indicator on and the wipers running: one physics step of the bus (its drive and its
/// obstacle check), and one whole headless frame of the scene.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class BusBench
{
    HeadlessHost host = null!;
    CarController car = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadSceneImmediate(BusTestScene.Name);
        host.Steps(5);
        var gm = GameManager.ins!;
        car = gm.carController!;
        gm.carCamera!.SetMode(CarCameraMode.FirstPerson);
        car.CanControl = false;
        car.SteerInput = 0.2f;
        car.SetIndicator(IndicatorState.Left);
        gm.vehicleBody!.WiperStart();
        // round and round at a steady speed
        car.AfterMove = (c, _) => c.SetSpeed(50f);
        host.Steps(300);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void BusPhysicsStep() => car.Step(0.02f);

    [Benchmark]
    public void Frame() => host.Step();
}
