/*
 * Synthesizes vehicle, road and toll-gate sounds by adding oscillators, filtered noise and Synth
 * events into sample buffers, with every public method returning a finished Clip. One-shot sounds
 * place events at fixed times in seconds, add reverb and go through Buf.FinishOneShot. Continuous
 * sounds render three periods of material that repeats with the loop and keep the last, so that
 * filters have settled and the end runs into the start. Engine, Horn, Valve, DoorTravel and Thunk
 * hold what several sounds share. Seeds are constants, so a render can be repeated.
 */
namespace SoundForge;

/// <summary>Bus, road and toll sounds.</summary>
public static class Vehicle
{
    /// <summary>
    /// PulseMs is the decay time of a combustion pulse, and Drive the soft-clip amount. A Turbo of
    /// 0 leaves the whistle out. Body lists resonances that the pulses excite in parallel. FireHz
    /// is only a target, since Engine rounds it to a whole number of firings per loop.
    /// </summary>
    private sealed record EngineSetup(
        ulong Seed, double Seconds, double FireHz, double PulseMs, double Clatter, double Breath,
        double LowPassHz, double Drive, double TurboHz, double Turbo, (double f, double decay, double gain)[] Body);

    /// <summary>
    /// Six-cylinder diesel. Every input repeats with the loop length (firing count, per-firing
    /// variation, noise), so the last of several rendered periods joins seamlessly.
    /// </summary>
    private static Clip Engine(EngineSetup s)
    {
        // Seconds should come to a whole number of samples, because events are placed by time
        // while noise and the final cut use the sample count.
        const int periods = 3;
        int period = Audio.Samples(s.Seconds);
        int total = period * periods;
        // A whole number of firings is needed for the loop to close, so the real rate is
        // recomputed from it. The six-cylinder pattern also runs on unbroken across the seam only
        // if the count is a multiple of six.
        int firings = (int)Math.Round(s.FireHz * s.Seconds);
        double fire = firings / s.Seconds;
        var rng = new Rng(s.Seed);

        // Fixed strength per cylinder; the uneven set repeats every six firings and gives the
        // engine its lope.
        double[] cylinder = [1.0, 0.9, 1.06, 0.95, 1.03, 0.88];
        var amp = new double[firings];
        var jitter = new double[firings];
        var knock = new double[firings];
        var knockSeed = new ulong[firings];
        // All variation is drawn once per firing, before any audio is laid out, so that each
        // period reuses the same values. Four draws are taken per firing, and changing their order
        // changes the sound.
        for (int k = 0; k < firings; k++)
        {
            amp[k] = cylinder[k % 6] * (1 + 0.05 * rng.Gauss());
            jitter[k] = 0.00018 * rng.Gauss();
            knock[k] = Math.Max(0.2, 1 + 0.35 * rng.Gauss());
            knockSeed[k] = rng.NextU64();
        }

        // Combustion pulses and injector knock, laid out over every period.
        var pulse = new double[total];
        var clatter = new double[total];
        double tau = s.PulseMs / 1000;
        // After nine decay constants the pulse has faded to about a ten-thousandth. At 2.6 ms that
        // is 23.4 ms; a pulse longer than the firing interval simply adds to the next.
        int pulseLen = Audio.Samples(tau * 9);
        for (int p = 0; p < periods; p++)
        {
            for (int k = 0; k < firings; k++)
            {
                // Jitter can put the first firing slightly before time 0; the bounds checks below
                // then skip the samples that fall outside the buffer.
                double t0 = p * s.Seconds + k / fire + jitter[k];
                int i0 = (int)Math.Floor(t0 * Audio.Rate);
                // Keeps the position between samples, so firings are not rounded to the sample
                // grid. For a start at 100.25 samples, i0 is 100 and frac 0.25: sample 100 lies
                // before the pulse and is skipped, and sample 101 is evaluated 0.75 sample into
                // it.
                double frac = t0 * Audio.Rate - i0;
                // Sharp pressure rise, slower fall: a bright bark rather than a hum.
                for (int i = 0; i < pulseLen; i++)
                {
                    int j = i0 + i;
                    if (j < 0 || j >= total) continue;
                    double t = (i - frac) * Audio.Dt;
                    if (t < 0) continue;
                    pulse[j] += amp[k] * Env.Perc(t, 0.00025, tau);
                }
                // Rebuilt from the stored seed for every period, so a given firing knocks with the
                // same noise each time round.
                var kr = new Rng(knockSeed[k]);
                int kLen = Audio.Samples(0.006);
                int kStart = i0 + Audio.Samples(0.0008);
                for (int i = 0; i < kLen; i++)
                {
                    int j = kStart + i;
                    // Drawn before the bounds check so that the noise stays in step with i even
                    // when the first samples fall outside the buffer.
                    double n = kr.Bi();
                    if (j < 0 || j >= total) continue;
                    clatter[j] += n * knock[k] * Math.Exp(-i * Audio.Dt / 0.0011);
                }
            }
        }

        var body = s.Body.Select(b => new Mode(b.f, b.decay)).ToArray();
        var direct = Biquad.LowPass(420, 0.7);
        var kb1 = Biquad.BandPass(1900, 1.2);
        var kb2 = Biquad.BandPass(3400, 1.6);
        // Forked only after the per-firing draws and repeated with the loop period, so the noise
        // also joins at the seam.
        var breathNoise = Buf.LoopNoise(rng.Fork(11), period, total);
        var breathBand = Biquad.BandPass(850, 0.7);
        var turbo = new Osc();
        var x = new double[total];
        for (int i = 0; i < total; i++)
        {
            double t = i * Audio.Dt;
            double e = pulse[i];
            double v = direct.Process(e) * 0.9;
            for (int b = 0; b < body.Length; b++) v += body[b].Process(e) * s.Body[b].gain;
            v += (kb1.Process(clatter[i]) + kb2.Process(clatter[i]) * 0.6) * s.Clatter;
            // Rises to 1 at each firing and falls to 0 midway between. Squared and scaled, it
            // moves the breath noise between 40 and 100 percent of its level.
            double firePhase = 0.5 + 0.5 * Math.Cos(Audio.TwoPi * fire * t);
            v += breathBand.Process(breathNoise[i]) * s.Breath * (0.4 + 0.6 * firePhase * firePhase);
            if (s.Turbo > 0)
            {
                // One slow cycle per loop, so the pitch is back where it began at the seam. The
                // whistle's own phase closes only if TurboHz times Seconds is whole, as with 2340
                // * 3 = 7020.
                double wob = 1 + 0.003 * Math.Sin(Audio.TwoPi * t / s.Seconds);
                v += turbo.Sine(s.TurboHz * wob) * s.Turbo;
            }
            x[i] = v;
        }
        Buf.RemoveMean(x);
        // Brought to a peak of 1 first, so that Drive means the same amount of clipping whatever
        // the mix above adds up to.
        Buf.Scale(x, 1 / Buf.Peak(x));
        Buf.SoftClip(x, s.Drive);
        var lp1 = Biquad.LowPass(s.LowPassHz, 0.6);
        var lp2 = Biquad.LowPass(s.LowPassHz * 1.6, 0.7);
        var hp = Biquad.HighPass(28);
        // Filtering follows the soft clip so that the harmonics it creates are rounded off too.
        for (int i = 0; i < total; i++) x[i] = hp.Process(lp2.Process(lp1.Process(x[i])));
        return Buf.FinishLoop(Buf.LastPeriod(x, period), -3);
    }

