using System.Runtime.InteropServices;

namespace Bumbalo.Bench.screens;

/// <summary>
/// Processor time at nanosecond resolution: of the calling thread alone, and of the whole process
/// (every thread, the software renderer's too). Unlike the wall clock these do not count the time
/// spent waiting for a core on a busy machine.
/// </summary>
internal static class CpuClock
{
    private const int ProcessClock = 2;   // CLOCK_PROCESS_CPUTIME_ID
    private const int ThreadClock = 3;    // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double ThreadMs => Read(ThreadClock);

    public static double ProcessMs => Read(ProcessClock);

    private static double Read(int clock) =>
        ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
}
