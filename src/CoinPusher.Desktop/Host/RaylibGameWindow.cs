using CoinPusher.Game.Platform;
using Raylib_cs;

namespace CoinPusher.Desktop.Host;

/// <summary>The real window as the settings screen drives it: borderless full screen and sizes that fit the monitor.</summary>
public sealed class RaylibGameWindow : IGameWindow
{
    public bool Available => true;

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen != IsFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    public void SetWindowSize(int width, int height)
    {
        SetFullscreen(false);
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);

        // A size larger than the monitor would hang off its edges: keep the shape, shrink to fit.
        if (mw > 0 && mh > 0 && (width > mw || height > mh))
        {
            var k = Math.Min(mw / (float)width, mh / (float)height);
            width = (int)(width * k);
            height = (int)(height * k);
        }

        Raylib.SetWindowSize(width, height);
        if (mw > 0 && mh > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + (mw - width) / 2, (int)origin.Y + (mh - height) / 2);
        }
    }
}
