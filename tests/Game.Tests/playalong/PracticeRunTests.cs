/*
 * Plays whole practice runs through PlayAlongRig, then compares what the runtime, the loop and the
 * practice history hold. Tempo and loop are set on the rig's Starter before the run begins;
 * strokes come from a recording or directly through HandleBeatAt. NoteKeys supplies the score
 * positions, which are turned into audio time with 1.0 s added for the lead-in. In a loop the plan
 * grows while the run goes on, so a pass has to be waited for before its strokes can be placed.
 */
using Bumbalo.Engine.Audio.Stretch;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Tools.SoundGen;
using static Bumbalo.Game.Score.View.BBGuiNote.eHitType;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// Practice runs of a shipped task (stage 1, task 5: quarters and quarter rests at 72 BPM, one
/// count-in measure), played headless: slower with the backing track, and loops of two measures.
/// </summary>
public sealed class PracticeRunTests : IDisposable
{
    private const int Stage = 1;
    private const string Task = "5";
    private readonly string _wav = Path.Combine(Path.GetTempPath(), "bumbalo-practice-" + Guid.NewGuid().ToString("N") + ".wav");

    /// <summary>
    /// File.Delete accepts a path where no file exists, which matters here because just one of the
    /// tests writes the recording.
    /// </summary>
    public void Dispose() => File.Delete(_wav);

    // The visible beat notes (not rests) of the score, from its own tables.
    private static List<int> NoteKeys(BBGuiRuntime theRuntime, int theFrom = 0, int theTo = int.MaxValue) =>
        theRuntime.itsScorepartwise!.itsNotesRealPosition.Where(e => !e.Value.GetIsInvisible() && !e.Value.GetIsRest() && e.Key >= theFrom && e.Key < theTo)
            .Select(e => e.Key).ToList();

    [SkippableTheory]
    [InlineData(50)]
    [InlineData(70)]
    [InlineData(85)]
    public void APerfectPerformanceAtASlowerTempo_ThroughTheMicrophone_IsJudgedAllExact(int theTempo)
    {
        Skip.IfNot(TimeStretcher.IsAvailable(out string? problem), problem);
        List<int> aKeys;
        // This rig plays nothing. It yields the note keys from which the recording is made, and is
        // closed before the second rig is built.
        using (var aLook = new PlayAlongRig(Stage, Task))
        {
            aLook.StepUntilScreen();
            // NoteKeys reads the runtime's own score, and no run has been started here, so the
            // runtime is initialised by hand.
            aLook.Runtime.Init(aLook.Screen.itsGuiScorepartwise!.itsMeasures, 72);
            aKeys = NoteKeys(aLook.Runtime);
        }
        // Seconds per score unit at the slower tempo: 3.255 ms at full speed become 4.650 ms at 70
        // %, so a note at key 1024 is struck at 1 + 4.76 s.
        double aUnit = 60.0 / (72 * 256) / (theTempo / 100.0);
        var aMix = new Mix(3 + aKeys.Max() * aUnit);
        foreach (int aKey in aKeys) aMix.Add(DrumKit.WoodBlock(1500, 0.012), 1.0 + aKey * aUnit, 0.7f);
        File.WriteAllBytes(_wav, WavWriter.Encode(aMix));

        using var aRig = new PlayAlongRig(Stage, Task, _wav);
        BBGlobals.SetSetting(BBSetting.Headphones, true);
        aRig.Starter.itsTempoPercent = theTempo;
        aRig.StepUntilRunning();
        // The lead-in second is not stretched, the score is: 36 quarters take 30 s at 72 BPM, so
        // at 70 % the length is 1 + 42.86 s.
        Assert.InRange(aRig.Player.itsCalculatedAudioLength, 1 + (aRig.Runtime.GetTotalScoreDuration() * aUnit) - 0.01, 1 + aRig.Runtime.GetTotalScoreDuration() * aUnit + 0.01);
        aRig.StepUntilEnd();

        var aResult = aRig.Runtime.GetResult();
        Assert.Equal(aKeys, aResult.itsTimingErrors.Select(b => b.itsKey));
        Assert.All(aResult.itsHits.Values, h => Assert.Equal(eExact, h));
        Assert.Contains(aRig.Lines, l => l.StartsWith("progress 100 / 100"));
        Assert.Equal(0, aRig.Player.itsStream?.itsUnderruns ?? 0);
        var aRun = Assert.Single(new BBPracticeHistory().GetRuns(aRig.Screen.GetTask()!.GetPreferencesKey()));
        Assert.Equal((theTempo, false, 100), (aRun.itsTempoPercent, aRun.itsIsLoop, aRun.itsScore));
    }

