/*
 * Turns the command line into FuzzOptions, runs the chosen readers and prints their table. The
 * exit code is the result for scripts: 0 when no input failed or for --help, 1 when a reader had
 * an unhandled exception or a hang, 2 for an unknown option.
 */
using System.Globalization;
using Overland.Fuzz;

// dotnet run -c Release --project tests/Overland.Fuzz -- --reader font --count 100000 --seed 1 --out /tmp/fuzz
var o = new FuzzOptions();
for (int i = 0; i < args.Length; i++)
{
    // Takes the argument after the option and moves i onto it, so the loop's own i++ then steps
    // past both. For "--count 500" at i = 0 it returns args[1] and the loop goes on at 2.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--reader": o.Reader = Value(); break;
        case "--count": o.Count = long.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--from": o.From = long.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--seed": o.Seed = ulong.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--out": o.Out = Value(); break;
        case "--timeout": o.Timeout = TimeSpan.FromSeconds(double.Parse(Value(), CultureInfo.InvariantCulture)); break;
        case "--jobs": o.Jobs = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--max-hangs": o.MaxHangs = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--quiet": o.Quiet = true; break;
        case "--help":
            Console.WriteLine("Overland.Fuzz --reader NAME|all [--count N] [--seed S] [--from N] [--out DIR] [--timeout SECONDS] [--jobs N] [--max-hangs N] [--quiet]");
            Console.WriteLine("readers: " + string.Join(", ", Fuzzer.All.Select(r => r.Name)));
            Console.WriteLine("Each input runs under the time limit (default 2 s); unhandled and hanging inputs are saved under --out/READER.");
            return 0;
        default: Console.Error.WriteLine("unknown option " + args[i] + " (--help lists them)"); return 2;
    }
}
var reports = Fuzzer.Run(o, Console.Out);
Console.WriteLine();
Console.Write(Fuzzer.Table(reports));
// the readers' threads that hung are still running: leave without waiting for them
Console.Out.Flush();
// Hangs count as failures here just as unhandled exceptions do; clear errors leave the code at 0.
Environment.Exit(reports.Any(r => r.Unhandled > 0 || r.Hang > 0) ? 1 : 0);
return 0;
