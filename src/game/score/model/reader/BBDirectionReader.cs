/*
 * Builds direction and sound objects from the element the shared BBXmlInput stands on. Read
 * collects one directiontype per direction-type child and hands a nested sound to ReadSound, which
 * BBMeasureReader also calls for sounds placed directly in a measure. The input is a forward
 * cursor, so each branch has to consume its child before the loop asks for the next one.
 */
using musicxml;

namespace Bumbalo.Game.Score.Model.Reader;

/// <summary>Reads a <c>direction</c> (dynamics, wedges and its sound) and <c>sound</c> elements.</summary>
internal static class BBDirectionReader
{
    public static direction Read(BBXmlInput theInput)
    {
        var aDirection = new direction();
        var aTypes = new List<directiontype>();
        if (theInput.Enter())
        {
            while (theInput.NextChild())
            {
                switch (theInput.Name)
                {
                    case "direction-type": aTypes.Add(ReadDirectionType(theInput)); break;
                    // A later sound in the same direction replaces an earlier one, while
                    // direction-type children accumulate.
                    case "sound": aDirection.sound = ReadSound(theInput); break;
                    default: theInput.Skip(); break;
                }
            }
        }
        aDirection.directiontype = aTypes.ToArray();
        return aDirection;
    }

    /// <summary>The navigation attributes and tempo of a <c>sound</c>; its children are skipped.</summary>
    public static sound ReadSound(BBXmlInput theInput)
    {
        var aSound = new sound
        {
            segno = theInput.Attribute("segno"),
            dalsegno = theInput.Attribute("dalsegno"),
            coda = theInput.Attribute("coda"),
            tocoda = theInput.Attribute("tocoda"),
            fine = theInput.Attribute("fine"),
        };
        // A missing dacapo gives eNo with dacapoSpecified false. The fallback is spelled out
        // because eYes is 0, so a plain default would mean yes.
        var aDacapo = theInput.EnumAttribute<eYesNo>("dacapo");
        aSound.dacapoSpecified = aDacapo.HasValue;
        aSound.dacapo = aDacapo ?? eYesNo.eNo;
        // When parsing fails, tempo stays 0 and tempoSpecified stays false; check the flag before
        // using the number.
        if (BBXmlInput.TryParseDecimal(theInput.Attribute("tempo"), out var aTempo))
        {
            aSound.tempo = aTempo;
            aSound.tempoSpecified = true;
        }
        theInput.Skip();
        return aSound;
    }

    private static directiontype ReadDirectionType(BBXmlInput theInput)
    {
        var aItems = new List<object>();
        if (theInput.Enter())
        {
            while (theInput.NextChild())
            {
                switch (theInput.Name)
                {
                    case "dynamics": aItems.Add(ReadDynamics(theInput)); break;
                    case "wedge":
                        // A wedge without a usable type is left out, so Items never holds a null.
                        if (ReadWedge(theInput) is { } aWedge) aItems.Add(aWedge);
                        break;
                    default: theInput.Skip(); break;
                }
            }
        }
        return new directiontype { Items = aItems.ToArray() };
    }

    private static dynamics ReadDynamics(BBXmlInput theInput)
    {
        // Only other-dynamics carries text; for the rest the kind holds the meaning, so an mf
        // element gives an empty object paired with eMf.
        var (aItems, aKinds) = theInput.ReadChoice<eDynamicsKind>(aKind => aKind == eDynamicsKind.eOtherDynamics ? theInput.ReadText() : theInput.ReadEmpty<empty>());
        return new dynamics { Items = aItems, ItemsElementName = aKinds };
    }

    private static wedge? ReadWedge(BBXmlInput theInput)
    {
        // Null is returned rather than a default because 0 is eCrescendo, which would invent a
        // hairpin.
        var aType = theInput.ReadRequiredAttribute<eWedgeType>("type");
        return aType.HasValue ? new wedge { type = aType.Value } : null;
    }
}
