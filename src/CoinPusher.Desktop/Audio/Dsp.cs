using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CoinPusher.Desktop.Audio;

// The synthesiser's building blocks. Everything works on mono float buffers and is deterministic:
// noise comes from a seeded generator, never from the clock or a shared Random.

/// <summary>Small xorshift generator; each sound seeds its own so renders repeat exactly.</summary>
internal struct Rng
{
    private uint state;

    public Rng(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public static Rng FromName(string name, uint salt = 0)
    {
        // FNV-1a: string.GetHashCode is randomised per process.
        uint h = 2166136261u ^ salt;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619u;
        }
        return new Rng(h);
    }

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => Next() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Below(int n) => (int)(NextUInt() % (uint)n);
}

internal static class Dsp
{
    public const double Tau = Math.PI * 2.0;

    public static int Samples(double seconds, int sampleRate) => Math.Max(1, (int)Math.Round(seconds * sampleRate));

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    public static float DbToGain(double db) => (float)Math.Pow(10.0, db / 20.0);

    public static double GainToDb(double gain) => gain <= 0 ? double.NegativeInfinity : 20.0 * Math.Log10(gain);

    private const int SinSize = 4096;
    private static readonly double[] SinTable = BuildSinTable();

    private static double[] BuildSinTable()
    {
        var t = new double[SinSize + 1];
        for (int i = 0; i <= SinSize; i++) t[i] = Math.Sin(Tau * i / SinSize);
        return t;
    }

    /// <summary>sin(2π·phase) from a table: accurate to 1e-6 and several times faster than Math.Sin.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Sin01(double phase)
    {
        double x = (phase - Math.Floor(phase)) * SinSize;
        int i = (int)x;
        if ((uint)i >= SinSize) i = 0;
        double a = SinTable[i];
        return a + (SinTable[i + 1] - a) * (x - i);
    }

    /// <summary>Exponential glide from a to b (both positive) as t goes 0..1: pitch sweeps sound even.</summary>
    public static double ExpLerp(double a, double b, double t) => a * Math.Pow(b / a, Math.Clamp(t, 0.0, 1.0));

    // PolyBLEP residual: removes the worst aliasing of the saw and square edges.
    private static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    /// <summary>Band-limited sawtooth at phase (0..1) with phase increment dt.</summary>
    public static double Saw(double phase, double dt) => 2.0 * phase - 1.0 - PolyBlep(phase, dt);

    /// <summary>Band-limited pulse with the given duty cycle, centred on zero.</summary>
    public static double Pulse(double phase, double dt, double duty = 0.5)
    {
        double v = phase < duty ? 1.0 : -1.0;
        v += PolyBlep(phase, dt);
        double p2 = phase - duty;
        if (p2 < 0) p2 += 1.0;
        v -= PolyBlep(p2, dt);
        // A narrow pulse averages 2 * duty - 1; left in, it is an offset under every note.
        return v + 1.0 - 2.0 * duty;
    }

    public static double Triangle(double phase) => phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase;

    public static double Wrap(double phase) => phase - Math.Floor(phase);

