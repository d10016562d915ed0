using Bumbalo.Engine.Audio.Clips;

namespace Bumbalo.Engine.Audio.Capture;

/// <summary>
/// Microphone capture into a mono clip that the game can play on a voice. Devices are named;
/// a null name means the first (the system's default). Call from the main thread.
/// </summary>
public interface IMicrophone : IDisposable
{
    /// <summary>Capture devices, the default first; empty when there are none.</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>The sample rates a device takes; both 0 means any rate.</summary>
    void GetDeviceCaps(string? device, out int minRate, out int maxRate);

    /// <summary>
    /// What each new capture passes before its clip (the audio system's echo cancellation);
    /// null: every capture is raw.
    /// </summary>
    ICaptureProcessing? Processing { get; set; }

    /// <summary>
    /// Starts capturing into a new clip of the given length and rate; looping captures wrap
    /// around, others stop when full. A raw capture skips <see cref="Processing"/> and holds
    /// exactly what the device delivered. Gives null (logged) when the device or values are
    /// unusable. Starting a device that records already ends its previous capture.
    /// </summary>
    AudioClip? Start(string? device, bool loop, int lengthSeconds, int sampleRate, bool raw = false);

    bool IsRecording(string? device);

    /// <summary>The clip frame written next; 0 when not recording.</summary>
    int GetPosition(string? device);

    /// <summary>Ends a device's capture; the clip keeps its samples. Nothing happens when it is not recording.</summary>
    void End(string? device);

    /// <summary>The running capture of a device (write times, total written), or null.</summary>
    CaptureSession? GetSession(string? device);
}
