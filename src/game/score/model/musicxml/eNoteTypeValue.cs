using System.Xml.Serialization;

namespace musicxml;

/// <summary>Note type value (note/type). Members in the schema's order; the numbers are stored in note records.</summary>
public enum eNoteTypeValue
{
    [XmlEnum("1024th")] e1024th = 0,
    [XmlEnum("512th")] e512th = 1,
    [XmlEnum("256th")] e256th = 2,
    [XmlEnum("128th")] e128th = 3,
    [XmlEnum("64th")] e64th = 4,
    [XmlEnum("32nd")] e32nd = 5,
    [XmlEnum("16th")] e16th = 6,
    [XmlEnum("eighth")] eEighth = 7,
    [XmlEnum("quarter")] eQuarter = 8,
    [XmlEnum("half")] eHalf = 9,
    [XmlEnum("whole")] eWhole = 10,
    [XmlEnum("breve")] eBreve = 11,
    [XmlEnum("long")] eLong = 12,
    [XmlEnum("maxima")] eMaxima = 13,
}
