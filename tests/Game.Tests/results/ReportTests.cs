/*
 * Checks the printable report of players' progress, first as HTML text and then as printed by
 * Chromium. The first test stores known values for two players, renders them and compares the data
 * attributes on the pages with the stores and with hand-computed weekly figures. The second fills
 * the report with the maximum number of players and counts the pages in the PDF. The order of
 * calls matters: progress and practice go to the player created last, so a player's values are set
 * before the next one is created.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Results;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Results;

public sealed class ReportTests : IDisposable
{
    /// <summary>
    /// A fixed moment keeps the weekly columns predictable; the week two before it lies in the
    /// previous year.
    /// </summary>
    private static readonly DateTime Now = new(2027, 1, 6, 15, 0, 0, DateTimeKind.Local);

    private readonly GameTestScene _game = new(ShippedContent.Root);
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-report-").FullName;

    /// <summary>
    /// xUnit builds a new instance per test, so the catalogue and the German texts are loaded
    /// afresh before either test.
    /// </summary>
    public ReportTests()
    {
        _game.Add<BBData>("Data").LoadDataFromFile();
        ORC.GetText.ReadTranslationFromFile(Path.Combine(ShippedContent.Root, "translations", "de.po"));
    }

    public void Dispose()
    {
        _game.Dispose();
        Directory.Delete(_dir, true);
    }

    private static IEnumerable<BBTask> Tasks() => BBData.GetStages().OrderBy(s => s.GetID()).SelectMany(s => s.GetTasks());

    [Fact]
    public void TheNumbersOnThePage_AreThePlayersStoredValues_AndNamesAreText()
    {
        BBGlobals.SetSettingLanguage(SystemLanguage.German);
        var mia = BBPlayers.Create("Mia", 4)!;
        var tasks = Tasks().ToList();
        tasks[0].SetProgress(87);
        tasks[8].SetProgress(100);
        _game.Preferences.SetFloat("exercisetime", 3725);
        // 900 seconds are 15 minutes in the current week; the 1530 two weeks earlier are 25.5.
        _game.Preferences.SetFloat(BBPracticeWeeks.KeyOf(Now), 900);
        _game.Preferences.SetFloat(BBPracticeWeeks.KeyOf(Now.AddDays(-14)), 1530);
        var history = new BBPracticeHistory();
        history.Add(tasks[0].GetPreferencesKey(), new BBPracticeRun(Now.AddDays(-14).ToUniversalTime(), 100, false, 60, 30, 10));
        history.Add(tasks[0].GetPreferencesKey(), new BBPracticeRun(Now.AddDays(-1).ToUniversalTime(), 100, false, 80, -12, 10));
        history.Add(tasks[8].GetPreferencesKey(), new BBPracticeRun(Now.ToUniversalTime(), 80, true, 90, -20, 5));
        // No beat judged: counted as a run, not in the timing.
        history.Add(tasks[8].GetPreferencesKey(), new BBPracticeRun(Now.ToUniversalTime(), 80, false, 0, 0, 0));
        // Markup, an ampersand and quotes in the name show whether the page escapes it. From here
        // on, values belong to this player.
        var bad = BBPlayers.Create("<b>Bo</b> & \"X\"", 2)!;
        tasks[1].SetProgress(75);

        string html = BBReportWriter.Render([mia, bad], null, Now);

        // The piece before the first section is the document head, not a page.
        var pages = Regex.Split(html, "<section class=\"page\"").Skip(1).ToList();
        Assert.Equal(2, pages.Count);
        foreach (var (page, player) in pages.Zip(new[] { mia, bad }))
        {
            Assert.NotNull(player);
            var store = BBPlayers.ViewOf(player.itsID);
            // ToDictionary throws on a repeated key, so a task listed twice on a page fails here.
            var shown = Regex.Matches(page, "data-task=\"([^\"]+)\" data-score=\"(\\d+)\"").ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            Assert.Equal(tasks.Select(t => t.GetPreferencesKey()), shown.Keys);
            Assert.All(tasks, t => Assert.Equal(store.GetInt(t.GetPreferencesKey(), 0), shown[t.GetPreferencesKey()]));
            // The stage total is the sum of its task scores, measured against 100 per task.
            foreach (var stage in BBData.GetStages())
                Assert.Contains($"data-stage=\"{stage.GetName()}\" data-progress=\"{stage.GetTasks().Sum(t => store.GetInt(t.GetPreferencesKey(), 0))}\" data-required=\"{100 * stage.GetTasks().Count}\"", page);
        }
        // Eight weeks, oldest first: the last value is the current week and the sixth is two weeks
        // back.
        Assert.Equal([0, 0, 0, 0, 0, 25.5, 0, 15], ChartValues(pages[0], "minutes"));
        Assert.Equal([0, 0, 0, 0, 0, 1, 0, 3], ChartValues(pages[0], "runs"));
        // The current week averages -12 and -20 to -16; counting the unjudged run would give about
        // -10.7. Weeks without a judged run have no value, which differs from a timing of 0.
        Assert.Equal([null, null, null, null, null, 30, null, -16], ChartValues(pages[0], "timing"));
        Assert.Contains("data-seconds=\"3725\"", pages[0]);
        Assert.Contains("87</td><td><span class=\"dot\" style=\"background:#a7adb5\"></span>Silber", pages[0]);
        Assert.Contains("100</td><td><span class=\"dot\" style=\"background:#b34ee6\"></span>Spitze", pages[0]);
        Assert.Contains("Noch keine Durchgänge.", pages[1]);
        Assert.DoesNotContain("<b>", html);
        Assert.Contains("<h1>&lt;b&gt;Bo&lt;/b&gt; &amp; &quot;X&quot;</h1>", pages[1]);
        Assert.Contains("<html lang=\"de\">", html);
    }

    [SkippableFact]
    public void AClassOfForty_RendersInChromium_OneA4PagePerPlayer()
    {
        string? chromium = FindOnPath("chromium");
        Skip.If(chromium == null, "chromium is not installed (Debian package chromium)");
        // The fixed seed repeats the same scores and practice times.
        var random = new Random(33);
        var players = new List<BBPlayer>();
        var tasks = Tasks().ToList();
        for (int i = 1; i <= BBPlayers.itsMaxPlayers; i++)
        {
            players.Add(BBPlayers.Create(i % 7 == 0 ? "Maximilian-Alex " + i : "Kind " + i, i % 5 + 1)!);
            foreach (var task in tasks) task.SetProgress(random.Next(0, 101));
            // Zero to seven weeks back stays within the eight weeks of the chart.
            _game.Preferences.SetFloat(BBPracticeWeeks.KeyOf(Now.AddDays(-7 * random.Next(0, 8))), random.Next(60, 7200));
        }
        // The page check below covers a list of this length; a changed catalogue is noticed here
        // first.
        Assert.Equal(37, tasks.Count);
        string page = Path.Combine(_dir, "report.html");
        Assert.Null(BBReportWriter.Write(page, BBReportWriter.Render(players, _game.Resources, Now)));

        string pdf = Path.Combine(_dir, "report.pdf");
        var (exit, errors) = RunChromium(chromium!, $"--print-to-pdf={pdf}", "--no-pdf-header-footer", new Uri(page).AbsoluteUri);
        Assert.True(exit == 0, errors);
        var (dumped, dom) = RunChromium(chromium!, "--dump-dom", new Uri(page).AbsoluteUri);
        Assert.Equal(0, dumped);

        // Latin-1 maps each byte to one character, so the binary parts of the PDF cannot upset the
        // search.
        string printed = File.ReadAllText(pdf, System.Text.Encoding.Latin1);
        // The character after Page must not be an s, which leaves out the /Pages nodes of the page
        // tree.
        Assert.Equal(BBPlayers.itsMaxPlayers, Regex.Matches(printed, @"/Type\s*/Page[^s]").Count);
        Assert.Equal(BBPlayers.itsMaxPlayers, Regex.Matches(dom, "<section class=\"page\"").Count);
        // Error lines that mention bus are tolerated; other ERROR lines from the printing run fail
        // the test.
        Assert.DoesNotContain(errors.Split('\n'), l => l.Contains("ERROR", StringComparison.Ordinal) && !l.Contains("bus", StringComparison.Ordinal));
    }

    private static List<double?> ChartValues(string page, string chart)
    {
        // The lazy match ends at the first closing tag, so values of a following chart stay out,
        // and Singleline lets it cross line breaks.
        string figure = Regex.Match(page, $"<figure class=\"chart\" data-chart=\"{chart}\">.*?</figure>", RegexOptions.Singleline).Value;
        return Regex.Matches(figure, "data-value=\"([^\"]*)\"")
            .Select(m => m.Groups[1].Value.Length == 0 ? (double?)null : double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
    }

    /// <summary>Headless, offline, with a profile of its own; the sandbox only goes where root cannot have it.</summary>
    private (int Exit, string Output) RunChromium(string chromium, params string[] args)
    {
        var start = new ProcessStartInfo(chromium) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A new profile folder per call keeps the printing and dumping runs apart; it goes away
        // with the temporary folder.
        string profile = Path.Combine(_dir, "chromium-" + Guid.NewGuid().ToString("N"));
        foreach (string arg in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile })
            start.ArgumentList.Add(arg);
        if (IsRoot()) start.ArgumentList.Add("--no-sandbox");
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; waiting first could hang once a pipe is
        // full.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000)) process.Kill(entireProcessTree: true);
        // After a kill the process may still be ending, and ExitCode can be read only once it has
        // exited.
        process.WaitForExit();
        return (process.ExitCode, args.Contains("--dump-dom") ? output.Result : errors.Result);
    }

    /// <summary>
    /// The Uid line lists the real id, then the effective one. After splitting at tabs, index 0 is
    /// the label, so index 2 is the effective id, and 0 means root.
    /// </summary>
    private static bool IsRoot() =>
        File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal))?.Split('\t', StringSplitOptions.RemoveEmptyEntries)[2] == "0";

    /// <summary>
    /// The first PATH folder holding the file wins; null means it was found in none.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
