/*
 * Each test writes a small score as MusicXML text, reads it with ScoreXml.Read, runs
 * BBScoreAnalysis.Analyse on it and compares play order, length or problem messages. The
 * play-order, length and ending tests go through the Analyse helper, which turns a compact
 * notation such as "A B,:| C" into measures of four quarters by looking up marks in a table. The
 * convention cases bypass that helper, because their measure contents are themselves what is
 * broken.
 */
using Bumbalo.Game.Score.Model;
using Bumbalo.Game.Tests.Score.Model;

namespace Bumbalo.Game.Tests.Content;

/// <summary>
/// The play order and length L that the content check (and the sound builder, which renders the
/// backing tracks from them) works out, with repeats, endings and jumps unrolled as the score view
/// does, and the score conventions whose breach the check reports.
/// </summary>
public sealed class ScoreAnalysisTests
{
    private const string Forward = "<barline location=\"left\"><repeat direction=\"forward\"/></barline>";
    private const string Backward = "<barline location=\"right\"><repeat direction=\"backward\"/></barline>";
    private const string Ending1 = "<barline location=\"left\"><ending number=\"1\" type=\"start\"/></barline>";
    private const string Ending2 = "<barline location=\"left\"><ending number=\"2\" type=\"start\"/></barline>";

    private static string Sound(string attribute) =>
        $"<direction><direction-type><words>x</words></direction-type><sound {attribute}=\"yes\"/></direction>";

    /// <summary>
    /// Keys are the marks that may follow a measure name in the compact notation. An unknown key
    /// throws on lookup, so a typo in a test row fails instead of yielding a score without the
    /// mark.
    /// </summary>
    private static readonly Dictionary<string, string> Marks = new()
    {
        ["|:"] = Forward, [":|"] = Backward, ["1."] = Ending1, ["2."] = Ending2,
        ["segno"] = Sound("segno"), ["coda"] = Sound("coda"), ["ds"] = Sound("dalsegno"),
        ["fine"] = Sound("fine"), ["dc"] = Sound("dacapo"),
    };

    /// <summary>
    /// In the third row the first pass plays B and C under ending 1, the repeat returns to B, and
    /// the second pass skips C for D, giving A B C B D E.
    /// </summary>
    public static TheoryData<string, string> Orders => new()
    {
        // measures (name, then its marks) → play order of the score measures; a later Fine is D.S. al Fine
        { "A B,:| C", "A B A B C" },
        { "A B,|: C,:|", "A B C B C" },
        { "A B,|: C,1.,:| D,2. E", "A B C B D E" },
        { "A B,segno C,coda D,ds E", "A B C D B C E" },
        { "A B,segno C,fine D,fine", "A B C D B C" },
        { "A B,fine C,dc", "A B C A B" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Marks_AreUnrolledIntoThePlayOrder(string theMeasures, string theOrder)
    {
        // One count-in measure is requested so that the play order starts with exactly the element
        // that Skip(1) drops below.
        var analysis = Analyse(theMeasures, countIn: 1, bpm: 60);

        // Names run parallel to the document measures, so a played measure's index in the document
        // gives its letter. A repeated measure must therefore be found again by IndexOf; -1 would
        // throw.
        var names = theMeasures.Split(' ').Select(m => m.Split(',')[0]).ToList();
        var document = analysis.GetPlayOrder().GetDocumentMeasures().ToList();
        var played = analysis.GetPlayOrder().GetMeasures().ToList();
        Assert.True(played[0].GetIsCountDown());
        Assert.Equal(theOrder, string.Join(" ", played.Skip(1).Select(m => names[document.IndexOf(m)])));
        Assert.Empty(analysis.GetProblems());
    }

    [Fact]
    public void Length_CountsTheCountInAndEveryRepeat_PlusTheLeadIn()
    {
        // two count-in measures and A B A B C: 7 measures of 4 quarters at 120 bpm, then 1 s lead-in
        var analysis = Analyse("A B,:| C", countIn: 2, bpm: 120);

        // A 4/4 measure lasts 1024 units, 256 to the quarter, and the count-in measures are part
        // of the total.
        Assert.Equal(7 * 1024, analysis.GetTotalDuration());
        // 28 quarters of 0.5 s make 14 s, and the lead-in brings the length to 15 s.
        Assert.Equal(7 * 4 * 0.5 + 1, analysis.GetLength(), 6);
    }

    [Fact]
    public void SecondEndingWithoutFirst_IsAProblem()
    {
        var analysis = Analyse("A B,2. C", countIn: 0, bpm: 60);

        Assert.Contains(analysis.GetProblems(), p => p.Contains("no first ending", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows hold the count-in, the raw measure bodies and a fragment of the expected message. Five
    /// eighths last 640 units, which is none of the labelled lengths, and that row needs a count-in
    /// of 1 to bring the rule into play.
    /// </summary>
    public static TheoryData<int, string[], string> BrokenConventions => new()
    {
        { 1, [Notes(5, ScoreXml.Eighth())], "count-in measures are labelled only for 512, 768, 1024 or 1280" },
        { 0, [Notes(3, ScoreXml.Quarter()) + ScoreXml.Eighth()], "not a whole number of quarter notes" },
        { 0, [Notes(4, "<note><pitch><step>G</step><octave>4</octave></pitch><duration>256</duration><type>quarter</type></note>")], "measure 1: a pitched note" },
        { 0, [Notes(4, ScoreXml.Quarter()) + "<direction><direction-type><dynamics><f/></dynamics></direction-type></direction>"], "measure 1: the dynamic mark stands after the last note" },
        { 0, [Notes(4, ScoreXml.Quarter()), ""], "measure 2 is empty" },
        { 0, [Notes(4, ScoreXml.Rest("quarter", 256))], "the score has no note to play" },
    };

    [Theory]
    [MemberData(nameof(BrokenConventions))]
    public void BrokenConventions_AreProblems(int countIn, string[] measures, string problem)
    {
        var score = ScoreXml.Read(ScoreXml.ScoreText(measures));

        // A broken convention must still yield an analysis; a null here would fail on the next
        // line.
        var analysis = BBScoreAnalysis.Analyse(score, countIn, 60, out _)!;

        // The message may stand in either list, so the test does not fix how severe a breach is.
        Assert.Contains(analysis.GetProblems().Concat(analysis.GetNotes()), p => p.Contains(problem, StringComparison.Ordinal));
    }

    private static string Notes(int count, string note) => string.Concat(Enumerable.Repeat(note, count));

    private static BBScoreAnalysis Analyse(string theMeasures, int countIn, int bpm)
    {
        var measures = theMeasures.Split(' ').Select(measure =>
        {
            // The first part is only the name and is dropped. "C,1.,:|" becomes the ending start,
            // the backward repeat and then four quarters; marks precede the notes even for a right
            // barline, whose location attribute tells its side.
            var parts = measure.Split(',');
            string marks = string.Concat(parts.Skip(1).Select(mark => Marks[mark]));
            return marks + Notes(4, ScoreXml.Quarter());
        }).ToArray();
        var score = ScoreXml.Read(ScoreXml.ScoreText(measures));
        // A null result becomes an exception carrying the error text, so the failing test shows
        // why the score was refused.
        return BBScoreAnalysis.Analyse(score, countIn, bpm, out string error) ?? throw new InvalidOperationException(error);
    }
}
