/*
 * Supplies the voices for the music loops, one static method per instrument, all matching the
 * Instrument delegate so that a caller can swap them freely. A voice sets up its oscillators,
 * filters and random start phases, then passes Loop a function of note time that returns one
 * sample; Loop calls it in time order and adds the results to the buffer. The functions keep state
 * between calls, so that order matters. Melodic voices end a fixed time after gate, while the
 * drums ignore gate and set their own length.
 */
namespace SoundForge;

/// <summary>Renders one note into a mono buffer starting at sample s0.</summary>
public delegate void Instrument(double[] buf, int s0, double gate, double freq, double vel, Rng rng);

/// <summary>Melodic and drum voices for the music loops.</summary>
public static class Instruments
{
    /// <summary>
    /// Adds to the buffer, so notes can overlap. Samples past the end are dropped and the loop
    /// stops there, which means a cut-off noise voice also takes fewer draws from rng.
    /// </summary>
    private static void Loop(double[] buf, int s0, double seconds, Func<double, double> sample)
    {
        int n = Audio.Samples(seconds);
        for (int i = 0; i < n; i++)
        {
            int j = s0 + i;
            if (j >= buf.Length) break;
            // For a note that starts before the buffer, the function is still called and its
            // result discarded, so phases, filters and noise are in the right state when sample 0
            // is reached.
            if (j >= 0) buf[j] += sample(i * Audio.Dt);
            else sample(i * Audio.Dt);
        }
    }

    /// <summary>Electric piano: two-operator FM with a short tine ping.</summary>
    public static void EPiano(double[] buf, int s0, double gate, double freq, double vel, Rng rng)
    {
        // Higher notes die away sooner: 1.6 s at 220 Hz, about 0.98 s at 880 Hz. The frequency
        // must be above zero.
        double decay = 1.6 * Math.Pow(220 / freq, 0.35);
        double ph0 = rng.Next();
        Loop(buf, s0, gate + 1.2, t =>
        {
            double env = Env.Adsr(t, 0.002, decay, 0.0, 0.22, gate);
            // Modulation depth, and with it brightness, starts at 1.27 for full velocity and falls
            // towards 0.12, so hard notes begin bright and mellow as they ring.
            double index = (0.9 * vel + 0.25) * Math.Exp(-t / 0.4) + 0.12;
            double m = Math.Sin(Audio.TwoPi * (freq * 1.0005 * t + ph0));
            double c = Math.Sin(Audio.TwoPi * freq * t + index * m);
            // The ping sits at 14 times the note and is left out from about 1143 Hz up, where it
            // would reach 16 kHz.
            double tine = freq * 14 < 16000 ? Math.Sin(Audio.TwoPi * freq * 14 * t) * Math.Exp(-t / 0.018) * 0.12 * vel : 0;
            return (c + tine) * env * vel;
        });
    }

    /// <summary>Round synth bass: sine body with a filtered saw for the pluck.</summary>
    public static void Bass(double[] buf, int s0, double gate, double freq, double vel, Rng rng)
    {
        var saw = new Osc(rng.Next());
        var svf = new Svf();
        Loop(buf, s0, gate + 0.4, t =>
        {
            double env = Env.Adsr(t, 0.004, 0.3, 0.6, 0.05, gate);
            double body = Math.Sin(Audio.TwoPi * freq * t) + 0.25 * Math.Sin(Audio.TwoPi * freq * 2 * t);
            // At full velocity the cutoff starts at 8.5 times the note and drops to 1.5 times with
            // a 60 ms time constant, which makes the pluck.
            svf.Process(saw.Saw(freq), freq * (1.5 + 7 * Math.Exp(-t / 0.06) * vel), 0.9);
            // The envelope and velocity are applied after tanh, so the amount of saturation does
            // not change as the note fades.
            return Math.Tanh((body * 0.8 + svf.Lp * 0.45) * 1.2) * env * vel;
        });
    }

    /// <summary>Warm pad: detuned saws through a slowly opening low-pass.</summary>
    public static void Pad(double[] buf, int s0, double gate, double freq, double vel, Rng rng)
    {
        var o = new[] { new Osc(rng.Next()), new Osc(rng.Next()), new Osc(rng.Next()) };
        double[] detune = [0.9952, 1.0, 1.0049];
        var svf = new Svf();
        Loop(buf, s0, gate + 2.5, t =>
        {
            double env = Env.Adsr(t, 0.6, 1.2, 0.75, 0.7, gate);
            double v = 0;
            // The outer saws are about 0.5% flat and sharp, which gives a slow beating. The 0.33
            // below offsets the sum of three.
            for (int k = 0; k < 3; k++) v += o[k].Saw(freq * detune[k]);
            svf.Process(v, 600 + 900 * Env.Smooth(t, 0, 1.2), 0.7);
            return svf.Lp * env * vel * 0.33;
        });
    }

