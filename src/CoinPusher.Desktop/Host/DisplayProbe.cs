using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CoinPusher.Engine;

namespace CoinPusher.Desktop.Host;

/// <summary>
/// Whether a window can open at all. raylib crashes when its windowing layer finds no display, or a display
/// without OpenGL, so on X11 the host asks the display server itself first and fails with a message instead.
/// A display that goes away later would end the process inside Xlib; <see cref="OnDisplayLost"/> turns that
/// into the quit path, a message and exit code 2.
/// </summary>
internal static unsafe partial class DisplayProbe
{
    /// <summary>Null when a window can be tried, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display (DISPLAY is not set)";
        }

        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                return $"cannot connect to the display {display}";
            }

            var hasGl = XQueryExtension(handle, "GLX", out _, out _, out _) != 0;
            _ = XCloseDisplay(handle);
            return hasGl ? null : $"the display {display} offers no OpenGL (its GLX extension is missing)";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib to ask: let the window layer try.
            return null;
        }
    }

    private static Action? lost;

    /// <summary>
    /// What to do when the display connection breaks: Xlib calls this and would end the process right after,
    /// so it runs <paramref name="quit"/> (the save), says what happened and exits with code 2.
    /// </summary>
    public static void OnDisplayLost(Action quit)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }

        lost = quit;
        try
        {
            _ = XSetIOErrorHandler(&OnIoError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: no X display to lose either.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIoError(IntPtr display)
    {
        try
        {
            Log.Error("coinpusher: the connection to the display was lost; saving and quitting.");
            lost?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("coinpusher: saving after losing the display failed: " + e.Message);
        }

        // Xlib ends the process when this returns; leave first, with our own code.
        Environment.Exit(GameRunner.ExitNoDisplay);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
