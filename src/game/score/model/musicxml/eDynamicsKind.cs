using System.Xml.Serialization;

namespace musicxml;

/// <summary>Element kind of each item of dynamics.Items. Members in alphabetical order of the element names; the numbers are stored and compared.</summary>
public enum eDynamicsKind
{
    [XmlEnum("f")] eF = 0,
    [XmlEnum("ff")] eFf = 1,
    [XmlEnum("fff")] eFff = 2,
    [XmlEnum("ffff")] eFfff = 3,
    [XmlEnum("fffff")] eFffff = 4,
    [XmlEnum("ffffff")] eFfffff = 5,
    [XmlEnum("fp")] eFp = 6,
    [XmlEnum("fz")] eFz = 7,
    [XmlEnum("mf")] eMf = 8,
    [XmlEnum("mp")] eMp = 9,
    [XmlEnum("n")] eN = 10,
    [XmlEnum("other-dynamics")] eOtherDynamics = 11,
    [XmlEnum("p")] eP = 12,
    [XmlEnum("pf")] ePf = 13,
    [XmlEnum("pp")] ePp = 14,
    [XmlEnum("ppp")] ePpp = 15,
    [XmlEnum("pppp")] ePppp = 16,
    [XmlEnum("ppppp")] ePpppp = 17,
    [XmlEnum("pppppp")] ePppppp = 18,
    [XmlEnum("rf")] eRf = 19,
    [XmlEnum("rfz")] eRfz = 20,
    [XmlEnum("sf")] eSf = 21,
    [XmlEnum("sffz")] eSffz = 22,
    [XmlEnum("sfp")] eSfp = 23,
    [XmlEnum("sfpp")] eSfpp = 24,
    [XmlEnum("sfz")] eSfz = 25,
    [XmlEnum("sfzp")] eSfzp = 26,
}
