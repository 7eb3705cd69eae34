/*
 * Pins the exact JSON text that SaveDump makes from stored values, compared as one string so that
 * order, spacing, escapes and number format all count.
 */
using System.Globalization;
using CoinPusher.Desktop.Storage;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Tests.Storage;

public sealed class SaveDumpTests
{
    [Fact]
    public void Writes_one_object_ordered_by_key_with_short_floats_and_escaped_texts()
    {
        StoredValue[] values =
        [
            new("Tar_Exp", StoredKind.Float, 20f),
            new("Coin", StoredKind.Int, 100),
            new("Tiny", StoredKind.Float, float.Epsilon),
            new("LastOpen", StoredKind.String, "638712345678901234"),
            new("Neg", StoredKind.Int, -5),
            new("Name", StoredKind.String, "é \"q\" \\ \n <tag>"),
            new("RollValue", StoredKind.Float, 0.1f),
            new("Nan", StoredKind.Float, float.NaN),
        ];

        // A decimal comma in the player's locale must not leak into the dump.
        CultureInfo before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        string json;
        try
        {
            json = SaveDump.ToJson(values);
        }
        finally
        {
            // Restored even if the dump throws, or later tests on this thread would run with the
            // German culture.
            CultureInfo.CurrentCulture = before;
        }

        // Name comes before Nan because m sorts before n. NaN is written as a string, since JSON
        // has no number for it, and float.Epsilon in its shortest form is 1E-45.
        const string expected =
            """{"Coin":{"type":"int","value":100},"LastOpen":{"type":"string","value":"638712345678901234"},"Name":{"type":"string","value":"é \"q\" \\ \n <tag>"},"Nan":{"type":"float","value":"NaN"},"Neg":{"type":"int","value":-5},"RollValue":{"type":"float","value":0.1},"Tar_Exp":{"type":"float","value":20},"Tiny":{"type":"float","value":1E-45}}""";
        Assert.Equal(expected, json);
    }

    [Fact]
    public void An_empty_save_is_an_empty_object() => Assert.Equal("{}", SaveDump.ToJson([]));
}
