using System.Xml.Serialization;

namespace musicxml;

/// <summary>Stem direction. Members in the schema's order; the numbers are stored in note records.</summary>
public enum eStemValue
{
    [XmlEnum("down")] eDown = 0,
    [XmlEnum("up")] eUp = 1,
    [XmlEnum("double")] eDouble = 2,
    [XmlEnum("none")] eNone = 3,
}
