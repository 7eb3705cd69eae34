using System.Globalization;
using System.Text;

namespace CoinPusher.Bench;

/// <summary>Median, p99 and max of a series of milliseconds.</summary>
public readonly record struct Summary(double Median, double P99, double Max, int Count)
{
    public static Summary Of(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
        {
            return default;
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        return new Summary(At(sorted, 50), At(sorted, 99), sorted[^1], sorted.Length);
    }

    // Nearest rank: the p99 of 100 samples is the 99th, not an interpolation that hides the worst ones.
    private static double At(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];

    public string ToJson() =>
        $"{{\"median\":{Json.Number(Median)},\"p99\":{Json.Number(P99)},\"max\":{Json.Number(Max)}}}";
}

/// <summary>A flat JSON object written by hand, so the fields keep the order they are added in.</summary>
public sealed class JsonLine
{
    private readonly StringBuilder text = new("{");

    public JsonLine Add(string name, string value) => Raw(name, Json.Text(value));

    public JsonLine Add(string name, double value) => Raw(name, Json.Number(value));

    public JsonLine Add(string name, long value) => Raw(name, value.ToString(CultureInfo.InvariantCulture));

    public JsonLine Add(string name, bool value) => Raw(name, value ? "true" : "false");

    public JsonLine Add(string name, Summary value) => Raw(name, value.ToJson());

    public JsonLine Raw(string name, string json)
    {
        if (text.Length > 1)
        {
            text.Append(',');
        }

        text.Append(Json.Text(name)).Append(':').Append(json);
        return this;
    }

    public override string ToString() => text + "}";
}

public static class Json
{
    public static string Number(double v) =>
        double.IsFinite(v) ? Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture) : "null";

    public static string Text(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
