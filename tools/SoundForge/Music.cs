/*
 * Turns compact score text, chord tables and step patterns into notes and renders them as stereo
 * loops that repeat without a seam. Each loop method in Music builds a Song, fills its Tracks with
 * notes and ends with Song.Render, so a track needs its notes before that call. Positions and
 * lengths stay in beats until Render converts them to seconds and samples. The bar count given to
 * Song alone sets the loop length, so the parts must cover the same number of four-beat bars.
 * Random variation derives from the song seed and the track names, which makes a render
 * repeatable.
 */
using System.Globalization;

namespace SoundForge;

/// <summary>
/// Beat and Length are in beats, with Beat counted from the start of the loop rather than of the
/// bar. Midi is a pitch number on ordinary tracks, but Song.Render passes it unconverted to the
/// instrument of a drum track, so there it holds whatever number that instrument expects.
/// </summary>
public sealed record Note(double Beat, double Length, double Midi, double Velocity);

/// <summary>
/// Compact score text. Bars are separated by '|', each token is NOTE:BEATS, a chord joins notes
/// with '+', 'r' is a rest. A trailing '!' accents a note and '?' softens it. Every bar must
/// add up to the bar length, which catches typing slips.
/// </summary>
public static class Score
{
    /// <summary>
    /// Semitones above C for the natural notes. Midi looks up the upper-cased letter, so anything
    /// outside A to G raises KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    /// <summary>
    /// Reads letter, accidentals and octave from left to right. "A4" gives 12 * (4 + 1) + 9 = 69,
    /// and "Bb3" gives 12 * (3 + 1) + 11 - 1 = 58.
    /// </summary>
    public static double Midi(string name)
    {
        int i = 0;
        int semis = Steps[char.ToUpperInvariant(name[i++])];
        // The letter has already been consumed, so a 'b' met here is a flat and not the note B.
        // Accidentals add up, one semitone each.
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
            semis += name[i++] == '#' ? 1 : -1;
        // What remains must be the octave number. A name without one, such as "C#", leaves an
        // empty string and fails with a FormatException.
        int octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + semis;
    }

    /// <summary>
    /// Gives each note an absolute beat: the bar index times beatsPerBar plus the lengths already
    /// read in that bar. In 4/4, the second token of "C4:1.5 E4:2.5" in the third bar starts at 2 *
    /// 4 + 1.5 = 9.5.
    /// </summary>
    public static List<Note> Parse(string text, int beatsPerBar = 4, double velocity = 0.8)
    {
        var notes = new List<Note>();
        // Empty bars are dropped, so a trailing '|' does no harm. A blank bar therefore takes up
        // no time and would pull later bars forward; a silent bar has to be written as "r:4".
        var bars = text.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        for (int bar = 0; bar < bars.Length; bar++)
        {
            double beat = 0;
            foreach (var token in bars[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string tok = token;
                double vel = velocity;
                // The mark belongs to the whole token and must come after the length, as in
                // "C4+E4:2!". It is cut off before the length is parsed. With a velocity of 0.8 an
                // accent gives 1.0 and a softened note 0.52; at 0.85 the accent would reach 1.0625
                // and is capped at 1.
                if (tok.EndsWith('!')) { vel = Math.Min(1, velocity * 1.25); tok = tok[..^1]; }
                else if (tok.EndsWith('?')) { vel = velocity * 0.65; tok = tok[..^1]; }
                var parts = tok.Split(':');
                if (parts.Length != 2) throw new FormatException($"bad token '{token}' in bar {bar + 1}");
                double len = double.Parse(parts[1], CultureInfo.InvariantCulture);
                // A rest adds no note but still moves the beat forward below. Notes of a chord
                // share start, length and velocity, and the beat advances once for the whole
                // chord.
                if (parts[0] != "r")
                    foreach (var n in parts[0].Split('+'))
                        notes.Add(new Note(bar * beatsPerBar + beat, len, Midi(n), vel));
                beat += len;
            }
            // The tolerance only absorbs floating-point error. Rounded thirds do not pass: three
            // notes of 0.333 add up to 0.999. The bar number in the message counts from 1 and
            // skips dropped empty bars.
            if (Math.Abs(beat - beatsPerBar) > 1e-9)
                throw new FormatException($"bar {bar + 1} holds {beat} beats: '{bars[bar]}'");
        }
        return notes;
    }

    /// <summary>One bar of a step pattern: 'x' loud, 'o' medium, '-' soft, '.' nothing.</summary>
    public static IEnumerable<Note> Steps16(string pattern, int bar, double beatsPerBar = 4, double value = 0)
    {
        // The pattern's length sets the grid: 16 characters over four beats give steps of 0.25
        // beat, 8 characters give 0.5. An empty pattern yields nothing, since the loop below does
        // not run.
        double step = beatsPerBar / pattern.Length;
        for (int i = 0; i < pattern.Length; i++)
        {
            // Any character without a velocity here counts as silence, so a mistyped one drops its
            // hit without an error.
            double vel = pattern[i] switch { 'x' => 1.0, 'o' => 0.65, '-' => 0.38, _ => 0 };
            if (vel > 0) yield return new Note(bar * beatsPerBar + i * step, step, value, vel);
        }
    }

    /// <summary>Chord voicings for each bar, as space-separated note names.</summary>
    public static double[][] Voicings(params string[] bars)
        => bars.Select(b => b.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Midi).ToArray()).ToArray();
}

