/*
 * Sends a window the close request over a short-lived Xlib connection of its own, so the program
 * that owns the window can shut down by itself. The atoms are looked up first, then packed into an
 * event that is sent and flushed before the connection closes. A true result means the event was
 * sent, not that the window has closed, so the caller still has to wait for the exit.
 */
using System.Runtime.InteropServices;

namespace CoinPusher.Desktop.Tests.EndToEnd;

/// <summary>Asks a window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
internal static class X11Window
{
    private const int ClientMessage = 33;

    public static bool RequestClose(string display, ulong window)
    {
        var dpy = XOpenDisplay(display);
        if (dpy == IntPtr.Zero)
        {
            return false;
        }

        try
        {
            // The server assigns atom numbers, so they are looked up by name; the final 0 creates
            // a missing name.
            var protocols = XInternAtom(dpy, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(dpy, "WM_DELETE_WINDOW", 0);
            var ev = new ClientMessageEvent
            {
                Type = ClientMessage,
                Display = dpy,
                Window = window,
                MessageType = protocols,
                Format = 32,
                Data0 = (long)delete,
                Data1 = 0,
            };
            // With an event mask of 0 the event goes to the client that created the window.
            var status = XSendEvent(dpy, window, 0, 0, ref ev);
            _ = XFlush(dpy);
            return status != 0;
        }
        finally
        {
            _ = XCloseDisplay(dpy);
        }
    }

    // XClientMessageEvent inside the 192-byte XEvent union (LP64 layout).
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct ClientMessageEvent
    {
        /// <summary>
        /// Field order and widths must match Xlib's: Type takes 4 bytes plus 4 of padding, so
        /// Serial starts at offset 8 and Data0 at 56.
        /// </summary>
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public ulong Window;
        public ulong MessageType;
        public int Format;
        public long Data0;
        public long Data1;
        public long Data2;
        public long Data3;
        public long Data4;
    }

    [DllImport("libX11.so.6", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long eventMask, ref ClientMessageEvent ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);
}
