using System.Globalization;
using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Overland.Bench -- --filter '*'
// dotnet run -c Release --project bench/Overland.Bench -- --traffic-soak 30   (simulated minutes)
if (args.Length >= 1 && args[0] == "--traffic-soak")
{
    float minutes = args.Length > 1 && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 30f;
    return Overland.Bench.TrafficSoak.Run(minutes);
}
// dotnet run -c Release --project bench/Overland.Bench -- voyage [simulated seconds]
if (args.Length > 0 && args[0] == "voyage")
{
    Overland.Bench.VoyageRun.Run(args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 300f);
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(Overland.Bench.FrameBench).Assembly).Run(args);
return 0;
