using System.Diagnostics;
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Physics;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;

namespace CoinPusher.Bench.Scenes;

/// <summary>
/// A whole game on the real stage (the store in memory unless one is given), driven at the simulated 60 Hz of the
/// headless host, so that every frame runs exactly one physics step.
/// </summary>
public sealed class BenchGame : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly CountingLogSink log = new();

    public BenchGame(ISettingsStore? store = null, int seed = 1)
    {
        Store = store ?? new MemorySettingsStore();
        Random = new SeededRandom(seed);
        Log.AddSink(log);
        var platform = new GamePlatform(Store, new ManualClock(new DateTime(2026, 12, 22, 12, 0, 0).Ticks), Random,
            new RecordingAudioPlayer(), new LoggingVibrator());
        Session = new GameSession(platform);
        Session.ScreenSize = new Vector2(1280, 720);
    }

    public ISettingsStore Store { get; }

    public SeededRandom Random { get; }

    public GameSession Session { get; }

    public World World => Session.World;

    public PhysicsSystem Physics => Session.Physics ?? throw new InvalidOperationException("no physics");

    public List<GameObject> Table => PriceController.instance!.listSave;

    /// <summary>Error lines logged since the game was made.</summary>
    public int Errors => log.Errors;

    public string? FirstError => log.FirstError;

    /// <summary>Objects the safety net took off since the game was made: they fell through the machine (a
    /// tunnelling coin, say) instead of over an edge into a zone.</summary>
    public int Escaped => log.Escaped;

    /// <summary>Runs one frame and returns its milliseconds.</summary>
    public double Frame()
    {
        var t0 = Stopwatch.GetTimestamp();
        Session.Frame(FrameSeconds);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Session.Frame(FrameSeconds);
        }
    }

    /// <summary>First frame, then the title screen closed as a player would.</summary>
    public void Play()
    {
        Frames(1);
        World.UI.Click("Button_CloseMenu");
        Frames(2);
    }

    /// <summary>Takes every object off the table (the first run's starting group, say).</summary>
    public void ClearTable()
    {
        foreach (var root in Table)
        {
            World.Destroy(root);
        }

        Table.Clear();
        Frames(1);
    }

    public GameObject Spawn(string kind, Vector3 at, Quaternion rotation)
    {
        var root = World.Instantiate(Templates.Of(kind), at, rotation);
        if (kind == "BonusCoin")
        {
            // As the loader makes one: a coin whose body is scaled and tagged.
            var body = root.GetChild(0);
            body.Tag = "BonusCoin";
            body.Transform.LocalScale = PriceController.BonusCoinScale;
        }

        Table.Add(root);
        return root;
    }

    public int TableCount => Session.TableObjectCount;

    public void Dispose()
    {
        Session.Dispose();
        Log.RemoveSink(log);
    }

    private sealed class CountingLogSink : ILogSink
    {
        private int errors;
        private int escaped;

        public int Errors => Volatile.Read(ref errors);

        public int Escaped => Volatile.Read(ref escaped);

        public string? FirstError { get; private set; }

        public void Write(LogLevel level, string line)
        {
            if (line.Contains("that left the machine", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref escaped);
            }

            if (level >= LogLevel.Error)
            {
                FirstError ??= line;
                Interlocked.Increment(ref errors);
            }
        }
    }
}
