using System.Diagnostics;
using System.Text;

namespace Overland.Fuzz;

public enum Verdict { Accepted, ClearError, Unhandled, Hang }

public sealed class FuzzOptions
{
    public string Reader = "all";
    public long Count = 10_000;
    public long From;
    public ulong Seed = 1;
    public string? Out;
    public TimeSpan Timeout = TimeSpan.FromSeconds(2);
    public int Jobs = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>A reader stops after this many hangs (each leaves a thread spinning).</summary>
    public int MaxHangs = 3;
    /// <summary>Failing inputs saved per kind of failure.</summary>
    public int SavePerSignature = 3;
    public bool Quiet;
}

/// <summary>The counts of one reader's run and the kinds of failure it met.</summary>
public sealed class ReaderReport
{
    public required string Reader;
    public long Inputs, Accepted, ClearError, Unhandled, Hang;
    public bool Stopped;
    public TimeSpan Elapsed;
    /// <summary>Per kind of failure (exception type and the first frame in our code): how often, a first input's number, its stack line.</summary>
    public readonly Dictionary<string, (long count, long first, string line)> Failures = new(StringComparer.Ordinal);
}

/// <summary>
/// Runs mutated inputs through the readers. Every input runs on a worker thread under a watchdog:
/// one that is not done within the time limit counts as a hang (the thread is left behind and a
/// new one takes over). Input N of a run is made from the seed and N alone, so a run's failing
/// input can be made again with --from N --count 1.
/// </summary>
public static class Fuzzer
{
    public static readonly Reader[] All =
    {
        new FontReader(), new LocalizationReader(), new ContentRecordReader(), new IdRegistryReader(), new AdvertOrderReader(),
        new PrefsFileReader(), new PlayerProfileReader(), new EncryptedPrefsReader(), new CommandLineReader(), new SocialReplyReader(),
        new DriverPoolReader(), new PackImageReader(), new PackArchiveReader(),
    };

    [ThreadStatic] static Reader? current;
    [ThreadStatic] static bool loggedClear;

    static void OnLog(string text, string stack, LogLevel level)
    {
        if (current != null && current.IsClearLog(text, level)) loggedClear = true;
    }

    public static List<ReaderReport> Run(FuzzOptions o, TextWriter output)
    {
        var readers = o.Reader == "all" ? All : All.Where(r => r.Name == o.Reader).ToArray();
        if (readers.Length == 0) throw new ArgumentException("no reader " + o.Reader + " (" + string.Join(", ", All.Select(r => r.Name)) + ")");
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageReceived += OnLog;
        var reports = new List<ReaderReport>();
        try
        {
            using var context = new FuzzContext();
            foreach (var reader in readers) reports.Add(RunReader(reader, context, o, output));
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            Log.ConsoleEnabled = console;
        }
        return reports;
    }

