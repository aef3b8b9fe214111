namespace SoundForge;

/// <summary>A rendered sound: one array per channel, samples in [-1, 1].</summary>
public sealed class Clip
{
    public double[][] Ch { get; }

    public Clip(params double[][] channels)
    {
        if (channels.Length == 0 || channels.Any(c => c.Length != channels[0].Length))
            throw new ArgumentException("channels must be non-empty and equally long");
        Ch = channels;
    }

    public int Length => Ch[0].Length;
    public int Channels => Ch.Length;
    public double Seconds => (double)Length / Audio.Rate;
}

/// <summary>Buffer helpers used by all generators.</summary>
public static class Buf
{
    public static double[] New(double seconds) => new double[Audio.Samples(seconds)];

    /// <summary>Mixes src into dst starting at a time in seconds; parts outside dst are dropped.</summary>
    public static void Add(double[] dst, double[] src, double atSeconds, double gain = 1)
    {
        int off = Audio.Samples(atSeconds);
        for (int i = 0; i < src.Length; i++)
        {
            int j = off + i;
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    public static double Peak(double[] x)
    {
        double p = 0;
        foreach (double v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static void Scale(double[] x, double g)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    public static void NormalizePeak(Clip c, double peakDb)
    {
        double p = c.Ch.Max(Peak);
        if (p <= 0) return;
        double g = Audio.DbToGain(peakDb) / p;
        foreach (var ch in c.Ch) Scale(ch, g);
    }

    public static void RemoveMean(double[] x)
    {
        double m = x.Average();
        for (int i = 0; i < x.Length; i++) x[i] -= m;
    }

    /// <summary>Second-order high-pass to strip DC and sub-sonic rumble from one-shots.</summary>
    public static void HighPass(double[] x, double f)
    {
        var a = Biquad.HighPass(f);
        a.Run(x);
    }

    public static void LowPass(double[] x, double f, double q = 0.7071) => Biquad.LowPass(f, q).Run(x);

    public static void FadeIn(double[] x, double seconds)
    {
        int n = Math.Min(x.Length, Audio.Samples(seconds));
        for (int i = 0; i < n; i++) x[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / n);
    }

    public static void FadeOut(double[] x, double seconds)
    {
        int n = Math.Min(x.Length, Audio.Samples(seconds));
        for (int i = 0; i < n; i++) x[x.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / n);
    }

    /// <summary>Cuts trailing audio quieter than the threshold, keeping a short pad.</summary>
    public static double[] TrimTail(double[] x, double thresholdDb = -60, double padSeconds = 0.02)
    {
        double th = Audio.DbToGain(thresholdDb) * Peak(x);
        int last = x.Length - 1;
        while (last > 0 && Math.Abs(x[last]) < th) last--;
        int len = Math.Min(x.Length, last + 1 + Audio.Samples(padSeconds));
        return x[..len];
    }

    /// <summary>
    /// Takes the last period of a signal rendered over several periods. When everything that
    /// feeds it repeats with that period, the result joins end to start without a seam.
    /// </summary>
    public static double[] LastPeriod(double[] x, int period) => x[(x.Length - period)..];

    /// <summary>Periodic white noise: one period of values repeated to fill the length.</summary>
    public static double[] LoopNoise(Rng rng, int period, int length)
    {
        var one = new double[period];
        for (int i = 0; i < period; i++) one[i] = rng.Bi();
        var x = new double[length];
        for (int i = 0; i < length; i++) x[i] = one[i % period];
        return x;
    }

    public static void SoftClip(double[] x, double drive)
    {
        double norm = Math.Tanh(drive);
        for (int i = 0; i < x.Length; i++) x[i] = Math.Tanh(x[i] * drive) / norm;
    }

    /// <summary>Mono reverb mix in place.</summary>
    public static void Reverb(double[] x, double room, double damp, double wet, double dry = 1, double scale = 1)
    {
        var rv = new Reverb(room, damp, scale);
        for (int i = 0; i < x.Length; i++)
        {
            var (l, r) = rv.Process(x[i], x[i]);
            x[i] = x[i] * dry + (l + r) * 0.5 * wet;
        }
    }

    /// <summary>Feedback echo with a darkening filter in the loop.</summary>
    public static void Echo(double[] x, double delaySeconds, double feedback, double lowPassHz, double wet)
    {
        int d = Audio.Samples(delaySeconds);
        var line = new double[d];
        var lp = new OnePole(lowPassHz);
        int idx = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double delayed = line[idx];
            line[idx] = x[i] + lp.Process(delayed) * feedback;
            idx = (idx + 1) % d;
            x[i] += delayed * wet;
        }
    }

    /// <summary>Pads a buffer with silence so reverb and echo tails have room.</summary>
    public static double[] Pad(double[] x, double seconds)
    {
        var y = new double[x.Length + Audio.Samples(seconds)];
        Array.Copy(x, y, x.Length);
        return y;
    }

    /// <summary>Final touch for one-shots: no DC, no click at either end, set peak.</summary>
    public static Clip FinishOneShot(double[] x, double peakDb, double highPassHz = 25, bool trim = true)
    {
        HighPass(x, highPassHz);
        if (trim) x = TrimTail(x);
        FadeIn(x, 0.0005);
        // A tail still ringing at the end of the buffer is damped over a longer stretch.
        int w = Math.Min(x.Length / 4, Audio.Samples(0.05));
        double tail = 0;
        for (int i = x.Length - w; i < x.Length; i++) tail = Math.Max(tail, Math.Abs(x[i]));
        bool ringing = tail > Audio.DbToGain(-50) * Peak(x);
        double seconds = x.Length / (double)Audio.Rate;
        FadeOut(x, ringing ? Math.Min(0.5, seconds * 0.3) : Math.Min(0.03, seconds * 0.1));
        var c = new Clip(x);
        NormalizePeak(c, peakDb);
        return c;
    }

    /// <summary>Final touch for loops: only operations that keep the loop periodic.</summary>
    public static Clip FinishLoop(double[] x, double peakDb)
    {
        RemoveMean(x);
        var c = new Clip(x);
        NormalizePeak(c, peakDb);
        return c;
    }
}
