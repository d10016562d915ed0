namespace Bumbalo.Engine.Audio.Clips;

/// <summary>The writer side of a live capture clip, as a player of that clip sees it.</summary>
public interface ICaptureFeed
{
    /// <summary>Frames written since the capture started; only grows. Safe to read from any thread.</summary>
    long TotalWritten { get; }
}
