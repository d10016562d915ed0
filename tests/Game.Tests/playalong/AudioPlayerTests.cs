/*
 * Checks the timing and sound output of the audio player and the metronome in a headless rig. Each
 * test builds its own AudioRig, starts a piece or a click and advances the game by steps of 1/60
 * s, so times can be worked out from the number of steps. Ranges leave room for a few frames,
 * because starts and ends are noticed only on a step.
 */
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Core;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Playalong;

public sealed class AudioPlayerTests
{
    /// <summary>
    /// A mono clip at 48000 samples a second. Its samples do not matter to the tests that use it,
    /// only its length and whether it plays.
    /// </summary>
    private static AudioClip Silence(double theSeconds) =>
        AudioClip.Create("track", (int)(theSeconds * 48000), 1, 48000);

    [Fact]
    public void BackingTrack_EndsJustBeforeL_AndTheStopEventFollowsAfterTheTail()
    {
        using var aRig = new AudioRig();
        var aPlayer = aRig.Player;
        int aStops = 0;
        aPlayer.EventStopPlayingMusic += () => aStops++;
        aRig.Step();

        // The clip is longer than the 20 s asked for, so the length error must not appear.
        aPlayer.PlayMusic(Silence(25), 20, false);
        Assert.False(aRig.Game.HasLog(LogLevel.Error, "calculated audio lenght"));
        double aStartedAt = aRig.Game.Scene.Time.Time;
        aRig.Game.Loop.RunUntil(() => !aPlayer.itsRunUpdate, 2000);
        double aDetectedAt = aRig.Game.Scene.Time.Time - aStartedAt;
        aRig.Game.Loop.RunUntil(() => aStops > 0, 2000);
        double aStoppedAt = aRig.Game.Scene.Time.Time - aStartedAt;

        // The end is noticed 0.2 s before the length of 20, on the first frames from 19.8 on.
        Assert.InRange(aDetectedAt, 19.8, 19.85);
        // The stop event comes a tail of 1.2 s later, about 72 steps, and not at the moment of
        // detection.
        Assert.InRange(aStoppedAt - aDetectedAt, 1.2, 1.22);
        Assert.Equal(1, aStops);
        Assert.False(aPlayer.GetIsPalyingMusic());
        Assert.Equal(0, aPlayer.GetMusicAudioTime());
        Assert.True(aRig.Game.HasLog(LogLevel.Info, "StopUpdate: 19.8"));
    }

    [Fact]
    public void LengthLongerThanTheClip_IsLogged_AndThePieceStillStarts()
    {
        using var aRig = new AudioRig();
        aRig.Player.PlayMusic(Silence(5), 20, false);
        aRig.Step(30);

        Assert.True(aRig.Game.HasLog(LogLevel.Error,
            "calculated audio lenght: 20 is longer than the real clip length! 5. This will result in not showing the result screen!"));
        Assert.True(aRig.Player.itsAudioSourceMusic!.IsPlaying);
        // 30 steps are 0.5 s; the lower limit allows the voice up to three frames to start.
        Assert.InRange(aRig.Player.GetMusicAudioTime(), 0.45, 0.5);
    }

    [Fact]
    public void MetronomeMode_ClockMovesOncePerFrame_AndTheMusicVoiceStaysSilent()
    {
        using var aRig = new AudioRig();
        aRig.Step();
        aRig.Player.PlayMusic(Silence(30), 20, true);
        aRig.Step(30);
        float aTime = aRig.Player.GetMusicAudioTime();

        Assert.InRange(aTime, 0.49, 0.51);
        // A second reading within the same frame must give the same time, since the clock moves
        // only with a step.
        Assert.Equal(aTime, aRig.Player.GetMusicAudioTime());
        Assert.False(aRig.Player.itsAudioSourceMusic!.IsPlaying);
        aRig.Step();
        Assert.InRange(aRig.Player.GetMusicAudioTime() - aTime, 1 / 60f - 1e-4, 1 / 60f + 1e-4);
        // The lower limit is the unclamped value for a lead-in of 1 s plus the offset of 0.1. At
        // about 0.52 s it is negative, so a result held at 0 passes.
        Assert.InRange(aRig.Player.GetMusicAudioTimeNormalized(0.1f), (aTime + 1 / 60f - 1.1f) / 19 - 1e-4, 1);
    }

    /// <summary>
    /// The expected value is (time - 1 - offset) / (20 - 1), not below 0. 1.5 with offset 0.25
    /// gives 0.25 / 19, and 21 gives 20 / 19, so there is no upper limit at 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(1.5f, 0f, 0.5f / 19)]
    [InlineData(1.5f, 0.25f, 0.25f / 19)]
    [InlineData(21f, 0f, 20f / 19)]
    public void Normalisation_LeadInMapsTo0_EndTo1(float theTime, float theOffset, float theExpected)
    {
        using var aRig = new AudioRig();
        // Set directly, so the formula can be tested without starting a piece.
        aRig.Player.itsCalculatedAudioLength = 20;
        Assert.Equal(theExpected, aRig.Player.GetMusicAudioTimeNormalizedAt(theTime, theOffset), 5);
    }

