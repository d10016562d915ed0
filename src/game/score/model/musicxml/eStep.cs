using System.Xml.Serialization;

namespace musicxml;

/// <summary>Pitch step (display-step). Members in the schema's order; the numbers are stored in note records.</summary>
public enum eStep
{
    [XmlEnum("A")] eA = 0,
    [XmlEnum("B")] eB = 1,
    [XmlEnum("C")] eC = 2,
    [XmlEnum("D")] eD = 3,
    [XmlEnum("E")] eE = 4,
    [XmlEnum("F")] eF = 5,
    [XmlEnum("G")] eG = 6,
}