    /// <summary>
    /// 32 Hz over 3 s gives 96 firings, sixteen full rounds of the six cylinders. Turbo is 0, so
    /// the whistle branch is skipped.
    /// </summary>
    public static Clip EngineIdle() => Engine(new EngineSetup(
        Seed: 1001, Seconds: 3.0, FireHz: 32, PulseMs: 2.6, Clatter: 1.6, Breath: 0.12,
        LowPassHz: 3200, Drive: 1.25, TurboHz: 0, Turbo: 0,
        Body: [(64, 0.04, 0.7), (128, 0.03, 0.8), (230, 0.025, 1.0), (410, 0.02, 0.9), (700, 0.012, 0.6), (1150, 0.008, 0.4)]));

    /// <summary>
    /// 70 Hz over 3 s gives 210 firings, thirty-five full rounds. Pulses are shorter than at idle
    /// because firings are only about 14 ms apart.
    /// </summary>
    public static Clip EngineDrive() => Engine(new EngineSetup(
        Seed: 1002, Seconds: 3.0, FireHz: 70, PulseMs: 1.6, Clatter: 1.3, Breath: 0.3,
        LowPassHz: 3800, Drive: 1.5, TurboHz: 2340, Turbo: 0.01,
        Body: [(70, 0.04, 0.8), (140, 0.035, 0.9), (250, 0.03, 1.0), (450, 0.02, 0.9), (800, 0.012, 0.6), (1300, 0.008, 0.4)]));

    /// <summary>Reed-like tones through horn resonances.</summary>
    private static double[] Horn(double[] freqs, double length, double reed, double pressureRise, Rng rng,
        (double f, double q, double db)[] resonances, double lowPass, double drive)
    {
        // The extra half second leaves room for the release after the tone's length.
        var x = Buf.New(length + 0.5);
        foreach (double f0 in freqs)
        {
            var sq = new Osc(rng.Next());
            var saw = new Osc(rng.Next());
            // The key is the frequency cut to a whole number, which gives each tone its own slow
            // flutter. Two tones with the same whole part would ask for the same key.
            var wob = Synth.Wander(rng.Fork((ulong)f0), x.Length, 6, 0.003);
            for (int i = 0; i < x.Length; i++)
            {
                double t = i * Audio.Dt;
                // Pitch starts at pressureRise times its target and reaches it within 70 ms as
                // pressure builds. With 0.9, a 233.1 Hz tone starts near 210 Hz. The next line
                // lets it sag by 4 percent after the release.
                double rise = 1 - (1 - pressureRise) * (1 - Env.Smooth(t, 0, 0.07));
                double fall = 1 - 0.04 * Env.Smooth(t, length, length + 0.12);
                double f = f0 * rise * fall * (1 + wob[i]);
                double v = sq.Square(f, reed) * 0.6 + saw.Saw(f) * 0.4;
                // Divided by the number of tones, so a chord comes out about as loud as one.
                x[i] += v * Env.Adsr(t, 0.025, 0.15, 0.85, 0.05, length) / freqs.Length;
            }
        }
        // The resonances run one after another over the whole mix, so their boosts add up where
        // they overlap.
        foreach (var r in resonances)
        {
            var pk = Biquad.Peak(r.f, r.q, r.db);
            pk.Run(x);
        }
        Buf.LowPass(x, lowPass);
        // Levelled to a peak of 1 so that drive acts the same whatever gain the resonances added.
        Buf.Scale(x, 1 / Buf.Peak(x));
        Buf.SoftClip(x, drive);
        return x;
    }

