using System.Diagnostics;
using System.Globalization;

namespace Bumbalo.Engine.Platform;

/// <summary>The Linux desktop: xdg-open for pages, systemd-inhibit against screen blanking.</summary>
public sealed class DesktopPlatform : IPlatform, IDisposable
{
    private Process? _inhibitor;
    // Set before the inhibitor is stopped on purpose, so its exit is not reported as a failure.
    private volatile Process? _stoppedOnPurpose;

    public SystemLanguage SystemLanguage => LanguageCodes.FromCulture(CultureInfo.CurrentUICulture);

    public void OpenUrl(string url, Action<string>? failed = null)
    {
        // Only web pages: a URL must never become a local program or file to run.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsWebPage(uri))
        {
            Log.Warning($"not opening '{url}': only http and https pages and local .html files are opened");
            failed?.Invoke("not a web page");
            return;
        }
        // xdg-open reports a missing browser only through its exit code.
        var process = TryStart("xdg-open", [uri.AbsoluteUri], (_, code) =>
        {
            Log.Warning($"xdg-open could not open {uri.AbsoluteUri} (exit code {code})");
            failed?.Invoke($"exit code {code}");
        });
        if (process == null) failed?.Invoke("xdg-open missing");
    }

    public void OpenFolder(string path, Action<string>? failed = null)
    {
        if (!Directory.Exists(path))
        {
            failed?.Invoke("no such folder");
            return;
        }
        // The folder goes as one argument of its own, never through a shell.
        var process = TryStart("xdg-open", [Path.GetFullPath(path)], (_, code) =>
        {
            Log.Warning($"xdg-open could not open the folder {path} (exit code {code})");
            failed?.Invoke($"exit code {code}");
        });
        if (process == null) failed?.Invoke("xdg-open missing");
    }

    public bool ChooseFile(string title, string folder, IReadOnlyList<string> patterns, Action<string?> chosen)
    {
        string start = Path.GetFullPath(folder) + "/";
        string[]? arguments = null;
        string? program = FindProgram("zenity");
        if (program != null) arguments = ["--file-selection", "--title=" + title, "--filename=" + start, "--file-filter=MusicXML | " + string.Join(' ', patterns)];
        else if ((program = FindProgram("kdialog")) != null) arguments = ["--title", title, "--getopenfilename", start, string.Join(' ', patterns) + "|MusicXML"];
        if (program == null || arguments == null) return false;
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            var process = Process.Start(info);
            if (process == null) return false;
            _ = Task.Run(() =>
            {
                using (process)
                {
                    process.ErrorDataReceived += (_, _) => { };
                    process.BeginErrorReadLine();
                    string output = process.StandardOutput.ReadToEnd();
                    process.WaitForExit();
                    string path = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";
                    chosen(process.ExitCode == 0 && path.Length > 0 ? path : null);
                }
            });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"{program} could not be started: {e.Message}");
            return false;
        }
    }

    /// <summary>The program's full path on PATH, or null.</summary>
    private static string? FindProgram(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>http and https pages, or a local file that exists and is an HTML page (opened by the browser, never run).</summary>
    public static bool IsWebPage(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return true;
        if (!uri.IsFile || !string.IsNullOrEmpty(uri.Host)) return false;
        string path = uri.LocalPath;
        string extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension != ".html" && extension != ".htm") return false;
        var info = new FileInfo(path);
        return info.Exists && (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0;
    }

    public void SetScreenSleep(bool allowed)
    {
        if (!allowed && _inhibitor == null)
        {
            // The lock is held by a helper that ends with this process, so even a crash releases it.
            string[] arguments = ["--what=idle", "--who=Bumbalo", "--why=game running",
                "tail", $"--pid={Environment.ProcessId}", "-f", "/dev/null"];
            _inhibitor = TryStart("systemd-inhibit", arguments, (process, code) =>
            {
                if (process != _stoppedOnPurpose) Log.Info($"screen blanking cannot be inhibited on this desktop (systemd-inhibit exit code {code})");
            });
            if (_inhibitor == null) Log.Info("screen blanking cannot be inhibited on this desktop");
        }
        else if (allowed)
        {
            StopInhibitor();
        }
    }

    public void Dispose() => StopInhibitor();

    private void StopInhibitor()
    {
        if (_inhibitor == null) return;
        _stoppedOnPurpose = _inhibitor;
        try
        {
            if (!_inhibitor.HasExited) _inhibitor.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _inhibitor.Dispose();
        _inhibitor = null;
    }

    /// <summary>Starts a helper program; a failure to start, or an exit with an error code, is logged.</summary>
    private static Process? TryStart(string program, string[] arguments, Action<Process, int> failedWithCode)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            var process = new Process { StartInfo = info, EnableRaisingEvents = true };
            // Drained so a chatty helper cannot block on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.Exited += (_, _) =>
            {
                int code = ExitCodeOf(process);
                if (code != 0) failedWithCode(process, code);
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return process;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"{program} could not be started: {e.Message}");
            return null;
        }
    }

    private static int ExitCodeOf(Process process)
    {
        try
        {
            return process.ExitCode;
        }
        catch (InvalidOperationException)
        {
            // Disposed after being stopped on purpose.
            return 0;
        }
    }
}
