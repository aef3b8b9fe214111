using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overland.Engine;

namespace Overland.Bench;

/// <summary>
/// One frame of the drive scene at the start stop: the bus parked with its hold and door open, the
/// HUD and the control strip, and 40 passengers walking to and fro along the stop's path (each
/// skinned and moved every frame), with the road world streaming around.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class DriveStopFrameBench
{
    public const int Passengers = 40;

    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadSceneImmediate(GameScenes.Menu);
        host.Step();
        // the biggest bus and a full stop
        var big = RM.GetAllVehicles().OrderByDescending(v => v.passengerCapacity).First();
        var bus = Player.GetSelectedVehicle()!;
        bus.assetId = big.id;
        Player.UpdateVehicle(bus);
        var mission = DefaultVoyage.Create()!;
        mission.voyage.passengerCount = Passengers;
        host.Engine.Scenes.LoadSceneImmediate(GameScenes.Game);
        host.Steps(3);
        var gm = GameManager.ins!;
        var box = gm.startArea!.Transform.GetChild(0);
        var fwd = box.Forward; fwd.Y = 0; fwd = Vector3.Normalize(fwd);
        gm.carController!.Teleport(box.Position - fwd * 9f, Rot.LookRotation(fwd));
        host.Steps(3);
        gm.carController.Teleport(box.Position, Rot.LookRotation(fwd));
        host.Steps(5);
        var panel = UIGame.ins!.uiBottomPanel!;
        panel.ToggleVehicleBaggage();
        host.Steps(30);
        panel.ToggleVehicleDoor(0);
        // everyone walks the stop's path back and forth, so the frame stays the same however long it is measured
        var stop = gm.mapPointStart!.passengerManager!;
        stop.StopWalking();
        foreach (var p in stop.passengers)
        {
            p.lastTarget = null;
            p.patrol = true;
            p.reversePatrol = true;
            p.AddWaypoints(stop.waypoints);
            p.Walk(true);
        }
        Console.WriteLine("passengers walking: " + stop.passengers.Count(p => p.animationState == Passenger.Animation.Walking) + " of " + stop.passengers.Count);
        host.Steps(600);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step();
}
