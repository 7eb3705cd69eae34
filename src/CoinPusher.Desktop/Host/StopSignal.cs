namespace CoinPusher.Desktop.Host;

/// <summary>Ctrl+C, SIGTERM or SIGHUP (the terminal went away) ends the run through the normal quit path.</summary>
public sealed class StopSignal : IDisposable
{
    private readonly System.Runtime.InteropServices.PosixSignalRegistration? term;
    private readonly System.Runtime.InteropServices.PosixSignalRegistration? hangUp;

    public StopSignal()
    {
        Console.CancelKeyPress += OnCancel;
        try
        {
            term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
            hangUp = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, OnSignal);
        }
        catch (PlatformNotSupportedException)
        {
            // No POSIX signals here (Windows): Ctrl+C and closing the window still quit properly.
        }
    }

    private volatile bool requested;

    public bool Requested => requested;

    private void OnSignal(System.Runtime.InteropServices.PosixSignalContext c)
    {
        c.Cancel = true;
        requested = true;
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        requested = true;
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        term?.Dispose();
        hangUp?.Dispose();
    }
}
