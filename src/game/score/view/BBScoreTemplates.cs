/*
 * Holds the templates that the view builders read through the panel's itsTemplates at the moment
 * they make an element. Every field may be null, so each use has to check for it, and what null
 * leads to depends on the reader: most decorations are left out, while rows and empty slots fall
 * back to a bare child object.
 */
using Bumbalo.Engine.Scene;

namespace Bumbalo.Game.Score.View;

/// <summary>
/// The templates the score panel makes its views from, one per drawn element; configured by the
/// scene (see the score template factory). A missing template draws nothing of its kind.
/// </summary>
public sealed class BBScoreTemplates
{
    // Layout
    public Template? itsRowTemplate;
    public Template? itsMeasureTemplatePrefix;
    /// <summary>
    /// Needed for a build: without it BBScoreSlots reports a failure and stops, and likewise
    /// without the count-down template when there is a count-in.
    /// </summary>
    public Template? itsMeasureTemplate;
    public Template? itsMeasureTemplateCountDown;
    public Template? itsMeasureEmptyTemplate;
    /// <summary>
    /// When this makes the number view of a measure with a forward repeat, that view shows the
    /// repeat bar and BBScoreNoteBuilder draws none.
    /// </summary>
    public Template? itsMeasureTemplateNumbers;
    public Template? itsTextToInstantiate;

    // Notes, rests, decorations and barlines
    public Template? itsNoteHeadFullTemplate;
    public Template? itsNoteHeadEmptyTemplate;
    public Template? itsNoteHeadXTemplate;
    public Template? itsNoteHeadSlashTemplate;
    public Template? itsNoteEmptyTemplate;
    public Template? itsNoteWholeBreakTemplate;
    public Template? itsNoteHalfBreakTemplate;
    public Template? itsNoteQuaterBreakTemplate;
    public Template? itsNote8thBreakTemplate;
    public Template? itsNote16thBreakTemplate;
    public Template? itsNoteRealPositionTemplate;
    public Template? itsNoteDotTemplate;
    public Template? itsNoteVorschlag1Template;
    /// <summary>
    /// Taken for a grace counter of exactly 2; other positive counters use
    /// itsNoteVorschlag1Template.
    /// </summary>
    public Template? itsNoteVorschlag2Template;
    public Template? itsTremoloTemplate;
    public Template? itsBarlineRepeatForwardTemplate;
    public Template? itsBarlineRepeatBackwardTemplate;
    public Template? itsBarlineLightHeavyTemplate;

    // Beams, ties and marks
    public Template? itsNoteConnection;
    public Template? itsNoteBogen;
    public Template? itsTextTrioleTemplate;
    public Template? itsNoteAccentTemplate;
    public Template? itsSegnoTemplate;
    public Template? itsCodaTemplate;
    public Template? its1Template;
    public Template? its2Template;
    public Template? itsFaulenzerTemplate;
    public Template? itsFaulenzerDoppelTemplate;
    public Template? itsPianoTemplate;
    public Template? itsForteTemplate;
    public Template? itsMezzoForteTemplate;
    public Template? itsFineTemplate;
    public Template? itsDalSegnoDelFineTemplate;
    public Template? itsDalSegnoTemplate;
    public Template? itsDaCapoAlFineTemplate;
    public Template? itsCrescendoTemplate;
    public Template? itsDecrescendoTemplate;
}
