using System.Globalization;
using System.Numerics;

namespace CoinPusher.Game.Table;

/// <summary>One saved table object: its kind and child 0's world position and Euler angles (degrees).</summary>
public readonly record struct SnapshotEntry(string Kind, Vector3 Position, Vector3 Euler);

/// <summary>
/// The stored text of a table object: seven fields joined by "_", numbers in general notation with at most 7
/// significant digits. Numbers are written and read with the invariant culture, so a changed system locale
/// can never move or lose objects.
/// </summary>
public static class TableSnapshot
{
    public const string CountKey = "listCount";
    public const string EntryPrefix = "object_";

    public static string Key(int index) => EntryPrefix + index.ToString(CultureInfo.InvariantCulture);

    public static string FormatNumber(float value)
    {
        if (value == 0)
        {
            return "0"; // no "-0"
        }

        return value.ToString("G7", CultureInfo.InvariantCulture);
    }

    public static string Format(SnapshotEntry e) =>
        string.Join('_', e.Kind,
            FormatNumber(e.Position.X), FormatNumber(e.Position.Y), FormatNumber(e.Position.Z),
            FormatNumber(e.Euler.X), FormatNumber(e.Euler.Y), FormatNumber(e.Euler.Z));

    /// <summary>Reads an entry; false for fewer than seven pieces or a piece 1-6 that is not a finite number.</summary>
    public static bool TryParse(string? text, out SnapshotEntry entry)
    {
        entry = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var pieces = text.Split('_');
        if (pieces.Length < 7)
        {
            return false;
        }

        Span<float> n = stackalloc float[6];
        for (var i = 0; i < 6; i++)
        {
            if (!float.TryParse(pieces[i + 1], NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out n[i])
                || !float.IsFinite(n[i]))
            {
                return false;
            }
        }

        entry = new SnapshotEntry(pieces[0], new Vector3(n[0], n[1], n[2]), new Vector3(n[3], n[4], n[5]));
        return true;
    }
}
