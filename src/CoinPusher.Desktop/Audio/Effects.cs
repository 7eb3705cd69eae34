/*
 * Renders the game's cues into float buffers, one public method per cue, with nothing kept between
 * calls. A typical recipe allocates a silent buffer with New, lets the Synth calls add layers at
 * chosen start times in seconds, adds reverb, and ends in Finish, which returns that same buffer.
 * The spoken cues build vowel keys for Voice.Speak instead and go through VoiceFinish. Spin777
 * does its own ending because it has to loop. Random layers draw from a local generator seeded by
 * the cue's name and passed by ref, so adding or reordering draws also changes the layers that
 * come after.
 */
namespace CoinPusher.Desktop.Audio;

/// <summary>The game's sound effects, each a short recipe on the synthesiser. All render at <see cref="Rate"/>.</summary>
internal static class Effects
{
    public const int Rate = 44100;
    private const int Sr = Rate;

    // Loudness: most cues peak near -3 dBFS; the frequent or soft ones sit lower so they never tire the ear.
    private const double Loud = -3.0;

    /// <summary>
    /// The length chosen here is final for most recipes: late hits and the reverb tail have to fit
    /// inside it, since later steps work in place.
    /// </summary>
    private static float[] New(double seconds) => new float[Dsp.Samples(seconds, Sr)];

    /// <summary>
    /// Ends a recipe in place and returns the same array. The order matters: the filter and the
    /// fades can both lower the peak, so normalising comes last to make peakDb hold for the
    /// finished sound. The 16-sample fade-in, about 0.36 ms, removes a starting step without
    /// softening the attack. A lowPassHz of zero skips the filter.
    /// </summary>
    private static float[] Finish(float[] buf, double peakDb, double fadeOutSeconds = 0.02, double lowPassHz = 0)
    {
        if (lowPassHz > 0) Dsp.LowPass(buf, Sr, lowPassHz);
        Dsp.Fade(buf, 16, Dsp.Samples(fadeOutSeconds, Sr));
        Dsp.NormalizePeak(buf, peakDb);
        return buf;
    }

    /// <summary>
    /// Reverberates the whole buffer first and only then adds the result, so the dry signal stays
    /// at full level and mix scales only the wet part. The tail is cut at the end of buf, which is
    /// why the recipes leave room after their last note.
    /// </summary>
    private static void AddReverb(float[] buf, float mix, float size = 0.6f, float damping = 0.5f)
    {
        float[] wet = new Reverb(Sr, size, damping).Process(buf);
        for (int i = 0; i < buf.Length; i++) buf[i] += wet[i] * mix;
    }

    private static double Note(int midi) => Dsp.MidiToHz(midi);

    /// <summary>
    /// Two short falling sines give the tap its body, and a 2 ms noise burst gives it an edge. The
    /// level of -5 dB keeps this cue below the ones that use Loud.
    /// </summary>
    public static float[] Click()
    {
        var b = New(0.07);
        var rng = Rng.FromName("click");
        Synth.Tone(b, Sr, 0, 0.004, 1700, 1000, Wave.Sine, new Adsr(0.0006, 0.012, 0, 0.01), 0.8f);
        Synth.Tone(b, Sr, 0, 0.004, 620, 520, Wave.Sine, new Adsr(0.0008, 0.02, 0, 0.015), 0.5f);
        Synth.NoiseBurst(b, Sr, 0, 0.002, 3500, 0.8, FilterMode.Band, 0.25f, ref rng);
        return Finish(b, -5);
    }

    public static float[] Unlock()
    {
        var b = New(1.1);
        int[] arp = [84, 88, 91, 96];
        // Notes start 65 ms apart, at 0, 0.065, 0.13 and 0.195 s, so the closing bell at 0.26 s
        // lands as the fifth step. Each bell is doubled by a triangle an octave (12 semitones)
        // lower for warmth.
        for (int i = 0; i < arp.Length; i++)
        {
            double at = i * 0.065;
            Synth.Bell(b, Sr, at, Note(arp[i]), 0.5f, 0.22);
            Synth.Tone(b, Sr, at, 0.05, Note(arp[i] - 12), Note(arp[i] - 12), Wave.Triangle, new Adsr(0.002, 0.12, 0.0, 0.1), 0.35f);
        }
        Synth.Bell(b, Sr, 0.26, Note(100), 0.25f, 0.3);
        AddReverb(b, 0.35f);
        return Finish(b, Loud, 0.1, 9000);
    }

