/*
 * Turns the note records of one measure into note views under that measure's rectangle.
 * BuildMeasure drives the work: for each record a template, a stem and decorations are picked from
 * the record alone, then PositionNote places the finished view by time and pitch. A view must get
 * its record through SetData before it is decorated or placed, because both steps read itsData
 * back from the view. A record without a template gets no view and is skipped. Warnings go to the
 * panel, and the builder remembers which it has given, so one builder should serve a whole score.
 */
using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Game.Score.Model;
using Bumbalo.Game.Score.Model.Reader;
using musicxml;

namespace Bumbalo.Game.Score.View;

/// <summary>
/// Makes the note views of one measure from its records: the graphic by note type and rest flag,
/// stems, dot, grace figure and tremolo; places drawn notes by time along the measure and by staff
/// position, twins one note height below it; draws the measure's barlines.
/// </summary>
internal sealed class BBScoreNoteBuilder
{
    private readonly BBGuiScorepartwise itsPanel;
    private readonly BBScoreTemplates itsTemplates;
    /// <summary>
    /// Head types already warned about, so each is reported once per builder. The key -1 stands for
    /// the warning about notes without a type, so no head type may use that number.
    /// </summary>
    private readonly HashSet<int> itsWarnedHeads = new();

    public BBScoreNoteBuilder(BBGuiScorepartwise thePanel)
    {
        itsPanel = thePanel;
        itsTemplates = thePanel.itsTemplates;
    }

    /// <summary>Views for the measure's drawn notes (each with its accent) and twins, then its barlines.</summary>
    public void BuildMeasure(BBGuiMeasure theMeasure, BBScoreMarks theMarks)
    {
        var aModel = theMeasure.GetModel();
        var aRect = theMeasure.Rect;
        // In a repeat-sign measure the notes are still created, registered and placed, but
        // inactive, and accents and barlines are left out.
        bool aHidden = theMeasure.GetIsRepeatSignMeasure();
        foreach (var aRecord in aModel.GetNotes())
        {
            if (CreateNoteView(aRecord, aRect) is not { } aView) continue;
            if (aHidden) aView.GameObject.SetActive(false);
            theMeasure.AddNote(aView);
            PositionNote(aView, theMeasure);
            if (aRecord.itsHasAccent && !aHidden) theMarks.CreateAccentForNote(aRect, aView);
        }
        foreach (var aTwin in aModel.GetNotesRealPosition())
        {
            if (Instantiate(itsTemplates.itsNoteRealPositionTemplate, aRect) is not { } aView) continue;
            aView.SetData(aTwin);
            theMeasure.AddNoteRealPosition(aView);
            PositionNote(aView, theMeasure);
        }
        if (!aHidden && !theMeasure.GetForwardBarlineAlreadyCreated()) CreateBarlines(theMeasure);
    }

    /// <summary>The template that draws a record; null when the record has no view.</summary>
    public Template? ChooseTemplate(BBNote theRecord)
    {
        var aValue = (eNoteTypeValue)theRecord.itsValue;
        // Tested before the rest flag, so a 1024th gets the empty template whether it is a rest or
        // a note.
        if (aValue == eNoteTypeValue.e1024th) return itsTemplates.itsNoteEmptyTemplate;
        if (theRecord.itsIsRest)
        {
            return aValue switch
            {
                eNoteTypeValue.e16th => itsTemplates.itsNote16thBreakTemplate,
                eNoteTypeValue.eEighth => itsTemplates.itsNote8thBreakTemplate,
                eNoteTypeValue.eQuarter => itsTemplates.itsNoteQuaterBreakTemplate,
                eNoteTypeValue.eHalf => itsTemplates.itsNoteHalfBreakTemplate,
                eNoteTypeValue.eWhole => itsTemplates.itsNoteWholeBreakTemplate,
                _ => null,
            };
        }
        // The range pattern relies on the enum running from short to long values, so that 32nd,
        // 16th, eighth and quarter all reach ChooseHead. Half and whole notes get the empty head
        // whatever their head type says.
        return aValue switch
        {
            eNoteTypeValue.eHalf or eNoteTypeValue.eWhole => itsTemplates.itsNoteHeadEmptyTemplate,
            >= eNoteTypeValue.e32nd and <= eNoteTypeValue.eQuarter => ChooseHead(theRecord),
            _ => null,
        };
    }

