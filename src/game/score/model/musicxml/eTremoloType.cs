using System.Xml.Serialization;

namespace musicxml;

/// <summary>Tremolo type. Members in the schema's order; the numbers are stored in note records.</summary>
public enum eTremoloType
{
    [XmlEnum("start")] eStart = 0,
    [XmlEnum("stop")] eStop = 1,
    [XmlEnum("single")] eSingle = 2,
    [XmlEnum("unmeasured")] eUnmeasured = 3,
}
