using System.Globalization;
using System.Text;

namespace Bumbalo.Game.Classroom;

/// <summary>
/// The teacher's table as CSV (RFC 4180: comma-separated, fields with a comma, quote or line break
/// quoted, CRLF line ends, UTF-8 with a byte-order mark so spreadsheet programs read umlauts): one line
/// per pupil with the name, animal, the task open now, today's practice minutes, the last run's timing
/// and the best score of every task given, in the given order. A field a spreadsheet would take as a
/// formula gets a leading apostrophe: names come from children's keyboards.
/// </summary>
public static class BBClassCsv
{
    public static readonly string[] itsHeadings = ["Name", "Tier", "Aufgabe jetzt", "Übungszeit heute (min)", "Timing zuletzt (ms)"];

    /// <param name="theTasks">Task key and the heading its column carries.</param>
    /// <param name="theTranslate">Turns the German source headings into the teacher's language.</param>
    public static byte[] Write(IEnumerable<BBClassRow> theRows, IReadOnlyList<(string theKey, string theHeading)> theTasks,
        Func<string, string> theTranslate)
    {
        var aCsv = new StringBuilder();
        Line(aCsv, itsHeadings.Select(theTranslate).Concat(theTasks.Select(theTask => theTask.theHeading)));
        foreach (BBClassRow aRow in theRows)
        {
            string aMinutes = (aRow.itsPracticeSecondsToday / 60.0).ToString("0.#", CultureInfo.InvariantCulture);
            string aTiming = aRow.LastMeanMs is float aMean ? aMean.ToString("0", CultureInfo.InvariantCulture) : "";
            IEnumerable<string> aScores = theTasks.Select(theTask =>
                aRow.itsBestScores.TryGetValue(theTask.theKey, out int aScore) ? aScore.ToString(CultureInfo.InvariantCulture) : "");
            Line(aCsv, new[] { aRow.itsName, aRow.itsAnimal.ToString(CultureInfo.InvariantCulture), aRow.itsCurrentTask, aMinutes, aTiming }.Concat(aScores));
        }
        return [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(aCsv.ToString())];
    }

    public static string Field(string theText)
    {
        string aText = theText.Length > 0 && "=+-@\t\r".Contains(theText[0]) && !double.TryParse(theText, NumberStyles.Float, CultureInfo.InvariantCulture, out _)
            ? "'" + theText
            : theText;
        return aText.AsSpan().IndexOfAny(",\"\r\n") < 0 ? aText : "\"" + aText.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    private static void Line(StringBuilder theCsv, IEnumerable<string> theFields) =>
        theCsv.Append(string.Join(',', theFields.Select(Field))).Append("\r\n");
}
