/*
 * Checks how MusicXML files turn into rhythms: which files are accepted, with what tempo and
 * timing, and which message a refused one gets. Each test writes a file built with RhythmXml into
 * its own temporary folder and passes the path to BBRhythmImport.Import, which returns a rhythm
 * either way; IsPlayable tells the cases apart and itsError holds the reason. For accepted files
 * the Timeline helper runs the game's own play order and timing, so the expected keys are
 * positions as the game plays them.
 */
using System.Text;
using Bumbalo.Game.Rhythms;
using Bumbalo.Game.Score.Model;
using static Bumbalo.Game.Tests.Rhythms.RhythmXml;

namespace Bumbalo.Game.Tests.Rhythms;

/// <summary>
/// Exported MusicXML files as teachers bring them: each becomes a playable rhythm in the game's
/// own conventions (timed on the game's timeline), or one message that says what and where.
/// </summary>
public sealed class RhythmImportTests : IDisposable
{
    private readonly string itsFolder = Directory.CreateTempSubdirectory("bumbalo-rhythms-").FullName;

    public void Dispose() => Directory.Delete(itsFolder, recursive: true);

    /// <summary>
    /// At 480 divisions to the quarter a 4/4 measure lasts 1920. The second measure reaches that
    /// with 240+240+480, a rest of 480 and another 480.
    /// </summary>
    private static readonly string FourFour480 = Measure(1, Attributes(480, 4, 4) + Tempo(100) + Repeat(4, Stroke(480, "quarter")))
        + Measure(2, Repeat(2, Stroke(240, "eighth")) + Stroke(480, "quarter") + Rest(480, "quarter") + Stroke(480, "quarter"));

    /// <summary>
    /// A quarter is 256 units, so the count-in puts the first key at 1024 in 4/4 and at 768 in 3/4
    /// or 6/8. Triplet eighths are 256/3 apart: 512, 597.33 and 682.67, rounded to 597 and 683. The
    /// pickup holds one quarter of three; a rest of two quarters goes in front at 768 and its
    /// stroke lands on 1280. In the last row the forward of two quarters becomes a rest at 1280,
    /// and the next stroke falls on 1792.
    /// </summary>
    public static TheoryData<string, string, int, int[]> Playable => new()
    {
        // name, file text, tempo, timing-twin keys (rests included) after the one-measure count-in
        { "single percussion part", Drums(FourFour480), 100, [1024, 1280, 1536, 1792] },
        { "pitched melody, half = 40", RhythmXml.Score(("Flute", false, Measure(1, Attributes(2, 3, 4, false) + Metronome("half", false, 40)
            + Pitched("G", 4, 2, "quarter") + Pitched("A", 4, 1, "eighth") + Pitched("B", 4, 1, "eighth") + Pitched("C", 5, 2, "quarter"))
            + Measure(2, Pitched("D", 5, 6, "half")))), 80, [768, 1024, 1152, 1280] },
        { "two parts, drums second", RhythmXml.Score(("Piano", false, Measure(1, Attributes(1, 4, 4, false) + Pitched("C", 4, 4, "whole"))),
            ("Drums", true, Measure(1, Attributes(1, 4, 4) + Repeat(4, Stroke(1, "quarter"))))), 80, [1024, 1280, 1536, 1792] },
        { "6/8, dotted quarter = 60", Drums(Measure(1, Attributes(4, 6, 8) + Metronome("quarter", true, 60) + Repeat(6, Stroke(2, "eighth")))), 90,
            [768, 896, 1024, 1152, 1280, 1408] },
        { "triplets in divisions 3", Drums(Measure(1, Attributes(3, 2, 4) + Repeat(3, Stroke(1, "eighth", theExtra: "<time-modification><actual-notes>3</actual-notes><normal-notes>2</normal-notes></time-modification>"))
            + Stroke(3, "quarter"))), 80, [512, 597, 683, 768] },
        { "pickup measure filled up in front", Drums(Measure(0, Attributes(1, 3, 4) + Stroke(1, "quarter")) + Measure(1, Repeat(3, Stroke(1, "quarter")))), 80,
            [768, 1280, 1536] },
        { "second voice and backup left out", Drums(Measure(1, Attributes(2, 2, 4) + Stroke(2, "quarter") + Stroke(2, "quarter")
            + "<backup><duration>4</duration></backup>" + Stroke(1, "eighth", "2") + Stroke(1, "eighth", "2") + Stroke(2, "quarter", "2"))), 80, [512, 768] },
        { "voice 1 gap after forward filled with a rest", Drums(Measure(1, Attributes(1, 4, 4) + Stroke(1, "quarter") + "<forward><duration>2</duration></forward>"
            + Stroke(1, "quarter"))), 80, [1024, 1280, 1792] },
    };

