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
    private readonly Process _server;
    private readonly string _folder;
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
        string socket = Path.Combine(folder, "native");
        Process? server = null;
        try
        {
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
            server = Process.Start(start);
            if (server == null) throw new InvalidOperationException("pulseaudio did not start");
            for (int i = 0; i < 50 && !File.Exists(socket); i++) Thread.Sleep(100);
            if (!File.Exists(socket)) throw new InvalidOperationException("pulseaudio made no socket");
            foreach (var args in new[] { "set-default-sink beats", "set-default-source beats.monitor" })
            {
                using var pactl = Process.Start(new ProcessStartInfo("pactl", args) { Environment = { ["PULSE_SERVER"] = "unix:" + socket } })!;
                pactl.WaitForExit(3000);
            }
            problem = "";
            return new PrivateSoundServer(server, folder);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            if (server is { HasExited: false }) server.Kill();
            server?.Dispose();
            Directory.Delete(folder, recursive: true);
            problem = "no private PulseAudio server: " + e.Message;
            return null;
        }
    }

    public void Dispose()
    {
        if (_previous == null) unsetenv("PULSE_SERVER"); else Point(_previous);
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit(3000);
        _server.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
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
}
