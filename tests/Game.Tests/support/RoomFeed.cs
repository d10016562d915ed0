using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;

namespace Bumbalo.Game.Tests.Support;

/// <summary>
/// A headless room: the microphone hears the speakers a fixed delay late and, when asked, a child
/// who drums a recorded performance along to them. Every frame it delivers what the output mixed
/// since the last frame, as a microphone does, at the pace of the output: the delay lies in the
/// path and never in the capture's buffer (a capture that starts with a backlog is rightly caught
/// up by its playback, which would shorten the path).
/// </summary>
public sealed class RoomFeed : Component
{
    public AudioSystem? itsAudio;
    public HeadlessMicrophone? itsMicrophone;

    /// <summary>Seconds between the output and the microphone (at most what the output tap keeps).</summary>
    public double itsDelay = 0.1;

    /// <summary>How loud the speakers reach the microphone: 1 as loud as they play (a loopback).</summary>
    public float itsSpeakerLevel = 1f;

    /// <summary>A WAV or Ogg file the child drums; its time 0 is the output frame <see cref="itsPerformanceStart"/> gives.</summary>
    public string? itsPerformance;

    /// <summary>
    /// Asked while a capture runs: the output frame the performance plays along to from its start
    /// (the child hears it the delay late and drums in time with what they hear); negative while
    /// there is nothing to drum along to. Each capture hears the performance once.
    /// </summary>
    public Func<long>? itsPerformanceStart;

    private CaptureSession? itsSession;
    // Output frame the microphone hears next (it hears the frame itsDelay earlier).
    private long itsHeard;
    private long itsDelayFrames;
    private StreamedSound? itsDrumming;
    private bool itsDrummed;
    // Output frame (as heard) at which the drumming reaches the microphone.
    private long itsDrummingFrom;
    private readonly float[] itsBuffer = new float[4096];
    private readonly float[] itsDrumBuffer = new float[4096];

    // After the frame's scripts, so a capture opened in this frame is heard from this frame's output on.
    protected override void LateUpdate()
    {
        if (itsAudio == null || itsMicrophone == null) return;
        var aTap = itsAudio.Mixer.Tap;
        long aWritten = aTap.FramesWritten;
        var aSession = itsMicrophone.GetSession(null);
        if (aSession == null || !aSession.IsRecording)
        {
            StopDrumming();
            itsSession = null;
            return;
        }
        if (aSession != itsSession) Begin(aSession, aWritten, aTap.SampleRate);
        if (!itsDrummed) StartDrumming();
        while (itsHeard < aWritten)
        {
            int aCount = (int)Math.Min(itsBuffer.Length, aWritten - itsHeard);
            var aSpan = itsBuffer.AsSpan(0, aCount);
            // What the speakers play now was mixed the delay ago; the output before the capture is heard too.
            aTap.Read(itsHeard - itsDelayFrames, aSpan);
            if (itsSpeakerLevel != 1f) foreach (ref float aSample in aSpan) aSample *= itsSpeakerLevel;
            AddDrumming(aSpan);
            itsMicrophone.Feed(null, aSpan);
            itsHeard += aCount;
        }
    }

    protected override void OnDestroy() => StopDrumming();

    private void Begin(CaptureSession theSession, long theWritten, int theRate)
    {
        if (theSession.SampleRate != theRate) throw new InvalidOperationException("the room's microphone must capture at the output's rate");
        itsDelayFrames = (long)Math.Round(itsDelay * theRate);
        if (itsDelayFrames > itsAudio!.Mixer.Tap.Capacity - theRate / 10) throw new InvalidOperationException($"a delay of {itsDelay} s is longer than the output keeps");
        itsSession = theSession;
        itsHeard = theWritten;
        StopDrumming();
        itsDrummed = false;
    }

    private void StartDrumming()
    {
        long aStart = itsPerformance == null ? -1 : itsPerformanceStart?.Invoke() ?? -1;
        if (aStart < 0) return;
        itsDrummed = true;
        itsDrumming = StreamedSound.Open(itsPerformance!, FileLimits.MicrophoneFile, itsSession!.SampleRate, out string aProblem)
            ?? throw new InvalidOperationException($"the performance {itsPerformance} cannot be read: {aProblem}");
        itsDrummingFrom = aStart + itsDelayFrames;
        // Drumming that began before the microphone listened is not heard.
        long aMissed = itsHeard - itsDrummingFrom;
        while (aMissed > 0 && itsDrumming != null)
        {
            int aCount = (int)Math.Min(aMissed, itsDrumBuffer.Length);
            if (itsDrumming.Read(itsDrumBuffer.AsSpan(0, aCount)) < aCount) StopDrumming();
            aMissed -= aCount;
        }
    }

    private void AddDrumming(Span<float> theSamples)
    {
        if (itsDrumming == null) return;
        int aSkip = (int)Math.Clamp(itsDrummingFrom - itsHeard, 0, theSamples.Length);
        var aTarget = theSamples[aSkip..];
        var aDrums = itsDrumBuffer.AsSpan(0, aTarget.Length);
        int aRead = itsDrumming.Read(aDrums);
        for (int i = 0; i < aRead; i++) aTarget[i] += aDrums[i];
        if (aRead < aTarget.Length) StopDrumming();
    }

    private void StopDrumming()
    {
        itsDrumming?.Dispose();
        itsDrumming = null;
    }
}
