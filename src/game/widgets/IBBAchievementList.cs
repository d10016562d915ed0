namespace Bumbalo.Game.Widgets;

/// <summary>Signs the player in and shows the list of achievements.</summary>
public interface IBBAchievementList
{
    void ShowAchievements();
}