    [Fact]
    public void WithoutSoundTouch_ASlowerRunPlaysTheMetronomeAtThatTempo_AndSaysWhy()
    {
        using var aRig = new PlayAlongRig(Stage, Task);
        aRig.StepUntilScreen();
        var aPractice = aRig.Screen.itsPractice!;
        // A library name that can't be found makes stretching unavailable. It has to be set before
        // Play, which chooses between track and metronome.
        aPractice.itsStretchLibraryNames = ["libSoundTouchDll-not-here.so"];
        aRig.Starter.itsTempoPercent = 70;
        aRig.Starter.Play();
        aRig.Loop.RunFrames(2);

        Assert.True(aRig.Player.itsIsUsingMetronom);
        Assert.True(aRig.Runtime.itsUseMetronom);
        Assert.Null(aRig.Player.itsStream);
        // The fallback changes the sound alone: the plan keeps the tempo of 0.7, and the history
        // below records 70.
        Assert.Equal(0.7, aRig.Runtime.itsPlan![0].itsTempo);
        Assert.Equal(ORC.GetText.GetTranslation(BBGuiPractice.itsTextNoStretch), aPractice.itsTextNote!.Content);
        Assert.Contains("libsoundtouch1", aPractice.itsStretchProblem);
        Assert.Contains(aRig.PlatformLog, l => l.Level == Engine.Platform.LogLevel.Warning && l.Message.Contains("metronome plays instead"));
        aRig.StepUntilEnd();
        Assert.Equal(70, Assert.Single(new BBPracticeHistory().GetRuns(aRig.Screen.GetTask()!.GetPreferencesKey())).itsTempoPercent);
    }

    // Pass 1 untouched, pass 2 every note exactly, pass 3 all but the first: each pass is judged on its own.
    [Fact]
    public void ALoop_JudgesEachPassOnItsOwn_CountsInOnce_AndLeavesTheStoredBest()
    {
        using var aRig = new PlayAlongRig(Stage, Task);
        aRig.Starter.itsLoopFirst = 1;
        aRig.Starter.itsLoopLast = 2;
        aRig.Starter.itsLoopPasses = 3;
        aRig.StepUntilScreen();
        var aTask = aRig.Screen.GetTask()!;
        // A stored best of 40 lies below the 100 that pass 2 reaches, so the check after the run
        // would notice a loop score written over it.
        aTask.SetProgress(40);
        aRig.Starter.Play();
        var aPlan = aRig.Runtime.itsPlan!;
        var aLoop = aRig.Screen.itsPractice!.itsLoop!;
        var aPassKeys = NoteKeys(aRig.Runtime, aLoop.itsScoreFrom, aLoop.itsScoreTo);
        Assert.True(aPassKeys.Count >= 4, "the loop's measures hold too few notes: " + aPassKeys.Count);

        for (int aPass = 0; aPass < 3; aPass++)
        {
            // Passes are appended while the loop plays. Piece 0 is the count-in, so pass aPass is
            // piece aPass + 1 and exists once Count is above that index.
            Assert.True(aRig.Loop.RunUntil(() => aPlan.Count > aPass + 1, 60 * 60), "pass " + (aPass + 1) + " was never planned");
            if (aPass == 0) continue;
            var aPiece = aPlan[aPass + 1];
            foreach (int aKey in aPassKeys.Skip(aPass == 2 ? 1 : 0))
            {
                // Keys are score positions and repeat in each pass; the plan wants a place on the
                // unrolled line. A note 256 units into the loop lies 256 units after its piece's
                // itsUnrolledStart.
                double aTime = 1.0 + aPlan.SecondsAt(aPiece.itsUnrolledStart + aKey - aLoop.itsScoreFrom);
                aRig.StepUntilAudioTime(aTime);
                aRig.Runtime.HandleBeatAt(aTime, false);
            }
        }
        aRig.StepUntilEnd();

        var aScores = aLoop.itsPasses.Select(p => p.GetScore()).ToList();
        Assert.Equal(3, aScores.Count);
        Assert.True(aScores[0] < 50, "pass 1 had no beats: " + aScores[0]);
        Assert.Equal(100, aScores[1]);
        // One missed note must cost something yet leave the pass above the untouched one, which
        // shows that neither neighbour's hits leak into it.
        Assert.InRange(aScores[2], aScores[0] + 1, 99);
        Assert.True(aLoop.itsPasses[1].IsClean());
        Assert.Single(Enumerable.Range(0, aPlan.Count), i => aPlan[i].itsPass == BBTrackPlan.itsCountInPass);
        Assert.Equal(BBTrackPlan.itsCountInPass, aPlan[0].itsPass);
        Assert.Equal(40, aTask.GetProgress());
        Assert.False(aRig.Screen.IsPlaying());
        Assert.False(ORC.ORCAccessor.GetObject<Game.Widgets.BBGui>()!.itsPanelReward!.IsShown());
        // Each pass is stored as a run of its own, in playing order, even though the task's
        // progress stays as it was.
        var aRuns = new BBPracticeHistory().GetRuns(aTask.GetPreferencesKey());
        Assert.Equal(aScores, aRuns.Select(r => r.itsScore));
        Assert.All(aRuns, r => Assert.Equal((true, 100), (r.itsIsLoop, r.itsTempoPercent)));
        Assert.Contains(aRig.Lines, l => l == "loop stopped after 3 passes, stored best 40 / 100");
    }

