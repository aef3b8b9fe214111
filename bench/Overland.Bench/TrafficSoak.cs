using System.Globalization;
using Overland.Engine;

namespace Overland.Bench;

/// <summary>
/// A long headless drive with lane traffic: the drive scene with the bus flown along the highway
/// at a cruising speed and the pool at 30 cars, stepped at 60 Hz for the given simulated minutes.
/// It reports how long any car stood still with nothing in its stop box, whether the pool kept its
/// size once full, the managed bytes allocated per frame after the warm-up, and the wall time.
/// Run: dotnet run -c Release --project bench/Overland.Bench -- --traffic-soak 30
/// </summary>
public static class TrafficSoak
{
    public static int Run(float minutes)
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadSceneImmediate(GameScenes.Menu);
        host.Step();
        DefaultVoyage.Create();
        host.Engine.Scenes.LoadSceneImmediate(GameScenes.Game);
        host.Steps(3);
        var gm = GameManager.ins!;
        var fly = gm.carObject!.GetComponent<RouteFlyThrough>()!;
        var pool = TrafficSpawner.ins!;
        pool.maximumCar = 30;
        // a busy highway: attempts often enough that the pool runs full
        pool.spawnMinTime = 0.2f;
        pool.spawnMaxTime = 0.5f;
        // onto the highway, as the entry trigger would switch it
        float start = fly.Length * 0.2f, end = fly.Length * 0.8f;
        fly.Skip(start);
        fly.speed = 24f;
        fly.flying = true;
        Log.ConsoleLevel = LogLevel.Warning;

        const int hz = 60;
        long frames = (long)(minutes * 60f * hz);
        long warmup = Math.Min(frames / 10, 120L * hz);
        var standing = new Dictionary<TrafficCar, float>();
        float worstFree = 0f, worstStanding = 0f;
        int maxDriving = 0, poolAfterWarmup = -1, poolChanges = 0, laps = 0;
        long bytesAtWarmup = 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int lastPool = pool.poolInstances.Count;
        for (long f = 0; f < frames; f++)
        {
            host.Step();
            if (f == warmup)
            {
                poolAfterWarmup = pool.poolInstances.Count;
                bytesAtWarmup = GC.GetAllocatedBytesForCurrentThread();
            }
            // around the same stretch again: the far end of the highway back to its start
            // (the cars left where the bus was are sent back, as leaving the highway would)
            if (fly.Travelled >= end) { fly.Place(start); fly.flying = true; laps++; pool.ReturnLaneCarsToPool(); }
            if (pool.poolInstances.Count != lastPool)
            {
                // the pool grows on demand up to its limit; once full it must stay so
                if (lastPool >= pool.maximumCar) poolChanges++;
                lastPool = pool.poolInstances.Count;
            }
            if (f % 30 != 0) continue;
            float now = Time.GameTime;
            int driving = 0;
            foreach (var car in pool.trafficCars)
            {
                if (!car.GameObject.ActiveSelf) { standing.Remove(car); continue; }
                driving++;
                if (car.speedCurrent > 0.2f) { standing.Remove(car); continue; }
                if (!standing.TryGetValue(car, out float since)) standing[car] = since = now;
                float stood = now - since;
                worstStanding = MathF.Max(worstStanding, stood);
                // stood with nothing in its box for the last minute
                float free = now - MathF.Max(since, car.stopSensor!.lastBlockerTime);
                if (free > worstFree) worstFree = free;
            }
            maxDriving = Math.Max(maxDriving, driving);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtWarmup;
        double perFrame = (double)bytes / Math.Max(1, frames - warmup);
        string I(double v, string f = "F1") => v.ToString(f, CultureInfo.InvariantCulture);
        Console.WriteLine("  route " + I(fly.Length / 1000f) + " km, flown from " + I(start / 1000f) + " to " + I(end / 1000f) + " km");
        Console.WriteLine("traffic soak: " + I(minutes) + " simulated minutes, " + frames + " frames in " + I(wall.Elapsed.TotalSeconds) + " s wall time");
        Console.WriteLine("  cars driving at most " + maxDriving + ", pool " + poolAfterWarmup + " after the warm-up and " + pool.poolInstances.Count + " at the end (" + poolChanges + " changes after the warm-up), laps of the highway " + laps);
        Console.WriteLine("  longest standstill " + I(worstStanding) + " s; longest with nothing in the stop box " + I(worstFree) + " s");
        Console.WriteLine("  managed allocation after the warm-up: " + bytes + " bytes, " + I(perFrame, "F2") + " bytes per frame");
        bool ok = worstFree <= 60f && poolChanges == 0 && pool.poolInstances.Count <= 30;
        Console.WriteLine(ok ? "  PASS" : "  FAIL");
        return ok ? 0 : 1;
    }
}
