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
/// clock map onto exactly (both are mixed into the same stream).
/// </summary>
public sealed class BeatDetection : BBEventGenerator
{
    public const int MAX_HISTORY = 500;

    // Samples before the measured window that the onset search also looks at (a rise that began just before it).
    private const int itsOnsetContext = 512;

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

    /// <summary>Mixer output frame at which the last beat's sound began; -1 before the first beat.</summary>
    public long itsLastBeatOnsetFrame = -1;

    private float[] itsOnsetSamples = Array.Empty<float>();
    private AudioSystem? itsAudio;
    // Mixer frame at which the samples measured in this step end.
    private long itsStepEndFrame;

    public override void ORCAwake()
    {
        itsAudioSource = VoiceSource.Of(GameObject);
        itsAudio = Scene.GetService<AudioSystem>();
        itsNumberOfSamples = Math.Max(1, itsNumberOfSamples);
        itsHistoryLenght = Math.Clamp(itsHistoryLenght, 1, MAX_HISTORY);
        itsSamples = new float[itsNumberOfSamples];
        itsOnsetSamples = new float[itsNumberOfSamples + itsOnsetContext];
    }

    protected override void Start()
    {
        itsNumberOfHistoryEntries = 0;
        circularHistory = 0;
    }

    protected override void FixedUpdate()
    {
        if (itsAudioSource == null) return;
        itsStepEndFrame = itsAudioSource.GetOutputData(itsSamples, 0, StepEndFrame());
        if (isBeatEnergy()) RaiseEvent(true);
    }

    /// <summary>Raises the beat event by hand.</summary>
    public void SendEvent() => RaiseEvent(true);

    /// <summary>The mixer output frame of the last beat's onset; -1 before the first.</summary>
    public long GetLastBeatOnsetFrame() => itsLastBeatOnsetFrame;

    /// <summary>
    /// Frame-clock time (seconds, as the scene's Time) at which the last beat's sound began on the
    /// output; the same scale as the moment a metronome click was started.
    /// </summary>
    public double GetLastBeatOnsetTime() =>
        itsAudio != null ? itsAudio.FrameClockTimeOf(itsLastBeatOnsetFrame) : itsLastBeatTime;

    /// <summary>The detector: true when the measured samples hold a beat.</summary>
    public bool isBeatEnergy()
    {
        float aNow = (float)Time.FixedTime;
        if (Math.Abs(aNow - itsLastBeatTime) < itsMinDistanceBetweenBeats) return false;

        float aEnergy = InstantEnergy();
        float aExcess;
        float aMeanExcess = 0;
        int n = itsNumberOfHistoryEntries;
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
            itsLastBeatTime = aNow;
            itsLastBeatOnsetFrame = LocateOnset();
        }
        if (n < itsHistoryLenght) itsNumberOfHistoryEntries = n + 1;
        energyHistory[circularHistory] = aEnergy;
        mediasHistory[circularHistory] = aExcess;
        circularHistory = (circularHistory + 1) % itsHistoryLenght;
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
        return aEnd - itsOnsetSamples.Length + OnsetLocator.Locate(itsOnsetSamples);
    }
}
