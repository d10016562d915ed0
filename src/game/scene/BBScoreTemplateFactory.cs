/*
 * Builds the objects a score is drawn with: the panel that holds the rows, and a set of templates
 * for cells, notes, rests, signs and texts. CreatePanel makes the panel and fills its templates
 * through CreateTemplates, where a template pairs a name with a function that builds the object
 * under a given parent. Those functions share a few helpers: Flexible and Fixed give a cell its
 * width, Picture loads and scales an image, Staff and Line draw on a cell. Sizes derive from the
 * staff height, so a change there moves stems and barlines along with it. The class keeps no
 * changing state; what it builds belongs to the parent passed in.
 */
using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Game.Score.View;

namespace Bumbalo.Game.Scene;

/// <summary>
/// The score panel and the templates of everything drawn in it, from the notation pictures. The
/// staff is 120 units high (about a ninth of the screen), notes one staff space high: readable from
/// a metre away on a laptop. Notation pictures are white and are tinted black here.
/// </summary>
public static class BBScoreTemplateFactory
{
    /// <summary>Height of a measure's staff in canvas units.</summary>
    public const float itsStaffHeight = 120f;

    /// <summary>Free space in a row above the staff (endings, signs, text line above) and below it (twins, dynamics, text line below).</summary>
    public const float itsRowTop = 105f;
    /// <summary>
    /// What the row pitch leaves after the top space and the staff, so the three parts add up to
    /// one pitch. The pitch has to stay above 225 (105 + 120) for any space to remain below the
    /// staff.
    /// </summary>
    public const float itsRowBottom = BBGuiScorepartwise.itsRowPitch - itsRowTop - itsStaffHeight;

    /// <summary>Where the task screen puts the score: left edge and width on the 1920-unit canvas.</summary>
    public const float itsScoreAreaLeft = 60f;
    /// <summary>
    /// With the left edge at 60 this leaves 60 units free on the right too: 60 + 1800 + 60 = 1920.
    /// </summary>
    public const float itsScoreAreaWidth = 1800f;

    private const string itsNotation = "data/pictures/notation/";
    // Picture pixels to canvas units: the pictures are drawn for a staff of 400 pixels.
    private const float itsScale = itsStaffHeight / 400f;
    /// <summary>
    /// Width of the stem's line, 12 picture pixels or 3.6 units. Half of it, 1.8, is what centres a
    /// beam anchor on the stem.
    /// </summary>
    private const float itsStemLine = 12f * itsScale;
    /// <summary>
    /// 350 picture pixels, or 105 units. MakeStem uses it as the stem's height and Note as the
    /// distance to the beam anchors, so beams meet the stem ends as long as both read this
    /// constant.
    /// </summary>
    private const float itsStemLength = 350f * itsScale;
    /// <summary>
    /// Distance between beam levels, given directly in canvas units; unlike the two stem sizes it
    /// does not follow the staff height.
    /// </summary>
    private const float itsBeamGap = 16f;

    private static readonly Rgba itsInk = Rgba.Black;
    private static readonly Rgba itsHighlight = new(1f, 0.78f, 0.25f, 1f);

    /// <summary>
    /// Makes the score panel under <paramref name="theParent"/> (its outer rectangle), stretched to its
    /// width and growing downwards from its top, with every template set.
    /// </summary>
    public static BBGuiScorepartwise CreatePanel(UiRect theParent, bool theShowRealPositions = false)
    {
        // Both anchors lie on the parent's top edge, from its left to its right corner, and the
        // pivot is at the top: a width delta of 0 then means the parent's full width, and extra
        // height goes downwards.
        var aContent = UiRect.Of(theParent.GameObject.CreateChild("Score"));
        aContent.AnchorMin = new Vector2(0, 1);
        aContent.AnchorMax = new Vector2(1, 1);
        aContent.Pivot = new Vector2(0.5f, 1);
        // One row's height to begin with. The fitter added below replaces it with the layout's
        // preferred height, which is the sum of the rows' preferred heights because the spacing is
        // 0: three rows make three pitches.
        aContent.SizeDelta = new Vector2(0, BBGuiScorepartwise.itsRowPitch);
        aContent.AnchoredPosition = Vector2.Zero;
        var aLayout = aContent.GameObject.AddComponent<VerticalLayoutGroup>();
        aLayout.ChildControlHeight = true;
        aLayout.ChildForceExpandHeight = false;
        aLayout.Spacing = 0;
        aContent.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var aPanel = aContent.GameObject.AddComponent<BBGuiScorepartwise>();
        aPanel.itsParent = theParent;
        aPanel.itsContent = aContent;
        aPanel.itsTemplates = CreateTemplates(theShowRealPositions);
        // Dynamics and hairpins close under their staff, so they are not read as the next row's.
        aPanel.itsYOffsetForDynamicsFactor = 1.2f;
        return aPanel;
    }