    public static float[] Block()
    {
        var b = New(0.42);
        var env = new Adsr(0.006, 0.05, 0.7, 0.04);
        // Two buzzes 0.17 s apart. Gate and release take 0.11 + 0.04 = 0.15 s, leaving a 20 ms gap
        // that keeps them separate; a longer release would blur them into one.
        for (int i = 0; i < 2; i++)
        {
            double at = i * 0.17;
            Synth.Tone(b, Sr, at, 0.11, 98, 92, Wave.Square, env, 0.5f, 650, 500, 0.8);
            Synth.Tone(b, Sr, at, 0.11, 147.5, 139, Wave.Saw, env, 0.25f, 600, 450, 0.7);
        }
        return Finish(b, -5, 0.05);
    }

    public static float[] Reward()
    {
        var b = New(2.4);
        var rng = Rng.FromName("reward");
        // G4 C5 E5 then a held C major chord
        int[] lead = [67, 72, 76];
        for (int i = 0; i < lead.Length; i++) Synth.Brass(b, Sr, i * 0.12, 0.1, Note(lead[i]), 0.45f);
        // The chord starts at 0.36 s, exactly one 0.12 s step after the third lead note, so
        // changing the lead's spacing means moving the chord and the bass under it too.
        foreach (int m in (int[])[72, 76, 79, 84]) Synth.Brass(b, Sr, 0.36, 0.95, Note(m), 0.3f, 1.2);
        Synth.Tone(b, Sr, 0.36, 0.95, Note(48), Note(48), Wave.Triangle, new Adsr(0.01, 0.3, 0.6, 0.3), 0.4f);
        int[] sparkle = [96, 100, 103, 108, 103, 108];
        for (int i = 0; i < sparkle.Length; i++) Synth.Bell(b, Sr, 0.4 + i * 0.09, Note(sparkle[i]), 0.12f, 0.25);
        // The level follows a sine arch over the first third of the span and is zero afterwards,
        // because u * 3 is capped at 1 and sin(π) is 0. The shimmer therefore lasts about 0.53 s
        // of the 1.6 s.
        Synth.NoiseShaped(b, Sr, 0.3, 1.6, u => Math.Sin(Math.PI * Math.Min(1, u * 3)) * Math.Exp(-u * 3),
            _ => 7000, 0.7, FilterMode.High, 0.06f, ref rng);
        AddReverb(b, 0.3f);
        return Finish(b, Loud, 0.4);
    }

