using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Scene;

namespace Bumbalo.Game.Tests.Calibration;

/// <summary>
/// A headless speaker-to-microphone path: every frame, what the mixer handed to the output since
/// the last frame is fed to the microphone, a fixed number of frames late (silence first).
/// </summary>
public sealed class LoopbackFeed : Component
{
    public AudioSystem? itsAudio;
    public HeadlessMicrophone? itsMicrophone;

    /// <summary>Seconds between the output and the microphone.</summary>
    public double itsDelay = 0.1;

    private long itsRead;
    private CaptureSession? itsSession;
    private readonly float[] itsBuffer = new float[4096];

    protected override void Update()
    {
        if (itsAudio == null || itsMicrophone == null) return;
        var aTap = itsAudio.Mixer.Tap;
        long aWritten = aTap.FramesWritten;
        var aSession = itsMicrophone.GetSession(null);
        if (aSession == null || !aSession.IsRecording)
        {
            itsRead = aWritten;
            return;
        }
        if (aSession != itsSession)
        {
            // A new capture hears the output from now on, the delay (as silence) late.
            itsSession = aSession;
            itsRead = aWritten;
            itsMicrophone.Feed(null, new float[(int)Math.Round(itsDelay * aTap.SampleRate)]);
        }
        while (itsRead < aWritten)
        {
            int aCount = (int)Math.Min(itsBuffer.Length, aWritten - itsRead);
            var aSpan = itsBuffer.AsSpan(0, aCount);
            aTap.Read(itsRead, aSpan);
            itsMicrophone.Feed(null, aSpan);
            itsRead += aCount;
        }
    }
}
