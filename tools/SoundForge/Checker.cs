/*
 * Checks the finished sound files against the catalogue and runs the sox tool for the steps that
 * need it. Run reads the files one by one, passes the samples to Measure, and gathers complaints
 * in one shared list that decides the exit code. Measure tests format, length, level and the ends
 * of a sound, using Seam for loops and music. If asked, CompareWithGenerator renders the sounds
 * again and compares them with the files. A bad sound is recorded and the run goes on, so one pass
 * reports all it finds.
 */
using System.Diagnostics;
using System.Globalization;

namespace SoundForge;

/// <summary>Measures every sound under the output folder and reports anything that would misbehave in game.</summary>
public static class Checker
{
    /// <summary>
    /// About 0.891 of full scale, or a sample value near 29204.
    /// </summary>
    private const double PeakLimitDb = -1.0;
    /// <summary>
    /// A share of full scale, about 164 sample steps.
    /// </summary>
    private const double DcLimit = 0.005;
    private const long SizeBudget = 12L * 1024 * 1024;

    /// <summary>
    /// Returns 0 when the list of problems is empty and 1 otherwise, fit for a process exit code.
    /// The root folder has to exist, since it is enumerated after the catalogue pass.
    /// </summary>
    public static int Run(string root, bool compareWithGenerator)
    {
        var problems = new List<string>();
        long totalBytes = 0;
        var known = new HashSet<string>(StringComparer.Ordinal);
        Console.WriteLine($"{"file",-34} {"ch",2} {"sec",6} {"KiB",6} {"peak",6} {"rms",6} {"dc",7}  seam");
        foreach (var e in Catalog.All)
        {
            string path = Path.Combine(root, e.RelativePath);
            // Recorded before the file is opened, so an unreadable sound is not listed a second
            // time as unknown.
            known.Add(Path.GetFullPath(path));
            if (!File.Exists(path))
            {
                problems.Add($"{e.RelativePath}: missing");
                continue;
            }
            long bytes = new FileInfo(path).Length;
            // Counted before decoding, so a file that can't be read still weighs on the size
            // budget.
            totalBytes += bytes;
            Wav.Pcm pcm;
            try
            {
                pcm = e.Kind == Kind.Music ? DecodeWithSox(path) : Wav.Read(path);
            }
            catch (Exception ex)
            {
                problems.Add($"{e.RelativePath}: unreadable ({ex.Message})");
                continue;
            }
            var found = Measure(e, pcm, bytes, problems);
            Console.WriteLine(found);
        }

        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            if (known.Contains(Path.GetFullPath(f))) continue;
            // Files outside the catalogue add to the total size but are a note, not a problem.
            totalBytes += new FileInfo(f).Length;
            Console.WriteLine($"note: {Path.GetRelativePath(root, f)} is not a known sound");
        }

        if (compareWithGenerator) CompareWithGenerator(root, problems);

