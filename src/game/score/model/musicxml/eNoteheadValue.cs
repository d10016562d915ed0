/*
 * Ties the notehead texts of MusicXML to fixed numbers. BBNoteReader asks for a member by element
 * text and wraps it in a notehead object, leaving the note's notehead null when no member results.
 */
using System.Xml.Serialization;

namespace musicxml;

/// <summary>Notehead shape. Members in the schema's order; the numbers are stored in note records.</summary>
public enum eNoteheadValue
{
    /// <summary>
    /// Being 0, this is also what a notehead holds until its Value is set, so absence has to be
    /// shown by a null notehead, not by the default.
    /// </summary>
    [XmlEnum("slash")] eSlash = 0,
    [XmlEnum("triangle")] eTriangle = 1,
    [XmlEnum("diamond")] eDiamond = 2,
    [XmlEnum("square")] eSquare = 3,
    [XmlEnum("cross")] eCross = 4,
    [XmlEnum("x")] eX = 5,
    [XmlEnum("circle-x")] eCircleX = 6,
    [XmlEnum("inverted triangle")] eInvertedTriangle = 7,
    [XmlEnum("arrow down")] eArrowDown = 8,
    [XmlEnum("arrow up")] eArrowUp = 9,
    [XmlEnum("circled")] eCircled = 10,
    [XmlEnum("slashed")] eSlashed = 11,
    [XmlEnum("back slashed")] eBackSlashed = 12,
    [XmlEnum("normal")] eNormal = 13,
    [XmlEnum("cluster")] eCluster = 14,
    [XmlEnum("circle dot")] eCircleDot = 15,
    [XmlEnum("left triangle")] eLeftTriangle = 16,
    [XmlEnum("rectangle")] eRectangle = 17,
    [XmlEnum("none")] eNone = 18,
    [XmlEnum("do")] eDo = 19,
    [XmlEnum("re")] eRe = 20,
    [XmlEnum("mi")] eMi = 21,
    [XmlEnum("fa")] eFa = 22,
    [XmlEnum("fa up")] eFaUp = 23,
    [XmlEnum("so")] eSo = 24,
    [XmlEnum("la")] eLa = 25,
    [XmlEnum("ti")] eTi = 26,
    [XmlEnum("other")] eOther = 27,
}
