namespace Bumbalo.Game.Playalong;

/// <summary>
/// Where a beat landed on the piece's timeline.
/// </summary>
/// <param name="itsAudioTime">Seconds on the piece's audio clock at which the beat was played.</param>
/// <param name="itsNormalized">0 at the end of the lead-in, 1 at the end of the piece (0 during the lead-in).</param>
/// <param name="itsPosition">The timeline position in whole units, as the judge takes it.</param>
/// <param name="itsUnits">The same position unrounded, for the timing error.</param>
public readonly record struct BBBeatPlace(double itsAudioTime, float itsNormalized, int itsPosition, double itsUnits)
{
    /// <summary>The beat lies before the end of the piece and can be judged.</summary>
    public bool IsInPiece => itsNormalized < 1f;
}
