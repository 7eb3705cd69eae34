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
