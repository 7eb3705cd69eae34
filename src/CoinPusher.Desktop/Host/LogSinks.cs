using CoinPusher.Engine;

namespace CoinPusher.Desktop.Host;

/// <summary>Log lines on standard error (standard output stays clean for --print-save and --bench).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string line) => Console.Error.WriteLine(line);
}

/// <summary>Appends lines to coinpusher.log in the data folder, flushed at once so a crash keeps them.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            writer.WriteLine($"{Game.Platform.SystemClock.LocalNow:yyyy-MM-dd HH:mm:ss.fff} {level.ToString().ToUpperInvariant()[0]} {line}");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer.Dispose();
        }
    }
}

/// <summary>
/// A text writer whose lines become warnings in the game's log, for parts that report through a TextWriter (the
/// save store): what they say then reaches coinpusher.log as well as the console.
/// </summary>
public sealed class LogLineWriter : TextWriter
{
    private readonly System.Text.StringBuilder pending = new();

    public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

    public override void Write(char value)
    {
        if (value == '\n')
        {
            Flush();
        }
        else if (value != '\r')
        {
            pending.Append(value);
        }
    }

    public override void WriteLine(string? value)
    {
        pending.Append(value);
        Flush();
    }

    public override void Flush()
    {
        if (pending.Length > 0)
        {
            Log.Warning(pending.ToString());
            pending.Clear();
        }
    }
}
