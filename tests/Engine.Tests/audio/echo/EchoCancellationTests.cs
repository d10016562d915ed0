using System.Diagnostics;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Capture.Echo;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Support;
using Xunit.Abstractions;

namespace Bumbalo.Engine.Tests.Audio.Echo;

public sealed class EchoCancellationTests(ITestOutputHelper output)
{
    private const double Seconds = 30;
    private const double Bpm = 100;

    public static TheoryData<double, double, int, bool> Rooms => new()
    {
        { 0.015, 6, 48000, false },
        { 0.025, 12, 44100, false },
        { 0.040, 20, 44100, true },
        { 0.030, 6, 48000, true },
        // Speakers as loud at the microphone as they play, far off.
        { 0.100, 0, 48000, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Rooms))]
    public void InASimulatedRoom_TheTrackIsRemoved_AndTheChildsHitsRemain(double delay, double attenuationDb, int rate, bool uneven)
    {
        SkipWithoutLibrary();
        var room = new SimulatedRoom(delay, attenuationDb, rate, uneven);
        var track = RoomSounds.BackingTrack(SimulatedRoom.TrackRate, Bpm, Seconds);
        var beats = RoomSounds.TrackBeats(Bpm, Seconds);
        // Hits on every third note of the track and between notes.
        var hits = beats.Where((_, i) => i % 3 == 0).Concat(beats.Where((_, i) => i % 4 == 1).Select(b => b + 0.3)).Order().ToArray();
        var performance = RoomSounds.Performance(rate, Seconds, hits);
        var silence = new float[performance.Length];

        var rawTrack = EnergyOnsets.Detect(room.Capture(track, silence, cancel: false), rate);
        var cancelledCapture = room.Capture(track, silence, cancel: true);
        var cancelledTrack = EnergyOnsets.Detect(cancelledCapture, rate);
        double loudest = 0;
        for (int end = 3 * rate; end < cancelledCapture.Length; end += rate / 50)
            loudest = Math.Max(loudest, 100 * Math.Sqrt(cancelledCapture.AsSpan(end - 1024, 1024).ToArray().Average(x => x * x)));
        output.WriteLine($"loudest residual E {loudest:0.00}");
        var played = EnergyOnsets.Detect(room.Capture(track, performance, cancel: true), rate);

        double f = EnergyOnsets.FMeasure(played, hits);
        output.WriteLine($"{delay * 1000:0} ms, {attenuationDb} dB, {rate} Hz, uneven {uneven}: raw: {rawTrack.Count} beats from the track; cancelled: {cancelledTrack.Count} ({string.Join(", ", cancelledTrack.Select(t => t.ToString("0.00")))}); hits F = {f:0.000} ({played.Count} found, {hits.Length} played; found at {string.Join(", ", played.Select(t => t.ToString("0.00")))}; played at {string.Join(", ", hits.Select(t => t.ToString("0.00")))})");
        Assert.True(EnergyOnsets.FMeasure(rawTrack, beats.Select(b => b + delay).ToArray()) > 0.8, $"without cancelling, the track alone should give its beats; found {rawTrack.Count}");
        // Not one, also while a fresh filter still learns the room.
        Assert.True(cancelledTrack.Count == 0, $"{cancelledTrack.Count} beats from the track alone: {string.Join(", ", cancelledTrack.Select(t => t.ToString("0.00")))}");
        Assert.True(f >= 0.95, $"F = {f:0.000}: {played.Count} beats for {hits.Length} hits");
    }

    /// <summary>
    /// A fresh filter: one measure of count-in clicks, then the track, and the child's first
    /// stroke lands on the track's first loud note as the speakers play it. The warm-up must let
    /// it through where it stands out of the note's echo, and the clicks and track alone must
    /// still give no beat.
    /// </summary>
    [SkippableTheory]
    [InlineData(0.040, 20, 44100, 0.6f, true, 0.95)]
    [InlineData(0.025, 12, 48000, 0.6f, true, 0.95)]
    [InlineData(0.015, 15, 48000, 0.6f, true, 0.95)]
    [InlineData(0.100, 12, 48000, 0.6f, true, 0.95)]
    // Loud speakers: the stroke louder than the note it lands on.
    [InlineData(0.030, 6, 48000, 1.2f, true, 0.95)]
    [InlineData(0.100, 6, 48000, 0.9f, true, 0.95)]
    // A digital loopback: the game's own sound back at full level, the stroke quieter than the note.
    [InlineData(0.030, 0, 48000, 0.6f, false, 0.95)]
    [InlineData(0.120, 0, 44100, 0.6f, false, 0.95)]
    [InlineData(0.060, 0, 48000, 0.3f, false, 0.95)]
    // Speakers as loud at the microphone as they play, with the room's reflections: the short path
    // leaves much of the reverberant track, so until the filter has learned a stroke must stand well
    // out of it; the first one, over the count-in's echo, does.
    [InlineData(0.060, 0, 48000, 1.2f, true, 0.8)]
    public void AFreshFilter_HearsTheFirstStrokeAfterTheCountIn(double delay, double attenuationDb, int rate, float stroke, bool reflections, double leastF)
    {
        SkipWithoutLibrary();
        var room = new SimulatedRoom(delay, attenuationDb, rate, Reflections: reflections);
        var (track, hits, performance) = CountInAndTrack(rate, delay, stroke);
        var alone = EnergyOnsets.Detect(room.Capture(track, new float[performance.Length], cancel: true), rate);
        var played = EnergyOnsets.Detect(room.Capture(track, performance, cancel: true), rate);
        AssertFirstStrokeHeard(alone, played, hits, leastF);
    }

    // One measure of count-in clicks from 0.5 s, then the track, its first snare one beat after
    // the last click; a stroke on every other note, where its echo reaches the microphone.
    private static (float[] Track, double[] Hits, float[] Performance) CountInAndTrack(int rate, double delay, float stroke)
    {
        const double seconds = 8;
        double beat = 60 / Bpm;
        int trackRate = SimulatedRoom.TrackRate;
        double first = 0.5 + 4 * beat;
        var track = new float[(int)(seconds * trackRate)];
        RoomSounds.BackingTrack(trackRate, Bpm, seconds).AsSpan(0, (int)((seconds - first + 1) * trackRate)).CopyTo(track.AsSpan((int)((first - 1) * trackRate)));
        for (int i = 0; i < 4; i++) RoomSounds.AddClick(track, trackRate, 0.5 + i * beat);
        // The game falls silent before the capture ends, as a run stops its music first.
        track.AsSpan((int)((seconds - 0.3) * trackRate)).Clear();
        var notes = RoomSounds.TrackBeats(Bpm, seconds - first + 1).Select(t => t + first - 1).ToArray();
        var hits = notes.Where((_, i) => i % 2 == 0).Select(t => t + delay).ToArray();
        return (track, hits, RoomSounds.Performance(rate, seconds, hits, stroke));
    }

    private void AssertFirstStrokeHeard(List<double> alone, List<double> played, double[] hits, double leastF)
    {
        output.WriteLine($"alone: {string.Join(", ", alone.Select(t => t.ToString("0.00")))}; played: {string.Join(", ", played.Select(t => t.ToString("0.00")))}; hits {string.Join(", ", hits.Select(t => t.ToString("0.00")))}");
        Assert.True(alone.Count == 0, $"{alone.Count} beats from the clicks and track alone");
        Assert.Contains(played, t => Math.Abs(t - hits[0]) <= 0.05);
        Assert.True(EnergyOnsets.FMeasure(played, hits) >= leastF);
    }

    /// <summary>
    /// Metronome clicks at full level in the loudest room, a stroke on every click but the first:
    /// a fresh filter hears each of them once the echo's path is fitted (the first click's echo is
    /// enough), and the clicks alone give no beat. A stroke on the very first click is held down
    /// with it: nothing is known of the room yet, and the game judges no note there.
    /// </summary>
    [SkippableTheory]
    [InlineData(0.030, 48000, false, 0.6f)]
    [InlineData(0.120, 44100, false, 0.6f)]
    [InlineData(0.060, 48000, true, 1.2f)]
    public void AStrokeOnAClick_InTheLoudestRoom_IsHeardFromTheSecondClickOn(double delay, int rate, bool reflections, float stroke)
    {
        SkipWithoutLibrary();
        const double seconds = 6;
        double beat = 60 / Bpm;
        var room = new SimulatedRoom(delay, 0, rate, Reflections: reflections);
        var clicks = new float[(int)(seconds * SimulatedRoom.TrackRate)];
        var times = Enumerable.Range(0, 8).Select(i => 0.5 + i * beat).ToArray();
        foreach (double t in times) RoomSounds.AddClick(clicks, SimulatedRoom.TrackRate, t);
        var hits = times.Skip(1).Select(t => t + delay).ToArray();

        var alone = EnergyOnsets.Detect(room.Capture(clicks, new float[(int)(seconds * rate)], cancel: true), rate);
        var played = EnergyOnsets.Detect(room.Capture(clicks, RoomSounds.Performance(rate, seconds, hits, stroke), cancel: true), rate);
        output.WriteLine($"alone: {string.Join(", ", alone.Select(t => t.ToString("0.00")))}; played: {string.Join(", ", played.Select(t => t.ToString("0.00")))}; hits {string.Join(", ", hits.Select(t => t.ToString("0.00")))}");
        Assert.Empty(alone);
        Assert.True(EnergyOnsets.FMeasure(played, hits) >= 0.95, $"{played.Count} beats for {hits.Length} strokes on clicks");
    }

    public enum eUntouched
    {
        RawCapture,
        CancellationOff,
        GameSilent,
    }

    [SkippableTheory]
    [InlineData(eUntouched.RawCapture)]
    [InlineData(eUntouched.CancellationOff)]
    [InlineData(eUntouched.GameSilent)]
    public void UncancelledCaptures_HoldExactlyWhatTheMicrophoneDelivered_AtOnce(eUntouched theCase)
    {
        SkipWithoutLibrary();
        using var audio = AudioSystem.CreateHeadless(48000);
        audio.EchoCancellation.Enabled = theCase != eUntouched.CancellationOff;
        var microphone = ((HeadlessMicrophone)audio.Microphone).AddDevice("room");
        var voice = audio.CreateVoice("music");
        voice.Clip = ClipSynth.ClickTrack(48000, 120, 5);
        if (theCase != eUntouched.GameSilent) voice.Play();
        var clip = microphone.Start(null, loop: true, lengthSeconds: 5, sampleRate: 48000, raw: theCase == eUntouched.RawCapture)!;
        var fed = RoomSounds.Performance(48000, 1, new[] { 0.2, 0.5 });

        for (int at = 0; at < fed.Length; at += 100)
        {
            ((HeadlessAudioOutput)audio.Output).Advance(100);
            microphone.Feed(null, fed.AsSpan(at, 100));
            Assert.Equal(at + 100, microphone.GetPosition(null));
        }
        var heard = new float[fed.Length];
        clip.GetData(heard, 0);
        Assert.Equal(fed, heard);
    }

    [Fact]
    public void WithoutTheLibrary_OneWarning_AndCapturesAreRaw()
    {
        using var log = new LogCapture();
        var mixer = new AudioMixer();
        var cancellation = new EchoCancellation(mixer.Tap, new[] { "libno-such-speexdsp.so" });
        using var microphone = new HeadlessMicrophone().AddDevice("room");
        microphone.Processing = cancellation;

        microphone.Start(null, loop: true, lengthSeconds: 1, sampleRate: 48000);
        bool first = microphone.GetSession(null)!.IsProcessed;
        microphone.Start(null, loop: true, lengthSeconds: 1, sampleRate: 48000);

        Assert.False(cancellation.IsAvailable);
        Assert.False(first || microphone.GetSession(null)!.IsProcessed);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no echo cancellation", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void CancelledSamples_KeepTheTimeTheyArrived_NotTheTimeTheyWereWritten()
    {
        SkipWithoutLibrary();
        using var audio = AudioSystem.CreateHeadless(48000);
        var microphone = ((HeadlessMicrophone)audio.Microphone).AddDevice("room");
        var voice = audio.CreateVoice("music");
        voice.Clip = ClipSynth.Sine(48000, 300, 2);
        voice.Play();
        microphone.Start(null, loop: true, lengthSeconds: 2, sampleRate: 48000);
        var session = microphone.GetSession(null)!;
        var output = (HeadlessAudioOutput)audio.Output;

        int frame = EchoCancellation.FrameSamples(48000);
        output.Advance(480);
        microphone.Feed(null, new float[100]);
        long afterFirst = Stopwatch.GetTimestamp();
        Assert.Equal(0, microphone.GetPosition(null)); // waits for a whole canceller frame
        Thread.Sleep(30);
        output.Advance(2 * frame);
        // The canceller gives a frame back with the next one.
        microphone.Feed(null, new float[2 * frame]);

        Assert.True(session.IsProcessed);
        Assert.Equal(frame, microphone.GetPosition(null));
        Assert.True(session.TryGetArrivalTimestamp(99, out long arrived));
        Assert.True(arrived <= afterFirst, "a sample that came with the first chunk was stamped with the second's time");
    }

    [SkippableFact]
    public void AHitKeepsItsPlaceInTheClip_WhileTheGameSounds()
    {
        SkipWithoutLibrary();
        using var audio = AudioSystem.CreateHeadless(48000);
        var microphone = ((HeadlessMicrophone)audio.Microphone).AddDevice("room");
        var voice = audio.CreateVoice("music");
        voice.Clip = ClipSynth.Sine(48000, 220, 3, 0.3f);
        voice.Play();
        var clip = microphone.Start(null, loop: true, lengthSeconds: 3, sampleRate: 48000)!;
        var fed = RoomSounds.Performance(48000, 2, new[] { 1.5 });
        for (int at = 0; at < fed.Length; at += 480)
        {
            ((HeadlessAudioOutput)audio.Output).Advance(480);
            microphone.Feed(null, fed.AsSpan(at, 480));
        }
        var heard = new float[fed.Length];
        clip.GetData(heard, 0);
        int onset = Array.FindIndex(heard, s => Math.Abs(s) > 0.05f);
        output.WriteLine($"hit fed at {Array.FindIndex(fed, s => Math.Abs(s) > 0.05f)}, heard at {onset}");
        Assert.InRange(onset - Array.FindIndex(fed, s => Math.Abs(s) > 0.05f), -5, 5);
    }

    public enum eBefore
    {
        Nothing,
        RawCapture,
        CancelledCapture,
        RawCaptureOfAnotherDevice,
        RawCaptureThenForgotten,
        RawCaptureWithCancellingOff,
    }

    /// <summary>
    /// A hit quieter than the game's echo, a tenth of a second into a capture while the game sounds,
    /// the capture paired with the output as the one before (so nothing needs to prove the filter):
    /// a filter that learned the room before (also from a raw capture, as calibration's) takes the
    /// echo out and the hit stays; a filter that starts new holds down what the echo explains.
    /// </summary>
    [SkippableTheory]
    [InlineData(eBefore.Nothing, false)]
    [InlineData(eBefore.RawCapture, true)]
    [InlineData(eBefore.CancelledCapture, true)]
    [InlineData(eBefore.RawCaptureOfAnotherDevice, false)]
    [InlineData(eBefore.RawCaptureThenForgotten, false)]
    [InlineData(eBefore.RawCaptureWithCancellingOff, false)]
    public void WhatAFilterLearned_ServesTheNextCaptureOfTheSameDevice(eBefore theBefore, bool theHitHeard)
    {
        SkipWithoutLibrary();
        const int rate = 48000;
        using var audio = AudioSystem.CreateHeadless(rate);
        audio.EchoCancellation.FitsEchoPath = false;
        var microphone = ((HeadlessMicrophone)audio.Microphone).AddDevice("room").AddDevice("other");
        var voice = audio.CreateVoice("music");
        voice.Clip = ClipSynth.Sine(rate, 220, 30, 0.5f);
        voice.Loop = true;
        voice.Play();
        long heard = 0;
        void Hear(string device, float[] drums)
        {
            var chunk = new float[480];
            for (int at = 0; at + chunk.Length <= drums.Length; at += chunk.Length)
            {
                ((HeadlessAudioOutput)audio.Output).Advance(chunk.Length);
                // The speakers 30 ms away, as loud at the microphone as they play.
                if (!audio.Mixer.Tap.Read(heard - rate * 3 / 100, chunk)) Array.Clear(chunk);
                for (int i = 0; i < chunk.Length; i++) chunk[i] += drums[at + i];
                microphone.Feed(device, chunk);
                heard += chunk.Length;
            }
        }
        if (theBefore != eBefore.Nothing)
        {
            string device = theBefore == eBefore.RawCaptureOfAnotherDevice ? "other" : "room";
            audio.EchoCancellation.Enabled = theBefore != eBefore.RawCaptureWithCancellingOff;
            microphone.Start(device, loop: true, lengthSeconds: 5, sampleRate: rate, raw: theBefore != eBefore.CancelledCapture);
            Hear(device, new float[4 * rate]);
            microphone.End(device);
            audio.EchoCancellation.Enabled = true;
            if (theBefore == eBefore.RawCaptureThenForgotten) audio.EchoCancellation.Forget();
        }
        var clip = microphone.Start("room", loop: true, lengthSeconds: 2, sampleRate: rate)!;
        var hit = RoomSounds.Performance(rate, 1, new[] { 0.1 });
        Hear("room", hit);

        var samples = new float[hit.Length];
        clip.GetData(samples, 0);
        float loudest = samples.AsSpan(rate / 10, rate / 20).ToArray().Max(Math.Abs);
        float played = hit.Max(Math.Abs);
        output.WriteLine($"{theBefore}: hit {played:0.00}, heard at most {loudest:0.000}");
        if (theHitHeard) Assert.InRange(loudest, 0.6f * played, 1.5f * played);
        else Assert.True(loudest < 0.1f * played, $"the hit came through at {loudest:0.000} of {played:0.00}, so the echo would too");
    }

    /// <summary>
    /// A filter learned in calibration's raw capture meets a capture paired with the output a little
    /// differently, as two captures of a real device are (their pairing is read from chunk counts):
    /// the game's first sounds after a silent second give no beat, and the child's hits after them
    /// are heard.
    /// </summary>
    [SkippableTheory]
    [InlineData(0.030)]
    [InlineData(0.031)]
    [InlineData(0.0285)]
    [InlineData(0.034)]
    [InlineData(0.026)]
    [InlineData(0.040)]
    public void ALearnedFilter_InACapturePairedALittleOff_LetsNoEchoThrough(double theDelay)
    {
        SkipWithoutLibrary();
        const int rate = 48000;
        const double seconds = 6;
        using var audio = AudioSystem.CreateHeadless(rate);
        var microphone = ((HeadlessMicrophone)audio.Microphone).AddDevice("room");
        var voice = audio.CreateVoice("music");
        voice.Clip = AudioClip.FromSamples("track", RoomSounds.BackingTrack(rate, Bpm, seconds), 1, rate);
        long heard = 0;
        void Hear(double delay, float[] drums)
        {
            var chunk = new float[480];
            for (int at = 0; at + chunk.Length <= drums.Length; at += chunk.Length)
            {
                ((HeadlessAudioOutput)audio.Output).Advance(chunk.Length);
                if (!audio.Mixer.Tap.Read(heard - (long)Math.Round(rate * delay), chunk)) Array.Clear(chunk);
                for (int i = 0; i < chunk.Length; i++) chunk[i] += drums[at + i];
                microphone.Feed("room", chunk);
                heard += chunk.Length;
            }
        }
        voice.Play();
        microphone.Start("room", loop: true, lengthSeconds: 8, sampleRate: rate, raw: true);
        Hear(0.030, new float[(int)(seconds * rate)]);
        microphone.End("room");
        voice.Stop();

        double[] hits = [3.0, 4.1, 5.2];
        var clip = microphone.Start("room", loop: true, lengthSeconds: 8, sampleRate: rate)!;
        voice.Play();
        Hear(theDelay, RoomSounds.Performance(rate, seconds, hits));
        // Short of the end: the last frames are still in the canceller.
        var samples = new float[(int)((seconds - 0.2) * rate)];
        clip.GetData(samples, 0);
        var found = EnergyOnsets.Detect(samples, rate);

        output.WriteLine($"{theDelay * 1000:0.0} ms: beats at {string.Join(", ", found.Select(t => t.ToString("0.00")))}");
        Assert.All(found, b => Assert.Contains(hits, h => Math.Abs(b - h) <= 0.05));
        Assert.All(hits, h => Assert.Contains(found, b => Math.Abs(b - h) <= 0.05));
    }

    private static void SkipWithoutLibrary() =>
        Skip.IfNot(new EchoCancellation(new OutputTap(48000, 1)).IsAvailable, "libspeexdsp1 is not installed");
}
