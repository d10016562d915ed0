using System.Xml.Serialization;

namespace musicxml;

/// <summary>Barline location. Members in the schema's order; the numbers are stored in note records.</summary>
public enum eRightLeftMiddle
{
    [XmlEnum("right")] eRight = 0,
    [XmlEnum("left")] eLeft = 1,
    [XmlEnum("middle")] eMiddle = 2,
}
