/*
 * Checks how BBMeasureIndex lays measures end to end on one score axis, where 256 units make a
 * quarter, and how it turns a position into a measure and the total into seconds. The tests build
 * their index through one helper from bare durations, then compare lookups, starts and totals with
 * hand-worked numbers. Those that check messages open a GameTestScene first and read its log
 * afterwards.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Playalong;

public sealed class MeasureIndexTests
{
    private sealed record Measure(string Name, int Duration);

    /// <summary>
    /// Names each measure after its place in the input, so a test can still tell which ones were
    /// kept once positions in the index have shifted.
    /// </summary>
    private static BBMeasureIndex<Measure> Index(params int[] theDurations)
    {
        var aIndex = new BBMeasureIndex<Measure>();
        aIndex.Build(theDurations.Select((d, i) => new Measure("m" + i, d)), m => m.Duration);
        return aIndex;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1024, 0)]     // the boundary belongs to the earlier measure
    [InlineData(1025, 1)]
    [InlineData(1792, 1)]
    [InlineData(1793, 2)]
    [InlineData(99999, 2)]    // beyond the end: the last measure
    public void Position_FindsTheFirstMeasureEndingAtOrAfterIt(int position, int measure)
    {
        var aIndex = Index(1024, 768, 1024);

        Assert.Equal(measure, aIndex.FindIndex(position));
        // Starts are running sums of the durations before: 0, 1024, 1024 + 768 = 1792.
        Assert.Equal(new[] { 0, 1024, 1792 }[measure], aIndex.GetStart(measure));
    }

    [Fact]
    public void MeasureWithoutDuration_TakesNoTimeAndIsLeftOut()
    {
        using var aScene = new GameTestScene();
        var aIndex = Index(1024, 0, 512);

        Assert.Equal(2, aIndex.Count);
        // The empty m1 is dropped, so m2 moves up to index 1.
        Assert.Equal("m2", aIndex.GetMeasure(1).Name);
        Assert.Equal(1536, aIndex.itsTotalScoreDuration);
        // With no measures there is no last one to fall back on, so the lookup gives -1.
        Assert.Equal(-1, Index().FindIndex(0));
    }

    [Theory]
    [InlineData(120, new[] { 1024, 1024, 1024 }, 7f)]      // 12 quarters at 120 BPM + 1 s
    [InlineData(90, new[] { 1024, 768, 100 }, 5.666667f)]  // 1892 units: 7 whole quarters, the rest dropped
    public void AudioLength_IsWholeQuartersAtTheTempoPlusTheLeadIn(int bpm, int[] durations, float seconds)
    {
        using var aScene = new GameTestScene();

        Assert.Equal(seconds, Index(durations).GetAudioLength(bpm), 4);
        Assert.True(aScene.HasLog(LogLevel.Info, "TotalScoreDurationIcl1sVorlauf: " + durations.Sum()));
        Assert.True(aScene.HasLog(LogLevel.Info, "TotalScoreLengthInViertel: " + durations.Sum() / 256));
        Assert.True(aScene.HasLog(LogLevel.Info, "TotalScoreLengthInSekonds: "));
    }

    [Fact]
    public void TempoZero_GivesAShortPieceAndSaysSo()
    {
        using var aScene = new GameTestScene();

        // No quarter can be timed at tempo 0, so only the one-second lead-in is left.
        Assert.Equal(1f, Index(1024).GetAudioLength(0));
        Assert.True(aScene.HasLog(LogLevel.Error, "tempo 0"));
    }
}
