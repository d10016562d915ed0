using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bumbalo.Engine.Platform;

/// <summary>
/// Sends the native library's own warnings to the platform log. It writes them to buffered
/// standard output otherwise, where they are lost when that library takes the process down.
/// </summary>
public static unsafe class RaylibLog
{
    private static int _installed;

    /// <summary>Installs the forwarding once; later calls do nothing.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTraceLogCallback(&Forward);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without the library nothing of it will log either.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Forward(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)).TrimEnd();
            if ((TraceLogLevel)level >= TraceLogLevel.Error) Log.Error(message);
            // The audio system says in plain words what a missing device means for the game.
            else if ((TraceLogLevel)level == TraceLogLevel.Warning && !message.StartsWith("raylib: AUDIO:", StringComparison.Ordinal)) Log.Warning(message);
            else Log.Info(message);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }
}
