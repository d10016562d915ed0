/*
 * Checks how one MusicXML note element becomes the fields of a BBNote, and what its copy
 * constructor carries over. Record parses a note snippet, and each test compares a few fields with
 * what was written. Missing or unusable content falls back to a default or a limit and does not
 * fail the read. Types and noteheads are stored as plain numbers, so the rows pin those numbers
 * down.
 */
using Bumbalo.Game.Score.Model;
using static Bumbalo.Game.Score.Model.BBNote;
using static Bumbalo.Game.Tests.Score.Model.ScoreXml;

namespace Bumbalo.Game.Tests.Score.Model;

public sealed class NoteRecordTests
{
    [Fact]
    public void FreshRecord_HasTheDefaults()
    {
        var record = new BBNote();

        // Tests below rely on these values: step 2 and octave 4 remain when no staff position can
        // be read, and head type 13 is also what "normal" gives.
        Assert.Equal((2, 4, 13, true), (record.itsStep, record.itsOctave, record.itsHeadType, record.itsStemIsUp));
        Assert.Equal(new[] { eBeamStyle.eNone, eBeamStyle.eNone }, record.itsBeams);
        Assert.Equal((0, 0, 0, 0), (record.itsPosition, record.itsDuration, record.itsValue, record.itsVorschlagCounter));
    }

    /// <summary>
    /// The fraction is cut off, so 85.33 gives 85 and 0.75 gives 0. A negative or missing duration
    /// becomes 0, and one too large for an int is held at itsMaxDuration.
    /// </summary>
    [Theory]
    [InlineData("<duration>85.33</duration><type>eighth</type>", 85)]
    [InlineData("<duration>256</duration><type>quarter</type>", 256)]
    [InlineData("<duration>0.75</duration><type>eighth</type>", 0)]
    [InlineData("<duration>-256</duration><type>quarter</type>", 0)]
    [InlineData("<duration>99999999999</duration><type>whole</type>", BBNote.itsMaxDuration)]
    [InlineData("<type>eighth</type>", 0)]
    public void Duration_IsTheWholeNumberPart(string content, int expected)
    {
        Assert.Equal(expected, Record($"<note><rest/>{content}</note>").itsDuration);
    }

    /// <summary>
    /// A pitch is ignored: the G keeps the default step 2, while steps that are read count from A
    /// as 0, so B is 1 and E is 4. An octave that is no number or overflows keeps 4, but the step
    /// beside it is still taken.
    /// </summary>
    [Theory]
    [InlineData("<pitch><step>G</step><octave>4</octave></pitch>", 2, 4)]
    [InlineData("<unpitched><display-step>E</display-step><display-octave>5</display-octave></unpitched>", 4, 5)]
    [InlineData("<unpitched/>", 2, 4)]
    [InlineData("<unpitched><display-step>A</display-step><display-octave>high</display-octave></unpitched>", 0, 4)]
    [InlineData("<unpitched><display-step>B</display-step><display-octave>99999999999</display-octave></unpitched>", 1, 4)]
    public void StaffPosition_ComesFromUnpitchedOnly(string position, int step, int octave)
    {
        var record = Record($"<note>{position}<duration>256</duration><type>quarter</type></note>");

        Assert.Equal((step, octave), (record.itsStep, record.itsOctave));
    }

    /// <summary>
    /// The order of the elements decides the level and the number attribute does not: the beam
    /// numbered 2 comes first and so fills level 1. Hooks read as no beam, and a third beam is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("<beam number=\"1\">begin</beam>", eBeamStyle.eBegin, eBeamStyle.eNone)]
    [InlineData("<beam number=\"2\">continue</beam><beam number=\"1\">end</beam>", eBeamStyle.eContinue, eBeamStyle.eEnd)]
    [InlineData("<beam>forward hook</beam><beam>backward hook</beam>", eBeamStyle.eNone, eBeamStyle.eNone)]
    [InlineData("<beam>begin</beam><beam>begin</beam><beam>end</beam>", eBeamStyle.eBegin, eBeamStyle.eBegin)]
    public void Beams_ByPlaceInTheNote_TwoLevelsAtMost(string beams, eBeamStyle level1, eBeamStyle level2)
    {
        var record = Record($"<note><duration>32</duration><type>32nd</type>{beams}</note>");

        Assert.Equal(new[] { level1, level2 }, record.itsBeams);
        Assert.Equal((level1, level2), (record.GetBeamstyle1(), record.GetBeamstyle2()));
    }

    /// <summary>
    /// A note without a stem element counts as stem up, but a written "none" or "double" counts as
    /// not up.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("<stem>up</stem>", true)]
    [InlineData("<stem>down</stem>", false)]
    [InlineData("<stem>none</stem>", false)]
    [InlineData("<stem>double</stem>", false)]
    public void Stem_IsUpUnlessAnotherValueIsWritten(string stem, bool up)
    {
        Assert.Equal(up, Record($"<note><duration>256</duration><type>quarter</type>{stem}</note>").itsStemIsUp);
    }

