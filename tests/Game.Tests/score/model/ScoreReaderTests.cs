/*
 * Checks that BBScoreReader.Read turns MusicXML text into the musicxml object model, or returns
 * null and logs a message that names the file. The tests of good input use a fixture score or
 * small texts built by the ScoreXml helpers, then walk from score to part, measure and Items and
 * compare types, enum values and numbers. One test goes on to BBMeasure and BBScoreTiming, so it
 * also covers how notes become timed records. The enum tests pin the numbers behind the names,
 * because other code stores and compares them. The remaining tests feed malformed, out-of-range,
 * oversized or entity-laden texts.
 */
using System.Reflection;
using System.Xml.Serialization;
using Bumbalo.Game.Score.Model;
using Bumbalo.Game.Score.Model.Reader;
using musicxml;
using static Bumbalo.Game.Tests.Score.Model.ScoreXml;

namespace Bumbalo.Game.Tests.Score.Model;

public sealed class ScoreReaderTests
{
    [Fact]
    public void NotationProgramFile_WithDoctypeAndHeader_ReadsIntoTheModel()
    {
        var score = BBScoreReader.Read(ReadFixture("notation-program.musicxml"), "notation-program.musicxml");

        Assert.NotNull(score);
        Assert.Equal("3.1", score.version);
        var part = Assert.Single(score.part);
        Assert.Equal("P1", part.id);
        Assert.Equal(2, part.measure.Length);

        // Items keeps the children of a measure in document order whatever their type, so this
        // sequence pins the order as well as the mapping of element names to classes.
        var first = part.measure[0];
        Assert.Equal(
            new[] { typeof(print), typeof(attributes), typeof(direction), typeof(direction), typeof(note), typeof(note),
                typeof(note), typeof(note), typeof(note), typeof(backup), typeof(note), typeof(note) },
            first.Items.Select(i => i.GetType()));
        Assert.Equal(1024m, first.Items.OfType<backup>().Single().duration);
        // sound carries tempo beside a tempoSpecified flag; the flag tells a written tempo from a
        // number that was left out.
        Assert.True(first.Items.OfType<direction>().First().sound!.tempoSpecified);

        var hiHat = first.Items.OfType<note>().First();
        Assert.Equal(eNoteTypeValue.eEighth, hiHat.type!.Value);
        Assert.Equal(eNoteheadValue.eX, hiHat.notehead!.Value);
        Assert.Equal(eStep.eG, ((unpitched)hiHat.Items[0]).displaystep);
        Assert.Equal("5", ((unpitched)hiHat.Items[0]).displayoctave);
        // ItemsElementName runs parallel to Items: entry 0 names the kind of Items[0], here
        // unpitched, and entry 1 that of the duration after it.
        Assert.Equal(new[] { eNoteItemKind.eUnpitched, eNoteItemKind.eDuration }, hiHat.ItemsElementName);

        var second = part.measure[1];
        var barlines = second.Items.OfType<barline>().ToArray();
        Assert.Equal((eRightLeftMiddle.eLeft, eBackwardForward.eForward), (barlines[0].location, barlines[0].repeat!.direction));
        Assert.Equal((eBarStyle.eLightHeavy, eBackwardForward.eBackward), (barlines[1].barstyle!.Value, barlines[1].repeat!.direction));
    }

    [Fact]
    public void NotationProgramFile_GivesTheRecordsOfItsNotes()
    {
        var score = BBScoreReader.Read(ReadFixture("notation-program.musicxml"), "notation-program.musicxml")!;
        var playOrder = BBMeasure.CreateInDocumentOrder(score.part[0], 1);
        // Build works on the measures in place; its result shows only through playOrder, so it has
        // to run before positions and durations are read.
        new BBScoreTiming().Build(playOrder);

        var triplets = playOrder[2].GetNotesRealPosition();
        // A quarter is 256 units, and the steps here are 85, 85, 85, 256, 64 and 64. Three triplet
        // notes of 85 units end at 255, not 256, and the missing unit carries on into the later
        // positions: 511 instead of 512.
        Assert.Equal(new[] { 0, 85, 170, 255, 511, 575, 639 }, triplets.Take(7).Select(n => n.itsPosition));
        Assert.True(triplets[0].itsIsTriole);
        Assert.Equal(1, triplets[3].itsVorschlagCounter);
        Assert.True(triplets[3].itsHasTremolo);
        // The backup is not read: the second voice follows the first in time.
        Assert.Equal(2048, playOrder[1].GetDuration());
        Assert.True(playOrder[1].GetMarks().itsHasMezzoforte);
    }

