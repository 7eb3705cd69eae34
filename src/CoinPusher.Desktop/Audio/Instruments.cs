/*
 * Defines the music's instruments as static fields, each pairing a name with a function that turns
 * a NoteSpec into a newly allocated buffer at the note's sample rate. Those marked percussive have
 * a fixed length and never read the gate; the others size their buffer from it. Most render by
 * allocating with Buffer, adding Synth layers and smoothing the ends with Declick. Noise comes
 * from a generator created per note from its Seed, so notes share no state and can be rendered in
 * whatever order is wanted.
 */
using System.Runtime.CompilerServices;

namespace CoinPusher.Desktop.Audio;

/// <summary>The music's instruments: drums, basses, pads, leads and mallets, each a note renderer.</summary>
internal static class Instruments
{
    private static float[] Buffer(NoteSpec n, double seconds) => new float[Dsp.Samples(seconds, n.SampleRate)];

    /// <summary>
    /// Fades the first 8 samples and the last fadeSeconds in place, so a note cut by its buffer's
    /// end doesn't click. It returns its input so that renderers can finish with it.
    /// </summary>
    private static float[] Declick(float[] b, int sr, double fadeSeconds = 0.01)
    {
        Dsp.Fade(b, 8, Dsp.Samples(fadeSeconds, sr));
        return b;
    }

    // ---- drums ----

    public static readonly Instrument Kick = new("kick", n =>
    {
        var b = Buffer(n, 0.45);
        Synth.Thud(b, n.SampleRate, 0, 160, 48, 0.03, 0.14, 1f);
        var rng = new Rng(n.Seed);
        Synth.NoiseBurst(b, n.SampleRate, 0, 0.003, 1800, 0.8, FilterMode.Low, 0.3f, ref rng);
        return Declick(b, n.SampleRate, 0.05);
    }, percussive: true);

    /// <summary>
    /// Lower and shorter than Kick and without the noise burst, so it needs no generator.
    /// </summary>
    public static readonly Instrument SoftKick = new("softkick", n =>
    {
        var b = Buffer(n, 0.35);
        Synth.Thud(b, n.SampleRate, 0, 110, 55, 0.02, 0.1, 1f);
        return Declick(b, n.SampleRate, 0.05);
    }, percussive: true);

    public static readonly Instrument Snare = new("snare", n =>
    {
        var b = Buffer(n, 0.35);
        var rng = new Rng(n.Seed);
        // A short pitched thud gives the drum's head; the two noise layers after it are the wires,
        // one around 2200 Hz and one bright above 6000 Hz.
        Synth.Thud(b, n.SampleRate, 0, 260, 180, 0.02, 0.05, 0.5f);
        Synth.NoiseBurst(b, n.SampleRate, 0, 0.07, 2200, 0.6, FilterMode.Band, 0.9f, ref rng);
        Synth.NoiseBurst(b, n.SampleRate, 0, 0.05, 6000, 0.7, FilterMode.High, 0.3f, ref rng);
        return Declick(b, n.SampleRate, 0.05);
    }, percussive: true);

    public static readonly Instrument Clap = new("clap", n =>
    {
        var b = Buffer(n, 0.35);
        var rng = new Rng(n.Seed);
        // Three 6 ms bursts at 0, 9 and 18 ms imitate hands landing slightly apart. The longer
        // tail at 27 ms takes the place of a fourth, so its start must follow the spacing.
        for (int i = 0; i < 3; i++)
            Synth.NoiseBurst(b, n.SampleRate, i * 0.009, 0.006, 1400, 1.2, FilterMode.Band, 0.7f, ref rng, 0.0005);
        Synth.NoiseBurst(b, n.SampleRate, 0.027, 0.06, 1300, 1.0, FilterMode.Band, 0.6f, ref rng, 0.0005);
        return Declick(b, n.SampleRate, 0.05);
    }, percussive: true);

    public static readonly Instrument Hat = new("hat", n =>
    {
        var b = Buffer(n, 0.12);
        var rng = new Rng(n.Seed);
        Synth.NoiseBurst(b, n.SampleRate, 0, 0.018, 8000, 0.8, FilterMode.High, 0.5f, ref rng, 0.0005);
        return Declick(b, n.SampleRate);
    }, percussive: true);

