using System.Numerics;
using Bumbalo.Engine.Ui;
using Bumbalo.Game.Score.Model;
using musicxml;

namespace Bumbalo.Game.Score.View;

/// <summary>
/// Beams between eighth, sixteenth and thirty-second notes of one measure. Groups of two to four
/// notes get their beam anchors evened out to one height per level, so the bars run parallel; the
/// flagged stems of beamed notes become plain stems stretched to the beam.
/// </summary>
internal sealed class BBScoreBeams
{
    /// <summary>Beam bar thickness at a staff height of 100.</summary>
    public const float itsBeamHeight = 8f;

    private readonly BBGuiScorepartwise itsPanel;

    public BBScoreBeams(BBGuiScorepartwise thePanel) => itsPanel = thePanel;

    /// <summary>Beams of one measure, from its drawn notes without chord members.</summary>
    public void CreateNoteConnections(BBGuiMeasure theMeasure)
    {
        var aList = theMeasure.GetNotes().Where(aNote => !aNote.GetHasChord()).ToList();
        for (int aIndex = 0; aIndex + 1 < aList.Count; aIndex++)
        {
            var a = aList[aIndex];
            var b = aList[aIndex + 1];
            var c = aIndex + 2 < aList.Count ? aList[aIndex + 2] : null;
            var d = aIndex + 3 < aList.Count ? aList[aIndex + 3] : null;
            if (a.GetIsRest() || b.GetIsRest()) continue;
            EvenOutGroup(a, b, c, d);
            var a1 = a.GetBeamstyle1();
            var b1 = b.GetBeamstyle1();
            if (a1 is BBNote.eBeamStyle.eBegin or BBNote.eBeamStyle.eContinue && b1 is BBNote.eBeamStyle.eContinue or BBNote.eBeamStyle.eEnd)
            {
                ConnectNotes(a, b, 1);
                if (a.GetBeamstyle2() == BBNote.eBeamStyle.eNone && IsShort(b)) ConnectNotes(a, b, 2);
            }
            var a2 = a.GetBeamstyle2();
            var b2 = b.GetBeamstyle2();
            if (a2 is BBNote.eBeamStyle.eBegin or BBNote.eBeamStyle.eContinue && b2 is BBNote.eBeamStyle.eContinue or BBNote.eBeamStyle.eEnd)
                ConnectNotes(a, b, 2);
        }
    }

    // Only groups of two, three or four notes starting here are evened out.
    private static void EvenOutGroup(BBGuiNote a, BBGuiNote b, BBGuiNote? c, BBGuiNote? d)
    {
        if (a.GetBeamstyle1() != BBNote.eBeamStyle.eBegin) return;
        var b1 = b.GetBeamstyle1();
        if (b1 == BBNote.eBeamStyle.eEnd) AdaptConnectorYPositions(a, b, null, null);
        else if (b1 == BBNote.eBeamStyle.eContinue && c?.GetBeamstyle1() == BBNote.eBeamStyle.eEnd) AdaptConnectorYPositions(a, b, c, null);
        else if (b1 == BBNote.eBeamStyle.eContinue && c?.GetBeamstyle1() == BBNote.eBeamStyle.eContinue && d?.GetBeamstyle1() == BBNote.eBeamStyle.eEnd)
            AdaptConnectorYPositions(a, b, c, d);
    }

    /// <summary>For each beam level, gives the group's anchors their mean height; x stays.</summary>
    public static void AdaptConnectorYPositions(BBGuiNote a, BBGuiNote b, BBGuiNote? c, BBGuiNote? d)
    {
        int aCount = d != null ? 4 : c != null ? 3 : 2;
        Span<BBGuiNote> aGroup = [a, b, c ?? b, d ?? b];
        aGroup = aGroup[..aCount];
        Span<System.Numerics.Vector2> aPlaces = stackalloc System.Numerics.Vector2[4];
        for (int aLevel = 1; aLevel <= 3; aLevel++)
        {
            float aSum = 0;
            for (int aIndex = 0; aIndex < aCount; aIndex++)
            {
                aPlaces[aIndex] = GetConnector(aGroup[aIndex], aLevel);
                aSum += aPlaces[aIndex].Y;
            }
            for (int aIndex = 0; aIndex < aCount; aIndex++) SetConnector(aGroup[aIndex], aLevel, aPlaces[aIndex] with { Y = aSum / aCount });
        }
    }

