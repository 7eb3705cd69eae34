/*
 * Reads a data folder's saved table and builds from it the world that the bare probes step. Read
 * loads the whole settings table into a dictionary, then picks the numbered snapshot entries out
 * of it; Bodies joins those entries with the fixed machine and the pusher in one WorldState.
 * Nothing is written back, as the database is opened read-only.
 */
using System.Globalization;
using System.Numerics;
using CoinPusher.Bench.Scenes;
using CoinPusher.Engine;
using CoinPusher.Engine.Physics;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;
using Microsoft.Data.Sqlite;

namespace CoinPusher.Bench.Bare;

/// <summary>
/// A saved table read the plain way, for the bare baselines: every row of save.db through Microsoft.Data.Sqlite,
/// the snapshot's entries parsed, and the bodies they stand for (the machine's, the pusher's, one per object)
/// as the bare Jitter2 world takes them.
/// </summary>
public sealed class SavedTable
{
    private SavedTable(List<SnapshotEntry> entries) => Entries = entries;

    public IReadOnlyList<SnapshotEntry> Entries { get; }

    public static SavedTable Read(string dataDir)
    {
        var entries = new List<SnapshotEntry>();
        var path = Path.Combine(dataDir, "save.db");
        // Without a save the table is empty: a read-only open cannot create the file and would
        // fail.
        if (!File.Exists(path))
        {
            return new SavedTable(entries);
        }

        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        // With pooling off, disposing the connection closes the file instead of keeping its handle
        // in a pool.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT key, value FROM settings";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                rows[reader.GetString(0)] = reader.IsDBNull(1) ? "" : Convert.ToString(reader.GetValue(1), CultureInfo.InvariantCulture) ?? "";
            }
        }

        // The stored count bounds the loop, not the rows present: with a count of 3, indexes 0 to
        // 2 are tried. A missing or unreadable count gives 0.
        var count = rows.TryGetValue(TableSnapshot.CountKey, out var c) && int.TryParse(c, CultureInfo.InvariantCulture, out var n) ? n : 0;
        for (var i = 0; i < count; i++)
        {
            // A missing or unparsable entry is skipped, so Entries can be shorter than the count.
            if (rows.TryGetValue(TableSnapshot.Key(i), out var text) && TableSnapshot.TryParse(text, out var entry))
            {
                entries.Add(entry);
            }
        }

        return new SavedTable(entries);
    }

    /// <summary>The machine, the pusher at rest and every saved object at its saved pose, at rest.</summary>
    public WorldState Bodies()
    {
        var bodies = new List<BodyState>();
        foreach (var box in MachineGeometry.StaticBoxes)
        {
            if (PhysicsTuning.MachineBody(box) is { QueryOnly: false } desc)
            {
                bodies.Add(State(desc, desc.Position, Quaternion.Identity, pusher: false, tableObject: false));
            }
        }

        var push = PhysicsTuning.PusherBody();
        bodies.Add(State(push, push.Position, Quaternion.Identity, pusher: true, tableObject: false));
        foreach (var e in Entries)
        {
            // An entry of an unknown kind gets no body but stays in Entries, which is what the
            // probes count.
            if (KindSizes.Kinds.Contains(e.Kind))
            {
                bodies.Add(State(Templates.BodyFor(e.Kind), e.Position, Transform.FromEuler(e.Euler), pusher: false, tableObject: true));
            }
        }

        var stroke = new PusherState(push.Position, 0, MachineGeometry.PusherWaypoints, 0.35f);
        return new WorldState(bodies, stroke, PhysicsTuning.CreateSettings());
    }

    /// <summary>
    /// Bodies start awake, and only dynamic ones get Ccd.
    /// </summary>
    private static BodyState State(BodyDesc d, Vector3 position, Quaternion rotation, bool pusher, bool tableObject) => new(
        d.Shapes.ToArray(), d.Motion, d.Mass, d.Friction, d.Restitution, Vector3.One, position, rotation,
        Vector3.Zero, Vector3.Zero, Sleeping: false, Ccd: d.Motion == BodyMotion.Dynamic, pusher, tableObject);
}
