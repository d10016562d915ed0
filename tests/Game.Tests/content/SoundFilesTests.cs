/*
 * Loads the shipped sounds through the engine's ResourceLoader and measures the decoded samples
 * against times derived from the scores. Mono reduces a clip to one channel, and Onsets turns that
 * into sample indices, which become seconds once divided by the sample rate. The two tests that
 * walk through many files collect faults in a list and assert once at the end, so a single run
 * names every bad file. Backing tracks are paired with scores by ShippedContent, while rhythm
 * sources are read from the checkout.
 */
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Resources;
using Bumbalo.Game.ContentCheck;
using Bumbalo.Game.Score.Model;
using Bumbalo.Tools.ScoreGen;

namespace Bumbalo.Game.Tests.Content;

/// <summary>
/// The shipped sounds as the game decodes them: the calibration clip's clicks sit on the whole
/// seconds, every backing track keeps the lead-in and outlasts its piece, and every rhythm loop is
/// exactly as long as its measures, so that it loops without a gap.
/// </summary>
public sealed class SoundFilesTests
{
    private static readonly ResourceLoader Resources = new(ShippedContent.Root);

    /// <summary>
    /// Keeps the first channel and does not mix: samples are interleaved, so in stereo frame 3 is
    /// read from index 6.
    /// </summary>
    private static float[] Mono(AudioClip theClip)
    {
        var aData = new float[theClip.LengthSamples * theClip.Channels];
        theClip.GetData(aData, 0);
        return theClip.Channels == 1 ? aData : Enumerable.Range(0, theClip.LengthSamples).Select(i => aData[i * theClip.Channels]).ToArray();
    }

    /// <summary>Sample indices where the sound rises above a share of its peak after at least <paramref name="theGap"/> seconds below it.</summary>
    private static List<int> Onsets(float[] theSamples, int theRate, float theShare, double theGap)
    {
        // The threshold is relative to the clip's own peak, so loudness does not matter. Max
        // throws on an empty array, which is why both callers deal with IsEmpty first.
        float aThreshold = theSamples.Max(Math.Abs) * theShare;
        var aOnsets = new List<int>();
        // Far enough back that the first loud sample always counts as an onset; with int.MinValue
        // itself the subtraction below would overflow to a negative gap.
        int aLast = int.MinValue / 2;
        for (int i = 0; i < theSamples.Length; i++)
        {
            if (Math.Abs(theSamples[i]) < aThreshold) continue;
            if (i - aLast > theGap * theRate) aOnsets.Add(i);
            // Moves on with every loud sample, so the gap is measured from the end of the last
            // sound and a ringing click counts once.
            aLast = i;
        }
        return aOnsets;
    }

    [Fact]
    public void CalibrationClip_IsTenSecondsWithEightClicksOnTheWholeSeconds()
    {
        var aClip = Resources.LoadSound(BBContentPaths.itsCalibrationClip);
        Assert.False(aClip.IsEmpty);
        Assert.Equal(10.0, aClip.LengthSeconds, 3);
        var aOnsets = Onsets(Mono(aClip), aClip.SampleRate, 0.1f, 0.3);
        Assert.Equal(8, aOnsets.Count);
        for (int k = 1; k <= 8; k++)
        {
            // Click k belongs at second k, the first at 1 s and not at 0. It may come up to 1 ms
            // late but never early.
            double aError = (double)aOnsets[k - 1] / aClip.SampleRate - k;
            Assert.True(aError is >= 0 and < 0.001, $"click {k} starts at {(double)aOnsets[k - 1] / aClip.SampleRate:0.0000} s");
        }
    }

    [Fact]
    public void EveryBackingTrack_StartsAfterTheLeadInAndRunsTwoSecondsPastTheEnd()
    {
        var aFaults = new List<string>();
        var aTasks = ShippedContent.PlayAlongTasks();
        Assert.NotEmpty(aTasks);
        foreach (var aTask in aTasks)
        {
            var aClip = Resources.LoadSound("data/stage" + aTask.StageID + "/" + aTask.TrackName);
            var aAnalysis = aTask.Score == null ? null : BBScoreAnalysis.Analyse(aTask.Score, aTask.CountIn, aTask.BPM, out _);
            // Without a clip or an analysis there is nothing to measure, and Onsets would throw on
            // an empty clip, so the task is reported and passed over.
            if (aClip.IsEmpty || aAnalysis == null)
            {
                aFaults.Add($"{aTask}: no backing track or no readable score");
                continue;
            }
            double aLength = aAnalysis.GetLength();
            if (aClip.LengthSeconds < aLength + 2) aFaults.Add($"{aTask}: the track lasts {aClip.LengthSeconds:0.00} s, the piece {aLength:0.00} s");
            // Vorbis may smear a few milliseconds of a sharp onset ahead of it.
            int aFirst = Onsets(Mono(aClip), aClip.SampleRate, 0.05f, 0.1)[0];
            double aStart = (double)aFirst / aClip.SampleRate;
            // The window runs from 15 ms before to 5 ms after the full second.
            if (aStart is < 0.985 or > 1.005) aFaults.Add($"{aTask}: the first sound starts at {aStart:0.000} s, not after the 1 s lead-in");
        }
        Assert.True(aFaults.Count == 0, string.Join("\n", aFaults));
    }

    [SkippableFact]
    public void EveryRhythmLoop_LastsExactlyItsMeasures()
    {
        string? aRepository = ShippedContent.Repository;
        // Skip.If ends the test by throwing, so the path below is only built with a repository at
        // hand.
        Skip.If(aRepository == null, "the tests do not run inside the checkout, so the rhythm sources are out of reach");
        var aFaults = new List<string>();
        var aSources = Directory.GetFiles(Path.Combine(aRepository, "content-src", "sounds", "rhythmusdetektiv"), "*.score");
        Assert.NotEmpty(aSources);
        foreach (string aSource in aSources)
        {
            string aName = Path.GetFileNameWithoutExtension(aSource);
            var aScore = RhythmParser.ParseFile(aSource);
            var aClip = Resources.LoadSound("data/rhythmusdetektivaudio/" + aName);
            int aUnits = aScore.Measures.Sum(m => m.Duration);
            // A beat has 256 units, and a source without a tempo counts as 90 BPM. For example,
            // 1024 units at 90 BPM last 1024 * 60 / 23040 = 2.667 s, or 117600 samples at 44100
            // Hz.
            long aExpected = (long)Math.Round(aUnits * 60.0 / ((aScore.Tempo ?? 90) * 256.0) * aClip.SampleRate);
            // No tolerance here: a single sample too many or too few is a fault.
            if (aClip.IsEmpty || aClip.LengthSamples != aExpected)
                aFaults.Add($"{aName}: {aClip.LengthSamples} samples, its measures last {aExpected}");
        }
        Assert.True(aFaults.Count == 0, string.Join("\n", aFaults));
    }
}