/// <summary>
/// Gain scales both the dry signal and the reverb send. Pan runs from -1 (left) to 1 (right), and
/// Send is the share of the level that feeds the reverb. Name is more than a label: Render hashes
/// it to pick the track's random stream, so renaming a track changes its timing, velocities and
/// note seeds.
/// </summary>
public sealed class Track(string name, Instrument instrument, double gain, double pan, double send)
{
    public string Name { get; } = name;
    public Instrument Instrument { get; } = instrument;
    public double Gain { get; } = gain;
    public double Pan { get; } = pan;
    public double Send { get; } = send;
    public List<Note> Notes { get; } = [];
    /// <summary>
    /// Makes Render pass Note.Midi to the instrument as it stands instead of converting it to
    /// hertz.
    /// </summary>
    public bool Drum { get; init; }
    /// <summary>
    /// Scale, in seconds, of the random shift Render applies to each note's start.
    /// </summary>
    public double Humanize { get; init; } = 0.005;

    /// <summary>
    /// Returns the track so calls can be chained. AddRange runs through the sequence at once, so
    /// lazy iterators such as Comp and Arp do their work here.
    /// </summary>
    public Track Add(IEnumerable<Note> notes) { Notes.AddRange(notes); return this; }
}

/// <summary>Renders tracks into a stereo loop that repeats without a seam.</summary>
public sealed class Song(ulong seed, double bpm, int bars, double swing = 0)
{
    public double Bpm { get; } = bpm;
    public int Bars { get; } = bars;
    /// <summary>
    /// Delay in beats, not a ratio, given to notes that fall halfway between two beats; see
    /// SwungBeat.
    /// </summary>
    public double Swing { get; } = swing;
    public double Beat => 60.0 / Bpm;
    /// <summary>
    /// Counts four beats to a bar whatever the parts use. Twelve bars at 88 bpm last 48 * 60 / 88,
    /// about 32.7 s.
    /// </summary>
    public double Seconds => Bars * 4 * Beat;
    public List<Track> Tracks { get; } = [];
    public double ReverbRoom { get; init; } = 0.75;
    public double ReverbDamp { get; init; } = 0.45;

    /// <summary>
    /// Returns the track rather than the song, so that notes can be added to it in the same
    /// statement.
    /// </summary>
    public Track Add(Track t) { Tracks.Add(t); return t; }