    public static readonly Instrument Shaker = new("shaker", n =>
    {
        var b = Buffer(n, 0.12);
        var rng = new Rng(n.Seed);
        // The sine arch is zero at both ends and raising u to 0.6 moves its peak early. As the
        // noise fades itself out 20 ms before the buffer ends, no Declick is needed.
        Synth.NoiseShaped(b, n.SampleRate, 0, 0.1, u => Math.Sin(Math.PI * Math.Pow(u, 0.6)) * Math.Exp(-u * 2), _ => 6500, 1.2, FilterMode.Band, 0.5f, ref rng);
        return b;
    }, percussive: true);

    /// <summary>Hand drums (bongo, conga, log drum): the note sets the head's pitch.</summary>
    public static readonly Instrument HandDrum = new("handdrum", n =>
    {
        var b = Buffer(n, 0.5);
        var rng = new Rng(n.Seed);
        double f = n.Freq;
        // Pitch drops from 1.35f to f as on a struck skin, and drums tuned below 150 Hz ring
        // longer. The other layers are also multiples of f, so the whole drum moves with the note.
        Synth.Thud(b, n.SampleRate, 0, f * 1.35, f, 0.012, f < 150 ? 0.12 : 0.07, 1f);
        Synth.Thud(b, n.SampleRate, 0, f * 2.4, f * 2.2, 0.01, 0.03, 0.2f);
        Synth.NoiseBurst(b, n.SampleRate, 0, 0.005, f * 6, 1.0, FilterMode.Band, 0.25f, ref rng, 0.0005);
        return Declick(b, n.SampleRate, 0.05);
    }, percussive: true);

    /// <summary>
    /// The frequency is fixed at 2500 Hz, so the written note has no effect on the pitch.
    /// </summary>
    public static readonly Instrument Clave = new("clave", n =>
    {
        var b = Buffer(n, 0.2);
        Synth.Modal(b, n.SampleRate, 0, 2500, [1.0, 2.76], [1.0, 0.2], 0.025, 0.6f);
        return Declick(b, n.SampleRate);
    }, percussive: true);

    // ---- pitched ----

    /// <summary>Bouncy pluck bass: saw through a low-pass that snaps shut.</summary>
    public static readonly Instrument PluckBass = new("pluckbass", n =>
    {
        var env = new Adsr(0.003, 0.18, 0.45, 0.06);
        // The extra 10 ms matches Declick's default fade, which then falls after the envelope's
        // release instead of cutting into it. The other enveloped instruments below rely on the
        // same margin.
        var b = Buffer(n, env.TotalSeconds(n.Gate) + 0.01);
        double f = n.Freq;
        // The cutoff is tied to the pitch and closes from 10f to 2.2f, for example 550 to 121 Hz
        // on a 55 Hz note, so low and high notes have the same character. The plain sine below
        // keeps the fundamental strong once the filter has closed.
        Synth.Tone(b, n.SampleRate, 0, n.Gate, f, f, Wave.Saw, env, 0.6f, f * 10, f * 2.2, 1.0);
        Synth.Tone(b, n.SampleRate, 0, n.Gate, f, f, Wave.Sine, env, 0.5f);
        return Declick(b, n.SampleRate);
    });

    /// <summary>Warm synthwave bass: two saws an octave apart, dark filter.</summary>
    public static readonly Instrument SynthBass = new("synthbass", n =>
    {
        var env = new Adsr(0.004, 0.12, 0.7, 0.05);
        var b = Buffer(n, env.TotalSeconds(n.Gate) + 0.01);
        double f = n.Freq;
        Synth.Tone(b, n.SampleRate, 0, n.Gate, f, f, Wave.Saw, env, 0.5f, f * 7, f * 3, 1.3);
        // The lower voice is a square wave at half the frequency, and its cutoffs are still
        // multiples of the played note.
        Synth.Tone(b, n.SampleRate, 0, n.Gate, f * 0.5, f * 0.5, Wave.Square, env, 0.3f, f * 3, f * 2, 0.8);
        return Declick(b, n.SampleRate);
    });

