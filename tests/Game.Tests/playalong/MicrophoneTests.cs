/*
 * Checks when BBMicrophone opens a capture, when its voice starts playing what was captured, and
 * whether the game's own sound is removed on the way to the beat detector. Each test builds an
 * AudioRig, steps it once so that start-up is over, then calls StartRecording itself. Samples
 * reach the capture only through Feed, and the game reacts to them only in Step, so the order of
 * those two calls decides what a test sees. Feeding 735 samples per step keeps a 44100 Hz capture
 * level with frames of 1/60 s.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Support;
using ORC;

namespace Bumbalo.Game.Tests.Playalong;

public sealed class MicrophoneTests
{
    private const string itsDevice = "Test microphone";

    private static int Entries(AudioRig theRig, string theMessage) =>
        theRig.Game.CountEntries(ORCeDebugLevel.eInfo, BBMicrophone.itsCategory, theMessage);

    [Fact]
    public void StartUp_OpensAndClosesOneCapture_InThePartsOrder()
    {
        using var aRig = new AudioRig();
        aRig.Step();

        // Filtering by category keeps the order of the microphone's own messages. One step of
        // start-up stops, starts and stops again, which leaves no capture open for the tests that
        // follow the same pattern.
        var aOrder = aRig.Game.Debug.CachedLogs.Where(e => e.GetCategory() == BBMicrophone.itsCategory).Select(e => e.GetMessage());
        Assert.Equal(["StopRecording", "StartRecording", "StopRecording"], aOrder);
        Assert.False(aRig.Microphone.IsRecording(itsDevice));
        Assert.False(aRig.Mic.GetIsRecording());
    }

    [Fact]
    public void Capture_IsPlayedIntoAMutedGroup_MeasuredButNeverHeard()
    {
        using var aRig = new AudioRig();
        aRig.Step();
        aRig.Mic.StartRecording(false);
        var aClip = aRig.Mic.itsAudioSource!.Clip!;
        // The clip holds 300 s at 44100 Hz, and the voice loops over it, so playing can go on past
        // its end.
        Assert.Equal((44100, 300 * 44100), (aClip.SampleRate, aClip.LengthSamples));
        Assert.True(aRig.Mic.itsAudioSource.Loop);
        Assert.Equal(itsDevice, aRig.Mic.itsSelectedMicrophoneName);

        // Two values for each of the 4800 frames that Advance renders below.
        var aDevice = new float[2 * 4800];
        // 20 blocks of 735 are 14700 samples, a third of a second, well over the 1024 read back
        // below.
        for (int i = 0; i < 20; i++)
        {
            aRig.Microphone.Feed(itsDevice, Enumerable.Repeat(0.5f, 735).ToArray());
            aRig.Step();
        }
        var aMeasured = new float[1024];
        // Read from the voice itself, this still shows the 0.5 that was fed, while the device
        // buffer filled next holds only zeros because the group is muted.
        aRig.Mic.itsAudioSource.GetOutputData(aMeasured, 0);
        var aOutput = (Bumbalo.Engine.Audio.Output.HeadlessAudioOutput)aRig.Audio.Output;
        aOutput.Advance(4800, aDevice);

        Assert.True(aRig.Mic.itsAudioSource.IsPlaying);
        Assert.All(aMeasured, x => Assert.Equal(0.5f, x, 3));
        Assert.All(aDevice, x => Assert.Equal(0f, x));
        Assert.True(aRig.Mic.itsAudiomixer!.Mute);
    }

    [Fact]
    public void DeviceRate_IsItsMaximum()
    {
        // The clip follows a device limited to 22050 Hz instead of using the 44100 Hz seen with
        // the default rig.
        using var aRig = new AudioRig(deviceMaxRate: 22050);
        aRig.Step();
        aRig.Mic.StartRecording(false);
        Assert.Equal(22050, aRig.Mic.itsAudioSource!.Clip!.SampleRate);
    }

    [Fact]
    public void TouchMode_OpensNoCapture_ButACalibrationStartDoes_AndItsStopEndsIt()
    {
        using var aRig = new AudioRig();
        // Input setting 1 is touch mode. It is set before the first step, so start-up already runs
        // under it.
        BBGlobals.SetSettingInput(1);
        aRig.Step();
        // Taken as a baseline, so the later comparison shows that the refused start logged
        // nothing, whatever start-up logged.
        int aLogged = Entries(aRig, "StartRecording");

        aRig.Mic.StartRecording(false);
        Assert.False(aRig.Microphone.IsRecording(itsDevice));
        Assert.False(aRig.Mic.GetIsRecording());
        Assert.Equal(aLogged, Entries(aRig, "StartRecording"));

        // The argument true marks a calibration start, which opens the capture even in touch mode.
        aRig.Mic.StartRecording(true);
        Assert.True(aRig.Microphone.IsRecording(itsDevice));
        aRig.Mic.StopRecording();
        Assert.False(aRig.Microphone.IsRecording(itsDevice));
        Assert.False(aRig.Mic.GetIsRecording());
    }

    [Fact]
    public void NoDevice_NothingCaptured_NoMessage_AndTheGameGoesOn()
    {
        using var aRig = new AudioRig(withMicrophoneDevice: false);
        aRig.Step();
        aRig.Mic.StartRecording(false);
        aRig.Step(30);

        // GetIsRecording tells that recording was asked for, not that a device delivers: it is
        // true here with no device and a silent voice.
        Assert.True(aRig.Mic.GetIsRecording());
        Assert.False(aRig.Mic.itsAudioSource!.IsPlaying);
        Assert.Empty(aRig.Beats);
        Assert.False(aRig.Game.HasLog(LogLevel.Warning, "microphone"));
        // One start-up step and 30 more: no frame was lost waiting for a device.
        Assert.Equal(31, aRig.Game.Scene.Time.FrameCount);
    }

    [Fact]
    public void DeviceThatNeverDelivers_IsGivenUpAfterTwoSeconds_WithoutStallingAFrame()
    {
        using var aRig = new AudioRig();
        aRig.Step();
        aRig.Mic.StartRecording(false);
        // 110 frames of 1/60 s are about 1.83 s, still inside the two-second limit; the 15 after
        // them bring it to about 2.08 s.
        aRig.Step(110);
        Assert.False(aRig.Game.HasLog(LogLevel.Warning, "delivered nothing"));
        aRig.Step(15);

        Assert.True(aRig.Game.HasLog(LogLevel.Warning, "delivered nothing within 2 s"));
        Assert.False(aRig.Mic.itsAudioSource!.IsPlaying);
        Assert.True(aRig.Mic.GetIsRecording());
        // Samples that come after the capture was given up do not revive the voice; the recording
        // flag stays true all the same.
        aRig.Microphone.Feed(itsDevice, new float[4410]);
        aRig.Step(5);
        Assert.False(aRig.Mic.itsAudioSource.IsPlaying);
    }

    [Fact]
    public void VoiceStarts_OnlyOnceTheFirstSampleArrived()
    {
        using var aRig = new AudioRig();
        aRig.Step();
        aRig.Mic.StartRecording(false);
        // Half a second without samples: the voice waits, and the two-second limit is not reached.
        aRig.Step(30);
        Assert.False(aRig.Mic.itsAudioSource!.IsPlaying);

        aRig.Microphone.Feed(itsDevice, new float[100]);
        aRig.Step();
        Assert.True(aRig.Mic.itsAudioSource.IsPlaying);
    }

    /// <summary>
    /// The ways a capture can start. Calibration is chosen by the argument to StartRecording,
    /// headphones by a setting, and play-along is neither.
    /// </summary>
    public enum eStart
    {
        ePlayAlong,
        eCalibration,
        eHeadphones,
    }

    // Calibration hears the game's clicks raw, and the canceller learns the room from them meanwhile.
    [SkippableTheory]
    [InlineData(eStart.ePlayAlong, true, false)]
    [InlineData(eStart.eCalibration, false, true)]
    [InlineData(eStart.eHeadphones, false, false)]
    public void GamesOwnSound_IsTakenOut_ExceptForCalibrationAndHeadphones(eStart theStart, bool theCancelled, bool theLearnedFrom)
    {
        // A throwaway canceller is built only to ask whether the native library can be used.
        Skip.IfNot(new Bumbalo.Engine.Audio.Capture.Echo.EchoCancellation(new Bumbalo.Engine.Audio.Mixing.OutputTap(48000, 1)).IsAvailable, "libspeexdsp1 is not installed");
        using var aRig = new AudioRig();
        aRig.Step();
        // Set before StartRecording, since the session is examined straight after it with no step
        // between.
        BBGlobals.SetSetting(BBSetting.Headphones, theStart == eStart.eHeadphones);
        aRig.Mic.StartRecording(theStart == eStart.eCalibration);

        Assert.Equal(theCancelled, aRig.Microphone.GetSession(itsDevice)!.IsProcessed);
        Assert.Equal(theLearnedFrom, aRig.Microphone.GetSession(itsDevice)!.IsListened);
    }

    [SkippableFact]
    public void ACancelledCapture_GivesABeatTheSameOnsetAsARawOne()
    {
        Skip.IfNot(new Bumbalo.Engine.Audio.Capture.Echo.EchoCancellation(new Bumbalo.Engine.Audio.Mixing.OutputTap(48000, 1)).IsAvailable, "libspeexdsp1 is not installed");
        // Runs the same performance with or without cancellation and returns the time of its beat.
        // Assert.Single also demands that the burst is heard exactly once and the music never.
        long Onset(bool theHeadphones)
        {
            using var aRig = new AudioRig();
            aRig.Step();
            BBGlobals.SetSetting(BBSetting.Headphones, theHeadphones);
            // The music plays in the game but is not mixed into the fed samples, so the canceller
            // has something to work against while the burst itself is identical in both runs.
            var aMusic = aRig.Audio.CreateVoice("music");
            aMusic.Clip = Bumbalo.Engine.Audio.Clips.ClipSynth.Sine(48000, 110, 5, 0.3f);
            aMusic.Play();
            aRig.Mic.StartRecording(false);
            var aHeard = new float[3 * 44100];
            // A decaying burst one second in. Its sign repeats every 7 samples, about 6300 Hz, far
            // above the music's 110 Hz tone.
            for (int i = 0; i < 2000; i++) aHeard[44100 + i] = 0.8f * MathF.Exp(-i / 400f) * (i % 7 < 3 ? 1 : -1);
            for (int aAt = 0; aAt + 735 <= aHeard.Length; aAt += 735)
            {
                aRig.Microphone.Feed(itsDevice, aHeard.AsSpan(aAt, 735));
                aRig.Step();
            }
            Assert.Equal(!theHeadphones, aRig.Microphone.GetSession(itsDevice)!.IsProcessed);
            return Assert.Single(aRig.Beats);
        }

        long aRaw = Onset(theHeadphones: true);
        long aCancelled = Onset(theHeadphones: false);
        Assert.InRange(aCancelled - aRaw, -48, 48); // within 1 ms on the output clock
    }
}
