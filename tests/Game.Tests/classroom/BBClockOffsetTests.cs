using Bumbalo.Game.Classroom;

namespace Bumbalo.Game.Tests.Classroom;

public class BBClockOffsetTests
{
    private const long itsMs = TimeSpan.TicksPerMillisecond;

    /// <summary>One round trip against a remote clock 1000 ms ahead: the ways there and back, in ms.</summary>
    private static (long theSent, long theRemote, long theBack) Trip(long theSentMs, long theThereMs, long theBackMs) =>
        (theSentMs * itsMs, (theSentMs + theThereMs + 1000) * itsMs, (theSentMs + theThereMs + theBackMs) * itsMs);

    [Fact]
    public void TheShortestRecentRoundTripHolds_SoAHeldUpPacketDoesNotMoveTheStart()
    {
        var aOffset = new BBClockOffset(theKeep: 4);
        Assert.False(aOffset.IsKnown);
        Assert.Equal(0, aOffset.OffsetTicks);

        foreach ((long aThere, long aBack) in new[] { (40L, 2L), (2L, 2L), (3L, 90L) })
        {
            var (aSent, aRemote, aBackAt) = Trip(10_000, aThere, aBack);
            Assert.True(aOffset.Add(aSent, aRemote, aBackAt));
        }
        // The 2 + 2 ms trip is symmetric: the offset is exact.
        Assert.Equal(1000 * itsMs, aOffset.OffsetTicks);
        Assert.Equal(4 * itsMs, aOffset.RoundTripTicks);

        // Older samples age out: of the last four, a lopsided 1 + 9 ms trip is the best, wrong by its half-difference.
        for (int aIndex = 0; aIndex < 3; aIndex++)
        {
            var (aSent, aRemote, aBackAt) = Trip(20_000 + aIndex, 30, 30);
            aOffset.Add(aSent, aRemote, aBackAt);
        }
        var (aLastSent, aLastRemote, aLastBack) = Trip(30_000, 1, 9);
        aOffset.Add(aLastSent, aLastRemote, aLastBack);
        Assert.Equal(10 * itsMs, aOffset.RoundTripTicks);
        Assert.Equal(996 * itsMs, aOffset.OffsetTicks);
        Assert.True(Math.Abs(aOffset.OffsetTicks - 1000 * itsMs) <= aOffset.RoundTripTicks / 2);
    }

    [Fact]
    public void ATripBackBeforeItWasSent_IsRefused()
    {
        var aOffset = new BBClockOffset();
        Assert.False(aOffset.Add(100 * itsMs, 5 * itsMs, 99 * itsMs));
        Assert.False(aOffset.IsKnown);
    }
}
