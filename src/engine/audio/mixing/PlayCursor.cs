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

    /// <summary>Capture clips: times frames were passed over to keep the distance, and how many in all.</summary>
    public int Skips { get; private set; }
    public long SkippedFrames { get; private set; }

    /// <summary>
    /// Capture clips: how far (seconds) the sample played at the start of the last block lay behind
    /// the capture's own clock at that block's time; NaN before a block was played.
    /// </summary>
    public double CaptureDelaySeconds { get; private set; } = double.NaN;

    /// <summary>Capture clips: times the cursor ran dry and waited for the writer.</summary>
    public int Underruns { get; private set; }

    /// <summary>Capture clips: times the cursor waited (played silence) to take its distance, and how many frames in all.</summary>
    public int Holds { get; private set; }
    public long HeldFrames { get; private set; }

    // The fraction of a clip frame between Index and Index + 1, in units of 1 / device rate.
    private int _phase;
    // Capture clips: frames read since the start (Index wraps, this does not) and whether the
    // cursor waits for the writer to get ahead again.
    private long _consumed;
    private bool _buffering;
    // Whether the distance was set from the capture's own clock since the last start or underrun,
    // and clip frames still to wait (as silence) for it.
    private bool _anchored;
    private long _hold;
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
        _consumed = 0;
        _buffering = clip.Feed != null;
        _anchored = false;
        _hold = 0;
        StartFrame = -1;
        StartTimestamp = 0;
        Skips = 0;
        SkippedFrames = 0;
        Underruns = 0;
        Holds = 0;
        HeldFrames = 0;
        CaptureDelaySeconds = double.NaN;
    }

    /// <summary>Stops; the position goes back to the start.</summary>
    public void Reset()
    {
        Active = false;
        Paused = false;
        _anchorOnMix = false;
        Index = 0;
        _phase = 0;
        _consumed = 0;
    }

    /// <summary>A capture sets its distance from its clock again at the next block (the output changed).</summary>
    public void Reanchor()
    {
        if (Clip?.Feed != null) _anchored = false;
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
        long readLimit = CaptureReadLimit(clip, length, deviceRate, blockTimestamp);
        if (readLimit <= _consumed) return;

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
        int first = HoldFrames(frames, clipRate, deviceRate);
        if (clip.Feed != null) MeasureCaptureDelay(clip.Feed, frames, first, clipRate, deviceRate, blockTimestamp);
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
                if (!_buffering) Underruns++;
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
    /// How far a capture clip may be read: never past what its writer has written. After running
    /// dry the cursor waits for a small cushion, so capture that arrives in bursts plays smoothly.
    /// Once the capture's own sample clock is known, the distance is set from that clock, at this
    /// block's time: exactly the cushion, at every start, however the samples happen to arrive.
    /// </summary>
    private long CaptureReadLimit(AudioClip clip, long length, int deviceRate, long blockTimestamp)
    {
        var feed = clip.Feed;
        if (feed == null) return long.MaxValue;
        long written = feed.TotalWritten;
        // Interpolation looks one frame ahead, and that frame must be written too.
        long readable = clip.SampleRate != deviceRate ? written - 1 : written;
        // The distance is kept from what the device delivered, not from what a processing
        // stage (echo cancellation) has written yet, so both kinds of capture play equally late.
        long arrived = Math.Max(written, feed.TotalArrived);
        long cushion = Math.Max(1, (long)(CaptureCushionSeconds * clip.SampleRate));
        long maxLag = Math.Min(length / 2, (long)(CaptureMaxLagSeconds * clip.SampleRate));
        if (_buffering)
        {
            if (arrived - _consumed < cushion || written <= _consumed) return _consumed;
            _buffering = false;
            _anchored = false;
        }
        if (!_anchored && feed.TryGetCapturedAt(blockTimestamp, out double captured))
        {
            long target = Math.Min((long)captured - cushion, readable);
            if (target >= _consumed) SkipTo(target, length, clip.SampleRate, deviceRate);
            else
            {
                _hold = _consumed - target;
                Holds++;
                HeldFrames += _hold;
            }
            _anchored = true;
        }
        long lagLimit = Math.Max(maxLag, cushion);
        if (arrived - _consumed > lagLimit)
        {
            // The lag is what had been captured by this block's own time: a block mixed late (an
            // output catching up after a stall) plays what was captured then, not what came since.
            long due = feed.TryGetCapturedAt(blockTimestamp, out double capturedThen) ? Math.Min(arrived, (long)capturedThen) : arrived;
            if (due - _consumed > lagLimit) SkipTo(Math.Min(due - cushion, written), length, clip.SampleRate, deviceRate);
        }
        return readable;
    }

    // The capture frame played first in this block against what the capture held at that output
    // frame: its own clock where it is known; else (a capture fed in step with the output, as the
    // headless run does) what had arrived by the block's end, less the block.
    private void MeasureCaptureDelay(ICaptureFeed feed, int frames, int first, int clipRate, int deviceRate, long blockTimestamp)
    {
        double ratio = clipRate / (double)deviceRate;
        double held = feed.TryGetCapturedAt(blockTimestamp, out double captured)
            ? captured + first * ratio
            : Math.Max(feed.TotalWritten, feed.TotalArrived) - (frames - first) * ratio;
        CaptureDelaySeconds = Math.Max(0, held - _consumed) / clipRate;
    }

    // A skip or a wait moves the clip against the output, so the start is moved with it: clip
    // frames still map onto output frames by the start alone.
    private void SkipTo(long consumed, long length, int clipRate, int deviceRate)
    {
        long skip = consumed - _consumed;
        if (skip > 0)
        {
            Skips++;
            SkippedFrames += skip;
        }
        _consumed += skip;
        Index = (Index + skip) % length;
        if (StartFrame >= 0) StartFrame -= (long)Math.Round(skip * deviceRate / (double)clipRate);
    }

    /// <summary>Output frames of silence this block begins with while the cursor waits for its distance.</summary>
    private int HoldFrames(int frames, int clipRate, int deviceRate)
    {
        if (_hold <= 0) return 0;
        int wait = (int)Math.Min(frames, Math.Ceiling(_hold * deviceRate / (double)clipRate));
        _hold = Math.Max(0, _hold - (long)Math.Round(wait * clipRate / (double)deviceRate));
        StartFrame += wait;
        return wait;
    }
}
