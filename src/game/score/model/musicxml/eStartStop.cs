using System.Xml.Serialization;

namespace musicxml;

/// <summary>Start or stop (tie type). Members in the schema's order; the numbers are stored in note records.</summary>
public enum eStartStop
{
    [XmlEnum("start")] eStart = 0,
    [XmlEnum("stop")] eStop = 1,
}
