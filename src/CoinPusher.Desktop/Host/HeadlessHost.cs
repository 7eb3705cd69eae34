using System.Diagnostics;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Services;

namespace CoinPusher.Desktop.Host;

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

        var saved = session.Quit();
        Log.Info($"Quit after {session.World.Time.FrameCount} frames: {session.TableObjectCount} objects on the table, {GameData.instance?.GetCoin()} coins");
        if (options.Bench)
        {
            Console.Out.WriteLine(figures.ToJson(session));
        }

        return saved ? GameRunner.ExitOk : GameRunner.ExitNotSaved;
    }
}
