/*
 * Checks that opening the log file again, as a new run would, starts it empty and keeps the
 * previous text under the same name with .1 added.
 */
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Tests.Desktop;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-log-").FullName;

    public void Dispose()
    {
        // The log is static, so a file left open by a failed assertion would outlive this test.
        Log.CloseFile();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void EachRunStartsAFreshFile_AndKeepsTheLastRunsBesideIt()
    {
        string file = Path.Combine(_dir, "logs", "bumbalo.log");
        Log.OpenFile(file);
        Log.Info("first run");
        Log.OpenFile(file);
        Log.Info("second run");
        Log.CloseFile();

        Assert.Contains("second run", File.ReadAllText(file));
        Assert.DoesNotContain("first run", File.ReadAllText(file));
        Assert.Contains("first run", File.ReadAllText(file + ".1"));
    }
}
