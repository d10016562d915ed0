using Bumbalo.Game.Classroom;

namespace Bumbalo.Game.Tests.Classroom;

public class BBClassGuessLimitTests
{
    [Theory]
    // failures at 0 ms, then asked at that time: whether it may still try
    [InlineData(2, 0, true)]
    [InlineData(3, 0, false)]
    [InlineData(3, 999, false)]
    [InlineData(3, 1000, true)]
    [InlineData(50, 999, false)]
    public void AComputerMayFailAFewTimes_ThenOnceEveryRegainTime(int theFailures, long theAskedAtMs, bool theMayTry)
    {
        var aLimit = new BBClassGuessLimit(theAllowed: 3, theRegainMs: 1000);
        for (int aIndex = 0; aIndex < theFailures; aIndex++) aLimit.Failed("10.0.0.7", 0);

        Assert.Equal(theMayTry, aLimit.MayTry("10.0.0.7", theAskedAtMs));
        Assert.True(aLimit.MayTry("10.0.0.8", 0), "another computer pays for one that guessed");
    }

    [Fact]
    public void TheAllowanceGrowsBackOnlyToTheFull()
    {
        var aLimit = new BBClassGuessLimit(theAllowed: 3, theRegainMs: 1000);
        for (int aIndex = 0; aIndex < 3; aIndex++) aLimit.Failed("10.0.0.7", 0);
        for (int aIndex = 0; aIndex < 3; aIndex++) aLimit.Failed("10.0.0.7", 3_600_000);

        Assert.False(aLimit.MayTry("10.0.0.7", 3_600_000));
    }
}
