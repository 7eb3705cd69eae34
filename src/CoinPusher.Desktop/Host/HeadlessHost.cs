using System.Diagnostics;
using System.Globalization;
using CoinPusher.Desktop.Host.Script;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Services;

namespace CoinPusher.Desktop.Host;

/// <summary>The same stage on a simulated 60 Hz clock, as fast as the machine goes.</summary>
public static class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>
    /// The wall clock of a headless run moves with the simulated frames, so cooldowns and daily waits end on
    /// simulated time like everything else. It starts now, or at the last quit where an earlier simulated run left
    /// that ahead of the real clock, so time never runs backwards from one headless run to the next.
    /// </summary>
    public static ManualClock SimulatedWallClock(ISettingsStore store)
    {
        var now = SystemClock.LocalNow.Ticks;
        return new ManualClock(TimeStamp.TryParseSigned(store.GetString("LastOpen"), out var lastQuit) && lastQuit > now ? lastQuit : now);
    }

    public static int Run(Options options, GamePlatform platform, int seed, long started, IReadOnlyList<ScriptStep>? script = null)
    {
        if (options.Screenshot is not null)
        {
            Log.Warning($"--screenshot {options.Screenshot} skipped: a headless run draws nothing");
        }

        using var session = new GameSession(platform, deterministicPhysics: options.Seed is not null);
        session.ScreenSize = new System.Numerics.Vector2(1280, 720);
        var figures = new RunFigures { Mode = "headless" };
        session.World.StepTimed = figures.AddStep;
        var bot = options.Autoplay ? new AutoplayBot(session, new SeededRandom(unchecked(seed * 31 + 7))) : null;
        var maxFrames = options.Frames ?? (options.Seconds is { } s ? (long)Math.Ceiling(s / FrameSeconds) : long.MaxValue);
        var runner = script is null ? null : new ScriptRunner(script, session, Console.Out);
        using var stop = new StopSignal();
        var first = true;
        for (long f = 0; ; f++)
        {
            if (stop.Requested || session.QuitRequested || f >= maxFrames)
            {
                runner?.Stopped(StopReason(options, stop, session));
                break;
            }

            if (runner is not null && runner.BeforeFrame() != ScriptState.Running)
            {
                break;
            }

            bot?.BeforeFrame();
            if (f > 0)
            {
                (platform.Clock as ManualClock)?.Advance(TimeSpan.FromSeconds(FrameSeconds));
            }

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

        var saved = session.Quit();
        Log.Info($"Quit after {session.World.Time.FrameCount} frames: {session.TableObjectCount} objects on the table, {GameData.instance?.GetCoin()} coins");
        if (options.Bench)
        {
            Console.Out.WriteLine(figures.ToJson(session));
        }

        // A failed script line is the first thing to report; then whether the last state reached the disk.
        return runner?.ExitCode is { } code && code != GameRunner.ExitOk ? code : saved ? GameRunner.ExitOk : GameRunner.ExitNotSaved;
    }

    private static string StopReason(Options options, StopSignal stop, GameSession session) =>
        stop.Requested ? "the process was asked to stop"
        : session.QuitRequested ? "the game was quit"
        : options.Frames is { } n ? string.Create(CultureInfo.InvariantCulture, $"--frames {n}")
        : string.Create(CultureInfo.InvariantCulture, $"--seconds {options.Seconds}");
}
