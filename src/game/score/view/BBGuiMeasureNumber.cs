using Bumbalo.Engine.Platform;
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
    private sealed class FirstTimeSignature
    {
        public string itsBeat = "";
        public string itsBeatType = "";
    }

    // A state scope builds scores of its own.
    private static readonly FirstTimeSignature itsProcessFirst = new();

    private static FirstTimeSignature Now => StateScope.Of(itsProcessFirst, static () => new FirstTimeSignature());

    public static string GetFirstBeat() => Now.itsBeat;

    public static string GetFirstBeatType() => Now.itsBeatType;

    /// <summary>Forgets the first signature; every build starts with it.</summary>
    public static void ClearFirstTimeSignature()
    {
        var aFirst = Now;
        aFirst.itsBeat = "";
        aFirst.itsBeatType = "";
    }

    public void SetNumbers(string theBeat, string theBeatType)
    {
        var aFirst = Now;
        if (aFirst.itsBeat.Length == 0)
        {
            aFirst.itsBeat = theBeat;
            aFirst.itsBeatType = theBeatType;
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