    public static Clip AirHorn()
    {
        var rng = new Rng(1101);
        // The two tones have a ratio of about 1.26, a major third. The hiss below adds escaping
        // air on top of the finished tone, so it is not driven or filtered with the horn.
        var x = Horn([233.1, 293.7], 0.95, 0.3, 0.9, rng,
            [(520, 1.4, 9), (1350, 2.0, 6), (2700, 2.5, 3)], 5000, 1.6);
        Synth.Hiss(x, rng, 0.0, 1.0, 0.03, 2500, 8000, u => Env.Window(u, 0, 0.03, 1, 0.1));
        Buf.Echo(x, 0.13, 0.22, 2500, 0.22);
        Buf.Reverb(x, 0.45, 0.4, 0.15);
        return Buf.FinishOneShot(x, -2, 60);
    }

    public static Clip CarHorn()
    {
        var rng = new Rng(1102);
        // The pitch starts at 97 percent, so it barely scoops, and the stronger drive makes it
        // harsher than the air horn.
        var x = Horn([415, 500], 0.45, 0.5, 0.97, rng,
            [(2400, 2.5, 10), (1100, 1.5, 4)], 6500, 3.0);
        Buf.Echo(x, 0.09, 0.15, 3000, 0.15);
        Buf.Reverb(x, 0.3, 0.4, 0.1);
        return Buf.FinishOneShot(x, -3, 150);
    }

    public static Clip Crash()
    {
        var rng = new Rng(1201);
        var x = Buf.New(2.8);
        // Later layers are timed relative to this moment, so moving it moves the whole crash.
        double hit = 0.03;
        Synth.Thump(x, hit, 115, 38, 1.0, 0.22, 0.002);
        Synth.Burst(x, rng, hit, 0.002, 0.16, 0.8, Biquad.LowPass(800));
        Synth.Metal(x, rng.Fork(1), hit, 1.4, 30, 160, 4200, 0.06, 0.4);
        // Crumpling panels.
        var cr = rng.Fork(2);
        for (int g = 0; g < 45; g++)
        {
            // The power crowds the crumples towards the impact: a draw of 0.5 lands about 0.115 s
            // after it rather than 0.175 s.
            double t = hit + 0.35 * Math.Pow(cr.Next(), 1.6);
            // The delay is at most 0.35 s, so the last factor falls no lower than 0.37 and the
            // amplitude stays positive.
            double a = 0.5 * cr.Range(0.2, 1.0) * (1 - (t - hit) * 1.8);
            Synth.Metal(x, cr, t, a, 4, 250, 3000, 0.015, 0.12);
            Synth.Burst(x, cr, t, 0.0003, cr.Range(0.002, 0.01), a * 0.6, Biquad.BandPass(cr.Range(800, 3000), 1.2));
        }
        Synth.Hiss(x, rng.Fork(3), hit + 0.02, 0.6, 0.25, 700, 6000,
            u => Math.Exp(-u * 4) * (0.5 + 0.5 * Math.Abs(Math.Sin(u * 47 + Math.Sin(u * 13)))));
        // Glass: shatter burst, a cloud of shards, then loose shards tinkling down.
        double glass = hit + 0.04;
        Synth.Burst(x, rng, glass, 0.0005, 0.05, 0.7, Biquad.HighPass(3500));
        var gr = rng.Fork(4);
        double tg = glass;
        // Shards fade as age goes from 0 to 1 while the gaps between them grow up to sevenfold,
        // turning a dense cloud into single tinkles. The loop condition keeps age below 1, which
        // the fractional power needs.
        while (tg < glass + 1.5)
        {
            double age = (tg - glass) / 1.5;
            double a = 0.35 * Math.Pow(1 - age, 1.5) * gr.Range(0.3, 1.0);
            double f = gr.Range(2600, 11000);
            Synth.Struck(x, tg, f, a, gr.Range(0.01, 0.09), [1, 1.53, 2.21], [1, 0.5, 0.3], [1, 0.7, 0.5]);
            if (gr.Chance(0.5)) Synth.Burst(x, gr, tg, 0.0001, 0.0008, a * 0.6, Biquad.HighPass(4000));
            tg += gr.Range(0.002, 0.03) * (1 + age * 6);
        }
        // Two small, quieter knocks after the main hit, as from loose parts coming to rest.
        Synth.Thump(x, hit + 0.42, 220, 120, 0.25, 0.03);
        Synth.Metal(x, rng.Fork(5), hit + 0.42, 0.25, 6, 400, 2500, 0.03, 0.15);
        Synth.Thump(x, hit + 0.78, 260, 150, 0.15, 0.025);
        Buf.Scale(x, 1 / Buf.Peak(x));
        Buf.SoftClip(x, 1.5);
        Buf.Reverb(x, 0.5, 0.45, 0.2);
        // The buffer is longer than the result, so the reverb is worked out over the full 2.8 s
        // and then cut to 2.2 s.
        return Buf.FinishOneShot(x[..Audio.Samples(2.2)], -1.5, 30);
    }

