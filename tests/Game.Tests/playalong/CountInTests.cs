using Bumbalo.Game.Playalong;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>The count-in before a held run goes on: one measure of clicks on the score's beat grid.</summary>
public sealed class CountInTests
{
    private const float SecondsPerUnit = 0.001f;

    // The beats of a score of the given measures (a quarter each), first beats high.
    private static (List<int> Keys, List<bool> First) Beats(params int[] theMeasures)
    {
        var aKeys = new List<int>();
        var aFirst = new List<bool>();
        int aStart = 0;
        foreach (int aMeasure in theMeasures)
        {
            for (int aBeat = 0; aBeat < aMeasure; aBeat += 256)
            {
                aKeys.Add(aStart + aBeat);
                aFirst.Add(aBeat == 0);
            }
            aStart += aMeasure;
        }
        return (aKeys, aFirst);
    }

    [Theory]
    // Held in the middle of a 4/4 measure: the four quarters before it, the measure's start high.
    [InlineData(new[] { 1024, 1024, 1024 }, 3000, 1024, new[] { 2048, 2304, 2560, 2816 }, new[] { true, false, false, false })]
    // Held right on a measure's start: the whole measure before it.
    [InlineData(new[] { 1024, 1024, 1024 }, 2048, 1024, new[] { 1024, 1280, 1536, 1792 }, new[] { true, false, false, false })]
    // Held in the lead-in, before the score: the grid goes on backwards.
    [InlineData(new[] { 1024, 1024 }, 0, 1024, new[] { -1024, -768, -512, -256 }, new[] { true, false, false, false })]
    [InlineData(new[] { 1024, 1024 }, 100, 1024, new[] { -768, -512, -256, 0 }, new[] { false, false, false, true })]
    // 3/4: three beats, the high one where the measure starts.
    [InlineData(new[] { 768, 768, 768 }, 800, 768, new[] { 256, 512, 768 }, new[] { false, false, true })]
    public void TheBeatsOfOneMeasure_BeforeThePosition(int[] theMeasures, int thePosition, int theDuration, int[] theBeats, bool[] theHigh)
    {
        var (aKeys, aFirst) = Beats(theMeasures);
        var aCountIn = new BBCountIn(thePosition, theDuration, SecondsPerUnit, aKeys, aFirst, theMeasures[0]);
        Assert.Equal(theDuration * SecondsPerUnit, aCountIn.GetSeconds(), 6);
        var aSeconds = Enumerable.Range(0, aCountIn.GetBeatCount()).Select(aCountIn.GetBeatSeconds).ToArray();
        Assert.Equal(theBeats.Select(b => (b - (thePosition - theDuration)) * (double)SecondsPerUnit), aSeconds, new Near());
        Assert.Equal(theHigh, Enumerable.Range(0, aCountIn.GetBeatCount()).Select(aCountIn.GetBeatIsHigh));
    }

    private sealed class Near : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) < 1e-6;
        public int GetHashCode(double theValue) => 0;
    }
}
