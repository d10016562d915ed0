using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Support;
using Bumbalo.Engine.Time;
using Xunit.Abstractions;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>
/// The microphone goes away in the middle of a capture and comes back: the same capture goes on
/// with the returned device, and a click heard after the return lies as late as one heard by a
/// fresh capture. On a PulseAudio server of the test's own, which first hangs for a while and
/// then is killed and started again (the output goes and comes back with it); skips when none
/// can be started.
/// </summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class MicrophoneRevivalTests(ITestOutputHelper output) : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        lock (_log.Lines) foreach (var line in _log.Lines) output.WriteLine($"{line.Level}: {line.Message}");
        _log.Dispose();
    }

    [SkippableFact]
    public void MicrophoneThatGoesAndComesBack_RejoinsTheRunningCapture_AndPlacesBeatsAsAFreshCaptureDoes()
    {
        using var server = PrivateSoundServer.TryStart(out string problem);
        Skip.If(server == null, problem);
        var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        using var busy = KeepSinkBusy();
        using var audio = AudioSystem.Open(new AudioOptions());
        Skip.If(!audio.Output.IsDevice || audio.Microphone.Devices.Count == 0, "the sound server offers no playback or no capture device");
        audio.Install(scene);
        int rate = audio.Mixer.SampleRate;
        var muted = audio.GetGroup("capture");
        muted.Mute = true;
        var listener = audio.CreateVoice("capture", muted);
        var clicker = audio.CreateVoice("click");
        clicker.Clip = ClipSynth.Click(rate, frequency: 1000, seconds: 0.01, amplitude: 0.8f);
        var session = StartCapture(audio, listener, scene);
        double before = ClickLatency(scene, listener, clicker);

        // The server hangs for two seconds and goes on: the capture opens the device again once
        // it answers, and a click after that lies where one in a fresh capture lies.
        var watch = Stopwatch.StartNew();
        server.Freeze();
        Assert.True(RunUntil(scene, () => session.IsDeviceLost, 5), "the hung microphone was not noticed");
        double hungNoticed = watch.Elapsed.TotalSeconds;
        RunUntil(scene, () => false, 2);
        server.Thaw();
        watch.Restart();
        Assert.True(RunUntil(scene, () => !session.IsDeviceLost, 10), "the microphone did not come back after the server went on");
        double hungBack = watch.Elapsed.TotalSeconds;
        Assert.True(RunUntil(scene, () => audio.Output.IsDevice, 15), "the sound did not come back after the server went on");
        RunUntil(scene, () => false, 1);
        var afterHang = Enumerable.Range(0, 3).Select(_ => ClickLatency(scene, listener, clicker)).ToList();
        double fresh = FreshCaptureLatency(audio, listener, clicker, scene);
        session = audio.Microphone.GetSession(null)!;

        // The whole server goes and comes back some seconds later: the same capture goes on.
        watch.Restart();
        server.Kill();
        Assert.True(RunUntil(scene, () => session.IsDeviceLost, 5), "the lost microphone was not noticed");
        double noticed = watch.Elapsed.TotalSeconds;
        RunUntil(scene, () => false, 2);
        Assert.True(session.IsDeviceLost, "the microphone came back while the server was down");
        long writtenWhileAway = session.TotalWritten;
        server.Restart();
        using var busyAgain = KeepSinkBusy();
        watch.Restart();
        Assert.True(RunUntil(scene, () => !session.IsDeviceLost, 15), "the microphone did not come back within 15 s");
        double back = watch.Elapsed.TotalSeconds;
        // The clicks go out through the output, which comes back by itself.
        Assert.True(RunUntil(scene, () => audio.Output.IsDevice, 15), "the sound did not come back within 15 s");
        Assert.Same(session, audio.Microphone.GetSession(null));
        Assert.True(session.IsRecording, "the capture ended with the lost device");
        // The absence was written as silence: the capture's frames kept up with time.
        Assert.True(session.TotalWritten - writtenWhileAway > 2 * rate, $"only {session.TotalWritten - writtenWhileAway} frames since the loss");
        RunUntil(scene, () => false, 1);
        var afterRestart = Enumerable.Range(0, 3).Select(_ => ClickLatency(scene, listener, clicker)).ToList();
        double freshAfterRestart = FreshCaptureLatency(audio, listener, clicker, scene);

        string figures = $"microphone revival: server hung: noticed {hungNoticed:0.00} s after, back {hungBack:0.00} s after it went on; "
            + $"server killed: noticed {noticed:0.00} s after, back {back:0.00} s after it returned; click latency {before:0.0} ms before, "
            + $"{Joined(afterHang)} ms after the hang ({fresh:0.0} ms fresh), {Joined(afterRestart)} ms after the restart ({freshAfterRestart:0.0} ms fresh)";
        output.WriteLine(figures);
        LoopbackTests.Report(figures);
        // A capture learns its clock from its first quarter second, at a start as at a return:
        // on a busy machine one start lands some ms from another (hence the median of three).
        // Seen under a loaded suite: 12.3, 13.6 and 16.0 ms apart; a lost capture cushion would be 50.
        foreach (double latency in afterHang)
            Assert.True(Math.Abs(latency - fresh) <= 20, $"after the hang a click is {latency:0.0} ms late, in fresh captures {fresh:0.0} ms");
        // A null sink that has just started renders ahead in bursts for its first seconds, and a
        // capture that learns its clock then (a fresh one as much as a returned one) is further off.
        foreach (double latency in afterRestart)
            Assert.True(Math.Abs(latency - freshAfterRestart) <= 20, $"after the restart a click is {latency:0.0} ms late, in fresh captures {freshAfterRestart:0.0} ms");
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("microphone") && l.Message.Contains("was lost")));
        Assert.Equal(2, _log.Lines.Count(l => l.Message.Contains("microphone") && l.Message.Contains("is back")));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    private static string Joined(IEnumerable<double> latencies) => string.Join(", ", latencies.Select(l => l.ToString("0.0")));

    /// <summary>
    /// Where captures opened now hear a click, the reference for where a beat belongs: the median
    /// of three starts, as each start learns its clock with an error of its own.
    /// </summary>
    private static double FreshCaptureLatency(AudioSystem audio, AudioVoice listener, AudioVoice clicker, Bumbalo.Engine.Scene.Scene scene)
    {
        var latencies = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            listener.Stop();
            audio.Microphone.End(null);
            StartCapture(audio, listener, scene);
            latencies.Add(ClickLatency(scene, listener, clicker));
        }
        latencies.Sort();
        return latencies[1];
    }

    private static string Pactl(string arguments)
    {
        using var pactl = Process.Start(new ProcessStartInfo("pactl", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string text = pactl.StandardOutput.ReadToEnd();
        string problem = pactl.StandardError.ReadToEnd();
        Assert.True(pactl.WaitForExit(3000) && pactl.ExitCode == 0, $"pactl {arguments} failed: {problem}");
        return text;
    }

    /// <summary>
    /// Plays silence into the null sink at a low latency. Left alone, a null sink renders two
    /// seconds ahead at a time, so its monitor, the test's microphone, would deliver in bursts
    /// no real microphone makes until the game's output is back; killed with the server.
    /// </summary>
    private static SilencePlayer KeepSinkBusy()
    {
        try
        {
            return new(Process.Start(new ProcessStartInfo("pacat", "--playback --raw --latency-msec=2 /dev/zero")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            }));
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new SkipException("pacat (pulseaudio-utils) is not installed");
        }
    }

    private sealed class SilencePlayer(Process? process) : IDisposable
    {
        public void Dispose()
        {
            if (process == null) return;
            if (!process.HasExited) process.Kill();
            process.WaitForExit(3000);
            process.Dispose();
        }
    }

    private static CaptureSession StartCapture(AudioSystem audio, AudioVoice listener, Bumbalo.Engine.Scene.Scene scene)
    {
        int rate = audio.Mixer.SampleRate;
        listener.Clip = audio.Microphone.Start(null, true, 60, rate, raw: true);
        Skip.If(listener.Clip == null, "the capture device cannot be started");
        listener.Loop = true;
        listener.Play();
        var session = audio.Microphone.GetSession(null)!;
        // Until the capture flows and its clock is known.
        Assert.True(RunUntil(scene, () => session.TotalWritten > rate, 5), "the microphone delivered nothing");
        return session;
    }

    /// <summary>Plays a click and finds it in what the capture's voice played: ms from the click's start to its onset there.</summary>
    private static double ClickLatency(Bumbalo.Engine.Scene.Scene scene, AudioVoice listener, AudioVoice clicker)
    {
        int rate = listener.SampleRate;
        clicker.Play();
        RunUntil(scene, () => false, 0.3);
        var heard = new float[AudioMixer.OutputHistoryFrames];
        long end = listener.GetOutputData(heard, 0, long.MaxValue);
        float loudest = heard.Max(Math.Abs);
        Assert.True(loudest > 0.005f, $"the click was not heard (loudest {loudest})");
        int onset = Array.FindIndex(heard, x => Math.Abs(x) > 0.5f * loudest);
        return (end - heard.Length + onset - clicker.StartFrame) * 1000.0 / rate;
    }

    /// <summary>Runs frames until the condition holds or time is up; never blocks for longer.</summary>
    private static bool RunUntil(Bumbalo.Engine.Scene.Scene scene, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            var frame = Stopwatch.StartNew();
            scene.RunFrame(1.0 / 60);
            Assert.True(frame.Elapsed.TotalSeconds < 0.5, $"a frame took {frame.Elapsed.TotalSeconds:0.00} s");
            Thread.Sleep(16);
        }
        return true;
    }
}
