using System.Collections;
using Bumbalo.Engine.Routines;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using ORC;

namespace Bumbalo.Game.Calibration;

/// <summary>
/// Measures how late the computer's own clicks come back through its microphone, in two phases
/// that follow each other: the calibration clip (clicks at 1 s, 2 s, … 8 s) on the music voice,
/// then eight single metronome clicks one second apart. Each phase reports its offset (seconds)
/// as soon as it can be computed; nothing is stored until the screen has judged the whole run a
/// success (<see cref="StoreOffsets"/>), so a failed, cancelled or abandoned run leaves the
/// offsets the player had.
///
/// Clocks. Every time here is read on the mixer's output sample clock, never on the frame or
/// physics step that happened to notice it, and a beat is the moment its sound reached the
/// microphone (the game's own delay in playing the capture is not the world's). Input phase: a
/// beat is placed on the clip (the music voice's play position at that output frame). Output
/// phase: a click is the moment its first sample was mixed, a beat the moment it was heard, both
/// in frame-clock seconds (the same scale, so their difference is exactly the output frames
/// between them). Both phases thus measure the world's round trip, as a loopback meter does; it
/// is stored as the input offset, what a microphone beat is compensated by. The output phase
/// checks the first: a round trip cannot tell how much of it the child hears late, so the
/// output offset (taps) is left to a tap run (<see cref="itsIsTapRun"/>) or the output's own figure.
/// </summary>
public sealed class BBCalibration : ORCObject
{
    public enum eStatus
    {
        eIdle = 0,
        eCalibratingInput = 1,
        eCalibratingOutput = 2,
    }

    public const int itsOutputClicks = 8;

    /// <summary>Seconds between output clicks, and the wait after the last one before the end.</summary>
    public const float itsOutputClickSpacing = 1f;

    /// <summary>Seconds after an accepted output beat in which further beats are echoes of the same click.</summary>
    public const float itsOutputDeadTime = 0.9f;

    /// <summary>The clip is treated as played out at this share of its length minus one second.</summary>
    private const float itsClipEndShare = 0.999f;

    private const string itsCategory = "BBCalibration";

    /// <summary>Raised when the output phase has played all its clicks and waited out its tail.</summary>
    public event Action? EventStopCalibrating;

    /// <summary>A new input offset (seconds) was measured.</summary>
    public event Action<float>? EventUpdateCalibrationValue1;

    /// <summary>A new output offset (seconds) was measured.</summary>
    public event Action<float>? EventUpdateCalibrationValue2;

    public BBAudioPlayer? itsAudioPlayer;
    public BBMetronom? itsMusicInterpreter;
    public BeatDetection? itsBeatDetection;
    public BBMicrophone? itsMicrophone;

    /// <summary>
    /// In drum-kit mode the child strikes a pad with the clip's clicks: the input phase measures
    /// the kit's own offset (MidiOffset) from its strokes, and there is no output phase (a kit
    /// does not hear the game).
    /// </summary>
    public BBDrumKit? itsDrumKit;

    /// <summary>
    /// Where taps are the beats (touch mode, or no microphone), the child taps with the clip's
    /// clicks: the run measures the output's latency (OutputOffset) from the taps, and there is
    /// no output phase (nothing is heard). Fixed when the run starts.
    /// </summary>
    public bool itsIsTapRun;

    /// <summary>The calibration clip's clicks, at 1 s to 8 s.</summary>
    public const int itsClipClicks = 8;

    /// <summary>Input phase: clip positions (seconds) of the beats heard, in arrival order.</summary>
    public readonly List<float> itsBeats = new();

    /// <summary>Input phase: how loud (detector energy before the gain) each click was heard, and the room at every frame.</summary>
    public readonly List<float> itsClickLevels = new();
    public readonly List<float> itsRoomLevels = new();

    /// <summary>Output phase: when click k sounded (frame-clock seconds), k = 0..7.</summary>
    public readonly List<float> itsOutputPlayTimes = new();

    /// <summary>Output phase: click index to the time of the beat taken for it; 0 means none yet.</summary>
    public readonly Dictionary<int, float> itsOutputRecognitionTimes = new();

