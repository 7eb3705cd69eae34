/*
 * Checks the saved player data and the time stamp helpers. Most tests build a whole game through
 * GameFixture and then read its in-memory store, so they see what the game really wrote rather
 * than what its objects hold. The controllers are reached through static instances, which the
 * running game sets, so a fixture must exist before they are used. The last two tests call
 * TimeStamp alone and need no game.
 */
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Tests;

public sealed class GameDataTests
{
    [Fact]
    public void First_run_writes_every_default_and_seeds_the_table()
    {
        using var game = new GameFixture();
        var s = game.Store;
        Assert.Equal(100, s.GetInt("Coin"));
        Assert.Equal(1, s.GetInt("Level"));
        Assert.Equal(20f, s.GetFloat("Tar_Exp"));
        Assert.Equal(3, s.GetInt("Lucky_Spin"));
        Assert.Equal(3, s.GetInt("Daily_Quest_Count"));
        Assert.True(s.HasKey("IsGameStartedFirstTime"));
        foreach (var key in new[] { "Key", "Jackpot_Spin", "Sound", "Vibrate", "Coin_Walls", "Coin_Push", "Coin_Big", "Coin_Rain", "Shake_Quest_Count", "TakeDailyQuestReward", "Skin", "Rate" })
        {
            // Single fails both when the key is missing and when it is listed twice, so this also
            // proves that the default was written.
            Assert.Equal(StoredKind.Int, s.All().Single(v => v.Key == key).Kind);
            // The fallback of -1 tells a stored zero from a key that was never written.
            Assert.Equal(0, s.GetInt(key, -1));
        }

        foreach (var key in new[] { "Cur_Exp", "Experience", "RollValue", "Coin_Quest_Count", "Key_Quest_Count" })
        {
            Assert.Equal(0f, s.GetFloat(key, -1f));
        }

        Assert.False(s.HasKey("LastOpen"));
        Assert.False(s.HasKey("listCount"));
        // The starting group: a layer of coins plus its prizes, all in the snapshot list.
        Assert.Contains(game.Table, o => o.GetChild(0).Tag == "Teddy");
        Assert.True(game.Table.Count(o => o.GetChild(0).Tag == "Coin") > 100);
    }

    [Fact]
    public void A_second_launch_writes_nothing_and_seeds_nothing()
    {
        var store = new MemorySettingsStore();
        // The presence of this key marks the game as already started, even with the value 0, so
        // the defaults and the starting group are skipped.
        store.SetInt("IsGameStartedFirstTime", 0);
        store.Commit();
        using var game = new GameFixture(store);
        game.Frames(1);
        Assert.False(store.HasKey("Coin"));
        Assert.Equal(0, store.GetInt("Coin"));
        Assert.Empty(game.Table);
    }

    [Fact]
    public void Counters_do_not_clamp_and_level_reads_as_float()
    {
        using var game = new GameFixture();
        var data = GameData.instance!;
        game.Store.SetInt("Coin", 3);
        // 3 - 5 must give -2: the balance goes below zero instead of stopping there.
        data.MinusCoin(5);
        Assert.Equal(-2, game.Store.GetInt("Coin"));
        game.Store.SetInt("Level", 12);
        Assert.Equal(12.0f, data.Get_Level());
        Assert.Equal(StoredKind.Int, game.Store.All().Single(v => v.Key == "Level").Kind);
    }

    [Fact]
    public void A_reload_keeps_one_saved_data_and_one_audio_controller()
    {
        using var game = new GameFixture();
        game.Play();
        var data = GameData.instance;
        var audio = AudioController.instance;
        var coins = game.Coin;
        // Loading the stage again must keep the same data and audio objects, while the game state
        // returns to START.
        game.World.LoadStage("Gameplay");
        game.Frames(2);
        Assert.Same(data, GameData.instance);
        Assert.Same(audio, AudioController.instance);
        Assert.Single(game.World.ComponentsOf<GameData>());
        Assert.Single(game.World.ComponentsOf<AudioController>());
        Assert.Equal(GameController.state.START, GameController.instance!.stategame);
        Assert.Equal(coins, game.Coin);
        Assert.Equal(0.75f, game.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(0L, 1L * TimeStamp.TicksPerSecond, -1f, true)] // clock moved back by one second
    [InlineData(10L * TimeStamp.TicksPerSecond, 0L, 10f, false)]
    public void Elapsed_time_forms(long now, long stamp, float signedSeconds, bool unsignedWraps)
    {
        Assert.Equal(signedSeconds, TimeStamp.ElapsedSecondsSigned(now, stamp));
        var ms = TimeStamp.ElapsedMillisecondsUnsigned(now, (ulong)stamp);
        // One second back is -10,000,000 ticks, which as an unsigned number is close to 2^64, or
        // about 1.8e15 ms.
        Assert.Equal(unsignedWraps, ms > 1e15f);
        // A stamp in the future is not ready the signed way, but is the unsigned way.
        if (unsignedWraps)
        {
            // Signed, 60 - (-1) leaves 61 seconds to wait; unsigned, the huge elapsed time leaves
            // far less than nothing.
            Assert.False(TimeStamp.RemainingSecondsSigned(60, now, stamp) < 1);
            Assert.True(TimeStamp.RemainingSecondsUnsigned(86_400_000f, now, (ulong)stamp) < 1);
        }
    }

    [Fact]
    public void Stamp_text_is_plain_digits()
    {
        var ticks = new DateTime(2026, 12, 22, 21, 15, 0).Ticks;
        var text = TimeStamp.Format(ticks);
        Assert.Matches("^[1-9][0-9]*$", text);
        Assert.True(TimeStamp.TryParseSigned(text, out var back));
        Assert.Equal(ticks, back);
        Assert.True(TimeStamp.RemainingSecondsSigned(60, ticks, 0) < 1); // "0" is long ago
    }
}
