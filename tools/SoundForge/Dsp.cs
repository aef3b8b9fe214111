/*
 * Holds the signal-processing parts that sounds are built from: random numbers, noise,
 * oscillators, envelopes, filters and reverb. The rate and unit conversions in Audio are shared by
 * the rest. Filters, noise and oscillators work one sample per call and carry their state from
 * call to call, so an instance belongs to one signal and its samples must come in order. The
 * envelopes in Env keep no state and can be evaluated at any time value. Random values come from
 * Rng, which gives the same sequence for the same seed.
 */
namespace SoundForge;

/// <summary>Audio constants shared by every generator.</summary>
public static class Audio
{
    /// <summary>
    /// Filter coefficients, phase steps and delay lengths count on this rate, and Checker rejects
    /// files with any other.
    /// </summary>
    public const int Rate = 44100;
    public const double Dt = 1.0 / Rate;
    public const double TwoPi = Math.PI * 2;

    /// <summary>
    /// Rounds to the nearest whole sample: 0.0005 s is 22.05 samples and gives 22.
    /// </summary>
    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);
    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double the frequency, so 81 gives 880.
    /// </summary>
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    /// <summary>
    /// For amplitudes, not power: -20 dB gives 0.1 and -6 dB about 0.5.
    /// </summary>
    public static double DbToGain(double db) => Math.Pow(10, db / 20);
}

/// <summary>SplitMix64: small, fast and identical on every platform, unlike library randoms.</summary>
public sealed class Rng
{
    private ulong _state;

    /// <summary>
    /// The added constant keeps seed 0 from starting at state 0. The product may overflow and is
    /// meant to wrap.
    /// </summary>
    public Rng(ulong seed) => _state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong NextU64()
    {
        // The state moves on by a fixed step per draw; the mixing below works on the copy in z and
        // never feeds back into it.
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextU64() >> 11) * (1.0 / (1UL << 53));

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bi() => Next() * 2 - 1;

    /// <summary>
    /// Gives 0 to exclusiveMax - 1: with 6, a draw of 0.99 becomes 5.94 and is cut to 5.
    /// </summary>
    public int Int(int exclusiveMax) => (int)(Next() * exclusiveMax);

    /// <summary>
    /// Next stays below 1, so p = 1 is always true and p = 0 never.
    /// </summary>
    public bool Chance(double p) => Next() < p;

    /// <summary>
    /// Box-Muller method: two uniform draws become one normal value with mean 0 and deviation 1.
    /// Each call uses up two draws, which matters for the values that follow.
    /// </summary>
    public double Gauss()
    {
        // Moves the range from [0, 1) to (0, 1], so the logarithm never sees zero.
        double u = 1 - Next();
        double v = Next();
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(Audio.TwoPi * v);
    }

    /// <summary>A new independent stream, so adding draws here does not shift the child's values.</summary>
    public Rng Fork(ulong salt) => new(NextU64() ^ (salt * 0xD1B54A32D192ED03UL));
}

/// <summary>RBJ biquad. Coefficients can be changed while running for sweeps.</summary>
public sealed class Biquad
{
    /// <summary>
    /// The z fields are the filter's memory. The setters leave them alone, so the cutoff can move
    /// in mid-signal without clearing what is still ringing.
    /// </summary>
    private double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad LowPass(double f, double q = 0.7071) { var b = new Biquad(); b.SetLowPass(f, q); return b; }
    public static Biquad HighPass(double f, double q = 0.7071) { var b = new Biquad(); b.SetHighPass(f, q); return b; }
    public static Biquad BandPass(double f, double q) { var b = new Biquad(); b.SetBandPass(f, q); return b; }
    public static Biquad Peak(double f, double q, double db) { var b = new Biquad(); b.SetPeak(f, q, db); return b; }
    public static Biquad LowShelf(double f, double db) { var b = new Biquad(); b.SetLowShelf(f, db); return b; }
    public static Biquad HighShelf(double f, double db) { var b = new Biquad(); b.SetHighShelf(f, db); return b; }

    private static (double w, double cos, double sin) Omega(double f)
    {
        // Holds the frequency between 5 and 21609 Hz, below half the sample rate, where the
        // formulas still hold.
        f = Math.Clamp(f, 5, Audio.Rate * 0.49);
        double w = Audio.TwoPi * f / Audio.Rate;
        return (w, Math.Cos(w), Math.Sin(w));
    }

