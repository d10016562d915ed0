namespace Bumbalo.Game.Playalong;

/// <summary>
/// The one place that says where a beat lands on a piece's timeline. Every beat is given as the
/// moment it reached the game on the piece's audio clock (a microphone beat: when its sound
/// reached the capture device; a tap or key: when it came); what the world outside adds for its
/// source is taken off, and the rest maps onto the timeline. Nothing else shifts a beat: the
/// game's own delays are out before a beat gets here.
/// </summary>
public static class BBBeatPlacement
{
    public static BBBeatPlace Place(double theArrivalTime, eBeatSource theSource, BBBeatOffsets theOffsets, BBPieceClock theClock)
    {
        double aPlayed = theArrivalTime - theOffsets.GetCompensation(theSource);
        double aSpan = theClock.itsAudioLength - theClock.itsLeadIn;
        double aShare = aSpan > 0 ? Math.Max(0, aPlayed - theClock.itsLeadIn) / aSpan : 0;
        double aUnits = theClock.itsTotalUnits * aShare;
        return new BBBeatPlace(aPlayed, (float)aShare, (int)Math.Floor(aUnits), aUnits);
    }

    /// <summary>
    /// A practice run's beat: the same compensation, then the plan's own line (a slower tempo, or
    /// a loop's passes laid end to end) from the end of the lead-in.
    /// </summary>
    public static BBBeatPlace Place(double theArrivalTime, eBeatSource theSource, BBBeatOffsets theOffsets, BBTrackPlan thePlan, double theLeadIn)
    {
        double aPlayed = theArrivalTime - theOffsets.GetCompensation(theSource);
        double aUnits = thePlan.UnitsAt(aPlayed - theLeadIn);
        float aShare = thePlan.UnrolledEnd > 0 ? (float)(aUnits / thePlan.UnrolledEnd) : 1f;
        return new BBBeatPlace(aPlayed, aShare, (int)Math.Floor(aUnits), aUnits);
    }
}
