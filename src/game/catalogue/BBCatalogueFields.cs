using System.Globalization;

namespace Bumbalo.Game.Catalogue;

/// <summary>
/// The ";"-fields of one catalogue file, or a record cut out of them. A field reads as label,
/// separator, value; the value runs to the next separator or the end of the field and is used as
/// it stands. Reading a field that is missing or unreadable notes a problem instead of failing,
/// so a loader can read a whole record and then decide once whether to keep it.
/// </summary>
internal sealed class BBCatalogueFields
{
    private readonly string itsPath;
    private readonly string[] itsFields;
    private readonly int itsOffset;
    private readonly int itsCount;
    private readonly char itsSeparator;
    private readonly List<string> itsProblems = new();

    private BBCatalogueFields(string thePath, string[] theFields, int theOffset, int theCount, char theSeparator)
    {
        itsPath = thePath;
        itsFields = theFields;
        itsOffset = theOffset;
        itsCount = theCount;
        itsSeparator = theSeparator;
    }

    /// <summary>Splits at every ";"; line breaks are no separators and belong to the following field.</summary>
    public static BBCatalogueFields Split(string thePath, string theText, char theSeparator)
    {
        var aFields = theText.Split(';');
        return new BBCatalogueFields(thePath, aFields, 0, aFields.Length, theSeparator);
    }

    public string Path => itsPath;

    public int Count => itsCount;

    /// <summary>Position of this record's first field in the whole file.</summary>
    public int Offset => itsOffset;

    public bool HasProblems => itsProblems.Count > 0;

    public string DescribeProblems() => string.Join("; ", itsProblems);

    /// <summary>The fields from <paramref name="theStart"/> on, at most <paramref name="theLength"/>,
    /// never past the end of the file.</summary>
    public BBCatalogueFields GetRecord(int theStart, int theLength)
    {
        int aCount = Math.Clamp(itsCount - theStart, 0, theLength);
        return new BBCatalogueFields(itsPath, itsFields, itsOffset + theStart, aCount, itsSeparator);
    }

    /// <summary>The raw field, or "" beyond the end.</summary>
    public string GetField(int theIndex) => theIndex >= 0 && theIndex < itsCount ? itsFields[itsOffset + theIndex] : "";

    /// <summary>Empty or only line breaks and blanks, as after a final ";".</summary>
    public bool IsBlank(int theIndex) => string.IsNullOrWhiteSpace(GetField(theIndex));

    /// <summary>The value, or null when the field is missing or has no separator (no problem noted).</summary>
    public string? GetOptionalText(int theIndex)
    {
        if (theIndex < 0 || theIndex >= itsCount) return null;
        string aField = itsFields[itsOffset + theIndex];
        int aStart = aField.IndexOf(itsSeparator);
        if (aStart < 0) return null;
        int aEnd = aField.IndexOf(itsSeparator, aStart + 1);
        return aEnd < 0 ? aField[(aStart + 1)..] : aField[(aStart + 1)..aEnd];
    }

    /// <summary>The value; "" and a problem noted when the field is missing or has no separator.</summary>
    public string GetText(int theIndex, string theMeaning)
    {
        string? aValue = GetOptionalText(theIndex);
        if (aValue != null) return aValue;
        Note(theIndex, theMeaning, theIndex >= itsCount ? "is missing" : "has no '" + itsSeparator + "'");
        return "";
    }

    /// <summary>The value as a decimal integer; 0 and a problem noted when it cannot be read.</summary>
    public int GetInt(int theIndex, string theMeaning) => GetInt(theIndex, theMeaning, int.MinValue, int.MaxValue);

    /// <summary>The value as a decimal integer in [min, max]; a problem noted when it cannot be read
    /// or lies outside (a tempo of 0, say, would leave the piece without an end).</summary>
    public int GetInt(int theIndex, string theMeaning, int theMin, int theMax)
    {
        if (GetOptionalText(theIndex) is not { } aValue)
        {
            GetText(theIndex, theMeaning);
            return 0;
        }
        if (!int.TryParse(aValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out int aNumber))
        {
            Note(theIndex, theMeaning, "'" + aValue + "' is not a whole number");
            return 0;
        }
        if (aNumber >= theMin && aNumber <= theMax) return aNumber;
        string aRange = theMax == int.MaxValue ? "at least " + theMin : theMin + " to " + theMax;
        Note(theIndex, theMeaning, aNumber + " is out of range (" + aRange + ")");
        return 0;
    }

    private void Note(int theIndex, string theMeaning, string theProblem) =>
        itsProblems.Add("field " + (itsOffset + theIndex) + (theIndex < itsCount ? " on line " + LineOf(itsOffset + theIndex) : "")
            + " (" + theMeaning + ") " + theProblem);

    /// <summary>The line (from 1) on which a field's value stands: after the line breaks of every field before it and of its label.</summary>
    private int LineOf(int theField)
    {
        int aLine = 1;
        for (int i = 0; i < theField && i < itsFields.Length; i++) aLine += itsFields[i].Count(c => c == '\n');
        if (theField < itsFields.Length)
        {
            string aField = itsFields[theField];
            int aStart = aField.IndexOf(itsSeparator);
            aLine += aField[..(aStart < 0 ? aField.Length : aStart)].Count(c => c == '\n');
        }
        return aLine;
    }
}
