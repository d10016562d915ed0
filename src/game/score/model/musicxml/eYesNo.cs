using System.Xml.Serialization;

namespace musicxml;

/// <summary>Yes or no. Members in the schema's order; the numbers are stored in note records.</summary>
public enum eYesNo
{
    [XmlEnum("yes")] eYes = 0,
    [XmlEnum("no")] eNo = 1,
}
