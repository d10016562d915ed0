/*
 * Mounts a tiny tmpfs as the profile folder, stores settings and a log in it, fills the remaining
 * space and then runs the program headless against it. The order matters: the mount comes first,
 * since it would hide files written earlier, and the filler last, since the others need room. The
 * _mounted flag tells Dispose whether there is something to unmount.
 */
using System.Diagnostics;

namespace Bumbalo.App.Tests;

/// <summary>
/// A run whose profile lies on a full disk (a 64 KB memory file system, filled up): the game still
/// runs and exits 0, and the settings file it found is left as it was. Needs root to mount.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    /// <summary>
    /// Compared as an exact string after the run, so a truncated, reformatted or extended file
    /// fails the test.
    /// </summary>
    private const string EarlierSettings = "{\n  \"Language\": {\n    \"string\": \"fr\"\n  },\n  \"Difficulty\": {\n    \"int\": 2\n  }\n}";

    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-full-").FullName;
    private readonly string _profile;
    private bool _mounted;

    public FullDiskTests() => _profile = Path.Combine(_dir, "profile");

    public void Dispose()
    {
        // Must precede the delete, because a folder that is still a mount point cannot be removed.
        if (_mounted) Run("umount", _profile);
        Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void RunOnAFullDisk_ExitsZero_AndKeepsTheEarlierSettings()
    {
        Skip.IfNot(Environment.UserName == "root", "mounting the small file system needs root");
        Directory.CreateDirectory(_profile);
        _mounted = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", _profile) == 0;
        Skip.IfNot(_mounted, "a tmpfs cannot be mounted here");
        string settings = Path.Combine(_profile, "config", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, EarlierSettings);
        Directory.CreateDirectory(Path.Combine(_profile, "data"));
        // The run is expected to move this text to bumbalo.log.1, which the last assertion reads.
        File.WriteAllText(Path.Combine(_profile, "data", "bumbalo.log"), "the last run's log\n");
        FillUp(Path.Combine(_profile, "filler"));

        // The working directory lies outside the full file system; only --profile points into it.
        var run = ProgramRun.Start(["--headless", "--frames", "120", "--profile", _profile], _dir, TimeSpan.FromSeconds(60));

        Assert.False(run.TimedOut, "the run on a full disk did not end");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
        Assert.DoesNotContain("Unhandled exception", run.Errors);
        Assert.Equal(EarlierSettings, File.ReadAllText(settings));
        Assert.Contains("the last run's log", File.ReadAllText(Path.Combine(_profile, "data", "bumbalo.log.1")));
    }

    private static void FillUp(string path)
    {
        // Without a buffer each write goes straight to the file system, so the error arises inside
        // the try and not when the stream is disposed.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            // 64 KB holds 16 blocks of 4096 bytes, less what is already stored. The limit of 1000
            // blocks, about 4 MB, ends the loop if the size option had no effect.
            for (int i = 0; i < 1000; i++) stream.Write(block);
        }
        catch (IOException)
        {
            return;
        }
        Assert.Fail("the small file system never filled up");
    }

    private static int Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode;
    }
}
