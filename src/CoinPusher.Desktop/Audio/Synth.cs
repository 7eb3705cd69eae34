using System.Buffers;
using System.Runtime.CompilerServices;

namespace CoinPusher.Desktop.Audio;

/// <summary>Waveforms of <see cref="Synth.Tone"/>.</summary>
internal enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
    Pulse25,
}

/// <summary>Sound generators that add into a buffer at an offset in seconds. Each is a small recipe on top of Dsp.</summary>
internal static class Synth
{
    /// <summary>
    /// A struck metal object: decaying sine modes at the given ratios of <paramref name="freq"/>. Higher modes
    /// die faster, like a real coin. Modes above the Nyquist limit are skipped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Modal(float[] buf, int sr, double at, double freq, ReadOnlySpan<double> ratios,
        ReadOnlySpan<double> amps, double decay, float gain, double brightDecay = 1.6, double strikeMs = 0.6)
    {
        int start = Dsp.Samples(at, sr);
        for (int m = 0; m < ratios.Length; m++)
        {
            double f = freq * ratios[m];
            if (f >= sr * 0.45) continue;
            // Higher modes lose energy faster.
            double tau = decay / Math.Pow(ratios[m], brightDecay - 1);
            int len = Math.Min(Dsp.Samples(tau * 7, sr), buf.Length - start);
            double w = Dsp.Tau * f / sr;
            double cw = Math.Cos(w), sw = Math.Sin(w);
            double re = 1, im = 0; // rotating phasor: one complex multiply a sample
            double r = Math.Exp(-1.0 / (tau * sr));
            double a = amps[m] * gain;
            int attack = Math.Max(1, (int)(strikeMs * 0.001 * sr));
            for (int i = 0; i < len; i++)
            {
                double nre = (re * cw - im * sw) * r;
                im = (re * sw + im * cw) * r;
                re = nre;
                double env = i < attack ? (double)i / attack : 1;
                buf[start + i] += (float)(im * a * env);
            }
        }
    }

    // Modes of a thin free disc relative to its lowest: a coin's ring.
    public static readonly double[] CoinRatios = [1.0, 1.73, 2.33, 3.91, 4.11, 5.97, 6.87];
    public static readonly double[] CoinAmps = [1.0, 0.6, 0.55, 0.3, 0.25, 0.1, 0.07];

    /// <summary>A coin clink: disc modes plus a short bright tick of the impact.</summary>
    public static void Clink(float[] buf, int sr, double at, double freq, float gain, ref Rng rng, double decay = 0.09)
    {
        Span<double> amps = stackalloc double[CoinAmps.Length];
        for (int i = 0; i < amps.Length; i++) amps[i] = CoinAmps[i] * rng.Range(0.6f, 1.3f);
        Modal(buf, sr, at, freq * rng.Range(0.97f, 1.03f), CoinRatios, amps, decay, gain * 0.4f);
        NoiseBurst(buf, sr, at, 0.008, 4500, 1.0, FilterMode.Band, gain * 0.25f, ref rng, 0.002);
    }

    /// <summary>Two-operator FM: modulator at ratio × carrier, index falling with the envelope (bells, keys).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fm(float[] buf, int sr, double at, double freq, double ratio, double index, double seconds,
        double decay, float gain, double attack = 0.002)
    {
        int start = Dsp.Samples(at, sr);
        int len = Math.Min(Dsp.Samples(seconds, sr), buf.Length - start);
        double pc = 0, pm = 0;
        double dc = freq / sr, dm = freq * ratio / sr;
        // Both decays as per-sample multipliers: the index dies twice as fast as the level.
        double envMul = Math.Exp(-1.0 / (decay * sr)), idxMul = envMul * envMul;
        double env = 1, idx = index;
        int attackSamples = Math.Max(1, Dsp.Samples(attack, sr));
        int tailSamples = Dsp.Samples(0.01, sr);
        for (int i = 0; i < len; i++)
        {
            double shape = env;
            if (i < attackSamples) shape *= (double)i / attackSamples;
            if (len - i < tailSamples) shape *= (double)(len - i) / tailSamples; // never stop mid-swing
            double mod = Dsp.Sin01(pm) * idx * (1.0 / Dsp.Tau);
            buf[start + i] += (float)(Dsp.Sin01(pc + mod) * shape * gain);
            pc += dc;
            pm += dm;
            if (pc > 1) pc -= 1;
            if (pm > 1) pm -= 1;
            env *= envMul;
            idx *= idxMul;
        }
    }

    /// <summary>A bell-like chime: FM with an inharmonic ratio plus a pure partial an octave up.</summary>
    public static void Bell(float[] buf, int sr, double at, double freq, float gain, double decay = 0.35)
    {
        Fm(buf, sr, at, freq, 3.5, 1.4, decay * 5, decay, gain * 0.6f);
        Fm(buf, sr, at, freq * 2.0, 1.0, 0.3, decay * 3, decay * 0.6, gain * 0.25f);
    }

    /// <summary>
    /// An oscillator note with a pitch glide (exponential from f0 to f1), an ADSR envelope and an optional
    /// low-pass whose cutoff glides from c0 to c1 (0 = no filter).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(float[] buf, int sr, double at, double seconds, double f0, double f1, Wave wave,
        Adsr env, float gain, double c0 = 0, double c1 = 0, double q = 0.7, double vibratoHz = 0, double vibratoDepth = 0,
        int unison = 1, double detune = 0)
    {
        int start = Dsp.Samples(at, sr);
        double total = env.TotalSeconds(seconds);
        int len = Math.Min(Dsp.Samples(total, sr), buf.Length - start);
        if (len <= 0) return;
        unison = Math.Clamp(unison, 1, 8);
        double[] inc = ArrayPool<double>.Shared.Rent(len);
        double[] x = ArrayPool<double>.Shared.Rent(len);
        try
        {
            // Phase increment per sample: pitch glides by a constant ratio until the gate ends, vibrato on top.
            int glideSamples = Math.Max(1, Dsp.Samples(seconds, sr));
            double glide = f0 == f1 ? 1.0 : Math.Pow(f1 / f0, 1.0 / glideSamples);
            double f = f0 / sr;
            double vib = 1;
            for (int i = 0; i < len; i++)
            {
                if (vibratoHz > 0 && (i & 7) == 0) vib = 1 + vibratoDepth * Dsp.Sin01(vibratoHz * i / sr);
                inc[i] = f * vib;
                if (i < glideSamples) f *= glide;
            }

            // Unison voices spread evenly over ±detune and share one filter.
            Array.Clear(x, 0, len);
            for (int u = 0; u < unison; u++)
            {
                double spread = unison == 1 ? 1 : 1 + detune * (2.0 * u / (unison - 1) - 1);
                double phase = unison == 1 ? 0 : (double)u / unison;
                Oscillate(x, inc, len, spread, phase, wave);
            }

            if (c0 > 0)
            {
                var svf = new Svf();
                double cutoff = c0;
                double cutoffStep = Math.Pow(c1 / c0, 32.0 / len);
                for (int i = 0; i < len; i++)
                {
                    if ((i & 31) == 0)
                    {
                        svf.Set(cutoff, q, sr);
                        cutoff *= cutoffStep;
                    }
                    x[i] = svf.Low(x[i]);
                }
            }

            // The envelope is evaluated every 8 samples and interpolated between.
            float voiceGain = gain / MathF.Sqrt(unison);
            double e1 = env.At(0, seconds);
            for (int b = 0; b < len; b += 8)
            {
                double e0 = e1;
                e1 = env.At((double)(b + 8) / sr, seconds);
                double step = (e1 - e0) / 8;
                int end = Math.Min(b + 8, len);
                for (int i = b; i < end; i++) buf[start + i] += (float)(x[i] * (e0 + step * (i - b)) * voiceGain);
            }
        }
        finally
        {
            ArrayPool<double>.Shared.Return(inc);
            ArrayPool<double>.Shared.Return(x);
        }
    }

    // One tight loop per waveform.
    private static void Oscillate(double[] x, double[] inc, int len, double spread, double phase, Wave wave)
    {
        switch (wave)
        {
            case Wave.Sine:
                for (int i = 0; i < len; i++)
                {
                    x[i] += Dsp.Sin01(phase);
                    phase += inc[i] * spread;
                    if (phase >= 1) phase -= 1;
                }
                break;
            case Wave.Triangle:
                for (int i = 0; i < len; i++)
                {
                    x[i] += Dsp.Triangle(phase);
                    phase += inc[i] * spread;
                    if (phase >= 1) phase -= 1;
                }
                break;
            case Wave.Saw:
                for (int i = 0; i < len; i++)
                {
                    double dt = inc[i] * spread;
                    x[i] += Dsp.Saw(phase, dt);
                    phase += dt;
                    if (phase >= 1) phase -= 1;
                }
                break;
            default:
                double duty = wave == Wave.Square ? 0.5 : 0.25;
                for (int i = 0; i < len; i++)
                {
                    double dt = inc[i] * spread;
                    x[i] += Dsp.Pulse(phase, dt, duty);
                    phase += dt;
                    if (phase >= 1) phase -= 1;
                }
                break;
        }
    }

    /// <summary>Filtered noise with an exponential decay after a short attack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void NoiseBurst(float[] buf, int sr, double at, double decay, double cutoff, double q,
        FilterMode mode, float gain, ref Rng rng, double attack = 0.001, double seconds = 0)
    {
        int start = Dsp.Samples(at, sr);
        if (seconds <= 0) seconds = decay * 7;
        int len = Math.Min(Dsp.Samples(seconds, sr), buf.Length - start);
        var svf = new Svf();
        svf.Set(cutoff, q, sr);
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / sr;
            double env = Math.Exp(-t / decay) * Math.Min(1, t / attack);
            double x = rng.Bipolar();
            double y = Filter(ref svf, x, mode);
            buf[start + i] += (float)(y * env * gain);
        }
    }

    /// <summary>Noise shaped by a caller's envelope and cutoff curves over <paramref name="seconds"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void NoiseShaped(float[] buf, int sr, double at, double seconds, Func<double, double> amp,
        Func<double, double> cutoff, double q, FilterMode mode, float gain, ref Rng rng)
    {
        int start = Dsp.Samples(at, sr);
        int len = Math.Min(Dsp.Samples(seconds, sr), buf.Length - start);
        var svf = new Svf();
        for (int i = 0; i < len; i++)
        {
            double u = (double)i / len;
            if ((i & 15) == 0) svf.Set(cutoff(u), q, sr);
            double y = Filter(ref svf, rng.Bipolar(), mode);
            buf[start + i] += (float)(y * amp(u) * gain);
        }
    }

    /// <summary>A low thump: a sine falling fast from f0 to f1 with an exponential decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Thud(float[] buf, int sr, double at, double f0, double f1, double sweep, double decay, float gain)
    {
        int start = Dsp.Samples(at, sr);
        int len = Math.Min(Dsp.Samples(decay * 7, sr), buf.Length - start);
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / sr;
            double f = f1 + (f0 - f1) * Math.Exp(-t / sweep);
            phase += f / sr;
            double env = Math.Exp(-t / decay) * Math.Min(1, t / 0.001);
            buf[start + i] += (float)(Dsp.Sin01(phase) * env * gain);
        }
    }

    /// <summary>A brass-like note: detuned saws through a low-pass that opens at the attack.</summary>
    public static void Brass(float[] buf, int sr, double at, double seconds, double freq, float gain, double bright = 1)
    {
        var env = new Adsr(0.025, 0.15, 0.75, 0.12);
        Tone(buf, sr, at, seconds, freq, freq, Wave.Saw, env, gain * 0.5f, freq * 8 * bright, freq * 3 * bright, 0.9, 5.5, 0.004);
        Tone(buf, sr, at, seconds, freq * 1.004, freq * 1.004, Wave.Saw, env, gain * 0.5f, freq * 8 * bright, freq * 3 * bright, 0.9);
    }

    public static double Filter(ref Svf svf, double x, FilterMode mode)
    {
        double low = svf.Tick(x, out double band, out double high);
        return mode switch
        {
            FilterMode.Low => low,
            FilterMode.Band => band,
            _ => high,
        };
    }
}

internal enum FilterMode
{
    Low,
    Band,
    High,
}
