using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Score.Model;
using musicxml;
using ORC;

namespace Bumbalo.Game.Score.View;

/// <summary>
/// The view of one measure slot: its timing model (notes, twins, beats, duration and marks, shared
/// by every time the measure is played), the note views drawn in it, and a background that the
/// runtime lights up under the play position and that fades out again.
/// </summary>
public class BBGuiMeasure : ORCObject
{
    /// <summary>Alpha of a lit background.</summary>
    public const float itsHighlightAlpha = 0.5f;

    public Image? itsBackground;
    /// <summary>Replaced on creation by the template picture's colour; only its alpha moves.</summary>
    public Rgba itsBackgroundColor = Rgba.White;
    public float itsTargetAlpha;
    public UiRect? itsSeparatorLeft;

    private readonly List<BBGuiNote> itsNotes = new();
    private readonly List<BBGuiNote> itsNotesRealPosition = new();
    private BBMeasure itsModel = BBMeasure.CreateCountDown();
    private bool itsForwardBarlineAlreadyCreatedInNumberMeasure;
    private BBGuiMeasure? itsWedgeStartMeasure;
    private float itsAlpha;
    private bool itsViewsAreBuilt;

    public UiRect Rect => UiRect.Of(GameObject);

    /// <summary>Takes the timing model (read by the play order) whose marks this view shows.</summary>
    public void SetModel(BBMeasure theModel) => itsModel = theModel;

    public BBMeasure GetModel() => itsModel;

    /// <summary>The MusicXML measure; null for count-in views.</summary>
    public scorepartwisePartMeasure? GetMeasure() => itsModel.GetMeasure();

    public BBMeasureMarks GetMarks() => itsModel.GetMarks();

    public void AddNote(BBGuiNote theNote) => itsNotes.Add(theNote);

    public void AddNoteRealPosition(BBGuiNote theNote) => itsNotesRealPosition.Add(theNote);

    /// <summary>Drawn note views in document order, chord members included.</summary>
    public IReadOnlyList<BBGuiNote> GetNotes() => itsNotes;

    /// <summary>Timing twin views in order.</summary>
    public IReadOnlyList<BBGuiNote> GetNotesRealPosition() => itsNotesRealPosition;

    public IReadOnlyList<BBNoteMetronom> GetNotesMetronom() => itsModel.GetNotesMetronom();

    /// <summary>Length in units: the sum of the twins' durations (count-in: set by the layout).</summary>
    public int GetDuration() => itsModel.GetDuration();

    public void SetDuration(int theDuration) => itsModel.SetDuration(theDuration);

    public bool GetIsCountDown() => itsModel.GetIsCountDown();

    /// <summary>A one- or two-bar repeat sign: plays an earlier measure, its own notes are hidden.</summary>
    public bool GetIsRepeatSignMeasure() => itsModel.GetNotesAreHidden();

    public bool GetHasForwardRepeat() => GetMarks().itsHasForwardRepeat;
    public bool GetHasBackwardRepeat() => GetMarks().itsHasBackwardRepeat;
    public bool GetHasStartBarline1() => GetMarks().itsHasStartBarline1;
    public bool GetHasStartBarline2() => GetMarks().itsHasStartBarline2;
    public int GetBarline1Length() => itsModel.GetBarline1Length();
    public void SetBarline1Length(int theLength) => itsModel.SetBarline1Length(theLength);
    public bool GetHasSegno() => GetMarks().itsHasSegno;
    public bool GetHasDalSegno() => GetMarks().itsHasDalSegno;
    public bool GetHasCoda() => GetMarks().itsHasCoda;
    public bool GetHasFine() => GetMarks().itsHasFine;
    public int GetFineNoteIndex() => GetMarks().itsFineNoteIndex;
    public bool GetHasDalSegnoDelFine() => GetMarks().itsHasDalSegnoDelFine;
    public bool GetHasDaCapoAlFine() => GetMarks().itsHasDaCapoAlFine;
    public bool GetHasFaulenzer() => GetMarks().itsHasFaulenzer;
    public bool GetHasFaulenzerDoppel() => GetMarks().itsHasFaulenzerDoppel;
    public bool GetHasPiano() => GetMarks().itsHasPiano;
    public bool GetHasForte() => GetMarks().itsHasForte;
    public bool GetHasMezzoforte() => GetMarks().itsHasMezzoforte;
    public int GetDynamicNoteIndex() => GetMarks().itsDynamicNoteIndex;
    public bool GetHasWedgeStart() => GetMarks().itsHasWedgeStart;
    public bool GetHasWedgeStop() => GetMarks().itsHasWedgeStop;
    public int GetWedgeStartNoteIndex() => GetMarks().itsWedgeStartNoteIndex;
    public int GetWedgeStopNoteIndex() => GetMarks().itsWedgeStopNoteIndex;
    public int GetWedgeType() => GetMarks().itsWedgeType;
    public BBGuiMeasure? GetWedgeStartMeasure() => itsWedgeStartMeasure;
    public void SetWedgeStartMeasure(BBGuiMeasure theMeasure) => itsWedgeStartMeasure = theMeasure;
    public bool GetForwardBarlineAlreadyCreated() => itsForwardBarlineAlreadyCreatedInNumberMeasure;
    public void SetForwardBarlineAlreadyCreated(bool theCreated) => itsForwardBarlineAlreadyCreatedInNumberMeasure = theCreated;

    /// <summary>The note views are made once, the first time the measure comes up in play order.</summary>
    public bool GetViewsAreBuilt() => itsViewsAreBuilt;

    public void SetViewsAreBuilt() => itsViewsAreBuilt = true;

    public void DisableLeftSeparator(bool theDisable) => itsSeparatorLeft?.GameObject.SetActive(!theDisable);

    /// <summary>On: lit at once. Off: the light fades out over about half a second.</summary>
    public void HightlightBackground(bool theHighlight)
    {
        itsTargetAlpha = theHighlight ? itsHighlightAlpha : 0f;
        if (theHighlight) itsAlpha = itsHighlightAlpha;
        ShowAlpha();
    }

    /// <summary>The background's current alpha.</summary>
    public float GetBackgroundAlpha() => itsAlpha;

    /// <summary>Takes the template's highlight picture; its colour is kept, it starts unlit.</summary>
    public void SetBackground(Image theBackground)
    {
        itsBackground = theBackground;
        itsBackgroundColor = theBackground.Color;
        itsAlpha = 0f;
        ShowAlpha();
    }

    protected override void Update()
    {
        if (itsAlpha == itsTargetAlpha) return;
        itsAlpha += (itsTargetAlpha - itsAlpha) * Math.Clamp(2f * Time.DeltaTime, 0f, 1f);
        if (MathF.Abs(itsAlpha - itsTargetAlpha) < 0.002f) itsAlpha = itsTargetAlpha;
        ShowAlpha();
    }

    private void ShowAlpha()
    {
        if (itsBackground != null) itsBackground.Color = itsBackgroundColor.WithAlpha(itsAlpha);
    }
}