    [Fact]
    public void SpaceKey_EndsThePieceEarly_OnlyWithDevelopmentKeys_AndAStopDuringTheTailCancelsTheEnd()
    {
        using var aRig = new AudioRig();
        int aStops = 0;
        aRig.Player.EventStopPlayingMusic += () => aStops++;
        aRig.Player.PlayMusic(Silence(30), 20, false);
        aRig.Step(10);
        aRig.Game.Scene.Input.PressKey(Key.Space);
        aRig.Step();
        Assert.True(aRig.Player.itsRunUpdate);
        aRig.Game.Scene.SetService(new BBDevelopmentKeys(true));
        // Let go for one step, so that the next press counts as a new one.
        aRig.Game.Scene.Input.ReleaseKey(Key.Space);
        aRig.Step();
        aRig.Game.Scene.Input.PressKey(Key.Space);
        aRig.Step();
        // The update has ended but the music still counts as playing: the piece is now in its
        // tail.
        Assert.False(aRig.Player.itsRunUpdate);
        Assert.True(aRig.Player.GetIsPalyingMusic());

        aRig.Player.StopMusic(false);
        // 120 steps are 2 s, longer than the 1.2 s tail, so a stop event still pending would have
        // arrived by now.
        aRig.Step(120);
        Assert.Equal(0, aStops);
        // With true the event is raised within the call, without a step.
        aRig.Player.StopMusic(true);
        Assert.Equal(1, aStops);
    }

    [Fact]
    public void SoundEffects_FollowTheSetting_AndBackgroundStopsForAPiece()
    {
        using var aRig = new AudioRig();
        var aPlayer = aRig.Player;
        aPlayer.itsAudioClipButtonClick = AudioClip.FromSamples("click", Enumerable.Repeat(0.5f, 4800).ToArray(), 1, 48000);
        aPlayer.itsAudioClipBackground1 = Silence(2);
        // The sources and the registration as button sound are there only after the first step.
        aRig.Step();
        Assert.Same(aPlayer, ORC.ORCAccessor.GetObject<Bumbalo.Game.Widgets.IBBButtonSound>());
        Assert.Equal(0.7f, aPlayer.itsAudioSourceSFX!.Volume);
        Assert.True(aPlayer.itsAudioSourceBackground!.IsPlaying);

        BBGlobals.SetSetting(BBSetting.SFX, false);
        aPlayer.PlayButtonSound();
        aRig.Step();
        Assert.False(aPlayer.itsAudioSourceSFX.IsSounding);
        BBGlobals.SetSetting(BBSetting.SFX, true);
        aPlayer.PlayButtonSound();
        aRig.Step();
        Assert.True(aPlayer.itsAudioSourceSFX.IsSounding);

        BBGlobals.SetSetting(BBSetting.Background, false);
        // The volume follows the setting at once, without a step.
        Assert.Equal(0, aPlayer.itsAudioSourceBackground.Volume);
        aPlayer.PlayMusic(Silence(3), 2, false);
        Assert.False(aPlayer.itsAudioSourceBackground.IsPlaying);
    }

    [Fact]
    public void BeatOnsetFrame_MapsOntoTheMusicVoicesPosition()
    {
        using var aRig = new AudioRig();
        aRig.Player.PlayMusic(Silence(10), 9, false);
        aRig.Step(60);
        long aStart = aRig.Player.itsAudioSourceMusic!.StartFrame;

        // 36000 frames at 48000 a second are 0.75 s after the start.
        Assert.Equal(0.75f, aRig.Player.GetMusicAudioTimeAtOutputFrame(aStart + 36000), 5);
        // A frame before the start gives 0, not a negative time.
        Assert.Equal(0f, aRig.Player.GetMusicAudioTimeAtOutputFrame(aStart - 100));
        Assert.Equal((float)aRig.Player.itsAudioSourceMusic.Time, aRig.Player.GetMusicAudioTime(), 4);
    }

    [Fact]
    public void Metronom_TwoClicksInOneStep_OnlyTheSecondSounds()
    {
        using var aRig = new AudioRig();
        var aMetronom = aRig.Metronom;
        // The two clicks differ in level, 0.5 and 0.25, so the output shows which one sounded.
        // Each is 480 samples long.
        aMetronom.itsAudioClipHigh = AudioClip.FromSamples("high", Enumerable.Repeat(0.5f, 480).ToArray(), 1, 48000);
        aMetronom.itsAudioClipLow = AudioClip.FromSamples("low", Enumerable.Repeat(0.25f, 480).ToArray(), 1, 48000);
        aRig.Step();

        aMetronom.PlaySample(true);
        aMetronom.PlaySample(false);
        aRig.Step();
        // 800 samples are one frame of 1/60 s at 48000, enough to hold a whole click.
        var aHeard = new float[800];
        aMetronom.itsAudioSource!.GetOutputData(aHeard, 0);

        Assert.DoesNotContain(0.5f, aHeard);
        // All 480 samples of the low click are there, so the second call replaced the first and
        // was not cut short itself.
        Assert.Equal(480, aHeard.Count(x => x == 0.25f));
        // Read before the step, because the click time is compared with the moment of the call.
        double aCalledAt = aRig.Game.Scene.Time.Time;
        aMetronom.PlaySample(true);
        aRig.Step();
        Assert.Equal(aMetronom.itsAudioSource.StartFrame, aMetronom.GetLastClickOutputFrame());
        // Headless, the click is mixed at the start of the next frame.
        Assert.Equal(aCalledAt, aMetronom.GetLastClickTime(), 4);
    }
}
