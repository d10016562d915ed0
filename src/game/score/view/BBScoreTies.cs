using System.Numerics;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;

namespace Bumbalo.Game.Score.View;

/// <summary>
/// Tie arcs along the drawn-note timeline, and the "3" of triplets. A tie whose next note stands
/// in another row (or, after a repeat, further left) ends at the right edge of its measure; the
/// note it leads to then gets a short arc from the start of its own measure.
/// </summary>
internal sealed class BBScoreTies
{
    /// <summary>Tie arc height at a staff height of 100.</summary>
    public const float itsTieHeight = 20f;

    private readonly BBGuiScorepartwise itsPanel;

    public BBScoreTies(BBGuiScorepartwise thePanel) => itsPanel = thePanel;

    /// <summary>One arc per tied pair of drawn notes; a pair played twice (a repeat) gets one.</summary>
    public void CreateNoteBoegen()
    {
        var aDrawn = new HashSet<(BBGuiNote, BBGuiNote)>();
        BBGuiNote? aPrevious = null;
        foreach (var aNote in itsPanel.itsNotes.Values)
        {
            if (aPrevious != null && aPrevious.GetHasTie() && aDrawn.Add((aPrevious, aNote))) Tie(aPrevious, aNote);
            aPrevious = aNote;
        }
    }

    private void Tie(BBGuiNote thePrevious, BBGuiNote theNote)
    {
        var aStart = thePrevious.Rect.Position;
        var aEnd = theNote.Rect.Position;
        bool aSameLine = MathF.Abs(aStart.Y - aEnd.Y) < 0.5f && aEnd.X > aStart.X;
        if (aSameLine)
        {
            CreateNoteTieGeometry(aStart, aEnd, theNote.Rect, StaffHeight(theNote));
            return;
        }
        if (thePrevious.GetMeasureRect() is { } aFromMeasure)
            CreateNoteTieGeometry(aStart, new Vector2(aFromMeasure.GetWorldCorners()[2].X, aStart.Y), theNote.Rect, aFromMeasure.Height);
        if (theNote.GetMeasureRect() is { } aToMeasure)
        {
            float aLeft = aToMeasure.GetWorldCorners()[0].X;
            CreateNoteTieGeometry(new Vector2(Math.Min(aLeft, aEnd.X - 1), aEnd.Y), aEnd, theNote.Rect, aToMeasure.Height);
        }
    }

    /// <summary>An arc from start to end (world), hanging below the heads, in the given rectangle.</summary>
    public void CreateNoteTieGeometry(Vector2 theStart, Vector2 theEnd, UiRect theParent, float theStaffHeight)
    {
        if (BBScoreMarks.Make(itsPanel.itsTemplates.itsNoteBogen, theParent) is not { } aRect) return;
        aRect.Pivot = new Vector2(0, 1);
        aRect.AnchorMin = aRect.AnchorMax = new Vector2(0.5f);
        float aWidth = theParent.InverseTransformPoint(theEnd).X - theParent.InverseTransformPoint(theStart).X;
        float aHeight = itsTieHeight * theStaffHeight / 100f;
        aRect.SizeDelta = new Vector2(Math.Max(0, aWidth), aHeight);
        aRect.Position = theStart;
    }

    private static float StaffHeight(BBGuiNote theNote) => theNote.GetMeasureRect()?.Height ?? 100f;

    /// <summary>The "3" at the middle note of every triplet, counting through the whole score in document order.</summary>
    public void CreateNoteTrioleTexts()
    {
        foreach (var aMeasure in itsPanel.itsMeasuresForText)
        {
            foreach (var aNote in aMeasure.GetNotes())
            {
                if (!aNote.GetIsTriole()) continue;
                int aCount = itsPanel.itsTrioleCounter;
                itsPanel.itsTrioleCounter = (aCount + 1) % 3;
                if (aCount == 1) CreateTrioleText(aNote, aMeasure.Rect);
            }
        }
    }

    private void CreateTrioleText(BBGuiNote theNote, UiRect theMeasureRect)
    {
        if (BBScoreMarks.Make(itsPanel.itsTemplates.itsTextTrioleTemplate, theNote.Rect) is not { } aRect) return;
        if (aRect.GameObject.GetComponent<Text>() is { } aText) aText.Content = "3";
        var aSize = aRect.SizeDelta;
        aRect.LocalPosition = Vector2.Zero;
        aRect.SetInsetAndSizeFromParentEdge(RectEdge.Left, theNote.Rect.SizeDelta.X / 2 - aSize.X / 2, aSize.X);
        aRect.SetParent(theMeasureRect, worldPositionStays: true);
        // The number stands by the beam, on the far side from the heads, clear of the staff.
        float H = theMeasureRect.Height;
        float aBeam = theMeasureRect.InverseTransformPoint(theNote.GetConnector1Position()).Y + H / 2;
        float aGap = H / 20;
        float aBottom = theNote.GetStemIsUp() ? Math.Max(aBeam, H) + aGap : Math.Min(aBeam, 0) - aGap - aSize.Y;
        aRect.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, aBottom, aSize.Y);
    }
}