        Console.WriteLine($"total size: {totalBytes / 1024.0 / 1024.0:F2} MiB");
        if (totalBytes > SizeBudget) problems.Add($"total size {totalBytes} bytes is over the {SizeBudget} byte budget");
        foreach (var p in problems) Console.WriteLine("PROBLEM: " + p);
        Console.WriteLine(problems.Count == 0 ? "check: all sounds fine" : $"check: {problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Adds what it finds to problems and returns the table row for the sound. Level figures are
    /// pooled over all channels.
    /// </summary>
    private static string Measure(Entry e, Wav.Pcm pcm, long bytes, List<string> problems)
    {
        string id = e.RelativePath;
        if (pcm.Rate != Audio.Rate) problems.Add($"{id}: sample rate {pcm.Rate}, want {Audio.Rate}");
        if (pcm.Bits != 16) problems.Add($"{id}: {pcm.Bits}-bit, want 16");
        if (pcm.Channels != 1 && !(e.Kind == Kind.Music && pcm.Channels == 2))
            problems.Add($"{id}: {pcm.Channels} channels, want mono");
        if (pcm.Seconds < e.MinSeconds || pcm.Seconds > e.MaxSeconds)
            problems.Add($"{id}: {pcm.Seconds:F2} s, want {e.MinSeconds}-{e.MaxSeconds} s");

        int peak = 0;
        long clipped = 0;
        double sum = 0, sumSq = 0;
        long count = 0;
        foreach (var ch in pcm.Samples)
        {
            foreach (short s in ch)
            {
                // Widened to int first, because Math.Abs on the short -32768 throws an overflow
                // exception.
                int a = Math.Abs((int)s);
                peak = Math.Max(peak, a);
                if (a >= 32767) clipped++;
                sum += s;
                sumSq += (double)s * s;
                count++;
            }
        }
        double peakDb = Db(peak / 32768.0);
        // Max(1, count) avoids a division by zero when there are no samples.
        double rmsDb = Db(Math.Sqrt(sumSq / Math.Max(1, count)) / 32768.0);
        // The signed average: swings above and below zero cancel, and what remains is the constant
        // offset.
        double dc = sum / Math.Max(1, count) / 32768.0;
        if (clipped > 0) problems.Add($"{id}: {clipped} clipped samples");
        if (peakDb > PeakLimitDb) problems.Add($"{id}: peak {peakDb:F2} dBFS is above {PeakLimitDb} dBFS");
        if (Math.Abs(dc) > DcLimit) problems.Add($"{id}: DC offset {dc:F4}");
        var (rmsLo, rmsHi) = e.Kind switch
        {
            Kind.Music => (-28.0, -10.0),
            Kind.Voice => (-30.0, -10.0),
            Kind.Loop => (-36.0, -8.0),
            _ => (-42.0, -8.0),
        };
        if (rmsDb < rmsLo || rmsDb > rmsHi) problems.Add($"{id}: RMS {rmsDb:F1} dBFS outside {rmsLo}..{rmsHi}");

        string seam = "-";
        if (e.IsLoop)
        {
            var parts = new List<string>();
            foreach (var ch in pcm.Samples)
            {
                var (jump, typical, edgeRatioDb) = Seam(ch);
                parts.Add($"{jump:F4}/{typical:F4}");
                // Seam scales its result so that jump exceeds typical exactly when the worse of
                // its two ratios is above 1.
                if (jump > typical) problems.Add($"{id}: loop seam step {jump:F4} is out of line with the clip's own steps ({typical:F4})");
                // Music may start on a downbeat after a quiet bar; ambient loops should not change level.
                if (e.Kind == Kind.Loop && Math.Abs(edgeRatioDb) > 6) problems.Add($"{id}: loop ends differ in level by {edgeRatioDb:F1} dB (fade?)");
            }
            seam = string.Join(" ", parts);
        }
        else
        {
            foreach (var ch in pcm.Samples)
            {
                // 300 steps are about 0.9 % of full scale, or -41 dB; a larger value at either end
                // would be heard as a click.
                if (Math.Abs(ch[0]) > 300 || Math.Abs(ch[^1]) > 300)
                    problems.Add($"{id}: starts or ends away from silence ({ch[0]}, {ch[^1]})");
            }
        }
        // The invariant culture keeps the decimal point the same on every machine.
        return string.Create(CultureInfo.InvariantCulture,
            $"{id,-34} {pcm.Channels,2} {pcm.Seconds,6:F2} {bytes / 1024.0,6:F0} {peakDb,6:F1} {rmsDb,6:F1} {dc,7:F4}  {seam}");
    }

    /// <summary>
    /// Compares the step from the last sample back to the first with the clip's own steps, for
    /// both the value (first difference) and the slope (second difference): a cut shows up as an
    /// outlier in one of them. Also returns the level difference between the two ends.
    /// </summary>
    public static (double jump, double typical, double edgeDb) Seam(short[] x)
    {
        int n = x.Length;
        // Wraps the index round the clip, also below zero: with n = 100, At(-1) reads sample 99.
        // This is what turns the first differences into steps across the seam.
        double At(int i) => x[((i % n) + n) % n] / 32768.0;
        var d1 = new double[n];
        var d2 = new double[n];
        for (int i = 0; i < n; i++)
        {
            d1[i] = Math.Abs(At(i) - At(i - 1));
            d2[i] = Math.Abs(At(i) - 2 * At(i - 1) + At(i - 2));
        }
        double seam1 = d1[0];
        // Two second differences reach across the seam: the one at 0 uses the last two samples,
        // the one at 1 uses the last.
        double seam2 = Math.Max(d2[0], d2[1]);
        // Drops the entries that touch the seam, so the yardstick comes from inside the clip
        // alone.
        var s1 = d1[2..];
        var s2 = d2[2..];
        Array.Sort(s1);
        Array.Sort(s2);
        // The step that about 99 % of the clip's own steps don't exceed. The floor of 0.002, some
        // 66 sample steps, keeps a very quiet or smooth clip from turning a tiny seam into a large
        // ratio.
        double p1 = Math.Max(0.002, s1[(int)(s1.Length * 0.99)]);
        double p2 = Math.Max(0.002, s2[(int)(s2.Length * 0.99)]);
        // Report the worse of the two ratios, scaled to the value step.
        double ratio = Math.Max(seam1 / p1, seam2 / p2);
        // Compares a quarter of a second at each end, or an eighth of the clip if that is shorter.
        // The clip needs at least eight samples for w to be above zero.
        int w = Math.Min(n / 8, Audio.Rate / 4);
        double Rms(int from)
        {
            double s = 0;
            for (int i = from; i < from + w; i++) s += (double)x[i] * x[i];
            return Math.Sqrt(s / w) / 32768.0 + 1e-9;
        }
        // Positive when the start is louder than the end.
        double edgeDb = Db(Rms(0)) - Db(Rms(n - w));
        // The ratio is turned back into a value step: a ratio of 3 with p1 = 0.01 is reported as
        // 0.03 against 0.01, even if the slope caused it.
        return (ratio * p1, p1, edgeDb);
    }

    private static void CompareWithGenerator(string root, List<string> problems)
    {
        // Voices have no generator to call, and music is stored as Ogg, whose bytes can't be set
        // against a WAV encoding.
        var generated = Catalog.All.Where(e => e.Make != null && e.Kind != Kind.Music).ToArray();
        // Every parallel pass writes its own slot, so no lock is needed and the reports keep the
        // catalogue's order.
        var results = new string?[generated.Length];
        Parallel.For(0, generated.Length, i =>
        {
            var e = generated[i];
            string path = Path.Combine(root, e.RelativePath);
            // Run has already reported the missing file.
            if (!File.Exists(path)) return;
            var fresh = Wav.Encode(e.Make!());
            var disk = File.ReadAllBytes(path);
            if (fresh.Length != disk.Length) { results[i] = $"{e.RelativePath}: differs in length from the generator's output"; return; }
            int worst = 0;
            // Skips the 44-byte WAV header and reads one 16-bit sample at a time. The lengths are
            // equal by now, so k fits both arrays.
            for (int k = 44; k + 1 < fresh.Length; k += 2)
            {
                int a = BitConverter.ToInt16(fresh, k), b = BitConverter.ToInt16(disk, k);
                worst = Math.Max(worst, Math.Abs(a - b));
            }
            // A difference of one step is let through.
            if (worst > 1) results[i] = $"{e.RelativePath}: differs from the generator's output (up to {worst} LSB); rerun SoundForge";
        });
        problems.AddRange(results.Where(r => r != null)!);
    }

    private static Wav.Pcm DecodeWithSox(string path)
    {
        // The process id keeps checks running at the same time from sharing a temporary file.
        string tmp = Path.Combine(Path.GetTempPath(), $"soundforge-check-{Environment.ProcessId}-{Path.GetFileNameWithoutExtension(path)}.wav");
        try
        {
            Sox.Run(path, "-b", "16", "-e", "signed-integer", tmp);
            return Wav.Read(tmp);
        }
        finally
        {
            // Runs after a failure too, so no temporary file is left when sox or the reader
            // throws.
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>
    /// The floor turns silence into -200 dB instead of minus infinity.
    /// </summary>
    private static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-10));
}

/// <summary>Runs the sox command-line tool.</summary>
public static class Sox
{
    public static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("sox") { RedirectStandardError = true, UseShellExecute = false };
        // -R makes sox repeatable (fixed Ogg serial number and random seeds).
        psi.ArgumentList.Add("-R");
        psi.ArgumentList.Add("-V1");
        // Arguments go in one at a time, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start sox");
        // Read to the end before waiting: if sox filled the error pipe while nobody read it, both
        // processes would wait for each other.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"sox {string.Join(' ', args)} failed: {err}");
    }
}
