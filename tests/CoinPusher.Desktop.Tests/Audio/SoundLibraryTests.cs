/*
 * Checks the rendered clips as signals: level, length, silence at the ends, smooth loops and
 * repeatable output. RenderedSounds renders the whole library once, xUnit hands that one instance
 * to SoundLibraryTests, and the tests look clips up by name. The shared sample arrays must not be
 * changed by a test, since the others read the same ones. The expected names are written out here
 * rather than taken from SoundLibrary, so a lost or reordered name is noticed.
 */
namespace CoinPusher.Desktop.Audio;

/// <summary>Renders every clip once for the whole class; rendering is the slow part.</summary>
public sealed class RenderedSounds
{
    public RenderedSounds()
    {
        var clips = new SoundClip[SoundLibrary.Names.Count];
        // Each iteration writes only its own slot, so the loop needs no lock. The dictionary is
        // built after the loop has finished, and ToDictionary throws if two clips carry the same
        // name.
        Parallel.For(0, clips.Length, i => clips[i] = SoundLibrary.Render(SoundLibrary.Names[i]));
        ByName = clips.ToDictionary(c => c.Name);
    }

    public IReadOnlyDictionary<string, SoundClip> ByName { get; }
}

public sealed class SoundLibraryTests(RenderedSounds sounds) : IClassFixture<RenderedSounds>
{
    private static readonly string[] Configured =
    [
        "bg", "bg_2", "bg_3", "bg_4", "bg_5", "click", "unlock", "block", "reward", "cheering", "coin_wall", "shake",
        "drop_1", "drop_2", "drop_3", "drop_check_1", "drop_check_2", "oh", "yeah", "yeah_2", "key", "prize_drop",
        "bigcoin_drop", "slot", "777_spin", "777", "777_win", "777_lose",
    ];

    public static TheoryData<string> AllNames => [.. Configured];

    private static readonly string[] MusicNames = ["bg", "bg_2", "bg_3", "bg_4", "bg_5"];

    public static TheoryData<string> MusicTracks => [.. MusicNames];

    /// <summary>
    /// 777_spin must join smoothly like the music, although the test of every clip expects its Loop
    /// flag to be false because it is not music.
    /// </summary>
    public static TheoryData<string> LoopingClips => [.. MusicNames, "777_spin"];

    /// <summary>
    /// The 28 configured names less the five tracks and 777_spin leave 22 clips.
    /// </summary>
    public static TheoryData<string> OneShotClips => [.. Configured.Except([.. MusicNames, "777_spin"])];

    [Fact]
    public void Names_are_the_configured_list_in_order_and_only_bg_tracks_are_music()
    {
        Assert.Equal(Configured, SoundLibrary.Names);
        Assert.Equal(MusicNames, SoundLibrary.Names.Where(SoundLibrary.IsMusic));
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_audible_unclipped_and_of_plausible_length(string name)
    {
        SoundClip clip = sounds.ByName[name];
        bool music = SoundLibrary.IsMusic(name);
        double seconds = (double)clip.Samples.Length / clip.SampleRate;
        float peak = clip.Samples.Max(MathF.Abs);
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));

