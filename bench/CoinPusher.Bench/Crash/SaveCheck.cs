/*
 * Opens a killed game's save and reports what is wrong with it, working in stages on a throwaway
 * copy. The game's own store opens first, which lets it recover the files or declare them damaged;
 * then a read-only SQLite connection runs the integrity check and loads the settings into memory;
 * last, the types are compared with KeyIndex and the snapshot entries are parsed. A save that is
 * absent or does not open ends the check early with a count of 0, whereas problems of the later
 * stages add up in one list.
 */
using CoinPusher.Desktop.Storage;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Table;
using Microsoft.Data.Sqlite;

namespace CoinPusher.Bench.Crash;

/// <summary>What a save looks like after the game was killed: each problem found, and the table it holds.</summary>
public sealed record SaveReport(IReadOnlyList<string> Problems, bool FirstRunDone, int ListCount);

/// <summary>
/// Checks a killed game's save on a copy of its folder (opening it lets SQLite roll the journal forward, and the
/// game's own next start must see the files exactly as the kill left them).
/// </summary>
public static class SaveCheck
{
    public static SaveReport Check(string dataDir, string scratch)
    {
        var problems = new List<string>();
        var copy = Path.Combine(scratch, "check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        try
        {
            // The wildcard takes along the files SQLite keeps beside the database under the same
            // name plus a suffix, such as a journal; without them the copy would lack what
            // recovery needs.
            foreach (var file in Directory.GetFiles(dataDir, SqliteSettingsStore.FileName + "*"))
            {
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            }

            if (!File.Exists(Path.Combine(copy, SqliteSettingsStore.FileName)))
            {
                // Killed before the save was first created: nothing to check, the next start is a first run.
                return new SaveReport(problems, false, 0);
            }

            var log = new StringWriter();
            StoreOpenResult opened;
            try
            {
                opened = SqliteSettingsStore.Open(copy, log);
            }
            catch (DataFolderException e)
            {
                problems.Add("the store does not open: " + e.Message);
                return new SaveReport(problems, false, 0);
            }

            using (opened.Store)
            {
                if (opened.Notice is not null)
                {
                    problems.Add("the store found the save damaged: " + log.ToString().Trim());
                    return new SaveReport(problems, false, 0);
                }
            }

            // Opened only after the store has closed the same file. Pooling is off so that
            // disposing the connection really closes it, which happens before the finally block
            // deletes the copy.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(copy, SqliteSettingsStore.FileName),
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            connection.Open();
            var integrity = Strings(connection, "PRAGMA integrity_check");
            // A sound database answers with the single row "ok"; otherwise the rows name the
            // defects, and the first five are enough for the report.
            if (integrity.Count != 1 || integrity[0] != "ok")
            {
                problems.Add("integrity_check: " + string.Join("; ", integrity.Take(5)));
            }

            var values = new Dictionary<string, (long Kind, string Type, object Value)>(StringComparer.Ordinal);
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "SELECT key, kind, typeof(value), value FROM settings";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    values[reader.GetString(0)] = (reader.GetInt64(1), reader.GetString(2), reader.GetValue(3));
                }
            }

            foreach (var (key, (kind, type, _)) in values)
            {
                if (KeyIndex.KindOf(key) is not { } expected)
                {
                    continue;
                }

                var storage = expected switch
                {
                    StoredKind.Int => "integer",
                    StoredKind.Float => "real",
                    _ => "text",
                };
                // SQLite stores NaN as NULL, so a Float key with a null value is accepted as long
                // as its kind is right.
                var nanFloat = expected == StoredKind.Float && type == "null";
                if (kind != (long)expected || (type != storage && !nanFloat))
                {
                    problems.Add($"\"{key}\" has kind {kind} and a {type} value, the game keeps it as {expected}");
                }
            }

            var firstRun = values.ContainsKey("IsGameStartedFirstTime");
            // A missing count, or one not stored as an integer, becomes 0 and leaves no entries to
            // check; the wrong type was already reported above.
            var count = values.TryGetValue(TableSnapshot.CountKey, out var c) && c.Value is long n ? (int)n : 0;
            // A count of 3 needs entries 0, 1 and 2. The first bad one ends the loop, so a broken
            // snapshot gives one line, not hundreds.
            for (var i = 0; i < count; i++)
            {
                if (!values.TryGetValue(TableSnapshot.Key(i), out var entry))
                {
                    problems.Add($"\"listCount\" is {count} but \"{TableSnapshot.Key(i)}\" is missing");
                    break;
                }

                // Parsing is not enough: an entry whose kind is absent from LoadOrder counts as
                // unreadable too.
                if (entry.Value is not string text || !TableSnapshot.TryParse(text, out var parsed)
                    || Array.IndexOf(PriceController.LoadOrder, parsed.Kind) < 0)
                {
                    problems.Add($"\"{TableSnapshot.Key(i)}\" of {count} is unreadable: \"{entry.Value}\"");
                    break;
                }
            }

            return new SaveReport(problems, firstRun, count);
        }
        catch (SqliteException e)
        {
            // Problems found before the exception stay in the list. The false and 0 also keep
            // OneKill from comparing the restored count.
            problems.Add("SQLite: " + e.Message);
            return new SaveReport(problems, false, 0);
        }
        finally
        {
            try
            {
                Directory.Delete(copy, recursive: true);
            }
            catch (IOException)
            {
                // a leftover copy is harmless
            }
        }
    }

    private static List<string> Strings(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var list = new List<string>();
        while (reader.Read())
        {
            list.Add(reader.GetString(0));
        }

        return list;
    }
}
