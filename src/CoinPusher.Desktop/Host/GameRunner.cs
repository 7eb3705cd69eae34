using System.Diagnostics;
using CoinPusher.Desktop.Storage;
using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Host;

/// <summary>Runs what the command line asked for; every failure becomes a clear message and an exit code.</summary>
public static class GameRunner
{
    public const int ExitOk = 0;

    /// <summary>The data folder cannot be used, or no window can be opened on this display.</summary>
    public const int ExitBadData = 2;

    public const int ExitNoDisplay = 2;

    public const int ExitFailed = 3;

    /// <summary>The run ended normally but its last state did not reach the disk.</summary>
    public const int ExitNotSaved = 4;

    /// <summary>The never-throwing standard streams, when the program installed them.</summary>
    public static (SafeConsoleWriter Out, SafeConsoleWriter Error)? Streams { get; set; }

    public static int Run(Options options)
    {
        if (options.ExportSounds is { } soundDir)
        {
            return ExportSounds(soundDir);
        }

        if (options.PrintSave)
        {
            return PrintSave(options.DataDir ?? Options.DefaultDataDir());
        }

        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDir ?? Options.DefaultDataDir());
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"coinpusher: cannot use the data folder '{options.DataDir}': {e.Message}");
            return ExitBadData;
        }

        FileLogSink fileLog;
        var console = new ConsoleLogSink();
        try
        {
            fileLog = new FileLogSink(Path.Combine(dataDir, "coinpusher.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"coinpusher: cannot write to the data folder '{dataDir}': {e.Message}");
            return ExitBadData;
        }

        Log.AddSink(console);
        Log.AddSink(fileLog);
        try
        {
            var started = Stopwatch.GetTimestamp();
            StoreOpenResult opened;
            try
            {
                // Through the log, so that a save kept aside as damaged is also written down in coinpusher.log.
                opened = SqliteSettingsStore.Open(dataDir, new LogLineWriter());
            }
            catch (DataFolderException e)
            {
                Log.Error("coinpusher: " + e.Message);
                return ExitBadData;
            }

            using var store = opened.Store;
            if (opened.Notice is { } notice)
            {
                // On standard error for a headless run; a window shows it on screen as well.
                Log.Warning("coinpusher: " + notice);
            }

            var seed = options.Seed ?? Environment.TickCount;
            var random = new SeededRandom(seed);
            var headless = options.Headless;
            if (!headless)
            {
                return WindowHost.Run(options, store, opened.Notice, random, started);
            }

            var platform = new GamePlatform(store, new SystemClock(), random, new RecordingAudioPlayer(), new LoggingVibrator())
            {
                StartupNotice = opened.Notice,
            };
            Log.Info($"Coin Pusher starting headless in {dataDir} (seed {seed})");
            return HeadlessHost.Run(options, platform, seed, started);
        }
        catch (Exception e)
        {
            Log.Error("coinpusher: the game stopped on an unexpected error: " + e);
            return ExitFailed;
        }
        finally
        {
            Log.RemoveSink(console);
            Log.RemoveSink(fileLog);
            fileLog.Dispose();
        }
    }

    /// <summary>A look at the save that changes nothing on the disk, not even the data folder's existence.</summary>
    private static int PrintSave(string dataDir)
    {
        IReadOnlyList<StoredValue> values;
        try
        {
            values = SqliteSettingsStore.Inspect(dataDir);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine("coinpusher: " + e.Message);
            return ExitBadData;
        }

        Console.Out.WriteLine(SaveDump.ToJson(values));
        Console.Out.Flush();
        if (Streams is { Out.Failed: true })
        {
            Console.Error.WriteLine("coinpusher: the save could not be written to standard output.");
            return ExitFailed;
        }

        return ExitOk;
    }

    private static int ExportSounds(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var count = Audio.SoundExport.ExportAll(directory, Console.Out);
            Console.Out.WriteLine($"Wrote {count} sounds to {Path.GetFullPath(directory)}");
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"coinpusher: cannot write sounds to '{directory}': {e.Message}");
            return ExitBadData;
        }
    }
}
