using CoinPusher.Engine;

namespace CoinPusher.Desktop.Host;

/// <summary>Log lines on standard error (standard output stays clean for --print-save and --bench).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string line) => Console.Error.WriteLine(line);
}

/// <summary>
/// Appends lines to coinpusher.log in the data folder, each written at once so a crash keeps it. A line the disk
/// refuses (full, failing) is dropped: the log never stops the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly FileStream file;
    private readonly object gate = new();

    public FileLogSink(string path)
    {
        // Unbuffered: a line either reaches the file whole in one write or is dropped, and nothing is left over
        // to fail again at dispose.
        file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 0);
    }

    public void Write(LogLevel level, string line)
    {
        var text = $"{Game.Platform.SystemClock.LocalNow:yyyy-MM-dd HH:mm:ss.fff} {level.ToString().ToUpperInvariant()[0]} {line}\n";
        lock (gate)
        {
            try
            {
                file.Write(System.Text.Encoding.UTF8.GetBytes(text));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // The console still has the line.
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                file.Dispose();
            }
            catch (IOException)
            {
                // Nothing is buffered; a failing close loses nothing.
            }
        }
    }
}

/// <summary>
/// A standard stream that never throws: with standard output or error closed, full or a broken pipe, what is
/// written is dropped (and <see cref="Failed"/> says so) while the game goes on.
/// </summary>
public sealed class SafeConsoleWriter(TextWriter inner) : TextWriter
{
    public override System.Text.Encoding Encoding => inner.Encoding;

    /// <summary>Something written could not be delivered.</summary>
    public bool Failed { get; private set; }

    public override void Write(char value) => Guard(() => inner.Write(value));

    public override void Write(string? value) => Guard(() => inner.Write(value));

    public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));

    public override void WriteLine() => Guard(inner.WriteLine);

    public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));

    public override void Flush() => Guard(inner.Flush);

    private void Guard(Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Failed = true;
        }
    }

    /// <summary>
    /// Puts never-throwing writers on standard output and error. On Unix a standard stream that was closed
    /// (<c>2&gt;&amp;-</c>) is first pointed at /dev/null, so the next file the game opens cannot take its
    /// number and receive console lines.
    /// </summary>
    public static (SafeConsoleWriter Out, SafeConsoleWriter Error) Install()
    {
        if (!OperatingSystem.IsWindows())
        {
            FillClosedStandardStreams();
        }

        var output = new SafeConsoleWriter(Console.Out);
        var error = new SafeConsoleWriter(Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        return (output, error);
    }

    private static readonly List<Microsoft.Win32.SafeHandles.SafeFileHandle> Fillers = [];

    private static void FillClosedStandardStreams()
    {
        // A new file gets the lowest free number: while that is 0, 1 or 2 it is filling a closed stream.
        for (var i = 0; i < 3; i++)
        {
            Microsoft.Win32.SafeHandles.SafeFileHandle handle;
            try
            {
                handle = File.OpenHandle("/dev/null", FileMode.Open, FileAccess.ReadWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return;
            }

            if (handle.DangerousGetHandle() > 2)
            {
                handle.Dispose();
                return;
            }

            Fillers.Add(handle); // kept open for the whole run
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
