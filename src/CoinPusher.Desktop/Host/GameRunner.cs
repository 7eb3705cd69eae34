using System.Diagnostics;
using CoinPusher.Desktop.Host.Script;
using CoinPusher.Desktop.Storage;
using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Host;

/// <summary>Runs what the command line asked for; every failure becomes a clear message and an exit code.</summary>
public static class GameRunner
{
    public const int ExitOk = 0;
    public const int ExitBadData = 2;
    public const int ExitFailed = 3;

    public static int Run(Options options)
    {
        if (options.ExportSounds is { } soundDir)
        {
            return ExportSounds(soundDir);
        }

        var dataDir = Path.GetFullPath(options.DataDir ?? Options.DefaultDataDir());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"coinpusher: cannot use the data folder '{dataDir}': {e.Message}");
            return ExitBadData;
        }

        if (options.PrintSave)
        {
            return PrintSave(dataDir);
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
            IReadOnlyList<ScriptStep>? script = null;
            if (options.Script is { } scriptFile)
            {
                // Every line is checked before the game starts.
                try
                {
                    script = ScriptParser.Load(scriptFile);
                }
                catch (ScriptException e)
                {
                    Log.Error(e.Message);
                    return ExitFailed;
                }
            }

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
            var seed = options.Seed ?? Environment.TickCount;
            var random = new SeededRandom(seed);
            var headless = options.Headless;
            if (!headless)
            {
                return WindowHost.Run(options, store, opened.Notice, random, started, dataDir, script);
            }

            var platform = new GamePlatform(store, new SystemClock(), random, new RecordingAudioPlayer(), new LoggingVibrator())
            {
                StartupNotice = opened.Notice,
                DataFolder = dataDir,
            };
            Log.Info($"Coin Pusher starting headless in {dataDir} (seed {seed})");
            return HeadlessHost.Run(options, platform, seed, started, script);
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

    private static int PrintSave(string dataDir)
    {
        try
        {
            var opened = SqliteSettingsStore.Open(dataDir, Console.Error);
            using var store = opened.Store;
            Console.Out.WriteLine(SaveDump.ToJson(store.All()));
            return ExitOk;
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine("coinpusher: " + e.Message);
            return ExitBadData;
        }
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