    private void Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        // Dividing by a0 here saves Process a division per sample.
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public void SetLowPass(double f, double q)
    {
        var (_, c, s) = Omega(f);
        double alpha = s / (2 * q);
        // At 0 Hz both coefficient sums equal 2 - 2c, so low frequencies pass with a gain of 1. q
        // must not be zero.
        Set((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    public void SetHighPass(double f, double q)
    {
        var (_, c, s) = Omega(f);
        double alpha = s / (2 * q);
        // The three b values add up to zero, which removes a constant offset completely.
        Set((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public void SetBandPass(double f, double q)
    {
        var (_, c, s) = Omega(f);
        double alpha = s / (2 * q);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * c, 1 - alpha);
    }

    public void SetPeak(double f, double q, double db)
    {
        var (_, c, s) = Omega(f);
        // Divided by 40, not 20, because a multiplies in the numerator and divides in the
        // denominator, which makes the centre gain a squared. At 0 dB a is 1, both halves match
        // and the signal passes unchanged.
        double a = Math.Pow(10, db / 40);
        double alpha = s / (2 * q);
        Set(1 + alpha * a, -2 * c, 1 - alpha * a, 1 + alpha / a, -2 * c, 1 - alpha / a);
    }

    public void SetLowShelf(double f, double db)
    {
        var (_, c, s) = Omega(f);
        double a = Math.Pow(10, db / 40);
        double alpha = s / 2 * Math.Sqrt(2);
        double sa = 2 * Math.Sqrt(a) * alpha;
        // At 0 Hz the gain comes to a squared, the full db value, and it returns to 1 towards the
        // top of the range.
        Set(a * ((a + 1) - (a - 1) * c + sa), 2 * a * ((a - 1) - (a + 1) * c), a * ((a + 1) - (a - 1) * c - sa),
            (a + 1) + (a - 1) * c + sa, -2 * ((a - 1) + (a + 1) * c), (a + 1) + (a - 1) * c - sa);
    }

    public void SetHighShelf(double f, double db)
    {
        var (_, c, s) = Omega(f);
        double a = Math.Pow(10, db / 40);
        double alpha = s / 2 * Math.Sqrt(2);
        double sa = 2 * Math.Sqrt(a) * alpha;
        // Mirror of the low shelf: gain 1 at 0 Hz, a squared at the top.
        Set(a * ((a + 1) + (a - 1) * c + sa), -2 * a * ((a - 1) + (a + 1) * c), a * ((a + 1) + (a - 1) * c - sa),
            (a + 1) - (a - 1) * c + sa, 2 * ((a - 1) - (a + 1) * c), (a + 1) - (a - 1) * c - sa);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _z1;
        // Needs the old _z2, so it must run before the next line replaces it.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    /// <summary>
    /// Works in place and keeps the memory afterwards, so a second buffer continues where the first
    /// ended. Use a new filter for an unrelated sound.
    /// </summary>
    public void Run(double[] x)
    {
        for (int i = 0; i < x.Length; i++) x[i] = Process(x[i]);
    }
}

/// <summary>Topology-preserving state-variable filter; cheap to sweep every sample.</summary>
public sealed class Svf
{
    private double _ic1, _ic2;
    /// <summary>
    /// Three outputs of the same step, valid after a call to Process and overwritten by the next.
    /// </summary>
    public double Lp, Bp, Hp;

    public void Process(double x, double fc, double q)
    {
        // The upper limit, 0.45 of the rate, stays clear of half the rate, where the tangent goes
        // to infinity.
        double g = Math.Tan(Math.PI * Math.Clamp(fc, 5, Audio.Rate * 0.45) / Audio.Rate);
        double k = 1 / q;
        double a1 = 1 / (1 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        // The states change only after v1 and v2 are worked out from the old ones.
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Lp = v2;
        Bp = v1;
        // What the other two outputs leave over, so Hp + k * Bp + Lp gives back the input.
        Hp = x - k * v1 - v2;
    }
}

/// <summary>One-pole smoother / low-pass.</summary>
public sealed class OnePole
{
    private double _a, _y;
    public OnePole(double f) => SetCutoff(f);
    /// <summary>
    /// The share of the remaining distance covered per sample: 1000 Hz gives about 0.133, and 0 Hz
    /// gives 0, which freezes the output.
    /// </summary>
    public void SetCutoff(double f) => _a = 1 - Math.Exp(-Audio.TwoPi * f / Audio.Rate);
    public double Process(double x) => _y += _a * (x - _y);
}

/// <summary>Two-pole resonator: a single ringing mode with a set decay time, unity gain at its frequency.</summary>
public sealed class Mode
{
    private readonly double _c1, _c2, _gain;
    private double _y1, _y2;

    public Mode(double freq, double decaySeconds)
    {
        // After decaySeconds the ringing has fallen to 1/e, about 37 % or -8.7 dB, not to silence.
        double r = Math.Exp(-1.0 / (decaySeconds * Audio.Rate));
        double w = Audio.TwoPi * Math.Min(freq, Audio.Rate * 0.48) / Audio.Rate;
        _c1 = 2 * r * Math.Cos(w);
        _c2 = -r * r;
        // The product of the distances from the frequency's point on the unit circle to the two
        // poles, which cancels the resonance and leaves a gain of 1 there.
        _gain = (1 - r) * Math.Sqrt(1 - 2 * r * Math.Cos(2 * w) + r * r);
    }

    public double Process(double x)
    {
        double y = _c1 * _y1 + _c2 * _y2 + x * _gain;
        // Shifts the history: _y2 must take the old _y1 before that is overwritten.
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}

/// <summary>Pink noise (Paul Kellett's refined filter).</summary>
public sealed class Pink
{
    private readonly Rng _rng;
    private double _b0, _b1, _b2, _b3, _b4, _b5, _b6;
    public Pink(Rng rng) => _rng = rng;

    public double Next()
    {
        double w = _rng.Bi();
        _b0 = 0.99886 * _b0 + w * 0.0555179;
        _b1 = 0.99332 * _b1 + w * 0.0750759;
        _b2 = 0.96900 * _b2 + w * 0.1538520;
        _b3 = 0.86650 * _b3 + w * 0.3104856;
        _b4 = 0.55000 * _b4 + w * 0.5329522;
        _b5 = -0.7616 * _b5 - w * 0.0168980;
        // Uses _b6 from the previous sample; it is renewed on the next line, and swapping the two
        // would lose that delay.
        double p = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + w * 0.5362;
        _b6 = w * 0.115926;
        return p * 0.11;
    }
}

/// <summary>Band-limited oscillators (polyBLEP) with a running phase.</summary>
public sealed class Osc
{
    /// <summary>
    /// Position in the cycle, from 0 up to 1 rather than in radians.
    /// </summary>
    public double Phase;

    public Osc(double phase = 0) => Phase = phase;

    /// <summary>
    /// Correction that rounds off a jump at phase 0, nonzero only within one step dt on either
    /// side. At t = 0 it gives -1, so Saw returns 0, midway between its two ends. With dt = 0
    /// neither branch is taken and nothing is divided by zero.
    /// </summary>
    private static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    private double Advance(double freq)
    {
        double p = Phase;
        Phase += freq * Audio.Dt;
        // Floor wraps negative phases as well: -0.2 becomes 0.8.
        Phase -= Math.Floor(Phase);
        // Returns the phase before the step, so the first sample uses the starting phase.
        return p;
    }

    public double Sine(double freq) => Math.Sin(Audio.TwoPi * Advance(freq));

    public double Saw(double freq)
    {
        double dt = Math.Abs(freq) * Audio.Dt;
        double p = Advance(freq);
        return 2 * p - 1 - Blep(p, dt);
    }

    public double Square(double freq, double width = 0.5)
    {
        double dt = Math.Abs(freq) * Audio.Dt;
        double p = Advance(freq);
        double v = p < width ? 1 : -1;
        v += Blep(p, dt);
        // Shifts the phase so that the falling edge sits at 0, where Blep expects it: p = 0.2 with
        // width 0.5 gives -0.3, wrapped to 0.7.
        double q = p - width;
        if (q < 0) q += 1;
        v -= Blep(q, dt);
        return v;
    }

    public double Triangle(double freq)
    {
        double p = Advance(freq);
        // Runs from -1 at phase 0 to 1 at phase 0.5 and back. There are no jumps in value, so Blep
        // isn't used.
        return 1 - 4 * Math.Abs(p - 0.5);
    }
}

/// <summary>Envelope shapes evaluated at time t (seconds).</summary>
public static class Env
{
    /// <summary>Linear attack, exponential decay toward sustain, exponential release after the gate.</summary>
    public static double Adsr(double t, double a, double d, double s, double r, double gate)
    {
        if (t < 0) return 0;
        double Level(double u)
        {
            if (u < a) return u / a;
            return s + (1 - s) * Math.Exp(-(u - a) / Math.Max(d, 1e-6));
        }
        if (t < gate) return Level(t);
        double rel = t - gate;
        // Release starts from the level reached at the gate, so a note let go during its attack
        // doesn't jump. The exponential alone would never end; the clamp brings it to exactly zero
        // after 8 r.
        return Level(gate) * Math.Exp(-rel / Math.Max(r, 1e-6)) * Math.Clamp(1 - rel / (r * 8), 0, 1);
    }

    /// <summary>Quick linear rise, then exponential fall.</summary>
    public static double Perc(double t, double attack, double decay)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        // Falls to 1/e for every decay seconds past the attack.
        return Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Smooth 0..1 ramp between t0 and t1.</summary>
    public static double Smooth(double t, double t0, double t1)
    {
        // These two returns also cover t0 = t1, so the division below never has a zero divisor.
        if (t <= t0) return 0;
        if (t >= t1) return 1;
        double u = (t - t0) / (t1 - t0);
        // Flat at both ends, so ramps join without a corner; u = 0.25 gives 0.156.
        return u * u * (3 - 2 * u);
    }

    /// <summary>Smooth rise, hold, smooth fall.</summary>
    public static double Window(double t, double start, double rise, double end, double fall)
        => Smooth(t, start, start + rise) * (1 - Smooth(t, end - fall, end));
}

/// <summary>Freeverb-style reverb: parallel damped combs into series all-passes, stereo spread.</summary>
public sealed class Reverb
{
    /// <summary>
    /// Delay lengths in samples, 25 to 37 ms at scale 1. They differ so that the echoes of the
    /// combs don't fall together.
    /// </summary>
    private static readonly int[] CombTuning = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTuning = [556, 441, 341, 225];
    /// <summary>
    /// Extra samples of delay on the right, about half a millisecond, which make the two sides
    /// differ even for mono input.
    /// </summary>
    private const int Spread = 23;

    private readonly Comb[] _combL, _combR;
    private readonly Allpass[] _apL, _apR;

    public Reverb(double room, double damp, double scale = 1.0)
    {
        // Runs from 0.28 to 0.98. It must stay below 1, or the combs would never die away.
        double feedback = 0.28 + 0.7 * Math.Clamp(room, 0, 1);
        double d = 0.4 * Math.Clamp(damp, 0, 1);
        _combL = CombTuning.Select(n => new Comb((int)(n * scale), feedback, d)).ToArray();
        _combR = CombTuning.Select(n => new Comb((int)((n + Spread) * scale), feedback, d)).ToArray();
        _apL = AllpassTuning.Select(n => new Allpass((int)(n * scale))).ToArray();
        _apR = AllpassTuning.Select(n => new Allpass((int)((n + Spread) * scale))).ToArray();
    }

    public (double l, double r) Process(double inL, double inR)
    {
        // Both sides are fed the same mono sum, scaled down because eight comb outputs are added
        // together. The result holds no dry signal; the caller mixes that in.
        double input = (inL + inR) * 0.015;
        double l = 0, r = 0;
        for (int i = 0; i < _combL.Length; i++)
        {
            l += _combL[i].Process(input);
            r += _combR[i].Process(input);
        }
        foreach (var ap in _apL) l = ap.Process(l);
        foreach (var ap in _apR) r = ap.Process(r);
        return (l, r);
    }

    private sealed class Comb(int size, double feedback, double damp)
    {
        private readonly double[] _buf = new double[Math.Max(size, 1)];
        private int _i;
        private double _store;

        public double Process(double x)
        {
            double y = _buf[_i];
            // Low-pass inside the loop: each round trip loses more treble, as a larger damp makes
            // plainer.
            _store = y * (1 - damp) + _store * damp;
            // Written after the read above, so a sample comes back exactly one buffer length
            // later.
            _buf[_i] = x + _store * feedback;
            if (++_i >= _buf.Length) _i = 0;
            return y;
        }
    }

    private sealed class Allpass(int size)
    {
        private readonly double[] _buf = new double[Math.Max(size, 1)];
        private int _i;

        public double Process(double x)
        {
            double b = _buf[_i];
            // A single 1 gives -1 at once, then 1, 0.5 and 0.25 after one, two and three buffer
            // lengths, which thickens the echoes from the combs.
            double y = -x + b;
            _buf[_i] = x + b * 0.5;
            if (++_i >= _buf.Length) _i = 0;
            return y;
        }
    }
}
