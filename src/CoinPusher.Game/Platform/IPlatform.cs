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

/// <summary>One player of one clip. Starting a playing source restarts it; mute keeps it playing silently.</summary>
public interface IAudioSource
{
    void Play();
    void Stop();
    void Pause();
    bool IsPlaying { get; }
    bool Loop { get; set; }
    bool Mute { get; set; }
    float Volume { get; set; }
    float Pitch { get; set; }
    string ClipName { get; }
}

/// <summary>Creates sources for named clips; a back end with no device still hands out (silent) sources.</summary>
public interface IAudioPlayer
{
    IAudioSource CreateSource(string clipName, bool loop);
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