    /// <summary>Plucked string (Karplus-Strong with a fractional delay).</summary>
    public static void Pluck(double[] buf, int s0, double gate, double freq, double vel, Rng rng)
    {
        // One trip round the string must last Rate / freq samples. The two-point average below
        // delays by half a sample, so that half is taken off here to keep the pitch true.
        double delay = Audio.Rate / freq - 0.5;
        // The spare cells keep the read position and its right-hand neighbour clear of the cell
        // about to be written.
        int size = (int)delay + 4;
        var line = new double[size];
        var lp = new OnePole(2500 + 5000 * vel);
        for (int i = 0; i < size; i++) line[i] = lp.Process(rng.Bi());
        double mean = line.Average();
        // The averaging in the loop barely weakens a constant offset, so it is removed from the
        // starting noise; otherwise it would linger under the note.
        for (int i = 0; i < size; i++) line[i] -= mean;
        int w = 0;
        double prev = 0;
        // The string is passed freq times per second, so this factor alone halves the level in 1.6
        // s at any pitch. At 100 Hz that is 160 passes of about 0.9957.
        double loss = Math.Pow(0.5, 1.0 / (freq * 1.6));
        Loop(buf, s0, gate + 1.5, t =>
        {
            double rp = w - delay;
            while (rp < 0) rp += size;
            int i0 = (int)rp;
            double fr = rp - i0;
            double a = line[i0 % size], b = line[(i0 + 1) % size];
            double y = a + (b - a) * fr;
            double v = (y + prev) * 0.5 * loss;
            prev = y;
            // The delayed value is read before this write, and w moves on only afterwards; the
            // delay length depends on that order.
            line[w] = v;
            w = (w + 1) % size;
            // Damping scales only the output. The string itself keeps circulating undamped after
            // the gate.
            double damp = t > gate ? Math.Exp(-(t - gate) / 0.15) : 1;
            return y * vel * damp * Env.Smooth(t, 0, 0.001);
        });
    }

    /// <summary>Vibraphone: 1:4:10 bar partials with motor tremolo.</summary>
    public static void Vibes(double[] buf, int s0, double gate, double freq, double vel, Rng rng)
    {
        double ph = rng.Next();
        Loop(buf, s0, gate + 1.5, t =>
        {
            // The bar rings on for 0.25 s past the gate, then fades. The 1.25 s left in the render
            // is five time constants, so under 1% remains at the cut.
            double rel = t > gate + 0.25 ? Math.Exp(-(t - gate - 0.25) / 0.25) : 1;
            double trem = 1 - 0.22 * (0.5 - 0.5 * Math.Cos(Audio.TwoPi * (5.2 * t + ph)));
            double a = Math.Sin(Audio.TwoPi * freq * t) * Math.Exp(-t / 1.4)
                       + 0.25 * Math.Sin(Audio.TwoPi * freq * 4 * t) * Math.Exp(-t / 0.2)
                       + 0.06 * Math.Sin(Audio.TwoPi * freq * 10 * t) * Math.Exp(-t / 0.05);
            return a * Env.Smooth(t, 0, 0.0015) * rel * trem * vel;
        });
    }

    /// <summary>Soft flute: near-sine with breath and delayed vibrato.</summary>
    public static void Flute(double[] buf, int s0, double gate, double freq, double vel, Rng rng)
    {
        var osc = new Osc(rng.Next());
        var breath = new Svf();
        double vibPh = rng.Next();
        Loop(buf, s0, gate + 0.5, t =>
        {
            double env = Env.Adsr(t, 0.06, 0.25, 0.8, 0.1, gate);
            double vib = 1 + 0.006 * Math.Sin(Audio.TwoPi * (5 * t + vibPh)) * Env.Smooth(t, 0.25, 0.6);
            // The phase is read before Sine is called and reused for the overtones, so they follow
            // the vibrato instead of drifting from the fundamental.
            double p = osc.Phase;
            double v = osc.Sine(freq * vib) + 0.12 * Math.Sin(Audio.TwoPi * p * 2) + 0.04 * Math.Sin(Audio.TwoPi * p * 3);
            breath.Process(rng.Bi(), freq * 2, 2.5);
            return (v + breath.Bp * (0.25 + 0.5 * Math.Exp(-t / 0.08))) * env * vel;
        });
    }

    /// <summary>Gentle square-ish lead, filtered so it never gets shrill.</summary>
    public static void SoftLead(double[] buf, int s0, double gate, double freq, double vel, Rng rng)
    {
        var sq = new Osc(rng.Next());
        var tri = new Osc(rng.Next());
        var svf = new Svf();
        double vibPh = rng.Next();
        Loop(buf, s0, gate + 0.5, t =>
        {
            double env = Env.Adsr(t, 0.02, 0.3, 0.7, 0.12, gate);
            double vib = 1 + 0.004 * Math.Sin(Audio.TwoPi * (5.5 * t + vibPh)) * Env.Smooth(t, 0.2, 0.5);
            double f = freq * vib;
            // The cutoff uses the plain freq rather than f, so vibrato bends the pitch without
            // moving the filter.
            svf.Process(sq.Square(f, 0.35) * 0.5 + tri.Triangle(f), freq * 3 + 1200 * Math.Exp(-t / 0.1), 0.8);
            return svf.Lp * env * vel;
        });
    }

