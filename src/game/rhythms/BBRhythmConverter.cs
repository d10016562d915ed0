/*
 * Walks the measures of the chosen part in order and builds a new score from them, leaving the
 * source elements unchanged. Within a measure a cursor, counted in quarter notes, follows notes,
 * backups and forwards, while a BBRhythmVoice collects the chosen notes and marks; the length
 * check then has the voice finished before its items are taken. Divisions and time signature live
 * in fields because they carry over from one measure to the next. The first failure is stored in
 * itsError, and each step passes it up as false or null. Nothing is reset, so an instance serves
 * one Convert call.
 */
using System.Globalization;
using System.Xml.Linq;
using Bumbalo.Game.Score.Model.Reader;

namespace Bumbalo.Game.Rhythms;

/// <summary>
/// Turns an exported MusicXML score into a score of the game's own conventions: one part, 256
/// units a quarter note, every note an unpitched drum stroke (pitched notes on the snare line),
/// only the chosen staff and voice, gaps of the voice filled with rests, a pickup measure filled
/// up in front, and only what the game reads copied. The first thing the game cannot play stops
/// the conversion with a message that names the measure.
/// </summary>
internal sealed class BBRhythmConverter
{
    /// <summary>
    /// Slack in quarter notes for comparing lengths, because durations divided by the divisions are
    /// not always exact: with divisions 3, an eighth triplet is a sum of three rounded thirds.
    /// </summary>
    private const double itsEpsilon = 1e-6;

    private readonly BBRhythmPart itsChoice;
    /// <summary>
    /// The caller's own list, so a note added here shows up on the rhythm without being handed
    /// back.
    /// </summary>
    private readonly List<string> itsNotes;
    /// <summary>
    /// Stays 0 until the first divisions element, which is how the length code recognises a file
    /// that has not declared any.
    /// </summary>
    private double itsDivisions;
    private string itsBeats = "4";
    private string itsBeatType = "4";
    private bool itsTimeGiven;
    /// <summary>
    /// The signature last written to the output, not the one in force; a measure gets new
    /// attributes only when the two differ.
    /// </summary>
    private string itsShownBeats = "";
    private string itsShownBeatType = "";
    private string itsWhere = "";

    public string? itsError;

    public BBRhythmConverter(BBRhythmPart theChoice, List<string> theNotes)
    {
        itsChoice = theChoice;
        itsNotes = theNotes;
    }

    /// <summary>The game's score, or null with <see cref="itsError"/> set.</summary>
    public XElement? Convert()
    {
        // Needs a choice whose part is not null; the importer turns a missing part away before it
        // creates the converter.
        var aMeasures = itsChoice.itsPart!.Elements("measure").ToList();
        var aPart = new XElement("part", new XAttribute("id", "P1"));
        for (int aIndex = 0; aIndex < aMeasures.Count; aIndex++)
        {
            var aMeasure = ConvertMeasure(aMeasures[aIndex], aIndex, aMeasures.Count);
            if (aMeasure == null) return null;
            aPart.Add(aMeasure);
        }
        // Can only be decided after the last measure, since any measure may bring the first time
        // signature.
        if (!itsTimeGiven) itsNotes.Add("the file gives no time signature; it is read as 4/4");
        return new XElement("score-partwise", new XAttribute("version", "3.1"),
            new XElement("part-list", new XElement("score-part", new XAttribute("id", "P1"), new XElement("part-name", "Drum"))),
            aPart);
    }

