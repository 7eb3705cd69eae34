using System.Diagnostics;
using CoinPusher.Desktop.Storage;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Services;

namespace CoinPusher.Desktop.Host;

/// <summary>Ctrl+C or SIGTERM ends the run through the normal quit path.</summary>
public sealed class StopSignal : IDisposable
{
    private readonly System.Runtime.InteropServices.PosixSignalRegistration? term;

    public StopSignal()
    {
        Console.CancelKeyPress += OnCancel;
        try
        {
            term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                Requested = true;
            });
        }
        catch (PlatformNotSupportedException)
        {
            term = null;
        }
    }

    public volatile bool Requested;

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        Requested = true;
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        term?.Dispose();
    }
}
