/*
 * Sends finished runs through the reward screen and checks what the player sees and what is
 * stored. Apart from the plain grade table, the tests build a RewardRig on a game scene, call
 * Finish with a fraction from 0 to 1, read the open screen through rig.Reward and close it with
 * Confirm. The score is the fraction times 100, rounded down; its grade decides title, stars,
 * animal, background and achievement. Progress, preferences and services carry over between the
 * steps of one test, so the order of Finish, Confirm and key presses matters.
 */
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Ui;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Results;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;
using ORC;

namespace Bumbalo.Game.Tests.Results;

public sealed class RewardScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each data row, so this scene is
    /// not shared between them.
    /// </summary>
    private readonly GameTestScene _game = new(ShippedContent.Root);
    private readonly List<string> _folders = new();

    public void Dispose()
    {
        // The scene goes first, so that it is gone before the folders holding preference files are
        // deleted.
        _game.Dispose();
        foreach (var aFolder in _folders) Directory.Delete(aFolder, true);
    }

    /// <summary>
    /// A boundary score still earns the lower grade: 70 gives none and 71 Bronze, 90 gives Silver
    /// and 91 Gold. The top grade differs, since it starts at exactly 100 and also takes a score
    /// above that, such as 101.
    /// </summary>
    [Theory]
    [InlineData(0, BBRewardGrade.eGrade.eNone)]
    [InlineData(70, BBRewardGrade.eGrade.eNone)]
    [InlineData(71, BBRewardGrade.eGrade.eBronze)]
    [InlineData(80, BBRewardGrade.eGrade.eBronze)]
    [InlineData(81, BBRewardGrade.eGrade.eSilver)]
    [InlineData(90, BBRewardGrade.eGrade.eSilver)]
    [InlineData(91, BBRewardGrade.eGrade.eGold)]
    [InlineData(99, BBRewardGrade.eGrade.eGold)]
    [InlineData(100, BBRewardGrade.eGrade.eUltraa)]
    [InlineData(101, BBRewardGrade.eGrade.eUltraa)]
    public void EachBoundary_BelongsToTheGradeBelow(int theScore, BBRewardGrade.eGrade theGrade) =>
        Assert.Equal(theGrade, BBRewardGrade.Of(theScore).itsGrade);

    /// <summary>
    /// One row for each grade. 0.905 lies just above the Silver limit as a fraction but rounds down
    /// to 90, so it must stay Silver. 0.995 would round down to 99, which is Gold, so the last row
    /// passes it through RaiseNearlyComplete first to reach ULTRAA. Gold and ULTRAA unlock the
    /// achievement, but only ULTRAA brings confetti.
    /// </summary>
    public static TheoryData<float, string, string, string, float, string, float, bool, bool, string> Runs => new()
    {
        // fraction, title, text, star picture (null: hidden), star spin, animal, decoration spin, confetti, achievement, bar star
        { 0.6f, "You can do it !!!", "Try again!", "", 0, "Idle2", 15, false, false, "star_empty" },
        { 0.75f, "Bronze !!!", "Well done! Keep it up!", "star_bronze", 200, "Walk", 30, false, false, "star_bronze" },
        { 0.905f, "Silver !!!", "Great! You're almost there!", "star_silver", 300, "Run", 60, false, false, "star_silver" },
        { 0.93f, "Gold !!!", "Congratulations! What a great result!", "star_gold", 400, "Success", 125, false, true, "star_gold" },
        { BBTask.RaiseNearlyComplete(0.995f), "ULTRAA !!!", "Fantastic! You're the BEST!", "star_top", 500, "Success", 250, true, true, "star_top" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ARun_IsCelebratedAsItsGrade(float theFraction, string theTitle, string theText, string theStar, float theStarSpin,
        string theAnimal, float theDecorationSpin, bool theConfetti, bool theAchievement, string theBarStar)
    {
        var rig = new RewardRig(_game);
        rig.Finish(theFraction);
        var reward = rig.Reward;

        Assert.True(reward.IsShown());
        Assert.Equal(theTitle, reward.itsTitle!.Content);
        Assert.Equal(theText, reward.itsText!.Content);
        // The label rounds down just as the grade does, so 0.905 reads "90 / 100" and agrees with
        // the Silver title.
        Assert.Equal((int)MathF.Floor(theFraction * 100) + " / 100", reward.itsProgressbar!.itsText!.Content);
        foreach (var (aStar, aSign) in new[] { (reward.itsStarImageLeft!, 1f), (reward.itsStarImageRight!, -1f) })
        {
            // Without a grade both stars are hidden through their alpha while the objects remain,
            // so picture and spin are checked only for visible stars.
            Assert.Equal(theStar.Length > 0 ? 1f : 0f, aStar.Color.A);
            if (theStar.Length == 0) continue;
            Assert.EndsWith(theStar, aStar.Picture!.Name);
            // The two stars turn in opposite directions: Bronze expects 200 on the left and -200
            // on the right.
            Assert.Equal(aSign * theStarSpin, aStar.GameObject.GetComponent<BBRotator>()!.itsRotationSpeed);
        }
        Assert.Equal(theAnimal, reward.itsAnimatorReward!.GetCurrentStateName());
        // The state that the wrapper reports must also be the one its underlying animator is in.
        Assert.Equal(theAnimal, reward.itsAnimatorReward.itsAnimator!.CurrentStateName);
        Assert.Equal(theDecorationSpin, reward.itsRotor!.itsRotationSpeed);
        // Only the colour comes from the grade; the backdrop must be opaque whatever alpha the
        // grade's background has.
        Assert.Equal(reward.itsGrade.itsBackground with { A = 1f }, reward.itsCameraReward!.Color);
        Assert.Equal(theConfetti, reward.itsConfetti!.ActiveInHierarchy);
        Assert.Equal(theAchievement, rig.Service.GetAchievements()[0].IsUnlocked());
        // The bar keeps a star for every grade, so a run without one shows star_empty here while
        // the side stars are hidden.
        Assert.EndsWith(theBarStar, ((BBGuiProgressbarReward)reward.itsProgressbar).itsImageStar!.Picture!.Name);
    }

    [Fact]
    public void TheBar_StartsEmpty_AndMovesToTheResult()
    {
        var rig = new RewardRig(_game);
        rig.Finish(0.84f);
        var bar = rig.Reward.itsProgressbar!;
        // Right after Finish the displayed value must still be near zero although the target is
        // already set, which shows that the bar moves there rather than jumping.
        Assert.InRange(bar.itsProgressCurrent, 0f, 0.1f);
        Assert.Equal(0.84f, bar.itsProgressTarget);

        rig.Screens.Wait(3);

        // The bar may stop up to 0.01 short of the target but must not overshoot it.
        Assert.InRange(bar.itsProgressCurrent, 0.83f, 0.84f);
    }

    [Fact]
    public void TheGradesBackground_ShowsOverTheWholeCanvas_WithTheAnimalOfTheCurrentStage()
    {
        BBGlobals.SetSettingAnimalCurrent(2);
        var rig = new RewardRig(_game);
        rig.Finish(0.95f);

        var backdrop = rig.Reward.itsCameraReward!.Rect.WorldBounds;
        Assert.Equal((1920f, 1080f), (backdrop.Width, backdrop.Height));
        var shown = rig.Reward.itsPanelAnimalsReward!.Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal("giraffe", Assert.Single(shown).Name);
        // The screen must drive the animator of the visible animal, or grade states would be
        // played on a hidden one.
        Assert.Same(shown[0].GetComponent<BBAnimatorReward>(), rig.Reward.itsAnimatorReward);
    }

    [Fact]
    public void Opening_StoresOnlyABetterScore_AtOnce_AWorseOneKeepsTheBestAndTheRunningProgress()
    {
        var rig = new RewardRig(_game);
        // A best score of 80 is in place before the first run, so 0.6 is worse and 0.857 is
        // better.
        rig.Task.SetProgress(80);

        rig.Finish(0.6f);
        Assert.Equal(80, rig.Task.GetProgress());
        rig.Confirm();
        Assert.False(rig.Reward.IsShown());
        Assert.Equal(80, rig.Task.GetProgress());
        // A worse result leaves the running progress at 0.6 after closing, whereas the better one
        // below resets it to 0.
        Assert.Equal(0.6f, rig.Task.GetProgressRuntime());
        Assert.Equal("Idle", rig.Reward.itsAnimatorReward!.GetCurrentStateName());

        // Stored while the screen still shows it: a window closed now keeps it.
        rig.Finish(0.857f);
        Assert.True(rig.Reward.IsShown());
        Assert.Equal(85, rig.Task.GetProgress());
        // Storing the task's score must also show in the progress of its stage.
        Assert.True(BBStage.GetProgress(BBData.GetStage(1)!.GetName()) > 0);
        Assert.Equal("85 / 100", rig.Reward.itsProgressbar!.itsText!.Content);
        rig.Screens.Key(Key.Escape);
        Assert.False(rig.Reward.IsShown());
        Assert.Equal(85, rig.Task.GetProgress());
        Assert.Equal(0f, rig.Task.GetProgressRuntime());
    }

    /// <summary>
    /// Results that round to 95, 97 and 100 are counted, while 90 is Silver and is not. Had 90
    /// counted, 95 would have been the second result and the request would have opened before the
    /// restart.
    /// </summary>
    [Fact]
    public void TheReviewRequest_OpensOnTheSecondResultAboveGold_AcrossRestarts_AndNeverAgain()
    {
        string file = NewStore();
        var first = new RewardRig(_game, new FilePreferences(file));
        first.Finish(0.905f);
        first.Confirm();
        first.Finish(0.95f);
        first.Confirm();
        Assert.Equal(0, first.Review.itsShown);

        // A second scene reading the same preferences file stands for a restart; only the file
        // carries the count across.
        using var again = new GameTestScene(ShippedContent.Root);
        var second = new RewardRig(again, new FilePreferences(file));
        // The second counted result comes from a task in another stage, so the count belongs to
        // the player and not to one task.
        second.Finish(0.97f, BBData.GetStage(2)!.GetTasks()[0]);
        Assert.Equal(1, second.Review.itsShown);
        second.Confirm();
        second.Finish(1f);
        Assert.Equal(1, second.Review.itsShown);
        // The count goes on after the request has been shown: 95, 97 and 100 make 3.
        Assert.Equal(3, BBGlobals.Preferences.GetInt(BBGuiReward.itsRateScreenIndexKey));
    }

    [Fact]
    public void TheGradePreviewKeys_AnswerOnlyForDevelopment_AndStoreNothing()
    {
        var rig = new RewardRig(_game);
        rig.Finish(0.5f);
        // Without the development service the key must leave the title as it is.
        rig.Screens.Key(Key.Digit5);
        Assert.Equal("You can do it !!!", rig.Reward.itsTitle!.Content);

        _game.Scene.SetService(new BBDevelopmentKeys(true));
        // The keys run from the highest grade down, so each press has to change the title,
        // starting from the ungraded result of 50.
        foreach (var (aKey, aTitle) in new[] { (Key.Digit5, "ULTRAA !!!"), (Key.Digit4, "Gold !!!"), (Key.Digit3, "Silver !!!"),
                     (Key.Digit2, "Bronze !!!"), (Key.Digit1, "You can do it !!!") })
        {
            rig.Screens.Key(aKey);
            Assert.Equal(aTitle, rig.Reward.itsTitle!.Content);
        }
        // A real Gold or ULTRAA run unlocks this achievement, so it shows that previewing those
        // grades has no lasting effect.
        Assert.False(rig.Service.GetAchievements()[0].IsUnlocked());
        rig.Confirm();
        Assert.Equal(50, rig.Task.GetProgress());
    }

    [Fact]
    public void TheTimingSummary_ReadsTheRunsBeats_AndIsLeftOutForAQuiz()
    {
        var rig = new RewardRig(_game);
        var runtime = _game.Add<Game.Playalong.BBGuiRuntime>("Runtime");
        // The mean of -40, -30 and -20 is -30, hence "30 ms" early. Leaving out the exact beat at
        // -20 would give 35, so exact beats count too.
        runtime.GetResult().itsTimingErrors.AddRange([Beat(-40), Beat(-30), Beat(-20)]);
        rig.Finish(0.8f);

        var strip = rig.Reward.itsTimingStrip!;
        Assert.True(strip.GameObject.ActiveInHierarchy);
        Assert.Equal("You were a little early: 30 ms on average.", strip.itsLine!.Content);
        Assert.Equal(3, strip.itsStrip!.GameObject.Children.Count);
        rig.Confirm();

        // The test does not clear the three beats above, so the strip must be hidden because the
        // task is a quiz.
        var quiz = BBData.GetStages().SelectMany(s => s.GetTasks()).First(t => t.IsQuiz());
        rig.Finish(0.5f, quiz);
        Assert.False(strip.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Errors below -25 ms are marked early and the rest exact, so of the three beats used here -40
    /// and -30 are early and -20 is exact.
    /// </summary>
    private static Game.Playalong.BBTimingError Beat(float theErrorMs) =>
        new(1f, 256, theErrorMs < -25 ? Game.Score.View.BBGuiNote.eHitType.eEarly : Game.Score.View.BBGuiNote.eHitType.eExact, theErrorMs);

    /// <summary>
    /// Returns a path inside a new folder without creating the file, so the first FilePreferences
    /// starts with nothing stored. Dispose removes the folder.
    /// </summary>
    private string NewStore()
    {
        string aFolder = Directory.CreateTempSubdirectory("bumbalo-reward-").FullName;
        _folders.Add(aFolder);
        return Path.Combine(aFolder, "prefs.json");
    }
}
