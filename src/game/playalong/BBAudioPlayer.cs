using System.Collections;
using System.Globalization;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Routines;
using Bumbalo.Game.Core;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// The game's music and sound effects, and the clock of a play-along piece.
///
/// Clock. With a backing track the master clock is the music voice's position on the output
/// sample clock: output frames since the voice's first sample, read on the audio system's smooth
/// output clock, so it moves steadily between device blocks and never runs back. A beat is placed
/// on the same clock by its onset's output frame (<see cref="GetMusicAudioTimeAtOutputFrame"/>).
/// With the metronome the clock is the frame clock minus the start time, updated once per frame.
/// </summary>
public sealed class BBAudioPlayer : ORCObject, IBBButtonSound
{
    private const float itsSfxVolume = 0.7f;

    /// <summary>Raised when a piece has ended (its tail played out, or stopped with the event).</summary>
    public event Action? EventStopPlayingMusic;

    public AudioClip? itsAudioClipCalibration;
    public AudioClip? itsAudioClipBackground1;
    public AudioClip? itsAudioClipButtonClick;
    public AudioClip? itsAudioClipReward;
    public AudioClip? itsAudioClipRewardBronze;
    public AudioClip? itsAudioClipRewardSilver;
    public AudioClip? itsAudioClipRewardGold;
    public AudioClip? itsAudioClipRewardUltraa;
    public AudioVoice? itsAudioSourceBackground;
    public AudioVoice? itsAudioSourceMusic;
    public AudioVoice? itsAudioSourceSFX;
    public AudioClip? itsMusicClip;
    public bool itsRunUpdate;
    public bool itsIsPlayingMusic;

    /// <summary>Length L of the current piece in seconds, its 1-second lead-in included.</summary>
    public float itsCalculatedAudioLength = 20;

    public bool itsIsUsingMetronom;

    /// <summary>Frame-clock time (seconds) at which the piece started; 0 when stopped.</summary>
    public float itsMusicStartTime;

    /// <summary>Metronome mode: frame-clock seconds since the start, set every frame; 0 when stopped.</summary>
    public float itsMusicCurrentTime;

    private AudioSystem? itsAudio;
    private Routine? itsTail;

    /// <summary>A practice track (slower, or a loop) while one plays; the music voice loops its ring.</summary>
    public BBTrackStream? itsStream;

    // Seconds of a practice track's clock before the ring position the voice was resumed at.
    private double itsStreamClockOffset;

    /// <summary>Seconds of sound a practice track is made ahead of the voice.</summary>
    public const double itsStreamAheadSeconds = 1.5;

    /// <summary>Seconds made before the voice starts: the lead-in and the first moments after it.</summary>
    public const double itsStreamFirstSeconds = 1.25;

    /// <summary>A piece is held by <see cref="PauseMusic"/>: its clock stands at <see cref="itsPausedTime"/>.</summary>
    public bool itsIsPaused;

    /// <summary>The piece's clock (seconds) when it was paused; after a resume the clock never reads less.</summary>
    public float itsPausedTime;

    public override void ORCAwake()
    {
        itsAudio = Scene.GetService<AudioSystem>();
    }

    protected override void Start()
    {
        BBGlobals.SubscribeSettingsChanged(HandleEventSettingsChanged);
        PlayBackGround();
        HandleEventSettingsChanged(this, BBSetting.SFX);
    }

    public override void ORCDestroy() => BBGlobals.UnsubscribeSettingsChanged(HandleEventSettingsChanged);

    public void PlayBackGround()
    {
        var aVoice = itsAudioSourceBackground;
        if (aVoice == null) return;
        HandleEventSettingsChanged(this, BBSetting.Background);
        aVoice.Clip = itsAudioClipBackground1;
        aVoice.Loop = true;
        aVoice.Play();
        HandleEventSettingsChanged(this, BBSetting.Background);
    }

    public void StopBackground() => itsAudioSourceBackground?.Stop();

    public void PlayButtonSound() => PlayEffect(itsAudioClipButtonClick);
    public void PlayVictory() => PlayEffect(itsAudioClipReward);
    public void PlayVictoryBronze() => PlayEffect(itsAudioClipRewardBronze);
    public void PlayVictorySilver() => PlayEffect(itsAudioClipRewardSilver);
    public void PlayVictoryGold() => PlayEffect(itsAudioClipRewardGold);
    public void PlayVictoryUltraa() => PlayEffect(itsAudioClipRewardUltraa);

