using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Host;

/// <summary>
/// The sound back end of the window host: the player the game plays through, pumped once a frame (streamed
/// music needs it). The window host opens it before the window (the game's first frame plays through it while
/// the window opens) and closes it before the window.
/// </summary>
public interface IWindowAudio : IDisposable
{
    IAudioPlayer Player { get; }

    /// <summary>Once a frame, on the main thread.</summary>
    void Update();
}

/// <summary>Silent stand-in until the device back end is plugged in: remembers what was played.</summary>
public sealed class SilentWindowAudio : IWindowAudio
{
    public IAudioPlayer Player { get; } = new RecordingAudioPlayer();

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}
