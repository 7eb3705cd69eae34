using System.ComponentModel;
using System.Diagnostics;
using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Services;

/// <summary>
/// Opens a page with the system's handler for web addresses, never through a shell and never waiting for it:
/// xdg-open (Linux) or open (macOS) with the address as its one argument, and Windows' shell only for an
/// address already checked to be an absolute https one.
/// </summary>
public sealed class SystemLinkOpener(Func<ProcessStartInfo, bool>? start = null) : ILinkOpener
{
    private readonly Func<ProcessStartInfo, bool> start = start ?? StartDetached;

    public void Open(Uri link)
    {
        if (!SafeLink.IsAllowed(link))
        {
            Log.Warning("Link refused: " + link.OriginalString);
            return;
        }

        var info = StartInfo(link);
        try
        {
            if (start(info))
            {
                Log.Info("Opened " + link.AbsoluteUri);
            }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {link.AbsoluteUri}: {e.Message}");
        }
    }

    /// <summary>How this system is asked to open the address.</summary>
    public static ProcessStartInfo StartInfo(Uri link)
    {
        var address = link.AbsoluteUri;
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }

        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }

    // The browser outlives the call; the process is not waited on.
    private static bool StartDetached(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
