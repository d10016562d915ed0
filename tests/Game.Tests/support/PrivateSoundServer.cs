using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bumbalo.Game.Tests.Support;

/// <summary>
/// A PulseAudio server of this test alone, with one null sink whose monitor is the only capture
/// device: what the game plays is what its microphone hears, and nothing that other programs on
/// the machine play. While it runs, this process talks to it (PULSE_SERVER); Dispose ends it.
/// </summary>
public sealed class PrivateSoundServer : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bumbalo-pulse-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string? _previousServer = Environment.GetEnvironmentVariable("PULSE_SERVER");
    private int _pid;

    public PrivateSoundServer()
    {
        Directory.CreateDirectory(_folder);
        string aSocket = Path.Combine(_folder, "native");
        bool aStarted = Run("pulseaudio", $"-D -n --exit-idle-time=-1 --use-pid-file=yes --log-target=file:{_folder}/log "
            + $"-L \"module-native-protocol-unix socket={aSocket} auth-anonymous=1\" -L \"module-null-sink sink_name=loop\"");
        string aPidFile = Path.Combine(_folder, "pid");
        for (int i = 0; i < 50 && aStarted && !File.Exists(aPidFile); i++) Thread.Sleep(100);
        if (!aStarted || !File.Exists(aPidFile) || !int.TryParse(File.ReadAllText(aPidFile).Trim(), out _pid))
        {
            Problem = "pulseaudio cannot be started here";
            return;
        }
        SetServer("unix:" + aSocket);
        if (!Run("pactl", "set-default-source loop.monitor") || !Run("pactl", "set-default-sink loop"))
        {
            Problem = "the private sound server does not answer";
            return;
        }
        Available = true;
    }

    public bool Available { get; }
    public string Problem { get; } = "";

    public void Dispose()
    {
        SetServer(_previousServer);
        if (_pid > 0)
        {
            try
            {
                using var aServer = Process.GetProcessById(_pid);
                aServer.Kill();
                aServer.WaitForExit(3000);
            }
            catch (ArgumentException) { }  // already gone
            catch (InvalidOperationException) { }
        }
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The sound libraries read the process's native environment, which .NET's own copy does not change.
    private static void SetServer(string? theServer)
    {
        Environment.SetEnvironmentVariable("PULSE_SERVER", theServer);
        if (theServer != null) setenv("PULSE_SERVER", theServer, 1);
        else unsetenv("PULSE_SERVER");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string theName, string theValue, int theOverwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string theName);

    // The server's own files live in the folder, so it never meets the user's server.
    private bool Run(string theProgram, string theArguments)
    {
        try
        {
            var aStart = new ProcessStartInfo(theProgram, theArguments) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            aStart.Environment["PULSE_RUNTIME_PATH"] = _folder;
            aStart.Environment["PULSE_STATE_PATH"] = Path.Combine(_folder, "state");
            aStart.Environment["HOME"] = _folder;
            if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { } aServer) aStart.Environment["PULSE_SERVER"] = aServer;
            using var aProcess = Process.Start(aStart);
            if (aProcess == null) return false;
            if (!aProcess.WaitForExit(10000))
            {
                aProcess.Kill();
                return false;
            }
            return aProcess.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;  // not installed
        }
    }
}