    /// <summary>FNV-1a; string.GetHashCode changes from run to run.</summary>
    private static ulong StableHash(string s)
    {
        ulong h = 14695981039346656037UL;
        // The multiplication has to wrap around at 64 bits; the hash depends on that overflow.
        foreach (char c in s) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    /// <summary>
    /// Shifts only notes whose fraction of a beat is one half. With a swing of 0.09, beat 1.5
    /// becomes 1.59, while 1.0, 1.25 and 1.75 stay where they are.
    /// </summary>
    private double SwungBeat(double b)
    {
        // The small offset keeps a beat that rounding left just under a whole number, such as
        // 1.9999999999, from being floored to the beat before.
        double whole = Math.Floor(b + 1e-9);
        double frac = b - whole;
        return Math.Abs(frac - 0.5) < 1e-6 ? whole + 0.5 + Swing : b;
    }

    /// <summary>
    /// The score is laid down twice and the second pass kept: notes ringing over the loop end and
    /// the reverb tail are then already present at its start, as they are when it repeats.
    /// </summary>
    public Clip Render(double peakDb = -3)
    {
        // The period is rounded to whole samples once, and both passes are placed by that same
        // number, so the second starts exactly one period after the first.
        int period = Audio.Samples(Seconds);
        int total = period * 2;
        var l = new double[total];
        var r = new double[total];
        var sendL = new double[total];
        var rng = new Rng(seed);
        foreach (var track in Tracks)
        {
            var tr = rng.Fork(StableHash(track.Name));
            var mono = new double[total];
            foreach (var n in track.Notes)
            {
                // Each note draws its timing shift, velocity change and seed in this order from
                // the track's stream. Adding or removing a note therefore changes the variation of
                // the notes after it in the same track.
                double t = SwungBeat(n.Beat) * Beat + tr.Gauss() * track.Humanize;
                double vel = n.Velocity * (1 + 0.06 * tr.Gauss());
                // Drawn once per note and used to build a fresh generator in each pass, so both
                // passes get identical noise. Separate seeds would make a tail crossing the loop
                // end differ from the note it belongs to.
                ulong noteSeed = tr.NextU64();
                double freq = track.Drum ? n.Midi : Audio.MidiToHz(n.Midi);
                // Holds the note for 95 percent of its written length, which leaves a short gap
                // before a following note. One beat at 100 bpm is 0.6 s and gives a gate of 0.57
                // s.
                double gate = n.Length * Beat * 0.95;
                // A note on beat 0 can be shifted to a negative time; it is held at the loop start
                // instead.
                int s0 = Math.Max(0, Audio.Samples(t));
                for (int p = 0; p < 2; p++)
                    track.Instrument(mono, s0 + p * period, gate, freq, Math.Clamp(vel, 0.05, 1.2), new Rng(noteSeed));
            }
            // Constant-power panning: the squares of the two gains add up to Gain squared. A pan
            // of 0 gives about 0.707 on each side, and -0.25 gives about 0.83 left and 0.56 right.
            double gl = Math.Cos((track.Pan + 1) * Math.PI / 4) * track.Gain;
            double gr = Math.Sin((track.Pan + 1) * Math.PI / 4) * track.Gain;
            for (int i = 0; i < total; i++)
            {
                l[i] += mono[i] * gl;
                r[i] += mono[i] * gr;
                // Taken before panning, so a track's position does not affect how it feeds the
                // reverb.
                sendL[i] += mono[i] * track.Gain * track.Send;
            }
        }
        var rv = new Reverb(ReverbRoom, ReverbDamp);
        var hpL = Biquad.HighPass(30);
        var hpR = Biquad.HighPass(30);
        for (int i = 0; i < total; i++)
        {
            // Both reverb inputs get the same mono send; any stereo width in the tail comes from
            // the reverb itself. Reverb and filters run straight through both passes, so their
            // state at the start of the second already holds the end of the first.
            var (wl, wr) = rv.Process(sendL[i], sendL[i]);
            // The tanh leaves quiet signals almost unchanged and bends peaks towards a ceiling of
            // 1 / 0.9, about 1.11. The high-pass comes first so that very low rumble does not use
            // up that headroom.
            l[i] = Math.Tanh(hpL.Process(l[i] + wl * 3) * 0.9) / 0.9;
            r[i] = Math.Tanh(hpR.Process(r[i] + wr * 3) * 0.9) / 0.9;
        }
        var outL = Buf.LastPeriod(l, period);
        var outR = Buf.LastPeriod(r, period);
        Buf.RemoveMean(outL);
        Buf.RemoveMean(outR);
        // Both channels go into one clip before the peak is normalized.
        var clip = new Clip(outL, outR);
        Buf.NormalizePeak(clip, peakDb);
        return clip;
    }
}

/// <summary>The three background loops.</summary>
public static class Music
{
    /// <summary>
    /// Plays the whole chord of each bar at every hit that rhythm returns for that bar. Beats in
    /// the rhythm are relative to the bar, and bars are four beats long.
    /// </summary>
    private static IEnumerable<Note> Comp(double[][] chords, Func<int, (double beat, double len, double vel)[]> rhythm)
    {
        for (int bar = 0; bar < chords.Length; bar++)
            foreach (var (beat, len, vel) in rhythm(bar))
                foreach (double m in chords[bar])
                    yield return new Note(bar * 4 + beat, len, m, vel);
    }

    /// <summary>
    /// Walks through each bar's chord by position, so the written order of a voicing matters. With
    /// the chord G3 B3 D4 G4, an order starting 0, 2, 3, 2 plays G3 D4 G4 D4. The order restarts in
    /// every bar.
    /// </summary>
    private static IEnumerable<Note> Arp(double[][] chords, int[] order, double stepBeats, double vel)
    {
        int steps = (int)Math.Round(4 / stepBeats);
        for (int bar = 0; bar < chords.Length; bar++)
            for (int s = 0; s < steps; s++)
            {
                var c = chords[bar];
                // The first remainder repeats an order shorter than the bar; the second wraps a
                // position beyond the chord's last note back into it.
                double m = c[order[s % order.Length] % c.Length];
                // Off-steps are played at 80 percent, so a velocity of 0.75 alternates with 0.6.
                double v = vel * (s % 2 == 0 ? 1 : 0.8);
                // Notes last 1.6 steps and so overlap the next one; steps of 0.5 beat ring for
                // 0.8.
                yield return new Note(bar * 4 + s * stepBeats, stepBeats * 1.6, m, v);
            }
    }

