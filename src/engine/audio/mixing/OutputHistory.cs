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

    public OutputHistory(int channels, int capacity)
    {
        _rings = new float[channels][];
        for (int c = 0; c < channels; c++) _rings[c] = new float[capacity];
        _silentRun = capacity;
    }

    public int Capacity => _rings[0].Length;

    /// <summary>Appends an interleaved block with as many channels as the rings.</summary>
    public void Write(ReadOnlySpan<float> interleaved, int frames)
    {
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
