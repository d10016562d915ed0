using Bumbalo.Engine.Ui;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Tools.SoundGen;
using static Bumbalo.Game.Score.View.BBGuiNote.eHitType;
using eHitType = Bumbalo.Game.Score.View.BBGuiNote.eHitType;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// Whole runs of a shipped task (stage 1, task 5: quarters and quarter rests at 72 BPM, one
/// count-in measure, 8 measures: 20 notes and 9 rests), played headless to their end.
/// </summary>
public sealed class PlayTaskTests : IDisposable
{
    private const int Stage = 1;
    private const string Task = "5";
    private readonly string _wav = Path.Combine(Path.GetTempPath(), "bumbalo-performance-" + Guid.NewGuid().ToString("N") + ".wav");

    public void Dispose() => File.Delete(_wav);

    // Medium difficulty: M = 75 units. A fresh profile: a tap is judged where it came.
    [Fact]
    public void Taps_AtKnownAudioTimes_AreJudgedInOrder_WithTheirProgress()
    {
        using var aRig = new PlayAlongRig(Stage, Task);
        aRig.StepUntilRunning();
        Assert.Equal(31f, aRig.Screen.GetTask()!.GetCalculatedAudioLength(), 3);  // 36 quarters at 72 BPM + 1 s
        Assert.Equal(75, aRig.Runtime.GetMaxAllowedMissDistance());

        // (where the tap comes, units) for the first two measures: 1024 q 1280 q 1536 q 1792 r | 2048 q 2304 q 2560 q 2816 r
        var aTaps = new (double Matched, bool ByPointer)[]
        {
            (1024, false),       // exact
            (1280 + 37, false),  // still exact: d <= M/2
            (1536 + 38, false),  // late
            (1792, false),       // a tap into a rest: missed
            (2048 - 38, false),  // early
            (2048, false),       // a second tap on a judged note changes nothing
            (2304 - 74, false),  // early, just inside M
            (2560 + 75, false),  // d = M: missed
            (3072, true),        // a real click on the touch area, on the frame the note is due
        };
        foreach (var (aMatched, aByPointer) in aTaps)
        {
            double aTime = aRig.AudioTimeOf(aMatched + 0.5);
            aRig.StepUntilAudioTime(aTime);
            if (aByPointer)
            {
                var aUi = UiSystem.For(aRig.Scene);
                aUi.Pointers.Down(new System.Numerics.Vector2(aUi.Screen.PixelWidth / 2, aUi.Screen.PixelHeight / 2));
                aUi.Pointers.Up(new System.Numerics.Vector2(aUi.Screen.PixelWidth / 2, aUi.Screen.PixelHeight / 2));
                aRig.Loop.Step();
            }
            else aRig.Runtime.HandleBeatAt(aTime, false);
        }
        aRig.StepUntilEnd();

        var aBeats = aRig.Runtime.GetResult().itsTimingErrors;
        Assert.Equal(new[] { 1024, 1280, 1536, 1792, 2048, 2304, 2560, 3072 }, aBeats.Select(b => b.itsKey));
        Assert.Equal(new[] { eExact, eExact, eLate, eMissed, eEarly, eEarly, eMissed, eExact }, aBeats.Select(b => b.itsType));
        // Signed errors in ms, one unit being 60 / (72 × 256) s.
        double aUnitMs = 60000.0 / (72 * 256);
        Assert.Equal(new[] { 0.5, 37.5, 38.5, 0.5, -37.5, -73.5, 75.5 }, aBeats.Take(7).Select(b => Math.Round(b.itsErrorMs / aUnitMs, 1)));
        Assert.InRange(aBeats[7].itsErrorMs, 0, 1000.0 / 60 + 1);  // within the frame that saw the click
        // 1 + 1 + 0.5 + 0 + 0.5 + 0.5 + 0 + 1 from beats, 8 untouched rests credited: 12.5 of 29.
        Assert.Equal(43, aRig.Screen.GetTask()!.GetProgressRuntimeScore());
        Assert.Equal(16, aRig.Runtime.GetResult().itsHits.Count);
        Assert.Contains(aRig.Lines, l => l.StartsWith("progress 43 / 100", StringComparison.Ordinal));
        Assert.Contains(aRig.Lines, l => l.Contains("key 1536  late  +", StringComparison.Ordinal));
    }