    /// <summary>Time of the last beat accepted in the output phase; 0 means none yet.</summary>
    public float itsLastOutputBeatTime;

    public eStatus itsStatus = eStatus.eIdle;

    /// <summary>
    /// The offsets this run has measured so far (seconds); null until one is. A microphone run's
    /// output figure is its second measurement of the round trip; a tap run's is the output latency.
    /// </summary>
    public float? itsMeasuredInputOffset;
    public float? itsMeasuredOutputOffset;

    /// <summary>The microphone's sensitivity (dB) this run's clicks ask for; null until the clip has played.</summary>
    public float? itsMeasuredGainDb;

    /// <summary>Sum (not mean) of the differences of input beats 1 to 4.</summary>
    public float itsAverageDifferenceInput1;

    /// <summary>Sum of the differences of input beats 5 and later.</summary>
    public float itsAverageDifferenceInput2;

    /// <summary>Sum of the differences of output clicks 1 to 4.</summary>
    public float itsAverageDifferenceOutput1;

    /// <summary>Sum of the differences of output clicks 5 and later.</summary>
    public float itsAverageDifferenceOutput2;

    private Routine? itsPlayDelayed;
    private Routine? itsOutputPhase;

    protected override void Start()
    {
        itsAudioPlayer ??= ORCAccessor.GetObject<BBAudioPlayer>();
        itsMusicInterpreter ??= ORCAccessor.GetObject<BBMetronom>();
        itsBeatDetection ??= ORCAccessor.GetObject<BeatDetection>();
        itsMicrophone ??= ORCAccessor.GetObject<BBMicrophone>();
        itsDrumKit ??= ORCAccessor.GetObject<BBDrumKit>();
        if (itsBeatDetection != null) itsBeatDetection.Event += HandleEventBeat;
        if (itsDrumKit != null) itsDrumKit.Event += HandleEventKitBeat;
    }

    public override void ORCDestroy()
    {
        if (itsBeatDetection != null) itsBeatDetection.Event -= HandleEventBeat;
        if (itsDrumKit != null) itsDrumKit.Event -= HandleEventKitBeat;
    }

    /// <summary>Drum-kit mode: the run measures the kit, whose strokes are its beats.</summary>
    public static bool IsKitCalibration() => BBGlobals.IsDrumKitMode();

    /// <summary>Tap mode: taps and keys are the beats here, so the run measures what the child hears.</summary>
    public static bool IsTapCalibration(Engine.Scene.Scene theScene) => !IsKitCalibration() && BBSoundDevices.IsTapInput(theScene);

    public void StartCalibrationInput()
    {
        CancelRoutines();
        itsStatus = eStatus.eCalibratingInput;
        itsIsTapRun = IsTapCalibration(Scene);
        itsBeats.Clear();
        ClearCalibration();
        itsClickLevels.Clear();
        itsRoomLevels.Clear();
        // Taps need no microphone, and in touch mode the child has not asked to be listened to.
        if (!itsIsTapRun) itsMicrophone?.StartRecording(true);
        itsPlayDelayed = StartRoutine(PlayCalibrationDelayed());
    }

    /// <summary>
    /// Ends the run. Its waiting steps are cancelled too, so a stopped run starts no clip and
    /// plays no further clicks after it.
    /// </summary>
    public void StopCalibration()
    {
        CancelRoutines();
        itsStatus = eStatus.eIdle;
        itsAudioPlayer?.StopMusic(false);
        itsMicrophone?.StopRecording();
        ApplyStoredSensitivity();
    }

    public bool GetIsCalibrating() => itsStatus != eStatus.eIdle;

    /// <summary>Forgets what this run measured; the stored offsets stay as they are.</summary>
    public void ClearCalibration()
    {
        itsMeasuredInputOffset = null;
        itsMeasuredOutputOffset = null;
        itsMeasuredGainDb = null;
    }

