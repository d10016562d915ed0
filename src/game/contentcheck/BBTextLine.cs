using System.Globalization;

namespace Bumbalo.Game.ContentCheck;

/// <summary>
/// A text line attached to the notes: split at "#", field 1 the subdivisions per measure, fields
/// 2, 3, … the syllables of the score's measures in document order, each split at ",". Each
/// non-empty syllable is a translation key. Field 0 is not read.
/// </summary>
public static class BBTextLine
{
    /// <summary>The syllable fields (one per measure); problems of the format are added to the list.</summary>
    public static List<string[]> Read(string theText, int theScoreMeasures, List<string> theProblems)
    {
        var aMeasures = new List<string[]>();
        if (theText.Length == 0) return aMeasures;
        var aFields = theText.Split('#');
        if (aFields.Length < 3)
        {
            theProblems.Add("needs at least three '#' fields (label, subdivisions, syllables), has " + aFields.Length + "; nothing is shown");
            return aMeasures;
        }
        if (!int.TryParse(aFields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int aSteps) || aSteps <= 0)
            theProblems.Add("the subdivisions per measure '" + aFields[1] + "' are not a positive whole number");
        if (aFields.Length - 2 > theScoreMeasures)
            theProblems.Add("has syllables for " + (aFields.Length - 2) + " measures, the score has " + theScoreMeasures);
        for (int aIndex = 2; aIndex < aFields.Length; aIndex++)
        {
            var aSyllables = aFields[aIndex].Split(',');
            if (aSteps > 0 && aSyllables.Length > aSteps)
                theProblems.Add("measure " + (aIndex - 1) + " has " + aSyllables.Length + " syllables for " + aSteps + " subdivisions");
            aMeasures.Add(aSyllables);
        }
        return aMeasures;
    }
}
