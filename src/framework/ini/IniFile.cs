using System.Text;

namespace ORC;

/// <summary>
/// Grouped text settings held in memory and read and written as simple INI text.
/// The group with the empty name holds the keys that belong to no group.
/// </summary>
/// <remarks>
/// The format has no escaping: a key or value holding "=" or a line break is
/// written as is and will not read back the same way.
/// </remarks>
public class IniFile
{
    private const string CommentStart = "#";
    private static readonly Encoding FileEncoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);

    // Group name to key to value; both maps keep the order entries were first added in.
    private readonly OrderedDictionary<string, OrderedDictionary<string, string>> itsValues = new();

    public IniFile()
    {
    }

    public IniFile(string theData)
    {
        Parse(theData);
    }

    /// <summary>
    /// Reads a UTF-8 file (a leading byte-order mark is skipped). A file that
    /// cannot be read is logged and gives an empty IniFile.
    /// </summary>
    public static IniFile LoadFromFile(string theFilePath)
    {
        try
        {
            return new IniFile(File.ReadAllText(theFilePath, Encoding.UTF8));
        }
        catch (Exception aError) when (IsFileError(aError))
        {
            Console.Error.WriteLine($"IniFile: cannot read \"{theFilePath}\": {aError.Message}");
            return new IniFile();
        }
    }

    /// <summary>
    /// Writes the INI text as UTF-8 with a byte-order mark, creating the directory
    /// if needed. Returns false (and logs) when the file could not be written; the
    /// earlier content is then left as it was.
    /// </summary>
    public bool SaveToFile(string theFilePath)
    {
        string aTempPath = theFilePath + ".tmp";
        try
        {
            string? aDirectory = Path.GetDirectoryName(Path.GetFullPath(theFilePath));
            if (!string.IsNullOrEmpty(aDirectory))
            {
                Directory.CreateDirectory(aDirectory);
            }
            // Written beside the target and moved over it, so a failed write never
            // leaves a half-written file in place of the old one.
            File.WriteAllText(aTempPath, ToString(), FileEncoding);
            File.Move(aTempPath, theFilePath, overwrite: true);
            return true;
        }
        catch (Exception aError) when (IsFileError(aError))
        {
            Console.Error.WriteLine($"IniFile: cannot write \"{theFilePath}\": {aError.Message}");
            TryDelete(aTempPath);
            return false;
        }
    }

    public void SetString(string theKey, string theValue) => SetString("", theKey, theValue);

    public void SetString(string theGroup, string theKey, string theValue) => GetOrAddGroup(theGroup)[theKey] = theValue;

    public string GetString(string theKey, string theDefaultValue) => GetString("", theKey, theDefaultValue);

    public string GetString(string theGroup, string theKey, string theDefaultValue)
    {
        if (itsValues.TryGetValue(theGroup, out var aGroup) && aGroup.TryGetValue(theKey, out string? aValue))
        {
            return aValue;
        }
        return theDefaultValue;
    }

    public string[] GetGroups() => itsValues.Keys.ToArray();

    public string[] GetKeys() => GetKeys("");

    public string[] GetKeys(string theGroup) =>
        itsValues.TryGetValue(theGroup, out var aGroup) ? aGroup.Keys.ToArray() : Array.Empty<string>();

    public void RemoveValue(string theKey) => RemoveValue("", theKey);

    /// <summary>Removes the key; the group stays, even when it becomes empty.</summary>
    public void RemoveValue(string theGroup, string theKey)
    {
        if (itsValues.TryGetValue(theGroup, out var aGroup))
        {
            aGroup.Remove(theKey);
        }
    }

    public void RemoveGroup(string theGroup) => itsValues.Remove(theGroup);

    public void Clear() => itsValues.Clear();

    /// <summary>The INI text: the keys of the empty group first, then every named group.</summary>
    public override string ToString()
    {
        var aText = new StringBuilder();
        SerializeGroup(aText, "");
        foreach (string aGroup in itsValues.Keys.Where(theName => theName.Length > 0))
        {
            SerializeGroup(aText, aGroup);
        }
        return aText.ToString();
    }

    private void SerializeGroup(StringBuilder theText, string theGroup)
    {
        if (!itsValues.TryGetValue(theGroup, out var aKeys) || aKeys.Count == 0)
        {
            return;
        }
        if (theGroup.Length > 0)
        {
            theText.Append('[').Append(theGroup).Append(']').Append(Environment.NewLine);
        }
        foreach (var (aKey, aValue) in aKeys)
        {
            theText.Append(aKey).Append('=').Append(aValue).Append(Environment.NewLine);
        }
    }

    private void Parse(string theData)
    {
        string aGroup = "";
        using var aReader = new StringReader(theData);
        for (string? aLine = aReader.ReadLine(); aLine != null; aLine = aReader.ReadLine())
        {
            ParseLine(aLine, ref aGroup);
        }
    }

    private void ParseLine(string theLine, ref string theGroup)
    {
        string aTrimmed = theLine.Trim();
        if (aTrimmed.StartsWith(CommentStart, StringComparison.Ordinal))
        {
            return;
        }
        if (theLine.Contains('='))
        {
            // A line with more than one "=" is ambiguous and skipped.
            string[] aParts = theLine.Split('=');
            if (aParts.Length == 2)
            {
                SetString(theGroup, aParts[0].Trim(), aParts[1].Trim());
            }
            return;
        }
        if (aTrimmed.Length >= 2 && aTrimmed[0] == '[' && aTrimmed[^1] == ']')
        {
            theGroup = aTrimmed[1..^1];
        }
    }

    private OrderedDictionary<string, string> GetOrAddGroup(string theGroup)
    {
        if (!itsValues.TryGetValue(theGroup, out var aGroup))
        {
            aGroup = new OrderedDictionary<string, string>();
            itsValues.Add(theGroup, aGroup);
        }
        return aGroup;
    }

    private static bool IsFileError(Exception theError) =>
        theError is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static void TryDelete(string thePath)
    {
        try
        {
            File.Delete(thePath);
        }
        catch (Exception aError) when (IsFileError(aError))
        {
            // Nothing more to do: the target file is untouched either way.
        }
    }
}
