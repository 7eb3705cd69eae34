using System.Globalization;

namespace CoinPusher.Desktop.Audio;

/// <summary>What an instrument is asked to play: pitch and how long the key is held. Loudness is applied by the mix.</summary>
internal readonly record struct NoteSpec(double Freq, int Midi, double Gate, int SampleRate, uint Seed);

/// <summary>
/// A named note renderer; the buffer it returns includes the release tail. A percussive instrument ignores
/// the gate (a struck bar rings the same however long the key is held), so its notes share renders.
/// </summary>
internal sealed class Instrument(string name, Func<NoteSpec, float[]> render, bool percussive = false)
{
    public string Name { get; } = name;

    public bool Percussive { get; } = percussive;

    public float[] Render(NoteSpec spec) => render(spec);
}

/// <summary>One line of a song: an instrument at a level, with some of it sent to the reverb.</summary>
internal sealed class SongTrack(Instrument instrument, float gain, float send, int drumMidi)
{
    public Instrument Instrument { get; } = instrument;
    public float Gain { get; } = gain;
    public float Send { get; } = send;

    /// <summary>Pitch that "x" plays in a pattern.</summary>
    public int DrumMidi { get; } = drumMidi;
}

/// <summary>
/// A step sequencer for loops. Notes are placed on a 16th-note grid; the rendered loop treats its length as
/// one period, so notes ringing past the end continue at the start and the reverb is primed with the end.
/// </summary>
internal sealed class Song
{
    private readonly List<(SongTrack Track, double Step, int Midi, double Steps, float Velocity)> notes = [];

    public Song(int sampleRate, double bpm, int bars, int stepsPerBeat = 4, int beatsPerBar = 4)
    {
        SampleRate = sampleRate;
        Bpm = bpm;
        StepsPerBar = stepsPerBeat * beatsPerBar;
        StepsPerBeat = stepsPerBeat;
        Bars = bars;
    }

    public int SampleRate { get; }
    public double Bpm { get; }
    public int Bars { get; }
    public int StepsPerBar { get; }
    public int StepsPerBeat { get; }

    /// <summary>Delay of every off-beat 16th as a fraction of a step (0 = straight).</summary>
    public double Swing { get; init; }

    public double StepSeconds => 60.0 / Bpm / StepsPerBeat;

    public int LengthSamples => (int)Math.Round(Bars * StepsPerBar * StepSeconds * SampleRate);

#pragma warning disable CA1822 // a song's tracks are made through the song, like its notes
    public SongTrack Track(Instrument instrument, float gain, float send = 0f, int drumMidi = 60)
    {
        return new SongTrack(instrument, gain, send, drumMidi);
    }
#pragma warning restore CA1822

    public void Note(SongTrack track, double step, int midi, double steps, float velocity = 0.8f) =>
        notes.Add((track, step, midi, steps, velocity));

    /// <summary>
    /// Places a pattern starting at a bar. Tokens, one per <paramref name="stepsPerToken"/> steps: a note such
    /// as "C4", "F#3", "Bb5" (chords joined with '+'), "." for a rest, "-" to hold the previous note, "x" / "X"
    /// for a soft / accented hit of the track's drum pitch, "|" ignored (bar lines for the reader).
    /// </summary>
    public void Pattern(SongTrack track, int bar, string pattern, float velocity = 0.8f, int transpose = 0, double stepsPerToken = 1)
    {
        double step = bar * StepsPerBar;
        var placed = new List<int>();
        foreach (string token in pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            if (token == "-")
            {
                foreach (int idx in placed)
                {
                    var n = notes[idx];
                    notes[idx] = n with { Steps = n.Steps + stepsPerToken };
                }
                step += stepsPerToken;
                continue;
            }
            placed.Clear();
            if (token != ".")
            {
                foreach (string part in token.Split('+'))
                {
                    (int midi, float vel) = part switch
                    {
                        "x" => (track.DrumMidi, velocity * 0.7f),
                        "X" => (track.DrumMidi, velocity),
                        _ => (ParseNote(part) + transpose, velocity),
                    };
                    placed.Add(notes.Count);
                    notes.Add((track, step, midi, stepsPerToken, vel));
                }
            }
            step += stepsPerToken;
        }
    }

    /// <summary>Note name to MIDI number: "C4" is 60, "A4" is 69.</summary>
    public static int ParseNote(string s)
    {
        if (s.Length < 2) throw new FormatException($"bad note '{s}'");
        int pc = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"bad note '{s}'"),
        };
        int i = 1;
        if (s[i] == '#') { pc++; i++; }
        else if (s[i] == 'b') { pc--; i++; }
        int octave = int.Parse(s.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return (octave + 1) * 12 + pc;
    }

    /// <summary>Renders one period of the loop, levelled to the given RMS.</summary>
    public float[] Render(double targetRmsDb, float reverbSize = 0.7f, float reverbDamping = 0.45f, float reverbLevel = 1f)
    {
        int n = LengthSamples;
        var dry = new float[n];
        var wet = new float[n];
        var cache = new Dictionary<(Instrument, int, int), float[]>();
        double stepSec = StepSeconds;
        foreach (var (track, step, midi, steps, velocity) in notes)
        {
            int gateMs = track.Instrument.Percussive ? 0 : (int)Math.Round(steps * stepSec * 1000);
            var key = (track.Instrument, midi, gateMs);
            if (!cache.TryGetValue(key, out float[]? buf))
            {
                // The seed comes from the note itself, so a cached and a fresh render are the same.
                uint seed = (uint)(midi * 7919 + gateMs * 31) ^ (uint)track.Instrument.Name.Length * 2654435761u;
                buf = track.Instrument.Render(new NoteSpec(Dsp.MidiToHz(midi), midi, gateMs / 1000.0, SampleRate, seed));
                // Decayed tails cost mixing time and add nothing audible.
                int audible = Dsp.AudibleLength(buf);
                if (audible < buf.Length) buf = buf[..audible];
                cache[key] = buf;
            }
            double s = step;
            bool offBeat = Math.Abs(step - Math.Round(step)) < 1e-9 && ((long)Math.Round(step) & 1) == 1;
            if (Swing > 0 && offBeat) s += Swing;
            int offset = (int)Math.Round(s * stepSec * SampleRate);
            float level = track.Gain * velocity;
            Dsp.MixWrapped(dry, buf, offset, level);
            if (track.Send > 0) Dsp.MixWrapped(wet, buf, offset, level * track.Send);
        }

        // The reverb runs at half rate: its tail is dark anyway, and this is the costliest part of a loop.
        int h = (n + 1) / 2;
        var half = new float[h];
        for (int k = 0; k < h; k++) half[k] = 0.5f * (wet[2 * k] + wet[2 * k + 1 < n ? 2 * k + 1 : 0]);
        var reverb = new Reverb(SampleRate / 2, reverbSize, reverbDamping);
        float[] tail = reverb.ProcessLoop(half, Dsp.Samples(5.0, SampleRate / 2));
        for (int i = 0; i < n; i++)
        {
            int k = i >> 1;
            float r = (i & 1) == 0 ? tail[k] : 0.5f * (tail[k] + tail[k + 1 < h ? k + 1 : 0]);
            dry[i] += r * reverbLevel;
        }

        float gain = Dsp.DbToGain(targetRmsDb) / (float)Math.Max(Dsp.Rms(dry), 1e-9);
        Dsp.Scale(dry, gain);
        Dsp.SoftClip(dry, 0.85f);
        return dry;
    }
}
