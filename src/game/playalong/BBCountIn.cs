namespace Bumbalo.Game.Playalong;

/// <summary>
/// The count-in before a held run goes on: one measure (the one being played) counted in on the
/// score's beat grid, so the clicks fall where the piece's beats fall and the run goes on exactly
/// where it was held when the measure is through. Before the score (in its lead-in) the grid goes
/// on backwards in quarters, a high click on every start of a measure of the first measure's length.
/// </summary>
public sealed class BBCountIn
{
    public const int itsQuarter = 256;

    private readonly double itsSeconds;
    private readonly List<double> itsBeatSeconds = new();
    private readonly List<bool> itsBeatIsHigh = new();

    /// <param name="thePosition">Where the run goes on (units).</param>
    /// <param name="theMeasureDuration">Length of the count-in (units): the measure being played.</param>
    /// <param name="theSecondsPerUnit">The run's tempo.</param>
    /// <param name="theBeatKeys">The score's beats (units, ascending), with whether each starts a measure.</param>
    public BBCountIn(int thePosition, int theMeasureDuration, float theSecondsPerUnit, IReadOnlyList<int> theBeatKeys,
        IReadOnlyList<bool> theBeatIsFirst, int theFirstMeasureDuration)
    {
        int aDuration = Math.Max(itsQuarter, theMeasureDuration);
        itsSeconds = aDuration * Math.Max(0f, theSecondsPerUnit);
        int aFrom = thePosition - aDuration;
        int aLength = Math.Max(itsQuarter, theFirstMeasureDuration);
        // The lead-in before the score: quarters back from 0.
        int aFirstVirtual = aFrom >= 0 ? 0 : -(-aFrom / itsQuarter) * itsQuarter;
        for (int aBeat = aFirstVirtual; aBeat < 0 && aBeat < thePosition; aBeat += itsQuarter)
            Add(aBeat - aFrom, aBeat % aLength == 0, theSecondsPerUnit);
        for (int i = 0; i < theBeatKeys.Count; i++)
        {
            int aKey = theBeatKeys[i];
            if (aKey < aFrom) continue;
            if (aKey >= thePosition) break;
            Add(aKey - aFrom, theBeatIsFirst[i], theSecondsPerUnit);
        }
    }

    /// <summary>How long the count-in lasts (seconds): one measure at the run's tempo.</summary>
    public double GetSeconds() => itsSeconds;

    public int GetBeatCount() => itsBeatSeconds.Count;

    /// <summary>When a beat clicks, seconds after the count-in began.</summary>
    public double GetBeatSeconds(int theIndex) => itsBeatSeconds[theIndex];

    /// <summary>The first beat of a measure clicks high.</summary>
    public bool GetBeatIsHigh(int theIndex) => itsBeatIsHigh[theIndex];

    private void Add(int theUnitsIn, bool theHigh, float theSecondsPerUnit)
    {
        itsBeatSeconds.Add(theUnitsIn * theSecondsPerUnit);
        itsBeatIsHigh.Add(theHigh);
    }
}
