/*
 * Sends short sources through the rhythm parser, and for valid ones on through the MusicXML
 * writer, the game's score reader and the measure sequencer. The note tests compare the resulting
 * records; the mistake tests stop at the parser and inspect its exception.
 */
using Bumbalo.Game.Score.Model;
using Bumbalo.Game.Score.Model.Reader;
using Bumbalo.Tools.ScoreGen;

namespace Bumbalo.Tools.ScoreGen.Tests;

/// <summary>
/// The rhythm notation the scores are written in: what it turns into on the game's timeline, and
/// the mistakes a content author gets told about, with file and line.
/// </summary>
public sealed class RhythmSourceTests
{
    /// <summary>
    /// Returns the first part's notes in play order. SequencePlayOrder has to run before the notes
    /// are asked for their real positions.
    /// </summary>
    private static List<BBNote> Twins(string theSource)
    {
        var aScore = BBScoreReader.Read(MusicXmlWriter.Write(RhythmParser.Parse(theSource, "test.score")), "test.musicxml");
        Assert.NotNull(aScore);
        var aSequencer = new BBMeasureSequencer();
        var aMeasures = BBMeasure.CreateInDocumentOrder(aScore.part[0], 0);
        aSequencer.SequencePlayOrder(aMeasures);
        return aMeasures.SelectMany(m => m.GetNotesRealPosition()).ToList();
    }

    [Fact]
    public void Triplets_KeepTheBeatAndCarryTheTripletMark()
    {
        // A quarter lasts 256 units, which three does not divide: 85 + 85 + 86 gives the remainder
        // to the last note, so the beat stays whole.
        var aTwins = Twins("time: 2/4\n| 3(e e e) q |");
        Assert.Equal([85, 85, 86, 256], aTwins.Select(n => n.itsDuration).ToArray());
        Assert.Equal([true, true, true, false], aTwins.Select(n => n.itsIsTriole).ToArray());
    }

    [Fact]
    public void DottedNotesRestsAccentsAndGraces_ReachTheNoteRecords()
    {
        // The dotted quarter lasts 256 + 128 = 384. The grace note gets no record of its own; it
        // is counted on the note after it.
        var aTwins = Twins("time: 4/4\n| q. e> rq g q |");
        Assert.Equal([384, 128, 256, 256], aTwins.Select(n => n.itsDuration).ToArray());
        Assert.Equal([false, true, false, false], aTwins.Select(n => n.itsHasAccent).ToArray());
        Assert.True(aTwins[2].itsIsRest);
        Assert.Equal(1, aTwins[3].itsVorschlagCounter);
    }

    public static TheoryData<string, string> Mistakes() => new()
    {
        { "time: 4/4\n| q q q |", "test.score:2: measure lasts 768 units, the time signature asks for 1024" },
        { "time: 4/4\n| q q q x |", "unknown token 'x'" },
        { "time: 4/4\n| q q q q~ | rq q q q |", "test.score:2: a tie needs a note after it" },
        { "time: 4/4\n|: w :|", "a repeated section of a single measure" },
        { "time: 4/4\n| [1 w | w |", "ending 1 is never closed" },
        { "time: 4/4\n| 3(e e) h. |", "a triplet holds three notes of one value" },
        { "time: 4/4\n| q q q q | g |", "grace notes at the end have no note" },
        { "time: 5/3\n| w |", "time signature '5/3' is not supported" },
        { "title: x\n# nothing\n", "the score has no measures" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Mistakes_AreReportedWithFileAndLine(string theSource, string theMessage)
    {
        var aError = Assert.Throws<RhythmSyntaxException>(() => RhythmParser.Parse(theSource, "test.score"));
        Assert.Contains(theMessage, aError.Message);
        Assert.StartsWith("test.score:", aError.Message);
    }
}