    public static Clip BrakeAir()
    {
        var rng = new Rng(1301);
        var x = Buf.New(1.5);
        Synth.Thump(x, 0.0, 220, 90, 0.4, 0.025);
        Synth.Burst(x, rng, 0.0, 0.0005, 0.008, 0.5, Biquad.BandPass(1300, 1.2));
        // Air rushes out strongly, decays towards a quarter of its level and is faded to zero over
        // the last 45 percent. The band centre drops from 6200 to 3400 Hz as the pressure falls.
        Synth.Hiss(x, rng.Fork(1), 0.01, 1.35, 0.9, 1800, 11000,
            u => Env.Smooth(u, 0, 0.015) * (0.25 + 0.75 * Math.Exp(-u * 3.2)) * (1 - Env.Smooth(u, 0.55, 1)),
            u => 6200 - 2800 * u);
        Synth.Hiss(x, rng.Fork(2), 0.0, 0.25, 0.25, 400, 2500, u => Math.Exp(-u * 5));
        Buf.Reverb(x, 0.3, 0.5, 0.12);
        return Buf.FinishOneShot(x, -3, 100);
    }

    /// <summary>
    /// A short click in three layers: metal ring, noise tick and a small pitched knock. Each scales
    /// with amp, so callers set the level with one number.
    /// </summary>
    private static void Valve(double[] x, Rng rng, double at, double amp)
    {
        Synth.Metal(x, rng, at, amp * 0.6, 5, 1800, 5000, 0.006, 0.025);
        Synth.Burst(x, rng, at, 0.0002, 0.0015, amp, Biquad.HighPass(2000));
        Synth.Thump(x, at, 650, 380, amp * 0.4, 0.01);
    }

    /// <summary>
    /// Needs to be greater than from. The callers place a Thunk exactly at the end time, so the two
    /// have to be changed together.
    /// </summary>
    private static void DoorTravel(double[] x, Rng rng, double from, double to, double amp)
    {
        double len = to - from;
        // Keys 21 to 23 stay clear of the 1 to 4 that the door methods use on the same generator,
        // which keeps these streams apart from theirs.
        Synth.Hiss(x, rng.Fork(21), from, len, amp, 80, 600,
            u => Env.Window(u, 0, 0.2, 1, 0.25) * (0.8 + 0.2 * Math.Sin(u * 40)));
        Synth.Hiss(x, rng.Fork(22), from, len, amp * 0.35, 500, 1600, u => Env.Window(u, 0.1, 0.3, 0.9, 0.3));
        // Seals rubbing: a faint unsteady squeak.
        var osc = new Osc();
        var wob = Synth.Wander(rng.Fork(23), Audio.Samples(len), 30, 0.4);
        int s0 = Audio.Samples(from);
        // Also stops at the end of the buffer, in case the travel reaches beyond it.
        for (int i = 0; i < wob.Length && s0 + i < x.Length; i++)
        {
            double u = (double)i / wob.Length;
            double f = 980 + 160 * u;
            // The squeak sounds only while the random curve is above -0.2, which breaks it into
            // irregular bits instead of a steady tone.
            x[s0 + i] += osc.Sine(f) * amp * 0.05 * Env.Window(u, 0.25, 0.2, 0.8, 0.2) * Math.Max(0, wob[i] + 0.2);
        }
    }

    /// <summary>
    /// A greater weight lowers the pitch and lengthens the thump and the noise. At 1.25 the thump
    /// falls from 120 to 48 Hz, decays over 0.075 s, and its noise is cut at 720 Hz.
    /// </summary>
    private static void Thunk(double[] x, Rng rng, double at, double amp, double weight)
    {
        Synth.Thump(x, at, 150 / weight, 60 / weight, amp, 0.06 * weight);
        Synth.Burst(x, rng, at, 0.001, 0.04 * weight, amp * 0.6, Biquad.LowPass(900 / weight));
        Synth.Metal(x, rng, at, amp * 0.35, 8, 260, 2000, 0.03, 0.18);
    }

