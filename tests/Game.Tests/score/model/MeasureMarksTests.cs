/*
 * Checks which marks a measure yields when its MusicXML is read: repeats, endings, navigation,
 * time signature, dynamics and wedges. Most tests pass a snippet to Marks, which wraps it in a
 * score and reads the first measure into a fresh BBMeasureMarks. Anchors of marks are counts of
 * the notes read before them. Whether a Fine has already occurred is passed from measure to
 * measure by reference, so the test for it reads a whole part.
 */
using Bumbalo.Game.Score.Model;
using musicxml;
using static Bumbalo.Game.Tests.Score.Model.ScoreXml;

namespace Bumbalo.Game.Tests.Score.Model;

public sealed class MeasureMarksTests
{
    /// <summary>
    /// The flag for an earlier Fine starts as false on each call, so the snippet is read as if it
    /// opened the part.
    /// </summary>
    private static BBMeasureMarks Marks(string measureXml)
    {
        bool hadFine = false;
        var marks = new BBMeasureMarks();
        marks.ReadData(Read(ScoreText(measureXml)).part[0].measure[0], ref hadFine);
        return marks;
    }

    private static string Direction(string types, string sound = "") => $"<direction>{types}{sound}</direction>";

    /// <summary>
    /// The words "D.C." stand in each row but have no effect; only the attribute with the value
    /// "yes" sets the mark.
    /// </summary>
    [Theory]
    [InlineData("<sound tempo=\"120\"/>", false)]
    [InlineData("<sound dacapo=\"no\"/>", false)]
    [InlineData("<sound dacapo=\"yes\"/>", true)]
    public void DaCapo_OnlyWhenWrittenYes(string sound, bool daCapo)
    {
        var marks = Marks(Direction("<direction-type><words>D.C.</words></direction-type>", sound));

        Assert.Equal(daCapo, marks.itsHasDaCapoAlFine);
    }

    /// <summary>
    /// The number is compared as written, without trimming or splitting: "1, 2" and " 1" start
    /// neither ending. A stop does not count as a start.
    /// </summary>
    [Theory]
    [InlineData("1", "start", true, false)]
    [InlineData("2", "start", false, true)]
    [InlineData("1, 2", "start", false, false)]
    [InlineData("1", "stop", false, false)]
    [InlineData(" 1", "start", false, false)]
    public void Ending_StartsOnlyWithNumberExactlyOneOrTwo(string number, string type, bool first, bool second)
    {
        var marks = Marks($"<barline location=\"left\"><ending number=\"{number}\" type=\"{type}\"/></barline>" + Quarter());

        Assert.Equal((first, second), (marks.itsHasStartBarline1, marks.itsHasStartBarline2));
    }

    /// <summary>
    /// With two beats elements the last one wins, so 3 and 2 give "2". "3+2" stays text and is not
    /// added up, and a second time element is ignored.
    /// </summary>
    [Theory]
    [InlineData("<time><beats>4</beats><beat-type>4</beat-type></time>", "4", "4")]
    [InlineData("<time><beats>3</beats><beats>2</beats><beat-type>4</beat-type></time>", "2", "4")]
    [InlineData("<time><beats>3+2</beats><beat-type>8</beat-type></time><time><beats>9</beats><beat-type>8</beat-type></time>", "3+2", "8")]
    public void TimeSignature_LastTextsOfTheFirstTime(string times, string beats, string beatType)
    {
        var marks = Marks($"<attributes>{times}</attributes>");

        Assert.Equal((beats, beatType), (marks.itsTimeBeats, marks.itsTimeBeatType));
    }

    /// <summary>
    /// Attributes without a time are passed over, and once a signature is found the later 6/8 does
    /// not replace it.
    /// </summary>
    [Fact]
    public void TwoAttributes_TheFirstWithATimeGivesTheSignature()
    {
        var marks = Marks("<attributes><divisions>256</divisions></attributes>"
            + "<attributes><time><beats>3</beats><beat-type>4</beat-type></time></attributes>"
            + "<attributes><time><beats>6</beats><beat-type>8</beat-type></time></attributes>");

        Assert.True(marks.HasTimeSignature());
        Assert.Equal(("3", "4"), (marks.itsTimeBeats, marks.itsTimeBeatType));
        Assert.False(Marks(Quarter()).HasTimeSignature());
    }