    private static IEnumerable<Note> Pattern(int bars, Func<int, string?> perBar, double value = 0)
    {
        for (int bar = 0; bar < bars; bar++)
        {
            var p = perBar(bar);
            // A null pattern leaves the bar silent but keeps its place, because positions come
            // from the bar index. That differs from Score.Parse, where an empty bar vanishes.
            if (p == null) continue;
            foreach (var n in Score.Steps16(p, bar, 4, value)) yield return n;
        }
    }

    /// <summary>Warm, swung lounge loop in F for the company menu.</summary>
    public static Clip Menu1()
    {
        // All parts below are 12 bars long to match this count.
        var song = new Song(3001, 88, 12, swing: 0.09) { ReverbRoom = 0.78 };
        // Shared by keys and pad, so a change here reaches both; the bass and vibes lines are
        // written out separately and have to be adapted by hand.
        var chords = Score.Voicings(
            "F3 A3 C4 E4", "E3 G3 A3 C4", "F3 A3 Bb3 D4", "F3 G3 Bb3 C4",
            "F3 A3 C4 E4", "E3 G3 A3 C4", "F3 A3 Bb3 D4", "F3 G3 Bb3 C4",
            "F3 A3 C4 D4", "F3 G3 Bb3 D4", "F3 A3 Bb3 D4", "G3 Bb3 D4 F4");
        // The first three bars of each group of four push the second chord to beat 1.5, which
        // swing moves to 1.59. The fourth bar places it squarely on beat 2.
        song.Add(new Track("keys", Instruments.EPiano, 0.16, -0.25, 0.35)).Add(Comp(chords, bar =>
            bar % 4 == 3 ? [(0, 1.9, 0.7), (2, 1.9, 0.62)] : [(0, 1.4, 0.72), (1.5, 2.3, 0.6)]));
        song.Add(new Track("pad", Instruments.Pad, 0.05, 0.1, 0.6)).Add(Comp(chords, _ => [(0, 4, 0.7)]));
        // Each joined string but the last ends in '|'. Without it, the last token of one line
        // would run into the first of the next and fail to parse.
        song.Add(new Track("bass", Instruments.Bass, 0.42, 0, 0.05)).Add(Score.Parse(
            "F2:1.5 C3:0.5 F2:1 G#2:1 | A2:1.5 E2:0.5 G2:1 A2:1 | Bb1:1.5 F2:0.5 Bb1:1 B1:1 | C2:1.5 G2:0.5 C2:1 E2:1 |" +
            "F2:1.5 C3:0.5 F2:1 G#2:1 | A2:1.5 E2:0.5 G2:1 A2:1 | Bb1:1.5 F2:0.5 Bb1:1 B1:1 | C2:1.5 G2:0.5 Bb2:1 E2:1 |" +
            "D2:1.5 A2:0.5 D2:1 F#2:1 | G2:1.5 D2:0.5 G2:1 A2:1 | Bb1:1.5 F2:0.5 Bb1:1 B1:1 | C2:1.5 G2:0.5 C3:1 E2:1", 4, 0.85));
        song.Add(new Track("vibes", Instruments.Vibes, 0.2, 0.3, 0.45)).Add(Score.Parse(
            "r:0.5 A5:0.5 C6:0.5 A5:1 G5:0.5 F5:1 | E5:1.5 G5:0.5 A5:2 | r:0.5 D6:0.5 C6:0.5 A5:1 F5:0.5 G5:1 | G5:2 r:1 C5:0.5 E5:0.5 |" +
            "F5:0.5 A5:0.5 C6:1 D6:0.5 C6:0.5 A5:1 | G5:1.5 E5:0.5 C5:2 | r:0.5 D5:0.5 F5:0.5 A5:1 G5:0.5 F5:1 | G5:3 r:1 |" +
            "A5:1 r:0.5 F5:0.5 A5:0.5 C6:1.5 | Bb5:1.5 A5:0.5 G5:1 F5:1 | D5:0.5 F5:0.5 A5:1 C6:1.5 A5:0.5 | G5:2 F5:1 r:1", 4, 0.7));
        // Eight characters give half-beat steps. In every fourth bar the '-' at index 6 adds a
        // soft kick on beat 3.
        song.Add(new Track("kick", Instruments.Kick, 0.5, 0, 0.02) { Drum = true, Humanize = 0.003 })
            .Add(Pattern(12, bar => bar % 4 == 3 ? "o...o.-." : "o...o...", 0));
        song.Add(new Track("brush", Instruments.Brush, 0.22, 0.15, 0.3) { Drum = true })
            .Add(Pattern(12, bar => "..o...o.", 0));
        // The single hit at index 7 falls on beat 3.5 of every second bar and is swung with the
        // other off-beats.
        song.Add(new Track("rim", Instruments.Rim, 0.1, -0.2, 0.25) { Drum = true })
            .Add(Pattern(12, bar => bar % 2 == 1 ? ".......-" : null, 0));
        song.Add(new Track("hat", Instruments.Hat, 0.09, 0.35, 0.2) { Drum = true })
            .Add(Pattern(12, _ => "o-o-o-o-", 0));
        return song.Render();
    }