    // ---- buffer helpers ----

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0;
        foreach (float s in buf)
        {
            float a = Math.Abs(s);
            if (a > p) p = a;
        }
        return p;
    }

    public static double Rms(ReadOnlySpan<float> buf)
    {
        if (buf.Length == 0) return 0;
        double sum = 0;
        foreach (float s in buf) sum += (double)s * s;
        return Math.Sqrt(sum / buf.Length);
    }

    public static void Scale(Span<float> buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    public static void NormalizePeak(Span<float> buf, double peakDb)
    {
        float p = Peak(buf);
        if (p > 0) Scale(buf, DbToGain(peakDb) / p);
    }

    /// <summary>Adds src into dst at offset (clipped to dst's end).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixInto(float[] dst, ReadOnlySpan<float> src, int offset, float gain = 1f)
    {
        int start = Math.Max(0, -offset);
        int end = Math.Min(src.Length, dst.Length - offset);
        if (end > start) AddScaled(dst.AsSpan(offset + start, end - start), src[start..end], gain);
    }

    /// <summary>dst += src × gain, eight or more samples at a time.</summary>
    public static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int n = Math.Min(dst.Length, src.Length);
        int i = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var g = new Vector<float>(gain);
            var dv = MemoryMarshal.Cast<float, Vector<float>>(dst[..n]);
            var sv = MemoryMarshal.Cast<float, Vector<float>>(src[..n]);
            for (int k = 0; k < dv.Length; k++) dv[k] += sv[k] * g;
            i = dv.Length * Vector<float>.Count;
        }
        for (; i < n; i++) dst[i] += src[i] * gain;
    }

    /// <summary>Adds src into a loop buffer, wrapping anything past the end back to the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixWrapped(float[] dst, ReadOnlySpan<float> src, int offset, float gain)
    {
        int n = dst.Length;
        int pos = ((offset % n) + n) % n;
        int i = 0;
        while (i < src.Length)
        {
            int run = Math.Min(src.Length - i, n - pos);
            AddScaled(dst.AsSpan(pos, run), src.Slice(i, run), gain);
            i += run;
            pos = 0;
        }
    }

    /// <summary>Length of the buffer without its trailing near-silence (below -80 dBFS).</summary>
    public static int AudibleLength(ReadOnlySpan<float> buf)
    {
        int n = buf.Length;
        while (n > 0 && Math.Abs(buf[n - 1]) < 1e-4f) n--;
        return n;
    }

    /// <summary>Raised-cosine fades so a clip starts and ends at silence (no clicks).</summary>
    public static void Fade(Span<float> buf, int fadeInSamples, int fadeOutSamples)
    {
        fadeInSamples = Math.Min(fadeInSamples, buf.Length);
        for (int i = 0; i < fadeInSamples; i++)
            buf[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeInSamples));
        fadeOutSamples = Math.Min(fadeOutSamples, buf.Length);
        for (int i = 0; i < fadeOutSamples; i++)
            buf[buf.Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOutSamples));
    }

    /// <summary>Gentle saturation that leaves quiet signals untouched; keeps stacked voices from clipping.</summary>
    public static void SoftClip(Span<float> buf, float knee = 0.8f)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            float a = Math.Abs(x);
            if (a <= knee) continue;
            float over = (a - knee) / (1f - knee);
            float y = knee + (1f - knee) * (over / (1f + over));
            buf[i] = Math.Sign(x) * y;
        }
    }

    /// <summary>Two-pole low-pass over a whole buffer: takes the edge off bright metal.</summary>
    public static void LowPass(Span<float> buf, int sampleRate, double cutoffHz, double q = 0.6)
    {
        var svf = new Svf();
        svf.Set(cutoffHz, q, sampleRate);
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)svf.Low(buf[i]);
    }

    /// <summary>Removes any DC offset with a one-pole high-pass at about 20 Hz.</summary>
    public static void DcBlock(Span<float> buf, int sampleRate)
    {
        double r = 1.0 - Tau * 20.0 / sampleRate;
        double x1 = 0, y1 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double x = buf[i];
            double y = x - x1 + r * y1;
            x1 = x;
            y1 = y;
            buf[i] = (float)y;
        }
    }
}

/// <summary>Attack-decay-sustain-release envelope evaluated at a time, for a note held for <c>gate</c> seconds.</summary>
internal readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    public double TotalSeconds(double gate) => Math.Max(gate, Attack) + Release;

    public double At(double t, double gate)
    {
        if (t < 0) return 0;
        double held = Held(Math.Min(t, gate));
        if (t <= gate) return held;
        double r = (t - gate) / Math.Max(Release, 1e-6);
        return r >= 1 ? 0 : held * (1 - r) * (1 - r);
    }

    private double Held(double t)
    {
        if (t < Attack) return Attack <= 0 ? 1 : t / Attack;
        double d = t - Attack;
        if (Decay <= 0) return Sustain;
        // Exponential-ish decay reaches the sustain level at Decay seconds.
        return Sustain + (1 - Sustain) * Math.Exp(-4.6 * d / Decay);
    }
}

/// <summary>State-variable filter (trapezoidal), stable under fast cutoff sweeps.</summary>
internal struct Svf
{
    private double ic1, ic2;
    private double a1, a2, a3, k;

