/*
 * Plays a scripted voyage through the game's own scenes and panels, then measures the drive frame
 * by frame. Run selects the vehicle and the load in the menu scene, loads the game scene, boards
 * the passengers, closes the bus and hands it to the route fly-through. After that it steps the
 * host for the requested time and prints the frame times, processor time, allocations and layout
 * cost. ThreadCpuSeconds supplies the processor time of this thread, and Diagnose prints the
 * physics contents before and after the drive when VOYAGE_DIAG is 1. The steps depend on each
 * other, since the panels and the bus exist once the game scene has run a few frames.
 */
using System.Diagnostics;
using System.Numerics;
using Overland.Engine;

namespace Overland.Bench;

/// <summary>
/// A timed headless run of a voyage: the biggest bus boards a full load at the start terminal,
/// closes up and flies along the route at highway speed with everyone seated, the world streaming
/// around it. Prints simulated seconds per wall second.
/// dotnet run -c Release --project bench/Overland.Bench -- voyage [simulated seconds]
/// </summary>
public static class VoyageRun
{
    /// <summary>
    /// Converts between seconds and frames: 60 requested seconds become 3600 frames, and the frames
    /// done times this value are the simulated seconds.
    /// </summary>
    const float Step = 1f / 60f;

    public static void Run(float seconds)
    {
        var setup = Stopwatch.StartNew();
        // the same draws every run (traffic, figures, weather rolls), so that runs compare
        Rng.Seed(int.TryParse(Environment.GetEnvironmentVariable("VOYAGE_SEED"), out int seed) ? seed : 17);
        using var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadSceneImmediate(GameScenes.Menu);
        host.Step();
        var big = RM.GetAllVehicles().OrderByDescending(v => v.passengerCapacity).First();
        var bus = Player.GetSelectedVehicle()!;
        // The selected vehicle takes on the asset of the one with the largest capacity and is
        // written back before the game scene loads. The mission below gets the same capacity as
        // its passenger count.
        bus.assetId = big.id;
        Player.UpdateVehicle(bus);
        var mission = DefaultVoyage.Create()!;
        mission.voyage.passengerCount = big.passengerCapacity;
        host.Engine.Scenes.LoadSceneImmediate(GameScenes.Game);
        host.Steps(3);
        var gm = GameManager.ins!;
        var box = gm.startArea!.Transform.GetChild(0);
        // The height is removed and the vector normalized again, so the bus stands level and the
        // offset of 9 is measured along the ground even if the box is tilted.
        var fwd = box.Forward; fwd.Y = 0; fwd = Vector3.Normalize(fwd);
        gm.carController!.Teleport(box.Position - fwd * 9f, Rot.LookRotation(fwd));
        host.Steps(3);
        gm.carController.Teleport(box.Position, Rot.LookRotation(fwd));
        host.Steps(10);
        var panel = UIGame.ins!.uiBottomPanel!;
        // The baggage and door calls are toggles and come in pairs: this one is undone after
        // boarding, as is the door call below. Dropping one of a pair would leave the bus open for
        // the drive.
        panel.ToggleVehicleBaggage();
        host.Steps(30);
        panel.ToggleVehicleDoor(0);
        // let them walk in, as a player waits at the stop
        if (!host.RunUntil(() => gm.PassengersSat, 120f))
        {
            // Reached when not everyone has sat down within the 120 seconds given to RunUntil. The
            // run goes on either way, and the set-up line prints whether they are seated.
            panel.ShowPassengerControl();
            host.Steps(2);
        }
        UIGame.ins?.UIPassengerList?.SetActive(false);
        host.Steps(90);
        panel.ToggleVehicleDoor(0);
        host.Steps(30);
        panel.ToggleVehicleBaggage();
        gm.carController.StartEngine();
        var fly = gm.carObject!.GetComponent<RouteFlyThrough>()!;
        fly.speed = 25f;
        fly.flying = true;
        host.Steps(120);
        Console.WriteLine($"set up in {setup.Elapsed.TotalSeconds:F1} s; seated {gm.PassengersSat}; route {fly.Length:F0} m");

        bool diag = Environment.GetEnvironmentVariable("VOYAGE_DIAG") == "1";
        if (diag) Diagnose();
        // Rounds up, so a part of a frame counts as a whole one: 0.01 seconds still gives one
        // frame.
        int frames = (int)MathF.Ceiling(seconds / Step);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        var times = new float[frames];
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        double threadCpu = ThreadCpuSeconds();
        var wall = Stopwatch.StartNew();
        var frame = new Stopwatch();
        int done = 0;
        long laidOut = 0;
        var world = PhysicsWorld.Current;
        double withStep = 0, withoutStep = 0;
        int stepFrames = 0;
        // The route may end before the requested time, so the figures below go by the frames done
        // and not by the frames planned.
        for (; done < frames && !fly.Finished; done++)
        {
            // Comparing the step count before and after the frame tells whether physics ran in it,
            // which sorts the frame's time into one of two sums.
            int before = world.StepCount;
            frame.Restart();
            host.Step();
            times[done] = (float)frame.Elapsed.TotalMilliseconds;
            laidOut += Overland.Engine.UI.UILayout.LastLaidOut;
            if (world.StepCount != before) { withStep += times[done]; stepFrames++; }
            else withoutStep += times[done];
        }
        double elapsed = wall.Elapsed.TotalSeconds;
        double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        threadCpu = ThreadCpuSeconds() - threadCpu;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // Sorts the filled part alone. The unused tail of a run that ended early holds zeros,
        // which would otherwise move to the front and pull the percentiles down. With 3600 frames
        // the 10th percentile is entry 360, the median 1800 and the 99th 3564.
        Array.Sort(times, 0, done);
        double simulated = done * Step;
        Console.WriteLine($"voyage: {simulated:F0} simulated s in {elapsed:F2} wall s = {simulated / elapsed:F0}x real time " +
            $"({cpuSeconds:F2} s of process CPU = {simulated / cpuSeconds:F0}x, " +
            $"{threadCpu:F2} s of this thread = {simulated / threadCpu:F0}x); " +
            $"frame p10 {times[done / 10]:F3} ms, median {times[done / 2]:F3} ms, p99 {times[Math.Min(done - 1, done * 99 / 100)]:F3} ms; " +
            $"{allocated / Math.Max(1, done)} bytes/frame, {GC.CollectionCount(0) - gen0} gen0 collections; flown {fly.Travelled:F0} m; " +
            $"UI nodes laid out {(double)laidOut / Math.Max(1, done):F1} a frame");
        Console.WriteLine($"frames with a physics step: {stepFrames}, {withStep * 1000 / Math.Max(1, stepFrames):F1} us on average; without: {done - stepFrames}, {withoutStep * 1000 / Math.Max(1, done - stepFrames):F1} us");
        // the UI layout pass alone, as it runs at the end of each frame of the drive
        var ui = Overland.Engine.UI.UISystem.Current;
        // One pass outside the clock takes up whatever the last frame left to lay out, so the 600
        // timed passes find nothing changed.
        ui.LayoutAll();
        var pass = Stopwatch.StartNew();
        const int Passes = 600;
        for (int i = 0; i < Passes; i++) ui.LayoutAll();
        Console.WriteLine($"UI layout pass: {pass.Elapsed.TotalMilliseconds * 1000 / Passes:F1} us with nothing changed, {ui.Canvases.Count} canvases");
        if (diag) Diagnose();
    }

