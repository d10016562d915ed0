using System.Diagnostics;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Clips;

namespace Bumbalo.Engine.Audio.Diagnostics;

/// <summary>
/// Measures the round trip from the mixer handing a click to the output device until the
/// microphone delivers it, where what is played reaches the microphone (a loopback sound
/// server, or a speaker next to the microphone). Both ends are wall-clock stamps: the block
/// that carried the click's first sample, and the arrival of the captured sample where the
/// click begins. Blocks the calling thread for a few seconds: for tests and benchmarks only.
/// </summary>
public static class LoopbackLatencyMeter
{
    private const float OnsetThreshold = 0.1f;
    private const int CaptureRate = 48000;
    private const int QuietMilliseconds = 300;

    public static LoopbackResult Measure(AudioSystem audio, int clicks = 8, double clickIntervalSeconds = 0.4, double startTimeoutSeconds = 10)
    {
        if (!audio.Output.IsDevice) return LoopbackResult.Failed($"the output is the {audio.Output.Name} stand-in, not a device");
        var microphone = audio.Microphone;
        if (microphone.Devices.Count == 0) return LoopbackResult.Failed("no microphone device");
        string device = microphone.Devices[0];
        // Raw: the clicks are the game's own sound, which echo cancellation would take out.
        if (microphone.Start(device, loop: true, lengthSeconds: 60, sampleRate: CaptureRate, raw: true) == null)
            return LoopbackResult.Failed("the microphone did not start", device);
        var session = microphone.GetSession(device)!;
        var voice = audio.CreateVoice("latency probe");
        try
        {
            if (!WaitFor(() => session.TotalWritten > 0 && audio.Mixer.FramesMixed > 0, startTimeoutSeconds))
                return LoopbackResult.Failed(session.TotalWritten == 0 ? "the microphone delivered nothing" : "the output device never asked for sound", device);
            // Let both streams settle into their steady rhythm, and wait for a quiet line: other
            // sound reaching the microphone (another program's clicks) would be taken for ours.
            if (!WaitForQuiet(session, startTimeoutSeconds))
                return LoopbackResult.Failed("the microphone hears other sound; a quiet line is needed", device);
            voice.Clip = ClipSynth.Click(audio.Mixer.SampleRate, frequency: 1000, seconds: 0.01, amplitude: 0.8f);
            var latencies = new List<double>();
            for (int i = 0; i < clicks; i++)
            {
                double? latency = MeasureOneClick(voice, session, clickIntervalSeconds);
                if (latency is double value) latencies.Add(value);
                if (!session.IsRecording) return LoopbackResult.Failed("the microphone stopped", device);
            }
            return latencies.Count == 0
                ? LoopbackResult.Failed($"none of {clicks} clicks was heard", device)
                : new LoopbackResult(true, "", latencies, clicks, device);
        }
        finally
        {
            voice.Dispose();
            microphone.End(device);
        }
    }

    private static double? MeasureOneClick(Mixing.AudioVoice voice, CaptureSession session, double intervalSeconds)
    {
        long started = Stopwatch.GetTimestamp();
        long searchFrom = session.TotalWritten;
        voice.Play();
        double? latency = null;
        if (WaitFor(() => voice.StartTimestamp != 0, intervalSeconds))
        {
            long playedAt = voice.StartTimestamp;
            long onset = -1;
            WaitFor(() => (onset = FindOnset(session, ref searchFrom)) >= 0, intervalSeconds);
            if (onset >= 0 && session.TryGetArrivalTimestamp(onset, out long heardAt))
                latency = (heardAt - playedAt) / (double)Stopwatch.Frequency;
        }
        double left = intervalSeconds - Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        voice.Stop();
        return latency;
    }

    /// <summary>True once the microphone has heard nothing loud for a while; false if that never happens in time.</summary>
    private static bool WaitForQuiet(CaptureSession session, double timeoutSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        do
        {
            long from = session.TotalWritten;
            Thread.Sleep(QuietMilliseconds);
            if (FindOnset(session, ref from) < 0) return true;
        }
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < timeoutSeconds);
        return false;
    }

    /// <summary>The first captured frame at or after <paramref name="from"/> that is loud; -1 for none yet.</summary>
    private static long FindOnset(CaptureSession session, ref long from)
    {
        long written = session.TotalWritten;
        var clip = session.Clip;
        var buffer = new float[1024];
        while (from < written)
        {
            int count = (int)Math.Min(buffer.Length, written - from);
            clip.GetData(buffer.AsSpan(0, count), (int)(from % clip.LengthSamples));
            for (int i = 0; i < count; i++)
                if (Math.Abs(buffer[i]) > OnsetThreshold) return from + i;
            from += count;
        }
        return -1;
    }

    private static bool WaitFor(Func<bool> condition, double timeoutSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > timeoutSeconds) return false;
            Thread.Sleep(1);
        }
        return true;
    }
}
