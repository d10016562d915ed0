/*
 * Checks the sentence that sums up the timing of a run and the list of beats behind it.
 * BBTimingSummary.From takes the errors in milliseconds, and GetLine words their mean in the
 * language loaded just before.
 */
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;
using Bumbalo.Game.Score.View;
using Bumbalo.Game.Tests.Content;
using ORC;

namespace Bumbalo.Game.Tests.Results;

public sealed class TimingSummaryTests : IDisposable
{
    /// <summary>
    /// The translations are shared static state, so they are cleared lest the last language reach
    /// other tests.
    /// </summary>
    public void Dispose() => GetText.Clear();

    /// <summary>
    /// The sign of the mean decides between early and late: -40, -25 and -25 give -30. A mean of
    /// exactly 20 ms is still on time and 21 is late; -10, 40 and -20 average 3.33, shown as 3.
    /// </summary>
    [Theory]
    [InlineData(new float[] { -40, -25, -25 }, "en", "You were a little early: 30 ms on average.")]
    [InlineData(new float[] { 60, 20, 10 }, "en", "You were a little late: 30 ms on average.")]
    [InlineData(new float[] { -10, 40, -20 }, "en", "Right on time! Only 3 ms off on average.")]
    [InlineData(new float[] { 20, 20 }, "en", "Right on time! Only 20 ms off on average.")]
    [InlineData(new float[] { 21, 21 }, "en", "You were a little late: 21 ms on average.")]
    [InlineData(new float[] { }, "en", "This time Bumbalo heard no beats.")]
    [InlineData(new float[] { -40, -25, -25 }, "de", "Du warst ein bisschen zu früh: 30 ms im Schnitt.")]
    [InlineData(new float[] { 60, 20, 10 }, "fr", "Tu étais un peu en retard\u202f: 30 ms en moyenne.")]
    public void TheLine_SaysEarlyLateOrOnTime_WithTheMeanForTheGrownUps(float[] theErrorsMs, string theLanguage, string theLine)
    {
        GetText.ReadTranslationFromFile(Path.Combine(ShippedContent.Root, "translations", theLanguage + ".po"));
        // Each beat is marked exact whatever its error, so the wording must come from the
        // milliseconds and not from the hit type.
        var summary = BBTimingSummary.From(theErrorsMs.Select((e, i) => new BBTimingError(i, i * 256, BBGuiNote.eHitType.eExact, e)));
        Assert.Equal(theLine, summary.GetLine());
        Assert.Equal(theErrorsMs.Length, summary.itsBeats.Count);
    }

    [Fact]
    public void ABrokenError_IsLeftOut_InsteadOfSpoilingTheMean()
    {
        // One NaN would turn the whole mean into NaN. It is dropped from the beats too, which
        // leaves a count of 1 and a mean of 50.
        var summary = BBTimingSummary.From([new BBTimingError(0, 0, BBGuiNote.eHitType.eLate, 50), new BBTimingError(1, 256, BBGuiNote.eHitType.eLate, float.NaN)]);
        Assert.Equal((BBTimingSummary.eTendency.eLate, 50f, 1), (summary.itsTendency, summary.itsMeanMs, summary.itsBeats.Count));
    }
}
