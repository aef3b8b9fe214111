using System.Globalization;
using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Overland.Bench -- --filter '*'
// dotnet run -c Release --project bench/Overland.Bench -- --traffic-soak 30   (simulated minutes)
if (args.Length >= 1 && args[0] == "--traffic-soak")
{
    float minutes = args.Length > 1 && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 30f;
    return Overland.Bench.TrafficSoak.Run(minutes);
}
BenchmarkSwitcher.FromAssembly(typeof(Overland.Bench.FrameBench).Assembly).Run(args);
return 0;
