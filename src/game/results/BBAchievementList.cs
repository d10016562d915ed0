namespace Bumbalo.Game.Results;

/// <summary>
/// Reads the achievement list: one achievement per line, "id", tab, name, tab, description and
/// optionally tab, picture; empty
/// lines and lines starting with "#" are skipped. Names and descriptions are German source texts
/// that the translation files translate.
/// </summary>
public static class BBAchievementList
{
    /// <summary>The achievements in file order; a line that is not three or four tab-separated
    /// non-empty fields is left out and described in <paramref name="theProblems"/>.</summary>
    public static List<BBAchievement> Parse(string theText, List<string> theProblems)
    {
        var aAchievements = new List<BBAchievement>();
        var aLines = theText.Replace("\r\n", "\n").Split('\n');
        for (int aIndex = 0; aIndex < aLines.Length; aIndex++)
        {
            string aLine = aLines[aIndex];
            if (aLine.Trim().Length == 0 || aLine.StartsWith('#')) continue;
            var aFields = aLine.Split('\t');
            if (aFields.Length is < 3 or > 4 || aFields.Any(aField => aField.Trim().Length == 0))
            {
                theProblems.Add("line " + (aIndex + 1) + " is not id, name and description (and perhaps a picture) separated by tabs");
                continue;
            }
            aAchievements.Add(new BBAchievement(aFields[0], aFields[1], aFields[2], aIndex + 1, aFields.Length == 4 ? aFields[3] : ""));
        }
        return aAchievements;
    }
}