    /// <summary>Beams two notes at one level (1, or 2 with the third for thirty-seconds).</summary>
    public void ConnectNotes(BBGuiNote theFirst, BBGuiNote theSecond, int theLevel)
    {
        foreach (var aNote in new[] { theFirst, theSecond })
        {
            ReplaceStem(aNote);
            aNote.SetStem1Height(CalculateNewStemLength(aNote));
        }
        var aParent = theFirst.GetMeasureRect() ?? theFirst.Rect;
        bool aActive = theFirst.GameObject.ActiveSelf;
        if (theLevel == 1)
        {
            CreateNoteConnectionGeometry(theFirst, theFirst.GetConnector1Position(), theSecond.GetConnector1Position(), aParent, aActive);
            return;
        }
        if (!IsShort(theFirst)) return;
        CreateNoteConnectionGeometry(theFirst, theFirst.GetConnector2Position(), theSecond.GetConnector2Position(), aParent, aActive);
        if ((eNoteTypeValue)theFirst.GetValue() == eNoteTypeValue.e32nd)
            CreateNoteConnectionGeometry(theFirst, theFirst.GetConnector3Position(), theSecond.GetConnector3Position(), aParent, aActive);
    }

    /// <summary>A flagged stem becomes the plain stem of its direction.</summary>
    public static void ReplaceStem(BBGuiNote theNote)
    {
        var aShown = theNote.GetStemStyle();
        var aStyle = aShown switch
        {
            BBGuiNote.eGuiStem.eStem8 or BBGuiNote.eGuiStem.eStem16 => BBGuiNote.eGuiStem.eStem,
            BBGuiNote.eGuiStem.eStem8Down or BBGuiNote.eGuiStem.eStem16Down => BBGuiNote.eGuiStem.eStemDown,
            var aSame => aSame,
        };
        if (aStyle != aShown || theNote.itsStems[(int)aStyle] is not { ActiveSelf: true }) theNote.SetStemStyle(aStyle);
    }

    /// <summary>The plain stem's length from its note end to the level-1 anchor, in the note's own coordinates.</summary>
    public static float CalculateNewStemLength(BBGuiNote theNote)
    {
        var aRect = theNote.Rect;
        var aStem = aRect.InverseTransformPoint(theNote.GetStem1Position());
        var aConnector = aRect.InverseTransformPoint(theNote.GetConnector1Position());
        return MathF.Abs(aConnector.Y - aStem.Y);
    }

    /// <summary>A horizontal bar from the start anchor to the end anchor's x, in the first note's measure.</summary>
    public void CreateNoteConnectionGeometry(BBGuiNote theFirst, Vector2 theStart, Vector2 theEnd, UiRect theParent, bool theActive)
    {
        if (itsPanel.itsTemplates.itsNoteConnection is not { } aTemplate) return;
        var aRect = UiRect.Of(aTemplate.Instantiate(theParent.GameObject));
        aRect.Scale = Vector2.One;
        aRect.Rotation = 0;
        // Up-stem beams hang from the stem ends, down-stem beams stand on them.
        aRect.Pivot = new Vector2(0, theFirst.GetStemIsUp() ? 1 : 0);
        aRect.AnchorMin = aRect.AnchorMax = new Vector2(0.5f);
        float aWidth = theParent.InverseTransformPoint(theEnd).X - theParent.InverseTransformPoint(theStart).X;
        aRect.SizeDelta = new Vector2(aWidth, itsBeamHeight * theParent.Height / 100f);
        aRect.Position = theStart;
        aRect.GameObject.SetActive(theActive);
    }

    private static bool IsShort(BBGuiNote theNote) => (eNoteTypeValue)theNote.GetValue() is eNoteTypeValue.e16th or eNoteTypeValue.e32nd;

    private static Vector2 GetConnector(BBGuiNote theNote, int theLevel) => theLevel switch
    {
        1 => theNote.GetConnector1Position(),
        2 => theNote.GetConnector2Position(),
        _ => theNote.GetConnector3Position(),
    };

    private static void SetConnector(BBGuiNote theNote, int theLevel, Vector2 theWorld)
    {
        if (theLevel == 1) theNote.SetConnector1Position(theWorld);
        else if (theLevel == 2) theNote.SetConnector2Position(theWorld);
        else theNote.SetConnector3Position(theWorld);
    }
}
