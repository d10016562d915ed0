using System.Globalization;
using musicxml;

namespace Bumbalo.Game.Score.Model;

/// <summary>
/// The note record: one drawn note, or the timing twin that marks where a note really falls.
/// Positions and durations are in units of 1/256 quarter note.
/// </summary>
public sealed class BBNote
{
    /// <summary>Beam state of one beam level.</summary>
    public enum eBeamStyle
    {
        eNone = 0,
        eBegin = 1,
        eContinue = 2,
        eEnd = 3,
    }

    /// <summary>Durations are capped here (64 whole notes) so that sums over a score stay far from overflow.</summary>
    public const int itsMaxDuration = 64 * 1024;

    /// <summary>Start, in units from the start of its measure.</summary>
    public int itsPosition;
    /// <summary>Length in units; 0 means grace note.</summary>
    public int itsDuration;
    /// <summary>Note type value, as <see cref="eNoteTypeValue"/> number.</summary>
    public int itsValue;
    /// <summary>A rest; also set on a twin that continues a tie.</summary>
    public bool itsIsRest;
    /// <summary>This record is a timing twin.</summary>
    public bool itsPositionIsReal;
    /// <summary>Display step, as <see cref="eStep"/> number.</summary>
    public int itsStep = (int)eStep.eC;
    public int itsOctave = 4;
    /// <summary>Note type "1024th": drawn transparent, never judged.</summary>
    public bool itsIsInvisible;
    /// <summary>Notehead, as <see cref="eNoteheadValue"/> number.</summary>
    public int itsHeadType = (int)eNoteheadValue.eNormal;
    public bool itsHasAccent;
    public bool itsHasTremolo;
    /// <summary>Tied to the following note.</summary>
    public bool itsHasTie;
    public bool itsStemIsUp = true;
    /// <summary>Beam state at level 1 and level 2.</summary>
    public eBeamStyle[] itsBeams = [eBeamStyle.eNone, eBeamStyle.eNone];
    /// <summary>Chord member: shares the previous note's start and has no twin.</summary>
    public bool itsHasChord;
    /// <summary>Number of grace notes directly before this note.</summary>
    public int itsVorschlagCounter;
    /// <summary>More than one hit on this note is not penalised.</summary>
    public bool itsAllowMultipleHit;
    /// <summary>Member of a 3:2 triplet.</summary>
    public bool itsIsTriole;
    /// <summary>The note had no type: its value was taken from its duration (not copied into a twin).</summary>
    public bool itsValueFromDuration;

    public BBNote()
    {
    }

    /// <summary>The copy a timing twin is made with: value, beams and chord flag keep their defaults.</summary>
    public BBNote(BBNote theOther)
    {
        itsPosition = theOther.itsPosition;
        itsDuration = theOther.itsDuration;
        itsIsRest = theOther.itsIsRest;
        itsPositionIsReal = theOther.itsPositionIsReal;
        itsStep = theOther.itsStep;
        itsOctave = theOther.itsOctave;
        itsIsInvisible = theOther.itsIsInvisible;
        itsHeadType = theOther.itsHeadType;
        itsHasAccent = theOther.itsHasAccent;
        itsHasTremolo = theOther.itsHasTremolo;
        itsHasTie = theOther.itsHasTie;
        itsStemIsUp = theOther.itsStemIsUp;
        itsVorschlagCounter = theOther.itsVorschlagCounter;
        itsAllowMultipleHit = theOther.itsAllowMultipleHit;
        itsIsTriole = theOther.itsIsTriole;
    }

    /// <summary>Fills a freshly made record from one <c>note</c> element.</summary>
    public void ReadData(note theNote)
    {
        ReadBeams(theNote.beam);
        itsStemIsUp = theNote.stem == null || theNote.stem.Value == eStemValue.eUp;
        itsHasChord = Array.IndexOf(theNote.ItemsElementName, eNoteItemKind.eChord) >= 0;
        foreach (var aItem in theNote.Items) ReadItem(aItem);
        if (theNote.notehead != null) itsHeadType = (int)theNote.notehead.Value;
        foreach (var aNotations in theNote.notations) ReadNotations(aNotations);
        if (theNote.type != null)
        {
            itsValue = (int)theNote.type.Value;
            itsIsInvisible = theNote.type.Value == eNoteTypeValue.e1024th;
        }
        else if (itsDuration > 0)
        {
            // Without a type the value would read as "1024th", an invisible marker; the duration says what it is.
            itsValue = BBNoteValues.FromDuration(itsDuration);
            itsValueFromDuration = true;
        }
        itsIsTriole = theNote.timemodification is { normalnotes: "2", actualnotes: "3" };
    }

    public eBeamStyle GetBeamstyle1() => itsBeams[0];

    public eBeamStyle GetBeamstyle2() => itsBeams[1];

    // Beam levels come from the element's place in the note, not its number; a third and further
    // beam (32nd notes and shorter) are not recorded, the record has room for two levels only.
    private void ReadBeams(beam[] theBeams)
    {
        itsBeams[0] = eBeamStyle.eNone;
        itsBeams[1] = eBeamStyle.eNone;
        for (int aLevel = 0; aLevel < Math.Min(theBeams.Length, itsBeams.Length); aLevel++)
            itsBeams[aLevel] = ToBeamStyle(theBeams[aLevel].Value);
    }

    private static eBeamStyle ToBeamStyle(eBeamValue theValue) => theValue switch
    {
        eBeamValue.eBegin => eBeamStyle.eBegin,
        eBeamValue.eContinue => eBeamStyle.eContinue,
        eBeamValue.eEnd => eBeamStyle.eEnd,
        _ => eBeamStyle.eNone,
    };

    private void ReadItem(object theItem)
    {
        switch (theItem)
        {
            case rest:
                itsIsRest = true;
                break;
            case decimal aDuration:
                itsDuration = ToUnits(aDuration);
                break;
            case unpitched aUnpitched:
                ReadPosition(aUnpitched);
                break;
            case tie { type: eStartStop.eStart }:
                itsHasTie = true;
                break;
        }
    }

    // The whole-number part; a zero or negative duration reads as a grace note.
    private static int ToUnits(decimal theDuration)
    {
        if (theDuration >= itsMaxDuration) return itsMaxDuration;
        return theDuration <= 0 ? 0 : (int)decimal.Truncate(theDuration);
    }

    // An unpitched note without a display step or a whole-number display octave keeps the
    // default for what is missing (step C, octave 4), as a pitched note does.
    private void ReadPosition(unpitched theUnpitched)
    {
        if (theUnpitched.displaystepSpecified) itsStep = (int)theUnpitched.displaystep;
        if (int.TryParse(theUnpitched.displayoctave, NumberStyles.Integer, CultureInfo.InvariantCulture, out int aOctave))
            itsOctave = aOctave;
    }

    private void ReadNotations(notations theNotations)
    {
        foreach (var aItem in theNotations.Items)
        {
            if (aItem is articulations aArticulations && Array.IndexOf(aArticulations.ItemsElementName, eArticulationKind.eAccent) >= 0)
                itsHasAccent = true;
            else if (aItem is ornaments aOrnaments && aOrnaments.Items.Any(aOrnament => aOrnament is tremolo))
                itsHasTremolo = true;
        }
    }
}
