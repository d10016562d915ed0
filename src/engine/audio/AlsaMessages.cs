using System.Runtime.InteropServices;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines ("ALSA lib confmisc.c:855: … cannot find card '0'")
/// off standard error. Both sound libraries try ALSA when no sound server runs, and on a
/// machine without a sound card it writes dozens of such lines, which tell a user nothing the
/// game's own warning does not. They are counted instead, and <see cref="Report"/> puts one
/// line about them into the log.
/// </summary>
public static unsafe class AlsaMessages
{
    private static int _installed;
    private static int _count;
    private static int _reported;
    private static string? _first;

    /// <summary>Takes over ALSA's error output, once; does nothing where ALSA is not installed.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        // The sound libraries load the same shared library later and so share its handler.
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out IntPtr setHandler)) return;
        // The handler is variadic in C; the fixed arguments arrive as with any call on the
        // platforms this runs on, and the rest (the format's values) are not read.
        delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler = &OnError;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler)((IntPtr)handler);
    }

    /// <summary>ALSA lines kept off standard error so far.</summary>
    public static int Count => Volatile.Read(ref _count);

    /// <summary>Logs one line about the lines held back since the last report, if there were any.</summary>
    public static void Report()
    {
        int count = Count;
        int reported = Interlocked.Exchange(ref _reported, count);
        if (count > reported)
            Log.Info($"the ALSA sound library reported {count - reported} problems while sound devices were looked for (first: {_first}); they are left out of the terminal");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnError(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
        try
        {
            if (Interlocked.Increment(ref _count) == 1)
                _first = $"{Marshal.PtrToStringUTF8(function)} in {Marshal.PtrToStringUTF8(file)}:{line}";
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }
}
