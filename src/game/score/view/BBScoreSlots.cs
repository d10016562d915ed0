using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Score.Model;
using musicxml;

namespace Bumbalo.Game.Score.View;

/// <summary>
/// The first step of a build: rows of measure slots (count-in at the right end of the first row,
/// the score from the next row on, empty slots after it, one empty row at the end), a measure view
/// per slot, and the play order of those views. Slots are numbered from 1 in reading order.
/// </summary>
internal sealed class BBScoreSlots
{
    private readonly BBGuiScorepartwise itsPanel;
    private readonly List<BBGuiMeasureCountdown> itsCountDowns = new();
    private int itsMeasuresPerLine;

    public BBScoreSlots(BBGuiScorepartwise thePanel) => itsPanel = thePanel;

    public IReadOnlyList<BBGuiMeasureCountdown> GetCountDownMeasures() => itsCountDowns;

    /// <summary>The row (from 0) that slot <paramref name="theSlot"/> (from 1) lies in.</summary>
    public static int RowOfSlot(int theSlot, int theMeasuresPerLine) => (theSlot + theMeasuresPerLine - 1) / theMeasuresPerLine - 1;

    /// <summary>Makes rows, slots and the play order; false (logged, naming the file) when the score cannot be laid out.</summary>
    public bool Build(BBTask? theTask, scorepartwise? theScore)
    {
        if (theTask == null || theScore == null) return Refuse("there is no score to show");
        if (theScore.part.Length == 0 || theScore.part[0].measure.Length == 0) return Refuse("the score has no part with measures");
        if (theTask.GetMeasuresPerLine() <= 0) return Refuse("the measures per line " + theTask.GetMeasuresPerLine() + " are not positive");
        if (theScore.part.Length > 1) itsPanel.Warn("the score has " + theScore.part.Length + " parts; only the first one is shown and played");
        itsMeasuresPerLine = theTask.GetMeasuresPerLine();
        int aCountIn = Math.Max(0, theTask.GetMeasuresCountdown());
        var aOrder = BBPlayOrder.Build(theScore.part[0], aCountIn);
        if (aOrder.IsRefused()) return Refuse(aOrder.GetRefusal());
        foreach (var aProblem in aOrder.GetProblems()) itsPanel.Warn(aProblem);
        return MakeRows(aCountIn, aOrder.GetDocumentMeasures().Count) && MakeSlots(aOrder, aCountIn);
    }

    private bool Refuse(string theWhy)
    {
        itsPanel.Fail(theWhy);
        return false;
    }

    private int CountInRows(int theCountIn) => (theCountIn + itsMeasuresPerLine - 1) / itsMeasuresPerLine;

    // One row per P slots of the score, plus the count-in row(s) and an empty last row. More count-in
    // measures than fit in a row take whole rows of their own, so the score still starts on a row.
    private bool MakeRows(int theCountIn, int theMeasures)
    {
        int aPerLine = itsMeasuresPerLine;
        int aScoreRows = (theMeasures + aPerLine - 1) / aPerLine;
        if (theCountIn > aPerLine)
            itsPanel.Warn(theCountIn + " count-in measures do not fit in one row of " + aPerLine + "; they take " + CountInRows(theCountIn) + " rows");
        for (int aRow = 0; aRow < CountInRows(theCountIn); aRow++) MakeRow(false);
        for (int aRow = 0; aRow < aScoreRows; aRow++) MakeRow(true);
        MakeRow(false);
        return true;
    }

    private void MakeRow(bool theWithPrefix)
    {
        var aTemplate = itsPanel.itsTemplates.itsRowTemplate;
        var aRow = aTemplate != null ? aTemplate.Instantiate(itsPanel.itsContent!.GameObject) : itsPanel.itsContent!.GameObject.CreateChild("Row");
        var aRect = UiRect.Of(aRow);
        aRect.Scale = System.Numerics.Vector2.One;
        itsPanel.itsRows.Add(aRect);
        if (!theWithPrefix || itsPanel.itsTemplates.itsMeasureTemplatePrefix is not { } aPrefix) return;
        var aPrefixRect = UiRect.Of(aPrefix.Instantiate(aRow));
        aPrefixRect.Scale = System.Numerics.Vector2.One;
        aPrefixRect.LocalPosition = System.Numerics.Vector2.Zero;
    }