    /// <summary>The stem a note of this record shows (flags by value, direction by the record); null for none.</summary>
    public static BBGuiNote.eGuiStem? ChooseStem(BBNote theRecord)
    {
        if (theRecord.itsIsRest) return null;
        var aValue = (eNoteTypeValue)theRecord.itsValue;
        bool aUp = theRecord.itsStemIsUp;
        // Chord notes get a plain stem without flags: an eighth in a chord shows eStem, not
        // eStem8. A whole note in a chord falls through to the switch below and gets no stem.
        if (theRecord.itsHasChord && aValue is >= eNoteTypeValue.e32nd and <= eNoteTypeValue.eHalf)
            return aUp ? BBGuiNote.eGuiStem.eStem : BBGuiNote.eGuiStem.eStemDown;
        return aValue switch
        {
            eNoteTypeValue.e32nd or eNoteTypeValue.e16th => aUp ? BBGuiNote.eGuiStem.eStem16 : BBGuiNote.eGuiStem.eStem16Down,
            eNoteTypeValue.eEighth => aUp ? BBGuiNote.eGuiStem.eStem8 : BBGuiNote.eGuiStem.eStem8Down,
            eNoteTypeValue.eQuarter or eNoteTypeValue.eHalf => aUp ? BBGuiNote.eGuiStem.eStem : BBGuiNote.eGuiStem.eStemDown,
            _ => null,
        };
    }

    /// <summary>A dot shows that the written duration is longer than the value's own (never for whole and invisible notes).</summary>
    public static bool HasDot(BBNote theRecord)
    {
        var aValue = (eNoteTypeValue)theRecord.itsValue;
        if (aValue is eNoteTypeValue.eWhole or eNoteTypeValue.e1024th) return false;
        // A nominal duration of zero or less gives no dot. With a nominal of 24, a duration of 36
        // is dotted, while 24 or 16 is not. Rests are judged in the same way.
        int aNominal = BBNoteValues.GetNominalDuration(theRecord.itsValue);
        return aNominal > 0 && theRecord.itsDuration > aNominal;
    }

    /// <summary>
    /// Height of a drawn note's lower edge above the measure's lower edge: a quarter of the staff per
    /// staff step, octave 4 from 1.5 quarters below the staff, octave 5 from 2 quarters above its foot.
    /// </summary>
    public static float NoteBottomInset(BBNote theRecord, float theMeasureHeight, float theNoteHeight)
    {
        var aValue = (eNoteTypeValue)theRecord.itsValue;
        // Half and whole rests stand with their lower edge on the middle of the staff, other rests
        // are centred on it. For a measure 100 high and a rest 30 high that is 50 against 35.
        if (theRecord.itsIsRest)
            return aValue is eNoteTypeValue.eHalf or eNoteTypeValue.eWhole ? theMeasureHeight / 2 : theMeasureHeight / 2 - theNoteHeight / 2;
        // One step of the scale is half a quarter of the height, and C takes the default 0. At a
        // height of 100, E4 gives -37.5 + 25 = -12.5 and F5 gives 50 + 37.5 = 87.5, so a head 25
        // high is centred on the lower and on the upper edge of the measure.
        float aQuarter = theMeasureHeight / 4;
        float aBase = theRecord.itsOctave switch { 4 => -1.5f * aQuarter, 5 => 2f * aQuarter, _ => 0f };
        float aStep = (eStep)theRecord.itsStep switch
        {
            eStep.eD => 0.5f,
            eStep.eE => 1f,
            eStep.eF => 1.5f,
            eStep.eG => 2f,
            eStep.eA => 2.5f,
            eStep.eB => 3f,
            _ => 0f,
        };
        return aBase + aStep * aQuarter;
    }

