using System.Xml.Serialization;

namespace musicxml;

/// <summary>Element kind of each item of time.Items. Members in alphabetical order of the element names; the numbers are stored and compared.</summary>
public enum eTimeItemKind
{
    [XmlEnum("beat-type")] eBeatType = 0,
    [XmlEnum("beats")] eBeats = 1,
    [XmlEnum("interchangeable")] eInterchangeable = 2,
    [XmlEnum("senza-misura")] eSenzaMisura = 3,
}
