using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bumbalo.Tests.Support;

/// <summary>
/// A PulseAudio server of this test's own, whose default sink is a null sink and whose default
/// source is its monitor: nothing another program plays on a shared server leaks into what the
/// microphone hears. The process's PULSE_SERVER points at it (set in the C environment, which the
/// sound libraries read when they connect) until it is disposed. Null when no server can be had.
/// </summary>
public sealed partial class PrivateSoundServer : IDisposable
{
    private readonly string _folder;
    private Process _server;
    private readonly string? _previous;

    private PrivateSoundServer(Process server, string folder)
    {
        _server = server;
        _folder = folder;
        _previous = Environment.GetEnvironmentVariable("PULSE_SERVER");
        Point("unix:" + Path.Combine(folder, "native"));
    }

    public static PrivateSoundServer? TryStart(out string problem)
    {
        string folder = Directory.CreateTempSubdirectory("bumbalo-pulse-").FullName;
        try
        {
            var server = Launch(folder);
            problem = "";
            return new PrivateSoundServer(server, folder);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Directory.Delete(folder, recursive: true);
            problem = "no private PulseAudio server: " + e.Message;
            return null;
        }
    }

    /// <summary>Kills the server, as when a sound server crashes; the socket goes with it.</summary>
    public void Kill()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(3000);
        File.Delete(Path.Combine(_folder, "native"));
    }

    /// <summary>Starts the server again on the same socket, after <see cref="Kill"/>.</summary>
    public void Restart()
    {
        _server.Dispose();
        _server = Launch(_folder);
    }

    /// <summary>Stops the server where it stands, as when a sound server hangs; <see cref="Thaw"/> lets it go on.</summary>
    public void Freeze() => kill(_server.Id, 19); // SIGSTOP

    public void Thaw() => kill(_server.Id, 18); // SIGCONT

    public void Dispose()
    {
        if (!_server.HasExited) Thaw();
        if (_previous != null) Point(_previous);
        else
        {
            // Both copies: child processes (pactl) get .NET's, the sound library the C one.
            unsetenv("PULSE_SERVER");
            Environment.SetEnvironmentVariable("PULSE_SERVER", null);
        }
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(3000);
        _server.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static Process Launch(string folder)
    {
        string socket = Path.Combine(folder, "native");
        var start = new ProcessStartInfo("pulseaudio")
        {
            ArgumentList = { "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit",
                "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
                "-L", "module-null-sink sink_name=beats sink_properties=device.description=BeatLoop",
                "-L", "module-always-sink" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.Environment["PULSE_RUNTIME_PATH"] = folder;
        start.Environment["HOME"] = folder;
        var server = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start");
        for (int i = 0; i < 50 && !File.Exists(socket); i++) Thread.Sleep(100);
        try
        {
            if (!File.Exists(socket)) throw new InvalidOperationException("pulseaudio made no socket");
            foreach (var args in new[] { "set-default-sink beats", "set-default-source beats.monitor" })
            {
                using var pactl = Process.Start(new ProcessStartInfo("pactl", args) { Environment = { ["PULSE_SERVER"] = "unix:" + socket } })!;
                pactl.WaitForExit(3000);
            }
            return server;
        }
        catch
        {
            if (!server.HasExited) server.Kill();
            server.Dispose();
            throw;
        }
    }

    private static void Point(string server)
    {
        setenv("PULSE_SERVER", server, 1);
        Environment.SetEnvironmentVariable("PULSE_SERVER", server);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc")]
    private static partial int kill(int process, int signal);
}