    /// <summary>Places a note or twin in its measure by its position in time (see the class comment).</summary>
    public static void PositionNote(BBGuiNote theView, BBGuiMeasure theMeasure)
    {
        var aMeasureRect = theMeasure.Rect;
        var aRect = theView.Rect;
        // Read before the view is reparented and given insets, so that the note keeps this size
        // whatever the measure's size is.
        var aSize = aRect.SizeDelta;
        aRect.SetParent(aMeasureRect, worldPositionStays: false);
        aRect.Scale = Vector2.One;
        aRect.Rotation = 0;
        // BBScoreTies reads this rectangle later to end an arc at the measure's edge when the tied
        // notes are not on one line.
        theView.SetMeasureRect(aMeasureRect);
        float aWidth = aMeasureRect.Width, aHeight = aMeasureRect.Height;
        float w = aSize.X, h = aSize.Y;
        int aDuration = theMeasure.GetDuration();
        var aRecord = theView.itsData;
        float aShift = aRecord.itsPosition == 0 && !aRecord.itsPositionIsReal ? GraceRoom(aRecord, aWidth, w) : 0;
        // Makes room for the repeat bar at the left edge. BBScoreTextLines applies the same shift
        // and the same side margins, so both must change together or the syllables drift away from
        // their notes.
        if (theMeasure.GetHasForwardRepeat() && !theMeasure.GetMarks().HasTimeSignature()) aShift += aWidth / 20;
        float aPosition = aRecord.itsPosition;
        // A rest that fills the measure stands in its middle.
        bool aCentred = aRecord.itsIsRest && aRecord.itsDuration == aDuration && !aRecord.itsPositionIsReal;
        // Half the duration is added as a float, so odd durations are not rounded. A rest at 0
        // that lasts 96 of 96 lands at 48, a fraction of 0.5.
        if (aCentred) aPosition += aRecord.itsDuration / 2f;
        float aFraction = aDuration > 0 ? aPosition / aDuration : 0;
        // Twins use the full width without margins or shift and are centred on their time. The top
        // inset of measure height plus h leaves a gap of one note height under the measure.
        if (aRecord.itsPositionIsReal)
        {
            float x = aWidth * aFraction;
            aRect.SetInsetAndSizeFromParentEdge(RectEdge.Left, x - w / 2, w);
            aRect.SetInsetAndSizeFromParentEdge(RectEdge.Top, aHeight + h, h);
            return;
        }
        // A thirtieth of the width stays free at each side. At a width of 300 the usable part is
        // 280, so a fraction of 0.5 puts the left edge of a note at 10 + 140 = 150; a centred rest
        // is moved back by half its own width.
        float aX = (aWidth - 2 * aWidth / 30) * aFraction;
        aRect.SetInsetAndSizeFromParentEdge(RectEdge.Left, aShift + aWidth / 30 + aX - (aCentred ? w / 2 : 0), w);
        aRect.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, NoteBottomInset(aRecord, aHeight, h), h);
    }

    // A grace figure before the first note must not cross the barline: the note moves right by at
    // least a twentieth of the measure, further when the figure is wider than the margin.
    private static float GraceRoom(BBNote theRecord, float theWidth, float theNoteWidth)
    {
        // The factors 1.5 and 0.9 estimate the figure's width from the note's and do not read the
        // grace templates, so they must follow a change of those pictures. At a width of 300 and a
        // note width of 20, a double figure needs 30 + 5 - 10 = 25, which beats the minimum of 15
        // and leaves the figure 5 inside the measure. A single one gives 13, so the minimum of 15
        // applies.
        if (theRecord.itsVorschlagCounter <= 0 || theRecord.itsIsRest) return 0;
        float aFigure = theRecord.itsVorschlagCounter == 2 ? 1.5f * theNoteWidth : 0.9f * theNoteWidth;
        return Math.Max(theWidth / 20, aFigure + theWidth / 60 - theWidth / 30);
    }

    private Template? ChooseHead(BBNote theRecord)
    {
        switch ((eNoteheadValue)theRecord.itsHeadType)
        {
            case eNoteheadValue.eSlash: return itsTemplates.itsNoteHeadSlashTemplate;
            case eNoteheadValue.eX: return itsTemplates.itsNoteHeadXTemplate;
            case eNoteheadValue.eNormal or eNoteheadValue.eNone: return itsTemplates.itsNoteHeadFullTemplate;
        }
        // Other head shapes have no picture of their own: a filled head keeps the rhythm readable.
        if (itsWarnedHeads.Add(theRecord.itsHeadType))
            itsPanel.Warn("the notehead \"" + BBXmlEnum<eNoteheadValue>.GetName((eNoteheadValue)theRecord.itsHeadType) + "\" has no picture; it is drawn as a normal head");
        return itsTemplates.itsNoteHeadFullTemplate;
    }

    private BBGuiNote? CreateNoteView(BBNote theRecord, UiRect theMeasureRect)
    {
        // Given once per builder, with the numbers of the first such note, and before the template
        // is chosen, so it also appears for a record that gets no view.
        if (theRecord.itsValueFromDuration && itsWarnedHeads.Add(-1))
            itsPanel.Warn("a note has a duration but no type; it is drawn as the value its duration gives (a duration of " + theRecord.itsDuration + " as a "
                + BBXmlEnum<eNoteTypeValue>.GetName((eNoteTypeValue)theRecord.itsValue) + ")");
        if (Instantiate(ChooseTemplate(theRecord), theMeasureRect) is not { } aView) return null;
        aView.SetData(theRecord);
        if (ChooseStem(theRecord) is { } aStem) aView.SetStemStyle(aStem);
        else aView.DisableStems();
        AddDecorations(aView);
        return aView;
    }

    /// <summary>
    /// Decorations become children of the note and their insets count from the note's edges, so
    /// they move along when PositionNote places it afterwards.
    /// </summary>
    private void AddDecorations(BBGuiNote theView)
    {
        var aRecord = theView.itsData;
        var aNoteSize = theView.Rect.SizeDelta;
        if (aRecord.itsHasTremolo && !aRecord.itsIsRest && Decoration(itsTemplates.itsTremoloTemplate, theView) is { } aTremolo)
        {
            var aSize = aTremolo.SizeDelta;
            if (aRecord.itsStemIsUp)
            {
                // Centres the tremolo on the note's right edge, where an upward stem stands: a
                // note 20 wide and a tremolo 12 wide give an inset of 14, reaching from 14 to 26.
                // For a downward stem it hangs by the left edge, a third of it outside.
                aTremolo.SetInsetAndSizeFromParentEdge(RectEdge.Left, aNoteSize.X - aSize.X / 2, aSize.X);
                aTremolo.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 1.7f * aNoteSize.Y, aSize.Y);
            }
            else
            {
                aTremolo.SetInsetAndSizeFromParentEdge(RectEdge.Left, -aSize.X / 3, aSize.X);
                aTremolo.SetInsetAndSizeFromParentEdge(RectEdge.Top, 1.7f * aNoteSize.Y, aSize.Y);
            }
        }
        if (HasDot(aRecord) && Decoration(itsTemplates.itsNoteDotTemplate, theView) is { } aDot)
        {
            var aSize = aDot.SizeDelta;
            // A negative inset puts the dot outside the note: with a note 30 wide, the dot's right
            // edge lies 20 beyond the note's.
            aDot.SetInsetAndSizeFromParentEdge(RectEdge.Right, -aNoteSize.X / 1.5f, aSize.X);
            aDot.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, aSize.Y / 2, aSize.Y);
        }
        if (aRecord.itsVorschlagCounter > 0 && !aRecord.itsIsRest)
        {
            var aTemplate = aRecord.itsVorschlagCounter == 2 ? itsTemplates.itsNoteVorschlag2Template : itsTemplates.itsNoteVorschlag1Template;
            if (Decoration(aTemplate, theView) is { } aGrace)
            {
                var aSize = aGrace.SizeDelta;
                // An inset of the full note width puts the figure's right edge on the note's left
                // edge, so it extends to the left; GraceRoom keeps space for it at the start of a
                // measure.
                aGrace.SetInsetAndSizeFromParentEdge(RectEdge.Right, aNoteSize.X, aSize.X);
                aGrace.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 0, aSize.Y);
            }
        }
    }

    private static UiRect? Decoration(Template? theTemplate, BBGuiNote theNote)
    {
        if (theTemplate == null) return null;
        var aRect = UiRect.Of(theTemplate.Instantiate(theNote.GameObject));
        aRect.Scale = Vector2.One;
        aRect.LocalPosition = Vector2.Zero;
        return aRect;
    }

    /// <summary>
    /// Null when the template is missing or the object made from it carries no BBGuiNote.
    /// </summary>
    private static BBGuiNote? Instantiate(Template? theTemplate, UiRect theParent) =>
        theTemplate?.Instantiate(theParent.GameObject).GetComponent<BBGuiNote>();

    // Barlines as written in the measure: forward and backward repeat bars, the final double bar.
    private void CreateBarlines(BBGuiMeasure theMeasure)
    {
        if (theMeasure.GetMeasure() is not { } aMeasure) return;
        var aRect = theMeasure.Rect;
        // Bar sizes are written for a staff height of 100: 50 wide, from 45 below the foot to 145
        // above it. At a height of 50 all of them halve.
        float k = aRect.Height / 100f;
        foreach (var aBarline in aMeasure.Items.OfType<barline>())
        {
            if (aBarline.repeat?.direction == eBackwardForward.eForward)
                Place(itsTemplates.itsBarlineRepeatForwardTemplate, aRect, RectEdge.Left, 0, 50 * k, -45 * k, 190 * k);
            else if (aBarline.repeat?.direction == eBackwardForward.eBackward)
                Place(itsTemplates.itsBarlineRepeatBackwardTemplate, aRect, RectEdge.Right, 0, 50 * k, -45 * k, 190 * k);
            // Not an else branch: a barline with both a repeat and the light-heavy style gets both
            // pictures.
            if (aBarline.barstyle?.Value == eBarStyle.eLightHeavy && itsTemplates.itsBarlineLightHeavyTemplate is { } aFinal)
            {
                var aPicture = aFinal.Instantiate(aRect.GameObject);
                var aImage = aPicture.GetComponent<Engine.Ui.Graphics.Image>();
                // The width follows the picture's proportions: 30 by 120 pixels give 0.25, so 20
                // wide at a height of 80. Without a usable picture 0.28 is taken.
                float aAspect = aImage?.Picture is { Width: > 0, Height: > 0 } p ? (float)p.Width / p.Height : 0.28f;
                var aFinalRect = UiRect.Of(aPicture);
                aFinalRect.Scale = Vector2.One;
                aFinalRect.SetInsetAndSizeFromParentEdge(RectEdge.Right, 0, aRect.Height * aAspect);
                aFinalRect.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 0, aRect.Height);
            }
        }
    }

    private static void Place(Template? theTemplate, UiRect theParent, RectEdge theEdge, float theInset, float theWidth, float theBottom, float theHeight)
    {
        if (theTemplate == null) return;
        var aRect = UiRect.Of(theTemplate.Instantiate(theParent.GameObject));
        aRect.Scale = Vector2.One;
        aRect.SetInsetAndSizeFromParentEdge(theEdge, theInset, theWidth);
        aRect.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, theBottom, theHeight);
    }
}
