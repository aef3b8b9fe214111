using BenchmarkDotNet.Attributes;
using Overland.Engine;

namespace Overland.Bench;

/// <summary>
/// The radio's decoders on the worker's path (decode, stereo 16-bit conversion): a bundled Ogg
/// Vorbis loop and an MP3 file. Divide the time by the file's seconds of audio for the CPU
/// cost per second of listening.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class RadioBench
{
    string ogg = "", mp3 = "";

    [GlobalSetup]
    public void Setup()
    {
        ogg = Path.Combine(Resources.ContentRoot, "Sounds", "Radio", "night_drive.ogg");
        mp3 = Path.Combine(Path.GetTempPath(), "overland-bench-tone.mp3");
        var fixture = Path.Combine(Resources.ContentRoot, "..", "tests", "Overland.Game.Tests", "Fixtures", "tone.mp3");
        File.Copy(fixture, mp3, true);
        foreach (var f in new[] { ogg, mp3 })
        {
            var (frames, rate) = StreamSession.DecodeFile(f);
            Console.WriteLine(Path.GetFileName(f) + ": " + (frames / (double)rate).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s of audio at " + rate + " Hz");
        }
    }

    [Benchmark]
    public long Vorbis() => StreamSession.DecodeFile(ogg).frames;

    [Benchmark]
    public long Mp3() => StreamSession.DecodeFile(mp3).frames;
}
