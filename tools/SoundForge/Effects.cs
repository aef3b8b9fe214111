/*
 * Synthesises the game's one-shot sounds, from a key click to a firework. Each method allocates a
 * buffer for a set number of seconds, adds layers to it at chosen times through Synth calls or its
 * own per-sample loops, then runs Buf.Reverb over the sum and passes it to Buf.FinishOneShot,
 * which yields the Clip. The methods share no state and can be called in any order. Those that
 * need randomness start from a constant seed, and the order of draws is part of the sound: adding,
 * removing or moving one changes what later layers get from that generator.
 */
namespace SoundForge;

/// <summary>Interface and general game effects.</summary>
public static class Effects
{
    public static Clip Click()
    {
        var rng = new Rng(101);
        var x = Buf.New(0.09);
        // The burst, both partials and the thump start together at 0.0, so they fuse into a single
        // tick.
        Synth.Burst(x, rng, 0.0, 0.0002, 0.0012, 0.5, Biquad.BandPass(3800, 1.2));
        Synth.Partial(x, 0.0, 2350, 0.35, 0.0035, 0.0002);
        Synth.Partial(x, 0.0, 5100, 0.10, 0.0015, 0.0002);
        Synth.Thump(x, 0.0, 1100, 520, 0.35, 0.009, 0.0003);
        // Filtering before the reverb means the room tail is built from the softened click as
        // well.
        Buf.LowPass(x, 7500);
        Buf.Reverb(x, 0.15, 0.6, 0.08);
        return Buf.FinishOneShot(x, -6, 80);
    }

    public static Clip Cash()
    {
        var rng = new Rng(202);
        var x = Buf.New(2.4);
        // Key press and the drawer mechanism letting go.
        Synth.Burst(x, rng, 0.0, 0.0005, 0.006, 0.5, Biquad.BandPass(2600, 1.5));
        Synth.Metal(x, rng.Fork(1), 0.0, 0.25, 5, 700, 2400, 0.01, 0.03);
        // This thump and the low-passed burst share 0.045 s so that they read as one event; move
        // them together.
        Synth.Thump(x, 0.045, 180, 90, 0.5, 0.05);
        Synth.Burst(x, rng, 0.045, 0.001, 0.03, 0.35, Biquad.LowPass(1600, 0.9));
        // Drawer slides out on its rails.
        Synth.Hiss(x, rng.Fork(2), 0.06, 0.32, 0.12, 300, 2500,
            u => Env.Window(u, 0, 0.15, 1, 0.5) * (0.7 + 0.3 * Math.Sin(u * 60)));
        // The slide starts at 0.06 s and lasts 0.32 s, so this thump and the rattle after it, both
        // at 0.38 s, land where it ends. A change to the slide's timing has to move both.
        Synth.Thump(x, 0.38, 140, 80, 0.45, 0.06);
        Synth.Metal(x, rng.Fork(3), 0.38, 0.3, 6, 400, 1800, 0.02, 0.08);

        // The bell: small struck bell with a clapper bounce.
        double[] ratios = [1, 2.32, 4.25, 6.63, 9.38];
        // The three lists line up by position, one entry per partial: the third sits at 4.25 times
        // 2093 Hz, about 8895 Hz, with gain 0.32 and decay factor 0.35. Keep their lengths equal.
        double[] gains = [1, 0.55, 0.32, 0.16, 0.08];
        double[] decays = [1, 0.6, 0.35, 0.22, 0.14];
        Synth.Struck(x, 0.07, 2093, 0.55, 0.55, ratios, gains, decays, 0.0006, 1.3);
        // The bounce repeats the same pitch 35 ms later at 0.22 against 0.55, which is 40% of the
        // first strike.
        Synth.Struck(x, 0.105, 2093, 0.22, 0.45, ratios, gains, decays, 0.0006, 1.3);

        // Coins settling in the tray.
        var cr = rng.Fork(4);
        double t = 0.12;
        while (t < 1.0)
        {
            // Progress through the coin phase, from 0 at 0.12 s up to 1 at 1.0 s. It makes the
            // coins both quieter and sparser.
            double age = (t - 0.12) / 0.88;
            double f = cr.Range(3200, 6500);
            double a = 0.16 * (1 - age * 0.8) * cr.Range(0.4, 1.0);
            Synth.Struck(x, t, f, a, cr.Range(0.015, 0.05), [1, 1.47, 2.09, 2.56], [1, 0.7, 0.45, 0.3], [1, 0.8, 0.6, 0.5]);
            Synth.Burst(x, cr, t, 0.0002, 0.001, a * 0.5, Biquad.HighPass(3000));
            // The gap widens with age. At t = 0.56 age is 0.5, so the factor is 1.75 and the next
            // coin follows after 14 to 122 ms. The lower bound of 8 ms keeps t moving, so the loop
            // ends.
            t += cr.Range(0.008, 0.07) * (1 + age * 1.5);
        }
        Buf.Reverb(x, 0.35, 0.5, 0.18);
        return Buf.FinishOneShot(x, -3, 60);
    }

