using System.Xml.Serialization;

namespace musicxml;

/// <summary>Hairpin type. Members in the schema's order; the numbers are stored in note records.</summary>
public enum eWedgeType
{
    [XmlEnum("crescendo")] eCrescendo = 0,
    [XmlEnum("diminuendo")] eDiminuendo = 1,
    [XmlEnum("stop")] eStop = 2,
    [XmlEnum("continue")] eContinue = 3,
}
