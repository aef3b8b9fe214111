using System.Globalization;
using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Overland.Bench -- --filter '*'
// dotnet run -c Release --project bench/Overland.Bench -- voyage [simulated seconds]
if (args.Length > 0 && args[0] == "voyage")
{
    Overland.Bench.VoyageRun.Run(args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 300f);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Overland.Bench.FrameBench).Assembly).Run(args);
