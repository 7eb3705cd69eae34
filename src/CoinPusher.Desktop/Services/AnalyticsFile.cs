using System.Buffers;
using System.Text;
using System.Text.Json;
using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Services;

/// <summary>
/// The analytics client on the desktop: events go nowhere but analytics.jsonl in the data folder, one JSON object
/// a line (<c>{"time":"2026-12-22T12:00:00+01:00","event":"firstOpen"}</c>, with "params" when it has some),
/// written with a JSON writer whatever the text holds. Each line goes to the file in one write and is never
/// buffered, so a crash cannot leave half a line in the middle: a last line cut short by one is removed before
/// the next line is added. The start-up check opens the file on a worker thread. A write that fails is
/// dropped (taken back off the file) and logged once.
/// </summary>
public sealed class AnalyticsFile(string path, bool enabled, ILocalClock clock) : IAnalyticsClient, IDisposable
{
    public const string FileName = "analytics.jsonl";

    /// <summary>A last line longer than this is not worth keeping.</summary>
    private const int LongestLine = 1 << 20;

    private readonly object gate = new();
    private readonly ArrayBufferWriter<byte> line = new(256);
    private FileStream? file;
    private bool appReady;
    private bool disposed;
    private bool writeFailed;

    /// <summary>Events written so far.</summary>
    public int Written { get; private set; }

    public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> answer) =>
        _ = Task.Run(() => answer(enabled ? Open() : AnalyticsDependencyStatus.UnavailableDisabled));

    public void InitializeApp() => appReady = true;

    public void LogEvent(string name) => Write(name, null);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Write(name, parameters);

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            file?.Dispose();
            file = null;
        }
    }

    private AnalyticsDependencyStatus Open()
    {
        try
        {
            // No buffer of its own: each line reaches the file in a single write.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            try
            {
                Repair(stream);
                stream.Seek(0, SeekOrigin.End);
            }
            catch
            {
                stream.Dispose();
                throw;
            }

            lock (gate)
            {
                if (disposed)
                {
                    stream.Dispose();
                    return AnalyticsDependencyStatus.UnavailableOther;
                }

                file = stream;
            }

            return AnalyticsDependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} cannot be written ({e.Message}); no analytics this run");
            return AnalyticsDependencyStatus.UnavailableOther;
        }
    }

    /// <summary>
    /// A file that does not end with a newline lost its last write: a whole object there gets its newline, a
    /// broken one is cut off, so every line stays one valid object.
    /// </summary>
    internal static void Repair(FileStream stream)
    {
        var length = stream.Length;
        if (length == 0)
        {
            return;
        }

        stream.Seek(-1, SeekOrigin.End);
        if (stream.ReadByte() == '\n')
        {
            return;
        }

        var start = LastLineStart(stream, length);
        var tailLength = length - start;
        var whole = false;
        if (tailLength <= LongestLine)
        {
            var tail = new byte[tailLength];
            stream.Seek(start, SeekOrigin.Begin);
            stream.ReadExactly(tail);
            whole = IsObject(tail);
        }

        if (whole)
        {
            stream.Seek(0, SeekOrigin.End);
            stream.WriteByte((byte)'\n');
            Log.Info($"{FileName} missed its last newline; it was added");
        }
        else
        {
            stream.SetLength(start);
            Log.Warning($"{FileName} ended in a broken line (the game stopped while writing it); that line was removed");
        }
    }

    private static long LastLineStart(FileStream stream, long length)
    {
        var chunk = new byte[4096];
        var end = length;
        while (end > 0)
        {
            var from = Math.Max(0, end - chunk.Length);
            var count = (int)(end - from);
            stream.Seek(from, SeekOrigin.Begin);
            stream.ReadExactly(chunk, 0, count);
            var at = Array.LastIndexOf(chunk, (byte)'\n', count - 1, count);
            if (at >= 0)
            {
                return from + at + 1;
            }

            end = from;
        }

        return 0;
    }

    private static bool IsObject(byte[] text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void Write(string name, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (!appReady)
        {
            return;
        }

        line.Clear();
        using (var json = new Utf8JsonWriter(line))
        {
            json.WriteStartObject();
            json.WriteString("time", Now());
            json.WriteString("event", Clean(name));
            if (parameters is { Count: > 0 })
            {
                json.WriteStartObject("params");
                foreach (var p in parameters)
                {
                    if (p.IsText)
                    {
                        json.WriteString(Clean(p.Name), Clean(p.Text));
                    }
                    else
                    {
                        json.WriteNumber(Clean(p.Name), p.Number);
                    }
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
        }

        line.Write("\n"u8);
        lock (gate)
        {
            if (file is not { } stream)
            {
                return;
            }

            var before = stream.Length;
            try
            {
                stream.Write(line.WrittenSpan);
                stream.Flush();
                Written++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TakeBack(stream, before);
                if (!writeFailed)
                {
                    writeFailed = true;
                    Log.Warning($"{FileName}: an event could not be written ({e.Message}); it was dropped");
                }
            }
        }
    }

    // A half-written line is taken back off the file, so the next one starts on a line of its own.
    private static void TakeBack(FileStream stream, long length)
    {
        try
        {
            stream.SetLength(length);
            stream.Seek(0, SeekOrigin.End);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The disk refuses even that; the next run repairs the file's end.
        }
    }

    private DateTimeOffset Now()
    {
        var ticks = Math.Clamp(clock.NowTicks, DateTime.MinValue.Ticks + TimeSpan.TicksPerDay, DateTime.MaxValue.Ticks - TimeSpan.TicksPerDay);
        var local = new DateTime(ticks, DateTimeKind.Unspecified);
        return new DateTimeOffset(local, TimeZoneInfo.Local.GetUtcOffset(local));
    }

    /// <summary>Text as JSON can hold it: a lone half of a surrogate pair becomes the replacement character.</summary>
    internal static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                // The UTF-8 encoder replaces what it cannot encode.
                return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
            }
        }

        return text;
    }
}
