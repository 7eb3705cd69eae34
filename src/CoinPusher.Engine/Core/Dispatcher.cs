// Work handed over from another thread runs on the main thread at the start of the next frame.
using System.Collections.Concurrent;

namespace CoinPusher.Engine;

public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Safe to call from any thread.</summary>
    public void Post(Action work) => queue.Enqueue(work);

    internal void Drain()
    {
        while (queue.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error("Dispatched work failed: " + e.Message);
            }
        }
    }
}
