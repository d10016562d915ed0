/*
 * Checks the rules by which IniFile reads, changes, writes and saves its groups of keys. Parsing
 * and editing are tested in memory through the getters and ToString, saving and loading through
 * files in a temporary folder. Keys outside a named group belong to the group with the empty name.
 * File errors must show in return values, not as exceptions.
 */
using System.Text;
using ORC;

namespace Bumbalo.Framework.Tests.ini;

/// <summary>
/// Puts these tests into the collection that does not run in parallel with others.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class IniFileTests : IDisposable
{
    private static readonly string NL = Environment.NewLine;
    /// <summary>
    /// A unique path only; the folder does not exist until a test or SaveToFile creates it.
    /// </summary>
    private readonly string itsFolder = Path.Combine(Path.GetTempPath(), "inifile-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that work in memory never create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(itsFolder))
        {
            Directory.Delete(itsFolder, recursive: true);
        }
    }

    private static string Lines(params string[] theLines) => string.Join(NL, theLines);

    [Fact]
    public void Parse_KeysGroupsAndComments()
    {
        var aIni = new IniFile(Lines("a=1", "[g]", "b = 2", "#c=3"));

        Assert.Equal("1", aIni.GetString("a", "?"));
        Assert.Equal("2", aIni.GetString("g", "b", "?"));
        // "a=1" stands before the first header, so the empty group comes first.
        Assert.Equal(new[] { "", "g" }, aIni.GetGroups());
        Assert.Equal(new[] { "b" }, aIni.GetKeys("g"));
        // The commented line must leave no key behind, neither under "c" nor with its mark as
        // "#c".
        Assert.Equal("?", aIni.GetString("g", "c", "?"));
        Assert.Equal("?", aIni.GetString("#c", "?"));
    }

    [Fact]
    public void ToString_OfParsedExample_IsThreeLines()
    {
        var aIni = new IniFile(Lines("a=1", "[g]", "b = 2", "#c=3"));
        // Writing normalises the text: blanks around "=" go, the comment is lost, and the last
        // line ends with a line break too.
        Assert.Equal(Lines("a=1", "[g]", "b=2") + NL, aIni.ToString());
    }

    public static TheoryData<string, string, string, string, string> LineCases => new()
    {
        // case, text, group, key, expected value ("-" = absent)
        { "two equals signs are skipped", "x=1=2", "", "x", "-" },
        { "blanks inside brackets belong to the name", "[ g ]\nk=v", " g ", "k", "v" },
        { "trimmed name of a padded group line", "  [g]  \nk=v", "g", "k", "v" },
        { "indented comment", "   # k=v", "", "k", "-" },
        { "empty value", "k=", "", "k", "" },
        { "value trimmed", "k =  a b  ", "", "k", "a b" },
        { "CRLF line ends", "[g]\r\nk=v\r\n", "g", "k", "v" },
        { "later value replaces earlier", "k=1\nk=2", "", "k", "2" },
        { "group opened twice collects both", "[g]\na=1\n[h]\nb=2\n[g]\nk=3", "g", "k", "3" },
        { "text without = or brackets is skipped", "hello\nk=v", "", "k", "v" },
        { "= inside a group line makes it a key line", "[a=b]\nk=v", "", "k", "v" },
    };

    [Theory]
    [MemberData(nameof(LineCases))]
    public void Parse_LineRules(string theCase, string theText, string theGroup, string theKey, string theExpected)
    {
        var aIni = new IniFile(theText);
        // The absent mark "-" is passed as the default, so a missing key compares equal to it
        // while an empty value stays distinct. The case name becomes the failure message.
        Assert.True(theExpected == aIni.GetString(theGroup, theKey, "-"), theCase);
    }

    [Fact]
    public void GetString_MissingGroupOrKey_GivesTheDefault()
    {
        var aIni = new IniFile(Lines("[g]", "b=2"));
        Assert.Equal("dflt", aIni.GetString("g", "missing", "dflt"));
        Assert.Equal("dflt", aIni.GetString("nogroup", "b", "dflt"));
        // Asking for the keys of an unknown group gives an empty list instead of an error.
        Assert.Empty(aIni.GetKeys("nogroup"));
    }

    [Fact]
    public void SetRemoveAndClear_KeepOrderAndEmptyGroups()
    {
        var aIni = new IniFile();
        aIni.SetString("g", "z", "1");
        aIni.SetString("g", "a", "2");
        // Replacing a value keeps the key's place, so z stays before a.
        aIni.SetString("g", "z", "3");
        // Without a group argument the key goes into the empty group, which is created here, after
        // "g".
        aIni.SetString("top", "t");
        aIni.SetString("h", "k", "v");
        Assert.Equal(new[] { "z", "a" }, aIni.GetKeys("g"));
        Assert.Equal("3", aIni.GetString("g", "z", "?"));
        Assert.Equal(new[] { "g", "", "h" }, aIni.GetGroups());
        // The empty group is written first whatever the order of creation.
        Assert.Equal(Lines("top=t", "[g]", "z=3", "a=2", "[h]", "k=v") + NL, aIni.ToString());

        aIni.RemoveValue("g", "z");
        aIni.RemoveValue("g", "a");
        // Removing from a group that does not exist does nothing.
        aIni.RemoveValue("nogroup", "a");
        // A group outlives its last key; only RemoveGroup or Clear takes it away.
        Assert.Contains("g", aIni.GetGroups());
        Assert.Empty(aIni.GetKeys("g"));
        // An empty group writes nothing, not even its header.
        Assert.Equal(Lines("top=t", "[h]", "k=v") + NL, aIni.ToString());

        aIni.RemoveGroup("h");
        aIni.RemoveValue("top");
        // The empty group stays as well after losing its only key, while "h" is gone as a whole.
        Assert.Equal(new[] { "g", "" }, aIni.GetGroups());
        Assert.Empty(aIni.GetKeys());

        aIni.Clear();
        Assert.Empty(aIni.GetGroups());
        Assert.Equal("", aIni.ToString());
    }

    [Fact]
    public void SaveToFile_CreatesDirectory_WritesBom_AndLoadsBack()
    {
        // Neither the folder nor the two below it exist yet, so saving has to create the whole
        // chain.
        string aPath = Path.Combine(itsFolder, "sub", "dir", "settings.ini");
        var aIni = new IniFile();
        aIni.SetString("name", "Jürgen");
        aIni.SetString("audio", "volume", "0.8");

        Assert.True(aIni.SaveToFile(aPath));

        byte[] aBytes = File.ReadAllBytes(aPath);
        // Compared as bytes, because reading the file as text would swallow the three-byte mark at
        // its start.
        byte[] aExpected = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Lines("name=Jürgen", "[audio]", "volume=0.8") + NL)];
        Assert.Equal(aExpected, aBytes);

        IniFile aLoaded = IniFile.LoadFromFile(aPath);
        // "name" is the first key in the file, so a mark left in the text would become part of it
        // and the lookup would miss.
        Assert.Equal("Jürgen", aLoaded.GetString("name", "?"));
        Assert.Equal("0.8", aLoaded.GetString("audio", "volume", "?"));
        Assert.Equal(new[] { "", "audio" }, aLoaded.GetGroups());
    }

    [Fact]
    public void SaveToFile_ReplacesEarlierContent()
    {
        string aPath = Path.Combine(itsFolder, "settings.ini");
        Directory.CreateDirectory(itsFolder);
        // Much longer than the new content, so anything left of the old file would show.
        File.WriteAllText(aPath, new string('x', 5000));

        var aIni = new IniFile();
        aIni.SetString("k", "v");
        Assert.True(aIni.SaveToFile(aPath));

        Assert.Equal("k=v" + NL, File.ReadAllText(aPath));
        // The settings file must be the only one left, with no helper file from saving beside it.
        Assert.Equal(new[] { "settings.ini" }, Directory.GetFiles(itsFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void LoadFromFile_WithoutBom_Reads()
    {
        string aPath = Path.Combine(itsFolder, "plain.ini");
        Directory.CreateDirectory(itsFolder);
        // "ä" takes two bytes in UTF-8, so the value comes out right only if the file is read as
        // UTF-8 even without the mark.
        File.WriteAllBytes(aPath, Encoding.UTF8.GetBytes("k=ä"));
        Assert.Equal("ä", IniFile.LoadFromFile(aPath).GetString("k", "?"));
    }

    [Fact]
    public void FileErrors_AreReported_NotThrown()
    {
        string aMissing = Path.Combine(itsFolder, "missing.ini");
        // A missing file loads as an empty IniFile, without even the empty group.
        Assert.Empty(IniFile.LoadFromFile(aMissing).GetGroups());

        // A directory standing where the file should be cannot be replaced.
        string aBlocked = Path.Combine(itsFolder, "blocked.ini");
        Directory.CreateDirectory(aBlocked);
        var aIni = new IniFile();
        aIni.SetString("k", "v");
        // The failure is reported as false. The directory must survive the attempt, and no ".tmp"
        // file may stay beside it.
        Assert.False(aIni.SaveToFile(aBlocked));
        Assert.True(Directory.Exists(aBlocked));
        Assert.False(File.Exists(aBlocked + ".tmp"));
    }
}