    public static float[] Cheering()
    {
        const double len = 3.0;
        var b = New(len);
        var rng = Rng.FromName("cheering");
        // Crowd level over the clip, with u from 0 to 1: it rises during the first eighth (0.375
        // s), holds until 0.45 (1.35 s), then decays to about 0.08 at the end. The roar and the
        // claps share it so that they swell together.
        static double Swell(double u) => Math.Min(1, u * 8) * (u < 0.45 ? 1 : Math.Exp(-(u - 0.45) * 4.5));

        // The crowd's roar: vowel-coloured noise.
        Synth.NoiseShaped(b, Sr, 0, len, Swell, u => 900 + 300 * Math.Sin(u * 17), 1.6, FilterMode.Band, 0.4f, ref rng);
        Synth.NoiseShaped(b, Sr, 0, len, Swell, u => 2300 + 400 * Math.Sin(u * 23), 2.5, FilterMode.Band, 0.2f, ref rng);

        // Voices shouting "yeah"/"woo"/"hey" at their own pitches and moments.
        Vowel[][] words = [[Vowel.I, Vowel.E, Vowel.Ae], [Vowel.U, Vowel.O, Vowel.A], [Vowel.E, Vowel.Ae, Vowel.A], [Vowel.A, Vowel.A, Vowel.O]];
        // Each voice starts within the first second and its keys span at most 1.3 s, so the shouts
        // end by about 2.3 s and leave the rest of the clip to the roar and reverb.
        for (int v = 0; v < 16; v++)
        {
            double at = rng.Range(0.0f, 1.0f);
            double dur = rng.Range(0.5f, 1.3f);
            double p = rng.Range(170f, 340f);
            double scale = p > 250 ? 1.18 : 1.0;
            Vowel[] w = words[rng.Below(words.Length)];
            // Pitch climbs from 0.85p to 1.15p at 40% of the shout and sinks to 0.7p. Key times
            // must increase: the shortest dur, 0.5, puts the third key at 0.2 s, safely after the
            // fixed one at 0.06 s.
            VoiceKey[] keys =
            [
                new(0, w[0], p * 0.85, 0.0, 0.3),
                new(0.06, w[0], p, 0.9, 0.25),
                new(dur * 0.4, w[1], p * 1.15, 1.0, 0.25),
                new(dur * 0.85, w[2], p * 0.9, 0.6, 0.35),
                new(dur, w[2], p * 0.7, 0.0, 0.5),
            ];
            float[] voice = Voice.Speak(keys, Sr, scale, rng.NextUInt(), 1.0, rng.Range(4f, 7f), 0.02, cheap: true);
            // The gain is low because up to sixteen voices overlap: 16 × 0.09 is 1.44, already
            // above full scale before Finish rescales the sum.
            Dsp.MixInto(b, voice, Dsp.Samples(at, Sr), 0.09f);
        }

        // Clapping: dense short bursts.
        int claps = 110;
        for (int i = 0; i < claps; i++)
        {
            // Claps fall anywhere in the first 2.2 s, and each is scaled by the crowd's level at
            // its own moment. At 2.2 s, u is 0.73 and Swell gives about 0.28, so the applause
            // thins with the roar.
            double at = rng.Next() * 2.2;
            double u = at / len;
            float g = (float)(Swell(u) * rng.Range(0.2f, 0.5f));
            Synth.NoiseBurst(b, Sr, at, 0.008, rng.Range(900f, 2200f), 1.3, FilterMode.Band, g, ref rng, 0.0008);
        }

        // Two whistles: a rising call and a falling one.
        Synth.Tone(b, Sr, 0.25, 0.28, 1300, 2900, Wave.Sine, new Adsr(0.03, 0.1, 0.8, 0.05), 0.12f, 0, 0, 0.7, 9, 0.01);
        Synth.Tone(b, Sr, 0.7, 0.45, 2900, 1500, Wave.Sine, new Adsr(0.03, 0.1, 0.8, 0.08), 0.12f, 0, 0, 0.7, 9, 0.01);
        // This last whistle stays almost level and warbles at 22 Hz, where the two sliding ones
        // use 9 Hz.
        Synth.Tone(b, Sr, 1.3, 0.55, 2600, 2750, Wave.Sine, new Adsr(0.04, 0.1, 0.8, 0.12), 0.08f, 0, 0, 0.7, 22, 0.015);

        AddReverb(b, 0.25f, 0.7f);
        return Finish(b, -4, 0.3);
    }

