using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Mixing;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Core;
using Bumbalo.Game.Playalong;
using ORC;

namespace Bumbalo.Game.DevTools;

/// <summary>
/// A test aid for the whole chain through real devices: starts the run together with a drum
/// performance played on its own voice (the backing track kept quiet, so only the performance
/// is heard), measures the round trip from the output to the detector with calibration clicks
/// during the count-in, where no note is near enough to be judged, and sets it as the input
/// offset. Calibrating inside the run's own capture matters: every capture start has its own lag.
/// Needs a sound server whose capture hears its output.
/// </summary>
public sealed class BBLoopbackPerformance : ORCObject
{
    public enum eState { eWaitingForScreen, eWaitingForCapture, eCalibrating, ePlaying, eDone, eFailed }

    private const int itsCalibrationClicks = 6;
    private const double itsClickSpacing = 0.35;
    private const double itsCaptureWait = 3;

    /// <summary>The performance, started with the run; its time 0 is the piece's time 0.</summary>
    public AudioClip? itsPerformance;

    /// <summary>Piece time (s) by which calibration must be over: before the first note comes near.</summary>
    public double itsCalibrationDeadline = 6;

    public BBPlayTaskStarter? itsStarter;
    public eState itsState = eState.eWaitingForScreen;

    /// <summary>Seconds from a click leaving the mixer to its onset heard by the detector.</summary>
    public readonly List<double> itsRoundTrips = new();

    public string itsProblem = "";

    /// <summary>
    /// Seconds the performance's first sample was mixed after the piece's (null until both have
    /// started): the two are started in one frame, but a render between the two starts puts them
    /// a device block or more apart, and the performance is that much later on the piece's timeline.
    /// </summary>
    public double? itsPerformanceLag;

    private BBMicrophone? itsMicrophone;
    private BeatDetection? itsDetector;
    private BBMetronom? itsMetronom;
    private BBAudioPlayer? itsPlayer;
    private AudioVoice? itsVoice;
    private double itsPhaseStart;
    private int itsClicksPlayed;

    public bool IsFinished() => itsState is eState.eDone or eState.eFailed;

    protected override void Start()
    {
        itsMicrophone = ORCAccessor.GetObject<BBMicrophone>();
        itsDetector = ORCAccessor.GetObject<BeatDetection>();
        itsMetronom = ORCAccessor.GetObject<BBMetronom>();
        itsPlayer = ORCAccessor.GetObject<BBAudioPlayer>();
        itsVoice = VoiceSource.Of(GameObject);
        if (itsStarter != null) itsStarter.itsPressPlay = false;
        if (itsDetector != null) itsDetector.Event += HandleBeat;
    }

    public override void ORCDestroy()
    {
        if (itsDetector != null) itsDetector.Event -= HandleBeat;
    }

    protected override void Update()
    {
        double aNow = Time.RealtimeSinceStartup;
        TakePerformanceLag();
        switch (itsState)
        {
            case eState.eWaitingForScreen when itsStarter?.itsState == BBPlayTaskStarter.eState.eReady:
                StartRun();
                itsPhaseStart = aNow;
                break;
            case eState.eWaitingForCapture:
                if (itsMicrophone?.itsAudioSource?.IsPlaying == true)
                {
                    itsState = eState.eCalibrating;
                    itsPhaseStart = aNow + 0.2;
                }
                else if (aNow - itsPhaseStart > itsCaptureWait) Fail("the microphone delivered nothing within " + itsCaptureWait + " s");
                break;
            case eState.eCalibrating:
                Calibrate(aNow);
                break;
            case eState.ePlaying when itsStarter?.IsFinished() == true:
                itsState = eState.eDone;
                break;
        }
        if (itsStarter?.itsState == BBPlayTaskStarter.eState.eFailed && !IsFinished()) Fail("the task did not open");
    }

    // The run and the performance start in the same frame, so both are mixed from the same output frame.
    private void StartRun()
    {
        itsState = eState.eWaitingForCapture;
        itsStarter!.Play();
        if (itsPlayer?.itsAudioSourceMusic != null) itsPlayer.itsAudioSourceMusic.Volume = 0f;
        if (itsVoice == null || itsPerformance == null) return;
        itsVoice.Clip = itsPerformance;
        itsVoice.Loop = false;
        itsVoice.Play();
    }

    private void Calibrate(double theNow)
    {
        bool aLate = (itsPlayer?.GetMusicAudioTime() ?? 0) > itsCalibrationDeadline - itsClickSpacing;
        if (itsClicksPlayed < itsCalibrationClicks && !aLate)
        {
            if (theNow < itsPhaseStart) return;
            itsMetronom?.PlayCalibration();
            itsClicksPlayed++;
            itsPhaseStart = theNow + itsClickSpacing;
            return;
        }
        if (theNow < itsPhaseStart) return;
        if (itsRoundTrips.Count < 3)
        {
            Fail("only " + itsRoundTrips.Count + " of " + itsClicksPlayed + " calibration clicks were heard");
            return;
        }
        var aSorted = itsRoundTrips.OrderBy(r => r).ToList();
        float aMedian = (float)aSorted[aSorted.Count / 2];
        BBGlobals.SetSettingInputOffset(aMedian);
        var aRuntime = itsStarter?.GetRuntime();
        if (aRuntime != null) aRuntime.itsInputOffset = aMedian;
        Log.Info("loopback round trip " + (aMedian * 1000).ToString("0.0") + " ms, set as the input offset");
        itsState = eState.ePlaying;
    }

    // Calibration: each click's onset, against the output frame the click started on.
    private void HandleBeat(bool theFromDetector)
    {
        if (itsState != eState.eCalibrating || itsMetronom == null || itsDetector == null) return;
        long aClick = itsMetronom.GetLastClickOutputFrame();
        long aOnset = itsDetector.GetLastBeatHeardFrame();
        if (aClick < 0 || aOnset < aClick || itsMetronom.itsAudioSource == null) return;
        itsRoundTrips.Add((aOnset - aClick) / (double)itsMetronom.itsAudioSource.SampleRate);
    }

    private void TakePerformanceLag()
    {
        if (itsPerformanceLag != null || itsVoice == null || itsPlayer?.itsAudioSourceMusic == null) return;
        long aPerformance = itsVoice.StartFrame, aPiece = itsPlayer.itsAudioSourceMusic.StartFrame;
        if (aPerformance >= 0 && aPiece >= 0) itsPerformanceLag = (aPerformance - aPiece) / (double)itsVoice.SampleRate;
    }

    private void Fail(string theProblem)
    {
        itsProblem = theProblem;
        itsState = eState.eFailed;
        Log.Error("loopback: " + theProblem);
    }
}
