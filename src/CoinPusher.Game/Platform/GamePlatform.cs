using CoinPusher.Engine;

namespace CoinPusher.Game.Platform;

/// <summary>
/// The outside world as the game reaches it. The host builds one (desktop: SQLite, the system clock, Raylib audio;
/// tests: in-memory fakes) and hands it to the stage; controllers read it through <see cref="Current"/>.
/// </summary>
public sealed class GamePlatform
{
    public GamePlatform(ISettingsStore store, ILocalClock clock, IRandomSource random, IAudioPlayer audio, IVibrator vibrator)
    {
        Store = store;
        Clock = clock;
        Random = random;
        Audio = audio;
        Vibrator = vibrator;
    }

    public static GamePlatform? Current { get; set; }

    public static GamePlatform Require =>
        Current ?? throw new InvalidOperationException("The game platform is not set up.");

    public ISettingsStore Store { get; }

    public ILocalClock Clock { get; }

    public IRandomSource Random { get; }

    public IAudioPlayer Audio { get; }

    public IVibrator Vibrator { get; }

    /// <summary>A notice the host wants the player to see once the stage is up (a damaged save, say).</summary>
    public string? StartupNotice { get; set; }
}

public sealed class SystemClock : ILocalClock
{
    public long NowTicks => DateTime.Now.Ticks;
}

/// <summary>A clock tests and headless runs move by hand.</summary>
public sealed class ManualClock(long ticks) : ILocalClock
{
    public long NowTicks { get; set; } = ticks;

    public void Advance(TimeSpan span) => NowTicks += span.Ticks;
}

/// <summary>Seeded uniform draws; the same seed gives the same game.</summary>
public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly Random random = new(seed);

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)random.NextDouble() * (maxInclusive - minInclusive);

    public float Value => (float)random.NextDouble();
}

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

/// <summary>A silent audio back end that remembers what was played (headless runs and tests).</summary>
public sealed class RecordingAudioPlayer : IAudioPlayer
{
    /// <summary>Plays remembered at most: the oldest half goes when full, so hours of headless play stay bounded.</summary>
    public const int HistoryLimit = 4096;

    /// <summary>The clips played, oldest first (the most recent <see cref="HistoryLimit"/> at most).</summary>
    public List<string> Played { get; } = [];

    public List<RecordingSource> Sources { get; } = [];

    public IAudioSource CreateSource(string clipName, bool loop)
    {
        var s = new RecordingSource(this, clipName) { Loop = loop };
        Sources.Add(s);
        return s;
    }

    public sealed class RecordingSource(RecordingAudioPlayer owner, string clip) : IAudioSource
    {
        public string ClipName => clip;

        public bool IsPlaying { get; private set; }

        public bool Loop { get; set; }

        public bool Mute { get; set; }

        public float Volume { get; set; } = 1f;

        public float Pitch { get; set; } = 1f;

        /// <summary>How many times it was started from the beginning.</summary>
        public int Starts { get; private set; }

        public void Play()
        {
            IsPlaying = true;
            Starts++;
            if (owner.Played.Count >= HistoryLimit)
            {
                owner.Played.RemoveRange(0, HistoryLimit / 2);
            }

            owner.Played.Add(clip);
        }

        public void Stop() => IsPlaying = false;

        public void Pause() => IsPlaying = false;
    }
}