    /// <summary>Bright, optimistic loop in G with plucked strings.</summary>
    public static Clip Menu2()
    {
        // No swing is given, so half-beat notes stay in place. Sixteen bars at 104 bpm last about
        // 36.9 s.
        var song = new Song(3002, 104, 16) { ReverbRoom = 0.7 };
        var chords = Score.Voicings(
            "G3 B3 D4 G4", "F#3 A3 D4 F#4", "E3 G3 B3 D4", "G3 B3 C4 E4",
            "G3 B3 D4 G4", "F#3 A3 D4 F#4", "G3 B3 C4 E4", "F#3 A3 D4 F#4",
            "A3 C4 E4 G4", "F#3 A3 B3 D4", "G3 B3 C4 E4", "F#3 A3 D4 F#4",
            "E3 G3 B3 D4", "G3 B3 C4 E4", "A3 C4 E4 G4", "G3 A3 D4 G4");
        song.Add(new Track("pluck", Instruments.Pluck, 0.26, -0.35, 0.3) { Humanize = 0.003 })
            .Add(Arp(chords, [0, 2, 3, 2, 1, 2, 3, 2], 0.5, 0.75));
        song.Add(new Track("pad", Instruments.Pad, 0.045, 0.2, 0.6)).Add(Comp(chords, _ => [(0, 4, 0.7)]));
        song.Add(new Track("bass", Instruments.Bass, 0.4, 0, 0.05)).Add(Score.Parse(
            "G2:1.5 G2:0.5 D2:1 G2:1 | F#2:1.5 F#2:0.5 A2:1 F#2:1 | E2:1.5 E2:0.5 B2:1 E2:1 | C2:1.5 C2:0.5 G2:1 C2:1 |" +
            "G2:1.5 G2:0.5 D2:1 G2:1 | F#2:1.5 F#2:0.5 A2:1 F#2:1 | C2:1.5 C2:0.5 G2:1 C2:1 | D2:1.5 D2:0.5 A2:1 D2:1 |" +
            "A2:1.5 A2:0.5 E2:1 A2:1 | B2:1.5 B2:0.5 F#2:1 B2:1 | C2:1.5 C2:0.5 G2:1 C2:1 | D2:1.5 D2:0.5 A2:1 D2:1 |" +
            "E2:1.5 E2:0.5 B2:1 E2:1 | C2:1.5 C2:0.5 G2:1 C2:1 | A2:1.5 A2:0.5 E2:1 A2:1 | D2:1.5 D2:0.5 A2:1 C3:1", 4, 0.8));
        song.Add(new Track("lead", Instruments.SoftLead, 0.15, 0.2, 0.4)).Add(Score.Parse(
            "B5:1 D6:1 B5:0.5 A5:0.5 G5:1 | A5:1.5 F#5:0.5 D5:2 | E5:0.5 G5:0.5 B5:1 A5:0.5 G5:0.5 E5:1 | G5:3 r:1 |" +
            "B5:1 D6:1 E6:0.5 D6:0.5 B5:1 | A5:1.5 D6:0.5 F#5:2 | E5:0.5 G5:0.5 C6:1 B5:1 G5:1 | A5:3 r:1 |" +
            "r:1 C6:0.5 B5:0.5 A5:1 E5:1 | F#5:1.5 A5:0.5 D6:2 | E6:1 D6:0.5 C6:0.5 B5:1 G5:1 | A5:2 F#5:1 r:1 |" +
            "G5:1 B5:1 E6:1.5 D6:0.5 | C6:1 B5:1 G5:2 | A5:1 C6:1 E6:1 D6:1 | D6:1.5 C6:0.5 A5:2", 4, 0.7));
        // Kick and snare return null for the first four bars, which leaves them out of the
        // opening. From then on every fourth bar gets an extra kick at index 14, beat 3.5.
        song.Add(new Track("kick", Instruments.Kick, 0.5, 0, 0.02) { Drum = true, Humanize = 0.002 })
            .Add(Pattern(16, bar => bar < 4 ? null : bar % 4 == 3 ? "x.....x.x.....o." : "x.....x.x.......", 0));
        song.Add(new Track("snare", Instruments.Snare, 0.2, 0.1, 0.3) { Drum = true, Humanize = 0.002 })
            .Add(Pattern(16, bar => bar < 4 ? null : "....o.......o...", 0));
        song.Add(new Track("hat", Instruments.Hat, 0.09, 0.35, 0.15) { Drum = true, Humanize = 0.003 })
            .Add(Pattern(16, bar => "x.o.x.o.x.o.x.o.", 0));
        // Uses the same instrument as "hat" but passes 220 instead of 0 as the note value, which
        // reaches it unconverted because Drum is set. Its only hit is on beat 3.5 of every fourth
        // bar, together with a closed one.
        song.Add(new Track("openhat", Instruments.Hat, 0.06, 0.35, 0.2) { Drum = true })
            .Add(Pattern(16, bar => bar % 4 == 3 ? "..............o." : null, 220));
        song.Add(new Track("shaker", Instruments.Shaker, 0.1, -0.4, 0.2) { Drum = true })
            .Add(Pattern(16, _ => "-.-o-.-o-.-o-.-o", 0));
        return song.Render();
    }

