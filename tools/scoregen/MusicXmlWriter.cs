/*
 * Turns a ScoreSource into MusicXML text. Write sets up the XmlWriter, emits the header and then
 * calls WriteMeasure for each index; a measure goes out as left barline, attributes, repeat-sign
 * marker, notes and directions, right barline. The helpers share nothing but the writer, and each
 * closes every element it opens, so the next one continues at the same depth. MusicXML prescribes
 * the order of child elements, so the order of the calls is part of the format.
 */
using System.Globalization;
using System.Text;
using System.Xml;

namespace Bumbalo.Tools.ScoreGen;

/// <summary>
/// Writes a score as MusicXML 3.1 score-partwise for one unpitched drum part. Durations are in
/// units of 1/256 quarter note (divisions 256); notes stand on C5, stems up. The marks follow the
/// game's conventions: navigation through the attributes of <c>sound</c>, a D.S. al Fine as a
/// second <c>fine</c>, and repeat-sign measures as a marker note of type 256th (one bar) or 512th
/// (two bars) together with a <c>measure-repeat</c> style for notation programs.
/// </summary>
public static class MusicXmlWriter
{
    /// <summary>
    /// The part-list entry and the part element must carry the same id, or the measures belong to
    /// no declared part.
    /// </summary>
    private const string PartId = "P1";
    /// <summary>
    /// Declared once in the header and referred to by the MIDI settings and by every note that is
    /// not a rest.
    /// </summary>
    private const string InstrumentId = "P1-I1";