    private bool MakeSlots(BBPlayOrder theOrder, int theCountIn)
    {
        int aPerLine = itsMeasuresPerLine;
        int aSlot = 1;
        int aCountInSlots = CountInRows(theCountIn) * aPerLine;
        var aViews = new Dictionary<BBMeasure, BBGuiMeasure>(ReferenceEqualityComparer.Instance);
        var aCountInModels = theOrder.GetMeasures().Where(aMeasure => aMeasure.GetIsCountDown()).ToList();
        for (; aSlot <= aCountInSlots - theCountIn; aSlot++) if (!CreateEmpty(aSlot)) return false;
        foreach (var aModel in aCountInModels)
        {
            if (CreateMeasure(aSlot++, aModel, BBGuiScorepartwise.eMeasureType.eCountDown) is not { } aView) return false;
            aViews[aModel] = aView;
        }
        aSlot = aCountInSlots + 1;
        int aLastWedgeStart = -1;
        var aDocument = theOrder.GetDocumentMeasures();
        for (int aIndex = 0; aIndex < aDocument.Count; aIndex++)
        {
            if (CreateMeasure(aSlot++, aDocument[aIndex], BBGuiScorepartwise.eMeasureType.eDefault) is not { } aView) return false;
            aViews[aDocument[aIndex]] = aView;
            LinkWedge(aView, ref aLastWedgeStart);
        }
        int aRowEnd = (RowOfSlot(aSlot - 1, aPerLine) + 1) * aPerLine;
        for (; aSlot <= aRowEnd; aSlot++) if (!CreateEmpty(aSlot)) return false;
        foreach (var aModel in theOrder.GetMeasures()) itsPanel.itsMeasures.Add(aViews[aModel]);
        return true;
    }

    // A hairpin that stops is linked to the measure where the last one started (document order).
    private void LinkWedge(BBGuiMeasure theView, ref int theLastWedgeStart)
    {
        var aForText = itsPanel.itsMeasuresForText;
        if (theView.GetHasWedgeStart()) theLastWedgeStart = aForText.Count - 1;
        if (theView.GetHasWedgeStop() && theLastWedgeStart >= 0) theView.SetWedgeStartMeasure(aForText[theLastWedgeStart]);
        itsPanel.itsLastWedgeStartMeasureIndex = theLastWedgeStart;
    }

    private GameObject? RowOf(int theSlot)
    {
        int aRow = RowOfSlot(theSlot, itsMeasuresPerLine);
        if (aRow >= 0 && aRow < itsPanel.itsRows.Count) return itsPanel.itsRows[aRow].GameObject;
        itsPanel.Fail("Rowid: " + aRow + "/" + theSlot);
        return null;
    }

    private bool CreateEmpty(int theSlot)
    {
        if (RowOf(theSlot) is not { } aRow) return false;
        var aTemplate = itsPanel.itsTemplates.itsMeasureEmptyTemplate;
        var aEmpty = aTemplate != null ? aTemplate.Instantiate(aRow) : aRow.CreateChild("Empty");
        UiRect.Of(aEmpty).Scale = System.Numerics.Vector2.One;
        return true;
    }

    private BBGuiMeasure? CreateMeasure(int theSlot, BBMeasure theModel, BBGuiScorepartwise.eMeasureType theType)
    {
        if (RowOf(theSlot) is not { } aRow) return null;
        var aTemplates = itsPanel.itsTemplates;
        BBGuiMeasureNumber? aNumber = null;
        if (theType == BBGuiScorepartwise.eMeasureType.eDefault && theModel.GetMarks().HasTimeSignature() && aTemplates.itsMeasureTemplateNumbers != null)
        {
            aNumber = aTemplates.itsMeasureTemplateNumbers.Instantiate(aRow).GetComponent<BBGuiMeasureNumber>();
            aNumber?.SetNumbers(theModel.GetMarks().itsTimeBeats!, theModel.GetMarks().itsTimeBeatType!);
        }
        var aPreviousElement = aRow.Children.Count > 0 ? aRow.Children[^1] : null;
        var aTemplate = theType == BBGuiScorepartwise.eMeasureType.eCountDown ? aTemplates.itsMeasureTemplateCountDown : aTemplates.itsMeasureTemplate;
        var aObject = aTemplate?.Instantiate(aRow);
        var aView = aObject?.GetComponent<BBGuiMeasure>();
        if (aView == null)
        {
            itsPanel.Fail("the measure template makes no measure view");
            return null;
        }
        aView.SetModel(theModel);
        aView.Rect.Scale = System.Numerics.Vector2.One;
        // A barline at the start is drawn only between two measures; the one before is already there.
        bool aFollowsMeasure = aPreviousElement?.GetComponent<BBGuiMeasure>() != null;
        if (CountMeasures(aRow) == 2 || !aFollowsMeasure) aView.DisableLeftSeparator(true);
        if (theType == BBGuiScorepartwise.eMeasureType.eCountDown)
        {
            if (aView is BBGuiMeasureCountdown aCountDown) itsCountDowns.Add(aCountDown);
            return aView;
        }
        itsPanel.itsMeasuresForText.Add(aView);
        if (aView.GetHasForwardRepeat() && aNumber != null)
        {
            aNumber.EnableBarLine(true);
            aView.SetForwardBarlineAlreadyCreated(true);
        }
        if (aView.GetHasForwardRepeat()) itsPanel.itsLastRepeatForwardMeasure = aView;
        return aView;
    }

    private static int CountMeasures(GameObject theRow) => theRow.Children.Count(aChild => aChild.GetComponent<BBGuiMeasure>() != null);
}
