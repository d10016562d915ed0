using Bumbalo.Engine.Midi;
using Bumbalo.Tests.Support.Midi;
using Xunit.Abstractions;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// A kit through a real MIDI system: a JACK server of the test's own (dummy driver, 64-frame
/// cycles), a software kit on a virtual RtMidi output, and the game's drum kit on a scene that
/// runs in real time. Skipped where jackd or librtmidi6 are missing.
/// </summary>
[Collection(ProcessEnvironmentCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class DrumKitJackTests(ITestOutputHelper theOutput)
{
    private const int Attempts = 3;

    [SkippableFact]
    public void StrokesSentAtKnownTimes_ArePlacedOnTheOutputClock_WithinTwoCycles_AfterTheKitsOffset()
    {
        using var aJack = PrivateJackServer.TryStart(out string aProblem);
        Skip.If(aJack == null, aProblem);
        using var aKit = RtMidiVirtualOutput.TryOpen("BumbaloTestKit", "pads", jack: true, out aProblem);
        Skip.If(aKit == null, "no RtMidi output on JACK: " + aProblem);

        // A stall of the whole machine holds one stroke up by a frame or more now and then, so a run
        // that misses the bounds is taken again (each attempt reported); a placement fault misses them every time.
        var aAttempts = new List<string>();
        for (int aAttempt = 1; aAttempt <= Attempts; aAttempt++)
        {
            var aRun = JackStrokeRun.Run(aKit!, 60);
            var (aOffset, aMedian, aP95, aMax) = JackStrokeRun.Spread(aRun.PlacementLagsMs);
            string aFigures = $"drum kit through JACK, attempt {aAttempt}: {aRun.PlacementLagsMs.Length} of {aRun.Sent} strokes, offset {aOffset:0.00} ms, "
                + $"error after it median {aMedian:0.00} ms, p95 {aP95:0.00} ms, max {aMax:0.00} ms";
            theOutput.WriteLine(aFigures);
            Support.TestReports.Figure("midi.txt", aFigures);
            aAttempts.Add(aFigures);
            // A JACK cycle held up for longer than the strokes' distance (a loaded machine) delivers two
            // strokes at once, which the dead time then takes for one: a few may go so. The constant part
            // is what the kit's offset takes off. With every core busy one stroke in twenty is up to 2.8 ms
            // off (two 64-frame cycles), far below the 16 ms of a beat placed by its frame.
            if (aRun.PlacementLagsMs.Length >= aRun.Sent - 3 && aOffset is >= -1 and <= 10 && aP95 <= 3 && aMax <= 6) return;
        }
        Assert.Fail(string.Join("; ", aAttempts));
    }
}
