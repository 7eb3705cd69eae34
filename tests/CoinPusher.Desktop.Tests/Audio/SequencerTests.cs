namespace CoinPusher.Desktop.Audio;

public sealed class SequencerTests
{
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("C-1", 0)]
    public void ParseNote_maps_names_to_midi(string note, int midi) => Assert.Equal(midi, Song.ParseNote(note));

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("Cx4")]
    public void ParseNote_rejects_bad_names(string note) => Assert.ThrowsAny<FormatException>(() => Song.ParseNote(note));

    // A test instrument: a constant level for the held steps, so positions are easy to read.
    private static readonly Instrument Block = new("block", n => Enumerable.Repeat(1f, Dsp.Samples(n.Gate, n.SampleRate)).ToArray());

    [Fact]
    public void Pattern_places_notes_holds_and_chords_on_the_step_grid()
    {
        // 1 bar of 16 steps at 60 bpm and 1000 Hz: a step is 250 samples.
        var song = new Song(1000, 60, 1);
        var t = song.Track(Block, 1f);
        song.Pattern(t, 0, "C4 - . . C4+E4 . . . . . . . . . . .");
        float[] raw = RenderRaw(song);

        Assert.Equal(4000, raw.Length);
        Assert.Equal(1f, raw[0]);
        Assert.Equal(1f, raw[499]);   // held over the second step
        Assert.Equal(0f, raw[500]);
        Assert.Equal(2f, raw[1000]);  // two notes of the chord
        Assert.Equal(0f, raw[1250]);
    }

    [Fact]
    public void A_note_ringing_past_the_loop_end_continues_at_the_start()
    {
        var song = new Song(1000, 60, 1);
        var t = song.Track(Block, 1f);
        song.Note(t, 15, 60, 3); // last step, lasting three steps: two of them wrap
        float[] raw = RenderRaw(song);

        Assert.Equal(1f, raw[3999]);
        Assert.Equal(1f, raw[0]);
        Assert.Equal(1f, raw[499]);
        Assert.Equal(0f, raw[500]);
    }

    // Render at a fixed RMS, then undo the levelling using a known sample.
    private static float[] RenderRaw(Song song)
    {
        float[] s = song.Render(-20, reverbLevel: 0f);
        float unit = s.Where(x => x > 0).Min();
        return [.. s.Select(x => (float)Math.Round(x / unit, 3))];
    }
}
