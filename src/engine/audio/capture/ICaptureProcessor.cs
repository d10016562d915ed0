namespace Bumbalo.Engine.Audio.Capture;

/// <summary>
/// A stage between the device and the capture clip. It takes the samples as they arrive and
/// hands what it makes to <see cref="CaptureSession.Commit"/>, with the arrival time of the raw
/// samples, so the clip's timing stays that of the microphone. Writer thread only, except
/// <see cref="IDisposable.Dispose"/>, which may come from any thread.
/// </summary>
public interface ICaptureProcessor : IDisposable
{
    /// <param name="arrivalTimestamp">Stopwatch timestamp at which the newest of the samples arrived.</param>
    void Accept(ReadOnlySpan<float> samples, long arrivalTimestamp);
}
