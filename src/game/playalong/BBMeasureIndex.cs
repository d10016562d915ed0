using Bumbalo.Engine.Platform;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// The measures of a piece in play order keyed by their start on the timeline (units, count-in
/// first, from 0), the piece's total duration, and its audio length in seconds.
/// </summary>
public sealed class BBMeasureIndex<T> where T : class
{
    /// <summary>Seconds of silence before the timeline's position 0.</summary>
    public const float itsLeadInSeconds = 1f;

    private readonly List<int> itsStarts = new();
    private readonly List<T> itsMeasures = new();
    private readonly List<int> itsDurations = new();

    /// <summary>Sum of all measure durations, in units.</summary>
    public int itsTotalScoreDuration;

    public int Count => itsMeasures.Count;

    /// <summary>
    /// Keys every measure by the sum of the durations before it. A measure of duration 0 would
    /// share its key with the next one; it takes no time and is left out.
    /// </summary>
    public void Build(IEnumerable<T> theMeasures, Func<T, int> theDuration)
    {
        itsStarts.Clear();
        itsMeasures.Clear();
        itsDurations.Clear();
        int aStart = 0;
        int aSkipped = 0;
        foreach (var aMeasure in theMeasures)
        {
            int aDuration = theDuration(aMeasure);
            if (aDuration <= 0)
            {
                aSkipped++;
                continue;
            }
            itsStarts.Add(aStart);
            itsMeasures.Add(aMeasure);
            itsDurations.Add(aDuration);
            aStart += aDuration;
        }
        if (aSkipped > 0) Log.Warning("BBGuiRuntime: " + aSkipped + " measures without duration take no time and are left out");
        itsTotalScoreDuration = aStart;
    }

    public T GetMeasure(int theIndex) => itsMeasures[theIndex];
    public int GetStart(int theIndex) => itsStarts[theIndex];
    public int GetDuration(int theIndex) => itsDurations[theIndex];

    /// <summary>
    /// Index of the first measure whose end is at or after p (a boundary belongs to the earlier
    /// measure); beyond the end the last measure. -1 when there are no measures.
    /// </summary>
    public int FindIndex(int thePosition)
    {
        // Measures follow each other, so their ends ascend: a binary search, every frame.
        int aLow = 0, aHigh = itsStarts.Count;
        while (aLow < aHigh)
        {
            int aMiddle = aLow + (aHigh - aLow) / 2;
            if (itsStarts[aMiddle] + itsDurations[aMiddle] >= thePosition) aHigh = aMiddle;
            else aLow = aMiddle + 1;
        }
        return aLow < itsStarts.Count ? aLow : itsStarts.Count - 1;
    }

    /// <summary>
    /// Seconds of the piece including its lead-in: whole quarter notes of the total (a remainder
    /// is dropped) at the tempo, plus one second. Logs the three figures.
    /// </summary>
    public float GetAudioLength(int theBPM)
    {
        Log.Info("TotalScoreDurationIcl1sVorlauf: " + itsTotalScoreDuration);
        int aQuarters = itsTotalScoreDuration / 256;
        Log.Info("TotalScoreLengthInViertel: " + aQuarters);
        if (theBPM <= 0)
        {
            // A tempo of 0 would make the piece endless; play it as the shortest possible piece.
            Log.Error("BBGuiRuntime: tempo " + theBPM + " cannot be played; the piece is given no length");
            aQuarters = 0;
            theBPM = 60;
        }
        float aLength = 60f / theBPM * aQuarters + itsLeadInSeconds;
        Log.Info("TotalScoreLengthInSekonds: " + aLength.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return aLength;
    }
}
