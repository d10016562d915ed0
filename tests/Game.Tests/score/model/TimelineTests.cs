/*
 * Checks BBTimeline, which lays the measures of a play order end to end and stores their notes in
 * tables sorted by absolute position. There is one table each for the twins, the drawn notes and
 * the metronome beats. Most tests use ScoreXml.Build, which runs all timing steps; some call
 * BBTimeline directly on measures that they filled themselves. The last test covers the
 * BBTimelineTable under it on its own.
 */
using Bumbalo.Game.Score.Model;
using static Bumbalo.Game.Tests.Score.Model.ScoreXml;

namespace Bumbalo.Game.Tests.Score.Model;

public sealed class TimelineTests
{
    private static string FourQuarters() => string.Concat(Enumerable.Repeat(Quarter(), 4));

    /// <summary>
    /// The count-in lasts 1024, so the first note is at 1024 and the last at 1024 + 7 * 256 = 2816.
    /// The metronome also beats through the count-in and so has 12 keys from 0, the last of them
    /// again 2816.
    /// </summary>
    [Fact]
    public void TwoFourFourMeasuresWithOneCountIn_StartAtTheEndOfTheCountIn()
    {
        var (measures, timeline) = Build(1, FourQuarters(), FourQuarters());

        Assert.Equal(1024, measures[0].GetDuration());
        Assert.Equal(Enumerable.Range(0, 8).Select(i => 1024 + 256 * i), timeline.GetNotesRealPosition().Keys);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => 1024 + 256 * i), timeline.GetNotes().Keys);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => 256 * i), timeline.GetNotesMetronom().Keys);
        Assert.Equal(2816, timeline.GetNotesMetronom().Keys[^1]);
    }

    /// <summary>
    /// The first written measure is empty and is passed over; the count-in takes 640 from the
    /// second one, not 1024 from the third. Two such measures put the first note at 1280, as the
    /// empty measure adds no time.
    /// </summary>
    [Theory]
    [InlineData(2, 640)]
    [InlineData(3, 768)]
    public void CountIn_TakesTheLengthOfTheFirstTimedMeasure(int countIn, int firstLength)
    {
        var (measures, timeline) = Build(countIn, "", Note("whole", firstLength), FourQuarters());

        Assert.All(measures.Take(countIn), m => Assert.Equal(firstLength, m.GetDuration()));
        Assert.Equal(countIn * firstLength, timeline.GetNotesRealPosition().Keys[0]);
    }

    /// <summary>
    /// A grace note takes no time, so there is no length for the count-in to copy. All measures
    /// stay at 0 and have no beats.
    /// </summary>
    [Fact]
    public void NoTimedNote_LeavesCountInAndTimelineEmpty()
    {
        var (measures, timeline) = Build(2, Grace(), "");

        Assert.All(measures, m => Assert.Equal(0, m.GetDuration()));
        Assert.All(measures, m => Assert.Empty(m.GetNotesMetronom()));
        Assert.Empty(timeline.GetNotesRealPosition());
        Assert.Empty(timeline.GetNotesMetronom());
    }

    /// <summary>
    /// A beat falls on each multiple of 256 below the duration. At 768 the beat on the end itself
    /// belongs to the next measure, at 640 the last quarter is cut short but still gets its beat,
    /// and at 128 one beat remains.
    /// </summary>
    [Theory]
    [InlineData(768, new[] { 0, 256, 512 })]
    [InlineData(640, new[] { 0, 256, 512 })]
    [InlineData(128, new[] { 0 })]
    public void MetronomeBeats_EveryQuarterBelowTheDuration(int duration, int[] beats)
    {
        var (measures, _) = Build(0, Note("whole", duration));

        Assert.Equal(beats, measures[0].GetNotesMetronom().Select(b => b.itsPosition));
    }

    /// <summary>
    /// The first measure has three beats in 640 units, and the second starts at 640. Its beat still
    /// gets the key 768, because these keys go on by 256 per beat and do not follow the measure
    /// starts.
    /// </summary>
    [Fact]
    public void MetronomeKeys_AreConsecutiveQuartersWhateverTheMeasureLength()
    {
        var (_, timeline) = Build(0, Note("whole", 640), Quarter());

        Assert.Equal(new[] { 0, 256, 512, 768 }, timeline.GetNotesMetronom().Keys);
    }

    /// <summary>
    /// Key 3 is the quarter after the triplet. It starts at 85 + 85 + 86 = 256 in the first case
    /// and at 255 in the second, as sums are used unrounded.
    /// </summary>
    [Theory]
    [InlineData(new[] { 85, 85, 86 }, 256)]
    [InlineData(new[] { 85, 85, 85 }, 255)]
    public void Triplet_StaysOnTheBeatOnlyWhenItsDurationsSumToAQuarter(int[] triplet, int nextKey)
    {
        string notes = string.Concat(triplet.Select(d => Note("eighth", d))) + Quarter();

        var (_, timeline) = Build(0, notes);

        Assert.Equal(nextKey, timeline.GetNotesRealPosition().Keys[3]);
    }

    /// <summary>
    /// After a count-in of 512 the first measure plays at 512 and 768, the half note at 1024, and
    /// the first measure again at 1536 and 1792.
    /// </summary>
    [Fact]
    public void RepeatedMeasure_StandsInTheTablesOncePerPlay()
    {
        var score = Read(ScoreText(Quarter() + Quarter(), Note("half", 512)));
        var a = BBMeasure.CreateInDocumentOrder(score.part[0], 1);
        var playOrder = new List<BBMeasure> { a[0], a[1], a[2], a[1] };

        var timing = new BBScoreTiming();
        timing.Build(playOrder);
        var table = timing.GetTimeline().GetNotesRealPosition();

        Assert.Equal(new[] { 512, 768, 1024, 1536, 1792 }, table.Keys);
        // Both plays share one note object, so its own position is relative to the measure and the
        // absolute one is found only in the key.
        Assert.Same(table.Values[0], table.Values[3]);
    }

    /// <summary>
    /// Runs the timeline step alone. The measures must already hold their notes, since nothing here
    /// sequences them.
    /// </summary>
    private static BBTimeline BuildTimeline(List<BBMeasure> playOrder)
    {
        var timeline = new BBTimeline();
        timeline.Build(playOrder);
        return timeline;
    }

    /// <summary>
    /// A chord member starts together with its base and would need the same key, so the base alone
    /// stands for the chord.
    /// </summary>
    [Fact]
    public void ChordMembers_StayOutOfTheDrawnNotesTable()
    {
        var (_, timeline) = Build(0, Quarter() + Note("quarter", 256, "<chord/>") + Quarter());

        Assert.Equal(new[] { 0, 256 }, timeline.GetNotes().Keys);
        Assert.All(timeline.GetNotes().Values, n => Assert.False(n.itsHasChord));
    }

    /// <summary>
    /// The mark after the first quarter has index 1. Only the last pass through the measure obeys
    /// it, so its twins end at 1536 and 1792, and those at 2048 and 2304 are missing. The drawn
    /// notes are not cut: 1 + 4 + 1 + 4 = 10.
    /// </summary>
    [Fact]
    public void FineInTheLastMeasure_CutsTheTwinsAfterItsAnchor()
    {
        const string fine = "<direction><direction-type><words>Fine</words></direction-type><sound fine=\"yes\"/></direction>";
        var score = Read(ScoreText(Quarter(), Quarter() + fine + Quarter() + Quarter() + Quarter()));
        var a = BBMeasure.CreateInDocumentOrder(score.part[0], 0);
        var playOrder = new List<BBMeasure> { a[0], a[1], a[0], a[1] };
        new BBMeasureSequencer().SequencePlayOrder(playOrder);

        var timeline = BuildTimeline(playOrder);

        Assert.Equal(1, a[1].GetMarks().itsFineNoteIndex);
        // First pass: all four; last pass: twin 0 and twin 1 (index not above the anchor).
        Assert.Equal(new[] { 0, 256, 512, 768, 1024, 1280, 1536, 1792 }, timeline.GetNotesRealPosition().Keys);
        Assert.Equal(10, timeline.GetNotes().Count);
    }

    /// <summary>
    /// After a plain tied note the next twin becomes a rest, since the sound is held. After a tied
    /// tremolo it stays a note and allows several hits instead. The effect ends there: the third
    /// twin is unchanged.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void TiedTwin_MakesTheNextOneHeldOrMultiHit(bool tremolo, bool nextIsRest, bool nextAllowsMultipleHits)
    {
        string tied = "<tie type=\"start\"/>";
        string first = tremolo
            ? Note("quarter", 256, tied).Replace("</type>", "</type><notations><ornaments><tremolo>3</tremolo></ornaments></notations>")
            : Note("quarter", 256, tied);

        var (measures, timeline) = Build(0, first + Quarter() + Quarter());

        var twins = timeline.GetNotesRealPosition().Values;
        Assert.Equal((nextIsRest, nextAllowsMultipleHits), (twins[1].itsIsRest, twins[1].itsAllowMultipleHit));
        Assert.Equal((false, false), (twins[2].itsIsRest, twins[2].itsAllowMultipleHit));
        // Only the twin turns into a rest; the drawn note stays as written.
        Assert.False(measures[0].GetNotes()[1].itsIsRest);
    }

    /// <summary>
    /// The tie is on the last note of the first measure, so the first twin of the next measure must
    /// turn into a rest.
    /// </summary>
    [Fact]
    public void TiePass_CrossesMeasureBoundaries()
    {
        var (measures, _) = Build(0, Quarter() + Note("quarter", 256, "<tie type=\"start\"/>"), Quarter());

        Assert.True(measures[1].GetNotesRealPosition()[0].itsIsRest);
    }

    /// <summary>
    /// Three notes of 1 &lt;&lt; 30 units sum to more than an int can hold. The first two start at
    /// 0 and 1 &lt;&lt; 30; the third would start at 1 &lt;&lt; 31, one above int.MaxValue, so it
    /// is left out and an error is logged. The measure's duration stops at int.MaxValue and does
    /// not wrap to a negative number.
    /// </summary>
    [Fact]
    public void ScoreTooLongForThirtyTwoBitKeys_IsCutOffWithAnError()
    {
        var measure = new BBMeasure(new musicxml.scorepartwisePartMeasure(), new BBMeasureMarks());
        for (int i = 0; i < 3; i++) measure.AddNoteRealPosition(new BBNote { itsDuration = 1 << 30, itsPositionIsReal = true });
        using var errors = new LogErrors();

        var timeline = BuildTimeline([measure]);

        Assert.Equal(int.MaxValue, measure.GetDuration());
        Assert.Equal(new[] { 0, 1 << 30 }, timeline.GetNotesRealPosition().Keys);
        Assert.Contains(errors.Lines, l => l.Contains("too long for the timeline"));
    }

    /// <summary>
    /// Add wants a key above the last one; an equal or lower key returns false and leaves the table
    /// as it was. This order is what a floor search needs.
    /// </summary>
    [Fact]
    public void Table_RefusesKeysThatDoNotAscend_AndFindsTheFloor()
    {
        var table = new BBTimelineTable<string>();

        Assert.True(table.Add(0, "a"));
        Assert.True(table.Add(256, "b"));
        Assert.False(table.Add(256, "c"));
        Assert.False(table.Add(100, "d"));

        Assert.Equal(new[] { "a", "b" }, table.Values);
        // The floor is the index of the last key not above the one asked for: 255 still gives 0,
        // 256 gives 1, and anything before the first key gives -1.
        Assert.Equal((-1, 0, 0, 1, 1), (table.IndexOfFloor(-5), table.IndexOfFloor(0), table.IndexOfFloor(255), table.IndexOfFloor(256), table.IndexOfFloor(9999)));
        Assert.True(table.TryGetValue(256, out var found));
        Assert.Equal("b", found);
        // TryGetValue wants the exact key, so 128 is not found although its floor would be entry
        // 0.
        Assert.False(table.TryGetValue(128, out _));
    }
}