    /// <summary>Relaxed cruising loop in D for driving.</summary>
    public static Clip Drive1()
    {
        var song = new Song(3003, 100, 16) { ReverbRoom = 0.72 };
        var chords = Score.Voicings(
            "A3 C#4 D4 F#4", "F#3 G3 B3 D4", "F#3 A3 B3 D4", "E3 A3 C#4 E4",
            "A3 C#4 D4 F#4", "F#3 G3 B3 D4", "E3 G3 B3 D4", "E3 G3 A3 D4",
            "F#3 G3 B3 D4", "E3 A3 C#4 E4", "E3 A3 C#4 F#4", "F#3 A3 B3 D4",
            "E3 G3 B3 D4", "F#3 G3 B3 D4", "E3 A3 D4 E4", "E3 G3 A3 C#4");
        song.Add(new Track("keys", Instruments.EPiano, 0.14, -0.3, 0.3) { Humanize = 0.004 }).Add(Comp(chords, bar =>
            bar % 4 == 3 ? [(0, 2.5, 0.7), (2.5, 1.4, 0.55)] : [(0, 1.4, 0.7), (1.5, 0.4, 0.5), (2.5, 0.4, 0.55), (3.5, 0.4, 0.5)]));
        song.Add(new Track("pad", Instruments.Pad, 0.05, 0.15, 0.6)).Add(Comp(chords, _ => [(0, 4, 0.7)]));
        // The arpeggio is generated for the whole song and then filtered, so the pluck enters at
        // beat 32, the start of the ninth bar, with its order still aligned to the bars.
        song.Add(new Track("pluck", Instruments.Pluck, 0.12, 0.45, 0.35) { Humanize = 0.002 })
            .Add(Arp(chords, [3, 1, 2, 0, 3, 2, 1, 2], 0.5, 0.6).Where(n => n.Beat >= 32));
        // One root per bar; the array's length decides how many bars of bass are written, so it
        // has to match the song's 16.
        string[] roots = ["D2", "G2", "B1", "A1", "D2", "G2", "E2", "A1", "G2", "A1", "F#2", "B1", "E2", "G2", "A1", "A1"];
        var bass = new List<Note>();
        for (int bar = 0; bar < roots.Length; bar++)
        {
            // Steps are semitones above the root: 7 is a fifth and 12 an octave. For D2, which is
            // 38, the bar plays 38, 38, 50, 38, 45, 50.
            double root = Score.Midi(roots[bar]);
            (double beat, double len, double step, double vel)[] line =
                [(0, 0.9, 0, 0.9), (1, 0.4, 0, 0.6), (1.5, 0.4, 12, 0.55), (2, 0.9, 0, 0.85), (3, 0.4, 7, 0.6), (3.5, 0.4, 12, 0.55)];
            foreach (var (beat, len, step, vel) in line)
                bass.Add(new Note(bar * 4 + beat, len, root + step, vel));
        }
        song.Add(new Track("bass", Instruments.Bass, 0.4, 0, 0.05) { Humanize = 0.003 }).Add(bass);
        song.Add(new Track("flute", Instruments.Flute, 0.2, 0.2, 0.45)).Add(Score.Parse(
            "F#5:1.5 A5:0.5 E5:2 | D5:1 B4:1 D5:0.5 F#5:1.5 | E5:1.5 D5:0.5 B4:2 | C#5:3 r:1 |" +
            "F#5:1.5 A5:0.5 C#6:2 | B5:1 A5:0.5 F#5:0.5 D5:2 | E5:1 G5:1 B5:1 A5:1 | A5:3 r:1 |" +
            "r:0.5 B5:0.5 D6:1 B5:0.5 A5:0.5 F#5:1 | E5:1.5 F#5:0.5 A5:2 | C#6:1.5 A5:0.5 F#5:2 | D6:1.5 C#6:0.5 B5:2 |" +
            "G5:1 B5:1 E6:1 D6:1 | B5:2 A5:1 F#5:1 | E5:2 D5:1 E5:1 | C#5:2 r:2", 4, 0.7));
        // The last bar of each eight adds a kick on beat 3.5, and the snare adds hits on 3.5 and
        // 3.75, leading into the next section.
        song.Add(new Track("kick", Instruments.Kick, 0.55, 0, 0.02) { Drum = true, Humanize = 0.002 })
            .Add(Pattern(16, bar => bar % 8 == 7 ? "x.......x.x...o." : "x.......x.x.....", 0));
        song.Add(new Track("snare", Instruments.Snare, 0.22, 0.05, 0.3) { Drum = true, Humanize = 0.002 })
            .Add(Pattern(16, bar => bar % 8 == 7 ? "....x.......x.-o" : "....x.......x...", 0));
        song.Add(new Track("hat", Instruments.Hat, 0.08, 0.3, 0.15) { Drum = true, Humanize = 0.002 })
            .Add(Pattern(16, _ => "x-o-x-o-x-o-x-o-", 0));
        song.Add(new Track("openhat", Instruments.Hat, 0.05, 0.3, 0.2) { Drum = true })
            .Add(Pattern(16, bar => bar % 4 == 3 ? "..............o." : null, 220));
        return song.Render();
    }

