using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Analysis;
using Bumbalo.Engine.Audio.Mixing;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// Hears the child's beats in the microphone voice: the sound-energy beat detector with a
/// variance-dependent sensitivity, a dead time, a comparison with the recent excess and a
/// loudness floor, run once per physics step.
///
/// Timing. Physics steps run in a burst at the start of a frame, so the latest output samples
/// belong to the end of the burst, not to the step. Each step therefore measures the N samples
/// that end at its own time on the output sample clock (the frame's anchor on the output clock,
/// moved back by how far the step lies before the frame). When a step finds a beat, the sample at
/// which the energy jumped is looked up in that stretch; its mixer output frame is the beat's
/// time (<see cref="GetLastBeatOnsetFrame"/>), which the music voice's position and the frame
/// clock map onto exactly (both are mixed into the same stream). The voice plays the capture a
/// little behind the capture's own clock; taken off the onset, that gives the frame at which the
/// sound reached the microphone (<see cref="GetLastBeatHeardFrame"/>), the beat's true time.
/// </summary>
public sealed class BeatDetection : BBEventGenerator
{
    public const int MAX_HISTORY = 500;

    // Samples before the measured window that the onset search also looks at: a stroke that
    // began while the dead time still ran is found at its start, not where the step caught it.
    private const int itsOnsetContext = 2048;

    /// <summary>The microphone component of the scene; the detector's code does not use it.</summary>
    public BBMicrophone? itsMicrophone;

    /// <summary>The voice whose output is measured: the object's own, shared with the microphone.</summary>
    public AudioVoice? itsAudioSource;

    /// <summary>N, the latest output samples measured per step.</summary>
    public int itsNumberOfSamples = 1024;

    /// <summary>H, past steps that form the average (1 to 500).</summary>
    public int itsHistoryLenght = 2;

    /// <summary>Seconds after a beat in which nothing is measured.</summary>
    public float itsMinDistanceBetweenBeats = 0.1f;

    public int itsNumberOfHistoryEntries;
    public int circularHistory;
    public readonly float[] energyHistory = new float[MAX_HISTORY];
    public readonly float[] mediasHistory = new float[MAX_HISTORY];
    public float[] itsSamples = Array.Empty<float>();

    /// <summary>Physics-clock time (seconds) of the last beat.</summary>
    public float itsLastBeatTime;

    /// <summary>Linear gain in front of the detector (the microphone's sensitivity): the whole signal is scaled.</summary>
    public float itsGain = 1f;

    /// <summary>Energy (100 × RMS, before the gain) of the latest measured step, and of the step that found the last beat.</summary>
    public float itsLevel;
    public float itsLastBeatLevel;

    /// <summary>Mixer output frame at which the last beat's sound began; -1 before the first beat.</summary>
    public long itsLastBeatOnsetFrame = -1;

    /// <summary>Output frames the voice played the last beat's capture behind the capture's own clock.</summary>
    public long itsLastBeatCaptureDelayFrames;

    private float[] itsOnsetSamples = Array.Empty<float>();
    // Frames after a beat's onset that belong to that beat (its attack): 30 ms at 48 kHz.
    private const int itsOnsetGuardFrames = 1440;
    private AudioSystem? itsAudio;
    // Mixer frame at which the samples measured in this step end, and the latest end measured.
    private long itsStepEndFrame;
    private long itsLastStepEndFrame = -1;
    // Output older than the voice keeps cannot be measured anyway: 16 hops cover a stall of a third of a second at 50 Hz.
    private const int itsMaxCatchUpSteps = 16;

    public override void ORCAwake()
    {
        itsAudioSource = VoiceSource.Of(GameObject);
        itsAudio = Scene.GetService<AudioSystem>();
        AllocateSamples();
    }

    protected override void Start()
    {
        // The scene may have assigned N or H after creation.
        if (itsSamples.Length != Math.Max(1, itsNumberOfSamples)) AllocateSamples();
        itsNumberOfHistoryEntries = 0;
        circularHistory = 0;
    }

    private void AllocateSamples()
    {
        itsNumberOfSamples = Math.Max(1, itsNumberOfSamples);
        itsSamples = new float[itsNumberOfSamples];
        itsOnsetSamples = new float[itsNumberOfSamples + itsOnsetContext];
    }

    protected override void FixedUpdate() => MeasureStep();

    /// <summary>
    /// One physics step's measurement: the samples of this step's time, the detector, the event.
    /// Output that no step measured (steps dropped after a stalled frame, a device that delivered
    /// late) is measured first, hop by hop at the times it belongs to, so no beat falls between.
    /// </summary>
    public void MeasureStep()
    {
        if (itsAudioSource == null) return;
        long aTarget = StepEndFrame();
        int aRate = itsAudioSource.SampleRate;
        int aHop = Math.Max(1, (int)Math.Round(Time.FixedDeltaTime * aRate));
        long aNewest = itsAudioSource.OutputEndFrame;
        if (itsLastStepEndFrame >= 0)
        {
            long aEnd = Math.Max(itsLastStepEndFrame + aHop, aTarget - (long)itsMaxCatchUpSteps * aHop);
            for (; aTarget - aEnd > aHop / 2 && aEnd <= aNewest; aEnd += aHop)
                Measure(aEnd, (float)(Time.FixedTime - (double)(aTarget - aEnd) / aRate));
        }
        Measure(aTarget, (float)Time.FixedTime);
    }

