using System.Numerics;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Tweening;
using Bumbalo.Game.Score.Model;
using Bumbalo.Game.Score.Model.Reader;
using musicxml;
using ORC;

namespace Bumbalo.Game.Score.View;

/// <summary>
/// The view of one note record: a drawn note (head, six stem graphics, beam anchors for three levels
/// in both stem directions) or a timing twin. It owns its record. Beam anchors are read and moved in
/// world coordinates; the stem direction of the record picks the up or the down set.
/// </summary>
public sealed class BBGuiNote : ORCObject
{
    /// <summary>Index into <see cref="itsStems"/>.</summary>
    public enum eGuiStem
    {
        eStem = 0,
        eStem8 = 1,
        eStem16 = 2,
        eStemDown = 3,
        eStem8Down = 4,
        eStem16Down = 5,
    }

    /// <summary>How a beat was judged against this note.</summary>
    public enum eHitType
    {
        eMissed = 0,
        eExact = 1,
        eEarly = 2,
        eLate = 3,
    }

    private const string itsCategory = "BBGuiNote";

    /// <summary>Seconds a hit colour takes to fade back to the note's own colour.</summary>
    public const float itsHitFadeSeconds = 5f;

    /// <summary>Timing twins are drawn (an author's aid; off in the game).</summary>
    public bool itsShowRealPositions;
    public Rgba itsColorHitExact = new(0, 1, 0, 1);
    public Rgba itsColorHitLate = new(0, 1, 1, 1);
    public Rgba itsColorHitEarly = new(0, 0, 1, 1);
    public BBNote itsData = new();
    /// <summary>Stem graphics by <see cref="eGuiStem"/>; null until first shown, or where the view has none (rests, twins).</summary>
    public GameObject?[] itsStems = new GameObject?[6];
    /// <summary>Makes a stem graphic the first time it is shown; a score has thousands of notes, each shows one stem.</summary>
    public Func<BBGuiNote, eGuiStem, GameObject?>? itsStemMaker;
    /// <summary>Where the beam anchors sit, in the note's own coordinates (up 1–3, down 1–3); they are made when first asked for.</summary>
    public Vector2[]? itsConnectorPlaces;
    public Image? itsImage;
    public Rgba itsColorDefault = Rgba.Black;
    public Rgba itsColorInvisible = new(1, 1, 1, 0);
    public UiRect? itsConnector1;
    public UiRect? itsConnector2;
    public UiRect? itsConnector3;
    public UiRect? itsConnector1Down;
    public UiRect? itsConnector2Down;
    public UiRect? itsConnector3Down;
    public UiRect? itsMeasureRect;

    public UiRect Rect => UiRect.Of(GameObject);

    /// <summary>Stores the record and gives the picture its colour: black, a twin pale white, an invisible note none.</summary>
    public void SetData(BBNote theData)
    {
        itsData = theData;
        itsColorDefault = theData.itsPositionIsReal ? new Rgba(1, 1, 1, 0.8f) : Rgba.Black;
        itsImage = GameObject.GetComponent<Image>() ?? GameObject.GetComponentInChildren<Image>(includeInactive: true);
        if (itsImage == null) return;
        if (theData.itsPositionIsReal && !itsShowRealPositions) itsImage.Enabled = false;
        itsImage.Color = theData.itsIsInvisible ? itsColorInvisible : itsColorDefault;
    }

    public int GetPosition() => itsData.itsPosition;
    public int GetDuration() => itsData.itsDuration;
    public int GetValue() => itsData.itsValue;
    public bool GetIsRest() => itsData.itsIsRest;
    public bool GetPositionIsReal() => itsData.itsPositionIsReal;
    public int GetStep() => itsData.itsStep;
    public int GetOctave() => itsData.itsOctave;
    public bool GetIsInvisible() => itsData.itsIsInvisible;
    public int GetHeadType() => itsData.itsHeadType;
    public bool GetHasAccent() => itsData.itsHasAccent;
    public bool GetHasTremolo() => itsData.itsHasTremolo;
    public bool GetHasTie() => itsData.itsHasTie;
    public bool GetStemIsUp() => itsData.itsStemIsUp;
    public BBNote.eBeamStyle GetBeamstyle1() => itsData.GetBeamstyle1();
    public BBNote.eBeamStyle GetBeamstyle2() => itsData.GetBeamstyle2();
    public bool GetHasChord() => itsData.itsHasChord;
    public int GetVorschlagCounter() => itsData.itsVorschlagCounter;
    public bool GetAllowMultipleHit() => itsData.itsAllowMultipleHit;
    public bool GetIsTriole() => itsData.itsIsTriole;

    public void SetPosition(int thePosition) => itsData.itsPosition = thePosition;
    public void SetIsRest(bool theIsRest) => itsData.itsIsRest = theIsRest;
    public void SetStemIsUp(bool theIsUp) => itsData.itsStemIsUp = theIsUp;
    public void SetAllowMultipleHit(bool theAllow) => itsData.itsAllowMultipleHit = theAllow;

    public void SetMeasureRect(UiRect theRect) => itsMeasureRect = theRect;
    public UiRect? GetMeasureRect() => itsMeasureRect;

    public void DisableStems()
    {
        foreach (var aStem in itsStems) aStem?.SetActive(false);
    }

