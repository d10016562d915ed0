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
    // Set on a thread that looks for a sound device again and again: each look would log the same failure.
    [ThreadStatic] private static bool t_audioHeldBack;

    /// <summary>Runs the call with the library's audio warnings of this thread left out of the log (errors still go in).</summary>
    public static T HoldingBackAudioWarnings<T>(Func<T> call)
    {
        bool before = t_audioHeldBack;
        t_audioHeldBack = true;
        try
        {
            return call();
        }
        finally
        {
            t_audioHeldBack = before;
        }
    }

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
            bool audio = message.StartsWith("raylib: AUDIO:", StringComparison.Ordinal);
            if (audio && t_audioHeldBack && (TraceLogLevel)level < TraceLogLevel.Error) return;
            if ((TraceLogLevel)level >= TraceLogLevel.Error) Log.Error(message);
            // The audio system says in plain words what a missing device means for the game.
            else if ((TraceLogLevel)level == TraceLogLevel.Warning && !audio) Log.Warning(message);
            else Log.Info(message);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }
}
