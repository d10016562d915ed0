/*
 * Turns one measure element into a model object by walking its children once, forward only, and
 * sending each to a reader chosen by element name. Every branch must consume exactly the element
 * it was given, because the loops rely on NextChild finding the reader on the following node.
 * Attributes are therefore read before a call that moves on. Unusable values mostly fall back to a
 * default or null, but an excessive note count or a bad time signature throws and ends the reading
 * of the whole score.
 */
using musicxml;

namespace Bumbalo.Game.Score.Model.Reader;

/// <summary>Reads a <c>measure</c>: its content objects in document order. Unknown content is skipped.</summary>
internal static class BBMeasureReader
{
    public static scorepartwisePartMeasure Read(BBXmlInput theInput)
    {
        var aMeasure = new scorepartwisePartMeasure { number = theInput.Attribute("number") ?? "" };
        var aItems = new List<object>();
        // Resets only the per-measure note count; the count for the whole score runs on.
        theInput.StartMeasure();
        if (theInput.Enter())
        {
            while (theInput.NextChild())
            {
                var aItem = ReadItem(theInput);
                if (aItem != null) aItems.Add(aItem);
            }
        }
        aMeasure.Items = aItems.ToArray();
        return aMeasure;
    }

    /// <summary>
    /// A branch that returned without consuming its element would make the caller's loop meet the
    /// same element again without end.
    /// </summary>
    private static object? ReadItem(BBXmlInput theInput)
    {
        switch (theInput.Name)
        {
            case "note":
                // Counting comes first, so the 65537th note of a measure is refused before any of
                // its content is read.
                theInput.CountNote();
                return BBNoteReader.Read(theInput);
            case "attributes": return ReadAttributes(theInput);
            case "barline": return ReadBarline(theInput);
            case "direction": return BBDirectionReader.Read(theInput);
            case "sound": return BBDirectionReader.ReadSound(theInput);
            case "backup": return new backup { duration = ReadDuration(theInput) };
            case "forward": return new forward { duration = ReadDuration(theInput) };
            case "harmony": return theInput.ReadEmpty<harmony>();
            case "figured-bass": return theInput.ReadEmpty<figuredbass>();
            case "print": return theInput.ReadEmpty<print>();
            case "grouping": return theInput.ReadEmpty<grouping>();
            case "link": return theInput.ReadEmpty<link>();
            case "bookmark": return theInput.ReadEmpty<bookmark>();
            default:
                theInput.Skip();
                return null;
        }
    }

    /// <summary>
    /// Gives 0 when the duration is missing or not a number; if there are several, the last one
    /// counts.
    /// </summary>
    private static decimal ReadDuration(BBXmlInput theInput)
    {
        decimal aDuration = 0;
        if (!theInput.Enter()) return aDuration;
        while (theInput.NextChild())
        {
            if (theInput.Name == "duration") aDuration = theInput.ReadDecimal() ?? 0;
            else theInput.Skip();
        }
        return aDuration;
    }

    private static attributes ReadAttributes(BBXmlInput theInput) => new() { time = theInput.ReadAll("time", ReadTime) };

    // interchangeable holds a second signature that the game never shows.
    private static time ReadTime(BBXmlInput theInput)
    {
        // Taken now because ReadChoice moves past the element, and the refusal should point to the
        // time signature itself.
        string aWhere = theInput.Where;
        var (aItems, aKinds) = theInput.ReadChoice<eTimeItemKind>(aKind =>
        {
            if (aKind != eTimeItemKind.eInterchangeable) return theInput.ReadText();
            theInput.Skip();
            // Null drops the item from both arrays, so their indexes stay aligned.
            return null;
        });
        // Checks each beats item directly followed by a beat-type: "3+2" with "8" passes (sum 5),
        // while "3" with "5" throws.
        for (int i = 0; i + 1 < aKinds.Length; i++)
        {
            if (aKinds[i] != eTimeItemKind.eBeats || aKinds[i + 1] != eTimeItemKind.eBeatType) continue;
            string? aProblem = BBScoreLimits.CheckTime(aItems[i] as string ?? "", aItems[i + 1] as string ?? "");
            if (aProblem != null) throw new BBScoreRefusedException(aWhere + ": " + aProblem);
        }
        return new time { Items = aItems, ItemsElementName = aKinds };
    }

    private static barline ReadBarline(BBXmlInput theInput)
    {
        // A missing or unknown location counts as right.
        var aBarline = new barline { location = theInput.EnumAttribute<eRightLeftMiddle>("location") ?? eRightLeftMiddle.eRight };
        if (!theInput.Enter()) return aBarline;
        while (theInput.NextChild())
        {
            switch (theInput.Name)
            {
                case "bar-style":
                    var aStyle = theInput.ReadEnumText<eBarStyle>();
                    if (aStyle.HasValue) aBarline.barstyle = new barstylecolor { Value = aStyle.Value };
                    break;
                case "repeat": aBarline.repeat = ReadRepeat(theInput); break;
                case "ending": aBarline.ending = ReadEnding(theInput); break;
                default: theInput.Skip(); break;
            }
        }
        return aBarline;
    }

    private static repeat? ReadRepeat(BBXmlInput theInput)
    {
        var aDirection = theInput.ReadRequiredAttribute<eBackwardForward>("direction");
        return aDirection.HasValue ? new repeat { direction = aDirection.Value } : null;
    }

    private static ending? ReadEnding(BBXmlInput theInput)
    {
        // Must precede the next call, which skips the whole element and leaves its attributes
        // behind.
        string aNumber = theInput.Attribute("number") ?? "";
        var aType = theInput.ReadRequiredAttribute<eStartStopDiscontinue>("type");
        return aType.HasValue ? new ending { number = aNumber, type = aType.Value } : null;
    }
}