    [Fact]
    public void Flags_AreReadFromTheirElements()
    {
        // The note has a stop before its start tie and two notations elements, with the
        // articulations and ornaments in the second. Reading just the first of either would lose
        // the tie, the accent or the tremolo.
        var record = Record("<note><chord/><unpitched><display-step>C</display-step><display-octave>5</display-octave></unpitched>"
            + "<duration>128</duration><tie type=\"stop\"/><tie type=\"start\"/><type>eighth</type>"
            + "<time-modification><actual-notes>3</actual-notes><normal-notes>2</normal-notes></time-modification>"
            + "<notehead>slash</notehead><notations><tied type=\"start\"/></notations>"
            + "<notations><articulations><staccato/><accent/></articulations><ornaments><tremolo>2</tremolo></ornaments></notations></note>");

        Assert.True(record.itsHasChord);
        Assert.True(record.itsHasTie);
        Assert.True(record.itsIsTriole);
        Assert.True(record.itsHasAccent);
        Assert.True(record.itsHasTremolo);
        // The slash head is stored as 0 and the eighth as 7.
        Assert.Equal(0, record.itsHeadType);
        Assert.Equal(7, record.itsValue);
        Assert.False(record.itsIsRest);
        Assert.False(record.itsIsInvisible);
    }

    /// <summary>
    /// The flag marks the note a tie leaves from, so a stop, or a tie without a type, does not set
    /// it.
    /// </summary>
    [Theory]
    [InlineData("<tie type=\"stop\"/>", false)]
    [InlineData("<tie type=\"start\"/>", true)]
    [InlineData("<tie/>", false)]
    public void Tie_OnlyAStartTiesToTheNextNote(string tie, bool tied)
    {
        Assert.Equal(tied, Record($"<note><duration>256</duration>{tie}<type>quarter</type></note>").itsHasTie);
    }

    /// <summary>
    /// 6 in the time of 4 is the same ratio as 3 in the time of 2 but does not count, since both
    /// numbers are compared and not their quotient. A missing normal number also gives no triplet.
    /// </summary>
    [Theory]
    [InlineData("3", "2", true)]
    [InlineData("5", "4", false)]
    [InlineData("6", "4", false)]
    [InlineData("3", "", false)]
    public void Triplet_IsExactlyThreeInTheTimeOfTwo(string actual, string normal, bool triplet)
    {
        var record = Record("<note><duration>85</duration><type>eighth</type><time-modification>"
            + $"<actual-notes>{actual}</actual-notes><normal-notes>{normal}</normal-notes></time-modification></note>");

        Assert.Equal(triplet, record.itsIsTriole);
    }

    /// <summary>
    /// The numbers rise with the length of the note, from 0 for a 1024th to 13 for a maxima. The
    /// 1024th also makes the note invisible, while its neighbour, the 512th, does not.
    /// </summary>
    [Theory]
    [InlineData("1024th", 0, true)]
    [InlineData("512th", 1, false)]
    [InlineData("eighth", 7, false)]
    [InlineData("maxima", 13, false)]
    public void TypeValue_IsStoredAsItsNumber(string type, int value, bool invisible)
    {
        var record = Record($"<note><duration>256</duration><type>{type}</type></note>");

        Assert.Equal((value, invisible), (record.itsValue, record.itsIsInvisible));
    }

    /// <summary>
    /// Names with a hyphen or a space, such as "circle-x" and "inverted triangle", must find their
    /// number too.
    /// </summary>
    [Theory]
    [InlineData("x", 5)]
    [InlineData("none", 18)]
    [InlineData("normal", 13)]
    [InlineData("circle-x", 6)]
    [InlineData("inverted triangle", 7)]
    [InlineData("other", 27)]
    public void Notehead_IsStoredAsItsNumber(string notehead, int value)
    {
        Assert.Equal(value, Record($"<note><duration>256</duration><type>quarter</type><notehead>{notehead}</notehead></note>").itsHeadType);
    }

    [Fact]
    public void Copy_TakesTheTimingFieldsAndLeavesValueBeamsAndChordAtDefault()
    {
        // The values differ from the known defaults, such as step 6 against 2 and a stem that is
        // not up, so a field the copy forgets shows up in the comparison.
        var original = new BBNote
        {
            itsPosition = 384, itsDuration = 128, itsValue = 7, itsIsRest = true, itsPositionIsReal = true,
            itsStep = 6, itsOctave = 5, itsIsInvisible = true, itsHeadType = 5, itsHasAccent = true,
            itsHasTremolo = true, itsHasTie = true, itsStemIsUp = false, itsHasChord = true,
            itsVorschlagCounter = 2, itsAllowMultipleHit = true, itsIsTriole = true,
            itsBeams = [eBeamStyle.eBegin, eBeamStyle.eEnd],
        };

        var copy = new BBNote(original);

        Assert.Equal(
            (384, 128, true, true, 6, 5, true, 5, true, true, true, false, 2, true, true),
            (copy.itsPosition, copy.itsDuration, copy.itsIsRest, copy.itsPositionIsReal, copy.itsStep, copy.itsOctave,
                copy.itsIsInvisible, copy.itsHeadType, copy.itsHasAccent, copy.itsHasTremolo, copy.itsHasTie,
                copy.itsStemIsUp, copy.itsVorschlagCounter, copy.itsAllowMultipleHit, copy.itsIsTriole));
        // The note value, the chord flag and the beams are not carried over; code that copies a
        // note has to set them itself if it needs them.
        Assert.Equal((0, false), (copy.itsValue, copy.itsHasChord));
        Assert.Equal(new[] { eBeamStyle.eNone, eBeamStyle.eNone }, copy.itsBeams);
        // The copy has its own beam array, so writing a beam into one note does not change the
        // other.
        Assert.NotSame(original.itsBeams, copy.itsBeams);
    }
}
