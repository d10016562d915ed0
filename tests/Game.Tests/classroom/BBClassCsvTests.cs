using System.Text;
using Bumbalo.Game.Classroom;

namespace Bumbalo.Game.Tests.Classroom;

public class BBClassCsvTests
{
    [Theory]
    [InlineData("Mia", "Mia")]
    [InlineData("Jean, Luc", "\"Jean, Luc\"")]
    [InlineData("Der \"Blitz\"", "\"Der \"\"Blitz\"\"\"")]
    [InlineData("zwei\nZeilen", "\"zwei\nZeilen\"")]
    [InlineData("=HYPERLINK(\"x\")", "\"'=HYPERLINK(\"\"x\"\")\"")]
    [InlineData("+49", "+49")]
    [InlineData("-8", "-8")]
    [InlineData("@Tom", "'@Tom")]
    [InlineData("", "")]
    public void Field_IsQuotedWhenNeeded_AndNeverAFormula(string theText, string theField)
    {
        Assert.Equal(theField, BBClassCsv.Field(theText));
    }

    [Fact]
    public void Table_OneLinePerPupil_ScoresInTheTasksOrder_MissingScoresEmpty()
    {
        var aRuns = new List<BBClassRun> { new("t2", new DateTime(2027, 1, 4, 9, 0, 0, DateTimeKind.Utc), 90, -7.6f, 10f) };
        BBClassRow[] aRows =
        [
            new("a", "Léa", 3, new Dictionary<string, int> { ["t2"] = 90 }, "t2", "2027-01-04", 330, aRuns, false),
            new("b", "Ben", 1, new Dictionary<string, int>(), "", "2027-01-04", 0, [], false),
        ];

        byte[] aBytes = BBClassCsv.Write(aRows, [("t1", "1.1"), ("t2", "1.2")], theText => theText == "Tier" ? "Animal" : theText);

        Assert.Equal(Encoding.UTF8.GetPreamble(), aBytes[..3]);
        Assert.Equal("Name,Animal,Aufgabe jetzt,Übungszeit heute (min),Timing zuletzt (ms),1.1,1.2\r\nLéa,3,t2,5.5,-8,,90\r\nBen,1,,0,,,\r\n",
            Encoding.UTF8.GetString(aBytes[3..]));
    }
}