    private void Measure(long theEndFrame, float theTime)
    {
        itsStepEndFrame = itsAudioSource!.GetOutputData(itsSamples, 0, theEndFrame);
        itsLastStepEndFrame = Math.Max(itsLastStepEndFrame, itsStepEndFrame);
        // Also in the dead time: the level is shown (the microphone check), it decides nothing there.
        itsLevel = InstantEnergy();
        if (IsBeatEnergyAt(theTime)) RaiseEvent(true);
    }

    /// <summary>Raises the beat event by hand.</summary>
    public void SendEvent() => RaiseEvent(true);

    /// <summary>The mixer output frame of the last beat's onset; -1 before the first.</summary>
    public long GetLastBeatOnsetFrame() => itsLastBeatOnsetFrame;

    /// <summary>
    /// The mixer output frame at which the last beat's sound reached the microphone: its onset on
    /// the voice, less the game's own delay in playing the capture; -1 before the first.
    /// </summary>
    public long GetLastBeatHeardFrame() =>
        itsLastBeatOnsetFrame < 0 ? -1 : itsLastBeatOnsetFrame - itsLastBeatCaptureDelayFrames;

    /// <summary>
    /// Frame-clock time (seconds, as the scene's Time) at which the last beat's sound reached the
    /// microphone; the same scale as the moment a metronome click was started.
    /// </summary>
    public double GetLastBeatOnsetTime() =>
        itsAudio != null ? itsAudio.FrameClockTimeOf(GetLastBeatHeardFrame()) : itsLastBeatTime;

    /// <summary>The detector: true when the measured samples hold a beat.</summary>
    public bool isBeatEnergy()
    {
        itsLevel = InstantEnergy();
        return IsBeatEnergyAt((float)Time.FixedTime);
    }

    /// <summary>Sets the gain in front of the detector, in dB.</summary>
    public void SetGainDb(float theDb) => itsGain = BBInputGain.ToLinear(theDb);

    // The detector at a physics-clock time (a step's own, or one a late step catches up on).
    private bool IsBeatEnergyAt(float theNow)
    {
        if (Math.Abs(theNow - itsLastBeatTime) < itsMinDistanceBetweenBeats) return false;

        int aLength = Math.Clamp(itsHistoryLenght, 1, MAX_HISTORY);
        float aEnergy = itsLevel * itsGain;
        float aExcess;
        float aMeanExcess = 0;
        int n = Math.Min(itsNumberOfHistoryEntries, aLength);
        if (circularHistory >= aLength) circularHistory = 0;
        if (n >= 1)
        {
            float aMean = 0;
            for (int i = 0; i < n; i++) aMean += energyHistory[i];
            aMean /= n;
            float aVariance = 0;
            int aPositive = 0;
            for (int i = 0; i < n; i++)
            {
                float aDeviation = energyHistory[i] - aMean;
                aVariance += aDeviation * aDeviation;
                if (mediasHistory[i] > 0)
                {
                    aMeanExcess += mediasHistory[i];
                    aPositive++;
                }
            }
            aVariance /= n;
            float aSensitivity = -0.0025714f * aVariance + 1.5142857f;
            aExcess = Math.Max(aEnergy - aSensitivity * aMean, 0);
            aMeanExcess = aPositive > 0 ? aMeanExcess / aPositive : 0;
        }
        else
        {
            aExcess = Math.Max(aEnergy, 0);
        }

        bool aIsBeat = aExcess - aMeanExcess > 0 && aEnergy > 2;
        if (aIsBeat)
        {
            itsLastBeatTime = theNow;
            itsLastBeatLevel = itsLevel;
            itsLastBeatOnsetFrame = LocateOnset();
            itsLastBeatCaptureDelayFrames = (long)Math.Round(itsAudioSource!.CaptureDelaySeconds * itsAudioSource.SampleRate);
        }
        if (n < aLength) itsNumberOfHistoryEntries = n + 1;
        energyHistory[circularHistory] = aEnergy;
        mediasHistory[circularHistory] = aExcess;
        circularHistory = (circularHistory + 1) % aLength;
        return aIsBeat;
    }

    // 100 × the RMS of the measured samples.
    private float InstantEnergy()
    {
        float aSum = 0;
        foreach (float aSample in itsSamples) aSum += aSample * aSample;
        return 100 * MathF.Sqrt(aSum / itsSamples.Length);
    }

    // Where this step's samples end: the frame's anchor moved back by the step's distance from the frame.
    private long StepEndFrame()
    {
        if (itsAudio == null) return itsAudioSource!.OutputEndFrame;
        double aBehind = Math.Max(0, Time.Time - Time.FixedTime) / Math.Max(1e-6f, Time.TimeScale);
        return (long)Math.Round(itsAudio.FrameStartOutputFrames - aBehind * itsAudio.Mixer.SampleRate);
    }

    private long LocateOnset()
    {
        long aEnd = itsAudioSource!.GetOutputData(itsOnsetSamples, 0, itsStepEndFrame);
        long aFirst = aEnd - itsOnsetSamples.Length;
        // Never back into the previous beat: its own attack would be the larger jump.
        int aSkip = itsLastBeatOnsetFrame < 0 ? 0
            : (int)Math.Clamp(itsLastBeatOnsetFrame + itsOnsetGuardFrames - aFirst, 0, itsOnsetSamples.Length - itsSamples.Length);
        return aFirst + aSkip + OnsetLocator.Locate(itsOnsetSamples.AsSpan(aSkip));
    }
}
