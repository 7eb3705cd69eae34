using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using CoinPusher.Game.Core;
using CoinPusher.Game.Table;

namespace CoinPusher.Desktop.Host;

/// <summary>Timing of a run for --bench: frame and physics-step times, allocations, what happened on the table.</summary>
public sealed class RunFigures
{
    private readonly List<double> frameMs = new(1 << 16);
    private readonly List<double> stepMs = new(1 << 16);
    private long allocatedAtStart;
    private long framesAtStart;

    public string Mode { get; init; } = "headless";

    public double StartupMs { get; set; }

    public void Begin(long frame)
    {
        framesAtStart = frame;
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void AddFrame(double ms) => frameMs.Add(ms);

    public void AddStep(double ms) => stepMs.Add(ms);

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        var index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    public string ToJson(GameSession session)
    {
        var frames = session.World.Time.FrameCount - framesAtStart;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        var collect = CheckDrop.instance;
        var data = new Dictionary<string, object>
        {
            ["mode"] = Mode,
            ["frames"] = session.World.Time.FrameCount,
            ["physics_steps"] = session.World.Time.FixedStepCount,
            ["dropped_steps"] = session.World.Time.DroppedSteps,
            ["startup_ms"] = Round(StartupMs),
            ["frame_ms"] = Stats(frameMs),
            ["step_ms"] = Stats(stepMs),
            ["alloc_bytes_per_frame"] = frames <= 0 ? 0 : allocated / frames,
            ["objects"] = session.TableObjectCount,
            ["coins_dropped"] = TouchController.instance?.droppedCoins ?? 0,
            ["collected"] = collect?.collected ?? 0,
            ["coins_won"] = collect?.coinsPaid ?? 0,
            ["prizes_dropped"] = PriceController.instance?.prizesDropped ?? 0,
            ["coin"] = GameData.instance?.GetCoin() ?? 0,
            ["level"] = GameData.instance?.Get_Level() ?? 0,
        };
        return JsonSerializer.Serialize(data);
    }

    private static Dictionary<string, double> Stats(List<double> v) => new()
    {
        ["median"] = Round(Percentile(v, 50)),
        ["p99"] = Round(Percentile(v, 99)),
        ["max"] = Round(v.Count == 0 ? 0 : v.Max()),
    };

    private static double Round(double v) => Math.Round(v, 3);

    public static double Ms(long fromTimestamp) => Stopwatch.GetElapsedTime(fromTimestamp).TotalMilliseconds;

    public static string Invariant(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
