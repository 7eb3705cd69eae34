/*
 * Builds the background music as arrays of samples: each public theme method creates a Song, adds
 * one track per instrument, writes notes and patterns on a step grid, and returns what Render
 * gives. A chord progression string drives the harmony: Chords turns it into timed chord symbols,
 * Chord turns each symbol into note numbers, and the theme spreads those over bass, pads and
 * arpeggios. Drums and melodies bypass the chords and are written as token strings through Repeat,
 * Lines or Song.Pattern. The themes share only constants and the chord table, so they can be
 * rendered independently. Within a theme, the tracks and notes must be in place before Render.
 */
namespace CoinPusher.Desktop.Audio;

/// <summary>The five theme loops, composed on the step sequencer. Each is at least 30 s long before it repeats.</summary>
internal static class Music
{
    public const int Rate = 44100;

    // Music sits well under the effects.
    private const double TargetRmsDb = -20.0;

    /// <summary>
    /// Semitone offsets from the root, looked up by whatever follows the root in a chord symbol.
    /// Each entry starts with the root and holds at least three tones. The themes index tones[0] to
    /// tones[2] without checking, so a two-note entry would throw there. A fourth tone is optional
    /// and is reached only through tones[^1] or by looping over the whole array.
    /// </summary>
    private static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["sus4"] = [0, 5, 7],
        ["add9"] = [0, 4, 7, 14],
    };

    /// <summary>Chord symbol ("Am", "F#m7", "Bb", "Dmaj7") to MIDI notes with the root in the given octave.</summary>
    public static int[] Chord(string symbol, int octave)
    {
        // The root takes two characters when the second is an accidental, otherwise one. "F#m7"
        // splits into "F#" and "m7", while "Bm7" splits into "B" and "m7". An empty symbol fails
        // at the slice on the next line.
        int len = symbol.Length > 1 && (symbol[1] == '#' || symbol[1] == 'b') ? 2 : 1;
        int root = Song.ParseNote(symbol[..len] + octave.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A quality missing from the table throws KeyNotFoundException, so a new chord type in a
        // progression needs an entry there first.
        int[] iv = Qualities[symbol[len..]];
        // The offsets keep their table order, so the result runs root, third (or fourth for sus4),
        // fifth, then any extra tone. "Am" gives root, root + 3, root + 7.
        return [.. iv.Select(i => root + i)];
    }

    /// <summary>Walks a progression: one token a bar, "F,G" splits a bar in halves.</summary>
    private static IEnumerable<(int Bar, double Step, double Steps, string Chord)> Chords(Song song, string progression)
    {
        // Repeated spaces are dropped and so don't count as bars; a bar exists only where a token
        // stands.
        string[] bars = progression.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int bar = 0; bar < bars.Length; bar++)
        {
            string[] parts = bars[bar].Split(',');
            // The cast keeps the division fractional, so a bar split in three still fills up
            // exactly. With 16 steps to a bar, "F,G" as bar 6 yields step 96 and step 104, each 8
            // steps long.
            double steps = (double)song.StepsPerBar / parts.Length;
            for (int p = 0; p < parts.Length; p++) yield return (bar, bar * song.StepsPerBar + p * steps, steps, parts[p]);
        }
    }

    /// <summary>
    /// Writes the same one-bar pattern into each bar from fromBar up to but not including toBar, so
    /// 0, 16 covers bars 0 to 15.
    /// </summary>
    private static void Repeat(Song song, SongTrack track, string pattern, int fromBar, int toBar, float velocity = 0.8f, double stepsPerToken = 1)
    {
        for (int bar = fromBar; bar < toBar; bar++) song.Pattern(track, bar, pattern, velocity, 0, stepsPerToken);
    }

    /// <summary>
    /// Writes one string per bar from firstBar on. Tokens times stepsPerToken should fill the bar:
    /// eight tokens at 2, or four at 4, both make 16 steps.
    /// </summary>
    private static void Lines(Song song, SongTrack track, int firstBar, string[] bars, float velocity, int transpose, double stepsPerToken)
    {
        for (int i = 0; i < bars.Length; i++) song.Pattern(track, firstBar + i, bars[i], velocity, transpose, stepsPerToken);
    }

    /// <summary>Theme 0, classic red and gold: a bouncy major arcade tune.</summary>
    public static float[] Classic()
    {
        // The last argument equals the number of bars in the progression below, here as in the
        // other themes; change the two together.
        var song = new Song(Rate, 126, 16);
        const string prog = "C G Am F C G F,G C F G Em Am Dm G C,Am Dm,G";

        var kick = song.Track(Instruments.Kick, 0.9f);
        var snare = song.Track(Instruments.Snare, 0.55f, 0.15f);
        var hat = song.Track(Instruments.Hat, 0.35f);
        var bass = song.Track(Instruments.PluckBass, 0.55f);
        var stab = song.Track(Instruments.Stab, 0.22f, 0.2f);
        var lead = song.Track(Instruments.SquareLead, 0.42f, 0.25f);
        var glock = song.Track(Instruments.Glock, 0.3f, 0.3f);

        Repeat(song, kick, "X . . . . . . . X . . x . . . .", 0, 16);
        Repeat(song, snare, ". . . . X . . . . . . . X . . .", 0, 16);
        Repeat(song, hat, "x . X . x . X . x . X . x . X .", 0, 16);
        // The last bar of each eight-bar half ends in a snare roll on steps 12 to 15, leading into
        // the next section or back to the start.
        foreach (int bar in (int[])[7, 15]) song.Pattern(snare, bar, ". . . . X . . . . . . . X x X X", 0.8f);

        foreach (var (_, step, steps, chord) in Chords(song, prog))
        {
            int[] tones = Chord(chord, 4);
            // The bass sits two octaves under the chord, which is voiced from octave 4 for the
            // stabs.
            int root = tones[0] - 24;
            for (double s = 0; s < steps; s += 2)
            {
                // Every second bass note jumps up an octave and is played softer: s = 0 is low, 2
                // high, 4 low, 6 high. In a split bar s restarts at zero, so each new chord begins
                // on its low root.
                bool up = ((int)(s / 2) & 1) == 1;
                song.Note(bass, step + s, up ? root + 12 : root, 1.6, up ? 0.7f : 0.9f);
            }
            // The chord stabs start at step 2 and come every 4 steps, landing together with the
            // high bass notes and leaving the beats to the low ones.
            for (double s = 2; s < steps; s += 4)
                foreach (int m in tones) song.Note(stab, step + s, m, 1, 0.8f);
        }

        string[] melodyA =
        [
            "G5 - E5 G5 C6 - G5 -", "B5 - G5 B5 D6 - B5 -", "C6 - B5 A5 E5 - A5 -", "F5 G5 A5 - C6 - A5 -",
            "G5 - E5 G5 C6 - E6 -", "D6 - B5 G5 D6 - B5 -", "A5 - C6 - B5 - D6 -", "C6 - - - G5 . C6 .",
        ];
        string[] melodyB =
        [
            "A5 . A5 . C6 - A5 -", "B5 . B5 . D6 - B5 -", "G5 - B5 - E6 - D6 B5", "C6 - - E6 - C6 A5 -",
            "D6 . F6 . A6 - F6 -", "G6 - F6 - D6 - B5 -", "C6 - E6 - A5 - C6 -", "D6 - F6 - G6 - - .",
        ];
        // The strings are written an octave above where the lead plays them; the -12 brings them
        // down.
        Lines(song, lead, 0, melodyA, 0.8f, -12, 2);
        Lines(song, lead, 8, melodyB, 0.8f, -12, 2);
        // The glockenspiel doubles the lead in the last four bars of each half, taking the same
        // strings without the -12 and so sounding an octave higher. The slice start of 4 must
        // match the bar offset (8 + 4 here, 0 + 4 below), or the two drift onto different bars.
        Lines(song, glock, 12, melodyB[4..], 0.6f, 0, 2);
        Lines(song, glock, 4, melodyA[4..], 0.45f, 0, 2);

        return song.Render(TargetRmsDb, 0.55f, 0.5f, 0.8f);
    }

    /// <summary>Theme 1, neon night: synthwave with a pulsing bass, arpeggios and a big snare.</summary>
    public static float[] Neon()
    {
        var song = new Song(Rate, 100, 16);
        const string prog = "Am F C G Am F C G F G Em Am Dm F G E";

        var kick = song.Track(Instruments.Kick, 0.9f);
        var snare = song.Track(Instruments.Snare, 0.5f, 0.55f);
        var hat = song.Track(Instruments.Hat, 0.25f);
        var bass = song.Track(Instruments.SynthBass, 0.4f);
        var pad = song.Track(Instruments.SawPad, 0.3f, 0.45f);
        var arp = song.Track(Instruments.ArpPluck, 0.34f, 0.35f);
        var lead = song.Track(Instruments.SynthLead, 0.4f, 0.5f);

        Repeat(song, kick, "X . . . . . . . X . x . . . . .", 0, 16);
        Repeat(song, snare, ". . . . X . . . . . . . X . . .", 0, 16);
        Repeat(song, hat, "x x X x x x X x x x X x x x X x", 0, 16, 0.6f);

        foreach (var (bar, step, steps, chord) in Chords(song, prog))
        {
            int[] tones = Chord(chord, 3);
            // The bass pulses on the root every 2 steps, jumps an octave at steps 6 and 14, and is
            // accented every 4 steps.
            for (double s = 0; s < steps; s += 2)
                song.Note(bass, step + s, tones[0] - 12 + (s % 8 == 6 ? 12 : 0), 1.5, s % 4 == 0 ? 0.9f : 0.7f);
            // Ending half a step early leaves a small gap before the next chord's pad.
            foreach (int m in tones) song.Note(pad, step, m + 12, steps - 0.5, 0.7f);
            int[] up = [tones[0] + 12, tones[1] + 12, tones[2] + 12, tones[0] + 24];
            // The arpeggio rests in the first two bars, so the loop opens with space.
            if (bar >= 2)
                for (int s = 0; s < steps; s++) song.Note(arp, step + s, up[(s + (s / 8)) % 4], 0.8, s % 4 == 0 ? 0.9f : 0.65f);
        }

        string[] hook = ["A4 - C5 E5", "F5 - E5 C5", "E5 - G5 -", "D5 - - B4"];
        string[] theme = ["A4 - C5 -", "B4 - D5 -", "E5 - - G5", "E5 - - -", "F5 - A5 -", "C6 - A5 F5", "G5 - D5 B4", "G#4 - - B4"];
        // The lead is silent for bars 0 to 3, plays the four-bar hook in bars 4 to 7 and the
        // eight-bar theme in bars 8 to 15. Each token lasts 4 steps.
        Lines(song, lead, 4, hook, 0.6f, 0, 4);
        Lines(song, lead, 8, theme, 0.8f, 0, 4);

        return song.Render(TargetRmsDb, 0.8f, 0.4f, 1.0f);
    }

    /// <summary>Theme 2, candy: cute and bubbly, glockenspiel and bubbles on a light shuffle.</summary>
    public static float[] Candy()
    {
        var song = new Song(Rate, 120, 16) { Swing = 0.28 };
        const string prog = "F Dm Bb C F Dm Bb C Gm C Am Dm Bb C F F";

        var kick = song.Track(Instruments.SoftKick, 0.8f);
        var clap = song.Track(Instruments.Clap, 0.35f, 0.3f);
        var shaker = song.Track(Instruments.Shaker, 0.3f);
        var bass = song.Track(Instruments.SoftBass, 0.6f);
        var bubble = song.Track(Instruments.Bubble, 0.28f, 0.35f);
        var glock = song.Track(Instruments.Glock, 0.5f, 0.3f);
        var box = song.Track(Instruments.MusicBox, 0.22f, 0.35f);

        Repeat(song, kick, "X . . . . . . . X . . . . . x .", 0, 16);
        Repeat(song, clap, ". . . . X . . . . . . . X . . .", 0, 16);
        Repeat(song, shaker, "x . X . x . X . x . X . x . X .", 0, 16, 0.7f);

        // One generator serves the whole loop and its draws happen in a fixed order, so adding,
        // removing or moving a draw changes all the bubbles after it.
        var rng = Rng.FromName("bg_3");
        int[] penta = [0, 2, 4, 7, 9]; // F major pentatonic above F
        // The chord length is ignored here: the bass and music box figures always fill 16 steps.
        // This progression must therefore keep one chord to a bar, since the halves of a split bar
        // would overlap.
        foreach (var (_, step, _, chord) in Chords(song, prog))
        {
            int[] tones = Chord(chord, 3);
            int root = tones[0] - 12;
            song.Note(bass, step, root, 3, 0.9f);
            song.Note(bass, step + 6, root + 7, 2, 0.7f);
            song.Note(bass, step + 8, root + 12, 2, 0.8f);
            song.Note(bass, step + 12, root + 7, 2, 0.7f);
            song.Note(bass, step + 14, tones[1] - 12, 2, 0.6f);
            // The music box cycles through the first three tones, 0 1 2 0 1 2 0 1, so its
            // three-note figure shifts against the beat.
            for (int s = 0; s < 8; s++) song.Note(box, step + s * 2, tones[s % 3] + 24, 1, s % 2 == 0 ? 0.7f : 0.5f);
            int count = 2 + rng.Below(3);
            for (int i = 0; i < count; i++)
                song.Note(bubble, step + rng.Below(16), 77 + penta[rng.Below(5)] + (rng.Below(2) == 0 ? 12 : 0), 1, rng.Range(0.5f, 0.9f));
        }

        string[] melody =
        [
            "C6 A5 F5 A5 C6 - . .", "D6 C6 A5 F5 D6 - . .", "Bb5 D6 F6 D6 C6 - Bb5 .", "A5 - G5 - C6 - . .",
            "C6 A5 F5 A5 F6 - . .", "E6 D6 C6 A5 D6 - . .", "D6 - C6 - Bb5 - A5 -", "G5 A5 Bb5 C6 E6 - . .",
            "Bb5 . D6 . G6 - F6 D6", "E6 - C6 - G5 - . .", "A5 C6 E6 C6 A6 - G6 E6", "F6 - D6 - A5 - . .",
            "D6 - F6 - Bb6 - A6 G6", "G6 - E6 - C6 - D6 E6", "F6 - - - C6 - A5 -", "F5 - . . . . . .",
        ];
        Lines(song, glock, 0, melody, 0.8f, -12, 2);

        return song.Render(TargetRmsDb, 0.6f, 0.5f, 0.9f);
    }

    /// <summary>Theme 3, ocean: calm flowing harp arpeggios over a soft pad and the sea.</summary>
    public static float[] Ocean()
    {
        var song = new Song(Rate, 80, 12);
        const string prog = "Dmaj7 Gmaj7 Bm7 A Dmaj7 Gmaj7 Em7 A Gmaj7 A Bm7 Asus4";

        var harp = song.Track(Instruments.Harp, 0.65f, 0.5f);
        var pad = song.Track(Instruments.SoftPad, 0.22f, 0.5f);
        var bass = song.Track(Instruments.SoftBass, 0.45f, 0.1f);
        var sea = song.Track(Instruments.SeaSwell, 0.5f, 0.2f);
        var keys = song.Track(Instruments.EPiano, 0.4f, 0.5f);

        foreach (var (bar, step, steps, chord) in Chords(song, prog))
        {
            int[] tones = Chord(chord, 3);
            song.Note(bass, step, tones[0] - 12, steps - 1, 0.8f);
            // Only the first three tones go to the pad, so it leaves out the seventh of chords
            // such as Dmaj7.
            foreach (int m in tones.Take(3)) song.Note(pad, step, m + 12, steps - 1, 0.6f);
            // Up two octaves and back down, an eighth note apiece.
            int[] up = [tones[0], tones[2], tones[0] + 12, tones[1] + 12, tones[2] + 12, tones[^1] + 12, tones[2] + 24, tones[1] + 24];
            // The climb followed by its mirror makes 16 notes, with the top note sounding twice in
            // a row. For a three-tone chord such as A, tones[^1] is the same as tones[2], so the
            // climb also repeats its fifth note.
            int[] wave = [.. up, .. up.Reverse()];
            // Even bars read entries 0 to 7 and rise; odd bars read 8 to 15 and fall. The wave is
            // rebuilt for each chord, so the direction carries on while the harmony changes.
            for (int i = 0; i < 8; i++) song.Note(harp, step + i * 2, wave[(i + bar * 8) % 16], 3, i % 4 == 0 ? 0.85f : 0.6f);
            // A swell starts every other bar and lasts two, so one follows the next without a
            // break. This works out over the loop because the bar count is even.
            if (bar % 2 == 0) song.Note(sea, step, 60, song.StepsPerBar * 2, 0.8f);
        }

        string[] melody = ["F#5 - - A5", "B5 - A5 F#5", "G5 - - E5", "A5 - - -", "D6 - B5 -", "C#6 - A5 E5", "F#5 - - D5", "E5 - - -"];
        // The keys enter in bar 4 and their eight strings last to the end of the twelve bars.
        Lines(song, keys, 4, melody, 0.7f, 0, 4);

        return song.Render(TargetRmsDb, 0.85f, 0.55f, 1.0f);
    }

    /// <summary>Theme 4, jungle: marimbas over hand drums, shaker and clave.</summary>
    public static float[] Jungle()
    {
        var song = new Song(Rate, 112, 16);
        const string prog = "G C D G Em C D D G C D G Em C D G";

        var kick = song.Track(Instruments.SoftKick, 0.7f);
        var log = song.Track(Instruments.HandDrum, 0.55f, 0.1f);
        var drum = song.Track(Instruments.HandDrum, 0.35f, 0.15f, 62);
        var shaker = song.Track(Instruments.Shaker, 0.3f);
        var clave = song.Track(Instruments.Clave, 0.3f, 0.2f);
        var low = song.Track(Instruments.Marimba, 0.45f, 0.25f);
        var mel = song.Track(Instruments.Marimba, 0.55f, 0.3f);

        Repeat(song, kick, "X . . . . . . . X . . . . . . .", 0, 16);
        Repeat(song, shaker, "x x X x x x X x x x X x x x X x", 0, 16, 0.6f);
        Repeat(song, clave, "X . . X . . X . . . X . X . . .", 0, 16);
        for (int bar = 0; bar < 16; bar++)
        {
            // Bongo high and low voices, with a roll every fourth bar.
            song.Pattern(drum, bar, bar % 4 == 3 ? ". . X x . x X . E4 . X x X X X X" : ". . X . . x X . E4 . X . . x . .", 0.8f);
        }

        foreach (var (_, step, steps, chord) in Chords(song, prog))
        {
            int[] tones = Chord(chord, 4);
            int root = tones[0] - 24;
            // Log-drum bass on a syncopated line.
            foreach ((int s, int iv) in (ReadOnlySpan<(int, int)>)[(0, 0), (3, 0), (6, 7), (10, 12), (12, 7)])
                if (s < steps) song.Note(log, step + s, root + iv, 2, s == 0 ? 1f : 0.75f);
            // Eight notes at 2 steps each fill one bar, returning to the fifth on every second
            // note; they are played an octave below where they are written here.
            int[] ost = [tones[0], tones[2], tones[0] + 12, tones[2], tones[1] + 12, tones[2], tones[0] + 12, tones[2]];
            for (int s = 0; s < steps; s += 2)
                song.Note(low, step + s, ost[(int)(s / 2) % 8] - 12, 2, s % 4 == 0 ? 0.8f : 0.55f);
        }

        string[] melody =
        [
            "E5 . G5 . B5 A5 G5 .", "E5 . G5 A5 . G5 E5 .", "D5 . F#5 A5 . B5 A5 .", "A5 - . . D6 . B5 .",
            "G5 . B5 D6 . B5 G5 .", "E6 . D6 . B5 . G5 .", "A5 . B5 . D6 . E6 .", "D6 - B5 . G5 - . .",
            "B5 . E6 . D6 B5 A5 .", "G5 . E5 . G5 A5 B5 .", "A5 . F#5 . D5 . A5 .", "G5 - . . . . . .",
        ];
        // The tune starts in bar 4, after four bars of percussion, bass and low marimba, and its
        // twelve strings fill bars 4 to 15.
        Lines(song, mel, 4, melody, 0.8f, 0, 2);

        return song.Render(TargetRmsDb, 0.6f, 0.55f, 0.9f);
    }
}
