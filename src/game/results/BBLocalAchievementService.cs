using System.Globalization;
using Bumbalo.Engine.Prefs;
using ORC;

namespace Bumbalo.Game.Results;

/// <summary>
/// The achievements service of the desktop: the person at the computer is the local player, signed
/// in from the start (there is no account), so nothing earned before the achievements screen was
/// first opened is lost. The list comes from the content's achievement file; an unlock is stored
/// in the preferences under a key of its own (so the progress reset wipes it) with its date.
/// </summary>
public sealed class BBLocalAchievementService : IBBAchievementService
{
    public const string itsAchievementsFile = "data/achievements";
    public const string itsKeyPrefix = "achievement_";
    /// <summary>The picture of an achievement that names none.</summary>
    public const string itsPicture = "data/pictures/ui/icon_trophy";
    private const string itsCategory = "BBAchievementManager";

    private readonly IPreferences itsPreferences;
    private readonly Func<string, string?> itsLoadText;
    private readonly Action itsShowScreen;
    private readonly Func<DateTime> itsClock;
    private List<BBAchievement>? itsList;

    /// <param name="theLoadText">Reads a packaged text by resource path; null when it is missing.</param>
    /// <param name="theShowScreen">Opens the game's achievements overlay.</param>
    public BBLocalAchievementService(IPreferences thePreferences, Func<string, string?> theLoadText, Action theShowScreen, Func<DateTime>? theClock = null)
    {
        itsPreferences = thePreferences;
        itsLoadText = theLoadText;
        itsShowScreen = theShowScreen;
        itsClock = theClock ?? (() => DateTime.Now);
    }

    public void Authenticate(Action<bool> theCallback) => theCallback(true);

    public bool IsAuthenticated() => true;

    public void LoadAchievements(Action<IReadOnlyList<BBAchievementEntry>> theCallback) => theCallback(GetAchievements());

    public void ShowAchievementsUI() => itsShowScreen();

    /// <summary>Every listed achievement with its unlock date, in file order.</summary>
    public IReadOnlyList<BBAchievementEntry> GetAchievements() =>
        GetList().Select(a => new BBAchievementEntry(a.itsID, a.itsName, a.itsDescription,
            a.itsPicture.Length > 0 ? "data/" + a.itsPicture : itsPicture, GetUnlocked(a.itsID))).ToList();

    /// <summary>100 percent unlocks, once: a later report keeps the first date. Unknown ids are refused.</summary>
    public void ReportProgress(string theID, double thePercent, Action<bool>? theCallback)
    {
        if (!GetList().Any(a => a.itsID == theID))
        {
            ORCDebug.LogWarning("there is no achievement " + theID, itsCategory);
            theCallback?.Invoke(false);
            return;
        }
        if (thePercent >= 100 && GetUnlocked(theID) == null)
            itsPreferences.SetString(itsKeyPrefix + theID, itsClock().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        theCallback?.Invoke(true);
    }

    private DateTime? GetUnlocked(string theID)
    {
        string aDate = itsPreferences.GetString(itsKeyPrefix + theID, "");
        return DateTime.TryParseExact(aDate, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var aDay) ? aDay : null;
    }

    // Read once: the file is part of the content and does not change while the game runs.
    private List<BBAchievement> GetList()
    {
        if (itsList != null) return itsList;
        string? aText = itsLoadText(itsAchievementsFile);
        var aProblems = new List<string>();
        itsList = aText == null ? new() : BBAchievementList.Parse(aText, aProblems);
        if (aText == null) ORCDebug.LogError("the achievements file " + itsAchievementsFile + ".txt is missing", itsCategory);
        foreach (var aProblem in aProblems) ORCDebug.LogError(itsAchievementsFile + ".txt: " + aProblem, itsCategory);
        return itsList;
    }
}
