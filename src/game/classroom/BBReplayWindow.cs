namespace Bumbalo.Game.Classroom;

/// <summary>
/// Sequence numbers already taken from one sender: the highest and a 64-wide window below it.
/// A number seen before, or one older than the window, is refused.
/// </summary>
internal sealed class BBReplayWindow
{
    private const int itsWidth = 64;
    private ulong itsHighest;
    private ulong itsSeenBits;

    /// <summary>True when theSequence is new; it is then marked as seen.</summary>
    public bool Accept(ulong theSequence)
    {
        if (theSequence == 0) return false;
        if (theSequence > itsHighest)
        {
            ulong aShift = theSequence - itsHighest;
            itsSeenBits = aShift >= itsWidth ? 0 : itsSeenBits << (int)aShift;
            itsSeenBits |= 1;
            itsHighest = theSequence;
            return true;
        }
        ulong aAge = itsHighest - theSequence;
        if (aAge >= itsWidth) return false;
        ulong aBit = 1UL << (int)aAge;
        if ((itsSeenBits & aBit) != 0) return false;
        itsSeenBits |= aBit;
        return true;
    }
}
