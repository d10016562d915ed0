using Bumbalo.Engine.Input.Midi;
using Bumbalo.Tests.Support.Midi;
using Xunit.Abstractions;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// A kit through a real MIDI system: a JACK server of the test's own (dummy driver, 64-frame
/// cycles), a software kit on a virtual RtMidi output, and the game's drum kit on a scene that
/// runs in real time. Skipped where jackd or librtmidi6 are missing.
/// </summary>
[Trait("Category", "RealTime")]
public sealed class DrumKitJackTests(ITestOutputHelper theOutput)
{
    [SkippableFact]
    public void StrokesSentAtKnownTimes_ArePlacedOnTheOutputClock_Within2ms_AfterTheKitsOffset()
    {
        using var aJack = PrivateJackServer.TryStart(out string aProblem);
        Skip.If(aJack == null, aProblem);
        using var aKit = RtMidiVirtualOutput.TryOpen("BumbaloTestKit", "pads", jack: true, out aProblem);
        Skip.If(aKit == null, "no RtMidi output on JACK: " + aProblem);

        var aRun = JackStrokeRun.Run(aKit!, 60);
        var (aOffset, aMedian, aP95, aMax) = JackStrokeRun.Spread(aRun.PlacementLagsMs);
        string aFigures = $"drum kit through JACK: {aRun.PlacementLagsMs.Length} of {aRun.Sent} strokes, offset {aOffset:0.00} ms, "
            + $"error after it median {aMedian:0.00} ms, p95 {aP95:0.00} ms, max {aMax:0.00} ms";
        theOutput.WriteLine(aFigures);
        Support.TestReports.Figure("midi.txt", aFigures);

        // A JACK cycle held up for longer than the strokes' distance (a loaded machine) delivers two
        // strokes at once, which the dead time then takes for one: a few may go so.
        Assert.True(aRun.PlacementLagsMs.Length >= aRun.Sent - 3, aFigures);
        // The constant part is what the kit's offset takes off; one stroke in twenty may be held up on a loaded machine.
        Assert.InRange(aOffset, -1, 10);
        Assert.True(aP95 <= 2, aFigures);
        Assert.True(aMax <= 6, aFigures);
    }
}
