/*
 * Plays a sound through a private sound server twice, with echo cancelling off and then on, and
 * compares how many beats each run finds. The raw run is the control: few beats in the cancelled
 * run prove something only if the same sound gave many without cancelling. One test uses the plain
 * backing track or the metronome, the other a track stretched to 70 % beforehand. Both check the
 * native libraries and the server before they load a sound, and skip if one is missing.
 */
using Bumbalo.Engine.Audio.Capture.Echo;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Resources;
using Bumbalo.Game.DevTools;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Content;
using Bumbalo.Game.Tests.Support;
using Xunit.Abstractions;

namespace Bumbalo.Game.Tests.Playalong;

/// <summary>
/// A real sound server whose microphone hears its speakers: the game's own backing track and
/// metronome clicks reach the beat detector raw, but not once the echo is cancelled. The test
/// starts a PulseAudio server of its own; skips when none can be started.
/// </summary>
[Collection(SoundServerCollection.Name)]
[Trait("Category", "RealTime")]
public sealed class OwnSoundLoopbackTests(ITestOutputHelper theOutput)
{
    private const double itsSeconds = 12;

    public static TheoryData<bool> Modes => new() { false, true };

    [SkippableTheory]
    [MemberData(nameof(Modes))]
    public void TheGamesOwnSound_GivesBeatsRaw_AndNoneCancelled(bool theMetronome)
    {
        // This instance is built just to ask whether the native library is there; the runs below
        // don't receive it.
        Skip.IfNot(new EchoCancellation(new OutputTap(48000, 1)).IsAvailable, "libspeexdsp1 is not installed");
        using var aServer = PrivateSoundServer.TryStart(out string aProblem);
        Skip.If(aServer == null, aProblem);
        var aResources = new ResourceLoader(ShippedContent.Root);
        // One source sounds per mode: the track with a tempo of 0, or no track and clicks at 70
        // BPM, about 14 in 12 seconds.
        var aTrack = theMetronome ? null : aResources.LoadSound("data/stage1/viertelnoten");
        var aHigh = aResources.LoadSound("data/sounds/metronome_high");
        var aLow = aResources.LoadSound("data/sounds/metronome_low");
        double aBpm = theMetronome ? 70 : 0;

        var aRaw = BBOwnSoundRun.Run(aTrack, aBpm, 4, itsSeconds, theCancel: false, aHigh, aLow);
        Skip.If(aRaw.itsProblem is "no playback device" or "no capture device", aRaw.itsProblem);
        var aCancelled = BBOwnSoundRun.Run(aTrack, aBpm, 4, itsSeconds, theCancel: true, aHigh, aLow);
        theOutput.WriteLine($"raw: {aRaw}; cancelled: {aCancelled} ({string.Join(", ", aCancelled.itsBeats.Select(b => b.ToString("F2")))})");

        // Missing devices have already skipped the test after the raw run, so a problem left in
        // either run is a failure.
        Assert.Null(aRaw.itsProblem ?? aCancelled.itsProblem);
        Assert.True(aRaw.itsBeats.Count >= 8, $"raw, the game should hear itself: {aRaw}");
        Assert.True(aCancelled.itsBeats.Count <= 1, $"cancelled, the game still hears itself: {aCancelled}");
    }

    /// <summary>The backing track at 70 % (stretched as the task screen plays it) is cancelled as well as at full speed.</summary>
    [SkippableFact]
    public void TheStretchedTrack_GivesBeatsRaw_AndNoneCancelled()
    {
        Skip.IfNot(new EchoCancellation(new OutputTap(48000, 1)).IsAvailable, "libspeexdsp1 is not installed");
        Skip.IfNot(Engine.Audio.Stretch.TimeStretcher.IsAvailable(out string? aStretch), aStretch);
        using var aServer = PrivateSoundServer.TryStart(out string aProblem);
        Skip.If(aServer == null, aProblem);
        var aResources = new ResourceLoader(ShippedContent.Root);
        var aSource = aResources.LoadSound("data/stage1/viertelnoten")!;
        // A unit of this plan is one millisecond, and one second is taken off the clip's length. A
        // 21 s clip gives 20000 units, which last 20 / 0.7 = 28.6 s.
        var aPlan = BBTrackPlan.Whole((int)((aSource.LengthSeconds - 1) * 1000), 0.001, 0.7);
        using var aStream = new BBTrackStream(aSource, aPlan, Engine.Audio.Stretch.TimeStretcher.TryCreate(aSource.Channels, aSource.SampleRate, out _), 1.0);
        // Rendered ahead into an ordinary clip, one second longer than the run, so BBOwnSoundRun
        // takes it just like the unstretched track.
        var aTrack = AudioClip.FromSamples("slow", PracticeTrackTests.Render(aStream, itsSeconds + 1), aSource.Channels, aSource.SampleRate);
        var aHigh = aResources.LoadSound("data/sounds/metronome_high");
        var aLow = aResources.LoadSound("data/sounds/metronome_low");

        var aRaw = BBOwnSoundRun.Run(aTrack, 0, 4, itsSeconds, theCancel: false, aHigh, aLow);
        Skip.If(aRaw.itsProblem is "no playback device" or "no capture device", aRaw.itsProblem);
        var aCancelled = BBOwnSoundRun.Run(aTrack, 0, 4, itsSeconds, theCancel: true, aHigh, aLow);
        theOutput.WriteLine($"70 %: raw: {aRaw}; cancelled: {aCancelled}");

        Assert.Null(aRaw.itsProblem ?? aCancelled.itsProblem);
        // Fewer strokes fit into 12 seconds at 70 %: the 8 asked for at full speed come to 5.6.
        Assert.True(aRaw.itsBeats.Count >= 6, $"raw, the game should hear itself: {aRaw}");
        Assert.True(aCancelled.itsBeats.Count <= 1, $"cancelled, the game still hears itself: {aCancelled}");
    }
}
