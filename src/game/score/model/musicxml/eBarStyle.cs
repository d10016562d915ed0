using System.Xml.Serialization;

namespace musicxml;

/// <summary>Bar style. Members in the schema's order; the numbers are stored in note records.</summary>
public enum eBarStyle
{
    [XmlEnum("regular")] eRegular = 0,
    [XmlEnum("dotted")] eDotted = 1,
    [XmlEnum("dashed")] eDashed = 2,
    [XmlEnum("heavy")] eHeavy = 3,
    [XmlEnum("light-light")] eLightLight = 4,
    [XmlEnum("light-heavy")] eLightHeavy = 5,
    [XmlEnum("heavy-light")] eHeavyLight = 6,
    [XmlEnum("heavy-heavy")] eHeavyHeavy = 7,
    [XmlEnum("tick")] eTick = 8,
    [XmlEnum("short")] eShort = 9,
    [XmlEnum("none")] eNone = 10,
}
