using System.Globalization;
using musicxml;

namespace Bumbalo.Game.Score.Model;

/// <summary>
/// The order in which the measures of one part are played: count-in measures first, then every
/// measure in document order with repeats, first and second endings, dal segno (al coda, al fine)
/// and da capo al fine unrolled. A measure that is played several times stands in the list several
/// times (the same object). The score view and the content check both take their order from here.
/// </summary>
public sealed class BBPlayOrder
{
    /// <summary>
    /// Far beyond any piece a child plays; without a bound, backward repeats without forward repeats
    /// double the order at every repeat and a small file asks for millions of measures.
    /// </summary>
    public const int itsMaxMeasurePlays = 2000;

    private const int itsShownOrderLength = 48;

    private readonly List<BBMeasure> itsMeasures = new();
    private readonly List<string> itsProblems = new();
    private readonly List<string> itsMisreadMarks = new();
    private List<BBMeasure> itsDocumentMeasures = new();
    private BBMeasure? itsRepeatOpener;
    private int itsOpenForwardNumber;
    private int itsLastBackwardNumber;
    private string? itsRefusal;

    private BBPlayOrder()
    {
    }

    /// <summary>The measures in play order, count-in first.</summary>
    public IReadOnlyList<BBMeasure> GetMeasures() => itsMeasures;

    /// <summary>The score measures in document order, each once.</summary>
    public IReadOnlyList<BBMeasure> GetDocumentMeasures() => itsDocumentMeasures;

    /// <summary>
    /// Marks that the game plays differently from what they say (each with its measure number and the
    /// order the game plays instead), and marks that cannot be unrolled sensibly.
    /// </summary>
    public IReadOnlyList<string> GetProblems() => itsProblems;

    /// <summary>True when the order would pass <see cref="itsMaxMeasurePlays"/>; the score must not be played.</summary>
    public bool IsRefused() => itsRefusal != null;

    /// <summary>Why the score is refused; empty when it is not.</summary>
    public string GetRefusal() => itsRefusal ?? "";

    public static BBPlayOrder Build(scorepartwisePart thePart, int theCountDownMeasures)
    {
        var aOrder = new BBPlayOrder();
        var aMeasures = BBMeasure.CreateInDocumentOrder(thePart, Math.Max(0, theCountDownMeasures));
        aOrder.itsDocumentMeasures = aMeasures.Where(aMeasure => !aMeasure.GetIsCountDown()).ToList();
        aOrder.TryAppend(aMeasures.Where(aMeasure => aMeasure.GetIsCountDown()).ToList(), 0);
        for (int aIndex = 0; aIndex < aOrder.itsDocumentMeasures.Count && !aOrder.IsRefused(); aIndex++)
        {
            aOrder.FindMisreadMarks(thePart.measure[aIndex], aIndex + 1);
            aOrder.AddMeasure(aOrder.itsDocumentMeasures[aIndex], aIndex + 1);
        }
        aOrder.ReportMisreadMarks();
        return aOrder;
    }

    /// <summary>The play order as document measure numbers ("1 2 1 2 3"), count-in left out, cut after a few dozen.</summary>
    public string DescribeOrder()
    {
        var aNumbers = itsMeasures.Where(aMeasure => !aMeasure.GetIsCountDown())
            .Select(aMeasure => (itsDocumentMeasures.IndexOf(aMeasure) + 1).ToString(CultureInfo.InvariantCulture)).ToList();
        string aText = string.Join(" ", aNumbers.Take(itsShownOrderLength));
        return aNumbers.Count > itsShownOrderLength ? aText + " … (" + aNumbers.Count + " measures)" : aText;
    }

    // The expansions run in this order for every measure; a measure with several marks gets several.
    private void AddMeasure(BBMeasure theMeasure, int theNumber)
    {
        var aMarks = theMeasure.GetMarks();
        itsRepeatOpener ??= theMeasure;
        if (!TryAppend([theMeasure], theNumber)) return;
        if (aMarks.itsHasForwardRepeat) OpenRepeat(theMeasure, theNumber);
        else if (aMarks.itsHasBackwardRepeat) CloseRepeat(theNumber);
        if (aMarks.itsHasStartBarline2) SkipFirstEnding(theMeasure, theNumber);
        if (aMarks.itsHasDalSegno) AppendFromSegno(aMeasure => aMeasure.GetMarks().itsHasCoda, theNumber);
        if (aMarks.itsHasDalSegnoDelFine) AppendFromSegno(aMeasure => aMeasure.GetMarks().itsHasFine, theNumber);
        if (aMarks.itsHasDaCapoAlFine) AppendFromStartToFine(theNumber);
    }

