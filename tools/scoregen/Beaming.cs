/*
 * Fills in the Beams of a measure's notes from their lengths and positions. Apply gathers
 * neighbouring beamable notes into a run and hands it to Close at each break; Close sets the first
 * level and asks SixteenthRuns for the stretches that need the second. Triplet durations must be
 * final beforehand, since positions are summed from them.
 */
namespace Bumbalo.Tools.ScoreGen;

/// <summary>
/// Beams eighths and shorter notes that share a beat (a dotted quarter in compound time); rests and
/// longer notes break a beam. Sixteenths get a second beam level, a lone one a hook.
/// </summary>
public static class Beaming
{
    public static void Apply(MeasureSource theMeasure, int theGroupLength)
    {
        var run = new List<NoteEvent>();
        int position = 0, runGroup = -1;
        foreach (var note in theMeasure.Notes.Where(n => !n.Grace))
        {
            // With groups of 256 units, eighths at 0 and 128 fall in group 0 and one at 256 opens
            // group 1.
            int group = position / theGroupLength;
            bool beamable = !note.Rest && note.Value <= NoteValue.Eighth;
            if (!beamable || group != runGroup)
            {
                Close(run);
                runGroup = group;
            }
            if (beamable) run.Add(note);
            position += note.Duration;
        }
        Close(run);
    }

    private static void Close(List<NoteEvent> theRun)
    {
        if (theRun.Count >= 2)
        {
            SetLevel(theRun, 0);
            foreach (var sub in SixteenthRuns(theRun))
            {
                // In a dotted eighth plus sixteenth the sixteenth is not first, so its hook points
                // backward.
                if (sub.Count >= 2) SetLevel(sub, 1);
                else sub[0].Beams[1] = sub[0] == theRun[0] ? "forward hook" : "backward hook";
            }
        }
        theRun.Clear();
    }

    private static IEnumerable<List<NoteEvent>> SixteenthRuns(List<NoteEvent> theRun)
    {
        var sub = new List<NoteEvent>();
        foreach (var note in theRun)
        {
            if (note.Value <= NoteValue.Sixteenth)
            {
                sub.Add(note);
                continue;
            }
            if (sub.Count > 0) yield return sub;
            // A new list, not Clear, because the caller was handed the old one.
            sub = new List<NoteEvent>();
        }
        if (sub.Count > 0) yield return sub;
    }

    private static void SetLevel(List<NoteEvent> theNotes, int theLevel)
    {
        for (int i = 0; i < theNotes.Count; i++)
            theNotes[i].Beams[theLevel] = i == 0 ? "begin" : i == theNotes.Count - 1 ? "end" : "continue";
    }
}
