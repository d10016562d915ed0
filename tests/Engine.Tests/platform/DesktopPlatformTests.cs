/*
 * Checks how DesktopPlatform starts xdg-open and systemd-inhibit and reports their failures. Each
 * test writes small shell scripts under those names into a temporary folder, which the constructor
 * puts at the front of PATH, so the platform runs them instead of the real programs. The scripts
 * leave traces in files or fail with chosen exit codes. The helpers are separate processes, so the
 * tests poll with WaitFor for the log lines, files or callbacks they expect.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Support;

namespace Bumbalo.Engine.Tests.Desktop;

/// <summary>Runs the desktop platform against stand-in helper programs put first on PATH.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class DesktopPlatformTests : IDisposable
{
    private readonly string _bin = Directory.CreateTempSubdirectory("bumbalo-bin-").FullName;
    /// <summary>
    /// The field is set before the constructor body runs, so it holds the PATH without the test
    /// folder.
    /// </summary>
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public DesktopPlatformTests() => Environment.SetEnvironmentVariable("PATH", _bin + ":" + _path);

    public void Dispose()
    {
        // PATH belongs to the whole process and must be restored, or later tests would search a
        // deleted folder.
        Environment.SetEnvironmentVariable("PATH", _path);
        Directory.Delete(_bin, recursive: true);
    }

    [Fact]
    public void HelpersThatFail_AreLogged()
    {
        Script("xdg-open", "exit 3");
        Script("systemd-inhibit", "echo 'Failed to connect to bus' >&2; exit 1");
        using var log = new LogCapture();
        using var platform = new DesktopPlatform();

        platform.OpenUrl("https://example.org/faq");
        platform.SetScreenSleep(false);

        Assert.True(WaitFor(() => log.Has(LogLevel.Warning, "xdg-open could not open https://example.org/faq (exit code 3)")));
        Assert.True(WaitFor(() => log.Has(LogLevel.Info, "screen blanking cannot be inhibited")));
    }

    [Fact]
    public void AllowingSleepAgain_EndsTheInhibitorAndWhatItRuns_WithoutAFailureLine()
    {
        // Runs its command as a child, as systemd-inhibit does, and tells which process that is.
        string childFile = Path.Combine(_bin, "child");
        // The loop drops leading arguments that start with "--", so an option's value must be
        // joined to it, as in --a=b. What is left is the command, started in the background with
        // its process id written to the file.
        Script("systemd-inhibit", $"while [ \"${{1#--}}\" != \"$1\" ]; do shift; done; \"$@\" & echo $! > {childFile}; wait");
        using var log = new LogCapture();
        var platform = new DesktopPlatform();

        platform.SetScreenSleep(false);
        // The shell creates the file before echo fills it, so existence alone could give an empty
        // text to int.Parse.
        Assert.True(WaitFor(() => File.Exists(childFile) && File.ReadAllText(childFile).Trim().Length > 0));
        int child = int.Parse(File.ReadAllText(childFile).Trim());
        Assert.True(Directory.Exists($"/proc/{child}"), "the inhibitor's command runs while the game does");

        platform.SetScreenSleep(true);

        // A killed child that nobody has waited for keeps its /proc entry in state Z, so a zombie
        // counts as ended too.
        Assert.True(WaitFor(() => !Directory.Exists($"/proc/{child}") || File.ReadAllText($"/proc/{child}/stat").Contains(") Z ")));
        // Gives a wrong failure line time to appear; without the pause its absence would prove
        // little.
        Thread.Sleep(200);
        Assert.False(log.Has(LogLevel.Info, "cannot be inhibited"));
        platform.Dispose();
    }

    [Fact]
    public void OnlyWebPagesAndLocalHtmlFiles_AreOpened_AFailureIsReported()
    {
        string page = Path.Combine(_bin, "faq.html");
        File.WriteAllText(page, "<p>faq</p>");
        string script = Path.Combine(_bin, "run.sh");
        File.WriteAllText(script, "echo");
        string opened = Path.Combine(_bin, "opened");
        Script("xdg-open", $"echo \"$1\" >> {opened}");
        using var log = new LogCapture();
        using var platform = new DesktopPlatform();
        var failures = new List<string>();

        // Two of the five may be opened, the existing HTML page and the https address. The script,
        // the missing page and the javascript address must each call back with a failure.
        foreach (var url in new[] { new Uri(page).AbsoluteUri, new Uri(script).AbsoluteUri, new Uri(Path.Combine(_bin, "gone.html")).AbsoluteUri,
            "javascript:alert(1)", "https://example.org/faq" })
            platform.OpenUrl(url, reason => { lock (failures) failures.Add(url); });

        Assert.True(WaitFor(() => File.Exists(opened) && File.ReadAllLines(opened).Length == 2));
        // Both sides are sorted because the two helper processes may write their lines in either
        // order.
        Assert.Equal(new[] { new Uri(page).AbsoluteUri, "https://example.org/faq" }.Order(), File.ReadAllLines(opened).Order());
        lock (failures) Assert.Equal(3, failures.Count);
    }

    [Fact]
    public void AMissingBrowser_IsReportedToTheCaller()
    {
        Script("xdg-open", "exit 4");
        using var log = new LogCapture();
        using var platform = new DesktopPlatform();
        string? reason = null;

        platform.OpenUrl("https://example.org", r => reason = r);

        Assert.True(WaitFor(() => reason != null));
        // The caller gets the bare reason, without the address that the log line names.
        Assert.Equal("exit code 4", reason);
    }

    private void Script(string name, string body)
    {
        string file = Path.Combine(_bin, name);
        File.WriteAllText(file, "#!/bin/sh\n" + body + "\n");
        // Without the execute bit the script could not be started as a program from PATH.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Tries 100 times with 50 ms between, about 5 s, and once more after the last pause.
    /// </summary>
    private static bool WaitFor(Func<bool> condition)
    {
        for (int i = 0; i < 100; i++)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }
}
