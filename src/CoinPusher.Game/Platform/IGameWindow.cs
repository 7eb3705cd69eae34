namespace CoinPusher.Game.Platform;

/// <summary>The game's window as the settings screen drives it: full screen and a few window sizes.</summary>
public interface IGameWindow
{
    /// <summary>False where there is no window to drive (headless runs): the settings leave the buttons inert.</summary>
    bool Available { get; }

    bool IsFullscreen { get; }

    void SetFullscreen(bool fullscreen);

    /// <summary>Leaves full screen if needed and sizes the window's client area.</summary>
    void SetWindowSize(int width, int height);
}

/// <summary>No window: every request is ignored.</summary>
public sealed class NoWindow : IGameWindow
{
    public static readonly NoWindow Instance = new();

    public bool Available => false;

    public bool IsFullscreen => false;

    public void SetFullscreen(bool fullscreen)
    {
    }

    public void SetWindowSize(int width, int height)
    {
    }
}
