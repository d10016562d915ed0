using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Diagnostics;
using Bumbalo.Engine.Time;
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
        Skip.IfNot(SoundServer.Answers(), "no PulseAudio server (run scripts/pulse-setup.sh)");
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

    [SkippableFact]
    public void RealDevice_InAScene_KeepsPlaying_AndThePlayPositionFollowsRealTime()
    {
        Skip.IfNot(SoundServer.Answers(), "no PulseAudio server (run scripts/pulse-setup.sh)");
        var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        using var audio = AudioSystem.Open(new AudioOptions());
        Skip.IfNot(audio.Output.IsDevice, "the sound server offers no playback device");
        audio.Install(scene);
        var voice = audio.CreateVoice("music");
        voice.Clip = ClipSynth.ClickTrack(44100, 120, 30);
        voice.Play();

        // Frames for four seconds: a fresh server's slow start must not be taken for a lost device.
        var watch = Stopwatch.StartNew();
        double flowingAt = -1;
        int last = 0;
        while (watch.Elapsed.TotalSeconds < 4)
        {
            scene.RunFrame(1.0 / 60);
            int position = voice.TimeSamples;
            Assert.True(position >= last, "the play position ran backwards");
            if (flowingAt < 0 && position > 0) flowingAt = watch.Elapsed.TotalSeconds;
            last = position;
            Thread.Sleep(16);
        }

        Assert.True(audio.Output.IsDevice, $"the device was given up for the {audio.Output.Name} stand-in");
        Assert.True(flowingAt >= 0, "the device never asked for sound");
        double played = (double)last / 44100;
        double elapsed = watch.Elapsed.TotalSeconds - flowingAt;
        output.WriteLine($"first sound after {flowingAt:0.000} s; {played:0.000} s played in {elapsed:0.000} s");
        Assert.InRange(played, elapsed - 0.15, elapsed + 0.15);
    }

    // The test runner keeps a passing test's output to itself; scripts/test prints these files.
    private static void Report(string line)
    {
        Console.WriteLine(line);
        string? folder = Environment.GetEnvironmentVariable("BUMBALO_TEST_REPORTS");
        if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder))
            File.AppendAllText(Path.Combine(folder, "audio-loopback.txt"), line + Environment.NewLine);
    }
}
