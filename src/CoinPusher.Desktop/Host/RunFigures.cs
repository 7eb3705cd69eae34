/*
 * Collects frame and physics-step times in memory during a run, then reports them with the table's
 * counters as one JSON object. Begin stores the frame counter and the thread's allocated bytes;
 * ToJson subtracts both, so Begin has to come first and on the same thread. AddFrame and AddStep
 * only append, and the sorting and rounding wait until ToJson asks for them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using CoinPusher.Game.Core;
using CoinPusher.Game.Table;

namespace CoinPusher.Desktop.Host;

/// <summary>Timing of a run for --bench: frame and physics-step times, allocations, what happened on the table.</summary>
public sealed class RunFigures
{
    /// <summary>
    /// Room for 65,536 samples, about 18 minutes at 60 frames a second, is reserved at
    /// construction. Until that is used up, adding a sample allocates nothing that would count
    /// towards alloc_bytes_per_frame.
    /// </summary>
    private readonly List<double> frameMs = new(1 << 16);
    private readonly List<double> stepMs = new(1 << 16);
    private long allocatedAtStart;
    private long framesAtStart;

    public string Mode { get; init; } = "headless";

    /// <summary>Frames at the start left out of "steady_frame_ms": the restoring frame, the first uploads and the
    /// settling of a restored table (two seconds at 60 Hz).</summary>
    public const int WarmUpFrames = 120;

    public double StartupMs { get; set; }

    public void Begin(long frame)
    {
        framesAtStart = frame;
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void AddFrame(double ms) => frameMs.Add(ms);

    public void AddStep(double ms) => stepMs.Add(ms);

    /// <summary>
    /// Nearest-rank percentile, so the result is a measured value and not an average of two. For 4
    /// values and p = 50 the rank is ceil(2) = 2, index 1, the second smallest; p = 0 gives index
    /// -1, which the clamp lifts to 0. An empty list gives 0.
    /// </summary>
    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        // Sorts a copy, because the caller's list must stay in recording order: ToJson cuts the
        // warm-up frames off its front.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// The figures as one JSON object. Written field by field: the reflection behind a serialised dictionary
    /// cost a cold process tens of milliseconds at exit, more than a short run's frames.
    /// </summary>
    public string ToJson(GameSession session)
    {
        var frames = session.World.Time.FrameCount - framesAtStart;
        // Read before the JSON writer and the sorted copies exist, so the report's own allocations
        // are not counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        var collect = CheckDrop.instance;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("mode", Mode);
            json.WriteNumber("frames", session.World.Time.FrameCount);
            json.WriteNumber("physics_steps", session.World.Time.FixedStepCount);
            json.WriteNumber("dropped_steps", session.World.Time.DroppedSteps);
            json.WriteNumber("startup_ms", Round(StartupMs));
            Stats(json, "frame_ms", frameMs);
            // A run of 120 frames or fewer leaves an empty list, reported as zeros; 300 frames
            // leave the last 180.
            Stats(json, "steady_frame_ms", frameMs.Count > WarmUpFrames ? frameMs.GetRange(WarmUpFrames, frameMs.Count - WarmUpFrames) : []);
            Stats(json, "step_ms", stepMs);
            json.WriteNumber("alloc_bytes_per_frame", frames <= 0 ? 0 : allocated / frames);
            json.WriteNumber("objects", session.TableObjectCount);
            json.WriteNumber("coins_dropped", TouchController.instance?.droppedCoins ?? 0);
            json.WriteNumber("collected", collect?.collected ?? 0);
            json.WriteNumber("lost", session.World.ComponentsOf<CheckDestroyDrop>().Sum(zone => zone.lost));
            json.WriteNumber("coins_won", collect?.coinsPaid ?? 0);
            json.WriteNumber("prizes_dropped", PriceController.instance?.prizesDropped ?? 0);
            json.WriteNumber("coin", GameData.instance?.GetCoin() ?? 0);
            json.WriteNumber("level", GameData.instance?.Get_Level() ?? 0);
            json.WriteEndObject();
        }

        // The writer's block has ended by here, which flushes it into the buffer. GetBuffer
        // returns the whole backing array, so the length keeps its unused tail out of the text.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void Stats(Utf8JsonWriter json, string name, List<double> v)
    {
        json.WriteStartObject(name);
        json.WriteNumber("median", Round(Percentile(v, 50)));
        json.WriteNumber("p99", Round(Percentile(v, 99)));
        // Max throws on an empty list, hence the check.
        json.WriteNumber("max", Round(v.Count == 0 ? 0 : v.Max()));
        json.WriteEndObject();
    }

    private static double Round(double v) => Math.Round(v, 3);

    public static double Ms(long fromTimestamp) => Stopwatch.GetElapsedTime(fromTimestamp).TotalMilliseconds;

    public static string Invariant(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