    // The child hears the output a known latency late and taps to what they hear: a tap that comes
    // that latency after a note is on it. The latency is what taps measured (stored), else what the
    // output reports, at most the microphone's round trip; the round trip itself plays no part in a tap.
    [Theory]
    [InlineData(0.040f, 0.090f, 0.0, 0.040)]   // measured by taps, the microphone calibrated too
    [InlineData(null, null, 0.040, 0.040)]     // a fresh profile: the output's own figure
    [InlineData(null, 0.090f, 0.040, 0.040)]   // calibrated by microphone only: not its round trip
    [InlineData(null, 0.025f, 0.040, 0.025)]   // no part of the round trip can be later than all of it
    [InlineData(0.060f, 0.090f, 0.040, 0.060)] // measured beats reported
    public void Taps_AfterAKnownOutputLatency_AreJudgedWithTheirTrueError(float? theStoredOutput, float? theStoredInput, double theReported, double theLatency)
    {
        using var aRig = new PlayAlongRig(Stage, Task, theOutputLatency: theReported);
        if (theStoredOutput is { } aOutput) aRig.Preferences.SetFloat(nameof(BBSetting.OutputOffset), aOutput);
        if (theStoredInput is { } aInput) aRig.Preferences.SetFloat(nameof(BBSetting.InputOffset), aInput);
        aRig.StepUntilRunning();
        Assert.Equal(theLatency, aRig.Runtime.itsOutputOffset, 4);
        var aTaps = new (int Key, double DeviationMs, eBeatSource Source, eHitType Expected)[]
        {
            (1024, 0, eBeatSource.eTouch, eExact),
            (1280, -100, eBeatSource.eKeyboard, eExact),
            (1536, 140, eBeatSource.eTouch, eLate),
            (2048, -200, eBeatSource.eKeyboard, eEarly),
        };
        foreach (var (aKey, aDeviation, aSource, _) in aTaps)
        {
            double aTime = aRig.AudioTimeOf(aKey) + aDeviation / 1000 + theLatency;
            aRig.StepUntilAudioTime(aTime);
            aRig.Runtime.HandleBeatAt(aTime, aSource);
        }
        aRig.StepUntilEnd();

        var aBeats = aRig.Runtime.GetResult().itsTimingErrors;
        Assert.Equal(aTaps.Select(t => (t.Key, t.Expected)), aBeats.Select(b => (b.itsKey, b.itsType)));
        Assert.All(aTaps.Zip(aBeats), p => Assert.InRange(p.Second.itsErrorMs - p.First.DeviationMs, -0.5, 0.5));
    }

    [Fact]
    public void NothingPlayed_CreditsOnlyTheRests_AndLeavesTheNotesMarkedAsPassed()
    {
        using var aRig = new PlayAlongRig(Stage, Task);
        aRig.StepUntilRunning();
        aRig.StepUntilEnd();

        var aResult = aRig.Runtime.GetResult();
        Assert.Empty(aResult.itsTimingErrors);
        Assert.Equal(9, aResult.itsHits.Count);
        Assert.All(aResult.itsHits.Values, h => Assert.Equal(eExact, h));
        Assert.Equal(31, aRig.Screen.GetTask()!.GetProgressRuntimeScore());  // 9 of 29
        Assert.Equal(9, aRig.Runtime.itsMarkers.itsResultsHitMarkers.Count);  // the result display
    }

    // A first start that got no further than the language choice leaves "th" (not chosen) stored.
    [Fact]
    public void AfterAFirstStartWithoutALanguageChoice_TheRunStillStarts()
    {
        using var aRig = new PlayAlongRig(Stage, Task);
        aRig.Preferences.SetString(nameof(BBSetting.Language), "th");
        aRig.StepUntilRunning();
        Assert.Equal("de", aRig.Preferences.GetString(nameof(BBSetting.Language), ""));
        // The language is set before the translation files have arrived: no false alarm about them.
        Assert.DoesNotContain(aRig.PlatformLog, l => l.Message.Contains("translations", StringComparison.Ordinal));
    }
}