    [Fact]
    public void Defaults_AreSetWhenANodeIsMade()
    {
        var score = Read("<score-partwise><part id=\"P1\"><measure>"
            + "<direction><direction-type><words>Tempo</words></direction-type><sound tempo=\"90\"/></direction>"
            + "<barline><repeat direction=\"backward\"/></barline>"
            + Note("quarter", 256, "", "C", 5).Replace("</type>", "</type><beam>begin</beam><notations><ornaments><tremolo/></ornaments></notations>")
            + "</measure></part></score-partwise>");

        // The text leaves out the score's version, the sound's dacapo, the barline's location, the
        // beam's number and the tremolo's type, so the values below can only come from defaults.
        var items = score.part[0].measure[0].Items;
        Assert.Equal("1.0", score.version);
        Assert.Equal(eYesNo.eNo, items.OfType<direction>().Single().sound!.dacapo);
        Assert.Equal(eRightLeftMiddle.eRight, items.OfType<barline>().Single().location);
        var note = items.OfType<note>().Single();
        Assert.Equal("1", note.beam[0].number);
        Assert.Equal(eTremoloType.eSingle, ((tremolo)((ornaments)note.notations[0].Items[0]).Items[0]).type);
    }

    /// <summary>
    /// The element name inside dynamics becomes an entry of ItemsElementName. The number is given
    /// apart from the kind, so a member inserted into or moved within the enum fails here even
    /// though the names still match.
    /// </summary>
    [Theory]
    [InlineData("<dynamics><f/></dynamics>", eDynamicsKind.eF, 0)]
    [InlineData("<dynamics><mf/></dynamics>", eDynamicsKind.eMf, 8)]
    [InlineData("<dynamics><p/></dynamics>", eDynamicsKind.eP, 12)]
    [InlineData("<dynamics><sfzp/></dynamics>", eDynamicsKind.eSfzp, 26)]
    public void DynamicsKinds_HaveTheirBindingNumbers(string dynamicsXml, eDynamicsKind kind, int number)
    {
        var score = Read(ScoreText($"<direction><direction-type>{dynamicsXml}</direction-type></direction>"));
        var dynamics = (dynamics)score.part[0].measure[0].Items.OfType<direction>().Single().directiontype[0].Items[0];

        Assert.Equal(kind, Assert.Single(dynamics.ItemsElementName));
        Assert.Equal(number, (int)kind);
    }

    [Fact]
    public void ChoiceKinds_HaveTheirBindingNumbers()
    {
        // Chord, cue, grace, pitch, rest, tie, unpitched and duration go into the note's Items in
        // written order, while type and notations have members of their own.
        var note = ReadNote("<note><chord/><cue/><grace/><pitch><step>G</step><octave>4</octave></pitch><rest/><tie type=\"stop\"/>"
            + "<unpitched/><duration>1</duration><type>quarter</type><notations><articulations><accent/><breath-mark>comma</breath-mark></articulations></notations></note>");
        var time = Read(ScoreText("<attributes><time><beats>3</beats><beat-type>4</beat-type><senza-misura/></time></attributes>"))
            .part[0].measure[0].Items.OfType<attributes>().Single().time[0];

        // The kinds are numbered by the alphabetical order of their names, not by their place in
        // the note: duration is written last, at index 7, but has number 2.
        Assert.Equal(new[] { 0, 1, 3, 4, 5, 6, 7, 2 }, note.ItemsElementName.Select(k => (int)k));
        Assert.IsType<empty>(note.Items[0]);
        Assert.IsType<pitch>(note.Items[3]);
        Assert.Equal(1m, note.Items[7]);
        var articulations = (articulations)note.notations[0].Items[0];
        Assert.Equal(new[] { eArticulationKind.eAccent, eArticulationKind.eBreathMark }, articulations.ItemsElementName);
        Assert.Equal(0, (int)eArticulationKind.eAccent);
        Assert.Equal("comma", articulations.Items[1]);
        // Beats is written first and has number 1, beat-type has 0 and senza-misura 3; number 2
        // belongs to interchangeable, which this text does not use.
        Assert.Equal(new[] { 1, 0, 3 }, time.ItemsElementName.Select(k => (int)k));
    }

