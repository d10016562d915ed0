using Bumbalo.Engine.Platform;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Results;

/// <summary>
/// Reports achievements to the achievements service and shows its list. The main menu's button
/// signs in (every press runs the whole sequence again) and then shows the list; a failed sign-in
/// or an empty list ends in a message.
/// </summary>
public sealed class BBAchievementManager : ORCObject, IBBAchievementList
{
    private const string itsCategory = "BBAchievementManager";

    public BBGui? itsGui;

    /// <summary>The service; set in the scene, the desktop's local one otherwise.</summary>
    public IBBAchievementService? itsService;

    /// <summary>The list the service gave at the last sign-in.</summary>
    private IReadOnlyList<BBAchievementEntry> itsAchievements = [];

    /// <summary>What the achievements list shows.</summary>
    public IReadOnlyList<BBAchievementEntry> GetAchievements() => itsAchievements;

    public void ShowAchievements() => Authenticate();

    public void Authenticate()
    {
        itsGui = ORCAccessor.GetObject<BBGui>();
        GetService()?.Authenticate(ProcessAuthentication);
    }

    public void ProcessAuthentication(bool theSuccess)
    {
        if (theSuccess)
        {
            ORCDebug.LogInfo("Authenticated", itsCategory);
            GetService()?.LoadAchievements(ProcessLoadedAchievements);
            return;
        }
        itsGui?.OpenPanelMessage(GetText.GetTranslation("Anmeldung fehlgeschlagen"),
            GetText.GetTranslation("Stelle sicher dass du eine Internetverbindung und ein funktionierendes Play Spiele Konto hast."),
            null, null, HandleEventPanelMessageOK);
        ORCDebug.LogError("Failed to authenticate", itsCategory);
    }

    public void ProcessLoadedAchievements(IReadOnlyList<BBAchievementEntry> theAchievements)
    {
        itsAchievements = theAchievements;
        if (theAchievements.Count > 0)
        {
            AchievementsShow();
            return;
        }
        string aText = GetText.GetTranslation("Erfolge konnten nicht geladen werden");
        itsGui?.OpenPanelMessage(aText, aText, null, null, HandleEventPanelMessageOK);
        ORCDebug.LogError("Failed to load achievements, Cannot find any achievements.", itsCategory);
    }

    public void HandleEventPanelMessageOK() => Log.Info("OK");

    public void AchievementsShow() => GetService()?.ShowAchievementsUI();

    public bool GetIsAuthenticated() => GetService()?.IsAuthenticated() ?? false;

    /// <summary>Reports the achievement as complete; nothing happens while nobody is signed in.</summary>
    public void UnlockAchievement(string theAchievementID)
    {
        if (theAchievementID.Length == 0 || !GetIsAuthenticated()) return;
        ORCDebug.LogInfo("Unlock Achievement: " + theAchievementID, itsCategory);
        GetService()?.ReportProgress(theAchievementID, 100.0, null);
    }

    private IBBAchievementService? GetService()
    {
        if (itsService != null) return itsService;
        var aResources = Scene.GetService<Engine.Resources.ResourceLoader>();
        if (aResources == null)
        {
            ORCDebug.LogError("no content to read the achievements from", itsCategory);
            return null;
        }
        itsService = new BBLocalAchievementService(Core.BBGlobals.Preferences, aResources.LoadText,
            () => (itsGui ?? ORCAccessor.GetObject<BBGui>())?.OpenPanelAchievements());
        return itsService;
    }
}
