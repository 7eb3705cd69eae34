// Quick clicks for a polled mouse. raylib reads the mouse buttons once a frame, so a press and a release that
// arrive between two frames (a touchpad tap) leave no trace. GLFW's "sticky mouse buttons" mode remembers such a
// press until it is asked. raylib's library carries GLFW inside it but exports neither glfwSetInputMode nor
// glfwGetMouseButton; it keeps them in its symbol table, so we find them there: the library's load address is an
// exported function's address less that function's symbol value. On any failure (another OS, a stripped
// library, a symbol missing) the host keeps plain polling and says so once.
using System.Runtime.InteropServices;
using CoinPusher.Engine;
using Raylib_cs;

namespace CoinPusher.Desktop.Host;

internal sealed unsafe class StickyMouse
{
    private const int StickyMouseButtons = 0x00033003;
    private const int GlfwTrue = 1;
    private const int GlfwPress = 1;
    private const string Anchor = "GetWindowHandle";
    private const string Check = "InitWindow";
    private const string SetInputMode = "glfwSetInputMode";
    private const string GetMouseButton = "glfwGetMouseButton";

    private readonly nint window;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int> getMouseButton;

    private StickyMouse(nint window, delegate* unmanaged[Cdecl]<nint, int, int> getMouseButton)
    {
        this.window = window;
        this.getMouseButton = getMouseButton;
    }

    /// <summary>Turns sticky buttons on for the open window; null (with one log line) where that cannot be done.</summary>
    public static StickyMouse? TryEnable()
    {
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                return Fallback("only known on Linux");
            }

            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, Anchor);
            var check = NativeLibrary.GetExport(library, Check);
            if (MappedFile(anchor) is not { } path)
            {
                return Fallback("raylib's file was not found among the process's mappings");
            }

            var symbols = ElfSymbols.Functions(path, [Anchor, Check, SetInputMode, GetMouseButton]);
            if (!symbols.TryGetValue(Anchor, out var anchorValue) || !symbols.TryGetValue(Check, out var checkValue))
            {
                return Fallback("raylib's symbol table is missing (a stripped library?)");
            }

            var loadBase = (ulong)anchor - anchorValue;
            if ((ulong)check - checkValue != loadBase)
            {
                return Fallback("raylib's file on disk does not match the loaded library");
            }

            if (!symbols.TryGetValue(SetInputMode, out var setValue) || !symbols.TryGetValue(GetMouseButton, out var getValue))
            {
                return Fallback("raylib carries no GLFW input functions");
            }

            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                return Fallback("no window");
            }

            var set = (delegate* unmanaged[Cdecl]<nint, int, int, void>)(nint)(loadBase + setValue);
            var get = (delegate* unmanaged[Cdecl]<nint, int, int>)(nint)(loadBase + getValue);
            set(window, StickyMouseButtons, GlfwTrue);
            Log.Info("Input: quick clicks are caught (sticky mouse buttons)");
            return new StickyMouse(window, get);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
            or BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return Fallback(e.Message);
        }
    }

    /// <summary>The button is down, or went down since the last call (and is reported once).</summary>
    public bool PressedSinceLastLook(MouseButton button) => getMouseButton(window, (int)button) == GlfwPress;

    private static StickyMouse? Fallback(string why)
    {
        Log.Info($"Input: quick clicks may be missed ({why}); the mouse is polled once a frame");
        return null;
    }

    /// <summary>The file mapped at an address of this process (from /proc/self/maps).</summary>
    private static string? MappedFile(nint address)
    {
        var a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash <= 0 || space <= dash
                || !ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var end))
            {
                continue;
            }

            if (a >= start && a < end)
            {
                var slash = line.IndexOf('/', StringComparison.Ordinal);
                return slash >= 0 ? line[slash..].Trim() : null;
            }
        }

        return null;
    }
}
