using Bumbalo.Engine.Input;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Results;

/// <summary>
/// The reward screen: turns the task's running fraction into a whole score, celebrates its grade
/// (fanfare, title, text, spinning stars and decoration, background colour, the animal's
/// animation, confetti at the top), shows how the beats sat in time, reports the achievement and
/// the review request for results above the gold boundary, and keeps the better of the stored
/// and the new score as soon as it opens, so a window closed or a game stopped on this screen
/// loses nothing.
/// </summary>
public sealed class BBGuiReward : BBGuiPanel, IBBGuiRewardPanel
{
    public static readonly int itsRewardBronzeValue = 70;
    public static readonly int itsRewardSilverValue = 80;
    public static readonly int itsRewardGoldValue = 90;
    public static readonly int itsReward100Value = 100;

    /// <summary>Preferences key: how many results above the gold boundary there have been.</summary>
    public const string itsRateScreenIndexKey = "ratescreenindex";

    public GameObject? itsConfetti;

    /// <summary>The backdrop of the reward scene; its colour is the grade's background.</summary>
    public Image? itsCameraReward;

    public BBRotator? itsRotor;
    public GameObject? itsPanelAnimals;
    public GameObject? itsPanelAnimalsReward;
    public BBGuiProgressbar? itsProgressbar;
    public BBTask? itsTask;
    public Button? itsButtonYes;
    public Text? itsTitle;
    public BBGui? itsGui;
    public BBAudioPlayer? itsAudioPlayer;
    public Text? itsText;
    public BBGuiTask? itsGuiTask;
    public BBAchievementManager? itsAchievementManager;
    public Image? itsStarImageLeft, itsStarImageRight;
    public Picture? itsSpriteBronze, itsSpriteSilver, itsSpriteGold, itsSprite100;
    public BBAnimatorReward? itsAnimatorReward;

    /// <summary>Where the judged beats of the run come from; none for quizzes.</summary>
    public BBGuiRuntime? itsGuiRuntime;
    public BBGuiTimingStrip? itsTimingStrip;

    /// <summary>The grade presented last.</summary>
    public BBRewardGrade itsGrade = BBRewardGrade.itsNone;

    private bool itsStarted;
    private bool itsStoredBetter;

    protected override void Start() => EnsureStarted();

    private void EnsureStarted()
    {
        if (itsStarted) return;
        itsStarted = true;
        itsGui ??= ORCAccessor.GetObject<BBGui>();
        itsGuiTask ??= ORCAccessor.GetObject<BBGuiTask>();
        itsAudioPlayer ??= ORCAccessor.GetObject<BBAudioPlayer>();
        itsAchievementManager ??= ORCAccessor.GetObject<BBAchievementManager>();
        itsGuiRuntime ??= ORCAccessor.GetObject<BBGuiRuntime>();
        itsButtonYes?.OnClick.AddListener(Yes);
    }

    public void Open(BBTask theTask)
    {
        EnsureStarted();
        itsPanelAnimals?.SetActive(false);
        itsPanelAnimalsReward?.SetActive(true);
        itsTask = theTask;
        float aRuntime = theTask.GetProgressRuntime();
        int aProgress = (int)MathF.Floor(aRuntime * 100f);
        itsProgressbar?.GrowToScore(aRuntime, aProgress);
        SetProgress(aProgress);
        ShowTiming(theTask);
        itsStoredBetter = theTask.StoreProgressRuntimeIfBetter(theKeepRuntime: true);
        if (aProgress > itsRewardGoldValue)
        {
            itsAchievementManager?.UnlockAchievement(theTask.GetAchievementID());
            CountReviewRequest();
        }
        Show();
    }

    /// <summary>Presents the grade of a whole score.</summary>
    public void SetProgress(int theProgress)
    {
        itsGrade = BBRewardGrade.Of(theProgress);
        PlayFanfare(itsGrade.itsGrade);
        if (itsTitle != null) itsTitle.Content = GetText.GetTranslation(itsGrade.itsTitle);
        if (itsText != null) itsText.Content = GetText.GetTranslation(itsGrade.itsText);
        bool aMedal = itsGrade.itsGrade != BBRewardGrade.eGrade.eNone;
        var aStar = GetStar(itsGrade.itsGrade);
        foreach (var (aImage, aDirection) in new[] { (itsStarImageLeft, 1f), (itsStarImageRight, -1f) })
        {
            if (aImage == null) continue;
            if (aMedal) aImage.Picture = aStar;
            aImage.Color = new Rgba(1f, 1f, 1f, aMedal ? 1f : 0f);
            var aRotator = aImage.GameObject.GetComponent<BBRotator>();
            if (aRotator != null && aMedal) aRotator.itsRotationSpeed = aDirection * itsGrade.itsStarSpin;
        }
        itsAnimatorReward?.SetTargetAnimation(itsGrade.itsAnimation);
        if (itsRotor != null) itsRotor.itsRotationSpeed = itsGrade.itsDecorationSpin;
        if (itsCameraReward != null)
        {
            var aColor = itsGrade.itsBackground;
            itsCameraReward.Color = new Rgba(aColor.R, aColor.G, aColor.B, 1f);
        }
        itsConfetti?.SetActive(itsGrade.itsConfetti);
    }

