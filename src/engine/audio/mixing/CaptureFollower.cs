using Bumbalo.Engine.Audio.Clips;

namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// Keeps a playing of a live capture clip at its distance behind the capture's writer: how far
/// the clip may be read in a block, the silence waited and the frames passed over to keep the
/// distance, and how late the capture plays. Belongs to one <see cref="ClipPlayer"/>, whose
/// position it moves when it skips. Used only by the thread that renders.
/// </summary>
internal sealed class CaptureFollower
{
    // A live capture clip is read this far behind what the device delivered, and caught up when
    // it falls further back. 30 ms for bursts of the device, and 25 ms more for what echo
    // cancellation holds (up to two of its frames): raw and cancelled captures then play equally late.
    private const double CaptureCushionSeconds = 0.055;
    private const double CaptureMaxLagSeconds = 0.25;

    private readonly ClipPlayer _player;
    // Whether the follower waits for the writer to get ahead again (after running dry).
    private bool _buffering;
    // Whether the distance was set from the capture's own clock since the last start or underrun,
    // and clip frames still to wait (as silence) for it.
    private bool _anchored;
    private long _hold;

    public CaptureFollower(ClipPlayer player) => _player = player;

    /// <summary>Frames of the capture read since the start (the player's position wraps, this does not).</summary>
    public long Consumed { get; set; }

    /// <summary>Times frames were passed over to keep the distance, and how many in all.</summary>
    public int Skips { get; private set; }
    public long SkippedFrames { get; private set; }

    /// <summary>Times the player ran dry and waited for the writer.</summary>
    public int Underruns { get; private set; }

    /// <summary>Times the player waited (played silence) to take its distance, and how many frames in all.</summary>
    public int Holds { get; private set; }
    public long HeldFrames { get; private set; }

    /// <summary>
    /// How far (seconds) the sample played at the start of the last block lay behind the
    /// capture's own clock at that block's time; NaN before a block was played.
    /// </summary>
    public double CaptureDelaySeconds { get; private set; } = double.NaN;

    /// <summary>A new playing: a live capture first waits for its cushion.</summary>
    public void Start(bool live)
    {
        Consumed = 0;
        _buffering = live;
        _anchored = false;
        _hold = 0;
        Skips = 0;
        SkippedFrames = 0;
        Underruns = 0;
        Holds = 0;
        HeldFrames = 0;
        CaptureDelaySeconds = double.NaN;
    }

    /// <summary>The distance is set again from the capture's clock at the next block.</summary>
    public void Reanchor() => _anchored = false;

    /// <summary>The player caught up with the writer: it waits for the cushion again.</summary>
    public void RunDry()
    {
        if (!_buffering) Underruns++;
        _buffering = true;
    }

    /// <summary>
    /// How far a capture clip may be read: never past what its writer has written. After running
    /// dry the player waits for a small cushion, so capture that arrives in bursts plays smoothly.
    /// Once the capture's own sample clock is known, the distance is set from that clock, at this
    /// block's time: exactly the cushion, at every start, however the samples happen to arrive.
    /// </summary>
    public long ReadLimit(AudioClip clip, ICaptureFeed feed, long length, int deviceRate, long blockTimestamp)
    {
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
            if (arrived - Consumed < cushion || written <= Consumed) return Consumed;
            _buffering = false;
            _anchored = false;
        }
        if (!_anchored && TryCapturedAt(feed, blockTimestamp, out double captured))
        {
            long target = Math.Min((long)captured - cushion, readable);
            if (target >= Consumed) SkipTo(target, length, clip.SampleRate, deviceRate);
            else
            {
                _hold = Consumed - target;
                Holds++;
                HeldFrames += _hold;
            }
            _anchored = true;
        }
        long lagLimit = Math.Max(maxLag, cushion);
        if (arrived - Consumed > lagLimit)
        {
            // The lag is what had been captured by this block's own time: a block mixed late (an
            // output catching up after a stall) plays what was captured then, not what came since.
            long due = TryCapturedAt(feed, blockTimestamp, out double capturedThen) ? Math.Min(arrived, (long)capturedThen) : arrived;
            if (due - Consumed > lagLimit) SkipTo(Math.Min(due - cushion, written), length, clip.SampleRate, deviceRate);
        }
        return readable;
    }

    /// <summary>Output frames of silence this block begins with while the player waits for its distance.</summary>
    public int HoldFrames(int frames, int clipRate, int deviceRate)
    {
        if (_hold <= 0) return 0;
        int wait = (int)Math.Min(frames, Math.Ceiling(_hold * deviceRate / (double)clipRate));
        _hold = Math.Max(0, _hold - (long)Math.Round(wait * clipRate / (double)deviceRate));
        return wait;
    }

    // The capture frame played first in this block against what the capture held at that output
    // frame: its own clock where it is known; else (a capture fed in step with the output, as the
    // headless run does) what had arrived by the block's end, less the block.
    public void MeasureDelay(ICaptureFeed feed, int frames, int first, int clipRate, int deviceRate, long blockTimestamp)
    {
        double ratio = clipRate / (double)deviceRate;
        double held = TryCapturedAt(feed, blockTimestamp, out double captured)
            ? captured + first * ratio
            : Math.Max(feed.TotalWritten, feed.TotalArrived) - (frames - first) * ratio;
        CaptureDelaySeconds = Math.Max(0, held - Consumed) / clipRate;
    }

    // A block off the stopwatch (0: an output that moves when told) has no moment to read the capture's clock at.
    private static bool TryCapturedAt(ICaptureFeed feed, long blockTimestamp, out double frames)
    {
        frames = 0;
        return blockTimestamp != 0 && feed.TryGetCapturedAt(blockTimestamp, out frames);
    }

    private void SkipTo(long consumed, long length, int clipRate, int deviceRate)
    {
        long skip = consumed - Consumed;
        if (skip > 0)
        {
            Skips++;
            SkippedFrames += skip;
        }
        Consumed += skip;
        _player.Shift(skip, length, clipRate, deviceRate);
    }
}
