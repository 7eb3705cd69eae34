using System.Runtime.CompilerServices;

namespace CoinPusher.Desktop.Audio;

/// <summary>Formant frequencies (Hz) of a vowel for an adult male voice; other voices scale them.</summary>
internal readonly record struct Vowel(double F1, double F2, double F3, double F4 = 3400, double F5 = 4400)
{
    // Averages of measured English vowels.
    public static readonly Vowel I = new(270, 2290, 3010, 3500);     // "ee", the y of "yeah"
    public static readonly Vowel E = new(530, 1840, 2480);            // "eh"
    public static readonly Vowel Ae = new(690, 1720, 2410);           // "a" of "cat"
    public static readonly Vowel A = new(730, 1090, 2440);            // "ah"
    public static readonly Vowel Schwa = new(600, 1400, 2450);
    public static readonly Vowel O = new(520, 880, 2450);             // "oh"
    public static readonly Vowel U = new(380, 870, 2250);             // the closing glide of "oh"

    public static Vowel Mix(Vowel a, Vowel b, double t) => new(
        a.F1 + (b.F1 - a.F1) * t, a.F2 + (b.F2 - a.F2) * t, a.F3 + (b.F3 - a.F3) * t,
        a.F4 + (b.F4 - a.F4) * t, a.F5 + (b.F5 - a.F5) * t);
}

/// <summary>One point of an utterance: at Time the voice has this vowel, pitch (Hz), loudness and breathiness.</summary>
internal readonly record struct VoiceKey(double Time, Vowel Vowel, double Pitch, double Amp, double Breath = 0.05);

/// <summary>
/// Source-filter speech: a glottal harmonic series plus aspiration noise through five cascaded formant
/// resonators that glide between key points.
/// </summary>
internal static class Voice
{
    private static readonly double[] Bandwidths = [70, 100, 140, 250, 320];

    /// <param name="formantScale">1 for a man, about 1.17 for a woman, 1.3 for a child.</param>
    /// <param name="tilt">Spectral slope of the source: larger is softer and darker.</param>
    /// <param name="cheap">Use a band-limited saw as the source instead of summing harmonics (crowds).</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Speak(VoiceKey[] keys, int sampleRate, double formantScale, uint seed,
        double tilt = 1.15, double vibratoHz = 5.5, double vibratoDepth = 0.012, bool cheap = false)
    {
        double duration = keys[^1].Time;
        int n = Dsp.Samples(duration, sampleRate);
        var outBuf = new float[n];
        var rng = new Rng(seed);
        var res = new Resonator[5];
        double phase = 0;
        double jitter = 0;
        const int block = 16; // formant coefficients change every 16 samples: smooth and cheap
        var presence = new Svf();
        presence.Set(5200 * formantScale, 0.9, sampleRate);
        var breathFilter = new OnePole();
        breathFilter.Set(5000, sampleRate);
        int seg = 0;
        double maxHarmonicHz = Math.Min(8000 * formantScale, sampleRate * 0.45);
        double vibPhase = rng.Next();
        var weights = new double[(int)(maxHarmonicHz / 40) + 2];
        for (int k = 1; k < weights.Length; k++) weights[k] = Math.Pow(k, -tilt);

        double pitch = keys[0].Pitch, amp = keys[0].Amp, breath = keys[0].Breath;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sampleRate;
            if (i % block == 0)
            {
                while (seg < keys.Length - 2 && t >= keys[seg + 1].Time) seg++;
                VoiceKey k0 = keys[seg], k1 = keys[Math.Min(seg + 1, keys.Length - 1)];
                double span = Math.Max(k1.Time - k0.Time, 1e-6);
                double u = Math.Clamp((t - k0.Time) / span, 0, 1);
                double s = u * u * (3 - 2 * u); // ease between targets like articulators do
                Vowel v = Vowel.Mix(k0.Vowel, k1.Vowel, s);
                pitch = Dsp.ExpLerp(k0.Pitch, k1.Pitch, s);
                amp = k0.Amp + (k1.Amp - k0.Amp) * u;
                breath = k0.Breath + (k1.Breath - k0.Breath) * u;
                SetFormant(ref res[0], v.F1, 0, formantScale, sampleRate);
                SetFormant(ref res[1], v.F2, 1, formantScale, sampleRate);
                SetFormant(ref res[2], v.F3, 2, formantScale, sampleRate);
                SetFormant(ref res[3], v.F4, 3, formantScale, sampleRate);
                SetFormant(ref res[4], v.F5, 4, formantScale, sampleRate);
                jitter += (rng.Bipolar() * 0.004 - jitter) * 0.2; // slow pitch wander: a real larynx never holds still
            }

            double vib = 1 + vibratoDepth * Dsp.Sin01(vibratoHz * t + vibPhase) + jitter;
            double f0 = pitch * vib;
            double dt = f0 / sampleRate;
            phase += dt;
            if (phase >= 1) phase -= 1;

            double src;
            if (cheap)
            {
                src = -Dsp.Saw(phase, dt) * 0.5;
            }
            else
            {
                // Sum of harmonics k with amplitude k^-tilt, tapered near the top so none pops in or out.
                double s1 = Dsp.Sin01(phase), c1 = Dsp.Sin01(phase + 0.25);
                double sPrev = 0, sCur = s1;
                double sum = 0;
                int kMax = Math.Min((int)(maxHarmonicHz / f0), weights.Length - 1);
                for (int k = 1; k <= kMax; k++)
                {
                    double w = weights[k];
                    double top = k * f0 / maxHarmonicHz;
                    if (top > 0.8) w *= (1 - top) * 5;
                    sum += w * sCur;
                    double sNext = 2 * c1 * sCur - sPrev;
                    sPrev = sCur;
                    sCur = sNext;
                }
                src = sum * 0.35;
            }

            // Aspiration: noise, louder during the open part of each glottal cycle.
            double noise = breathFilter.Low(rng.Bipolar());
            double open = 0.6 + 0.4 * Dsp.Sin01(phase);
            double x = src * (1 - breath) + noise * breath * 2.5 * open;

            double y = x;
            for (int r = 0; r < 5; r++) y = res[r].Tick(y);
            // The cascade falls steeply above the fifth formant; a parallel band puts back some air.
            y += presence.Band(src) * 0.35;
            outBuf[i] = (float)(y * amp);
        }
        Dsp.DcBlock(outBuf, sampleRate);
        return outBuf;
    }

    private static void SetFormant(ref Resonator r, double freq, int index, double scale, int sampleRate) =>
        r.Set(freq * scale, Bandwidths[index] * (index < 2 ? 1 : scale), sampleRate);
}