    [Theory]
    [MemberData(nameof(Playable))]
    public void ExportedFiles_BecomePlayableRhythms(string theCase, string theText, int theBpm, int[] theFirstKeys)
    {
        var aRhythm = BBRhythmImport.Import(Write(theCase + ".musicxml", theText));

        Assert.True(aRhythm.IsPlayable(), theCase + ": " + aRhythm.itsError);
        // The tempo is counted in quarters whatever unit the file uses: half = 40 gives 80, and
        // dotted quarter = 60 gives 60 × 1.5 = 90. Files without a tempo get 80.
        Assert.Equal(theBpm, aRhythm.itsBPM);
        var aKeys = Timeline(aRhythm).GetNotesRealPosition().Keys.ToArray();
        // Only the leading keys are compared, so a row need not list the whole rhythm, but a
        // rhythm with fewer keys than the row lists still fails.
        Assert.Equal(theFirstKeys, aKeys.Take(theFirstKeys.Length).ToArray());
        // Pitched melodies must come out as unpitched strokes, as the game plays only their
        // rhythm.
        Assert.DoesNotContain("<pitch>", aRhythm.itsScoreText, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row has one thing wrong, so that its message cannot come from another check. The
    /// sixteen 64ths, for instance, fill their 1/4 measure exactly at 16 divisions, which leaves
    /// the note value as the only reason to refuse them. Lengths in the messages are counted in
    /// quarter notes.
    /// </summary>
    public static TheoryData<string, string, string> Unplayable => new()
    {
        { "broken measure", Drums(Measure(1, Attributes(1, 4, 4) + Repeat(4, Stroke(1, "quarter"))) + Measure(2, Repeat(3, Stroke(1, "quarter")))
            + Measure(3, Repeat(4, Stroke(1, "quarter")))), "measure 2 holds 3 quarter notes, but its time signature 4/4 asks for 4" },
        { "overfull measure", Drums(Measure(1, Attributes(1, 3, 4) + Repeat(4, Stroke(1, "quarter")))), "measure 1 holds 4 quarter notes, but its time signature 3/4 asks for 3" },
        { "64th notes", Drums(Measure(1, Attributes(16, 1, 4) + Repeat(16, Stroke(1, "64th")))), "measure 1: notes of value 64th are too short" },
        { "no divisions", Drums(Measure(1, "<attributes><time><beats>4</beats><beat-type>4</beat-type></time></attributes>" + Stroke(4, "whole"))), "measure 1: the file does not say how long a quarter note is" },
        { "impossible time signature", Drums(Measure(1, Attributes(1, 4, 3) + Repeat(4, Stroke(1, "quarter")))), "measure 1: the time signature's beat type '3' is not one of 1, 2, 4" },
        { "only rests", Drums(Measure(1, Attributes(1, 4, 4) + Repeat(4, Rest(1, "quarter")))), "the score has no note to play" },
        { "not MusicXML at all", "Dear parents,\nplease practise every day.\n", "is not a MusicXML file: it is not well-formed XML (line 1" },
        { "other XML", "<?xml version=\"1.0\"?><svg xmlns=\"http://www.w3.org/2000/svg\"/>", "is not a MusicXML score (its root element is <svg>)" },
        { "timewise", "<score-timewise version=\"3.1\"><measure number=\"1\"/></score-timewise>", "score-timewise" },
        { "empty part list", "<score-partwise version=\"3.1\"><part-list/></score-partwise>", "has no part with measures" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void UnplayableFiles_GetOneMessageSayingWhatAndWhere(string theCase, string theText, string theMessage)
    {
        var aRhythm = BBRhythmImport.Import(Write(theCase + ".musicxml", theText));

        Assert.False(aRhythm.IsPlayable(), theCase);
        Assert.Contains(theMessage, aRhythm.itsError, StringComparison.Ordinal);
        // Describe puts the file name in front of the reason. The replacement repeats the one in
        // Write, so the expected name is that of the file on disk.
        Assert.StartsWith(theCase.Replace('/', '-') + ".musicxml: ", aRhythm.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void CompressedFile_PlaysLikeItsScore_AndKeepsTheHashOfItsBytes()
    {
        string aPlain = Write("plain.musicxml", Drums(FourFour480));
        string aPath = Path.Combine(itsFolder, "week3.mxl");
        // The same string, with its ".." step, serves as the container's path and as the entry's
        // name, so the score must be found under exactly that name.
        File.WriteAllBytes(aPath, Compressed(Drums(FourFour480), "inner/../week3.xml"));

        var aRhythm = BBRhythmImport.Import(aPath);

        Assert.True(aRhythm.IsPlayable(), aRhythm.itsError);
        // Apart from the packing both files hold the same score, so the converted text must be
        // identical.
        Assert.Equal(BBRhythmImport.Import(aPlain).itsScoreText, aRhythm.itsScoreText);
        // The title is the work title inside the score, not the file name week3.
        Assert.Equal("Week 3", aRhythm.itsTitle);
        Assert.Equal(32, aRhythm.itsHash.Length);
        // The hash covers the file's bytes, so the same music packed and unpacked gives two
        // different values.
        Assert.NotEqual(BBRhythmImport.Import(aPlain).itsHash, aRhythm.itsHash);
    }

    [Fact]
    public void Notes_SayWhichPartIsPlayedAndThatTheTempoIsTheDefault()
    {
        // Neither part is percussion, so the first one is taken; in the playable rows a drum part
        // wins although it comes second. No tempo is written, which brings the second note.
        var aRhythm = BBRhythmImport.Import(Write("two.musicxml", RhythmXml.Score(("Voice", false, Measure(1, Attributes(1, 4, 4, false) + Pitched("C", 4, 4, "whole"))),
            ("Piano", false, Measure(1, Attributes(1, 4, 4, false) + Repeat(4, Pitched("E", 4, 1, "quarter")))))));

        Assert.True(aRhythm.IsPlayable(), aRhythm.itsError);
        Assert.Contains(aRhythm.itsNotes, aNote => aNote.Contains("2 parts; the rhythm is 'Voice', the first part", StringComparison.Ordinal));
        Assert.Contains(aRhythm.itsNotes, aNote => aNote.Contains("no tempo; it is played at 80 BPM", StringComparison.Ordinal));
    }

    [Fact]
    public void HostileFiles_AreRefusedWithoutBeingExpanded()
    {
        string aSecret = Write("secret.txt", "PASSWORD");
        // The work title refers to an external entity that names the secret file, so resolving it
        // would put PASSWORD into the title.
        string aEntity = "<?xml version=\"1.0\"?><!DOCTYPE score-partwise [<!ENTITY x SYSTEM \"file://" + aSecret + "\">]>"
            + "<score-partwise version=\"3.1\"><work><work-title>&x;</work-title></work><part id=\"P1\">"
            + Measure(1, Attributes(1, 4, 4) + Repeat(4, Stroke(1, "quarter"))) + "</part></score-partwise>";
        // The closing tag is cut off, comments are added up to 5 MiB and the tag is put back. The
        // file stays well-formed, so its size is the only reason left to refuse it.
        var aBig = new StringBuilder(Drums(FourFour480)[..^"</score-partwise>".Length]);
        while (aBig.Length < 5 * 1024 * 1024) aBig.Append("<!-- padding of an exported file -->\n");
        aBig.Append("</score-partwise>");
        string aBomb = Path.Combine(itsFolder, "bomb.mxl");
        // 3 << 20 is 3,145,728 spaces, more than the 2 MB limit once unpacked.
        File.WriteAllBytes(aBomb, Compressed(Drums(FourFour480)[..^"</score-partwise>".Length] + new string(' ', 3 << 20) + "</score-partwise>"));

        var aEntityRhythm = BBRhythmImport.Import(Write("entity.musicxml", aEntity));
        // Whether the file is accepted is left open; what matters is that the secret's text turns
        // up in none of the three results.
        Assert.DoesNotContain("PASSWORD", aEntityRhythm.itsTitle + aEntityRhythm.itsScoreText + aEntityRhythm.itsError, StringComparison.Ordinal);
        Assert.Contains("is 5 MB; an own rhythm may be at most 2 MB", BBRhythmImport.Import(Write("big.musicxml", aBig.ToString())).itsError, StringComparison.Ordinal);
        // The packed file stays far below the size limit, so the refusal that follows has to come
        // from counting the unpacked text.
        Assert.True(new FileInfo(aBomb).Length < 100_000);
        Assert.Contains("unpacks to more than 2 MB", BBRhythmImport.Import(aBomb).itsError, StringComparison.Ordinal);
    }

    /// <summary>
    /// Case names such as "6/8, dotted quarter = 60" contain a slash, which would otherwise be read
    /// as a folder that does not exist.
    /// </summary>
    private string Write(string theName, string theText)
    {
        string aPath = Path.Combine(itsFolder, theName.Replace('/', '-'));
        File.WriteAllText(aPath, theText);
        return aPath;
    }

    /// <summary>
    /// Needs a playable rhythm, since it reads itsScore. The chosen rhythm is the first part of the
    /// imported score, even when the file had it second. Build must run before the timeline is
    /// fetched.
    /// </summary>
    private static BBTimeline Timeline(BBRhythm theRhythm)
    {
        var aOrder = BBPlayOrder.Build(theRhythm.itsScore!.part[0], BBRhythm.itsCountInMeasures);
        var aTiming = new BBScoreTiming();
        aTiming.Build(aOrder.GetMeasures());
        return aTiming.GetTimeline();
    }
}
