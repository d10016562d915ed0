using musicxml;

namespace Bumbalo.Game.Score.Model;

/// <summary>
/// Turns the notes of each measure into drawn records and timing twins. The grace-note counter belongs
/// to the whole build and is not reset between measures, so grace notes at the end of one measure
/// belong to the first timed note of the next; it survives between builds as well.
/// </summary>
public sealed class BBMeasureSequencer
{
    private int itsVorschlagCounter;

    public int GetVorschlagCounter() => itsVorschlagCounter;

    /// <summary>
    /// Sequences every measure of the play order the first time it comes up. A repeat-sign measure
    /// walks the content of the measure it repeats. <paramref name="theAfterMeasure"/>, when given, is
    /// called right after each measure has been sequenced (the layout makes its views there).
    /// </summary>
    public void SequencePlayOrder(IReadOnlyList<BBMeasure> thePlayOrder, Action<BBMeasure>? theAfterMeasure = null)
    {
        BBMeasure? aPrevious = null, aLastPlain = null, aPlainBefore = null;
        foreach (var aMeasure in thePlayOrder)
        {
            if (!aMeasure.GetIsSequenced())
            {
                SequenceMeasure(aMeasure, GetContentSource(aMeasure, aPrevious, aLastPlain, aPlainBefore));
                theAfterMeasure?.Invoke(aMeasure);
            }
            if (aMeasure.GetRepeatSign() == BBMeasure.eRepeatSign.eNone)
            {
                aPlainBefore = aLastPlain;
                aLastPlain = aMeasure;
            }
            aPrevious = aMeasure;
        }
    }

    // One bar: the most recent plain measure. Two bars: the plain measure before that, unless the
    // measure just before is itself a two-bar sign, so a pair of signs after A B replays A, then B.
    private static scorepartwisePartMeasure? GetContentSource(BBMeasure theMeasure, BBMeasure? thePrevious,
        BBMeasure? theLastPlain, BBMeasure? thePlainBefore) => theMeasure.GetRepeatSign() switch
    {
        BBMeasure.eRepeatSign.eOneBar => theLastPlain?.GetMeasure(),
        BBMeasure.eRepeatSign.eTwoBar when thePrevious?.GetRepeatSign() == BBMeasure.eRepeatSign.eTwoBar => theLastPlain?.GetMeasure(),
        BBMeasure.eRepeatSign.eTwoBar => thePlainBefore?.GetMeasure(),
        _ => theMeasure.GetMeasure(),
    };

    /// <summary>Sequences <paramref name="theContent"/> (null: nothing) into <paramref name="theMeasure"/>.</summary>
    public void SequenceMeasure(BBMeasure theMeasure, scorepartwisePartMeasure? theContent)
    {
        theMeasure.SetIsSequenced();
        if (theContent == null) return;
        int aRunningPosition = 0;
        int aChordBasePosition = 0;
        bool aLastStemIsUp = false;
        foreach (var aItem in theContent.Items)
        {
            if (aItem is not note aNote) continue;
            var aRecord = new BBNote();
            aRecord.ReadData(aNote);
            if (aRecord.itsDuration == 0)
            {
                itsVorschlagCounter++;
                continue;
            }
            if (aRecord.itsHasChord) aRecord.itsStemIsUp = aLastStemIsUp;
            aRecord.itsVorschlagCounter = itsVorschlagCounter;
            if (!BBNoteValues.HasView(aRecord)) continue;

            aRecord.itsPosition = aRecord.itsHasChord ? aChordBasePosition : aRunningPosition;
            if (itsVorschlagCounter > 0) aRecord.itsAllowMultipleHit = true;
            aLastStemIsUp = aRecord.itsStemIsUp;
            theMeasure.AddNote(aRecord);
            itsVorschlagCounter = 0;
            if (aRecord.itsHasChord) continue;

            theMeasure.AddNoteRealPosition(MakeTwin(aRecord, aRunningPosition));
            aChordBasePosition = aRunningPosition;
            aRunningPosition = (int)Math.Min(int.MaxValue, (long)aRunningPosition + aRecord.itsDuration);
        }
    }

    private static BBNote MakeTwin(BBNote theNote, int thePosition) =>
        new(theNote) { itsPositionIsReal = true, itsPosition = thePosition };
}
