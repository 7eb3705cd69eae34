/*
 * Pins how the lying objects of the table are written to the settings store as text and read back.
 * The first tests call TableSnapshot.Format and TryParse directly; the later ones run a whole game
 * through GameFixture, save with Save_ObjectPos and look at the listCount and object_N keys. A
 * second game built on the same store has restored the table after one frame. PriceController is
 * reached through a static instance, so a test that needs two games disposes the first before it
 * builds the second.
 */
using System.Globalization;
using System.Numerics;
using CoinPusher.Game.Table;

namespace CoinPusher.Game.Tests;

public sealed class SnapshotTests
{
    /// <summary>
    /// An entry is the kind, the three position values and the three Euler angles, joined by
    /// underscores. Seven digits turn 12345678 into 1.234568E+07, while -0.1234567 already has
    /// seven and stays as it is.
    /// </summary>
    [Theory]
    [InlineData("Coin", 0.25f, 2.05f, -0.75f, 0f, 270f, 0f, "Coin_0.25_2.05_-0.75_0_270_0")]
    [InlineData("Key", 0.00001f, 12345678f, -0.1234567f, 359.99f, 0.5f, 1f, "Key_1E-05_1.234568E+07_-0.1234567_359.99_0.5_1")]
    public void Entries_use_seven_significant_digits(string kind, float x, float y, float z, float ax, float ay, float az, string text)
    {
        Assert.Equal(text, TableSnapshot.Format(new SnapshotEntry(kind, new Vector3(x, y, z), new Vector3(ax, ay, az))));
    }

    /// <summary>
    /// Seven pieces are not enough: each number has to parse, and NaN is refused although it is a
    /// legal float, so it can't become a position.
    /// </summary>
    [Theory]
    [InlineData("Coin_0.25_2.05")] // too few pieces
    [InlineData("Coin_0.25_x_1_0_0_0")]
    [InlineData("")]
    [InlineData("Coin_NaN_0_0_0_0_0")]
    public void Unreadable_entries_are_refused(string text) => Assert.False(TableSnapshot.TryParse(text, out _));

