using System.Diagnostics;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// The monotonic clock a class agrees on, in ticks of 100 ns. Each computer's clock has its own zero;
/// a pupil learns how far the teacher's lies from its own from ping round trips.
/// </summary>
public static class BBClassClock
{
    private static readonly double itsTicksPerStamp = TimeSpan.TicksPerSecond / (double)Stopwatch.Frequency;

    public static long NowTicks() => (long)(Stopwatch.GetTimestamp() * itsTicksPerStamp);
}
