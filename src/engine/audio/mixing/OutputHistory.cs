namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// The latest frames a voice put out, one ring per channel, for measuring (the beat detector
/// reads the microphone voice here). Used only under the mixer's lock.
/// </summary>
internal sealed class OutputHistory
{
    private readonly float[][] _rings;
    private int _write;
    // Frames of silence written since the last sound; past the capacity the ring is all zeros.
    private int _silentRun;
    // Mixer frame just after the newest frame kept: the rings' place on the output sample clock.
    private long _endFrame;

    public OutputHistory(int channels, int capacity)
    {
        _rings = new float[channels][];
        for (int c = 0; c < channels; c++) _rings[c] = new float[capacity];
        _silentRun = capacity;
    }

    public int Capacity => _rings[0].Length;

    /// <summary>Mixer frame just after the newest frame kept.</summary>
    public long EndFrame => _endFrame;

    /// <summary>Appends an interleaved block with as many channels as the rings.</summary>
    public void Write(ReadOnlySpan<float> interleaved, int frames)
    {
        _endFrame += frames;
        int channels = _rings.Length;
        int capacity = Capacity;
        // Only the newest frames can be kept when a block is longer than the ring.
        if (frames > capacity)
        {
            interleaved = interleaved[((frames - capacity) * channels)..];
            frames = capacity;
        }
        for (int done = 0; done < frames;)
        {
            int run = Math.Min(frames - done, capacity - _write);
            for (int c = 0; c < channels; c++)
            {
                var ring = _rings[c].AsSpan(_write, run);
                for (int i = 0; i < run; i++) ring[i] = interleaved[(done + i) * channels + c];
            }
            _write = (_write + run) % capacity;
            done += run;
        }
        _silentRun = 0;
    }

    public void WriteSilence(int frames)
    {
        _endFrame += Math.Max(0, frames);
        int capacity = Capacity;
        if (_silentRun >= capacity) return;
        frames = Math.Min(frames, capacity);
        for (int done = 0; done < frames;)
        {
            int run = Math.Min(frames - done, capacity - _write);
            foreach (var ring in _rings) ring.AsSpan(_write, run).Clear();
            _write = (_write + run) % capacity;
            done += run;
        }
        _silentRun = Math.Min(capacity, _silentRun + frames);
    }

    /// <summary>Starts the rings' frame count where the mixer stands when the voice joins it.</summary>
    public void StartAt(long mixerFrame) => _endFrame = mixerFrame;

    /// <summary>
    /// Fills the destination with a channel's frames that end just before the mixer frame
    /// <paramref name="endFrame"/> (the newest last). Frames not yet mixed are not invented: the
    /// read ends at the newest frame kept instead, and that end is returned. Frames older than
    /// the rings hold read as zeros.
    /// </summary>
    public long ReadEndingAt(Span<float> destination, int channel, long endFrame)
    {
        long end = Math.Min(endFrame, _endFrame);
        int lag = (int)Math.Min(Capacity, _endFrame - end);
        if (lag == 0)
        {
            Read(destination, channel);
            return end;
        }
        if (channel < 0 || channel >= _rings.Length)
        {
            destination.Clear();
            return end;
        }
        var ring = _rings[channel];
        int capacity = ring.Length;
        int count = Math.Min(destination.Length, capacity - lag);
        destination[..^count].Clear();
        var tail = destination[^count..];
        int start = (((_write - lag - count) % capacity) + capacity) % capacity;
        int first = Math.Min(count, capacity - start);
        ring.AsSpan(start, first).CopyTo(tail);
        ring.AsSpan(0, count - first).CopyTo(tail[first..]);
        return end;
    }

    /// <summary>Fills the destination with a channel's latest frames, the newest last; zeros before the first.</summary>
    public void Read(Span<float> destination, int channel)
    {
        if (channel < 0 || channel >= _rings.Length)
        {
            destination.Clear();
            return;
        }
        var ring = _rings[channel];
        int capacity = ring.Length;
        int count = Math.Min(destination.Length, capacity);
        destination[..^count].Clear();
        var tail = destination[^count..];
        int start = ((_write - count) % capacity + capacity) % capacity;
        int first = Math.Min(count, capacity - start);
        ring.AsSpan(start, first).CopyTo(tail);
        ring.AsSpan(0, count - first).CopyTo(tail[first..]);
    }
}