    public static Clip DoorOpen()
    {
        var rng = new Rng(1401);
        var x = Buf.New(1.9);
        Valve(x, rng, 0.0, 0.5);
        Synth.Hiss(x, rng.Fork(1), 0.015, 0.6, 0.7, 1500, 9000,
            u => Env.Smooth(u, 0, 0.03) * Math.Exp(-u * 3.5), u => 5200 - 1800 * u);
        // The panel moves from 0.12 to 1.0 s, and the thunk that follows starts at that same 1.0.
        DoorTravel(x, rng, 0.12, 1.0, 0.35);
        Thunk(x, rng.Fork(2), 1.0, 0.7, 1.0);
        Synth.Hiss(x, rng.Fork(3), 1.05, 0.3, 0.15, 3000, 9000, u => Env.Smooth(u, 0, 0.1) * Math.Exp(-u * 4));
        Buf.Reverb(x, 0.3, 0.5, 0.12);
        return Buf.FinishOneShot(x, -3, 40);
    }

    public static Clip DoorClose()
    {
        var rng = new Rng(1402);
        var x = Buf.New(1.6);
        Valve(x, rng, 0.0, 0.5);
        Synth.Hiss(x, rng.Fork(1), 0.015, 0.35, 0.35, 1500, 8000,
            u => Env.Smooth(u, 0, 0.05) * Math.Exp(-u * 3), u => 4500 - 1000 * u);
        // The travel ends at 0.85 s with a heavy thunk, followed 0.08 s later by a weaker rebound.
        // A last burst of air at 1.0 s presses the door shut.
        DoorTravel(x, rng, 0.08, 0.85, 0.35);
        Thunk(x, rng.Fork(2), 0.85, 1.0, 1.25);
        Thunk(x, rng.Fork(3), 0.93, 0.25, 1.1);
        Synth.Hiss(x, rng.Fork(4), 1.0, 0.4, 0.45, 2500, 9000,
            u => Env.Smooth(u, 0, 0.04) * Math.Exp(-u * 5), u => 5500 - 1500 * u);
        Buf.Reverb(x, 0.3, 0.5, 0.12);
        return Buf.FinishOneShot(x, -3, 40);
    }

    public static Clip BaggageOpen()
    {
        var rng = new Rng(1501);
        var x = Buf.New(1.7);
        // Handle and latch.
        Synth.Metal(x, rng, 0.0, 0.4, 5, 1500, 5000, 0.01, 0.04);
        Synth.Burst(x, rng, 0.0, 0.0002, 0.0015, 0.5, Biquad.HighPass(2500));
        Synth.Thump(x, 0.07, 320, 160, 0.5, 0.025);
        Synth.Metal(x, rng.Fork(1), 0.07, 0.5, 16, 220, 2200, 0.06, 0.22);
        // Flap flexes as it swings up on its struts.
        Synth.Partial(x, 0.08, 118, 0.25, 0.18, 0.01, 0.85);
        Synth.Hiss(x, rng.Fork(2), 0.1, 0.75, 0.1, 2000, 7000, u => Env.Window(u, 0, 0.2, 1, 0.3));
        var osc = new Osc();
        var wob = Synth.Wander(rng.Fork(3), Audio.Samples(0.5), 25, 0.5);
        int s0 = Audio.Samples(0.2);
        // Has no check against the buffer's end: the squeak runs from 0.2 to 0.7 s and relies on
        // the buffer being longer.
        for (int i = 0; i < wob.Length; i++)
        {
            double u = (double)i / wob.Length;
            // The same random curve bends the pitch and opens the level, so the hinge is highest
            // where it is loudest. Below -0.3 it falls silent.
            x[s0 + i] += osc.Sine(1250 + 350 * u + 60 * wob[i]) * 0.04 * Env.Window(u, 0, 0.2, 1, 0.4) * Math.Max(0, 0.3 + wob[i]);
        }
        // Reaching the open stop.
        Synth.Thump(x, 0.86, 190, 100, 0.4, 0.04);
        Synth.Metal(x, rng.Fork(4), 0.86, 0.4, 7, 300, 2500, 0.05, 0.2);
        Buf.Reverb(x, 0.3, 0.45, 0.12);
        return Buf.FinishOneShot(x, -3, 50);
    }

    public static Clip BaggageClose()
    {
        var rng = new Rng(1502);
        var x = Buf.New(1.5);
        // The rush of air swells and is cut off over its last 8 percent. Its length equals the
        // slam time set below, so both must be changed together.
        Synth.Hiss(x, rng, 0.0, 0.38, 0.18, 150, 1500, u => Env.Smooth(u, 0, 0.5) * (1 - Env.Smooth(u, 0.92, 1)));
        double slam = 0.38;
        Synth.Thump(x, slam, 130, 55, 1.0, 0.07);
        Synth.Burst(x, rng, slam, 0.001, 0.04, 0.6, Biquad.LowPass(1200));
        Synth.Metal(x, rng.Fork(1), slam, 1.0, 24, 150, 3200, 0.05, 0.25);
        // Latch catching, then the panel buzzing against its frame.
        Synth.Metal(x, rng.Fork(2), slam + 0.03, 0.3, 5, 2000, 5000, 0.01, 0.03);
        Synth.Burst(x, rng, slam + 0.03, 0.0002, 0.0015, 0.35, Biquad.HighPass(2500));
        var rr = rng.Fork(3);
        // Rattles at random gaps of 12 to 30 ms. Their level factor falls from 0.79 to about 0.13
        // by the end of the range and so stays positive.
        for (double t = slam + 0.06; t < slam + 0.25; t += rr.Range(0.012, 0.03))
            Synth.Metal(x, rr, t, 0.12 * (1 - (t - slam) * 3.5), 3, 400, 2200, 0.01, 0.04);
        Buf.Reverb(x, 0.3, 0.45, 0.12);
        return Buf.FinishOneShot(x, -2, 40);
    }

