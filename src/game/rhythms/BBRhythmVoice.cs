/*
 * Collects one measure in two steps: the Add methods append entries in playing order, with itsEnd
 * marking how far the voice has got, then Finish turns them into the XML elements that GetItems
 * hands out. Finish adds to both lists, so it is called once, after the last Add. When it returns
 * false, the items made before the failing entry remain.
 */
using System.Xml.Linq;

namespace Bumbalo.Game.Rhythms;

/// <summary>
/// The chosen voice of one measure as it is collected: notes with their start and length in
/// quarter notes, marks and barlines in their order. <see cref="Finish"/> fills gaps with rests
/// and turns times into the game's units, rounding starts and ends (not lengths), so triplets
/// stay on the beat.
/// </summary>
internal sealed class BBRhythmVoice
{
    private const double itsEpsilon = 1e-6;

    /// <summary>
    /// A Source is a note or rest to convert, a Mark goes out unchanged, and an entry with neither
    /// is a gap to fill with rests.
    /// </summary>
    private sealed record Entry(XElement? Source, XElement? Mark, double Start, double Quarters, bool IsChord);

    private readonly List<Entry> itsEntries = new();
    private readonly List<XElement> itsItems = new();
    /// <summary>
    /// End of the last note in quarters; chord members, marks and graces do not move it.
    /// </summary>
    private double itsEnd;

    public bool IsEmpty() => !itsEntries.Any(aEntry => aEntry.Source != null);

    public void AddMark(XElement? theMark)
    {
        if (theMark != null) itsEntries.Add(new Entry(null, theMark, itsEnd, 0, false));
    }

    public void AddBarline(XElement theBarline) => itsEntries.Add(new Entry(null, theBarline, itsEnd, 0, false));

    public bool AddGrace(XElement? theGrace)
    {
        // A grace that was left out arrives as null and is ignored by AddMark, so it is no error.
        AddMark(theGrace);
        return true;
    }

    public bool AddNote(XElement theNote, double theStart, double theQuarters, out string theProblem)
    {
        theProblem = "";
        // The tolerance absorbs floating-point error from adding up fractions such as thirds.
        if (theStart < itsEnd - itsEpsilon)
        {
            theProblem = "two notes of one voice overlap";
            return false;
        }
        if (theStart > itsEnd + itsEpsilon) itsEntries.Add(new Entry(null, null, itsEnd, theStart - itsEnd, false));
        itsEntries.Add(new Entry(theNote, null, theStart, theQuarters, false));
        itsEnd = theStart + theQuarters;
        return true;
    }

    public bool AddChordMember(XElement theNote, double theStart, double theQuarters, out string theProblem)
    {
        theProblem = "";
        if (!itsEntries.Any(aEntry => aEntry.Source != null && !aEntry.IsChord))
        {
            theProblem = "a chord note has no note to stand with";
            return false;
        }
        itsEntries.Add(new Entry(theNote, null, theStart, theQuarters, true));
        return true;
    }

    /// <summary>Fills the measure to <paramref name="theQuarters"/> (a pickup in front) and makes the game's notes.</summary>
    public bool Finish(double theQuarters, bool thePickup, out string theProblem)
    {
        theProblem = "";
        double aShift = 0;
        if (thePickup)
        {
            // With one quarter of notes in a measure of four, the shift is 3: the gap runs from -3
            // to 0, and once shifted it fills 0 to 3 while the notes begin at 3.
            aShift = theQuarters - Math.Max(itsEnd, 0);
            itsEntries.Insert(0, new Entry(null, null, -aShift, aShift, false));
        }
        else if (itsEnd < theQuarters - itsEpsilon) itsEntries.Add(new Entry(null, null, itsEnd, theQuarters - itsEnd, false));
        foreach (var aEntry in itsEntries)
        {
            if (!Emit(aEntry, aShift, out theProblem)) return false;
        }
        return true;
    }

    public IEnumerable<XElement> GetItems() => itsItems;

    private bool Emit(Entry theEntry, double theShift, out string theProblem)
    {
        theProblem = "";
        if (theEntry.Mark != null)
        {
            itsItems.Add(theEntry.Mark);
            return true;
        }
        // Eighth triplets end at 85.33, 170.67 and 256 units, rounded to 85, 171 and 256. Their
        // lengths 85, 86 and 85 still add up to a quarter, where three rounded lengths of 85 would
        // lose a unit.
        int aStart = Units(theEntry.Start + theShift), aEnd = Units(theEntry.Start + theShift + theEntry.Quarters);
        int aUnits = aEnd - aStart;
        if (theEntry.Source == null)
        {
            // A gap that rounds to nothing is dropped, while a note that does so fails the
            // measure.
            if (aUnits > 0) itsItems.AddRange(BBRhythmValues.RestsFor(aUnits).Select(aRest => BBRhythmNote.Rest(aRest.Type, aRest.Units)));
            return true;
        }
        if (aUnits <= 0)
        {
            theProblem = "a note is too short to be played";
            return false;
        }
        var aNote = BBRhythmNote.Timed(theEntry.Source, aUnits, theEntry.IsChord, out theProblem);
        if (aNote == null) return false;
        itsItems.Add(aNote);
        return true;
    }

    private static int Units(double theQuarters) => (int)Math.Round(theQuarters * BBRhythmValues.itsQuarter, MidpointRounding.AwayFromZero);
}
