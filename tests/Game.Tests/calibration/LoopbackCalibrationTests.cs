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
    // The meter's round trip before and after a run may differ by this much and still be one world.
    private const double StableWorld = 0.003;
    // Runs at most: a busy machine starves the sound server, which then raises its latency (the
    // meter has been seen to move 8.5 ms across one run); a run in a world that moved meanwhile
    // measures no one figure, and is run again.
    private const int Attempts = 3;

    [SkippableFact]
    public void AutomaticRun_ThroughTheSoundServer_StoresTheMetersRoundTrip_ForTheMicrophoneAlone()
    {
        using var aServer = PrivateSoundServer.TryStart(out string aProblem);
        Skip.If(aServer == null, aProblem);
        BBCalibrationLoopback.Result? aResult = null;
        for (int i = 1; i <= Attempts; i++)
        {
            aResult = BBCalibrationLoopback.Run(ShippedContent.Root);
            Skip.If(aResult.itsProblem is "no playback device" or "no capture device", aResult.itsProblem);
            theOutput.WriteLine($"attempt {i}: {aResult}");
            if (aResult.itsProblem != null || MeterMoved(aResult) <= StableWorld) break;
            theOutput.WriteLine($"attempt {i}: the meter moved {MeterMoved(aResult) * 1000:0.00} ms across the run");
        }

        Assert.Null(aResult!.itsProblem);
        Assert.True(MeterMoved(aResult) <= StableWorld, $"the sound server's latency moved in each of {Attempts} runs");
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

    private static double MeterMoved(BBCalibrationLoopback.Result theResult) =>
        theResult.itsMeterAfter is { } aAfter && theResult.itsMeterBefore is { } aBefore ? Math.Abs(aAfter.MedianSeconds - aBefore.MedianSeconds) : double.PositiveInfinity;
}
