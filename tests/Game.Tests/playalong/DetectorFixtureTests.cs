/*
 * Runs the beat detector on WAV takes whose onsets are known and puts bounds on how many it hears
 * and how far off in time they are. Recorded fixtures are read from the test output directory,
 * generated takes are written to a folder of the test's own, and both go through Detect, which
 * runs the detector and matches its onsets to the true ones. Two further tests exercise the
 * truth-file reader and the matcher alone, without audio.
 */
using Bumbalo.Game.DevTools;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using Bumbalo.Tools.SoundGen;
using Xunit.Abstractions;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>The detector on drum takes with known onsets, through the game's microphone path.</summary>
public sealed class DetectorFixtureTests(ITestOutputHelper theOutput) : IDisposable
{
    private static string Beats(string theName) => Path.Combine(AppContext.BaseDirectory, "fixtures", "beats", theName);

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and Dispose cannot
    /// delete another case's take.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("bumbalo-beats-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("quarters", 1.0)]
    [InlineData("groove", 1.0)]
    [InlineData("groove-44k", 1.0)]
    [InlineData("jitter", 1.0)]
    [InlineData("doubles-50ms", 1.0)]
    [InlineData("quiet-hits", 1.0)]
    [InlineData("quarters-pink-noise", 0.9)]
    [InlineData("quarters-loud-tone", 0.85)]
    [InlineData("quarters-speech-noise", 0.85)]
    public void Fixture_IsHeard_WithinTheBounds(string theName, double theMinimumF)
    {
        var aTruth = BBOnsetEvaluation.ReadTruth(File.ReadAllText(Beats(theName + ".csv")), out string aProblem)!;
        Assert.NotNull(aTruth);

        var aScore = Detect(Beats(theName + ".wav"), aTruth);

        Assert.True(aScore.FMeasure >= theMinimumF, $"{theName}: F = {aScore.FMeasure:F3}");
        // With no onset missed, F falls only through extra beats: a bound of 0.9 allows two false
        // beats to nine true ones, since 18 / (18 + 2) = 0.9, and a bound of 1.0 allows none.
        Assert.Equal(0, aScore.itsFalseNegatives);
        Assert.InRange(aScore.MedianAbsErrorMs, 0, 3);
        Assert.InRange(aScore.P95AbsErrorMs, 0, 5);
    }

    /// <summary>A longer take made here: a child's groove, loose in time, over a soft hiss.</summary>
    [Fact]
    public void LongLooseGroove_OverHiss()
    {
        var aTake = BeatFixtures.Jittered("long", 30, 0.04, 77);
        // The noise is mixed into the take in place, so it has to come before the encoding; the
        // known onsets stay as they are.
        BeatFixtures.AddNoise(aTake.itsMix, 0.012f, 5);
        string aFile = Path.Combine(_folder, "long.wav");
        File.WriteAllBytes(aFile, WavWriter.Encode(aTake.itsMix));

        var aScore = Detect(aFile, aTake.itsOnsets);

        Assert.True(aScore.FMeasure >= 0.95, $"F = {aScore.FMeasure:F3}");
        Assert.InRange(aScore.MedianAbsErrorMs, 0, 3);
    }

    /// <summary>Strokes 0.15 s apart, past the dead time: both strokes of every pair are heard.</summary>
    [Fact]
    public void DoublesPastTheDeadTime_AreTwoBeats()
    {
        var aTake = BeatFixtures.Doubles("doubles", 0.15, 4);
        string aFile = Path.Combine(_folder, "doubles.wav");
        File.WriteAllBytes(aFile, WavWriter.Encode(aTake.itsMix));

        var aScore = Detect(aFile, aTake.itsOnsets);

        Assert.Equal((aTake.itsOnsets.Count, 0), (aScore.itsTruePositives, aScore.itsFalsePositives));
    }

    [Theory]
    [InlineData("time\n1.0\n", "names no column onset_s")]
    [InlineData("onset_s,kind\n0.5,snare\nlate,kick\n", "line 3")]
    [InlineData("", "empty")]
    public void TruthFile_Problems_AreNamed(string theText, string theProblem)
    {
        Assert.Null(BBOnsetEvaluation.ReadTruth(theText, out string aProblem));
        Assert.Contains(theProblem, aProblem);
    }

    [Fact]
    public void Matching_IsOneToOne_WithinTheTolerance()
    {
        // 0.49 takes the onset at 0.5 (-10 ms), which leaves 0.515 without a partner though it is
        // only 15 ms away; 1.2 is 200 ms from 1.0, so one is extra and the other missed; 2.0 takes
        // 2.004 (-4 ms).
        var aScore = BBOnsetEvaluation.Match([0.49, 0.515, 1.2, 2.0], [0.5, 1.0, 2.004], 0.05);

        Assert.Equal((2, 2, 1), (aScore.itsTruePositives, aScore.itsFalsePositives, aScore.itsFalseNegatives));
        Assert.Equal(0.5, aScore.Precision, 6);
        Assert.Equal(2.0 / 3, aScore.Recall, 6);
        Assert.Equal([-10.0, -4.0], aScore.itsErrorsMs.Select(e => Math.Round(e, 6)).Order());
    }

    private BBOnsetEvaluation Detect(string theFile, IReadOnlyList<double> theTruth)
    {
        var aRun = BBDetectorRun.Run(theFile, BBSceneBuilder.itsPhysicsStepsPerSecond);
        var aScore = BBOnsetEvaluation.Match(aRun.itsOnsets, theTruth, 0.05);
        theOutput.WriteLine($"{Path.GetFileName(theFile)}: P={aScore.Precision:F3} R={aScore.Recall:F3} F={aScore.FMeasure:F3} median {aScore.MedianAbsErrorMs:F2} ms");
        return aScore;
    }
}
