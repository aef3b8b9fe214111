/*
 * Reads the command line, loads the capture into memory and passes it to one of three jobs. Dump
 * lists the events, Count adds them up by kind, and otherwise a Replayer draws the frames in a
 * window and reports the times. Dump and Count walk the file with DrawEventReader and open no
 * window. The exit code is 2 for a wrong command line and 1 for a file that cannot be read or
 * parsed, or for a replay that could not run.
 */
using System.Globalization;
using Overland.Engine.Backend;

namespace Overland.Replay;

/// <summary>
/// Draws the frames of a draw capture again in a bare Raylib loop and times them: the cost of the
/// game's draw stream with nothing of the game around it.
/// </summary>
public static class Program
{
    const string Usage = "usage: Overland.Replay CAPTURE [--passes N] [--shot FILE.png] [--dump | --calls]\n"
        + "  replays the recorded frames N times (default 5) in a window of the recorded size, with no frame cap,\n"
        + "  and prints the median and 99th percentile of the frame times beside the game's over the same frames;\n"
        + "  --shot saves the picture of the frame the game saved (default CAPTURE.bare.png); --dump lists the events instead,\n"
        + "  --calls counts them (calls and bytes a recorded frame, by kind).";

    public static int Main(string[] args)
    {
        // Numbers are then printed with a decimal point whatever the system's language, on this
        // thread and on threads started later.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string? file = null, shot = null;
        int passes = 5;
        bool dump = false, calls = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A failed parse sets passes to 0, but that value is not used: the argument then
                // falls to the default case, which refuses it and ends the program.
                // NumberStyles.None takes digits alone, so "+5" and "-1" are refused as well.
                case "--passes" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out passes) && passes >= 1 && passes <= 1000:
                    i++;
                    break;
                case "--shot" when i + 1 < args.Length:
                    shot = args[++i];
                    break;
                case "--dump":
                    dump = true;
                    break;
                case "--calls":
                    calls = true;
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    // The first argument without a leading "--" is the capture. A second one is
                    // refused, as is an unknown option.
                    if (file == null && !args[i].StartsWith("--", StringComparison.Ordinal)) { file = args[i]; break; }
                    Console.Error.WriteLine("Overland.Replay: cannot use '" + args[i] + "'.\n" + Usage);
                    return 2;
            }
        }
        if (file == null) { Console.Error.WriteLine(Usage); return 2; }
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Overland.Replay: cannot read " + file + ": " + e.Message);
            return 1;
        }
        try
        {
            // With both options given, the dump wins.
            if (dump) { Dump(data); return 0; }
            if (calls) { Count(data); return 0; }
            // The replayer writes over the bytes it is given, so this array no longer holds the
            // recorded ids afterwards.
            using var replay = new Replayer(data);
            return replay.Run(passes, shot ?? file + ".bare.png");
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine("Overland.Replay: " + file + ": " + e.Message);
            return 1;
        }
    }

    static void Count(byte[] data)
    {
        // The resources section is left out, so what was loaded before the first frame does not
        // weigh on the averages.
        var h = DrawCaptureFile.Read(data, out _, out var frames);
        var counts = new SortedDictionary<string, (long calls, long bytes)>(StringComparer.Ordinal);
        var r = new DrawEventReader(data.AsSpan(frames));
        int n = 0;
        while (r.Next(out var op, out var payload))
        {
            if (op == DrawOp.EndDrawing) n++;
            // A kind met for the first time leaves c at zero calls and zero bytes, so it needs no
            // case of its own.
            counts.TryGetValue(op.ToString(), out var c);
            // The 5 is the head of an event: one byte for the kind and four for the payload
            // length. An event with a payload of 8 bytes adds 13.
            counts[op.ToString()] = (c.calls + 1, c.bytes + 5 + payload.Length);
        }
        // Keeps the averages from dividing by zero when no frame was finished; the totals are then
        // printed as if for one frame.
        n = Math.Max(1, n);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n} frames; a frame on average:"));
        // The sort is stable, so kinds with equal bytes stay in the name order of the dictionary.
        foreach (var (name, (c, b)) in counts.OrderByDescending(kv => kv.Value.bytes))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-24} {c / (double)n,9:F1} calls {b / (double)n / 1024,9:F1} KB"));
    }

    static void Dump(byte[] data)
    {
        var h = DrawCaptureFile.Read(data, out var resources, out var frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"capture {h.Width}x{h.Height}, frames {h.GameFrameMs.Length} from {h.From} s to {h.To} s, picture after frame {h.ShotFrame}, default texture {h.DefaultTexture}, default font texture {h.DefaultFontTexture}"));
        foreach (var (name, range) in new[] { ("resources", resources), ("frames", frames) })
        {
            Console.WriteLine("-- " + name);
            var r = new DrawEventReader(data.AsSpan(range));
            while (r.Next(out var op, out var payload)) Console.WriteLine(DrawFields.Describe(op, payload));
        }
    }
}
