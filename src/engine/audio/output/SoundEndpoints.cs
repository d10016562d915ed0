namespace Bumbalo.Engine.Audio.Output;

/// <summary>
/// The places where a sound server or a sound card shows itself: the sockets PulseAudio and
/// PipeWire clients connect to, and ALSA's device nodes. Each failed open of a device costs the
/// native library some memory it never gives back, so once the first quick tries have found
/// nothing, a new try waits until something here appeared, went or was made anew.
/// </summary>
public sealed class SoundEndpoints
{
    /// <summary>Failed opens tried once a second before tries wait for a change here.</summary>
    public const int QuickOpens = 120;

    /// <summary>Longest wait between two tries after the quick ones, in case a change went unseen.</summary>
    public static readonly TimeSpan SlowInterval = TimeSpan.FromMinutes(5);

    private readonly IReadOnlyList<string> _paths;
    private string _last;

    /// <param name="paths">Files or folders to watch; by default those of this user's session.</param>
    public SoundEndpoints(IReadOnlyList<string>? paths = null)
    {
        _paths = paths ?? SessionPaths();
        _last = Fingerprint();
    }

    /// <summary>True once for each change since the last call (or since it was made).</summary>
    public bool Changed()
    {
        string now = Fingerprint();
        if (now == _last) return false;
        _last = now;
        return true;
    }

    private string Fingerprint() => string.Join("\n", _paths.Select(Describe));

    // A server that starts again makes its socket anew, which gives it a new time.
    private static string Describe(string path)
    {
        try
        {
            if (Directory.Exists(path))
                return path + ": " + string.Join(" ", Directory.EnumerateFileSystemEntries(path).Select(e => Path.GetFileName(e) + "@" + Describe(Path.Combine(e, "native"))).Order(StringComparer.Ordinal));
            return File.Exists(path) ? File.GetLastWriteTimeUtc(path).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "?";
        }
    }

    private static List<string> SessionPaths()
    {
        var paths = new List<string>();
        foreach (string server in (Environment.GetEnvironmentVariable("PULSE_SERVER") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string address = server.StartsWith('{') && server.IndexOf('}') is int end and > 0 ? server[(end + 1)..] : server;
            if (address.StartsWith("unix:", StringComparison.Ordinal)) paths.Add(address["unix:".Length..]);
            else if (address.StartsWith('/')) paths.Add(address);
        }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime))
        {
            paths.Add(Path.Combine(runtime, "pulse", "native"));
            paths.Add(Path.Combine(runtime, "pipewire-0"));
        }
        // Without a runtime folder the client finds the server through a link in the home folder.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) paths.Add(Path.Combine(home, ".config", "pulse"));
        paths.Add("/run/pulse/native");
        paths.Add("/dev/snd");
        return paths;
    }
}
