using CoinPusher.Engine;

namespace CoinPusher.Game.Platform;

/// <summary>No vibrator on the desktop: every call is a debug line.</summary>
public sealed class LoggingVibrator : IVibrator
{
    /// <summary>The vibrations asked for, oldest first (the most recent <see cref="RecordingAudioPlayer.HistoryLimit"/> at most).</summary>
    public List<long> Vibrations { get; } = [];

    public void Vibrate(long milliseconds)
    {
        if (Vibrations.Count >= RecordingAudioPlayer.HistoryLimit)
        {
            Vibrations.RemoveRange(0, RecordingAudioPlayer.HistoryLimit / 2);
        }

        Vibrations.Add(milliseconds);
        Log.Debug("Vibrate " + milliseconds + " ms");
    }

    public void Vibrate() => Vibrate(0);

    public void Vibrate(long[] pattern, int repeat) => Log.Debug("Vibrate pattern of " + pattern.Length + ", repeat " + repeat);

    public void Cancel() => Log.Debug("Vibrate cancel");

    public bool HasVibrator => true;
}