    /// <summary>Easy, sunny radio tune in C for the bundled station.</summary>
    public static Clip Radio1()
    {
        // Eight bars at 112 bpm, about 17.1 s; each part below spans the same eight.
        var song = new Song(3101, 112, 8) { ReverbRoom = 0.65 };
        var chords = Score.Voicings(
            "C4 E4 G4 B4", "A3 C4 E4 G4", "F3 A3 C4 E4", "G3 B3 D4 F4",
            "C4 E4 G4 B4", "A3 C4 E4 G4", "F3 A3 C4 E4", "G3 B3 D4 G4");
        song.Add(new Track("pluck", Instruments.Pluck, 0.24, -0.3, 0.3) { Humanize = 0.003 })
            .Add(Arp(chords, [0, 1, 2, 3, 2, 1, 2, 3], 0.5, 0.7));
        song.Add(new Track("pad", Instruments.Pad, 0.05, 0.2, 0.6)).Add(Comp(chords, _ => [(0, 4, 0.7)]));
        song.Add(new Track("bass", Instruments.Bass, 0.4, 0, 0.05)).Add(Score.Parse(
            "C2:1.5 C2:0.5 G2:1 C2:1 | A1:1.5 A1:0.5 E2:1 A1:1 | F2:1.5 F2:0.5 C2:1 F2:1 | G2:1.5 G2:0.5 D2:1 G2:1 |" +
            "C2:1.5 C2:0.5 G2:1 C2:1 | A1:1.5 A1:0.5 E2:1 A1:1 | F2:1.5 F2:0.5 C2:1 F2:1 | G2:1.5 G2:0.5 B1:1 G2:1", 4, 0.8));
        song.Add(new Track("lead", Instruments.SoftLead, 0.15, 0.2, 0.4)).Add(Score.Parse(
            "E5:1 G5:1 C6:1.5 B5:0.5 | A5:2 E5:2 | F5:1 A5:1 C6:1 A5:1 | G5:3 r:1 |" +
            "E5:1 G5:1 C6:1 D6:1 | E6:1.5 D6:0.5 C6:2 | A5:1 C6:1 F5:1 A5:1 | G5:2 D5:1 r:1", 4, 0.7));
        song.Add(new Track("kick", Instruments.Kick, 0.5, 0, 0.02) { Drum = true, Humanize = 0.002 })
            .Add(Pattern(8, _ => "x.......x.x.....", 0));
        song.Add(new Track("snare", Instruments.Snare, 0.2, 0.1, 0.3) { Drum = true, Humanize = 0.002 })
            .Add(Pattern(8, _ => "....o.......o...", 0));
        song.Add(new Track("hat", Instruments.Hat, 0.08, 0.35, 0.15) { Drum = true, Humanize = 0.003 })
            .Add(Pattern(8, _ => "x.o.x.o.x.o.x.o.", 0));
        return song.Render();
    }

