/*
 * Checks how BBMeasureSequencer gives the notes of each measure their positions, mostly through
 * ScoreXml.Build. A measure ends up with two lists: the drawn notes from GetNotes and their twins
 * from GetNotesRealPosition, which carry the timing. Positions count from the start of the
 * measure, with 256 units to a quarter. The count of pending grace notes lives in the sequencer
 * and passes from measure to measure, while the base and stem of a chord start anew in each one.
 */
using Bumbalo.Game.Score.Model;
using static Bumbalo.Game.Tests.Score.Model.ScoreXml;

namespace Bumbalo.Game.Tests.Score.Model;

public sealed class SequencingTests
{
    private static string Chord(string type, int duration) => Note(type, duration, "<chord/>");

    /// <summary>
    /// Every note starts where the one before it ends: 0, then 256 after the quarter, then 384
    /// after an eighth of 128. The last eighth brings the measure to 512.
    /// </summary>
    [Fact]
    public void QuarterEighthEighth_TwinsFollowTheDurations()
    {
        var (measures, _) = Build(0, Quarter() + Eighth() + Eighth());

        var measure = measures[0];
        Assert.Equal(new[] { 0, 256, 384 }, measure.GetNotesRealPosition().Select(n => n.itsPosition));
        Assert.Equal(new[] { 0, 256, 384 }, measure.GetNotes().Select(n => n.itsPosition));
        Assert.All(measure.GetNotesRealPosition(), n => Assert.True(n.itsPositionIsReal));
        Assert.All(measure.GetNotes(), n => Assert.False(n.itsPositionIsReal));
        Assert.Equal(512, measure.GetDuration());
    }

    /// <summary>
    /// The drawn eighth keeps its type number 7 and its beam, while the twin has both cleared. Code
    /// that needs the look of a note must ask the drawn one.
    /// </summary>
    [Fact]
    public void TheTwinOfAnEighth_HasValueZeroAndNoBeams()
    {
        var (measures, _) = Build(0, Eighth().Replace("</type>", "</type><beam>begin</beam>") + Eighth().Replace("</type>", "</type><beam>end</beam>"));

        var drawn = measures[0].GetNotes()[0];
        var twin = measures[0].GetNotesRealPosition()[0];
        Assert.Equal((7, BBNote.eBeamStyle.eBegin), (drawn.itsValue, drawn.itsBeams[0]));
        Assert.Equal((0, BBNote.eBeamStyle.eNone), (twin.itsValue, twin.itsBeams[0]));
    }

    /// <summary>
    /// The chord member starts at 0 with its base and adds no time, so the next quarter is at 256
    /// and the measure lasts 512, not 768.
    /// </summary>
    [Fact]
    public void Chord_MembersShareTheStartAndGetNoTwin()
    {
        var (measures, _) = Build(0, Quarter() + Chord("quarter", 256) + Quarter());

        var measure = measures[0];
        Assert.Equal(new[] { 0, 0, 256 }, measure.GetNotes().Select(n => n.itsPosition));
        Assert.Equal(new[] { 0, 256 }, measure.GetNotesRealPosition().Select(n => n.itsPosition));
        Assert.Equal(512, measure.GetDuration());
    }

    /// <summary>
    /// The first chord member has no note before it and falls back to a stem that is not up. The
    /// last one is written with a down stem but takes the up stem of the note before it.
    /// </summary>
    [Fact]
    public void ChordMember_TakesTheStemOfTheNoteBeforeIt()
    {
        var (measures, _) = Build(0,
            Chord("quarter", 256) + Note("quarter", 256, "").Replace("</type>", "</type><stem>up</stem>") + Chord("quarter", 256).Replace("</type>", "</type><stem>down</stem>"));

        Assert.Equal(new[] { false, true, true }, measures[0].GetNotes().Select(n => n.itsStemIsUp));
    }

