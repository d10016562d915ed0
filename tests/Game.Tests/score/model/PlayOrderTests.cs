/*
 * Checks the order in which BBPlayOrder plays a score's measures once repeats and endings are
 * unfolded. Each test describes a score as a list of barline marks, one string per measure with an
 * empty one for a plain measure, and compares the order as measure numbers counted from 1. Two
 * things are covered besides the order itself: the limit on how many measures may be played, and
 * the reports about marks that the game reads differently. Some tests go through BBScoreAnalysis
 * to see that both reach the content check.
 */
using Bumbalo.Game.Score.Model;
using static Bumbalo.Game.Tests.Score.Model.ScoreXml;

namespace Bumbalo.Game.Tests.Score.Model;

/// <summary>
/// The play order's bound, and the marks that notation programs write in forms the game plays
/// differently from what they say: each is reported with its measure and the order the game plays.
/// </summary>
public sealed class PlayOrderTests
{
    private const string Forward = "<barline location=\"left\"><repeat direction=\"forward\"/></barline>";
    /// <summary>
    /// The mark is placed before the notes in the text, but its location says right, so it still
    /// closes the measure.
    /// </summary>
    private const string Backward = "<barline location=\"right\"><repeat direction=\"backward\"/></barline>";
    private static readonly string FourQuarters = string.Concat(Enumerable.Repeat(Quarter(), 4));

    /// <summary>
    /// Writes only the start of an ending, never a stop, so its length has to be found from the
    /// marks that follow.
    /// </summary>
    private static string Ending(string number) => $"<barline location=\"left\"><ending number=\"{number}\" type=\"start\"/></barline>";

    /// <summary>
    /// A count-in of 0 keeps the order down to the measures of the score itself.
    /// </summary>
    private static BBPlayOrder Order(params string[] measures) =>
        BBPlayOrder.Build(Read(ScoreText(measures.Select(m => m + FourQuarters).ToArray())).part[0], 0);

    [Fact]
    public void BackwardRepeatsWithoutForwardRepeats_PastTheBound_AreRefused()
    {
        // every :| repeats everything before it: 22 of them would ask for millions of measures
        var order = Order(Enumerable.Repeat(Backward, 22).ToArray());

        // Each mark plays all that came before it, plus its own measure, twice. The total after n
        // marks is 2^(n+1) - 2, which for 22 comes to 8,388,606.
        Assert.True(order.IsRefused());
        Assert.Contains("2,000", order.GetRefusal());
        // The list must stay within the limit even when refused, so unfolding has to stop early
        // instead of building everything first.
        Assert.True(order.GetMeasures().Count <= BBPlayOrder.itsMaxMeasurePlays);
    }

    [Fact]
    public void ARefusedOrder_IsReportedByTheCheck_AndTheLongestAllowedOrderIsNot()
    {
        var refused = Read(ScoreText(Enumerable.Repeat(Backward + FourQuarters, 22).ToArray()));
        Assert.Null(BBScoreAnalysis.Analyse(refused, 1, 60, out string error));
        Assert.Contains("more than 2,000 measures", error);

        // nine of them make 1,022 plays, within the bound; a tenth would make 2,046
        var allowed = BBPlayOrder.Build(Read(ScoreText(Enumerable.Repeat(Backward + FourQuarters, 9).ToArray())).part[0], 0);
        Assert.False(allowed.IsRefused());
        Assert.Equal(1022, allowed.GetMeasures().Count);
    }

    /// <summary>
    /// A repeated stretch plays its inner repeats again. In the fifth row measure 3 goes back to 2,
    /// giving 1 2 3 2 3; then measure 4 also goes back to 2, which adds 4 2 3 2 3 4. An ending
    /// number that is neither of the known ones is ignored, so "1, 2" leaves a plain repeat of
    /// measures 1 and 2. A measure with both repeat marks is played once.
    /// </summary>
    public static TheoryData<string[], string, string> MisreadMarks => new()
    {
        { [Forward, Ending("1, 2") + Backward, Ending("2"), ""], "measure 2: the ending number \"1, 2\" is neither", "1 2 1 2 3 4" },
        { [Forward, Ending("") + Backward, ""], "measure 2: the ending number \"\" is neither", "1 2 1 2 3" },
        { ["<direction><direction-type><words>To Coda</words></direction-type><sound tocoda=\"coda\"/></direction>", ""],
            "measure 1: \"To Coda\" is written only as tocoda", "1 2" },
        { ["", Forward + Backward, ""], "measure 2: one measure with both a forward and a backward repeat", "1 2 3" },
        { [Forward, Forward, Backward, Backward], "measure 2 opens a repeat inside the one opened at measure 1", "1 2 3 2 3 4 2 3 2 3 4" },
        { ["", Backward, "", Backward], "measure 4 closes a repeat that no forward repeat opened since the one closed at measure 2; the game repeats from measure 1, not from measure 3",
            "1 2 1 2 3 4 1 2 1 2 3 4" },
    };

    [Theory]
    [MemberData(nameof(MisreadMarks))]
    public void NotationProgramMarks_AreReportedWithMeasureAndTheOrderPlayedInstead(string[] measures, string problem, string played)
    {
        var order = Order(measures);

        Assert.Equal(played, order.DescribeOrder());
        // Other reports may stand beside the expected one, but a single report must carry both the
        // problem and the order played.
        Assert.Contains(order.GetProblems(), report => report.StartsWith(problem, StringComparison.Ordinal)
            && report.EndsWith("(the game plays the measures in the order " + played + ")", StringComparison.Ordinal));
    }

    [Fact]
    public void SecondEndingWithoutFirst_IsPlayedAsAPlainMeasure()
    {
        var order = Order("", Forward, Backward, Ending("2"), "");

        // The unmatched ending changes nothing in the order; only the repeat of measures 2 and 3
        // does.
        Assert.Equal("1 2 3 2 3 4 5", order.DescribeOrder());
        Assert.Contains("measure 4 starts a second ending, but no first ending comes before it", Assert.Single(order.GetProblems()));
    }

    [Fact]
    public void FirstEndingLength_CountsTheMeasuresUnderTheFirstBracket()
    {
        var order = Order(Forward, "", Ending("1"), Backward, Ending("2"));

        // The second pass skips both measures under the first bracket, 3 and 4, and continues with
        // the second ending at 5.
        Assert.Equal("1 2 3 4 1 2 5", order.DescribeOrder());
        // Index 2 is measure 3, where the first ending starts; its length of 2 takes in measure 4,
        // which carries the repeat.
        Assert.Equal(2, order.GetDocumentMeasures()[2].GetBarline1Length());
        Assert.Empty(order.GetProblems());
    }

    [Fact]
    public void TheContentCheck_ReportsMisreadMarks()
    {
        // This is the first misread row without its second ending, so the order ends one measure
        // earlier, at 3.
        var score = Read(ScoreText(Forward + FourQuarters, Ending("1, 2") + Backward + FourQuarters, FourQuarters));

        var analysis = BBScoreAnalysis.Analyse(score, 1, 60, out _)!;

        Assert.Contains(analysis.GetProblems(), p => p.StartsWith("measure 2: the ending number \"1, 2\"", StringComparison.Ordinal)
            && p.EndsWith("(the game plays the measures in the order 1 2 1 2 3)", StringComparison.Ordinal));
    }
}
