using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Stretch;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Scene;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Tools.SoundGen;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>Shipped backing tracks played slower through the practice stream, heard by the game's own beat detector.</summary>
public sealed class PracticeTrackTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bumbalo-practice-track-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>Everything a stream makes for its plan, read out of its ring as a player would.</summary>
    internal static float[] Render(BBTrackStream theStream, double theSeconds)
    {
        var aOut = new float[(int)(theSeconds * theStream.SampleRate)];
        var aRing = theStream.itsRing;
        long aDone = 0;
        while (aDone < aOut.Length)
        {
            theStream.FillUntil(Math.Min(aOut.Length, aDone + 3000), aDone);
            long aMade = Math.Min(theStream.itsWritten, aOut.Length) - aDone;
            if (aMade <= 0) break;
            aRing.GetData(aOut.AsSpan((int)aDone, (int)aMade), (int)(aDone % aRing.LengthSamples));
            aDone += aMade;
        }
        return aOut;
    }

    // Stage 1 task 1 (quarters, 70 BPM) and stage 2 task 9 (eighths), as the task screen plays
    // them slower: every stroke of the score (its notes and the count-in's beats) must sound at
    // 1 s + (its time − 1 s) / t, its time being where its attack lies in the track at full speed.
    [SkippableTheory]
    [InlineData(1, "1", 0.5)]
    [InlineData(1, "1", 0.7)]
    [InlineData(1, "1", 0.85)]
    [InlineData(2, "9", 0.5)]
    [InlineData(2, "9", 0.7)]
    [InlineData(2, "9", 0.85)]
    public void StretchedTrack_StrokesLieOnTheScaledTimeline(int theStage, string theTask, double theTempo)
    {
        Skip.IfNot(TimeStretcher.IsAvailable(out string? problem), problem);
        using var aRig = new PlayAlongRig(theStage, theTask);
        aRig.StepUntilScreen();
        var aTask = aRig.Screen.GetTask()!;
        var aScore = aRig.Screen.itsGuiScorepartwise!;
        aRig.Runtime.Init(aScore.itsMeasures, aTask.GetBPM());
        int aTotal = aRig.Runtime.GetTotalScoreDuration();
        double aUnit = (aTask.GetCalculatedAudioLength() - 1.0) / aTotal;
        var aClip = aTask.GetAudioClip()!;
        int aRate = aClip.SampleRate;
        var aPlan = BBTrackPlan.Whole(aTotal, aUnit, theTempo);
        using var aStream = new BBTrackStream(aClip, aPlan, TimeStretcher.TryCreate(1, aRate, out _), 1.0, BBGuiPractice.GetStrokes(aScore));
        var aFull = new float[aClip.LengthSamples];
        aClip.GetData(aFull, 0);
        var aSlow = Render(aStream, 1.0 + aPlan.EndSeconds);

        var aStrokes = aScore.itsNotesRealPosition.Where(e => !e.Value.GetIsInvisible() && !e.Value.GetIsRest()).Select(e => e.Key)
            .Union(aScore.itsNotesMetronom.Keys.Where(k => k < BBGuiPractice.GetCountInUnits(aScore))).Order().ToList();
        // The yardstick is the score's own time, on the strokes whose attack the locator finds there in
        // the track at full speed (a soft stroke under a held chord it cannot tell apart, fast or slow).
        var aClear = aStrokes.Where(k => Math.Abs(Locate(aFull, 1.0 + k * aUnit, aRate) - (1.0 + k * aUnit)) <= 0.0025).ToList();
        Assert.True(aClear.Count >= Math.Max(12, aStrokes.Count / 2), $"only {aClear.Count} of {aStrokes.Count} strokes are clear in the track");
        var aErrorsMs = aClear.Select(k => (Locate(aSlow, 1.0 + k * aUnit / theTempo, aRate) - (1.0 + k * aUnit / theTempo)) * 1000).ToList();
        // All but two strokes within 5 ms, half within 1 ms. The two are off-beat eighths under a stretched
        // chord (5.3 ms; and one where the locator finds nothing rising within its 15 ms).
        Assert.True(Math.Abs(aErrorsMs.OrderBy(Math.Abs).ElementAt(aErrorsMs.Count / 2)) <= 1.0, "median " + string.Join(" ", aErrorsMs));
        Assert.True(aErrorsMs.Count(e => Math.Abs(e) > 5) <= 2,
            $"stage {theStage} task {theTask} at {theTempo}: " + string.Join(" ", aClear.Zip(aErrorsMs, (k, e) => k + ":" + e.ToString("0.0"))));
        Assert.Equal(0, aStream.itsUnderruns);
    }

    // The onset within 15 ms either side of a time (seconds).
    private static double Locate(float[] theSamples, double theNear, int theRate)
    {
        int aFrom = Math.Max(0, (int)((theNear - 0.015) * theRate));
        int aTo = Math.Min(theSamples.Length, (int)((theNear + 0.015) * theRate));
        return (double)(aFrom + Engine.Audio.Analysis.OnsetLocator.Locate(theSamples.AsSpan(aFrom, aTo - aFrom))) / theRate;
    }

    [Fact]
    public void AtFullSpeed_TheStreamIsTheTrackSampleForSample_AndALoopRepeatsItsPart()
    {
        var aSamples = Enumerable.Range(0, 22050 * 3).Select(i => (float)Math.Sin(i * 0.01) * (i % 977) / 977f).ToArray();
        var aClip = AudioClip.FromSamples("track", aSamples, 1, 22050);
        var aWhole = BBTrackPlan.Whole(2000, 0.001, 1.0);
        using (var aStream = new BBTrackStream(aClip, aWhole, null, 1.0))
            Assert.Equal(aSamples, Render(aStream, 3.0));

        // Count-in 0…0.5 s, then 1.0…1.5 s of the piece twice, no stretcher needed at full speed.
        var aLoop = new BBTrackPlan(0.001);
        aLoop.Add(0, 500, 1.0, BBTrackPlan.itsCountInPass);
        aLoop.Add(1000, 1500, 1.0, 0);
        aLoop.Add(1000, 1500, 1.0, 1);
        using var aLooped = new BBTrackStream(aClip, aLoop, null, 1.0);
        var aOut = Render(aLooped, 2.5);
        Assert.Equal(aSamples[..(22050 * 3 / 2)], aOut[..(22050 * 3 / 2)]);
        Assert.Equal(aSamples[(22050 * 2)..(22050 * 5 / 2)], aOut[(22050 * 3 / 2)..(22050 * 2)]);
        Assert.Equal(aSamples[(22050 * 2)..(22050 * 5 / 2)], aOut[(22050 * 2)..]);
    }
}