    /// <summary>Starts a piece of length L (seconds, lead-in included) with its backing track or the metronome.</summary>
    public void PlayMusic(AudioClip? theAudioClip, float theCalculatedAudioLength, bool theUseMetronom)
    {
        ReleaseStream();
        float aRealLength = (float)(theAudioClip?.LengthSeconds ?? 0);
        if (!theUseMetronom && theCalculatedAudioLength > aRealLength)
            Log.Error("calculated audio lenght: " + Text(theCalculatedAudioLength) + " is longer than the real clip length! "
                + Text(aRealLength) + ". This will result in not showing the result screen!");
        StartPiece(theAudioClip, theCalculatedAudioLength, theUseMetronom);
    }

    private void StartPiece(AudioClip? theAudioClip, float theCalculatedAudioLength, bool theUseMetronom)
    {
        itsCalculatedAudioLength = theCalculatedAudioLength;
        itsIsUsingMetronom = theUseMetronom;
        CancelTail();
        itsIsPaused = false;
        itsPausedTime = 0;
        itsMusicStartTime = (float)Time.Time;
        itsMusicCurrentTime = 0;
        StopBackground();
        itsRunUpdate = true;
        itsIsPlayingMusic = true;
        if (theUseMetronom) return;
        itsMusicClip = theAudioClip;
        // A scene that assigns no music voice plays the piece on the object's own.
        var aVoice = itsAudioSourceMusic ??= VoiceSource.Of(GameObject);
        aVoice.Clip = theAudioClip;
        aVoice.Loop = itsStream != null;
        aVoice.Play();
    }

    /// <summary>
    /// Starts a practice track (L may be endless for a loop): the first moments are made at once,
    /// the rest while it plays. The stream belongs to the player from here on.
    /// </summary>
    public void PlayStream(BBTrackStream theStream, float theCalculatedAudioLength)
    {
        ReleaseStream();
        itsStream = theStream;
        theStream.FillUntil((long)(itsStreamFirstSeconds * theStream.SampleRate), 0);
        StartPiece(theStream.itsRing, theCalculatedAudioLength, false);
    }

    private void ReleaseStream()
    {
        itsStreamClockOffset = 0;
        itsStream?.Dispose();
        itsStream = null;
    }

    private void FillStream()
    {
        if (itsStream == null || !itsIsPlayingMusic) return;
        double aPlayed = Math.Max(0, GetMusicAudioTime());
        itsStream.FillUntil((long)((aPlayed + itsStreamAheadSeconds) * itsStream.SampleRate), (long)(aPlayed * itsStream.SampleRate));
    }

    public void PlayCalibration() => PlayMusic(itsAudioClipCalibration, (float)(itsAudioClipCalibration?.LengthSeconds ?? 0), false);

    /// <summary>Seconds the current piece has got to (the lead-in included).</summary>
    public float GetMusicAudioTime()
    {
        if (itsIsPaused) return itsPausedTime;
        return Math.Max(itsPausedTime, GetRunningMusicAudioTime());
    }

    private float GetRunningMusicAudioTime()
    {
        if (itsIsUsingMetronom) return itsMusicCurrentTime;
        var aVoice = itsAudioSourceMusic;
        if (aVoice == null || itsMusicClip == null) return 0;
        long aStart = aVoice.StartFrame;
        if (!aVoice.IsPlaying || aStart < 0 || itsAudio == null) return (float)aVoice.Time;
        return MusicTimeAt(aVoice, itsAudio.OutputClock.Frames(), aStart);
    }

    /// <summary>
    /// The piece's clock at an output frame (a beat's onset): with a backing track the music
    /// voice's position when that frame was mixed, with the metronome the frame clock then.
    /// </summary>
    public float GetMusicAudioTimeAtOutputFrame(long theOutputFrame)
    {
        if (itsIsPaused) return itsPausedTime;
        if (itsIsUsingMetronom)
            return itsAudio != null ? (float)(itsAudio.FrameClockTimeOf(theOutputFrame) - itsMusicStartTime) : itsMusicCurrentTime;
        var aVoice = itsAudioSourceMusic;
        if (aVoice == null || itsMusicClip == null) return 0;
        long aStart = aVoice.StartFrame;
        return aStart < 0 ? 0 : MusicTimeAt(aVoice, theOutputFrame, aStart);
    }

    /// <summary>max(0, t − 1 − offset) / (L − 1) at the current clock: 0 at the end of the lead-in, 1 at the end.</summary>
    public float GetMusicAudioTimeNormalized(float theCalibrationOffset) =>
        GetMusicAudioTimeNormalizedAt(GetMusicAudioTime(), theCalibrationOffset);

    /// <summary>The same normalisation for a clock value taken elsewhere (a beat's onset time).</summary>
    public float GetMusicAudioTimeNormalizedAt(float theAudioTime, float theCalibrationOffset) =>
        Math.Max(0, theAudioTime - 1 - theCalibrationOffset) / (itsCalculatedAudioLength - 1);

    /// <summary>Length of the last started clip in seconds, minus 1.</summary>
    public float GetClipLength() => (float)(itsMusicClip?.LengthSeconds ?? 0) - 1;

