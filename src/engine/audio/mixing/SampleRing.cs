namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// The latest frames of a sound, one ring per channel, counted in mixer frames: frame f lies at
/// f modulo the capacity. One thread writes (the audio thread) and never waits; any thread reads
/// without a lock. A writer first announces how far it is about to write, then writes, then
/// publishes the new end; a reader checks after copying that the writer had not come round to
/// the frames it copied meanwhile, and copies again if it had, so it never sees a torn frame.
/// </summary>
internal sealed class SampleRing
{
    private readonly float[][] _rings;
    // Frames published: everything before this frame is written.
    private long _end;
    // The end the writer is working towards; frames within a capacity before it may be changing.
    private long _reserved;

    public SampleRing(int channels, int capacity, long start = 0)
    {
        _rings = new float[channels][];
        for (int c = 0; c < channels; c++) _rings[c] = new float[capacity];
        _end = _reserved = start;
    }

    public int Capacity => _rings[0].Length;

    public int Channels => _rings.Length;

    /// <summary>Mixer frame just after the newest frame written.</summary>
    public long End => Volatile.Read(ref _end);

    /// <summary>Places the ring on the mixer's clock before anything is written; writer only.</summary>
    public void StartAt(long frame)
    {
        Interlocked.Exchange(ref _reserved, frame);
        Volatile.Write(ref _end, frame);
    }

    /// <summary>
    /// Appends an interleaved block: ring c takes source channel c, or a one-channel ring the
    /// mean of all of them. Only the newest frames are kept when the block is longer than the ring.
    /// </summary>
    public void Write(ReadOnlySpan<float> interleaved, int sourceChannels)
    {
        int frames = interleaved.Length / sourceChannels;
        long end = _end;
        long first = end + Math.Max(0, frames - Capacity);
        Interlocked.Exchange(ref _reserved, end + frames);
        for (long frame = first; frame < end + frames;)
        {
            int at = (int)(frame % Capacity);
            int run = (int)Math.Min(end + frames - frame, Capacity - at);
            var source = interleaved[((int)(frame - end) * sourceChannels)..];
            if (_rings.Length == 1 && sourceChannels > 1) Mean(source, sourceChannels, _rings[0].AsSpan(at, run));
            else for (int c = 0; c < _rings.Length; c++) Pick(source, sourceChannels, c % sourceChannels, _rings[c].AsSpan(at, run));
            frame += run;
        }
        Volatile.Write(ref _end, end + frames);
    }

    /// <summary>Appends silence; <paramref name="alreadySilent"/> frames before it are known to be zeros already.</summary>
    public void WriteSilence(int frames, long alreadySilent = 0)
    {
        long end = _end;
        Interlocked.Exchange(ref _reserved, end + frames);
        // A slot needs clearing only where the frame it held was not silent: past a whole ring of silence, none does.
        long toClear = Math.Min(frames, Math.Max(0, Capacity - alreadySilent));
        for (long frame = end; frame < end + toClear;)
        {
            int at = (int)(frame % Capacity);
            int run = (int)Math.Min(end + toClear - frame, Capacity - at);
            foreach (var ring in _rings) ring.AsSpan(at, run).Clear();
            frame += run;
        }
        Volatile.Write(ref _end, end + frames);
    }

    /// <summary>
    /// Copies a channel's frames from <paramref name="firstFrame"/> on, as far as the destination
    /// reaches; frames before 0, not written yet, or no longer kept read as zeros.
    /// </summary>
    public void Read(long firstFrame, Span<float> destination, int channel)
    {
        if (channel < 0 || channel >= _rings.Length)
        {
            destination.Clear();
            return;
        }
        var ring = _rings[channel];
        var spinner = new SpinWait();
        while (true)
        {
            long end = Volatile.Read(ref _end);
            long kept = Math.Max(0, end - Capacity);
            Copy(ring, firstFrame, destination, kept, end);
            Interlocked.MemoryBarrier();
            // Frames the writer was already overwriting are copied again, now as no longer kept.
            long from = Math.Max(firstFrame, kept);
            if (from >= firstFrame + destination.Length || from >= Volatile.Read(ref _reserved) - Capacity) return;
            spinner.SpinOnce(-1);
        }
    }

    private void Copy(float[] ring, long firstFrame, Span<float> destination, long kept, long end)
    {
        long last = firstFrame + destination.Length;
        long from = Math.Min(Math.Max(firstFrame, kept), last);
        long to = Math.Max(from, Math.Min(last, end));
        destination[..(int)(from - firstFrame)].Clear();
        destination[(int)(to - firstFrame)..].Clear();
        for (long frame = from; frame < to;)
        {
            int at = (int)(frame % Capacity);
            int run = (int)Math.Min(to - frame, Capacity - at);
            ring.AsSpan(at, run).CopyTo(destination[(int)(frame - firstFrame)..]);
            frame += run;
        }
    }

    private static void Pick(ReadOnlySpan<float> interleaved, int channels, int channel, Span<float> target)
    {
        for (int i = 0; i < target.Length; i++) target[i] = interleaved[i * channels + channel];
    }

    private static void Mean(ReadOnlySpan<float> interleaved, int channels, Span<float> target)
    {
        float scale = 1f / channels;
        for (int i = 0; i < target.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += interleaved[i * channels + c];
            target[i] = sum * scale;
        }
    }
}