    /// <summary>
    /// Each row lists the written names of an enum, split by '|'; the position of a name is its
    /// expected number. In eNoteTypeValue, for example, 1024th is 0, eighth is 7 and quarter is 8.
    /// </summary>
    public static TheoryData<Type, string> Enumerations => new()
    {
        { typeof(eNoteTypeValue), "1024th|512th|256th|128th|64th|32nd|16th|eighth|quarter|half|whole|breve|long|maxima" },
        { typeof(eStep), "A|B|C|D|E|F|G" },
        { typeof(eNoteheadValue), "slash|triangle|diamond|square|cross|x|circle-x|inverted triangle|arrow down|arrow up|circled|slashed"
            + "|back slashed|normal|cluster|circle dot|left triangle|rectangle|none|do|re|mi|fa|fa up|so|la|ti|other" },
        { typeof(eStemValue), "down|up|double|none" },
        { typeof(eBeamValue), "begin|continue|end|forward hook|backward hook" },
        { typeof(eStartStop), "start|stop" },
        { typeof(eBackwardForward), "backward|forward" },
        { typeof(eStartStopDiscontinue), "start|stop|discontinue" },
        { typeof(eBarStyle), "regular|dotted|dashed|heavy|light-light|light-heavy|heavy-light|heavy-heavy|tick|short|none" },
        { typeof(eWedgeType), "crescendo|diminuendo|stop|continue" },
        { typeof(eYesNo), "yes|no" },
        { typeof(eNoteItemKind), "chord|cue|duration|grace|pitch|rest|tie|unpitched" },
        { typeof(eTimeItemKind), "beat-type|beats|interchangeable|senza-misura" },
    };

    // Records store these numbers and compare with them, and the reader maps the written names to them.
    [Theory]
    [MemberData(nameof(Enumerations))]
    public void Enumerations_NumberTheSchemaNamesInOrder(Type enumeration, string names)
    {
        // Public static fields are the enum's members; the instance field that holds the value is
        // left out by the flags. A member without an XmlEnum name counts under its C# name.
        var byNumber = enumeration.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (Convert.ToInt32(f.GetValue(null)), f.GetCustomAttribute<XmlEnumAttribute>()?.Name ?? f.Name))
            .OrderBy(m => m.Item1);