    public static float[] CoinWall()
    {
        const double len = 1.35;
        var b = New(len);
        var rng = Rng.FromName("coin_wall");
        // Motor speed rises, holds, then winds down; the gear ticks follow it.
        static double Speed(double t) => t < 0.25 ? 0.4 + 0.6 * (t / 0.25) : t < 0.9 ? 1.0 : Math.Max(0, 1 - (t - 0.9) / 0.25);
        // The motor runs for 1.15 s because that is where Speed reaches zero: 0.9 + 0.25. The
        // remaining 0.2 s of the buffer holds the lock's ring and the reverb.
        int n = Dsp.Samples(1.15, Sr);
        double phase = 0, gear = 0;
        var svf = new Svf();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double s = Speed(t);
            double f = 55 + 65 * s;
            double dt = f / Sr;
            // Phase is accumulated instead of computed from t, so the pitch can glide from 81 Hz
            // at the start (s = 0.4) to 120 Hz at full speed without jumps. One step is far below
            // 1, so a single subtraction is enough to wrap it.
            phase += dt;
            if (phase >= 1) phase -= 1;
            // The cutoff changes slowly, so it is refreshed only every 16 samples. The test also
            // passes at i = 0, which sets the filter before its first use.
            if ((i & 15) == 0) svf.Set(300 + 900 * s, 1.2, Sr);
            double motor = svf.Low(Dsp.Saw(phase, dt) * 0.6 + Dsp.Pulse(Dsp.Wrap(phase * 2), dt * 2) * 0.2);
            // This must add, not assign: gear ticks from earlier samples have already written
            // their tails ahead of i. The level stays full until speed drops below a third, then
            // falls to silence with it.
            b[i] += (float)(motor * Math.Min(1, s * 3) * 0.5);
            double before = gear;
            gear += (18 + 22 * s) / Sr;
            // A tick sounds whenever gear passes a whole number, about 27 times a second at the
            // start and 40 at full speed. The speed check stops ticks in the last moments of the
            // wind-down.
            if (Math.Floor(gear) > Math.Floor(before) && s > 0.05)
            {
                Synth.NoiseBurst(b, Sr, t, 0.003, 3000, 1.5, FilterMode.Band, (float)(0.35 * s), ref rng, 0.0005);
                Synth.Modal(b, Sr, t, 1900 + rng.Range(-60f, 60f), [1.0, 2.76, 5.4], [1.0, 0.4, 0.2], 0.012, (float)(0.08 * s));
            }
        }
        // The wall locks into place.
        Synth.Thud(b, Sr, 1.13, 140, 60, 0.02, 0.06, 0.7f);
        Synth.NoiseBurst(b, Sr, 1.13, 0.02, 1200, 0.8, FilterMode.Low, 0.4f, ref rng);
        Synth.Modal(b, Sr, 1.13, 720, [1.0, 2.76, 5.4], [1.0, 0.5, 0.25], 0.05, 0.15f);
        AddReverb(b, 0.15f, 0.4f);
        return Finish(b, Loud, 0.06);
    }

    public static float[] Shake()
    {
        const double len = 1.0;
        var b = New(len);
        var rng = Rng.FromName("shake");
        // Rumble: dark noise with a rattling tremolo.
        int n = b.Length;
        var lp = new Svf();
        lp.Set(170, 0.9, Sr);
        double rumblePhase = 0;
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            // Full level is reached after 1/25 of the clip, 40 ms, then decays to about 4% at the
            // end.
            double env = Math.Min(1, u * 25) * Math.Exp(-u * 3.2);
            double trem = 0.65 + 0.35 * Math.Sin(Dsp.Tau * 13 * u * len);
            // Counts cycles of a sine that sinks from 48 to 36 Hz. Summing the steps keeps the
            // wave continuous while its frequency changes.
            rumblePhase += (48 - 12 * u) / Sr;
            double low = lp.Low(rng.Bipolar()) * 2.2 + Math.Sin(Dsp.Tau * rumblePhase) * 0.45;
            b[i] += (float)(low * env * trem);
        }
        // Coins rattling on the table.
        for (int i = 0; i < 30; i++)
        {
            // Coins are strewn over the first 0.55 s, and the factor 1 - at makes later ones
            // quieter, down to 0.45 of their drawn gain.
            double at = rng.Next() * 0.55;
            Synth.Clink(b, Sr, at, rng.Range(2200f, 3600f), rng.Range(0.05f, 0.14f) * (float)(1 - at), ref rng, 0.05);
        }
        Synth.Thud(b, Sr, 0, 90, 45, 0.05, 0.12, 0.5f);
        return Finish(b, Loud, 0.1);
    }

    // Three landings: a clink, a bounce, a little settle; each with its own pitch and rhythm.
    public static float[] Drop(int variant)
    {
        // The variant picks the pitch and rhythm and also seeds the generator. Values other than 1
        // and 2 share the last pattern but still pass their own number as seed. In each pattern
        // hits and gains must have equal length, because one index reads both.
        var b = New(0.5);
        var rng = Rng.FromName("drop", (uint)variant);
        (double f, double[] hits, float[] gains) = variant switch
        {
            1 => (2650.0, (double[])[0, 0.075, 0.12, 0.15], (float[])[1f, 0.45f, 0.22f, 0.1f]),
            2 => (3150.0, [0, 0.055, 0.1], [1f, 0.5f, 0.18f]),
            _ => (2900.0, [0, 0.09, 0.14, 0.175, 0.2], [0.9f, 0.55f, 0.3f, 0.15f, 0.08f]),
        };
        for (int i = 0; i < hits.Length; i++)
        {
            // Each bounce strays up to 4% from the base pitch and rings 10 ms less than the one
            // before: five hits go from 0.08 down to 0.04. Eight or more hits would need another
            // formula, as the value reaches zero at i = 8.
            Synth.Clink(b, Sr, hits[i], f * (1 + 0.04 * rng.Bipolar()), gains[i], ref rng, 0.08 - i * 0.01);
            // The coin also knocks the pile under it: a soft low tap.
            Synth.Thud(b, Sr, hits[i], 420, 260, 0.01, 0.012, gains[i] * 0.25f);
        }
        return Finish(b, -4, 0.05, 8000);
    }

    public static float[] DropCheck(int variant)
    {
        var b = New(0.7);
        var rng = Rng.FromName("drop_check", (uint)variant);
        // Only variant 1 gets the two-note ring; other values play the cascade.
        if (variant == 1)
        {
            // A coin drops in the tray and rings out with a bright two-note "ching".
            Synth.Clink(b, Sr, 0, 3000, 0.7f, ref rng, 0.1);
            Synth.Clink(b, Sr, 0.06, 3400, 0.35f, ref rng, 0.07);
            Synth.Bell(b, Sr, 0.0, Note(88), 0.35f, 0.12);
            Synth.Bell(b, Sr, 0.07, Note(95), 0.4f, 0.2);
        }
        else
        {
            // A little cascade of coins tumbling down the chute, then a soft chime.
            double[] at = [0, 0.045, 0.08, 0.125, 0.16];
            // Pitch and gain fall together down the chute, from about 3300 Hz at 0.6 to about 2580
            // Hz at 0.28, with up to 80 Hz of random spread either way.
            for (int i = 0; i < at.Length; i++)
                Synth.Clink(b, Sr, at[i], 3300 - i * 180 + rng.Range(-80f, 80f), 0.6f - i * 0.08f, ref rng, 0.07);
            Synth.Bell(b, Sr, 0.12, Note(91), 0.35f, 0.2);
        }
        AddReverb(b, 0.2f, 0.4f);
        return Finish(b, -4, 0.1, 8000);
    }

    public static float[] Oh()
    {
        // The pitch rises briefly from 215 to 225 and then sinks to 125 while the vowel closes
        // from O to U, which makes the cue sound let down.
        VoiceKey[] keys =
        [
            new(0.00, Vowel.O, 215, 0.0, 0.6),
            new(0.07, Vowel.O, 225, 0.8, 0.25),
            new(0.22, Vowel.O, 205, 1.0, 0.12),
            new(0.45, Vowel.Mix(Vowel.O, Vowel.U, 0.7), 160, 0.75, 0.15),
            new(0.68, Vowel.U, 125, 0.0, 0.4),
        ];
        float[] v = Voice.Speak(keys, Sr, 1.0, 11, tilt: 1.25, vibratoHz: 5, vibratoDepth: 0.01);
        return VoiceFinish(v);
    }

    public static float[] Yeah()
    {
        // The mouth opens through I, E and Ae while the pitch climbs from 150 to 210, then relaxes
        // to a schwa at 120.
        VoiceKey[] keys =
        [
            new(0.00, Vowel.I, 150, 0.0, 0.2),
            new(0.05, Vowel.I, 160, 0.7, 0.08),
            new(0.08, Vowel.I, 170, 0.8, 0.06),
            new(0.20, Vowel.E, 205, 1.0, 0.05),
            new(0.34, Vowel.Ae, 210, 1.0, 0.05),
            new(0.50, Vowel.Mix(Vowel.Ae, Vowel.Schwa, 0.6), 165, 0.7, 0.1),
            new(0.64, Vowel.Schwa, 120, 0.0, 0.3),
        ];
        float[] v = Voice.Speak(keys, Sr, 1.0, 21, tilt: 1.05);
        return VoiceFinish(v);
    }

    public static float[] Yeah2()
    {
        // A higher, longer and happier "yeaaah!", doubled for a touch of gang shout.
        VoiceKey[] keys =
        [
            new(0.00, Vowel.I, 240, 0.0, 0.2),
            new(0.06, Vowel.I, 260, 0.6, 0.08),
            new(0.17, Vowel.E, 320, 1.0, 0.05),
            new(0.45, Vowel.Ae, 345, 1.0, 0.06),
            new(0.70, Vowel.Mix(Vowel.Ae, Vowel.Schwa, 0.5), 290, 0.75, 0.1),
            new(0.86, Vowel.Schwa, 220, 0.0, 0.3),
        ];
        float[] a = Voice.Speak(keys, Sr, 1.17, 31, tilt: 1.05, vibratoHz: 6, vibratoDepth: 0.02);
        // The second take copies the keys with pitch raised 1.2%, about a fifth of a semitone,
        // leaving the first set untouched. Its other scale, seed and vibrato rate keep it from
        // sounding like a plain echo of the first.
        float[] c = Voice.Speak([.. keys.Select(k => k with { Pitch = k.Pitch * 1.012 })], Sr, 1.2, 37, tilt: 1.1, vibratoHz: 5.3, vibratoDepth: 0.02);
        // Both takes use the same key times, so 20 ms of extra room covers the 18 ms by which the
        // second one lags.
        var mix = new float[a.Length + Dsp.Samples(0.02, Sr)];
        Dsp.MixInto(mix, a, 0, 1f);
        Dsp.MixInto(mix, c, Dsp.Samples(0.018, Sr), 0.6f);
        return VoiceFinish(mix);
    }

    /// <summary>
    /// Copies the voice into a buffer 0.25 s longer before adding reverb, because AddReverb cannot
    /// extend its input and the tail would otherwise stop with the last syllable.
    /// </summary>
    private static float[] VoiceFinish(float[] v)
    {
        var b = new float[v.Length + Dsp.Samples(0.25, Sr)];
        Dsp.MixInto(b, v, 0);
        AddReverb(b, 0.12f, 0.35f, 0.5f);
        return Finish(b, Loud, 0.05);
    }

    public static float[] Key()
    {
        var b = New(1.0);
        var rng = Rng.FromName("key");
        // Keys on a ring: bar-like modes, many light knocks in a quick jangle.
        double[] bar = [1.0, 2.76, 5.40, 8.93];
        double[] amps = [1.0, 0.6, 0.35, 0.2];
        // The first three knocks are fixed at 0, 30 and 60 ms for a firm start; the other six fall
        // at random between 0.09 and 0.39 s. Gain decays with time, so late knocks are faint.
        for (int i = 0; i < 9; i++)
        {
            double at = i < 3 ? i * 0.03 : 0.09 + rng.Next() * 0.3;
            float g = (float)(0.35 * Math.Exp(-at * 4) * rng.Range(0.5f, 1f));
            Synth.Modal(b, Sr, at, rng.Range(1700f, 2600f), bar, amps, 0.06, g);
        }
        int[] chime = [91, 95, 98];
        for (int i = 0; i < chime.Length; i++) Synth.Bell(b, Sr, 0.12 + i * 0.08, Note(chime[i]), 0.3f, 0.2);
        AddReverb(b, 0.25f);
        return Finish(b, Loud, 0.15, 9000);
    }

    public static float[] PrizeDrop()
    {
        var b = New(1.2);
        var rng = Rng.FromName("prize_drop");
        Synth.Thud(b, Sr, 0, 170, 62, 0.025, 0.09, 1.0f);
        Synth.NoiseBurst(b, Sr, 0, 0.015, 900, 0.7, FilterMode.Low, 0.5f, ref rng);
        int[] sparkle = [96, 100, 103, 107, 108];
        // Bells follow the impact from 0.06 s, 50 ms apart, so the thud is heard alone first.
        for (int i = 0; i < sparkle.Length; i++) Synth.Bell(b, Sr, 0.06 + i * 0.05, Note(sparkle[i]), 0.14f, 0.18);
        AddReverb(b, 0.25f);
        return Finish(b, Loud, 0.2);
    }

    public static float[] BigCoinDrop()
    {
        var b = New(1.6);
        var rng = Rng.FromName("bigcoin_drop");
        Synth.Thud(b, Sr, 0, 115, 38, 0.05, 0.22, 1.0f);
        Synth.NoiseBurst(b, Sr, 0, 0.03, 700, 0.7, FilterMode.Low, 0.8f, ref rng);
        // The coin's own ring uses the ratios and amplitudes shared through Synth, but at 540 Hz,
        // far below the 2400 to 3500 Hz of the small coins scattered after it.
        Synth.Modal(b, Sr, 0, 540, Synth.CoinRatios, Synth.CoinAmps, 0.45, 0.14f, 1.4);
        // A smaller second bounce and the table's coins jumping.
        Synth.Thud(b, Sr, 0.2, 90, 40, 0.04, 0.12, 0.35f);
        Synth.Modal(b, Sr, 0.2, 545, Synth.CoinRatios, Synth.CoinAmps, 0.3, 0.05f, 1.4);
        for (int i = 0; i < 8; i++)
            Synth.Clink(b, Sr, 0.02 + rng.Next() * 0.25, rng.Range(2400f, 3500f), 0.06f, ref rng, 0.05);
        AddReverb(b, 0.2f, 0.7f);
        return Finish(b, Loud, 0.3);
    }

    public static float[] Slot()
    {
        var b = New(0.35);
        var rng = Rng.FromName("slot");
        // The thud, noise and ring all start at zero and fuse into one clunk.
        Synth.Thud(b, Sr, 0, 240, 95, 0.012, 0.035, 0.8f);
        Synth.NoiseBurst(b, Sr, 0, 0.004, 2800, 1.0, FilterMode.Band, 0.6f, ref rng, 0.0004);
        Synth.Modal(b, Sr, 0, 1250, [1.0, 2.76, 5.4], [1.0, 0.4, 0.2], 0.05, 0.2f);
        // The detent settles: two small ratchet clicks.
        Synth.NoiseBurst(b, Sr, 0.045, 0.003, 3500, 1.2, FilterMode.Band, 0.3f, ref rng, 0.0004);
        Synth.NoiseBurst(b, Sr, 0.08, 0.003, 3800, 1.2, FilterMode.Band, 0.15f, ref rng, 0.0004);
        return Finish(b, Loud, 0.05);
    }

    /// <summary>
    /// The reels' whirr. Every part repeats a whole number of times in the clip, and the join falls in the gap
    /// before a symbol's clack, so the clip also loops without a seam.
    /// </summary>
    public static float[] Spin777()
    {
        const double len = 2.6;
        const int clacks = 52; // 20 a second
        int n = Dsp.Samples(len, Sr);
        var b = new float[n];
        var rng = Rng.FromName("777_spin");
        // With 114660 samples and 52 clacks a period is exactly 2205 samples. If len or clacks
        // changes, keep the count even and the hum's cycles whole, or the loop will show its join.
        double clackPeriod = (double)n / clacks;

        // Whoosh: band-passed noise, filtered as a loop so the filter state matches at the join.
        var noise = new float[n];
        // The noise is stored, not drawn inside the filter loop, because both passes below must
        // hear the same samples.
        for (int i = 0; i < n; i++) noise[i] = rng.Bipolar();
        var bp = new Svf();
        bp.Set(1400, 0.8, Sr);
        // The first pass only warms up the filter, and its output is dropped. The second starts
        // from the state left by the clip's end, so its first sample follows on from its last.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                double y = bp.Band(noise[i]);
                if (pass == 1) b[i] = (float)(y * 0.35);
            }
        }

        // Motor hum with whole cycles in the clip (110 Hz × 2.6 s), pulsing with the clacks.
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            // Position within the current clack period, from 0 up to 1.
            double cl = i % clackPeriod / clackPeriod;
            double hum = Math.Sin(Dsp.Tau * 110 * t) * 0.5 + Math.Sin(Dsp.Tau * 220 * t) * 0.25 + Math.Sin(Dsp.Tau * 330 * t) * 0.1;
            // The pulse multiplies only the whoosh, from full level at each clack down to about
            // half; the hum is added afterwards at a steady level. Its 110, 220 and 330 Hz
            // partials make 286, 572 and 858 whole cycles in 2.6 s.
            b[i] = (float)(b[i] * (0.5 + 0.5 * Math.Exp(-cl * 5)) + hum * 0.18);
        }

        // Symbol clacks, starting just after each period's beginning.
        int offset = Dsp.Samples(0.004, Sr);
        // One clack is rendered once and reused, so each is identical apart from gain. At 45 ms it
        // fits within the 50 ms period even after the 4 ms offset.
        var clack = new float[Dsp.Samples(0.045, Sr)];
        Synth.NoiseBurst(clack, Sr, 0, 0.004, 2600, 1.4, FilterMode.Band, 0.8f, ref rng, 0.0005);
        Synth.Modal(clack, Sr, 0, 900, [1.0, 2.76], [1.0, 0.3], 0.005, 0.15f);
        for (int c = 0; c < clacks; c++)
        {
            // Strong and weak clacks alternate. As 52 is even, the weak last one is followed by
            // the strong first one when the clip repeats.
            float g = c % 2 == 0 ? 1f : 0.8f;
            Dsp.MixWrapped(b, clack, (int)Math.Round(c * clackPeriod) + offset, g);
        }

        // Dip to silence for a few milliseconds around the join; the next clack hides it.
        int dip = Dsp.Samples(0.004, Sr);
        // Both ends are shaped at once, with i = 0 silencing the first and last samples. The dip
        // lasts 4 ms, the same as the clacks' offset, so the first clack starts just as full level
        // returns; change the two together.
        for (int i = 0; i < dip; i++)
        {
            float w = (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / dip));
            b[i] *= w;
            b[n - 1 - i] *= w;
        }
        // Finish is not used here, since its longer fade-out would be heard as a gap on each
        // repeat.
        Dsp.NormalizePeak(b, -6);
        return b;
    }

    public static float[] Jackpot777()
    {
        var b = New(3.4);
        var rng = Rng.FromName("777");
        // Ta-ta-ta-taaa, then a bright chord and a shower of coins.
        (int midi, double at, double len)[] fanfare = [(72, 0, 0.1), (72, 0.13, 0.1), (72, 0.26, 0.1), (79, 0.39, 0.3), (76, 0.72, 0.12), (79, 0.86, 0.12)];
        foreach (var (m, at, l) in fanfare) Synth.Brass(b, Sr, at, l, Note(m), 0.45f, 1.1);
        foreach (int m in (int[])[72, 76, 79, 84]) Synth.Brass(b, Sr, 1.0, 1.2, Note(m), 0.28f, 1.3);
        Synth.Tone(b, Sr, 1.0, 1.2, Note(48), Note(48), Wave.Triangle, new Adsr(0.01, 0.3, 0.7, 0.4), 0.45f);
        int[] arp = [84, 88, 91, 96];
        // Two rounds of the four-note pattern, then two more an octave higher; the last bell
        // starts at 2.125 s.
        for (int i = 0; i < 16; i++) Synth.Bell(b, Sr, 1.0 + i * 0.075, Note(arp[i % 4] + (i >= 8 ? 12 : 0)), 0.12f, 0.2);
        for (int i = 0; i < 40; i++)
            Synth.Clink(b, Sr, 1.0 + rng.Next() * 1.6, rng.Range(2500f, 3800f), rng.Range(0.06f, 0.16f), ref rng, 0.07);
        // The noise starts slightly before the chord at 1.0 s and peaks after a tenth of its span,
        // at about 1.17 s, then decays under the coins.
        Synth.NoiseShaped(b, Sr, 0.95, 2.2, u => Math.Min(1, u * 10) * Math.Exp(-u * 3.5), _ => 8000, 0.7, FilterMode.High, 0.1f, ref rng);
        AddReverb(b, 0.3f);
        return Finish(b, Loud, 0.5);
    }

    public static float[] Win777()
    {
        var b = New(1.2);
        var rng = Rng.FromName("777_win");
        int[] arp = [79, 84, 88, 91];
        for (int i = 0; i < arp.Length; i++)
        {
            double at = i * 0.09;
            Synth.Tone(b, Sr, at, 0.08, Note(arp[i]), Note(arp[i]), Wave.Pulse25, new Adsr(0.003, 0.08, 0.4, 0.08), 0.22f, 5000, 2500);
            Synth.Bell(b, Sr, at, Note(arp[i]), 0.25f, 0.18);
        }
        // The top note arrives at 0.36 s, the arpeggio's next 90 ms step.
        Synth.Tone(b, Sr, 0.36, 0.4, Note(96), Note(96), Wave.Triangle, new Adsr(0.005, 0.2, 0.5, 0.3), 0.3f);
        Synth.Bell(b, Sr, 0.36, Note(96), 0.35f, 0.35);
        for (int i = 0; i < 8; i++)
            Synth.Clink(b, Sr, 0.35 + rng.Next() * 0.6, rng.Range(2600f, 3600f), rng.Range(0.08f, 0.15f), ref rng, 0.07);
        // An arcade slap-back echo on the arpeggio.
        b = Echo.Apply(b, Sr, 0.135, 0.35f, 0.3f, 0.4);
        // Reverb follows the echo so that the repeats are reverberated as well.
        AddReverb(b, 0.2f);
        return Finish(b, Loud, 0.3, 9000);
    }

    public static float[] Lose777()
    {
        var b = New(2.0);
        // "Wah wah wah waaah": a muted horn stepping down, the last note wobbling.
        (int midi, double at, double len)[] notes = [(67, 0, 0.22), (66, 0.3, 0.22), (65, 0.6, 0.22), (64, 0.9, 0.65)];
        foreach (var (m, at, l) in notes)
        {
            double f = Note(m);
            // Only the 0.65 s note passes this test; it alone sags 3% in pitch and gets vibrato. A
            // new note longer than half a second would be treated the same way.
            bool last = l > 0.5;
            // The cutoff opens from 1.5 to 4 times the note's frequency during each note, which
            // shapes the "wah" equally at each pitch.
            Synth.Tone(b, Sr, at, l, f, last ? f * 0.97 : f, Wave.Saw, new Adsr(0.04, 0.1, 0.8, 0.12), 0.35f,
                f * 1.5, f * 4, 1.6, last ? 5.5 : 0, last ? 0.025 : 0);
            // An octave lower, the triangle supports the horn and stays steady even when the last
            // note sags.
            Synth.Tone(b, Sr, at, l, f / 2, f / 2, Wave.Triangle, new Adsr(0.04, 0.1, 0.8, 0.12), 0.25f);
        }
        AddReverb(b, 0.2f);
        return Finish(b, Loud, 0.3);
    }
}