    public static Clip Indicator()
    {
        var rng = new Rng(1601);
        var x = Buf.New(0.7);
        // One relay click built from a tick, a short ring at f and a knock at body. It writes into
        // the x and rng of the enclosing method.
        void Relay(double at, double f, double amp, double body)
        {
            Synth.Burst(x, rng, at, 0.0001, 0.0006, amp, Biquad.HighPass(1800));
            Synth.Struck(x, at, f, amp * 0.5, 0.008, [1, 1.6, 2.3], [1, 0.5, 0.3], [1, 0.7, 0.5]);
            Synth.Thump(x, at, body, body * 0.65, amp * 0.35, 0.006);
        }
        Relay(0.002, 2900, 0.7, 900);
        // The second, lower click comes 0.35 s after the first, half the buffer's 0.7 s. With
        // trimming turned off, copies played end to end tick evenly.
        Relay(0.352, 1750, 0.6, 620);
        Buf.Reverb(x, 0.1, 0.6, 0.06);
        return Buf.FinishOneShot(x, -6, 120, trim: false);
    }

    public static Clip Clima()
    {
        const double seconds = 3.0;
        const int periods = 3;
        int period = Audio.Samples(seconds);
        int total = period * periods;
        var rng = new Rng(1701);
        var noise = Buf.LoopNoise(rng, period, total);
        var hiss = Buf.LoopNoise(rng.Fork(1), period, total);
        var lp = Biquad.LowPass(1500, 0.5);
        var bp = Biquad.BandPass(380, 0.8);
        var hp = Biquad.HighPass(3500);
        var motor = new Osc();
        var comp = new Osc();
        var compLp = Biquad.LowPass(380, 0.7);
        // Every steady frequency here completes whole cycles in the 3 s loop: 168 * 3 = 504 for
        // the blades, 96 * 3 = 288 for the motor and 50 * 3 = 150 for the compressor. A changed
        // value has to keep this, or the loop clicks.
        double blade = 168; // 7 blades at 24 rev/s
        var x = new double[total];
        var o1 = new Osc();
        var o2 = new Osc();
        for (int i = 0; i < total; i++)
        {
            double t = i * Audio.Dt;
            // Blade passing and a slow drift of two cycles per loop modulate the air together,
            // between 0.84 and 1.16.
            double am = 1 + 0.12 * Math.Sin(Audio.TwoPi * blade * t) + 0.04 * Math.Sin(Audio.TwoPi * (2 / seconds) * t);
            double air = (lp.Process(noise[i]) * 0.8 + bp.Process(noise[i]) * 0.6) * am;
            double tone = o1.Sine(blade) * 0.025 + o2.Sine(blade * 2) * 0.01 + motor.Sine(24 * 4) * 0.012;
            double compressor = compLp.Process(comp.Saw(50)) * 0.06;
            x[i] = air + tone + compressor + hp.Process(hiss[i]) * 0.05;
        }
        return Buf.FinishLoop(Buf.LastPeriod(x, period), -4);
    }

    public static Clip ParkBeep()
    {
        var x = Buf.New(0.26);
        var o = new Osc();
        var h = new Osc();
        int n = x.Length;
        for (int i = 0; i < n; i++)
        {
            double t = i * Audio.Dt;
            double env = Env.Adsr(t, 0.002, 0.03, 0.8, 0.008, 0.11);
            // A little third harmonic gives the 2400 Hz beep an edge. The tone is over early in
            // the 0.26 s buffer, which leaves room for the reverb.
            x[i] = (o.Sine(2400) + h.Sine(7200) * 0.08) * env * 0.5;
        }
        Buf.Reverb(x, 0.15, 0.6, 0.08);
        return Buf.FinishOneShot(x, -5, 200);
    }