    public static Clip Warning()
    {
        var x = Buf.New(0.7);
        // Adds one beep to x. The oscillators and filter are created per call, so no phase or
        // filter memory carries over from one beep to the next.
        void Tone(double at, double len, double freq)
        {
            var osc = new Osc();
            var sub = new Osc();
            var lfo = new Osc();
            var svf = new Svf();
            // The extra 0.1 s leaves room for the envelope's release after len; the loop condition
            // cuts the beep off at the end of the buffer.
            int s0 = Audio.Samples(at), n = Audio.Samples(len + 0.1);
            for (int i = 0; i < n && s0 + i < x.Length; i++)
            {
                double t = i * Audio.Dt;
                double f = freq * (1 + 0.004 * lfo.Sine(28));
                // Both oscillators run at the same f, so the sine strengthens the square's
                // fundamental instead of adding a lower octave.
                double v = osc.Square(f, 0.42) * 0.55 + sub.Sine(f) * 0.8;
                svf.Process(v, 1300, 0.9);
                double env = Env.Adsr(t, 0.008, 0.08, 0.75, 0.025, len);
                x[s0 + i] += svf.Lp * env * 0.5;
            }
        }
        // The pitch falls by a fourth, 392.0 to 293.7 Hz. The first beep's render window runs to
        // 0.25 s and overlaps the second, which is why Tone adds to the buffer rather than
        // assigning.
        Tone(0.0, 0.15, 392.0);
        Tone(0.2, 0.24, 293.7);
        Buf.Reverb(x, 0.3, 0.6, 0.12);
        return Buf.FinishOneShot(x, -4, 60);
    }

