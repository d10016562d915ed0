/*
 * Collects the articulations and ornaments of one notations element for BBNoteReader, which calls
 * Read once per such element. Each group becomes its own object, so repeated groups stay separate
 * and in document order.
 */
using musicxml;

namespace Bumbalo.Game.Score.Model.Reader;

/// <summary>Reads the <c>notations</c> of a note: articulations and tremolo ornaments; other notations are skipped.</summary>
internal static class BBNotationsReader
{
    public static notations Read(BBXmlInput theInput)
    {
        var aItems = new List<object>();
        if (theInput.Enter())
        {
            while (theInput.NextChild())
            {
                switch (theInput.Name)
                {
                    case "articulations": aItems.Add(ReadArticulations(theInput)); break;
                    case "ornaments": aItems.Add(ReadOrnaments(theInput)); break;
                    default: theInput.Skip(); break;
                }
            }
        }
        return new notations { Items = aItems.ToArray() };
    }

    private static articulations ReadArticulations(BBXmlInput theInput)
    {
        // Both branches consume the element; they differ in whether its text is kept or just an
        // empty marker.
        var (aItems, aKinds) = theInput.ReadChoice<eArticulationKind>(aKind => HasText(aKind) ? theInput.ReadText() : theInput.ReadEmpty<empty>());
        return new articulations { Items = aItems, ItemsElementName = aKinds };
    }

    /// <summary>
    /// A kind missing from this list loses its text, so extend it when another articulation with
    /// content must be kept.
    /// </summary>
    private static bool HasText(eArticulationKind theKind) =>
        theKind is eArticulationKind.eBreathMark or eArticulationKind.eCaesura or eArticulationKind.eOtherArticulation;

    /// <summary>
    /// The type argument is object because ornaments.Items is an object array.
    /// </summary>
    private static ornaments ReadOrnaments(BBXmlInput theInput) => new() { Items = theInput.ReadAll<object>("tremolo", ReadTremolo) };

    private static tremolo ReadTremolo(BBXmlInput theInput)
    {
        // The type attribute is read before the text moves the cursor on; without a usable one the
        // tremolo is single.
        var aTremolo = new tremolo { type = theInput.EnumAttribute<eTremoloType>("type") ?? eTremoloType.eSingle };
        aTremolo.Value = theInput.ReadText().Trim();
        return aTremolo;
    }
}
