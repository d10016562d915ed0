using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;
using musicxml;
using ORC;

namespace Bumbalo.Game.Score.View;

/// <summary>
/// What belongs to a measure as a whole (segno, coda, ending brackets, repeat signs, dynamics,
/// Fine, D.S., D.C., hairpins) and the accents of its notes. Sizes given here are at a staff
/// height of 100 and scale with the measure's height.
/// </summary>
internal sealed class BBScoreMarks
{
    private const float itsMarkGap = 20f;
    private const float itsEndingGap = 5f;
    private const float itsEndingHeight = 60f;
    private const float itsWedgeHeight = 35f;

    private readonly BBGuiScorepartwise itsPanel;
    private readonly BBScoreTemplates itsTemplates;

    public BBScoreMarks(BBGuiScorepartwise thePanel)
    {
        itsPanel = thePanel;
        itsTemplates = thePanel.itsTemplates;
    }

    /// <summary>The accent over a note: above its stem end when that is above the staff, else just above the staff.</summary>
    public void CreateAccentForNote(UiRect theMeasureRect, BBGuiNote theNote)
    {
        if (Make(itsTemplates.itsNoteAccentTemplate, theMeasureRect) is not { } aAccent) return;
        var aSize = aAccent.SizeDelta;
        float aHeight = theMeasureRect.Height;
        float aX = theMeasureRect.InverseTransformPoint(theNote.Rect.Position).X + theMeasureRect.Width / 2;
        float aY = theMeasureRect.InverseTransformPoint(theNote.GetConnector1Position()).Y;
        aAccent.SetInsetAndSizeFromParentEdge(RectEdge.Left, aX - aSize.X / 2, aSize.X);
        // Just over the stem end (or the beam) of an up stem, just over the staff otherwise: close
        // enough to be read with its note, not with the row above.
        float aStemEnd = aY + aHeight / 2;
        aAccent.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, Math.Max(aStemEnd, aHeight) + aHeight / 20, aSize.Y);
    }

    /// <summary>All marks of one measure, in their order; <paramref name="thePrevious"/> is the measure before it in play order.</summary>
    public void CreateCustom(BBGuiMeasure theMeasure, BBGuiMeasure? thePrevious, UiRect theRect)
    {
        if (theMeasure.GetMeasure() == null) return;
        float W = theRect.Width, H = theRect.Height, k = H / 100f;
        CreateNavigationSign(theMeasure, theRect, H, k);
        if (theMeasure.GetHasStartBarline2()) PlaceFromLeft(itsTemplates.its2Template, theRect, 0, W, H + itsEndingGap * k, itsEndingHeight * k);
        else if (theMeasure.GetHasStartBarline1())
            PlaceFromLeft(itsTemplates.its1Template, theRect, 0, W * theMeasure.GetBarline1Length(), H + itsEndingGap * k, itsEndingHeight * k);
        if (theMeasure.GetHasFaulenzer() && Make(itsTemplates.itsFaulenzerTemplate, theRect) is { } aOneBar)
            PlaceOwnSize(aOneBar, W / 2 - aOneBar.SizeDelta.X / 2, H / 2 - aOneBar.SizeDelta.Y / 2);
        if (theMeasure.GetHasFaulenzerDoppel() && thePrevious is { } aPrevious && aPrevious.GetHasFaulenzerDoppel() && aPrevious != theMeasure
            && Make(itsTemplates.itsFaulenzerDoppelTemplate, theRect) is { } aTwoBar)
            PlaceOwnSize(aTwoBar, -aTwoBar.SizeDelta.X / 2, H / 2 - aTwoBar.SizeDelta.Y / 2);
        var aDynamic = theMeasure.GetHasPiano() ? itsTemplates.itsPianoTemplate
            : theMeasure.GetHasForte() ? itsTemplates.itsForteTemplate
            : theMeasure.GetHasMezzoforte() ? itsTemplates.itsMezzoForteTemplate : null;
        if (aDynamic != null) CreateDynamics(NoteX(theMeasure, theMeasure.GetDynamicNoteIndex()), theRect, aDynamic);
        if (theMeasure.GetHasFine() && itsTemplates.itsFineTemplate != null) CreateFine(NoteX(theMeasure, theMeasure.GetFineNoteIndex()), theRect, itsTemplates.itsFineTemplate);
        if (theMeasure.GetHasDalSegnoDelFine()) PlaceBelowMiddle(itsTemplates.itsDalSegnoDelFineTemplate, theRect);
        if (theMeasure.GetHasDaCapoAlFine()) PlaceBelowMiddle(itsTemplates.itsDaCapoAlFineTemplate, theRect);
        if (theMeasure.GetHasDalSegno()) PlaceBelowMiddle(itsTemplates.itsDalSegnoTemplate, theRect);
        if (theMeasure.GetHasWedgeStop()) CreateWedgeEnd(theMeasure, theRect);
    }

    /// <summary>A dynamic mark under the note at world x.</summary>
    public void CreateDynamics(float theX, UiRect theParent, Template theElement) => PlaceAtX(theX, theParent, theElement, null);

    public void CreateFine(float theX, UiRect theParent, Template theElement) => PlaceAtX(theX, theParent, theElement, null);

    /// <summary>A hairpin from world x to world x, under the measure.</summary>
    public void CreateWedge(float theStartX, float theEndX, UiRect theParent, Template theElement) => PlaceAtX(theStartX, theParent, theElement, theEndX);

    // Segno at the left; the first coda of a build at the right end of its measure, later ones at the left.
    private void CreateNavigationSign(BBGuiMeasure theMeasure, UiRect theRect, float H, float k)
    {
        if (theMeasure.GetHasSegno())
        {
            if (Make(itsTemplates.itsSegnoTemplate, theRect) is { } aSegno) PlaceOwnSize(aSegno, 0, H + itsMarkGap * k);
            return;
        }
        if (!theMeasure.GetHasCoda()) return;
        if (Make(itsTemplates.itsCodaTemplate, theRect) is { } aCoda)
        {
            var aSize = aCoda.SizeDelta;
            if (itsPanel.itsCodaCount == 1)
            {
                aCoda.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, aSize.X);
                itsPanel.itsCodaCount = 0;
            }
            else aCoda.SetInsetAndSizeFromParentEdge(RectEdge.Right, 0, aSize.X);
            aCoda.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, H + itsMarkGap * k, aSize.Y);
        }
        itsPanel.itsCodaCount++;
    }

    private void CreateWedgeEnd(BBGuiMeasure theMeasure, UiRect theRect)
    {
        var aStart = theMeasure.GetWedgeStartMeasure();
        if (aStart == null || !aStart.GetHasWedgeStart())
        {
            ORCDebug.LogError("StartWedge without start!!", BBGuiScorepartwise.itsCategory);
            return;
        }
        var aTemplate = (eWedgeType)aStart.GetWedgeType() switch
        {
            eWedgeType.eCrescendo => itsTemplates.itsCrescendoTemplate,
            eWedgeType.eDiminuendo => itsTemplates.itsDecrescendoTemplate,
            _ => null,
        };
        if (aTemplate == null) return;
        float aEndX = NoteX(theMeasure, theMeasure.GetWedgeStopNoteIndex());
        // A hairpin that began in an earlier row is drawn in this row from its start.
        float aStartX = SameRow(aStart, theMeasure) ? NoteX(aStart, aStart.GetWedgeStartNoteIndex()) : theRect.GetWorldCorners()[0].X;
        // A dynamic mark where the hairpin starts comes first; the hairpin begins after it.
        if (SameRow(aStart, theMeasure) && HasDynamic(aStart) && aStart.GetDynamicNoteIndex() == aStart.GetWedgeStartNoteIndex())
            aStartX += theRect.Height * 0.45f;
        if (aEndX <= aStartX) aEndX = aStartX + theRect.Height * 0.5f;
        CreateWedge(aStartX, aEndX, theRect, aTemplate);
    }

    private static bool HasDynamic(BBGuiMeasure theMeasure) => theMeasure.GetHasPiano() || theMeasure.GetHasForte() || theMeasure.GetHasMezzoforte();

    private static bool SameRow(BBGuiMeasure a, BBGuiMeasure b) => MathF.Abs(a.Rect.Position.Y - b.Rect.Position.Y) < 1f;

    /// <summary>World x of the measure's drawn note at an anchor; the measure's right edge when the anchor is after its last note.</summary>
    public static float NoteX(BBGuiMeasure theMeasure, int theAnchor)
    {
        var aNotes = theMeasure.GetNotes();
        if (theAnchor >= 0 && theAnchor < aNotes.Count) return aNotes[theAnchor].Rect.Position.X;
        return theMeasure.Rect.GetWorldCorners()[2].X;
    }

    private void PlaceAtX(float theX, UiRect theParent, Template theElement, float? theEndX)
    {
        if (Make(theElement, theParent) is not { } aRect) return;
        float H = theParent.Height;
        var aLocal = theParent.InverseTransformPoint(new Vector2(theX, theParent.Position.Y));
        aRect.LocalPosition = new Vector2(aLocal.X, aRect.LocalPosition.Y);
        float aHeight = aRect.SizeDelta.Y;
        if (theEndX is float aEndX)
        {
            aRect.Pivot = new Vector2(0, 0.5f);
            float aWidth = theParent.InverseTransformPoint(new Vector2(aEndX, 0)).X - aLocal.X;
            aRect.SizeDelta = aRect.SizeDelta with { X = Math.Max(0, aWidth) };
            aHeight = itsWedgeHeight * H / 100f;
        }
        aRect.SetInsetAndSizeFromParentEdge(RectEdge.Top, H * itsPanel.itsYOffsetForDynamicsFactor, aHeight);
    }

    private void PlaceBelowMiddle(Template? theTemplate, UiRect theRect)
    {
        if (Make(theTemplate, theRect) is not { } aRect) return;
        var aSize = aRect.SizeDelta;
        aRect.SetInsetAndSizeFromParentEdge(RectEdge.Left, theRect.Width / 2 - aSize.X / 2, aSize.X);
        aRect.SetInsetAndSizeFromParentEdge(RectEdge.Top, theRect.Height * 1.5f, aSize.Y);
    }

    private void PlaceFromLeft(Template? theTemplate, UiRect theParent, float theLeft, float theWidth, float theBottom, float theHeight)
    {
        if (Make(theTemplate, theParent) is not { } aRect) return;
        aRect.SetInsetAndSizeFromParentEdge(RectEdge.Left, theLeft, theWidth);
        aRect.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, theBottom, theHeight);
    }

    private static void PlaceOwnSize(UiRect theRect, float theLeft, float theBottom)
    {
        var aSize = theRect.SizeDelta;
        theRect.SetInsetAndSizeFromParentEdge(RectEdge.Left, theLeft, aSize.X);
        theRect.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, theBottom, aSize.Y);
    }

    /// <summary>An element of the template in the parent at scale 1, unrotated; null without a template.</summary>
    public static UiRect? Make(Template? theTemplate, UiRect theParent)
    {
        if (theTemplate == null) return null;
        var aRect = UiRect.Of(theTemplate.Instantiate(theParent.GameObject));
        aRect.Scale = Vector2.One;
        aRect.Rotation = 0;
        return aRect;
    }
}
