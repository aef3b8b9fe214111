/*
 * Reads the command line, then either hands the output folder to Checker or synthesizes the
 * selected catalog entries in parallel and writes them. Effects are saved directly as WAV, while
 * music goes through a temporary WAV that Sox converts to the final file. Bad arguments or unknown
 * names end with exit code 2 before anything is written.
 */
using System.Diagnostics;
using System.Globalization;
using SoundForge;

// Usage:
//   dotnet run --project tools/SoundForge                  write every sound under content/Sounds
//   dotnet run --project tools/SoundForge -- --only a,b    write only the named sounds
//   dotnet run --project tools/SoundForge -- --check       measure what is on disk, exit 1 on problems
//   --out DIR                                              use DIR instead of content/Sounds

string? outDir = null;
bool check = false;
HashSet<string>? only = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out": outDir = args[++i]; break;
        case "--check": check = true; break;
        case "--only": only = [.. args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)]; break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'");
            return 2;
    }
}

string root = outDir ?? Path.Combine(FindRepoRoot(), "content", "Sounds");
if (check) return Checker.Run(root, compareWithGenerator: true);

// Entries without a Make function cannot be generated, so asking for one with --only is reported
// as an unknown name.
var todo = Catalog.All.Where(e => e.Make != null && (only == null || only.Contains(e.Name))).ToArray();
if (only != null && todo.Length != only.Count)
{
    Console.Error.WriteLine("unknown sound name(s): " + string.Join(", ", only.Except(todo.Select(e => e.Name))));
    return 2;
}

var sw = Stopwatch.StartNew();
// Each worker fills its own slot, which needs no lock and prints the report in catalog order,
// whichever sound finishes first.
var lines = new string[todo.Length];
Parallel.For(0, todo.Length, i =>
{
    var e = todo[i];
    var clip = e.Make!();
    string path = Path.Combine(root, e.RelativePath);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    if (e.Kind == Kind.Music)
    {
        // Process id and sound name keep parallel workers and simultaneous runs from sharing a
        // temporary file.
        string wav = Path.Combine(Path.GetTempPath(), $"soundforge-{Environment.ProcessId}-{e.Name}.wav");
        Wav.Write(wav, clip);
        var args = new List<string> { wav, "-C", "3" };
        if (e.Artist != null) { args.Add("--add-comment"); args.Add("ARTIST=" + e.Artist); }
        if (e.Title != null) { args.Add("--add-comment"); args.Add("TITLE=" + e.Title); }
        args.Add(path);
        // The temporary file is deleted even when Sox throws.
        try { Sox.Run(args.ToArray()); }
        finally { File.Delete(wav); }
    }
    else
    {
        Wav.Write(path, clip);
    }
    lines[i] = string.Create(CultureInfo.InvariantCulture, $"{e.RelativePath,-34} {clip.Seconds,6:F2} s");
});
foreach (var l in lines) Console.WriteLine(l);
Console.WriteLine($"wrote {todo.Length} sound(s) to {root} in {sw.Elapsed.TotalSeconds:F1} s");
return 0;

// Climbs from the current directory first, then from the program's own folder, until the project
// file is found.
static string FindRepoRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "SoundForge", "SoundForge.csproj")))
                return d.FullName;
    }
    throw new InvalidOperationException("run from inside the repository or pass --out");
}