    /// <summary>Swung evening tune in F for the bundled station.</summary>
    public static Clip Radio2()
    {
        // At 96 bpm a beat lasts 0.625 s, so this swing delays half-beat notes by 0.05 s. The loop
        // is exactly 20 s long.
        var song = new Song(3102, 96, 8, swing: 0.08) { ReverbRoom = 0.75 };
        var chords = Score.Voicings(
            "F3 A3 C4 E4", "D3 F3 A3 C4", "G3 Bb3 D4 F4", "C3 E3 G3 Bb3",
            "F3 A3 C4 E4", "D3 F3 A3 C4", "G3 Bb3 D4 F4", "C3 E3 G3 C4");
        song.Add(new Track("keys", Instruments.EPiano, 0.16, -0.25, 0.35)).Add(Comp(chords, bar =>
            bar % 4 == 3 ? [(0, 1.9, 0.7), (2, 1.9, 0.62)] : [(0, 1.4, 0.72), (1.5, 2.3, 0.6)]));
        song.Add(new Track("bass", Instruments.Bass, 0.42, 0, 0.05)).Add(Score.Parse(
            "F2:1.5 C3:0.5 F2:1 A2:1 | D2:1.5 A2:0.5 D2:1 F2:1 | G2:1.5 D2:0.5 G2:1 Bb2:1 | C2:1.5 G2:0.5 C2:1 E2:1 |" +
            "F2:1.5 C3:0.5 F2:1 A2:1 | D2:1.5 A2:0.5 D2:1 F2:1 | G2:1.5 D2:0.5 G2:1 Bb2:1 | C2:1.5 G2:0.5 C3:1 E2:1", 4, 0.85));
        song.Add(new Track("vibes", Instruments.Vibes, 0.2, 0.3, 0.45)).Add(Score.Parse(
            "r:0.5 A5:0.5 C6:0.5 A5:1 G5:0.5 F5:1 | D5:1.5 F5:0.5 A5:2 | r:0.5 Bb5:0.5 A5:0.5 G5:1 F5:0.5 D5:1 | E5:2 r:1 G5:1 |" +
            "A5:0.5 C6:0.5 E6:1 D6:0.5 C6:0.5 A5:1 | F5:1.5 D5:0.5 A5:2 | G5:1 Bb5:1 D6:1 C6:1 | C6:3 r:1", 4, 0.7));
        song.Add(new Track("kick", Instruments.Kick, 0.5, 0, 0.02) { Drum = true, Humanize = 0.003 })
            .Add(Pattern(8, _ => "o...o...", 0));
        song.Add(new Track("brush", Instruments.Brush, 0.22, 0.15, 0.3) { Drum = true })
            .Add(Pattern(8, _ => "..o...o.", 0));
        song.Add(new Track("hat", Instruments.Hat, 0.09, 0.35, 0.2) { Drum = true })
            .Add(Pattern(8, _ => "o-o-o-o-", 0));
        return song.Render();
    }

    /// <summary>Calm night-drive tune in A minor for the bundled station.</summary>
    public static Clip Radio3()
    {
        var song = new Song(3103, 84, 8) { ReverbRoom = 0.8 };
        var chords = Score.Voicings(
            "A3 C4 E4 G4", "F3 A3 C4 E4", "D3 F3 A3 C4", "E3 G#3 B3 D4",
            "A3 C4 E4 G4", "F3 A3 C4 E4", "D3 F3 A3 C4", "E3 G#3 B3 E4");
        song.Add(new Track("pad", Instruments.Pad, 0.07, 0.1, 0.6)).Add(Comp(chords, _ => [(0, 4, 0.7)]));
        // The same two hits in every bar; the second, on beat 2.5, lands together with the kick's
        // index 10.
        song.Add(new Track("keys", Instruments.EPiano, 0.14, -0.3, 0.3) { Humanize = 0.004 }).Add(Comp(chords, _ => [(0, 1.4, 0.7), (2.5, 1.4, 0.55)]));
        song.Add(new Track("bass", Instruments.Bass, 0.4, 0, 0.05)).Add(Score.Parse(
            "A1:2 E2:1 A1:1 | F1:2 C2:1 F1:1 | D2:2 A1:1 D2:1 | E2:2 B1:1 E2:1 |" +
            "A1:2 E2:1 A1:1 | F1:2 C2:1 F1:1 | D2:2 A1:1 D2:1 | E2:2 G#1:1 E2:1", 4, 0.8));
        song.Add(new Track("flute", Instruments.Flute, 0.2, 0.2, 0.45)).Add(Score.Parse(
            "E5:1.5 C5:0.5 A4:2 | C5:1 E5:1 A5:2 | F5:1.5 E5:0.5 D5:2 | B4:3 r:1 |" +
            "E5:1.5 G5:0.5 A5:2 | C6:1 B5:1 A5:2 | F5:1 E5:1 D5:1 C5:1 | B4:2 E5:1 r:1", 4, 0.65));
        song.Add(new Track("kick", Instruments.Kick, 0.45, 0, 0.02) { Drum = true, Humanize = 0.002 })
            .Add(Pattern(8, _ => "x.........x.....", 0));
        // The rim plays beats 1 and 3, counted from 0, in place of a snare track.
        song.Add(new Track("rim", Instruments.Rim, 0.12, -0.2, 0.25) { Drum = true })
            .Add(Pattern(8, _ => "....o.......o...", 0));
        song.Add(new Track("hat", Instruments.Hat, 0.06, 0.3, 0.15) { Drum = true, Humanize = 0.002 })
            .Add(Pattern(8, _ => "x-x-x-x-x-x-x-x-", 0));
        return song.Render();
    }
}