    // A child holds a run at 70 % (P) in its middle, or a loop in its second pass, and goes on (Escape):
    // the clock stands while held, the count-in lasts one measure at 70 %, the clock goes on from where
    // it stood with the stretched track's own sound at that place, and every note played exactly
    // after it is still exact.
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void APauseInASlowerRunOrALoop_GoesOnWhereItStood(bool theLoop)
    {
        Skip.IfNot(TimeStretcher.IsAvailable(out string? problem), problem);
        using var aRig = new PlayAlongRig(Stage, Task);
        aRig.Starter.itsTempoPercent = 70;
        if (theLoop) (aRig.Starter.itsLoopFirst, aRig.Starter.itsLoopLast, aRig.Starter.itsLoopPasses) = (1, 2, 3);
        aRig.StepUntilScreen();
        aRig.Starter.Play();
        var aPlan = aRig.Runtime.itsPlan!;
        var aLoop = aRig.Screen.itsPractice!.itsLoop;
        // Without a loop the range covers the whole score, so NoteKeys returns every visible note.
        int aFrom = aLoop?.itsScoreFrom ?? 0, aTo = aLoop?.itsScoreTo ?? int.MaxValue;
        var aKeys = NoteKeys(aRig.Runtime, aFrom, aTo);
        int aPasses = theLoop ? 3 : 1, aPausePass = theLoop ? 1 : 0;
        var aPause = aRig.Screen.itsRunPause!;
        var aStream = aRig.Player.itsStream!;
        // If the pause is never reached, aCountIn stays 0 and the range check after the run fails.
        double aStood = double.NaN, aCountIn = 0;
        for (int aPass = 0; aPass < aPasses; aPass++)
        {
            // A loop's plan starts with its count-in.
            int aIndex = theLoop ? aPass + 1 : 0;
            Assert.True(aRig.Loop.RunUntil(() => aPlan.Count > aIndex, 60 * 60), "pass " + (aPass + 1) + " was never planned");
            var aPiece = aPlan[aIndex];
            for (int i = 0; i < aKeys.Count; i++)
            {
                double aTime = 1.0 + aPlan.SecondsAt(aPiece.itsUnrolledStart + aKeys[i] - aPiece.itsScoreFrom);
                aRig.StepUntilAudioTime(aTime);
                aRig.Runtime.HandleBeatAt(aTime, false);
                // The pause comes once, after the middle note of the chosen pass: with 20 keys
                // that is i = 10, the eleventh. The remaining notes then test the clock after the
                // pause.
                if (aPass != aPausePass || i != aKeys.Count / 2) continue;
                aRig.Loop.RunFor(0.1);
                Press(aRig, Engine.Input.Key.P);
                Assert.True(aPause.IsHeld(), "P did not hold the run");
                aStood = aRig.Player.GetMusicAudioTime();
                aRig.Loop.RunFor(2);
                // Exact equality is meant: two seconds of frames may not move the held clock at
                // all.
                Assert.Equal(aStood, aRig.Player.GetMusicAudioTime());
                Press(aRig, Engine.Input.Key.Escape);
                Assert.True(aPause.IsCountingIn(), "no count-in after Escape");
                // The count-in is measured in frame time. The limit of 20 seconds ends the loop if
                // the run is never released.
                while (aPause.IsHeld() && aCountIn < 20)
                {
                    aRig.Loop.Step();
                    aCountIn += aRig.Loop.FrameSeconds;
                }
                aRig.Loop.RunFrames(3);
                Assert.InRange(aRig.Player.GetMusicAudioTime(), aStood, aStood + 0.1);
                AssertHeardIsTheTrack(aRig);
            }
        }
        aRig.StepUntilEnd();

        double aMeasure = 4 * 60.0 / 72 / 0.7;
        // One measure of four quarters at 72 BPM and 70 % is 4.762 s. The two frames that Press
        // steps through after Escape aren't in aCountIn, hence some room below as well.
        Assert.InRange(aCountIn, aMeasure - 0.05, aMeasure + 0.1);
        Assert.Equal(0, aStream.itsUnderruns);
        if (theLoop)
            Assert.Equal(new[] { 100, 100, 100 }, aLoop!.itsPasses.Select(p => p.GetScore()));
        else
        {
            var aResult = aRig.Runtime.GetResult();
            Assert.Equal(aKeys, aResult.itsTimingErrors.Select(b => b.itsKey));
            Assert.All(aResult.itsHits.Values, h => Assert.Equal(eExact, h));
        }
    }

