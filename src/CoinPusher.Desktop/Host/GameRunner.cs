using System.Diagnostics;
using CoinPusher.Desktop.Storage;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Services;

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

        FileLogSink? fileLog = null;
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

/// <summary>The same stage on a simulated 60 Hz clock, as fast as the machine goes.</summary>
public static class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public static int Run(Options options, GamePlatform platform, int seed, long started)
    {
        using var session = new GameSession(platform, deterministicPhysics: options.Seed is not null);
        session.ScreenSize = new System.Numerics.Vector2(1280, 720);
        var figures = new RunFigures { Mode = "headless" };
        session.World.StepTimed = figures.AddStep;
        var bot = options.Autoplay ? new AutoplayBot(session, new SeededRandom(unchecked(seed * 31 + 7))) : null;
        var maxFrames = options.Frames ?? (options.Seconds is { } s ? (long)Math.Ceiling(s / FrameSeconds) : long.MaxValue);
        using var stop = new StopSignal();
        var first = true;
        for (long f = 0; f < maxFrames && !stop.Requested; f++)
        {
            bot?.BeforeFrame();
            var t0 = Stopwatch.GetTimestamp();
            session.Frame(FrameSeconds);
            figures.AddFrame(RunFigures.Ms(t0));
            if (first)
            {
                first = false;
                figures.StartupMs = RunFigures.Ms(started);
                figures.Begin(session.World.Time.FrameCount);
            }
        }

        session.Quit();
        Log.Info($"Quit after {session.World.Time.FrameCount} frames: {session.TableObjectCount} objects on the table, {GameData.instance?.GetCoin()} coins");
        if (options.Bench)
        {
            Console.Out.WriteLine(figures.ToJson(session));
        }

        return GameRunner.ExitOk;
    }
}

/// <summary>Ctrl+C or SIGTERM ends the run through the normal quit path.</summary>
public sealed class StopSignal : IDisposable
{
    private readonly System.Runtime.InteropServices.PosixSignalRegistration? term;

    public StopSignal()
    {
        Console.CancelKeyPress += OnCancel;
        try
        {
            term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                Requested = true;
            });
        }
        catch (PlatformNotSupportedException)
        {
            term = null;
        }
    }

    public volatile bool Requested;

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        Requested = true;
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        term?.Dispose();
    }
}
