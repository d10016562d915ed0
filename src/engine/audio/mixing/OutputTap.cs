namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// The latest mixed output as it was handed to the device, in mono, counted in device frames
/// from the mixer's start: the reference of what the speakers played, for the echo canceller.
/// The audio thread writes; any thread reads.
/// </summary>
public sealed class OutputTap
{
    private readonly object _gate = new();
    private readonly float[] _ring;
    private long _written;

    public OutputTap(int sampleRate, int capacityFrames)
    {
        SampleRate = sampleRate;
        _ring = new float[capacityFrames];
    }

    public int SampleRate { get; }

    public int Capacity => _ring.Length;

    /// <summary>Frames written since the mixer started; only grows.</summary>
    public long FramesWritten
    {
        get { lock (_gate) return _written; }
    }

    /// <summary>Appends an interleaved block as the mean of its channels.</summary>
    internal void Write(ReadOnlySpan<float> interleaved, int channels)
    {
        int frames = interleaved.Length / channels;
        float scale = 1f / channels;
        lock (_gate)
        {
            int at = (int)(_written % _ring.Length);
            for (int f = 0; f < frames; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++) sum += interleaved[f * channels + c];
                _ring[at] = sum * scale;
                if (++at == _ring.Length) at = 0;
            }
            _written += frames;
        }
    }

    /// <summary>
    /// Copies the frames from <paramref name="firstFrame"/> on; frames before the start, or
    /// already overwritten, read as silence. False when the last of them is not written yet.
    /// </summary>
    public bool Read(long firstFrame, Span<float> destination)
    {
        lock (_gate)
        {
            if (firstFrame + destination.Length > _written) return false;
            long oldest = Math.Max(0, _written - _ring.Length);
            for (int i = 0; i < destination.Length; i++)
            {
                long frame = firstFrame + i;
                destination[i] = frame < oldest ? 0f : _ring[frame % _ring.Length];
            }
            return true;
        }
    }
}
