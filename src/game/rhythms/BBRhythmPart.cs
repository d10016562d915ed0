using System.Xml.Linq;

namespace Bumbalo.Game.Rhythms;

/// <summary>
/// Which part, staff and voice of an exported score is the rhythm: the first percussion part,
/// else the first part; of a part on several staves the upper one; of several voices the first.
/// What is left out is said in <see cref="itsNotes"/>.
/// </summary>
internal sealed class BBRhythmPart
{
    public XElement? itsPart;
    public string itsStaff = "1";
    public string? itsVoice;
    public readonly List<string> itsNotes = new();

    public static BBRhythmPart Choose(XElement theRoot)
    {
        var aChoice = new BBRhythmPart();
        var aParts = theRoot.Elements("part").Where(aPart => aPart.Elements("measure").Any()).ToList();
        if (aParts.Count == 0) return aChoice;
        var aPercussion = aParts.FirstOrDefault(aPart => IsPercussion(theRoot, aPart));
        aChoice.itsPart = aPercussion ?? aParts[0];
        if (aParts.Count > 1)
            aChoice.itsNotes.Add("the file has " + aParts.Count + " parts; the rhythm is " + PartName(theRoot, aChoice.itsPart)
                + (aPercussion != null ? ", the first percussion part" : ", the first part"));
        int aStaves = aChoice.itsPart.Descendants("staves").Select(aStaff => int.TryParse(aStaff.Value, out int aCount) ? aCount : 1).DefaultIfEmpty(1).Max();
        if (aStaves > 1) aChoice.itsNotes.Add("the part has " + aStaves + " staves; only the upper one is played");
        aChoice.ChooseVoice();
        return aChoice;
    }

    public bool IsInStaff(XElement theElement) => ((string?)theElement.Element("staff") ?? "1").Trim() == itsStaff;

    /// <summary>A note or direction of the chosen staff and voice (one without a voice belongs to every voice).</summary>
    public bool IsChosen(XElement theElement)
    {
        if (!IsInStaff(theElement)) return false;
        string? aVoice = ((string?)theElement.Element("voice"))?.Trim();
        return itsVoice == null || aVoice == null || aVoice == itsVoice;
    }

    private void ChooseVoice()
    {
        var aVoices = itsPart!.Elements("measure").Elements("note").Where(IsInStaff)
            .Select(aNote => ((string?)aNote.Element("voice"))?.Trim()).Where(aVoice => aVoice != null).Distinct().ToList();
        itsVoice = aVoices.FirstOrDefault();
        if (aVoices.Count > 1) itsNotes.Add("the rhythm has " + aVoices.Count + " voices; only voice " + itsVoice + " is played");
    }

    private static bool IsPercussion(XElement theRoot, XElement thePart)
    {
        if (thePart.Descendants("clef").Any(aClef => ((string?)aClef.Element("sign"))?.Trim() == "percussion")) return true;
        if (thePart.Descendants("unpitched").Any()) return true;
        var aScorePart = FindScorePart(theRoot, thePart);
        return aScorePart != null && aScorePart.Descendants("midi-channel").Any(aChannel => aChannel.Value.Trim() == "10");
    }

    private static XElement? FindScorePart(XElement theRoot, XElement thePart)
    {
        string? aId = (string?)thePart.Attribute("id");
        return theRoot.Element("part-list")?.Elements("score-part").FirstOrDefault(aPart => (string?)aPart.Attribute("id") == aId);
    }

    private static string PartName(XElement theRoot, XElement thePart)
    {
        string? aName = ((string?)FindScorePart(theRoot, thePart)?.Element("part-name"))?.Trim();
        return string.IsNullOrEmpty(aName) ? "part " + (string?)thePart.Attribute("id") : "'" + aName + "'";
    }
}
