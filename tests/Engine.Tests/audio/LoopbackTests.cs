using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Diagnostics;
using Xunit.Abstractions;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>
/// Real devices end to end: clicks go out through Raylib's audio stream and come back through
/// OpenAL capture. Needs a sound server whose default source hears its default sink (the
/// PulseAudio null sink of scripts/pulse-setup.sh); skips without one.
/// </summary>
public sealed class LoopbackTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void ClicksPlayedOnTheDevice_AreHeardByTheMicrophone_AndTheRoundTripIsMeasured()
    {
        Skip.IfNot(SoundServerAnswers(), "no PulseAudio server (run scripts/pulse-setup.sh)");
        using var audio = AudioSystem.Open(new AudioOptions());
        Skip.IfNot(audio.Output.IsDevice, "the sound server offers no playback device");
        Skip.If(audio.Microphone.Devices.Count == 0, "the sound server offers no capture device");

        var result = LoopbackLatencyMeter.Measure(audio, clicks: 8);
        output.WriteLine(result.ToString());
        Report($"audio loopback: {result}");

        Assert.True(result.Succeeded, result.Problem);
        Assert.True(result.LatenciesSeconds.Count >= 6, $"only {result.LatenciesSeconds.Count} of 8 clicks heard");
        Assert.InRange(result.MedianSeconds, 0.0, 0.3);
        // The clock kept up with the device while it played.
        Assert.True(audio.Mixer.FramesMixed > audio.Mixer.SampleRate, "the device asked for less than a second of sound");
    }

    // The test runner keeps a passing test's output to itself; scripts/test prints these files.
    private static void Report(string line)
    {
        Console.WriteLine(line);
        string? folder = Environment.GetEnvironmentVariable("BUMBALO_TEST_REPORTS");
        if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder))
            File.AppendAllText(Path.Combine(folder, "audio-loopback.txt"), line + Environment.NewLine);
    }

    private static bool SoundServerAnswers()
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
