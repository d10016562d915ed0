namespace Bumbalo.Game.Ui;

/// <summary>One line of the credits: what the game ships, its licence, and what it does (a translation key).</summary>
public readonly record struct BBCredit(string itsName, string itsLicence, string itsDescription)
{
    /// <summary>
    /// Reads "name | licence | description" lines; "#" starts a comment line. A line with another
    /// number of fields, or an empty name or licence, is a problem naming the file and line.
    /// </summary>
    public static List<BBCredit> Parse(string theText, string theFile, out List<string> theProblems)
    {
        var aCredits = new List<BBCredit>();
        theProblems = new List<string>();
        var aLines = theText.Split('\n');
        for (int i = 0; i < aLines.Length; i++)
        {
            string aLine = aLines[i].Trim();
            if (aLine.Length == 0 || aLine.StartsWith('#')) continue;
            var aFields = aLine.Split('|').Select(theField => theField.Trim()).ToArray();
            if (aFields.Length != 3 || aFields[0].Length == 0 || aFields[1].Length == 0)
            {
                theProblems.Add(theFile + " line " + (i + 1) + ": expected \"name | licence | description\"");
                continue;
            }
            aCredits.Add(new BBCredit(aFields[0], aFields[1], aFields[2]));
        }
        return aCredits;
    }
}
