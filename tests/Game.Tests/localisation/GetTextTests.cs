/*
 * Checks how GetText turns PO text into a lookup table and what a lookup returns when the table
 * has a gap. Each test passes PO text to ReadTranslations, then inspects the result through
 * GetTranslations or GetTranslation. The table is reached through static calls, so a test reads
 * the text it depends on first and does not build on what an earlier one left. The GameTestScene
 * held by the class records the warnings and errors that some tests look for.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Tests.Support;
using ORC;

namespace Bumbalo.Game.Tests.Localisation;

public sealed class GetTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so log counts start with a new
    /// scene.
    /// </summary>
    private readonly GameTestScene _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Each row holds a case name, the PO text and the expected entries as "key=value". An entry
    /// stays open until a truly empty line, which is why a second msgid directly after a msgstr
    /// adds its text to the translation: b, c and d become "bcd". In the single-quote row the first
    /// and last quote are the same character, so nothing lies between them and the key is empty.
    /// </summary>
    public static TheoryData<string, string, string[]> Decoding => new()
    {
        { "one entry ended by an empty line", "msgid \"Haus\"\nmsgstr \"house\"\n\n", ["Haus=house"] },
        { "no empty line after the msgstr: nothing stored", "msgid \"Haus\"\nmsgstr \"house\"\n", [] },
        { "source text on a continuation line", "msgid \"\"\n\"Haus\"\nmsgstr \"house\"\n\n", ["Haus=house"] },
        { "continued source and translation", "msgid \"gro\"\n\"ßes Haus\"\nmsgstr \"big\"\n\" house\"\n\n", ["großes Haus=big house"] },
        { "a line of blanks does not end the entry", "msgid \"a\"\nmsgstr \"b\"\n   \n\"c\"\n\n", ["a=bc"] },
        { "msgid right after a msgstr continues the translation", "msgid \"a\"\nmsgstr \"b\"\nmsgid \"c\"\nmsgstr \"d\"\n\n", ["a=bcd"] },
        { "CR LF line ends", "msgid \"a\"\r\nmsgstr \"b\"\r\n\r\nmsgid \"c\"\r\nmsgstr \"d\"\r\n\r\n", ["a=b", "c=d"] },
        { "CR line ends", "msgid \"a\"\rmsgstr \"b\"\r\r", ["a=b"] },
        { "first to last quote, escapes kept", "msgid \"say \\\"hi\\\"\"\nmsgstr \"sag\\n\"\n\n", ["say \\\"hi\\\"=sag\\n"] },
        { "a single quote gives the empty text", "msgid \"a\nmsgstr \"b\"\n\n", ["=b"] },
        { "comments and other keywords are ignored", "# note\nmsgctxt \"x\"\nmsgid \"a\"\nmsgstr \"b\"\n\n", ["a=b"] },
        { "header entry under the empty key", "msgid \"\"\nmsgstr \"\"\n\"Language: de\\n\"\n\nmsgid \"a\"\nmsgstr \"b\"\n\n", ["=Language: de\\n", "a=b"] },
    };

    [Theory]
    [MemberData(nameof(Decoding))]
    public void Decoding_BuildsTheTable(string because, string po, string[] expected)
    {
        GetText.ReadTranslations(po);

        // Both sides are sorted ordinally, so the order in which the table yields its entries is
        // not part of the check.
        var table = GetText.GetTranslations().Select(p => p.Key + "=" + p.Value).Order(StringComparer.Ordinal);
        Assert.True(expected.Order(StringComparer.Ordinal).SequenceEqual(table), because + ": got " + string.Join(" | ", table));
    }

    [Fact]
    public void DuplicateSource_KeepsTheFirstTranslation_AndWarnsOnce()
    {
        GetText.ReadTranslations("msgid \"Haus\"\nmsgstr \"house\"\n\nmsgid \"Haus\"\nmsgstr \"home\"\n\n");

        Assert.Equal("house", GetText.GetTranslation("Haus"));
        Assert.Equal(1, _game.CountLog(LogLevel.Warning, "translation db already contains a translation for: Haus"));
    }

    [Fact]
    public void ReadingAgain_ReplacesTheWholeTable()
    {
        GetText.ReadTranslations("msgid \"a\"\nmsgstr \"b\"\n\n");
        // The second text has no "a", so merging instead of replacing would leave two keys.
        GetText.ReadTranslations("msgid \"c\"\nmsgstr \"d\"\n\n");

        Assert.Equal(["c"], GetText.GetTranslations().Keys);
    }

    [Fact]
    public void LongContinuedEntry_IsJoinedWhole_WithAllocationLinearInItsSize()
    {
        const int lines = 100_000;
        // The empty msgstr is continued by 100,000 lines of 8 characters, which makes a text of
        // 800,027 characters and a translation of 500,000.
        var po = new System.Text.StringBuilder("msgid \"Trommel\"\nmsgstr \"\"\n");
        for (int i = 0; i < lines; i++) po.Append("\"drum \"\n");
        string text = po.Append('\n').ToString();

        // The counter covers the current thread alone, so work on other threads does not disturb
        // the figure. It is read after the text is built, which keeps the builder's own memory out
        // of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GetText.ReadTranslations(text);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(string.Concat(Enumerable.Repeat("drum ", lines)), GetText.GetTranslation("Trommel"));
        // Joining line by line copies the growing text each time: gigabytes for this entry.
        Assert.True(allocated < 40L * text.Length, $"decoding {text.Length} characters allocated {allocated} bytes");
    }

    [Theory]
    [InlineData("Haus", "house", null)]
    [InlineData("Leer", "no translation", "no translation for: Leer")]
    [InlineData("Fehlt", "no translation id", "no translation id for: Fehlt")]
    [InlineData("haus", "no translation id", "no translation id for: haus")]
    [InlineData("Übezeit:", "no translation id", "no translation id for: Übezeit:")]
    [InlineData("", "", null)]
    public void Lookup_ShowsMarkersForGaps(string key, string expected, string? error)
    {
        // The key "Übezeit: " ends in a blank, and looking it up without the blank fails, as does
        // "haus" for "Haus": keys match exactly, with no trimming or case folding. "Leer" is
        // stored with an empty translation and so gets a different marker from a key that is
        // absent.
        GetText.ReadTranslations("msgid \"Haus\"\nmsgstr \"house\"\n\nmsgid \"Leer\"\nmsgstr \"\"\n\nmsgid \"Übezeit: \"\nmsgstr \"Practice: \"\n\n");

        Assert.Equal(expected, GetText.GetTranslation(key));
        if (error != null) Assert.True(_game.HasLog(LogLevel.Error, error));
        else Assert.DoesNotContain(_game.PlatformLog, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Lookup_WhileTheTableIsEmpty_SaysSo()
    {
        // Reading an empty text clears the table, and a lookup then reports the empty table
        // instead of a missing id. The empty key still returns the empty text.
        GetText.ReadTranslations("");

        Assert.Equal("translation db is empty", GetText.GetTranslation("Haus"));
        Assert.Equal("", GetText.GetTranslation(""));
    }
}
