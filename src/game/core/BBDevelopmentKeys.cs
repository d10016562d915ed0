namespace Bumbalo.Game.Core;

/// <summary>
/// Whether the development shortcuts (end a piece, pick a grade, open the review request) answer.
/// Off unless the game was started for development: children press those keys by accident.
/// A scene service; a scene without it has them off.
/// </summary>
public sealed class BBDevelopmentKeys
{
    public BBDevelopmentKeys(bool theEnabled) => itsEnabled = theEnabled;

    private readonly bool itsEnabled;

    public bool IsEnabled() => itsEnabled;

    public static bool AreEnabled(Engine.Scene.Scene theScene) => theScene.GetService<BBDevelopmentKeys>()?.IsEnabled() == true;
}
