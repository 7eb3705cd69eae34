using CoinPusher.Engine;
using CoinPusher.Game.Bonus;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;

namespace CoinPusher.Bench.Scenes;

/// <summary>The physics scenes, each on the real stage, each with its bare baseline.</summary>
public static class PhysicsScenes
{
    /// <summary>Ten simulated seconds of a filled table.</summary>
    public const int SettledFrames = 600;

    public static BenchGame FilledTable(int count, int seed = 1)
    {
        var game = new BenchGame(seed: seed);
        game.Play();
        game.ClearTable();
        TableFill.Fill(game, count);
        return game;
    }

    public static SceneFigures Settled(int count)
    {
        using var game = FilledTable(count);
        var f = Measure.Run("settled-" + count, game, SettledFrames);
        f.Extra.Add(("objects_asked", count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return f;
    }

    /// <summary>30 coins dropped through the tap path at once over a table of 300, and the two seconds after.</summary>
    public static SceneFigures Burst()
    {
        using var game = FilledTable(300);
        var touch = TouchController.instance ?? throw new InvalidOperationException("no touch controller");
        for (var i = 0; i < 30; i++)
        {
            // Five across, three deep, two high: inside the drop area, where presses are not snapped to an edge.
            var col = i % 5;
            var row = i / 5 % 3;
            var level = i / 15;
            touch.TouchInit(-0.34f + col * 0.17f, MachineGeometry.PusherTopY + level * 0.14f, -0.98f + row * 0.2f);
        }

        var f = Measure.Run("burst-30", game, 120);
        f.Extra.Add(("dropped", "30"));
        return f;
    }

    /// <summary>A shake of a table of 300 (every body +z 0.2 over 0.25 s, driven by velocity), and the second after.</summary>
    public static SceneFigures Shake()
    {
        using var game = FilledTable(300);
        var bonus = BonusController.instance ?? throw new InvalidOperationException("no bonus controller");
        bonus.rollPower = 1; // the middle power, 0.2 forward
        var distance = bonus.rollDistance[1];
        var state = BareJitter.Capture(game.Physics);
        var dt = game.World.Time.FixedDeltaTime;
        bonus.Roll_Machine();

        // The game drives each body along the eased path from the first step on; the bare world the same way.
        var f = Measure.Run("shake-300", game, 60, state: state, beforeBaselineStep: (step, bare) =>
        {
            if (step == 1)
            {
                bare.BeginShake(distance);
            }

            if (step <= 20)
            {
                bare.ShakeStep(Easing.Evaluate(Ease.OutQuad, step / 20f), dt);
            }
        });
        f.Extra.Add(("shake_distance", Json.Number(distance)));
        return f;
    }

    /// <summary>A machine move under a table of 300: the table slides forward and back (about 7 s), and a second after.</summary>
    public static SceneFigures Move()
    {
        using var game = FilledTable(300);
        var bonus = BonusController.instance ?? throw new InvalidOperationException("no bonus controller");
        var state = BareJitter.Capture(game.Physics);
        var dt = game.World.Time.FixedDeltaTime;
        var before = game.TableCount;
        bonus.StartSequence(bonus.MoveTableIn());

        // The bare table follows the game's table to the same offset at every step.
        var f = Measure.Run("move-300", game, 60 * 8, state: state, beforeBaselineStep: (_, bare) => bare.SlideTable(bonus.TableOffset, dt));
        var collected = game.World.ComponentsOf<CheckDrop>().Sum(c => c.collected);
        f.Extra.Add(("objects_before", before.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        f.Extra.Add(("collected", collected.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return f;
    }

    /// <summary>
    /// A store holding the snapshot of a settled table of exactly <paramref name="count"/> objects (and the rest of
    /// a played game's keys), for the restore, start-up and save scenes.
    /// </summary>
    public static MemorySettingsStore SnapshotStore(int count)
    {
        var store = new MemorySettingsStore();
        using (var game = new BenchGame(store))
        {
            game.Play();
            game.ClearTable();

            // A settled table holds a little less than 500 here (the pusher sheds the rest): fill it, then drop
            // the last ones on top and save as soon as they have landed, trimming any extras first.
            TableFill.Fill(game, count);
            var made = count * 2;
            for (var round = 0; round < 10 && game.TableCount < count; round++)
            {
                made = TableFill.Drop(game, count - game.TableCount + 5, made);
                game.Frames(TableFill.Seconds(0.6));
            }

            var table = game.Table;
            for (var i = table.Count - 1; i >= 0 && game.TableCount > count; i--)
            {
                if (!table[i].IsDestroying)
                {
                    game.World.Destroy(table[i]);
                    table.RemoveAt(i);
                }
            }

            PriceController.instance!.Save_ObjectPos();
            store.Commit();
        }

        return store;
    }

    /// <summary>The first second after the stage restores a saved table: the restoring frame, then 59 more.</summary>
    public static SceneFigures Restore(MemorySettingsStore snapshot, int asked)
    {
        var store = Copy(snapshot);
        var saved = store.GetInt(TableSnapshot.CountKey);
        GC.Collect();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        using var game = new BenchGame(store);
        var created = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var first = game.Frame();
        var restored = game.Table.Count;
        var state = BareJitter.Capture(game.Physics);

        // What making the same bodies costs Jitter alone, against the restoring frame of the game.
        var c0 = System.Diagnostics.Stopwatch.GetTimestamp();
        using (new BareJitter(state))
        {
        }

        var bareCreate = System.Diagnostics.Stopwatch.GetElapsedTime(c0).TotalMilliseconds;
        var f = Measure.Run("restore-" + asked, game, 59, state: state);
        f.Extra.Add(("saved", saved.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        f.Extra.Add(("restored", restored.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        f.Extra.Add(("session_ms", Json.Number(created)));
        f.Extra.Add(("first_frame_ms", Json.Number(first)));
        f.Extra.Add(("baseline_create_ms", Json.Number(bareCreate)));
        return f;
    }

    public static MemorySettingsStore Copy(ISettingsStore from)
    {
        var to = new MemorySettingsStore();
        CopyInto(from, to);
        to.Commit();
        return to;
    }

    public static void CopyInto(ISettingsStore from, ISettingsStore to)
    {
        foreach (var v in from.All())
        {
            switch (v.Kind)
            {
                case StoredKind.Int:
                    to.SetInt(v.Key, (int)v.Value);
                    break;
                case StoredKind.Float:
                    to.SetFloat(v.Key, (float)v.Value);
                    break;
                default:
                    to.SetString(v.Key, (string)v.Value);
                    break;
            }
        }
    }
}
