using musicxml;

namespace Bumbalo.Game.Score.Model;

/// <summary>
/// One score laid on the game's timeline: play order, count-in, timing tables and the length L of
/// the piece in seconds (the 1-second lead-in included), together with every way the score breaks
/// the conventions the score view and the play-along rely on.
/// </summary>
public sealed class BBScoreAnalysis
{
    /// <summary>Count-in lengths for which the count-in measure has labels.</summary>
    private static readonly int[] itsLabelledCountInLengths = [512, 768, 1024, 1280];

    private readonly List<string> itsProblems = new();
    private readonly List<string> itsNotes = new();

    private BBScoreAnalysis(BBPlayOrder thePlayOrder, BBTimeline theTimeline)
    {
        itsPlayOrder = thePlayOrder;
        itsTimeline = theTimeline;
    }

    private readonly BBPlayOrder itsPlayOrder;
    private readonly BBTimeline itsTimeline;
    private int itsCountInLength;
    private int itsTotalDuration;
    private double itsLength;

    public BBPlayOrder GetPlayOrder() => itsPlayOrder;

    public BBTimeline GetTimeline() => itsTimeline;

    /// <summary>Units of one count-in measure (the first measure with a timed note).</summary>
    public int GetCountInLength() => itsCountInLength;

    /// <summary>Sum of the durations of all measures in play order, count-in included, in units.</summary>
    public int GetTotalDuration() => itsTotalDuration;

    /// <summary>L in seconds: whole quarter notes of the piece at the tempo, plus the 1-second lead-in.</summary>
    public double GetLength() => itsLength;

    public IReadOnlyList<string> GetProblems() => itsProblems;

    /// <summary>What plays but looks less than it could (a count-in without labels).</summary>
    public IReadOnlyList<string> GetNotes() => itsNotes;

    /// <summary>Analyses the first part of <paramref name="theScore"/> as the play-along would play it.</summary>
    public static BBScoreAnalysis? Analyse(scorepartwise theScore, int theCountDownMeasures, int theBPM, out string theError)
    {
        theError = "";
        if (theScore.part.Length == 0 || theScore.part[0].measure.Length == 0)
        {
            theError = "the score has no part with measures";
            return null;
        }
        var aPlayOrder = BBPlayOrder.Build(theScore.part[0], theCountDownMeasures);
        if (aPlayOrder.IsRefused())
        {
            theError = aPlayOrder.GetRefusal();
            return null;
        }
        var aTiming = new BBScoreTiming();
        var aAnalysis = new BBScoreAnalysis(aPlayOrder, aTiming.GetTimeline());
        if (theScore.part.Length > 1) aAnalysis.itsProblems.Add("the score has " + theScore.part.Length + " parts; the game lays out only scores with one part sensibly");
        aAnalysis.itsProblems.AddRange(aPlayOrder.GetProblems());
        aAnalysis.CheckNotes(theScore.part[0]);
        aAnalysis.itsCountInLength = aTiming.Build(aPlayOrder.GetMeasures());
        aAnalysis.Measure(theBPM);
        aAnalysis.CheckTimeline(theCountDownMeasures);
        aAnalysis.CheckAnchors();
        return aAnalysis;
    }

    private void Measure(int theBPM)
    {
        long aSum = itsPlayOrder.GetMeasures().Sum(aMeasure => (long)aMeasure.GetDuration());
        itsTotalDuration = (int)Math.Min(int.MaxValue, aSum);
        int aQuarters = itsTotalDuration / 256;
        itsLength = theBPM > 0 ? 60.0 / theBPM * aQuarters + 1 : 0;
    }

    // Every note with a duration has a type; every note is unpitched with a full display position.
    private void CheckNotes(scorepartwisePart thePart)
    {
        for (int aIndex = 0; aIndex < thePart.measure.Length; aIndex++)
        {
            var aMeasure = thePart.measure[aIndex];
            if (aMeasure.Items.Length == 0) itsProblems.Add("measure " + (aIndex + 1) + " is empty");
            foreach (var aNote in aMeasure.Items.OfType<note>()) CheckNote(aNote, aIndex + 1);
        }
    }

    private void CheckNote(note theNote, int theMeasureNumber)
    {
        bool aTimed = theNote.ItemsElementName.Contains(eNoteItemKind.eDuration);
        if (aTimed && theNote.type == null) itsProblems.Add("measure " + theMeasureNumber + ": a note with a duration has no type");
        if (theNote.Items.OfType<pitch>().Any()) itsProblems.Add("measure " + theMeasureNumber + ": a pitched note (the game places it as C4); drum notes are unpitched");
        foreach (var aUnpitched in theNote.Items.OfType<unpitched>())
        {
            if (!aUnpitched.displaystepSpecified || !int.TryParse(aUnpitched.displayoctave, out _))
                itsProblems.Add("measure " + theMeasureNumber + ": an unpitched note without display-step and a numeric display-octave");
        }
    }

    private void CheckTimeline(int theCountDownMeasures)
    {
        var aMeasures = itsPlayOrder.GetDocumentMeasures();
        for (int aIndex = 0; aIndex < aMeasures.Count; aIndex++)
        {
            if (aMeasures[aIndex].GetDuration() == 0) itsProblems.Add("measure " + (aIndex + 1) + " has no timed note and takes no time");
        }
        if (!itsTimeline.GetNotesRealPosition().Values.Any(aNote => !aNote.itsIsRest && !aNote.itsIsInvisible))
            itsProblems.Add("the score has no note to play");
        if (theCountDownMeasures > 0 && !itsLabelledCountInLengths.Contains(itsCountInLength))
            itsNotes.Add("the first measure lasts " + itsCountInLength + " units; count-in measures are labelled only for 512, 768, 1024 or 1280");
        if (itsTotalDuration % 256 != 0)
            itsProblems.Add("the piece lasts " + itsTotalDuration + " units, not a whole number of quarter notes; the pointer would drift from the music");
    }

    // A dynamic, Fine or hairpin start needs a drawn note after it to take its place from.
    private void CheckAnchors()
    {
        var aMeasures = itsPlayOrder.GetDocumentMeasures();
        for (int aIndex = 0; aIndex < aMeasures.Count; aIndex++)
        {
            var aMeasure = aMeasures[aIndex];
            if (aMeasure.GetNotesAreHidden()) continue;
            var aMarks = aMeasure.GetMarks();
            int aNotes = aMeasure.GetNotes().Count;
            string aWhere = "measure " + (aIndex + 1) + ": ";
            if ((aMarks.itsHasPiano || aMarks.itsHasForte || aMarks.itsHasMezzoforte) && aMarks.itsDynamicNoteIndex >= aNotes)
                itsProblems.Add(aWhere + "the dynamic mark stands after the last note");
            if (aMarks.itsHasFine && aMarks.itsFineNoteIndex >= aNotes)
                itsProblems.Add(aWhere + "Fine stands after the last note; put it before the last note");
            if (aMarks.itsHasWedgeStart && aMarks.itsWedgeStartNoteIndex >= aNotes)
                itsProblems.Add(aWhere + "the hairpin starts after the last note");
        }
    }
}
