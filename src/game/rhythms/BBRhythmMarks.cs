/*
 * Rebuilds directions, sounds and barlines as new elements that hold only a fixed set of values,
 * so whatever else an export carries is dropped. The converter calls Direction, Navigation and
 * Barline while it walks a measure and hands the results to the voice. The first two return null
 * when nothing usable remains, whereas Barline gives an element each time; both rely on
 * NavigationSound to pick out the jumps.
 */
using System.Xml.Linq;

namespace Bumbalo.Game.Rhythms;

/// <summary>The marks of an exported measure that the game reads: dynamics and hairpins, the
/// navigation of a sound (segno, coda, fine, da capo, dal segno), repeats, endings and the final bar.</summary>
internal static class BBRhythmMarks
{
    private static readonly string[] itsNavigation = ["segno", "dalsegno", "coda", "fine", "dacapo"];
    /// <summary>
    /// Other dynamics, such as ff or mp, are left out, not mapped to a neighbour.
    /// </summary>
    private static readonly string[] itsDynamics = ["f", "mf", "p"];

    public static XElement? Direction(XElement theDirection)
    {
        var aResult = new XElement("direction");
        // Only the first mark of the first direction-type is looked at; a dynamic that follows
        // words there is not found.
        var aFirst = theDirection.Elements("direction-type").FirstOrDefault()?.Elements().FirstOrDefault();
        if (aFirst?.Name.LocalName == "dynamics" && aFirst.Elements().FirstOrDefault() is { } aDynamic && itsDynamics.Contains(aDynamic.Name.LocalName))
            aResult.Add(new XElement("direction-type", new XElement("dynamics", new XElement(aDynamic.Name.LocalName))));
        else if (aFirst?.Name.LocalName == "wedge" && (string?)aFirst.Attribute("type") is "crescendo" or "diminuendo" or "stop")
            aResult.Add(new XElement("direction-type", new XElement("wedge", new XAttribute("type", (string)aFirst.Attribute("type")!))));
        var aSound = theDirection.Element("sound") is { } aSource ? NavigationSound(aSource) : null;
        if (aSound != null)
        {
            // A MusicXML direction needs a direction-type, so a jump without a kept mark gets
            // empty words to carry it.
            if (!aResult.HasElements) aResult.Add(new XElement("direction-type", new XElement("words")));
            aResult.Add(aSound);
        }
        return aResult.HasElements ? aResult : null;
    }

    /// <summary>A sound outside a direction: the game reads navigation only inside one.</summary>
    public static XElement? Navigation(XElement theSound)
    {
        var aSound = NavigationSound(theSound);
        return aSound == null ? null : new XElement("direction", new XElement("direction-type", new XElement("words")), aSound);
    }

    /// <summary>
    /// Without a location the barline is taken as the right one, which is also MusicXML's default.
    /// A repeat is copied only with a direction of forward or backward.
    /// </summary>
    public static XElement Barline(XElement theBarline)
    {
        var aResult = new XElement("barline", new XAttribute("location", (string?)theBarline.Attribute("location") ?? "right"));
        if (((string?)theBarline.Element("bar-style"))?.Trim() is { Length: > 0 } aStyle) aResult.Add(new XElement("bar-style", aStyle));
        if (theBarline.Element("ending") is { } aEnding)
            aResult.Add(new XElement("ending", new XAttribute("number", (string?)aEnding.Attribute("number") ?? ""), new XAttribute("type", (string?)aEnding.Attribute("type") ?? "start")));
        if ((string?)theBarline.Element("repeat")?.Attribute("direction") is "forward" or "backward")
            aResult.Add(new XElement("repeat", new XAttribute("direction", (string)theBarline.Element("repeat")!.Attribute("direction")!)));
        return aResult;
    }

    /// <summary>
    /// Copies the listed attributes alone: tempo="96" with dacapo="yes" keeps just dacapo, and a
    /// sound with only a tempo gives null.
    /// </summary>
    private static XElement? NavigationSound(XElement theSound)
    {
        var aResult = new XElement("sound");
        foreach (var aName in itsNavigation)
        {
            if (theSound.Attribute(aName) is { } aValue) aResult.Add(new XAttribute(aName, aValue.Value));
        }
        return aResult.HasAttributes ? aResult : null;
    }
}
