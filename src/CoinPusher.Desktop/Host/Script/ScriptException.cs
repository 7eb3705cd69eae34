using System.Globalization;

namespace CoinPusher.Desktop.Host.Script;

/// <summary>A script line that cannot run; the message is what the player sees, "script line N: ...".</summary>
public sealed class ScriptException(string message) : Exception(message)
{
    public static ScriptException AtLine(int line, string what) =>
        new(string.Create(CultureInfo.InvariantCulture, $"script line {line}: {what}"));
}
