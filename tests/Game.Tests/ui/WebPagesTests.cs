/*
 * Tests the line parsers for web page addresses and credits, which need no scene. Both take the
 * text and a file name, return the entries they accept and hand back messages for the rest. Each
 * theory row pairs a line with a fragment of the expected message, or null where the line must be
 * accepted.
 */
using Bumbalo.Game.Ui;
using Bumbalo.Game.Widgets;

namespace Bumbalo.Game.Tests.Ui;

public sealed class WebPagesTests
{
    /// <summary>
    /// The accepted rows show that the name ignores case and that a shipped page may carry a #
    /// part. Paths are refused when they climb out with ".." or start at the root.
    /// </summary>
    public static TheoryData<string, string?> Lines => new()
    {
        { "faq = https://example.org/faq", null },
        { "FAQ = pages/faq.html#fr", null },
        { "faq = http://example.org", null },
        { "faq = file:///etc/passwd", "only http and https" },
        { "faq = javascript:alert(1)", "only http and https" },
        { "faq = ../../etc/page.html", "leaves the content folder" },
        { "faq = /tmp/page.html", "leaves the content folder" },
        { "faq = pages/run.sh", "is not an .html page" },
        { "faq =", "the address is empty" },
        { "shop = https://example.org", "unknown page \"shop\"" },
        { "faq https://example.org", "expected \"name = address\"" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Parse_TakesWebAndShippedPages_RejectsTheRest_NamingFileAndLine(string line, string? problem)
    {
        // A comment and a blank line come first, so the tested line is the third: skipped lines
        // still count in the reported number.
        var pages = BBWebPages.Parse("# comment\n\n" + line + "\n", "data/webpages.txt", out var problems);

        if (problem == null)
        {
            Assert.Empty(problems);
            // The expected address is all that follows the first "=", trimmed.
            Assert.Equal(line[(line.IndexOf('=') + 1)..].Trim(), pages[eWebPage.eFaq]);
        }
        else
        {
            Assert.Empty(pages);
            var message = Assert.Single(problems);
            Assert.StartsWith("data/webpages.txt line 3: ", message);
            Assert.Contains(problem, message);
        }
    }

    [Fact]
    public void Parse_KeepsTheFirstOfTwo()
    {
        // The first address stays and the repeat becomes a problem; it does not overwrite.
        var pages = BBWebPages.Parse("store = https://a.example\nstore = https://b.example", "w.txt", out var problems);

        Assert.Equal("https://a.example", pages[eWebPage.eStore]);
        Assert.Contains("named twice", Assert.Single(problems));
    }

    /// <summary>
    /// Both bars are required, though the last field may be empty; an empty first field is refused.
    /// </summary>
    public static TheoryData<string, int, string?> CreditLines => new()
    {
        { "Raylib | zlib | Fenster", 1, null },
        { "Andika | OFL-1.1 |", 1, null },
        { "Raylib | zlib", 0, "line 1" },
        { " | zlib | Fenster", 0, "line 1" },
        { "a | b | c | d", 0, "line 1" },
    };

    [Theory]
    [MemberData(nameof(CreditLines))]
    public void Credits_ParseThreeFields(string line, int credits, string? problem)
    {
        var parsed = BBCredit.Parse(line, "data/credits.txt", out var problems);

        Assert.Equal(credits, parsed.Count);
        if (problem == null) Assert.Empty(problems);
        else Assert.Contains("data/credits.txt " + problem, Assert.Single(problems));
    }
}
