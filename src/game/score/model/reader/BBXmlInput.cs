using System.Globalization;
using System.Text;
using System.Xml;
using ORC;

namespace Bumbalo.Game.Score.Model.Reader;

/// <summary>
/// A forward-only walk over the elements of one score text. Every Read… and Skip call consumes the
/// element the reader stands on, so callers can loop over children with <see cref="NextChild"/>.
/// </summary>
internal sealed class BBXmlInput
{
    private const string itsCategory = "BBScoreReader";

    private readonly XmlReader itsReader;
    private readonly string itsFileName;

    public BBXmlInput(XmlReader theReader, string theFileName)
    {
        itsReader = theReader;
        itsFileName = theFileName;
    }

    /// <summary>The local name of the element the reader stands on.</summary>
    public string Name => itsReader.LocalName;

    public string FileName => itsFileName;

    /// <summary>"line L, position P" of the current node.</summary>
    public string Where => itsReader is IXmlLineInfo aInfo && aInfo.HasLineInfo()
        ? $"line {aInfo.LineNumber}, position {aInfo.LinePosition}"
        : "unknown line";

    public string? Attribute(string theName) => itsReader.GetAttribute(theName);

    private int itsNotes;
    private int itsNotesInMeasure;

    public void StartMeasure() => itsNotesInMeasure = 0;

    /// <summary>Counts the note the reader stands on; past the limits the score is refused.</summary>
    public void CountNote()
    {
        if (++itsNotesInMeasure > BBScoreLimits.itsMaxNotesPerMeasure)
            throw new BBScoreRefusedException($"{Where}: a measure holds more than {BBScoreLimits.itsMaxNotesPerMeasure} notes");
        if (++itsNotes > BBScoreLimits.itsMaxNotes)
            throw new BBScoreRefusedException($"{Where}: the score holds more than {BBScoreLimits.itsMaxNotes} notes");
    }

    /// <summary>Steps into the current element; false (and the element consumed) when it has no content.</summary>
    public bool Enter()
    {
        bool aIsEmpty = itsReader.IsEmptyElement;
        itsReader.Read();
        return !aIsEmpty;
    }

    /// <summary>Moves to the next child element; at the parent's end tag consumes it and returns false.</summary>
    public bool NextChild()
    {
        while (true)
        {
            switch (itsReader.NodeType)
            {
                case XmlNodeType.Element:
                    return true;
                case XmlNodeType.EndElement:
                    itsReader.Read();
                    return false;
                case XmlNodeType.None:
                    return false;
                default:
                    itsReader.Read();
                    break;
            }
        }
    }

    public void Skip() => itsReader.Skip();

    /// <summary>Consumes an element whose content is of no interest.</summary>
    public T ReadEmpty<T>() where T : new()
    {
        itsReader.Skip();
        return new T();
    }

    /// <summary>The text content of the current element; child elements inside it are skipped.</summary>
    public string ReadText()
    {
        if (!Enter()) return "";
        string? aFirst = null;
        StringBuilder? aMore = null;
        while (itsReader.NodeType != XmlNodeType.EndElement && itsReader.NodeType != XmlNodeType.None)
        {
            if (itsReader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace)
            {
                if (aFirst == null) aFirst = itsReader.Value;
                else (aMore ??= new StringBuilder(aFirst)).Append(itsReader.Value);
                itsReader.Read();
            }
            else if (itsReader.NodeType == XmlNodeType.Element) itsReader.Skip();
            else itsReader.Read();
        }
        itsReader.Read();
        return aMore?.ToString() ?? aFirst ?? "";
    }

    /// <summary>The element's text as a decimal, or null (with a warning) when it is not a number.</summary>
    public decimal? ReadDecimal()
    {
        string aWhere = Where;
        string aText = ReadText();
        if (TryParseDecimal(aText, out var aValue)) return aValue;
        Warn(aWhere, $"'{aText}' is not a number; the element is ignored");
        return null;
    }

    /// <summary>An xs:decimal as written in the schema: optional sign, digits, optional decimal point; surrounding whitespace allowed.</summary>
    public static bool TryParseDecimal(string? theText, out decimal theValue) =>
        decimal.TryParse(theText?.Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out theValue);

    /// <summary>The element's text as a member of <typeparamref name="T"/>, or null (with a warning) for an unknown value.</summary>
    public T? ReadEnumText<T>() where T : struct, Enum
    {
        string aWhere = Where;
        string aName = Name;
        string aText = ReadText();
        if (BBXmlEnum<T>.TryParse(aText, out var aValue)) return aValue;
        Warn(aWhere, $"<{aName}> has the unknown value '{aText}'; the element is ignored");
        return null;
    }

    /// <summary>An attribute as a member of <typeparamref name="T"/>; null when absent or unknown (unknown values are warned about).</summary>
    public T? EnumAttribute<T>(string theName) where T : struct, Enum
    {
        string? aText = itsReader.GetAttribute(theName);
        if (aText == null) return null;
        if (BBXmlEnum<T>.TryParse(aText, out var aValue)) return aValue;
        Warn(Where, $"attribute {theName} of <{Name}> has the unknown value '{aText}'");
        return null;
    }

    /// <summary>
    /// Consumes an element whose meaning is one required attribute; null (with a warning) when that
    /// attribute is missing or unknown, so the element counts as not written.
    /// </summary>
    public T? ReadRequiredAttribute<T>(string theName) where T : struct, Enum
    {
        var aValue = EnumAttribute<T>(theName);
        if (aValue == null) Warn(Where, $"<{Name}> has no valid {theName}; the element is ignored");
        itsReader.Skip();
        return aValue;
    }

    /// <summary>The children named <paramref name="theChildName"/>, each read by <paramref name="theRead"/>; other children are skipped.</summary>
    public T[] ReadAll<T>(string theChildName, Func<BBXmlInput, T> theRead)
    {
        var aChildren = new List<T>();
        if (Enter())
        {
            while (NextChild())
            {
                if (Name == theChildName) aChildren.Add(theRead(this));
                else Skip();
            }
        }
        return aChildren.ToArray();
    }

    /// <summary>
    /// Reads a choice: the children named after a member of <typeparamref name="TKind"/> become items
    /// through <paramref name="theReadItem"/> (null: consumed, not kept); other children are skipped.
    /// </summary>
    public (object[] Items, TKind[] Kinds) ReadChoice<TKind>(Func<TKind, object?> theReadItem) where TKind : struct, Enum
    {
        var aItems = new List<object>();
        var aKinds = new List<TKind>();
        if (Enter())
        {
            while (NextChild())
            {
                if (!BBXmlEnum<TKind>.TryParse(Name, out var aKind))
                {
                    Skip();
                    continue;
                }
                var aItem = theReadItem(aKind);
                if (aItem == null) continue;
                aItems.Add(aItem);
                aKinds.Add(aKind);
            }
        }
        return (aItems.ToArray(), aKinds.ToArray());
    }

    private void Warn(string theWhere, string theText) =>
        ORCDebug.LogWarning($"Score '{itsFileName}', {theWhere}: {theText}", itsCategory);
}
