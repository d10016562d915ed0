using musicxml;

namespace Bumbalo.Game.Score.Model;

/// <summary>
/// The timing model of one measure slot in play order: its drawn notes, timing twins, metronome beats
/// and duration. A count-in measure has no MusicXML measure. The same object stands in the play order
/// once for every time the measure is played; it is sequenced only the first time.
/// </summary>
public sealed class BBMeasure
{
    /// <summary>Repeat sign shown in place of the measure's own notes.</summary>
    public enum eRepeatSign
    {
        eNone = 0,
        eOneBar = 1,
        eTwoBar = 2,
    }

    /// <summary>The length a count-in measure has until the count-in length is known.</summary>
    public const int itsCountDownDefaultDuration = 1024;

    private readonly scorepartwisePartMeasure? itsMeasure;
    private readonly BBMeasureMarks itsMarks;
    private readonly bool itsIsCountDown;
    private readonly List<BBNote> itsNotes = new();
    private readonly List<BBNote> itsNotesRealPosition = new();
    private readonly List<BBNoteMetronom> itsNotesMetronom = new();
    private int itsDuration;
    private bool itsIsSequenced;
    private int itsBarline1Length = 1;

    /// <summary>A score measure with its marks (read by the caller, which tracks the part's Fine).</summary>
    public BBMeasure(scorepartwisePartMeasure theMeasure, BBMeasureMarks theMarks)
    {
        itsMeasure = theMeasure;
        itsMarks = theMarks;
    }

    private BBMeasure()
    {
        itsMarks = new BBMeasureMarks();
        itsIsCountDown = true;
        itsDuration = itsCountDownDefaultDuration;
    }

    public static BBMeasure CreateCountDown() => new();

    /// <summary>
    /// The measures of a part in document order after <paramref name="theCountDownMeasures"/> count-in
    /// measures: the play order of a score without repeats or navigation marks.
    /// </summary>
    public static List<BBMeasure> CreateInDocumentOrder(scorepartwisePart thePart, int theCountDownMeasures)
    {
        var aMeasures = new List<BBMeasure>(theCountDownMeasures + thePart.measure.Length);
        for (int aIndex = 0; aIndex < theCountDownMeasures; aIndex++) aMeasures.Add(CreateCountDown());
        bool aHadFineAlready = false;
        foreach (var aMeasure in thePart.measure)
        {
            var aMarks = new BBMeasureMarks();
            aMarks.ReadData(aMeasure, ref aHadFineAlready);
            aMeasures.Add(new BBMeasure(aMeasure, aMarks));
        }
        return aMeasures;
    }

    /// <summary>The MusicXML measure; null for a count-in measure.</summary>
    public scorepartwisePartMeasure? GetMeasure() => itsMeasure;

    public BBMeasureMarks GetMarks() => itsMarks;

    public bool GetIsCountDown() => itsIsCountDown;

    // A measure that carries both signs shows the two-bar sign, the one that covers more.
    public eRepeatSign GetRepeatSign() =>
        itsMarks.itsHasFaulenzerDoppel ? eRepeatSign.eTwoBar : itsMarks.itsHasFaulenzer ? eRepeatSign.eOneBar : eRepeatSign.eNone;

    /// <summary>A repeat-sign measure plays an earlier measure's notes but does not show them.</summary>
    public bool GetNotesAreHidden() => GetRepeatSign() != eRepeatSign.eNone;

    /// <summary>Drawn notes in document order, chord members included.</summary>
    public IReadOnlyList<BBNote> GetNotes() => itsNotes;

    /// <summary>Timing twins in order.</summary>
    public IReadOnlyList<BBNote> GetNotesRealPosition() => itsNotesRealPosition;

    public IReadOnlyList<BBNoteMetronom> GetNotesMetronom() => itsNotesMetronom;

    /// <summary>Length in units: the sum of the twins' durations (count-in: set by the count-in step).</summary>
    public int GetDuration() => itsDuration;

    public void SetDuration(int theDuration) => itsDuration = theDuration;

    public bool GetIsSequenced() => itsIsSequenced;

    /// <summary>Measures under the first ending that starts here (set when the second ending is unrolled).</summary>
    public int GetBarline1Length() => itsBarline1Length;

    public void SetBarline1Length(int theLength) => itsBarline1Length = Math.Max(1, theLength);

    public void SetIsSequenced() => itsIsSequenced = true;

    public void AddNote(BBNote theNote) => itsNotes.Add(theNote);

    /// <summary>Adds a timing twin; the measure grows by its duration.</summary>
    public void AddNoteRealPosition(BBNote theNote)
    {
        itsNotesRealPosition.Add(theNote);
        itsDuration = (int)Math.Min(int.MaxValue, (long)itsDuration + theNote.itsDuration);
    }

    public void AddNoteMetronom(BBNoteMetronom theBeat) => itsNotesMetronom.Add(theBeat);
}
