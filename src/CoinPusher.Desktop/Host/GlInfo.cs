/*
 * Reads the vendor and renderer strings of the OpenGL context through the platform's own GL
 * library and judges from that text whether rendering is done in software. Describe needs a
 * context current on the calling thread. Its result is meant for IsSoftware, which looks for known
 * names in any letter case and answers false for null, so an unknown renderer counts as hardware.
 */
using System.Runtime.InteropServices;

namespace CoinPusher.Desktop.Host;

/// <summary>Asks the current GL context who renders it, to tell software rasterisers (Xvfb, CI) from GPUs.</summary>
internal static partial class GlInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;

    /// <summary>"vendor / renderer" of the current context, or null when it cannot be asked.</summary>
    public static string? Describe()
    {
        try
        {
            // Only a missing renderer makes the result null; a missing vendor just leaves the part
            // before the slash empty.
            var renderer = Read(GlRenderer);
            var vendor = Read(GlVendor);
            return renderer is null ? null : $"{vendor} / {renderer}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Mesa's llvmpipe/softpipe, swrast, or Windows' GDI generic renderer.</summary>
    public static bool IsSoftware(string? description) =>
        description is not null && (description.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || description.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || description.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || description.Contains("software", StringComparison.OrdinalIgnoreCase)
            || description.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// An import is bound at its first call, so the libraries of the other platforms need not
    /// exist.
    /// </summary>
    private static string? Read(uint name)
    {
        var p = OperatingSystem.IsWindows() ? GetStringWindows(name)
            : OperatingSystem.IsMacOS() ? GetStringMac(name)
            : GetStringLinux(name);
        // The text is copied into a managed string; GL owns the pointer, so it must not be freed.
        return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringWindows(uint name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial IntPtr GetStringMac(uint name);
}
