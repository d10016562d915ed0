using System.Xml.Linq;

namespace Bumbalo.Game.Rhythms;

/// <summary>One note of an own rhythm as the game reads it: a drum stroke (an unpitched note keeps
/// its staff position, a pitched one goes on the snare line) or a rest, with only the marks the
/// game draws.</summary>
internal static class BBRhythmNote
{
    private const string itsStep = "C";
    private const string itsOctave = "5";
    private static readonly string[] itsSteps = ["A", "B", "C", "D", "E", "F", "G"];

    /// <summary>A rest of one value; a value without a rest figure is an invisible note.</summary>
    public static XElement Rest(string theType, int theUnits)
    {
        var aNote = new XElement("note");
        if (theType == BBRhythmValues.itsInvisible) aNote.Add(Unpitched(null));
        else aNote.Add(new XElement("rest"));
        aNote.Add(new XElement("duration", theUnits), new XElement("voice", 1), new XElement("type", theType));
        return aNote;
    }

    /// <summary>A grace note before a stroke; null (left out) when it has no value the game draws.</summary>
    public static XElement? Grace(XElement theSource, out string theProblem)
    {
        theProblem = "";
        string aType = ((string?)theSource.Element("type"))?.Trim() ?? "";
        if (!BBRhythmValues.IsKnown(aType) || theSource.Element("rest") != null) return null;
        return new XElement("note", new XElement("grace"), Unpitched(theSource), new XElement("voice", 1), new XElement("type", aType));
    }

    /// <summary>A stroke or rest lasting <paramref name="theUnits"/>; null with the problem when its value cannot be played.</summary>
    public static XElement? Timed(XElement theSource, int theUnits, bool theIsChord, out string theProblem)
    {
        theProblem = "";
        var aRest = theSource.Element("rest");
        string? aType = ((string?)theSource.Element("type"))?.Trim();
        if (aRest != null && ((string?)aRest.Attribute("measure") == "yes" || aType == null)) aType = BBRhythmValues.TypeFor(theUnits);
        aType ??= BBRhythmValues.TypeFor(theUnits);
        if (BBRhythmValues.itsTooShort.Contains(aType))
        {
            theProblem = "notes of value " + aType + " are too short to be played; the shortest is a 32nd";
            return null;
        }
        if (BBRhythmValues.itsTooLong.Contains(aType))
        {
            theProblem = "notes of value " + aType + " are too long; the longest is a whole note";
            return null;
        }
        if (!BBRhythmValues.IsKnown(aType))
        {
            theProblem = "a note has the unknown value '" + aType + "'";
            return null;
        }
        // A 32nd rest has no figure: it keeps its time as an invisible note.
        if (aRest != null && aType == "32nd") return Rest(BBRhythmValues.itsInvisible, theUnits);
        var aNote = new XElement("note");
        if (theIsChord) aNote.Add(new XElement("chord"));
        aNote.Add(aRest != null ? new XElement("rest") : Unpitched(theSource));
        aNote.Add(new XElement("duration", theUnits));
        if (aRest == null && theSource.Elements("tie").Any(aTie => (string?)aTie.Attribute("type") == "start")) aNote.Add(new XElement("tie", new XAttribute("type", "start")));
        aNote.Add(new XElement("voice", 1), new XElement("type", aType));
        AddTimeModification(aNote, theSource);
        if (aRest == null) AddLook(aNote, theSource);
        return aNote;
    }

    private static XElement Unpitched(XElement? theSource)
    {
        var aSource = theSource?.Element("unpitched");
        string aStep = ((string?)aSource?.Element("display-step"))?.Trim() ?? "";
        string aOctave = ((string?)aSource?.Element("display-octave"))?.Trim() ?? "";
        bool aKeep = itsSteps.Contains(aStep) && int.TryParse(aOctave, out int aNumber) && aNumber is >= 0 and <= 9;
        return new XElement("unpitched", new XElement("display-step", aKeep ? aStep : itsStep), new XElement("display-octave", aKeep ? aOctave : itsOctave));
    }

    private static void AddTimeModification(XElement theNote, XElement theSource)
    {
        if (theSource.Element("time-modification") is not { } aModification) return;
        theNote.Add(new XElement("time-modification",
            new XElement("actual-notes", ((string?)aModification.Element("actual-notes"))?.Trim() ?? ""),
            new XElement("normal-notes", ((string?)aModification.Element("normal-notes"))?.Trim() ?? "")));
    }

    private static void AddLook(XElement theNote, XElement theSource)
    {
        string? aStem = ((string?)theSource.Element("stem"))?.Trim();
        if (aStem is "up" or "down") theNote.Add(new XElement("stem", aStem));
        string? aHead = ((string?)theSource.Element("notehead"))?.Trim();
        if (aHead is "x" or "normal" or "slash" or "none") theNote.Add(new XElement("notehead", aHead));
        foreach (var aBeam in theSource.Elements("beam").Take(2))
            theNote.Add(new XElement("beam", new XAttribute("number", (string?)aBeam.Attribute("number") ?? "1"), aBeam.Value.Trim()));
        var aNotations = new XElement("notations");
        if (theSource.Elements("notations").Elements("articulations").Elements("accent").Any())
            aNotations.Add(new XElement("articulations", new XElement("accent")));
        if (theSource.Elements("notations").Elements("ornaments").Elements("tremolo").FirstOrDefault() is { } aTremolo)
            aNotations.Add(new XElement("ornaments", new XElement("tremolo", new XAttribute("type", "single"), aTremolo.Value.Trim() is { Length: > 0 } aMarks ? aMarks : "3")));
        if (aNotations.HasElements) theNote.Add(aNotations);
    }
}