    private static void Press(PlayAlongRig theRig, Engine.Input.Key theKey)
    {
        // Press and release are each followed by a frame, so the game sees the key down in one and
        // up in the next. A call therefore moves the run on by two frames.
        theRig.Scene.Input.PressKey(theKey);
        theRig.Loop.Step();
        theRig.Scene.Input.ReleaseKey(theKey);
        theRig.Loop.Step();
    }

    // What the music voice plays now is the stretched track where the clock stands: the ring's
    // frames at the voice's place are those a stream of the same plan makes at that time.
    private static void AssertHeardIsTheTrack(PlayAlongRig theRig)
    {
        var aStream = theRig.Player.itsStream!;
        var aVoice = theRig.Player.itsAudioSourceMusic!;
        int aRing = aStream.itsRing.LengthSamples, aRate = aStream.SampleRate;
        int aAt = aVoice.TimeSamples;
        long aFrame = (long)Math.Round(theRig.Player.GetMusicAudioTime() * aRate);
        // The voice's place is known only within the ring, so this finds the last track frame up
        // to the clock that falls on that place. Adding aRing before the second remainder keeps it
        // from going negative when aFrame is below aAt.
        long aTrackFrame = aFrame - ((aFrame - aAt) % aRing + aRing) % aRing;
        // Takes the nearer turn of the ring when the voice is ahead of the clock. With a ring of
        // 1000, place 20 and clock frame 1990, the line above gives 1020 and this one 2020.
        if (aFrame - aTrackFrame > aRing / 2) aTrackFrame += aRing;
        // Voice and clock may differ by at most a twentieth of a second.
        Assert.InRange(Math.Abs(aTrackFrame - aFrame), 0, aRate / 20);
        var aTask = theRig.Screen.GetTask()!;
        using var aReference = BBSlowerTrack.Open(aTask.GetAudioClip()!, theRig.Runtime.itsPlan!, 1.0, BBGuiPractice.GetStrokes(theRig.Screen.itsGuiScorepartwise!), true, out _)!;
        // The reference is rendered from the very start and cut at aTrackFrame, so the stretcher
        // has gone through the same track before the 1024 frames that are compared.
        var aWanted = PracticeTrackTests.Render(aReference, (aTrackFrame + 1024.0) / aRate)[(int)aTrackFrame..];
        var aHeard = new float[aWanted.Length];
        aStream.itsRing.GetData(aHeard, (int)(aTrackFrame % aRing));
        // Guards the comparison below: two silent stretches would be equal without showing that
        // the right place is heard.
        Assert.Contains(aWanted, x => Math.Abs(x) > 0.01f);
        Assert.Equal(aWanted, aHeard);
    }
}