    public static Clip Claps()
    {
        var rng = new Rng(303);
        var mix = Buf.New(3.3);
        int people = 64;
        for (int p = 0; p < people; p++)
        {
            // Each person gets a stream keyed by index, from which tempo, timing, loudness and
            // tone are drawn.
            var pr = rng.Fork((ulong)p);
            // A private buffer is needed because each person's claps go through filters tuned for
            // that person before joining the mix.
            var own = new double[mix.Length];
            double rate = pr.Range(3.4, 5.6);
            // Multiplying two draws favours small values, so most people begin early and a few
            // straggle. The latest start is about 0.55 s, well before the earliest stop at 1.8 s,
            // so everyone claps.
            double start = pr.Range(0.0, 0.35) + pr.Next() * pr.Next() * 0.2;
            double stop = pr.Range(1.8, 2.65);
            double loud = pr.Range(0.5, 1.0);
            double centre = pr.Range(900, 2300);
            double t = start;
            while (t < stop)
            {
                // Over a person's last half second the level drops towards 30%, so the applause
                // thins out instead of stopping dead.
                double fade = 1 - Env.Smooth(t, stop - 0.5, stop) * 0.7;
                double a = loud * fade * pr.Range(0.7, 1.2);
                // A clap is two or three hard edges a few milliseconds apart.
                int edges = 2 + pr.Int(2);
                double e = t;
                for (int k = 0; k < edges; k++)
                {
                    // The first edge has full level and the following ones 55%, so the group is
                    // heard as one clap with a rough onset.
                    Synth.Burst(own, pr, e, 0.0003, pr.Range(0.004, 0.011), a * (k == 0 ? 1 : 0.55));
                    e += pr.Range(0.0015, 0.004);
                }
                // Rates of 3.4 to 5.6 claps per second give gaps of 179 to 294 ms. The 14 ms
                // jitter is far smaller, so t always advances.
                t += 1 / rate + pr.Range(-0.014, 0.014);
            }
            var bp = Biquad.BandPass(centre, pr.Range(1.0, 2.2));
            // Louder people also sound brighter: the cutoff runs from 6000 Hz at loud 0.5 to 9000
            // Hz at 1.0.
            var lp = Biquad.LowPass(3000 + loud * 6000);
            var hp = Biquad.HighPass(350);
            for (int i = 0; i < own.Length; i++)
                mix[i] += hp.Process(lp.Process(bp.Process(own[i]) * 0.8 + own[i] * 0.2));
        }
        for (int i = 0; i < mix.Length; i++)
        {
            double t = i * Audio.Dt;
            // Two ramps with weights adding up to 1: the fast one brings in 30% within 20 ms, the
            // slow one the other 70% by 180 ms. The crowd swells, yet the first claps remain
            // audible.
            mix[i] *= Env.Smooth(t, 0, 0.18) * 0.7 + 0.3 * Env.Smooth(t, 0, 0.02);
        }
        Buf.Reverb(mix, 0.72, 0.45, 0.32);
        return Buf.FinishOneShot(mix, -3, 120);
    }

    public static Clip Fireworks()
    {
        var rng = new Rng(404);
        var x = Buf.New(4.6);
        // Launch: a soft thump, then the rising whistle with its hiss.
        Synth.Thump(x, 0.0, 160, 60, 0.35, 0.06);
        Synth.Burst(x, rng, 0.0, 0.002, 0.05, 0.3, Biquad.LowPass(900));
        {
            var osc = new Osc();
            var vib = new Osc();
            var svf = new Svf();
            // The whistle is written from 0.03 s for 1.15 s and ends at 1.18 s, just before the
            // bang at 1.2 s. The loop has no bounds check, so the buffer must stay longer than
            // that.
            int n = Audio.Samples(1.15);
            for (int i = 0; i < n; i++)
            {
                double t = i * Audio.Dt;
                double u = t / 1.15;
                // The sweep is exponential from 950 to 2400 Hz, and the 0.8 power makes it climb
                // faster at first: halfway through, it is already near 1618 Hz, before the slight
                // vibrato.
                double f = 950 * Math.Pow(2400.0 / 950, Math.Pow(u, 0.8)) * (1 + 0.018 * vib.Sine(9));
                double env = Env.Smooth(t, 0.03, 0.25) * (1 - Env.Smooth(t, 1.05, 1.15)) * (0.6 + 0.4 * u);
                svf.Process(rng.Bi(), f * 1.02, 6);
                x[Audio.Samples(0.03) + i] += env * (osc.Sine(f) * 0.22 + svf.Bp * 0.25 + rng.Bi() * 0.02);
            }
        }
        // Bang: sub boom, body and a bright crack, then the echo off buildings.
        double bang = 1.2;
        // The bang has its own buffer so that the clipping and echo below leave the whistle alone.
        // The cast keeps the fraction of a second; a whole-number division would make it 4 s, too
        // short for the loop that adds boom to x.
        var boom = Buf.New(x.Length / (double)Audio.Rate);
        Synth.Thump(boom, bang, 90, 34, 1.0, 0.35, 0.002);
        Synth.Burst(boom, rng, bang, 0.0015, 0.22, 0.9, Biquad.LowPass(1400, 0.8));
        Synth.Burst(boom, rng, bang, 0.0003, 0.018, 0.7, Biquad.HighPass(1800));
        // Clipping comes before the echo, so the repeats are copies of the already saturated bang.
        Buf.SoftClip(boom, 1.8);
        Buf.Echo(boom, 0.31, 0.35, 1500, 0.45);
        for (int i = 0; i < x.Length; i++) x[i] += boom[i];

        // Crackle: many tiny pops thinning out, with a glitter sizzle under them.
        var cr = rng.Fork(9);
        double tc = bang + 0.18;
        while (tc < 4.1)
        {
            // Runs from about 0.06 at the first pop to 1 at 4.1 s, where the level factor is down
            // to 0.25 and the gaps are four times as long.
            double age = (tc - bang) / 2.9;
            double a = 0.35 * (1 - age * 0.75) * cr.Next() * cr.Range(0.5, 1.0);
            Synth.Burst(x, cr, tc, 0.0001, cr.Range(0.0003, 0.0014), a, Biquad.HighPass(cr.Range(1500, 4000)));
            tc += cr.Range(0.002, 0.02) * (1 + age * 3);
        }
        // The absolute sine makes about 54 flickers over 2.6 s, roughly 21 per second. This layer
        // goes on drawing from cr, so its noise depends on how many pops came before.
        Synth.Hiss(x, cr, bang + 0.15, 2.6, 0.05, 4000, 12000,
            u => Env.Window(u, 0, 0.1, 1, 0.7) * (0.5 + 0.5 * Math.Abs(Math.Sin(u * 170))));
        Buf.Reverb(x, 0.8, 0.35, 0.3);
        return Buf.FinishOneShot(x, -2, 30);
    }

