/*
 * Plays a task with simulated taps and follows the result to the reward screen, the practice
 * history and the stored progress. The taps are deliberately late by a constant amount, so the
 * expected mean, spread and tendency are known beforehand. The score is read before the reward is
 * confirmed, because confirming moves it into the progress and clears the runtime value.
 */
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;
using Bumbalo.Game.Tests.Support;
using ORC;

namespace Bumbalo.Game.Tests.Results;

/// <summary>A shipped task (stage 1, task 5, 72 BPM) played headless to its end in the whole scene.</summary>
public sealed class PlayedRunRewardTests
{
    [Fact]
    public void APlayedTask_EndsOnTheRewardScreen_WithFanfare_Animation_AndTheTimingOfItsBeats()
    {
        using var aRig = new PlayAlongRig(1, "5");
        aRig.StepUntilRunning();
        // Six quarters, each tapped 30 units (about 98 ms) after its note: exact, but late.
        foreach (int aKey in new[] { 1024, 1280, 1536, 2048, 2304, 2560 })
        {
            // Notes a quarter apart differ by 256 units, and a quarter at 72 BPM lasts 833 ms, so
            // 30 units are 30/256 × 833 = 97.7 ms. The audio has to reach that time before the tap
            // is handed in.
            double aTime = aRig.AudioTimeOf(aKey + 30);
            aRig.StepUntilAudioTime(aTime);
            aRig.Runtime.HandleBeatAt(aTime, false);
        }
        aRig.StepUntilEnd();
        aRig.Loop.Step();

        var aGui = ORCAccessor.GetObject<Game.Widgets.BBGui>()!;
        var aReward = Assert.IsType<BBGuiReward>(aGui.GetTopPanel());
        var aTask = aRig.Screen.GetTask()!;
        var aGrade = BBRewardGrade.Of(aTask.GetProgressRuntimeScore());
        Assert.Equal(GetText.GetTranslation(aGrade.itsTitle), aReward.itsTitle!.Content);
        Assert.True(aRig.Player.itsAudioSourceSFX!.IsSounding);
        Assert.Equal(BBAnimatorReward.itsStateNames[(int)aGrade.itsAnimation], aReward.itsAnimatorReward!.itsAnimator!.CurrentStateName);
        var aStrip = aReward.itsTimingStrip!;
        // One mark per tapped beat.
        Assert.Equal(6, aStrip.itsStrip!.GameObject.Children.Count);
        Assert.Equal(BBTimingSummary.eTendency.eLate, aStrip.itsSummary!.itsTendency);
        Assert.InRange(aStrip.itsSummary.itsMeanMs, 90, 105);
        Assert.StartsWith("Du warst ein bisschen zu spät: ", aStrip.itsLine!.Content);

        int aScore = aTask.GetProgressRuntimeScore();
        Assert.True(aScore > 0);
        // The run is already in the history before the reward is confirmed, and only once.
        var aRun = Assert.Single(new BBPracticeHistory().GetRuns(aTask.GetPreferencesKey()));
        Assert.Equal((100, false, aScore), (aRun.itsTempoPercent, aRun.itsIsLoop, aRun.itsScore));
        // The history keeps tenths of a millisecond, hence the tolerance.
        Assert.Equal(aStrip.itsSummary.itsMeanMs, aRun.itsMeanMs, 0.1f);
        // Equal delays leave hardly any spread, however late they are.
        Assert.InRange(aRun.itsSpreadMs, 0f, 10f);
        aReward.Yes();
        Assert.False(aReward.IsShown());
        Assert.Equal(aScore, aTask.GetProgress());
        Assert.Equal(0f, aTask.GetProgressRuntime());
    }
}
