using ORC;

namespace Bumbalo.Game.Score.Model;

/// <summary>
/// The records of the whole score on one timeline, keyed in units from the start of the first count-in
/// measure: timing twins, drawn notes without chord members, and metronome beats. A measure that is
/// played several times stands in the tables once per play, with the same records.
/// </summary>
public sealed class BBTimeline
{
    private const string itsCategory = "BBTimeline";

    private readonly BBTimelineTable<BBNote> itsNotesRealPosition = new();
    private readonly BBTimelineTable<BBNote> itsNotes = new();
    private readonly BBTimelineTable<BBNoteMetronom> itsNotesMetronom = new();

    /// <summary>Timing twins by absolute start; the runtime judges against these.</summary>
    public BBTimelineTable<BBNote> GetNotesRealPosition() => itsNotesRealPosition;

    /// <summary>Drawn notes without chord members by absolute start.</summary>
    public BBTimelineTable<BBNote> GetNotes() => itsNotes;

    /// <summary>Metronome beats, keyed 0, 256, 512, … in play order.</summary>
    public BBTimelineTable<BBNoteMetronom> GetNotesMetronom() => itsNotesMetronom;

    /// <summary>Clears and refills the three tables from the sequenced play order (count-in measures first).</summary>
    public void Build(IReadOnlyList<BBMeasure> thePlayOrder)
    {
        itsNotesRealPosition.Clear();
        itsNotes.Clear();
        itsNotesMetronom.Clear();
        long aStart = GetCountInLength(thePlayOrder);
        AddTwins(thePlayOrder, aStart);
        AddDrawnNotes(thePlayOrder, aStart);
        AddBeats(thePlayOrder);
    }

    /// <summary>
    /// A twin after a tied twin is held, not struck: it becomes a rest; after a tied tremolo it
    /// instead allows several hits.
    /// </summary>
    public void ApplyTieAndTremoloPass()
    {
        var aTwins = itsNotesRealPosition.Values;
        for (int aIndex = 1; aIndex < aTwins.Count; aIndex++)
        {
            var aPrevious = aTwins[aIndex - 1];
            if (!aPrevious.itsHasTie) continue;
            if (aPrevious.itsHasTremolo) aTwins[aIndex].itsAllowMultipleHit = true;
            else aTwins[aIndex].itsIsRest = true;
        }
    }

    private static long GetCountInLength(IReadOnlyList<BBMeasure> thePlayOrder)
    {
        long aLength = 0;
        foreach (var aMeasure in thePlayOrder)
        {
            if (!aMeasure.GetIsCountDown()) break;
            aLength += aMeasure.GetDuration();
        }
        return aLength;
    }

    // In a last measure that is the Fine measure, the twins after the Fine anchor are not played.
    private void AddTwins(IReadOnlyList<BBMeasure> thePlayOrder, long theStart)
    {
        long aTime = theStart;
        for (int aMeasureIndex = 0; aMeasureIndex < thePlayOrder.Count; aMeasureIndex++)
        {
            var aMeasure = thePlayOrder[aMeasureIndex];
            bool aEndsAtFine = aMeasureIndex == thePlayOrder.Count - 1 && aMeasure.GetMarks().itsHasFine;
            var aTwins = aMeasure.GetNotesRealPosition();
            for (int aIndex = 0; aIndex < aTwins.Count; aIndex++)
            {
                if (aEndsAtFine && aIndex > aMeasure.GetMarks().itsFineNoteIndex) break;
                if (!TryAdd(itsNotesRealPosition, aTime, aTwins[aIndex])) return;
                aTime += aTwins[aIndex].itsDuration;
            }
        }
    }

    private void AddDrawnNotes(IReadOnlyList<BBMeasure> thePlayOrder, long theStart)
    {
        long aTime = theStart;
        foreach (var aMeasure in thePlayOrder)
        {
            foreach (var aNote in aMeasure.GetNotes())
            {
                if (aNote.itsHasChord) continue;
                if (!TryAdd(itsNotes, aTime, aNote)) return;
                aTime += aNote.itsDuration;
            }
        }
    }

    private void AddBeats(IReadOnlyList<BBMeasure> thePlayOrder)
    {
        long aKey = 0;
        foreach (var aMeasure in thePlayOrder)
        {
            foreach (var aBeat in aMeasure.GetNotesMetronom())
            {
                if (!TryAdd(itsNotesMetronom, aKey, aBeat)) return;
                aKey += BBMetronomeBeats.itsBeatLength;
            }
        }
    }

    // Keys are 32-bit; a score too long for them is cut off where it would overflow.
    private static bool TryAdd<T>(BBTimelineTable<T> theTable, long theKey, T theValue)
    {
        if (theKey <= int.MaxValue && theTable.Add((int)theKey, theValue)) return true;
        ORCDebug.LogError($"The score is too long for the timeline; it is cut off at {theTable.Count} entries", itsCategory);
        return false;
    }
}