    public static Clip Celebration()
    {
        var rng = new Rng(505);
        var x = Buf.New(2.7);

        // Each call takes two draws from the shared rng, so adding or removing a brass note also
        // changes later notes, the sparkle timing and the final burst.
        void Brass(double at, double len, double midi, double amp)
        {
            double f = Audio.MidiToHz(midi);
            var o1 = new Osc(rng.Next());
            var o2 = new Osc(rng.Next());
            var vib = new Osc();
            var svf = new Svf();
            int s0 = Audio.Samples(at), n = Audio.Samples(len + 0.5);
            for (int i = 0; i < n && s0 + i < x.Length; i++)
            {
                double t = i * Audio.Dt;
                double fv = f * (1 + 0.004 * vib.Sine(5.5) * Env.Smooth(t, 0.15, 0.4));
                // Detuning the saws by 0.3% either way makes them beat, about 3 times per second
                // at 523 Hz.
                double v = o1.Saw(fv * 1.003) + o2.Saw(fv * 0.997);
                // The cutoff follows the note, so the brightness is alike across pitches. The
                // attack pushes it up, then it settles at 1.5 + 2.5 = 4 times f.
                double cut = f * (1.5 + 5 * Env.Perc(t, 0.02, 0.12) + 2.5 * Env.Smooth(t, 0, 0.05));
                svf.Process(v, cut, 1.1);
                x[s0 + i] += svf.Lp * amp * Env.Adsr(t, 0.012, 0.2, 0.7, 0.12, len);
            }
        }

        void Glock(double at, double midi, double amp)
            => Synth.Struck(x, at, Audio.MidiToHz(midi), amp, 0.7, [1, 2.76, 5.4], [1, 0.25, 0.08], [1, 0.35, 0.15]);

        double step = 0.095;
        double[] run = [67, 72, 76, 79];
        for (int i = 0; i < run.Length; i++)
        {
            Brass(i * step, step * 0.85, run[i], 0.28);
            Glock(i * step, run[i] + 12, 0.16);
        }
        // Four steps of 0.095 s plus a 0.03 s breath put the chord at 0.41 s. The sparkles, thump
        // and burst are all placed from this value.
        double hit = run.Length * step + 0.03;
        foreach (double m in new double[] { 60, 67, 72, 76, 84 })
            Brass(hit, 0.95, m, m < 66 ? 0.22 : 0.17);
        Glock(hit, 96, 0.2);
        Glock(hit, 88, 0.12);
        // Sparkles over the held chord.
        double[] sparkle = [96, 91, 88, 100, 93, 98];
        // The random delay stays below 20 ms against a spacing of 110 ms, so the sparkles keep
        // their order.
        for (int i = 0; i < sparkle.Length; i++)
            Glock(hit + 0.12 + i * 0.11 + rng.Range(0, 0.02), sparkle[i], 0.07);
        Synth.Thump(x, hit, 120, 55, 0.35, 0.12);
        Synth.Burst(x, rng, hit, 0.002, 0.5, 0.05, Biquad.HighPass(6000));
        Buf.Reverb(x, 0.62, 0.4, 0.28);
        return Buf.FinishOneShot(x, -3, 40);
    }