    public void Set(double cutoffHz, double q, int sampleRate)
    {
        double fc = Math.Clamp(cutoffHz, 10.0, sampleRate * 0.45);
        double g = Math.Tan(Math.PI * fc / sampleRate);
        k = 1.0 / Math.Max(q, 0.05);
        a1 = 1.0 / (1.0 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>One sample; returns low-pass and writes band-pass and high-pass.</summary>
    public double Tick(double x, out double band, out double high)
    {
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        band = v1;
        high = x - k * v1 - v2;
        return v2;
    }

    public double Low(double x) => Tick(x, out _, out _);

    public double Band(double x)
    {
        Tick(x, out double b, out _);
        return b;
    }
}

/// <summary>Two-pole resonator with unity gain at DC (Klatt's form): the formant filter of the voices.</summary>
internal struct Resonator
{
    private double a, b, c, y1, y2;

    public void Set(double freq, double bandwidth, int sampleRate)
    {
        double t = 1.0 / sampleRate;
        c = -Math.Exp(-Dsp.Tau * bandwidth * t);
        b = 2 * Math.Exp(-Math.PI * bandwidth * t) * Math.Cos(Dsp.Tau * freq * t);
        a = 1 - b - c;
    }

    public double Tick(double x)
    {
        double y = a * x + b * y1 + c * y2;
        y2 = y1;
        y1 = y;
        return y;
    }
}

/// <summary>One-pole low-pass, cheap smoothing and damping.</summary>
internal struct OnePole
{
    private double z, coef;

    public void Set(double cutoffHz, int sampleRate) => coef = Math.Exp(-Dsp.Tau * cutoffHz / sampleRate);

    public double Low(double x) => z = x + coef * (z - x);
}

/// <summary>
/// A small mono reverb (parallel damped combs into series all-passes). <see cref="ProcessLoop"/> treats the
/// buffer as one period of a loop, so the tail of the end rings on into the start.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] AllpassLengths = [556, 441, 341];

    private readonly float[][] combs;
    private readonly int[] combPos;
    private readonly float[] combStore;
    private readonly float[][] allpasses;
    private readonly int[] allpassPos;
    private readonly float feedback, damp;

    /// <param name="size">0..1, longer tail when larger.</param>
    /// <param name="damping">0..1, darker tail when larger.</param>
    public Reverb(int sampleRate, float size = 0.75f, float damping = 0.4f)
    {
        double scale = sampleRate / 44100.0;
        combs = CombLengths.Select(l => new float[Math.Max(1, (int)(l * scale))]).ToArray();
        combPos = new int[combs.Length];
        combStore = new float[combs.Length];
        allpasses = AllpassLengths.Select(l => new float[Math.Max(1, (int)(l * scale))]).ToArray();
        allpassPos = new int[allpasses.Length];
        feedback = 0.7f + 0.28f * Math.Clamp(size, 0f, 1f);
        damp = Math.Clamp(damping, 0f, 1f);
    }

    /// <summary>Runs a block through the reverb, one delay line at a time (tight loops, state carried over).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run(ReadOnlySpan<float> input, Span<float> output)
    {
        int n = input.Length;
        output[..n].Clear();
        float fb = feedback, d = damp, d1 = 1 - damp;
        for (int c = 0; c < combs.Length; c++)
        {
            float[] buf = combs[c];
            int p = combPos[c];
            float store = combStore[c];
            for (int i = 0; i < n; i++)
            {
                float y = buf[p];
                store = y * d1 + store * d;
                buf[p] = input[i] * 0.15f + store * fb;
                if (++p == buf.Length) p = 0;
                output[i] += y;
            }
            combPos[c] = p;
            combStore[c] = store;
        }
        for (int a = 0; a < allpasses.Length; a++)
        {
            float[] buf = allpasses[a];
            int p = allpassPos[a];
            for (int i = 0; i < n; i++)
            {
                float x = output[i];
                float b = buf[p];
                buf[p] = x + b * 0.5f;
                if (++p == buf.Length) p = 0;
                output[i] = b - x;
            }
            allpassPos[a] = p;
        }
    }

    /// <summary>Returns the wet signal of a one-shot buffer (input followed by silence).</summary>
    public float[] Process(ReadOnlySpan<float> input, int extraSamples = 0)
    {
        var padded = new float[input.Length + extraSamples];
        input.CopyTo(padded);
        var wet = new float[padded.Length];
        Run(padded, wet);
        return wet;
    }

    /// <summary>Wet signal of a periodic input: the state is primed with the loop's end first.</summary>
    public float[] ProcessLoop(ReadOnlySpan<float> input, int primeSamples)
    {
        int n = input.Length;
        primeSamples = Math.Min(primeSamples, n);
        var scratch = new float[primeSamples];
        Run(input[(n - primeSamples)..], scratch);
        var wet = new float[n];
        Run(input, wet);
        return wet;
    }
}

/// <summary>Feedback echo with a darkening repeat.</summary>
internal static class Echo
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Apply(ReadOnlySpan<float> input, int sampleRate, double delaySeconds, float feedback, float mix, double tailSeconds)
    {
        int delay = Dsp.Samples(delaySeconds, sampleRate);
        var outBuf = new float[input.Length + Dsp.Samples(tailSeconds, sampleRate)];
        var line = new float[delay];
        int pos = 0;
        var tone = new OnePole();
        tone.Set(3500, sampleRate);
        for (int i = 0; i < outBuf.Length; i++)
        {
            float x = i < input.Length ? input[i] : 0f;
            float d = line[pos];
            line[pos] = x + (float)tone.Low(d) * feedback;
            pos = pos + 1 == delay ? 0 : pos + 1;
            outBuf[i] = x + d * mix;
        }
        return outBuf;
    }
}
