/*
 * Picks the star from the target value before handing that value to the base bar, so the icon is
 * already right when the bar's own handling starts.
 */
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Results;

/// <summary>The reward screen's bar: its star icon shows the grade of the value it moves to.</summary>
public sealed class BBGuiProgressbarReward : BBGuiProgressbar
{
    public Image? itsImageStar;
    public Picture? itsSpriteEmpty, itsSpriteBronze, itsSpriteSilver, itsSpriteGold, itsSprite100;

    public override void SetProgress(float theProgress)
    {
        // Rounds down to a whole score, as the reward screen does, so 0.755 is graded as 75 and
        // not 76.
        if (itsImageStar != null) itsImageStar.Picture = GetStar((int)MathF.Floor(theProgress * 100f));
        base.SetProgress(theProgress);
    }

    public Picture? GetStar(int theScore) => BBRewardGrade.Of(theScore).itsGrade switch
    {
        BBRewardGrade.eGrade.eUltraa => itsSprite100,
        BBRewardGrade.eGrade.eGold => itsSpriteGold,
        BBRewardGrade.eGrade.eSilver => itsSpriteSilver,
        BBRewardGrade.eGrade.eBronze => itsSpriteBronze,
        _ => itsSpriteEmpty,
    };
}
