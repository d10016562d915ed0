/*
 * Builds one note from its child elements, called by BBMeasureReader for each note of a measure.
 * Read loops over the children and ReadChild sends each to a small reader by name. Results go
 * three ways: item kinds into two parallel lists, beams and notations into lists of their own, and
 * single values straight onto the note. The lists become the note's arrays only after the loop, so
 * the note is incomplete until Read returns.
 */
using musicxml;

namespace Bumbalo.Game.Score.Model.Reader;

/// <summary>Reads a <c>note</c> element with the children the game uses; everything else in it is skipped.</summary>
internal static class BBNoteReader
{
    public static note Read(BBXmlInput theInput)
    {
        var aNote = new note();
        // Four is only a starting capacity, enough for a chord member with pitch, duration and one
        // tie; both lists grow when needed.
        var aItems = new List<object>(4);
        var aKinds = new List<eNoteItemKind>(4);
        var aBeams = new List<beam>();
        var aNotations = new List<notations>();
        if (theInput.Enter())
        {
            while (theInput.NextChild())
                ReadChild(theInput, aNote, aItems, aKinds, aBeams, aNotations);
        }
        aNote.Items = aItems.ToArray();
        aNote.ItemsElementName = aKinds.ToArray();
        aNote.beam = aBeams.ToArray();
        aNote.notations = aNotations.ToArray();
        return aNote;
    }

    /// <summary>
    /// Must consume exactly one child per call, since Read's loop moves on straight afterwards.
    /// </summary>
    private static void ReadChild(BBXmlInput theInput, note theNote, List<object> theItems, List<eNoteItemKind> theKinds,
        List<beam> theBeams, List<notations> theNotations)
    {
        switch (theInput.Name)
        {
            case "chord": AddItem(theItems, theKinds, eNoteItemKind.eChord, theInput.ReadEmpty<empty>()); break;
            case "cue": AddItem(theItems, theKinds, eNoteItemKind.eCue, theInput.ReadEmpty<empty>()); break;
            case "grace": AddItem(theItems, theKinds, eNoteItemKind.eGrace, theInput.ReadEmpty<grace>()); break;
            case "pitch": AddItem(theItems, theKinds, eNoteItemKind.ePitch, theInput.ReadEmpty<pitch>()); break;
            case "rest": AddItem(theItems, theKinds, eNoteItemKind.eRest, theInput.ReadEmpty<rest>()); break;
            case "unpitched": AddItem(theItems, theKinds, eNoteItemKind.eUnpitched, ReadUnpitched(theInput)); break;
            // An unreadable duration comes back as null and AddItem drops it, so a note may have
            // no eDuration entry at all; a consumer has to allow for that.
            case "duration": AddItem(theItems, theKinds, eNoteItemKind.eDuration, theInput.ReadDecimal()); break;
            case "tie": AddItem(theItems, theKinds, eNoteItemKind.eTie, ReadTie(theInput)); break;
            // For type, stem and notehead a repeated element overwrites the earlier result, even
            // with null when its text is not recognised.
            case "type": theNote.type = ReadValue(theInput, (eNoteTypeValue aValue) => new notetype { Value = aValue }); break;
            case "stem": theNote.stem = ReadValue(theInput, (eStemValue aValue) => new stem { Value = aValue }); break;
            case "notehead": theNote.notehead = ReadValue(theInput, (eNoteheadValue aValue) => new notehead { Value = aValue }); break;
            case "beam": AddIfPresent(theBeams, ReadBeam(theInput)); break;
            case "time-modification": theNote.timemodification = ReadTimeModification(theInput); break;
            case "notations": theNotations.Add(BBNotationsReader.Read(theInput)); break;
            default: theInput.Skip(); break;
        }
    }

    /// <summary>
    /// The only place that fills the two lists, which keeps them equal in length and matched by
    /// index. A chord member with pitch and duration 2 gives empty, pitch, 2 beside eChord, ePitch,
    /// eDuration. The null check comes before both adds; adding a kind without its item would shift
    /// every later pair.
    /// </summary>
    private static void AddItem(List<object> theItems, List<eNoteItemKind> theKinds, eNoteItemKind theKind, object? theItem)
    {
        if (theItem == null) return;
        theItems.Add(theItem);
        theKinds.Add(theKind);
    }

    private static void AddIfPresent<T>(List<T> theList, T? theItem) where T : class
    {
        if (theItem != null) theList.Add(theItem);
    }

    /// <summary>
    /// Wraps a recognised enum text in its model class through theMake, or gives null. Null keeps
    /// "not given" apart from the enum's member 0, such as eDown for a stem.
    /// </summary>
    private static T? ReadValue<TEnum, T>(BBXmlInput theInput, Func<TEnum, T> theMake) where TEnum : struct, Enum where T : class
    {
        var aValue = theInput.ReadEnumText<TEnum>();
        return aValue.HasValue ? theMake(aValue.Value) : null;
    }

    private static unpitched ReadUnpitched(BBXmlInput theInput)
    {
        var aUnpitched = new unpitched();
        if (!theInput.Enter()) return aUnpitched;
        while (theInput.NextChild())
        {
            switch (theInput.Name)
            {
                case "display-step":
                    var aStep = theInput.ReadEnumText<eStep>();
                    // With no usable step the value falls back to eA, so displaystepSpecified is
                    // what tells a real A from a missing step.
                    aUnpitched.displaystep = aStep ?? default;
                    aUnpitched.displaystepSpecified = aStep.HasValue;
                    break;
                case "display-octave":
                    // Kept as text, neither trimmed nor parsed, so whoever uses it must handle a
                    // bad number; it stays null without the element.
                    aUnpitched.displayoctave = theInput.ReadText();
                    break;
                default:
                    theInput.Skip();
                    break;
            }
        }
        return aUnpitched;
    }

    private static tie? ReadTie(BBXmlInput theInput)
    {
        // A tie without a usable type is dropped, as member 0 would turn it into a start.
        var aType = theInput.ReadRequiredAttribute<eStartStop>("type");
        return aType.HasValue ? new tie { type = aType.Value } : null;
    }

    private static beam? ReadBeam(BBXmlInput theInput)
    {
        // The number attribute has to be read before ReadEnumText moves into the element's text. A
        // beam without one belongs to level "1".
        string aNumber = theInput.Attribute("number") ?? "1";
        var aValue = theInput.ReadEnumText<eBeamValue>();
        return aValue.HasValue ? new beam { Value = aValue.Value, number = aNumber } : null;
    }

    /// <summary>
    /// A triplet gives "3" and "2". A part that is absent stays "", so the ratio must be checked
    /// before it is parsed or divided.
    /// </summary>
    private static timemodification ReadTimeModification(BBXmlInput theInput)
    {
        var aModification = new timemodification();
        if (!theInput.Enter()) return aModification;
        while (theInput.NextChild())
        {
            switch (theInput.Name)
            {
                case "actual-notes": aModification.actualnotes = theInput.ReadText().Trim(); break;
                case "normal-notes": aModification.normalnotes = theInput.ReadText().Trim(); break;
                default: theInput.Skip(); break;
            }
        }
        return aModification;
    }
}
