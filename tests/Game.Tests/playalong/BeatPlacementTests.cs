using Bumbalo.Game.Playalong;

namespace Bumbalo.Game.Tests.Playalong;

public sealed class BeatPlacementTests
{
    // A piece of 31 s (1 s lead-in) over 9216 units: one unit is 30 / 9216 s, about 3.26 ms.
    private static readonly BBPieceClock Clock = new(31f, 9216);
    private static readonly BBBeatOffsets Calibrated = new(itsRoundTrip: 0.03125f, itsOutputLatency: 0.015625f);
    private const double Unit = 30.0 / 9216;

    // (arrival on the piece's clock, source, offsets, where it was played: seconds and units)
    public static TheoryData<double, eBeatSource, float, float, double, double> Cases => new()
    {
        // Fresh profile: nothing is compensated and no source is shifted, microphone or tap alike.
        { 1 + 1024.25 * Unit, eBeatSource.eMicrophone, 0f, 0f, 1 + 1024.25 * Unit, 1024.25 },
        { 1 + 1024.25 * Unit, eBeatSource.eTouch, 0f, 0f, 1 + 1024.25 * Unit, 1024.25 },
        // A microphone beat came back after the round trip; a tap or key after what the child heard.
        { 1 + 1024.25 * Unit + 0.03125, eBeatSource.eMicrophone, 0.03125f, 0.015625f, 1 + 1024.25 * Unit, 1024.25 },
        { 1 + 1024.25 * Unit + 0.015625, eBeatSource.eTouch, 0.03125f, 0.015625f, 1 + 1024.25 * Unit, 1024.25 },
        { 1 + 1024.25 * Unit + 0.015625, eBeatSource.eKeyboard, 0.03125f, 0.015625f, 1 + 1024.25 * Unit, 1024.25 },
        // Half a unit before a key stays on the unit before it; the unrounded units keep the half.
        { 1 + 1023.5 * Unit, eBeatSource.eTouch, 0f, 0f, 1 + 1023.5 * Unit, 1023.5 },
        // In the lead-in, the timeline's start; at the end, its length.
        { 0.5, eBeatSource.eMicrophone, 0f, 0f, 0.5, 0 },
        { 31, eBeatSource.eTouch, 0f, 0f, 31, 9216 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Beat_LandsWhereItWasPlayed(double arrival, eBeatSource source, float roundTrip, float outputLatency, double played, double units)
    {
        var aPlace = BBBeatPlacement.Place(arrival, source, new BBBeatOffsets(roundTrip, outputLatency), Clock);

        Assert.Equal(played, aPlace.itsAudioTime, 6);
        Assert.Equal(units, aPlace.itsUnits, 3);
        Assert.Equal((int)Math.Floor(units), aPlace.itsPosition);
        Assert.Equal(units < 9216, aPlace.IsInPiece);
    }

    [Fact]
    public void TapAndMicrophoneBeat_ThatWerePlayedTogether_LandTogether()
    {
        double aPlayed = 1 + 2048 * Unit;
        var aTap = BBBeatPlacement.Place(aPlayed + Calibrated.itsOutputLatency, eBeatSource.eTouch, Calibrated, Clock);
        var aBeat = BBBeatPlacement.Place(aPlayed + Calibrated.itsRoundTrip, eBeatSource.eMicrophone, Calibrated, Clock);

        Assert.Equal(aTap.itsUnits, aBeat.itsUnits, 3);
        Assert.Equal(2048, aBeat.itsUnits, 3);
        Assert.Equal(aPlayed, aBeat.itsAudioTime, 6);
    }

    [Fact]
    public void AClockWithoutTimeline_StillGivesThePlayedTime()
    {
        var aPlace = BBBeatPlacement.Place(1.2, eBeatSource.eMicrophone, BBBeatOffsets.None, new BBPieceClock(9f, 0, 0f));
        Assert.Equal(1.2, aPlace.itsAudioTime, 9);
        Assert.Equal(0, aPlace.itsPosition);
    }
}
