/*
 * Benchmarks reading a generated drum score, alone and together with building its timeline. Setup
 * generates the MusicXML text once through MakeScore, and both benchmarks parse that same string,
 * so changing the generator shifts both results.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Bumbalo.Game.Score.Model;
using Bumbalo.Game.Score.Model.Reader;

namespace Bumbalo.Bench.Score;

/// <summary>
/// Reading a 64-measure drum score as a notation program writes it, and sequencing it into the timeline
/// (goal: under 5 ms together). Run: dotnet run -c Release --project bench -- --filter '*ScoreReadBench*'
/// </summary>
[MemoryDiagnoser]
public class ScoreReadBench
{
    private const int itsMeasures = 64;

    /// <summary>
    /// Filled by Setup, which BenchmarkDotNet runs before the measured iterations, so generating
    /// the text is not timed.
    /// </summary>
    private string itsText = "";

    [GlobalSetup]
    public void Setup()
    {
        itsText = MakeScore(itsMeasures);
        Console.WriteLine($"// score text: {itsText.Length} characters, {itsMeasures} measures");
    }

    /// <summary>
    /// Returning the score keeps the JIT from discarding the work as unused.
    /// </summary>
    [Benchmark]
    public object? Read() => BBScoreReader.Read(itsText, "bench.musicxml");

    /// <summary>
    /// Parses afresh on each call, so its time includes what Read measures; the difference between
    /// the two is roughly the cost of sequencing. It takes part[0], the one part MakeScore writes.
    /// </summary>
    [Benchmark]
    public int ReadAndSequence()
    {
        var aScore = BBScoreReader.Read(itsText, "bench.musicxml")!;
        var aPlayOrder = BBMeasure.CreateInDocumentOrder(aScore.part[0], 1);
        var aTiming = new BBScoreTiming();
        aTiming.Build(aPlayOrder);
        return aTiming.GetTimeline().GetNotesRealPosition().Count;
    }

    // Per measure: eight beamed hi-hat eighths, snare on 2 and 4 and bass drum on 1 and 3 as chord members,
    // every second measure with a crescendo, and a header like the one notation programs write.
    internal static string MakeScore(int theMeasures)
    {
        var aText = new StringBuilder();
        aText.Append("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"no\"?>\n")
            .Append("<!DOCTYPE score-partwise PUBLIC \"-//Recordare//DTD MusicXML 3.1 Partwise//EN\" \"http://www.musicxml.org/dtds/partwise.dtd\">\n")
            .Append("<score-partwise version=\"3.1\">\n  <identification>\n    <encoding>\n      <software>MuseScore 3.6.2</software>\n")
            .Append("      <encoding-date>2024-03-02</encoding-date>\n    </encoding>\n  </identification>\n")
            .Append("  <part-list>\n    <score-part id=\"P1\">\n      <part-name>Drumset</part-name>\n    </score-part>\n  </part-list>\n")
            .Append("  <part id=\"P1\">\n");
        for (int aMeasure = 1; aMeasure <= theMeasures; aMeasure++)
        {
            aText.Append($"    <measure number=\"{aMeasure}\" width=\"250.00\">\n");
            // Only the first measure carries the attributes. With 256 divisions to a quarter, an
            // eighth lasts 128, and eight of them give 1024, which fills the 4/4 measure.
            if (aMeasure == 1)
                aText.Append("      <attributes>\n        <divisions>256</divisions>\n        <key><fifths>0</fifths></key>\n")
                    .Append("        <time><beats>4</beats><beat-type>4</beat-type></time>\n")
                    .Append("        <clef><sign>percussion</sign><line>2</line></clef>\n      </attributes>\n");
            if (aMeasure % 2 == 0)
                aText.Append("      <direction placement=\"below\">\n        <direction-type><wedge type=\"crescendo\" number=\"1\"/></direction-type>\n      </direction>\n");
            for (int aEighth = 0; aEighth < 8; aEighth++)
            {
                // Beams join the eighths in pairs: 0 begins and 1 ends, 2 begins and 3 ends, and
                // so on.
                string aBeam = aEighth % 2 == 0 ? "begin" : "end";
                AppendNote(aText, false, "G", 5, "x", "up", aBeam);
                // The hi-hat must come first, since a chord note shares the onset of the note
                // before it. Eighths 0 and 4 add the bass drum, 2 and 6 the snare, making 12 notes
                // per measure and 768 in 64 measures.
                if (aEighth % 4 == 0) AppendNote(aText, true, "F", 4, "normal", "down", null);
                if (aEighth % 4 == 2) AppendNote(aText, true, "C", 5, "normal", "up", null);
            }
            aText.Append("    </measure>\n");
        }
        aText.Append("  </part>\n</score-partwise>\n");
        return aText.ToString();
    }

    /// <summary>
    /// Elements are written in the sequence MusicXML prescribes for a note, with chord ahead of the
    /// pitch and beam last. A null theBeam leaves the beam out, as for the chord members.
    /// </summary>
    private static void AppendNote(StringBuilder theText, bool theChord, string theStep, int theOctave, string theHead, string theStem, string? theBeam)
    {
        theText.Append("      <note default-x=\"80.00\" default-y=\"-5.00\">\n");
        if (theChord) theText.Append("        <chord/>\n");
        theText.Append($"        <unpitched>\n          <display-step>{theStep}</display-step>\n          <display-octave>{theOctave}</display-octave>\n        </unpitched>\n")
            .Append("        <duration>128</duration>\n        <instrument id=\"P1-I43\"/>\n        <voice>1</voice>\n        <type>eighth</type>\n")
            .Append($"        <stem>{theStem}</stem>\n        <notehead>{theHead}</notehead>\n");
        if (theBeam != null) theText.Append($"        <beam number=\"1\">{theBeam}</beam>\n");
        theText.Append("      </note>\n");
    }
}