    public static Clip Fuel()
    {
        var rng = new Rng(606);
        var x = Buf.New(2.45);
        // Used for both the opening and the closing clunk. The burst, the struck metal and the
        // thump all scale with amp, so their balance stays fixed.
        void Latch(double at, double amp)
        {
            Synth.Burst(x, rng, at, 0.0002, 0.002, amp, Biquad.HighPass(1500));
            Synth.Struck(x, at, 2150, amp * 0.5, 0.03, [1, 1.72, 2.46, 3.1], [1, 0.6, 0.4, 0.2], [1, 0.7, 0.5, 0.4]);
            Synth.Thump(x, at, 420, 260, amp * 0.6, 0.015);
        }
        Latch(0.0, 0.6);

        // Pump motor: spins up, runs with a slight flutter, spins down.
        double runStart = 0.08, runEnd = 2.05;
        var saw = new Osc();
        var whine = new Osc();
        var whine2 = new Osc();
        var lp = new Svf();
        var flutter = Synth.Wander(rng.Fork(1), x.Length, 10, 0.02);
        for (int i = Audio.Samples(runStart); i < x.Length; i++)
        {
            double t = i * Audio.Dt;
            // Speed goes from 0.55 up to 1.0 and ends at 0.5, so the motor's base pitch moves from
            // 52.8 to 96 and then to 48 Hz.
            double speed = 0.55 + 0.45 * Env.Smooth(t, runStart, runStart + 0.3) - 0.5 * Env.Smooth(t, runEnd, runEnd + 0.25);
            // The fade-out begins 50 ms after the slowdown does, so the falling pitch can be heard
            // before the motor goes silent.
            double amp = Env.Smooth(t, runStart, runStart + 0.08) * (1 - Env.Smooth(t, runEnd + 0.05, runEnd + 0.3));
            double f = 96 * speed * (1 + flutter[i]);
            lp.Process(saw.Saw(f), 650, 0.8);
            double v = lp.Lp * 0.35 + whine.Sine(f * 8) * 0.05 + whine2.Sine(f * 16) * 0.015;
            x[i] += v * amp;
        }
        // Liquid: a turbulent rush plus bubbles.
        var flow = Synth.Wander(rng.Fork(2), x.Length, 7, 0.5);
        var b1 = Biquad.BandPass(650, 0.9);
        var b2 = Biquad.BandPass(1700, 2.0);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Audio.Dt;
            double env = Env.Window(t, 0.18, 0.15, 2.02, 0.12);
            double n = rng.Bi();
            double m = 0.65 + flow[i];
            // One noise value feeds both bands, and the wandering m moves them together, so they
            // sound like a single stream.
            x[i] += env * m * (b1.Process(n) * 0.2 + b2.Process(n) * 0.07);
        }
        var br = rng.Fork(3);
        for (double t = 0.2; t < 1.98; t += br.Range(0.015, 0.08))
            Synth.Bubble(x, t, br.Range(380, 1300), br.Range(0.04, 0.12), br.Range(0.006, 0.025), br.Range(0.3, 0.9));
        // Gurgles: clusters of larger, lower bubbles as the tank neck fills.
        var gr = rng.Fork(4);
        for (double t = 0.3; t < 1.9; t += gr.Range(0.12, 0.35))
        {
            // Gives 3 to 7 bubbles, 8 to 30 ms apart. A long cluster can run into the next one,
            // which starts 120 to 350 ms after this one began.
            int n = 3 + gr.Int(5);
            double c = t;
            for (int k = 0; k < n; k++)
            {
                Synth.Bubble(x, c, gr.Range(180, 520), gr.Range(0.08, 0.2), gr.Range(0.012, 0.035), gr.Range(0.4, 1.2));
                c += gr.Range(0.008, 0.03);
            }
        }
        // Called after the liquid loop has drawn from rng once per sample, so changing the buffer
        // length also changes this latch's noise.
        Latch(2.1, 0.45);
        Buf.LowPass(x, 7000);
        Buf.Reverb(x, 0.25, 0.5, 0.12);
        return Buf.FinishOneShot(x, -3, 45);
    }

    public static Clip Eat()
    {
        var rng = new Rng(707);
        var x = Buf.New(1.6);
        // Builds a bite from many tiny noise grains. They go to a separate buffer so that the
        // filters shape only them; the jaw burst is added straight to x, since its band below 450
        // Hz would be mostly removed by the 600 Hz high-pass.
        void Crunch(double at, double len, int grains, double amp, double bright)
        {
            var own = new double[x.Length];
            // The key is the start time in whole milliseconds, so two crunches within the same
            // millisecond would get equal keys.
            var gr = rng.Fork((ulong)(at * 1000));
            for (int g = 0; g < grains; g++)
            {
                double u = gr.Next();
                // The power crowds grains towards the start: u = 0.5 lands at 41% of len, where
                // the level factor is 0.7.
                double t = at + len * Math.Pow(u, 1.3);
                double a = amp * Math.Pow(gr.Next(), 1.5) * (1 - 0.6 * u);
                Synth.Burst(own, gr, t, 0.0001, gr.Range(0.0003, 0.0022), a);
            }
            var bp = Biquad.BandPass(2200 * bright, 0.6);
            var hp = Biquad.HighPass(600);
            var lp = Biquad.LowPass(8500);
            for (int i = 0; i < own.Length; i++) x[i] += lp.Process(hp.Process(bp.Process(own[i])));
            // Teeth meeting and the jaw closing.
            Synth.Burst(x, gr, at, 0.001, 0.02, amp * 0.25, Biquad.LowPass(450));
        }
        void Munch(double at, double amp)
        {
            // The added 7 keeps this key apart from the inner crunch's, which starts 10 ms later:
            // about 337 against 340 for the munch at 0.33 s.
            var mr = rng.Fork((ulong)(at * 1000) + 7);
            Synth.Hiss(x, mr, at, 0.12, amp, 300, 2200, u => Env.Window(u, 0, 0.2, 1, 0.6), u => 700 + 500 * u);
            Crunch(at + 0.01, 0.09, 22, amp * 1.2, 0.7);
        }
        Crunch(0.02, 0.14, 160, 0.9, 1.0);
        Munch(0.33, 0.35);
        Munch(0.56, 0.3);
        Crunch(0.82, 0.12, 120, 0.75, 1.15);
        Munch(1.1, 0.32);
        Munch(1.32, 0.26);
        Buf.Reverb(x, 0.12, 0.6, 0.06);
        return Buf.FinishOneShot(x, -3, 80);
    }

    /// <summary>Two-tone cabin chime played before announcements.</summary>
    public static Clip SeatBell()
    {
        var x = Buf.New(2.9);
        double[] ratios = [1, 2.0, 3.98, 9.3];
        double[] gains = [1, 0.08, 0.22, 0.05];
        double[] decays = [1, 0.5, 0.22, 0.06];
        Synth.Struck(x, 0.0, 784.0, 0.5, 0.62, ratios, gains, decays, 0.003, 0.6);
        // The second note is a major third lower and starts while the first is still ringing, so
        // the two blend.
        Synth.Struck(x, 0.62, 622.3, 0.5, 0.7, ratios, gains, decays, 0.003, 0.6);
        Buf.LowPass(x, 9000);
        Buf.Reverb(x, 0.5, 0.5, 0.2);
        return Buf.FinishOneShot(x, -3, 60);
    }
}
