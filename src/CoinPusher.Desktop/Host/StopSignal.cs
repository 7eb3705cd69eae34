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
                requested = true;
            });
        }
        catch (PlatformNotSupportedException)
        {
            term = null;
        }
    }

    private volatile bool requested;

    public bool Requested => requested;

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        requested = true;
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        term?.Dispose();
    }
}