    static ReaderReport RunReader(Reader reader, FuzzContext context, FuzzOptions o, TextWriter output)
    {
        var seeds = reader.Seeds(context);
        var report = new ReaderReport { Reader = reader.Name };
        if (!o.Quiet) output.WriteLine(reader.Name + ": " + seeds.Count + " seeds (" + string.Join(", ", seeds.Take(8).Select(s => s.Name)) + (seeds.Count > 8 ? ", ..." : "") + ")");
        if (seeds.Count == 0) return report;
        reader.Begin(context);
        var clock = Stopwatch.StartNew();
        try
        {
            int lanes = reader.Pure ? Math.Max(1, o.Jobs) : 1;
            long next = o.From - 1;
            long end = o.From + o.Count;
            var gate = new object();
            var progress = ProgressFile(o, reader);
            var threads = new List<Thread>();
            for (int l = 0; l < lanes; l++)
            {
                var lane = new Lane(reader, o.Timeout);
                var t = new Thread(() =>
                {
                    while (true)
                    {
                        long index = Interlocked.Increment(ref next);
                        if (index >= end) break;
                        lock (gate) if (report.Stopped) break;
                        var rng = new FuzzRandom(InputSeed(o.Seed, reader.Name, index));
                        var seed = seeds[rng.Below(seeds.Count)];
                        // a few inputs are the seed itself, so a reader that refuses its own content shows
                        var input = index % 997 == 0 ? seed.Bytes : Mutator.Mutate(seed, seeds, ref rng);
                        if (progress != null && lanes == 1) lock (gate) WriteProgress(progress, index);
                        var (verdict, error) = lane.Run(input, seed);
                        lock (gate)
                        {
                            Count(report, verdict);
                            if (verdict is Verdict.Unhandled or Verdict.Hang)
                                Record(report, o, reader, index, input, seed, verdict, error);
                            if (report.Hang >= o.MaxHangs) report.Stopped = true;
                            if (!o.Quiet && report.Inputs % 10_000 == 0)
                                output.WriteLine("  " + reader.Name + " " + report.Inputs + " inputs, " + report.Unhandled + " unhandled, " + report.Hang + " hangs, " + clock.Elapsed.TotalSeconds.ToString("0") + " s");
                        }
                    }
                    lane.Finish();
                }, 16 << 20) { IsBackground = true, Name = "fuzz driver " + l };
                threads.Add(t);
                t.Start();
            }
            foreach (var t in threads) t.Join();
            progress?.Dispose();
        }
        finally { reader.End(); }
        report.Elapsed = clock.Elapsed;
        return report;
    }

    static void Count(ReaderReport r, Verdict v)
    {
        r.Inputs++;
        switch (v)
        {
            case Verdict.Accepted: r.Accepted++; break;
            case Verdict.ClearError: r.ClearError++; break;
            case Verdict.Unhandled: r.Unhandled++; break;
            case Verdict.Hang: r.Hang++; break;
        }
    }

    static void Record(ReaderReport r, FuzzOptions o, Reader reader, long index, byte[] input, Seed seed, Verdict v, Exception? e)
    {
        string signature = v == Verdict.Hang ? "hang" : e!.GetType().FullName + " at " + FirstOwnFrame(e);
        r.Failures.TryGetValue(signature, out var known);
        long count = known.count + 1;
        r.Failures[signature] = (count, known.count == 0 ? index : known.first, known.count == 0 ? (e?.Message ?? "over " + o.Timeout.TotalSeconds + " s") : known.line);
        if (o.Out == null || count > o.SavePerSignature) return;
        var dir = Path.Combine(o.Out, reader.Name);
        Directory.CreateDirectory(dir);
        var name = (v == Verdict.Hang ? "hang-" : "unhandled-") + index;
        File.WriteAllBytes(Path.Combine(dir, name + ".bin"), input);
        File.WriteAllText(Path.Combine(dir, name + ".txt"),
            "reader " + reader.Name + ", seed file " + seed.Name + ", input " + index + " of seed " + o.Seed + "\n" +
            "again: --reader " + reader.Name + " --seed " + o.Seed + " --from " + index + " --count 1\n" +
            signature + "\n" + (e?.ToString() ?? "no answer within " + o.Timeout.TotalSeconds + " s") + "\n");
    }

    /// <summary>The first stack frame in the game's or the engine's code (where the fault lies), else the first.</summary>
    public static string FirstOwnFrame(Exception e)
    {
        var frames = new StackTrace(e, true).GetFrames();
        foreach (var f in frames)
        {
            var m = f.GetMethod();
            var ns = m?.DeclaringType?.Namespace ?? "";
            if (m?.DeclaringType?.Assembly is { } a && (a.GetName().Name is "Overland.Engine" or "Overland.Game"))
                return m.DeclaringType!.Name + "." + m.Name + (f.GetFileLineNumber() > 0 ? " (" + Path.GetFileName(f.GetFileName()) + ":" + f.GetFileLineNumber() + ")" : "");
        }
        var first = frames.Length > 0 ? frames[0].GetMethod() : null;
        return first == null ? "?" : first.DeclaringType?.Name + "." + first.Name;
    }

