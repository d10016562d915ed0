namespace Bumbalo.Engine.Audio.Capture;

/// <summary>Makes the processing stage of each capture a microphone starts.</summary>
public interface ICaptureProcessing
{
    /// <summary>
    /// The stage for a new capture; null: the capture is written raw. For a raw capture the
    /// stage only listens (its output is dropped; the clip gets what the device delivered), so
    /// that what it learns from the capture serves the captures after it.
    /// </summary>
    ICaptureProcessor? Create(CaptureSession session, bool raw);
}
