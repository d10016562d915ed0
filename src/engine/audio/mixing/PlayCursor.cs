using Bumbalo.Engine.Audio.Clips;

namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// One playing of a clip: where it is in the clip and how it steps through it at the device's
/// rate. The step is an exact fraction (clip rate / device rate), kept as a whole part and a
/// remainder, so the position never drifts however long the clip plays.
/// Used only under the mixer's lock.
/// </summary>
internal sealed class PlayCursor
{
    // A live capture clip is read this far behind what the device delivered, and caught up when
    // it falls further back. 30 ms for bursts of the device, and 25 ms more for what echo
    // cancellation holds (up to two of its frames): raw and cancelled captures then play equally late.
    private const double CaptureCushionSeconds = 0.055;
    private const double CaptureMaxLagSeconds = 0.25;
    // Without a capture clock to go by (samples fed by hand), a start waits for this much.
    private const double CaptureSettleSeconds = 0.2;

    public AudioClip? Clip { get; private set; }
    public bool Active { get; private set; }

    /// <summary>Frame of the clip that plays next.</summary>
    public long Index { get; private set; }

    /// <summary>Volume of this playing alone (one-shots carry their own).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Mixer frame at which the first sample of this playing was handed out (for a capture, where its frame 0 would have been); -1 before.</summary>
    public long StartFrame { get; private set; } = -1;

    /// <summary>Stopwatch timestamp of the block that handed out the first sample; 0 before.</summary>
    public long StartTimestamp { get; private set; }

    // The fraction of a clip frame between Index and Index + 1, in units of 1 / device rate.
    private int _phase;
    // Capture clips: frames read since the start (Index wraps, this does not) and whether the
    // cursor waits for the writer to get ahead again.
    private long _consumed;
    private bool _buffering;

    public void Start(AudioClip clip, float gain)
    {
        Clip = clip;
        Gain = gain;
        Active = true;
        Index = 0;
        _phase = 0;
        _consumed = 0;
        _buffering = clip.Feed != null;
        StartFrame = -1;
        StartTimestamp = 0;
    }

    /// <summary>Stops; the position goes back to the start.</summary>
    public void Reset()
    {
        Active = false;
        Index = 0;
        _phase = 0;
        _consumed = 0;
    }

    /// <summary>Moves to a frame of the clip (a seek by the game).</summary>
    public void Seek(long frame)
    {
        Index = Math.Max(0, frame);
        _phase = 0;
        _consumed = Index;
    }

    /// <summary>Adds this playing's next frames, times <paramref name="gain"/>, into an interleaved block.</summary>
    public void MixInto(Span<float> target, int frames, int outChannels, int deviceRate, bool loop,
        float gain, long blockFrame, long blockTimestamp)
    {
        var clip = Clip;
        float[] data = clip?.Data ?? Array.Empty<float>();
        if (clip == null || data.Length == 0)
        {
            Active = false;
            return;
        }
        int clipChannels = clip.Channels;
        long length = data.Length / clipChannels;
        int clipRate = clip.SampleRate;
        bool resampling = clipRate != deviceRate;
        long readLimit = CaptureReadLimit(clip, length, resampling, blockTimestamp);
        if (readLimit <= _consumed) return;

        if (StartFrame < 0)
        {
            // A capture starts past the frames it skipped; its start is where its frame 0 would
            // have played, so clip frames still map onto output frames by the start alone.
            double skipped = clip.Feed != null ? _consumed / (double)clipRate : 0;
            StartFrame = blockFrame - (long)Math.Round(skipped * deviceRate);
            StartTimestamp = blockTimestamp - (long)(skipped * System.Diagnostics.Stopwatch.Frequency);
        }
        // Output channel c takes clip channel c, wrapping: a mono clip feeds both sides.
        Span<int> channelMap = stackalloc int[outChannels];
        for (int c = 0; c < outChannels; c++) channelMap[c] = c % clipChannels;
        int stepWhole = clipRate / deviceRate;
        int stepRemainder = clipRate % deviceRate;
        float phaseScale = 1f / deviceRate;
        long index = Index;
        int phase = _phase;
        long consumed = _consumed;
        gain *= Gain;
        for (int f = 0; f < frames;)
        {
            if (index >= length)
            {
                if (!loop)
                {
                    index = length;
                    Active = false;
                    break;
                }
                index %= length;
            }
            if (consumed >= readLimit)
            {
                _buffering = true;
                break;
            }
            if (!resampling)
            {
                // Same rate: whole runs up to the clip's end (or the capture writer) at once.
                int run = (int)Math.Min(frames - f, Math.Min(length - index, readLimit - consumed));
                AddRun(data, (int)index, clipChannels, target, f, channelMap, run, gain);
                f += run;
                index += run;
                consumed += run;
                continue;
            }
            int frameStart = (int)index * clipChannels;
            int outStart = f * outChannels;
            // Past the end of a clip that does not loop lies silence.
            long next = index + 1 < length ? index + 1 : loop ? 0 : -1;
            int nextStart = (int)next * clipChannels;
            float t = phase * phaseScale;
            for (int c = 0; c < outChannels; c++)
            {
                int source = channelMap[c];
                float a = data[frameStart + source];
                float b = next >= 0 ? data[nextStart + source] : 0f;
                target[outStart + c] += (a + (b - a) * t) * gain;
            }
            f++;
            index += stepWhole;
            consumed += stepWhole;
            phase += stepRemainder;
            if (phase >= deviceRate)
            {
                phase -= deviceRate;
                index++;
                consumed++;
            }
        }
        Index = index;
        _phase = phase;
        _consumed = consumed;
    }

