namespace Bumbalo.Engine.Audio.Clips;

/// <summary>The writer side of a live capture clip, as a player of that clip sees it.</summary>
public interface ICaptureFeed
{
    /// <summary>Frames written since the capture started; only grows. Safe to read from any thread.</summary>
    long TotalWritten { get; }

    /// <summary>
    /// Frames the device has delivered since the start; ahead of <see cref="TotalWritten"/> by
    /// what a processing stage still holds. A player keeps its distance from this count, so a
    /// processed capture plays exactly as late as a raw one.
    /// </summary>
    long TotalArrived { get; }

    /// <summary>
    /// Frames the device had captured at a stopwatch timestamp, read off the capture's own steady
    /// sample clock rather than off the bursts in which samples arrive. False while the arrivals
    /// cannot tell that clock yet, or do not run in real time (a test feeding by hand).
    /// </summary>
    bool TryGetCapturedAt(long timestamp, out double frames);
}