    /// <summary>
    /// The last note of the first measure starts at 256, yet the chord member that opens the second
    /// measure is placed at 0. The up stem of the note after it does not reach back to it either.
    /// </summary>
    [Fact]
    public void ChordBaseAndStem_StartAfreshInEveryMeasure()
    {
        string stemUp = Note("half", 512).Replace("</type>", "</type><stem>up</stem>");
        var (measures, _) = Build(0, Quarter() + Quarter() + Chord("quarter", 256), Chord("quarter", 256) + stemUp);

        var chord = measures[1].GetNotes()[0];
        Assert.Equal((0, false), (chord.itsPosition, chord.itsStemIsUp));
        Assert.Equal(256, measures[0].GetNotes()[2].itsPosition);
    }

    /// <summary>
    /// Grace notes enter neither list. Two of them before a quarter give it the count 2 and allow
    /// several hits; the count then starts again at 0, so the second quarter has none.
    /// </summary>
    [Fact]
    public void GraceNotes_AreDroppedAndCountedOnTheNextTimedNote()
    {
        var (measures, _) = Build(0, Grace() + Grace() + Quarter() + Quarter() + Grace(), Rest("quarter", 256));

        var first = measures[0].GetNotesRealPosition();
        Assert.Equal(2, first.Count);
        Assert.Equal((2, true), (first[0].itsVorschlagCounter, first[0].itsAllowMultipleHit));
        Assert.Equal((0, false), (first[1].itsVorschlagCounter, first[1].itsAllowMultipleHit));
        // The drawn note gets the same count as its twin.
        Assert.Equal(2, measures[0].GetNotes()[0].itsVorschlagCounter);
        // The grace note at the end of a measure belongs to the first timed note of the next.
        Assert.Equal(1, measures[1].GetNotesRealPosition()[0].itsVorschlagCounter);
    }

    /// <summary>
    /// The sequencer inside a BBScoreTiming is kept between builds, so a grace note left at the end
    /// of one score is counted on the first timed note of the next. Reusing the object carries this
    /// state along; a new one starts at 0.
    /// </summary>
    [Fact]
    public void GraceCounter_SurvivesBetweenBuilds()
    {
        var timing = new BBScoreTiming();
        var playOrder = BBMeasure.CreateInDocumentOrder(Read(ScoreText(Quarter() + Grace())).part[0], 0);
        timing.Build(playOrder);
        Assert.Equal(1, timing.GetSequencer().GetVorschlagCounter());

        var next = BBMeasure.CreateInDocumentOrder(Read(ScoreText(Quarter())).part[0], 0);
        timing.Build(next);

        Assert.Equal(1, next[0].GetNotes()[0].itsVorschlagCounter);
        Assert.Equal(0, timing.GetSequencer().GetVorschlagCounter());
    }

    /// <summary>
    /// These types, and the 32nd only as a rest, are left out of both lists. With a breve in front,
    /// the quarter still starts at 0 and the measure lasts 256, not 2304. The grace count waits for
    /// the quarter.
    /// </summary>
    [Theory]
    [InlineData("<note><rest/><duration>32</duration><type>32nd</type></note>")]
    [InlineData("<note><duration>16</duration><type>64th</type></note>")]
    [InlineData("<note><duration>8</duration><type>128th</type></note>")]
    [InlineData("<note><duration>2048</duration><type>breve</type></note>")]
    [InlineData("<note><duration>4096</duration><type>long</type></note>")]
    [InlineData("<note><duration>8192</duration><type>maxima</type></note>")]
    public void NotesWithoutAView_TakeNoTimeAndKeepTheGraceCount(string dropped)
    {
        var (measures, _) = Build(0, Grace() + dropped + Quarter());

        var measure = measures[0];
        var twin = Assert.Single(measure.GetNotesRealPosition());
        Assert.Equal((0, 1), (twin.itsPosition, twin.itsVorschlagCounter));
        Assert.Single(measure.GetNotes());
        Assert.Equal(256, measure.GetDuration());
    }

    /// <summary>
    /// Counterpart to the dropped notes: a 32nd is kept when it is a note, a rest down to the 16th.
    /// The time comes from the duration element and not from the type, so a 1024th with duration
    /// 1024 fills a whole measure.
    /// </summary>
    [Theory]
    [InlineData("<note><duration>32</duration><type>32nd</type></note>", 32)]
    [InlineData("<note><rest/><duration>64</duration><type>16th</type></note>", 64)]
    [InlineData("<note><duration>1024</duration><type>1024th</type></note>", 1024)]
    [InlineData("<note><rest/><duration>1024</duration><type>whole</type></note>", 1024)]
    public void NotesWithAView_TakeTheirDuration(string kept, int duration)
    {
        var (measures, _) = Build(0, kept);

        Assert.Equal(duration, measures[0].GetDuration());
    }

