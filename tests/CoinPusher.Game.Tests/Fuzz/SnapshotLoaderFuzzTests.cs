using System.Globalization;
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Table;
using CsCheck;

namespace CoinPusher.Game.Tests.Fuzz;

/// <summary>
/// Saved tables whose entries were mangled the ways a hand-edited or half-written save mangles them: the loader
/// never throws, restores every readable entry of a known kind where it lay, in order, and skips the rest.
/// </summary>
public sealed class SnapshotLoaderFuzzTests
{
    private static readonly string[] Kinds = PriceController.LoadOrder;

    // Texts that must read as one number, and texts that must not.
    private static readonly string[] OddNumbers = [" 0.5 ", "+1.25", "-0", "1,024.5", "1E-05", "3.4E+38", ".5", "7."];
    private static readonly string[] NotNumbers =
    [
        "", "NaN", "Infinity", "-Infinity", "1E+39", "-4e38", "1e400", "99999999999999999999999999999999999999999", "1.2.3",
        "0x10", "--1", "1e", "e5", "١٢", "∞",
    ];

    private static readonly Gen<string> Number = Gen.Frequency(
        (6, Gen.Float[-5f, 5f].Select(TableSnapshot.FormatNumber)),
        (2, Gen.Float[0f, 360f].Select(TableSnapshot.FormatNumber)),
        (1, Gen.OneOfConst(OddNumbers)),
        (1, Gen.OneOfConst(NotNumbers)));

    private static readonly Gen<string> Kind = Gen.Frequency(
        (8, Gen.OneOfConst(Kinds)),
        (1, Gen.OneOfConst("coin", "Coins", "", "Spaceship", " Coin", "Key ")));

    private static readonly Gen<string> Entry = Gen.Select(Kind, Number.Array[6], (k, n) => k + "_" + string.Join('_', n));

    private static readonly Gen<string> Mangled = Gen.Frequency(
        (5, Entry),
        (4, Gen.Select(Entry, Gen.Int[0, 5], Gen.Int, Gen.Char['a', 'z'], Mutate)),
        (1, Gen.String),
        (1, Gen.Const("")));

    /// <summary>One mutation of a valid entry, picked by <paramref name="how"/> at a place picked by <paramref name="where"/>.</summary>
    private static string Mutate(string text, int how, int where, char letter)
    {
        int At(Func<char, bool> match)
        {
            var places = Enumerable.Range(0, text.Length).Where(i => match(text[i])).ToArray();
            return places.Length == 0 ? -1 : places[(int)((uint)where % (uint)places.Length)];
        }

        var pos = (int)((uint)where % (uint)(text.Length + 1));
        switch (how)
        {
            case 0: // drop an underscore
                var u = At(c => c == '_');
                return u < 0 ? text : text.Remove(u, 1);
            case 1: // duplicate an underscore
                var d = At(c => c == '_');
                return d < 0 ? text : text.Insert(d, "_");
            case 2: // replace a digit with another digit or a letter
                var g = At(char.IsAsciiDigit);
                return g < 0 ? text : text.Remove(g, 1).Insert(g, (where & 1) == 0 ? ((char)('0' + (uint)where % 10)).ToString() : letter.ToString());
            case 3: // insert a letter
                return text.Insert(pos, letter.ToString());
            case 4: // a huge exponent on some number
                var e = At(char.IsAsciiDigit);
                return e < 0 ? text : text.Insert(e + 1, "E+" + (30 + (uint)where % 400).ToString(CultureInfo.InvariantCulture));
            default: // cut short
                return text[..pos];
        }
    }

    /// <summary>The pose an entry holds, worked out from the format alone (seven or more pieces, six finite numbers).</summary>
    private static Vector3? Pose(string text)
    {
        var pieces = text.Split('_');
        if (pieces.Length < 7)
        {
            return null;
        }

        var n = new float[6];
        for (var i = 0; i < 6; i++)
        {
            if (!float.TryParse(pieces[i + 1], NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out n[i]) || !float.IsFinite(n[i]))
            {
                return null;
            }
        }

        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>What the loader must make of an entry: its kind and place, or null when it is skipped.</summary>
    private static (string Kind, Vector3 Position)? Readable(string text)
    {
        var kind = text.Split('_')[0];
        return Pose(text) is { } at && Array.IndexOf(Kinds, kind) >= 0 ? (kind, at) : null;
    }

    [Fact]
    public void Entry_parsing_never_throws_and_agrees_with_the_format()
    {
        Mangled.Sample(text =>
        {
            var ok = TableSnapshot.TryParse(text, out var entry);
            var pose = Pose(text);
            Assert.Equal(pose is not null, ok);
            if (ok)
            {
                Assert.Equal(text.Split('_')[0], entry.Kind);
                Assert.Equal(pose!.Value, entry.Position);
            }
        }, iter: 5000);
    }

    [Fact]
    public void A_table_of_mangled_entries_restores_exactly_the_readable_ones()
    {
        var errors = new ErrorLines();
        Log.AddSink(errors);
        try
        {
            Mangled.List[0, 12].Sample(entries =>
            {
                var store = new MemorySettingsStore();
                store.SetInt("IsGameStartedFirstTime", 0);
                using var game = new GameFixture(store);
                game.Frames(1);
                Assert.Empty(game.Table); // no starting group, nothing saved yet

                for (var i = 0; i < entries.Count; i++)
                {
                    store.SetString(TableSnapshot.Key(i), entries[i]);
                }

                store.SetInt(TableSnapshot.CountKey, entries.Count);
                PriceController.instance!.Load_ObjectPos();

                var expected = entries.Select(Readable).OfType<(string Kind, Vector3 Position)>().ToList();
                var table = game.Table;
                Assert.Equal(expected.Count, table.Count);
                for (var i = 0; i < expected.Count; i++)
                {
                    var body = table[i].GetChild(0);
                    Assert.Equal(expected[i].Kind, body.Tag);
                    var at = body.Transform.Position;
                    var want = expected[i].Position;
                    Assert.True(Vector3.Distance(at, want) <= 1e-4f * MathF.Max(1f, want.Length()), $"{expected[i].Kind} at {at}, saved at {want}");
                }

                // Whatever was restored, absurd places included, the game plays on.
                game.Frames(3);
                Assert.Empty(errors.Take());
            }, iter: 100, threads: 1, print: e => string.Join(" | ", e));
        }
        finally
        {
            Log.RemoveSink(errors);
        }
    }

    private sealed class ErrorLines : ILogSink
    {
        private readonly List<string> lines = [];

        public void Write(LogLevel level, string line)
        {
            if (level >= LogLevel.Error)
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            }
        }

        public List<string> Take()
        {
            lock (lines)
            {
                var copy = lines.ToList();
                lines.Clear();
                return copy;
            }
        }
    }
}
