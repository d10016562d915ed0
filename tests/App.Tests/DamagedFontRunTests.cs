using Bumbalo.Engine.Tests.Support;

namespace Bumbalo.App.Tests;

/// <summary>
/// Byte-changed fonts, as a failing disk or a bad download leaves them, never crash the program:
/// the content check names each one it refuses, and the game started with one draws in its
/// built-in font after one clear line.
/// </summary>
public sealed class DamagedFontRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheContentCheck_TakesEveryByteChangedFont_WithoutCrashing_AndNamesThoseItRefuses()
    {
        string content = ContentCopy.Make(_dir);
        string fonts = Path.Combine(content, "fonts");
        var changed = FontSurgery.ByteChanged(FontSurgery.Shipped(), 60, seed: 29).ToList();
        foreach (var (name, font) in changed) File.WriteAllBytes(Path.Combine(fonts, name), font);

        var run = ProgramRun.Start(["check-content", content], _dir, TimeSpan.FromSeconds(120));

        // A font that reached the native reader damaged ends the process with a signal, not 0 or 1.
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}: {run.Errors}");
        var refused = changed.Where(c => run.Output.Contains(Path.Combine("fonts", c.Name) + ": the font", StringComparison.Ordinal)).ToList();
        Assert.InRange(refused.Count, 10, changed.Count);
        Assert.DoesNotContain("Andika-Regular.ttf:", run.Output);
        Assert.DoesNotContain("Andika-Bold.ttf:", run.Output);
    }

    [Fact]
    public void TheGame_WithADamagedFont_StartsAndSaysSoOnce()
    {
        string content = ContentCopy.Make(_dir);
        byte[] font = File.ReadAllBytes(Path.Combine(content, "fonts", "Andika-Bold.ttf"));
        FontSurgery.PointOutlinesPastTheTable(font, 3);
        File.WriteAllBytes(Path.Combine(content, "fonts", "Andika-Bold.ttf"), font);
        string profile = Path.Combine(_dir, "profile");

        var run = ProgramRun.Start(["--headless", "--frames", "120", "--content", content, "--profile", profile], _dir, TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        string log = File.ReadAllText(Path.Combine(profile, "data", "bumbalo.log"));
        var lines = log.Split('\n').Where(l => l.Contains("Andika-Bold", StringComparison.Ordinal) && l.Contains("[error]", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains("is damaged", lines[0]);
        Assert.Contains("drawn in the built-in font", log);
    }
}