    [Fact]
    public void Dynamics_OnlyInTheFirstDirectionType_AnchoredAtTheNoteCount()
    {
        // The forte stands in the second direction-type of its direction, so it is not read.
        var second = Marks(Direction("<direction-type><words>laut</words></direction-type><direction-type><dynamics><f/></dynamics></direction-type>"));
        // The grace note, the chord note and the rest each count, which puts the anchor at 3; the
        // quarter after the direction does not. Of the two dynamics the mf is found, and ff does
        // not pass for a forte.
        var first = Marks(Grace() + Note("quarter", 256, "<chord/>") + Rest("quarter", 256)
            + Direction("<direction-type><dynamics><ff/><mf/></dynamics></direction-type>") + Quarter());

        Assert.False(second.itsHasForte);
        Assert.True(first.itsHasMezzoforte);
        Assert.False(first.itsHasForte);
        Assert.Equal(3, first.itsDynamicNoteIndex);
    }

    [Fact]
    public void Wedge_StartAndStopWithTheirAnchors()
    {
        // The start is anchored after one note and the stop after three. The "continue" between
        // them must not replace the diminuendo, although eContinue is also the value of a fresh
        // record.
        var marks = Marks(Quarter() + Direction("<direction-type><wedge type=\"diminuendo\"/></direction-type>")
            + Quarter() + Direction("<direction-type><wedge type=\"continue\"/></direction-type>")
            + Quarter() + Direction("<direction-type><wedge type=\"stop\"/></direction-type>"));

        Assert.Equal((true, 1, (int)eWedgeType.eDiminuendo), (marks.itsHasWedgeStart, marks.itsWedgeStartNoteIndex, marks.itsWedgeType));
        Assert.Equal((true, 3), (marks.itsHasWedgeStop, marks.itsWedgeStopNoteIndex));
        Assert.Equal((int)eWedgeType.eContinue, new BBMeasureMarks().itsWedgeType);
    }

    [Fact]
    public void NavigationMarks_ComeFromSoundAttributesOnly()
    {
        // Segno signs in the direction and in the barline set nothing. For dalsegno and coda the
        // attribute only has to be present, so the empty coda counts as well.
        var marks = Marks(Direction("<direction-type><segno/></direction-type>", "<sound dalsegno=\"s1\" coda=\"\"/>")
            + "<barline><segno/><repeat direction=\"backward\"/></barline>");

        Assert.Equal((false, true, true), (marks.itsHasSegno, marks.itsHasDalSegno, marks.itsHasCoda));
        Assert.True(marks.itsHasBackwardRepeat);
    }

    [Fact]
    public void SecondFineOfAPart_IsADalSegnoAlFine()
    {
        const string fine = "<direction><direction-type><words>Fine</words></direction-type><sound fine=\"yes\"/></direction>";
        // Both measures hold the same Fine. The first is a Fine anchored after its two quarters;
        // the second, read with the flag already set, becomes the other mark and is no Fine.
        var measures = BBMeasure.CreateInDocumentOrder(Read(ScoreText(Quarter() + Quarter() + fine, Quarter() + fine)).part[0], 0);

        var first = measures[0].GetMarks();
        var second = measures[1].GetMarks();
        Assert.Equal((true, 2, false), (first.itsHasFine, first.itsFineNoteIndex, first.itsHasDalSegnoDelFine));
        Assert.Equal((false, true), (second.itsHasFine, second.itsHasDalSegnoDelFine));
    }

    /// <summary>
    /// A one-bar or two-bar repeat sign is written as a note of type 256th or 512th; the duration
    /// of 1024 is the same in each row and plays no part.
    /// </summary>
    [Theory]
    [InlineData("256th", BBMeasure.eRepeatSign.eOneBar)]
    [InlineData("512th", BBMeasure.eRepeatSign.eTwoBar)]
    [InlineData("quarter", BBMeasure.eRepeatSign.eNone)]
    public void RepeatSign_FromTheNoteType(string type, BBMeasure.eRepeatSign sign)
    {
        var measure = new BBMeasure(Read(ScoreText(Note(type, 1024))).part[0].measure[0], Marks(Note(type, 1024)));

        Assert.Equal(sign, measure.GetRepeatSign());
    }
}
