using System.Xml.Serialization;

namespace musicxml;

/// <summary>Ending type. Members in the schema's order; the numbers are stored in note records.</summary>
public enum eStartStopDiscontinue
{
    [XmlEnum("start")] eStart = 0,
    [XmlEnum("stop")] eStop = 1,
    [XmlEnum("discontinue")] eDiscontinue = 2,
}