    private void OpenRepeat(BBMeasure theMeasure, int theNumber)
    {
        if (itsOpenForwardNumber > 0)
            itsMisreadMarks.Add("measure " + theNumber + " opens a repeat inside the one opened at measure " + itsOpenForwardNumber
                + "; the game does not nest repeats, every later backward repeat goes back to measure " + theNumber);
        itsOpenForwardNumber = theNumber;
        itsRepeatOpener = theMeasure;
    }

    private void CloseRepeat(int theNumber)
    {
        if (itsOpenForwardNumber == 0 && itsLastBackwardNumber > 0)
        {
            int aFrom = itsDocumentMeasures.IndexOf(itsRepeatOpener!) + 1;
            itsMisreadMarks.Add("measure " + theNumber + " closes a repeat that no forward repeat opened since the one closed at measure "
                + itsLastBackwardNumber + "; the game repeats from measure " + aFrom + ", not from measure " + (itsLastBackwardNumber + 1));
        }
        itsOpenForwardNumber = 0;
        itsLastBackwardNumber = theNumber;
        int aFirst = itsMeasures.IndexOf(itsRepeatOpener!);
        TryAppend(itsMeasures.GetRange(aFirst, itsMeasures.Count - aFirst), theNumber);
    }

    // The repeated pass leaves out the first ending and goes on with the second. Without a first
    // ending there is nothing to leave out: the measure is played as a plain one.
    private void SkipFirstEnding(BBMeasure theMeasure, int theNumber)
    {
        int aFound = itsMeasures.Count - 1;
        while (aFound >= 1 && !itsMeasures[aFound].GetMarks().itsHasStartBarline1) aFound--;
        if (aFound < 1)
        {
            itsProblems.Add("measure " + theNumber + " starts a second ending, but no first ending comes before it; the game plays it as a plain measure");
            return;
        }
        itsMeasures[aFound].SetBarline1Length(itsMeasures.Count - 1 - aFound);
        itsMeasures.RemoveRange(aFound, itsMeasures.Count - aFound);
        itsMeasures.Add(theMeasure);
    }

    private void AppendFromSegno(Func<BBMeasure, bool> theIsEnd, int theNumber)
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
        TryAppend(aCollected, theNumber);
    }

    private void AppendFromStartToFine(int theNumber)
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
        TryAppend(aCollected, theNumber);
    }

    private bool TryAppend(IReadOnlyCollection<BBMeasure> theMeasures, int theNumber)
    {
        if (IsRefused()) return false;
        if ((long)itsMeasures.Count + theMeasures.Count > itsMaxMeasurePlays)
        {
            itsRefusal = "the repeats and jumps up to measure " + theNumber + " already make more than "
                + itsMaxMeasurePlays.ToString("N0", CultureInfo.InvariantCulture) + " measures to play; the score is refused";
            return false;
        }
        itsMeasures.AddRange(theMeasures);
        return true;
    }

    // Notation programs write some marks in forms the game does not read the way they are meant.
    private void FindMisreadMarks(scorepartwisePartMeasure theMeasure, int theNumber)
    {
        string aWhere = "measure " + theNumber + ": ";
        foreach (var aItem in theMeasure.Items)
        {
            if (aItem is barline { ending: { type: eStartStopDiscontinue.eStart } aEnding } && aEnding.number is not ("1" or "2"))
                itsMisreadMarks.Add(aWhere + "the ending number \"" + aEnding.number + "\" is neither \"1\" nor \"2\"; the game draws no bracket and plays the measure on every pass");
            if (aItem is direction { sound: { tocoda: not null, coda: null } })
                itsMisreadMarks.Add(aWhere + "\"To Coda\" is written only as tocoda; the game jumps to the coda only at a coda mark (sound coda), so it plays on here");
        }
        var aMarks = itsDocumentMeasures[theNumber - 1].GetMarks();
        if (aMarks.itsHasForwardRepeat && aMarks.itsHasBackwardRepeat)
            itsMisreadMarks.Add(aWhere + "one measure with both a forward and a backward repeat; the game takes the forward repeat only and plays it once");
    }

    private void ReportMisreadMarks()
    {
        if (itsMisreadMarks.Count == 0 || IsRefused()) return;
        string aOrder = DescribeOrder();
        foreach (var aMark in itsMisreadMarks) itsProblems.Add(aMark + " (the game plays the measures in the order " + aOrder + ")");
    }
}
