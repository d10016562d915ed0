using System.Globalization;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// Detected onsets against the true ones: each true onset is matched to at most one detection
/// within the tolerance (closest pairs first), and the rest count as misses and false beats.
/// Errors are detection − truth in milliseconds (positive: heard late).
/// </summary>
public sealed class BBOnsetEvaluation
{
    public int itsTruePositives;
    public int itsFalsePositives;
    public int itsFalseNegatives;
    public List<double> itsErrorsMs = new();

    public double Precision => Ratio(itsTruePositives, itsTruePositives + itsFalsePositives);
    public double Recall => Ratio(itsTruePositives, itsTruePositives + itsFalseNegatives);
    public double FMeasure => Precision + Recall == 0 ? 0 : 2 * Precision * Recall / (Precision + Recall);
    public double MedianAbsErrorMs => Percentile(itsErrorsMs.Select(Math.Abs), 0.5);
    public double P95AbsErrorMs => Percentile(itsErrorsMs.Select(Math.Abs), 0.95);
    public double MeanSignedErrorMs => itsErrorsMs.Count == 0 ? double.NaN : itsErrorsMs.Average();

    public static BBOnsetEvaluation Match(IReadOnlyList<double> theDetected, IReadOnlyList<double> theTruth, double theToleranceSeconds)
    {
        var aPairs = new List<(double Distance, int Detected, int Truth)>();
        for (int d = 0; d < theDetected.Count; d++)
            for (int t = 0; t < theTruth.Count; t++)
            {
                double aDistance = Math.Abs(theDetected[d] - theTruth[t]);
                if (aDistance <= theToleranceSeconds) aPairs.Add((aDistance, d, t));
            }
        var aUsedDetected = new bool[theDetected.Count];
        var aUsedTruth = new bool[theTruth.Count];
        var aResult = new BBOnsetEvaluation();
        foreach (var aPair in aPairs.OrderBy(p => p.Distance))
        {
            if (aUsedDetected[aPair.Detected] || aUsedTruth[aPair.Truth]) continue;
            aUsedDetected[aPair.Detected] = aUsedTruth[aPair.Truth] = true;
            aResult.itsTruePositives++;
            aResult.itsErrorsMs.Add((theDetected[aPair.Detected] - theTruth[aPair.Truth]) * 1000);
        }
        aResult.itsFalsePositives = theDetected.Count - aResult.itsTruePositives;
        aResult.itsFalseNegatives = theTruth.Count - aResult.itsTruePositives;
        return aResult;
    }

    /// <summary>
    /// The onset_s column of a truth file (a header row names the columns; others are ignored).
    /// Null with the reason when the file has no such column or a value is not a number.
    /// </summary>
    public static List<double>? ReadTruth(string theText, out string theProblem)
    {
        theProblem = "";
        var aLines = theText.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        if (aLines.Count == 0)
        {
            theProblem = "the file is empty";
            return null;
        }
        var aHeader = aLines[0].Split(',').Select(c => c.Trim().Trim('"')).ToList();
        int aColumn = aHeader.IndexOf("onset_s");
        if (aColumn < 0)
        {
            theProblem = "its header row names no column onset_s";
            return null;
        }
        var aOnsets = new List<double>();
        for (int i = 1; i < aLines.Count; i++)
        {
            var aCells = aLines[i].Split(',');
            if (aColumn >= aCells.Length || !double.TryParse(aCells[aColumn].Trim().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out double aValue) || !double.IsFinite(aValue))
            {
                theProblem = "line " + (i + 1) + " has no time in seconds in column onset_s";
                return null;
            }
            aOnsets.Add(aValue);
        }
        aOnsets.Sort();
        return aOnsets;
    }

    private static double Ratio(int theCount, int theTotal) => theTotal == 0 ? 1 : (double)theCount / theTotal;

    private static double Percentile(IEnumerable<double> theValues, double theShare)
    {
        var aSorted = theValues.Order().ToList();
        if (aSorted.Count == 0) return double.NaN;
        return aSorted[Math.Clamp((int)Math.Ceiling(theShare * aSorted.Count) - 1, 0, aSorted.Count - 1)];
    }
}
