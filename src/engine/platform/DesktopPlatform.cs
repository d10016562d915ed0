using System.Diagnostics;
using System.Globalization;

namespace Bumbalo.Engine.Platform;

/// <summary>The Linux desktop: xdg-open for pages, systemd-inhibit against screen blanking.</summary>
public sealed class DesktopPlatform : IPlatform, IDisposable
{
    private Process? _inhibitor;

    public SystemLanguage SystemLanguage => LanguageCodes.FromCulture(CultureInfo.CurrentUICulture);

    public void OpenUrl(string url)
    {
        // Only web pages: a URL must never become a local program or file to run.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"not opening '{url}': only http and https pages are opened");
            return;
        }
        TryStart("xdg-open", uri.AbsoluteUri, out _);
    }

    public void SetScreenSleep(bool allowed)
    {
        if (!allowed && _inhibitor == null)
        {
            if (TryStart("systemd-inhibit", null, out _inhibitor, "--what=idle", "--who=Bumbalo", "--why=game running", "sleep", "infinity"))
                return;
            Log.Info("screen blanking cannot be inhibited on this desktop");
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
        try
        {
            if (!_inhibitor.HasExited) _inhibitor.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _inhibitor.Dispose();
        _inhibitor = null;
    }

    private static bool TryStart(string program, string? argument, out Process? process, params string[] arguments)
    {
        process = null;
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        if (argument != null) info.ArgumentList.Add(argument);
        try
        {
            process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"{program} could not be started: {e.Message}");
            return false;
        }
    }
}