    /// <summary>
    /// Pairs the template fields with their makers. The flag travels through Note and Rest into the
    /// BBGuiNote views and has no effect on cells, signs or texts. The pictures' names are given
    /// here without folder; Picture puts the folder in front.
    /// </summary>
    public static BBScoreTemplates CreateTemplates(bool theShowRealPositions = false)
    {
        // Heads go through Note and so get stems and beam anchors. Rests and the twin go through
        // Rest: they are BBGuiNote views as well, but without a stem maker or anchors. The
        // invisible note is built from the filled head's picture and therefore has that head's
        // size and anchors; nothing in its template hides it.
        var t = new BBScoreTemplates
        {
            itsRowTemplate = new Template("Row", Row),
            itsMeasureTemplatePrefix = new Template("Prefix", Prefix),
            itsMeasureTemplate = new Template("Measure", aParent => Measure<BBGuiMeasure>(aParent, "Measure", true)),
            itsMeasureTemplateCountDown = new Template("CountDown", CountDown),
            itsMeasureEmptyTemplate = new Template("Empty", aParent => Flexible(aParent, "Empty").GameObject),
            itsMeasureTemplateNumbers = new Template("TimeSignature", TimeSignature),
            itsTextToInstantiate = new Template("Syllable", aParent => TextElement(aParent, "Syllable", 40, new Vector2(120, 50), FontStyle.Normal, TextAnchor.MiddleLeft)),
            itsNoteHeadFullTemplate = Note("Note", "notehead_filled", theShowRealPositions),
            itsNoteHeadEmptyTemplate = Note("NoteHollow", "notehead_hollow", theShowRealPositions),
            itsNoteHeadXTemplate = Note("NoteCross", "notehead_cross", theShowRealPositions),
            itsNoteHeadSlashTemplate = Note("NoteSlash", "notehead_slash", theShowRealPositions),
            itsNoteEmptyTemplate = Note("NoteInvisible", "notehead_filled", theShowRealPositions),
            itsNoteWholeBreakTemplate = Rest("RestWhole", "rest_whole", theShowRealPositions),
            itsNoteHalfBreakTemplate = Rest("RestHalf", "rest_half", theShowRealPositions),
            itsNoteQuaterBreakTemplate = Rest("RestQuarter", "rest_quarter", theShowRealPositions),
            itsNote8thBreakTemplate = Rest("RestEighth", "rest_eighth", theShowRealPositions),
            itsNote16thBreakTemplate = Rest("RestSixteenth", "rest_sixteenth", theShowRealPositions),
            itsNoteRealPositionTemplate = Rest("Twin", "twin", theShowRealPositions),
            itsNoteDotTemplate = Sign("Dot", "dot"),
            itsNoteVorschlag1Template = Sign("Grace1", "grace1"),
            itsNoteVorschlag2Template = Sign("Grace2", "grace2"),
            itsTremoloTemplate = Sign("Tremolo", "tremolo"),
            itsBarlineRepeatForwardTemplate = Sign("RepeatForward", "barline_repeat_start"),
            itsBarlineRepeatBackwardTemplate = Sign("RepeatBackward", "barline_repeat_end"),
            itsBarlineLightHeavyTemplate = Sign("FinalBarline", "barline_final"),
            itsNoteConnection = Sign("Beam", "beam"),
            itsNoteBogen = Sign("Tie", "tie"),
            itsTextTrioleTemplate = new Template("Triplet", aParent => TextElement(aParent, "Triplet", 40, new Vector2(40, 44), FontStyle.Bold)),
            itsNoteAccentTemplate = Sign("Accent", "accent"),
            itsSegnoTemplate = Sign("Segno", "segno"),
            itsCodaTemplate = Sign("Coda", "coda"),
            its1Template = Sign("Ending1", "ending_1"),
            its2Template = Sign("Ending2", "ending_2"),
            itsFaulenzerTemplate = Sign("RepeatOneBar", "repeat_bar1"),
            itsFaulenzerDoppelTemplate = Sign("RepeatTwoBars", "repeat_bar2"),
            itsPianoTemplate = Sign("Piano", "dynamic_p"),
            itsForteTemplate = Sign("Forte", "dynamic_f"),
            itsMezzoForteTemplate = Sign("MezzoForte", "dynamic_mf"),
            itsFineTemplate = Sign("Fine", "fine"),
            itsDalSegnoDelFineTemplate = Sign("DalSegnoAlFine", "ds_al_fine"),
            itsDalSegnoTemplate = Sign("DalSegno", "ds"),
            itsDaCapoAlFineTemplate = Sign("DaCapoAlFine", "dc_al_fine"),
            itsCrescendoTemplate = Sign("Crescendo", "crescendo"),
            itsDecrescendoTemplate = Sign("Decrescendo", "decrescendo"),
        };
        return t;
    }