    /// <summary>Round plucked bass for the candy and ocean tracks.</summary>
    public static readonly Instrument SoftBass = new("softbass", n =>
    {
        var env = new Adsr(0.006, 0.3, 0.35, 0.12);
        var b = Buffer(n, env.TotalSeconds(n.Gate) + 0.01);
        double f = n.Freq;
        // A triangle with a mild filter sweep has few harmonics to begin with, which keeps this
        // bass rounder than the saw-based ones.
        Synth.Tone(b, n.SampleRate, 0, n.Gate, f, f, Wave.Triangle, env, 0.7f, f * 5, f * 3, 0.7);
        Synth.Tone(b, n.SampleRate, 0, n.Gate, f, f, Wave.Sine, env, 0.4f);
        return Declick(b, n.SampleRate);
    });

    /// <summary>Chiptune lead: a 25% pulse with a delayed vibrato.</summary>
    public static readonly Instrument SquareLead = new("squarelead", n =>
    {
        var env = new Adsr(0.005, 0.1, 0.6, 0.08);
        var b = Buffer(n, env.TotalSeconds(n.Gate) + 0.01);
        double f = n.Freq;
        // Only notes gated longer than 0.3 s get the 5.5 Hz vibrato; on shorter ones there would
        // be no time for a full wobble or two, so the rate is zero.
        Synth.Tone(b, n.SampleRate, 0, n.Gate, f, f, Wave.Pulse25, env, 0.4f, 4200, 2600, 0.7, n.Gate > 0.3 ? 5.5 : 0, 0.006);
        Synth.Tone(b, n.SampleRate, 0, n.Gate, f, f, Wave.Triangle, env, 0.3f);
        return Declick(b, n.SampleRate);
    });

    /// <summary>Short bright off-beat chord stab.</summary>
    public static readonly Instrument Stab = new("stab", n =>
    {
        var env = new Adsr(0.003, 0.08, 0.2, 0.06);
        var b = Buffer(n, env.TotalSeconds(n.Gate) + 0.01);
        double f = n.Freq;
        // Cutoffs are absolute here, so higher notes of a chord are dulled more than lower ones.
        Synth.Tone(b, n.SampleRate, 0, n.Gate, f, f, Wave.Square, env, 0.3f, 3000, 1200, 0.7);
        return Declick(b, n.SampleRate);
    });

    /// <summary>Wide detuned-saw pad with a slow swell.</summary>
    public static readonly Instrument SawPad = new("sawpad", n =>
    {
        // With a 0.6 s release, a 2 s gate sounds for 2.6 s, so successive chords overlap and
        // blend.
        var env = new Adsr(0.35, 0.5, 0.8, 0.6);
        var b = Buffer(n, env.TotalSeconds(n.Gate) + 0.01);
        Synth.Tone(b, n.SampleRate, 0, n.Gate, n.Freq, n.Freq, Wave.Saw, env, 0.38f, 1400, 2800, 0.8, unison: 3, detune: 0.007);
        return Declick(b, n.SampleRate);
    });

    /// <summary>Soft sine-and-triangle pad for calm tracks.</summary>
    public static readonly Instrument SoftPad = new("softpad", n =>
    {
        // The 0.8 s attack and 1.2 s release make this the slowest envelope here; it suits long
        // notes.
        var env = new Adsr(0.8, 0.5, 0.85, 1.2);
        var b = Buffer(n, env.TotalSeconds(n.Gate) + 0.01);
        Synth.Tone(b, n.SampleRate, 0, n.Gate, n.Freq, n.Freq, Wave.Triangle, env, 0.4f, unison: 2, detune: 0.002);
        return Declick(b, n.SampleRate);
    });

    /// <summary>Synthwave arpeggio pluck.</summary>
    public static readonly Instrument ArpPluck = new("arppluck", n =>
    {
        var env = new Adsr(0.002, 0.15, 0.1, 0.1);
        var b = Buffer(n, env.TotalSeconds(n.Gate) + 0.01);
        double f = n.Freq;
        Synth.Tone(b, n.SampleRate, 0, n.Gate, f, f, Wave.Saw, env, 0.3f, f * 10, f * 2, 1.4);
        // The square is 0.5% sharp, which beats slowly against the saw: about 2.2 times a second
        // at 440 Hz.
        Synth.Tone(b, n.SampleRate, 0, n.Gate, f * 1.005, f * 1.005, Wave.Square, env, 0.15f, f * 6, f * 2, 1.0);
        return Declick(b, n.SampleRate);
    });

