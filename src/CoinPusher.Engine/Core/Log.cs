// Logging: plain lines to whatever sinks the host adds (console, coinpusher.log). The game's own diagnostic lines
// are written exactly as given; the level only decides which sinks get them.
namespace CoinPusher.Engine;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

public interface ILogSink
{
    void Write(LogLevel level, string line);
}

public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [];

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public static void Debug(string line) => Write(LogLevel.Debug, line);
    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        var current = sinks;
        foreach (var sink in current)
        {
            try
            {
                sink.Write(level, line);
            }
            catch (IOException)
            {
                // A full disk or a closed console must never take the game down.
            }
        }
    }

    /// <summary>Booleans inside diagnostic lines are written "True"/"False".</summary>
    public static string Bool(bool value) => value ? "True" : "False";
}

/// <summary>Collects lines in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }
}
