using System.Diagnostics;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>Whether a PulseAudio server answers, for the tests that need one or need there to be none.</summary>
internal static class SoundServer
{
    public static bool Answers()
    {
        try
        {
            using var pactl = Process.Start(new ProcessStartInfo("pactl", "info")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (pactl == null) return false;
            if (!pactl.WaitForExit(3000))
            {
                pactl.Kill();
                return false;
            }
            return pactl.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // pactl is not installed
        }
    }
}
