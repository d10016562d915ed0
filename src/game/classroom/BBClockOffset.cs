namespace Bumbalo.Game.Classroom;

/// <summary>
/// How far another computer's clock lies from this one's, estimated NTP-style from ping round trips:
/// sent at t1 (here), stamped t2 (there), back at t3 (here); the other clock reads t2 - (t1 + t3) / 2
/// more than this one. Of the recent samples the one with the shortest round trip holds: a packet held
/// up on the way, in either direction, only makes its sample's round trip longer.
/// </summary>
public sealed class BBClockOffset
{
    private readonly int itsKeep;
    private readonly Queue<(long theRoundTrip, long theOffset)> itsSamples = new();

    public BBClockOffset(int theKeep = 8)
    {
        itsKeep = Math.Max(1, theKeep);
    }

    /// <summary>True once a sample has come.</summary>
    public bool IsKnown
    {
        get
        {
            lock (itsSamples) return itsSamples.Count > 0;
        }
    }

    /// <summary>The other clock minus this one, in ticks, from the best recent sample; 0 before the first.</summary>
    public long OffsetTicks => Best().theOffset;

    /// <summary>The best recent sample's round trip in ticks; the offset is right to within half of it.</summary>
    public long RoundTripTicks => Best().theRoundTrip;

    /// <summary>Takes one round trip; false (and nothing taken) when the times cannot be true.</summary>
    public bool Add(long theSentTicks, long theRemoteTicks, long theBackTicks)
    {
        long aRoundTrip = theBackTicks - theSentTicks;
        if (aRoundTrip < 0) return false;
        long aOffset = theRemoteTicks - (theSentTicks + aRoundTrip / 2);
        lock (itsSamples)
        {
            itsSamples.Enqueue((aRoundTrip, aOffset));
            while (itsSamples.Count > itsKeep) itsSamples.Dequeue();
        }
        return true;
    }

    private (long theRoundTrip, long theOffset) Best()
    {
        lock (itsSamples) return itsSamples.Count == 0 ? (0, 0) : itsSamples.MinBy(theSample => theSample.theRoundTrip);
    }
}
