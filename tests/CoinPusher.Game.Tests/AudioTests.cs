/*
 * Runs the game through GameFixture and checks which audio sources play, are muted or change
 * pitch. Tests write the Skin or Sound setting to the store, call a controller and then read the
 * recorded sources by clip name. Sources are inspected only after at least one frame has run.
 */
using CoinPusher.Game.Platform;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Tests;

public sealed class AudioTests
{
    /// <summary>
    /// The index is the Skin value: 0 plays "bg" and 3 plays "bg_4".
    /// </summary>
    private static readonly string[] Music = ["bg", "bg_2", "bg_3", "bg_4", "bg_5"];

    /// <summary>
    /// Single throws when no source or more than one has the clip, so a missing or doubled source
    /// fails the test.
    /// </summary>
    private static RecordingAudioPlayer.RecordingSource Source(GameFixture game, string clip) =>
        game.Audio.Sources.Single(s => s.ClipName == clip);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_theme_starts_its_own_track_and_stops_the_others(int theme)
    {
        using var game = new GameFixture();
        game.Frames(1);
        game.Store.SetInt("Skin", theme);
        // Read before the call, because the track may have been started already when the game
        // began.
        var starts = Source(game, Music[theme]).Starts;
        AudioController.instance!.Play_BGMusic();
        Assert.Equal(starts + 1, Source(game, Music[theme]).Starts); // from the beginning even if playing
        for (var i = 0; i < Music.Length; i++)
        {
            Assert.Equal(i == theme, Source(game, Music[i]).IsPlaying);
        }
    }

    /// <summary>
    /// Both values lie just outside the five tracks, 0 to 4. The track already playing must go on
    /// and nothing new may start.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void Other_theme_values_change_no_music(int theme)
    {
        using var game = new GameFixture();
        game.Frames(1);
        game.Store.SetInt("Skin", theme);
        var before = game.Audio.Played.Count;
        AudioController.instance!.Play_BGMusic();
        Assert.Equal(before, game.Audio.Played.Count);
        Assert.True(Source(game, "bg").IsPlaying);
    }

    [Fact]
    public void Sound_off_at_start_mutes_everything_and_switching_on_does_not_restart_music()
    {
        var store = new MemorySettingsStore();
        using (var first = new GameFixture(store))
        {
            // 1 means sound off; ButtonSoundOn sets it back to 0 below.
            store.SetInt("Sound", 1);
            store.SetInt("Skin", 3);
        }

        using var game = new GameFixture(store);
        game.Frames(1);
        Assert.All(game.Audio.Sources.Where(s => s.ClipName is not null), s => Assert.True(s.Mute));
        Assert.True(Source(game, "bg_4").IsPlaying);
        Assert.False(Source(game, "bg").IsPlaying);
        // Muted music keeps playing, so switching the sound on only lifts the mute and the start
        // count must not move.
        var starts = Source(game, "bg_4").Starts;
        UIController.instance!.ButtonSoundOn();
        Assert.All(game.Audio.Sources, s => Assert.False(s.Mute));
        Assert.Equal(starts, Source(game, "bg_4").Starts);
        Assert.Equal(0, store.GetInt("Sound"));
    }

    [Fact]
    public void Unknown_names_do_nothing_and_the_wheel_pitch_follows_the_playing_track()
    {
        using var game = new GameFixture();
        game.Frames(1);
        var before = game.Audio.Played.Count;
        AudioController.instance!.PlaySound("no_such_sound");
        AudioController.instance.StopSound("no_such_sound");
        Assert.Equal(before, game.Audio.Played.Count);

        // Skin 2 makes "bg_3" the playing track, so the pitch change has to reach that source and
        // not the default one.
        game.Store.SetInt("Skin", 2);
        AudioController.instance.Play_BGMusic();
        AudioController.instance.Set_PitchBG_Fast();
        Assert.Equal(1.7f, Source(game, "bg_3").Pitch);
        AudioController.instance.Set_PitchBG_Normal();
        Assert.Equal(1f, Source(game, "bg_3").Pitch);
    }
}
