using Bumbalo.Engine.Ui;

namespace Bumbalo.Game.Results;

/// <summary>
/// How the reward screen celebrates one grade: fanfare, title and text (translation keys), the
/// star spin (degrees per second; the right star turns the other way), the animal's animation,
/// the decoration's spin, the background colour and whether confetti falls.
/// </summary>
public sealed record BBRewardGrade(
    BBRewardGrade.eGrade itsGrade,
    string itsTitle,
    string itsText,
    float itsStarSpin,
    BBAnimatorReward.eTargetAnimation itsAnimation,
    float itsDecorationSpin,
    Rgba itsBackground,
    bool itsConfetti)
{
    public enum eGrade
    {
        eNone,
        eBronze,
        eSilver,
        eGold,
        eUltraa,
    }

    public static readonly BBRewardGrade itsUltraa = new(eGrade.eUltraa, "ULTRAA !!!", "Fantastisch! Du bist TOP!", 500,
        BBAnimatorReward.eTargetAnimation.eSuccess, 250, new Rgba(0.8545204f, 0.2979263f, 0.9716981f), true);

    public static readonly BBRewardGrade itsGold = new(eGrade.eGold, "Gold !!!", "Gratuliere! Ein toller Erfolg!", 400,
        BBAnimatorReward.eTargetAnimation.eSuccess, 125, new Rgba(0.9811321f, 0.7566743f, 0.3841225f), false);

    public static readonly BBRewardGrade itsSilver = new(eGrade.eSilver, "Silber !!!", "Großartig! Du hast es fast geschafft!", 300,
        BBAnimatorReward.eTargetAnimation.eRun, 60, new Rgba(0.867613f, 0.867613f, 0.867613f), false);

    public static readonly BBRewardGrade itsBronze = new(eGrade.eBronze, "Bronze !!!", "Bravo! Mach weiter so!", 200,
        BBAnimatorReward.eTargetAnimation.eWalk, 30, new Rgba(0.8679245f, 0.5976362f, 0f), false);

    public static readonly BBRewardGrade itsNone = new(eGrade.eNone, "Du schaffst es !!!", "Versuchs nochmal!", 0,
        BBAnimatorReward.eTargetAnimation.eIdle2, 15, new Rgba(0.5f, 0.5f, 0.5f), false);

    /// <summary>The grade of a whole score: each boundary belongs to the grade below it.</summary>
    public static BBRewardGrade Of(int theScore)
    {
        if (theScore >= BBGuiReward.itsReward100Value) return itsUltraa;
        if (theScore > BBGuiReward.itsRewardGoldValue) return itsGold;
        if (theScore > BBGuiReward.itsRewardSilverValue) return itsSilver;
        if (theScore > BBGuiReward.itsRewardBronzeValue) return itsBronze;
        return itsNone;
    }
}