    public static string Write(ScoreSource theScore)
    {
        // The settings pin down whatever could vary between machines, such as line ends, because
        // the score tool compares the text exactly. The encoding omits the byte order mark, which
        // would otherwise survive as a character at the head of the returned string.
        var settings = new XmlWriterSettings
        {
            Indent = true,
            IndentChars = "  ",
            Encoding = new UTF8Encoding(false),
            NewLineChars = "\n",
        };
        // A stream is used rather than a string target because XmlWriter would declare utf-16 when
        // writing to a string.
        using var stream = new MemoryStream();
        // The writer must be disposed before the stream is read: until then part of the text may
        // still sit in its buffer.
        using (var xml = XmlWriter.Create(stream, settings))
        {
            xml.WriteStartDocument(false);
            xml.WriteDocType("score-partwise", "-//Recordare//DTD MusicXML 3.1 Partwise//EN", "http://www.musicxml.org/dtds/partwise.dtd", null);
            xml.WriteStartElement("score-partwise");
            xml.WriteAttributeString("version", "3.1");
            WriteHeader(xml, theScore);
            xml.WriteStartElement("part");
            xml.WriteAttributeString("id", PartId);
            // Passes the index, not the measure, because the attributes depend on the measure
            // before it.
            for (int i = 0; i < theScore.Measures.Count; i++) WriteMeasure(xml, theScore, i);
            xml.WriteEndElement();
            xml.WriteEndElement();
            xml.WriteEndDocument();
        }
        // The writer puts no line break after the root element, so one is added to end the text
        // with a newline.
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static void WriteHeader(XmlWriter theXml, ScoreSource theScore)
    {
        theXml.WriteStartElement("work");
        theXml.WriteElementString("work-title", theScore.Title);
        theXml.WriteEndElement();
        theXml.WriteStartElement("identification");
        theXml.WriteStartElement("encoding");
        theXml.WriteElementString("software", "Bumbalo scoregen");
        theXml.WriteEndElement();
        theXml.WriteEndElement();
        theXml.WriteStartElement("part-list");
        theXml.WriteStartElement("score-part");
        theXml.WriteAttributeString("id", PartId);
        theXml.WriteElementString("part-name", "Drum");
        theXml.WriteStartElement("score-instrument");
        theXml.WriteAttributeString("id", InstrumentId);
        theXml.WriteElementString("instrument-name", "Snare Drum");
        theXml.WriteEndElement();
        theXml.WriteStartElement("midi-instrument");
        theXml.WriteAttributeString("id", InstrumentId);
        theXml.WriteElementString("midi-channel", "10");
        // MusicXML counts midi-unpitched from 1, so 39 means MIDI note 38, the acoustic snare of
        // General MIDI; channel 10 is its percussion channel.
        theXml.WriteElementString("midi-unpitched", "39");
        theXml.WriteEndElement();
        theXml.WriteEndElement();
        theXml.WriteEndElement();
    }

    /// <summary>
    /// Measure numbers count from 1 while theIndex counts from 0. The first measure has no
    /// predecessor, which WriteAttributes receives as null.
    /// </summary>
    private static void WriteMeasure(XmlWriter theXml, ScoreSource theScore, int theIndex)
    {
        var measure = theScore.Measures[theIndex];
        var previous = theIndex > 0 ? theScore.Measures[theIndex - 1] : null;
        theXml.WriteStartElement("measure");
        theXml.WriteAttributeString("number", (theIndex + 1).ToString(CultureInfo.InvariantCulture));
        WriteLeftBarline(theXml, measure);
        WriteAttributes(theXml, theScore, measure, previous, theIndex == 0);
        // The marker goes ahead of the items. The parser refuses notes in such a measure, so only
        // directions can follow it.
        if (measure.RepeatSign != RepeatSign.None) WriteRepeatSignMarker(theXml, measure, theScore.MeasureLength);
        foreach (var item in measure.Items)
        {
            // Anything that is not a note is taken to be a direction; a third kind of item would
            // fail at this cast and needs a branch of its own.
            if (item is NoteEvent note) WriteNote(theXml, note);
            else WriteDirection(theXml, (DirectionEvent)item, theScore.HasCoda);
        }
        WriteRightBarline(theXml, measure);
        theXml.WriteEndElement();
    }

    /// <summary>
    /// A left barline is written only for a forward repeat or the start of an ending, with 0
    /// meaning no ending. Style, ending and repeat go out in that order, as the format demands.
    /// </summary>
    private static void WriteLeftBarline(XmlWriter theXml, MeasureSource theMeasure)
    {
        if (!theMeasure.ForwardRepeat && theMeasure.EndingStart == 0) return;
        theXml.WriteStartElement("barline");
        theXml.WriteAttributeString("location", "left");
        if (theMeasure.ForwardRepeat) theXml.WriteElementString("bar-style", "heavy-light");
        if (theMeasure.EndingStart != 0) WriteEnding(theXml, theMeasure.EndingStart, "start");
        if (theMeasure.ForwardRepeat) WriteRepeat(theXml, "forward");
        theXml.WriteEndElement();
    }

    // A backward repeat is written without a bar style: the game draws "light-heavy" as a final bar.
    private static void WriteRightBarline(XmlWriter theXml, MeasureSource theMeasure)
    {
        // Only one style can win: a backward repeat suppresses both, and a final bar beats a
        // double one. A measure marked final and double therefore gets just "light-heavy".
        bool final = theMeasure.FinalBarline && !theMeasure.BackwardRepeat;
        bool light = theMeasure.DoubleBarline && !theMeasure.BackwardRepeat && !final;
        if (!final && !light && !theMeasure.BackwardRepeat && theMeasure.EndingStop == 0) return;
        theXml.WriteStartElement("barline");
        theXml.WriteAttributeString("location", "right");
        if (final) theXml.WriteElementString("bar-style", "light-heavy");
        if (light) theXml.WriteElementString("bar-style", "light-light");
        // An ending that leads back closes with "stop", drawn with a downward hook; one that plays
        // on, typically the second, gets "discontinue" and stays open on the right.
        if (theMeasure.EndingStop != 0)
            WriteEnding(theXml, theMeasure.EndingStop, theMeasure.BackwardRepeat ? "stop" : "discontinue");
        if (theMeasure.BackwardRepeat) WriteRepeat(theXml, "backward");
        theXml.WriteEndElement();
    }

    private static void WriteEnding(XmlWriter theXml, int theNumber, string theType)
    {
        theXml.WriteStartElement("ending");
        theXml.WriteAttributeString("number", theNumber.ToString(CultureInfo.InvariantCulture));
        theXml.WriteAttributeString("type", theType);
        theXml.WriteEndElement();
    }

    private static void WriteRepeat(XmlWriter theXml, string theDirection)
    {
        theXml.WriteStartElement("repeat");
        theXml.WriteAttributeString("direction", theDirection);
        theXml.WriteEndElement();
    }

    /// <summary>
    /// Writes attributes only where something changes: in the first measure, and where a run of
    /// equal repeat signs starts or ends. For the signs none, one-bar, one-bar, none, the second
    /// measure gets a start, the third nothing and the fourth the stop.
    /// </summary>
    private static void WriteAttributes(XmlWriter theXml, ScoreSource theScore, MeasureSource theMeasure, MeasureSource? thePrevious, bool theFirst)
    {
        // For the first measure the null-conditional yields null, which differs from every sign,
        // so a score may open with a repeat sign.
        bool startsRepeat = theMeasure.RepeatSign != RepeatSign.None && thePrevious?.RepeatSign != theMeasure.RepeatSign;
        bool endsRepeat = thePrevious != null && thePrevious.RepeatSign != RepeatSign.None && thePrevious.RepeatSign != theMeasure.RepeatSign;
        if (!theFirst && !startsRepeat && !endsRepeat) return;
        theXml.WriteStartElement("attributes");
        // Divisions, key, time and clef stand only in the first measure and hold for the whole
        // part, as the score has a single time signature.
        if (theFirst)
        {
            theXml.WriteElementString("divisions", "256");
            theXml.WriteStartElement("key");
            theXml.WriteElementString("fifths", "0");
            theXml.WriteEndElement();
            theXml.WriteStartElement("time");
            theXml.WriteElementString("beats", theScore.Beats.ToString(CultureInfo.InvariantCulture));
            theXml.WriteElementString("beat-type", theScore.BeatType.ToString(CultureInfo.InvariantCulture));
            theXml.WriteEndElement();
            theXml.WriteStartElement("clef");
            theXml.WriteElementString("sign", "percussion");
            theXml.WriteEndElement();
        }
        // The stop belongs to the run that ended with the previous measure, so it precedes a
        // start: going from one-bar to two-bar signs writes both here.
        if (endsRepeat) WriteMeasureRepeat(theXml, "stop", null);
        if (startsRepeat) WriteMeasureRepeat(theXml, "start", theMeasure.RepeatSign == RepeatSign.OneBar ? "1" : "2");
        theXml.WriteEndElement();
    }

    /// <summary>
    /// theMeasures is the number of bars one sign covers; it is null for a stop, which leaves the
    /// element empty.
    /// </summary>
    private static void WriteMeasureRepeat(XmlWriter theXml, string theType, string? theMeasures)
    {
        theXml.WriteStartElement("measure-style");
        theXml.WriteStartElement("measure-repeat");
        theXml.WriteAttributeString("type", theType);
        if (theMeasures != null) theXml.WriteString(theMeasures);
        theXml.WriteEndElement();
        theXml.WriteEndElement();
    }

    // The game finds a repeat-sign measure by a note of the type 256th or 512th and never plays the
    // measure's own notes; a whole-measure rest keeps the measure full for notation programs.
    private static void WriteRepeatSignMarker(XmlWriter theXml, MeasureSource theMeasure, int theLength)
    {
        theXml.WriteStartElement("note");
        theXml.WriteStartElement("rest");
        theXml.WriteAttributeString("measure", "yes");
        theXml.WriteEndElement();
        theXml.WriteElementString("duration", theLength.ToString(CultureInfo.InvariantCulture));
        theXml.WriteElementString("voice", "1");
        // The type carries the sign and not the length: in 4/4 a one-bar marker lasts 1024 units
        // and is still typed 256th.
        theXml.WriteElementString("type", theMeasure.RepeatSign == RepeatSign.OneBar ? "256th" : "512th");
        theXml.WriteEndElement();
    }

    /// <summary>
    /// Writes the children in the fixed order of the format: grace, rest or unpitched, duration,
    /// ties, instrument, voice, type, dot, time modification, stem, beams, notations. A new child
    /// must go in at its prescribed place, not at the end.
    /// </summary>
    private static void WriteNote(XmlWriter theXml, NoteEvent theNote)
    {
        theXml.WriteStartElement("note");
        if (theNote.Grace)
        {
            theXml.WriteStartElement("grace");
            theXml.WriteAttributeString("slash", "yes");
            theXml.WriteEndElement();
        }
        if (theNote.Rest) theXml.WriteElementString("rest", "");
        else WriteUnpitched(theXml);
        // A grace note takes no time of its own, and MusicXML allows it no duration element.
        if (!theNote.Grace) theXml.WriteElementString("duration", theNote.Duration.ToString(CultureInfo.InvariantCulture));
        // The tie elements are for playback and the tied ones in WriteNotations for drawing, so
        // both are needed. A note tied on both sides gets its stop first.
        if (theNote.TieStop) WriteTyped(theXml, "tie", "stop");
        if (theNote.TieStart) WriteTyped(theXml, "tie", "start");
        if (!theNote.Rest)
        {
            theXml.WriteStartElement("instrument");
            theXml.WriteAttributeString("id", InstrumentId);
            theXml.WriteEndElement();
        }
        theXml.WriteElementString("voice", "1");
        theXml.WriteElementString("type", NoteEvent.TypeName(theNote.Value));
        if (theNote.Dotted) theXml.WriteElementString("dot", "");
        // All three notes of a triplet carry the 3:2 ratio, while the bracket in WriteNotations
        // hangs on the first and last alone.
        if (theNote.Triplet != TripletPlace.None)
        {
            theXml.WriteStartElement("time-modification");
            theXml.WriteElementString("actual-notes", "3");
            theXml.WriteElementString("normal-notes", "2");
            theXml.WriteEndElement();
        }
        // Rests and whole notes have no stem to point up.
        if (!theNote.Rest && theNote.Value != NoteValue.Whole) theXml.WriteElementString("stem", "up");
        WriteBeams(theXml, theNote);
        WriteNotations(theXml, theNote);
        theXml.WriteEndElement();
    }

    private static void WriteUnpitched(XmlWriter theXml)
    {
        theXml.WriteStartElement("unpitched");
        theXml.WriteElementString("display-step", "C");
        theXml.WriteElementString("display-octave", "5");
        theXml.WriteEndElement();
    }

    private static void WriteTyped(XmlWriter theXml, string theElement, string theType)
    {
        theXml.WriteStartElement(theElement);
        theXml.WriteAttributeString("type", theType);
        theXml.WriteEndElement();
    }

    private static void WriteBeams(XmlWriter theXml, NoteEvent theNote)
    {
        // Two levels match what Beaming fills in: slot 0 becomes beam number 1 and slot 1 number
        // 2. A null slot means no beam at that level.
        for (int level = 0; level < 2; level++)
        {
            if (theNote.Beams[level] == null) continue;
            theXml.WriteStartElement("beam");
            theXml.WriteAttributeString("number", (level + 1).ToString(CultureInfo.InvariantCulture));
            theXml.WriteString(theNote.Beams[level]);
            theXml.WriteEndElement();
        }
    }

    private static void WriteNotations(XmlWriter theXml, NoteEvent theNote)
    {
        // A middle triplet note needs no tuplet mark, so without a tie or accent it leaves here
        // with no notations element at all.
        bool tuplet = theNote.Triplet is TripletPlace.Start or TripletPlace.Stop;
        if (!theNote.TieStart && !theNote.TieStop && !tuplet && !theNote.Accent) return;
        theXml.WriteStartElement("notations");
        if (theNote.TieStop) WriteTyped(theXml, "tied", "stop");
        if (theNote.TieStart) WriteTyped(theXml, "tied", "start");
        if (tuplet)
        {
            theXml.WriteStartElement("tuplet");
            theXml.WriteAttributeString("type", theNote.Triplet == TripletPlace.Start ? "start" : "stop");
            if (theNote.Triplet == TripletPlace.Start) theXml.WriteAttributeString("bracket", "yes");
            theXml.WriteEndElement();
        }
        if (theNote.Accent)
        {
            theXml.WriteStartElement("articulations");
            theXml.WriteElementString("accent", "");
            theXml.WriteEndElement();
        }
        theXml.WriteEndElement();
    }

    /// <summary>
    /// Writes the visible mark inside direction-type and then, through WriteSound, its meaning for
    /// playback; the format wants them in that order.
    /// </summary>
    private static void WriteDirection(XmlWriter theXml, DirectionEvent theDirection, bool theScoreHasCoda)
    {
        theXml.WriteStartElement("direction");
        // Dynamics and wedges go below the staff, navigation marks above it.
        bool below = theDirection.Kind is DirectionKind.Dynamic or DirectionKind.Crescendo or DirectionKind.Diminuendo or DirectionKind.WedgeStop;
        theXml.WriteAttributeString("placement", below ? "below" : "above");
        theXml.WriteStartElement("direction-type");
        switch (theDirection.Kind)
        {
            case DirectionKind.Dynamic:
                theXml.WriteStartElement("dynamics");
                // The mark itself becomes the element name, so it has to be one MusicXML knows,
                // such as "mf"; the parser lets through only those in its Dynamics set.
                theXml.WriteElementString(theDirection.Mark, "");
                theXml.WriteEndElement();
                break;
            case DirectionKind.Crescendo or DirectionKind.Diminuendo or DirectionKind.WedgeStop:
                theXml.WriteStartElement("wedge");
                theXml.WriteAttributeString("type", theDirection.Kind switch
                {
                    DirectionKind.Crescendo => "crescendo",
                    DirectionKind.Diminuendo => "diminuendo",
                    _ => "stop",
                });
                // Start and stop pair up by this number. As it is fixed, one wedge has to end
                // before the next begins.
                theXml.WriteAttributeString("number", "1");
                theXml.WriteEndElement();
                break;
            case DirectionKind.Segno:
                theXml.WriteElementString("segno", "");
                break;
            case DirectionKind.Coda:
                theXml.WriteElementString("coda", "");
                break;
            default:
                theXml.WriteElementString("words", Words(theDirection.Kind, theScoreHasCoda));
                break;
        }
        theXml.WriteEndElement();
        WriteSound(theXml, theDirection.Kind);
        theXml.WriteEndElement();
    }

    /// <summary>
    /// The coda only alters the wording of a plain D.S. The last arm serves D.C. al Fine, so a new
    /// kind that reaches the default case of WriteDirection needs its own arm here, or it prints
    /// that text.
    /// </summary>
    private static string Words(DirectionKind theKind, bool theScoreHasCoda) => theKind switch
    {
        DirectionKind.DalSegno => theScoreHasCoda ? "D.S. al Coda" : "D.S.",
        DirectionKind.Fine => "Fine",
        DirectionKind.DalSegnoAlFine => "D.S. al Fine",
        _ => "D.C. al Fine",
    };

    /// <summary>
    /// Maps a navigation mark to the attribute a player follows; dynamics and wedges give null and
    /// write no sound. The value of dalsegno names the segno to jump to, so it has to equal the
    /// value written for the segno.
    /// </summary>
    private static void WriteSound(XmlWriter theXml, DirectionKind theKind)
    {
        (string Name, string Value)? attribute = theKind switch
        {
            DirectionKind.Segno => ("segno", "segno"),
            DirectionKind.Coda => ("coda", "coda"),
            DirectionKind.DalSegno => ("dalsegno", "segno"),
            DirectionKind.Fine or DirectionKind.DalSegnoAlFine => ("fine", "yes"),
            DirectionKind.DaCapoAlFine => ("dacapo", "yes"),
            _ => null,
        };
        if (attribute == null) return;
        theXml.WriteStartElement("sound");
        theXml.WriteAttributeString(attribute.Value.Name, attribute.Value.Value);
        theXml.WriteEndElement();
    }
}
