namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// The latest frames a voice put out, one ring per channel, for measuring (the beat detector
/// reads the microphone voice here). The audio thread writes; any thread reads without a lock.
/// </summary>
internal sealed class OutputHistory
{
    private readonly SampleRing _ring;
    // Frames of silence written since the last sound (audio thread only).
    private long _silentRun;

    public OutputHistory(int channels, int capacity, long startFrame)
    {
        _ring = new SampleRing(channels, capacity, startFrame);
        _silentRun = capacity;
    }

    public int Capacity => _ring.Capacity;

    /// <summary>Mixer frame just after the newest frame kept.</summary>
    public long EndFrame => _ring.End;

    /// <summary>Appends an interleaved block with as many channels as the rings.</summary>
    public void Write(ReadOnlySpan<float> interleaved, int frames)
    {
        _ring.Write(interleaved[..(frames * _ring.Channels)], _ring.Channels);
        _silentRun = 0;
    }

    public void WriteSilence(int frames)
    {
        if (frames <= 0) return;
        _ring.WriteSilence(frames, _silentRun);
        _silentRun = Math.Min(Capacity, _silentRun + frames);
    }

    /// <summary>Places the rings on the mixer's clock where the voice joins it; before anything is written.</summary>
    public void StartAt(long mixerFrame) => _ring.StartAt(mixerFrame);

    /// <summary>
    /// Fills the destination with a channel's frames that end just before the mixer frame
    /// <paramref name="endFrame"/> (the newest last). Frames not yet mixed are not invented: the
    /// read ends at the newest frame kept instead, and that end is returned. Frames older than
    /// the rings hold read as zeros.
    /// </summary>
    public long ReadEndingAt(Span<float> destination, int channel, long endFrame)
    {
        long end = Math.Min(endFrame, _ring.End);
        _ring.Read(end - destination.Length, destination, channel);
        return end;
    }

    /// <summary>Fills the destination with a channel's latest frames, the newest last; zeros before the first.</summary>
    public void Read(Span<float> destination, int channel) => ReadEndingAt(destination, channel, long.MaxValue);
}