    /// <summary>
    /// The written G4 would be step 6. The twin gets step 2, which is C in eStep, and so loses the
    /// written pitch.
    /// </summary>
    [Fact]
    public void MeasureWithPitchNoteOnly_IsPlacedAsC4()
    {
        var (measures, _) = Build(0, "<note><pitch><step>G</step><octave>4</octave></pitch><duration>1024</duration><type>whole</type></note>");

        var twin = Assert.Single(measures[0].GetNotesRealPosition());
        Assert.Equal((2, 4), (twin.itsStep, twin.itsOctave));
    }

    /// <summary>
    /// The number of quarters serves as the measure's mark: the count of twins later tells which
    /// measure was replayed.
    /// </summary>
    private static string Bar(int beats) => string.Concat(Enumerable.Repeat(Quarter(), beats));

    /// <summary>
    /// The one-bar repeat sign is written as a 256th that lasts a whole measure, the two-bar sign
    /// as a 512th.
    /// </summary>
    private static string OneBarSign() => Note("256th", 1024);

    private static string TwoBarSign() => Note("512th", 1024);

    /// <summary>
    /// R plays the last plain measure, also when another sign stands between, so 1 2 R R gives 1 2
    /// 2 2. D looks two measures back: in 1 2 D D the first plays 1 and the second 2, and in 1 2 3
    /// D it plays 2. A sign with too few measures before it plays nothing, as in D 1 and 1 D.
    /// </summary>
    [Theory]
    // Each measure written as its number of quarters; signs replay earlier plain measures.
    [InlineData("1 2 R", "1 2 2")]
    [InlineData("1 2 R R", "1 2 2 2")]
    [InlineData("1 2 D D", "1 2 1 2")]
    [InlineData("1 2 3 D", "1 2 3 2")]
    [InlineData("D 1", "0 1")]
    [InlineData("1 D", "1 0")]
    public void RepeatSignMeasure_PlaysTheNotesOfAnEarlierMeasure(string written, string played)
    {
        var measuresXml = written.Split(' ').Select(w => w switch { "R" => OneBarSign(), "D" => TwoBarSign(), _ => Bar(int.Parse(w)) }).ToArray();

        var (measures, _) = Build(0, measuresXml);

        Assert.Equal(played, string.Join(" ", measures.Select(m => m.GetNotesRealPosition().Count)));
        // Every measure with a sign hides its notes, even when it found nothing to play.
        Assert.Equal(written.Split(' ').Select(w => w is "R" or "D"), measures.Select(m => m.GetNotesAreHidden()));
    }

    /// <summary>
    /// The play order holds the same two measure objects twice. Sequencing them again would add a
    /// second twin to the list, so a repeat must reuse what the first pass made.
    /// </summary>
    [Fact]
    public void RepeatedMeasure_IsSequencedOnlyOnceAndReusesItsLists()
    {
        var score = Read(ScoreText(Grace() + Grace(), Quarter()));
        var a = BBMeasure.CreateInDocumentOrder(score.part[0], 0);
        var playOrder = new List<BBMeasure> { a[0], a[1], a[0], a[1] };
        var sequenced = new List<BBMeasure>();
        var sequencer = new BBMeasureSequencer();

        // The callback is given each measure as it is sequenced, which makes the skipped second
        // pass visible.
        sequencer.SequencePlayOrder(playOrder, sequenced.Add);

        Assert.Equal(new[] { a[0], a[1] }, sequenced);
        Assert.Single(a[1].GetNotesRealPosition());
        // The grace-only measure raised the counter once, not once per play.
        Assert.Equal(2, a[1].GetNotes()[0].itsVorschlagCounter);
        Assert.Equal(0, sequencer.GetVorschlagCounter());
    }
}
