using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Overland.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Overland.Bench.FrameBench).Assembly).Run(args);
