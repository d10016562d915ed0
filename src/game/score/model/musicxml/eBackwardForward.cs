using System.Xml.Serialization;

namespace musicxml;

/// <summary>Repeat direction. Members in the schema's order; the numbers are stored in note records.</summary>
public enum eBackwardForward
{
    [XmlEnum("backward")] eBackward = 0,
    [XmlEnum("forward")] eForward = 1,
}