    public static void Kick(double[] buf, int s0, double gate, double freq, double vel, Rng rng)
    {
        double ph = 0;
        var click = Biquad.LowPass(3000);
        Loop(buf, s0, 0.5, t =>
        {
            double f = 46 + 90 * Math.Exp(-t / 0.03);
            // The pitch drops from 136 towards 46 Hz, so phase is summed sample by sample;
            // multiplying the changing f by t would give the wrong pitch.
            ph += f * Audio.Dt;
            double body = Math.Sin(Audio.TwoPi * ph) * Env.Perc(t, 0.001, 0.2);
            double c = click.Process(rng.Bi()) * Math.Exp(-t / 0.003) * 0.4;
            return Math.Tanh((body + c) * 1.3) * vel;
        });
    }

    public static void Snare(double[] buf, int s0, double gate, double freq, double vel, Rng rng)
    {
        var bp = Biquad.BandPass(1900, 0.7);
        var hp = Biquad.HighPass(500);
        Loop(buf, s0, 0.5, t =>
        {
            // The noise outlasts the two drum tones, with a decay of 0.12 against 0.045, so the
            // tail is mostly rattle.
            double n = hp.Process(bp.Process(rng.Bi())) * Env.Perc(t, 0.001, 0.12) * 1.4;
            double tone = (Math.Sin(Audio.TwoPi * 185 * t) + 0.5 * Math.Sin(Audio.TwoPi * 330 * t)) * Env.Perc(t, 0.001, 0.045) * 0.5;
            return (n + tone) * vel;
        });
    }

    /// <summary>Brush sweep-and-tap on a snare.</summary>
    public static void Brush(double[] buf, int s0, double gate, double freq, double vel, Rng rng)
    {
        var bp = Biquad.BandPass(3200, 0.5);
        // The 7 ms attack softens the onset, so the hit sounds brushed rather than struck.
        Loop(buf, s0, 0.45, t => bp.Process(rng.Bi()) * Env.Perc(t, 0.007, 0.09) * vel * 1.2);
    }

    public static void Rim(double[] buf, int s0, double gate, double freq, double vel, Rng rng)
    {
        var hp = Biquad.HighPass(2000);
        // Two short sines give the woody pitch, and the noise, gone within a few milliseconds,
        // gives the stick contact.
        Loop(buf, s0, 0.15, t =>
            (Math.Sin(Audio.TwoPi * 1700 * t) * Math.Exp(-t / 0.01) + 0.6 * Math.Sin(Audio.TwoPi * 820 * t) * Math.Exp(-t / 0.018)
             + hp.Process(rng.Bi()) * Math.Exp(-t / 0.002)) * vel * 0.6);
    }

    private static readonly double[] HatMetal = [2.0, 3.0, 4.16, 5.43, 6.79, 8.21];

    /// <summary>Hi-hat; freq above 0 means open (its value is the decay in ms).</summary>
    public static void Hat(double[] buf, int s0, double gate, double freq, double vel, Rng rng)
    {
        // A freq of 250 gives a 0.25 s decay; zero or below gives the closed hat's 35 ms. The
        // render length follows from it: 0.255 s when closed, 1.76 s for 250.
        double decay = freq > 0 ? freq / 1000 : 0.035;
        var hp = Biquad.HighPass(7000, 0.8);
        var hp2 = Biquad.HighPass(6000);
        double ph = rng.Next();
        Loop(buf, s0, decay * 7 + 0.01, t =>
        {
            double metal = 0;
            // Sign turns each sine into a square wave, from 410 to about 1683 Hz. The ratios are
            // mostly not whole numbers, so the sum clangs instead of forming a note.
            foreach (double r in HatMetal) metal += Math.Sign(Math.Sin(Audio.TwoPi * (r * 205 * t + ph)));
            double v = hp.Process(rng.Bi() + metal * 0.12);
            return hp2.Process(v) * Env.Perc(t, 0.0005, decay) * vel * 0.8;
        });
    }

    public static void Shaker(double[] buf, int s0, double gate, double freq, double vel, Rng rng)
    {
        var bp = Biquad.BandPass(6500, 1.0);
        // The 12 ms attack is the slowest of the drum voices and gives a swish instead of a hit.
        Loop(buf, s0, 0.25, t => bp.Process(rng.Bi()) * Env.Perc(t, 0.012, 0.035) * vel);
    }
}
