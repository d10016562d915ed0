using System.Runtime.InteropServices;

namespace Bumbalo.Engine.Loop;

/// <summary>
/// Sleeps for fractions of a millisecond where the system offers it (nanosleep, Linux and
/// other Unix systems); elsewhere in whole milliseconds, as <see cref="Thread.Sleep(int)"/> does.
/// </summary>
internal static unsafe class PreciseSleep
{
    private static readonly delegate* unmanaged<Timespec*, Timespec*, int> NanoSleep = Find();

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>Smallest step a sleep can be asked for, in seconds.</summary>
    public static double Granularity => NanoSleep != null ? 0 : 0.001;

    /// <summary>Sleeps about this long (seconds; rounded down to the granularity). A signal may end it early.</summary>
    public static void Sleep(double seconds)
    {
        if (seconds <= 0) return;
        if (NanoSleep == null)
        {
            Thread.Sleep((int)(seconds * 1000));
            return;
        }
        long nanoseconds = (long)(seconds * 1e9);
        var request = new Timespec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
        NanoSleep(&request, null);
    }

    private static delegate* unmanaged<Timespec*, Timespec*, int> Find()
    {
        if (OperatingSystem.IsWindows()) return null;
        // Timespec is two 64-bit fields only on 64-bit systems.
        if (IntPtr.Size != 8) return null;
        foreach (var name in new[] { "libc.so.6", "libc" })
        {
            if (NativeLibrary.TryLoad(name, out IntPtr library) && NativeLibrary.TryGetExport(library, "nanosleep", out IntPtr export))
                return (delegate* unmanaged<Timespec*, Timespec*, int>)export;
        }
        return null;
    }
}
