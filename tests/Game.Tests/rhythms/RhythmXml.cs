/*
 * Builds MusicXML text from small string pieces, so that a test can state a score in a few lines.
 * Notes, rests and marks are joined into the content of Measure, measures are joined into a part,
 * and Score or Drums wraps the parts in a complete document, which Compressed can pack as an .mxl
 * archive. Nothing here checks that the pieces fit together; durations, divisions and time
 * signatures are the caller's task, which lets tests write faulty scores on purpose.
 */
using System.IO.Compression;
using System.Text;

namespace Bumbalo.Game.Tests.Rhythms;

/// <summary>MusicXML files shaped as notation programs export them, for the own-rhythm tests.</summary>
internal static class RhythmXml
{
    /// <summary>
    /// Score puts this into each document, so the import has to accept a file that names an
    /// external DTD.
    /// </summary>
    public const string DocType = "<!DOCTYPE score-partwise PUBLIC \"-//Recordare//DTD MusicXML 3.1 Partwise//EN\" \"http://www.musicxml.org/dtds/partwise.dtd\">";

    /// <summary>A whole file: header, part list and the parts, each a (name, percussion, measures) triple.</summary>
    public static string Score(params (string Name, bool Drum, string Measures)[] theParts)
    {
        // The title "Week 3" is the one the import tests expect back.
        var aText = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"no\"?>\n" + DocType + "\n<score-partwise version=\"3.1\">"
            + "<work><work-title>Week 3</work-title></work><identification><encoding><software>MuseScore 3.6.2</software></encoding></identification><part-list>");
        for (int i = 0; i < theParts.Length; i++)
        {
            aText.Append($"<score-part id=\"P{i + 1}\"><part-name>{theParts[i].Name}</part-name>");
            if (theParts[i].Drum) aText.Append($"<score-instrument id=\"P{i + 1}-I38\"><instrument-name>Acoustic Snare</instrument-name></score-instrument>");
            aText.Append("</score-part>");
        }
        aText.Append("</part-list>");
        // The ids are counted from 1 in the same order as in the part list above, because MusicXML
        // links a part to its entry by id.
        for (int i = 0; i < theParts.Length; i++) aText.Append($"<part id=\"P{i + 1}\">{theParts[i].Measures}</part>");
        return aText.Append("</score-partwise>").ToString();
    }

    /// <summary>
    /// As the only part it gets the id P1, which is the one that the instrument reference in Stroke
    /// names.
    /// </summary>
    public static string Drums(string theMeasures) => Score(("Drumset", true, theMeasures));

    /// <summary>A first measure's attributes in divisions <paramref name="theDivisions"/>.</summary>
    public static string Attributes(int theDivisions, int theBeats, int theBeatType, bool theDrum = true) =>
        $"<attributes><divisions>{theDivisions}</divisions><key><fifths>0</fifths></key><time><beats>{theBeats}</beats><beat-type>{theBeatType}</beat-type></time>"
        + (theDrum ? "<clef><sign>percussion</sign><line>2</line></clef>" : "<clef><sign>G</sign><line>2</line></clef>") + "</attributes>";

    /// <summary>
    /// States the tempo twice, as a printed metronome mark and as a sound element with the same
    /// value in quarters.
    /// </summary>
    public static string Tempo(int theBpm) =>
        $"<direction placement=\"above\"><direction-type><metronome parentheses=\"no\"><beat-unit>quarter</beat-unit><per-minute>{theBpm}</per-minute></metronome></direction-type><sound tempo=\"{theBpm}\"/></direction>";

    /// <summary>
    /// Writes the printed mark alone, so the import has to work out the tempo from the beat unit
    /// and the dot.
    /// </summary>
    public static string Metronome(string theUnit, bool theDotted, int thePerMinute) =>
        $"<direction><direction-type><metronome><beat-unit>{theUnit}</beat-unit>{(theDotted ? "<beat-unit-dot/>" : "")}<per-minute>{thePerMinute}</per-minute></metronome></direction-type></direction>";

    /// <summary>A snare stroke lasting <paramref name="theDuration"/> divisions.</summary>
    public static string Stroke(int theDuration, string theType, string theVoice = "1", string theExtra = "") =>
        $"<note><unpitched><display-step>C</display-step><display-octave>5</display-octave></unpitched><duration>{theDuration}</duration>"
        + $"<instrument id=\"P1-I38\"/><voice>{theVoice}</voice><type>{theType}</type>{theExtra}<stem>up</stem></note>";

    /// <summary>
    /// The duration counts divisions while the type names the written value, and nothing links the
    /// two. At 2 divisions a quarter needs 2 and an eighth 1.
    /// </summary>
    public static string Pitched(string theStep, int theOctave, int theDuration, string theType) =>
        $"<note><pitch><step>{theStep}</step><octave>{theOctave}</octave></pitch><duration>{theDuration}</duration><voice>1</voice><type>{theType}</type></note>";

    public static string Rest(int theDuration, string theType, string theVoice = "1") =>
        $"<note><rest/><duration>{theDuration}</duration><voice>{theVoice}</voice><type>{theType}</type></note>";

    /// <summary>
    /// The number is written as given; the pickup case passes 0.
    /// </summary>
    public static string Measure(int theNumber, string theContent) => $"<measure number=\"{theNumber}\">{theContent}</measure>";

    /// <summary>
    /// A count of zero gives an empty string.
    /// </summary>
    public static string Repeat(int theCount, string theNote) => string.Concat(Enumerable.Repeat(theNote, theCount));

    /// <summary>An .mxl archive holding <paramref name="theScore"/> under the name its container gives.</summary>
    public static byte[] Compressed(string theScore, string theInnerName = "score.xml")
    {
        var aBuffer = new MemoryStream();
        // The archive writes its directory only when it is disposed, so the block must end before
        // the bytes are taken. leaveOpen keeps the buffer usable after that.
        using (var aArchive = new ZipArchive(aBuffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(aArchive, "mimetype", "application/vnd.recordare.musicxml");
            // The container names the entry that holds the score, so this path and the entry name
            // below must be the same string.
            Add(aArchive, "META-INF/container.xml",
                $"<?xml version=\"1.0\" encoding=\"UTF-8\"?><container><rootfiles><rootfile full-path=\"{theInnerName}\" media-type=\"application/vnd.recordare.musicxml+xml\"/></rootfiles></container>");
            Add(aArchive, theInnerName, theScore);
        }
        return aBuffer.ToArray();
    }

    private static void Add(ZipArchive theArchive, string theName, string theText)
    {
        // An archive in create mode allows one open entry at a time, so the stream is closed on
        // return, before the next Add.
        using var aStream = theArchive.CreateEntry(theName).Open();
        // GetBytes adds no byte order mark, so the XML declaration is the first thing in the
        // entry.
        aStream.Write(Encoding.UTF8.GetBytes(theText));
    }
}
