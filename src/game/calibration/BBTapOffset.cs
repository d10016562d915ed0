namespace Bumbalo.Game.Calibration;

/// <summary>
/// The output latency from a child's taps along with clicks at whole seconds (1 s, 2 s, …): how
/// late the child hears a click is how late, typically, their tap answers it. A child's hand is
/// no microphone, so the estimate is made robust: each click takes the first tap near it, taps far
/// from every click are no answers, taps far from the typical lag are slips, and the typical lag
/// is the median of what is left.
/// </summary>
public static class BBTapOffset
{
    /// <summary>Seconds: a tap further than this from its nearest click answers none.</summary>
    public const float itsCatchWindow = 0.4f;

    /// <summary>Seconds: a tap further than this from the taps' median lag is a slip.</summary>
    public const float itsSlipWindow = 0.1f;

    /// <summary>Good taps a run needs: most of the clip's eight clicks answered.</summary>
    public const int itsMinimumTaps = 5;

    /// <summary>
    /// The median lag (seconds, never below 0) of the good taps, or null when fewer than
    /// <see cref="itsMinimumTaps"/> are good. Taps are clip times in seconds, in arrival order.
    /// </summary>
    public static float? Estimate(IReadOnlyList<float> theTaps, int theClicks)
    {
        var aLags = Answers(theTaps, theClicks);
        if (aLags.Count < itsMinimumTaps) return null;
        float aTypical = Median(aLags);
        var aGood = aLags.Where(l => Math.Abs(l - aTypical) <= itsSlipWindow).ToList();
        if (aGood.Count < itsMinimumTaps) return null;
        // A sound cannot come before it is played: a child who taps ahead has heard it at once.
        return Math.Max(0f, Median(aGood));
    }

    /// <summary>The running median lag of the clicks answered so far, for the screen; null before the first.</summary>
    public static float? Preview(IReadOnlyList<float> theTaps, int theClicks)
    {
        var aLags = Answers(theTaps, theClicks);
        return aLags.Count == 0 ? null : Math.Max(0f, Median(aLags));
    }

    /// <summary>Clicks answered so far (each counts once, however often it was tapped).</summary>
    public static int Answered(IReadOnlyList<float> theTaps, int theClicks) => Answers(theTaps, theClicks).Count;

    // Click number to the lag of its first tap within the catch window.
    private static List<float> Answers(IReadOnlyList<float> theTaps, int theClicks)
    {
        var aByClick = new SortedDictionary<int, float>();
        foreach (float aTap in theTaps)
        {
            int aClick = (int)Math.Round(aTap, MidpointRounding.AwayFromZero);
            float aLag = aTap - aClick;
            if (aClick < 1 || aClick > theClicks || Math.Abs(aLag) > itsCatchWindow) continue;
            aByClick.TryAdd(aClick, aLag);
        }
        return aByClick.Values.ToList();
    }

    private static float Median(List<float> theValues)
    {
        var aSorted = theValues.OrderBy(v => v).ToList();
        int aMiddle = aSorted.Count / 2;
        return aSorted.Count % 2 == 1 ? aSorted[aMiddle] : (aSorted[aMiddle - 1] + aSorted[aMiddle]) / 2;
    }
}