    public void Yes()
    {
        if (itsAudioPlayer != null && itsAudioPlayer.itsIsPlayingMusic)
        {
            itsAudioPlayer.StopMusic(false);
            itsGuiTask?.MusicStopped();
        }
        if (itsGui != null) itsGui.ClosePanelReward();
        else Close();
    }

    public void Close()
    {
        itsAnimatorReward?.SetTargetAnimation(BBAnimatorReward.eTargetAnimation.eIdle);
        itsPanelAnimals?.SetActive(true);
        itsPanelAnimalsReward?.SetActive(false);
        // The run's fraction stays on the task screen until the screen that stored it is left.
        if (itsStoredBetter) itsTask?.SetProgressRuntime(0f);
        itsStoredBetter = false;
        Hide();
    }

    public void SetAnimalReward(BBAnimatorReward theAnimator) => itsAnimatorReward = theAnimator;

    public override bool HandleBackKey()
    {
        Yes();
        return true;
    }

    // Development only: 1–5 show the grades without storing anything.
    protected override void Update()
    {
        if (!BBDevelopmentKeys.AreEnabled(Scene)) return;
        var aInput = Scene.Input;
        if (aInput.GetKeyDown(Key.Digit1)) SetProgress(itsRewardBronzeValue - 1);
        else if (aInput.GetKeyDown(Key.Digit2)) SetProgress(itsRewardBronzeValue + 1);
        else if (aInput.GetKeyDown(Key.Digit3)) SetProgress(itsRewardSilverValue + 1);
        else if (aInput.GetKeyDown(Key.Digit4)) SetProgress(itsRewardGoldValue + 1);
        else if (aInput.GetKeyDown(Key.Digit5)) SetProgress(itsReward100Value + 1);
    }

    // The second result above the gold boundary ever asks for a review; the count goes on.
    private void CountReviewRequest()
    {
        int aIndex = BBGlobals.Preferences.GetInt(itsRateScreenIndexKey, 0);
        BBGlobals.Preferences.SetInt(itsRateScreenIndexKey, aIndex + 1);
        if (aIndex == 1) itsGui?.OpenPanelReview();
    }

    // Only a play-along run has beats to sum up.
    private void ShowTiming(BBTask theTask)
    {
        if (itsTimingStrip == null) return;
        bool aPlayAlong = theTask.IsPlayAlong();
        itsTimingStrip.GameObject.SetActive(aPlayAlong);
        if (aPlayAlong) itsTimingStrip.Show(BBTimingSummary.From(itsGuiRuntime?.GetResult().itsTimingErrors ?? []));
    }

    private void PlayFanfare(BBRewardGrade.eGrade theGrade)
    {
        if (itsAudioPlayer == null) return;
        switch (theGrade)
        {
            case BBRewardGrade.eGrade.eUltraa: itsAudioPlayer.PlayVictoryUltraa(); break;
            case BBRewardGrade.eGrade.eGold: itsAudioPlayer.PlayVictoryGold(); break;
            case BBRewardGrade.eGrade.eSilver: itsAudioPlayer.PlayVictorySilver(); break;
            case BBRewardGrade.eGrade.eBronze: itsAudioPlayer.PlayVictoryBronze(); break;
            default: itsAudioPlayer.PlayVictory(); break;
        }
    }

    private Picture? GetStar(BBRewardGrade.eGrade theGrade) => theGrade switch
    {
        BBRewardGrade.eGrade.eUltraa => itsSprite100,
        BBRewardGrade.eGrade.eGold => itsSpriteGold,
        BBRewardGrade.eGrade.eSilver => itsSpriteSilver,
        BBRewardGrade.eGrade.eBronze => itsSpriteBronze,
        _ => null,
    };
}