    public static Clip Wiper()
    {
        var rng = new Rng(1801);
        var x = Buf.New(1.5);
        (double a, double b)[] strokes = [(0.02, 0.56), (0.61, 1.15)];
        // Gear motor under both strokes.
        var saw = new Osc();
        var whine = new Osc();
        var mlp = Biquad.LowPass(500, 0.7);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Audio.Dt;
            // Spans both strokes, so the motor keeps running through the 0.05 s pause between
            // them. It scales the level and also lifts the pitch from 63 to 70 Hz.
            double load = Env.Window(t, 0.0, 0.05, 1.17, 0.06);
            double f = 70 * (0.9 + 0.1 * load);
            x[i] += (mlp.Process(saw.Saw(f)) * 0.12 + whine.Sine(f * 8) * 0.015) * load;
        }
        foreach (var (a, b) in strokes)
        {
            double len = b - a;
            // Rubber on wet glass, loudest at full speed.
            Synth.Hiss(x, rng.Fork((ulong)(a * 100)), a, len, 0.6, 400, 4200,
                u => Math.Pow(Math.Sin(Math.PI * u), 1.5), u => 1300 + 1300 * Math.Sin(Math.PI * u));
            // The blade knocks at the end of each stroke, where the rubbing noise has already
            // faded to zero.
            Synth.Thump(x, b, 210, 120, 0.22, 0.02);
            Synth.Metal(x, rng, b, 0.12, 4, 400, 1600, 0.02, 0.05);
        }
        // A little stick-slip squeak late in the return stroke.
        var sq = new Osc();
        var slip = Synth.Wander(rng.Fork(9), x.Length, 45, 0.5);
        // Lies inside the second stroke, 0.61 to 1.15 s. The slip curve is as long as the buffer,
        // so both can share the index i.
        for (int i = Audio.Samples(0.85); i < Audio.Samples(1.1); i++)
        {
            double t = i * Audio.Dt;
            x[i] += sq.Sine(1350 + 80 * slip[i]) * 0.035 * Env.Window(t, 0.85, 0.06, 1.1, 0.08) * Math.Max(0, slip[i] + 0.1);
        }
        Buf.Reverb(x, 0.2, 0.5, 0.1);
        return Buf.FinishOneShot(x, -4, 50);
    }

    public static Clip Rain()
    {
        const double seconds = 3.0;
        const int periods = 3;
        int period = Audio.Samples(seconds);
        int total = period * periods;
        var rng = new Rng(1901);
        var bed = Buf.LoopNoise(rng, period, total);
        var x = new double[total];
        var lp = Biquad.LowPass(3200, 0.5);
        var bp = Biquad.BandPass(1100, 0.5);
        var low = Biquad.BandPass(260, 0.7);
        for (int i = 0; i < total; i++)
            x[i] = lp.Process(bed[i]) * 0.07 + bp.Process(bed[i]) * 0.05 + low.Process(bed[i]) * 0.06;

        // Drops are scheduled once inside the loop and laid down in every period.
        var dr = rng.Fork(1);
        var drops = new List<(double t, double f, double a, double d, bool heavy)>();
        // Gaps range from 0 to 2/260 s and average 1/260, so about 260 light drops fall each
        // second. Raising the draw to the power 2.2 keeps most of them faint and only a few loud.
        for (double t = 0; t < seconds; t += dr.Range(0, 2.0 / 260))
            drops.Add((t, dr.Range(1800, 6500), 0.22 * Math.Pow(dr.Next(), 2.2) + 0.01, dr.Range(0.0015, 0.005), false));
        // The same scheme gives about 30 heavy drops a second, lower in pitch and slower to decay.
        for (double t = 0; t < seconds; t += dr.Range(0, 2.0 / 30))
            drops.Add((t, dr.Range(300, 700), dr.Range(0.12, 0.3), dr.Range(0.01, 0.025), true));
        var ticks = new double[total];
        for (int p = 0; p < periods; p++)
        {
            // A drop near the end of one period rings on into the next, so the period that is kept
            // begins with the tails it will have when it repeats.
            foreach (var d in drops)
            {
                double at = p * seconds + d.t;
                if (d.heavy)
                {
                    // A heavy drop falls in pitch from 1.6 times f to f, with two faint higher
                    // partials for the splash; a light one is just two short partials.
                    Synth.Thump(ticks, at, d.f * 1.6, d.f, d.a, d.d, 0.0004);
                    Synth.Partial(ticks, at, d.f * 3.1, d.a * 0.25, 0.03);
                    Synth.Partial(ticks, at, d.f * 5.3, d.a * 0.12, 0.02);
                }
                else
                {
                    Synth.Partial(ticks, at, d.f, d.a, d.d, 0.0002);
                    Synth.Partial(ticks, at, d.f * 1.7, d.a * 0.4, d.d * 0.6, 0.0002);
                }
            }
        }
        var tlp = Biquad.LowPass(8000, 0.6);
        for (int i = 0; i < total; i++) x[i] += tlp.Process(ticks[i]);
        return Buf.FinishLoop(Buf.LastPeriod(x, period), -3);
    }

    /// <summary>The bus radio searching for a station: band-passed static with a slow whistle.</summary>
    public static Clip RadioTune()
    {
        const double seconds = 2.0;
        const int periods = 3;
        int period = Audio.Samples(seconds);
        int total = period * periods;
        var rng = new Rng(2101);
        var noise = Buf.LoopNoise(rng, period, total);
        var bp = Biquad.BandPass(1800, 0.6);
        var hp = Biquad.HighPass(400);
        var whistle = new Osc();
        var x = new double[total];
        for (int i = 0; i < total; i++)
        {
            double t = i * Audio.Dt;
            // the whistle sweeps once a period, so the loop joins
            double f = 1400 + 500 * Math.Sin(Audio.TwoPi * t / seconds);
            // Seven whole cycles per period, so the flutter in level closes at the seam. It moves
            // between 0.5 and 1.
            double crackle = 0.75 + 0.25 * Math.Sin(Audio.TwoPi * 7 / seconds * t);
            x[i] = hp.Process(bp.Process(noise[i])) * 0.22 * crackle + whistle.Sine(f) * 0.015;
        }
        return Buf.FinishLoop(Buf.LastPeriod(x, period), -6);
    }

    public static Clip GateOpen()
    {
        var rng = new Rng(2001);
        var x = Buf.New(2.8);
        Synth.Metal(x, rng, 0.0, 0.3, 4, 2500, 6000, 0.005, 0.02);
        Synth.Thump(x, 0.0, 700, 400, 0.25, 0.008);
        double start = 0.05, stop = 1.85;
        var saw = new Osc();
        var sq = new Osc();
        var g1 = new Osc();
        var g2 = new Osc();
        var lp = Biquad.LowPass(800, 0.8);
        var brushes = Biquad.HighPass(3000);
        var brushLp = Biquad.LowPass(9000);
        var commutator = new Osc();
        for (int i = Audio.Samples(start); i < x.Length; i++)
        {
            double t = i * Audio.Dt;
            // The motor starts at 0.4 of full speed, reaches 1 after 0.25 s, eases to 0.8 near the
            // end and drops to 0.3 once stopped. The base tone thus goes from 22 to 55, 44 and
            // 16.5 Hz.
            double speed = 0.4 + 0.6 * Env.Smooth(t, start, start + 0.25) - 0.2 * Env.Smooth(t, 1.4, 1.8)
                           - 0.5 * Env.Smooth(t, stop, stop + 0.12);
            double amp = Env.Smooth(t, start, start + 0.04) * (1 - Env.Smooth(t, stop, stop + 0.15));
            double f = 55 * speed;
            double v = lp.Process(saw.Saw(f) * 0.5 + sq.Square(f * 2) * 0.2) * 0.5;
            // Gear whine and brush noise use multiples of the same f, so they follow the motor's
            // speed together.
            v += g1.Sine(f * 12) * 0.05 + g2.Sine(f * 24) * 0.015;
            v += brushLp.Process(brushes.Process(rng.Bi())) * 0.018 * (0.6 + 0.4 * commutator.Sine(f * 2));
            x[i] += v * amp;
        }
        // The arm hits its stop while the motor is still fading out, which it finishes 0.1 s
        // later.
        double end = stop + 0.05;
        Synth.Thump(x, end, 160, 80, 0.6, 0.05);
        Synth.Metal(x, rng.Fork(1), end, 0.5, 8, 300, 2500, 0.05, 0.25);
        // The arm shivers at the stop.
        var arm = new Osc();
        for (int i = Audio.Samples(end); i < x.Length; i++)
        {
            double t = i * Audio.Dt - end;
            // A 310 Hz ring that dies away within a few tenths of a second and swells nine times a
            // second.
            x[i] += arm.Sine(310) * 0.08 * Math.Exp(-t / 0.15) * (0.5 + 0.5 * Math.Sin(Audio.TwoPi * 9 * t));
        }
        Buf.Reverb(x, 0.35, 0.45, 0.14);
        return Buf.FinishOneShot(x, -3, 40);
    }

    public static Clip Coins()
    {
        var rng = new Rng(2101);
        var x = Buf.New(1.3);
        double[] ratios = [1, 1.59, 2.14, 2.65, 3.16];
        double[] gains = [1, 0.7, 0.5, 0.35, 0.2];
        double[] decays = [1, 0.8, 0.6, 0.5, 0.4];
        double[] drops = [0.0, 0.06, 0.11, 0.19];
        foreach (double t0 in drops)
        {
            // The start time in milliseconds plus 1 gives each coin its own key, and so its own
            // pitch and bounce.
            var cr = rng.Fork((ulong)(t0 * 1000) + 1);
            double f0 = cr.Range(2700, 4300);
            double gap = cr.Range(0.07, 0.11);
            double a = cr.Range(0.3, 0.45);
            double t = t0;
            // Each bounce is quieter and follows sooner than the one before. A coin starting at
            // 0.45 and losing as little as possible gets all six bounces; one starting at 0.3 and
            // losing the most falls below 0.02 after four.
            for (int b = 0; b < 6 && a > 0.02; b++)
            {
                // Pitch wavers by half a percent between bounces, and louder hits ring longer:
                // 0.14 s of decay at 0.45 against about 0.05 s at the quietest.
                Synth.Struck(x, t, f0 * cr.Range(0.995, 1.005), a, 0.05 + 0.2 * a, ratios, gains, decays, 0.0002);
                Synth.Burst(x, cr, t, 0.0001, 0.0008, a * 0.5, Biquad.HighPass(3000));
                t += gap;
                gap *= cr.Range(0.5, 0.7);
                a *= cr.Range(0.45, 0.65);
            }
        }
        // Coins dropping through into the box.
        Synth.Thump(x, 0.5, 260, 150, 0.3, 0.02);
        Synth.Metal(x, rng.Fork(7), 0.5, 0.3, 5, 400, 1500, 0.04, 0.1);
        Synth.Struck(x, 0.53, 3300, 0.12, 0.05, ratios, gains, decays);
        var res = Biquad.Peak(1800, 1.5, 4);
        res.Run(x);
        Buf.Reverb(x, 0.25, 0.5, 0.15);
        return Buf.FinishOneShot(x, -3, 80);
    }
}