    static ulong InputSeed(ulong seed, string reader, long index)
    {
        ulong h = 1469598103934665603;
        foreach (char c in reader) h = (h ^ c) * 1099511628211;
        var r = new FuzzRandom(seed ^ h ^ ((ulong)index * 0x9E3779B97F4A7C15));
        return r.Next();
    }

    static FileStream? ProgressFile(FuzzOptions o, Reader reader)
    {
        if (o.Out == null) return null;
        Directory.CreateDirectory(o.Out);
        return new FileStream(Path.Combine(o.Out, reader.Name + ".running"), FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    /// <summary>The number of the input running, where a crash of the whole process leaves it.</summary>
    static void WriteProgress(FileStream f, long index)
    {
        Span<byte> b = stackalloc byte[20];
        index.TryFormat(b, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        b[n..].Fill((byte)' ');
        f.Position = 0;
        f.Write(b);
        f.Flush(false);
    }

    /// <summary>A worker thread that runs one input at a time for a driver, under its time limit.</summary>
    sealed class Lane
    {
        readonly Reader reader;
        readonly TimeSpan timeout;
        Worker worker;

        public Lane(Reader reader, TimeSpan timeout) { this.reader = reader; this.timeout = timeout; worker = new Worker(reader); }

        public (Verdict, Exception?) Run(byte[] input, Seed seed)
        {
            worker.Start(input, seed);
            if (!worker.Done.Wait(timeout))
            {
                // the thread cannot be stopped: it is left to finish or spin, and a new one takes its place
                worker.Abandon();
                worker = new Worker(reader);
                return (Verdict.Hang, null);
            }
            return worker.Result;
        }

        public void Finish() => worker.Abandon();
    }

    sealed class Worker
    {
        readonly Reader reader;
        readonly Thread thread;
        readonly SemaphoreSlim go = new(0);
        public readonly ManualResetEventSlim Done = new(false);
        byte[]? input;
        Seed? seed;
        volatile bool abandoned;
        public (Verdict, Exception?) Result;

        public Worker(Reader reader)
        {
            this.reader = reader;
            // the size of a main thread's stack, so deep recursion fails here as it would in the game
            thread = new Thread(Loop, 8 << 20) { IsBackground = true, Name = "fuzz " + reader.Name };
            thread.Start();
        }

        public void Start(byte[] input, Seed seed)
        {
            this.input = input;
            this.seed = seed;
            Done.Reset();
            go.Release();
        }

        public void Abandon() { abandoned = true; go.Release(); }

        void Loop()
        {
            current = reader;
            while (true)
            {
                go.Wait();
                if (abandoned) return;
                loggedClear = false;
                try
                {
                    reader.Run(input!, seed!);
                    Result = (loggedClear ? Verdict.ClearError : Verdict.Accepted, null);
                }
                catch (Exception e)
                {
                    // the harness judges every failure; none is hidden
                    Result = (reader.IsClearError(e) ? Verdict.ClearError : Verdict.Unhandled, e);
                }
                Done.Set();
            }
        }
    }

    public static string Table(IEnumerable<ReaderReport> reports)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{"reader",-13} {"inputs",9} {"accepted",9} {"clear",9} {"unhandled",9} {"hang",6} {"seconds",8}");
        foreach (var r in reports)
            sb.AppendLine($"{r.Reader,-13} {r.Inputs,9} {r.Accepted,9} {r.ClearError,9} {r.Unhandled,9} {r.Hang,6} {r.Elapsed.TotalSeconds,8:0.0}" + (r.Stopped ? "  (stopped after " + r.Hang + " hangs)" : ""));
        foreach (var r in reports)
            foreach (var (sig, (count, first, line)) in r.Failures.OrderByDescending(f => f.Value.count))
                sb.AppendLine("  " + r.Reader + ": " + count + " x " + sig + " (first input " + first + ": " + Shorten(line) + ")");
        return sb.ToString();
    }

    static string Shorten(string s)
    {
        s = s.ReplaceLineEndings(" ");
        return s.Length > 160 ? s[..160] + "..." : s;
    }
}