    public void SetStemStyle(eGuiStem theStyle)
    {
        DisableStems();
        GetOrMakeStem(theStyle)?.SetActive(true);
    }

    /// <summary>The first stem shown; <see cref="eGuiStem.eStem"/> when none is.</summary>
    public eGuiStem GetStemStyle()
    {
        for (int aIndex = 0; aIndex < itsStems.Length; aIndex++)
        {
            if (itsStems[aIndex] is { ActiveSelf: true }) return (eGuiStem)aIndex;
        }
        return eGuiStem.eStem;
    }

    /// <summary>World position of the plain stem of the record's direction (its note end).</summary>
    public Vector2 GetStem1Position() => GetPlainStem() is { } aStem ? UiRect.Of(aStem).Position : Rect.Position;

    /// <summary>Stretches the plain stem away from the head, keeping its width.</summary>
    public void SetStem1Height(float theHeight)
    {
        if (GetPlainStem() is { } aStem) UiRect.Of(aStem).SetSizeWithCurrentAnchors(Axis.Vertical, theHeight);
    }

    public Vector2 GetConnector1Position() => GetConnector(1)?.Position ?? Rect.Position;
    public Vector2 GetConnector2Position() => GetConnector(2)?.Position ?? Rect.Position;
    public Vector2 GetConnector3Position() => GetConnector(3)?.Position ?? Rect.Position;

    public void SetConnector1Position(Vector2 theWorld) => MoveConnector(1, theWorld);
    public void SetConnector2Position(Vector2 theWorld) => MoveConnector(2, theWorld);
    public void SetConnector3Position(Vector2 theWorld) => MoveConnector(3, theWorld);

    /// <summary>Replaces the note's picture.</summary>
    public void ChangeSprite(Picture thePicture)
    {
        if (itsImage != null) itsImage.Picture = thePicture;
    }

    /// <summary>Shows the judgement in colour (early, exact, else late), then fades back to the note's colour.</summary>
    public void MarkHit(eHitType theHitType)
    {
        if (itsImage == null) return;
        var aTweens = TweenRunner.Of(Scene);
        aTweens.Cancel(GameObject);
        itsImage.Color = theHitType switch
        {
            eHitType.eEarly => itsColorHitEarly,
            eHitType.eExact => itsColorHitExact,
            _ => itsColorHitLate,
        };
        var aImage = itsImage;
        aTweens.Color(GameObject, aImage.Color, itsColorDefault, itsHitFadeSeconds)
            .OnUpdate(aColor => aImage.Color = aColor)
            .OnComplete(() => aImage.Color = itsColorDefault);
    }

    private GameObject? GetPlainStem()
    {
        var aStyle = itsData.itsStemIsUp ? eGuiStem.eStem : eGuiStem.eStemDown;
        if (itsStems[(int)aStyle] is { } aStem) return aStem;
        // Asked for before it was shown: made hidden, so its place is known without drawing it.
        var aMade = GetOrMakeStem(aStyle);
        aMade?.SetActive(false);
        return aMade;
    }

    private GameObject? GetOrMakeStem(eGuiStem theStyle)
    {
        int aIndex = (int)theStyle;
        if (itsStems[aIndex] == null && itsStemMaker != null) itsStems[aIndex] = itsStemMaker(this, theStyle);
        return itsStems[aIndex];
    }

    private UiRect? MakeConnector(int theIndex, string theName)
    {
        if (itsConnectorPlaces == null || theIndex >= itsConnectorPlaces.Length) return null;
        var aRect = UiRect.Of(GameObject.CreateChild(theName));
        aRect.AnchorMin = aRect.AnchorMax = Vector2.Zero;
        aRect.SizeDelta = Vector2.Zero;
        aRect.AnchoredPosition = itsConnectorPlaces[theIndex];
        // Anchors are only read and moved in world coordinates; inactive, the frame walk skips them.
        aRect.GameObject.SetActive(false);
        return aRect;
    }

    private UiRect? GetConnector(int theLevel)
    {
        var aConnector = (theLevel, itsData.itsStemIsUp) switch
        {
            (1, true) => itsConnector1 ??= MakeConnector(0, "Connector1"),
            (2, true) => itsConnector2 ??= MakeConnector(1, "Connector2"),
            (3, true) => itsConnector3 ??= MakeConnector(2, "Connector3"),
            (1, false) => itsConnector1Down ??= MakeConnector(3, "Connector1Down"),
            (2, false) => itsConnector2Down ??= MakeConnector(4, "Connector2Down"),
            _ => itsConnector3Down ??= MakeConnector(5, "Connector3Down"),
        };
        if (aConnector == null && theLevel == 1 && itsData.itsStemIsUp)
            ORCDebug.LogError("connector null: " + NoteTypeName(itsData.itsValue) + "/" + (itsData.itsIsRest ? "True" : "False") + "/" + GameObject.Name, itsCategory);
        return aConnector;
    }

    private void MoveConnector(int theLevel, Vector2 theWorld)
    {
        var aConnector = GetConnector(theLevel);
        if (aConnector != null) aConnector.Position = theWorld;
    }

    private static string NoteTypeName(int theValue) => BBXmlEnum<eNoteTypeValue>.GetName((eNoteTypeValue)theValue);
}