        // Both sequences must match in length, number and name, so a gap, a duplicate number, or
        // an extra or missing member fails.
        Assert.Equal(names.Split('|').Select((n, i) => (i, n)), byNumber);
    }

    [Fact]
    public void ContentOutsideTheSubset_IsSkipped()
    {
        // Unknown elements stand at several depths: in the score, the measure, the note and
        // unpitched. The note inside custom-thing must vanish with its parent and not surface as
        // an item of the measure.
        var score = Read("<score-partwise><movement-title>x</movement-title><part id=\"P1\"><measure>"
            + "<custom-thing><note><duration>5</duration></note></custom-thing>"
            + "<note><unpitched><display-step>E</display-step><display-octave>4</display-octave><extra/></unpitched>"
            + "<duration>256<!-- comment --></duration><lyric><text>la</text></lyric><type size=\"cue\">quarter</type>"
            + "<stem>sideways</stem><notehead>blob</notehead></note>"
            + "<harmony><root><root-step>C</root-step></root></harmony><link xmlns:xlink=\"http://www.w3.org/1999/xlink\" xlink:href=\"a\"/>"
            + "</measure><foo/></part></score-partwise>");

        var items = score.part[0].measure[0].Items;
        Assert.Equal(new[] { typeof(note), typeof(harmony), typeof(link) }, items.Select(i => i.GetType()));
        var note = (note)items[0];
        // The duration directly follows unpitched in Items, and the XML comment inside its text
        // does not disturb the number.
        Assert.Equal(256m, note.Items[1]);
        Assert.Equal(eNoteTypeValue.eQuarter, note.type!.Value);
        // Unknown values drop the element, as if it were not written.
        Assert.Null(note.stem);
        Assert.Null(note.notehead);
    }

    public static TheoryData<string, string, string> BadTexts => new()
    {
        { "malformed", "<score-partwise><part id=\"P1\">\n<measure>\n</part></score-partwise>", "not well-formed XML (line 3" },
        { "wrong root", "<?xml version=\"1.0\"?>\n<score-timewise version=\"3.1\"/>", "(line 2, position 2): the root element is 'score-timewise'" },
        { "namespaced root", "<score-partwise xmlns=\"urn:other\"/>", "in namespace 'urn:other'" },
        { "empty text", " \n", "is empty" },
        { "second root", "<score-partwise/>\n<score-partwise/>", "not well-formed XML (line 2" },
        { "time 0/0", ScoreText("<attributes><time><beats>0</beats><beat-type>0</beat-type></time></attributes>" + Quarter()), "refused (line 1, position" },
        { "time 1000/1", ScoreText("<attributes><time><beats>1000</beats><beat-type>1</beat-type></time></attributes>" + Quarter()), "beats '1000' are not whole numbers from 1 to 64" },
        { "time 4/3", ScoreText("<attributes><time><beats>4</beats><beat-type>3</beat-type></time></attributes>" + Quarter()), "beat type '3' is not one of" },
        { "time of words", ScoreText("<attributes><time><beats>vier</beats><beat-type>4</beat-type></time></attributes>" + Quarter()), "beats 'vier'" },
        { "notes past the limit of a measure", ScoreText(string.Concat(Enumerable.Repeat(Rest("16th", 16), BBScoreLimits.itsMaxNotesPerMeasure + 1))), "more than 65536 notes" },
        {
            "billion laughs",
            "<?xml version=\"1.0\"?><!DOCTYPE lolz [<!ENTITY lol \"lol\"><!ENTITY lol2 \"&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;\">"
            + "<!ENTITY lol3 \"&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;\"><!ENTITY lol9 \"&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;\">]>"
            + "<score-partwise><work><work-title>&lol9;</work-title></work></score-partwise>",
            "undeclared entity 'lol9'"
        },
    };

    /// <summary>
    /// These are accepted edges of the range that BadTexts tests from outside: a sum such as 3+2
    /// counts as beats, and 64 is the highest number of beats.
    /// </summary>
    [Theory]
    [InlineData("4", "4")]
    [InlineData("3+2", "8")]
    [InlineData("64", "64")]
    public void ATimeSignatureInRange_IsRead(string beats, string beatType) =>
        Assert.NotNull(BBScoreReader.Read(ScoreText($"<attributes><time><beats>{beats}</beats><beat-type>{beatType}</beat-type></time></attributes>" + Quarter()), "time.musicxml"));

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void BadText_IsRefusedWithAMessageNamingTheFile(string name, string text, string expected)
    {
        // The log collector is created before Read, since the reason for a refusal is logged
        // during the call; the caller itself only gets null.
        using var errors = new LogErrors();
        string fileName = $"bad-{name.Replace(' ', '-')}.musicxml";

        Assert.Null(BBScoreReader.Read(text, fileName));
        var message = errors.About(fileName);
        Assert.NotNull(message);
        Assert.Contains(expected, message);
    }

    [Fact]
    public void ExternalEntity_IsNeverOpened()
    {
        string secret = Path.Combine(Path.GetTempPath(), $"score-secret-{Guid.NewGuid():N}.txt");
        // The file exists and holds 256, a fitting duration for a quarter. If the entity were
        // resolved, the score would read without complaint, so a null result shows that it was
        // not.
        File.WriteAllText(secret, "256");
        try
        {
            using var errors = new LogErrors();
            string text = $"<?xml version=\"1.0\"?><!DOCTYPE score-partwise [<!ENTITY secret SYSTEM \"file://{secret}\">]>"
                + "<score-partwise><part id=\"P1\"><measure><note><rest/><duration>&secret;</duration><type>quarter</type></note></measure></part></score-partwise>";

            Assert.Null(BBScoreReader.Read(text, "xxe.musicxml"));
            Assert.Contains("secret", errors.About("xxe.musicxml"));
        }
        finally
        {
            File.Delete(secret);
        }
    }

    [Fact]
    public void ExternalDtd_IsIgnoredAndTheScoreReads()
    {
        // The DTD address leads nowhere, so the reading succeeds only if the DTD is not needed.
        // Naming an external DTD is accepted, unlike the reference to an external entity in the
        // test above.
        string text = "<?xml version=\"1.0\"?><!DOCTYPE score-partwise SYSTEM \"file:///nonexistent/partwise.dtd\">" + ScoreText(Quarter());

        var score = BBScoreReader.Read(text, "dtd.musicxml");

        Assert.NotNull(score);
        Assert.Single(score.part[0].measure[0].Items);
    }

    [Fact]
    public void OversizedText_IsRefusedBeforeParsing()
    {
        using var errors = new LogErrors();
        // Spaces after the root element are legal XML, so the length is the only reason to refuse
        // this text: the padding alone reaches the limit and the score in front exceeds it.
        string text = ScoreText() + new string(' ', BBScoreReader.itsMaxCharacters);

        Assert.Null(BBScoreReader.Read(text, "huge.musicxml"));
        Assert.Contains("too large", errors.About("huge.musicxml"));
    }
}
