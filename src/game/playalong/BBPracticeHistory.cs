using System.Globalization;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Core;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// Every run of every task, kept in the preferences store: one text value per task under
/// "history_" + the task's store key, runs oldest first. Each run is written the moment it ends;
/// the file store's atomic rewrite makes that safe against a kill at any moment.
///
/// A task keeps at most <see cref="itsMaxRuns"/> runs. When a run would exceed that, every second
/// run of the older half goes: recent practice stays complete, long-ago practice stays visible,
/// only sparser. An entry that cannot be read (an edited file) is skipped, never fatal.
/// </summary>
public sealed class BBPracticeHistory
{
    public const string itsKeyPrefix = "history_";
    public const int itsMaxRuns = 120;

    private const char itsRunSeparator = ';';
    private const char itsFieldSeparator = ',';
    private const string itsDateFormat = "yyyyMMdd'T'HHmmss'Z'";

    private readonly IPreferences? itsPreferences;

    /// <summary>A history in the given store; without one, in the game's settings store.</summary>
    public BBPracticeHistory(IPreferences? thePreferences = null) => itsPreferences = thePreferences;

    private IPreferences Store => itsPreferences ?? BBGlobals.Preferences;

    /// <summary>The runs of a task, oldest first.</summary>
    public List<BBPracticeRun> GetRuns(string theTaskKey)
    {
        var aRuns = new List<BBPracticeRun>();
        string aText = Store.GetString(itsKeyPrefix + theTaskKey, "");
        foreach (string aEntry in aText.Split(itsRunSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (TryParse(aEntry, out var aRun)) aRuns.Add(aRun);
            else Log.Warning($"practice history of {theTaskKey}: unreadable entry \"{aEntry}\" skipped");
        }
        return aRuns;
    }

    /// <summary>Raised after a run was stored through this history, with the task's key; on the thread that stored it.</summary>
    public event Action<string, BBPracticeRun>? EventRunAdded;

    /// <summary>Appends a run and stores the task's history at once, thinned when it is full.</summary>
    public void Add(string theTaskKey, BBPracticeRun theRun)
    {
        var aRuns = GetRuns(theTaskKey);
        aRuns.Add(theRun);
        if (aRuns.Count > itsMaxRuns) Thin(aRuns);
        Store.SetString(itsKeyPrefix + theTaskKey, string.Join(itsRunSeparator, aRuns.Select(Format)));
        EventRunAdded?.Invoke(theTaskKey, theRun);
    }

    /// <summary>Drops every second run of the older half (the oldest run itself stays).</summary>
    public static void Thin(List<BBPracticeRun> theRuns)
    {
        int aOlder = theRuns.Count / 2;
        for (int aIndex = aOlder - 1; aIndex >= 1; aIndex -= 2) theRuns.RemoveAt(aIndex);
    }

    private static string Format(BBPracticeRun theRun) => string.Join(itsFieldSeparator,
        theRun.itsWhenUtc.ToUniversalTime().ToString(itsDateFormat, CultureInfo.InvariantCulture),
        theRun.itsTempoPercent.ToString(CultureInfo.InvariantCulture),
        theRun.itsIsLoop ? "L" : "W",
        theRun.itsScore.ToString(CultureInfo.InvariantCulture),
        Number(theRun.itsMeanMs),
        Number(theRun.itsSpreadMs));

    private static string Number(float theValue) =>
        (float.IsFinite(theValue) ? MathF.Round(theValue, 1) : 0f).ToString("0.#", CultureInfo.InvariantCulture);

    private static bool TryParse(string theEntry, out BBPracticeRun theRun)
    {
        theRun = default;
        string[] aFields = theEntry.Split(itsFieldSeparator);
        if (aFields.Length != 6) return false;
        var aInv = CultureInfo.InvariantCulture;
        if (!DateTime.TryParseExact(aFields[0], itsDateFormat, aInv, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var aWhen)
            || !int.TryParse(aFields[1], NumberStyles.Integer, aInv, out int aTempo)
            || aFields[2] is not ("L" or "W")
            || !int.TryParse(aFields[3], NumberStyles.Integer, aInv, out int aScore)
            || !float.TryParse(aFields[4], NumberStyles.Float, aInv, out float aMean)
            || !float.TryParse(aFields[5], NumberStyles.Float, aInv, out float aSpread))
            return false;
        theRun = new BBPracticeRun(aWhen, aTempo, aFields[2] == "L", aScore, aMean, aSpread);
        return true;
    }
}
