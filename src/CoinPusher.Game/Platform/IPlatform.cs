namespace CoinPusher.Game.Platform;

/// <summary>The local wall clock as 100-ns ticks since 1 January of the year 1 (DateTime.Now.Ticks).</summary>
public interface ILocalClock
{
    long NowTicks { get; }
}

/// <summary>Uniform random draws; both bounds of the float range are inclusive, the int range excludes max.</summary>
public interface IRandomSource
{
    int Range(int minInclusive, int maxExclusive);
    float Range(float minInclusive, float maxInclusive);
    float Value { get; }
}

/// <summary>
/// One player of one clip. Starting a playing source restarts it; mute keeps it playing silently. Its volume is
/// multiplied by its bus's gain (the player's music and effects volume).
/// </summary>
public interface IAudioSource
{
    void Play();
    void Stop();
    void Pause();

    /// <summary>Stops it for good and frees what it holds on the device; the player forgets it.</summary>
    void Release();

    AudioBus Bus { get; }
    bool IsPlaying { get; }
    bool Loop { get; set; }
    bool Mute { get; set; }
    float Volume { get; set; }
    float Pitch { get; set; }
    string ClipName { get; }
}

/// <summary>The two volume groups a player can set: music and effects.</summary>
public enum AudioBus
{
    Music,
    Effects,
}

/// <summary>Creates sources for named clips; a back end with no device still hands out (silent) sources.</summary>
public interface IAudioPlayer
{
    IAudioSource CreateSource(string clipName, bool loop, AudioBus bus);

    /// <summary>Scales every source of the bus (0..1) on top of its own volume, at once.</summary>
    void SetBusGain(AudioBus bus, float gain);

    float BusGain(AudioBus bus);
}

/// <summary>The device vibrator.</summary>
public interface IVibrator
{
    void Vibrate(long milliseconds);
    void Vibrate();
    void Vibrate(long[] pattern, int repeat);
    void Cancel();
    bool HasVibrator { get; }
}
