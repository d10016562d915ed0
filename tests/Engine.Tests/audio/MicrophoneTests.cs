/*
 * Checks how captures write into their clips and how voices play those clips back while they are
 * still being written. Samples arrive either by hand through Feed or from a WAV file, where Pump
 * delivers as many frames as the ManualClock has moved on, so expected positions are exact frame
 * counts. Start opens a capture and returns the clip it fills, and GetSession gives the capture
 * itself, whose running total goes on where the clip position wraps. The playback tests add a
 * headless output that mixes only when Advance is called. One test opens the OpenAL microphone,
 * and only where no sound server answers.
 */
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Output;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Support;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Tests.Audio;

public sealed class MicrophoneTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// The random part keeps test instances apart, as xUnit makes a new one for each test case.
    /// Nothing creates the folder here: only tests that write a file do, which is why Dispose looks
    /// for it before deleting.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bumbalo-mic-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _log.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void LoopingCapture_WrapsItsWritePosition_AndEndKeepsTheSamples()
    {
        using var microphone = new HeadlessMicrophone().AddDevice("Built-in", 8000, 48000);
        microphone.GetDeviceCaps("Built-in", out int min, out int max);
        // A null name picks the default device. With a single device, null and "Built-in" mean the
        // same capture, and the calls below mix the two on purpose.
        var clip = microphone.Start(null, loop: true, lengthSeconds: 1, sampleRate: 8000)!;

        Assert.Equal((8000, 48000), (min, max));
        Assert.Equal((1, 8000, 8000), (clip.Channels, clip.SampleRate, clip.LengthSamples));
        Assert.Equal((true, 0), (microphone.IsRecording("Built-in"), microphone.GetPosition(null)));
        microphone.Feed(null, Enumerable.Repeat(0.25f, 7000).ToArray());
        microphone.Feed(null, Enumerable.Repeat(0.5f, 3000).ToArray());
        // 7000 + 3000 frames are 10000, and the clip holds 8000, so the writer stands at 10000 -
        // 8000 = 2000.
        Assert.Equal(2000, microphone.GetPosition("Built-in"));
        // Read across the seam: frame 1999 is the last one of the second pass, 2000 and 2001 still
        // hold the first.
        var head = new float[3];
        clip.GetData(head, 1999);
        Assert.Equal(new[] { 0.5f, 0.25f, 0.25f }, head); // the wrapped part overwrote the start

        microphone.End(null);
        // Ending resets the reported position to 0 but leaves the clip's samples readable, as the
        // next read shows.
        Assert.Equal((false, 0), (microphone.IsRecording(null), microphone.GetPosition(null)));
        clip.GetData(head, 0);
        Assert.Equal(0.5f, head[0]);
    }

    [Fact]
    public void NextCapture_UsesTheDevicesClipAgain_UnlessTheRateOrLengthDiffers_AndTheEndedOneWritesNothingIntoIt()
    {
        using var microphone = new HeadlessMicrophone().AddDevice("Built-in", 8000, 48000);
        var first = microphone.Start(null, loop: true, lengthSeconds: 300, sampleRate: 48000)!;
        // Held from before the second start, so that the ended capture can still be made to write
        // afterwards.
        var ended = microphone.GetSession(null)!;
        microphone.Feed(null, Enumerable.Repeat(0.25f, 100).ToArray());

        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // figure. 300 s at 48 kHz are 14.4 million floats, about 58 MB, so a newly made clip would
        // go far beyond the 1 MiB allowed below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = microphone.Start(null, loop: true, lengthSeconds: 300, sampleRate: 48000)!;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A writer that was still busy when its capture ended.
        ended.Commit(Enumerable.Repeat(0.75f, 100).ToArray(), System.Diagnostics.Stopwatch.GetTimestamp());
        microphone.Feed(null, Enumerable.Repeat(0.5f, 10).ToArray());

        Assert.Same(first, second);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated by the second start");
        Assert.Equal(10, microphone.GetPosition(null));
        var head = new float[12];
        second.GetData(head, 0);
        // The clip is not cleared for the new capture: after its 10 frames come the first
        // capture's 0.25s. The ended capture's 0.75 must appear nowhere.
        Assert.Equal([.. Enumerable.Repeat(0.5f, 10), 0.25f, 0.25f], head);
        Assert.NotSame(second, microphone.Start(null, loop: true, lengthSeconds: 300, sampleRate: 44100));
        Assert.NotSame(second, microphone.Start(null, loop: true, lengthSeconds: 10, sampleRate: 48000));
    }

    [Fact]
    public void OneTimeCapture_StopsWhenFull_AndRatesOutsideTheDeviceAreFitted()
    {
        using var microphone = new HeadlessMicrophone().AddDevice("USB", 16000, 22050);
        // 44100 lies above the device's 22050 limit: the capture starts at 22050 with a warning
        // instead of failing.
        var clip = microphone.Start("USB", loop: false, lengthSeconds: 1, sampleRate: 44100)!;

        Assert.Equal(22050, clip.SampleRate);
        Assert.True(_log.Has(LogLevel.Warning, "22050"));
        // One second at 22050 holds 22050 frames, so the last 7950 of these 30000 find no room and
        // are not counted in TotalWritten.
        microphone.Feed("USB", new float[30000]);
        Assert.False(microphone.IsRecording("USB"));
        Assert.Equal(22050, microphone.GetSession("USB")!.TotalWritten);
    }

    [Fact]
    public void NoDevice_ListsNothing_StartsNothing_AndNothingBlocks()
    {
        using var none = new HeadlessMicrophone();
        using var one = new HeadlessMicrophone().AddDevice("Built-in");

        Assert.Empty(none.Devices);
        Assert.Null(none.Start(null, true, 300, 44100));
        // An unknown device, a length of zero and a rate of zero each give a null clip, not an
        // exception.
        Assert.Null(one.Start("Elsewhere", true, 300, 44100));
        Assert.Null(one.Start("Built-in", true, 0, 44100));
        Assert.Null(one.Start("Built-in", true, 300, 0));
        Assert.False(none.IsRecording(null));
        Assert.Equal(0, none.GetPosition(null));
        none.End(null);
        Assert.True(_log.Has(LogLevel.Warning, "Elsewhere"));
    }

    [SkippableFact]
    public void RealMicrophone_WithoutASoundServer_ListsNothing_AndNothingWaits()
    {
        Skip.If(SoundServer.Answers(), "a sound server is running; this test is for machines without one");
        // Started before the microphone is opened, so the two-second limit covers opening as well
        // as the calls after it.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var microphone = OpenAlMicrophone.Open();

        // OpenAL offers a default device even without hardware behind it; it must not be listed.
        Assert.Empty(microphone.Devices);
        Assert.Null(microphone.Start(null, true, 300, 44100));
        Assert.False(microphone.IsRecording(null));
        microphone.End(null);
        Assert.True(watch.Elapsed.TotalSeconds < 2, $"took {watch.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void CapturePlayback_StaysBehindTheWriter_AndIsMeasuredInAMutedGroup()
    {
        using var audio = AudioSystem.CreateHeadless(48000);
        var device = (HeadlessAudioOutput)audio.Output;
        var microphone = new HeadlessMicrophone().AddDevice("mic");
        var clip = microphone.Start("mic", true, 10, 48000)!;
        var group = audio.GetGroup("Microphone");
        group.Mute = true;
        var voice = audio.CreateVoice("mic playback", group);
        voice.Clip = clip;
        voice.Loop = true;
        voice.Play();

        // Nothing captured yet: the voice waits instead of running ahead into unwritten samples.
        device.Advance(4800);
        Assert.Equal(0, voice.TimeSamples);
        var burst = Enumerable.Range(0, 3600).Select(i => i < 480 ? 0.9f : 0f).ToArray();
        microphone.Feed("mic", burst);
        device.Advance(4800);

        Assert.Equal(3600, voice.TimeSamples); // it played what there was, then waited again
        var measured = new float[4800];
        voice.GetOutputData(measured, 0);
        // All 480 loud frames were played, so a backlog of 3600 frames (75 ms) is played from its
        // start and not skipped. They are found although the group is muted, because the voice's
        // own output is measured ahead of the mute.
        Assert.Equal(480, measured.Count(s => s == 0.9f));
        var heard = new float[2];
        device.Advance(1, heard);
        Assert.Equal(0f, heard[0]); // the group is muted
    }

    [Fact]
    public void CapturePlayback_AtAnotherRate_CatchesUpWhenFarBehind_AndNeverReadsUnwrittenSamples()
    {
        using var audio = AudioSystem.CreateHeadless(48000);
        var device = (HeadlessAudioOutput)audio.Output;
        var microphone = new HeadlessMicrophone().AddDevice("mic");
        var clip = microphone.Start("mic", true, 10, 44100)!;
        var voice = audio.CreateVoice("mic playback");
        voice.Clip = clip;
        voice.Loop = true;
        voice.Play();

        // Half a second arrives at once (a slow sound server): the voice skips to 55 ms behind
        // the writer instead of lagging half a second, plays those 55 ms, then waits.
        microphone.Feed("mic", Enumerable.Repeat(0.5f, 22050).ToArray());
        device.Advance(4800);
        // 55 ms at the clip's 44100 Hz are 2425.5 frames, cut to 2425.
        int cushion = 2425;
        Assert.Equal(22050 - 1, voice.TimeSamples); // interpolation needs the next sample, so one stays unread
        var measured = new float[4800];
        voice.GetOutputData(measured, 0);
        int played = measured.Count(v => Math.Abs(v - 0.5f) < 1e-6f);
        // The 2424 clip frames that can be read become 2424 * 48000 / 44100 = 2638 output frames,
        // give or take one for rounding at the ends.
        Assert.InRange(played, (cushion - 1) * 48000 / 44100 - 1, (cushion - 1) * 48000 / 44100 + 1);
        Assert.All(measured.Skip(played), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void FileMicrophone_DeliversTheFileInRealTime_ThenSilence_AndRestartsWithEachCapture()
    {
        // 44.1 kHz stereo file with a click at 0.1 s; the game captures mono at 48 kHz.
        var file = new float[44100 / 2 * 2];
        // The samples are interleaved, so frame i fills 2i and 2i + 1. Frame 4410 is 0.1 s here
        // and becomes frame 4800 in the 48 kHz capture; resampling may shift the onset by a frame.
        for (int i = 4410; i < 4410 + 441; i++) file[2 * i] = file[2 * i + 1] = 0.8f;
        string path = WavBytes.WriteFile(_folder, "drums.wav", file, 2, 44100);
        var clock = new ManualClock();
        using var microphone = new FileMicrophone(path, clock);

        Assert.Equal(new[] { "File: drums.wav" }, microphone.Devices);
        var clip = microphone.Start(null, true, 5, 48000)!;
        clock.Advance(0.05);
        microphone.Pump();
        Assert.Equal(2400, microphone.GetPosition(null));
        Assert.Equal(-1, FirstLoud(clip, 2400));
        clock.Advance(0.95);
        microphone.Pump();
        Assert.Equal(48000, microphone.GetPosition(null)); // after the file's 0.5 s, silence still arrives
        Assert.InRange(FirstLoud(clip, 48000), 4799, 4801);

        var again = microphone.Start(null, true, 5, 48000)!;
        clock.Advance(0.2);
        microphone.Pump();
        // 0.2 s writes 9600 frames, just the stretch searched, so a click left in a reused clip by
        // the first capture cannot be mistaken for this one.
        Assert.InRange(FirstLoud(again, 9600), 4799, 4801);
    }

    /// <summary>
    /// The text is both the case's name and its selector: the headless one is matched word for
    /// word, and another text gets the file microphone.
    /// </summary>
    [Theory]
    [InlineData("file on the frame clock")]
    [InlineData("headless, fed in step")]
    public void AMicrophoneFedInStepWithTheFrames_TellsNoCaptureClock_EvenAtTheRealTimePace(string theKind)
    {
        var clock = new ManualClock();
        var block = new float[480];
        using MicrophoneBase microphone = theKind == "headless, fed in step"
            ? new HeadlessMicrophone { FedInStep = true }.AddDevice("mic")
            : new FileMicrophone(WavBytes.WriteFile(_folder, "steady.wav", new float[48000], 1, 48000), clock);
        var clip = microphone.Start(null, true, 5, 48000)!;
        // A busy machine runs a headless game about as fast as real time.
        for (int i = 0; i < 40; i++)
        {
            // Real time passes at about the pace of the 10 ms blocks, so arrival times look like
            // those of a real device. The capture must still give no capture time.
            Thread.Sleep(10);
            clock.Advance(0.01);
            if (microphone is FileMicrophone file) file.Pump();
            else ((HeadlessMicrophone)microphone).Feed(null, block);
        }

        Assert.Equal(19200, microphone.GetPosition(null));
        Assert.False(clip.Feed!.TryGetCapturedAt(System.Diagnostics.Stopwatch.GetTimestamp(), out _));
    }

    [Fact]
    public void FileMicrophone_WithABadFile_LogsAndHearsSilence()
    {
        // Made by hand because this test writes its bad file directly, without WavBytes.
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, "notes.wav");
        File.WriteAllText(path, "not a sound");
        var clock = new ManualClock();
        using var microphone = new FileMicrophone(path, clock);
        var clip = microphone.Start(null, true, 1, 8000)!;
        clock.Advance(0.5);
        microphone.Pump();

        Assert.True(_log.Has(LogLevel.Error, path));
        Assert.Equal(4000, microphone.GetPosition(null));
        Assert.Equal(-1, FirstLoud(clip, 8000));
    }

    /// <summary>
    /// A device lost mid-capture: the capture goes on hearing nothing, says so once, and a device
    /// that returns writes on where time has got to, so what it hears lies at its own frame.
    /// </summary>
    [Fact]
    public void DeviceLostMidCapture_CaptureGoesOn_SaysSoOnce_AndTheReturnWritesOnInStepWithTime()
    {
        using var headless = new HeadlessMicrophone().AddDevice("Built-in");
        headless.Start(null, true, 2, 8000);
        var session = headless.GetSession(null)!;
        headless.Feed(null, new float[800]);
        headless.Unplug(null);
        // The second unplugging must change nothing and log nothing; the count at the end would
        // show it.
        headless.Unplug(null);
        headless.Feed(null, new float[800]);
        // The 800 frames fed while unplugged are dropped, so the total stays at 800 though the
        // capture is still recording.
        Assert.Equal((true, true, 800L), (session.IsRecording, session.IsDeviceLost, session.TotalWritten));
        // The missed frames count as written: 800 + 1600 puts the returned device at frame 2400,
        // and the 100 loud frames then end at 2500.
        headless.PlugIn(null, missedFrames: 1600);
        headless.Feed(null, Enumerable.Repeat(0.5f, 100).ToArray());
        Assert.Equal((false, 2500L), (session.IsDeviceLost, session.TotalWritten));
        Assert.Equal(2400, FirstLoud(session.Clip, 2500));

        // The file goes on unheard while the device is away: its click at 0.3 s is missed, the one at 0.6 s heard in its place.
        var file = new float[8000];
        foreach (int at in new[] { 2400, 4800 })
            for (int i = at; i < at + 80; i++) file[i] = 0.8f;
        var clock = new ManualClock();
        using var microphone = new FileMicrophone(WavBytes.WriteFile(_folder, "clicks.wav", file, 1, 8000), clock);
        var clip = microphone.Start(null, true, 2, 8000)!;
        clock.Advance(0.2);
        microphone.Pump();
        microphone.Unplug();
        clock.Advance(0.2);
        microphone.Pump();
        // The clock stands at 0.4 s, but the position stays at the 0.2 s where the device went:
        // 1600 frames.
        Assert.Equal(1600, microphone.GetPosition(null));
        microphone.PlugIn();
        clock.Advance(0.3);
        microphone.Pump();
        // At 0.7 s the position is 0.7 * 8000 = 5600, with the absence made up. The click at frame
        // 2400 fell between 1600 and 3200, while the device was away, so the first loud frame is
        // 4800.
        Assert.Equal(5600, microphone.GetPosition(null));
        Assert.Equal(4800, FirstLoud(clip, 5600));

        lock (_log.Lines)
        {
            // One line for each of the two microphones, although the headless one was unplugged
            // twice.
            Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("was lost; beats are not heard until it returns")));
            Assert.Equal(2, _log.Lines.Count(l => l.Message.Contains("is back")));
        }
    }

    /// <summary>
    /// Gives the first frame louder than 0.4, or -1 when there is none. The limit lies below the
    /// 0.5 and 0.8 the tests use as sound. The index is a frame number only because the captured
    /// clips are mono.
    /// </summary>
    private static int FirstLoud(AudioClip clip, int frames)
    {
        var samples = new float[frames];
        clip.GetData(samples, 0);
        return Array.FindIndex(samples, s => Math.Abs(s) > 0.4f);
    }
}
