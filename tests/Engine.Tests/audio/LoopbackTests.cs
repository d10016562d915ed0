using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Diagnostics;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Time;
using Xunit.Abstractions;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>
/// Real devices end to end: clicks go out through Raylib's audio stream and come back through
/// OpenAL capture, on a PulseAudio server of the test's own whose microphone hears only its
/// null sink (nothing another program plays); skips when none can be started.
/// </summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class LoopbackTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void ClicksPlayedOnTheDevice_AreHeardByTheMicrophone_AndTheRoundTripIsMeasured()
    {
        using var server = PrivateSoundServer.TryStart(out string problem);
        using var audio = OpenLoopback(server, problem);

        var result = LoopbackLatencyMeter.Measure(audio, clicks: 8);
        output.WriteLine(result.ToString());
        Report($"audio loopback: {result}");

        Assert.True(result.Succeeded, result.Problem);
        Assert.True(result.LatenciesSeconds.Count >= 6, $"only {result.LatenciesSeconds.Count} of 8 clicks heard");
        Assert.InRange(result.MedianSeconds, 0.0, 0.3);
        // The clock kept up with the device while it played.
        Assert.True(audio.Mixer.FramesMixed > audio.Mixer.SampleRate, "the device asked for less than a second of sound");
    }

    /// <summary>
    /// A click heard through the capture's voice, as the beat detector hears it, less the voice's
    /// own delay behind the capture (what a beat is timed by), is as late at every capture start:
    /// the game's calibration from one capture holds for the next. The bound is three times the
    /// largest spread measured while another build loaded the machine (0.2 to 1.04 ms over five runs).
    /// </summary>
    private const double SpreadBoundMs = 3;

    [SkippableFact]
    public void EveryCaptureStart_PlaysTheDevicesClickEquallyLate()
    {
        using var server = PrivateSoundServer.TryStart(out string problem);
        using var audio = OpenLoopback(server, problem);
        int rate = audio.Mixer.SampleRate;
        var muted = audio.GetGroup("capture");
        muted.Mute = true;
        var listener = audio.CreateVoice("capture", muted);
        var clicker = audio.CreateVoice("click");
        var latencies = new List<double>();
        // The output's first second goes to fill the server's buffers.
        var warming = Stopwatch.StartNew();
        while (audio.Mixer.FramesMixed < 2 * rate && warming.Elapsed.TotalSeconds < 5) Thread.Sleep(10);
        for (int run = 0; run < 4; run++)
        {
            // Raw, as the latency meter captures: cancelling would take the game's own click out.
            listener.Clip = audio.Microphone.Start(null, true, 10, rate, raw: true);
            Skip.If(listener.Clip == null, "the capture device cannot be started");
            listener.Loop = true;
            listener.Play();
            // Until the capture flows and its clock is known.
            var session = audio.Microphone.GetSession(null)!;
            var waiting = Stopwatch.StartNew();
            while (session.TotalWritten < rate / 2 + 1800 * run && waiting.Elapsed.TotalSeconds < 4) Thread.Sleep(5);
            Assert.True(session.TotalWritten > 0, $"start {run}: the microphone delivered nothing");
            clicker.Clip = ClipSynth.Click(rate, frequency: 1000, seconds: 0.01, amplitude: 0.8f);
            clicker.Play();
            Thread.Sleep(250);
            var heard = new float[AudioMixer.OutputHistoryFrames];
            long end = listener.GetOutputData(heard, 0, audio.Mixer.FramesMixed);
            float loudest = heard.Max(Math.Abs);
            int onset = Array.FindIndex(heard, x => Math.Abs(x) > 0.5f * loudest);
            // The null sink's monitor gives the click back some 30 dB down.
            Assert.True(loudest > 0.005f, $"start {run}: the click was not heard (loudest {loudest})");
            latencies.Add((end - heard.Length + onset - clicker.StartFrame) * 1000.0 / rate - listener.CaptureDelaySeconds * 1000);
            listener.Stop();
            audio.Microphone.End(null);
        }
        string figures = "capture starts through the loopback: " + string.Join(", ", latencies.Select(l => $"{l:0.00}")) + " ms";
        output.WriteLine(figures);
        Report(figures);
        Assert.True(latencies.Max() - latencies.Min() <= SpreadBoundMs, $"the latency differs by {latencies.Max() - latencies.Min():0.00} ms between starts");
    }

    [SkippableFact]
    public void RealDevice_InAScene_KeepsPlaying_AndThePlayPositionFollowsRealTime()
    {
        using var server = PrivateSoundServer.TryStart(out string problem);
        Skip.If(server == null, problem);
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
    /// <summary>The real devices on the test's own sound server; skips without one.</summary>
    private static AudioSystem OpenLoopback(PrivateSoundServer? server, string problem)
    {
        Skip.If(server == null, problem);
        var audio = AudioSystem.Open(new AudioOptions());
        string missing = !audio.Output.IsDevice ? "the sound server offers no playback device"
            : audio.Microphone.Devices.Count == 0 ? "the sound server offers no capture device" : "";
        if (missing != "") audio.Dispose();
        Skip.If(missing != "", missing);
        return audio;
    }

    /// <summary>Prints a line of figures and adds it to the loopback report scripts/test prints.</summary>
    internal static void Report(string line)
    {
        Console.WriteLine(line);
        string? folder = Environment.GetEnvironmentVariable("BUMBALO_TEST_REPORTS");
        if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder))
            File.AppendAllText(Path.Combine(folder, "audio-loopback.txt"), line + Environment.NewLine);
    }
}