    private static void AddRun(float[] data, int index, int clipChannels, Span<float> target, int firstFrame,
        ReadOnlySpan<int> channelMap, int frames, float gain)
    {
        int outChannels = channelMap.Length;
        var source = data.AsSpan(index * clipChannels, frames * clipChannels);
        var destination = target.Slice(firstFrame * outChannels, frames * outChannels);
        if (clipChannels == 1 && outChannels == 2)
        {
            for (int i = 0; i < frames; i++)
            {
                float v = source[i] * gain;
                destination[2 * i] += v;
                destination[2 * i + 1] += v;
            }
            return;
        }
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < outChannels; c++)
                destination[i * outChannels + c] += source[i * clipChannels + channelMap[c]] * gain;
    }

    /// <summary>
    /// How far a capture clip may be read: never past what its writer has written. A capture
    /// starts (and starts again after running dry) exactly the cushion behind the capture's own
    /// sample clock at this block, so every start plays it equally late however its samples
    /// happen to arrive in bursts; then it moves on at the output's pace.
    /// </summary>
    private long CaptureReadLimit(AudioClip clip, long length, bool resampling, long blockTimestamp)
    {
        var feed = clip.Feed;
        if (feed == null) return long.MaxValue;
        long written = feed.TotalWritten;
        // Interpolation looks one frame ahead, and that frame must be written too.
        long readable = resampling ? written - 1 : written;
        // The distance is kept from what the device delivered, not from what a processing
        // stage (echo cancellation) has written yet, so both kinds of capture play equally late.
        long arrived = Math.Max(written, feed.TotalArrived);
        long cushion = Math.Max(1, (long)(CaptureCushionSeconds * clip.SampleRate));
        long maxLag = Math.Min(length / 2, (long)(CaptureMaxLagSeconds * clip.SampleRate));
        if (_buffering)
        {
            long anchor;
            if (feed.TryGetCapturedAt(blockTimestamp, out double captured)) anchor = Math.Min((long)captured - cushion, readable);
            else if (arrived >= Math.Max(cushion, (long)(CaptureSettleSeconds * clip.SampleRate))) anchor = Math.Min(arrived - cushion, readable);
            else return _consumed;
            if (anchor <= _consumed) return _consumed;
            SkipTo(anchor, length);
            _buffering = false;
        }
        if (arrived - _consumed > Math.Max(maxLag, cushion)) SkipTo(Math.Min(arrived - cushion, written), length);
        return readable;
    }

    private void SkipTo(long consumed, long length)
    {
        long skip = consumed - _consumed;
        _consumed += skip;
        Index = (Index + skip) % length;
    }
}