    /// <summary>Stores the measured offsets, once, when the run has succeeded.</summary>
    public void StoreOffsets()
    {
        // Taps measured what the child hears, and nothing else.
        if (itsIsTapRun)
        {
            if (itsMeasuredOutputOffset is { } aHeard) BBGlobals.SetSettingOutputOffset(aHeard);
            return;
        }
        // A kit's run measured the kit alone: the microphone's offsets stay.
        if (IsKitCalibration())
        {
            if (itsMeasuredInputOffset is { } aKit) BBGlobals.SetSettingMidiOffset(aKit);
            return;
        }
        // Both phases measured the round trip, which only the microphone's beats travel: what the
        // child hears late (taps) stays as the taps measured it, or the output's own figure.
        if (itsMeasuredInputOffset is { } aInput) BBGlobals.SetSettingInputOffset(aInput);
        string? aDevice = itsMicrophone?.GetDeviceName();
        if (itsMeasuredGainDb is not { } aGain || aDevice == null) return;
        BBInputGain.SetDb(aDevice, aGain);
        Engine.Platform.Log.Info("microphone sensitivity for " + aDevice + ": " + BBInputGain.Format(aGain));
    }

    /// <summary>The two groups of input beats agree: their sums differ by less than 0.1 s.</summary>
    public bool GetCalibration1_OK() => Agree(itsAverageDifferenceInput1, itsAverageDifferenceInput2, "aDifference1: ");

    /// <summary>The two groups of output clicks agree: their sums differ by less than 0.1 s.</summary>
    public bool GetCalibration2_OK() => Agree(itsAverageDifferenceOutput1, itsAverageDifferenceOutput2, "aDifference2: ");

    /// <summary>A beat of the detector, timed by its onset on the output sample clock.</summary>
    public void HandleEventBeat(bool theCameFromBeatDetetction)
    {
        if (IsKitCalibration() || itsIsTapRun) return;
        switch (itsStatus)
        {
            case eStatus.eCalibratingInput:
                if (itsAudioPlayer is not { itsIsPlayingMusic: true }) break;
                if (itsBeatDetection != null) itsClickLevels.Add(itsBeatDetection.itsLastBeatLevel);
                AddInputBeat(InputBeatTime());
                break;
            case eStatus.eCalibratingOutput:
                RefreshLastClickTime();
                AddOutputBeat(OutputBeatTime());
                break;
        }
    }

    /// <summary>A stroke of the kit, where it arrived on the output sample clock, taken as an input beat.</summary>
    public void HandleEventKitBeat(bool theIsBeat)
    {
        if (!IsKitCalibration() || itsStatus != eStatus.eCalibratingInput || itsAudioPlayer is not { itsIsPlayingMusic: true } || itsDrumKit == null) return;
        AddInputBeat(ClipTime(itsDrumKit.GetLastBeatOnsetFrame(), eBeatSource.eDrumKit));
    }

    /// <summary>
    /// A tap or tap key of a tap run, where it came on the clip. Each click the taps answer
    /// reports the lag so far; the offset itself is judged when the clip has played.
    /// </summary>
    public void HandleTap(eBeatSource theSource)
    {
        if (!itsIsTapRun || itsStatus != eStatus.eCalibratingInput || itsAudioPlayer is not { itsIsPlayingMusic: true }) return;
        int aAnswered = BBTapOffset.Answered(itsBeats, itsClipClicks);
        itsBeats.Add(ClipTime(-1, theSource));
        if (BBTapOffset.Answered(itsBeats, itsClipClicks) == aAnswered) return;
        EventUpdateCalibrationValue2?.Invoke(BBTapOffset.Preview(itsBeats, itsClipClicks) ?? 0f);
    }

    /// <summary>An input beat at a clip position (seconds): appended, then the offset is computed.</summary>
    public void AddInputBeat(float theClipTime)
    {
        itsBeats.Add(theClipTime);
        CalculateAverageInputOffset();
    }

    /// <summary>
    /// An output beat at a time (seconds, the clicks' scale). Echoes within the dead time of the
    /// last accepted beat are dropped; otherwise it is taken for the latest click.
    /// </summary>
    public void AddOutputBeat(float theTime)
    {
        if (itsLastOutputBeatTime != 0 && theTime < itsLastOutputBeatTime + itsOutputDeadTime) return;
        itsLastOutputBeatTime = theTime;
        int aLatest = itsOutputPlayTimes.Count - 1;
        if (aLatest < 0) return;
        itsOutputRecognitionTimes[aLatest] = theTime;
        float aOffset = CalculateAverageOutputOffset();
        if (aOffset < 0) return;
        itsMeasuredOutputOffset = aOffset;
        EventUpdateCalibrationValue2?.Invoke(aOffset);
    }