    private XElement? ConvertMeasure(XElement theMeasure, int theIndex, int theCount)
    {
        // A missing or blank number falls back to the position counted from 1, so messages can
        // still name the measure.
        string aNumber = ((string?)theMeasure.Attribute("number"))?.Trim() is { Length: > 0 } aText ? aText : (theIndex + 1).ToString(CultureInfo.InvariantCulture);
        itsWhere = "measure " + aNumber;
        var aVoice = new BBRhythmVoice();
        var aHead = new List<XElement>();
        // aLongest keeps the furthest point the cursor reached, because a backup moves it back:
        // one voice of 4 quarters, a backup of 4 and a second voice of 2 leave the cursor at 2 but
        // the length at 4.
        double aCursor = 0, aLongest = 0, aChordStart = 0;
        foreach (var aItem in theMeasure.Elements())
        {
            switch (aItem.Name.LocalName)
            {
                case "attributes":
                    if (!ReadAttributes(aItem)) return null;
                    break;
                case "backup":
                    aCursor = Math.Max(0, aCursor - Quarters(aItem));
                    break;
                case "forward":
                    aCursor += Quarters(aItem);
                    break;
                case "note":
                    if (!TakeNote(aItem, aVoice, ref aCursor, ref aChordStart)) return null;
                    break;
                case "direction" when itsChoice.IsChosen(aItem):
                    aVoice.AddMark(BBRhythmMarks.Direction(aItem));
                    break;
                case "sound":
                    aVoice.AddMark(BBRhythmMarks.Navigation(aItem));
                    break;
                case "barline":
                    aVoice.AddBarline(BBRhythmMarks.Barline(aItem));
                    break;
            }
            aLongest = Math.Max(aLongest, aCursor);
            // Quarters reports a bad duration only through itsError and returns 0, so a failing
            // backup or forward is caught here.
            if (itsError != null) return null;
        }
        if (!CheckLength(theMeasure, theIndex, theCount, aLongest, aVoice)) return null;
        // Compares with the signature last written, so a file that repeats 4/4 in each measure
        // gets it only once.
        if (theIndex == 0 || itsBeats != itsShownBeats || itsBeatType != itsShownBeatType) aHead.Add(Attributes(theIndex == 0));
        var aResult = new XElement("measure", new XAttribute("number", aNumber), aHead);
        aResult.Add(aVoice.GetItems());
        return aResult;
    }

    private bool ReadAttributes(XElement theAttributes)
    {
        if (theAttributes.Element("divisions") is { } aDivisions)
        {
            if (!double.TryParse(aDivisions.Value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out itsDivisions) || itsDivisions <= 0 || !double.IsFinite(itsDivisions))
                return Fail("the divisions '" + aDivisions.Value.Trim() + "' are not a positive number");
        }
        if (theAttributes.Element("time") is not { } aTime) return true;
        if (aTime.Element("senza-misura") != null) return Fail("a piece without time signature (senza misura) cannot be played to a metronome");
        string? aBeats = aTime.Elements("beats").LastOrDefault()?.Value.Trim();
        string? aBeatType = aTime.Elements("beat-type").LastOrDefault()?.Value.Trim();
        // An incomplete time element leaves the signature in force unchanged and does not count as
        // given.
        if (aBeats == null || aBeatType == null) return true;
        // The same bounds as the game's score reader sets.
        if (BBScoreLimits.CheckTime(aBeats, aBeatType) is { } aProblem) return Fail(aProblem);
        itsBeats = aBeats;
        itsBeatType = aBeatType;
        itsTimeGiven = true;
        return true;
    }

    /// <summary>"3", or a sum like "3+2" (checked by the score limits before).</summary>
    private static int ParseBeats(string theBeats) => theBeats.Split('+').Sum(aTerm => int.Parse(aTerm.Trim(), NumberStyles.None, CultureInfo.InvariantCulture));

    /// <summary>
    /// For 6/8 this is 6 * 4 / 8 = 3 quarters, for 3+2 over 4 it is 5; the 4.0 keeps fractions, so
    /// 3/8 gives 1.5.
    /// </summary>
    private double MeasureQuarters() => ParseBeats(itsBeats) * 4.0 / int.Parse(itsBeatType, CultureInfo.InvariantCulture);

    /// <summary>
    /// Also records the signature as shown, so call it only when the result goes into the score.
    /// Divisions and clef are written for the first measure alone.
    /// </summary>
    private XElement Attributes(bool theFirst)
    {
        itsShownBeats = itsBeats;
        itsShownBeatType = itsBeatType;
        var aAttributes = new XElement("attributes");
        if (theFirst) aAttributes.Add(new XElement("divisions", BBRhythmValues.itsQuarter));
        // The game shows the time signature's texts; "3+2" is shown by its sum.
        aAttributes.Add(new XElement("time", new XElement("beats", ParseBeats(itsBeats)), new XElement("beat-type", itsBeatType)));
        if (theFirst) aAttributes.Add(new XElement("clef", new XElement("sign", "percussion")));
        return aAttributes;
    }

