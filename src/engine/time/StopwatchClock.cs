using System.Diagnostics;

namespace Bumbalo.Engine.Time;

/// <summary>Real time from the system's monotonic stopwatch.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;
}