    /// <summary>Keeps and reports the input offset when the beats so far allow it (see the class comment).</summary>
    public void CalculateAverageInputOffset()
    {
        float aOffset;
        if (itsBeats.Count < 2)
        {
            aOffset = itsBeats[0] - 1.0f;
            if (aOffset <= 0) return;
        }
        else
        {
            itsAverageDifferenceInput1 = 0;
            itsAverageDifferenceInput2 = 0;
            var aRemove = new List<float>();
            for (int i = 0; i < itsBeats.Count; i++)
            {
                // Beats are matched to clicks by their place in the list: beat i to the click at i + 1 s.
                float aDifference = itsBeats[i] - (i + 1);
                if (aDifference < 0) aRemove.Add(itsBeats[i]);
                else if (i < 4) itsAverageDifferenceInput1 += aDifference;
                else itsAverageDifferenceInput2 += aDifference;
            }
            foreach (float aBeat in aRemove) itsBeats.Remove(aBeat);
            if (aRemove.Count > 0) return;
            int n = itsBeats.Count;
            aOffset = n >= 5 ? itsAverageDifferenceInput2 / (n - 4) : itsAverageDifferenceInput1 / n;
        }
        // A kit's stroke answers the click the child heard, the output's latency late: the rest is the kit's own.
        if (IsKitCalibration()) aOffset -= BBOutputLatency.Get(Scene);
        itsMeasuredInputOffset = aOffset;
        EventUpdateCalibrationValue1?.Invoke(aOffset);
    }

    /// <summary>
    /// The mean click-to-beat time of clicks 1 to 4 (fewer than five clicks) or 5 and later; an
    /// unheard click of that group counts as 0 minus its play time and so makes the result negative.
    /// </summary>
    public float CalculateAverageOutputOffset()
    {
        itsAverageDifferenceOutput1 = 0;
        itsAverageDifferenceOutput2 = 0;
        int aCount = itsOutputPlayTimes.Count;
        for (int k = 0; k < aCount; k++)
        {
            float aDifference = itsOutputRecognitionTimes.GetValueOrDefault(k) - itsOutputPlayTimes[k];
            if (k < 4) itsAverageDifferenceOutput1 += aDifference;
            else itsAverageDifferenceOutput2 += aDifference;
        }
        return aCount < 5 ? itsAverageDifferenceOutput1 / aCount : itsAverageDifferenceOutput2 / (aCount - 4);
    }

    protected override void Update()
    {
        if (itsStatus == eStatus.eCalibratingOutput) RefreshLastClickTime();
        // Before the clip the room alone; with it, the room between the clicks.
        if (itsStatus == eStatus.eCalibratingInput && itsMicrophone?.itsAudioSource?.IsPlaying == true && itsBeatDetection != null)
            itsRoomLevels.Add(itsBeatDetection.itsLevel);
        if (itsStatus != eStatus.eCalibratingInput || itsAudioPlayer is not { itsIsPlayingMusic: true } || itsOutputPhase != null) return;
        float aLength = itsAudioPlayer.GetClipLength();
        // A clip without length would never end; the run goes on to its clicks instead of hanging.
        if (aLength > 0 && itsAudioPlayer.GetMusicAudioTime() / aLength <= itsClipEndShare) return;
        itsAudioPlayer.StopMusic(false);
        if (itsIsTapRun) itsMeasuredOutputOffset = BBTapOffset.Estimate(itsBeats, itsClipClicks);
        // A kit's or the taps' run has measured what it can: the microphone's sensitivity stays as it is.
        if (IsKitCalibration() || itsIsTapRun)
        {
            EventStopCalibrating?.Invoke();
            return;
        }
        SetSensitivity();
        ORCDebug.LogWarning("StartCalibrationOutput", itsCategory);
        itsOutputPhase = StartRoutine(StartCalibrationOutput());
    }

