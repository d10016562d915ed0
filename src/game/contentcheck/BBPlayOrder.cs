using Bumbalo.Game.Score.Model;
using musicxml;

namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// The order in which the measures of one part are played: count-in measures first, then every
/// measure in document order with repeats, first and second endings, dal segno (al coda, al fine)
/// and da capo al fine unrolled the way the score view unrolls them while it lays the score out.
/// A measure that is played several times stands in the list several times (the same object).
/// </summary>
public sealed class BBPlayOrder
{
    private readonly List<BBMeasure> itsMeasures = new();
    private readonly List<string> itsProblems = new();
    private List<BBMeasure> itsDocumentMeasures = new();
    private BBMeasure? itsRepeatOpener;

    private BBPlayOrder()
    {
    }

    /// <summary>The measures in play order, count-in first.</summary>
    public IReadOnlyList<BBMeasure> GetMeasures() => itsMeasures;

    /// <summary>The score measures in document order, each once.</summary>
    public IReadOnlyList<BBMeasure> GetDocumentMeasures() => itsDocumentMeasures;

    /// <summary>Marks that cannot be unrolled sensibly (a second ending without a first one).</summary>
    public IReadOnlyList<string> GetProblems() => itsProblems;

    public static BBPlayOrder Build(scorepartwisePart thePart, int theCountDownMeasures)
    {
        var aOrder = new BBPlayOrder();
        var aMeasures = BBMeasure.CreateInDocumentOrder(thePart, Math.Max(0, theCountDownMeasures));
        aOrder.itsDocumentMeasures = aMeasures.Where(aMeasure => !aMeasure.GetIsCountDown()).ToList();
        aOrder.itsMeasures.AddRange(aMeasures.Where(aMeasure => aMeasure.GetIsCountDown()));
        for (int aIndex = 0; aIndex < aOrder.itsDocumentMeasures.Count; aIndex++)
            aOrder.AddMeasure(aOrder.itsDocumentMeasures[aIndex], aIndex + 1);
        return aOrder;
    }

    // The expansions run in this order for every measure; a measure with several marks gets several.
    private void AddMeasure(BBMeasure theMeasure, int theNumber)
    {
        var aMarks = theMeasure.GetMarks();
        itsRepeatOpener ??= theMeasure;
        itsMeasures.Add(theMeasure);
        if (aMarks.itsHasForwardRepeat) itsRepeatOpener = theMeasure;
        else if (aMarks.itsHasBackwardRepeat) RepeatFrom(itsRepeatOpener);
        if (aMarks.itsHasStartBarline2) SkipFirstEnding(theMeasure, theNumber);
        if (aMarks.itsHasDalSegno) AppendFromSegno(aMeasure => aMeasure.GetMarks().itsHasCoda);
        if (aMarks.itsHasDalSegnoDelFine) AppendFromSegno(aMeasure => aMeasure.GetMarks().itsHasFine);
        if (aMarks.itsHasDaCapoAlFine) AppendFromStartToFine();
    }

    private void RepeatFrom(BBMeasure theOpener)
    {
        int aFirst = itsMeasures.IndexOf(theOpener);
        itsMeasures.AddRange(itsMeasures.GetRange(aFirst, itsMeasures.Count - aFirst));
    }

    // The repeated pass leaves out the first ending and goes on with the second.
    private void SkipFirstEnding(BBMeasure theMeasure, int theNumber)
    {
        int aFound = itsMeasures.Count - 1;
        while (aFound >= 1 && !itsMeasures[aFound].GetMarks().itsHasStartBarline1) aFound--;
        if (aFound < 1)
        {
            itsProblems.Add("measure " + theNumber + " starts a second ending, but no first ending comes before it");
            aFound = 1;
        }
        itsMeasures.RemoveRange(aFound, itsMeasures.Count - aFound);
        itsMeasures.Add(theMeasure);
    }

    private void AppendFromSegno(Func<BBMeasure, bool> theIsEnd)
    {
        var aCollected = new List<BBMeasure>();
        bool aCollecting = false;
        foreach (var aMeasure in itsMeasures)
        {
            if (theIsEnd(aMeasure))
            {
                aCollected.Add(aMeasure);
                break;
            }
            if (aMeasure.GetMarks().itsHasSegno) aCollecting = true;
            if (aCollecting) aCollected.Add(aMeasure);
        }
        itsMeasures.AddRange(aCollected);
    }

    private void AppendFromStartToFine()
    {
        var aCollected = new List<BBMeasure>();
        foreach (var aMeasure in itsMeasures)
        {
            if (aMeasure.GetMarks().itsHasFine)
            {
                aCollected.Add(aMeasure);
                break;
            }
            if (!aMeasure.GetIsCountDown()) aCollected.Add(aMeasure);
        }
        itsMeasures.AddRange(aCollected);
    }
}
