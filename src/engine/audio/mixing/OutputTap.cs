namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// The latest mixed output as it was handed to the device, in mono, counted in device frames
/// from the mixer's start: the reference of what the speakers played, for the echo canceller.
/// The audio thread writes; any thread reads without a lock.
/// </summary>
public sealed class OutputTap
{
    private readonly SampleRing _ring;

    public OutputTap(int sampleRate, int capacityFrames)
    {
        SampleRate = sampleRate;
        _ring = new SampleRing(1, capacityFrames);
    }

    public int SampleRate { get; }

    public int Capacity => _ring.Capacity;

    /// <summary>Frames written since the mixer started; only grows.</summary>
    public long FramesWritten => _ring.End;

    /// <summary>Appends an interleaved block as the mean of its channels.</summary>
    internal void Write(ReadOnlySpan<float> interleaved, int channels) => _ring.Write(interleaved, channels);

    /// <summary>
    /// Copies the frames from <paramref name="firstFrame"/> on; frames before the start, or
    /// already overwritten, read as silence. False when the last of them is not written yet.
    /// </summary>
    public bool Read(long firstFrame, Span<float> destination)
    {
        if (firstFrame + destination.Length > _ring.End) return false;
        _ring.Read(firstFrame, destination, 0);
        return true;
    }
}
