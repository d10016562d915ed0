/*
 * Feeds lists of tap times to BBTapOffset.Estimate and compares the lag it returns with a figure
 * worked out by hand. Each row of Cases isolates one rule: which click a tap answers, which lags
 * are refused as slips, and how many must remain.
 */
using Bumbalo.Game.Calibration;

namespace Bumbalo.Game.Tests.Calibration;

/// <summary>The output latency from taps along with clicks at 1 s … 8 s: robust to a child's hand.</summary>
public sealed class TapOffsetTests
{
    /// <summary>
    /// Each row holds a name, the taps in clip seconds and the expected lag, null meaning no
    /// estimate. In the uneven row the lag of 0.30 is refused and the median of the other seven is
    /// 0.14; with it the median would be 0.145. Early taps have a median of about -0.03, which is
    /// raised to 0.
    /// </summary>
    public static TheoryData<string, float[], float?> Cases => new()
    {
        { "steady", [1.15f, 2.15f, 3.15f, 4.15f, 5.15f, 6.15f, 7.15f, 8.15f], 0.15f },
        { "uneven: the median of what is left", [1.10f, 2.20f, 3.14f, 4.16f, 5.13f, 6.30f, 7.15f, 8.12f], 0.14f },
        // Without the slips the median would be 0.15; they are refused before it is taken.
        { "slips refused", [1.10f, 2.12f, 3.14f, 4.16f, 5.11f, 6.30f, 7.32f, 8.34f], 0.12f },
        { "a tap between clicks answers none", [1.15f, 1.5f, 2.15f, 2.55f, 3.15f, 4.15f, 5.15f], 0.15f },
        { "a click tapped twice: its first tap", [1.15f, 1.35f, 2.15f, 2.25f, 3.15f, 4.15f, 5.15f], 0.15f },
        { "before the first or after the last click: none", [0.3f, 1.15f, 2.15f, 3.15f, 4.15f, 5.15f, 9.15f, 9.5f], 0.15f },
        { "early taps: the sound was heard at once", [0.97f, 1.98f, 2.96f, 3.97f, 4.98f, 5.97f], 0f },
        { "five good taps are enough", [1.2f, 2.2f, 3.2f, 4.2f, 5.2f], 0.2f },
        { "four are too few", [1.2f, 2.2f, 3.2f, 4.2f], null },
        { "taps between the clicks only", [1.5f, 2.5f, 3.5f, 4.5f, 5.5f, 6.5f, 7.5f, 8.5f], null },
        { "slips leave too few", [1.10f, 2.11f, 3.12f, 4.13f, 5.40f, 6.38f, 7.39f], null },
        { "no taps", [], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Estimate(string theCase, float[] theTaps, float? theExpected)
    {
        float? aLag = BBTapOffset.Estimate(theTaps, 8);
        // Lags are differences of floats such as 1.15f, so they are compared within 0.1 ms; a null
        // expectation accepts nothing but null.
        if (theExpected is not { } aExpected) Assert.True(aLag == null, theCase + ": " + aLag);
        else Assert.True(aLag is { } l && Math.Abs(l - aExpected) < 1e-4, theCase + ": " + aLag);
    }
}