    /// <summary>Singing synth lead with vibrato.</summary>
    public static readonly Instrument SynthLead = new("synthlead", n =>
    {
        var env = new Adsr(0.02, 0.2, 0.75, 0.25);
        var b = Buffer(n, env.TotalSeconds(n.Gate) + 0.01);
        // Here the vibrato applies whatever the gate, unlike in SquareLead.
        Synth.Tone(b, n.SampleRate, 0, n.Gate, n.Freq, n.Freq, Wave.Saw, env, 0.35f, 2600, 1500, 0.9, 5.2, 0.007, unison: 2, detune: 0.002);
        return Declick(b, n.SampleRate);
    });

    /// <summary>Glockenspiel: bright struck bar.</summary>
    public static readonly Instrument Glock = new("glock", n =>
    {
        var b = Buffer(n, 1.2);
        // The overtones are inharmonic, at 2.76 and 5.40 times the note, which gives the metallic
        // strike. The bar rings on for the fixed 1.2 s however short the note is.
        Synth.Modal(b, n.SampleRate, 0, n.Freq, [1.0, 2.76, 5.40], [1.0, 0.25, 0.08], 0.35, 0.5f, 2.0, 1.0);
        return Declick(b, n.SampleRate, 0.05);
    }, percussive: true);

    /// <summary>Music box / toy piano tine.</summary>
    public static readonly Instrument MusicBox = new("musicbox", n =>
    {
        var b = Buffer(n, 1.0);
        Synth.Modal(b, n.SampleRate, 0, n.Freq, [1.0, 3.0, 5.2], [1.0, 0.2, 0.06], 0.3, 0.45f, 1.8, 0.8);
        return Declick(b, n.SampleRate, 0.05);
    }, percussive: true);

    /// <summary>A bubble "bloop": a sine that swoops up as it fades.</summary>
    public static readonly Instrument Bubble = new("bubble", n =>
    {
        var b = Buffer(n, 0.2);
        // The sine nearly doubles in frequency within 60 ms, and its zero sustain level means it
        // dies away while still rising.
        Synth.Tone(b, n.SampleRate, 0, 0.06, n.Freq, n.Freq * 1.9, Wave.Sine, new Adsr(0.004, 0.06, 0.0, 0.05), 0.6f);
        return Declick(b, n.SampleRate);
    }, percussive: true);

    /// <summary>Electric piano: FM at ratio 1 with a decaying index, plus a soft tine.</summary>
    public static readonly Instrument EPiano = new("epiano", n =>
    {
        // The sounding length is capped at 3.1 s. A 0.5 s gate gives 1.1 s, which leaves room for
        // the 0.4 s release that starts at the gate.
        double len = Math.Min(n.Gate, 2.5) + 0.6;
        var b = Buffer(n, len + 0.05);
        Synth.Fm(b, n.SampleRate, 0, n.Freq, 1.0, 1.6, len, 0.9, 0.4f, 0.003);
        Synth.Fm(b, n.SampleRate, 0, n.Freq * 2, 7.0, 0.4, 0.3, 0.08, 0.05f);
        // The FM decay does not know about the gate, so the release is applied over both layers
        // once they are mixed.
        ReleaseAt(b, n.SampleRate, n.Gate, 0.4);
        return Declick(b, n.SampleRate, 0.05);
    });

    /// <summary>Harp: a Karplus-Strong plucked string, tuned with a fractional delay.</summary>
    public static readonly Instrument Harp = new("harp", PluckString, percussive: true);

    /// <summary>Marimba: wooden bar modes at 1 : 4 : 10 with a soft mallet.</summary>
    public static readonly Instrument Marimba = new("marimba", n =>
    {
        var b = Buffer(n, 1.3);
        var rng = new Rng(n.Seed);
        // Lower bars ring longer: 440 Hz gives 0.5, and 1760 Hz about 0.29. At 110 Hz the formula
        // gives 0.87, which the clamp holds to 0.8.
        double decay = Math.Clamp(0.5 * Math.Pow(440 / n.Freq, 0.4), 0.12, 0.8);
        Synth.Modal(b, n.SampleRate, 0, n.Freq, [1.0, 3.93, 9.2], [1.0, 0.35, 0.1], decay, 0.55f, 2.0, 1.5);
        Synth.NoiseBurst(b, n.SampleRate, 0, 0.003, n.Freq * 3, 0.9, FilterMode.Band, 0.1f, ref rng, 0.0005);
        return Declick(b, n.SampleRate, 0.05);
    }, percussive: true);

