namespace Bumbalo.Engine.Audio.Capture;

/// <summary>Makes the processing stage of each capture a microphone starts.</summary>
public interface ICaptureProcessing
{
    /// <summary>The stage for a new capture; null: the capture is written raw.</summary>
    ICaptureProcessor? Create(CaptureSession session);
}
