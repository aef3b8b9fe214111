/*
 * Command-line tool that draws a set of textures as PNG files and then verifies them. Main reads
 * the options, filters the combined job list by path prefix, and draws the jobs in parallel unless
 * only a check was asked for. Either way it ends in Check, whose result becomes the exit code.
 */
using System.Diagnostics;
using ImageForge.Art;
using ImageForge.Raster;

namespace ImageForge;

/// <summary>One image to make: where it goes (relative to content/Textures), its size and how to draw it.</summary>
public sealed record Job(string File, int Width, int Height, Action<Canvas> Draw);

public static class Program
{
    static IEnumerable<Job> AllJobs() =>
        Avatars.Jobs()
            .Concat(Logos.Jobs())
            .Concat(Flags.Jobs())
            .Concat(Signs.Jobs())
            .Concat(Icons.Jobs())
            .Concat(Caterings.Jobs())
            .Concat(Scenes.Jobs())
            .Concat(Garage.Jobs());

    /// <summary>
    /// Returns 0 on success or help, 1 when two jobs share a path or an image fails the check, and
    /// 2 for an unknown argument.
    /// </summary>
    public static int Main(string[] args)
    {
        string? root = null, only = null;
        bool check = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The increment takes the following argument as the value, so the loop does not
                // read it as an option.
                case "--out": root = args[++i]; break;
                case "--only": only = args[++i]; break;
                case "--check": check = true; break;
                case "-h" or "--help":
                    Console.WriteLine("ImageForge [--out DIR] [--only PREFIX] [--check]");
                    Console.WriteLine("  Draws every texture into DIR (default: <repo>/content/Textures).");
                    Console.WriteLine("  --check only re-reads the PNGs already written and verifies them.");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}");
                    return 2;
            }
        }
        root ??= DefaultRoot();
        // The prefix is compared with the relative path and ignores case, so "ui/" selects
        // "UI/loading_bg.png".
        var jobs = AllJobs().Where(j => only == null || j.File.StartsWith(only, StringComparison.OrdinalIgnoreCase)).ToList();
        // Jobs run in parallel, so two with one path would race to write the same file; this stops
        // the run before anything is drawn.
        var dup = jobs.GroupBy(j => j.File).FirstOrDefault(g => g.Count() > 1);
        if (dup != null)
        {
            Console.Error.WriteLine($"two jobs write {dup.Key}");
            return 1;
        }

        if (!check)
        {
            var sw = Stopwatch.StartNew();
            Parallel.ForEach(jobs, job =>
            {
                // Each job gets its own canvas. Draw methods run at the same time, so they must
                // not change shared state.
                var canvas = new Canvas(job.Width, job.Height);
                job.Draw(canvas);
                var path = Path.Combine(root, job.File);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, Png.Encode(job.Width, job.Height, canvas.ToRgba8()));
            });
            Console.WriteLine($"wrote {jobs.Count} images to {root} in {sw.Elapsed.TotalSeconds:0.0}s");
        }
        // Runs after drawing as well, reading the files back from disk, so a run that wrote a bad
        // image does not return 0.
        return Check(root, jobs);
    }

    static int Check(string root, List<Job> jobs)
    {
        int bad = 0;
        long total = 0;
        foreach (var job in jobs)
        {
            var path = Path.Combine(root, job.File);
            // Failures are caught per file, so one missing or damaged image is counted and the
            // rest are still checked. Other kinds of exception end the run.
            try
            {
                var bytes = File.ReadAllBytes(path);
                // Counted before verification, so the total includes files that can be read but
                // turn out bad.
                total += bytes.Length;
                var (w, h) = Png.Verify(bytes);
                if (w != job.Width || h != job.Height)
                    throw new InvalidDataException($"is {w}x{h}, expected {job.Width}x{job.Height}");
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{job.File}: {e.Message}");
                bad++;
            }
        }
        Console.WriteLine($"checked {jobs.Count} images, {total / 1024.0 / 1024.0:0.00} MB, {bad} bad");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>Walks up from the working directory to the folder holding content/ or .git.</summary>
    static string DefaultRoot()
    {
        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        for (var d = dir; d != null; d = d.Parent)
        {
            // Path.Exists accepts a file as well as a folder, which matters because .git is a
            // plain file in a linked worktree.
            if (Directory.Exists(Path.Combine(d.FullName, "content")) || Path.Exists(Path.Combine(d.FullName, ".git")))
                return Path.Combine(d.FullName, "content", "Textures");
        }
        // With no marker found up to the drive root, the path is built under the working
        // directory.
        return Path.Combine(dir.FullName, "content", "Textures");
    }
}
