using System.Runtime.InteropServices;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio.Output;

/// <summary>
/// The native audio library's own threads, told apart by name: a thread takes the name of the
/// thread that made it, so a device opened on a thread of this name runs its worker under the
/// same name. When the sound server vanishes, that worker sleeps in a wait the server would have
/// ended and closing the device waits for it forever; a harmless signal (one ignored by default,
/// with a handler installed so that it interrupts the wait) lets the worker see it was stopped.
/// </summary>
public static partial class DeviceThreads
{
    public const string Name = "audio-device";

    // Ignored by default, so a nudge can never end or stop the process.
    private const int NudgeSignal = 23; // SIGURG on Linux
    private static PosixSignalRegistration? s_handler;

    /// <summary>Wakes every native audio worker from a blocking wait; does nothing off Linux.</summary>
    public static void Nudge()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // A handler must exist, or the signal is dropped without waking anyone.
            s_handler ??= PosixSignalRegistration.Create((PosixSignal)NudgeSignal, context => context.Cancel = true);
            int process = Environment.ProcessId;
            foreach (string task in Directory.EnumerateDirectories($"/proc/{process}/task"))
            {
                string comm;
                try { comm = File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n'); }
                catch (IOException) { continue; } // the thread has just ended
                if (comm == Name && int.TryParse(Path.GetFileName(task), out int thread)) tgkill(process, thread, NudgeSignal);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException or EntryPointNotFoundException)
        {
            Log.Info($"the audio device's threads cannot be woken: {e.Message}");
        }
    }

    /// <summary>Waits for a thread that closes a device, waking the device's worker meanwhile.</summary>
    public static bool JoinClosing(Thread closing, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (!closing.Join(TimeSpan.FromMilliseconds(20)))
        {
            if (DateTime.UtcNow >= until) return false;
            Nudge();
        }
        return true;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int tgkill(int process, int thread, int signal);
}