    public void StopMusic(bool theTriggerEvent)
    {
        CancelTail();
        itsIsPaused = false;
        itsPausedTime = 0;
        itsMusicStartTime = 0;
        itsMusicCurrentTime = 0;
        itsAudioSourceMusic?.Stop();
        ReleaseStream();
        itsRunUpdate = false;
        itsIsPlayingMusic = false;
        if (theTriggerEvent) EventStopPlayingMusic?.Invoke();
    }

    public bool GetIsPalyingMusic() => itsIsPlayingMusic;

    /// <summary>
    /// Holds the piece where its clock stands: the backing track falls silent and its clock stops
    /// at once. Only while the piece runs (not in its tail after the end); false otherwise.
    /// </summary>
    public bool PauseMusic()
    {
        if (!itsIsPlayingMusic || !itsRunUpdate || itsIsPaused) return false;
        itsPausedTime = GetMusicAudioTime();
        itsIsPaused = true;
        itsAudioSourceMusic?.Pause();
        Log.Info("PauseMusic: " + Text(itsPausedTime));
        return true;
    }

    /// <summary>Goes on from exactly where the piece was paused: the track from that position, the clock from that time.</summary>
    public void ResumeMusic()
    {
        if (!itsIsPaused) return;
        itsIsPaused = false;
        itsMusicStartTime = (float)Time.Time - itsPausedTime;
        itsMusicCurrentTime = itsPausedTime;
        if (itsStream != null) ResumeStream();
        else if (!itsIsUsingMetronom) itsAudioSourceMusic?.Resume(itsPausedTime);
        Log.Info("ResumeMusic: " + Text(itsPausedTime));
    }

    // The ring holds the track's frames at their time modulo its length; the clock goes on from the pause.
    private void ResumeStream()
    {
        double aRing = itsStream!.itsRing.LengthSeconds;
        double aInRing = itsPausedTime % aRing;
        itsStreamClockOffset = itsPausedTime - aInRing;
        itsAudioSourceMusic?.Resume(aInRing);
    }

    public void HandleEventSettingsChanged(object? theObject, BBSetting theSettings)
    {
        if (theSettings == BBSetting.SFX && itsAudioSourceSFX != null)
            itsAudioSourceSFX.Volume = BBGlobals.GetSetting(BBSetting.SFX, true) ? itsSfxVolume : 0;
        else if (theSettings == BBSetting.Background && itsAudioSourceBackground != null)
            itsAudioSourceBackground.Volume = BBGlobals.GetSetting(BBSetting.Background, true) ? 1 : 0;
    }

    protected override void Update()
    {
        if (!itsRunUpdate || itsIsPaused) return;
        FillStream();
        float aNow = (float)Time.Time;
        if (itsIsUsingMetronom) itsMusicCurrentTime = aNow - itsMusicStartTime;
        float aTime = GetMusicAudioTime();
        float aEnd = 0.99f * itsCalculatedAudioLength;
        if (aTime <= aEnd && !EndKeyPressed()) return;
        Log.Info("StopUpdate: " + Text(aTime) + "/" + Text(aEnd) + "/" + Text(aNow));
        itsRunUpdate = false;
        itsTail = StartRoutine(StopAfterTail(0.01f * itsCalculatedAudioLength + 1));
    }

    // The music plays on for the tail; a stop or a new piece meanwhile cancels the pending end.
    private IEnumerator StopAfterTail(float theSeconds)
    {
        yield return new WaitForSeconds(theSeconds);
        itsTail = null;
        StopMusic(true);
    }

    // A development shortcut: children would end their piece by accident.
    private bool EndKeyPressed() => Scene.Input.GetKeyDown(Key.Space) && BBDevelopmentKeys.AreEnabled(Scene);

    private void CancelTail()
    {
        if (itsTail == null) return;
        StopRoutine(itsTail);
        itsTail = null;
    }

    private float MusicTimeAt(AudioVoice theVoice, double theOutputFrame, long theStartFrame)
    {
        double aSeconds = (theOutputFrame - theStartFrame) / theVoice.SampleRate + (itsStream != null ? itsStreamClockOffset : 0);
        // A practice track's ring loops: its clock runs on past the ring's length.
        return (float)Math.Clamp(aSeconds, 0, itsStream != null ? double.MaxValue : itsMusicClip!.LengthSeconds);
    }

    private void PlayEffect(AudioClip? theClip)
    {
        var aVoice = itsAudioSourceSFX;
        if (aVoice == null || theClip == null || aVoice.Volume <= 0) return;
        aVoice.PlayOneShot(theClip);
    }

    private static string Text(float theValue) => theValue.ToString(CultureInfo.InvariantCulture);
}