        Assert.Equal(name, clip.Name);
        Assert.Equal(music, clip.Loop);
        Assert.Equal(44100, clip.SampleRate);
        // Max ranks NaN below the other numbers, so the peak alone would not reveal one.
        Assert.DoesNotContain(clip.Samples, float.IsNaN);
        Assert.InRange(peak, 0.2f, 0.99f);
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms})");
        if (music)
        {
            // Background level: well below the effects, which peak near -3 dBFS.
            Assert.InRange(Db(rms), -23.0, -17.0);
        }
        else
        {
            Assert.InRange(seconds, 0.05, 4.0);
        }
    }

    [Theory]
    [MemberData(nameof(MusicTracks))]
    public void Music_repeats_after_half_a_minute_to_a_minute_never_drops_out_and_has_no_offset(string name)
    {
        SoundClip clip = sounds.ByName[name];
        float[] s = clip.Samples;
        double seconds = (double)s.Length / clip.SampleRate;
        Assert.InRange(seconds, 30.0, 60.0);

        // Half a second far below the track's level is a hole in the loop: a lost bar, a part that never sounds.
        double rms = Rms(s, 0, s.Length);
        // At 44100 Hz a window is 22050 samples. The windows do not overlap, and a remainder
        // shorter than one window is not measured.
        int window = clip.SampleRate / 2;
        for (int at = 0; at + window <= s.Length; at += window)
        {
            double level = Rms(s, at, window);
            // A quarter of the level is about 12 dB down: a track at -20 dB fails when a window
            // falls to about -32 dB.
            Assert.True(level > rms / 4, $"{name} drops to {Db(level):F1} dB ({Db(rms):F1} overall) at {(double)at / clip.SampleRate:F1} s");
        }

        // An offset takes headroom from the mix and clicks when the music starts or stops.
        double mean = s.Average(x => (double)x);
        Assert.True(Math.Abs(mean) < 0.005, $"{name} sits {mean:F4} off zero");
    }

    [Theory]
    [MemberData(nameof(OneShotClips))]
    public void One_shot_clips_start_and_end_at_silence(string name)
    {
        SoundClip clip = sounds.ByName[name];
        Assert.False(clip.Loop);
        // A clip that starts or stops away from zero clicks when played.
        Assert.InRange(clip.Samples[0], -0.01f, 0.01f);
        Assert.InRange(clip.Samples[^1], -0.01f, 0.01f);
    }

    [Theory]
    [MemberData(nameof(LoopingClips))]
    public void Loops_join_their_start_without_a_jump_or_a_kink(string name)
    {
        float[] s = sounds.ByName[name].Samples;
        int n = s.Length;
        // The typical step between neighbouring samples is the yardstick for the join, so a
        // bright, busy clip is allowed a larger step than a smooth one.
        double stepRms = Math.Sqrt(Enumerable.Range(1, n - 1).Average(i => Sq(s[i] - s[i - 1])));
        // The second difference measures how much the slope changes; it is zero on a straight
        // line.
        double bendRms = Math.Sqrt(Enumerable.Range(2, n - 2).Average(i => Sq(s[i] - 2 * s[i - 1] + s[i - 2])));

        // The clip is treated as a ring in which the first sample follows the last. An ending of
        // 0.10, 0.11 that meets a start of 0.12 gives a step of 0.01 and a bend of 0.12 - 0.22 +
        // 0.10 = 0.
        double joinStep = Math.Abs(s[0] - s[n - 1]);
        double joinBend = Math.Abs(s[0] - 2 * s[n - 1] + s[n - 2]);
        Assert.True(joinStep < 0.02 && joinStep <= 3 * stepRms, $"{name}: step {joinStep} at the join, typical {stepRms}");
        Assert.True(joinBend <= 4 * bendRms, $"{name}: slope change {joinBend} at the join, typical {bendRms}");
    }

    [Fact]
    public void Rendering_is_deterministic()
    {
        // The fixture's copy was rendered alongside other clips in parallel and this one alone, so
        // state shared between renders would show up as a difference too.
        Assert.Equal(sounds.ByName["cheering"].Samples, SoundLibrary.Render("cheering").Samples);
        Assert.Equal(sounds.ByName["drop_2"].Samples, SoundLibrary.Render("drop_2").Samples);
    }

    [Theory]
    [InlineData("drop_1", "drop_2", "drop_3", "drop_check_1", "drop_check_2")]
    [InlineData("bg", "bg_2", "bg_3", "bg_4", "bg_5")]
    public void Variants_of_one_sound_and_the_theme_tracks_all_differ(params string[] variants)
    {
        // The ordinal comparison takes each pair once and never a clip with itself: five names
        // give ten pairs.
        foreach (string a in variants)
            foreach (string b in variants.Where(b => string.CompareOrdinal(a, b) < 0))
                Assert.NotEqual(sounds.ByName[a].Samples, sounds.ByName[b].Samples);
    }

    [Theory]
    [InlineData("")]
    [InlineData("BG")]
    [InlineData("drop_4")]
    [InlineData("bg ")]
    public void Unknown_names_throw_ArgumentException(string name)
    {
        // Names must match exactly, including case and spaces. Assert.Throws also rejects derived
        // types such as ArgumentNullException.
        Assert.Throws<ArgumentException>(() => SoundLibrary.Render(name));
    }

    private static double Sq(double x) => x * x;

    /// <summary>
    /// The count must be above zero, as Average throws on an empty sequence.
    /// </summary>
    private static double Rms(float[] s, int start, int count) =>
        Math.Sqrt(Enumerable.Range(start, count).Average(i => Sq(s[i])));

    /// <summary>
    /// Decibels relative to a level of 1: 0.1 gives -20, and zero gives negative infinity.
    /// </summary>
    private static double Db(double level) => 20 * Math.Log10(level);
}
