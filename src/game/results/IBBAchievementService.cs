namespace Bumbalo.Game.Results;

/// <summary>
/// The achievements service the game reports to: sign-in with a success callback, the list of
/// achievements (possibly empty), its own achievements screen, progress reports and whether the
/// local player is signed in. Callbacks arrive on the main loop thread.
/// </summary>
public interface IBBAchievementService
{
    void Authenticate(Action<bool> theCallback);

    void LoadAchievements(Action<IReadOnlyList<BBAchievementEntry>> theCallback);

    void ShowAchievementsUI();

    /// <summary>Percent 0…100; 100 unlocks.</summary>
    void ReportProgress(string theID, double thePercent, Action<bool>? theCallback);

    bool IsAuthenticated();
}