    /// <summary>Sea swell: noise rising and falling over the note, with a drifting cutoff.</summary>
    public static readonly Instrument SeaSwell = new("wave", n =>
    {
        double len = n.Gate;
        var b = Buffer(n, len);
        var rng = new Rng(n.Seed);
        // The squared sine brings both ends to zero, so the buffer can be exactly one gate long
        // without Declick. The second factor drops to 0.2 at the middle, which splits the note
        // into two crests, while the cutoff rises from 350 to 1250 Hz and back.
        Synth.NoiseShaped(b, n.SampleRate, 0, len, u => Math.Pow(Math.Sin(Math.PI * u), 2) * (0.6 + 0.4 * Math.Sin(Math.PI * u * 3)),
            u => 350 + 900 * Math.Sin(Math.PI * u), 0.6, FilterMode.Low, 0.7f, ref rng);
        return b;
    });

    /// <summary>
    /// Feeds a short noise burst into a delay line one period long and keeps recirculating it
    /// through an averaging filter, so the sound settles into a tone that darkens as it fades. The
    /// gate is ignored and the string rings for 2.2 s. The frequency must be positive and low
    /// enough to make di at least 1, or r0 would start outside the ring.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] PluckString(NoteSpec n)
    {
        int sr = n.SampleRate;
        var b = Buffer(n, 2.2);
        var rng = new Rng(n.Seed);
        double delay = sr / n.Freq - 0.5; // the averaging filter adds half a sample
        int di = (int)delay;
        // The fraction is made up by interpolation, since whole samples alone would put high notes
        // out of tune. At 44100 Hz and a 441 Hz note, delay is 99.5, so di is 99 and frac is 0.5.
        double frac = delay - di;
        int m = di + 2;
        var hist = new double[m];
        double t60 = 1.8;
        // The signal passes here once per period, n.Freq times a second, so this gain multiplies
        // to 10^-3, or -60 dB, after t60 seconds. At 100 Hz it is about 0.962, applied 180 times.
        double loopGain = Math.Pow(10, -3.0 / (t60 * n.Freq));
        double prevDelayed = 0, lp = 0;
        // With di = 99 the ring has 101 slots and reading starts at 2 and 1 while writing starts
        // at 0. All three advance together, which keeps the distances at di and di + 1.
        int w = 0, r0 = m - di, r1 = m - di - 1; // both start on zeros
        for (int i = 0; i < b.Length; i++)
        {
            double x = 0;
            if (i < di)
            {
                // A soft pluck: low-passed noise fills the string once.
                lp += (rng.Bipolar() - lp) * 0.45;
                x = lp;
            }
            // The ring holds the last m outputs; read di and di + 1 samples back.
            double a0 = hist[r0], a1 = hist[r1];
            double delayed = a0 * (1 - frac) + a1 * frac;
            // Averaging the current and previous delayed samples takes away a little treble on
            // each round, as a real string does.
            double y = x + loopGain * 0.5 * (delayed + prevDelayed);
            prevDelayed = delayed;
            // Written only after both reads, then each index wraps on its own without a costly
            // modulo.
            hist[w] = y;
            if (++w == m) w = 0;
            if (++r0 == m) r0 = 0;
            if (++r1 == m) r1 = 0;
            b[i] = (float)(y * 0.4 );
        }
        // The noise burst can have a non-zero mean, and the averaging loop passes a constant
        // offset almost unchanged, so it is removed before the final fade.
        Dsp.DcBlock(b, sr);
        return Declick(b, sr, 0.1);
    }

    // Shortens a decaying note to its gate with a release of the given length.
    private static void ReleaseAt(float[] b, int sr, double gate, double release)
    {
        // Samples before the gate stay untouched, and a gate beyond the buffer leaves it all as it
        // is. The release has to come to at least one sample, because r is a divisor.
        int g = Dsp.Samples(gate, sr);
        int r = Dsp.Samples(release, sr);
        for (int i = g; i < b.Length; i++)
        {
            double u = (double)(i - g) / r;
            // The squared ramp falls fast at first, to a quarter halfway through, and everything
            // past the release is set to zero.
            b[i] *= u >= 1 ? 0 : (float)((1 - u) * (1 - u));
        }
    }
}