    /// <summary>
    /// A horizontal strip of cells, one row pitch high. The padding takes the space above and below
    /// the staff, so the cells, expanded to the remaining height, come out at the staff's 120
    /// units, which the staff lines and barlines rely on. Width is not force-expanded, otherwise
    /// the fixed cells would be widened along with the measures.
    /// </summary>
    private static GameObject Row(GameObject theParent)
    {
        var aRow = theParent.CreateChild("Row");
        UiRect.Of(aRow);
        var aLayout = aRow.AddComponent<HorizontalLayoutGroup>();
        aLayout.Padding = new Padding(0, 0, itsRowTop, itsRowBottom);
        aLayout.ChildControlWidth = true;
        aLayout.ChildControlHeight = true;
        aLayout.ChildForceExpandWidth = false;
        aLayout.ChildForceExpandHeight = true;
        var aHint = aRow.AddComponent<LayoutElement>();
        aHint.PreferredHeight = BBGuiScorepartwise.itsRowPitch;
        aHint.MinHeight = BBGuiScorepartwise.itsRowPitch;
        // Minimum and preferred height are equal, so the panel's vertical layout cannot squeeze a
        // row when space is short.
        return aRow;
    }

    // The start of a score row: the percussion clef on the staff.
    private static GameObject Prefix(GameObject theParent)
    {
        // A fixed 70 units, so the clef keeps its place whatever number of measures shares the
        // row.
        var aPrefix = Fixed(theParent, "Prefix", 70);
        Staff(aPrefix.GameObject);
        var aClef = Picture(aPrefix.GameObject, "Clef", "clef_percussion");
        aClef.SetInsetAndSizeFromParentEdge(RectEdge.Left, 14, aClef.SizeDelta.X);
        aClef.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 0, itsStaffHeight);
        return aPrefix.GameObject;
    }

    /// <summary>
    /// Builds a cell that shares the row's free width, with a highlight behind it and a view of
    /// type T on it. The highlight is made before the staff so that it comes first among the
    /// children and the staff is drawn over it. T lets the countdown reuse the cell with its own
    /// view class.
    /// </summary>
    private static GameObject Measure<T>(GameObject theParent, string theName, bool theWithStaff) where T : BBGuiMeasure, new()
    {
        var aRect = Flexible(theParent, theName);
        var aObject = aRect.GameObject;
        var aBackground = UiRect.Of(aObject.CreateChild("Highlight"));
        // Negative padding lets the highlight reach beyond the cell: 57.75 units above the staff
        // and 42 below, so it also lies behind signs and stems close to the staff.
        aBackground.StretchToParent(new Padding(0, 0, -itsRowTop * 0.55f, -itsStaffHeight * 0.35f));
        var aImage = aBackground.GameObject.AddComponent<Image>();
        aImage.Color = itsHighlight;
        aImage.CornerRadius = 12;
        aImage.RaycastTarget = false;
        if (theWithStaff) Staff(aObject);
        var aView = aObject.AddComponent<T>();
        aView.SetBackground(aImage);
        // Without a staff there are no barlines either, and the view's itsSeparatorLeft stays
        // unset; code that handles a countdown as a BBGuiMeasure has to expect that.
        if (!theWithStaff) return aObject;
        aView.itsSeparatorLeft = Line(aObject, "SeparatorLeft", RectEdge.Left);
        Line(aObject, "Barline", RectEdge.Right);
        return aObject;
    }

    /// <summary>
    /// A measure cell without staff, carrying six large labels for the counts. The view is certain
    /// to be found, since Measure has just added it with the same type.
    /// </summary>
    private static GameObject CountDown(GameObject theParent)
    {
        var aObject = Measure<BBGuiMeasureCountdown>(theParent, "CountDown", false);
        var aView = aObject.GetComponent<BBGuiMeasureCountdown>()!;
        var aLabels = new Text[6];
        for (int aIndex = 0; aIndex < aLabels.Length; aIndex++)
        {
            // The labels are named Count1 to Count6 and start on the same spot, 60 units wide at
            // the cell's left edge, and without text. Placing and filling them is left to the
            // view.
            var aLabel = UiRect.Of(aObject.CreateChild("Count" + (aIndex + 1)));
            aLabel.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 60);
            aLabel.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 0, itsStaffHeight);
            var aText = aLabel.GameObject.AddComponent<Text>();
            aText.FontSize = 72;
            aText.Style = FontStyle.Bold;
            aText.Color = new Rgba(0.2f, 0.35f, 0.6f);
            aText.Alignment = TextAnchor.MiddleCenter;
            aText.Wrap = false;
            aLabels[aIndex] = aText;
        }
        (aView.itsCountDownText1, aView.itsCountDownText2, aView.itsCountDownText3) = (aLabels[0], aLabels[1], aLabels[2]);
        (aView.itsCountDownText4, aView.itsCountDownText5, aView.itsCountDownText6) = (aLabels[3], aLabels[4], aLabels[5]);
        return aObject;
    }

    /// <summary>
    /// A 64-unit cell with two digits over the staff and a repeat barline that starts switched off.
    /// The view receives the barline object and its width, 60, and so has what it needs to show the
    /// bar and make room for it.
    /// </summary>
    private static GameObject TimeSignature(GameObject theParent)
    {
        var aRect = Fixed(theParent, "TimeSignature", 64);
        var aObject = aRect.GameObject;
        Staff(aObject);
        var aNumber = aObject.AddComponent<BBGuiMeasureNumber>();
        aNumber.itsTextTop = Digit(aObject, "Beats", RectEdge.Top);
        aNumber.itsTextBottom = Digit(aObject, "BeatType", RectEdge.Bottom);
        var aBar = Picture(aObject, "RepeatForward", "barline_repeat_start");
        aBar.SetInsetAndSizeFromParentEdge(RectEdge.Right, 0, itsStaffHeight * 0.5f);
        // Starts 54 units below the staff and is 228 high, so it also ends 54 above it: 228 - 54 -
        // 120 = 54. The bar is thus centred on the staff.
        aBar.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, -itsStaffHeight * 0.45f, itsStaffHeight * 1.9f);
        aNumber.itsBarline = aBar.GameObject;
        aNumber.itsBarlineWidth = itsStaffHeight * 0.5f;
        aBar.GameObject.SetActive(false);
        return aObject;
    }

    /// <summary>
    /// One number of the time signature, in the half of the staff (60 units) next to the given
    /// edge. The font size, 69.6, is larger than that box, so wrapping is off to keep a number of
    /// two digits on one line.
    /// </summary>
    private static Text Digit(GameObject theParent, string theName, RectEdge theEdge)
    {
        var aRect = UiRect.Of(theParent.CreateChild(theName));
        aRect.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0, 64);
        aRect.SetInsetAndSizeFromParentEdge(theEdge, 0, itsStaffHeight / 2);
        var aText = aRect.GameObject.AddComponent<Text>();
        aText.FontSize = itsStaffHeight * 0.58f;
        aText.Style = FontStyle.Bold;
        aText.Color = itsInk;
        aText.Alignment = TextAnchor.MiddleCenter;
        aText.Wrap = false;
        return aText;
    }

    /// <summary>
    /// Indexed by the number of an eGuiStem value, so the order must match that enum. The three up
    /// stems have to stay in front: MakeStem takes an index below 3 as up.
    /// </summary>
    private static readonly string[] itsStemPictures = ["stem_up", "stem8_up", "stem16_up", "stem_down", "stem8_down", "stem16_down"];

    // A note view: the head, six stems (made when first shown) and beam anchors at the stem ends,
    // the second and third level one beam gap nearer the head.
    private static Template Note(string theName, string thePicture, bool theShowRealPositions) => new(theName, aParent =>
    {
        var aNote = NoteView(aParent, theName, thePicture, theShowRealPositions);
        // The head's size after scaling, from which the anchors are measured, starting at the
        // head's lower left corner. For a head of 30 by 30 the up anchors lie at x 28.2 and y 120,
        // 104 and 88, the down anchors at x 1.8 and y -90, -74 and -58. Their order, up before
        // down and outermost first, is part of what the view reads.
        var w = aNote.Rect.SizeDelta.X;
        var h = aNote.Rect.SizeDelta.Y;
        // Hands over the method without calling it, so a note doesn't carry six stem objects from
        // the start.
        aNote.itsStemMaker = MakeStem;
        float aUpX = w - itsStemLine / 2, aUpY = h / 2 + itsStemLength;
        float aDownX = itsStemLine / 2, aDownY = h / 2 - itsStemLength;
        aNote.itsConnectorPlaces =
        [
            new(aUpX, aUpY), new(aUpX, aUpY - itsBeamGap), new(aUpX, aUpY - 2 * itsBeamGap),
            new(aDownX, aDownY), new(aDownX, aDownY + itsBeamGap), new(aDownX, aDownY + 2 * itsBeamGap),
        ];
        return aNote.GameObject;
    });

    // Up stems stand on the right of the head, down stems hang on its left, both from its middle.
    private static GameObject MakeStem(BBGuiNote theNote, BBGuiNote.eGuiStem theStem)
    {
        int aIndex = (int)theStem;
        bool aUp = aIndex < 3;
        var aSize = theNote.Rect.SizeDelta;
        var aStem = Picture(theNote.GameObject, itsStemPictures[aIndex], itsStemPictures[aIndex]);
        // The pivot sits where the stem joins the head: at the foot of an up stem, at the top of a
        // down stem. It is set before the insets, which then place the rectangle with it.
        aStem.Pivot = new Vector2(0, aUp ? 0 : 1);
        aStem.SetInsetAndSizeFromParentEdge(RectEdge.Left, aUp ? aSize.X - itsStemLine : 0, aStem.SizeDelta.X);
        // Measured from the opposite edge to the middle of the head. With a head 30 high an up
        // stem runs from 15 to 120 and a down stem from 15 to -90, the same ends that Note
        // computes for the outer beam anchors.
        aStem.SetInsetAndSizeFromParentEdge(aUp ? RectEdge.Bottom : RectEdge.Top, aSize.Y / 2, itsStemLength);
        return aStem.GameObject;
    }

    private static Template Rest(string theName, string thePicture, bool theShowRealPositions) =>
        new(theName, aParent => NoteView(aParent, theName, thePicture, theShowRealPositions).GameObject);

    // A note view: its rectangle is the head (or rest) picture, its reference point the middle of its foot.
    private static BBGuiNote NoteView(GameObject theParent, string theName, string thePicture, bool theShowRealPositions)
    {
        var aRect = Picture(theParent, theName, thePicture);
        aRect.Pivot = new Vector2(0.5f, 0);
        var aNote = aRect.GameObject.AddComponent<BBGuiNote>();
        aNote.itsShowRealPositions = theShowRealPositions;
        return aNote;
    }

    /// <summary>
    /// A plain picture without a view of its own; position and any change of size are up to whoever
    /// places it.
    /// </summary>
    private static Template Sign(string theName, string thePicture) => new(theName, aParent => Picture(aParent, theName, thePicture).GameObject);

    /// <summary>A notation picture at its drawing size, tinted black.</summary>
    private static UiRect Picture(GameObject theParent, string theName, string thePicture)
    {
        var aRect = UiRect.Of(theParent.CreateChild(theName));
        var aImage = aRect.GameObject.AddComponent<Image>();
        aImage.PictureName = itsNotation + thePicture;
        aImage.Color = itsInk;
        aImage.RaycastTarget = false;
        // Read after PictureName is set, since the name decides which picture is found. A picture
        // 100 pixels wide becomes 30 units. If none is found the rectangle is 30 by 30, so that
        // sizes computed from it, such as the stem places, still have something to work with.
        var aPicture = aImage.Picture;
        aRect.SizeDelta = aPicture != null ? new Vector2(aPicture.Width * itsScale, aPicture.Height * itsScale) : new Vector2(30, 30);
        return aRect;
    }

    /// <summary>
    /// Stretches the staff picture over its cell, which gives up the drawing size Picture has set;
    /// neighbouring cells then show one unbroken staff. The dark grey replaces the black tint and
    /// sets the lines off from the notes.
    /// </summary>
    private static void Staff(GameObject theParent)
    {
        var aStaff = Picture(theParent, "Staff", "staff");
        aStaff.StretchToParent();
        aStaff.GameObject.GetComponent<Image>()!.Color = new Rgba(0.25f, 0.25f, 0.25f, 1);
    }

    private static UiRect Line(GameObject theParent, string theName, RectEdge theEdge)
    {
        var aRect = UiRect.Of(theParent.CreateChild(theName));
        var aImage = aRect.GameObject.AddComponent<Image>();
        aImage.Color = itsInk;
        aImage.RaycastTarget = false;
        // Three units wide and centred on the edge, half of it outside the cell. Where two
        // measures touch, the right barline of one and the left separator of the next therefore
        // cover the same strip and look like a single line.
        aRect.SetInsetAndSizeFromParentEdge(theEdge, -1.5f, 3);
        aRect.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 0, itsStaffHeight);
        return aRect;
    }

    /// <summary>
    /// A text in a box of fixed size, without content. As wrapping is off, a text longer than the
    /// box stays on one line.
    /// </summary>
    private static GameObject TextElement(GameObject theParent, string theName, float theSize, Vector2 theBox, FontStyle theStyle = FontStyle.Normal,
        TextAnchor theAlignment = TextAnchor.MiddleCenter)
    {
        var aRect = UiRect.Of(theParent.CreateChild(theName));
        aRect.SizeDelta = theBox;
        var aText = aRect.GameObject.AddComponent<Text>();
        aText.FontSize = theSize;
        aText.Style = theStyle;
        aText.Color = itsInk;
        aText.Alignment = theAlignment;
        aText.Wrap = false;
        return aRect.GameObject;
    }

    /// <summary>
    /// A cell that takes an equal share of the row's free width, since such cells have the same
    /// weight. In a row of 1800 units with a 70-unit prefix, a 64-unit time signature and four
    /// measures, 1666 units remain and each measure gets 416.5. The minimum of 1 keeps an empty
    /// cell from vanishing in the layout.
    /// </summary>
    private static UiRect Flexible(GameObject theParent, string theName)
    {
        var aRect = UiRect.Of(theParent.CreateChild(theName));
        var aHint = aRect.GameObject.AddComponent<LayoutElement>();
        aHint.MinWidth = 1;
        aHint.PreferredWidth = 1;
        aHint.FlexibleWidth = 1;
        return aRect;
    }

    /// <summary>
    /// A cell with a set width: minimum and preferred are equal and the weight is 0, so it neither
    /// shrinks nor takes part in sharing out the free space.
    /// </summary>
    private static UiRect Fixed(GameObject theParent, string theName, float theWidth)
    {
        var aRect = UiRect.Of(theParent.CreateChild(theName));
        var aHint = aRect.GameObject.AddComponent<LayoutElement>();
        aHint.MinWidth = theWidth;
        aHint.PreferredWidth = theWidth;
        aHint.FlexibleWidth = 0;
        return aRect;
    }
}