    // The clicks heard tell how loud the room reaches the microphone: the gain lifts a stroke of
    // that loudness well above the detector's floor, as far as the room's own noise between the
    // clicks stays below it. Nothing heard tells nothing.
    // Stored with the offsets when the run succeeds.
    private void SetSensitivity()
    {
        if (itsClickLevels.Count > 0) itsMeasuredGainDb = BBInputGain.ForRoom(itsClickLevels, itsRoomLevels);
        // The output phase hears the clicks as the game will hear the child.
        ApplyStoredSensitivity();
    }

    // The sensitivity this run measured, else the one stored for the device.
    private void ApplyStoredSensitivity()
    {
        string? aDevice = itsMicrophone?.GetDeviceName();
        float aStored = aDevice != null ? BBInputGain.GetDb(aDevice) : 0f;
        itsBeatDetection?.SetGainDb(itsStatus != eStatus.eIdle && itsMeasuredGainDb is { } aMeasured ? aMeasured : aStored);
    }

    // The room alone is heard first: the clicks are then listened for as sensitively as its noise
    // allows, so soft clicks are heard, and their level sets the sensitivity the game plays with.
    private IEnumerator PlayCalibrationDelayed()
    {
        yield return new WaitForSeconds(0.5);
        itsPlayDelayed = null;
        itsBeatDetection?.SetGainDb(BBInputGain.ForBackground(itsRoomLevels));
        itsAudioPlayer?.PlayCalibration();
    }

    private IEnumerator StartCalibrationOutput()
    {
        itsLastOutputBeatTime = 0;
        itsStatus = eStatus.eCalibratingOutput;
        itsOutputPlayTimes.Clear();
        itsOutputRecognitionTimes.Clear();
        for (int i = 0; i < itsOutputClicks; i++)
        {
            itsMusicInterpreter?.PlayCalibration();
            // The frame clock until the click's first sample is mixed; then that moment (RefreshLastClickTime).
            itsOutputPlayTimes.Add((float)Time.Time);
            itsOutputRecognitionTimes[i] = 0;
            yield return new WaitForSeconds(itsOutputClickSpacing);
        }
        yield return new WaitForSeconds(itsOutputClickSpacing);
        itsOutputPhase = null;
        EventStopCalibrating?.Invoke();
    }

    // The latest click's time, once its voice has mixed its first sample; read again at each
    // beat so that click and beat are converted to seconds in the same frame.
    private void RefreshLastClickTime()
    {
        int aLatest = itsOutputPlayTimes.Count - 1;
        double aSounded = itsMusicInterpreter?.GetLastClickTime() ?? -1;
        if (aLatest >= 0 && aSounded >= 0) itsOutputPlayTimes[aLatest] = (float)aSounded;
    }

    private float InputBeatTime() => ClipTime(itsBeatDetection?.GetLastBeatHeardFrame() ?? -1, eBeatSource.eMicrophone);

    // Placed on the clip's own clock with nothing compensated: the lateness is what is measured.
    private float ClipTime(long theArrivalFrame, eBeatSource theSource)
    {
        double aArrival = theArrivalFrame >= 0 ? itsAudioPlayer!.GetMusicAudioTimeAtOutputFrame(theArrivalFrame) : itsAudioPlayer!.GetMusicAudioTime();
        var aClip = new BBPieceClock(itsAudioPlayer.itsCalculatedAudioLength, 0, 0f);
        return (float)BBBeatPlacement.Place(aArrival, theSource, BBBeatOffsets.None, aClip).itsAudioTime;
    }

    private float OutputBeatTime()
    {
        bool aHasOnset = itsBeatDetection != null && itsBeatDetection.GetLastBeatHeardFrame() >= 0;
        return aHasOnset ? (float)itsBeatDetection!.GetLastBeatOnsetTime() : (float)Time.Time;
    }

    private static bool Agree(float theSum1, float theSum2, string thePrefix)
    {
        float aDifference = Math.Abs(theSum1 - theSum2);
        Engine.Platform.Log.Warning(thePrefix + aDifference.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return aDifference < 0.1f;
    }

    private void CancelRoutines()
    {
        if (itsPlayDelayed != null) StopRoutine(itsPlayDelayed);
        if (itsOutputPhase != null) StopRoutine(itsOutputPhase);
        itsPlayDelayed = null;
        itsOutputPhase = null;
    }
}
