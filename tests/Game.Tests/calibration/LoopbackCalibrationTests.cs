using Bumbalo.Game.Calibration;
using Bumbalo.Game.DevTools;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;
using Xunit.Abstractions;

namespace Bumbalo.Game.Tests.Calibration;

/// <summary>
/// An automatic calibration through the real devices of a sound server of the test's own (what the
/// game plays is what its microphone hears), between two measurements of the engine's loopback
/// meter. Skips where pulseaudio cannot be started.
/// </summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class LoopbackCalibrationTests(ITestOutputHelper theOutput)
{
    [SkippableFact]
    public void AutomaticRun_ThroughTheSoundServer_StoresTheMetersRoundTrip_ForTheMicrophoneAlone()
    {
        using var aServer = PrivateSoundServer.TryStart(out string aProblem);
        Skip.If(aServer == null, aProblem);
        var aResult = BBCalibrationLoopback.Run(ShippedContent.Root);
        Skip.If(aResult.itsProblem is "no playback device" or "no capture device", aResult.itsProblem);
        theOutput.WriteLine(aResult.ToString());

        Assert.Null(aResult.itsProblem);
        Assert.Equal((8, 8), (aResult.itsInputEvents, aResult.itsOutputEvents));
        Assert.True(aResult.itsChecksHold);
        Assert.Equal(aResult.itsInputOffset, aResult.itsOutputOffset, 0.003f);
        // A beat is timed where its sound reached the microphone: the stored offset is the world's
        // round trip alone, as the meter measures it, not the time the game's voice plays behind.
        var aStored = aResult.itsStored!;
        Assert.InRange(aStored.itsInputOffset - aResult.MeterSeconds, -0.003, 0.003);
        // The round trip is not what the child hears late: taps keep the output's own figure, a part of it.
        Assert.False(aStored.itsOutputOffsetStored);
        Assert.InRange(aStored.itsTapLatency, 0.001f, aStored.itsInputOffset);
    }
}
