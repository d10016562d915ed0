using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bumbalo.Tests.Support.Midi;

/// <summary>
/// A JACK server of this test's own (the dummy driver, no sound card, not real-time) under a
/// name of its own, which the process's JACK_DEFAULT_SERVER points at (set in the C environment
/// too, which the JACK library reads) until it is disposed. Null when no server can be had.
/// </summary>
public sealed partial class PrivateJackServer : IDisposable
{
    private readonly Process _server;
    private readonly string? _previous;

    private PrivateJackServer(Process server, string name)
    {
        _server = server;
        Name = name;
        _previous = Environment.GetEnvironmentVariable("JACK_DEFAULT_SERVER");
        Point(name);
    }

    public string Name { get; }

    /// <param name="periodFrames">Frames per JACK cycle at 48 kHz: MIDI is delivered once a cycle.</param>
    public static PrivateJackServer? TryStart(out string problem, int periodFrames = 64)
    {
        string name = "bumbalo-test-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..6];
        var start = new ProcessStartInfo("jackd") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-n", name, "--no-realtime", "-d", "dummy", "-r", "48000", "-p", periodFrames.ToString() }) start.ArgumentList.Add(a);
        Process server;
        try
        {
            server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            problem = "no jackd (Debian jackd2): " + e.Message;
            return null;
        }
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        string socket = $"/dev/shm/jack_{name}_{getuid()}_0";
        var watch = Stopwatch.StartNew();
        while (!File.Exists(socket) && !server.HasExited && watch.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        if (!File.Exists(socket))
        {
            problem = server.HasExited ? $"jackd ended at once (exit {server.ExitCode})" : "jackd did not open its socket within 10 s";
            Stop(server, name);
            return null;
        }
        // The server's first cycles follow its socket.
        Thread.Sleep(300);
        problem = "";
        return new PrivateJackServer(server, name);
    }

    public void Dispose()
    {
        Point(_previous);
        Stop(_server);
    }

    // Asked to end first, so it takes its socket and semaphores away; killed only when it does not.
    private void Stop(Process server) => Stop(server, Name);

    private static void Stop(Process server, string name)
    {
        try
        {
            if (!server.HasExited) kill(server.Id, 15);
            if (!server.WaitForExit(5000)) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
        foreach (var left in Directory.GetFiles("/dev/shm", "jack*_" + name + "_*")) File.Delete(left);
    }

    /// <summary>Points the process's JACK clients at the named server (null: the default one), in both environments.</summary>
    public static void Point(string? name)
    {
        Environment.SetEnvironmentVariable("JACK_DEFAULT_SERVER", name);
        if (name == null) unsetenv("JACK_DEFAULT_SERVER");
        else setenv("JACK_DEFAULT_SERVER", name, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc")]
    private static partial uint getuid();

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}
