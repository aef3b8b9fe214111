namespace SoundForge;

/// <summary>Small building blocks that add one event (a strike, a burst, a grain) into a buffer.</summary>
public static class Synth
{
    /// <summary>Exponentially decaying sine partial, optionally gliding by a pitch ratio over its decay.</summary>
    public static void Partial(double[] buf, double at, double freq, double amp, double decay,
        double attack = 0.0005, double glide = 1.0, double phase = 0)
    {
        int start = Audio.Samples(at);
        int len = Audio.Samples(attack + decay * 7);
        double ph = phase;
        for (int i = 0; i < len; i++)
        {
            int j = start + i;
            if (j < 0) continue;
            if (j >= buf.Length) break;
            double t = i * Audio.Dt;
            double f = freq * (glide == 1.0 ? 1 : Math.Pow(glide, Math.Min(1, t / (decay * 3))));
            ph += f * Audio.Dt;
            buf[j] += amp * Env.Perc(t, attack, decay) * Math.Sin(Audio.TwoPi * ph);
        }
    }

    /// <summary>Struck bar, bell or plate: a set of inharmonic partials with their own gains and decays.</summary>
    public static void Struck(double[] buf, double at, double f0, double amp, double decay,
        double[] ratios, double[] gains, double[] decayScale, double attack = 0.0008, double detuneHz = 0)
    {
        for (int k = 0; k < ratios.Length; k++)
        {
            double f = f0 * ratios[k];
            if (f > Audio.Rate * 0.45) continue;
            Partial(buf, at, f, amp * gains[k], decay * decayScale[k], attack);
            if (detuneHz > 0) Partial(buf, at, f + detuneHz * (k + 1), amp * gains[k] * 0.5, decay * decayScale[k], attack);
        }
    }

    /// <summary>Filtered noise burst with a linear attack and exponential decay.</summary>
    public static void Burst(double[] buf, Rng rng, double at, double attack, double decay,
        double amp, Biquad? filter = null, Biquad? filter2 = null)
    {
        int start = Audio.Samples(at);
        int len = Audio.Samples(attack + decay * 7);
        for (int i = 0; i < len; i++)
        {
            int j = start + i;
            if (j >= buf.Length) break;
            double t = i * Audio.Dt;
            double v = rng.Bi() * Env.Perc(t, attack, decay);
            if (filter != null) v = filter.Process(v);
            if (filter2 != null) v = filter2.Process(v);
            if (j >= 0) buf[j] += v * amp;
        }
    }

    /// <summary>A metallic hit: random inharmonic modes in a band, each with its own decay.</summary>
    public static void Metal(double[] buf, Rng rng, double at, double amp, int modes, double fLo, double fHi,
        double decayLo, double decayHi)
    {
        for (int k = 0; k < modes; k++)
        {
            double f = fLo * Math.Pow(fHi / fLo, rng.Next());
            double d = rng.Range(decayLo, decayHi);
            Partial(buf, at, f, amp * rng.Range(0.3, 1.0) / Math.Sqrt(modes), d, 0.0003, 1, rng.Next());
        }
    }

    /// <summary>Low body thump: a sine that drops in pitch as it decays.</summary>
    public static void Thump(double[] buf, double at, double fStart, double fEnd, double amp, double decay, double attack = 0.001)
    {
        int start = Audio.Samples(at);
        int len = Audio.Samples(attack + decay * 7);
        double ph = 0;
        for (int i = 0; i < len; i++)
        {
            int j = start + i;
            if (j >= buf.Length) break;
            double t = i * Audio.Dt;
            double f = fEnd + (fStart - fEnd) * Math.Exp(-t / (decay * 0.35));
            ph += f * Audio.Dt;
            if (j >= 0) buf[j] += amp * Env.Perc(t, attack, decay) * Math.Sin(Audio.TwoPi * ph);
        }
    }

    /// <summary>Air-release hiss: noise shaped by a band and an amplitude curve.</summary>
    public static void Hiss(double[] buf, Rng rng, double at, double length, double amp,
        double fLo, double fHi, Func<double, double> shape, Func<double, double>? centre = null)
    {
        int start = Audio.Samples(at);
        int len = Audio.Samples(length);
        var hp = Biquad.HighPass(fLo, 0.6);
        var lp = Biquad.LowPass(fHi, 0.6);
        var svf = new Svf();
        for (int i = 0; i < len; i++)
        {
            int j = start + i;
            if (j >= buf.Length) break;
            double t = i * Audio.Dt;
            double v = lp.Process(hp.Process(rng.Bi()));
            if (centre != null)
            {
                svf.Process(v, centre(t / length), 1.2);
                v = v * 0.4 + svf.Bp * 0.9;
            }
            if (j >= 0) buf[j] += amp * shape(t / length) * v;
        }
    }

    /// <summary>Rising-pitch bubble, the basic unit of liquid sounds.</summary>
    public static void Bubble(double[] buf, double at, double f0, double amp, double decay, double rise)
        => Partial(buf, at, f0, amp, decay, 0.0015, 1 + rise);

    /// <summary>Smoothed random value stream, useful as a slow irregular modulator.</summary>
    public static double[] Wander(Rng rng, int length, double rateHz, double depth)
    {
        var y = new double[length];
        var lp = new OnePole(rateHz);
        var lp2 = new OnePole(rateHz);
        for (int i = 0; i < length; i++) y[i] = lp2.Process(lp.Process(rng.Bi())) * depth * 6;
        return y;
    }
}
