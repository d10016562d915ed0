using System.Xml.Serialization;

namespace musicxml;

/// <summary>Element kind of each item of note.Items. Members in alphabetical order of the element names; the numbers are stored and compared.</summary>
public enum eNoteItemKind
{
    [XmlEnum("chord")] eChord = 0,
    [XmlEnum("cue")] eCue = 1,
    [XmlEnum("duration")] eDuration = 2,
    [XmlEnum("grace")] eGrace = 3,
    [XmlEnum("pitch")] ePitch = 4,
    [XmlEnum("rest")] eRest = 5,
    [XmlEnum("tie")] eTie = 6,
    [XmlEnum("unpitched")] eUnpitched = 7,
}
