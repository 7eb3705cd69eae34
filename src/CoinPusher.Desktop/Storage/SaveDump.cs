using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Storage;

/// <summary>The saved keys as one JSON object, the way <c>--print-save</c> shows them.</summary>
public static class SaveDump
{
    /// <summary>
    /// <c>{"Coin":{"type":"int","value":100},"Tar_Exp":{"type":"float","value":20},...}</c>, ordered by key.
    /// Floats use their shortest round-trip form; NaN and the infinities, which JSON numbers cannot hold,
    /// are written as the strings "NaN", "Infinity" and "-Infinity".
    /// </summary>
    public static string ToJson(IReadOnlyList<StoredValue> values)
    {
        var sorted = new List<StoredValue>(values);
        sorted.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var buffer = new ArrayBufferWriter<byte>();
        // Relaxed escaping keeps the dump readable (é stays é); quotes, backslashes and control characters are
        // still escaped, and the text is never embedded in HTML.
        var options = new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            writer.WriteStartObject();
            foreach (StoredValue value in sorted)
            {
                writer.WriteStartObject(value.Key);
                switch (value.Kind)
                {
                    case StoredKind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", Convert.ToInt32(value.Value, CultureInfo.InvariantCulture));
                        break;
                    case StoredKind.Float:
                        writer.WriteString("type", "float");
                        WriteFloat(writer, Convert.ToSingle(value.Value, CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", Convert.ToString(value.Value, CultureInfo.InvariantCulture));
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
        {
            writer.WriteNumber("value", value);
        }
        else
        {
            writer.WriteString("value", value.ToString(CultureInfo.InvariantCulture));
        }
    }
}