    /// <summary>CPU seconds the calling thread has run (Linux; 0 elsewhere).</summary>
    static double ThreadCpuSeconds()
    {
        // Where the file does not exist the read throws a kind of IOException, which gives the 0.
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            // The second field is the program name in parentheses and may hold spaces or
            // parentheses itself, so the split starts after the last one. The first piece is then
            // field 3, which puts field 14 at index 11.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, fields 14 and 15 of the line, in clock ticks of 1/100 s
            return (long.Parse(f[11]) + long.Parse(f[12])) / 100.0;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    /// <summary>What the physics holds: body colliders by kind, and the touching pairs.</summary>
    static void Diagnose()
    {
        var pw = PhysicsWorld.Current;
        // The collider and pair lists are private and read by reflection. Renaming either field in
        // PhysicsWorld compiles but makes this throw, while a missing gridSlot just skips its
        // listing.
        var bc = (List<Collider>)typeof(PhysicsWorld).GetField("bodyColliders", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(pw)!;
        foreach (var g in bc.GroupBy(c => (c.body!.Name, c.GetType().Name, c.IsTrigger, c.body.IsKinematic, c.body.IsSleeping)).OrderByDescending(g => g.Count()))
            Console.WriteLine($"  {g.Count()} x {g.Key}");
        Console.WriteLine($"colliders {pw.ColliderCount}, bodies {pw.BodyCount}, contacts {pw.ContactCount}");
        var slot = typeof(Collider).GetField("gridSlot", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        if (slot != null)
            foreach (var g in bc.GroupBy(c => (c.body!.Name, c.Name, (int)slot.GetValue(c)!)).OrderBy(g => g.Key.Item3).ThenByDescending(g => g.Count()))
                Console.WriteLine($"  {g.Count()} x {g.Key}");
        var pl = (System.Collections.IList)typeof(PhysicsWorld).GetField("pairList", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(pw)!;
        // The type of a pair is taken from the first element at run time, so an empty list has
        // nothing to look up and prints no pairs.
        var pt = pl.Count > 0 ? pl[0]!.GetType() : null;
        if (pt != null)
            foreach (var g in pl.Cast<object>().Select(o => ((Collider)pt.GetField("A")!.GetValue(o)!, (Collider)pt.GetField("B")!.GetValue(o)!, (bool)pt.GetField("Trigger")!.GetValue(o)!))
                .GroupBy(x => (x.Item1.Name + "/" + x.Item1.GetType().Name, x.Item2.Name + "/" + x.Item2.GetType().Name, x.Item3)).OrderByDescending(g => g.Count()))
                Console.WriteLine($"  pair {g.Count()} x {g.Key}");
    }
}
