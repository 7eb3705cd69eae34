namespace CoinPusher.Game.Platform;

/// <summary>
/// The outside world as the game reaches it. The host builds one (desktop: SQLite, the system clock, Raylib audio;
/// tests: in-memory fakes); the session sets it on its world, where components find it
/// (<c>World.Services.Get&lt;GamePlatform&gt;()</c>).
/// </summary>
public sealed class GamePlatform
{
    public GamePlatform(ISettingsStore store, ILocalClock clock, IRandomSource random, IAudioPlayer audio, IVibrator vibrator)
    {
        Store = store;
        Clock = clock;
        Random = random;
        Audio = audio;
        Vibration = vibrator;
    }

    public ISettingsStore Store { get; }

    public ILocalClock Clock { get; }

    public IRandomSource Random { get; }

    public IAudioPlayer Audio { get; }

    /// <summary>The device vibrator (on the desktop a log line).</summary>
    public IVibrator Vibration { get; }

    /// <summary>A notice the host wants the player to see once the stage is up (a damaged save, say).</summary>
    public string? StartupNotice { get; set; }

    /// <summary>The window the settings screen sizes; none when headless.</summary>
    public IGameWindow Window { get; init; } = NoWindow.Instance;

    /// <summary>Where save.db and analytics.jsonl live, shown on the settings screen; null for an in-memory store.</summary>
    public string? DataFolder { get; init; }
}
