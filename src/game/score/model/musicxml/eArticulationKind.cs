using System.Xml.Serialization;

namespace musicxml;

/// <summary>Element kind of each item of articulations.Items. Members in alphabetical order of the element names; the numbers are stored and compared.</summary>
public enum eArticulationKind
{
    [XmlEnum("accent")] eAccent = 0,
    [XmlEnum("breath-mark")] eBreathMark = 1,
    [XmlEnum("caesura")] eCaesura = 2,
    [XmlEnum("detached-legato")] eDetachedLegato = 3,
    [XmlEnum("doit")] eDoit = 4,
    [XmlEnum("falloff")] eFalloff = 5,
    [XmlEnum("other-articulation")] eOtherArticulation = 6,
    [XmlEnum("plop")] ePlop = 7,
    [XmlEnum("scoop")] eScoop = 8,
    [XmlEnum("soft-accent")] eSoftAccent = 9,
    [XmlEnum("spiccato")] eSpiccato = 10,
    [XmlEnum("staccatissimo")] eStaccatissimo = 11,
    [XmlEnum("staccato")] eStaccato = 12,
    [XmlEnum("stress")] eStress = 13,
    [XmlEnum("strong-accent")] eStrongAccent = 14,
    [XmlEnum("tenuto")] eTenuto = 15,
    [XmlEnum("unstress")] eUnstress = 16,
}
