using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;
using ORC;

namespace Bumbalo.Game.Score.View;

/// <summary>The time signature shown before a measure; it can also carry that measure's forward repeat bar.</summary>
public sealed class BBGuiMeasureNumber : ORCObject
{
    public GameObject? itsBarline;
    public Text? itsTextTop;
    public Text? itsTextBottom;
    /// <summary>Room the element gains when it shows the repeat bar, so the bar stands clear of the numbers.</summary>
    public float itsBarlineWidth;

    // The first signature shown in the current build: the count-in reads it (6/8 counts six).
    private static string itsFirstBeat = "";
    private static string itsFirstBeatType = "";

    public static string GetFirstBeat() => itsFirstBeat;

    public static string GetFirstBeatType() => itsFirstBeatType;

    /// <summary>Forgets the first signature; every build starts with it.</summary>
    public static void ClearFirstTimeSignature()
    {
        itsFirstBeat = "";
        itsFirstBeatType = "";
    }

    public void SetNumbers(string theBeat, string theBeatType)
    {
        if (itsFirstBeat.Length == 0)
        {
            itsFirstBeat = theBeat;
            itsFirstBeatType = theBeatType;
        }
        if (itsTextTop != null) itsTextTop.Content = theBeat;
        if (itsTextBottom != null) itsTextBottom.Content = theBeatType;
    }

    public void EnableBarLine(bool theEnable)
    {
        if (itsBarline == null || itsBarline.ActiveSelf == theEnable) return;
        itsBarline.SetActive(theEnable);
        if (GameObject.GetComponent<LayoutElement>() is not { } aHint) return;
        float aChange = theEnable ? itsBarlineWidth : -itsBarlineWidth;
        aHint.PreferredWidth += aChange;
        aHint.MinWidth += aChange;
    }

    public string GetBeat() => itsTextTop?.Content ?? "";

    public string GetBeatType() => itsTextBottom?.Content ?? "";
}
