using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture.Echo;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Xunit.Abstractions;

namespace Bumbalo.Engine.Tests.Audio.Echo;

/// <summary>
/// Through a PulseAudio server of the test's own whose microphone hears its speakers (a null
/// sink) and nothing of other programs on the machine: the game's track reaches the raw capture but not the cancelled one,
/// while drum hits that another program plays into the same sink are still heard.
/// </summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class EchoLoopbackTests(ITestOutputHelper output)
{
    private const int Rate = 44100;
    private const double TrackSeconds = 12;
    private const int RawTakes = 3;

    [SkippableFact]
    public void TheGamesOwnTrackIsRemoved_AndHitsFromAnotherProgramAreHeard()
    {
        using var server = PrivateSoundServer.TryStart(out string problem);
        Skip.If(server == null, problem);
        Skip.IfNot(new EchoCancellation(new OutputTap(48000, 1)).IsAvailable, "libspeexdsp1 is not installed");
        Skip.IfNot(HasPaplay(), "no paplay (pulseaudio-utils)");
        using var audio = AudioSystem.Open(new AudioOptions());
        Skip.IfNot(audio.Output.IsDevice, "the sound server offers no playback device");
        Skip.If(audio.Microphone.Devices.Count == 0, "the sound server offers no capture device");
        var track = RoomSounds.BackingTrack(Rate, 100, TrackSeconds);
        var beats = RoomSounds.TrackBeats(100, TrackSeconds);
        var random = new Random(9);
        var hits = new List<double>();
        // From 2.5 s on: the capture's first sounds prove the filter the raw takes taught (a new
        // capture pairs its reference a little differently); in a run that is the count-in.
        for (double t = 2.5; t < TrackSeconds - 1; t += 0.45 + random.NextDouble() * 0.6) hits.Add(Math.Round(t, 3));
        string folder = Path.Combine(Path.GetTempPath(), "bumbalo-echo-" + Guid.NewGuid().ToString("N"));
        try
        {
            string drums = WavBytes.WriteFile(folder, "drums.wav", RoomSounds.Performance(Rate, TrackSeconds, hits), 1, Rate);

            // The raw take is the control that the track reaches the microphone at all. On a machine
            // whose cores are all busy the sound server drops out and each gap ends in a false onset
            // (unloaded: one stray beat; all cores busy: a dozen), so a spoilt take is taken again;
            // a track that never reaches the capture fails every take.
            List<double> rawBeats = [];
            double rawF = 0;
            for (int take = 0; take < RawTakes && rawF <= 0.8; take++)
            {
                rawBeats = PlayAndListen(audio, track, raw: true, drumsWav: null);
                rawF = EnergyOnsets.FMeasure(Shift(rawBeats, BestOffset(rawBeats, beats)), beats);
                if (rawF <= 0.8) output.WriteLine($"raw take {take + 1}: {rawBeats.Count} beats (F {rawF:0.00})");
            }
            var heard = PlayAndListen(audio, track, raw: false, drumsWav: drums);

            double offset = BestOffset(heard, hits);
            var matched = hits.Count(h => heard.Any(b => Math.Abs(b - offset - h) <= 0.05));
            int strays = heard.Count(b => hits.All(h => Math.Abs(b - offset - h) > 0.05));
            output.WriteLine($"raw: {rawBeats.Count} beats for {beats.Length} notes (F {rawF:0.00}); cancelled with drums: {matched}/{hits.Count} hits heard, {strays} other beats ({string.Join(", ", heard.Select(b => b.ToString("0.00")))})");
            Assert.True(rawF > 0.8, $"the raw capture should hear the track: {rawBeats.Count} beats, F {rawF:0.00}");
            Assert.True(matched >= 0.95 * hits.Count, $"{matched} of {hits.Count} hits heard");
            Assert.True(strays <= 1, $"{strays} beats that are not the other program's hits");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>Plays the track on the device and gives the beats found in what the microphone captured meanwhile (seconds from the capture's start).</summary>
    private static List<double> PlayAndListen(AudioSystem audio, float[] track, bool raw, string? drumsWav)
    {
        var microphone = audio.Microphone;
        var clip = microphone.Start(null, loop: false, lengthSeconds: (int)TrackSeconds + 4, sampleRate: Rate, raw: raw)!;
        var session = microphone.GetSession(null)!;
        Assert.True(WaitFor(() => session.TotalWritten > Rate / 10 && audio.Mixer.FramesMixed > 0, 10), "the microphone or the device never started");
        var voice = audio.CreateVoice("music");
        voice.Clip = AudioClip.FromSamples("track", track, 1, Rate);
        voice.Play();
        using var paplay = drumsWav == null ? null : Process.Start(new ProcessStartInfo("paplay", $"\"{drumsWav}\"") { UseShellExecute = false });
        Thread.Sleep(TimeSpan.FromSeconds(TrackSeconds + 0.5));
        paplay?.WaitForExit(5000);
        voice.Dispose();
        int written = (int)Math.Min(session.TotalWritten, clip.LengthSamples);
        microphone.End(null);
        var samples = new float[written];
        clip.GetData(samples, 0);
        return EnergyOnsets.Detect(samples, Rate);
    }

    // The shift (seconds) that lines most detected beats up with the expected ones: the two were started at unknown moments.
    private static double BestOffset(IReadOnlyList<double> detected, IReadOnlyList<double> expected)
    {
        double best = 0;
        int bestCount = -1;
        foreach (double d in detected)
        {
            foreach (double e in expected)
            {
                double offset = d - e;
                int count = expected.Count(x => detected.Any(y => Math.Abs(y - offset - x) <= 0.03));
                if (count > bestCount)
                {
                    bestCount = count;
                    best = offset;
                }
            }
        }
        return best;
    }

    private static double[] Shift(IEnumerable<double> beats, double offset) => beats.Select(b => b - offset).ToArray();

    private static bool HasPaplay()
    {
        using var which = Process.Start(new ProcessStartInfo("sh", "-c \"command -v paplay\"") { RedirectStandardOutput = true })!;
        return which.WaitForExit(3000) && which.ExitCode == 0;
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
        }
        return true;
    }
}
