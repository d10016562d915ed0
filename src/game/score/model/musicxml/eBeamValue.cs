using System.Xml.Serialization;

namespace musicxml;

/// <summary>Beam state. Members in the schema's order; the numbers are stored in note records.</summary>
public enum eBeamValue
{
    [XmlEnum("begin")] eBegin = 0,
    [XmlEnum("continue")] eContinue = 1,
    [XmlEnum("end")] eEnd = 2,
    [XmlEnum("forward hook")] eForwardHook = 3,
    [XmlEnum("backward hook")] eBackwardHook = 4,
}
