using System.Globalization;
using Bumbalo.Engine.Prefs;

namespace Bumbalo.Game.Catalogue;

/// <summary>Practice time by calendar week (ISO weeks, Monday first), one store value per week.</summary>
public static class BBPracticeWeeks
{
    public const string itsKeyPrefix = "exerciseweek_";

    /// <summary>The key of the week that holds this local day, as "exerciseweek_2027-W01".</summary>
    public static string KeyOf(DateTime theDay) => itsKeyPrefix + WeekOf(theDay);

    /// <summary>"2027-W01": the ISO year and week of the day.</summary>
    public static string WeekOf(DateTime theDay) =>
        ISOWeek.GetYear(theDay).ToString("D4", CultureInfo.InvariantCulture) + "-W" + ISOWeek.GetWeekOfYear(theDay).ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>Seconds practised in each stored week, by week.</summary>
    public static SortedDictionary<string, double> Read(IPreferences theStore)
    {
        var aWeeks = new SortedDictionary<string, double>(StringComparer.Ordinal);
        foreach (string aKey in theStore.Keys)
        {
            if (!aKey.StartsWith(itsKeyPrefix, StringComparison.Ordinal)) continue;
            float aSeconds = theStore.GetFloat(aKey, float.NaN);
            if (float.IsFinite(aSeconds) && aSeconds >= 0) aWeeks[aKey[itsKeyPrefix.Length..]] = aSeconds;
        }
        return aWeeks;
    }
}
