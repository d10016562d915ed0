namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>A value a change fixed, shown until the audio thread has applied that change.</summary>
internal readonly record struct Pin<T>(long Change, T Value)
{
    public T Over(T actual, long applied) => Change > applied ? Value : actual;
}

/// <summary>
/// What the changes made to a voice fix about its state before the audio thread has applied
/// them (a Play: playing from 0, its start not yet known), so the thread that made a change
/// reads its effect at once. Each value is shown until its own change is applied; from then on
/// the audio thread's state holds, which never falls behind it.
/// </summary>
internal readonly record struct VoicePins(
    Pin<bool> Playing,
    Pin<bool> Paused,
    Pin<bool> ShotsSounding,
    Pin<long> Position,
    Pin<int> ClipRate,
    Pin<long> StartFrame,
    Pin<long> StartTimestamp,
    Pin<double> CaptureDelaySeconds,
    Pin<CaptureKeeping> Keeping)
{
    public VoiceState Over(VoiceState actual)
    {
        long applied = actual.Applied;
        return actual with
        {
            Playing = Playing.Over(actual.Playing, applied),
            Paused = Paused.Over(actual.Paused, applied),
            ShotsSounding = ShotsSounding.Over(actual.ShotsSounding, applied),
            Position = Position.Over(actual.Position, applied),
            ClipRate = ClipRate.Over(actual.ClipRate, applied),
            StartFrame = StartFrame.Over(actual.StartFrame, applied),
            StartTimestamp = StartTimestamp.Over(actual.StartTimestamp, applied),
            CaptureDelaySeconds = CaptureDelaySeconds.Over(actual.CaptureDelaySeconds, applied),
            Keeping = Keeping.Over(actual.Keeping, applied),
        };
    }

    /// <summary>The main clip stopped and back at its start (a stop, or a Play or clip change that leaves nothing to play).</summary>
    public VoicePins Reset(long change) => this with
    {
        Playing = new(change, false),
        Paused = new(change, false),
        Position = new(change, 0),
        StartFrame = new(change, -1),
        StartTimestamp = new(change, 0),
    };

    /// <summary>The main clip playing from its start, where no block has played it yet.</summary>
    public VoicePins Started(long change) => Reset(change) with
    {
        Playing = new(change, true),
        CaptureDelaySeconds = new(change, 0),
        Keeping = new(change, default),
    };
}