    private bool TakeNote(XElement theNote, BBRhythmVoice theVoice, ref double theCursor, ref double theChordStart)
    {
        bool aIsChord = theNote.Element("chord") != null;
        bool aIsGrace = theNote.Element("grace") != null;
        double aQuarters = 0;
        if (!aIsGrace)
        {
            if (theNote.Element("duration") == null) return Fail("a note has no duration");
            if (itsDivisions <= 0) return Fail("the file does not say how long a quarter note is (no divisions before the first note)");
            aQuarters = Quarters(theNote);
        }
        // A chord member sounds with the note before it, but the cursor has already passed that
        // note: after a quarter at 1 the cursor is at 2, and the member still starts at 1.
        double aStart = aIsChord ? theChordStart : theCursor;
        if (!aIsChord && !aIsGrace)
        {
            theChordStart = theCursor;
            theCursor += aQuarters;
        }
        // Must come after the cursor has moved: notes of other voices and cue notes are dropped,
        // yet their time counts for what follows.
        if (!itsChoice.IsChosen(theNote) || theNote.Element("cue") != null) return true;
        if (aIsGrace) return theVoice.AddGrace(BBRhythmNote.Grace(theNote, out string aGraceProblem)) || Fail(aGraceProblem);
        if (aIsChord) return theVoice.AddChordMember(theNote, aStart, aQuarters, out string aChordProblem) || Fail(aChordProblem);
        return theVoice.AddNote(theNote, aStart, aQuarters, out string aProblem) || Fail(aProblem);
    }

    /// <summary>
    /// Divides the duration by the divisions, so 2 with divisions 4 is 0.5. On failure it sets
    /// itsError and returns 0, which looks like a valid length, so callers have to check the error.
    /// </summary>
    private double Quarters(XElement theElement)
    {
        string aText = ((string?)theElement.Element("duration"))?.Trim() ?? "";
        if (!double.TryParse(aText, NumberStyles.Float, CultureInfo.InvariantCulture, out double aDuration) || aDuration < 0 || !double.IsFinite(aDuration))
        {
            Fail("the duration '" + aText + "' is not a number");
            return 0;
        }
        if (itsDivisions <= 0)
        {
            Fail("the file does not say how long a quarter note is (no divisions before the first note)");
            return 0;
        }
        return aDuration / itsDivisions;
    }

    // The notes must fill the time signature; only a pickup (the first measure, or one marked as
    // not counted) and the last measure may be shorter, and are filled up with rests.
    private bool CheckLength(XElement theMeasure, int theIndex, int theCount, double theLongest, BBRhythmVoice theVoice)
    {
        double aWanted = MeasureQuarters();
        bool aMayBeShort = theIndex == 0 || theIndex == theCount - 1 || (string?)theMeasure.Attribute("implicit") == "yes";
        // Too long fails in any measure, the first and last included; only too short can be
        // excused.
        if (theLongest > aWanted + itsEpsilon || (theLongest < aWanted - itsEpsilon && !aMayBeShort))
        {
            if (theLongest < itsEpsilon) return Fail("is empty; its time signature " + itsBeats + "/" + itsBeatType + " asks for " + Beats(aWanted) + " quarter notes");
            return Fail("holds " + Beats(theLongest) + " quarter notes, but its time signature " + itsBeats + "/" + itsBeatType
                + " asks for " + Beats(aWanted));
        }
        if (theLongest < itsEpsilon && theVoice.IsEmpty()) return Fail("is empty");
        // Only a short first measure counts as a pickup: in 4/4 with 1 quarter, the 3 missing ones
        // belong in front. A short last or uncounted measure passes false.
        bool aPickup = theIndex == 0 && theLongest < aWanted - itsEpsilon;
        return theVoice.Finish(aWanted, aPickup, out string aProblem) || Fail(aProblem);
    }

    /// <summary>
    /// At most three decimals and no trailing zeros: 4 gives "4", a third gives "0.333".
    /// </summary>
    private static string Beats(double theQuarters) => theQuarters.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the first problem and returns false so callers can return it directly. Problems that
    /// start with a verb read on from the measure ("measure 3 holds 5 quarter notes"), others
    /// follow a colon.
    /// </summary>
    private bool Fail(string theProblem)
    {
        itsError ??= itsWhere + (theProblem.StartsWith("is ", StringComparison.Ordinal) || theProblem.StartsWith("holds ", StringComparison.Ordinal) ? " " : ": ") + theProblem;
        return false;
    }
}
