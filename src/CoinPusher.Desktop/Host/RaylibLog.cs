using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CoinPusher.Engine;
using Raylib_cs;

namespace CoinPusher.Desktop.Host;

/// <summary>
/// raylib's own messages into the game's log (standard error and coinpusher.log): raylib prints to standard
/// output, which must stay clean for --bench and --print-save.
/// </summary>
internal static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error(message);
                    break;
                case TraceLogLevel.Warning when !message.Contains("FONT: Character", StringComparison.Ordinal):
                    Log.Warning(message);
                    break;
                default:
                    Log.Debug(message);
                    break;
            }
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
