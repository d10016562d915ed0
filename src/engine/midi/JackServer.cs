namespace Bumbalo.Engine.Midi;

/// <summary>Whether a JACK server runs for this user, told by its socket (asking the library would start complaining, or a server).</summary>
internal static class JackServer
{
    public static bool IsRunning()
    {
        string name = Environment.GetEnvironmentVariable("JACK_DEFAULT_SERVER") is { Length: > 0 } n ? n : "default";
        string socket = $"jack_{name}_{Mono.Unix.Native.Syscall.getuid()}_0";
        string folder = Environment.GetEnvironmentVariable("JACK_TMP_DIR") is { Length: > 0 } d ? d : "/dev/shm";
        return File.Exists(Path.Combine(folder, socket)) || File.Exists(Path.Combine("/tmp", socket));
    }
}