    [Fact]
    public void A_changed_system_locale_does_not_move_objects()
    {
        // The culture belongs to the running thread and would leak into later tests, hence the
        // finally block. German writes 0.25 with a comma, so text made or read with the current
        // culture would fail here.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var text = TableSnapshot.Format(new SnapshotEntry("Coin", new Vector3(0.25f, 2.05f, -0.75f), Vector3.Zero));
            Assert.Equal("Coin_0.25_2.05_-0.75_0_0_0", text);
            Assert.True(TableSnapshot.TryParse(text, out var e));
            Assert.Equal(0.25f, e.Position.X);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Every_kind_round_trips_through_save_and_load()
    {
        var store = GameFixture.EmptyTableStore();
        var kinds = PriceController.LoadOrder;
        using (var game = new GameFixture(store))
        {
            game.Frames(1);
            for (var i = 0; i < kinds.Length; i++)
            {
                // BonusCoin has no spawn of its own here: it is an ordinary coin whose body gets
                // another tag and scale. The body is child 0 of the spawned root, and it is the
                // body that carries the tag and the pose.
                var root = game.Spawn(kinds[i] == "BonusCoin" ? "Coin" : kinds[i], Vector3.Zero);
                var body = root.GetChild(0);
                if (kinds[i] == "BonusCoin")
                {
                    body.Tag = "BonusCoin";
                    body.Transform.LocalScale = PriceController.BonusCoinScale;
                }

                // Every kind gets its own place and turn, so entries that were swapped would show.
                // For i = 3 that is x -0.42, y 2.3, z -0.53 and 30 degrees about y.
                body.Transform.Position = new Vector3(-0.6f + i * 0.06f, 2f + i * 0.1f, -0.5f - i * 0.01f);
                body.Transform.EulerAngles = new Vector3(0, 10 * i, 0);
            }

            PriceController.instance!.Save_ObjectPos();
        }

        Assert.Equal(kinds.Length, store.GetInt("listCount"));
        // Copied out before the second game opens on the same store, so the comparison below rests
        // on what the first game saved.
        var savedTexts = Enumerable.Range(0, kinds.Length).Select(i => store.GetString("object_" + i)).ToArray();
        using var again = new GameFixture(store);
        again.Frames(1);
        var table = again.Table;
        Assert.Equal(kinds.Length, table.Count);
        for (var i = 0; i < kinds.Length; i++)
        {
            var body = table[i].GetChild(0);
            Assert.Equal(kinds[i], body.Tag);
            Assert.True(TableSnapshot.TryParse(savedTexts[i], out var saved));
            Assert.Equal(-0.6f + i * 0.06f, saved.Position.X, 4);
            Assert.Equal(10f * i, saved.Euler.Y, 2);
            // Restored where and how it lay (one physics step has run since).
            Assert.True(Vector3.Distance(saved.Position, body.Transform.Position) < 0.01f, $"{kinds[i]} at {body.Transform.Position}");
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped. Above 0.999 means less than about 5 degrees apart.
            var turned = Quaternion.Dot(Engine.Transform.FromEuler(saved.Euler), body.Transform.Rotation);
            Assert.True(MathF.Abs(turned) > 0.999f, $"{kinds[i]} turned {body.Transform.EulerAngles}");
        }

        // The entry text holds no scale, so the bonus coin's size has to be set again from its
        // kind on load.
        var bonus = table[Array.IndexOf(kinds, "BonusCoin")].GetChild(0);
        Assert.Equal(PriceController.BonusCoinScale, bonus.Transform.LocalScale);
    }

    [Fact]
    public void A_shorter_snapshot_leaves_old_keys_unread_and_a_bad_entry_is_skipped()
    {
        // Eight entries are stored but the count says five, so loading must go by listCount and
        // not by which keys exist.
        var store = GameFixture.EmptyTableStore();
        for (var i = 0; i < 8; i++)
        {
            store.SetString("object_" + i, TableSnapshot.Format(new SnapshotEntry("Coin", new Vector3(0.1f * i - 0.3f, 1.4f, 0.2f), Vector3.Zero)));
        }

        store.SetString("object_2", "Coin_0.25_2.05"); // damaged in the middle
        store.SetString("object_3", "Spaceship_0_1_0_0_0_0"); // a kind the game does not know
        store.SetInt("listCount", 5);
        using var game = new GameFixture(store);
        game.Frames(1);
        Assert.Equal(3, game.Table.Count); // 0, 1 and 4
        // Two of the five entries are lost, yet the counter rises by one only: an unreadable text
        // and an unknown kind are not counted alike.
        Assert.Equal(1, PriceController.instance!.skippedOnLoad);
        PriceController.instance.Save_ObjectPos();
        Assert.Equal(3, store.GetInt("listCount"));
        Assert.True(store.HasKey("object_7")); // left over, never read
    }

    [Fact]
    public void Saving_skips_objects_already_gone()
    {
        var store = GameFixture.EmptyTableStore();
        using var game = new GameFixture(store);
        game.Frames(1);
        var a = game.Spawn("Coin", new Vector3(0, 2, 0));
        var b = game.Spawn("Coin", new Vector3(0.2f, 2, 0));
        // Destroying through the world leaves the object in the table's list, which is the state
        // that saving has to cope with.
        game.World.Destroy(a); // still listed: a stale entry
        game.Frames(1);
        PriceController.instance!.Save_ObjectPos();
        Assert.Equal(1, store.GetInt("listCount"));
        // The survivor is second in the list but is written as object_0, so numbering follows the
        // entries written and leaves no gap. Only the start is compared, since the coin may have
        // moved during the frame.
        Assert.StartsWith("Coin_0.2", store.GetString("object_0"), StringComparison.Ordinal);
        _ = b;
    }

    [Fact]
    public void Same_seed_and_inputs_give_the_same_table()
    {
        // Builds, plays and disposes a complete game, then returns its saved table as one string.
        // Comparing strings demands equality in all seven digits written, so one extra random draw
        // or a differing physics step is likely to show.
        string Run()
        {
            using var game = new GameFixture(seed: 5);
            game.Play();
            for (var i = 0; i < 6; i++)
            {
                game.PressAt(new Vector3(-0.2f + 0.08f * i, 1.45f, -0.8f));
                game.RealSeconds(0.4);
            }

            game.RealSeconds(2);
            PriceController.instance!.Save_ObjectPos();
            return string.Join("|", Enumerable.Range(0, game.Store.GetInt("listCount")).Select(i => game.Store.GetString("object_" + i)));
        }

        Assert.Equal(Run(), Run());
    }
}
