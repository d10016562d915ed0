namespace Bumbalo.Game.Playalong;

/// <summary>
/// How a piece's audio clock maps onto its timeline: a lead-in of silence, then the timeline's
/// units spread evenly over the rest of the length.
/// </summary>
/// <param name="itsAudioLength">L, seconds of the whole piece, the lead-in included.</param>
/// <param name="itsTotalUnits">Units of the whole timeline (256 per quarter note).</param>
/// <param name="itsLeadIn">Seconds before the timeline's position 0.</param>
public readonly record struct BBPieceClock(float itsAudioLength, int itsTotalUnits, float itsLeadIn = 1f)
{
    /// <summary>Seconds one unit lasts; 0 for a clock without a timeline.</summary>
    public double GetSecondsPerUnit() =>
        itsTotalUnits > 0 && itsAudioLength > itsLeadIn ? (itsAudioLength - itsLeadIn) / (double)itsTotalUnits : 0;
}
