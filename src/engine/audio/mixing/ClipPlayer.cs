using Bumbalo.Engine.Audio.Clips;

namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// One playing of a clip: where it is in the clip and how it steps through it at the device's
/// rate. The step is an exact fraction (clip rate / device rate), kept as a whole part and a
/// remainder, so the position never drifts however long the clip plays. A live capture clip is
/// kept at its distance behind the writer by the player's <see cref="Capture"/> follower.
/// Used only by the thread that renders.
/// </summary>
internal sealed class ClipPlayer
{
    public ClipPlayer() => Capture = new CaptureFollower(this);

    public AudioClip? Clip { get; private set; }
    public bool Active { get; private set; }

    /// <summary>Held where it is: an active playing that mixes nothing until resumed.</summary>
    public bool Paused { get; private set; }

    /// <summary>Frame of the clip that plays next.</summary>
    public long Index { get; private set; }

    /// <summary>Volume of this playing alone (one-shots carry their own).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Mixer frame at which the first sample of this playing was handed out (for a capture, where its frame 0 plays at its present distance); -1 before.</summary>
    public long StartFrame { get; private set; } = -1;

    /// <summary>Stopwatch timestamp of the block that handed out the first sample; 0 before.</summary>
    public long StartTimestamp { get; private set; }

    /// <summary>How a live capture clip keeps its distance (idle for other clips).</summary>
    public CaptureFollower Capture { get; }

    // The fraction of a clip frame between Index and Index + 1, in units of 1 / device rate.
    private int _phase;
    // After a resume the start is set afresh from the block that plays the resumed position.
    private bool _anchorOnMix;

    public void Start(AudioClip clip, float gain)
    {
        Clip = clip;
        Gain = gain;
        Active = true;
        Paused = false;
        _anchorOnMix = false;
        Index = 0;
        _phase = 0;
        StartFrame = -1;
        StartTimestamp = 0;
        Capture.Start(clip.Feed != null);
    }

    /// <summary>Stops; the position goes back to the start.</summary>
    public void Reset()
    {
        Active = false;
        Paused = false;
        _anchorOnMix = false;
        Index = 0;
        _phase = 0;
        Capture.Consumed = 0;
    }

    /// <summary>A capture sets its distance from its clock again at the next block (the output changed).</summary>
    public void Reanchor()
    {
        if (Clip?.Feed != null) Capture.Reanchor();
    }

    public void Pause()
    {
        if (Active) Paused = true;
    }

    /// <summary>
    /// Goes on from a frame of the clip. The start becomes unknown until the next mixed block,
    /// which sets it so that the clip's frames map onto the output by the start alone again.
    /// </summary>
    public void ResumeAt(long frame)
    {
        if (!Active) return;
        Seek(frame);
        Paused = false;
        _anchorOnMix = true;
        StartFrame = -1;
    }

    /// <summary>Moves to a frame of the clip (a seek by the game).</summary>
    public void Seek(long frame)
    {
        Index = Math.Max(0, frame);
        _phase = 0;
        Capture.Consumed = Index;
    }

    /// <summary>
    /// A skip or a wait of the capture moves the clip against the output, so the start is moved
    /// with it: clip frames still map onto output frames by the start alone.
    /// </summary>
    public void Shift(long skip, long length, int clipRate, int deviceRate)
    {
        Index = (Index + skip) % length;
        if (StartFrame >= 0) StartFrame -= (long)Math.Round(skip * deviceRate / (double)clipRate);
    }

    /// <summary>Adds this playing's next frames, times <paramref name="gain"/>, into an interleaved block.</summary>
    public void MixInto(Span<float> target, int frames, int outChannels, int deviceRate, bool loop,
        float gain, long blockFrame, long blockTimestamp)
    {
        var clip = Clip;
        if (clip == null || clip.Data.Length == 0)
        {
            Active = false;
            return;
        }
        long length = clip.Data.Length / clip.Channels;
        var feed = clip.Feed;
        long readLimit = feed == null ? long.MaxValue : Capture.ReadLimit(clip, feed, length, deviceRate, blockTimestamp);
        if (readLimit <= Capture.Consumed) return;
        MarkStart(clip.SampleRate, deviceRate, blockFrame, blockTimestamp);
        int first = 0;
        if (feed != null)
        {
            first = Capture.HoldFrames(frames, clip.SampleRate, deviceRate);
            StartFrame += first;
            Capture.MeasureDelay(feed, frames, first, clip.SampleRate, deviceRate, blockTimestamp);
        }
        // Output channel c takes clip channel c, wrapping: a mono clip feeds both sides.
        Span<int> channelMap = stackalloc int[outChannels];
        for (int c = 0; c < outChannels; c++) channelMap[c] = c % clip.Channels;
        Step(clip, length, target, first, frames, channelMap, deviceRate, loop, gain * Gain, readLimit);
    }

    // The start is known from the first block that plays this playing (or its resumed position).
    private void MarkStart(int clipRate, int deviceRate, long blockFrame, long blockTimestamp)
    {
        if (_anchorOnMix)
        {
            StartFrame = blockFrame - (long)Math.Round(Index * deviceRate / (double)clipRate);
            _anchorOnMix = false;
        }
        else if (StartFrame < 0)
        {
            StartFrame = blockFrame;
            StartTimestamp = blockTimestamp;
        }
    }

    // Walks the clip from output frame `first` to the block's end: whole runs at the same rate,
    // linear interpolation between neighbouring frames otherwise.
    private void Step(AudioClip clip, long length, Span<float> target, int first, int frames, ReadOnlySpan<int> channelMap,
        int deviceRate, bool loop, float gain, long readLimit)
    {
        float[] data = clip.Data;
        int clipChannels = clip.Channels;
        int outChannels = channelMap.Length;
        int clipRate = clip.SampleRate;
        bool resampling = clipRate != deviceRate;
        int stepWhole = clipRate / deviceRate;
        int stepRemainder = clipRate % deviceRate;
        float phaseScale = 1f / deviceRate;
        long index = Index;
        int phase = _phase;
        long consumed = Capture.Consumed;
        for (int f = first; f < frames;)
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
                Capture.RunDry();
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
        Capture.Consumed = consumed;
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
}
